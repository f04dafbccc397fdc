/*
 * Dresses the land between the outer roads and the sea. BuildShore rings each grid with promenade
 * blocks, plants palms beyond them and sets launch ramps on the first grid's side lawns.
 * BuildHarbour adds piers, cranes and container stacks on the first grid's south side, and Run
 * calls it only when the harbour range is not empty. Both build on BuildCoast: the palms' park
 * borrows the grid's coastline, and the quay line repeats the margin used there.
 */
using System.Numerics;

namespace SkyPatrol.Content.Maps;

public static partial class CityGenerator
{
    sealed partial class Builder
    {
        // ---- shore, harbour ---------------------------------------------------------------

        void BuildShore()
        {
            // a promenade strip outside the outer roads, palms along it, a few ramps on open ground
            for (int gi = 0; gi < _grids.Count; gi++)
            {
                var g = _grids[gi];
                float pw = P.PavementWidth;
                var a = g.RoadMin; var b = g.RoadMax;
                // The south and north strips include the corners, and the west and east ones fit
                // between them, so the four meet without overlapping.
                var strips = new (Vector2 Min, Vector2 Max)[]
                {
                    (new(a.X - pw, a.Y - pw), new(b.X + pw, a.Y)),
                    (new(a.X - pw, b.Y), new(b.X + pw, b.Y + pw)),
                    (new(a.X - pw, a.Y), new(a.X, b.Y)),
                    (new(b.X, a.Y), new(b.X + pw, b.Y)),
                };
                foreach (var (mn, mx) in strips)
                {
                    // Being in M.Blocks lets OnKerb accept street furniture on the outer side of
                    // the edge roads.
                    M.Blocks.Add(new BlockLayout { Id = M.Blocks.Count, Min = mn, Max = mx, LotMin = mn, LotMax = mx, KerbHeight = M.KerbHeight, Kind = BlockKind.Promenade, District = District.Shore });
                    M.Pavements.Add(new([mn, new(mx.X, mn.Y), mx, new(mn.X, mx.Y)], M.KerbHeight));
                }
                // palms on the grass beyond the promenade
                var r = _rng.Fork((ulong)(500 + gi));
                var trees = new List<TreePlacement>();
                float off = pw + 7;
                // Plants palms from one point to the other at random gaps of 18 to 30. A rejected
                // spot still moves on by a fresh gap, so it leaves a hole in the row.
                void Line(Vector2 from, Vector2 to)
                {
                    float len = Vector2.Distance(from, to); var d = (to - from) / len;
                    for (float s = 10; s < len; s += r.Range(18, 30))
                    {
                        var q = from + d * s;
                        if (!M.IsLandRough(q, 12)) continue;
                        // Keeps 25 units either side of the bridge's X line free of palms.
                        if (P.Bridge != null && MathF.Abs(q.X - (gi == 0 ? P.Main.XLines[P.Bridge.MainXLine] : P.Islet.XLines[P.Bridge.IsletXLine])) < 25) continue;
                        float th = r.Range(8, 13);
                        trees.Add(new TreePlacement(new Vector3(q.X, 0, q.Y), th, 3.2f, 3));
                    }
                }
                // With a harbour, the south row is split so that it stops 140 short of the harbour
                // range on both sides.
                bool harbour = gi == 0 && P.HarbourMaxX > P.HarbourMinX;
                // south side of the main island is the quay where there is a harbour
                if (!harbour) Line(new(a.X, a.Y - off), new(b.X, a.Y - off));
                else { Line(new(a.X, a.Y - off), new(P.HarbourMinX - 140, a.Y - off)); Line(new(P.HarbourMaxX + 140, a.Y - off), new(b.X, a.Y - off)); }
                Line(new(a.X, b.Y + off), new(b.X, b.Y + off));
                Line(new(a.X - off, a.Y), new(a.X - off, b.Y));
                Line(new(b.X + off, a.Y), new(b.X + off, b.Y));
                // The palms are stored as a park whose outline is the whole coastline. The index
                // gi is valid because BuildCoast adds one coastline per grid, in the same order.
                if (trees.Count > 0)
                    M.Parks.Add(new ParkLayout { Id = M.Parks.Count, Polygon = M.Coastlines[gi], Height = 0, Trees = trees.ToArray() });
                if (gi == 0)
                {
                    // launch ramps on the east and west shore lawns, running along the coast
                    foreach (var (x, yaw) in new[] { (b.X + off + 8, 0f), (a.X - off - 8, 180f) })
                        for (float z = a.Y + 200; z < b.Y - 200; z += 420)
                        {
                            var q = new Vector2(x, z);
                            // Checks the ramp's own spot and a point 80 further on in the
                            // direction it faces, +Z for yaw 0 and -Z for 180, so a ramp needs
                            // land ahead of it too.
                            if (M.IsLandRough(q, 30) && M.IsLandRough(q + new Vector2(0, yaw == 0 ? 80 : -80), 20))
                                M.Ramps.Add(new RampLayout(new Vector3(q.X, 0, q.Y), yaw, new Vector3(9, 3f, 16)));
                        }
                }
            }
        }

