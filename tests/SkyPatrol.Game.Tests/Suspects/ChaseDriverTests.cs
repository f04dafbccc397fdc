using System.Numerics;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Suspects;
using SkyPatrol.Game.Tests.Core;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.Tests.Suspects;

/// <summary>Records what the driver hands the vehicle kit.</summary>
public sealed class KitProbe : Component, IVehicleController
{
    public float ThrottleInput { get; set; }
    public float BrakeInput { get; set; }
    public float HandbrakeInput { get; set; }
    public float SteerInput { get; set; }
    public float Speed { get; set; }
    public int GroundedWheelCount { get; set; } = 4;
    public bool ControllerEnabled { get; set; } = true;
}

/// <summary>A level running on the game spine, with a flat road mesh and a suspect car on it.</summary>
public sealed class SuspectRig : IDisposable
{
    public readonly SpineRig Spine;
    public World World => Spine.World;
    public TestWorld Tw => Spine.Tw;
    public readonly AIController Ai;
    public readonly KitProbe Kit;
    public readonly GameObject Car;

    public SuspectRig(bool enterLevel = true, float meshMin = -1000f, float meshMax = 1000f, Action<NavMeshBuilder> roads = null)
    {
        Spine = new SpineRig();
        var w = World;
        var b = new NavMeshBuilder();
        if (roads != null) roads(b);
        else b.AddRectangle(meshMin, meshMin, meshMax, meshMax);
        w.Service<NavMesh>().SetData(b.Build());
        var ground = new GameObject(w, "Road") { Tag = "Road", Layer = w.Layers.NameToLayer("Road") };
        ground.AddComponent<BoxCollider>().Size = new Vector3(4000f, 2f, 4000f);
        ground.Transform.Position = new Vector3(0f, -1f, 0f);

        Car = new GameObject(w, "Suspect") { Tag = "AI", Layer = w.Layers.NameToLayer("AI") };
        Car.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var body = Car.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        Car.AddComponent<BoxCollider>().Size = new Vector3(1.9f, 1.2f, 4.4f);
        Kit = Car.AddComponent<KitProbe>();
        var agent = Car.AddComponent<NavMeshAgent>();
        agent.Speed = 25f;
        agent.AreaMask = 1;
        Ai = Car.AddComponent<AIController>();
        Ai.NavAgent = agent;
        Ai.AvoidLayers = LayerMask.GetMask("Default", "Road", "Building");
        Ai.AvoidForwardDistance = 16f;
        Ai.AvoidRightDistance = Ai.AvoidLeftDistance = 3f;
        Ai.AvoidForwardLeftDistance = Ai.AvoidForwardRightDistance = 9f;
        Ai.AvoidBackwardDistance = 6f;
        Ai.FindParts();
        if (enterLevel) Spine.EnterFreeFlight();
        // The player's car out of the way of the probes.
        Spine.Car.Transform.Position = new Vector3(500f, 0.5f, 500f);
    }

    /// <summary>Parks the player's car (facing +z) where the chase camera will follow it.</summary>
    public void PlacePlayer(Vector3 at)
    {
        var body = Spine.Car.GetComponent<Rigidbody>();
        if (body != null) { body.IsKinematic = true; body.Position = at; body.Rotation = Quaternion.Identity; }
        Spine.Car.Transform.SetPositionAndRotation(at, Quaternion.Identity);
    }

    public GameObject Wall(Vector3 at, Vector3 size)
    {
        var go = new GameObject(World, "Wall") { Layer = World.Layers.NameToLayer("Building") };
        go.AddComponent<BoxCollider>().Size = size;
        go.Transform.Position = at;
        Physics.SyncTransforms();
        return go;
    }

    public void Dispose() => Spine.Dispose();
}

public class ChaseDriverTests
{
    static RaycastHit Hit(float distance, Collider c = null) => new() { Distance = distance, Collider = c };

