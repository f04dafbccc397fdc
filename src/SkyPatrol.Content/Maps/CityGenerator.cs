using System.Numerics;

namespace SkyPatrol.Content.Maps;

/// <summary>
/// Builds a grid city on an island from <see cref="CityParams"/>: junctions and roads, coast,
/// blocks with buildings, parks, plazas, harbour, street furniture, water, then the lane
/// network, navigation polygons, race courses and sky-traffic points.
/// </summary>
public static class CityGenerator
{
    public const int North = 0, East = 1, South = 2, West = 3;
    public static readonly Vector2[] Dir = [new(0, 1), new(1, 0), new(0, -1), new(-1, 0)];
    public static float DirYaw(int d) => d * 90f;

    public static MapLayout Generate(CityParams p)
    {
        var m = new MapLayout
        {
            MapId = p.MapId, Name = p.Name, ResourceName = p.ResourceName, Seed = p.Seed,
            MenuViewYaw = p.MenuViewYaw, MenuViewPitch = p.MenuViewPitch,
        };
        var b = new Builder(p, m);
        b.Run();
        return m;
    }

    sealed class Grid
    {
        public GridPlan Plan;
        public int[,] Node;      // junction id per (i, j)
        public float[] HalfX, HalfZ;   // half carriageway width of each line
        public int[] LanesX, LanesZ;
        public Vector2 RoadMin, RoadMax; // outer road edges
    }

    sealed class Builder
    {
        readonly CityParams P;
        readonly MapLayout M;
        readonly MapRandom _rng;
        readonly List<Grid> _grids = [];
        int _bridgeSegment = -1;

        public Builder(CityParams p, MapLayout m) { P = p; M = m; _rng = new MapRandom(p.Seed); }

        public void Run()
        {
            BuildGrid(P.Main);
            if (P.Islet != null) BuildGrid(P.Islet);
            BuildCoast();
            BuildSegments();
            BuildBlocks();
            BuildShore();
            if (P.HarbourMaxX > P.HarbourMinX) BuildHarbour();
            BuildStreetFurniture();
            BuildWater();
            M.Seal();
            LaneNetworkBuilder.Build(M);
            RoadNavPolygons.Build(M);
            BuildSpawns();
            CourseBuilder.BuildRace(M, P, _grids[0].Node);
            M.PlayerSpawns[GameModes.CheckpointRace] = M.Race?.PlayerStart;
            CourseBuilder.BuildRings(M, P, _bridgeSegment);
            BuildFlyAround();
        }

        float Width(int lanes) => 2 * lanes * P.LaneWidth + 1f;

        void BuildGrid(GridPlan g)
        {
            var grid = new Grid { Plan = g, Node = new int[g.XLines.Length, g.ZLines.Length] };
            grid.LanesX = g.XLines.Select((_, i) => g.AvenueX.Contains(i) ? 3 : 2).ToArray();
            grid.LanesZ = g.ZLines.Select((_, j) => g.AvenueZ.Contains(j) ? 3 : 2).ToArray();
            grid.HalfX = grid.LanesX.Select(l => Width(l) * 0.5f).ToArray();
            grid.HalfZ = grid.LanesZ.Select(l => Width(l) * 0.5f).ToArray();
            grid.RoadMin = new Vector2(g.XLines[0] - grid.HalfX[0], g.ZLines[0] - grid.HalfZ[0]);
            grid.RoadMax = new Vector2(g.XLines[^1] + grid.HalfX[^1], g.ZLines[^1] + grid.HalfZ[^1]);
            for (int j = 0; j < g.ZLines.Length; j++)
                for (int i = 0; i < g.XLines.Length; i++)
                {
                    float x = g.XLines[i], z = g.ZLines[j], hx = grid.HalfX[i], hz = grid.HalfZ[j];
                    var jn = new JunctionLayout
                    {
                        Id = M.Junctions.Count,
                        Center = new Vector3(x, 0, z),
                        Height = 0,
                        Polygon = [new(x - hx, z - hz), new(x + hx, z - hz), new(x + hx, z + hz), new(x - hx, z + hz)],
                    };
                    grid.Node[i, j] = jn.Id;
                    M.Junctions.Add(jn);
                }
            _grids.Add(grid);
        }

