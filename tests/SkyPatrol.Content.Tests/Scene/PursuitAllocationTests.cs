using SkyPatrol.Content.Testing;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Suspects;
using SkyPatrol.Game.UI;
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>Notes that its car touched something this frame.</summary>
public sealed class KnockWatch : Component
{
    public bool Knocked;
    protected override void OnCollisionEnter(Collision collision) => Knocked = true;
}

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
        // A suspect knocking into something is an event too (a bin it hits wakes up as a loose prop, a dent
        // rebuilds the body's mesh, and what the knock sets off settles over the next second and a half): those
        // frames are left out. The quieter of two such stretches, each with its caption and notice, so a one-off
        // of the runtime's under a busy parallel run cannot fail the test.
        var watches = pm.ActiveSuspects.Select(x => x.SelfObject.AddComponent<KnockWatch>()).ToList();
        long bytes = long.MaxValue;
        for (int run = 0; run < 2; run++)
        {
            long spentInRun = 0;
            int counted = 0, sinceKnock = int.MaxValue;
            for (int f = 0; f < 420; f++)
            {
                if (f == 200) pm.Cctv.Show(pm.ActiveSuspects[1 - run], ChaseTexts.LastSeen(1 - run), 30f);
                if (f == 300) IngameMessageManager.Instance.ShowMessage(run == 0 ? ChaseTexts.Flying(ai.LevelDataSuspectID) : ChaseTexts.Landed(ai.LevelDataSuspectID), 1f, 0.2f, true);
                foreach (var k in watches) k.Knocked = false;
                long before = GC.GetAllocatedBytesForCurrentThread();
                rig.Tw.Frame();
                long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                bool knocked = false;
                foreach (var k in watches) knocked |= k.Knocked;
                sinceKnock = knocked ? 0 : sinceKnock == int.MaxValue ? sinceKnock : sinceKnock + 1;
                if (sinceKnock <= 90) continue;
                spentInRun += spent;
                counted++;
            }
            Assert.InRange(counted, 150, 420);   // still several clock ticks and the caption change
            bytes = Math.Min(bytes, spentInRun);
        }

        Assert.True(pm.Cctv.IsShowing);
        Assert.NotEqual(shownBefore, clock.SelfLabel.Text);
        Assert.StartsWith("26/12/2026\n", clock.SelfLabel.Text);
        Assert.Equal(0, bytes);
    }
}
