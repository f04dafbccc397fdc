using System.Diagnostics;
using Debug = SkyPatrol.Engine.Core.Debug;

namespace SkyPatrol.Desktop.Hosting;

/// <summary>
/// Opens links in the system browser. Only absolute http and https addresses are passed on, as one
/// argument to the opener (never through a shell), so a link from a server cannot run a command.
/// </summary>
public static class UrlOpener
{
    public static bool IsSafe(string url, out Uri uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) return false;
        foreach (char c in url) if (char.IsControl(c)) return false;
        return true;
    }

    public static void Open(string url)
    {
        if (!IsSafe(url, out var uri)) { Debug.LogWarning("Refused to open a link that is not a plain web address: " + url); return; }
        var psi = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows()) { psi.FileName = "rundll32"; psi.ArgumentList.Add("url.dll,FileProtocolHandler"); }
        else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
        else psi.FileName = "xdg-open";
        psi.ArgumentList.Add(uri.AbsoluteUri);
        try { using var p = Process.Start(psi); Debug.Log("Opened " + uri.AbsoluteUri); }
        catch (Exception e) { Debug.LogWarning("Could not open " + uri.AbsoluteUri + ": " + e.Message); }
    }
}
