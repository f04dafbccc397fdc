/*
 * Tests the flight rules one at a time on a small car with no gravity and no wheels. MiniCar
 * builds the body, wings and FlightHandler in its own TestWorld, and StubController tells them how
 * many wheels are on the ground. Some tests use StepAt to set a speed and run one physics step,
 * others step the world themselves, and others call a FlightHandler method directly and read its
 * result.
 */
using System.Numerics;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.Tests.Vehicle;

/// <summary>A controller stand-in whose grounded wheel count the test sets.</summary>
public sealed class StubController : Component, IVehicleController, IVehicleDamage
{
    public float ThrottleInput { get; set; }
    public float BrakeInput { get; set; }
    public float HandbrakeInput { get; set; }
    public float SteerInput { get; set; }
    /// <summary>
    /// Reads 0 throughout, so a flight result here cannot come from the controller's speed.
    /// </summary>
    public float Speed => 0f;
    public int GroundedWheelCount { get; set; }
    public bool ControllerEnabled { get; set; } = true;
    /// <summary>
    /// Counts calls, so a test can compare before and after a reset.
    /// </summary>
    public int Repairs;
    public void Repair() => Repairs++;
}

/// <summary>A weightless body in open space with the flight parts, for the flight step's rules.</summary>
public sealed class MiniCar : IDisposable
{
    public readonly TestWorld Tw = new();
    public readonly GameObject Go;
    public readonly Rigidbody Body;
    public readonly StubController Controller;
    public readonly WingStateHandler Wings;
    public readonly FlightHandler Flight;
    public readonly InputManager Input;

    public MiniCar()
    {
        Input = Tw.Create("Input").AddComponent<InputManager>();
        Go = Tw.Create("Car");
        Body = Go.AddComponent<Rigidbody>();
        Body.Mass = 1500f;
        Body.UseGravity = false;
        Go.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 4f);
        Controller = Go.AddComponent<StubController>();
        Wings = Go.AddComponent<WingStateHandler>();
        Flight = Go.AddComponent<FlightHandler>();
        // Called once the body, controller and wings are on the object, since it has to find them;
        // the frame after it runs before any test touches the car.
        Flight.FindParts();
        Tw.Frame();
    }

    /// <summary>Wings out at once (no blend), moving forward at <paramref name="speed"/>, then one physics step.</summary>
    public void StepAt(float speed, int grounded)
    {
        Wings.IsWingsDeployed = true;
        Controller.GroundedWheelCount = grounded;
        Body.Velocity = new Vector3(0f, 0f, speed);
        // Kept equal to the body's velocity, so the step starts from one consistent speed
        // whichever of the two it reads.
        Flight.PlaneSpeed = speed;
        // Cleared so that a value above 0 afterwards proves this very step added lift.
        Flight.UpLiftValue = 0f;
        // The frame lasts exactly one fixed step, so the physics runs once.
        Tw.Frame(GameTime.DefaultFixedDeltaTime);
    }

    public void Dispose() => Tw.Dispose();
}

public class FlightModelTests
{
    /// <summary>
    /// Flying takes at least 10 m/s and no wheel down. The last row passes the ground speed limit
    /// and still does not fly, because wheels are touching.
    /// </summary>
    [Theory]
    [InlineData(10f, 0, true)]
    [InlineData(9.99f, 0, false)]
    [InlineData(15f, 0, true)]
    [InlineData(15f, 1, false)]
    [InlineData(20.9f, 2, false)]
    [InlineData(21.1f, 4, false)]
    public void Flight_step_runs_from_10_metres_per_second_airborne_and_21_with_a_wheel_down(float speed, int grounded, bool flies)
    {
        using var car = new MiniCar();
        car.StepAt(speed, grounded);
        Assert.Equal(flies, car.Flight.IsFlying);
        // Lift is added whenever the step gets past the speed rules, on the ground too.
        bool stepRan = speed >= 10f && (grounded == 0 || speed / 60f >= 0.35f);
        // The ground limit of 0.35 on speed / 60 equals 21 m/s: 20.9 / 60 = 0.348 stops the step,
        // 21.1 / 60 = 0.352 lets it run. In the air 10 m/s is enough.
        Assert.Equal(stepRan, car.Flight.UpLiftValue > 0f);
        // The wheel controller is switched off exactly while the car flies.
        Assert.Equal(!flies, car.Controller.ControllerEnabled);
    }

    [Fact]
    public void At_15_on_the_ground_nothing_rotates_and_in_the_air_damping_and_thrust_apply()
    {
        using var car = new MiniCar();
        // Gives the grounded step a spin it could damp; finding 0.5 unchanged shows that the step
        // left rotation alone.
        car.Body.AngularVelocity = new Vector3(0f, 0.5f, 0f);
        car.StepAt(15f, 1);
        Assert.Equal(0.5f, car.Body.AngularVelocity.Y, 3);
        Assert.Equal(15f, car.Body.Velocity.Z, 2);

        car.StepAt(15f, 0);
        // Damping scales the old speed and not the new thrust. The factor 0.02 enters twice, so
        // one step adds 0.0004 of PlaneForce times EngineTarget.
        float expected = 15f * car.Flight.DampenAmount + car.Flight.PlaneForce * car.Flight.EngineTarget * 0.02f * 0.02f;
        Assert.Equal(expected, car.Body.Velocity.Z, 2);
    }

