using System.Numerics;
using Raylib_cs;

namespace SkyPatrol.Desktop.Controls;

/// <summary>Everything the input devices report in one frame, copied out of raylib (or made up by a test).</summary>
public sealed class DeviceSnapshot
{
    public const int KeySlots = 512, ButtonSlots = 32;
    /// <summary>Held keyboard keys, indexed by raylib's <see cref="KeyboardKey"/> value.</summary>
    public readonly bool[] Keys = new bool[KeySlots];
    /// <summary>Held gamepad buttons, indexed by raylib's <see cref="GamepadButton"/> value.</summary>
    public readonly bool[] Buttons = new bool[ButtonSlots];
    public bool GamepadPresent;
    /// <summary>Sticks in -1..1, y down as raylib reports it.</summary>
    public Vector2 LeftStick, RightStick;
    /// <summary>Triggers pulled 0..1.</summary>
    public float LeftTrigger, RightTrigger;
    public bool MouseLeft, MouseRight, MouseMiddle;
    public Vector2 MousePosition, MouseDelta;
    public bool MouseOnScreen;
    public int Width = 1280, Height = 720;

    public bool Key(KeyboardKey k) => (int)k >= 0 && (int)k < KeySlots && Keys[(int)k];
    public bool Button(GamepadButton b) => (int)b >= 0 && (int)b < ButtonSlots && Buttons[(int)b];

    public void Clear()
    {
        Array.Clear(Keys); Array.Clear(Buttons);
        GamepadPresent = false; LeftStick = RightStick = Vector2.Zero; LeftTrigger = RightTrigger = 0f;
        MouseLeft = MouseRight = MouseMiddle = false; MousePosition = MouseDelta = Vector2.Zero; MouseOnScreen = false;
    }
}

/// <summary>What of a pad counts as "used": buttons down, sticks and triggers out of their dead zones.</summary>
public sealed class PadState
{
    public readonly bool[] Buttons = new bool[DeviceSnapshot.ButtonSlots];
    public bool LeftStick, RightStick, LeftTrigger, RightTrigger;

    static readonly PadState Scratch = new();

    /// <summary>The snapshot's pad, in a shared scratch object (read it before the next call).</summary>
    public static PadState Of(DeviceSnapshot s)
    {
        var p = Scratch;
        bool on = s.GamepadPresent;
        for (int i = 0; i < p.Buttons.Length; i++) p.Buttons[i] = on && s.Buttons[i];
        p.LeftStick = on && s.LeftStick.Length() > InputMapping.StickDeadZone;
        p.RightStick = on && s.RightStick.Length() > InputMapping.StickDeadZone;
        p.LeftTrigger = on && s.LeftTrigger > InputMapping.TriggerDeadZone;
        p.RightTrigger = on && s.RightTrigger > InputMapping.TriggerDeadZone;
        return p;
    }

    /// <summary>Something went from rest to in use since <paramref name="before"/>.</summary>
    public bool Moved(PadState before)
    {
        for (int i = 0; i < Buttons.Length; i++) if (Buttons[i] && !before.Buttons[i]) return true;
        return (LeftStick && !before.LeftStick) || (RightStick && !before.RightStick)
            || (LeftTrigger && !before.LeftTrigger) || (RightTrigger && !before.RightTrigger);
    }

    public void CopyFrom(PadState o)
    {
        Array.Copy(o.Buttons, Buttons, Buttons.Length);
        LeftStick = o.LeftStick; RightStick = o.RightStick; LeftTrigger = o.LeftTrigger; RightTrigger = o.RightTrigger;
    }
}

/// <summary>The engine-side values a snapshot maps to.</summary>
public struct MappedAxes
{
    public float Horizontal, Vertical, Acceleration, Jump, MouseX, MouseY;
    /// <summary>Device acceleration stand-in (units of g); level reads (0, 0, -1).</summary>
    public Vector3 Tilt;
}

/// <summary>
/// How desktop devices drive the game: a pure function of a device snapshot, so it can be tested.
/// W/S or the triggers: "Acceleration"; A/D (or left/right arrows) or the left stick x: "Horizontal";
/// up/down arrows or the left stick y: "Vertical"; Space or pad A: "Jump" (handbrake). Keys reach the
/// game as key codes: Q/E yaw, F wings, J jets, C camera, Esc back; pad buttons stand in for them.
/// The mouse offset from the window centre stands in for tilting the device.
/// </summary>
public static class InputMapping
{
    public const float StickDeadZone = 0.15f;
    public const float TriggerDeadZone = 0.05f;
    /// <summary>Unity-style mouse axis scale: pixels of movement times this.</summary>
    public const float MouseAxisScale = 0.1f;
    /// <summary>What the right stick pushed all the way puts on the mouse axes (the cockpit's look-around reads it back).</summary>
    public const float RightStickScale = 1.5f;
    /// <summary>Tilt angle when the mouse is at the window edge.</summary>
    public const float MaxTiltDegrees = 60f;
    /// <summary>Fraction of the half-window around the centre that reads as level.</summary>
    public const float TiltDeadZone = 0.05f;

