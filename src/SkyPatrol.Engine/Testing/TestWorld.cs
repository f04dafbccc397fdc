namespace SkyPatrol.Engine.Testing;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>
/// Headless harness: a world made current on the calling thread, stepped at a fixed dt, with its own log.
/// Dispose it at the end of the test.
/// </summary>
public sealed class TestWorld : IDisposable, ILogSink
{
    public const float Dt = 1f / 60f;
    public World World { get; }
    /// <summary>Every line logged while this world ran, kept out of the shared stderr.</summary>
    public List<string> Log { get; } = new();
    /// <summary>The lines of <see cref="Log"/> logged as errors.</summary>
    public List<string> Errors { get; } = new();

    public TestWorld(int seed = 12345)
    {
        World = new World(seed) { LogSink = this };
        World.MakeCurrent();
    }

    void ILogSink.Write(LogLevel level, string message)
    {
        lock (Log)
        {
            Log.Add(message);
            if (level == LogLevel.Error) Errors.Add(message);
        }
    }

    public GameObject Create(string name = "GameObject", Transform parent = null) => new(World, name, parent);

    public void Frame(float dt = Dt) => World.Frame(dt);
    public void Frames(int n, float dt = Dt) => World.Step(n, dt);
    public void Seconds(float s, float dt = Dt) => World.StepSeconds(s, dt);

    /// <summary>Steps frames until the condition holds or the time runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, float dt = Dt)
    {
        int max = (int)MathF.Ceiling(maxSeconds / dt);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            World.Frame(dt);
        }
        return condition();
    }

    public void Dispose()
    {
        World.Dispose();
        if (World.CurrentOrNull == World) World.Current = null;
    }
}
