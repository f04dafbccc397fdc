using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Services;
using SkyPatrol.Game.Suspects;
using SkyPatrol.Game.Traffic;
using SkyPatrol.Game.UI;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.Core;

/// <summary>
/// The game's managers on one object, in the order they must wake and start: the save data first, so the
/// records are loaded before the game manager applies them, and the level manager last. The game scene and
/// the test rigs both add them through <see cref="AddManagers"/>, so a rig cannot drift from the game.
/// </summary>
public class GameManagers
{
    public SaveDataManager Save;
    public AdMob_Manager Ads;
    public FirebaseManager Firebase;
    public FirebaseAnalyticsManager Analytics;
    public GameManager Game;
    public ScreenManager Screens;
    public UIManager Ui;
    public GDPRManager Gdpr;
    public MessagePopupManager Popup;
    public IngameMessageManager Notices;
    public InputManager Input;
    public TrafficLaneManager Traffic;
    public VehicleManager Vehicles;
    public FuelManager Fuel;
    public RefuelingButton Refuel;
    public SettingsManager Options;
    public RaceCountdown Countdown;
    public RaceHud RaceHud;
    public LevelManager Level;

    /// <summary>
    /// Adds every manager to <paramref name="managers"/>. Build inside <see cref="World.BuildDeferred{T}"/> so
    /// they wake in this order once the rest of the scene is wired.
    /// </summary>
    public void AddManagers(GameObject managers)
    {
        var m = managers;
        var r = this;
        r.Save = m.AddComponent<SaveDataManager>();
        r.Ads = m.AddComponent<AdMob_Manager>();
        m.AddComponent<IAS_Manager>();
        r.Firebase = m.AddComponent<FirebaseManager>();
        r.Analytics = m.AddComponent<FirebaseAnalyticsManager>();
        m.AddComponent<FirebaseMessagingManager>();
        r.Game = m.AddComponent<GameManager>();
        r.Screens = m.AddComponent<ScreenManager>();
        r.Ui = m.AddComponent<UIManager>();
        r.Gdpr = m.AddComponent<GDPRManager>();
        r.Popup = m.AddComponent<MessagePopupManager>();
        r.Notices = m.AddComponent<IngameMessageManager>();
        r.Input = m.AddComponent<InputManager>();
        m.AddComponent<KeyboardShortcuts>();
        m.AddComponent<AccelerometerManager>();
        r.Traffic = m.AddComponent<TrafficLaneManager>();
        r.Vehicles = m.AddComponent<VehicleManager>();
        r.Fuel = m.AddComponent<FuelManager>();
        // The refuelling wait runs while the out-of-fuel screen is up: its button moves there once the screen exists.
        r.Refuel = new GameObject(m.World, "RefuelingButton", m.Transform).AddComponent<RefuelingButton>();
        m.AddComponent<MinimapManager>();
        m.AddComponent<WeaponManager>();
        m.AddComponent<SuspectBarManager>();
        m.AddComponent<PursuitManager>();
        m.AddComponent<RaceManager>();
        m.AddComponent<TimedRaceManager>();
        m.AddComponent<FootballManager>();
        r.Countdown = m.AddComponent<RaceCountdown>();
        r.RaceHud = m.AddComponent<RaceHud>();
        r.Options = m.AddComponent<SettingsManager>();
        r.Level = m.AddComponent<LevelManager>();
    }
}
