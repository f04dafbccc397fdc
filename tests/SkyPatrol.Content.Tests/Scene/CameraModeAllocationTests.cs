using SkyPatrol.Content.Scene;
using SkyPatrol.Game.Navigation;
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>
/// Every camera mode of free flight on map 0, through the real menus and the whole scene headless: once the view
/// is running a frame allocates nothing (the chase camera driving, first person, the flight camera, with the map
/// camera and traffic running all the while).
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
}
