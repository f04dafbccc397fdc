using System.Numerics;

namespace SkyPatrol.Engine.Navigation;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>
/// Collects walkable polygons (road surfaces, plazas, triangles from meshes) and builds an immutable
/// <see cref="NavMeshData"/>. Polygons that touch along an edge, or along part of an edge, become neighbours.
/// </summary>
public sealed class NavMeshBuilder
{
    readonly List<Vector3> _verts = new();
    readonly List<int> _start = new() { 0 };
    readonly List<byte> _areas = new();
    readonly List<Vector3> _scratch = new();

    /// <summary>Horizontal distance within which edges are treated as touching.</summary>
    public float WeldTolerance { get; set; } = 0.05f;
    /// <summary>Height difference within which touching edges still connect (small steps between surfaces).</summary>
    public float VerticalTolerance { get; set; } = 0.5f;
    /// <summary>Triangles from meshes steeper than this are left out (walls, kerb faces).</summary>
    public float MaxSlopeDegrees { get; set; } = 50f;

    public int PolygonCount => _areas.Count;

    /// <summary>
    /// Adds a convex polygon (either winding). A concave outline is split into triangles; degenerate input is
    /// dropped with a log line. Returns the index of the first polygon added, or -1.
    /// </summary>
    public int AddPolygon(ReadOnlySpan<Vector3> points, int area = 0)
    {
        if (area < 0 || area > 31) { Debug.LogWarning("Navigation polygon area " + area + " is outside 0..31; using 0"); area = 0; }
        _scratch.Clear();
        foreach (var p in points)
        {
            if (!Vec.IsFinite(p)) { Debug.LogWarning("Navigation polygon with a non-finite vertex ignored"); return -1; }
            if (_scratch.Count > 0 && Horizontal(_scratch[^1], p) <= 1e-4f) continue;
            _scratch.Add(p);
        }
        while (_scratch.Count > 1 && Horizontal(_scratch[0], _scratch[^1]) <= 1e-4f) _scratch.RemoveAt(_scratch.Count - 1);
        RemoveCollinear(_scratch);
        if (_scratch.Count < 3) { Debug.LogWarning("Degenerate navigation polygon ignored"); return -1; }
        if (SignedArea(_scratch) < 0f) _scratch.Reverse();
        if (IsConvex(_scratch)) return Commit(_scratch, area);
        return AddConcave(area);
    }

    public int AddPolygon(IReadOnlyList<Vector3> points, int area = 0)
    {
        Span<Vector3> tmp = points.Count <= 64 ? stackalloc Vector3[points.Count] : new Vector3[points.Count];
        for (int i = 0; i < points.Count; i++) tmp[i] = points[i];
        return AddPolygon(tmp, area);
    }

    public int AddTriangle(Vector3 a, Vector3 b, Vector3 c, int area = 0)
    {
        Span<Vector3> t = stackalloc Vector3[3] { a, b, c };
        return AddPolygon(t, area);
    }

