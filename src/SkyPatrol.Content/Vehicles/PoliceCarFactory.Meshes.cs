/*
 * Builds the low-poly meshes of a car from a Style: the body with its cabin and trim, the wheel
 * and the wing. BuildBodyMesh is the main path: LowerProfile draws the side view, ClipZ and ClipY
 * cut it into sections and livery strips, and SideExtrude and SidePanel turn those outlines into
 * faces in one shared MeshBuilder. Side-view points are Vector2 values with z in X and height in
 * Y; x is added when faces are emitted. OnGrid and SidePanel cut along the same multiples of
 * SliceWidth and RowHeight, so they must change together.
 */
using System.Numerics;

namespace SkyPatrol.Content.Vehicles;

public static partial class PoliceCarFactory
{
    // ---------------- body ----------------

    // The body's panels are cut into a grid (slices along the car, rows up its sides, strips across it), so a dent
    // finds vertices in the middle of a bonnet or a door and not only at the panel's far corners.
    const float SliceWidth = 0.45f;
    /// <summary>
    /// Rows are counted from y = 0 and not from the sill: a side from 0.36 to 0.95 m is cut at 0.6
    /// and 0.9.
    /// </summary>
    const float RowHeight = 0.3f;
    /// <summary>
    /// An upper limit: SideExtrude rounds the number of strips up and divides the width evenly, so
    /// 1.9 m gives 5 strips of 0.38 m.
    /// </summary>
    const float StripWidth = 0.4f;

    /// <summary>Builds geometry whose outline is given in the car's side view (z forward, y up), extruded across x.</summary>
    static void SideExtrude(MeshBuilder b, IReadOnlyList<Vector2> zy, float halfWidth, Color32 color)
    {
        // The strips and both side panels use this gridded outline, so their vertices coincide
        // along the rim. With different vertices, a dent could open gaps along that seam.
        var outline = OnGrid(zy);
        // The shoelace sum, twice the signed area. Only its sign is used: positive means
        // counter-clockwise, so callers may pass an outline in either direction and still get
        // outward normals.
        float area = 0;
        for (int i = 0; i < outline.Count; i++) { var p = outline[i]; var q = outline[(i + 1) % outline.Count]; area += p.X * q.Y - q.X * p.Y; }
        float sign = area >= 0 ? 1f : -1f;
        int strips = Math.Max(1, (int)MathF.Ceiling(halfWidth * 2f / StripWidth));
        for (int i = 0; i < outline.Count; i++)
        {
            Vector2 p = outline[i], q = outline[(i + 1) % outline.Count];
            Vector2 e = q - p;
            // Edges shorter than 0.00001 m have no usable direction. ClipHalf can leave one,
            // because it does not compare its last point with its first.
            if (e.LengthSquared() < 1e-10f) continue;
            // Outward of a counter-clockwise outline (z right, y up) is (e.y, -e.x).
            var outward = new Vector3(0, -e.X, e.Y) * sign;
            for (int k = 0; k < strips; k++)
            {
                // Neighbouring strips compute their common x with the same formula, so no crack
                // appears between them. With halfWidth 0.95 and 5 strips, strip 0 runs from -0.95
                // to -0.57.
                float x0 = -halfWidth + halfWidth * 2f * k / strips, x1 = -halfWidth + halfWidth * 2f * (k + 1) / strips;
                b.AddQuad(new Vector3(x0, p.Y, p.X), new Vector3(x0, q.Y, q.X), new Vector3(x1, q.Y, q.X), new Vector3(x1, p.Y, p.X), color, outward);
            }
        }
        SidePanel(b, outline, -halfWidth, color);
        SidePanel(b, outline, halfWidth, color);
    }

