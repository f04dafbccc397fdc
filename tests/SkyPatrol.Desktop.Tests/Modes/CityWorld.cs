using System.Numerics;
using SkyPatrol.Content.Maps;
using SkyPatrol.Content.Scene;
using SkyPatrol.Content.Scenery;
using SkyPatrol.Content.Vehicles;

namespace SkyPatrol.Desktop.Tests.Modes;

/// <summary>
/// The built cities and stadium (geometry and colliders from the map layouts) with the roster's police cars,
/// and the player spawn points the layouts give each mode: what the modes are played on.
/// </summary>
public sealed class CityWorld : IWorldContent
{
    public void BuildEnvironment(World world, Transform parent) => WorldEnvironment.Build(world, parent);

    public GameObject BuildMap(World world, int mapId) => MapBuilder.Build(world, mapId);

    public GameObject BuildPoliceCar(World world, int index, Transform parent) => RosterCars.Build(world, index, parent);

    public SpawnPose SpawnPoint(int mode, int map)
    {
        var m = MapCatalog.Get(map);
        var pose = m.PlayerSpawns[mode] ?? m.PlayerSpawns[0] ?? new MapPose(Vector3.Zero, 0f);
        return new SpawnPose(pose.Position + new Vector3(0f, 0.05f, 0f), pose.Yaw);
    }
}
