using System.Numerics;

namespace SkyPatrol.Content.Scene;

/// <summary>A place and heading for the player's car at the start of a level.</summary>
public readonly record struct SpawnPose(Vector3 Position, float Heading);

/// <summary>
/// The 3D side of the game scene: light and sky, the maps and the roster cars. The game scene asks for
/// these through this seam only, so tests can hand it a smaller world without touching the managers or
/// the interface.
/// </summary>
public interface IWorldContent
{
    /// <summary>Sun, sky, fog and ambient light.</summary>
    void BuildEnvironment(World world, Transform parent);

    /// <summary>
    /// Builds map <paramref name="mapId"/> (0 the big city, 1 the urban island, 2 the stadium) as one root object.
    /// Map 0 is built with the scene; maps 1 and 2 are built the first time they are played.
    /// </summary>
    GameObject BuildMap(World world, int mapId);

    /// <summary>Builds roster car <paramref name="index"/> with its game components (flight handler, wings, siren, water).</summary>
    GameObject BuildPoliceCar(World world, int index, Transform parent);

    /// <summary>Where the player starts in <paramref name="mode"/> on <paramref name="map"/>.</summary>
    SpawnPose SpawnPoint(int mode, int map);

    /// <summary>The circle over map <paramref name="map"/> (centre x, centre z, radius) flying cars are kept in; radius 0 for none.</summary>
    Vector3 FlightArea(int map) => Vector3.Zero;
}
