using System.Numerics;
using Raylib_cs;
using Color = SkyPatrol.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using SkyPatrol.Desktop.Rendering;

namespace SkyPatrol.Desktop.Interface;

/// <summary>
/// Draws a world's interface (the widget trees under its roots) over the scene: sprites from the procedural atlas
/// (plain, nine-sliced, filled), labels with bold and coloured runs and drop shadows, textures (the minimap's render
/// target, named images), clipping panels, in depth order with the hierarchy's alpha. Also turns the mouse into
/// touch 0 for the input system, and shows the on-screen keyboard stand-in as a text prompt.
/// All GPU resources are made in the constructor; nothing is created per frame or per window size.
/// </summary>
public sealed unsafe class InterfaceRenderer : IDisposable
{
    readonly SpriteAtlas _atlas;
    Texture2D _atlasTexture;
    readonly InterfaceFonts _fonts;
    readonly Func<RenderTexture, Texture2D?> _resolve;
    readonly Func<TextureAsset, Texture2D> _resolveImage;
    readonly Dictionary<string, Texture2D> _named = new(StringComparer.Ordinal);
    readonly AtlasSprite _white;
    bool _disposed;

    // Mouse-as-touch state.
    Vector2 _lastMouse = new(float.NaN, float.NaN);
    bool _mouseDown;
    bool _sentLeft, _sentRight, _sentMiddle;

    // Per-widget drawing frame: top-left on screen, size in pixels, rotation.
    float _ox, _oy;

    /// <summary>The interface over a scene renderer, which supplies the GPU copies of cameras' render targets.</summary>
    public InterfaceRenderer(SceneRenderer scene) : this(scene != null ? scene.GetTexture : null, scene != null ? scene.ImageTexture : null) { }

    /// <param name="resolveTexture">Turns a <see cref="UITexture.Texture"/> render target into its GPU texture (null: not drawn yet).</param>
    /// <param name="resolveImage">Turns a <see cref="UITexture.Image"/> into its GPU texture (uploaded once per version).</param>
    public InterfaceRenderer(Func<RenderTexture, Texture2D?> resolveTexture = null, Func<TextureAsset, Texture2D> resolveImage = null)
    {
        _resolve = resolveTexture;
        _resolveImage = resolveImage;
        _atlas = SpriteAtlas.BuildDefault();
        _white = _atlas.Sprites[SpriteNames.White];
        var img = Raylib.GenImageColor(SpriteAtlas.Size, SpriteAtlas.Size, new RColor(0, 0, 0, 0));
        fixed (byte* src = _atlas.Pixels)
            Buffer.MemoryCopy(src, img.Data, _atlas.Pixels.Length, _atlas.Pixels.Length);
        _atlasTexture = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.GenTextureMipmaps(ref _atlasTexture);
        // Nearest mip level, bilinear within it (see InterfaceFonts).
        Raylib.SetTextureFilter(_atlasTexture, TextureFilter.Bilinear);
        _fonts = new InterfaceFonts();
    }

    /// <summary>Textures from the scene renderer are render targets, stored bottom-up.</summary>
    public bool ResolvedTexturesAreRenderTargets { get; set; } = true;
    /// <summary>Widgets drawn in the last <see cref="Draw"/>.</summary>
    public int DrawnWidgets { get; private set; }
    public InterfaceFonts Fonts => _fonts;
    public SpriteAtlas Atlas => _atlas;
    public Texture2D AtlasTexture => _atlasTexture;

    /// <summary>Makes a texture available to <see cref="UITexture.TextureName"/>. The caller keeps ownership.</summary>
    public void RegisterTexture(string name, Texture2D texture) { if (!string.IsNullOrEmpty(name)) _named[name] = texture; }
    public void UnregisterTexture(string name) { if (name != null) _named.Remove(name); }

    // ---------------- input ----------------

