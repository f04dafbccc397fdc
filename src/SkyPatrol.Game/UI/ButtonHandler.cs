/*
 * Connects a UI button to one action chosen by ButtonActionType, out of a list that covers menus,
 * vehicles, weapons, sirens, shop and settings. The UIButton's events, or a script calling through
 * IActionButton, reach OnClick, OnPress or OnDoubleClick, which go on to CallEvent only when
 * ButtonEventType matches; Update does the same for a held button. CallEvent runs Perform, a
 * switch that passes the work to the manager singletons, and then gives haptic feedback if the
 * action was handled. The managers are looked up at the time of the press and may be absent, in
 * which case their step is skipped. Two values outlive a press: IsPressDown, and ButtonActionType
 * itself, which the siren actions rewrite.
 */
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Services;
using SkyPatrol.Game.Suspects;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.UI;

/// <summary>Turns a press on an interface button into a game action.</summary>
public sealed class ButtonHandler : Component, IActionButton
{
    /// <summary>
    /// Decides which input a button answers to; the others are ignored. OnUpdateWhilePressed
    /// differs from OnPress in repeating the action each frame for as long as the button is held.
    /// </summary>
    public enum EventType { OnClick = 0, OnPress = 1, OnRelease = 2, OnDoubleClick = 3, OnUpdateWhilePressed = 4 }

    /// <summary>
    /// ActionName hands out the member's name as text, so renaming a member changes what scripts
    /// have to search for. The numbers are written out and have gaps, so a new member needs an
    /// unused number of its own.
    /// </summary>
    public enum ButtonType
    {
        GoEnvironmentSelect = 0, GoMainMenu = 1, MoreGames = 2, NextCameraAngle = 3, ToggleWings = 4, ToggleJetEngines = 5,
        PauseGame = 6, SelectJoystickControls = 7, SelectTiltControls = 8, ChangeControls = 9, UnPauseGame = 10,
        FlipVehicle = 11, DoRefuel = 12, BackscreenQuit = 13, BackscreenResume = 14, BackscreenRate = 15, RestartLevel = 16,
        SelectVehicle = 17, BuyVehicle = 18, CarSelect = 19, GoShop = 20, TurnLeft = 21, TurnRight = 22, PlayBigCity = 23,
        PlayUrbanIsland = 24, GDPRAccept = 25, GDPRManage = 26, GDPRChangeCheck = 27, CloseCarSelect = 28,
        PopupMessageYesButton = 29, PopupMessageNoButton = 30, PurchaseMethod = 31, ClosePurchaseMethod = 32,
        PlayFreeFlight = 33, PlayFootball = 34, PlayTimedRace = 35, PlayRacing = 36, BuyEnvCoins = 42, CloseShop = 44,
        Get250Coins = 45, GetDoubleFuel = 46, GetRewardCar = 47, GoBrief = 48, LevelComingSoon = 49, DebugMissionAccept = 50,
        ToggleSirenStinger = 51, NextLevel = 52, SkipLevel = 53, PauseLevel = 54, LevelLocked = 55, FireMissile = 56,
        FireBullet = 57, ToggleSirenWail = 58, ToggleSirenYelp = 59, ToggleSirenOff = 60, EndMission = 61, TestButton = 62,
        PlayPursuit = 63,
        // The desktop settings screen: open, close, show a page (parameter: page), step an option down or up (parameter: option).
        GoSettings = 70, CloseSettings = 71, SettingsPage = 72, SettingsLess = 73, SettingsMore = 74,
    }

