using System.Diagnostics;
using Raylib_cs;
using Debug = SkyPatrol.Engine.Core.Debug;

namespace SkyPatrol.Desktop.Interface;

/// <summary>
/// The interface's two faces (regular and bold), from the release's fonts folder or else found through fontconfig,
/// loaded once, with raylib's built-in font as the fallback. Also measures text for label layout with the same metrics it draws with.
/// </summary>
public sealed unsafe class InterfaceFonts : ITextMeasurer, IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled (with mipmaps) to the size a label asks for.</summary>
    public const int BaseSize = 64;

    readonly float[] _advRegular = new float[256], _advBold = new float[256];
    bool _ownRegular, _ownBold;

    public Font Regular { get; private set; }
    public Font Bold { get; private set; }
    public string RegularPath { get; private set; }
    public string BoldPath { get; private set; }
    public int Version { get; private set; } = 1;

    public InterfaceFonts()
    {
        var codepoints = Codepoints();
        RegularPath = BundledFont(AppContext.BaseDirectory, RegularFile) ?? FindFont("DejaVu Sans:style=Book", "Sans");
        BoldPath = BundledFont(AppContext.BaseDirectory, BoldFile) ?? FindFont("DejaVu Sans:bold", "Sans:bold");
        Regular = Load(RegularPath, codepoints, out _ownRegular);
        Bold = BoldPath != null ? Load(BoldPath, codepoints, out _ownBold) : Regular;
        if (!_ownBold) Bold = Regular;
        Cache(Regular, _advRegular);
        Cache(Bold, _advBold);
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (int c in "•…–—€←→↑↓✓×°'’“”∞") list.Add(c);
        return list.Distinct().ToArray();
    }

    static Font Load(string path, int[] codepoints, out bool owned)
    {
        owned = false;
        if (path != null && File.Exists(path))
        {
            var f = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (f.GlyphCount > 0 && f.Texture.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref f.Texture);
                // The nearest mip level, sampled bilinearly: as sharp as blending two levels, at half the texture
                // reads (a software rasteriser spends a large part of the interface's time sampling).
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                owned = true;
                return f;
            }
            Debug.LogWarning("Could not load the font " + path + "; using the built-in font");
        }
        return Raylib.GetFontDefault();
    }

    public const string RegularFile = "DejaVuSans.ttf", BoldFile = "DejaVuSans-Bold.ttf";

    /// <summary>
    /// The release archives carry the faces in a fonts folder beside the executable (inside a macOS bundle, in its
    /// Resources), so the game looks the same where fontconfig or DejaVu is missing; null when there is none.
    /// </summary>
    public static string BundledFont(string baseDir, string file)
    {
        if (string.IsNullOrEmpty(baseDir)) return null;
        foreach (var dir in new[] { Path.Combine(baseDir, "fonts"), Path.Combine(baseDir, "..", "Resources", "fonts") })
        {
            string path = Path.GetFullPath(Path.Combine(dir, file));
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Asks fontconfig for a font file; null when fontconfig is missing or finds nothing usable.</summary>
    public static string FindFont(params string[] patterns)
    {
        foreach (var pattern in patterns)
        {
            try
            {
                var psi = new ProcessStartInfo("fc-match")
                {
                    RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                };
                psi.ArgumentList.Add("-f");
                psi.ArgumentList.Add("%{file}");
                psi.ArgumentList.Add(pattern);
                using var p = Process.Start(psi);
                if (p == null) continue;
                string file = p.StandardOutput.ReadToEnd().Trim();
                if (!p.WaitForExit(3000)) { try { p.Kill(); } catch { } continue; }
                if (file.Length > 0 && File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                    return file;
            }
            catch (Exception e)
            {
                Debug.LogWarning("fontconfig is not available (" + e.Message + "); using the built-in font");
                return null;
            }
        }
        return null;
    }

    void Cache(Font f, float[] table)
    {
        for (int c = 0; c < table.Length; c++) table[c] = RawAdvance(f, c);
    }

    static float RawAdvance(Font f, int codepoint)
    {
        int i = Raylib.GetGlyphIndex(f, codepoint);
        if (i < 0 || i >= f.GlyphCount) return f.BaseSize * 0.5f;
        var g = f.Glyphs[i];
        return g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width;
    }

    public Font Face(bool bold) => bold ? Bold : Regular;

    public float Advance(char c, bool bold, float fontSize)
    {
        var f = Face(bold);
        float raw = c < 256 ? (bold ? _advBold : _advRegular)[c] : RawAdvance(f, c);
        return raw * fontSize / f.BaseSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.18f;

    public void Dispose()
    {
        if (_ownBold && Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
        if (_ownRegular) Raylib.UnloadFont(Regular);
        _ownBold = _ownRegular = false;
    }
}
