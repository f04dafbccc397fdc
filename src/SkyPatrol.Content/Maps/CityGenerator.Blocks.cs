/*
 * Turns the road grids into city blocks and fills them with pavements and buildings. BuildBlocks
 * walks the cells between neighbouring road lines, asks DistrictAt for a district, chooses a block
 * kind and calls AddBlock. AddBlock records the block and its pavement ring, then hands the lot to
 * the park, plaza or construction builder, or has FillLot cut it into parcels. PlaceBuilding sizes
 * a building for a parcel, and AddBuilding stores it with a style and with roof fittings from
 * RoofFor. One forked random generator travels through these steps, so adding, removing or
 * reordering a draw changes what comes later in the block.
 */
using System.Numerics;

namespace SkyPatrol.Content.Maps;

public static partial class CityGenerator
{
    sealed partial class Builder
    {
        // ---- blocks and buildings ---------------------------------------------------------

        District DistrictAt(Vector2 c, int gi, int j)
        {
            // Only the first row of the first grid can be industrial, where a block's centre lies
            // within 50 units of the harbour's x range; a harbour with no width turns this off.
            // The radius tests below put the inner district first, so it wins where both match.
            if (gi == 0 && j == 0 && P.HarbourMaxX > P.HarbourMinX && c.X > P.HarbourMinX - 50 && c.X < P.HarbourMaxX + 50) return District.Industrial;
            float d = Vector2.Distance(c, P.DowntownCenter);
            if (d < P.DowntownRadius) return District.Downtown;
            if (d < P.MidRiseRadius) return District.MidRise;
            return District.Residential;
        }

        void BuildBlocks()
        {
            for (int gi = 0; gi < _grids.Count; gi++)
            {
                var g = _grids[gi]; var s = g.Plan;
                for (int j = 0; j + 1 < s.ZLines.Length; j++)
                    for (int i = 0; i + 1 < s.XLines.Length; i++)
                    {
                        // Road half-widths come off both sides: lines at 0 and 100 with
                        // half-widths 8 and 6 leave a block from 8 to 94.
                        var min = new Vector2(s.XLines[i] + g.HalfX[i], s.ZLines[j] + g.HalfZ[j]);
                        var max = new Vector2(s.XLines[i + 1] - g.HalfX[i + 1], s.ZLines[j + 1] - g.HalfZ[j + 1]);
                        var c = (min + max) * 0.5f;
                        var district = DistrictAt(c, gi, j);
                        // The key differs for each cell while i and j stay below 100: grid 1, j =
                        // 2, i = 3 gives 10204.
                        var r = _rng.Fork((ulong)(gi * 10000 + j * 100 + i + 1));
                        BlockKind kind = BlockKind.Buildings;
                        if (gi == 0 && P.ForcedParks.Contains((i, j))) kind = BlockKind.Park;
                        else if (gi == 0 && P.ForcedPlazas.Contains((i, j))) kind = BlockKind.Plaza;
                        else if (district == District.Industrial) kind = BlockKind.Industrial;
                        else
                        {
                            // One roll is compared with rising limits, so the tests must stay in
                            // this order. With a ParkChance of 0.1, a park takes rolls below 0.15
                            // in residential areas and below 0.05 downtown; a roll past the last
                            // limit leaves Buildings.
                            float roll = r.NextFloat();
                            float park = P.ParkChance * (district == District.Residential ? 1.5f : district == District.Downtown ? 0.5f : 1f);
                            if (roll < park) kind = BlockKind.Park;
                            else if (roll < park + P.PlazaChance * (district == District.Residential ? 0.5f : 1f)) kind = BlockKind.Plaza;
                            else if (roll < park + P.PlazaChance + P.ConstructionChance) kind = BlockKind.Construction;
                        }
                        // Comes last so that it overrides whatever was chosen above.
                        if (gi == 1 && i == 0 && j == 0) kind = BlockKind.Park; // the islet's bridgehead park
                        AddBlock(min, max, kind, district, r);
                    }
            }
        }

