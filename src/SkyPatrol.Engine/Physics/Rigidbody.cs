using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace SkyPatrol.Engine.Physics;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>
/// A simulated body. Colliders on its object and on children (up to the next rigidbody) are its shapes.
/// Continuous forces gather during the fixed step and are applied as velocity changes just before the world
/// steps; impulses and velocity changes act at once. Moving the transform teleports the body.
/// </summary>
public sealed class Rigidbody : Component
{
    internal PhysicsScene Scene;
    internal RigidBody Body;
    internal int Index = -1;
    internal readonly List<Collider> Colliders = new();
    internal readonly List<WheelCollider> Wheels = new();
    internal bool MassDirty = true;
    internal bool HasChildColliders;
    internal int SyncedVersion = int.MinValue;

    // Kinematic moves: the pose at the last step and the pose wanted by the next one.
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPos;
    internal Quaternion MoveTargetRot = Quaternion.Identity;
    internal bool Sweeping;
    // Placed outside its broad-phase leaf; waiting in the scene's list for the tree to catch up.
    internal bool TreeRefreshQueued;

    float _mass = 1f;
    Vector3 _centerOfMass;
    bool _centerOfMassSet;
    float _drag, _angularDrag = 0.05f;
    bool _isKinematic, _useGravity = true, _detectCollisions = true;
    RigidbodyConstraints _constraints;
    float _maxAngularVelocity = 7f;
    int _solverIterations = 6;
    int _solverVelocityIterations = 1;
    float _sleepThreshold = 0.1f;

    // Accumulated continuous forces of this step, as accelerations (m/s², rad/s²).
    internal Vector3 AccLinear, AccAngular;
    internal bool HasAcc;
    // Continuous forces added outside a fixed step (in Update, say): they hold for the frame they were added in
    // and act in each step of the next one. A new frame's forces replace them rather than add up, so frames
    // that run no step (a pause, a fast display) cannot pile them up.
    internal Vector3 HeldLinear, HeldAngular;
    internal int HeldFrame = int.MinValue;
    // Velocities set before the body exists.
    Vector3 _pendingVelocity, _pendingAngular;

    /// <summary>Pose before the last fixed step (the renderer may blend from it).</summary>
    public Vector3 PreviousPosition { get; internal set; }
    public Quaternion PreviousRotation { get; internal set; } = Quaternion.Identity;

