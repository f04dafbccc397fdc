using System.Numerics;

namespace SkyPatrol.Engine.Navigation;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>
/// The navigation mesh of one world (<c>world.Service&lt;NavMesh&gt;()</c>): nearest point, nearest edge, paths
/// (A* over polygons, then string-pulled through the portals) and rays along the surface. The mesh itself is a
/// shareable <see cref="NavMeshData"/>; this object holds the search buffers, so queries allocate nothing.
/// Area masks are bit sets over polygon areas 0..31 (<see cref="AllAreas"/> for every area).
/// </summary>
public sealed class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>The navigation mesh of the world running on this thread.</summary>
    public static NavMesh Current => World.Current.Service<NavMesh>();

    NavMeshData _data;
    int _stamp;
    int[] _visit = Array.Empty<int>();
    // A* state.
    int _search;
    int[] _nodeSearch = Array.Empty<int>(), _parent = Array.Empty<int>(), _parentLink = Array.Empty<int>();
    int[] _heapIndex = Array.Empty<int>(), _heap = Array.Empty<int>();
    float[] _g = Array.Empty<float>(), _f = Array.Empty<float>();
    bool[] _closed = Array.Empty<bool>();
    Vector3[] _entry = Array.Empty<Vector3>();
    int _heapCount;

    public NavMeshData Data => _data;
    public bool HasData => _data != null && _data.PolygonCount > 0;
    /// <summary>Bumped whenever the mesh is replaced; agents re-place themselves when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>How far from the mesh the start and end of a path may lie and still be taken onto it.</summary>
    public float PathEndTolerance { get; set; } = 3f;

    /// <summary>Nodes one path search may expand before it settles for the best partial path found.</summary>
    public int MaxSearchNodes { get; set; } = 65536;

    /// <summary>Polygons the last path search expanded (for diagnostics and benchmarks).</summary>
    public int LastSearchNodes { get; private set; }

    public void SetData(NavMeshData data)
    {
        _data = data;
        Version++;
        int n = data?.PolygonCount ?? 0;
        if (_visit.Length < n)
        {
            _visit = new int[n];
            _nodeSearch = new int[n]; _parent = new int[n]; _parentLink = new int[n];
            _heapIndex = new int[n]; _heap = new int[n];
            _g = new float[n]; _f = new float[n];
            _closed = new bool[n];
            _entry = new Vector3[n];
        }
        else
        {
            Array.Clear(_visit); Array.Clear(_nodeSearch);
        }
        _stamp = 0; _search = 0;
    }

    public void Clear() => SetData(null);

    static bool InMask(int area, int mask) => (mask & (1 << area)) != 0;

    int NextStamp()
    {
        if (++_stamp == int.MaxValue) { Array.Clear(_visit); _stamp = 1; }
        return _stamp;
    }

    // ---------------- nearest point ----------------

    /// <summary>
    /// Finds the nearest point of the mesh within <paramref name="maxDistance"/> of <paramref name="sourcePosition"/>
    /// on polygons whose area is in <paramref name="areaMask"/>.
    /// </summary>
    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = NavMeshHit.None;
        if (!HasData || !Vec.IsFinite(sourcePosition) || !(maxDistance >= 0f)) return false;
        int p = NearestPolygon(sourcePosition, maxDistance, areaMask, out Vector3 point, out float dist);
        if (p < 0) { hit.Position = sourcePosition; return false; }
        hit = new NavMeshHit { Position = point, Normal = _data.Normal[p], Distance = dist, Mask = 1 << _data.Area[p], Polygon = p, Hit = true };
        return true;
    }

    internal int NearestPolygon(Vector3 q, float maxDistance, int areaMask, out Vector3 point, out float distance, int component = -1)
    {
        var d = _data;
        point = q; distance = float.PositiveInfinity;
        int best = -1;
        float bestD2 = maxDistance * maxDistance;
        var scan = new NearScan(this, q, areaMask, component);
        while (scan.Next(bestD2, out int p))
        {
            Vector3 cp = d.ClosestPoint(p, q);
            float d2 = Vector3.DistanceSquared(cp, q);
            if (d2 <= bestD2 && (best < 0 || d2 < bestD2 || p < best))
            {
                bestD2 = d2; best = p; point = cp;
            }
        }
        if (best >= 0) distance = MathF.Sqrt(bestD2);
        return best;
    }

    /// <summary>
    /// The polygons in the mask (and component) near a point, ring of grid cells by ring, each once, skipping
    /// those whose bounds lie farther than the caller's current best; it stops once a whole ring is too far.
    /// </summary>
    ref struct NearScan
    {
        readonly NavMesh _mesh;
        readonly Vector3 _q;
        readonly int _mask, _component, _stamp, _cx, _cz, _maxRing;
        int _r, _cells, _ci, _k, _kEnd;

        public NearScan(NavMesh mesh, Vector3 q, int areaMask, int component = -1)
        {
            _mesh = mesh; _q = q; _mask = areaMask; _component = component;
            _stamp = mesh.NextStamp();
            var d = mesh._data;
            _cx = d.CellX(q.X); _cz = d.CellZ(q.Z);
            _maxRing = Math.Max(d.GridW, d.GridH);
            _r = -1; _cells = 0; _ci = 0; _k = 0; _kEnd = 0;
        }

        public bool Next(float bestD2, out int polygon)
        {
            var d = _mesh._data;
            while (true)
            {
                while (_k < _kEnd)
                {
                    int p = d.CellPolys[_k++];
                    if (_mesh._visit[p] == _stamp) continue;
                    _mesh._visit[p] = _stamp;
                    if (!InMask(d.Area[p], _mask) || (_component >= 0 && d.Component[p] != _component)) continue;
                    // Cheap rejection on the polygon's bounds.
                    float dx = MathF.Max(0f, MathF.Max(d.MinX[p] - _q.X, _q.X - d.MaxX[p]));
                    float dz = MathF.Max(0f, MathF.Max(d.MinZ[p] - _q.Z, _q.Z - d.MaxZ[p]));
                    if (dx * dx + dz * dz > bestD2) continue;
                    polygon = p;
                    return true;
                }
                if (_ci < _cells)
                {
                    int c = _mesh._ring[_ci++];
                    _k = d.CellStart[c]; _kEnd = d.CellStart[c + 1];
                    continue;
                }
                polygon = -1;
                if (++_r > _maxRing) return false;
                float gap = d.RingGap(_r);
                if (gap > 0f && gap * gap > bestD2) return false;
                _cells = _mesh.CollectRing(_cx, _cz, _r);
                if (_cells < 0) return false;
                _ci = 0;
            }
        }
    }

    int[] _ring = new int[64];

    /// <summary>Collects the grid cells of ring r around (cx, cz) into _ring; -1 once the ring lies wholly outside the grid.</summary>
    int CollectRing(int cx, int cz, int r)
    {
        var d = _data;
        if (r > 0 && cx - r < 0 && cx + r >= d.GridW && cz - r < 0 && cz + r >= d.GridH) return -1;
        int need = r == 0 ? 1 : 8 * r;
        if (_ring.Length < need) _ring = new int[Math.Max(need, _ring.Length * 2)];
        int n = 0;
        int x0 = Math.Max(0, cx - r), x1 = Math.Min(d.GridW - 1, cx + r);
        int z0 = Math.Max(0, cz - r), z1 = Math.Min(d.GridH - 1, cz + r);
        for (int z = z0; z <= z1; z++)
        {
            if (r == 0 || z == cz - r || z == cz + r)
            {
                for (int x = x0; x <= x1; x++) _ring[n++] = z * d.GridW + x;
            }
            else
            {
                if (cx - r >= 0) _ring[n++] = z * d.GridW + cx - r;
                if (cx + r < d.GridW) _ring[n++] = z * d.GridW + cx + r;
            }
        }
        return n;
    }

    // ---------------- nearest edge ----------------

    /// <summary>
    /// Finds the nearest boundary of the mesh (an edge with no neighbour in the mask) to <paramref name="sourcePosition"/>.
    /// The hit normal points from the edge into the mesh.
    /// </summary>
    public bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit, int areaMask, float maxDistance = float.PositiveInfinity)
    {
        hit = NavMeshHit.None;
        if (!HasData || !Vec.IsFinite(sourcePosition)) return false;
        var d = _data;
        var q = sourcePosition;
        float bestD2 = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance * maxDistance;
        int best = -1;
        Vector3 bestPoint = default, bestA = default, bestB = default;
        var scan = new NearScan(this, q, areaMask);
        while (scan.Next(bestD2, out int p))
        {
            for (int b = d.BoundStart[p]; b < d.BoundStart[p + 1]; b++)
                TryEdge(p, d.BoundA[b], d.BoundB[b]);
            // A neighbour outside the mask is a boundary too.
            for (int l = d.LinkStart[p]; l < d.LinkStart[p + 1]; l++)
                if (!InMask(d.Area[d.LinkTo[l]], areaMask)) TryEdge(p, d.LinkRight[l], d.LinkLeft[l]);
        }
        if (best < 0) { hit.Position = sourcePosition; return false; }
        Vector3 e = bestB - bestA;
        var inward = new Vector3(-e.Z, 0f, e.X);
        inward = inward.LengthSquared() > 1e-12f ? Vector3.Normalize(inward) : Vector3.Zero;
        hit = new NavMeshHit { Position = bestPoint, Normal = inward, Distance = MathF.Sqrt(bestD2), Mask = 1 << d.Area[best], Polygon = best, Hit = true };
        return true;

        void TryEdge(int p, Vector3 a, Vector3 b)
        {
            var cp = NavMeshData.ClosestOnSegment(q, a, b);
            float d2 = Vector3.DistanceSquared(cp, q);
            if (d2 < bestD2) { bestD2 = d2; best = p; bestPoint = cp; bestA = a; bestB = b; }
        }
    }

    // ---------------- rays along the surface ----------------

    /// <summary>
    /// Traces a straight line over the mesh surface from <paramref name="sourcePosition"/> towards
    /// <paramref name="targetPosition"/>. True when a boundary stops it first (the hit is that point);
    /// false when the line reaches its end on the mesh. A start off the mesh counts as a hit there.
    /// </summary>
    public bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = NavMeshHit.None;
        if (!HasData || !Vec.IsFinite(sourcePosition) || !Vec.IsFinite(targetPosition)) return false;
        var d = _data;
        int cur = NearestPolygon(sourcePosition, PathEndTolerance, areaMask, out Vector3 start, out _);
        if (cur < 0)
        {
            hit = new NavMeshHit { Position = sourcePosition, Distance = 0f, Polygon = -1, Hit = true };
            return true;
        }
        float sx = start.X, sz = start.Z, ex = targetPosition.X, ez = targetPosition.Z;
        float dx = ex - sx, dz = ez - sz;
        float total = MathF.Sqrt(dx * dx + dz * dz);
        int guard = d.PolygonCount + 4;
        int prev = -1;
        while (guard-- > 0)
        {
            if (d.ContainsXZ(cur, ex, ez))
            {
                var end = new Vector3(ex, d.HeightAt(cur, ex, ez), ez);
                hit = new NavMeshHit { Position = end, Normal = d.Normal[cur], Distance = total, Mask = 1 << d.Area[cur], Polygon = cur, Hit = false };
                return false;
            }
            // Where the line leaves this convex polygon.
            int s = d.PolyStart[cur], e = d.PolyStart[cur + 1];
            float tExit = float.MaxValue; int exitEdge = -1;
            for (int i = s; i < e; i++)
            {
                Vector3 a = d.Verts[i], b = d.Verts[i + 1 < e ? i + 1 : s];
                // Outward normal of a counter-clockwise edge is (ez, -ex) of its direction.
                float nx = b.Z - a.Z, nz = -(b.X - a.X);
                float denom = nx * dx + nz * dz;
                if (denom <= 1e-12f) continue;
                float t = (nx * (a.X - sx) + nz * (a.Z - sz)) / denom;
                if (t < tExit) { tExit = t; exitEdge = i - s; }
            }
            if (exitEdge < 0) break;
            tExit = Math.Clamp(tExit, 0f, 1f);
            float px = sx + dx * tExit, pz = sz + dz * tExit;
            int va = s + exitEdge, vb = s + exitEdge + 1 < e ? s + exitEdge + 1 : s;
            Vector3 ea = d.Verts[va], eb = d.Verts[vb];
            float el2 = (eb.X - ea.X) * (eb.X - ea.X) + (eb.Z - ea.Z) * (eb.Z - ea.Z);
            float u = el2 > 1e-12f ? ((px - ea.X) * (eb.X - ea.X) + (pz - ea.Z) * (eb.Z - ea.Z)) / el2 : 0f;
            int next = -1;
            for (int l = d.LinkStart[cur]; l < d.LinkStart[cur + 1]; l++)
            {
                if (d.LinkEdge[l] != exitEdge || u < d.LinkT0[l] - 1e-4f || u > d.LinkT1[l] + 1e-4f) continue;
                int to = d.LinkTo[l];
                if (to == prev || !InMask(d.Area[to], areaMask)) continue;
                next = to; break;
            }
            if (next < 0)
            {
                var wall = Vector3.Lerp(ea, eb, Math.Clamp(u, 0f, 1f));
                var inward = new Vector3(-(eb.Z - ea.Z), 0f, eb.X - ea.X);
                inward = inward.LengthSquared() > 1e-12f ? Vector3.Normalize(inward) : Vector3.Zero;
                hit = new NavMeshHit { Position = wall, Normal = inward, Distance = total * tExit, Mask = 1 << d.Area[cur], Polygon = cur, Hit = true };
                return true;
            }
            prev = cur;
            cur = next;
        }
        hit = new NavMeshHit { Position = start, Distance = 0f, Polygon = cur, Hit = true };
        return true;
    }

    // ---------------- paths ----------------

    /// <summary>
    /// Plans a path from <paramref name="sourcePosition"/> to <paramref name="targetPosition"/> into
    /// <paramref name="path"/>. A start off the mesh gives an invalid path (false). A goal that cannot be reached
    /// gives a partial path to the reachable point nearest it (true, status partial).
    /// </summary>
    public bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        if (path == null) { Debug.LogWarning("CalculatePath needs a path object to fill"); return false; }
        path.ClearCorners();
        if (!HasData || !Vec.IsFinite(sourcePosition) || !Vec.IsFinite(targetPosition)) return false;
        int startPoly = NearestPolygon(sourcePosition, PathEndTolerance, areaMask, out Vector3 start, out _);
        if (startPoly < 0) return false;
        int goalPoly = NearestPolygon(targetPosition, PathEndTolerance, areaMask, out Vector3 goal, out _);
        bool partial = false;
        var d = _data;
        if ((goalPoly < 0 || d.Component[goalPoly] != d.Component[startPoly]) && (areaMask & d.AreasUsed) == d.AreasUsed)
        {
            // With every area allowed, pieces of the mesh are exactly its connected components: aim straight for
            // the reachable point nearest the target instead of searching everything reachable.
            goalPoly = NearestPolygon(targetPosition, float.MaxValue, areaMask, out goal, out _, d.Component[startPoly]);
            partial = true;
        }
        FindCorridor(startPoly, start, goalPoly, goal, targetPosition, areaMask, path);
        if (partial) path.Status = NavMeshPathStatus.PathPartial;
        path.MeshVersion = Version;
        StringPull(start, path, 0);
        return true;
    }

    void FindCorridor(int startPoly, Vector3 start, int goalPoly, Vector3 goal, Vector3 target, int areaMask, NavMeshPath path)
    {
        var d = _data;
        if (++_search == int.MaxValue) { Array.Clear(_nodeSearch); _search = 1; }
        _heapCount = 0;
        Vector3 aim = goalPoly >= 0 ? goal : target;

        Open(startPoly, -1, -1, start, 0f, Vector3.Distance(start, aim));
        int bestPoly = startPoly;
        float bestDist = goalPoly == startPoly ? 0f : Vector3.Distance(d.ClosestPoint(startPoly, target), target);
        bool reached = startPoly == goalPoly;
        int expanded = 0;
        while (!reached && _heapCount > 0 && expanded++ < MaxSearchNodes)
        {
            int p = PopMin();
            _closed[p] = true;
            if (p == goalPoly) { reached = true; bestPoly = p; break; }
            if (p != startPoly)
            {
                // Keep the polygon nearest the target for a partial path; the bounds test skips most of them cheaply.
                float bx = MathF.Max(0f, MathF.Max(d.MinX[p] - target.X, target.X - d.MaxX[p]));
                float bz = MathF.Max(0f, MathF.Max(d.MinZ[p] - target.Z, target.Z - d.MaxZ[p]));
                if (bx * bx + bz * bz < bestDist * bestDist)
                {
                    float dist = Vector3.Distance(d.ClosestPoint(p, target), target);
                    if (dist < bestDist - 1e-4f) { bestDist = dist; bestPoly = p; }
                }
            }
            Vector3 from = _entry[p];
            for (int l = d.LinkStart[p]; l < d.LinkStart[p + 1]; l++)
            {
                int q = d.LinkTo[l];
                if (!InMask(d.Area[q], areaMask)) continue;
                bool known = _nodeSearch[q] == _search;
                if (known && _closed[q]) continue;
                Vector3 entry = PortalPoint(d.LinkRight[l], d.LinkLeft[l], from, aim);
                float g = _g[p] + Vector3.Distance(from, entry);
                float h = q == goalPoly ? Vector3.Distance(entry, goal) : Vector3.Distance(entry, aim);
                if (known && g >= _g[q]) continue;
                if (known) { _g[q] = g; _f[q] = g + h; _parent[q] = p; _parentLink[q] = l; _entry[q] = entry; SiftUp(_heapIndex[q]); }
                else Open(q, p, l, entry, g, h);
            }
        }
        LastSearchNodes = expanded;
        if (goalPoly >= 0 && _nodeSearch[goalPoly] == _search && _closed[goalPoly]) reached = true;
        int end = reached ? goalPoly : bestPoly;
        path.EndPoint = reached ? goal : d.ClosestPoint(end, target);
        path.Status = reached ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;

        int count = 0;
        for (int p = end; p >= 0; p = _parent[p]) count++;
        path.EnsureCorridor(count);
        int idx = count;
        for (int p = end; p >= 0; p = _parent[p])
        {
            idx--;
            path.CorridorPolys[idx] = p;
            path.CorridorLinks[idx] = _parentLink[p];
        }
        path.CorridorCount = count;
    }

    // The point where the portal crosses the straight line towards the aim, else its better end.
    static Vector3 PortalPoint(Vector3 right, Vector3 left, Vector3 from, Vector3 aim)
    {
        float rx = left.X - right.X, rz = left.Z - right.Z;
        float sx = aim.X - from.X, sz = aim.Z - from.Z;
        float denom = rx * sz - rz * sx;
        if (MathF.Abs(denom) > 1e-9f)
        {
            float qx = from.X - right.X, qz = from.Z - right.Z;
            float t = (qx * sz - qz * sx) / denom;      // along the portal
            float u = (qx * rz - qz * rx) / denom;      // along from→aim
            if (t >= 0f && t <= 1f && u >= 0f) return Vector3.Lerp(right, left, t);
        }
        float dr = Vector3.Distance(from, right) + Vector3.Distance(right, aim);
        float dl = Vector3.Distance(from, left) + Vector3.Distance(left, aim);
        // Stay a hair inside the portal so costs of neighbouring portals sharing a vertex still differ sensibly.
        return dr <= dl ? Vector3.Lerp(right, left, 0.001f) : Vector3.Lerp(right, left, 0.999f);
    }

    void Open(int p, int parent, int link, Vector3 entry, float g, float h)
    {
        _nodeSearch[p] = _search;
        _closed[p] = false;
        _parent[p] = parent; _parentLink[p] = link;
        _entry[p] = entry;
        _g[p] = g; _f[p] = g + h;
        _heap[_heapCount] = p;
        _heapIndex[p] = _heapCount;
        _heapCount++;
        SiftUp(_heapCount - 1);
    }

    int PopMin()
    {
        int top = _heap[0];
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapIndex[_heap[0]] = 0;
            SiftDown(0);
        }
        return top;
    }

    void SiftUp(int i)
    {
        int p = _heap[i];
        float f = _f[p];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            int pp = _heap[parent];
            if (_f[pp] <= f) break;
            _heap[i] = pp; _heapIndex[pp] = i;
            i = parent;
        }
        _heap[i] = p; _heapIndex[p] = i;
    }

    void SiftDown(int i)
    {
        int p = _heap[i];
        float f = _f[p];
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _f[_heap[c + 1]] < _f[_heap[c]]) c++;
            int cp = _heap[c];
            if (_f[cp] >= f) break;
            _heap[i] = cp; _heapIndex[cp] = i;
            i = c;
        }
        _heap[i] = p; _heapIndex[p] = i;
    }

    /// <summary>
    /// The funnel: turns the polygon corridor from index <paramref name="from"/> into the shortest corner list
    /// from <paramref name="start"/> to the path's end point.
    /// </summary>
    internal void StringPull(Vector3 start, NavMeshPath path, int from)
    {
        var d = _data;
        path.ClearCornersOnly();
        path.AddCorner(start);
        Vector3 end = path.EndPoint;
        int portals = path.CorridorCount - from;   // portal k (1..portals-1) enters corridor[from+k]; the last is the end point
        if (portals <= 1) { path.AddCorner(end); return; }

        Vector3 apex = start, left = start, right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i <= portals; i++)
        {
            Vector3 pl, pr;
            if (i == portals) { pl = pr = end; }
            else
            {
                int link = path.CorridorLinks[from + i];
                pr = d.LinkRight[link]; pl = d.LinkLeft[link];
            }

            // Right side: tighten when the new right end swings inwards.
            if (NavMeshBuilder.Cross2(apex, right, pr) >= 0f)
            {
                if (Same(apex, right) || NavMeshBuilder.Cross2(apex, left, pr) < 0f)
                {
                    right = pr; rightIndex = i;
                }
                else
                {
                    path.AddCorner(left);
                    apex = left; apexIndex = leftIndex;
                    right = left = apex; rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            // Left side, mirrored.
            if (NavMeshBuilder.Cross2(apex, left, pl) <= 0f)
            {
                if (Same(apex, left) || NavMeshBuilder.Cross2(apex, right, pl) > 0f)
                {
                    left = pl; leftIndex = i;
                }
                else
                {
                    path.AddCorner(right);
                    apex = right; apexIndex = rightIndex;
                    right = left = apex; rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        path.AddCorner(end);
    }

    static bool Same(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz < 1e-8f;
    }
}
