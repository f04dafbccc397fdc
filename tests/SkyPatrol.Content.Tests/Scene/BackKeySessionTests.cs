using SkyPatrol.Game.Core;
using SkyPatrol.Game.Services;
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>
/// Esc as a desktop player expects: in a level it pauses, and on a card over the paused level it goes back the
/// card's own way (the pause card resumes; the garage and the shop close onto what they were opened from; the
/// steering choice goes back to the pause card). In the menus it goes back to the main menu, where it asks
/// "Leaving so soon?".
/// </summary>
public class BackKeySessionTests
{
    static void Esc(PlaySession s)
    {
        var input = InputSystem.For(s.World);
        input.SetKeyState(KeyCode.Escape, true);
        s.Frames(1);
        input.SetKeyState(KeyCode.Escape, false);
        s.Frames(6);
    }

    static void CheckPlaying(PlaySession s, string after)
    {
        Assert.True(s.Front == ST.Ingame, after + ": screen " + s.Front);
        Assert.False(GameManager.Instance.IsPaused, after + ": still paused");
        Assert.Equal(1f, s.World.Clock.TimeScale);
        Assert.False(s.Rig.S.Screens.IsScreenActive(ST.Backscreen), after + ": \"Leaving so soon?\" came up");
    }

    static void CheckPausedOn(PlaySession s, ST card, string after)
    {
        Assert.True(s.Front == card, after + ": screen " + s.Front);
        Assert.True(GameManager.Instance.IsPaused, after + ": the level runs");
        Assert.False(s.Rig.S.Screens.IsScreenActive(ST.Backscreen), after + ": \"Leaving so soon?\" came up");
    }

    [Fact]
    public void Esc_pauses_resumes_and_closes_the_garage_and_the_shop()
    {
        using var s = new PlaySession();
        s.Frames(2);
        s.Start(LevelChoice.FreeFlight);

        Esc(s);
        CheckPausedOn(s, ST.Pause, "Esc in the level");
        // It used to open "Leaving so soon?" over the pause card.
        Esc(s);
        CheckPlaying(s, "Esc on the pause card");

        // The shop and the steering choice opened from the pause card: Esc goes back to the card, still paused.
        foreach (var (open, card) in new[] { ("GoShop", ST.Shop), ("ChangeControls", ST.ControlSelect) })
        {
            Esc(s);
            s.Click(open);
            s.Frames(1);
            CheckPausedOn(s, card, open + " on the pause card");
            Esc(s);
            CheckPausedOn(s, ST.Pause, "Esc in " + card + " opened from the pause card");
            Esc(s);
            CheckPlaying(s, "Esc on the pause card after " + card);
        }
        // The shop's own close button too: it used to resume the level behind the pause card.
        Esc(s);
        s.Click("GoShop");
        s.Frames(1);
        s.Click("CloseShop");
        s.Frames(1);
        CheckPausedOn(s, ST.Pause, "the shop's close button, opened from the pause card");
        Esc(s);
        CheckPlaying(s, "Esc on the pause card after the shop's close button");

        // The HUD's own GARAGE and SHOP buttons: Esc closes them into the running level.
        foreach (var (open, card) in new[] { ("CarSelect", ST.CarSelect), ("GoShop", ST.Shop) })
        {
            s.Click(open);
            s.Frames(1);
            CheckPausedOn(s, card, open + " on the HUD");
            Esc(s);
            CheckPlaying(s, "Esc in " + card + " opened from the HUD");
        }
        s.CheckNoErrors("after the Esc round");
    }