    public EventType ButtonEventType = EventType.OnClick;
    /// <summary>
    /// Not constant at run time: a siren button replaces it with the next siren action after each
    /// press, and ActionName changes with it.
    /// </summary>
    public ButtonType ButtonActionType = ButtonType.GoEnvironmentSelect;
    /// <summary>
    /// Applies only to actions Perform reports as handled; an unknown one gives a log line and no
    /// feedback.
    /// </summary>
    public bool DoHapticFeedback = true;
    /// <summary>
    /// Its meaning depends on the action: a page for SettingsPage, an option for SettingsLess and
    /// SettingsMore, a vehicle ID for SelectVehicle and BuyVehicle, a mission for GoBrief, and for
    /// the unlock offer 1 when it is opened from the map menu.
    /// </summary>
    public int AdditionalParam;
    /// <summary>
    /// Follows the button's down and up events whatever ButtonEventType is, though only Update acts
    /// on it.
    /// </summary>
    public bool IsPressDown;

    /// <summary>
    /// Stays null when the object has no UIButton. The component then gets no events from one, but
    /// scripts can still drive it through ScriptClick and ScriptPress.
    /// </summary>
    UIButton _button;

    // IActionButton: scripts find buttons by action name and parameter.
    public string ActionName => ButtonActionType.ToString();
    public string ActionParameter => AdditionalParam.ToString();
    /// <summary>
    /// Without a UIButton only the component's own active state counts.
    /// </summary>
    public bool IsActionable => IsActiveAndEnabled && (_button == null || _button.IsEnabled);
    /// <summary>
    /// Takes the same path as a real click, filter included: on a button set to OnPress it does
    /// nothing, and ScriptPress(true) is the call that works.
    /// </summary>
    public void ScriptClick() => OnClick();
    /// <summary>
    /// A script that passes true must pass false later, or an OnUpdateWhilePressed button goes on
    /// firing each frame until it is disabled.
    /// </summary>
    public void ScriptPress(bool down) => OnPress(down);

    protected override void Awake()
    {
        _button = GetComponent<UIButton>();
        if (_button != null)
        {
            _button.OnClick += OnClick;
            _button.OnPress += OnPress;
            _button.OnDoubleClick += OnDoubleClick;
        }
    }

    protected override void OnDestroy()
    {
        // Removes the same three handlers Awake added, so the UIButton keeps no reference to a
        // destroyed component.
        if (_button != null)
        {
            _button.OnClick -= OnClick;
            _button.OnPress -= OnPress;
            _button.OnDoubleClick -= OnDoubleClick;
        }
    }

    public void OnClick() { if (ButtonEventType == EventType.OnClick) CallEvent(); }

    public void OnPress(bool IsDown)
    {
        // Stored before the event type is checked and for releases as well, because Update depends
        // on seeing both edges.
        IsPressDown = IsDown;
        if (ButtonEventType == EventType.OnPress && IsDown) CallEvent();
    }

    public void OnDoubleClick() { if (ButtonEventType == EventType.OnDoubleClick) CallEvent(); }

    protected override void Update()
    {
        if (ButtonEventType == EventType.OnUpdateWhilePressed && IsPressDown) CallEvent();
    }

    /// <summary>
    /// A button may be hidden while held, by its own action for instance. Clearing the flag here
    /// keeps an OnUpdateWhilePressed button from firing by itself when it is enabled again without
    /// a release having arrived.
    /// </summary>
    protected override void OnDisable() => IsPressDown = false;

    /// <summary>
    /// Runs the action without looking at ButtonEventType; that check belongs to the input handlers
    /// that call this.
    /// </summary>
    public void CallEvent()
    {
        if (!Perform())
        {
            Debug.Log("Unknown button action!");
            return;
        }
        if (DoHapticFeedback) JarLoader.DoHapticFeedback(1);
    }

    static ScreenManager Screens => ScreenManager.Instance;
    static GameManager Game => GameManager.Instance;
    static LevelManager Level => LevelManager.Instance;
    /// <summary>
    /// With no LevelManager this is false, so actions take their menu branch.
    /// </summary>
    static bool InLevel => Level?.IsInLevel ?? false;