        void AddBlock(Vector2 min, Vector2 max, BlockKind kind, District district, MapRandom r)
        {
            float pw = P.PavementWidth;
            var lotMin = min + new Vector2(pw); var lotMax = max - new Vector2(pw);
            var blk = new BlockLayout { Id = M.Blocks.Count, Min = min, Max = max, LotMin = lotMin, LotMax = lotMax, KerbHeight = M.KerbHeight, Kind = kind, District = district };
            M.Blocks.Add(blk);
            float kh = M.KerbHeight;
            // The first two strips span the full width at the low and high z edges; the other two
            // fill only the stretch between them, so the corners are covered once.
            M.Pavements.Add(new([new(min.X, min.Y), new(max.X, min.Y), new(max.X, lotMin.Y), new(min.X, lotMin.Y)], kh));
            M.Pavements.Add(new([new(min.X, lotMax.Y), new(max.X, lotMax.Y), new(max.X, max.Y), new(min.X, max.Y)], kh));
            M.Pavements.Add(new([new(min.X, lotMin.Y), new(lotMin.X, lotMin.Y), new(lotMin.X, lotMax.Y), new(min.X, lotMax.Y)], kh));
            M.Pavements.Add(new([new(lotMax.X, lotMin.Y), new(max.X, lotMin.Y), new(max.X, lotMax.Y), new(lotMax.X, lotMax.Y)], kh));
            switch (kind)
            {
                case BlockKind.Park: BuildPark(lotMin, lotMax, kh, r); break;
                case BlockKind.Plaza: BuildPlaza(lotMin, lotMax, kh, r); break;
                case BlockKind.Construction: BuildConstruction(lotMin, lotMax, kh, r); break;
                default: FillLot(lotMin, lotMax, district, kind, r); break;
            }
        }

        void FillLot(Vector2 lotMin, Vector2 lotMax, District district, BlockKind kind, MapRandom r)
        {
            var size = lotMax - lotMin;
            bool alongX = size.X >= size.Y;
            float longLen = alongX ? size.X : size.Y, shortLen = alongX ? size.Y : size.X;
            Vector2 parcelRange = district switch
            {
                District.Downtown => P.TowerParcel,
                District.MidRise => P.MidParcel,
                District.Industrial => new Vector2(40, 70),
                _ => P.HouseParcel,
            };
            float minDepth = district switch { District.Downtown => 30, District.MidRise => 20, District.Industrial => 35, _ => 14 };
            // Two rows need twice the minimum depth plus 4: with 14, a short side of 32 gives two
            // rows of 16, while 31 stays one row.
            int rows = shortLen >= 2 * minDepth + 4 ? 2 : 1;
            float rowDepth = shortLen / rows;
            for (int row = 0; row < rows; row++)
            {
                float pos = 0;
                // The tolerance keeps a rounding leftover from becoming a sliver of a parcel.
                while (pos < longLen - 0.01f)
                {
                    float w = r.Range(parcelRange.X, parcelRange.Y);
                    // A remainder too small for another parcel joins this one, and a width that
                    // overshoots is trimmed. With a range of 40 to 70 and 100 to fill, a draw of
                    // 62 leaves 38 and becomes 100; a draw of 55 leaves 45, which the next parcel
                    // takes whole.
                    if (longLen - pos - w < parcelRange.X) w = longLen - pos;
                    // parcel in world terms
                    Vector2 pMin, pMax;
                    if (alongX) { pMin = new(lotMin.X + pos, lotMin.Y + row * rowDepth); pMax = new(lotMin.X + pos + w, lotMin.Y + (row + 1) * rowDepth); }
                    else { pMin = new(lotMin.X + row * rowDepth, lotMin.Y + pos); pMax = new(lotMin.X + (row + 1) * rowDepth, lotMin.Y + pos + w); }
                    pos += w;
                    PlaceBuilding(pMin, pMax, district, kind, r, alongX, row, rows);
                }
            }
        }

