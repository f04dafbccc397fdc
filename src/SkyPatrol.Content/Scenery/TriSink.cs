using System.Numerics;

namespace SkyPatrol.Content.Scenery;

/// <summary>Triangles for a static mesh collider, wound so the given side is the front.</summary>
internal sealed class TriSink
{
    public readonly List<Vector3> Vertices = new();
    public readonly List<int> Indices = new();
    // Shared corners are welded so the physics sees connected edges (no bumps on seams between triangles).
    readonly Dictionary<(int, int, int), int> _weld = new();
    public int TriangleCount => Indices.Count / 3;

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 facing)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-10f) return;
        if (Vector3.Dot(n, facing) < 0) (b, c) = (c, b);
        int ia = Vertex(a), ib = Vertex(b), ic = Vertex(c);
        if (ia == ib || ib == ic || ia == ic) return;
        Indices.Add(ia); Indices.Add(ib); Indices.Add(ic);
    }

    int Vertex(Vector3 p)
    {
        var key = ((int)MathF.Round(p.X * 1000f), (int)MathF.Round(p.Y * 1000f), (int)MathF.Round(p.Z * 1000f));
        if (_weld.TryGetValue(key, out int i)) return i;
        i = Vertices.Count;
        Vertices.Add(p);
        _weld[key] = i;
        return i;
    }

    /// <summary>A quad a-b-c-d in order round its edge.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing)
    {
        Tri(a, b, c, facing);
        Tri(a, c, d, facing);
    }

    public void Polygon(IReadOnlyList<Vector2> poly, float y)
    {
        var tris = MeshBuilder.Triangulate(poly);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            var a = poly[tris[i]]; var b = poly[tris[i + 1]]; var c = poly[tris[i + 2]];
            Tri(new(a.X, y, a.Y), new(b.X, y, b.Y), new(c.X, y, c.Y), Vector3.UnitY);
        }
    }

    /// <summary>Top and four sides of an axis-aligned box (no bottom: nothing drives under the ground).</summary>
    public void BoxTopAndSides(Vector3 min, Vector3 max)
    {
        Vector3 p(float x, float y, float z) => new(x, y, z);
        Quad(p(min.X, max.Y, min.Z), p(max.X, max.Y, min.Z), p(max.X, max.Y, max.Z), p(min.X, max.Y, max.Z), Vector3.UnitY);
        Quad(p(min.X, min.Y, min.Z), p(max.X, min.Y, min.Z), p(max.X, max.Y, min.Z), p(min.X, max.Y, min.Z), -Vector3.UnitZ);
        Quad(p(min.X, min.Y, max.Z), p(max.X, min.Y, max.Z), p(max.X, max.Y, max.Z), p(min.X, max.Y, max.Z), Vector3.UnitZ);
        Quad(p(min.X, min.Y, min.Z), p(min.X, min.Y, max.Z), p(min.X, max.Y, max.Z), p(min.X, max.Y, min.Z), -Vector3.UnitX);
        Quad(p(max.X, min.Y, min.Z), p(max.X, min.Y, max.Z), p(max.X, max.Y, max.Z), p(max.X, max.Y, min.Z), Vector3.UnitX);
    }
}
