
namespace SkyPatrol.Desktop.Hosting;

/// <summary>The window (or its absence): input, drawing, sound and screenshots for the loop.</summary>
internal interface IFrontEnd : IDisposable
{
    bool IsHeadless { get; }
    /// <summary>The user closed the window.</summary>
    bool CloseRequested { get; }
    int Width { get; }
    int Height { get; }
    int DrawCalls { get; }

    void Start(World world);
    /// <summary>Reads input into the world and returns the frame time to simulate.</summary>
    float BeginFrame(World world);
    /// <summary>Called by the world between LateUpdate and the end of the frame.</summary>
    Action Render { get; }
    /// <summary>After the frame: sound, frame pacing.</summary>
    void EndFrame(World world);
    /// <summary>Saves the next rendered frame to <paramref name="path"/>; returns why not, or null.</summary>
    string RequestScreenshot(string path);
    /// <summary>A requested screenshot has not been saved yet.</summary>
    bool ScreenshotPending { get; }
    /// <summary>Draws the world once more and saves it (screenshot at exit); returns why not, or null.</summary>
    string CaptureNow(World world, string path);
}

/// <summary>No window, no sound: fixed 60 Hz frames as fast as the machine goes.</summary>
internal sealed class HeadlessFrontEnd : IFrontEnd
{
    public const float FrameTime = 1f / 60f;
    public bool IsHeadless => true;
    public bool CloseRequested => false;
    public int Width => 1280;
    public int Height => 720;
    public int DrawCalls => 0;
    public Action Render => null;

    public void Start(World world)
    {
        world.Service<ApplicationState>().SetScreen(Width, Height, 96f);
        Debug.Log("Headless run: no window, no sound, 60 frames a simulated second");
    }

    public float BeginFrame(World world) => FrameTime;
    public void EndFrame(World world) { }
    public string RequestScreenshot(string path) => "screenshots need a window; this run is --headless";
    public bool ScreenshotPending => false;
    public string CaptureNow(World world, string path) => RequestScreenshot(path);
    public void Dispose() { }
}
