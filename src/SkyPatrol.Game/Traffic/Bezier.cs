/*
 * Evaluates position, derivative and length along curves, for single traffic lanes and for chained
 * paths. LaneBezierHandler copies the positions of its scene objects into CachedPoints, then feeds
 * that cache to the static Bezier formulas; the number of control objects picks a straight chord,
 * a quadratic or a cubic. The stored length and headings derive from the same cache and are not
 * renewed with it, so after a point moves the order is UpdateCachedPoints, then GetLength with
 * ForceRegen and BakeDirections. BezierCurve uses the same formulas but reads its Points list on
 * every call and caches nothing.
 */
using System.Numerics;

namespace SkyPatrol.Game.Traffic;

/// <summary>Quadratic and cubic Bezier formulas on 3-vectors.</summary>
public static class Bezier
{
    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        // Clamping keeps the result on the curve: t = 1.2 returns p2. The derivative methods do
        // not clamp, so their callers must keep t within 0 to 1.
        t = Mathf.Clamp01(t);
        float u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = Mathf.Clamp01(t);
        float u = 1f - t;
        return u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3;
    }

    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1f - t;
        return 2f * u * (p1 - p0) + 2f * t * (p2 - p1);
    }

    public static Vector3 GetFirstDerivative(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return 3f * u * u * (p1 - p0) + 6f * u * t * (p2 - p1) + 3f * t * t * (p3 - p2);
    }

    /// <summary>
    /// Sums straight chords between evenly spaced samples. Accuracy counts sample points, not
    /// chords: 5 samples at t = 0, 0.25, 0.5, 0.75 and 1 give 4 chords, and 2 gives just the
    /// distance from p0 to p2. Chords cut corners, so a bend measures slightly short and more
    /// samples bring it closer.
    /// </summary>
    public static float GetLength(Vector3 p0, Vector3 p1, Vector3 p2, int Accuracy)
    {
        // One sample would make the divisor Accuracy - 1 zero.
        if (Accuracy < 2) { Debug.LogError("GetLength accuracy must be higher than 1!"); return 0f; }
        float len = 0f;
        Vector3 prev = GetPoint(p0, p1, p2, 0f);
        for (int i = 1; i < Accuracy; i++)
        {
            Vector3 p = GetPoint(p0, p1, p2, i / (float)(Accuracy - 1));
            len += Vector3.Distance(prev, p);
            prev = p;
        }
        return len;
    }

    public static float GetLength(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, int Accuracy)
    {
        if (Accuracy < 2) { Debug.LogError("GetLength accuracy must be higher than 1!"); return 0f; }
        float len = 0f;
        Vector3 prev = GetPoint(p0, p1, p2, p3, 0f);
        for (int i = 1; i < Accuracy; i++)
        {
            Vector3 p = GetPoint(p0, p1, p2, p3, i / (float)(Accuracy - 1));
            len += Vector3.Distance(prev, p);
            prev = p;
        }
        return len;
    }
}

/// <summary>
/// The curve of one traffic lane, on the lane's start-point object. Points are cached at creation, the
/// length on first use, and headings come from six stored rotations, because the traffic asks for all
/// three many times per frame.
/// </summary>
public sealed class LaneBezierHandler : Component
{
    public GameObject EndPoint;
    public bool IsStartPoint;
    public GameObject[] BezierPoints = Array.Empty<GameObject>();
    public List<GameObject> JointLanes = new();
    public bool IsIntersection;
    public bool WaitForClearIntersection;
    public bool DontWaitForThisLane;
    public float CachedLength;
    /// <summary>
    /// Slots are fixed: 0 start, 1 and 2 control points, 3 end. A lane with one control point
    /// leaves slot 2 at zero, which is why the quadratic calls pass slots 0, 1 and 3.
    /// </summary>
    public Vector3[] CachedPoints = new Vector3[4];
    /// <summary>
    /// Headings at t = 0, 0.2, 0.4, 0.6, 0.8 and 1. A new array holds all-zero quaternions, not
    /// identity, so BakeDirections has to run before GetDirection is of use.
    /// </summary>
    public Quaternion[] CachedDir = new Quaternion[6];

    protected override void Awake() => UpdateCachedPoints();

    int ControlCount => BezierPoints == null ? 0 : BezierPoints.Length;

    public void UpdateCachedPoints()
    {
        // Only a start point with an end has a curve; on other objects the cache stays as it was.
        if (!IsStartPoint || EndPoint == null) return;
        int n = ControlCount;
        CachedPoints[0] = Transform.Position;
        CachedPoints[1] = n >= 1 && BezierPoints[0] != null ? BezierPoints[0].Transform.Position : Vector3.Zero;
        CachedPoints[2] = n >= 2 && BezierPoints[1] != null ? BezierPoints[1].Transform.Position : Vector3.Zero;
        CachedPoints[3] = EndPoint.Transform.Position;
    }

