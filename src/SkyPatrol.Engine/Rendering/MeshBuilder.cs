using System.Numerics;

namespace SkyPatrol.Engine.Rendering;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>How a box's faces get texture coordinates.</summary>
public enum BoxUV
{
    /// <summary>Every face mapped in metres (times <see cref="MeshBuilder.UvScale"/>).</summary>
    All,
    /// <summary>Side faces in metres, top and bottom on the texture's corner texel (plain wall for window textures).</summary>
    SidesOnly,
    /// <summary>All faces on the corner texel.</summary>
    None,
}

/// <summary>
/// Builds low-poly meshes from parts (boxes, cylinders, cones, spheres, planes, ramps, extruded outlines, other
/// meshes), each with its own colour, under a transform stack. Flat-shaded unless a part asks for smooth normals.
/// <see cref="ToMeshes"/> splits the result into meshes of at most 65,535 vertices at part boundaries.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _pos = new();
    readonly List<Vector3> _nrm = new();
    readonly List<Color32> _col = new();
    readonly List<Vector2> _uv = new();
    readonly List<int> _idx = new();
    readonly List<byte> _triSub = new();
    readonly List<(int vertexStart, int triStart)> _parts = new();
    // Where clusters begin and end, by triangle: (first triangle, true for a cluster, false for loose geometry).
    readonly List<(int tri, bool cluster)> _clusterMarks = new();
    readonly Stack<Matrix4x4> _stack = new();
    Matrix4x4 _matrix = Matrix4x4.Identity;
    Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    bool _flipWinding;
    int _subMesh;

    /// <summary>Texture repeats per metre for metre-mapped faces.</summary>
    public float UvScale { get; set; } = 1f;

    /// <summary>Where the corner texel sits, for faces that should show a texture's plain border.</summary>
    public static readonly Vector2 PlainTexel = new(0.01f, 0.01f);

    /// <summary>Sub-mesh (material slot) the next parts go to.</summary>
    public int SubMesh
    {
        get => _subMesh;
        set => _subMesh = value is >= 0 and < 256 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Sub-mesh index must be 0..255");
    }

    public int VertexCount => _pos.Count;
    public int TriangleCount => _idx.Count / 3;

    /// <summary>The transform applied to every part added from now on.</summary>
    public Matrix4x4 Matrix
    {
        get => _matrix;
        set
        {
            _matrix = value;
            if (!Matrix4x4.Invert(value, out var inv)) inv = Matrix4x4.Identity;
            _normalMatrix = Matrix4x4.Transpose(inv);
            _flipWinding = value.GetDeterminant() < 0f;
        }
    }

    /// <summary>Applies <paramref name="local"/> inside the current transform until <see cref="PopMatrix"/>.</summary>
    public void PushMatrix(Matrix4x4 local)
    {
        _stack.Push(_matrix);
        Matrix = local * _matrix;
    }

    public void PushMatrix(Vector3 position, Quaternion rotation, Vector3? scale = null) =>
        PushMatrix(Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public void PopMatrix()
    {
        if (_stack.Count == 0) { Debug.LogWarning("MeshBuilder.PopMatrix without a push"); return; }
        Matrix = _stack.Pop();
    }

    public void Clear()
    {
        _pos.Clear(); _nrm.Clear(); _col.Clear(); _uv.Clear(); _idx.Clear(); _triSub.Clear(); _parts.Clear(); _clusterMarks.Clear();
        _stack.Clear(); Matrix = Matrix4x4.Identity; _subMesh = 0;
    }

    /// <summary>
    /// Starts a cluster: the triangles added from now on, until the next <see cref="BeginCluster"/> or
    /// <see cref="EndCluster"/>, form one piece the renderer may skip alone (see <see cref="Mesh.Clusters"/>).
    /// </summary>
    public void BeginCluster() => _clusterMarks.Add((_idx.Count / 3, true));

    /// <summary>Ends the open cluster: what follows is drawn whenever its mesh is.</summary>
    public void EndCluster()
    {
        if (_clusterMarks.Count > 0 && _clusterMarks[^1].cluster) _clusterMarks.Add((_idx.Count / 3, false));
    }

    // ---------------- low level ----------------

    void BeginPart() => _parts.Add((_pos.Count, _idx.Count / 3));

    /// <summary>Adds a vertex given in the current local space; returns its index.</summary>
    public int AddVertex(Vector3 p, Vector3 n, Color32 c, Vector2 uv)
    {
        _pos.Add(Vector3.Transform(p, _matrix));
        _nrm.Add(Vec.NormalizedOrZero(Vector3.TransformNormal(n, _normalMatrix)));
        _col.Add(c);
        _uv.Add(uv);
        return _pos.Count - 1;
    }

    /// <summary>Adds a triangle of vertex indices, front face by cross(b - a, c - a) in local space.</summary>
    public void AddTriangleIndices(int a, int b, int c)
    {
        if (_flipWinding) (b, c) = (c, b);
        _idx.Add(a); _idx.Add(b); _idx.Add(c);
        _triSub.Add((byte)_subMesh);
    }

    /// <summary>One flat triangle, wound to face <paramref name="facing"/> when given.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color32 color, Vector3? facing = null)
    {
        BeginPart();
        Tri(a, b, c, color, facing);
    }

    void Tri(Vector3 a, Vector3 b, Vector3 c, Color32 color, Vector3? facing)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        if (facing is Vector3 f && Vector3.Dot(n, f) < 0) { (b, c) = (c, b); n = -n; }
        n = Vec.NormalizedOrZero(n);
        int i = AddVertex(a, n, color, PlainTexel);
        int j = AddVertex(b, n, color, PlainTexel);
        int k = AddVertex(c, n, color, PlainTexel);
        AddTriangleIndices(i, j, k);
    }

    /// <summary>A flat quad a-b-c-d (in order round its edge), wound to face <paramref name="facing"/>.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color, Vector3 facing,
        Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default, Vector2 uvD = default)
    {
        BeginPart();
        Quad(a, b, c, d, color, facing, uvA, uvB, uvC, uvD);
    }

    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color, Vector3 facing, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-20f) n = Vector3.Cross(c - a, d - a);
        if (Vector3.Dot(n, facing) < 0) { (b, d) = (d, b); (ub, ud) = (ud, ub); n = -n; }
        n = Vec.NormalizedOrZero(n);
        int i = AddVertex(a, n, color, ua), j = AddVertex(b, n, color, ub), k = AddVertex(c, n, color, uc), l = AddVertex(d, n, color, ud);
        AddTriangleIndices(i, j, k);
        AddTriangleIndices(i, k, l);
    }

    // ---------------- shapes ----------------

    /// <summary>An axis-aligned (in local space) box, optionally rotated about its centre.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color32 color, Quaternion? rotation = null, BoxUV uv = BoxUV.All)
    {
        BeginPart();
        bool pushed = rotation is Quaternion q && q != Quaternion.Identity;
        if (pushed) { PushMatrix(Matrix4x4.CreateFromQuaternion(rotation.Value) * Matrix4x4.CreateTranslation(center)); center = Vector3.Zero; }
        Vector3 h = size * 0.5f, c = center;
        Vector3 p000 = c + new Vector3(-h.X, -h.Y, -h.Z), p100 = c + new Vector3(h.X, -h.Y, -h.Z);
        Vector3 p010 = c + new Vector3(-h.X, h.Y, -h.Z), p110 = c + new Vector3(h.X, h.Y, -h.Z);
        Vector3 p001 = c + new Vector3(-h.X, -h.Y, h.Z), p101 = c + new Vector3(h.X, -h.Y, h.Z);
        Vector3 p011 = c + new Vector3(-h.X, h.Y, h.Z), p111 = c + new Vector3(h.X, h.Y, h.Z);
        float s = UvScale;
        bool sides = uv != BoxUV.None, caps = uv == BoxUV.All;
        Vector2 U(float u, float v, bool on) => on ? new Vector2(u * s, v * s) : PlainTexel;
        float sx = size.X, sy = size.Y, sz = size.Z;
        // Sides: u runs along the face, v up it.
        Quad(p000, p100, p110, p010, color, -Vector3.UnitZ, U(0, 0, sides), U(sx, 0, sides), U(sx, sy, sides), U(0, sy, sides));
        Quad(p101, p001, p011, p111, color, Vector3.UnitZ, U(0, 0, sides), U(sx, 0, sides), U(sx, sy, sides), U(0, sy, sides));
        Quad(p001, p000, p010, p011, color, -Vector3.UnitX, U(0, 0, sides), U(sz, 0, sides), U(sz, sy, sides), U(0, sy, sides));
        Quad(p100, p101, p111, p110, color, Vector3.UnitX, U(0, 0, sides), U(sz, 0, sides), U(sz, sy, sides), U(0, sy, sides));
        Quad(p010, p110, p111, p011, color, Vector3.UnitY, U(0, 0, caps), U(sx, 0, caps), U(sx, sz, caps), U(0, sz, caps));
        Quad(p000, p001, p101, p100, color, -Vector3.UnitY, U(0, 0, caps), U(0, sz, caps), U(sx, sz, caps), U(sx, 0, caps));
        if (pushed) PopMatrix();
    }

    /// <summary>A box from a min and max corner.</summary>
    public void AddBoxMinMax(Vector3 min, Vector3 max, Color32 color, BoxUV uv = BoxUV.All) =>
        AddBox((min + max) * 0.5f, max - min, color, null, uv);

    /// <summary>A box with its vertical edges and top edges chamfered by <paramref name="bevel"/> (car bodies, cabins).</summary>
    public void AddBeveledBox(Vector3 center, Vector3 size, float bevel, Color32 color)
    {
        Vector3 h = size * 0.5f;
        bevel = MathF.Max(0f, MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f));
        if (bevel <= 1e-4f) { AddBox(center, size, color); return; }
        BeginPart();
        Span<Vector2> outline = stackalloc Vector2[8];
        Octagon(outline, h.X, h.Z, bevel);
        Span<Vector2> inner = stackalloc Vector2[8];
        Octagon(inner, h.X - bevel, h.Z - bevel, bevel * 0.5f);
        float y0 = center.Y - h.Y, y1 = center.Y + h.Y - bevel, y2 = center.Y + h.Y;
        Vector3 o = new(center.X, 0, center.Z);
        for (int i = 0; i < 8; i++)
        {
            int j = (i + 1) % 8;
            Vector3 a0 = o + new Vector3(outline[i].X, y0, outline[i].Y), b0 = o + new Vector3(outline[j].X, y0, outline[j].Y);
            Vector3 a1 = o + new Vector3(outline[i].X, y1, outline[i].Y), b1 = o + new Vector3(outline[j].X, y1, outline[j].Y);
            Vector3 a2 = o + new Vector3(inner[i].X, y2, inner[i].Y), b2 = o + new Vector3(inner[j].X, y2, inner[j].Y);
            Vector2 mid = (outline[i] + outline[j]) * 0.5f;
            Vector3 outward = new(mid.X, 0, mid.Y);
            Quad(a0, b0, b1, a1, color, outward, PlainTexel, PlainTexel, PlainTexel, PlainTexel);
            Quad(a1, b1, b2, a2, color, outward + Vector3.UnitY * (h.X + h.Z) * 0.25f, PlainTexel, PlainTexel, PlainTexel, PlainTexel);
        }
        Cap(inner, o, y2, Vector3.UnitY, color);
        Cap(outline, o, y0, -Vector3.UnitY, color);
    }

    static void Octagon(Span<Vector2> p, float hx, float hz, float b)
    {
        b = MathF.Min(b, MathF.Min(hx, hz) * 0.95f);
        p[0] = new(hx - b, -hz); p[1] = new(hx, -hz + b); p[2] = new(hx, hz - b); p[3] = new(hx - b, hz);
        p[4] = new(-hx + b, hz); p[5] = new(-hx, hz - b); p[6] = new(-hx, -hz + b); p[7] = new(-hx + b, -hz);
    }

    void Cap(ReadOnlySpan<Vector2> convex, Vector3 origin, float y, Vector3 facing, Color32 color)
    {
        for (int i = 1; i + 1 < convex.Length; i++)
            Tri(origin + new Vector3(convex[0].X, y, convex[0].Y), origin + new Vector3(convex[i].X, y, convex[i].Y),
                origin + new Vector3(convex[i + 1].X, y, convex[i + 1].Y), color, facing);
    }

    /// <summary>A cylinder along local +y, centred on <paramref name="center"/> (wheels: rotate it 90° about z).</summary>
    public void AddCylinder(Vector3 center, float radius, float height, int segments, Color32 color, Quaternion? rotation = null, bool smooth = true, bool caps = true) =>
        AddFrustum(center, radius, radius, height, segments, color, rotation, smooth, caps);

    /// <summary>A cone along local +y: base centred at <paramref name="center"/> minus half the height.</summary>
    public void AddCone(Vector3 center, float radius, float height, int segments, Color32 color, Quaternion? rotation = null, bool smooth = false) =>
        AddFrustum(center, radius, 0f, height, segments, color, rotation, smooth, true);

    /// <summary>A truncated cone along local +y (radius at the bottom, radius at the top).</summary>
    public void AddFrustum(Vector3 center, float bottomRadius, float topRadius, float height, int segments, Color32 color,
        Quaternion? rotation = null, bool smooth = true, bool caps = true)
    {
        segments = Math.Clamp(segments, 3, 256);
        BeginPart();
        PushMatrix(Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(center));
        float hy = height * 0.5f;
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            Vector3 d0 = new(MathF.Sin(a0), 0, MathF.Cos(a0)), d1 = new(MathF.Sin(a1), 0, MathF.Cos(a1));
            Vector3 b0 = d0 * bottomRadius - Vector3.UnitY * hy, b1 = d1 * bottomRadius - Vector3.UnitY * hy;
            Vector3 t0 = d0 * topRadius + Vector3.UnitY * hy, t1 = d1 * topRadius + Vector3.UnitY * hy;
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            if (smooth)
            {
                Vector3 n0 = Vector3.Normalize(d0 + Vector3.UnitY * slope), n1 = Vector3.Normalize(d1 + Vector3.UnitY * slope);
                int ib0 = AddVertex(b0, n0, color, new(u0, 0)), ib1 = AddVertex(b1, n1, color, new(u1, 0));
                int it0 = AddVertex(t0, n0, color, new(u0, 1)), it1 = AddVertex(t1, n1, color, new(u1, 1));
                // Outward winding for a ring running from +z towards +x.
                if (topRadius > 1e-6f) { OrientedTri(ib0, it1, ib1, d0 + d1); OrientedTri(ib0, it0, it1, d0 + d1); }
                else OrientedTri(ib0, it0, ib1, d0 + d1);
            }
            else
            {
                Vector3 outward = d0 + d1;
                if (topRadius > 1e-6f) Quad(b0, b1, t1, t0, color, outward, new(u0, 0), new(u1, 0), new(u1, 1), new(u0, 1));
                else Tri(b0, b1, t0, color, outward + Vector3.UnitY * slope);
            }
            if (caps)
            {
                Tri(-Vector3.UnitY * hy, b0, b1, color, -Vector3.UnitY);
                if (topRadius > 1e-6f) Tri(Vector3.UnitY * hy, t0, t1, color, Vector3.UnitY);
            }
        }
        PopMatrix();
    }

    void OrientedTri(int a, int b, int c, Vector3 outwardLocal)
    {
        // Positions are already in output space; compare against the transformed outward direction.
        Vector3 n = Vector3.Cross(_pos[b] - _pos[a], _pos[c] - _pos[a]);
        Vector3 o = Vector3.TransformNormal(outwardLocal, _normalMatrix);
        if (Vector3.Dot(n, o) < 0) (b, c) = (c, b);
        _idx.Add(a); _idx.Add(b); _idx.Add(c);
        _triSub.Add((byte)_subMesh);
    }

    /// <summary>A UV sphere with smooth normals (or flat for a faceted look).</summary>
    public void AddSphere(Vector3 center, float radius, int segments, int rings, Color32 color, bool smooth = true)
    {
        segments = Math.Clamp(segments, 3, 128); rings = Math.Clamp(rings, 2, 128);
        BeginPart();
        Vector3 P(int s, int r)
        {
            float th = MathF.PI * r / rings, ph = MathF.Tau * s / segments;
            return new Vector3(MathF.Sin(th) * MathF.Sin(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Cos(ph));
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                Vector3 a = P(s, r), b = P(s + 1, r), c = P(s + 1, r + 1), d = P(s, r + 1);
                Vector3 mid = a + b + c + d;
                if (smooth)
                {
                    int ia = AddVertex(center + a * radius, a, color, new((float)s / segments, (float)r / rings));
                    int ib = AddVertex(center + b * radius, b, color, new((float)(s + 1) / segments, (float)r / rings));
                    int ic = AddVertex(center + c * radius, c, color, new((float)(s + 1) / segments, (float)(r + 1) / rings));
                    int id = AddVertex(center + d * radius, d, color, new((float)s / segments, (float)(r + 1) / rings));
                    if (r > 0) OrientedTri(ia, ib, ic, mid);
                    if (r < rings - 1) OrientedTri(ia, ic, id, mid);
                }
                else
                {
                    if (r == 0) Tri(center + a * radius, center + c * radius, center + d * radius, color, mid);
                    else if (r == rings - 1) Tri(center + a * radius, center + b * radius, center + c * radius, color, mid);
                    else Quad(center + a * radius, center + b * radius, center + c * radius, center + d * radius, color, mid, PlainTexel, PlainTexel, PlainTexel, PlainTexel);
                }
            }
    }

    /// <summary>A flat rectangle facing local +y, optionally divided into a grid (water needs vertices to wave).</summary>
    public void AddPlane(Vector3 center, float sizeX, float sizeZ, Color32 color, int divisionsX = 1, int divisionsZ = 1)
    {
        divisionsX = Math.Clamp(divisionsX, 1, 1024); divisionsZ = Math.Clamp(divisionsZ, 1, 1024);
        BeginPart();
        int start = _pos.Count;
        for (int z = 0; z <= divisionsZ; z++)
            for (int x = 0; x <= divisionsX; x++)
            {
                float fx = (float)x / divisionsX - 0.5f, fz = (float)z / divisionsZ - 0.5f;
                Vector3 p = center + new Vector3(fx * sizeX, 0, fz * sizeZ);
                AddVertex(p, Vector3.UnitY, color, new Vector2((fx + 0.5f) * sizeX * UvScale, (fz + 0.5f) * sizeZ * UvScale));
            }
        int row = divisionsX + 1;
        for (int z = 0; z < divisionsZ; z++)
            for (int x = 0; x < divisionsX; x++)
            {
                int a = start + z * row + x, b = a + row, c = b + 1, d = a + 1;
                // a(-x,-z) b(-x,+z) c(+x,+z): cross points up.
                AddTriangleIndices(a, b, c);
                AddTriangleIndices(a, c, d);
            }
    }

    /// <summary>A ramp on a box footprint: flat at the -z end, full height at the +z end.</summary>
    public void AddWedge(Vector3 center, Vector3 size, Color32 color, Quaternion? rotation = null)
    {
        BeginPart();
        PushMatrix(Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(center));
        Vector3 h = size * 0.5f;
        Vector3 f0 = new(-h.X, -h.Y, -h.Z), f1 = new(h.X, -h.Y, -h.Z);
        Vector3 b0 = new(-h.X, -h.Y, h.Z), b1 = new(h.X, -h.Y, h.Z), t0 = new(-h.X, h.Y, h.Z), t1 = new(h.X, h.Y, h.Z);
        Vector3 slopeN = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        float len = new Vector2(size.Y, size.Z).Length() * UvScale, w = size.X * UvScale;
        Quad(f0, f1, t1, t0, color, slopeN, new(0, 0), new(w, 0), new(w, len), new(0, len));
        Quad(b0, b1, t1, t0, color, Vector3.UnitZ, PlainTexel, PlainTexel, PlainTexel, PlainTexel);
        Quad(f0, f1, b1, b0, color, -Vector3.UnitY, PlainTexel, PlainTexel, PlainTexel, PlainTexel);
        Tri(f0, b0, t0, color, -Vector3.UnitX);
        Tri(f1, b1, t1, color, Vector3.UnitX);
        PopMatrix();
    }

    /// <summary>
    /// A prism from an outline in the xz plane (any simple polygon, either winding) between two heights,
    /// with side walls mapped in metres and caps on the plain texel.
    /// </summary>
    public void AddExtrudedPolygon(IReadOnlyList<Vector2> outline, float bottomY, float topY, Color32 color, bool bottomCap = false)
    {
        if (outline == null || outline.Count < 3) { Debug.LogWarning("AddExtrudedPolygon needs at least three points"); return; }
        BeginPart();
        int n = outline.Count;
        float area = 0;
        for (int i = 0; i < n; i++) { var a = outline[i]; var b = outline[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; }
        float sign = area >= 0 ? 1f : -1f;   // + when counter-clockwise seen with x right and z up
        float u = 0, hgt = (topY - bottomY) * UvScale;
        for (int i = 0; i < n; i++)
        {
            var a = outline[i]; var b = outline[(i + 1) % n];
            Vector2 e = b - a;
            // Outward normal of an edge of a counter-clockwise outline is (e.y, -e.x).
            Vector3 outward = new Vector3(e.Y, 0, -e.X) * sign;
            float len = e.Length() * UvScale;
            Quad(new(a.X, bottomY, a.Y), new(b.X, bottomY, b.Y), new(b.X, topY, b.Y), new(a.X, topY, a.Y), color, outward,
                new(u, 0), new(u + len, 0), new(u + len, hgt), new(u, hgt));
            u += len;
        }
        var tris = Triangulate(outline);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            Vector2 a = outline[tris[i]], b = outline[tris[i + 1]], c = outline[tris[i + 2]];
            Tri(new(a.X, topY, a.Y), new(b.X, topY, b.Y), new(c.X, topY, c.Y), color, Vector3.UnitY);
            if (bottomCap) Tri(new(a.X, bottomY, a.Y), new(b.X, bottomY, b.Y), new(c.X, bottomY, c.Y), color, -Vector3.UnitY);
        }
    }

    /// <summary>Ear-clipping triangulation of a simple polygon; indices into <paramref name="poly"/>.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> poly)
    {
        var result = new List<int>();
        int n = poly.Count;
        if (n < 3) return result;
        var idx = new List<int>(n);
        float area = 0;
        for (int i = 0; i < n; i++) { var a = poly[i]; var b = poly[(i + 1) % n]; area += a.X * b.Y - b.X * a.Y; }
        for (int i = 0; i < n; i++) idx.Add(area >= 0 ? i : n - 1 - i);
        int guard = 0;
        while (idx.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                Vector2 a = poly[ia], b = poly[ib], c = poly[ic];
                if (Cross(b - a, c - b) <= 1e-9f) continue;   // reflex or degenerate
                bool inside = false;
                for (int k = 0; k < idx.Count && !inside; k++)
                {
                    int ip = idx[k];
                    if (ip == ia || ip == ib || ip == ic) continue;
                    inside = InTriangle(poly[ip], a, b, c);
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;   // not simple: give up on the rest rather than loop
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    /// <summary>Merges another mesh (all its sub-meshes into the current one) under a transform, tinted.</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 transform, Color32? tint = null)
    {
        if (mesh == null) return;
        BeginPart();
        PushMatrix(transform);
        int start = _pos.Count;
        var v = mesh.Vertices; var n = mesh.Normals; var c = mesh.Colors; var uv = mesh.UV;
        Color32 t = tint ?? Color32.White;
        for (int i = 0; i < v.Length; i++)
        {
            Color32 col = c.Length > 0 ? c[i] : Color32.White;
            if (tint.HasValue) col = Color32.Multiply(col, t);
            AddVertex(v[i], n.Length > 0 ? n[i] : Vector3.UnitY, col, uv.Length > 0 ? uv[i] : PlainTexel);
        }
        var tri = mesh.Triangles;
        for (int i = 0; i + 2 < tri.Length; i += 3) AddTriangleIndices(start + tri[i], start + tri[i + 1], start + tri[i + 2]);
        PopMatrix();
    }

    /// <summary>Appends another builder's parts as they are (their transforms are already applied).</summary>
    public void Append(MeshBuilder other)
    {
        if (other == null || other == this) return;
        for (int p = 0; p < other._parts.Count; p++)
        {
            int vs = other._parts[p].vertexStart, ve = p + 1 < other._parts.Count ? other._parts[p + 1].vertexStart : other._pos.Count;
            int ts = other._parts[p].triStart, te = p + 1 < other._parts.Count ? other._parts[p + 1].triStart : other._idx.Count / 3;
            _parts.Add((_pos.Count, _idx.Count / 3));
            int offset = _pos.Count - vs;
            for (int i = vs; i < ve; i++)
            {
                _pos.Add(Vector3.Transform(other._pos[i], _matrix));
                _nrm.Add(Vec.NormalizedOrZero(Vector3.TransformNormal(other._nrm[i], _normalMatrix)));
                _col.Add(other._col[i]); _uv.Add(other._uv[i]);
            }
            for (int t = ts; t < te; t++)
            {
                int a = other._idx[t * 3] + offset, b = other._idx[t * 3 + 1] + offset, c = other._idx[t * 3 + 2] + offset;
                if (_flipWinding) (b, c) = (c, b);
                _idx.Add(a); _idx.Add(b); _idx.Add(c);
                _triSub.Add(other._triSub[t]);
            }
        }
    }

    // ---------------- output ----------------

    /// <summary>One mesh of everything (32-bit indices when above 65,535 vertices; the renderer splits such meshes).</summary>
    public Mesh ToMesh(string name = "Mesh") => Build(name, 0, _parts.Count);

    /// <summary>Meshes of at most <paramref name="maxVertices"/> vertices each, split between parts.</summary>
    public List<Mesh> ToMeshes(string name = "Mesh", int maxVertices = Mesh.MaxVerticesPerUpload)
    {
        var list = new List<Mesh>();
        int first = 0, verts = 0;
        for (int p = 0; p < _parts.Count; p++)
        {
            int pv = PartVertexEnd(p) - _parts[p].vertexStart;
            if (verts > 0 && verts + pv > maxVertices)
            {
                list.Add(Build(name + "_" + list.Count, first, p));
                first = p; verts = 0;
            }
            verts += pv;
        }
        if (first < _parts.Count) list.Add(Build(name + (list.Count > 0 ? "_" + list.Count : ""), first, _parts.Count));
        // A single part bigger than the limit is cut by triangles.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].VertexCount <= maxVertices) continue;
            var big = list[i];
            list.RemoveAt(i);
            var pieces = new List<Mesh>();
            for (int s = 0; s < big.SubMeshCount; s++) pieces.AddRange(big.SplitSubMesh(s, maxVertices));
            list.InsertRange(i, pieces);
            i += pieces.Count - 1;
        }
        return list;
    }

    int PartVertexEnd(int p) => p + 1 < _parts.Count ? _parts[p + 1].vertexStart : _pos.Count;
    int PartTriEnd(int p) => p + 1 < _parts.Count ? _parts[p + 1].triStart : _idx.Count / 3;

    Mesh Build(string name, int partFrom, int partTo)
    {
        var mesh = new Mesh(name);
        if (partFrom >= partTo) { mesh.SetData(null, null, null, null, null); return mesh; }
        int v0 = _parts[partFrom].vertexStart, v1 = PartVertexEnd(partTo - 1);
        int t0 = _parts[partFrom].triStart, t1 = PartTriEnd(partTo - 1);
        int nv = v1 - v0;
        var pos = new Vector3[nv]; var nrm = new Vector3[nv]; var col = new Color32[nv]; var uv = new Vector2[nv];
        _pos.CopyTo(v0, pos, 0, nv); _nrm.CopyTo(v0, nrm, 0, nv); _col.CopyTo(v0, col, 0, nv); _uv.CopyTo(v0, uv, 0, nv);
        int maxSub = 0;
        for (int t = t0; t < t1; t++) maxSub = Math.Max(maxSub, _triSub[t]);
        var counts = new int[maxSub + 1];
        for (int t = t0; t < t1; t++) counts[_triSub[t]]++;
        var starts = new int[maxSub + 1];
        for (int s = 1; s <= maxSub; s++) starts[s] = starts[s - 1] + counts[s - 1] * 3;
        var subs = new SubMesh[maxSub + 1];
        for (int s = 0; s <= maxSub; s++) subs[s] = new SubMesh(starts[s], counts[s] * 3);
        var idx = new int[(t1 - t0) * 3];
        var fill = (int[])starts.Clone();
        for (int t = t0; t < t1; t++)
        {
            int s = _triSub[t], w = fill[s];
            idx[w] = _idx[t * 3] - v0; idx[w + 1] = _idx[t * 3 + 1] - v0; idx[w + 2] = _idx[t * 3 + 2] - v0;
            fill[s] = w + 3;
        }
        mesh.SetData(pos, nrm, col, uv, idx, subs);
        if (_clusterMarks.Count > 0) mesh.Clusters = Clusters(t0, t1, v0, starts, subs.Length, pos);
        return mesh;
    }

    /// <summary>
    /// The clusters of triangles t0..t1: one piece per stretch between marks that holds triangles. Within each
    /// sub-mesh a stretch's triangles are consecutive (the sub-meshes keep the order triangles were added in).
    /// </summary>
    MeshClusters Clusters(int t0, int t1, int v0, int[] starts, int subCount, Vector3[] pos)
    {
        var bounds = new List<Bounds>(); var culls = new List<bool>(); var ranges = new List<int>();
        var fill = (int[])starts.Clone();
        int m = 0;
        bool inCluster = false;
        while (m < _clusterMarks.Count && _clusterMarks[m].tri <= t0) { inCluster = _clusterMarks[m].cluster; m++; }
        int t = t0;
        while (t < t1)
        {
            int end = m < _clusterMarks.Count ? Math.Min(t1, _clusterMarks[m].tri) : t1;
            if (end > t)
            {
                var at = (int[])fill.Clone();
                Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
                for (int k = t; k < end; k++)
                {
                    int s = _triSub[k];
                    for (int j = 0; j < 3; j++) { var p = pos[_idx[k * 3 + j] - v0]; mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
                    fill[s] += 3;
                }
                bounds.Add(Bounds.FromMinMax(mn, mx));
                culls.Add(inCluster);
                for (int s = 0; s < subCount; s++) { ranges.Add(at[s] - starts[s]); ranges.Add(fill[s] - at[s]); }
            }
            t = end;
            if (m < _clusterMarks.Count && _clusterMarks[m].tri <= t) { inCluster = _clusterMarks[m].cluster; m++; }
            while (m < _clusterMarks.Count && _clusterMarks[m].tri <= t) { inCluster = _clusterMarks[m].cluster; m++; }
        }
        return bounds.Count > 1 ? new MeshClusters(bounds.ToArray(), culls.ToArray(), subCount, ranges.ToArray()) : null;
    }
}
