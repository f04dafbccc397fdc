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
