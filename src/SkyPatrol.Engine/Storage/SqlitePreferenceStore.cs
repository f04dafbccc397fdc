using Microsoft.Data.Sqlite;

namespace SkyPatrol.Engine.Storage;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>
/// The preference store on disk: one SQLite table of ints and texts by key.
/// The values in memory are the truth; each save (or batch) hands its changes as one unit to a writer thread,
/// which owns the database and commits the unit in one transaction, so a crash leaves the old state or the new
/// one. The main thread waits only a moment for that commit. When the database refuses (locked, read-only,
/// full) the changes stay in memory, <see cref="Status"/> says so and the writer tries again in the background;
/// <see cref="Dispose"/> makes a last bounded attempt. Only real corruption moves a database file aside.
/// </summary>
public sealed class SqlitePreferenceStore : PreferenceStore
{
    public const string DefaultFileName = "preferences.db";

    /// <summary>Told to the player when another copy of the game holds the saves.</summary>
    public const string InUseNotice = "Saves are in use by another copy of the game; progress will not be saved this session";
    /// <summary>Told to the player when the saves cannot be opened at all this session.</summary>
    public const string OffNotice = "Saves cannot be opened; progress will not be saved this session";
    /// <summary>Told to the player while the store refuses writes.</summary>
    public const string RetryingNotice = "Progress cannot be saved right now; the game keeps trying";

    const int KindInt = 0, KindText = 1;
    const int SqliteBusy = 5, SqliteLocked = 6, SqliteCorrupt = 11, SqliteNotADb = 26;

    /// <summary>Settings of one store (the defaults serve the game; tests shorten or stretch them).</summary>
    public sealed record Options
    {
        /// <summary>Open the database read-only and never write (a second copy of the game).</summary>
        public bool ReadOnly { get; init; }
        /// <summary>How long opening waits for a database another program holds.</summary>
        public int OpenBusySeconds { get; init; } = 3;
        /// <summary>How long one background write attempt waits for a lock.</summary>
        public int WriteBusySeconds { get; init; } = 2;
        /// <summary>How long a save on the main thread waits for its commit before going on.</summary>
        public TimeSpan SaveWait { get; init; } = TimeSpan.FromMilliseconds(200);
        /// <summary>How long closing keeps trying to write what is still unsaved.</summary>
        public TimeSpan ExitFlush { get; init; } = TimeSpan.FromSeconds(3);
        /// <summary>The first and the longest pause between refused write attempts.</summary>
        public TimeSpan FirstRetry { get; init; } = TimeSpan.FromMilliseconds(500);
        public TimeSpan LongestRetry { get; init; } = TimeSpan.FromSeconds(5);
    }

    readonly Options _o;
    readonly string _path;

    // Main thread.
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    ChangeSet _unit = new();
    bool _disposed;
    SaveStatus _reportedStatus = SaveStatus.Saved;
    string _offNotice;

    // Shared with the writer thread, under _gate.
    readonly object _gate = new();
    ChangeSet _queued = new();
    long _queuedSeq, _committedSeq;
    bool _writing, _stop;
    int _failures, _attemptsBeforeRecovery;
    string _lastError;
    DateTime _retryAt = DateTime.MinValue, _stopDeadline;
    Thread _writer;
    SqliteConnection _db;

    /// <summary>Fails a background commit just before it would land (tests inject a full disk or a lock with it).</summary>
    public Func<Exception> FaultBeforeCommit { get; set; }

    /// <summary>Where the database lives.</summary>
    public string FilePath => _path;
    /// <summary>The file the last recovery moved aside, if any (for tests and the log).</summary>
    public string MovedAsidePath { get; private set; }
    /// <summary>False when nothing reaches the disk this session; values then live in memory only.</summary>
    public bool IsPersistent => _writer != null;
    /// <summary>Changes not yet committed (still in the current unit, queued or being written).</summary>
    public bool HasPendingWrites
    {
        get
        {
            if (!_unit.IsEmpty) return true;
            lock (_gate) return !_queued.IsEmpty || _writing;
        }
    }
    /// <summary>Commits that reached the database so far.</summary>
    public long CommittedUnits { get { lock (_gate) return _committedSeq; } }

    /// <summary>Opens (or creates) the store at <paramref name="path"/>.</summary>
    public SqlitePreferenceStore(string path, Options options = null)
    {
        _path = Path.GetFullPath(path ?? throw new ArgumentNullException(nameof(path)));
        _o = options ?? new Options();
        Open();
    }

