/*
 * Walks through the game as a player would, by clicks, and checks which screen is in front and
 * what the managers hold after each step. A test starts at the consent screen, goes through mode,
 * map, car and control choice into a level, or uses StartLevel to get there at once. Clicks must
 * follow the order of the screens, and time has to run before a level leaves its loading screen.
 * Where a choice must outlive the run, two rigs share one InMemoryPreferenceStore, and the first
 * is disposed before the second is built.
 */
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Content.Tests.Scene;

public class SceneFlowTests
{
    // The first-run walk at scene level; ScreenFlowTests in the desktop tests walks it through the command line.
    [Fact]
    public void Fresh_start_walks_consent_menus_and_level_and_a_second_run_skips_the_control_choice()
    {
        // Created outside both rigs because it carries consent and control choice from the first
        // run to the second.
        var prefs = new InMemoryPreferenceStore();
        using (var rig = new SceneRig(prefs))
        {
            Assert.Equal(ST.DataProtection, rig.Front);
            rig.Click("GDPRAccept");
            Assert.Equal(ST.GameMode, rig.Front);
            rig.Click("PlayFreeFlight");
            Assert.Equal(ST.EnvironmentSelect, rig.Front);
            rig.Click("PlayBigCity");
            Assert.Equal(ST.CarSelect, rig.Front);
            rig.Click("SelectVehicle", "0");
            // Shown because this store holds no control choice yet; the level waits for it, as the
            // next line checks.
            Assert.Equal(ST.ControlSelect, rig.Front);
            Assert.False(rig.S.Level.IsInLevel);
            rig.Click("SelectJoystickControls");
            Assert.Equal(ST.Loading, rig.Front);
            // The level already counts as entered while the loading screen is still in front, so
            // IsInLevel alone does not mean that play has begun.
            Assert.True(rig.S.Level.IsInLevel);
            // Enough scene time for the loading screen to give way to the game.
            rig.Tw.Seconds(3f);
            Assert.Equal(ST.Ingame, rig.Front);
            Assert.True(rig.S.Level.IsInLevel);
            Assert.Equal("Ingame (Level 0)", rig.S.Analytics.LastScreen);
            Assert.True(rig.S.Cars[0].ActiveSelf);
            Assert.True(rig.S.Interface.Hud.Joystick.ActiveInHierarchy);
            rig.Click("PauseGame");
            Assert.Equal(ST.Pause, rig.Front);
            Assert.True(rig.S.Game.IsPaused);
            rig.Click("GoMainMenu");
            Assert.Equal(ST.GameMode, rig.Front);
            Assert.False(rig.S.Level.IsInLevel);
            // -1 stands for no level, since 0 is a real one: "Level 0" in the screen name above.
            Assert.Equal(-1, rig.S.Level.CurrentLevel);
            Assert.False(rig.S.Cars[0].ActiveSelf);
        }
        // A new scene on the same store, like a second start of the game: consent is skipped here,
        // and the control choice after the car.
        using var again = new SceneRig(prefs);
        Assert.Equal(ST.GameMode, again.Front);
        again.Click("PlayFreeFlight");
        again.Click("PlayBigCity");
        again.Click("SelectVehicle", "0");
        Assert.Equal(ST.Loading, again.Front);
        again.Tw.Seconds(3f);
        Assert.Equal(ST.Ingame, again.Front);
    }

    /// <summary>
    /// Checks the tilt choice in the running level and again in a second scene on the same store.
    /// </summary>
    [Fact]
    public void Tilt_choice_swaps_the_joystick_for_the_tilt_brake_and_is_kept_for_the_next_run()
    {
        var prefs = new InMemoryPreferenceStore();
        using (var rig = new SceneRig(prefs))
        {
            rig.Click("GDPRAccept");
            rig.Click("PlayTimedRace");
            rig.Click("PlayBigCity");
            rig.Click("SelectVehicle", "0");
            rig.Click("SelectTiltControls");
            rig.Tw.Seconds(3f);
            var hud = rig.S.Interface.Hud;
            Assert.False(hud.Joystick.ActiveSelf);
            // ActiveInHierarchy asks that the parents are on too, so the brake is really shown.
            // For the hidden controls it is enough that their own switch is off.
            Assert.True(hud.BrakeTilt.ActiveInHierarchy);
            Assert.False(hud.BrakeJoystick.ActiveSelf);
        }
        using var again = new SceneRig(prefs);
        Assert.Equal(ControlMethods.Tilt, again.S.Game.SelectedControlMethod);
        // The joystick is already off at start-up, before any level is entered, so the saved
        // choice is applied when the scene is built.
        Assert.False(again.S.Interface.Hud.Joystick.ActiveSelf);
    }

