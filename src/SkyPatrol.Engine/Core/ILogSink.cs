namespace SkyPatrol.Engine.Core;

/// <summary>
/// A world's own log: the lines logged while that world runs on a thread go here instead of stderr (the log
/// file still gets them). Test worlds use it to keep each test's lines apart.
/// </summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
