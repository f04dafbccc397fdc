namespace SkyPatrol.Desktop.Automation;

public enum ScriptOp { Wait, Frames, Key, Axis, Click, Press, Screenshot, State, Log, Device, Type, WaitFor }

/// <summary>One parsed script line.</summary>
public sealed record ScriptCommand(int Line, string Text, ScriptOp Op)
{
    /// <summary>Key, axis or action name.</summary>
    public string Name { get; init; }
    /// <summary>Button parameter, file path or log text.</summary>
    public string Argument { get; init; }
    /// <summary>Seconds for wait, the axis value (null clears it).</summary>
    public float? Value { get; init; }
    public int Count { get; init; }
    public bool Down { get; init; }

    public string Describe() => "line " + Line + " (" + Text + ")";
}
