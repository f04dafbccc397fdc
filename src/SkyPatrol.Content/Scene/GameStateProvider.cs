/*
 * Copies the running game's state into a GameStateReport whenever FillState is called. The scene
 * build sets Scene and publishes this component as the world's IStateProvider in its last steps;
 * OnDestroy withdraws it. Most values come through Scene, while traffic, races and the pursuit
 * come from static Instance properties. Absent managers are skipped, so their fields keep what the
 * report already held, and the caller must pass a cleared report.
 */
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.Suspects;
using SkyPatrol.Game.Traffic;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Content.Scene;

/// <summary>Fills the automation state dump from the game: screens, level, mode, map, coins, fuel, car, pop-up and notice.</summary>
public sealed class GameStateProvider : Component, IStateProvider
{
    /// <summary>
    /// Set by the scene build right after the component is added; while it is null FillState writes
    /// nothing.
    /// </summary>
    public GameSceneRefs Scene;

    protected override void OnDestroy()
    {
        // Withdraws only its own registration, so destroying an old provider leaves a newer one
        // published.
        if (World.Get<IStateProvider>() == this) World.Unpublish<IStateProvider>(this);
    }

    /// <summary>
    /// Screens is appended to and Race is written only when a mode runs, so a report reused without
    /// Clear would repeat screen names and keep a finished race.
    /// </summary>
    public void FillState(GameStateReport report)
    {
        var s = Scene;
        if (s == null) return;
        var screens = s.Screens;
        if (screens != null)
        {
            report.Screen = screens.FrontScreen?.ToString();
            report.ScreensKnown = true;
            // The list index doubles as the ScreenType value, so reordering ScreenObj would
            // misname screens. Several can be active at once, and empty slots are skipped.
            for (int i = 0; i < screens.ScreenObj.Count; i++)
                if (screens.ScreenObj[i] != null && screens.ScreenObj[i].ActiveSelf) report.Screens.Add(((ScreenManager.ScreenType)i).ToString());
        }
        var level = s.Level;
        if (level != null)
        {
            report.IsInLevel = level.IsInLevel;
            report.Mode = NameOf(GameScene.ModeNames, level.CurrentMode);
            report.Map = NameOf(GameScene.MapNames, level.CurrentMap);
        }
        if (s.Save != null) report.Coins = s.Save.PlayerProgress?.TotalCoins;
        if (s.Fuel != null) { report.Fuel = s.Fuel.RemainingFuel; report.DoubleFuel = s.Fuel.isDoubleFuel; }
        // Read only while the pass screen is active; otherwise PassStars stays null, which differs
        // from a pass with 0 stars.
        if (level != null && screens != null && screens.IsScreenActive(ScreenManager.ScreenType.Pass)) report.PassStars = level.PassStars;

        var car = level?.PlayerFlightHandler;
        if (car != null)
        {
            var body = car.GetComponent<Rigidbody>();
            var p = car.Transform.Position;
            // Speed is the length of the whole velocity, climb included, and Altitude is world Y,
            // not height above the ground. Health stays null for a car without VehicleDamage.
            report.Car = new GameStateReport.CarReport
            {
                Id = s.Vehicles?.CurrentVehicleID ?? 0,
                Position = p,
                Speed = body != null ? body.Velocity.Length() : 0f,
                Altitude = p.Y,
                IsFlying = car.IsFlying,
                Wings = car.WingHandler?.IsWingsDeployed ?? false,
                Jets = car.WingHandler?.IsJetEngineEnabled ?? false,
                Health = car.GetComponent<VehicleDamage>()?.Health,
                Smoking = s.Crash?.IsSmoking ?? false,
            };
        }

        var traffic = TrafficLaneManager.Instance;
        if (traffic != null)
        {
            report.Traffic = new GameStateReport.TrafficReport { Total = traffic.TotalAIVehicles };
            // Fills the report's own array of four counts in place, so both sides must agree on
            // that length.
            traffic.GetLodCounts(report.Traffic.Lod);
        }
        var sky = SkyTrafficManager.Instance;
        if (sky != null) report.Sky = sky.ActiveVehicles.Count;

        var popup = s.Popup;
        if (popup != null)
            report.Popup = new GameStateReport.PopupReport
            {
                Visible = popup.IsShowing,
                Title = popup.IsShowing ? popup.CurrentTitle : null,
                Body = popup.IsShowing ? popup.CurrentBody : null,
            };
        report.Message = s.Notices?.CurrentMessage;
        FillPursuit(report, level);
        report.Hud = s.Interface?.Hud?.InputMode?.ReportName;
        var options = World.TryService<DesktopSettings>();
        if (options != null)
        {
            report.Settings = new System.Text.Json.Nodes.JsonObject();
            options.WriteTo(report.Settings);
        }
        var save = s.Save;
        if (save != null)
            report.Saves = new GameStateReport.SavesReport
            {
                Status = save.SaveStatus switch { SaveStatus.Retrying => "retrying", SaveStatus.Off => "off", _ => "saved" },
                Notice = save.SaveNotice,
            };

        var race = RaceManager.Instance;
        var rings = TimedRaceManager.Instance;
        var ball = FootballManager.Instance;
        // At most one race is reported: checkpoints win over rings, and rings over football. The
        // checkpoint clock comes from the race HUD, the other two from their manager's Timer.
        if (race != null && race.IsStarted)
            report.Race = new GameStateReport.RaceReport
            {
                Kind = "checkpoints", Running = true, Checkpoint = race.currentCheckNum, Checkpoints = race.numbOfChecks,
                Position = race.LivePosition, Clock = RaceHud.Instance?.Clock,
            };
        else if (rings != null && rings.IsStarted)
            report.Race = new GameStateReport.RaceReport
            {
                Kind = "rings", Running = true, Rings = rings.rings, RingsTotal = TimedRaceManager.RingTotal, Clock = rings.Timer,
            };
        else if (ball != null && ball.IsStarted)
            report.Race = new GameStateReport.RaceReport
            {
                Kind = "football", Running = true, Points = ball.Points, GoalsFor = ball.GoalsFor, GoalsAgainst = ball.GoalsAgainst,
                Clock = ball.Timer,
            };
        // Must follow the chain above, which creates Race; with no countdown object the value is
        // null.
        if (report.Race != null) report.Race.Countdown = RaceCountdown.Instance?.SecondsLeft;
    }

