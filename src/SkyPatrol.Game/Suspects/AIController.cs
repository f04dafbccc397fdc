using System.Numerics;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Traffic;
using SkyPatrol.Game.UI;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.Suspects;

/// <summary>
/// The driver of a suspect car. Each frame it works out throttle, steering, pitch and brake and hands them to
/// the vehicle kit; in the air the flight model reads the steering and pitch from here. On the ground it follows
/// navigation-mesh paths to random places, looks around with one probe ray a frame, backs out of blockages,
/// puts itself back on the mesh edge when it has been stuck off the road unseen, and takes off on long clear
/// stretches once its take-off delay has passed. In the air it heads for random points over the city.
/// </summary>
public sealed partial class AIController : Component, IFlightAIDriver
{
    /// <summary>Length of every probe ray.</summary>
    public const float ProbeLength = 5000f;
    /// <summary>Ground destinations drawn at most per request before falling back (see <see cref="CalculateNewWantedDestination"/>).</summary>
    public const int MaxDestinationDraws = 64;

    public float WantedThrottle { get; set; }
    public float WantedHorizontal { get; set; }
    public float WantedVertical { get; set; }
    public float WantedBrake;
    public bool IsFlying;
    public bool IsReversing;
    public int AvoidLayers = LayerMask.DefaultRaycastLayers;
    public float AvoidForwardDistance = 2000f;
    /// <summary>
    /// Avoid range of the forward probe in flight (0: the ground range). A car tuned to swerve round traffic a few
    /// metres ahead would see a tower only when it is too late to climb over it.
    /// </summary>
    public float AvoidForwardFlyingDistance;
    float ForwardRangeInFlight => AvoidForwardFlyingDistance > 0f ? AvoidForwardFlyingDistance : AvoidForwardDistance;
    public float AvoidForwardLeftDistance = 1000f;
    public float AvoidForwardRightDistance = 1000f;
    public float AvoidRightDistance = 1000f;
    public float AvoidLeftDistance = 1000f;
    public float AvoidDownDistance = 1000f;
    public float AvoidUpDistance = 1000f;
    public float AvoidBackwardDistance = 2000f;
    public bool HitForward, HitForwardLeft, HitForwardRight, HitRight, HitLeft, HitDown, HitUp, HitBackward;
    public bool AvoidForward, AvoidForwardLeft, AvoidForwardRight, AvoidRight, AvoidLeft, AvoidDown, AvoidUp, AvoidBackward;
    public float TimeAvoidHitRoadForward, TimeAvoidHitRoadForwardLeft, TimeAvoidHitRoadForwardRight, TimeAvoidHitRoadRight, TimeAvoidHitRoadLeft;
    public float ReverseCountdown;
    public GPSHandler LinkedGPSHandler { get; set; }
    public NavMeshAgent NavAgent;
    public IVehicleController SelfAIVehicleController;
    public FlightHandler SelfFlightHandler;
    public ParticleSystem SmokeParticles, FireParticles;
    /// <summary>How the smoke looks: its puffs' size and colour and how many a second.</summary>
    public readonly record struct SmokeLook(MinMax Size, MinMaxColor Colour, float Rate);
    /// <summary>The smoke of a damaged car and of a wreck (heavier and darker); unset, the smoke stays as built.</summary>
    public SmokeLook? DamagedSmoke, WreckSmoke;

    /// <summary>Switches the smoke between the damaged car's and the wreck's look.</summary>
    public void SetWreckSmoke(bool wreck)
    {
        var look = wreck ? WreckSmoke : DamagedSmoke;
        if (SmokeParticles == null || look == null) return;
        SmokeParticles.Main.StartSize = look.Value.Size;
        SmokeParticles.Main.StartColor = look.Value.Colour;
        SmokeParticles.Emission.RateOverTime = look.Value.Rate;
    }
    public bool SmokeActive { get; set; }
    public bool FireActive { get; set; }
    /// <summary>The suspect is out of the chase (sunk or wrecked); not the engine's destroyed-component flag.</summary>
    public new bool IsDestroyed { get; set; }
    public bool IsCarOnRoad;
    public bool IsCarMoving;
    public Vector3 StoredWantedDestination;
    public float TimeSinceFlightAttempt;
    public float TimeAtFlightSpeed;
    public int LevelDataSuspectID { get; set; }
    public RaycastHit ForwardRay, ForwardLeftRay, ForwardRightRay, RightRay, LeftRay, DownRay, UpRay, BackwardRay;
    public bool CanTakeOff;
    public float RandomTimeWaitingForTakeOff;
    public Vector3 WantedDestination;
    public float TotalTimeOffRoad;

