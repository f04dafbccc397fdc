using System.Numerics;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Game.Suspects;

// The ground and flying drivers.
public sealed partial class AIController
{
    float PlaneSpeed => SelfFlightHandler?.PlaneSpeed ?? 0f;

    /// <summary>Slow: too slow for wings, or the take-off conditions have not held for 2 s.</summary>
    bool IsSlow => PlaneSpeed < 5f || TimeAtFlightSpeed < 2f;

    bool IsBoxedIn(float d) =>
        (HitForward && ForwardRay.Distance <= d) ||
        (AvoidRight && (AvoidLeft || AvoidForwardLeft)) ||
        (AvoidForwardRight && (AvoidLeft || AvoidForwardLeft));

    /// <summary>Wings in, jets off, take-off timers back to 0.</summary>
    void AbortFlightAttempt()
    {
        TimeAtFlightSpeed = 0f;
        var wings = SelfFlightHandler?.WingHandler;
        if (wings != null)
        {
            if (wings.IsWingsDeployed) wings.SetWingState(false);
            if (wings.IsJetEngineEnabled) wings.SetJetEngineState(false, null);
        }
        TimeSinceFlightAttempt = 0f;
        TimeAtFlightSpeed = 0f;
    }

    /// <summary>The ground driver (the per-frame step runs it; public for tests); false when the frame ends without applying inputs.</summary>
    public bool GroundDriver()
    {
        float dt = Time.DeltaTime;
        float F = ForwardRay.Distance;
        float Dg = Vector3.Distance(_origin, StoredWantedDestination);
        var agent = NavAgent;

        // 1. A new destination when there is none, it is reached, or the path only gets part of the way.
        if (Dg <= 25f || StoredWantedDestination == Vector3.Zero || agent.PathStatus == NavMeshPathStatus.PathPartial)
        {
            StoredWantedDestination = CalculateNewWantedDestination(true);
            agent.SetDestination(StoredWantedDestination);
            return false;
        }
        // 2. No complete path yet: keep last frame's inputs.
        if (agent.PathStatus != NavMeshPathStatus.PathComplete || !agent.HasPath) return false;

        // 3. Off-road recovery, only where nobody can see the jump.
        TrackProgress(dt);
        if (IsCarOnRoad && IsCarMoving && _progressing) TotalTimeOffRoad = 0f;
        else
        {
            TotalTimeOffRoad += dt;
            if (TotalTimeOffRoad >= 10f && _edgeFound && ((!SeenByPlayer(_origin) && !SeenByPlayer(_edgePoint)) || StuckLongInTheDistance())) RecoverToEdge();
        }

        if (IsReversing)
        {
            // 4. Backing out of a blockage.
            if (IsSlow) AbortFlightAttempt();
            _reverseTime += dt;
            if (IsBoxedIn(ReverseClearDistance)) ReverseCountdown = 1.5f;
            else ReverseCountdown -= dt;
            // Wedged with something behind the probe does not see, the reverse would never end: try forwards again.
            if (_reverseTime >= MaxReverseSeconds) ReverseCountdown = 0f;
            // Backing off a pin, the first moments ignore what is close behind: there is room for a car's length
            // of a metre or two, and without it the car stays pressed on what holds it.
            if (AvoidBackward && _reverseTime > _reverseGrace)
            {
                WantedBrake = 0f;
                ReverseCountdown = 0f;
                WantedThrottle = 0f;
                WantedHorizontal = 0f;
                IsReversing = false;
            }
            else
            {
                WantedThrottle = HitBackward ? Mathf.Clamp(-(BackwardRay.Distance / 200f), -1f, -0.4f) : -0.5f;
                // Backing off is a few metres at walking pace: with open road behind, the throttle above reached
                // 12 m/s and the car backed 30 m down the street.
                if ((SelfAIVehicleController?.Speed ?? 0f) < -MaxReverseSpeed) WantedThrottle = 0f;
                WantedBrake = 0f;
                // Backing out, swing the nose towards the route (steer the other way): backed out straight, it
                // would drive into the same corner again.
                float turn = PathTurn();
                WantedHorizontal = MathF.Abs(turn) > 0.02f ? -Mathf.Clamp(turn * 3f, -1f, 1f) : 0f;
                if (ReverseCountdown <= 0f) IsReversing = false;
            }
            if (!IsReversing) { _reverseTime = 0f; _reverseGrace = 0f; }
        }
        else
        {
            // 5. Driving forwards.
            _reverseTime = 0f;
            if (PinnedForward(dt))
            {
                // Pressing on and going nowhere (nose or flank on a wall the probes pass by): back out.
                IsReversing = true;
                ReverseCountdown = 1.5f;
                _reverseGrace = 0.75f;
                WantedThrottle = -0.5f;
                WantedBrake = 0f;
                WantedHorizontal = 0f;
                return true;
            }
            WantedThrottle = F / AvoidForwardDistance;
            if (!IsCarOnRoad)
            {
                if (IsSlow) AbortFlightAttempt();
                if (_edgeFound)
                {
                    var look = Rot.LookRotation(_edgePoint - Transform.Position);
                    WantedHorizontal = EulerAnglesBetween(Transform.Rotation, look).Y * 2f / 360f;
                    if (AvoidForward) SideStep(F);
                }
            }
            else if (AvoidForward)
            {
                if (IsSlow) AbortFlightAttempt();
                WantedBrake = F / AvoidForwardDistance * 0.5f;
                SideStep(F);
            }
            else FollowPath();
            Creep();
        }

        // 7. Ease off near the destination, but never hold a reversing car or soften a harder brake.
        if (Dg <= 75f && !IsReversing) WantedBrake = MathF.Max(WantedBrake, 0.35f);
        return true;
    }

