using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace SkyPatrol.Engine.Platform;

using SkyPatrol.Engine.Core;

/// <summary>
/// The desktop's counterpart of the phone's native companion class (<c>world.Service&lt;PlatformBridge&gt;()</c>):
/// haptics and vibration become gamepad rumble through <see cref="Rumble"/> (the shell installs raylib's), toasts
/// become the game's own toast notice (<see cref="CurrentToast"/>), device metrics come from the machine, no other
/// apps of ours are installed, and URLs open in the system browser — http and https only, handed over as a single
/// argument, never through a shell.
/// </summary>
public sealed class PlatformBridge
{
    static readonly long StartStamp = Stopwatch.GetTimestamp();

    public bool LoggingEnabled { get; set; }
    /// <summary>The application's package identifier (store links, "is this advert for us").</summary>
    public string PackageIdentifier { get; set; } = "com.skypatrol.game";
    public string AppVersion { get; set; } = BuildVersion.Current;
    /// <summary>Screen density in dots per inch; the shell sets the real one when it knows it.</summary>
    public float ScreenDpi { get; set; } = 96f;
    /// <summary>Other apps "installed" beside us. Empty on the desktop; tests may fill it.</summary>
    public List<string> InstalledPackages { get; } = new();
    /// <summary>When the game was first installed (ms since 1970); the shell may set it from the data dir.</summary>
    public long InstallTimestampMillis { get; set; } = -1;

    public int HapticCount { get; private set; }
    public int LastHapticType { get; private set; }
    public (long milliseconds, int amplitude) LastVibration { get; private set; }
    public bool IsVibrating { get; private set; }
    public string LastToast { get; private set; }
    /// <summary>The toast on screen and how long it stays (seconds), or null; <see cref="ToastVersion"/> counts new ones.</summary>
    public string CurrentToast { get; private set; }
    public float ToastSeconds { get; private set; }
    public int ToastVersion { get; private set; }
    /// <summary>Runs the motors of a connected gamepad: strength 0..1 for each motor, for the seconds given. Null: no pad.</summary>
    public Action<float, float, float> Rumble { get; set; }
    public string LastOpenedUrl { get; private set; }

    /// <summary>Launches a validated URL; replaceable so tests never start a browser. Returns whether it started.</summary>
    public Func<Uri, bool> UrlLauncher { get; set; } = LaunchBrowser;

    void Diag(string line) { if (LoggingEnabled) Debug.Log("Platform bridge: " + line); }

    // ---------------- feedback ----------------

    public void DoHapticFeedback(int type)
    {
        HapticCount++;
        LastHapticType = type;
        Diag("haptic feedback " + type);
        // A short, light tick on the pad, as a phone's key click.
        Rumble?.Invoke(0.25f, 0.35f, 0.06f);
    }

    public void DoVibration(float milliseconds, float strength)
    {
        var args = VibrationArguments(milliseconds, strength);
        DoVibration(args.milliseconds, args.amplitude);
    }

    /// <summary>Vibration with the duration and amplitude (1..255) already worked out.</summary>
    public void DoVibration(long milliseconds, int amplitude)
    {
        LastVibration = (milliseconds, amplitude);
        IsVibrating = milliseconds > 0;
        Diag("vibrate " + milliseconds + " ms at " + amplitude);
        float s = Math.Clamp(amplitude, 0, 255) / 255f;
        Rumble?.Invoke(s, s, Math.Max(0L, milliseconds) / 1000f);
    }

    /// <summary>Duration truncated toward zero; amplitude = strength × 255 rounded half to even, clamped to 1..255.</summary>
    public static (long milliseconds, int amplitude) VibrationArguments(float milliseconds, float strength)
    {
        long ms = float.IsFinite(milliseconds) ? (long)MathF.Truncate(milliseconds) : 0;
        float s = float.IsFinite(strength) ? strength : 0f;
        int amp = (int)Math.Clamp(Math.Round(s * 255.0, MidpointRounding.ToEven), 1, 255);
        return (ms, amp);
    }

    public void StopVibration()
    {
        IsVibrating = false;
        Diag("stop vibration");
        Rumble?.Invoke(0f, 0f, 0f);
    }

    /// <summary>Shows a toast; <paramref name="duration"/> 5 or more is a long one (3.5 s), otherwise 2 s.</summary>
    public void DisplayToastMessage(string text, int duration = 5)
    {
        LastToast = text ?? "";
        CurrentToast = LastToast;
        ToastSeconds = duration >= 5 ? 3.5f : 2f;
        ToastVersion++;
        Diag("toast " + LastToast);
    }

    public void CancelToastMessage()
    {
        if (CurrentToast == null) return;
        CurrentToast = null;
        ToastVersion++;
    }

    // ---------------- device facts ----------------

    public long GetAppInstallTimestamp() => InstallTimestampMillis;
    public long GetMillisecondsSinceBoot() => Environment.TickCount64;
    /// <summary>Milliseconds since this process started.</summary>
    public long GetMillisecondsSinceStart() => (long)Stopwatch.GetElapsedTime(StartStamp).TotalMilliseconds;
    public int GetDensity() => (int)MathF.Round(ScreenDpi);
    public float GetXDPI() => ScreenDpi;
    public float GetYDPI() => ScreenDpi;
    public string GetSelfPackageName() => PackageIdentifier;

    /// <summary>Installed package identifiers that start with <paramref name="searchString"/>, each followed by a comma.</summary>
    public string GetPackageList(string searchString)
    {
        if (InstalledPackages.Count == 0) return "";
        var sb = new System.Text.StringBuilder();
        foreach (var p in InstalledPackages)
            if (!string.IsNullOrEmpty(p) && p.StartsWith(searchString ?? "", StringComparison.Ordinal)) sb.Append(p).Append(',');
        return sb.ToString();
    }

    static long SystemMemory => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
    public long GetAvailableMemory() => SystemMemory;
    public long GetUsedMemory() => GC.GetTotalMemory(false);
    public long GetTotalMemory() => SystemMemory;
    public long GetMaxMemory() => SystemMemory;
    public long GetFreeMemory() => SystemMemory - GC.GetTotalMemory(false);

    /// <summary>Whether any network interface is up (adverts retry only with a connection).</summary>
    public bool IsNetworkAvailable
    {
        get
        {
            try { return NetworkInterface.GetIsNetworkAvailable(); }
            catch { return false; }
        }
    }

    // ---------------- links ----------------

    /// <summary>Opens an http or https address in the system browser. Anything else is refused and logged.</summary>
    public bool OpenUrl(string url)
    {
        if (!TryParseWebUrl(url, out var uri))
        {
            Debug.LogWarning("Refused to open a link that is not an http or https address: " + Printable(url));
            return false;
        }
        LastOpenedUrl = uri.AbsoluteUri;
        try { return UrlLauncher?.Invoke(uri) ?? false; }
        catch (Exception e)
        {
            Debug.LogWarning("Could not open " + uri.AbsoluteUri + ": " + e.Message);
            return false;
        }
    }

    public static bool TryParseWebUrl(string url, out Uri uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 4096) return false;
        foreach (char c in url) if (char.IsControl(c)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    static string Printable(string s)
    {
        if (s == null) return "(none)";
        var chars = s.Length > 200 ? s[..200].ToCharArray() : s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    static bool LaunchBrowser(Uri uri)
    {
        ProcessStartInfo psi;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
            psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
        }
        using var p = Process.Start(psi);
        return p != null;
    }
}
