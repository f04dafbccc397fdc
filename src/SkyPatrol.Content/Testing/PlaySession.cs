using System.Numerics;
using System.Text.RegularExpressions;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.Suspects;
using SkyPatrol.Game.Traffic;
using SkyPatrol.Game.UI;
using SkyPatrol.Game.Vehicle;
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;

namespace SkyPatrol.Content.Testing;

/// <summary>A level a session plays: its mode and map, the buttons that pick them, and the traffic it starts with.</summary>
public sealed record LevelChoice(string Name, int Mode, int Map, string ModeButton, string MapButton, int Traffic)
{
    public static readonly LevelChoice FreeFlight = new("free flight", 0, 0, "PlayFreeFlight", "PlayBigCity", 150);
    public static readonly LevelChoice FreeFlightUrban = new("free flight on the urban island", 0, 1, "PlayFreeFlight", "PlayUrbanIsland", 50);
    public static readonly LevelChoice Football = new("football", 1, 2, "PlayFootball", null, 0);
    public static readonly LevelChoice Race = new("checkpoint race", 2, 0, "PlayRacing", "PlayBigCity", 0);
    public static readonly LevelChoice RingRace = new("ring race", 3, 0, "PlayTimedRace", "PlayBigCity", 70);

    /// <summary>The first mission of the pursuit ladder, on the big city.</summary>
    public static readonly LevelChoice Pursuit = new("pursuit", PursuitManager.ModeID, 0, "PlayPursuit", "PlayBigCity", 150);

    /// <summary>The four modes, in their id order.</summary>
    public static readonly LevelChoice[] FourModes = { FreeFlight, Football, Race, RingRace };

    public override string ToString() => Name;
}

/// <summary>Thrown when a session finds something a player would call broken.</summary>
public sealed class SessionCheckFailed(string message) : Exception(message);

/// <summary>
/// A player's session on one game: levels back to back through the real menus, clicked the way the shell's
/// script clicks (the clicks of one line group land in the same frame, before it runs), with the checks a player
/// relies on after each start: the screen, mode and map, the car at the mode's spawn and still, the traffic, no
/// error in the log.
/// </summary>
public sealed class PlaySession : IDisposable
{
    /// <summary>How far from the spawn a car may be at the start (it settles on its springs).</summary>
    public const float SpawnTolerance = 1.5f;
    /// <summary>Speed a car may have at the start while it settles.</summary>
    public const float StillSpeed = 1f;

    public readonly SceneRig Rig;
    readonly List<IActionButton> _buttons = new();
    int _errorsSeen;

    public PlaySession(InMemoryPreferenceStore prefs = null) { Rig = new SceneRig(prefs); }

    public World World => Rig.World;
    public LevelManager Level => Rig.S.Level;
    public FlightHandler Car => Level.PlayerFlightHandler;
    public ST? Front => Rig.Front;

    /// <summary>Clicks like the script's <c>click</c> line: the first active, actionable button, now, without running a frame.</summary>
    public void Click(string action, string parameter = "0")
    {
        var b = FindButton(action, parameter);
        if (b == null) throw new SessionCheckFailed("no clickable button " + action + " " + parameter + " on " + Front);
        b.ScriptClick();
    }

    public bool CanClick(string action, string parameter = "0") => FindButton(action, parameter) != null;

    IActionButton FindButton(string action, string parameter)
    {
        _buttons.Clear();
        World.FindObjectsOfType(_buttons);
        foreach (var b in _buttons)
            if (b.IsActionable && b.ActionName == action && (b.ActionParameter ?? "0") == parameter) return b;
        return null;
    }

    public void Frames(int n) => Rig.Tw.Frames(n);
    public void Seconds(float s) => Rig.Tw.Seconds(s);

    /// <summary>From the menu (the consent screen on a fresh game) into a level in one frame, then the loading screen runs out.</summary>
    public void Start(LevelChoice level, int car = 0)
    {
        if (CanClick("GDPRAccept")) Click("GDPRAccept");
        Click(level.ModeButton);
        if (level.MapButton != null) Click(level.MapButton);
        Click("SelectVehicle", car.ToString());
        if (CanClick("SelectJoystickControls")) Click("SelectJoystickControls");
        if (!Rig.Tw.RunUntil(() => Front == ST.Ingame && Level.StartSequenceHandle == null, 6f))
            throw new SessionCheckFailed(level + ": the level did not start (screen " + Front + ")");
    }