    [Theory]
    [InlineData(true, 10f, 16f, true)]
    [InlineData(true, 16f, 16f, true)]      // the range is inclusive
    [InlineData(true, 16.5f, 16f, false)]
    [InlineData(false, 5f, 16f, false)]     // a miss never avoids
    [InlineData(true, 0f, 16f, true)]       // a cleared record reads 0: within any range
    public void Plain_rule_avoids_what_was_hit_within_range(bool hit, float distance, float range, bool avoid)
    {
        using var rig = new SuspectRig(enterLevel: false);
        Assert.Equal(avoid, rig.Ai.ShouldAvoid(hit, Hit(distance), range));
    }

    [Fact]
    public void Road_timer_rule_tolerates_a_road_surface_for_three_seconds_and_resets_on_a_miss()
    {
        using var rig = new SuspectRig(enterLevel: false);
        var road = rig.World.FindObjectOfType<BoxCollider>();
        Assert.Equal("Road", road.GameObject.Tag);
        var wall = rig.Wall(new Vector3(0f, 0f, 40f), Vector3.One).GetComponent<BoxCollider>();
        float timer = 0f;
        // A building in range is avoided at once and leaves the timer alone.
        Assert.True(rig.Ai.ShouldAvoid(true, Hit(8f, wall), 16f, ref timer));
        Assert.Equal(0f, timer);
        // The road: tolerated while the timer grows by 8 frame times a cast, avoided once it reaches 3.
        int casts = 0;
        while (!rig.Ai.ShouldAvoid(true, Hit(8f, road), 16f, ref timer)) casts++;
        Assert.InRange(timer, 3f, 3f + 8f / 60f);
        Assert.InRange(casts, 22, 23);           // 3 s of 8-frame cycles at 60 frames a second
        // Out of range or a miss: the timer starts again.
        Assert.False(rig.Ai.ShouldAvoid(true, Hit(30f, road), 16f, ref timer));
        Assert.Equal(0f, timer);
        // In flight the horizontal range is fifty times longer.
        rig.Ai.IsFlying = true;
        Assert.True(rig.Ai.ShouldAvoid(true, Hit(700f, wall), 16f, ref timer));
        Assert.False(rig.Ai.ShouldAvoid(true, Hit(801f, wall), 16f, ref timer));
    }

    [Fact]
    public void One_probe_a_frame_each_slot_every_eighth_frame_and_the_result_is_kept_in_between()
    {
        using var rig = new SuspectRig();
        rig.Wall(new Vector3(0f, 1.5f, 12f), new Vector3(10f, 3f, 1f));
        int before = rig.Ai.ProbesCast;
        var forwardSeen = new List<int>();
        for (int i = 0; i < 24; i++)
        {
            bool was = rig.Ai.HitForward;
            rig.Tw.Frame();
            if (rig.Ai.HitForward && !was) forwardSeen.Add(Time.FrameCount);
        }
        Assert.Equal(24, rig.Ai.ProbesCast - before);
        Assert.True(rig.Ai.HitForward);
        Assert.True(rig.Ai.AvoidForward);
        Assert.InRange(rig.Ai.ForwardRay.Distance, 10f, 12f);
        Assert.Single(forwardSeen);
        Assert.Equal(0, (forwardSeen[0] - 1) & 7);   // the frame that cast it had the counter at slot 0
        // The down probe stands on the road.
        Assert.True(rig.Ai.HitDown);
        Assert.True(rig.Ai.IsCarOnRoad);
    }

