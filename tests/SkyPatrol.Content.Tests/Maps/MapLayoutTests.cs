/*
 * Checks the generated maps against what play needs of them: clear roads, a connected lane
 * network, usable race and ring courses, correct water and sensible spawns. Ids 0 and 1 are the
 * city maps and 2 is the stadium, which is why many theories run on CityIds alone. The tests read
 * layouts through Maps.Get, while the determinism and statistics tests call MapCatalog.Generate
 * themselves. Layout points in the plane are Vector2 values whose Y holds the world z. Several
 * tests also write their measurements to the test output, which helps when a threshold fails.
 */
using System.Diagnostics;
using System.Numerics;
using Xunit.Abstractions;
using SkyPatrol.Content.Maps;

namespace SkyPatrol.Content.Tests.Maps;

public class MapLayoutTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(Maps.AllIds), MemberType = typeof(Maps))]
    public void Generation_is_deterministic(int id)
    {
        // Generate is called twice instead of using Maps.Get, because comparing one shared map
        // with itself would prove nothing.
        var a = MapCatalog.Generate(id);
        var b = MapCatalog.Generate(id);
        Assert.Equal(Maps.Digest(a), Maps.Digest(b));
        Assert.Equal(a.Buildings.Count, b.Buildings.Count);
    }

    [Fact]
    public void Maps_differ_from_each_other()
    {
        Assert.NotEqual(Maps.Digest(Maps.Get(0)), Maps.Digest(Maps.Get(1)));
        Assert.True(Maps.Get(1).Buildings.Count(b => b.Kind == BuildingKind.Tower) > Maps.Get(0).Buildings.Count(b => b.Kind == BuildingKind.Tower) * 0.8f);
    }

    [Fact]
    public void Big_city_island_is_at_least_two_kilometres_across()
    {
        var coast = Maps.Get(0).Coastlines[0];
        // The size comes from the bounding box of the first coastline, and the shorter side has to
        // reach 2000 m.
        float w = coast.Max(p => p.X) - coast.Min(p => p.X), d = coast.Max(p => p.Y) - coast.Min(p => p.Y);
        Assert.True(MathF.Min(w, d) >= 2000, $"island {w:F0} x {d:F0} m");
        Assert.True(GroundPlane.PolygonArea(coast) > 0, "coastline must run counter-clockwise");
    }

    [Fact]
    public void Urban_island_is_smaller_and_denser()
    {
        var m0 = Maps.Get(0); var m1 = Maps.Get(1);
        // The areas can be compared directly only because the coastline runs counter-clockwise;
        // the sign of PolygonArea depends on the direction.
        float a0 = GroundPlane.PolygonArea(m0.Coastlines[0]), a1 = GroundPlane.PolygonArea(m1.Coastlines[0]);
        Assert.True(a1 < a0 * 0.6f);
        static float Volume(MapLayout m) => m.Buildings.Sum(b => b.Size.X * b.Size.Y * b.Size.Z);
        // The land must be under 0.6 of map 0's, so at that limit map 1 still needs more than 0.9
        // of map 0's built volume to pass (1.5 times 0.6).
        Assert.True(Volume(m1) / a1 > 1.5f * Volume(m0) / a0, "built volume per square metre of land");
        Assert.True(m1.Buildings.Count(b => b.Kind == BuildingKind.Tower) > m0.Buildings.Count(b => b.Kind == BuildingKind.Tower));
        // Promenade blocks are left out so that their shape does not sway the average size of the
        // ordinary blocks.
        static float Block(MapLayout m) => m.Blocks.Where(b => b.Kind != BlockKind.Promenade).Average(b => (b.Max.X - b.Min.X) * (b.Max.Y - b.Min.Y));
        Assert.True(Block(m1) < Block(m0) * 0.6f, "tighter blocks");
        Assert.Contains(m1.Roads, r => r.Kind == RoadKind.Bridge && r.Elevated);
    }

    [Theory]
    [MemberData(nameof(Maps.CityIds), MemberType = typeof(Maps))]
    public void Buildings_clear_roads_each_other_and_the_water(int id)
    {
        var m = Maps.Get(id);
        // Corners 0 and 2 of a junction polygon are taken as the minimum and maximum of an upright
        // rectangle, so this check depends on the order in which the corners are stored.
        var roadRects = m.Roads.Select(MapLayout.RoadRect).Concat(m.Junctions.Select(j => (j.Polygon[0], j.Polygon[2]))).ToList();
        foreach (var b in m.Buildings)
        {
            var c = new Vector2(b.Center.X, b.Center.Z); var s = new Vector2(b.Size.X, b.Size.Z);
            foreach (var (mn, mx) in roadRects)
                Assert.False(GroundPlane.OrientedRectOverlapsAabb(c, s, b.Yaw, mn, mx), $"building {b.Id} on a road");
            foreach (var corner in b.Footprint())
                Assert.True(m.IsLandRough(corner, 2f), $"building {b.Id} at the water's edge");
            foreach (var r in m.Ramps)
                Assert.False(GroundPlane.OrientedRectsOverlap(c, s, b.Yaw, new(r.Position.X, r.Position.Z), new(r.Size.X, r.Size.Z), r.Yaw), $"ramp inside building {b.Id}");
        }
        // pairwise through a sort on x
        var sorted = m.Buildings.Select(b => (b, bb: b.Bounds())).OrderBy(t => t.bb.Min.X).ToList();
        int overlaps = 0;
        // The list is sorted by lowest x, so the inner loop can stop at the first building that
        // starts beyond this one's far side: all later ones start at least as far away. This
        // spares the test from comparing every pair.
        for (int i = 0; i < sorted.Count; i++)
            for (int k = i + 1; k < sorted.Count && sorted[k].bb.Min.X < sorted[i].bb.Max.X; k++)
            {
                var (a, b) = (sorted[i].b, sorted[k].b);
                // Buildings whose height ranges only touch or lie apart may share ground: one with
                // its base at 20 can stand on one whose top is at 20.
                if (a.Top <= b.Base || b.Top <= a.Base) continue;
                if (GroundPlane.OrientedRectsOverlap(new(a.Center.X, a.Center.Z), new(a.Size.X, a.Size.Z), a.Yaw, new(b.Center.X, b.Center.Z), new(b.Size.X, b.Size.Z), b.Yaw)) overlaps++;
            }
        Assert.Equal(0, overlaps);
    }

    [Theory]
    [MemberData(nameof(Maps.CityIds), MemberType = typeof(Maps))]
    public void Every_lane_continues_and_joins_meet(int id)
    {
        var m = Maps.Get(id);
        Assert.NotEmpty(m.Lanes);
        // The links between roads and lanes must agree both ways, since joins are resolved by road
        // id and position in the road's list. A mismatch would send a car to the wrong lane.
        foreach (var road in m.TrafficRoads)
            for (int k = 0; k < road.Lanes.Count; k++)
            {
                var l = m.Lanes[road.Lanes[k]];
                Assert.Equal(road.Id, l.RoadId);
                Assert.Equal(k, l.LaneIndex);
                Assert.Equal(road.IntersectionId, l.IntersectionId);
            }
        foreach (var l in m.Lanes)
        {
            Assert.InRange(l.ControlPoints.Length, 0, 2);
            // Only a lane marked as an intended end may have nothing after it.
            if (!l.IntendedEnd) Assert.NotEmpty(l.Joins);
            foreach (var j in l.Joins)
            {
                var next = m.Lane(j);
                // The end and the next start may differ by less than 3 cm, which allows for
                // rounding but not for a visible jump.
                Assert.True(Vector3.Distance(l.End, next.Start) < 0.03f, $"lane {l.Id} ends {Vector3.Distance(l.End, next.Start):F3} m from lane {next.Id}");
            }
            Assert.True(l.Length > 2f, $"lane {l.Id} is only {l.Length:F2} m");
            Assert.Equal(6, l.Headings().Length);
        }
        // all three kinds of curve are in use
        Assert.Contains(m.Lanes, l => l.ControlPoints.Length == 0 && l.IntersectionId >= 0);
        Assert.Contains(m.Lanes, l => l.ControlPoints.Length == 1);
        Assert.Contains(m.Lanes, l => l.ControlPoints.Length == 2);
    }

    [Theory]
    [MemberData(nameof(Maps.CityIds), MemberType = typeof(Maps))]
    public void Lane_network_is_strongly_connected(int id)
    {
        var m = Maps.Get(id);
        var sizes = Maps.StronglyConnectedSizes(m);
        // The largest component is compared with all lanes: 1900 of 2000 gives 0.95 and just
        // passes. A lane without joins cannot lead back into the network and forms a component of
        // its own, so full coverage is not demanded.
        float share = sizes.Max() / (float)m.Lanes.Count;
        output.WriteLine($"map {id}: largest strongly connected component {sizes.Max()} of {m.Lanes.Count} lanes ({share:P1})");
        Assert.True(share >= 0.95f, $"{share:P1}");
    }

    [Theory]
    [MemberData(nameof(Maps.CityIds), MemberType = typeof(Maps))]
    public void Crossing_flows_never_share_a_junction_unguarded(int id)
    {
        var m = Maps.Get(id);
        int wait = 0, dontWait = 0, plain = 0;
        // Only roads with an intersection id of 0 or more belong to a junction; ordinary roads
        // carry a negative one.
        foreach (var road in m.TrafficRoads.Where(r => r.IntersectionId >= 0))
        {
            var lanes = road.Lanes.Select(i => m.Lanes[i]).ToList();
            foreach (var l in lanes)
            {
                // The two flags contradict each other, so a lane may carry one of them or neither.
                // The count below relies on this to put each lane in exactly one class.
                Assert.False(l.WaitForClearIntersection && l.DontWaitForThisLane);
                if (l.WaitForClearIntersection) wait++; else if (l.DontWaitForThisLane) dontWait++; else plain++;
            }
            for (int a = 0; a < lanes.Count; a++)
                for (int b = a + 1; b < lanes.Count; b++)
                {
                    if (!LaneNetworkBuilder.Conflict(lanes[a], lanes[b])) continue;
                    // a lane that never waits must not cross anything, and two free-running lanes must not cross each other
                    Assert.False(lanes[a].DontWaitForThisLane || lanes[b].DontWaitForThisLane, $"junction {road.IntersectionId}: lanes {lanes[a].Id}/{lanes[b].Id}");
                    // One waiting lane of the pair is enough, as it gives way to the other. Two
                    // plain lanes that conflict fail here.
                    Assert.True(lanes[a].WaitForClearIntersection || lanes[b].WaitForClearIntersection, $"junction {road.IntersectionId}: lanes {lanes[a].Id}/{lanes[b].Id} cross unguarded");
                }
        }
        output.WriteLine($"map {id}: junction lanes wait {wait}, free {plain}, never wait {dontWait}");
        // All three classes must occur; otherwise the checks above could pass simply because a
        // flag was never set.
        Assert.True(wait > 0 && plain > 0 && dontWait > 0);
    }

    [Fact]
    public void Junction_conflict_rule_catches_crossing_and_merging()
    {
        // Runs along x = 0 from z -10 to 10 and is the lane the other four are tested against. The
        // next one cuts it at a right angle at the origin.
        var through = new LaneLayout { Start = new(0, 0, -10), End = new(0, 0, 10) };
        var across = new LaneLayout { Start = new(-10, 0, 0), End = new(10, 0, 0) };
        // Turns in from the side and ends on the same point as the through lane, (0, 0, 10), so
        // the two conflict although they do not cross like an X.
        var merge = new LaneLayout { Start = new(10, 0, 5), End = new(0, 0, 10), ControlPoints = [new(0, 0, 5)] };
        // Shares the through lane's start and then turns away. A common start alone must not count
        // as a conflict.
        var diverge = new LaneLayout { Start = new(0, 0, -10), End = new(10, 0, -2), ControlPoints = [new(0, 0, -2)] };
        // Runs the opposite way 4 m to the side, so the two never meet.
        var parallel = new LaneLayout { Start = new(-4, 0, 10), End = new(-4, 0, -10) };
        Assert.True(LaneNetworkBuilder.Conflict(through, across));
        Assert.True(LaneNetworkBuilder.Conflict(through, merge));
        Assert.False(LaneNetworkBuilder.Conflict(through, diverge));
        Assert.False(LaneNetworkBuilder.Conflict(through, parallel));
    }

    [Theory]
    [InlineData(0, GameModes.FreeFlight, 150)]
    [InlineData(1, GameModes.FreeFlight, 50)]
    [InlineData(0, GameModes.RingRace, 70)]
    [InlineData(1, GameModes.RingRace, 70)]
    public void Lanes_hold_the_level_start_traffic(int id, int mode, int target)
    {
        var m = Maps.Get(id);
        var spawn = m.PlayerSpawns[mode]!.Value.Position;
        // The fixed seed makes the result repeatable. The limit of 20 attempts per car is looser
        // than the assertion below, so a slow fill reports its real count instead of -1.
        int attempts = Maps.SimulateFill(m, spawn, target, target * 20, 1234 + id, out int saturation);
        float ordinary = m.Lanes.Where(l => l.IntersectionId < 0).Sum(l => l.Length);
        output.WriteLine($"map {id} mode {mode}: {target} cars in {attempts} attempts; fill saturates at {saturation} cars ({saturation / (float)target:F1}x headroom); ordinary lane length {ordinary / 1000:F1} km");
        // One attempt places at most one car, so the target is the lowest possible count. For 150
        // cars the range is 150 to 450, and the -1 of a fill that never got there fails as well.
        Assert.InRange(attempts, target, target * 3);
        // Requires room for four times the level's cars, so 150 cars need at least 600 places and
        // the start stays far from saturation.
        Assert.True(saturation >= target * 4, $"saturation {saturation}");
    }

    [Theory]
    [MemberData(nameof(Maps.CityIds), MemberType = typeof(Maps))]
    public void Free_flight_spawn_faces_a_long_straight_road(int id)
    {
        var m = Maps.Get(id);
        var pose = m.PlayerSpawns[GameModes.FreeFlight]!.Value;
        Assert.True(m.IsOnRoad(pose.Position));
        float run = StraightRunAhead(m, pose);
        output.WriteLine($"map {id}: {run:F0} m of straight road ahead of the free-flight spawn");
        Assert.True(run >= 300, $"{run:F0} m");
        Assert.True(StraightRunAhead(m, m.PlayerSpawns[GameModes.RingRace]!.Value) >= 300);
    }

    /// <summary>
    /// Walks forward from the pose in steps of 1 m and returns the metres passed before the road
    /// ends, bends away or changes height. The result never exceeds 3000, which also ends the loop
    /// on an endless straight.
    /// </summary>
    static float StraightRunAhead(MapLayout m, MapPose pose)
    {
        // The last argument limits how high a surface may lie to be considered, so starting 1 m
        // above the pose finds the surface under the car and not a deck overhead.
        float h0 = m.GroundHeightAt(pose.Position.X, pose.Position.Z, pose.Position.Y + 1);
        float s = 0;
        while (s < 3000)
        {
            var p = pose.Position + pose.Forward * (s + 1);
            // a car is 2 m wide: both sides of it must still be on the carriageway, at the same height
            var side = pose.Right * 1.2f;
            if (!m.IsOnRoad(p.X, p.Z) || !m.IsOnRoad((p + side).X, (p + side).Z) || !m.IsOnRoad((p - side).X, (p - side).Z)) break;
            // The height is compared with the start and not with the previous step, so even a
            // gentle slope ends the run once it has risen or fallen by more than 0.3 m.
            if (MathF.Abs(m.GroundHeightAt(p.X, p.Z, h0 + 1) - h0) > 0.3f) break;
            s += 1;
        }
        return s;
    }

    [Theory]
    [InlineData(0, 29)]
    [InlineData(1, 42)]
    public void Race_course_runs_on_roads_for_two_to_four_minutes(int id, int checkpointTotal)
    {
        var m = Maps.Get(id);
        var race = m.Race;
        Assert.Equal(checkpointTotal + 1, race.Checkpoints.Length);     // the counted checkpoints, then the finish
        foreach (var c in race.Checkpoints) Assert.True(m.IsOnRoad(c.Center.X, c.Center.Z), $"checkpoint at {c.Center}");
        foreach (var w in race.Waypoints)
        {
            // the racer aims anywhere in the square 10 m towards -x/-z of the waypoint: all of it is road
            foreach (var corner in new[] { Vector3.Zero, new(-10, 0, 0), new(0, 0, -10), new(-10, 0, -10) })
                Assert.True(m.IsOnRoad(w.Position.X + corner.X, w.Position.Z + corner.Z), $"waypoint aim area at {w.Position + corner}");
        }
        for (int k = 1; k < race.Waypoints.Length; k++)
        {
            var (a, b) = (race.Waypoints[k - 1].Target, race.Waypoints[k].Target);
            // The upper limit also keeps the building check below fine enough: it samples each leg
            // in twentieths, so the samples are at most 3.5 m apart.
            Assert.InRange(Vector3.Distance(a, b), 5f, 70f);
            // driving straight from one aim point to the next never meets a building
            for (float t = 0; t <= 1; t += 0.05f)
                Assert.True(m.DistanceToBuildings(Vector3.Lerp(a, b, t) + new Vector3(0, 1, 0), 10) > 2f, $"racer line {k} cuts through a building");
        }
        // The ids must rise strictly along the course, so that a higher id means further on; a
        // repeated id fails too.
        for (int k = 1; k < race.ProgressPoints.Length; k++) Assert.True(race.ProgressPoints[k].Id > race.ProgressPoints[k - 1].Id);
        Assert.True(m.IsOnRoad(race.PlayerStart.Position));
        Assert.All(race.AiStarts, a => Assert.True(m.IsOnRoad(a.Position)));
        // the racers wait until the player moves along +x or +z: the start must head that way
        var f = race.PlayerStart.Forward;
        Assert.True(f.X > 0.5f || f.Z > 0.5f);
        // At 30 m/s the allowed 120 to 240 seconds correspond to a course of 3600 to 7200 m.
        float seconds = race.Length / 30f;
        output.WriteLine($"map {id}: race {race.Length:F0} m, {seconds:F0} s at 30 m/s, {race.Waypoints.Length} waypoints, {race.ProgressPoints.Length} progress points");
        Assert.InRange(seconds, 120, 240);
        // The race start is held in two places, the race itself and the spawn table, and both must
        // give the same pose.
        Assert.Equal(race.PlayerStart, m.PlayerSpawns[GameModes.CheckpointRace]);
    }

    [Theory]
    [MemberData(nameof(Maps.CityIds), MemberType = typeof(Maps))]
    public void Ring_course_is_clear_and_flyable(int id)
    {
        var m = Maps.Get(id);
        var rings = m.RingCourse.Rings;
        Assert.Equal(15, rings.Length);
        // The start is put in front of the ring centres, so path[i] is the point before ring i and
        // path[i + 1] is the ring itself.
        var path = new List<Vector3> { m.RingCourse.Start.Position };
        path.AddRange(rings.Select(r => r.Center));
        for (int i = 0; i < rings.Length; i++)
        {
            var r = rings[i];
            // Radius plus tube is the distance from the centre to the ring's outer edge, so at
            // least 2 m stay free beyond it.
            Assert.True(m.DistanceToBuildings(r.Center) >= r.Radius + r.Tube + 2f, $"ring {i} too close to a building");
            Assert.True(r.Center.Y - r.Radius - r.Tube > m.SeaLevel + 0.5f, $"ring {i} dips into the sea");
            Assert.True(CourseBuilder.LegClear(m, path[i], path[i + 1]), $"leg into ring {i} hits a building");
            var leg = path[i + 1] - path[i];
            // The angle is measured from the horizontal, with climbs and dives treated alike: 30 m
            // of height over 120 m of ground gives about 14 degrees.
            float slope = MathF.Atan2(MathF.Abs(leg.Y), new Vector2(leg.X, leg.Z).Length()) * 180 / MathF.PI;
            Assert.True(slope <= CourseBuilder.MaxSlope, $"leg into ring {i} is {slope:F0} degrees steep");
            Assert.True(leg.Length() >= 120, $"leg into ring {i} only {leg.Length():F0} m");
            // the ring faces along the way through it
            Assert.True(Vector3.Dot(r.Normal, Vector3.Normalize(leg)) > 0.6f, $"ring {i} turned away from its approach");
            // The last ring has no following leg, so there is no turn to test there.
            if (i + 1 < rings.Length)
                Assert.True(CourseBuilder.TurnFlyable(path[i], path[i + 1], path[i + 2], out float angle), $"turn at ring {i}: {angle:F0} degrees");
        }
        // one ring hangs under the bridge deck
        var bridge = m.Roads.Single(r => r.Kind == RoadKind.Bridge);
        Assert.Contains(rings, r =>
        {
            // Projects the ring's centre onto the bridge's line to get the distance from its
            // start, which HeightAt needs to give the deck height at that spot.
            float along = Vector3.Dot(r.Center - bridge.Start, bridge.Direction);
            float deck = bridge.HeightAt(along);
            // The two-value road query ignores height, so it only says that the ring lies within
            // the deck's outline. The second half puts the ring's top edge more than 1.2 m under
            // the deck: for a deck at 15 it must stay below 13.8.
            return m.IsOnRoad(r.Center.X, r.Center.Z) && r.Center.Y + r.Radius + r.Tube < deck - 1.2f;
        });
        // the first ring lies ahead of the start
        Assert.True(Vector3.Dot(Vector3.Normalize(rings[0].Center - m.RingCourse.Start.Position), m.RingCourse.Start.Forward) > 0.7f);
    }

    [Fact]
    public void Stadium_goals_are_inside_its_walls()
    {
        var s = Maps.Get(2).Stadium;
        Assert.Equal(new Vector2(100, 60), s.PitchSize);
        Assert.Equal(2, s.Goals.Length);
        Assert.Single(s.Goals, g => g.IsPlayerNet);
        foreach (var g in s.Goals)
        {
            var lo = g.TriggerCenter - g.TriggerSize * 0.5f; var hi = g.TriggerCenter + g.TriggerSize * 0.5f;
            // The inner bounds are plane vectors, so their Y is compared with the trigger's z.
            Assert.True(lo.X > s.InnerMin.X && hi.X < s.InnerMax.X && lo.Z > s.InnerMin.Y && hi.Z < s.InnerMax.Y, "goal trigger outside the walls");
            // The pitch's 100 m side runs along z, which puts the goal lines at -50 and 50. The
            // smaller absolute z is the trigger face nearest the middle, and it must be no nearer
            // than 49.99; the centimetre allows for rounding.
            Assert.True(MathF.Min(MathF.Abs(lo.Z), MathF.Abs(hi.Z)) >= s.PitchSize.X * 0.5f - 0.01f, "goal trigger must sit behind the goal line");
            Assert.True(hi.Y < s.WallHeight + 1);
        }
        // the player's own net is behind the player; the opponent's is ahead
        var own = s.Goals.Single(g => g.IsPlayerNet); var theirs = s.Goals.Single(g => !g.IsPlayerNet);
        // A negative dot product with the forward direction means the goal lies behind the car, a
        // positive one that it lies ahead.
        Assert.True(Vector3.Dot(own.TriggerCenter - s.PlayerSpawn.Position, s.PlayerSpawn.Forward) < 0);
        Assert.True(Vector3.Dot(theirs.TriggerCenter - s.PlayerSpawn.Position, s.PlayerSpawn.Forward) > 0);
        Assert.True(Vector3.Dot(own.TriggerCenter - s.AiSpawn.Position, s.AiSpawn.Forward) > 0, "the opponent attacks the player's net");
        foreach (var p in new[] { s.PlayerSpawn.Position, s.AiSpawn.Position, s.BallStart })
            Assert.True(p.X > s.InnerMin.X && p.X < s.InnerMax.X && p.Z > s.InnerMin.Y && p.Z < s.InnerMax.Y);
        Assert.Equal(s.PlayerSpawn, MapCatalog.PlayerSpawnTransforms(GameModes.Football)[0]);
    }

    [Theory]
    [MemberData(nameof(Maps.AllIds), MemberType = typeof(Maps))]
    public void Water_volumes_surround_the_land(int id)
    {
        var m = Maps.Get(id);
        Assert.NotEmpty(m.WaterVolumes);
        // The top face, centre plus half the height, must match sea level to three decimals, so
        // that the volume ends exactly at the surface.
        Assert.All(m.WaterVolumes, w => Assert.Equal(m.SeaLevel, w.Center.Y + w.Size.Y * 0.5f, 3));
        foreach (var coast in m.Coastlines)
        {
            // The plain average of the corner points serves as the island's middle, from which the
            // probes are pushed outwards.
            var c = new Vector2(coast.Average(p => p.X), coast.Average(p => p.Y));
            foreach (var p in coast)
            {
                var outside = p + Vector2.Normalize(p - c) * 30f;
                // On a coast with bays, or with other land close by, a point 30 m further out can
                // be land again, and there no water is expected.
                if (m.IsLand(outside.X, outside.Y)) continue;
                // The probe sits half a metre under the surface, so it tests the inside of a
                // volume and not its boundary.
                var probe = new Vector3(outside.X, m.SeaLevel - 0.5f, outside.Y);
                Assert.Contains(m.WaterVolumes, w => MathF.Abs(probe.X - w.Center.X) <= w.Size.X * 0.5f && MathF.Abs(probe.Z - w.Center.Z) <= w.Size.Z * 0.5f && MathF.Abs(probe.Y - w.Center.Y) <= w.Size.Y * 0.5f);
            }
        }
        // dry land stays above the water's top
        Assert.True(m.GroundHeight > m.SeaLevel);
    }

    [Fact]
    public void Queries_answer_for_roads_buildings_and_decks()
    {
        var m = Maps.Get(0);
        var j = m.Junctions[m.Junctions.Count / 2];
        Assert.True(m.IsOnRoad(j.Center.X, j.Center.Z));
        var block = m.Blocks.First(b => b.Kind == BlockKind.Buildings);
        var lotCentre = (block.LotMin + block.LotMax) * 0.5f;
        Assert.False(m.IsOnRoad(lotCentre.X, lotCentre.Y));
        // The middle of a building lot lies at kerb height, not at the height of the carriageway.
        Assert.Equal(m.KerbHeight, m.GroundHeightAt(lotCentre.X, lotCentre.Y), 3);
        // the bridge deck, and the sea under it
        var bridge = m.Roads.Single(r => r.Kind == RoadKind.Bridge);
        var mid = (bridge.Start + bridge.End) * 0.5f;
        Assert.Equal(15f, m.GroundHeightAt(mid.X, mid.Z), 2);
        // With the height limit of 5 the deck at 15 is passed over, and the answer is the ground
        // beneath the sea.
        Assert.True(m.GroundHeightAt(mid.X, mid.Z, 5f) < m.SeaLevel);
        // The Vector3 form of the query takes height into account: just above the deck counts as
        // on the road, while 2 m up, under the same deck, does not.
        Assert.True(m.IsOnRoad(new Vector3(mid.X, 15.3f, mid.Z)));
        Assert.False(m.IsOnRoad(new Vector3(mid.X, 2f, mid.Z)));
        // nearest road point from a building's centre lies on a road, not far away
        var b = m.Buildings[m.Buildings.Count / 3];
        var q = m.NearestRoadPoint(b.Center);
        // The nearest point lies on the road's edge, where rounding could decide the answer, so it
        // is moved 1 cm away from the building and onto the road. With the building at x 50 and
        // the point at 40, x 39.99 is tested.
        Assert.True(m.IsOnRoad(q.X + Math.Sign(b.Center.X - q.X) * -0.01f, q.Z + Math.Sign(b.Center.Z - q.Z) * -0.01f));
        Assert.True(Vector2.Distance(new(q.X, q.Z), new(b.Center.X, b.Center.Z)) < 120);
        var (bmin, bmax) = b.Bounds();
        Assert.True(m.OverlapsBuilding(bmin, bmax));
        Assert.False(m.OverlapsBuilding(j.Center - new Vector3(3, 0, 3), j.Center + new Vector3(3, 5, 3)));
        // A point inside a building has distance 0 and not a negative depth.
        Assert.Equal(0f, m.DistanceToBuildings(b.Center));
        // ramp surfaces rise along their heading
        var ramp = m.Ramps[0];
        // Takes a point at 0.49 of the length from the centre, just short of the upper edge at
        // 0.5, so that the query still falls on the ramp.
        var top = ramp.Position + new MapPose(ramp.Position, ramp.Yaw).Forward * (ramp.Size.Z * 0.49f);
        Assert.True(m.GroundHeightAt(top.X, top.Z) > ramp.Position.Y + ramp.Height * 0.9f);
    }

    [Fact]
    public void Menu_fly_over_passes_a_skyline_without_touching_it()
    {
        var m = Maps.Get(0);
        var start = MapCatalog.MenuCameraStart;
        // The fly-over changes only z, downwards from the start, so x and y stay fixed and the
        // path is sampled every 5 m.
        for (float z = start.Z; z >= MapCatalog.MenuCameraEndZ; z -= 5)
            Assert.True(m.DistanceToBuildings(new Vector3(start.X, start.Y, z), 60) >= 10, $"fly-over grazes a building at z {z}");
        // Counts tall buildings up to 900 m on the +x side of the path, with 300 m added at both
        // ends in z because the camera also sees past the ends of its run.
        int towersInView = m.Buildings.Count(b => b.Top > 100 && b.Center.X > start.X && b.Center.X < start.X + 900 && b.Center.Z < start.Z + 300 && b.Center.Z > MapCatalog.MenuCameraEndZ - 300);
        output.WriteLine($"towers over 100 m east of the fly-over: {towersInView}");
        Assert.True(towersInView >= 15);
    }

    [Theory]
    [MemberData(nameof(Maps.CityIds), MemberType = typeof(Maps))]
    public void Props_lamps_and_ramps_stay_off_the_carriageway(int id)
    {
        var m = Maps.Get(id);
        Assert.All(m.Props, p => Assert.False(m.IsOnRoad(p.Position.X, p.Position.Z), $"{p.Kind} at {p.Position}"));
        // Lamps based at 1 m or higher are left out: this road query has no height and could not
        // tell a lamp on a raised deck from one standing on a street.
        Assert.All(m.Lamps.Where(l => l.Position.Y < 1), l => Assert.False(m.IsOnRoad(l.Position.X, l.Position.Z)));
        foreach (var r in m.Ramps)
            foreach (var c in GroundPlane.OrientedRectCorners(new(r.Position.X, r.Position.Z), new(r.Size.X, r.Size.Z), r.Yaw))
            {
                Assert.False(m.IsOnRoad(c.X, c.Y), $"ramp at {r.Position} on a road");
                // Each ramp corner needs support from below, either land or a pier, so a ramp on a
                // pier may stand beyond the coastline.
                Assert.True(m.IsLand(c.X, c.Y) || m.Piers.Any(p => GroundPlane.InOrientedRect(c, new(p.Center.X, p.Center.Z), new(p.Size.X, p.Size.Z), p.Yaw)));
            }
        Assert.Contains(PropKind.Cone, m.Props.Select(p => p.Kind));
        Assert.Contains(PropKind.Bench, m.Props.Select(p => p.Kind));
        Assert.True(m.Ramps.Count >= 4);
    }

    [Theory]
    [MemberData(nameof(Maps.CityIds), MemberType = typeof(Maps))]
    public void Sky_traffic_circles_clear_of_the_towers(int id)
    {
        var m = Maps.Get(id);
        Assert.True(m.FlyAroundPoints.Count >= 10);
        foreach (var p in m.FlyAroundPoints)
            Assert.True(p.Position.Y > m.TallestBuildingNear(p.Position.X, p.Position.Z, 100) + 10, $"fly-around point at {p.Position}");
    }

    [Fact]
    public void Spawn_table_covers_every_mode_and_map()
    {
        foreach (int mode in new[] { GameModes.FreeFlight, GameModes.CheckpointRace, GameModes.RingRace })
        {
            var table = MapCatalog.PlayerSpawnTransforms(mode);
            // The city modes have one entry for each of the two city maps, and none may be null.
            // Football has a single entry, as it is played only in the stadium.
            Assert.Equal(2, table.Length);
            Assert.All(table, e => Assert.NotNull(e));
        }
        Assert.Single(MapCatalog.PlayerSpawnTransforms(GameModes.Football));
    }

    [Fact]
    public void Report_map_statistics()
    {
        for (int id = 0; id < MapCatalog.Count; id++)
        {
            MapCatalog.Generate(id);    // warm
            // Only the second generation is timed, so that compiling the code on first use does
            // not distort the figure.
            var sw = Stopwatch.StartNew();
            var m = MapCatalog.Generate(id);
            sw.Stop();
            var coast = m.Coastlines[0];
            float w = coast.Max(p => p.X) - coast.Min(p => p.X), d = coast.Max(p => p.Y) - coast.Min(p => p.Y);
            // Max throws on an empty sequence of floats, so a map without buildings reports a
            // tallest height of 0 instead.
            output.WriteLine($"map {id} {m.Name}: {sw.Elapsed.TotalMilliseconds:F0} ms; island {w:F0} x {d:F0} m; buildings {m.Buildings.Count} (towers {m.Buildings.Count(b => b.Kind == BuildingKind.Tower)}, tallest {(m.Buildings.Count > 0 ? m.Buildings.Max(b => b.Top) : 0):F0} m); " +
                $"road segments {m.Roads.Count}, junctions {m.Junctions.Count(j => j.Degree > 0)}; traffic roads {m.TrafficRoads.Count}; lanes {m.Lanes.Count} ({m.Lanes.Sum(l => l.Length) / 1000:F1} km); nav polygons {m.NavPolygons.Count}; " +
                $"parks {m.Parks.Count} (trees {m.Parks.Sum(p => p.Trees.Length)}); props {m.Props.Count}; lamps {m.Lamps.Count}; ramps {m.Ramps.Count}; crossings {m.Crossings.Count}; piers {m.Piers.Count}; fly-around {m.FlyAroundPoints.Count}");
            if (m.RingCourse != null)
                output.WriteLine("  rings: " + string.Join(" ", m.RingCourse.Rings.Select(r => $"({r.Center.X:F0},{r.Center.Y:F0},{r.Center.Z:F0})")));
            Assert.True(m.NavPolygons.Count > 0 && m.WaterVolumes.Count > 0);
            // The content minimums apply to the two cities only; the stadium has to meet just the
            // check above, for navigation polygons and water.
            if (id < 2) Assert.True(m.Buildings.Count > 400 && m.Lanes.Count > 1000 && m.Parks.Count > 3);
        }
    }
}
