/*
 * Checks that DesktopSettings reads and writes the player's options in a settings file it shares
 * with GameConfig, and that bad content costs as little as possible. Each file test writes or
 * saves in its own temporary directory, loads, and compares. The last two theories need no file:
 * they check how traffic density scales a count and how the HUD layout is chosen.
 */
using System.Text.Json.Nodes;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Game.Tests.Core;

public sealed class DesktopSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test and each theory row, so the random name keeps
    /// tests from seeing one another's files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skypatrol-options-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(_dir, DesktopSettings.FileName);

    public DesktopSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Saving_keeps_the_other_keys_and_reads_back_the_same()
    {
        // Loaded before the save, so its values are the baseline for checking that Save did not
        // drop keys it does not own.
        var config = GameConfig.Load(_dir);
        var s = DesktopSettings.Load(_dir);
        s.MasterVolume = 0.35f; s.MusicVolume = 0f; s.Fullscreen = true; s.WindowWidth = 1920; s.WindowHeight = 1080;
        s.Vsync = false; s.FrameCap = 144; s.GraphicsTier = 1; s.TrafficDensity = TrafficDensity.Dense;
        s.InvertPitch = true; s.MouseTiltSensitivity = 1.75f; s.HudMode = HudMode.Keys; s.RaceCountdown = false;
        s.FlightCeiling = FlightCeiling.Off;
        Assert.True(s.Save());

        var back = DesktopSettings.Load(_dir);
        Assert.Equal((0.35f, 0f, true, 1920, 1080, false, 144, 1), (back.MasterVolume, back.MusicVolume, back.Fullscreen,
            back.WindowWidth, back.WindowHeight, back.Vsync, back.FrameCap, back.GraphicsTier));
        Assert.Equal((TrafficDensity.Dense, true, 1.75f, HudMode.Keys, false, FlightCeiling.Off),
            (back.TrafficDensity, back.InvertPitch, back.MouseTiltSensitivity, back.HudMode, back.RaceCountdown, back.FlightCeiling));
        // The game's own settings are still there and still read.
        var again = GameConfig.Load(_dir);
        Assert.Equal(config.DeveloperPassword, again.DeveloperPassword);
        Assert.Equal(config.SaveScrambleKey, again.SaveScrambleKey);
        // The file also holds the password and scramble key, so only its owner may read or write
        // it. Windows has no such file mode to query.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    /// <summary>
    /// A wrong kind is not converted: 1280.5 is no window width and 2 is no HUD mode. Only that key
    /// falls back, which the valid effectsVolume beside it proves. The TestWorld is there for its
    /// log and must exist before Load writes the warning.
    /// </summary>
    [Theory]
    [InlineData("masterVolume", "\"loud\"")]
    [InlineData("masterVolume", "null")]
    [InlineData("fullscreen", "1")]
    [InlineData("windowWidth", "1280.5")]
    [InlineData("graphicsTier", "\"high\"")]
    [InlineData("trafficDensity", "\"gridlock\"")]
    [InlineData("hudMode", "2")]
    [InlineData("mouseTiltSensitivity", "[1]")]
    [InlineData("flightCeiling", "1200")]
    public void A_value_of_the_wrong_kind_falls_back_to_its_default_and_leaves_the_rest(string key, string json)
    {
        File.WriteAllText(FilePath, "{ \"" + key + "\": " + json + ", \"effectsVolume\": 0.5 }");
        using var tw = new TestWorld();
        var s = DesktopSettings.Load(_dir);
        Assert.Contains(tw.Log, l => l.Contains("The setting " + key + " must be"));
        var d = new DesktopSettings();
        Assert.Equal((d.MasterVolume, d.Fullscreen, d.WindowWidth, d.GraphicsTier, d.TrafficDensity, d.HudMode, d.MouseTiltSensitivity, d.FlightCeiling),
            (s.MasterVolume, s.Fullscreen, s.WindowWidth, s.GraphicsTier, s.TrafficDensity, s.HudMode, s.MouseTiltSensitivity, s.FlightCeiling));
        Assert.Equal(0.5f, s.EffectsVolume);
    }

    /// <summary>
    /// Unlike a wrong kind, a number out of range goes to the nearest limit, not to the default: a
    /// frame cap of 5 becomes 20. The switch below treats any unlisted key as the window width, so
    /// a row with a new key needs its own arm.
    /// </summary>
    [Theory]
    [InlineData("masterVolume", "7", 1f)]
    [InlineData("masterVolume", "-1", 0f)]
    [InlineData("mouseTiltSensitivity", "100", DesktopSettings.MaxTiltSensitivity)]
    [InlineData("graphicsTier", "9", DesktopSettings.MaxGraphicsTier)]
    [InlineData("frameCap", "5", 20f)]
    [InlineData("windowWidth", "10", 640f)]
    public void Numbers_out_of_range_are_brought_into_it(string key, string json, float expected)
    {
        File.WriteAllText(FilePath, "{ \"" + key + "\": " + json + " }");
        var s = DesktopSettings.Load(_dir);
        float got = key switch
        {
            "masterVolume" => s.MasterVolume, "mouseTiltSensitivity" => s.MouseTiltSensitivity, "graphicsTier" => s.GraphicsTier,
            "frameCap" => s.FrameCap, _ => s.WindowWidth,
        };
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// The text is cut off, so Load gives defaults. Saving those over it would lose the key the
    /// player could still rescue by hand, so Save refuses and reports false.
    /// </summary>
    [Fact]
    public void A_file_that_cannot_be_read_as_an_object_is_never_overwritten()
    {
        const string broken = "{ \"SaveScrambleKey\": \"Custom-key-123\", ";
        File.WriteAllText(FilePath, broken);
        var s = DesktopSettings.Load(_dir);
        Assert.Equal(1f, s.MasterVolume);
        s.MasterVolume = 0.2f;
        Assert.False(s.Save());
        Assert.Equal(broken, File.ReadAllText(FilePath));
    }

    /// <summary>
    /// The comment ends at the line break, so hudMode on the next line must still be read. The
    /// second load proves that the refused save left the file alone.
    /// </summary>
    [Fact]
    public void A_byte_order_mark_and_comments_are_read_past_and_a_read_only_copy_never_saves()
    {
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. "{ // by hand\n \"hudMode\": \"touch\" }"u8]);
        var ro = DesktopSettings.Load(_dir, readOnly: true);
        Assert.Equal(HudMode.Touch, ro.HudMode);
        ro.HudMode = HudMode.Keys;
        Assert.False(ro.Save());
        Assert.Equal(HudMode.Touch, DesktopSettings.Load(_dir).HudMode);
    }

    [Fact]
    public void Without_a_data_dir_the_options_live_in_memory()
    {
        var s = DesktopSettings.Load(null);
        Assert.Null(s.FilePath);
        Assert.False(s.Save());
        Assert.Equal(HudMode.Auto, s.HudMode);
    }

    /// <summary>
    /// Normal keeps the count, Dense multiplies it by 1.5 (150 to 225) and Packed by 2 (70 to 140).
    /// </summary>
    [Theory]
    [InlineData(TrafficDensity.Normal, 150, 150)]
    [InlineData(TrafficDensity.Dense, 150, 225)]
    [InlineData(TrafficDensity.Packed, 70, 140)]
    public void Density_raises_the_fill(TrafficDensity density, int normal, int expected) =>
        Assert.Equal(expected, new DesktopSettings { TrafficDensity = density }.ScaleTraffic(normal));

    /// <summary>
    /// Auto shows the layout of the last device used, whatever is on screen. Touch holds the touch
    /// layout even for a gamepad. Keys rules out the touch layout only: a pointer keeps the gamepad
    /// layout if that is showing and otherwise gives the keyboard one, while a gamepad still
    /// switches to its own.
    /// </summary>
    [Theory]
    [InlineData(HudMode.Auto, InputDevice.Keyboard, HudInputMode.Shown.Touch, HudInputMode.Shown.Keyboard)]
    [InlineData(HudMode.Auto, InputDevice.Gamepad, HudInputMode.Shown.Keyboard, HudInputMode.Shown.Gamepad)]
    [InlineData(HudMode.Auto, InputDevice.Pointer, HudInputMode.Shown.Gamepad, HudInputMode.Shown.Touch)]
    [InlineData(HudMode.Touch, InputDevice.Gamepad, HudInputMode.Shown.Touch, HudInputMode.Shown.Touch)]
    [InlineData(HudMode.Keys, InputDevice.Pointer, HudInputMode.Shown.Touch, HudInputMode.Shown.Keyboard)]
    [InlineData(HudMode.Keys, InputDevice.Pointer, HudInputMode.Shown.Gamepad, HudInputMode.Shown.Gamepad)]
    [InlineData(HudMode.Keys, InputDevice.Gamepad, HudInputMode.Shown.Keyboard, HudInputMode.Shown.Gamepad)]
    public void The_hud_follows_the_device_unless_the_option_holds_it(HudMode mode, InputDevice last, HudInputMode.Shown current, HudInputMode.Shown expected) =>
        Assert.Equal(expected, HudInputMode.Decide(mode, last, current));
}
