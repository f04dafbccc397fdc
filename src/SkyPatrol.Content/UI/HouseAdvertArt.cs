/*
 * Paints the five house advert pictures pixel by pixel and keeps them with their titles, taglines
 * and accent colours. The first read of Adverts runs Make, which calls one painting method per
 * advert; later reads return the same list. A painting method opens a Canvas, lays down the sky
 * and the ground or sea, adds its shapes from back to front, and ends with Done, which copies the
 * finished pixels into the texture. Positions are in pixels with y pointing up, and random details
 * use fixed seeds, so each run paints the same pictures. Banners is separate from this path and
 * holds text and colours without a picture.
 */
using SkyPatrol.Game.Services;
using System.Numerics;

namespace SkyPatrol.Content.UI;

/// <summary>
/// The pictures of the game's house adverts, painted in code once: free flight over the island, the ring race,
/// car football, the checkpoint race and the second island. Row 0 is the bottom, as for every texture.
/// </summary>
public static class HouseAdvertArt
{
    /// <summary>
    /// Sky and Sea scale with this size, but most other shapes use pixel positions chosen for 480
    /// by 270, so changing it means placing them again.
    /// </summary>
    public const int Width = 480, Height = 270;

    /// <summary>
    /// The default Lazy mode lets one thread run Make while others wait, and it also keeps an
    /// exception: if painting throws once, later reads throw the same one.
    /// </summary>
    static readonly Lazy<List<HouseAdvert>> _adverts = new(Make);

    /// <summary>The house adverts (shared by every world: the pictures never change).</summary>
    public static IReadOnlyList<HouseAdvert> Adverts => _adverts.Value;

    /// <summary>
    /// Do not pair these with Adverts by index: the checkpoint race has no banner, so index 3 is
    /// the urban island here and the checkpoint race there.
    /// </summary>
    public static readonly HouseBanner[] Banners =
    {
        new() { Headline = "SKYPATROL", Line = "Spread your wings over the island", Short = "Fly over the island", Accent = Color.Hex("2A6BFF") },
        new() { Headline = "RING RACE", Line = "Fly through all fifteen rings against the clock", Short = "Beat the clock", Accent = Color.Hex("FFAA00") },
        new() { Headline = "CAR FOOTBALL", Line = "Push the ball into the goal before the clock runs out", Short = "Score with your car", Accent = Color.Hex("3DBA4E") },
        new() { Headline = "URBAN ISLAND", Line = "A whole new city waits across the bay", Short = "A new city to patrol", Accent = Color.Hex("FF4444") },
    };

    /// <summary>
    /// All five pictures are painted in one go, about 648,000 pixels, so the first reader of
    /// Adverts pays for the whole set.
    /// </summary>
    static List<HouseAdvert> Make() => new()
    {
        new() { Title = "FREE FLIGHT", Tagline = "Spread your wings and patrol the island from the sky", Accent = Color.Hex("2A6BFF"), Picture = FreeFlight() },
        new() { Title = "RING RACE", Tagline = "Fifteen rings, one clock: how fast can you fly?", Accent = Color.Hex("FFAA00"), Picture = RingRace() },
        new() { Title = "CAR FOOTBALL", Tagline = "Push the ball into the goal before the time runs out", Accent = Color.Hex("3DBA4E"), Picture = Football() },
        new() { Title = "CHECKPOINT RACE", Tagline = "Beat the other racers to every checkpoint", Accent = Color.Hex("FF6600"), Picture = Checkpoints() },
        new() { Title = "URBAN ISLAND", Tagline = "Unlock the second island: a denser city to patrol", Accent = Color.Hex("FF4444"), Picture = UrbanIsland() },
    };

    // ---------------- the pictures ----------------

