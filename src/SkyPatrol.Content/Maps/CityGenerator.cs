/*
 * Turns a CityParams into a MapLayout. Generate creates an empty layout and hands it to a Builder,
 * whose Run method calls the build steps in a fixed order. The steps share state through M, which
 * collects the results, and through _grids, which keeps junction ids and road bounds for later
 * steps. BuildGrid lays down junctions, and BuildSegments links them through AddSegment, adding
 * the bridge last. AddWaterRing stands apart and works on any layout with given land bounds.
 */
using System.Numerics;

namespace SkyPatrol.Content.Maps;

/// <summary>
/// Builds a grid city on an island from <see cref="CityParams"/>: junctions and roads, coast,
/// blocks with buildings, parks, plazas, harbour, street furniture, water, then the lane
/// network, navigation polygons, race courses and sky-traffic points.
/// </summary>
public static partial class CityGenerator
{
    /// <summary>
    /// Numbered clockwise, so (d + 2) % 4 is the opposite side and even values run along Z.
    /// AddSegment and HalfExtent depend on this.
    /// </summary>
    public const int North = 0, East = 1, South = 2, West = 3;
    /// <summary>
    /// Indexed by the constants above; the Y of each vector is world Z.
    /// </summary>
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

    /// <summary>
    /// Keeps what later steps need from one GridPlan. Arrays ending in X describe lines of constant
    /// x, which run north to south, and those ending in Z the lines crossing them.
    /// </summary>
    sealed class Grid
    {
        public GridPlan Plan;
        public int[,] Node;      // junction id per (i, j)
        public float[] HalfX, HalfZ;   // half carriageway width of each line
        public int[] LanesX, LanesZ;
        public Vector2 RoadMin, RoadMax; // outer road edges
    }

    sealed partial class Builder
    {
        readonly CityParams P;
        readonly MapLayout M;
        readonly MapRandom _rng;
        /// <summary>
        /// Index 0 is the main island and index 1, if present, the islet; later steps test for 0 to
        /// tell them apart.
        /// </summary>
        readonly List<Grid> _grids = [];
        /// <summary>
        /// Id of the bridge's road segment, or -1 when none was built.
        /// </summary>
        int _bridgeSegment = -1;

        public Builder(CityParams p, MapLayout m) { P = p; M = m; _rng = new MapRandom(p.Seed); }

        /// <summary>
        /// The order matters. Grids give the coast its road bounds, the coast gives BuildShore its
        /// outlines, and all blocks must exist before street furniture tests for kerbs. Buildings
        /// must stand before BuildFlyAround measures them.
        /// </summary>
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
            // Has to follow BuildRace. The entry is null when no race was made.
            M.PlayerSpawns[GameModes.CheckpointRace] = M.Race?.PlayerStart;
            CourseBuilder.BuildRings(M, P, _bridgeSegment);
            BuildFlyAround();
        }

        /// <summary>
        /// Full carriageway for both directions plus 1 extra: two lanes each way of 3.5 give 15.
        /// </summary>
        float Width(int lanes) => 2 * lanes * P.LaneWidth + 1f;

        /// <summary>
        /// Creates a junction at every crossing of the plan's lines and records the ids in Node.
        /// The lines must be in ascending order, since the first and last ones set the road bounds.
        /// AvenueX and AvenueZ hold line indices; those lines get 3 lanes per direction, the others
        /// 2.
        /// </summary>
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
                    // The Id is the index in M.Junctions. Corners go south-west, south-east,
                    // north-east, north-west, and HalfExtent reads them by position.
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

