using System.Numerics;

namespace SkyPatrol.Content.Maps;

/// <summary>Navigation polygons from the road surfaces: one convex quad per carriageway piece (split where the
/// height profile bends) and one per junction box. Neighbouring pieces share their edge vertices exactly.</summary>
public static class RoadNavPolygons
{
    public static void Build(MapLayout m)
    {
        foreach (var seg in m.Roads)
        {
            var right = seg.RightDir * (seg.Width * 0.5f);
            var cuts = new List<float> { 0 };
            foreach (var p in seg.Profile) if (p.Distance > 0.5f && p.Distance < seg.Length - 0.5f) cuts.Add(p.Distance);
            cuts.Add(seg.Length);
            for (int i = 0; i + 1 < cuts.Count; i++)
            {
                Vector3 At(float s, float side) { var q = seg.Start + seg.Direction * s + right * side; q.Y = seg.HeightAt(s); return q; }
                float a = cuts[i], b = cuts[i + 1];
                // counter-clockwise seen from above: start-right, end-right, end-left, start-left
                m.NavPolygons.Add(new NavPolygon([At(a, 1), At(b, 1), At(b, -1), At(a, -1)]));
            }
        }
        foreach (var j in m.Junctions)
            if (j.Degree > 0)
                m.NavPolygons.Add(new NavPolygon(j.Polygon.Select(p => new Vector3(p.X, j.Height, p.Y)).ToArray()));
    }
}
