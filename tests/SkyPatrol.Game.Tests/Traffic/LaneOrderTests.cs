using System.Numerics;
using SkyPatrol.Game.Traffic;
using Block = SkyPatrol.Game.Traffic.TrafficLaneManager.BlockageType;

namespace SkyPatrol.Game.Tests.Traffic;

/// <summary>
/// The lanes keep their cars sorted by progress so a blocking check looks only at the cars in its window. The
/// answer must be the one a walk over the whole lane in joining order gives (the manager keeps that walk as
/// <c>ScanTrafficBlockState</c>): checked on random lanes with every kind of change, and on the city's live
/// traffic with crashes, lane changes, handovers and a refill.
/// </summary>
public class LaneOrderTests
{
    static readonly Block[] Reasons = { Block.None, Block.AI, Block.Player, Block.PlayerSiren };

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Random_lanes_answer_every_window_as_the_walk_over_the_lane_does(int seed, bool stopForOffRoadCars)
    {
        using var tw = new TestWorld();
        var manager = tw.Create("Traffic").AddComponent<TrafficLaneManager>();
        manager.StopForOffRoadCars = stopForOffRoadCars;
        var rng = new Random(seed);
        const int cars = 40;
        for (int i = 0; i < cars; i++) manager.CarObjects.Add(new VehicleTrafficData(null, null, null, null, null));
        var lanes = new[] { new TrafficLaneData(), new TrafficLaneData(), new TrafficLaneData() };
        // Progress values on a coarse grid as well, so ties and windows ending exactly on a car are common.
        float Progress() => rng.Next(3) == 0 ? rng.Next(-2, 23) / 20f : (float)(rng.NextDouble() * 1.2 - 0.1);
        int checks = 0, blocked = 0;

        for (int round = 0; round < 3000; round++)
        {
            var lane = lanes[rng.Next(lanes.Length)];
            var list = lane.ActiveAIVehicles;
            switch (rng.Next(9))
            {
                case 0: case 1:
                    if (list.Count < 25)
                        list.Add(new AIVehicleLaneData(rng.Next(cars), Progress(), 1f, 1) { LastBlockageReason = Reasons[rng.Next(Reasons.Length)] });
                    break;
                case 2:
                    if (list.Count > 0) list.RemoveAt(rng.Next(list.Count));
                    break;
                case 3:
                    // Small steps forward, as driving does, and now and then a jump anywhere.
                    foreach (var e in list) e.VehicleProgress = Math.Min(1f, e.VehicleProgress + (float)rng.NextDouble() * 0.02f);
                    if (list.Count > 0) list[rng.Next(list.Count)].VehicleProgress = Progress();
                    break;
                case 4:
                    if (list.Count > 0) list[rng.Next(list.Count)].LastBlockageReason = Reasons[rng.Next(Reasons.Length)];
                    manager.CarObjects[rng.Next(cars)].IsOnRoad = rng.Next(3) > 0;
                    break;
                case 5:
                    if (rng.Next(20) == 0) list.Clear();
                    else if (list.Count > 0 && rng.Next(30) == 0) list[rng.Next(list.Count)].VehicleProgress = float.NaN;
                    break;
                default:
                    break;
            }

            for (int q = 0; q < 6; q++)
            {
                float min = Progress(), max = min + (float)rng.NextDouble() * 0.3f;
                if (q == 4) min = float.NaN;
                if (q == 5) max = float.NaN;
                var expected = manager.ScanTrafficBlockState(lane, min, max);
                Assert.Equal(expected, manager.GetTrafficBlockState(lane, min, max));
                checks++;
                if (expected != Block.None) blocked++;
            }
        }
        // The table must have exercised both answers, not only empty windows.
        Assert.True(blocked > checks / 10, blocked + " of " + checks + " windows held a car");
        Assert.True(blocked < checks - checks / 10, blocked + " of " + checks + " windows held a car");
    }

