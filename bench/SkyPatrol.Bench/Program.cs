/*
 * Finds the concrete IBenchmark types in this assembly by reflection and runs them in name order,
 * one after another, through one shared BenchContext. Arguments without a leading "--" act as name
 * filters. A benchmark passes its work to Measure, which warms it up, times it and prints a row.
 * Its verdict goes back through Environment.ExitCode, which Main returns.
 */
using System.Diagnostics;
using System.Reflection;

namespace SkyPatrol.Bench;

/// <summary>A benchmark the runner finds by reflection. Print results with <see cref="Report"/>.</summary>
public interface IBenchmark
{
    string Name { get; }
    void Run(BenchContext ctx);
}

public sealed class BenchContext
{
    public bool Quick { get; init; }

    /// <summary>Times <paramref name="body"/> over <paramref name="iterations"/> runs after a warm-up; prints ms per run and bytes allocated per run.</summary>
    public (double msPerRun, double bytesPerRun) Measure(string label, int iterations, Action body, int warmup = 20)
    {
        // Quick turns 600 iterations and 60 warm-up runs into 60 and 3. The floor of 1 keeps the
        // divisions below from dividing by zero.
        if (Quick) { iterations = Math.Max(1, iterations / 10); warmup = Math.Min(warmup, 3); }
        for (int i = 0; i < warmup; i++) body();
        // The counter covers the calling thread only, so allocations body causes on other threads
        // are not in the figure.
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++) body();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double ms = sw.Elapsed.TotalMilliseconds / iterations;
        double b = bytes / (double)iterations;
        Report(label, ms, b);
        return (ms, b);
    }

    public static void Report(string label, double ms, double bytesPerRun)
    {
        // A 60 Hz frame lasts 16.667 ms, so 4.1667 ms prints as 25%.
        double share = ms / (1000.0 / 60.0) * 100.0;
        Console.WriteLine($"{label,-60} {ms,10:F4} ms  ({share,6:F2}% of a 60 Hz frame)  {bytesPerRun,10:F0} B/run");
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        var filters = args.Where(a => !a.StartsWith("--")).ToArray();
        // Name is an instance property, so each benchmark is constructed even for --list or when
        // filtered out; it needs a public parameterless constructor.
        var benches = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Contains("--list")) { foreach (var b in benches) Console.WriteLine(b.Name); return 0; }
        var ctx = new BenchContext { Quick = quick };
        foreach (var b in benches)
        {
            if (filters.Length > 0 && !filters.Any(f => b.Name.Contains(f, StringComparison.OrdinalIgnoreCase))) continue;
            Console.WriteLine("== " + b.Name);
            b.Run(ctx);
        }
        return Environment.ExitCode;   // a bench may fail the run (e.g. a view that allocates)
    }
}
