using System.Numerics;
using SkyPatrol.Game.Suspects;
using SkyPatrol.Game.Traffic;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>
/// The siren in a pursuit, through the real menus: with it on, a traffic car that has the police close behind it
/// on its lane pulls over to the next lane; with it off, it keeps its lane.
/// </summary>
public class PursuitSirenTests
{
    /// <summary>The lane (road, lane index) the traffic car's entry is on now, or (-1, -1), and how far it has to go on it (m).</summary>
    static (int Road, int Lane) LaneOf(TrafficLaneManager traffic, int vehicle) => LaneOf(traffic, vehicle, out _);

    static (int Road, int Lane) LaneOf(TrafficLaneManager traffic, int vehicle, out float left)
    {
        var roads = traffic.ActiveMapTrafficData.RoadData;
        for (int r = 0; r < roads.Count; r++)
            for (int l = 0; l < roads[r].Lanes.Count; l++)
                foreach (var e in roads[r].Lanes[l].ActiveAIVehicles)
                    if (e.VehicleID == vehicle)
                    {
                        float length = roads[r].Lanes[l].Bezier.GetLength(20, false);
                        left = (1f - e.VehicleProgress) * length;
                        return (r, l);
                    }
        left = 0f;
        return (-1, -1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_siren_on_the_car_ahead_pulls_over_and_with_it_off_it_keeps_its_lane(bool siren)
    {
        using var rig = new SceneRig();
        rig.StartLevel("PlayPursuit", seconds: 3f);
        Assert.True(PursuitManager.Instance.IsStarted, "the pursuit never started");
        if (siren) rig.Click("ToggleSirenStinger");
        Assert.Equal(siren, TrafficLaneManager.Instance.PlayerSirenOn);

        // The nearest traffic car on an outer lane of a road between junctions, with 90 m of it still ahead.
        var traffic = TrafficLaneManager.Instance;
        var body = rig.S.Level.PlayerFlightHandler.SelfRigidbody;
        VehicleTrafficData car = null;
        int id = -1;
        (int Road, int Lane) from = (-1, -1);
        float best = float.MaxValue;
        for (int i = 0; i < traffic.CarObjects.Count; i++)
        {
            var c = traffic.CarObjects[i];
            if (c?.VehicleObj == null || !c.VehicleObj.ActiveInHierarchy || !c.IsOnRoad) continue;
            var at = LaneOf(traffic, i, out float left);
            if (at.Lane < 1 || left < 90f || traffic.ActiveMapTrafficData.RoadData[at.Road].IntersectionID != -1) continue;
            float d = Vector3.Distance(c.VehicleObj.Transform.Position, body.Position);
            if (d < best) { best = d; car = c; id = i; from = at; }
        }
        Assert.NotNull(car);

        // The police right behind it on its lane, 12 m back, keeping pace, for up to four seconds.
        var t = car.VehicleObj.Transform;
        (int Road, int Lane) now = from;
        for (int f = 0; f < 240 && now == from; f++)
        {
            Vector3 ahead = t.Forward; ahead.Y = 0f; ahead = Vector3.Normalize(ahead);
            body.Position = t.Position - ahead * 12f + Vector3.UnitY * 0.3f;
            body.Rotation = Rot.LookRotation(ahead);
            body.Velocity = ahead * 8f;
            body.AngularVelocity = Vector3.Zero;
            body.Transform.SetPositionAndRotation(body.Position, body.Rotation);
            rig.Tw.Frame();
            now = LaneOf(traffic, id);
        }
        if (siren) Assert.Equal((from.Road, from.Lane - 1), now);
        else Assert.Equal(from, now);
    }
}