    /// <summary>Seconds the driver has asked to go forwards without getting anywhere, and where that began.</summary>
    float _pinnedTime, _reverseGrace;
    Vector3 _pinnedFrom;
    // Where the car was a second ago, and whether it has covered ground since.
    Vector3 _progressFrom;
    float _progressClock;
    bool _progressing = true;

    /// <summary>
    /// Covering ground: at least 2 m in the last second. A car rocking against a bin or a kerb flickers above
    /// 3 m/s now and then, which alone would keep resetting the recovery timer.
    /// </summary>
    void TrackProgress(float dt)
    {
        Vector3 pos = Transform.Position;
        // Back and forth in one patch (forwards into a bench, back, forwards again) covers metres every second
        // and gets nowhere: a car that has not left a 20 m circle for 8 s counts as stuck.
        if (Vector3.Distance(pos, _anchor) > 20f) { _anchor = pos; _anchorTime = 0f; }
        else _anchorTime += dt;
        _progressClock += dt;
        if (_progressClock < 1f) return;
        _progressing = Vector3.Distance(pos, _progressFrom) >= 2f && _anchorTime < 8f;
        _progressFrom = pos;
        _progressClock = 0f;
    }

    Vector3 _anchor;
    float _anchorTime;

    /// <summary>
    /// True once the car has wanted to drive on for <see cref="PinnedSeconds"/> and got less than 1.5 m: rocking
    /// against a post or a kerb the probes pass by, its speed flickers, so it is the ground covered that counts.
    /// </summary>
    bool PinnedForward(float dt)
    {
        var kit = SelfAIVehicleController;
        Vector3 pos = Transform.Position;
        if (kit == null || PinnedSeconds <= 0f || kit.ThrottleInput < 0.2f || (_body != null && _body.IsKinematic) || Vector3.Distance(pos, _pinnedFrom) >= 1.5f)
        {
            _pinnedTime = 0f;
            _pinnedFrom = pos;
            return false;
        }
        _pinnedTime += dt;
        if (_pinnedTime < PinnedSeconds) return false;
        _pinnedTime = 0f;
        return true;
    }

    /// <summary>
    /// Standing still with something ahead, the side-step's throttle and brake can cancel out (full steering lock,
    /// no throttle, the brake half on) and the car would wait there for ever: at a crawl it creeps on instead.
    /// </summary>
    void Creep()
    {
        if (IsReversing || CreepSpeed <= 0f) return;
        float v = MathF.Abs(SelfAIVehicleController?.Speed ?? 0f);
        if (v >= CreepSpeed || (!AvoidForward && IsCarOnRoad)) return;
        WantedBrake = 0f;
        WantedThrottle = MathF.Max(WantedThrottle, 0.45f);
    }

