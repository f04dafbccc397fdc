/*
 * Builds a JSON snapshot of the running game and stores it on disk. The ToJson overload that takes
 * a world lets its IStateProvider fill a GameStateReport, then passes that to the other overload,
 * which writes the keys in a fixed order. WriteFile is a separate step that puts the finished text
 * in place; WorldAutomation.WriteState chains the two for the script's state command. Parts the
 * game did not report are written as null rather than left out, so a reader can rely on the same
 * top-level keys in each dump.
 */
using System.Text;
using System.Text.Json;
using SkyPatrol.Content.Scene;

namespace SkyPatrol.Desktop.Automation;

/// <summary>Frame figures the shell measures itself.</summary>
public struct FrameFigures
{
    public int Frame;
    public float Time;
    public float Fps;
    public float FrameMs;
    public int DrawCalls;
    /// <summary>Triangles the scene renderer submitted for the last frame (0 headless).</summary>
    public long Triangles;
    public bool Headless;
    /// <summary>
    /// Written together as the two-element "window" array, width first.
    /// </summary>
    public int Width, Height;
}

/// <summary>
/// Writes the automation state dump: one JSON object with the shell's frame figures and the game's
/// report (from the world's <see cref="IStateProvider"/>); keys the game does not fill are null.
/// </summary>
public static class StateDump
{
    static readonly JsonWriterOptions Options = new() { Indented = true };

    /// <summary>
    /// A null world, or one without a provider, still gives a complete dump: the report stays as
    /// constructed and the frame figures are filled in as usual.
    /// </summary>
    public static string ToJson(World world, in FrameFigures f)
    {
        var report = new GameStateReport();
        var provider = world?.Get<IStateProvider>();
        if (provider != null)
        {
            // A provider that throws may have filled only part of the report. Clearing it avoids a
            // mix of real and missing values, and the dump still goes out with the frame figures
            // while the error is in the log.
            try { provider.FillState(report); }
            catch (Exception e) { Debug.LogError("The state provider failed: " + e); report.Clear(); }
        }
        return ToJson(report, f);
    }

