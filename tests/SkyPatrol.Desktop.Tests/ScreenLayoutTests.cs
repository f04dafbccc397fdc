/*
 * Builds the whole scene in a test world at several window sizes and measures its touch targets in
 * the coordinates of the interface root. Each test makes a Rig, puts up a screen, lets two frames
 * pass and calls CheckScreen. That method gathers the drawn buttons and the joystick through
 * DrawnTargets and compares their edges with the screen, with each other and with an optional
 * keep-out area. A change is followed by frames before it is measured, so that the new layout is
 * the one compared.
 */
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;
using SkyPatrol.Content.Scene;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Desktop.Tests;

/// <summary>
/// Every screen's touch targets at several window shapes: each one on screen, none on top of another, and
/// the in-game ones clear of the minimap corner that the navigation read-outs use.
/// </summary>
public class ScreenLayoutTests
{
    /// <summary>
    /// 1280x720 is 16:9, 1024x768 is 4:3, 2560x1080 is about 21:9 and 1920x1200 is 16:10. 640x480
    /// repeats 4:3 at a small size.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 1280, 720 }, { 1024, 768 }, { 2560, 1080 }, { 1920, 1200 }, { 640, 480 } };

    /// <summary>
    /// Owns the world behind the scene, so each test holds it in a using to have it disposed even
    /// when an assertion fails.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly TestWorld Tw = new(5);
        public readonly GameSceneRefs S;
        public List<string> Log => Tw.Log;

        public Rig(int w, int h)
        {
            // The store and the sizes go in before GameScene.Build, so the scene starts with the
            // test's window and with preferences held in memory.
            Tw.World.SetService<PreferenceStore>(new InMemoryPreferenceStore());
            InputSystem.For(Tw.World).SetScreenSize(w, h);
            // Input and application state each hold the window size, and the two have to agree.
            Tw.World.Service<ApplicationState>().SetScreen(w, h, 96f);
            S = GameScene.Build(Tw.World);
            Tw.Frames(2);
        }

