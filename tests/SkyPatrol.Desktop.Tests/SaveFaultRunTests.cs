/*
 * Plays scripted sessions with GameHost inside the test process, headless, on a temporary data
 * folder, and compares the state dump with what the SQLite database holds afterwards. SeedCoins
 * and StoredProgress reach the database directly, before and after the game runs, while Run plays
 * the script in between. The two fault tests subscribe to Debug.LineWritten, so a "log" line in
 * the script becomes a cue that breaks or repairs storage at a chosen moment. AppPaths and Debug
 * are static and outlive a test, so hooks must come off and Dispose must put the defaults back.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using SkyPatrol.Desktop.Automation;
using SkyPatrol.Desktop.Hosting;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Engine.Testing;

namespace SkyPatrol.Desktop.Tests;

/// <summary>
/// Play sessions through the real menus on a data folder that fights back: another copy of the game, another
/// program holding the database, a full disk. The game never crashes, never says progress is safe when it is
/// not, and never loses what it could save.
/// </summary>
[Collection("process-wide paths")]
public sealed class SaveFaultRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case a folder of its
    /// own.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skypatrol-savefault-" + Guid.NewGuid().ToString("N"));
    string Data => Path.Combine(_dir, "data");
    string Db => Path.Combine(Data, SqlitePreferenceStore.DefaultFileName);

    /// <summary>
    /// The price shows in the tests' numbers: 60,000 seeded coins leave 10,000. The frames between
    /// the clicks let each screen open before the next click lands on it.
    /// </summary>
    const string BuyIsland = "frames 2\nclick GDPRAccept\nframes 2\nclick GoShop\nframes 2\nclick PurchaseMethod\nframes 2\nclick BuyEnvCoins\nframes 2\n"
                           + "click PopupMessageYesButton\nframes 2\n";

    /// <summary>
    /// Creating the data folder creates _dir as its parent, where Run puts its script and state
    /// dump, outside the game's own data.
    /// </summary>
    public SaveFaultRunTests() => Directory.CreateDirectory(Data);

    public void Dispose()
    {
        AppPaths.Reset();
        // The full-disk test swaps this static hook for a fake. FileShare.Read lets the log be
        // read while it is still open for writing.
        Debug.OpenStream = (path, mode) => new FileStream(path, mode, FileAccess.Write, FileShare.Read);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    (int code, JsonElement state) Run(string script, Action<World> before = null, bool log = false)
    {
        string path = Path.Combine(_dir, "run.txt");
        File.WriteAllText(path, script);
        string state = Path.Combine(_dir, "state.json");
        // A dump left by an earlier run must not pass for this one's. If the host writes none, the
        // caller gets a default JsonElement, and GetProperty on that throws.
        File.Delete(state);
        var o = new CommandLineOptions { Headless = true, DataDir = Data, Script = path, State = state };
        // A custom build has to build the scene itself. Running the hook first means a store
        // attached there is in place before any scene code asks for saved data.
        Action<World> build = before == null ? null : w => { before(w); SkyPatrol.Content.Scene.GameScene.Build(w); };
        int code = new GameHost(o, build) { OpenLogFile = log }.Run();
        return (code, File.Exists(state) ? JsonDocument.Parse(File.ReadAllText(state)).RootElement : default);
    }

    void SeedCoins(int coins)
    {
        // The store is disposed when the method returns, so the game finds the database closed.
        using var s = SqlitePreferenceStore.InDataDir(Data);
        s.SetString("SavedData_Progress", SaveRecordCodec.Encode(new ProgressStore { TotalCoins = coins },
            GameConfig.DefaultSaveScrambleKey, SaveScrambler.DefaultIterationLimit, out _));
        s.Save();
    }

    ProgressStore StoredProgress()
    {
        // Opened read-only, so that looking at the result cannot change it.
        using var s = new SqlitePreferenceStore(Db, new SqlitePreferenceStore.Options { ReadOnly = true });
        SaveRecordCodec.TryDecode<ProgressStore>(s.GetString("SavedData_Progress"), GameConfig.DefaultSaveScrambleKey,
            SaveScrambler.DefaultIterationLimit, out var p, out _);
        return p;
    }

    static string Saves(JsonElement state) => state.GetProperty("saves").GetProperty("status").GetString();

    [Fact]
    public void A_second_copy_on_the_same_folder_plays_read_only_and_leaves_the_saves_alone()
    {
        SeedCoins(60_000);
        // Comparing whole files also catches a write that leaves the same values behind.
        byte[] before = File.ReadAllBytes(Db);
        // The test holds the lock itself, so the game started below finds the folder taken.
        using var first = DataFolderLock.Acquire(Data);      // the first copy, still running
        Assert.True(first.IsHeld);

        var (code, state) = Run(BuyIsland + "state " + Path.Combine(_dir, "second.json") + "\n");

        Assert.Equal(0, code);
        Assert.Equal(10_000, state.GetProperty("coins").GetInt32());      // the purchase works for this session
        Assert.Equal("off", Saves(state));
        Assert.Equal(SqlitePreferenceStore.InUseNotice, state.GetProperty("saves").GetProperty("notice").GetString());
        Assert.Equal(before, File.ReadAllBytes(Db));
        Assert.False(File.Exists(Path.Combine(Data, GameConfig.FileName)));   // nor the settings
        Assert.False(AppPaths.IsReadOnlySession);                            // the flag ends with the run
    }

    /// <summary>
    /// Script lines "log wait for STATUS" hold the frame (real time, as a player's clock runs) until the store
    /// reports that status: the writer works in real time, a headless run does not.
    /// </summary>
    static void WaitForStatus(string line)
    {
        const string prefix = "[script] wait for ";
        if (!line.StartsWith(prefix, StringComparison.Ordinal)) return;
        // An unknown status name throws here instead of waiting for something that cannot come.
        var wanted = Enum.Parse<SaveStatus>(line[prefix.Length..], ignoreCase: true);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The wait gives up quietly after 30 seconds; the test then fails on the status it reads
        // from the dump.
        while (PlayerPrefs.Store.Status != wanted && sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            // The frame is held inside this handler, so the game cannot ask for a save meanwhile;
            // the loop asks in its place.
            PlayerPrefs.Save();
            Thread.Sleep(20);
        }
    }

    [Fact]
    public void A_purchase_while_another_program_holds_the_database_is_kept_shown_and_saved_once_it_lets_go()
    {
        SeedCoins(60_000);
        // Declared outside the hook so that the finally block can release the lock even when the
        // script never reaches "let go".
        SqliteConnection other = null;
        void Hook(LogLevel _, string line)
        {
            if (line == "[script] take the lock")
            {
                // Without pooling, Dispose really closes the connection, which rolls back the open
                // transaction and frees the database.
                other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Db, Pooling = false }.ToString());
                other.Open();
                using var c = other.CreateCommand();
                // The transaction is left open on purpose: SQLite refuses other writers until it
                // ends.
                c.CommandText = "BEGIN EXCLUSIVE";
                c.ExecuteNonQuery();
            }
            else if (line == "[script] let go") { other?.Dispose(); other = null; }
            else WaitForStatus(line);
        }
        Debug.LineWritten += Hook;
        try
        {
            string mid = Path.Combine(_dir, "mid.json");
            // The lock is taken just before the purchase click, so loading the seeded coins and
            // opening the shop still find the database free. The two frames after the wait let the
            // notice show before the dump.
            var (code, state) = Run(BuyIsland.Replace("click BuyEnvCoins", "log take the lock\nclick BuyEnvCoins")
                + "log wait for retrying\nframes 2\nstate " + mid + "\nlog let go\nlog wait for saved\nframes 2\n");

            Assert.Equal(0, code);
            var during = JsonDocument.Parse(File.ReadAllText(mid)).RootElement;
            Assert.Equal("retrying", Saves(during));
            Assert.Equal(SqlitePreferenceStore.RetryingNotice, during.GetProperty("saves").GetProperty("notice").GetString());
            // The failed save is told through the notice alone, with no popup to interrupt play.
            Assert.True(during.GetProperty("popup").GetProperty("visible").GetBoolean() == false);
            Assert.Equal("saved", Saves(state));
            Assert.Equal(JsonValueKind.Null, state.GetProperty("saves").GetProperty("notice").ValueKind);
        }
        finally
        {
            // The event is static: a hook left on it would react to the script lines of later
            // tests.
            Debug.LineWritten -= Hook;
            other?.Dispose();
        }
        var p = StoredProgress();
        Assert.True(p.IsUnlockedNewEnv);
        Assert.Equal(10_000, p.TotalCoins);
    }

    [Fact]
    public void A_full_disk_refuses_the_log_and_the_saves_without_crashing_and_they_land_once_there_is_room()
    {
        SeedCoins(60_000);
        var disk = new FakeFullDisk();
        Debug.OpenStream = disk.Open;
        // Two switches for two routes to the disk: the log goes through Debug.OpenStream, the
        // saves through the store's FaultBeforeCommit. The hook flips both together.
        bool full = false;
        void Hook(LogLevel _, string line)
        {
            if (line == "[script] the disk fills up") { disk.Full = true; full = true; }
            else if (line == "[script] room again") { disk.Full = false; full = false; }
            else WaitForStatus(line);
        }
        Debug.LineWritten += Hook;
        try
        {
            string mid = Path.Combine(_dir, "mid.json");
            // The disk is full from the first script line, so the whole purchase happens without
            // room. This run needs log: true, as Run otherwise leaves the log file closed.
            var (code, state) = Run("log the disk fills up\n" + BuyIsland + "log wait for retrying\nstate " + mid + "\nlog room again\nlog wait for saved\nframes 2\n",
                log: true, before: w =>
                {
                    var store = new SqlitePreferenceStore(Db);
                    // Asked at commit time, so flipping the flag is enough: an exception makes the
                    // commit fail, null lets it through.
                    store.FaultBeforeCommit = () => full ? new SqliteException("database or disk is full", 13) : null;
                    store.AttachTo(w);
                });
            Assert.Equal(0, code);
            Assert.Equal("retrying", Saves(JsonDocument.Parse(File.ReadAllText(mid)).RootElement));
            Assert.Equal("saved", Saves(state));
        }
        finally
        {
            Debug.LineWritten -= Hook;
            disk.Full = false;
        }
        Assert.True(StoredProgress().IsUnlockedNewEnv);
        string log = File.ReadAllText(Path.Combine(Data, AppPaths.LogFileName));
        // Lines refused while the disk was full are not replayed; the log owns up to the gap
        // instead.
        Assert.Contains("log lines were lost while the log file could not be written", log);
    }

    [Theory]
    [InlineData("data dir is a file")]
    [InlineData("data dir under a file")]
    [InlineData("state is a folder")]
    public void Unusable_data_dir_and_state_targets_are_a_bad_command_line(string what)
    {
        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "x");
        // With Frames = 1 a target that was wrongly accepted would end the run after a frame, and
        // the exit code would show it.
        var o = new CommandLineOptions { Headless = true, Frames = 1, DataDir = Data };
        switch (what)
        {
            case "data dir is a file": o.DataDir = file; break;
            // No folder can be created beneath a plain file, so this path can never become a data
            // folder.
            case "data dir under a file": o.DataDir = Path.Combine(file, "sub"); break;
            case "state is a folder": o.State = _dir; break;
        }
        Assert.Equal(GameHost.ExitUsage, new GameHost(o, _ => { }) { OpenLogFile = false }.Run());
    }
}
