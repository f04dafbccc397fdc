using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace SkyPatrol.Engine.Physics;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>
/// The physics of one world, on Jitter2: bodies, static geometry, triggers, contacts and queries.
/// World.Frame calls <see cref="Step"/> and <see cref="DispatchContacts"/> once per fixed step and
/// <see cref="SyncTransformsForQueries"/> after LateUpdate.
/// </summary>
public sealed partial class PhysicsScene : IDisposable
{
    internal const int MaxContactsPerPair = 4;
    /// <summary>A kinematic body moved further than this in one step is teleported rather than swept.</summary>
    const float SweepLimit = 12f;
    /// <summary>Passes of the tyre solver per step; four settle four wheels sharing one body.</summary>
    const int WheelSolverPasses = 4;

    readonly World _world;
    readonly JWorld _jw;
    readonly List<Rigidbody> _bodies = new();
    readonly List<Collider> _statics = new();
    readonly List<WheelCollider> _wheels = new();
    readonly List<Collider> _scratchColliders = new();
    readonly List<Rigidbody> _scratchBodies = new();
    readonly List<RigidBodyShape> _scratchShapes = new();
    int _nextColliderId = 1;
    Vector3 _gravity = new(0f, -9.81f, 0f);
    bool _disposed;
    int _solverIterations = 6, _relaxIterations = 4;
    int _stepErrors;

    internal PhysicsScene(World world)
    {
        _world = world;
        _jw = new JWorld();
        _jw.Gravity = JVector.Zero;     // gravity is applied here so switching it takes effect at once
        _jw.SolverIterations = (6, 4);
        // The library finds touching pairs in the order of a hash set seeded at random in every process, and by
        // default solves the contacts in that order: the same seed and input then played out differently from one
        // run to the next (a car resting on a kerb settled a millimetre apart, and the chase went its own way).
        // Its deterministic mode solves them in a fixed order.
        _jw.SolveMode = Jitter2.SolveMode.Deterministic;
        // Extra manifold points cost most of the narrow phase; persistent manifolds keep resting bodies steady without them.
        _jw.EnableAuxiliaryContactPoints = false;
        // Two shapes that can't move (static, or asleep) never need a pair. Without this every pair of touching
        // city triangles, and every sleeping prop on the road, is a potential pair the broad phase walks each
        // step and prunes only slowly. A body that wakes is rescanned, so its pairs come back at once.
        var treeFilter = _jw.DynamicTree.Filter;
        _jw.DynamicTree.Filter = (a, b) => (_rawTreeFilter || !(IsQuietProxy(a) && IsQuietProxy(b))) && treeFilter(a, b);
        InitContacts();
        InitQueries();
    }

    static bool IsQuietProxy(IDynamicTreeProxy p) =>
        p is RigidBodyShape s && s.RigidBody is { } b &&
        (b.MotionType == MotionType.Static || !b.IsActive);

