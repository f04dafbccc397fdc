using System.Numerics;

namespace SkyPatrol.Content.Maps;

/// <summary>
/// Derives the traffic network from the road graph. Each direction of a segment is a traffic
/// road whose lanes run between the stop lines; each junction is one traffic road (its
/// IntersectionID is the junction id) holding straight-through lanes and curved turning lanes.
/// Crossing or merging flows inside a junction are kept apart with the two waiting flags:
/// through and right-turn lanes of the priority road go freely (and never cross each other),
/// every other lane that conflicts with something waits for a clear junction, and lanes that
/// conflict with nothing never wait.
/// </summary>
public static class LaneNetworkBuilder
{
    /// <summary>Distance from the junction box edge back to the stop line; turning curves use it for their radius.</summary>
    public const float StopLineSetback = 8f;

    sealed class Approach
    {
        public int Segment;
        public int TravelDir;       // direction of travel into the junction
        public int RoadId;          // traffic road of the carriageway that arrives here
        public int[] LastLanes;     // global lane id of each lane's last piece (index = lane k)
    }

    sealed class Exit
    {
        public int Segment;
        public int Dir;             // direction of travel out of the junction
        public int RoadId;
        public int[] FirstLanes;
    }

    public static void Build(MapLayout m)
    {
        // (segment, forward) -> lanes per k: list of pieces
        var pieces = new Dictionary<(int, bool), int[][]>();
        var roadOf = new Dictionary<(int, bool), int>();
        foreach (var seg in m.Roads)
        {
            foreach (bool fwd in new[] { true, false })
            {
                var road = new TrafficRoadLayout { Id = m.TrafficRoads.Count, SegmentId = seg.Id };
                m.TrafficRoads.Add(road);
                roadOf[(seg.Id, fwd)] = road.Id;
                pieces[(seg.Id, fwd)] = BuildCarriageway(m, seg, fwd, road);
            }
        }

        foreach (var j in m.Junctions)
        {
            if (j.Degree < 1) continue;
            var road = new TrafficRoadLayout { Id = m.TrafficRoads.Count, IntersectionId = j.Id };
            m.TrafficRoads.Add(road);
            j.TrafficRoadId = road.Id;
            var approaches = new Approach[4];
            var exits = new Exit[4];
            for (int d = 0; d < 4; d++)
            {
                int s = j.Segments[d];
                if (s < 0) continue;
                var seg = m.Roads[s];
                bool segStartsHere = seg.StartJunction == j.Id;
                // leaving towards d: the carriageway pointing away from j
                bool outFwd = segStartsHere;
                var outPieces = pieces[(s, outFwd)];
                exits[d] = new Exit { Segment = s, Dir = d, RoadId = roadOf[(s, outFwd)], FirstLanes = outPieces.Select(p => p[0]).ToArray() };
                var inPieces = pieces[(s, !outFwd)];
                approaches[d] = new Approach { Segment = s, TravelDir = (d + 2) % 4, RoadId = roadOf[(s, !outFwd)], LastLanes = inPieces.Select(p => p[^1]).ToArray() };
            }
            BuildJunctionLanes(m, j, road, approaches, exits);
        }
    }

    static int[][] BuildCarriageway(MapLayout m, RoadSegment seg, bool fwd, TrafficRoadLayout road)
    {
        float len = seg.Length;
        float s0 = StopLineSetback, s1 = len - StopLineSetback;
        var cuts = new List<float> { s0 };
        foreach (var p in seg.Profile) if (p.Distance > s0 + 1 && p.Distance < s1 - 1) cuts.Add(p.Distance);
        cuts.Add(s1);
        var right3 = fwd ? seg.RightDir : -seg.RightDir;
        int n = seg.LanesPerDirection;
        var result = new int[n][];
        for (int k = 0; k < n; k++)
        {
            float off = (k + 0.5f) * seg.LaneWidth;
            var ids = new int[cuts.Count - 1];
            for (int c = 0; c + 1 < cuts.Count; c++)
            {
                // distances measured from the segment start; a backward lane runs them in reverse
                float a = fwd ? cuts[c] : len - cuts[c];
                float b = fwd ? cuts[c + 1] : len - cuts[c + 1];
                Vector3 At(float s) { var q = seg.Start + seg.Direction * s + right3 * off; q.Y = seg.HeightAt(s); return q; }
                var lane = new LaneLayout
                {
                    Id = m.Lanes.Count, RoadId = road.Id, LaneIndex = road.Lanes.Count,
                    Start = At(a), End = At(b), Width = seg.LaneWidth, SegmentId = seg.Id, Move = LaneMove.Straight,
                };
                m.Lanes.Add(lane);
                road.Lanes.Add(lane.Id);
                ids[c] = lane.Id;
            }
            // pieces follow one another
            for (int c = 0; c + 1 < ids.Length; c++) m.Lanes[ids[c]].Joins = [Ref(m, ids[c + 1])];
            result[k] = ids;
        }
        return result;
    }

