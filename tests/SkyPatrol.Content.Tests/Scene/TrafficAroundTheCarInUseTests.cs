/*
 * Drives cars other than car 0 through play sessions and checks that the traffic manager's only
 * monitored transform is that of the car in use. One test chooses the car before the level starts,
 * then holds it over a distant lane and reads the calculation level of the traffic around it. The
 * other swaps cars inside a running level. Both set the unlock flag and run two frames before
 * starting.
 */
using System.Numerics;
using SkyPatrol.Game.Traffic;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>The traffic is simulated around the car the player drives, whichever roster car that is.</summary>
public class TrafficAroundTheCarInUseTests
{
    [Fact]
    public void With_another_car_the_traffic_near_it_is_simulated_in_full()
    {
        using var s = new PlaySession();
        // The unlock flags run one behind the car numbers: flag 1 goes with car 2 here, flag 2
        // with car 3 in the other test.
        s.Rig.S.Save.PlayerProgress.IsUnlockedCars[1] = true;
        s.Frames(2);
        s.Start(LevelChoice.FreeFlight, car: 2);
        var traffic = TrafficLaneManager.Instance;
        Assert.Same(s.Rig.S.Cars[2].Transform, s.Car.Transform);
        Assert.Equal(new[] { s.Car.Transform }, traffic.TrafficMonitoredTransforms);

        // Far from where car 0 was parked: over a lane 600 m off, held there.
        var spawn = s.Car.Transform.Position;
        Vector3? far = null;
        foreach (var road in traffic.ActiveMapTrafficData.RoadData)
            foreach (var lane in road.Lanes)
                foreach (var e in lane.ActiveAIVehicles)
                {
                    var p = lane.Bezier.GetPosition(e.VehicleProgress, false);
                    // Only the first match is kept, so the spot depends on the order of roads and
                    // lanes.
                    if (far == null && Vector3.Distance(p, spawn) > 600f) far = p;
                }
        Assert.NotNull(far);
        var body = s.Car.GetComponent<Rigidbody>();
        // A kinematic body ignores gravity and contacts, so the car stays 8 m above the lane for
        // the whole two seconds.
        body.IsKinematic = true;
        body.Position = far.Value + Vector3.UnitY * 8f;
        s.Seconds(2f);

        int near = 0;
        foreach (var road in traffic.ActiveMapTrafficData.RoadData)
            foreach (var lane in road.Lanes)
                foreach (var e in lane.ActiveAIVehicles)
                {
                    float d = Vector3.Distance(lane.Bezier.GetPosition(e.VehicleProgress, false), s.Car.Transform.Position);
                    if (d > 60f) continue;
                    near++;
                    Assert.True(e.CalculationMode <= 1, "a traffic car " + d + " m from the player is at level " + e.CalculationMode);
                }
        // Without this count the loop would also pass when no traffic came within 60 m.
        Assert.True(near > 0, "no traffic near the player to check");
    }

    [Fact]
    public void A_car_change_in_a_level_hands_the_traffic_to_the_new_car()
    {
        using var s = new PlaySession();
        s.Rig.S.Save.PlayerProgress.IsUnlockedCars[2] = true;
        s.Frames(2);
        s.Start(LevelChoice.FreeFlight);
        s.Rig.S.Vehicles.ChangeVehicle(3);
        s.Frames(1);
        Assert.Same(s.Rig.S.Cars[3].Transform, s.Car.Transform);
        Assert.Equal(new[] { s.Car.Transform }, TrafficLaneManager.Instance.TrafficMonitoredTransforms);
    }
}
