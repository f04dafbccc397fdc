using SkyPatrol.Engine;

namespace SkyPatrol.Game;

/// <summary>
/// The city traffic. Until the lane networks and traffic cars arrive it has no lanes, so every spawn
/// request places nothing and the level flow's bounded fill gives up cleanly.
/// </summary>
public sealed class TrafficLaneManager : Component
{
    public static TrafficLaneManager Instance => World.CurrentOrNull?.Get<TrafficLaneManager>();

    public readonly List<Transform> MonitoredTransforms = new();
    public int ActiveMap { get; private set; }
    public int TotalAIVehicles { get; private set; }
    public int SpawnRequests { get; private set; }

    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);

    public void AddMonitoredTransform(Transform InTransform)
    {
        if (InTransform != null && !MonitoredTransforms.Contains(InTransform)) MonitoredTransforms.Add(InTransform);
    }

    public void SetActiveMap(int MapID) => ActiveMap = MapID;

    public void SpawnRandomTrafficVehicle(int roadIndex, int laneIndex) => SpawnRequests++;

    public void DespawnAllTraffic() => TotalAIVehicles = 0;
}

/// <summary>The flying traffic over the city (its cars come with the traffic).</summary>
public sealed class SkyTrafficManager : Component
{
    public static SkyTrafficManager Instance => World.CurrentOrNull?.Get<SkyTrafficManager>();
    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);
}
