using System.Numerics;

namespace SkyPatrol.Engine.Physics;

using SkyPatrol.Engine.Scene;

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
