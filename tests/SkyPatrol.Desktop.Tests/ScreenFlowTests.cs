/*
 * Plays written scripts of clicks, waits and key presses through a headless GameHost, then checks
 * the JSON state dumps and the live scene they leave behind. Run turns a script into a file,
 * builds the scene with extra Hook buttons, runs the host until it exits and loads the dumps into
 * a RunResult. The tests read those dumps by name for moments in the middle of a run, and use
 * RunResult.Scene for what holds at the end. Runs within one test share a data directory, so a
 * second Run acts as a restart on the saved data.
 */
using System.Text.Json;
using SkyPatrol.Content.Scene;
using SkyPatrol.Desktop.Automation;
using SkyPatrol.Desktop.Hosting;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Desktop.Tests;

/// <summary>
/// The screens driven end to end through the real content and the real loop (headless, 60 fixed frames a
/// second): consent, menus, level start with its real-time waits, pause, restart, pass, fail, purchases,
/// and a second start on the same data dir.
/// </summary>
[Collection("process-wide paths")]
public partial class ScreenFlowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own random
    /// folder and no save data passes from one to another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skypatrol-flow-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Save data sits in a subfolder, apart from the scripts and dumps that Run writes into _dir
    /// itself.
    /// </summary>
    string DataDir => Path.Combine(_dir, "data");

    public void Dispose()
    {
        // The paths are process-wide state that outlives this instance, so they are put back
        // before the test's folder goes away.
        AppPaths.Reset();
        // Clean-up is best effort: a file still held open, or a folder that was never made, raises
        // an IOException, which must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Buttons a script can click for what a player cannot do in a few frames: coins a mode would pay, the
    /// end-mission button a suspect mission would show, and the drowning the sea would cause.
    /// </summary>
    sealed class Hook : Component, IActionButton
    {
        public string Action, Parameter = "0";
        public Action<GameSceneRefs> Run;
        public GameSceneRefs Scene;
        public string ActionName => Action;
        public string ActionParameter => Parameter;
        public bool IsActionable => IsActiveAndEnabled;
        public void ScriptClick() => Run(Scene);
        /// <summary>
        /// Acts on the press only. Without the check a press and its release would run the action
        /// twice, paying 120000 coins, for example, instead of 60000.
        /// </summary>
        public void ScriptPress(bool down) { if (down) Run(Scene); }
    }

    /// <summary>
    /// What one run leaves for the assertions. States is filled after the host has exited, while
    /// Scene, FuelBar and WaitingCaption are set by the callbacks handed to the host.
    /// </summary>
    sealed class RunResult
    {
        public GameSceneRefs Scene;
        public Dictionary<string, JsonElement> States = new();
        public readonly List<float> FuelBar = new();
        public string WaitingCaption;
        /// <summary>
        /// A name the script did not dump throws KeyNotFoundException, so a misspelt state name
        /// fails the test at once.
        /// </summary>
        public JsonElement this[string name] => States[name];
    }

    /// <summary>Runs a script; "state NAME" lines become dumps readable by name afterwards.</summary>
    RunResult Run(string script, Action<CommandLineOptions> options = null)
    {
        Directory.CreateDirectory(_dir);
        var names = new List<string>();
        // Select is lazy: names stays empty until WriteAllLines below walks the lines, and a
        // second walk would add each name twice. "state menu" becomes "state" plus the full path
        // of menu.json in _dir; other lines are only trimmed.
        var lines = script.Replace("\r\n", "\n").Split('\n').Select(l =>
        {
            var t = l.Trim();
            if (!t.StartsWith("state ", StringComparison.Ordinal)) return t;
            var name = t[6..].Trim();
            names.Add(name);
            return "state " + Path.Combine(_dir, name + ".json");
        });
        // Two runs in one test share _dir, so each script gets a name of its own.
        string path = Path.Combine(_dir, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(path, lines);
        var result = new RunResult();
        // The fixed seed gives repeated runs the same random start. The options callback is
        // invoked afterwards and can therefore override any value set here.
        var o = new CommandLineOptions { Headless = true, DataDir = DataDir, Script = path, Seed = 3 };
        options?.Invoke(o);
        var host = new GameHost(o, w =>
        {
            // Kept in the result because the assertions look at the scene's objects after the host
            // has returned.
            var scene = result.Scene = GameScene.Build(w);
            var hooks = new GameObject(w, "Test hooks");
            void Add(string action, string param, Action<GameSceneRefs> run)
            {
                var h = hooks.AddComponent<Hook>();
                h.Action = action; h.Parameter = param; h.Run = run; h.Scene = scene;
            }
            Add("TestGrantCoins", "60000", s => s.Game.ChangeCoinsQuantity(60000));
            Add("TestShowEndMission", "0", s => s.Level.MissionEndButton.SetActive(true));
            Add("TestDrown", "0", s => s.Level.LevelFail(LevelManager.FailureReasons.Hydrolock));
            Add("TestNotice", "0", s => s.Notices.ShowMessage("[b]Suspect #1[/b] is now flying!", 5f, 1f, false));
            Add("TestHalfTank", "0", s => s.Fuel.SetFuel(s.Fuel.MaxFuel * 0.5f));
            // Asks for one unit more than remains, so the tank runs dry whatever its level at that
            // moment.
            Add("TestEmptyTank", "0", s => s.Fuel.DrainFuel(s.Fuel.RemainingFuel + 1f));
            // The right anchor is a fraction of the bar's width, 1 for full and 0.5 for half, and
            // is sampled at the moment of the click.
            Add("TestRecordFuelBar", "0", s => result.FuelBar.Add(s.Interface.Hud.FuelForeground.RightAnchor.Relative));
            Add("TestRecordCaption", "0", s => result.WaitingCaption = s.Interface.RefuelCaption.Text);
        }) { OpenLogFile = false };
        // Checked before the dumps are read, as a run that ended badly would otherwise show up
        // only as a missing file.
        Assert.Equal(GameHost.ExitOk, host.Run());
        // Parsed from text right away, so the elements no longer depend on the files. That matters
        // when a second run in the same test reuses a name, as with garage, and overwrites its
        // dump.
        foreach (var n in names) result.States[n] = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, n + ".json"))).RootElement;
        return result;
    }

    static string Screen(JsonElement s) => s.GetProperty("screen").GetString();
    static int Coins(JsonElement s) => s.GetProperty("coins").GetInt32();
    static bool InLevel(JsonElement s) => s.GetProperty("isInLevel").GetBoolean();
    /// <summary>
    /// Gives null while no pop-up is shown, so a comparison with an expected text also proves that
    /// the pop-up is visible.
    /// </summary>
    static string PopupBody(JsonElement s) => s.GetProperty("popup").GetProperty("visible").GetBoolean() ? s.GetProperty("popup").GetProperty("body").GetString() : null;

    // The first-run walk through the command line; SceneFlowTests in the content tests walks it at scene level.
    [Fact]
    public void First_start_plays_through_every_screen_and_a_second_start_finds_what_was_left()
    {
        // One continuous session, in which each step relies on the state the earlier ones left.
        // The island has to be refused before TestGrantCoins pays for it, and the control choice
        // appears because no method has been saved yet.
        var r = Run(@"
frames 2
state consent
click GDPRAccept
frames 1
state menu
# The island offer with no coins: refused, and from the map menu the shop opens.
click PlayFreeFlight
state maps
click PlayUrbanIsland 1
frames 1
state offer
click BuyEnvCoins
frames 1
state tooFew
click PopupMessageYesButton
click GoMainMenu
# Enough coins: the island unlocks and the map button goes straight to the garage.
click TestGrantCoins 60000
click PlayFreeFlight
click PlayUrbanIsland 1
click BuyEnvCoins
frames 1
state bought
click PopupMessageYesButton
click PlayUrbanIsland 1
frames 1
state garage
click BuyVehicle 1
frames 1
state boughtCar
click SelectVehicle 1
frames 1
state controls
click SelectTiltControls
wait 1.4
state loading
wait 0.4
state ingame
click TestNotice
wait 1.2
state notice
click PauseGame
frames 1
state paused
click UnPauseGame
frames 1
state resumed
# The back key: in a level it pauses; on the pause card it resumes, as RESUME does; once more it pauses.
key Escape down
frames 1
key Escape up
frames 1
state backPaused
key Escape down
frames 1
key Escape up
frames 1
state back
key Escape down
frames 1
key Escape up
frames 1
state afterBack
click RestartLevel
frames 1
state restarting
wait 1.8
state restarted
click TestShowEndMission
click EndMission
frames 1
state pass
click RestartLevel
wait 1.8
click TestDrown
frames 1
state fail
click GoMainMenu
frames 1
state quit
", o => o.State = Path.Combine(_dir, "end.json"));
        Assert.Equal("DataProtection", Screen(r["consent"]));
        Assert.Equal("GameMode", Screen(r["menu"]));
        Assert.Equal(0, Coins(r["menu"]));
        Assert.Equal("EnvironmentSelect", Screen(r["maps"]));

        // The offer opens over the map menu.
        Assert.Contains("PurchaseMethod", r["offer"].GetProperty("screens").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("Not enough coins.", PopupBody(r["tooFew"]));
        Assert.Equal("Shop", Screen(r["tooFew"]));
        Assert.Equal(0, Coins(r["tooFew"]));

        Assert.Equal("Purchase completed successfully!", PopupBody(r["bought"]));
        // 60000 granted, less 50000 for the island.
        Assert.Equal(10000, Coins(r["bought"]));
        Assert.Equal("CarSelect", Screen(r["garage"]));
        Assert.Equal("UrbanIsland", r["garage"].GetProperty("map").GetString());
        // The car costs another 5000, which leaves the balance that the second start must find.
        Assert.Equal(5000, Coins(r["boughtCar"]));

        // First play: the control choice, then the loading screen for 1.5 s of real time plus ten frames.
        Assert.Equal("ControlSelect", Screen(r["controls"]));
        // The waits are set round the loading time: 1.4 s is still inside the 1.5 s, while 1.4 +
        // 0.4 = 1.8 s is past 1.5 s plus ten frames at 60 a second, about 1.67 s. The restarts
        // wait 1.8 s for the same reason.
        Assert.Equal("Loading", Screen(r["loading"]));
        Assert.True(InLevel(r["loading"]));
        Assert.Equal("Ingame", Screen(r["ingame"]));
        Assert.True(InLevel(r["ingame"]));
        Assert.Equal(1, r["ingame"].GetProperty("car").GetProperty("id").GetInt32());
        Assert.Equal("[b]Suspect #1[/b] is now flying!", r["notice"].GetProperty("message").GetString());
        Assert.Equal("Pause", Screen(r["paused"]));
        Assert.Equal("Ingame", Screen(r["resumed"]));
        Assert.Equal("Pause", Screen(r["backPaused"]));
        // Esc on the pause card used to open "Leaving so soon?" over it.
        Assert.Equal("Ingame", Screen(r["back"]));
        Assert.DoesNotContain("Backscreen", r["back"].GetProperty("screens").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("Pause", Screen(r["afterBack"]));
        Assert.Equal("Loading", Screen(r["restarting"]));
        Assert.Equal("Ingame", Screen(r["restarted"]));
        // A restart must keep the map that was chosen in the menus.
        Assert.Equal("UrbanIsland", r["restarted"].GetProperty("map").GetString());

        Assert.Equal("Pass", Screen(r["pass"]));
        // The result screen counts as outside the level, unlike the loading screen checked above.
        Assert.False(InLevel(r["pass"]));
        Assert.Equal("Fail", Screen(r["fail"]));
        // Read after the script has moved on to the menu, so it relies on the fail card keeping
        // its last text.
        Assert.Equal("You drowned", r.Scene.Level.FailTitle.Text);
        Assert.False(r.Scene.Level.FailLabel.GameObject.ActiveSelf);
        Assert.Equal("GameMode", Screen(r["quit"]));
        Assert.False(InLevel(r["quit"]));
        Assert.Equal(1, r.Scene.Save.PlayerAnalytics.TotalCompleted);
        Assert.Equal(1, r.Scene.Save.PlayerAnalytics.TotalFailed);
        // Two retries: one RestartLevel from the pause card and one from the pass card.
        Assert.Equal(2, r.Scene.Save.PlayerAnalytics.TotalRetries);
        // The end-of-run dump asked for on the command line is written once the script is done.
        var end = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "end.json"))).RootElement;
        // GoMainMenu is the last step, so this dump has to agree with the one named quit.
        Assert.Equal("GameMode", Screen(end));
        Assert.False(InLevel(end));

        // A second start on the same data dir: consent, coins, both unlocks and the control choice are kept.
        var second = Run(@"
frames 2
state start
click PlayFreeFlight
click PlayUrbanIsland 1
frames 1
state garage
click SelectVehicle 1
frames 1
state level
");
        // The second script does not click GDPRAccept, so starting on this menu shows that the
        // stored consent was read.
        Assert.Equal("GameMode", Screen(second["start"]));
        Assert.Equal(5000, Coins(second["start"]));
        Assert.Equal("CarSelect", Screen(second["garage"]));
        // Choosing the car leads straight to loading, without the control choice of the first run.
        Assert.Equal("Loading", Screen(second["level"]));
        var s = second.Scene;
        Assert.True(s.Save.PlayerProgress.IsUnlockedNewEnv);
        // Index 0 belongs to vehicle 1, the one bought above; vehicle 0 can be selected without
        // buying. Index 1 is therefore a car that is still locked.
        Assert.True(s.Save.PlayerProgress.IsUnlockedCars[0]);
        Assert.False(s.Save.PlayerProgress.IsUnlockedCars[1]);
        Assert.Equal(ControlMethods.Tilt, s.Save.PlayerSettings.ControlMethod);
        // The saved choice must also reach the running game, not just the settings record.
        Assert.Equal(ControlMethods.Tilt, s.Game.SelectedControlMethod);
        Assert.False(s.Ui.UrbanIslandOverlap.ActiveSelf);
        Assert.False(s.Ui.CarsLockOverlay[0].ActiveSelf);
        Assert.True(s.Ui.CarsLockOverlay[1].ActiveSelf);
    }

    [Fact]
    public void Declining_personalisation_continues_to_the_menu_and_asks_again_at_the_next_start()
    {
        // The check is flipped in the preferences panel before GDPRAccept is clicked, so the
        // accept button carries the refusal by then.
        var r = Run(@"
frames 2
click GDPRManage
click GDPRChangeCheck
frames 1
state declining
click GDPRAccept
frames 1
state menu
");
        Assert.Equal("DataProtection", Screen(r["declining"]));
        Assert.Equal("[FFFF00]DECLINE & CONTINUE[-]\nUNPERSONALISED", r.Scene.Gdpr.AcceptLabel.Text);
        Assert.Equal("CLOSE\nPREFERENCES", r.Scene.Gdpr.ManageLabel.Text);
        Assert.Equal("GameMode", Screen(r["menu"]));
        // Going on to the menu is not consent: the flag the ads read must stay off.
        Assert.False(r.Scene.Ads.isGrantedPersonalisation);

        var second = Run("frames 2\nstate start\n");
        Assert.Equal("DataProtection", Screen(second["start"]));
        // The consent screen starts in its default state again: agree, panel closed.
        Assert.True(second.Scene.Gdpr.Agree);
        Assert.False(second.Scene.Gdpr.Prefs.ActiveSelf);
    }

    [Fact]
    public void Running_dry_shows_the_refuel_wait_on_real_time_and_continue_returns_to_the_level_with_a_full_bar()
    {
        // The caption is read 20 frames after the tank is emptied. The first DoRefuel comes after
        // about 1.8 s, inside the wait, and the second after about 5.4 s, when the wait is over.
        var r = Run(@"
frames 2
click GDPRAccept
click PlayFreeFlight
click PlayBigCity
click SelectVehicle 0
click SelectJoystickControls
wait 1.8
click TestRecordFuelBar
click TestHalfTank
frames 1
click TestRecordFuelBar
click TestEmptyTank
frames 1
click TestRecordFuelBar
state dry
frames 19
click TestRecordCaption
state waiting
wait 1.5
click DoRefuel
frames 1
state early
wait 3.5
click DoRefuel
frames 1
state back
");
        // The bar follows the tank, and the tank is full again behind the out-of-fuel screen.
        Assert.Equal(new[] { 1f, 0.5f, 1f }, r.FuelBar);
        Assert.Equal("OutOfFuel", Screen(r["dry"]));
        Assert.Equal("OutOfFuel", Screen(r["waiting"]));
        Assert.StartsWith(RefuelingButton.WaitCaption, r.WaitingCaption);
        // The prefix check alone would accept a tail of any length, so the whole caption is held
        // to 12 characters.
        Assert.Equal(12, r.WaitingCaption.Length);
        // A tap during the wait does nothing; once ready the caption reads "Continue >" and the tap goes back.
        Assert.Equal("OutOfFuel", Screen(r["early"]));
        Assert.Equal("Ingame", Screen(r["back"]));
        Assert.Equal(RefuelingButton.ReadyCaption, r.Scene.Interface.RefuelCaption.Text);
        Assert.Equal("Gas Station", r.Scene.Interface.RefuelIcon.SpriteName);
        Assert.False(r.Scene.Game.IsPaused);
        Assert.Equal(1f, r.Scene.Interface.Hud.FuelForeground.RightAnchor.Relative, 3);
        // Only one decimal is compared, so a meter at 0.98 still counts as full.
        Assert.Equal(1f, r.Scene.Interface.RefuelMeter.RightAnchor.Relative, 1);
    }
}
