/*
 * Presses the game's buttons on a SpineRig and checks what follows: the screen in front, log
 * lines, haptic count, popups, queued notices and reported screen names. Each test builds its own
 * rig and disposes it at the end. JarLoader and CameraManager are reached through their types
 * instead of the rig, so the haptic tests compare against a count read beforehand. Where timing
 * matters, the test moves time itself through rig.Tw.
 */
using BT = SkyPatrol.Game.UI.ButtonHandler.ButtonType;
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Services;
using SkyPatrol.Game.Tests.Core;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Game.Tests.UI;

public class ButtonAndMessageTests
{
    /// <summary>
    /// Yields each declared member, so a new button type joins the theory by itself and fails there
    /// if it lands in the unknown branch without being listed as unhandled.
    /// </summary>
    public static IEnumerable<object[]> AllActions() =>
        Enum.GetValues<BT>().Select(v => new object[] { v });

    [Theory]
    [MemberData(nameof(AllActions))]
    public void Every_action_dispatches_without_failing_and_only_unhandled_ones_log(BT action)
    {
        using var rig = new SpineRig();
        // These three are declared but expected to reach the unknown branch. Giving one of them an
        // action means removing it from this list.
        bool unhandled = action is BT.TurnLeft or BT.TurnRight or BT.DebugMissionAccept;
        int haptics = JarLoader.HapticCount;
        // Anything logged while the rig was built would otherwise be judged as part of the click.
        rig.Log.Clear();
        rig.Click(action);
        Assert.DoesNotContain(rig.Log, l => l.Contains("failed"));
        Assert.Equal(unhandled, rig.Log.Contains("Unknown button action!"));
        // A handled click gives exactly one pulse, an unhandled one none.
        Assert.Equal(unhandled ? haptics : haptics + 1, JarLoader.HapticCount);
    }

    [Theory]
    [InlineData(37)]
    [InlineData(43)]
    [InlineData(99)]
    public void Unassigned_values_log_and_give_no_haptic_feedback(int value)
    {
        using var rig = new SpineRig();
        int haptics = JarLoader.HapticCount;
        // C# does not range-check a cast from int to an enum, so the handler receives a number
        // with no named member and must fall through to its unknown case.
        rig.Click((BT)value);
        Assert.Contains("Unknown button action!", rig.Log);
        Assert.Equal(haptics, JarLoader.HapticCount);
    }

    /// <summary>
    /// Football is the odd row: it goes straight to car selection, while the other three ask for an
    /// environment first.
    /// </summary>
    [Theory]
    [InlineData(BT.PlayFreeFlight, ST.EnvironmentSelect, 0)]
    [InlineData(BT.PlayRacing, ST.EnvironmentSelect, 2)]
    [InlineData(BT.PlayTimedRace, ST.EnvironmentSelect, 3)]
    [InlineData(BT.PlayFootball, ST.CarSelect, 1)]
    public void Mode_buttons_pick_the_mode_and_open_the_next_screen(BT action, ST next, int mode)
    {
        using var rig = new SpineRig();
        rig.Click(action);
        Assert.Equal(next, rig.Front);
        Assert.Equal(mode, rig.Level.CurrentMode);
    }

    [Fact]
    public void Press_fires_once_and_update_while_pressed_fires_every_frame_until_disabled()
    {
        using var rig = new SpineRig();
        var press = rig.Button(BT.NextCameraAngle, 0, ButtonHandler.EventType.OnPress);
        // Press and release are both sent, yet the angle ends at 1, so just one of them ran the
        // action.
        press.OnPress(true);
        press.OnPress(false);
        Assert.Equal(1, CameraManager.Instance.CameraAngle);

        var hold = rig.Button(BT.NextCameraAngle, 0, ButtonHandler.EventType.OnUpdateWhilePressed);
        // Runs the new button's first frame before the baseline is read, which keeps that frame
        // out of the count.
        rig.Tw.Frame();
        int h0 = JarLoader.HapticCount;
        hold.OnPress(true);
        rig.Tw.Frames(3);
        Assert.Equal(h0 + 3, JarLoader.HapticCount);
        // No release is sent here. Disabling the object must itself drop the pressed state, or the
        // next three frames would bring the count to h0 + 6.
        hold.GameObject.SetActive(false);
        hold.GameObject.SetActive(true);
        rig.Tw.Frames(3);
        Assert.Equal(h0 + 3, JarLoader.HapticCount);
    }

    [Fact]
    public void Haptic_feedback_can_be_switched_off_per_button()
    {
        using var rig = new SpineRig();
        var b = rig.Button(BT.ChangeControls);
        b.DoHapticFeedback = false;
        int h0 = JarLoader.HapticCount;
        b.OnClick();
        Assert.Equal(h0, JarLoader.HapticCount);
        // The switch silences the pulse alone; the action still runs and opens its screen.
        Assert.Equal(ST.ControlSelect, rig.Front);
    }

    [Fact]
    public void Purchase_method_when_already_bought_only_says_so()
    {
        using var rig = new SpineRig();
        // Set before the click, so the button takes the already-owned path and the purchase screen
        // stays shut.
        rig.Save.PlayerProgress.IsUnlockedNewEnv = true;
        rig.Click(BT.PurchaseMethod);
        Assert.Equal("It has already been bought.", rig.Popup.CurrentBody);
        Assert.Equal("Already unlocked!", rig.Popup.CurrentTitle);
        Assert.False(rig.Active(ST.PurchaseMethod));
    }

