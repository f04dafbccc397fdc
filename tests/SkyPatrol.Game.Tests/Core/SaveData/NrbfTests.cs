/*
 * Checks the binary form of the save records from both sides. The writer's output is read back by
 * the framework's NrbfDecoder, which serves as an independent judge of the format, and by
 * NrbfRecordReader, which must accept just the one layout that the writer produces. The rejection
 * tests start from a good ProgressStore record and alter its shape, library name, length or single
 * bytes. A refusal has to come back as false with a reason, not as an exception, because a damaged
 * save must not stop the game.
 */
using System.Formats.Nrbf;
using System.Text;
using SkyPatrol.Game.Core.SaveData;

namespace SkyPatrol.Game.Tests.Core.SaveData;

/// <summary>
/// The expected values come from the sample records and the static Shape of each class, so the
/// order of members in a Shape is part of the stored format: changing it changes what these tests
/// and old saves see.
/// </summary>
public class NrbfWriterTests
{
    public static IEnumerable<object[]> Records()
    {
        yield return new object[] { SaveText.SampleProgress() };
        yield return new object[] { new ProgressStore() };
        yield return new object[] { SaveText.SampleSettings() };
        yield return new object[] { new SettingsStore() };
        yield return new object[] { SaveText.SampleAnalytics() };
        yield return new object[] { new AnalyticsStore() };
    }

    /// <summary>
    /// Theory data arrives as object, so the switch recovers the concrete type that
    /// NrbfWriter.Write needs. A new record type needs an arm here and in ShapeOf, whose last arm
    /// would otherwise hand back the analytics shape.
    /// </summary>
    static byte[] Write(object record) => record switch
    {
        ProgressStore p => NrbfWriter.Write(p),
        SettingsStore s => NrbfWriter.Write(s),
        AnalyticsStore a => NrbfWriter.Write(a),
        _ => throw new ArgumentException(),
    };