    [Theory]
    [InlineData(true, 2f, true, false)]     // wings out but close to the ground: driving
    [InlineData(true, 6f, true, true)]      // wings out, 6 below: flying
    [InlineData(true, 6f, false, false)]    // high but no wings: falling, not flying
    [InlineData(false, 0f, true, true)]     // nothing below at all, wings out: flying
    [InlineData(false, 0f, false, false)]
    public void Flying_state_needs_the_wings_and_five_clear_below(bool hitDown, float down, bool wings, bool flying)
    {
        using var rig = new SuspectRig();
        var fh = rig.Car.AddComponent<FlightHandler>();
        fh.WingHandler = rig.Car.AddComponent<WingStateHandler>();
        fh.WingHandler.IsWingsDeployed = wings;
        rig.Ai.SelfFlightHandler = fh;
        rig.Ai.HitDown = hitDown;
        rig.Ai.DownRay = Hit(down, rig.World.FindObjectOfType<BoxCollider>());
        rig.Ai.UpdateFlyingState();
        Assert.Equal(flying, rig.Ai.IsFlying);
        if (flying) Assert.Contains("[b]Suspect #1[/b] is now flying!", rig.Spine.Notices.MessageQueue.Select(m => m.Message).Append(rig.Spine.Notices.CurrentMessage));
        // And back: the down probe reports ground within 5.
        rig.Ai.HitDown = true;
        rig.Ai.DownRay = Hit(1f, rig.World.FindObjectOfType<BoxCollider>());
        rig.Ai.UpdateFlyingState();
        Assert.False(rig.Ai.IsFlying);
    }

    [Theory]
    [InlineData(1f, 0.3f, 10f, 1f)]
    [InlineData(-1f, 0.5f, 6f, 1f)]
    [InlineData(1f, 0.29f, 10f, 0f)]
    [InlineData(0.99f, 1f, 10f, 0f)]
    // From a standstill the handbrake only holds the car (rear brakes on, most of the drive cut): not pulled.
    [InlineData(1f, 1f, 5.9f, 0f)]
    [InlineData(-1f, 1f, 0f, 0f)]
    public void Handbrake_only_at_full_lock_with_throttle_and_pace(float steer, float throttle, float speed, float handbrake)
    {
        using var rig = new SuspectRig(enterLevel: false);
        rig.Kit.Speed = speed;
        rig.Ai.WantedHorizontal = steer;
        rig.Ai.WantedThrottle = throttle;
        rig.Ai.WantedBrake = 2.05f;
        rig.Ai.ApplyInputs();
        Assert.Equal(handbrake, rig.Kit.HandbrakeInput);
        Assert.Equal(steer, rig.Kit.SteerInput);
        Assert.Equal(2.05f, rig.Kit.BrakeInput);   // passed on as it is; the kit clamps
    }

    /// <summary>Puts the driver on a complete path far away, so the ground driver runs its rules.</summary>
    static void OnPath(SuspectRig rig, Vector3 destination)
    {
        rig.Ai.NavAgent.NextPosition = rig.Ai.ProbeOrigin();
        rig.Ai.StoredWantedDestination = destination;
        Assert.True(rig.Ai.NavAgent.SetDestination(destination));
        rig.Ai.IsCarOnRoad = true;
        rig.Ai.IsCarMoving = true;
    }

    [Theory]
    // reversing, backward hit, distance, destination far? -> throttle, still reversing
    [InlineData(false, 0f, 300f, -0.5f, true)]
    [InlineData(true, 100f, 300f, -0.5f, true)]
    [InlineData(true, 40f, 300f, -0.4f, true)]     // clamped to at least -0.4
    [InlineData(true, 400f, 300f, -1f, true)]      // and at most -1
    public void Reversing_backs_off_with_the_wheels_straight(bool hitBack, float back, float far, float throttle, bool stillReversing)
    {
        using var rig = new SuspectRig();
        OnPath(rig, new Vector3(0f, 0f, far));
        rig.Ai.IsReversing = true;
        rig.Ai.ReverseCountdown = 1f;
        rig.Ai.HitBackward = hitBack;
        rig.Ai.BackwardRay = Hit(back);
        rig.Ai.WantedHorizontal = 0.7f;
        Assert.True(rig.Ai.GroundDriver());
        Assert.Equal(throttle, rig.Ai.WantedThrottle, 3);
        Assert.Equal(0f, rig.Ai.WantedHorizontal);
        Assert.Equal(stillReversing, rig.Ai.IsReversing);
    }

