using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Suspects;
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>
/// The first pursuit through the real menus: the end of a mission is seen in play (the wreck burning, the notice of
/// an escape) before its pass or fail screen, and the reward does not wait for the screen; a mission failed again
/// and again is offered as a skip, as the "Mission locked!" pop-up promises.
/// </summary>
public class PursuitEndTests
{
    static SceneRig StartMissionOne() => StartMission(0);

    /// <summary>A mission of the ladder through the real menus (<paramref name="passed"/> missions already passed).</summary>
    static SceneRig StartMission(int mission, int passed = 0, InMemoryPreferenceStore prefs = null)
    {
        prefs ??= new InMemoryPreferenceStore();
        if (passed > 0) prefs.SetInt(PursuitManager.ProgressKey, passed);
        var rig = new SceneRig(prefs);
        rig.Click("GDPRAccept");
        rig.Click("PlayPursuit");
        rig.Click("GoBrief", mission.ToString(System.Globalization.CultureInfo.InvariantCulture));
        rig.Click("PlayBigCity");
        rig.Click("SelectVehicle", "0");
        if (rig.Find("SelectJoystickControls") != null) rig.Click("SelectJoystickControls");
        Assert.True(rig.Tw.RunUntil(() => PursuitManager.Instance.IsStarted, 8f), "the pursuit never started");
        rig.Tw.Seconds(1f);
        return rig;
    }

    public enum Ending { Wrecked, Escaped }

    [Theory]
    [InlineData(Ending.Wrecked, ST.Pass)]
    [InlineData(Ending.Escaped, ST.Fail)]
    public void The_end_of_a_mission_plays_on_for_a_moment_before_its_screen(Ending ending, ST screen)
    {
        using var rig = StartMissionOne();
        var pm = PursuitManager.Instance;
        var suspect = pm.ActiveSuspects[0];
        int coins = SaveDataManager.Instance.PlayerProgress.TotalCoins;
        if (ending == Ending.Wrecked) suspect.SelfVehicleDamage.TakeDamage(1f, suspect.SelfTransform.Position);
        else { pm.EscapeDistance = 1f; pm.EscapeSeconds = 0.05f; }
        Assert.True(rig.Tw.RunUntil(() => pm.StateOf(0) != 0, 1f), "the mission did not end");
        float wait = ending == Ending.Wrecked ? pm.WreckEndSeconds : pm.EscapeEndSeconds;

        // In play, the chase camera still on the player's car, until the moment is over.
        float seen = 0f;
        while (seen < wait - 0.1f)
        {
            Assert.Equal(ST.Ingame, rig.Front);
            Assert.True(rig.S.Level.IsInLevel);
            Assert.Equal(CameraManager.CameraMode.Ingame, CameraManager.Instance.CurrentCameraMode);
            rig.Tw.Frame();
            seen += TestWorld.Dt;
        }
        if (ending == Ending.Wrecked)
        {
            // Burning, and the reward already paid and saved: quitting now would not lose it.
            Assert.True(suspect.SelfAIController.FireActive);
            Assert.True(suspect.SelfAIController.FireParticles.IsEmitting);
            Assert.Equal(coins + 500, SaveDataManager.Instance.PlayerProgress.TotalCoins);
        }
        Assert.True(rig.Tw.RunUntil(() => rig.Front == screen, 0.5f), "screen " + rig.Front + " after the moment");
        Assert.False(rig.S.Level.IsInLevel);
    }

    /// <summary>Lets every suspect get away at once; true when the fail screen came.</summary>
    static bool LoseByEscape(SceneRig rig)
    {
        var pm = PursuitManager.Instance;
        pm.EscapeDistance = 1f;
        pm.EscapeSeconds = 0.05f;
        return rig.Tw.RunUntil(() => rig.Front == ST.Fail, 4f);
    }

    static bool StartedAgain(SceneRig rig) => rig.Tw.RunUntil(() => rig.Front == ST.Ingame && PursuitManager.Instance.IsStarted, 8f);

