/*
 * Pins down how SaveDataManager loads, saves and resets its three records, and how it adapts the
 * stored car list to the garage. Tests seed the store before StartManager, because loading, list
 * repair, the writing of defaults and the events all happen during that call. They then compare
 * the objects in memory with the text in the store, decoded separately by SaveText. The manager is
 * also a singleton, so a fixture has to be disposed before the next one starts on the same store.
 */
using static SkyPatrol.Game.Core.SaveData.SaveDataManager;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;

namespace SkyPatrol.Game.Tests.Core.SaveData;

public class SaveDataManagerTests
{
    const string ProgressKey = "SavedData_Progress", SettingsKey = "SavedData_Settings", AnalyticsKey = "SavedData_Analytics";

    [Fact]
    public void Keys_are_the_names_of_the_record_types()
    {
        // The enum member names serve as storage keys, so renaming one would orphan the records of
        // existing players.
        Assert.Equal(ProgressKey, KeyOf(SaveDataTypes.SavedData_Progress));
        Assert.Equal(SettingsKey, KeyOf(SaveDataTypes.SavedData_Settings));
        Assert.Equal(AnalyticsKey, KeyOf(SaveDataTypes.SavedData_Analytics));
        Assert.Equal(new[] { 0, 1, 2 }, Enum.GetValues<SaveDataTypes>().Select(v => (int)v));
    }

    [Fact]
    public void Defaults_are_the_documented_ones()
    {
        var p = new ProgressStore();
        // Seven locked cars are the starting point. Entries 2 and 4 are given only when a list is
        // rebuilt, not in a fresh record.
        Assert.Equal(new bool[7], p.IsUnlockedCars);
        Assert.Equal(0, p.TotalCoins);
        Assert.False(p.IsUnlockedNewEnv || p.IsUnlimFuel || p.IsAdsDisabled);
        Assert.Equal(0, p.WatchedCarRewardAd);

        var s = new SettingsStore();
        Assert.True(s.SoundEnabled && s.MusicEnabled);
        Assert.Equal(ControlMethods.Joystick, s.ControlMethod);

        var a = new AnalyticsStore();
        Assert.Equal(1, a.TotalLevelsUnlocked);
        Assert.Equal(0f, a.TotalPlayTime);
        Assert.False(a.HasSeenIntroTutorial || a.HasSelectedControls);

        using var f = new SaveFixture();
        // The manager is added but no frame is run, so these are the values that it holds before
        // any start.
        var m = f.Tw.Create().AddComponent<SaveDataManager>();
        Assert.Equal(500, m.IterationLimit);
        Assert.Equal(GameConfig.DefaultSaveScrambleKey, m.EncryptionKey);
        Assert.Equal(14, m.EncryptionKey.Length);
    }

    [Fact]
    public void First_run_uses_and_writes_the_defaults_then_announces_the_records()
    {
        using var f = new SaveFixture();
        int loaded = 0;
        var m = f.StartManager(m => m.RecordsLoaded += () => loaded++);

        Assert.True(m.IsLoaded);
        Assert.Equal(1, loaded);
        Assert.Same(m, SaveDataManager.Instance);
        Assert.Equal(new ProgressStore(), m.PlayerProgress);
        Assert.Equal(new SettingsStore(), m.PlayerSettings);
        Assert.Equal(new AnalyticsStore(), m.PlayerAnalytics);
        Assert.Equal(new ProgressStore(), SaveText.Decode<ProgressStore>(f.Store.GetString(ProgressKey)));
        Assert.Equal(new SettingsStore(), SaveText.Decode<SettingsStore>(f.Store.GetString(SettingsKey)));
        Assert.Equal(new AnalyticsStore(), SaveText.Decode<AnalyticsStore>(f.Store.GetString(AnalyticsKey)));
        Assert.DoesNotContain(f.Log, l => l.Contains("car list"));   // seven entries for seven cars: nothing to reconcile
        Assert.DoesNotContain(f.Log, l => l.Contains("failed"));

        f.Tw.Frames(3);
        // Loading is bound to the start and not to the frame loop, so listeners may do one-time
        // work in their handler.
        Assert.Equal(1, loaded);   // once per scene start
    }

