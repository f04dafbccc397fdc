/*
 * Places lamps, bins, benches, crossings and road works along the finished roads, and fills the
 * sea around the coastlines. BuildStreetFurniture walks M.Roads and uses OnKerb to drop lamps,
 * bins and benches that would miss a block. It therefore has to run after the blocks, including
 * the promenade strips from BuildShore, are in M.Blocks. BuildWater needs only the coastlines.
 */
using System.Numerics;

namespace SkyPatrol.Content.Maps;

public static partial class CityGenerator
{
    sealed partial class Builder
    {
        // ---- street furniture -------------------------------------------------------------

        void BuildStreetFurniture()
        {
            var r = _rng.Fork(700);
            foreach (var seg in M.Roads)
            {
                var d = seg.Direction; var right = seg.RightDir;
                float len = seg.Length;
                // Yaw is measured from +Z towards +X, as in DirYaw: a road heading along +X gives
                // 90.
                float yaw = MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
                float edge = seg.Width * 0.5f;
                bool deck = seg.Elevated;
                for (float s = 12; s < len - 8; s += deck ? 40 : 32)
                {
                    foreach (float sg in new[] { -1f, 1f })
                    {
                        // On a deck the lamp stands 0.4 inside the edge, as there is no pavement
                        // to hold it; on a street it stands 0.8 outside.
                        var q = seg.Start + d * s + right * sg * (edge + (deck ? -0.4f : 0.8f));
                        q.Y = deck ? seg.HeightAt(s) : M.KerbHeight;
                        if (!deck && !OnKerb(q)) continue;
                        M.Lamps.Add(new LampPost(q, yaw + (sg > 0 ? -90 : 90), deck ? 8 : 7.5f));
                    }
                }
                if (deck) continue;
                // bins and the odd bench on the pavement, away from the lamps
                for (float s = 28; s < len - 20; s += 64)
                    foreach (float sg in new[] { -1f, 1f })
                    {
                        var q = seg.Start + d * s + right * sg * (edge + seg.PavementWidth - 0.9f);
                        q.Y = M.KerbHeight;
                        if (!OnKerb(q)) continue;
                        // Drawn only for spots that pass OnKerb, so a change to the blocks also
                        // shifts the later draws, road works included.
                        var kind = r.Chance(0.7f) ? PropKind.Bin : PropKind.Bench;
                        M.Props.Add(new PropPlacement(kind, q, yaw + (sg > 0 ? -90 : 90)));
                    }
                // crossings at both junction ends
                foreach (var (jid, sign, s0) in new[] { (seg.StartJunction, 1f, 3f), (seg.EndJunction, -1f, len - 3f) })
                    if (M.Junctions[jid].Degree >= 3)
                        M.Crossings.Add(new CrossingLayout(seg.Start + d * s0, yaw, seg.Width, 4f));
            }
            // road works: a few cone lines along the kerb of random streets
            for (int k = 0; k < M.Roads.Count / 25; k++)
            {
                var seg = M.Roads[r.Range(0, M.Roads.Count)];
                // The length test keeps the range below from inverting, since it needs Length - 40
                // to be at least 20. A skipped pick is not replaced, so Count / 25 is an upper
                // limit.
                if (seg.Elevated || seg.Length < 60) continue;
                var d = seg.Direction; var right = seg.RightDir;
                float s0 = r.Range(20, seg.Length - 40);
                for (int c = 0; c < 6; c++)
                {
                    var q = seg.Start + d * (s0 + c * 3) + right * (seg.Width * 0.5f + 1.6f);
                    q.Y = M.KerbHeight;
                    M.Props.Add(new PropPlacement(c == 0 || c == 5 ? PropKind.Barrier : PropKind.Cone, q, MathF.Atan2(d.X, d.Z) * 180 / MathF.PI));
                }
            }
        }

        /// <summary>
        /// Block corners are Vector2, so their Y is compared with world Z. Edges count as inside.
        /// </summary>
        bool OnKerb(Vector3 q)
        {
            foreach (var b in M.Blocks)
                if (q.X >= b.Min.X && q.X <= b.Max.X && q.Z >= b.Min.Y && q.Z <= b.Max.Y) return true;
            return false;
        }

        void BuildWater()
        {
            // Starts from inverted extremes so that the first coastline point sets both corners.
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            foreach (var c in M.Coastlines) foreach (var p in c) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            AddWaterRing(M, min, max);
        }
    }
}