    static LaneRef Ref(MapLayout m, int laneId) { var l = m.Lanes[laneId]; return new LaneRef(l.RoadId, l.LaneIndex); }

    static readonly Vector3[] Dir3 = [new(0, 0, 1), new(1, 0, 0), new(0, 0, -1), new(-1, 0, 0)];

    static void BuildJunctionLanes(MapLayout m, JunctionLayout j, TrafficRoadLayout road, Approach[] approaches, Exit[] exits)
    {
        var made = new List<(int From, int To, LaneMove Move, int Lane, int ApproachDir, int ExitDir)>();
        var key = new HashSet<(int, int)>();

        void Add(Approach a, int k, Exit e, int kOut, LaneMove move)
        {
            int from = a.LastLanes[k], to = e.FirstLanes[kOut];
            if (!key.Add((from, to))) return;
            var p0 = m.Lanes[from].End; var p3 = m.Lanes[to].Start;
            var t = Dir3[a.TravelDir]; var ed = Dir3[e.Dir];
            Vector3[] cps;
            switch (move)
            {
                case LaneMove.Right:
                {
                    float lam = Vector3.Dot(p3 - p0, t);
                    cps = [p0 + t * lam];
                    break;
                }
                case LaneMove.Left:
                {
                    float lam = Vector3.Dot(p3 - p0, t);
                    var corner = p0 + t * lam;
                    float mu = Vector3.Dot(p3 - corner, ed);
                    cps = [p0 + t * (lam * 0.55f), p3 - ed * (mu * 0.55f)];
                    break;
                }
                case LaneMove.UTurn:
                {
                    float r = Vector3.Distance(p0, p3);
                    cps = [p0 + t * r, p3 - ed * r];
                    break;
                }
                default: cps = []; break;
            }
            var lane = new LaneLayout
            {
                Id = m.Lanes.Count, RoadId = road.Id, LaneIndex = road.Lanes.Count,
                Start = p0, End = p3, ControlPoints = cps, Width = m.Lanes[from].Width,
                IntersectionId = j.Id, Move = move, Joins = [Ref(m, to)],
            };
            m.Lanes.Add(lane);
            road.Lanes.Add(lane.Id);
            made.Add((from, to, move, lane.Id, a.TravelDir, e.Dir));
        }

        foreach (var a in approaches)
        {
            if (a == null) continue;
            int t = a.TravelDir;
            var th = exits[t]; var rt = exits[(t + 1) % 4]; var lt = exits[(t + 3) % 4];
            int n = a.LastLanes.Length;
            for (int k = 0; k < n; k++)
            {
                bool any = false;
                if (th != null) { Add(a, k, th, Math.Min(k, th.FirstLanes.Length - 1), LaneMove.Through); any = true; }
                // turns may end in either of the two nearest lanes: with no lane changes on the road,
                // this is how a car gets from the inner lanes to the outer ones and back
                if (lt != null && k == 0)
                {
                    Add(a, k, lt, 0, LaneMove.Left);
                    if (lt.FirstLanes.Length > 1) Add(a, k, lt, 1, LaneMove.Left);
                    any = true;
                }
                if (rt != null && k == n - 1)
                {
                    int mOut = rt.FirstLanes.Length;
                    Add(a, k, rt, mOut - 1, LaneMove.Right);
                    if (mOut > 1) Add(a, k, rt, mOut - 2, LaneMove.Right);
                    any = true;
                }
                if (any) continue;
                if (lt != null && (rt == null || k < (n + 1) / 2)) Add(a, k, lt, Math.Min(k, lt.FirstLanes.Length - 1), LaneMove.Left);
                else if (rt != null) Add(a, k, rt, Math.Max(0, rt.FirstLanes.Length - 1 - (n - 1 - k)), LaneMove.Right);
                else { var back = exits[(t + 2) % 4]; if (back != null) Add(a, k, back, Math.Min(k, back.FirstLanes.Length - 1), LaneMove.UTurn); }
            }
        }
        // every lane leaving the junction needs a feeder, or it is unreachable
        foreach (var e in exits)
        {
            if (e == null) continue;
            for (int kOut = 0; kOut < e.FirstLanes.Length; kOut++)
            {
                int target = e.FirstLanes[kOut];
                if (made.Any(x => x.To == target)) continue;
                var cands = made.Where(x => x.ExitDir == e.Dir).ToList();
                if (cands.Count == 0) continue;
                var best = cands.OrderBy(x => Math.Abs(Array.IndexOf(e.FirstLanes, x.To) - kOut)).First();
                var a = approaches.First(ap => ap != null && ap.TravelDir == best.ApproachDir);
                int k = Array.IndexOf(a.LastLanes, best.From);
                Add(a, k, e, kOut, best.Move);
            }
        }
        // the approach lanes continue into the junction lanes that start at their ends
        foreach (var g in made.GroupBy(x => x.From))
            m.Lanes[g.Key].Joins = g.Select(x => Ref(m, x.Lane)).ToArray();

        AssignWaitFlags(m, j, made.Select(x => x.Lane).ToList());
    }

