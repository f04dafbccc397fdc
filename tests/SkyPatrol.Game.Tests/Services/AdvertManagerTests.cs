/*
 * Tests the advert manager against an SDK whose fills, delays and failures the tests control.
 * ServiceRig joins the two; a test sets the SDK up, lets start-up finish with Initialised, calls
 * the manager, and steps frames until the expected state appears. Settings that must be in place
 * during start-up go through the rig's before callback or a prepared preference store. The cases
 * cover rewarded adverts, banners and overlays, advert removal, personalisation, retries and the
 * interstitial wait screen.
 */
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Services;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Game.Tests.Services;

public sealed class AdvertManagerTests
{
    [Fact]
    public void A_rewarded_advert_asked_for_with_nothing_loaded_loads_and_shows_on_arrival()
    {
        using var rig = new ServiceRig(fill: false);
        // The long delay keeps the manager's own retry from firing, so the later load can only
        // come from ShowRewardAd.
        rig.Ads.timeBetweenAdLoadRetry = 1000f;
        rig.Initialised();
        // Waits for the start-up load to end without an advert.
        rig.Until(() => !rig.Ads.rewardIsLoading);
        Assert.False(rig.Ads.rewardIsReady);

        var events = new List<string>();
        rig.Ads.OnRewardAdReady += () => events.Add("ready");
        rig.Ads.OnRewardAdShown += () => events.Add("shown");
        rig.Ads.OnRewardAdRewarded += _ => events.Add("rewarded");
        rig.Ads.OnRewardAdClosed += () => events.Add("closed");
        rig.Sdk.RewardedFill = true;
        rig.Ads.ShowRewardAd();
        // The request is remembered while the load runs, which is how the advert gets shown on
        // arrival.
        Assert.True(rig.Ads.rewardIsLoading && rig.Ads.rewardWantedVisible);
        rig.Until(() => events.Contains("closed"));
        Assert.Equal(new[] { "ready", "shown", "rewarded", "closed" }, events);
        // The next one is on its way, not to be shown.
        Assert.True(rig.Ads.rewardIsLoading || rig.Ads.rewardIsReady);
        Assert.False(rig.Ads.rewardWantedVisible);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Nested_overlays_hide_the_banner_until_the_last_one_goes_and_restore_the_earlier_wish(bool wantedBefore)
    {
        using var rig = new ServiceRig();
        rig.Initialised();
        rig.Ads.LoadBannerAd(BannerSize.SmartBanner, BannerPosition.Bottom, true);
        rig.Until(() => rig.Ads.bannerIsVisible);
        // A plain hide withdraws the wish for a banner, so the overlays below have nothing to
        // bring back.
        if (!wantedBefore) { rig.Ads.HideBannerAd(false); rig.Frames(3); }

        // Hiding with true counts an overlay. Two calls make the depth 2, and each show takes one
        // off.
        rig.Ads.HideBannerAd(true);
        rig.Ads.HideBannerAd(true);
        rig.Frames(3);
        Assert.Null(rig.Sdk.ShownBanner);
        Assert.Equal(2, rig.Ads.bannerOverlayDepth);
        rig.Ads.ShowBannerAd(false);
        // The depth is still 1 here; the frames give a banner that returned too early time to
        // appear.
        rig.Frames(10);
        Assert.Null(rig.Sdk.ShownBanner);
        rig.Ads.ShowBannerAd(false);
        Assert.Equal(0, rig.Ads.bannerOverlayDepth);
        // The banner does not return within the call, so the wanted case waits for it, while the
        // other runs ten frames to show that none comes.
        if (wantedBefore) rig.Until(() => rig.Ads.bannerIsVisible);
        else rig.Frames(10);
        Assert.Equal(wantedBefore, rig.Sdk.ShownBanner != null);
        Assert.Equal(wantedBefore, rig.Ads.bannerIsVisible);
    }

    [Fact]
    public void Hiding_and_showing_without_an_overlay_shows_the_banner_again()
    {
        using var rig = new ServiceRig();
        rig.Initialised();
        rig.Ads.LoadBannerAd(BannerSize.SmartBanner, BannerPosition.Top, true);
        rig.Until(() => rig.Ads.bannerIsVisible);
        // With false no overlay is counted, so a single show is enough to bring the banner back,
        // at its old position.
        rig.Ads.HideBannerAd(false);
        rig.Frames(3);
        Assert.Null(rig.Sdk.ShownBanner);
        rig.Ads.ShowBannerAd(false);
        rig.Until(() => rig.Ads.bannerIsVisible);
        Assert.Equal(BannerPosition.Top, rig.Sdk.ShownBanner.Position);
    }

    [Fact]
    public void A_banner_asked_for_before_start_up_finished_shows_once_it_has()
    {
        // The delay is set before start-up begins, so the banner request below arrives while the
        // SDK is still initialising.
        using var rig = new ServiceRig(before: r => r.Sdk.InitializeDelaySeconds = 0.2f);
        rig.Ads.LoadBannerAd(BannerSize.SmartBanner, BannerPosition.Bottom, true);
        Assert.False(rig.Ads.isAdMobInitialized);
        rig.Until(() => rig.Ads.bannerIsVisible);
        Assert.Equal(BannerSize.SmartBanner, rig.Sdk.ShownBanner.Size);
    }

    [Fact]
    public void A_banner_of_another_size_replaces_the_old_one_ten_frames_later()
    {
        using var rig = new ServiceRig();
        rig.Initialised();
        rig.Ads.LoadBannerAd(BannerSize.SmartBanner, BannerPosition.Bottom, true);
        rig.Until(() => rig.Ads.bannerIsVisible);
        // The count is kept to show that after five frames the old banner is gone but the new load
        // has not begun.
        int loads = rig.Sdk.LoadCount;
        rig.Ads.LoadBannerAd(BannerSize.MediumRectangle, 40, 60, true);
        rig.Frames(5);
        Assert.Null(rig.Sdk.ShownBanner);
        Assert.Equal(loads, rig.Sdk.LoadCount);
        rig.Until(() => rig.Ads.bannerIsVisible);
        var shown = rig.Sdk.ShownBanner;
        // Asking with coordinates instead of a named position is recorded as Custom together with
        // the x and y.
        Assert.Equal((BannerSize.MediumRectangle, BannerPosition.Custom, 40, 60), (shown.Size, shown.Position, shown.X, shown.Y));
    }

    [Fact]
    public void With_adverts_removed_banners_and_interstitials_do_nothing_while_rewarded_adverts_work()
    {
        var prefs = new InMemoryPreferenceStore();
        // Advert removal is stored before the rig is built, so it already applies during start-up.
        prefs.SetInt(AdMob_Manager.AdRemovalKey, 1);
        using var rig = new ServiceRig(prefs);
        rig.Initialised();
        rig.Until(() => rig.Ads.rewardIsReady);
        rig.Ads.LoadBannerAd(BannerSize.SmartBanner, BannerPosition.Bottom, true);
        rig.Ads.LoadInterstitialAd(true, false);
        // Gives an unwanted load time to show up before the count is checked.
        rig.Frames(30);
        Assert.Equal(1, rig.Sdk.LoadCount);   // the rewarded advert only
        Assert.False(rig.Ads.bannerIsLoading || rig.Ads.intIsLoading || rig.Ads.intIsReady);
        Assert.Null(rig.Sdk.ShownBanner);
        bool rewarded = false;
        rig.Ads.OnRewardAdRewarded += _ => rewarded = true;
        rig.Ads.ShowRewardAd();
        rig.Until(() => rewarded);
    }

    [Fact]
    public void Every_request_carries_the_personalisation_choice()
    {
        using var rig = new ServiceRig();
        rig.Initialised();
        rig.Ads.SetPersonalisationGranted(true);
        rig.Ads.LoadBannerAd(BannerSize.Banner, BannerPosition.Bottom, false);
        rig.Until(() => rig.Ads.bannerIsReady);
        // The choice travels as the "npa" extra, which asks for non-personalised adverts: "0" when
        // consent is granted and "1" when it is refused.
        Assert.Equal("0", rig.Sdk.LastRequest.Extras["npa"]);
        rig.Ads.SetPersonalisationGranted(false);
        // The fallback of -1 tells a stored 0 from a choice that was never saved.
        Assert.Equal(0, rig.Prefs.GetInt(AdMob_Manager.PersonalisationKey, -1));
        // The ready banner is destroyed so that the next load has to send a new request carrying
        // the changed choice.
        rig.Ads.DestroyBannerAd(true);
        rig.Ads.LoadBannerAd(BannerSize.Banner, BannerPosition.Bottom, false);
        rig.Until(() => rig.Ads.bannerIsReady);
        Assert.Equal("1", rig.Sdk.LastRequest.Extras["npa"]);
        Assert.Equal(false, rig.Sdk.LastRequest.MediationConsent);
    }

    [Theory]
    [InlineData(2, true, 2)]     // two failures, then a fill: ready, the counter reset by the success
    [InlineData(9, false, 5)]    // more failures than retries: gives up after five
    public void Failed_loads_are_retried_until_one_fills_or_the_retries_run_out(int failures, bool readyAtEnd, int retries)
    {
        using var rig = new ServiceRig(before: r =>
        {
            r.Sdk.LoadFailuresBeforeFill = failures;
            // The other two formats are kept from filling, so the retries of the rewarded advert
            // are what is tested.
            r.Sdk.InterstitialFill = r.Sdk.BannerFill = false;
        });
        rig.Ads.timeBetweenAdLoadRetry = 0.05f;
        var seen = new List<int>();
        // Records the retry counter as it stands at each failure, which gives the order of
        // attempts as well as their number.
        rig.Ads.OnRewardAdFailedToLoad += _ => seen.Add(rig.Ads.rewardAttemptedRetries);
        rig.Initialised();
        // Giving up takes the first attempt plus five retries, so six failures are awaited, with
        // counters 0 to 5. With two failures the list is 0, 1 and the third load fills.
        if (readyAtEnd) rig.Until(() => rig.Ads.rewardIsReady);
        else rig.Until(() => seen.Count == retries + 1 && !rig.Ads.rewardIsLoading);
        rig.Frames(60);   // nothing more comes
        Assert.Equal(readyAtEnd, rig.Ads.rewardIsReady);
        Assert.Equal(readyAtEnd ? 0 : retries, rig.Ads.rewardAttemptedRetries);
        Assert.Equal(Enumerable.Range(0, Math.Min(failures, retries + 1)), seen);
        // The analytics back end answers its start-up check from a worker in real time; until then the records wait
        // in the game's queue, so this waits for them rather than for a number of frames.
        rig.Until(() => rig.Analytics.RecentRecords().Any(l => l.Contains("reward_ad_load_failed")));
    }

    [Fact]
    public void The_wait_screen_shows_before_an_interstitial_and_is_abandoned_after_three_seconds()
    {
        using var rig = new ServiceRig(before: r => r.Sdk.HasBreakPresenter = true);
        var wait = new GameObject(rig.World, "Wait screen");
        wait.SetActive(false);
        rig.Ads.interstitialWaitScreen = wait;
        // The wait screen stays up for this half second before the advert opens, which is why no
        // break exists after the first ten frames.
        rig.Ads.interstitialWaitTime = 0.5f;
        rig.Initialised();
        rig.Until(() => rig.Ads.intIsReady);
        rig.Ads.ShowInterstitialAd(true);
        rig.Frames(10);
        Assert.True(wait.ActiveSelf && rig.Ads.isIntLoadingScreenActive);
        Assert.Null(rig.Sdk.CurrentBreak);
        rig.Until(() => rig.Sdk.CurrentBreak != null);
        Assert.Equal(AdBreakKind.Interstitial, rig.Sdk.CurrentBreak.Kind);
        // Nobody closes the break: after three seconds the wait is given up.
        rig.Frames(120);
        // The screen outlasts its half second because the break is still open.
        Assert.True(wait.ActiveSelf);
        rig.Until(() => !wait.ActiveSelf);
        Assert.False(rig.Ads.isIntLoadingScreenActive);
        Assert.False(rig.Ads.intWantedVisible);
        // The SDK reports the end only after the manager has given up; it must still accept that
        // and get the next interstitial ready.
        rig.Sdk.FinishBreak(true);
        rig.Until(() => rig.Ads.intIsReady);
    }
}