    /// <summary>The store in the game's data directory.</summary>
    public static SqlitePreferenceStore InDataDir(string dataDir, bool readOnly = false) =>
        new(Path.Combine(dataDir, DefaultFileName), new Options { ReadOnly = readOnly });

    /// <summary>
    /// Makes this the world's preference store: it reports its status and commits stray writes at the end of
    /// each frame, and is closed (with a last flush) when the world is disposed.
    /// </summary>
    public SqlitePreferenceStore AttachTo(World world)
    {
        world.SetService<PreferenceStore>(this);
        world.AddSystem(new FrameHook(this));
        world.Own(this);
        return this;
    }

    sealed class FrameHook : IWorldSystem
    {
        readonly SqlitePreferenceStore _store;
        public FrameHook(SqlitePreferenceStore s) { _store = s; }
        public void EndFrame(World world)
        {
            if (_store._disposed) return;
            if (!_store._unit.IsEmpty && !_store.IsInBatch) _store.Commit();
            else _store.ReportStatus();
        }
    }

    // ---------------- status ----------------

    public override SaveStatus Status
    {
        get
        {
            if (!IsPersistent) return SaveStatus.Off;
            lock (_gate) return _failures > 0 ? SaveStatus.Retrying : SaveStatus.Saved;
        }
    }

    public override string StatusNotice => Status switch
    {
        SaveStatus.Off => _offNotice ?? OffNotice,
        SaveStatus.Retrying => RetryingNotice,
        _ => null,
    };

    /// <summary>Logs and announces a change of status (main thread).</summary>
    void ReportStatus()
    {
        var now = Status;
        if (now == _reportedStatus) return;
        var before = _reportedStatus;
        _reportedStatus = now;
        if (now == SaveStatus.Retrying)
        {
            string error;
            lock (_gate) error = _lastError;
            Debug.LogError("Saving the preferences failed: " + error + " (the changes are kept and saving is tried again in the background)");
        }
        else if (now == SaveStatus.Saved && before == SaveStatus.Retrying)
        {
            int attempts;
            lock (_gate) attempts = _attemptsBeforeRecovery;
            Debug.Log("The preferences were saved after " + attempts + " refused attempt" + (attempts == 1 ? "" : "s"));
        }
        RaiseStatusChanged();
    }

    // ---------------- opening and recovery ----------------

    void Open()
    {
        string journal = _path + "-journal";
        foreach (var p in new[] { _path, journal })
        {
            var kind = FileKind.Of(p);
            if (kind is PathKind.Missing or PathKind.RegularFile) continue;
            GoOff("The preference database " + p + " is not a regular file (" + (kind == PathKind.Directory ? "a directory" : "a pipe or a device")
                + "); it is left alone and progress is not saved this session", OffNotice);
            return;
        }
        if (!_o.ReadOnly)
        {
            try { Directory.CreateDirectory(Path.GetDirectoryName(_path)!); }
            catch (Exception e)
            {
                GoOff("Could not create the folder for the preferences at " + _path + ": " + e.Message + "; progress is not saved this session", OffNotice);
                return;
            }
        }

        for (int attempt = 0; attempt < 2; attempt++)
        {
            try
            {
                Connect();
                StartWriter();
                return;
            }
            catch (Exception e) when (e is SqliteException or IntegrityException)
            {
                CloseConnection();
                int code = e is SqliteException se ? se.SqliteErrorCode : SqliteCorrupt;
                if (code is SqliteBusy or SqliteLocked)
                {
                    GoOff("The preference database " + _path + " is locked by another program (" + e.Message + "); it is left as it is. "
                        + InUseNotice, InUseNotice);
                    return;
                }
                if (code is SqliteCorrupt or SqliteNotADb && attempt == 0 && !_o.ReadOnly)
                {
                    if (MoveAside(e.Message)) continue;
                    GoOff("The preference database " + _path + " could not be read (" + e.Message + ") nor moved aside; it is left as it is and progress is not saved this session", OffNotice);
                    return;
                }
                GoOff("Loading the preferences failed: " + e.Message + " (" + _path + " is left as it is; progress is not saved this session)", OffNotice);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                CloseConnection();
                GoOff("Loading the preferences failed: " + e.Message + " (progress is not saved this session)", OffNotice);
                return;
            }
        }
    }

    void GoOff(string logLine, string notice)
    {
        Debug.LogError(logLine);
        // A second copy of the game never writes, whatever else went wrong: tell the player why.
        _offNotice = _o.ReadOnly ? InUseNotice : notice;
        _reportedStatus = SaveStatus.Off;
    }