    static TextureAsset FreeFlight()
    {
        var c = new Canvas("HouseAdvert FreeFlight");
        // Sky and Sea must get the same horizon. Here 270 * 0.38 is cut to 102, so the sky fills
        // rows 102 and up and the sea rows 0 to 101; different values would leave unpainted rows
        // or an overlap.
        Sky(c, Color.Hex("2E6FD8"), Color.Hex("FFD9A8"), 0.38f);
        c.Disc(370, 200, 26, new Color(1f, 0.95f, 0.75f, 1f));
        c.Disc(370, 200, 46, new Color(1f, 0.9f, 0.6f, 0.25f));
        Sea(c, 0.38f);
        // The island and its city.
        c.Polygon(new Vector2[] { new(40, 84), new(120, 112), new(300, 116), new(430, 96), new(460, 84) }, Color.Hex("5DA84A"));
        // The fixed seed gives the same city on each run. Adding or reordering a Next call changes
        // the buildings that follow it.
        var rnd = new Random(3);
        for (int x = 110; x < 390; x += 16)
        {
            int h = 14 + rnd.Next(46);
            var wall = rnd.Next(3) switch { 0 => Color.Hex("E8DCC4"), 1 => Color.Hex("C9B9A0"), _ => Color.Hex("D9C7E8") };
            c.Rect(x, 108, x + 12, 108 + h, wall);
            // The limit keeps windows under the roof at 108 + h. The lowest building, h = 14,
            // stops at 118 and gets one row, at 114.
            for (int wy = 114; wy < 104 + h; wy += 7)
                for (int wx = x + 2; wx < x + 11; wx += 4) c.Rect(wx, wy, wx + 2, wy + 3, Color.Hex("3C5A78"));
        }
        Car(c, 190, 168, 1.25f, true);
        return c.Done();
    }

    static TextureAsset RingRace()
    {
        var c = new Canvas("HouseAdvert RingRace");
        Sky(c, Color.Hex("1F4FA8"), Color.Hex("9ED4FF"), 0.22f);
        Sea(c, 0.22f);
        for (int i = 0; i < 5; i++)
        {
            // Shrinking and shifting together suggest distance: the scale falls from 1 to 0.28
            // while the centres move from x 120 to x 400, and the nearest ring gets the stronger
            // orange.
            float k = 1f - i * 0.18f;
            float cx = 120 + i * 70, cy = 150 + i * 10;
            c.Ring(cx, cy, 46 * k, 62 * k, 9 * k, i == 0 ? Color.Hex("FFAA00") : Color.Hex("FFD24A"));
        }
        Car(c, 70, 110, 0.9f, true);
        return c.Done();
    }

    static TextureAsset Football()
    {
        var c = new Canvas("HouseAdvert Football");
        Sky(c, Color.Hex("28428C"), Color.Hex("8FB8E8"), 0.5f);
        // Stands, then the pitch in stripes.
        c.Rect(0, 135, Width, 170, Color.Hex("3A3F52"));
        for (int x = 4; x < Width; x += 9) c.Rect(x, 140, x + 4, 165, new Color(0.85f, 0.3f + (x % 3) * 0.2f, 0.3f, 1f));
        // Nine stripes of 15 rows fill the 135 rows exactly; the even ones, including the first
        // and last, take the lighter green.
        for (int y = 0; y < 135; y += 15) c.Rect(0, y, Width, Math.Min(135, y + 15), (y / 15) % 2 == 0 ? Color.Hex("3DBA4E") : Color.Hex("35A645"));
        c.Rect(0, 66, Width, 69, new Color(1f, 1f, 1f, 0.85f));
        // The flat ellipse, 50 by 14, reads as a centre circle seen from a low angle.
        c.Ring(240, 67, 50, 14, 3, new Color(1f, 1f, 1f, 0.85f));
        // The goal.
        c.Rect(360, 70, 364, 150, Color.White);
        c.Rect(456, 70, 460, 150, Color.White);
        c.Rect(360, 146, 460, 150, Color.White);
        for (int x = 366; x < 456; x += 8) c.Rect(x, 72, x + 1, 146, new Color(1f, 1f, 1f, 0.35f));
        for (int y = 76; y < 146; y += 8) c.Rect(366, y, 456, y + 1, new Color(1f, 1f, 1f, 0.35f));
        // The ball.
        c.Disc(250, 92, 34, Color.Hex("F2F2F2"));
        c.Disc(250, 92, 11, Color.Hex("222428"));
        // Five patches about 1.25 radians apart, close to a fifth of a turn. They reach 24 + 8 =
        // 32 pixels from the centre, so they stay inside the ball's radius of 34.
        foreach (var a in new[] { 0.3f, 1.55f, 2.8f, 4.05f, 5.3f })
            c.Disc(250 + MathF.Cos(a) * 24, 92 + MathF.Sin(a) * 24, 8, Color.Hex("222428"));
        Car(c, 110, 60, 1f, false);
        return c.Done();
    }

