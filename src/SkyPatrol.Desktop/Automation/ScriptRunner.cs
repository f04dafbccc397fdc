namespace SkyPatrol.Desktop.Automation;

/// <summary>What a script acts on. Each method returns null on success or the reason it failed.</summary>
public interface IAutomationTarget
{
    string SetKey(string name, bool down);
    string SetAxis(string name, float? value);
    string Click(string action, string parameter);
    /// <summary>Null when a button with this action and parameter could be clicked now, else why not.</summary>
    string CanClick(string action, string parameter) => "this target has no buttons";
    string Press(string action, string parameter, bool down);
    /// <summary>Asks for a screenshot of the next rendered frame.</summary>
    string RequestScreenshot(string path);
    string WriteState(string path);
    void Log(string text);
    /// <summary>Marks a kind of device as the one the player used last (the HUD follows it).</summary>
    string SetDevice(string name) => "this target has no input devices";
    /// <summary>Types into the open on-screen keyboard prompt and confirms it.</summary>
    string TypeText(string text) => "nothing here takes typing";
}

/// <summary>
/// Steps through a parsed script, one call before each frame. Waits count real (unscaled) seconds,
/// which in headless runs advance exactly 1/60 s a frame, so timing is deterministic there.
/// </summary>
public sealed class ScriptRunner
{
    const float Epsilon = 1e-4f;
    /// <summary>How long (real seconds) a "waitfor" line waits for its button before the run fails.</summary>
    public const double WaitForLimit = 120;
    readonly IReadOnlyList<ScriptCommand> _commands;
    int _next;
    int _framesLeft;
    bool _firstFrameSeen;
    double _waitUntil = double.NegativeInfinity;
    double _waitingSince = double.NaN;

    public ScriptRunner(IReadOnlyList<ScriptCommand> commands) { _commands = commands ?? Array.Empty<ScriptCommand>(); }

    /// <summary>True once every line has run and no wait is pending.</summary>
    public bool IsFinished => _next >= _commands.Count && _framesLeft <= 0 && double.IsNegativeInfinity(_waitUntil);
    public int NextLine => _next < _commands.Count ? _commands[_next].Line : -1;

    /// <summary>
    /// Runs the commands that are due before a frame starts at real time <paramref name="now"/>.
    /// Throws <see cref="ScriptException"/> when a command cannot be carried out.
    /// </summary>
    public void BeforeFrame(double now, IAutomationTarget target)
    {
        // A first line that needs the screen (a click, a press, a capture) runs once the first frame has been
        // drawn: before it no button can be clicked yet.
        if (!_firstFrameSeen)
        {
            _firstFrameSeen = true;
            if (_next == 0 && _commands.Count > 0 && _commands[0].Op is ScriptOp.Click or ScriptOp.Press or ScriptOp.Screenshot or ScriptOp.State or ScriptOp.WaitFor) return;
        }
        if (_framesLeft > 0) { _framesLeft--; if (_framesLeft > 0) return; }
        if (now + Epsilon < _waitUntil) return;
        _waitUntil = double.NegativeInfinity;

        while (_next < _commands.Count)
        {
            var c = _commands[_next++];
            switch (c.Op)
            {
                case ScriptOp.Wait:
                    if (c.Value > 0f) { _waitUntil = now + c.Value.Value; return; }
                    break;
                case ScriptOp.Frames:
                    // "frames N" lets N frames run before the next line.
                    if (c.Count > 0) { _framesLeft = c.Count; return; }
                    break;
                case ScriptOp.WaitFor:
                {
                    // Slow machines load levels at their own pace: wait for the button rather than guess a time.
                    string why = target.CanClick(c.Name, c.Argument);
                    if (why == null) { _waitingSince = double.NaN; break; }
                    if (double.IsNaN(_waitingSince)) _waitingSince = now;
                    if (now - _waitingSince >= WaitForLimit)
                        throw new ScriptException(c.Line, c.Text, "gave up after " + WaitForLimit + " s: " + why);
                    _next--;
                    return;
                }
                default:
                    string err = Execute(c, target);
                    if (err != null) throw new ScriptException(c.Line, c.Text, err);
                    // A screenshot is of the screen as the line finds it: the next lines wait for its frame.
                    if (c.Op == ScriptOp.Screenshot) { _framesLeft = 1; return; }
                    break;
            }
        }
    }

    static string Execute(ScriptCommand c, IAutomationTarget t) => c.Op switch
    {
        ScriptOp.Key => t.SetKey(c.Name, c.Down),
        ScriptOp.Axis => t.SetAxis(c.Name, c.Value),
        ScriptOp.Click => t.Click(c.Name, c.Argument),
        ScriptOp.Press => t.Press(c.Name, c.Argument, c.Down),
        ScriptOp.Screenshot => t.RequestScreenshot(c.Argument),
        ScriptOp.State => t.WriteState(c.Argument),
        ScriptOp.Log => Log(t, c.Argument),
        ScriptOp.Device => t.SetDevice(c.Name),
        ScriptOp.Type => t.TypeText(c.Argument),
        _ => "cannot run " + c.Op,
    };

    static string Log(IAutomationTarget t, string text) { t.Log(text); return null; }
}
