/*
 * Drives GameManager through a SpineRig, which gives each test a game world with save data,
 * popups, screens, adverts and a clock. Tests set the progress or state they need, call the
 * manager or click a button by its type, and then read the saved values, the popup text or the
 * front screen. Adverts take time, so those tests step the rig until a condition holds. Two tests
 * open a second rig on the same preference store to show what survives a restart.
 */
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Services;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Game.Tests.Core;

public class GameManagerTests
{
    /// <summary>
    /// The price is 50,000: 80,000 leaves 30,000, the exact price leaves 0, and one coin less is
    /// refused with the balance untouched.
    /// </summary>
    [Theory]
    [InlineData(50000, true, 0)]
    [InlineData(49999, false, 49999)]
    [InlineData(80000, true, 30000)]
    public void Island_unlock_takes_exactly_the_price_or_refuses(int coins, bool unlocked, int left)
    {
        using var rig = new SpineRig();
        rig.Save.PlayerProgress.TotalCoins = coins;
        rig.Game.UnlockNewInv();
        Assert.Equal(unlocked, rig.Save.PlayerProgress.IsUnlockedNewEnv);
        Assert.Equal(left, rig.Save.PlayerProgress.TotalCoins);
        Assert.Equal(unlocked ? "Purchase completed successfully!" : "Not enough coins.", rig.Popup.CurrentBody);
        Assert.Equal(unlocked ? "Island unlocked!" : "Need more coins!", rig.Popup.CurrentTitle);
    }

    [Fact]
    public void Short_unlock_from_the_map_menu_opens_the_shop()
    {
        using var rig = new SpineRig();
        rig.Save.PlayerProgress.TotalCoins = 10;
        rig.Click(ButtonHandler.ButtonType.PlayUrbanIsland, 1);
        Assert.True(rig.Game.isFromMapMenu);
        Assert.True(rig.Active(ScreenManager.ScreenType.PurchaseMethod));
        // The purchase is tried with 10 coins, so the shop must open and the balance must stay as
        // it was.
        rig.Click(ButtonHandler.ButtonType.BuyEnvCoins);
        Assert.True(rig.Active(ScreenManager.ScreenType.Shop));
        Assert.Equal(10, rig.Save.PlayerProgress.TotalCoins);
    }

    [Fact]
    public void Coin_changes_persist_and_refresh_the_labels()
    {
        var prefs = new InMemoryPreferenceStore();
        // The first rig is disposed before the second opens on the same store, so the 1200 read
        // later can come from nowhere but the saved data.
        using (var rig = new SpineRig(prefs))
        {
            var label = new GameObject(rig.World, "Coins").AddComponent<UILabel>();
            rig.Ui.CoinsLabels.Add(label);
            rig.Game.ChangeCoinsQuantity(1200);
            Assert.Equal("1200", label.Text);
        }
        using var again = new SpineRig(prefs);
        Assert.Equal(1200, again.Save.PlayerProgress.TotalCoins);
    }

    /// <summary>
    /// The count goes up before it is compared: 8 becomes 9 and falls short, 9 becomes 10 and
    /// unlocks. 12 becomes 13 and still unlocks, so the test is for ten or more, not exactly ten.
    /// </summary>
    [Theory]
    [InlineData(8, false, "You're one step closer to the Free Car.")]
    [InlineData(9, true, "You got Free Car.")]
    [InlineData(12, true, "You got Free Car.")]
    public void Car_reward_unlocks_on_the_tenth_advert(int watchedBefore, bool unlocked, string body)
    {
        using var rig = new SpineRig();
        rig.Save.PlayerProgress.WatchedCarRewardAd = watchedBefore;
        rig.Game.GetCarReward(new Reward());
        Assert.Equal(watchedBefore + 1, rig.Save.PlayerProgress.WatchedCarRewardAd);
        Assert.Equal(unlocked, rig.Save.PlayerProgress.IsUnlockedCars[GameManager.RewardCarIndex]);
        Assert.Equal("Congratulations!", rig.Popup.CurrentTitle);
        Assert.Equal(body, rig.Popup.CurrentBody);
    }