    /// <summary>Keyboard keys passed to the game as key codes.</summary>
    public static readonly (KeyboardKey Device, KeyCode Engine)[] KeyTable = BuildKeyTable();

    /// <summary>Gamepad buttons that act as keys (an Xbox-style layout).</summary>
    public static readonly (GamepadButton Device, KeyCode Engine)[] ButtonTable =
    {
        (GamepadButton.RightFaceDown, KeyCode.Space),     // A: handbrake
        (GamepadButton.RightFaceLeft, KeyCode.F),         // X: wings
        (GamepadButton.RightFaceUp, KeyCode.J),           // Y: jets
        (GamepadButton.RightFaceRight, KeyCode.C),        // B: camera
        (GamepadButton.LeftTrigger1, KeyCode.Q),          // LB: yaw left
        (GamepadButton.RightTrigger1, KeyCode.E),         // RB: yaw right
        (GamepadButton.RightThumb, KeyCode.G),            // right stick click: gun (held)
        (GamepadButton.LeftThumb, KeyCode.R),             // left stick click: missile
        (GamepadButton.MiddleRight, KeyCode.Escape),      // Start: back / pause
        (GamepadButton.MiddleLeft, KeyCode.Escape),       // Back/Select: back
        (GamepadButton.LeftFaceUp, KeyCode.UpArrow),      // d-pad moves through menus too
        (GamepadButton.LeftFaceDown, KeyCode.DownArrow),
        (GamepadButton.LeftFaceLeft, KeyCode.LeftArrow),
        (GamepadButton.LeftFaceRight, KeyCode.RightArrow),
    };

