using System.Globalization;
using System.Text;

namespace SkyPatrol.Desktop.Automation;

/// <summary>What the command line asked for.</summary>
public sealed class CommandLineOptions
{
    public bool Headless;
    /// <summary>Exit after this many frames; null runs until quit (or until the script ends).</summary>
    public int? Frames;
    public string DataDir;
    public int? Seed;
    public string Screenshot;
    public string State;
    public string Script;
    public bool Help;
    /// <summary>Show the small demonstration scene instead of the game.</summary>
    public bool Demo;
    /// <summary>Opening size of the window in pixels; null for the default 1280×720.</summary>
    public int? WindowWidth, WindowHeight;
    /// <summary>Write the game's icon as a PNG to this file and exit (the release script uses it).</summary>
    public string WriteIcon;
}

/// <summary>Parses the command line. Accepts "--name value" and "--name=value".</summary>
public static class CommandLine
{
    public const string Usage =
        "Usage: SkyPatrol [options]\n" +
        "  --headless          run without a window or sound, 60 fixed frames a second, as fast as possible\n" +
        "  --frames N          exit after N frames\n" +
        "  --data-dir DIR      keep saves, settings and logs in DIR\n" +
        "  --seed S            seed the game's random numbers with the integer S\n" +
        "  --screenshot FILE   save a PNG of the last frame at exit (needs a window)\n" +
        "  --state FILE        write a JSON state dump at exit\n" +
        "  --script FILE       run an automation script (one command a line)\n" +
        "  --demo              show the demonstration scene instead of the game\n" +
        "  --window WxH        open the window at W by H pixels (default 1280x720)\n" +
        "  --write-icon FILE   write the game's icon as a 256x256 PNG to FILE and exit\n" +
        "  --help              show this text\n" +
        "Script commands: wait SECONDS | frames N | key NAME down|up | axis NAME VALUE|none |\n" +
        "  click ACTION [PARAM] | press ACTION [PARAM] down|up | screenshot FILE | state FILE | log TEXT\n";

    /// <summary>Returns null and sets <paramref name="error"/> when the line is not valid.</summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args, out string error)
    {
        error = null;
        var o = new CommandLineOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i] ?? "";
            string name = a, value = null;
            bool inlineValue = false;
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                int eq = a.IndexOf('=');
                if (eq > 0) { name = a[..eq]; value = a[(eq + 1)..]; inlineValue = true; }
            }
            else
            {
                error = "Unexpected argument '" + a + "'";
                return null;
            }

            bool flag = name is "--headless" or "--help" or "--demo";
            bool known = flag || name is "--frames" or "--data-dir" or "--seed" or "--screenshot" or "--state" or "--script" or "--window" or "--write-icon";
            if (!known) { error = "Unknown option '" + name + "'"; return null; }
            if (!seen.Add(name)) { error = "Option " + name + " given more than once"; return null; }
            if (flag)
            {
                if (inlineValue) { error = "Option " + name + " takes no value"; return null; }
                if (name == "--headless") o.Headless = true; else if (name == "--demo") o.Demo = true; else o.Help = true;
                continue;
            }
            if (!inlineValue)
            {
                if (i + 1 >= args.Count || (args[i + 1] ?? "").StartsWith("--", StringComparison.Ordinal))
                {
                    error = "Option " + name + " needs a value";
                    return null;
                }
                value = args[++i];
            }
            if (string.IsNullOrWhiteSpace(value)) { error = "Option " + name + " needs a value"; return null; }

            switch (name)
            {
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    { error = "--frames needs a whole number of at least 1, not '" + value + "'"; return null; }
                    o.Frames = n; break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
                    { error = "--seed needs a whole number, not '" + value + "'"; return null; }
                    o.Seed = s; break;
                case "--data-dir": o.DataDir = value; break;
                case "--screenshot": o.Screenshot = value; break;
                case "--state": o.State = value; break;
                case "--script": o.Script = value; break;
                case "--write-icon": o.WriteIcon = value; break;
                case "--window":
                    if (!TryParseSize(value, out int ww, out int wh))
                    { error = "--window needs a size like 1920x1080 (at least " + MinWindowWidth + "x" + MinWindowHeight + "), not '" + value + "'"; return null; }
                    o.WindowWidth = ww; o.WindowHeight = wh; break;
            }
        }
        if (o.Headless && o.Screenshot != null && !o.Help)
        {
            error = "--screenshot needs a window and cannot be used with --headless (drop --headless, or run under xvfb-run)";
            return null;
        }
        return o;
    }

    /// <summary>
    /// Why a file the run will write (the state dump) cannot be written there, or null. Its folder is made if
    /// needed; an existing folder in its place or a folder that cannot be made is refused.
    /// </summary>
    public static string CheckOutputFile(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return full + " is a folder";
            string dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception e) { return "cannot write " + path + ": " + e.Message; }
    }

    public const int MinWindowWidth = 640, MinWindowHeight = 480, MaxWindowSide = 16384;

    /// <summary>Reads "WxH" (an x or X between two whole numbers) within the window's limits.</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrEmpty(text)) return false;
        int x = text.IndexOfAny(new[] { 'x', 'X' });
        if (x <= 0 || x == text.Length - 1) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width) ||
            !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        return width >= MinWindowWidth && height >= MinWindowHeight && width <= MaxWindowSide && height <= MaxWindowSide;
    }
}
