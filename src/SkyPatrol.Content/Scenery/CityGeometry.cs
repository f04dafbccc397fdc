/*
 * Walks a map layout and appends vertices, paint and collider triangles to the builders of the
 * chunks they land in. Run is the entry point: terrain goes first, outside the numbered pieces,
 * then each road, junction, block, building and so on is built as its own piece. The builder
 * methods share no state but the layout, the chunk set and a few output lists, and they find their
 * target by asking Chunks.At for a position, which also opens the current piece there. Larger
 * shapes are cut up first, so that their parts can land in different chunks. Visible shapes and
 * colliders are written side by side, and a change of size usually has to be made in both.
 */
using System.Numerics;
using static SkyPatrol.Content.Scenery.ChunkSet;
using SkyPatrol.Content.Maps;

namespace SkyPatrol.Content.Scenery;

/// <summary>
/// Turns a map layout into merged chunk geometry and collider triangles: terrain and shore, roads with markings,
/// bridges, pavements, lots, buildings with windows and roof fittings, parks and trees, harbour, ramps, lamps.
/// </summary>
internal sealed class CityGeometry
{
    /// <summary>Visible grass sits just under the nominal ground so road surfaces at 0 never fight it.</summary>
    public const float GrassY = -0.03f;
    /// <summary>
    /// Paint is raised off the surface it lies on. Zebra bars sit 0.01 above lane lines, so the two
    /// are not level where they overlap.
    /// </summary>
    const float LineLift = 0.02f, ZebraLift = 0.03f;

    readonly MapLayout M;
    public MapLayout Layout => M;
    /// <summary>How long the layout and this geometry took when made ahead on a worker thread.</summary>
    public (double Layout, double Geometry) PreparedIn;
    public readonly ChunkSet Chunks;
    /// <summary>Surf along the shore (drawn see-through over the water).</summary>
    public readonly MeshBuilder Foam = new();
    /// <summary>See-through panels (stadium screens, goal nets).</summary>
    public readonly MeshBuilder Glass = new();
    /// <summary>Oriented solid boxes that become box colliders (piers, crane towers).</summary>
    public readonly List<(string Name, Vector3 Center, Vector3 Size, float Yaw)> SolidBoxes = new();

    /// <summary>
    /// Only stores its inputs. The geometry stays empty until Run, and a second Run would append
    /// everything again to the same builders and lists.
    /// </summary>
    public CityGeometry(MapLayout layout, float chunkSize)
    {
        M = layout;
        Chunks = new ChunkSet(chunkSize);
    }

    public void Run()
    {
        // Must come before the first NextPiece: while the piece number is still -1, Chunks.At
        // opens no cluster, so terrain belongs to the chunk as a whole.
        BuildTerrain();
        // Everything after the terrain is a piece of the chunks it lands in: the renderer skips hidden pieces.
        Each(M.Roads, BuildRoad);
        Each(M.Junctions, BuildJunction);
        Each(M.Crossings, BuildCrossing);
        Each(M.Pavements, BuildPavement);
        Each(M.Blocks, BuildLot);
        Each(M.Buildings, BuildBuilding);
        Each(M.Parks, BuildPark);
        Each(M.Piers, BuildPier);
        Each(M.Cranes, BuildCrane);
        Each(M.Ramps, BuildRamp);
        Each(M.Lamps, BuildLamp);
        // Closes the clusters still open in the chunks and sets the piece number back to -1, so
        // later calls to Chunks.At open none.
        Chunks.EndPieces();
    }

    /// <summary>
    /// NextPiece only raises a number; the cluster opens when the builder first calls Chunks.At for
    /// a chunk. An item that spans three chunks thus opens one cluster in each, and an item that
    /// builds nothing opens none. Builders must therefore fetch their chunk through Chunks.At for
    /// each item and not keep one from an earlier item.
    /// </summary>
    void Each<T>(List<T> items, Action<T> build)
    {
        foreach (var x in items) { Chunks.NextPiece(); build(x); }
    }

    // ---------------- terrain ----------------

