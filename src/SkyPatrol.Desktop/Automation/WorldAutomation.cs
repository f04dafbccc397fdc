/*
 * Applies script commands to a live World: keys, axes and devices go to its InputSystem, clicks
 * and presses to its action buttons, screenshots to the front end and state dumps to StateDump.
 * ScriptRunner calls in here as lines fall due, and a returned text makes it throw with the line
 * number, while null lets the script go on. Buttons are searched for afresh at each command, and
 * the list from that search also feeds the failure message. Script keys set the driving axes as
 * well, through a snapshot of the keys held so far.
 */
using SkyPatrol.Desktop.Controls;
using SkyPatrol.Desktop.Hosting;

namespace SkyPatrol.Desktop.Automation;

/// <summary>Carries script commands out on a running world.</summary>
internal sealed class WorldAutomation : IAutomationTarget
{
    readonly World _world;
    readonly IFrontEnd _front;
    /// <summary>
    /// A function rather than a value, so each state command gets the figures of its own moment.
    /// </summary>
    readonly Func<FrameFigures> _figures;
    /// <summary>
    /// Refilled by each FindButton call and read afterwards by NoButton, which avoids a second
    /// search.
    /// </summary>
    readonly List<IActionButton> _buttons = new();

    public WorldAutomation(World world, IFrontEnd front, Func<FrameFigures> figures)
    {
        _world = world; _front = front; _figures = figures;
    }

    public bool ScreenshotPending => _front.ScreenshotPending;

    /// <summary>Key names scripts may use: the engine's key codes, case-insensitive, plus a few everyday aliases.</summary>
    public static bool IsKnownKey(string name) => TryKey(name, out _);