    /// <summary>Seconds between two route requests to the linked route line.</summary>
    public float GpsRefreshSeconds = 0.25f;
    float _gpsWait;
    bool _gpsDirect;

    /// <summary>Something this close ahead (from the probe origin) boxes the car in: it backs out instead of side-stepping.</summary>
    public float BoxedInDistance = 20f;
    /// <summary>While reversing, something this close ahead keeps the reverse going.</summary>
    public float ReverseClearDistance = 50f;
    /// <summary>Longest a single reverse lasts: a car wedged behind as well as in front must try forwards again.</summary>
    public float MaxReverseSeconds = 3f;
    /// <summary>Speed the driver takes a right-angle corner at, m/s; sharper corners slower, gentle ones faster (0: no corner braking).</summary>
    public float CornerSpeed = 9f;
    /// <summary>Deceleration the driver plans its corner braking with, m/s² (less than the brakes give, so it is never late).</summary>
    public float CornerBrakeDeceleration = 4.5f;
    /// <summary>The corner's speed is reached this far before the corner, m.</summary>
    public float CornerBrakeLead = 6f;
    /// <summary>Beyond this the main camera shows a car as a few pixels: a recovery jump there goes unseen.</summary>
    public float RecoveryUnseenDistance = 220f;
    /// <summary>Stuck twice the recovery time, the car is put back even in view when the camera is farther than this.</summary>
    public float StuckRecoveryViewDistance = 40f;
    /// <summary>Below this speed, m/s, the avoiding driver creeps on instead of standing with the brake on.</summary>
    public float CreepSpeed = 3f;
    /// <summary>The line the driver steers along keeps this far from the kerbs (the road mesh's edge), m.</summary>
    public float KerbClearance = 3f;
    /// <summary>Steering aims this many seconds of the car's speed ahead along the route, within these bounds (m).</summary>
    public float LookAheadSeconds = 0.8f, MinLookAhead = 6f, MaxLookAhead = 22f;
    /// <summary>Path-following steering per degree off the route, times 1/180 (1: a car 90° off steers half lock).</summary>
    public float SteerGain = 1f;
    /// <summary>Seconds of throttle at a standstill before the driver backs out (0: never).</summary>
    public float PinnedSeconds = 1.5f;
    float _reverseTime;
    /// <summary>The handbrake comes on at full lock only at this speed or more, m/s.</summary>
    public float HandbrakeMinSpeed = 6f;
    /// <summary>Backing out, the driver lets the car roll no faster than this, m/s.</summary>
    public float MaxReverseSpeed = 4f;

    /// <summary>A flight lasts this long (drawn at each take-off) before the suspect looks for a road to land on.</summary>
    public float MinFlightSeconds = 18f, MaxFlightSeconds = 35f;
    /// <summary>After a landing the suspect drives at least this long before it may take off again.</summary>
    public float GroundSecondsBetweenFlights = 25f;
    /// <summary>Wings in this close above the ground on the way down, m.</summary>
    public float TouchDownHeight = 4.5f;
    /// <summary>Seconds in the air in the current flight.</summary>
    public float FlightTime { get; private set; }
    /// <summary>Coming down on a road (the flight's time is up).</summary>
    public bool IsLanding { get; private set; }
    /// <summary>Seconds on the ground since the last landing (large before the first flight).</summary>
    public float GroundTimeSinceFlight { get; private set; } = float.MaxValue;
    /// <summary>Landings made so far (tests).</summary>
    public int Landings { get; private set; }
    float _flightLength = float.MaxValue;
    /// <summary>May start a take-off: the delay is over and, after a landing, it has driven on for a while.</summary>
    bool ReadyToFly => CanTakeOff && GroundTimeSinceFlight >= GroundSecondsBetweenFlights;

