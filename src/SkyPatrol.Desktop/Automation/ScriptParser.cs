/*
 * Turns automation script text into a list of ScriptCommand records, and defines the exception
 * raised for lines that fail. ParseFile reads the text and hands it to Parse, which splits it into
 * lines and passes each to ParseLine, where the verb decides how the rest is read. The first bad
 * line throws, so a caller gets the whole list or nothing. Action and axis names are taken as
 * written, because only the running target can tell whether they exist. ScriptRunner throws the
 * same ScriptException when a parsed command fails later.
 */
using System.Globalization;

namespace SkyPatrol.Desktop.Automation;

public sealed class ScriptException : Exception
{
    /// <summary>How much of a bad line a message quotes: a huge line must not flood the log.</summary>
    public const int QuotedLength = 80;

    /// <summary>
    /// The reason may run to 400 characters, far more than the quoted line, because a failed click
    /// lists the buttons that could be clicked.
    /// </summary>
    public ScriptException(int line, string text, string problem)
        : base("Script line " + line + " '" + Cut(text) + "': " + Cut(problem, 400)) { Line = line; }

    /// <summary>
    /// Null and text of up to max characters come back unchanged. Longer text keeps its first max
    /// characters and gains its full length, so 200 characters become 80 plus "… (200 characters)"
    /// and the result is longer than max.
    /// </summary>
    public static string Cut(string text, int max = QuotedLength) =>
        text == null || text.Length <= max ? text : text[..max] + "… (" + text.Length + " characters)";
    public int Line { get; }
}

/// <summary>
/// Reads automation scripts: one command a line; blank lines and lines starting with # are skipped.
/// Commands are case-insensitive; names and files keep their case.
/// </summary>
public static class ScriptParser
{
    /// <summary>
    /// Stands in when click, waitfor or press names no parameter. WorldAutomation gives a button
    /// with a null parameter the same value, so the two sides match.
    /// </summary>
    public const string DefaultParameter = "0";

