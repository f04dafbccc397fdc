using System.Numerics;
using SkyPatrol.Content.Traffic;
using SkyPatrol.Game.Traffic;

namespace SkyPatrol.Bench;

/// <summary>
/// Many cars on one lane: a 6 km avenue ending in a dead end, so the cars drive up and queue, every one near (watch
/// points every 150 m along it). Each car asks every step for the car ahead of it, so a walk over the whole lane
/// would make the lane logic grow with the square of the cars on it; with the lane kept in progress order it
/// stays flat. Reports the traffic pass per car at 50, 150 and 400 cars on the lane, and the blocking check alone
/// next to a plain walk over the lane in joining order.
/// </summary>
public sealed class TrafficQueueBench : IBenchmark
{
    public string Name => "TrafficQueue";

    public void Run(BenchContext ctx)
    {
        Measure(ctx, 50, report: false);   // warm the JIT up
        foreach (int cars in new[] { 50, 150, 400 }) Measure(ctx, cars);
    }

    static void Measure(BenchContext ctx, int target, bool report = true)
    {
        const float length = 6000f;
        var world = new World(11);
        world.MakeCurrent();
        var ground = new GameObject(world, "Road") { Tag = "Road", Layer = world.Layers.NameToLayer("Road") };
        ground.Transform.Position = new Vector3(0f, -1f, length / 2f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 2f, length + 400f);

        var go = new GameObject(world, "Traffic");
        var traffic = go.AddComponent<TrafficLaneManager>();
        traffic.RoadLayer = world.Layers.GetMask("Road");
        foreach (var t in TrafficCarFactory.Templates()) traffic.CarTemplates.Add(new VehicleTrafficData(t));
        var roads = new List<RoadPlan> { new() { Lanes = { new LanePlan { Start = Vector3.Zero, End = new Vector3(0f, 0f, length) } } } };
        traffic.TrafficData.Add(TrafficNetworkBuilder.Build(world, roads, go.Transform));
        traffic.PrewarmEntries(target + 16);
        traffic.SetActiveMap(0);

        // Watch points along the avenue, high above it for the fill (spawns keep 100 m from them), then on it.
        var watch = new List<Transform>();
        for (float z = 75f; z < length; z += 150f)
        {
            var p = new GameObject(world, "Watch") { Tag = "Player" };
            p.Transform.Position = new Vector3(30f, 5000f, z);
            traffic.AddMonitoredTransform(p.Transform);
            watch.Add(p.Transform);
        }
        traffic.FillTraffic(target, 50);
        for (int i = 0; i < watch.Count; i++) { var p = watch[i].Position; watch[i].Position = new Vector3(p.X, 0.6f, p.Z); }
        world.StepSeconds(2f, 1f / 60f);
        if (!report) { world.Dispose(); return; }

        var lane = traffic.ActiveMapTrafficData.RoadData[0].Lanes[0];
        int cars = lane.ActiveAIVehicles.Count;
        const float dt = 1f / 60f;
        int frames = ctx.Quick ? 300 : 1200;
        var (logicMs, logicB) = ctx.Measure($"{cars} cars on one lane: traffic pass", frames, () => traffic.RunFramePass(dt), warmup: 60);

        // The blocking check alone: every car's window of one spacing ahead, ordered lane against a plain walk.
        float spacing = traffic.DistanceBetweenVehicles / lane.Bezier.GetLength(10, false);
        var list = lane.ActiveAIVehicles;
        int found = 0;
        var (orderedMs, _) = ctx.Measure($"{cars} cars on one lane: blocking checks, ordered", frames, () =>
        {
            for (int i = 0; i < list.Count; i++)
            {
                float p = list[i].VehicleProgress;
                if (traffic.GetTrafficBlockState(lane, p, p + spacing) != TrafficLaneManager.BlockageType.None) found++;
            }
        }, warmup: 20);
        var (walkMs, _) = ctx.Measure($"{cars} cars on one lane: blocking checks, walking the lane", frames, () =>
        {
            for (int i = 0; i < list.Count; i++)
            {
                float p = list[i].VehicleProgress;
                if (Walk(list, p, p + spacing) != TrafficLaneManager.BlockageType.None) found--;
            }
        }, warmup: 20);
        int queued = 0;
        for (int i = 0; i < list.Count; i++) if (list[i].VehicleSpeed <= 0f) queued++;
        Console.WriteLine($"  {cars} cars ({queued} standing in the queue): {logicMs * 1000 / cars:F2} µs a car (traffic pass), " +
                          $"blocking check {orderedMs * 1e6 / cars:F0} ns a car ordered, {walkMs * 1e6 / cars:F0} ns walking the lane; " +
                          $"{logicB:F0} B a frame{(found != 0 ? " (the two checks disagreed!)" : "")}");
        world.Dispose();
    }

    // The check as a walk over the lane in joining order, for comparison (every car counts: StopForOffRoadCars).
    static TrafficLaneManager.BlockageType Walk(LaneVehicleList list, float min, float max)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o.VehicleProgress <= min || o.VehicleProgress >= max) continue;
            return o.LastBlockageReason == TrafficLaneManager.BlockageType.Player ? TrafficLaneManager.BlockageType.Player : TrafficLaneManager.BlockageType.AI;
        }
        return TrafficLaneManager.BlockageType.None;
    }
}
