/*
 * Checks the built scene itself: screens, labels, buttons, references between managers and the
 * layout of the HUD. Each test builds a fresh SceneRig, reads the managers through rig.S and,
 * where something must be shown or fired, runs frames through rig.Tw before it looks. Screens are
 * looked up by casting ScreenType to an index into ScreenObj, so the order of that list has to
 * match the enum. Buttons are named by their action and a parameter, written as "SelectVehicle 6"
 * in the table of expected buttons.
 */
using BT = SkyPatrol.Game.UI.ButtonHandler.ButtonType;
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;
using SkyPatrol.Game.Audio;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Content.Tests.Scene;

public class SceneContentTests
{
    /// <summary>
    /// Inactive objects are included because on a fresh start only the consent screen is active,
    /// and the buttons of the other screens would be missed.
    /// </summary>
    static List<ButtonHandler> AllButtons(SceneRig rig)
    {
        var list = new List<ButtonHandler>();
        rig.World.FindObjectsOfType(list, includeInactive: true);
        return list;
    }

    [Fact]
    public void The_main_menu_shows_the_build_version_in_its_corner()
    {
        using var rig = new SceneRig();
        var labels = new List<UILabel>();
        rig.World.FindObjectsOfType(labels, includeInactive: true);
        // Fails on two labels of this name as well as on none.
        var version = Assert.Single(labels, l => l.GameObject.Name == "Version");
        Assert.Equal("v" + BuildVersion.Current, version.Text);
        var menu = rig.S.Screens.ScreenObj[(int)ST.GameMode].Transform;
        var t = version.Transform;
        while (t != null && t != menu) t = t.Parent;
        // The walk up the parents ends at the menu or, if the label hangs elsewhere, at null. Not
        // null therefore means that the label belongs to the main menu.
        Assert.NotNull(t);
    }

    /// <summary>
    /// Guards the link between ScreenType and ScreenObj: one object for each value, in the order of
    /// the enum.
    /// </summary>
    [Fact]
    public void Every_screen_has_its_own_object_under_the_interface_root()
    {
        using var rig = new SceneRig();
        var objs = rig.S.Screens.ScreenObj;
        Assert.Equal(ScreenManager.ScreenCount, objs.Count);
        // Catches one object used for two screens, where hiding one would hide the other.
        Assert.Equal(objs.Count, objs.Distinct().Count());
        for (int i = 0; i < objs.Count; i++)
        {
            Assert.NotNull(objs[i]);
            // Ties the index to the right object, since a swapped pair would still pass the count
            // and the distinct check.
            Assert.Contains(((ST)i).ToString(), objs[i].Name);
            Assert.NotNull(objs[i].GetComponentInParent<UIRoot>());
            Assert.True(objs[i].Transform.ChildCount > 0, objs[i].Name + " is empty");
        }
        // Only the consent screen is up on a fresh start.
        Assert.Equal(new[] { ST.DataProtection }, Enumerable.Range(0, objs.Count).Where(i => objs[i].ActiveSelf).Select(i => (ST)i));
    }