    /// <summary>A mission rule: a suspect that may not fly never starts a take-off (it still drives and avoids).</summary>
    public bool TakeOffAllowed = true;
    /// <summary>Probe rays cast so far (one a frame while driving; for tests and the bench).</summary>
    public int ProbesCast { get; private set; }
    /// <summary>Times the ground-destination draw ran out of tries and fell back.</summary>
    public int DestinationFallbacks { get; private set; }
    /// <summary>Times the off-road recovery put the car back on the mesh edge.</summary>
    public int Recoveries { get; private set; }

    // The closest mesh edge of this frame.
    bool _edgeFound, _edgeFarOff;
    Vector3 _edgePoint;
    Vector3 _origin;
    Rigidbody _body;
    int _roadLayer = -1;

    protected override void Awake()
    {
        FindParts();
        if (NavAgent != null)
        {
            NavAgent.UpdatePosition = false;
            NavAgent.UpdateRotation = false;
        }
    }

    /// <summary>Finds the kit controller, flight model and body on the same car (the assembly calls it again).</summary>
    public void FindParts()
    {
        SelfAIVehicleController ??= GetComponent<IVehicleController>();
        SelfFlightHandler ??= GetComponent<FlightHandler>();
        NavAgent ??= GetComponent<NavMeshAgent>();
        _body = SelfFlightHandler?.SelfRigidbody ?? GetComponent<Rigidbody>();
        _roadLayer = World.Layers.NameToLayer("Road");
        // Destinations lie anywhere in the city: room for a path across it, so planning one mid-chase allocates nothing.
        NavAgent?.Path.Reserve(64, 512);
    }

    /// <summary>Switches the driver on or off: off, the per-frame step does nothing at all.</summary>
    public void SetAIBrain(bool IsActive)
    {
        if (NavAgent != null) NavAgent.Enabled = IsActive;
    }

    public void OnIsFlying()
    {
        IsFlying = true;
        FlightTime = 0f;
        IsLanding = false;
        LandingTime = 0f;
        ForgetSite();
        _flightLength = World.Random.Range(MinFlightSeconds, MaxFlightSeconds);
        IngameMessageManager.Instance?.ShowMessage(ChaseTexts.Flying(LevelDataSuspectID), 5f, 1f, false);
    }

    public void OnStopFlying()
    {
        IsFlying = false;
        if (IsLanding) Landings++;
        IsLanding = false;
        ForgetSite();
        GroundTimeSinceFlight = 0f;
        IngameMessageManager.Instance?.ShowMessage(ChaseTexts.Landed(LevelDataSuspectID), 5f, 1f, false);
    }

    public static float GetFixedDegrees(float Angle) => Mathf.GetFixedDegrees(Angle);

    public static Vector3 EulerAnglesBetween(Quaternion FromAngle, Quaternion ToAngle) => Rot.EulerAnglesBetween(FromAngle, ToAngle);

    public void ResetVehicle()
    {
        StoredWantedDestination = Vector3.Zero;
        NavAgent?.ResetPath();
        SmokeActive = false;
        IsFlying = false;
        IsReversing = false;
        FireActive = false;
        IsDestroyed = false;
        AvoidForward = AvoidForwardLeft = AvoidForwardRight = false;
        HitUp = HitLeft = HitDown = HitForward = HitForwardLeft = HitForwardRight = HitRight = false;
        SmokeParticles?.Stop(true);
        FireParticles?.Stop(true);
        SetWreckSmoke(false);
        SetAIBrain(true);
        RandomTimeWaitingForTakeOff = World.Random.Range(20f, 60f);
        var wings = SelfFlightHandler?.WingHandler;
        if (wings != null)
        {
            if (wings.IsWingsDeployed) wings.SetWingState(false);
            if (wings.IsJetEngineEnabled) wings.SetJetEngineState(false, null);
        }
    }

    // ---------------- each frame ----------------

