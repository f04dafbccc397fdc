/*
 * Adds one building's geometry to a caller's MeshBuilder, either in full through Add or as a
 * cheaper distant version through AddFar. Containers and sheds take their own simple shapes; the
 * other kinds get window-textured walls, a gable or flat roof and, on tall towers, a crown. Both
 * paths take their wall mapping from Facade.Of and draw it with Walls, so a change to either keeps
 * near and far windows aligned, whereas the roof and crown code is written out in both and must be
 * changed together. The builder's SubMesh is shared state that selects the material slot: Walls
 * changes it, and the callers set it back to Plain before adding plain parts.
 */
using System.Numerics;
using static SkyPatrol.Content.Scenery.ChunkSet;
using SkyPatrol.Content.Maps;

namespace SkyPatrol.Content.Scenery;

/// <summary>One building in its own frame (base centre at the origin): window-mapped walls, roof and fittings.</summary>
internal static class BuildingMesh
{
    static readonly Vector3 Up = Vector3.UnitY;

    public static void Add(MeshBuilder mb, BuildingLayout b)
    {
        float w = b.Size.X, h = b.Size.Y, d = b.Size.Z;
        var wall = Palette.Wall(b);
        // These kinds return early because they have no storeys or bays; their walls are plain
        // boxes with details laid on top.
        switch (b.Kind)
        {
            case BuildingKind.Container:
                AddContainer(mb, w, h, d, wall);
                return;
            case BuildingKind.Warehouse:
            case BuildingKind.Shed:
                AddShed(mb, b, w, h, d, wall);
                return;
        }
        var f = Facade.Of(b, wall);
        // From here on the facade's tone replaces the palette one, so the top strip, crown and
        // parapets match the paler walls of towers and offices.
        wall = f.Wall;
        Walls(mb, w, d, 0, f.WindowTop, wall, f.Slot, f.Bay, f.Floor, f.VOffset, f.Seed);
        // Windows stop at a whole number of floors, and the rest is closed with a plain, slightly
        // darker strip. A height of 20 with floors of 3.2 has windows up to 19.2 and a strip of
        // 0.8; a remainder of 0.01 or less is not worth a sliver of wall.
        if (h > f.WindowTop + 0.01f) Walls(mb, w, d, f.WindowTop, h, Palette.Scale(wall, 0.97f), Plain, 0, 0, 0, 0);
        // Walls leaves the builder on the window slot when no strip was needed, and the roof would
        // then be drawn with the glass material.
        mb.SubMesh = Plain;

        if (b.Kind == BuildingKind.House) AddGable(mb, w, h, d, Palette.Roof(b));
        else mb.AddQuad(new(-w / 2, h, -d / 2), new(w / 2, h, -d / 2), new(w / 2, h, d / 2), new(-w / 2, h, d / 2), Palette.Roof(b), Up);
        // The crown is 5 high and centred 2.5 above the roof, so it stands directly on it,
        // covering 55 percent of the width and depth.
        if (b.Kind == BuildingKind.Tower && h > 70)
        {
            // a setback crown on tall towers
            mb.AddBox(new Vector3(0, h + 2.5f, 0), new Vector3(w * 0.55f, 5f, d * 0.55f), Palette.Scale(wall, 0.9f), null, BoxUV.None);
        }
        // Houses skip their roof details, since those are placed on a flat surface at height h and
        // would cut through the gable.
        if (b.Kind != BuildingKind.House) foreach (var r in b.Roof) AddRoofDetail(mb, r, h, wall);
    }

