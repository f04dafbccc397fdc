/*
 * Turns the touching shapes of each physics step into enter, stay and exit callbacks on
 * components. During the step ContactFilter feeds Touch and RecordContact, which gather shapes
 * into one ContactPair per two colliders, stamped with the current step. EndContactStep then adds
 * the kinematic trigger overlaps, compares the stamps and queues events; DispatchContacts later
 * sorts and delivers them. Pairs are pooled, and one goes back to the pool only after its last
 * event is delivered, since events refer to the live pair. The layer matrix kept here decides
 * which colliders may meet at all.
 */
using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace SkyPatrol.Engine.Physics;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Input;
using SkyPatrol.Engine.Scene;

// Triggers and solid contacts. Jitter tells us every touching shape pair during the step (through the
// narrow-phase filter); we fold those into collider pairs and diff the set after each step, so enter and
// exit come exactly once per pair however many triangles or shapes are involved.
public sealed partial class PhysicsScene
{
    /// <summary>
    /// Lives in _pairs from first touch to parting, then returns to _pairPool. Touch must reset the
    /// state of a reused one.
    /// </summary>
    sealed class ContactPair
    {
        public Collider A, B;            // A has the lower id
        public bool Trigger;
        /// <summary>
        /// Set once Enter is queued. It chooses between Enter and Stay, and a pair that never
        /// entered ends without an Exit.
        /// </summary>
        public bool Entered;
        /// <summary>
        /// Last step in which the pair touched or was held as asleep; -1 before the first touch.
        /// </summary>
        public int LastSeen;
        /// <summary>
        /// Valid entries in both point arrays. It is cleared only by the next step's first touch,
        /// so an Exit still carries the last known contacts. Trigger pairs keep it at 0.
        /// </summary>
        public int Count;
        public readonly ContactPoint[] Points = new ContactPoint[MaxContactsPerPair];   // normals towards A
        public readonly Vector3[] PointRelVelocity = new Vector3[MaxContactsPerPair];  // B relative to A, at each point
        public Vector3 RelVelocityForA;  // velocity of B relative to A (at the first point once sorted)
        public readonly Collision ForA = new(), ForB = new();
        public bool Released;
    }

    /// <summary>
    /// The numeric values matter: SendTo adds them to a base to find the hook bit.
    /// </summary>
    enum ContactEvent : byte { Enter, Stay, Exit }

    struct PendingEvent
    {
        /// <summary>
        /// A reference, not a copy, so the pair must stay out of the pool until this event has been
        /// delivered.
        /// </summary>
        public ContactPair Pair;
        public ContactEvent Kind;
        /// <summary>
        /// Seq is the event's index in _events when queued, used as the final tie-break.
        /// </summary>
        public int Step, Seq;
        public long Key;
    }

    // Events go out by step, then by collider pair, whatever order the library found the pairs in (that order
    // changes from one process to the next).
    // (A cached delegate over the list's span: sorting with a comparer object makes a new delegate every call.)
    static readonly Comparison<PendingEvent> EventOrder = (a, b) =>
    {
        // Step outranks key: an event of step 5 with key 9 goes before one of step 6 with key 1.
        int c = a.Step.CompareTo(b.Step);
        if (c == 0) c = a.Key.CompareTo(b.Key);
        // Span sorting is not stable, so Seq keeps the queued order when one pair has two events
        // in a step, such as a Stay followed by the Exit from ForgetColliderInPairs.
        return c != 0 ? c : a.Seq.CompareTo(b.Seq);
    };

    struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    /// <summary>
    /// Touching pairs by PairKey, so both orders of two colliders find the same entry.
    /// </summary>
    readonly Dictionary<long, ContactPair> _pairs = new(256);
    readonly Stack<ContactPair> _pairPool = new();
    /// <summary>
    /// Filled by EndContactStep and ForgetColliderInPairs and emptied by DispatchContacts; it may
    /// hold several steps' events.
    /// </summary>
    readonly List<PendingEvent> _events = new(256);
    readonly List<long> _removeKeys = new(64);
    /// <summary>
    /// Pairs already out of _pairs that wait for the end of DispatchContacts to be recycled.
    /// </summary>
    readonly List<ContactPair> _released = new(64);
    readonly List<IDynamicTreeProxy> _candidates = new(64);
    /// <summary>
    /// Bit b of row a is set when layers a and b collide. Both rows are always written together, so
    /// reading either gives the same answer.
    /// </summary>
    readonly uint[] _layerMatrix = new uint[32];
    int _step;
    TriangleEdgeCollisionFilter _edgeFilter;
    ContactFilter _filter;

