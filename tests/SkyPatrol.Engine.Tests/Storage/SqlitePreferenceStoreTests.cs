/*
 * Runs SqlitePreferenceStore against real database files in a temporary folder that each test has
 * to itself. Most tests write through one store, dispose it and open a second on the same folder,
 * so what the second reads can only have come from the disk. Tests about when a commit happens
 * look at the file through CountRowsFromOutside, a separate connection, because the store answers
 * its own reads with unsaved changes included. xUnit builds a new instance of the class for each
 * test case, so the constructor and Dispose bracket a single case.
 */
using Microsoft.Data.Sqlite;

namespace SkyPatrol.Engine.Tests.Storage;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Storage;
using SkyPatrol.Engine.Testing;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The random name keeps tests that run at the same time, and folders left by earlier runs, out
    /// of each other's way.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skypatrol-prefs-" + Guid.NewGuid().ToString("N"));
    string DbPath => Path.Combine(_dir, SqlitePreferenceStore.DefaultFileName);

    public SqlitePreferenceStoreTests() => Directory.CreateDirectory(_dir);

    // A save waits for its commit however busy the machine running the tests is.
    static readonly SqlitePreferenceStore.Options Patient = new() { SaveWait = TimeSpan.FromSeconds(30) };

    public void Dispose()
    {
        // Cleaning up is best effort: a file still held open must not turn a passed test into a
        // failed one.
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void Values_survive_a_reopen()
    {
        using (var s = SqlitePreferenceStore.InDataDir(_dir))
        {
            Assert.True(s.IsPersistent);
            s.SetInt("coins", 1250);
            // The lowest 32-bit value shows that the sign and the full range survive the trip
            // through the database.
            s.SetInt("negative", int.MinValue);
            // Percent escapes, a plus sign and accented letters must come back character for
            // character, neither decoded nor re-encoded on the way.
            s.SetString("SavedData_Progress", "AAEAAAD%2f%2f%2f%2f+text with ünïcødé");
            s.SetString("empty", "");
            s.Save();
        }
        using (var s = SqlitePreferenceStore.InDataDir(_dir))
        {
            Assert.Equal(1250, s.GetInt("coins"));
            Assert.Equal(int.MinValue, s.GetInt("negative"));
            Assert.Equal("AAEAAAD%2f%2f%2f%2f+text with ünïcødé", s.GetString("SavedData_Progress"));
            Assert.True(s.HasKey("empty"));
            Assert.Equal("", s.GetString("empty", "default"));
            Assert.False(s.HasKey("missing"));
            Assert.Equal(7, s.GetInt("missing", 7));
            // Ints and texts are kept apart, as the game expects.
            Assert.Equal("none", s.GetString("coins", "none"));
            Assert.Equal(-1, s.GetInt("SavedData_Progress", -1));
        }
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_persist()
    {
        using (var s = SqlitePreferenceStore.InDataDir(_dir))
        {
            s.SetInt("a", 1); s.SetInt("b", 2); s.SetString("c", "3");
            s.Save();
            s.DeleteKey("a");
            // Deleting a key that was never set must neither throw nor spoil the save that also
            // carries the removal of "a".
            s.DeleteKey("never-there");
            s.Save();
        }
        using (var s = SqlitePreferenceStore.InDataDir(_dir))
        {
            Assert.False(s.HasKey("a"));
            Assert.Equal(2, s.GetInt("b"));
            // The deletion shows in memory at once, before any save. The value set after it must
            // survive the same save, so the store has to keep the order of the two: applied the
            // other way round, "after" would be wiped too.
            s.DeleteAll();
            Assert.False(s.HasKey("b"));
            s.SetInt("after", 5);
            s.Save();
        }
        using (var s = SqlitePreferenceStore.InDataDir(_dir))
        {
            Assert.False(s.HasKey("b"));
            Assert.False(s.HasKey("c"));
            Assert.Equal(5, s.GetInt("after"));
        }
    }

    [Theory]
    [InlineData("it's")]
    [InlineData("\"quoted\"")]
    [InlineData("x'); DROP TABLE prefs; --")]
    [InlineData("a' OR '1'='1")]
    [InlineData("$key")]
    [InlineData("")]
    public void Keys_with_quotes_and_sql_are_stored_literally(string key)
    {
        using (var s = SqlitePreferenceStore.InDataDir(_dir))
        {
            // This row is a witness. A key such as a' OR '1'='1 pasted into the text of a DELETE
            // would match each row and take this one along; bound as a value it matches only
            // itself.
            s.SetInt("other", 9);
            s.SetString(key, key + "|value");
            s.Save();
        }
        using (var s = SqlitePreferenceStore.InDataDir(_dir))
        {
            Assert.Equal(key + "|value", s.GetString(key));
            Assert.Equal(9, s.GetInt("other"));
            s.DeleteKey(key);
            Assert.False(s.HasKey(key));
            Assert.True(s.HasKey("other"));
        }
    }

    [Fact]
    public void Writes_reach_the_file_only_when_saved_and_all_together()
    {
        using var s = new SqlitePreferenceStore(DbPath, Patient);
        s.SetString("SavedData_Progress", "p1");
        s.SetString("SavedData_Settings", "s1");
        Assert.True(s.HasPendingWrites);
        // A count of 0, not an exception, also shows that the table exists before the first save:
        // the outside connection cannot create it.
        Assert.Equal(0, CountRowsFromOutside());
        s.Save();
        Assert.False(s.HasPendingWrites);
        Assert.Equal(2, CountRowsFromOutside());
    }

    [Fact]
    public void Attached_store_commits_at_the_end_of_the_frame()
    {
        using var tw = new TestWorld();
        using var s = new SqlitePreferenceStore(DbPath, Patient).AttachTo(tw.World);
        // PlayerPrefs is static and reaches this store because AttachTo tied it to the world. No
        // Save is called here, so the commit seen below comes from the frame alone.
        PlayerPrefs.SetInt("level", 3);
        Assert.Equal(3, PlayerPrefs.GetInt("level"));
        Assert.True(s.HasPendingWrites);
        tw.Frame();
        Assert.False(s.HasPendingWrites);
        Assert.Equal(1, CountRowsFromOutside());
    }

    [Fact]
    public void A_corrupt_database_is_moved_aside_recreated_and_logged()
    {
        var garbage = new byte[4096];
        // The fixed seed gives the same garbage on each run.
        new Random(1).NextBytes(garbage);
        File.WriteAllBytes(DbPath, garbage);
        // The store logs into the world running on this thread.
        using (var tw = new TestWorld())
        {
            var lines = tw.Log;
            using var s = SqlitePreferenceStore.InDataDir(_dir);
            Assert.True(s.IsPersistent);
            Assert.NotNull(s.MovedAsidePath);
            Assert.True(File.Exists(s.MovedAsidePath));
            // The damaged file is moved and not rewritten, so whatever can still be rescued from
            // it is intact, byte for byte.
            Assert.Equal(garbage, File.ReadAllBytes(s.MovedAsidePath));
            Assert.StartsWith(DbPath + ".corrupt-", s.MovedAsidePath);
            Assert.Contains(lines, l => l.Contains("could not be read") && l.Contains("moved aside"));
            Assert.False(s.HasKey("anything"));
            s.SetInt("fresh", 1);
            s.Save();
        }
        using (var s = SqlitePreferenceStore.InDataDir(_dir))
        {
            Assert.Null(s.MovedAsidePath);
            Assert.Equal(1, s.GetInt("fresh"));
        }
    }

    [Fact]
    public void A_write_blocked_by_another_process_is_kept_and_saved_later()
    {
        // Creates the table and a first row before the lock is taken, so that the lock is the only
        // thing left that can make the later write fail.
        using (var s = SqlitePreferenceStore.InDataDir(_dir)) { s.SetInt("coins", 1); s.Save(); }
        using (var tw = new TestWorld())
        {
            var lines = tw.Log;
            // A write gives up on the lock after 1 second, well inside the 5 seconds a save may
            // wait, and retries follow 20 to 100 ms apart, so the test sees both the failure and
            // the recovery quickly.
            var fast = new SqlitePreferenceStore.Options
            {
                WriteBusySeconds = 1, SaveWait = TimeSpan.FromSeconds(5),
                FirstRetry = TimeSpan.FromMilliseconds(20), LongestRetry = TimeSpan.FromMilliseconds(100),
            };
            using var s = new SqlitePreferenceStore(DbPath, fast);
            using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString()))
            {
                other.Open();
                using var lockCmd = other.CreateCommand();
                // EXCLUSIVE takes the lock at once, not at the first write. The open transaction
                // keeps it until the connection is disposed; with pooling off, that really closes
                // the connection and rolls back.
                lockCmd.CommandText = "BEGIN EXCLUSIVE";
                lockCmd.ExecuteNonQuery();
                s.SetInt("coins", 2);
                s.Save();                      // cannot reach the file while the other copy holds it
                Assert.True(Eventually.Reports(s, SaveStatus.Retrying));
                Assert.Equal(2, s.GetInt("coins"));
                Assert.Equal(SqlitePreferenceStore.RetryingNotice, s.StatusNotice);
            }
            Assert.Contains(lines, l => l.StartsWith("Saving the preferences failed"));
            // The lock is gone: the writer gets the change through on its own.
            Assert.True(Eventually.Reports(s, SaveStatus.Saved, nothingPending: true));
            Assert.Contains(lines, l => l.StartsWith("The preferences were saved after"));
        }
        using (var s = SqlitePreferenceStore.InDataDir(_dir)) Assert.Equal(2, s.GetInt("coins"));
    }

    [Fact]
    public void Writes_after_dispose_are_ignored_without_a_crash()
    {
        // There is nothing to assert: the test passes if neither the late write, the late save nor
        // the second Dispose throws.
        var s = SqlitePreferenceStore.InDataDir(_dir);
        s.Dispose();
        s.SetInt("late", 1);
        s.Save();
        s.Dispose();
    }

    int CountRowsFromOutside()
    {
        // Read-only mode cannot create a missing file, so Open throws instead of counting an empty
        // new database. Without pooling no handle outlives the call to get in the way of deleting
        // the folder.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 1 }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM prefs";
        return Convert.ToInt32(cmd.ExecuteScalar());
    }
}
