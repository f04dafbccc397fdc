/*
 * Holds colours in two forms, floats for arithmetic and bytes for storage, with conversions
 * between them. Hex text goes through the span parser, which packs the digits into one integer and
 * splits that into channels; the string overload, the silent lookup and the warning lookup all end
 * up there. Float arithmetic leaves channels unclamped, so values above 1 survive until a
 * conversion to bytes clamps and rounds them. Implicit operators in both directions let either
 * form be passed where the other is expected.
 */
using System.Globalization;
using System.Numerics;

namespace SkyPatrol.Engine.Rendering;

using SkyPatrol.Engine.Core;

/// <summary>An RGBA colour with float channels, nominally 0..1 (emission may go above 1).</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1);
    public static Color Gray => Grey;
    public static Color Cyan => new(0, 1, 1, 1);
    public static Color Magenta => new(1, 0, 1, 1);

    /// <summary>Parses "RRGGBB" or "RRGGBBAA" (an optional leading '#'); false for anything else.</summary>
    public static bool TryParseHex(string hex, out Color c)
    {
        if (string.IsNullOrEmpty(hex)) { c = White; return false; }
        return TryParseHex(hex.AsSpan(), out c);
    }

    /// <summary>Span form of <see cref="TryParseHex(string, out Color)"/>, for allocation-free markup parsing.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color c)
    {
        // Set before any check, so every failing return hands back white.
        c = White;
        if (hex.Length > 0 && hex[0] == '#') hex = hex.Slice(1);
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits lack alpha, so they move up a byte and opaque alpha fills the low one: FF8000
        // becomes FF8000FF. Both lengths then share the RRGGBBAA unpacking below.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        c = new Color((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>Colour from hex text, white when it is not one (no log: for content constants).</summary>
    public static Color Hex(string hex) => TryParseHex(hex, out var c) ? c : White;

    public readonly byte R8 => ToByte(R);
    public readonly byte G8 => ToByte(G);
    public readonly byte B8 => ToByte(B);
    public readonly byte A8 => ToByte(A);
    /// <summary>
    /// Clamping comes first because channels may exceed 1: 2.0 becomes 255. MathF.Round sends exact
    /// halves to the even number, so 0.5 gives 127.5 and then 128.
    /// </summary>
    static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);
    public readonly System.Numerics.Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>Colour from hex text; white (and a warning) when the text is not a colour.</summary>
    public static Color FromHex(string hex)
    {
        if (TryParseHex(hex, out var c)) return c;
        Debug.LogWarning("Not a colour: " + hex);
        return White;
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    /// <summary>Exact at both ends (t = 0 gives a, t = 1 gives b).</summary>
    public static Color LerpUnclamped(Color a, Color b, float t)
    {
        // Weighting both ends, rather than adding a scaled difference to a, is what makes t = 1
        // give exactly b for finite channels. A t outside 0..1 extrapolates.
        float u = 1f - t;
        return new Color(a.R * u + b.R * t, a.G * u + b.G * t, a.B * u + b.B * t, a.A * u + b.A * t);
    }

    public Color WithAlpha(float a) => new(R, G, B, a);
    /// <summary>
    /// Weighted brightness that ignores alpha. The weights add up to 1, so a grey keeps its own
    /// value, while pure green gives 0.587.
    /// </summary>
    public float Grayscale => 0.299f * R + 0.587f * G + 0.114f * B;

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too: opaque white times 0.5 is half transparent. Follow with WithAlpha to
    /// dim a colour but keep its opacity.
    /// </summary>
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public static implicit operator Vector4(Color c) => new(c.R, c.G, c.B, c.A);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    /// <summary>
    /// Lossy: channels above 1 are cut to 255 and the rest are rounded to steps of 1/255.
    /// </summary>
    public static implicit operator Color32(Color c) => new(c);

    /// <summary>
    /// Exact float comparison without tolerance, so colours reached by different arithmetic can
    /// differ.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", R, G, B, A);
}

/// <summary>An RGBA colour in bytes, the way vertex colours and texture pixels are stored.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a = 255) { R = r; G = g; B = b; A = a; }

    public Color32(Color c)
    {
        R = ToByte(c.R); G = ToByte(c.G); B = ToByte(c.B); A = ToByte(c.A);
    }

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest; the clamp keeps the sum at or below
    /// 255.5, which still truncates to 255.
    /// </summary>
    static byte ToByte(float v) => (byte)(Mathf.Clamp01(v) * 255f + 0.5f);

    public static Color32 White => new(255, 255, 255, 255);
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>Channel-wise product, as the renderer combines vertex and material colours.</summary>
    public static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

    public bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Each channel fills its own eight bits, red lowest, so different colours never share a hash:
    /// (1, 2, 0, 0) gives 1 + 512 = 513.
    /// </summary>
    public override int GetHashCode() => R | G << 8 | B << 16 | A << 24;
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public override string ToString() => $"RGBA32({R}, {G}, {B}, {A})";
}
