/*
 * Runs the game executable as a child process and judges the data folders it leaves behind. Main
 * builds one seed folder, copies it for each run with Fresh, starts the game through Run or
 * RunAndKill, and hands the folder to Check, which restarts the game and matches the stored
 * records against Plan.States. The baseline run has to come first: it shows that an undisturbed
 * run reaches the last state, and it supplies the sync count and run length that the two kill
 * loops depend on.
 */
using System.Diagnostics;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;

namespace SkyPatrol.KillTest;

/// <summary>
/// Kills the game while it makes progress durable and checks what survives. One headless run plays consent,
/// a volume change on the settings screen, the island, five cars, a control choice and a restart on one data
/// folder. Under strace every fsync and
/// fdatasync of the run is counted; then for each K the run is repeated and killed at its K-th sync (strace
/// fault injection), and after that at random moments. After every kill the game is started again on the
/// folder, and the stored records must be exactly one of the states the run passes through: never coins
/// spent without the item, never an unreadable or moved-aside database.
/// </summary>
public static class Program
{
    /// <summary>
    /// Must equal the starting coins in Plan.States, or the baseline run already fails to match.
    /// </summary>
    const int SeedCoins = 200_000;
    /// <summary>
    /// Consent is stored as an integer outside the save records; Check takes 1 as given and a
    /// missing key as not given.
    /// </summary>
    const string ConsentKey = "personalisation_granted";

    static string _game, _work;
    static int _randomKills = 30;
    /// <summary>
    /// Printed with the result, so that --seed can draw the same random sequence again. The kill
    /// times still scale with the measured run length.
    /// </summary>
    static int _seed = Environment.TickCount;
    static bool _noStrace;