    [Fact]
    public void Records_round_trip_through_the_store()
    {
        // The store is shared, but the first fixture is gone before the second starts, so the
        // values checked there can only have come from the stored text.
        var store = new InMemoryPreferenceStore();
        using (var f = new SaveFixture(store))
        {
            var m = f.StartManager();
            var p = m.PlayerProgress;
            p.IsUnlockedCars[0] = p.IsUnlockedCars[4] = p.IsUnlockedCars[6] = true;
            p.TotalCoins = 49999; p.IsUnlockedNewEnv = true; p.WatchedCarRewardAd = 10;
            m.PlayerSettings.SoundEnabled = false;
            m.PlayerSettings.ControlMethod = ControlMethods.Tilt;
            m.PlayerAnalytics.TotalCompleted = 12; m.PlayerAnalytics.TotalPlayTime = 98.25f; m.PlayerAnalytics.HasSelectedControls = true;
            m.SaveData();
        }
        using (var f = new SaveFixture(store))
        {
            var m = f.StartManager();
            Assert.Equal(new[] { true, false, false, false, true, false, true }, m.PlayerProgress.IsUnlockedCars);
            Assert.Equal(49999, m.PlayerProgress.TotalCoins);
            Assert.True(m.PlayerProgress.IsUnlockedNewEnv);
            Assert.Equal(10, m.PlayerProgress.WatchedCarRewardAd);
            Assert.Equal(new SettingsStore(false, true, ControlMethods.Tilt), m.PlayerSettings);
            Assert.Equal(12, m.PlayerAnalytics.TotalCompleted);
            // 98.25 is exact in binary, so equality holds without a tolerance.
            Assert.Equal(98.25f, m.PlayerAnalytics.TotalPlayTime);
            Assert.True(m.PlayerAnalytics.HasSelectedControls);
        }
    }

