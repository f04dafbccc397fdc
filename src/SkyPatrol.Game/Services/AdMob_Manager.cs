/*
 * Runs banner, interstitial and rewarded adverts through one cycle: a load creates an advert
 * object, wires its events and queues the request, and the event handlers then update that
 * format's flags, raise the public events and show, reload or retry. Awake starts the back end,
 * and its answer leads to InitializationSequence, which sets isAdMobInitialized and makes the
 * first loads; a banner asked for earlier is parked until then. Handlers drop answers from an
 * advert object that is no longer the current one. The formats meet at the banner, which
 * full-screen adverts hide and give back through a shared overlay depth.
 */
using System.Collections;

namespace SkyPatrol.Game.Services;

/// <summary>The reward record an advert hands over; the game ignores its contents.</summary>
public sealed class Reward
{
    public string Type = "";
    public double Amount;
}

/// <summary>
/// The advert manager: a banner (at a screen edge or a medium rectangle at a point), an interstitial with its
/// wait screen, and a rewarded advert, each with a small state record, loaded ahead, shown when asked or on
/// arrival when wanted, retried after failures. It keeps the personalisation choice and the ad-removal flag.
/// The back end (<see cref="AdsSdk"/>) answers on worker threads; its events are handed to the dispatcher, and
/// the calls that load, show, hide or destroy an advert run through the dispatcher at the next frame.
/// </summary>
public sealed class AdMob_Manager : Component
{
    public const string PersonalisationKey = "personalisation_granted";
    public const string AdRemovalKey = "ad_removal_active";
    const string LogPrefix = "AdMob Debug - ";
    /// <summary>Identifier placeholders in the SDK's formats (digits shown as x).</summary>
    public const string PlaceholderAppId = "ca-app-pub-xxxxxxxxxxxxxxxx~xxxxxxxxxx";
    public const string PlaceholderUnitId = "ca-app-pub-xxxxxxxxxxxxxxxx/xxxxxxxxxx";

    public static AdMob_Manager instance => World.CurrentOrNull?.Get<AdMob_Manager>();

    public enum BannerSizeType { NONE = 0, SMARTBANNER = 1, BANNER = 2, LEADERBOARD = 3, MEDIUMRECTANGLE = 4 }

    /// <summary>
    /// One platform's identifiers and request settings. BuildRequest copies the child-directed tag
    /// into each request, but the test devices only while enableTestMode is on.
    /// </summary>
    public sealed class PlatformAdData
    {
        public string appId = PlaceholderAppId;
        public string interstitialId = PlaceholderUnitId;
        public string bannerId = PlaceholderUnitId;
        public string rewardId = PlaceholderUnitId;
        public string mediationMoPubAdUnitId = "";
        public bool tagForChildDirectedTreatment;
        public List<string> testDeviceIds = new();
    }

    public sealed class PlatformData
    {
        public PlatformAdData AndroidAdData = new();
        public PlatformAdData IosAdData = new();
    }

    // Designer-set.
    public bool enableAdMob = true;
    public bool debugLogging;
    public bool rewardAdsEnabled = true;
    public bool enableTestMode;
    public PlatformData platformAdData = new();
    public BannerSizeType preloadBannerType = BannerSizeType.NONE;
    public bool displayPreloadBannerImmediately;
    public BannerPosition preloadBannerPosition = BannerPosition.Bottom;
    public bool useInterstitialWaitScreen = true;
    public GameObject interstitialWaitScreen;
    public float interstitialWaitTime = 2f;
    public float timeBetweenAdLoadRetry = 10f;
    /// <summary>
    /// Counts retries, not loads: with 5, a first failed load can be followed by five more before
    /// the format gives up. A successful load sets that format's counter back to 0.
    /// </summary>
    public int maxAutomaticAdLoadRetries = 5;

    // Run-time state.
    public bool isAdMobInitialized { get; private set; }
    public bool intIsReady { get; private set; }
    public bool intIsLoading { get; private set; }
    public bool intIsVisible { get; private set; }
    /// <summary>
    /// The wish to see the advert, kept apart from whether it can be shown. It survives a failed
    /// load, so the retry can still show the advert when it arrives.
    /// </summary>
    public bool intWantedVisible { get; private set; }
    public int intAttemptedRetries { get; private set; }
    public bool rewardIsReady { get; private set; }
    public bool rewardIsLoading { get; private set; }
    public bool rewardIsVisible { get; private set; }
    public bool rewardWantedVisible { get; private set; }
    public int rewardAttemptedRetries { get; private set; }
    public bool bannerIsReady { get; private set; }
    public bool bannerIsLoading { get; private set; }
    public bool bannerIsVisible { get; private set; }
    public bool bannerWantedVisible { get; private set; }
    public int bannerAttemptedRetries { get; private set; }
    /// <summary>
    /// The banner wish as it stood before the outermost overlay hid the banner; ShowBannerAd puts
    /// it back when the last overlay ends.
    /// </summary>
    public bool bannerPrevState { get; private set; }
    /// <summary>
    /// How many overlays now cover the banner. HideBannerAd(true) adds one, ShowBannerAd(false)
    /// takes one off, and a forced show sets it to 0.
    /// </summary>
    public int bannerOverlayDepth { get; private set; }
    public bool isGrantedPersonalisation { get; private set; }
    public bool adRemovalActive { get; private set; }
    /// <summary>
    /// Size and place of the last banner created or moved, from which ShowBannerAd and the retries
    /// can build a new one. A forced destroy forgets them.
    /// </summary>
    public BannerSize bannerInMemorySize { get; private set; }
    public bool bannerInMemorySizeSet { get; private set; }
    public BannerPosition bannerInMemoryPosition { get; private set; }
    public bool bannerInMemoryPositionSet { get; private set; }
    public bool isIntLoadingScreenActive { get; private set; }

