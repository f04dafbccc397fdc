/*
 * Stages collisions by placing the player's rigidbody a few metres short of a target, facing it
 * and already at speed, then steps frames and reads what the contact did. The traffic test takes
 * its target from StartBesideTraffic, whose record owns the rig and disposes of it. The football
 * and street prop tests build their own rig and find their own target. Position, rotation and
 * velocity are written together between frames, so the next step starts from a complete launch.
 */
using System.Numerics;
using SkyPatrol.Engine.Vehicles;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.Traffic;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>Ramming a traffic car: sparks at the contact, a dent in the player's car, the hit car knocked off its lane and pushable.</summary>
public class CrashFeedbackTests
{
    /// <summary>Free flight on the big city, three seconds in, and the traffic car still on its lane nearest the player.</summary>
    internal sealed record RamStart(SceneRig Rig, FlightHandler Car, Rigidbody Body, TrafficLaneManager Traffic, VehicleTrafficData Target)
        : IDisposable
    {
        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Returns a running level with the nearest usable traffic car. The caller owns the result and
    /// must dispose of it, which ends the rig.
    /// </summary>
    internal static RamStart StartBesideTraffic()
    {
        var rig = new SceneRig();
        rig.StartLevel("PlayFreeFlight", seconds: 3f);
        var car = rig.S.Level.PlayerFlightHandler;
        var traffic = TrafficLaneManager.Instance;
        VehicleTrafficData target = null;
        float best = float.MaxValue;
        foreach (var c in traffic.CarObjects)
        {
            // Empty slots, inactive cars and cars already off their lane are passed over. The last
            // matters because the ramming test takes IsOnRoad turning false as proof of the hit.
            if (c?.VehicleObj == null || !c.VehicleObj.ActiveInHierarchy || !c.IsOnRoad) continue;
            float d = Vector3.Distance(c.VehicleObj.Transform.Position, car.Transform.Position);
            if (d < best) { best = d; target = c; }
        }
        // When the assertion below throws, the caller never gets a record to dispose of, so the
        // rig has to be released here first.
        if (target == null) rig.Dispose();
        Assert.NotNull(target);
        return new RamStart(rig, car, car.GetComponent<Rigidbody>(), traffic, target);
    }

    [Fact]
    public void A_hard_hit_on_a_traffic_car_shows_sparks_dents_the_car_and_frees_the_traffic_car()
    {
        using var ram = StartBesideTraffic();
        var (rig, car, body, traffic, target) = ram;
        // 42 m/s (95 mph) into its tail, from 12 m behind.
        var t = target.VehicleObj.Transform;
        // The offset runs along the target's own forward axis, so the player starts directly
        // behind it whichever way the lane points. At 42 m/s the 12 m gap would close in about 0.3
        // s on a standing car, well within the 60 frames allowed.
        body.Position = t.Position - t.Forward * 12f + Vector3.UnitY * 0.3f;
        body.Rotation = t.Rotation;
        body.Velocity = t.Forward * 42f;
        var damage = car.GetComponent<VehicleDamage>();
        bool sparks = false;
        // Stops at the first frame with live spark particles, so sparks that die out quickly still
        // count. The damage and lane checks below therefore describe that same frame.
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
        // Another second lets the cars go on touching, so a notice logged for each further contact
        // would push the count past one.
        rig.Tw.Seconds(1f);
        int notices = rig.Log.Count(l => l.StartsWith("Developer notice! Call RestorePlayerVelocity", StringComparison.Ordinal));
        Assert.True(notices <= 1, notices + " developer notices for one car");
    }

    [Fact]
    public void Driving_hard_into_the_football_sends_it_off_and_leaves_the_car_whole()
    {
        using var rig = new SceneRig();
        rig.StartLevel("PlayFootball", map: null, seconds: 1.75f);
        var car = rig.S.Level.PlayerFlightHandler;
        var body = car.GetComponent<Rigidbody>();
        var damage = car.GetComponent<VehicleDamage>();
        var ball = FootballManager.Instance.Ball.Transform;
        // The opponent is parked out of the way: a car it meets head-on may dent it.
        var opponent = FootballManager.Instance.AICar.GetComponent<Rigidbody>();
        opponent.IsKinematic = true;
        opponent.Position = new Vector3(60f, 0.5f, -60f);
        float fastest = 0f;
        // 25 m/s (56 mph) square into the ball from 8 m, three times over.
        for (int hit = 0; hit < 3; hit++)
        {
            // The direction is worked out afresh for each hit, because the ball has moved since
            // the last one. Its height is dropped to keep the launch level.
            var toBall = ball.Position - car.Transform.Position;
            var dir = Vector3.Normalize(new Vector3(toBall.X, 0f, toBall.Z));
            body.Position = new Vector3(ball.Position.X, 0.3f, ball.Position.Z) - dir * 8f;
            body.Rotation = Rot.LookRotation(dir);
            body.Velocity = dir * 25f;
            // Once the ball flies off the car is stopped, so it meets neither the walls nor the goal nets.
            for (int i = 0; i < 90; i++)
            {
                rig.Tw.Frame();
                float v = FootballManager.Instance.Ball.GetComponent<Rigidbody>().Velocity.Length();
                // The maximum is kept over all three runs, so one clean hit proves the ball was
                // struck, while the damage checks afterwards cover all three.
                fastest = MathF.Max(fastest, v);
                if (v > 10f) body.Velocity = Vector3.Zero;
            }
        }
        Assert.True(fastest > 10f, "the ball was never hit hard: " + fastest + " m/s at most");
        Assert.Equal(1f, damage.Health);
        Assert.False(damage.IsDeformed, "the ball dented the car");
    }

    [Theory]
    [InlineData("Bin")]
    [InlineData("Cone")]
    [InlineData("Bench")]
    public void A_street_prop_hit_at_speed_flies_off_and_barely_slows_the_car(string kind)
    {
        using var rig = new SceneRig();
        rig.StartLevel("PlayFreeFlight", seconds: 2f);
        var car = rig.S.Level.PlayerFlightHandler;
        var body = car.GetComponent<Rigidbody>();
        UnfreezeOnCollision prop = null;
        float best = float.MaxValue;
        var props = new List<UnfreezeOnCollision>();
        rig.World.FindObjectsOfType(props);
        foreach (var p in props)
        {
            // Props that have already triggered are skipped, since HasTriggered is the sign that
            // this car reached the prop.
            if (p.Name != kind || p.HasTriggered) continue;
            float d = Vector3.Distance(p.Transform.Position, car.Transform.Position);
            if (d < best) { best = d; prop = p; }
        }
        Assert.NotNull(prop);
        var start = prop.Transform.Position;
        // 32 m/s (72 mph) square into it from 10 m, past everything else: the car is lifted clear of the kerb.
        var dir = Vector3.UnitZ;
        body.Position = new Vector3(start.X, start.Y + 0.6f, start.Z) - dir * 10f;
        body.Rotation = Rot.LookRotation(dir);
        body.Velocity = dir * 32f;
        // Any spin left from before would turn the car off its line during the 10 m run.
        body.AngularVelocity = Vector3.Zero;
        float slowest = float.MaxValue;
        for (int i = 0; i < 30; i++)
        {
            rig.Tw.Frame();
            // Speed counts only from the contact on, and only along the launch direction, so being
            // turned aside also shows as a loss. Until then slowest stays at float.MaxValue, which
            // would pass the 25 m/s check; the HasTriggered assertion has to come first to rule
            // that out.
            if (prop.HasTriggered) slowest = MathF.Min(slowest, Vector3.Dot(body.Velocity, dir));
        }
        Assert.True(prop.HasTriggered, "the car never reached the " + kind);
        Assert.True(slowest > 25f, "the " + kind + " stopped the car: " + slowest + " m/s");
        Assert.True(Vector3.Distance(prop.Transform.Position, start) > 3f, "the " + kind + " did not move");
    }
}