    public RigidbodyInterpolation Interpolation { get; set; }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) { Debug.LogWarning("Ignored mass " + value + " on " + Name + " (must be positive)"); return; }
            _mass = MathF.Max(value, 1e-4f);
            MassDirty = true;
        }
    }

    /// <summary>Centre of mass in the body's local frame. Computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get { Scene?.EnsureBuilt(this); return _centerOfMass; }
        set
        {
            if (!Vec.IsFinite(value)) { Debug.LogWarning("Ignored a non-finite centre of mass on " + Name); return; }
            _centerOfMass = value;
            _centerOfMassSet = true;
            MassDirty = true;
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass() { _centerOfMassSet = false; MassDirty = true; }
    internal bool CenterOfMassSet => _centerOfMassSet;
    internal void SetComputedCenterOfMass(Vector3 c) => _centerOfMass = c;
    internal Vector3 RawCenterOfMass => _centerOfMass;

    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (Body != null) { Scene.EnsureBuilt(this); return Body.Position.ToNumerics(); }
            return Transform.TransformPoint(_centerOfMass);
        }
    }

    /// <summary>Linear drag: each step velocity is multiplied by 1 / (1 + drag·dt).</summary>
    public float Drag
    {
        get => _drag;
        set { if (!float.IsFinite(value)) { Debug.LogWarning("Ignored a non-finite drag on " + Name); return; } _drag = MathF.Max(0f, value); }
    }

    /// <summary>Angular drag: each step angular velocity is multiplied by 1 / (1 + angularDrag·dt).</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { if (!float.IsFinite(value)) { Debug.LogWarning("Ignored a non-finite angular drag on " + Name); return; } _angularDrag = MathF.Max(0f, value); }
    }

    /// <summary>A kinematic body is moved by code (transform or MovePosition) and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            HasMoveTarget = false;
            Scene?.OnMotionTypeChanged(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { if (_useGravity == value) return; _useGravity = value; if (value) WakeUp(); }
    }

    /// <summary>When false the body's colliders neither collide nor trigger (queries still see them).</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set { if (_detectCollisions == value) return; _detectCollisions = value; WakeUp(); }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (Body != null) ApplyConstraints(); }
    }

    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Angular speed cap in rad/s.</summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set { if (!float.IsFinite(value) || value < 0f) return; _maxAngularVelocity = value; }
    }

    /// <summary>Solver iterations wanted by this body; the world runs the largest wanted by any body.</summary>
    public int SolverIterations
    {
        get => _solverIterations;
        set { _solverIterations = Math.Clamp(value, 1, 64); Scene?.OnSolverIterationsChanged(); }
    }

    /// <summary>Velocity (relaxation) iterations wanted by this body; the world runs at least four.</summary>
    public int SolverVelocityIterations
    {
        get => _solverVelocityIterations;
        set { _solverVelocityIterations = Math.Clamp(value, 1, 64); Scene?.OnSolverIterationsChanged(); }
    }

    /// <summary>Speed (m/s and rad/s) under which the body may fall asleep after a second at rest.</summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set
        {
            if (!float.IsFinite(value) || value < 0f) return;
            _sleepThreshold = value;
            if (Body != null) Body.DeactivationThreshold = (value, value);
        }
    }

    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.ToNumerics() : _pendingVelocity;
        set
        {
            if (!Check(value, "velocity")) return;
            if (Body == null) { _pendingVelocity = value; return; }
            if (Body.MotionType != MotionType.Dynamic) return;
            Body.Velocity = value.ToJitter();
            if (value != Vector3.Zero) Body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in rad/s, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.ToNumerics() : _pendingAngular;
        set
        {
            if (!Check(value, "angular velocity")) return;
            value = ClampAngular(value);
            if (Body == null) { _pendingAngular = value; return; }
            if (Body.MotionType != MotionType.Dynamic) return;
            Body.AngularVelocity = value.ToJitter();
            if (value != Vector3.Zero) Body.SetActivationState(true);
        }
    }

    /// <summary>Position of the body (its transform's origin; the stepped pose while an interpolated one is shown). Setting it teleports.</summary>
    public Vector3 Position
    {
        get => ShowsInterpolatedPose && Transform.Version == InterpolatedVersion ? StepPosition : Transform.Position;
        set { if (!Check(value, "position")) return; Transform.Position = value; Scene?.SyncBodyFromTransform(this, false); }
    }

    public Quaternion Rotation
    {
        get => ShowsInterpolatedPose && Transform.Version == InterpolatedVersion ? StepRotation : Transform.Rotation;
        set { Transform.Rotation = value; Scene?.SyncBodyFromTransform(this, false); }
    }

    public bool IsSleeping => Body != null && !Body.IsActive;

    public void Sleep()
    {
        if (Body == null || Body.MotionType == MotionType.Static) return;
        if (Body.MotionType == MotionType.Dynamic) { Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; }
        ClearAccumulators();
        ClearHeldForces();
        Body.SetActivationState(false);
    }

    public void WakeUp()
    {
        if (Body != null && Body.MotionType != MotionType.Static) Body.SetActivationState(true);
    }

    // ---------------- forces ----------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Check(force, "force")) return;
        if (!CanTakeForces()) return;
        switch (mode)
        {
            case ForceMode.Force: Accumulate(force / _mass, Vector3.Zero); break;
            case ForceMode.Acceleration: Accumulate(force, Vector3.Zero); break;
            case ForceMode.Impulse: ApplyVelocityChange(force / _mass, Vector3.Zero); break;
            case ForceMode.VelocityChange: ApplyVelocityChange(force, Vector3.Zero); break;
        }
        if (force != Vector3.Zero) Body.SetActivationState(true);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>Adds a force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Check(force, "relative force")) return;
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Check(torque, "torque")) return;
        if (!CanTakeForces()) return;
        Scene.EnsureBuilt(this);
        switch (mode)
        {
            case ForceMode.Force: Accumulate(Vector3.Zero, InvInertia(torque)); break;
            case ForceMode.Acceleration: Accumulate(Vector3.Zero, torque); break;
            case ForceMode.Impulse: ApplyVelocityChange(Vector3.Zero, InvInertia(torque)); break;
            case ForceMode.VelocityChange: ApplyVelocityChange(Vector3.Zero, torque); break;
        }
        if (torque != Vector3.Zero) Body.SetActivationState(true);
    }

    /// <summary>Adds a torque given in the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Check(torque, "relative torque")) return;
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);
    }

    /// <summary>Adds a force at a world point: a force through the centre of mass plus the torque about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Check(force, "force") || !Check(position, "force position")) return;
        if (!CanTakeForces()) return;
        Scene.EnsureBuilt(this);
        Vector3 r = position - Body.Position.ToNumerics();
        Vector3 torque = Vector3.Cross(r, force);
        switch (mode)
        {
            case ForceMode.Force: Accumulate(force / _mass, InvInertia(torque)); break;
            case ForceMode.Acceleration: Accumulate(force, InvInertia(torque) * _mass); break;
            case ForceMode.Impulse: ApplyVelocityChange(force / _mass, InvInertia(torque)); break;
            case ForceMode.VelocityChange: ApplyVelocityChange(force, InvInertia(torque) * _mass); break;
        }
        if (force != Vector3.Zero) Body.SetActivationState(true);
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body == null) return _pendingVelocity;
        Scene.EnsureBuilt(this);
        return Body.Velocity.ToNumerics() + Vector3.Cross(Body.AngularVelocity.ToNumerics(), worldPoint - Body.Position.ToNumerics());
    }

    /// <summary>Velocity at a point given in the body's local frame.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Moves a kinematic body to <paramref name="position"/> over the next fixed step, pushing what is in the way.
    /// On a dynamic body it teleports at the next step.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Check(position, "move position")) return;
        if (!HasMoveTarget) MoveTargetRot = Body != null ? CurrentRotation() : Transform.Rotation;
        MoveTargetPos = position;
        HasMoveTarget = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f)
        {
            Debug.LogWarning("Rejected a non-finite move rotation on " + Name);
            return;
        }
        if (!HasMoveTarget) MoveTargetPos = Body != null ? CurrentPosition() : Transform.Position;
        MoveTargetRot = Quaternion.Normalize(rotation);
        HasMoveTarget = true;
    }

    // ---------------- lifecycle ----------------

    protected internal override void OnEnable() => World.Physics.AddRigidbody(this);
    protected internal override void OnDisable() => Scene?.RemoveRigidbody(this);

    // ---------------- internals ----------------

    internal void TakePendingVelocities()
    {
        if (Body.MotionType != MotionType.Dynamic) return;
        if (_pendingVelocity != Vector3.Zero) Body.Velocity = _pendingVelocity.ToJitter();
        if (_pendingAngular != Vector3.Zero) Body.AngularVelocity = _pendingAngular.ToJitter();
        _pendingVelocity = _pendingAngular = Vector3.Zero;
    }

    internal void ClearAccumulators() { AccLinear = AccAngular = Vector3.Zero; HasAcc = false; }

    internal void ClearHeldForces() { HeldLinear = HeldAngular = Vector3.Zero; HeldFrame = int.MinValue; }

    void Accumulate(Vector3 linear, Vector3 angular)
    {
        var clock = World.Clock;
        if (clock.InFixedStep) { AccLinear += linear; AccAngular += angular; HasAcc = true; return; }
        int frame = clock.FrameCount;
        if (HeldFrame != frame) { HeldLinear = HeldAngular = Vector3.Zero; HeldFrame = frame; }
        HeldLinear += linear;
        HeldAngular += angular;
    }

    /// <summary>True while forces held from outside the steps still act: added this frame or the one before.</summary>
    internal bool HasHeldForces(int frame) => HeldFrame >= frame - 1 && HeldFrame <= frame;

    internal Vector3 CurrentPosition() => Body.Position.ToNumerics() - Vector3.Transform(_centerOfMass, Body.Orientation.ToNumerics());
    internal Quaternion CurrentRotation() => Body.Orientation.ToNumerics();

    internal Vector3 InvInertia(Vector3 torque) => JitterConvert.Mul(in Body.Data.InverseInertiaWorld, torque);

    internal void ApplyVelocityChange(Vector3 dv, Vector3 dw)
    {
        if (Body == null || Body.MotionType != MotionType.Dynamic) return;
        ref var d = ref Body.Data;
        d.Velocity += Mask(dv, true).ToJitter();
        d.AngularVelocity += Mask(ClampAngularDelta(d.AngularVelocity.ToNumerics(), dw), false).ToJitter();
    }

    Vector3 ClampAngularDelta(Vector3 w, Vector3 dw) => ClampAngular(w + dw) - w;

    internal Vector3 ClampAngular(Vector3 w)
    {
        float l2 = w.LengthSquared();
        float m = _maxAngularVelocity;
        return l2 > m * m ? w * (m / MathF.Sqrt(l2)) : w;
    }

    /// <summary>Zeroes the frozen world axes of a velocity.</summary>
    internal Vector3 Mask(Vector3 v, bool linear)
    {
        if (_constraints == RigidbodyConstraints.None) return v;
        var c = _constraints;
        if (linear)
        {
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0;
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0;
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        }
        else
        {
            if ((c & RigidbodyConstraints.FreezeRotationX) != 0) v.X = 0;
            if ((c & RigidbodyConstraints.FreezeRotationY) != 0) v.Y = 0;
            if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) v.Z = 0;
        }
        return v;
    }

    internal void ApplyConstraints()
    {
        var c = _constraints;
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        Body.AllowedMotion = axes;
        // A body frozen on every axis cannot move: let it fall asleep almost at once, so thousands of
        // frozen props cost nothing each step. A contact still wakes it and still reports.
        Body.DeactivationTime = TimeSpan.FromSeconds(c == RigidbodyConstraints.FreezeAll ? 0.06 : 1.0);
    }

    int _offWorldWarnings, _rejections;

    // Interpolation: the pose the last step reached, the pose before it, and the transform version the
    // shown in-between pose was written at.
    internal Vector3 StepPosition, InterpolateFrom;
    internal Quaternion StepRotation = Quaternion.Identity, InterpolateFromRotation = Quaternion.Identity;
    internal bool ShowsInterpolatedPose, HasStepPose;
    internal int InterpolatedVersion;

    /// <summary>Awake after the last step (the scene notices bodies falling asleep).</summary>
    internal bool WasAwake;

    /// <summary>The restitution of this body's material; the scene turns it off for slow contacts.</summary>
    internal float Bounciness;

    bool CanTakeForces()
    {
        if (Body == null)
        {
            if (_offWorldWarnings++ == 0)
                Debug.LogWarning("Force ignored: the rigidbody on " + (GameObject?.Name ?? "(destroyed)") + " is not in the physics world (further ones are not logged)");
            return false;
        }
        return Body.MotionType == MotionType.Dynamic;
    }

    bool Check(Vector3 v, string what)
    {
        if (Vec.IsFinite(v)) return true;
        // A NaN tends to repeat every step: log the first few, then every 500th.
        int n = ++_rejections;
        if (n <= 10 || n % 500 == 0)
            Debug.LogError("Rejected a non-finite " + what + " " + v + " on " + (GameObject?.Name ?? "(destroyed)") + (n > 10 ? " (" + n + " so far)" : ""));
        return false;
    }
}
