/*
 * Tests traffic on whole maps instead of on a small rig. The first two tests set up a real level,
 * choosing mode and map before the level itself is set up, and then read the traffic manager's
 * shared instance: one checks the fill and its counts, the other follows one car off its lane and
 * back. The last test needs no level; it builds each city's lane network directly and checks its
 * indices, directions and dead ends.
 */
using System.Numerics;
using SkyPatrol.Content.Testing;
using SkyPatrol.Game.Traffic;
using SkyPatrol.Content.Maps;
using SkyPatrol.Content.Scene;
using SkyPatrol.Content.Traffic;

namespace SkyPatrol.Game.Tests.Traffic;

public class TrafficLevelTests
{
    /// <summary>
    /// Each row gives the mode, the map and the expected number of cars. The first row must reach
    /// 150 cars with 150 to 300 requests.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 150)]
    [InlineData(0, 1, 50)]
    [InlineData(3, 0, 70)]
    public void A_level_start_fills_the_map_in_one_frame_within_the_bounded_fill(int mode, int map, int target)
    {
        using var rig = new SceneRig();
        var traffic = TrafficLaneManager.Instance;
        rig.S.Save.PlayerAnalytics.HasSelectedControls = true;
        rig.S.Level.SetupMode(mode);
        rig.S.Level.SetupMap(map);
        rig.S.Level.SetupLevel();
        // No frame has been run since the setup calls, so the whole fill must have happened inside
        // them.
        Assert.Equal(target, traffic.TotalAIVehicles);
        int attempts = rig.S.Level.LastTrafficFillAttempts;
        Assert.InRange(attempts, target, target * 2);   // far from the bound of 20 per car
        Assert.Contains(rig.Log, l => l.Contains("Traffic fill: " + target + " of " + target + " cars after " + attempts + " requests"));

        // Every car has its one entry, and all of them are classified.
        var entries = traffic.ActiveMapTrafficData.RoadData.SelectMany(r => r.Lanes).SelectMany(l => l.ActiveAIVehicles).ToList();
        // Vehicle ids must run from 0 to target - 1 without gaps or repeats, so a car listed on
        // two lanes fails here even if the total is right.
        Assert.Equal(target, entries.Count);
        Assert.Equal(Enumerable.Range(0, target), entries.Select(e => e.VehicleID).OrderBy(i => i));
        Assert.Equal(target, traffic.CalcMode0Count + traffic.CalcMode1Count + traffic.CalcMode2Count + traffic.CalcMode3Count);
        // The stored total of each lane must match its list after the fill.
        Assert.All(traffic.ActiveMapTrafficData.RoadData.SelectMany(r => r.Lanes), l => Assert.Equal(l.ActiveAIVehicles.Count, l.TotalActiveAIVehicles));

        // The level runs: the counts stay whole, and the state dump carries them.
        rig.Tw.Seconds(3f);
        var report = new GameStateReport();
        rig.S.State.FillState(report);
        Assert.Equal(target, report.Traffic.Total);
        Assert.Equal(target, report.Traffic.Lod.Sum());
        Assert.True(report.Sky > 0);
    }