    [Fact]
    public void Declining_personalisation_on_the_consent_screen_is_remembered()
    {
        var prefs = new InMemoryPreferenceStore();
        using (var rig = new SceneRig(prefs))
        {
            rig.Click("GDPRManage");
            Assert.True(rig.S.Gdpr.Prefs.ActiveSelf);
            Assert.Equal("CLOSE\nPREFERENCES", rig.S.Gdpr.ManageLabel.Text);
            // Clears the box, which is ticked on a fresh start, and with it the label and the
            // colour change to the declined state.
            rig.Click("GDPRChangeCheck");
            Assert.False(rig.S.Gdpr.Check.ActiveSelf);
            Assert.Equal("[FFFF00]DECLINE & CONTINUE[-]\nUNPERSONALISED", rig.S.Gdpr.AcceptLabel.Text);
            Assert.Equal(Color.FromBytes(132, 0, 0, 255), rig.S.Gdpr.PrefBackground.Color);
            rig.Click("GDPRAccept");
            Assert.Equal(ST.GameMode, rig.Front);
            Assert.False(rig.S.Ads.isGrantedPersonalisation);
        }
        // Consent was answered (declined), but the start-up check follows the granted flag only.
        using var again = new SceneRig(prefs);
        Assert.Equal(ST.DataProtection, again.Front);
    }

    /// <summary>
    /// Follows a purchase that must fail: a locked map, an offer and a balance of 0.
    /// </summary>
    [Fact]
    public void Locked_island_opens_the_offer_and_a_short_balance_shows_not_enough_coins()
    {
        using var rig = new SceneRig();
        rig.Click("GDPRAccept");
        rig.Click("PlayFreeFlight");
        Assert.True(rig.S.Ui.UrbanIslandOverlap.ActiveSelf);
        rig.Click("PlayUrbanIsland", "1");
        // The locked tile leads to the offer instead of the car choice that an open map gives.
        Assert.True(rig.S.Screens.IsScreenActive(ST.PurchaseMethod));
        Assert.Equal(ST.PurchaseMethod, rig.Front);
        Assert.Equal("Coins: 0", rig.S.Ui.PurchaseMethodCoins.Text);
        rig.Click("BuyEnvCoins");
        Assert.True(rig.S.Popup.IsShowing);
        Assert.Equal("Not enough coins.", rig.S.Popup.CurrentBody);
        // The shop is already in front while the pop-up still shows, so closing the pop-up leaves
        // the player where coins can be had.
        Assert.Equal(ST.Shop, rig.Front);
        rig.Click("PopupMessageYesButton");
        Assert.False(rig.S.Popup.IsShowing);
    }

    [Fact]
    public void Island_unlock_with_enough_coins_removes_the_lock()
    {
        using var rig = new SceneRig();
        rig.Click("GDPRAccept");
        // Exactly the price, the smallest balance that can buy the island.
        rig.S.Game.ChangeCoinsQuantity(GameManager.IslandPrice);
        rig.Click("PlayFreeFlight");
        rig.Click("PlayUrbanIsland", "1");
        rig.Click("BuyEnvCoins");
        Assert.Equal("Purchase completed successfully!", rig.S.Popup.CurrentBody);
        Assert.False(rig.S.Ui.UrbanIslandOverlap.ActiveSelf);
        rig.Click("PopupMessageYesButton");
        // The same tile a second time: now unlocked, it leads on to the car choice and sets map 1.
        rig.Click("PlayUrbanIsland", "1");
        Assert.Equal(ST.CarSelect, rig.Front);
        Assert.Equal(1, rig.S.Level.CurrentMap);
    }

    [Fact]
    public void Garage_tiles_show_prices_locks_and_the_reward_car_progress()
    {
        using var rig = new SceneRig();
        var ui = rig.S.Ui;
        // Seven frames but six lock labels, because the first car is never locked. Label k
        // therefore belongs to car k + 1.
        Assert.Equal(7, ui.CarSelectedBackground.Count);
        Assert.Equal(6, ui.CarsLockLabels.Count);
        var prices = rig.S.Vehicles.Prices;
        for (int k = 0; k < 6; k++)
        {
            // The reward car is earned and not bought, so its tile shows progress, 0 of 10 at the
            // start, in place of a price.
            string expected = k == GameManager.RewardCarIndex ? "FREE! 0/10" : prices[k].ToString();
            Assert.Equal(expected, ui.CarsLockLabels[k].Text);
            Assert.True(ui.CarsLockOverlay[k].ActiveSelf);
        }
        // The garage outside a level offers the menu button, inside a level the close button.
        Assert.True(ui.CarSelectMenuButton.ActiveSelf);
        Assert.False(ui.CarSelectCloseButton.ActiveSelf);
    }