    protected override void Update()
    {
        var level = LevelManager.Instance;
        if (level == null || !level.IsInLevel || NavAgent == null || !NavAgent.IsActiveAndEnabled) return;
        if (!CanTakeOff && RandomTimeWaitingForTakeOff <= level.TimeInLevel)
        {
            CanTakeOff = true;
            // Plan afresh: a suspect that may fly now heads straight on for a stretch to take off from.
            if (TakeOffAllowed) StoredWantedDestination = Vector3.Zero;
        }

        var mesh = RoadMesh;
        if (mesh != null && !ReferenceEquals(NavAgent.Mesh, mesh)) NavAgent.Mesh = mesh;
        _origin = ProbeOrigin();
        NavAgent.NextPosition = _origin;
        bool playerFlying = level.PlayerFlightHandler != null && level.PlayerFlightHandler.IsFlying;
        // The route line is asked for a fresh road path a few times a second, not every frame: a path across
        // the city costs as much as the rest of the driver, and the minimap shows no difference.
        bool direct = IsFlying || playerFlying;
        _gpsWait -= Time.DeltaTime;
        if (LinkedGPSHandler != null && (_gpsWait <= 0f || direct != _gpsDirect))
        {
            LinkedGPSHandler.SetDestination(_origin, false, direct, true);
            _gpsWait = GpsRefreshSeconds;
            _gpsDirect = direct;
        }

        WantedThrottle = WantedHorizontal = WantedVertical = WantedBrake = 0f;
        _edgeFound = NavAgent.FindClosestEdge(out var edge);
        _edgePoint = edge.Position;
        // Far from any road (it came down inside a block) the agent keeps the last road point it was given and walks
        // on along its path from there: its edge lay hundreds of metres off. The road nearest the car itself.
        _edgeFarOff = _edgeFound && Vector2.Distance(new(_edgePoint.X, _edgePoint.Z), new(_origin.X, _origin.Z)) > NavAgent.PlacementRange + 10f;
        if (_edgeFarOff && mesh != null && mesh.SamplePosition(_origin, out var near, 500f, NavAgent.AreaMask)) _edgePoint = near.Position;

        if (IsDestroyed)
        {
            ApplyInputs();
            return;
        }
        CastProbe(Time.FrameCount & 7);
        UpdateFlyingState();
        IsCarMoving = MathF.Abs(SelfAIVehicleController?.Speed ?? 0f) > 3f || IsFlying;
        bool apply = true;
        if (!IsFlying && GroundTimeSinceFlight < float.MaxValue) GroundTimeSinceFlight += Time.DeltaTime;
        if (IsFlying) FlyingDriver();
        else apply = GroundDriver();
        if (apply) ApplyInputs();
    }

    /// <summary>Hands the demands to the kit controller.</summary>
    public void ApplyInputs()
    {
        var kit = SelfAIVehicleController;
        if (kit == null) return;
        kit.ThrottleInput = Mathf.Clamp(WantedThrottle, -1f, 1f);
        kit.SteerInput = WantedHorizontal;
        kit.BrakeInput = WantedBrake;
        // The handbrake turn needs pace: from a standstill it only held the car (the rear brakes on and most of the
        // drive cut), and a suspect swinging out of a tight spot at full lock sat there.
        kit.HandbrakeInput = MathF.Abs(WantedHorizontal) >= 1f && WantedThrottle >= 0.3f && MathF.Abs(kit.Speed) >= HandbrakeMinSpeed ? 1f : 0f;
    }

    // ---------------- probes ----------------

    /// <summary>Where the probes start: the car's position plus its body's centre-of-mass offset (unrotated) and 1 up.</summary>
    public Vector3 ProbeOrigin() => Transform.Position + (_body != null ? _body.CenterOfMass : Vector3.Zero) + Vector3.UnitY;

