/*
 * Drives the manager's start-up with damaged text and with a store that throws on chosen keys. Two
 * kinds of trouble are kept apart: text that was read but cannot be decoded is copied aside and
 * replaced by defaults, while text that could not be read at all is left alone, since it may be
 * perfectly good. In each case RecordsLoaded must still fire, because the rest of the game waits
 * for records in memory, not for a working store. Faults show up in the log and not as exceptions.
 */
using SkyPatrol.Game.Core.SaveData;

namespace SkyPatrol.Game.Tests.Core.SaveData;

/// <summary>Faults in the stored data or the store must never stop the start-up nor lose what was stored.</summary>
public class RecoveryTests
{
    const string ProgressKey = "SavedData_Progress", SettingsKey = "SavedData_Settings", AnalyticsKey = "SavedData_Analytics";

    /// <summary>
    /// The texts fail at different stages of decoding, from the outer escaping to the record's type
    /// and length, and each must end in the same recovery.
    /// </summary>
    public static IEnumerable<object[]> UnreadableTexts()
    {
        yield return new object[] { "not a save at all!" };                     // not Base64 after unscrambling
        yield return new object[] { "%ff%fe%fd" };                              // not UTF-8
        yield return new object[] { SaveText.FromBytes(new byte[] { 1, 2, 3, 4, 5, 6 }) };  // Base64, not NRBF
        yield return new object[] { SaveText.FromBytes(NrbfWriter.Write(new SettingsStore())) };   // another record type
        yield return new object[] { SaveText.FromBytes(NrbfWriter.Write(SaveText.SampleProgress())[..40]) };   // truncated
        yield return new object[] { SaveText.FromBytes(NrbfWriter.Write(SaveText.SampleProgress()), key: "AnotherKey1234") };
    }

    [Theory]
    [MemberData(nameof(UnreadableTexts))]
    public void An_unreadable_record_is_kept_aside_and_the_game_starts_with_the_default(string stored)
    {
        using var f = new SaveFixture();
        f.Store.SetString(ProgressKey, stored);
        var settings = SaveText.SampleSettings();
        // A good neighbour is stored beside the bad record to show that one failure does not reset
        // the others.
        f.Store.SetString(SettingsKey, SaveText.FromBytes(NrbfWriter.Write(settings)));
        bool loaded = false;

        // The handler is attached in the callback because the event fires during StartManager.
        // Subscribing afterwards would miss it.
        var m = f.StartManager(m => m.RecordsLoaded += () => loaded = true);

        Assert.True(loaded);
        Assert.Equal(new ProgressStore(), m.PlayerProgress);
        Assert.Equal(settings, m.PlayerSettings);                                 // the readable record still loads
        Assert.Equal(stored, f.Store.GetString(Kept(f.Store, ProgressKey).Single()));   // nothing is lost
        Assert.Equal(new ProgressStore(), SaveText.Decode<ProgressStore>(f.Store.GetString(ProgressKey)));  // readable again next time
        Assert.True(f.Logged("Load data serialization failed! Reason: "));
        Assert.True(f.Logged("kept under SavedData_Progress_Unreadable"));
    }

    /// <summary>The keys under which unreadable texts of a record are kept, oldest first.</summary>
    static List<string> Kept(PreferenceStore store, string key) =>
        store.GetKeys().Where(k => k.StartsWith(key + "_Unreadable_", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void A_read_failure_is_logged_and_the_stored_text_is_not_overwritten_at_start_up()
    {
        // The predicates choose which keys fail. Going through Inner skips them, so the test can
        // set up and inspect what is really stored.
        var store = new FailingStore { FailRead = k => k == ProgressKey };
        string precious = SaveText.FromBytes(NrbfWriter.Write(new ProgressStore { TotalCoins = 31337 }));
        store.Inner.SetString(ProgressKey, precious);
        using var f = new SaveFixture(store);
        bool loaded = false;

        var m = f.StartManager(m => m.RecordsLoaded += () => loaded = true);

        Assert.True(loaded);
        Assert.True(f.Logged("Loading the preferences failed (SavedData_Progress): disk read error"));
        Assert.Equal(new ProgressStore(), m.PlayerProgress);            // the game goes on with the in-memory record
        Assert.Equal(precious, store.Inner.GetString(ProgressKey));     // and did not write defaults over the stored one
        // The settings were absent and readable as such, so their defaults are written even though
        // the progress is held back.
        Assert.True(store.Inner.HasKey(SettingsKey));

        // A change the player makes is saved as usual.
        m.PlayerProgress.TotalCoins = 5;
        m.SaveSingle(SaveDataManager.SaveDataTypes.SavedData_Progress);
        // Reads through Inner because reading this key by way of the failing store would still
        // throw.
        Assert.Equal(5, SaveText.Decode<ProgressStore>(store.Inner.GetString(ProgressKey)).TotalCoins);
    }

    [Fact]
    public void A_write_failure_is_logged_and_the_game_goes_on()
    {
        var store = new FailingStore { FailWrite = k => k == AnalyticsKey };
        using var f = new SaveFixture(store);
        bool loaded = false;

        var m = f.StartManager(m => m.RecordsLoaded += () => loaded = true);

        Assert.True(loaded);
        Assert.True(f.Logged("Saving the preferences failed (SavedData_Analytics): disk full"));
        Assert.True(store.Inner.HasKey(ProgressKey));
        Assert.True(store.Inner.HasKey(SettingsKey));
        // The failed write leaves no entry behind, while the other two records are stored despite
        // it.
        Assert.False(store.Inner.HasKey(AnalyticsKey));

        m.PlayerAnalytics.TotalRetries = 2;
        m.SaveData();   // still no exception
        // The value in memory stays as the player left it, so a later save can still write it.
        Assert.Equal(2, m.PlayerAnalytics.TotalRetries);
    }

    [Fact]
    public void An_unreadable_record_that_cannot_be_kept_aside_is_left_in_place()
    {
        // Only writes of the kept copy fail. Writing defaults over the progress key would succeed,
        // so finding the old text there proves that the manager held back on purpose.
        var store = new FailingStore { FailWrite = k => k.Contains("_Unreadable") };
        store.Inner.SetString(ProgressKey, "garbage");
        using var f = new SaveFixture(store);
        var m = f.StartManager();
        Assert.Equal(new ProgressStore(), m.PlayerProgress);
        Assert.Equal("garbage", store.Inner.GetString(ProgressKey));
        Assert.True(f.Logged("could not be read nor kept aside"));
    }

    [Fact]
    public void A_store_that_fails_everything_still_lets_the_game_start()
    {
        // With nothing readable or writable, the defaults in memory are all the game has to run
        // on.
        var store = new FailingStore { FailRead = _ => true, FailWrite = _ => true, FailDeleteAll = true };
        using var f = new SaveFixture(store);
        bool loaded = false;
        var m = f.StartManager(m => m.RecordsLoaded += () => loaded = true);
        Assert.True(loaded);
        Assert.Equal(new SettingsStore(), m.PlayerSettings);
        // DeleteAll throws in this store, and the call must log that and return.
        m.DeleteSaveData();
        Assert.True(f.Logged("Deleting the preferences failed"));
    }
}