    [Fact]
    public void Rewards_refuse_while_no_advert_is_ready_pay_when_watched_and_grant_nothing_when_closed_early()
    {
        using var rig = new SpineRig();
        var sdk = rig.World.Service<AdsSdk>();
        // A short advert keeps the number of frames stepped below small.
        sdk.FullScreenSeconds = 0.1f;
        rig.Click(ButtonHandler.ButtonType.Get250Coins);
        Assert.Equal("Sorry, Reward video is not ready. Try again later!", rig.Popup.CurrentBody);

        // The first click is refused because no advert is ready yet, so the rig has to run until
        // one is before the next click can show it.
        rig.Until(() => rig.Ads.rewardIsReady);
        sdk.GrantReward = false;
        rig.Click(ButtonHandler.ButtonType.Get250Coins);
        rig.Until(() => rig.Popup.CurrentBody == "Close advert too early, no reward has been given.");
        Assert.Equal(0, rig.Save.PlayerProgress.TotalCoins);

        // Showing an advert uses it up, so readiness must be awaited again before the second try.
        rig.Until(() => rig.Ads.rewardIsReady);
        sdk.GrantReward = true;
        rig.Click(ButtonHandler.ButtonType.Get250Coins);
        rig.Until(() => rig.Save.PlayerProgress.TotalCoins == 250);
        // The coins can arrive while the advert is still on screen; the popup is read once it has
        // gone.
        rig.Until(() => !rig.Ads.rewardIsVisible);
        Assert.Equal("You got 250 coins.", rig.Popup.CurrentBody);
    }

    [Fact]
    public void Double_fuel_is_refused_while_active()
    {
        using var rig = new SpineRig();
        rig.Fuel.isDoubleFuel = true;
        rig.Click(ButtonHandler.ButtonType.GetDoubleFuel);
        Assert.Equal("Reward AD", rig.Popup.CurrentTitle);
        Assert.Equal("You already have Double Fuel.", rig.Popup.CurrentBody);
    }

    [Fact]
    public void Pause_remembers_the_state_of_the_first_pause_only()
    {
        using var rig = new SpineRig();
        // Half speed is used so that restoring the old scale can be told apart from resetting it
        // to 1. If the second pause stored the scale again it would store 0, and resuming would
        // leave the game frozen.
        rig.World.Clock.TimeScale = 0.5f;
        rig.Game.SetMutedState(true);
        rig.Game.SetPausedState(true);
        rig.Game.SetPausedState(true);
        Assert.Equal(0f, rig.World.Clock.TimeScale);
        rig.Game.SetPausedState(false);
        Assert.Equal(0.5f, rig.World.Clock.TimeScale);
        Assert.True(rig.Game.IsMuted);
    }

    [Fact]
    public void Back_key_pauses_a_level_then_opens_and_closes_the_back_screen_leaving_it_paused()
    {
        using var rig = new SpineRig();
        rig.EnterFreeFlight();
        Assert.True(rig.Level.IsInLevel);
        // The first press pauses the level, and the second opens the back screen on top of the
        // pause screen. Closing the back screen must uncover the pause, not resume play.
        rig.Game.OnBackKey();
        Assert.True(rig.Game.IsPaused);
        Assert.True(rig.Active(ScreenManager.ScreenType.Pause));
        rig.Game.OnBackKey();
        Assert.True(rig.Game.IsBackscreenOpen);
        Assert.True(rig.Active(ScreenManager.ScreenType.Backscreen));
        Assert.True(rig.Active(ScreenManager.ScreenType.Pause));
        rig.Click(ButtonHandler.ButtonType.BackscreenResume);
        Assert.False(rig.Game.IsBackscreenOpen);
        Assert.True(rig.Game.IsPaused);
        Assert.Equal(ScreenManager.ScreenType.Pause, rig.Front);
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 59.99 shows 59 seconds instead of a full minute, and
    /// 125.7 is two minutes and 5 seconds.
    /// </summary>
    [Theory]
    [InlineData(59.99f, "00:59")]
    [InlineData(600f, "10:00")]
    [InlineData(125.7f, "02:05")]
    [InlineData(0f, "00:00")]
    public void Time_label_is_minutes_and_seconds(float timer, string text)
    {
        Assert.Equal(text, GameManager.FormatTime(timer));
    }

    [Fact]
    public void Consent_screen_first_then_the_menu_once_granted()
    {
        var prefs = new InMemoryPreferenceStore();
        using (var rig = new SpineRig(prefs))
        {
            Assert.Equal(ScreenManager.ScreenType.DataProtection, rig.Front);
            rig.Click(ButtonHandler.ButtonType.GDPRChangeCheck);
            // The check is clicked twice and must end up as agreed before consent is accepted.
            rig.Click(ButtonHandler.ButtonType.GDPRChangeCheck);
            Assert.True(rig.Gdpr.Agree);
            rig.Click(ButtonHandler.ButtonType.GDPRAccept);
            Assert.Equal(ScreenManager.ScreenType.GameMode, rig.Front);
        }
        // Consent was stored in prefs, so a fresh start on the same store goes straight to the
        // menu.
        using var second = new SpineRig(prefs);
        Assert.Equal(ScreenManager.ScreenType.GameMode, second.Front);
    }
}
