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

    // Object ids: the record is 1 (the root), the library 2, everything else after.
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
    public static byte[] Write(NrbfClassShape shape, ReadOnlySpan<NrbfValue> values)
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
            // Serialization header: root id, header id, major and minor version.
            w.Write(RecSerializedStreamHeader);
            w.Write(RootId);
            w.Write(-1);
            w.Write(1);
            w.Write(0);

            w.Write(RecBinaryLibrary);
            w.Write(LibraryId);
            w.Write(LibraryName);

            // Class info.
            w.Write(RecClassWithMembersAndTypes);
            w.Write(RootId);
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
            w.Write(LibraryId);

            // Member values. Arrays are referenced here and written after the class record.
            int nextId = LibraryId + 1;
            List<(int id, bool[] items)> arrays = null;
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
                            w.Write(nextId++);
                            w.Write(v.String);
                        }
                        break;
                    case NrbfMemberKind.BooleanArray:
                        if (v.BooleanArray == null) w.Write(RecObjectNull);
                        else
                        {
                            int id = nextId++;
                            w.Write(RecMemberReference);
                            w.Write(id);
                            (arrays ??= new()).Add((id, v.BooleanArray));
                        }
                        break;
                }
            }

            if (arrays != null)
            {
                foreach (var (id, items) in arrays)
                {
                    w.Write(RecArraySinglePrimitive);
                    w.Write(id);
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
