/*
 * Exercises the static Debug logger against real files in a unique temporary folder, with a fake
 * disk standing in for a full one. Debug holds process-wide state, such as the open file, stream
 * factory, reopen delay and listeners, so the constructor and Dispose bracket each test and put
 * that state back. The shared collection keeps these tests from running in parallel with others in
 * the same collection.
 */
namespace SkyPatrol.Engine.Tests.Core;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Testing;

/// <summary>Logging never throws, whatever the disk does, and the previous session's log survives a start.</summary>
[Collection("debug log file")]
public sealed class DebugLogFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skypatrol-log-" + Guid.NewGuid().ToString("N"));
    string LogPath => Path.Combine(_dir, "skypatrol.log");

    readonly List<string> _capture = new();

    public DebugLogFileTests()
    {
        Directory.CreateDirectory(_dir);
        Debug.ThreadCapture = _capture;      // this test's lines stay off the shared stderr
    }

    /// <summary>
    /// The file is closed before the folder is deleted, because Windows refuses to delete a file
    /// that is still open. The factory and delay are static, so values left behind would leak into
    /// later tests.
    /// </summary>
    public void Dispose()
    {
        Debug.CloseLogFile();
        Debug.OpenStream = (path, mode) => new FileStream(path, mode, FileAccess.Write, FileShare.Read);
        Debug.ReopenDelay = TimeSpan.FromSeconds(5);
        Debug.ThreadCapture = null;
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void A_full_disk_costs_log_lines_never_the_game_and_logging_resumes_once_there_is_room()
    {
        var disk = new FakeFullDisk();
        Debug.OpenStream = disk.Open;
        Debug.ReopenDelay = TimeSpan.FromMilliseconds(50);
        Debug.OpenLogFile(LogPath);
        Debug.Log("before the disk filled up");
        disk.Full = true;
        try
        {
            // Failed writes make the logger drop its file, which is why it reports closed after
            // the loop.
            for (int i = 0; i < 200; i++) Debug.LogError("line " + i + " on a full disk");
            Assert.False(Debug.IsLogFileOpen);
            Debug.CloseLogFile();                          // closing a file that cannot flush must not throw either
            Debug.OpenLogFile(LogPath);
            Debug.Log("still nothing fits");
        }
        finally { disk.Full = false; }
        // The 100 ms sleep outlasts the 50 ms reopen delay, so the next line may try the file
        // again. That line lands together with a notice about those lost meanwhile.
        Thread.Sleep(100);
        Debug.Log("room again");
        Debug.CloseLogFile();
        string text = File.ReadAllText(LogPath);
        Assert.Contains("room again", text);
        Assert.Contains("log lines were lost while the log file could not be written", text);
    }

    [Fact]
    public void The_previous_log_is_kept_as_dot_1()
    {
        Debug.OpenLogFile(LogPath);
        Debug.Log("first session");
        Debug.CloseLogFile();
        Debug.OpenLogFile(LogPath);
        Debug.Log("second session");
        Debug.CloseLogFile();
        Debug.OpenLogFile(LogPath);
        Debug.Log("third session");
        Debug.CloseLogFile();
        // Each open moves the existing log to the suffixed name, replacing the one there. After
        // three sessions the second is the previous log and the first is gone.
        Assert.Contains("third session", File.ReadAllText(LogPath));
        string previous = File.ReadAllText(LogPath + Debug.PreviousLogSuffix);
        Assert.Contains("second session", previous);
        Assert.DoesNotContain("first session", previous);
    }

    [Fact]
    public void A_pipe_where_the_log_goes_is_not_opened()
    {
        if (OperatingSystem.IsWindows()) return;
        Storage.StoreFaultTests.MakeFifo(LogPath);
        Debug.OpenLogFile(LogPath);                        // opening a pipe for writing would wait for a reader forever
        Assert.False(Debug.IsLogFileOpen);
        Debug.Log("goes to stderr only");
        // The path is still a pipe, so the logger did not swap it for a regular file.
        Assert.Equal(PathKind.Other, FileKind.Of(LogPath));
    }

    [Fact]
    public void A_listener_that_throws_does_not_turn_a_log_line_into_a_crash()
    {
        Action<LogLevel, string> bad = (_, _) => throw new InvalidOperationException("listener broke");
        var seen = new List<string>();
        Action<LogLevel, string> good = (_, m) => { lock (seen) seen.Add(m); };
        // The throwing listener is added first, so the good one hears the line only if the
        // exception is contained per listener; a plain multicast call would stop at the first
        // throw.
        Debug.LineWritten += bad;
        Debug.LineWritten += good;
        try { Debug.LogWarning("still logged"); }
        finally { Debug.LineWritten -= bad; Debug.LineWritten -= good; }
        lock (seen) Assert.Contains("still logged", seen);
    }
}
