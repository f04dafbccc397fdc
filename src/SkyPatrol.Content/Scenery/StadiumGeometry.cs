using System.Numerics;
using static SkyPatrol.Content.Scenery.ChunkSet;
using SkyPatrol.Content.Maps;

namespace SkyPatrol.Content.Scenery;

/// <summary>
/// The stadium's own pieces on top of the island terrain: the striped pitch with its lines, the walls with a
/// glass screen above them (so neither car nor ball leaves the pitch), goal frames with nets, the stands
/// with coloured seats, and floodlight masts.
/// </summary>
internal static class StadiumGeometry
{
    /// <summary>Top of the see-through screen above the walls.</summary>
    public const float ScreenTop = 14f;

    public static void Build(CityGeometry g, MapLayout m)
    {
        var s = m.Stadium;
        if (s == null) return;
        BuildPitch(g, m, s);
        foreach (var w in s.Walls) BuildWallPiece(g, w, s);
        BuildScreens(g, s);
        foreach (var st in s.Stands) BuildStand(g, st, s);
        foreach (var f in s.Floodlights) BuildFloodlight(g, f);
        BuildForecourt(g, m, s);
    }

    static void BuildPitch(CityGeometry g, MapLayout m, StadiumLayout s)
    {
        foreach (var pad in m.Pads)
        {
            var lo = new Vector3(pad.Min.X, CityGeometry.GrassY - 0.2f, pad.Min.Y);
            var hi = new Vector3(pad.Max.X, pad.Height, pad.Max.Y);
            var ch = g.Chunks.At((pad.Min + pad.Max) * 0.5f);
            ch.Mesh.SubMesh = Plain;
            // mown stripes across the pitch, the run-off round it a touch darker
            ch.Mesh.AddBoxMinMax(lo, new Vector3(hi.X, hi.Y - 0.005f, hi.Z), Palette.Scale(Palette.PitchDark, 0.9f), BoxUV.None);
            int stripes = 12;
            float len = s.PitchSize.X, wid = s.PitchSize.Y;
            float z0 = s.PitchCenter.Z - len * 0.5f, x0 = s.PitchCenter.X - wid * 0.5f;
            float y = hi.Y + 0.002f;
            for (int i = 0; i < stripes; i++)
            {
                float a = z0 + len * i / stripes, b = z0 + len * (i + 1) / stripes;
                ch.Mesh.AddQuad(new(x0, y, a), new(x0 + wid, y, a), new(x0 + wid, y, b), new(x0, y, b), i % 2 == 0 ? Palette.PitchLight : Palette.PitchDark, Vector3.UnitY);
            }
            Lines(ch.Mesh, s, y + 0.004f);
            // the collider: the pad's top and sides (the pitch is the only floor the car drives on here)
            ch.Road.BoxTopAndSides(lo, hi);
        }
    }

    static void Lines(MeshBuilder mb, StadiumLayout s, float y)
    {
        var c = Palette.LineWhite;
        float hl = s.PitchSize.X * 0.5f, hw = s.PitchSize.Y * 0.5f, t = 0.15f;
        var o = s.PitchCenter;
        void Rect(float x0, float z0, float x1, float z1) =>
            mb.AddQuad(new(o.X + x0, y, o.Z + z0), new(o.X + x1, y, o.Z + z0), new(o.X + x1, y, o.Z + z1), new(o.X + x0, y, o.Z + z1), c, Vector3.UnitY);
        // touch lines, goal lines, halfway line
        Rect(-hw, -hl, -hw + t, hl); Rect(hw - t, -hl, hw, hl);
        Rect(-hw, -hl, hw, -hl + t); Rect(-hw, hl - t, hw, hl);
        Rect(-hw, -t * 0.5f, hw, t * 0.5f);
        // penalty and goal areas at both ends
        foreach (float sg in new[] { -1f, 1f })
        {
            void Box(float halfW, float depth)
            {
                float zl = sg * hl, zi = sg * (hl - depth);
                float za = MathF.Min(zl, zi), zb = MathF.Max(zl, zi);
                Rect(-halfW, za, -halfW + t, zb); Rect(halfW - t, za, halfW, zb);
                Rect(-halfW, zi - t * 0.5f, halfW, zi + t * 0.5f);
            }
            Box(20f, 16f);
            Box(9f, 5.5f);
            Ring(mb, o + new Vector3(0, y - o.Y, sg * (hl - 11f)), 0.25f, 0.0f, c);
        }
        Ring(mb, new Vector3(o.X, y, o.Z), 9.15f, 9.15f - t, c);
        Ring(mb, new Vector3(o.X, y, o.Z), 0.3f, 0f, c);
    }

