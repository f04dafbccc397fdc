using System.Numerics;

namespace SkyPatrol.Engine.Vehicles;

using SkyPatrol.Engine.Physics;
using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>Which wheels the engine drives.</summary>
public enum VehicleDriveType { RearWheels, FrontWheels, AllWheels }

/// <summary>
/// Ground driving for a car: a <see cref="Rigidbody"/> on the root and four <see cref="WheelCollider"/>s below it
/// (front left, front right, rear left, rear right). Drivers (the player's input, an AI) set the four inputs, which
/// stay as set until changed; each fixed step the controller turns them into wheel torques and steering, and adds
/// anti-roll, downforce and a little help in the air so the car lands on its wheels.
/// One throttle axis does everything: below zero it brakes while the car still rolls forwards, then reverses.
/// </summary>
public sealed class VehicleController : Component
{
    /// <summary>Under this forward speed (m/s) a negative throttle reverses instead of braking.</summary>
    public const float ReverseEngageSpeed = 1.0f;

    readonly WheelCollider[] _wheels = new WheelCollider[4];
    readonly Transform[] _wheelVisuals = new Transform[4];
    readonly bool[] _wheelVisualMirrored = new bool[4];
    WheelFrictionCurve _rearSideBase;
    bool _rearSideBaseTaken;
    bool _wheelsResolved;
    Rigidbody _rb;

    float _throttle, _brake, _handbrake, _steer;
    float _steerAngle;
    float _speed;
    int _grounded;
    bool _reversing;
    float _rpm;
    int _gear = 1;
    float _maxSlip;

    // ---------------- inputs ----------------

    /// <summary>-1..1. Forward drive above zero; below zero it brakes while rolling forwards, then reverses.</summary>
    public float ThrottleInput { get => _throttle; set => _throttle = Clean(value, -1f, 1f); }
    /// <summary>0..1: the foot brake, on all four wheels.</summary>
    public float BrakeInput { get => _brake; set => _brake = Clean(value, 0f, 1f); }
    /// <summary>0..1: locks the rear wheels and loosens their side grip, for handbrake turns and drifts.</summary>
    public float HandbrakeInput { get => _handbrake; set => _handbrake = Clean(value, 0f, 1f); }
    /// <summary>-1..1, positive to the right.</summary>
    public float SteerInput { get => _steer; set => _steer = Clean(value, -1f, 1f); }

    /// <summary>When false the controller adds no drive, brake, steering or helper forces (the flight model flies).</summary>
    public bool ControllerEnabled { get; set; } = true;

    // ---------------- tunables ----------------

    /// <summary>Top speed forwards in m/s; the engine gives nothing beyond it.</summary>
    public float MaxSpeed { get; set; } = 50f;
    /// <summary>Top speed in reverse, m/s.</summary>
    public float MaxReverseSpeed { get; set; } = 14f;
    /// <summary>Engine torque in N·m at the driven wheels (all of them together) at low speed.</summary>
    public float MotorTorque { get; set; } = 4200f;
    /// <summary>Share of <see cref="MotorTorque"/> in reverse.</summary>
    public float ReverseTorqueFactor { get; set; } = 0.6f;
    /// <summary>Share of the top speed from which the engine's torque starts to fade (to nothing at the top speed).</summary>
    public float TorqueFadeStart { get; set; } = 0.6f;
    /// <summary>Brake torque in N·m per wheel at full brake.</summary>
    public float BrakeTorque { get; set; } = 2600f;
    /// <summary>Share of the brake torque on the front wheels (the rest on the rear).</summary>
    public float FrontBrakeBias { get; set; } = 0.6f;
    /// <summary>Handbrake torque in N·m per rear wheel.</summary>
    public float HandbrakeTorque { get; set; } = 1100f;
    /// <summary>Side grip of the rear tyres with the handbrake fully on, as a share of their normal grip.</summary>
    public float HandbrakeSideGrip { get; set; } = 0.55f;
    /// <summary>Turn rate (rad/s) a handbrake slide is held to, so a drift swings the tail out without spinning the car.</summary>
    public float DriftMaxYawRate { get; set; } = 1.5f;
    /// <summary>
    /// Stability assist: yaw rate (rad/s) the body may turn beyond what the front wheels' angle asks before it is
    /// reined in, so braking or lifting off mid-corner does not spin the car. Off with the handbrake (drifts stay
    /// possible) and at 0.
    /// </summary>
    public float StabilityYawMargin { get; set; } = 0.35f;
    /// <summary>Body slip angle (degrees between the nose and the course) beyond which the assist stops the car turning further away from its course.</summary>
    public float StabilitySlipAngle { get; set; } = 6f;
    /// <summary>How fast the assist takes out the excess yaw, per second.</summary>
    public float StabilityRate { get; set; } = 6f;
    /// <summary>Engine braking when coasting, N·m per driven wheel.</summary>
    public float EngineBraking { get; set; } = 120f;
    public VehicleDriveType DriveType { get; set; } = VehicleDriveType.AllWheels;
    /// <summary>Share of the drive on the rear axle with all-wheel drive.</summary>
    public float RearDriveShare { get; set; } = 0.6f;

