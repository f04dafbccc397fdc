/*
 * Fills single city lots with a park, a plaza or a construction site. Each builder takes the lot's
 * rectangle, where Vector2 Y means world Z, and the ground height h, and appends its results to
 * the shared layout M. BuildPark and BuildConstruction also draw from the caller's random stream
 * r, so adding or removing a draw changes whatever is generated from r afterwards. DistToSeg
 * supports BuildPark by keeping trees off the paths.
 */
using System.Numerics;

namespace SkyPatrol.Content.Maps;

public static partial class CityGenerator
{
    sealed partial class Builder
    {
        void BuildPark(Vector2 lotMin, Vector2 lotMax, float h, MapRandom r)
        {
            var c = (lotMin + lotMax) * 0.5f;
            // Two paths cross at the centre and one runs corner to corner. The same list later
            // drives tree clearance and bench placement.
            var paths = new List<(Vector2, Vector2)>
            {
                (new Vector2(lotMin.X, c.Y), new Vector2(lotMax.X, c.Y)),
                (new Vector2(c.X, lotMin.Y), new Vector2(c.X, lotMax.Y)),
                (lotMin, lotMax),
            };
            var size = lotMax - lotMin;
            // A radius of 0 stands for no pond. A 100 by 120 lot that passes the draw gets 16; a
            // lot whose shorter side is 80 or less uses up no draw.
            float pondR = MathF.Min(size.X, size.Y) > 80 && r.Chance(0.6f) ? MathF.Min(size.X, size.Y) * 0.16f : 0;
            // This quarter of the lot is the one beside the diagonal, not on it. The offsets of
            // 0.25 and 0.22 exceed the 0.16 radius factor, so the water clears all three paths.
            var pondC = c + new Vector2(size.X * 0.25f, -size.Y * 0.22f);
            var trees = new List<TreePlacement>();
            // One try per 60 square units: 60 tries on a 60 by 60 lot. Rejected tries are not
            // repeated, so fewer trees may stand.
            int attempts = (int)(size.X * size.Y / 60);
            for (int k = 0; k < attempts; k++)
            {
                var p = new Vector2(r.Range(lotMin.X + 3, lotMax.X - 3), r.Range(lotMin.Y + 3, lotMax.Y - 3));
                bool ok = true;
                foreach (var (a, b) in paths) if (DistToSeg(p, a, b) < 4) { ok = false; break; }
                if (!ok || (pondR > 0 && Vector2.Distance(p, pondC) < pondR + 3)) continue;
                // Compares squared distances, so 64 keeps trunks at least 8 apart.
                foreach (var t in trees) if (Vector2.DistanceSquared(p, new(t.Position.X, t.Position.Z)) < 64) { ok = false; break; }
                if (!ok) continue;
                float th = r.Range(6, 13);
                trees.Add(new TreePlacement(new Vector3(p.X, h, p.Y), th, th * r.Range(0.3f, 0.45f), r.Range(0, 3)));
            }
            // The Id equals the park's index in M.Parks. Pond packs the centre's X and Z into X
            // and Y, and the radius into Z.
            M.Parks.Add(new ParkLayout
            {
                Id = M.Parks.Count,
                Polygon = [lotMin, new(lotMax.X, lotMin.Y), lotMax, new(lotMin.X, lotMax.Y)],
                Height = h, Trees = trees.ToArray(), Paths = paths.ToArray(),
                Pond = pondR > 0 ? new Vector3(pondC.X, pondC.Y, pondR) : Vector3.Zero,
            });
            // benches and bins along the paths
            foreach (var (a, b) in paths)
            {
                float len = Vector2.Distance(a, b);
                var d = (b - a) / len; var n = new Vector2(-d.Y, d.X);
                // This is the heading of n, which points from the path to the bench. Adding 180
                // below turns the bench back towards the path.
                float yaw = MathF.Atan2(n.X, n.Y) * 180 / MathF.PI;
                for (float s = 18; s < len - 10; s += 28)
                {
                    var q = a + d * s + n * 2.6f;
                    M.Props.Add(new PropPlacement(PropKind.Bench, new Vector3(q.X, h, q.Y), yaw + 180));
                    // s runs 18, 46, 74, 102, which divides down to 0, 1, 2, 3, so every second
                    // bench, from the first on, gets a bin.
                    if (((int)s / 28) % 2 == 0) { var bq = q + d * 2.2f; M.Props.Add(new PropPlacement(PropKind.Bin, new Vector3(bq.X, h, bq.Y), 0)); }
                }
            }
        }

