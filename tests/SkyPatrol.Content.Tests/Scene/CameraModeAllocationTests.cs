using SkyPatrol.Content.Scene;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.Navigation;
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>
/// Every camera mode of free flight on map 0, and the views of the other modes, through the real menus and the
/// whole scene headless: once the view is running a frame allocates nothing (the chase camera driving, first
/// person, the flight camera, the race chase with its clock ticking, the stadium with the match clock, the pause
/// card, with the map camera and traffic running all the while).
/// </summary>
public class CameraModeAllocationTests
{
    // The quieter of two windows, so a one-off of the runtime's under a busy parallel run cannot fail the test.
    static long AllocatedOver(SceneRig rig, int frames)
    {
        rig.SettleServices();   // the back ends' start-up answers come in real time: all in before measuring
        // The read-outs' number texts are made on a worker at start-up; one that it has not reached yet is made
        // by the frame, so wait for the worker (a busy machine can start it late).
        Assert.True(IngameLabelManager.TextsMade.Wait(TimeSpan.FromSeconds(60)));
        long best = long.MaxValue;
        for (int k = 0; k < 2; k++)
        {
            rig.Tw.Frames(60);
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Tw.Frames(frames);
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return best;
    }

    [Theory]
    [InlineData("chase, driving")]
    [InlineData("first person, driving")]
    [InlineData("chase, flying")]
    [InlineData("first person, flying")]
    public void A_frame_in_each_camera_mode_allocates_nothing(string view)
    {
        using var rig = new SceneRig();
        rig.StartLevel("PlayFreeFlight");
        rig.Tw.Frames(240);   // the traffic filling the roads at the start settles
        Assert.Equal(ST.Ingame, rig.Front);
        var input = rig.World.Service<InputSystem>();
        input.SetAxisOverride("Acceleration", 1f);
        if (view.EndsWith("flying"))
        {
            rig.Click("ToggleWings");
            rig.Tw.Frames(1);
            rig.Click("ToggleJetEngines");
            rig.Tw.Frames(600);
        }
        else rig.Tw.Frames(600);   // up to top speed, so the read-outs have shown their figures once
        if (view.StartsWith("first person")) rig.Click("NextCameraAngle");
        long bytes = AllocatedOver(rig, 300);
        Assert.True(bytes == 0, $"{view}: {bytes} B over 300 frames ({bytes / 300.0:F0} B a frame)");
    }

    /// <summary>
    /// Like <see cref="AllocatedOver"/>, frame by frame, leaving out the frames in which <paramref name="events"/>
    /// moved: a checkpoint passed or a goal scored changes what is in play (a trigger put back into the physics
    /// world, a score text), and the physics library grows its islands' sets now and then as bodies meet; those are
    /// moments, not the steady frame this measures.
    /// </summary>
    static long AllocatedOverSkipping(SceneRig rig, int frames, Func<int> events, out int skipped)
    {
        rig.SettleServices();
        Assert.True(IngameLabelManager.TextsMade.Wait(TimeSpan.FromSeconds(60)));
        long best = long.MaxValue;
        skipped = 0;
        for (int k = 0; k < 2; k++)
        {
            rig.Tw.Frames(60);
            long bytes = 0;
            var physics = rig.World.Physics;
            for (int i = 0; i < frames; i++)
            {
                int seen = events() + physics.AllocatingLibrarySteps;
                long before = GC.GetAllocatedBytesForCurrentThread();
                rig.Tw.Frame();
                long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                if (events() + physics.AllocatingLibrarySteps == seen) bytes += spent; else skipped++;
            }
            best = Math.Min(best, bytes);
        }
        return best;
    }

    // Windows of 300 frames: five seconds, so the race and match clocks change their text five times in each.
    [Theory]
    [InlineData("race chase")]
    [InlineData("stadium, standing")]
    [InlineData("stadium, driving")]
    [InlineData("pause card")]
    public void A_frame_in_each_mode_view_allocates_nothing(string view)
    {
        using var rig = new SceneRig();
        var input = rig.World.Service<InputSystem>();
        Func<int> events = () => 0;
        switch (view)
        {
            case "race chase":
                rig.StartLevel("PlayRacing");
                rig.Tw.Seconds(3.5f);   // through the countdown
                Assert.True(rig.S.RaceHud.Clock > 0f, "the race clock runs");
                input.SetAxisOverride("Acceleration", 1f);
                rig.Tw.Frames(300);
                events = () => RaceManager.Instance.currentCheckNum;
                break;
            case "stadium, standing":
            case "stadium, driving":
                rig.StartLevel("PlayFootball", map: null);
                Assert.True(FootballManager.Instance.IsStarted);
                if (view.EndsWith("driving")) input.SetAxisOverride("Acceleration", 1f);
                rig.Tw.Frames(300);
                events = () => FootballManager.Instance.GoalsFor + FootballManager.Instance.GoalsAgainst;
                break;
            default:
                rig.StartLevel("PlayFreeFlight");
                rig.Tw.Frames(240);
                rig.Click("PauseGame");
                Assert.Equal(ST.Pause, rig.Front);
                break;
        }
        float clock = rig.S.RaceHud.Clock, timer = FootballManager.Instance?.Timer ?? 0f;
        long bytes = AllocatedOverSkipping(rig, 300, events, out int skipped);
        Assert.True(bytes == 0, $"{view}: {bytes} B over 300 frames ({bytes / 300.0:F0} B a frame)");
        Assert.True(skipped < 20, skipped + " frames left out");
        // The views were live all through: the clocks ran (and the pause held the game still).
        if (view == "race chase") { Assert.Equal(ST.Ingame, rig.Front); Assert.True(rig.S.RaceHud.Clock > clock + 9f); }
        if (view.StartsWith("stadium")) { Assert.True(FootballManager.Instance.IsStarted, "the match is still on"); Assert.True(FootballManager.Instance.Timer < timer - 9f); }
        if (view == "pause card") Assert.Equal(ST.Pause, rig.Front);
    }
}
