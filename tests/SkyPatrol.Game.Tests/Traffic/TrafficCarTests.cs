using System.Numerics;
using Hit = SkyPatrol.Game.Traffic.TrafficLaneManager.ActionWhenHit;
using SkyPatrol.Game.Traffic;
using SkyPatrol.Content.Sounds;
using SkyPatrol.Content.Traffic;

namespace SkyPatrol.Game.Tests.Traffic;

public class TrafficCarTests
{
    static (TrafficRig rig, VehicleTrafficData car, AIVehicleLaneData entry) NearCar(Hit action, float laneLength = 300f)
    {
        var rig = new TrafficRig(TrafficRig.SingleLane(laneLength));
        var m = rig.Manager;
        m.TrafficActionWhenHit = action;
        m.SmokeParticlesTemplate = TrafficEffects.Smoke;
        m.FireParticlesTemplate = TrafficEffects.Fire;
        m.ExplosionParticlesTemplate = TrafficEffects.Explosion;
        m.BurntMaterial = TrafficEffects.BurntMaterial;
        m.HitParticle = TrafficEffects.Spark;
        m.CreateSparkPool();
        var src = rig.Tw.Create("Hits").AddComponent<AudioSource>();
        m.HitSource = src;
        m.BigHitSound = SoundBank.Get("HitBig");
        m.SmallHitSound = SoundBank.Get("HitSmall");
        var e = rig.Spawn(0, 0, 0.3f);
        rig.Player.Transform.Position = new Vector3(25f, 0f, 90f);
        rig.Tw.Seconds(0.3f);
        return (rig, rig.Car(e), e);
    }

    [Fact]
    public void A_player_hit_at_30_smokes_the_car_and_plays_the_big_hit()
    {
        var (rig, car, _) = NearCar(Hit.NothingIgnoreCollisions);
        using var _r = rig;
        var h = car.CarHandler;
        Vector3 at = car.VehicleObj.Transform.Position + new Vector3(0, 1, 2);
        h.Impact(true, 30f, at, rig.Player);
        Assert.Equal(0.7f, h.VehicleHealth, 4);
        Assert.True(h.LastHitWasPlayer);
        Assert.Equal(0.6f, h.SmokeParticles.Emission.RateOverTime.Max, 4);
        var grey = Color.Lerp(Color.White, Color.Grey, 0.3f);
        Assert.Equal(grey, h.SmokeParticles.Main.StartColor.Max);
        Assert.Equal(at, rig.Manager.HitSource.Transform.Position);
        Assert.Equal(at, rig.Manager.SparkPool[0].Obj.Transform.Position);
        Assert.InRange(rig.Manager.HitSource.Pitch, 0.9f, 1.1f);

        // A second contact within 0.1 s counts for nothing.
        rig.Tw.Frames(3);
        h.Impact(true, 30f, at, rig.Player);
        Assert.Equal(0.7f, h.VehicleHealth, 4);
        rig.Tw.Seconds(0.1f);
        h.Impact(true, 20f, at, rig.Tw.Create("Wall"));
        Assert.Equal(0.7f, h.VehicleHealth, 4);   // only the player damages
        Assert.False(h.LastHitWasPlayer);
    }

    [Fact]
    public void A_car_at_zero_health_burns_and_explodes_ten_seconds_later_then_is_repaired_when_reset()
    {
        var (rig, car, _) = NearCar(Hit.NothingIgnoreCollisions);
        using var _r = rig;
        var h = car.CarHandler;
        h.DamageVehicle(100f);
        Assert.Equal(0f, h.VehicleHealth, 4);
        Assert.NotNull(h.FireParticles);
        Assert.True(h.BurningAudioSource.IsPlaying);
        Assert.Equal(1f, h.BurningAudioSource.Volume, 3);
        Assert.False(h.IsDestroyed);
        rig.Tw.Seconds(9.8f);
        Assert.False(h.IsDestroyed);
        rig.Tw.Seconds(0.4f);
        Assert.True(h.IsDestroyed);
        Assert.NotNull(h.Explosion);
        Assert.All(h.VehicleBodyRenderer.SharedMaterials, m => Assert.Same(TrafficEffects.BurntMaterial, m));

        h.ResetVehicle();
        Assert.False(h.IsDestroyed);
        Assert.Equal(1f, h.VehicleHealth);
        Assert.Null(h.Explosion);
        Assert.Null(h.FireParticles);
        Assert.DoesNotContain(TrafficEffects.BurntMaterial, h.VehicleBodyRenderer.SharedMaterials);
    }

