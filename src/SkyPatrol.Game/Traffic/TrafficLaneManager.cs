using System.Collections;
using System.Numerics;

namespace SkyPatrol.Game.Traffic;

/// <summary>
/// The city's ground traffic: the lane networks of the maps, the live cars with their lane entries,
/// spawning and despawning, closed roads, the monitored positions that decide where traffic is simulated
/// in detail, and the shared collision effects. The moving half (the per-frame and per-step passes) is in
/// TrafficLaneManager.Movement.cs.
/// </summary>
public sealed partial class TrafficLaneManager : Component
{
    public enum ActionWhenHit { NothingIgnoreCollisions = 0, StopBecomePhysical = 1, SmartAIDynamicallyRejoin = 2 }
    public enum ActionWhenFar { MoveInactiveUnderground = 0, DisableObject = 1 }
    public enum UpdateModes { PerFrame = 0, PerPhysicsStep = 1 }
    public enum BlockageType { Player = 0, AI = 1, PlayerSiren = 2, None = 3 }

    public static TrafficLaneManager Instance => World.CurrentOrNull?.Get<TrafficLaneManager>();

    public ActionWhenHit TrafficActionWhenHit = ActionWhenHit.NothingIgnoreCollisions;
    public ActionWhenFar TrafficActionWhenFar = ActionWhenFar.MoveInactiveUnderground;
    public UpdateModes UpdateMovementOn = UpdateModes.PerFrame;
    public UpdateModes UpdateCalculationsOn = UpdateModes.PerFrame;
    public float DistanceBetweenVehicles = 10f;
    /// <summary>With the player's siren on, a car with the police within this many car spacings behind it makes way.</summary>
    public float SirenWindowCars = 4f;
    /// <summary>The player's siren is on (the level flow keeps this up to date).</summary>
    public bool PlayerSirenOn { get; set; }
    public float AveragePlayerMass = 1000f;
    public bool StopForOffRoadCars = true;
    public bool ShortRoadOptimization;
    public bool OnlyRaycastWhenActivated;
    public bool NeverRaycast;
    public List<MapTrafficData> TrafficData = new();
    public List<VehicleTrafficData> CarTemplates = new();
    public List<VehicleTrafficData> CarObjects = new();
    public int TotalAIVehicles { get; private set; }
    public int RoadLayer;
    public int PlayerLayer;
    public int AILayer;
    public int ObstacleLayer;
    public Template HitParticle;
    public AudioSource HitSource;
    public AudioClip BigHitSound, SmallHitSound;
    public Material BurntMaterial;
    public Template SmokeParticlesTemplate, FireParticlesTemplate, ExplosionParticlesTemplate;
    public List<SparkData> SparkPool = new();
    public int SparkID;
    public int CachedGraphicsTier;
    public Vector3 DespawnCarPosition = new(0f, -10000f, 0f);
    public float LaneWidth = 2f;
    public int CachedActiveMap = -1;
    public MapTrafficData ActiveMapTrafficData;
    public List<Transform> TrafficMonitoredTransforms = new();
    public int CachedTrafficMonitoredTransformCount;
    public int CalcMode3Count, CalcMode2Count, CalcMode1Count, CalcMode0Count;
    public int RaycastsThisFrame;
    public int MaxRaycastsPerFrame;

    public bool EditorDebugMode;
    public int MapCount;
    public int RaycastCounterFrame;
    public int FrameCounter;

    /// <summary>Builds a map's network the first time that map is made active, when the content has not yet
    /// filled its <see cref="TrafficData"/> entry (the second island is only built when first played).</summary>
    public Func<int, MapTrafficData> TrafficDataProvider;
    /// <summary>Navigation mesh per map for cars that drive themselves back to their lanes; when an entry is
    /// missing the world's navigation mesh is used.</summary>
    public List<NavMesh> NavigationMeshes = new();

    /// <summary>Spawn requests made, and how many of them added a car (for the log and the benchmarks).</summary>
    public int SpawnRequests { get; private set; }
    public int SpawnSuccesses { get; private set; }
    /// <summary>Ground raycasts made by the lane logic since creation.</summary>
    public long TotalRaycasts { get; private set; }

