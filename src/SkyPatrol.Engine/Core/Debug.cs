using System.Text;

namespace SkyPatrol.Engine.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The debug log. Lines go to stderr and, once a data dir is known, to a log file there. A world with its own
/// <see cref="ILogSink"/> (a test world) takes the lines logged while it runs on a thread instead of stderr.
/// </summary>
public static class Debug
{
    static readonly object Gate = new();
    static StreamWriter _file;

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

    public static void OpenLogFile(string path)
    {
        lock (Gate)
        {
            try
            {
                _file?.Dispose();
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine("Could not open the log file " + path + ": " + e.Message);
            }
        }
    }

    public static void CloseLogFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static void Log(string message) => Write(LogLevel.Info, message);
    public static void LogWarning(string message) => Write(LogLevel.Warning, message);
    public static void LogError(string message) => Write(LogLevel.Error, message);

    static void Write(LogLevel level, string message)
    {
        message ??= "(null)";
        var sink = CurrentWorldSink?.Invoke();
        sink?.Write(level, message);
        var capture = ThreadCapture;
        capture?.Add(message);
        LineWritten?.Invoke(level, message);
        // A captured line belongs to its test: the shared stderr stays clean for the others running alongside.
        bool captured = sink != null || capture != null;
        string prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
        lock (Gate)
        {
            if (WriteToStdErr && !captured) Console.Error.WriteLine(prefix + message);
            _file?.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff") + " " + prefix + message);
        }
    }
}