    public int AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, int area = 0)
    {
        Span<Vector3> q = stackalloc Vector3[4] { a, b, c, d };
        return AddPolygon(q, area);
    }

    /// <summary>An axis-aligned flat rectangle from (minX, minZ) to (maxX, maxZ) at height y.</summary>
    public int AddRectangle(float minX, float minZ, float maxX, float maxZ, float y = 0f, int area = 0) =>
        AddQuad(new Vector3(minX, y, minZ), new Vector3(maxX, y, minZ), new Vector3(maxX, y, maxZ), new Vector3(minX, y, maxZ), area);

    /// <summary>Adds the walkable triangles of an indexed mesh, optionally transformed into world space.</summary>
    public int AddTriangles(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices, int area = 0, Matrix4x4? transform = null)
    {
        if (vertices == null || indices == null) return 0;
        float minUp = MathF.Cos(MaxSlopeDegrees * MathF.PI / 180f);
        int added = 0;
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            int ia = indices[i], ib = indices[i + 1], ic = indices[i + 2];
            if ((uint)ia >= (uint)vertices.Count || (uint)ib >= (uint)vertices.Count || (uint)ic >= (uint)vertices.Count)
            {
                Debug.LogWarning("Navigation mesh triangle index out of range ignored");
                continue;
            }
            Vector3 a = vertices[ia], b = vertices[ib], c = vertices[ic];
            if (transform is Matrix4x4 m) { a = Vector3.Transform(a, m); b = Vector3.Transform(b, m); c = Vector3.Transform(c, m); }
            Vector3 n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-8f || MathF.Abs(n.Y) / len < minUp) continue;
            if (AddTriangle(a, b, c, area) >= 0) added++;
        }
        return added;
    }

    int Commit(List<Vector3> pts, int area)
    {
        _verts.AddRange(pts);
        _start.Add(_verts.Count);
        _areas.Add((byte)area);
        return _areas.Count - 1;
    }

    // Ear clipping for the odd concave outline.
    int AddConcave(int area)
    {
        var ring = new List<Vector3>(_scratch);
        int first = -1;
        int guard = ring.Count * ring.Count + 8;
        var tri = new List<Vector3>(3);
        while (ring.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < ring.Count; i++)
            {
                Vector3 a = ring[(i + ring.Count - 1) % ring.Count], b = ring[i], c = ring[(i + 1) % ring.Count];
                if (Cross2(a, b, c) <= 1e-9f) continue;
                bool empty = true;
                for (int j = 0; j < ring.Count && empty; j++)
                {
                    var p = ring[j];
                    if (p == a || p == b || p == c) continue;
                    if (Cross2(a, b, p) >= 0 && Cross2(b, c, p) >= 0 && Cross2(c, a, p) >= 0) empty = false;
                }
                if (!empty) continue;
                tri.Clear(); tri.Add(a); tri.Add(b); tri.Add(c);
                int idx = Commit(tri, area);
                if (first < 0) first = idx;
                ring.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        if (ring.Count == 3 && SignedArea(ring) > 0)
        {
            int idx = Commit(ring, area);
            if (first < 0) first = idx;
        }
        if (first < 0) Debug.LogWarning("Navigation polygon could not be triangulated and was ignored");
        return first;
    }

    /// <summary>Builds the mesh: neighbours, boundary edges and the lookup grid.</summary>
    public NavMeshData Build() =>
        new(_verts.ToArray(), _start.ToArray(), _areas.ToArray(), MathF.Max(WeldTolerance, 1e-4f), MathF.Max(VerticalTolerance, 1e-4f));

    internal static float Horizontal(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Twice the signed area of triangle a, b, c in the ground plane; positive when c lies left of a→b.</summary>
    internal static float Cross2(Vector3 a, Vector3 b, Vector3 c) =>
        (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    static float SignedArea(List<Vector3> p)
    {
        float s = 0f;
        for (int i = 0; i < p.Count; i++)
        {
            var a = p[i]; var b = p[(i + 1) % p.Count];
            s += a.X * b.Z - b.X * a.Z;
        }
        return s * 0.5f;
    }

    static bool IsConvex(List<Vector3> p)
    {
        for (int i = 0; i < p.Count; i++)
            if (Cross2(p[i], p[(i + 1) % p.Count], p[(i + 2) % p.Count]) < -1e-6f) return false;
        return true;
    }

    static void RemoveCollinear(List<Vector3> p)
    {
        for (int i = 0; p.Count >= 3 && i < p.Count;)
        {
            Vector3 a = p[(i + p.Count - 1) % p.Count], b = p[i], c = p[(i + 1) % p.Count];
            float ab = Horizontal(a, b), bc = Horizontal(b, c);
            if (MathF.Abs(Cross2(a, b, c)) <= 1e-6f * MathF.Max(1f, ab * bc) && Vector2.Dot(new(b.X - a.X, b.Z - a.Z), new(c.X - b.X, c.Z - b.Z)) > 0f)
                p.RemoveAt(i);
            else i++;
        }
    }
}
