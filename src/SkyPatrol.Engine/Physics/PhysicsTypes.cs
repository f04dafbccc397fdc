using System.Numerics;

namespace SkyPatrol.Engine.Physics;

using SkyPatrol.Engine.Scene;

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

/// <summary>Freeze flags for a body's motion along and about the world axes.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How the renderer should smooth a body between fixed steps.</summary>
public enum RigidbodyInterpolation { None, Interpolate, Extrapolate }

/// <summary>Whether a query hits trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsScene.QueriesHitTriggers"/> (true by default).</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Surface properties of a collider. Combined with the other collider's by averaging.</summary>
public sealed class PhysicMaterial
{
    public string Name { get; set; } = "Material";
    /// <summary>Coulomb friction coefficient, 0 = ice.</summary>
    public float Friction { get; set; } = 0.6f;
    /// <summary>Restitution, 0 = no bounce, 1 = full bounce.</summary>
    public float Bounciness { get; set; }

    public PhysicMaterial() { }
    public PhysicMaterial(string name, float friction, float bounciness)
    {
        Name = name; Friction = friction; Bounciness = bounciness;
    }
}

/// <summary>The result of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public Rigidbody Rigidbody => Collider?.AttachedRigidbody;
    public Transform Transform => Collider?.Transform;
    public GameObject GameObject => Collider?.GameObject;

    public override string ToString() => $"hit {Collider} at {Point} n={Normal} d={Distance:F3}";
}

/// <summary>One contact of a solid collision.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Points away from the other collider, towards the object that receives the callback.</summary>
    public Vector3 Normal;
    /// <summary>Distance between the shapes at this point; negative when they overlap.</summary>
    public float Separation;
    public Collider ThisCollider;
    public Collider OtherCollider;
}

/// <summary>
/// A solid contact as reported to OnCollisionEnter/Stay/Exit, seen from the object receiving the callback.
/// The engine reuses these objects: copy what you need, don't keep the reference.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] Buffer = new ContactPoint[PhysicsScene.MaxContactsPerPair];
    internal int Count;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; }
    /// <summary>The receiving side's own collider.</summary>
    public Collider ThisCollider { get; internal set; }
    public GameObject GameObject => Collider?.GameObject;
    public Rigidbody Rigidbody => Collider?.AttachedRigidbody;
    public Transform Transform => Collider?.Transform;
    /// <summary>Velocity of the other object relative to this one at the contact, measured as they met.</summary>
    public Vector3 RelativeVelocity { get; internal set; }
    public int ContactCount => Count;
    public ReadOnlySpan<ContactPoint> Contacts => new(Buffer, 0, Count);
    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)Count ? Buffer[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Copies the contacts into <paramref name="into"/>; returns how many were written.</summary>
    public int GetContacts(Span<ContactPoint> into)
    {
        int n = Math.Min(into.Length, Count);
        Buffer.AsSpan(0, n).CopyTo(into);
        return n;
    }
}

/// <summary>Tyre grip as a function of slip: rises to an extremum, falls to an asymptote.</summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip; ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip; AsymptoteValue = asymptoteValue; Stiffness = stiffness;
    }

    /// <summary>Grip coefficient (times the load) at the given slip, stiffness included.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float es = MathF.Max(ExtremumSlip, 1e-4f);
        float v;
        if (slip <= es)
        {
            // Smooth rise with zero slope at the peak.
            float t = slip / es;
            v = ExtremumValue * t * (2f - t);
        }
        else if (slip >= AsymptoteSlip || AsymptoteSlip <= es)
        {
            v = AsymptoteValue;
        }
        else
        {
            float t = (slip - es) / (AsymptoteSlip - es);
            t = t * t * (3f - 2f * t);
            v = ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
        }
        return v * Stiffness;
    }
}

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
