/*
 * Drives cars on a bare flat slab, without the game scene, by writing straight to the vehicle
 * controller's inputs. Each test lays the ground, lets a shared helper bring a car up to speed,
 * then changes the inputs and keeps the worst slip or tilt seen on any frame, so a brief slide
 * can't hide behind a good final state. Heading changes are measured from the moment the manoeuvre
 * begins.
 */
using System.Numerics;
using SkyPatrol.Content.Vehicles;

namespace SkyPatrol.Content.Tests.Vehicles;

/// <summary>How the roster cars handle on a flat road: hard braking in a gentle curve, handbrake drifts, full lock.</summary>
public class HandlingTests
{
    /// <summary>
    /// The slab is 2 m thick and centred at -1, so its top lies at height 0. It reaches 2000 m each
    /// way, which leaves a car starting at -1500 some 3500 m of road.
    /// </summary>
    static TestWorld WithGround()
    {
        var tw = new TestWorld();
        var g = new GameObject(tw.World, "Ground");
        g.Transform.Position = new Vector3(0, -1, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(4000, 2, 4000);
        return tw;
    }

    /// <summary>
    /// Lets the car settle on its wheels for a second, then accelerates for seven. Throttle is
    /// still full on return, so a test that doesn't want it must change it.
    /// </summary>
    static (GameObject car, PoliceCarParts p) AtSpeed(TestWorld tw, int index)
    {
        var car = PoliceCarFactory.Build(tw.World, index);
        car.Transform.Position = new Vector3(0, 0.05f, -1500f);
        var p = car.GetComponent<PoliceCarParts>();
        tw.Seconds(1f);
        p.Controller.ThrottleInput = 1f;
        tw.Seconds(7f);
        return (car, p);
    }

    static float Heading(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * Mathf.Rad2Deg;

    /// <summary>
    /// Angle in degrees between the car's nose line and its travel: 10 m/s forward with 10 m/s
    /// sideways gives 45. The forward part is taken without sign, so the result stays within 0 to
    /// 90 and rolling straight backwards reads as 0.
    /// </summary>
    static float CourseSlip(PoliceCarParts p)
    {
        var v = p.Rigidbody.Velocity;
        return MathF.Abs(MathF.Atan2(Vector3.Dot(v, p.Controller.Transform.Right), MathF.Abs(Vector3.Dot(v, p.Controller.Transform.Forward)))) * Mathf.Rad2Deg;
    }

    public static IEnumerable<object[]> Roster => Enumerable.Range(0, PoliceCarFactory.RosterCount).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Roster))]
    public void Braking_hard_with_a_touch_of_steering_stops_without_spinning(int index)
    {
        using var tw = WithGround();
        var (car, p) = AtSpeed(tw, index);
        Assert.True(p.Controller.Speed > 30f, "only " + p.Controller.Speed + " m/s");
        p.Controller.ThrottleInput = -1f;
        p.Controller.SteerInput = 0.15f;
        float worstSlip = 0f;
        // Allows 480 frames, or 8 s. Stopping at 3 m/s also keeps out the near-standstill, where
        // tiny sideways speeds would give large angles.
        for (int i = 0; i < 480 && p.Controller.Speed > 3f; i++)
        {
            tw.Frame();
            worstSlip = MathF.Max(worstSlip, CourseSlip(p));
        }
        Assert.True(p.Controller.Speed <= 3f, "still at " + p.Controller.Speed + " m/s after 8 s of braking");
        // The car keeps pointing where it goes: no spin, no sideways slide.
        Assert.True(worstSlip < 15f, "slid " + worstSlip + " degrees off its course");
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.99f);
    }

    [Fact]
    public void Handbrake_turn_still_swings_the_tail_out()
    {
        using var tw = WithGround();
        var (car, p) = AtSpeed(tw, 0);
        p.Controller.ThrottleInput = 0.3f;
        p.Controller.SteerInput = 1f;
        p.Controller.HandbrakeInput = 1f;
        float start = Heading(car.Transform), worstSlip = 0f;
        for (int i = 0; i < 60; i++) { tw.Frame(); worstSlip = MathF.Max(worstSlip, CourseSlip(p)); }
        Assert.True(worstSlip > 20f, "the tail never came out: " + worstSlip + " degrees");
        // DeltaAngle takes the short way round, so going from 170 to -170 degrees counts as 20 and
        // not 340.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(start, Heading(car.Transform))) > 45f);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.98f, "the car tipped in the drift");
    }

    [Theory]
    [MemberData(nameof(Roster))]
    public void Full_lock_at_speed_turns_without_tipping(int index)
    {
        using var tw = WithGround();
        var (car, p) = AtSpeed(tw, index);
        p.Controller.SteerInput = 1f;
        float worstTilt = 0f;
        float start = Heading(car.Transform);
        for (int i = 0; i < 120; i++)
        {
            tw.Frame();
            // Rounding can push the dot product just past 1, where Acos gives NaN, so it is
            // clamped first.
            worstTilt = MathF.Max(worstTilt, MathF.Acos(Math.Clamp(Vector3.Dot(car.Transform.Up, Vector3.UnitY), -1f, 1f)) * Mathf.Rad2Deg);
        }
        Assert.Equal(4, p.Controller.GroundedWheelCount);
        Assert.True(worstTilt < 8f, "leant " + worstTilt + " degrees");
        Assert.True(MathF.Abs(Mathf.DeltaAngle(start, Heading(car.Transform))) > 20f, "barely turned");
    }
}