        /// <summary>
        /// Projects p on to the line and clamps to the ends, so points beyond an end measure to
        /// that end. The ends must differ, or the division is zero by zero.
        /// </summary>
        static float DistToSeg(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a; float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            return Vector2.Distance(p, a + ab * t);
        }

        void BuildPlaza(Vector2 lotMin, Vector2 lotMax, float h, MapRandom r)
        {
            var size = lotMax - lotMin; var c = (lotMin + lotMax) * 0.5f;
            // Everything below is laid out along the longer side; a square lot counts as running
            // along X.
            bool alongX = size.X >= size.Y;
            float yaw = alongX ? 90 : 0;
            var fwd = alongX ? new Vector2(1, 0) : new Vector2(0, 1);
            var side = new Vector2(fwd.Y, -fwd.X);
            float longLen = alongX ? size.X : size.Y;
            // a launch ramp a third of the way in, a smaller kicker off to one side
            var p1 = c - fwd * (longLen * 0.18f);
            M.Ramps.Add(new RampLayout(new Vector3(p1.X, h, p1.Y), yaw, new Vector3(8, 2.6f, 14)));
            // Sits 70% of the way along and up to 18 to the side, but no more than a quarter of
            // the short side, which keeps it inside narrow plazas. Its yaw is opposite to the
            // first ramp's.
            var p2 = c + fwd * (longLen * 0.2f) + side * MathF.Min(18, (alongX ? size.Y : size.X) * 0.25f);
            M.Ramps.Add(new RampLayout(new Vector3(p2.X, h, p2.Y), yaw + 180, new Vector3(6, 1.6f, 9)));
            // benches round the edge, a few bins
            for (float s = 10; s < longLen - 10; s += 16)
            {
                foreach (float sg in new[] { -1f, 1f })
                {
                    var q = lotMin + (alongX ? new Vector2(s, 0) : new Vector2(0, s)) + (sg < 0 ? Vector2.Zero : (alongX ? new Vector2(0, size.Y) : new Vector2(size.X, 0)));
                    // Moves the piece 1.5 inwards from whichever long edge it was placed on.
                    q += (alongX ? new Vector2(0, 1.5f) : new Vector2(1.5f, 0)) * (sg < 0 ? 1 : -1);
                    // s of 10, 26, 42, 58 gives 0, 1, 2, 3, so every third spot is a bin. The yaws
                    // point inwards from both edges.
                    M.Props.Add(new PropPlacement(((int)s / 16) % 3 == 0 ? PropKind.Bin : PropKind.Bench, new Vector3(q.X, h, q.Y), alongX ? (sg < 0 ? 0 : 180) : (sg < 0 ? 90 : 270)));
                }
            }
        }

        void BuildConstruction(Vector2 lotMin, Vector2 lotMax, float h, MapRandom r)
        {
            // a fenced site with a half-built block, crates and cones
            var size = lotMax - lotMin; var c = (lotMin + lotMax) * 0.5f;
            // The block covers 45% of each side, leaving an open yard between it and the fence.
            var inner = new Vector2(size.X * 0.45f, size.Y * 0.45f);
            AddBuilding(c, inner, r.Range(8, 20), 0, BuildingKind.Office, District.MidRise, r);
            for (float x = lotMin.X + 2; x < lotMax.X - 2; x += 3.2f)
            {
                M.Props.Add(new PropPlacement(PropKind.Barrier, new Vector3(x, h, lotMin.Y + 1), 90));
                M.Props.Add(new PropPlacement(PropKind.Barrier, new Vector3(x, h, lotMax.Y - 1), 90));
            }
            // Starts 4 in from the corners, since the two rows along X already close them.
            for (float z = lotMin.Y + 4; z < lotMax.Y - 4; z += 3.2f)
            {
                M.Props.Add(new PropPlacement(PropKind.Barrier, new Vector3(lotMin.X + 1, h, z), 0));
                M.Props.Add(new PropPlacement(PropKind.Barrier, new Vector3(lotMax.X - 1, h, z), 0));
            }
            for (int k = 0; k < 14; k++)
            {
                var q = new Vector2(r.Range(lotMin.X + 4, lotMax.X - 4), r.Range(lotMin.Y + 4, lotMax.Y - 4));
                // Drops items within 2 units of the building without a retry, so 14 is the upper
                // limit.
                if (MathF.Abs(q.X - c.X) < inner.X * 0.5f + 2 && MathF.Abs(q.Y - c.Y) < inner.Y * 0.5f + 2) continue;
                M.Props.Add(new PropPlacement(k % 3 == 0 ? PropKind.Cone : PropKind.Crate, new Vector3(q.X, h, q.Y), r.Range(0, 360)));
            }
        }
    }
}