    /// <summary>
    /// The building's stand-in for distance: the walls exactly as <see cref="Add"/> maps them (same facade and window
    /// texture coordinates) and the roof shape, without fittings, parapets, doors or container ribs.
    /// </summary>
    public static void AddFar(MeshBuilder mb, BuildingLayout b)
    {
        float w = b.Size.X, h = b.Size.Y, d = b.Size.Z;
        var wall = Palette.Wall(b);
        // Set before the branch because the single box below goes straight into the builder
        // without passing through Walls.
        mb.SubMesh = Plain;
        if (b.Kind is BuildingKind.Container or BuildingKind.Warehouse or BuildingKind.Shed)
        {
            // One box with the full building's size and wall colour keeps the outline; ribs,
            // doors, window bands and the seams between stacked containers are dropped.
            mb.AddBox(new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), wall, null, BoxUV.None);
            return;
        }
        var f = Facade.Of(b, wall);
        Walls(mb, w, d, 0, f.WindowTop, f.Wall, f.Slot, f.Bay, f.Floor, f.VOffset, f.Seed);
        if (h > f.WindowTop + 0.01f) Walls(mb, w, d, f.WindowTop, h, Palette.Scale(f.Wall, 0.97f), Plain, 0, 0, 0, 0);
        mb.SubMesh = Plain;
        if (b.Kind == BuildingKind.House) AddGable(mb, w, h, d, Palette.Roof(b));
        else mb.AddQuad(new(-w / 2, h, -d / 2), new(w / 2, h, -d / 2), new(w / 2, h, d / 2), new(-w / 2, h, d / 2), Palette.Roof(b), Up);
        // Has to match the crown in Add, or the top of the tower would change shape when one
        // version replaces the other.
        if (b.Kind == BuildingKind.Tower && h > 70)
            mb.AddBox(new Vector3(0, h + 2.5f, 0), new Vector3(w * 0.55f, 5f, d * 0.55f), Palette.Scale(f.Wall, 0.9f), null, BoxUV.None);
    }

    /// <summary>How a building's walls take the window texture: shared by the near mesh and its far stand-in.</summary>
    readonly record struct Facade(Color32 Wall, int Slot, float Floor, float WindowTop, float Bay, float VOffset, uint Seed)
    {
        /// <summary>
        /// Works out the wall mapping from the layout alone, with no outside state, so calling it
        /// separately for the near and far versions gives equal results.
        /// </summary>
        public static Facade Of(BuildingLayout b, Color32 wall)
        {
            float h = b.Size.Y;
            // Stands and lighthouses have no windows; Walls then ignores the bay, floor and offset
            // values worked out below. Kinds not named here get the home texture.
            int slot = b.Kind switch
            {
                BuildingKind.Tower => TowerGlass,
                BuildingKind.Office => OfficeGlass,
                BuildingKind.Stand or BuildingKind.Lighthouse => Plain,
                _ => HomeGlass,
            };
            // A layout without a positive floor height falls back to 3.2, which also keeps the
            // division below away from zero.
            float floor = b.FloorHeight > 0 ? b.FloorHeight : 3.2f;
            // Taking 0.3 off first keeps the top row of windows clear of the roof line. A height
            // of 9.6 with floors of 3.2 gives 2 floors, not 3, and the remaining 3.2 becomes the
            // plain strip. There is at least one floor however low the building is.
            int floors = Math.Max(1, (int)((h - 0.3f) / floor));
            float bay = b.Kind switch { BuildingKind.Tower => 3f, BuildingKind.Office => 3.4f, BuildingKind.House => 2.8f, _ => 3.1f };
            // The window texture is multiplied by the wall colour: glass-heavy fronts take a pale version of it, so
            // the glass stays blue and only the frames and bands carry the building's tone.
            if (b.Kind == BuildingKind.Tower) wall = Palette.Mix(wall, new Color32(240, 244, 250), 0.72f);
            else if (b.Kind == BuildingKind.Office) wall = Palette.Mix(wall, new Color32(240, 242, 246), 0.5f);
            // Hashing spreads neighbouring variant seeds apart, so buildings with consecutive
            // seeds need not start at related places in the texture.
            uint seed = Palette.Hash((uint)b.VariantSeed);
            // Shifts by whole storeys so that window rows still meet the floor lines. If the
            // texture held 8 storeys, a hash of 13 would start at 5/8.
            float vOffset = (seed % FacadeTextures.Storeys) / (float)FacadeTextures.Storeys;
            return new Facade(wall, slot, floor, floors * floor, bay, vOffset, seed);
        }
    }

    static void Walls(MeshBuilder mb, float w, float d, float y0, float y1, Color32 col, int slot, float bay, float floor, float vOffset, uint seed)
    {
        // Left set on return; a caller that adds plain geometry next must switch back itself.
        mb.SubMesh = slot;
        float hw = w * 0.5f, hd = d * 0.5f;
        // corner, run direction, length, outward normal, walking round the building counter-clockwise from above
        var faces = new (Vector3 Origin, Vector3 Along, float Length, Vector3 Normal)[]
        {
            (new(-hw, 0, -hd), Vector3.UnitX, w, -Vector3.UnitZ),
            (new(hw, 0, -hd), Vector3.UnitZ, d, Vector3.UnitX),
            (new(hw, 0, hd), -Vector3.UnitX, w, Vector3.UnitZ),
            (new(-hw, 0, hd), -Vector3.UnitZ, d, -Vector3.UnitX),
        };
        for (int f = 0; f < 4; f++)
        {
            // The corners go bottom start, bottom end, top end, top start, and the texture
            // coordinates further down follow the same order.
            var (o, along, len, n) = faces[f];
            Vector3 a = o + new Vector3(0, y0, 0), b = o + along * len + new Vector3(0, y0, 0);
            Vector3 c = b + new Vector3(0, y1 - y0, 0), dd = a + new Vector3(0, y1 - y0, 0);
            // All four corners share one texel, so the wall shows its flat vertex colour. Leaving
            // the loop body here also matters because plain callers pass 0 for bay and floor,
            // which are divisors below.
            if (slot == Plain)
            {
                mb.AddQuad(a, b, c, dd, col, n, MeshBuilder.PlainTexel, MeshBuilder.PlainTexel, MeshBuilder.PlainTexel, MeshBuilder.PlainTexel);
                continue;
            }
            // Rounding to whole bays avoids cutting a window at a corner, at the price of a slight
            // stretch. A wall of 10 with bays of 3 gets 3 bays, each about 3.33 wide.
            int bays = Math.Max(1, (int)MathF.Round(len / bay));
            // Two different bits of the seed per face pick a start 0 to 3 bays along, so the four
            // sides need not look alike.
            float u0 = ((seed >> (f * 3)) & 3) / (float)FacadeTextures.Bays;
            float u1 = u0 + bays / (float)FacadeTextures.Bays;
            // Each floor advances v by one storey of the texture. Both u and v can run past 1, so
            // the mapping counts on the texture repeating.
            float v0 = vOffset + y0 / (floor * FacadeTextures.Storeys), v1 = vOffset + y1 / (floor * FacadeTextures.Storeys);
            mb.AddQuad(a, b, c, dd, col, n, new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1));
        }
    }

    static void AddGable(MeshBuilder mb, float w, float h, float d, Color32 roof)
    {
        // ridge along the longer side, eaves overhanging a little
        bool alongX = w >= d;
        // Half lengths including overhang: 0.3 beyond the gable ends and 0.5 beyond the eaves. A
        // house 10 by 8 gets len 5.3 and span 4.5.
        float len = (alongX ? w : d) * 0.5f + 0.3f, span = (alongX ? d : w) * 0.5f + 0.5f;
        // Steepness is limited by a maximum rise: a span of 4.5 would give 3.375 and is held at
        // 3.2.
        float rise = MathF.Min(span * 0.75f, 3.2f);
        // Maps along-ridge, height and across-ridge to world axes, so the rest of the method is
        // written once for both orientations.
        Vector3 P(float a, float y, float s) => alongX ? new Vector3(a, y, s) : new Vector3(s, y, a);
        var gable = new Color32(236, 230, 220);
        // The eaves hang 0.15 below the wall top, so the slopes overlap the walls instead of
        // meeting them edge to edge.
        float e = h - 0.15f;
        Vector3 l0 = P(-len, e, -span), l1 = P(len, e, -span), r0 = P(-len, e, span), r1 = P(len, e, span);
        Vector3 t0 = P(-len, h + rise, 0), t1 = P(len, h + rise, 0);
        mb.AddQuad(l0, l1, t1, t0, roof, P(0, 1, -1));
        mb.AddQuad(r0, r1, t1, t0, Palette.Scale(roof, 0.92f), P(0, 1, 1));
        // The overhang is taken off again to put the gable triangles flush with the walls. Scaling
        // the peak by gs / span keeps them under the slopes: with span 4.5 and rise 3.2 the peak
        // is about 2.84 above the wall.
        float gl = len - 0.3f, gs = span - 0.5f;
        mb.AddTriangle(P(-gl, h, -gs), P(-gl, h, gs), P(-gl, h + rise * (gs / span), 0), gable, P(-1, 0, 0));
        mb.AddTriangle(P(gl, h, -gs), P(gl, h, gs), P(gl, h + rise * (gs / span), 0), gable, P(1, 0, 0));
        // Closes the underside between the eaves, which can be seen from below where the roof
        // overhangs.
        mb.AddQuad(l0, l1, r1, r0, Palette.Scale(roof, 0.6f), -Up);
    }

    static void AddContainer(MeshBuilder mb, float w, float h, float d, Color32 col)
    {
        // stacked 2.6 m boxes, each a touch different
        int n = Math.Max(1, (int)MathF.Round(h / 2.6f));
        // The box height is stretched to fill h exactly: a height of 6 rounds to 2 boxes of 3
        // each.
        float step = h / n;
        for (int i = 0; i < n; i++)
        {
            var c = Palette.Scale(col, i % 2 == 0 ? 1f : 0.88f);
            // Each box is 0.08 shorter than its step, which leaves a thin seam between the stacked
            // ones.
            mb.AddBox(new Vector3(0, step * (i + 0.5f), 0), new Vector3(w, step - 0.08f, d), c, null, BoxUV.None);
            // Ribs are flat strips 0.25 wide, repeated every 1.2 on the two z faces and held 0.02
            // off the wall so they do not flicker against it.
            for (float x = -w * 0.5f + 0.6f; x < w * 0.5f - 0.3f; x += 1.2f)
                foreach (float sz in new[] { -1f, 1f })
                    mb.AddQuad(new(x, step * i + 0.15f, sz * (d * 0.5f + 0.02f)), new(x + 0.25f, step * i + 0.15f, sz * (d * 0.5f + 0.02f)),
                        new(x + 0.25f, step * (i + 1) - 0.2f, sz * (d * 0.5f + 0.02f)), new(x, step * (i + 1) - 0.2f, sz * (d * 0.5f + 0.02f)),
                        Palette.Scale(c, 0.8f), new Vector3(0, 0, sz));
        }
    }

    static void AddShed(MeshBuilder mb, BuildingLayout b, float w, float h, float d, Color32 wall)
    {
        mb.SubMesh = Plain;
        mb.AddBox(new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), wall, null, BoxUV.None);
        // a band of high windows and roller doors on the long sides
        bool alongX = w >= d;
        // The extra 0.03 lifts windows and doors just clear of the wall surface.
        float len = alongX ? w : d, depth = (alongX ? d : w) * 0.5f + 0.03f;
        var glass = new Color32(120, 150, 176);
        var door = Palette.Scale(wall, 0.72f);
        foreach (float sg in new[] { -1f, 1f })
        {
            Vector3 P(float a, float y) => alongX ? new Vector3(a, y, sg * depth) : new Vector3(sg * depth, y, a);
            var n = alongX ? new Vector3(0, 0, sg) : new Vector3(sg, 0, 0);
            mb.AddQuad(P(-len * 0.45f, h - 2.4f), P(len * 0.45f, h - 2.4f), P(len * 0.45f, h - 1.2f), P(-len * 0.45f, h - 1.2f), glass, n);
            // Doors begin 5 from one end, repeat every 11 and must end more than 2 before the
            // other. A side of 30 gets two, starting at -10 and 1; a third at 12 would reach 16.5,
            // past the limit of 13. Their height stays 0.6 below the window band on low sheds.
            for (float a = -len * 0.5f + 5f; a + 4.5f < len * 0.5f - 2f; a += 11f)
                mb.AddQuad(P(a, 0.02f), P(a + 4.5f, 0.02f), P(a + 4.5f, MathF.Min(4.6f, h - 3f)), P(a, MathF.Min(4.6f, h - 3f)), door, n);
        }
        var roof = Palette.Roof(b);
        // Sheds pass the roof colour where other buildings pass the wall colour, so their parapets
        // take the roof's tone.
        foreach (var r in b.Roof) AddRoofDetail(mb, r, h, roof);
    }

    static void AddRoofDetail(MeshBuilder mb, RoofDetail r, float h, Color32 wall)
    {
        // Details are placed on the roof plane; the offset's own height is not used. The wall
        // colour affects parapets alone, as the other kinds have fixed colours.
        var o = new Vector3(r.Offset.X, h, r.Offset.Z);
        var s = r.Size;
        switch (r.Kind)
        {
            case RoofDetailKind.Parapet:
            {
                float t = 0.35f, hx = s.X * 0.5f, hz = s.Z * 0.5f, ph = s.Y;
                var c = Palette.Scale(wall, 0.93f);
                mb.AddBox(o + new Vector3(0, ph * 0.5f, -hz + t * 0.5f), new Vector3(s.X, ph, t), c, null, BoxUV.None);
                mb.AddBox(o + new Vector3(0, ph * 0.5f, hz - t * 0.5f), new Vector3(s.X, ph, t), c, null, BoxUV.None);
                // Shortened by the thickness at both ends so the side strips fit between the front
                // and back ones without overlapping at the corners.
                mb.AddBox(o + new Vector3(-hx + t * 0.5f, ph * 0.5f, 0), new Vector3(t, ph, s.Z - 2 * t), c, null, BoxUV.None);
                mb.AddBox(o + new Vector3(hx - t * 0.5f, ph * 0.5f, 0), new Vector3(t, ph, s.Z - 2 * t), c, null, BoxUV.None);
                break;
            }
            case RoofDetailKind.Vent:
                mb.AddBox(o + new Vector3(0, s.Y * 0.5f, 0), s, new Color32(168, 170, 174), null, BoxUV.None);
                mb.AddBox(o + new Vector3(0, s.Y + 0.1f, 0), new Vector3(s.X * 1.3f, 0.2f, s.Z * 1.3f), new Color32(140, 142, 148), null, BoxUV.None);
                break;
            case RoofDetailKind.Tank:
                // The legs are 1.2 high, and the barrel starts at that height. They stand 0.28 of
                // the size from the centre on each axis, which keeps them beneath a barrel of
                // radius 0.5 when the footprint is square.
                foreach (var (x, z) in new[] { (-0.8f, -0.8f), (0.8f, -0.8f), (0.8f, 0.8f), (-0.8f, 0.8f) })
                    mb.AddBox(o + new Vector3(x * s.X * 0.35f, 0.6f, z * s.Z * 0.35f), new Vector3(0.2f, 1.2f, 0.2f), Palette.CraneDark, null, BoxUV.None);
                mb.AddCylinder(o + new Vector3(0, 1.2f + s.Y * 0.5f, 0), s.X * 0.5f, s.Y, 8, new Color32(136, 98, 72), null, false);
                mb.AddCone(o + new Vector3(0, 1.2f + s.Y + 0.4f, 0), s.X * 0.52f, 0.8f, 8, new Color32(110, 80, 60));
                break;
            case RoofDetailKind.AcUnit:
                mb.AddBox(o + new Vector3(0, s.Y * 0.5f, 0), s, new Color32(222, 224, 226), null, BoxUV.None);
                mb.AddCylinder(o + new Vector3(0, s.Y + 0.02f, 0), MathF.Min(s.X, s.Z) * 0.36f, 0.04f, 8, new Color32(60, 62, 68), null, false);
                break;
            case RoofDetailKind.Antenna:
                // Only the height comes from the layout; mast, crossbar and red tip have fixed
                // thicknesses.
                mb.AddBox(o + new Vector3(0, s.Y * 0.5f, 0), new Vector3(0.25f, s.Y, 0.25f), new Color32(190, 192, 196), null, BoxUV.None);
                mb.AddBox(o + new Vector3(0, s.Y * 0.6f, 0), new Vector3(2.4f, 0.12f, 0.12f), new Color32(190, 192, 196), null, BoxUV.None);
                mb.AddBox(o + new Vector3(0, s.Y + 0.2f, 0), new Vector3(0.45f, 0.45f, 0.45f), new Color32(255, 60, 50), null, BoxUV.None);
                break;
            case RoofDetailKind.Helipad:
            {
                float rad = MathF.Min(s.X, s.Z) * 0.5f;
                mb.AddCylinder(o + new Vector3(0, 0.15f, 0), rad, 0.3f, 16, new Color32(70, 74, 80), null, false);
                // Each disc's top is 0.02 above the one before, so the smaller dark disc leaves a
                // yellow ring between 0.70 and 0.78 of the radius.
                mb.AddCylinder(o + new Vector3(0, 0.31f, 0), rad * 0.78f, 0.02f, 16, new Color32(250, 200, 40), null, false);
                mb.AddCylinder(o + new Vector3(0, 0.33f, 0), rad * 0.7f, 0.02f, 16, new Color32(70, 74, 80), null, false);
                // Sizes the letter H from the pad. A radius of 10 gives k = 3.5: uprights at 2.1
                // either side, 5.6 long, joined by a bar 4.2 wide.
                float k = rad * 0.35f;
                var white = Palette.LineWhite;
                mb.AddBox(o + new Vector3(-k * 0.6f, 0.36f, 0), new Vector3(k * 0.25f, 0.03f, k * 1.6f), white, null, BoxUV.None);
                mb.AddBox(o + new Vector3(k * 0.6f, 0.36f, 0), new Vector3(k * 0.25f, 0.03f, k * 1.6f), white, null, BoxUV.None);
                mb.AddBox(o + new Vector3(0, 0.36f, 0), new Vector3(k * 1.2f, 0.03f, k * 0.25f), white, null, BoxUV.None);
                break;
            }
            case RoofDetailKind.Skylight:
                mb.AddBox(o + new Vector3(0, s.Y * 0.5f, 0), s, new Color32(150, 186, 210), null, BoxUV.None);
                break;
        }
    }
}
