/*
 * Checks the steering maths and driving of the computer-controlled racers. Param2Point turns two
 * positions and a heading into distances and angles; AIMoveToPoint writes throttle, brake and
 * steering to an IDriveInputs, for which FakeInputs stands in; AICheck picks a goal point near a
 * waypoint. The driving tests put a car at the origin with a chosen heading, call Go or Stop
 * directly and read the pedals afterwards.
 */
using System.Numerics;
using SkyPatrol.Game.Minigames;

namespace SkyPatrol.Game.Tests.Minigames;

/// <summary>Pedals and wheel of a test car.</summary>
public sealed class FakeInputs : IDriveInputs
{
    /// <summary>
    /// Plain storage: a value set by a test stays until the driver overwrites it, which is how the
    /// tests see that a pedal was left alone.
    /// </summary>
    public float ThrottleInput { get; set; }
    public float BrakeInput { get; set; }
    public float SteerInput { get; set; }
}

public class Param2PointTests
{
    /// <summary>
    /// The error is the target's compass heading minus the car's, brought into -180 to 180. In the
    /// last row the target heading is 185.7106, and subtracting 360 gives -174.2894.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 0f, 0f)]        // straight ahead
    [InlineData(10f, 0f, 0f, 90f)]       // to the right
    [InlineData(-10f, 0f, 0f, -90f)]     // to the left
    [InlineData(0f, -10f, 0f, 180f)]     // straight behind: the dx = 0 branch
    [InlineData(0f, 10f, 90f, -90f)]     // facing +x, target at +z is to the left
    [InlineData(0f, -10f, 90f, 90f)]
    [InlineData(1f, 1f, 350f, 55f)]      // heading 45 from 350: wrapped from -305
    [InlineData(-1f, 1f, 10f, -55f)]     // heading 315 from 10: wrapped from 305
    [InlineData(-1f, -10f, 0f, -174.2894f)]  // just left of straight behind wraps to the left
    public void Heading_error_is_measured_clockwise_from_the_car_and_wrapped(float dx, float dz, float heading, float expected)
    {
        var p = new Param2Point();
        // A start away from the origin makes the test fail if an absolute position is used instead
        // of the difference.
        var from = new Vector3(100f, 2f, -50f);
        p.calculParam(from, from + new Vector3(dx, 0f, dz), heading);
        Assert.Equal(expected, p.angleXZ, 3);
        Assert.InRange(p.angleXZ, -180f, 180f);
        Assert.Equal(MathF.Sqrt(dx * dx + dz * dz), p.distanceXZ, 4);
    }

    [Fact]
    public void Distances_elevation_and_the_same_spot()
    {
        var p = new Param2Point();
        // The flat distance is the root of 3² + 4², so 5; the elevation is the arctangent of 4 /
        // 5, 38.66 degrees, with its sign turned.
        p.calculParam(Vector3.Zero, new Vector3(3f, 4f, 4f), 0f);
        Assert.Equal(5f, p.distanceXZ, 5);
        Assert.Equal(4f, p.distanceY, 5);
        Assert.Equal(new Vector3(3f, 4f, 4f), p.vDiff);
        // A target above reads as a negative elevation.
        Assert.Equal(-38.6598f, p.angleXY, 3);

        // Straight above, the flat distance is 0 and both angles are 0, not 90 or the car's
        // heading. Reusing p also shows that the earlier results are overwritten.
        p.calculParam(new Vector3(1f, 0f, 1f), new Vector3(1f, 9f, 1f), 45f);
        Assert.Equal(0f, p.distanceXZ);
        Assert.Equal(0f, p.angleXZ);
        Assert.Equal(0f, p.angleXY);
    }
}

public class AIMoveToPointTests : IDisposable
{
    readonly TestWorld _tw = new();
    public void Dispose() => _tw.Dispose();

    (AIMoveToPoint Move, FakeInputs In) Car(float heading)
    {
        var go = _tw.Create("Racer");
        go.Transform.Rotation = Rot.Euler(0f, heading, 0f);
        var move = go.AddComponent<AIMoveToPoint>();
        var inputs = new FakeInputs();
        // Set before the first frame, so the inputs are in place when the component first runs.
        move.m_CarControl = inputs;
        _tw.Frame();
        return (move, inputs);
    }

    [Fact]
    public void A_target_straight_behind_gives_full_lock_and_full_throttle()
    {
        var (move, i) = Car(0f);
        float d = move.Go(new Vector3(0f, 0f, -40f));
        Assert.Equal(40f, d, 3);
        // An error of 180 degrees over 45 would be 4, so the steering is clamped to 1.
        Assert.Equal(1f, i.SteerInput);
        Assert.Equal(1f, i.ThrottleInput);
    }

    [Fact]
    public void Steering_is_the_heading_error_over_45_degrees_and_the_brake_is_left_alone()
    {
        var (move, i) = Car(90f);
        i.BrakeInput = 0.3f;
        // The car faces +x. A point 10 ahead and 3.64 towards -z lies 20 degrees to the right,
        // which gives 20 / 45 = 0.44.
        move.Go(new Vector3(10f, 0f, -10f * MathF.Tan(20f * Mathf.Deg2Rad)));
        Assert.Equal(20f / 45f, i.SteerInput, 2);
        Assert.Equal(0.3f, i.BrakeInput);
    }

    [Fact]
    public void Within_3_m_the_racer_keeps_its_last_throttle()
    {
        var (move, i) = Car(0f);
        i.ThrottleInput = 0.25f;
        move.Go(new Vector3(0f, 0f, 2.5f));
        Assert.Equal(0.25f, i.ThrottleInput);
        move.Go(new Vector3(0f, 0f, 3.5f));
        Assert.Equal(1f, i.ThrottleInput);
    }

    [Fact]
    public void Chasing_the_ball_releases_the_brake_and_stop_brakes_at_0_6()
    {
        var (move, i) = Car(0f);
        var ball = _tw.Create("Ball");
        ball.Transform.Position = new Vector3(-30f, 0f, 0f);
        i.BrakeInput = 0.6f;
        // The overload that takes an object releases the brake, unlike the one that takes a point.
        // The ball lies 90 degrees to the left, and -2 is clamped to -1.
        move.Go(ball);
        Assert.Equal(0f, i.BrakeInput);
        Assert.Equal(1f, i.ThrottleInput);
        Assert.Equal(-1f, i.SteerInput);
        move.Stop();
        Assert.Equal(0f, i.ThrottleInput);
        Assert.Equal(0.6f, i.BrakeInput);
    }
}

public class AICheckTests : IDisposable
{
    readonly TestWorld _tw = new();
    public void Dispose() => _tw.Dispose();

    [Fact]
    public void Goals_lie_only_towards_minus_x_and_minus_z_within_the_spread()
    {
        var go = _tw.Create("Waypoint");
        go.Transform.Position = new Vector3(50f, 1f, 70f);
        var wp = go.AddComponent<AICheck>();
        _tw.Frame();
        bool farX = false, farZ = false;
        for (int k = 0; k < 400; k++)
        {
            var g = wp.GetGoal(10f);
            Assert.InRange(g.X, 40f, 50f);
            Assert.InRange(g.Z, 60f, 70f);
            Assert.Equal(1f, g.Y);
            // At least one sample must fall in the far fifth of each axis, so a goal that hugs the
            // waypoint fails.
            farX |= g.X < 42f; farZ |= g.Z < 62f;
        }
        Assert.True(farX && farZ);
    }
}
