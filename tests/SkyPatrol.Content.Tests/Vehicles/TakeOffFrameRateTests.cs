using System.Numerics;

namespace SkyPatrol.Content.Tests.Vehicles;

/// <summary>The same take-off at any frame rate: the outcome of an input held over time does not depend on how often frames come.</summary>
public class TakeOffFrameRateTests
{
    /// <summary>Run-up on full throttle, wings and jets, then the stick back: the car's position each second for 10 s.</summary>
    static List<Vector3> TakeOff(float fps, bool jittered)
    {
        using var rig = new SceneRig();
        rig.StartLevel("PlayFreeFlight", seconds: 2f);
        var input = InputSystem.For(rig.World);
        var car = rig.S.Level.PlayerFlightHandler;
        var rnd = new Random(7);
        void Run(float seconds)
        {
            double t = 0;
            while (t < seconds - 1e-4)
            {
                float dt = jittered ? (float)((0.5 + rnd.NextDouble()) / fps) : 1f / fps;
                dt = (float)Math.Min(dt, seconds - t);
                rig.Tw.Frame(dt);
                t += dt;
            }
        }
        input.SetAxisOverride("Acceleration", 1f);
        Run(4f);
        rig.Find("ToggleWings").ScriptClick();
        rig.Find("ToggleJetEngines").ScriptClick();
        Run(3f);
        input.SetAxisOverride("Vertical", -0.6f);
        var track = new List<Vector3>();
        for (int s = 0; s < 10; s++) { Run(1f); track.Add(car.Transform.Position); }
        return track;
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(30f, false)]
    [InlineData(144f, false)]
    [InlineData(23f, true)]
    public void The_take_off_follows_the_same_path_as_at_60_frames_a_second(float fps, bool jittered)
    {
        var reference = TakeOff(60f, false);
        var track = TakeOff(fps, jittered);
        Assert.True(reference[^1].Y > 100f, "the reference run did not take off: " + reference[^1]);
        for (int s = 0; s < reference.Count; s++)
        {
            float gap = Vector3.Distance(track[s], reference[s]);
            Assert.True(gap < 5f, $"{s + 1} s after the pull-up: {track[s]} at {fps} FPS, {reference[s]} at 60 FPS ({gap:F1} m apart)");
        }
    }
}
