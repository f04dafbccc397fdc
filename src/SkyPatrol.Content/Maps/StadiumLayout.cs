using System.Numerics;

namespace SkyPatrol.Content.Maps;

public sealed class GoalLayout
{
    /// <summary>Centre of the goal's trigger volume (behind the goal line).</summary>
    public Vector3 TriggerCenter { get; init; }
    public Vector3 TriggerSize { get; init; }
    /// <summary>Centre of the goal mouth on the goal line, and the direction the goal faces (into the pitch).</summary>
    public Vector3 MouthCenter { get; init; }
    public float Yaw { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
    public float Depth { get; init; }
    public bool IsPlayerNet { get; init; }
}

/// <summary>An oriented solid box (walls, stands, goal frames, floodlight masts).</summary>
public readonly record struct SolidBox(Vector3 Center, Vector3 Size, float Yaw, string Role);

public sealed class StadiumLayout
{
    public Vector3 PitchCenter { get; init; }
    /// <summary>Playing field length along z and width along x.</summary>
    public Vector2 PitchSize { get; init; }
    /// <summary>Inside faces of the walls: the enclosed floor, (min x, min z) to (max x, max z).</summary>
    public Vector2 InnerMin { get; init; }
    public Vector2 InnerMax { get; init; }
    public float WallHeight { get; init; }
    public SolidBox[] Walls { get; init; } = [];
    public SolidBox[] Stands { get; init; } = [];
    public SolidBox[] Floodlights { get; init; } = [];
    public GoalLayout[] Goals { get; init; } = [];
    public Vector3 BallStart { get; init; }
    public float BallRadius { get; init; }
    public MapPose PlayerSpawn { get; init; }
    public MapPose AiSpawn { get; init; }
}