    static TextureAsset Checkpoints()
    {
        var c = new Canvas("HouseAdvert Checkpoints");
        Sky(c, Color.Hex("3A6FC8"), Color.Hex("FFE2B8"), 0.45f);
        // The sky starts at row 121 and the grass covers rows 0 to 121, so one row overlaps and no
        // gap shows at the horizon.
        c.Rect(0, 0, Width, 122, Color.Hex("5DA84A"));
        // The road into the distance.
        c.Polygon(new Vector2[] { new(90, 0), new(390, 0), new(262, 122), new(218, 122) }, Color.Hex("3C3F46"));
        for (int i = 0; i < 6; i++)
        {
            // Six dashes start a sixth of the road apart and are 0.07 of it long, about 8.5 rows
            // in every 20. Their half width shrinks with height, from 6 at the bottom to 1 at the
            // start of the last dash, to match the narrowing road.
            float t0 = i / 6f, t1 = t0 + 0.07f;
            float y0 = t0 * 122, y1 = t1 * 122, w0 = 6 * (1 - t0), w1 = 6 * (1 - t1);
            c.Polygon(new Vector2[] { new(240 - w0, y0), new(240 + w0, y0), new(240 + w1, y1), new(240 - w1, y1) }, Color.Hex("F6D34A"));
        }
        // The checkpoint arch with its chequered banner.
        c.Rect(150, 40, 158, 170, Color.Hex("E8E8EE"));
        c.Rect(322, 40, 330, 170, Color.Hex("E8E8EE"));
        for (int x = 150; x < 330; x += 10)
            for (int y = 150; y < 176; y += 10)
                c.Rect(x, y, x + 10, y + 10, ((x - 150) / 10 + (y - 150) / 10) % 2 == 0 ? Color.Hex("111111") : Color.White);
        Car(c, 240, 46, 1.1f, false);
        return c.Done();
    }

    static TextureAsset UrbanIsland()
    {
        var c = new Canvas("HouseAdvert UrbanIsland");
        Sky(c, Color.Hex("151B3D"), Color.Hex("FF8A5C"), 0.3f);
        Sea(c, 0.3f, Color.Hex("1B3A66"));
        var rnd = new Random(11);
        for (int x = 20; x < 460; x += 22)
        {
            // Heights run from 40 to 179, so the tallest tower ends at row 259 and stays within
            // the 270 rows.
            int h = 40 + rnd.Next(140);
            c.Rect(x, 80, x + 18, 80 + h, Color.Hex("23263A"));
            for (int wy = 88; wy < 74 + h; wy += 9)
                for (int wx = x + 3; wx < x + 16; wx += 5)
                    if (rnd.Next(3) > 0) c.Rect(wx, wy, wx + 3, wy + 4, Color.Hex("FFD68C"));
        }
        c.Disc(80, 230, 14, new Color(1f, 0.97f, 0.85f, 1f));
        Car(c, 330, 200, 1f, true);
        return c.Done();
    }

    // ---------------- parts ----------------

    static void Sky(Canvas c, Color top, Color horizon, float horizonAt)
    {
        int hy = (int)(Height * horizonAt);
        for (int y = hy; y < Height; y++)
        {
            // t is 0 at the horizon and just under 1 at the top. The power 0.7 brings in the top
            // colour sooner: halfway up, the mix is already about 0.62.
            float t = (y - hy) / (float)(Height - hy);
            c.Rect(0, y, Width, y + 1, Color.Lerp(horizon, top, MathF.Pow(t, 0.7f)));
        }
    }

    static void Sea(Canvas c, float horizonAt, Color? deep = null)
    {
        int hy = (int)(Height * horizonAt);
        var d = deep ?? Color.Hex("1E8FA8");
        for (int y = 0; y < hy; y++)
        {
            // Runs from the deep colour at the bottom to the same colour 45 percent whiter near
            // the horizon.
            float t = y / (float)Math.Max(1, hy);
            c.Rect(0, y, Width, y + 1, Color.Lerp(d, Color.Lerp(d, Color.White, 0.45f), t));
        }
        // Forty faint glints from a generator of their own, so they do not disturb the random
        // numbers of the calling picture. The longest starts at x 449 and ends at 476, inside the
        // width.
        var rnd = new Random(5);
        for (int i = 0; i < 40; i++)
        {
            int y = rnd.Next(Math.Max(1, hy - 2)), x = rnd.Next(Width - 30);
            c.Rect(x, y, x + 8 + rnd.Next(20), y + 1, new Color(1f, 1f, 1f, 0.35f));
        }
    }