    /// <summary>Pause, then the main menu, in one frame as a script does it.</summary>
    public void BackToMenu()
    {
        Click("PauseGame");
        Click("GoMainMenu");
        Frames(1);
        if (Front != ST.GameMode || Level.IsInLevel) throw new SessionCheckFailed("back to the menu: screen " + Front + ", in a level " + Level.IsInLevel);
    }

    /// <summary>Pause, then RESTART, in one frame as a script does it; the loading screen runs out.</summary>
    public void Restart(LevelChoice level)
    {
        Click("PauseGame");
        Click("RestartLevel");
        if (!Rig.Tw.RunUntil(() => Front == ST.Ingame && Level.StartSequenceHandle == null, 6f))
            throw new SessionCheckFailed(level + ": the restart did not start the level again (screen " + Front + ")");
    }

    /// <summary>The spawn placement of a level, as the level start uses it.</summary>
    public Transform SpawnOf(LevelChoice level) => Level.LevelData2[level.Mode].PlayerSpawnTransform[level.Map == 2 ? 0 : level.Map];

    /// <summary>Checks the start of a level now and again half a second later.</summary>
    public void CheckStart(LevelChoice level, string when)
    {
        string at = level + " (" + when + ")";
        Expect(Front == ST.Ingame, at, "screen " + Front);
        Expect(Level.IsInLevel, at, "not in a level");
        Expect(Level.CurrentMode == level.Mode && Level.CurrentMap == level.Map, at, "mode " + Level.CurrentMode + " on map " + Level.CurrentMap);
        CheckAtSpawn(level, at);
        Seconds(0.5f);
        CheckAtSpawn(level, at + ", half a second in");
        int traffic = TrafficLaneManager.Instance?.TotalAIVehicles ?? 0;
        Expect(traffic == level.Traffic, at, traffic + " traffic cars, not " + level.Traffic);
        CheckNoErrors(at);
    }

    void CheckAtSpawn(LevelChoice level, string at)
    {
        var spawn = SpawnOf(level).Position;
        var car = Car.Transform.Position;
        var velocity = Car.GetComponent<Rigidbody>().Velocity;
        Expect(Vector3.Distance(car, spawn) <= SpawnTolerance, at, "car at " + car + ", its spawn at " + spawn);
        Expect(velocity.Length() <= StillSpeed, at, "car moving at " + velocity);
    }

    // ---------------- finishing levels (test-side shortcuts for the driving; the level flow pays as in play) ----------------

    /// <summary>The coins in the player's progress record.</summary>
    public int Coins => SaveDataManager.Instance.PlayerProgress.TotalCoins;