    /// <summary>
    /// Looks for null references and wrong counts in one place, so that a gap in the scene shows up
    /// here and not as a null error in the middle of a game.
    /// </summary>
    [Fact]
    public void Every_reference_the_managers_need_is_wired()
    {
        using var rig = new SceneRig();
        var s = rig.S;
        var ui = s.Ui;
        // Assert.All goes through the whole array before it fails and gives the index of each null
        // entry, so several missing references show in one run.
        Assert.All(new object[]
        {
            ui.CarSelectBG, ui.CarSelectMenuButton, ui.CarSelectCloseButton, ui.ShopBG, ui.ShopMenuButton, ui.ShopCloseButton,
            ui.UrbanIslandOverlap, ui.PurchaseMethodCoins, ui.FuelBar, ui.FuelIcon, ui.IngameUI, ui.IngameDoubleFuelButton,
            s.Game.JoystickObj, s.Game.BreakTilt, s.Game.BreakJoystick, s.Game.FlyControl, s.Game.InGameCashOverlap, s.Game.InterfaceRoot,
            s.Level.CompleteLabel, s.Level.CompleteTitle, s.Level.FailLabel, s.Level.FailTitle, s.Level.SirenStateLabel, s.Level.MissionEndButton,
            s.Level.PlayerFlightHandler, s.Level.PlayerSirenHandler,
            s.Gdpr.AcceptLabel, s.Gdpr.ManageLabel, s.Gdpr.PrefLabel, s.Gdpr.Check, s.Gdpr.Prefs, s.Gdpr.PrefBackground,
            s.Popup.Container, s.Popup.TitleLabel, s.Popup.BodyLabel, s.Popup.OkContainer, s.Popup.YesContainer, s.Popup.NoContainer,
            s.Popup.OkLabel, s.Popup.YesLabel, s.Popup.NoLabel, s.Notices.MessageContainer, s.Notices.MessageLabel,
        }, Assert.NotNull);
        Assert.Equal(7, s.Vehicles.Vehicles.Count);
        Assert.Equal(5, s.Level.LevelData2.Count);   // the four modes and the pursuit
        Assert.All(s.Level.LevelData2, d => Assert.Equal(2, d.PlayerSpawnTransform.Count));
        // One source for each sound, and each needs a clip.
        Assert.Equal(SoundManager.SoundCount, s.Sound.SourceList.Count);
        Assert.All(s.Sound.SourceList, src => Assert.NotNull(src.Clip));
        Assert.Contains(ui.ShopsItems, t => t.Name == UIManager.DoubleFuelTileName);
        Assert.Contains(ui.ShopsItems, t => t.Name == "New Environment");
        // The consent screen starts in the state its manager assumes: agree, panel closed.
        Assert.Equal(s.Gdpr.AcceptTextButton, s.Gdpr.AcceptLabel.Text);
        Assert.Equal(s.Gdpr.ManageTextButton, s.Gdpr.ManageLabel.Text);
        Assert.Equal(s.Gdpr.AgreePrefText, s.Gdpr.PrefLabel.Text);
        Assert.True(s.Gdpr.Check.ActiveSelf);
        Assert.False(s.Gdpr.Prefs.ActiveSelf);
        // The green of the agreed state. SceneFlowTests expects (132, 0, 0) after the box is
        // cleared.
        Assert.Equal(Color.FromBytes(4, 132, 0, 255), s.Gdpr.PrefBackground.Color);
    }

    /// <summary>
    /// Actions that exist in the enum but that no button in the content may carry.
    /// </summary>
    static readonly HashSet<BT> NotHandled = new() { BT.TurnLeft, BT.TurnRight, BT.DebugMissionAccept };

    /// <summary>
    /// Checks the buttons in two passes: first their action value and components, then what happens
    /// when each action is fired.
    /// </summary>
    [Fact]
    public void Every_button_in_the_content_has_an_action_the_dispatcher_handles()
    {
        using var rig = new SceneRig();
        var buttons = AllButtons(rig);
        // A floor for the search itself: with an empty list the loops below would pass without
        // checking anything.
        Assert.True(buttons.Count > 60, "only " + buttons.Count + " buttons");
        foreach (var b in buttons)
        {
            Assert.True(Enum.IsDefined(b.ButtonActionType), b.GameObject.Name + " has action value " + (int)b.ButtonActionType);
            Assert.DoesNotContain(b.ButtonActionType, NotHandled);
            Assert.NotNull(b.GameObject.GetComponent<UIButton>());
            Assert.NotNull(b.GameObject.GetComponent<UIWidget>());
        }
        // Fire each distinct action once: none is reported unknown and none throws.
        rig.Log.Clear();
        // Grouped by action and parameter together: "SelectVehicle 0" and "SelectVehicle 6" both
        // run, while GoMainMenu 0, found on several screens, runs once. The actions share one rig,
        // so each starts from the state the last one left.
        foreach (var b in buttons.GroupBy(b => (b.ButtonActionType, b.AdditionalParam)).Select(g => g.First()))
        {
            // A separate object carries the action, so it can be fired even when the real button
            // sits on a hidden screen.
            var probe = new GameObject(rig.World, "Probe").AddComponent<ButtonHandler>();
            probe.ButtonActionType = b.ButtonActionType;
            probe.AdditionalParam = b.AdditionalParam;
            probe.CallEvent();
            // Gives work that the action put off until the next frame a chance to fail and reach
            // the log.
            rig.Tw.Frame();
        }
        // The log is searched because an unknown action is reported there and does not throw.
        Assert.DoesNotContain(rig.Log, l => l.Contains("Unknown button action!"));
        Assert.DoesNotContain(rig.Log, l => l.Contains("Exception") || l.Contains("failed:"));
    }