    static void FillPursuit(GameStateReport report, LevelManager level)
    {
        var pm = PursuitManager.Instance;
        // A started manager is not enough: CurrentLevel must also equal the pursuit's mode ID, or
        // Pursuit is left untouched.
        if (pm == null || !pm.IsStarted || level == null || level.CurrentLevel != PursuitManager.ModeID) return;
        var m = pm.CurrentMission;
        var weapons = WeaponManager.Instance;
        var p = new GameStateReport.PursuitReport
        {
            Mission = pm.SelectedMission,
            LevelType = m?.LevelType.ToString(),
            Missiles = weapons?.TotalMissileAmmo ?? -1,
            Bullets = weapons?.TotalBulletAmmo ?? -1,
        };
        // Without a player car, distances are measured from the origin: a suspect at (30, 0, 40)
        // reports 50.
        var car = level.PlayerFlightHandler?.Transform.Position ?? System.Numerics.Vector3.Zero;
        for (int i = 0; i < pm.ActiveSuspects.Count; i++)
        {
            var s = pm.ActiveSuspects[i];
            var at = s.SelfTransform?.Position ?? System.Numerics.Vector3.Zero;
            // Id falls back to the list index when there is no AI controller. IsEscaped takes the
            // list index, not that Id.
            p.Suspects.Add(new GameStateReport.SuspectReport
            {
                Id = s.SelfAIController?.LevelDataSuspectID ?? i,
                Position = at,
                Distance = System.Numerics.Vector3.Distance(car, at),
                Health = s.SelfVehicleDamage?.Health ?? 0f,
                IsFlying = s.SelfAIController?.IsFlying ?? false,
                IsDestroyed = s.SelfAIController?.IsDestroyed ?? false,
                IsEscaped = pm.IsEscaped(i),
            });
        }
        report.Pursuit = p;
    }

    /// <summary>
    /// An index outside the table comes back as digits instead of throwing: for MapNames, 2 gives
    /// "Stadion", 3 gives "3" and -1 gives "-1".
    /// </summary>
    static string NameOf(string[] names, int i) => i >= 0 && i < names.Length ? names[i] : i.ToString();
}
