/*
 * Starts a race headless, plants a last-passed checkpoint on the player's car, swaps the car and
 * checks that the new one carries the same checkpoint and has the arrow parented to it.
 */
using Xunit;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Content.Tests.Scene;

public class CarChangeInRaceTests
{
    [Fact]
    public void Changing_car_in_a_checkpoint_race_moves_the_arrow_and_the_race_progress_to_the_new_car()
    {
        using var rig = new SceneRig();
        rig.StartLevel("PlayRacing");
        var race = RaceManager.Instance;
        Assert.True(race.IsStarted);
        var first = rig.S.Level.PlayerFlightHandler;
        var firstProgress = first.GetComponent<PositionCheckHandler>();
        Assert.NotNull(firstProgress);
        var checks = new System.Collections.Generic.List<PositionCheck>();
        rig.World.FindObjectsOfType(checks);
        Assert.NotEmpty(checks);
        // A checkpoint from the middle of the list is set by hand, so a new car whose progress
        // started from null would fail the Assert.Same below.
        var passed = checks[checks.Count / 2];
        firstProgress.lastCheck = passed;

        rig.S.Vehicles.ChangeVehicle(2);
        // A frame runs before the new car is read; the NotSame check then rules out comparing the
        // old car with itself.
        rig.Tw.Frame();
        var second = rig.S.Level.PlayerFlightHandler;
        Assert.NotSame(first, second);
        var progress = second.GetComponent<PositionCheckHandler>();
        Assert.NotNull(progress);
        Assert.Same(passed, progress.lastCheck);
        var arrow = ArrowHandler.Instance;
        Assert.NotNull(arrow);
        Assert.True(arrow.Transform.IsChildOf(second.Transform), "the arrow should ride on the new car");
    }
}
