/*
 * Drives the settings screen and the HUD with scripts and reads the named state dumps that Run
 * returns. A setting is checked in up to three places: the dump, the live services of the game
 * world, and settings.json together with a second run on the same data folder. The HUD tests
 * switch the input device between dumps, first with the default mode and then with "keys" written
 * to settings.json before the start.
 */
using System.Text.Json;
using SkyPatrol.Game.Core;

namespace SkyPatrol.Desktop.Tests;

/// <summary>The settings screen and the input-aware HUD, played through the real menus headless.</summary>
public partial class ScreenFlowTests
{
    /// <summary>
    /// JsonElement.ToString gives strings without quotes, numbers as written and booleans as "True"
    /// or "False", which is why the tests compare with capitals.
    /// </summary>
    static string Setting(JsonElement s, string key) => s.GetProperty("settings").GetProperty(key).ToString();
    static string Hud(JsonElement s) => s.GetProperty("hud").GetString();

    /// <summary>Script lines from the first start into free flight on the big city with car 0.</summary>
    const string IntoFreeFlight = "frames 2\nclick GDPRAccept\nclick PlayFreeFlight\nclick PlayBigCity\nclick SelectVehicle 0\nclick SelectJoystickControls\nwait 2";

    [Fact]
    public void Settings_open_from_the_menu_and_the_pause_screen_apply_at_once_and_are_kept_for_the_next_start()
    {
        // The number after SettingsLess and SettingsMore names a row, and rows count on across the
        // pages: 3 to 6 are clicked on page 1, 7 and 8 on page 2, 9 to 13 on page 3. Repeated
        // clicks step the same row further.
        var r = Run(@"
frames 2
click GDPRAccept
frames 1
click GoSettings
frames 1
state opened
click SettingsLess 0
click SettingsLess 0
click SettingsLess 0
click SettingsLess 1
click SettingsPage 1
click SettingsMore 3
click SettingsMore 4
click SettingsLess 5
click SettingsMore 6
click SettingsMore 6
click SettingsPage 2
click SettingsLess 7
click SettingsMore 8
click SettingsMore 8
click SettingsPage 3
click SettingsMore 9
click SettingsMore 11
click SettingsMore 13
frames 1
state changed
click CloseSettings
frames 1
state closed
click PlayFreeFlight
click PlayBigCity
click SelectVehicle 0
click SelectJoystickControls
wait 2
state ingame
key W down
frames 2
key W up
frames 1
state keyed
click PauseGame
click GoSettings
frames 1
state fromPause
key Escape down
frames 1
key Escape up
frames 1
state escaped
");
        // These starting values make the later ones meaningful: a volume of 1 and an "auto" HUD
        // show that the clicks did the changing.
        Assert.Equal("Settings", Screen(r["opened"]));
        Assert.Equal("1", Setting(r["opened"], "masterVolume"));
        Assert.Equal("auto", Setting(r["opened"], "hudMode"));

        var changed = r["changed"];
        // Three clicks of 0.1 each: 1, 0.9, 0.8, 0.7.
        Assert.Equal("0.7", Setting(changed, "masterVolume"));
        Assert.Equal("0.7", Setting(changed, "musicVolume"));
        Assert.Equal("True", Setting(changed, "fullscreen"));
        Assert.Equal("1600", Setting(changed, "windowWidth"));
        Assert.Equal("False", Setting(changed, "vsync"));
        Assert.Equal("60", Setting(changed, "frameCap"));
        Assert.Equal("2", Setting(changed, "graphicsTier"));
        Assert.Equal("packed", Setting(changed, "trafficDensity"));
        Assert.Equal("True", Setting(changed, "invertPitch"));
        Assert.Equal("touch", Setting(changed, "hudMode"));
        Assert.Equal("high", Setting(changed, "flightCeiling"));
        // Closing returns to the screen the settings were opened from: the mode menu here, the
        // pause screen further down.
        Assert.Equal("GameMode", Screen(r["closed"]));

        // Applied at once: the mixer, the window wishes, the graphics tier, the flight controls.
        var w = r.Scene.Game.World;
        var mixer = AudioSystem.Of(w).Mixer;
        Assert.Equal(0.7f, mixer.PlayerVolume, 3);
        Assert.Equal(0.7f, mixer.MusicVolume, 3);
        Assert.Equal(AudioMixer.SilentDecibels, mixer.MasterVolume);   // paused: the pause mute holds beside the player's level
        // A headless run opens no window, so the test checks what the game asks for in
        // ApplicationState.
        var app = w.Service<ApplicationState>();
        Assert.True(app.WantFullScreen);
        // The dump shows the width alone; the height of 900 comes along with the choice of 1600.
        Assert.Equal((1600, 900), (app.WantWindowWidth, app.WantWindowHeight));
        Assert.False(app.WantVsync);
        Assert.Equal(60, app.TargetFrameRate);
        Assert.Equal(2, app.GraphicsTier);
        Assert.True(r.Scene.Input.InvertPitch);

        // Packed traffic doubles the free-flight fill; the forced touch HUD stays after a key press.
        Assert.True(r["ingame"].GetProperty("traffic").GetProperty("total").GetInt32() > 150);
        Assert.Equal("touch", Hud(r["keyed"]));

        // From the pause screen, and the back key returns there with the game still paused.
        Assert.Equal("Settings", Screen(r["fromPause"]));
        Assert.Equal("Pause", Screen(r["escaped"]));
        Assert.True(InLevel(r["escaped"]));
        Assert.True(r.Scene.Game.IsPaused);

        // The next start reads them back from settings.json, beside the game's own keys.
        var text = File.ReadAllText(Path.Combine(DataDir, DesktopSettings.FileName));
        Assert.Contains("\"SaveScrambleKey\"", text);
        Assert.Contains("\"trafficDensity\": \"packed\"", text);
        Assert.Contains("\"flightCeiling\": \"high\"", text);
        // The second run uses the same data folder and its script touches no setting, so these
        // values can come only from the file.
        var again = Run("frames 2\nstate again\n");
        Assert.Equal("0.7", Setting(again["again"], "masterVolume"));
        Assert.Equal("packed", Setting(again["again"], "trafficDensity"));
        Assert.Equal("high", Setting(again["again"], "flightCeiling"));
        // A new run has a new world. Checking its services shows that stored settings are applied
        // at the start, without opening the settings screen.
        var w2 = again.Scene.Game.World;
        Assert.Equal(0.7f, AudioSystem.Of(w2).Mixer.PlayerVolume, 3);
        Assert.Equal(2, w2.Service<ApplicationState>().GraphicsTier);
        Assert.True(w2.Service<ApplicationState>().WantFullScreen);
    }

    [Fact]
    public void The_hud_swaps_touch_controls_for_key_or_button_hints_by_the_device_used_last()
    {
        // The key is released before the dump, so the HUD must go by the device used last, not by
        // one still held down.
        var r = Run(IntoFreeFlight + @"
state touch
key W down
frames 1
key W up
frames 1
state keyboard
device gamepad
frames 1
state gamepad
device pointer
frames 1
state pointer
");
        Assert.Equal("touch", Hud(r["touch"]));
        Assert.Equal("keyboard", Hud(r["keyboard"]));
        Assert.Equal("gamepad", Hud(r["gamepad"]));
        Assert.Equal("touch", Hud(r["pointer"]));
        // The live HUD stands as the last step left it, after the pointer, so the touch widgets
        // themselves must be active again and not just the reported mode.
        var hud = r.Scene.Interface.Hud;
        Assert.True(hud.TouchControls.ActiveSelf);
        Assert.True(hud.Joystick.ActiveSelf);
    }

    [Fact]
    public void Keys_mode_holds_the_hints_and_moves_the_wing_button_clear_of_the_car()
    {
        // The file has to exist before Run, since the mode is read at the start. CreateDirectory
        // does no harm if the folder is already there.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(DataDir).FullName, DesktopSettings.FileName), "{ \"hudMode\": \"keys\" }");
        var r = Run(IntoFreeFlight + @"
state start
device gamepad
frames 1
state pad
device pointer
frames 1
state pointer
");
        Assert.Equal("keyboard", Hud(r["start"]));
        Assert.Equal("gamepad", Hud(r["pad"]));
        // Here the pointer does not bring the touch controls back: the hints stay with the
        // gamepad, where the default mode would return to "touch".
        Assert.Equal("gamepad", Hud(r["pointer"]));
        var hud = r.Scene.Interface.Hud;
        Assert.False(hud.TouchControls.ActiveSelf);
        // Relies on the wing button being the first entry in Placements; reordering that list
        // breaks this check.
        var wings = hud.InputMode.Placements[0].Widget;
        // The left edge sits half a width beyond -72, which puts the button's centre at -72
        // whatever its size: a width of 100 would give -122.
        Assert.Equal(-72f - wings.Width * 0.5f, wings.LeftAnchor.Absolute, 2);
    }
}
