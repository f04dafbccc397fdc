/*
 * Exercises the traffic manager's bookkeeping: where cars may spawn, how they are classified by
 * distance, how they are despawned over several frames, which roads are closed and who may enter
 * an intersection lane. Each test builds its own TrafficRig from road plans, so no car or counter
 * carries over to another test. The rig parks its watched player 5000 m out on x and z, which lets
 * cars spawn; tests then move the player to bring cars near. Some tests call the manager and read
 * the answer at once, others step the world so that its per-frame work runs.
 */
using System.Numerics;
using BT = SkyPatrol.Game.Traffic.TrafficLaneManager.BlockageType;
using SkyPatrol.Game.Traffic;
using SkyPatrol.Content.Traffic;

namespace SkyPatrol.Game.Tests.Traffic;

public class TrafficManagerTests
{
    /// <summary>Two ordinary roads of two 200 m lanes each, and one intersection road (ID 0).</summary>
    static List<RoadPlan> Grid() => new()
    {
        new RoadPlan { Lanes = { TrafficRig.Straight(new(0, 0, 0), new(0, 0, 200)), TrafficRig.Straight(new(4, 0, 200), new(4, 0, 0)) } },
        new RoadPlan { Lanes = { TrafficRig.Straight(new(300, 0, 0), new(300, 0, 200)), TrafficRig.Straight(new(304, 0, 200), new(304, 0, 0)) } },
        new RoadPlan { IntersectionID = 0, Lanes = { TrafficRig.Straight(new(0, 0, 210), new(0, 0, 230)) } },
    };

    [Fact]
    public void No_car_spawns_within_100_m_of_the_player_or_on_an_intersection_road()
    {
        // The player is still parked far away here, so distance cannot be the reason for the
        // refusal on road 2; only its intersection ID sets it apart from the other roads.
        using var rig = new TrafficRig(Grid());
        rig.Manager.SpawnRandomTrafficVehicle(2, 0);
        Assert.Equal(0, rig.Manager.TotalAIVehicles);

        // Standing 99 m from the start of lane 0/0 refuses it every time; 101 m lets it through.
        rig.Player.Transform.Position = new Vector3(0f, 0f, -99f);
        // Forty tries are made because a single call that spawns nothing would prove little about
        // the distance rule.
        for (int i = 0; i < 40; i++) rig.Manager.SpawnRandomTrafficVehicle(0, 0);
        Assert.Equal(0, rig.Manager.TotalAIVehicles);
        rig.Player.Transform.Position = new Vector3(0f, 0f, -101f);
        // The loop tolerates tries that spawn nothing and stops at the first success, so the
        // counts below can be checked for exactly one car.
        for (int i = 0; i < 40 && rig.Manager.TotalAIVehicles == 0; i++) rig.Manager.SpawnRandomTrafficVehicle(0, 0);
        Assert.Equal(1, rig.Manager.TotalAIVehicles);
        Assert.Equal(1, rig.Lane(0, 0).TotalActiveAIVehicles);
        Assert.Single(rig.Manager.CarObjects);
    }

    /// <summary>
    /// Both lane starts lie 50 m away from the player on x and on z, about 70.7 m in a straight
    /// line. The calls pass -1 for road and lane rather than naming one, and neither of the two
    /// lanes may be used.
    /// </summary>
    [Fact]
    public void A_player_near_every_lane_start_stops_all_spawning()
    {
        // Every lane starts within 100 m of (150, 0, 100).
        var roads = new List<RoadPlan>
        {
            new() { Lanes = { TrafficRig.Straight(new(100, 0, 50), new(100, 0, 300)), TrafficRig.Straight(new(200, 0, 150), new(200, 0, -100)) } },
        };
        using var rig = new TrafficRig(roads);
        rig.Player.Transform.Position = new Vector3(150f, 0f, 100f);
        for (int i = 0; i < 200; i++) rig.Manager.SpawnRandomTrafficVehicle(-1, -1);
        Assert.Equal(0, rig.Manager.TotalAIVehicles);
    }