    public Vector3 GetPoint(int i) => CachedPoints[i];

    /// <summary>
    /// Moves the scene object behind a slot, then rereads the whole cache, since moving the start
    /// can carry child points with it. An index outside 0 to 3, or a missing object, moves nothing.
    /// </summary>
    public void SetPoint(int i, Vector3 NewPos)
    {
        GameObject target = i switch
        {
            0 => GameObject,
            1 => ControlCount >= 1 ? BezierPoints[0] : null,
            2 => ControlCount >= 2 ? BezierPoints[1] : null,
            3 => EndPoint,
            _ => null,
        };
        if (target != null) target.Transform.Position = NewPos;
        UpdateCachedPoints();
    }

    public Vector3 GetPosition(float t, bool UseBezierCurve)
    {
        // The exact ends skip the formulas, so they match the cached points without rounding
        // error.
        if (t == 0f) return CachedPoints[0];
        if (t == 1f) return CachedPoints[3];
        int n = ControlCount;
        if (UseBezierCurve && n >= 2) return Bezier.GetPoint(CachedPoints[0], CachedPoints[1], CachedPoints[2], CachedPoints[3], t);
        if (UseBezierCurve && n == 1) return Bezier.GetPoint(CachedPoints[0], CachedPoints[1], CachedPoints[3], t);
        // The chord is not clamped: windows that reach past a straight lane's ends extrapolate.
        return CachedPoints[0] + (CachedPoints[3] - CachedPoints[0]) * t;
    }

    /// <summary>
    /// Change of position per unit of t, not a travel speed; its size varies along a curve, while a
    /// straight lane gives the whole chord at any t.
    /// </summary>
    public Vector3 GetVelocity(float t)
    {
        int n = ControlCount;
        if (n >= 2) return Bezier.GetFirstDerivative(CachedPoints[0], CachedPoints[1], CachedPoints[2], CachedPoints[3], t);
        if (n == 1) return Bezier.GetFirstDerivative(CachedPoints[0], CachedPoints[1], CachedPoints[3], t);
        return CachedPoints[3] - CachedPoints[0];
    }

    public Quaternion GetDirection(float t)
    {
        t = Mathf.Clamp01(t);
        // Picks the nearest stored heading without blending: t = 0.45 gives 2.25 and slot 2. Ties
        // go to the even slot, so t = 0.5 gives 2.5 and also slot 2.
        int i = (int)MathF.Round(t * 5f, MidpointRounding.ToEven);
        return CachedDir[i];
    }

    public float GetLength(int Accuracy, bool ForceRegen)
    {
        // A stored length is returned whatever Accuracy is passed, so the first caller's sampling
        // sticks until ForceRegen. A zero length counts as not yet computed.
        if (CachedLength > 0f && !ForceRegen) return CachedLength;
        int n = ControlCount;
        if (n >= 2) CachedLength = Bezier.GetLength(CachedPoints[0], CachedPoints[1], CachedPoints[2], CachedPoints[3], Accuracy);
        else if (n == 1) CachedLength = Bezier.GetLength(CachedPoints[0], CachedPoints[1], CachedPoints[3], Accuracy);
        else CachedLength = Vector3.Distance(CachedPoints[0], CachedPoints[3]);
        return CachedLength;
    }

    /// <summary>Fills the six stored headings from the curve's direction of travel (done when lanes are built).</summary>
    public void BakeDirections()
    {
        for (int i = 0; i < 6; i++)
        {
            Vector3 v = GetVelocity(i * 0.2f);
            // A near-zero derivative, as at t = 0 when the first control point sits on the start,
            // has no direction, and normalizing it would yield NaN.
            CachedDir[i] = v.LengthSquared() < 1e-10f ? Quaternion.Identity : Rot.LookRotation(Vector3.Normalize(v));
        }
    }

    // ---------------- authoring ----------------

    public void AddBezierPoint()
    {
        int n = ControlCount;
        var point = new GameObject(World, "Bezier " + n);
        // Places the first point at t = 0.333 on the chord and the second at 0.666 on the curve so
        // far.
        point.Transform.Position = GetPosition((n + 1) * 0.333f, true);
        point.Transform.SetParent(Transform, true);
        var next = new GameObject[n + 1];
        for (int i = 0; i < n; i++) next[i] = BezierPoints[i];
        next[n] = point;
        BezierPoints = next;
    }

