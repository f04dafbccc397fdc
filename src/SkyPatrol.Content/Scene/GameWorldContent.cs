using System.Numerics;
using SkyPatrol.Content.Maps;
using SkyPatrol.Content.Scenery;
using SkyPatrol.Content.Vehicles;

namespace SkyPatrol.Content.Scene;

/// <summary>
/// The game's 3D world behind the content seam: the sun and sky, the built maps (the big city, the urban
/// island, the stadium) and the roster cars.
/// </summary>
public sealed class GameWorldContent : IWorldContent
{
    public void BuildEnvironment(World world, Transform parent) => Scenery.WorldEnvironment.Build(world, parent);

    public GameObject BuildMap(World world, int mapId) => Scenery.MapBuilder.Build(world, mapId);

    /// <summary>The layouts' spawn poses, lifted a little so the car settles onto its wheels.</summary>
    public SpawnPose SpawnPoint(int mode, int map)
    {
        var layout = Maps.MapCatalog.Get(Math.Clamp(map, 0, Maps.MapCatalog.Count - 1));
        var pose = (uint)mode < (uint)layout.PlayerSpawns.Length ? layout.PlayerSpawns[mode] : null;
        // A mode not played on this map starts where free flight does (football: the stadium's kick-off spot).
        pose ??= layout.PlayerSpawns[Maps.GameModes.FreeFlight]
            ?? Maps.MapCatalog.Get(Maps.MapCatalog.Stadium).PlayerSpawns[Maps.GameModes.Football];
        var p = pose.Value;
        return new SpawnPose(p.Position + new Vector3(0f, 0.6f, 0f), p.Yaw);
    }

    /// <summary>Margin (m) of sea beyond the map's land that flying cars may roam before they are turned back.</summary>
    public const float FlightAreaMargin = 400f;

    /// <summary>A circle round the map's land with a margin of sea; the stadium keeps to a small one.</summary>
    public Vector3 FlightArea(int map)
    {
        var layout = Maps.MapCatalog.Get(Math.Clamp(map, 0, Maps.MapCatalog.Count - 1));
        var centre = (layout.BoundsMin + layout.BoundsMax) * 0.5f;
        float radius = (layout.BoundsMax - layout.BoundsMin).Length() * 0.5f;
        return new Vector3(centre.X, centre.Y, radius + (map == Maps.MapCatalog.Stadium ? 100f : FlightAreaMargin));
    }

    /// <summary>The roster cars, ready to drive and fly.</summary>
    public GameObject BuildPoliceCar(World world, int index, Transform parent) => RosterCars.Build(world, index, parent);
}
