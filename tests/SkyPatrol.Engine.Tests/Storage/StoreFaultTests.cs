/*
 * Drives SqlitePreferenceStore into failures and compares what it holds in memory, what it reports
 * and what is in the file. The faults come from a second connection holding an exclusive lock,
 * from the FaultBeforeCommit hook, whose exception stands for a refused commit, and from the file
 * system itself. Commits run on the store's writer thread, so outcomes it reaches on its own are
 * polled for through Eventually, and the file is read through ReadFromOutside. Each test has one
 * TestWorld, created before its stores on the same thread, whose log collects their messages for
 * Logged to search.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace SkyPatrol.Engine.Tests.Storage;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Storage;
using SkyPatrol.Engine.Testing;

/// <summary>
/// The preference store under a hostile world: another program holding the database, refused and failing
/// writes, things that are not files where the database should be. Nothing is ever lost or reported saved
/// when it was not.
/// </summary>
public sealed class StoreFaultTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skypatrol-faults-" + Guid.NewGuid().ToString("N"));
    readonly TestWorld _tw = new();
    string DbPath => Path.Combine(_dir, SqlitePreferenceStore.DefaultFileName);

    // Quick retries, long waits: a save and a close wait for the disk however busy the machine running the tests is.
    static readonly SqlitePreferenceStore.Options Fast = new()
    {
        OpenBusySeconds = 1, WriteBusySeconds = 1, SaveWait = TimeSpan.FromSeconds(30),
        FirstRetry = TimeSpan.FromMilliseconds(20), LongestRetry = TimeSpan.FromMilliseconds(100), ExitFlush = TimeSpan.FromSeconds(30),
    };

    public StoreFaultTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The world goes first: disposing it closes a store attached to it, and that store still
        // flushes into the folder deleted next.
        _tw.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    bool Logged(string fragment) => _tw.Log.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Puts starting values in the file. The store is closed again on return, so the test that
    /// follows opens the database with no other connection of its own in the way.
    /// </summary>
    void Store(params (string key, int value)[] values)
    {
        using var s = new SqlitePreferenceStore(DbPath, Fast);
        foreach (var (k, v) in values) s.SetInt(k, v);
        s.Save();
    }

    /// <summary>
    /// Reads through a separate connection and so sees only what has been committed, never what a
    /// store still holds in memory. A row without an integer counts as 0, so a missing key has to
    /// be told apart with ContainsKey.
    /// </summary>
    Dictionary<string, long> ReadFromOutside()
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 5 }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, int_value FROM prefs";
        using var r = cmd.ExecuteReader();
        var d = new Dictionary<string, long>();
        while (r.Read()) d[r.GetString(0)] = r.IsDBNull(1) ? 0 : r.GetInt64(1);
        return d;
    }

    /// <summary>
    /// The caller owns the returned connection, and the lock lasts until it is disposed. Nothing is
    /// written under the lock, so letting go rolls back an empty transaction and leaves the data as
    /// it was.
    /// </summary>
    SqliteConnection HoldExclusiveLock()
    {
        var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        other.Open();
        using var cmd = other.CreateCommand();
        cmd.CommandText = "BEGIN EXCLUSIVE";
        cmd.ExecuteNonQuery();
        return other;
    }

    // ---------------- batches ----------------

    [Fact]
    public void A_batch_lands_as_one_commit_and_saves_inside_it_wait_for_its_end()
    {
        using var s = new SqlitePreferenceStore(DbPath, Fast);
        s.SetInt("coins", 10_000);
        s.Save();
        // Taken after the first save, so that the later count of exactly one more covers just the
        // batch, although Save is called twice inside it.
        long before = s.CommittedUnits;
        using (s.Batch())
        {
            s.SetInt("coins", 0);
            s.Save();                                   // the coins alone must not land
            // Memory already says 0 here; the file must still hold the old amount, or a crash at
            // this point would take the coins without giving the car.
            Assert.Equal(10_000, ReadFromOutside()["coins"]);
            // Disposing the inner batch only steps back into the outer one. The commit belongs to
            // the end of the outermost batch, which is why IsInBatch still holds below.
            using (s.Batch()) { s.SetInt("car", 1); s.Save(); }   // an inner batch does not land either
            Assert.False(ReadFromOutside().ContainsKey("car"));
            Assert.True(s.IsInBatch);
        }
        Assert.False(s.IsInBatch);
        Assert.Equal(before + 1, s.CommittedUnits);
        var stored = ReadFromOutside();
        Assert.Equal(0, stored["coins"]);
        Assert.Equal(1, stored["car"]);
    }

    [Fact]
    public void A_refused_batch_is_retried_whole_and_lands_with_what_came_after()
    {
        Store(("coins", 10_000));
        using var s = new SqlitePreferenceStore(DbPath, Fast);
        // The first attempt finds 3, is refused and leaves 2. The second finds 2, waits for the
        // signal, is refused and leaves 1; the third leaves 0. The fourth finds 0, gets null and
        // commits, which makes the 3 refused attempts the log must name.
        int refusals = 3;
        // The writer's first retry waits here until the status has been read: on a loaded machine the retries
        // could otherwise all pass before this thread looks.
        using var looked = new ManualResetEventSlim();
        s.FaultBeforeCommit = () =>
        {
            if (refusals == 2) looked.Wait(TimeSpan.FromSeconds(30));
            return refusals-- > 0 ? new SqliteException("database or disk is full", 13) : null;
        };
        using (s.Batch())
        {
            s.SetInt("coins", 0);
            s.SetInt("car", 1);
        }
        // Can be checked without polling: closing the batch waited for the first attempt, and the
        // second is held at the signal, so the status cannot move on yet.
        Assert.Equal(SaveStatus.Retrying, s.Status);
        Assert.Equal(SqlitePreferenceStore.RetryingNotice, s.StatusNotice);
        Assert.Equal(0, s.GetInt("coins"));             // the game goes on with the change in memory
        // Set while the refused batch is still pending. It must neither replace the batch nor be
        // lost with it, so all three keys are looked for in the file at the end.
        s.SetInt("island", 1);
        s.Save();
        // Releases the writer only now that the status has been read and the extra change is
        // queued.
        looked.Set();
        Assert.True(Eventually.Reports(s, SaveStatus.Saved));
        var stored = ReadFromOutside();
        Assert.Equal(0, stored["coins"]);
        Assert.Equal(1, stored["car"]);
        Assert.Equal(1, stored["island"]);
        Assert.True(Logged("Saving the preferences failed: database or disk is full"));
        Assert.True(Logged("The preferences were saved after 3 refused attempts"));
    }

    [Fact]
    public void Status_changes_are_announced_once_each_way()
    {
        using var s = new SqlitePreferenceStore(DbPath, Fast);
        var seen = new List<SaveStatus>();
        // A plain list is enough: a change of status is announced from a save, which runs on the
        // test's own thread, not on the writer's.
        s.StatusChanged += () => seen.Add(s.Status);
        // Read by the writer at each attempt, so clearing it lets the next retry through without
        // touching the store.
        bool refuse = true;
        s.FaultBeforeCommit = () => refuse ? new SqliteException("attempt to write a readonly database", 8) : null;
        s.SetInt("a", 1); s.Save();
        s.SetInt("b", 2); s.Save();
        refuse = false;
        Assert.True(Eventually.Reports(s, SaveStatus.Saved));
        // Two saves and any number of retries fail in between, yet only the change into Retrying
        // and the change out of it may appear, in that order.
        Assert.Equal(new[] { SaveStatus.Retrying, SaveStatus.Saved }, seen);
        Assert.Single(_tw.Log, l => l.StartsWith("Saving the preferences failed", StringComparison.Ordinal));
    }

    // ---------------- another program holds the database ----------------

    [Fact]
    public void A_locked_database_at_start_is_waited_for_then_left_alone_and_reported()
    {
        Store(("coins", 31_337));
        // Kept to prove later that the store left the file untouched, down to the byte.
        byte[] before = File.ReadAllBytes(DbPath);
        using (HoldExclusiveLock())
        {
            using var s = new SqlitePreferenceStore(DbPath, Fast);
            // After waiting out OpenBusySeconds the store runs from memory. The status is Off and
            // not Retrying, since this store will not write later either, and a locked file is not
            // a damaged one, so it must not be moved aside.
            Assert.False(s.IsPersistent);
            Assert.Equal(SaveStatus.Off, s.Status);
            Assert.Equal(SqlitePreferenceStore.InUseNotice, s.StatusNotice);
            Assert.Null(s.MovedAsidePath);
            s.SetInt("coins", 0);                        // kept in memory only
            s.Save();
            Assert.Equal(0, s.GetInt("coins"));
        }
        Assert.True(Logged("is locked by another program"));
        Assert.False(Logged("moved aside"));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        // The store was closed while the lock was still held, as it is declared inside the block.
        // The 0 set above must not have reached the file, neither on closing nor after the lock
        // went.
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        using var again = new SqlitePreferenceStore(DbPath, Fast);
        Assert.Equal(31_337, again.GetInt("coins"));
    }

    [Fact]
    public void A_write_while_another_program_holds_the_lock_never_holds_up_the_caller()
    {
        Store(("coins", 1));
        // A writer that would wait a long time for the lock: the save itself must not.
        var patient = new SqlitePreferenceStore.Options
        {
            WriteBusySeconds = 30, SaveWait = TimeSpan.FromMilliseconds(50), FirstRetry = TimeSpan.FromMilliseconds(20),
            LongestRetry = TimeSpan.FromMilliseconds(100), ExitFlush = TimeSpan.FromSeconds(10),
        };
        // Opened before the lock is taken, so that it starts as a persistent store and only its
        // writes are blocked.
        using var s = new SqlitePreferenceStore(DbPath, patient);
        var other = HoldExclusiveLock();
        var sw = Stopwatch.StartNew();
        using (s.Batch()) { s.SetInt("coins", 2); s.SetInt("car", 1); }
        s.SetInt("island", 1);
        s.Save();
        var took = sw.Elapsed;
        // The end of the batch and the save may each wait 50 ms, about 100 ms together. Ten
        // seconds leaves room for a busy machine, yet stays far below the 30 seconds the writer
        // itself would wait for the lock.
        Assert.True(took < TimeSpan.FromSeconds(10), "saving waited " + took + " for another program's lock");
        Assert.True(s.HasPendingWrites);
        Assert.Equal(2, s.GetInt("coins"));
        other.Dispose();                                 // the other program lets go: everything lands
        // Holds, unlike Reports, calls no Save, so this shows the writer landing the changes by
        // itself.
        Assert.True(Eventually.Holds(() => !s.HasPendingWrites));
        var stored = ReadFromOutside();
        Assert.Equal(2, stored["coins"]);
        Assert.Equal(1, stored["car"]);
        Assert.Equal(1, stored["island"]);
    }

    /// <summary>
    /// Makes the folder and the database read-only for real: by permissions, or, for root (whom permissions do
    /// not stop), with the immutable attribute. Disposing gives write access back.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    sealed class ReadOnlyFolder : IDisposable
    {
        readonly string[] _paths;
        readonly bool _immutable;

        public ReadOnlyFolder(params string[] paths)
        {
            _paths = paths;
            _immutable = Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";
            // Read permission stays, and a folder keeps its execute bit, without which the files
            // in it could not be opened at all. The database can therefore still be read, and only
            // writes fail.
            foreach (var p in paths)
            {
                if (_immutable) Run("chattr", "+i", p);
                else File.SetUnixFileMode(p, Directory.Exists(p) ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead);
            }
        }

        public void Dispose()
        {
            foreach (var p in _paths.Reverse())
            {
                if (_immutable) Run("chattr", "-i", p);
                else File.SetUnixFileMode(p, Directory.Exists(p) ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
                                                                 : UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
        }

        static void Run(string tool, string flag, string path)
        {
            using var p = Process.Start(new ProcessStartInfo(tool, new[] { flag, path }) { RedirectStandardError = true })!;
            p.WaitForExit();
            // A tool that fails, for want of rights for example, stops the test here with its own
            // message, not later with a puzzling status.
            Assert.True(p.ExitCode == 0, tool + " " + flag + " " + path + " failed: " + p.StandardError.ReadToEnd());
        }
    }

    [Fact]
    public void A_read_only_folder_keeps_the_changes_in_memory_and_they_land_once_it_is_writable_again()
    {
        // Permission bits and chattr do not exist there, so on Windows the test passes without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        Store(("coins", 1));
        using var s = new SqlitePreferenceStore(DbPath, Fast);
        // The folder is closed as well as the file, because SQLite normally creates a journal next
        // to the database in order to commit.
        var folder = new ReadOnlyFolder(_dir, DbPath);
        // Write access has to come back even when an assertion fails, or the folder could not be
        // deleted afterwards.
        try
        {
            Assert.Equal(1, s.GetInt("coins"));
            using (s.Batch()) { s.SetInt("coins", 0); s.SetInt("car", 1); }
            Assert.True(Eventually.Reports(s, SaveStatus.Retrying));
            Assert.Equal(0, s.GetInt("coins"));
            Assert.Equal(1, ReadFromOutside()["coins"]);
        }
        finally { folder.Dispose(); }
        // Asks for nothing pending too, so that the file is read only after the whole batch has
        // landed.
        Assert.True(Eventually.Reports(s, SaveStatus.Saved, nothingPending: true));
        var stored = ReadFromOutside();
        Assert.Equal(0, stored["coins"]);
        Assert.Equal(1, stored["car"]);
        Assert.False(Logged("moved aside"));
    }

    // ---------------- closing ----------------

    [Fact]
    public void Closing_flushes_what_is_pending_and_a_disposed_world_closes_its_store()
    {
        // The test never disposes this store itself: closing it is the world's part, and the value
        // below can reach the file only through that.
        var s = new SqlitePreferenceStore(DbPath, Fast).AttachTo(_tw.World);
        PlayerPrefs.SetInt("coins", 5);                   // never saved explicitly, no frame ran
        Assert.True(s.HasPendingWrites);
        _tw.World.Dispose();
        Assert.Equal(5, ReadFromOutside()["coins"]);
    }

    [Fact]
    public void Changes_that_cannot_be_flushed_at_exit_are_reported()
    {
        Store(("coins", 1));
        // The copy changes only the flush time and leaves the shared options alone. Each attempt
        // will be refused, so the usual 30 seconds would merely be waited out.
        var s = new SqlitePreferenceStore(DbPath, Fast with { ExitFlush = TimeSpan.FromMilliseconds(300) });
        s.FaultBeforeCommit = () => new SqliteException("disk I/O error", 10);
        s.SetInt("coins", 2);
        s.Dispose();
        Assert.True(Logged("could not be saved before the game closed"));
        Assert.Equal(1, ReadFromOutside()["coins"]);
    }

    // ---------------- things that are not a database ----------------

    [Fact]
    public void Only_real_corruption_moves_the_file_aside()
    {
        // Plain text lacks the header that starts a SQLite file, so this is content SQLite
        // rejects, as opposed to a lock or a refused write, which leave the file in place.
        File.WriteAllBytes(DbPath, System.Text.Encoding.ASCII.GetBytes("this is not a database, it is a shopping list".PadRight(4096, '.')));
        using var s = new SqlitePreferenceStore(DbPath, Fast);
        Assert.True(s.IsPersistent);
        Assert.NotNull(s.MovedAsidePath);
        Assert.True(Logged("moved aside to " + s.MovedAsidePath));
    }

    [Fact]
    public void A_folder_in_place_of_the_database_is_left_alone_and_nothing_claims_a_move()
    {
        // A folder under the database's name cannot be opened as a file, but it is not a corrupt
        // database either: it may hold someone's data, so the store stays in memory and leaves it
        // there.
        Directory.CreateDirectory(DbPath);
        using var s = new SqlitePreferenceStore(DbPath, Fast);
        Assert.False(s.IsPersistent);
        Assert.Equal(SaveStatus.Off, s.Status);
        Assert.True(Directory.Exists(DbPath));
        Assert.False(Logged("moved aside"));
        Assert.True(Logged("is not a regular file"));
    }

    [Fact]
    public void A_pipe_in_place_of_the_database_is_refused_at_once()
    {
        if (OperatingSystem.IsWindows()) return;
        MakeFifo(DbPath);
        // Opening or reading a pipe with nobody at the other end can block for good. The time
        // limit below catches a store that tries it before looking at what kind of path it has.
        var sw = Stopwatch.StartNew();
        using var s = new SqlitePreferenceStore(DbPath, Fast);
        Assert.False(s.IsPersistent);
        Assert.Equal(PathKind.Other, FileKind.Of(DbPath));   // still the pipe: never moved or replaced
        Assert.True(Logged("is not a regular file"));
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void A_second_copy_reads_but_never_writes()
    {
        Store(("coins", 7));
        byte[] before = File.ReadAllBytes(DbPath);
        // Gives the same status and notice as a database found locked at the start, but here the
        // stored value can still be read.
        using (var s = new SqlitePreferenceStore(DbPath, Fast with { ReadOnly = true }))
        {
            Assert.Equal(7, s.GetInt("coins"));
            Assert.Equal(SaveStatus.Off, s.Status);
            Assert.Equal(SqlitePreferenceStore.InUseNotice, s.StatusNotice);
            s.SetInt("coins", 8);
            s.Save();
            Assert.Equal(8, s.GetInt("coins"));
        }
        // Compared after the store has closed, so the flush on closing is covered as well as the
        // explicit save.
        Assert.Equal(before, File.ReadAllBytes(DbPath));
    }

    /// <summary>
    /// Runs the Unix tool mkfifo, so a caller has to leave on Windows first. A failed run fails the
    /// test.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", new[] { path }) { RedirectStandardError = true })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