    /// <summary>Steering lock at low speed, degrees.</summary>
    public float MaxSteerAngle { get; set; } = 34f;
    /// <summary>Steering lock at and above <see cref="HighSpeedSteerSpeed"/>, degrees (speed-sensitive steering).</summary>
    public float HighSpeedSteerAngle { get; set; } = 9f;
    public float HighSpeedSteerSpeed { get; set; } = 35f;
    /// <summary>How fast the front wheels turn, degrees per second.</summary>
    public float SteerSpeed { get; set; } = 160f;

    /// <summary>Anti-roll bar stiffness per axle, N per unit of compression difference.</summary>
    public float AntiRoll { get; set; } = 9000f;
    /// <summary>Downforce in N per (m/s)² while on the ground.</summary>
    public float Downforce { get; set; } = 1.2f;
    /// <summary>Air drag in N per (m/s)².</summary>
    public float AirDrag { get; set; } = 0.3f;
    /// <summary>Damping of tumbling in the air (per second), so jumps land wheels first.</summary>
    public float AirStabilization { get; set; } = 1.5f;

    public float IdleRpm { get; set; } = 900f;
    public float RedlineRpm { get; set; } = 6800f;
    public int GearCount { get; set; } = 5;

    // ---------------- read-outs ----------------

    /// <summary>Speed along the car's forward axis, m/s (negative when reversing).</summary>
    public float Speed => _speed;
    public float AbsoluteSpeed => MathF.Abs(_speed);
    public int GroundedWheelCount => _grounded;
    public bool IsGrounded => _grounded > 0;
    public float EngineRpm => _rpm;
    /// <summary>1.. forward gears, -1 reverse.</summary>
    public int CurrentGear => _gear;
    public bool IsReversing => _reversing;
    /// <summary>Steering angle of the front wheels this step, degrees.</summary>
    public float CurrentSteerAngle => _steerAngle;
    /// <summary>Fastest tyre slide this step in m/s (sideways or wheel spin / lock), for sounds and smoke.</summary>
    public float MaxSlip => _maxSlip;
    public Rigidbody Rigidbody => _rb ??= GetComponent<Rigidbody>();

    /// <summary>Seconds a car must press on at a standstill before it counts as pinned against something.</summary>
    public float PinnedDelay { get; set; } = 0.4f;
    /// <summary>Turn rate (rad/s at full lock) with which steering swings a pinned car off what holds it.</summary>
    public float PinnedTurnRate { get; set; } = 1.2f;
    /// <summary>
    /// Least share of <see cref="PinnedTurnRate"/> any steering swings a pinned car with: a touch of a stick away
    /// from the wall must free it too, not only full lock (at a third of the rate the swing never got far enough).
    /// </summary>
    public float PinnedMinSteer { get; set; } = 0.7f;
    /// <summary>How far (degrees) a pinned car is swung round before it drives on by itself.</summary>
    public float PinnedTurnAngle { get; set; } = 45f;
    /// <summary>Longest (seconds) the assist swings a pinned car before it hands the car back to the driver.</summary>
    public float PinnedAssistSeconds { get; set; } = 2.5f;
    /// <summary>Pressing on against a wall or a car and going nowhere: steering turns the car off it.</summary>
    public bool IsPinned => _pinnedTime >= PinnedDelay;
    float _pinnedTime, _pinnedTurned, _unpinRest, _assistTime;
    bool _swinging;

