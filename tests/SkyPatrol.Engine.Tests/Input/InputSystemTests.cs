/*
 * Drives InputSystem the way a platform backend would, by feeding raw keys, axes, pointers, tilt
 * and typing, then stepping a TestWorld and reading the result. Key, touch and device-axis changes
 * are queued or eased and become visible when a frame runs, so most tests alternate feeding, Frame
 * and asserting. Overrides, on-screen axis values, tilt, screen size and keyboard typing are read
 * back without a frame in between.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.Input;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Input;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

public class InputSystemTests
{
    [Fact]
    public void Key_down_and_up_last_exactly_one_frame_and_held_in_between()
    {
        using var tw = new TestWorld();
        var input = InputSystem.For(tw.World);
        tw.Frame();
        // The change is made between frames, so the following Frame is the one that reports the
        // key as down.
        input.SetKeyState(KeyCode.W, true);
        tw.Frame();
        Assert.True(input.GetKeyDown(KeyCode.W));
        Assert.True(input.GetKey(KeyCode.W));
        tw.Frame();
        Assert.False(input.GetKeyDown(KeyCode.W));
        Assert.True(input.GetKey(KeyCode.W));
        input.SetKeyState(KeyCode.W, false);
        tw.Frame();
        Assert.True(input.GetKeyUp(KeyCode.W));
        Assert.False(input.GetKey(KeyCode.W));
        tw.Frame();
        Assert.False(input.GetKeyUp(KeyCode.W));
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_still_gives_a_down_frame_then_an_up_frame()
    {
        using var tw = new TestWorld();
        var input = InputSystem.For(tw.World);
        // Both changes arrive before a single frame. The release is held back so that game code
        // polling once per frame cannot miss the tap: down in the first frame, up in the second,
        // nothing in the third.
        input.SetKeyState(KeyCode.Escape, true);
        input.SetKeyState(KeyCode.Escape, false);
        tw.Frame();
        Assert.True(input.BackKeyDown);
        Assert.False(input.GetKeyUp(KeyCode.Escape));
        tw.Frame();
        Assert.False(input.BackKeyDown);
        Assert.True(input.GetKeyUp(KeyCode.Escape));
        Assert.False(input.GetKey(KeyCode.Escape));
        tw.Frame();
        Assert.False(input.GetKeyUp(KeyCode.Escape));
    }

    [Fact]
    public void Facade_reads_the_running_world()
    {
        using var tw = new TestWorld();
        InputSystem.For(tw.World).SetKeyState(KeyCode.Space, true);
        bool seenInUpdate = false;
        // The static facade has no world argument, so it is read from inside a component's Update,
        // while the frame is running. The |= keeps a hit from being overwritten by a later Update.
        tw.Create().AddComponent(new Probe(() => seenInUpdate |= Engine.Input.Input.GetKeyDown(KeyCode.Space)));
        tw.Frame();
        Assert.True(seenInUpdate);
    }

    /// <summary>
    /// Runs a delegate in Update, letting a test look at input from within the frame.
    /// </summary>
    sealed class Probe : Component
    {
        readonly Action _a;
        public Probe(Action a) { _a = a; }
        protected internal override void Update() => _a();
    }

    [Fact]
    public void Axis_eases_towards_the_device_value_falls_back_with_gravity_and_snaps_on_reversal()
    {
        using var tw = new TestWorld();
        var input = InputSystem.For(tw.World);
        input.SetBackendAxis("Horizontal", 1f);
        tw.Frame(0.1f);
        Assert.Equal(0.3f, input.GetAxis("Horizontal"), 3);     // sensitivity 3 per second
        Assert.Equal(1f, input.GetAxisRaw("Horizontal"));
        // Five more steps of 0.3 would carry 0.3 to 1.8; the axis stops at the device value of 1.
        tw.Frames(5, 0.1f);
        Assert.Equal(1f, input.GetAxis("Horizontal"), 3);

        // Without the snap, one step from 1 towards -1 would give 0.7. Resetting to 0 first gives
        // 0 - 3 * 0.1 = -0.3.
        input.SetBackendAxis("Horizontal", -1f);
        tw.Frame(0.1f);
        Assert.Equal(-0.3f, input.GetAxis("Horizontal"), 3);    // snapped through zero, then eased

        input.SetBackendAxis("Horizontal", 0f);
        tw.Frame(0.05f);
        Assert.Equal(-0.15f, input.GetAxis("Horizontal"), 3);   // gravity 3 per second back to rest
        // Only 0.15 is left and each frame can remove 0.3, so the value must stop at exactly 0
        // instead of swinging to the positive side.
        tw.Frames(3, 0.1f);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Override_replaces_the_device_until_cleared_and_on_screen_values_add_for_two_frames()
    {
        using var tw = new TestWorld();
        var input = InputSystem.For(tw.World);
        input.SetBackendAxis("Acceleration", 0.8f);
        // The device axis is eased, so it needs several frames to climb to 0.8 before the override
        // is tried.
        tw.Frames(30);
        Assert.Equal(0.8f, input.GetAxis("Acceleration"), 3);

        input.SetAxisOverride("Acceleration", -0.5f);
        Assert.Equal(-0.5f, input.GetAxis("Acceleration"));
        Assert.Equal(-0.5f, input.GetAxisRaw("Acceleration"));
        tw.Frames(10);
        Assert.Equal(-0.5f, input.GetAxis("Acceleration"));
        // No frame runs between clearing and reading, so 0.8 can come back at once only because
        // the eased device value was kept beneath the override.
        input.SetAxisOverride("Acceleration", null);
        Assert.Equal(0.8f, input.GetAxis("Acceleration"), 3);

        input.SetFrameAxis("Acceleration", 0.5f);
        Assert.Equal(1f, input.GetAxis("Acceleration"));          // 0.8 + 0.5 clamps to 1
        tw.Frame();
        Assert.Equal(1f, input.GetAxis("Acceleration"));          // still there for the next frame's fixed steps
        tw.Frame();
        Assert.Equal(0.8f, input.GetAxis("Acceleration"), 3);     // gone unless written again
    }

    [Fact]
    public void Mouse_axes_pass_deltas_straight_through_unclamped()
    {
        using var tw = new TestWorld();
        var input = InputSystem.For(tw.World);
        // An eased axis would reach at most 1 here. A mouse delta is movement for one frame, so
        // easing or clamping it would lose distance.
        input.SetBackendAxis("Mouse X", 4.5f);
        tw.Frame();
        Assert.Equal(4.5f, input.GetAxis("Mouse X"));
    }

    [Fact]
    public void Unknown_axis_reads_zero_and_logs_once()
    {
        using var tw = new TestWorld();
        var input = InputSystem.For(tw.World);
        var log = new List<string>();
        // The second read must stay silent, or an axis polled every frame would flood the log. The
        // capture is reset in finally so that later work on this thread does not write into this
        // list.
        Debug.ThreadCapture = log;
        try
        {
            Assert.Equal(0f, input.GetAxis("Nope"));
            Assert.Equal(0f, input.GetAxis("Nope"));
        }
        finally { Debug.ThreadCapture = null; }
        Assert.Single(log, l => l.Contains("Nope"));
    }

    [Fact]
    public void Touches_go_through_began_moved_stationary_ended_and_leave()
    {
        using var tw = new TestWorld();
        var input = InputSystem.For(tw.World);
        input.PointerDown(0, new Vector2(100, 100));
        tw.Frame();
        Assert.Equal(1, input.TouchCount);
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
        input.PointerMove(0, new Vector2(110, 95));
        tw.Frame();
        var t = input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, t.Phase);
        // The delta is the new position minus the previous one: (110, 95) - (100, 100) = (10, -5).
        Assert.Equal(new Vector2(10, -5), t.DeltaPosition);
        tw.Frame();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        input.PointerUp(0, new Vector2(110, 95));
        tw.Frame();
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        // Ended is reported for one frame before the touch is removed, while the mouse position
        // stays at the last pointer position.
        tw.Frame();
        Assert.Equal(0, input.TouchCount);
        Assert.Equal(new Vector2(110, 95), input.MousePosition);
    }

    [Fact]
    public void A_tap_inside_one_frame_begins_then_ends_next_frame_and_two_fingers_are_separate()
    {
        using var tw = new TestWorld();
        var input = InputSystem.For(tw.World);
        // Finger 3 goes down and up before the frame, so its Ended phase waits for the next one.
        // Finger 4 is never lifted, which leaves a count of 1 once finger 3 is gone. Touches are
        // looked up by id because an index can shift when another finger leaves.
        input.PointerDown(3, new Vector2(10, 10));
        input.PointerUp(3, new Vector2(10, 10));
        input.PointerDown(4, new Vector2(50, 50));
        tw.Frame();
        Assert.Equal(2, input.TouchCount);
        Assert.True(input.TryGetTouchById(3, out var a));
        Assert.Equal(TouchPhase.Began, a.Phase);
        tw.Frame();
        Assert.True(input.TryGetTouchById(3, out a));
        Assert.Equal(TouchPhase.Ended, a.Phase);
        Assert.True(input.TryGetTouchById(4, out var b));
        Assert.Equal(TouchPhase.Stationary, b.Phase);
        tw.Frame();
        Assert.Equal(1, input.TouchCount);
    }

    [Fact]
    public void A_quick_second_tap_at_the_same_spot_counts_as_tap_two()
    {
        using var tw = new TestWorld();
        var input = InputSystem.For(tw.World);
        input.PointerDown(0, new Vector2(10, 10)); tw.Frame();
        input.PointerUp(0, new Vector2(10, 10)); tw.Frame();
        // The second press is 2 units away from the first and two frames later, close enough in
        // place and time to continue the tap count.
        input.PointerDown(0, new Vector2(12, 10)); tw.Frame();
        Assert.Equal(2, input.GetTouch(0).TapCount);
    }

    [Fact]
    public void Tilt_and_screen_size_are_read_back_and_bad_values_ignored()
    {
        using var tw = new TestWorld();
        var input = InputSystem.For(tw.World);
        Assert.Equal(new Vector3(0, 0, -1), input.Acceleration);
        input.SetTilt(new Vector3(0.5f, -0.2f, -0.8f));
        // One NaN component rejects the whole vector, so the earlier tilt stays intact.
        input.SetTilt(new Vector3(float.NaN, 0, 0));
        Assert.Equal(new Vector3(0.5f, -0.2f, -0.8f), input.Acceleration);
        int v = input.ScreenVersion;
        input.SetScreenSize(1920, 1080);
        // A zero width is refused without touching the size or the version, so the two calls raise
        // the version by just one.
        input.SetScreenSize(0, 1080);
        Assert.Equal((1920, 1080), (input.ScreenWidth, input.ScreenHeight));
        Assert.Equal(v + 1, input.ScreenVersion);
    }

    [Fact]
    public void On_screen_keyboard_takes_typing_and_reports_done_or_cancelled()
    {
        using var tw = new TestWorld();
        var input = InputSystem.For(tw.World);
        var k = TouchScreenKeyboard.Open("", KeyboardType.Default, false, false, false, true, "Enter developer mode password..");
        Assert.True(k.Active);
        Assert.Equal(KeyboardStatus.Visible, k.Status);
        Assert.Equal("Enter developer mode password..", k.DisplayText);
        // The line break is dropped, giving "abc1", and Backspace then removes the 1. Had the
        // break been kept, the text would not end up as "abc".
        input.Keyboard.Type("abc\n1");
        input.Keyboard.Backspace();
        Assert.Equal("abc", k.Text);
        input.Keyboard.Submit();
        Assert.Equal(KeyboardStatus.Done, k.Status);
        Assert.False(k.Active);
        // The frame releases the finished prompt from the input system, but the caller's reference
        // keeps its status and text, so a result can still be collected later.
        tw.Frame();
        Assert.Null(input.Keyboard);
        Assert.Equal("abc", k.Text);

        var k2 = TouchScreenKeyboard.Open("x", "");
        var k3 = TouchScreenKeyboard.Open("", "");
        Assert.Equal(KeyboardStatus.Canceled, k2.Status);   // replaced by the newer prompt
        k3.Cancel();
        Assert.Equal(KeyboardStatus.Canceled, k3.Status);
        // Typing that arrives after the prompt has closed is ignored.
        k3.Type("late");
        Assert.Equal("", k3.Text);
    }
}