    /// <summary>Casts the probe of the given slot (0 forward … 7 backward) and sets its hit and avoid fields.</summary>
    public void CastProbe(int slot)
    {
        _origin = ProbeOrigin();
        var t = Transform;
        Vector3 f = t.Forward, r = t.Right, u = t.Up;
        ProbesCast++;
        switch (slot)
        {
            case 0:
                HitForward = Probe(f, out ForwardRay);
                AvoidForward = IsFlying ? ShouldAvoid(HitForward, ForwardRay, ForwardRangeInFlight)
                    : ShouldAvoid(HitForward, ForwardRay, AvoidForwardDistance, ref TimeAvoidHitRoadForward);
                break;
            case 1:
                HitForwardLeft = Probe(f - r, out ForwardLeftRay);
                AvoidForwardLeft = ShouldAvoid(HitForwardLeft, ForwardLeftRay, AvoidForwardLeftDistance, ref TimeAvoidHitRoadForwardLeft);
                break;
            case 2:
                HitForwardRight = Probe(f + r, out ForwardRightRay);
                AvoidForwardRight = ShouldAvoid(HitForwardRight, ForwardRightRay, AvoidForwardRightDistance, ref TimeAvoidHitRoadForwardRight);
                break;
            case 3:
                HitRight = Probe(r, out RightRay);
                AvoidRight = ShouldAvoid(HitRight, RightRay, AvoidRightDistance, ref TimeAvoidHitRoadRight);
                break;
            case 4:
                HitLeft = Probe(-r, out LeftRay);
                AvoidLeft = ShouldAvoid(HitLeft, LeftRay, AvoidLeftDistance, ref TimeAvoidHitRoadLeft);
                break;
            case 5:
                HitDown = Probe(-u, out DownRay);
                AvoidDown = ShouldAvoid(HitDown, DownRay, AvoidDownDistance);
                break;
            case 6:
                HitUp = Probe(u, out UpRay);
                AvoidUp = ShouldAvoid(HitUp, UpRay, AvoidUpDistance);
                break;
            default:
                HitBackward = Probe(-f, out BackwardRay);
                AvoidBackward = ShouldAvoid(HitBackward, BackwardRay, AvoidBackwardDistance);
                break;
        }
    }

    /// <summary>One ray from the probe origin; a miss leaves the record cleared. The car's own colliders are skipped.</summary>
    bool Probe(Vector3 direction, out RaycastHit hit)
    {
        if (Physics.Raycast(_origin, direction, out hit, ProbeLength, AvoidLayers, QueryTriggerInteraction.Ignore, _body)) return true;
        hit = default;
        return false;
    }

    /// <summary>Plain rule: avoid what the probe hit within range.</summary>
    public bool ShouldAvoid(bool HasRayHit, RaycastHit RayHit, float AvoidDistance) => HasRayHit && RayHit.Distance <= AvoidDistance;

    /// <summary>
    /// Road-timer rule: anything in range but the road is avoided at once; a road surface in range (a ramp, a
    /// rise) is tolerated for about three seconds first. In flight the range is fifty times longer.
    /// </summary>
    public bool ShouldAvoid(bool HasRayHit, RaycastHit RayHit, float AvoidDistance, ref float RoadTimeAvoid)
    {
        float range = IsFlying ? AvoidDistance * 50f : AvoidDistance;
        if (HasRayHit && RayHit.Distance <= range)
        {
            var go = RayHit.Collider?.GameObject;
            bool road = go != null && _roadLayer >= 0 && go.Layer == _roadLayer;
            if (!road) return true;
            if (RoadTimeAvoid >= 3f) return true;
            RoadTimeAvoid += Time.DeltaTime * 8f;
            return false;
        }
        RoadTimeAvoid = 0f;
        return false;
    }

    /// <summary>Airborne: the wings are out and the down probe finds nothing within 5 (or nothing at all, or a roof).</summary>
    public void UpdateFlyingState()
    {
        bool wings = SelfFlightHandler?.WingHandler != null && SelfFlightHandler.WingHandler.IsWingsDeployed;
        bool airborne;
        bool roof = OnRoof;
        if (HitDown)
        {
            IsCarOnRoad = DownRay.Collider != null && DownRay.Collider.GameObject.CompareTag("Road");
            // Wheels on a roof are no landing: the flight goes on until the car is over a road again.
            airborne = (DownRay.Distance >= 5f || roof) && wings;
        }
        else
        {
            IsCarOnRoad = false;
            airborne = wings;
        }
        if (airborne && !IsFlying) OnIsFlying();
        else if (!airborne && IsFlying) OnStopFlying();
        else if (!IsFlying && roof && TakeOffAllowed) TakeOffFromRoof();
    }