    /// <summary>
    /// Something other than an obstacle holds the car still (a race's 3-2-1): a throttle held meanwhile is the
    /// driver waiting to go, not a car pinned against a wall.
    /// </summary>
    public void ForgetPinned()
    {
        _pinnedTime = 0f;
        _pinnedTurned = 0f;
        _assistTime = 0f;
    }
    /// <summary>Front left, front right, rear left, rear right.</summary>
    public ReadOnlySpan<WheelCollider> Wheels { get { ResolveWheels(); return _wheels; } }
    public WheelCollider GetWheel(int index) { ResolveWheels(); return _wheels[index]; }

    /// <summary>Sets the wheels in the order front left, front right, rear left, rear right.</summary>
    public void SetWheels(WheelCollider frontLeft, WheelCollider frontRight, WheelCollider rearLeft, WheelCollider rearRight)
    {
        _wheels[0] = frontLeft; _wheels[1] = frontRight; _wheels[2] = rearLeft; _wheels[3] = rearRight;
        _wheelsResolved = frontLeft != null && frontRight != null && rearLeft != null && rearRight != null;
        _rearSideBaseTaken = false;
    }

    /// <summary>The mesh shown for a wheel (same order); it is posed from the wheel every frame.
    /// Mirrored visuals (the right side) are turned half round so their hub faces outwards.</summary>
    public void SetWheelVisual(int index, Transform visual, bool mirrored = false)
    {
        if ((uint)index >= 4u) { Debug.LogWarning("Wheel visual index " + index + " is out of range 0..3"); return; }
        _wheelVisuals[index] = visual;
        _wheelVisualMirrored[index] = mirrored;
    }

    /// <summary>Clears the inputs and the steering (a car being reset or parked).</summary>
    public void ResetInputs()
    {
        _throttle = _brake = _handbrake = _steer = 0f;
        _steerAngle = 0f;
        _reversing = false;
        for (int i = 0; i < 4; i++)
        {
            var w = _wheels[i];
            if (w == null) continue;
            w.MotorTorque = 0f; w.BrakeTorque = 0f; w.SteerAngle = 0f;
        }
        RestoreRearGrip();
    }

    // ---------------- lifecycle ----------------

