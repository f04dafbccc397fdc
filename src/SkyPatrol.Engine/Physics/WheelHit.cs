using System.Numerics;

namespace SkyPatrol.Engine.Physics;

/// <summary>Ground contact of a wheel.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>Suspension force in newtons.</summary>
    public float Force;
    /// <summary>Longitudinal slip ratio: (wheel surface speed − ground speed) / max(|ground speed|, 1).</summary>
    public float ForwardSlip;
    /// <summary>Slip angle in radians, positive when the tyre slides to its right.</summary>
    public float SidewaysSlip;
    public Collider Collider;
}