    static void Show(ScreenManager.ScreenType s) => Screens?.SetScreen(s, true);
    /// <summary>
    /// Differs from Show only in passing false. It is used for cards laid over the current screen,
    /// which HideScreen later takes away, such as the purchase card.
    /// </summary>
    static void OpenOnTop(ScreenManager.ScreenType s) => Screens?.SetScreen(s, false);
    static void Pause(bool p) => Game?.SetPausedState(p);
    static void Popup(string title, string body) => MessagePopupManager.Instance?.ShowMessage(title, body);

    /// <summary>Runs the action; false when the action is not one this game handles.</summary>
    bool Perform()
    {
        // True means the action was recognised, not that it had an effect: with a manager missing,
        // the ?. calls do nothing and the case still returns true.
        switch (ButtonActionType)
        {
            case ButtonType.GoEnvironmentSelect: Show(ScreenManager.ScreenType.EnvironmentSelect); return true;
            case ButtonType.GoSettings: SettingsManager.Instance?.Open(); return true;
            case ButtonType.CloseSettings: SettingsManager.Instance?.Close(); return true;
            case ButtonType.SettingsPage: SettingsManager.Instance?.ShowPage(AdditionalParam); return true;
            case ButtonType.SettingsLess: SettingsManager.Instance?.Step((SettingsManager.Option)AdditionalParam, -1); return true;
            case ButtonType.SettingsMore: SettingsManager.Instance?.Step((SettingsManager.Option)AdditionalParam, 1); return true;
            // Does what ShowModeMenu does, but also quits the running level before the menu is
            // shown.
            case ButtonType.GoMainMenu:
                IAS_Manager.Instance?.RefreshBanners(0, 1, true, null);
                Level?.LevelQuit();
                Show(ScreenManager.ScreenType.GameMode);
                return true;
            case ButtonType.MoreGames: Game?.ToggleBackscreen(); return true;
            case ButtonType.NextCameraAngle: CameraManager.Instance?.NextCameraAngle(); return true;
            case ButtonType.ToggleWings: Level?.PlayerFlightHandler?.WingHandler?.ToggleWingState(); return true;
            case ButtonType.ToggleJetEngines:
            {
                var fh = Level?.PlayerFlightHandler;
                // If the flight handler or its wing handler is null the whole call is skipped,
                // argument included, so fh.NitroLoop is never read from a null fh.
                fh?.WingHandler?.ToggleJetEngineState(fh.NitroLoop);
                return true;
            }
            case ButtonType.PauseGame: Show(ScreenManager.ScreenType.Pause); Pause(true); return true;
            case ButtonType.SelectJoystickControls: ChooseControls(ControlMethods.Joystick); return true;
            case ButtonType.SelectTiltControls: ChooseControls(ControlMethods.Tilt); return true;
            case ButtonType.ChangeControls: Show(ScreenManager.ScreenType.ControlSelect); return true;
            case ButtonType.UnPauseGame:
                Show(ScreenManager.ScreenType.Ingame);
                // The calibration angle is set while the game is still paused, so play resumes
                // with it already in place.
                AccelerometerManager.Instance?.SetCalibrationAngle();
                Pause(false);
                return true;
            case ButtonType.FlipVehicle:
            {
                var fh = Level?.PlayerFlightHandler;
                fh?.FlipVehicle();
                fh?.RepairDamage();
                return true;
            }
            case ButtonType.DoRefuel: RefuelingButton.Instance?.RefuelButtonClick(); return true;
            case ButtonType.BackscreenQuit: Application.Quit(); return true;
            case ButtonType.BackscreenResume: Game?.SetBackscreenState(false); return true;
            case ButtonType.BackscreenRate: Game?.OpenRateLink(); return true;
            case ButtonType.RestartLevel: Level?.RestartLevel(); return true;
            case ButtonType.SelectVehicle:
                // Picking the car already in use mid-level only closes the garage: swapping it for itself
                // stopped it dead.
                if (!InLevel || VehicleManager.Instance?.CurrentVehicleID != AdditionalParam)
                    VehicleManager.Instance?.ChangeVehicle(AdditionalParam);
                // In a level the garage was only laid on top, so hiding it returns to play. From
                // the menus, picking a car is the last step and starts the level with the mode and
                // map chosen earlier.
                if (InLevel) Screens?.HideScreen(ScreenManager.ScreenType.CarSelect);
                else Level?.SetupLevel();
                // Undoes what CarSelect did in a level. IsCarSelectOpen has to be cleared too,
                // since CloseShop reads it to decide whether the game may resume.
                Pause(false);
                if (Game != null) Game.IsCarSelectOpen = false;
                return true;
            case ButtonType.BuyVehicle: VehicleManager.Instance?.BuyVehicle(AdditionalParam); return true;
            case ButtonType.CarSelect:
                if (InLevel)
                {
                    Pause(true);
                    if (Game != null) Game.IsCarSelectOpen = true;
                }
                OpenOnTop(ScreenManager.ScreenType.CarSelect);
                return true;
            case ButtonType.GoShop:
                if (InLevel) Pause(true);
                // In a level the shop is laid over what is showing, so closing it uncovers that
                // again; from the menus it is opened the way Show opens a screen.
                Screens?.SetScreen(ScreenManager.ScreenType.Shop, !InLevel);
                return true;
            case ButtonType.PlayBigCity: Level?.SetupMap(0); Show(ScreenManager.ScreenType.CarSelect); return true;
            case ButtonType.PlayUrbanIsland:
                // A missing save manager counts as not unlocked, so the player gets the purchase
                // offer instead of the map.
                if (SaveDataManager.Instance?.PlayerProgress.IsUnlockedNewEnv ?? false)
                {
                    Level?.SetupMap(1);
                    Show(ScreenManager.ScreenType.CarSelect);
                }
                else
                {
                    PrepareUnlockOffer();
                    OpenOnTop(ScreenManager.ScreenType.PurchaseMethod);
                }
                return true;
            case ButtonType.GDPRAccept:
                AdMob_Manager.instance?.SetPersonalisationGranted(GDPRManager.Instance?.Agree ?? true);
                Show(ScreenManager.ScreenType.GameMode);
                return true;
            case ButtonType.GDPRManage: GDPRManager.Instance?.ShowPreferenses(); return true;
            case ButtonType.GDPRChangeCheck: GDPRManager.Instance?.ChangeCheck(); return true;
            // Leaves the garage without changing the car. The pause and the flag are undone only
            // in a level, the one place where CarSelect set them.
            case ButtonType.CloseCarSelect:
                Screens?.HideScreen(ScreenManager.ScreenType.CarSelect);
                if (InLevel)
                {
                    Pause(false);
                    if (Game != null) Game.IsCarSelectOpen = false;
                }
                return true;
            case ButtonType.PopupMessageYesButton: MessagePopupManager.Instance?.OnYesClick(); return true;
            case ButtonType.PopupMessageNoButton: MessagePopupManager.Instance?.OnNoClick(); return true;
            case ButtonType.PurchaseMethod:
                if (SaveDataManager.Instance?.PlayerProgress.IsUnlockedNewEnv ?? false) Popup("Already unlocked!", "It has already been bought.");
                else
                {
                    PrepareUnlockOffer();
                    OpenOnTop(ScreenManager.ScreenType.PurchaseMethod);
                }
                return true;
            case ButtonType.ClosePurchaseMethod: Screens?.HideScreen(ScreenManager.ScreenType.PurchaseMethod); return true;
            // The mode numbers do not follow the order of the enum: free flight is 0, football 1,
            // racing 2 and timed race 3. Football also fixes its map, number 2, and so goes
            // straight to car selection, while the others ask for the environment first.
            case ButtonType.PlayFreeFlight: Level?.SetupMode(0); Show(ScreenManager.ScreenType.EnvironmentSelect); return true;
            case ButtonType.PlayFootball: Level?.SetupMode(1); Level?.SetupMap(2); Show(ScreenManager.ScreenType.CarSelect); return true;
            case ButtonType.PlayTimedRace: Level?.SetupMode(3); Show(ScreenManager.ScreenType.EnvironmentSelect); return true;
            case ButtonType.PlayRacing: Level?.SetupMode(2); Show(ScreenManager.ScreenType.EnvironmentSelect); return true;
            case ButtonType.PlayPursuit:
                Level?.SetupMode(PursuitManager.ModeID);
                PursuitManager.Instance?.SelectNextOpenMission();
                Show(ScreenManager.ScreenType.EnvironmentSelect);
                return true;
            case ButtonType.GoBrief:
            {
                // The pursuit's mission strip: picks that mission (a locked or unknown one is refused).
                var pursuit = PursuitManager.Instance;
                pursuit?.SelectMission(AdditionalParam);
                // The one case whose result depends on a manager: without a PursuitManager the
                // press is logged as unknown. A refused mission still returns true.
                return pursuit != null;
            }
            case ButtonType.BuyEnvCoins:
                Screens?.HideScreen(ScreenManager.ScreenType.PurchaseMethod);
                Game?.UnlockNewInv();
                return true;
            case ButtonType.CloseShop:
                // The game resumes only if nothing else still needs the pause. Opened from the
                // garage in a level, the shop finds IsCarSelectOpen true and leaves the game
                // paused; opened straight from play, it finds neither garage nor pause screen and
                // unpauses.
                Screens?.HideScreen(ScreenManager.ScreenType.Shop);
                // Opened from the pause card, the shop closes back onto it, still paused.
                if (InLevel && !(Game?.IsCarSelectOpen ?? false) && !(Screens?.IsScreenActive(ScreenManager.ScreenType.Pause) ?? false)) Pause(false);
                return true;
            case ButtonType.Get250Coins: Game?.GetReward("coins"); return true;
            case ButtonType.GetDoubleFuel:
                if (FuelManager.Instance?.isDoubleFuel ?? false) Popup("Reward AD", "You already have Double Fuel.");
                else Game?.GetReward("doublefuel");
                return true;
            case ButtonType.GetRewardCar: Game?.GetReward("car"); return true;
            case ButtonType.LevelComingSoon:
                Popup("Coming soon!", "These levels aren't available yet! Check back for future updates including more levels!\n\n[b][FF4444]Have level ideas?[-][/b] Leave us feedback on Google Play and we'll consider them in future updates!");
                return true;
            // One button steps through the sirens: stinger, wail, yelp, off, then stinger again.
            // Each case sets its siren and then rewrites this button's action to the next one, so
            // a new siren has to be linked into the chain at both ends.
            case ButtonType.ToggleSirenStinger:
                Level?.ChangeSirenType(LevelManager.SirenTypes.Stinger);
                ButtonActionType = ButtonType.ToggleSirenWail;
                return true;
            case ButtonType.NextLevel:
                if (Level != null && Level.CurrentLevel == PursuitManager.ModeID && PursuitManager.Instance != null)
                {
                    // The ladder goes on: the next mission on the same island with the same car.
                    PursuitManager.Instance.AdvanceMission();
                    Level.PlayNextLevel();
                    // The mode is set before SetupLevel, the same order as when a pursuit is
                    // started from the menus.
                    Level.SetupMode(PursuitManager.ModeID);
                    Level.SetupLevel();
                }
                else
                {
                    // A race or a match has no next level of its own: the player picks what to play next on the
                    // mode menu (the interstitial asked for comes before that level).
                    Level?.PlayNextLevel();
                    ShowModeMenu();
                }
                return true;
            case ButtonType.SkipLevel:
                if (Level != null && Level.CurrentLevel == PursuitManager.ModeID && PursuitManager.Instance is { } ladder)
                {
                    // A mission of the ladder is skipped to the next one (the card offers SKIP only when it may be).
                    if (ladder.CanSkipToNextMission) ladder.SkipMission();
                    // Returns even when skipping is not allowed, so a refused press leaves the
                    // mission as it is and never falls through to the general SkipLevel and the
                    // mode menu.
                    return true;
                }
                Level?.SkipLevel();
                ShowModeMenu();
                return true;
            case ButtonType.PauseLevel: Game?.TogglePausedState(); return true;
            case ButtonType.LevelLocked:
                Popup("Mission locked!", "Need to complete all the previous missions!\n\n[b][FF4444]Stuck on a mission?[-][/b] Keep trying and you'll eventually be asked if you want to skip it!");
                return true;
            case ButtonType.FireMissile: WeaponManager.Instance?.FireMissile(); return true;
            case ButtonType.FireBullet: WeaponManager.Instance?.FireBullet(); return true;
            case ButtonType.ToggleSirenWail:
                Level?.ChangeSirenType(LevelManager.SirenTypes.Wail);
                ButtonActionType = ButtonType.ToggleSirenYelp;
                return true;
            case ButtonType.ToggleSirenYelp:
                Level?.ChangeSirenType(LevelManager.SirenTypes.Yelp);
                ButtonActionType = ButtonType.ToggleSirenOff;
                return true;
            case ButtonType.ToggleSirenOff:
                Level?.ChangeSirenType(LevelManager.SirenTypes.None);
                ButtonActionType = ButtonType.ToggleSirenStinger;
                return true;
            case ButtonType.EndMission: Level?.LevelComplete(LevelManager.CompleteReasons.SuspectDestroyed); return true;
            case ButtonType.TestButton: Game?.TestClick(); return true;
            default: return false; // TurnLeft, TurnRight, DebugMissionAccept and unassigned values
        }
    }