    protected internal override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        if (_rb == null) Debug.LogWarning("VehicleController on " + Name + " has no Rigidbody on its object");
    }

    protected internal override void Start() => ResolveWheels();

    protected internal override void OnDisable()
    {
        // A disabled controller leaves nothing pushing.
        for (int i = 0; i < 4; i++)
        {
            var w = _wheels[i];
            if (w == null || w.IsDestroyed) continue;
            w.MotorTorque = 0f; w.BrakeTorque = 0f;
        }
    }

    void ResolveWheels()
    {
        if (_wheelsResolved) return;
        _wheelsResolved = true;
        var found = GetComponentsInChildren<WheelCollider>(true);
        if (found.Length < 4)
        {
            Debug.LogWarning("VehicleController on " + Name + " needs four WheelColliders, found " + found.Length);
            for (int i = 0; i < 4; i++) _wheels[i] = i < found.Length ? found[i] : null;
            return;
        }
        // Sort by position in the car's frame: front (z > 0) first, left (x < 0) first.
        var root = Transform;
        for (int i = 0; i < 4; i++) _wheels[i] = null;
        foreach (var w in found)
        {
            Vector3 p = root.InverseTransformPoint(w.Transform.Position);
            int slot = (p.Z >= 0f ? 0 : 2) + (p.X < 0f ? 0 : 1);
            if (_wheels[slot] == null) _wheels[slot] = w;
        }
        for (int i = 0; i < 4; i++)
            if (_wheels[i] == null) { Debug.LogWarning("VehicleController on " + Name + ": wheels are not one at each corner"); break; }
    }

    protected internal override void FixedUpdate()
    {
        ResolveWheels();
        var rb = Rigidbody;
        if (rb == null || rb.IsKinematic) { Measure(rb, World.Clock.FixedDeltaTime); return; }
        float dt = World.Clock.FixedDeltaTime;
        Measure(rb, dt);

        if (!ControllerEnabled)
        {
            for (int i = 0; i < 4; i++)
            {
                var w = _wheels[i];
                if (w == null) continue;
                w.MotorTorque = 0f; w.BrakeTorque = 0f;
            }
            _steerAngle = Mathf.MoveTowards(_steerAngle, 0f, SteerSpeed * dt);
            ApplySteer();
            RestoreRearGrip();
            UpdateRpm(dt, false);
            return;
        }

        Drive(dt);
        Steer(dt);
        Unpin(rb, dt);
        Handbrake();
        HoldDrift(rb, dt);
        HoldLine(rb, dt);
        ApplyAntiRoll(rb);
        ApplyAero(rb, dt);
        UpdateRpm(dt, true);
    }

    protected internal override void LateUpdate()
    {
        for (int i = 0; i < 4; i++)
        {
            var v = _wheelVisuals[i];
            var w = _wheels[i];
            if (v == null || w == null) continue;
            w.GetWorldPose(out Vector3 pos, out Quaternion rot);
            if (_wheelVisualMirrored[i]) rot *= Flip;
            v.SetPositionAndRotation(pos, rot);
        }
    }

    static readonly Quaternion Flip = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    // ---------------- the step ----------------

    void Measure(Rigidbody rb, float dt)
    {
        _grounded = 0;
        _maxSlip = 0f;
        for (int i = 0; i < 4; i++)
        {
            var w = _wheels[i];
            if (w == null || !w.IsGrounded) continue;
            _grounded++;
            if (rb != null && w.GetGroundHit(out WheelHit hit))
            {
                // Slip as a speed: the tyre sliding sideways, or spinning / locked against the road.
                Vector3 pv = rb.GetPointVelocity(hit.Point);
                float side = MathF.Abs(Vector3.Dot(pv, hit.SidewaysDir));
                float along = Vector3.Dot(pv, hit.ForwardDir);
                float fwd = MathF.Abs(hit.ForwardSlip) * MathF.Max(MathF.Abs(along), 1f);
                float s = MathF.Max(side, fwd);
                if (s > _maxSlip) _maxSlip = s;
            }
        }
        if (rb == null) { _speed = 0f; return; }
        _speed = Vector3.Dot(rb.Velocity, Transform.Forward);
    }

    void Drive(float dt)
    {
        float t = _throttle;
        float v = _speed;
        float drive = 0f, brake = _brake;

        // Reversing engages from a near stop and holds while the throttle stays negative.
        if (t < -0.01f)
        {
            if (!_reversing && v < ReverseEngageSpeed) _reversing = true;
        }
        else if (t > 0.01f || v > ReverseEngageSpeed) _reversing = false;

        if (t > 0.01f)
        {
            if (v < -ReverseEngageSpeed) brake = MathF.Max(brake, t);         // rolling backwards: brake first
            else drive = t * TorqueFactor(v / MathF.Max(MaxSpeed, 1f));
        }
        else if (t < -0.01f)
        {
            if (_reversing)
            {
                float rv = -v / MathF.Max(MaxReverseSpeed, 0.5f);
                drive = t * ReverseTorqueFactor * TorqueFactor(rv);
            }
            else brake = MathF.Max(brake, -t);
        }

        float total = drive * MotorTorque;
        float frontShare = DriveType switch
        {
            VehicleDriveType.FrontWheels => 1f,
            VehicleDriveType.RearWheels => 0f,
            _ => 1f - Mathf.Clamp01(RearDriveShare),
        };
        float front = total * frontShare * 0.5f, rear = total * (1f - frontShare) * 0.5f;

        // Coasting: a little engine braking on the driven wheels.
        float coast = MathF.Abs(t) <= 0.01f && brake <= 0f && MathF.Abs(v) > 0.5f ? EngineBraking : 0f;
        float fb = BrakeTorque * brake * FrontBrakeBias * 2f * 0.5f;
        float rbk = BrakeTorque * brake * (1f - FrontBrakeBias) * 2f * 0.5f;
        // Handbrake is added in Handbrake().
        SetWheel(0, front, fb + (frontShare > 0f ? coast : 0f));
        SetWheel(1, front, fb + (frontShare > 0f ? coast : 0f));
        SetWheel(2, rear, rbk + (frontShare < 1f ? coast : 0f));
        SetWheel(3, rear, rbk + (frontShare < 1f ? coast : 0f));
    }

    void SetWheel(int i, float motor, float brake)
    {
        var w = _wheels[i];
        if (w == null) return;
        w.MotorTorque = motor;
        w.BrakeTorque = brake;
    }

    /// <summary>Share of the engine's torque at a normalised speed: full up to the fade point, nothing at the top.</summary>
    float TorqueFactor(float x)
    {
        if (x >= 1f) return 0f;
        if (x <= 0f) return 1f;
        float fade = Mathf.Clamp(TorqueFadeStart, 0f, 0.99f);
        if (x <= fade) return 1f;
        float u = (x - fade) / (1f - fade);
        return 1f - u * u * (3f - 2f * u) * 0.9f - 0.1f * u;   // soft shoulder, exactly 0 at the top speed
    }

    void Steer(float dt)
    {
        float k = Mathf.Clamp01(AbsoluteSpeed / MathF.Max(HighSpeedSteerSpeed, 1f));
        float lockAngle = Mathf.Lerp(MaxSteerAngle, HighSpeedSteerAngle, k * (2f - k));
        float target = _steer * lockAngle;
        // Return to centre faster than turning in, so the car settles.
        float rate = SteerSpeed * (MathF.Abs(target) < MathF.Abs(_steerAngle) ? 1.5f : 1f);
        _steerAngle = Mathf.MoveTowards(_steerAngle, target, rate * dt);
        ApplySteer();
    }

    void ApplySteer()
    {
        float a = _steerAngle;
        var fl = _wheels[0];
        var fr = _wheels[1];
        if (fl == null || fr == null) return;
        // A touch of Ackermann: the inner wheel turns a little more.
        float inner = a * 1.08f, outer = a * 0.94f;
        if (a >= 0f) { fl.SteerAngle = outer; fr.SteerAngle = inner; }
        else { fl.SteerAngle = inner; fr.SteerAngle = outer; }
    }

    void Handbrake()
    {
        var rl = _wheels[2];
        var rr = _wheels[3];
        if (rl == null || rr == null) return;
        if (!_rearSideBaseTaken) { _rearSideBase = rl.SidewaysFriction; _rearSideBaseTaken = true; }
        float h = _handbrake;
        if (h > 0f)
        {
            rl.BrakeTorque += HandbrakeTorque * h;
            rr.BrakeTorque += HandbrakeTorque * h;
            // The rear axle's drive is cut while the handbrake holds it.
            rl.MotorTorque *= 1f - h; rr.MotorTorque *= 1f - h;
        }
        var c = _rearSideBase;
        // A pinned car being swung off a wall slides its tail round as under the handbrake: with full rear grip the
        // tyres held the turn to a quarter of what was asked.
        c.Stiffness = _rearSideBase.Stiffness * Mathf.Lerp(1f, HandbrakeSideGrip, _swinging ? 1f : h);
        rl.SidewaysFriction = c;
        rr.SidewaysFriction = c;
    }

    /// <summary>
    /// A car pressed nose (or tail) on against a wall or another car cannot steer off it by its tyres alone:
    /// the driven wheels spin and the other axle holds the heading, for as long as the player keeps the
    /// throttle down. Once it has pushed at a standstill for a moment, steering turns it off the obstacle the
    /// way its wheels point and eases it back, then it drives on.
    /// </summary>
    void Unpin(Rigidbody rb, float dt)
    {
        Vector3 fwd = Transform.Forward, up = Transform.Up;
        Vector3 v = rb.Velocity;
        float flat = (v - up * Vector3.Dot(v, up)).Length();
        float dir = MathF.Sign(_throttle);
        // On open ground full throttle takes any car past 2 m/s in half a second: pressing on and going nowhere
        // means something is in the way. Pinned until the car gets going again or the player lets go.
        bool pushing = MathF.Abs(_throttle) > 0.2f && _brake < 0.1f && _handbrake < 0.1f && _grounded >= 2;
        if (_unpinRest > 0f) _unpinRest -= dt;
        if (!pushing || flat > 2f || _unpinRest > 0f) ForgetPinned();
        else if (IsPinned || flat < 0.5f) _pinnedTime += dt;
        _swinging = false;
        if (!IsPinned || MathF.Abs(_steer) < 0.1f) return;
        // Turned far enough off it: drive on, with a second's grace before it can count as pinned again. The
        // assist also gives up after a while: its own cut drive keeps the car slow, so a turn the tyres resist
        // (a touch of steering) would otherwise back the car off for ever.
        _pinnedTurned += MathF.Abs(Vector3.Dot(rb.AngularVelocity, up)) * dt;
        _assistTime += dt;
        if (_pinnedTurned >= PinnedTurnAngle * Mathf.Deg2Rad || _assistTime >= PinnedAssistSeconds) { ForgetPinned(); _unpinRest = 1f; return; }
        // Stop pushing into it: the wheels roll free while the car backs off a little and swings round.
        for (int i = 0; i < 4; i++) if (_wheels[i] != null) _wheels[i].MotorTorque = 0f;
        float k = MathF.Min(1f, 10f * dt);
        float yaw = Vector3.Dot(rb.AngularVelocity, up);
        _swinging = true;
        float steer = MathF.Sign(_steer) * MathF.Max(MathF.Abs(_steer), PinnedMinSteer);
        rb.AddTorque(up * ((steer * PinnedTurnRate * dir - yaw) * MathF.Min(1f, 25f * dt)), ForceMode.VelocityChange);
        // Back off a touch, so the turn is not a grind against it.
        float back = -Vector3.Dot(v, fwd * dir);
        if (back < 1f) rb.AddForce(-fwd * dir * ((1f - back) * k), ForceMode.VelocityChange);
    }

    void HoldDrift(Rigidbody rb, float dt)
    {
        if (_handbrake <= 0.01f || _grounded < 3 || DriftMaxYawRate <= 0f) return;
        Vector3 up = Transform.Up;
        float yaw = Vector3.Dot(rb.AngularVelocity, up);
        float excess = MathF.Abs(yaw) - DriftMaxYawRate;
        if (excess <= 0f) return;
        float k = MathF.Min(1f, 10f * dt);
        rb.AddTorque(-up * (MathF.Sign(yaw) * excess * k), ForceMode.VelocityChange);
    }

    void HoldLine(Rigidbody rb, float dt)
    {
        if (StabilityYawMargin <= 0f || _handbrake > 0.01f || _grounded < 3 || AbsoluteSpeed < 4f) return;
        float wheelbase = Wheelbase();
        if (wheelbase <= 0.1f) return;
        Vector3 up = Transform.Up;
        float yaw = Vector3.Dot(rb.AngularVelocity, up);
        // The turn rate the steering asks for at this speed (reversing turns the other way).
        float asked = _speed * MathF.Tan(_steerAngle * Mathf.Deg2Rad) / wheelbase;
        float lo = MathF.Min(0f, asked) - StabilityYawMargin, hi = MathF.Max(0f, asked) + StabilityYawMargin;
        // Sliding: the course lies off the nose by more than StabilitySlipAngle. Turning further away from it
        // is how a spin starts (the rear lets go under braking or lift-off), so that way the turn is held at 0.
        Vector3 v = rb.Velocity;
        float vf = Vector3.Dot(v, Transform.Forward), vs = Vector3.Dot(v, Transform.Right);
        float slip = MathF.Atan2(vs, MathF.Abs(vf));
        float limit = StabilitySlipAngle * Mathf.Deg2Rad;
        if (vf >= 0f)
        {
            if (slip < -limit) hi = MathF.Min(hi, 0f);
            else if (slip > limit) lo = MathF.Max(lo, 0f);
        }
        float excess = yaw > hi ? yaw - hi : yaw < lo ? yaw - lo : 0f;
        if (excess == 0f) return;
        float k = MathF.Min(1f, StabilityRate * dt);
        rb.AddTorque(-up * (excess * k), ForceMode.VelocityChange);
    }

    float _wheelbase = -1f;

    float Wheelbase()
    {
        if (_wheelbase >= 0f) return _wheelbase;
        var f = _wheels[0];
        var r = _wheels[2];
        if (f == null || r == null) return 0f;
        _wheelbase = MathF.Abs(Transform.InverseTransformPoint(f.Transform.Position).Z - Transform.InverseTransformPoint(r.Transform.Position).Z);
        return _wheelbase;
    }

    void RestoreRearGrip()
    {
        if (!_rearSideBaseTaken) return;
        if (_wheels[2] != null) _wheels[2].SidewaysFriction = _rearSideBase;
        if (_wheels[3] != null) _wheels[3].SidewaysFriction = _rearSideBase;
    }

    void ApplyAntiRoll(Rigidbody rb)
    {
        if (AntiRoll <= 0f) return;
        AntiRollAxle(rb, _wheels[0], _wheels[1]);
        AntiRollAxle(rb, _wheels[2], _wheels[3]);
    }

    void AntiRollAxle(Rigidbody rb, WheelCollider left, WheelCollider right)
    {
        if (left == null || right == null) return;
        bool gl = left.IsGrounded, gr = right.IsGrounded;
        if (!gl && !gr) return;
        float cl = gl ? left.Compression : 0f;
        float cr = gr ? right.Compression : 0f;
        float f = (cl - cr) * AntiRoll;
        // Tiny pushes would only keep a parked car awake.
        if (MathF.Abs(f) < 40f) return;
        Vector3 up = Transform.Up;
        // The bar lifts the loaded side and pulls the light side down.
        if (gl) rb.AddForceAtPosition(up * f, left.Transform.Position);
        if (gr) rb.AddForceAtPosition(-up * f, right.Transform.Position);
    }

    void ApplyAero(Rigidbody rb, float dt)
    {
        Vector3 vel = rb.Velocity;
        float v2 = vel.LengthSquared();
        if (AirDrag > 0f && v2 > 1f) rb.AddForce(-vel * (MathF.Sqrt(v2) * AirDrag));
        if (_grounded >= 2)
        {
            if (Downforce > 0f && AbsoluteSpeed > 2f)
            {
                float fwd = _speed * _speed;
                rb.AddForce(-Transform.Up * (fwd * Downforce));
            }
        }
        else if (_grounded == 0 && AirStabilization > 0f)
        {
            // In the air: damp tumbling about the car's horizontal axes (yaw is left alone).
            Vector3 w = rb.AngularVelocity;
            Vector3 up = Transform.Up;
            Vector3 tumble = w - up * Vector3.Dot(w, up);
            float k = MathF.Min(1f, AirStabilization * dt);
            rb.AddTorque(-tumble * k, ForceMode.VelocityChange);
        }
    }

    void UpdateRpm(float dt, bool driving)
    {
        float range = RedlineRpm - IdleRpm;
        float target;
        if (_reversing && _speed < 0f)
        {
            _gear = -1;
            target = IdleRpm + range * Mathf.Clamp01(-_speed / MathF.Max(MaxReverseSpeed, 1f)) * 0.85f;
        }
        else
        {
            // A virtual gearbox: each gear covers an equal slice of the top speed.
            int gears = Math.Max(1, GearCount);
            float x = Mathf.Clamp01(AbsoluteSpeed / MathF.Max(MaxSpeed, 1f)) * gears;
            int gear = Math.Min(gears, (int)x + 1);
            float within = x - (gear - 1);
            // Shift up at the top of a gear, back down with some overlap so it does not hunt.
            if (gear < _gear && within > 0.75f && _gear <= gears) gear = _gear;
            _gear = gear;
            float inGear = x - (gear - 1);
            target = IdleRpm + range * (0.25f + 0.7f * Mathf.Clamp01(inGear));
            if (AbsoluteSpeed < 0.5f) target = IdleRpm;
        }
        if (driving && _grounded == 0)
            target = IdleRpm + range * Mathf.Clamp01(MathF.Abs(_throttle)) * 0.85f;    // revving with the wheels in the air
        else if (driving && MathF.Abs(_throttle) > 0.01f)
            target = MathF.Max(target, IdleRpm + range * 0.2f * MathF.Abs(_throttle));
        _rpm = Mathf.MoveTowards(_rpm <= 0f ? IdleRpm : _rpm, target, range * 3f * dt);
    }

    static float Clean(float v, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : 0f;
}