    public void RemoveBezierPoint(int PointID)
    {
        int n = ControlCount;
        if (PointID < 0 || PointID >= n) { Debug.LogWarning("RemoveBezierPoint: no control point " + PointID); return; }
        World.DestroyImmediate(BezierPoints[PointID]);
        var next = new GameObject[n - 1];
        // The write index w advances only for kept points, closing the gap: removing 0 of 2 moves
        // the old point 1 into slot 0.
        for (int i = 0, w = 0; i < n; i++) if (i != PointID) next[w++] = BezierPoints[i];
        BezierPoints = next;
    }

    public void SwapStartAndEndPositions()
    {
        if (EndPoint == null) return;
        // The end and control points are detached first because moving this object would drag its
        // children along; they are reattached once both ends are placed.
        EndPoint.Transform.SetParent(null, true);
        foreach (var p in BezierPoints) p?.Transform.SetParent(null, true);
        Vector3 start = Transform.Position;
        Transform.Position = EndPoint.Transform.Position;
        EndPoint.Transform.Position = start;
        EndPoint.Transform.SetParent(Transform, true);
        foreach (var p in BezierPoints) p?.Transform.SetParent(Transform, true);
    }

    public void SnapPointsToRoadSurface()
    {
        int road = World.Layers.GetMask("Road");
        // The start goes first: its move shifts any child points, which would pull them off the
        // road had they been snapped already.
        Snap(GameObject, road);
        if (EndPoint != null) Snap(EndPoint, road);
        if (ControlCount >= 2) Snap(BezierPoints[1], road);
        if (ControlCount >= 1) Snap(BezierPoints[0], road);
    }

    static void Snap(GameObject obj, int mask)
    {
        if (obj == null) return;
        // The ray starts 10 units above the object and runs 1000 down, so it finds a road up to 10
        // above or 990 below.
        if (Physics.Raycast(obj.Transform.Position + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit, 1000f, mask))
        {
            obj.Transform.Position = hit.Point;
            Debug.Log(obj.Name + " snapped to road surface!");
        }
        else Debug.Log("Could not find any valid surfaces below " + obj.Name + " to snap to!");
    }
}

/// <summary>A chain of cubic segments in the object's local frame; consecutive segments share their joining point.</summary>
public sealed class BezierCurve : Component
{
    /// <summary>
    /// Segment k uses entries 3k to 3k + 3, so 7 points make two segments that share entry 3.
    /// </summary>
    public List<Vector3> Points = new();
    public bool ScriptDisabled;
    public bool IsPlayerPath;
    public int DisplayMargin = 5;
    public int DisplayCenter = 5;
    public bool DrawLinkLines;
    public float OpacityOfHidden = 0.25f;

    public Vector3 GetPointPos(int i) => Points[i];

    bool Valid(int k)
    {
        if (k >= 0 && 3 * k + 3 <= Points.Count - 1) return true;
        Debug.LogError("Invalid wanted point, there isn't enough points available!");
        return false;
    }

    /// <summary>
    /// A segment is marked as a teleport by both its inner control points being exactly zero. The
    /// first segment never counts, and an index past the list returns false without logging.
    /// </summary>
    public bool IsTeleportPoint(int StartingPoint)
    {
        int k = StartingPoint;
        if (3 * k <= 2) return false;
        if (3 * k + 2 >= Points.Count) return false;
        return Points[3 * k + 1] == Vector3.Zero && Points[3 * k + 2] == Vector3.Zero;
    }

    public Vector3 GetPoint(float t, int StartingPoint, bool InWorldSpace)
    {
        if (!Valid(StartingPoint)) return Vector3.Zero;
        int b = 3 * StartingPoint;
        Vector3 p = Bezier.GetPoint(Points[b], Points[b + 1], Points[b + 2], Points[b + 3], t);
        // Only the object's position is added; its rotation and scale have no effect on the path.
        return InWorldSpace ? p + Transform.Position : p;
    }

    public float GetLength(int StartingPoint, int Accuracy)
    {
        if (!Valid(StartingPoint)) return 0f;
        int b = 3 * StartingPoint;
        return Bezier.GetLength(Points[b], Points[b + 1], Points[b + 2], Points[b + 3], Accuracy);
    }

    public Vector3 GetVelocity(float t, int StartingPoint)
    {
        if (!Valid(StartingPoint)) return Vector3.Zero;
        int b = 3 * StartingPoint;
        return Bezier.GetFirstDerivative(Points[b], Points[b + 1], Points[b + 2], Points[b + 3], t);
    }

    public Quaternion GetDirection(float t, int StartingPoint)
    {
        Vector3 v = GetVelocity(t, StartingPoint);
        // Also catches an invalid segment, whose velocity comes back as zero after the error is
        // logged.
        if (v.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Rot.LookRotation(Vector3.Normalize(v), Vector3.UnitY);
    }
}
