using System.Numerics;

namespace SkyPatrol.Engine.Physics;

/// <summary>How a force passed to <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> is interpreted.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, using the body's mass; applied over the fixed step.</summary>
    Force,
    /// <summary>Continuous acceleration in m/s², ignoring mass; applied over the fixed step.</summary>
    Acceleration,
    /// <summary>Instant impulse in N·s, using the body's mass.</summary>
    Impulse,
    /// <summary>Instant change of velocity in m/s, ignoring mass.</summary>
    VelocityChange,
}
