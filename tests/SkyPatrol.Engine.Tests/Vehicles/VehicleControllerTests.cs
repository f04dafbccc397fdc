/*
 * Checks the driving behaviour of VehicleController against measured limits: speed, braking,
 * reversing, grip, landing, gears and wheel set-up. Driving tests usually start from Settled,
 * bring the car to speed with DriveTo, change the inputs and step time while noting the worst or
 * highest value seen. Inputs stay as set until they are changed, so the full throttle from DriveTo
 * carries on into the steps after it. One-second loops count 60 frames. The corner test builds its
 * own small car instead of using CarRig.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.Vehicles;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Physics;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;
using SkyPatrol.Engine.Vehicles;

public class VehicleControllerTests
{
    /// <summary>
    /// Lets the car drop the last 2 cm and come to rest on its suspension before a test measures
    /// anything. The caller disposes the rig.
    /// </summary>
    static CarRig Settled(bool meshGround = false)
    {
        var r = new CarRig(meshGround: meshGround);
        r.Seconds(1.5f);
        return r;
    }

    /// <summary>
    /// Returns on the first frame at or above the speed and fails the test after 20 seconds. The
    /// throttle is left fully open, so a caller that wants less must set it afterwards.
    /// </summary>
    static void DriveTo(CarRig r, float speed)
    {
        r.Car.ThrottleInput = 1f;
        Assert.True(r.Tw.RunUntil(() => r.Car.Speed >= speed, 20f), "never reached " + speed + " m/s");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Full_throttle_passes_15_within_5_seconds_and_tops_out_near_50(bool meshGround)
    {
        using var r = Settled(meshGround);
        r.Car.ThrottleInput = 1f;
        r.Seconds(5f);
        Assert.True(r.Car.Speed > 15f, "speed after 5 s: " + r.Car.Speed);
        float top = 0f;
        // Steps 25 seconds frame by frame so that the highest speed is not missed between samples.
        for (int i = 0; i < 25 * 60; i++) { r.Frames(1); top = MathF.Max(top, r.Car.Speed); }
        Assert.InRange(top, 44f, 50.5f);
        Assert.Equal(4, r.Car.GroundedWheelCount);
    }

    [Fact]
    public void Stays_straight_and_flat_at_40()
    {
        using var r = Settled();
        DriveTo(r, 40f);
        // Taken only once the car is at speed, so the check covers the five seconds of cruising
        // and not the run-up.
        float heading0 = Vec.Heading(r.Car.Transform.Forward);
        float worst = 0f;
        for (int i = 0; i < 5 * 60; i++)
        {
            r.Frames(1);
            // Keeps the larger of roll and pitch over all frames, so one brief tilt is enough to
            // fail.
            worst = MathF.Max(worst, MathF.Max(MathF.Abs(r.Roll), MathF.Abs(r.Pitch)));
        }
        Assert.True(worst < 2f, "tilted " + worst + "°");
        Assert.True(MathF.Abs(Mathf.DeltaAngle(heading0, Vec.Heading(r.Car.Transform.Forward))) < 1.5f, "drifted off line");
        // The throttle is still open from DriveTo, so the car must hold its speed.
        Assert.True(r.Car.Speed > 39f);
    }

    [Theory]
    [InlineData("throttle")]
    [InlineData("brake")]
    public void Brakes_to_a_stop_from_30(string how)
    {
        using var r = Settled();
        DriveTo(r, 30f);
        // Negative throttle on a car rolling forward brakes it. The other case closes the throttle
        // first, so that the foot brake does not work against the engine.
        if (how == "throttle") r.Car.ThrottleInput = -1f;
        else { r.Car.ThrottleInput = 0f; r.Car.BrakeInput = 1f; }
        Assert.True(r.Tw.RunUntil(() => r.Car.Speed < 0.5f, 5f), "still at " + r.Car.Speed);
        // The wait ends on the first frame below 0.5, so a value under -0.5 would mean that the
        // car jumped into reverse within a single frame.
        Assert.True(r.Car.Speed > -0.5f, "a braking car must not shoot backwards");
        if (how == "brake")
        {
            // Only the foot brake is expected to hold the car; negative throttle would go on to
            // drive it backwards, as the next test shows.
            r.Seconds(2f);
            Assert.True(r.Rb.Velocity.Length() < 0.1f, "the foot brake holds the car: " + r.Rb.Velocity);
        }
    }

    [Fact]
    public void Negative_throttle_reverses_from_standstill_and_forward_throttle_stops_the_reverse()
    {
        using var r = Settled();
        r.Car.ThrottleInput = -1f;
        r.Seconds(3f);
        Assert.True(r.Car.IsReversing);
        Assert.True(r.Car.Speed < -5f, "reverse speed " + r.Car.Speed);
        Assert.Equal(-1, r.Car.CurrentGear);
        r.Seconds(6f);
        // Speed is negative in reverse while MaxReverseSpeed is a positive size, hence the sign.
        // An overshoot of 0.5 is allowed.
        Assert.True(r.Car.Speed >= -r.Car.MaxReverseSpeed - 0.5f);
        r.Car.ThrottleInput = 1f;
        Assert.True(r.Tw.RunUntil(() => r.Car.Speed > 0.5f, 6f));
        Assert.False(r.Car.IsReversing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stands_still_without_input(bool meshGround)
    {
        using var r = Settled(meshGround);
        // Adds to the wait in Settled, so the car has had three seconds to calm down before it is
        // measured.
        r.Seconds(1.5f);
        Vector3 p0 = r.Car.Transform.Position;
        float worst = 0f;
        for (int i = 0; i < 180; i++) { r.Frames(1); worst = MathF.Max(worst, r.Rb.Velocity.Length()); }
        Assert.True(worst < 0.03f, "moving at " + worst + " m/s");
        // Tested besides the speed because a slow creep could pass the first check: just under
        // 0.03 m/s for three seconds would come to almost 0.09 m.
        Assert.True(Vector3.Distance(p0, r.Car.Transform.Position) < 0.02f, "crept " + Vector3.Distance(p0, r.Car.Transform.Position) + " m");
        Assert.Equal(4, r.Car.GroundedWheelCount);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Full_lock_at_25_does_not_roll_over(float steer)
    {
        using var r = Settled();
        DriveTo(r, 25f);
        r.Car.ThrottleInput = 0.4f;
        r.Car.SteerInput = steer;
        float minUp = 1f, yaw = 0f;
        for (int i = 0; i < 4 * 60; i++)
        {
            r.Frames(1);
            minUp = MathF.Min(minUp, r.UpDot);
            // Adds up the turn rate about the vertical axis over each sixtieth of a second, which
            // gives the total angle turned in radians.
            yaw += Vector3.Dot(r.Rb.AngularVelocity, Vector3.UnitY) / 60f;
        }
        // An upward cosine of 0.97 is a lean of about 14 degrees.
        Assert.True(minUp > 0.97f, "leaned to " + MathF.Acos(minUp) * Mathf.Rad2Deg + "°");
        // Positive steering must give positive yaw and negative steering negative yaw, and the car
        // must really have turned by more than one radian.
        Assert.True(MathF.Sign(yaw) == MathF.Sign(steer) && MathF.Abs(yaw) > 1f, "turned " + yaw + " rad");
        Assert.Equal(4, r.Car.GroundedWheelCount);
    }

    [Fact]
    public void Steering_lock_narrows_with_speed()
    {
        using var r = Settled();
        r.Car.SteerInput = 1f;
        r.Seconds(0.5f);
        // Read at standstill, where the full steering angle is available.
        float slow = r.Car.CurrentSteerAngle;
        // Centred again so that the run up to 35 is straight.
        r.Car.SteerInput = 0f;
        DriveTo(r, 35f);
        r.Car.SteerInput = 1f;
        r.Seconds(0.5f);
        Assert.Equal(r.Car.MaxSteerAngle, slow, 1);
        Assert.True(r.Car.CurrentSteerAngle < slow * 0.4f, "lock at 35 m/s: " + r.Car.CurrentSteerAngle);
    }

    [Fact]
    public void Handbrake_at_speed_slides_the_tail_out_without_spinning_wildly()
    {
        using var r = Settled();
        DriveTo(r, 22f);
        r.Car.ThrottleInput = 0.5f;
        r.Car.SteerInput = 0.7f;
        r.Car.HandbrakeInput = 1f;
        float side = 0f, maxYaw = 0f, slip = 0f;
        for (int i = 0; i < 60; i++)
        {
            r.Frames(1);
            // The size of the sideways speed counts, whichever way the tail goes.
            side = MathF.Max(side, MathF.Abs(Vector3.Dot(r.Rb.Velocity, r.Car.Transform.Right)));
            maxYaw = MathF.Max(maxYaw, MathF.Abs(r.Rb.AngularVelocity.Y));
            slip = MathF.Max(slip, r.Car.MaxSlip);
        }
        Assert.True(side > 4f, "sideways speed " + side);
        Assert.True(slip > 4f, "tyre slip " + slip);
        // The controller's own yaw limit may be exceeded by 0.6 at most.
        Assert.True(maxYaw < r.Car.DriftMaxYawRate + 0.6f, "yaw rate " + maxYaw);
        Assert.True(r.UpDot > 0.97f);

        // Without the handbrake the same turn grips.
        using var g = Settled();
        DriveTo(g, 22f);
        g.Car.ThrottleInput = 0.5f;
        g.Car.SteerInput = 0.7f;
        float gripSide = 0f;
        for (int i = 0; i < 60; i++) { g.Frames(1); gripSide = MathF.Max(gripSide, MathF.Abs(Vector3.Dot(g.Rb.Velocity, g.Car.Transform.Right))); }
        // Compared with the measured slide rather than a fixed figure, so the check follows the
        // handling if both values shift together.
        Assert.True(gripSide < side * 0.6f, $"grip {gripSide} vs handbrake {side}");
    }

    [Fact]
    public void Dropped_from_2m_lands_on_its_wheels_and_settles()
    {
        using var r = new CarRig(new Vector3(0f, 2f, -1000f));
        // Read before any frame has run: a new car must not claim ground contact.
        Assert.Equal(0, r.Car.GroundedWheelCount);
        r.Frames(2);
        Assert.Equal(0, r.Car.GroundedWheelCount);
        Assert.False(r.Car.IsGrounded);
        bool touched = false;
        // The height 0.02 is the rig's default start height and serves as the level that a bounce
        // is measured from.
        float bounce = 0f, restY = 0.02f;
        for (int i = 0; i < 180; i++)
        {
            r.Frames(1);
            if (r.Car.GroundedWheelCount > 0) touched = true;
            else if (touched) bounce = MathF.Max(bounce, r.Car.Transform.Position.Y - restY);
        }
        Assert.True(touched);
        Assert.True(bounce < 0.3f, "bounced " + bounce + " m");
        Assert.Equal(4, r.Car.GroundedWheelCount);
        Assert.True(r.UpDot > 0.995f);
        Assert.True(r.Rb.Velocity.Length() < 0.05f, "still moving " + r.Rb.Velocity);
    }

    [Fact]
    public void Jump_at_speed_lands_wheels_down_and_drives_on()
    {
        using var r = Settled();
        DriveTo(r, 25f);
        // Launch: a sudden upward kick with some tumble, as off a ramp lip.
        r.Rb.AddForce(new Vector3(0f, 7f, 0f), ForceMode.VelocityChange);
        r.Rb.AddTorque(new Vector3(0.6f, 0f, 0.4f), ForceMode.VelocityChange);
        // A quarter of a second later the car must be fully in the air, otherwise the landing
        // checks below would prove nothing.
        r.Frames(15);
        Assert.Equal(0, r.Car.GroundedWheelCount);
        r.Seconds(4f);
        Assert.Equal(4, r.Car.GroundedWheelCount);
        Assert.True(r.UpDot > 0.98f, "landed leaning " + MathF.Acos(r.UpDot) * Mathf.Rad2Deg);
        // The throttle has been open since DriveTo, so the car should drive on once its wheels are
        // down.
        Assert.True(r.Car.Speed > 15f);
    }

    [Fact]
    public void Controller_disabled_applies_no_drive_brake_or_steering()
    {
        using var r = Settled();
        r.Car.ControllerEnabled = false;
        r.Car.ThrottleInput = 1f;
        r.Car.SteerInput = 1f;
        r.Car.BrakeInput = 1f;
        r.Seconds(2f);
        Assert.True(r.Car.AbsoluteSpeed < 0.1f);
        foreach (var w in r.Car.Wheels)
        {
            // The inputs are still at their full values here, so zeros on the wheels show that the
            // controller holds them back.
            Assert.Equal(0f, w.MotorTorque);
            Assert.Equal(0f, w.BrakeTorque);
            Assert.Equal(0f, w.SteerAngle, 3);
        }
        // Rolling with the controller off: the car coasts without brakes.
        r.Car.ControllerEnabled = true;
        // Brake and steering were left on by the first half and would spoil the run; the throttle
        // is set by DriveTo.
        r.Car.BrakeInput = 0f; r.Car.SteerInput = 0f;
        DriveTo(r, 20f);
        r.Car.ControllerEnabled = false;
        // With the controller on, this input would brake the car. Losing less than 3 m/s in a
        // second shows that it is ignored.
        r.Car.ThrottleInput = -1f;
        r.Seconds(1f);
        Assert.True(r.Car.Speed > 17f, "coasted down to " + r.Car.Speed);
    }

    [Fact]
    public void Inputs_are_clamped_and_non_finite_inputs_are_ignored()
    {
        using var r = Settled();
        // Each value is read back right after it is set, so the limits apply on assignment and not
        // at the next step. Throttle and steering stop at 1 and -1, and the brake does not go
        // below 0.
        r.Car.ThrottleInput = 5f; Assert.Equal(1f, r.Car.ThrottleInput);
        r.Car.SteerInput = -3f; Assert.Equal(-1f, r.Car.SteerInput);
        r.Car.BrakeInput = -1f; Assert.Equal(0f, r.Car.BrakeInput);
        // NaN is dropped and the input keeps the value it had, which is 0 here.
        r.Car.HandbrakeInput = float.NaN; Assert.Equal(0f, r.Car.HandbrakeInput);
    }

    [Fact]
    public void Engine_rpm_rises_with_speed_and_shifts_gears()
    {
        using var r = Settled();
        Assert.Equal(r.Car.IdleRpm, r.Car.EngineRpm, 0);
        DriveTo(r, 30f);
        // At 30 m/s the gearbox must have shifted up at least twice from first.
        Assert.True(r.Car.CurrentGear >= 3);
        Assert.InRange(r.Car.EngineRpm, r.Car.IdleRpm + 500f, r.Car.RedlineRpm);
    }

    [Fact]
    public void Wheels_are_found_by_corner_when_not_given()
    {
        using var tw = new TestWorld();
        var root = tw.Create("Car");
        // The wheels are created in a jumbled order so that the expected order can come only from
        // their positions, not from the hierarchy.
        var names = new[] { "RR", "FL", "RL", "FR" };
        // Negative x is left and positive z is front. Indices run front left, front right, rear
        // left, rear right.
        var pos = new[] { new Vector3(0.8f, 0.5f, -1.3f), new Vector3(-0.8f, 0.5f, 1.3f), new Vector3(-0.8f, 0.5f, -1.3f), new Vector3(0.8f, 0.5f, 1.3f) };
        for (int i = 0; i < 4; i++)
        {
            var w = tw.Create(names[i], root.Transform);
            w.Transform.LocalPosition = pos[i];
            w.AddComponent<WheelCollider>();
        }
        root.AddComponent<BoxCollider>();
        root.AddComponent<Rigidbody>();
        var vc = root.AddComponent<VehicleController>();
        tw.Frame();
        Assert.Equal("FL", vc.GetWheel(0).Name);
        Assert.Equal("FR", vc.GetWheel(1).Name);
        Assert.Equal("RL", vc.GetWheel(2).Name);
        Assert.Equal("RR", vc.GetWheel(3).Name);
    }

    [Fact]
    public void Wheel_visuals_follow_the_wheels()
    {
        using var r = Settled();
        var vis = r.Tw.Create("Wheel Mesh");
        r.Car.SetWheelVisual(0, vis.Transform);
        r.Car.SteerInput = 1f;
        r.Car.ThrottleInput = 0.3f;
        r.Seconds(1f);
        r.Car.GetWheel(0).GetWorldPose(out Vector3 p, out Quaternion q);
        Assert.True(Vector3.Distance(p, vis.Transform.Position) < 1e-3f);
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared.
        Assert.True(MathF.Abs(Quaternion.Dot(q, vis.Transform.Rotation)) > 0.9999f);
    }
}
