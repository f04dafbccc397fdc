using System.Diagnostics;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.UI;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Bench;

/// <summary>
/// What the desktop additions cost in a steady frame: the input-aware HUD, the settings manager, the race
/// presentation, the crash feedback and the cockpit with its gauges. Frames with them on and off are run in
/// alternating blocks (so drift in the machine's speed cancels out); the difference is their cost.
/// Bytes per frame are measured with them on.
/// </summary>
public sealed class DesktopHudBench : IBenchmark
{
    public string Name => "DesktopHud";

    const float Dt = 1f / 60f;

    public void Run(BenchContext ctx)
    {
        var scene = FreeFlightBench.StartGame("PlayRacing", out var world);
        Frames(world, 180 + 240);   // loading, then the countdown
        var input = InputSystem.For(world);
        input.NoteDevice(InputDevice.Keyboard);
        input.SetAxisOverride("Acceleration", 0.7f);
        FreeFlightBench.Click(world, "NextCameraAngle");
        Frames(world, 60);
        Console.WriteLine($"race running: {RaceManager.Instance.IsStarted}, countdown holding: {RaceCountdown.IsHoldingNow}, " +
                          $"hud: {scene.Interface.Hud.InputMode.ReportName}, cockpit: {scene.Level.PlayerFlightHandler.GetComponent<CockpitView>().IsShown}");

        var car = scene.Level.PlayerFlightHandler.GetComponent<CockpitView>();
        var gauges = scene.Interface.Hud.IngameUI.GetComponent<CockpitGauges>();
        Component[] mine = { scene.Interface.Hud.InputMode, scene.Options, scene.RaceHud, scene.Countdown, scene.Crash, car, gauges, CameraShake.Instance };
        int frame = 0;
        void Step()
        {
            input.SetAxisOverride("Horizontal", (frame++ / 90) % 2 == 0 ? 0.15f : -0.15f);
            world.Frame(Dt);
        }

        int blocks = ctx.Quick ? 3 : 10, perBlock = ctx.Quick ? 30 : 120;
        var on = new List<double>();
        var off = new List<double>();
        for (int b = 0; b < blocks; b++)
        {
            foreach (bool enabled in new[] { true, false })
            {
                foreach (var c in mine) if (c != null) c.Enabled = enabled;
                for (int i = 0; i < 10; i++) Step();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < perBlock; i++) Step();
                (enabled ? on : off).Add(sw.Elapsed.TotalMilliseconds / perBlock);
            }
        }
        foreach (var c in mine) if (c != null) c.Enabled = true;
        on.Sort(); off.Sort();
        double mOn = on[on.Count / 2], mOff = off[off.Count / 2];
        BenchContext.Report("race frame, first person, key hints: additions on (median)", mOn, 0);
        BenchContext.Report("the same frame with the additions off (median)", mOff, 0);
        BenchContext.Report("cost of the additions (difference)", mOn - mOff, 0);

        // The first pass fills the texts the clock and the gauges keep; the second is the steady frame.
        ctx.Measure("race frame with the additions on, first pass (allocations)", 600, Step, warmup: 60);
        ctx.Measure("race frame with the additions on, steady (allocations)", 600, Step, warmup: 60);
        foreach (var c in mine) if (c != null) c.Enabled = false;
        ctx.Measure("race frame with the additions off (allocations)", 600, Step, warmup: 60);
        world.Dispose();
    }

    static void Frames(World world, int n) => FreeFlightBench.Frames(world, n);
}
