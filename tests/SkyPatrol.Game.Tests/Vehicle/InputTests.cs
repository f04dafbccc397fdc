/*
 * Checks how the on-screen stick, the pedal and yaw buttons and device tilt turn into input axes,
 * and how those axes reach a car controller. The stick, pedal and axis tests build an InputRig,
 * whose constructor creates the InputManager and a wired TouchJoystick and runs one frame; they
 * then call the handlers directly and read the result through GetAxis. The yaw and tilt tests use
 * SpineRig instead, which also offers a car and game state. Values that come from the engine's
 * input system need a frame before they are read.
 */
using System.Numerics;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Tests.Core;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.Tests.Vehicle;

public class InputTests
{
    /// <summary>
    /// Holds the world for one test. The stick's knob object and sprite are assigned before the
    /// first frame runs, so tests start from a fully wired stick.
    /// </summary>
    sealed class InputRig : IDisposable
    {
        public readonly TestWorld Tw = new();
        public readonly InputManager Input;
        public readonly TouchJoystick Stick;
        public readonly UISprite Knob;
        public List<string> Log => Tw.Log;

        public InputRig()
        {
            Input = Tw.Create("Input").AddComponent<InputManager>();
            var area = Tw.Create("JoystickArea");
            var knobGo = Tw.Create("Knob", area.Transform);
            Knob = knobGo.AddComponent<UISprite>();
            Stick = area.AddComponent<TouchJoystick>();
            Stick.JoystickObject = knobGo;
            Stick.JoystickSprite = Knob;
            Tw.Frame();
        }

        public float H => Input.GetAxis("Horizontal");
        public float V => Input.GetAxis("Vertical");
        /// <summary>
        /// Raw engine input. Overrides set here are one source of an axis; Input.SetAxis writes the
        /// touch value, which GetAxis adds on top.
        /// </summary>
        public InputSystem Engine => Tw.World.Service<InputSystem>();

        public void Dispose() => Tw.Dispose();
    }

    [Theory]
    [InlineData(80f, 0f, 1f, 0f)]
    [InlineData(30f, 0f, 0.6f, 0f)]
    [InlineData(0f, -80f, 0f, -1f)]
    [InlineData(80f, 80f, 0.7071f, 0.7071f)]
    [InlineData(-40f, 30f, -0.8f, 0.6f)]
    public void Joystick_stays_within_its_radius_along_the_drag_direction(float dx, float dy, float h, float v)
    {
        // The knob travels 50 units and the axis is offset / 50. A drag of 30 gives 0.6; (80, 80)
        // is cut to length 50 along its own diagonal, giving 0.7071 on both axes; (-40, 30) is
        // exactly 50 long and passes uncut as -0.8 and 0.6.
        using var rig = new InputRig();
        rig.Stick.OnDrag(new Vector2(dx, dy));
        Assert.Equal(h, rig.H, 3);
        Assert.Equal(v, rig.V, 3);
        // The sprite must follow the clamped value, not the finger: after (80, 80) the knob sits
        // at x = 35.4.
        Assert.Equal(new Vector3(h * 50f, v * 50f, 0f).X, rig.Knob.Transform.LocalPosition.X, 1);
    }

    [Fact]
    public void Drag_past_the_rim_must_come_back_as_far_before_the_knob_moves()
    {
        using var rig = new InputRig();
        // OnDrag takes a movement, not a position, and the sum is kept unclamped: 80 - 20 = 60 is
        // still past the rim at 50, so the axis stays 1. The next -20 brings the sum to 40, which
        // reads 40 / 50 = 0.8.
        rig.Stick.OnDrag(new Vector2(80f, 0f));
        rig.Stick.OnDrag(new Vector2(-20f, 0f));
        Assert.Equal(1f, rig.H, 3);
        rig.Stick.OnDrag(new Vector2(-20f, 0f));
        Assert.Equal(0.8f, rig.H, 3);
        rig.Stick.OnDragEnd();
        Assert.Equal(0f, rig.H);
        Assert.Equal(Vector2.Zero, rig.Stick.CurPos);
    }

    [Fact]
    public void A_stalled_joystick_cannot_go_below_the_centre_line()
    {
        using var rig = new InputRig();
        rig.Stick.isStalled = true;
        rig.Stick.OnDrag(new Vector2(0f, -60f));
        Assert.Equal(0f, rig.V);
        // Starts the upward drag from the centre, so its 60 units are measured from zero whatever
        // the downward drag left behind.
        rig.Stick.OnDragEnd();
        rig.Stick.OnDrag(new Vector2(0f, 60f));
        Assert.Equal(1f, rig.V, 3);
    }