    BannerView _banner;
    InterstitialAd _interstitial;
    RewardedAd _rewarded;
    Sequence _bannerReload;
    /// <summary>
    /// True from the moment a show is queued until the advert opens, closes, fails or is destroyed,
    /// so a second request in between does not queue another show. For the interstitial this also
    /// covers the time behind the wait screen.
    /// </summary>
    bool _rewardShowPending, _intShowPending;
    // A banner asked for before the SDK was ready: loaded once it is.
    (BannerSize size, BannerPosition pos, int x, int y, bool point)? _bannerBeforeInit;
    PlatformAdData _ids;
    bool _idsChosen;
    AdsSdk _sdk;

    public event Action OnInterstitialAdReady, OnInterstitialAdShown, OnInterstitialAdClosed;
    public event Action<AdError> OnInterstitialAdFailedToLoad;
    public event Action OnBannerAdReady, OnBannerAdShown, OnBannerAdClosed;
    public event Action<AdError> OnBannerAdFailedToLoad;
    public event Action OnRewardAdReady, OnRewardAdShown, OnRewardAdClosed;
    public event Action<Reward> OnRewardAdRewarded;
    public event Action<AdError> OnRewardAdFailedToShow, OnRewardAdFailedToLoad;
    public event Action<AdInitializationStatus> OnInitializationComplete;
    public event Action OnAdMobReady;

    /// <summary>The back end this manager drives.</summary>
    public AdsSdk Sdk => _sdk ??= World.Service<AdsSdk>();

    protected override void Awake()
    {
        World.Publish(this);
        // A missing key reads as 0, so with nothing stored personalisation is not granted and
        // adverts are not removed. Both flags are read before the enableAdMob check, so they are
        // right even when adverts are off.
        isGrantedPersonalisation = PlayerPrefs.GetInt(PersonalisationKey, 0) == 1;
        adRemovalActive = PlayerPrefs.GetInt(AdRemovalKey, 0) == 1;
        if (!enableAdMob)
        {
            Debug.Log("AdMob is not enabled, not adverts will be triggered!");
            return;
        }
        var ids = Ids;
        if (debugLogging && ids != null)
        {
            Debug.Log(LogPrefix + "App ID: " + ids.appId);
            Debug.Log(LogPrefix + "Mediation Ad Unit ID: " + ids.mediationMoPubAdUnitId);
            Debug.Log(LogPrefix + "Child Directed Treatment: " + ids.tagForChildDirectedTreatment);
        }
        // Attached before Initialize is called, so the handler is in place whenever the status
        // arrives. Start-up runs through this public event rather than by a direct call.
        OnInitializationComplete += InitializationComplete;
        var world = World;
        Sdk.MediationTestSuiteDismissed += TestSuiteDismissed;
        Sdk.Initialize(status => Post(world, () => OnInitializationComplete?.Invoke(status)));
    }

    protected override void OnDestroy()
    {
        // Uses the field, not the Sdk property, so destroying a manager that never used the back
        // end does not look the service up.
        if (_sdk != null) _sdk.MediationTestSuiteDismissed -= TestSuiteDismissed;
        World.Unpublish(this);
    }

    void TestSuiteDismissed() => Debug.Log("Mediation test suite closed.");

    /// <summary>
    /// Takes the world as an argument because an advert's answer can come after the world is gone;
    /// the action is then dropped instead of queued.
    /// </summary>
    static void Post(World world, Action a)
    {
        if (world != null && !world.IsDisposed) world.Dispatcher.Enqueue(a);
    }

    void Dispatch(Action a) => World.Dispatcher.Enqueue(a);

    /// <summary>The identifiers for this platform: the Android record serves Android and the desktop, the iOS one iPhone.</summary>
    public PlatformAdData Ids
    {
        get
        {
            if (_idsChosen) return _ids;
            switch (Application.Platform)
            {
                case RuntimePlatform.IPhonePlayer: _ids = platformAdData?.IosAdData; break;
                case RuntimePlatform.Android:
                case RuntimePlatform.LinuxPlayer:
                case RuntimePlatform.WindowsPlayer:
                case RuntimePlatform.OSXPlayer: _ids = platformAdData?.AndroidAdData; break;
                default:
                    // Nothing is cached on this path, so each read logs again. Callers cope with
                    // null by using an empty identifier and no test devices.
                    Debug.LogError("Unknown runtime platform! We don't know which admob ids to use!");
                    return null;
            }
            // Only a record that was found is cached; while it is null the next read looks again.
            _idsChosen = _ids != null;
            return _ids;
        }
    }

