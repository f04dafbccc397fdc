using System.Diagnostics;
using SkyPatrol.Content.Scene;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Bench;

/// <summary>
/// Start-up and level start as the player waits for them: the game scene built from cold to its first menu,
/// and the compute a level start adds to its own waits (1.5 s of real time and ten frames) on each map.
/// </summary>
public sealed class ScreensBench : IBenchmark
{
    public string Name => "Screens";

    const float Dt = 1f / 60f;

    public void Run(BenchContext ctx)
    {
        var cold = Stopwatch.StartNew();
        using var world = new World(7);
        world.MakeCurrent();
        world.SetService<PreferenceStore>(new InMemoryPreferenceStore());
        var s = GameScene.Build(world);
        world.Frame(Dt);
        cold.Stop();
        BenchContext.Report("scene build to first menu, cold (" + s.Screens.FrontScreen + ")", cold.Elapsed.TotalMilliseconds, 0);

        SkyPatrol.Engine.Core.Debug.WriteToStdErr = false;
        s.Gdpr.Agree = true;
        s.Ads.SetPersonalisationGranted(true);
        s.Save.PlayerAnalytics.HasSelectedControls = true;
        s.Save.PlayerProgress.IsUnlockedNewEnv = true;
        foreach (var (mode, map, label) in new[] { (0, 0, "free flight, big city"), (0, 1, "free flight, urban island (first load)"),
                     (1, 2, "football, stadium (first load)"), (3, 0, "ring race, big city"), (0, 1, "free flight, urban island again") })
        {
            s.Level.CleanupLevel(true);
            s.Level.SetupMode(mode);
            s.Level.SetupMap(map);
            var sw = Stopwatch.StartNew();
            s.Level.SetupLevel();
            double setup = sw.Elapsed.TotalMilliseconds;
            double worst = 0, total = setup;
            int frames = 0;
            float simulated = 0f;
            while (s.Screens.FrontScreen != ScreenManager.ScreenType.Ingame && frames < 600)
            {
                var f = Stopwatch.StartNew();
                world.Frame(Dt);
                double ms = f.Elapsed.TotalMilliseconds;
                worst = Math.Max(worst, ms);
                total += ms;
                simulated += Dt;
                frames++;
            }
            // On a 60 Hz display the player waits the sequence's own time plus whatever a frame overruns.
            Console.WriteLine($"  level start {label,-40} {simulated:F3} s of waits, {frames} frames; set-up call {setup:F1} ms, worst frame {worst:F1} ms, compute {total:F1} ms");
            BenchContext.Report("level start overhead beyond its waits: " + label, setup + Math.Max(0, worst - 1000.0 / 60.0), 0);
        }
        SkyPatrol.Engine.Core.Debug.WriteToStdErr = true;
    }
}
