using System.Numerics;

namespace SkyPatrol.Content.Maps;

public readonly record struct CheckpointLayout(Vector3 Center, float Yaw, Vector3 Size);

/// <summary>Racer waypoint. Position already carries the +5/+5 shift that balances the racer's random -x/-z aim offset; Target is the point meant.</summary>
public readonly record struct AiWaypointLayout(Vector3 Position, Vector3 Target);

public readonly record struct ProgressPointLayout(int Id, Vector3 Center, float Yaw, Vector3 Size);

public sealed class RaceCourseLayout
{
    /// <summary>Checkpoint triggers in order; the last one is the finish.</summary>
    public CheckpointLayout[] Checkpoints { get; init; } = [];
    public AiWaypointLayout[] Waypoints { get; init; } = [];
    public ProgressPointLayout[] ProgressPoints { get; init; } = [];
    /// <summary>The two racers' start placements.</summary>
    public MapPose[] AiStarts { get; init; } = [];
    public MapPose PlayerStart { get; init; }
    /// <summary>Driven length along the route centre line, metres.</summary>
    public float Length { get; init; }
    /// <summary>The route as a polyline along road centre lines (for tests and the minimap).</summary>
    public Vector3[] Route { get; init; } = [];
}