    /// <summary>
    /// Applies the control method at once, then records it. Outside a level the choice leads on
    /// into SetupLevel; in a level it was reached from the pause card, so that card is shown again
    /// and the game stays paused.
    /// </summary>
    void ChooseControls(ControlMethods method)
    {
        Game?.SetControlMethod(method);
        var save = SaveDataManager.Instance;
        if (save != null)
        {
            save.PlayerAnalytics.HasSelectedControls = true;
            save.PlayerSettings.ControlMethod = method;
            // Comes after both assignments so that the save includes them.
            save.SaveData();
        }
        if (!InLevel) Level?.SetupLevel();
        else Show(ScreenManager.ScreenType.Pause);
    }

    /// <summary>The main menu after a level was left: without it the pass or fail card stayed up over the menu city.</summary>
    static void ShowModeMenu()
    {
        IAS_Manager.Instance?.RefreshBanners(0, 1, true, null);
        Show(ScreenManager.ScreenType.GameMode);
    }

    /// <summary>
    /// Sets up the purchase card before it opens, for both PlayUrbanIsland and PurchaseMethod. Both
    /// branches write isFromMapMenu and the overlap's visibility, so nothing is left over from an
    /// earlier opening by the other route.
    /// </summary>
    void PrepareUnlockOffer()
    {
        var gm = Game;
        if (gm == null) return;
        if (AdditionalParam == 1)
        {
            gm.isFromMapMenu = true;
            gm.InGameCashOverlap?.SetActive(false);
        }
        else
        {
            // No save manager counts as 0 coins.
            int coins = SaveDataManager.Instance?.PlayerProgress.TotalCoins ?? 0;
            // The overlap shows only when the player has too few coins: one coin below IslandPrice
            // shows it, exactly IslandPrice hides it.
            gm.InGameCashOverlap?.SetActive(coins < GameManager.IslandPrice);
            gm.isFromMapMenu = false;
        }
    }
}