    [Fact]
    public void Reversing_ends_on_an_obstacle_behind_or_when_the_countdown_runs_out_and_brakes_near_the_destination()
    {
        using var rig = new SuspectRig();
        OnPath(rig, new Vector3(0f, 0f, 300f));
        rig.Ai.IsReversing = true;
        rig.Ai.AvoidBackward = true;
        rig.Ai.GroundDriver();
        Assert.False(rig.Ai.IsReversing);
        Assert.Equal(0f, rig.Ai.WantedThrottle);

        rig.Ai.AvoidBackward = false;
        rig.Ai.IsReversing = true;
        rig.Ai.ReverseCountdown = 0.01f;
        rig.Ai.GroundDriver();
        Assert.False(rig.Ai.IsReversing);

        // Within 75 of the destination the brake is at least 0.35 going forwards, but it never holds a reversing
        // car: against the reverse throttle it kept a suspect stuck nose-on to a wall for good.
        OnPath(rig, new Vector3(0f, 0f, 60f));
        rig.Ai.IsReversing = true;
        rig.Ai.ReverseCountdown = 1f;
        rig.Ai.GroundDriver();
        Assert.Equal(0f, rig.Ai.WantedBrake);
        Assert.True(rig.Ai.WantedThrottle < 0f);
        rig.Ai.IsReversing = false;
        rig.Kit.Speed = 10f;
        rig.Ai.GroundDriver();
        Assert.True(rig.Ai.WantedBrake >= 0.35f, "brake " + rig.Ai.WantedBrake);
    }

    [Fact]
    public void A_reverse_is_bounded_in_time_even_with_something_still_close_ahead()
    {
        using var rig = new SuspectRig();
        OnPath(rig, new Vector3(0f, 0f, 300f));
        rig.Ai.IsReversing = true;
        rig.Ai.HitForward = true;
        rig.Ai.ForwardRay = Hit(3f);      // nose still on the wall: the countdown refills every frame
        int frames = 0;
        while (rig.Ai.IsReversing && frames < 600) { rig.Ai.GroundDriver(); frames++; }
        Assert.False(rig.Ai.IsReversing);
        Assert.InRange(frames / 60f, rig.Ai.MaxReverseSeconds - 0.1f, rig.Ai.MaxReverseSeconds + 0.1f);
    }

    [Theory]
    // forward distance, right avoid, left avoid, speed -> reversing?, steering, throttle, brake
    [InlineData(10f, false, false, 10f, true, 0f, -1f, 1f)]        // hit within 20 ahead: boxed in, back out
    [InlineData(24f, true, false, 10f, false, -1f, 0f, 0.75f)]     // s = clamp(24/16*2) = 1: steer left away from the right
    [InlineData(24f, false, true, 10f, false, 1f, 0f, 0.75f)]
    [InlineData(24f, true, true, 10f, true, 0f, -1f, 1f)]          // both sides: boxed in
    [InlineData(24f, false, false, 10f, false, 1f, 0.35f, 0.75f)]  // only straight ahead: swerve (open road both sides: to the right)
    // At a standstill the side-step's full lock with no throttle and the brake on would hold the car there: it creeps.
    [InlineData(24f, true, false, 0f, false, -1f, 0.45f, 0f)]
    [InlineData(24f, false, true, 0f, false, 1f, 0.45f, 0f)]
    public void Side_step_rule_on_the_road(float F, bool right, bool left, float speed, bool reversing, float steer, float throttle, float brake)
    {
        using var rig = new SuspectRig();
        OnPath(rig, new Vector3(0f, 0f, 300f));
        rig.Kit.Speed = speed;
        rig.Ai.HitForward = true;
        rig.Ai.AvoidForward = true;
        rig.Ai.ForwardRay = Hit(F);
        rig.Ai.AvoidRight = right;
        rig.Ai.AvoidLeft = left;
        rig.Ai.WantedHorizontal = rig.Ai.WantedThrottle = rig.Ai.WantedBrake = 0f;
        rig.Ai.GroundDriver();
        Assert.Equal(reversing, rig.Ai.IsReversing);
        Assert.Equal(steer, rig.Ai.WantedHorizontal, 3);
        Assert.Equal(throttle, rig.Ai.WantedThrottle, 3);
        Assert.Equal(brake, rig.Ai.WantedBrake, 3);
    }

