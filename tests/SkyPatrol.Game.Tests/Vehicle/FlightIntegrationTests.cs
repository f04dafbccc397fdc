/*
 * Drives a complete car from a FlightRig through the level flow and checks speed, climb, drowning
 * and refuelling. Each test enters free flight, sets an input axis once and lets it hold over the
 * following frames, then steps time for a fixed span or until a condition is met. RunUntil returns
 * false when its time limit passes first, which fails the test with the message beside it.
 */
using System.Numerics;
using BT = SkyPatrol.Game.UI.ButtonHandler.ButtonType;
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;
using SkyPatrol.Game.UI;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.Tests.Vehicle;

/// <summary>Headless runs of the flying car through the real level flow: drive, take off, drown, run dry.</summary>
public class FlightIntegrationTests
{
    [Fact]
    public void Full_throttle_for_five_seconds_on_a_straight_road_passes_15_metres_per_second()
    {
        using var rig = new FlightRig();
        rig.EnterFreeFlight();
        // A precondition: without wheels on the road the speed below would say nothing about
        // driving.
        Assert.True(rig.Drive.GroundedWheelCount >= 3, "the car should stand on its wheels");
        rig.Axis("Acceleration", 1f);
        rig.Tw.Seconds(5f);
        Assert.True(rig.Speed > 15f, "speed after 5 s: " + rig.Speed);
        // The wings were never opened, so speed alone must not count as flight.
        Assert.False(rig.Car.IsFlying);
    }

    [Fact]
    public void Wings_and_jets_take_the_car_up_at_least_30_metres_within_10_seconds()
    {
        using var rig = new FlightRig();
        rig.EnterFreeFlight();
        rig.Axis("Acceleration", 1f);
        rig.Spine.Click(BT.ToggleWings);
        rig.Spine.Click(BT.ToggleJetEngines);
        Assert.True(rig.Wings.IsWingsDeployed);
        Assert.True(rig.Wings.IsJetEngineEnabled);
        Assert.True(rig.Tw.RunUntil(() => rig.Car.IsFlying, 12f), "never left the ground; speed " + rig.Speed);
        // The climb is measured from the height at take-off, not from the road.
        float start = rig.Altitude;
        // Nose up a little.
        rig.Axis("Vertical", -0.4f);
        float best = start;
        // At 60 frames a second, 600 frames make the ten seconds in the test's name.
        for (int i = 0; i < 600; i++)
        {
            rig.Tw.Frame();
            // Keeps the highest point so far, so a dip after the peak does not undo the climb.
            best = MathF.Max(best, rig.Altitude);
            if (best - start >= 30f) break;
        }
        Assert.True(best - start >= 30f, "climbed " + (best - start) + " m; speed " + rig.Speed + ", flying " + rig.Car.IsFlying);
        Assert.True(rig.Car.IsFlying);
    }

    [Fact]
    public void Driving_into_the_sea_drowns_the_car_within_three_seconds_of_touching_the_water()
    {
        // A short road brings the water within reach: with 60 m the slab ends and the sea begins
        // at z = 160.
        using var rig = new FlightRig(roadLength: 60f);
        rig.EnterFreeFlight();
        rig.Axis("Acceleration", 1f);
        Assert.True(rig.Tw.RunUntil(() => rig.Water.IsTouchingWater, 20f), "never reached the sea");
        // Checked as soon as water is touched, so the speed must already be cut by then; 0.5 is
        // tolerance.
        Assert.True(rig.Body.Velocity.Length() <= WaterCollisionHandler.EntrySpeedCap + 0.5f, "entry speed " + rig.Body.Velocity.Length());
        Assert.True(rig.Tw.RunUntil(() => rig.Spine.Active(ST.Fail), 3f), "no fail screen within 3 s");
        Assert.Equal("You drowned", rig.Spine.Level.FailTitle.Text);
        Assert.False(rig.Spine.Level.IsInLevel);
        Assert.True(rig.Water.HasScriptTriggered);
    }

    [Fact]
    public void Running_dry_shows_the_out_of_fuel_screen_and_continue_after_five_seconds()
    {
        // Holds back the first frame, so the refuel button and the small tank are in place before
        // anything runs.
        using var rig = new FlightRig(start: false);
        var outOfFuel = rig.Spine.Screens.ScreenObj[(int)ST.OutOfFuel];
        var button = new GameObject(rig.World, "RefuelButton", outOfFuel.Transform).AddComponent<RefuelingButton>();
        button.FuelingLabel = new GameObject(rig.World, "Caption", button.Transform).AddComponent<UILabel>();
        rig.Spine.Fuel.MaxFuel = 40f;
        rig.Tw.Frame();
        rig.EnterFreeFlight();
        rig.Axis("Acceleration", 1f);
        Assert.True(rig.Tw.RunUntil(() => rig.Spine.Active(ST.OutOfFuel), 20f), "never ran dry; fuel " + rig.Spine.Fuel.RemainingFuel);
        Assert.True(rig.Spine.Game.IsPaused);
        // The tank is already full when the screen appears; the five seconds only hold back the
        // Continue button.
        Assert.Equal(rig.Spine.Fuel.MaxFuel, rig.Spine.Fuel.RemainingFuel);
        Assert.StartsWith("Refueling", button.FuelingLabel.Text);

        rig.Tw.Seconds(2f);
        rig.Spine.Click(BT.DoRefuel);
        Assert.True(rig.Spine.Active(ST.OutOfFuel), "a tap during the wait does nothing");
        // 2 + 3.1 = 5.1 s, just past the wait. The early tap must not restart the countdown, which
        // also has to run while the game is paused.
        rig.Tw.Seconds(3.1f);
        Assert.Equal("Continue >", button.FuelingLabel.Text);
        rig.Spine.Click(BT.DoRefuel);
        Assert.True(rig.Spine.Active(ST.Ingame));
        Assert.False(rig.Spine.Game.IsPaused);
        // The throttle was held at 1 when the tank ran dry and must read 0 on return.
        Assert.Equal(0f, rig.InputManager.GetExtraAxisVal("Acceleration"));
    }
}
