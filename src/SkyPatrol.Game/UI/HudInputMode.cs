using System.Numerics;
using SkyPatrol.Game.Core;

namespace SkyPatrol.Game.UI;

/// <summary>
/// Shows the in-game controls for the device the player uses: the touch controls (joystick, pedals, yaw
/// buttons) after a mouse press, key hints after a key, button hints after a gamepad. The HUD mode option
/// can hold the touch controls or the hints whatever the device. The buttons that show state (wings, jets,
/// fire) move to a column at the right edge while the touch controls are away, clear of the car.
/// Works only when the device or the option changes.
/// </summary>
public sealed class HudInputMode : Component
{
    /// <summary>What the HUD shows.</summary>
    public enum Shown { Touch = 0, Keyboard = 1, Gamepad = 2 }

    /// <summary>A widget pinned to one place with the touch controls and another with the hints.</summary>
    public struct Placement
    {
        public UIWidget Widget;
        public Vector2 Relative;
        public Vector2 TouchOffset, HintOffset;
    }

    /// <summary>The parent of the joystick, pedals and yaw buttons (their own switches stay as they are).</summary>
    public GameObject TouchControls;
    /// <summary>Hints shown for the keyboard and for a gamepad (key caps on the buttons, the controls card).</summary>
    public readonly List<GameObject> KeyboardHints = new(), GamepadHints = new();
    /// <summary>The widgets the placements are pinned to.</summary>
    public Transform Frame;
    public readonly List<Placement> Placements = new();

    /// <summary>Moves a widget to <paramref name="hintOffset"/> while the hints show; it keeps the place its anchors give it now for the touch controls.</summary>
    public void AddPlacement(UIWidget widget, Vector2 hintOffset)
    {
        if (widget == null) return;
        var l = widget.LeftAnchor; var r = widget.RightAnchor; var b = widget.BottomAnchor; var t = widget.TopAnchor;
        Placements.Add(new Placement
        {
            Widget = widget,
            Relative = new Vector2(l.Relative, b.Relative),
            TouchOffset = new Vector2((l.Absolute + r.Absolute) * 0.5f, (b.Absolute + t.Absolute) * 0.5f),
            HintOffset = hintOffset,
        });
    }
    public DesktopSettings Settings;

    public Shown Current { get; private set; } = Shown.Touch;

    int _deviceVersion = -1, _settingsVersion = -1;
    bool _applied;

    protected override void Awake() => Settings ??= World.Service<DesktopSettings>();

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    /// <summary>Brings the HUD in line with the device and the option; cheap when neither changed.</summary>
    public void Refresh()
    {
        var input = InputSystem.For(World);
        if (_applied && input.DeviceVersion == _deviceVersion && Settings.Version == _settingsVersion) return;
        _deviceVersion = input.DeviceVersion;
        _settingsVersion = Settings.Version;
        var want = Decide(Settings.HudMode, input.LastDevice, Current);
        if (_applied && want == Current) return;
        _applied = true;
        Current = want;
        bool touch = want == Shown.Touch;
        TouchControls?.SetActive(touch);
        for (int i = 0; i < KeyboardHints.Count; i++) KeyboardHints[i]?.SetActive(want == Shown.Keyboard);
        for (int i = 0; i < GamepadHints.Count; i++) GamepadHints[i]?.SetActive(want == Shown.Gamepad);
        for (int i = 0; i < Placements.Count; i++)
        {
            var p = Placements[i];
            if (p.Widget == null || Frame == null) continue;
            var at = touch ? p.TouchOffset : p.HintOffset;
            float hw = p.Widget.Width * 0.5f, hh = p.Widget.Height * 0.5f;
            p.Widget.LeftAnchor.Set(Frame, p.Relative.X, at.X - hw);
            p.Widget.RightAnchor.Set(Frame, p.Relative.X, at.X + hw);
            p.Widget.BottomAnchor.Set(Frame, p.Relative.Y, at.Y - hh);
            p.Widget.TopAnchor.Set(Frame, p.Relative.Y, at.Y + hh);
            p.Widget.ResetAndUpdateAnchors();
        }
    }

    /// <summary>
    /// The HUD for an option and the device used last. Forced hints follow the pad or the keyboard as used
    /// (a mouse press keeps the hints it had).
    /// </summary>
    public static Shown Decide(HudMode mode, InputDevice last, Shown current) => mode switch
    {
        HudMode.Touch => Shown.Touch,
        HudMode.Keys => last switch
        {
            InputDevice.Gamepad => Shown.Gamepad,
            InputDevice.Keyboard => Shown.Keyboard,
            _ => current == Shown.Gamepad ? Shown.Gamepad : Shown.Keyboard,
        },
        _ => last switch
        {
            InputDevice.Gamepad => Shown.Gamepad,
            InputDevice.Keyboard => Shown.Keyboard,
            _ => Shown.Touch,
        },
    };

    /// <summary>The state dump's name for what is shown.</summary>
    public string ReportName => Current switch { Shown.Keyboard => "keyboard", Shown.Gamepad => "gamepad", _ => "touch" };
}