    // ---------------- start-up ----------------

    void InitializationComplete(AdInitializationStatus status)
    {
        // Checked again because the public switch may have been turned off while the back end was
        // starting.
        if (!enableAdMob) return;
        StartSequence(InitializationSequence(status));
    }

    /// <summary>
    /// Waits fifteen frames, then gives each adapter up to ten more to leave NotReady. One that
    /// stays NotReady is logged but does not stop start-up: with three such adapters the first
    /// loads come about 15 + 3 * 10 = 45 frames in.
    /// </summary>
    IEnumerator InitializationSequence(AdInitializationStatus status)
    {
        for (int i = 0; i < 15; i++) yield return null;
        if (debugLogging) Debug.Log(LogPrefix + "AdMob Initialization Complete!");
        if (status?.Adapters != null)
        {
            foreach (var pair in status.Adapters)
            {
                if (debugLogging) Debug.Log(LogPrefix + pair.Key + ": " + pair.Value.Description);
                int frames = 0;
                // The state is read from the status again on each turn, so a change made by the
                // back end during the wait is seen.
                while (AdapterState(status, pair.Key) == Engine.Platform.AdapterState.NotReady && frames < 10)
                {
                    frames++;
                    yield return null;
                }
                if (AdapterState(status, pair.Key) == Engine.Platform.AdapterState.NotReady)
                    Debug.LogError("Waited " + frames + " frames but " + pair.Key + " never became ready..");
                else if (debugLogging) Debug.Log(LogPrefix + "Waited " + frames + " frames until " + pair.Key + " was ready!");
            }
        }
        // Must be set before the event and the loads below: rewarded and interstitial loads are
        // refused without it, and a banner request would only be parked again.
        isAdMobInitialized = true;
        OnAdMobReady?.Invoke();
        // Outside the ad-removal check on purpose of the rule in RewardAllowed: removal stops
        // banners and interstitials, while rewarded adverts stay available.
        if (rewardAdsEnabled) LoadRewardAd(false);
        if (!adRemovalActive)
        {
            if (_bannerBeforeInit is { } early)
            {
                _bannerBeforeInit = null;
                // Parking the request set this flag although no banner object existed. Left on, it
                // would make LoadBanner believe a load was running and return without creating
                // anything. The current wish is passed rather than the parked one, as shows and
                // hides since then may have changed it.
                bannerIsLoading = false;
                LoadBanner(early.size, early.pos, early.x, early.y, early.point, bannerWantedVisible);
            }
            PreloadBanner();
            LoadInterstitialAd(false, true);
        }
    }

    /// <summary>
    /// A name that is not in the status counts as NotReady. The caller has already checked that
    /// Adapters is not null.
    /// </summary>
    static AdapterState AdapterState(AdInitializationStatus status, string name) =>
        status.Adapters.TryGetValue(name, out var s) ? s.State : Engine.Platform.AdapterState.NotReady;

    /// <summary>The request every load carries: personalisation, test devices, the child-directed tag.</summary>
    public AdRequest BuildRequest()
    {
        // The value is the inverse of the grant: "1" asks for non-personalised adverts, so a
        // player who has made no choice gets "1".
        var r = new AdRequest().AddExtra("npa", isGrantedPersonalisation ? "0" : "1");
        var ids = Ids;
        if (enableTestMode)
        {
            r.AddTestDevice("SIMULATOR");
            if (ids?.testDeviceIds != null) foreach (var d in ids.testDeviceIds) r.AddTestDevice(d);
        }
        r.MediationConsent = isGrantedPersonalisation;
        r.TagForChildDirectedTreatment = ids?.tagForChildDirectedTreatment ?? false;
        return r;
    }

    // ---------------- rewarded ----------------

    bool RewardAllowed => enableAdMob && isAdMobInitialized && rewardAdsEnabled;

    /// <summary>
    /// Keeps to one rewarded advert at a time. If one is loading, ready or on screen, no second is
    /// created, and a wish to display goes to ShowRewardAd, which shows it or notes the wish for
    /// its arrival.
    /// </summary>
    public void LoadRewardAd(bool displayImmediately)
    {
        if (!RewardAllowed) return;
        if (rewardIsLoading || rewardIsReady || rewardIsVisible)
        {
            if (displayImmediately) ShowRewardAd();
            return;
        }
        var world = World;
        // The handlers capture this local, not the field, so each can compare its own advert with
        // the current one and ignore answers from an advert since replaced or destroyed.
        var ad = _rewarded = Sdk.CreateRewarded(Ids?.rewardId ?? "");
        ad.Loaded += () => Post(world, () => RewardLoaded(ad));
        ad.Opening += () => Post(world, () => RewardOpening(ad));
        ad.EarnedReward += r => Post(world, () => RewardEarned(ad, r));
        ad.Closed += () => Post(world, () => RewardClosed(ad));
        ad.FailedToLoad += e => Post(world, () => RewardFailed(ad, e, false));
        ad.FailedToShow += e => Post(world, () => RewardFailed(ad, e, true));
        // Set now rather than when the queued load runs, so another call in the same frame does
        // not create a second advert.
        rewardIsLoading = true;
        rewardWantedVisible = displayImmediately;
        // Built at the time of the call, so the request carries the consent and test settings of
        // this moment, not those of the later frame in which it is sent.
        var request = BuildRequest();
        Dispatch(() => ad.LoadAd(request));
    }