    [Fact]
    public void A_lane_keeps_joining_order_and_one_lane_per_entry()
    {
        var a = new TrafficLaneData().ActiveAIVehicles;
        var b = new TrafficLaneData().ActiveAIVehicles;
        var e0 = new AIVehicleLaneData(0, 0.8f, 1f, 1);
        var e1 = new AIVehicleLaneData(1, 0.2f, 1f, 1);
        var e2 = new AIVehicleLaneData(2, 0.5f, 1f, 1);
        a.Add(e0); a.Add(e1); a.Add(e2);
        Assert.Equal(new[] { e0, e1, e2 }, a);
        Assert.Equal(new[] { e1, e2, e0 }, new[] { a.ByProgress(0), a.ByProgress(1), a.ByProgress(2) });
        Assert.Throws<InvalidOperationException>(() => b.Add(e1));

        e1.VehicleProgress = 0.9f;
        Assert.Equal(new[] { e2, e0, e1 }, new[] { a.ByProgress(0), a.ByProgress(1), a.ByProgress(2) });
        Assert.Equal(1, a.FirstSlotAbove(0.5f));
        Assert.True(a.Remove(e0));
        Assert.False(a.Remove(e0));
        Assert.Equal(new[] { e1, e2 }, a);
        b.Add(e0);   // free to join another lane once it has left
        Assert.Same(e0, b[0]);
        a.Clear();
        Assert.Empty(a);
        b.Add(e1);
        Assert.Equal(new[] { e0, e1 }, b);
    }

    [Fact]
    public void Live_traffic_answers_every_blocking_check_as_the_walk_does_through_crashes_lane_changes_and_a_refill()
    {
        using var tw = new TestWorld();
        var (traffic, player) = TrafficRig.BigCity(tw, new Vector3(-800f, 5000f, 40f));
        // Dense traffic, so queues form behind the lanes' ends and behind knocked-off cars.
        traffic.FillTraffic(600, 20);
        player.Transform.Position = new Vector3(-800f, 0.6f, 40f);
        var rng = new Random(5);
        int queued = 0;

        for (int frame = 0; frame < 900; frame++)
        {
            if (frame == 300) traffic.PlayerSirenOn = true;
            if (frame == 450) traffic.StopForOffRoadCars = !traffic.StopForOffRoadCars;
            if (frame == 600)
            {
                traffic.DespawnAllTraffic();
                tw.Frames(5);
                traffic.FillTraffic(600, 20);
            }
            if (frame % 30 == 0)
            {
                // Knock a near car off its lane now and then (it drives itself back).
                for (int i = 0; i < traffic.CarObjects.Count; i++)
                {
                    var car = traffic.CarObjects[rng.Next(traffic.CarObjects.Count)];
                    if (!car.IsOnRoad || car.VehicleObj == null || car.VehicleObj.IsDestroyed) continue;
                    if (Vector3.Distance(car.VehicleObj.Transform.Position, player.Transform.Position) > 120f) continue;
                    car.CarHandler.DebugBringOffRoad();
                    break;
                }
            }
            player.Transform.Position += new Vector3(12f / 60f, 0f, 0f);
            tw.Frames(1);

            foreach (var road in traffic.ActiveMapTrafficData.RoadData)
                foreach (var lane in road.Lanes)
                {
                    var list = lane.ActiveAIVehicles;
                    Assert.Equal(list.Count, lane.TotalActiveAIVehicles);
                    for (int s = 1; s < list.Count; s++) Assert.True(list.ByProgress(s - 1).VehicleProgress <= list.ByProgress(s).VehicleProgress);
                    float spacing = traffic.DistanceBetweenVehicles / lane.Bezier.GetLength(10, false);
                    foreach (var e in list)
                    {
                        float p = e.VehicleProgress;
                        var ahead = traffic.ScanTrafficBlockState(lane, p, p + spacing);
                        Assert.Equal(ahead, traffic.GetTrafficBlockState(lane, p, p + spacing));
                        Assert.Equal(traffic.ScanTrafficBlockState(lane, p - spacing, p + spacing), traffic.GetTrafficBlockState(lane, p - spacing, p + spacing));
                        if (ahead != Block.None) queued++;
                    }
                    Assert.Equal(traffic.ScanTrafficBlockState(lane, -1f, spacing), traffic.GetTrafficBlockState(lane, -1f, spacing));
                }
        }
        Assert.True(queued > 1000, "only " + queued + " checks found a car ahead");
    }
}
