using SkyPatrol.Content.Testing;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Suspects;
using SkyPatrol.Game.UI;
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;

namespace SkyPatrol.Content.Tests.Scene;

public class PursuitAllocationTests
{
    static SceneRig Mission2()
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt(PursuitManager.ProgressKey, 1);   // mission 2 open: the coupé and the flying van
        var rig = new SceneRig(prefs);
        rig.Tw.Frames(60);
        rig.Click("GDPRAccept");
        rig.Click("PlayPursuit");
        rig.Click("GoBrief", "1");
        rig.Click("PlayBigCity");
        rig.Click("SelectVehicle", "0");
        if (rig.Find("SelectJoystickControls") != null) rig.Click("SelectJoystickControls");
        rig.Tw.Seconds(3f);
        rig.SettleServices();   // the back ends' start-up answers come in real time: all in before measuring
        return rig;
    }

    [Fact]
    public void A_pursuit_with_the_cctv_clock_ticking_captions_and_notices_changing_allocates_nothing()
    {
        using var rig = Mission2();
        Assert.Equal(ST.Ingame, rig.Front);
        var pm = PursuitManager.Instance;
        Assert.Equal(2, pm.ActiveSuspects.Count);
        var clock = pm.Cctv.Inset.GetComponentInChildren<DisplayCameraTimeInfo>(true);
        Assert.NotNull(clock);
        // The feed's clock runs on game time here, so it turns over every 60 frames however fast the test runs.
        var start = new DateTime(2026, 12, 25, 23, 59, 50);
        clock.Clock = () => start.AddSeconds(rig.World.Clock.FrameTime);
        var ai = pm.ActiveSuspects[1].SelfAIController;
        // Each text once before the window, as a player has seen them once by then: built once, then reused.
        pm.Cctv.Show(pm.ActiveSuspects[0], ChaseTexts.LastSeen(0), 30f);
        IngameMessageManager.Instance.ShowMessage(ChaseTexts.Landed(ai.LevelDataSuspectID), 1f, 0.2f, true);
        rig.Tw.Frames(120);
        string shownBefore = clock.SelfLabel.Text;

        // The player sits still while the suspects drive off: the camera is handed on as they get away, the
        // clock passes midnight, a caption and a notice change on the way.
        // Only the frames are counted: the calls that start a caption or a notice stand for events (the sound
        // and the camera switching on cost a little once), the frames after them for steady play.
        // The quieter of two such stretches, each with its caption and notice, so a one-off of the runtime's
        // under a busy parallel run cannot fail the test.
        long bytes = SteadyAllocations.QuieterOfTwo(420, _ => rig.Tw.Frame(), f =>
        {
            if (f == 200) pm.Cctv.Show(pm.ActiveSuspects[1], ChaseTexts.LastSeen(1), 30f);
            if (f == 300) IngameMessageManager.Instance.ShowMessage(ChaseTexts.Flying(ai.LevelDataSuspectID), 1f, 0.2f, true);
        });

        Assert.True(pm.Cctv.IsShowing);
        Assert.NotEqual(shownBefore, clock.SelfLabel.Text);
        Assert.StartsWith("26/12/2026\n", clock.SelfLabel.Text);
        Assert.Equal(0, bytes);
    }
}