    [Fact]
    public void In_the_city_a_knocked_off_car_plans_its_way_back_on_the_streets_and_is_back_on_its_lane_later()
    {
        using var rig = new SceneRig();
        rig.S.Save.PlayerAnalytics.HasSelectedControls = true;
        rig.S.Level.SetupMode(0);
        rig.S.Level.SetupMap(0);
        rig.S.Level.SetupLevel();
        var traffic = TrafficLaneManager.Instance;
        Assert.Equal(TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin, traffic.TrafficActionWhenHit);
        rig.Tw.Seconds(4f);
        // Takes a car in calculation mode 0 or 1 that is still on its lane. A distant car would
        // not do, since the manager puts those back itself and they would not have to drive.
        var near = traffic.ActiveMapTrafficData.RoadData.SelectMany(r => r.Lanes).SelectMany(l => l.ActiveAIVehicles)
            .FirstOrDefault(e => e.CalculationMode <= 1 && traffic.CarObjects[e.VehicleID].IsOnRoad);
        Assert.NotNull(near);
        var car = traffic.CarObjects[near.VehicleID];
        var h = car.CarHandler;

        h.DebugBringOffRoad();
        Assert.False(car.IsOnRoad);
        Assert.False(car.VehicleRigidbody.IsKinematic);
        float topSpeed = 0f;
        // Six seconds leaves time for the wait before a route is planned and for some driving.
        // Speed is taken as an absolute value, so reversing counts too.
        for (int f = 0; f < 6 * 60; f++)
        {
            rig.Tw.Frame();
            topSpeed = MathF.Max(topSpeed, MathF.Abs(h.Inputs.Speed));
        }
        // A route on the city's navigation mesh, and the car driving it.
        Assert.True(h.PathData.HasPathGenerated || car.IsOnRoad);
        Assert.True(h.PathData.GeneratedPath.Count > 0, "no route planned");
        Assert.True(topSpeed > 5f, "top speed " + topSpeed + " mph");

        // Once the player is far away the manager puts the car back on its lane, repaired.
        var player = rig.S.Level.PlayerFlightHandler;
        // Made kinematic first, so that gravity does not pull the player back down after the 600 m
        // lift.
        player.SelfRigidbody.IsKinematic = true;
        player.Transform.Position += new Vector3(0f, 600f, 0f);
        Assert.True(rig.Tw.RunUntil(() => car.IsOnRoad, 8f), "still off its lane");
        Assert.Equal(1f, h.VehicleHealth);
        Assert.True(car.VehicleRigidbody.IsKinematic);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_lane_networks_of_the_cities_are_consistent(int mapId)
    {
        using var tw = new TestWorld();
        var layout = MapCatalog.Get(mapId);
        var map = TrafficNetworkContent.Build(tw.World, layout, null);
        Assert.Equal(map.RoadData.Count, map.RoadCount);
        Assert.True(map.RoadCount > 50);
        int intersections = 0, waiting = 0, deadEnds = 0;
        for (int r = 0; r < map.RoadCount; r++)
        {
            var road = map.RoadData[r];
            Assert.Equal(road.Lanes.Count, road.LaneCount);
            // A road with an intersection id of 0 or more is only counted; the rules on lane
            // number and heading apply to the others.
            if (road.IntersectionID >= 0) intersections++;
            else
            {
                // A road is one direction of a street: two or more lanes side by side, all heading the same way.
                Assert.True(road.LaneCount >= 2, "road " + r + " has " + road.LaneCount + " lanes");
                // Points 0 and 3 are the two ends of the curve, so this is the overall heading of
                // the first lane. A positive dot product means less than 90 degrees between two
                // headings: (0, 0, 50) and (3, 0, 48) give 2400.
                var d0 = road.Lanes[0].Bezier.GetPoint(3) - road.Lanes[0].Bezier.GetPoint(0);
                Assert.All(road.Lanes, l => Assert.True(System.Numerics.Vector3.Dot(l.Bezier.GetPoint(3) - l.Bezier.GetPoint(0), d0) > 0f));
            }
            foreach (var lane in road.Lanes)
            {
                // Each lane stores the index of the road that holds it, and this must agree with
                // its place in the list.
                Assert.Equal(r, lane.RoadID);
                Assert.Equal(lane.JointLanes.Count, lane.JointLaneCount);
                Assert.True(lane.Bezier.GetLength(10, false) > 0.5f);
                Assert.All(lane.Bezier.CachedDir, q => Assert.True(Math.Abs(q.LengthSquared() - 1f) < 1e-3f));
                foreach (var j in lane.JointLanes)
                {
                    // The road index is checked first because the next line uses it to look up the
                    // lane count. InRange includes its upper bound, hence the - 1.
                    Assert.InRange(j.RoadID, 0, map.RoadCount - 1);
                    Assert.InRange(j.LaneID, 0, map.RoadData[j.RoadID].LaneCount - 1);
                }
                // A lane without joints is a place where traffic cannot go on. The total is
                // compared with the ends the layout marks as intended, so a lane left unjoined by
                // mistake shows up as one too many.
                if (lane.JointLaneCount == 0) deadEnds++;
                if (lane.WaitForClearIntersection) waiting++;
            }
        }
        Assert.True(intersections > 20);
        Assert.True(waiting > 0);
        int intendedEnds = layout.Lanes.Count(l => l.IntendedEnd);
        Assert.Equal(intendedEnds, deadEnds);
    }
}
