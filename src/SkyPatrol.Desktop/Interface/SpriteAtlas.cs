using System.Numerics;
using static SkyPatrol.Desktop.Interface.Sdf;
using SkyPatrol.Content.UI;

namespace SkyPatrol.Desktop.Interface;

/// <summary>One sprite in the atlas: its pixel rectangle, slice border and how many atlas pixels make an interface unit.</summary>
public sealed class AtlasSprite
{
    public string Name;
    public int X, Y, Width, Height;
    /// <summary>Slice border in atlas pixels (same on every side); 0 for sprites that are never sliced.</summary>
    public float Border;
    /// <summary>Atlas pixels per interface unit: art is drawn at twice its usual size so it stays crisp on big screens.</summary>
    public float PixelsPerUnit = 2f;
    /// <summary>
    /// The slices of a sliced sprite with nothing to draw (bit 3·row + column, top row first): every pixel of the
    /// slice and of a <see cref="SpriteAtlas.ClearMargin"/> round it is fully transparent, like an outline's middle.
    /// </summary>
    public int ClearSlices;
    /// <summary>
    /// How far in from every edge (atlas pixels) the sprite is solid all over, with <see cref="SpriteAtlas.ClearMargin"/>
    /// to spare (a rounded button's face inside its corners); -1 when no such middle exists. A sliced sprite keeps it
    /// within the border, so at any size the drawn sprite hides whatever lies under that part of it.
    /// </summary>
    public int OpaqueInset = -1;
}

/// <summary>
/// Paints the interface's sprites (rounded panels and buttons, circles, the joystick, icons, minimap markers)
/// into one RGBA image at start-up, from signed distance shapes so every edge is smooth. No raylib here:
/// the renderer uploads <see cref="Pixels"/> once.
/// </summary>
public sealed class SpriteAtlas
{
    public const int Size = 1024;
    const int Padding = 4;

    public readonly byte[] Pixels = new byte[Size * Size * 4];
    readonly Dictionary<string, AtlasSprite> _sprites = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _aliases = new(StringComparer.Ordinal);
    int _shelfX = Padding, _shelfY = Padding, _shelfH;

    public IReadOnlyDictionary<string, AtlasSprite> Sprites => _sprites;

    public bool TryGet(string name, out AtlasSprite s)
    {
        if (name != null && _sprites.TryGetValue(name, out s)) return true;
        if (name != null && _aliases.TryGetValue(name, out var real) && _sprites.TryGetValue(real, out s)) return true;
        s = null;
        return false;
    }

    /// <summary>Paints a sprite of w×h pixels; <paramref name="shade"/> gets normalised coordinates (0..1, y down) and the pixel size.</summary>
    public AtlasSprite Paint(string name, int w, int h, float border, Func<Vector2, float, Vector4> shade)
    {
        if (_shelfX + w + Padding > Size) { _shelfX = Padding; _shelfY += _shelfH + Padding; _shelfH = 0; }
        if (_shelfY + h + Padding > Size) throw new InvalidOperationException("Interface atlas is full at " + name);
        var s = new AtlasSprite { Name = name, X = _shelfX, Y = _shelfY, Width = w, Height = h, Border = border };
        _shelfX += w + Padding;
        _shelfH = Math.Max(_shelfH, h);
        float px = MathF.Max(w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var uv = new Vector2((x + 0.5f) / px, (y + 0.5f) / px);
            var c = shade(uv, px);
            int i = ((s.Y + y) * Size + s.X + x) * 4;
            Pixels[i] = ToByte(c.X); Pixels[i + 1] = ToByte(c.Y); Pixels[i + 2] = ToByte(c.Z); Pixels[i + 3] = ToByte(c.W);
        }
        if (border > 0f) s.ClearSlices = FindClearSlices(s);
        s.OpaqueInset = FindOpaqueInset(s);
        _sprites[name] = s;
        return s;
    }

    /// <summary>
    /// Pixels round a slice that must be clear as well before it counts as empty: what a bilinear read of the
    /// slice's edge, or of a smaller mip level, can pick up from its neighbours (see <see cref="ClearSlices"/>).
    /// </summary>
    public const int ClearMargin = 4;

