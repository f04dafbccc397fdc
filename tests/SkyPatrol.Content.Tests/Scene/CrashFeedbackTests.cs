using System.Numerics;
using SkyPatrol.Engine.Vehicles;
using SkyPatrol.Game.Traffic;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>Ramming a traffic car: sparks at the contact, a dent in the player's car, the hit car knocked off its lane and pushable.</summary>
public class CrashFeedbackTests
{
    [Fact]
    public void A_hard_hit_on_a_traffic_car_shows_sparks_dents_the_car_and_frees_the_traffic_car()
    {
        using var rig = new SceneRig();
        rig.StartLevel("PlayFreeFlight", seconds: 3f);
        var car = rig.S.Level.PlayerFlightHandler;
        var body = car.GetComponent<Rigidbody>();
        var traffic = TrafficLaneManager.Instance;
        VehicleTrafficData target = null;
        float best = float.MaxValue;
        foreach (var c in traffic.CarObjects)
        {
            if (c?.VehicleObj == null || !c.VehicleObj.ActiveInHierarchy || !c.IsOnRoad) continue;
            float d = Vector3.Distance(c.VehicleObj.Transform.Position, car.Transform.Position);
            if (d < best) { best = d; target = c; }
        }
        Assert.NotNull(target);
        // 42 m/s (95 mph) into its tail, from 12 m behind.
        var t = target.VehicleObj.Transform;
        body.Position = t.Position - t.Forward * 12f + Vector3.UnitY * 0.3f;
        body.Rotation = t.Rotation;
        body.Velocity = t.Forward * 42f;
        var damage = car.GetComponent<VehicleDamage>();
        bool sparks = false;
        for (int i = 0; i < 60 && !sparks; i++)
        {
            rig.Tw.Frame();
            foreach (var s in traffic.SparkPool) sparks |= s.Particle != null && s.Particle.ParticleCount > 0;
        }
        Assert.True(sparks, "no sparks");
        Assert.True(damage.IsDeformed, "no dent");
        Assert.True(damage.Health < 1f);
        Assert.False(target.IsOnRoad, "the traffic car stayed on its lane");
        Assert.False(target.VehicleRigidbody.IsKinematic, "the traffic car cannot be pushed");
        rig.Tw.Seconds(1f);
        int notices = rig.Log.Count(l => l.StartsWith("Developer notice! Call RestorePlayerVelocity", StringComparison.Ordinal));
        Assert.True(notices <= 1, notices + " developer notices for one car");
    }
}
