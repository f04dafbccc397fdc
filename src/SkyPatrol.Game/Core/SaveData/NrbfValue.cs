/*
 * Carries one member value between a save record and the NRBF reader and writer, tagged with its
 * kind. The private constructor leaves the Of overloads to pair payload and Kind, with the unused
 * payloads at their defaults. NrbfWriter rejects a value whose Kind differs from the shape's.
 */
namespace SkyPatrol.Game.Core.SaveData;

/// <summary>A member's value; which field is meaningful depends on <see cref="Kind"/>.</summary>
public readonly struct NrbfValue
{
    public NrbfMemberKind Kind { get; }
    public bool Boolean { get; }
    public int Int32 { get; }
    public float Single { get; }
    public string String { get; }
    public bool[] BooleanArray { get; }

    NrbfValue(NrbfMemberKind kind, bool b = false, int i = 0, float f = 0f, string s = null, bool[] a = null)
    {
        Kind = kind; Boolean = b; Int32 = i; Single = f; String = s; BooleanArray = a;
    }

    public static NrbfValue Of(bool v) => new(NrbfMemberKind.Boolean, b: v);
    public static NrbfValue Of(int v) => new(NrbfMemberKind.Int32, i: v);
    public static NrbfValue Of(float v) => new(NrbfMemberKind.Single, f: v);
    /// <summary>
    /// Null keeps Kind String and is written as a null record; a bare null literal needs a cast to
    /// choose between this and the array overload.
    /// </summary>
    public static NrbfValue Of(string v) => new(NrbfMemberKind.String, s: v);
    /// <summary>
    /// Keeps the caller's array without copying, so later changes to it show here.
    /// </summary>
    public static NrbfValue Of(bool[] v) => new(NrbfMemberKind.BooleanArray, a: v);

    public override string ToString() => Kind switch
    {
        NrbfMemberKind.Boolean => Boolean.ToString(),
        NrbfMemberKind.Int32 => Int32.ToString(System.Globalization.CultureInfo.InvariantCulture),
        NrbfMemberKind.Single => Single.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        NrbfMemberKind.String => String ?? "(null)",
        _ => BooleanArray == null ? "(null)" : "[" + string.Join(", ", BooleanArray) + "]",
    };
}
