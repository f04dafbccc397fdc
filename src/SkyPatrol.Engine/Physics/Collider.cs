namespace SkyPatrol.Engine;

/// <summary>Base of every collider. (Placeholder until the physics module lands.)</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>A solid contact as reported to OnCollisionEnter/Exit.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; }
    public GameObject GameObject => Collider?.GameObject;
}
