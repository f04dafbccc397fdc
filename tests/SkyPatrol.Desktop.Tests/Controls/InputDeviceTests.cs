/*
 * Feeds InputMapping hand-made input, with no window or real device. DeviceUsed judges a snapshot
 * against the key and pad state kept from the call before, so each case calls it twice with the
 * same state objects and checks only the second answer. The tilt test works out its expected value
 * from the mapping's own dead zone and largest angle, so it still holds when those are tuned.
 */
using System.Numerics;
using Raylib_cs;
using SkyPatrol.Desktop.Controls;

namespace SkyPatrol.Desktop.Tests.Controls;

/// <summary>Which device the player just used (the HUD follows it) and the mouse-tilt sensitivity.</summary>
public class InputDeviceTests
{
    /// <summary>Two snapshots in a row: what is held in the first, then in the second; the device seen on the second.</summary>
    public static IEnumerable<object[]> Cases => new[]
    {
        new object[] { "nothing", (Action<DeviceSnapshot>)(_ => { }), (Action<DeviceSnapshot>)(_ => { }), null },
        new object[] { "a key goes down", (Action<DeviceSnapshot>)(_ => { }), (Action<DeviceSnapshot>)(s => s.Keys[(int)KeyboardKey.W] = true), InputDevice.Keyboard },
        new object[] { "a key held", (Action<DeviceSnapshot>)(s => s.Keys[(int)KeyboardKey.W] = true), (Action<DeviceSnapshot>)(s => s.Keys[(int)KeyboardKey.W] = true), null },
        new object[] { "a pad button goes down", (Action<DeviceSnapshot>)(Pad), (Action<DeviceSnapshot>)(s => { Pad(s); s.Buttons[(int)GamepadButton.RightFaceDown] = true; }), InputDevice.Gamepad },
        new object[] { "the stick leaves its dead zone", (Action<DeviceSnapshot>)(Pad), (Action<DeviceSnapshot>)(s => { Pad(s); s.LeftStick = new Vector2(0.6f, 0f); }), InputDevice.Gamepad },
        new object[] { "the stick rests off centre", (Action<DeviceSnapshot>)(s => { Pad(s); s.LeftStick = new Vector2(0.6f, 0f); }), (Action<DeviceSnapshot>)(s => { Pad(s); s.LeftStick = new Vector2(0.6f, 0f); }), null },
        new object[] { "a stick inside its dead zone", (Action<DeviceSnapshot>)(Pad), (Action<DeviceSnapshot>)(s => { Pad(s); s.LeftStick = new Vector2(0.1f, 0f); }), null },
        new object[] { "a trigger pulled", (Action<DeviceSnapshot>)(Pad), (Action<DeviceSnapshot>)(s => { Pad(s); s.RightTrigger = 0.5f; }), InputDevice.Gamepad },
        new object[] { "buttons of an unplugged pad", (Action<DeviceSnapshot>)(_ => { }), (Action<DeviceSnapshot>)(s => s.Buttons[(int)GamepadButton.RightFaceDown] = true), null },
        new object[] { "a key while the stick is held", (Action<DeviceSnapshot>)(s => { Pad(s); s.LeftStick = new Vector2(0.6f, 0f); }), (Action<DeviceSnapshot>)(s => { Pad(s); s.LeftStick = new Vector2(0.6f, 0f); s.Keys[(int)KeyboardKey.F] = true; }), InputDevice.Keyboard },
    };

    /// <summary>
    /// Marks the pad as plugged in. Without this flag a pressed button must name no device.
    /// </summary>
    static void Pad(DeviceSnapshot s) => s.GamepadPresent = true;

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_fresh_press_or_push_names_the_device(string what, Action<DeviceSnapshot> first, Action<DeviceSnapshot> second, InputDevice? expected)
    {
        // Memory shared by both calls. The first call's answer is dropped; it only records what is
        // already held, so that W held in both snapshots gives null and not Keyboard.
        var keys = new bool[DeviceSnapshot.KeySlots];
        var pad = new PadState();
        var s = new DeviceSnapshot();
        first(s);
        InputMapping.DeviceUsed(s, keys, pad);
        // The same snapshot object serves both steps. Without clearing it, input from the first
        // step would still be held in the second.
        s.Clear();
        second(s);
        Assert.True(expected == InputMapping.DeviceUsed(s, keys, pad), what);
    }

    /// <summary>
    /// At x = 960 the mouse is 320 of 640 pixels from the centre, half way. Times a sensitivity of
    /// 2 that is a share of 1, and times 0.5 it is 0.25.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, 0.25f)]
    public void Tilt_sensitivity_reaches_full_tilt_sooner(float sensitivity, float share)
    {
        // The mouse halfway to the right edge: the tilt's share of the full 60 degrees grows with the sensitivity.
        var t = InputMapping.Tilt(new Vector2(960f, 360f), 1280, 720, sensitivity);
        float full = MathF.Sin(InputMapping.MaxTiltDegrees * MathF.PI / 180f);
        float dz = InputMapping.TiltDeadZone;
        // The dead zone is cut off and the rest stretched back to 0..1 before it scales the angle.
        // A share of 1 gives (1 - dz) / (1 - dz) = 1, the full tilt. The sine turns the angle into
        // the x part of a unit vector.
        float expected = MathF.Sin((Math.Min(1f, share) - dz) / (1f - dz) * InputMapping.MaxTiltDegrees * MathF.PI / 180f);
        Assert.Equal(expected, t.X, 3);
        Assert.True(t.X <= full + 1e-4f);
    }
}
