using System.Numerics;
using Raylib_cs;
using SkyPatrol.Desktop.Controls;
using SkyPatrol.Desktop.Sound;
using SkyPatrol.Game.Core;

namespace SkyPatrol.Desktop.Hosting;

/// <summary>The raylib window: drawing, input, sound, fullscreen toggle and screenshots.</summary>
internal sealed class WindowFrontEnd : IFrontEnd
{
    public const int DefaultWidth = 1280, DefaultHeight = 720, MinWidth = 640, MinHeight = 480;
    public const string Title = "SkyPatrol";

    FrameDrawer _drawer;
    RaylibAudio _audio;
    readonly DesktopInput _input = new();
    World _world;
    bool _open;
    string _pendingShot;
    int _appliedFps = int.MinValue;
    bool _appliedBackground = true;

    readonly bool _uncapped;

    /// <param name="uncapped">Automated runs draw as fast as they can; others are paced to the display.</param>
    /// <param name="keepStartWindow">
    /// The window given on the command line (or an automated run's) stays as it is when the saved options first
    /// arrive; later changes on the settings screen still apply.
    /// </param>
    public WindowFrontEnd(bool uncapped = false, int width = DefaultWidth, int height = DefaultHeight, bool keepStartWindow = false)
    {
        _uncapped = uncapped; Render = DrawFrame;
        _openWidth = Math.Max(MinWidth, width); _openHeight = Math.Max(MinHeight, height);
        _keepStartWindow = keepStartWindow;
    }

    readonly bool _keepStartWindow;
    int _appliedDisplay;

    readonly int _openWidth, _openHeight;

    public bool IsHeadless => false;
    public bool CloseRequested => _open && Raylib.WindowShouldClose();
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    public int DrawCalls => _drawer?.DrawCalls ?? 0;
    public Action Render { get; }
    public bool ScreenshotPending => _pendingShot != null;

    public void Start(World world)
    {
        _world = world;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(_openWidth, _openHeight, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("Could not open a window (is there a display? try --headless or xvfb-run)");
        _open = true;
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        // Escape is the game's back key, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        WindowIcon.Apply();
        ApplyAppWishes(world.Service<ApplicationState>());
        UpdateSize(world);

        _drawer = new FrameDrawer();
        _audio = new RaylibAudio();
        _audio.Start();
        Debug.Log("Window open: " + Width + "x" + Height + ", " + Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()) + " Hz monitor");
    }

