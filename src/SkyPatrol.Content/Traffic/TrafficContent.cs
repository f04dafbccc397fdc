using SkyPatrol.Content.Maps;
using SkyPatrol.Content.Scenery;
using SkyPatrol.Content.Sounds;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Traffic;

namespace SkyPatrol.Content.Traffic;

/// <summary>
/// Fills the scene's traffic manager with this game's content: the lane networks and navigation meshes of
/// the cities (built from the map layouts the first time a map is made active), the car templates, the
/// collision and damage effects, and the flying traffic and street props of whichever map is shown.
/// </summary>
public static class TrafficContent
{
    /// <summary>Cars fill map 0 up to 150; spare lane entries keep lane handovers free of allocations.</summary>
    const int SpareLaneEntries = 256;

    public static SkyTrafficManager Install(World world, TrafficLaneManager traffic, LevelManager level, Transform parent)
    {
        var root = new GameObject(world, "Traffic", parent);
        var layers = world.Layers;

        traffic.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin;
        traffic.TrafficActionWhenFar = TrafficLaneManager.ActionWhenFar.MoveInactiveUnderground;
        traffic.RoadLayer = layers.GetMask("Road");
        traffic.PlayerLayer = layers.GetMask("Player");
        traffic.AILayer = layers.GetMask("AI");
        // What a car driving itself back must steer round: buildings, other cars, the player, loose props.
        traffic.ObstacleLayer = layers.GetMask("Default", "Building", "AI", "Player", "Vehicle", "Props");

        traffic.CarTemplates.Clear();
        foreach (var t in TrafficCarFactory.Templates()) traffic.CarTemplates.Add(new VehicleTrafficData(t));

        traffic.HitParticle = TrafficEffects.Spark;
        traffic.SmokeParticlesTemplate = TrafficEffects.Smoke;
        traffic.FireParticlesTemplate = TrafficEffects.Fire;
        traffic.ExplosionParticlesTemplate = TrafficEffects.Explosion;
        traffic.BurntMaterial = TrafficEffects.BurntMaterial;
        traffic.CreateSparkPool();

        var hitGo = new GameObject(world, "TrafficHits", root.Transform);
        var hit = hitGo.AddComponent<AudioSource>();
        hit.PlayOnAwake = false;
        hit.SpatialBlend = 1f;
        hit.MinDistance = 8f;
        hit.MaxDistance = 200f;
        traffic.HitSource = hit;
        traffic.BigHitSound = SoundBank.Get("HitBig");
        traffic.SmallHitSound = SoundBank.Get("HitSmall");

        var networks = new GameObject(world, "LaneNetworks", root.Transform);
        traffic.TrafficDataProvider = mapId => BuildNetwork(world, traffic, mapId, networks.Transform);
        traffic.PrewarmEntries(SpareLaneEntries);

        var skyGo = new GameObject(world, "SkyTraffic", parent);
        var sky = skyGo.AddComponent<SkyTrafficManager>();
        sky.AIVehicles.AddRange(SkyTrafficContent.Templates());
        var follow = skyGo.AddComponent<TrafficMapContent>();
        follow.Sky = sky;
        follow.Level = level;
        // The fly-around points sit under the sky manager, so a world shift moves them with it.
        follow.PointsProvider = mapId => IsCity(mapId) ? SkyTrafficContent.Points(world, MapCatalog.Get(mapId), skyGo.Transform) : new List<Transform>();
        follow.PropsBuilder = (mapId, mapRoot) =>
        {
            if (!IsCity(mapId)) return;
            // A built city keeps a holder for things placed on it later; a stand-in map takes them at its root.
            var holder = mapRoot.GetComponent<SkyPatrol.Content.Scenery.MapInfo>()?.Props ?? mapRoot.Transform;
            PropFactory.BuildProps(world, MapCatalog.Get(mapId), holder);
        };
        return sky;
    }

    static bool IsCity(int mapId) => mapId is MapCatalog.BigCity or MapCatalog.UrbanIsland;

    static MapTrafficData BuildNetwork(World world, TrafficLaneManager traffic, int mapId, Transform parent)
    {
        if (mapId < 0 || mapId >= MapCatalog.Count) return new MapTrafficData();
        var layout = MapCatalog.Get(mapId);
        var data = TrafficNetworkContent.Build(world, layout, parent);
        while (traffic.NavigationMeshes.Count <= mapId) traffic.NavigationMeshes.Add(null);
        if (layout.NavPolygons.Count > 0) traffic.NavigationMeshes[mapId] = TrafficNetworkContent.BuildNavMesh(layout);
        Debug.Log("Traffic network of " + layout.Name + ": " + data.RoadCount + " roads, " + CountLanes(data) + " lanes");
        return data;
    }

    static int CountLanes(MapTrafficData data)
    {
        int n = 0;
        foreach (var r in data.RoadData) n += r.LaneCount;
        return n;
    }
}

/// <summary>
/// Follows the map that is shown: moves the flying traffic to that map's fly-around points and builds the
/// map's street props under its root the first time it appears (so the props come and go with the map).
/// </summary>
public sealed class TrafficMapContent : Component
{
    public SkyTrafficManager Sky;
    public LevelManager Level;
    public Func<int, List<Transform>> PointsProvider;
    public Action<int, GameObject> PropsBuilder;
    public readonly List<List<Transform>> PointsByMap = new();
    readonly List<GameObject> _propsBuiltFor = new();
    public int ShownMap { get; private set; } = -1;

    /// <summary>Switches the fleet to the points of <paramref name="mapId"/> and respawns it there.</summary>
    public void UseMap(int mapId)
    {
        if (Sky == null || mapId == ShownMap || mapId < 0) return;
        while (PointsByMap.Count <= mapId) PointsByMap.Add(null);
        PointsByMap[mapId] ??= PointsProvider?.Invoke(mapId) ?? new List<Transform>();
        ShownMap = mapId;
        Sky.FlyAroundPoints.Clear();
        Sky.FlyAroundPoints.AddRange(PointsByMap[mapId]);
        Sky.SpawnVehicles();
    }

    protected override void Update()
    {
        var level = Level ?? LevelManager.Instance;
        if (level == null) return;
        var maps = level.Maps;
        for (int i = 0; i < maps.Count; i++)
        {
            var m = maps[i];
            if (m == null || !m.ActiveInHierarchy) continue;
            if (!_propsBuiltFor.Contains(m))
            {
                _propsBuiltFor.Add(m);
                PropsBuilder?.Invoke(i, m);
            }
            if (i != ShownMap) UseMap(i);
            return;
        }
    }
}