    public void ShowRewardAd()
    {
        if (!RewardAllowed) return;
        rewardWantedVisible = true;
        if (rewardIsVisible || _rewardShowPending) return;
        if (!rewardIsReady)
        {
            if (!string.IsNullOrEmpty(Ids?.rewardId))
            {
                // False is passed so that LoadRewardAd does not call back into this method while a
                // load is running, which would recurse without end. A fresh load stores that false
                // as the wish, so the wish is set again afterwards.
                LoadRewardAd(false);
                rewardWantedVisible = true;
            }
            return;
        }
        var ad = _rewarded;
        _rewardShowPending = true;
        Dispatch(() => ad.Show());
    }

    /// <summary>
    /// Drops the rewarded advert without loading another. The field is cleared before the queued
    /// Destroy runs, so events the old advert still sends fail the handlers' identity check.
    /// </summary>
    public void DestroyRewardAd()
    {
        rewardIsReady = rewardIsLoading = rewardIsVisible = rewardWantedVisible = false;
        _rewardShowPending = false;
        var ad = _rewarded;
        _rewarded = null;
        if (ad != null) Dispatch(ad.Destroy);
    }

    void RewardLoaded(RewardedAd ad)
    {
        if (ad != _rewarded) return;
        rewardAttemptedRetries = 0;
        // Set before the event and the show below, because ShowRewardAd only shows an advert that
        // is marked ready.
        rewardIsReady = true;
        rewardIsLoading = false;
        OnRewardAdReady?.Invoke();
        if (rewardWantedVisible) ShowRewardAd();
    }

    void RewardOpening(RewardedAd ad)
    {
        if (ad != _rewarded) return;
        _rewardShowPending = false;
        rewardIsVisible = true;
        OnRewardAdShown?.Invoke();
        // Counts as an overlay and is matched by ShowBannerAd(false) in RewardClosed, which brings
        // the banner back only if it was wanted before.
        HideBannerAd(true);
    }

    /// <summary>
    /// Passes the reward on without touching the state flags, as the advert stays open until Closed
    /// arrives. A null reward becomes an empty type and an amount of 0.
    /// </summary>
    void RewardEarned(RewardedAd ad, AdReward r)
    {
        if (ad != _rewarded) return;
        OnRewardAdRewarded?.Invoke(new Reward { Type = r?.Type ?? "", Amount = r?.Amount ?? 0 });
    }

    void RewardClosed(RewardedAd ad)
    {
        if (ad != _rewarded) return;
        // The flags must be cleared before LoadRewardAd below, which starts nothing while one of
        // them is set.
        rewardIsVisible = rewardIsReady = rewardIsLoading = false;
        _rewardShowPending = false;
        OnRewardAdClosed?.Invoke();
        ShowBannerAd(false);
        LoadRewardAd(false);
        // The next advert is loaded ahead but waits to be asked for. Clearing the wish last also
        // drops one that a subscriber set during OnRewardAdClosed.
        rewardWantedVisible = false;
    }

    /// <summary>
    /// Handles failed loads and failed shows alike. Clearing the ready flag makes the retry create
    /// a new advert, and rewardWantedVisible is left alone so that the retry can pass the wish on.
    /// </summary>
    void RewardFailed(RewardedAd ad, AdError e, bool show)
    {
        if (ad != _rewarded) return;
        rewardIsReady = rewardIsLoading = false;
        _rewardShowPending = false;
        string msg = e?.Message ?? "";
        if (debugLogging) Debug.LogError(LogPrefix + (show ? "Failed to show reward ad: " : "Failed to load reward ad: ") + msg);
        if (show) OnRewardAdFailedToShow?.Invoke(e);
        else OnRewardAdFailedToLoad?.Invoke(e);
        FirebaseAnalyticsManager.LogEvent(show ? "reward_ad_show_failed" : "reward_ad_load_failed", msg);
        Retry(AdFormat.Reward);
    }

    // ---------------- interstitial ----------------

    bool InterstitialAllowed => enableAdMob && isAdMobInitialized && !adRemovalActive;

