/*
 * Runs the race modes from countdown to results and compares the managers' state with what the
 * labels, the minimap and the pass screen show. Each test enters through IntoRace, which stops as
 * soon as the in-game screen is up, so the times that follow are measured from the start of the
 * count. Managers are reached through static instances that belong to the level just started, so
 * they are read after that call.
 */
using System.Numerics;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Content.Tests.Modes;

/// <summary>The countdown, the position total, the race clock, the checkpoint on the minimap and the results line.</summary>
public class RacePresentationTests
{
    /// <summary>Into the race until the in-game screen is up, the countdown just begun.</summary>
    static SceneRig IntoRace(string mode, bool countdown = true)
    {
        var rig = new SceneRig();
        // Set before the level starts, so the start already sees the choice.
        rig.World.Service<DesktopSettings>().RaceCountdown = countdown;
        rig.StartLevel(mode, seconds: 0.5f);
        // Returns on the first frame the screen is up, leaving nearly the whole count to run. The
        // caller owns the rig and disposes it.
        Assert.True(rig.Tw.RunUntil(() => rig.S.Screens.isInGame, 3f), "the race should start");
        return rig;
    }

    [Fact]
    public void The_countdown_holds_the_player_and_the_racers_on_the_line_and_the_clock_starts_at_go()
    {
        using var rig = IntoRace("PlayRacing");
        var countdown = RaceCountdown.Instance;
        Assert.True(countdown.IsHolding);
        Assert.Equal("3", rig.S.Interface.CountdownLabel.Text);
        var car = rig.S.Level.PlayerFlightHandler.GetComponent<Rigidbody>();
        // ToArray takes the positions now; a lazy query would be evaluated after the wait and
        // compare the racers with themselves.
        var racers = RaceManager.Instance.AICars.Select(c => c.Transform.Position).ToArray();
        Assert.Equal(2, racers.Length);
        var start = car.Position;
        // Full throttle is already on during the count, so the hold is tested against a player who
        // is trying to drive.
        InputSystem.For(rig.World).SetAxisOverride("Acceleration", 1f);

        rig.Tw.Seconds(1.5f);
        Assert.True(countdown.IsHolding);
        Assert.Equal("2", rig.S.Interface.CountdownLabel.Text);
        // Height is left out, so the car settling on its wheels does not count as moving.
        Assert.True(Vector3.Distance(start with { Y = 0f }, car.Position with { Y = 0f }) < 0.3f, "the car is held on the line");
        for (int i = 0; i < racers.Length; i++)
            Assert.True(Vector3.Distance(racers[i], RaceManager.Instance.AICars[i].Transform.Position) < 0.3f, "racer " + i + " waits");
        Assert.Equal(0f, rig.S.RaceHud.Clock);

        // Brings the total to 3.1 seconds, just past the end of the count while GO! is still up.
        rig.Tw.Seconds(1.6f);
        Assert.False(countdown.IsHolding);
        Assert.Equal("GO!", rig.S.Interface.CountdownLabel.Text);
        rig.Tw.Seconds(2f);
        Assert.True(Vector3.Distance(start, car.Position) > 3f, "the car drives off after GO");
        // About 2.1 seconds since GO; a clock running from the start of the count would read about
        // 5.
        Assert.InRange(rig.S.RaceHud.Clock, 1.9f, 2.3f);
        Assert.False(rig.S.Interface.CountdownLabel.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_pause_stops_the_count_and_switching_it_off_starts_at_once()
    {
        using (var rig = IntoRace("PlayTimedRace"))
        {
            var countdown = RaceCountdown.Instance;
            rig.Tw.Seconds(0.5f);
            rig.Click("PauseGame");
            float left = countdown.SecondsLeft.Value;
            rig.Tw.Seconds(2f);
            // Exact equality: not even one frame may come off the count while paused.
            Assert.Equal(left, countdown.SecondsLeft.Value);
            rig.Click("UnPauseGame");
            rig.Tw.Seconds(1f);
            Assert.Equal(0f, TimedRaceManager.Instance.Timer);
            // Only 0.5 + 1 seconds have counted. Had the 2 paused seconds counted too, the total
            // of 3.5 would have ended the hold.
            Assert.True(countdown.IsHolding);
        }
        using (var rig = IntoRace("PlayTimedRace", countdown: false))
        {
            Assert.False(RaceCountdown.Instance.IsHolding);
            rig.Tw.Seconds(1f);
            Assert.True(TimedRaceManager.Instance.Timer > 0.5f);
        }
    }

    [Fact]
    public void The_field_size_the_next_checkpoint_and_the_results_line_show_around_the_race()
    {
        using var rig = IntoRace("PlayRacing");
        var race = RaceManager.Instance;
        var hud = rig.S.RaceHud;
        // Outlasts the count and leaves about a second of racing, so the clock is running but
        // still has a single digit.
        rig.Tw.Seconds(4f);
        Assert.Equal("Position: " + race.LivePosition, race.PositionLabel.Text);
        Assert.Equal("/3", hud.PositionTotal.Text);
        Assert.True(hud.PositionTotal.GameObject.ActiveInHierarchy);
        // The cast drops the fraction, so 1.2 seconds reads 00:01; this expected text only works
        // below ten seconds.
        Assert.Equal("00:0" + (int)hud.Clock, hud.ClockLabel.Text);

        var map = MinimapManager.Instance;
        Assert.Equal(1, map.MarkerCount(MinimapManager.MarkerType.Checkpoint));
        var marker = map.GetMarker(MinimapManager.MarkerType.Checkpoint, 0);
        var next = race.currentPlayerCheck.Transform.Position;
        // Compares the ground position only, leaving height out.
        Assert.Equal(new Vector2(next.X, next.Z), new Vector2(marker.Location.X, marker.Location.Z));
        Assert.NotEqual(MinimapManager.MarkerStates.Disabled, marker.State);

        // Ends the race directly, so the course need not be driven and the time stays under ten
        // seconds.
        race.FinishRace();
        rig.Tw.Seconds(0.5f);
        Assert.Equal(ScreenManager.ScreenType.Pass, rig.Front);
        var result = rig.S.Interface.RaceResult;
        Assert.True(result.GameObject.ActiveInHierarchy);
        // The label text carries its colour codes inline, so the expected strings include them.
        Assert.Contains("Place [FFAA00]" + race.place + " of 3", result.Text);
        Assert.Contains("Time [FFAA00]00:0", result.Text);
        // The marker fetched during the race is the one checked, so it must be switched off at the
        // finish.
        Assert.Equal(MinimapManager.MarkerStates.Disabled, marker.State);

        // Gone with the next level start, so a pass in another mode never shows a stale line.
        rig.Click("RestartLevel");
        rig.Tw.Seconds(0.2f);
        // ActiveSelf shows the line itself is off, not merely hidden along with its screen.
        Assert.False(result.GameObject.ActiveSelf);
    }
}