    /// <summary>
    /// Exit codes: 0 when every check passed, 1 when the baseline run or a kill check failed, 2 for
    /// wrong arguments, a missing game or missing strace.
    /// </summary>
    public static int Main(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--game": _game = args[++i]; break;
                case "--work": _work = args[++i]; break;
                case "--random": _randomKills = int.Parse(args[++i]); break;
                case "--seed": _seed = int.Parse(args[++i]); break;
                case "--no-strace": _noStrace = true; break;
                default:
                    Console.Error.WriteLine("Usage: SkyPatrol.KillTest [--game PATH] [--work DIR] [--random N] [--seed S] [--no-strace]");
                    return 2;
            }
        }
        _game ??= FindGame();
        if (_game == null || !File.Exists(_game))
        {
            Console.Error.WriteLine("The game executable was not found; build it first: dotnet build -c Release src/SkyPatrol.Desktop");
            return 2;
        }
        if (!_noStrace && !HasStrace())
        {
            Console.Error.WriteLine("strace is needed for the kills at every sync (apt-get install strace), or pass --no-strace for random kills only");
            return 2;
        }
        // The process id keeps two tests running at the same time out of each other's default
        // folder.
        _work ??= Path.Combine(Path.GetTempPath(), "skypatrol-killtest-" + Environment.ProcessId);
        Directory.CreateDirectory(_work);
        Console.WriteLine("Game: " + _game);
        Console.WriteLine("Work folder: " + _work);

        string seedDir = Path.Combine(_work, "seed");
        Seed(seedDir);
        string script = Path.Combine(_work, "plan.txt");
        File.WriteAllText(script, Plan.Script);
        var states = Plan.States();

        // The whole run once, counting its syncs.
        string baseline = Fresh(seedDir, "baseline");
        string trace = Path.Combine(_work, "baseline.strace");
        var sw = Stopwatch.StartNew();
        // The -f option follows the game's threads and child processes, so syncs made off the main
        // thread are counted too; -o keeps the trace apart from the game's own output.
        int rc = _noStrace
            ? Run(GameArgs(baseline, script), null)
            : Run(GameArgs(baseline, script), new[] { "-f", "-qq", "-e", "trace=fsync,fdatasync", "-o", trace });
        double runSeconds = sw.Elapsed.TotalSeconds;
        if (rc != 0) { Console.Error.WriteLine("The run itself failed with exit code " + rc); return 1; }
        var end = Check(baseline, states, out string endProblem);
        // Guards the meaning of the whole test: if the script stalled halfway, every kill would
        // still match some early state and the later steps would go unchecked.
        if (endProblem != null || end != states.Count - 1)
        {
            Console.Error.WriteLine("The run did not end in its last state: " + (endProblem ?? "state " + end));
            return 1;
        }
        // Counts the lines on which a call starts. When strace splits a call in two, the second
        // line says "resumed" and has no bracket right after the name, so it is not counted again.
        // Both names are needed, because "fdatasync(" does not contain "fsync(".
        int syncs = _noStrace ? 0 : File.ReadLines(trace).Count(l => l.Contains("fsync(") || l.Contains("fdatasync("));
        if (!_noStrace)
        {
            // Random kills fall within a run as long as one without strace takes.
            sw.Restart();
            Run(GameArgs(Fresh(seedDir, "plain"), script), null);
            runSeconds = sw.Elapsed.TotalSeconds;
        }
        Console.WriteLine($"Run: {runSeconds:F1} s, {states.Count} states, {syncs} syncs");

        int failures = 0, checks = 0;
        // Number of kills that ended in each state, by index in states. The summary prints it to
        // show how the kills were spread over the run.
        var reached = new int[states.Count];
        // Restarts the game on a killed run's folder and counts what it found there.
        void Tally(string what, int code, string dir)
        {
            // The exit code is only printed; the verdict comes from the folder alone.
            int s = Check(dir, states, out string problem);
            checks++;
            if (problem != null) { failures++; Console.WriteLine($"  {what} exit {code,3}: FAIL {problem}"); return; }
            reached[s]++;
            Console.WriteLine($"  {what} exit {code,3}: state {s} ({states[s].Name})");
            // Reached only on success: the early return above leaves a failing folder in place for
            // inspection.
            TryDelete(dir);
        }
        // Starts at 1 because strace counts matching calls from 1. With --no-strace there are 0
        // syncs and the loop is skipped.
        for (int k = 1; k <= syncs; k++)
        {
            string dir = Fresh(seedDir, "k" + k);
            // The trace output is thrown away, as only the injection matters here. For K = 3 the
            // rule ends in when=3, and SIGKILL gives the game no chance to flush or clean up.
            int code = Run(GameArgs(dir, script), new[] { "-f", "-qq", "-o", "/dev/null", "-e", "trace=fsync,fdatasync",
                "-e", "inject=fsync,fdatasync:signal=KILL:when=" + k });
            Tally($"K={k,3}", code, dir);
        }
        if (syncs > 0) Console.WriteLine($"Kills at every sync: {syncs} kills, {failures} failures");

        // Separates the two kinds of kill, since failures keeps counting across both loops.
        int before = failures;
        // Kill times cover the first 85 percent of a run: the factor 850 is 1000 ms per second
        // times 0.85, so a 12 second run is killed before 10,200 ms.
        var rng = new Random(_seed);
        for (int i = 0; i < _randomKills; i++)
        {
            string dir = Fresh(seedDir, "r" + i);
            // Within the run: its length varies from run to run, so stay clear of the end.
            int ms = (int)(rng.NextDouble() * runSeconds * 850);
            int code = RunAndKill(GameArgs(dir, script), ms);
            Tally($"kill at {ms,5} ms", code, dir);
        }
        if (_randomKills > 0) Console.WriteLine($"Random kills (seed {_seed}): {_randomKills} kills, {failures - before} failures");
        Console.WriteLine("States reached after kills: " + string.Join(", ", reached.Select((n, i) => states[i].Name + " " + n)));
        Console.WriteLine(failures == 0 ? $"PASS: {checks} kills, every stored state was one the game had committed"
                                        : $"FAIL: {failures} of {checks} kills left a state the game never committed");
        if (failures == 0) TryDelete(_work);
        return failures == 0 ? 0 : 1;
    }

    // ---------------- the data folder ----------------

    static void Seed(string dir)
    {
        // Clears what an earlier test may have left when --work names the same folder.
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        GameConfig.TryWrite(Path.Combine(dir, GameConfig.FileName), new GameConfig { DeveloperPassword = "killtest" });
        using var store = SqlitePreferenceStore.InDataDir(dir);
        // Must use the same key and iteration limit as Decode, or the record could not be read
        // back. Only progress is seeded, so the settings and analytics records do not exist until
        // the game writes them.
        store.SetString(SaveDataManager.KeyOf(SaveDataManager.SaveDataTypes.SavedData_Progress),
            SaveRecordCodec.Encode(new ProgressStore { TotalCoins = SeedCoins }, GameConfig.DefaultSaveScrambleKey, SaveScrambler.DefaultIterationLimit, out _));
        store.Save();
    }

    /// <summary>
    /// Gives each run its own copy of the seed, so the damage from one kill cannot reach the next.
    /// Only files directly in the seed folder are copied, not subfolders.
    /// </summary>
    static string Fresh(string seed, string name)
    {
        string dir = Path.Combine(_work, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(seed)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        return dir;
    }

    /// <summary>
    /// Starts the game again on the folder (as a player would after the crash), then reads what it stored.
    /// Returns the index of the matching state, or sets <paramref name="problem"/>.
    /// </summary>
    static int Check(string dir, List<Plan.State> states, out string problem)
    {
        problem = null;
        // The restarted game writes its status here. A clean exit code alone would not tell
        // whether it is able to save.
        string state = Path.Combine(dir, "restart.json");
        int rc = Run(new[] { "--headless", "--data-dir", dir, "--frames", "5", "--state", state }, null);
        if (rc != 0) { problem = "the game did not start again (exit code " + rc + ")"; return -1; }
        // The killed copy's folder lock must be gone with it: the restart saves normally.
        using (var dump = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(state)))
        {
            string saves = dump.RootElement.GetProperty("saves").GetProperty("status").GetString();
            if (saves != "saved") { problem = "the restart cannot save (" + saves + ")"; return -1; }
        }
        string log = File.Exists(Path.Combine(dir, AppPaths.LogFileName)) ? File.ReadAllText(Path.Combine(dir, AppPaths.LogFileName)) : "";
        // A missing log counts as empty. These phrases have to be kept in step with the texts the
        // game logs.
        foreach (var bad in new[] { "could not be read", "moved aside", "Load data serialization failed", "Loading the preferences failed" })
            if (log.Contains(bad, StringComparison.Ordinal)) { problem = "the restart logged \"" + bad + "\""; return -1; }
        if (Directory.GetFiles(dir, SqlitePreferenceStore.DefaultFileName + ".corrupt-*").Length > 0) { problem = "a database was moved aside"; return -1; }

        // settings.json holds the save key: whatever a kill leaves there must be one whole file, old or new.
        string settings = Path.Combine(dir, GameConfig.FileName);
        try
        {
            // Comments and trailing commas are accepted as valid. A file cut off halfway makes
            // Parse throw, and the catch below turns that into a problem.
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(settings),
                new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (!doc.RootElement.TryGetProperty(nameof(GameConfig.SaveScrambleKey), out var key) || key.GetString() != GameConfig.DefaultSaveScrambleKey)
            { problem = "settings.json lost the save key"; return -1; }
        }
        catch (Exception e) { problem = "settings.json is not whole: " + e.Message; return -1; }

        // Opened read-only, so that looking at the records does not change them.
        using var store = new SqlitePreferenceStore(Path.Combine(dir, SqlitePreferenceStore.DefaultFileName), new SqlitePreferenceStore.Options { ReadOnly = true });
        if (store.GetKeys().Any(k => k.Contains(SaveDataManager.UnreadableSuffix, StringComparison.Ordinal))) { problem = "a record was kept aside as unreadable"; return -1; }
        var now = new Plan.State("stored",
            Decode<ProgressStore>(store, SaveDataManager.SaveDataTypes.SavedData_Progress, ref problem),
            Decode<SettingsStore>(store, SaveDataManager.SaveDataTypes.SavedData_Settings, ref problem),
            Decode<AnalyticsStore>(store, SaveDataManager.SaveDataTypes.SavedData_Analytics, ref problem),
            store.GetInt(ConsentKey, 0) == 1);
        if (problem != null) return -1;
        // Searches from the last state back, so if two states ever held equal values the later
        // index would win, which is what the baseline check needs at the end of a run.
        for (int i = states.Count - 1; i >= 0; i--)
            if (states[i].Matches(now)) return i;
        problem = "the stored state was never committed: " + now;
        return -1;
    }

    /// <summary>
    /// An absent record decodes as Empty and gives the defaults, which is how Plan.States describes
    /// a record before its first change. An unreadable one gives null and sets the problem; the ??=
    /// keeps the first reason when several fail, and Check returns before it would compare the
    /// null.
    /// </summary>
    static T Decode<T>(PreferenceStore store, SaveDataManager.SaveDataTypes type, ref string problem) where T : class, ISaveRecord<T>, new()
    {
        string text = store.GetString(SaveDataManager.KeyOf(type), "");
        var outcome = SaveRecordCodec.TryDecode<T>(text, GameConfig.DefaultSaveScrambleKey, SaveScrambler.DefaultIterationLimit, out var r, out var reason);
        if (outcome == SaveRecordCodec.DecodeOutcome.Empty) return new T();
        if (outcome == SaveRecordCodec.DecodeOutcome.Decoded) return r;
        problem ??= SaveDataManager.KeyOf(type) + " is unreadable: " + reason;
        return null;
    }

    // ---------------- processes ----------------

    static string[] GameArgs(string dir, string script) => new[] { "--headless", "--data-dir", dir, "--script", script };

    /// <summary>
    /// Runs the game to its end and returns its exit code, or -1 after two minutes. With strace
    /// arguments the order on the command line matters: strace's options, then the game's path,
    /// then the game's own arguments.
    /// </summary>
    static int Run(string[] gameArgs, string[] straceArgs)
    {
        var psi = straceArgs == null ? new ProcessStartInfo(_game) : new ProcessStartInfo("strace");
        if (straceArgs != null) { foreach (var a in straceArgs) psi.ArgumentList.Add(a); psi.ArgumentList.Add(_game); }
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
        using var p = Process.Start(psi)!;
        // The output is read and dropped. Leaving a redirected pipe unread could fill it up and
        // block the game.
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        // Kills the whole process tree, because under strace the game is a child of the process
        // started here.
        if (!p.WaitForExit(120_000)) { p.Kill(true); p.WaitForExit(); return -1; }
        // The wait with a timeout does not wait for the asynchronous output readers; this second
        // call does.
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>
    /// Kills by the clock instead of at a sync. A game that ends before afterMs returns its own
    /// exit code, and its folder is checked like the others.
    /// </summary>
    static int RunAndKill(string[] gameArgs, int afterMs)
    {
        var psi = new ProcessStartInfo(_game) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in gameArgs) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        if (!p.WaitForExit(afterMs)) p.Kill(true);   // SIGKILL
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>
    /// Process.Start throws when no such program is found, so the catch is the ordinary answer on a
    /// machine without strace.
    /// </summary>
    static bool HasStrace()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("strace", "-V") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (Exception) { return false; }
    }

    /// <summary>
    /// Climbs from the test's own folder to the one holding SkyPatrol.slnx and builds the Release
    /// path from there. The path may name a file that does not exist yet, which Main checks; null
    /// means no solution folder was found.
    /// </summary>
    static string FindGame()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "SkyPatrol.slnx"))) continue;
            string exe = Path.Combine(d.FullName, "src", "SkyPatrol.Desktop", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "SkyPatrol.exe" : "SkyPatrol");
            return exe;
        }
        return null;
    }

    /// <summary>
    /// A folder that cannot be deleted does not change the test's result.
    /// </summary>
    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (Exception) { /* leave it for a look */ }
    }
}
