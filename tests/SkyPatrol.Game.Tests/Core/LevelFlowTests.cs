/*
 * Follows a level from set-up through loading, play, failure, pass, restart and the return to the
 * menu. Tests either call SetupMode, SetupMap and SetupLevel in that order or click the matching
 * buttons, then step frames until isInGame turns true, since loading takes time. After that they
 * check positions, active maps, the front screen and the analytics counters kept in the save data.
 */
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Game.Tests.Core;

public class LevelFlowTests
{
    [Fact]
    public void Loading_lasts_one_and_a_half_seconds_plus_ten_frames_without_an_interstitial()
    {
        using var rig = new SpineRig();
        rig.Save.PlayerAnalytics.HasSelectedControls = true;
        rig.Level.SetupMode(0);
        rig.Level.SetupMap(0);
        rig.Level.SetupLevel();
        // The cap of 600 frames ends the loop if loading never completes, and the range check then
        // fails. The range allows one frame less and two more than the computed 100.
        int frames = 0;
        while (!rig.Screens.isInGame && frames < 600) { rig.Tw.Frame(); frames++; }
        // 1.5 s at 60 Hz is 90 frames, then ten end-of-frame waits.
        Assert.InRange(frames, 99, 102);
    }

    [Fact]
    public void Player_is_placed_at_the_spawn_point_of_the_mode_and_map()
    {
        using var rig = new SpineRig();
        rig.Save.PlayerAnalytics.HasSelectedControls = true;
        rig.Level.SetupMode(3);
        rig.Level.SetupMap(0);
        rig.Level.SetupLevel();
        Assert.True(rig.Tw.RunUntil(() => rig.Screens.isInGame, 3f));
        // LevelData2 is indexed by mode and the spawn list by map, so mode 3 on map 0 reads entry
        // [3] and then [0].
        Assert.Equal(rig.Level.LevelData2[3].PlayerSpawnTransform[0].Position, rig.Car.Transform.Position);
        Assert.True(rig.Car.GameObject.ActiveSelf);
        Assert.True(rig.World.Get<TimedRaceManager>().IsRunning);
    }

    [Fact]
    public void Map_two_uses_spawn_entry_zero_and_loads_the_stadium_once()
    {
        using var rig = new SpineRig();
        // The template's factory counts its own calls. Two full runs must leave it at 1, which
        // shows that the stadium is kept and reused after the return to the menu.
        int builds = 0;
        rig.World.Resources.Register("Stadion", new Template("Stadion", w => { builds++; return new GameObject(w, "Stadion"); }));
        rig.Save.PlayerAnalytics.HasSelectedControls = true;
        for (int run = 0; run < 2; run++)
        {
            rig.Click(ButtonHandler.ButtonType.PlayFootball);
            rig.Click(ButtonHandler.ButtonType.SelectVehicle, 0);
            Assert.True(rig.Tw.RunUntil(() => rig.Screens.isInGame, 3f));
            // The map is number 2 but its spawn point is taken from entry 0, so the map number
            // cannot serve as the index here.
            Assert.Equal(rig.Level.LevelData2[1].PlayerSpawnTransform[0].Position, rig.Car.Transform.Position);
            Assert.True(rig.Level.Maps[2].ActiveSelf);
            Assert.False(rig.Level.Maps[0].ActiveSelf);
            rig.Click(ButtonHandler.ButtonType.GoMainMenu);
            Assert.True(rig.Level.Maps[0].ActiveSelf);
        }
        Assert.Equal(1, builds);
    }

    [Fact]
    public void Drowning_fails_with_its_texts_and_every_third_failure_wants_an_interstitial()
    {
        using var rig = new SpineRig();
        rig.EnterFreeFlight();
        for (int i = 1; i <= 3; i++)
        {
            // The flag is cleared in each round because a request left over from an earlier round
            // would hide whether this failure raised it. Rounds 1 and 2 must leave it false, and
            // round 3 must set it.
            rig.Game.InterstitialWanted = false;
            rig.Level.LevelFail(LevelManager.FailureReasons.Hydrolock);
            Assert.Equal(ST.Fail, rig.Front);
            Assert.Equal("You drowned", rig.Level.FailTitle.Text);
            Assert.False(rig.Level.FailLabel.GameObject.ActiveSelf);
            Assert.Equal(i, rig.Save.PlayerAnalytics.TotalFailed);
            Assert.Equal(i == 3, rig.Game.InterstitialWanted);
            rig.Click(ButtonHandler.ButtonType.RestartLevel);
            // The next failure needs a level that is running again, so the restart is stepped
            // until loading ends.
            Assert.True(rig.Tw.RunUntil(() => rig.Screens.isInGame, 10f));
        }
    }