    [Fact]
    public void Without_a_complete_path_the_ground_driver_keeps_last_frames_inputs()
    {
        using var rig = new SuspectRig();
        rig.Ai.StoredWantedDestination = new Vector3(0f, 0f, 300f);
        rig.Ai.NavAgent.ResetPath();
        Assert.False(rig.Ai.GroundDriver());
    }

    [Fact]
    public void Off_road_recovery_jumps_only_when_neither_the_car_nor_the_edge_is_in_view()
    {
        // The car stands 5 off the road mesh: the agent keeps to the mesh's edge next to it.
        using var rig = new SuspectRig(meshMin: 5f, meshMax: 400f);
        // The camera held by hand: first behind the suspect, looking at it.
        var cm = CameraManager.Instance;
        cm.Enabled = false;
        var cam = cm.MainCamera;
        cam.Transform.SetPositionAndRotation(new Vector3(0f, 5f, -30f), Quaternion.Identity);
        rig.Ai.TotalTimeOffRoad = 10f;
        for (int i = 0; i < 16; i++) rig.Tw.Frame();
        Assert.Equal(0, rig.Ai.Recoveries);
        Assert.True(rig.Ai.TotalTimeOffRoad > 10f);
        cam.Transform.SetPositionAndRotation(new Vector3(0f, 5f, 60f), Quaternion.Identity);   // then well past it, looking away
        Assert.True(rig.Tw.RunUntil(() => rig.Ai.Recoveries == 1, 4f));
        Assert.Equal(0f, rig.Ai.TotalTimeOffRoad, 1);
        // Put 2 above the nearest mesh edge, level.
        var p = rig.Car.Transform.Position;
        Assert.InRange(p.X, 4f, 6f);
        Assert.InRange(p.Y, 1.9f, 2.6f);
        Assert.Equal(0f, Mathf.GetFixedDegrees(rig.Car.Transform.EulerAngles.X), 2);
    }

    [Fact]
    public void Ground_destination_draw_is_bounded_when_the_mesh_lies_outside_the_city_square()
    {
        using var rig = new SuspectRig(enterLevel: false, meshMin: 4000f, meshMax: 4100f);
        var log = rig.Spine.Log;
        var d = rig.Ai.CalculateNewWantedDestination(true);
        Assert.Equal(1, rig.Ai.DestinationFallbacks);
        Assert.NotEqual(Vector3.Zero, d);
        rig.Ai.CalculateNewWantedDestination(true);
        Assert.Single(log, l => l.Contains("found no road to head for"));
    }

    [Fact]
    public void Destinations_lie_on_the_mesh_on_the_ground_and_50_to_100_up_in_the_air()
    {
        using var rig = new SuspectRig(enterLevel: false);
        for (int i = 0; i < 20; i++)
        {
            var g = rig.Ai.CalculateNewWantedDestination(true);
            Assert.InRange(g.X, -1000f, 1000f);
            Assert.Equal(0f, g.Y, 3);
            var a = rig.Ai.CalculateNewWantedDestination(false);
            Assert.InRange(a.Y, 50f, 100f);
            Assert.InRange(a.Z, -1000f, 1000f);
        }
        Assert.Equal(0, rig.Ai.DestinationFallbacks);
    }