    [Fact]
    public void Failing_the_first_open_mission_three_times_offers_to_skip_it_and_yes_goes_on_to_the_next()
    {
        using var rig = StartMissionOne();
        var pm = PursuitManager.Instance;
        var popup = SkyPatrol.Game.UI.MessagePopupManager.Instance;
        int coins = SaveDataManager.Instance.PlayerProgress.TotalCoins;
        int skipped = SaveDataManager.Instance.PlayerAnalytics.TotalSkipped;
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            Assert.True(LoseByEscape(rig), "attempt " + attempt + " never failed");
            rig.Tw.Frames(2);
            // No offer yet: no question, and no SKIP on the card (it would lead nowhere); RESTART in the middle.
            Assert.False(popup.IsShowing, "asked after " + attempt + " failures");
            Assert.Null(rig.Find("SkipLevel"));
            Assert.Equal(0f, ((Component)rig.Find("RestartLevel")).Transform.LocalPosition.X);
            Assert.Equal(attempt, pm.FrontierFailures);
            rig.Click("RestartLevel");
            Assert.True(StartedAgain(rig), "the restart never started");
        }
        Assert.True(LoseByEscape(rig));
        rig.Tw.Frames(2);
        Assert.True(popup.IsShowing, "the third failure asks");
        Assert.Equal("Stuck on this mission?", popup.CurrentTitle);
        Assert.Equal("You have tried [b]mission 1[/b] 3 times.\nSkip it and go on to mission 2, [b]Double trouble[/b]? A skipped mission pays no reward.", popup.CurrentBody);
        Assert.Equal(0, pm.MissionsCompleted);

        rig.Click("PopupMessageYesButton");
        Assert.True(StartedAgain(rig), "mission 2 never started");
        Assert.Equal(1, pm.SelectedMission);
        Assert.Equal(2, pm.ActiveSuspects.Count);
        Assert.Equal(1, pm.MissionsCompleted);
        Assert.Equal(0, pm.FrontierFailures);
        Assert.Equal(coins, SaveDataManager.Instance.PlayerProgress.TotalCoins);
        Assert.Equal(skipped + 1, SaveDataManager.Instance.PlayerAnalytics.TotalSkipped);
        Assert.Equal(1, rig.Prefs.GetInt(PursuitManager.ProgressKey, 0));
    }

    [Fact]
    public void Saying_no_keeps_the_card_with_a_skip_button_and_the_count_survives_a_restart_of_the_game()
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt(PursuitManager.FailuresKey, 2);
        using (var rig = StartMission(0, prefs: prefs))
        {
            Assert.True(LoseByEscape(rig));
            rig.Tw.Frames(2);
            rig.Click("PopupMessageNoButton");
            Assert.Equal(ST.Fail, rig.Front);
            Assert.Equal(0, PursuitManager.Instance.MissionsCompleted);
            // The offer stands on the card.
            rig.Click("SkipLevel");
            Assert.True(StartedAgain(rig), "SKIP did not start mission 2");
            Assert.Equal(1, PursuitManager.Instance.SelectedMission);
        }
        Assert.Equal(1, prefs.GetInt(PursuitManager.ProgressKey, 0));
        Assert.Equal(0, prefs.GetInt(PursuitManager.FailuresKey, -1));
    }

    [Theory]
    // A mission passed before: the next is open, SKIP goes there at once and nothing is counted or asked.
    [InlineData(0, 2, true)]
    // The last mission has nothing after it to skip to, however often it fails.
    [InlineData(2, 2, false)]
    public void Missions_other_than_the_first_open_one_neither_count_failures_nor_ask(int mission, int passed, bool skip)
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt(PursuitManager.FailuresKey, 5);
        using var rig = StartMission(mission, passed, prefs);
        var pm = PursuitManager.Instance;
        Assert.True(LoseByEscape(rig));
        rig.Tw.Frames(2);
        Assert.False(SkyPatrol.Game.UI.MessagePopupManager.Instance.IsShowing);
        Assert.Equal(mission == passed ? 6 : 5, pm.FrontierFailures);
        Assert.Equal(skip, rig.Find("SkipLevel") != null);
        if (!skip) return;
        rig.Click("SkipLevel");
        Assert.True(StartedAgain(rig));
        Assert.Equal(mission + 1, pm.SelectedMission);
        Assert.Equal(passed, pm.MissionsCompleted);
    }
}
