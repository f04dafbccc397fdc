/*
 * Turns flat arrays of polygons into the tables that path and point queries read, all of it inside
 * the constructor. The order there matters: bounds feed the grid, the grid finds candidate pairs
 * for the links, and the sorted links give both the open edge stretches and the connected pieces.
 * Lists of varying length share one layout, where a start array with one extra entry marks each
 * owner's slice of a flat array. The geometry methods at the end work on one polygon and only read
 * these tables.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Navigation;

using SkyPatrol.Engine.Scene;

/// <summary>
/// A built navigation mesh: convex polygons wound counter-clockwise seen from above, their links to neighbours
/// (portals, which may be part of an edge), the stretches of edge with no neighbour, and a ground-plane grid for
/// nearest-polygon lookups. Immutable, so several worlds can share one.
/// </summary>
public sealed class NavMeshData
{
    /// <summary>
    /// Corners of the polygons one after another: polygon p owns Verts[PolyStart[p]] up to, but not
    /// including, Verts[PolyStart[p + 1]].
    /// </summary>
    internal readonly Vector3[] Verts;
    internal readonly int[] PolyStart;
    internal readonly byte[] Area;
    internal readonly Vector3[] Centre;
    internal readonly Vector3[] Normal;
    internal readonly float[] MinX, MaxX, MinZ, MaxZ;

    // Links: for polygon p, entries LinkStart[p] .. LinkStart[p+1]-1.
    internal readonly int[] LinkStart;
    /// <summary>
    /// LinkEdge counts edges within the polygon: edge i runs from its corner i to the next, and the
    /// last edge wraps to corner 0.
    /// </summary>
    internal readonly int[] LinkTo, LinkEdge;
    /// <summary>
    /// Portal span as fractions of that edge, with T0 below T1; 0 is the edge's first corner and 1
    /// its second.
    /// </summary>
    internal readonly float[] LinkT0, LinkT1;
    /// <summary>Portal ends as seen leaving the polygon: Right then Left.</summary>
    internal readonly Vector3[] LinkRight, LinkLeft;

    // Edge stretches with no neighbour.
    internal readonly int[] BoundStart;
    /// <summary>
    /// Stretches of polygon p sit at BoundStart[p] up to BoundStart[p + 1] and run from A to B in
    /// the polygon's winding direction.
    /// </summary>
    internal readonly Vector3[] BoundA, BoundB;

    // Grid of polygon indices by cell.
    internal readonly float CellSize, GridMinX, GridMinZ;
    internal readonly int GridW, GridH;
    /// <summary>
    /// Cell (x, z) has index z * GridW + x. A polygon is listed in each cell its bounding box
    /// touches, so a search over several cells can meet it more than once.
    /// </summary>
    internal readonly int[] CellStart, CellPolys;

    /// <summary>Connected piece of the mesh each polygon belongs to (over all areas).</summary>
    internal readonly int[] Component;
    /// <summary>Bit set of the areas that occur in the mesh.</summary>
    internal readonly int AreasUsed;

    public int PolygonCount => Area.Length;
    public int LinkCount => LinkTo.Length;
    public int BoundaryEdgeCount => BoundA.Length;
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }

    public int GetArea(int polygon) => Area[polygon];
    public Vector3 GetCentre(int polygon) => Centre[polygon];
    public int GetVertexCount(int polygon) => PolyStart[polygon + 1] - PolyStart[polygon];
    public Vector3 GetVertex(int polygon, int i) => Verts[PolyStart[polygon] + i];
    /// <summary>
    /// Counts links, not distinct polygons: a neighbour that meets this one along two edges is
    /// counted twice.
    /// </summary>
    public int GetNeighbourCount(int polygon) => LinkStart[polygon + 1] - LinkStart[polygon];
    public int GetNeighbour(int polygon, int i) => LinkTo[LinkStart[polygon] + i];

    /// <summary>
    /// Keeps the arrays it is given without copying, so the caller must not change them afterwards.
    /// polyStart needs one entry more than areas. Both weld (ground plane) and vertical (height)
    /// are distances that decide when two edges count as touching.
    /// </summary>
    internal NavMeshData(Vector3[] verts, int[] polyStart, byte[] areas, float weld, float vertical)
    {
        Verts = verts;
        PolyStart = polyStart;
        Area = areas;
        int n = areas.Length;
        Centre = new Vector3[n];
        Normal = new Vector3[n];
        MinX = new float[n]; MaxX = new float[n]; MinZ = new float[n]; MaxZ = new float[n];
        Vector3 bmin = new(float.MaxValue), bmax = new(float.MinValue);
        double areaSum = 0;
        for (int p = 0; p < n; p++)
        {
            int s = polyStart[p], e = polyStart[p + 1];
            Vector3 c = Vector3.Zero, nrm = Vector3.Zero;
            float minx = float.MaxValue, maxx = float.MinValue, minz = float.MaxValue, maxz = float.MinValue;
            for (int i = s; i < e; i++)
            {
                var v = verts[i];
                var w = verts[i + 1 < e ? i + 1 : s];
                c += v;
                // Newell normal; our winding is counter-clockwise seen from above, which gives -y, so flip.
                nrm.X += (v.Y - w.Y) * (v.Z + w.Z);
                nrm.Y += (v.Z - w.Z) * (v.X + w.X);
                nrm.Z += (v.X - w.X) * (v.Y + w.Y);
                minx = MathF.Min(minx, v.X); maxx = MathF.Max(maxx, v.X);
                minz = MathF.Min(minz, v.Z); maxz = MathF.Max(maxz, v.Z);
                bmin = Vector3.Min(bmin, v); bmax = Vector3.Max(bmax, v);
            }
            // The mean of the corners, not the centroid of the area; in a convex polygon it still
            // lies inside.
            Centre[p] = c / (e - s);
            nrm = -nrm;
            // A polygon with almost no area has no usable normal and gets straight up instead. The
            // next line turns any normal that still points down, so Y is never negative.
            Normal[p] = nrm.LengthSquared() > 1e-12f ? Vector3.Normalize(nrm) : Vector3.UnitY;
            if (Normal[p].Y < 0f) Normal[p] = -Normal[p];
            MinX[p] = minx; MaxX[p] = maxx; MinZ[p] = minz; MaxZ[p] = maxz;
            areaSum += (maxx - minx) * (double)(maxz - minz);
        }
        // Without polygons the bounds would still hold their extreme start values, which would
        // ruin the grid size below.
        if (n == 0) { bmin = bmax = Vector3.Zero; }
        BoundsMin = bmin; BoundsMax = bmax;

        // Grid: cells about the size of a typical polygon, but never more than ~1M cells.
        float w0 = MathF.Max(bmax.X - bmin.X, 1f), h0 = MathF.Max(bmax.Z - bmin.Z, 1f);
        // Side of a square with the mean bounding-box area: 100 polygons with 4 by 4 boxes sum to
        // 1600, which gives cells of 4.
        float cell = n > 0 ? (float)Math.Sqrt(areaSum / n) : 1f;
        cell = MathF.Max(cell, MathF.Sqrt(w0 * h0 / 1_000_000f));
        cell = MathF.Max(cell, 0.5f);
        CellSize = cell;
        GridMinX = bmin.X; GridMinZ = bmin.Z;
        // The extra cell takes points exactly on the far side: a width of 8 with cells of 4 gives
        // 3 columns, and x at the maximum falls in column 2.
        GridW = Math.Max(1, (int)MathF.Ceiling(w0 / cell) + 1);
        GridH = Math.Max(1, (int)MathF.Ceiling(h0 / cell) + 1);
        // Counting pass: each cell's count goes one slot further on, so the running sum below
        // turns counts into starts. Counts 2, 0, 3 are stored as 0, 2, 0, 3 and become 0, 2, 2, 5.
        CellStart = new int[GridW * GridH + 1];
        for (int p = 0; p < n; p++)
        {
            CellRange(MinX[p], MinZ[p], MaxX[p], MaxZ[p], out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) CellStart[z * GridW + x + 1]++;
        }
        for (int i = 1; i < CellStart.Length; i++) CellStart[i] += CellStart[i - 1];
        CellPolys = new int[CellStart[^1]];
        // Entries written so far per cell. This pass must visit the same cells as the counting
        // pass, or entries would spill into the next cell's slice.
        var fill = new int[GridW * GridH];
        for (int p = 0; p < n; p++)
        {
            CellRange(MinX[p], MinZ[p], MaxX[p], MaxZ[p], out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) { int c = z * GridW + x; CellPolys[CellStart[c] + fill[c]++] = p; }
        }

        BuildLinks(weld, vertical, out LinkStart, out LinkTo, out LinkEdge, out LinkT0, out LinkT1, out LinkRight, out LinkLeft);
        BuildBoundaries(out BoundStart, out BoundA, out BoundB);

        // Flood fill over the links. Links are made in pairs, one each way, so the piece found
        // does not depend on the polygon it starts from. Marking a polygon before it is pushed
        // keeps it from being stacked twice.
        Component = new int[n];
        Array.Fill(Component, -1);
        var stack = new Stack<int>();
        int comp = 0;
        for (int p = 0; p < n; p++)
        {
            // Done before the skip below, so polygons already reached by an earlier fill still add
            // their area. Areas 0 to 31 each have a bit of their own.
            AreasUsed |= 1 << Area[p];
            if (Component[p] >= 0) continue;
            Component[p] = comp;
            stack.Push(p);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                for (int l = LinkStart[c]; l < LinkStart[c + 1]; l++)
                    if (Component[LinkTo[l]] < 0) { Component[LinkTo[l]] = comp; stack.Push(LinkTo[l]); }
            }
            comp++;
        }
    }

    internal void CellRange(float minx, float minz, float maxx, float maxz, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = CellX(minx); x1 = CellX(maxx); z0 = CellZ(minz); z1 = CellZ(maxz);
    }

    /// <summary>
    /// Clamped, so a position outside the mesh maps to the nearest border cell and the index stays
    /// valid.
    /// </summary>
    internal int CellX(float x) => Math.Clamp((int)MathF.Floor((x - GridMinX) / CellSize), 0, GridW - 1);
    internal int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - GridMinZ) / CellSize), 0, GridH - 1);

    /// <summary>
    /// One direction of a portal; T0 and T1 are measured along the edge of From.
    /// </summary>
    struct LinkRec { public int From, To, Edge; public float T0, T1; public Vector3 R, L; }

    void BuildLinks(float weld, float vertical, out int[] start, out int[] to, out int[] edge, out float[] t0, out float[] t1, out Vector3[] right, out Vector3[] left)
    {
        int n = PolygonCount;
        var recs = new List<LinkRec>();
        // seen[q] holds the last p that looked at q, which filters repeats from several cells
        // without clearing the array for each p.
        var seen = new int[n];
        Array.Fill(seen, -1);
        for (int p = 0; p < n; p++)
        {
            // Widened by the weld distance, so a neighbour just across a small gap is found even
            // when its box ends in the next cell.
            CellRange(MinX[p] - weld, MinZ[p] - weld, MaxX[p] + weld, MaxZ[p] + weld, out int x0, out int z0, out int x1, out int z1);
            for (int cz = z0; cz <= z1; cz++)
                for (int cx = x0; cx <= x1; cx++)
                {
                    int c = cz * GridW + cx;
                    for (int k = CellStart[c]; k < CellStart[c + 1]; k++)
                    {
                        int q = CellPolys[k];
                        // Taking only q above p handles each pair once; ConnectPair adds both
                        // directions.
                        if (q <= p || seen[q] == p) continue;
                        seen[q] = p;
                        if (MinX[q] > MaxX[p] + weld || MaxX[q] < MinX[p] - weld || MinZ[q] > MaxZ[p] + weld || MaxZ[q] < MinZ[p] - weld) continue;
                        ConnectPair(p, q, weld, vertical, recs);
                    }
                }
        }
        // BuildBoundaries relies on this order: by polygon, then edge, then start of the span.
        recs.Sort((a, b) => a.From != b.From ? a.From.CompareTo(b.From) : a.Edge != b.Edge ? a.Edge.CompareTo(b.Edge) : a.T0.CompareTo(b.T0));
        start = new int[n + 1];
        foreach (var r in recs) start[r.From + 1]++;
        for (int i = 1; i <= n; i++) start[i] += start[i - 1];
        int m = recs.Count;
        to = new int[m]; edge = new int[m]; t0 = new float[m]; t1 = new float[m]; right = new Vector3[m]; left = new Vector3[m];
        for (int i = 0; i < m; i++)
        {
            var r = recs[i];
            to[i] = r.To; edge[i] = r.Edge; t0[i] = r.T0; t1[i] = r.T1; right[i] = r.R; left[i] = r.L;
        }
    }

    /// <summary>
    /// Compares each edge of p with each edge of q. One edge may yield several links, as when a
    /// long edge borders several short ones.
    /// </summary>
    void ConnectPair(int p, int q, float weld, float vertical, List<LinkRec> recs)
    {
        int ps = PolyStart[p], pe = PolyStart[p + 1], qs = PolyStart[q], qe = PolyStart[q + 1];
        for (int i = ps; i < pe; i++)
        {
            Vector3 a = Verts[i], b = Verts[i + 1 < pe ? i + 1 : ps];
            Vector2 ab = new(b.X - a.X, b.Z - a.Z);
            float len = ab.Length();
            if (len < 1e-5f) continue;
            Vector2 dir = ab / len;
            for (int j = qs; j < qe; j++)
            {
                Vector3 c = Verts[j], d = Verts[j + 1 < qe ? j + 1 : qs];
                Vector2 cd = new(d.X - c.X, d.Z - c.Z);
                if (Vector2.Dot(ab, cd) >= 0f) continue;   // touching neighbours run their shared edge the other way
                // Both ends of c→d within the weld distance of the line a→b.
                Vector2 ac = new(c.X - a.X, c.Z - a.Z), ad = new(d.X - a.X, d.Z - a.Z);
                // As dir has length 1, these cross products are the signed distances of c and d
                // from the line through a and b, in the ground plane.
                float dc = dir.X * ac.Y - dir.Y * ac.X, dd = dir.X * ad.Y - dir.Y * ad.X;
                if (MathF.Abs(dc) > weld || MathF.Abs(dd) > weld) continue;
                // Clips the other edge to this one. With a→b 10 long, c at 8 and d at 4, tc is 0.8
                // and td 0.4, so the shared span is 0.4 to 0.8.
                float tc = Vector2.Dot(ac, dir) / len, td = Vector2.Dot(ad, dir) / len;
                float lo = MathF.Max(0f, MathF.Min(tc, td)), hi = MathF.Min(1f, MathF.Max(tc, td));
                // Overlaps no longer than the weld distance are dropped, so polygons that merely
                // touch at a corner are not linked.
                if ((hi - lo) * len <= weld) continue;
                // Heights must meet too (a bridge over a road is not its neighbour).
                Vector3 pa = Vector3.Lerp(a, b, lo), pb = Vector3.Lerp(a, b, hi);
                float qlo = InverseOn(c, d, pa), qhi = InverseOn(c, d, pb);
                Vector3 qa = Vector3.Lerp(c, d, qlo), qb = Vector3.Lerp(c, d, qhi);
                if (MathF.Abs(qa.Y - pa.Y) > vertical || MathF.Abs(qb.Y - pb.Y) > vertical) continue;
                int ei = i - ps, ej = j - qs;
                // From p: leaving through a→b (counter-clockwise), the right end is the start of the stretch.
                recs.Add(new LinkRec { From = p, To = q, Edge = ei, T0 = lo, T1 = hi, R = pa, L = pb });
                // c→d runs against a→b, so qlo is normally the larger one; sorting them keeps T0
                // below T1 for q as well. Each direction stores points on its own polygon's edge,
                // so the two portals can differ slightly.
                float u0 = MathF.Min(qlo, qhi), u1 = MathF.Max(qlo, qhi);
                recs.Add(new LinkRec { From = q, To = p, Edge = ej, T0 = u0, T1 = u1, R = Vector3.Lerp(c, d, u0), L = Vector3.Lerp(c, d, u1) });
            }
        }
    }

    /// <summary>
    /// Fraction along a→b of the point nearest to p, ignoring height, limited to 0..1.
    /// </summary>
    static float InverseOn(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector2 ab = new(b.X - a.X, b.Z - a.Z);
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return 0f;
        return Math.Clamp(Vector2.Dot(new Vector2(p.X - a.X, p.Z - a.Z), ab) / l2, 0f, 1f);
    }

    /// <summary>
    /// Collects what the links leave open on each edge, so it must run after they are stored. Links
    /// over 0.2–0.5 and 0.5–0.8 leave the stretches 0–0.2 and 0.8–1.
    /// </summary>
    void BuildBoundaries(out int[] start, out Vector3[] ba, out Vector3[] bb)
    {
        int n = PolygonCount;
        var la = new List<Vector3>(); var lb = new List<Vector3>();
        start = new int[n + 1];
        for (int p = 0; p < n; p++)
        {
            int s = PolyStart[p], e = PolyStart[p + 1];
            int l = LinkStart[p], le = LinkStart[p + 1];
            for (int i = s; i < e; i++)
            {
                int ei = i - s;
                Vector3 a = Verts[i], b = Verts[i + 1 < e ? i + 1 : s];
                // Links are sorted by edge then start; walk the uncovered gaps.
                float t = 0f;
                while (l < le && LinkEdge[l] < ei) l++;
                for (int k = l; k < le && LinkEdge[k] == ei; k++)
                {
                    if (LinkT0[k] > t + 1e-4f) { la.Add(Vector3.Lerp(a, b, t)); lb.Add(Vector3.Lerp(a, b, LinkT0[k])); }
                    // Spans can overlap, so the covered end must never move back.
                    t = MathF.Max(t, LinkT1[k]);
                }
                if (t < 1f - 1e-4f) { la.Add(Vector3.Lerp(a, b, t)); lb.Add(b); }
            }
            // The running total closes this polygon's slice; a polygon with no open edge gets an
            // empty one.
            start[p + 1] = la.Count;
        }
        ba = la.ToArray(); bb = lb.ToArray();
    }

    // ---------------- geometry on one polygon ----------------

    internal bool ContainsXZ(int p, float x, float z)
    {
        if (x < MinX[p] - 1e-4f || x > MaxX[p] + 1e-4f || z < MinZ[p] - 1e-4f || z > MaxZ[p] + 1e-4f) return false;
        int s = PolyStart[p], e = PolyStart[p + 1];
        for (int i = s; i < e; i++)
        {
            Vector3 a = Verts[i], b = Verts[i + 1 < e ? i + 1 : s];
            // The inside lies on the positive side of each edge, which holds only for convex
            // polygons with the expected winding. The small negative limit counts points on an
            // edge as inside.
            if ((b.X - a.X) * (z - a.Z) - (b.Z - a.Z) * (x - a.X) < -1e-5f) return false;
        }
        return true;
    }

    /// <summary>Height of the polygon's surface under (x, z), from the fan triangle that holds the point.</summary>
    internal float HeightAt(int p, float x, float z)
    {
        int s = PolyStart[p], e = PolyStart[p + 1];
        Vector3 v0 = Verts[s];
        for (int i = s + 1; i + 1 < e; i++)
        {
            Vector3 v1 = Verts[i], v2 = Verts[i + 1];
            // Twice the signed area of the triangle in the ground plane; near zero it has no width
            // from above and cannot give a height.
            float d = (v1.X - v0.X) * (v2.Z - v0.Z) - (v1.Z - v0.Z) * (v2.X - v0.X);
            if (MathF.Abs(d) < 1e-12f) continue;
            // u and w are the weights of v1 and v2. For corners (0,0), (4,0), (0,4) and the point
            // (1,1), d is 16 and both are 0.25.
            float u = ((x - v0.X) * (v2.Z - v0.Z) - (z - v0.Z) * (v2.X - v0.X)) / d;
            float w = ((v1.X - v0.X) * (z - v0.Z) - (v1.Z - v0.Z) * (x - v0.X)) / d;
            if (u >= -1e-4f && w >= -1e-4f && u + w <= 1f + 1e-4f) return v0.Y + u * (v1.Y - v0.Y) + w * (v2.Y - v0.Y);
        }
        // No triangle held the point, so the plane through the centre is extended to it; a nearly
        // vertical polygon gives the centre's height.
        var n = Normal[p];
        var c = Centre[p];
        return n.Y > 1e-6f ? c.Y - (n.X * (x - c.X) + n.Z * (z - c.Z)) / n.Y : c.Y;
    }

    /// <summary>Nearest point of the polygon to q: straight below or above q when q is over it, else on its outline.</summary>
    internal Vector3 ClosestPoint(int p, Vector3 q)
    {
        // Over the polygon the answer is always the vertical projection, even if a point on a
        // slope would be nearer in space.
        if (ContainsXZ(p, q.X, q.Z)) return new Vector3(q.X, HeightAt(p, q.X, q.Z), q.Z);
        int s = PolyStart[p], e = PolyStart[p + 1];
        Vector3 best = Verts[s];
        float bestD = float.MaxValue;
        for (int i = s; i < e; i++)
        {
            var c = ClosestOnSegment(q, Verts[i], Verts[i + 1 < e ? i + 1 : s]);
            float d = Vector3.DistanceSquared(c, q);
            if (d < bestD) { bestD = d; best = c; }
        }
        return best;
    }

    /// <summary>
    /// Measures in full 3D, unlike InverseOn; a segment of almost no length gives its start.
    /// </summary>
    internal static Vector3 ClosestOnSegment(Vector3 q, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(q - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Lower bound of the ground-plane distance from (x, z) to any cell of ring r around its cell.</summary>
    internal float RingGap(int r) => (r - 1) * CellSize;
}
