/*
 * Converts save records to and from positional lists of NRBF values, using a table of getter and
 * setter delegates. The SaveField helpers wrap typed accessors so they exchange NrbfValue, and
 * SaveFields keeps them in one array. Shape is built from that array in the same order, so one
 * index addresses a field in the table, the shape and the value spans. Reordering or renaming
 * entries therefore changes the stored form.
 */
using System.Globalization;
using System.Text;

namespace SkyPatrol.Game.Core.SaveData;

/// <summary>One field of a save record: its stored name and type, and how to read and write it.</summary>
public readonly record struct SaveField<T>(string Name, NrbfMemberKind Kind, Func<T, NrbfValue> Get, Action<T, NrbfValue> Set);

/// <summary>Short constructors for the field tables.</summary>
public static class SaveField
{
    /// <summary>
    /// Get and Set must agree with the declared kind: Get wraps the bool, and Set reads back only
    /// v.Boolean.
    /// </summary>
    public static SaveField<T> Bool<T>(string name, Func<T, bool> get, Action<T, bool> set) =>
        new(name, NrbfMemberKind.Boolean, r => NrbfValue.Of(get(r)), (r, v) => set(r, v.Boolean));
    public static SaveField<T> Int<T>(string name, Func<T, int> get, Action<T, int> set) =>
        new(name, NrbfMemberKind.Int32, r => NrbfValue.Of(get(r)), (r, v) => set(r, v.Int32));
    public static SaveField<T> Float<T>(string name, Func<T, float> get, Action<T, float> set) =>
        new(name, NrbfMemberKind.Single, r => NrbfValue.Of(get(r)), (r, v) => set(r, v.Single));
    /// <summary>
    /// The array may be null; comparing, hashing and describing each have a case for it.
    /// </summary>
    public static SaveField<T> Bools<T>(string name, Func<T, bool[]> get, Action<T, bool[]> set) =>
        new(name, NrbfMemberKind.BooleanArray, r => NrbfValue.Of(get(r)), (r, v) => set(r, v.BooleanArray));
}

/// <summary>
/// A save record's fields listed once, in stored order: the record's shape, its values both ways, equality,
/// hashing and a readable description all come from this one table.
/// </summary>
public sealed class SaveFields<T> where T : class, new()
{
    readonly SaveField<T>[] _fields;
    public NrbfClassShape Shape { get; }

    public SaveFields(string className, params SaveField<T>[] fields)
    {
        _fields = fields;
        Shape = new NrbfClassShape(className, fields.Select(f => new NrbfMember(f.Name, f.Kind)).ToArray());
    }

    /// <summary>
    /// The span needs a slot for each table entry; a shorter one throws, and extra slots stay
    /// untouched.
    /// </summary>
    public void GetValues(T record, Span<NrbfValue> values)
    {
        for (int i = 0; i < _fields.Length; i++) values[i] = _fields[i].Get(record);
    }

    public T FromValues(ReadOnlySpan<NrbfValue> values)
    {
        // Starting from a new record leaves members outside the table at their initial values.
        var record = new T();
        for (int i = 0; i < _fields.Length; i++) _fields[i].Set(record, values[i]);
        return record;
    }

    public bool AreEqual(T a, T b)
    {
        // Two nulls count as equal here; a single null is rejected next.
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null) return false;
        foreach (var f in _fields)
            if (!SameValue(f.Get(a), f.Get(b))) return false;
        return true;
    }

    public int HashOf(T record)
    {
        var h = new HashCode();
        foreach (var f in _fields)
        {
            var v = f.Get(record);
            // An array adds only its length, or -1 for null, so 0100000 and 0000000 both add 7.
            // Such collisions are allowed, since AreEqual compares the contents.
            h.Add(v.Kind switch
            {
                NrbfMemberKind.Boolean => v.Boolean ? 1 : 0,
                NrbfMemberKind.Int32 => v.Int32,
                NrbfMemberKind.Single => v.Single.GetHashCode(),
                NrbfMemberKind.String => v.String?.GetHashCode(StringComparison.Ordinal) ?? 0,
                _ => v.BooleanArray?.Length ?? -1,
            });
        }
        return h.ToHashCode();
    }

    /// <summary>"ProgressStore(TotalCoins 500, IsUnlockedCars 0100000, …)" for logs and test failures.</summary>
    public string Describe(T record)
    {
        var sb = new StringBuilder(Shape.ClassName).Append('(');
        for (int i = 0; i < _fields.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            var v = _fields[i].Get(record);
            sb.Append(_fields[i].Name).Append(' ');
            if (v.Kind == NrbfMemberKind.BooleanArray)
                sb.Append(v.BooleanArray == null ? "none" : string.Concat(v.BooleanArray.Select(b => b ? '1' : '0')));
            else sb.Append(v.ToString());
        }
        return sb.Append(')').ToString();
    }

    /// <summary>
    /// Single.Equals makes NaN equal to NaN, which == would not, so a record holding NaN still
    /// equals its copy. A null array differs from an empty one.
    /// </summary>
    static bool SameValue(NrbfValue a, NrbfValue b) => a.Kind == b.Kind && a.Kind switch
    {
        NrbfMemberKind.Boolean => a.Boolean == b.Boolean,
        NrbfMemberKind.Int32 => a.Int32 == b.Int32,
        NrbfMemberKind.Single => a.Single.Equals(b.Single),
        NrbfMemberKind.String => string.Equals(a.String, b.String, StringComparison.Ordinal),
        _ => a.BooleanArray == null ? b.BooleanArray == null : b.BooleanArray != null && a.BooleanArray.AsSpan().SequenceEqual(b.BooleanArray),
    };
}
