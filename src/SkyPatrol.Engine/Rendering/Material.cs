using System.Numerics;

namespace SkyPatrol.Engine.Rendering;

using SkyPatrol.Engine.Core;

/// <summary>Which shading a material gets.</summary>
public enum ShadingModel
{
    /// <summary>Sun, hemispheric ambient, fog.</summary>
    Lit,
    /// <summary>Colour only (still fogged): glows, markings seen at night, interface-like props.</summary>
    Unlit,
    /// <summary>Transparent animated water: waves, fresnel towards the sky colour, sun glint.</summary>
    Water,
}

/// <summary>
/// Surface look of a renderer: colour (multiplied with vertex colours), texture with offset and scale, emission,
/// blending and draw order. Materials are shared by reference: changing one changes every renderer that uses it;
/// <see cref="MeshRenderer.Material"/> hands out a private copy instead.
/// </summary>
public sealed class Material
{
    Color _color = Color.White;
    Color _emission = Color.Black;
    Vector2 _offset, _scale = Vector2.One;
    TextureAsset _texture;
    int _renderQueue = -1;

    public Material(string name = "Material") { Name = name; }

    public Material(string name, Color color) : this(name) { _color = color; }

    /// <summary>A copy with the same settings (its own identity, so changes stay private).</summary>
    public Material(Material source)
    {
        if (source == null) throw new ArgumentNullException(nameof(source));
        Name = source.Name + " (Instance)";
        _color = source._color; _emission = source._emission; _offset = source._offset; _scale = source._scale;
        _texture = source._texture; _renderQueue = source._renderQueue;
        Shading = source.Shading; Transparent = source.Transparent; Additive = source.Additive;
        DoubleSided = source.DoubleSided; ReceiveContactShadow = source.ReceiveContactShadow;
    }

    public string Name { get; set; }
    /// <summary>Bumped on every change (the renderer compares it to rebuild baked static batches).</summary>
    public int Version { get; private set; }

    public Color Color { get => _color; set { if (_color != value) { _color = value; Version++; } } }
    public Color EmissionColor { get => _emission; set { if (_emission != value) { _emission = value; Version++; } } }
    public TextureAsset MainTexture { get => _texture; set { if (_texture != value) { _texture = value; Version++; } } }
    public Vector2 MainTextureOffset { get => _offset; set { if (_offset != value) { _offset = value; Version++; } } }
    public Vector2 MainTextureScale { get => _scale; set { if (_scale != value) { _scale = value; Version++; } } }

    public ShadingModel Shading { get; set; } = ShadingModel.Lit;
    /// <summary>Alpha-blended, drawn after opaque geometry back to front.</summary>
    public bool Transparent { get; set; }
    /// <summary>Added onto what is behind it (glows); implies transparent.</summary>
    public bool Additive { get; set; }
    public bool DoubleSided { get; set; }
    /// <summary>Darkened near the ground where walls meet it (cheap contact shadows).</summary>
    public bool ReceiveContactShadow { get; set; } = true;

    public bool IsTransparent => Transparent || Additive || Shading == ShadingModel.Water;

    /// <summary>Draw order: 2000 opaque, 3000 transparent unless set.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : (IsTransparent ? 3000 : 2000);
        set => _renderQueue = value;
    }

    // Named properties in the usual shader naming, for code that sets them by name.
    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case "_Color": case "_BaseColor": case "_TintColor": Color = value; break;
            case "_EmissionColor": EmissionColor = value; break;
            default: Debug.LogWarning("Material " + Name + " has no colour property " + property); break;
        }
    }

    public Color GetColor(string property) => property switch
    {
        "_Color" or "_BaseColor" or "_TintColor" => _color,
        "_EmissionColor" => _emission,
        _ => Warn(property),
    };

    Color Warn(string property) { Debug.LogWarning("Material " + Name + " has no colour property " + property); return Color.Black; }

    public bool HasProperty(string property) => property is "_Color" or "_BaseColor" or "_TintColor" or "_EmissionColor" or "_MainTex";

    public void SetTextureOffset(string property, Vector2 offset) { if (property == "_MainTex") MainTextureOffset = offset; }
    public Vector2 GetTextureOffset(string property) => property == "_MainTex" ? _offset : Vector2.Zero;
    public void SetTextureScale(string property, Vector2 scale) { if (property == "_MainTex") MainTextureScale = scale; }

    public override string ToString() => "Material " + Name;
}