    [Fact]
    public void Hazard_lights_switch_objects_every_second()
    {
        var (rig, car, _) = NearCar(Hit.StopBecomePhysical);
        using var _r = rig;
        var h = car.CarHandler;
        h.SetHazardsActive(true);
        Vector3 shown = h.HazardsActivePos, hidden = h.HazardsDisabledPos;
        Assert.Equal(shown, h.HazardsActiveTransform.Transform.LocalPosition);
        Assert.Equal(hidden, h.HazardsDisabledTrasform.Transform.LocalPosition);
        var states = new List<bool>();
        for (int s = 0; s < 4; s++)
        {
            rig.Tw.Seconds(1f);
            states.Add(h.HazardsActiveTransform.Transform.LocalPosition == shown);
        }
        Assert.Contains(true, states);
        Assert.Contains(false, states);
        h.SetHazardsActive(false);
        rig.Tw.Frame();
        Assert.Equal(hidden, h.HazardsActiveTransform.Transform.LocalPosition);
        Assert.Equal(shown, h.HazardsDisabledTrasform.Transform.LocalPosition);
    }

    [Fact]
    public void The_obstacle_fan_has_four_rays_and_a_close_obstacle_ahead_starts_the_reverse_count()
    {
        var (rig, car, _) = NearCar(Hit.SmartAIDynamicallyRejoin);
        using var _r = rig;
        var h = car.CarHandler;
        for (int i = 0; i < 4; i++) h.UpdateRaycasts();
        Assert.Equal(4, h.RaycastHitDistance.Count);
        Assert.Equal(0, h.CurRaycastId);

        h.RaycastHitDistance[0] = -1f; h.RaycastHitDistance[1] = -1f; h.RaycastHitDistance[3] = -1f;
        h.RaycastHitDistance[2] = 6f;   // the middle ray: straight ahead
        h.Inputs.InputHorizontal = 0f;
        Vector3 pos = car.VehicleObj.Transform.Position;
        h.AIInputCalculation(pos, pos + car.VehicleObj.Transform.Forward * 50f, out float d);
        Assert.Equal(50f, d, 3);
        Assert.Equal(0.1f, h.Inputs.RaycastSpeedAdjustment, 4);   // 0 there, then clamped up for driving
        Assert.True(h.Inputs.WantToReverseTimer > 0f);
        Assert.False(h.Inputs.WantToReverse);
        for (int i = 0; i < 200 && !h.Inputs.WantToReverse; i++) h.AIInputCalculation(pos, pos + car.VehicleObj.Transform.Forward * 50f, out _);
        Assert.True(h.Inputs.WantToReverse);
        Assert.Equal(-0.2f, h.Inputs.InputAcceleration);
    }

    [Fact]
    public void Under_StopBecomePhysical_a_hit_car_becomes_a_body_with_hazards()
    {
        var (rig, car, e) = NearCar(Hit.StopBecomePhysical);
        using var _r = rig;
        car.CarHandler.Impact(true, 12f, car.VehicleObj.Transform.Position, rig.Player);
        Assert.False(car.IsOnRoad);
        Assert.True(car.CarHandler.IsHazardsActive);
        var body = car.VehicleRigidbody;
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
        Assert.True(car.CarHandler.CacheIsWheelColliderActive);
        float progress = e.VehicleProgress;
        rig.Tw.Seconds(1f);
        Assert.Equal(progress, e.VehicleProgress);   // its entry waits where it left
    }

    // A strip of drivable ground along the lane, for the car that drives itself back.
    static void AddRoadNavMesh(TrafficRig rig)
    {
        var nav = new NavMesh();
        var b = new NavMeshBuilder();
        b.AddRectangle(-8f, -60f, 8f, 220f);
        nav.SetData(b.Build());
        rig.Manager.NavigationMeshes.Add(nav);
    }