    [Fact]
    public void Take_off_delay_is_zero_before_the_first_reset_and_can_take_off_stays_set()
    {
        using var rig = new SuspectRig();
        rig.Tw.Frame();
        Assert.True(rig.Ai.CanTakeOff);
        rig.Ai.IsFlying = rig.Ai.IsReversing = rig.Ai.IsDestroyed = rig.Ai.SmokeActive = rig.Ai.FireActive = true;
        rig.Ai.StoredWantedDestination = new Vector3(5f, 0f, 5f);
        rig.Ai.ResetVehicle();
        Assert.True(rig.Ai.CanTakeOff);
        Assert.InRange(rig.Ai.RandomTimeWaitingForTakeOff, 20f, 60f);
        Assert.False(rig.Ai.IsFlying || rig.Ai.IsReversing || rig.Ai.IsDestroyed || rig.Ai.SmokeActive || rig.Ai.FireActive);
        Assert.Equal(Vector3.Zero, rig.Ai.StoredWantedDestination);
    }

    [Fact]
    public void A_destroyed_suspect_coasts_with_every_demand_at_zero_and_the_brain_off_does_nothing()
    {
        using var rig = new SuspectRig();
        rig.Ai.IsDestroyed = true;
        rig.Kit.ThrottleInput = 1f;
        rig.Tw.Frame();
        Assert.Equal(0f, rig.Kit.ThrottleInput);
        Assert.Equal(0f, rig.Kit.SteerInput);
        Assert.Equal(0f, rig.Kit.BrakeInput);
        rig.Ai.SetAIBrain(false);
        rig.Kit.ThrottleInput = 0.7f;
        int probes = rig.Ai.ProbesCast;
        rig.Tw.Frame();
        Assert.Equal(0.7f, rig.Kit.ThrottleInput);
        Assert.Equal(probes, rig.Ai.ProbesCast);
    }

    /// <summary>A suspect 80 m over the open road mesh whose flight is over at once: a dozen frames of its flying driver.</summary>
    static SuspectRig FlightOver()
    {
        var rig = new SuspectRig();
        rig.Ai.MinFlightSeconds = rig.Ai.MaxFlightSeconds = 0.1f;
        rig.Car.Transform.Position = new Vector3(0f, 80f, 0f);
        rig.Ai.OnIsFlying();
        rig.Ai.HitDown = rig.Ai.AvoidDown = false;     // high over the city
        for (int i = 0; i < 12; i++) rig.Ai.FlyingDriver();
        return rig;
    }

    [Fact]
    public void Its_flight_over_the_suspect_picks_a_road_to_glide_onto_and_folds_its_wings_just_above_it()
    {
        using var rig = FlightOver();
        Assert.True(rig.Ai.IsLanding);
        // The spot search is spread over frames; on open ground it settles within a few.
        Assert.True(rig.Ai.HasLandingSite);
        var site = rig.Ai.Site;
        Assert.Equal(0f, site.Touchdown.Y, 0.1f);
        Assert.InRange(site.Entry, rig.Ai.LandingRules.MinRunIn, rig.Ai.LandingRules.MaxRunIn);
        Assert.True(rig.Ai.WantedThrottle < 1f);

        // Lined up on the road's line, low over it: on the glide. Over a roof it does not touch down; just above
        // the road it does.
        Vector3 d = site.Direction;
        Vector3 at = site.Touchdown - d * (site.Entry * 0.8f) + new Vector3(0f, 3f, 0f);
        rig.Car.Transform.SetPositionAndRotation(at, Rot.LookRotation(d));
        rig.Ai.HitDown = true;
        rig.Ai.DownRay = Hit(3f);
        rig.Ai.IsCarOnRoad = false;
        rig.Ai.FlyingDriver();
        Assert.True(rig.Ai.IsOnFinal);
        Assert.True(rig.Ai.IsFlying);
        rig.Ai.IsCarOnRoad = true;
        rig.Ai.FlyingDriver();
        Assert.False(rig.Ai.IsFlying);
        Assert.False(rig.Ai.IsLanding);
        Assert.Equal(1, rig.Ai.Landings);
        Assert.Equal(0f, rig.Ai.GroundTimeSinceFlight);
    }

