using System.Numerics;
using Raylib_cs;

namespace SkyPatrol.Desktop.Controls;

/// <summary>
/// Reads keyboard, mouse and the first gamepad from raylib each frame and writes them into the
/// world's input system. Keys are sent only when they change, so script key presses are not undone.
/// </summary>
internal sealed class DesktopInput
{
    readonly DeviceSnapshot _snap = new();
    readonly bool[] _want = new bool[(int)KeyCode.Count];
    readonly bool[] _sent = new bool[(int)KeyCode.Count];
    // Many pads report a released trigger as -1 and some as 0; only trust the -1..1 range once seen.
    bool _leftTriggerRests, _rightTriggerRests;
    bool _hadFocus = true;
    int _gamepad = -1;
    bool _loggedPad;
    // Last frame's keyboard and pad state, to see which device was just used.
    readonly bool[] _keysBefore = new bool[DeviceSnapshot.KeySlots];
    readonly PadState _padBefore = new();

    /// <summary>How strongly the mouse tilts the stand-in device (1 = full tilt at the window edge).</summary>
    public float TiltSensitivity { get; set; } = 1f;

    public DeviceSnapshot Snapshot => _snap;

    public void Poll(World world, int width, int height)
    {
        var input = world.Service<InputSystem>();
        bool focus = Raylib.IsWindowFocused();
        if (!focus)
        {
            // Keys let go while another window had focus would otherwise stay held.
            if (_hadFocus) { ReleaseAll(input); input.CancelAllPointers(); }
            _hadFocus = false;
            WriteAxes(input, default, keepTilt: true);
            return;
        }
        _hadFocus = true;

        Read(width, height);
        var used = InputMapping.DeviceUsed(_snap, _keysBefore, _padBefore);
        if (used.HasValue) input.NoteDevice(used.Value);
        var axes = InputMapping.MapAxes(_snap, TiltSensitivity);
        WriteAxes(input, axes, keepTilt: false);

        InputMapping.MapKeys(_snap, _want);
        for (int k = 1; k < _want.Length; k++)
        {
            if (_want[k] == _sent[k]) continue;
            _sent[k] = _want[k];
            input.SetKeyState((KeyCode)k, _want[k]);
        }
    }

    void WriteAxes(InputSystem input, MappedAxes a, bool keepTilt)
    {
        input.SetBackendAxis("Horizontal", a.Horizontal);
        input.SetBackendAxis("Vertical", a.Vertical);
        input.SetBackendAxis("Acceleration", a.Acceleration);
        input.SetBackendAxis("Jump", a.Jump);
        input.SetBackendAxis("Mouse X", a.MouseX);
        input.SetBackendAxis("Mouse Y", a.MouseY);
        if (!keepTilt) input.SetTilt(a.Tilt);
    }

    void ReleaseAll(InputSystem input)
    {
        for (int k = 1; k < _sent.Length; k++)
            if (_sent[k]) { _sent[k] = false; input.SetKeyState((KeyCode)k, false); }
    }

    void Read(int width, int height)
    {
        var s = _snap;
        s.Width = width; s.Height = height;
        foreach (var (dev, _) in InputMapping.KeyTable) s.Keys[(int)dev] = Raylib.IsKeyDown(dev);
        s.MouseLeft = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.MouseRight = Raylib.IsMouseButtonDown(MouseButton.Right);
        s.MouseMiddle = Raylib.IsMouseButtonDown(MouseButton.Middle);
        s.MousePosition = Raylib.GetMousePosition();
        s.MouseDelta = Raylib.GetMouseDelta();
        s.MouseOnScreen = Raylib.IsCursorOnScreen();

        if (_gamepad < 0 || !Raylib.IsGamepadAvailable(_gamepad))
        {
            _gamepad = -1;
            for (int i = 0; i < 4; i++) if (Raylib.IsGamepadAvailable(i)) { _gamepad = i; break; }
            if (_gamepad >= 0 && !_loggedPad) { _loggedPad = true; Debug.Log("Gamepad found: " + Raylib.GetGamepadName_(_gamepad)); }
        }
        s.GamepadPresent = _gamepad >= 0;
        if (!s.GamepadPresent) return;
        int g = _gamepad;
        s.LeftStick = new Vector2(Raylib.GetGamepadAxisMovement(g, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(g, GamepadAxis.LeftY));
        s.RightStick = new Vector2(Raylib.GetGamepadAxisMovement(g, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(g, GamepadAxis.RightY));
        s.LeftTrigger = TriggerValue(Raylib.GetGamepadAxisMovement(g, GamepadAxis.LeftTrigger), ref _leftTriggerRests);
        s.RightTrigger = TriggerValue(Raylib.GetGamepadAxisMovement(g, GamepadAxis.RightTrigger), ref _rightTriggerRests);
        for (int b = 1; b < DeviceSnapshot.ButtonSlots && b <= (int)GamepadButton.RightThumb; b++)
            s.Buttons[b] = Raylib.IsGamepadButtonDown(g, (GamepadButton)b);
    }

    static float TriggerValue(float raw, ref bool restsAtMinusOne)
    {
        if (raw < -0.9f) restsAtMinusOne = true;
        return restsAtMinusOne ? (raw + 1f) * 0.5f : Math.Clamp(raw, 0f, 1f);
    }
}