/// <summary>
/// Pixels of a texture made in code (RGBA, row 0 at the bottom). The renderer uploads it once per version.
/// A few shared procedural textures are built in.
/// </summary>
public sealed class TextureAsset
{
    public TextureAsset(string name, int width, int height, Color32[] pixels = null)
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be 1..8192");
        Name = name; Width = width; Height = height;
        Pixels = pixels ?? new Color32[width * height];
        if (Pixels.Length != width * height) throw new ArgumentException("Pixel count must be width × height");
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels { get; }
    /// <summary>Repeat (tile) rather than clamp at the edges.</summary>
    public bool Repeat { get; set; } = true;
    /// <summary>Nearest-pixel sampling for crisp pixel art; bilinear with mipmaps otherwise.</summary>
    public bool Point { get; set; }
    public int Version { get; private set; }

    public Color32 this[int x, int y] { get => Pixels[y * Width + x]; set => Pixels[y * Width + x] = value; }
    /// <summary>Call after editing pixels.</summary>
    public void Apply() => Version++;

    static readonly Lazy<TextureAsset> _windows = new(() => MakeWindows(false));
    static readonly Lazy<TextureAsset> _windowsLit = new(() => MakeWindows(true));
    static readonly Lazy<TextureAsset> _asphalt = new(MakeAsphalt);
    static readonly Lazy<TextureAsset> _grass = new(MakeGrass);
    static readonly Lazy<TextureAsset> _softDot = new(MakeSoftDot);
    static readonly Lazy<TextureAsset> _smoke = new(MakeSmoke);

    /// <summary>A 4 m × 4 m wall tile with two rows of two windows (map it with metres ÷ 4). Corner texel is plain wall.</summary>
    public static TextureAsset Windows => _windows.Value;
    /// <summary>As <see cref="Windows"/>, with some windows lit warm (use with emission for dusk).</summary>
    public static TextureAsset WindowsLit => _windowsLit.Value;
    /// <summary>Fine grey grain for roads.</summary>
    public static TextureAsset Asphalt => _asphalt.Value;
    public static TextureAsset Grass => _grass.Value;
    /// <summary>Round soft dot for particles and glows (white, alpha falls off).</summary>
    public static TextureAsset SoftDot => _softDot.Value;
    /// <summary>Puffy blob for smoke.</summary>
    public static TextureAsset Smoke => _smoke.Value;