    /// <summary>The outline with a point wherever an edge crosses a grid line, placed exactly on that line.</summary>
    static List<Vector2> OnGrid(IReadOnlyList<Vector2> zy)
    {
        var r = new List<Vector2>(zy.Count * 3);
        var cuts = new List<(float t, Vector2 p)>();
        for (int i = 0; i < zy.Count; i++)
        {
            Vector2 a = zy[i], c = zy[(i + 1) % zy.Count];
            r.Add(a);
            cuts.Clear();
            // The crossed coordinate is taken from the grid line itself and only the other one is
            // interpolated, so rounding cannot push the point off the line. An edge from z = 0 to
            // z = 1 gains points at z = 0.45 and 0.9.
            Crossings(a.X, c.X, SliceWidth, (t, z) => cuts.Add((t, new Vector2(z, a.Y + (c.Y - a.Y) * t))));
            Crossings(a.Y, c.Y, RowHeight, (t, y) => cuts.Add((t, new Vector2(a.X + (c.X - a.X) * t, y))));
            // Crossings reports lines by rising coordinate, which is backwards on an edge that
            // runs down or to the rear, and the z and y cuts interleave. Sorting by t restores the
            // order from a to c; otherwise the outline would fold back on itself.
            cuts.Sort((u, v) => u.t.CompareTo(v.t));
            // An edge through a grid corner reports the same point twice, so points within 0.0001
            // m of the previous one or of c are dropped. The next turn of the loop adds c itself.
            foreach (var (_, p) in cuts)
                if (Vector2.DistanceSquared(p, r[^1]) > 1e-8f && Vector2.DistanceSquared(p, c) > 1e-8f) r.Add(p);
        }
        return r;
    }

    /// <summary>Calls back with (t, line) for every grid line (multiples of <paramref name="step"/>) strictly between a and c.</summary>
    static void Crossings(float a, float c, float step, Action<float, float> at)
    {
        // An edge parallel to the grid lines crosses none of them, and c - a is the divisor below.
        if (MathF.Abs(c - a) < 1e-6f) return;
        float lo = MathF.Min(a, c), hi = MathF.Max(a, c);
        // Starts at the first multiple above lo. For lo = -1 and step 0.45, Floor(-2.22) is -3, so
        // k begins at -2 and the first line is -0.9.
        for (float k = MathF.Floor(lo / step) + 1; k * step < hi; k++)
        {
            float line = k * step;
            // An end point already stands here, and a second one beside it would only make a
            // sliver.
            if (line - lo < 1e-4f || hi - line < 1e-4f) continue;
            at((line - a) / (c - a), line);
        }
    }