        void PlaceBuilding(Vector2 pMin, Vector2 pMax, District district, BlockKind kind, MapRandom r, bool alongX, int row, int rows)
        {
            var ps = pMax - pMin;
            if (ps.X < 6 || ps.Y < 6) return;
            float side = r.Range(1.0f, 2.5f), front = r.Range(0.5f, 3f);
            BuildingKind bk; float height; float floor;
            float yaw = 0;
            var size = new Vector2(ps.X - 2 * side, ps.Y - 2 * side);
            switch (district)
            {
                case District.Downtown:
                {
                    // Is 1 at the downtown centre and 0 at its edge. It scales the height above
                    // the minimum from 45% at the edge to 100% at the centre, while the power of
                    // 1.4 favours lower towers: a draw of 0.5 counts as 0.38.
                    float t = 1 - Vector2.Distance((pMin + pMax) * 0.5f, P.DowntownCenter) / P.DowntownRadius;
                    if (r.Chance(0.72f))
                    {
                        bk = BuildingKind.Tower; floor = 3.8f;
                        height = P.TowerMinHeight + (P.TowerMaxHeight - P.TowerMinHeight) * MathF.Pow(r.NextFloat(), 1.4f) * (0.45f + 0.55f * Math.Clamp(t, 0, 1));
                        float s = MathF.Min(size.X, size.Y) * r.Range(0.72f, 0.95f);
                        size = new Vector2(MathF.Min(size.X, s * r.Range(1f, 1.3f)), MathF.Min(size.Y, s * r.Range(1f, 1.3f)));
                        if (r.Chance(0.25f)) yaw = r.Pick(new[] { 12f, 20f, 30f, 45f });
                    }
                    else { bk = BuildingKind.Office; floor = 3.6f; height = r.Range(24, 52); }
                    break;
                }
                case District.MidRise:
                    bk = r.Chance(0.5f) ? BuildingKind.Office : BuildingKind.Apartment; floor = bk == BuildingKind.Office ? 3.6f : 3.1f;
                    height = 15 + 33 * MathF.Pow(r.NextFloat(), 1.2f);
                    break;
                case District.Industrial:
                    bk = r.Chance(0.7f) ? BuildingKind.Warehouse : BuildingKind.Shed; floor = 0;
                    // side is drawn again here, so size has to be worked out again too. With floor
                    // at 0, the storey rounding below is skipped.
                    height = r.Range(8, 15); side = r.Range(3, 6);
                    size = new Vector2(ps.X - 2 * side, ps.Y - 2 * side);
                    break;
                default:
                    if (r.Chance(0.18f)) { bk = BuildingKind.Apartment; floor = 3.1f; height = r.Range(12, 22); }
                    else
                    {
                        bk = BuildingKind.House; floor = 3f; height = 3f * r.Range(2, 5) + 0.6f;
                        side = r.Range(2, 4); front = r.Range(3, 6);
                        size = new Vector2(MathF.Min(ps.X - 2 * side, r.Range(9, 16)), MathF.Min(ps.Y - 2 * side, r.Range(9, 15)));
                    }
                    break;
            }
            if (size.X < 5 || size.Y < 5) return;
            // push the building to its street side, leaving a garden or yard at the back
            var center = (pMin + pMax) * 0.5f;
            // Free space on one side, less half the side gap. A parcel 30 deep with a 14-deep
            // house and a side of 3 has 8 - 1.5 = 6.5; a front of 4 then moves the house 2.5
            // towards its street. If front exceeds the slack, the building stays centred.
            float slackX = (ps.X - size.X) * 0.5f - side * 0.5f, slackZ = (ps.Y - size.Y) * 0.5f - side * 0.5f;
            if (rows == 2)
            {
                float dirSign = row == 0 ? -1 : 1;
                if (alongX) center.Y += dirSign * MathF.Max(0, slackZ - front);
                else center.X += dirSign * MathF.Max(0, slackX - front);
            }
            // a rotated tower must still fit its parcel
            if (yaw != 0)
            {
                // A turned rectangle takes up more room along both axes. A 20 by 20 tower at 45
                // degrees needs 28.3; with 24 available, fit is 0.85 and the sides shrink to 17.
                float c = MathF.Cos(yaw * MathF.PI / 180), s = MathF.Sin(yaw * MathF.PI / 180);
                float availX = ps.X - 2 * side, availZ = ps.Y - 2 * side;
                float fit = MathF.Min(availX / (size.X * c + size.Y * s), availZ / (size.X * s + size.Y * c));
                if (fit < 1) size *= fit;
                center = (pMin + pMax) * 0.5f;
                if (size.X < 12 || size.Y < 12) { yaw = 0; size = new Vector2(ps.X - 2 * side, ps.Y - 2 * side) * 0.8f; }
            }
            foreach (var cap in P.HeightCaps)
            {
                // Reaches a full size either side of the centre, twice the unrotated footprint, so
                // a cap also applies to buildings standing close to its area.
                var (bmin, bmax) = (center - size, center + size);
                if (bmax.X > cap.Min.X && bmin.X < cap.Max.X && bmax.Y > cap.Min.Y && bmin.Y < cap.Max.Y) height = MathF.Min(height, cap.MaxHeight);
            }
            // Gives whole storeys plus 0.6, and at least two storeys: 40 with a floor of 3.8 is
            // 10.5 storeys, rounds to 11 and becomes 42.4.
            if (floor > 0) height = MathF.Max(floor * 2, MathF.Round(height / floor) * floor + 0.6f);
            AddBuilding(center, size, height, yaw, bk, district, r);
        }