    [Fact]
    public void A_disabled_joystick_ignores_drags_but_reset_still_centres_it()
    {
        using var rig = new InputRig();
        rig.Stick.OnDrag(new Vector2(30f, 0f));
        rig.Stick.ToggleJoystickControl(false);
        Assert.False(rig.Knob.Enabled);
        // Both calls are swallowed while the control is off: the axis stays at 0.6 instead of
        // rising to 1 (30 + 30 is past the rim) or falling to 0.
        rig.Stick.OnDrag(new Vector2(30f, 0f));
        rig.Stick.OnDragEnd();
        Assert.Equal(0.6f, rig.H, 3);
        rig.Stick.ResetPosition();
        Assert.Equal(0f, rig.H);
    }

    [Fact]
    public void A_second_joystick_warns_and_removes_itself()
    {
        using var rig = new InputRig();
        var extra = rig.Tw.Create("Joystick2");
        extra.AddComponent<TouchJoystick>();
        // After this frame the duplicate's whole GameObject is gone, not just the component, and
        // Instance must still point at the first stick.
        rig.Tw.Frame();
        Assert.Same(rig.Stick, TouchJoystick.Instance);
        Assert.True(extra.IsDestroyed);
        Assert.Contains(rig.Log, l => l.Contains("more than once"));
    }

    [Fact]
    public void Pedals_hold_the_value_of_the_last_press_and_any_release_zeroes_it()
    {
        using var rig = new InputRig();
        var accel = rig.Tw.Create("Accel").AddComponent<VehicleAccelButtonHandler>();
        var brake = rig.Tw.Create("Brake").AddComponent<VehicleAccelButtonHandler>();
        brake.ButtonType = VehicleAccelButtonHandler.Type.Break;
        accel.OnPress(true);
        Assert.Equal(1f, rig.Input.GetAxis("Acceleration"));
        // The pedals share one axis and do not track each other: brake overwrites 1 with -1, and
        // letting go of accel then writes 0 although brake is still down.
        brake.OnPress(true);
        Assert.Equal(-1f, rig.Input.GetAxis("Acceleration"));
        accel.OnPress(false);
        Assert.Equal(0f, rig.Input.GetAxis("Acceleration"));
        accel.OnPress(true);
        Assert.Equal(1f, rig.Input.GetAxis("Acceleration"));
        brake.OnPress(false);
        Assert.Equal(0f, rig.Input.GetAxis("Acceleration"));
    }

    [Fact]
    public void Engine_axis_and_touch_value_add_and_clamp()
    {
        using var rig = new InputRig();
        rig.Engine.SetAxisOverride("Horizontal", 0.8f);
        rig.Tw.Frame();
        Assert.Equal(0.8f, rig.Input.GetAxis("Horizontal"), 3);
        // The sum is clamped to -1..1: 0.8 + 0.5 = 1.3 reads 1, and 0.8 - 2.5 = -1.7 reads -1.
        rig.Input.SetAxis("Horizontal", 0.5f);
        Assert.Equal(1f, rig.Input.GetAxis("Horizontal"));
        rig.Input.SetAxis("Horizontal", -2.5f);
        Assert.Equal(-1f, rig.Input.GetAxis("Horizontal"));
        // An axis that was not set reads 0 rather than failing.
        Assert.Equal(0f, rig.Input.GetExtraAxisVal("NeverSet"));
        rig.Engine.SetAxisOverride("Vertical", 0.3f);
        rig.Tw.Frame();
        Assert.Equal(0.3f, rig.Input.GetAxis("Vertical"), 3);
        // Setting an axis again must update its entry, not append a second one.
        Assert.Single(rig.Input.InputExtra.FindAll(e => e.InputName == "Horizontal"));
    }

    [Fact]
    public void Yaw_buttons_write_the_cars_rotate_axis()
    {
        using var spine = new SpineRig();
        var left = new GameObject(spine.World, "Left").AddComponent<VehicleRotateButtonHandler>();
        var right = new GameObject(spine.World, "Right").AddComponent<VehicleRotateButtonHandler>();
        right.ButtonType = VehicleRotateButtonHandler.Type.Right;
        // Left keeps its default ButtonType, which writes the positive direction. Releasing right
        // writes 0 although left was not released.
        left.OnPress(true);
        Assert.Equal(1f, spine.Car.RotateAxis);
        right.OnPress(true);
        Assert.Equal(-1f, spine.Car.RotateAxis);
        right.OnPress(false);
        Assert.Equal(0f, spine.Car.RotateAxis);
    }

