/*
 * Builds the settings screen from two tables: OptionRows gives the adjustable options and
 * ControlRows the text of the keys page. BuildSettings makes the tabs and pages, places the
 * options with OptionRow and fills the fifth page with BuildKeysPage. The tab faces, pages, value
 * labels and level bars go into arrays on the SettingsManager, indexed by page or option number,
 * and the manager fills in the values later. SettingsScreenLink starts that refresh when the
 * screen is enabled. Without a manager the layout is still built, but nothing is registered.
 */
using BT = SkyPatrol.Game.UI.ButtonHandler.ButtonType;
using Opt = SkyPatrol.Game.UI.SettingsManager.Option;
using static SkyPatrol.Content.UI.UiKit;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Content.UI;

public static partial class InterfaceBuilder
{
    // ---------------- settings ----------------

    /// <summary>Name, line of explanation and whether a level bar shows, for each option.</summary>
    static readonly (Opt option, string name, string detail, bool bar)[] OptionRows =
    {
        (Opt.MasterVolume, "Master volume", "Everything you hear", true),
        (Opt.MusicVolume, "Music", "The menu music", true),
        (Opt.EffectsVolume, "Effects", "Engines, sirens, jets and crashes", true),
        (Opt.Fullscreen, "Display mode", "F11 or Alt+Enter switches too", false),
        (Opt.WindowSize, "Window size", "The size of the window when not fullscreen", false),
        (Opt.Vsync, "Vertical sync", "Waits for the display: no tearing", false),
        (Opt.FrameCap, "Frame rate cap", "Frames per second at most", false),
        (Opt.GraphicsTier, "Graphics quality", "Detail distances and effects", true),
        (Opt.TrafficDensity, "Traffic density", "Cars in free flight and the ring race", true),
        (Opt.InvertPitch, "Invert pitch", "Pull back to dive instead of climbing", false),
        (Opt.MouseTiltSensitivity, "Mouse tilt sensitivity", "Tilt steering: how far the mouse moves for full tilt", true),
        (Opt.HudMode, "On-screen controls", "Automatic: hidden while you use keys or a gamepad", false),
        (Opt.RaceCountdown, "Race countdown", "3-2-1 before a race starts", false),
        (Opt.FlightCeiling, "Flight ceiling", "How high the car climbs before the air gives out", false),
    };

    /// <summary>Every control, for the keys page: what it does, the keyboard and mouse, the gamepad.</summary>
    static readonly (string action, string keys, string pad)[] ControlRows =
    {
        ("Accelerate / brake and reverse", "W  /  S", "RT  /  LT"),
        ("Steer, roll in flight", "A  /  D   (\u2190  /  \u2192)", "Left stick"),
        ("Pitch in flight", "\u2191  /  \u2193", "Left stick up / down"),
        ("Yaw in flight", "Q  /  E", "LB  /  RB"),
        ("Handbrake", "Space", "A"),
        ("Wings, jet engines", "F  /  J", "X  /  Y"),
        ("Siren (next sound)", "H", "\u2013"),
        ("Camera angle", "C", "B"),
        ("Fire the gun (hold)", "G  /  Left Ctrl", "Right stick click"),
        ("Fire a missile", "R", "Left stick click"),
        ("Pause, back", "Esc", "Start  /  Back"),
        ("Look around", "Right mouse button", "Right stick"),
        ("Fullscreen", "F11  /  Alt+Enter", "\u2013"),
        ("Menus, on-screen buttons", "Arrows + Enter  /  left mouse", "D-pad + A"),
        ("Tilt steering", "Mouse from the centre", "\u2013"),
    };

