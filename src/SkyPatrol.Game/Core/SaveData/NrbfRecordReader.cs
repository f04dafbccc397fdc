using System.Formats.Nrbf;

namespace SkyPatrol.Game.Core.SaveData;

/// <summary>
/// Reads a save record back from its NRBF bytes with the framework's safe NRBF decoder and accepts it
/// only when it has exactly the shape this game writes: our library, the record's class name, the same
/// members in the same order with the same types. Nothing is ever instantiated from type names found in
/// the bytes; the values are copied out of the decoded records by hand.
/// </summary>
public static class NrbfRecordReader
{
    /// <summary>Longest bool array accepted; the garage has a handful of cars.</summary>
    public const int MaxArrayLength = 4096;

    static readonly PayloadOptions Options = new();

    /// <summary>Decodes a record, or gives the reason it was refused.</summary>
    public static bool TryRead<T>(byte[] bytes, out T record, out string reason) where T : class, ISaveRecord<T>
    {
        record = null;
        if (!TryRead(bytes, T.Shape, out var values, out reason)) return false;
        try
        {
            record = T.FromValues(values);
            return true;
        }
        catch (Exception e)
        {
            reason = "the record's values were refused: " + e.Message;
            return false;
        }
    }

    /// <summary>Decodes the member values of a record of the given shape, or gives the reason it was refused.</summary>
    public static bool TryRead(byte[] bytes, NrbfClassShape shape, out NrbfValue[] values, out string reason)
    {
        ArgumentNullException.ThrowIfNull(shape);
        values = null;
        if (bytes == null || bytes.Length == 0) { reason = "there are no bytes"; return false; }

        SerializationRecord root;
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            if (!NrbfDecoder.StartsWithPayloadHeader(bytes)) { reason = "the bytes do not start with a serialization header"; return false; }
            // The decoder stops at the message end; whatever follows (zero padding) is ignored.
            root = NrbfDecoder.Decode(ms, Options, leaveOpen: false);
        }
        catch (Exception e)
        {
            reason = "the bytes are not a readable record (" + e.GetType().Name + ": " + e.Message + ")";
            return false;
        }

        if (root is not ClassRecord cls || root.RecordType != SerializationRecordType.ClassWithMembersAndTypes)
        {
            reason = "the stored value is a " + root.RecordType + ", not a " + shape.ClassName + " record";
            return false;
        }

        string typeName = cls.TypeName.FullName;
        string library = cls.TypeName.AssemblyName?.Name;
        if (typeName != shape.ClassName)
        {
            reason = "the stored record is a " + typeName + ", not a " + shape.ClassName;
            return false;
        }
        if (library != NrbfWriter.LibraryName)
        {
            reason = "the stored record comes from library " + (library ?? "(none)") + ", not " + NrbfWriter.LibraryName;
            return false;
        }

        var names = cls.MemberNames.ToArray();
        if (names.Length != shape.Count)
        {
            reason = "the stored " + shape.ClassName + " has " + names.Length + " members, expected " + shape.Count;
            return false;
        }

        var result = new NrbfValue[shape.Count];
        for (int i = 0; i < shape.Count; i++)
        {
            var m = shape[i];
            if (names[i] != m.Name)
            {
                reason = "member " + (i + 1) + " of the stored " + shape.ClassName + " is " + names[i] + ", expected " + m.Name;
                return false;
            }
            object raw;
            try { raw = cls.GetRawValue(m.Name); }
            catch (Exception e)
            {
                reason = "member " + m.Name + " cannot be read (" + e.Message + ")";
                return false;
            }
            if (!TryConvert(raw, m.Kind, out result[i]))
            {
                reason = "member " + m.Name + " holds " + Describe(raw) + ", expected " + m.Kind;
                return false;
            }
        }

