using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkyPatrol.Game.Core;

/// <summary>Which on-screen controls the in-game screen shows.</summary>
public enum HudMode
{
    /// <summary>Follow the device used last: keys and a gamepad hide the touch controls, a mouse press brings them back.</summary>
    Auto = 0,
    /// <summary>Always the touch controls (joystick, pedals, yaw buttons).</summary>
    Touch = 1,
    /// <summary>Never the touch controls; key or button hints instead.</summary>
    Keys = 2,
}

/// <summary>How high the player's car may climb before the air gives out.</summary>
public enum FlightCeiling
{
    /// <summary>The car's own ceiling (600 m): the whole island stays in view.</summary>
    Normal = 0,
    /// <summary>Twice the car's own: the city shrinks to a map below.</summary>
    High = 1,
    /// <summary>No ceiling: the car climbs as long as its jets push it.</summary>
    Off = 2,
}

/// <summary>How many cars the level fill asks for, against the normal count.</summary>
public enum TrafficDensity { Normal = 0, Dense = 1, Packed = 2 }

/// <summary>
/// The player's desktop options (sound levels, window, graphics, traffic, controls, HUD), kept in
/// settings.json beside the game's own settings and never in the save records. Saving rewrites only
/// these keys and keeps every other key in the file as it was. Per world: <c>world.Service&lt;DesktopSettings&gt;()</c>.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "settings.json";
    /// <summary>A settings file bigger than this is not ours to rewrite.</summary>
    public const int MaxFileBytes = 256 * 1024;

    public static readonly (int W, int H)[] WindowSizes = { (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };
    /// <summary>Frame caps offered; 0 means none (vsync or as fast as it goes).</summary>
    public static readonly int[] FrameCaps = { 0, 30, 60, 120, 144 };
    public const int MaxGraphicsTier = 3;
    public const float MinTiltSensitivity = 0.5f, MaxTiltSensitivity = 2f;

    // The names the file uses.
    public const string KeyMasterVolume = "masterVolume", KeyMusicVolume = "musicVolume", KeyEffectsVolume = "effectsVolume",
        KeyFullscreen = "fullscreen", KeyWindowWidth = "windowWidth", KeyWindowHeight = "windowHeight", KeyVsync = "vsync",
        KeyFrameCap = "frameCap", KeyGraphicsTier = "graphicsTier", KeyTrafficDensity = "trafficDensity",
        KeyInvertPitch = "invertPitch", KeyMouseTiltSensitivity = "mouseTiltSensitivity", KeyHudMode = "hudMode",
        KeyRaceCountdown = "raceCountdown", KeyFlightCeiling = "flightCeiling";

    /// <summary>0..1, a factor on everything heard (the pause mute and the sound switch still work under it).</summary>
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 0.8f;
    public float EffectsVolume { get; set; } = 1f;
    public bool Fullscreen { get; set; }
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public bool Vsync { get; set; } = true;
    /// <summary>Frames per second at most; 0 for no cap of our own.</summary>
    public int FrameCap { get; set; }
    /// <summary>0 (low) to 3 (ultra); the traffic and the renderer read it.</summary>
    public int GraphicsTier { get; set; } = MaxGraphicsTier;
    public TrafficDensity TrafficDensity { get; set; } = TrafficDensity.Normal;
    public bool InvertPitch { get; set; }
    /// <summary>How far the mouse must move from the window centre for full tilt (1 = to the edge).</summary>
    public float MouseTiltSensitivity { get; set; } = 1f;
    public HudMode HudMode { get; set; } = HudMode.Auto;
    /// <summary>The 3-2-1 countdown before a race; off starts races at once.</summary>
    public bool RaceCountdown { get; set; } = true;
    public FlightCeiling FlightCeiling { get; set; } = FlightCeiling.Normal;

    /// <summary>The ceiling the player's car flies under, from the car's own (infinity with the ceiling off).</summary>
    public float CeilingFor(float carCeiling) => FlightCeiling switch
    {
        FlightCeiling.High => carCeiling * 2f,
        FlightCeiling.Off => float.PositiveInfinity,
        _ => carCeiling,
    };

    /// <summary>Where <see cref="Save"/> writes; null keeps the options in memory only.</summary>
    public string FilePath { get; private set; }

    /// <summary>Raised after any option changed through <see cref="NotifyChanged"/>.</summary>
    public event Action Changed;

    /// <summary>Bumped on every change, so readers can poll without an event.</summary>
    public int Version { get; private set; }

    public void NotifyChanged()
    {
        Version++;
        Changed?.Invoke();
    }

    /// <summary>The car count the level fill asks for at this density.</summary>
    public int ScaleTraffic(int normal) => TrafficDensity switch
    {
        TrafficDensity.Dense => normal * 3 / 2,
        TrafficDensity.Packed => normal * 2,
        _ => normal,
    };

    static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 8 };

    /// <summary>
    /// Reads the options from settings.json in <paramref name="dataDir"/>. A missing or unreadable file, or one
    /// that is not a JSON object, gives the defaults; a value that is not usable falls back to its default
    /// with a warning. Never throws.
    /// </summary>
    /// <param name="readOnly">A second copy of the game on the same folder reads the options but never saves them.</param>
    public static DesktopSettings Load(string dataDir, bool readOnly = false)
    {
        var s = new DesktopSettings();
        if (string.IsNullOrWhiteSpace(dataDir)) return s;
        string path = Path.Combine(dataDir, FileName);
        if (!readOnly) s.FilePath = path;
        if (!TryReadObject(path, out var root, out _) || root == null) return s;
        s.ReadFrom(root);
        return s;
    }

    /// <summary>Reads whatever of our keys the object holds; other keys are left alone.</summary>
    public void ReadFrom(JsonObject root)
    {
        foreach (var (name, node) in root)
        {
            switch (name)
            {
                case KeyMasterVolume: MasterVolume = Fraction(name, node, MasterVolume); break;
                case KeyMusicVolume: MusicVolume = Fraction(name, node, MusicVolume); break;
                case KeyEffectsVolume: EffectsVolume = Fraction(name, node, EffectsVolume); break;
                case KeyFullscreen: Fullscreen = Flag(name, node, Fullscreen); break;
                case KeyWindowWidth: WindowWidth = Whole(name, node, WindowWidth, 640, 16384); break;
                case KeyWindowHeight: WindowHeight = Whole(name, node, WindowHeight, 480, 16384); break;
                case KeyVsync: Vsync = Flag(name, node, Vsync); break;
                case KeyFrameCap: FrameCap = Whole(name, node, FrameCap, 0, 1000); if (FrameCap is > 0 and < 20) FrameCap = 20; break;
                case KeyGraphicsTier: GraphicsTier = Whole(name, node, GraphicsTier, 0, MaxGraphicsTier); break;
                case KeyTrafficDensity: TrafficDensity = Choice(name, node, TrafficDensity); break;
                case KeyInvertPitch: InvertPitch = Flag(name, node, InvertPitch); break;
                case KeyMouseTiltSensitivity:
                    MouseTiltSensitivity = Number(name, node, MouseTiltSensitivity, MinTiltSensitivity, MaxTiltSensitivity); break;
                case KeyHudMode: HudMode = Choice(name, node, HudMode); break;
                case KeyRaceCountdown: RaceCountdown = Flag(name, node, RaceCountdown); break;
                case KeyFlightCeiling: FlightCeiling = Choice(name, node, FlightCeiling); break;
            }
        }
    }

    /// <summary>Our keys with their current values, in file order.</summary>
    public void WriteTo(JsonObject root)
    {
        root[KeyMasterVolume] = Round(MasterVolume);
        root[KeyMusicVolume] = Round(MusicVolume);
        root[KeyEffectsVolume] = Round(EffectsVolume);
        root[KeyFullscreen] = Fullscreen;
        root[KeyWindowWidth] = WindowWidth;
        root[KeyWindowHeight] = WindowHeight;
        root[KeyVsync] = Vsync;
        root[KeyFrameCap] = FrameCap;
        root[KeyGraphicsTier] = GraphicsTier;
        root[KeyTrafficDensity] = Name(TrafficDensity);
        root[KeyInvertPitch] = InvertPitch;
        root[KeyMouseTiltSensitivity] = Round(MouseTiltSensitivity);
        root[KeyHudMode] = Name(HudMode);
        root[KeyRaceCountdown] = RaceCountdown;
        root[KeyFlightCeiling] = Name(FlightCeiling);
    }

    /// <summary>
    /// Writes our keys into settings.json, keeping every other key. A file that exists but cannot be read as a
    /// JSON object is left untouched (it may hold the save key), and the save is refused with a warning.
    /// </summary>
    public bool Save()
    {
        if (FilePath == null) return false;
        JsonObject root;
        if (FileKind.Of(FilePath) != PathKind.Missing)
        {
            if (!TryReadObject(FilePath, out root, out string problem))
            {
                Debug.LogWarning("The options were not saved: the settings file " + FilePath + " " + problem + " and is left as it is");
                return false;
            }
            root ??= new JsonObject();
        }
        else root = new JsonObject();
        WriteTo(root);
        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                root.WriteTo(w);
                w.Flush();
                stream.Write("\n"u8);
                // On disk before it replaces the old file (which holds the save key), so a crash leaves one whole file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning("Could not save the options to " + FilePath + " (" + e.Message + ")");
            try { File.Delete(temp); } catch { /* nothing more to do */ }
            return false;
        }
    }

    /// <summary>True with the file's object (null when the file is missing); false with a reason when it is unusable.</summary>
    static bool TryReadObject(string path, out JsonObject root, out string problem)
    {
        root = null;
        problem = null;
        try
        {
            var kind = FileKind.Of(path);
            if (kind == PathKind.Missing) return true;
            // A pipe would block the game; a folder or a device is not ours to read or replace.
            if (kind != PathKind.RegularFile) { problem = "is not a regular file"; return false; }
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) { problem = "is larger than " + MaxFileBytes + " bytes"; return false; }
            ReadOnlyMemory<byte> bytes = File.ReadAllBytes(path);
            // Editors on some systems start a UTF-8 file with a byte order mark; it is not part of the JSON.
            if (bytes.Length >= 3 && bytes.Span[0] == 0xEF && bytes.Span[1] == 0xBB && bytes.Span[2] == 0xBF) bytes = bytes[3..];
            var node = JsonNode.Parse(bytes.Span, documentOptions: ReadOptions);
            root = node as JsonObject;
            if (root == null) { problem = "does not hold a JSON object"; return false; }
            return true;
        }
        catch (JsonException) { problem = "is not valid JSON"; return false; }
        catch (Exception e) { problem = "could not be read (" + e.GetType().Name + ")"; return false; }
    }

    static double Round(float v) => Math.Round(v, 2);

    static string Name<T>(T value) where T : struct, Enum => value.ToString().ToLowerInvariant();

    static void Refuse(string name, string want) =>
        Debug.LogWarning("The setting " + name + " must be " + want + "; using its default");

    static float Fraction(string name, JsonNode node, float fallback) => Number(name, node, fallback, 0f, 1f);

    static float Number(string name, JsonNode node, float fallback, float min, float max)
    {
        if (node is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d)) return Math.Clamp((float)d, min, max);
        Refuse(name, "a number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    static int Whole(string name, JsonNode node, int fallback, int min, int max)
    {
        if (node is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) && d == Math.Floor(d))
            return (int)Math.Clamp(d, min, max);
        Refuse(name, "a whole number from " + min + " to " + max);
        return fallback;
    }

    static bool Flag(string name, JsonNode node, bool fallback)
    {
        if (node is JsonValue v && v.TryGetValue(out bool b)) return b;
        Refuse(name, "true or false");
        return fallback;
    }

    static T Choice<T>(string name, JsonNode node, T fallback) where T : struct, Enum
    {
        if (node is JsonValue v && v.TryGetValue(out string text))
            foreach (var value in Enum.GetValues<T>())
                if (string.Equals(Name(value), text, StringComparison.OrdinalIgnoreCase)) return value;
        Refuse(name, "one of " + string.Join(", ", Enum.GetValues<T>().Select(x => "\"" + Name(x) + "\"")));
        return fallback;
    }
}
