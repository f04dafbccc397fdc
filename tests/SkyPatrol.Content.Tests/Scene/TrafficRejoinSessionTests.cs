using System.Numerics;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>
/// In free flight on the big city, through the real menus: the player rams a traffic car head-on and stops where
/// it hit. The knocked-off car drives itself back to its lane, whose point waits just behind the player's bumper:
/// it must wait for the player rather than come back into the parked car, and take its lane once the player goes.
/// </summary>
public class TrafficRejoinSessionTests
{
    [Fact]
    public void A_rammed_traffic_car_waits_for_the_parked_player_before_it_takes_its_lane_again()
    {
        using var ram = CrashFeedbackTests.StartBesideTraffic();
        var (rig, _, body, _, target) = ram;
        var handler = target.CarHandler;

        // Head-on at 12 m/s from 14 m ahead of it.
        var t = target.VehicleObj.Transform;
        body.Position = t.Position + t.Forward * 14f + Vector3.UnitY * 0.3f;
        body.Rotation = Rot.LookRotation(-t.Forward);
        body.Velocity = -t.Forward * 12f;
        Assert.True(rig.Tw.RunUntil(() => !target.IsOnRoad, 3f), "the ram did not knock the car off its lane");
        // The player brakes to a stop where it hit and stays there.
        rig.Tw.Seconds(0.3f);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        rig.Tw.Seconds(1f);
        Vector3 parked = body.Position;

        bool yielded = false;
        for (int f = 0; f < 15 * 60; f++)
        {
            rig.Tw.Frame();
            yielded |= handler.IsYieldingToPlayer;
            Vector3 moved = body.Position - parked;
            Assert.True(moved.Length() < 0.3f, "the parked car was pushed " + moved.Length() + " m (traffic car at " + target.VehicleObj.Transform.Position + ", on its lane " + target.IsOnRoad + ")");
        }
        Assert.True(yielded || !target.IsOnRoad, "the traffic car took its lane beside the parked player without waiting");

        // The player leaves (lifted out of the way): the car takes its lane again.
        body.IsKinematic = true;
        body.Position = parked + Vector3.UnitY * 300f;
        Assert.True(rig.Tw.RunUntil(() => target.IsOnRoad, 30f), "the traffic car never took its lane again");
    }
}