    /// <summary>The police car from the side, wings out and jets lit when flying.</summary>
    static void Car(Canvas c, float x, float y, float s, bool flying)
    {
        // Maps car coordinates, with the origin in the middle of the body and the nose towards
        // positive x, to the picture. For the car at (240, 46) with scale 1.1, P(64, 8) becomes
        // (310.4, 54.8).
        Vector2 P(float dx, float dy) => new(x + dx * s, y + dy * s);
        if (flying)
        {
            c.Polygon(new[] { P(-62, 4), P(-86, 2), P(-100, -2), P(-62, -6) }, new Color(1f, 0.55f, 0.1f, 0.9f));
            c.Polygon(new[] { P(-62, 2), P(-78, 0), P(-62, -4) }, new Color(1f, 0.95f, 0.6f, 1f));
            // Wings are painted before the body, which then hides their lower edge.
            c.Polygon(new[] { P(-30, 12), P(40, 12), P(10, 40), P(-44, 44) }, Color.Hex("C9D2E0"));
        }
        else
        {
            c.Polygon(new[] { P(-60, -24), P(60, -24), P(60, -20), P(-60, -20) }, new Color(0f, 0f, 0f, 0.3f));
        }
        c.Polygon(new[] { P(-62, -12), P(62, -12), P(64, 8), P(-62, 10) }, Color.Hex("F4F6FA"));
        c.Polygon(new[] { P(-62, -12), P(62, -12), P(62, -4), P(-62, -4) }, Color.Hex("1C2F6B"));
        c.Polygon(new[] { P(-34, 10), P(26, 10), P(14, 26), P(-28, 26) }, Color.Hex("F4F6FA"));
        c.Polygon(new[] { P(-28, 12), P(20, 12), P(12, 23), P(-24, 23) }, Color.Hex("2E4A66"));
        c.Rect(x - 14 * s, y + 26 * s, x - 4 * s, y + 31 * s, Color.Hex("FF2A2A"));
        c.Rect(x - 2 * s, y + 26 * s, x + 8 * s, y + 31 * s, Color.Hex("2A6BFF"));
        c.Disc(x - 38 * s, y - 12 * s, 11 * s, Color.Hex("1A1B1F"));
        c.Disc(x + 38 * s, y - 12 * s, 11 * s, Color.Hex("1A1B1F"));
        c.Disc(x - 38 * s, y - 12 * s, 4.5f * s, Color.Hex("B8BEC8"));
        c.Disc(x + 38 * s, y - 12 * s, 4.5f * s, Color.Hex("B8BEC8"));
        c.Rect(x + 58 * s, y - 2 * s, x + 64 * s, y + 3 * s, new Color(1f, 0.95f, 0.7f, 1f));
    }

    /// <summary>A small painter over one picture: rectangles, soft-edged discs and rings, filled polygons, alpha blended.</summary>
    sealed class Canvas
    {
        readonly TextureAsset _t;
        /// <summary>
        /// Pixels start as transparent black and are kept as floats, so layers of blending do not
        /// add up rounding errors.
        /// </summary>
        readonly Color[] _px = new Color[Width * Height];

        public Canvas(string name)
        {
            _t = new TextureAsset(name, Width, Height) { Repeat = false };
        }

        void Blend(int x, int y, Color c, float cover = 1f)
        {
            // A negative coordinate turns into a huge unsigned number, so one comparison per axis
            // rejects both sides. The shape methods can therefore pass pixels outside the picture.
            if ((uint)x >= Width || (uint)y >= Height) return;
            float a = c.A * cover;
            if (a <= 0f) return;
            ref var d = ref _px[y * Width + x];
            // Colour moves towards c by a, whatever the alpha underneath: white at 0.85 over 0.2
            // gives 0.88. On an unpainted pixel it would mix with black, which is why the opaque
            // background has to come first.
            d = new Color(d.R + (c.R - d.R) * a, d.G + (c.G - d.G) * a, d.B + (c.B - d.B) * a, MathF.Min(1f, d.A + a * (1f - d.A)));
        }

