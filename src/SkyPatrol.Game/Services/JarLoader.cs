
namespace SkyPatrol.Game.Services;

/// <summary>The bridge to the platform. On the desktop haptics are counted, toasts go to the log.</summary>
public static class JarLoader
{
    sealed class Counter { public int Haptics; public int LastType; }

    public static int HapticCount => World.CurrentOrNull?.Service<Counter>().Haptics ?? 0;

    public static void DoHapticFeedback(int type)
    {
        var w = World.CurrentOrNull;
        if (w == null) return;
        var c = w.Service<Counter>();
        c.Haptics++;
        c.LastType = type;
    }

    public static void ShowToast(string text) => Debug.Log("Toast: " + text);
}
