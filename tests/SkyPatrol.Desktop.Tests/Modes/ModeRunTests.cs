/*
 * Plays the checkpoint race, the ring race and football headless from a scripted menu session,
 * then checks the pass screen, the coins and the racers' times. `Play` writes the script, runs a
 * `GameHost`, adds a `ModeDriver` to the built scene and hands back the state file, the driver and
 * the world. While the host runs, the driver acts once a frame and records into its public fields,
 * which the tests read after the host has stopped. Driver options must therefore be set in the
 * `setup` callback. The driver swallows its exceptions into `Error`, so the tests check that field
 * before the others.
 */
using System.Numerics;
using System.Text.Json;
using SkyPatrol.Content.Scene;
using SkyPatrol.Desktop.Automation;
using SkyPatrol.Desktop.Hosting;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Desktop.Tests.Modes;

/// <summary>
/// Test helper, not part of the game: plays a mode from outside by moving the player's car into the live
/// checkpoint or ring, or the ball into a goal, and notes what the pass screen said.
/// </summary>
public sealed class ModeDriver : Component
{
    /// <summary>Frames between two moves into the live checkpoint or ring.</summary>
    public int EveryFrames = 8;
    /// <summary>Ends the run a few frames after the pass screen shows, instead of waiting out the script.</summary>
    public bool QuitOnPass = true;
    /// <summary>Football: frames (counted in the match) at which the ball is put into the opponent's goal.</summary>
    public readonly List<int> GoalFrames = new();
    /// <summary>Football: the clock of this match, shorter than a real one.</summary>
    public float? MatchSeconds;
    /// <summary>Opens the urban island before the menus are used, as if it had been bought.</summary>
    public bool UnlockIsland;
    /// <summary>Racer test: the player only sets off; the racers drive the course alone.</summary>
    public bool WatchRacers;

    /// <summary>
    /// Ring labels in the order they appeared, with a new entry only when the text differs from the
    /// last one.
    /// </summary>
    public readonly List<string> RingsSeen = new();
    public string PassTitle, PassText;
    /// <summary>
    /// -1 means not read yet; `Act` fills the first on an in-game frame and the second when the
    /// pass screen is first seen.
    /// </summary>
    public int CoinsAtStart = -1, CoinsAtPass = -1;
    /// <summary>
    /// Counts car moves made by `Put` as well as balls put into the goal.
    /// </summary>
    public int Teleports;
    public int PlaceAtEnd;
    public readonly List<(float Time, int Unstucks)> RacerResults = new();
    /// <summary>The first error the helper met, so a test can fail on it instead of timing out.</summary>
    public string Error;

    /// <summary>
    /// `_frames` advances only while the game is in play, so menu time does not count;
    /// `_passFrames` advances only after the pass screen has been seen.
    /// </summary>
    int _frames, _passFrames;
    bool _passed, _unlocked;

    /// <summary>
    /// Gives -1 while no progress is loaded, which keeps `CoinsAtStart` negative and makes `Act`
    /// read it again on the next in-game frame.
    /// </summary>
    static int Coins => SaveDataManager.Instance?.PlayerProgress?.TotalCoins ?? -1;

    protected override void Update()
    {
        // An exception ends only this frame's work: the first one is kept as text and `Act` runs
        // again on the next frame.
        try { Act(); } catch (Exception e) { Error ??= e.ToString(); }
    }