    void BuildTerrain()
    {
        foreach (var coast in M.Coastlines)
        {
            // Offset treats the right-hand side of each edge as outside, so an outline with
            // negative area is reversed first. Otherwise the beach would grow inland.
            var poly = Clean(GroundPlane.PolygonArea(coast) >= 0 ? coast : coast.Reverse().ToArray());
            int n = poly.Length;
            if (n < 3) continue;
            // Marks the outline points that get a quay wall instead of a beach: within 140 of a
            // pier's centre in X, and below its far end plus 30 in Z. A pier centred on z 100 and
            // 80 long marks points with z under 170.
            var quay = new bool[n];
            for (int i = 0; i < n; i++)
                foreach (var p in M.Piers)
                    if (MathF.Abs(poly[i].X - p.Center.X) < 140 && poly[i].Y < p.Center.Z + p.Size.Z * 0.5f + 30) { quay[i] = true; break; }
            var inner = Offset(poly, -9f);
            // Rings run from land to sea. Offset keeps the number and order of points, so index i
            // means the same shore point in every ring. The height and colour tables below are
            // indexed by ring and by band, and must grow along with this array.
            var rings = new[] { inner, poly, Offset(poly, 8f), Offset(poly, 40f), Offset(poly, 130f) };
            float[] hLand = { GrassY, -0.35f, -2.2f, -8f, M.SeabedHeight };
            float[] hQuay = { GrassY, GrassY, -4.5f, -9f, M.SeabedHeight };
            Color32[] colLand = { Palette.Sand, Palette.WetSand, Palette.Seabed, Palette.DeepSeabed };
            // Grass inside the sand strip, cut into small triangles so every chunk holds its own piece
            // (culling, and collider triangles with small bounds).
            var tris = MeshBuilder.Triangulate(inner);
            for (int i = 0; i + 2 < tris.Count; i += 3)
            {
                var a = inner[tris[i]]; var b = inner[tris[i + 1]]; var c = inner[tris[i + 2]];
                GrassTriangle(new(a.X, GrassY, a.Y), new(b.X, GrassY, b.Y), new(c.X, GrassY, c.Y), 0);
            }
            for (int r = 0; r + 1 < rings.Length; r++)
                for (int i = 0; i < n; i++)
                {
                    // Wraps to point 0 so that the last quad closes the loop.
                    int k = (i + 1) % n;
                    // Height is chosen per point, not per quad, so a quay slopes into the
                    // neighbouring beach across a single edge.
                    float Y(int ring, int v) => quay[v] ? hQuay[ring] : hLand[ring];
                    var a = rings[r][i]; var b = rings[r][k]; var c = rings[r + 1][k]; var d = rings[r + 1][i];
                    Vector3 A = new(a.X, Y(r, i), a.Y), B = new(b.X, Y(r, k), b.Y), C = new(c.X, Y(r + 1, k), c.Y), D = new(d.X, Y(r + 1, i), d.Y);
                    // One quay point is enough to give the quad the quay colour, but only in the
                    // two bands nearest the land.
                    var col = r < 2 && (quay[i] || quay[k]) ? Palette.Quay : colLand[r];
                    // A shore quad is not cut at chunk borders; it goes whole to the chunk under
                    // its middle.
                    var ch = Chunks.At((A + B + C + D) * 0.25f);
                    ch.Mesh.SubMesh = Plain;
                    ch.Mesh.AddQuad(A, B, C, D, col, Vector3.UnitY);
                    // Colliders stop at the ring 40 out from the outline. The last band, down to
                    // the seabed height, is only drawn.
                    if (r < 3) ch.Ground.Quad(A, B, C, D, Vector3.UnitY);
                }
            BuildFoam(poly);
        }
    }

    /// <summary>The outline without repeated points (they would give edges of no direction).</summary>
    static Vector2[] Clean(Vector2[] poly)
    {
        // The limit 0.01 is a squared distance, so points closer than 0.1 to the last one kept are
        // dropped. The outline is closed, so the end is also trimmed against the start. Fewer than
        // three points may remain, which the caller skips.
        var r = new List<Vector2>(poly.Length);
        foreach (var p in poly)
            if (r.Count == 0 || Vector2.DistanceSquared(r[^1], p) > 0.01f) r.Add(p);
        while (r.Count > 1 && Vector2.DistanceSquared(r[0], r[^1]) <= 0.01f) r.RemoveAt(r.Count - 1);
        return r.ToArray();
    }