    /// <summary>
    /// Opening the garage pauses the level, and closing it must bring back both the game screen and
    /// the running clock.
    /// </summary>
    [Fact]
    public void Garage_during_a_level_closes_back_to_the_level_and_colours_the_car_in_use()
    {
        var prefs = new InMemoryPreferenceStore();
        using var rig = new SceneRig(prefs);
        rig.StartLevel("PlayFreeFlight");
        rig.Click("CarSelect");
        Assert.True(rig.S.Game.IsPaused);
        Assert.True(rig.S.Ui.CarSelectCloseButton.ActiveSelf);
        Assert.True(rig.S.Ui.CarSelectBG.ActiveSelf);
        // Frame 0 is the car in use, as StartLevel has not picked another one.
        Assert.Equal(rig.S.Ui.SelectedColor, rig.S.Ui.CarSelectedBackground[0].Color);
        rig.Click("CloseCarSelect");
        Assert.False(rig.S.Game.IsPaused);
        Assert.Equal(ST.Ingame, rig.Front);
    }

    /// <summary>
    /// One button changes its action with each press: Stinger, Wail, Yelp, Off and back to Stinger.
    /// Each click names the action the button should carry at that moment, so the order of the
    /// clicks is part of the test.
    /// </summary>
    [Fact]
    public void Siren_button_cycles_its_action_and_the_label()
    {
        using var rig = new SceneRig();
        rig.StartLevel("PlayFreeFlight");
        var label = rig.S.Interface.Hud.SirenLabel;
        Assert.Equal("[b]Siren Mode[/b]\n[FF6600]Inactive[-]", label.Text);
        rig.Click("ToggleSirenStinger");
        Assert.Equal("[b]Siren Mode[/b]\n[FFAA00]Stinger[-]", label.Text);
        rig.Click("ToggleSirenWail");
        rig.Click("ToggleSirenYelp");
        Assert.Equal("[b]Siren Mode[/b]\n[FFAA00]Yelp[-]", label.Text);
        rig.Click("ToggleSirenOff");
        Assert.Equal("[b]Siren Mode[/b]\n[FF6600]Inactive[-]", label.Text);
        // After Off the button must offer Stinger again, which closes the circle.
        Assert.NotNull(rig.Find("ToggleSirenStinger"));
    }

    [Fact]
    public void End_mission_pass_and_fail_screens_show_their_texts()
    {
        using var rig = new SceneRig();
        rig.StartLevel("PlayFreeFlight");
        // Switched on by hand so that the level can be ended without playing a mission. The frame
        // that follows lets the button become clickable.
        rig.S.Level.MissionEndButton.SetActive(true);
        rig.Tw.Frame();
        rig.Click("EndMission");
        Assert.Equal(ST.Pass, rig.Front);
        Assert.True(rig.S.Level.CompleteTitle.IsActiveAndEnabled);
        rig.Click("RestartLevel");
        // A passed level asks for an advert break: the restart shows it on the loading screen, then plays.
        for (int i = 0; i < 10 * 60 && rig.Front != ST.Ingame; i++) rig.Tw.Frame();
        // The loop above gives up after 600 frames, 10 s at 60 a second, and this check turns that
        // into a failure.
        Assert.Equal(ST.Ingame, rig.Front);
        // Calls the failure directly, with no need to sink the car.
        rig.S.Level.LevelFail(LevelManager.FailureReasons.Hydrolock);
        rig.Tw.Frame();
        Assert.Equal(ST.Fail, rig.Front);
        Assert.Equal("You drowned", rig.S.Level.FailTitle.Text);
        // This reason is told by the title alone, so the second label must be hidden and not left
        // with an old text.
        Assert.False(rig.S.Level.FailLabel.GameObject.ActiveSelf);
        rig.Click("GoMainMenu");
        Assert.Equal(ST.GameMode, rig.Front);
    }

    [Fact]
    public void Back_key_opens_the_back_screen_over_the_menu_and_resume_closes_it()
    {
        using var rig = new SceneRig();
        rig.Click("GDPRAccept");
        var input = InputSystem.For(rig.World);
        // The key is held for one frame and then released for another, so the game sees a single
        // press.
        input.SetKeyState(KeyCode.Escape, true);
        rig.Tw.Frame();
        input.SetKeyState(KeyCode.Escape, false);
        rig.Tw.Frame();
        Assert.True(rig.S.Screens.IsScreenActive(ST.Backscreen));
        // The back screen lies over the menu and does not replace it, so both are active at once.
        Assert.True(rig.S.Screens.IsScreenActive(ST.GameMode));
        rig.Click("BackscreenResume");
        Assert.False(rig.S.Screens.IsScreenActive(ST.Backscreen));
        // Resume must also leave the game unpaused, or the menu would come back with its time
        // stopped.
        Assert.False(rig.S.Game.IsPaused);
    }
}
