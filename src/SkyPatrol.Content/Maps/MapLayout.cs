/*
 * Holds one map's geometry lists and answers spatial questions about them. A generator fills the
 * lists, then Seal works out the bounds and files roads, junctions, other floors and buildings
 * into 32 m grid cells, which the height, road and building queries read. The cells store list
 * positions, so adding, removing or reordering items after Seal leaves the grid out of step with
 * the lists. Coastline tests scan the outlines directly and do not use the grid. Ground-plane
 * points are Vector2 values whose Y is world Z.
 */
using System.Numerics;

namespace SkyPatrol.Content.Maps;

/// <summary>
/// Everything a map is made of, as plain data. Built once per map by a generator, then read-only.
/// The query methods (ground height, on-road tests, nearest road point, building overlap) use a
/// coarse grid built by <see cref="Seal"/> and cost a few microseconds each.
/// </summary>
public sealed class MapLayout
{
    public int MapId { get; init; }
    public string Name { get; init; } = "";
    /// <summary>Resource name the level flow instantiates ("UrbanIsland", "Stadion"); empty for map 0.</summary>
    public string ResourceName { get; init; } = "";
    public ulong Seed { get; init; }

    public float SeaLevel { get; init; } = -1.2f;
    /// <summary>
    /// GroundHeightAt starts from this value wherever a point is outside every coastline.
    /// </summary>
    public float SeabedHeight { get; init; } = -14f;
    /// <summary>
    /// Base height of land for GroundHeightAt, and the answer TallestBuildingNear falls back to
    /// when no roof is in reach.
    /// </summary>
    public float GroundHeight { get; init; }
    /// <summary>
    /// The height queries here read each block's own KerbHeight, not this value.
    /// </summary>
    public float KerbHeight { get; init; } = 0.15f;
    /// <summary>Land outlines (x, z), counter-clockwise; entry 0 is the main island.</summary>
    public List<Vector2[]> Coastlines { get; } = [];
    public List<WaterVolume> WaterVolumes { get; } = [];

    public List<RoadSegment> Roads { get; } = [];
    public List<JunctionLayout> Junctions { get; } = [];
    public List<BlockLayout> Blocks { get; } = [];
    public List<PavementLayout> Pavements { get; } = [];
    public List<CrossingLayout> Crossings { get; } = [];
    public List<BuildingLayout> Buildings { get; } = [];
    public List<ParkLayout> Parks { get; } = [];
    public List<PierLayout> Piers { get; } = [];
    public List<CraneLayout> Cranes { get; } = [];
    public List<RampLayout> Ramps { get; } = [];
    public List<PropPlacement> Props { get; } = [];
    public List<LampPost> Lamps { get; } = [];
    /// <summary>Flat raised floors that are not blocks (stadium pitch, pier aprons): min, max (x, z) and height.</summary>
    public List<(Vector2 Min, Vector2 Max, float Height)> Pads { get; } = [];

    public List<TrafficRoadLayout> TrafficRoads { get; } = [];
    public List<LaneLayout> Lanes { get; } = [];
    public List<NavPolygon> NavPolygons { get; } = [];

    /// <summary>Player spawn per mode id (null where the mode is not played on this map).</summary>
    public MapPose?[] PlayerSpawns { get; } = new MapPose?[GameModes.Count];
    public RaceCourseLayout Race { get; set; }
    public RingCourseLayout RingCourse { get; set; }
    public List<MapPose> FlyAroundPoints { get; } = [];
    public StadiumLayout Stadium { get; set; }

    /// <summary>Suggested menu camera heading and downward pitch for the fly-over (map 0).</summary>
    public float MenuViewYaw { get; init; }
    public float MenuViewPitch { get; init; }

    /// <summary>
    /// Zero until Seal runs; afterwards the bounds include a margin of one cell on each side.
    /// </summary>
    public Vector2 BoundsMin { get; private set; }
    public Vector2 BoundsMax { get; private set; }

    /// <summary>
    /// Resolves in two hops: the traffic road's own lane list gives an index into Lanes. Reordering
    /// Lanes or TrafficRoads would therefore silently point references at other lanes.
    /// </summary>
    public LaneLayout Lane(LaneRef r) => Lanes[TrafficRoads[r.RoadId].Lanes[r.LaneId]];

    // ---- queries -------------------------------------------------------------------------