    /// <summary>Which axis has priority at a junction: the one with more lanes, else alternating by position.</summary>
    public static bool NorthSouthHasPriority(MapLayout m, JunctionLayout j)
    {
        int ns = Math.Max(LanesAt(m, j, 0), LanesAt(m, j, 2)), ew = Math.Max(LanesAt(m, j, 1), LanesAt(m, j, 3));
        if (ns != ew) return ns > ew;
        return (((int)MathF.Floor(j.Center.X / 50f) + (int)MathF.Floor(j.Center.Z / 50f)) & 1) == 0;
    }

    static int LanesAt(MapLayout m, JunctionLayout j, int d) => j.Segments[d] < 0 ? 0 : m.Roads[j.Segments[d]].LanesPerDirection;

    /// <summary>True when two junction lanes get in each other's way: their curves cross, or they merge into the same lane from different places.</summary>
    public static bool Conflict(LaneLayout a, LaneLayout b)
    {
        if (Vector3.DistanceSquared(a.Start, b.Start) < 1e-4f) return false;       // same approach lane: cars are already in line
        if (Vector3.DistanceSquared(a.End, b.End) < 1e-4f) return true;            // merging
        return Crosses(Sample(a), Sample(b));
    }

    /// <summary>Conflict from lanes already sampled (a junction compares every pair, so each is sampled once).</summary>
    static bool Conflict(LaneLayout a, LaneLayout b, in Polyline sa, in Polyline sb)
    {
        if (Vector3.DistanceSquared(a.Start, b.Start) < 1e-4f) return false;
        if (Vector3.DistanceSquared(a.End, b.End) < 1e-4f) return true;
        // Two polylines whose bounds are apart cannot cross; the margin dwarfs any rounding in the cross test.
        const float margin = 0.5f;
        if (sa.Min.X > sb.Max.X + margin || sb.Min.X > sa.Max.X + margin || sa.Min.Y > sb.Max.Y + margin || sb.Min.Y > sa.Max.Y + margin)
            return false;
        return Crosses(sa.Points, sb.Points);
    }

    readonly struct Polyline
    {
        public readonly Vector2[] Points;
        public readonly Vector2 Min, Max;

        public Polyline(Vector2[] points)
        {
            Points = points;
            Min = new Vector2(float.MaxValue); Max = new Vector2(float.MinValue);
            foreach (var p in points) { Min = Vector2.Min(Min, p); Max = Vector2.Max(Max, p); }
        }
    }

    static bool Crosses(Vector2[] pa, Vector2[] pb)
    {
        for (int i = 0; i + 1 < pa.Length; i++)
            for (int k = 0; k + 1 < pb.Length; k++)
                if (GroundPlane.SegmentsCross(pa[i], pa[i + 1], pb[k], pb[k + 1])) return true;
        return false;
    }

    static Vector2[] Sample(LaneLayout l)
    {
        int n = l.ControlPoints.Length == 0 ? 2 : 12;
        var r = new Vector2[n];
        for (int i = 0; i < n; i++) r[i] = GroundPlane.XZ(l.PointAt(i / (float)(n - 1)));
        return r;
    }

    static void AssignWaitFlags(MapLayout m, JunctionLayout j, List<int> laneIds)
    {
        var lanes = laneIds.Select(id => m.Lanes[id]).ToList();
        int n = lanes.Count;
        var conflict = new bool[n, n];
        var any = new bool[n];
        var samples = new Polyline[n];
        for (int a = 0; a < n; a++) samples[a] = new Polyline(Sample(lanes[a]));
        for (int a = 0; a < n; a++)
            for (int b = a + 1; b < n; b++)
                if (Conflict(lanes[a], lanes[b], samples[a], samples[b])) { conflict[a, b] = conflict[b, a] = true; any[a] = any[b] = true; }

        bool nsMajor = NorthSouthHasPriority(m, j);
        bool IsMajorAxis(LaneLayout l)
        {
            // judged by the direction the lane enters with
            var v = l.VelocityAt(0);
            return (MathF.Abs(v.Z) > MathF.Abs(v.X)) == nsMajor;
        }
        var free = new bool[n];
        // priority flows first: straight through, then right turns
        foreach (var pass in new[] { LaneMove.Through, LaneMove.Right })
            for (int a = 0; a < n; a++)
            {
                if (lanes[a].Move != pass || !IsMajorAxis(lanes[a]) || !any[a]) continue;
                bool ok = true;
                for (int b = 0; b < n && ok; b++) if (free[b] && conflict[a, b]) ok = false;
                free[a] = ok;
            }
        for (int a = 0; a < n; a++)
        {
            if (!any[a]) { lanes[a].DontWaitForThisLane = true; continue; }
            if (!free[a]) lanes[a].WaitForClearIntersection = true;
        }
    }
}