    readonly Stack<AIVehicleLaneData> _entryPool = new();
    bool _despawnPendingClear;
    int _despawnsRunning;
    bool _warnedNoTemplates;

    /// <summary>True while a despawn sequence is still destroying cars.</summary>
    public bool IsDespawning => _despawnsRunning > 0;

    /// <summary>The active map's navigation mesh (for the rejoin planner).</summary>
    public NavMesh ActiveNavMesh
    {
        get
        {
            if (CachedActiveMap >= 0 && CachedActiveMap < NavigationMeshes.Count && NavigationMeshes[CachedActiveMap] != null)
                return NavigationMeshes[CachedActiveMap];
            return World.Service<NavMesh>();
        }
    }

    protected override void Awake()
    {
        World.Publish(this);
        CachedGraphicsTier = World.Service<ApplicationState>().GraphicsTier;
        CreateSparkPool();
    }

    protected override void OnDestroy() => World.Unpublish(this);

    // ---------------- sparks ----------------

    /// <summary>Fills the pool with five sparks; does nothing when it is full or there is no spark template yet
    /// (content that sets the template after creation calls this again).</summary>
    public void CreateSparkPool()
    {
        if (HitParticle == null || SparkPool.Count >= 5) return;
        while (SparkPool.Count < 5)
        {
            var obj = World.Instantiate(HitParticle, Vector3.Zero, Quaternion.Identity);
            SparkPool.Add(new SparkData(obj));
        }
    }

    public void ActivateSparkAt(Vector3 InPos)
    {
        if (SparkPool.Count == 0) return;
        if (SparkID < 0 || SparkID >= SparkPool.Count) SparkID = 0;
        var spark = SparkPool[SparkID];
        if (spark.Obj != null && !spark.Obj.IsDestroyed)
        {
            spark.Obj.Transform.Position = InPos;
            spark.Particle?.Play(true);
        }
        SparkID++;
        if (SparkID >= 5 || SparkID >= SparkPool.Count) SparkID = 0;
    }

    // ---------------- maps and roads ----------------

    public void SetActiveMap(int MapID)
    {
        CachedActiveMap = MapID;
        while (TrafficData.Count <= MapID && MapID >= 0) TrafficData.Add(null);
        if (MapID >= 0 && TrafficData[MapID] == null && TrafficDataProvider != null) TrafficData[MapID] = TrafficDataProvider(MapID);
        ActiveMapTrafficData = MapID >= 0 ? TrafficData[MapID] : null;
        if (MapID >= 0 && ActiveMapTrafficData == null) Debug.LogWarning("Traffic: map " + MapID + " has no lane network");
        ResetAllClosedRoads();
    }

    public void CloseRoad(int RoadID)
    {
        var map = ActiveMapTrafficData;
        if (map == null || RoadID < 0 || RoadID >= map.RoadData.Count) return;
        map.RoadData[RoadID].RoadClosed = true;
    }

    public void CloseIntersection(int IntersectionID)
    {
        var map = ActiveMapTrafficData;
        if (map == null) return;
        for (int i = 0; i < map.RoadData.Count; i++)
            if (map.RoadData[i].IntersectionID == IntersectionID) map.RoadData[i].RoadClosed = true;
    }

    public void ResetAllClosedRoads()
    {
        var map = ActiveMapTrafficData;
        if (map == null) return;
        for (int i = 0; i < map.RoadData.Count; i++) map.RoadData[i].RoadClosed = false;
    }

    // ---------------- monitored transforms ----------------

    public void AddMonitoredTransform(Transform InTransform)
    {
        if (InTransform == null) return;
        TrafficMonitoredTransforms.Add(InTransform);
        CachedTrafficMonitoredTransformCount++;
    }