    static void Ring(MeshBuilder mb, Vector3 centre, float outer, float inner, Color32 c)
    {
        const int n = 40;
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            Vector3 d0 = new(MathF.Sin(a0), 0, MathF.Cos(a0)), d1 = new(MathF.Sin(a1), 0, MathF.Cos(a1));
            mb.AddQuad(centre + d0 * inner, centre + d1 * inner, centre + d1 * outer, centre + d0 * outer, c, Vector3.UnitY);
        }
    }

    static void BuildWallPiece(CityGeometry g, SolidBox w, StadiumLayout s)
    {
        var ch = g.Chunks.At(w.Center);
        var mb = ch.Buildings; mb.SubMesh = Plain;
        var rot = Rot.Euler(0, w.Yaw, 0);
        switch (w.Role)
        {
            case "Wall":
            {
                // padded boards: blue with a white band, advertising-board style
                mb.AddBox(w.Center, w.Size, new Color32(34, 64, 140), rot, BoxUV.None);
                var band = new Vector3(w.Size.X + 0.04f, 0.5f, w.Size.Z + 0.04f);
                mb.AddBox(new Vector3(w.Center.X, w.Size.Y - 0.6f, w.Center.Z), band, Palette.LineWhite, rot, BoxUV.None);
                mb.AddBox(new Vector3(w.Center.X, 1.1f, w.Center.Z), new Vector3(w.Size.X + 0.03f, 1.2f, w.Size.Z + 0.03f), new Color32(250, 180, 40), rot, BoxUV.None);
                break;
            }
            case "GoalNet":
                // the net itself is drawn as a see-through panel; its frame bars stay solid
                g.Glass.AddBox(w.Center, w.Size, new Color32(240, 240, 240, 120), rot, BoxUV.None);
                break;
            default:   // posts and crossbar
                mb.AddBox(w.Center, w.Size, Palette.LineWhite, rot, BoxUV.None);
                break;
        }
        g.SolidBoxes.Add((w.Role, w.Center, w.Size, w.Yaw));
    }

    static void BuildScreens(CityGeometry g, StadiumLayout s)
    {
        // glass from the top of the walls up to ScreenTop, round the whole pitch
        float y0 = s.WallHeight, y1 = ScreenTop, h = y1 - y0;
        var min = s.InnerMin; var max = s.InnerMax;
        float t = 0.3f;
        var boxes = new (Vector3 Center, Vector3 Size)[]
        {
            (new((min.X + max.X) * 0.5f, y0 + h * 0.5f, max.Y + t * 0.5f), new(max.X - min.X + 2 * t, h, t)),
            (new((min.X + max.X) * 0.5f, y0 + h * 0.5f, min.Y - t * 0.5f), new(max.X - min.X + 2 * t, h, t)),
            (new(max.X + t * 0.5f, y0 + h * 0.5f, (min.Y + max.Y) * 0.5f), new(t, h, max.Y - min.Y)),
            (new(min.X - t * 0.5f, y0 + h * 0.5f, (min.Y + max.Y) * 0.5f), new(t, h, max.Y - min.Y)),
        };
        foreach (var (c, size) in boxes)
        {
            g.Glass.AddBox(c, size, new Color32(200, 230, 245, 40), null, BoxUV.None);
            // a thin frame rail on top and posts every 8 m
            var ch = g.Chunks.At(c);
            ch.Buildings.SubMesh = Plain;
            ch.Buildings.AddBox(new Vector3(c.X, y1 - 0.1f, c.Z), new Vector3(size.X + 0.1f, 0.2f, size.Z + 0.1f), new Color32(200, 204, 210), null, BoxUV.None);
            bool alongX = size.X > size.Z;
            float len = alongX ? size.X : size.Z;
            for (float a = -len * 0.5f; a <= len * 0.5f + 0.01f; a += len / MathF.Max(1, MathF.Round(len / 8f)))
            {
                var p = alongX ? new Vector3(c.X + a, c.Y, c.Z) : new Vector3(c.X, c.Y, c.Z + a);
                ch.Buildings.AddBox(p, new Vector3(0.16f, h, 0.16f), new Color32(200, 204, 210), null, BoxUV.None);
            }
            g.SolidBoxes.Add(("Screen", c, size, 0));
        }
    }

    static void BuildStand(CityGeometry g, SolidBox st, StadiumLayout s)
    {
        var ch = g.Chunks.At(st.Center);
        var mb = ch.Buildings; mb.SubMesh = Plain;
        var rot = Rot.Euler(0, st.Yaw, 0);
        int tierNo = (int)MathF.Round((st.Size.Y - 3f) / 2.6f);
        // tiers alternate club blue and white, with a concrete face towards the pitch
        mb.AddBox(st.Center, st.Size, tierNo % 2 == 0 ? Palette.Scale(Palette.Seats[0], 0.9f) : Palette.Scale(Palette.Seats[1], 0.92f), rot, BoxUV.None);
        // rows of seats on the tier's top, facing the pitch; blocks of colour so the stand reads from the air
        float top = st.Center.Y + st.Size.Y * 0.5f;
        bool alongX = st.Size.X > st.Size.Z;
        float len = alongX ? st.Size.X : st.Size.Z, depth = alongX ? st.Size.Z : st.Size.X;
        int tier = (int)MathF.Round((st.Size.Y - 3f) / 2.6f);
        for (float a = -len * 0.5f + 0.5f; a < len * 0.5f - 0.5f; a += 1.0f)
        {
            uint h = Palette.Hash((uint)((a + 500) * 3) + (uint)tier * 977u + (uint)(st.Center.X * 7 + st.Center.Z * 13));
            int block = (int)MathF.Floor((a + len * 0.5f) / 12f);
            var seat = Palette.Seats[(block + tier) % 2 == 0 ? 0 : 1];
            if (h % 9 == 0) seat = Palette.Seats[2 + (int)(h % 2)];   // fans dressed in red and yellow
            for (int row = 0; row < 2; row++)
            {
                float d = -depth * 0.5f + 0.8f + row * 1.6f;
                var local = alongX ? new Vector3(a, top + 0.25f + row * 0.0f, d) : new Vector3(d, top + 0.25f, a);
                mb.AddBox(new Vector3(st.Center.X + local.X, local.Y, st.Center.Z + local.Z), new Vector3(alongX ? 0.7f : 0.6f, 0.5f, alongX ? 0.6f : 0.7f), seat, rot, BoxUV.None);
            }
        }
        g.SolidBoxes.Add(("Stand", st.Center, st.Size, st.Yaw));
    }

    static void BuildFloodlight(CityGeometry g, SolidBox f)
    {
        var ch = g.Chunks.At(f.Center);
        var mb = ch.Buildings; mb.SubMesh = Plain;
        float top = f.Center.Y + f.Size.Y * 0.5f;
        mb.AddFrustum(new Vector3(f.Center.X, f.Center.Y, f.Center.Z), 0.9f, 0.5f, f.Size.Y, 8, new Color32(170, 174, 180), null, false);
        mb.PushMatrix(new Vector3(f.Center.X, top, f.Center.Z), Rot.Euler(0, f.Yaw, 0));
        mb.AddBox(new Vector3(0, 1.6f, 0), new Vector3(7f, 3.6f, 0.5f), new Color32(70, 74, 82), null, BoxUV.None);
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 5; c++)
                mb.AddBox(new Vector3(-2.6f + c * 1.3f, 0.4f + r * 1.2f, 0.3f), new Vector3(1.0f, 0.9f, 0.12f), new Color32(255, 250, 226), null, BoxUV.None);
        mb.PopMatrix();
        g.SolidBoxes.Add(("Floodlight", f.Center, f.Size, f.Yaw));
    }

    static void BuildForecourt(CityGeometry g, MapLayout m, StadiumLayout s)
    {
        // a paved plaza round the stands, so the stadium does not sit on bare lawn
        float hx = s.InnerMax.X + 26f, hz = s.InnerMax.Y + 26f;
        var ch = g.Chunks.At(Vector2.Zero);
        ch.Mesh.SubMesh = Plain;
        float y = CityGeometry.GrassY + 0.012f;
        var c = Palette.Plaza;
        var lo = new Vector2(-hx, -hz); var hi = new Vector2(hx, hz);
        var pMin = new Vector2(s.InnerMin.X, s.InnerMin.Y); var pMax = new Vector2(s.InnerMax.X, s.InnerMax.Y);
        // four strips round the pad (the pad covers the middle)
        void Strip(Vector2 a, Vector2 b) => ch.Mesh.AddQuad(new(a.X, y, a.Y), new(b.X, y, a.Y), new(b.X, y, b.Y), new(a.X, y, b.Y), c, Vector3.UnitY);
        Strip(new(lo.X, lo.Y), new(hi.X, pMin.Y));
        Strip(new(lo.X, pMax.Y), new(hi.X, hi.Y));
        Strip(new(lo.X, pMin.Y), new(pMin.X, pMax.Y));
        Strip(new(pMax.X, pMin.Y), new(hi.X, pMax.Y));
    }
}
