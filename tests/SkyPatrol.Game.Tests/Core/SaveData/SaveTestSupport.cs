/*
 * Support for the save-data tests: a headless world whose preference store, config and log capture
 * the test controls, plus helpers that turn raw record bytes into stored text and back. A test
 * builds a SaveFixture, calls StartManager to run the manager's first frame, and disposes the
 * fixture to hand the log capture back. SaveText repeats the storage steps in order, so stored
 * data can be written or inspected without the manager. FailingStore wraps an in-memory store and
 * throws IOException on the operations a test picks.
 */
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;

namespace SkyPatrol.Game.Tests.Core.SaveData;

/// <summary>A headless world with a preference store, a log capture and a way to start the save manager.</summary>
sealed class SaveFixture : IDisposable
{
    public readonly TestWorld Tw;
    public readonly PreferenceStore Store;
    public readonly List<string> Log = new();
    /// <summary>
    /// The capture in place before this fixture, put back by Dispose; nested fixtures must
    /// therefore be disposed in reverse order of creation.
    /// </summary>
    readonly List<string> _previousCapture;

    public SaveFixture(PreferenceStore store = null, GameConfig config = null)
    {
        Tw = new TestWorld();
        Store = store ?? new InMemoryPreferenceStore();
        Tw.World.SetService<PreferenceStore>(Store);
        if (config != null) Tw.World.SetService(config);
        _previousCapture = Debug.ThreadCapture;
        Debug.ThreadCapture = Log;
    }

    /// <summary>Creates the manager and runs the first frame (its scene start).</summary>
    public SaveDataManager StartManager(Action<SaveDataManager> beforeStart = null)
    {
        var m = Tw.Create("SaveData").AddComponent<SaveDataManager>();
        // Runs between adding the component and the first frame, so a test can set fields or
        // subscribe before the scene start.
        beforeStart?.Invoke(m);
        Tw.Frame();
        return m;
    }

    public bool Logged(string fragment) => Log.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        // Restored before the world goes, so lines logged during its teardown no longer reach Log.
        Debug.ThreadCapture = _previousCapture;
        Tw.Dispose();
    }
}

static class SaveText
{
    public const string Key = GameConfig.DefaultSaveScrambleKey;

    /// <summary>The stored text of raw NRBF bytes, as the game would write it.</summary>
    public static string FromBytes(byte[] nrbf, string key = Key, int limit = SaveScrambler.DefaultIterationLimit) =>
        SaveTextEscaping.Escape(SaveScrambler.Apply(Convert.ToBase64String(nrbf), key, limit));

    /// <summary>The NRBF bytes inside a stored text.</summary>
    public static byte[] ToBytes(string stored, string key = Key, int limit = SaveScrambler.DefaultIterationLimit) =>
        Convert.FromBase64String(SaveScrambler.Apply(SaveTextEscaping.Unescape(stored), key, limit));

    /// <summary>
    /// Fails the test with the outcome and reason instead of returning null. It unscrambles with
    /// the default limit, so text written with a limit that gives another step would come out
    /// garbled.
    /// </summary>
    public static T Decode<T>(string stored, string key = Key) where T : class, ISaveRecord<T>
    {
        var outcome = SaveRecordCodec.TryDecode<T>(stored, key, SaveScrambler.DefaultIterationLimit, out var r, out var reason);
        Assert.True(outcome == SaveRecordCodec.DecodeOutcome.Decoded, "not decoded: " + outcome + " " + reason);
        return r;
    }

    public static ProgressStore SampleProgress() => new()
    {
        IsUnlockedCars = new[] { true, false, true, false, true, false, true },
        TotalCoins = 123456,
        IsUnlockedNewEnv = true,
        IsUnlimFuel = true,
        WatchedCarRewardAd = 9,
        IsAdsDisabled = false,
    };

    public static SettingsStore SampleSettings() => new(false, true, ControlMethods.Tilt);

    /// <summary>
    /// The numbers all differ, so two counters swapped in a round trip show up as a mismatch.
    /// </summary>
    public static AnalyticsStore SampleAnalytics() => new()
    {
        TotalPlays = 3, TotalPlayTime = 1234.5f, TotalLaunches = 7, TotalCompleted = 11, TotalFailed = 2,
        TotalSkipped = 1, TotalRetries = 5, TotalLevelsUnlocked = 4, HasSeenIntroTutorial = true, HasSelectedControls = true,
    };
}

/// <summary>A preference store that fails on chosen operations, like a locked or broken database.</summary>
sealed class FailingStore : PreferenceStore
{
    public readonly InMemoryPreferenceStore Inner = new();
    public Func<string, bool> FailRead = _ => false;
    public Func<string, bool> FailWrite = _ => false;
    public bool FailDeleteAll;

    public override int GetInt(string key, int defaultValue = 0) => FailRead(key) ? throw new IOException("disk read error") : Inner.GetInt(key, defaultValue);
    /// <summary>
    /// The throw comes before the inner write, so a failed write leaves the old value in Inner.
    /// </summary>
    public override void SetInt(string key, int value) { if (FailWrite(key)) throw new IOException("disk full"); Inner.SetInt(key, value); }
    public override string GetString(string key, string defaultValue = "") => FailRead(key) ? throw new IOException("disk read error") : Inner.GetString(key, defaultValue);
    public override void SetString(string key, string value) { if (FailWrite(key)) throw new IOException("disk full"); Inner.SetString(key, value); }
    /// <summary>
    /// Not covered by the failure switches: a key can be reported as present while reading it
    /// throws.
    /// </summary>
    public override bool HasKey(string key) => Inner.HasKey(key);
    public override void DeleteKey(string key) => Inner.DeleteKey(key);
    public override void DeleteAll() { if (FailDeleteAll) throw new IOException("database locked"); Inner.DeleteAll(); }
    public override IReadOnlyList<string> GetKeys() => Inner.GetKeys();
    protected override void Commit() { }
}
