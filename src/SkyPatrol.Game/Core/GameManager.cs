/*
 * Holds the state that the menus and a running level share, and carries changes to it through to
 * the save data, the adverts, the audio mixer and the screens. Awake publishes the manager in its
 * world and hooks the save events; Start applies the stored control method, hooks the advert
 * events and runs the start-up check if the records are already loaded. After that, Update turns
 * Escape into a back action, while the other public methods act on calls from outside.
 * Collaborators are looked up at each use and may be missing, so most steps are skipped when one
 * is null. Pause, mute and the back screen are nested: each layer stores the state beneath it and
 * restores that on the way out.
 */
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Services;
using SkyPatrol.Game.UI;
using SkyPatrol.Game.Vehicle;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Game.Core;

/// <summary>
/// Global game state that outlives a level: pause and mute, the control method, the back screen,
/// coins and the island unlock, rewarded-advert rewards, and the minute:second label format.
/// </summary>
public sealed class GameManager : Component
{

    public const int IslandPrice = 50000;
    /// <summary>
    /// Zero-based index into PlayerProgress.IsUnlockedCars, so that array needs at least five
    /// entries for the reward to land.
    /// </summary>
    public const int RewardCarIndex = 4;
    public const int RewardCarAdsNeeded = 10;

    /// <summary>
    /// Null when there is no current world or no manager is published in it, so callers need a null
    /// check.
    /// </summary>
    public static GameManager Instance => World.CurrentOrNull?.Get<GameManager>();

    // Designer-set references.
    public GameObject InterfaceRoot;
    public Camera InterfaceCamera;
    public AudioMixer MainAudioMixer;
    public string MoreGamesURL = "https://play.google.com/store/apps/developer?id=SkyPatrol+Games";
    public float MaxInterstitialWaitTime = 3f;
    public GameObject JoystickObj;
    public GameObject BreakTilt;
    public GameObject BreakJoystick;
    public GameObject FlyControl;
    public GameObject InGameCashOverlap;

    // State.
    public bool IsPaused { get; private set; }
    public bool IsMuted { get; private set; }
    public ControlMethods SelectedControlMethod { get; private set; }
    /// <summary>
    /// Written by SetPausedState on pausing and put back on resuming; together with
    /// MutedStateBeforePause it decides what a resume restores.
    /// </summary>
    public float TimescaleBeforePause = 1f;
    public bool MutedStateBeforePause;
    public bool InterstitialWanted { get; set; }
    public bool WasPausedBeforeBackscreen { get; private set; }
    public bool IsBackscreenOpen { get; private set; }
    public bool IsCarSelectOpen { get; set; }
    /// <summary>
    /// Read only when the island purchase fails for lack of coins: if set, the shop opens after the
    /// message.
    /// </summary>
    public bool isFromMapMenu;
    /// <summary>
    /// Cleared when a rewarded advert is shown and set by the reward handlers, so that
    /// RewardAdClosed can tell a finished advert from one closed early.
    /// </summary>
    public bool IsGotReward;

    /// <summary>Raised after every coin change (the menus refresh their coin labels).</summary>
    public static event Action OnCoinsAmountChange
    {
        // With no current world the subscription is silently dropped, so subscribe once a world is
        // running. Removal must happen in the same world, because each world has its own handler
        // list.
        add { var h = Handlers(); if (h != null) h.CoinsChanged += value; }
        remove { var h = Handlers(); if (h != null) h.CoinsChanged -= value; }
    }

    // The class-wide event lives per world so parallel test worlds stay apart.
    sealed class EventHandlers { public Action CoinsChanged; }
    static EventHandlers Handlers() => World.CurrentOrNull?.Service<EventHandlers>();

    static SaveDataManager Save => SaveDataManager.Instance;

    protected override void Awake()
    {
        World.Publish(this);
        // The desktop keeps running in the background and never dims; the shell honours these flags.
        Application.RunInBackground = true;
        Screen.SleepTimeout = ApplicationState.NeverSleep;
        HookSaveData();
    }