    [Fact]
    public void Esc_in_the_menus_goes_back_to_the_main_menu_and_there_asks_before_leaving()
    {
        using var s = new PlaySession();
        s.Frames(2);
        s.Click("GDPRAccept");
        s.Frames(1);
        var screens = s.Rig.S.Screens;
        foreach (var (clicks, screen) in new[]
                 {
                     (new[] { "PlayFreeFlight" }, ST.EnvironmentSelect),
                     (new[] { "PlayRacing", "PlayBigCity" }, ST.CarSelect),
                     (new[] { "PlayFootball" }, ST.CarSelect),
                     (new[] { "GoShop" }, ST.Shop),
                 })
        {
            foreach (var c in clicks) s.Click(c);
            s.Frames(1);
            Assert.Equal(screen, s.Front);
            // It used to open "Leaving so soon?" over every menu.
            Esc(s);
            Assert.True(s.Front == ST.GameMode, "Esc in " + screen + " after " + string.Join(", ", clicks) + ": screen " + s.Front);
            Assert.False(screens.IsScreenActive(ST.Backscreen));
        }

        // The first play's steering choice goes back to the garage.
        s.Click("PlayFreeFlight");
        s.Click("PlayBigCity");
        s.Click("SelectVehicle", "0");
        s.Frames(1);
        Assert.Equal(ST.ControlSelect, s.Front);
        Esc(s);
        Assert.Equal(ST.CarSelect, s.Front);
        Esc(s);
        Assert.Equal(ST.GameMode, s.Front);

        // The island offer closes onto the map choice.
        s.Click("PlayFreeFlight");
        s.Click("PlayUrbanIsland", "1");
        s.Frames(1);
        Assert.Equal(ST.PurchaseMethod, s.Front);
        Esc(s);
        Assert.Equal(ST.EnvironmentSelect, s.Front);
        Assert.False(screens.IsScreenActive(ST.PurchaseMethod));
        Esc(s);
        Assert.Equal(ST.GameMode, s.Front);

        // On the main menu it still asks before the player leaves, and a second Esc takes the question away.
        Esc(s);
        Assert.True(screens.IsScreenActive(ST.Backscreen));
        Esc(s);
        Assert.False(screens.IsScreenActive(ST.Backscreen));
        Assert.Equal(ST.GameMode, s.Front);
        Assert.False(GameManager.Instance.IsPaused);
        s.CheckNoErrors("after Esc round the menus");
    }

    [Fact]
    public void Esc_closes_an_advert_break_without_its_reward_and_leaves_the_shop_open()
    {
        using var s = new PlaySession();
        s.Frames(2);
        s.Click("GDPRAccept");
        s.Click("GoShop");
        Assert.True(s.Rig.Tw.RunUntil(() => AdMob_Manager.instance.rewardIsReady, 10f), "no rewarded advert ready");
        s.Click("Get250Coins");
        Assert.True(s.Rig.Tw.RunUntil(() => AdBreakScreen.Instance.IsShowing, 3f), "no advert break came up");
        int coins = s.Coins;
        // It used to leave the break up and open "Leaving so soon?" behind it.
        Esc(s);
        Assert.False(AdBreakScreen.Instance.IsShowing, "the break stayed up");
        Assert.Equal(ST.Shop, s.Front);
        Assert.False(s.Rig.S.Screens.IsScreenActive(ST.Backscreen));
        s.Seconds(1f);
        Assert.Equal(coins, s.Coins);
    }

    [Fact]
    public void Esc_closes_a_pop_up_with_neither_answer()
    {
        using var s = new PlaySession();
        s.Frames(2);
        s.Click("GDPRAccept");
        s.Click("PlayFreeFlight");
        s.Click("PlayBigCity");
        s.Frames(1);
        // No coins: "Need more coins!", with OK and SHOP.
        s.Click("BuyVehicle", "1");
        s.Frames(1);
        var popup = s.Rig.S.Popup;
        Assert.True(popup.IsShowing);
        // It used to open "Leaving so soon?" under the pop-up.
        Esc(s);
        Assert.False(popup.IsShowing, "the pop-up stayed up");
        Assert.Equal(ST.CarSelect, s.Front);
        Assert.False(s.Rig.S.Screens.IsScreenActive(ST.Backscreen));
        Assert.False(s.Rig.S.Screens.IsScreenActive(ST.Shop), "Esc took the pop-up's SHOP answer");
    }
}
