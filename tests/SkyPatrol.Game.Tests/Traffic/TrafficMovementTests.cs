/*
 * Drives cars along small hand-made lanes and checks how they move, queue, wait at lane ends and
 * react to being hit. Each test spawns cars through its own TrafficRig, sets their progress as a
 * fraction of the lane, and steps the world for frames or seconds before reading speed, progress
 * and blockage reason. The player is moved only after spawning, since a player near a lane start
 * prevents it. When a car changes lanes it gets a new lane entry, so tests find it again by
 * vehicle ID instead of trusting the entry they hold.
 */
using System.Numerics;
using BT = SkyPatrol.Game.Traffic.TrafficLaneManager.BlockageType;
using Hit = SkyPatrol.Game.Traffic.TrafficLaneManager.ActionWhenHit;
using SkyPatrol.Game.Traffic;

namespace SkyPatrol.Game.Tests.Traffic;

public class TrafficMovementTests
{
    [Fact]
    public void Cars_drive_along_their_lane_at_fifteen_metres_a_second_and_hand_over_at_the_end()
    {
        var roads = new List<RoadPlan>
        {
            new() { Lanes = { TrafficRig.Straight(new(0, 0, 0), new(0, 0, 150), (1, 0)) } },
            new() { Lanes = { TrafficRig.Straight(new(0, 0, 150), new(150, 0, 150)) } },
        };
        using var rig = new TrafficRig(roads);
        var e = rig.Spawn(0, 0, 0.5f);
        rig.Tw.Seconds(1f);
        // 15 m/s on a 150 m lane is 0.1 a second.
        Assert.InRange(e.VehicleProgress, 0.59f, 0.61f);
        // The remaining 0.4 of the lane is 60 m, or four seconds, so the car has crossed over and
        // is about a second into the next lane.
        rig.Tw.Seconds(5f);
        var moved = rig.EntryOf(e.VehicleID);
        // The handover makes a new entry with the same vehicle ID. Any reference kept from before,
        // such as e, no longer describes the car.
        Assert.NotSame(e, moved);
        Assert.Contains(moved, rig.Lane(1, 0).ActiveAIVehicles);
        Assert.Empty(rig.Lane(0, 0).ActiveAIVehicles);
        Assert.Equal(0, rig.Lane(0, 0).TotalActiveAIVehicles);
        Assert.Equal(1, rig.Lane(1, 0).TotalActiveAIVehicles);
        Assert.Equal(3, moved.CalculationMode);
    }

    [Fact]
    public void A_car_round_a_bend_is_moved_by_one_write_a_frame_and_turns_with_its_lane()
    {
        var roads = new List<RoadPlan>
        {
            new() { Lanes = { new LanePlan { Start = new(0, 0, 0), End = new(100, 0, 100), ControlPoints = new Vector3[] { new(0, 0, 100) } } } },
        };
        using var rig = new TrafficRig(roads);
        var e = rig.Spawn(0, 0, 0.05f);
        // From here the curve is roughly 50 to 72 m away along its whole length, so the car stays
        // at level 1 and does not switch level in the middle of the measurement.
        rig.Player.Transform.Position = new Vector3(60f, 0f, 40f);   // near: level 1
        rig.Tw.Seconds(0.5f);
        var car = rig.Car(e).VehicleObj.Transform;
        int changes = 0, frames = 0;
        for (int f = 0; f < 240; f++)
        {
            int before = car.Version;
            Vector3 at = car.Position;
            rig.Tw.Frame();
            // Frames in which the car stands still are skipped, so the writes are compared with
            // moving frames only.
            if (car.Position == at) continue;
            frames++;
            changes += car.Version - before;
        }
        // Without this lower bound a car that hardly moved would satisfy the equality below almost
        // for free.
        Assert.True(frames > 100, "the car moved in only " + frames + " frames");
        // Heading and position go onto the car together, and the physics step does not write them back again.
        Assert.Equal(frames, changes);
        Assert.True(rig.Tw.RunUntil(() => e.VehicleProgress >= 1f, 15f), "never reached the end of the lane");
        Vector3 fwd = car.Forward;
        // The height part of the heading is dropped before normalising, so any pitch from the
        // ground cannot affect the comparison.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(fwd.X, 0f, fwd.Z)), Vector3.UnitX) > 0.99f, "heading " + fwd + " at the end of a lane going +x");
    }