    [Fact]
    public void A_spawned_car_is_classified_once_and_set_up_from_its_parts()
    {
        using var rig = new TrafficRig(Grid());
        var e = rig.Spawn(0, 0, 0.5f);
        var car = rig.Car(e);
        // Classification happens inside the spawn call, before Spawn overwrites the progress with
        // 0.5, and no frame has run yet.
        Assert.Equal(3, e.CalculationMode);            // the player is far away
        Assert.Equal(1, rig.Manager.CalcMode3Count);
        // A zero timer lets the first frame check the distance again, so a test can move the
        // player after spawning and see the new level without waiting out a delay.
        Assert.Equal(0f, e.TimeUntilNextDistanceCheck);
        Assert.Same(car, car.CarHandler.SelfVehicleData);
        Assert.Equal(4, car.Wheels.Count);
        Assert.NotNull(car.HornAudio);
        Assert.True(car.IsOnRoad);
        // A level 3 car is not kept at its lane position but parked at the despawn height, so
        // tests that need a far car's place must work it out from its lane and progress.
        Assert.Equal(rig.Manager.DespawnCarPosition.Y, car.VehicleObj.Transform.Position.Y, 1);
    }

    [Fact]
    public void Sparks_come_from_a_ring_of_five()
    {
        using var rig = new TrafficRig(Grid());
        rig.Manager.HitParticle = TrafficEffects.Spark;
        rig.Manager.CreateSparkPool();
        Assert.Equal(5, rig.Manager.SparkPool.Count);
        // Seven calls on five slots wrap round once: i = 5 lands in slot 0 and i = 6 in slot 1,
        // while slot 2 still holds i = 2.
        for (int i = 0; i < 7; i++) rig.Manager.ActivateSparkAt(new Vector3(i, 0f, 0f));
        // The sixth call restarted the first spark, the seventh the second.
        Assert.Equal(new Vector3(5, 0, 0), rig.Manager.SparkPool[0].Obj.Transform.Position);
        Assert.Equal(new Vector3(6, 0, 0), rig.Manager.SparkPool[1].Obj.Transform.Position);
        Assert.Equal(new Vector3(2, 0, 0), rig.Manager.SparkPool[2].Obj.Transform.Position);
        // The index points at the slot to be used next: seven calls modulo five slots gives 2.
        Assert.Equal(2, rig.Manager.SparkID);
        Assert.True(rig.Manager.SparkPool[1].Particle.IsPlaying);
    }

    /// <summary>
    /// The call itself destroys one car and each later frame up to twenty more, so the running
    /// totals for 45 cars are 1, 21, 41 and 45. The four frames of the name are the calling frame
    /// plus three stepped ones.
    /// </summary>
    [Fact]
    public void Despawning_45_cars_takes_four_frames_twenty_at_a_time_after_the_first()
    {
        var roads = new List<RoadPlan>();
        for (int r = 0; r < 9; r++)
            roads.Add(new RoadPlan { Lanes = { TrafficRig.Straight(new(r * 50, 0, 0), new(r * 50, 0, 500)) } });
        using var rig = new TrafficRig(roads);
        for (int r = 0; r < 9; r++)
            for (int k = 0; k < 5; k++) rig.Spawn(r, 0, 0.1f + 0.2f * k);
        Assert.Equal(45, rig.Manager.TotalAIVehicles);
        // The objects are copied out first because CarObjects is emptied by the last step, after
        // which they could no longer be reached through the manager.
        var objs = rig.Manager.CarObjects.Select(c => c.VehicleObj).ToList();

        rig.Manager.DespawnAllTraffic();
        // The total drops to zero at once, although 44 of the car objects still exist. Code that
        // needs to know whether the work has ended must look at IsDespawning, not at this count.
        Assert.Equal(0, rig.Manager.TotalAIVehicles);
        Assert.True(objs[0].IsDestroyed);
        Assert.False(objs[1].IsDestroyed);
        Assert.Equal(45, rig.Manager.CarObjects.Count);   // the records stay until the last step

        rig.Tw.Frame();
        Assert.True(objs.Take(21).All(o => o.IsDestroyed));
        Assert.False(objs[21].IsDestroyed);
        rig.Tw.Frame();
        Assert.True(objs.Take(41).All(o => o.IsDestroyed));
        Assert.False(objs[41].IsDestroyed);
        Assert.NotEmpty(rig.Manager.CarObjects);
        rig.Tw.Frame();
        Assert.True(objs.All(o => o.IsDestroyed));
        Assert.Empty(rig.Manager.CarObjects);
        // The lane lists and their separate counters have to be cleared together, since the
        // counter is stored and not worked out from the list.
        Assert.All(rig.Map.RoadData.SelectMany(r => r.Lanes), l => { Assert.Empty(l.ActiveAIVehicles); Assert.Equal(0, l.TotalActiveAIVehicles); });
        Assert.False(rig.Manager.IsDespawning);
    }

