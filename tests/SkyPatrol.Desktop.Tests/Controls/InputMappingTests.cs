/*
 * Checks the step from a raw device snapshot to what the game reads: axes, key codes and a tilt
 * vector. Most tests take a neutral snapshot from Keys, set a few keys, pad or mouse values on it
 * and pass it to MapAxes or MapKeys; MapKeys writes into an array that the caller owns. Tilt needs
 * no snapshot, only a mouse position and the window size. No window has to be open for this.
 */
using System.Numerics;
using Raylib_cs;
using SkyPatrol.Desktop.Controls;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Desktop.Tests.Controls;

public class InputMappingTests
{
    /// <summary>
    /// The mouse starts at 640, 360, the middle of a 1280×720 window, and no pad is plugged in.
    /// Called without keys it gives a neutral snapshot.
    /// </summary>
    static DeviceSnapshot Keys(params KeyboardKey[] keys)
    {
        var s = new DeviceSnapshot { MousePosition = new Vector2(640, 360) };
        foreach (var k in keys) s.Keys[(int)k] = true;
        return s;
    }

    /// <summary>
    /// Columns are the held keys, then horizontal, vertical, acceleration and jump. W and S act on
    /// acceleration, while the up and down arrows act on vertical. Opposite keys cancel even across
    /// the two groups: A with the right arrow gives 0.
    /// </summary>
    public static IEnumerable<object[]> KeyAxes => new[]
    {
        new object[] { new[] { KeyboardKey.W }, 0f, 0f, 1f, 0f },
        new object[] { new[] { KeyboardKey.S }, 0f, 0f, -1f, 0f },
        new object[] { new[] { KeyboardKey.W, KeyboardKey.S }, 0f, 0f, 0f, 0f },
        new object[] { new[] { KeyboardKey.A }, -1f, 0f, 0f, 0f },
        new object[] { new[] { KeyboardKey.D }, 1f, 0f, 0f, 0f },
        new object[] { new[] { KeyboardKey.Right }, 1f, 0f, 0f, 0f },
        new object[] { new[] { KeyboardKey.A, KeyboardKey.Right }, 0f, 0f, 0f, 0f },
        new object[] { new[] { KeyboardKey.Up }, 0f, 1f, 0f, 0f },
        new object[] { new[] { KeyboardKey.Down }, 0f, -1f, 0f, 0f },
        new object[] { new[] { KeyboardKey.Space }, 0f, 0f, 0f, 1f },
        new object[] { new[] { KeyboardKey.W, KeyboardKey.D, KeyboardKey.Up, KeyboardKey.Space }, 1f, 1f, 1f, 1f },
        new object[] { Array.Empty<KeyboardKey>(), 0f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(KeyAxes))]
    public void Keyboard_drives_the_axes(KeyboardKey[] keys, float h, float v, float acc, float jump)
    {
        var a = InputMapping.MapAxes(Keys(keys));
        Assert.Equal(h, a.Horizontal);
        Assert.Equal(v, a.Vertical);
        Assert.Equal(acc, a.Acceleration);
        Assert.Equal(jump, a.Jump);
    }