    /// <summary>Cuts a grass triangle along a square grid and files each piece in its chunk.</summary>
    void GrassTriangle(Vector3 a, Vector3 b, Vector3 c, int depth)
    {
        // The grid is fixed to the world origin, so neighbouring triangles are cut along the same
        // lines. If the chunk size is a multiple of 32, no piece crosses a chunk border.
        const float cell = 32f;
        float minX = MathF.Min(a.X, MathF.Min(b.X, c.X)), maxX = MathF.Max(a.X, MathF.Max(b.X, c.X));
        float minZ = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), maxZ = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
        // Floor is needed for negative coordinates: -5 / 32 must give cell -1 (from -32 to 0),
        // while a plain cast would give 0.
        int x0 = (int)MathF.Floor(minX / cell), x1 = (int)MathF.Floor(maxX / cell);
        int z0 = (int)MathF.Floor(minZ / cell), z1 = (int)MathF.Floor(maxZ / cell);
        var tri = new List<Vector2> { new(a.X, a.Z), new(b.X, b.Z), new(c.X, c.Z) };
        // Clip keeps the order of points, so after this every piece has the same winding.
        if (GroundPlane.PolygonArea(tri.ToArray()) < 0) tri.Reverse();
        var piece = new List<Vector2>(8);
        var scratch = new List<Vector2>(8);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                // Clip changes the list in place, so each cell starts again from the whole
                // triangle. The four cuts keep what lies between the cell's low and high borders;
                // for x = 1 that is X from 32 to 64. Fewer than three points left means the
                // triangle misses the cell.
                piece.Clear(); piece.AddRange(tri);
                Clip(piece, scratch, 0, x * cell, false); if (piece.Count < 3) continue;
                Clip(piece, scratch, 0, (x + 1) * cell, true); if (piece.Count < 3) continue;
                Clip(piece, scratch, 1, z * cell, false); if (piece.Count < 3) continue;
                Clip(piece, scratch, 1, (z + 1) * cell, true); if (piece.Count < 3) continue;
                var centre = Vector2.Zero;
                foreach (var p in piece) centre += p;
                centre /= piece.Count;
                // Most of the grass lies under blocks and roads; drawing or colliding with it there only costs.
                if (Covered(piece, centre)) continue;
                var ch = Chunks.At(centre);
                ch.Mesh.SubMesh = Plain;
                // A triangle cut by a square stays convex, so a fan from corner 0 fills it. Four
                // cuts add at most four corners, which gives at most 7 corners and 5 triangles.
                for (int i = 1; i + 1 < piece.Count; i++)
                {
                    // All corners take their height from a, so the incoming triangle has to be
                    // level.
                    Vector3 A = new(piece[0].X, a.Y, piece[0].Y), B = new(piece[i].X, a.Y, piece[i].Y), C = new(piece[i + 1].X, a.Y, piece[i + 1].Y);
                    // The Y part of the cross product is twice the area of a level triangle, so
                    // slivers under 0.0005 are left out of both mesh and collider.
                    if (MathF.Abs(Vector3.Cross(B - A, C - A).Y) < 1e-3f) continue;
                    ch.Mesh.AddTriangle(A, B, C, Palette.Grass, Vector3.UnitY);
                    ch.Ground.Tri(A, B, C, Vector3.UnitY);
                }
            }
    }

    /// <summary>True when the piece's corners, edge midpoints and centre all lie on a block or a road.</summary>
    bool Covered(List<Vector2> piece, Vector2 centre)
    {
        // The centre is tested first because one miss settles the answer. A full test of a
        // triangle takes 7 samples: the centre and two for each edge. Different samples may be
        // covered by different roads or blocks.
        if (!CoveredAt(centre)) return false;
        for (int i = 0; i < piece.Count; i++)
        {
            var a = piece[i]; var b = piece[(i + 1) % piece.Count];
            // pull the samples a little inwards so points on a shared border do not count for both sides
            if (!CoveredAt(a + (centre - a) * 0.02f) || !CoveredAt((a + b) * 0.5f + (centre - (a + b) * 0.5f) * 0.02f)) return false;
        }
        return true;
    }

    /// <summary>
    /// Promenades do not count as cover because BuildLot puts nothing on them, so the grass there
    /// has to stay. The two rules must change together.
    /// </summary>
    bool CoveredAt(Vector2 p)
    {
        if (M.IsOnRoad(new Vector3(p.X, 0f, p.Y), 0.5f)) return true;
        foreach (var b in M.Blocks)
            if (b.Kind != BlockKind.Promenade && p.X >= b.Min.X && p.X <= b.Max.X && p.Y >= b.Min.Y && p.Y <= b.Max.Y) return true;
        return false;
    }

    /// <summary>Keeps the part of a convex polygon on one side of an axis line (x when axis 0, z when 1).</summary>
    static void Clip(List<Vector2> poly, List<Vector2> tmp, int axis, float at, bool keepBelow)
    {
        // The result is gathered in tmp and copied back at the end, so tmp must be a different
        // list from poly.
        tmp.Clear();
        int n = poly.Count;
        for (int i = 0; i < n; i++)
        {
            var p = poly[i]; var q = poly[(i + 1) % n];
            float dp = (axis == 0 ? p.X : p.Y) - at, dq = (axis == 0 ? q.X : q.Y) - at;
            // Flipping both signs lets the code below treat "zero or more" as kept for either
            // side. Points exactly on the line are kept both ways, so neighbouring cells share
            // their border.
            if (keepBelow) { dp = -dp; dq = -dq; }
            bool pin = dp >= 0, qin = dq >= 0;
            if (pin) tmp.Add(p);
            // Adds the point where the edge crosses the line. Keeping below 32 with X going from
            // 20 to 50 gives dp 12 and dq -18, so the step is 12 / 30 = 0.4 and X is 32. The
            // divisor cannot be zero because one end is inside and the other is not.
            if (pin != qin) tmp.Add(p + (q - p) * (dp / (dp - dq)));
        }
        poly.Clear(); poly.AddRange(tmp);
    }

    /// <summary>A pale band of surf where the beach meets the water, so the shoreline reads from the air.</summary>
    void BuildFoam(Vector2[] poly)
    {
        int n = poly.Length;
        // the beach slopes from -0.35 at the coastline to -2.2 eight metres out: find where it meets the sea
        float t = Math.Clamp((-0.35f - M.SeaLevel) / (2.2f - 0.35f), 0f, 1f);
        // With a sea level of -1, t is 0.65 / 1.85 = 0.35 and the waterline lies 2.8 out, so the
        // surf runs from about 0.6 to 7.3. The clamp holds mid on the slope for sea levels above
        // or below it.
        float mid = 8f * t;
        var inner = Offset(poly, mid - 2.2f);
        var outer = Offset(poly, mid + 4.5f);
        // high enough over the water not to flicker against it from the air
        float y = M.SeaLevel + 0.15f;
        for (int i = 0; i < n; i++)
        {
            int k = (i + 1) % n;
            Vector3 A = new(inner[i].X, y, inner[i].Y), B = new(inner[k].X, y, inner[k].Y), C = new(outer[k].X, y, outer[k].Y), D = new(outer[i].X, y, outer[i].Y);
            Foam.AddQuad(A, B, C, D, Palette.Foam, Vector3.UnitY);
        }
    }

    /// <summary>A counter-clockwise outline moved outwards (positive) or inwards along its vertex normals.</summary>
    static Vector2[] Offset(Vector2[] poly, float d)
    {
        int n = poly.Length;
        var r = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var prev = poly[(i + n - 1) % n]; var cur = poly[i]; var next = poly[(i + 1) % n];
            // A repeated point would give a zero-length edge, whose normalised direction is not a
            // number. That is why outlines go through Clean first.
            var e0 = Vector2.Normalize(cur - prev); var e1 = Vector2.Normalize(next - cur);
            var n0 = new Vector2(e0.Y, -e0.X); var n1 = new Vector2(e1.Y, -e1.X);
            var nn = n0 + n1;
            // When the outline doubles back on itself the two normals cancel out, so the first one
            // is used alone.
            nn = nn.LengthSquared() < 1e-6f ? n0 : Vector2.Normalize(nn);
            // Dividing by the cosine keeps the edges, not just the corners, at distance d: a
            // right-angled corner moves 1.41 times d. The floor of 0.5 stops sharp spikes from
            // moving more than twice d.
            float cos = MathF.Max(0.5f, Vector2.Dot(nn, n0));
            r[i] = cur + nn * (d / cos);
        }
        return r;
    }

    // ---------------- roads ----------------

    static Vector3 At(RoadSegment s, float along, float across, float lift) =>
        new Vector3(s.Start.X, 0, s.Start.Z) + s.Direction * along + s.RightDir * across + new Vector3(0, s.HeightAt(along) + lift, 0);

    void BuildRoad(RoadSegment seg)
    {
        float L = seg.Length, half = seg.Width * 0.5f;
        if (L < 0.01f) return;
        // Distances at which the road is cut into slices: both ends, the height profile's inner
        // points, and every 24 until 4 before the end, which avoids a tiny last slice from this
        // spacing. The set sorts them and drops equal ones. Length 50 with a profile point at 30
        // gives 0, 24, 30, 50.
        var stations = new SortedSet<float> { 0, L };
        foreach (var p in seg.Profile) if (p.Distance > 0 && p.Distance < L) stations.Add(p.Distance);
        for (float s = 24; s < L - 4; s += 24) stations.Add(s);
        var st = stations.ToArray();
        var up = Vector3.UnitY;
        var right = seg.RightDir;
        var asphalt = seg.Elevated ? Palette.BridgeAsphalt : Palette.Asphalt;
        // On a bridge the edge line moves further in, to clear the 0.4 thick barrier that stands
        // inside the deck's edge.
        float edge = seg.Elevated ? half - 0.75f : half - 0.35f;
        for (int i = 0; i + 1 < st.Length; i++)
        {
            float s0 = st[i], s1 = st[i + 1];
            // Each slice is filed by its own middle, so a long road is spread over the chunks it
            // passes.
            var ch = Chunks.At(At(seg, (s0 + s1) * 0.5f, 0, 0));
            var mb = ch.Mesh; mb.SubMesh = Plain;
            Vector3 a = At(seg, s0, -half, 0), b = At(seg, s1, -half, 0), c = At(seg, s1, half, 0), d = At(seg, s0, half, 0);
            mb.AddQuad(a, b, c, d, asphalt, up);
            ch.Road.Quad(a, b, c, d, up);
            // solid lines: double yellow down the middle, white edges
            var lines = ch.Markings; lines.SubMesh = Plain;
            // The gap of 6 keeps solid lines out of the junctions at both ends. Strip drops what
            // is left when it is too short, so a road under about 12.2 gets no solid lines.
            foreach (float off in new[] { -0.25f, 0.25f }) Strip(lines, seg, s0, s1, off, 0.14f, Palette.LineYellow, LineLift, 6f);
            foreach (float off in new[] { -edge, edge }) Strip(lines, seg, s0, s1, off, 0.15f, Palette.LineWhite, LineLift, 6f);
            if (seg.Elevated)
            {
                // The deck depth of 1.2 is repeated as a plain number where the pillar tops are
                // worked out below; change both or the pillars will no longer meet the deck.
                const float deck = 1.2f, wallH = 0.9f, wallT = 0.4f;
                var down = new Vector3(0, -deck, 0);
                mb.AddQuad(a + down, b + down, c + down, d + down, Palette.Concrete, -up);
                foreach (float sg in new[] { -1f, 1f })
                {
                    // o marks the outer edge of the deck and i the barrier's inner face, each at
                    // the start and end of the slice.
                    Vector3 o0 = At(seg, s0, sg * half, 0), o1 = At(seg, s1, sg * half, 0);
                    Vector3 i0 = At(seg, s0, sg * (half - wallT), 0), i1 = At(seg, s1, sg * (half - wallT), 0);
                    var h = new Vector3(0, wallH, 0);
                    var outward = right * sg;
                    // The outer face is one quad from the deck's underside to the top of the
                    // barrier, 2.1 high, so the deck needs no side of its own.
                    mb.AddQuad(o0 + down, o1 + down, o1 + h, o0 + h, Palette.Concrete, outward);
                    mb.AddQuad(i0, i1, i1 + h, i0 + h, Palette.Barrier, -outward);
                    mb.AddQuad(i0 + h, i1 + h, o1 + h, o0 + h, Palette.Barrier, up);
                    // Only the barrier's two upright faces collide; its top and the deck's
                    // underside are drawn only.
                    ch.Ground.Quad(i0, i1, i1 + h, i0 + h, -outward);
                    ch.Ground.Quad(o0 + down, o1 + down, o1 + h, o0 + h, outward);
                }
            }
        }
        // dashed lane dividers
        for (int k = 1; k < seg.LanesPerDirection; k++)
            foreach (float sg in new[] { -1f, 1f })
            {
                // Dividers start 0.5 from the middle, then one lane apart. Three lanes of 3.5 give
                // lines at 4 and 7.5 on each side; a single lane gives none.
                float off = sg * (0.5f + k * seg.LaneWidth);
                // Dashes are 3 long and start every 9, staying 6 clear of both ends, so Strip
                // needs no gap of its own. Length 40 gives dashes at 6, 15 and 24.
                for (float s = 6f; s + 3f < L - 6f; s += 9f)
                {
                    var ch = Chunks.At(At(seg, s, 0, 0));
                    ch.Markings.SubMesh = Plain;
                    Strip(ch.Markings, seg, s, s + 3f, off, 0.14f, Palette.LineWhite, LineLift, 0f);
                }
            }
        if (seg.Elevated)
            foreach (var sup in seg.Supports)
            {
                // Projects the support onto the road's line to find the distance at which to read
                // the deck height.
                float along = Vector3.Dot(new Vector3(sup.X - seg.Start.X, 0, sup.Z - seg.Start.Z), seg.Direction);
                float top = seg.HeightAt(along) - 1.2f;
                // Where the deck is nearly down at the support's foot, a pillar would be a stub or
                // upside down.
                if (top - sup.Y < 0.5f) continue;
                var ch = Chunks.At(sup);
                ch.Mesh.SubMesh = Plain;
                var min = new Vector3(sup.X - 0.8f, sup.Y, sup.Z - 0.8f); var max = new Vector3(sup.X + 0.8f, top, sup.Z + 0.8f);
                ch.Mesh.AddBoxMinMax(min, max, Palette.Pillar, BoxUV.None);
                // The wider cap under the deck is only drawn; the collider below covers just the
                // shaft.
                ch.Mesh.AddBoxMinMax(new Vector3(sup.X - 1.3f, top - 0.6f, sup.Z - 1.3f), new Vector3(sup.X + 1.3f, top, sup.Z + 1.3f), Palette.Concrete, BoxUV.None);
                ch.Ground.BoxTopAndSides(min, max);
            }
    }

    /// <summary>A painted stripe along the road between two distances, clear of the junction ends by <paramref name="endGap"/>.</summary>
    static void Strip(MeshBuilder mb, RoadSegment seg, float s0, float s1, float off, float width, Color32 col, float lift, float endGap)
    {
        // Solid lines arrive slice by slice, so each slice is trimmed against the whole road: a
        // slice from 0 to 24 with a gap of 6 is painted from 6 to 24. A slice wholly inside the
        // gap ends up with negative length and is dropped by the next check.
        s0 = MathF.Max(s0, endGap); s1 = MathF.Min(s1, seg.Length - endGap);
        if (s1 - s0 < 0.2f) return;
        float w = width * 0.5f;
        mb.AddQuad(At(seg, s0, off - w, lift), At(seg, s1, off - w, lift), At(seg, s1, off + w, lift), At(seg, s0, off + w, lift), col, Vector3.UnitY);
    }

    /// <summary>
    /// A junction is level and is not split: surface and collider go to the chunk of its centre.
    /// The collider goes into Road, not Ground, so it counts as carriageway.
    /// </summary>
    void BuildJunction(JunctionLayout j)
    {
        var ch = Chunks.At(j.Center);
        ch.Mesh.SubMesh = Plain;
        var p = j.Polygon;
        var tris = MeshBuilder.Triangulate(p);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            var a = p[tris[i]]; var b = p[tris[i + 1]]; var c = p[tris[i + 2]];
            ch.Mesh.AddTriangle(new(a.X, j.Height, a.Y), new(b.X, j.Height, b.Y), new(c.X, j.Height, c.Y), Palette.JunctionAsphalt, Vector3.UnitY);
        }
        ch.Road.Polygon(p, j.Height);
    }

    void BuildCrossing(CrossingLayout c)
    {
        var ch = Chunks.At(c.Center);
        ch.Markings.SubMesh = Plain;
        float yaw = c.Yaw * Mathf.Deg2Rad;
        // Yaw 0 points along +Z with right along +X. Bars are long in the forward direction and
        // are set side by side along right.
        var fwd = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)); var right = new Vector3(fwd.Z, 0, -fwd.X);
        // The height is read once at the centre, so all the bars lie in one level plane.
        float y = M.GroundHeightAt(c.Center.X, c.Center.Z) + ZebraLift;
        var o = new Vector3(c.Center.X, y, c.Center.Z);
        float hl = c.Width * 0.5f - 0.2f;
        // Bars are 0.6 wide with gaps of 0.6. A length of 10 starts at -4.2 and gives 7 bars, the
        // last ending at 3.6.
        for (float t = -c.Length * 0.5f + 0.8f; t + 0.6f <= c.Length * 0.5f - 0.5f; t += 1.2f)
        {
            Vector3 a = o + right * t - fwd * hl, b = o + right * (t + 0.6f) - fwd * hl, cc = o + right * (t + 0.6f) + fwd * hl, d = o + right * t + fwd * hl;
            ch.Markings.AddQuad(a, b, cc, d, Palette.LineWhite, Vector3.UnitY);
        }
    }

    // ---------------- pavements and lots ----------------

    void BuildPavement(PavementLayout p)
    {
        var poly = p.Polygon;
        // Straight rectangles become boxes that can be split between chunks; other shapes are
        // extruded whole into the chunk at the average of their corners.
        if (IsAxisRect(poly, out var min, out var max))
        {
            foreach (var (a, b) in SplitRect(min, max, 96f))
            {
                var ch = Chunks.At((a + b) * 0.5f);
                ch.Mesh.SubMesh = Plain;
                // The box starts at the grass height, so its sides reach down to the visible
                // ground and leave no gap.
                var lo = new Vector3(a.X, GrassY, a.Y); var hi = new Vector3(b.X, p.Height, b.Y);
                ch.Mesh.AddBoxMinMax(lo, hi, Palette.Pavement, BoxUV.None);
                ch.Ground.BoxTopAndSides(lo, hi);
            }
            return;
        }
        var centre = poly.Aggregate(Vector2.Zero, (s, v) => s + v) / poly.Length;
        var chunk = Chunks.At(centre);
        chunk.Mesh.SubMesh = Plain;
        chunk.Mesh.AddExtrudedPolygon(poly, GrassY, p.Height, Palette.Pavement);
        chunk.Ground.Polygon(poly, p.Height);
    }

    static bool IsAxisRect(Vector2[] poly, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue); max = new Vector2(float.MinValue);
        foreach (var v in poly) { min = Vector2.Min(min, v); max = Vector2.Max(max, v); }
        // Checked only after the loop because the out values must be set on every path.
        if (poly.Length != 4) return false;
        // Each corner must lie within 0.001 of a low or high limit on both axes, which rules out
        // turned or skewed quads.
        foreach (var v in poly)
            if ((MathF.Abs(v.X - min.X) > 1e-3f && MathF.Abs(v.X - max.X) > 1e-3f) || (MathF.Abs(v.Y - min.Y) > 1e-3f && MathF.Abs(v.Y - max.Y) > 1e-3f)) return false;
        return true;
    }

    static IEnumerable<(Vector2, Vector2)> SplitRect(Vector2 min, Vector2 max, float piece)
    {
        var size = max - min;
        // Rounding up keeps pieces no larger than asked, and the minimum of 1 still yields a piece
        // for a side of zero. A 200 by 96 area with a limit of 96 gives three pieces about 66.7
        // wide. Neighbours work out their shared edge with the same formula, so no seam opens.
        int nx = Math.Max(1, (int)MathF.Ceiling(size.X / piece)), nz = Math.Max(1, (int)MathF.Ceiling(size.Y / piece));
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
                yield return (min + new Vector2(size.X * x / nx, size.Y * z / nz), min + new Vector2(size.X * (x + 1) / nx, size.Y * (z + 1) / nz));
    }

    void BuildLot(BlockLayout b)
    {
        // The terrain's grass stays visible here, since CoveredAt leaves promenades uncovered.
        if (b.Kind == BlockKind.Promenade) return;
        // The block's kind decides the colour first; the district matters only for kinds not
        // listed.
        var col = b.Kind switch
        {
            BlockKind.Park => Palette.ParkGrass,
            BlockKind.Plaza => Palette.Plaza,
            BlockKind.Construction => Palette.Construction,
            BlockKind.Industrial => Palette.Industrial,
            _ => b.District == District.Residential ? Palette.Lawn : Palette.LotPaving,
        };
        foreach (var (a, c) in SplitRect(b.LotMin, b.LotMax, 120f))
        {
            var ch = Chunks.At((a + c) * 0.5f);
            ch.Mesh.SubMesh = Plain;
            // The top stays 0.004 under the kerb height so that it does not flicker against
            // surfaces drawn at exactly that height.
            var lo = new Vector3(a.X, GrassY, a.Y); var hi = new Vector3(c.X, b.KerbHeight - 0.004f, c.Y);
            ch.Mesh.AddBoxMinMax(lo, hi, col, BoxUV.None);
            ch.Ground.BoxTopAndSides(lo, hi);
        }
    }

    // ---------------- buildings ----------------

    void BuildBuilding(BuildingLayout b)
    {
        // A building goes whole into the chunk of its centre, even if it reaches over the border.
        // No collider triangles are made here; the chunk only records the building's id.
        var ch = Chunks.At(b.Center);
        ch.BuildingIds.Add(b.Id);
        // Each building is a cluster of its chunk's meshes, so the renderer can skip the ones others hide.
        var mb = ch.Buildings;
        // The piece clusters cover only ground, markings and details, so the building layers need
        // their own begin and end.
        mb.BeginCluster();
        // The mesh is built around the building's base centre and moved by this matrix. The
        // builder is shared by the chunk's other buildings, so each push needs its pop.
        mb.PushMatrix(new Vector3(b.Center.X, b.Base, b.Center.Z), Rot.Euler(0, b.Yaw, 0));
        BuildingMesh.Add(mb, b);
        mb.PopMatrix();
        mb.EndCluster();
        // Leaves the shared builder on the plain sub-mesh, whichever one the walls or windows used
        // last.
        mb.SubMesh = Plain;
        var far = ch.BuildingsFar;
        far.BeginCluster();
        far.PushMatrix(new Vector3(b.Center.X, b.Base, b.Center.Z), Rot.Euler(0, b.Yaw, 0));
        BuildingMesh.AddFar(far, b);
        far.PopMatrix();
        far.EndCluster();
        far.SubMesh = Plain;
    }

    // ---------------- parks, trees ----------------

    void BuildPark(ParkLayout p)
    {
        // The pond packs its centre in X and Y and its radius in Z; a radius of 0 means no pond.
        if (p.Paths.Length > 0 || p.Pond.Z > 0)
        {
            var centre = p.Polygon.Aggregate(Vector2.Zero, (s, v) => s + v) / p.Polygon.Length;
            var ch = Chunks.At(centre);
            ch.Mesh.SubMesh = Plain;
            foreach (var (from, to) in p.Paths)
            {
                // Skipping very short paths also avoids dividing by a length of zero.
                var d = to - from; float len = d.Length(); if (len < 0.1f) continue;
                // Half the path's width, sideways, so paths are 3 wide.
                d /= len; var n = new Vector2(-d.Y, d.X) * 1.5f;
                float y = p.Height + 0.012f;
                Vector3 V(Vector2 q) => new(q.X, y, q.Y);
                ch.Mesh.AddQuad(V(from - n), V(to - n), V(to + n), V(from + n), Palette.Path, Vector3.UnitY);
            }
            if (p.Pond.Z > 0)
            {
                // A larger disc in the path colour forms the rim. The water disc lies 0.02 higher,
                // so it covers the middle and leaves a ring of 1.2.
                ch.Mesh.AddCylinder(new Vector3(p.Pond.X, p.Height + 0.01f, p.Pond.Y), p.Pond.Z + 1.2f, 0.03f, 20, Palette.Path, null, false);
                ch.Mesh.AddCylinder(new Vector3(p.Pond.X, p.Height + 0.03f, p.Pond.Y), p.Pond.Z, 0.03f, 20, Palette.Pond, null, false);
            }
        }
        foreach (var t in p.Trees)
        {
            // Trees are filed by their own position, so a park that spans several chunks spreads
            // its trees over them.
            AddTree(Chunks.At(t.Position).Details, t);
        }
    }

    static void AddTree(MeshBuilder mb, TreePlacement t)
    {
        var pos = t.Position;
        // Colour and frond angle come from the position alone, so a tree's look does not depend on
        // the order in which trees are built.
        uint h = Palette.Hash((uint)(pos.X * 13 + 7) ^ (uint)(pos.Z * 29 + 3));
        var leaf = Palette.Leaves[h % (uint)Palette.Leaves.Length];
        float H = t.Height, R = t.CrownRadius;
        switch (t.Variant)
        {
            case 3: // palm
            {
                mb.AddFrustum(pos + new Vector3(0, H * 0.5f, 0), 0.28f, 0.18f, H, 5, Palette.PalmTrunk, null, false, false);
                var top = pos + new Vector3(0, H, 0);
                for (int k = 0; k < 6; k++)
                {
                    // Six fronds stand 60 degrees apart. The hash turns the whole crown by 0 to
                    // 59.4 degrees, so palms do not all line up.
                    float a = (k / 6f + (h % 100) / 600f) * MathF.Tau;
                    var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                    var side = new Vector3(dir.Z, 0, -dir.X) * 0.7f;
                    var tip = top + dir * (R * 1.25f) + new Vector3(0, -1.4f, 0);
                    // The frond rises 0.35 to its widest point and then droops to 1.4 below the
                    // trunk's top, as two triangles.
                    var mid = top + dir * (R * 0.6f) + new Vector3(0, 0.35f, 0);
                    mb.AddTriangle(top, mid + side, mid - side, leaf, Vector3.UnitY);
                    mb.AddTriangle(mid + side, tip, mid - side, leaf, Vector3.UnitY);
                    // The same two triangles in reverse order, facing down and darker, so the
                    // frond is also visible from below.
                    mb.AddTriangle(top, mid - side, mid + side, Palette.Scale(leaf, 0.8f), -Vector3.UnitY);
                    mb.AddTriangle(mid + side, mid - side, tip, Palette.Scale(leaf, 0.8f), -Vector3.UnitY);
                }
                break;
            }
            case 1: // conifer
                mb.AddCylinder(pos + new Vector3(0, H * 0.15f, 0), 0.22f, H * 0.3f, 4, Palette.Trunk, null, false, false);
                // The cone spans from 0.2 to the full height and the trunk ends at 0.3, so they
                // overlap: at height 10 the cone runs from 2 to 10 and the trunk from 0 to 3.
                mb.AddCone(pos + new Vector3(0, H * 0.2f + H * 0.4f, 0), R, H * 0.8f, 6, Palette.Scale(leaf, 0.85f));
                break;
            default: // round crown, one or two lumps
                mb.AddCylinder(pos + new Vector3(0, H * 0.25f, 0), 0.25f, H * 0.5f, 4, Palette.Trunk, null, false, false);
                // Centred one radius below the full height, so the crown's top is exactly at H.
                mb.AddSphere(pos + new Vector3(0, H - R, 0), R, 6, 4, leaf, false);
                if (t.Variant == 2) mb.AddSphere(pos + new Vector3(R * 0.5f, H - R * 1.5f, R * 0.3f), R * 0.7f, 5, 3, Palette.Scale(leaf, 1.08f), false);
                break;
        }
    }

    // ---------------- harbour, ramps, lamps ----------------

    void BuildPier(PierLayout p)
    {
        var ch = Chunks.At(p.Center);
        ch.Mesh.SubMesh = Plain;
        var rot = Rot.Euler(0, p.Yaw, 0);
        ch.Mesh.AddBox(p.Center, p.Size, Palette.PierConcrete, rot, BoxUV.None);
        // a wooden deck edge and fender posts along both sides
        float top = p.Center.Y + p.Size.Y * 0.5f;
        // From here on coordinates are relative to the middle of the pier's top, turned with the
        // pier.
        ch.Mesh.PushMatrix(new Vector3(p.Center.X, top, p.Center.Z), rot);
        // Posts start 3 from one end and repeat every 8; a pier 40 long gets five on each side.
        for (float z = -p.Size.Z * 0.5f + 3; z < p.Size.Z * 0.5f; z += 8)
            foreach (float sx in new[] { -1f, 1f })
                ch.Mesh.AddBox(new Vector3(sx * (p.Size.X * 0.5f - 0.5f), 0.35f, z), new Vector3(0.5f, 0.7f, 0.5f), Palette.CraneDark, null, BoxUV.None);
        ch.Mesh.PopMatrix();
        // The pier collides as this one box, so it adds no collider triangles, and the posts are
        // not part of it.
        SolidBoxes.Add(("Pier", p.Center, p.Size, p.Yaw));
    }

    void BuildCrane(CraneLayout c)
    {
        var ch = Chunks.At(c.Position);
        // With the ground rather than the buildings: a landmark from afar that has no simpler stand-in.
        var mb = ch.Mesh; mb.SubMesh = Plain;
        float H = c.Height;
        mb.PushMatrix(c.Position, Rot.Euler(0, c.Yaw, 0));
        foreach (var (x, z) in new[] { (-3f, -3f), (3f, -3f), (3f, 3f), (-3f, 3f) })
            mb.AddBox(new Vector3(x, H * 0.5f, z), new Vector3(0.8f, H, 0.8f), Palette.CraneYellow, null, BoxUV.None);
        // Braces start at 8 and repeat every 9, stopping short of the top: a height of 40 gives 8,
        // 17, 26 and 35.
        for (float y = 8; y < H - 2; y += 9)
        {
            mb.AddBox(new Vector3(0, y, -3), new Vector3(6.8f, 0.5f, 0.5f), Palette.CraneYellow, null, BoxUV.None);
            mb.AddBox(new Vector3(0, y, 3), new Vector3(6.8f, 0.5f, 0.5f), Palette.CraneYellow, null, BoxUV.None);
        }
        mb.AddBox(new Vector3(0, H + 1.5f, 0), new Vector3(7.5f, 3f, 7.5f), Palette.CraneYellow, null, BoxUV.None);
        mb.AddBox(new Vector3(0, H + 2.2f, -4.5f), new Vector3(3f, 2.4f, 2.5f), new Color32(230, 232, 236), null, BoxUV.None);
        // The boom runs from 8 behind the tower's centre to 32 in front.
        mb.AddBox(new Vector3(0, H + 3.6f, 12f), new Vector3(2.2f, 1.6f, 40f), Palette.CraneYellow, null, BoxUV.None);
        mb.AddBox(new Vector3(0, H + 3f, -12f), new Vector3(3.2f, 3f, 5f), Palette.CraneDark, null, BoxUV.None);
        // The cable hangs from H + 3 to H - 15, where the block below begins. Move both together,
        // and keep z within the boom's reach.
        mb.AddBox(new Vector3(0, H - 6f, 28f), new Vector3(0.15f, 18f, 0.15f), Palette.CraneDark, null, BoxUV.None);
        mb.AddBox(new Vector3(0, H - 15.4f, 28f), new Vector3(2.4f, 0.8f, 1.2f), Palette.CraneDark, null, BoxUV.None);
        mb.PopMatrix();
        // One box from the crane's foot to H + 3 stands for the four legs and the deck on top. The
        // boom, cable and block do not collide.
        SolidBoxes.Add(("Crane", c.Position + new Vector3(0, H * 0.5f + 1.5f, 0), new Vector3(7f, H + 3f, 7f), c.Yaw));
    }

    void BuildRamp(RampLayout r)
    {
        var ch = Chunks.At(r.Position);
        var mb = ch.Mesh; mb.SubMesh = Plain;
        var rot = Rot.Euler(0, r.Yaw, 0);
        var s = r.Size;
        mb.AddWedge(r.Position + new Vector3(0, s.Y * 0.5f, 0), s, Palette.RampOrange, rot);
        // white chevrons on the slope
        mb.PushMatrix(r.Position, rot);
        // The ramp is low at -Z and high at +Z, so the surface height is the distance from the low
        // edge times this slope.
        float slope = s.Y / s.Z;
        for (int k = 1; k < 4; k++)
        {
            // Three straight bars, 1 long, centred on the quarter points. On a ramp 8 long and 2
            // high the first runs from z -2.5 to -1.5, at heights 0.405 to 0.655 with the lift of
            // 0.03.
            float z0 = -s.Z * 0.5f + s.Z * k / 4f - 0.5f, z1 = z0 + 1f;
            float y0 = (z0 + s.Z * 0.5f) * slope + 0.03f, y1 = (z1 + s.Z * 0.5f) * slope + 0.03f;
            float hw = s.X * 0.5f - 0.4f;
            mb.AddQuad(new(-hw, y0, z0), new(hw, y0, z0), new(hw, y1, z1), new(-hw, y1, z1), Palette.RampStripe, new Vector3(0, s.Z, -s.Y));
        }
        mb.PopMatrix();
        // collider: slope, back and sides
        var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(r.Position);
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), m);
        float hx = s.X * 0.5f, hz = s.Z * 0.5f;
        Vector3 f0 = P(-hx, 0, -hz), f1 = P(hx, 0, -hz), b0 = P(-hx, 0, hz), b1 = P(hx, 0, hz), t0 = P(-hx, s.Y, hz), t1 = P(hx, s.Y, hz);
        // At right angles to the slope, whose direction is (0, Y, Z). TransformNormal turns it
        // without adding the ramp's position.
        var slopeN = Vector3.TransformNormal(new Vector3(0, s.Z, -s.Y), m);
        // The collider has the slope, the back and two sides, built from the same size as the
        // drawn wedge. There is no underside.
        ch.Ground.Quad(f0, f1, t1, t0, slopeN);
        ch.Ground.Quad(b0, b1, t1, t0, Vector3.TransformNormal(Vector3.UnitZ, m));
        ch.Ground.Tri(f0, b0, t0, Vector3.TransformNormal(-Vector3.UnitX, m));
        ch.Ground.Tri(f1, b1, t1, Vector3.TransformNormal(Vector3.UnitX, m));
    }

    void BuildLamp(LampPost l)
    {
        var mb = Chunks.At(l.Position).Details;
        float H = l.Height;
        mb.PushMatrix(l.Position, Rot.Euler(0, l.Yaw, 0));
        mb.AddBox(new Vector3(0, H * 0.5f, 0), new Vector3(0.2f, H, 0.2f), Palette.LampPole, null, BoxUV.None);
        // The arm starts at the pole and reaches 1.6 along local +Z, so the lamp's yaw decides
        // which way it hangs. The head sits under the arm's far end.
        mb.AddBox(new Vector3(0, H - 0.1f, 0.8f), new Vector3(0.12f, 0.12f, 1.6f), Palette.LampPole, null, BoxUV.None);
        mb.AddBox(new Vector3(0, H - 0.22f, 1.5f), new Vector3(0.4f, 0.16f, 0.8f), Palette.LampHead, null, BoxUV.None);
        mb.PopMatrix();
    }
}