    [Fact]
    public void A_re_plan_while_driving_back_leaves_the_path_being_followed_alone()
    {
        var (rig, car, _) = NearCar(Hit.SmartAIDynamicallyRejoin, laneLength: 160f);
        using var _r = rig;
        AddRoadNavMesh(rig);
        var h = car.CarHandler;
        h.DebugBringOffRoad();
        car.VehicleRigidbody.Position += new Vector3(5f, 0.3f, 0f);
        car.VehicleRigidbody.Velocity = new Vector3(4f, 0f, 0f);
        Assert.True(rig.Tw.RunUntil(() => h.PathData.Path != null, 10f), "no path to follow: generated " + h.PathData.HasPathGenerated + ", " + h.PathData.GeneratedPath.Count + " points, on road " + car.IsOnRoad);
        var followed = h.PathData.Path;
        var corners = new Vector3[followed.CornerCount];
        for (int i = 0; i < corners.Length; i++) corners[i] = followed.GetCorner(i);

        // The planner runs again (as it does while the car is off the road), from somewhere else.
        car.VehicleRigidbody.Position += new Vector3(-6f, 0f, 30f);
        h.GenerateRejoinPath();
        for (int f = 0; f < 20 && h.PathData.Path == followed; f++)
        {
            rig.Tw.Frame();
            if (h.PathData.Path != followed) break;
            Assert.Equal(corners.Length, followed.CornerCount);
            for (int i = 0; i < corners.Length; i++) Assert.Equal(corners[i], followed.GetCorner(i));
        }
    }

    [Fact]
    public void Under_SmartAIDynamicallyRejoin_a_knocked_off_car_drives_itself_back_to_its_lane()
    {
        var (rig, car, e) = NearCar(Hit.SmartAIDynamicallyRejoin, laneLength: 160f);
        using var _r = rig;
        AddRoadNavMesh(rig);

        var h = car.CarHandler;
        h.DebugBringOffRoad();
        Assert.False(car.IsOnRoad);
        var body = car.VehicleRigidbody;
        Assert.False(body.IsKinematic);
        // Shoved sideways off its lane.
        body.Position += new Vector3(5f, 0.3f, 0f);
        body.Velocity = new Vector3(4f, 0f, 0f);
        float entryBefore = e.VehicleProgress;
        rig.Tw.Seconds(1f);
        Assert.True(e.VehicleProgress > entryBefore);   // the lane entry keeps moving while the car is off
        Assert.False(h.PathData.HasPathGenerated);       // the two-second wait before planning

        bool back = false;
        Vector3 last = body.Position;
        float maxSpeed = 0f;
        for (int f = 0; f < 40 * 60 && !back; f++)
        {
            last = body.Position;
            maxSpeed = MathF.Max(maxSpeed, h.Inputs.Speed);
            rig.Tw.Frame();
            back = car.IsOnRoad;
        }
        Assert.True(back, "still off the road at " + body.Position + ", lane point " + car.LastTargetPosition + ", path " + h.PathData.GeneratedPath.Count);
        Assert.True(body.IsKinematic);
        Assert.False(h.CacheIsWheelColliderActive);
        // It got there on its own wheels: driving, and close to its lane point when it rejoined.
        Assert.True(maxSpeed > 10f, "top speed " + maxSpeed + " mph");
        var gap = car.LastTargetPosition - last;
        gap.Y = 0f;
        Assert.True(gap.Length() <= h.RejoinArrivalDistance + 1.5f, "rejoined " + gap.Length() + " m from its lane point");
        rig.Tw.Seconds(0.5f);
        Vector3 p = car.VehicleObj.Transform.Position;
        Assert.Equal(0f, p.X, 1);   // on its lane again
    }
}

