using System.Numerics;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Content.Modes;

/// <summary>Keeps the aiming mark the same size on screen whatever its distance.</summary>
public sealed class ReticuleScaler : Component
{
    public float ScreenShare = 0.035f;

    protected override void LateUpdate()
    {
        var cam = CameraManager.Instance?.MainCamera;
        if (cam == null) return;
        float d = Vector3.Distance(cam.Transform.Position, Transform.Position);
        float s = MathF.Max(0.5f, d * ScreenShare);
        Transform.LocalScale = new Vector3(s, s, s);
    }
}