        public void Dispose() => Tw.Dispose();
    }

    /// <summary>
    /// Sides are relative to the interface root, so targets under different parents can be compared
    /// directly. Object is kept for the ancestry checks.
    /// </summary>
    readonly record struct Target(string Name, UISides Sides, GameObject Object);

    /// <summary>
    /// Names a target in failure messages. It walks up to the top, reverses the names and drops the
    /// first two, so A/B/Shop/Buy is reported as Shop/Buy.
    /// </summary>
    static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names.Skip(2));
    }

    static List<Target> DrawnTargets(Rig r)
    {
        var ui = UISystem.For(r.Tw.World);
        var root = r.S.Interface.Root.Transform;
        var buttons = new List<UIButton>();
        r.Tw.World.FindObjectsOfType(buttons);
        var list = new List<Target>();
        foreach (var b in buttons)
        {
            var w = b.GameObject.GetComponent<UIWidget>();
            // A button without a widget has no edges to measure, and a hidden one takes no
            // touches, so both are left out.
            if (w == null || !ui.IsDrawn(w) || !b.GameObject.ActiveInHierarchy) continue;
            list.Add(new Target(PathOf(b.GameObject), w.GetSides(root), b.GameObject));
        }
        // The loop above collects UIButton components and does not pick up the stick, which is
        // therefore added through its own widget.
        var joy = r.S.Interface.Hud.Joystick.GetComponent<UIWidget>();
        if (ui.IsDrawn(joy)) list.Add(new Target("Joystick", joy.GetSides(root), joy.GameObject));
        return list;
    }

    /// <summary>
    /// Boxes overlap when they cross by more than the slack on both axes. With a slack of 1, a
    /// target ending at 100 and a neighbour starting at 99.5 count as apart, while a start at 98
    /// counts as an overlap if their heights cross too.
    /// </summary>
    static bool Overlap(UISides a, UISides b, float slack = 1f) =>
        a.Left < b.Right - slack && b.Left < a.Right - slack && a.Bottom < b.Top - slack && b.Bottom < a.Top - slack;

    /// <summary>
    /// The walk starts at b's parent, so an object is not its own ancestor.
    /// </summary>
    static bool IsAncestor(GameObject a, GameObject b)
    {
        for (var t = b.Transform.Parent; t != null; t = t.Parent) if (t.GameObject == a) return true;
        return false;
    }

    /// <summary>The garage tile of a button, if any: a locked car's buy button sits on the covered select button by design.</summary>
    static GameObject CarTile(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent) if (t.GameObject.Name.StartsWith("Car ", StringComparison.Ordinal)) return t.GameObject;
        return null;
    }

    /// <param name="only">For an overlay: its own buttons (its veil keeps touches off the screen under it).</param>
    static void CheckScreen(Rig r, string what, IEnumerable<UISides> keepOut = null, GameObject only = null)
    {
        var root = r.S.Interface.Root;
        // The root's origin is the middle of the screen: an active width of 1280 allows edges from
        // -640 to 640, and the check below adds half a unit of tolerance.
        float hw = root.ActiveWidth * 0.5f, hh = root.ActiveHeight * 0.5f;
        var targets = DrawnTargets(r);
        if (only != null) targets.RemoveAll(t => !IsAncestor(only, t.Object));
        // Without this a screen that drew nothing would pass, since the loops below would have
        // nothing to compare.
        Assert.True(targets.Count > 0, what + ": no buttons drawn");
        foreach (var t in targets)
        {
            Assert.True(t.Sides.Left >= -hw - 0.5f && t.Sides.Right <= hw + 0.5f && t.Sides.Bottom >= -hh - 0.5f && t.Sides.Top <= hh + 0.5f,
                what + ": " + t.Name + " leaves the screen");
            // The minimap's own controls live in its corner.
            if (keepOut != null && !IsAncestor(r.S.Interface.Hud.MinimapFrame, t.Object))
                foreach (var k in keepOut) Assert.False(Overlap(t.Sides, k), what + ": " + t.Name + " covers the navigation corner");
        }
        for (int i = 0; i < targets.Count; i++)
            for (int j = i + 1; j < targets.Count; j++)
            {
                var a = targets[i]; var b = targets[j];
                // Nested targets are expected to share space, so only unrelated ones are compared.
                if (IsAncestor(a.Object, b.Object) || IsAncestor(b.Object, a.Object)) continue;
                var ta = CarTile(a.Object);
                // The null test matters: two buttons outside the garage both give null and would
                // otherwise be skipped as if they shared a tile.
                if (ta != null && ta == CarTile(b.Object)) continue;
                Assert.False(Overlap(a.Sides, b.Sides), what + ": " + a.Name + " overlaps " + b.Name);
            }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Menu_and_overlay_screens_keep_their_buttons_on_screen_and_apart(int w, int h)
    {
        using var r = new Rig(w, h);
        var screens = r.S.Screens;
        foreach (var s in new[] { ST.DataProtection, ST.GameMode, ST.EnvironmentSelect, ST.CarSelect, ST.ControlSelect, ST.Pause,
                     ST.Shop, ST.OutOfFuel, ST.Fail, ST.Pass })
        {
            // True puts up a screen in its own right; the overlays further down pass false and
            // leave the screen beneath them in place.
            screens.SetScreen(s, true);
            r.Tw.Frames(2);
            CheckScreen(r, s + " at " + w + "x" + h);
        }
        // The consent screen with its preferences open, and the overlays over the screens they open from.
        screens.SetScreen(ST.DataProtection, true);
        r.S.Gdpr.ShowPreferenses();
        r.Tw.Frames(2);
        CheckScreen(r, "preferences at " + w + "x" + h);
        screens.SetScreen(ST.EnvironmentSelect, true);
        screens.SetScreen(ST.PurchaseMethod, false);
        r.Tw.Frames(2);
        // The map buttons underneath may still be drawn, so the check is narrowed to the offer's
        // own targets.
        CheckScreen(r, "island offer at " + w + "x" + h, only: r.S.Interface.Screen(ST.PurchaseMethod));
        screens.SetScreen(ST.GameMode, true);
        screens.SetScreen(ST.Backscreen, false);
        r.Tw.Frames(2);
        CheckScreen(r, "back screen at " + w + "x" + h, only: r.S.Interface.Screen(ST.Backscreen));
        // The pop-up over a garage, in both its forms.
        screens.SetScreen(ST.CarSelect, true);
        // Both button captions are passed here; the second call leaves them out and so gives the
        // other form.
        r.S.Popup.ShowMessage("", "Not enough coins", null, null, "Ok", "Shop");
        r.Tw.Frames(2);
        CheckScreen(r, "question pop-up at " + w + "x" + h, only: r.S.Interface.Popup);
        r.S.Popup.ShowMessage("Reward AD", "Sorry, Reward video is not ready. Try again later!");
        r.Tw.Frames(2);
        CheckScreen(r, "pop-up at " + w + "x" + h, only: r.S.Interface.Popup);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_hud_with_every_control_shown_keeps_its_buttons_apart_and_the_minimap_corner_free(int w, int h)
    {
        using var r = new Rig(w, h);
        var hud = r.S.Interface.Hud;
        var root = r.S.Interface.Root.Transform;
        r.S.Screens.SetScreen(ST.Ingame, true);
        // Switched on by hand so that the check meets the most crowded HUD.
        hud.FlyControl.SetActive(true);
        hud.MissionEndButton.SetActive(true);
        hud.DoubleFuelButton.SetActive(true);
        r.Tw.Frames(2);
        // Measured once under the joystick layout and used again for the tilt layout, so both must
        // keep clear of the same area.
        var corner = new[] { hud.MinimapFrame.GetComponent<UIWidget>().GetSides(root), hud.SpeedLabel.GetSides(root), hud.AltitudeLabel.GetSides(root) };
        CheckScreen(r, "joystick HUD at " + w + "x" + h, corner);

        // The tilt layout swaps the stick for the big brake.
        r.S.Game.SetControlMethod(ControlMethods.Tilt);
        r.Tw.Frames(2);
        CheckScreen(r, "tilt HUD at " + w + "x" + h, corner);
        // Shows that the layout really changed; otherwise the second check would only have
        // repeated the first.
        Assert.True(hud.BrakeTilt.ActiveSelf);
        Assert.False(hud.Joystick.ActiveSelf);
    }
}
