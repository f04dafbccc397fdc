using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkyPatrol.Engine.Storage;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Suspects;

namespace SkyPatrol.Desktop.Tests;

/// <summary>
/// One seed and one script must play the same game every time. Each case starts the game three times side by
/// side, as separate processes (each process draws its own hash seeds, as every player's copy does, and the
/// copies slow each other down), through the real menus, and compares the state dumps written every second:
/// the car, the suspects, the traffic, the frame counts, and the traffic fills in the log.
/// </summary>
public sealed class ReplayRunTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skypatrol-replay-" + Guid.NewGuid().ToString("N"));
    const int Copies = 3;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static IEnumerable<object[]> Sessions()
    {
        // The menu fly-over, free flight driven down the street into whatever is there, back to the menu, then the
        // first pursuit: its traffic fill and suspect follow from everything played before.
        yield return new object[] { "big city", 12345, Session("PlayBigCity", "click PlayPursuit\nclick PlayBigCity\n", 40), 2 };
        // The urban island's flying van (mission 2) with seed 7, straight from the menu: the run that used to come
        // down anywhere from 45 to 89 s (the van braking against a kerb settled differently from run to run).
        yield return new object[] { "urban island", 7, Session(null, "click PlayPursuit\nframes 3\nclick GoBrief 1\nframes 3\nclick PlayUrbanIsland 1\n", 60), 1 };
    }

    static string Session(string freeFlightMap, string pursuitMenu, int pursuitSeconds)
    {
        var s = new StringBuilder();
        s.Append("frames 2\nclick GDPRAccept\nframes 120\nstate menu.json\n");
        if (freeFlightMap != null)
        {
            s.Append("click PlayFreeFlight\nclick ").Append(freeFlightMap).Append('\n');
            s.Append("click SelectVehicle 0\nclick SelectJoystickControls\nwait 2\naxis Acceleration 1\naxis Horizontal 0.08\n");
            for (int i = 0; i < 12; i++) s.Append("wait 1\nstate free").Append(i).Append(".json\n");
            s.Append("axis Acceleration none\naxis Horizontal none\nclick PauseGame\nclick GoMainMenu\nframes 30\n");
        }
        s.Append(pursuitMenu).Append("click SelectVehicle 0\n");
        if (freeFlightMap == null) s.Append("click SelectJoystickControls\n");
        for (int i = 0; i < pursuitSeconds; i++) s.Append("wait 1\nstate pursuit").Append(i).Append(".json\n");
        return s.ToString();
    }

    [Theory]
    [MemberData(nameof(Sessions))]
    public void The_same_seed_and_script_play_the_same_game_in_copies_run_side_by_side(string where, int seed, string script, int fills)
    {
        Directory.CreateDirectory(_dir);
        string scriptFile = Path.Combine(_dir, "session.txt");
        File.WriteAllText(scriptFile, script);
        var runs = new List<(Process Process, string Dir, StringBuilder Output)>();
        for (int i = 0; i < Copies; i++)
        {
            string dir = Path.Combine(_dir, "copy" + i);
            Prepare(dir);
            runs.Add(Start(dir, scriptFile, seed));
        }
        foreach (var (p, dir, output) in runs)
        {
            bool done = p.WaitForExit(TimeSpan.FromMinutes(5));
            if (!done) { try { p.Kill(true); } catch (InvalidOperationException) { } }
            Assert.True(done, where + ": a copy did not finish within five minutes");
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, where + ": a copy ended with exit code " + p.ExitCode + ": " + output);
            p.Dispose();
        }

        var first = Record(runs[0].Dir);
        Assert.Equal(fills, first.Fills.Count);
        // It was a game worth comparing: the car drove off in free flight and the suspects left their start.
        if (first.Dumps.ContainsKey("free0.json"))
            Assert.True(Distance(first.Dumps["free0.json"], first.Dumps["free11.json"], "car") > 30f, where + ": the car hardly moved in free flight");
        int last = first.Dumps.Keys.Count(n => n.StartsWith("pursuit", StringComparison.Ordinal)) - 1;
        // The loading screen comes first: the suspects are there from a few seconds in.
        Assert.True(SuspectTravel(first.Dumps["pursuit5.json"], first.Dumps["pursuit" + last + ".json"]) > 30f, where + ": the suspect hardly moved");
        for (int i = 1; i < Copies; i++)
        {
            var other = Record(runs[i].Dir);
            Assert.True(first.Fills.SequenceEqual(other.Fills), where + ": traffic fills " + string.Join("; ", first.Fills) + " against " + string.Join("; ", other.Fills));
            Assert.Equal(first.Dumps.Count, other.Dumps.Count);
            // In the order they were written, so a failure names the first moment the copies parted.
            foreach (var name in first.Dumps.Keys.OrderBy(n => File.GetLastWriteTimeUtc(Path.Combine(runs[0].Dir, n))).ThenBy(n => n.Length).ThenBy(n => n, StringComparer.Ordinal))
            {
                string a = first.Dumps[name], b = other.Dumps[name];
                Assert.True(a == b, where + ", copy " + i + ", " + name + " differs:\n" + a + "\n" + b);
            }
        }
    }

    /// <summary>A fresh data folder with the urban island bought and the pursuit ladder open to mission 3.</summary>
    static void Prepare(string dir)
    {
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        string progress = SaveRecordCodec.Encode(new ProgressStore { IsUnlockedNewEnv = true }, GameConfig.DefaultSaveScrambleKey,
            SaveScrambler.DefaultIterationLimit, out string failure);
        Assert.Null(failure);
        using var prefs = SqlitePreferenceStore.InDataDir(data);
        prefs.SetString(nameof(SaveDataManager.SaveDataTypes.SavedData_Progress), progress);
        prefs.SetInt(PursuitManager.ProgressKey, 2);
        prefs.Save();
    }

    static (Process, string, StringBuilder) Start(string dir, string script, int seed)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host)) host = "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The game from this test's own folder, resolving its libraries (SQLite's native one too) as the tests do.
        string bin = AppContext.BaseDirectory;
        string name = typeof(ReplayRunTests).Assembly.GetName().Name;
        foreach (var a in new[] { "exec", "--depsfile", Path.Combine(bin, name + ".deps.json"), "--runtimeconfig", Path.Combine(bin, name + ".runtimeconfig.json"),
                                  Path.Combine(bin, "SkyPatrol.dll"), "--headless", "--seed", seed.ToString(CultureInfo.InvariantCulture),
                                  "--data-dir", Path.Combine(dir, "data"), "--script", script })
            psi.ArgumentList.Add(a);
        var output = new StringBuilder();
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) if (output.Length < 4000) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) if (output.Length < 4000) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return (p, dir, output);
    }

    sealed record Played(Dictionary<string, string> Dumps, List<string> Fills);

    // What the game decides; the wall-clock figures and the machine's saving and settings are left out.
    static readonly string[] Kept = { "frame", "screen", "isInLevel", "mode", "map", "coins", "fuel", "car", "traffic", "sky", "message", "pursuit" };

    static Played Record(string dir)
    {
        var dumps = new Dictionary<string, string>();
        foreach (var file in Directory.GetFiles(dir, "*.json"))
        {
            var all = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
            var kept = new JsonObject();
            foreach (var key in Kept) kept[key] = all[key]?.DeepClone();
            dumps[Path.GetFileName(file)] = kept.ToJsonString();
        }
        var fills = File.ReadAllLines(Path.Combine(dir, "data", "skypatrol.log"))
            .Where(l => l.Contains("Traffic fill: ", StringComparison.Ordinal))
            .Select(l => l[l.IndexOf("Traffic fill: ", StringComparison.Ordinal)..]).ToList();
        return new Played(dumps, fills);
    }

    static float[] Position(string dump, string part)
    {
        var p = JsonNode.Parse(dump)![part]!["position"]!.AsArray();
        return p.Select(v => v!.GetValue<float>()).ToArray();
    }

    static float Distance(string from, string to, string part)
    {
        float[] a = Position(from, part), b = Position(to, part);
        return MathF.Sqrt((a[0] - b[0]) * (a[0] - b[0]) + (a[2] - b[2]) * (a[2] - b[2]));
    }

    static float SuspectTravel(string from, string to)
    {
        var a = JsonNode.Parse(from)!["pursuit"]!["suspects"]!.AsArray();
        var b = JsonNode.Parse(to)!["pursuit"]!["suspects"]!.AsArray();
        float most = 0f;
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
        {
            var pa = a[i]!["position"]!.AsArray();
            var pb = b[i]!["position"]!.AsArray();
            float dx = pa[0]!.GetValue<float>() - pb[0]!.GetValue<float>(), dz = pa[2]!.GetValue<float>() - pb[2]!.GetValue<float>();
            most = MathF.Max(most, MathF.Sqrt(dx * dx + dz * dz));
        }
        return most;
    }
}
