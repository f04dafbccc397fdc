using System.Text;

namespace SkyPatrol.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The debug log. Lines go to stderr and, once a data dir is known, to a log file there; the previous
/// session's log is kept beside it (".1"). A world with its own <see cref="ILogSink"/> (a test world) takes the
/// lines logged while it runs on a thread instead of stderr. Logging never throws: a full disk or a closed
/// stderr only costs lines, never the game.
/// </summary>
public static class Debug
{
    /// <summary>Suffix of the previous session's log.</summary>
    public const string PreviousLogSuffix = ".1";

    static readonly object Gate = new();
    static StreamWriter _file;
    static string _filePath;
    static DateTime _reopenAt;
    static int _lostLines;
    /// <summary>How long logging to the file pauses after a refused write.</summary>
    internal static TimeSpan ReopenDelay { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>Makes the log file streams (tests put a failing one in place of the disk).</summary>
    public static Func<string, FileMode, Stream> OpenStream { get; set; } = (path, mode) => new FileStream(path, mode, FileAccess.Write, FileShare.Read);

    /// <summary>When false nothing is written to stderr (tests keep their output clean).</summary>
    public static bool WriteToStdErr { get; set; } = true;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string> LineWritten;

    /// <summary>
    /// Lines logged on this thread go here instead of stderr (a test's capture for code that runs outside any
    /// world, safe with parallel tests).
    /// </summary>
    [ThreadStatic] public static List<string> ThreadCapture;

    /// <summary>The sink of the world running on this thread, if it has one; the scene layer provides it.</summary>
    internal static Func<ILogSink> CurrentWorldSink;

    /// <summary>True while lines reach the log file.</summary>
    public static bool IsLogFileOpen { get { lock (Gate) return _file != null; } }

    /// <summary>
    /// Starts a log file at <paramref name="path"/>; an earlier log there becomes <c>path.1</c> (replacing the one
    /// before), so the log of a session that crashed survives the next start. Only a regular file is touched.
    /// </summary>
    public static void OpenLogFile(string path)
    {
        lock (Gate)
        {
            CloseFileQuietly();
            _filePath = null;
            _lostLines = 0;
            try
            {
                string full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                var kind = FileKind.Of(full);
                if (kind is not (PathKind.Missing or PathKind.RegularFile))
                {
                    StdErr("Could not open the log file " + full + ": it is not a regular file; logging to stderr only");
                    return;
                }
                if (kind == PathKind.RegularFile)
                {
                    string previous = full + PreviousLogSuffix;
                    try
                    {
                        if (FileKind.IsMissingOrRegular(previous)) File.Move(full, previous, overwrite: true);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        StdErr("Could not keep the previous log as " + previous + ": " + e.Message);
                    }
                }
                _filePath = full;
                _file = Create(full, FileMode.Create);
            }
            catch (Exception e)
            {
                CloseFileQuietly();
                StdErr("Could not open the log file " + path + ": " + e.Message);
            }
        }
    }

    static StreamWriter Create(string path, FileMode mode) =>
        new(OpenStream(path, mode), new UTF8Encoding(false)) { AutoFlush = true };

    public static void CloseLogFile()
    {
        lock (Gate)
        {
            // Lines lost to a full disk are at least counted in the log, if it takes that last line.
            if (_file == null && _filePath != null && _lostLines > 0)
            {
                _reopenAt = DateTime.MinValue;
                WriteFile(DateTime.Now.ToString("HH:mm:ss.fff") + " Log closed");
            }
            CloseFileQuietly();
            _filePath = null;
        }
    }

    public static void Log(string message) => Write(LogLevel.Info, message);
    public static void LogWarning(string message) => Write(LogLevel.Warning, message);
    public static void LogError(string message) => Write(LogLevel.Error, message);

    static void Write(LogLevel level, string message)
    {
        message ??= "(null)";
        ILogSink sink = null;
        try
        {
            sink = CurrentWorldSink?.Invoke();
            sink?.Write(level, message);
        }
        catch (Exception) { /* a test's sink; never the game's problem */ }
        var capture = ThreadCapture;
        try { capture?.Add(message); } catch (Exception) { }
        var handlers = LineWritten;
        if (handlers != null)
        {
            foreach (Action<LogLevel, string> h in handlers.GetInvocationList())
            {
                try { h(level, message); } catch (Exception) { /* a listener that fails must not turn a log line into a crash */ }
            }
        }
        // A captured line belongs to its test: the shared stderr stays clean for the others running alongside.
        bool captured = sink != null || capture != null;
        string prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
        lock (Gate)
        {
            if (WriteToStdErr && !captured) StdErr(prefix + message);
            WriteFile(DateTime.Now.ToString("HH:mm:ss.fff") + " " + prefix + message);
        }
    }

    // Under Gate.
    static void WriteFile(string line)
    {
        if (_file == null)
        {
            if (_filePath == null) return;
            if (DateTime.UtcNow < _reopenAt) { _lostLines++; return; }
            try
            {
                _file = Create(_filePath, FileMode.Append);
                if (_lostLines > 0) _file.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff") + " [warn] " + _lostLines + " log lines were lost while the log file could not be written");
                _lostLines = 0;
            }
            catch (Exception)
            {
                CloseFileQuietly();
                _reopenAt = DateTime.UtcNow + ReopenDelay;
                _lostLines++;
                return;
            }
        }
        try { _file.WriteLine(line); }
        catch (Exception e)
        {
            // A full disk, a removed drive: drop the file for a while and try again later.
            CloseFileQuietly();
            _reopenAt = DateTime.UtcNow + ReopenDelay;
            _lostLines++;
            StdErr("The log file " + _filePath + " could not be written (" + e.Message + "); lines go to stderr only for now");
        }
    }

    static void CloseFileQuietly()
    {
        var f = _file;
        _file = null;
        if (f == null) return;
        try { f.Dispose(); }
        catch (Exception)
        {
            // Disposing flushes, and a full disk refuses that too; the stream underneath still has to close.
            try { f.BaseStream.Dispose(); } catch (Exception) { }
        }
    }

    static void StdErr(string line)
    {
        try { Console.Error.WriteLine(line); } catch (Exception) { /* stderr closed or full: nowhere left to tell */ }
    }
}