/// <summary>
/// A car knocked off its lane drives itself back along a route from the navigation mesh, which knows nothing of
/// cars, and the manager then puts it straight onto its lane point. The player has stopped in the way: across the
/// route (from the car's spot at x 6.5, z 52 the route meets the lane near z 60-66), or head-on on the lane right
/// after ramming the car back, where the lane point waits just behind the player's bumper. The car must go round
/// the player's car or wait for it, never drive or jump into it.
/// </summary>
public class RejoinPastThePlayerTests
{
    sealed class ContactLog : Component
    {
        public Transform Watched;
        public int Count;
        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.GameObject != null && collision.GameObject.Transform.IsChildOf(Watched)) Count++;
        }
    }

    [Theory]
    // drivable strip (x from, x to); where the player stops (x, z; NaN z: head-on, just ahead of the lane point); how long it stays (0: for good)
    [InlineData(-8f, 8f, 2.5f, 61f, 0f)]          // across the route, room beside it: the car goes round
    [InlineData(-8f, 8f, 0.5f, 66f, 0f)]          // on the lane itself, where the route meets it
    [InlineData(0f, 6.8f, 3f, 61f, 12f)]          // no room to pass on the road: the car waits until the player leaves
    [InlineData(-8f, 8f, 0f, float.NaN, 10f)]     // head-on after a ram: the lane point is held at the player's bumper
    public void A_car_driving_back_to_its_lane_goes_round_or_waits_for_the_parked_player(float stripFrom, float stripTo, float px, float pz, float staysFor)
    {
        using var rig = new TrafficRig(TrafficRig.SingleLane(160f));
        var m = rig.Manager;
        m.TrafficActionWhenHit = TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin;
        var nav = new NavMesh();
        var b = new NavMeshBuilder();
        b.AddRectangle(stripFrom, -60f, stripTo, 220f);
        b.AddRectangle(-1.5f, -60f, 1.5f, 220f);   // the lane itself is always drivable
        nav.SetData(b.Build());
        m.NavigationMeshes.Add(nav);
        var e = rig.Spawn(0, 0, 0.3f);
        var player = rig.Player;
        player.Transform.Position = new Vector3(25f, 0f, 90f);
        rig.Tw.Seconds(0.3f);
        var car = rig.Car(e);
        var h = car.CarHandler;
        h.DebugBringOffRoad();
        var body = car.VehicleRigidbody;
        bool headOn = float.IsNaN(pz);
        if (headOn)
        {
            // Rammed back 8 m; the player stops where it hit, its centre 4.2 m ahead of the lane point.
            pz = car.LastTargetPosition.Z + 4.2f;
            body.Position += new Vector3(0f, 0.3f, -8f);
            body.Velocity = new Vector3(0f, 0f, -3f);
            e.TimeUntilNextDistanceCheck = 0f;   // the player is close now: classified at once
        }
        else
        {
            body.Position += new Vector3(5f, 0.3f, 0f);
            body.Velocity = new Vector3(4f, 0f, 0f);
            rig.Tw.Seconds(1f);
        }

        // The player's car, stopped in the way (across the road, or facing the traffic after the ram).
        player.Transform.SetPositionAndRotation(new Vector3(px, 0.75f, pz), Rot.Euler(0f, headOn ? 180f : 90f, 0f));
        player.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4.8f);
        player.AddComponent<Rigidbody>().Mass = 1500f;
        var contacts = player.AddComponent<ContactLog>();
        contacts.Watched = car.VehicleObj.Transform;
        rig.Tw.Frames(2);
        Vector3 parked = player.Transform.Position;

        bool yielded = false, back = false;
        int backAt = -1;
        // Watched on for a second after the car is back: the lane puts it straight onto its lane point.
        for (int f = 0; f < 45 * 60 && (backAt < 0 || f < backAt + 60); f++)
        {
            if (staysFor > 0f && f == (int)(staysFor * 60f)) player.Transform.Position = TrafficRig.FarAway;
            rig.Tw.Frame();
            yielded |= h.IsYieldingToPlayer;
            back = car.IsOnRoad;
            if (back && backAt < 0) backAt = f;
            if (player.Transform.Position.X < 1000f)
            {
                Assert.True(contacts.Count == 0, "drove into the player at " + body.Position + " (" + f / 60f + " s)");
                Assert.True(Vector3.Distance(parked, player.Transform.Position) < 0.1f, "pushed the player to " + player.Transform.Position);
            }
        }
        Assert.True(back, "still off the road at " + body.Position + ", lane point " + car.LastTargetPosition + ", yielding " + h.IsYieldingToPlayer);
        Assert.True(yielded, "never gave way, so the case did not put the player in its way");
        Assert.Equal(1f, h.VehicleHealth);
        Assert.Equal(0f, car.VehicleObj.Transform.Position.X, 1);
        Assert.Empty(rig.Tw.Errors);
    }
}
