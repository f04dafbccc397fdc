namespace SkyPatrol.Engine.Testing;

/// <summary>
/// Bytes allocated by the calling thread over steady work, for the tests that hold frames to allocating nothing.
/// The work runs twice back to back and the quieter run counts: whatever the work allocates each time shows in
/// both, while a one-off of the runtime's under a busy parallel test run (a method compiled again, a type loaded
/// late) lands in one at most. Each run must do all the work the test stands for.
/// </summary>
public static class SteadyAllocations
{
    /// <summary>The quieter of two runs of <paramref name="window"/>; it is given the run's number (0, 1).</summary>
    public static long QuieterOfTwo(Action<int> window)
    {
        long quietest = long.MaxValue;
        for (int run = 0; run < 2; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window(run);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return quietest;
    }

    /// <summary>
    /// The quieter of two runs of <paramref name="steps"/> calls of <paramref name="step"/> (given 0, 1, … on
    /// through both runs), counting only what the steps allocate, not <paramref name="between"/> (the events a
    /// test sets off between steps, given the step's number within its run).
    /// </summary>
    public static long QuieterOfTwo(int steps, Action<int> step, Action<int> between = null)
    {
        long quietest = long.MaxValue;
        int n = 0;
        for (int run = 0; run < 2; run++)
        {
            long bytes = 0;
            for (int i = 0; i < steps; i++)
            {
                between?.Invoke(i);
                long before = GC.GetAllocatedBytesForCurrentThread();
                step(n++);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            quietest = Math.Min(quietest, bytes);
        }
        return quietest;
    }
}
