/*
 * Feeds hand-written binary records to NrbfRecordReader to show that object ids may be any numbers
 * as long as they agree with each other. Progress writes the sample progress with chosen ids and
 * can break one link or one type at a time. The first theory expects consistent records to read
 * back equal to the sample, also through SaveText, and the second expects each broken one to be
 * refused with a reason.
 */
using System.Text;
using SkyPatrol.Game.Core.SaveData;

namespace SkyPatrol.Game.Tests.Core.SaveData;

/// <summary>
/// The format lets a writer number its objects as it likes; a record is defined by its name, members and types.
/// Any consistent numbering reads; wrong names, members or types are still refused.
/// </summary>
public class ForeignIdTests
{
    /// <summary>A ProgressStore written by hand the way another writer might: our layout, its own object ids.</summary>
    static byte[] Progress(int root, int library, int array, int headerRoot = 0, int classLibrary = 0, int reference = 0, string name = "ProgressStore",
        byte coinsType = 8)
    {
        // For headerRoot, classLibrary and reference, 0 means "same as the matching id", so a
        // caller names just the link it wants to break.
        var p = SaveText.SampleProgress();
        var shape = ProgressStore.Shape;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms, Encoding.UTF8);
        w.Write((byte)0); w.Write(headerRoot == 0 ? root : headerRoot); w.Write(-1); w.Write(1); w.Write(0);
        w.Write((byte)12); w.Write(library); w.Write("SkyPatrol.Game");
        w.Write((byte)5); w.Write(root); w.Write(name); w.Write(shape.Count);
        foreach (var m in shape.Members) w.Write(m.Name);
        // One kind for each member, in order: 7 marks the array of primitives, and 0 marks the
        // five plain values.
        w.Write(new byte[] { 7, 0, 0, 0, 0, 0 });
        // The exact types in the same order: 1 is a Boolean and 8 an Int32. The first entry is the
        // element type of the array, and the second is that of the coins.
        w.Write(new byte[] { 1, coinsType, 1, 1, 8, 1 });
        w.Write(classLibrary == 0 ? library : classLibrary);
        // The array is not stored inline. This is a reference to its id, and the array itself
        // follows after the plain members.
        w.Write((byte)9); w.Write(reference == 0 ? array : reference);
        // Values carry no names here, so they must be written in the order of the member list
        // above.
        w.Write(p.TotalCoins); w.Write(p.IsUnlockedNewEnv); w.Write(p.IsUnlimFuel); w.Write(p.WatchedCarRewardAd); w.Write(p.IsAdsDisabled);
        w.Write((byte)15); w.Write(array); w.Write(p.IsUnlockedCars.Length); w.Write((byte)1);
        foreach (bool b in p.IsUnlockedCars) w.Write(b);
        w.Write((byte)11);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1, 2, 3)]          // ours
    [InlineData(1, 3, 2)]
    [InlineData(7, 1, 1000)]
    [InlineData(123456, 99, 5)]
    public void Any_consistent_numbering_reads(int root, int library, int array)
    {
        // The reader's reason is passed as the assertion message, so a failure tells why the
        // record was refused.
        Assert.True(NrbfRecordReader.TryRead<ProgressStore>(Progress(root, library, array), out var r, out var reason), reason);
        Assert.Equal(SaveText.SampleProgress(), r);
        // Through the whole stored chain too.
        Assert.Equal(SaveText.SampleProgress(), SaveText.Decode<ProgressStore>(SaveText.FromBytes(Progress(root, library, array))));
    }

    public static IEnumerable<object[]> Inconsistent()
    {
        yield return new object[] { "the header names another root", Progress(5, 2, 3, headerRoot: 6) };
        yield return new object[] { "the record names another library", Progress(1, 2, 3, classLibrary: 4) };
        yield return new object[] { "the member refers to another object", Progress(1, 2, 3, reference: 1) };
        // The library and the array both get id 2 here.
        yield return new object[] { "two objects share an id", Progress(1, 2, 2) };
        // The ids 4, 5 and 6 are consistent, so the refusal must come from the name alone; the
        // next case does the same for the type of the coins.
        yield return new object[] { "another class name", Progress(4, 5, 6, name: "SettingsStore") };
        yield return new object[] { "coins as a float", Progress(4, 5, 6, coinsType: 11) };
    }

    [Theory]
    [MemberData(nameof(Inconsistent))]
    public void Inconsistent_ids_and_other_shapes_are_still_refused(string what, byte[] bytes)
    {
        Assert.False(NrbfRecordReader.TryRead<ProgressStore>(bytes, out _, out var reason), what + " was accepted");
        Assert.False(string.IsNullOrEmpty(reason));
    }
}
