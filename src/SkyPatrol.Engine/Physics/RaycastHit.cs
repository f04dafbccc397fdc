using System.Numerics;

namespace SkyPatrol.Engine.Physics;

using SkyPatrol.Engine.Scene;

/// <summary>Whether a query hits trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsScene.QueriesHitTriggers"/> (true by default).</summary>
    UseGlobal,
    Ignore,
    Collide,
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
