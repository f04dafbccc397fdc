using System.Numerics;
using SkyPatrol.Game.Core;

namespace SkyPatrol.Game.UI;

/// <summary>
/// Menus without a mouse: the arrow keys (a gamepad's d-pad arrives as them) move a highlight between the
/// buttons a finger could press on the screen in front, Enter (or Space, a gamepad's A) presses the one
/// highlighted. A new screen highlights its first big button; the highlight hides while the mouse is used and
/// while the level is being played (the arrows steer then).
/// </summary>
public sealed class MenuNavigator : Component
{
    /// <summary>The frame drawn round the highlighted button (a sliced outline on a layer above the screens).</summary>
    public UISprite Ring;
    /// <summary>How far the frame stands out round the button, interface units.</summary>
    public float RingMargin = 8f;

    /// <summary>The highlighted button, or null.</summary>
    public UIButton Focused { get; private set; }

    readonly List<UIButton> _all = new();
    readonly List<UIButton> _candidates = new();
    InputSystem _input;
    UISystem _ui;
    bool _keys;
    int _pointerVersion, _idle;

    protected override void Awake()
    {
        _input = World.TryService<InputSystem>();
        _ui = World.TryService<UISystem>();
        Ring?.GameObject.SetActive(false);
    }

    static bool Playing
    {
        get
        {
            var screens = ScreenManager.Instance;
            bool paused = GameManager.Instance?.IsPaused ?? false;
            return screens != null && screens.isInGame && !paused && !(MessagePopupManager.Instance?.IsShowing ?? false);
        }
    }

    protected override void Update()
    {
        if (_input == null || _ui == null) return;
        // A mouse press or touch hands the menus back to the pointer.
        if (_input.LastDevice == InputDevice.Pointer && _input.DeviceVersion != _pointerVersion) { _pointerVersion = _input.DeviceVersion; _keys = false; }
        if (Playing) { SetFocus(null); _idle = 0; return; }
        // The on-screen keyboard prompt (the developer password) takes Enter for itself.
        if (_input.Keyboard != null && _input.Keyboard.Active) { SetFocus(null); return; }

        Vector2 dir = Vector2.Zero;
        if (_input.GetKeyDown(KeyCode.UpArrow)) dir = new Vector2(0f, -1f);
        else if (_input.GetKeyDown(KeyCode.DownArrow)) dir = new Vector2(0f, 1f);
        else if (_input.GetKeyDown(KeyCode.LeftArrow)) dir = new Vector2(-1f, 0f);
        else if (_input.GetKeyDown(KeyCode.RightArrow)) dir = new Vector2(1f, 0f);
        bool press = _input.GetKeyDown(KeyCode.Return) || _input.GetKeyDown(KeyCode.KeypadEnter) || _input.GetKeyDown(KeyCode.Space);
        if (dir != Vector2.Zero || press)
        {
            _keys = true;
            _pointerVersion = _input.DeviceVersion;
        }
        if (!_keys) { SetFocus(null); return; }

        bool valid = Focused != null && IsReachable(Focused, out _);
        if (!valid) SetFocus(null);
        // A screen without buttons (loading) is looked over again every few frames, not every frame.
        if (!valid && dir == Vector2.Zero && !press && _idle-- > 0) return;
        if (dir != Vector2.Zero || !valid)
        {
            Gather();
            if (!valid) SetFocus(Default());
            else SetFocus(Step(Focused, dir) ?? Focused);
            _idle = Focused == null ? 3 : 0;
        }
        else if (press)
        {
            // One press, one button: the screen it opens gets its own highlight next frame.
            _ui.SimulateClick(Focused.GameObject);
            return;
        }
        PlaceRing();
    }

    void SetFocus(UIButton b)
    {
        if (b == Focused) return;
        Focused = b;
        if (b == null) Ring?.GameObject.SetActive(false);
    }

    /// <summary>Every button a finger could press now: shown, enabled, a game action, and on top where its centre is.</summary>
    void Gather()
    {
        _all.Clear();
        World.FindObjectsOfType(_all);
        _candidates.Clear();
        foreach (var b in _all)
            if (IsReachable(b, out _)) _candidates.Add(b);
    }

    bool IsReachable(UIButton b, out Vector2 centre)
    {
        centre = default;
        if (b == null || b.IsDestroyed || !b.IsActiveAndEnabled || !b.IsEnabled) return false;
        var action = b.GetComponent<ButtonHandler>();
        if (action == null || !action.IsActionable) return false;
        var w = b.TweenTarget as UIWidget ?? b.GetComponent<UIWidget>();
        if (w == null || !_ui.IsDrawn(w) || w.DrawRoot == null) return false;
        centre = w.DrawRoot.WorldToScreen(Centre(w));
        var hit = _ui.Raycast(centre);
        return hit != null && (hit == w || hit.Transform.IsChildOf(b.Transform));
    }

    static Vector3 Centre(UIWidget w)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        w.GetWorldCorners(c);
        return (c[0] + c[2]) * 0.5f;
    }

    static float ScreenArea(UIWidget w)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        w.GetWorldCorners(c);
        var root = w.DrawRoot;
        Vector2 a = root.WorldToScreen(c[0]), b = root.WorldToScreen(c[2]);
        return MathF.Abs((b.X - a.X) * (b.Y - a.Y));
    }

    /// <summary>
    /// The first button in reading order, leaving out the small ones (a settings gear, the arrows of an option)
    /// and the bar along the top (back, close, coins) while the screen has others.
    /// </summary>
    UIButton Default()
    {
        float largest = 0f;
        foreach (var b in _candidates) largest = MathF.Max(largest, ScreenArea(Widget(b)));
        float top = (_input.ScreenHeight > 0 ? _input.ScreenHeight : 720) * 0.2f;
        UIButton best = null, any = null;
        Vector2 bestAt = default, anyAt = default;
        foreach (var b in _candidates)
        {
            IsReachable(b, out var at);
            if (any == null || Before(at, anyAt)) { any = b; anyAt = at; }
            if (at.Y < top || ScreenArea(Widget(b)) < largest * 0.3f) continue;
            if (best == null || Before(at, bestAt)) { best = b; bestAt = at; }
        }
        return best ?? any;
    }

    // Rows within a few pixels count as one row, read left to right.
    static bool Before(Vector2 a, Vector2 b) => MathF.Abs(a.Y - b.Y) > 12f ? a.Y < b.Y : a.X < b.X;

    static UIWidget Widget(UIButton b) => b.TweenTarget as UIWidget ?? b.GetComponent<UIWidget>();

    /// <summary>The nearest button the way the arrow points, straight on counting more than off to the side.</summary>
    UIButton Step(UIButton from, Vector2 dir)
    {
        IsReachable(from, out var origin);
        UIButton best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _candidates)
        {
            if (b == from || !IsReachable(b, out var at)) continue;
            var d = at - origin;
            float along = Vector2.Dot(d, dir);
            if (along < 4f) continue;
            float aside = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * aside;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    void PlaceRing()
    {
        if (Ring == null) return;
        var w = Focused != null ? Widget(Focused) : null;
        if (w == null) { Ring.GameObject.SetActive(false); return; }
        var parent = Ring.Transform.Parent;
        var sides = w.GetSides(parent);
        Ring.LocalPosition2 = sides.Center;
        Ring.Width = sides.Width + 2f * RingMargin;
        Ring.Height = sides.Height + 2f * RingMargin;
        if (!Ring.GameObject.ActiveSelf) Ring.GameObject.SetActive(true);
    }
}
