using SkyPatrol.Engine;

namespace SkyPatrol.Content.Demo;

/// <summary>The demo's moving parts: falling boxes and the interface. Filled in as physics and the interface land.</summary>
internal static class DemoExtras
{
    public static void Build(World world, GameObject root, System.Random rnd) { }
}
