/*
 * Screens are game objects in a list indexed by the enum's number, and showing or hiding one
 * switches its object on or off. SetScreen and HideScreen both check the index first, then change
 * the objects, then update the two overlay flags, and end in LogScreen. LogScreen does more than
 * log: it sets isInGame and FrontScreen, which MenuNavigator, RaceHud and SettingsManager read,
 * and picks the banner. Code that switches a screen object directly therefore leaves that state
 * behind.
 */
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Services;

namespace SkyPatrol.Game.UI;

/// <summary>
/// Switches the full-screen interface panels, reports each screen that comes to the front to analytics,
/// applies its banner rule, and keeps the flag gameplay code reads to know the in-game screen is in front.
/// </summary>
public sealed class ScreenManager : Component
{
    /// <summary>
    /// The numbers are positions in ScreenObj, so renumbering a member means reordering that list
    /// as well.
    /// </summary>
    public enum ScreenType
    {
        DataProtection = 0, GameMode = 1, EnvironmentSelect = 2, CarSelect = 3, ControlSelect = 4, Loading = 5,
        Ingame = 6, Pause = 7, Backscreen = 8, Shop = 9, OutOfFuel = 10, Fail = 11, Pass = 12, PurchaseMethod = 13,
        Settings = 14,
    }

    /// <summary>
    /// Highest enum value plus one (14 + 1); it has to be raised by hand when a screen is added.
    /// </summary>
    public const int ScreenCount = 15;

    public static ScreenManager Instance => World.CurrentOrNull?.Get<ScreenManager>();

    public List<GameObject> ScreenObj = new();
    public bool isInGame;
    /// <summary>
    /// This flag and the next change only while a level is loaded, so opening the garage or shop
    /// from the main menu leaves them alone. While either is set, reporting Ingame does not load
    /// the top banner.
    /// </summary>
    public bool isGarageScreenOpen;
    public bool isShopScreenOpen;