    [Fact]
    public void A_landing_spot_it_cannot_make_in_time_is_given_up_for_another()
    {
        using var rig = FlightOver();
        Assert.True(rig.Ai.HasLandingSite);
        var first = rig.Ai.Site.Touchdown;
        // Hanging still in the sky, it never gets there: once the time for the way there is up (15 s more than
        // that way takes at 25 m/s) it gives up and looks again.
        int frames = 0;
        for (; frames < 60 * 180 && rig.Ai.SpotsGivenUp == 0; frames++) rig.Ai.FlyingDriver();
        Assert.Equal(1, rig.Ai.SpotsGivenUp);
        Assert.InRange(frames / 60f, 15f, 120f);
        for (int i = 0; i < 12; i++) rig.Ai.FlyingDriver();
        Assert.True(rig.Ai.HasLandingSite);
        Assert.Equal(2, rig.Ai.SpotsChosen);
        Assert.True(Vector3.Distance(first, rig.Ai.Site.Touchdown) >= 80f, "picked the same spot again");
    }

    /// <summary>
    /// A 14 m road north from z 0 to a junction at z 100–114, where it turns right into a road east: the route
    /// round the corner is pulled tight against the inside kerb at (14, 100).
    /// </summary>
    static void RightTurn(NavMeshBuilder b)
    {
        b.AddRectangle(0f, 0f, 14f, 100f);
        b.AddRectangle(0f, 100f, 14f, 114f);
        b.AddRectangle(14f, 100f, 300f, 114f);
    }

    static SuspectRig OnTheTurn(Vector3 at, float speed)
    {
        var rig = new SuspectRig(roads: RightTurn);
        rig.Car.Transform.Position = at;
        rig.Kit.Speed = speed;
        OnPath(rig, new Vector3(280f, 0f, 107f));
        Physics.SyncTransforms();
        return rig;
    }

    [Theory]
    // where the car is (x, z), how far ahead it looks
    [InlineData(1.2f, 20f, 6f)]      // beside the kerb on the straight
    [InlineData(10f, 95f, 6f)]       // about to turn, the route's corner on the kerb right ahead
    [InlineData(10f, 95f, 20f)]      // looking past the corner into the side road
    [InlineData(40f, 112f, 10f)]     // out of the turn, wide by the far kerb
    public void The_line_steered_along_keeps_off_the_kerbs(float x, float z, float ahead)
    {
        using var rig = OnTheTurn(new Vector3(x, 0.5f, z), 10f);
        Vector3 p = rig.Ai.SteerPoint(ahead);
        Assert.True(rig.Ai.NavAgent.Mesh.FindClosestEdge(p, out var edge, 1), "no edge near " + p);
        Assert.True(edge.Distance >= rig.Ai.KerbClearance - 0.05f, $"steer point {p} is {edge.Distance:F2} m from the kerb");
        // And it lies ahead along the route, not back or off across the block.
        Assert.True(rig.Ai.NavAgent.Mesh.SamplePosition(p, out var on, 0.1f, 1), "off the road: " + p);
        Assert.True(Vector3.Distance(new Vector3(x, 0f, z), p) <= ahead + rig.Ai.KerbClearance + 0.5f);
    }