        void AddBuilding(Vector2 center, Vector2 size, float height, float yaw, BuildingKind kind, District district, MapRandom r, float baseY = -1)
        {
            // A negative baseY, the default, means the building stands at kerb height.
            if (baseY < 0) baseY = M.KerbHeight;
            float[] weights = district switch
            {
                District.Downtown => P.DowntownStyles,
                District.MidRise => P.MidStyles,
                District.Industrial or District.Harbour => [3, 1, 2, 0],
                _ => P.ResidentialStyles,
            };
            var style = (BuildingStyle)WeightedPick(weights, r);
            // Initialisers run from top to bottom, so the variant seed is drawn before the roof;
            // swapping them would change both.
            M.Buildings.Add(new BuildingLayout
            {
                Id = M.Buildings.Count,
                Center = new Vector3(center.X, baseY + height * 0.5f, center.Y),
                Size = new Vector3(size.X, height, size.Y),
                Yaw = yaw, Style = style, Kind = kind, District = district,
                FloorHeight = kind switch { BuildingKind.Tower => 3.8f, BuildingKind.Office => 3.6f, BuildingKind.Apartment => 3.1f, BuildingKind.House => 3f, BuildingKind.Warehouse or BuildingKind.Shed => 6f, BuildingKind.Stand => 0f, _ => 0f },
                VariantSeed = (int)(r.NextULong() & 0x7fffffff),
                Roof = RoofFor(kind, size, height, r),
            });
        }

        static int WeightedPick(float[] w, MapRandom r)
        {
            // Weights are subtracted until x drops below 0: with 3, 1, 2, 0 and x = 4.5 it goes
            // 1.5, 0.5, -1.5 and picks index 2. The last index is returned if rounding leaves x at
            // 0 or more, or if the weights are all 0.
            float sum = w.Sum(), x = r.NextFloat() * sum;
            for (int i = 0; i < w.Length; i++) { x -= w[i]; if (x < 0) return i; }
            return w.Length - 1;
        }

        static RoofDetail[] RoofFor(BuildingKind kind, Vector2 size, float height, MapRandom r)
        {
            if (kind is BuildingKind.Container or BuildingKind.Stand) return [];
            var list = new List<RoofDetail>();
            // Half the roof less a margin of 1.5; a result below 1, from a side shorter than 5,
            // leaves the roof bare.
            float hx = size.X * 0.5f - 1.5f, hz = size.Y * 0.5f - 1.5f;
            if (hx < 1 || hz < 1) return [];
            if (kind != BuildingKind.House) list.Add(new RoofDetail(RoofDetailKind.Parapet, Vector3.Zero, new Vector3(size.X, 0.8f, size.Y)));
            if (kind == BuildingKind.Tower)
            {
                if (r.Chance(0.3f) && size.X > 20 && size.Y > 20) list.Add(new RoofDetail(RoofDetailKind.Helipad, Vector3.Zero, new Vector3(MathF.Min(size.X, size.Y) * 0.6f, 0.3f, MathF.Min(size.X, size.Y) * 0.6f)));
                else if (r.Chance(0.5f)) list.Add(new RoofDetail(RoofDetailKind.Antenna, new Vector3(r.Range(-hx, hx) * 0.5f, 0, r.Range(-hz, hz) * 0.5f), new Vector3(0.6f, r.Range(8, 22), 0.6f)));
            }
            int n = kind switch { BuildingKind.House => r.Range(0, 2), BuildingKind.Warehouse or BuildingKind.Shed => r.Range(2, 6), _ => r.Range(1, 5) };
            for (int i = 0; i < n; i++)
            {
                // AcUnit is listed twice to make it likelier than a vent or a tank.
                var k = kind switch
                {
                    BuildingKind.House => RoofDetailKind.Skylight,
                    BuildingKind.Warehouse or BuildingKind.Shed => r.Chance(0.5f) ? RoofDetailKind.Skylight : RoofDetailKind.Vent,
                    _ => r.Pick(new[] { RoofDetailKind.Vent, RoofDetailKind.Tank, RoofDetailKind.AcUnit, RoofDetailKind.AcUnit }),
                };
                var s = k switch
                {
                    RoofDetailKind.Tank => new Vector3(3, 3.5f, 3),
                    RoofDetailKind.AcUnit => new Vector3(2.2f, 1.4f, 1.6f),
                    RoofDetailKind.Skylight => new Vector3(MathF.Min(4, hx), 0.5f, MathF.Min(3, hz)),
                    _ => new Vector3(1.2f, 1.2f, 1.2f),
                };
                // Keeps the whole fitting inside the margin: with hx = 5, a tank 3 wide can shift
                // 3.5 either way. One too big for the space sits in the centre.
                float ox = MathF.Max(0, hx - s.X * 0.5f), oz = MathF.Max(0, hz - s.Z * 0.5f);
                list.Add(new RoofDetail(k, new Vector3(r.Range(-ox, ox), 0, r.Range(-oz, oz)), s));
            }
            return list.ToArray();
        }
    }
}