    /// <summary>
    /// Thirty old cars need the call plus two frames (1, 21, 30), so the fresh car is added in the
    /// middle of the run and four frames are enough to finish it.
    /// </summary>
    [Fact]
    public void Cars_spawned_while_a_despawn_runs_survive_it()
    {
        var roads = new List<RoadPlan>();
        for (int r = 0; r < 3; r++)
            roads.Add(new RoadPlan { Lanes = { TrafficRig.Straight(new(r * 50, 0, 0), new(r * 50, 0, 500)) } });
        using var rig = new TrafficRig(roads);
        for (int r = 0; r < 3; r++)
            for (int k = 0; k < 10; k++) rig.Spawn(r, 0, 0.05f + 0.09f * k);
        rig.Manager.DespawnAllTraffic();
        var fresh = rig.Spawn(1, 0, 0.5f);
        // The object is fetched now because the car's ID, which is its index in CarObjects,
        // changes when the old records are removed.
        var freshObj = rig.Car(fresh).VehicleObj;
        rig.Tw.Frames(4);
        Assert.False(rig.Manager.IsDespawning);
        Assert.False(freshObj.IsDestroyed);
        Assert.Equal(1, rig.Manager.TotalAIVehicles);
        Assert.Single(rig.Manager.CarObjects);
        // Thirty records lay ahead of the fresh car; with them gone it is the only one left, and
        // its lane entry must be renumbered to 0 or looking up its car by ID would miss.
        Assert.Same(fresh, rig.EntryOf(0));
        // The level counters must lose the old cars as well, otherwise the raycast budget, which
        // is based on such counters, would go wrong.
        Assert.Equal(1, rig.Manager.CalcMode3Count);
    }

    [Fact]
    public void Despawning_with_no_cars_or_no_map_does_nothing()
    {
        using var rig = new TrafficRig(Grid());
        rig.Manager.DespawnAllTraffic();
        Assert.False(rig.Manager.IsDespawning);
        rig.Spawn(0, 0, 0.5f);
        // An index of -1 leaves no map active. The car spawned just before is still counted after
        // the despawn call, which shows that the call returned without touching it.
        rig.Manager.SetActiveMap(-1);
        rig.Manager.DespawnAllTraffic();
        Assert.Equal(1, rig.Manager.TotalAIVehicles);
    }

    [Fact]
    public void Closing_an_intersection_closes_only_its_roads_and_a_new_active_map_reopens_them()
    {
        var roads = Grid();
        roads.Add(new RoadPlan { IntersectionID = 2, Lanes = { TrafficRig.Straight(new(0, 0, 240), new(0, 0, 250)) } });
        roads.Add(new RoadPlan { IntersectionID = 2, Lanes = { TrafficRig.Straight(new(5, 0, 240), new(5, 0, 250)) } });
        using var rig = new TrafficRig(roads);
        rig.Manager.CloseIntersection(2);
        // The argument is an intersection ID, not a road index: the road at index 2 belongs to
        // intersection 0 and stays open, while the roads at indexes 3 and 4 carry ID 2 and close.
        Assert.Equal(new[] { false, false, false, true, true }, rig.Map.RoadData.Select(r => r.RoadClosed));
        rig.Manager.CloseRoad(1);
        Assert.True(rig.Map.RoadData[1].RoadClosed);
        // Map 0 was already active, so setting the same map again is enough to reopen roads,
        // whether they were closed singly or through an intersection.
        rig.Manager.SetActiveMap(0);
        Assert.All(rig.Map.RoadData, r => Assert.False(r.RoadClosed));
    }

    [Fact]
    public void Monitored_transforms_count_duplicates_and_remove_them_all_at_once()
    {
        using var rig = new TrafficRig(Grid());
        // The rig has already added its player, so the list is emptied first to make the counts
        // below start from zero.
        rig.Manager.ClearMonitoredTransforms();
        var t = rig.Player.Transform;
        rig.Manager.AddMonitoredTransform(t);
        rig.Manager.AddMonitoredTransform(t);
        Assert.Equal(2, rig.Manager.CachedTrafficMonitoredTransformCount);
        rig.Manager.RemoveMonitoredTransform(t);
        Assert.Empty(rig.Manager.TrafficMonitoredTransforms);
        Assert.Equal(0, rig.Manager.CachedTrafficMonitoredTransformCount);
    }