    /// <summary>Boxed in close: brake and back out; otherwise steer away from the side that sees something.</summary>
    void SideStep(float F)
    {
        if (IsBoxedIn(BoxedInDistance))
        {
            WantedBrake = 1f;
            WantedThrottle = -1f;
            IsReversing = true;
            return;
        }
        float s = Mathf.Clamp(F / AvoidForwardDistance * 2f, 0f, 1f);
        if (AvoidRight || AvoidForwardRight)
        {
            WantedHorizontal = -s;
            WantedThrottle = 1f - s;
        }
        else if (AvoidLeft || AvoidForwardLeft)
        {
            WantedHorizontal = s;
            WantedThrottle = 1f - s;
        }
        else if (HitForward)
        {
            // Only straight ahead is blocked (a car in the lane): swerve round it, to the side the route turns to,
            // or else to the side with more room, and keep some pace.
            float turn = PathTurn();
            float side = MathF.Abs(turn) > 0.05f ? MathF.Sign(turn) : RoomRight() >= RoomLeft() ? 1f : -1f;
            WantedHorizontal = side * MathF.Max(s, 0.35f);
            WantedThrottle = MathF.Max(1f - s, 0.35f);
        }
    }

    /// <summary>How far the diagonal probes see clear (a miss is open road).</summary>
    float RoomLeft() => HitForwardLeft ? ForwardLeftRay.Distance : ProbeLength;
    float RoomRight() => HitForwardRight ? ForwardRightRay.Distance : ProbeLength;

