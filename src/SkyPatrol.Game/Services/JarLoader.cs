
namespace SkyPatrol.Game.Services;

/// <summary>
/// The game's one door to the platform. Each operation calls the platform's companion (on the desktop the
/// engine's <see cref="PlatformBridge"/>, standing where the phone's Java class stands; the application state is
/// the "activity"); when it cannot be reached the operation returns its fallback and, for most, reports the
/// failure to analytics. The set-up runs once per world and is never retried.
/// </summary>
public sealed class JarLoader : Component
{
    public const string CompanionClassName = "com.brisco.PackageLister.JarLoader";

    /// <summary>The bridge's state, one per world (parallel test worlds stay apart).</summary>
    public sealed class BridgeState
    {
        public bool LoggingEnabled;
        public bool ScriptReady;
        public bool ScriptInitialised;
        public ApplicationState ActivityContext;
        public PlatformBridge JavaClass;
        public int HapticCount;
    }

    static BridgeState State => World.CurrentOrNull?.Service<BridgeState>();

    public static bool LoggingEnabled { get => State?.LoggingEnabled ?? false; set { var s = State; if (s != null) s.LoggingEnabled = value; } }
    public static bool ScriptReady => State?.ScriptReady ?? false;
    public static bool ScriptInitialised => State?.ScriptInitialised ?? false;
    /// <summary>Haptic feedback requests made so far (tests).</summary>
    public static int HapticCount => State?.HapticCount ?? 0;

    protected override void Awake()
    {
        var s = State;
        if (s == null) return;
        // One bridge component per world: a second removes itself.
        if (s.ScriptReady) { Destroy(this); return; }
        s.ScriptReady = true;
    }

    /// <summary>Set-up: the companion is the world's platform bridge when the shell or a test attached one.</summary>
    static BridgeState GetInstance()
    {
        var world = World.CurrentOrNull;
        if (world == null) return null;
        var s = world.Service<BridgeState>();
        if (s.ScriptInitialised) return s;
        if (!s.ScriptReady)
        {
            var go = new GameObject(world, "JarLoaderObj");
            go.AddComponent<JarLoader>();
            s.ScriptReady = true;
        }
        if (s.ActivityContext == null || s.JavaClass == null)
        {
            s.ActivityContext = world.Service<ApplicationState>();
            s.JavaClass = world.TryService<PlatformBridge>();
        }
        s.ScriptInitialised = true;
        return s;
    }

    static void Diag(BridgeState s, string line)
    {
        if (s != null && s.LoggingEnabled) Debug.Log("JarLoader: " + line);
    }

    /// <summary>The companion, or null after reporting why (and <paramref name="error"/> to analytics when given).</summary>
    static PlatformBridge Ready(bool classOnly, string operation, string error, out BridgeState s)
    {
        s = GetInstance();
        bool ready = s != null && s.JavaClass != null && (classOnly || s.ActivityContext != null);
        if (ready) return s.JavaClass;
        Diag(s, operation + ": the platform companion " + CompanionClassName + " is not available");
        if (error != null) FirebaseAnalyticsManager.LogError(error);
        return null;
    }

    public static void DoHapticFeedback(int Type)
    {
        var b = Ready(false, "HapticFeedback", "Haptic feedback error", out var s);
        if (s != null) s.HapticCount++;
        b?.DoHapticFeedback(Type);
    }

    public static void DoVibration(float Miliseconds, float Strength)
    {
        var b = Ready(false, "DoVibrate", "Vibration error", out _);
        if (b == null) return;
        var (ms, amp) = PlatformBridge.VibrationArguments(Miliseconds, Strength);
        b.DoVibration(ms, amp);
    }

    public static void StopVibration() => Ready(false, "StopVibrate", "Stop vibration error", out _)?.StopVibration();

    public static long GetAppInstallTimestamp() => Ready(false, "GetInstallTimestamp", "Install timestamp failure", out _)?.GetAppInstallTimestamp() ?? -1;

    public static long GetMillisecondsSinceBoot() => Ready(false, "GetMillisecondsSinceBoot", "Miliseconds since boot failure", out _)?.GetMillisecondsSinceBoot() ?? -1;

    public static int GetDensity()
    {
        var b = Ready(false, "GetDensity", "Java DPI error", out _);
        return b?.GetDensity() ?? (int)MathF.Round(EngineDpi);
    }

    public static float GetXDPI() => Ready(false, "GetXDPI", "Java XDPI error", out _)?.GetXDPI() ?? MathF.Round(EngineDpi);

    public static float GetYDPI() => Ready(false, "GetYDPI", "Java YDPI error", out _)?.GetYDPI() ?? MathF.Round(EngineDpi);

    static float EngineDpi => World.CurrentOrNull?.TryService<ApplicationState>()?.ScreenDpi ?? 96f;

    public static string GetSelfPackageName() => Ready(false, "GetSelfPackageName", null, out _)?.GetSelfPackageName() ?? "Unknown";

    public static string GetPackageList(string searchString) => Ready(false, "GetPackageList", null, out _)?.GetPackageList(searchString) ?? "";

    public static void DisplayToastMessage(string inString) => Ready(true, "DisplayToast", null, out _)?.DisplayToastMessage(inString, 5);

    public static void CancelToastMessage() => Ready(true, "ForceEndToast", null, out _)?.CancelToastMessage();

    static long SystemMemory => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024) * 1000;
    static long HeapInUse => GC.GetTotalMemory(false);

    public static long GetAvailableMemory() => Ready(true, "GetAvailableMemory", null, out _)?.GetAvailableMemory() ?? SystemMemory;
    public static long GetUsedMemory() => Ready(true, "GetUsedMemory", null, out _)?.GetUsedMemory() ?? HeapInUse;
    public static long GetTotalMemory() => Ready(true, "GetTotalMemory", null, out _)?.GetTotalMemory() ?? SystemMemory;
    public static long GetMaxMemory() => Ready(true, "GetMaxMemory", null, out _)?.GetMaxMemory() ?? SystemMemory;
    public static long GetFreeMemory() => Ready(true, "GetFreeMemory", null, out _)?.GetFreeMemory() ?? SystemMemory - HeapInUse;

    /// <summary>Kept for older callers: the toast notice.</summary>
    public static void ShowToast(string text) => DisplayToastMessage(text);
}