    const float Cell = 32f;
    /// <summary>
    /// Grid size in cells; the cell at column x and row z has index z * _nx + x.
    /// </summary>
    int _nx, _nz;
    Vector2 _origin;
    /// <summary>
    /// Road and misc cells hold ids into _surfaces, while building cells hold indices straight into
    /// Buildings. A cell that nothing touches stays null, so readers check for null first.
    /// </summary>
    List<int>[] _roadCells, _buildingCells, _miscCells;
    readonly List<Surface> _surfaces = [];

    enum SurfaceKind { Road, Junction, Block, Pier, Ramp, Pad }

    /// <summary>
    /// Index is a position in the list that Kind selects, and Min and Max are the axis-aligned box
    /// used for quick rejection before any exact shape test.
    /// </summary>
    readonly record struct Surface(SurfaceKind Kind, int Index, Vector2 Min, Vector2 Max);

    /// <summary>Builds the lookup grid. Call once after generation; the generators do.</summary>
    public void Seal()
    {
        // The extremes start inverted so that the first point replaces both; they stay inverted if
        // there are no coastline points or roads.
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var c in Coastlines) foreach (var p in c) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        // Pads by the full road width in every direction, which covers the half-width edges
        // whatever the heading.
        foreach (var r in Roads) { min = Vector2.Min(min, new(MathF.Min(r.Start.X, r.End.X) - r.Width, MathF.Min(r.Start.Z, r.End.Z) - r.Width)); max = Vector2.Max(max, new(MathF.Max(r.Start.X, r.End.X) + r.Width, MathF.Max(r.Start.Z, r.End.Z) + r.Width)); }
        // With nothing to measure, falls back to a box from -100 to 100 so the grid still has a
        // valid size. After the margin it spans 264 m, giving ceil(8.25) + 1 = 10 cells per axis.
        if (min.X > max.X) { min = new(-100); max = new(100); }
        min -= new Vector2(Cell); max += new Vector2(Cell);
        BoundsMin = min; BoundsMax = max;
        _origin = min;
        // The extra cell keeps a point exactly on the maximum edge inside the grid when the span
        // is a whole number of cells.
        _nx = (int)MathF.Ceiling((max.X - min.X) / Cell) + 1;
        _nz = (int)MathF.Ceiling((max.Y - min.Y) / Cell) + 1;
        _roadCells = new List<int>[_nx * _nz];
        _buildingCells = new List<int>[_nx * _nz];
        _miscCells = new List<int>[_nx * _nz];
        // Ids are positions in this list, so it has to be emptied together with the cell arrays; a
        // second Seal then rebuilds from scratch.
        _surfaces.Clear();