    [Fact]
    public void Without_a_monitored_transform_no_car_moves_and_new_cars_are_far()
    {
        using var rig = new TrafficRig(Grid());
        rig.Manager.ClearMonitoredTransforms();
        var e = rig.Spawn(0, 0, 0.3f);
        Assert.Equal(3, e.CalculationMode);
        // The comparison after these frames is exact, with no tolerance, because a car that is not
        // updated keeps the very value it was given. With a watched transform, far cars do
        // advance.
        rig.Tw.Frames(30);
        Assert.Equal(0.3f, e.VehicleProgress);
    }

    // ---------------- intersections ----------------

    /// <summary>Intersection 0 with lanes: 0 WaitForClearIntersection, 1 plain, 2 DontWaitForThisLane, 3 WaitForClearIntersection.</summary>
    static List<RoadPlan> Crossing()
    {
        var x = new RoadPlan { IntersectionID = 0 };
        x.Lanes.Add(new LanePlan { Start = new(0, 0, 0), End = new(0, 0, 20), WaitForClearIntersection = true });
        x.Lanes.Add(new LanePlan { Start = new(-10, 0, 10), End = new(10, 0, 10) });
        x.Lanes.Add(new LanePlan { Start = new(10, 0, 5), End = new(2, 0, 0), DontWaitForThisLane = true });
        x.Lanes.Add(new LanePlan { Start = new(5, 0, 20), End = new(5, 0, 0), WaitForClearIntersection = true });
        return new List<RoadPlan> { x };
    }

    [Theory]
    // lane to enter, busy lanes, allowed
    [InlineData(0, new int[0], true)]
    [InlineData(0, new[] { 1 }, false)]      // waits for a clear intersection
    [InlineData(0, new[] { 2 }, true)]       // ...except for lanes nobody waits for
    [InlineData(0, new[] { 0 }, true)]       // its own cars do not count
    [InlineData(1, new[] { 2 }, true)]       // a plain lane only yields to busy waiting lanes
    [InlineData(1, new[] { 0 }, false)]
    [InlineData(2, new[] { 0, 1, 3 }, true)] // a lane nobody waits for is always free
    [InlineData(3, new[] { 0 }, false)]
    public void Intersection_lanes_refuse_by_their_waiting_flags(int lane, int[] busy, bool allowed)
    {
        using var rig = new TrafficRig(Crossing());
        // The entries go straight into the lane list and carry an ID that belongs to no car, so
        // the decision here rests on which lanes are occupied and not on any car object.
        foreach (int b in busy) rig.Lane(0, b).ActiveAIVehicles.Add(new AIVehicleLaneData(99, 0.5f, 1f, 3));
        var asking = new AIVehicleLaneData(98, 1f, 1f, 3);
        // Take lane 0, which waits for a clear intersection: an entry on plain lane 1 refuses it,
        // but one on lane 2 does not, as that lane is flagged to be ignored. Lane 1 turns this
        // round and is refused only by an entry on a waiting lane such as 0.
        Assert.Equal(allowed, rig.Manager.CanJoinLane(rig.Lane(0, lane), asking, 0f, true));
    }

    [Fact]
    public void A_closed_road_refuses_every_arriving_car()
    {
        using var rig = new TrafficRig(Crossing());
        var asking = new AIVehicleLaneData(98, 1f, 1f, 3);
        // The intersection is empty and lane 2 is open even when the others are busy, so this
        // first answer shows that the refusals below come from the closure alone.
        Assert.True(rig.Manager.CanJoinLane(rig.Lane(0, 2), asking, 0f, true));
        rig.Manager.CloseRoad(0);
        for (int l = 0; l < 4; l++) Assert.False(rig.Manager.CanJoinLane(rig.Lane(0, l), asking, 0f, true));
    }

    // ---------------- levels of detail and raycast budget ----------------

