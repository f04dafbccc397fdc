using System.Text;

namespace SkyPatrol.Game.Core.SaveData;

/// <summary>
/// Writes one save record as an MS-NRBF stream: the serialization header, our library record, one
/// class record with member names and member types, the member values, any arrays it refers to,
/// and the message end. Only the handful of member types the records use are supported.
/// </summary>
public static class NrbfWriter
{
    /// <summary>The library name written into every record; reading insists on it.</summary>
    public const string LibraryName = "SkyPatrol.Game";

    // Record, binary and primitive type codes of the format.
    internal const byte RecSerializedStreamHeader = 0;
    internal const byte RecClassWithMembersAndTypes = 5;
    internal const byte RecBinaryObjectString = 6;
    internal const byte RecMemberReference = 9;
    internal const byte RecObjectNull = 10;
    internal const byte RecMessageEnd = 11;
    internal const byte RecBinaryLibrary = 12;
    internal const byte RecArraySinglePrimitive = 15;

    internal const byte BinPrimitive = 0;
    internal const byte BinString = 1;
    internal const byte BinPrimitiveArray = 7;

    internal const byte PrimBoolean = 1;
    internal const byte PrimInt32 = 8;
    internal const byte PrimSingle = 11;

    // Object ids we write: the record is 1 (the root), the library 2, everything else after. Other writers
    // number freely; reading accepts any consistent numbering.
    const int RootId = 1;
    const int LibraryId = 2;

    static readonly UTF8Encoding Utf8 = new(false, true);

    /// <summary>Serialises a record into its NRBF bytes.</summary>
    public static byte[] Write<T>(T record) where T : class, ISaveRecord<T>
    {
        ArgumentNullException.ThrowIfNull(record);
        var shape = T.Shape;
        var values = new NrbfValue[shape.Count];
        record.GetValues(values);
        return Write(shape, values);
    }

    /// <summary>Serialises the given member values as a class record of the given shape.</summary>
    public static byte[] Write(NrbfClassShape shape, ReadOnlySpan<NrbfValue> values) => Write(shape, values, null, null);

    /// <summary>Where an object id sits in a written stream, and what it names.</summary>
    internal enum IdRole : byte { HeaderRoot, Library, Class, ClassLibrary, StringObject, ArrayReference, ArrayObject }

    internal readonly record struct IdSlot(int Offset, IdRole Role, int Index);

    /// <summary>
    /// Serialises with the object ids of <paramref name="ids"/> (in the order of <paramref name="slots"/> of an
    /// earlier write; null for our own numbering) and lists where each id went in <paramref name="slots"/>.
    /// </summary>
    internal static byte[] Write(NrbfClassShape shape, ReadOnlySpan<NrbfValue> values, int[] ids, List<IdSlot> slots)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (values.Length != shape.Count)
            throw new ArgumentException("Expected " + shape.Count + " values for " + shape.ClassName + ", got " + values.Length);
        for (int i = 0; i < shape.Count; i++)
            if (values[i].Kind != shape[i].Kind)
                throw new ArgumentException("Member " + shape[i].Name + " is " + shape[i].Kind + " but the value is " + values[i].Kind);

        using var ms = new MemoryStream(256);
        using (var w = new BinaryWriter(ms, Utf8, leaveOpen: true))
        {
            int slot = 0;
            void Id(int ours, IdRole role, int index = 0)
            {
                w.Flush();
                slots?.Add(new IdSlot((int)ms.Position, role, index));
                w.Write(ids != null && slot < ids.Length ? ids[slot] : ours);
                slot++;
            }

            // Serialization header: root id, header id, major and minor version.
            w.Write(RecSerializedStreamHeader);
            Id(RootId, IdRole.HeaderRoot);
            w.Write(-1);
            w.Write(1);
            w.Write(0);

            w.Write(RecBinaryLibrary);
            Id(LibraryId, IdRole.Library);
            w.Write(LibraryName);

            // Class info.
            w.Write(RecClassWithMembersAndTypes);
            Id(RootId, IdRole.Class);
            w.Write(shape.ClassName);
            w.Write(shape.Count);
            for (int i = 0; i < shape.Count; i++) w.Write(shape[i].Name);

            // Member type info: the binary types, then the extra byte of each primitive or primitive array.
            for (int i = 0; i < shape.Count; i++)
                w.Write(shape[i].Kind switch
                {
                    NrbfMemberKind.String => BinString,
                    NrbfMemberKind.BooleanArray => BinPrimitiveArray,
                    _ => BinPrimitive,
                });
            for (int i = 0; i < shape.Count; i++)
            {
                switch (shape[i].Kind)
                {
                    case NrbfMemberKind.Boolean: w.Write(PrimBoolean); break;
                    case NrbfMemberKind.Int32: w.Write(PrimInt32); break;
                    case NrbfMemberKind.Single: w.Write(PrimSingle); break;
                    case NrbfMemberKind.BooleanArray: w.Write(PrimBoolean); break;
                }
            }
            Id(LibraryId, IdRole.ClassLibrary);

            // Member values. Arrays are referenced here and written after the class record.
            int nextId = LibraryId + 1;
            List<(int member, int id, bool[] items)> arrays = null;
            for (int i = 0; i < shape.Count; i++)
            {
                var v = values[i];
                switch (v.Kind)
                {
                    case NrbfMemberKind.Boolean: w.Write(v.Boolean); break;
                    case NrbfMemberKind.Int32: w.Write(v.Int32); break;
                    case NrbfMemberKind.Single: w.Write(v.Single); break;
                    case NrbfMemberKind.String:
                        if (v.String == null) w.Write(RecObjectNull);
                        else
                        {
                            w.Write(RecBinaryObjectString);
                            Id(nextId++, IdRole.StringObject, i);
                            w.Write(v.String);
                        }
                        break;
                    case NrbfMemberKind.BooleanArray:
                        if (v.BooleanArray == null) w.Write(RecObjectNull);
                        else
                        {
                            int id = nextId++;
                            w.Write(RecMemberReference);
                            Id(id, IdRole.ArrayReference, i);
                            (arrays ??= new()).Add((i, id, v.BooleanArray));
                        }
                        break;
                }
            }

            if (arrays != null)
            {
                foreach (var (member, id, items) in arrays)
                {
                    w.Write(RecArraySinglePrimitive);
                    Id(id, IdRole.ArrayObject, member);
                    w.Write(items.Length);
                    w.Write(PrimBoolean);
                    foreach (bool b in items) w.Write(b);
                }
            }

            w.Write(RecMessageEnd);
        }
        return ms.ToArray();
    }
}