    /// <summary>
    /// Tries the aliases, then single digits, then the KeyCode names. The key is meaningful only
    /// when the result is true, since a name outside the allowed range can leave a value behind.
    /// </summary>
    public static bool TryKey(string name, out KeyCode key)
    {
        key = KeyCode.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        switch (name.ToLowerInvariant())
        {
            case "esc": key = KeyCode.Escape; return true;
            case "enter": key = KeyCode.Return; return true;
            case "up": key = KeyCode.UpArrow; return true;
            case "down": key = KeyCode.DownArrow; return true;
            case "left": key = KeyCode.LeftArrow; return true;
            case "right": key = KeyCode.RightArrow; return true;
            case "shift": key = KeyCode.LeftShift; return true;
            case "ctrl": case "control": key = KeyCode.LeftControl; return true;
            case "alt": key = KeyCode.LeftAlt; return true;
        }
        // A digit is not a valid enum name, so it is counted up from Alpha0: "7" gives Alpha0 + 7.
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = KeyCode.Alpha0 + (name[0] - '0'); return true; }
        if (char.IsAsciiDigit(name[0]) || name[0] == '-' || name[0] == '+') return false;   // no numeric enum values
        // None and Count are members of the enum but not keys, so the range test shuts both out.
        return Enum.TryParse(name, ignoreCase: true, out key) && key > KeyCode.None && key < KeyCode.Count;
    }

    public string SetKey(string name, bool down)
    {
        // Checked again here because the parser tests key names only when it is given a predicate.
        if (!TryKey(name, out var key)) return "unknown key '" + name + "'";
        var input = _world.Service<InputSystem>();
        input.SetKeyState(key, down);
        // Releases, and codes from Mouse0 upwards, do not mark the keyboard as the device last
        // used.
        if (down && key < KeyCode.Mouse0) input.NoteDevice(InputDevice.Keyboard);
        DriveAxes(input, key, down);
        return null;
    }

    // Keys held by the script, as the keyboard would report them, so W drives and the arrows pitch.
    readonly DeviceSnapshot _scriptKeys = new();

    /// <summary>
    /// The snapshot remembers keys between calls, so with two keys held the axes reflect both, and
    /// letting one go leaves the other in force. All four axes are sent each time; a key missing
    /// from the table leaves them alone.
    /// </summary>
    void DriveAxes(InputSystem input, KeyCode key, bool down)
    {
        bool known = false;
        // Runs through the whole table without stopping at a match, so if several device keys
        // stand for one engine key, all of them are set.
        foreach (var (dev, eng) in InputMapping.KeyTable)
            if (eng == key) { _scriptKeys.Keys[(int)dev] = down; known = true; }
        if (!known) return;
        var a = InputMapping.MapAxes(_scriptKeys);
        input.SetScriptedAxis("Horizontal", a.Horizontal);
        input.SetScriptedAxis("Vertical", a.Vertical);
        input.SetScriptedAxis("Acceleration", a.Acceleration);
        input.SetScriptedAxis("Jump", a.Jump);
    }

    public string SetDevice(string name)
    {
        if (!Enum.TryParse<InputDevice>(name, ignoreCase: true, out var device)) return "unknown device '" + name + "'";
        _world.Service<InputSystem>().NoteDevice(device);
        return null;
    }

    public string SetAxis(string name, float? value)
    {
        var input = _world.Service<InputSystem>();
        // An unknown name is reported so that a misspelt axis stops the script instead of passing
        // without effect. A null value goes on to SetAxisOverride, which is how "none" arrives.
        if (!input.HasAxis(name)) return "unknown axis '" + ScriptException.Cut(name, 40) + "'";
        input.SetAxisOverride(name, value);
        return null;
    }

    /// <summary>
    /// Returns the first actionable button whose action and parameter both match exactly, case
    /// included. Clearing the list first keeps buttons from an earlier search, which may have left
    /// the world, out of this one.
    /// </summary>
    IActionButton FindButton(string action, string parameter)
    {
        _buttons.Clear();
        _world.FindObjectsOfType(_buttons);
        foreach (var b in _buttons)
        {
            if (!b.IsActionable) continue;
            if (string.Equals(b.ActionName, action, StringComparison.Ordinal) &&
                string.Equals(b.ActionParameter ?? ScriptParser.DefaultParameter, parameter, StringComparison.Ordinal))
                return b;
        }
        return null;
    }

    /// <summary>
    /// Call it straight after a failed FindButton, as it reads the list that search left. The set
    /// sorts the names and merges duplicates, giving for example "clickable now: Play 0, Quit 0".
    /// </summary>
    string NoButton(string action, string parameter)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var b in _buttons) if (b.IsActionable) names.Add(b.ActionName + " " + (b.ActionParameter ?? ScriptParser.DefaultParameter));
        return "no active, visible button with action " + action + " and parameter " + parameter +
               (names.Count == 0 ? " (no buttons can be clicked now)" : " (clickable now: " + string.Join(", ", names) + ")");
    }

    /// <summary>
    /// Only looks and does not click, so waitfor can ask again each frame until it gets null.
    /// </summary>
    public string CanClick(string action, string parameter) =>
        FindButton(action, parameter) == null ? NoButton(action, parameter) : null;

    public string Click(string action, string parameter)
    {
        var b = FindButton(action, parameter);
        if (b == null) return NoButton(action, parameter);
        b.ScriptClick();
        return null;
    }

    /// <summary>
    /// Down and up are separate searches, so the button must still be actionable when the release
    /// comes, or that line fails.
    /// </summary>
    public string Press(string action, string parameter, bool down)
    {
        var b = FindButton(action, parameter);
        if (b == null) return NoButton(action, parameter);
        b.ScriptPress(down);
        return null;
    }

    public string RequestScreenshot(string path) => _front.RequestScreenshot(path);

    public string WriteState(string path)
    {
        // Failures in gathering, building or writing the dump all become a returned text, so the
        // runner can report them with the script line.
        try
        {
            var figures = _figures();
            StateDump.WriteFile(path, StateDump.ToJson(_world, figures));
            Debug.Log("State written to " + path);
            return null;
        }
        catch (Exception e) { return "cannot write the state file " + path + ": " + e.Message; }
    }

    public void Log(string text) => Debug.Log("[script] " + text);

    public string TypeText(string text)
    {
        var k = _world.Service<InputSystem>().Keyboard;
        // With no active prompt there is nothing to receive the text, so the line fails. Type has
        // to come before Submit, which confirms what was entered.
        if (k == null || !k.Active) return "no on-screen keyboard prompt is open";
        k.Type(text);
        k.Submit();
        return null;
    }
}
