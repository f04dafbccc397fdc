using System.Runtime.InteropServices;

namespace SkyPatrol.Desktop.Sound;

/// <summary>
/// Silences native stderr for a moment. ALSA prints dozens of lines while looking for a sound card
/// that is not there; we log one line of our own instead.
/// </summary>
internal readonly struct QuietNativeErrors : IDisposable
{
    readonly int _saved;

    [DllImport("libc", SetLastError = true)] static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] static extern int dup2(int oldfd, int newfd);
    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);

    QuietNativeErrors(int saved) { _saved = saved; }

    public static QuietNativeErrors Begin()
    {
        if (!OperatingSystem.IsLinux()) return new QuietNativeErrors(-1);
        try
        {
            Console.Error.Flush();
            int saved = dup(2);
            if (saved < 0) return new QuietNativeErrors(-1);
            int nul = open("/dev/null", 1 /* O_WRONLY */);
            if (nul < 0) { close(saved); return new QuietNativeErrors(-1); }
            dup2(nul, 2);
            close(nul);
            return new QuietNativeErrors(saved);
        }
        catch (Exception) { return new QuietNativeErrors(-1); }
    }

    public void Dispose()
    {
        if (_saved < 0) return;
        dup2(_saved, 2);
        close(_saved);
    }
}