    /// <summary>
    /// Each row becomes a test case of its own: a screen and its buttons as action and parameter
    /// with one space between. The list names buttons that must be there, so further buttons on a
    /// screen do not fail the test.
    /// </summary>
    public static IEnumerable<object[]> ScreenButtons() => new[]
    {
        new object[] { ST.DataProtection, new[] { "GDPRAccept 0", "GDPRManage 0" } },
        new object[] { ST.GameMode, new[] { "PlayFreeFlight 0", "PlayRacing 0", "PlayTimedRace 0", "PlayFootball 0", "MoreGames 0", "GoShop 0" } },
        new object[] { ST.EnvironmentSelect, new[] { "PlayBigCity 0", "PlayUrbanIsland 1", "GoMainMenu 0" } },
        new object[] { ST.CarSelect, new[] { "SelectVehicle 0", "SelectVehicle 6", "BuyVehicle 1", "BuyVehicle 6", "GetRewardCar 5", "GoMainMenu 0", "Get250Coins 0" } },
        new object[] { ST.ControlSelect, new[] { "SelectJoystickControls 0", "SelectTiltControls 0" } },
        new object[] { ST.Ingame, new[] { "PauseGame 0", "ToggleSirenStinger 0", "ToggleWings 0", "ToggleJetEngines 0", "NextCameraAngle 0", "FlipVehicle 0", "CarSelect 0", "GoShop 0" } },
        new object[] { ST.Pause, new[] { "UnPauseGame 0", "RestartLevel 0", "ChangeControls 0", "GoShop 0", "GoMainMenu 0" } },
        new object[] { ST.Backscreen, new[] { "BackscreenQuit 0", "BackscreenResume 0", "BackscreenRate 0" } },
        new object[] { ST.Shop, new[] { "Get250Coins 0", "GetDoubleFuel 0", "GetRewardCar 0", "GoMainMenu 0" } },
        new object[] { ST.OutOfFuel, new[] { "DoRefuel 0" } },
        new object[] { ST.Fail, new[] { "RestartLevel 0", "SkipLevel 0", "GoMainMenu 0" } },
        new object[] { ST.Pass, new[] { "NextLevel 0", "RestartLevel 0", "GoMainMenu 0" } },
        new object[] { ST.PurchaseMethod, new[] { "BuyEnvCoins 0", "ClosePurchaseMethod 0" } },
    };

    [Theory]
    [MemberData(nameof(ScreenButtons))]
    public void Each_screen_offers_its_buttons(ST screen, string[] expected)
    {
        using var rig = new SceneRig();
        // Brings up the screen directly, without the clicks that lead to it in play. The frame
        // after it lets the change take effect before the search.
        rig.S.Screens.SetScreen(screen, true);
        rig.Tw.Frame();
        foreach (var e in expected)
        {
            var parts = e.Split(' ');
            // Find gives null when no matching button can be clicked, so one that exists but is
            // hidden fails too.
            Assert.True(rig.Find(parts[0], parts[1]) != null, screen + " has no clickable " + e);
        }
    }