    public static List<ScriptCommand> ParseFile(string path, Func<string, bool> isKnownKey = null)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) { throw new ScriptException(0, path, "cannot read the script: " + e.Message); }
        return Parse(text, isKnownKey);
    }

    public static List<ScriptCommand> Parse(string text, Func<string, bool> isKnownKey = null)
    {
        var list = new List<ScriptCommand>();
        // Null text yields a single empty line and so an empty list. Windows line ends are folded
        // first so that both kinds split alike.
        var lines = (text ?? "").Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Skipped lines are counted too, so the number in an error matches what an editor
            // shows.
            var c = ParseLine(lines[i], i + 1, isKnownKey);
            if (c != null) list.Add(c);
        }
        return list;
    }

    /// <summary>Null for blank and comment lines; throws <see cref="ScriptException"/> for bad ones.</summary>
    public static ScriptCommand ParseLine(string raw, int line, Func<string, bool> isKnownKey = null)
    {
        string text = (raw ?? "").Trim();
        if (text.Length == 0 || text[0] == '#') return null;

        // Only the first white space, which may be a tab, ends the verb. The rest keeps its inner
        // spacing for log, type and file names, while args holds the same text cut into words.
        int sp = IndexOfSpace(text);
        string verb = (sp < 0 ? text : text[..sp]).ToLowerInvariant();
        string rest = sp < 0 ? "" : text[(sp + 1)..].Trim();
        string[] args = rest.Length == 0 ? Array.Empty<string>() : rest.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
        ScriptException Bad(string why) => new(line, text, why);

        switch (verb)
        {
            case "wait":
            {
                if (args.Length != 1) throw Bad("expected 'wait SECONDS'");
                if (!TryFloat(args[0], out float s) || s < 0f) throw Bad("'" + args[0] + "' is not a number of seconds (0 or more)");
                return new ScriptCommand(line, text, ScriptOp.Wait) { Value = s };
            }
            case "frames":
            {
                if (args.Length != 1) throw Bad("expected 'frames N'");
                // NumberStyles.None takes digits only, so "-1", "+5" and anything above
                // int.MaxValue are refused. Zero is accepted, and the runner then goes straight on
                // to the next line.
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) throw Bad("'" + args[0] + "' is not a whole number of frames");
                return new ScriptCommand(line, text, ScriptOp.Frames) { Count = n };
            }
            case "key":
            {
                if (args.Length != 2) throw Bad("expected 'key NAME down|up'");
                if (!TryDirection(args[1], out bool down)) throw Bad("expected down or up, not '" + args[1] + "'");
                // Without a predicate an unknown name passes here and fails only when the runner
                // reaches the line and SetKey rejects it.
                if (isKnownKey != null && !isKnownKey(args[0])) throw Bad("unknown key '" + args[0] + "'");
                return new ScriptCommand(line, text, ScriptOp.Key) { Name = args[0], Down = down };
            }
            case "axis":
            {
                // A quoted name may hold spaces ("Mouse X").
                if (rest.StartsWith('"'))
                {
                    int close = rest.IndexOf('"', 1);
                    // Needs at least one character between the quotes. For "Mouse X" 0.5 the
                    // closing quote is at index 8, so the name is characters 1 to 7 and the value
                    // is 0.5; the plain word split would have made three pieces. With empty quotes
                    // or no closing quote the word split stands.
                    if (close > 1)
                    {
                        string value = rest[(close + 1)..].Trim();
                        // A missing value, or one with white space in it, empties args so that the
                        // length check below reports the usage message.
                        args = value.Length == 0 || IndexOfSpace(value) >= 0 ? Array.Empty<string>() : new[] { rest[1..close], value };
                    }
                }
                if (args.Length != 2) throw Bad("expected 'axis NAME VALUE'");
                float? v;
                if (args[1].Equals("none", StringComparison.OrdinalIgnoreCase)) v = null;
                else if (TryFloat(args[1], out float f)) v = f;
                else throw Bad("'" + args[1] + "' is not a number (or none)");
                return new ScriptCommand(line, text, ScriptOp.Axis) { Name = args[0], Value = v };
            }
            case "click":
            {
                if (args.Length is < 1 or > 2) throw Bad("expected 'click ACTION [PARAM]'");
                return new ScriptCommand(line, text, ScriptOp.Click) { Name = args[0], Argument = args.Length == 2 ? args[1] : DefaultParameter };
            }
            case "waitfor":
            {
                if (args.Length is < 1 or > 2) throw Bad("expected 'waitfor ACTION [PARAM]'");
                return new ScriptCommand(line, text, ScriptOp.WaitFor) { Name = args[0], Argument = args.Length == 2 ? args[1] : DefaultParameter };
            }
            case "press":
            {
                if (args.Length is < 2 or > 3) throw Bad("expected 'press ACTION [PARAM] down|up'");
                // The direction is the last word, which leaves room for the optional parameter
                // before it: "press Fire down" uses parameter 0, "press Fire 2 up" uses 2.
                if (!TryDirection(args[^1], out bool down)) throw Bad("expected down or up, not '" + args[^1] + "'");
                return new ScriptCommand(line, text, ScriptOp.Press)
                    { Name = args[0], Argument = args.Length == 3 ? args[1] : DefaultParameter, Down = down };
            }
            case "screenshot":
            case "state":
            {
                // Takes the whole rest rather than args, so a path with spaces works with or
                // without quotes.
                string file = Unquote(rest);
                if (file.Length == 0) throw Bad("expected '" + verb + " FILE'");
                return new ScriptCommand(line, text, verb == "state" ? ScriptOp.State : ScriptOp.Screenshot) { Argument = file };
            }
            case "log":
                return new ScriptCommand(line, text, ScriptOp.Log) { Argument = rest };
            case "device":
            {
                // Enum.TryParse also accepts numeric text, so a leading digit is refused to keep
                // "1" from passing as a device. The length test comes first because args[0] must
                // exist for the others.
                if (args.Length != 1 || !Enum.TryParse<InputDevice>(args[0], ignoreCase: true, out _) || char.IsAsciiDigit(args[0][0]))
                    throw Bad("expected 'device keyboard|gamepad|pointer'");
                return new ScriptCommand(line, text, ScriptOp.Device) { Name = args[0] };
            }
            case "type":
                // Quotes let the typed text keep leading or trailing spaces, which trimming would
                // otherwise remove.
                return new ScriptCommand(line, text, ScriptOp.Type) { Argument = Unquote(rest) };
            default:
                throw Bad("unknown command '" + verb + "'");
        }
    }

    static int IndexOfSpace(string s)
    {
        for (int i = 0; i < s.Length; i++) if (char.IsWhiteSpace(s[i])) return i;
        return -1;
    }

    /// <summary>
    /// The invariant culture makes "0.5" mean the same on every machine. The finite test turns away
    /// NaN and infinity, which would upset the runner's time comparisons.
    /// </summary>
    static bool TryFloat(string s, out float f) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);

    /// <summary>
    /// The out value is false both for "up" and for a word that is neither, so the return value
    /// must be checked first.
    /// </summary>
    static bool TryDirection(string s, out bool down)
    {
        down = s.Equals("down", StringComparison.OrdinalIgnoreCase);
        return down || s.Equals("up", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Strips one pair of quotes, and only when both ends have one. The length test keeps a lone
    /// quote character from counting as both ends.
    /// </summary>
    static string Unquote(string s)
    {
        s = s.Trim();
        if (s.Length >= 2 && s[0] == '"' && s[^1] == '"') s = s[1..^1];
        return s;
    }
}