    void InitContacts()
    {
        // All bits set: every layer collides with every other until told otherwise.
        for (int i = 0; i < 32; i++) _layerMatrix[i] = uint.MaxValue;
        _edgeFilter = new TriangleEdgeCollisionFilter();
        _filter = new ContactFilter(this);
        _jw.NarrowPhaseFilter = _filter;
        _jw.BroadPhaseFilter = _filter;
    }

    // ---------------- layer collision matrix ----------------

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        // The cast to uint turns a negative layer into a huge number, so one comparison rejects
        // both ends: -1 becomes 4294967295.
        if ((uint)layerA > 31 || (uint)layerB > 31) { Debug.LogWarning("IgnoreLayerCollision: layer out of range"); return; }
        if (ignore)
        {
            // For layers 3 and 5 this clears bit 5 in row 3 and bit 3 in row 5.
            _layerMatrix[layerA] &= ~(1u << layerB);
            _layerMatrix[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerMatrix[layerA] |= 1u << layerB;
            _layerMatrix[layerB] |= 1u << layerA;
        }
        // Sleeping bodies are not tested for contacts, so without waking them a resting pair would
        // not notice the new rule.
        foreach (var rb in _bodies) rb.WakeUp();
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (_layerMatrix[layerA] & (1u << layerB)) == 0;

    /// <summary>Layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => (uint)layer <= 31 ? (int)_layerMatrix[layer] : 0;

    /// <summary>
    /// Masks the layers instead of checking them, so the index cannot leave the table; 33 would be
    /// read as layer 1.
    /// </summary>
    internal bool LayersCollide(int a, int b) => (_layerMatrix[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>
    /// Shared by the broad phase and TestQuietPair, so kinematic trigger overlaps follow the same
    /// layer and DetectCollisions rules as other pairs.
    /// </summary>
    bool PairAllowed(Collider a, Collider b)
    {
        var ra = a.AttachedRigidbody;
        var rb = b.AttachedRigidbody;
        if (ra != null && !ra.DetectCollisions) return false;
        if (rb != null && !rb.DetectCollisions) return false;
        return LayersCollide(a.GameObject.Layer, b.GameObject.Layer);
    }

    sealed class ContactFilter : INarrowPhaseFilter, IBroadPhaseFilter
    {
        readonly PhysicsScene _s;
        public ContactFilter(PhysicsScene s) { _s = s; }

        /// <summary>
        /// Broad phase: returning false drops the pair before any exact test. Shapes that belong to
        /// no collider are let through.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            return _s.PairAllowed(a.Owner, b.Owner);
        }

        /// <summary>
        /// Narrow phase: called with a found contact; returning true keeps it for the solver, and
        /// false discards it.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not IColliderShape sa || shapeB is not IColliderShape sb)
                return _s._edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            var ca = sa.Owner;
            var cb = sb.Owner;
            // Triggers are noted and then refused, so they raise events but never push. This comes
            // before the edge filter, which therefore cannot hide a trigger touch.
            if (ca.IsTrigger || cb.IsTrigger)
            {
                _s.Touch(ca, cb, true);
                return false;
            }
            // Must run before recording: it takes the contact by reference and may reject it, and
            // what gets reported should match what the solver receives.
            if (!_s._edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            _s.RecordContact(ca, cb, shapeA.RigidBody, shapeB.RigidBody, pointA, pointB, normal, penetration);
            return true;
        }
    }

    /// <summary>
    /// The lower id fills the upper 32 bits: ids 7 and 3 give (3 &lt;&lt; 32) | 7 = 12884901895 in
    /// either order. The uint cast stops sign extension from overwriting the upper half.
    /// </summary>
    static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>
    /// Finds or creates the pair and stamps it with the current step. It may run many times per
    /// step for one pair; only the first call clears the old points.
    /// </summary>
    ContactPair Touch(Collider a, Collider b, bool trigger)
    {
        long key = PairKey(a, b);
        if (!_pairs.TryGetValue(key, out var p))
        {
            // A pooled pair still holds its former state, so the fields that steer its life are
            // set again below.
            p = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
            if (a.Id < b.Id) { p.A = a; p.B = b; } else { p.A = b; p.B = a; }
            p.Trigger = trigger;
            p.Entered = false;
            p.Released = false;
            p.LastSeen = -1;
            p.Count = 0;
            _pairs.Add(key, p);
        }
        // First touch in this step: drop the previous step's points, so that the new ones are not
        // added to stale ones.
        if (p.LastSeen != _step)
        {
            p.LastSeen = _step;
            p.Count = 0;
            p.RelVelocityForA = Vector3.Zero;
        }
        return p;
    }

    void RecordContact(Collider ca, Collider cb, RigidBody bodyA, RigidBody bodyB, in JVector pA, in JVector pB, in JVector n, float penetration)
    {
        var p = Touch(ca, cb, false);
        Vector3 point = (pA.ToNumerics() + pB.ToNumerics()) * 0.5f;
        // Jitter's normal points from A's shape to B's; ours points towards the pair's A.
        Vector3 normal = n.ToNumerics();
        // The library's shape order need not match the pair's id order; when it differs, both
        // normal and relative velocity must be turned round.
        bool flipped = p.A != ca;
        Vector3 towardsA = flipped ? normal : -normal;
        // The library reports a pair's points in no fixed order: keep the same few (the first by position) and
        // sort them at the end of the step, so a pair with many touching triangles always reports alike.
        int slot = p.Count;
        // Buffer full: find the stored point that sorts last and replace it only if the new one
        // sorts before it. The kept set is thus the earliest points by position, whatever the
        // arrival order.
        if (slot == MaxContactsPerPair)
        {
            int worst = 0;
            for (int i = 1; i < slot; i++) if (PointBefore(p.Points[worst].Point, p.Points[worst].Normal, p.Points[i].Point, p.Points[i].Normal)) worst = i;
            if (!PointBefore(point, towardsA, p.Points[worst].Point, p.Points[worst].Normal)) return;
            slot = worst;
        }
        else p.Count++;
        Vector3 va = PointVelocity(bodyA, point), vb = PointVelocity(bodyB, point);
        // Always the pair's B minus its A. When flipped, bodyA is the pair's B, hence va - vb.
        p.PointRelVelocity[slot] = flipped ? va - vb : vb - va;
        ref var cp = ref p.Points[slot];
        cp.Point = point;
        cp.Normal = towardsA;
        // A penetration of 0.02 is stored as a separation of -0.02.
        cp.Separation = -penetration;
    }

    /// <summary>A fixed order of contact points: by position, then by normal.</summary>
    static bool PointBefore(Vector3 a, Vector3 na, Vector3 b, Vector3 nb)
    {
        // Exact comparisons are intended: a tolerance could make the order inconsistent, and
        // sorting relies on it.
        if (a.X != b.X) return a.X < b.X;
        if (a.Y != b.Y) return a.Y < b.Y;
        if (a.Z != b.Z) return a.Z < b.Z;
        if (na.X != nb.X) return na.X < nb.X;
        if (na.Y != nb.Y) return na.Y < nb.Y;
        return na.Z < nb.Z;
    }

    /// <summary>
    /// Insertion sort over the few points of a pair, moving both arrays in step so that each
    /// velocity stays with its point.
    /// </summary>
    static void SortPoints(ContactPair p)
    {
        var pts = p.Points;
        var rel = p.PointRelVelocity;
        for (int i = 1; i < p.Count; i++)
        {
            var cp = pts[i];
            var rv = rel[i];
            int j = i - 1;
            for (; j >= 0 && PointBefore(cp.Point, cp.Normal, pts[j].Point, pts[j].Normal); j--)
            {
                pts[j + 1] = pts[j];
                rel[j + 1] = rel[j];
            }
            pts[j + 1] = cp;
            rel[j + 1] = rv;
        }
        // Taken after sorting, so the reported velocity does not depend on which point the library
        // found first.
        p.RelVelocityForA = p.Count > 0 ? rel[0] : Vector3.Zero;
    }

    /// <summary>
    /// Linear velocity plus spin about the body's position: spin (0,2,0) at offset (1,0,0) adds
    /// (0,0,-2). A missing or static body counts as still.
    /// </summary>
    static Vector3 PointVelocity(RigidBody b, Vector3 point)
    {
        if (b == null || b.MotionType == MotionType.Static) return Vector3.Zero;
        return b.Velocity.ToNumerics() + Vector3.Cross(b.AngularVelocity.ToNumerics(), point - b.Position.ToNumerics());
    }

    /// <summary>Static trigger colliders (checkpoints, water, coins), for the kinematic pass.</summary>
    readonly List<Collider> _staticTriggers = new();

    /// <summary>
    /// Brings the list in line with the collider's present state; repeated calls are harmless. It
    /// has to run again after OwnBody or IsTrigger changes, or KinematicTriggerPass works from an
    /// outdated list.
    /// </summary>
    internal void UpdateStaticTriggerMembership(Collider c)
    {
        bool want = c.OwnBody != null && c.IsTrigger;
        int i = _staticTriggers.IndexOf(c);
        if (want && i < 0) _staticTriggers.Add(c);
        else if (!want && i >= 0) _staticTriggers.RemoveAt(i);
    }

    /// <summary>Kinematic bodies against static and kinematic triggers: Jitter does not test those pairs itself.</summary>
    void KinematicTriggerPass()
    {
        // Up to 32 static triggers are scanned directly; from 33 on, the tree is queried instead.
        bool fewStatic = _staticTriggers.Count <= 32;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body;
            // Inactive bodies are skipped here; Asleep keeps their existing pairs alive.
            if (body.MotionType != MotionType.Kinematic || !body.IsActive || !rb.DetectCollisions) continue;
            var cs = rb.Colliders;
            for (int ci = 0; ci < cs.Count; ci++)
            {
                var c = cs[ci];
                // A trigger on the moving body must also find solid colliders, which
                // _staticTriggers does not hold, so it always asks the tree. A solid collider
                // needs only the short list.
                bool broad = c.IsTrigger || !fewStatic;
                if (!broad && _staticTriggers.Count == 0) continue;
                for (int si = 0; si < c.Shapes.Count; si++)
                {
                    var shape = c.Shapes[si];
                    var box = shape.WorldBoundingBox;
                    if (broad)
                    {
                        // Our own trigger against anything quiet, or too many static triggers to scan: ask the tree.
                        _candidates.Clear();
                        var sink = new ProxySink { List = _candidates };
                        _jw.DynamicTree.Query(ref sink, in box);
                        for (int k = 0; k < _candidates.Count; k++)
                            if (_candidates[k] is RigidBodyShape other && other is IColliderShape os)
                                TestQuietPair(rb, c, shape, os.Owner, other);
                    }
                    else
                    {
                        for (int t = 0; t < _staticTriggers.Count; t++)
                        {
                            var tc = _staticTriggers[t];
                            for (int ts = 0; ts < tc.Shapes.Count; ts++)
                            {
                                var other = tc.Shapes[ts];
                                var ob = other.WorldBoundingBox;
                                // A cheap box test first, so the exact overlap test runs only for
                                // shapes that are near each other.
                                if (JBoundingBox.Disjoint(in box, in ob)) continue;
                                TestQuietPair(rb, c, shape, tc, other);
                            }
                        }
                    }
                }
            }
        }
        _candidates.Clear();
    }

    /// <summary>
    /// Filters out pairs that are on the same body, have no trigger, or are handled by the library,
    /// then tests exact overlap. Several overlapping shapes, or both bodies finding each other,
    /// still end in one pair through Touch.
    /// </summary>
    void TestQuietPair(Rigidbody rb, Collider c, RigidBodyShape shape, Collider oc, RigidBodyShape other)
    {
        if (oc == c || oc.AttachedRigidbody == rb) return;
        if (!c.IsTrigger && !oc.IsTrigger) return;
        var orb = oc.AttachedRigidbody;
        if (orb != null && !orb.IsKinematic) return;     // dynamic pairs come from the solver
        if (!PairAllowed(c, oc)) return;
        var ob = other.RigidBody;
        if (ob == null) return;
        var body = rb.Body;
        JQuaternion qa = body.Orientation, qb = ob.Orientation;
        JVector pa = body.Position, pb = ob.Position;
        if (NarrowPhase.Overlap(in shape, in other, in qa, in qb, in pa, in pb))
            Touch(c, oc, true);
    }

    /// <summary>
    /// Tells a pair that is merely no longer tested from one that has parted. At least one body
    /// must sleep and the other must sleep or be static: a sleeping crate on static ground
    /// qualifies, a sleeping crate beside an active body does not.
    /// </summary>
    bool Asleep(ContactPair p)
    {
        var a = BodyOf(p.A);
        var b = BodyOf(p.B);
        // Without a body there is nothing asleep, so the pair is left to time out and exit.
        if (a == null || b == null) return false;
        bool sleepingA = a.MotionType != MotionType.Static && !a.IsActive;
        bool sleepingB = b.MotionType != MotionType.Static && !b.IsActive;
        bool quietA = sleepingA || a.MotionType == MotionType.Static;
        bool quietB = sleepingB || b.MotionType == MotionType.Static;
        return (sleepingA || sleepingB) && quietA && quietB;
    }

    /// <summary>
    /// A collider attached to a rigidbody uses that body; otherwise its own.
    /// </summary>
    static RigidBody BodyOf(Collider c) => c.AttachedRigidbody?.Body ?? c.OwnBody;

    void EndContactStep()
    {
        // Must come before the comparison below, or kinematic trigger pairs would look untouched
        // and exit.
        KinematicTriggerPass();
        _removeKeys.Clear();
        foreach (var kv in _pairs)
        {
            var p = kv.Value;
            // Example: last touched in step 10, a pair gets no event in step 11 and exits in step
            // 12; a touch in step 11 would have continued it with Stay. Sleeping pairs are
            // restamped without a Stay.
            if (p.LastSeen == _step)
            {
                if (!p.Trigger) SortPoints(p);
                if (!p.Entered) { p.Entered = true; Queue(p, ContactEvent.Enter); }
                else Queue(p, ContactEvent.Stay);
            }
            else if (Asleep(p))
            {
                // Sleeping bodies are not tested: the pair still touches.
                p.LastSeen = _step;
            }
            else if (_step - p.LastSeen >= 2)
            {
                // Gone for two steps: a one-step gap is a bounce of the solver, not a parting.
                if (p.Entered) Queue(p, ContactEvent.Exit);
                else _released.Add(p);
                p.Released = true;
                // Removed after the loop, so _pairs is not changed while it is being enumerated.
                _removeKeys.Add(kv.Key);
            }
        }
        for (int i = 0; i < _removeKeys.Count; i++) _pairs.Remove(_removeKeys[i]);
        _removeKeys.Clear();
    }

    void Queue(ContactPair p, ContactEvent kind) =>
        _events.Add(new PendingEvent { Pair = p, Kind = kind, Step = _step, Seq = _events.Count, Key = PairKey(p.A, p.B) });

    /// <summary>
    /// Ends the collider's pairs at once, without the two-step wait. The Exit is only queued, so
    /// the pair keeps its colliders until DispatchContacts has delivered it.
    /// </summary>
    void ForgetColliderInPairs(Collider c)
    {
        _removeKeys.Clear();
        foreach (var kv in _pairs)
        {
            var p = kv.Value;
            if (p.A != c && p.B != c) continue;
            if (p.Entered) Queue(p, ContactEvent.Exit);
            else _released.Add(p);
            p.Released = true;
            _removeKeys.Add(kv.Key);
        }
        for (int i = 0; i < _removeKeys.Count; i++) _pairs.Remove(_removeKeys[i]);
        _removeKeys.Clear();
    }

    /// <summary>Number of collider pairs touching now (triggers included).</summary>
    public int ContactPairCount => _pairs.Count;

    // ---------------- dispatch ----------------

    internal void DispatchContacts()
    {
        // Remembered so that the caller's world is current again afterwards; if there was none,
        // this world stays current.
        var prev = World.CurrentOrNull;
        _world.MakeCurrent();
        try
        {
            if (_events.Count > 1) System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_events).Sort(EventOrder);
            // Count is read again on each pass, so an event queued by a callback, such as the Exit
            // of a collider it removes, is delivered in this same loop, after the sorted ones.
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                Deliver(e.Pair, e.Kind);
                // Exit is a pair's last event, because the pair left _pairs when it was queued.
                if (e.Kind == ContactEvent.Exit) _released.Add(e.Pair);
            }
        }
        finally
        {
            _events.Clear();
            if (prev != null) prev.MakeCurrent();
        }
        // Recycling waits until all events are out, since several of them may share one pair.
        for (int i = 0; i < _released.Count; i++)
        {
            var p = _released[i];
            p.A = p.B = null;
            // A callback that kept its Collision sees null colliders from here on, and later
            // another pair's data.
            p.ForA.Collider = p.ForA.ThisCollider = null;
            p.ForB.Collider = p.ForB.ThisCollider = null;
            _pairPool.Push(p);
        }
        _released.Clear();
    }

    void Deliver(ContactPair p, ContactEvent kind)
    {
        if (p.A == null || p.B == null) return;
        if (p.Trigger)
        {
            SendTrigger(p.A, p.B, kind);
            SendTrigger(p.B, p.A, kind);
            return;
        }
        // Each side has its own Collision object, so both views can be filled before either
        // callback runs.
        Fill(p, p.ForA, true);
        Fill(p, p.ForB, false);
        SendCollision(p.A, p.ForA, kind);
        SendCollision(p.B, p.ForB, kind);
    }

    static void Fill(ContactPair p, Collision c, bool forA)
    {
        c.ThisCollider = forA ? p.A : p.B;
        c.Collider = forA ? p.B : p.A;
        // B sees the mirror image: (0,0,-5) for A becomes (0,0,5) for B, and the normals are
        // negated likewise.
        c.RelativeVelocity = forA ? p.RelVelocityForA : -p.RelVelocityForA;
        c.Count = p.Count;
        for (int i = 0; i < p.Count; i++)
        {
            var s = p.Points[i];
            c.Buffer[i] = new ContactPoint
            {
                Point = s.Point,
                Normal = forA ? s.Normal : -s.Normal,
                Separation = s.Separation,
                ThisCollider = c.ThisCollider,
                OtherCollider = c.Collider,
            };
        }
    }

    /// <summary>
    /// Informs the collider's own object, then its rigidbody's object if that is a different one,
    /// so a compound body hears about its child colliders without being told twice.
    /// </summary>
    void SendTrigger(Collider self, Collider other, ContactEvent kind)
    {
        var go = self.GameObject;
        // An earlier callback may have destroyed the object while this event was waiting.
        if (go == null || go.IsDestroyed) return;
        SendTo(go, kind, true, other, null);
        var rbgo = self.AttachedRigidbody?.GameObject;
        if (rbgo != null && rbgo != go) SendTo(rbgo, kind, true, other, null);
    }

    void SendCollision(Collider self, Collision c, ContactEvent kind)
    {
        var go = self.GameObject;
        if (go == null || go.IsDestroyed) return;
        SendTo(go, kind, false, null, c);
        var rbgo = self.AttachedRigidbody?.GameObject;
        if (rbgo != null && rbgo != go) SendTo(rbgo, kind, false, null, c);
    }

    static void SendTo(GameObject go, ContactEvent kind, bool trigger, Collider other, Collision collision)
    {
        var comps = go.Components;
        // Trigger enter, stay and exit are bits 1, 2 and 4; the collision ones are 8, 16 and 32.
        // FindContactHooks must use the same layout.
        int bit = 1 << ((trigger ? 0 : 3) + (int)kind);
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            // Uses the mask in the component's Traits when present, otherwise the lookup by type,
            // and skips components that lack this hook.
            if (((comp.Traits?.ContactHooks ?? ContactHooks.For(comp.GetType())) & bit) == 0) continue;
            // Caught per component, so one failing callback is logged and the remaining ones still
            // run.
            try
            {
                if (trigger)
                {
                    if (kind == ContactEvent.Enter) comp.OnTriggerEnter(other);
                    else if (kind == ContactEvent.Stay) comp.OnTriggerStay(other);
                    else comp.OnTriggerExit(other);
                }
                else
                {
                    if (kind == ContactEvent.Enter) comp.OnCollisionEnter(collision);
                    else if (kind == ContactEvent.Stay) comp.OnCollisionStay(collision);
                    else comp.OnCollisionExit(collision);
                }
            }
            catch (Exception e)
            {
                Debug.LogError((trigger ? "OnTrigger" : "OnCollision") + kind + " of " + comp + " failed: " + e);
            }
        }
    }

    /// <summary>Which contact hooks a component type overrides, so untouched types cost nothing.</summary>
    static class ContactHooks
    {
        static readonly object Gate = new();
        /// <summary>
        /// A published map is never changed, only replaced by a larger copy, which is why readers
        /// need no lock.
        /// </summary>
        static Dictionary<Type, int> _map = new();

        public static int For(Type t)
        {
            var map = _map;
            if (map.TryGetValue(t, out int v)) return v;
            lock (Gate)
            {
                // Another thread may have added the type while this one waited for the lock.
                if (_map.TryGetValue(t, out v)) return v;
                v = ComponentTraits.FindContactHooks(t);
                var copy = new Dictionary<Type, int>(_map) { [t] = v };
                _map = copy;
                return v;
            }
        }
    }
}
