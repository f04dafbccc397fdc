using Microsoft.Data.Sqlite;

namespace SkyPatrol.Engine.Storage;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>
/// The preference store on disk: one SQLite table of ints and texts by key. Reads come from a copy in memory;
/// writes go to the database inside one open transaction that <see cref="Save"/> commits (and the frame's end,
/// once attached to a world, and <see cref="Dispose"/>), so a save of several values lands all together or not
/// at all. A database file that cannot be read is moved aside and a fresh one made.
/// </summary>
public sealed class SqlitePreferenceStore : PreferenceStore
{
    public const string DefaultFileName = "preferences.db";

    const int KindInt = 0, KindText = 1;

    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    readonly string _path;
    SqliteConnection _db;
    SqliteTransaction _tx;
    SqliteCommand _upsert, _delete, _deleteAll;
    SqliteParameter _pKey, _pKind, _pInt, _pText, _pDelKey;
    bool _disposed;
    bool _needsRewrite;   // a write failed: the next save writes every value again

    /// <summary>Where the database lives.</summary>
    public string FilePath => _path;
    /// <summary>Writes not yet committed.</summary>
    public bool HasPendingWrites => _tx != null;
    /// <summary>The file the last recovery moved aside, if any (for tests and the log).</summary>
    public string MovedAsidePath { get; private set; }
    /// <summary>False when the database could not be opened at all; values then live in memory only.</summary>
    public bool IsPersistent => _db != null;

    /// <summary>Opens (or creates) the store at <paramref name="path"/>.</summary>
    public SqlitePreferenceStore(string path) : this(path, 2) { }

    internal SqlitePreferenceStore(string path, int busyTimeoutSeconds)
    {
        _path = Path.GetFullPath(path ?? throw new ArgumentNullException(nameof(path)));
        _busyTimeout = Math.Max(1, busyTimeoutSeconds);
        Open();
    }

    readonly int _busyTimeout;

    /// <summary>The store in the game's data directory.</summary>
    public static SqlitePreferenceStore InDataDir(string dataDir) => new(Path.Combine(dataDir, DefaultFileName));

    /// <summary>Makes this the world's preference store and commits pending writes at the end of each frame.</summary>
    public SqlitePreferenceStore AttachTo(World world)
    {
        world.SetService<PreferenceStore>(this);
        world.AddSystem(new Committer(this));
        return this;
    }

    sealed class Committer : IWorldSystem
    {
        readonly SqlitePreferenceStore _store;
        public Committer(SqlitePreferenceStore s) { _store = s; }
        public void EndFrame(World world) { if (_store._tx != null && !_store._disposed) _store.Save(); }
    }

    // ---------------- opening and recovery ----------------