    /// <summary>
    /// Follows the same one-at-a-time rule as LoadRewardAd, but is refused once adverts are
    /// removed. The wait-screen choice matters here only when an advert already exists; one shown
    /// on arrival asks for the wait screen in InterstitialLoaded.
    /// </summary>
    public void LoadInterstitialAd(bool displayImmediately, bool useWaitScreen)
    {
        if (!InterstitialAllowed) return;
        if (intIsLoading || intIsReady || intIsVisible)
        {
            if (displayImmediately) ShowInterstitialAd(useWaitScreen);
            return;
        }
        // After a close or a failure the used advert is still held here, so it is destroyed before
        // its replacement takes the field.
        var old = _interstitial;
        if (old != null) Dispatch(old.Destroy);
        var world = World;
        var ad = _interstitial = Sdk.CreateInterstitial(Ids?.interstitialId ?? "");
        ad.Loaded += () => Post(world, () => InterstitialLoaded(ad));
        ad.Opening += () => Post(world, () => InterstitialOpening(ad));
        ad.Closed += () => Post(world, () => InterstitialClosed(ad));
        ad.FailedToLoad += e => Post(world, () => InterstitialFailed(ad, e));
        intIsLoading = true;
        intWantedVisible = displayImmediately;
        var request = BuildRequest();
        Dispatch(() => ad.LoadAd(request));
    }

    public void ShowInterstitialAd(bool useWaitScreen)
    {
        if (!InterstitialAllowed) return;
        intWantedVisible = true;
        if (intIsVisible || _intShowPending) return;
        if (!intIsReady)
        {
            // The load resets the wish to false when it creates an advert, so the wish is set
            // again on the next line.
            LoadInterstitialAd(false, useWaitScreen);
            intWantedVisible = true;
            return;
        }
        // The caller and the designer's setting must both want the wait screen. If they do but no
        // object is set, an error is logged and the advert is shown without the delay.
        if (useWaitScreen && useInterstitialWaitScreen)
        {
            if (interstitialWaitScreen != null)
            {
                // Set before the sequence starts, so requests made during the wait return early
                // instead of opening a second wait screen.
                _intShowPending = true;
                StartSequence(WaitScreenSequence());
                return;
            }
            Debug.LogError("Wait screen enabled but no gameobject was set! Interstitial will not be delayed..");
        }
        ShowInterstitialNow();
    }

    void ShowInterstitialNow()
    {
        var ad = _interstitial;
        // The advert is null if DestroyInterstitialAd ran during the wait; the time limit in
        // WaitScreenSequence then takes the screen down.
        if (ad == null) return;
        _intShowPending = true;
        Dispatch(() => ad.Show());
    }