    [Theory]
    [InlineData(2, 250f, 3)]
    [InlineData(2, 150f, 2)]
    [InlineData(2, 100f, 1)]
    [InlineData(2, 20f, 0)]
    [InlineData(0, 250f, 3)]
    [InlineData(0, 116f, 3)]
    [InlineData(0, 100f, 2)]
    [InlineData(0, 20f, 1)]
    [InlineData(0, 18f, 0)]
    public void Levels_of_detail_follow_the_distance_to_the_player_on_both_tiers(int tier, float distance, int level)
    {
        // The tier shifts the borders between levels: at 100 m a car is level 1 on tier 2 but
        // level 2 on tier 0, and at 20 m it is level 0 against level 1.
        using var rig = new TrafficRig(Grid(), graphicsTier: tier);
        var e = rig.Spawn(0, 0, 0f);
        rig.Player.Transform.Position = new Vector3(distance, 0f, 0f);
        // The car's position is passed in as the origin, so the player's x value is exactly the
        // distance being classified.
        rig.Manager.UpdateAICalculationMode(e, rig.Lane(0, 0), Vector3.Zero);
        Assert.Equal(level, e.CalculationMode);
        var counts = new int[4];
        rig.Manager.GetLodCounts(counts);
        Assert.Equal(1, counts[level]);
        // A sum of one shows that changing level takes the car out of its old counter as well as
        // adding it to the new one.
        Assert.Equal(1, counts.Sum());
    }

    [Fact]
    public void While_traffic_runs_a_car_takes_the_level_of_the_nearest_watched_position_where_it_stands_that_frame()
    {
        using var rig = new TrafficRig(Grid());
        var e = rig.Spawn(0, 0, 0.5f);
        var others = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            // The watched objects start thousands of metres away, so none of them affects the
            // car's level until the test moves it.
            var w = rig.Tw.Create("Watch " + i);
            w.Transform.Position = new Vector3(2000f + 300f * i, 0f, -2000f);
            rig.Manager.AddMonitoredTransform(w.Transform);
            others.Add(w);
        }
        // Where the car is on its lane (a far car is parked out of sight).
        Vector3 Car() => rig.Lane(0, 0).Bezier.GetPosition(e.VehicleProgress, true);