    public void RemoveMonitoredTransform(Transform InTransform)
    {
        for (int i = TrafficMonitoredTransforms.Count - 1; i >= 0; i--)
        {
            if (TrafficMonitoredTransforms[i] != InTransform) continue;
            TrafficMonitoredTransforms.RemoveAt(i);
            CachedTrafficMonitoredTransformCount--;
        }
    }

    public void ClearMonitoredTransforms()
    {
        TrafficMonitoredTransforms.Clear();
        CachedTrafficMonitoredTransformCount = 0;
    }

    public List<VehicleTrafficData> GetCarData() => CarObjects;

    // ---------------- spawning ----------------

    /// <summary>
    /// Requests random cars until <paramref name="target"/> are on the roads or <paramref name="attemptsPerCar"/>
    /// requests per wanted car have been made (a full network would otherwise keep it asking for ever).
    /// Returns the number of requests made.
    /// </summary>
    public int FillTraffic(int target, int attemptsPerCar)
    {
        int maxAttempts = Math.Max(target, 1) * attemptsPerCar, attempts = 0;
        while (TotalAIVehicles < target && attempts < maxAttempts)
        {
            SpawnRandomTrafficVehicle(-1, -1);
            attempts++;
        }
        return attempts;
    }

    public void SpawnRandomTrafficVehicle(int ForceRoad, int ForceLane)
    {
        SpawnRequests++;
        var map = ActiveMapTrafficData;
        if (map == null || map.RoadData.Count == 0) return;
        // A spawn while a despawn is still destroying cars: finish the bookkeeping now, so the sequence
        // (which works on the cars it took over) never touches the new car.
        if (_despawnPendingClear) ClearTrafficRecords();

        int roadIndex = ForceRoad >= 0 ? ForceRoad : Rand.Range(0, map.RoadCount);
        if (roadIndex >= map.RoadData.Count) return;
        var road = map.RoadData[roadIndex];
        if (road.IntersectionID >= 0) return;
        if (road.LaneCount <= 0) return;
        int laneIndex = ForceLane >= 0 ? ForceLane : Rand.Range(0, road.LaneCount);
        if (laneIndex >= road.Lanes.Count) return;
        var lane = road.Lanes[laneIndex];
        if (lane.Bezier == null) return;

        float p = Rand.Range(0f, 1f);
        float length = lane.Bezier.GetLength(10, false);
        if (length <= 0f) return;
        if (IsVehicleInProgress(lane, p - DistanceBetweenVehicles / length, 0, 2f) != BlockageType.None) return;

        Vector3 spawnPoint = lane.Bezier.GetPosition(0f, true);
        for (int i = 0; i < TrafficMonitoredTransforms.Count; i++)
        {
            var t = TrafficMonitoredTransforms[i];
            if (t != null && Vector3.DistanceSquared(t.Position, spawnPoint) < 100f * 100f) return;
        }

        if (CarTemplates.Count == 0)
        {
            if (!_warnedNoTemplates) { Debug.LogWarning("Traffic: no car templates, nothing spawns"); _warnedNoTemplates = true; }
            return;
        }

        var entry = RentEntry(CarObjects.Count, p, 1f, 4);
        lane.ActiveAIVehicles.Add(entry);
        lane.TotalActiveAIVehicles++;
        TotalAIVehicles++;

        Quaternion heading = lane.Bezier.GetDirection(0f);
        var template = CarTemplates[Rand.Range(0, CarTemplates.Count)];
        GameObject copy = template.VehicleTemplate != null ? World.Instantiate(template.VehicleTemplate, spawnPoint, heading) : null;
        var refs = copy?.GetComponent<VehicleRefData>();
        if (refs == null || refs.Rigidbody == null || refs.CarHandlerScript == null)
        {
            Debug.LogError("Traffic: car template " + (template.VehicleTemplate?.Name ?? "(none)") + " lacks its VehicleRefData parts; spawn undone");
            if (copy != null) World.DestroyImmediate(copy);
            lane.ActiveAIVehicles.Remove(entry);
            lane.TotalActiveAIVehicles--;
            TotalAIVehicles--;
            ReturnEntry(entry);
            return;
        }

        var car = new VehicleTrafficData(copy, refs.Wheels, refs.HornAudio, refs.Rigidbody, refs.CarHandlerScript)
        {
            ParkingPosition = DespawnCarPosition + new Vector3(CarObjects.Count * 12f, 0f, 0f),
            // Until the first ground hit the car rides at its lane's height, not at zero.
            LastYPoint = spawnPoint.Y,
            RaycastYPoint = spawnPoint.Y,
            LastTargetPosition = spawnPoint,
        };
        CarObjects.Add(car);
        var body = refs.Rigidbody;
        body.DetectCollisions = false;
        body.Mass = body.Mass * AveragePlayerMass / 6000f;
        refs.CarHandlerScript.Setup(body, car, refs.HazardLightsOff, refs.HazardLightsOn);
        UpdateAICalculationMode(entry, lane, spawnPoint);
        SpawnSuccesses++;
    }

