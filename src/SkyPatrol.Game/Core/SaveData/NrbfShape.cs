namespace SkyPatrol.Game.Core.SaveData;

/// <summary>The member types a save record may have, each with its one fixed encoding.</summary>
public enum NrbfMemberKind : byte
{
    Boolean,
    Int32,
    Single,
    /// <summary>A text member, written inline as a string record (or a null record).</summary>
    String,
    /// <summary>An array of Boolean, written as a single-dimension primitive array after the class record.</summary>
    BooleanArray,
}

/// <summary>One member of a save record: its field name and type.</summary>
public readonly record struct NrbfMember(string Name, NrbfMemberKind Kind);

/// <summary>
/// The exact shape of one save record: the class name written into the stream and its members in order.
/// Reading accepts a stream only when it has this shape.
/// </summary>
public sealed class NrbfClassShape
{
    public string ClassName { get; }
    public IReadOnlyList<NrbfMember> Members => _members;
    readonly NrbfMember[] _members;

    public NrbfClassShape(string className, params NrbfMember[] members)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(members);
        ClassName = className;
        _members = (NrbfMember[])members.Clone();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in _members)
        {
            ArgumentException.ThrowIfNullOrEmpty(m.Name);
            if (!seen.Add(m.Name)) throw new ArgumentException("Duplicate member " + m.Name, nameof(members));
        }
    }

    public int Count => _members.Length;
    public NrbfMember this[int i] => _members[i];
}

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
    public static NrbfValue Of(string v) => new(NrbfMemberKind.String, s: v);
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

/// <summary>
/// A record that is stored as one NRBF class record. Implemented by the three save records.
/// </summary>
public interface ISaveRecord<TSelf> where TSelf : class, ISaveRecord<TSelf>
{
    static abstract NrbfClassShape Shape { get; }
    /// <summary>Fills <paramref name="values"/> (one per member of <see cref="Shape"/>, in order).</summary>
    void GetValues(Span<NrbfValue> values);
    /// <summary>Builds a record from values that already match <see cref="Shape"/>.</summary>
    static abstract TSelf FromValues(ReadOnlySpan<NrbfValue> values);
}