        /// <summary>
        /// Adds a straight road from junction a to junction b, where dir is the heading from a to
        /// b. The road spans the gap between the junction edges, not the centres: centres 100 apart
        /// with half extents of 7.5 give a length of 85. Without a profile, the height runs evenly
        /// between the two junction heights.
        /// </summary>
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
                // Pillars come in pairs every 32 units, 1.2 inside the deck edges. Where the deck
                // is under 2 high there is no room for them, so the ramp feet get none.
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
            // Each junction stores the segment under the side it leaves from, so b uses the
            // opposite direction. A second segment on the same side would replace the first.
            ja.Segments[dir] = seg.Id;
            jb.Segments[(dir + 2) % 4] = seg.Id;
        }

        /// <summary>
        /// Interpolates between the two points around s; points must be sorted by distance. With
        /// (0, 0) and (50, 10), s = 20 gives 4. Past the last point its height holds, and the small
        /// divisor floor covers two points at the same distance.
        /// </summary>
        static float HeightAlong(ProfilePoint[] p, float s)
        {
            for (int i = 1; i < p.Length; i++)
                if (s <= p[i].Distance) return p[i - 1].Height + (p[i].Height - p[i - 1].Height) * (s - p[i - 1].Distance) / MathF.Max(1e-3f, p[i].Distance - p[i - 1].Distance);
            return p[^1].Height;
        }

        /// <summary>
        /// Distance from the centre to the edge facing dir: half the depth for north and south,
        /// half the width for east and west.
        /// </summary>
        static float HalfExtent(JunctionLayout j, int dir)
        {
            var poly = j.Polygon;
            return dir % 2 == 0 ? (poly[2].Y - poly[0].Y) * 0.5f : (poly[1].X - poly[0].X) * 0.5f;
        }

        /// <summary>
        /// Roads always run north or east, so the start junction is the southern or western end.
        /// Each loop stops one line early because a segment needs a next junction.
        /// </summary>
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
                // Links the main grid's northern row to the islet's southern row, whose outward
                // sides are still free. AddSegment follows dir exactly, so both lines need the
                // same X.
                int a = main.Node[P.Bridge.MainXLine, main.Plan.ZLines.Length - 1];
                int b = islet.Node[P.Bridge.IsletXLine, 0];
                float len = (M.Junctions[b].Center.Z - HalfExtent(M.Junctions[b], North)) - (M.Junctions[a].Center.Z + HalfExtent(M.Junctions[a], North));
                float ramp = P.Bridge.RampLength, h = P.Bridge.DeckHeight;
                // Climbs, stays level, then descends: a length of 400 with ramps of 100 has points
                // at 0, 100, 300 and 400. The length must be at least twice the ramp, or the
                // distances lose their order.
                var profile = new ProfilePoint[] { new(0, 0), new(ramp, h), new(len - ramp, h), new(len, 0) };
                int lanes = main.LanesX[P.Bridge.MainXLine];
                // Read before the call, because AddSegment uses the current count as the new Id.
                _bridgeSegment = M.Roads.Count;
                AddSegment(a, b, North, Width(lanes), lanes, RoadKind.Bridge, profile, elevated: true);
            }
        }
    }

    /// <summary>Trigger boxes tagged "Water" from the seabed up to sea level: one under the land's bounds, four bands round it.</summary>
    public static void AddWaterRing(MapLayout m, Vector2 min, Vector2 max)
    {
        const float reach = 2500f;
        // Boxes reach 10 below the seabed. Sea level -2 and seabed -12 give a depth of 20, centred
        // at -12.
        float depth = m.SeaLevel - (m.SeabedHeight - 10f);
        float cy = m.SeaLevel - depth * 0.5f;
        var c = (min + max) * 0.5f; var sz = max - min;
        m.WaterVolumes.Add(new WaterVolume("Water Centre", new Vector3(c.X, cy, c.Y), new Vector3(sz.X, depth, sz.Y)));
        // The north and south bands extend past the land by reach at both ends and so cover the
        // corners; the east and west bands need only the land's own depth.
        m.WaterVolumes.Add(new WaterVolume("Water North", new Vector3(c.X, cy, max.Y + reach * 0.5f), new Vector3(sz.X + 2 * reach, depth, reach)));
        m.WaterVolumes.Add(new WaterVolume("Water South", new Vector3(c.X, cy, min.Y - reach * 0.5f), new Vector3(sz.X + 2 * reach, depth, reach)));
        m.WaterVolumes.Add(new WaterVolume("Water East", new Vector3(max.X + reach * 0.5f, cy, c.Y), new Vector3(reach, depth, sz.Y)));
        m.WaterVolumes.Add(new WaterVolume("Water West", new Vector3(min.X - reach * 0.5f, cy, c.Y), new Vector3(reach, depth, sz.Y)));
    }
}
