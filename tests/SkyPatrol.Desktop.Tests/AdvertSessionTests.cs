/*
 * Each test hands Run a script; Run writes it with settings.json into a temporary folder, plays it
 * in a headless GameHost and returns the scene, the parsed state files and the notes. The asserts
 * run after the host has exited, so anything that holds only in mid-game must be captured by a
 * "state" line or by a click on TestNote, which calls the test's note function on the live scene.
 * Notes come back in click order. The waits depend on the break lengths in settings.json: a
 * rewarded break takes 0.1 s to load and 1 s to show, so 0.4 s lands inside it and 1.6 s goes past
 * its end.
 */
using System.Text.Json;
using SkyPatrol.Content.Scene;
using SkyPatrol.Desktop.Automation;
using SkyPatrol.Desktop.Hosting;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.Services;

namespace SkyPatrol.Desktop.Tests;

/// <summary>
/// The rewarded-advert flows played through the real menus, the real advert manager and the house-advert break
/// screen (headless, 60 frames a second, short breaks set in settings.json): the shop's free coins, closing a
/// break early, the reward car's count to ten, and double fuel from the button in a running level.
/// </summary>
[Collection("process-wide paths")]
public sealed class AdvertSessionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own folder and starts
    /// without an earlier test's save.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skypatrol-adverts-" + Guid.NewGuid().ToString("N"));
    string DataDir => Path.Combine(_dir, "data");

    /// <summary>
    /// The paths are process-wide and must be reset before the next test. A folder that cannot be
    /// deleted because of an IOException is left behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        AppPaths.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Implements IActionButton so that a script's click line reaches it like a menu button. It is
    /// actionable at all times, which lets a note be taken even while a break or popup is up.
    /// </summary>
    sealed class Probe : Component, IActionButton
    {
        public string Action;
        public Action Run;
        public string ActionName => Action;
        public string ActionParameter => "0";
        public bool IsActionable => true;
        public void ScriptClick() => Run();
        public void ScriptPress(bool down) { }
    }

    /// <summary>Runs a script; "note NAME" lines (script clicks on a probe) record what the callback returns.</summary>
    (GameSceneRefs scene, Dictionary<string, JsonElement> states, List<string> notes) Run(string script, Func<GameSceneRefs, string> note = null)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, "settings.json"),
            "{ \"AdvertLoadDelaySeconds\": 0.1, \"AdvertRewardedBreakSeconds\": 1, \"AdvertInterstitialBreakSeconds\": 0.5 }");
        var names = new List<string>();
        // The lambda runs lazily, while WriteAllLines enumerates the lines, so names is filled
        // only by then. Enumerating twice would add each name twice and make ToDictionary throw.
        var lines = script.Replace("\r\n", "\n").Split('\n').Select(l =>
        {
            var t = l.Trim();
            if (!t.StartsWith("state ", StringComparison.Ordinal)) return t;
            names.Add(t[6..].Trim());
            // "state paid" becomes "state" with the full path of paid.json in the test's folder,
            // and "paid" becomes the key of the returned dictionary.
            return "state " + Path.Combine(_dir, t[6..].Trim() + ".json");
        });
        string path = Path.Combine(_dir, "script.txt");
        File.WriteAllLines(path, lines);
        GameSceneRefs scene = null;
        var notes = new List<string>();
        var host = new GameHost(new CommandLineOptions { Headless = true, DataDir = DataDir, Script = path, Seed = 5 }, w =>
        {
            scene = GameScene.Build(w);
            var p = new GameObject(w, "Probe").AddComponent<Probe>();
            p.Action = "TestNote";
            // The note is evaluated at the click, not at the end of the run; without a note
            // function a null is added.
            p.Run = () => notes.Add(note?.Invoke(scene));
        }) { OpenLogFile = false };
        Assert.Equal(GameHost.ExitOk, host.Run());
        // The documents are not disposed, because the root elements handed to the tests still read
        // from them.
        var states = names.ToDictionary(n => n, n => JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, n + ".json"))).RootElement);
        return (scene, states, notes);
    }

    static int Coins(JsonElement s) => s.GetProperty("coins").GetInt32();
    /// <summary>
    /// Gives null for a hidden popup, so comparing with a text also proves that the popup was
    /// visible.
    /// </summary>
    static string Popup(JsonElement s) => s.GetProperty("popup").GetProperty("visible").GetBoolean() ? s.GetProperty("popup").GetProperty("body").GetString() : null;

    [Fact]
    public void The_shops_free_coins_pay_after_the_break_and_closing_it_early_pays_nothing()
    {
        var (_, s, notes) = Run(@"
frames 2
click GDPRAccept
click GoShop
wait 1
click Get250Coins
wait 0.4
click TestNote
state during
wait 1
state paid
click PopupMessageYesButton
wait 0.5
click Get250Coins
wait 0.4
click CloseAdvertBreak
wait 0.3
state early
", scene => scene.Services.Break.IsShowing + " " + scene.Game.IsPaused);
        Assert.Equal("True True", notes[0]);   // the break is up and the game waits under it
        Assert.Equal(0, Coins(s["during"]));
        Assert.Equal(250, Coins(s["paid"]));
        Assert.Equal("You got 250 coins.", Popup(s["paid"]));
        // Still the 250 from the first break: the second was closed about 0.4 s after the click,
        // before its full second had run.
        Assert.Equal(250, Coins(s["early"]));
        Assert.Equal("Close advert too early, no reward has been given.", Popup(s["early"]));
    }

    [Fact]
    public void Ten_reward_videos_count_up_on_the_garage_tile_and_unlock_the_reward_car()
    {
        // One round: the break runs out, the note is taken while the reward popup is still open,
        // and the popup is then dismissed so that the next round can click the tile.
        var one = @"
click GetRewardCar
wait 1.6
click TestNote
click PopupMessageYesButton
wait 0.3";
        var (scene, _, notes) = Run("frames 2\nclick GDPRAccept\nclick GoShop\nwait 1\n" + string.Concat(Enumerable.Repeat(one, 10)),
            sc => sc.Ui.CarsLockLabels[GameManager.RewardCarIndex].Text + " | " + sc.Popup.CurrentBody);
        Assert.Equal(10, notes.Count);
        Assert.Equal("FREE! 1/10 | You're one step closer to the Free Car.", notes[0]);
        Assert.Equal("FREE! 9/10 | You're one step closer to the Free Car.", notes[8]);
        // Only the popup half is checked here, as the tile's label is no longer a count of videos
        // to go by.
        Assert.EndsWith("| You got Free Car.", notes[9]);
        Assert.True(scene.Save.PlayerProgress.IsUnlockedCars[GameManager.RewardCarIndex]);
        Assert.Equal(10, scene.Save.PlayerProgress.WatchedCarRewardAd);
    }

    /// <summary>
    /// Colours go into the notes as text, so both sides are rounded to two decimals in the same
    /// culture-free format.
    /// </summary>
    static string Rgb(Color c) => FormattableString.Invariant($"{c.R:F2}/{c.G:F2}/{c.B:F2}");

    [Fact]
    public void Double_fuel_comes_from_the_button_in_a_running_level_and_shows_by_the_fuel_bar_until_the_refill()
    {
        var (scene, s, notes) = Run(@"
frames 2
click GDPRAccept
click PlayFreeFlight
click PlayBigCity
click SelectVehicle 0
click SelectJoystickControls
wait 3
click TestNote
click GetDoubleFuel
wait 1.6
state paid
click PopupMessageYesButton
frames 2
click TestNote
state flying
click PauseGame
click RestartLevel
wait 3
click TestNote
state restarted
", sc => sc.Ui.IngameDoubleFuelButton.ActiveInHierarchy + " " + sc.Fuel.isDoubleFuel + " " + sc.Fuel.DoubleFuelBadge.ActiveInHierarchy
        + " " + Rgb(sc.Fuel.FuelbarForeground.Color));
        string amber = Rgb(UIColors.Amber), green = Rgb(UIColors.ButtonGreen);
        // The four fields are the button's visibility, the double fuel flag, the badge's
        // visibility and the fuel bar's colour.
        Assert.Equal("True False False " + amber, notes[0]);
        Assert.Equal("You got Double Fuel.", Popup(s["paid"]));
        // Once taken the reward used to leave no trace on the HUD: the button just went.
        Assert.Equal("False True True " + green, notes[1]);
        Assert.True(s["flying"].GetProperty("doubleFuel").GetBoolean());
        // A restart refills the tank and ends it.
        Assert.Equal("True False False " + amber, notes[2]);
        Assert.False(s["restarted"].GetProperty("doubleFuel").GetBoolean());
        Assert.False(scene.Fuel.isDoubleFuel);
    }

    [Fact]
    public void The_advert_break_on_every_third_restart_comes_before_the_race_countdown_not_over_it()
    {
        // Each sample: the front screen, whether a break is up, and the countdown's seconds left.
        var (_, _, notes) = Run(@"
frames 2
click GDPRAccept
click PlayRacing
click PlayBigCity
click SelectVehicle 0
click SelectJoystickControls
wait 5
click PauseGame
click RestartLevel
wait 5
click PauseGame
click RestartLevel
wait 5
click PauseGame
click RestartLevel
" + string.Concat(Enumerable.Repeat("frames 6\nclick TestNote\n", 60)), scene => scene.Screens.FrontScreen + " " + (AdBreakScreen.Instance?.IsShowing ?? false) + " "
            + (RaceCountdown.Instance?.SecondsLeft?.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) ?? "-"));
        Assert.Contains(notes, n => n.Contains(" True "));                  // the third restart did show a break
        // A note starting this way would mean a break showing while the game screen is in front,
        // where the countdown runs.
        Assert.DoesNotContain(notes, n => n.StartsWith("Ingame True", StringComparison.Ordinal));
        // The countdown is seen from its start once the break has gone, and runs down from there.
        int lastBreak = notes.FindLastIndex(n => n.Contains(" True "));
        // Samples are 6 frames, or 0.1 s, apart. After the last break this keeps those on the game
        // screen with a number at the end, so "Ingame False 2.90" gives 2.90 and a "-" is dropped.
        var counts = notes.Skip(lastBreak + 1).Where(n => n.StartsWith("Ingame", StringComparison.Ordinal) && !n.EndsWith(" -", StringComparison.Ordinal))
            .Select(n => float.Parse(n[(n.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Guards the index below against an empty list and shows that the countdown was seen over
        // several samples.
        Assert.True(counts.Count > 5, string.Join(" | ", notes));
        // The 0.3 s margin allows for about three samples between the start of the countdown and
        // the first one that catches it.
        Assert.True(counts[0] > RaceCountdown.DefaultSeconds - 0.3f, "the countdown was already at " + counts[0] + ": " + string.Join(" | ", notes));
    }
}
