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
        if (IsCarOnRoad && IsCarMoving) TotalTimeOffRoad = 0f;
        else
        {
            TotalTimeOffRoad += dt;
            if (TotalTimeOffRoad >= 10f && _edgeFound && !InView(_origin) && !InView(_edgePoint)) RecoverToEdge();
        }

        if (IsReversing)
        {
            // 4. Backing out of a blockage.
            if (IsSlow) AbortFlightAttempt();
            if (IsBoxedIn(50f)) ReverseCountdown = 1.5f;
            else ReverseCountdown -= dt;
            if (AvoidBackward)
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
                WantedBrake = 0f;
                WantedHorizontal = 0f;
                if (ReverseCountdown <= 0f) IsReversing = false;
            }
        }
        else
        {
            // 5. Driving forwards.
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
        }

        // 7. Ease off near the destination.
        if (Dg <= 75f) WantedBrake = 0.35f;
        return true;
    }

    /// <summary>Boxed in close: brake and back out; otherwise steer away from the side that sees something.</summary>
    void SideStep(float F)
    {
        if (IsBoxedIn(20f))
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
    }

    void FollowPath()
    {
        var agent = NavAgent;
        var path = agent.Path;
        Vector3 pos = Transform.Position;
        int count = path.CornerCount;
        int n = 0;
        float Dc = 0f;
        Vector3 target = pos;
        for (int i = 0; i < count && i < 5; i++)
        {
            target = path.GetCorner(i);
            Dc = Vector3.Distance(pos, target);
            n++;
            if (Dc > 5f) break;
        }
        Vector3 dir = n < 2 ? agent.DesiredVelocity : target - pos;
        Vector3 local = Vector3.Transform(dir, Quaternion.Inverse(Transform.Rotation));
        float a = MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
        WantedHorizontal = a / 180f;

        float agentSpeed = agent.Speed;
        WantedThrottle = agentSpeed > 0f ? agent.DesiredVelocity.Length() / agentSpeed : 0f;
        float ps = PlaneSpeed;
        if (Dc < ps * 4f) WantedThrottle /= MathF.Abs(ps / 12.5f) + MathF.Abs(WantedHorizontal) / 10f;
        if (MathF.Abs(WantedHorizontal) >= 0.4f && ps >= 10f) WantedBrake = MathF.Abs(ps / 8.5f) + MathF.Abs(WantedHorizontal) / 10f;

        // Take-off on a long clear stretch.
        if ((Dc >= 50f && ps >= 20f) || TimeAtFlightSpeed >= 2f)
        {
            if (!TakeOffAllowed) { AbortFlightAttempt(); return; }
            var wings = SelfFlightHandler?.WingHandler;
            if (wings != null && !wings.IsJetEngineEnabled) wings.SetJetEngineState(true, SelfFlightHandler.NitroLoop);
            if ((ps >= 25f || TimeAtFlightSpeed >= 2f) && CanTakeOff)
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

    /// <summary>Strictly inside the main camera's view and in front of it.</summary>
    public static bool InView(Vector3 p)
    {
        var cam = CameraManager.Instance?.MainCamera;
        if (cam == null) return false;
        Vector3 v = cam.WorldToViewportPoint(p);
        return v.X > 0f && v.X < 1f && v.Y > 0f && v.Y < 1f && v.Z > 0f;
    }

    /// <summary>Puts the car 2 up over the nearest mesh edge, level, at rest.</summary>
    void RecoverToEdge()
    {
        float yaw = Transform.EulerAngles.Y;
        var at = _edgePoint + new Vector3(0f, 2f, 0f);
        var rot = Rot.Euler(0f, yaw, 0f);
        var body = SelfFlightHandler?.SelfRigidbody ?? _body;
        if (body != null)
        {
            body.Position = at;
            body.Rotation = rot;
        }
        Transform.SetPositionAndRotation(at, rot);
        TotalTimeOffRoad = 0f;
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
        if (WantedDestination == Vector3.Zero || Vector3.Distance(pos, WantedDestination) <= 200f)
            WantedDestination = CalculateNewWantedDestination(false);

        Vector3 want = Rot.ToEuler(Rot.LookRotation(WantedDestination - pos));
        Vector3 have = Transform.EulerAngles;
        float pitchError = GetFixedDegrees(GetFixedDegrees(want.X) - GetFixedDegrees(have.X));
        float yawError = GetFixedDegrees(GetFixedDegrees(want.Y) - GetFixedDegrees(have.Y));
        if (yawError != 0f) WantedHorizontal = Mathf.Clamp(yawError / 180f * 3f, -1f, 1f);
        if (pitchError != 0f) WantedVertical = Mathf.Clamp(pitchError / 180f * 3f, -1f, 1f);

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

        if (AvoidForward)
        {
            float t = ForwardRay.Distance / AvoidForwardDistance;
            WantedVertical = MathF.Min(WantedVertical, Mathf.Lerp(0f, -1f, t));
            WantedHorizontal = !AvoidLeft ? Mathf.Lerp(0f, -1f, t) : AvoidRight ? 0f : Mathf.Lerp(0f, 1f, t);
        }
        if (AvoidDown)
            WantedVertical = MathF.Min(WantedVertical, Mathf.Lerp(0f, -1f, DownRay.Distance / AvoidDownDistance));
    }
}
