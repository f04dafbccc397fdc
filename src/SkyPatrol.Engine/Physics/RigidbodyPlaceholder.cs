using System.Numerics;

namespace SkyPatrol.Engine;

// Stand-in so the game code builds before the physics module is merged; delete this file when it lands.
public sealed class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public float Drag { get; set; }
}
