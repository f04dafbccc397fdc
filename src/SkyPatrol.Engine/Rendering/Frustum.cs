using System.Numerics;

namespace SkyPatrol.Engine.Rendering;

/// <summary>Six planes of a view volume, normals pointing inwards.</summary>
public struct Frustum
{
    public Plane Left, Right, Bottom, Top, Near, Far;

    /// <summary>
    /// Planes of a view-projection matrix in the engine's convention (row vectors, clip w = view depth,
    /// clip z in [0, w]).
    /// </summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // Columns of the row-vector matrix are the rows of the usual column-vector form.
        Vector4 c1 = new(m.M11, m.M21, m.M31, m.M41);
        Vector4 c2 = new(m.M12, m.M22, m.M32, m.M42);
        Vector4 c3 = new(m.M13, m.M23, m.M33, m.M43);
        Vector4 c4 = new(m.M14, m.M24, m.M34, m.M44);
        Frustum f;
        f.Left = Make(c4 + c1);
        f.Right = Make(c4 - c1);
        f.Bottom = Make(c4 + c2);
        f.Top = Make(c4 - c2);
        f.Near = Make(c3);
        f.Far = Make(c4 - c3);
        return f;
    }

    static Plane Make(Vector4 v)
    {
        float len = new Vector3(v.X, v.Y, v.Z).Length();
        if (len < 1e-12f) return new Plane(Vector3.UnitY, float.MaxValue);
        return new Plane(v.X / len, v.Y / len, v.Z / len, v.W / len);
    }

    /// <summary>False only when the box is wholly outside one plane (a cheap, conservative test).</summary>
    public readonly bool Intersects(in Bounds b)
    {
        return Test(Left, b) && Test(Right, b) && Test(Bottom, b) && Test(Top, b) && Test(Near, b) && Test(Far, b);
    }

    public readonly bool Contains(Vector3 p) =>
        Dist(Left, p) >= 0 && Dist(Right, p) >= 0 && Dist(Bottom, p) >= 0 && Dist(Top, p) >= 0 && Dist(Near, p) >= 0 && Dist(Far, p) >= 0;

    static float Dist(in Plane p, Vector3 v) => Vector3.Dot(p.Normal, v) + p.D;

    static bool Test(in Plane p, in Bounds b)
    {
        float r = b.Extents.X * MathF.Abs(p.Normal.X) + b.Extents.Y * MathF.Abs(p.Normal.Y) + b.Extents.Z * MathF.Abs(p.Normal.Z);
        return Dist(p, b.Center) >= -r;
    }
}
