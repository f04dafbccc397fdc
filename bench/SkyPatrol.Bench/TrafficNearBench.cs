using System.Diagnostics;
using System.Numerics;
using SkyPatrol.Content.Traffic;
using SkyPatrol.Game.Traffic;

namespace SkyPatrol.Bench;

/// <summary>
/// Ground traffic on map 0 with every car near: watch points on a grid across the whole map (as if a player stood
/// everywhere), so no car is parked or thinned out. Reports the fill time and the cost per car of the manager's
/// pass and of a whole world frame (with the physics of every body) at 150, 500 and 1500 cars: linear traffic
/// logic keeps the microseconds per car flat.
/// </summary>
public sealed class TrafficNearBench : IBenchmark
{
    public string Name => "TrafficNear";

    public void Run(BenchContext ctx)
    {
        Measure(ctx, 150, report: false);   // warm the JIT up
        // SKYPATROL_BENCH_CARS=1500 measures one size only (for a profiler).
        var only = Environment.GetEnvironmentVariable("SKYPATROL_BENCH_CARS");
        int[] sizes = int.TryParse(only, out int one) && one > 0 ? new[] { one } : new[] { 150, 500, 1500 };
        foreach (int cars in sizes) Measure(ctx, cars);
    }

    static void Measure(BenchContext ctx, int target, bool report = true)
    {
        var world = new World(7);
        world.MakeCurrent();
        var ground = new GameObject(world, "Road") { Tag = "Road", Layer = world.Layers.NameToLayer("Road") };
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(6000f, 2f, 6000f);

        var go = new GameObject(world, "Traffic");
        var traffic = go.AddComponent<TrafficLaneManager>();
        var sky = TrafficContent.Install(world, traffic, null, go.Transform);
        sky.GameObject.SetActive(false);
        traffic.PrewarmEntries(target + 64);
        traffic.SetActiveMap(0);

        // Watch points every 250 m over the map: every lane is within the near range of one of them. They stand
        // off the lanes' ends for the fill (spawns keep 100 m from them), then move onto the grid.
        var watch = new List<Transform>();
        for (float x = -1500f; x <= 1500f; x += 250f)
            for (float z = -1500f; z <= 1500f; z += 250f)
            {
                var p = new GameObject(world, "Watch") { Tag = "Player" };
                p.Transform.Position = new Vector3(x, 5000f, z);
                traffic.AddMonitoredTransform(p.Transform);
                watch.Add(p.Transform);
            }

        int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
        var sw = Stopwatch.StartNew();
        int attempts = traffic.FillTraffic(target, 20);
        double fillMs = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"  fill: {GC.CollectionCount(0) - gc0} collections, {GC.CollectionCount(2) - gc2} of them full");
        for (int i = 0; i < watch.Count; i++) { var p = watch[i].Position; watch[i].Position = new Vector3(p.X, 0.6f, p.Z); }
        world.StepSeconds(3f, 1f / 60f);   // settle into the near levels
        if (!report) { world.Dispose(); return; }
        int cars = traffic.TotalAIVehicles;
        int near = traffic.CalcMode0Count + traffic.CalcMode1Count + traffic.CalcMode2Count;
        Console.WriteLine($"{cars} cars filled in {fillMs:F0} ms ({fillMs * 1000 / Math.Max(1, cars):F0} µs a car, {attempts} requests); " +
                          $"near {near}, levels {traffic.CalcMode0Count}/{traffic.CalcMode1Count}/{traffic.CalcMode2Count}/{traffic.CalcMode3Count}");
        // How crowded the lanes are: a walk over the whole lane per car costs the sum of the squared lane counts.
        long squares = 0; int busiest = 0;
        foreach (var road in traffic.ActiveMapTrafficData.RoadData)
            foreach (var lane in road.Lanes)
            {
                int n = lane.ActiveAIVehicles.Count;
                squares += (long)n * n;
                busiest = Math.Max(busiest, n);
            }
        Console.WriteLine($"  lanes: busiest holds {busiest} cars, a car shares its lane with {(double)squares / Math.Max(1, cars):F1} on average");
        const float dt = 1f / 60f;
        int frames = ctx.Quick ? 200 : 900;
        var (logicMs, logicB) = ctx.Measure($"{target} cars all near: traffic pass", frames, () => traffic.RunFramePass(dt), warmup: 100);
        long placed0 = world.Physics.KinematicPlacements, moved0 = world.Physics.KinematicTreeUpdates;
        var (fullMs, fullB) = ctx.Measure($"{target} cars all near: world frame (traffic + physics)", frames, () => world.Frame(dt), warmup: 100);
        long placed = world.Physics.KinematicPlacements - placed0, moved = world.Physics.KinematicTreeUpdates - moved0;
        // On a shared machine the average carries every pause the others cause; the quietest of several short
        // windows is the figure to compare runs by.
        var windows = new double[ctx.Quick ? 2 : 9];
        for (int w = 0; w < windows.Length; w++)
        {
            var ws = Stopwatch.StartNew();
            for (int f = 0; f < 100; f++) world.Frame(dt);
            windows[w] = ws.Elapsed.TotalMilliseconds / 100;
        }
        Array.Sort(windows);
        Console.WriteLine($"  {target} cars world frame over {windows.Length} windows of 100 frames: quietest {windows[0]:F3} ms " +
                          $"({windows[0] / (1000.0 / 60.0) * 100.0:F1} % of a 60 Hz frame, {windows[0] * 1000 / cars:F2} µs a car), median {windows[windows.Length / 2]:F3} ms");
        Console.WriteLine($"  kinematic placements between steps: {placed / (double)(frames + 100):F0} a frame, {100.0 * moved / Math.Max(1, placed):F1} % of them re-inserted into the broad phase");
        Console.WriteLine($"  {target} cars: {logicMs * 1000 / cars:F2} µs a car (logic), {fullMs * 1000 / cars:F2} µs a car (with physics); " +
                          $"{cars / (fullMs / 1000) / 1e6:F2} M car updates a second; {logicB:F0} / {fullB:F0} B a frame");
        world.Dispose();
    }
}
