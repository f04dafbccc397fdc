using System.Numerics;

namespace SkyPatrol.Game.Navigation;

/// <summary>Turns its object slowly about its own vertical axis, a fixed step per frame.</summary>
public sealed class GRCamRotate : Component
{
    protected override void Update() => Transform.Rotate(Vector3.UnitY, 0.3f);
}