    /// <summary>
    /// Covers both forms of the pop-up and then its depth against the screens.
    /// </summary>
    [Fact]
    public void Pop_up_shows_one_answer_or_two_and_sits_above_every_screen()
    {
        using var rig = new SceneRig();
        rig.S.Popup.ShowMessage("", "It has already been bought.");
        rig.Tw.Frame();
        // The single answer uses the Yes action although its label reads Ok.
        Assert.NotNull(rig.Find("PopupMessageYesButton"));
        Assert.Null(rig.Find("PopupMessageNoButton"));
        Assert.Equal("Ok", rig.S.Popup.OkLabel.Text);
        // Set by the callback of the No button, despite the name: the fourth argument of
        // ShowMessage goes with the second answer, here labelled "Shop".
        bool yes = false;
        rig.S.Popup.ShowMessage("", "Not enough coins", null, () => yes = true, "Ok", "Shop");
        rig.Tw.Frame();
        Assert.False(rig.S.Popup.OkContainer.ActiveSelf);
        Assert.Equal("Shop", rig.S.Popup.NoLabel.Text);
        rig.Click("PopupMessageNoButton");
        Assert.True(yes);
        Assert.False(rig.S.Popup.IsShowing);

        // A greater depth is drawn on top, so each screen must stay strictly below the pop-up; an
        // equal depth fails.
        int popupDepth = rig.S.Popup.Container.GetComponent<UIPanel>().Depth;
        foreach (var s in rig.S.Screens.ScreenObj) Assert.True(s.GetComponent<UIPanel>().Depth < popupDepth);
    }

    [Fact]
    public void In_game_notice_fades_in_on_the_hud()
    {
        using var rig = new SceneRig();
        rig.StartLevel("PlayFreeFlight");
        var n = rig.S.Notices;
        n.ShowMessage("[b]Suspect #1[/b] is now flying!", 5f, 1f, false);
        // The notice is read 1.5 s after it was asked for, when it must be nearly opaque, and
        // again 5 s later, when it must be gone.
        rig.Tw.Seconds(1.5f);
        Assert.Equal("[b]Suspect #1[/b] is now flying!", n.MessageLabel.Text);
        Assert.True(n.MessageContainer.Alpha > 0.95f);
        // Text and alpha could be right on a label that is never painted, so the drawing system is
        // asked as well.
        Assert.True(UISystem.For(rig.World).IsDrawn(n.MessageLabel));
        rig.Tw.Seconds(5f);
        Assert.False(n.IsMessageVisible);
    }

    /// <summary>
    /// The sizes cover 16:9 twice, the narrower 4:3 and a very wide window of about 2.37 to 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Hud_corners_stay_on_screen_at_any_window_shape(int w, int h)
    {
        using var rig = new SceneRig(null, w, h);
        rig.S.Screens.SetScreen(ST.Ingame, true);
        rig.Tw.Frame();
        var root = rig.S.Interface.Root;
        var hud = rig.S.Interface.Hud;
        // Widget sides are measured from the centre of the screen, so the visible width runs from
        // -halfW to halfW and the height from -halfH to halfH.
        float halfW = root.ActiveWidth * 0.5f, halfH = root.ActiveHeight * 0.5f;
        foreach (var go in new[] { hud.Joystick, hud.Accelerator, hud.BrakeJoystick, hud.MinimapFrame, hud.FuelBar })
        {
            var s = go.GetComponent<UIWidget>().WorldSides;
            Assert.InRange(s.Left, -halfW, halfW);
            Assert.InRange(s.Right, -halfW, halfW);
            Assert.InRange(s.Bottom, -halfH, halfH);
            Assert.InRange(s.Top, -halfH, halfH);
        }
        // The joystick hugs the bottom-left corner, the accelerator the bottom-right, whatever the shape.
        var joy = hud.Joystick.GetComponent<UIWidget>().WorldSides;
        var gas = hud.Accelerator.GetComponent<UIWidget>().WorldSides;
        // The sum is the gap to the left edge: with halfW at 640 and a left side of -590 it is 50,
        // inside the range. The next line does the same for the right edge.
        Assert.InRange(joy.Left + halfW, 40f, 60f);
        Assert.InRange(halfW - gas.Right, 20f, 35f);
    }
}
