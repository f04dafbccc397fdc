using System.Numerics;
using SkyPatrol.Game.Minigames;

namespace SkyPatrol.Content.Tests.Vehicles;

/// <summary>A car driven into a building from the free-flight spawn frees itself the way a player expects.</summary>
public class PinnedCarTests
{
    /// <summary>
    /// Steers into a building until the car hits it, then holds the throttle with the wheels straight until it has
    /// sat still for a second; returns where.
    /// </summary>
    static Vector3 DriveUntilPinned(SceneRig rig, float steer, float throttle)
    {
        var input = InputSystem.For(rig.World);
        var body = rig.S.Level.PlayerFlightHandler.GetComponent<Rigidbody>();
        input.SetAxisOverride("Acceleration", throttle);
        input.SetAxisOverride("Horizontal", steer);
        float top = 0f;
        Assert.True(rig.Tw.RunUntil(() =>
        {
            float v = body.Velocity.Length();
            top = MathF.Max(top, v);
            return top > 5f && v < 0.5f * top;
        }, 20f), "the car never hit anything");
        input.SetAxisOverride("Horizontal", 0f);
        float still = 0f;
        Assert.True(rig.Tw.RunUntil(() =>
        {
            still = body.Velocity.Length() < 0.5f ? still + TestWorld.Dt : 0f;
            return still >= 1f;
        }, 10f), "the car did not come to rest against what it hit");
        return body.Position;
    }

    // steering into the wall, throttle (forward or reverse), how far the stick is then pushed the other way (a
    // touch-screen stick or a gamepad is seldom at full lock)
    [Theory]
    [InlineData(0.5f, 1f, 1f)]
    [InlineData(-0.5f, 1f, 1f)]
    [InlineData(0.3f, -1f, 1f)]
    [InlineData(0.5f, 1f, 0.3f)]
    [InlineData(-0.5f, 1f, 0.3f)]
    [InlineData(0.3f, -1f, 0.35f)]
    public void Steering_away_with_the_throttle_held_frees_a_pinned_car(float steer, float throttle, float away)
    {
        using var rig = new SceneRig();
        rig.StartLevel("PlayFreeFlight", seconds: 2f);
        var pinned = DriveUntilPinned(rig, steer, throttle);
        var body = rig.S.Level.PlayerFlightHandler.GetComponent<Rigidbody>();
        InputSystem.For(rig.World).SetAxisOverride("Horizontal", -MathF.Sign(steer) * away);
        Assert.True(rig.Tw.RunUntil(() => Vector3.Distance(body.Position, pinned) > 3f && body.Velocity.Length() > 1.5f, 6f),
            "still pinned at " + body.Position + " (from " + pinned + "), moving at " + body.Velocity.Length());
    }

    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(0.3f, -1f)]
    public void Driving_the_other_way_frees_a_pinned_car_at_once(float steer, float throttle)
    {
        using var rig = new SceneRig();
        rig.StartLevel("PlayFreeFlight", seconds: 2f);
        var pinned = DriveUntilPinned(rig, steer, throttle);
        var body = rig.S.Level.PlayerFlightHandler.GetComponent<Rigidbody>();
        var input = InputSystem.For(rig.World);
        input.SetAxisOverride("Horizontal", 0f);
        input.SetAxisOverride("Acceleration", -throttle);
        rig.Tw.Seconds(1.5f);
        Assert.True(Vector3.Distance(body.Position, pinned) > 1.5f, "moved only " + Vector3.Distance(body.Position, pinned) + " m in 1.5 s");
    }

    // A player holding the throttle and a touch of steering through the 3-2-1 was taken for a pinned car: at
    // "GO!" the assist backed the car off the line at 1 m/s, and kept doing so for as long as the keys were held.
    [Theory]
    [InlineData("PlayRacing", -0.3f)]
    [InlineData("PlayTimedRace", -0.3f)]
    [InlineData("PlayTimedRace", 0.6f)]
    public void A_throttle_held_through_the_race_countdown_sets_off_forwards_at_go(string mode, float steer)
    {
        using var rig = new SceneRig();
        rig.StartLevel(mode, seconds: 0f);
        Assert.True(rig.Tw.RunUntil(() => RaceCountdown.IsHoldingNow, 6f), "no countdown to hold the throttle through");
        var input = InputSystem.For(rig.World);
        input.SetAxisOverride("Acceleration", 1f);
        input.SetAxisOverride("Horizontal", steer);
        var body = rig.S.Level.PlayerFlightHandler.GetComponent<Rigidbody>();
        Vector3 start = body.Position, forward = rig.S.Level.PlayerFlightHandler.Transform.Forward;
        Assert.True(rig.Tw.RunUntil(() => !RaceCountdown.IsHoldingNow, 6f));
        rig.Tw.Seconds(3f);
        float ahead = Vector3.Dot(body.Position - start, forward);
        Assert.True(ahead > 10f, "the car went " + ahead + " m forwards in 3 s after the start");
        Assert.True(Vector3.Dot(body.Velocity, rig.S.Level.PlayerFlightHandler.Transform.Forward) > 5f, "moving at " + body.Velocity);
    }

    [Fact]
    public void A_pinned_car_whose_turn_the_tyres_resist_is_handed_back_to_the_driver()
    {
        using var rig = new SceneRig();
        rig.StartLevel("PlayFreeFlight", seconds: 2f);
        var input = InputSystem.For(rig.World);
        input.SetAxisOverride("Acceleration", 1f);
        input.SetAxisOverride("Horizontal", 0.2f);
        var car = rig.S.Level.PlayerFlightHandler;
        var body = car.GetComponent<Rigidbody>();
        // Held at a standstill with the throttle down for a second, as a wall would hold it, then let go.
        for (int i = 0; i < 60; i++) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; rig.Tw.Frame(); }
        Assert.True(car.GetComponent<VehicleController>().IsPinned);
        // Swung off the wall that was not there, it drives on (the swing may leave it facing well to one side).
        Vector3 start = body.Position;
        float travelled = 0f;
        Vector3 last = start;
        for (int i = 0; i < 5 * 60; i++) { rig.Tw.Frame(); travelled += Vector3.Distance(body.Position, last); last = body.Position; }
        Assert.True(travelled > 8f, "the car went " + travelled + " m in 5 s once nothing held it");
    }
}
