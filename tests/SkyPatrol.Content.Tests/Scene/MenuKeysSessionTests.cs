using SkyPatrol.Game.Core;
using SkyPatrol.Game.UI;
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>A player without a mouse: the arrow keys and Enter take a fresh game through the menus into a level and back.</summary>
public class MenuKeysSessionTests
{
    static void Tap(PlaySession s, KeyCode key)
    {
        var input = InputSystem.For(s.World);
        input.SetKeyState(key, true);
        s.Frames(1);
        input.SetKeyState(key, false);
        // A tenth of a second between presses: quicker than any player.
        s.Frames(6);
    }

    static MenuNavigator Navigator(PlaySession s)
    {
        var found = new List<MenuNavigator>();
        s.World.FindObjectsOfType(found);
        return Assert.Single(found);
    }

    static string FocusedAction(PlaySession s) => Navigator(s).Focused?.GetComponent<ButtonHandler>()?.ButtonActionType.ToString();

    [Fact]
    public void Enter_and_the_arrows_play_a_level_pause_resume_and_go_back_to_the_menu()
    {
        using var s = new PlaySession();
        s.Frames(2);
        Assert.Equal(ST.DataProtection, s.Front);
        // Nothing is picked until a key is used: the mouse player sees no frame.
        Assert.Null(Navigator(s).Focused);

        Tap(s, KeyCode.Return);            // the first key only shows the frame, on "AGREE & CONTINUE"
        Assert.Equal("GDPRAccept", FocusedAction(s));
        Tap(s, KeyCode.Return);
        Assert.Equal(ST.GameMode, s.Front);
        Assert.Equal("PlayFreeFlight", FocusedAction(s));
        Tap(s, KeyCode.Return);
        Assert.Equal(ST.EnvironmentSelect, s.Front);
        Assert.Equal("PlayBigCity", FocusedAction(s));
        Tap(s, KeyCode.Return);
        Assert.Equal(ST.CarSelect, s.Front);
        Assert.Equal("SelectVehicle", FocusedAction(s));
        Tap(s, KeyCode.Return);
        Assert.Equal(ST.ControlSelect, s.Front);
        Tap(s, KeyCode.Return);
        Assert.True(s.Rig.Tw.RunUntil(() => s.Front == ST.Ingame && s.Level.StartSequenceHandle == null, 6f), "no level started, screen " + s.Front);
        s.CheckStart(LevelChoice.FreeFlight, "started with the keys");
        // While the level is played the arrows steer: nothing is picked.
        Assert.Null(Navigator(s).Focused);

        Tap(s, KeyCode.Escape);
        Assert.Equal(ST.Pause, s.Front);
        Assert.Equal("UnPauseGame", FocusedAction(s));
        Tap(s, KeyCode.Return);
        Assert.Equal(ST.Ingame, s.Front);
        Assert.False(GameManager.Instance.IsPaused);

        Tap(s, KeyCode.Escape);
        Tap(s, KeyCode.DownArrow);
        Assert.Equal("RestartLevel", FocusedAction(s));
        Tap(s, KeyCode.DownArrow);
        Tap(s, KeyCode.DownArrow);
        Assert.Equal("GoMainMenu", FocusedAction(s));
        Tap(s, KeyCode.Return);
        Assert.Equal(ST.GameMode, s.Front);
        Assert.False(s.Level.IsInLevel);
        s.CheckNoErrors("back on the menu");
    }

    [Fact]
    public void The_frame_goes_only_to_buttons_a_finger_could_press()
    {
        using var s = new PlaySession();
        s.Frames(2);
        s.Click("GDPRAccept");
        s.Click("PlayFreeFlight");
        s.Click("PlayBigCity");
        s.Frames(2);
        Assert.Equal(ST.CarSelect, s.Front);
        // Along the row of cars: the locked ones offer BUY or WATCH AD, never the SELECT under their lock.
        var seen = new List<string>();
        Tap(s, KeyCode.RightArrow);
        for (int i = 0; i < 7; i++)
        {
            if (i > 0) Tap(s, KeyCode.RightArrow);
            var b = Navigator(s).Focused.GetComponent<ButtonHandler>();
            seen.Add(b.ButtonActionType + " " + b.AdditionalParam);
        }
        Assert.Equal("SelectVehicle 0", seen[0]);
        Assert.Equal("BuyVehicle 6", seen[^1]);
        Assert.DoesNotContain(seen, x => x.StartsWith("SelectVehicle") && x != "SelectVehicle 0");

        // A pop-up on top: only its own buttons.
        Tap(s, KeyCode.Return);            // BUY with no coins: "Need more coins!"
        Assert.True(MessagePopupManager.Instance.IsShowing, "no pop-up after " + string.Join(", ", seen) + "; screen " + s.Front);
        foreach (var key in new[] { KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.RightArrow })
        {
            Tap(s, key);
            Assert.True(Navigator(s).Focused.Transform.IsChildOf(MessagePopupManager.Instance.Container.Transform),
                "the frame left the pop-up for " + FocusedAction(s));
        }
    }
}
