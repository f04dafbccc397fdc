using System.Numerics;

namespace SkyPatrol.Desktop.Interface;

/// <summary>Signed distances of simple shapes (negative inside), for drawing smooth interface art at start-up.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float width) => MathF.Abs(Vector2.Distance(p, c) - r) - width * 0.5f;

    /// <summary>Rounded box with half size <paramref name="h"/> and corner radius <paramref name="r"/>.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 h, float r = 0f)
    {
        var q = Vector2.Abs(p - c) - h + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>A capsule around the segment a–b.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float thickness)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-8f, Vector2.Dot(ba, ba)), 0f, 1f);
        return (pa - ba * h).Length() - thickness * 0.5f;
    }

    /// <summary>Any simple polygon (points in order).</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.Dot(p - v[0], p - v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);

    /// <summary>Rotates p around c by degrees (screen y down: positive turns clockwise).</summary>
    public static Vector2 Rotate(Vector2 p, Vector2 c, float degrees)
    {
        float a = degrees * MathF.PI / 180f, cs = MathF.Cos(a), sn = MathF.Sin(a);
        var d = p - c;
        return c + new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs);
    }

    /// <summary>Points of a star (or regular polygon when inner equals outer).</summary>
    public static Vector2[] Star(Vector2 c, int points, float outer, float inner, float startDegrees = -90f)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = (startDegrees + i * 180f / points) * MathF.PI / 180f;
            float r = (i & 1) == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    /// <summary>Coverage of a pixel from a distance in pixels (one pixel of smoothing).</summary>
    public static float Coverage(float dPixels) => Math.Clamp(0.5f - dPixels, 0f, 1f);
}
