/*
 * Checks the host loop from outside: exit code, frame count, state file, and what scripted input
 * does to components in a tiny scene. Host builds a GameHost whose files live in the test's own
 * temp folder, and State reads the result, so it can be called after Run has returned. A test may
 * pass a content callback that fills the world with Probe, Button or Quitter. Without one the demo
 * scene is run.
 */
using System.Text.Json;
using SkyPatrol.Desktop.Automation;
using SkyPatrol.Desktop.Hosting;

namespace SkyPatrol.Desktop.Tests;

/// <summary>Runs the real loop headless, on the demo scene or a tiny test scene.</summary>
[Collection("process-wide paths")]
public class HeadlessRunTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skypatrol-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        AppPaths.Reset();
        // DirectoryNotFoundException is an IOException, so a test that never created the folder
        // also ends quietly here.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A null script means no file is written and no script path is set; a null frames sets no
    /// frame limit through the options.
    /// </summary>
    GameHost Host(string script = null, int? frames = null, Action<World> content = null)
    {
        string scriptPath = null;
        if (script != null)
        {
            Directory.CreateDirectory(_dir);
            scriptPath = Path.Combine(_dir, "run.txt");
            File.WriteAllText(scriptPath, script);
        }
        var o = new CommandLineOptions { Headless = true, Frames = frames, DataDir = Path.Combine(_dir, "data"), Script = scriptPath, State = Path.Combine(_dir, "state.json"), Seed = 7 };
        return new GameHost(o, content) { OpenLogFile = false };
    }

    JsonElement State() => JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "state.json"))).RootElement;

    [Fact]
    public void N_frames_of_the_demo_exit_0_and_write_the_state()
    {
        var host = Host(frames: 90);
        Assert.Equal(0, host.Run());
        Assert.Equal(90, host.FramesRun);
        var s = State();
        Assert.Equal(90, s.GetProperty("frame").GetInt32());
        // 90 frames give 1.5 seconds, so headless time advances 1/60 second a frame whatever the
        // real speed of the machine.
        Assert.Equal(1.5, s.GetProperty("time").GetDouble(), 3);
        Assert.True(s.GetProperty("headless").GetBoolean());
        Assert.True(Directory.Exists(Path.Combine(_dir, "data")));
    }

    sealed class Probe : Component
    {
        /// <summary>
        /// Static because the probe is created inside the content callback, out of the test's
        /// reach. It outlives a run, so the test clears it first.
        /// </summary>
        public static readonly List<string> Seen = new();
        protected override void Update()
        {
            var input = World.Service<InputSystem>();
            if (input.GetKeyDown(KeyCode.Space)) Seen.Add("space@" + World.Clock.FrameCount);
            if (input.GetAxisRaw("Acceleration") > 0.99f && !Seen.Contains("gas")) Seen.Add("gas");
        }
    }

    /// <summary>
    /// Answers to the script's click by name and parameter. It counts clicks so the test can tell
    /// that both forms, with and without the parameter, arrive.
    /// </summary>
    sealed class Button : Component, IActionButton
    {
        public int Clicks;
        public string ActionName => "DemoCount";
        public string ActionParameter => "0";
        public bool IsActionable => IsActiveAndEnabled;
        public void ScriptClick() => Clicks++;
        public void ScriptPress(bool down) { }
    }

    [Fact]
    public void Script_keys_axes_and_clicks_reach_the_game_at_exact_frames()
    {
        Probe.Seen.Clear();
        Button button = null;
        var host = Host("frames 3\nkey Space down\nframes 1\nkey Space up\naxis Acceleration 1\nwait 0.5\nclick DemoCount\nclick DemoCount 0\nstate " +
                        Path.Combine(_dir, "mid.json"), content: w =>
        {
            var go = new GameObject(w, "Probe");
            go.AddComponent<Probe>();
            button = go.AddComponent<Button>();
        });
        Assert.Equal(0, host.Run());
        // Frames count from 0, so "frames 3" uses up 0, 1 and 2, and the key press is first seen
        // in frame 3.
        Assert.Equal("space@3", Probe.Seen[0]);
        Assert.Contains("gas", Probe.Seen);
        Assert.Equal(2, button.Clicks);
        Assert.True(File.Exists(Path.Combine(_dir, "mid.json")));
        // 3 + 1 + 30 frames of waiting, then the last lines run before one more frame.
        Assert.Equal(35, host.FramesRun);
    }

    [Theory]
    [InlineData("frames 2\nclick Nowhere 3\n", 2)]
    [InlineData("log ok\nscreenshot shot.png\n", 2)]
    [InlineData("frames 1\nbogus line\n", 2)]
    public void A_bad_or_failing_script_line_exits_2(string script, int code)
    {
        // A bad line is reported before the run's world exists, so the thread's capture takes it.
        var log = Debug.ThreadCapture = new List<string>();
        try
        {
            Assert.Equal(code, Host(script).Run());
            Assert.Contains(log, l => l.Contains("line 2"));
        }
        finally { Debug.ThreadCapture = null; }
    }

    [Fact]
    public void The_game_asking_to_quit_ends_the_run_cleanly()
    {
        // The limit of 1000 is just a ceiling: were the quit ignored, the run would still end and
        // the count below would fail.
        var host = Host(frames: 1000, content: w => new GameObject(w, "Quitter").AddComponent<Quitter>());
        Assert.Equal(0, host.Run());
        Assert.Equal(10, host.FramesRun);
        Assert.True(File.Exists(Path.Combine(_dir, "state.json")));
    }

    sealed class Quitter : Component
    {
        /// <summary>
        /// Frame 9 is the tenth, counting from 0, and it is completed and counted, which gives
        /// FramesRun 10.
        /// </summary>
        protected override void Update() { if (World.Clock.FrameCount == 9) Application.Quit(); }
    }
}