    [Fact]
    public void Wings_in_never_fly_whatever_the_speed()
    {
        using var car = new MiniCar();
        car.Controller.GroundedWheelCount = 0;
        // StepAt would open the wings, so the speed is set by hand; 40 m/s is far above both
        // limits.
        car.Body.Velocity = new Vector3(0f, 0f, 40f);
        car.Flight.PlaneSpeed = 40f;
        car.Tw.Frame(0.02f);
        Assert.False(car.Flight.IsFlying);
    }

    /// <summary>
    /// The base is 0.5, and full throttle and jets add 0.2 each, so both give 0.9. Negative
    /// throttle is no mirror image: the target becomes 0.2 times its size, which makes -0.5 give
    /// 0.1, less than the 0.2 at -1.
    /// </summary>
    [Theory]
    // throttle, jets, pitch (positive nose-down), expected engine target
    [InlineData(0f, false, 0f, 0.5f)]
    [InlineData(1f, false, 0f, 0.7f)]
    [InlineData(0.5f, false, 0f, 0.6f)]
    [InlineData(-1f, false, 0f, 0.2f)]
    [InlineData(-0.5f, false, 0f, 0.1f)]
    [InlineData(0f, true, 0f, 0.7f)]
    [InlineData(1f, true, 0f, 0.9f)]
    [InlineData(0f, false, 10f, 0.5f)]
    [InlineData(0f, false, 30f, 0.58f)]
    [InlineData(0f, false, 45f, 0.7f)]
    [InlineData(0f, false, 50f, 0.7666667f)]
    [InlineData(0f, false, 60f, 0.9f)]
    [InlineData(0f, false, 80f, 0.9f)]
    [InlineData(0f, false, -20f, 0.5f)]
    [InlineData(0f, false, -60f, 0.4f)]
    [InlineData(1f, true, -80f, 0.75f)]
    public void Engine_target_follows_throttle_jets_and_pitch(float throttle, bool jets, float pitch, float expected)
    {
        using var car = new MiniCar();
        car.Input.SetAxis("Acceleration", throttle);
        car.Wings.IsJetEngineEnabled = jets;
        car.Go.Transform.Rotation = Rot.Euler(pitch, 0f, 0f);
        car.Flight.UpdateEngineTarget();
        // Nose down adds 0.08 at 30 degrees, 0.2 at 45 and 0.4 from 60 on; 50 lies a third of the
        // way from 45 to 60, hence 0.5 + 0.2 + 0.2 / 3 = 0.7667. Nose up subtracts: at -80 full
        // throttle with jets drops from 0.9 to 0.75.
        Assert.Equal(expected, car.Flight.EngineTarget, 4);
    }

