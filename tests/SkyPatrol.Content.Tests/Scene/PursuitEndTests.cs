using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Suspects;
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>
/// The first pursuit through the real menus: the end of a mission is seen in play (the wreck burning, the notice of
/// an escape) before its pass or fail screen, and the reward does not wait for the screen.
/// </summary>
public class PursuitEndTests
{
    static SceneRig StartMissionOne()
    {
        var rig = new SceneRig();
        rig.Click("GDPRAccept");
        rig.Click("PlayPursuit");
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
}