    static NrbfClassShape ShapeOf(object record) => record switch
    {
        ProgressStore => ProgressStore.Shape,
        SettingsStore => SettingsStore.Shape,
        _ => AnalyticsStore.Shape,
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void The_writer_produces_NRBF_the_framework_decoder_reads_as_the_named_class(object record)
    {
        byte[] bytes = Write(record);
        var shape = ShapeOf(record);

        // Serialization header (root 1, header -1, version 1.0), then our library record, and the message end last.
        Assert.Equal(new byte[] { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 12 }, bytes[..18]);
        Assert.Equal(11, bytes[^1]);
        Assert.True(NrbfDecoder.StartsWithPayloadHeader(bytes));

        var root = NrbfDecoder.Decode(new MemoryStream(bytes));
        var cls = Assert.IsAssignableFrom<ClassRecord>(root);
        Assert.Equal(SerializationRecordType.ClassWithMembersAndTypes, cls.RecordType);
        // FullName equals the bare class name, so the stored name carries no namespace. Adding one
        // would make it a different class to the reader.
        Assert.Equal(record.GetType().Name, cls.TypeName.FullName);
        Assert.Equal("SkyPatrol.Game", cls.TypeName.AssemblyName?.Name);
        Assert.Equal(shape.Members.Select(m => m.Name), cls.MemberNames);
    }

    [Fact]
    public void Member_values_and_types_are_what_the_decoder_sees()
    {
        var p = SaveText.SampleProgress();
        var cls = NrbfDecoder.DecodeClassRecord(new MemoryStream(NrbfWriter.Write(p)));
        var cars = Assert.IsAssignableFrom<SZArrayRecord<bool>>(cls.GetRawValue("IsUnlockedCars"));
        Assert.Equal(SerializationRecordType.ArraySinglePrimitive, cars.RecordType);
        Assert.Equal(p.IsUnlockedCars, cars.GetArray());
        Assert.Equal(123456, cls.GetInt32("TotalCoins"));
        Assert.True(cls.GetBoolean("IsUnlockedNewEnv"));
        Assert.Equal(9, cls.GetInt32("WatchedCarRewardAd"));

        var s = NrbfDecoder.DecodeClassRecord(new MemoryStream(NrbfWriter.Write(SaveText.SampleSettings())));
        Assert.Equal((int)ControlMethods.Tilt, s.GetInt32("ControlMethod"));   // the enum as its Int32 value
        Assert.False(s.GetBoolean("SoundEnabled"));

        var a = NrbfDecoder.DecodeClassRecord(new MemoryStream(NrbfWriter.Write(SaveText.SampleAnalytics())));
        // 1234.5 has an exact binary form, so the Single can be compared without a tolerance.
        Assert.Equal(1234.5f, a.GetSingle("TotalPlayTime"));
        Assert.Equal(4, a.GetInt32("TotalLevelsUnlocked"));
    }

    [Fact]
    public void Strings_and_nulls_are_written_as_their_own_records()
    {
        // A made-up shape is used here to cover member kinds and nulls beyond those in the
        // samples. Values pair with members by position.
        var shape = new NrbfClassShape("Probe",
            new NrbfMember("Name", NrbfMemberKind.String), new NrbfMember("Nothing", NrbfMemberKind.String),
            new NrbfMember("NoCars", NrbfMemberKind.BooleanArray), new NrbfMember("Cars", NrbfMemberKind.BooleanArray));
        // The casts on null choose the overload of Of, and with it the kind of value, since a bare
        // null would not say which is meant.
        var values = new[] { NrbfValue.Of("Grüße"), NrbfValue.Of((string)null), NrbfValue.Of((bool[])null), NrbfValue.Of(new[] { true }) };
        byte[] bytes = NrbfWriter.Write(shape, values);

        var cls = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        Assert.Equal("Grüße", cls.GetString("Name"));
        Assert.Null(cls.GetRawValue("Nothing"));
        Assert.Null(cls.GetRawValue("NoCars"));
        // The reader must give a null string and a null array back as null, not as empty ones, so
        // that callers can tell a missing list from a list without entries.
        Assert.True(NrbfRecordReader.TryRead(bytes, shape, out var back, out var reason), reason);
        Assert.Equal("Grüße", back[0].String);
        Assert.Null(back[1].String);
        Assert.Null(back[2].BooleanArray);
        Assert.Equal(new[] { true }, back[3].BooleanArray);
    }

    [Fact]
    public void Zero_padding_after_the_message_end_is_ignored()
    {
        byte[] bytes = NrbfWriter.Write(SaveText.SampleProgress());
        // Adds between 1 and 256 zero bytes to reach the next multiple of 256. A record of 300
        // bytes would get 212, and one of exactly 256 would get a further 256, so the padding is
        // never empty.
        byte[] padded = bytes.Concat(new byte[256 - bytes.Length % 256]).ToArray();
        Assert.True(NrbfRecordReader.TryRead<ProgressStore>(padded, out var p, out var reason), reason);
        Assert.Equal(SaveText.SampleProgress(), p);
    }
}

/// <summary>
/// Almost every input here is built by changing a valid record in one respect, so a refusal can be
/// put down to that change. The random bytes are the exception.
/// </summary>
public class NrbfReaderRejectionTests
{
    /// <summary>
    /// GetValues fills an array that the caller supplies, sized from the Shape, with values in
    /// member order. The cases below depend on that order when they edit by index, for example 1
    /// for the coins.
    /// </summary>
    static NrbfValue[] ValuesOf(ProgressStore p)
    {
        var v = new NrbfValue[ProgressStore.Shape.Count];
        p.GetValues(v);
        return v;
    }

    /// <summary>
    /// ToArray builds a new array on each use, so a case can edit its members without touching the
    /// shared Shape or the other cases.
    /// </summary>
    static NrbfMember[] Members => ProgressStore.Shape.Members.ToArray();