    /// <summary>The window size and the left mouse button (as touch 0) into the world's input; call once per frame before the world's frame.</summary>
    public void FeedPointer(World world, int width, int height)
    {
        var input = InputSystem.For(world);
        input.SetScreenSize(width, height);
        var m = Raylib.GetMousePosition();
        if (m != _lastMouse) { input.PointerMove(0, m); _lastMouse = m; }
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) || (down && !_mouseDown)) { if (!_mouseDown) input.PointerDown(0, m); _mouseDown = true; }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) || (!down && _mouseDown)) { if (_mouseDown) input.PointerUp(0, m); _mouseDown = false; }
        // Only changes: a script holding a mouse button must not be let go by the idle real mouse each frame.
        SendButton(input, KeyCode.Mouse0, down, ref _sentLeft);
        SendButton(input, KeyCode.Mouse1, Raylib.IsMouseButtonDown(MouseButton.Right), ref _sentRight);
        SendButton(input, KeyCode.Mouse2, Raylib.IsMouseButtonDown(MouseButton.Middle), ref _sentMiddle);
    }

    static void SendButton(InputSystem input, KeyCode key, bool down, ref bool sent)
    {
        if (down == sent) return;
        sent = down;
        input.SetKeyState(key, down);
    }

    /// <summary>
    /// Typing into an open on-screen keyboard prompt: characters, Backspace, Enter to confirm, Escape to cancel.
    /// Returns true when a prompt took the keyboard this frame (the shell should then not treat Escape as the back key).
    /// </summary>
    public bool FeedKeyboard(World world)
    {
        var k = InputSystem.For(world).Keyboard;
        if (k == null || !k.Active) return false;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) k.TypeChar((char)c);
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) k.Backspace();
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) k.Submit();
        else if (Raylib.IsKeyPressed(KeyboardKey.Escape)) k.Cancel();
        return true;
    }

    // ---------------- drawing ----------------

    /// <summary>Draws the interface of <paramref name="world"/> into the current target (call between BeginDrawing and EndDrawing, after the scene).</summary>
    public void Draw(World world, int width, int height)
    {
        if (_disposed) return;
        var input = InputSystem.For(world);
        input.SetScreenSize(width, height);
        var ui = UISystem.For(world);
        if (!ReferenceEquals(ui.TextMeasurer, _fonts)) ui.TextMeasurer = _fonts;
        ui.Refresh();

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        bool noText = SceneRenderer.Skips("uitext"), noSprites = SceneRenderer.Skips("uisprites");
        bool trilinear = SceneRenderer.Skips("uibilinear");
        _allSlices = SceneRenderer.Skips("uiallslices");
        _noCovers = SceneRenderer.Skips("uinocovers");
        if (trilinear != _expTrilinear)
        {
            _expTrilinear = trilinear;
            var f = trilinear ? TextureFilter.Trilinear : TextureFilter.Bilinear;
            Raylib.SetTextureFilter(_atlasTexture, f);
            Raylib.SetTextureFilter(_fonts.Regular.Texture, f);
            Raylib.SetTextureFilter(_fonts.Bold.Texture, f);
        }
        bool scissor = false;
        int sx = 0, sy = 0, sw = 0, sh = 0;
        var list = ui.DrawList;
        int drawn = 0;
        Span<Vector3> corners = stackalloc Vector3[4];
        FindCovers(list, noSprites, corners);
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            var root = w.DrawRoot;
            if (root == null || w.IsDestroyed) continue;
            _drawIndex = i;

            // Clipping panels become a scissor rectangle.
            if (w.Panel != null && w.Panel.TryGetWorldClip(out var clip))
            {
                var a = root.WorldToScreen(new Vector3(clip.Left, clip.Top, 0f));
                var b = root.WorldToScreen(new Vector3(clip.Right, clip.Bottom, 0f));
                int nx = (int)MathF.Floor(MathF.Min(a.X, b.X)), ny = (int)MathF.Floor(MathF.Min(a.Y, b.Y));
                int nw = (int)MathF.Ceiling(MathF.Abs(b.X - a.X)), nh = (int)MathF.Ceiling(MathF.Abs(b.Y - a.Y));
                if (!scissor || nx != sx || ny != sy || nw != sw || nh != sh)
                {
                    if (scissor) Raylib.EndScissorMode();
                    Raylib.BeginScissorMode(nx, ny, Math.Max(0, nw), Math.Max(0, nh));
                    scissor = true; sx = nx; sy = ny; sw = nw; sh = nh;
                }
            }
            else if (scissor) { Raylib.EndScissorMode(); scissor = false; }

            w.GetWorldCorners(corners);
            var bl = root.WorldToScreen(corners[0]);
            var tl = root.WorldToScreen(corners[1]);
            var br = root.WorldToScreen(corners[3]);
            var xAxis = br - bl;
            var yAxis = bl - tl;
            float pw = xAxis.Length(), ph = yAxis.Length();
            if (pw < 0.01f && ph < 0.01f && w is not UILabel) continue;
            float angle = MathF.Atan2(xAxis.Y, xAxis.X) * 180f / MathF.PI;
            bool rotated = MathF.Abs(angle) > 0.01f;
            // Flipped by a negative scale: draw mirrored through the matrix as well.
            if (rotated)
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(tl.X, tl.Y, 0f);
                Rlgl.Rotatef(angle, 0f, 0f, 1f);
                _ox = 0f; _oy = 0f;
            }
            else { _ox = tl.X; _oy = tl.Y; }
            _rotated = rotated;
            float unit = w.Width > 0.001f ? pw / w.Width : root.Scale;

            if (_profile && (_profFrame % 300) == 0) TallyArea(w, pw * ph);
            switch (w)
            {
                case UISprite s: if (!noSprites) DrawSprite(s, pw, ph, unit); break;
                case UILabel l: if (!noText) DrawLabel(l, pw, ph, unit); break;
                case UITexture t: DrawTexture(t, pw, ph); break;
            }
            if (rotated) Rlgl.PopMatrix();
            drawn++;
        }
        if (scissor) Raylib.EndScissorMode();

        DrawKeyboardPrompt(input, width, height);
        if (_profile && (_profFrame++ % 300) == 0) DumpAreas(width * (float)height);
        _profSwitches = 0; _profGlyphs = 0; _profTex = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        DrawnWidgets = drawn;
    }

    // Profiling (SKYPATROL_RENDER_PROFILE=1): the widgets that cover the most of the screen, every 300 frames.
    static readonly bool _profile = Environment.GetEnvironmentVariable("SKYPATROL_RENDER_PROFILE") == "1";
    int _profFrame, _profSwitches, _profGlyphs;
    bool _expTrilinear, _allSlices;
    uint _profTex;
    readonly List<(string name, float area, float alpha)> _areas = new();
    void TallyArea(UIWidget w, float area)
    {
        float a = w is UISprite sp ? sp.DrawColor.A : w is UITexture t ? t.DrawColor.A : w is UILabel l ? l.DrawColor.A : 1f;
        if (a <= 0f) return;
        _areas.Add((w.GameObject.Name + (w.GameObject.Transform.Parent != null ? " < " + w.GameObject.Transform.Parent.GameObject.Name : ""), area, a));
    }
    void DumpAreas(float screen)
    {
        _areas.Sort((a, b) => b.area.CompareTo(a.area));
        var sb = new System.Text.StringBuilder("interface profile: ").Append(_profSwitches).Append(" texture switches, ").Append(_profGlyphs).Append(" glyphs, ").Append(_areas.Count).Append(" widgets, total ")
            .Append((_areas.Sum(x => x.area) / screen).ToString("F2")).Append(" screens\n");
        foreach (var (name, area, alpha) in _areas.Take(15)) sb.Append("  ").Append(name).Append(": ").Append((area / screen).ToString("F3")).Append(" screens, alpha ").Append(alpha.ToString("F2")).Append('\n');
        Debug.Log(sb.ToString());
        _areas.Clear();
    }

    static RColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    // ---------------- what later sprites hide ----------------

    /// <summary>The solid middle of a sprite drawn later in the frame, on screen (a button's face).</summary>
    struct Cover { public int Index; public float X0, Y0, X1, Y1; }

    readonly List<Cover> _covers = new(64);
    int _drawIndex;
    bool _rotated, _noCovers;

    /// <summary>
    /// Notes where this frame's fully opaque sprites will lie: a piece of anything drawn before one of them that falls
    /// wholly inside its solid middle is overwritten there anyway (a button's drop shadow under its face), so it is
    /// left out. Only whole, unturned, unclipped-or-clipped-to-a-rectangle sprites at full opacity count.
    /// </summary>
    void FindCovers(IReadOnlyList<UIWidget> list, bool noSprites, Span<Vector3> corners)
    {
        _covers.Clear();
        if (noSprites || _noCovers) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not UISprite s || s.IsDestroyed || s.DrawRoot == null) continue;
            if (s.Type == SpriteType.Filled || s.DrawRegion != new Vector4(0f, 0f, 1f, 1f) || s.FlipX || s.FlipY) continue;
            if (s.DrawColor.A8 != 255 || !_atlas.TryGet(s.SpriteName, out var sp) || sp.OpaqueInset < 0) continue;
            var root = s.DrawRoot;
            s.GetWorldCorners(corners);
            var bl = root.WorldToScreen(corners[0]);
            var tl = root.WorldToScreen(corners[1]);
            var br = root.WorldToScreen(corners[3]);
            var xAxis = br - bl;
            if (MathF.Abs(xAxis.Y) > 0.01f || xAxis.X <= 0f || bl.Y <= tl.Y) continue;   // turned or mirrored
            float pw = xAxis.X, ph = bl.Y - tl.Y;
            float ix, iy;
            if (s.Type == SpriteType.Sliced && sp.Border > 0f)
            {
                float unit = s.Width > 0.001f ? pw / s.Width : root.Scale;
                float b = sp.Border / sp.PixelsPerUnit * s.BorderScale * unit;
                float bx = MathF.Min(b, pw * 0.5f), by = MathF.Min(b, ph * 0.5f);
                if (sp.Border > bx * 2f || sp.Border > by * 2f) continue;   // shrunk into a small mip level
                ix = sp.OpaqueInset * bx / sp.Border; iy = sp.OpaqueInset * by / sp.Border;
            }
            else
            {
                if (sp.Width > pw * 2f || sp.Height > ph * 2f) continue;
                ix = sp.OpaqueInset * pw / sp.Width; iy = sp.OpaqueInset * ph / sp.Height;
            }
            var c = new Cover { Index = i, X0 = tl.X + ix, Y0 = tl.Y + iy, X1 = tl.X + pw - ix, Y1 = tl.Y + ph - iy };
            if (s.Panel != null && s.Panel.TryGetWorldClip(out var clip))
            {
                var a = root.WorldToScreen(new Vector3(clip.Left, clip.Top, 0f));
                var d = root.WorldToScreen(new Vector3(clip.Right, clip.Bottom, 0f));
                // The scissor takes whole pixels inside these bounds at most.
                c.X0 = MathF.Max(c.X0, MathF.Ceiling(MathF.Min(a.X, d.X))); c.X1 = MathF.Min(c.X1, MathF.Floor(MathF.Max(a.X, d.X)));
                c.Y0 = MathF.Max(c.Y0, MathF.Ceiling(MathF.Min(a.Y, d.Y))); c.Y1 = MathF.Min(c.Y1, MathF.Floor(MathF.Max(a.Y, d.Y)));
            }
            if (c.X1 > c.X0 && c.Y1 > c.Y0) _covers.Add(c);
        }
    }

    /// <summary>Whether a piece about to be drawn (frame-relative) lies wholly under the solid middle of a later sprite.</summary>
    bool Hidden(float x, float y, float w, float h)
    {
        if (_rotated || _covers.Count == 0) return false;
        float x0 = _ox + x, y0 = _oy + y, x1 = x0 + w, y1 = y0 + h;
        for (int i = 0; i < _covers.Count; i++)
        {
            var c = _covers[i];
            if (c.Index > _drawIndex && x0 >= c.X0 && y0 >= c.Y0 && x1 <= c.X1 && y1 <= c.Y1) return true;
        }
        return false;
    }

    void Quad(Texture2D tex, Rectangle src, float x, float y, float w, float h, RColor col)
    {
        if (w <= 0f || h <= 0f) return;
        if (_profile && tex.Id != _profTex) { _profTex = tex.Id; _profSwitches++; }
        Raylib.DrawTexturePro(tex, src, new Rectangle(_ox + x, _oy + y, w, h), Vector2.Zero, 0f, col);
    }

    void DrawSprite(UISprite s, float pw, float ph, float unit)
    {
        if (!_atlas.TryGet(s.SpriteName, out var sp))
        {
            if (string.IsNullOrEmpty(s.SpriteName)) return;
            sp = _white;   // an unknown name still shows where the widget is
        }
        var col = ToRaylib(s.DrawColor);
        if (col.A == 0) return;

        // Region: progress bars draw a part of the rectangle (y up in the model, down on screen).
        var r = s.DrawRegion;
        float rx = r.X * pw, ry = (1f - r.W) * ph, rw = (r.Z - r.X) * pw, rh = (r.W - r.Y) * ph;
        if (rw <= 0f || rh <= 0f) return;

        var src = new Rectangle(sp.X, sp.Y, sp.Width, sp.Height);
        if (s.FlipX) { src.X += src.Width; src.Width = -src.Width; }
        if (s.FlipY) { src.Y += src.Height; src.Height = -src.Height; }

        switch (s.Type)
        {
            case SpriteType.Sliced when sp.Border > 0f:
                DrawSliced(sp, s, rx, ry, rw, rh, unit, col);
                break;
            case SpriteType.Filled:
                DrawFilled(sp, s, src, rx, ry, rw, rh, col);
                break;
            default:
            {
                // Partial regions sample the matching part of the sprite.
                var part = new Rectangle(src.X + src.Width * r.X, src.Y + src.Height * (1f - r.W), src.Width * (r.Z - r.X), src.Height * (r.W - r.Y));
                if (Hidden(rx, ry, rw, rh)) break;
                Quad(_atlasTexture, part, rx, ry, rw, rh, col);
                break;
            }
        }
    }

    void DrawSliced(AtlasSprite sp, UISprite s, float x, float y, float w, float h, float unit, RColor col)
    {
        float sb = sp.Border;
        float b = sb / sp.PixelsPerUnit * s.BorderScale * unit;
        float bx = MathF.Min(b, w * 0.5f), by = MathF.Min(b, h * 0.5f);
        float sx0 = sp.X, sx1 = sp.X + sb, sx2 = sp.X + sp.Width - sb, sx3 = sp.X + sp.Width;
        float sy0 = sp.Y, sy1 = sp.Y + sb, sy2 = sp.Y + sp.Height - sb, sy3 = sp.Y + sp.Height;
        float dx0 = x, dx1 = x + bx, dx2 = x + w - bx, dx3 = x + w;
        float dy0 = y, dy1 = y + by, dy2 = y + h - by, dy3 = y + h;
        Span<float> sxs = stackalloc float[] { sx0, sx1, sx2, sx3 };
        Span<float> sys = stackalloc float[] { sy0, sy1, sy2, sy3 };
        Span<float> dxs = stackalloc float[] { dx0, dx1, dx2, dx3 };
        Span<float> dys = stackalloc float[] { dy0, dy1, dy2, dy3 };
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            float dw = dxs[i + 1] - dxs[i], dh = dys[j + 1] - dys[j];
            if (dw <= 0.001f || dh <= 0.001f) continue;
            float tw = sxs[i + 1] - sxs[i], th = sys[j + 1] - sys[j];
            // A slice with nothing in it (an outline's middle) is left out: blending it would change no pixel, but
            // it covers most of a panel. Only where it is not shrunk so far that a small mip level is read.
            if ((sp.ClearSlices & (1 << (j * 3 + i))) != 0 && tw <= dw * 2f && th <= dh * 2f && !_allSlices) continue;
            if (Hidden(dxs[i], dys[j], dw, dh)) continue;
            Quad(_atlasTexture, new Rectangle(sxs[i], sys[j], tw, th), dxs[i], dys[j], dw, dh, col);
        }
    }

    void DrawFilled(AtlasSprite sp, UISprite s, Rectangle src, float x, float y, float w, float h, RColor col)
    {
        float f = s.FillAmount;
        if (f <= 0f) return;
        switch (s.FillDirection)
        {
            case FillDirection.Horizontal:
                if (!s.InvertFill) Quad(_atlasTexture, new Rectangle(src.X, src.Y, src.Width * f, src.Height), x, y, w * f, h, col);
                else Quad(_atlasTexture, new Rectangle(src.X + src.Width * (1f - f), src.Y, src.Width * f, src.Height), x + w * (1f - f), y, w * f, h, col);
                return;
            case FillDirection.Vertical:
                if (!s.InvertFill) Quad(_atlasTexture, new Rectangle(src.X, src.Y + src.Height * (1f - f), src.Width, src.Height * f), x, y + h * (1f - f), w, h * f, col);
                else Quad(_atlasTexture, new Rectangle(src.X, src.Y, src.Width, src.Height * f), x, y, w, h * f, col);
                return;
        }
        // Radial fills: a fan from the centre (360), the bottom edge (180) or the bottom-left corner (90).
        Vector2 c; float start, sweep;
        switch (s.FillDirection)
        {
            case FillDirection.Radial90: c = new(0f, 1f); start = 0f; sweep = 90f; break;
            case FillDirection.Radial180: c = new(0.5f, 1f); start = -90f; sweep = 180f; break;
            default: c = new(0.5f, 0.5f); start = 0f; sweep = 360f; break;
        }
        sweep *= f;
        if (s.InvertFill) { start = -start; sweep = -sweep; }
        Fan(_atlasTexture, src, x, y, w, h, c, start, sweep, col, false);
    }

    /// <summary>
    /// Draws the part of a rectangle swept by an angle around <paramref name="c"/> (0..1 rectangle space, y down),
    /// clockwise from <paramref name="startDeg"/> (0 = up); with <paramref name="disc"/> the fan follows an inscribed circle instead of the edges.
    /// </summary>
    void Fan(Texture2D tex, Rectangle src, float x, float y, float w, float h, Vector2 c, float startDeg, float sweepDeg, RColor col, bool disc)
    {
        int n = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweepDeg) / 6f));
        float tw = tex.Width, th = tex.Height;
        // Begin first: switching the draw mode resets the batch's texture.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Vector2 prev = FanPoint(c, startDeg, disc);
        for (int k = 1; k <= n; k++)
        {
            Vector2 next = FanPoint(c, startDeg + sweepDeg * k / n, disc);
            Vertex(c); Vertex(prev); Vertex(next);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 p)
        {
            Rlgl.TexCoord2f((src.X + src.Width * p.X) / tw, (src.Y + src.Height * p.Y) / th);
            Rlgl.Vertex2f(_ox + x + w * p.X, _oy + y + h * p.Y);
        }
    }

    static Vector2 FanPoint(Vector2 c, float deg, bool disc)
    {
        float a = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        if (disc) return c + d * 0.5f;
        // Out to the rectangle's edge.
        float tx = d.X > 1e-5f ? (1f - c.X) / d.X : d.X < -1e-5f ? -c.X / d.X : float.MaxValue;
        float ty = d.Y > 1e-5f ? (1f - c.Y) / d.Y : d.Y < -1e-5f ? -c.Y / d.Y : float.MaxValue;
        return c + d * MathF.Min(tx, ty);
    }

    void DrawTexture(UITexture t, float pw, float ph)
    {
        Texture2D tex;
        bool flip = false, bottomUp = false;
        if (t.Texture != null && !t.Texture.IsReleased && _resolve != null && _resolve(t.Texture) is Texture2D resolved) { tex = resolved; flip = ResolvedTexturesAreRenderTargets; }
        else if (t.Image != null && _resolveImage != null) { tex = _resolveImage(t.Image); bottomUp = true; }
        else if (t.TextureName != null && _named.TryGetValue(t.TextureName, out var named)) tex = named;
        else return;
        if (tex.Id == 0) return;
        var col = ToRaylib(t.DrawColor);
        var uv = t.UVRect;
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Z * tex.Width, uv.W * tex.Height);
        if (flip) { src.Y = (1f - uv.Y) * tex.Height; src.Height = -uv.W * tex.Height; }
        // Images made in code keep row 0 at the bottom: a negative height flips them upright in place.
        else if (bottomUp) src.Height = -src.Height;
        if (Hidden(0f, 0f, pw, ph)) return;
        if (t.Circular) Fan(tex, src, 0f, 0f, pw, ph, new Vector2(0.5f, 0.5f), 0f, 360f, col, true);
        else Quad(tex, src, 0f, 0f, pw, ph, col);
    }

    void DrawLabel(UILabel l, float pw, float ph, float unit)
    {
        var spans = l.Spans;
        if (spans.Count == 0) return;
        var plain = l.PlainChars;
        var dc = l.DrawColor;
        if (dc.A <= 0.002f) return;
        var tint = l.InheritedTint * l.Tint;
        float size = l.PrintedFontSize;
        float fpx = size * unit;
        float lineH = _fonts.LineHeight(size) * unit;
        float yPad = (lineH - fpx) * 0.5f;
        bool snap = _ox != 0f || _oy != 0f;   // unrotated text sits on whole pixels

        if (l.Effect != LabelEffect.None)
        {
            var ec = l.EffectColor;
            var shadow = ToRaylib(new Color(ec.R, ec.G, ec.B, ec.A * dc.A));
            var d = l.EffectDistance * unit;
            if (l.Effect == LabelEffect.Shadow) DrawSpans(l, plain, spans, d.X, -d.Y, yPad, unit, shadow, true, snap);
            else
            {
                DrawSpans(l, plain, spans, d.X, -d.Y, yPad, unit, shadow, true, snap);
                DrawSpans(l, plain, spans, -d.X, d.Y, yPad, unit, shadow, true, snap);
                DrawSpans(l, plain, spans, d.X, d.Y, yPad, unit, shadow, true, snap);
                DrawSpans(l, plain, spans, -d.X, -d.Y, yPad, unit, shadow, true, snap);
            }
        }
        DrawSpans(l, plain, spans, 0f, 0f, yPad, unit, default, false, snap, dc, tint);
    }

    void DrawSpans(UILabel l, ReadOnlySpan<char> plain, IReadOnlyList<LabelSpan> spans, float offX, float offY, float yPad, float unit,
        RColor fixedColor, bool useFixed, bool snap, Color labelColor = default, Color tint = default)
    {
        float size = l.PrintedFontSize;
        float fpx = size * unit;
        for (int i = 0; i < spans.Count; i++)
        {
            var sp = spans[i];
            RColor col;
            if (useFixed) col = fixedColor;
            else if (sp.HasColor) col = ToRaylib(new Color(sp.Color.R * tint.R, sp.Color.G * tint.G, sp.Color.B * tint.B, sp.Color.A * labelColor.A));
            else col = ToRaylib(labelColor);
            var face = _fonts.Face(sp.Bold);
            float x = sp.X * unit + offX;
            float y = sp.Y * unit + yPad + offY;
            for (int k = sp.Start; k < sp.Start + sp.Length; k++)
            {
                char c = plain[k];
                if (c == '\n') continue;
                if (c != ' ')
                {
                    float gx = _ox + x, gy = _oy + y;
                    if (snap) { gx = MathF.Round(gx); gy = MathF.Round(gy); }
                    if (_profile && face.Texture.Id != _profTex) { _profTex = face.Texture.Id; _profSwitches++; }
                    if (_profile) _profGlyphs++;
                    Raylib.DrawTextCodepoint(face, c, new Vector2(gx, gy), fpx, col);
                }
                x += _fonts.Advance(c, sp.Bold, size) * unit;
            }
        }
    }

    // ---------------- on-screen keyboard prompt ----------------

    void DrawKeyboardPrompt(InputSystem input, int width, int height)
    {
        var k = input.Keyboard;
        if (k == null || !k.Active) return;
        _ox = 0f; _oy = 0f;
        float scale = MathF.Min(height / 720f, width / 1280f);
        Raylib.DrawRectangle(0, 0, width, height, new RColor(0, 0, 0, 150));
        float pw = 720f * scale, ph = 200f * scale;
        float px = (width - pw) * 0.5f, py = (height - ph) * 0.5f;
        var panel = _atlas.Sprites[SpriteNames.Panel];
        var shadowSprite = _atlas.Sprites[SpriteNames.Shadow];
        DrawSlicedRaw(shadowSprite, px - 30 * scale, py - 24 * scale, pw + 60 * scale, ph + 60 * scale, scale, new RColor(255, 255, 255, 200));
        DrawSlicedRaw(panel, px, py, pw, ph, scale, new RColor(16, 20, 30, 255));
        DrawSlicedRaw(panel, px + 30 * scale, py + 80 * scale, pw - 60 * scale, 64 * scale, scale * 0.6f, new RColor(255, 255, 255, 28));
        DrawString("Enter text", px + 32 * scale, py + 24 * scale, 30 * scale, true, new RColor(255, 170, 0, 255));
        string shown = k.DisplayText;
        var textCol = k.ShowsPlaceholder ? new RColor(255, 255, 255, 110) : new RColor(255, 255, 255, 255);
        float tx = px + 48 * scale, ty = py + 94 * scale;
        float end = DrawString(shown, tx, ty, 30 * scale, false, textCol);
        if (((int)(Raylib.GetTime() * 2.0) & 1) == 0)
            Raylib.DrawRectangle((int)(k.ShowsPlaceholder ? tx : end + 2), (int)ty, Math.Max(2, (int)(2 * scale)), (int)(34 * scale), new RColor(255, 255, 255, 230));
        DrawString("Enter to confirm  ·  Esc to cancel", px + 32 * scale, py + ph - 44 * scale, 20 * scale, false, new RColor(255, 255, 255, 150));
    }

    void DrawSlicedRaw(AtlasSprite sp, float x, float y, float w, float h, float scale, RColor col)
    {
        float b = sp.Border / sp.PixelsPerUnit * scale;
        float bx = MathF.Min(b, w * 0.5f), by = MathF.Min(b, h * 0.5f);
        float sb = sp.Border;
        Span<float> sxs = stackalloc float[] { sp.X, sp.X + sb, sp.X + sp.Width - sb, sp.X + sp.Width };
        Span<float> sys = stackalloc float[] { sp.Y, sp.Y + sb, sp.Y + sp.Height - sb, sp.Y + sp.Height };
        Span<float> dxs = stackalloc float[] { x, x + bx, x + w - bx, x + w };
        Span<float> dys = stackalloc float[] { y, y + by, y + h - by, y + h };
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
            Quad(_atlasTexture, new Rectangle(sxs[i], sys[j], sxs[i + 1] - sxs[i], sys[j + 1] - sys[j]), dxs[i], dys[j], dxs[i + 1] - dxs[i], dys[j + 1] - dys[j], col);
    }

    /// <summary>Draws a plain string (no markup); returns the x where it ended.</summary>
    float DrawString(string text, float x, float y, float sizePx, bool bold, RColor col)
    {
        var face = _fonts.Face(bold);
        foreach (char c in text)
        {
            if (c != ' ') Raylib.DrawTextCodepoint(face, c, new Vector2(MathF.Round(x), MathF.Round(y)), sizePx, col);
            x += _fonts.Advance(c, bold, sizePx);
        }
        return x;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_atlasTexture.Id != 0) Raylib.UnloadTexture(_atlasTexture);
        _atlasTexture = default;
        _fonts.Dispose();
    }
}