    static (KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var t = new List<(KeyboardKey, KeyCode)>();
        for (int i = 0; i < 26; i++) t.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) t.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 10; i++) t.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        for (int i = 0; i < 12; i++) t.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        t.AddRange(new (KeyboardKey, KeyCode)[]
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Apostrophe, KeyCode.Quote),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.RightBracket, KeyCode.RightBracket),
            (KeyboardKey.Grave, KeyCode.BackQuote), (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
        });
        return t.ToArray();
    }

    /// <summary>
    /// The device the player just used, if any: a keyboard key going down, or a pad button going down or a
    /// stick or trigger leaving its dead zone. Held input does not count, so a stick resting off-centre does
    /// not fight the keyboard. Updates the remembered state for the next call.
    /// </summary>
    public static InputDevice? DeviceUsed(DeviceSnapshot s, bool[] keysBefore, PadState padBefore)
    {
        InputDevice? used = null;
        foreach (var (dev, _) in KeyTable)
        {
            int k = (int)dev;
            bool now = s.Keys[k];
            if (now && !keysBefore[k]) used = InputDevice.Keyboard;
            keysBefore[k] = now;
        }
        var pad = PadState.Of(s);
        if (pad.Moved(padBefore)) used = InputDevice.Gamepad;
        padBefore.CopyFrom(pad);
        return used;
    }

    public static MappedAxes MapAxes(DeviceSnapshot s) => MapAxes(s, 1f);

    public static MappedAxes MapAxes(DeviceSnapshot s, float tiltSensitivity)
    {
        var m = new MappedAxes();
        Vector2 stick = s.GamepadPresent ? DeadZone(s.LeftStick, StickDeadZone) : Vector2.Zero;
        float lt = s.GamepadPresent ? Trigger(s.LeftTrigger) : 0f;
        float rt = s.GamepadPresent ? Trigger(s.RightTrigger) : 0f;

        float keysH = Pair(s.Key(KeyboardKey.D) || s.Key(KeyboardKey.Right), s.Key(KeyboardKey.A) || s.Key(KeyboardKey.Left));
        float keysV = Pair(s.Key(KeyboardKey.Up), s.Key(KeyboardKey.Down));
        float keysA = Pair(s.Key(KeyboardKey.W), s.Key(KeyboardKey.S));

        // Raylib's stick y grows downwards; pushing the stick away reads positive like the up arrow.
        m.Horizontal = Math.Clamp(keysH + stick.X, -1f, 1f);
        m.Vertical = Math.Clamp(keysV - stick.Y, -1f, 1f);
        m.Acceleration = Math.Clamp(keysA + rt - lt, -1f, 1f);
        m.Jump = s.Key(KeyboardKey.Space) || (s.GamepadPresent && s.Button(GamepadButton.RightFaceDown)) ? 1f : 0f;
        m.MouseX = s.MouseDelta.X * MouseAxisScale;
        m.MouseY = -s.MouseDelta.Y * MouseAxisScale;
        if (s.GamepadPresent)
        {
            // The right stick turns the camera like a mouse would.
            var rs = DeadZone(s.RightStick, StickDeadZone);
            m.MouseX += rs.X * RightStickScale;
            m.MouseY -= rs.Y * RightStickScale;
        }
        m.Tilt = Tilt(s.MousePosition, s.Width, s.Height, tiltSensitivity);
        return m;
    }

    /// <summary>Fills <paramref name="down"/> (indexed by key code) with the keys the game should see held.</summary>
    public static void MapKeys(DeviceSnapshot s, bool[] down)
    {
        Array.Clear(down);
        foreach (var (dev, eng) in KeyTable) if (s.Key(dev)) down[(int)eng] = true;
        if (s.MouseLeft) down[(int)KeyCode.Mouse0] = true;
        if (s.MouseRight) down[(int)KeyCode.Mouse1] = true;
        if (s.MouseMiddle) down[(int)KeyCode.Mouse2] = true;
        if (!s.GamepadPresent) return;
        foreach (var (dev, eng) in ButtonTable) if (s.Button(dev)) down[(int)eng] = true;
        for (int b = 0; b < 10; b++)
            if (s.Buttons[ButtonForJoystickIndex(b)]) down[(int)KeyCode.JoystickButton0 + b] = true;
    }

    // Unity's joystick button numbers for an Xbox pad: A B X Y LB RB Back Start LS RS.
    static int ButtonForJoystickIndex(int i) => (int)(i switch
    {
        0 => GamepadButton.RightFaceDown, 1 => GamepadButton.RightFaceRight, 2 => GamepadButton.RightFaceLeft,
        3 => GamepadButton.RightFaceUp, 4 => GamepadButton.LeftTrigger1, 5 => GamepadButton.RightTrigger1,
        6 => GamepadButton.MiddleLeft, 7 => GamepadButton.MiddleRight, 8 => GamepadButton.LeftThumb,
        _ => GamepadButton.RightThumb,
    });

    /// <summary>
    /// The mouse as a tilted device: right of centre rolls right (x up to sin 60°), above centre pitches
    /// forward (y positive, like pushing the joystick); the centre reads level, (0, 0, -1).
    /// </summary>
    public static Vector3 Tilt(Vector2 mouse, int width, int height, float sensitivity = 1f)
    {
        if (width <= 0 || height <= 0) return new Vector3(0f, 0f, -1f);
        // A higher sensitivity reaches full tilt before the window edge.
        float k = float.IsFinite(sensitivity) && sensitivity > 0f ? sensitivity : 1f;
        float nx = Math.Clamp(k * (mouse.X - width * 0.5f) / (width * 0.5f), -1f, 1f);
        float ny = Math.Clamp(k * (height * 0.5f - mouse.Y) / (height * 0.5f), -1f, 1f);
        nx = DeadZone1(nx, TiltDeadZone);
        ny = DeadZone1(ny, TiltDeadZone);
        float max = MaxTiltDegrees * MathF.PI / 180f;
        float roll = nx * max, pitch = ny * max;
        var v = new Vector3(MathF.Sin(roll) * MathF.Cos(pitch), MathF.Sin(pitch), -MathF.Cos(roll) * MathF.Cos(pitch));
        return Vector3.Normalize(v);
    }

    static float Pair(bool positive, bool negative) => (positive ? 1f : 0f) - (negative ? 1f : 0f);

    static float Trigger(float t) => t <= TriggerDeadZone ? 0f : Math.Min(1f, (t - TriggerDeadZone) / (1f - TriggerDeadZone));

    /// <summary>Radial dead zone, rescaled so the response starts at 0 at its edge.</summary>
    public static Vector2 DeadZone(Vector2 v, float dz)
    {
        float len = v.Length();
        if (!(len > dz)) return Vector2.Zero;
        float scaled = Math.Min(1f, (len - dz) / (1f - dz));
        return v / len * scaled;
    }

    static float DeadZone1(float v, float dz)
    {
        float a = MathF.Abs(v);
        return a <= dz ? 0f : MathF.Sign(v) * (a - dz) / (1f - dz);
    }
}