    internal AIVehicleLaneData RentEntry(int id, float progress, float speed, int mode)
    {
        if (_entryPool.Count == 0) return new AIVehicleLaneData(id, progress, speed, mode);
        var e = _entryPool.Pop();
        e.Reset(id, progress, speed, mode);
        return e;
    }

    internal void ReturnEntry(AIVehicleLaneData e) => _entryPool.Push(e);

    /// <summary>Keeps spare lane entries so handovers at lane ends allocate nothing.</summary>
    public void PrewarmEntries(int count)
    {
        while (_entryPool.Count < count) _entryPool.Push(new AIVehicleLaneData(0, 0f, 0f, 4));
    }

    // ---------------- despawning ----------------

    public void DespawnAllTraffic()
    {
        if (TotalAIVehicles < 1 || CachedActiveMap < 0) return;
        TotalAIVehicles = 0;
        // The sequence works on the cars it takes over now; cars spawned while it runs are not its business.
        var doomed = new List<GameObject>(CarObjects.Count);
        for (int i = 0; i < CarObjects.Count; i++) doomed.Add(CarObjects[i].VehicleObj);
        _despawnPendingClear = true;
        _despawnsRunning++;
        if (StartSequence(DespawnSequence(doomed)) == null)
        {
            // Inactive manager: no frames to spread over, so do it all now.
            for (int i = 0; i < doomed.Count; i++) if (doomed[i] != null) World.DestroyImmediate(doomed[i]);
            _despawnsRunning--;
            if (_despawnPendingClear) ClearTrafficRecords();
        }
    }

    IEnumerator DespawnSequence(List<GameObject> doomed)
    {
        try
        {
            for (int i = 0; i < doomed.Count; i++)
            {
                var obj = doomed[i];
                if (obj != null && !obj.IsDestroyed) World.DestroyImmediate(obj);
                if (i % 20 == 0) yield return null;
            }
            if (_despawnPendingClear) ClearTrafficRecords();
        }
        finally { _despawnsRunning--; }
    }

    void ClearTrafficRecords()
    {
        _despawnPendingClear = false;
        CarObjects.Clear();
        // Nothing would ever count these down again, so they start over with the cars.
        CalcMode0Count = CalcMode1Count = CalcMode2Count = CalcMode3Count = 0;
        var map = ActiveMapTrafficData;
        if (map == null) return;
        for (int r = 0; r < map.RoadData.Count; r++)
        {
            var lanes = map.RoadData[r].Lanes;
            for (int l = 0; l < lanes.Count; l++)
            {
                var lane = lanes[l];
                for (int e = 0; e < lane.ActiveAIVehicles.Count; e++) ReturnEntry(lane.ActiveAIVehicles[e]);
                lane.ActiveAIVehicles.Clear();
                lane.TotalActiveAIVehicles = 0;
                lane.TotalInactiveAIVehicles = 0;
            }
        }
    }

    /// <summary>The four level-of-detail counts, nearest first (for the state dump).</summary>
    public void GetLodCounts(int[] into)
    {
        into[0] = CalcMode0Count; into[1] = CalcMode1Count; into[2] = CalcMode2Count; into[3] = CalcMode3Count;
    }
}