    [Fact]
    public void Shop_closes_back_to_the_level_unpausing_only_without_the_garage_underneath()
    {
        using var rig = new SpineRig();
        rig.EnterFreeFlight();
        rig.Click(BT.CarSelect);
        rig.Click(BT.GoShop);
        Assert.True(rig.Game.IsPaused);
        rig.Click(BT.CloseShop);
        // The garage is still open beneath the shop, so closing the shop must not resume the
        // level.
        Assert.True(rig.Game.IsPaused);
        Assert.Equal(ST.CarSelect, rig.Front);
        rig.Click(BT.CloseCarSelect);
        Assert.False(rig.Game.IsPaused);
        // Now the shop opens straight over the level, and closing it has to leave the game
        // running.
        rig.Click(BT.GoShop);
        rig.Click(BT.CloseShop);
        Assert.False(rig.Game.IsPaused);
    }

    [Fact]
    public void Choosing_controls_inside_a_level_returns_to_pause()
    {
        using var rig = new SpineRig();
        rig.EnterFreeFlight();
        rig.Click(BT.PauseGame);
        rig.Click(BT.ChangeControls);
        rig.Click(BT.SelectTiltControls);
        Assert.Equal(ST.Pause, rig.Front);
        // The choice must land in two places, the saved settings and the running game's own value.
        Assert.Equal(ControlMethods.Tilt, rig.Save.PlayerSettings.ControlMethod);
        Assert.Equal(ControlMethods.Tilt, rig.Game.SelectedControlMethod);
    }

    [Fact]
    public void Popup_answers_call_back_once_and_close()
    {
        using var rig = new SpineRig();
        int yes = 0, no = 0;
        rig.Popup.ShowMessage("Q", "Sure?", () => yes++, () => no++);
        Assert.True(rig.Popup.YesContainer.ActiveSelf);
        Assert.False(rig.Popup.OkContainer.ActiveSelf);
        rig.Click(BT.PopupMessageNoButton);
        Assert.Equal((0, 1), (yes, no));
        Assert.False(rig.Popup.IsShowing);
        // The popup is already answered and closed, so a late tap must call neither callback and
        // the counts stay at (0, 1).
        rig.Click(BT.PopupMessageYesButton);
        Assert.Equal((0, 1), (yes, no));

        rig.Popup.ShowMessage("", "Ok only");
        Assert.Equal("Ok", rig.Popup.OkLabel.Text);
        // The Yes action also dismisses a popup that has just an Ok button.
        rig.Click(BT.PopupMessageYesButton);
        Assert.False(rig.Popup.IsShowing);
    }

    [Fact]
    public void A_popup_opened_by_an_answer_stays_open()
    {
        using var rig = new SpineRig();
        rig.Popup.ShowMessage("Buy?", "Buy it?", () => rig.Popup.ShowMessage("", "Done."), (CallbackFunction)null);
        // The answer opens a second popup from inside the first one's callback. Closing the first
        // must not take the new one down with it, or "Done." would vanish unseen.
        rig.Popup.OnYesClick();
        Assert.True(rig.Popup.IsShowing);
        Assert.Equal("Done.", rig.Popup.CurrentBody);
    }

    [Fact]
    public void Notices_queue_without_duplicates_and_run_six_seconds_each()
    {
        using var rig = new SpineRig();
        rig.EnterFreeFlight();
        var n = rig.Notices;
        n.ShowMessage("first", 5f, 1f, false);
        // The first notice is on display, not in the queue, so three equal requests leave one
        // entry.
        for (int i = 0; i < 3; i++) n.ShowMessage("second", 5f, 1f, false);
        Assert.Single(n.MessageQueue);
        Assert.Equal("first", n.CurrentMessage);
        rig.Tw.Seconds(1f);
        Assert.InRange(n.MessageContainer.Alpha, 0.95f, 1.05f);
        // The clock now stands at 1 + 4.9 = 5.9 s, just short of the 5 + 1 s a notice lasts; the
        // next 0.2 s passes 6 s and brings up the second.
        rig.Tw.Seconds(4.9f);
        Assert.Equal("first", n.CurrentMessage);
        rig.Tw.Seconds(0.2f);
        Assert.Equal("second", n.CurrentMessage);
        Assert.Empty(n.MessageQueue);
        // With true as the last argument the notice replaces the current one at once instead of
        // waiting in the queue.
        n.ShowMessage("urgent", 5f, 1f, true);
        Assert.Equal("urgent", n.CurrentMessage);
    }

    [Fact]
    public void Screen_reports_follow_the_lowest_active_screen()
    {
        using var rig = new SpineRig();
        rig.EnterFreeFlight();
        rig.Click(BT.CarSelect);
        Assert.True(rig.Screens.isGarageScreenOpen);
        rig.Click(BT.GoShop);
        // With the shop hidden, the garage below it becomes the reported screen.
        rig.Screens.HideScreen(ST.Shop);
        Assert.Equal("Garage", rig.Analytics.LastScreen);
        rig.Screens.HideScreen(ST.CarSelect);
        Assert.Equal("Ingame (Level 0)", rig.Analytics.LastScreen);
        Assert.True(rig.Screens.isInGame);
        // Switches the screens off behind the manager's back, so HideScreen finds none active and
        // isInGame must stay true as it was.
        foreach (var s in rig.Screens.ScreenObj) s.SetActive(false);
        rig.Screens.HideScreen(ST.Ingame);
        Assert.True(rig.Screens.isInGame);
    }

    [Theory]
    [InlineData(ST.Pass)]
    [InlineData(ST.OutOfFuel)]
    [InlineData(ST.ControlSelect)]
    public void Some_screens_report_as_unknown(ST screen)
    {
        using var rig = new SpineRig();
        // These screens have no report name of their own; giving one a name means taking its row
        // out.
        rig.Screens.SetScreen(screen, true);
        Assert.Equal("Unknown Screen", rig.Analytics.LastScreen);
    }
}
