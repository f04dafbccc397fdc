/*
 * Answers ray, sphere-sweep and sphere-overlap queries by searching Jitter's dynamic tree and
 * turning the proxies it finds back into their colliders. A query first screens its input, then
 * stores its settings in shared fields through SetQuery, and only then searches. For rays and
 * sweeps the tree calls the cached filters, one to drop a proxy beforehand and one to judge the
 * hit; overlaps gather candidates by bounding box, run Accept themselves and finish with a
 * narrow-phase test. Settings, hit buffer and result list belong to the scene, so one query must
 * finish before the next begins, and InitQueries must run before the first cast.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SkyPatrol.Engine.Physics;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

// Ray casts, sphere casts and overlaps against the dynamic tree. Filters are cached delegates reading the
// query's settings from fields, so a query allocates nothing.
public sealed partial class PhysicsScene
{
    /// <summary>
    /// The casts default to an infinite distance; Usable cuts that down to this so the tree works
    /// with a finite length.
    /// </summary>
    const float MaxQueryDistance = 1e6f;

    int _qMask;
    bool _qTriggers;
    Rigidbody _qIgnoreBody;
    /// <summary>
    /// The caller's array while RaycastNonAlloc runs, null otherwise, so the scene doesn't keep it
    /// alive.
    /// </summary>
    RaycastHit[] _qAllBuffer;
    int _qAllCount;
    bool _qAllOverflow;
    DynamicTree.RayCastFilterPre _rayPre;
    DynamicTree.RayCastFilterPost _rayPostNearest, _rayPostAll;
    DynamicTree.SweepCastFilterPre _sweepPre;
    DynamicTree.SweepCastFilterPost _sweepPost;
    Vector3 _qOrigin, _qDir;
    readonly List<Collider> _overlapResults = new(32);
    RaycastHit[] _allScratch = new RaycastHit[64];

    /// <summary>
    /// The lambdas capture the scene, not a query's values, so delegates made once here see
    /// whatever SetQuery stored last.
    /// </summary>
    void InitQueries()
    {
        _rayPre = proxy => Accept(proxy);
        _rayPostNearest = r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;   // skip shapes the ray starts in
        _rayPostAll = CollectRayHit;
        _sweepPre = proxy => Accept(proxy);
        _sweepPost = r => r.Lambda > 0f;
    }

    /// <summary>
    /// Reads the fields of the current query, so SetQuery must come first. The mask holds one bit
    /// per layer: layer 3 gives 1 &lt;&lt; 3 = 8, which passes mask 12 (8 + 4) but not mask 4.
    /// Static colliders have no attached body, so an ignored body never hides them.
    /// </summary>
    bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if (c.Scene == null) return false;
        if (c.IsTrigger && !_qTriggers) return false;
        if ((_qMask & (1 << c.GameObject.Layer)) == 0) return false;
        if (_qIgnoreBody != null && c.AttachedRigidbody == _qIgnoreBody) return false;
        return true;
    }

    void SetQuery(int mask, QueryTriggerInteraction q, Rigidbody ignore = null)
    {
        // Kinematic bodies that left their leaves are only queued when placed; without this the
        // tree would be searched with their old bounds. Transforms moved since the last sync are
        // not picked up here.
        RefreshMovedKinematics();
        _qMask = mask;
        // UseGlobal is resolved at the time of the query, so a change to QueriesHitTriggers counts
        // from the next one.
        _qTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        _qIgnoreBody = ignore;
    }

    /// <summary>
    /// Changes its ref arguments: the direction becomes a unit vector, so lambda reads as world
    /// distance. Direction (0, 0, 5) with maxDistance 10 becomes (0, 0, 1) and reaches 10 units,
    /// not 50.
    /// </summary>
    static bool Usable(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!Vec.IsFinite(origin) || !Vec.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            Debug.LogWarning("Ignored a query with a non-finite origin, direction or distance");
            return false;
        }
        float len = direction.Length();
        // A direction too short to normalise, or no distance to cover, is a quiet miss; only
        // non-finite input logs a warning.
        if (len < 1e-9f || maxDistance <= 0f) return false;
        direction /= len;
        if (maxDistance > MaxQueryDistance) maxDistance = MaxQueryDistance;
        return true;
    }

    // ---------------- rays ----------------

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => RaycastIgnoring(origin, direction, out hit, maxDistance, layerMask, triggers, null);

    /// <summary>A ray cast that skips the colliders of <paramref name="ignore"/> (wheels use it to miss their own car).</summary>
    internal bool RaycastIgnoring(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, Rigidbody ignore)
    {
        hit = default;
        if (!Usable(origin, ref direction, ref maxDistance)) return false;
        SetQuery(layerMask, triggers, ignore);
        bool found = _jw.DynamicTree.RayCast(origin.ToJitter(), direction.ToJitter(), maxDistance, _rayPre, _rayPostNearest,
            out var proxy, out var normal, out float lambda);
        _qIgnoreBody = null;
        if (!found || proxy is not IColliderShape s) return false;
        hit.Collider = s.Owner;
        hit.Distance = lambda;
        hit.Point = origin + direction * lambda;
        hit.Normal = normal.ToNumerics();
        return true;
    }

    /// <summary>
    /// Returns false even for hits it stores: an accepted hit would become the tree's nearest and
    /// cut off those behind it.
    /// </summary>
    bool CollectRayHit(DynamicTree.RayCastResult r)
    {
        if (r.Lambda <= 0f && r.Normal.LengthSquared() == 0f) return false;
        if (r.Entity is not IColliderShape s) return false;
        var c = s.Owner;
        // One hit per collider (a mesh may be crossed at several triangles): keep the nearest.
        for (int i = 0; i < _qAllCount; i++)
        {
            if (_qAllBuffer[i].Collider != c) continue;
            if (r.Lambda < _qAllBuffer[i].Distance) Write(ref _qAllBuffer[i], c, r);
            return false;
        }
        // Tested after the search for a known collider, so a full buffer can still take a nearer
        // hit on one it holds. New colliders are dropped in the order met, whatever their
        // distance.
        if (_qAllCount >= _qAllBuffer.Length) { _qAllOverflow = true; return false; }
        Write(ref _qAllBuffer[_qAllCount++], c, r);
        return false;   // keep looking
    }

    void Write(ref RaycastHit h, Collider c, in DynamicTree.RayCastResult r)
    {
        h.Collider = c;
        h.Distance = r.Lambda;
        h.Point = _qOrigin + _qDir * r.Lambda;
        h.Normal = r.Normal.ToNumerics();
    }

    /// <summary>Every collider along the ray, nearest first, written into <paramref name="results"/>; returns the count.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null || results.Length == 0) return 0;
        if (!Usable(origin, ref direction, ref maxDistance)) return 0;
        SetQuery(layerMask, triggers);
        // Must follow Usable: Write multiplies this direction by lambda, which gives the hit point
        // only once it has unit length.
        _qOrigin = origin; _qDir = direction;
        _qAllBuffer = results; _qAllCount = 0; _qAllOverflow = false;
        _jw.DynamicTree.RayCast(origin.ToJitter(), direction.ToJitter(), maxDistance, _rayPre, _rayPostAll, out _, out _, out _);
        int n = _qAllCount;
        _qAllBuffer = null;
        SortByDistance(results, n);
        return n;
    }

    /// <summary>Every collider along the ray, nearest first (allocates the array; prefer <see cref="RaycastNonAlloc"/> per frame).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        int n;
        while (true)
        {
            n = RaycastNonAlloc(origin, direction, _allScratch, maxDistance, layerMask, triggers);
            if (!_qAllOverflow) break;
            _allScratch = new RaycastHit[_allScratch.Length * 2];
        }
        var r = new RaycastHit[n];
        Array.Copy(_allScratch, r, n);
        // The scratch array lives as long as the scene and would otherwise keep these colliders
        // reachable.
        Array.Clear(_allScratch, 0, n);
        return r;
    }

    /// <summary>
    /// Insertion sort in place over the first n entries, so entries beyond the count stay
    /// untouched. Distances 5, 2, 9: 2 moves ahead of 5, 9 stays, giving 2, 5, 9.
    /// </summary>
    static void SortByDistance(RaycastHit[] a, int n)
    {
        for (int i = 1; i < n; i++)
        {
            var x = a[i];
            int j = i - 1;
            while (j >= 0 && a[j].Distance > x.Distance) { a[j + 1] = a[j]; j--; }
            a[j + 1] = x;
        }
    }

    // ---------------- spheres ----------------

    /// <summary>Sweeps a sphere; colliders it already overlaps at the start are not reported.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // Without a usable radius the sweep becomes a plain ray, which has its own rule for
        // starting inside a shape.
        if (!float.IsFinite(radius) || radius <= 0f) return Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
        if (!Usable(origin, ref direction, ref maxDistance)) return false;
        SetQuery(layerMask, triggers);
        JVector pos = origin.ToJitter(), dir = direction.ToJitter();
        bool found = _jw.DynamicTree.SweepCastSphere(radius, in pos, in dir, maxDistance, _sweepPre, _sweepPost,
            out var proxy, out _, out var pB, out var normal, out float lambda);
        if (!found || proxy is not IColliderShape s) return false;
        hit.Collider = s.Owner;
        // How far the sphere's centre travels, not the distance to the contact: radius 1 sent
        // straight at a wall 10 away gives 9.
        hit.Distance = lambda;
        hit.Point = pB.ToNumerics();
        // Jitter's normal points along the sweep; a hit normal faces back at the caster.
        hit.Normal = -normal.ToNumerics();
        return true;
    }

    /// <summary>Colliders overlapping a sphere, each once, written into <paramref name="results"/>; returns the count.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = LayerMask.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null || results.Length == 0) return 0;
        // The array's length is the limit, so the search stops once it is full.
        int n = Overlap(position, radius, layerMask, triggers, results.Length, stopAtFirst: false);
        for (int i = 0; i < n; i++) results[i] = _overlapResults[i];
        _overlapResults.Clear();
        return n;
    }

    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = LayerMask.Everything,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        int n = Overlap(position, radius, layerMask, triggers, int.MaxValue, stopAtFirst: false);
        var r = _overlapResults.GetRange(0, n).ToArray();
        _overlapResults.Clear();
        return r;
    }

    public bool CheckSphere(Vector3 position, float radius, int layerMask = LayerMask.DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        int n = Overlap(position, radius, layerMask, triggers, 1, stopAtFirst: true);
        _overlapResults.Clear();
        return n > 0;
    }

    /// <summary>
    /// Leaves the colliders in _overlapResults and returns their number; callers copy what they
    /// need and then clear the list, so it holds no colliders between queries.
    /// </summary>
    int Overlap(Vector3 position, float radius, int layerMask, QueryTriggerInteraction triggers, int max, bool stopAtFirst)
    {
        _overlapResults.Clear();
        if (!Vec.IsFinite(position) || !float.IsFinite(radius) || radius < 0f) return 0;
        SetQuery(layerMask, triggers);
        var p = position.ToJitter();
        // Coarse pass: radius 2 around x = 5 searches x from 3 to 7, so box corners bring in
        // shapes the sphere misses.
        var box = new JBoundingBox(p - new JVector(radius), p + new JVector(radius));
        _candidates.Clear();
        var sink = new ProxySink { List = _candidates };
        _jw.DynamicTree.Query(ref sink, in box);
        // A zero radius is allowed and tests a tiny sphere, so a point can be checked for overlap.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        JQuaternion qa = JQuaternion.Identity;
        for (int i = 0; i < _candidates.Count && _overlapResults.Count < max; i++)
        {
            var proxy = _candidates[i];
            if (!Accept(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody == null) continue;
            var c = ((IColliderShape)proxy).Owner;
            // A collider may own several shapes, such as a mesh's triangles. Checking before the
            // narrow phase also saves testing the rest once one has matched.
            if (_overlapResults.Contains(c)) continue;
            JQuaternion qb = shape.RigidBody.Orientation;
            JVector pb = shape.RigidBody.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in qa, in qb, in p, in pb))
            {
                _overlapResults.Add(c);
                if (stopAtFirst) break;
            }
        }
        _candidates.Clear();
        return _overlapResults.Count;
    }
}