        void AddSegment(int a, int b, int dir, float width, int lanes, RoadKind kind, ProfilePoint[] profile = null, bool elevated = false)
        {
            var ja = M.Junctions[a]; var jb = M.Junctions[b];
            var d = Dir[dir];
            float ea = HalfExtent(ja, dir), eb = HalfExtent(jb, dir);
            var start = new Vector3(ja.Center.X + d.X * ea, ja.Height, ja.Center.Z + d.Y * ea);
            var end = new Vector3(jb.Center.X - d.X * eb, jb.Height, jb.Center.Z - d.Y * eb);
            float len = Vector2.Distance(GroundPlane.XZ(start), GroundPlane.XZ(end));
            profile ??= [new(0, start.Y), new(len, end.Y)];
            var supports = new List<Vector3>();
            if (elevated)
            {
                var right = new Vector2(d.Y, -d.X);
                for (float s = 20; s < len - 10; s += 32)
                {
                    var c = GroundPlane.XZ(start) + d * s;
                    float h = HeightAlong(profile, s);
                    if (h < 2f) continue;
                    foreach (float side in new[] { -1f, 1f })
                    {
                        var q = c + right * side * (width * 0.5f - 1.2f);
                        supports.Add(new Vector3(q.X, M.IsLandRough(q) ? 0 : M.SeabedHeight, q.Y));
                    }
                }
            }
            var seg = new RoadSegment
            {
                Id = M.Roads.Count, StartJunction = a, EndJunction = b, Start = start, End = end,
                Width = width, LanesPerDirection = lanes, LaneWidth = P.LaneWidth, PavementWidth = P.PavementWidth,
                Kind = kind, Elevated = elevated, Profile = profile, Supports = supports.ToArray(),
            };
            M.Roads.Add(seg);
            ja.Segments[dir] = seg.Id;
            jb.Segments[(dir + 2) % 4] = seg.Id;
        }

        static float HeightAlong(ProfilePoint[] p, float s)
        {
            for (int i = 1; i < p.Length; i++)
                if (s <= p[i].Distance) return p[i - 1].Height + (p[i].Height - p[i - 1].Height) * (s - p[i - 1].Distance) / MathF.Max(1e-3f, p[i].Distance - p[i - 1].Distance);
            return p[^1].Height;
        }

        static float HalfExtent(JunctionLayout j, int dir)
        {
            var poly = j.Polygon;
            return dir % 2 == 0 ? (poly[2].Y - poly[0].Y) * 0.5f : (poly[1].X - poly[0].X) * 0.5f;
        }

        void BuildSegments()
        {
            foreach (var g in _grids)
            {
                var s = g.Plan;
                for (int i = 0; i < s.XLines.Length; i++)
                    for (int j = 0; j + 1 < s.ZLines.Length; j++)
                        AddSegment(g.Node[i, j], g.Node[i, j + 1], North, Width(g.LanesX[i]), g.LanesX[i], g.LanesX[i] == 3 ? RoadKind.Avenue : RoadKind.Street);
                for (int j = 0; j < s.ZLines.Length; j++)
                    for (int i = 0; i + 1 < s.XLines.Length; i++)
                        AddSegment(g.Node[i, j], g.Node[i + 1, j], East, Width(g.LanesZ[j]), g.LanesZ[j], g.LanesZ[j] == 3 ? RoadKind.Avenue : RoadKind.Street);
            }
            if (P.Bridge != null && _grids.Count > 1)
            {
                var main = _grids[0]; var islet = _grids[1];
                int a = main.Node[P.Bridge.MainXLine, main.Plan.ZLines.Length - 1];
                int b = islet.Node[P.Bridge.IsletXLine, 0];
                float len = (M.Junctions[b].Center.Z - HalfExtent(M.Junctions[b], North)) - (M.Junctions[a].Center.Z + HalfExtent(M.Junctions[a], North));
                float ramp = P.Bridge.RampLength, h = P.Bridge.DeckHeight;
                var profile = new ProfilePoint[] { new(0, 0), new(ramp, h), new(len - ramp, h), new(len, 0) };
                int lanes = main.LanesX[P.Bridge.MainXLine];
                _bridgeSegment = M.Roads.Count;
                AddSegment(a, b, North, Width(lanes), lanes, RoadKind.Bridge, profile, elevated: true);
            }
        }

        // ---- coast ------------------------------------------------------------------------

