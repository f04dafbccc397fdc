
namespace SkyPatrol.Game.Services;

/// <summary>The reward record an advert hands over; the game ignores its contents.</summary>
public sealed class Reward
{
    public string Type = "";
    public double Amount;
}

public enum AdSize { SmartBanner, Banner }
public enum AdPosition { Bottom, Top }

/// <summary>
/// The advert manager. The desktop build has no advert network: nothing ever becomes ready, so the reward
/// buttons refuse politely and level starts never wait on an interstitial. The personalisation choice and the
/// ad-removal flag are kept in the preference store as on the phone.
/// </summary>
public sealed class AdMob_Manager : Component
{
    public const string PersonalisationKey = "personalisation_granted";
    public const string AdRemovalKey = "ad_removal_active";

    public static AdMob_Manager instance => World.CurrentOrNull?.Get<AdMob_Manager>();

    public bool enableAdMob = true;
    public bool debugLogging;
    public bool isAdMobInitialized;
    public bool isGrantedPersonalisation;
    public bool adRemovalActive;

    public bool rewardIsReady, rewardIsLoading;
    public bool intIsReady, intIsLoading, intWantedVisible, intIsVisible;
    public bool bannerIsReady, bannerIsLoading, bannerIsVisible, bannerWantedVisible;

    public event Action OnRewardAdClosed;
    public event Action OnRewardAdReady;
    public event Action<Reward> OnRewardAdRewarded;

    /// <summary>How many times a level start asked for an interstitial (for tests and the state dump).</summary>
    public int InterstitialRequests { get; private set; }

    protected override void Awake()
    {
        World.Publish(this);
        isGrantedPersonalisation = PlayerPrefs.GetInt(PersonalisationKey, 0) == 1;
        adRemovalActive = PlayerPrefs.GetInt(AdRemovalKey, 0) == 1;
    }

    public void SetPersonalisationGranted(bool isGranted)
    {
        PlayerPrefs.SetInt(PersonalisationKey, isGranted ? 1 : 0);
        PlayerPrefs.Save();
        isGrantedPersonalisation = isGranted;
    }

    public bool IsPersonalisationGranted() => isGrantedPersonalisation;

    public void SetAdRemoval(bool isRemoved)
    {
        PlayerPrefs.SetInt(AdRemovalKey, isRemoved ? 1 : 0);
        PlayerPrefs.Save();
        adRemovalActive = isRemoved;
    }

    // No advert network on the desktop: requests are noted and come to nothing.
    public void LoadRewardAd(bool displayImmediately) { }
    public void ShowRewardAd() { }
    public void LoadInterstitialAd(bool displayImmediately, bool useWaitScreen)
    {
        if (!enableAdMob || adRemovalActive) return;
        InterstitialRequests++;
        intWantedVisible = displayImmediately;
    }
    public void CancelInterstitialAd() { intWantedVisible = false; intIsLoading = false; }
    public void DestroyInterstitialAd() { intIsReady = false; intIsLoading = false; intWantedVisible = false; }
    public void LoadBannerAd(AdSize adSize, AdPosition adPosition, bool displayImmediately) { bannerWantedVisible = displayImmediately && enableAdMob && !adRemovalActive; }
    public void ShowBannerAd(bool force) { }
    public void HideBannerAd(bool isOverlay) { bannerWantedVisible = false; bannerIsVisible = false; }
    public void DestroyBannerAd(bool force) { bannerWantedVisible = false; bannerIsVisible = false; bannerIsReady = false; }
    public void ShowMediationTestSuite() => Debug.Log("AdMob Debug - Mediation test suite is not available on the desktop");

    // Test hooks: let tests play the advert network's part.
    internal void RaiseRewardReady() { rewardIsReady = true; OnRewardAdReady?.Invoke(); }
    internal void RaiseRewarded() => OnRewardAdRewarded?.Invoke(new Reward { Type = "coins", Amount = 1 });
    internal void RaiseRewardClosed() { rewardIsReady = false; OnRewardAdClosed?.Invoke(); }
    internal bool HasRewardedListeners => OnRewardAdRewarded != null;
}