    [Fact]
    public void Random_records_round_trip_through_the_codec()
    {
        // The fixed seed makes a failing sample repeatable. Coins cover negative numbers as well,
        // since the codec must carry any Int32 and not judge its sense.
        var rng = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            var p = new ProgressStore
            {
                IsUnlockedCars = Enumerable.Range(0, 7).Select(_ => rng.Next(2) == 1).ToArray(),
                TotalCoins = rng.Next(int.MinValue, int.MaxValue), IsUnlockedNewEnv = rng.Next(2) == 1,
                IsUnlimFuel = rng.Next(2) == 1, WatchedCarRewardAd = rng.Next(-5, 1000), IsAdsDisabled = rng.Next(2) == 1,
            };
            var s = new SettingsStore(rng.Next(2) == 1, rng.Next(2) == 1, (ControlMethods)rng.Next(2));
            var a = new AnalyticsStore
            {
                TotalPlays = rng.Next(), TotalPlayTime = (float)(rng.NextDouble() * 1e6), TotalLaunches = rng.Next(),
                TotalCompleted = rng.Next(), TotalFailed = rng.Next(), TotalSkipped = rng.Next(), TotalRetries = rng.Next(),
                TotalLevelsUnlocked = rng.Next(), HasSeenIntroTutorial = rng.Next(2) == 1, HasSelectedControls = rng.Next(2) == 1,
            };
            // The limit passed to Encode has to match the one used for decoding. 500 is also the
            // manager's default IterationLimit.
            Assert.Equal(p, SaveText.Decode<ProgressStore>(SaveRecordCodec.Encode(p, SaveText.Key, 500, out _)));
            Assert.Equal(s, SaveText.Decode<SettingsStore>(SaveRecordCodec.Encode(s, SaveText.Key, 500, out _)));
            Assert.Equal(a, SaveText.Decode<AnalyticsStore>(SaveRecordCodec.Encode(a, SaveText.Key, 500, out _)));
        }
    }

    [Fact]
    public void The_stored_text_is_escaped_scrambled_Base64_of_the_NRBF_record()
    {
        using var f = new SaveFixture();
        var m = f.StartManager();
        string stored = f.Store.GetString(ProgressKey);
        // The stored text holds only these characters. Those of Base64 that fall outside, such as
        // / and =, must appear as percent escapes.
        Assert.Matches("^[A-Za-z0-9%+._~()*-]+$", stored);
        // Undoing the escaping, the scrambling and the Base64 must give exactly the writer's
        // bytes, which ties the stored format to NrbfWriter.
        Assert.Equal(NrbfWriter.Write(m.PlayerProgress), SaveText.ToBytes(stored));
        // Scrambled: the plain Base64 is not what is stored.
        Assert.NotEqual(Convert.ToBase64String(NrbfWriter.Write(m.PlayerProgress)), SaveTextEscaping.Unescape(stored));
    }

    [Fact]
    public void The_key_comes_from_the_settings_and_may_be_any_14_code_units()
    {
        // Length counts UTF-16 code units, so these Cyrillic letters count as one each, although
        // they would take two bytes in UTF-8.
        const string key = "ключ-к-гаражу!";   // not ASCII
        Assert.Equal(14, key.Length);
        using var f = new SaveFixture(config: new GameConfig { SaveScrambleKey = key });
        var m = f.StartManager();
        m.PlayerProgress.TotalCoins = 777;
        m.SaveData();
        string stored = f.Store.GetString(ProgressKey);
        Assert.Equal(777, SaveText.Decode<ProgressStore>(stored, key).TotalCoins);
        var other = SaveRecordCodec.TryDecode<ProgressStore>(stored, GameConfig.DefaultSaveScrambleKey, 500, out _, out _);
        // A wrong key has to give an outcome that the caller can act on, not an exception or a
        // record full of nonsense.
        Assert.Equal(SaveRecordCodec.DecodeOutcome.Unreadable, other);
        // The key itself must not reach the log.
        Assert.DoesNotContain(f.Log, l => l.Contains(key));
    }

    [Fact]
    public void A_key_with_a_surrogate_is_not_used()
    {
        // Thirteen letters and one unpaired surrogate make 14 code units, so a check of the length
        // alone would let this key through.
        string key = "abcdefghijklm\uD83D";
        using var f = new SaveFixture(config: new GameConfig { SaveScrambleKey = key });
        var m = f.StartManager();
        Assert.True(f.Logged("the default key is used"));
        // Decoding with the default key shows that the fallback is really used for writing and not
        // just reported.
        Assert.Equal(m.PlayerProgress, SaveText.Decode<ProgressStore>(f.Store.GetString(ProgressKey), GameConfig.DefaultSaveScrambleKey));
    }

    [Fact]
    public void A_coin_change_saves_only_the_progress()
    {
        using var f = new SaveFixture();
        var m = f.StartManager();
        // The encoded text is compared as a whole, so any rewrite of the analytics with the new
        // count would show.
        string analyticsBefore = f.Store.GetString(AnalyticsKey);
        m.PlayerProgress.TotalCoins = 250;
        // This change stays in memory only, until SaveData writes it at the end of the test.
        m.PlayerAnalytics.TotalFailed = 3;
        m.SaveSingle(SaveDataTypes.SavedData_Progress);
        Assert.Equal(250, SaveText.Decode<ProgressStore>(f.Store.GetString(ProgressKey)).TotalCoins);
        Assert.Equal(analyticsBefore, f.Store.GetString(AnalyticsKey));

        m.SaveSingle((SaveDataTypes)99);   // not a record: nothing written
        Assert.Equal(analyticsBefore, f.Store.GetString(AnalyticsKey));
        m.SaveData();
        Assert.Equal(3, SaveText.Decode<AnalyticsStore>(f.Store.GetString(AnalyticsKey)).TotalFailed);
    }

    [Fact]
    public void Encrypt_and_decrypt_are_inverse_and_empty_text_gives_the_default()
    {
        using var f = new SaveFixture();
        var m = f.StartManager();
        var s = SaveText.SampleSettings();
        Assert.Equal(s, m.DecryptString(m.EncryptData(s), new SettingsStore()));
        var fallback = new SettingsStore();
        // Same, not Equal: the caller gets its own fallback object back, whether the text is empty
        // or null.
        Assert.Same(fallback, m.DecryptString("", fallback));
        Assert.Same(fallback, m.DecryptString(null, fallback));
        // A null record gives empty text and a log line instead of an exception, and empty text in
        // turn decodes to the fallback.
        Assert.Equal("", m.EncryptData<SettingsStore>(null));
        Assert.True(f.Logged("Save data serialization failed! Reason: "));
    }

    [Fact]
    public void Ad_removal_on_load_is_announced()
    {
        using var f = new SaveFixture();
        // The flag is set in the store before the start, so the event comes from loading and not
        // from a purchase made during play.
        f.Store.SetString(ProgressKey, SaveText.FromBytes(NrbfWriter.Write(new ProgressStore { IsAdsDisabled = true })));
        int announced = 0;
        f.StartManager(m => m.AdsDisabledLoaded += () => announced++);
        Assert.Equal(1, announced);
    }

    [Fact]
    public void A_failing_listener_does_not_stop_the_others()
    {
        using var f = new SaveFixture();
        bool second = false;
        // The failing listener is attached first on purpose. A plain event call would stop at its
        // exception and never reach the second one.
        f.StartManager(m => { m.RecordsLoaded += () => throw new InvalidOperationException("boom"); m.RecordsLoaded += () => second = true; });
        Assert.True(second);
        Assert.True(f.Logged("RecordsLoaded listener failed"));
    }

    [Fact]
    public void Only_the_first_manager_owns_the_records()
    {
        using var f = new SaveFixture();
        var first = f.StartManager();
        first.PlayerProgress.TotalCoins = 5;
        first.SaveData();
        var second = f.Tw.Create("Another").AddComponent<SaveDataManager>();
        // The second manager holds records that differ from the stored ones. If it took part in
        // saving during the frame, the 5 coins would become 0.
        second.PlayerProgress.TotalCoins = 0;
        f.Tw.Frame();
        Assert.Same(first, SaveDataManager.Instance);
        Assert.False(second.IsLoaded);
        Assert.Equal(5, SaveText.Decode<ProgressStore>(f.Store.GetString(ProgressKey)).TotalCoins);
    }

    [Fact]
    public void Delete_save_data_clears_every_key_and_starts_from_the_defaults()
    {
        using var f = new SaveFixture();
        var m = f.StartManager();
        m.PlayerProgress.TotalCoins = 9000;
        m.PlayerSettings.MusicEnabled = false;
        m.SaveData();
        // Neither key belongs to a record. They are there to show that the deletion empties the
        // whole store.
        f.Store.SetInt("AdRemoval", 1);
        f.Store.SetString("IAS_Cache", "x");
        int reset = 0;
        m.RecordsReset += () => reset++;

        m.DeleteSaveData();

        Assert.True(f.Logged("Clearing all saved data!"));
        Assert.False(f.Store.HasKey("AdRemoval"));
        Assert.False(f.Store.HasKey("IAS_Cache"));
        Assert.Equal(new ProgressStore(), m.PlayerProgress);
        Assert.Equal(new SettingsStore(), m.PlayerSettings);
        // After the clearing, the defaults are written again at once, so the store does not stay
        // empty until the next save.
        Assert.Equal(new ProgressStore(), SaveText.Decode<ProgressStore>(f.Store.GetString(ProgressKey)));
        Assert.Equal(new SettingsStore(), SaveText.Decode<SettingsStore>(f.Store.GetString(SettingsKey)));
        Assert.True(f.Store.HasKey(AnalyticsKey));
        // Other components hold values taken from the old records, so they need this one signal to
        // refresh.
        Assert.Equal(1, reset);
    }
}

