namespace SkyPatrol.Engine.Storage;

using SkyPatrol.Engine.Scene;

/// <summary>
/// A key-value store of ints and texts that survives restarts. The SQLite store is the real one;
/// <see cref="InMemoryPreferenceStore"/> serves tests.
/// </summary>
public abstract class PreferenceStore : IDisposable
{
    public abstract int GetInt(string key, int defaultValue = 0);
    public abstract void SetInt(string key, int value);
    public abstract string GetString(string key, string defaultValue = "");
    public abstract void SetString(string key, string value);
    public abstract bool HasKey(string key);
    public abstract void DeleteKey(string key);
    public abstract void DeleteAll();
    /// <summary>Makes every write so far durable.</summary>
    public abstract void Save();
    public virtual void Dispose() { }
}

/// <summary>A preference store that lives only as long as the process.</summary>
public sealed class InMemoryPreferenceStore : PreferenceStore
{
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public override int GetInt(string key, int defaultValue = 0) =>
        key != null && _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public override void SetInt(string key, int value) { if (key != null) _values[key] = value; }
    public override string GetString(string key, string defaultValue = "") =>
        key != null && _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public override void SetString(string key, string value) { if (key != null) _values[key] = value ?? ""; }
    public override bool HasKey(string key) => key != null && _values.ContainsKey(key);
    public override void DeleteKey(string key) { if (key != null) _values.Remove(key); }
    public override void DeleteAll() => _values.Clear();
    public override void Save() { }
}

/// <summary>The running world's preference store, for game code. Tests get an in-memory one unless they set another.</summary>
public static class PlayerPrefs
{
    static PreferenceStore S => World.Current.TryService<PreferenceStore>() ?? Install(new InMemoryPreferenceStore());

    static PreferenceStore Install(PreferenceStore s) { World.Current.SetService(s); return s; }

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