    /// <summary>
    /// The range excludes -180 and includes 180, so both half turns give 180. Just past it the sign
    /// changes: 180.5 - 360 = -179.5. Whole turns drop out, as in 540 - 360 = 180.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(-360f, 0f)]
    [InlineData(720f, 0f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(180.5f, -179.5f)]
    [InlineData(190f, -170f)]
    [InlineData(540f, 180f)]
    [InlineData(-0.5f, -0.5f)]
    [InlineData(359f, -1f)]
    [InlineData(-190f, 170f)]
    public void GetFixedDegrees_wraps_into_minus_180_to_180(float angle, float expected)
    {
        Assert.Equal(expected, FlightHandler.GetFixedDegrees(angle), 3);
    }

    [Theory]
    [InlineData(0f, 30f, 180f)]     // on its roof
    [InlineData(20f, 240f, 150f)]   // upside down and nosed over, heading west-south-west
    [InlineData(-35f, 95f, -70f)]   // on its side, nose up
    public void FlipVehicle_stands_the_car_upright_with_its_heading_and_no_motion(float pitch, float yaw, float roll)
    {
        using var car = new MiniCar();
        car.Go.Transform.Rotation = Rot.Euler(pitch, yaw, roll);
        car.Body.Velocity = new Vector3(3f, -2f, 1f);
        car.Body.AngularVelocity = new Vector3(1f, 2f, 0.5f);
        var pos = car.Go.Transform.Position;
        // Read before the flip, since this is the heading the car must keep.
        float heading = Mathf.GetFixedDegrees(car.Go.Transform.EulerAngles.Y);

        car.Flight.FlipVehicle();

        var t = car.Go.Transform;
        Assert.True(Vector3.Dot(t.Up, Vector3.UnitY) > 0.9999f, "not upright: up " + t.Up);
        // Compared as an angle difference, because 359.99 and 0 degrees are nearly the same
        // heading but far apart as numbers.
        Assert.Equal(0f, Mathf.DeltaAngle(heading, t.EulerAngles.Y), 2);
        Assert.Equal(Vector3.Zero, car.Body.Velocity);
        Assert.Equal(Vector3.Zero, car.Body.AngularVelocity);
        // The flip turns the car on the spot and must not lift or shift it.
        Assert.Equal(pos, t.Position);
    }

    [Fact]
    public void Reset_puts_wings_in_jets_off_stops_and_repairs()
    {
        using var car = new MiniCar();
        // The toggles start from wings in and jets off, so the reset has both to undo.
        car.Wings.ToggleWingState();
        car.Wings.ToggleJetEngineState(null);
        car.Body.Velocity = new Vector3(0f, 0f, 30f);
        car.Flight.EngineTarget = 0.9f;
        int repairs = car.Controller.Repairs;
        car.Flight.ResetVehicle();
        Assert.False(car.Wings.IsWingsDeployed);
        Assert.False(car.Wings.IsJetEngineEnabled);
        Assert.Equal(Vector3.Zero, car.Body.Velocity);
        Assert.Equal(0f, car.Flight.EngineTarget);
        Assert.Equal(repairs + 1, car.Controller.Repairs);
    }

    [Fact]
    public void Releasing_the_roll_input_brings_the_bank_back()
    {
        using var car = new MiniCar();
        car.Go.Transform.Rotation = Rot.Euler(0f, 0f, 40f);
        // No roll input is set, so the roll rate measured below is the levelling at work.
        car.StepAt(40f, 0);
        // The levelling term opposes the roll: spin about forward is negative for a positive roll.
        float spin = Vector3.Dot(car.Body.AngularVelocity, car.Go.Transform.Forward);
        Assert.True(spin < 0f, "roll rate " + spin);
    }

    /// <summary>
    /// With the axis at 1 the car rolls towards negative bank. At -10 it is inside the 30 degree
    /// limit and may go on; at -40 it is past it and must gain no more.
    /// </summary>
    [Theory]
    [InlineData(-10f, true)]
    [InlineData(-40f, false)]
    public void Limited_rotations_stop_adding_roll_rate_past_30_degrees_of_bank_towards_the_input(float bank, bool rolls)
    {
        using var car = new MiniCar();
        car.Flight.DoFullRotations = false;
        car.Input.SetAxis("Horizontal", 1f);
        car.Controller.GroundedWheelCount = 0;
        car.Flight.PlaneSpeed = 30f;
        car.Go.Transform.Rotation = Rot.Euler(0f, 0f, bank);
        car.Tw.Frame(0.02f);
        // Set after the frame and right before the call, so DoRotations works from this known roll
        // of one unit against the forward axis.
        car.Flight.PlaneRollValue = car.Go.Transform.Forward * -1f;
        car.Flight.DoRotations();
        float roll = Vector3.Dot(car.Flight.OutputAngularVelocity, car.Go.Transform.Forward);
        // The 0.1 margin lets a small remaining rate pass as not rolling.
        Assert.Equal(rolls, MathF.Abs(roll) > 0.1f);
    }

    [Fact]
    public void Fuel_drain_runs_on_the_ground_and_goes_negative_in_reverse()
    {
        using var car = new MiniCar();
        var fuel = car.Tw.Create("Fuel").AddComponent<FuelManager>();
        float full = fuel.RemainingFuel;
        car.Body.UseGravity = false;
        car.Body.Velocity = new Vector3(0f, 0f, 10f);
        car.Tw.Seconds(1f);
        // One second at 10 m/s is 10 m and costs about 10 units, one per metre, with 1 unit of
        // tolerance.
        Assert.True(fuel.RemainingFuel < full - 9f && fuel.RemainingFuel > full - 11f, "after 10 m: " + fuel.RemainingFuel);
        car.Body.Velocity = new Vector3(0f, 0f, -10f);
        car.Tw.Seconds(2f);
        // Two seconds in reverse give back 20 units, so the level ends near full - 10 + 20 = full
        // + 10, above where it started.
        Assert.True(fuel.RemainingFuel > full + 9f, "reversing 20 m adds fuel: " + fuel.RemainingFuel);
    }

    [Fact]
    public void RotateCar_turns_about_the_up_axis_against_the_button()
    {
        using var car = new MiniCar();
        car.Flight.SetRotareAxis(1f);
        car.Tw.Frame(0.1f);
        car.Flight.RotateCar();
        // A turn of -2 degrees can read as 358 in Euler angles, so it is wrapped to a signed angle
        // before comparing.
        Assert.Equal(-2f, Mathf.GetFixedDegrees(car.Go.Transform.EulerAngles.Y), 1);
    }
}