        // Moved between frames, a watched position counts at the car's next check: level 1 at 60 m, 0 at 12 m.
        others[1].Transform.Position = Car() + new Vector3(60f, 0f, 0f);
        rig.Tw.Seconds(1f);
        Assert.Equal(1, e.CalculationMode);
        others[1].Transform.Position = Car() + new Vector3(0f, 0f, 800f);
        // In one second the car drives at most 15 m along z, which with 12 m to the side makes
        // about 19.2 m, still under the 20 m that gives level 0 on this tier.
        others[2].Transform.Position = Car() + new Vector3(12f, 0f, 0f);
        rig.Tw.Seconds(1f);
        Assert.Equal(0, e.CalculationMode);
        // One taken off the watch no longer counts; one added mid-level does.
        rig.Manager.RemoveMonitoredTransform(others[2].Transform);
        // Entering level 0 sets a delay of five seconds before the next distance check, so a
        // shorter run could still show the old level.
        rig.Tw.Seconds(6f);
        Assert.Equal(3, e.CalculationMode);
        var late = rig.Tw.Create("Late watch");
        late.Transform.Position = Car() + new Vector3(100f, 0f, 0f);
        rig.Manager.AddMonitoredTransform(late.Transform);
        rig.Tw.Seconds(1f);
        Assert.Equal(1, e.CalculationMode);
    }

    /// <summary>
    /// The player moves outwards through all four levels, so each call enters a new one. Level 0
    /// interpolates the body, level 1 stops that, level 2 also switches off collisions and level 3
    /// parks the car out of sight. The returned delays are 5, 0.05, 0.2 and 0.5 seconds, with the
    /// longest at the nearest level.
    /// </summary>
    [Fact]
    public void Entering_a_level_switches_the_body_and_returns_its_delay()
    {
        using var rig = new TrafficRig(Grid());
        var e = rig.Spawn(0, 0, 0f);
        var car = rig.Car(e);
        var body = car.VehicleRigidbody;
        rig.Player.Transform.Position = new Vector3(10f, 0f, 0f);
        Assert.Equal(5f, rig.Manager.UpdateAICalculationMode(e, rig.Lane(0, 0), Vector3.Zero));
        Assert.True(body.IsKinematic);
        Assert.True(body.DetectCollisions);
        Assert.Equal(RigidbodyInterpolation.Interpolate, body.Interpolation);
        // Snapped onto the ground below its lane position at once.
        Assert.Equal(0f, car.VehicleObj.Transform.Position.Y, 2);
        Assert.Equal(0f, car.VehicleObj.Transform.Position.Z, 2);

        rig.Player.Transform.Position = new Vector3(100f, 0f, 0f);
        Assert.Equal(0.05f, rig.Manager.UpdateAICalculationMode(e, rig.Lane(0, 0), Vector3.Zero));
        Assert.Equal(RigidbodyInterpolation.None, body.Interpolation);
        rig.Player.Transform.Position = new Vector3(150f, 0f, 0f);
        Assert.Equal(0.2f, rig.Manager.UpdateAICalculationMode(e, rig.Lane(0, 0), Vector3.Zero));
        Assert.False(body.DetectCollisions);
        rig.Player.Transform.Position = new Vector3(250f, 0f, 0f);
        Assert.Equal(0.5f, rig.Manager.UpdateAICalculationMode(e, rig.Lane(0, 0), Vector3.Zero));
        Assert.Equal(rig.Manager.DespawnCarPosition.Y, car.VehicleObj.Transform.Position.Y, 1);
    }

    [Theory]
    [InlineData(2, 35, 7)]
    [InlineData(0, 35, 7)]
    [InlineData(2, 40, 8)]
    [InlineData(0, 40, 7)]
    [InlineData(2, 0, 0)]
    public void The_raycast_budget_scales_with_the_near_cars_and_the_tier(int tier, int nearCars, int budget)
    {
        using var rig = new TrafficRig(Grid(), graphicsTier: tier);
        rig.Spawn(0, 0, 0.5f);
        // The counters are overwritten by hand to stand for many cars. The one real car stays at
        // level 3 during the frame, so it does not disturb them.
        rig.Manager.CalcMode3Count = 0;
        rig.Manager.CalcMode0Count = nearCars / 3;
        rig.Manager.CalcMode1Count = nearCars / 3;
        // The third counter takes the remainder, so the sum is exact: 35 splits into 11, 11 and
        // 13.
        rig.Manager.CalcMode2Count = nearCars - 2 * (nearCars / 3);
        rig.Tw.Frame();
        // The rows fit one cast for every five near cars, 35 giving 7 and 40 giving 8, except that
        // tier 0 stays at 7 for 40 cars.
        Assert.Equal(budget, rig.Manager.MaxRaycastsPerFrame);
    }

    [Fact]
    public void Near_cars_keep_to_the_raycast_budget_with_the_time_fallback()
    {
        // Forty cars close to the player on ten parallel lanes.
        var roads = new List<RoadPlan>();
        for (int r = 0; r < 10; r++)
            roads.Add(new RoadPlan { Lanes = { TrafficRig.Straight(new(r * 4 - 20, 0, -150), new(r * 4 - 20, 0, 2000)) } });
        // A slab of 5000 m reaches 2500 m either way from the origin and so covers lanes ending at
        // z = 2000; the default of 1200 m would end at 600.
        using var rig = new TrafficRig(roads, groundSize: 5000f);
        for (int r = 0; r < 10; r++)
            for (int k = 0; k < 4; k++) rig.Spawn(r, 0, 0.06f + 0.01f * k);
        rig.Player.Transform.Position = new Vector3(0f, 0f, 0f);
        // With lanes of 2150 m, progress 0.06 to 0.09 puts the cars between z = -21 and z = 43.5,
        // close enough to the player for all forty to leave level 3.
        rig.Tw.Frames(3);
        int near = rig.Manager.CalcMode0Count + rig.Manager.CalcMode1Count + rig.Manager.CalcMode2Count;
        Assert.Equal(40, near);
        long before = rig.Manager.TotalRaycasts;
        const int frames = 120;
        int worst = 0;
        for (int f = 0; f < frames; f++)
        {
            rig.Tw.Frame();
            worst = Math.Max(worst, rig.Manager.RaycastsThisFrame);
        }
        // Casts made while the cars were being set up are subtracted, so the average covers the
        // 120 measured frames only.
        double perFrame = (rig.Manager.TotalRaycasts - before) / (double)frames;
        Assert.Equal(8, rig.Manager.MaxRaycastsPerFrame);
        // Level 0 cars may use twice the budget; every other cast comes from the time fallback.
        Assert.InRange(perFrame, 1, 2 * 8 + 2);
        // A single frame may exceed the average because fallback casts can fall together, but it
        // must not pass one cast per near car.
        Assert.True(worst <= 40, "worst frame " + worst);
    }
}