    /// <summary>
    /// Covers the change to the advert: hides the banner, shows the wait screen, queues the show
    /// after interstitialWaitTime, then stays until the advert closes or three more seconds pass.
    /// With a wait time of 2 the screen is up for about 5 seconds at most.
    /// </summary>
    IEnumerator WaitScreenSequence()
    {
        // Adverts may have been removed since the request. The pending flag has to be released
        // here, or later show requests would be turned away.
        if (!InterstitialAllowed) { _intShowPending = false; yield break; }
        HideBannerAd(true);
        yield return null;
        interstitialWaitScreen.SetActive(true);
        isIntLoadingScreenActive = true;
        yield return new WaitRealSeconds(interstitialWaitTime);
        // Removing a handler that is not attached does nothing, so this pair leaves exactly one
        // subscription even if an earlier run left one behind.
        OnInterstitialAdClosed -= HideLoadingScreen;
        OnInterstitialAdClosed += HideLoadingScreen;
        ShowInterstitialNow();
        float waited = 0f;
        while (isIntLoadingScreenActive)
        {
            // Unscaled time keeps the limit running while the game's time scale is 0.
            waited += Time.UnscaledDeltaTime;
            if (waited >= 3f)
            {
                CancelInterstitialAd();
                HideLoadingScreen();
                break;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Runs either from the close event or from the time limit, and detaches itself so that it acts
    /// once for each wait screen. Its ShowBannerAd(false) ends the overlay that WaitScreenSequence
    /// began.
    /// </summary>
    void HideLoadingScreen()
    {
        OnInterstitialAdClosed -= HideLoadingScreen;
        interstitialWaitScreen?.SetActive(false);
        ShowBannerAd(false);
        isIntLoadingScreenActive = false;
    }

    /// <summary>
    /// Withdraws only the wish to show on arrival; a loaded advert is kept for later.
    /// </summary>
    public void CancelInterstitialAd() => intWantedVisible = false;

    /// <summary>An interstitial is on its way to the screen (behind its wait screen) or on it.</summary>
    public bool IsInterstitialUnderWay => _intShowPending || intIsVisible || isIntLoadingScreenActive;

    public void DestroyInterstitialAd()
    {
        intIsReady = intIsLoading = intIsVisible = intWantedVisible = false;
        _intShowPending = false;
        var ad = _interstitial;
        _interstitial = null;
        if (ad != null) Dispatch(ad.Destroy);
    }

    void InterstitialLoaded(InterstitialAd ad)
    {
        if (ad != _interstitial) return;
        intAttemptedRetries = 0;
        intIsReady = true;
        intIsLoading = false;
        OnInterstitialAdReady?.Invoke();
        // An advert that was wanted before it was loaded asks for the wait screen, whatever the
        // first caller chose.
        if (intWantedVisible) ShowInterstitialAd(true);
    }

    void InterstitialOpening(InterstitialAd ad)
    {
        if (ad != _interstitial) return;
        _intShowPending = false;
        intIsVisible = true;
        OnInterstitialAdShown?.Invoke();
    }

    void InterstitialClosed(InterstitialAd ad)
    {
        if (ad != _interstitial) return;
        intIsVisible = intIsReady = false;
        _intShowPending = false;
        OnInterstitialAdClosed?.Invoke();
        // The visible and ready flags are already down, so this starts a new load. Passing false
        // also resets the wish, so the next advert waits for a request.
        LoadInterstitialAd(false, true);
    }

    void InterstitialFailed(InterstitialAd ad, AdError e)
    {
        if (ad != _interstitial) return;
        intIsReady = intIsLoading = false;
        _intShowPending = false;
        string msg = e?.Message ?? "";
        if (debugLogging) Debug.LogError(LogPrefix + "Failed to load interstitial ad: " + msg);
        OnInterstitialAdFailedToLoad?.Invoke(e);
        FirebaseAnalyticsManager.LogEvent("interstitial_ad_load_failed", msg);
        Retry(AdFormat.Interstitial);
    }

    // ---------------- banner ----------------

    bool BannerAllowed => enableAdMob && !adRemovalActive;

    public void LoadBannerAd(BannerSize adSize, BannerPosition adPosition, bool displayImmediately) =>
        LoadBanner(adSize, adPosition, 0, 0, false, displayImmediately);

    /// <summary>A banner with its top-left corner at (<paramref name="xPos"/>, <paramref name="yPos"/>) points from the screen's top-left.</summary>
    public void LoadBannerAd(BannerSize adSize, int xPos, int yPos, bool displayImmediately) =>
        LoadBanner(adSize, BannerPosition.TopLeft, xPos, yPos, true, displayImmediately);

    /// <summary>
    /// The rest of the remembered place. A banner at a point is stored with TopLeft as its
    /// position, so _pointSet is what tells it from a banner at the top-left edge position.
    /// </summary>
    int _pointX, _pointY;
    bool _pointSet;

    /// <summary>
    /// Four cases: with nothing under way a banner is created, or parked before start-up; a banner
    /// of the same size is moved if needed and shown if asked; a parked request is replaced by the
    /// newer one; and a banner of another size is destroyed and rebuilt by BannerReload. The new
    /// wish replaces the old one in all four.
    /// </summary>
    void LoadBanner(BannerSize size, BannerPosition pos, int x, int y, bool point, bool displayImmediately)
    {
        if (!BannerAllowed) return;
        bannerWantedVisible = displayImmediately;
        if (!bannerIsLoading && !bannerIsReady && !bannerIsVisible)
        {
            bannerIsLoading = true;
            if (!isAdMobInitialized)
            {
                // The loading flag is now set with no banner object behind it;
                // InitializationSequence clears it before repeating the request.
                _bannerBeforeInit = (size, pos, x, y, point);
                return;
            }
            DestroyBannerObject();
            var world = World;
            var b = _banner = point ? Sdk.CreateBanner(Ids?.bannerId ?? "", size, x, y) : Sdk.CreateBanner(Ids?.bannerId ?? "", size, pos);
            b.Loaded += () => Post(world, () => BannerLoaded(b));
            b.Opening += () => Post(world, () => BannerOpening(b));
            b.Closed += () => Post(world, () => BannerClosed(b));
            b.FailedToLoad += e => Post(world, () => BannerFailed(b, e));
            Remember(size, point ? BannerPosition.TopLeft : pos, point, x, y);
            bannerIsReady = bannerIsVisible = false;
            // Still loading until the banner answers, so a second request meanwhile does not start another load.
            var request = BuildRequest();
            Dispatch(() => b.LoadAd(request));
            return;
        }
        if (_banner != null && _banner.Size == size)
        {
            // Changing between a point and an edge position counts as a move even when the numbers
            // agree: a banner at TopLeft asked for at point (0, 0) is moved, because _pointSet was
            // false. The same edge position asked for twice is not.
            bool moved = point
                ? !bannerInMemoryPositionSet || !_pointSet || _pointX != x || _pointY != y
                : !bannerInMemoryPositionSet || _pointSet || bannerInMemoryPosition != pos;
            if (moved)
            {
                Remember(size, point ? BannerPosition.TopLeft : pos, point, x, y);
                var b = _banner;
                if (point) b.SetPosition(x, y); else b.SetPosition(pos);
            }
            if (displayImmediately && !bannerIsVisible) ShowBannerAd(true);
            return;
        }
        if (_banner == null)
        {
            // Loading with nothing created yet (asked for before start-up finished): only remember the wish.
            if (!isAdMobInitialized) _bannerBeforeInit = (size, pos, x, y, point);
            return;
        }
        if (debugLogging)
            Debug.Log(LogPrefix + "Banner size mismatch, replacing " + _banner.Size.Height + "x" + _banner.Size.Width + " with " + size.Height + "x" + size.Width);
        // Only the latest request survives: asking for two other sizes in quick succession stops
        // the first reload before it can load.
        if (_bannerReload != null) StopSequence(_bannerReload);
        _bannerReload = StartSequence(BannerReload(size, pos, x, y, point, displayImmediately));
    }

    void Remember(BannerSize size, BannerPosition pos, bool point, int x, int y)
    {
        bannerInMemorySize = size; bannerInMemorySizeSet = true;
        bannerInMemoryPosition = pos; bannerInMemoryPositionSet = true;
        _pointSet = point; _pointX = x; _pointY = y;
    }

    /// <summary>
    /// The forced destroy clears the loading, ready and visible flags, so LoadBanner later takes
    /// its create path. It clears the wish too, which displayImmediately restores after the
    /// ten-frame gap.
    /// </summary>
    IEnumerator BannerReload(BannerSize size, BannerPosition pos, int x, int y, bool point, bool displayImmediately)
    {
        DestroyBannerAd(true);
        for (int i = 0; i < 10; i++) yield return null;
        // Cleared before the load, so that LoadBanner cannot find this running sequence in the
        // field and stop it.
        _bannerReload = null;
        LoadBanner(size, pos, x, y, point, displayImmediately);
    }

    /// <summary>
    /// A forced show, or one with no overlay open, is a plain request. Otherwise it ends one
    /// overlay: with the banner wanted and two overlays open, the first call lowers the depth from
    /// 2 to 1 and returns, and the second reaches 0, restores the saved wish and shows the banner.
    /// </summary>
    public void ShowBannerAd(bool forceShow)
    {
        if (bannerOverlayDepth <= 0 || forceShow)
        {
            bannerOverlayDepth = 0;
            bannerWantedVisible = true;
        }
        else
        {
            bannerOverlayDepth--;
            if (bannerOverlayDepth > 0) return;
            bannerWantedVisible = bannerPrevState;
            if (!bannerWantedVisible) return;
        }
        if (!BannerAllowed) return;
        if (bannerIsVisible) return;
        if (bannerIsReady)
        {
            var b = _banner;
            if (b != null) Dispatch(b.Show);
            return;
        }
        // No banner is loaded or on its way, so one is rebuilt from the remembered size and place.
        // LoadBanner stores the false it is given as the wish, which is why the wish is set again
        // after it.
        if (!bannerIsLoading && bannerInMemorySizeSet && bannerInMemoryPositionSet)
        {
            LoadBanner(bannerInMemorySize, bannerInMemoryPosition, _pointX, _pointY, _pointSet, false);
            bannerWantedVisible = true;
        }
    }

    public void HideBannerAd(bool isOverlay)
    {
        if (isOverlay)
        {
            // Only the outermost overlay saves the wish. By the time a nested one arrives the wish
            // has already been set to false, and saving it again would lose the banner for good.
            if (bannerOverlayDepth == 0) bannerPrevState = bannerWantedVisible;
            bannerOverlayDepth++;
        }
        // Marked hidden at once, before the queued Hide runs. bannerIsReady is left as it is, so a
        // loaded banner can come back without a new load.
        bannerIsVisible = false;
        bannerWantedVisible = false;
        // A replacement still waiting in BannerReload is cancelled too, or it would load after the
        // hide.
        if (_bannerReload != null) { StopSequence(_bannerReload); _bannerReload = null; }
        var b = _banner;
        if (b != null && isAdMobInitialized) Dispatch(b.Hide);
    }

    /// <summary>
    /// Without force an existing banner is only hidden and stays loaded. With force it is released,
    /// and its size, place, flags and parked request are forgotten. If there is no banner object,
    /// both forms clear that state.
    /// </summary>
    public void DestroyBannerAd(bool forceDestroy)
    {
        if (forceDestroy || _banner == null)
        {
            bannerInMemorySizeSet = bannerInMemoryPositionSet = _pointSet = false;
            bannerIsReady = bannerIsLoading = bannerIsVisible = bannerWantedVisible = false;
            _bannerBeforeInit = null;
        }
        if (_banner == null) return;
        if (!forceDestroy) { HideBannerAd(false); return; }
        DestroyBannerObject();
    }

    void DestroyBannerObject()
    {
        var b = _banner;
        // Cleared before Destroy is queued, so late events from the old banner no longer match the
        // current one.
        _banner = null;
        if (b != null) Dispatch(b.Destroy);
    }

    void PreloadBanner()
    {
        if (preloadBannerType == BannerSizeType.NONE) return;
        var size = preloadBannerType switch
        {
            BannerSizeType.MEDIUMRECTANGLE => BannerSize.MediumRectangle,
            BannerSizeType.LEADERBOARD => BannerSize.Leaderboard,
            BannerSizeType.BANNER => BannerSize.Banner,
            _ => BannerSize.SmartBanner,
        };
        // A wish already made is passed along, because LoadBanner would otherwise overwrite it
        // with the preload setting.
        LoadBannerAd(size, preloadBannerPosition, displayPreloadBannerImmediately || bannerWantedVisible);
    }

    void BannerLoaded(BannerView b)
    {
        if (b != _banner) return;
        bannerAttemptedRetries = 0;
        bannerIsReady = true;
        bannerIsLoading = false;
        OnBannerAdReady?.Invoke();
        // A banner nobody wants now is hidden explicitly on arrival, not just left without a show
        // call.
        if (bannerWantedVisible) ShowBannerAd(false);
        else HideBannerAd(false);
    }

    void BannerOpening(BannerView b)
    {
        if (b != _banner) return;
        bannerIsVisible = true;
        OnBannerAdShown?.Invoke();
        // The wish may have been withdrawn between queuing the show and this answer; the banner is
        // then hidden again.
        if (!bannerWantedVisible) HideBannerAd(false);
    }

    void BannerClosed(BannerView b)
    {
        if (b != _banner) return;
        // Must be false before the call below, since ShowBannerAd returns early for a banner it
        // believes is on screen.
        bannerIsVisible = false;
        OnBannerAdClosed?.Invoke();
        if (bannerWantedVisible) ShowBannerAd(false);
    }

    void BannerFailed(BannerView b, AdError e)
    {
        if (b != _banner) return;
        // Both flags go down so that the retry can create a new banner; the wish is kept and
        // handed on by RetrySequence.
        bannerIsReady = bannerIsLoading = false;
        string msg = e?.Message ?? "";
        if (debugLogging) Debug.LogError(LogPrefix + "Failed to load banner ad: " + msg);
        OnBannerAdFailedToLoad?.Invoke(e);
        FirebaseAnalyticsManager.LogEvent("banner_ad_load_failed", msg);
        Retry(AdFormat.Banner);
    }

    // ---------------- retries ----------------

    enum AdFormat { Banner, Interstitial, Reward }

    /// <summary>
    /// Schedules one more load, unless the back end has no connection or the format has used up its
    /// retries. With a limit of 5, a failure that finds the counter at 4 is still retried, and one
    /// that finds it at 5 is not.
    /// </summary>
    void Retry(AdFormat format)
    {
        if (!Sdk.IsConnected) return;
        int tries = format switch { AdFormat.Banner => bannerAttemptedRetries, AdFormat.Interstitial => intAttemptedRetries, _ => rewardAttemptedRetries };
        if (tries >= maxAutomaticAdLoadRetries) return;
        StartSequence(RetrySequence(format));
    }

    /// <summary>
    /// The switches and the wish are read after the wait, so changes made meanwhile count. The load
    /// methods keep their own checks, so a load started by someone else during the wait is not
    /// doubled.
    /// </summary>
    IEnumerator RetrySequence(AdFormat format)
    {
        string name = format switch { AdFormat.Banner => "banner ad", AdFormat.Interstitial => "interstitial ad", _ => "reward ad" };
        if (debugLogging) Debug.Log(LogPrefix + "Waiting " + timeBetweenAdLoadRetry + " seconds to retry " + name + " loading..");
        yield return new WaitRealSeconds(timeBetweenAdLoadRetry);
        switch (format)
        {
            case AdFormat.Reward:
                if (!enableAdMob) yield break;
                rewardAttemptedRetries++;
                LoadRewardAd(rewardWantedVisible);
                break;
            case AdFormat.Interstitial:
                if (!enableAdMob || adRemovalActive) yield break;
                intAttemptedRetries++;
                LoadInterstitialAd(intWantedVisible, true);
                break;
            default:
                if (!enableAdMob || adRemovalActive) yield break;
                bannerAttemptedRetries++;
                // After a forced destroy there is no remembered size or place, so nothing is
                // loaded.
                if (bannerInMemorySizeSet && bannerInMemoryPositionSet)
                    LoadBanner(bannerInMemorySize, bannerInMemoryPosition, _pointX, _pointY, _pointSet, bannerWantedVisible);
                break;
        }
    }

    // ---------------- settings ----------------

    public void SetPersonalisationGranted(bool isGranted)
    {
        // Saved to disk at once. The choice reaches only requests built from now on; adverts
        // already requested keep the consent they were sent with.
        PlayerPrefs.SetInt(PersonalisationKey, isGranted ? 1 : 0);
        PlayerPrefs.Save();
        isGrantedPersonalisation = isGranted;
    }

    public bool IsPersonalisationGranted() => isGrantedPersonalisation;

    /// <summary>
    /// Stores the flag and so closes the load and show paths for banners and interstitials. Hiding
    /// and destroying do not check it, so callers can still take down a banner that is on screen.
    /// </summary>
    public void SetAdRemoval(bool isRemoved)
    {
        PlayerPrefs.SetInt(AdRemovalKey, isRemoved ? 1 : 0);
        PlayerPrefs.Save();
        adRemovalActive = isRemoved;
    }

    public bool IsAdRemoval() => adRemovalActive;

    /// <summary>Opens the back end's test suite (on the desktop: the developer panel).</summary>
    public void ShowMediationTestSuite()
    {
        // Both switches stay on after the suite closes. Test mode has to be on before BuildRequest
        // runs, or the request would carry no test devices.
        debugLogging = true;
        enableTestMode = true;
        Debug.Log(LogPrefix + "Opening the mediation test suite; outside a development build it may complain about the main thread");
        var request = BuildRequest();
        Dispatch(() => Sdk.ShowMediationTestSuite(request));
    }
}
