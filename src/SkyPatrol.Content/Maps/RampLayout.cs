using System.Numerics;

namespace SkyPatrol.Content.Maps;

/// <summary>A take-off wedge: base centre on the ground, rises along its yaw from 0 to Height over Size.Z.</summary>
public readonly record struct RampLayout(Vector3 Position, float Yaw, Vector3 Size)
{
    public float Height => Size.Y;
}