    /// <summary>
    /// _hookedSave keeps the save events from being subscribed twice, as both Awake and Start try.
    /// _checkedPrefs records that CheckPrefs has run, so Start does not repeat it after the
    /// RecordsLoaded event already triggered it.
    /// </summary>
    bool _hookedSave, _checkedPrefs;

    /// <summary>
    /// Called from Awake to catch an early load, and again from Start in case the save manager did
    /// not exist yet. It does nothing without a save manager or once hooked.
    /// </summary>
    void HookSaveData()
    {
        var save = Save;
        if (save == null || _hookedSave) return;
        _hookedSave = true;
        save.RecordsLoaded += CheckPrefs;
        save.AdsDisabledLoaded += OnStoredAdsDisabled;
    }

    /// <summary>The stored progress says adverts were switched off: tell the advert manager, then switch them off.</summary>
    void OnStoredAdsDisabled()
    {
        AdMob_Manager.instance?.SetAdRemoval(true);
        DisableAds();
    }

    protected override void Start()
    {
        HookSaveData();
        if (Save != null) SetControlMethod(Save.PlayerSettings.ControlMethod);
        var ads = AdMob_Manager.instance;
        if (ads != null)
        {
            ads.OnRewardAdClosed += RewardAdClosed;
            ads.OnRewardAdReady += RewardIsReady;
        }
        // The records were loaded before this manager listened: run the start-up check now.
        if (Save != null && Save.IsLoaded && !_checkedPrefs) CheckPrefs();
    }

