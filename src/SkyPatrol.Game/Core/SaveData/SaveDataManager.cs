using SkyPatrol.Game.Core;

namespace SkyPatrol.Game.Core.SaveData;

/// <summary>
/// Owns the three persisted records (progress, settings, statistics). Other code changes the live records
/// in place and then asks for a save. Each record is stored as one text in the preference store:
/// NRBF bytes, Base64, a scrambled sample of the characters, URL escaping.
/// When the scene starts the records are loaded, saved back and <see cref="RecordsLoaded"/> is raised.
/// A record that cannot be read never stops the game: the default is used and the unreadable text is
/// kept under its own timestamped key (key + <see cref="UnreadableSuffix"/> + "_" + UTC time), the last
/// <see cref="KeptUnreadableCopies"/> of each record. Writes that belong together (a purchase: the coins
/// and the item) go in one <see cref="Batch"/>, so a crash leaves the old state or the new one.
/// </summary>
public sealed partial class SaveDataManager : Component
{
    /// <summary>Suffix of the key under which an unreadable stored record is kept.</summary>
    public const string UnreadableSuffix = "_Unreadable";
    /// <summary>How many unreadable texts of one record are kept (the oldest go first).</summary>
    public const int KeptUnreadableCopies = 5;

    static readonly string[] KeyNames =
    {
        nameof(SaveDataTypes.SavedData_Progress),
        nameof(SaveDataTypes.SavedData_Settings),
        nameof(SaveDataTypes.SavedData_Analytics),
    };

    public static SaveDataManager Instance => World.Current.Get<SaveDataManager>();

    /// <summary>Live progress; a default record until loaded.</summary>
    public ProgressStore PlayerProgress { get; private set; } = new();
    /// <summary>Live play statistics.</summary>
    public AnalyticsStore PlayerAnalytics { get; private set; } = new();
    /// <summary>Live settings.</summary>
    public SettingsStore PlayerSettings { get; private set; } = new();

    /// <summary>
    /// The scrambling key (14 UTF-16 code units). Taken from the world's <see cref="GameConfig"/> when the
    /// manager wakes; never logged.
    /// </summary>
    public string EncryptionKey { get; set; }

    /// <summary>Divisor that sets the scrambler's step.</summary>
    public int IterationLimit { get; set; } = SaveScrambler.DefaultIterationLimit;

    /// <summary>
    /// Number of purchasable cars the garage lists; the stored car list is brought to this length on load.
    /// The garage content sets it before the scene starts.
    /// </summary>
    public int GarageCarCount { get; set; } = ProgressStore.DefaultCarCount;

    /// <summary>True once the scene-start load and save have run.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>
    /// Raised once when the scene starts, after the records were loaded and saved back. The game manager's
    /// settings check (first screen, unlock states) belongs here.
    /// </summary>
    public event Action RecordsLoaded;

    /// <summary>
    /// Raised by <see cref="LoadData"/> when the loaded progress says adverts were removed: the advert manager's
    /// ad-removal flag and the game manager's advert switch-off belong here.
    /// </summary>
    public event Action AdsDisabledLoaded;

    /// <summary>Raised after <see cref="DeleteSaveData"/> replaced the records by the defaults (menus refresh).</summary>
    public event Action RecordsReset;

    /// <summary>Raised on the main thread when saving starts or stops reaching the disk.</summary>
    public event Action SaveStatusChanged;

    /// <summary>Whether saved progress reaches the disk.</summary>
    public SaveStatus SaveStatus => _store?.Status ?? SaveStatus.Saved;

    /// <summary>The notice the player sees while progress cannot be saved; null while it is.</summary>
    public string SaveNotice => _store?.StatusNotice;

    /// <summary>
    /// Groups the writes of one change that must never land half-done (a purchase, a reward, an unlock):
    /// <c>using (save.Batch()) { … }</c>. Saves inside it land together when it ends.
    /// </summary>
    public PreferenceBatch Batch() => PlayerPrefs.Batch();

    PreferenceStore _store;

    // Records whose stored text could not be read and could not be kept aside either: the start-up save
    // must not overwrite them, so a passing fault does not cost the player their progress.
    readonly bool[] _keepStored = new bool[3];
    bool _isPublished;
    bool _warnedAboutKey;

