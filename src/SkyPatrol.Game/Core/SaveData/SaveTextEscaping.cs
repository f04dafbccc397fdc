using System.Text;

namespace SkyPatrol.Game.Core.SaveData;

/// <summary>
/// The URL escaping of stored save texts: UTF-8 bytes, a space as "+", control bytes, non-ASCII bytes
/// and 25 reserved characters as "%" and two lower-case hex digits, everything else as itself.
/// </summary>
public static class SaveTextEscaping
{
    /// <summary>The characters escaped besides control and non-ASCII bytes.</summary>
    public const string ReservedCharacters = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    static readonly bool[] Reserved = BuildReserved();
    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    static bool[] BuildReserved()
    {
        var r = new bool[128];
        foreach (char c in ReservedCharacters) r[c] = true;
        return r;
    }

    /// <summary>True when the byte is written as "%xx".</summary>
    public static bool IsEscaped(byte b) => b < 0x20 || b > 0x7E || Reserved[b];

    public static string Escape(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        // Throws on a lone surrogate rather than silently turning it into U+FFFD.
        byte[] bytes = StrictUtf8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length + 16);
        foreach (byte b in bytes)
        {
            if (b == (byte)' ') sb.Append('+');
            else if (IsEscaped(b)) sb.Append('%').Append(HexDigit(b >> 4)).Append(HexDigit(b & 15));
            else sb.Append((char)b);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reverses <see cref="Escape"/>. A "%" not followed by two hex digits stays as it is; bytes that are
    /// not valid UTF-8 throw <see cref="DecoderFallbackException"/>.
    /// </summary>
    public static string Unescape(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        byte[] input = StrictUtf8.GetBytes(text);
        var output = new byte[input.Length];
        int n = 0;
        for (int i = 0; i < input.Length; i++)
        {
            byte b = input[i];
            if (b == (byte)'+') output[n++] = (byte)' ';
            else if (b == (byte)'%' && i + 2 < input.Length && HexValue(input[i + 1]) >= 0 && HexValue(input[i + 2]) >= 0)
            {
                output[n++] = (byte)(HexValue(input[i + 1]) << 4 | HexValue(input[i + 2]));
                i += 2;
            }
            else output[n++] = b;
        }
        return StrictUtf8.GetString(output, 0, n);
    }

    static char HexDigit(int v) => (char)(v < 10 ? '0' + v : 'a' + v - 10);

    static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