    int FindOpaqueInset(AtlasSprite s)
    {
        // At least the margin in from the edge: a read there must not reach the clear padding round the sprite.
        int limit = s.Border > 0f ? (int)s.Border : Math.Min(s.Width, s.Height) / 2 - 1;
        for (int k = ClearMargin; k <= limit; k++)
        {
            int x0 = k - ClearMargin, x1 = s.Width - k + ClearMargin;
            int y0 = k - ClearMargin, y1 = s.Height - k + ClearMargin;
            if (x1 <= x0 || y1 <= y0) break;
            bool solid = true;
            for (int y = y0; solid && y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (Pixels[((s.Y + y) * Size + s.X + x) * 4 + 3] != 255) { solid = false; break; }
            if (solid) return k;
        }
        return -1;
    }

    int FindClearSlices(AtlasSprite s)
    {
        int b = (int)s.Border;
        Span<int> xs = stackalloc int[] { 0, b, s.Width - b, s.Width };
        Span<int> ys = stackalloc int[] { 0, b, s.Height - b, s.Height };
        int mask = 0;
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            bool clear = xs[i + 1] > xs[i] && ys[j + 1] > ys[j];
            for (int y = Math.Max(0, ys[j] - ClearMargin); clear && y < Math.Min(s.Height, ys[j + 1] + ClearMargin); y++)
                for (int x = Math.Max(0, xs[i] - ClearMargin); x < Math.Min(s.Width, xs[i + 1] + ClearMargin); x++)
                    if (Pixels[((s.Y + y) * Size + s.X + x) * 4 + 3] != 0) { clear = false; break; }
            if (clear) mask |= 1 << (j * 3 + i);
        }
        return mask;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>White with the shape's coverage as alpha; d in normalised units, px the sprite size in pixels.</summary>
    static Vector4 White(float d, float px) => new(1f, 1f, 1f, Coverage(d * px));

    /// <summary>An icon: a white shape on a 96-pixel square.</summary>
    void Icon(string name, Func<Vector2, float> shape) => Paint(name, 96, 96, 0f, (p, px) => White(shape(p), px));

    /// <summary>The game's atlas: every name in <see cref="SpriteNames"/>.</summary>
    public static SpriteAtlas BuildDefault()
    {
        var a = new SpriteAtlas();
        var C = new Vector2(0.5f, 0.5f);

        // Panels and buttons: 96 px squares sliced with a 40 px border (20 units of rounded corner room).
        a.Paint(SpriteNames.Panel, 96, 96, 40f, (p, px) => White(Box(p, C, new(0.5f - 1f / 96, 0.5f - 1f / 96), 0.3f), px));
        a.Paint(SpriteNames.PanelOutline, 96, 96, 40f, (p, px) =>
        {
            float outer = Box(p, C, new(0.5f - 1f / 96, 0.5f - 1f / 96), 0.3f);
            return White(MathF.Abs(outer + 2.5f / 96) - 2f / 96, px);
        });
        a.Paint(SpriteNames.Button, 96, 96, 40f, (p, px) =>
        {
            float d = Box(p, C, new(0.5f - 1f / 96, 0.5f - 1f / 96), 0.26f);
            float shade = 1f - 0.2f * MathF.Pow(p.Y, 1.5f);                 // lit from above
            float rim = Math.Clamp(1f - MathF.Abs(d + 3f / 96) * 96 / 2.5f, 0f, 1f) * (p.Y < 0.5f ? 0.12f : 0f);
            float v = MathF.Min(1f, shade + rim);
            return new Vector4(v, v, v, Coverage(d * px));
        });
        a.Paint(SpriteNames.Pill, 64, 64, 31f, (p, px) => White(Box(p, C, new(0.5f - 1f / 64, 0.5f - 1f / 64), 0.5f - 1f / 64), px));
        a.Paint(SpriteNames.White, 8, 8, 2f, (p, px) => Vector4.One);
        a.Paint(SpriteNames.Shadow, 128, 128, 56f, (p, px) =>
        {
            float d = Box(p, C, new(0.28f, 0.28f), 0.2f);
            float t = Math.Clamp(1f - d / 0.2f, 0f, 1f);
            return new Vector4(0f, 0f, 0f, t * t * (3f - 2f * t) * 0.55f);
        });
        a.Paint(SpriteNames.Gradient, 4, 64, 0f, (p, px) => new Vector4(1f, 1f, 1f, 1f - p.Y));   // opaque at the top, clear at the bottom
        a.Paint(SpriteNames.Circle, 128, 128, 0f, (p, px) => White(Circle(p, C, 0.49f), px));
        a.Paint(SpriteNames.Ring, 128, 128, 0f, (p, px) => White(Ring(p, C, 0.45f, 0.07f), px));
        a.Paint(SpriteNames.SoftCircle, 128, 128, 0f, (p, px) =>
        {
            float t = Math.Clamp(1f - Vector2.Distance(p, C) / 0.5f, 0f, 1f);
            return new Vector4(1f, 1f, 1f, t * t);
        });
        a.Paint(SpriteNames.JoystickBase, 256, 256, 0f, (p, px) =>
        {
            float r = Vector2.Distance(p, C);
            float fill = Coverage(Circle(p, C, 0.48f) * px) * (0.28f + 0.22f * (r / 0.48f));
            float rim = Coverage(Ring(p, C, 0.46f, 0.025f) * px);
            float chev = 0f;
            Span<Vector2> tri = stackalloc Vector2[] { new(0.5f, 0.1f), new(0.56f, 0.17f), new(0.44f, 0.17f) };
            for (int k = 0; k < 4; k++)
                chev = MathF.Max(chev, Coverage(Polygon(Rotate(p, C, -90f * k), tri) * px));
            float aOut = MathF.Max(MathF.Max(fill, rim * 0.9f), chev * 0.85f);
            return new Vector4(1f, 1f, 1f, aOut);
        });
        a.Paint(SpriteNames.JoystickKnob, 128, 128, 0f, (p, px) =>
        {
            float d = Circle(p, C, 0.47f);
            float shade = 1f - 0.25f * Math.Clamp((p.Y - 0.1f) / 0.8f, 0f, 1f);
            float inner = Coverage(Ring(p, C, 0.34f, 0.02f) * px) * 0.25f;
            float v = shade - inner;
            return new Vector4(v, v, v, Coverage(d * px));
        });
        a.Paint(SpriteNames.Arrow, 96, 96, 0f, (p, px) =>
        {
            Span<Vector2> v = stackalloc Vector2[] { new(0.5f, 0.08f), new(0.9f, 0.5f), new(0.64f, 0.5f), new(0.64f, 0.92f), new(0.36f, 0.92f), new(0.36f, 0.5f), new(0.1f, 0.5f) };
            return White(Polygon(p, v) - 0.015f, px);
        });

        // Icons (96 px, white, tinted by the widget).
        a.Icon(SpriteNames.IconPause, p => Union(Box(p, new(0.34f, 0.5f), new(0.09f, 0.3f), 0.04f), Box(p, new(0.66f, 0.5f), new(0.09f, 0.3f), 0.04f)));
        a.Icon(SpriteNames.IconPlay, p => { Span<Vector2> t = stackalloc Vector2[] { new(0.3f, 0.18f), new(0.82f, 0.5f), new(0.3f, 0.82f) }; return Polygon(p, t) - 0.04f; });
        a.Icon(SpriteNames.IconCar, CarShape);
        a.Icon(SpriteNames.IconWings, p =>
        {
            float d = Segment(p, new(0.5f, 0.12f), new(0.5f, 0.86f), 0.13f);
            Span<Vector2> w1 = stackalloc Vector2[] { new(0.5f, 0.36f), new(0.04f, 0.6f), new(0.04f, 0.7f), new(0.5f, 0.56f) };
            Span<Vector2> w2 = stackalloc Vector2[] { new(0.5f, 0.36f), new(0.5f, 0.56f), new(0.96f, 0.7f), new(0.96f, 0.6f) };
            Span<Vector2> tail = stackalloc Vector2[] { new(0.5f, 0.72f), new(0.7f, 0.88f), new(0.3f, 0.88f) };
            d = Union(d, Polygon(p, w1) - 0.015f);
            d = Union(d, Polygon(p, w2) - 0.015f);
            return Union(d, Polygon(p, tail) - 0.015f);
        });
        a.Icon(SpriteNames.IconJet, p =>
        {
            float outer = Union(Circle(p, new(0.5f, 0.64f), 0.25f), TriangleD(p, new(0.26f, 0.6f), new(0.5f, 0.06f), new(0.74f, 0.6f)));
            float inner = Union(Circle(p, new(0.5f, 0.7f), 0.13f), TriangleD(p, new(0.37f, 0.68f), new(0.5f, 0.36f), new(0.63f, 0.68f)));
            return Union(Subtract(outer, inner + 0.035f), inner);
        });
        a.Icon(SpriteNames.IconSiren, p =>
        {
            float dome = Intersect(Circle(p, new(0.5f, 0.66f), 0.25f), p.Y - 0.66f);
            float d = Union(dome, Box(p, new(0.5f, 0.74f), new(0.34f, 0.07f), 0.03f));
            d = Union(d, Segment(p, new(0.5f, 0.08f), new(0.5f, 0.22f), 0.07f));
            d = Union(d, Segment(p, new(0.14f, 0.22f), new(0.24f, 0.33f), 0.07f));
            return Union(d, Segment(p, new(0.86f, 0.22f), new(0.76f, 0.33f), 0.07f));
        });
        a.Icon(SpriteNames.IconCamera, p =>
        {
            float d = Union(Box(p, new(0.5f, 0.58f), new(0.4f, 0.26f), 0.07f), Box(p, new(0.36f, 0.3f), new(0.12f, 0.07f), 0.03f));
            d = Subtract(d, Circle(p, new(0.5f, 0.58f), 0.17f));
            return Union(d, Circle(p, new(0.5f, 0.58f), 0.1f));
        });
        a.Icon(SpriteNames.IconFuel, p =>
        {
            float d = Box(p, new(0.4f, 0.55f), new(0.22f, 0.33f), 0.05f);
            d = Subtract(d, Box(p, new(0.4f, 0.4f), new(0.13f, 0.09f), 0.02f));
            d = Union(d, Segment(p, new(0.62f, 0.34f), new(0.8f, 0.44f), 0.06f));
            d = Union(d, Segment(p, new(0.8f, 0.44f), new(0.8f, 0.76f), 0.06f));
            return Union(d, Segment(p, new(0.8f, 0.76f), new(0.68f, 0.76f), 0.06f));
        });
        a.Paint(SpriteNames.IconCoin, 96, 96, 0f, (p, px) =>
        {
            float d = Circle(p, C, 0.44f);
            var gold = new Vector3(1f, 0.78f, 0.12f);
            var dark = new Vector3(0.8f, 0.52f, 0.02f);
            float ring = Coverage(Ring(p, C, 0.34f, 0.045f) * px);
            float mark = Coverage(Box(p, C, new(0.07f, 0.2f), 0.05f) * px);
            float light = 1f + 0.18f * (0.5f - p.Y);
            var c = Vector3.Lerp(gold * light, dark, MathF.Max(ring, mark) * 0.85f);
            return new Vector4(MathF.Min(c.X, 1f), MathF.Min(c.Y, 1f), MathF.Min(c.Z, 1f), Coverage(d * px));
        });
        a.Icon(SpriteNames.IconLock, p =>
        {
            float shackle = Intersect(Ring(p, new(0.5f, 0.4f), 0.19f, 0.08f), p.Y - 0.46f);
            float body = Box(p, new(0.5f, 0.66f), new(0.3f, 0.22f), 0.06f);
            float hole = Union(Circle(p, new(0.5f, 0.62f), 0.06f), Box(p, new(0.5f, 0.72f), new(0.028f, 0.07f)));
            return Union(Subtract(body, hole), shackle);
        });
        a.Icon(SpriteNames.IconCheck, p => Union(Segment(p, new(0.2f, 0.52f), new(0.42f, 0.74f), 0.12f), Segment(p, new(0.42f, 0.74f), new(0.82f, 0.28f), 0.12f)));
        a.Icon(SpriteNames.IconCross, p => Union(Segment(p, new(0.24f, 0.24f), new(0.76f, 0.76f), 0.12f), Segment(p, new(0.76f, 0.24f), new(0.24f, 0.76f), 0.12f)));
        var star = Star(new(0.5f, 0.53f), 5, 0.44f, 0.19f);
        a.Icon(SpriteNames.IconStar, p => Polygon(p, star) - 0.02f);
        a.Icon(SpriteNames.IconGear, p =>
        {
            float d = Circle(p, C, 0.29f);
            for (int k = 0; k < 8; k++) d = Union(d, Box(Rotate(p, C, k * 45f), new(0.5f, 0.14f), new(0.075f, 0.1f), 0.025f));
            return Subtract(d, Circle(p, C, 0.12f));
        });
        a.Icon(SpriteNames.IconHome, p =>
        {
            float d = TriangleD(p, new(0.5f, 0.1f), new(0.93f, 0.5f), new(0.07f, 0.5f)) - 0.01f;
            d = Union(d, Box(p, new(0.5f, 0.66f), new(0.29f, 0.22f), 0.02f));
            return Subtract(d, Box(p, new(0.5f, 0.77f), new(0.08f, 0.12f), 0.02f));
        });
        a.Icon(SpriteNames.IconRestart, p => ArcArrow(p, C, 0.3f, false));
        a.Icon(SpriteNames.IconRotateLeft, p => ArcArrow(p, C, 0.3f, true));
        a.Icon(SpriteNames.IconRotateRight, p => ArcArrow(p, C, 0.3f, false));
        a.Icon(SpriteNames.IconNext, p => Union(Segment(p, new(0.36f, 0.2f), new(0.66f, 0.5f), 0.13f), Segment(p, new(0.66f, 0.5f), new(0.36f, 0.8f), 0.13f)));
        a.Icon(SpriteNames.IconBack, p => Union(Segment(p, new(0.64f, 0.2f), new(0.34f, 0.5f), 0.13f), Segment(p, new(0.34f, 0.5f), new(0.64f, 0.8f), 0.13f)));
        a.Icon(SpriteNames.IconMapPin, p =>
        {
            float d = Union(Circle(p, new(0.5f, 0.38f), 0.28f), TriangleD(p, new(0.26f, 0.5f), new(0.74f, 0.5f), new(0.5f, 0.93f)));
            return Subtract(d, Circle(p, new(0.5f, 0.38f), 0.11f));
        });
        a.Icon(SpriteNames.IconMissile, p =>
        {
            var q = Rotate(p, C, -45f);
            float d = Segment(q, new(0.5f, 0.22f), new(0.5f, 0.72f), 0.16f);
            d = Union(d, TriangleD(q, new(0.42f, 0.24f), new(0.5f, 0.06f), new(0.58f, 0.24f)));
            d = Union(d, TriangleD(q, new(0.42f, 0.6f), new(0.42f, 0.8f), new(0.26f, 0.84f)));
            return Union(d, TriangleD(q, new(0.58f, 0.6f), new(0.74f, 0.84f), new(0.58f, 0.8f)));
        });
        a.Icon(SpriteNames.IconGun, p =>
        {
            float d = Ring(p, C, 0.3f, 0.07f);
            d = Union(d, Segment(p, new(0.5f, 0.06f), new(0.5f, 0.3f), 0.07f));
            d = Union(d, Segment(p, new(0.5f, 0.7f), new(0.5f, 0.94f), 0.07f));
            d = Union(d, Segment(p, new(0.06f, 0.5f), new(0.3f, 0.5f), 0.07f));
            d = Union(d, Segment(p, new(0.7f, 0.5f), new(0.94f, 0.5f), 0.07f));
            return Union(d, Circle(p, C, 0.06f));
        });
        a.Icon(SpriteNames.IconAccelerator, p =>
        {
            float d = Union(Segment(p, new(0.22f, 0.5f), new(0.5f, 0.22f), 0.12f), Segment(p, new(0.5f, 0.22f), new(0.78f, 0.5f), 0.12f));
            return Union(d, Union(Segment(p, new(0.22f, 0.78f), new(0.5f, 0.5f), 0.12f), Segment(p, new(0.5f, 0.5f), new(0.78f, 0.78f), 0.12f)));
        });
        a.Icon(SpriteNames.IconBrake, p =>
        {
            float d = Ring(p, C, 0.36f, 0.07f);
            d = Union(d, Segment(p, new(0.5f, 0.3f), new(0.5f, 0.56f), 0.1f));
            return Union(d, Circle(p, new(0.5f, 0.7f), 0.055f));
        });

        // Minimap markers: white faces with a dark rim so they read on any map colour.
        a.Paint(SpriteNames.MarkerSelf, 64, 64, 0f, (p, px) =>
        {
            Span<Vector2> v = stackalloc Vector2[] { new(0.5f, 0.06f), new(0.88f, 0.9f), new(0.5f, 0.7f), new(0.12f, 0.9f) };
            return Rimmed(Polygon(p, v), px);
        });
        a.Paint(SpriteNames.MarkerDot, 64, 64, 0f, (p, px) => Rimmed(Circle(p, C, 0.42f), px));
        a.Paint(SpriteNames.MarkerCheckpoint, 64, 64, 0f, (p, px) =>
        {
            float ring = Ring(p, C, 0.34f, 0.16f);
            return Rimmed(Union(ring, Circle(p, C, 0.1f)), px);
        });
        a.Paint(SpriteNames.MarkerOffScreen, 64, 64, 0f, (p, px) =>
        {
            Span<Vector2> v = stackalloc Vector2[] { new(0.5f, 0.12f), new(0.88f, 0.72f), new(0.12f, 0.72f) };
            return Rimmed(Polygon(p, v) - 0.02f, px);
        });
        a.Paint(SpriteNames.MarkerSuspect, 64, 64, 0f, (p, px) =>
        {
            Span<Vector2> v = stackalloc Vector2[] { new(0.5f, 0.06f), new(0.94f, 0.5f), new(0.5f, 0.94f), new(0.06f, 0.5f) };
            return Rimmed(Polygon(p, v), px);
        });
        a.Paint(NavigationSprites.MarkerSuspect2, 64, 64, 0f, (p, px) => Rimmed(Box(p, C, new(0.3f, 0.3f), 0.1f), px));

        // The minimap's bezel and its zoom controls.
        a.Paint(NavigationSprites.MinimapFrame, 256, 256, 0f, MinimapBezel);
        a.Icon(NavigationSprites.IconZoomIn, p => Union(Segment(p, new(0.2f, 0.5f), new(0.8f, 0.5f), 0.15f), Segment(p, new(0.5f, 0.2f), new(0.5f, 0.8f), 0.15f)));
        a.Icon(NavigationSprites.IconZoomOut, p => Segment(p, new(0.2f, 0.5f), new(0.8f, 0.5f), 0.15f));
        // The refuel button names its icon the way the game's content always has.
        a.Alias("Gas Station", SpriteNames.IconFuel);
        return a;
    }

    /// <summary>A second name for a painted sprite (looked up, not listed among the painted ones).</summary>
    public void Alias(string alias, string name) => _aliases[alias] = name;

    /// <summary>
    /// A dark ring round the map with a lit top, fine edge lines, tick marks and an amber heading notch at the
    /// top; clear inside, apart from a soft shadow that sinks the map into the ring.
    /// </summary>
    static Vector4 MinimapBezel(Vector2 p, float px)
    {
        var c = new Vector2(0.5f, 0.5f);
        float r = Vector2.Distance(p, c);
        const float hole = 150f / 192f * 0.5f, outer = 0.49f;
        float ring = Coverage((r - outer) * px) * Coverage((hole - r) * px);
        // Lit from above: lighter at the top of the ring.
        float lit = 0.5f + 0.5f * (c.Y - p.Y) / 0.5f;
        var col = Vector3.Lerp(new Vector3(0.04f, 0.06f, 0.10f), new Vector3(0.15f, 0.19f, 0.27f), Math.Clamp(lit, 0f, 1f));
        float alpha = ring * 0.94f;

        // Tick marks every 30 degrees, the four main ones longer.
        float ang = MathF.Atan2(p.X - c.X, c.Y - p.Y) * 180f / MathF.PI;
        if (ang < 0f) ang += 360f;
        float nearest = MathF.Round(ang / 30f) * 30f;
        bool major = ((int)nearest % 90) == 0;
        float arc = MathF.Abs(ang - nearest) * MathF.PI / 180f * r;   // distance along the ring to the tick
        float tickIn = major ? 0.405f : 0.415f, tickOut = major ? 0.445f : 0.435f;
        float tick = Coverage((arc - 0.0045f) * px) * Coverage((tickIn - r) * px) * Coverage((r - tickOut) * px);
        if (nearest % 360f == 0f) tick = 0f;   // the notch sits there
        col = Vector3.Lerp(col, new Vector3(0.75f, 0.8f, 0.9f), tick * 0.55f);

        // Edge lines: a crisp light inner lip and a faint outer one.
        float lip = Coverage((MathF.Abs(r - hole - 0.004f) - 0.005f) * px);
        float rim = Coverage((MathF.Abs(r - outer + 0.006f) - 0.004f) * px);
        col = Vector3.Lerp(col, Vector3.One, MathF.Max(lip * 0.85f, rim * 0.3f));
        alpha = MathF.Max(alpha, lip);

        // The heading notch: an amber wedge at the top pointing into the map.
        Span<Vector2> tri = stackalloc Vector2[] { new(0.5f, 0.5f - hole + 0.012f), new(0.535f, 0.5f - 0.47f), new(0.465f, 0.5f - 0.47f) };
        float notch = Coverage(Polygon(p, tri) * px);
        col = Vector3.Lerp(col, new Vector3(1f, 0.67f, 0f), notch);
        alpha = MathF.Max(alpha, notch);

        // Inside: a soft inner shadow along the edge of the map.
        if (r < hole)
        {
            float t = Math.Clamp(1f - (hole - r) / 0.045f, 0f, 1f);
            float shade = t * t * 0.45f * (1f - lip);
            if (lip <= 0f) { col = Vector3.Zero; alpha = shade; }
            else alpha = MathF.Max(alpha, shade);
        }
        return new Vector4(col, alpha);
    }

    static Vector4 Rimmed(float d, float px)
    {
        float a = Coverage(d * px);
        float face = Coverage((d + 4.5f / px) * px);
        float v = 0.12f + 0.88f * face;
        return new Vector4(v, v, v, a);
    }

    static float TriangleD(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        Span<Vector2> v = stackalloc Vector2[] { a, b, c };
        return Polygon(p, v);
    }

    static float CarShape(Vector2 p)
    {
        float body = Box(p, new(0.5f, 0.6f), new(0.44f, 0.13f), 0.08f);
        float cabin = TriangleD(p, new(0.24f, 0.5f), new(0.36f, 0.28f), new(0.78f, 0.5f));
        cabin = Union(cabin, Box(p, new(0.52f, 0.39f), new(0.16f, 0.11f), 0.03f));
        float d = Union(body, cabin);
        float win1 = TriangleD(p, new(0.34f, 0.47f), new(0.41f, 0.34f), new(0.49f, 0.47f));
        win1 = Union(win1, Box(p, new(0.45f, 0.41f), new(0.04f, 0.06f)));
        float win2 = Box(p, new(0.6f, 0.41f), new(0.08f, 0.06f), 0.015f);
        d = Subtract(d, Union(win1, win2));
        d = Subtract(d, Union(Circle(p, new(0.27f, 0.74f), 0.145f), Circle(p, new(0.73f, 0.74f), 0.145f)));
        d = Union(d, Circle(p, new(0.27f, 0.74f), 0.11f));
        d = Union(d, Circle(p, new(0.73f, 0.74f), 0.11f));
        return Subtract(d, Union(Circle(p, new(0.27f, 0.74f), 0.04f), Circle(p, new(0.73f, 0.74f), 0.04f)));
    }

    /// <summary>Most of a circle with an arrow head at its end (restart and turn icons).</summary>
    static float ArcArrow(Vector2 p, Vector2 c, float r, bool counterClockwise)
    {
        // Drawn as is the arrow runs clockwise (its head points right at the top), so the left turn mirrors it.
        var q = counterClockwise ? new Vector2(1f - p.X, p.Y) : p;
        float ring = Ring(q, c, r, 0.09f);
        // Open a gap at the top right.
        float gap = TriangleD(q, c, c + new Vector2(0.05f, -0.7f), c + new Vector2(0.7f, -0.35f));
        float d = Subtract(ring, gap);
        var tip = c + new Vector2(0.02f, -r);
        float head = TriangleD(q, tip + new Vector2(0.16f, 0f), tip + new Vector2(-0.05f, -0.16f), tip + new Vector2(-0.05f, 0.16f));
        return Union(d, head);
    }
}
