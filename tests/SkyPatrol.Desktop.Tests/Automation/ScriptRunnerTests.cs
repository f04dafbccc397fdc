/*
 * Drives ScriptRunner with made-up frame times and checks when each command reaches its target,
 * when the run is finished and how failures are reported. Recorder acts as the target and notes
 * the calls as text. Run parses a script, calls BeforeFrame once per frame and pairs each new call
 * with its frame index. Tests that need other time steps, or must look at the runner between
 * frames, call BeforeFrame themselves.
 */
using SkyPatrol.Desktop.Automation;

namespace SkyPatrol.Desktop.Tests.Automation;

public class ScriptRunnerTests
{
    /// <summary>
    /// A null result tells the runner that a command worked, a string is the reason it did not.
    /// Here only Click and CanClick can give a reason.
    /// </summary>
    sealed class Recorder : IAutomationTarget
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Given back by each Click: null lets clicks succeed, a text makes the runner throw with
        /// that text in its message.
        /// </summary>
        public string FailClick;
        public string SetKey(string name, bool down) { Calls.Add("key " + name + " " + down); return null; }
        public string SetAxis(string name, float? value) { Calls.Add("axis " + name + " " + (value?.ToString() ?? "none")); return null; }
        public string Click(string action, string parameter) { Calls.Add("click " + action + " " + parameter); return FailClick; }
        public string Press(string action, string parameter, bool down) { Calls.Add("press " + action + " " + parameter + " " + down); return null; }
        public string RequestScreenshot(string path) { Calls.Add("shot " + path); return null; }
        public string WriteState(string path) { Calls.Add("state " + path); return null; }
        public void Log(string text) => Calls.Add("log " + text);
        /// <summary>How many more asks the button stays out of reach (int.MaxValue: it never shows).</summary>
        public int HiddenFor;
        /// <summary>
        /// Each refused ask uses up one of HiddenFor. With 40, the asks in frames 0 to 39 are
        /// refused and the one in frame 40 succeeds. The first comparison keeps the counter from
        /// dropping below zero.
        /// </summary>
        public string CanClick(string action, string parameter) =>
            HiddenFor > 0 && HiddenFor-- > 0 ? "no button " + action + " yet" : null;
    }

    /// <summary>Runs frames of 1/60 s and records at which frame each call happened.</summary>
    static List<(int frame, string call)> Run(string script, int frames, Recorder r = null)
    {
        r ??= new Recorder();
        var runner = new ScriptRunner(ScriptParser.Parse(script));
        var seen = new List<(int, string)>();
        for (int f = 0; f < frames; f++)
        {
            // Whatever lies past this count after BeforeFrame was called in this frame, and
            // several calls may share one.
            int before = r.Calls.Count;
            runner.BeforeFrame(f / 60.0, r);
            for (int i = before; i < r.Calls.Count; i++) seen.Add((f, r.Calls[i]));
        }
        return seen;
    }

    [Fact]
    public void Frames_and_waits_space_the_commands_exactly()
    {
        // frames 3 puts log b in frame 3, wait 1 adds 60 frames of 1/60 s and gives 63, and wait 0
        // costs no frame, so log d shares 63 with log c.
        var seen = Run("log a\nframes 3\nlog b\nwait 1\nlog c\nwait 0\nlog d", 200);
        Assert.Equal(new[] { (0, "log a"), (3, "log b"), (63, "log c"), (63, "log d") }, seen);
    }

    [Fact]
    public void Runner_reports_finished_only_after_the_last_wait()
    {
        var runner = new ScriptRunner(ScriptParser.Parse("log a\nframes 2"));
        var r = new Recorder();
        runner.BeforeFrame(0, r); Assert.False(runner.IsFinished);
        runner.BeforeFrame(1 / 60.0, r); Assert.False(runner.IsFinished);
        runner.BeforeFrame(2 / 60.0, r); Assert.True(runner.IsFinished);

        // The wait runs from the time of the call that reaches it, here 0, and ends on the call at
        // exactly 0.5.
        var waiting = new ScriptRunner(ScriptParser.Parse("wait 0.5"));
        waiting.BeforeFrame(0, r); Assert.False(waiting.IsFinished);
        waiting.BeforeFrame(0.25, r); Assert.False(waiting.IsFinished);
        waiting.BeforeFrame(0.5, r); Assert.True(waiting.IsFinished);
    }

    [Fact]
    public void Every_command_reaches_the_target()
    {
        // Two frames are enough: everything up to the screenshot goes out in frame 0 and the rest
        // in frame 1.
        var seen = Run("key W down\naxis Vertical 0.5\naxis Vertical none\nclick Go\npress Gas 1 down\nscreenshot s.png\nstate s.json\nkey W up", 2);
        Assert.Equal(new[] { "key W True", "axis Vertical 0.5", "axis Vertical none", "click Go 0", "press Gas 1 True", "shot s.png", "state s.json", "key W False" },
            seen.Select(s => s.call));
        // The lines after a screenshot wait for the frame it captures.
        Assert.Equal(0, seen.Single(s => s.call == "shot s.png").frame);
        Assert.Equal(1, seen.Single(s => s.call == "state s.json").frame);
    }

    [Fact]
    public void A_first_line_that_clicks_waits_for_the_first_frame()
    {
        // The click has nothing before it and is held back to frame 1. A click that follows
        // another command can run in frame 0, as the waitfor test shows.
        var seen = Run("click Go\nlog after", 2);
        Assert.Equal(1, seen.Single(s => s.call == "click Go 0").frame);
    }

    [Fact]
    public void Waitfor_holds_the_next_lines_until_its_button_can_be_clicked()
    {
        var r = new Recorder { HiddenFor = 40 };
        var seen = Run("log a\nwaitfor PauseGame\nclick PauseGame\nlog b", 100, r);
        Assert.Equal(new[] { (0, "log a"), (40, "click PauseGame 0"), (40, "log b") }, seen);

        // A button that is there already costs no frame.
        Assert.Equal(new[] { (0, "log x"), (0, "click Go 1") }, Run("log x\nwaitfor Go 1\nclick Go 1", 3));
    }

    [Fact]
    public void Waitfor_gives_up_after_its_limit_naming_the_line_and_what_can_be_clicked()
    {
        var runner = new ScriptRunner(ScriptParser.Parse("log a\nwaitfor PauseGame\nlog b"));
        var r = new Recorder { HiddenFor = int.MaxValue };
        double t = 0;
        // Half-second steps stop just short of the limit, where the runner must still be waiting
        // without an error. The ten calls after that reach at least 3.5 s past the limit, so the
        // exception has to come from one of them.
        for (; t < ScriptRunner.WaitForLimit - 1; t += 0.5) runner.BeforeFrame(t, r);
        Assert.DoesNotContain("log b", r.Calls);
        var e = Assert.Throws<ScriptException>(() => { for (int i = 0; i < 10; i++, t += 0.5) runner.BeforeFrame(t, r); });
        Assert.Equal(2, e.Line);
        Assert.Contains("no button PauseGame yet", e.Message);
        Assert.DoesNotContain("log b", r.Calls);
    }

    [Fact]
    public void A_bad_line_is_quoted_only_in_part()
    {
        var r = new Recorder { FailClick = "no active visible button" };
        // "click " is 6 characters, which with 100,000 more makes the 100006 the message must
        // state while itself staying under 700.
        string huge = "click " + new string('x', 100_000);
        var e = Assert.Throws<ScriptException>(() => Run("log a\n" + huge, 3, r));
        Assert.True(e.Message.Length < 700, "message of " + e.Message.Length + " characters");
        Assert.Contains("100006 characters", e.Message);
    }

    [Fact]
    public void A_command_that_fails_stops_the_run_naming_its_line()
    {
        var r = new Recorder { FailClick = "no active visible button Go 0" };
        var e = Assert.Throws<ScriptException>(() => Run("log a\n\nclick Go\nlog never", 5, r));
        Assert.Equal(3, e.Line);
        Assert.Contains("no active visible button", e.Message);
        Assert.DoesNotContain("log never", r.Calls);
    }
}
