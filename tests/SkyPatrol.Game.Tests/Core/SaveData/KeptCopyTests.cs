/*
 * Checks what happens to stored progress that cannot be decoded. Each test puts text into an
 * in-memory store and starts a manager on it, then looks at the keys and log lines that the start
 * left behind. The store outlives the fixtures, so several starts in a row act like several runs
 * of the game on one machine. The copies must survive a change of scramble key, stay limited in
 * number, and be written together with the defaults that replace them.
 */
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;

namespace SkyPatrol.Game.Tests.Core.SaveData;

/// <summary>Unreadable stored records are kept under keys of their own, never overwritten, a bounded number of them.</summary>
public class KeptCopyTests
{
    const string ProgressKey = "SavedData_Progress";
    const string OtherKey = "AnotherKey#123";

    /// <summary>
    /// Ordinal sorting puts the kept keys in time order, because the suffix starts with fixed-width
    /// digits. Tests rely on this when they read index 0 as the oldest copy.
    /// </summary>
    static List<string> Kept(PreferenceStore store, string key) =>
        store.GetKeys().Where(k => k.StartsWith(key + "_Unreadable_", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// The caller must dispose the returned fixture before starting another one on the same store.
    /// </summary>
    static SaveFixture Start(InMemoryPreferenceStore store, string key, out SaveDataManager manager)
    {
        var f = new SaveFixture(store, new GameConfig { SaveScrambleKey = key });
        manager = f.StartManager();
        return f;
    }

    [Fact]
    public void Changing_the_scramble_key_and_back_keeps_the_real_progress_recoverable()
    {
        var store = new InMemoryPreferenceStore();
        var progress = new ProgressStore { TotalCoins = 31_337, IsUnlockedNewEnv = true };
        string original = SaveText.FromBytes(NrbfWriter.Write(progress));
        store.SetString(ProgressKey, original);
        store.SetString("SavedData_Settings", SaveText.FromBytes(NrbfWriter.Write(SaveText.SampleSettings())));

        using (var f = Start(store, OtherKey, out var m))
        {
            Assert.Equal(0, m.PlayerProgress.TotalCoins);
            Assert.True(f.Logged("stored progress was written with another scramble key"));
            Assert.True(f.Logged("kept under " + Kept(store, ProgressKey).Single()));
        }
        using (var f = Start(store, GameConfig.DefaultSaveScrambleKey, out var m))
        {
            // The defaults written under the other key are unreadable now; they are kept too, beside the original.
            Assert.Equal(0, m.PlayerProgress.TotalCoins);
            Assert.True(f.Logged("stored progress was written with another scramble key"));
        }
        var kept = Kept(store, ProgressKey);
        // Two starts each met text from the other key: the first kept the original, the second
        // kept the defaults that the first had written.
        Assert.Equal(2, kept.Count);
        var recovered = kept.Select(k => store.GetString(k))
            .Where(t => SaveRecordCodec.TryDecode<ProgressStore>(t, GameConfig.DefaultSaveScrambleKey, 500, out _, out _) == SaveRecordCodec.DecodeOutcome.Decoded)
            .Select(t => SaveText.Decode<ProgressStore>(t)).Single();
        Assert.Equal(progress, recovered);
        Assert.Equal(original, store.GetString(kept[0]));
    }

    [Fact]
    public void Plain_damage_is_not_blamed_on_the_key()
    {
        var store = new InMemoryPreferenceStore();
        store.SetString(ProgressKey, "garbage that was never a save");
        using var f = Start(store, GameConfig.DefaultSaveScrambleKey, out _);
        Assert.False(f.Logged("another scramble key"));
        Assert.Single(Kept(store, ProgressKey));
    }

    [Fact]
    public void Bad_starts_keep_the_newest_five_distinct_texts_and_never_the_same_one_twice()
    {
        var store = new InMemoryPreferenceStore();
        var texts = Enumerable.Range(1, 7).Select(i => "bad text number " + i).ToList();
        foreach (var t in texts)
        {
            store.SetString(ProgressKey, t);
            using (Start(store, GameConfig.DefaultSaveScrambleKey, out _)) { }
        }
        store.SetString(ProgressKey, texts[^1]);       // the same bad text again
        using (var f = Start(store, GameConfig.DefaultSaveScrambleKey, out _))
            Assert.True(f.Logged("the same text is already kept under"), string.Join("\n", f.Log));

        var kept = Kept(store, ProgressKey);
        Assert.Equal(SaveDataManager.KeptUnreadableCopies, kept.Count);
        // Seven bad texts with room for five leave numbers 3 to 7, oldest first. The repeated
        // seventh text must not push out number 3.
        Assert.Equal(texts.Skip(2), kept.Select(k => store.GetString(k)));
        // The optional three digits allow for keys that share the same second. A key without them
        // is a prefix of one with them, so it still sorts first.
        Assert.All(kept, k => Assert.Matches(@"^SavedData_Progress_Unreadable_\d{8}-\d{6}(-\d{3})?$", k));
    }

    [Fact]
    public void The_kept_copy_and_the_defaults_land_in_one_commit()
    {
        var store = new InMemoryPreferenceStore();
        store.SetString(ProgressKey, "garbage");
        var landed = new List<(bool kept, string progress)>();
        // Records the store's state at each commit. Single below fails if the copy and the
        // defaults arrive in separate commits, where a stop in between could leave just one of
        // them.
        store.Committed = s => landed.Add((Kept(s, ProgressKey).Count == 1, s.GetString(ProgressKey)));
        using (Start(store, GameConfig.DefaultSaveScrambleKey, out _)) { }
        var (kept, progress) = Assert.Single(landed);
        Assert.True(kept);
        Assert.NotEqual("garbage", progress);
    }
}
