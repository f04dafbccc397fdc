using SkyPatrol.Content.Scene;
using SkyPatrol.Game.UI;
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;

namespace SkyPatrol.Desktop.Tests.Modes;

/// <summary>
/// The pursuit's HUD at every window shape: the task line clear of the fuel offer and the button row, the
/// street-camera inset clear of the siren read-out and the key hints.
/// </summary>
public class PursuitHudLayoutTests
{
    /// <summary>The whole scene built for a window of <paramref name="w"/> × <paramref name="h"/>.</summary>
    static GameSceneRefs SceneAt(TestWorld tw, int w, int h)
    {
        tw.World.SetService<PreferenceStore>(new InMemoryPreferenceStore());
        InputSystem.For(tw.World).SetScreenSize(w, h);
        tw.World.Service<ApplicationState>().SetScreen(w, h, 96f);
        var s = GameScene.Build(tw.World);
        tw.Frames(2);
        return s;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(640, 480)]
    [InlineData(2560, 1080)]
    public void The_task_line_never_touches_the_double_fuel_button_nor_on_wide_screens_the_button_row(int w, int h)
    {
        using var tw = new TestWorld(5);
        var s = SceneAt(tw, w, h);
        var hud = s.Interface.Hud;
        var root = s.Interface.Root.Transform;
        s.Screens.SetScreen(ST.Ingame, true);
        hud.DoubleFuelButton.SetActive(true);
        hud.TaskLabel.GameObject.SetActive(true);
        tw.Frames(2);
        var fuel = hud.DoubleFuelButton.GetComponent<UIWidget>().GetSides(root);
        var siren = hud.SirenLabel.GetSides(root);
        var ui = UISystem.For(tw.World);
        var buttons = new List<IActionButton>();
        tw.World.FindObjectsOfType(buttons);
        // The top-right row's left end: the SHOP button of the in-game screen.
        var shop = buttons.Select(b => (b as Component)?.GameObject.GetComponent<UIWidget>())
            .Where((w, i) => w != null && buttons[i].ActionName == "GoShop" && w.GameObject.ActiveInHierarchy && ui.IsDrawn(w))
            .Select(w => w.GetSides(root)).First();
        foreach (var text in new[] { "[b]Stop all 2 suspects[/b]", "[b]Stop [FF4444]Suspect #2[-][/b]", "[b]Stop the suspect[/b]" })
        {
            hud.TaskLabel.Text = text;
            tw.Frames(1);
            // The printed text, centred in its box.
            var box = hud.TaskLabel.GetSides(root);
            float mid = (box.Left + box.Right) * 0.5f, half = hud.TaskLabel.PrintedWidth * 0.5f;
            float left = mid - half, right = mid + half;
            bool overlapsFuel = left < fuel.Right && fuel.Left < right && box.Bottom < fuel.Top && fuel.Bottom < box.Top;
            Assert.False(overlapsFuel, $"{text} at {w}x{h}: text {left:F0}..{right:F0} x {box.Bottom:F0}..{box.Top:F0}, x2 FUEL {fuel.Left:F0}..{fuel.Right:F0} x {fuel.Bottom:F0}..{fuel.Top:F0}");
            // On the wide screens a desktop has, the line also keeps a few pixels off the button row.
            if (w * 9 >= h * 16)
                Assert.True(right + 8f <= shop.Left, $"{text} at {w}x{h}: text ends at {right:F0}, SHOP starts at {shop.Left:F0}");
        }
        // Moved under the fuel bar, the button keeps off the siren read-out below it.
        Assert.False(fuel.Left < siren.Right && siren.Left < fuel.Right && fuel.Bottom < siren.Top && siren.Bottom < fuel.Top,
            $"x2 FUEL {fuel.Left:F0}..{fuel.Right:F0} x {fuel.Bottom:F0}..{fuel.Top:F0}, siren {siren.Left:F0}..{siren.Right:F0} x {siren.Bottom:F0}..{siren.Top:F0}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_street_camera_inset_keeps_clear_of_the_siren_and_the_key_hints(int w, int h)
    {
        using var tw = new TestWorld(5);
        var s = SceneAt(tw, w, h);
        var root = s.Interface.Root.Transform;
        s.Screens.SetScreen(ST.Ingame, true);
        var inset = SkyPatrol.Game.Suspects.PursuitManager.Instance.Cctv.Inset;
        inset.SetActive(true);
        var hints = root.FindDeep("KeyboardControls")?.GameObject;
        Assert.NotNull(hints);
        hints.SetActive(true);
        tw.Frames(2);
        var cctv = inset.GetComponent<UIWidget>().GetSides(root);
        foreach (var (name, other) in new[] { ("key hints", hints.GetComponent<UIWidget>().GetSides(root)), ("siren", s.Interface.Hud.SirenLabel.GetSides(root)) })
            Assert.False(cctv.Left < other.Right && other.Left < cctv.Right && cctv.Bottom < other.Top && other.Bottom < cctv.Top,
                $"at {w}x{h} the inset {cctv.Left:F0}..{cctv.Right:F0} x {cctv.Bottom:F0}..{cctv.Top:F0} covers the {name} {other.Left:F0}..{other.Right:F0} x {other.Bottom:F0}..{other.Top:F0}");
    }
}
