/*
 * Plays the menus by script until a pursuit is running, then times World.Frame with the throttle
 * held. Click finds a button by action and parameter, presses it and steps one frame; Frames steps
 * the world without timing it. The order of clicks follows the screens, so a missing button stops
 * the run with an exception. Probe counts come from reading the suspects' running totals before
 * and after the timing. An environment variable adds further timings with parts of the game
 * switched off one after another.
 */
using SkyPatrol.Content.Scene;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Suspects;
using SkyPatrol.Game.Traffic;

namespace SkyPatrol.Bench;

/// <summary>
/// A frame of the pursuit on map 0 of the game scene: mission 2 with its two suspects driving off through 150
/// traffic cars, the player's car following, the bars, markers, route lines and weapons running. Reports logic
/// plus physics per 60 Hz frame, the bytes allocated per frame and the probe rays cast per suspect per frame.
/// </summary>
public sealed class PursuitBench : IBenchmark
{
    public string Name => "Pursuit";

    const float Dt = 1f / 60f;

    public void Run(BenchContext ctx)
    {
        var world = new World(7);
        world.MakeCurrent();
        var prefs = new InMemoryPreferenceStore();
        // The progress is stored and the store registered before the scene is built, so whatever
        // reads it during the build already finds it.
        prefs.SetInt(PursuitManager.ProgressKey, 1);      // mission 2 open
        world.SetService<PreferenceStore>(prefs);
        InputSystem.For(world).SetScreenSize(1280, 720);
        var scene = GameScene.Build(world);
        Frames(world, 2);
        Click(world, "GDPRAccept");
        Click(world, "PlayPursuit");
        Click(world, "GoBrief", "1");
        Click(world, "PlayBigCity");
        Click(world, "SelectVehicle");
        Click(world, "SelectJoystickControls", optional: true);
        // 200 steps of 1/60 s give the level about 3.3 simulated seconds to start before the
        // managers are read.
        Frames(world, 200);
        var pm = PursuitManager.Instance;
        var input = InputSystem.For(world);
        // The override is not cleared, so the throttle stays at 0.8 for the timings below too.
        input.SetAxisOverride("Acceleration", 0.8f);
        Frames(world, 120);
        Console.WriteLine($"suspects: {pm.ActiveSuspects.Count}, traffic: {TrafficLaneManager.Instance.TotalAIVehicles}, mission {pm.SelectedMission + 1}");
        // ProbesCast keeps counting from the start of the level, so only the difference between
        // two readings belongs to the measured frames.
        long probes0 = 0;
        foreach (var s in pm.ActiveSuspects) probes0 += s.SelfAIController.ProbesCast;
        int frames = ctx.Quick ? 300 : 600;
        int framesRun = 0;
        // framesRun is counted inside the body because probes0 was read before the warm-up, whose
        // frames must therefore count as well. A full run gives 60 + 600 = 660 frames; a quick one
        // gives 3 + 30 = 33, as Measure divides the 300 by ten again.
        var (ms, _) = ctx.Measure("pursuit frame: 2 suspects, 150 traffic (logic + physics)", frames, () => { world.Frame(Dt); framesRun++; }, warmup: 60);
        long probes1 = 0;
        foreach (var s in pm.ActiveSuspects) probes1 += s.SelfAIController.ProbesCast;
        // For example, 3300 new probes over 660 frames and 2 suspects print as 2.50.
        Console.WriteLine($"share of a 16.7 ms frame: {ms / 16.667 * 100.0:F1} %; probe rays per suspect per frame: {(probes1 - probes0) / (double)framesRun / pm.ActiveSuspects.Count:F2}");
        foreach (var s in pm.ActiveSuspects)
            Console.WriteLine($"suspect {s.SelfAIController.LevelDataSuspectID + 1}: at {s.SelfTransform.Position}, flying {s.SelfAIController.IsFlying}, health {s.SelfVehicleDamage.Health:F2}");
        if (Environment.GetEnvironmentVariable("PURSUIT_BENCH_SPLIT") == "1")
        {
            // These rows build on each other: what one step switches off stays off for the later
            // ones, except the pursuit manager. The cost of a part is the difference between
            // neighbouring rows, so the order matters.
            ctx.Measure("  again, warmed", 600, () => world.Frame(Dt), warmup: 60);
            ctx.Measure("  and again", 600, () => world.Frame(Dt), warmup: 60);
            foreach (var s in pm.ActiveSuspects) s.CurrentMinimapID = -1;
            MinimapManager.Instance.ClearMarkers(MinimapManager.MarkerType.Suspect);
            ctx.Measure("  without suspect markers", 600, () => world.Frame(Dt), warmup: 60);
            pm.Cctv.Enabled = false;
            pm.LostSightSeconds = 1e9f;
            ctx.Measure("  without the street cameras", 600, () => world.Frame(Dt), warmup: 60);
            foreach (var b in SuspectBarManager.Instance.SuspectBars) { b.DistanceBar = null; b.HealthBar = null; }
            ctx.Measure("  without the bars", 600, () => world.Frame(Dt), warmup: 60);
            pm.Enabled = false;
            ctx.Measure("  without the pursuit manager", 300, () => world.Frame(Dt), warmup: 30);
            // The manager runs again from here, so the next row compares with "without the bars"
            // and not with the row just above it.
            pm.Enabled = true;
            foreach (var s in pm.ActiveSuspects) s.SelfAIController.LinkedGPSHandler.Enabled = false;
            ctx.Measure("  without the route lines", 300, () => world.Frame(Dt), warmup: 30);
            foreach (var s in pm.ActiveSuspects) s.SelfAIController.Enabled = false;
            ctx.Measure("  without the drivers either", 300, () => world.Frame(Dt), warmup: 30);
            WeaponManager.Instance.Enabled = false;
            ctx.Measure("  without weapons either", 300, () => world.Frame(Dt), warmup: 30);
        }
        world.Dispose();
    }

    static void Frames(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Frame(Dt);
    }

    static readonly List<IActionButton> Buttons = new();

    static void Click(World world, string action, string param = "0", bool optional = false)
    {
        Buttons.Clear();
        world.FindObjectsOfType(Buttons);
        var ui = UISystem.For(world);
        foreach (var b in Buttons)
        {
            // A button with no parameter counts as "0", the default of param, so callers name a
            // parameter only to pick a particular entry such as mission "1".
            if (!b.IsActionable || b.ActionName != action || (b.ActionParameter ?? "0") != param) continue;
            var w = (b as Component)?.GameObject.GetComponent<UIWidget>();
            // Buttons of screens that are not showing can carry the same action, so one with a
            // widget must be drawn to be pressed. A button without a widget is accepted as it is.
            if (w != null && !ui.IsDrawn(w)) continue;
            b.ScriptClick();
            // The frame lets the click take effect before the next Click searches for its button.
            Frames(world, 1);
            return;
        }
        if (!optional) throw new InvalidOperationException("no button " + action + " " + param);
    }
}
