/*
 * Runs Measure once unreported and then at three sizes, each time in a fresh world disposed at the
 * end. A run lays a flat road collider, fills the map around a monitored player, lets the cars
 * settle, then times RunFramePass alone and whole world frames after it. Both timings use the same
 * world, so the cars and the player's distance along the route carry over from the first to the
 * second. Raycast totals read around each timing give the per-frame averages printed with the
 * costs.
 */
using System.Diagnostics;
using System.Numerics;
using SkyPatrol.Content.Traffic;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Traffic;

namespace SkyPatrol.Bench;

/// <summary>
/// Ground traffic on map 0's lane network: the manager's per-frame pass alone, and a whole world frame (the
/// traffic passes plus the physics of every car body), with 150, 500 and 1500 cars and the player driving
/// across the city so cars keep changing their level of detail.
/// </summary>
public sealed class TrafficBench : IBenchmark
{
    public string Name => "Traffic";

    const float FrameBudgetMs = 1000f / 60f;
    static readonly Vector3 RouteStart = new(-800f, 0.6f, 40f), RouteEnd = new(800f, 0.6f, 40f);

    public void Run(BenchContext ctx)
    {
        // A first, unreported round warms the JIT up; otherwise whichever size runs first looks twice as slow.
        Measure(ctx, 150, report: false);
        foreach (int cars in new[] { 150, 500, 1500 }) Measure(ctx, cars);
    }

    static void Measure(BenchContext ctx, int target, bool report = true)
    {
        var world = new World(7);
        world.MakeCurrent();
        SkyPatrol.Engine.Core.Debug.WriteToStdErr = false;
        var ground = new GameObject(world, "Road") { Tag = "Road", Layer = world.Layers.NameToLayer("Road") };
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
        // Two high and centred at y = -1, the box has its top at y = 0; its 5000 width holds the
        // whole player route, x from -800 to 800.
        ground.AddComponent<BoxCollider>().Size = new Vector3(5000f, 2f, 5000f);

        var go = new GameObject(world, "Traffic");
        var traffic = go.AddComponent<TrafficLaneManager>();
        var sky = TrafficContent.Install(world, traffic, null, go.Transform);
        sky.GameObject.SetActive(false);
        var player = new GameObject(world, "Player") { Tag = "Player" };
        player.Transform.Position = RouteStart;
        traffic.AddMonitoredTransform(player.Transform);
        traffic.PrewarmEntries(target + 64);
        traffic.SetActiveMap(0);

        var sw = Stopwatch.StartNew();
        int attempts = traffic.FillTraffic(target, LevelManager.TrafficFillAttemptsPerCar);
        if (!report)
        {
            // Exercises both paths timed later, the pass alone and the world frame, so that
            // neither is first compiled inside a reported figure.
            world.StepSeconds(2f, 1f / 60f);
            for (int i = 0; i < 1500; i++) { traffic.RunFramePass(1f / 60f); world.Frame(1f / 60f); }
            world.Dispose();
            return;
        }
        Console.WriteLine($"{traffic.TotalAIVehicles} cars on map 0 after {attempts} spawn requests ({sw.Elapsed.TotalMilliseconds:F0} ms)");

        const float dt = 1f / 60f;
        float along = 0f;
        void MovePlayer()
        {
            along += 20f * dt;   // 20 m/s along the avenue, back and forth
            float span = Vector3.Distance(RouteStart, RouteEnd);
            // Folds the distance travelled into a there-and-back position: with a span of 1600,
            // 2000 m along gives t = 3200 - 2000 = 1200, which is x = 400 on the way back.
            float t = along % (2f * span);
            if (t > span) t = 2f * span - t;
            player.Transform.Position = Vector3.Lerp(RouteStart, RouteEnd, t / span);
        }

        world.StepSeconds(2f, dt);   // settle into levels of detail
        int frames = ctx.Quick ? 300 : 1200;
        long rays0 = traffic.TotalRaycasts;
        var (logicMs, logicBytes) = ctx.Measure($"{target} cars: traffic per-frame pass (logic only)", frames, () =>
        {
            MovePlayer();
            traffic.RunFramePass(dt);
        }, warmup: 400);
        // The total was read before Measure, so the 400 warm-up frames are in the difference and
        // must be in the divisor; change the two together.
        double raysPerFrame = (traffic.TotalRaycasts - rays0) / (double)(frames + 400);

        long rays1 = traffic.TotalRaycasts;
        var (fullMs, fullBytes) = ctx.Measure($"{target} cars: world frame (traffic + physics)", frames, () =>
        {
            MovePlayer();
            world.Frame(dt);
        }, warmup: 400);
        double raysFull = (traffic.TotalRaycasts - rays1) / (double)(frames + 400);

        // A snapshot after the last timed frame, not an average; mode 3 is left out of the near
        // count.
        int near = traffic.CalcMode0Count + traffic.CalcMode1Count + traffic.CalcMode2Count;
        Console.WriteLine($"  {target} cars: logic {logicMs:F3} ms = {logicMs / FrameBudgetMs * 100:F1} % of a 60 Hz frame, {logicBytes:F0} B/frame; " +
                          $"with physics {fullMs:F3} ms = {fullMs / FrameBudgetMs * 100:F1} %, {fullBytes:F0} B/frame");
        Console.WriteLine($"  ground raycasts per frame {raysPerFrame:F2} (logic) / {raysFull:F2} (world), budget now {traffic.MaxRaycastsPerFrame} for {near} near cars; " +
                          $"levels {traffic.CalcMode0Count}/{traffic.CalcMode1Count}/{traffic.CalcMode2Count}/{traffic.CalcMode3Count}");
        world.Dispose();
    }
}
