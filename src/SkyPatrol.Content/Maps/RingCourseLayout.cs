using System.Numerics;

namespace SkyPatrol.Content.Maps;

/// <summary>A ring: centre, facing (yaw, pitch: positive pitch is nose-down), inner radius and tube radius.</summary>
public readonly record struct RingLayout(Vector3 Center, float Yaw, float Pitch, float Radius, float Tube)
{
    public Vector3 Normal
    {
        get
        {
            float y = Yaw * Mathf.Deg2Rad, p = Pitch * Mathf.Deg2Rad;
            return new Vector3(MathF.Sin(y) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
        }
    }
}

public sealed class RingCourseLayout
{
    public RingLayout[] Rings { get; init; } = [];
    public MapPose Start { get; init; }
}