    void Act()
    {
        var save = SaveDataManager.Instance;
        // Waits for the progress to be loaded, and stands before the screen checks below so that
        // it also runs while the menus are up. The flag makes it happen once.
        if (UnlockIsland && !_unlocked && save?.PlayerProgress != null)
        {
            _unlocked = true;
            save.PlayerProgress.IsUnlockedNewEnv = true;
            UIManager.instance?.UnlockUrbanIsland();
        }
        var screens = ScreenManager.Instance;
        var level = LevelManager.Instance;
        if (screens == null || level == null) return;
        // Must come before the `isInGame` return, or a pass screen shown outside play would be
        // missed. Title, text and coins are read together on the first frame that shows it.
        if (!_passed && screens.FrontScreen == ScreenManager.ScreenType.Pass)
        {
            _passed = true;
            PassTitle = level.CompleteTitle?.Text;
            PassText = level.CompleteLabel?.Text;
            CoinsAtPass = Coins;
        }
        // The equality asks for the quit once, on the fifth frame counted from the one that saw
        // the pass screen; with `QuitOnPass` off nothing is counted.
        if (_passed && QuitOnPass && ++_passFrames == 5) World.Service<ApplicationState>().Quit();
        if (!screens.isInGame) return;
        if (CoinsAtStart < 0) CoinsAtStart = Coins;
        _frames++;
        var car = level.PlayerFlightHandler?.GetComponent<Rigidbody>();
        switch (level.CurrentLevel)
        {
            case 2:
                var race = RaceManager.Instance;
                if (WatchRacers) { Watch(race, car); break; }
                // With `EveryFrames` at 8 the car moves on frames 8, 16, 24 and so on, and only
                // once the race has started and a checkpoint is live.
                if (race.IsStarted && _frames % EveryFrames == 0 && race.currentPlayerCheck != null)
                    Put(car, race.currentPlayerCheck.Transform.Position + new Vector3(0f, 0.3f, 0f), race.currentPlayerCheck.Transform.Rotation);
                break;
            case 3:
                var timed = TimedRaceManager.Instance;
                var label = timed.RingsLabel?.Text;
                // Compares with the last entry only, so a label that stays up for many frames is
                // stored once.
                if (label != null && (RingsSeen.Count == 0 || RingsSeen[^1] != label)) RingsSeen.Add(label);
                if (timed.IsStarted && _frames % EveryFrames == 0 && timed.currentCheck != null)
                    Put(car, timed.currentCheck.Transform.Position, timed.currentCheck.Transform.Rotation);
                break;
            case 1:
                var fm = FootballManager.Instance;
                // Frame 1 is the first frame in play, so the shorter clock is in place before any
                // goal frame comes up.
                if (_frames == 1 && MatchSeconds.HasValue) fm.Timer = MatchSeconds.Value;
                // A goal frame that falls before the match has started is skipped, not made up
                // later, and `Teleports` then ends up one short.
                if (fm.IsStarted && GoalFrames.Contains(_frames))
                {
                    FootballHandler goal = null;
                    // Picks a net that is not the player's. If there is none, `goal` stays null,
                    // the next use throws and the test sees it in `Error`.
                    foreach (var g in FindGoals()) if (!g.isPlayerNet) goal = g;
                    var ball = fm.Ball.GetComponent<Rigidbody>();
                    ball.Position = goal.Transform.Position;
                    ball.Velocity = new Vector3(0f, 0f, 4f);
                    Teleports++;
                }
                break;
        }
    }

    /// <summary>
    /// Set once the player's car has been given its single push in `Watch`.
    /// </summary>
    bool _nudged;

    void Watch(RaceManager race, Rigidbody car)
    {
        // A nudge once the start countdown has said go: the racers leave when the player does.
        if (!_nudged && _frames >= 30 && !RaceCountdown.IsHoldingNow && car != null)
        {
            _nudged = true;
            car.Velocity = Vector3.Transform(new Vector3(0f, 0f, 3f), car.Rotation);
        }
        // Nothing is judged in the first 60 frames, and once results are stored the method does
        // nothing more, so they are recorded once.
        if (_frames < 60 || RacerResults.Count > 0) return;
        // Starts false unless both racers are present, so a missing racer cannot count as everyone
        // having finished.
        bool all = race.AICars.Count == 2;
        foreach (var r in race.AICars) all &= r.GetComponent<AIMain>().isFinnish;
        // Gives up after 24,000 frames, which is 400 s at 60 frames a second, and then records
        // whatever the racers have reached.
        if (!all && _frames < 60 * 400) return;
        // The place the next finisher would take: with both racers counted it should be 3.
        PlaceAtEnd = race.place;
        foreach (var r in race.AICars)
        {
            var ai = r.GetComponent<AIMain>();
            RacerResults.Add((ai.FinishTime, ai.UnstuckCount));
        }
        World.Service<ApplicationState>().Quit();
    }

    List<FootballHandler> FindGoals()
    {
        var list = new List<FootballHandler>();
        World.FindObjectsOfType(list);
        return list;
    }

    /// <summary>
    /// Moves the car and sends it off at 3 m/s along its new heading, since local forward is +Z
    /// turned by `rot`. Without a car nothing moves and nothing is counted.
    /// </summary>
    void Put(Rigidbody car, Vector3 at, Quaternion rot)
    {
        if (car == null) return;
        car.Position = at;
        car.Rotation = rot;
        car.Velocity = Vector3.Transform(new Vector3(0f, 0f, 3f), rot);
        Teleports++;
    }
}