    static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));

    /// <summary>
    /// The point <paramref name="ahead"/> metres along the route from the car, moved off the kerb. The route's
    /// corners lie on the mesh edge at the inside of each turn (the path is pulled tight round them), so a car
    /// steering for them drives with its wheels on the kerb, climbs the pavement on the way out of a corner and
    /// stops on a bin or a bench there that its probes pass over.
    /// </summary>
    public Vector3 SteerPoint(float ahead)
    {
        var path = NavAgent.Path;
        Vector3 prev = path.CornerCount > 0 ? path.GetCorner(0) : Transform.Position;
        Vector3 p = prev;
        float left = ahead;
        for (int i = 1; i < path.CornerCount; i++)
        {
            Vector3 c = path.GetCorner(i);
            float seg = Flat(prev, c);
            if (seg >= left) { p = prev + (c - prev) * (left / MathF.Max(seg, 1e-4f)); left = 0f; break; }
            left -= seg;
            prev = p = c;
        }
        return OffTheKerb(p);
    }

    /// <summary>Moves a point of the road at least <see cref="KerbClearance"/> from the mesh's edge (twice, for a narrow road).</summary>
    Vector3 OffTheKerb(Vector3 p)
    {
        var mesh = NavAgent.Mesh;
        if (KerbClearance <= 0f || mesh == null || !mesh.HasData) return p;
        for (int k = 0; k < 2; k++)
        {
            if (!mesh.FindClosestEdge(p, out var edge, NavAgent.AreaMask, KerbClearance)) break;
            Vector3 away = p - edge.Position;
            away.Y = 0f;
            float d = away.Length();
            Vector3 dir = d > 0.05f ? away / d : edge.Normal;
            p += dir * (KerbClearance - d + 0.05f);
        }
        return p;
    }

    /// <summary>How far ahead along the route the driver steers for at speed <paramref name="v"/>.</summary>
    float LookAhead(float v) => Mathf.Clamp(MathF.Abs(v) * LookAheadSeconds, MinLookAhead, MaxLookAhead);

    /// <summary>Steering towards the route ahead, -1 .. 1 (0 without a path).</summary>
    float PathTurn()
    {
        var path = NavAgent?.Path;
        if (path == null || path.CornerCount < 2) return 0f;
        return HeadingTo(SteerPoint(LookAhead(SelfAIVehicleController?.Speed ?? 0f))) / 180f;
    }

    /// <summary>Degrees the car would turn to face <paramref name="target"/> (positive to the right).</summary>
    float HeadingTo(Vector3 target)
    {
        Vector3 local = Vector3.Transform(target - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        return MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
    }

    void FollowPath()
    {
        var agent = NavAgent;
        var path = agent.Path;
        Vector3 pos = Transform.Position;
        int count = path.CornerCount;
        float v = SelfAIVehicleController?.Speed ?? 0f;
        // The distance to the next real turn of the route (the take-off wants a long straight).
        float Dc = StraightAhead(path, pos);
        float a = count < 2 ? HeadingTo(pos + agent.DesiredVelocity) : HeadingTo(SteerPoint(LookAhead(v)));
        WantedHorizontal = Mathf.Clamp(a / 180f * SteerGain, -1f, 1f);

        float agentSpeed = agent.Speed;
        WantedThrottle = agentSpeed > 0f ? agent.DesiredVelocity.Length() / agentSpeed : 0f;
        float ps = PlaneSpeed;
        // A van ready to fly with a long enough run ahead goes for it, without slowing for the corner at its end:
        // once the wings are out they carry it over. Short of that it brakes for the corner like any car.
        bool runway = TakeOffAllowed && ReadyToFly && (TimeAtFlightSpeed >= 2f || Dc >= RunwayNeeded(ps));
        bool braking = !runway && HoldSpeed(path, pos, v, a);

        // Take-off on a long clear stretch.
        if (!braking && ((Dc >= 50f && ps >= 20f) || TimeAtFlightSpeed >= 2f))
        {
            if (!TakeOffAllowed) { AbortFlightAttempt(); return; }
            var wings = SelfFlightHandler?.WingHandler;
            if (wings != null && !wings.IsJetEngineEnabled) wings.SetJetEngineState(true, SelfFlightHandler.NitroLoop);
            if ((ps >= 25f || TimeAtFlightSpeed >= 2f) && ReadyToFly)
            {
                TimeAtFlightSpeed += Time.DeltaTime;
                if (TimeAtFlightSpeed >= 2f)
                {
                    if (wings != null && !wings.IsWingsDeployed) wings.SetWingState(true);
                    WantedThrottle = 1f;
                    TimeSinceFlightAttempt += Time.DeltaTime;
                    WantedVertical = Mathf.Clamp(TimeSinceFlightAttempt * -0.25f, -1f, 1f);
                }
            }
            else TimeAtFlightSpeed = 0f;
        }
        else AbortFlightAttempt();
    }

    /// <summary>Speed a take-off is held at for 2 s before the wings go out, m/s.</summary>
    const float TakeOffSpeed = 25f;
    /// <summary>Acceleration a take-off run is planned with, m/s² (the jets are lit from 20 m/s).</summary>
    const float RunwayAcceleration = 5f;

    /// <summary>
    /// Straight road a take-off still needs from speed <paramref name="v"/>: the run up to take-off speed, the 2 s
    /// held there, and room to brake for the corner after all if the run is cut short.
    /// </summary>
    float RunwayNeeded(float v)
    {
        float up = v < TakeOffSpeed ? (TakeOffSpeed * TakeOffSpeed - v * v) / (2f * RunwayAcceleration) : 0f;
        float hold = MathF.Max(0f, 2f - TimeAtFlightSpeed) * MathF.Max(v, TakeOffSpeed);
        float top = MathF.Max(v, TakeOffSpeed), corner = TakeSpeed(90f);
        float stop = top > corner ? (top * top - corner * corner) / (2f * MathF.Max(CornerBrakeDeceleration, 1f)) : 0f;
        return up + hold + stop + CornerBrakeLead;
    }

    /// <summary>Metres of route before its next turn of 15° or more (the whole route when it runs straight).</summary>
    static float StraightAhead(NavMeshPath path, Vector3 pos)
    {
        int count = path.CornerCount;
        float s = 0f;
        Vector3 prev = pos;
        for (int i = 1; i < count; i++)
        {
            Vector3 c = path.GetCorner(i);
            s += Flat(prev, c);
            if (i + 1 >= count || TurnDegrees(prev, c, path.GetCorner(i + 1)) >= 15f) return s;
            prev = c;
        }
        return s;
    }

    /// <summary>How sharply the route turns at <paramref name="corner"/>, degrees (0 straight on, 180 back).</summary>
    static float TurnDegrees(Vector3 before, Vector3 corner, Vector3 after)
    {
        Vector3 a = corner - before, b = after - corner;
        a.Y = 0f; b.Y = 0f;
        if (a.LengthSquared() < 0.01f || b.LengthSquared() < 0.01f) return 0f;
        float cos = Mathf.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f);
        return MathF.Acos(cos) * Mathf.Rad2Deg;
    }

    /// <summary>The speed to take a turn of <paramref name="angle"/> degrees at: a right angle at <see cref="CornerSpeed"/>, a gentle bend up to three times that, a U-turn at half of it.</summary>
    float TakeSpeed(float angle) =>
        CornerSpeed * Mathf.Lerp(3f, 1f, Mathf.Clamp01((angle - 15f) / 75f)) * (angle > 90f ? Mathf.Lerp(1f, 0.5f, (angle - 90f) / 90f) : 1f);

    /// <summary>
    /// The speed the driver wants now: no faster than it can still brake down from to each corner's own speed in
    /// the next 150 m of route, and no faster than a corner's speed while it is still swinging round one (the
    /// nose well off the route ahead).
    /// </summary>
    public float WantedSpeed(NavMeshPath path, Vector3 pos, float headingError)
    {
        float want = float.MaxValue;
        if (CornerSpeed <= 0f) return want;
        int count = path.CornerCount;
        float s = 0f;
        Vector3 prev = pos;
        // The first turn is measured from the way the car points: from its position a corner close by on the
        // inside kerb looks like a gentle bend.
        Vector3 fwd = Transform.Forward;
        for (int i = 1; i + 1 < count && s < 150f; i++)
        {
            Vector3 c = path.GetCorner(i);
            s += Flat(prev, c);
            float angle = TurnDegrees(i == 1 ? c - fwd : prev, c, path.GetCorner(i + 1));
            if (angle >= 15f)
            {
                float take = TakeSpeed(angle);
                want = MathF.Min(want, MathF.Sqrt(take * take + 2f * CornerBrakeDeceleration * MathF.Max(0f, s - CornerBrakeLead)));
            }
            prev = c;
        }
        // Still swinging round (the nose well off the line ahead): a corner's speed, slower still for a U-turn.
        float off = MathF.Abs(headingError);
        if (off > 20f) want = MathF.Min(want, TakeSpeed(MathF.Min(180f, off + 45f)));
        return want;
    }

    /// <summary>
    /// Speed control in place of the first form's formulas (those asked for full throttle and full brake at once
    /// in every turn, and the car slid wide into the corner buildings): over the wanted speed the throttle is off
    /// and the brake on in proportion; under it, throttle. At full lock and speed it never floors it, or the tail steps out.
    /// True while braking.
    /// </summary>
    bool HoldSpeed(NavMeshPath path, Vector3 pos, float v, float headingError)
    {
        float want = WantedSpeed(path, pos, headingError);
        if (want == float.MaxValue) return false;
        float over = v - want;
        if (over > 0.5f)
        {
            WantedThrottle = 0f;
            WantedBrake = MathF.Max(WantedBrake, Mathf.Clamp(over / 3f, 0.3f, 1f));
            return true;
        }
        WantedThrottle = MathF.Min(WantedThrottle, Mathf.Clamp(-over / 4f, 0.15f, 1f));
        if (MathF.Abs(WantedHorizontal) >= 1f && v > HandbrakeMinSpeed) WantedThrottle = MathF.Min(WantedThrottle, 0.25f);
        return false;
    }

    /// <summary>Strictly inside the main camera's view and in front of it.</summary>
    public static bool InView(Vector3 p)
    {
        var cam = CameraManager.Instance?.MainCamera;
        if (cam == null) return false;
        Vector3 v = cam.WorldToViewportPoint(p);
        return v.X > 0f && v.X < 1f && v.Y > 0f && v.Y < 1f && v.Z > 0f;
    }

    /// <summary>
    /// Wedged on a bench or a bin for twice the recovery time in plain view, a car would wait there for good while
    /// the player looks on from afar: beyond <see cref="StuckRecoveryViewDistance"/> the short hop back onto the
    /// road is the lesser evil.
    /// </summary>
    bool StuckLongInTheDistance()
    {
        if (TotalTimeOffRoad < 20f) return false;
        var cam = CameraManager.Instance?.MainCamera;
        return cam == null || Vector3.Distance(cam.Transform.Position, _origin) > StuckRecoveryViewDistance;
    }

    /// <summary>In view and near enough to make out: a car a few pixels tall in the distance is not seen jumping.</summary>
    bool SeenByPlayer(Vector3 p)
    {
        if (!InView(p)) return false;
        var cam = CameraManager.Instance?.MainCamera;
        return cam == null || Vector3.Distance(cam.Transform.Position, p) <= RecoveryUnseenDistance;
    }

    /// <summary>
    /// Puts the car 2 up over the nearest mesh edge, level, at rest. It faces along its route when it has one, a
    /// little way in from the edge: facing the wall it was stuck against, it would only drive into it again.
    /// </summary>
    void RecoverToEdge()
    {
        float yaw = Transform.EulerAngles.Y;
        Vector3 edge = _edgePoint;
        // Far off the road the agent was left behind: it starts again from the road the car is put back on.
        if (_edgeFarOff) NavAgent.Warp(edge);
        var at = edge + new Vector3(0f, 2f, 0f);
        var path = NavAgent?.Path;
        if (path != null && path.CornerCount >= 2)
        {
            Vector3 to = path.GetCorner(path.CornerCount > 2 ? 2 : 1) - edge;
            to.Y = 0f;
            if (to.LengthSquared() > 1f)
            {
                to = Vector3.Normalize(to);
                yaw = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
                at += to * 2.5f;
            }
        }
        var rot = Rot.Euler(0f, yaw, 0f);
        var body = SelfFlightHandler?.SelfRigidbody ?? _body;
        if (body != null)
        {
            body.Position = at;
            body.Rotation = rot;
        }
        Transform.SetPositionAndRotation(at, rot);
        TotalTimeOffRoad = 0f;
        _anchor = at;
        _anchorTime = 0f;
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        Recoveries++;
    }

    /// <summary>The flying driver: full throttle towards a random point in the sky, steering away from what the probes see.</summary>
    public void FlyingDriver()
    {
        WantedThrottle = 1f;
        WantedHorizontal = 0f;
        WantedVertical = 0f;
        WantedBrake = 0f;
        Vector3 pos = Transform.Position;
        FlightTime += Time.DeltaTime;
        // At rest with the wings out: wedged against a tower it flew into, or fallen on its side at its foot. That is
        // no flight; the ground driver (and its recovery, out of sight) takes over.
        bool placedByHand = _body == null || _body.IsKinematic;
        _stalledFor = !placedByHand && _body.Velocity.Length() < 3f ? _stalledFor + Time.DeltaTime : 0f;
        if (_stalledFor >= StalledFlightSeconds)
        {
            _stalledFor = 0f;
            IsLanding = false;
            AbortFlightAttempt();
            OnStopFlying();
            WantedThrottle = 0f;
            return;
        }
        if (!IsLanding && FlightTime >= _flightLength) BeginLanding();
        // Coming in to land along a road: its own steering (see the landing part).
        if (IsLanding && LandingDriver(pos)) return;
        if (!IsLanding && (WantedDestination == Vector3.Zero || Vector3.Distance(pos, WantedDestination) <= 200f))
            WantedDestination = CalculateNewWantedDestination(false);
        SteerFor(WantedDestination, pos);
        AvoidInFlight();
        if (IsLanding) WantedThrottle = 0.6f;
    }

    /// <summary>Yaw and pitch demands that turn the nose towards <paramref name="aim"/>.</summary>
    void SteerFor(Vector3 aim, Vector3 pos)
    {
        Vector3 want = Rot.ToEuler(Rot.LookRotation(aim - pos));
        Vector3 have = Transform.EulerAngles;
        float pitchError = GetFixedDegrees(GetFixedDegrees(want.X) - GetFixedDegrees(have.X));
        float yawError = GetFixedDegrees(GetFixedDegrees(want.Y) - GetFixedDegrees(have.Y));
        WantedVertical = pitchError != 0f ? Mathf.Clamp(pitchError / 180f * 3f, -1f, 1f) : 0f;
        if (!BankedTurns)
        {
            WantedHorizontal = yawError != 0f ? Mathf.Clamp(yawError / 180f * 3f, -1f, 1f) : 0f;
            return;
        }
        // The stick rolls the car and the bank turns it. Held over, it rolls on and on, tumbles and loses height
        // (the suspects circled and sank): bank to an angle that suits the turn, hold it, and pull through.
        float roll = GetFixedDegrees(have.Z);
        float bank = -Mathf.Clamp(yawError * 1.5f, -MaxBank, MaxBank);
        float x = Mathf.Clamp((roll - bank) / 20f, -1f, 1f);
        WantedHorizontal = MathF.Abs(x) < 0.02f ? 0f : x;
        float pull = Mathf.Clamp(MathF.Abs(yawError) / 60f, 0f, 1f) * MathF.Min(1f, MathF.Abs(roll) / MaxBank) * 0.6f;
        WantedVertical = Mathf.Clamp(WantedVertical - pull, -1f, 1f);
    }

    /// <summary>Seconds a flying car may stand still before it counts as down (stuck, not flying).</summary>
    public float StalledFlightSeconds = 4f;
    float _stalledFor;

    /// <summary>Flying, turn by banking to at most <see cref="MaxBank"/> degrees and pulling (false: full stick, as the first form had it).</summary>
    public bool BankedTurns = true;
    public float MaxBank = 55f;

    /// <summary>
    /// Away from what the side, forward and down probes see (cruising; not on a landing's checked glide). Heading for
    /// a landing, the sides count only when a wall is close: among towers something is always within the side
    /// probes' flying range, and the car would be turned away from every approach.
    /// </summary>
    void AvoidInFlight(float sideRange = float.MaxValue)
    {
        bool right = AvoidRight && RightRay.Distance <= sideRange, left = AvoidLeft && LeftRay.Distance <= sideRange;
        AvoidSides(right, left);
        AvoidAheadAndBelow(left, right);
    }

    void AvoidSides(bool AvoidRight, bool AvoidLeft)
    {
        if (WantedHorizontal > 0f && AvoidRight)
        {
            float t = RightRay.Distance / AvoidRightDistance;
            WantedHorizontal = AvoidLeft ? 0f : Mathf.Lerp(0f, -1f, t);
            WantedVertical = Mathf.Lerp(0f, -1f, t);
        }
        else if (WantedHorizontal < 0f && AvoidLeft)
        {
            float t = LeftRay.Distance / AvoidLeftDistance;
            WantedHorizontal = AvoidRight ? 0f : Mathf.Lerp(0f, 1f, t);
            WantedVertical = Mathf.Lerp(0f, -1f, t);
        }
    }

    void AvoidAheadAndBelow(bool AvoidLeft, bool AvoidRight)
    {
        if (AvoidForward)
        {
            float t = ForwardRay.Distance / ForwardRangeInFlight;
            WantedVertical = MathF.Min(WantedVertical, Mathf.Lerp(0f, -1f, t));
            WantedHorizontal = !AvoidLeft ? Mathf.Lerp(0f, -1f, t) : AvoidRight ? 0f : Mathf.Lerp(0f, 1f, t);
        }
        if (AvoidDown)
            WantedVertical = MathF.Min(WantedVertical, Mathf.Lerp(0f, -1f, DownRay.Distance / AvoidDownDistance));
    }

    /// <summary>Wings in and jets off just above the road: the car drops the last metres onto its wheels.</summary>
    void TouchDown()
    {
        var wings = SelfFlightHandler?.WingHandler;
        AbortFlightAttempt();
        StoredWantedDestination = Vector3.Zero;
        // The ground driver keeps the last inputs until its new route is planned: leave it rolling straight on, not
        // with the glide's idle jets (full reverse to the wheels) or its steering.
        WantedThrottle = 0.2f;
        WantedHorizontal = 0f;
        WantedVertical = 0f;
        WantedBrake = 0f;
        // Without a wing handler (a bare test car) nothing else would end the flight.
        if (wings == null) OnStopFlying();
    }
}
