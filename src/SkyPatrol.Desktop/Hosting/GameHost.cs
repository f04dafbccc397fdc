using SkyPatrol.Content.Demo;
using SkyPatrol.Content.Scene;
using SkyPatrol.Desktop.Automation;

namespace SkyPatrol.Desktop.Hosting;

/// <summary>
/// The main loop: sets up the data dir and log, builds the world and its content, then runs frames
/// (input, script, World.Frame with drawing in the middle, sound) until the window closes, the game
/// quits, the frame limit is reached or the script ends. Returns the process exit code.
/// </summary>
public sealed class GameHost
{
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2;
    public const int DefaultSeed = 12345;

    readonly CommandLineOptions _o;
    readonly Action<World> _buildContent;

    /// <summary>Tests turn this off so parallel runs do not fight over the process-wide log file.</summary>
    public bool OpenLogFile { get; set; } = true;
    /// <summary>The world of the run, for tests that look at it afterwards.</summary>
    public World World { get; private set; }
    public int FramesRun { get; private set; }

    public GameHost(CommandLineOptions options, Action<World> buildContent = null)
    {
        _o = options ?? new CommandLineOptions();
        _buildContent = buildContent ?? (_o.Demo ? w => SkyPatrol.Content.Demo.DemoScene.Build(w) : w => SkyPatrol.Content.Scene.GameScene.Build(w));
    }