        // Roads and junctions go into _roadCells and the other floors into _miscCells. The
        // IsOnRoad tests and TryNearestRoadPoint rely on this split, since they treat whatever is
        // in a road cell as road surface.
        for (int i = 0; i < Roads.Count; i++) AddSurface(SurfaceKind.Road, i, RoadRect(Roads[i]), _roadCells);
        for (int i = 0; i < Junctions.Count; i++) { var (a, b) = PolyBounds(Junctions[i].Polygon); AddSurface(SurfaceKind.Junction, i, (a, b), _roadCells); }
        for (int i = 0; i < Blocks.Count; i++) AddSurface(SurfaceKind.Block, i, (Blocks[i].Min, Blocks[i].Max), _miscCells);
        for (int i = 0; i < Piers.Count; i++) AddSurface(SurfaceKind.Pier, i, BoxRect(Piers[i].Center, Piers[i].Size, Piers[i].Yaw), _miscCells);
        for (int i = 0; i < Ramps.Count; i++) AddSurface(SurfaceKind.Ramp, i, BoxRect(Ramps[i].Position + new Vector3(0, 0, 0), Ramps[i].Size, Ramps[i].Yaw), _miscCells);
        for (int i = 0; i < Pads.Count; i++) AddSurface(SurfaceKind.Pad, i, (Pads[i].Min, Pads[i].Max), _miscCells);
        for (int i = 0; i < Buildings.Count; i++)
        {
            var (bmin, bmax) = Buildings[i].Bounds();
            // A building is filed under every cell its bounds touch, so a query on any one of
            // those cells finds it.
            ForCells(new(bmin.X, bmin.Z), new(bmax.X, bmax.Z), c => (_buildingCells[c] ??= []).Add(i));
        }
    }

    /// <summary>
    /// Boxes the four corners, half the width to either side of both ends. SurfaceHeight applies no
    /// finer test to roads, so this rectangle decides what counts as carriageway.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) RoadRect(RoadSegment r)
    {
        var right = r.RightDir * (r.Width * 0.5f);
        var a = new Vector2(r.Start.X, r.Start.Z); var b = new Vector2(r.End.X, r.End.Z);
        var o = new Vector2(right.X, right.Z);
        return (Vector2.Min(Vector2.Min(a - o, a + o), Vector2.Min(b - o, b + o)), Vector2.Max(Vector2.Max(a - o, a + o), Vector2.Max(b - o, b + o)));
    }

    /// <summary>
    /// Axis-aligned box around a box turned by yaw degrees. A size of 10 by 20 at yaw 90 gives half
    /// extents of 10 in x and 5 in z.
    /// </summary>
    static (Vector2, Vector2) BoxRect(Vector3 c, Vector3 size, float yaw)
    {
        float cs = MathF.Abs(MathF.Cos(yaw * MathF.PI / 180)), sn = MathF.Abs(MathF.Sin(yaw * MathF.PI / 180));
        float hx = (size.X * cs + size.Z * sn) * 0.5f, hz = (size.X * sn + size.Z * cs) * 0.5f;
        return (new(c.X - hx, c.Z - hz), new(c.X + hx, c.Z + hz));
    }

    static (Vector2, Vector2) PolyBounds(Vector2[] poly)
    {
        var a = new Vector2(float.MaxValue); var b = new Vector2(float.MinValue);
        foreach (var p in poly) { a = Vector2.Min(a, p); b = Vector2.Max(b, p); }
        return (a, b);
    }

    void AddSurface(SurfaceKind kind, int index, (Vector2 Min, Vector2 Max) rect, List<int>[] cells)
    {
        int id = _surfaces.Count;
        _surfaces.Add(new Surface(kind, index, rect.Min, rect.Max));
        ForCells(rect.Min, rect.Max, c => (cells[c] ??= []).Add(id));
    }

    /// <summary>
    /// Calls f with the index of each cell the rectangle touches. Clamping files anything beyond
    /// the bounds, such as a pier reaching past the margin, under the edge cells instead of
    /// indexing outside the arrays.
    /// </summary>
    void ForCells(Vector2 min, Vector2 max, Action<int> f)
    {
        int x0 = Math.Clamp((int)((min.X - _origin.X) / Cell), 0, _nx - 1), x1 = Math.Clamp((int)((max.X - _origin.X) / Cell), 0, _nx - 1);
        int z0 = Math.Clamp((int)((min.Y - _origin.Y) / Cell), 0, _nz - 1), z1 = Math.Clamp((int)((max.Y - _origin.Y) / Cell), 0, _nz - 1);
        for (int z = z0; z <= z1; z++) for (int x = x0; x <= x1; x++) f(z * _nx + x);
    }

    /// <summary>
    /// Returns -1 outside the grid. The cast truncates toward zero, so a point less than one cell
    /// below the low edge still maps to cell 0; callers then test each surface's rectangle.
    /// </summary>
    int CellOf(float x, float z)
    {
        int cx = (int)((x - _origin.X) / Cell), cz = (int)((z - _origin.Y) / Cell);
        if (cx < 0 || cz < 0 || cx >= _nx || cz >= _nz) return -1;
        return cz * _nx + cx;
    }

    public bool IsLand(float x, float z)
    {
        foreach (var c in Coastlines) if (GroundPlane.PointInPolygon(c, new Vector2(x, z))) return true;
        return false;
    }

    /// <summary>Inside some coastline and at least <paramref name="margin"/> from the water's edge.</summary>
    public bool IsLandRough(Vector2 p, float margin = 0)
    {
        // The first outline containing the point decides, and the margin is measured to that
        // outline alone. A margin of zero or less skips the distance work.
        foreach (var c in Coastlines)
            if (GroundPlane.PointInPolygon(c, p)) return margin <= 0 || DistanceToEdge(c, p) >= margin;
        return false;
    }

    /// <summary>Distance on the ground plane from a point to the nearest coastline edge.</summary>
    public float DistanceToCoast(Vector2 p)
    {
        // The distance is unsigned, so points on land and at sea both give positive values. With
        // no coastlines the result is float.MaxValue.
        float best = float.MaxValue;
        foreach (var c in Coastlines) best = MathF.Min(best, DistanceToEdge(c, p));
        return best;
    }

    static float DistanceToEdge(Vector2[] poly, Vector2 p)
    {
        float best = float.MaxValue;
        // j trails i by one and starts at the last vertex, so the closing edge is measured too.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j]; var ab = poly[i] - a;
            // t is the nearest position along the edge, clamped to its ends. For an edge from
            // (0,0) to (10,0) and p = (4,3), t = 40/100 = 0.4 and the distance is 3. The 1e-6
            // floor avoids dividing by zero when two vertices coincide.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }

    /// <summary>Height of the highest solid surface at (x, z) that is at or below <paramref name="below"/>:
    /// ground, kerbs, road decks, piers, ramps; the seabed at sea. Buildings are not surfaces here.</summary>
    public float GroundHeightAt(float x, float z, float below = float.PositiveInfinity)
    {
        // This base height is not checked against below, so there is an answer even when no
        // surface qualifies.
        float h = IsLand(x, z) ? GroundHeight : SeabedHeight;
        int c = CellOf(x, z);
        if (c < 0) return h;
        var p = new Vector2(x, z);
        h = HighestIn(_roadCells[c], p, below, h);
        // The road result goes in as the height to beat, so the higher of the two passes wins.
        return HighestIn(_miscCells[c], p, below, h);
    }

    float HighestIn(List<int> list, Vector2 p, float below, float h)
    {
        if (list == null) return h;
        foreach (int id in list)
        {
            var s = _surfaces[id];
            if (p.X < s.Min.X || p.X > s.Max.X || p.Y < s.Min.Y || p.Y > s.Max.Y) continue;
            float sh = SurfaceHeight(s, p);
            // With a deck at 15 over ground at 0, below = 5 gives 0 and below = 20 gives 15. The 1
            // mm allowance keeps a surface from being missed through rounding when the caller
            // stands exactly on it. NaN means the point is in the box but off the shape.
            if (!float.IsNaN(sh) && sh <= below + 1e-3f && sh > h) h = sh;
        }
        return h;
    }

    /// <summary>
    /// Expects p to be within the surface's rectangle already. Junctions, piers and ramps then test
    /// their true outline and return NaN outside it; blocks and pads are their rectangle, so they
    /// return a height directly.
    /// </summary>
    float SurfaceHeight(Surface s, Vector2 p)
    {
        switch (s.Kind)
        {
            case SurfaceKind.Road:
            {
                var r = Roads[s.Index];
                var d = r.Direction;
                // Projects the point onto the road's direction to get how far from Start the
                // height is sampled, which is how sloping decks work.
                float along = (p.X - r.Start.X) * d.X + (p.Y - r.Start.Z) * d.Z;
                return r.HeightAt(along);
            }
            case SurfaceKind.Junction:
            {
                var j = Junctions[s.Index];
                return GroundPlane.PointInPolygon(j.Polygon, p) ? j.Height : float.NaN;
            }
            case SurfaceKind.Block: return Blocks[s.Index].KerbHeight;
            case SurfaceKind.Pad: return Pads[s.Index].Height;
            case SurfaceKind.Pier:
            {
                var pr = Piers[s.Index];
                // Center is the middle of the box, so the walkable top lies half the height above
                // it.
                return GroundPlane.InOrientedRect(p, new(pr.Center.X, pr.Center.Z), new(pr.Size.X, pr.Size.Z), pr.Yaw) ? pr.Center.Y + pr.Size.Y * 0.5f : float.NaN;
            }
            case SurfaceKind.Ramp:
            {
                var rp = Ramps[s.Index];
                var local = GroundPlane.ToLocal(p, new(rp.Position.X, rp.Position.Z), rp.Yaw);
                if (MathF.Abs(local.X) > rp.Size.X * 0.5f || MathF.Abs(local.Y) > rp.Size.Z * 0.5f) return float.NaN;
                // Position.Y is the height at the low end, and the surface climbs along local +Z.
                // With a size of 2 high and 8 long, local.Y of -4, 0 and 4 adds 0, 1 and 2.
                return rp.Position.Y + rp.Size.Y * (local.Y / rp.Size.Z + 0.5f);
            }
        }
        return float.NaN;
    }

    /// <summary>True when (x, z) lies on a carriageway or inside a junction box (any height).</summary>
    public bool IsOnRoad(float x, float z)
    {
        int c = CellOf(x, z);
        if (c < 0 || _roadCells[c] == null) return false;
        var p = new Vector2(x, z);
        foreach (int id in _roadCells[c])
        {
            var s = _surfaces[id];
            if (p.X < s.Min.X || p.X > s.Max.X || p.Y < s.Min.Y || p.Y > s.Max.Y) continue;
            // Road cells hold just roads and junctions, so anything that is not a road can index
            // Junctions.
            if (s.Kind == SurfaceKind.Road || GroundPlane.PointInPolygon(Junctions[s.Index].Polygon, p)) return true;
        }
        return false;
    }

    /// <summary>True when the point is on a road surface within <paramref name="heightTolerance"/> of the deck there.</summary>
    public bool IsOnRoad(Vector3 p, float heightTolerance = 2f)
    {
        int c = CellOf(p.X, p.Z);
        if (c < 0 || _roadCells[c] == null) return false;
        var q = new Vector2(p.X, p.Z);
        foreach (int id in _roadCells[c])
        {
            var s = _surfaces[id];
            if (q.X < s.Min.X || q.X > s.Max.X || q.Y < s.Min.Y || q.Y > s.Max.Y) continue;
            float h = SurfaceHeight(s, q);
            // A surface at the wrong height does not end the search: under a deck at 15, a point
            // at height 0 fails that deck but can still match a street below it.
            if (!float.IsNaN(h) && MathF.Abs(h - p.Y) <= heightTolerance) return true;
        }
        return false;
    }

    /// <summary>Nearest point on any road surface (carriageway or junction box) to <paramref name="p"/>, measured on the ground plane.</summary>
    public bool TryNearestRoadPoint(Vector3 p, float maxDistance, out Vector3 point)
    {
        point = default;
        float best = float.MaxValue;
        // Searches square rings of cells outward from the point's own cell. The extra ring allows
        // for the point lying anywhere within its cell.
        int rings = (int)MathF.Ceiling(maxDistance / Cell) + 1;
        // Left unclamped so that a point outside the grid keeps its true offset; cells outside the
        // grid are skipped in the loop.
        int cx = (int)((p.X - _origin.X) / Cell), cz = (int)((p.Z - _origin.Y) / Cell);
        var q = new Vector2(p.X, p.Z);
        for (int ring = 0; ring <= rings; ring++)
        {
            // best is a squared distance, hence the root. Cells in a ring are at least (ring - 1)
            // * 32 m away, so with a road found at 40 m, ring 2 (32 m) is still searched and ring
            // 3 (64 m) ends the loop.
            if (best < float.MaxValue && (ring - 1) * Cell > MathF.Sqrt(best)) break;
            for (int z = cz - ring; z <= cz + ring; z++)
                for (int x = cx - ring; x <= cx + ring; x++)
                {
                    // Visits the outline of the square alone, as its interior was covered by
                    // earlier rings.
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(z - cz)) != ring) continue;
                    if (x < 0 || z < 0 || x >= _nx || z >= _nz) continue;
                    var list = _roadCells[z * _nx + x];
                    if (list == null) continue;
                    foreach (int id in list)
                    {
                        var s = _surfaces[id];
                        // The candidate is the closest point of the surface's bounding rectangle,
                        // or the query point itself when it is inside.
                        var cp = Vector2.Clamp(q, s.Min, s.Max);
                        float d2 = Vector2.DistanceSquared(cp, q);
                        if (d2 < best)
                        {
                            float h = SurfaceHeight(s, cp);
                            // The clamped point can fall in a corner of a junction's box outside
                            // its polygon, where SurfaceHeight gives NaN; the junction is flat, so
                            // its own height is used.
                            if (float.IsNaN(h)) h = s.Kind == SurfaceKind.Junction ? Junctions[s.Index].Height : 0;
                            best = d2; point = new Vector3(cp.X, h, cp.Y);
                        }
                    }
                }
        }
        // Ring cells can hold roads beyond maxDistance, so the limit is checked here. On false,
        // point may hold such a farther road, or default if none was found.
        return best <= maxDistance * maxDistance;
    }

    /// <summary>
    /// Returns p unchanged when no road lies within 4000 m, so callers cannot tell that case from
    /// the result alone.
    /// </summary>
    public Vector3 NearestRoadPoint(Vector3 p) => TryNearestRoadPoint(p, 4000f, out var r) ? r : p;

    // Building queries walk the cells of a rectangle; a building spanning several cells may be seen more
    // than once, which is harmless for overlap, distance and height answers and keeps them allocation-free.
    (int X0, int X1, int Z0, int Z1) CellRange(float minX, float minZ, float maxX, float maxZ) =>
        (Math.Clamp((int)((minX - _origin.X) / Cell), 0, _nx - 1), Math.Clamp((int)((maxX - _origin.X) / Cell), 0, _nx - 1),
         Math.Clamp((int)((minZ - _origin.Y) / Cell), 0, _nz - 1), Math.Clamp((int)((maxZ - _origin.Y) / Cell), 0, _nz - 1));

    /// <summary>True when the axis-aligned box overlaps any building's oriented box.</summary>
    public bool OverlapsBuilding(Vector3 min, Vector3 max)
    {
        var (x0, x1, z0, z1) = CellRange(min.X, min.Z, max.X, max.Z);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var list = _buildingCells[z * _nx + x];
                if (list == null) continue;
                foreach (int i in list)
                {
                    var b = Buildings[i];
                    // Rejects on height first, which is cheaper than the oriented test. Boxes that
                    // just touch in height are not rejected here.
                    if (b.Top < min.Y || b.Base > max.Y) continue;
                    if (GroundPlane.OrientedRectOverlapsAabb(new(b.Center.X, b.Center.Z), new(b.Size.X, b.Size.Z), b.Yaw, new(min.X, min.Z), new(max.X, max.Z))) return true;
                }
            }
        return false;
    }

    /// <summary>Distance from a point to the nearest building surface (0 inside one), looking up to <paramref name="searchRadius"/> away.</summary>
    public float DistanceToBuildings(Vector3 p, float searchRadius = 150f)
    {
        // Starting at the search radius caps the result: a return value equal to searchRadius
        // means nothing closer was found.
        float best = searchRadius;
        var (x0, x1, z0, z1) = CellRange(p.X - searchRadius, p.Z - searchRadius, p.X + searchRadius, p.Z + searchRadius);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var list = _buildingCells[z * _nx + x];
                if (list == null) continue;
                foreach (int i in list)
                {
                    var b = Buildings[i];
                    // In the building's own frame the box is axis-aligned, so each axis
                    // contributes just the amount by which the point lies outside it. Gaps of 3, 0
                    // and 4 give 5, and a point inside gives 0.
                    var l = GroundPlane.ToLocal(new(p.X, p.Z), new(b.Center.X, b.Center.Z), b.Yaw);
                    float dx = MathF.Max(0, MathF.Abs(l.X) - b.Size.X * 0.5f);
                    float dz = MathF.Max(0, MathF.Abs(l.Y) - b.Size.Z * 0.5f);
                    float dy = MathF.Max(0, MathF.Max(b.Base - p.Y, p.Y - b.Top));
                    float d = MathF.Sqrt(dx * dx + dy * dy + dz * dz);
                    if (d < best) best = d;
                }
            }
        return best;
    }

    /// <summary>Highest roof within <paramref name="radius"/> of (x, z) on the ground plane; ground height when none.</summary>
    public float TallestBuildingNear(float px, float pz, float radius)
    {
        float best = GroundHeight;
        var (x0, x1, z0, z1) = CellRange(px - radius, pz - radius, px + radius, pz + radius);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var list = _buildingCells[z * _nx + x];
                if (list == null) continue;
                foreach (int i in list)
                {
                    var b = Buildings[i];
                    // A roof no higher than the best so far cannot change the answer, so the
                    // footprint distance is skipped.
                    if (b.Top <= best) continue;
                    var l = GroundPlane.ToLocal(new(px, pz), new(b.Center.X, b.Center.Z), b.Yaw);
                    float dx = MathF.Max(0, MathF.Abs(l.X) - b.Size.X * 0.5f), dz = MathF.Max(0, MathF.Abs(l.Y) - b.Size.Z * 0.5f);
                    // Compares against the nearest point of the footprint, not its centre, so a
                    // wide tower counts as soon as its edge is within the radius.
                    if (dx * dx + dz * dz <= radius * radius) best = b.Top;
                }
            }
        return best;
    }

    /// <summary>Player spawn placements by map id for one mode (LevelData2's PlayerSpawnTransform); null entries where unused.</summary>
    public static MapPose?[] SpawnTableForMode(IReadOnlyList<MapLayout> mapsById, int mode)
    {
        // Football reads entry 2 alone, so MapCatalog can pass null for maps 0 and 1. With fewer
        // than three maps the result is a single null entry.
        if (mode == GameModes.Football) return [mapsById.Count > 2 ? mapsById[2].PlayerSpawns[mode] : null];
        // Other modes cover at most maps 0 and 1, and every layout read here must be non-null.
        var r = new MapPose?[Math.Min(2, mapsById.Count)];
        for (int i = 0; i < r.Length; i++) r[i] = mapsById[i].PlayerSpawns[mode];
        return r;
    }
}