    /// <summary>Records of other shapes, each with what makes it wrong.</summary>
    public static IEnumerable<object[]> OtherShapes()
    {
        var values = ValuesOf(SaveText.SampleProgress());

        yield return Case("another class name", new NrbfClassShape("SettingsStore", Members), values);
        yield return Case("a namespaced class name", new NrbfClassShape("SkyPatrol.Game.ProgressStore", Members), values);

        // The shape and the values grow together. With unequal counts the bytes would not be a
        // well-formed record, and the test would no longer be about the extra member.
        var extra = Members.Append(new NrbfMember("IsCheater", NrbfMemberKind.Boolean)).ToArray();
        yield return Case("an extra member", new NrbfClassShape("ProgressStore", extra), values.Append(NrbfValue.Of(true)).ToArray());

        yield return Case("a missing member", new NrbfClassShape("ProgressStore", Members[..^1]), values[..^1]);

        var renamed = Members.ToArray();
        renamed[1] = new NrbfMember("TotalGems", NrbfMemberKind.Int32);
        yield return Case("a renamed member", new NrbfClassShape("ProgressStore", renamed), values);

        // Members 2 and 3 are both Booleans, so the type list stays the same after the swap. Only
        // a check of names in order can notice it.
        var swapped = Members.ToArray();
        (swapped[2], swapped[3]) = (swapped[3], swapped[2]);
        var swappedValues = values.ToArray();
        (swappedValues[2], swappedValues[3]) = (swappedValues[3], swappedValues[2]);
        yield return Case("members in another order", new NrbfClassShape("ProgressStore", swapped), swappedValues);

        // The value changes along with the declared kind here and in the cases below, so each
        // record is consistent in itself and differs from ours only in its declaration.
        var asFloat = Members.ToArray();
        asFloat[1] = new NrbfMember("TotalCoins", NrbfMemberKind.Single);
        var floatValues = values.ToArray();
        floatValues[1] = NrbfValue.Of(123456f);
        yield return Case("coins as a Single", new NrbfClassShape("ProgressStore", asFloat), floatValues);

        var asText = Members.ToArray();
        asText[1] = new NrbfMember("TotalCoins", NrbfMemberKind.String);
        var textValues = values.ToArray();
        textValues[1] = NrbfValue.Of("123456");
        yield return Case("coins as a string", new NrbfClassShape("ProgressStore", asText), textValues);

        var boolAsInt = Members.ToArray();
        boolAsInt[2] = new NrbfMember("IsUnlockedNewEnv", NrbfMemberKind.Int32);
        var boolValues = values.ToArray();
        boolValues[2] = NrbfValue.Of(1);
        yield return Case("a flag as an Int32", new NrbfClassShape("ProgressStore", boolAsInt), boolValues);

        var carsAsBool = Members.ToArray();
        carsAsBool[0] = new NrbfMember("IsUnlockedCars", NrbfMemberKind.Boolean);
        var carsValues = values.ToArray();
        carsValues[0] = NrbfValue.Of(true);
        yield return Case("the car list as one flag", new NrbfClassShape("ProgressStore", carsAsBool), carsValues);
    }

    static object[] Case(string what, NrbfClassShape shape, NrbfValue[] values) => new object[] { what, NrbfWriter.Write(shape, values) };

    [Theory]
    [MemberData(nameof(OtherShapes))]
    public void Records_of_another_shape_are_refused(string what, byte[] bytes)
    {
        Assert.True(NrbfDecoder.StartsWithPayloadHeader(bytes), what);   // valid NRBF, just not ours
        Assert.False(NrbfRecordReader.TryRead<ProgressStore>(bytes, out var record, out var reason), what);
        // On refusal the out record is null and the reason is filled in, which gives the caller
        // something to log.
        Assert.Null(record);
        Assert.False(string.IsNullOrEmpty(reason));
    }

    [Fact]
    public void Another_library_is_refused()
    {
        byte[] bytes = NrbfWriter.Write(SaveText.SampleProgress());
        // Same length, so only the name differs.
        ReplaceAscii(bytes, "SkyPatrol.Game", "SkyPatrol.Evil");
        Assert.False(NrbfRecordReader.TryRead<ProgressStore>(bytes, out _, out var reason));
        // The reason must name the library, which shows that this check refused the record and not
        // a parsing error caused by the edit.
        Assert.Contains("library", reason);
    }

