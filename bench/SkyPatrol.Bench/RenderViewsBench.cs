using System.Diagnostics;
using System.Numerics;
using SkyPatrol.Content.Scene;
using SkyPatrol.Desktop.Automation;
using SkyPatrol.Desktop.Hosting;
using SkyPatrol.Game.UI;
using SkyPatrol.Game.Vehicle;
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;

namespace SkyPatrol.Bench;

/// <summary>
/// Frame rate, triangles and draws of every view of the game in a real window (run it under xvfb-run), then the
/// plain raylib probe scene at the same window size, so each view can be given as a ratio to it.
/// SKYPATROL_BENCH_WINDOW=WxH picks the window size (1280x720 by default). SKYPATROL_BENCH_AB=1 measures every
/// view with street-level occlusion and without it in the same process, switching every few frames, so a busy
/// machine's drift falls on both alike.
/// </summary>
public sealed class RenderViewsBench : IBenchmark
{
    public string Name => "RenderViews";

    public void Run(BenchContext ctx)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("skipped: needs a display (run under xvfb-run -a -s \"-screen 0 1920x1080x24\")");
            return;
        }
        int w = 1280, h = 720;
        var size = Environment.GetEnvironmentVariable("SKYPATROL_BENCH_WINDOW");
        if (size != null && size.Split('x') is [var sw, var sh] && int.TryParse(sw, out int pw) && int.TryParse(sh, out int ph)) { w = pw; h = ph; }
        string dir = Path.Combine(Path.GetTempPath(), "skypatrol-renderviews-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string script = Path.Combine(dir, "idle.txt");
        File.WriteAllText(script, "wait 900\n");
        ViewDriver driver = null;
        if (Environment.GetEnvironmentVariable("SKYPATROL_PROBE_ONLY") == "1")
        {
            foreach (var p in RenderProbe.Measure(w, h, 3f)) Console.WriteLine($"{"probe " + p.Label,-34} {p.Fps,7:F1} {1000 / p.Fps,7:F1} {p.Triangles,8} {p.Draws,6}");
            return;
        }
        var o = new CommandLineOptions { DataDir = Path.Combine(dir, "data"), Script = script, WindowWidth = w, WindowHeight = h };
        var host = new GameHost(o, world =>
        {
            var refs = GameScene.Build(world);
            driver = refs.Managers.AddComponent<ViewDriver>();
            driver.Scene = refs;
            driver.Quick = ctx.Quick;
        }) { OpenLogFile = false };
        host.Run();
        // The views first, so they are not lost should the probe's window fail to open.
        Console.WriteLine($"window {w}x{h}, the game's views");
        foreach (var r in driver?.Results ?? new())
            Console.WriteLine($"{r.View,-34} {r.Fps,7:F1} {1000 / r.Fps,7:F1} {r.Triangles,8:F0} {r.Draws,6:F0} {r.BytesPerFrame,8:F0} {r.SteadyBytesPerFrame,7:F0}");
        Console.Out.Flush();
        var probe = RenderProbe.Measure(w, h, ctx.Quick ? 2f : 4f);
        Console.WriteLine($"window {w}x{h}");
        // occl ms: the occlusion pass (depth picture and tests) per frame; hidden: renderers and buildings it skipped.
        Console.WriteLine($"{"view",-34} {"FPS",7} {"ms",7} {"tris",8} {"draws",6} {"B/frame",8} {"steady",7} {"vs probe",8} {"occl ms",8} {"of 60Hz",7} {"hidden",6}");
        foreach (var r in driver?.Results ?? new())
            Console.WriteLine($"{r.View,-34} {r.Fps,7:F1} {1000 / r.Fps,7:F1} {r.Triangles,8:F0} {r.Draws,6:F0} {r.BytesPerFrame,8:F0} {r.SteadyBytesPerFrame,7:F0} {r.Fps / probe[0].Fps,8:F2} {r.OcclusionMs,8:F3} {r.OcclusionMs / (1000.0 / 60.0),7:P1} {r.Occluded,6:F0}");
        if (driver?.Compare == true)
        {
            Console.WriteLine($"{"same views, occlusion on | off",-34} {"FPS on",7} {"FPS off",7} {"ms on",7} {"ms off",7} {"tris on",8} {"tris off",8} {"draws",6} {"off",6}");
            foreach (var r in driver.Results)
                Console.WriteLine($"{r.View,-34} {r.Fps,7:F1} {r.FpsOff,7:F1} {1000 / r.Fps,7:F1} {1000 / r.FpsOff,7:F1} {r.Triangles,8:F0} {r.TrianglesOff,8:F0} {r.Draws,6:F0} {r.DrawsOff,6:F0}");
        }
        foreach (var p in probe)
            Console.WriteLine($"{"probe " + p.Label,-34} {p.Fps,7:F1} {1000 / p.Fps,7:F1} {p.Triangles,8} {p.Draws,6}");
        // Steady play allocates nothing in any view: a view that does fails the run. (Switching occlusion on and off
        // every few frames in a comparison grows the renderer's lists, so that run does not judge allocations.)
        foreach (var r in driver?.Compare == true ? new() : driver?.Results ?? new())
            if (r.SteadyBytesPerFrame > 0)
            {
                Console.WriteLine($"FAIL: {r.View} allocates {r.SteadyBytesPerFrame:F0} B a frame in steady play");
                Environment.ExitCode = 1;
            }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>One view's figures; <see cref="SteadyBytesPerFrame"/> is the quieter half of the window (one-offs such
/// as a car model seen for the first time land in one half only).</summary>
public sealed record ViewResult(string View, double Fps, double Triangles, double Draws, double BytesPerFrame, double SteadyBytesPerFrame,
    double OcclusionMs = 0, double Occluded = 0, double FpsOff = 0, double TrianglesOff = 0, double DrawsOff = 0);

/// <summary>Walks the real menus into each mode and map, holds the car in each view and measures it.</summary>
public sealed class ViewDriver : Component
{
    public GameSceneRefs Scene;
    public bool Quick;
    /// <summary>Measure each view with occlusion on and off in turns (see the bench).</summary>
    public bool Compare = Environment.GetEnvironmentVariable("SKYPATROL_BENCH_AB") == "1";
    /// <summary>Where each view's picture of the world (before the interface) is saved; null for none.</summary>
    public string ShotDir = Environment.GetEnvironmentVariable("SKYPATROL_BENCH_SHOTS");
    public readonly List<ViewResult> Results = new();
    IEnumerator<bool> _run;
    readonly List<IActionButton> _buttons = new();
    // Set while a flight pose is held.
    bool _hold; Vector3 _holdFrom, _holdDir; float _holdSpeed, _holdSince;

    protected internal override void Update()
    {
        _run ??= Steps().GetEnumerator();
        if (_hold) Hold();
        if (!_run.MoveNext()) World.Service<ApplicationState>().Quit();
    }

    float Now => World.Clock.UnscaledTime;
    ST? Front => Scene.Screens.FrontScreen;
    FlightHandler Car => Scene.Level.PlayerFlightHandler;

    bool Click(string action, string param = "0")
    {
        _buttons.Clear();
        World.FindObjectsOfType(_buttons);
        foreach (var b in _buttons)
            if (b.IsActionable && b.ActionName == action && (b.ActionParameter ?? "0") == param) { b.ScriptClick(); return true; }
        return false;
    }

    void Axis(string name, float? v) => World.Service<InputSystem>().SetAxisOverride(name, v);

    IEnumerable<bool> Wait(float seconds) { float end = Now + seconds; while (Now < end) yield return true; }
    IEnumerable<bool> Until(Func<bool> cond, float timeout = 30f) { float end = Now + timeout; while (!cond() && Now < end) yield return true; }

    IEnumerable<bool> Measure(string view, float seconds)
    {
        if (Quick) seconds = MathF.Min(seconds, 1.5f);
        yield return true;
        var reg = RenderRegistry.Of(World);
        long t0 = Stopwatch.GetTimestamp(), a0 = GC.GetAllocatedBytesForCurrentThread(), aMid = 0;
        int frames = 0, midFrames = 0; double tris = 0, draws = 0, occlMs = 0, occluded = 0;
        // With Compare: frames drawn without occlusion go to these instead (every other run of 6 frames).
        int offFrames = 0, onFrames = 0; double offTris = 0, offDraws = 0, offSeconds = 0, onSeconds = 0;
        if (Compare) seconds *= 2f;
        float start = Now, end = Now + seconds;
        long last = Stopwatch.GetTimestamp();
        int k = 0;
        while (Now < end)
        {
            bool off = Compare && (k++ / 6) % 2 == 1;
            reg.Occlusion = !off;
            yield return true;
            long now = Stopwatch.GetTimestamp();
            double dt = (now - last) / (double)Stopwatch.Frequency;
            last = now;
            // The frame just measured was drawn in the mode set before it; the first of a run still shows the switch.
            if (off) { offFrames++; offTris += reg.LastFrameTriangles; offDraws += reg.LastFrameDrawCalls; offSeconds += dt; continue; }
            onFrames++; onSeconds += dt;
            frames++; tris += reg.LastFrameTriangles; draws += reg.LastFrameDrawCalls;
            occlMs += reg.LastFrameOcclusionMilliseconds; occluded += reg.LastFrameOccluded;
            if (midFrames == 0 && Now >= start + seconds * 0.5f) { midFrames = frames; aMid = GC.GetAllocatedBytesForCurrentThread(); }
        }
        reg.Occlusion = true;
        double s = Compare ? onSeconds : Stopwatch.GetElapsedTime(t0).TotalSeconds;
        long a1 = GC.GetAllocatedBytesForCurrentThread(), bytes = a1 - a0;
        if (midFrames == 0) { midFrames = frames; aMid = a1; }
        double first = (aMid - a0) / (double)Math.Max(1, midFrames), second = (a1 - aMid) / (double)Math.Max(1, frames - midFrames);
        if (Compare) bytes = bytes * frames / Math.Max(1, frames + offFrames);
        Results.Add(new ViewResult(view, frames / s, tris / frames, draws / frames, bytes / (double)frames, Math.Min(first, second),
            occlMs / frames, occluded / frames, offFrames / Math.Max(1e-9, offSeconds), offTris / Math.Max(1, offFrames), offDraws / Math.Max(1, offFrames)));
        if (ShotDir != null)
        {
            var cam = Scene.Camera?.MainCamera ?? RenderRegistry.Of(World).MainCamera;
            if (cam != null)
            {
                string file = Path.Combine(ShotDir, string.Concat(view.Split(' ', '(', ')')) + ".png");
                Action<Camera> grab = null;
                grab = c => { c.OnPostRender -= grab; var img = Raylib_cs.Raylib.LoadImageFromScreen(); Raylib_cs.Raylib.ExportImage(img, file); Raylib_cs.Raylib.UnloadImage(img); };
                cam.OnPostRender += grab;
                yield return true;
                yield return true;
            }
        }
    }

    /// <summary>What each part of the frame costs in this view: SKYPATROL_BENCH_ABLATE=1 leaves the parts out one at a
    /// time, interleaved over several rounds so a change in the machine's load hits every variant alike.</summary>
    IEnumerable<bool> Ablate(string view)
    {
        if (Environment.GetEnvironmentVariable("SKYPATROL_BENCH_ABLATE") != "1") yield break;
        string[] variants = (Environment.GetEnvironmentVariable("SKYPATROL_BENCH_VARIANTS") ?? "|sky|water|shadows|particles|minimap|ui|sky,water,shadows,particles,minimap,ui").Split('|');
        var wall = new double[variants.Length]; var raster = new double[variants.Length]; var main = new double[variants.Length];
        var frames = new int[variants.Length];
        for (int round = 0; round < 4; round++)
            for (int v = 0; v < variants.Length; v++)
            {
                SkyPatrol.Desktop.Rendering.SceneRenderer.DebugSkip = variants[v];
                for (int i = 0; i < 4; i++) yield return true;
                long t0 = Stopwatch.GetTimestamp();
                double r0 = SkyPatrol.Desktop.Rendering.RasterClock.CpuMs(), m0 = SkyPatrol.Desktop.Rendering.RasterClock.MainCpuMs();
                for (int i = 0; i < 24; i++) yield return true;
                wall[v] += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                raster[v] += SkyPatrol.Desktop.Rendering.RasterClock.CpuMs() - r0;
                main[v] += SkyPatrol.Desktop.Rendering.RasterClock.MainCpuMs() - m0;
                frames[v] += 24;
            }
        SkyPatrol.Desktop.Rendering.SceneRenderer.DebugSkip = "";
        Console.WriteLine($"ablation, {view}: variant, frame ms, raster threads cpu-ms, main thread cpu-ms (a frame)");
        for (int v = 0; v < variants.Length; v++)
            Console.WriteLine($"  {(variants[v].Length == 0 ? "everything" : "without " + variants[v]),-52} {wall[v] / frames[v],6:F1} {raster[v] / frames[v],7:F1} {main[v] / frames[v],6:F1}");
    }

    IEnumerable<bool> Steps()
    {
        foreach (var x in Until(() => Front != null)) yield return x;
        Click("GDPRAccept");
        // The first frames upload the city and compile; the menu is measured once that is over.
        int f0 = World.Clock.FrameCount;
        foreach (var x in Wait(3f)) yield return x;
        foreach (var x in Until(() => World.Clock.FrameCount - f0 > 150)) yield return x;
        foreach (var x in Measure("menu fly-over (map 0)", 4f)) yield return x;
        foreach (var x in Ablate("menu fly-over (map 0)")) yield return x;
        // SKYPATROL_BENCH_SHORT=1: the menu and the map 0 city views only; =pause: the menu and the pause screen.
        string shortRun = Environment.GetEnvironmentVariable("SKYPATROL_BENCH_SHORT");
        if (shortRun != "pause") foreach (var x in CityViews(0, "PlayBigCity", "0")) yield return x;
        if (shortRun == "1") yield break;
        // Opaque pause screen over the level.
        foreach (var x in EnterLevel("PlayFreeFlight", "PlayBigCity", "0")) yield return x;
        Click("PauseGame");
        foreach (var x in Wait(1f)) yield return x;
        foreach (var x in Measure("pause screen (map 0)", 3f)) yield return x;
        foreach (var x in Ablate("pause screen (map 0)")) yield return x;
        if (shortRun == "pause") yield break;
        Click("GoMainMenu");
        foreach (var x in Until(() => Front == ST.GameMode)) yield return x;
        foreach (var x in Race("PlayBigCity", "0", "map 0")) yield return x;
        // Football in the stadium.
        Click("PlayFootball");
        foreach (var x in Pick()) yield return x;
        foreach (var x in Wait(2f)) yield return x;
        foreach (var x in Measure("stadium (standing)", 3f)) yield return x;
        Axis("Acceleration", 1f);
        foreach (var x in Wait(1.5f)) yield return x;
        foreach (var x in Measure("stadium (driving)", 3f)) yield return x;
        Axis("Acceleration", null);
        foreach (var x in ToMenu()) yield return x;
        // The second island.
        Scene.Save.PlayerProgress.IsUnlockedNewEnv = true;
        UIManager.instance?.UnlockUrbanIsland();
        foreach (var x in CityViews(1, "PlayUrbanIsland", "1")) yield return x;
        foreach (var x in Race("PlayUrbanIsland", "1", "map 1")) yield return x;
    }

    IEnumerable<bool> Pick()
    {
        foreach (var x in Until(() => Front == ST.CarSelect)) yield return x;
        Click("SelectVehicle", "0");
        yield return true;
        Click("SelectJoystickControls");
        foreach (var x in Until(() => Front == ST.Ingame && Scene.Level.IsInLevel, 60f)) yield return x;
    }

    IEnumerable<bool> EnterLevel(string mode, string map, string param)
    {
        Click(mode);
        foreach (var x in Until(() => Front == ST.EnvironmentSelect)) yield return x;
        Click(map, param);
        foreach (var x in Pick()) yield return x;
    }

    IEnumerable<bool> ToMenu()
    {
        _hold = false;
        Axis("Acceleration", null);
        Click("PauseGame");
        yield return true;
        Click("GoMainMenu");
        foreach (var x in Until(() => Front == ST.GameMode)) yield return x;
        foreach (var x in Wait(1f)) yield return x;
    }

    IEnumerable<bool> CityViews(int map, string mapButton, string param)
    {
        string m = "map " + map;
        foreach (var x in EnterLevel("PlayFreeFlight", mapButton, param)) yield return x;
        foreach (var x in Wait(2f)) yield return x;
        var spawnPos = Car.Transform.Position;
        var fwd = Car.Transform.Forward; fwd.Y = 0; fwd = Vector3.Normalize(fwd);
        foreach (var x in Measure("standing (" + m + ")", 3f)) yield return x;
        foreach (var x in Ablate("standing (" + m + ")")) yield return x;
        Axis("Acceleration", 1f);
        foreach (var x in Wait(2f)) yield return x;
        foreach (var x in Measure("driving (" + m + ")", 3f)) yield return x;
        Click("NextCameraAngle");
        foreach (var x in Measure("first person driving (" + m + ")", 3f)) yield return x;
        foreach (var x in Ablate("first person driving (" + m + ")")) yield return x;
        Click("NextCameraAngle");
        Axis("Acceleration", null);
        Click("ToggleWings");
        yield return true;
        Click("ToggleJetEngines");
        foreach (var (alt, name) in new[] { (40f, "flying low 40 m"), (150f, "flying 150 m"), (500f, "flying high 500 m") })
        {
            StartHold(spawnPos + Vector3.UnitY * alt, fwd, 40f);
            foreach (var x in Wait(1.5f)) yield return x;
            foreach (var x in Measure(name + " (" + m + ")", 3f)) yield return x;
            if (alt > 400f) foreach (var x in Ablate(name + " (" + m + ")")) yield return x;
        }
        // Climbing towards the sun: the sun's disc and glow over the sky.
        var sun = RenderSettings.Of(World).ResolveSun(World);
        if (sun != null)
        {
            var toSun = -Vector3.Normalize(sun.Direction);
            StartHold(spawnPos + Vector3.UnitY * 150f, Vector3.Normalize(new Vector3(toSun.X, toSun.Y * 0.6f, toSun.Z)), 30f);
            foreach (var x in Wait(1.5f)) yield return x;
            foreach (var x in Measure("facing the sun (" + m + ")", 2f)) yield return x;
        }
        foreach (var x in ToMenu()) yield return x;
    }

    IEnumerable<bool> Race(string mapButton, string param, string m)
    {
        foreach (var x in EnterLevel("PlayRacing", mapButton, param)) yield return x;
        foreach (var x in Wait(1f)) yield return x;
        foreach (var x in Measure("race start grid (" + m + ")", 2f)) yield return x;
        foreach (var x in Wait(3f)) yield return x;
        Axis("Acceleration", 1f);
        foreach (var x in Wait(2f)) yield return x;
        foreach (var x in Measure("race chase (" + m + ")", 3f)) yield return x;
        foreach (var x in ToMenu()) yield return x;
    }

    void StartHold(Vector3 from, Vector3 dir, float speed)
    {
        _hold = true; _holdFrom = from; _holdDir = dir; _holdSpeed = speed; _holdSince = Now;
        Hold();
    }

    // Flies the car along a straight line (level, at a fixed speed), whatever the flight model would do, so every
    // run sees the same views.
    void Hold()
    {
        var car = Car;
        if (car == null) return;
        var body = car.SelfRigidbody;
        var pos = _holdFrom + _holdDir * (_holdSpeed * (Now - _holdSince));
        var rot = Rot.LookRotation(_holdDir, Vector3.UnitY);
        body.Position = pos; body.Rotation = rot;
        body.Velocity = _holdDir * _holdSpeed; body.AngularVelocity = Vector3.Zero;
        car.Transform.SetPositionAndRotation(pos, rot);
    }
}