    /// <summary>
    /// The stick's y changes sign on the way, so a raw -1 gives a vertical of 1. The triggers work
    /// against each other: both fully pulled give an acceleration of 0.
    /// </summary>
    [Theory]
    // stick x, stick y (down positive), left trigger, right trigger → horizontal, vertical, acceleration
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, -1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0.1f, 0.1f, 0f, 0f, 0f, 0f, 0f)]        // inside the dead zone
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 0.03f, 0.03f, 0f, 0f, 0f)]      // resting triggers
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f)]
    public void Gamepad_drives_the_axes(float sx, float sy, float lt, float rt, float h, float v, float acc)
    {
        var s = Keys();
        // Stick and triggers are read only while this flag is set, so each pad test has to set it.
        s.GamepadPresent = true;
        s.LeftStick = new Vector2(sx, sy);
        s.LeftTrigger = lt; s.RightTrigger = rt;
        var a = InputMapping.MapAxes(s);
        Assert.Equal(h, a.Horizontal, 4);
        Assert.Equal(v, a.Vertical, 4);
        Assert.Equal(acc, a.Acceleration, 4);
    }

    [Fact]
    public void Keyboard_and_stick_add_up_and_stay_in_range()
    {
        var s = Keys(KeyboardKey.D);
        s.GamepadPresent = true;
        s.LeftStick = new Vector2(1f, 0f);
        // The key gives 1 and the stick another 1, so the sum of 2 has to be cut back to 1.
        Assert.Equal(1f, InputMapping.MapAxes(s).Horizontal);
        s.GamepadPresent = false;   // an unplugged pad's stale values are ignored
        s.LeftStick = new Vector2(-1f, 0f);
        // If the stale -1 were still read it would cancel the key and give 0.
        Assert.Equal(1f, InputMapping.MapAxes(s).Horizontal);
    }

    [Theory]
    [InlineData(KeyboardKey.Q, KeyCode.Q)]
    [InlineData(KeyboardKey.E, KeyCode.E)]
    [InlineData(KeyboardKey.F, KeyCode.F)]
    [InlineData(KeyboardKey.J, KeyCode.J)]
    [InlineData(KeyboardKey.C, KeyCode.C)]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.Up, KeyCode.UpArrow)]
    [InlineData(KeyboardKey.Seven, KeyCode.Alpha7)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.LeftShift, KeyCode.LeftShift)]
    public void Keys_reach_the_game_as_key_codes(KeyboardKey device, KeyCode expected)
    {
        // Indexed by the value of KeyCode, so the array must have Count slots.
        var down = new bool[(int)KeyCode.Count];
        InputMapping.MapKeys(Keys(device), down);
        Assert.True(down[(int)expected]);
        // A key may set its own code and no other, so a double mapping fails here.
        Assert.Equal(1, down.Count(d => d));
    }

    [Theory]
    [InlineData(GamepadButton.RightFaceDown, KeyCode.Space)]
    [InlineData(GamepadButton.RightFaceLeft, KeyCode.F)]
    [InlineData(GamepadButton.RightFaceUp, KeyCode.J)]
    [InlineData(GamepadButton.RightFaceRight, KeyCode.C)]
    [InlineData(GamepadButton.LeftTrigger1, KeyCode.Q)]
    [InlineData(GamepadButton.RightTrigger1, KeyCode.E)]
    [InlineData(GamepadButton.MiddleRight, KeyCode.Escape)]
    public void Pad_buttons_stand_in_for_keys(GamepadButton button, KeyCode expected)
    {
        var s = Keys();
        s.GamepadPresent = true;
        s.Buttons[(int)button] = true;
        var down = new bool[(int)KeyCode.Count];
        InputMapping.MapKeys(s, down);
        Assert.True(down[(int)expected]);
        s.GamepadPresent = false;
        // The array still holds true from the call before, so MapKeys has to clear old entries and
        // not just set new ones. Otherwise a released key would stay down.
        InputMapping.MapKeys(s, down);
        Assert.False(down[(int)expected]);
    }

    [Fact]
    public void Pad_A_is_the_handbrake_and_mouse_buttons_are_keys()
    {
        var s = Keys();
        s.GamepadPresent = true;
        s.Buttons[(int)GamepadButton.RightFaceDown] = true;
        s.MouseRight = true;
        // One button shows up in three places: as the jump axis here, as JoystickButton0 below,
        // and as Space in the test above.
        Assert.Equal(1f, InputMapping.MapAxes(s).Jump);
        var down = new bool[(int)KeyCode.Count];
        InputMapping.MapKeys(s, down);
        Assert.True(down[(int)KeyCode.Mouse1]);
        Assert.True(down[(int)KeyCode.JoystickButton0]);
    }

    [Fact]
    public void Mouse_motion_gives_mouse_axes_with_y_up()
    {
        var s = Keys();
        // Ten pixels make one unit: 20 to the right give 2, and 10 down give -1 because the
        // device's y grows downwards.
        s.MouseDelta = new Vector2(20f, 10f);
        var a = InputMapping.MapAxes(s);
        Assert.Equal(2f, a.MouseX, 4);
        Assert.Equal(-1f, a.MouseY, 4);
    }

    [Fact]
    public void The_right_stick_pushed_all_the_way_reads_as_the_cockpit_looks_full_round()
    {
        var s = Keys();
        s.GamepadPresent = true;
        s.RightStick = new Vector2(1f, 0f);
        // The expected value is the cockpit view's own constant, so the mapping and the view
        // cannot drift apart unnoticed.
        Assert.Equal(CockpitLook.StickFullScale, InputMapping.MapAxes(s).MouseX, 4);
        s.RightStick = new Vector2(0f, -1f);   // away from the player (raylib's y grows downwards): look up
        Assert.Equal(CockpitLook.StickFullScale, InputMapping.MapAxes(s).MouseY, 4);
    }

    [Theory]
    // mouse x, y in a 1280×720 window → sign of tilt x and y
    [InlineData(640f, 360f, 0, 0)]
    [InlineData(1280f, 360f, 1, 0)]
    [InlineData(0f, 360f, -1, 0)]
    [InlineData(640f, 0f, 0, 1)]
    [InlineData(640f, 720f, 0, -1)]
    [InlineData(650f, 365f, 0, 0)]     // inside the dead zone
    public void Mouse_offset_stands_in_for_tilt(float mx, float my, int sx, int sy)
    {
        // The result is a direction of length 1 that points along -z at rest. Its z must stay
        // negative even with the mouse at the window's edge.
        var t = InputMapping.Tilt(new Vector2(mx, my), 1280, 720);
        Assert.Equal(1f, t.Length(), 3);
        // Math.Sign gives 1 or -1 for the tiniest remainder, so the value is first rounded to four
        // places.
        Assert.Equal(sx, Math.Sign(MathF.Round(t.X, 4)));
        Assert.Equal(sy, Math.Sign(MathF.Round(t.Y, 4)));
        Assert.True(t.Z < 0f);
        // Inside the dead zone the vector must be exactly at rest, not merely close: 650, 365 is
        // 10 and 5 pixels off centre and still gives no tilt.
        if (sx == 0 && sy == 0) Assert.Equal(new Vector3(0, 0, -1), t);
    }
}