        public void Rect(float x0, float y0, float x1, float y1, Color c)
        {
            // Bounds are cut to whole pixels and the right and top edges are left out, so 66 to 69
            // covers rows 66, 67 and 68, and neighbours sharing an edge neither overlap nor leave
            // a gap. An empty or reversed rectangle paints nothing.
            int ix0 = Math.Max(0, (int)x0), iy0 = Math.Max(0, (int)y0), ix1 = Math.Min(Width, (int)x1), iy1 = Math.Min(Height, (int)y1);
            for (int y = iy0; y < iy1; y++)
                for (int x = ix0; x < ix1; x++) Blend(x, y, c);
        }

        public void Disc(float cx, float cy, float r, Color c)
        {
            int x0 = (int)(cx - r - 1), x1 = (int)(cx + r + 2), y0 = (int)(cy - r - 1), y1 = (int)(cy + r + 2);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                    // Cover fades over one pixel around the edge, measured from the pixel centre:
                    // for radius 26 it is full at distance 25.5, half at 26 and zero at 26.5.
                    Blend(x, y, c, Mathf.Clamp01(r - d + 0.5f));
                }
        }

        /// <summary>An elliptical ring (radii to the middle of the band).</summary>
        public void Ring(float cx, float cy, float rx, float ry, float thick, Color c)
        {
            int x0 = (int)(cx - rx - thick - 1), x1 = (int)(cx + rx + thick + 2), y0 = (int)(cy - ry - thick - 1), y1 = (int)(cy + ry + thick + 2);
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                    // The root is 1 on the ellipse, so d is 0 there and grows on both sides.
                    // Scaling by the smaller radius gives true pixels along the short axis and an
                    // approximation elsewhere, so the band looks wider along the long axis.
                    // Neither radius may be zero.
                    float d = (MathF.Sqrt(dx * dx + dy * dy) - 1f) * MathF.Min(rx, ry);
                    Blend(x, y, c, Mathf.Clamp01(thick * 0.5f - MathF.Abs(d) + 0.5f));
                }
        }

        public void Polygon(Vector2[] p, Color c)
        {
            float minY = float.MaxValue, maxY = float.MinValue;
            foreach (var v in p) { minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y); }
            // Holds up to 16 edge crossings per row; further ones are ignored. The outlines
            // painted here have at most five corners.
            Span<float> xs = stackalloc float[16];
            for (int y = Math.Max(0, (int)minY); y <= Math.Min(Height - 1, (int)maxY); y++)
            {
                float sy = y + 0.5f;
                int n = 0;
                for (int i = 0; i < p.Length && n < xs.Length; i++)
                {
                    var a = p[i]; var b = p[(i + 1) % p.Length];
                    // Counting one end of an edge but not the other makes a corner shared by two
                    // edges count once. It also skips level edges, which would divide by zero on
                    // the next line.
                    if ((a.Y <= sy && b.Y > sy) || (b.Y <= sy && a.Y > sy))
                        xs[n++] = a.X + (sy - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                }
                xs[..n].Sort();
                // Sorted crossings pair up as entry and exit. On the checkpoint road at row 61
                // they are about 154.5 and 325.5, so pixels 155 to 324 are filled. These edges are
                // hard, unlike those of discs.
                for (int k = 0; k + 1 < n; k += 2)
                    for (int x = Math.Max(0, (int)MathF.Round(xs[k])); x < Math.Min(Width, (int)MathF.Round(xs[k + 1])); x++) Blend(x, y, c);
            }
        }

        public TextureAsset Done()
        {
            for (int i = 0; i < _px.Length; i++)
            {
                var c = _px[i];
                // Adding 0.5 before the cast rounds to the nearest byte, so 0.5 becomes 128.
                // Clamping first keeps the cast in range.
                _t.Pixels[i] = new Color32((byte)(Mathf.Clamp01(c.R) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.G) * 255f + 0.5f),
                    (byte)(Mathf.Clamp01(c.B) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.A) * 255f + 0.5f));
            }
            // Has to follow the pixel loop, so that the texture is updated with the finished
            // picture.
            _t.Apply();
            return _t;
        }
    }
}