public class CarListTests
{
    /// <summary>
    /// A list whose length differs from the garage is rebuilt by position. New 0 and 1 take old 2
    /// and 4, new 2 and 4 are true, and 3 and those from 5 on keep their old entry, or false if
    /// there was none. For "FFFFFFTT" and seven cars, old 6 stays true, old 7 is dropped, and the
    /// result is "FFTFTFT". A short garage just cuts the result off.
    /// </summary>
    [Theory]
    // old list → list for a garage of seven (or the count given)
    [InlineData("TFTFT", 7, "TTTFTFF")]       // 0 ← old 2, 1 ← old 4, 2 and 4 given, 3 ← old 3, 5 and 6 false
    [InlineData("FFFTF", 7, "FFTTTFF")]
    [InlineData("", 7, "FFTFTFF")]
    [InlineData(null, 7, "FFTFTFF")]
    [InlineData("FFFFFFTT", 7, "FFTFTFT")]    // longer than the garage: the extra entry goes
    [InlineData("TTTTTT", 7, "TTTTTTF")]
    [InlineData("FFFFFFF", 8, "FFTFTFFF")]
    [InlineData("FFTFT", 3, "TTT")]           // a garage too short for entry 4
    [InlineData("FFTFT", 2, "TT")]
    public void Lists_of_another_length_are_rebuilt(string old, int count, string expected)
    {
        Assert.Equal(Flags(expected), SaveDataManager.ReconcileCarList(Flags(old), count));
    }

