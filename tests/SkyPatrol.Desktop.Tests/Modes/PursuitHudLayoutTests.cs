/*
 * Checks that the parts of the pursuit HUD do not cover each other, by comparing their rectangles
 * in the interface root's coordinates. Two rectangles collide only if they overlap on both axes,
 * and edges that merely touch are allowed. `SceneAt` builds a bare scene whose panels the tests
 * switch on by hand, while `MissionTwoAt` clicks through the menus to a running pursuit. In both,
 * the window size is set before the layout is used, and frames must run after a change before any
 * sides are read.
 */
using System.Numerics;
using SkyPatrol.Content.Scene;
using SkyPatrol.Content.Testing;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Suspects;
using SkyPatrol.Game.UI;
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;

namespace SkyPatrol.Desktop.Tests.Modes;

/// <summary>
/// The pursuit's HUD at every window shape: the task line clear of the fuel offer and the button row, the
/// street-camera inset clear of the siren read-out and the key hints, the sky ahead of a chasing car clear of the
/// suspect bars and the inset.
/// </summary>
public class PursuitHudLayoutTests
{
    /// <summary>The whole scene built for a window of <paramref name="w"/> × <paramref name="h"/>.</summary>
    static GameSceneRefs SceneAt(TestWorld tw, int w, int h)
    {
        // The store, the input size and the screen size are all set before `GameScene.Build`, so
        // the scene is built for this window; the in-memory store keeps saved settings on the
        // machine out of the result.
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
        // Only windows of 16:9 or wider get the button row check: 1280x720 gives 11520 against
        // 11520 and counts, while 1024x768 gives 9216 against 12288 and does not.
        using var tw = new TestWorld(5);
        var s = SceneAt(tw, w, h);
        var hud = s.Interface.Hud;
        var root = s.Interface.Root.Transform;
        s.Screens.SetScreen(ST.Ingame, true);
        // No pursuit is running here, so the fuel offer and the task line are switched on by hand.
        hud.DoubleFuelButton.SetActive(true);
        hud.TaskLabel.GameObject.SetActive(true);
        tw.Frames(2);
        var fuel = hud.DoubleFuelButton.GetComponent<UIWidget>().GetSides(root);
        var siren = hud.SirenLabel.GetSides(root);
        var ui = UISystem.For(tw.World);
        // The query below turns each button into one widget, null included, so index `i` still
        // points at the widget's own button. If no SHOP button is drawn, `First` throws and the
        // test fails.
        var buttons = new List<IActionButton>();
        tw.World.FindObjectsOfType(buttons);
        // The top-right row's left end: the SHOP button of the in-game screen.
        var shop = buttons.Select(b => (b as Component)?.GameObject.GetComponent<UIWidget>())
            .Where((w, i) => w != null && buttons[i].ActionName == "GoShop" && w.GameObject.ActiveInHierarchy && ui.IsDrawn(w))
            .Select(w => w.GetSides(root)).First();
        foreach (var text in new[] { "[b]Stop all 2 suspects[/b]", "[b]Stop [FF4444]Suspect #2[-][/b]", "[b]Stop the suspect[/b]" })
        {
            hud.TaskLabel.Text = text;
            // The new text needs a frame before its printed width is read.
            tw.Frames(1);
            // The printed text, centred in its box.
            var box = hud.TaskLabel.GetSides(root);
            // The box may be wider than the words, so the width of the text itself is used: a box
            // from -200 to 200 with 240 printed gives -120 to 120.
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
        // Switched on by hand, as no pursuit has started to show it; the key hints are forced on
        // for the same reason, so the worst case is measured.
        inset.SetActive(true);
        var hints = root.FindDeep("KeyboardControls")?.GameObject;
        // Fails clearly if the hints object is missing or renamed, instead of with a null
        // reference below.
        Assert.NotNull(hints);
        hints.SetActive(true);
        tw.Frames(2);
        var cctv = inset.GetComponent<UIWidget>().GetSides(root);
        foreach (var (name, other) in new[] { ("key hints", hints.GetComponent<UIWidget>().GetSides(root)), ("siren", s.Interface.Hud.SirenLabel.GetSides(root)) })
            Assert.False(cctv.Left < other.Right && other.Left < cctv.Right && cctv.Bottom < other.Top && other.Bottom < cctv.Top,
                $"at {w}x{h} the inset {cctv.Left:F0}..{cctv.Right:F0} x {cctv.Bottom:F0}..{cctv.Top:F0} covers the {name} {other.Left:F0}..{other.Right:F0} x {other.Bottom:F0}..{other.Top:F0}");
    }

    /// <summary>Mission 2 (two suspects, both bars) started through the real menus in a window of that size, the chase camera settled.</summary>
    static SceneRig MissionTwoAt(int w, int h)
    {
        var prefs = new InMemoryPreferenceStore();
        // Missions count from 0, so a progress of 1 means mission 1 is passed and the brief "1"
        // clicked below, mission 2, is open.
        prefs.SetInt(PursuitManager.ProgressKey, 1);
        var rig = new SceneRig(prefs, w, h);
        // The renderer needs the same size as the interface, because the sky test projects world
        // points through the camera.
        RenderRegistry.Of(rig.World).SetScreenSize(w, h);
        rig.Click("GDPRAccept");
        rig.Click("PlayPursuit");
        rig.Click("GoBrief", "1");
        rig.Click("PlayBigCity");
        rig.Click("SelectVehicle", "0");
        // The control choice is clicked only if the menu offers it.
        if (rig.Find("SelectJoystickControls") != null) rig.Click("SelectJoystickControls");
        Assert.True(rig.Tw.RunUntil(() => PursuitManager.Instance.IsStarted, 8f), "the pursuit never started");
        rig.Tw.Seconds(1.5f);
        return rig;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(640, 480)]
    public void The_sky_ahead_of_a_chasing_car_is_clear_of_the_suspect_bars_and_the_street_camera(int w, int h)
    {
        using var rig = MissionTwoAt(w, h);
        var root = rig.S.Interface.Root;
        var pm = PursuitManager.Instance;
        var bars = SuspectBarManager.Instance.SuspectBars;
        // A hidden panel would hide nothing, so the camera inset, and both bars further down, must
        // be showing for the test to mean anything.
        Assert.True(pm.Cctv.IsShowing, "the street camera shows at the start");
        var panels = new List<(string Name, UISides Sides)>
        {
            ("bar 1", bars[0].DistanceBarContainer.GetSides(root.Transform)),
            ("bar 2", bars[1].DistanceBarContainer.GetSides(root.Transform)),
            ("street camera", pm.Cctv.Inset.GetComponent<UIWidget>().GetSides(root.Transform)),
        };
        Assert.True(bars[0].DistanceBarContainer.GameObject.ActiveInHierarchy && bars[1].DistanceBarContainer.GameObject.ActiveInHierarchy);

        // Where a suspect shows while the player chases it: 20 to 250 m ahead, up to 30 m above the player's car (a
        // van climbing away) and, from 60 m on, down to 15 m below it (a car chased from the air; nearer than that
        // it is under the player's own car), a car-sized box around each point.
        var cam = CameraManager.Instance.MainCamera;
        var car = rig.S.Level.PlayerFlightHandler.Transform;
        // Tangent of half the field of view, taken from degrees to radians; multiplied by the
        // depth it gives half the height in metres that the camera sees there.
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
        int looked = 0;
        foreach (float ahead in new[] { 20f, 40f, 80f, 150f, 250f })
            foreach (float rise in new[] { -15f, -6f, 0f, 5f, 12f, 20f, 30f })
            {
                if (rise < 0f && ahead < 60f) continue;
                Vector3 at = car.Position + car.Forward * ahead + Vector3.UnitY * (1f + rise);
                Vector3 v = cam.WorldToViewportPoint(at);
                // Skips points behind the camera or outside the picture, where nothing could be
                // covered.
                if (v.Z <= 0f || v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f) continue;
                looked++;
                // A 5 m by 2.5 m car at that depth, in interface units.
                float unitsPerMetre = root.ActiveHeight * 0.5f / (v.Z * tanHalf);
                // With 720 units of height, a 60 degree view and a depth of 100 m, a metre is
                // about 6.2 units, so the half box is about 15.6 by 7.8. At 200 m it would shrink
                // to 7.8 by 3.9, and the minimum of 10 by 6 applies.
                float hw = MathF.Max(10f, 2.5f * unitsPerMetre), hh = MathF.Max(6f, 1.25f * unitsPerMetre);
                // Viewport values run from 0 to 1, interface units from the centre: with a width
                // of 1280, 0.75 becomes 320.
                float x = (v.X - 0.5f) * root.ActiveWidth, y = (v.Y - 0.5f) * root.ActiveHeight;
                foreach (var (name, p) in panels)
                    Assert.False(x - hw < p.Right && p.Left < x + hw && y - hh < p.Top && p.Bottom < y + hh,
                        $"at {w}x{h} a suspect {ahead} m ahead and {rise} m up ({x:F0}, {y:F0}) is hidden by the {name} {p.Left:F0}..{p.Right:F0} x {p.Bottom:F0}..{p.Top:F0}");
            }
        // Five distances by seven heights make 35 points, less the 4 skipped for being low and
        // near, so 31 are tried. Requiring 20 on the screen stops the test from passing because
        // nearly all were skipped.
        Assert.True(looked >= 20, "only " + looked + " of the points ahead are on the screen");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(640, 480)]
    public void The_suspect_bars_sit_on_the_screen_clear_of_every_control_with_touch_keys_or_pad(int w, int h)
    {
        using var rig = MissionTwoAt(w, h);
        var root = rig.S.Interface.Root;
        var rt = root.Transform;
        var bars = SuspectBarManager.Instance.SuspectBars;
        var input = InputSystem.For(rig.World);
        var ui = UISystem.For(rig.World);
        var buttons = new List<IActionButton>();
        foreach (var device in new[] { InputDevice.Pointer, InputDevice.Keyboard, InputDevice.Gamepad })
        {
            // Each device brings up its own hints, so the controls are collected afresh for each
            // one, after a few frames to let the HUD switch over.
            input.NoteDevice(device);
            rig.Tw.Frames(3);
            var mode = rig.S.Interface.Hud.InputMode;
            var others = new List<(string Name, UISides Sides)>();
            buttons.Clear();
            rig.World.FindObjectsOfType(buttons);
            foreach (var b in buttons)
            {
                var bw = (b as Component)?.GameObject.GetComponent<UIWidget>();
                // Buttons that are inactive or not drawn are left out, since a bar may lie where
                // they would be.
                if (bw != null && bw.GameObject.ActiveInHierarchy && ui.IsDrawn(bw)) others.Add((b.ActionName, bw.GetSides(rt)));
            }
            // Both sets of hints and the joystick are offered each time; the active check keeps
            // the ones this device shows.
            foreach (var card in mode.KeyboardHints.Concat(mode.GamepadHints).Append(rig.S.Interface.Hud.Joystick))
                if (card != null && card.ActiveInHierarchy && card.GetComponent<UIWidget>() is { } cw) others.Add((card.Name, cw.GetSides(rt)));
            // Proves the search found the in-game controls; an empty list would let every overlap
            // check below pass.
            Assert.Contains(others, o => o.Name == "FireMissile");
            for (int i = 0; i < 2; i++)
            {
                var bar = bars[i].DistanceBarContainer.GetSides(rt);
                // The origin is the middle of the screen, so a width of 1280 runs from -640 to 640
                // and the lower edge lies at minus half the height.
                Assert.True(bar.Left >= -root.ActiveWidth * 0.5f && bar.Right <= root.ActiveWidth * 0.5f && bar.Bottom >= -root.ActiveHeight * 0.5f,
                    $"bar {i + 1} at {w}x{h} runs off the screen: {bar.Left:F0}..{bar.Right:F0} x {bar.Bottom:F0}..{bar.Top:F0}");
                foreach (var (name, o) in others)
                    Assert.False(bar.Left < o.Right && o.Left < bar.Right && bar.Bottom < o.Top && o.Bottom < bar.Top,
                        $"{device} at {w}x{h}: bar {i + 1} {bar.Left:F0}..{bar.Right:F0} x {bar.Bottom:F0}..{bar.Top:F0} covers {name} {o.Left:F0}..{o.Right:F0} x {o.Bottom:F0}..{o.Top:F0}");
            }
        }
    }

    [Fact]
    public void One_suspect_has_its_bar_in_the_middle_and_two_share_the_row()
    {
        using var rig = MissionTwoAt(1280, 720);
        var rt = rig.S.Interface.Root.Transform;
        var bars = SuspectBarManager.Instance.SuspectBars;
        var a = bars[0].DistanceBarContainer.GetSides(rt);
        var b = bars[1].DistanceBarContainer.GetSides(rt);
        Assert.True(a.Right < b.Left, "two bars side by side");
        // The midpoint of the pair, from the left end of one bar to the right end of the other,
        // must lie within one unit of the screen's centre, which is 0.
        Assert.InRange((a.Left + b.Right) * 0.5f, -1f, 1f);
        // Mission 1 has one suspect: its bar alone, centred.
        rig.Click("PauseGame");
        // Goes back through the menus in the same session, so this also checks that the two-bar
        // layout of mission 2 is undone for mission 1.
        rig.Click("GoMainMenu");
        rig.Click("PlayPursuit");
        rig.Click("GoBrief", "0");
        rig.Click("PlayBigCity");
        rig.Click("SelectVehicle", "0");
        Assert.True(rig.Tw.RunUntil(() => PursuitManager.Instance.IsStarted, 8f), "mission 1 never started");
        rig.Tw.Frames(2);
        // The second bar's object still exists with one suspect; it has to be switched off itself,
        // not merely hidden by a parent.
        Assert.False(bars[1].DistanceBarContainer.GameObject.ActiveSelf);
        var solo = bars[0].DistanceBarContainer.GetSides(rt);
        Assert.InRange((solo.Left + solo.Right) * 0.5f, -1f, 1f);
    }
}