/// <summary>The three paying modes played to their pass screen through the real game loop, headless.</summary>
[Collection("process-wide paths")]
public class ModeRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own folder, data and
    /// script.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skypatrol-modes-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        AppPaths.Reset();
        // A folder that was never created or is still in use raises an `IOException`, which must
        // not fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

        (JsonElement State, ModeDriver Driver, World World) Play(string menu, float seconds, Action<ModeDriver> setup = null)
    {
        Directory.CreateDirectory(_dir);
        string script = Path.Combine(_dir, "play.txt");
        // The `menu` lines go between the consent click and the vehicle choice. The final wait is
        // the longest the session may last, as the driver normally quits earlier; invariant
        // culture keeps a decimal point in it on every machine.
        File.WriteAllText(script, "frames 2\nclick GDPRAccept\n" + menu + "click SelectVehicle 0\nclick SelectJoystickControls\nwait " +
                                  seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
        string state = Path.Combine(_dir, "state.json");
        ModeDriver driver = null;
        var o = new CommandLineOptions { Headless = true, DataDir = Path.Combine(_dir, "data"), Script = script, State = state };
        // The callback builds the scene and then adds the driver; `setup` runs straight after, so
        // the options are set before the driver starts playing.
        var host = new GameHost(o, w =>
        {
            GameScene.Build(w, new GameSceneOptions { Content = new CityWorld() });
            driver = new GameObject(w, "Mode Driver").AddComponent<ModeDriver>();
            setup?.Invoke(driver);
        }) { OpenLogFile = false };
        // A non-zero exit code fails here, before the state file is read.
        Assert.Equal(0, host.Run());
        return (JsonDocument.Parse(File.ReadAllText(state)).RootElement, driver, host.World);
    }

    [Fact]
    public void Checkpoint_race_passes_with_a_place_reward_and_its_coins()
    {
        var (s, d, _) = Play("click PlayRacing\nclick PlayBigCity\n", 18f);
        Assert.Null(d.Error);
        Assert.Equal("Pass", s.GetProperty("screen").GetString());
        Assert.Equal("Race is complete", d.PassTitle);
        // The finishing place depends on how far the racers got, so any of the three texts is
        // accepted, and the coins must match the text that was shown.
        var rewards = new Dictionary<string, int>
        {
            ["You got the first place. Congratulation!\nReward: 3000 coins."] = 3000,
            ["You got the second place. Congratulation!\nReward: 2000 coins."] = 2000,
            ["You completed the race. Congratulation!\nReward: 1000 coins."] = 1000,
        };
        // Guards the lookup on the next line; the empty string stands in for a null text because a
        // dictionary rejects a null key.
        Assert.True(rewards.ContainsKey(d.PassText ?? ""), "pass text: " + d.PassText);
        Assert.Equal(d.CoinsAtStart + rewards[d.PassText], d.CoinsAtPass);
        // The state file is written by the host, so this also checks that the total did not change
        // after the pass screen.
        Assert.Equal(d.CoinsAtPass, s.GetProperty("coins").GetInt32());
        // One move for each checkpoint target: at 8 frames apart, 30 moves take about 240 frames,
        // or 4 s of driving.
        Assert.Equal(30, d.Teleports);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Both_racers_drive_the_course_to_the_finish_on_their_own(int map)
    {
        var log = new List<string>();
        Debug.ThreadCapture = log;
        string pick = map == 0 ? "click PlayBigCity\n" : "click PlayUrbanIsland 1\n";
        // The three frames before the first click let the driver open the island. The 420 s wait
        // outlasts the driver's own 400 s cap, so the driver ends the run.
        var (_, d, _) = Play("frames 3\nclick PlayRacing\n" + pick, 420f, drv => { drv.WatchRacers = true; drv.UnlockIsland = map == 1; });
        Debug.ThreadCapture = null;
        foreach (var l in log) if (l.Contains("stuck")) Console.WriteLine(l);
        Assert.Null(d.Error);
        Assert.Equal(2, d.RacerResults.Count);
        foreach (var (time, unstucks) in d.RacerResults)
        {
            Console.WriteLine("map " + map + ": racer finished in " + time + " s after " + unstucks + " resets");
            Assert.InRange(time, 120f, 300f);
            Assert.InRange(unstucks, 0, 5);   // the odd shunt at a corner, put right by the watchdog
        }
        // Both racers counted once each: a player finishing now would be third.
        Assert.Equal(3, d.PlaceAtEnd);
    }

    [Fact]
    public void Ring_race_counts_the_rings_and_pays_500_coins()
    {
        var (s, d, _) = Play("click PlayTimedRace\nclick PlayBigCity\n", 10f);
        Assert.Null(d.Error);
        Assert.Equal("Pass", s.GetProperty("screen").GetString());
        // The range yields 0 to 14: labels are noted only during play, and the fifteenth ring ends
        // it.
        Assert.Equal(Enumerable.Range(0, 15).Select(n => "Rings: " + n + "/15"), d.RingsSeen);
        Assert.Equal("Race is complete", d.PassTitle);
        Assert.Equal("You complete the race. Congratulation!\nReward: 500 coins", d.PassText);
        Assert.Equal(d.CoinsAtStart + 500, d.CoinsAtPass);
    }

    [Fact]
    public void Football_pays_1000_coins_for_two_goals_when_the_clock_runs_out()
    {
        var (s, d, _) = Play("click PlayFootball\n", 16f, drv =>
        {
            drv.MatchSeconds = 10f;
            // Frames 120 and 300 are about 2 s and 5 s into play, both inside the 10 s clock.
            drv.GoalFrames.AddRange(new[] { 120, 300 });
        });
        Assert.Null(d.Error);
        Assert.Equal(2, d.Teleports);
        Assert.Equal("Pass", s.GetProperty("screen").GetString());
        Assert.Equal("Time is over", d.PassTitle);
        Assert.Equal("You\u2019ve won 1000 coins.", d.PassText);
        Assert.Equal(d.CoinsAtStart + 1000, d.CoinsAtPass);
    }
}
