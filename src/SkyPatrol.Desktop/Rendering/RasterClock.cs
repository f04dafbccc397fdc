namespace SkyPatrol.Desktop.Rendering;

/// <summary>
/// CPU time spent so far by the software rasteriser's worker threads (Mesa llvmpipe names them "llvmpipe-N"), read
/// from /proc. On a shared machine this is a steadier measure of fragment cost than frame rate. Profiling only.
/// </summary>
public static class RasterClock
{
    static readonly double TickMs = 1000.0 / 100.0;   // USER_HZ is 100 on Linux

    /// <summary>Milliseconds of CPU the rasteriser threads have used; 0 where /proc is not there.</summary>
    public static double CpuMs()
    {
        const string dir = "/proc/self/task";
        if (!Directory.Exists(dir)) return 0;
        long ticks = 0;
        foreach (var task in Directory.EnumerateDirectories(dir))
        {
            try
            {
                var comm = File.ReadAllText(Path.Combine(task, "comm"));
                if (!comm.StartsWith("llvmpipe", StringComparison.Ordinal)) continue;
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                // Fields after the command's closing parenthesis: state is field 3, utime 14, stime 15.
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                ticks += long.Parse(f[11]) + long.Parse(f[12]);
            }
            catch (IOException) { }
        }
        return ticks * TickMs;
    }

    /// <summary>The main thread's CPU so far, in milliseconds.</summary>
    public static double MainCpuMs()
    {
        try
        {
            var stat = File.ReadAllText("/proc/thread-self/stat");
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(f[11]) + long.Parse(f[12])) * TickMs;
        }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }
}