    [Fact]
    public void A_car_keeps_its_distance_to_the_car_ahead()
    {
        using var rig = new TrafficRig(TrafficRig.SingleLane(200f));
        var ahead = rig.Spawn(0, 0, 0.5f);
        var behind = rig.Spawn(0, 0, 0.3f);
        ahead.VehicleSpeed = 0f;
        // The timer outlasts the five seconds of the test, so the front car never gets to choose a
        // new speed and stays where it is.
        ahead.TimeUntilNextProgressCheck = 100f;   // parked
        // The gap is 0.2 of 200 m, or 40 m. Closing it to 10 m takes about two seconds at 15 m/s,
        // which leaves time to see that the car then stays stopped.
        rig.Tw.Seconds(5f);
        Assert.Equal(0.5f, ahead.VehicleProgress);
        Assert.Equal(0f, behind.VehicleSpeed);
        Assert.Equal(BT.AI, behind.LastBlockageReason);
        // Stopped within one spacing (10 m = 0.05) behind, not inside it.
        Assert.InRange(0.5f - behind.VehicleProgress, 0.045f, 0.06f);
    }

    /// <summary>
    /// The player is tried 1.5 m to either side, which blocks the lane, and 3 m to one side, which
    /// leaves it free. The car stands at 30 m and the player at 35 m along the lane.
    /// </summary>
    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(-1.5f, true)]
    [InlineData(3f, false)]
    public void A_near_car_stops_and_honks_for_the_player_in_its_lane(float aside, bool stops)
    {
        using var rig = new TrafficRig(TrafficRig.SingleLane(100f));
        var e = rig.Spawn(0, 0, 0.3f);
        var car = rig.Car(e);
        // The player stands 5 m ahead of the car and a little to the side.
        rig.Player.Transform.Position = new Vector3(aside, 0f, 35f);
        e.VehicleProgress = 0.3f;
        rig.Tw.Frame();
        Assert.Equal(0, e.CalculationMode);
        if (stops)
        {
            Assert.Equal(0f, e.VehicleSpeed);
            Assert.Equal(BT.Player, e.LastBlockageReason);
            Assert.True(car.HornAudio.IsPlaying);
            Assert.InRange(e.TimeUntilHornCanBeUsedAgain, 0.9f, 5f);
            float wait = e.TimeUntilHornCanBeUsedAgain;
            // The sound is stopped by hand so that a later IsPlaying can only mean that the car
            // has honked a second time.
            car.HornAudio.Stop();
            rig.Tw.Frame();
            Assert.False(car.HornAudio.IsPlaying);   // not again until the horn timer runs out
            rig.Tw.Seconds(wait + 0.1f);
            Assert.True(car.HornAudio.IsPlaying);
            Assert.Equal(0.3f, e.VehicleProgress, 3);
        }
        else
        {
            rig.Tw.Seconds(0.5f);
            Assert.True(e.VehicleSpeed > 0f);
            // Half a second at 15 m/s adds 7.5 m, or 0.075 on this lane, so a free car ends near
            // 0.375 and clears the limit with room to spare.
            Assert.True(e.VehicleProgress > 0.33f);
            Assert.Equal(BT.None, e.LastBlockageReason);
        }
    }

    [Fact]
    public void A_queue_behind_a_car_waiting_for_the_player_waits_for_the_player_too()
    {
        using var rig = new TrafficRig(TrafficRig.SingleLane(200f));
        var first = rig.Spawn(0, 0, 0.3f);
        var second = rig.Spawn(0, 0, 0.25f);
        // The first car is at 60 m, 4 m short of the player, and the second at 50 m. The second is
        // held up by a car, yet it must report the player as its reason, passed back along the
        // queue.
        rig.Player.Transform.Position = new Vector3(0f, 0f, 64f);
        rig.Tw.Seconds(0.5f);
        Assert.Equal(BT.Player, first.LastBlockageReason);
        Assert.Equal(BT.Player, second.LastBlockageReason);
        Assert.Equal(0f, second.VehicleSpeed);
        Assert.True(rig.Car(second).HornAudio.IsPlaying);
    }

    [Fact]
    public void A_car_waits_at_the_lane_end_while_one_following_lane_is_blocked()
    {
        var roads = new List<RoadPlan>
        {
            new() { Lanes = { TrafficRig.Straight(new(0, 0, 0), new(0, 0, 100), (1, 0), (2, 0)) } },
            new() { Lanes = { TrafficRig.Straight(new(0, 0, 100), new(-100, 0, 100)) } },
            new() { Lanes = { TrafficRig.Straight(new(0, 0, 100), new(100, 0, 100)) } },
        };
        using var rig = new TrafficRig(roads);
        var blocker = rig.Spawn(2, 0, 0.05f);
        blocker.VehicleSpeed = 0f;
        // The blocker sits 5 m into one of the two following lanes and its long timer keeps it
        // there, so that lane's entrance stays occupied.
        blocker.TimeUntilNextProgressCheck = 1000f;
        var waiting = rig.Spawn(0, 0, 0.98f);
        rig.Tw.Seconds(3f);
        Assert.Same(waiting, rig.EntryOf(waiting.VehicleID));
        Assert.Equal(1f, waiting.VehicleProgress);
        Assert.Equal(0f, waiting.VehicleSpeed);
        // The other following lane is free the whole time, but the car does not take it: it leaves
        // only when all the lanes it could join are open.
        Assert.Empty(rig.Lane(1, 0).ActiveAIVehicles);

        // Once the blocked lane clears, the car goes on to one of the two.
        blocker.VehicleProgress = 0.5f;
        rig.Tw.Seconds(2f);
        // Either lane is a valid choice, so the test checks only that the car has a new entry and
        // has left the first lane.
        Assert.NotSame(waiting, rig.EntryOf(waiting.VehicleID));
        Assert.Empty(rig.Lane(0, 0).ActiveAIVehicles);
    }

    [Fact]
    public void A_dead_end_keeps_its_car_at_the_end()
    {
        using var rig = new TrafficRig(TrafficRig.SingleLane(100f));
        var e = rig.Spawn(0, 0, 0.95f);
        rig.Tw.Seconds(2f);
        Assert.Equal(1f, e.VehicleProgress);
        Assert.Equal(0f, e.VehicleSpeed);
        // The car covers its last 5 m in about a third of a second and is then given a long wait.
        // Part of that has run down by now, which is why a range is checked.
        Assert.InRange(e.TimeUntilNextProgressCheck, 7.5f, 10f);
    }

    [Fact]
    public void A_car_entering_an_intersection_waits_for_it_to_clear()
    {
        var roads = new List<RoadPlan>
        {
            new() { Lanes = { TrafficRig.Straight(new(0, 0, 0), new(0, 0, 100), (1, 0)) } },
            new()
            {
                IntersectionID = 0,
                Lanes =
                {
                    new LanePlan { Start = new(0, 0, 100), End = new(0, 0, 120), WaitForClearIntersection = true },
                    new LanePlan { Start = new(-10, 0, 110), End = new(10, 0, 110) },
                },
            },
        };
        using var rig = new TrafficRig(roads);
        var crossing = new AIVehicleLaneData(0, 0.5f, 0f, 3) { TimeUntilNextProgressCheck = 1000f };
        var e = rig.Spawn(0, 0, 0.97f);
        // A vehicle ID is an index into CarObjects, so the extra entry has to borrow one that
        // exists. Two entries then share an ID, and the lanes are checked directly because a
        // lookup by ID could return either.
        crossing.VehicleID = e.VehicleID;   // any live car; it only has to occupy the crossing lane
        rig.Lane(1, 1).ActiveAIVehicles.Add(crossing);
        rig.Tw.Seconds(1f);
        Assert.Equal(1f, e.VehicleProgress);
        Assert.Contains(e, rig.Lane(0, 0).ActiveAIVehicles);
        // Removing the entry from the list is all it takes to clear the intersection; the waiting
        // car finds this out at one of its next checks, within the time allowed below.
        rig.Lane(1, 1).ActiveAIVehicles.Remove(crossing);
        rig.Tw.Seconds(1.5f);
        Assert.DoesNotContain(e, rig.Lane(0, 0).ActiveAIVehicles);
        Assert.Single(rig.Lane(1, 0).ActiveAIVehicles);
    }

    [Fact]
    public void A_knocked_off_car_under_StopBecomePhysical_holds_up_the_cars_behind_until_it_is_far()
    {
        using var rig = new TrafficRig(TrafficRig.SingleLane(400f));
        rig.Manager.TrafficActionWhenHit = Hit.StopBecomePhysical;
        var front = rig.Spawn(0, 0, 0.3f);
        var behind = rig.Spawn(0, 0, 0.2f);
        // Both cars are between about 30 and 45 m from the player, near enough not to be parked
        // out of sight, while the player stands 30 m to the side and blocks nobody.
        rig.Player.Transform.Position = new Vector3(30f, 0f, 110f);
        rig.Tw.Seconds(0.2f);
        var wreck = rig.Car(front);
        wreck.CarHandler.DebugBringOffRoad();
        Assert.False(wreck.IsOnRoad);
        Assert.True(wreck.CarHandler.IsHazardsActive);
        Assert.False(wreck.VehicleRigidbody.IsKinematic);
        float leftAt = front.VehicleProgress;

        // The cars are 40 m apart and the rear one needs about two seconds to close to 10 m, so
        // four seconds show it stopped behind the wreck. The wreck keeps its lane entry, and that
        // is what holds up the queue.
        rig.Tw.Seconds(4f);
        Assert.Equal(leftAt, front.VehicleProgress);
        Assert.Equal(0f, behind.VehicleSpeed);
        Assert.Equal(BT.AI, behind.LastBlockageReason);
        Assert.InRange(leftAt - behind.VehicleProgress, 0.02f, 0.03f);   // one spacing: 10 m of 400

        // Far away, the wreck is put back on its lane, repaired, and the queue moves on.
        rig.Player.Transform.Position = new Vector3(3000f, 0f, 3000f);
        rig.Tw.Seconds(4f);
        Assert.True(wreck.IsOnRoad);
        Assert.False(wreck.CarHandler.IsHazardsActive);
        Assert.True(behind.VehicleProgress > leftAt - 0.02f || behind.VehicleSpeed > 0f);
    }

    [Fact]
    public void With_NothingIgnoreCollisions_a_hit_car_stays_on_its_lane_but_takes_damage()
    {
        using var rig = new TrafficRig(TrafficRig.SingleLane(300f));
        rig.Manager.TrafficActionWhenHit = Hit.NothingIgnoreCollisions;
        // The template is set before the hit because the test expects the damaged car to have its
        // own smoke afterwards.
        rig.Manager.SmokeParticlesTemplate = SkyPatrol.Content.Traffic.TrafficEffects.Smoke;
        var e = rig.Spawn(0, 0, 0.3f);
        rig.Player.Transform.Position = new Vector3(20f, 0f, 90f);
        rig.Tw.Seconds(0.5f);
        var car = rig.Car(e);
        car.CarHandler.Impact(true, 30f, car.VehicleObj.Transform.Position, rig.Player);
        Assert.True(car.IsOnRoad);
        Assert.Equal(0.7f, car.CarHandler.VehicleHealth, 4);
        Assert.NotNull(car.CarHandler.SmokeParticles);
        float p = e.VehicleProgress;
        rig.Tw.Seconds(0.5f);
        Assert.True(e.VehicleProgress > p);
    }

    [Fact]
    public void With_ShortRoadOptimization_a_far_car_first_on_a_lane_leaves_the_rest_of_its_road_unplaced()
    {
        var roads = new List<RoadPlan>
        {
            new() { Lanes = { TrafficRig.Straight(new(0, 0, 0), new(0, 0, 1000)), TrafficRig.Straight(new(4, 0, 0), new(4, 0, 1000)) } },
        };
        using var rig = new TrafficRig(roads, groundSize: 3000f);
        rig.Manager.ShortRoadOptimization = true;
        // The far car is spawned first so that it comes before the near one in the lane's list;
        // with the order reversed, the near car would be reached before the placement pass stops.
        var far = rig.Spawn(0, 1, 0.8f);
        var near = rig.Spawn(0, 1, 0.1f);
        rig.Player.Transform.Position = new Vector3(10f, 0f, 100f);
        rig.Tw.Frames(3);
        Assert.Equal(3, far.CalculationMode);
        Assert.True(near.CalculationMode <= 2);
        var nearCar = rig.Car(near);
        // Classification placed it once; the placement pass then stops at the far car listed before it.
        Vector3 placed = nearCar.VehicleObj.Transform.Position;
        rig.Tw.Frames(10);
        Assert.Equal(placed, nearCar.VehicleObj.Transform.Position);
        // The target position goes on being updated while the object stays put, so the car's
        // progress is not held back by the skipped placement.
        Assert.NotEqual(placed, nearCar.LastTargetPosition);

        rig.Manager.ShortRoadOptimization = false;
        rig.Tw.Frame();
        Assert.Equal(nearCar.LastTargetPosition, nearCar.VehicleObj.Transform.Position);
    }

    [Fact]
    public void Cars_on_their_lane_follow_the_ground_and_the_lane_heading_with_their_wheels_turning()
    {
        var roads = new List<RoadPlan> { new() { Lanes = { TrafficRig.Straight(new(0, 3, 0), new(200, 3, 0)) } } };
        using var rig = new TrafficRig(roads);
        var e = rig.Spawn(0, 0, 0.1f);
        var car = rig.Car(e);
        // The car starts at x = 20, about 21.5 m from the player, and after half a second is at
        // about 27.5, some 15 m away, which is within level 0. At 8 m to the side the player does
        // not block the lane.
        rig.Player.Transform.Position = new Vector3(40f, 0f, 8f);
        var wheel = car.Wheels[0];
        var before = wheel.LocalRotation;
        rig.Tw.Seconds(0.5f);
        Assert.Equal(0, e.CalculationMode);
        var pos = car.VehicleObj.Transform.Position;
        // The lane floats 3 m up; the car sits on the road below it, pointing along +x.
        Assert.Equal(0f, pos.Y, 1);
        Assert.Equal(0f, pos.Z, 2);
        Assert.Equal(1f, car.VehicleObj.Transform.Forward.X, 2);
        Assert.NotEqual(before, wheel.LocalRotation);
    }
}