    [Fact]
    public void Restart_keeps_mode_and_map_and_counts_retries()
    {
        using var rig = new SpineRig();
        rig.EnterFreeFlight();
        rig.Level.RestartLevel();
        Assert.Equal(0, rig.Level.CurrentMode);
        Assert.Equal(0, rig.Level.CurrentMap);
        Assert.Equal(1, rig.Save.PlayerAnalytics.TotalRetries);
        Assert.True(rig.Level.IsInLevel);
        Assert.True(rig.Tw.RunUntil(() => rig.Screens.isInGame, 3f));
    }

    [Fact]
    public void Traffic_fill_is_bounded_when_no_car_can_be_placed()
    {
        using var rig = new SpineRig();
        rig.EnterFreeFlight();
        Assert.True(rig.Level.IsInLevel);
        // With no room for any car, the fill must stop after a fixed number of attempts for each
        // of the 150 cars wanted, instead of trying forever.
        Assert.Equal(150 * LevelManager.TrafficFillAttemptsPerCar, rig.Level.LastTrafficFillAttempts);
        Assert.Contains(rig.Log, l => l.StartsWith("Traffic fill: 0 of 150 cars"));
    }

    [Fact]
    public void A_pass_counts_and_always_wants_an_interstitial()
    {
        using var rig = new SpineRig();
        rig.EnterFreeFlight();
        rig.Click(ButtonHandler.ButtonType.EndMission);
        Assert.Equal(ST.Pass, rig.Front);
        Assert.False(rig.Level.IsInLevel);
        Assert.Equal(1, rig.Save.PlayerAnalytics.TotalCompleted);
        // A single pass is enough to ask for the advert, unlike failures, where it takes three.
        Assert.True(rig.Game.InterstitialWanted);
    }

    [Fact]
    public void Time_in_level_stops_while_paused()
    {
        using var rig = new SpineRig();
        rig.EnterFreeFlight();
        // The level may have been running for a moment already, so the difference is measured. The
        // tolerance of 0.05 s is three frames at 60 Hz.
        float t0 = rig.Level.TimeInLevel;
        rig.Tw.Seconds(1f);
        Assert.InRange(rig.Level.TimeInLevel - t0, 0.95f, 1.05f);
        rig.Game.SetPausedState(true);
        float t1 = rig.Level.TimeInLevel;
        rig.Tw.Seconds(1f);
        // Exact equality holds because a paused level must add nothing at all, not even one frame.
        Assert.Equal(t1, rig.Level.TimeInLevel);
    }

    [Fact]
    public void Siren_button_cycles_through_the_modes_and_stops_the_old_sound()
    {
        using var rig = new SpineRig();
        var siren = rig.Button(ButtonHandler.ButtonType.ToggleSirenStinger);
        string[] labels =
        {
            "[b]Siren Mode[/b]\n[FFAA00]Stinger[-]", "[b]Siren Mode[/b]\n[FFAA00]Wail[-]",
            "[b]Siren Mode[/b]\n[FFAA00]Yelp[-]", "[b]Siren Mode[/b]\n[FF6600]Inactive[-]",
        };
        // Eight clicks go round the four states twice. Click 3 (counting from 0) switches the
        // siren off, and click 4 must bring Stinger back.
        for (int i = 0; i < 8; i++)
        {
            siren.OnClick();
            Assert.Equal(labels[i % 4], rig.Level.SirenStateLabel.Text);
            Assert.Equal(i % 4 != 3, rig.Level.SirenState);
        }
        // The clicks change the siren mode and its label, but the button must keep its own action
        // type or later clicks would do something else.
        Assert.Equal(ButtonHandler.ButtonType.ToggleSirenStinger, siren.ButtonActionType);
    }
}