    /// <summary>Puts the car at a point, at rest and upright, as the next physics step will see it.</summary>
    public void Teleport(Vector3 position)
    {
        var body = Car.GetComponent<Rigidbody>();
        body.Position = position;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Waits out the 3-2-1 before a race (the car is held until "GO!").</summary>
    void WaitForGo(string at)
    {
        if (!Rig.Tw.RunUntil(() => !RaceCountdown.IsHoldingNow, 6f)) throw new SessionCheckFailed(at + ": the countdown never ended");
    }

    /// <summary>Drives the checkpoint race to its end by putting the car in each checkpoint in turn.</summary>
    public void FinishCheckpointRace()
    {
        var race = RaceManager.Instance;
        PassEach("finishing the checkpoint race", () => race.currentPlayerCheck);
    }

    /// <summary>Flies the ring race to its end by putting the car in each ring in turn.</summary>
    public void FinishRingRace()
    {
        var timed = TimedRaceManager.Instance;
        PassEach("finishing the ring race", () => timed.currentCheck);
    }

    void PassEach(string at, Func<PlayerCheck> next)
    {
        WaitForGo(at);
        for (int k = 0; k < 100 && Front == ST.Ingame; k++)
        {
            var check = next() ?? throw new SessionCheckFailed(at + ": nothing to drive to next");
            Teleport(check.Transform.Position);
            Rig.Tw.RunUntil(() => Front != ST.Ingame || next() != check, 1f);
        }
        Expect(Front == ST.Pass, at, "screen " + Front + ", not the pass screen");
    }

    /// <summary>Scores <paramref name="goals"/> goals by rolling the ball into the opponent's net, then runs the clock down.</summary>
    public void PlayFootballMatch(int goals)
    {
        const string at = "playing the football match";
        WaitForGo(at);
        var football = FootballManager.Instance;
        FootballHandler theirs = null;
        var nets = new List<FootballHandler>();
        World.FindObjectsOfType(nets);
        foreach (var n in nets) if (!n.isPlayerNet && n.GameObject.ActiveInHierarchy) theirs = n;
        if (theirs == null) throw new SessionCheckFailed(at + ": no opponent's net");
        var ball = football.Ball.GetComponent<Rigidbody>();
        for (int g = 0; g < goals; g++)
        {
            int before = football.GoalsFor;
            // Rolled in from the goal line, as a shot would.
            Vector3 net = theirs.Transform.Position;
            Vector3 into = Vector3.Normalize(new Vector3(net.X, 0, net.Z));
            ball.Position = new Vector3(net.X, 1.2f, net.Z) - into * 6f;
            ball.Velocity = into * 12f;
            if (!Rig.Tw.RunUntil(() => football.GoalsFor > before, 1f))
                throw new SessionCheckFailed(at + ": the ball in the net scored nothing (match on " + football.IsStarted + ", ball at " + ball.Position + ", net at " + theirs.Transform.Position + ", kinematic " + ball.IsKinematic + ")");
        }
        // The last seconds of the match, not its whole three minutes.
        football.Timer = MathF.Min(football.Timer, 0.5f);
        Rig.Tw.RunUntil(() => Front != ST.Ingame, 2f);
        Expect(Front == ST.Pass, at, "screen " + Front + ", not the pass screen");
    }

    /// <summary>Wrecks the mission's suspects one after another until the pursuit is passed.</summary>
    public void WinPursuit()
    {
        const string at = "winning the pursuit";
        var pursuit = PursuitManager.Instance;
        if (!Rig.Tw.RunUntil(() => pursuit.IsStarted && pursuit.ActiveSuspects.Count > 0, 6f)) throw new SessionCheckFailed(at + ": no suspects");
        for (int i = 0; i < pursuit.ActiveSuspects.Count && Front == ST.Ingame; i++)
        {
            // State 0 is still on the run.
            if (pursuit.StateOf(i) != 0) continue;
            var suspect = pursuit.ActiveSuspects[i];
            suspect.SelfVehicleDamage.TakeDamage(1f, suspect.SelfTransform.Position);
            int k = i;
            Rig.Tw.RunUntil(() => Front != ST.Ingame || pursuit.StateOf(k) != 0, 1f);
        }
        // The wreck burns a few seconds in play before the pass screen.
        Rig.Tw.RunUntil(() => Front != ST.Ingame, pursuit.WreckEndSeconds + 2f);
        Expect(Front == ST.Pass, at, "screen " + Front + ", not the pass screen");
    }

    static readonly Regex PaidCoins = new(@"(?:Reward: |won )(\d+) coins");

    /// <summary>
    /// On the pass screen: the coins went up by exactly what the screen says the level paid (and that amount is
    /// <paramref name="expected"/>), then the session goes back to the main menu.
    /// </summary>
    public int CheckPayout(LevelChoice level, int coinsBefore, int expected)
    {
        string at = level + " finished";
        Expect(Front == ST.Pass, at, "screen " + Front);
        string text = Level.CompleteLabel?.Text ?? "";
        var m = PaidCoins.Match(text);
        Expect(m.Success, at, "the pass screen names no reward: \"" + text + "\"");
        int paid = int.Parse(m.Groups[1].Value);
        Expect(paid == expected, at, "the pass screen says " + paid + " coins, the level pays " + expected);
        Expect(Coins == coinsBefore + paid, at, "coins " + Coins + " after " + coinsBefore + " and a reward of " + paid);
        CheckNoErrors(at);
        Click("GoMainMenu");
        Frames(1);
        Expect(Front == ST.GameMode && !Level.IsInLevel, at + ", back to the menu", "screen " + Front);
        return paid;
    }

    /// <summary>No error logged since the last check.</summary>
    public void CheckNoErrors(string at)
    {
        var errors = Rig.Tw.Errors;
        if (errors.Count > _errorsSeen)
        {
            string first = errors[_errorsSeen];
            _errorsSeen = errors.Count;
            throw new SessionCheckFailed(at + ": error logged: " + first);
        }
    }

    static void Expect(bool ok, string at, string what)
    {
        if (!ok) throw new SessionCheckFailed(at + ": " + what);
    }

    public void Dispose() => Rig.Dispose();
}
