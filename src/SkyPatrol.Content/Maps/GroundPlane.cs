/*
 * Stateless geometry tests on the ground, where a Vector2's Y holds world z. Yaw is in degrees,
 * with 0 facing +z and 90 facing +x. The rectangle overlap tests turn their inputs into corner
 * arrays and hand them to ConvexOverlap, while the lane builder uses XZ and SegmentsCross to find
 * crossing lanes.
 */
using System.Numerics;

namespace SkyPatrol.Content.Maps;

/// <summary>Small 2D helpers on the ground plane; Vector2 is (x, z).</summary>
public static class GroundPlane
{
    /// <summary>
    /// Casts a ray towards +x and flips the result at each edge it meets, so winding does not
    /// matter and an empty polygon gives false.
    /// </summary>
    public static bool PointInPolygon(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i]; var b = poly[j];
            // The one-sided comparison counts a shared corner once and skips edges of constant z,
            // which also keeps the division from hitting zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    /// <summary>Point in the frame of a box with the given yaw: (local x, local z).</summary>
    public static Vector2 ToLocal(Vector2 p, Vector2 center, float yaw)
    {
        float c = MathF.Cos(yaw * MathF.PI / 180), s = MathF.Sin(yaw * MathF.PI / 180);
        var d = p - center;
        // At yaw 90 an offset of (1, 0) becomes (0, 1): world +x is the box's forward.
        return new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }

    /// <summary>
    /// Points on the border count as inside, unlike the strict overlap tests.
    /// </summary>
    public static bool InOrientedRect(Vector2 p, Vector2 center, Vector2 size, float yaw)
    {
        var l = ToLocal(p, center, yaw);
        return MathF.Abs(l.X) <= size.X * 0.5f && MathF.Abs(l.Y) <= size.Y * 0.5f;
    }

    public static Vector2[] OrientedRectCorners(Vector2 center, Vector2 size, float yaw)
    {
        float c = MathF.Cos(yaw * MathF.PI / 180), s = MathF.Sin(yaw * MathF.PI / 180);
        // These axes must stay the inverse of the rotation in ToLocal, or the corners and
        // InOrientedRect would describe different boxes.
        var ax = new Vector2(c, -s) * (size.X * 0.5f);
        var az = new Vector2(s, c) * (size.Y * 0.5f);
        return [center - ax - az, center + ax - az, center + ax + az, center - ax + az];
    }

    /// <summary>Separating-axis test of an oriented rectangle against an axis-aligned one.</summary>
    public static bool OrientedRectOverlapsAabb(Vector2 center, Vector2 size, float yaw, Vector2 min, Vector2 max)
    {
        var a = OrientedRectCorners(center, size, yaw);
        var b = new[] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y) };
        return ConvexOverlap(a, b);
    }

    public static bool OrientedRectsOverlap(Vector2 c1, Vector2 s1, float y1, Vector2 c2, Vector2 s2, float y2) =>
        ConvexOverlap(OrientedRectCorners(c1, s1, y1), OrientedRectCorners(c2, s2, y2));

    /// <summary>Strict overlap of two convex polygons (touching edges do not count).</summary>
    public static bool ConvexOverlap(Vector2[] a, Vector2[] b)
    {
        return !HasSeparatingAxis(a, b) && !HasSeparatingAxis(b, a);

        static bool HasSeparatingAxis(Vector2[] p, Vector2[] q)
        {
            for (int i = 0; i < p.Length; i++)
            {
                var e = p[(i + 1) % p.Length] - p[i];
                // The normal is not unit length, so the tolerance below scales with it and stays
                // 1e-4 in world distance. A zero-length edge gives a zero normal and reports
                // separation, so a rectangle with a zero side overlaps nothing.
                var n = new Vector2(-e.Y, e.X);
                float pMin = float.MaxValue, pMax = float.MinValue, qMin = float.MaxValue, qMax = float.MinValue;
                foreach (var v in p) { float d = Vector2.Dot(v, n); pMin = MathF.Min(pMin, d); pMax = MathF.Max(pMax, d); }
                foreach (var v in q) { float d = Vector2.Dot(v, n); qMin = MathF.Min(qMin, d); qMax = MathF.Max(qMax, d); }
                float eps = 1e-4f * n.Length();
                if (pMax <= qMin + eps || qMax <= pMin + eps) return true;
            }
            return false;
        }
    }

    /// <summary>Proper crossing of two segments (shared end points and touching do not count).</summary>
    public static bool SegmentsCross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // Each pair tells which side of one segment the other's ends lie on; both pairs need
        // opposite signs. For (0,0)-(2,2) against (0,2)-(2,0) they are -4, 4 and 4, -4, a
        // crossing. Parallel segments get equal signs.
        float d1 = Cross(d - c, a - c), d2 = Cross(d - c, b - c), d3 = Cross(b - a, c - a), d4 = Cross(b - a, d - a);
        const float e = 1e-4f;
        return ((d1 > e && d2 < -e) || (d1 < -e && d2 > e)) && ((d3 > e && d4 < -e) || (d3 < -e && d4 > e));
    }

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    public static Vector2 XZ(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Signed shoelace sum: positive when the corners turn from +x towards +z, as
    /// OrientedRectCorners orders them.
    /// </summary>
    public static float PolygonArea(Vector2[] poly)
    {
        float a = 0;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++) a += Cross(poly[j], poly[i]);
        return a * 0.5f;
    }
}
