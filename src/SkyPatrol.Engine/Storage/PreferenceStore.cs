namespace SkyPatrol.Engine.Storage;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>Whether what the game stores is reaching the disk.</summary>
public enum SaveStatus
{
    /// <summary>Every saved change is on disk (or on its way, with nothing refused so far).</summary>
    Saved,
    /// <summary>The store refused the last write; the changes are kept in memory and tried again.</summary>
    Retrying,
    /// <summary>Nothing is written this session (another copy holds the saves, or they cannot be opened).</summary>
    Off,
}

/// <summary>
/// A key-value store of ints and texts that survives restarts. The SQLite store is the real one;
/// <see cref="InMemoryPreferenceStore"/> serves tests.
/// Writes that belong together (a purchase: the coins and the item) go in one <see cref="Batch"/>:
/// they become durable together or not at all.
/// </summary>
public abstract class PreferenceStore : IDisposable
{
    int _batchDepth;

    public abstract int GetInt(string key, int defaultValue = 0);
    public abstract void SetInt(string key, int value);
    public abstract string GetString(string key, string defaultValue = "");
    public abstract void SetString(string key, string value);
    public abstract bool HasKey(string key);
    public abstract void DeleteKey(string key);
    public abstract void DeleteAll();
    /// <summary>The keys stored now, in no particular order.</summary>
    public abstract IReadOnlyList<string> GetKeys();

    /// <summary>
    /// Makes every write so far durable. Inside a batch this waits for the end of the outermost batch,
    /// so a save in the middle of a purchase never lands half of it.
    /// </summary>
    public void Save()
    {
        if (_batchDepth > 0) return;
        Commit();
    }

    /// <summary>Writes everything so far to disk as one unit.</summary>
    protected abstract void Commit();

    /// <summary>True while a batch is open.</summary>
    public bool IsInBatch => _batchDepth > 0;

    /// <summary>
    /// Opens a batch: writes and saves until it is disposed land as one unit. Batches nest; the outermost one
    /// commits when it ends. <c>using (store.Batch()) { … }</c>
    /// </summary>
    public PreferenceBatch Batch()
    {
        _batchDepth++;
        return new PreferenceBatch(this);
    }

    internal void EndBatch()
    {
        if (_batchDepth == 0) return;
        if (--_batchDepth == 0) Commit();
    }

    /// <summary>Whether saved changes are reaching the disk.</summary>
    public virtual SaveStatus Status => SaveStatus.Saved;

    /// <summary>What the player should be told while <see cref="Status"/> is not <see cref="SaveStatus.Saved"/>.</summary>
    public virtual string StatusNotice => null;

    /// <summary>Raised on the main thread when <see cref="Status"/> changes.</summary>
    public event Action StatusChanged;

    protected void RaiseStatusChanged()
    {
        var handlers = StatusChanged;
        if (handlers == null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Debug.LogError("A save status listener failed: " + e.Message); }
        }
    }

    public virtual void Dispose() { }
}

/// <summary>An open batch of preference writes; disposing it ends the batch.</summary>
public sealed class PreferenceBatch : IDisposable
{
    PreferenceStore _store;

    internal PreferenceBatch(PreferenceStore store) { _store = store; }

    public void Dispose()
    {
        var s = _store;
        _store = null;
        s?.EndBatch();
    }
}

/// <summary>A preference store that lives only as long as the process.</summary>
public sealed class InMemoryPreferenceStore : PreferenceStore
{
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    /// <summary>Number of times the writes were made "durable" (tests count commits with it).</summary>
    public int Commits { get; private set; }

    /// <summary>Called at each commit with the store as it would land (tests look at what a crash would leave).</summary>
    public Action<InMemoryPreferenceStore> Committed { get; set; }

    public override int GetInt(string key, int defaultValue = 0) =>
        key != null && _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public override void SetInt(string key, int value) { if (key != null) _values[key] = value; }
    public override string GetString(string key, string defaultValue = "") =>
        key != null && _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public override void SetString(string key, string value) { if (key != null) _values[key] = value ?? ""; }
    public override bool HasKey(string key) => key != null && _values.ContainsKey(key);
    public override void DeleteKey(string key) { if (key != null) _values.Remove(key); }
    public override void DeleteAll() => _values.Clear();
    public override IReadOnlyList<string> GetKeys() => _values.Keys.ToArray();
    protected override void Commit()
    {
        Commits++;
        Committed?.Invoke(this);
    }
}

/// <summary>The running world's preference store, for game code. Tests get an in-memory one unless they set another.</summary>
public static class PlayerPrefs
{
    static PreferenceStore S => World.Current.TryService<PreferenceStore>() ?? Install(new InMemoryPreferenceStore());

    static PreferenceStore Install(PreferenceStore s) { World.Current.SetService(s); return s; }

    /// <summary>The store itself (status, its events).</summary>
    public static PreferenceStore Store => S;

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static IReadOnlyList<string> GetKeys() => S.GetKeys();
    public static void Save() => S.Save();
    /// <summary>Writes until the batch is disposed land together: <c>using (PlayerPrefs.Batch()) { … }</c>.</summary>
    public static PreferenceBatch Batch() => S.Batch();
}
