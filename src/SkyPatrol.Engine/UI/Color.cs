/*
 * Holds a colour as floats, with parsing, blending and byte conversion, plus a palette built from
 * it. Hex text goes from Hex through TryParseHex to FromBytes, which scales 0..255 down to 0..1;
 * R8 to A8 go back through ToByte. The arithmetic does not clamp its results, so channels may
 * leave 0..1 until ToByte limits them.
 */
using System.Globalization;
using System.Numerics;

namespace SkyPatrol.Engine;

/// <summary>A colour as four floats r, g, b, a in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);

    /// <summary>From 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "RRGGBB" or "RRGGBBAA" (an optional leading '#'); false for anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color c)
    {
        // Set before the checks, so a false return still hands the caller opaque white.
        c = White;
        if (hex.Length > 0 && hex[0] == '#') hex = hex[1..];
        if (hex.Length != 6 && hex.Length != 8) return false;
        // NumberStyles.HexNumber also accepts surrounding spaces, so a space and an F would parse
        // as 15; this check refuses that and means none of the Parse calls below can throw.
        for (int i = 0; i < hex.Length; i++) if (!char.IsAsciiHexDigit(hex[i])) return false;
        byte r = byte.Parse(hex[0..2], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        byte g = byte.Parse(hex[2..4], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        byte b = byte.Parse(hex[4..6], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Six digits mean opaque: FF6600 gives bytes 255, 102, 0, 255 and so 1, 0.4, 0, 1.
        byte a = hex.Length == 8 ? byte.Parse(hex[6..8], NumberStyles.HexNumber, CultureInfo.InvariantCulture) : (byte)255;
        c = FromBytes(r, g, b, a);
        return true;
    }

    /// <summary>
    /// Falls back to White for bad text, and for null, which converts to an empty span; callers
    /// can't tell that from a real FFFFFF.
    /// </summary>
    public static Color Hex(string hex) => TryParseHex(hex, out var c) ? c : White;

    public static Color Lerp(Color a, Color b, float t)
    {
        return LerpUnclamped(a, b, Mathf.Clamp01(t));
    }

    /// <summary>Exact at both ends (t = 0 gives a, t = 1 gives b).</summary>
    public static Color LerpUnclamped(Color a, Color b, float t)
    {
        // Weighting both ends, rather than adding (b - a) * t to a, keeps rounding in the
        // subtraction from spoiling t = 1.
        float u = 1f - t;
        return new Color(a.R * u + b.R * t, a.G * u + b.G * t, a.B * u + b.B * t, a.A * u + b.A * t);
    }

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too: White * 0.5f is half transparent as well as half as bright.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public readonly byte R8 => ToByte(R);
    public readonly byte G8 => ToByte(G);
    public readonly byte B8 => ToByte(B);
    public readonly byte A8 => ToByte(A);
    /// <summary>
    /// Rounds to nearest with ties to even, then limits: 0.5 gives 127.5 and so 128, 1.2 gives 306
    /// and so 255.
    /// </summary>
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public readonly Vector4 ToVector4() => new(R, G, B, A);
    /// <summary>
    /// Exact float comparison: Grey's 0.5 and FromBytes(128, 128, 128) both show 128 in R8, yet are
    /// unequal.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => "RGBA(" + R.ToString("0.###", CultureInfo.InvariantCulture) + ", " + G.ToString("0.###", CultureInfo.InvariantCulture) + ", " + B.ToString("0.###", CultureInfo.InvariantCulture) + ", " + A.ToString("0.###", CultureInfo.InvariantCulture) + ")";
}

/// <summary>The interface's house colours.</summary>
public static class UIColors
{
    public static readonly Color Orange = Color.Hex("FF6600");
    public static readonly Color Amber = Color.Hex("FFAA00");
    public static readonly Color Yellow = Color.Hex("FFFF00");
    public static readonly Color Alert = Color.Hex("FF4444");
    /// <summary>Dark translucent panel fill.</summary>
    public static readonly Color Panel = new(0.06f, 0.08f, 0.12f, 0.78f);
    public static readonly Color PanelLight = new(0.16f, 0.19f, 0.26f, 0.9f);
    public static readonly Color ButtonBlue = Color.Hex("1E5AA8");
    public static readonly Color ButtonGreen = Color.Hex("2E9E48");
    public static readonly Color ButtonRed = Color.Hex("C62F2F");
}