    [Fact]
    public void A_member_declared_as_object_is_refused_even_when_it_holds_the_right_value()
    {
        // Hand-built: TotalCoins declared as Object (binary type 2) holding a typed Int32 primitive record.
        var good = NrbfWriter.Write(SaveText.SampleProgress());
        var shape = ProgressStore.Shape;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        // BinaryWriter writes Int32 values in little-endian order and strings behind a 7-bit
        // encoded length, just as NRBF does, so it can lay out the records directly.
        w.Write((byte)0); w.Write(1); w.Write(-1); w.Write(1); w.Write(0);
        // The library gets id 2, which the class record refers to after its member types.
        w.Write((byte)12); w.Write(2); w.Write("SkyPatrol.Game");
        // Record type 5 is a class with members and types. Its object id 1 must match the root id
        // in the header.
        w.Write((byte)5); w.Write(1); w.Write("ProgressStore"); w.Write(shape.Count);
        foreach (var m in shape.Members) w.Write(m.Name);
        // One binary type per member: 7 is a primitive array, 2 is Object and 0 is a primitive.
        w.Write(new byte[] { 7, 2, 0, 0, 0, 0 });          // cars, coins (Object), flags, reward count, flag
        // Object has no extra info, so six members have only five entries. In these codes 1 stands
        // for Boolean and 8 for Int32.
        w.Write(new byte[] { 1, 1, 1, 8, 1 });              // extra infos: bool array, bool, bool, int32, bool
        w.Write(2);
        w.Write((byte)9); w.Write(3);                        // cars → array 3
        // The first 8 is the record type and the second is the primitive type Int32. A member
        // declared as Object needs this wrapper, as nothing else tells a decoder how to read the
        // value.
        w.Write((byte)8); w.Write((byte)8); w.Write(123456); // coins as MemberPrimitiveTyped Int32
        // Members declared as primitives follow as bare values with no record byte, in the order
        // of the declaration.
        w.Write(true); w.Write(true); w.Write(9); w.Write(false);
        // Record type 15 is an array of primitives: id 3, as referred to above, then length 7,
        // then element type 1 for Boolean.
        w.Write((byte)15); w.Write(3); w.Write(7); w.Write((byte)1);
        foreach (bool b in SaveText.SampleProgress().IsUnlockedCars) w.Write(b);
        w.Write((byte)11);
        byte[] bytes = ms.ToArray();

        // The framework reads it fine and even reports the right value...
        var cls = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));
        Assert.Equal(123456, cls.GetRawValue("TotalCoins"));
        // ...but it is not the layout we write.
        Assert.False(NrbfRecordReader.TryRead<ProgressStore>(bytes, out _, out var reason));
        Assert.Contains("laid out differently", reason);
        // The ordinary record still reads, so the refusal above is due to the Object declaration
        // and not to the sample values.
        Assert.True(NrbfRecordReader.TryRead<ProgressStore>(good, out _, out _));
    }

    [Fact]
    public void Truncated_records_are_refused_at_every_length()
    {
        byte[] bytes = NrbfWriter.Write(SaveText.SampleProgress());
        // Starts with zero bytes and stops one short of the full length. The last step lacks
        // nothing but the message end, and even that must be refused.
        for (int n = 0; n < bytes.Length; n++)
            Assert.False(NrbfRecordReader.TryRead<ProgressStore>(bytes[..n], out _, out _), "length " + n);
    }

    [Fact]
    public void Random_bytes_are_refused()
    {
        var rng = new Random(4242);
        // 17 bytes is the header alone, so what follows it, starting with the next record type,
        // stays random.
        byte[] header = NrbfWriter.Write(new ProgressStore())[..17];
        for (int i = 0; i < 300; i++)
        {
            var bytes = new byte[rng.Next(1, 400)];
            rng.NextBytes(bytes);
            // Half of them behind a real header, so the decoder gets past the first check.
            if (i % 2 == 0 && bytes.Length > 17) header.CopyTo(bytes, 0);
            Assert.False(NrbfRecordReader.TryRead<ProgressStore>(bytes, out _, out _), "sample " + i);
        }
    }

    [Fact]
    public void Flipped_bytes_never_yield_a_record_of_another_shape()
    {
        // Any single-byte change either still reads as a ProgressStore of the same shape or is refused; it never throws.
        byte[] good = NrbfWriter.Write(SaveText.SampleProgress());
        for (int i = 0; i < good.Length; i++)
        {
            var bytes = (byte[])good.Clone();
            // XOR with a non-zero mask changes the byte at each position, so no pass tests the
            // unchanged record by accident.
            bytes[i] ^= 0x5A;
            if (NrbfRecordReader.TryRead<ProgressStore>(bytes, out var p, out _))
                Assert.Equal(7, p.IsUnlockedCars.Length);
        }
    }

    /// <summary>
    /// Overwrites the first match in place. Both texts must have the same length, because the
    /// length prefix in front of the name is left as it is. The assertion stops a test from running
    /// on unchanged bytes when the text is not found.
    /// </summary>
    static void ReplaceAscii(byte[] bytes, string from, string to)
    {
        var f = Encoding.ASCII.GetBytes(from);
        int at = bytes.AsSpan().IndexOf(f);
        Assert.True(at >= 0);
        Encoding.ASCII.GetBytes(to).CopyTo(bytes, at);
    }
}