    // ---------------- destinations ----------------

    /// <summary>
    /// A mesh point 400 to 900 ahead along the car's heading, a little to either side; false when there is none.
    /// Pointing roughly along its road, it takes the road's own line as far as that runs straight: a point off to
    /// one side of a grid of short blocks gives a staircase of turns with no straight long enough to take off on.
    /// </summary>
    bool TryStraightOn(NavMesh mesh, out Vector3 point)
    {
        var rng = World.Random;
        Vector3 f = Transform.Forward;
        f.Y = 0f;
        point = default;
        if (f.LengthSquared() < 1e-4f) return false;
        f = Vector3.Normalize(f);
        Vector3 at = NavAgent.NextPosition;
        Vector3 axis = RoadAxis(mesh, at);
        if (Vector3.Dot(axis, f) < 0f) axis = -axis;
        if (Vector3.Dot(axis, f) > 0.7f)
        {
            float run = mesh.Raycast(at, at + axis * 900f, out var end, GPSHandler.RouteAreaMask) ? end.Distance : 900f;
            if (run >= 250f && mesh.SamplePosition(at + axis * (run - 20f), out var far, 20f, GPSHandler.RouteAreaMask))
            {
                point = far.Position;
                return true;
            }
        }
        Vector3 r = new(f.Z, 0f, -f.X);
        for (int i = 0; i < 8; i++)
        {
            Vector3 p = Transform.Position + f * rng.Range(400f, 900f) + r * rng.Range(-40f, 40f);
            if (!mesh.SamplePosition(p, out var hit, 60f, GPSHandler.RouteAreaMask)) continue;
            point = hit.Position;
            return true;
        }
        return false;
    }

    /// <summary>The road mesh of the map being played (each city has its own).</summary>
    static NavMesh RoadMesh => TrafficLaneManager.Instance?.ActiveNavMesh ?? World.Current.TryService<NavMesh>();

    /// <summary>
    /// A random place to head for: on the ground the mesh point nearest a random spot of the city square (drawn
    /// again while none lies within 500), in the air a random point 50 to 100 up. The ground draw is bounded:
    /// after <see cref="MaxDestinationDraws"/> misses it settles for the mesh point nearest the car itself.
    /// </summary>
    public Vector3 CalculateNewWantedDestination(bool OnGround)
    {
        var rng = World.Random;
        if (!OnGround)
        {
            float ax = rng.Range(-1000f, 1000f);
            float ay = rng.Range(50f, 100f);
            float az = rng.Range(-1000f, 1000f);
            return new Vector3(ax, ay, az);
        }
        var mesh = RoadMesh;
        if (mesh != null && mesh.HasData)
        {
            // Ready to take off: head straight on down the road, so the route has the long stretch a take-off
            // needs (across a grid of blocks the square's random points give turn after turn, and it never flies).
            if (TakeOffAllowed && ReadyToFly && !IsFlying && TryStraightOn(mesh, out var ahead)) return ahead;
            for (int i = 0; i < MaxDestinationDraws; i++)
            {
                float x = rng.Range(-1000f, 1000f);
                float z = rng.Range(-1000f, 1000f);
                if (mesh.SamplePosition(new Vector3(x, 0f, z), out var hit, 500f, GPSHandler.RouteAreaMask)) return hit.Position;
            }
            DestinationFallbacks++;
            if (DestinationFallbacks == 1) Debug.LogWarning("Suspect #" + (LevelDataSuspectID + 1) + " found no road to head for; it keeps to where it is");
            if (mesh.SamplePosition(Transform.Position, out var near, 2000f, GPSHandler.RouteAreaMask)) return near.Position;
        }
        else
        {
            DestinationFallbacks++;
            if (DestinationFallbacks == 1) Debug.LogWarning("Suspect #" + (LevelDataSuspectID + 1) + " has no navigation mesh to drive on");
        }
        // Nothing on the mesh at all: a point just ahead, so the caller still gets a non-zero place.
        return Transform.Position + Transform.Forward * 30f + new Vector3(0f, 0.01f, 0f);
    }
}
