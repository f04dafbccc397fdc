namespace SkyPatrol.Engine.Platform;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

public enum RuntimePlatform { LinuxPlayer, WindowsPlayer, OSXPlayer, Android, IPhonePlayer }

/// <summary>
/// What the game knows about the application it runs in, per world: quitting, opening links,
/// identity, frame-rate and background wishes, screen size and density, graphics tier.
/// The shell fills the screen fields and reads the requests each frame.
/// </summary>
public sealed class ApplicationState
{
    public const string DefaultIdentifier = "com.brisco.skypatrol";
    public const int NeverSleep = -1;

    public bool IsQuitRequested { get; private set; }
    /// <summary>Raised once when the game first asks to quit.</summary>
    public event Action QuitRequested;

    /// <summary>Opens a link in the system browser; the shell installs its own. Without one the link is only logged.</summary>
    public Action<string> UrlOpener { get; set; }

    public RuntimePlatform Platform { get; set; } = CurrentPlatform();
    public string Version { get; set; } = BuildVersion.Current;
    /// <summary>The app's package identifier (used by the store links).</summary>
    public string Identifier { get; set; } = DefaultIdentifier;
    /// <summary>Frames per second the game asks for; 0 or less means "as the display refreshes" (vsync).</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>Keep simulating while the window is in the background or minimised.</summary>
    public bool RunInBackground { get; set; } = true;
    /// <summary>Screen sleep timeout in seconds; <see cref="NeverSleep"/> keeps the screen on.</summary>
    public int SleepTimeout { get; set; } = NeverSleep;
    /// <summary>0 is the lowest tier (smaller detail distances); desktops report 3.</summary>
    public int GraphicsTier { get; set; } = 3;
    public bool IsHeadless { get; set; }

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;
    /// <summary>Dots per inch; 96 is an ordinary desktop monitor.</summary>
    public float ScreenDpi { get; private set; } = 96f;
    public bool IsFullScreen { get; set; }

    /// <summary>The window the game asks for; the shell applies it when <see cref="DisplayVersion"/> changes.</summary>
    public bool WantFullScreen { get; private set; }
    public int WantWindowWidth { get; private set; } = 1280;
    public int WantWindowHeight { get; private set; } = 720;
    /// <summary>Wait for the display's refresh before showing a frame.</summary>
    public bool WantVsync { get; private set; } = true;
    /// <summary>Bumped by every <see cref="RequestDisplay"/>; 0 until the game asks for anything.</summary>
    public int DisplayVersion { get; private set; }

    /// <summary>Asks the shell for a window: fullscreen or a windowed size, and vsync on or off.</summary>
    public void RequestDisplay(bool fullScreen, int width, int height, bool vsync)
    {
        WantFullScreen = fullScreen;
        WantWindowWidth = Math.Max(1, width);
        WantWindowHeight = Math.Max(1, height);
        WantVsync = vsync;
        DisplayVersion++;
    }

    public void Quit()
    {
        if (IsQuitRequested) return;
        IsQuitRequested = true;
        Debug.Log("Quit requested");
        QuitRequested?.Invoke();
    }

    public void OpenURL(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) { Debug.LogWarning("OpenURL called with an empty address"); return; }
        if (UrlOpener == null) { Debug.Log("Open URL: " + url); return; }
        try { UrlOpener(url); }
        catch (Exception e) { Debug.LogError("Could not open " + url + ": " + e.Message); }
    }

    public void SetScreen(int width, int height, float dpi)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        if (float.IsFinite(dpi) && dpi > 0f) ScreenDpi = dpi;
    }

    static RuntimePlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer :
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android :
        OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer : RuntimePlatform.LinuxPlayer;
}

/// <summary>The running world's application, for game code.</summary>
public static class Application
{
    static ApplicationState S => World.Current.Service<ApplicationState>();
    public static void Quit() => S.Quit();
    public static bool IsQuitRequested => S.IsQuitRequested;
    public static void OpenURL(string url) => S.OpenURL(url);
    public static RuntimePlatform Platform => S.Platform;
    public static string Version => S.Version;
    public static string Identifier => S.Identifier;
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
    public static bool RunInBackground { get => S.RunInBackground; set => S.RunInBackground = value; }
    public static bool IsHeadless => S.IsHeadless;
}

/// <summary>The running world's screen, for game code.</summary>
public static class Screen
{
    static ApplicationState S => World.Current.Service<ApplicationState>();
    public static int Width => S.ScreenWidth;
    public static int Height => S.ScreenHeight;
    public static float Dpi => S.ScreenDpi;
    public static int SleepTimeout { get => S.SleepTimeout; set => S.SleepTimeout = value; }
    public static int GraphicsTier => S.GraphicsTier;
    public static bool FullScreen => S.IsFullScreen;
}
