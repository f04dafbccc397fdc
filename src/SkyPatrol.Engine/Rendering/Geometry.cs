using System.Numerics;

namespace SkyPatrol.Engine.Rendering;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>An axis-aligned box.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public Vector3 Size { get => Extents * 2f; set => Extents = value * 0.5f; }
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void SetMinMax(Vector3 min, Vector3 max) { Center = (min + max) * 0.5f; Extents = (max - min) * 0.5f; }

    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public void Encapsulate(Bounds b) => SetMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    public bool Contains(Vector3 p)
    {
        Vector3 d = Vector3.Abs(p - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public bool Intersects(Bounds o)
    {
        Vector3 d = Vector3.Abs(o.Center - Center), e = o.Extents + Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>Squared distance from a point to the box (0 inside).</summary>
    public float SqrDistance(Vector3 p)
    {
        Vector3 d = Vector3.Max(Vector3.Abs(p - Center) - Extents, Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>The axis-aligned box around this box after a transform (row-vector matrix, as System.Numerics).</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(Center, m);
        Vector3 e = new(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds { Center = c, Extents = e };
    }

    public bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override bool Equals(object obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Center, Extents);
    public override string ToString() => $"Bounds(center {Center}, size {Size})";
}

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    public Vector3 Origin;
    public Vector3 Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = Vec.NormalizedOrZero(direction);
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>A rectangle in normalised viewport units (0..1, origin bottom-left) or in pixels.</summary>
public struct ViewportRect : IEquatable<ViewportRect>
{
    public float X, Y, Width, Height;
    public ViewportRect(float x, float y, float w, float h) { X = x; Y = y; Width = w; Height = h; }
    public static ViewportRect Full => new(0, 0, 1, 1);
    public bool Equals(ViewportRect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object obj) => obj is ViewportRect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override string ToString() => $"Rect({X}, {Y}, {Width}, {Height})";
}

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
