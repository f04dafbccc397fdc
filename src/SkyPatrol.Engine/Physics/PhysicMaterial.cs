namespace SkyPatrol.Engine.Physics;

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