    protected override void Awake()
    {
        _isPublished = World.Publish(this);
        if (!_isPublished)
        {
            Debug.LogWarning("A second SaveDataManager was created on " + Name + "; the first one keeps the records");
            return;
        }
        EncryptionKey ??= World.Service<GameConfig>().SaveScrambleKey;
        _store = PlayerPrefs.Store;
        _store.StatusChanged += OnStoreStatusChanged;
    }

    void OnStoreStatusChanged() => Raise(SaveStatusChanged, nameof(SaveStatusChanged));

    protected override void Start()
    {
        if (!_isPublished) return;
        LoadAtSceneStart();
    }

    protected override void OnDestroy()
    {
        if (_store != null) _store.StatusChanged -= OnStoreStatusChanged;
        if (_isPublished) World.Unpublish(this);
    }

    /// <summary>The scene-start sequence: load, save back, then announce. Runs once.</summary>
    public void LoadAtSceneStart()
    {
        if (IsLoaded) return;
        // The kept copy of an unreadable record and the defaults that replace it land together.
        using (Batch())
        {
            LoadData();
            SaveAll(atStartUp: true);
        }
        IsLoaded = true;
        Raise(RecordsLoaded, nameof(RecordsLoaded));
    }

    /// <summary>The preference-store key of a record.</summary>
    public static string KeyOf(SaveDataTypes type) =>
        (uint)type < (uint)KeyNames.Length ? KeyNames[(int)type] : type.ToString();

    // ---------------- loading ----------------

    /// <summary>Loads the three records, reconciles the car list and applies the advert-free state.</summary>
    public void LoadData()
    {
        _stored = _unreadable = _otherKey = 0;
        PlayerProgress = LoadRecord(SaveDataTypes.SavedData_Progress, PlayerProgress);
        PlayerSettings = LoadRecord(SaveDataTypes.SavedData_Settings, PlayerSettings);
        PlayerAnalytics = LoadRecord(SaveDataTypes.SavedData_Analytics, PlayerAnalytics);
        if (_unreadable > 0 && _unreadable == _stored && _otherKey == _unreadable)
            Debug.LogError("None of the stored records could be read: the stored progress was written with another scramble key "
                + "(SaveScrambleKey in " + GameConfig.FileName + " was changed). They were kept aside and the defaults are used; "
                + "with the old key back they can be restored from the kept copies");

        ReconcileCarList();

        if (PlayerProgress.IsAdsDisabled) Raise(AdsDisabledLoaded, nameof(AdsDisabledLoaded));
    }

    T LoadRecord<T>(SaveDataTypes type, T current) where T : class, ISaveRecord<T>, new()
    {
        string key = KeyOf(type);
        string stored;
        try { stored = PlayerPrefs.GetString(key, ""); }
        catch (Exception e)
        {
            Debug.LogError("Loading the preferences failed (" + key + "): " + e.Message);
            _keepStored[(int)type] = true;
            return current;
        }

        var outcome = SaveRecordCodec.TryDecode<T>(stored, ActiveKey, IterationLimit, out var record, out string reason);
        if (outcome != SaveRecordCodec.DecodeOutcome.Empty) _stored++;
        if (outcome == SaveRecordCodec.DecodeOutcome.Decoded) { _keepStored[(int)type] = false; return record; }
        if (outcome == SaveRecordCodec.DecodeOutcome.Empty) { _keepStored[(int)type] = false; return new T(); }

        _unreadable++;
        bool otherKey = SaveRecordCodec.IsWrittenWithAnotherKey<T>(stored, ActiveKey, IterationLimit);
        if (otherKey) _otherKey++;
        Debug.LogError("Load data serialization failed! Reason: " + (otherKey ? "the stored " + key + " was written with another scramble key" : reason));
        try
        {
            var (backupKey, already) = KeepUnreadable(key, stored);
            if (already) Debug.LogWarning("The stored " + key + " could not be read; the same text is already kept under " + backupKey + " and the defaults are used");
            else Debug.LogWarning("The stored " + key + " could not be read; it was kept under " + backupKey + " and the defaults are used");
            _keepStored[(int)type] = false;
        }
        catch (Exception e)
        {
            Debug.LogError("Saving the preferences failed (" + key + UnreadableSuffix + "): " + e.Message);
            Debug.LogWarning("The stored " + key + " could not be read nor kept aside; it is left as it is and the defaults are used");
            _keepStored[(int)type] = true;
        }
        return new T();
    }

