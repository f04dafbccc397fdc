using SkyPatrol.Game.Core;
using SkyPatrol.Game.Suspects;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Content.Modes;

/// <summary>Shows the aiming mark only in a level and while the aim finds something.</summary>
public sealed class ReticuleVisibility : Component
{
    public UpdateAimReticulePosition Aim;
    MeshRenderer _mr;

    protected override void Start() => _mr = GetComponent<MeshRenderer>();

    protected override void LateUpdate()
    {
        if (_mr == null) return;
        var level = LevelManager.Instance;
        bool show = level != null && level.IsInLevel && (ScreenManager.Instance?.isInGame ?? false) && Aim != null && Aim.HasAim;
        if (_mr.Enabled != show) _mr.Enabled = show;
    }
}
