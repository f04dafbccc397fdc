namespace SkyPatrol.Engine.Tests.Storage;

using SkyPatrol.Engine.Storage;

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

    /// <summary>
    /// Waits until the store's status is <paramref name="wanted"/> and a save has reported it. The status is read
    /// before the save: the writer thread may change it in between, and only a save after the change logs and
    /// announces it.
    /// </summary>
    public static bool Reports(SqlitePreferenceStore s, SaveStatus wanted, bool nothingPending = false, double seconds = 20) =>
        Holds(() =>
        {
            bool reached = s.Status == wanted && (!nothingPending || !s.HasPendingWrites);
            s.Save();
            return reached;
        }, seconds);
}