    /// <summary>
    /// Undoes the subscriptions of HookSaveData and Start, since the publishers would otherwise
    /// keep calling a destroyed manager. The save events are only released if they were hooked.
    /// </summary>
    protected override void OnDestroy()
    {
        var save = Save;
        if (save != null && _hookedSave)
        {
            save.RecordsLoaded -= CheckPrefs;
            save.AdsDisabledLoaded -= OnStoredAdsDisabled;
        }
        var ads = AdMob_Manager.instance;
        if (ads != null)
        {
            ads.OnRewardAdClosed -= RewardAdClosed;
            ads.OnRewardAdReady -= RewardIsReady;
        }
        World.Unpublish(this);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) OnBackKey();
    }

    /// <summary>The device back key (Escape on the desktop).</summary>
    public void OnBackKey()
    {
        var cam = CameraManager.Instance;
        if (cam != null && cam.CurrentCameraMode == CameraManager.CameraMode.Cutscene) return;
        JarLoader.DoHapticFeedback(1);
        // The settings screen goes back to where it was opened from.
        var settings = SettingsManager.Instance;
        // The order of these checks decides which layer takes the key: a cutscene swallows it,
        // then open settings close, then a card over a paused level backs out. Only if none of
        // them handles it does the key toggle the back screen, or pause a level that is running.
        if (settings != null && settings.IsOpen) { settings.Close(); return; }
        var level = LevelManager.Instance;
        if (level != null && level.IsInLevel && IsPaused && !IsBackscreenOpen && BackOutOfLevelCard()) return;
        if (level == null || !level.IsInLevel || IsPaused)
        {
            SetBackscreenState(!IsBackscreenOpen);
        }
        else
        {
            ScreenManager.Instance?.SetScreen(ScreenManager.ScreenType.Pause, true);
            SetPausedState(true);
        }
    }

    /// <summary>
    /// Reused between calls so that a key press does not allocate a new list; it is emptied on each
    /// way out so it does not keep the buttons of a card referenced.
    /// </summary>
    readonly List<ButtonHandler> _cardButtons = new();

    /// <summary>
    /// Esc on a card over a paused level does what a desktop player expects of it, the card's own way back: the
    /// pause card resumes, the garage and the shop close. Other cards (out of fuel, a pop-up) leave Esc to the
    /// back screen.
    /// </summary>
    bool BackOutOfLevelCard()
    {
        var screens = ScreenManager.Instance;
        if (screens?.FrontScreen is not { } front) return false;
        if (MessagePopupManager.Instance?.IsShowing ?? false) return false;
        ButtonHandler.ButtonType way;
        switch (front)
        {
            case ScreenManager.ScreenType.Pause: way = ButtonHandler.ButtonType.UnPauseGame; break;
            case ScreenManager.ScreenType.Shop: way = ButtonHandler.ButtonType.CloseShop; break;
            case ScreenManager.ScreenType.CarSelect: way = ButtonHandler.ButtonType.CloseCarSelect; break;
            default: return false;
        }
        // ScreenObj is indexed by the numeric value of ScreenType, so the list order must match
        // the enum. A missing or inactive card returns false, and the key goes on to the back
        // screen.
        int i = (int)front;
        if (i >= screens.ScreenObj.Count || screens.ScreenObj[i] is not { ActiveSelf: true } card) return false;
        _cardButtons.Clear();
        card.GetComponentsInChildren(_cardButtons);
        foreach (var b in _cardButtons)
        {
            if (b.ButtonActionType != way || !b.IsActionable) continue;
            // Clearing the list inside the foreach works only because the method returns before
            // the loop moves on; continuing the loop would throw. The way back runs through the
            // button's own event, so the card closes just as it does when that button is used.
            _cardButtons.Clear();
            b.CallEvent();
            return true;
        }
        _cardButtons.Clear();
        return false;
    }

    // ---------------- pause and mute ----------------

    public void SetPausedState(bool PauseState)
    {
        // Repeated calls must stop here. A second pause would store a time scale of 0 and a muted
        // state as the values to restore, and the resume would leave the game frozen and silent.
        if (PauseState == IsPaused) return;
        IsPaused = PauseState;
        if (PauseState)
        {
            // Both values are read before they are overwritten below. For example, a level at time
            // scale 1 with sound on stores 1 and false, runs at 0 and muted, and gets 1 and false
            // back on resume.
            MutedStateBeforePause = IsMuted;
            TimescaleBeforePause = Time.TimeScale;
            SetMutedState(true);
            Time.TimeScale = 0f;
        }
        else
        {
            SetMutedState(MutedStateBeforePause);
            Time.TimeScale = TimescaleBeforePause;
        }
    }

    public void TogglePausedState() => SetPausedState(!IsPaused);

    public void SetMutedState(bool MutedState)
    {
        if (MutedState == IsMuted) return;
        IsMuted = MutedState;
        // The mixer set by the designer wins over the one of the world's audio system. Without
        // either, IsMuted still changes but no volume is set.
        var mixer = MainAudioMixer ?? World.TryService<AudioSystem>()?.Mixer;
        mixer?.SetFloat("MasterVolume", MutedState ? -80f : 0f);
    }

    // ---------------- controls ----------------

    public void SetControlMethod(ControlMethods InMethod)
    {
        SelectedControlMethod = InMethod;
        bool tilt = InMethod == ControlMethods.Tilt;
        JoystickObj?.SetActive(!tilt);
        BreakTilt?.SetActive(tilt);
        BreakJoystick?.SetActive(!tilt);
    }

    public void SetFlyControls(bool flag) => FlyControl?.SetActive(flag);

    // ---------------- back screen ----------------

    public void SetBackscreenState(bool BackscreenState)
    {
        if (BackscreenState == IsBackscreenOpen) return;
        IsBackscreenOpen = BackscreenState;
        if (BackscreenState)
        {
            // Must be read before pausing. Opened over an already paused level this is true, so
            // closing the back screen leaves the level paused; opened over running play it is
            // false, and closing resumes.
            WasPausedBeforeBackscreen = IsPaused;
            SetPausedState(true);
            ScreenManager.Instance?.SetScreen(ScreenManager.ScreenType.Backscreen, false);
        }
        else
        {
            SetPausedState(WasPausedBeforeBackscreen);
            IAS_Manager.Instance?.RefreshBackscreenBanners(0, 1, true, null);
            ScreenManager.Instance?.HideScreen(ScreenManager.ScreenType.Backscreen);
        }
    }

    public void ToggleBackscreen() => SetBackscreenState(!IsBackscreenOpen);

    public void OpenMoreGamesLink() => Application.OpenURL(MoreGamesURL);

    public void OpenRateLink()
    {
        // The identifier is escaped because it becomes part of a query string; a null one is
        // treated as empty text.
        string id = Uri.EscapeDataString(Application.Identifier ?? "");
        Application.OpenURL("https://play.google.com/store/apps/details?id=" + id);
    }

    // ---------------- coins and unlocks ----------------

    public void ChangeCoinsQuantity(int amount)
    {
        var save = Save;
        if (save == null) { Debug.LogWarning("No save data; coin change of " + amount + " ignored"); return; }
        save.PlayerProgress.TotalCoins += amount;
        save.SaveSingle(SaveDataManager.SaveDataTypes.SavedData_Progress);
        Handlers()?.CoinsChanged?.Invoke();
    }

    public void UnlockNewInv()
    {
        var save = Save;
        if (save == null) return;
        // Exactly 50000 coins are enough and leave 0; 49999 leads to the message below.
        if (save.PlayerProgress.TotalCoins >= IslandPrice)
        {
            // The coins and the island land together or not at all.
            using (save.Batch())
            {
                ChangeCoinsQuantity(-IslandPrice);
                save.PlayerProgress.IsUnlockedNewEnv = true;
                save.SaveData();
            }
            UIManager.instance?.UnlockUrbanIsland();
            MessagePopupManager.Instance?.ShowMessage("Island unlocked!", "Purchase completed successfully!");
        }
        else
        {
            MessagePopupManager.Instance?.ShowMessage("Need more coins!", "Not enough coins.");
            if (isFromMapMenu) ScreenManager.Instance?.SetScreen(ScreenManager.ScreenType.Shop, true);
        }
    }

    // ---------------- rewarded adverts ----------------

    public void GetReward(string reward)
    {
        var ads = AdMob_Manager.instance;
        if (ads == null || !ads.rewardIsReady)
        {
            MessagePopupManager.Instance?.ShowMessage("Reward AD", "Sorry, Reward video is not ready. Try again later!");
            return;
        }
        // An unknown reward name gives null and no advert is shown. The names are case-sensitive.
        Action<Reward> handler = reward switch
        {
            "coins" => Get250Coins,
            "doublefuel" => GetDoubleFuel,
            "car" => GetCarReward,
            _ => null,
        };
        if (handler == null) return;
        // The handler stays subscribed until RewardAdClosed removes it. If it were left on, the
        // next "coins" advert would run Get250Coins twice and pay 500.
        ads.OnRewardAdRewarded += handler;
        IsGotReward = false;
        ads.ShowRewardAd();
    }

    public void Get250Coins(Reward reward)
    {
        ChangeCoinsQuantity(250);
        IsGotReward = true;
        MessagePopupManager.Instance?.ShowMessage("Congratulations!", "You got 250 coins.");
    }

    /// <summary>
    /// Sets a flag on the current fuel manager only; nothing is written to the save here.
    /// </summary>
    public void GetDoubleFuel(Reward reward)
    {
        var fuel = FuelManager.Instance;
        if (fuel != null) fuel.isDoubleFuel = true;
        IsGotReward = true;
        MessagePopupManager.Instance?.ShowMessage("Congratulations!", "You got Double Fuel.");
    }

    public void GetCarReward(Reward reward)
    {
        var save = Save;
        if (save == null) return;
        // Held until the method returns, so the advert count and the car unlock belong to one
        // batch.
        using var batch = save.Batch();
        var p = save.PlayerProgress;
        p.WatchedCarRewardAd += 1;
        string body;
        // The count has already been raised: going from 8 to 9 gives the "one step closer" text,
        // going from 9 to 10 unlocks the car. Later adverts keep counting and set the same flag
        // again.
        if (p.WatchedCarRewardAd >= RewardCarAdsNeeded)
        {
            if (p.IsUnlockedCars != null && p.IsUnlockedCars.Length > RewardCarIndex) p.IsUnlockedCars[RewardCarIndex] = true;
            body = "You got Free Car.";
        }
        else body = "You're one step closer to the Free Car.";
        IsGotReward = true;
        MessagePopupManager.Instance?.ShowMessage("Congratulations!", body);
        save.SaveData();
        UIManager.instance?.UnlockCars();
    }

    public void RewardAdClosed()
    {
        var ads = AdMob_Manager.instance;
        if (ads != null)
        {
            // All three handlers are removed because the one that was added is not remembered;
            // removing a handler that is not subscribed has no effect.
            ads.OnRewardAdRewarded -= Get250Coins;
            ads.OnRewardAdRewarded -= GetDoubleFuel;
            ads.OnRewardAdRewarded -= GetCarReward;
        }
        UIManager.instance?.SwitchRewardButtons();
        ads?.LoadRewardAd(false);
        // Relies on the reward handler having run before the advert reports that it closed.
        if (!IsGotReward) MessagePopupManager.Instance?.ShowMessage("Reward AD", "Close advert too early, no reward has been given.");
    }

    public void RewardIsReady() => UIManager.instance?.SwitchRewardButtons();

    // ---------------- start-up ----------------

    public void CheckPrefs()
    {
        _checkedPrefs = true;
        var ads = AdMob_Manager.instance;
        if (ads != null && ads.adRemovalActive) DisableAds();
        // Without an advert manager, consent counts as not granted and the data protection screen
        // is shown.
        bool granted = ads != null && ads.isGrantedPersonalisation;
        ScreenManager.Instance?.SetScreen(granted ? ScreenManager.ScreenType.GameMode : ScreenManager.ScreenType.DataProtection, true);
        UIManager.instance?.CheckPrefs();
    }

    public void DisableFuel()
    {
        var save = Save;
        // Saves only when the flag really changes, since this runs again at each start with
        // adverts removed. The fuel bar is disabled every time, because that is not part of the
        // stored progress.
        if (save != null && !save.PlayerProgress.IsUnlimFuel)
        {
            save.PlayerProgress.IsUnlimFuel = true;
            save.SaveData();
        }
        UIManager.instance?.DisableFuelBar();
    }

    /// <summary>
    /// Removing adverts also grants unlimited fuel, through DisableFuel, even if no advert manager
    /// exists.
    /// </summary>
    public void DisableAds()
    {
        DisableFuel();
        var ads = AdMob_Manager.instance;
        if (ads != null)
        {
            ads.HideBannerAd(false);
            ads.DestroyBannerAd(false);
            ads.CancelInterstitialAd();
            ads.DestroyInterstitialAd();
            ads.enableAdMob = false;
        }
        UIManager.instance?.ExtendIngameUI();
    }

    // ---------------- labels ----------------

    /// <summary>Writes a timer as mm:ss; the seconds keep the timer's sign like a remainder does.</summary>
    public void UpdateTimeLabel(UILabel TimerLabel, float Timer)
    {
        // FormatTime fills the buffer first and its return value then sets the length of the span.
        // The next call overwrites the same characters.
        if (TimerLabel == null) return;
        // Written from reused characters: a match or race clock changes every second and must not make a string each time.
        TimerLabel.SetText(_timeChars.AsSpan(0, FormatTime(Timer, _timeChars)));
    }

    readonly char[] _timeChars = new char[24];

    public static string FormatTime(float Timer)
    {
        Span<char> chars = stackalloc char[24];
        return new string(chars[..FormatTime(Timer, chars)]);
    }

    /// <summary>Writes mm:ss into <paramref name="into"/> (24 characters are always enough); returns how many.</summary>
    public static int FormatTime(float Timer, Span<char> into)
    {
        // For example, 125.7 gives 2 minutes and a remainder of 5.7, floored to 5, so the text is
        // "02:05". Minutes are not wrapped into hours: 3600 gives "60:00".
        int minutes = (int)MathF.Floor(Timer / 60f);
        int seconds = (int)MathF.Floor(Timer % 60f);
        minutes.TryFormat(into, out int n, "00");
        into[n++] = ':';
        // Writes behind the colon, so m counts only the seconds' characters and the total is n +
        // m. The results of TryFormat are ignored, which is why the caller's span must be long
        // enough.
        seconds.TryFormat(into[n..], out int m, "00");
        return n + m;
    }

    /// <summary>
    /// Sets and saves the island unlock without looking at or changing the coins, then updates the
    /// menu as a purchase does.
    /// </summary>
    public void TestClick()
    {
        var save = Save;
        if (save == null) return;
        save.PlayerProgress.IsUnlockedNewEnv = true;
        save.SaveData();
        UIManager.instance?.UnlockUrbanIsland();
    }
}