    /// <summary>A flat polygon (side view) on the car's side at x, facing outwards, laid in the grid's cells.</summary>
    static void SidePanel(MeshBuilder b, List<Vector2> zy, float x, Color32 color)
    {
        // The sign of x picks the side, so x must not be 0, which would give a zero direction.
        // Both sides emit the same corner order and differ only in x and facing.
        Vector3 facing = new(MathF.Sign(x), 0, 0);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in zy) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        // Lines at whole multiples of the cell size, computed as the outline's crossings were, so they meet exactly.
        for (float kz = MathF.Floor(min.X / SliceWidth); kz * SliceWidth < max.X; kz++)
        {
            // Cuts out a whole column first and then splits it into rows. An outline from z =
            // -2.35 to 2.35 gives kz from -6 to 5: twelve columns, the outer two partly filled.
            var slice = ClipZ(zy, kz * SliceWidth, (kz + 1) * SliceWidth);
            if (slice.Count < 3) continue;
            for (float ky = MathF.Floor(min.Y / RowHeight); ky * RowHeight < max.Y; ky++)
            {
                var cell = ClipY(slice, ky * RowHeight, (ky + 1) * RowHeight);
                // Fewer than three points means the outline leaves this cell empty, for instance
                // within a wheel arch.
                if (cell.Count < 3) continue;
                // A cell crossed by the hood line or an arch is no rectangle, so it is
                // triangulated. The result holds indices into cell, three to a triangle.
                var tris = MeshBuilder.Triangulate(cell);
                for (int i = 0; i + 2 < tris.Count; i += 3)
                {
                    Vector2 a = cell[tris[i]], c = cell[tris[i + 1]], d = cell[tris[i + 2]];
                    b.AddTriangle(new Vector3(x, a.Y, a.X), new Vector3(x, c.Y, c.X), new Vector3(x, d.Y, d.X), color, facing);
                }
            }
        }
    }

    /// <summary>
    /// Traces the closed side view below the cabin, counter-clockwise with z to the right: up the
    /// nose, back over hood, belt and trunk, down the tail, then forward along the bottom.
    /// BuildBodyMesh repeats the hood and trunk edges for its stripes, so changes to those points
    /// must be made there too.
    /// </summary>
    static List<Vector2> LowerProfile(Style s)
    {
        float hl = s.Length * 0.5f;
        var p = new List<Vector2>
        {
            new(hl - 0.04f, s.Sill + 0.04f),
            new(hl, s.BumperFrontTop),
            new(hl - 0.12f, s.HoodFront),
            new(s.WsBase, s.Belt),
            new(s.RwBase, s.Belt),
            new(-hl + 0.1f, s.TrunkTop),
            new(-hl, s.BumperRearTop),
            new(-hl + 0.03f, s.Sill + 0.04f),
        };
        // Bottom edge with wheel arches, from the back to the front.
        Arch(p, s.RearAxle, s);
        // The front arch comes second because the path is heading forward here; in the other order
        // the bottom edge would run back over itself.
        Arch(p, s.FrontAxle, s);
        return p;
    }

    /// <summary>
    /// Appends one arch from rear to front as ten points: one on the sill, eight on a half circle
    /// and one more on the sill. The opening is 8 cm larger than the wheel and centred one wheel
    /// radius above y = 0, where the tyre touches the ground.
    /// </summary>
    static void Arch(List<Vector2> p, float zc, Style s)
    {
        float ra = s.WheelRadius + 0.08f;
        float cy = s.WheelRadius;
        p.Add(new Vector2(zc - ra - 0.02f, s.Sill));
        const int n = 7;
        for (int i = 0; i <= n; i++)
        {
            // t falls from pi to 0, which walks the half circle from its rear end over the top.
            // With WheelRadius 0.36, ra is 0.44 and the two highest points, i = 3 and 4, reach
            // about 0.79 m.
            float t = MathF.PI * (1f - i / (float)n);
            // The limit matters where the sill is above the axle, as on the Ranger SUV (0.52
            // against 0.42): the ends of the arch would otherwise hang below the body.
            float y = MathF.Max(s.Sill, cy + ra * MathF.Sin(t));
            p.Add(new Vector2(zc + ra * MathF.Cos(t), y));
        }
        p.Add(new Vector2(zc + ra + 0.02f, s.Sill));
    }

    /// <summary>Clips a side-view polygon to z within [z0, z1] (cuts between the arches stay simple).</summary>
    static List<Vector2> ClipZ(List<Vector2> poly, float z0, float z1)
    {
        var a = ClipHalf(poly, v => v.X - z0, true);
        return ClipHalf(a, v => z1 - v.X, true);
    }

    /// <summary>
    /// Does for height what ClipZ does for length. A range that misses the polygon gives an empty
    /// list, so callers check for at least three points before they use the result.
    /// </summary>
    static List<Vector2> ClipY(List<Vector2> poly, float y0, float y1)
    {
        var a = ClipHalf(poly, v => v.Y - y0, true);
        return ClipHalf(a, v => y1 - v.Y, true);
    }

    /// <summary>
    /// Cuts a polygon along one line by walking its edges: points with side &gt;= 0 stay, and an
    /// edge that changes sign adds the point where side is 0. Points on the line count as inside,
    /// so neighbouring cells share their border. The crossing is exact only if side is linear in
    /// the point.
    /// </summary>
    static List<Vector2> ClipHalf(List<Vector2> poly, Func<Vector2, float> side, bool keepPositive)
    {
        var r = new List<Vector2>();
        for (int i = 0; i < poly.Count; i++)
        {
            Vector2 a = poly[i], b = poly[(i + 1) % poly.Count];
            float da = side(a), db = side(b);
            if (da >= 0) r.Add(a);
            if ((da >= 0) != (db >= 0))
            {
                // The signs differ here, so da - db cannot be 0. With da = 0.3 and db = -0.1, t is
                // 0.75, three quarters of the way to b.
                float t = da / (da - db);
                r.Add(a + (b - a) * t);
            }
        }
        // Drop repeated points.
        for (int i = r.Count - 1; i > 0; i--) if (Vector2.DistanceSquared(r[i], r[i - 1]) < 1e-8f) r.RemoveAt(i);
        return r;
    }

    /// <summary>Largest cell of the body's boxes (bumpers, roof, trim), metres.</summary>
    const float BoxCell = 0.4f;

    /// <summary>
    /// Sends the body's boxes through GridBox, so wide parts such as the bumpers also have inner
    /// vertices for a dent to move.
    /// </summary>
    static void Box(MeshBuilder b, Vector3 center, Vector3 size, Color32 color, Quaternion? rotation = null) =>
        GridBox.Add(b, center, size, color, BoxCell, rotation);

    /// <summary>
    /// Adds the parts from the shell outwards to one builder. They overlap or stand a few
    /// millimetres proud of each other instead of being cut to fit, so the small x offsets are
    /// layer depths, and changing one can hide a part behind its neighbour. The index only goes
    /// into the mesh name.
    /// </summary>
    static Mesh BuildBodyMesh(Style s, int index)
    {
        var b = new MeshBuilder();
        float hw = s.Width * 0.5f;
        float hl = s.Length * 0.5f;
        var lower = LowerProfile(s);

        // Lower body in sections so the livery has crisp edges: nose, doors, tail.
        float doorFront = s.FrontAxle - s.WheelRadius - 0.12f;
        // The cuts lie 0.12 m from the tyres and the arches end at 0.10 m, so each arch stays
        // whole in the nose or the tail. The default measurements put the doors between -0.92 and
        // 0.94.
        float doorRear = s.RearAxle + s.WheelRadius + 0.12f;
        Color32 nose, doors, tail;
        switch (s.Livery)
        {
            case Livery.Panda: nose = s.Accent; doors = s.Paint; tail = s.Accent; break;
            case Livery.Stripes: nose = s.Paint; doors = s.Accent; tail = s.Paint; break;
            default: nose = s.Paint; doors = s.Paint; tail = s.Paint; break;
        }
        // The extra metre puts the outer limit beyond the bumper, so only the door line cuts. Each
        // section is closed on its own, and the walls at the cuts lie hidden inside the body.
        SideExtrude(b, ClipZ(lower, doorFront, hl + 1f), hw, nose);
        SideExtrude(b, ClipZ(lower, doorRear, doorFront), hw, doors);
        SideExtrude(b, ClipZ(lower, -hl - 1f, doorRear), hw, tail);

        // Livery panels on the sides.
        var top = MathF.Min(s.Belt, s.HoodFront);
        switch (s.Livery)
        {
            case Livery.Band:
            case Livery.VanBand:
            {
                // Fractions of the height from sill to belt keep the band in proportion on each
                // car: on the Ranger SUV it runs from about 0.88 to 1.05 m.
                float y0 = s.Sill + (s.Belt - s.Sill) * 0.55f, y1 = s.Sill + (s.Belt - s.Sill) * 0.8f;
                var band = ClipZ(ClipY(lower, y0, y1), -hl + 0.15f, hl - 0.2f);
                // The strip is cut from the body's own outline, so it follows its shape. The 8 mm
                // offset keeps it clear of the paint, where faces in the same plane would flicker.
                if (band.Count >= 3) { SidePanel(b, band, -hw - 0.008f, s.Accent); SidePanel(b, band, hw + 0.008f, s.Accent); }
                var skirt = ClipZ(ClipY(lower, s.Sill, s.Sill + 0.12f), doorRear, doorFront);
                if (skirt.Count >= 3) { SidePanel(b, skirt, -hw - 0.008f, s.Accent); SidePanel(b, skirt, hw + 0.008f, s.Accent); }
                break;
            }
            case Livery.TwoTone:
            case Livery.Wedge:
            {
                // A dark-blue sweep along the lower sides, rising towards the back.
                float y0 = s.Sill, y1 = s.Sill + (top - s.Sill) * 0.6f;
                // ClipY cuts at one height, so the upper edge is level: on the Viper at 0.3 + 0.34
                // * 0.6 = 0.504 m. The wheel arches stay open because lower already contains them.
                var sweep = ClipY(lower, y0, y1);
                if (sweep.Count >= 3) { SidePanel(b, sweep, -hw - 0.008f, s.Accent); SidePanel(b, sweep, hw + 0.008f, s.Accent); }
                break;
            }
            case Livery.Nova:
            {
                float y = s.Sill + (s.Belt - s.Sill) * 0.55f;
                var line = ClipZ(ClipY(lower, y, y + 0.05f), -hl + 0.1f, hl - 0.1f);
                if (line.Count >= 3) { SidePanel(b, line, -hw - 0.008f, Cyan); SidePanel(b, line, hw + 0.008f, Cyan); }
                // Starts 4 cm above the cyan line, which ends at y + 0.05, and covers only the
                // doors.
                var gold = ClipZ(ClipY(lower, y + 0.09f, y + 0.12f), doorRear, doorFront);
                if (gold.Count >= 3) { SidePanel(b, gold, -hw - 0.008f, Gold); SidePanel(b, gold, hw + 0.008f, Gold); }
                break;
            }
        }
        // A shield badge on the front doors.
        if (s.Livery != Livery.Nova && !s.Suspect)
        {
            // Moving ahead of the middle by 0.18 of the door length reaches the front door: with
            // doors from -0.92 to 0.94, bz is about 0.34.
            float bz = (doorFront + doorRear) * 0.5f + (doorFront - doorRear) * 0.18f;
            float by = s.Sill + (s.Belt - s.Sill) * 0.62f;
            // Lowered to clear the band: on the Ranger SUV the badge ends at about 0.84 m and the
            // band begins at 0.88.
            if (s.Livery == Livery.Band || s.Livery == Livery.VanBand) by = s.Sill + (s.Belt - s.Sill) * 0.33f;
            var shield = new List<Vector2>
            {
                new(bz - 0.11f, by + 0.1f), new(bz + 0.11f, by + 0.1f), new(bz + 0.1f, by - 0.02f), new(bz, by - 0.12f), new(bz - 0.1f, by - 0.02f),
            };
            // Lies 4 mm outside the livery panels, so it shows on top where the two overlap.
            SidePanel(b, shield, -hw - 0.012f, Gold);
            SidePanel(b, shield, hw + 0.012f, Gold);
        }

        // Hood stripes on the muscle car, a blue roof on some.
        if (s.Livery == Livery.Stripes)
        {
            // These are the ends of LowerProfile's hood edge, raised by 12 mm so that the stripes
            // lie just above the sheet metal.
            Vector3 a = new(0, s.HoodFront + 0.012f, hl - 0.12f), c = new(0, s.Belt + 0.012f, s.WsBase);
            // Two mirrored stripes from 0.12 to 0.32 m off the centre leave 0.24 m of paint
            // between them; ta and tc continue them over the trunk.
            for (int k = -1; k <= 1; k += 2)
            {
                float x0 = k * 0.12f, x1 = k * 0.32f;
                b.AddQuad(new Vector3(x0, a.Y, a.Z), new Vector3(x1, a.Y, a.Z), new Vector3(x1, c.Y, c.Z), new Vector3(x0, c.Y, c.Z), s.Accent, Vector3.UnitY);
                Vector3 ta = new(0, s.TrunkTop + 0.012f, -hl + 0.1f), tc = new(0, s.Belt + 0.012f, s.RwBase);
                b.AddQuad(new Vector3(x0, ta.Y, ta.Z), new Vector3(x1, ta.Y, ta.Z), new Vector3(x1, tc.Y, tc.Z), new Vector3(x0, tc.Y, tc.Z), s.Accent, Vector3.UnitY);
            }
        }

        // Cabin: body-coloured frame with dark glass set into it.
        float cw = hw * s.CabinWidth;
        Color32 roofColor = s.Livery switch
        {
            Livery.Panda or Livery.Stripes or Livery.Nova => s.Paint,
            Livery.VanBand => s.Paint,
            _ => s.Accent,
        };
        // Replaces the Paint that the switch gave Stripes, so the navy Interceptor gets a white
        // roof.
        if (s.Livery == Livery.Stripes) roofColor = s.Accent;
        var cabin = new List<Vector2>
        {
            new(s.WsBase, s.Belt - 0.01f), new(s.RoofFront, s.Roof), new(s.RoofRear, s.Roof), new(s.RwBase, s.Belt - 0.01f),
        };
        // The whole cabin is one solid in the glass colour, and the windows are what the roof and
        // pillars leave uncovered. Its base starts 1 cm below the belt so that no gap shows.
        SideExtrude(b, cabin, cw, Glass);
        // Roof panel.
        float rt = 0.05f;
        // The panel reaches from 1 cm below Roof to 4 cm above it. BuildLightBar sets the bar at
        // Roof + 0.04, so a new thickness here needs a new height there.
        Box(b, new Vector3(0, s.Roof + rt * 0.5f - 0.01f, (s.RoofFront + s.RoofRear) * 0.5f),
            new Vector3(cw * 2f + 0.02f, rt, s.RoofFront - s.RoofRear + 0.06f), roofColor);
        // Pillars: A and C along the glass edges, B in the middle of the side.
        Pillar(b, new Vector3(cw + 0.005f, s.Belt, s.WsBase), new Vector3(cw + 0.005f, s.Roof, s.RoofFront), roofColor);
        Pillar(b, new Vector3(-cw - 0.005f, s.Belt, s.WsBase), new Vector3(-cw - 0.005f, s.Roof, s.RoofFront), roofColor);
        Pillar(b, new Vector3(cw + 0.005f, s.Belt, s.RwBase), new Vector3(cw + 0.005f, s.Roof, s.RoofRear), roofColor);
        Pillar(b, new Vector3(-cw - 0.005f, s.Belt, s.RwBase), new Vector3(-cw - 0.005f, s.Roof, s.RoofRear), roofColor);
        // On vans the pillar stands 1.2 m ahead of the roof's middle, at 0.565 instead of -0.635
        // on the Response Van, which leaves the length behind it for the load box.
        float bz2 = (s.RoofFront + s.RoofRear) * 0.5f + (s.Livery == Livery.VanBand ? 1.2f : 0f);
        Box(b, new Vector3(cw + 0.01f, (s.Belt + s.Roof) * 0.5f, bz2), new Vector3(0.03f, s.Roof - s.Belt, 0.12f), roofColor);
        Box(b, new Vector3(-cw - 0.01f, (s.Belt + s.Roof) * 0.5f, bz2), new Vector3(0.03f, s.Roof - s.Belt, 0.12f), roofColor);
        if (s.Livery == Livery.VanBand)
        {
            // The van's load box: white panels over the rear glass, with a blue band.
            float z0 = s.RoofRear + 0.05f, z1 = bz2 - 0.1f;
            // The outer face is at cw + 0.012 and that of the band below at cw + 0.02, so the band
            // stays visible. The colours come from the style: on the suspects' van the panels are
            // orange.
            Box(b, new Vector3(cw + 0.006f, (s.Belt + s.Roof) * 0.5f, (z0 + z1) * 0.5f), new Vector3(0.012f, s.Roof - s.Belt - 0.02f, z1 - z0), s.Paint);
            Box(b, new Vector3(-cw - 0.006f, (s.Belt + s.Roof) * 0.5f, (z0 + z1) * 0.5f), new Vector3(0.012f, s.Roof - s.Belt - 0.02f, z1 - z0), s.Paint);
            float by0 = s.Belt + 0.25f;
            Box(b, new Vector3(cw + 0.014f, by0, (z0 + z1) * 0.5f), new Vector3(0.012f, 0.22f, z1 - z0), s.Accent);
            Box(b, new Vector3(-cw - 0.014f, by0, (z0 + z1) * 0.5f), new Vector3(0.012f, 0.22f, z1 - z0), s.Accent);
            Box(b, new Vector3(0, (s.Belt + s.Roof) * 0.5f, s.RwBase - 0.005f), new Vector3(cw * 2f - 0.1f, s.Roof - s.Belt - 0.2f, 0.012f), s.Paint);
        }

        // Bumpers, grille, sills, mirrors.
        Box(b, new Vector3(0, s.Sill + 0.1f, hl + 0.02f), new Vector3(s.Width * 0.96f, 0.2f, 0.16f), Trim);
        Box(b, new Vector3(0, s.Sill + 0.1f, -hl - 0.02f), new Vector3(s.Width * 0.96f, 0.2f, 0.16f), Trim);
        Box(b, new Vector3(0, (s.BumperFrontTop + s.HoodFront) * 0.5f - 0.02f, hl - 0.02f), new Vector3(s.Width * 0.42f, 0.13f, 0.06f), Trim);
        Box(b, new Vector3(hw + 0.005f, s.Sill + 0.03f, (doorFront + doorRear) * 0.5f), new Vector3(0.03f, 0.07f, doorFront - doorRear), Trim);
        Box(b, new Vector3(-hw - 0.005f, s.Sill + 0.03f, (doorFront + doorRear) * 0.5f), new Vector3(0.03f, 0.07f, doorFront - doorRear), Trim);
        Box(b, new Vector3(hw + 0.08f, s.Belt + 0.08f, s.WsBase - 0.12f), new Vector3(0.14f, 0.1f, 0.16f), roofColor);
        Box(b, new Vector3(-hw - 0.08f, s.Belt + 0.08f, s.WsBase - 0.12f), new Vector3(0.14f, 0.1f, 0.16f), roofColor);
        // Door seams (thin dark lines).
        float seam = (doorFront + doorRear) * 0.5f - 0.05f;
        foreach (float z in new[] { doorFront - 0.02f, seam, doorRear + 0.02f })
        {
            float yTop = s.Belt - 0.02f;
            // Raising the centre by 0.04 and shortening the box by 0.08 keeps the top at yTop and
            // lifts the foot 8 cm above the sill.
            Box(b, new Vector3(hw + 0.004f, (s.Sill + yTop) * 0.5f + 0.04f, z), new Vector3(0.01f, yTop - s.Sill - 0.08f, 0.018f), Trim);
            Box(b, new Vector3(-hw - 0.004f, (s.Sill + yTop) * 0.5f + 0.04f, z), new Vector3(0.01f, yTop - s.Sill - 0.08f, 0.018f), Trim);
        }

        if (s.BullBar)
        {
            // The bars begin at hl + 0.10, where the front bumper ends, so a deeper bumper would
            // swallow them.
            Box(b, new Vector3(0, s.Sill + 0.25f, hl + 0.14f), new Vector3(s.Width * 0.7f, 0.08f, 0.08f), Trim);
            Box(b, new Vector3(0, s.Sill + 0.45f, hl + 0.14f), new Vector3(s.Width * 0.7f, 0.08f, 0.08f), Trim);
            Box(b, new Vector3(0.4f, s.Sill + 0.3f, hl + 0.14f), new Vector3(0.07f, 0.5f, 0.07f), Trim);
            Box(b, new Vector3(-0.4f, s.Sill + 0.3f, hl + 0.14f), new Vector3(0.07f, 0.5f, 0.07f), Trim);
        }
        if (s.Spoiler)
        {
            // The blade's underside is at TrunkTop + 0.12 and the posts reach 0.13, so they join
            // without a gap.
            Box(b, new Vector3(0, s.TrunkTop + 0.14f, -hl + 0.22f), new Vector3(s.Width * 0.86f, 0.04f, 0.26f), s.Livery == Livery.Stripes ? s.Accent : s.Paint);
            Box(b, new Vector3(0.6f, s.TrunkTop + 0.07f, -hl + 0.22f), new Vector3(0.05f, 0.12f, 0.12f), Trim);
            Box(b, new Vector3(-0.6f, s.TrunkTop + 0.07f, -hl + 0.22f), new Vector3(0.05f, 0.12f, 0.12f), Trim);
        }
        if (s.BigWing)
        {
            Color32 wc = s.Livery == Livery.Nova ? s.Paint : s.Accent;
            Box(b, new Vector3(0, s.TrunkTop + 0.32f, -hl + 0.28f), new Vector3(s.Width * 0.95f, 0.05f, 0.36f), wc, Rot.Euler(-8f, 0, 0));
            Box(b, new Vector3(0.55f, s.TrunkTop + 0.16f, -hl + 0.3f), new Vector3(0.05f, 0.3f, 0.2f), Trim);
            Box(b, new Vector3(-0.55f, s.TrunkTop + 0.16f, -hl + 0.3f), new Vector3(0.05f, 0.3f, 0.2f), Trim);
            // The end plates stand at hw * 0.95, the very ends of the blade, whose full width is
            // Width * 0.95.
            Box(b, new Vector3(hw * 0.95f, s.TrunkTop + 0.36f, -hl + 0.28f), new Vector3(0.03f, 0.16f, 0.42f), wc);
            Box(b, new Vector3(-hw * 0.95f, s.TrunkTop + 0.36f, -hl + 0.28f), new Vector3(0.03f, 0.16f, 0.42f), wc);
        }
        if (s.NovaTrim)
        {
            // Gold nose blade and a cyan line round the hood edge.
            Box(b, new Vector3(0, s.Sill + 0.06f, hl + 0.06f), new Vector3(s.Width * 0.9f, 0.04f, 0.16f), Gold);
            Box(b, new Vector3(0, s.HoodFront + 0.005f, hl - 0.16f), new Vector3(s.Width * 0.8f, 0.02f, 0.05f), Cyan);
        }
        var mesh = b.ToMesh("Police Body " + index);
        // BuildCar registers the renderer of this mesh as deformable, so its vertices are not
        // fixed.
        mesh.IsStatic = false;
        return mesh;
    }

    /// <summary>
    /// Builds an upright box and turns its y axis onto the line between the points. The extra 3 cm
    /// bury its ends in the belt and the roof. The points must differ, as a length of 0 leaves d /
    /// len undefined.
    /// </summary>
    static void Pillar(MeshBuilder b, Vector3 from, Vector3 to, Color32 color)
    {
        Vector3 mid = (from + to) * 0.5f;
        Vector3 d = to - from;
        float len = d.Length();
        var rot = Rot.FromToRotation(Vector3.UnitY, d / len);
        Box(b, mid, new Vector3(0.03f, len + 0.03f, 0.1f), color, rot);
    }

    /// <summary>
    /// All four wheels share this mesh. The cylinders are turned by 90 degrees to lie across the
    /// car, and rim and hub are shifted towards -x, the outer side.
    /// </summary>
    static Mesh WheelMesh(float r)
    {
        var b = new MeshBuilder();
        var axis = Rot.Euler(0, 0, 90f);
        float w = 0.27f;
        b.AddCylinder(Vector3.Zero, r, w, 16, Tyre, axis, smooth: true);
        b.AddCylinder(new Vector3(-0.01f, 0, 0), r * 0.64f, w + 0.012f, 14, Chrome, axis, smooth: false);
        b.AddCylinder(new Vector3(-0.02f, 0, 0), r * 0.2f, w + 0.03f, 8, Trim, axis, smooth: false);
        // Spokes on the outer (-x) face so the spin shows.
        for (int i = 0; i < 5; i++)
        {
            float a = i * 72f;
            var q = Rot.Euler(a, 0, 0);
            // The offset and the box turn by the same q, so each spoke points away from the hub.
            // It reaches from 0.17 r to 0.59 r, starting inside the hub (0.2 r) and ending inside
            // the rim (0.64 r).
            Vector3 c = Vector3.Transform(new Vector3(-w * 0.5f - 0.012f, r * 0.38f, 0), q);
            b.AddBox(c, new Vector3(0.02f, r * 0.42f, 0.06f), Trim, q);
        }
        return b.ToMesh("Police Wheel");
    }

    /// <summary>
    /// The root lies at z = 0, which lets BuildWings fold the wing by scaling z to 0. The sign
    /// mirrors the span for the right wing, as both wings get the same rotation.
    /// </summary>
    static Mesh WingMesh(Style s, bool left)
    {
        // Wing space: x along the car's forward, z outwards (left wing) or inwards (right wing), y up.
        float span = s.WingSpan, chord = s.WingChord;
        float sign = left ? 1f : -1f;
        var b = new MeshBuilder();
        var main = new List<Vector2>
        {
            new(chord * 0.5f, 0f), new(-chord * 0.5f, 0f), new(-chord * 0.62f, sign * span * 0.78f), new(-chord * 0.12f, sign * span * 0.78f),
        };
        // Shares two points with the outer edge of the main panel at 78 percent of the span, 1.95
        // m of 2.5, so the panels meet without a gap. Change both lists together.
        var tip = new List<Vector2>
        {
            new(-chord * 0.12f, sign * span * 0.78f), new(-chord * 0.62f, sign * span * 0.78f), new(-chord * 0.66f, sign * span), new(-chord * 0.36f, sign * span),
        };
        // Nova and the suspects have wings in their own paint; the others get white ones whatever
        // their Paint, even the navy Interceptor.
        b.AddExtrudedPolygon(main, -0.035f, 0.035f, s.Livery == Livery.Nova || s.Suspect ? s.Paint : White, bottomCap: true);
        b.AddExtrudedPolygon(tip, -0.03f, 0.03f, s.Livery == Livery.Nova ? Cyan : s.Suspect ? s.Accent : Navy, bottomCap: true);
        // A blue stripe on top of the main panel.
        var stripe = new List<Vector2>
        {
            new(-chord * 0.1f, sign * span * 0.1f), new(-chord * 0.3f, sign * span * 0.1f), new(-chord * 0.5f, sign * span * 0.74f), new(-chord * 0.34f, sign * span * 0.74f),
        };
        var tris = MeshBuilder.Triangulate(stripe);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            Vector2 a = stripe[tris[i]], c = stripe[tris[i + 1]], d = stripe[tris[i + 2]];
            // At 0.037 the stripe floats 2 mm above the main panel, whose top is at 0.035.
            b.AddTriangle(new Vector3(a.X, 0.037f, a.Y), new Vector3(c.X, 0.037f, c.Y), new Vector3(d.X, 0.037f, d.Y), s.Livery == Livery.Nova ? Gold : s.Suspect ? s.Accent : Navy, Vector3.UnitY);
        }
        // Root fairing.
        b.AddBox(new Vector3(-chord * 0.05f, 0, sign * 0.06f), new Vector3(chord * 0.9f, 0.1f, 0.12f), Trim);
        var m = b.ToMesh(left ? "Wing Left" : "Wing Right");
        return m;
    }
}
