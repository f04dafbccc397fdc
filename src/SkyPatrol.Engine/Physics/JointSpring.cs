namespace SkyPatrol.Engine.Physics;

/// <summary>Suspension spring of a wheel.</summary>
public struct JointSpring
{
    /// <summary>Spring rate in N/m.</summary>
    public float Spring;
    /// <summary>Damper rate in N·s/m.</summary>
    public float Damper;
    /// <summary>Rest point along the suspension travel: 0 fully extended, 1 fully compressed.</summary>
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring; Damper = damper; TargetPosition = targetPosition;
    }
}