    static void BuildSettings(Ctx c, GameObject s)
    {
        Veil(s, T(s), new Color(0.01f, 0.02f, 0.05f, 0.74f));
        // Sits on the screen object itself, so its OnEnable runs when the screen is switched on.
        var menu = s.AddComponent<SettingsScreenLink>();
        var m = c.M.Options;
        menu.Manager = m;

        var card = Group(s, "Card");
        Panel(card, "Frame", 1080f, 640f, 0f, 0f, fill: new Color(0.07f, 0.09f, 0.14f, 0.94f));
        Sprite(card, SpriteNames.IconGear, 46f, 46f, UIColors.Amber, -452f, 274f, SpriteType.Simple, "Icon");
        Label(card, "SETTINGS", 42f, 400f, 54f, -212f, 274f, TextAlignment.Left, name: "Title");
        Button(card, BT.CloseSettings, "BACK", SpriteNames.IconBack, 200f, 60f, 410f, 274f, ButtonStyle.Dark, fontSize: 24f);
        KeyCap(card, "Esc", new System.Numerics.Vector2(282f, 274f), 16f);

        // Tabs.
        for (int i = 0; i < SettingsManager.PageCount; i++)
        {
            // The param carries the page number to the button. Tabs are 190 wide and 202 apart,
            // and starting at -404 centres a row of five: -404, -202, 0, 202, 404. A different
            // number of pages needs a new start or step.
            var tab = Button(card, BT.SettingsPage, SettingsManager.PageNames[i], null, 190f, 56f, -404f + i * 202f, 196f, ButtonStyle.Dark, param: i, fontSize: 22f);
            tab.Object.Name = "Tab " + SettingsManager.PageNames[i];
            if (m != null) m.TabFaces[i] = tab.Face;
        }
        Sprite(card, SpriteNames.White, 1000f, 2f, new Color(1f, 1f, 1f, 0.12f), 0f, 158f, SpriteType.Simple, "TabRule");

        var pages = new GameObject[SettingsManager.PageCount];
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i] = Group(card, "Page " + SettingsManager.PageNames[i]);
            if (m != null) m.Pages[i] = pages[i];
        }
        // Counts the rows already placed on a page, so the options of different pages may be mixed
        // in OptionRows; within a page they keep the table's order.
        var rowsOnPage = new int[SettingsManager.PageCount];
        foreach (var (option, name, detail, bar) in OptionRows)
        {
            int page = SettingsManager.PageOf(option);
            // The increment comes after the value is used, so the first row is at 104, the second
            // at 18 and the third at -68. Rows are 74 high, which leaves 12 between them.
            float y = 104f - rowsOnPage[page]++ * 86f;
            OptionRow(pages[page], m, option, name, detail, bar, y);
        }
        // The keys page is fixed at index 4 and takes no rows from the loop above, so PageCount
        // must be at least 5 and PageOf should not send an option there.
        BuildKeysPage(pages[4]);
        // Leaves page 0 as the one showing until ShowPage is called.
        for (int i = 1; i < pages.Length; i++) pages[i].SetActive(false);
    }

    static void OptionRow(GameObject page, SettingsManager m, Opt option, string name, string detail, bool bar, float y)
    {
        var row = Group(page, "Row " + option, 0f, y);
        Sprite(row, SpriteNames.Panel, 1000f, 74f, new Color(1f, 1f, 1f, 0.045f), name: "Back");
        Label(row, name, 26f, 460f, 34f, -250f, 12f, TextAlignment.Left, name: "Name");
        Label(row, detail, 17f, 460f, 24f, -250f, -18f, TextAlignment.Left, TextMuted, bold: false, name: "Detail");
        // Both arrows carry the option's number as their param, so two button types serve all the
        // options.
        Round(row, BT.SettingsLess, SpriteNames.IconBack, null, 54f, 120f, 0f, ButtonStyle.Dark, param: (int)option);
        var more = Round(row, BT.SettingsMore, SpriteNames.IconNext, null, 54f, 440f, 0f, ButtonStyle.Dark, param: (int)option);
        more.Object.Name = "Round SettingsMore";
        // Empty until the manager refreshes it. With a level bar the text moves up by 8 to make
        // room for the track at -20.
        var value = Label(row, "", 24f, 240f, 32f, 280f, bar ? 8f : 0f, name: "Value");
        // Indexed by the enum's number, not by the row's place in the table, so the array must
        // reach the highest Option value used.
        if (m != null) m.ValueLabels[(int)option] = value;
        if (!bar) return;
        var track = Backed(row, "Bar", SpriteNames.Pill, 220f, 10f, new Color(0f, 0f, 0f, 0.5f), out _, 280f, -20f);
        var fill = Sprite(track.GameObject, SpriteNames.Pill, 220f, 10f, UIColors.Orange, name: "Fill");
        // Moves the pivot to the left end, so a change of width makes the bar grow to the right.
        // The -110 below is half the track's 220 and puts that end at the start of the track.
        fill.PivotOffset = new System.Numerics.Vector2(0f, 0.5f);
        At(fill, -110f, 0f);
        if (m != null) m.LevelBars[(int)option] = fill;
    }

    static void BuildKeysPage(GameObject page)
    {
        const float rowH = 27f;
        float top = 118f;
        Label(page, "ACTION", 18f, 380f, 26f, -290f, top, TextAlignment.Left, UIColors.Amber, name: "HeadAction");
        Label(page, "KEYBOARD AND MOUSE", 18f, 300f, 26f, 60f, top, TextAlignment.Left, UIColors.Amber, name: "HeadKeys");
        Label(page, "GAMEPAD", 18f, 240f, 26f, 370f, top, TextAlignment.Left, UIColors.Amber, name: "HeadPad");
        for (int i = 0; i < ControlRows.Length; i++)
        {
            var (action, keys, pad) = ControlRows[i];
            // The first row is at 118 - 34 = 84 and the fifteenth at 84 - 14 * 27 = -294, just
            // inside the frame's lower edge at -320. Another row would need a smaller rowH.
            float y = top - 34f - i * rowH;
            // Shades alternate rows, starting with the first. It is added before the labels so
            // that they lie over it, and is 2 lower than the row so that stripes stay apart.
            if (i % 2 == 0) Sprite(page, SpriteNames.Panel, 1000f, rowH - 2f, new Color(1f, 1f, 1f, 0.04f), 0f, y, name: "Stripe");
            Label(page, action, 19f, 380f, 26f, -290f, y, TextAlignment.Left, bold: false, name: "Action");
            Label(page, keys, 19f, 300f, 26f, 60f, y, TextAlignment.Left, name: "Keys");
            Label(page, pad, 19f, 240f, 26f, 370f, y, TextAlignment.Left, name: "Pad");
        }
    }
}

/// <summary>Lights the page shown and refreshes the values each time the settings screen opens.</summary>
public sealed class SettingsScreenLink : Component
{
    public SettingsManager Manager;

    protected override void OnEnable()
    {
        // Falls back on the shared instance when no manager was assigned, which also covers being
        // enabled before BuildSettings sets the field. With neither, the screen opens without a
        // refresh.
        var m = Manager ?? SettingsManager.Instance;
        if (m == null) return;
        // Passing the current page back in reopens the page last shown and brings its tab into
        // line.
        m.ShowPage(m.CurrentPage);
        m.Refresh();
    }
}