    /// <summary>The screen last reported to the front.</summary>
    public ScreenType? FrontScreen { get; private set; }

    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);

    public bool IsIngame() => isInGame;

    /// <summary>
    /// Without a level manager this counts as not being in a level.
    /// </summary>
    static bool InLevel => LevelManager.Instance?.IsInLevel ?? false;

    bool Valid(ScreenType s)
    {
        int i = (int)s;
        if (i >= 0 && i < ScreenObj.Count && ScreenObj[i] != null) return true;
        Debug.LogError("Screen " + s + " has no object in the interface");
        return false;
    }

    public void SetScreen(ScreenType RequestedScreen, bool CloseOthers)
    {
        // The check comes before anything is closed, so a request for a missing screen leaves the
        // current ones showing.
        if (!Valid(RequestedScreen)) return;
        if (CloseOthers)
            foreach (var s in ScreenObj) s?.SetActive(false);
        // Must follow the closing loop, which also switches off the requested screen if it was
        // already showing.
        ScreenObj[(int)RequestedScreen].SetActive(true);
        if (RequestedScreen == ScreenType.Shop && InLevel) isShopScreenOpen = true;
        if (RequestedScreen == ScreenType.CarSelect && InLevel) isGarageScreenOpen = true;
        LogScreen(RequestedScreen);
    }

    public void HideScreen(ScreenType RequestedScreen)
    {
        if (!Valid(RequestedScreen)) return;
        ScreenObj[(int)RequestedScreen].SetActive(false);
        // Cleared before the scan below, because LogScreen reads the flags when it reports Ingame.
        if (RequestedScreen == ScreenType.Shop && InLevel) isShopScreenOpen = false;
        if (RequestedScreen == ScreenType.CarSelect && InLevel) isGarageScreenOpen = false;
        // The lowest-numbered screen still showing becomes the front one: hiding Shop (9) over
        // Ingame (6) reports Ingame and makes isInGame true again. If none is left, isInGame and
        // FrontScreen keep their last values.
        for (int i = 0; i < ScreenObj.Count; i++)
        {
            if (ScreenObj[i] != null && ScreenObj[i].ActiveSelf)
            {
                LogScreen((ScreenType)i);
                return;
            }
        }
    }

    /// <summary>True when the screen's object is shown.</summary>
    public bool IsScreenActive(ScreenType s)
    {
        int i = (int)s;
        return i >= 0 && i < ScreenObj.Count && ScreenObj[i] != null && ScreenObj[i].ActiveSelf;
    }

    public void LogScreen(ScreenType RequestedScreen)
    {
        isInGame = RequestedScreen == ScreenType.Ingame;
        FrontScreen = RequestedScreen;
        // The level number reads -1 when there is no level manager.
        string n = (LevelManager.Instance?.CurrentLevel ?? -1).ToString();
        switch (RequestedScreen)
        {
            case ScreenType.DataProtection:
                FirebaseAnalyticsManager.LogScreen("Data Protection");
                break;
            case ScreenType.GameMode:
                FirebaseAnalyticsManager.LogScreen("GameMode");
                RefreshSlot(2); SetShowSmartBanner(true, false);
                break;
            case ScreenType.EnvironmentSelect:
                FirebaseAnalyticsManager.LogScreen("Environment Selection");
                RefreshSlot(2); SetShowSmartBanner(false, false);
                break;
            case ScreenType.CarSelect:
                FirebaseAnalyticsManager.LogScreen("Garage");
                // Same effect as SetShowSmartBanner(false, true); this is the one screen that
                // passes true when hiding.
                RefreshSlot(2); AdMob_Manager.instance?.HideBannerAd(true);
                break;
            case ScreenType.Loading:
                FirebaseAnalyticsManager.LogScreen("Loading");
                SetShowSmartBanner(true, false);
                break;
            case ScreenType.Ingame:
                FirebaseAnalyticsManager.LogScreen("Ingame (Level " + n + ")");
                UIManager.instance?.SwitchRewardButtons();
                if (!isGarageScreenOpen && !isShopScreenOpen) SetShowSmartBannerTop(true, false);
                break;
            case ScreenType.Pause:
                FirebaseAnalyticsManager.LogScreen("Pause (Level " + n + ")");
                RefreshSlot(1); SetShowSmartBanner(true, false);
                break;
            case ScreenType.Backscreen:
                FirebaseAnalyticsManager.LogScreen("Backscreen");
                SetShowSmartBanner(false, false);
                break;
            case ScreenType.Shop:
                FirebaseAnalyticsManager.LogScreen("Shop");
                RefreshSlot(2); SetShowSmartBanner(false, false);
                break;
            case ScreenType.Fail:
                FirebaseAnalyticsManager.LogScreen("Failed (Level " + n + ")");
                SetShowSmartBanner(true, false);
                break;
            case ScreenType.Settings:
                FirebaseAnalyticsManager.LogScreen("Settings");
                SetShowSmartBanner(false, false);
                break;
            // These four share one analytics name, so reports cannot tell them apart.
            default: // ControlSelect, OutOfFuel, Pass, PurchaseMethod
                FirebaseAnalyticsManager.LogScreen("Unknown Screen");
                SetShowSmartBanner(false, false);
                break;
        }
    }

    /// <summary>
    /// With ads absent or switched off, the shop item handlers are updated instead and the slot
    /// number goes unused.
    /// </summary>
    void RefreshSlot(int slot)
    {
        var ads = AdMob_Manager.instance;
        if (ads == null || !ads.enableAdMob) UIManager.instance?.UpdateShopItemHandlers();
        else IAS_Manager.Instance?.RefreshBanners(0, slot, true, null);
    }

    /// <summary>
    /// IsOverlay matters only when hiding; showing ignores it.
    /// </summary>
    public void SetShowSmartBanner(bool DoShow, bool IsOverlay)
    {
        var ads = AdMob_Manager.instance;
        if (ads == null) return;
        if (DoShow) ads.LoadBannerAd(BannerSize.SmartBanner, BannerPosition.Bottom, true);
        else ads.HideBannerAd(IsOverlay);
    }

    /// <summary>
    /// Differs from the method above only in where the banner loads; hiding makes the same call.
    /// </summary>
    public void SetShowSmartBannerTop(bool DoShow, bool IsOverlay)
    {
        var ads = AdMob_Manager.instance;
        if (ads == null) return;
        if (DoShow) ads.LoadBannerAd(BannerSize.SmartBanner, BannerPosition.Top, true);
        else ads.HideBannerAd(IsOverlay);
    }
}