    public int Run()
    {
        if (_o.DataDir != null)
        {
            try { AppPaths.SetDataDir(_o.DataDir); }
            catch (Exception e) { Console.Error.WriteLine("Bad --data-dir: " + e.Message); return ExitUsage; }
        }
        // A data dir or a state file the run cannot use is a bad command line: say so before anything starts.
        try { AppPaths.EnsureDataDir(); }
        catch (Exception e)
        {
            Console.Error.WriteLine("Cannot create the data directory " + AppPaths.DataDir + ": " + e.Message);
            return _o.DataDir != null ? ExitUsage : ExitFailure;
        }
        if (_o.State != null)
        {
            string problem = CommandLine.CheckOutputFile(_o.State);
            if (problem != null) { Console.Error.WriteLine("Bad --state: " + problem); return ExitUsage; }
        }

        // One copy of the game per data folder; a second one runs read-only and leaves the first one's log alone.
        using var folderLock = DataFolderLock.Acquire(AppPaths.DataDir);
        AppPaths.IsReadOnlySession = folderLock.HeldByAnotherCopy;
        bool logToFile = OpenLogFile && !folderLock.HeldByAnotherCopy;
        if (logToFile) Debug.OpenLogFile(AppPaths.LogFile);
        if (folderLock.HeldByAnotherCopy)
            Debug.LogWarning(SqlitePreferenceStore.InUseNotice + " (" + AppPaths.DataDir + " is held by another copy; this one runs read-only)");
        else if (!folderLock.IsHeld)
            Debug.LogWarning("Could not lock the data folder (" + folderLock.Problem + "); another copy of the game would not be kept out");

        List<ScriptCommand> script = null;
        if (_o.Script != null)
        {
            try { script = ScriptParser.ParseFile(_o.Script, WorldAutomation.IsKnownKey); }
            catch (ScriptException e) { Debug.LogError(e.Message); if (logToFile) Debug.CloseLogFile(); return ExitUsage; }
        }

        bool automated = _o.Frames.HasValue || _o.Script != null;
        IFrontEnd front = _o.Headless ? new HeadlessFrontEnd() : new WindowFrontEnd(uncapped: automated,
            width: _o.WindowWidth ?? WindowFrontEnd.DefaultWidth, height: _o.WindowHeight ?? WindowFrontEnd.DefaultHeight,
            keepStartWindow: automated || _o.WindowWidth.HasValue);
        var world = World = new World(_o.Seed ?? DefaultSeed);
        world.MakeCurrent();
        var app = world.Service<ApplicationState>();
        app.IsHeadless = _o.Headless;
        if (!_o.Headless) app.UrlOpener = UrlOpener.Open;
        Debug.Log("SkyPatrol " + app.Version + " starting; data in " + AppPaths.DataDir);

        // Ctrl+C or a polite kill ends the run like closing the window, so the saves are flushed on the way out.
        using var sigInt = QuitOn(System.Runtime.InteropServices.PosixSignal.SIGINT);
        using var sigTerm = QuitOn(System.Runtime.InteropServices.PosixSignal.SIGTERM);
        using var sigHup = QuitOn(System.Runtime.InteropServices.PosixSignal.SIGHUP);

        var stats = new FrameStats();
        var automation = new WorldAutomation(world, front, () => Figures(world, front, stats));
        var runner = script != null ? new ScriptRunner(script) : null;
        int code = ExitOk;
        try
        {
            front.Start(world);
            Debug.Log($"Front end up after {SinceStart():F2} s");
            _buildContent?.Invoke(world);
            Debug.Log($"Content built after {SinceStart():F2} s");

            while (true)
            {
                if (front.CloseRequested) { Debug.Log("Window closed"); break; }
                if (app.IsQuitRequested) break;
                if (_quitSignal != null) { Debug.Log("Stopping on " + _quitSignal); break; }
                float dt = front.BeginFrame(world);
                if (runner != null)
                {
                    try { runner.BeforeFrame(world.Clock.UnscaledTime, automation); }
                    catch (ScriptException e) { Debug.LogError(e.Message); code = ExitUsage; break; }
                }
                world.Frame(dt, front.Render);
                front.EndFrame(world);
                stats.Tick();
                var report = world.Service<FrameReport>();
                report.Fps = stats.Fps; report.FrameMs = stats.AverageMs; report.DrawCalls = front.DrawCalls;
                FramesRun++;
                if (FramesRun is 1 or 10)
                    Debug.Log($"Frame {FramesRun} done after {SinceStart():F2} s (JIT {System.Runtime.JitInfo.GetCompilationTime().TotalSeconds:F2} s, " +
                              $"{System.Runtime.JitInfo.GetCompiledMethodCount()} methods; GC pauses {GC.GetTotalPauseDuration().TotalSeconds:F2} s over " +
                              $"{GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} collections)");
                if (_o.Frames.HasValue && FramesRun >= _o.Frames.Value) break;
                if (runner != null && runner.IsFinished && !_o.Frames.HasValue && !automation.ScreenshotPending)
                {
                    Debug.Log("Script finished after " + FramesRun + " frames");
                    break;
                }
            }

            if (_o.State != null)
            {
                string err = automation.WriteState(_o.State);
                if (err != null) { Debug.LogError(err); if (code == ExitOk) code = ExitFailure; }
            }
            if (_o.Screenshot != null)
            {
                string err = front.CaptureNow(world, _o.Screenshot);
                if (err != null) { Debug.LogError("Screenshot failed: " + err); if (code == ExitOk) code = ExitFailure; }
            }
        }
        catch (Exception e)
        {
            Debug.LogError("The game stopped on an error: " + e);
            code = ExitFailure;
        }
        finally
        {
            try { world.Dispose(); } catch (Exception e) { Debug.LogError("Shutdown error: " + e.Message); }
            // The analytics writer finishes its queue before the process goes.
            try { world.TryService<AnalyticsSdk>()?.Dispose(); } catch (Exception e) { Debug.LogError("Analytics shutdown error: " + e.Message); }
            front.Dispose();
            Debug.Log("SkyPatrol stopped after " + FramesRun + " frames (exit code " + code + ")");
            if (logToFile) Debug.CloseLogFile();
            if (World.CurrentOrNull == world) World.Current = null;
            AppPaths.IsReadOnlySession = false;
        }
        return code;
    }

    volatile string _quitSignal;

    System.Runtime.InteropServices.PosixSignalRegistration QuitOn(System.Runtime.InteropServices.PosixSignal signal)
    {
        try
        {
            return System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, ctx =>
            {
                // The first signal asks the loop to stop (on its own thread); a second one is left to the system.
                if (_quitSignal != null) return;
                ctx.Cancel = true;
                _quitSignal = signal.ToString();
            });
        }
        catch (Exception) { return null; }   // not every platform has every signal
    }

    /// <summary>Seconds since the process started (the runtime's own start-up included).</summary>
    static double SinceStart()
    {
        try { return (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (Exception) { return double.NaN; }
    }

    static FrameFigures Figures(World world, IFrontEnd front, FrameStats stats) => new()
    {
        Frame = world.Clock.FrameCount,
        Time = world.Clock.UnscaledTime,
        Fps = stats.Fps,
        FrameMs = stats.AverageMs,
        DrawCalls = front.DrawCalls,
        Triangles = world.TryService<RenderRegistry>()?.LastFrameTriangles ?? 0,
        Headless = front.IsHeadless,
        Width = front.Width,
        Height = front.Height,
    };
}