    static TextureAsset MakeWindows(bool lit)
    {
        const int S = 64;
        var t = new TextureAsset(lit ? "WindowsLit" : "Windows", S, S);
        var rnd = new System.Random(lit ? 7 : 3);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                int cx = x % 32, cy = y % 32;
                bool window = cx >= 6 && cx < 26 && cy >= 8 && cy < 27;
                Color32 c;
                if (!window) { byte g = (byte)(236 + ((x * 7 + y * 13) % 9)); c = new Color32(g, g, g, 255); }
                else
                {
                    bool frame = cx == 16 || cy == 18;
                    float v = (cy - 8) / 19f;
                    c = frame ? new Color32(200, 200, 205, 255)
                        : new Color32((byte)(60 + 50 * v), (byte)(85 + 60 * v), (byte)(110 + 70 * v), 255);
                }
                t.Pixels[y * S + x] = c;
            }
        if (lit)
            for (int wy = 0; wy < 2; wy++)
                for (int wx = 0; wx < 2; wx++)
                {
                    if (rnd.Next(3) == 0) continue;
                    for (int y = wy * 32 + 8; y < wy * 32 + 27; y++)
                        for (int x = wx * 32 + 6; x < wx * 32 + 26; x++)
                            if (x % 32 != 16 && y % 32 != 18) t.Pixels[y * S + x] = new Color32(255, 214, 140, 255);
                }
        return t;
    }

    static TextureAsset MakeAsphalt()
    {
        const int S = 64;
        var t = new TextureAsset("Asphalt", S, S);
        var rnd = new System.Random(11);
        for (int i = 0; i < t.Pixels.Length; i++) { byte g = (byte)(200 + rnd.Next(56)); t.Pixels[i] = new Color32(g, g, g, 255); }
        return t;
    }

    static TextureAsset MakeGrass()
    {
        const int S = 64;
        var t = new TextureAsset("Grass", S, S);
        var rnd = new System.Random(5);
        for (int i = 0; i < t.Pixels.Length; i++)
        {
            int n = rnd.Next(40);
            t.Pixels[i] = new Color32((byte)(205 + n), (byte)(225 + n / 2), (byte)(200 + n), 255);
        }
        return t;
    }

    static TextureAsset MakeSoftDot()
    {
        const int S = 32;
        var t = new TextureAsset("SoftDot", S, S) { Repeat = false };
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float dx = (x + 0.5f) / S * 2 - 1, dy = (y + 0.5f) / S * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathf.Clamp01(1 - d);
                a = a * a * (3 - 2 * a);
                t.Pixels[y * S + x] = new Color32(255, 255, 255, (byte)(a * 255));
            }
        return t;
    }

    static TextureAsset MakeSmoke()
    {
        const int S = 64;
        var t = new TextureAsset("Smoke", S, S) { Repeat = false };
        var rnd = new System.Random(9);
        var blobs = new (float x, float y, float r)[7];
        for (int i = 0; i < blobs.Length; i++) blobs[i] = ((float)rnd.NextDouble() * 0.5f - 0.25f, (float)rnd.NextDouble() * 0.5f - 0.25f, 0.35f + (float)rnd.NextDouble() * 0.25f);
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float px = (x + 0.5f) / S * 2 - 1, py = (y + 0.5f) / S * 2 - 1, a = 0;
                foreach (var b in blobs)
                {
                    float d = MathF.Sqrt((px - b.x) * (px - b.x) + (py - b.y) * (py - b.y)) / b.r;
                    a = MathF.Max(a, Mathf.Clamp01(1 - d));
                }
                a = a * a * (3 - 2 * a);
                byte g = (byte)(225 + 30 * a);
                t.Pixels[y * S + x] = new Color32(g, g, g, (byte)(a * 255));
            }
        return t;
    }

    public override string ToString() => $"Texture {Name} {Width}x{Height}";
}

/// <summary>An off-screen image a camera can draw into (the minimap); the interface shows it.</summary>
public sealed class RenderTexture
{
    int _w, _h;
    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        Name = name;
        SetSize(width, height);
    }

    public string Name { get; set; }
    public int Width { get => _w; set => SetSize(value, _h); }
    public int Height { get => _h; set => SetSize(_w, value); }
    /// <summary>Bumped when the size changes (the renderer then recreates its GPU copy).</summary>
    public int Version { get; private set; }
    /// <summary>True once released; the renderer frees its GPU copy.</summary>
    public bool IsReleased { get; private set; }

    public void SetSize(int width, int height)
    {
        width = Math.Clamp(width, 1, 8192); height = Math.Clamp(height, 1, 8192);
        if (width == _w && height == _h) return;
        _w = width; _h = height; Version++;
    }

    public void Release() => IsReleased = true;
    public override string ToString() => $"RenderTexture {Name} {Width}x{Height}";
}