    int _stored, _unreadable, _otherKey;

    /// <summary>
    /// Keeps an unreadable stored text under a key of its own, never over an earlier copy. A text already kept
    /// is not kept twice; of each record only the newest <see cref="KeptUnreadableCopies"/> stay.
    /// </summary>
    (string key, bool already) KeepUnreadable(string key, string stored)
    {
        string prefix = key + UnreadableSuffix + "_";
        var kept = new List<string>();
        foreach (var k in PlayerPrefs.GetKeys())
            if (k.StartsWith(prefix, StringComparison.Ordinal)) kept.Add(k);
        kept.Sort(StringComparer.Ordinal);
        foreach (var k in kept)
            if (PlayerPrefs.GetString(k) == stored) return (k, true);
        string legacy = key + UnreadableSuffix;
        if (PlayerPrefs.HasKey(legacy) && PlayerPrefs.GetString(legacy) == stored) return (legacy, true);

        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        // Several in the same second are numbered after the highest one of that second, so the names keep
        // sorting by age even after the oldest were dropped.
        int last = 0;
        foreach (var k in kept)
        {
            if (!k.StartsWith(prefix + stamp, StringComparison.Ordinal)) continue;
            string rest = k[(prefix + stamp).Length..];
            if (rest.Length == 0) last = Math.Max(last, 1);
            else if (rest[0] == '-' && int.TryParse(rest.AsSpan(1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
                last = Math.Max(last, n);
        }
        string name = last == 0 ? prefix + stamp : prefix + stamp + "-" + (last + 1).ToString("D3", System.Globalization.CultureInfo.InvariantCulture);
        PlayerPrefs.SetString(name, stored);
        kept.Add(name);
        kept.Sort(StringComparer.Ordinal);
        while (kept.Count > KeptUnreadableCopies)
        {
            PlayerPrefs.DeleteKey(kept[0]);
            kept.RemoveAt(0);
        }
        return (name, false);
    }

    /// <summary>Decodes a stored text; the default when the text is empty or cannot be read (logged).</summary>
    public T DecryptString<T>(string loadedRawData, T defaultReturnVal) where T : class, ISaveRecord<T>
    {
        var outcome = SaveRecordCodec.TryDecode<T>(loadedRawData, ActiveKey, IterationLimit, out var record, out string reason);
        if (outcome == SaveRecordCodec.DecodeOutcome.Decoded) return record;
        if (outcome == SaveRecordCodec.DecodeOutcome.Unreadable) Debug.LogError("Load data serialization failed! Reason: " + reason);
        return defaultReturnVal;
    }

    /// <summary>
    /// Brings the stored car list to the garage's length. A list of another length comes from an older
    /// garage layout: its entries 2 and 4 move to 0 and 1, the others stay, and cars 2 and 4 are given.
    /// </summary>
    void ReconcileCarList()
    {
        int n = GarageCarCount;
        var cars = PlayerProgress.IsUnlockedCars;
        if (cars != null && cars.Length == n) return;
        if (n <= 0)
        {
            // Without a garage there is nothing to match; rebuilding to no entries would wipe every owned car.
            Debug.LogWarning("The garage lists no cars; the stored car list is kept as it is");
            return;
        }
        PlayerProgress.IsUnlockedCars = ReconcileCarList(cars, n);
        Debug.Log("The stored car list had " + (cars == null ? "no" : cars.Length.ToString()) + " entries; it now has " + n);
    }

    /// <summary>The car list rebuilt for a garage of <paramref name="count"/> cars (see <see cref="LoadData"/>).</summary>
    public static bool[] ReconcileCarList(bool[] old, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        bool Old(int i) => old != null && i < old.Length && old[i];
        var cars = new bool[count];
        for (int i = 0; i < count; i++)
            cars[i] = i switch { 0 => Old(2), 1 => Old(4), _ => Old(i) };
        if (count > 2) cars[2] = true;
        if (count > 4) cars[4] = true;
        return cars;
    }

    // ---------------- saving ----------------

    /// <summary>Stores all three records. A record that cannot be encoded keeps its stored value.</summary>
    public void SaveData() => SaveAll(atStartUp: false);

    void SaveAll(bool atStartUp)
    {
        SaveOne(SaveDataTypes.SavedData_Progress, atStartUp);
        SaveOne(SaveDataTypes.SavedData_Settings, atStartUp);
        SaveOne(SaveDataTypes.SavedData_Analytics, atStartUp);
        Flush();
    }

    /// <summary>Stores one record (a coin change saves only the progress).</summary>
    public void SaveSingle(SaveDataTypes selectedSave)
    {
        if ((uint)selectedSave >= (uint)KeyNames.Length)
        {
            Debug.LogWarning("SaveSingle: unknown record " + (int)selectedSave + "; nothing saved");
            return;
        }
        SaveOne(selectedSave, atStartUp: false);
        Flush();
    }

    void SaveOne(SaveDataTypes type, bool atStartUp)
    {
        if (atStartUp && _keepStored[(int)type])
        {
            Debug.LogWarning("The stored " + KeyOf(type) + " is left as it is because it could not be read");
            return;
        }
        string text = type switch
        {
            SaveDataTypes.SavedData_Progress => EncryptData(PlayerProgress),
            SaveDataTypes.SavedData_Settings => EncryptData(PlayerSettings),
            SaveDataTypes.SavedData_Analytics => EncryptData(PlayerAnalytics),
            _ => "",
        };
        if (text.Length == 0) return;
        if (SaveEncryptedString(type, text)) _keepStored[(int)type] = false;
    }

    /// <summary>Encodes a record into its stored text; the empty text on failure (logged).</summary>
    public string EncryptData<T>(T sessionData) where T : class, ISaveRecord<T>
    {
        if (sessionData == null)
        {
            Debug.LogError("Save data serialization failed! Reason: there is no " + typeof(T).Name + " to save");
            return "";
        }
        string text = SaveRecordCodec.Encode(sessionData, ActiveKey, IterationLimit, out string failure);
        if (failure != null) Debug.LogError(failure);
        return text;
    }

    /// <summary>Writes a stored text under the record's key. Returns false when the store refused (logged).</summary>
    public bool SaveEncryptedString(SaveDataTypes keyName, string data)
    {
        string key = KeyOf(keyName);
        try
        {
            PlayerPrefs.SetString(key, data);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError("Saving the preferences failed (" + key + "): " + e.Message);
            return false;
        }
    }

    static void Flush()
    {
        try { PlayerPrefs.Save(); }
        catch (Exception e) { Debug.LogError("Saving the preferences failed: " + e.Message); }
    }

    // ---------------- reset ----------------

    /// <summary>Deletes every stored preference (adverts and cross-promotion too) and starts again from the defaults.</summary>
    public void DeleteSaveData()
    {
        Debug.Log("Clearing all saved data!");
        using (Batch())
        {
            try { PlayerPrefs.DeleteAll(); }
            catch (Exception e) { Debug.LogError("Deleting the preferences failed: " + e.Message); }
            LoadData();
            SaveData();
        }
        Raise(RecordsReset, nameof(RecordsReset));
    }

    // ---------------- helpers ----------------

    string ActiveKey
    {
        get
        {
            string k = EncryptionKey;
            if (GameConfig.IsUsableScrambleKey(k)) return k;
            if (!_warnedAboutKey)
            {
                _warnedAboutKey = true;
                Debug.LogError("The save scrambling key must be " + GameConfig.ScrambleKeyLength
                    + " UTF-16 code units with no surrogate code unit; the default key is used");
            }
            return GameConfig.DefaultSaveScrambleKey;
        }
    }

    void Raise(Action handlers, string name)
    {
        if (handlers == null) return;
        // One failing listener must not keep the others (or the start-up) from running.
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Debug.LogError(name + " listener failed: " + e); }
        }
    }
}