    public float BeginFrame(World world)
    {
        var app = world.Service<ApplicationState>();
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) ToggleFullscreen(app);
        ApplyAppWishes(app);
        UpdateSize(world);
        HookBridge(world);
        _input.TiltSensitivity = world.TryService<DesktopSettings>()?.MouseTiltSensitivity ?? 1f;
        _input.Poll(world, Width, Height);
        _drawer.FeedPointer(world, Width, Height);
        return Raylib.GetFrameTime();
    }

    PlatformBridge _bridge;

    /// <summary>The platform bridge's desktop side: rumble on the first gamepad, the monitor's real density.</summary>
    void HookBridge(World world)
    {
        var bridge = world.TryService<PlatformBridge>();
        if (bridge == null || ReferenceEquals(bridge, _bridge)) return;
        _bridge = bridge;
        bridge.Rumble = Rumble;
        bridge.ScreenDpi = MonitorDpi();
        Debug.Log("Screen density " + bridge.ScreenDpi.ToString("0") + " dpi");
    }

    static void Rumble(float left, float right, float seconds)
    {
        if (!Raylib.IsGamepadAvailable(0)) return;
        Raylib.SetGamepadVibration(0, Math.Clamp(left, 0f, 1f), Math.Clamp(right, 0f, 1f), Math.Max(0f, seconds));
    }

    /// <summary>Pixels per inch of the monitor the window is on, from its physical size; 96 × the window scale when unknown.</summary>
    static float MonitorDpi()
    {
        int m = Raylib.GetCurrentMonitor();
        int px = Raylib.GetMonitorWidth(m), mm = Raylib.GetMonitorPhysicalWidth(m);
        if (px > 0 && mm > 20) return px / (mm / 25.4f);
        return 96f * MathF.Max(1f, Raylib.GetWindowScaleDPI().X);
    }

    void ToggleFullscreen(ApplicationState app)
    {
        // Borderless keeps the desktop's video mode, so switching is quick and other windows survive it.
        Raylib.ToggleBorderlessWindowed();
        app.IsFullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        Debug.Log(app.IsFullScreen ? "Fullscreen on" : "Fullscreen off");
    }

    void ApplyAppWishes(ApplicationState app)
    {
        if (app.DisplayVersion != _appliedDisplay)
        {
            bool first = _appliedDisplay == 0;
            _appliedDisplay = app.DisplayVersion;
            ApplyDisplay(app, windowToo: !(first && _keepStartWindow));
        }
        if (app.TargetFrameRate != _appliedFps)
        {
            _appliedFps = app.TargetFrameRate;
            Raylib.SetTargetFPS(_appliedFps > 0 ? _appliedFps : DefaultFrameCap());
        }
        if (app.RunInBackground != _appliedBackground)
        {
            _appliedBackground = app.RunInBackground;
            if (_appliedBackground) Raylib.SetWindowState(ConfigFlags.AlwaysRunWindow);
            else Raylib.ClearWindowState(ConfigFlags.AlwaysRunWindow);
        }
    }

    /// <summary>The window the settings ask for: vsync, then fullscreen or windowed at a size that fits the monitor.</summary>
    void ApplyDisplay(ApplicationState app, bool windowToo)
    {
        bool vsync = Raylib.IsWindowState(ConfigFlags.VSyncHint);
        if (app.WantVsync && !vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else if (!app.WantVsync && vsync) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        if (!windowToo) return;
        if (app.WantFullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleFullscreen(app);
        if (app.WantFullScreen) return;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int w = Math.Max(MinWidth, app.WantWindowWidth), h = Math.Max(MinHeight, app.WantWindowHeight);
        // A size bigger than the monitor would hang off it; shrink to fit and keep the shape.
        if (mw > 0 && mh > 0 && (w > mw || h > mh))
        {
            float k = MathF.Min(mw / (float)w, mh / (float)h);
            w = Math.Max(MinWidth, (int)(w * k)); h = Math.Max(MinHeight, (int)(h * k));
        }
        if (w == Raylib.GetScreenWidth() && h == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(w, h);
        if (mw > 0 && mh > 0) Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
        Debug.Log("Window size " + w + "x" + h);
    }

    /// <summary>
    /// Vsync paces the frames on a real display; a cap at the refresh rate (60 when unknown) keeps a
    /// display without vsync (a virtual one, some drivers) from spinning the CPU.
    /// </summary>
    int DefaultFrameCap()
    {
        if (_uncapped) return 0;
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz > 0 ? hz : 60;
    }

    void UpdateSize(World world)
    {
        Width = Math.Max(1, Raylib.GetScreenWidth());
        Height = Math.Max(1, Raylib.GetScreenHeight());
        float dpi = Raylib.GetWindowScaleDPI().X * 96f;
        world.Service<ApplicationState>().SetScreen(Width, Height, dpi);
        world.Service<InputSystem>().SetScreenSize(Width, Height);
    }

    void DrawFrame()
    {
        Raylib.BeginDrawing();
        _drawer.Draw(_world, Width, Height);
        if (_pendingShot != null)
        {
            string path = _pendingShot;
            _pendingShot = null;
            SaveScreen(path);
        }
        Raylib.EndDrawing();
    }

    public void EndFrame(World world) => _audio?.Update(world);

    public string RequestScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "no file name for the screenshot";
        _pendingShot = path;
        return null;
    }

    public string CaptureNow(World world, string path)
    {
        if (!_open) return "the window is closed";
        _pendingShot = path;
        var prev = World.CurrentOrNull;
        world.MakeCurrent();
        try { DrawFrame(); }
        finally { World.Current = prev; }
        return LastShotError;
    }

    string LastShotError { get; set; }

    void SaveScreen(string path)
    {
        LastShotError = null;
        try
        {
            string full = Path.GetFullPath(path);
            string dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // TakeScreenshot drops the folder part of the name; reading the screen back keeps it.
            Image img = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(img, full)) { LastShotError = "could not write " + full; Debug.LogError("Screenshot failed: " + LastShotError); return; }
                Debug.Log("Screenshot saved to " + full + " (" + img.Width + "x" + img.Height + ", " + ImageSummary.Describe(img) + ")");
            }
            finally { Raylib.UnloadImage(img); }
        }
        catch (Exception e) { LastShotError = e.Message; Debug.LogError("Screenshot failed: " + e.Message); }
    }

    public void Dispose()
    {
        _audio?.Dispose(); _audio = null;
        _drawer?.Dispose(); _drawer = null;
        if (_open) { Raylib.CloseWindow(); _open = false; }
    }
}