    [Theory]
    // distance before the corner, speed -> braking?
    // The route turns about 88° at the kerb's corner: taken at about 9.4 m/s, so 60 m before it the car may
    // carry sqrt(9.4² + 2·4.5·(60 − 6)) ≈ 24 m/s, 15 m before it about 13 m/s.
    [InlineData(60f, 25.5f, true)]
    [InlineData(60f, 22f, false)]
    [InlineData(15f, 15f, true)]
    [InlineData(15f, 9f, false)]
    public void It_brakes_in_time_for_the_corner_ahead_and_drives_on_below_its_speed(float before, float speed, bool braking)
    {
        using var rig = OnTheTurn(new Vector3(7f, 0.5f, 100f - before), speed);
        float want = rig.Ai.WantedSpeed(rig.Ai.NavAgent.Path, rig.Car.Transform.Position, 0f);
        Assert.InRange(want, rig.Ai.CornerSpeed, 40f);
        Assert.True(rig.Ai.GroundDriver());
        if (braking)
        {
            Assert.Equal(0f, rig.Ai.WantedThrottle);
            Assert.InRange(rig.Ai.WantedBrake, 0.3f, 1f);
        }
        else
        {
            Assert.True(rig.Ai.WantedThrottle > 0f, "throttle " + rig.Ai.WantedThrottle);
            Assert.Equal(0f, rig.Ai.WantedBrake);
        }
    }

    [Theory]
    // how far the nose is off the route ahead, degrees -> the most it may carry, m/s
    [InlineData(0f, float.MaxValue)]   // straight on along an open road: nothing to slow for
    [InlineData(45f, 9f)]              // swinging round a corner: a right angle's speed
    [InlineData(-60f, 8.25f)]
    [InlineData(170f, 4.5f)]           // turning back: half of it
    public void Swinging_round_it_keeps_to_a_corners_speed(float off, float most)
    {
        using var rig = new SuspectRig();
        OnPath(rig, new Vector3(0f, 0f, 600f));
        Assert.Equal(most, rig.Ai.WantedSpeed(rig.Ai.NavAgent.Path, rig.Car.Transform.Position, off), 2);
    }

    [Fact]
    public void Backing_out_it_lets_the_car_roll_no_faster_than_walking_pace()
    {
        using var rig = new SuspectRig();
        OnPath(rig, new Vector3(0f, 0f, 300f));
        rig.Ai.IsReversing = true;
        rig.Ai.ReverseCountdown = 1f;
        rig.Kit.Speed = -2f;
        rig.Ai.GroundDriver();
        Assert.True(rig.Ai.WantedThrottle < 0f);
        rig.Kit.Speed = -(rig.Ai.MaxReverseSpeed + 1f);
        rig.Ai.GroundDriver();
        Assert.Equal(0f, rig.Ai.WantedThrottle);
        Assert.True(rig.Ai.IsReversing);
    }

    [Fact]
    public void Stuck_far_off_the_road_it_is_put_back_on_the_road_nearest_to_it_not_where_its_agent_was_left()
    {
        // Two roads 500 m apart. The car set off on the far one, then ended up (as if it had flown there and come
        // down in a block) 46 m beside the near one: too far for its agent to follow it onto the mesh.
        using var rig = new SuspectRig(roads: b => { b.AddRectangle(0f, 0f, 14f, 400f); b.AddRectangle(500f, 0f, 514f, 400f); });
        rig.Car.Transform.Position = new Vector3(507f, 0.5f, 100f);
        Physics.SyncTransforms();
        OnPath(rig, new Vector3(507f, 0f, 380f));
        rig.Car.Transform.Position = new Vector3(60f, 0.5f, 100f);
        Physics.SyncTransforms();
        var cm = CameraManager.Instance;
        cm.Enabled = false;
        cm.MainCamera.Transform.SetPositionAndRotation(new Vector3(60f, 5f, 300f), Quaternion.Identity);
        rig.Ai.TotalTimeOffRoad = 10f;
        Assert.True(rig.Tw.RunUntil(() => rig.Ai.Recoveries == 1, 4f));
        var p = rig.Car.Transform.Position;
        Assert.InRange(p.X, 11f, 17f);
        Assert.InRange(p.Z, 90f, 110f);
        // Its agent starts again from there: the next route leaves from the near road.
        Assert.InRange(rig.Ai.NavAgent.NextPosition.X, 0f, 14f);
    }
}