        void BuildHarbour()
        {
            var g = _grids[0];
            var r = _rng.Fork(900);
            // The 46 must equal the quay margin in BuildCoast, or piers, cranes and stacks part
            // from the shoreline.
            float quayZ = g.RoadMin.Y - 46f;        // coast line along the harbour
            float pw = P.PavementWidth;
            int piers = 4;
            float span = P.HarbourMaxX - P.HarbourMinX;
            var pierX = new List<float>();
            for (int k = 0; k < piers; k++)
            {
                // Centres each pier in its own equal share of the range: a span of 400 gives
                // offsets of 50, 150, 250 and 350.
                float x = P.HarbourMinX + span * (k + 0.5f) / piers;
                pierX.Add(x);
                // The second pier has a fixed length because it carries the launch ramp; it takes
                // no random draw.
                float len = k == 1 ? 190 : r.Range(120, 160);
                // The box runs from 8 inland of the quay line to len out at sea, and its top lies
                // at height 0, level with the quay.
                M.Piers.Add(new PierLayout(new Vector3(x, -2.5f, quayZ - len * 0.5f + 4), new Vector3(24, 5, len + 8), 0));
                // crates on the pier, bollard-like barriers at its end
                for (int c = 0; c < 8; c++)
                {
                    float side = c % 2 == 0 ? -8.5f : 8.5f;
                    // Crates alternate sides and stay at least 7.5 from the centre line, which
                    // leaves a lane down the pier.
                    M.Props.Add(new PropPlacement(PropKind.Crate, new Vector3(x + side + r.Range(-1, 1), 0, quayZ - 15 - c * len / 9f), r.Range(0, 90)));
                }
                if (k == 1)
                    M.Ramps.Add(new RampLayout(new Vector3(x, 0, quayZ - len + 30), 180, new Vector3(9, 3.2f, 18)));
                else
                    for (float bx = -9; bx <= 9; bx += 3) M.Props.Add(new PropPlacement(PropKind.Barrier, new Vector3(x + bx, 0, quayZ - len + 1.5f), 90));
            }
            // cranes at the quay edge between piers; container stacks behind them
            for (int k = 0; k + 1 < piers; k++)
            {
                float x = (pierX[k] + pierX[k + 1]) * 0.5f;
                // Must come before the container loop, which reads M.Cranes to leave room.
                M.Cranes.Add(new CraneLayout(new Vector3(x, 0, quayZ + 6), 180, r.Range(34, 46)));
            }
            // Stacks fill the ground from 16 inland of the quay line to 4 short of the promenade,
            // leaving the quay edge open.
            float rowZ0 = quayZ + 16, rowZ1 = g.RoadMin.Y - pw - 4;
            // Columns are 14 apart for boxes 12.2 long, so a gap of 1.8 remains between
            // neighbours.
            for (float x = P.HarbourMinX - 40; x < P.HarbourMaxX + 40; x += 14)
            {
                bool nearPier = pierX.Any(px => MathF.Abs(px - x) < 22);
                bool nearCrane = M.Cranes.Any(c => MathF.Abs(c.Position.X - x) < 12);
                // keep the ends of the north-south streets open, so a car can drive on to the quay and off it
                bool roadEnd = g.Plan.XLines.Any(lx => MathF.Abs(lx - x) < 15);
                if (nearPier || nearCrane || roadEnd) continue;
                for (float z = rowZ0; z + 3 < rowZ1; z += 5.5f)
                {
                    if (r.Chance(0.2f)) continue;
                    int stack = r.Range(1, 4);
                    // A whole stack is one building 2.6 high per container, so three containers
                    // give a single box of 7.8.
                    AddBuilding(new Vector2(x, z), new Vector2(12.2f, 2.5f), 2.6f * stack, 0, BuildingKind.Container, District.Harbour, r, 0);
                }
            }
        }
    }
}