        // Last, the layout itself: the same values written by us, with the object ids the stream uses, must give
        // the same bytes. This catches what the decoded values cannot show, such as a member declared as an
        // object that happens to hold a Boolean or an extra record. The format lets a writer number its objects
        // freely, so any numbering is accepted as long as it is consistent.
        byte[] canonical;
        var slots = new List<NrbfWriter.IdSlot>();
        try { canonical = NrbfWriter.Write(shape, result, null, slots); }
        catch (Exception e) { reason = "the record cannot be written back (" + e.Message + ")"; return false; }
        if (bytes.Length < canonical.Length)
        {
            reason = "the stored " + shape.ClassName + " is laid out differently from what this game writes";
            return false;
        }
        var ids = new int[slots.Count];
        for (int i = 0; i < slots.Count; i++) ids[i] = BitConverter.ToInt32(bytes, slots[i].Offset);
        if (!IdsAreConsistent(slots, ids, out string idProblem))
        {
            reason = "the stored " + shape.ClassName + " is laid out differently from what this game writes (" + idProblem + ")";
            return false;
        }
        byte[] renumbered = NrbfWriter.Write(shape, result, ids, null);
        if (!bytes.AsSpan(0, renumbered.Length).SequenceEqual(renumbered))
        {
            reason = "the stored " + shape.ClassName + " is laid out differently from what this game writes";
            return false;
        }

        values = result;
        reason = null;
        return true;
    }

    /// <summary>
    /// The root named in the header is the class record, the class names the library defined before it, each
    /// member reference names its array, and no two objects share an id.
    /// </summary>
    static bool IdsAreConsistent(List<NrbfWriter.IdSlot> slots, int[] ids, out string problem)
    {
        int? headerRoot = null, library = null, cls = null, classLibrary = null;
        var refs = new Dictionary<int, int>();
        var arrays = new Dictionary<int, int>();
        var objects = new HashSet<int>();
        for (int i = 0; i < slots.Count; i++)
        {
            int id = ids[i];
            switch (slots[i].Role)
            {
                case NrbfWriter.IdRole.HeaderRoot: headerRoot = id; break;
                case NrbfWriter.IdRole.ClassLibrary: classLibrary = id; break;
                case NrbfWriter.IdRole.ArrayReference: refs[slots[i].Index] = id; break;
                default:
                    if (!objects.Add(id)) { problem = "id " + id + " is used twice"; return false; }
                    if (slots[i].Role == NrbfWriter.IdRole.Library) library = id;
                    else if (slots[i].Role == NrbfWriter.IdRole.Class) cls = id;
                    else if (slots[i].Role == NrbfWriter.IdRole.ArrayObject) arrays[slots[i].Index] = id;
                    break;
            }
        }
        if (headerRoot != cls) { problem = "the header names root " + headerRoot + " but the record is " + cls; return false; }
        if (classLibrary != library) { problem = "the record names library " + classLibrary + " but the library is " + library; return false; }
        foreach (var (member, id) in refs)
            if (!arrays.TryGetValue(member, out int a) || a != id) { problem = "a member refers to object " + id + ", which is not its array"; return false; }
        problem = null;
        return true;
    }

    static bool TryConvert(object raw, NrbfMemberKind kind, out NrbfValue value)
    {
        value = default;
        switch (kind)
        {
            case NrbfMemberKind.Boolean:
                if (raw is bool b) { value = NrbfValue.Of(b); return true; }
                return false;
            case NrbfMemberKind.Int32:
                if (raw is int i) { value = NrbfValue.Of(i); return true; }
                return false;
            case NrbfMemberKind.Single:
                if (raw is float f) { value = NrbfValue.Of(f); return true; }
                return false;
            case NrbfMemberKind.String:
                if (raw == null) { value = NrbfValue.Of((string)null); return true; }
                if (raw is string s) { value = NrbfValue.Of(s); return true; }
                return false;
            case NrbfMemberKind.BooleanArray:
                if (raw == null) { value = NrbfValue.Of((bool[])null); return true; }
                if (raw is SZArrayRecord<bool> arr && arr.Length <= MaxArrayLength)
                {
                    value = NrbfValue.Of(arr.GetArray());
                    return true;
                }
                return false;
            default:
                return false;
        }
    }

    static string Describe(object raw) => raw switch
    {
        null => "nothing",
        SerializationRecord r => "a " + r.RecordType + " record",
        _ => "a " + raw.GetType().Name,
    };
}