    [Fact]
    public void Tilt_calibrated_at_30_degrees_reads_neutral_there_and_pitch_when_flat()
    {
        using var spine = new SpineRig();
        var input = new GameObject(spine.World, "Input").AddComponent<InputManager>();
        var tilt = new GameObject(spine.World, "Tilt").AddComponent<AccelerometerManager>();
        var sys = spine.World.Service<InputSystem>();
        float a = 30f * Mathf.Deg2Rad;
        // Gravity for a device pitched by 30 degrees: (0, -0.5, -0.866). Once calibrated in this
        // pose, the reading must be (0, 0, -1), the vector used below for lying flat.
        var held = new Vector3(0f, -MathF.Sin(a), -MathF.Cos(a));
        sys.SetTilt(held);
        spine.Tw.Frame();
        tilt.SetCalibrationAngle();
        var neutral = tilt.GetAngle(true);
        Assert.Equal(0f, neutral.X, 3);
        Assert.Equal(0f, neutral.Y, 3);
        Assert.Equal(-1f, neutral.Z, 3);

        sys.SetTilt(new Vector3(0f, 0f, -1f));
        spine.Tw.Frame();
        var flat = tilt.GetAngle(true);
        Assert.Equal(0f, flat.X, 3);
        // Lying flat is now 30 degrees away from the calibrated pose, so Y has size sin 30 = 0.5.
        // Abs leaves its sign open.
        Assert.Equal(MathF.Sin(a), MathF.Abs(flat.Y), 2);
    }

    [Fact]
    public void Tilt_writes_the_axes_only_in_a_level_with_tilt_controls()
    {
        using var spine = new SpineRig();
        var input = new GameObject(spine.World, "Input").AddComponent<InputManager>();
        var tilt = new GameObject(spine.World, "Tilt").AddComponent<AccelerometerManager>();
        var sys = spine.World.Service<InputSystem>();
        sys.SetTilt(new Vector3(0.3f, 0f, -0.95f));
        spine.Game.SetControlMethod(ControlMethods.Tilt);
        // Tilt is selected but no level has been entered, so the sideways 0.3 must not reach the
        // axis.
        spine.Tw.Frames(10);
        Assert.Equal(0f, input.GetExtraAxisVal("Horizontal"));
        sys.SetTilt(new Vector3(0f, 0f, -1f));
        spine.Tw.Frame();
        spine.EnterFreeFlight();
        spine.Game.SetControlMethod(ControlMethods.Tilt);
        sys.SetTilt(new Vector3(0.3f, 0f, -0.95f));
        // The value is read after 30 frames and only has to exceed 0.2, so the test fixes the
        // direction of steering, not the exact response.
        spine.Tw.Frames(30);
        Assert.True(input.GetExtraAxisVal("Horizontal") > 0.2f, "tilt right steers right: " + input.GetExtraAxisVal("Horizontal"));
    }

    [Fact]
    public void Ground_steering_fades_out_as_the_stick_is_pulled_back()
    {
        using var rig = new InputRig();
        var car = rig.Tw.Create("Car");
        var ctl = car.AddComponent<StubController>();
        // Reads the axes during the frame and writes them to the controller on the same object, so
        // each axis change below needs a frame before it can be checked.
        car.AddComponent<VehicleUserInput>();
        rig.Input.SetAxis("Horizontal", 1f);
        rig.Input.SetAxis("Acceleration", -0.6f);
        rig.Tw.Frame();
        Assert.Equal(1f, ctl.SteerInput, 3);
        Assert.Equal(-0.6f, ctl.ThrottleInput, 3);
        // The fade is not linear over the whole pull, which would give 0.25 at -0.75: half the
        // steering must be left here, and none at -1.
        rig.Input.SetAxis("Vertical", -0.75f);
        rig.Tw.Frame();
        Assert.Equal(0.5f, ctl.SteerInput, 3);
        rig.Input.SetAxis("Vertical", -1f);
        rig.Tw.Frame();
        Assert.Equal(0f, ctl.SteerInput, 3);
    }
}
