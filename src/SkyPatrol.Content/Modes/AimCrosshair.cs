/*
 * Each LateUpdate projects the aim point, or a fallback ahead of the car, into the viewport and
 * moves the ring, dot and label there. SetShown runs first and hides them when a needed object is
 * missing or the point is off screen. Colour and label are then rewritten only when the lock state
 * changes, which relies on SetShown resetting that state on hiding.
 */
using System.Numerics;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Suspects;

namespace SkyPatrol.Content.Modes;

/// <summary>
/// The aiming cross on the HUD: drawn where the aim line meets the world (or 150 ahead when it meets nothing),
/// turning red with "LOCK" while a missile fired now would home on a suspect.
/// </summary>
public sealed class AimCrosshair : Component
{
    public UpdateAimReticulePosition Aim;
    public UISprite Ring, Dot;
    public UILabel LockLabel;
    public UIRoot Root;
    static readonly Color Free = new(1f, 0.62f, 0.1f, 0.9f), Locked = new(1f, 0.2f, 0.15f, 1f);
    /// <summary>
    /// -1 matches neither 0 nor 1, so the next visible frame must apply colour and label.
    /// </summary>
    int _locked = -1;
    bool _shown = true;

    protected override void LateUpdate()
    {
        var level = LevelManager.Instance;
        var cam = CameraManager.Instance?.MainCamera;
        var car = level?.PlayerFlightHandler;
        bool show = level != null && level.IsInLevel && cam != null && car != null && Aim != null && Root != null;
        Vector3 v = default;
        if (show)
        {
            var t = car.Transform;
            Vector3 point = Aim.HasAim ? Aim.AimPoint : t.Position + t.Up + t.Forward * 150f;
            v = cam.WorldToViewportPoint(point);
            // Z must be positive because a point behind the camera can still project inside the 0
            // to 1 range.
            show = v.Z > 0f && v.X > 0f && v.X < 1f && v.Y > 0f && v.Y < 1f;
        }
        SetShown(show);
        if (!show) return;
        // Offsets run from the screen centre: X 0.75 on a 1280-wide root gives 320.
        UITools.SetPosition(Ring, (v.X - 0.5f) * Root.ActiveWidth, (v.Y - 0.5f) * Root.ActiveHeight);
        UITools.SetPosition(Dot, (v.X - 0.5f) * Root.ActiveWidth, (v.Y - 0.5f) * Root.ActiveHeight);
        if (LockLabel != null) UITools.SetPosition(LockLabel, (v.X - 0.5f) * Root.ActiveWidth, (v.Y - 0.5f) * Root.ActiveHeight - 36f);
        var wm = WeaponManager.Instance;
        var ct = car.Transform;
        // Any non-zero ammo count passes, negative ones included.
        int locked = wm != null && wm.TotalMissileAmmo != 0 && wm.PickTarget(ct.Position + ct.Up, ct.Forward) != null ? 1 : 0;
        if (locked == _locked) return;
        _locked = locked;
        if (Ring != null) Ring.Color = locked == 1 ? Locked : Free;
        LockLabel?.GameObject.SetActive(locked == 1);
    }

    void SetShown(bool show)
    {
        if (show == _shown) return;
        _shown = show;
        Ring?.GameObject.SetActive(show);
        Dot?.GameObject.SetActive(show);
        if (!show) { LockLabel?.GameObject.SetActive(false); _locked = -1; }
    }
}
