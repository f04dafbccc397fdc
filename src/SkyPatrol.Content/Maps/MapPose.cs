using System.Numerics;

namespace SkyPatrol.Content.Maps;

// Plain layout data for the three maps. Nothing here touches the scene: a later step turns
// these records into objects, meshes and colliders. All positions are world metres, y up,
// z forward (north), x right (east); yaw in degrees, heading = atan2(x, z).

/// <summary>A position with a heading about the vertical axis (spawn points, placements).</summary>
public readonly record struct MapPose(Vector3 Position, float Yaw)
{
    public Quaternion Rotation => Rot.Euler(0f, Yaw, 0f);
    public Vector3 Forward => new(MathF.Sin(Yaw * Mathf.Deg2Rad), 0f, MathF.Cos(Yaw * Mathf.Deg2Rad));
    public Vector3 Right => new(MathF.Cos(Yaw * Mathf.Deg2Rad), 0f, -MathF.Sin(Yaw * Mathf.Deg2Rad));
}