    /// <summary>The Jitter world underneath (tests and tools).</summary>
    internal JWorld Native => _jw;

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!Vec.IsFinite(value)) { Debug.LogError("Rejected a non-finite gravity " + value); return; }
            _gravity = value;
            foreach (var rb in _bodies) rb.WakeUp();
        }
    }

    /// <summary>Extra contact points per touching pair (steadier tall stacks, about twice the narrow-phase cost).</summary>
    public bool AuxiliaryContactPoints
    {
        get => _jw.EnableAuxiliaryContactPoints;
        set => _jw.EnableAuxiliaryContactPoints = value;
    }

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Last fixed step length.</summary>
    public float LastStepDelta { get; private set; } = 0.02f;
    /// <summary>
    /// Steps in which the physics library allocated (with the contact callbacks it makes into the scene): it grows
    /// its own islands' sets now and then as bodies meet, which the tests of a steady frame must tell from ours.
    /// </summary>
    public int AllocatingLibrarySteps { get; private set; }

    /// <summary>Fixed steps simulated so far.</summary>
    public int StepCount => _step;

    /// <summary>Bodies slower than this (m/s) don't bounce off what they hit.</summary>
    public float BounceThreshold { get; set; } = 1f;

    public int BodyCount => _bodies.Count;
    public int StaticColliderCount => _statics.Count;

    // ---------------- registration ----------------

    internal void AddRigidbody(Rigidbody rb)
    {
        if (_disposed || rb.Scene != null) return;
        rb.Scene = this;
        var body = _jw.CreateRigidBody();
        body.Tag = rb;
        body.Damping = (0f, 0f);
        body.AffectedByGravity = false;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.DeactivationThreshold = (rb.SleepThreshold, rb.SleepThreshold);
        GiveRoom(body, moves: true);
        rb.Body = body;
        rb.Index = _bodies.Count;
        _bodies.Add(rb);
        rb.ApplyConstraints();
        rb.MassDirty = true;

        // Claim the colliders and wheels of this object and of children without a body of their own.
        _scratchColliders.Clear();
        CollectColliders(rb.GameObject, rb, _scratchColliders);
        foreach (var c in _scratchColliders)
        {
            if (c is WheelCollider w)
            {
                if (w.Scene == null || w.Rigidbody == rb) continue;
                w.Rigidbody?.Wheels.Remove(w);
                w.Rigidbody = rb;
                rb.Wheels.Add(w);
                continue;
            }
            if (c.Scene == null || !c.CanJoinRigidbody) continue;
            if (c.AttachedRigidbody == rb) continue;
            DetachCollider(c);
            AttachCollider(c, rb);
        }
        _scratchColliders.Clear();
        EnsureBuilt(rb);
        PlaceBodyFromTransform(rb);
        ForgetInterpolation(rb);
        rb.TakePendingVelocities();
        rb.PreviousPosition = rb.Transform.Position;
        rb.PreviousRotation = rb.Transform.Rotation;
        OnSolverIterationsChanged();
    }

    static void CollectColliders(GameObject go, Rigidbody owner, List<Collider> into)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Rigidbody other && other != owner && other.IsActiveAndEnabled) return;
        }
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Collider c) into.Add(c);
        var ch = go.Transform.Children;
        for (int i = 0; i < ch.Count; i++) CollectColliders(ch[i].GameObject, owner, into);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.Scene != this) return;
        // Hand the colliders back as static geometry (or to a body further up).
        _scratchColliders.Clear();
        _scratchColliders.AddRange(rb.Colliders);
        foreach (var c in _scratchColliders) DetachCollider(c);
        foreach (var w in rb.Wheels) w.Rigidbody = null;
        rb.Wheels.Clear();
        int i = rb.Index;
        int last = _bodies.Count - 1;
        if (i >= 0 && i <= last && _bodies[i] == rb)
        {
            _bodies[i] = _bodies[last];
            _bodies[i].Index = i;
            _bodies.RemoveAt(last);
        }
        _jw.Remove(rb.Body);
        rb.Body = null;
        rb.Index = -1;
        rb.Scene = null;
        rb.HasMoveTarget = false;
        rb.ClearAccumulators();
        rb.ClearHeldForces();
        ForgetInterpolation(rb);
        foreach (var c in _scratchColliders)
            if (c.IsActiveAndEnabled && c.Scene == null) AddCollider(c);
        _scratchColliders.Clear();
    }

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.Scene != null) return;
        c.Scene = this;
        if (c.Id == 0) c.Id = _nextColliderId++;
        if (c is WheelCollider w)
        {
            var rbw = FindBodyFor(c);
            w.Rigidbody = rbw;
            rbw?.Wheels.Add(w);
            _wheels.Add(w);
            return;
        }
        var rb = c.CanJoinRigidbody ? FindBodyFor(c) : null;
        if (rb == null && !c.CanJoinRigidbody && c.GetComponentInParent<Rigidbody>() is Rigidbody r && r.IsActiveAndEnabled)
            Debug.LogWarning("MeshCollider on " + c.Name + " is under a rigidbody; it stays static geometry");
        if (rb != null) AttachCollider(c, rb);
        else MakeStatic(c);
    }

    static Rigidbody FindBodyFor(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.Body != null && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Scene != this) return;
        if (c is WheelCollider w)
        {
            w.Rigidbody?.Wheels.Remove(w);
            w.Rigidbody = null;
            _wheels.Remove(w);
            c.Scene = null;
            return;
        }
        DetachCollider(c);
        c.Scene = null;
        ForgetColliderInPairs(c);
    }

    void AttachCollider(Collider c, Rigidbody rb)
    {
        c.AttachedRigidbody = rb;
        rb.Colliders.Add(c);
        rb.MassDirty = true;
        rb.WakeUp();
    }

    /// <summary>Takes the collider's shapes out of the world; it stays registered.</summary>
    void DetachCollider(Collider c)
    {
        if (c.AttachedRigidbody != null)
        {
            var rb = c.AttachedRigidbody;
            rb.Colliders.Remove(c);
            if (rb.Body != null)
            {
                foreach (var s in c.Shapes) if (s.RigidBody == rb.Body) rb.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                rb.MassDirty = true;
                rb.WakeUp();
            }
            c.AttachedRigidbody = null;
        }
        else if (c.OwnBody != null)
        {
            _jw.Remove(c.OwnBody);
            c.OwnBody = null;
            _statics.Remove(c);
            UpdateStaticTriggerMembership(c);
        }
        c.Shapes.Clear();
    }

    void MakeStatic(Collider c)
    {
        var t = c.Transform;
        var body = _jw.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        GiveRoom(body, moves: false);
        // Placing a static body wakes it; let it fall asleep at once rather than after the sleep timer.
        body.DeactivationTime = TimeSpan.Zero;
        c.OwnBody = body;
        ApplyMaterial(body, c.Material);
        // Pose the empty body first: moving a body re-files every shape it holds in the broad phase, which for a
        // chunk's triangle mesh means thousands of tree updates; shapes added afterwards are filed once, in place.
        c.BuiltScale = Collider.AbsScale(t.LossyScale);
        PoseStatic(c);
        BuildStaticShapes(c);
        c.SeenVersion = t.Version;
        _statics.Add(c);
        UpdateStaticTriggerMembership(c);
    }

    void BuildStaticShapes(Collider c)
    {
        var body = c.OwnBody;
        if (c.Shapes.Count > 0) { body.ClearShapes(MassInertiaUpdateMode.Preserve); }
        Vector3 scale = Collider.AbsScale(c.Transform.LossyScale);
        c.BuiltScale = scale;
        c.BuildShapes(scale, Vector3.Zero, Quaternion.Identity);
        if (c.Shapes.Count > 0) body.AddShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
    }

    void PoseStatic(Collider c)
    {
        var t = c.Transform;
        c.GetLocalFrame(out Vector3 center, out Quaternion localRot);
        Quaternion rot = t.Rotation;
        Vector3 pos = t.Position + Vector3.Transform(center * c.BuiltScale, rot);
        c.OwnBody.Position = pos.ToJitter();
        c.OwnBody.Orientation = Quaternion.Normalize(rot * localRot).ToJitter();
    }

    static void ApplyMaterial(RigidBody body, PhysicMaterial m)
    {
        body.Friction = Math.Clamp(m?.Friction ?? 0.6f, 0f, 10f);
        body.Restitution = Math.Clamp(m?.Bounciness ?? 0f, 0f, 1f);
    }

    internal void OnMaterialChanged(Collider c)
    {
        if (c.OwnBody != null) ApplyMaterial(c.OwnBody, c.Material);
        else if (c.AttachedRigidbody != null) c.AttachedRigidbody.MassDirty = true;
    }

    internal void OnColliderShapeChanged(Collider c)
    {
        if (c is WheelCollider) return;
        if (c.OwnBody != null) { BuildStaticShapes(c); PoseStatic(c); UpdateStaticTriggerMembership(c); }
        else if (c.AttachedRigidbody != null) c.AttachedRigidbody.MassDirty = true;
    }

    internal void OnMotionTypeChanged(Rigidbody rb)
    {
        if (rb.Body == null) return;
        var v = rb.Body.Velocity;
        var w = rb.Body.AngularVelocity;
        rb.Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.IsKinematic) { rb.Body.Velocity = JVector.Zero; rb.Body.AngularVelocity = JVector.Zero; }
        else
        {
            rb.MassDirty = true;
            EnsureBuilt(rb);
            rb.Body.Velocity = v;
            rb.Body.AngularVelocity = w;
        }
        rb.ClearAccumulators();
        rb.Sweeping = false;
        rb.Body.SetActivationState(true);
    }

    internal void OnSolverIterationsChanged()
    {
        int n = 1, r = 4;
        foreach (var rb in _bodies)
        {
            if (rb.SolverIterations > n) n = rb.SolverIterations;
            if (rb.SolverVelocityIterations > r) r = rb.SolverVelocityIterations;
        }
        if (_bodies.Count == 0) n = 6;
        if (n == _solverIterations && r == _relaxIterations) return;
        _solverIterations = n;
        _relaxIterations = r;
        _jw.SolverIterations = (n, r);
    }

    // ---------------- transform sync ----------------

    /// <summary>Pushes a teleport of one body into the physics world now.</summary>
    internal void SyncBodyFromTransform(Rigidbody rb, bool forStep)
    {
        if (rb.Body == null) return;
        EnsureBuilt(rb);
        if (rb.Transform.Version == rb.SyncedVersion) return;
        if (rb.IsKinematic)
        {
            if (!rb.Sweeping)
            {
                // A kinematic body moved by code: remember the last stepped pose so the step can sweep it
                // from there and push what is in the way.
                rb.Sweeping = true;
                rb.PreviousPosition = rb.CurrentPosition();
                rb.PreviousRotation = rb.CurrentRotation();
            }
            if (forStep)
            {
                // The step places it at the old pose anyway.
                rb.SyncedVersion = rb.Transform.Version;
                if (rb.HasChildColliders) CheckCompound(rb);
                return;
            }
        }
        PlaceBodyFromTransform(rb);
        if (rb.Body.MotionType == MotionType.Dynamic) ForgetInterpolation(rb);
        if (rb.Body.MotionType != MotionType.Static) rb.Body.SetActivationState(true);
        // Child colliders may have moved relative to the body too.
        CheckCompound(rb);
    }

    void CheckCompound(Rigidbody rb)
    {
        var cs = rb.Colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            var t = c.Transform;
            if (t.Version == c.SeenVersion) continue;
            c.SeenVersion = t.Version;
            if (c.GameObject == rb.GameObject && Collider.AbsScale(t.LossyScale) == c.BuiltScale) continue;
            Quaternion invRot = Quaternion.Inverse(rb.Transform.Rotation);
            Vector3 scale = Collider.AbsScale(t.LossyScale);
            c.GetLocalFrame(out Vector3 center, out Quaternion localRot);
            Vector3 worldCenter = t.Position + Vector3.Transform(center * scale, t.Rotation);
            Vector3 rel = Vector3.Transform(worldCenter - rb.Transform.Position, invRot);
            Quaternion relRot = Quaternion.Normalize(invRot * t.Rotation * localRot);
            if (Vector3.DistanceSquared(rel, c.RelPosition) > 1e-8f || MathF.Abs(Quaternion.Dot(relRot, c.RelRotation)) < 0.999999f
                || Vector3.DistanceSquared(scale, c.BuiltScale) > 1e-10f)
            {
                rb.MassDirty = true;
            }
        }
        if (rb.MassDirty) EnsureBuilt(rb);
    }

    void SyncAll(bool forStep)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.MassDirty) EnsureBuilt(rb);
            if (rb.Transform.Version != rb.SyncedVersion) SyncBodyFromTransform(rb, forStep);
            else if (rb.HasChildColliders) CheckCompound(rb);
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var t = c.Transform;
            if (t.Version == c.SeenVersion) continue;
            c.SeenVersion = t.Version;
            if (Collider.AbsScale(t.LossyScale) != c.BuiltScale) BuildStaticShapes(c);
            PoseStatic(c);
        }
    }

    /// <summary>Makes queries see transforms moved since the last step (a query puts moved kinematic bodies back into the tree first).</summary>
    internal void SyncTransformsForQueries() => SyncAll(false);

    /// <summary>Same, for game code that moved things and wants to query at once.</summary>
    public void SyncTransforms() => SyncAll(false);

    // ---------------- the step ----------------

    internal void Step(float dt)
    {
        if (_disposed || dt <= 0f) return;
        LastStepDelta = dt;
        _step++;
        SyncAll(true);

        float invDt = 1f / dt;
        int frame = _world.Clock.FrameCount;
        // Forces, gravity, drag and kinematic moves become velocities now.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body;
            if (body.MotionType == MotionType.Kinematic) { PrepareKinematic(rb, dt, invDt); continue; }
            if (rb.HasMoveTarget)
            {
                // A dynamic body asked to move: teleport, like a transform write.
                rb.HasMoveTarget = false;
                rb.Transform.SetPositionAndRotation(rb.MoveTargetPos, rb.MoveTargetRot);
                PlaceBodyFromTransform(rb);
                ForgetInterpolation(rb);
                body.SetActivationState(true);
            }
            rb.PreviousPosition = rb.Transform.Position;
            rb.PreviousRotation = rb.Transform.Rotation;
            bool held = rb.HasHeldForces(frame);
            if (!body.IsActive && !rb.HasAcc && !held) continue;
            ref var d = ref body.Data;
            Vector3 v = d.Velocity.ToNumerics();
            Vector3 w = d.AngularVelocity.ToNumerics();
            Vector3 acc = rb.AccLinear;
            Vector3 accW = rb.AccAngular;
            if (held) { acc += rb.HeldLinear; accW += rb.HeldAngular; }
            if (rb.UseGravity) acc += _gravity;
            v += acc * dt;
            w += accW * dt;
            if (rb.Drag > 0f) v *= 1f / (1f + rb.Drag * dt);
            if (rb.AngularDrag > 0f) w *= 1f / (1f + rb.AngularDrag * dt);
            w = rb.ClampAngular(w);
            if (!Vec.IsFinite(v) || !Vec.IsFinite(w))
            {
                Debug.LogError("Velocity of " + rb.Name + " went non-finite; stopped the body");
                v = Vector3.Zero; w = Vector3.Zero;
            }
            d.Velocity = rb.Mask(v, true).ToJitter();
            d.AngularVelocity = rb.Mask(w, false).ToJitter();
            rb.ClearAccumulators();
            // Below the bounce threshold contacts don't bounce: otherwise the gravity of each step is
            // reflected back and a bouncy body hops on the spot for ever instead of settling.
            if (rb.Bounciness > 0f)
                body.Restitution = v.LengthSquared() < BounceThreshold * BounceThreshold ? 0f : rb.Bounciness;
        }

        // Wheels read the velocities above (gravity included) so the tyres can hold a parked car exactly.
        // Alternate the order each step so no wheel always acts last (that biases a car to one side).
        int n = _wheels.Count;
        bool fwd = (_step & 1) == 0;
        for (int k = 0; k < n; k++) _wheels[fwd ? k : n - 1 - k].Prepare(dt);
        for (int k = 0; k < n; k++) _wheels[fwd ? k : n - 1 - k].ApplySuspension(dt);
        for (int k = 0; k < n; k++) _wheels[fwd ? k : n - 1 - k].PrepareTyre(dt);
        for (int it = 0; it < WheelSolverPasses; it++)
            for (int k = 0; k < n; k++) _wheels[fwd ? k : n - 1 - k].SolveFriction();
        for (int k = 0; k < n; k++) _wheels[fwd ? k : n - 1 - k].Finish(dt);

        // Kinematic bodies placed since the last step go back into the tree at the pose they start the step from
        // (the sweeps above put them there); the step's own tree update then finds them moved and pads their leaves.
        RefreshMovedKinematics();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            _jw.Step(dt, false);
        }
        catch (Exception e)
        {
            // Keep the game running; a broken step leaves bodies where they were.
            if (_stepErrors++ < 5) Debug.LogError("Physics step failed: " + e);
        }
        if (GC.GetAllocatedBytesForCurrentThread() != bytesBefore) AllocatingLibrarySteps++;

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body;
            if (body.MotionType == MotionType.Kinematic)
            {
                if (rb.Sweeping)
                {
                    // Land exactly where the code put it (the step already moved it there, give or take rounding).
                    ref var d = ref body.Data;
                    d.Position = (rb.MoveTargetPos + Vector3.Transform(rb.RawCenterOfMass, rb.MoveTargetRot)).ToJitter();
                    d.Orientation = rb.MoveTargetRot.ToJitter();
                    d.Velocity = JVector.Zero;
                    d.AngularVelocity = JVector.Zero;
                    rb.Sweeping = false;
                    // Moved through its transform, it is already there: writing the pose back would only announce
                    // the move once more to everything below it (a traffic car's wheels, lights and renderers).
                    var t = rb.Transform;
                    if (t.Position == rb.MoveTargetPos && t.Rotation == rb.MoveTargetRot) rb.SyncedVersion = t.Version;
                    else WriteTransform(rb);
                }
                else if (rb.Transform.Version != rb.SyncedVersion) WriteTransform(rb);
                continue;
            }
            if (rb.WasAwake && !body.IsActive && body.MotionType == MotionType.Dynamic) _fellAsleep.Add(rb);
            rb.WasAwake = body.IsActive;
            if (body.IsActive || rb.Transform.Version != rb.SyncedVersion) WriteTransform(rb);
            else
            {
                // Fell asleep this step: it is at rest, whatever was added to its velocity before the step.
                ref var d = ref body.Data;
                d.Velocity = JVector.Zero;
                d.AngularVelocity = JVector.Zero;
            }
        }

        if (_fellAsleep.Count >= DropPairsBatch || (_fellAsleep.Count > 0 && _step % 50 == 0)) DropSleepersPairs();
        EndContactStep();
    }

    // The broad phase forgets the pairs of sleeping bodies only a slice at a time, and while it holds them it
    // walks them every step: a street of props settling at once would cost milliseconds a step for seconds.
    // Bodies that fell asleep are re-inserted instead, which drops their pairs with statics and sleepers at once.
    const int DropPairsBatch = 32;
    readonly List<Rigidbody> _fellAsleep = new(256);
    bool _rawTreeFilter;

    void DropSleepersPairs()
    {
        var tree = _jw.DynamicTree;
        for (int i = 0; i < _fellAsleep.Count; i++)
        {
            var body = _fellAsleep[i].Body;
            if (body == null || body.IsActive) continue;
            for (int k = 0; k < body.Shapes.Count; k++)
            {
                var shape = body.Shapes[k];
                if (!tree.Proxies.Contains(shape)) continue;
                bool active = tree.IsActive(shape);
                _rawTreeFilter = true;
                try { tree.RemoveProxy(shape); }
                finally { _rawTreeFilter = false; }
                tree.AddProxy(shape, active);
            }
        }
        _fellAsleep.Clear();
    }

    void PrepareKinematic(Rigidbody rb, float dt, float invDt)
    {
        var body = rb.Body;
        if (rb.HasMoveTarget)
        {
            rb.HasMoveTarget = false;
            if (!rb.Sweeping)
            {
                rb.PreviousPosition = rb.CurrentPosition();
                rb.PreviousRotation = rb.CurrentRotation();
            }
            rb.Sweeping = true;
        }
        else if (rb.Sweeping)
        {
            // Moved through the transform: sweep from the last stepped pose to it.
            rb.MoveTargetPos = rb.Transform.Position;
            rb.MoveTargetRot = rb.Transform.Rotation;
        }
        else
        {
            rb.PreviousPosition = rb.Transform.Position;
            rb.PreviousRotation = rb.Transform.Rotation;
            return;
        }

        Vector3 from = rb.PreviousPosition;
        Quaternion fromRot = rb.PreviousRotation;
        Vector3 to = rb.MoveTargetPos;
        Quaternion toRot = rb.MoveTargetRot;
        Vector3 delta = to - from;
        Quaternion dq = Quaternion.Normalize(toRot * Quaternion.Inverse(fromRot));
        if (dq.W < 0f) dq = -dq;
        float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        if (delta.Length() > SweepLimit || angle > MathF.PI * 0.5f)
        {
            // Too far for one step: a plain teleport.
            body.Position = (to + Vector3.Transform(rb.RawCenterOfMass, toRot)).ToJitter();
            body.Orientation = toRot.ToJitter();
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            return;
        }
        // Start at the old pose and move with the velocity that reaches the new one in one step. The step
        // refreshes the bounds of active bodies, so the raw state is enough here.
        Vector3 comFrom = from + Vector3.Transform(rb.RawCenterOfMass, fromRot);
        Vector3 comTo = to + Vector3.Transform(rb.RawCenterOfMass, toRot);
        Vector3 axis = new(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        Vector3 w = s > 1e-7f ? axis / s * (angle * invDt) : Vector3.Zero;
        if (!body.IsActive)
        {
            body.Position = comFrom.ToJitter();
            body.Orientation = fromRot.ToJitter();
            body.SetActivationState(true);
        }
        ref var d = ref body.Data;
        d.Position = comFrom.ToJitter();
        d.Orientation = fromRot.ToJitter();
        d.Velocity = ((comTo - comFrom) * invDt).ToJitter();
        d.AngularVelocity = w.ToJitter();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _jw.Dispose(); } catch (Exception e) { Debug.LogWarning("Physics world dispose: " + e.Message); }
    }
}
