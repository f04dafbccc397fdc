using System.Numerics;

namespace SkyPatrol.Engine.Physics;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>
/// A ray-cast wheel on a child of a car's <see cref="Rigidbody"/>. The transform (plus <see cref="Center"/>) is the
/// top of the suspension; the wheel hangs up to <see cref="SuspensionDistance"/> below it along the object's down axis.
/// Each fixed step it casts a ray, pushes the body up with a preloaded spring and damper, and applies tyre forces
/// from the friction curves inside a friction ellipse. Tyre forces never exceed what would stop the contact from
/// sliding within the step, which keeps a car steady at speed and parked cars exactly still.
/// </summary>
public sealed class WheelCollider : Collider
{
    Vector3 _center;
    float _radius = 0.4f;
    float _suspensionDistance = 0.3f;
    float _mass = 20f;

    internal Rigidbody Rigidbody;

    float _omega;           // rad/s
    float _spinDegrees;
    float _extension;       // 0 = fully compressed, SuspensionDistance = fully extended
    bool _grounded;
    WheelHit _hit;

    public WheelCollider()
    {
        _extension = _suspensionDistance;
    }

    public Vector3 Center { get => _center; set { if (Vec.IsFinite(value)) _center = value; } }
    public float Radius { get => _radius; set { if (float.IsFinite(value) && value > 0f) _radius = value; } }
    public float SuspensionDistance { get => _suspensionDistance; set { if (float.IsFinite(value) && value >= 0f) _suspensionDistance = value; } }
    public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);
    /// <summary>Height above the contact point where suspension and tyre forces act (raise it to reduce body roll).</summary>
    public float ForceAppPointDistance { get; set; }
    /// <summary>Mass of the wheel in kg (its spin inertia is ½·m·r²).</summary>
    public float Mass { get => _mass; set { if (float.IsFinite(value) && value > 0f) _mass = value; } }
    /// <summary>Drive torque in N·m, negative to reverse.</summary>
    public float MotorTorque { get; set; }
    /// <summary>Brake torque in N·m (never negative).</summary>
    public float BrakeTorque { get; set; }
    /// <summary>Steering angle in degrees about the object's up axis, positive to the right.</summary>
    public float SteerAngle { get; set; }
    public WheelFrictionCurve ForwardFriction { get; set; } = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public WheelFrictionCurve SidewaysFriction { get; set; } = new(0.2f, 1f, 0.5f, 0.75f, 1f);
    /// <summary>Spin damping of the free wheel in the air.</summary>
    public float WheelDampingRate { get; set; } = 0.25f;
    /// <summary>Rolling resistance as a fraction of the load.</summary>
    public float RollingResistance { get; set; } = 0.012f;

    public bool IsGrounded => _grounded;
    public float Rpm => _omega * 60f / (2f * MathF.PI);
    /// <summary>Spin rate in rad/s.</summary>
    public float AngularVelocity => _omega;
    /// <summary>The share of the car's mass this wheel carries.</summary>
    public float SprungMass => Rigidbody == null || Rigidbody.Wheels.Count == 0 ? 0f : Rigidbody.Mass / Rigidbody.Wheels.Count;
    /// <summary>Current suspension compression, 0 (extended) to 1 (fully compressed).</summary>
    public float Compression => _suspensionDistance > 0f ? 1f - _extension / _suspensionDistance : 0f;
    public Rigidbody AttachedBody => Rigidbody;

    internal override bool CanJoinRigidbody => true;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _grounded ? _hit : default;
        return _grounded;
    }

    /// <summary>World pose of the wheel mesh: suspension travel, steering and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        Quaternion rot = t.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        position = t.TransformPoint(_center) - up * _extension;
        rotation = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Mathf.Deg2Rad)
                       * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinDegrees * Mathf.Deg2Rad);
    }

    // Per-step contact state shared by the solver passes.
    bool _solve;
    Vector3 _contact, _fwdG, _sideG;
    Rigidbody _ground;
    float _mLong, _mSide, _driveImpulse, _resistImpulse, _sideCap, _gripLong, _gripSide;
    float _accR, _accS, _accL, _vlStart;
    Vector3 _suspensionImpulse, _app;

    /// <summary>Ray, suspension and the tyre's limits for this step. The scene then runs <see cref="SolveFriction"/>
    /// for all wheels a few times and <see cref="Finish"/> once.</summary>
    internal void Prepare(float dt)
    {
        _solve = false;
        var rb = Rigidbody;
        if (rb == null || rb.Body == null || !IsActiveAndEnabled)
        {
            _grounded = false;
            _extension = _suspensionDistance;
            SpinFree(dt);
            return;
        }
        var body = rb.Body;
        bool dynamic = !rb.IsKinematic;
        if (dynamic && !body.IsActive)
        {
            // A parked car sleeps; only the driver wakes it.
            if (MotorTorque == 0f) { _omega = 0f; return; }
            rb.WakeUp();
        }

        var t = Transform;
        Quaternion rot = t.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 anchor = t.TransformPoint(_center);
        float reach = _suspensionDistance + _radius;
        var scene = rb.Scene;
        int mask = scene.GetLayerCollisionMask(GameObject.Layer);
        if (!scene.RaycastIgnoring(anchor, -up, out RaycastHit ray, reach, mask, QueryTriggerInteraction.Ignore, rb))
        {
            _grounded = false;
            _extension = _suspensionDistance;
            SpinFree(dt);
            return;
        }

        _grounded = true;
        float ext = ray.Distance - _radius;
        bool bottomed = ext < 0f;
        _extension = Math.Clamp(ext, 0f, _suspensionDistance);
        float compression = _suspensionDistance - _extension;

        Vector3 n = ray.Normal.LengthSquared() > 0.5f ? ray.Normal : up;
        Vector3 contact = ray.Point;
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Mathf.Deg2Rad));
        Vector3 fwdG = fwd - n * Vector3.Dot(fwd, n);
        if (fwdG.LengthSquared() < 1e-8f) fwdG = Vector3.Cross(Vector3.Transform(Vector3.UnitX, rot), n);
        fwdG = Vector3.Normalize(fwdG);
        Vector3 sideG = Vector3.Normalize(Vector3.Cross(n, fwdG));

        var groundBody = ray.Collider?.AttachedRigidbody;
        if (groundBody != null && groundBody.Body == null) groundBody = null;
        Vector3 vPoint = rb.GetPointVelocity(contact) - (groundBody?.GetPointVelocity(contact) ?? Vector3.Zero);
        float vl = Vector3.Dot(vPoint, fwdG);
        float vs = Vector3.Dot(vPoint, sideG);

        _hit = new WheelHit { Point = contact, Normal = n, ForwardDir = fwdG, SidewaysDir = sideG, Collider = ray.Collider, SidewaysSlip = MathF.Atan2(vs, MathF.Abs(vl)) };

        if (!dynamic)
        {
            // Kinematic cars: the wheel follows the ground and rolls, nothing pushes.
            _omega = vl / _radius;
            _spinDegrees = WrapDegrees(_spinDegrees + _omega * dt * Mathf.Rad2Deg);
            return;
        }

        // Suspension: preloaded so the car rests at the target position, plus the damper. The damper reads how
        // fast the ray shortens (velocity along the ground normal, without this step's gravity), so neither speed
        // over a flat road nor a car at rest moves the car off its target.
        var spring = SuspensionSpring;
        float sprung = SprungMass;
        Vector3 gravity = scene.Gravity;
        float g = gravity.Length();
        Vector3 skyward = g > 1e-6f ? -gravity / g : Vector3.UnitY;
        float target = Math.Clamp(spring.TargetPosition, 0f, 1f) * _suspensionDistance;
        Vector3 vNoGravity = rb.UseGravity ? vPoint - gravity * dt : vPoint;
        float cosTilt = MathF.Max(Vector3.Dot(up, n), 0.2f);
        float compressionSpeed = -Vector3.Dot(vNoGravity, n) / cosTilt;
        float preload = sprung * g * MathF.Max(0f, Vector3.Dot(up, skyward));
        float fs = MathF.Max(0f, preload + spring.Spring * (compression - target) + spring.Damper * compressionSpeed);
        Vector3 app = contact + up * ForceAppPointDistance;
        _suspensionImpulse = up * (fs * dt);
        float closing = -Vector3.Dot(vPoint, n);
        if (bottomed && closing > 0f)
        {
            // Out of travel: the bump stop takes whatever is still closing.
            _suspensionImpulse += n * (closing * EffectiveMass(rb, app, n));
        }
        _app = app;
        _hit.Force = fs;
        _ground = groundBody;
        _contact = contact;
        _fwdG = fwdG;
        _sideG = sideG;
        _solve = true;
    }

    /// <summary>Second phase: every wheel's suspension acts before any tyre reads the velocities.</summary>
    internal void ApplySuspension(float dt)
    {
        if (!_solve) return;
        var rb = Rigidbody;
        ApplyImpulse(rb, _suspensionImpulse, _app);
        if (_ground != null && !_ground.IsKinematic) ApplyImpulse(_ground, -_suspensionImpulse, _contact);
    }

    /// <summary>Third phase: the tyre's limits for this step from the load and the slip after the suspension.</summary>
    internal void PrepareTyre(float dt)
    {
        if (!_solve) return;
        var rb = Rigidbody;
        if (_ground != null && _ground.IsKinematic) _ground = null;
        Vector3 v = rb.GetPointVelocity(_contact) - (_ground?.GetPointVelocity(_contact) ?? Vector3.Zero);
        float vl = Vector3.Dot(v, _fwdG);
        float vs = Vector3.Dot(v, _sideG);
        float load = _hit.Force;
        _hit.SidewaysSlip = MathF.Atan2(vs, MathF.Abs(vl));
        _mLong = EffectiveMass(rb, _contact, _fwdG);
        _mSide = EffectiveMass(rb, _contact, _sideG);
        _driveImpulse = MotorTorque / _radius * dt;
        float resist = MathF.Max(0f, BrakeTorque) / _radius + RollingResistance * load;
        if (MotorTorque == 0f && MathF.Abs(vl) < 0.3f) resist += 0.1f * load;   // a stopped car stays put
        _resistImpulse = resist * dt;
        _sideCap = SidewaysFriction.Evaluate(_hit.SidewaysSlip) * load * dt;
        _gripLong = MathF.Max(ForwardFriction.ExtremumValue * ForwardFriction.Stiffness, 1e-3f) * load * dt;
        _gripSide = MathF.Max(SidewaysFriction.ExtremumValue * SidewaysFriction.Stiffness, 1e-3f) * load * dt;
        _accR = _accS = _accL = 0f;
        _vlStart = vl;
        _solve = load > 0f;
    }

    /// <summary>One pass of the tyre solver: the accumulated tyre impulses move towards what stops the contact
    /// sliding, within the brake, rolling resistance, curve and friction-ellipse limits.</summary>
    internal void SolveFriction()
    {
        if (!_solve) return;
        var rb = Rigidbody;
        Vector3 v = rb.GetPointVelocity(_contact) - (_ground?.GetPointVelocity(_contact) ?? Vector3.Zero);
        float vl = Vector3.Dot(v, _fwdG);
        float vs = Vector3.Dot(v, _sideG);

        float r = Math.Clamp(_accR - vl * _mLong, -_resistImpulse, _resistImpulse);
        float jl = _driveImpulse + r;
        float js = Math.Clamp(_accS - vs * _mSide, -_sideCap, _sideCap);
        // Friction ellipse with the cornering force first: drive and brake get what grip is left, so flooring it
        // spins the wheels instead of spinning the car (an ABS/traction-control feel).
        float b = MathF.Min(MathF.Abs(js) / _gripSide, 1f);
        float longLimit = _gripLong * MathF.Sqrt(1f - b * b);
        jl = Math.Clamp(jl, -longLimit, longLimit);
        float dl = jl - _accL, ds = js - _accS;
        _accR = r;
        _accL = jl;
        _accS = js;
        if (dl == 0f && ds == 0f) return;
        Vector3 j = _fwdG * dl + _sideG * ds;
        ApplyImpulse(rb, j, _contact);
        if (_ground != null) ApplyImpulse(_ground, -j, _contact);
    }

    internal void Finish(float dt)
    {
        if (!_solve) return;
        _solve = false;
        // Wheel spin for sound and looks: rolling, plus spin or lock when the tyre is past its grip.
        float want = _driveImpulse + _accR;
        float got = _accL;
        float slipRatio = 0f;
        if (MathF.Abs(_driveImpulse) > MathF.Abs(got) + 1e-4f && _gripLong > 0f)
        {
            float excess = (MathF.Abs(_driveImpulse) - MathF.Abs(got)) / _gripLong;
            slipRatio = MathF.Sign(_driveImpulse) * MathF.Min(excess, 1f) * ForwardFriction.AsymptoteSlip;
        }
        else if (MathF.Abs(want) > MathF.Abs(got) + 1e-4f && BrakeTorque > 0f && _gripLong > 0f)
        {
            slipRatio = -MathF.Sign(_vlStart) * MathF.Min((MathF.Abs(want) - MathF.Abs(got)) / _gripLong, 1f);
        }
        var rb = Rigidbody;
        Vector3 v = rb.GetPointVelocity(_contact) - (_ground?.GetPointVelocity(_contact) ?? Vector3.Zero);
        float vl = Vector3.Dot(v, _fwdG);
        _omega = (vl + slipRatio * MathF.Max(MathF.Abs(vl), 1f)) / _radius;
        if (BrakeTorque > 0f && slipRatio <= -0.99f) _omega = 0f;
        _spinDegrees = WrapDegrees(_spinDegrees + _omega * dt * Mathf.Rad2Deg);
        _hit.ForwardSlip = slipRatio;
    }

    static void ApplyImpulse(Rigidbody rb, Vector3 j, Vector3 at)
    {
        Vector3 r = at - rb.Body.Position.ToNumerics();
        rb.ApplyVelocityChange(j / rb.Mass, rb.InvInertia(Vector3.Cross(r, j)));
    }

    /// <summary>Mass felt by an impulse at a point along a direction (translation and rotation together).</summary>
    static float EffectiveMass(Rigidbody rb, Vector3 point, Vector3 dir)
    {
        Vector3 r = point - rb.Body.Position.ToNumerics();
        Vector3 rxd = Vector3.Cross(r, dir);
        float k = 1f / rb.Mass + Vector3.Dot(rxd, rb.InvInertia(rxd));
        return k > 1e-9f ? 1f / k : 0f;
    }

    void SpinFree(float dt)
    {
        float inertia = 0.5f * _mass * _radius * _radius;
        _omega += MotorTorque / inertia * dt;
        float brake = MathF.Max(0f, BrakeTorque) / inertia * dt;
        _omega = MathF.Abs(_omega) <= brake ? 0f : _omega - MathF.Sign(_omega) * brake;
        _omega *= 1f / (1f + WheelDampingRate * dt);
        _spinDegrees = WrapDegrees(_spinDegrees + _omega * dt * Mathf.Rad2Deg);
    }

    static float WrapDegrees(float a)
    {
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }
}
