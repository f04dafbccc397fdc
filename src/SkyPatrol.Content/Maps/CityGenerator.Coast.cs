/*
 * Makes one closed coastline polygon per road grid by pushing the grid's outer road rectangle
 * outwards by a varying margin. BuildCoast samples the four edges, asks its local function Margin
 * how far out the shore lies at each sample, and joins the edges with arcs. It needs the road
 * bounds from BuildGrid. The polygons go into M.Coastlines in grid order, which BuildShore relies
 * on when it indexes them.
 */
using System.Numerics;

namespace SkyPatrol.Content.Maps;

public static partial class CityGenerator
{
    sealed partial class Builder
    {
        // ---- coast ------------------------------------------------------------------------

        void BuildCoast()
        {
            for (int gi = 0; gi < _grids.Count; gi++)
            {
                var g = _grids[gi];
                var r = _rng.Fork((ulong)(100 + gi));
                float ph1 = r.Range(0, 1), ph2 = r.Range(0, 1), ph3 = r.Range(0, 1);
                // Grids after the first take both limits from ShoreMarginMin: a minimum of 50 puts
                // their shore 30 to 55 units out.
                float mMin = gi == 0 ? P.ShoreMarginMin : P.ShoreMarginMin * 0.6f;
                float mMax = gi == 0 ? P.ShoreMarginMax : P.ShoreMarginMin * 1.1f;
                var min = g.RoadMin; var max = g.RoadMax;
                float w = max.X - min.X, h = max.Y - min.Y, per = 2 * (w + h);
                var pts = new List<Vector2>();
                float Margin(float u, Vector2 at, Vector2 normal)
                {
                    // Whole-number frequencies make the curve meet itself where u wraps from 1 to
                    // 0. The amplitudes add up to 0.5, so n spans 0 to 1.
                    float n = 0.5f + 0.3f * MathF.Sin(MathF.Tau * (2 * u + ph1)) + 0.14f * MathF.Sin(MathF.Tau * (5 * u + ph2)) + 0.06f * MathF.Sin(MathF.Tau * (11 * u + ph3));
                    float mm = mMin + (mMax - mMin) * Math.Clamp(n, 0, 1);
                    if (gi == 0 && normal.Y < -0.5f && P.HarbourMaxX > P.HarbourMinX)
                    {
                        // the quay: straight, close to the harbour road
                        float dist = MathF.Max(P.HarbourMinX - 60 - at.X, at.X - P.HarbourMaxX - 60);
                        // A negative dist means within 60 units of the harbour range. The 46 there
                        // must match quayZ in BuildHarbour. Noise then fades back in over 120
                        // units, half of it at dist 60.
                        if (dist < 0) mm = 46f; else if (dist < 120) mm = 46f + (mm - 46f) * dist / 120f;
                    }
                    if (P.Bridge != null)
                    {
                        float bx = (gi == 0 ? P.Main.XLines[P.Bridge.MainXLine] : P.Islet.XLines[P.Bridge.IsletXLine]);
                        bool facing = gi == 0 ? normal.Y > 0.5f : normal.Y < -0.5f;
                        float dist = MathF.Abs(at.X - bx);
                        // Only ever narrows the margin, so the shore stays close to the road end
                        // where the bridge lands.
                        if (facing && dist < 160) mm = MathF.Min(mm, gi == 0 ? 60f : 40f);
                    }
                    return mm;
                }
                // walk the rectangle counter-clockwise: south edge west to east, east edge, north edge, west edge
                var corners = new[] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y) };
                var normals = new[] { new Vector2(0, -1), new Vector2(1, 0), new Vector2(0, 1), new Vector2(-1, 0) };
                float uAcc = 0;
                for (int side = 0; side < 4; side++)
                {
                    var a = corners[side]; var bpt = corners[(side + 1) % 4];
                    float len = Vector2.Distance(a, bpt);
                    int steps = Math.Max(2, (int)(len / 35f));
                    for (int k = 0; k < steps; k++)
                    {
                        // t stops short of 1 because the corner arc supplies the end of the edge.
                        float t = k / (float)steps;
                        var at = Vector2.Lerp(a, bpt, t);
                        float u = (uAcc + len * t) / per;
                        pts.Add(at + normals[side] * Margin(u, at, normals[side]));
                    }
                    uAcc += len;
                    // rounded corner
                    var n0 = normals[side]; var n1 = normals[(side + 1) % 4];
                    float cu = uAcc / per;
                    // One radius serves the whole quarter turn, taken with the diagonal normal so
                    // that the harbour and bridge tests still apply at corners.
                    float rad = Margin(cu, bpt, Vector2.Normalize(n0 + n1));
                    for (int k = 0; k <= 6; k++)
                    {
                        float ang = k / 6f * MathF.PI * 0.5f;
                        var nn = n0 * MathF.Cos(ang) + n1 * MathF.Sin(ang);
                        pts.Add(bpt + nn * rad);
                    }
                }
                M.Coastlines.Add(pts.ToArray());
            }
        }
    }
}