    sealed class IntegrityException : Exception { public IntegrityException(string m) : base(m) { } }

    void Connect()
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = _path,
            Mode = _o.ReadOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = Math.Max(1, _o.OpenBusySeconds),
        }.ToString();
        _db = new SqliteConnection(cs);
        _db.Open();
        if (!_o.ReadOnly)
        {
            // Rollback journal, synced fully, and the journal's removal synced too: a commit is on disk when it
            // returns, and a torn write rolls back at the next start.
            Exec("PRAGMA journal_mode=DELETE");
            Exec("PRAGMA synchronous=EXTRA");
        }
        using (var check = _db.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            var r = check.ExecuteScalar() as string;
            if (!string.Equals(r, "ok", StringComparison.OrdinalIgnoreCase)) throw new IntegrityException("the integrity check failed: " + r);
        }
        bool hasTable;
        using (var c = _db.CreateCommand())
        {
            c.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
            hasTable = Convert.ToInt64(c.ExecuteScalar()) > 0;
        }
        if (!hasTable && !_o.ReadOnly)
        {
            Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, text_value TEXT) WITHOUT ROWID");
            hasTable = true;
        }

        _values.Clear();
        if (!hasTable) return;
        using var read = _db.CreateCommand();
        read.CommandText = "SELECT key, kind, int_value, text_value FROM prefs";
        using var rd = read.ExecuteReader();
        while (rd.Read())
        {
            string key = rd.GetString(0);
            long kind = rd.GetInt64(1);
            if (kind == KindInt && !rd.IsDBNull(2)) _values[key] = unchecked((int)rd.GetInt64(2));
            else if (kind == KindText) _values[key] = rd.IsDBNull(3) ? "" : rd.GetString(3);
        }
    }

    void Exec(string sql)
    {
        using var c = _db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    void CloseConnection()
    {
        try { _db?.Dispose(); } catch (Exception) { /* closing a broken connection can fail; nothing to keep */ }
        _db = null;
    }

    /// <summary>Moves a corrupt database (and its journal) aside. True only when the database file really moved.</summary>
    bool MoveAside(string reason)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        string aside = _path + ".corrupt-" + stamp;
        for (int i = 1; File.Exists(aside); i++) aside = _path + ".corrupt-" + stamp + "-" + i;
        try
        {
            if (!File.Exists(_path)) return false;
            File.Move(_path, aside);
        }
        catch (Exception e)
        {
            Debug.LogError("The preference database " + _path + " could not be read (" + reason + ") and moving it aside failed: " + e.Message);
            return false;
        }
        string journal = _path + "-journal";
        string journalNote = "";
        try
        {
            if (File.Exists(journal)) { File.Move(journal, aside + "-journal"); journalNote = " (its journal beside it)"; }
        }
        catch (Exception e) { journalNote = " (its journal could not be moved: " + e.Message + ")"; }
        MovedAsidePath = aside;
        Debug.LogError("The preference database " + _path + " could not be read (" + reason + "); it was moved aside to " + aside + journalNote + " and a new one created");
        return true;
    }

    // ---------------- reads ----------------

    public override int GetInt(string key, int defaultValue = 0) =>
        key != null && _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public override string GetString(string key, string defaultValue = "") =>
        key != null && _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public override bool HasKey(string key) => key != null && _values.ContainsKey(key);

    public override IReadOnlyList<string> GetKeys() => _values.Keys.ToArray();

    // ---------------- writes ----------------

    public override void SetInt(string key, int value)
    {
        if (!CheckKey(key)) return;
        if (_values.TryGetValue(key, out var old) && old is int o && o == value) return;
        _values[key] = value;
        _unit.Set(key, value);
    }

    public override void SetString(string key, string value)
    {
        if (!CheckKey(key)) return;
        value ??= "";
        if (_values.TryGetValue(key, out var old) && old is string o && o == value) return;
        _values[key] = value;
        _unit.Set(key, value);
    }

    public override void DeleteKey(string key)
    {
        if (key == null || _disposed || !_values.Remove(key)) return;
        _unit.Delete(key);
    }

    public override void DeleteAll()
    {
        if (_disposed) return;
        _values.Clear();
        _unit.Clear();
    }

    bool CheckKey(string key)
    {
        if (_disposed) { Debug.LogWarning("Preference written after the store was closed: " + key); return false; }
        if (key == null) { Debug.LogWarning("Preference write with no key ignored"); return false; }
        return true;
    }

    protected override void Commit()
    {
        if (_disposed) return;
        if (_unit.IsEmpty || !IsPersistent) { ReportStatus(); return; }
        var unit = _unit;
        _unit = new ChangeSet();
        lock (_gate)
        {
            // Wait only when the writer takes this unit at once: while it is stuck on an earlier one (a lock held
            // elsewhere) or the store refuses, waiting would only hold up the frame.
            bool writerFree = !_writing && _queued.IsEmpty && _failures == 0;
            _queued = _queued.Then(unit);
            long seq = ++_queuedSeq;
            Monitor.PulseAll(_gate);
            // While the store accepts writes, wait a moment so a save is on disk when it returns.
            if (writerFree)
            {
                var sw = System.Diagnostics.Stopwatch.StartNew();
                while (_committedSeq < seq && _failures == 0)
                {
                    var left = _o.SaveWait - sw.Elapsed;
                    if (left <= TimeSpan.Zero) break;
                    Monitor.Wait(_gate, left);
                }
            }
        }
        ReportStatus();
    }

    // ---------------- the writer thread ----------------

    void StartWriter()
    {
        if (_o.ReadOnly)
        {
            CloseConnection();
            _offNotice = InUseNotice;
            _reportedStatus = SaveStatus.Off;
            return;
        }
        // From here on only the writer touches the connection.
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Preference writer" };
        _writer.Start();
    }

    SqliteCommand _upsert, _delete, _deleteAll;
    SqliteParameter _pKey, _pKind, _pInt, _pText, _pDelKey;

    void PrepareCommands()
    {
        int busy = Math.Max(1, _o.WriteBusySeconds);
        _db.DefaultTimeout = busy;
        _upsert = _db.CreateCommand();
        _upsert.CommandTimeout = busy;
        _upsert.CommandText = "INSERT INTO prefs (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text) " +
                              "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value";
        _pKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _pKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _pInt = _upsert.Parameters.Add("$int", SqliteType.Integer);
        _pText = _upsert.Parameters.Add("$text", SqliteType.Text);
        _delete = _db.CreateCommand();
        _delete.CommandTimeout = busy;
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _pDelKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _deleteAll = _db.CreateCommand();
        _deleteAll.CommandTimeout = busy;
        _deleteAll.CommandText = "DELETE FROM prefs";
    }

    bool Reconnect(out Exception error)
    {
        error = null;
        try
        {
            try { _upsert?.Dispose(); _delete?.Dispose(); _deleteAll?.Dispose(); } catch (Exception) { }
            CloseConnection();
            _db = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = _path, Mode = SqliteOpenMode.ReadWrite, Pooling = false, DefaultTimeout = Math.Max(1, _o.WriteBusySeconds),
            }.ToString());
            _db.Open();
            using (var c = _db.CreateCommand()) { c.CommandText = "PRAGMA synchronous=EXTRA"; c.ExecuteNonQuery(); }
            PrepareCommands();
            return true;
        }
        catch (Exception e)
        {
            error = e;
            return false;
        }
    }

    void WriterLoop()
    {
        try { PrepareCommands(); }
        catch (Exception e)
        {
            lock (_gate) { _failures = int.MaxValue / 2; _lastError = e.Message; }
            return;
        }
        while (true)
        {
            ChangeSet work;
            long seq;
            lock (_gate)
            {
                while (true)
                {
                    var now = DateTime.UtcNow;
                    if (_queued.IsEmpty)
                    {
                        if (_stop) goto done;
                        Monitor.Wait(_gate);
                        continue;
                    }
                    if (_stop && _failures > 0 && now >= _stopDeadline) goto done;
                    if (now >= _retryAt) break;
                    var wait = _retryAt - now;
                    if (_stop && _stopDeadline - now < wait) wait = _stopDeadline - now;
                    Monitor.Wait(_gate, wait < TimeSpan.FromMilliseconds(1) ? TimeSpan.FromMilliseconds(1) : wait);
                }
                work = _queued;
                _queued = new ChangeSet();
                seq = _queuedSeq;
                _writing = true;
            }

            Exception error = Apply(work);
            // A database opened while its file or folder was read-only stays read-only: open it again, so the
            // next attempt sees what the folder allows now.
            if (error is SqliteException { SqliteErrorCode: 8 or 10 or 14 } && !Reconnect(out var reopenError)) error = reopenError;

            lock (_gate)
            {
                _writing = false;
                if (error == null)
                {
                    _committedSeq = seq;
                    if (_failures > 0) _attemptsBeforeRecovery = _failures;
                    _failures = 0;
                    _lastError = null;
                    _retryAt = DateTime.MinValue;
                }
                else
                {
                    // Later units go on top of the refused one, so the next commit still lands all of them together.
                    _queued = work.Then(_queued);
                    _failures++;
                    _lastError = error.Message;
                    double ms = Math.Min(_o.LongestRetry.TotalMilliseconds, _o.FirstRetry.TotalMilliseconds * Math.Pow(2, Math.Min(_failures - 1, 16)));
                    _retryAt = DateTime.UtcNow + TimeSpan.FromMilliseconds(_stop ? Math.Min(ms, 200) : ms);
                }
                Monitor.PulseAll(_gate);
            }
        }
    done:
        try { _upsert?.Dispose(); _delete?.Dispose(); _deleteAll?.Dispose(); } catch (Exception) { }
        CloseConnection();
    }

    Exception Apply(ChangeSet work)
    {
        if (_db == null && !Reconnect(out var reopenError)) return reopenError;
        SqliteTransaction tx = null;
        try
        {
            tx = _db.BeginTransaction(deferred: false);
            _upsert.Transaction = tx; _delete.Transaction = tx; _deleteAll.Transaction = tx;
            if (work.ClearAll) _deleteAll.ExecuteNonQuery();
            foreach (var (key, value) in work.Items)
            {
                if (value is int i) { _pKey.Value = key; _pKind.Value = KindInt; _pInt.Value = i; _pText.Value = DBNull.Value; _upsert.ExecuteNonQuery(); }
                else if (value is string s) { _pKey.Value = key; _pKind.Value = KindText; _pInt.Value = DBNull.Value; _pText.Value = s; _upsert.ExecuteNonQuery(); }
                else { _pDelKey.Value = key; _delete.ExecuteNonQuery(); }
            }
            var fault = FaultBeforeCommit?.Invoke();
            if (fault != null) throw fault;
            tx.Commit();
            return null;
        }
        catch (Exception e)
        {
            try { tx?.Rollback(); } catch (Exception) { /* a failed commit may have rolled back already */ }
            return e;
        }
        finally
        {
            try { tx?.Dispose(); } catch (Exception) { }
        }
    }

    // ---------------- closing ----------------

    public override void Dispose()
    {
        if (_disposed) return;
        var unsaved = _unit;
        _unit = new ChangeSet();
        _disposed = true;
        if (_writer == null) return;
        lock (_gate)
        {
            if (!unsaved.IsEmpty) { _queued = _queued.Then(unsaved); _queuedSeq++; }
            _stop = true;
            _stopDeadline = DateTime.UtcNow + _o.ExitFlush;
            if (_failures > 0) _retryAt = DateTime.UtcNow;   // one more try at once, the player is leaving
            Monitor.PulseAll(_gate);
        }
        bool ended = _writer.Join(_o.ExitFlush + TimeSpan.FromSeconds(_o.WriteBusySeconds + 1));
        int left;
        string error;
        lock (_gate) { left = _queued.Count + (_writing ? 1 : 0); error = _lastError; }
        if (left > 0 || !ended)
            Debug.LogError("Saving the preferences failed: " + (error ?? "the writer did not finish") + " (" + left + " change" + (left == 1 ? "" : "s") + " could not be saved before the game closed)");
    }
}

/// <summary>
/// Changes to the preferences not yet on disk: values set (an int or a text) or deleted (null), after an
/// optional clearing of everything. <see cref="Then"/> puts a later set on top, so merged sets still land
/// as one state the game really had.
/// </summary>
internal sealed class ChangeSet
{
    public bool ClearAll { get; private set; }
    public Dictionary<string, object> Items { get; } = new(StringComparer.Ordinal);

    public bool IsEmpty => !ClearAll && Items.Count == 0;
    public int Count => Items.Count + (ClearAll ? 1 : 0);

    public void Set(string key, object value) => Items[key] = value;
    public void Delete(string key) => Items[key] = null;
    public void Clear() { ClearAll = true; Items.Clear(); }

    /// <summary>This set followed by <paramref name="later"/>.</summary>
    public ChangeSet Then(ChangeSet later)
    {
        if (later.IsEmpty) return this;
        if (later.ClearAll || IsEmpty) return later;
        foreach (var kv in later.Items) Items[kv.Key] = kv.Value;
        return this;
    }
}