        void BuildCoast()
        {
            for (int gi = 0; gi < _grids.Count; gi++)
            {
                var g = _grids[gi];
                var r = _rng.Fork((ulong)(100 + gi));
                float ph1 = r.Range(0, 1), ph2 = r.Range(0, 1), ph3 = r.Range(0, 1);
                float mMin = gi == 0 ? P.ShoreMarginMin : P.ShoreMarginMin * 0.6f;
                float mMax = gi == 0 ? P.ShoreMarginMax : P.ShoreMarginMin * 1.1f;
                var min = g.RoadMin; var max = g.RoadMax;
                float w = max.X - min.X, h = max.Y - min.Y, per = 2 * (w + h);
                var pts = new List<Vector2>();
                float Margin(float u, Vector2 at, Vector2 normal)
                {
                    float n = 0.5f + 0.3f * MathF.Sin(MathF.Tau * (2 * u + ph1)) + 0.14f * MathF.Sin(MathF.Tau * (5 * u + ph2)) + 0.06f * MathF.Sin(MathF.Tau * (11 * u + ph3));
                    float mm = mMin + (mMax - mMin) * Math.Clamp(n, 0, 1);
                    if (gi == 0 && normal.Y < -0.5f && P.HarbourMaxX > P.HarbourMinX)
                    {
                        // the quay: straight, close to the harbour road
                        float dist = MathF.Max(P.HarbourMinX - 60 - at.X, at.X - P.HarbourMaxX - 60);
                        if (dist < 0) mm = 46f; else if (dist < 120) mm = 46f + (mm - 46f) * dist / 120f;
                    }
                    if (P.Bridge != null)
                    {
                        float bx = (gi == 0 ? P.Main.XLines[P.Bridge.MainXLine] : P.Islet.XLines[P.Bridge.IsletXLine]);
                        bool facing = gi == 0 ? normal.Y > 0.5f : normal.Y < -0.5f;
                        float dist = MathF.Abs(at.X - bx);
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
                        float t = k / (float)steps;
                        var at = Vector2.Lerp(a, bpt, t);
                        float u = (uAcc + len * t) / per;
                        pts.Add(at + normals[side] * Margin(u, at, normals[side]));
                    }
                    uAcc += len;
                    // rounded corner
                    var n0 = normals[side]; var n1 = normals[(side + 1) % 4];
                    float cu = uAcc / per;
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

        // ---- blocks and buildings ---------------------------------------------------------

        District DistrictAt(Vector2 c, int gi, int j)
        {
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
                        var min = new Vector2(s.XLines[i] + g.HalfX[i], s.ZLines[j] + g.HalfZ[j]);
                        var max = new Vector2(s.XLines[i + 1] - g.HalfX[i + 1], s.ZLines[j + 1] - g.HalfZ[j + 1]);
                        var c = (min + max) * 0.5f;
                        var district = DistrictAt(c, gi, j);
                        var r = _rng.Fork((ulong)(gi * 10000 + j * 100 + i + 1));
                        BlockKind kind = BlockKind.Buildings;
                        if (gi == 0 && P.ForcedParks.Contains((i, j))) kind = BlockKind.Park;
                        else if (gi == 0 && P.ForcedPlazas.Contains((i, j))) kind = BlockKind.Plaza;
                        else if (district == District.Industrial) kind = BlockKind.Industrial;
                        else
                        {
                            float roll = r.NextFloat();
                            float park = P.ParkChance * (district == District.Residential ? 1.5f : district == District.Downtown ? 0.5f : 1f);
                            if (roll < park) kind = BlockKind.Park;
                            else if (roll < park + P.PlazaChance * (district == District.Residential ? 0.5f : 1f)) kind = BlockKind.Plaza;
                            else if (roll < park + P.PlazaChance + P.ConstructionChance) kind = BlockKind.Construction;
                        }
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
            int rows = shortLen >= 2 * minDepth + 4 ? 2 : 1;
            float rowDepth = shortLen / rows;
            for (int row = 0; row < rows; row++)
            {
                float pos = 0;
                while (pos < longLen - 0.01f)
                {
                    float w = r.Range(parcelRange.X, parcelRange.Y);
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
                float c = MathF.Cos(yaw * MathF.PI / 180), s = MathF.Sin(yaw * MathF.PI / 180);
                float availX = ps.X - 2 * side, availZ = ps.Y - 2 * side;
                float fit = MathF.Min(availX / (size.X * c + size.Y * s), availZ / (size.X * s + size.Y * c));
                if (fit < 1) size *= fit;
                center = (pMin + pMax) * 0.5f;
                if (size.X < 12 || size.Y < 12) { yaw = 0; size = new Vector2(ps.X - 2 * side, ps.Y - 2 * side) * 0.8f; }
            }
            foreach (var cap in P.HeightCaps)
            {
                var (bmin, bmax) = (center - size, center + size);
                if (bmax.X > cap.Min.X && bmin.X < cap.Max.X && bmax.Y > cap.Min.Y && bmin.Y < cap.Max.Y) height = MathF.Min(height, cap.MaxHeight);
            }
            if (floor > 0) height = MathF.Max(floor * 2, MathF.Round(height / floor) * floor + 0.6f);
            AddBuilding(center, size, height, yaw, bk, district, r);
        }

        void AddBuilding(Vector2 center, Vector2 size, float height, float yaw, BuildingKind kind, District district, MapRandom r, float baseY = -1)
        {
            if (baseY < 0) baseY = M.KerbHeight;
            float[] weights = district switch
            {
                District.Downtown => P.DowntownStyles,
                District.MidRise => P.MidStyles,
                District.Industrial or District.Harbour => [3, 1, 2, 0],
                _ => P.ResidentialStyles,
            };
            var style = (BuildingStyle)WeightedPick(weights, r);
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
            float sum = w.Sum(), x = r.NextFloat() * sum;
            for (int i = 0; i < w.Length; i++) { x -= w[i]; if (x < 0) return i; }
            return w.Length - 1;
        }

        static RoofDetail[] RoofFor(BuildingKind kind, Vector2 size, float height, MapRandom r)
        {
            if (kind is BuildingKind.Container or BuildingKind.Stand) return [];
            var list = new List<RoofDetail>();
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
                float ox = MathF.Max(0, hx - s.X * 0.5f), oz = MathF.Max(0, hz - s.Z * 0.5f);
                list.Add(new RoofDetail(k, new Vector3(r.Range(-ox, ox), 0, r.Range(-oz, oz)), s));
            }
            return list.ToArray();
        }

        void BuildPark(Vector2 lotMin, Vector2 lotMax, float h, MapRandom r)
        {
            var c = (lotMin + lotMax) * 0.5f;
            var paths = new List<(Vector2, Vector2)>
            {
                (new Vector2(lotMin.X, c.Y), new Vector2(lotMax.X, c.Y)),
                (new Vector2(c.X, lotMin.Y), new Vector2(c.X, lotMax.Y)),
                (lotMin, lotMax),
            };
            var size = lotMax - lotMin;
            float pondR = MathF.Min(size.X, size.Y) > 80 && r.Chance(0.6f) ? MathF.Min(size.X, size.Y) * 0.16f : 0;
            var pondC = c + new Vector2(size.X * 0.25f, -size.Y * 0.22f);
            var trees = new List<TreePlacement>();
            int attempts = (int)(size.X * size.Y / 60);
            for (int k = 0; k < attempts; k++)
            {
                var p = new Vector2(r.Range(lotMin.X + 3, lotMax.X - 3), r.Range(lotMin.Y + 3, lotMax.Y - 3));
                bool ok = true;
                foreach (var (a, b) in paths) if (DistToSeg(p, a, b) < 4) { ok = false; break; }
                if (!ok || (pondR > 0 && Vector2.Distance(p, pondC) < pondR + 3)) continue;
                foreach (var t in trees) if (Vector2.DistanceSquared(p, new(t.Position.X, t.Position.Z)) < 64) { ok = false; break; }
                if (!ok) continue;
                float th = r.Range(6, 13);
                trees.Add(new TreePlacement(new Vector3(p.X, h, p.Y), th, th * r.Range(0.3f, 0.45f), r.Range(0, 3)));
            }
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
                float yaw = MathF.Atan2(n.X, n.Y) * 180 / MathF.PI;
                for (float s = 18; s < len - 10; s += 28)
                {
                    var q = a + d * s + n * 2.6f;
                    M.Props.Add(new PropPlacement(PropKind.Bench, new Vector3(q.X, h, q.Y), yaw + 180));
                    if (((int)s / 28) % 2 == 0) { var bq = q + d * 2.2f; M.Props.Add(new PropPlacement(PropKind.Bin, new Vector3(bq.X, h, bq.Y), 0)); }
                }
            }
        }

        static float DistToSeg(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a; float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            return Vector2.Distance(p, a + ab * t);
        }

        void BuildPlaza(Vector2 lotMin, Vector2 lotMax, float h, MapRandom r)
        {
            var size = lotMax - lotMin; var c = (lotMin + lotMax) * 0.5f;
            bool alongX = size.X >= size.Y;
            float yaw = alongX ? 90 : 0;
            var fwd = alongX ? new Vector2(1, 0) : new Vector2(0, 1);
            var side = new Vector2(fwd.Y, -fwd.X);
            float longLen = alongX ? size.X : size.Y;
            // a launch ramp a third of the way in, a smaller kicker off to one side
            var p1 = c - fwd * (longLen * 0.18f);
            M.Ramps.Add(new RampLayout(new Vector3(p1.X, h, p1.Y), yaw, new Vector3(8, 2.6f, 14)));
            var p2 = c + fwd * (longLen * 0.2f) + side * MathF.Min(18, (alongX ? size.Y : size.X) * 0.25f);
            M.Ramps.Add(new RampLayout(new Vector3(p2.X, h, p2.Y), yaw + 180, new Vector3(6, 1.6f, 9)));
            // benches round the edge, a few bins
            for (float s = 10; s < longLen - 10; s += 16)
            {
                foreach (float sg in new[] { -1f, 1f })
                {
                    var q = lotMin + (alongX ? new Vector2(s, 0) : new Vector2(0, s)) + (sg < 0 ? Vector2.Zero : (alongX ? new Vector2(0, size.Y) : new Vector2(size.X, 0)));
                    q += (alongX ? new Vector2(0, 1.5f) : new Vector2(1.5f, 0)) * (sg < 0 ? 1 : -1);
                    M.Props.Add(new PropPlacement(((int)s / 16) % 3 == 0 ? PropKind.Bin : PropKind.Bench, new Vector3(q.X, h, q.Y), alongX ? (sg < 0 ? 0 : 180) : (sg < 0 ? 90 : 270)));
                }
            }
        }

        void BuildConstruction(Vector2 lotMin, Vector2 lotMax, float h, MapRandom r)
        {
            // a fenced site with a half-built block, crates and cones
            var size = lotMax - lotMin; var c = (lotMin + lotMax) * 0.5f;
            var inner = new Vector2(size.X * 0.45f, size.Y * 0.45f);
            AddBuilding(c, inner, r.Range(8, 20), 0, BuildingKind.Office, District.MidRise, r);
            for (float x = lotMin.X + 2; x < lotMax.X - 2; x += 3.2f)
            {
                M.Props.Add(new PropPlacement(PropKind.Barrier, new Vector3(x, h, lotMin.Y + 1), 90));
                M.Props.Add(new PropPlacement(PropKind.Barrier, new Vector3(x, h, lotMax.Y - 1), 90));
            }
            for (float z = lotMin.Y + 4; z < lotMax.Y - 4; z += 3.2f)
            {
                M.Props.Add(new PropPlacement(PropKind.Barrier, new Vector3(lotMin.X + 1, h, z), 0));
                M.Props.Add(new PropPlacement(PropKind.Barrier, new Vector3(lotMax.X - 1, h, z), 0));
            }
            for (int k = 0; k < 14; k++)
            {
                var q = new Vector2(r.Range(lotMin.X + 4, lotMax.X - 4), r.Range(lotMin.Y + 4, lotMax.Y - 4));
                if (MathF.Abs(q.X - c.X) < inner.X * 0.5f + 2 && MathF.Abs(q.Y - c.Y) < inner.Y * 0.5f + 2) continue;
                M.Props.Add(new PropPlacement(k % 3 == 0 ? PropKind.Cone : PropKind.Crate, new Vector3(q.X, h, q.Y), r.Range(0, 360)));
            }
        }

        // ---- shore, harbour ---------------------------------------------------------------

        void BuildShore()
        {
            // a promenade strip outside the outer roads, palms along it, a few ramps on open ground
            for (int gi = 0; gi < _grids.Count; gi++)
            {
                var g = _grids[gi];
                float pw = P.PavementWidth;
                var a = g.RoadMin; var b = g.RoadMax;
                var strips = new (Vector2 Min, Vector2 Max)[]
                {
                    (new(a.X - pw, a.Y - pw), new(b.X + pw, a.Y)),
                    (new(a.X - pw, b.Y), new(b.X + pw, b.Y + pw)),
                    (new(a.X - pw, a.Y), new(a.X, b.Y)),
                    (new(b.X, a.Y), new(b.X + pw, b.Y)),
                };
                foreach (var (mn, mx) in strips)
                {
                    M.Blocks.Add(new BlockLayout { Id = M.Blocks.Count, Min = mn, Max = mx, LotMin = mn, LotMax = mx, KerbHeight = M.KerbHeight, Kind = BlockKind.Promenade, District = District.Shore });
                    M.Pavements.Add(new([mn, new(mx.X, mn.Y), mx, new(mn.X, mx.Y)], M.KerbHeight));
                }
                // palms on the grass beyond the promenade
                var r = _rng.Fork((ulong)(500 + gi));
                var trees = new List<TreePlacement>();
                float off = pw + 7;
                void Line(Vector2 from, Vector2 to)
                {
                    float len = Vector2.Distance(from, to); var d = (to - from) / len;
                    for (float s = 10; s < len; s += r.Range(18, 30))
                    {
                        var q = from + d * s;
                        if (!M.IsLandRough(q, 12)) continue;
                        if (P.Bridge != null && MathF.Abs(q.X - (gi == 0 ? P.Main.XLines[P.Bridge.MainXLine] : P.Islet.XLines[P.Bridge.IsletXLine])) < 25) continue;
                        float th = r.Range(8, 13);
                        trees.Add(new TreePlacement(new Vector3(q.X, 0, q.Y), th, 3.2f, 3));
                    }
                }
                bool harbour = gi == 0 && P.HarbourMaxX > P.HarbourMinX;
                // south side of the main island is the quay where there is a harbour
                if (!harbour) Line(new(a.X, a.Y - off), new(b.X, a.Y - off));
                else { Line(new(a.X, a.Y - off), new(P.HarbourMinX - 140, a.Y - off)); Line(new(P.HarbourMaxX + 140, a.Y - off), new(b.X, a.Y - off)); }
                Line(new(a.X, b.Y + off), new(b.X, b.Y + off));
                Line(new(a.X - off, a.Y), new(a.X - off, b.Y));
                Line(new(b.X + off, a.Y), new(b.X + off, b.Y));
                if (trees.Count > 0)
                    M.Parks.Add(new ParkLayout { Id = M.Parks.Count, Polygon = M.Coastlines[gi], Height = 0, Trees = trees.ToArray() });
                if (gi == 0)
                {
                    // launch ramps on the east and west shore lawns, running along the coast
                    foreach (var (x, yaw) in new[] { (b.X + off + 8, 0f), (a.X - off - 8, 180f) })
                        for (float z = a.Y + 200; z < b.Y - 200; z += 420)
                        {
                            var q = new Vector2(x, z);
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
            float quayZ = g.RoadMin.Y - 46f;        // coast line along the harbour
            float pw = P.PavementWidth;
            int piers = 4;
            float span = P.HarbourMaxX - P.HarbourMinX;
            var pierX = new List<float>();
            for (int k = 0; k < piers; k++)
            {
                float x = P.HarbourMinX + span * (k + 0.5f) / piers;
                pierX.Add(x);
                float len = k == 1 ? 190 : r.Range(120, 160);
                M.Piers.Add(new PierLayout(new Vector3(x, -2.5f, quayZ - len * 0.5f + 4), new Vector3(24, 5, len + 8), 0));
                // crates on the pier, bollard-like barriers at its end
                for (int c = 0; c < 8; c++)
                {
                    float side = c % 2 == 0 ? -8.5f : 8.5f;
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
                M.Cranes.Add(new CraneLayout(new Vector3(x, 0, quayZ + 6), 180, r.Range(34, 46)));
            }
            float rowZ0 = quayZ + 16, rowZ1 = g.RoadMin.Y - pw - 4;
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
                    AddBuilding(new Vector2(x, z), new Vector2(12.2f, 2.5f), 2.6f * stack, 0, BuildingKind.Container, District.Harbour, r, 0);
                }
            }
        }

        // ---- street furniture -------------------------------------------------------------

        void BuildStreetFurniture()
        {
            var r = _rng.Fork(700);
            foreach (var seg in M.Roads)
            {
                var d = seg.Direction; var right = seg.RightDir;
                float len = seg.Length;
                float yaw = MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
                float edge = seg.Width * 0.5f;
                bool deck = seg.Elevated;
                for (float s = 12; s < len - 8; s += deck ? 40 : 32)
                {
                    foreach (float sg in new[] { -1f, 1f })
                    {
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

        bool OnKerb(Vector3 q)
        {
            foreach (var b in M.Blocks)
                if (q.X >= b.Min.X && q.X <= b.Max.X && q.Z >= b.Min.Y && q.Z <= b.Max.Y) return true;
            return false;
        }

        void BuildWater()
        {
            var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
            foreach (var c in M.Coastlines) foreach (var p in c) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            AddWaterRing(M, min, max);
        }

        // ---- spawns and sky ---------------------------------------------------------------

        void BuildSpawns()
        {
            var g = _grids[0]; var s = g.Plan;
            MapPose OnLine(int xi, int zj)
            {
                int lanes = g.LanesX[xi];
                float x = s.XLines[xi] + (Math.Min(1, lanes - 1) + 0.5f) * P.LaneWidth;
                float z = (s.ZLines[zj] + s.ZLines[zj + 1]) * 0.5f;
                return new MapPose(new Vector3(x, 0, z), 0);
            }
            M.PlayerSpawns[GameModes.FreeFlight] = OnLine(P.FreeFlightLine, P.FreeFlightZLine);
            M.PlayerSpawns[GameModes.RingRace] = OnLine(P.RingRaceLine, P.RingRaceZLine);
        }

        void BuildFlyAround()
        {
            var r = _rng.Fork(1300);
            var g = _grids[0];
            int n = P.FlyAroundCount;
            int cols = (int)MathF.Ceiling(MathF.Sqrt(n * (g.RoadMax.X - g.RoadMin.X) / (g.RoadMax.Y - g.RoadMin.Y)));
            int rowsN = (int)MathF.Ceiling(n / (float)cols);
            for (int k = 0; k < n; k++)
            {
                int cx = k % cols, cz = k / cols;
                float x = g.RoadMin.X + (g.RoadMax.X - g.RoadMin.X) * (cx + 0.5f + r.Range(-0.3f, 0.3f)) / cols;
                float z = g.RoadMin.Y + (g.RoadMax.Y - g.RoadMin.Y) * (cz + 0.5f + r.Range(-0.3f, 0.3f)) / rowsN;
                float top = M.TallestBuildingNear(x, z, 115);
                float y = MathF.Max(70, top + r.Range(25, 45));
                M.FlyAroundPoints.Add(new MapPose(new Vector3(x, y, z), r.Range(0, 360)));
            }
        }
    }

    /// <summary>Trigger boxes tagged "Water" from the seabed up to sea level: one under the land's bounds, four bands round it.</summary>
    public static void AddWaterRing(MapLayout m, Vector2 min, Vector2 max)
    {
        const float reach = 2500f;
        float depth = m.SeaLevel - (m.SeabedHeight - 10f);
        float cy = m.SeaLevel - depth * 0.5f;
        var c = (min + max) * 0.5f; var sz = max - min;
        m.WaterVolumes.Add(new WaterVolume("Water Centre", new Vector3(c.X, cy, c.Y), new Vector3(sz.X, depth, sz.Y)));
        m.WaterVolumes.Add(new WaterVolume("Water North", new Vector3(c.X, cy, max.Y + reach * 0.5f), new Vector3(sz.X + 2 * reach, depth, reach)));
        m.WaterVolumes.Add(new WaterVolume("Water South", new Vector3(c.X, cy, min.Y - reach * 0.5f), new Vector3(sz.X + 2 * reach, depth, reach)));
        m.WaterVolumes.Add(new WaterVolume("Water East", new Vector3(max.X + reach * 0.5f, cy, c.Y), new Vector3(reach, depth, sz.Y)));
        m.WaterVolumes.Add(new WaterVolume("Water West", new Vector3(min.X - reach * 0.5f, cy, c.Y), new Vector3(reach, depth, sz.Y)));
    }
}