    [Fact]
    public void A_stored_list_of_five_is_rebuilt_at_scene_start_and_written_back()
    {
        using var f = new SaveFixture();
        var old = new ProgressStore { IsUnlockedCars = Flags("FTFTF"), TotalCoins = 40 };
        f.Store.SetString("SavedData_Progress", SaveText.FromBytes(NrbfWriter.Write(old)));
        var m = f.StartManager();
        // From "FTFTF", new 0 and 1 take old 2 and 4, both F. Entries 2 and 4 are given, 3 keeps
        // its T, and 5 and 6 have no old entry.
        Assert.Equal(Flags("FFTTTFF"), m.PlayerProgress.IsUnlockedCars);
        Assert.Equal(40, m.PlayerProgress.TotalCoins);
        // The rebuilt list must be stored in the same start. Otherwise the old five entries would
        // be rebuilt again on the next run.
        Assert.Equal(Flags("FFTTTFF"), SaveText.Decode<ProgressStore>(f.Store.GetString("SavedData_Progress")).IsUnlockedCars);
        Assert.True(f.Logged("The stored car list had 5 entries; it now has 7"));
    }

    [Fact]
    public void A_list_of_the_garage_length_is_kept_as_it_is()
    {
        using var f = new SaveFixture();
        // Entries 2 and 4 are false here, and a rebuild would turn them on. Their staying false
        // proves that a list of the right length is not touched.
        var cars = Flags("TFFTFFT");
        f.Store.SetString("SavedData_Progress", SaveText.FromBytes(NrbfWriter.Write(new ProgressStore { IsUnlockedCars = cars })));
        var m = f.StartManager();
        Assert.Equal(cars, m.PlayerProgress.IsUnlockedCars);
    }

    [Fact]
    public void A_missing_list_is_rebuilt_for_the_garage_set_before_start()
    {
        using var f = new SaveFixture();
        f.Store.SetString("SavedData_Progress", SaveText.FromBytes(NrbfWriter.Write(new ProgressStore { IsUnlockedCars = null })));
        // The count has to be set in the callback, since the list is compared with it during the
        // start. A null list for six cars becomes "FFTFTF", with just the two given cars.
        var m = f.StartManager(m => m.GarageCarCount = 6);
        Assert.Equal(Flags("FFTFTF"), m.PlayerProgress.IsUnlockedCars);
    }

    [Fact]
    public void Without_a_garage_the_owned_cars_are_not_wiped()
    {
        using var f = new SaveFixture();
        var cars = Flags("TTTTTTT");
        f.Store.SetString("SavedData_Progress", SaveText.FromBytes(NrbfWriter.Write(new ProgressStore { IsUnlockedCars = cars })));
        // A count of 0 is taken as no garage being known, not as a garage without cars. Rebuilding
        // to that length would drop the seven owned cars, so the list is kept and a message
        // logged.
        var m = f.StartManager(m => m.GarageCarCount = 0);
        Assert.Equal(cars, m.PlayerProgress.IsUnlockedCars);
        Assert.True(f.Logged("The garage lists no cars"));
    }

    /// <summary>
    /// T means owned and any other character means locked. Null stays null, so a missing list can
    /// be told from an empty one.
    /// </summary>
    static bool[] Flags(string s) => s?.Select(c => c == 'T').ToArray();
}
