namespace SkyPatrol.Engine.Tests.Storage;

/// <summary>The store's writer works on its own thread, in real time: tests wait for what it reports.</summary>
static class Eventually
{
    /// <summary>Polls <paramref name="condition"/> until it holds or the time runs out; returns whether it held.</summary>
    public static bool Holds(Func<bool> condition, double seconds = 20)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return condition();
    }
}
