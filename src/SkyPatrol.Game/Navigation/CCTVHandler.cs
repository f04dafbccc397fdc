using System.Numerics;

namespace SkyPatrol.Game.Navigation;

/// <summary>A street camera head that keeps turning towards its target (5 above it).</summary>
public sealed class CCTVHandler : Component
{
    public Transform LookAtTransform;

    protected override void OnEnable() => Follow();
    protected override void LateUpdate() => Follow();

    /// <summary>Faces a point 5 units above the target, world up kept up.</summary>
    public void Follow()
    {
        if (LookAtTransform == null || LookAtTransform.GameObject.IsDestroyed) return;
        Vector3 to = LookAtTransform.Position + new Vector3(0f, 5f, 0f) - Transform.Position;
        if (to.LengthSquared() < 1e-8f) return;
        Transform.Rotation = Rot.LookRotation(to, Vector3.UnitY);
    }
}