    void Open()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        }
        catch (Exception e)
        {
            Debug.LogError("Could not create the folder for the preferences at " + _path + ": " + e.Message);
            return;
        }
        try
        {
            Connect();
            return;
        }
        catch (SqliteException e)
        {
            Close();
            MoveAside(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Close();
            Debug.LogError("Loading the preferences failed: " + e.Message + " (values will not be kept this session)");
            return;
        }
        try
        {
            Connect();
        }
        catch (Exception e)
        {
            Close();
            Debug.LogError("Loading the preferences failed even after recreating the database: " + e.Message + " (values will not be kept this session)");
        }
    }

    void Connect()
    {
        // A short busy time-out: a second copy of the game holding the file must not freeze this one for long.
        var cs = new SqliteConnectionStringBuilder { DataSource = _path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = _busyTimeout }.ToString();
        _db = new SqliteConnection(cs);
        _db.Open();
        // Rollback journal with full sync: a commit is on disk when it returns and a torn write rolls back.
        Exec("PRAGMA journal_mode=DELETE");
        Exec("PRAGMA synchronous=FULL");
        using (var check = _db.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            var r = check.ExecuteScalar() as string;
            if (!string.Equals(r, "ok", StringComparison.OrdinalIgnoreCase))
                throw new SqliteException("Integrity check failed: " + r, 11);
        }
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT) WITHOUT ROWID");

        _values.Clear();
        using (var read = _db.CreateCommand())
        {
            read.CommandText = "SELECT key, kind, int_value, text_value FROM prefs";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                string key = r.GetString(0);
                long kind = r.GetInt64(1);
                if (kind == KindInt && !r.IsDBNull(2)) _values[key] = unchecked((int)r.GetInt64(2));
                else if (kind == KindText) _values[key] = r.IsDBNull(3) ? "" : r.GetString(3);
            }
        }

        _upsert = _db.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text) " +
                              "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value";
        _pKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _pKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _pInt = _upsert.Parameters.Add("$int", SqliteType.Integer);
        _pText = _upsert.Parameters.Add("$text", SqliteType.Text);
        _delete = _db.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _pDelKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _deleteAll = _db.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
    }

    void Exec(string sql)
    {
        using var c = _db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    void Close()
    {
        try { _tx?.Dispose(); } catch { }
        _tx = null;
        _upsert?.Dispose(); _delete?.Dispose(); _deleteAll?.Dispose();
        _upsert = _delete = _deleteAll = null;
        try { _db?.Dispose(); } catch { }
        _db = null;
    }

    void MoveAside(string reason)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        string aside = _path + ".corrupt-" + stamp;
        for (int i = 1; File.Exists(aside); i++) aside = _path + ".corrupt-" + stamp + "-" + i;
        try
        {
            if (File.Exists(_path)) File.Move(_path, aside);
            string journal = _path + "-journal";
            if (File.Exists(journal)) File.Move(journal, aside + "-journal");
            MovedAsidePath = aside;
            Debug.LogError("The preference database " + _path + " could not be read (" + reason + "); it was moved aside to " + aside + " and a new one created");
        }
        catch (Exception e)
        {
            Debug.LogError("The preference database " + _path + " could not be read (" + reason + ") nor moved aside: " + e.Message);
            try { File.Delete(_path); } catch { }
        }
    }

    // ---------------- reads ----------------

    public override int GetInt(string key, int defaultValue = 0) =>
        key != null && _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public override string GetString(string key, string defaultValue = "") =>
        key != null && _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public override bool HasKey(string key) => key != null && _values.ContainsKey(key);

    // ---------------- writes ----------------

    public override void SetInt(string key, int value)
    {
        if (!CheckKey(key)) return;
        if (_values.TryGetValue(key, out var old) && old is int o && o == value) return;
        _values[key] = value;
        Write(key, KindInt, value, null);
    }

    public override void SetString(string key, string value)
    {
        if (!CheckKey(key)) return;
        value ??= "";
        if (_values.TryGetValue(key, out var old) && old is string o && o == value) return;
        _values[key] = value;
        Write(key, KindText, 0, value);
    }

    public override void DeleteKey(string key)
    {
        if (key == null || !_values.Remove(key)) return;
        Run(() => { _pDelKey.Value = key; _delete.ExecuteNonQuery(); });
    }

    public override void DeleteAll()
    {
        _values.Clear();
        Run(() => _deleteAll.ExecuteNonQuery());
    }

    public override void Save()
    {
        if (_db == null || _disposed) return;
        if (_needsRewrite) { _needsRewrite = false; RewriteAll(); }
        if (_tx == null) return;
        try
        {
            _tx.Commit();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Debug.LogError("Saving the preferences failed: " + e.Message);
            try { _tx.Rollback(); } catch { }
            _needsRewrite = true;
        }
        _tx.Dispose();
        _tx = null;
    }

    bool CheckKey(string key)
    {
        if (_disposed) { Debug.LogWarning("Preference written after the store was closed: " + key); return false; }
        if (key == null) { Debug.LogWarning("Preference write with no key ignored"); return false; }
        return true;
    }

    void Write(string key, int kind, long i, string text) =>
        Run(() =>
        {
            _pKey.Value = key;
            _pKind.Value = kind;
            _pInt.Value = kind == KindInt ? i : DBNull.Value;
            _pText.Value = (object)text ?? DBNull.Value;
            _upsert.ExecuteNonQuery();
        });

    void Run(Action work)
    {
        if (_db == null || _disposed) return;
        try
        {
            if (_tx == null)
            {
                _tx = _db.BeginTransaction(deferred: false);
                _upsert.Transaction = _tx; _delete.Transaction = _tx; _deleteAll.Transaction = _tx;
            }
            work();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Debug.LogError("Saving the preferences failed: " + e.Message);
            _needsRewrite = true;
        }
    }

    void RewriteAll()
    {
        Run(() =>
        {
            _deleteAll.ExecuteNonQuery();
            foreach (var kv in _values)
            {
                _pKey.Value = kv.Key;
                if (kv.Value is int iv) { _pKind.Value = KindInt; _pInt.Value = iv; _pText.Value = DBNull.Value; }
                else { _pKind.Value = KindText; _pInt.Value = DBNull.Value; _pText.Value = (string)kv.Value; }
                _upsert.ExecuteNonQuery();
            }
        });
    }

    public override void Dispose()
    {
        if (_disposed) return;
        Save();
        _disposed = true;
        Close();
    }
}