    /// <summary>
    /// Works from a report alone, with no world. The report must not be null, and its Screens list
    /// is read without a null check.
    /// </summary>
    public static string ToJson(GameStateReport r, in FrameFigures f)
    {
        using var ms = new MemoryStream();
        // The writer has its own block because it buffers: disposing it flushes the last bytes
        // into the stream. If ms.ToArray ran before that, the JSON would be cut short or empty.
        using (var w = new Utf8JsonWriter(ms, Options))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", f.Frame);
            w.WriteNumber("time", Round(f.Time));
            w.WriteNumber("fps", Round(f.Fps));
            w.WriteNumber("frameMs", Round(f.FrameMs));
            w.WriteNumber("drawCalls", f.DrawCalls);
            w.WriteNumber("triangles", f.Triangles);
            w.WriteBoolean("headless", f.Headless);
            w.WriteStartArray("window"); w.WriteNumberValue(f.Width); w.WriteNumberValue(f.Height); w.WriteEndArray();

            WriteString(w, "screen", r.Screen);
            // Separates "no screens open" from "not known": a known but empty list gives [], an
            // unknown one gives null. Entries are written even when ScreensKnown was not set.
            if (r.ScreensKnown || r.Screens.Count > 0)
            {
                w.WriteStartArray("screens");
                foreach (var s in r.Screens) w.WriteStringValue(s);
                w.WriteEndArray();
            }
            else w.WriteNull("screens");
            // Nullable values keep "not reported" apart from a real false or 0, here and in the
            // keys below.
            if (r.IsInLevel.HasValue) w.WriteBoolean("isInLevel", r.IsInLevel.Value); else w.WriteNull("isInLevel");
            WriteString(w, "mode", r.Mode);
            WriteString(w, "map", r.Map);
            if (r.Coins.HasValue) w.WriteNumber("coins", r.Coins.Value); else w.WriteNull("coins");
            if (r.Fuel.HasValue) w.WriteNumber("fuel", Round(r.Fuel.Value)); else w.WriteNull("fuel");
            if (r.DoubleFuel.HasValue) w.WriteBoolean("doubleFuel", r.DoubleFuel.Value); else w.WriteNull("doubleFuel");

            // Without a car the whole object is null. With one, its figures are written as they
            // are and only health can still be null.
            if (r.Car != null)
            {
                var c = r.Car;
                w.WriteStartObject("car");
                w.WriteNumber("id", c.Id);
                w.WriteStartArray("position");
                // Vectors become [x, y, z] arrays, with each component rounded on its own.
                w.WriteNumberValue(Round(c.Position.X)); w.WriteNumberValue(Round(c.Position.Y)); w.WriteNumberValue(Round(c.Position.Z));
                w.WriteEndArray();
                w.WriteNumber("speed", Round(c.Speed));
                w.WriteNumber("altitude", Round(c.Altitude));
                w.WriteBoolean("isFlying", c.IsFlying);
                w.WriteBoolean("wings", c.Wings);
                w.WriteBoolean("jets", c.Jets);
                if (c.Health.HasValue) w.WriteNumber("health", Round(c.Health.Value)); else w.WriteNull("health");
                w.WriteBoolean("smoking", c.Smoking);
                w.WriteEndObject();
            }
            else w.WriteNull("car");

            if (r.Traffic != null)
            {
                w.WriteStartObject("traffic");
                w.WriteNumber("total", r.Traffic.Total);
                w.WriteStartArray("lod");
                foreach (var n in r.Traffic.Lod) w.WriteNumberValue(n);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            else w.WriteNull("traffic");

            if (r.Sky.HasValue) w.WriteNumber("sky", r.Sky.Value); else w.WriteNull("sky");

            if (r.Popup != null)
            {
                w.WriteStartObject("popup");
                w.WriteBoolean("visible", r.Popup.Visible);
                WriteString(w, "title", r.Popup.Title);
                WriteString(w, "body", r.Popup.Body);
                w.WriteEndObject();
            }
            else w.WriteNull("popup");
            WriteString(w, "message", r.Message);
            // Counts and clocks that the current race does not set stay null, as a 0 would read as
            // a real score or time.
            if (r.Race != null)
            {
                var g = r.Race;
                w.WriteStartObject("race");
                WriteString(w, "kind", g.Kind);
                w.WriteBoolean("running", g.Running);
                WriteInt(w, "checkpoint", g.Checkpoint);
                WriteInt(w, "checkpoints", g.Checkpoints);
                WriteInt(w, "position", g.Position);
                WriteInt(w, "rings", g.Rings);
                WriteInt(w, "ringsTotal", g.RingsTotal);
                WriteInt(w, "points", g.Points);
                WriteInt(w, "goalsFor", g.GoalsFor);
                WriteInt(w, "goalsAgainst", g.GoalsAgainst);
                if (g.Clock.HasValue) w.WriteNumber("clock", Round(g.Clock.Value)); else w.WriteNull("clock");
                if (g.Countdown.HasValue) w.WriteNumber("countdown", Round(g.Countdown.Value)); else w.WriteNull("countdown");
                w.WriteEndObject();
            }
            else w.WriteNull("race");
            WriteInt(w, "passStars", r.PassStars);
            if (r.Pursuit != null)
            {
                var g = r.Pursuit;
                w.WriteStartObject("pursuit");
                w.WriteNumber("mission", g.Mission);
                WriteString(w, "levelType", g.LevelType);
                w.WriteStartArray("suspects");
                // Suspects keep the order of the report's list, and an empty list still gives an
                // empty array.
                foreach (var s in g.Suspects)
                {
                    w.WriteStartObject();
                    w.WriteNumber("id", s.Id);
                    w.WriteStartArray("position");
                    w.WriteNumberValue(Round(s.Position.X)); w.WriteNumberValue(Round(s.Position.Y)); w.WriteNumberValue(Round(s.Position.Z));
                    w.WriteEndArray();
                    w.WriteNumber("distance", Round(s.Distance));
                    w.WriteNumber("health", Round(s.Health));
                    w.WriteBoolean("isFlying", s.IsFlying);
                    w.WriteBoolean("isDestroyed", s.IsDestroyed);
                    w.WriteBoolean("isEscaped", s.IsEscaped);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteNumber("missiles", g.Missiles);
                w.WriteNumber("bullets", g.Bullets);
                w.WriteEndObject();
            }
            else w.WriteNull("pursuit");
            if (r.Saves != null)
            {
                w.WriteStartObject("saves");
                WriteString(w, "status", r.Saves.Status);
                WriteString(w, "notice", r.Saves.Notice);
                w.WriteEndObject();
            }
            else w.WriteNull("saves");
            WriteString(w, "hud", r.Hud);
            // WriteTo supplies only the value, so the property name has to be written just before
            // it; the writer rejects a bare value inside an object.
            if (r.Settings != null) { w.WritePropertyName("settings"); r.Settings.WriteTo(w); }
            else w.WriteNull("settings");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static void WriteInt(Utf8JsonWriter w, string name, int? v)
    {
        if (v.HasValue) w.WriteNumber(name, v.Value); else w.WriteNull(name);
    }

    /// <summary>Writes the dump through a temporary file so a reader never sees half of it.</summary>
    public static void WriteFile(string path, string json)
    {
        // Resolving the path first gives a bare name such as "state.json" a directory, the current
        // one. Missing directories are then created, so a script can name a new folder.
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Placed beside the target so that the move below stays within one directory and is a
        // rename, not a copy.
        string tmp = full + ".tmp";
        // Passing false leaves out the byte order mark, which some JSON readers refuse.
        File.WriteAllText(tmp, json + "\n", new UTF8Encoding(false));
        // Replaces an earlier dump at the same path. If the write above throws, this line is not
        // reached and the earlier dump stays as it was.
        File.Move(tmp, full, overwrite: true);
    }

    /// <summary>
    /// Null and the empty string stay distinct: the first becomes null, the second "".
    /// </summary>
    static void WriteString(Utf8JsonWriter w, string name, string value)
    {
        if (value == null) w.WriteNull(name); else w.WriteString(name, value);
    }

    /// <summary>
    /// JSON has no NaN or infinity and Utf8JsonWriter throws on them, so they become 0 and one bad
    /// figure cannot lose the whole dump. Rounding also hides the noise of widening float to
    /// double: 0.1f would otherwise print as 0.10000000149011612.
    /// </summary>
    static double Round(float v) => float.IsFinite(v) ? Math.Round(v, 4) : 0.0;
}
