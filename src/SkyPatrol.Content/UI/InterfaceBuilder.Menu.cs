/*
 * Lays out the consent, main menu, map choice, control choice and loading screens by adding
 * widgets from UiKit to the GameObject passed in as the screen. Buttons get a ButtonType when they
 * are made, so no click handling is written here. Widgets that must change later are handed over
 * through the context, in c.M and c.R, and the places where c.M.Gdpr or c.M.Ui may be null are
 * guarded. MenuFrame, Logo and BackButton hold pieces for reuse, and Skyline draws the pictures on
 * the map cards. Spin and LoadingProgress then animate the loading screen on unscaled time.
 */
using BT = SkyPatrol.Game.UI.ButtonHandler.ButtonType;
using static SkyPatrol.Content.UI.UiKit;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Content.UI;

public static partial class InterfaceBuilder
{
    // ---------------- consent ----------------

    static void BuildConsent(Ctx c, GameObject s)
    {
        // May be null: the screen is still built, with empty button and preference texts and the
        // preferences panel hidden.
        var gdpr = c.M.Gdpr;
        Veil(s, T(s), new Color(0.02f, 0.03f, 0.07f, 0.72f));
        var card = Group(s, "Card");
        Panel(card, "Frame", 900f, 600f);
        Sprite(card, SpriteNames.Circle, 92f, 92f, Color.Hex("2168C8"), 0f, 236f, SpriteType.Simple, "Badge");
        Sprite(card, SpriteNames.IconCheck, 52f, 52f, Color.White, 0f, 236f, SpriteType.Simple, "BadgeIcon");
        Label(card, "Your privacy matters", 44f, 800f, 56f, 0f, 160f, name: "Title");
        Label(card, "SkyPatrol uses data from your device to show adverts and content that suit you and to make the game better for everyone. " +
                    "It's your choice: agree now, or manage your preferences first.",
            23f, 800f, 92f, 0f, 86f, color: TextSoft, bold: false, name: "Body");

        var note = Group(card, "Note", 0f, -26f);
        Sprite(note, SpriteNames.IconGear, 28f, 28f, TextMuted, -292f, 0f, SpriteType.Simple, "NoteIcon");
        Label(note, "You can change your choice at any time from the preferences.", 20f, 560f, 30f, 14f, 0f,
            color: TextMuted, bold: false, name: "NoteText");

        // The preferences panel: opaque, so it covers the note while open.
        var prefs = Group(card, "Prefs", 0f, -30f);
        Sprite(prefs, SpriteNames.Panel, 820f, 170f, new Color(0.14f, 0.17f, 0.24f, 1f), name: "PrefsBody");
        Sprite(prefs, SpriteNames.PanelOutline, 820f, 170f, new Color(1f, 1f, 1f, 0.12f), name: "PrefsEdge");
        var check = Button(prefs, BT.GDPRChangeCheck, null, null, 84f, 84f, -330f, 0f, ButtonStyle.Green);
        check.Face.Color = Color.FromBytes(4, 132, 0, 255);
        check.Caption.Text = "";
        // The tick is its own object under the button, so it can be shown or hidden while the
        // green box stays in place.
        var tick = Sprite(check.Object, SpriteNames.IconCheck, 58f, 58f, Color.White, 0f, 0f, SpriteType.Simple, "Tick");
        Label(prefs, "Personalised adverts and content", 24f, 620f, 32f, 50f, 52f, TextAlignment.Left, name: "PrefTitle");
        var prefLabel = Label(prefs, gdpr?.AgreePrefText ?? "", 20f, 620f, 90f, 50f, -18f, TextAlignment.Left, TextSoft, bold: false, name: "PrefLabel");
        // Shrinks the text to fit the 620 by 90 area, since its length depends on what
        // AgreePrefText holds.
        prefLabel.Overflow = LabelOverflow.ShrinkContent;

        var accept = Button(card, BT.GDPRAccept, gdpr?.AcceptTextButton ?? "", SpriteNames.IconCheck, 470f, 110f, -178f, -212f, ButtonStyle.Green, fontSize: 27f);
        var manage = Button(card, BT.GDPRManage, gdpr?.ManageTextButton ?? "", SpriteNames.IconGear, 330f, 110f, 250f, -212f, ButtonStyle.Dark, fontSize: 25f);
        // Hands over the widgets that show consent state. Note that Check gets the tick's object
        // and PrefBackground the face of the box around it.
        if (gdpr != null)
        {
            gdpr.AcceptLabel = accept.Caption;
            gdpr.ManageLabel = manage.Caption;
            gdpr.PrefLabel = prefLabel;
            gdpr.Check = tick.GameObject;
            gdpr.Prefs = prefs;
            gdpr.PrefBackground = check.Face;
        }
        // Done after the panel's children are built, so one call sets the starting state of the
        // whole group.
        prefs.SetActive(gdpr?.ShowPref ?? false);
    }

    // ---------------- main menu ----------------

    static void MenuFrame(Ctx c, GameObject s, bool coins)
    {
        Shade(s, T(s), true, 150f, 0.62f);
        Shade(s, T(s), false, 170f, 0.55f);
        if (coins)
        {
            // The pill comes back through the out parameter because it is built at 0, 0 and only
            // then pinned to the top right corner.
            CoinPill(s, c.M.Ui, 0f, 0f, out var pill);
            Pin(pill, T(s), 1f, 1f, -140f, -52f);
        }
    }

    /// <summary>
    /// Shared by the main menu and the loading screen. Both labels are pinned to the top left: a
    /// 420-wide label centred 250 from the edge starts at 250 - 210 = 40, and the left alignment
    /// keeps the text there.
    /// </summary>
    static void Logo(GameObject s)
    {
        var logo = Label(s, "SKY [FF6600]PATROL[-]", 56f, 420f, 70f, 0f, 0f, TextAlignment.Left, name: "Logo");
        Pin(logo, T(s), 0f, 1f, 250f, -54f);
        var tag = Label(s, "Police cars that fly", 21f, 420f, 28f, 0f, 0f, TextAlignment.Left, TextSoft, bold: false, name: "Tagline");
        Pin(tag, T(s), 0f, 1f, 252f, -100f);
    }

    static void BuildMainMenu(Ctx c, GameObject s)
    {
        MenuFrame(c, s, true);
        Logo(s);
        Label(s, "CHOOSE A MODE", 34f, 600f, 44f, 0f, 186f, name: "Heading");
        var modes = Group(s, "Modes", 0f, -16f);
        // Five modes in a row across the 1280-wide design.
        const float tw = 228f, step = 240f;
        // Centres run from -480 to 480 in steps of 240. With tiles 228 wide that leaves gaps of
        // 12, and the row ends at 480 + 114 = 594, inside the half width of 640. A sixth tile at
        // this size would not fit.
        Tile(modes, BT.PlayFreeFlight, "FREE FLIGHT", "Cruise the city and take off anywhere", SpriteNames.IconWings, tw, 340f, -2f * step, 0f, ButtonStyle.Blue);
        Tile(modes, BT.PlayPursuit, "PURSUIT", "Chase down suspects on the roads and in the sky", SpriteNames.IconSiren, tw, 340f, -step, 0f, ButtonStyle.Red);
        Tile(modes, BT.PlayRacing, "CHECKPOINT RACE", "Beat the racers to every checkpoint", SpriteNames.IconMapPin, tw, 340f, 0f, 0f, ButtonStyle.Orange);
        Tile(modes, BT.PlayTimedRace, "RING RACE", "Fly through the rings against the clock", SpriteNames.Ring, tw, 340f, step, 0f, ButtonStyle.Amber);
        Tile(modes, BT.PlayFootball, "CAR FOOTBALL", "Score goals in the stadium", SpriteNames.IconStar, tw, 340f, 2f * step, 0f, ButtonStyle.Green);

        var more = Button(s, BT.MoreGames, "MORE GAMES", SpriteNames.IconStar, 250f, 70f, 0f, 0f, ButtonStyle.Dark, fontSize: 24f);
        Pin(more.Object.GetComponent<UIWidget>(), T(s), 0f, 0f, 155f, 52f);
        var shop = Button(s, BT.GoShop, "SHOP", SpriteNames.IconCoin, 220f, 70f, 0f, 0f, ButtonStyle.Amber, fontSize: 26f);
        Pin(shop.Object.GetComponent<UIWidget>(), T(s), 1f, 0f, -140f, 52f);
        var settings = Button(s, BT.GoSettings, "SETTINGS", SpriteNames.IconGear, 230f, 70f, 0f, 0f, ButtonStyle.Dark, fontSize: 24f);
        // Settings spans 505 to 275 from the right edge and Shop 250 to 30, so 25 is left between
        // them. Widening either means moving this offset too.
        Pin(settings.Object.GetComponent<UIWidget>(), T(s), 1f, 0f, -390f, 52f);
        // The version text is read once, when the screen is built.
        var version = Label(s, BuildVersion.Label(c.World.Service<ApplicationState>().Version), 17f, 200f, 24f, 0f, 0f,
            TextAlignment.Right, TextSoft, bold: false, name: "Version");
        // Sits just above the Shop button: the button's top is at 52 + 35 = 87 and the bottom of
        // this label at 104 - 12 = 92.
        Pin(version, T(s), 1f, 0f, -132f, 104f);
    }

    // ---------------- map choice ----------------

    static void BackButton(GameObject s, BT action, string caption)
    {
        // The action and caption come from the caller, so screens with different ways back can
        // share one look and position.
        var back = Button(s, action, caption, SpriteNames.IconBack, 190f, 66f, 0f, 0f, ButtonStyle.Dark, fontSize: 26f);
        Pin(back.Object.GetComponent<UIWidget>(), T(s), 0f, 1f, 115f, -52f);
    }

    /// <summary>A little picture of an island skyline made of rectangles (the map cards' previews).</summary>
    static void Skyline(GameObject parent, float w, float h, Color skyTop, Color skyLow, Color[] towers, int seed)
    {
        // The group gets its own clipping panel, which lets the towers run past the right edge and
        // still be cut off at the picture's frame.
        var g = Group(parent, "Preview");
        var clip = g.AddComponent<UIPanel>();
        clip.Clipping = true;
        clip.Width = w; clip.Height = h;
        // Searches from the parent, because g now carries a panel of its own. Taking over the
        // depth found keeps the picture level with the screen it belongs to; with no panel above,
        // it is 0.
        clip.Depth = parent.GetComponentInParent<UIPanel>()?.Depth ?? 0;
        Sprite(g, SpriteNames.White, w, h, skyLow, type: SpriteType.Simple, name: "Sky");
        var top = Sprite(g, SpriteNames.Gradient, w, h, skyTop, type: SpriteType.Simple, name: "SkyTop");
        top.FlipY = false;
        Sprite(g, SpriteNames.SoftCircle, 90f, 90f, new Color(1f, 0.93f, 0.7f, 0.9f), w * 0.3f, h * 0.22f, SpriteType.Simple, "Sun");
        // A generator with a fixed seed gives a card the same skyline whenever it is built, and
        // draws nothing from any other random source.
        var rnd = new System.Random(seed);
        float x = -w * 0.5f + 8f;
        // Fills from left to right until less than 10 is left. For w = 460, x starts at -222 and
        // the last tower must start before 220; at up to 44 wide it can reach about 264, past the
        // edge at 230, where the clipping cuts it.
        while (x < w * 0.5f - 10f)
        {
            float bw = 18f + (float)rnd.NextDouble() * 26f;
            // Between 18% and 68% of the picture's height: for h = 236, roughly 42 to 160.
            float bh = h * (0.18f + (float)rnd.NextDouble() * 0.5f);
            var col = towers[rnd.Next(towers.Length)];
            // x is the tower's left edge and sprites are placed by their centre, hence the half
            // width and half height. The foot stands 26 above the bottom, 4 below the top of the
            // sea strip. Window rows start 10 above the foot and repeat every 16: a tower 100 high
            // gets six, at 10 to 90.
            Sprite(g, SpriteNames.White, bw, bh, col, x + bw * 0.5f, -h * 0.5f + 26f + bh * 0.5f, SpriteType.Simple, "Tower");
            // A few lit windows.
            for (float wy = 10f; wy < bh - 8f; wy += 16f)
                Sprite(g, SpriteNames.White, bw * 0.6f, 4f, new Color(1f, 0.92f, 0.6f, 0.55f), x + bw * 0.5f, -h * 0.5f + 26f + wy, SpriteType.Simple, "Windows");
            // Leaves a gap of 4 to 12 before the next tower.
            x += bw + 4f + (float)rnd.NextDouble() * 8f;
        }
        // Added after the towers so that it covers their feet: the strip is 30 high and they start
        // at 26.
        Sprite(g, SpriteNames.White, w, 30f, Color.Hex("1E9FB4"), 0f, -h * 0.5f + 15f, SpriteType.Simple, "Sea");
        Sprite(g, SpriteNames.White, w, 3f, new Color(1f, 1f, 1f, 0.5f), 0f, -h * 0.5f + 29f, SpriteType.Simple, "Shore");
    }

    static void BuildMapSelect(Ctx c, GameObject s)
    {
        MenuFrame(c, s, true);
        BackButton(s, BT.GoMainMenu, "BACK");
        Label(s, "CHOOSE YOUR ISLAND", 44f, 800f, 56f, 0f, 232f, name: "Title");

        var city = Tile(s, BT.PlayBigCity, "BIG CITY", "Highways, harbour and towers", SpriteNames.IconMapPin, 500f, 380f, -275f, -20f, ButtonStyle.Dark);
        MapCardArt(city, Color.Hex("3D7FD6"), Color.Hex("BFD9F2"), new[] { Color.Hex("D9D3C7"), Color.Hex("E2CFA1"), Color.Hex("B56A4E"), Color.Hex("9FB4C8") }, 11);

        var urban = Tile(s, BT.PlayUrbanIsland, "URBAN ISLAND", "A denser city of canyons and rooftops", SpriteNames.IconMapPin, 500f, 380f, 275f, -20f, ButtonStyle.Dark, param: 1);
        MapCardArt(urban, Color.Hex("7A4CC2"), Color.Hex("F6B98A"), new[] { Color.Hex("5A5F73"), Color.Hex("8C7F9E"), Color.Hex("C27A6A"), Color.Hex("3E4457") }, 23);

        // The lock over the second island; it does not take touches, so a tap reaches the card and opens the offer.
        var lockGo = Group(urban.Object, "UrbanIslandOverlap", 0f, 48f);
        // Shares the picture's offset of 0, 48 and is 8 larger both ways than its 460 by 236, so
        // it dims the skyline with 4 to spare on each side but leaves the caption and detail
        // readable.
        Sprite(lockGo, SpriteNames.Panel, 468f, 244f, new Color(0.03f, 0.04f, 0.07f, 0.72f), name: "Dim");
        Sprite(lockGo, SpriteNames.Circle, 96f, 96f, new Color(0f, 0f, 0f, 0.5f), 0f, 50f, SpriteType.Simple, "LockBack");
        Sprite(lockGo, SpriteNames.IconLock, 60f, 60f, Color.White, 0f, 50f, SpriteType.Simple, "Lock");
        Sprite(lockGo, SpriteNames.IconCoin, 42f, 42f, Color.White, -80f, -26f, SpriteType.Simple, "Coin");
        // Taken from GameManager.IslandPrice, so the card cannot show a different figure from that
        // value.
        Label(lockGo, GameManager.IslandPrice.ToString(), 42f, 180f, 50f, 36f, -26f, TextAlignment.Left, UIColors.Amber, name: "Price");
        Label(lockGo, "TAP TO UNLOCK", 20f, 300f, 28f, 0f, -80f, color: TextSoft, name: "Hint");
        // The lock is left active here. This reference lets the menu code hide it without
        // searching for it by name.
        if (c.M.Ui != null) c.M.Ui.UrbanIslandOverlap = lockGo;
    }

    static void MapCardArt(ButtonParts card, Color skyTop, Color skyLow, Color[] towers, int seed)
    {
        // Replace the tile's generic icon with a skyline picture and move the caption under it.
        card.Icon.GameObject.SetActive(false);
        // The glow is found by its object name, and the search includes inactive children.
        // Renaming that part in the tile would leave it showing behind the picture.
        foreach (var w in card.Object.GetComponentsInChildren<UISprite>(true))
            if (w.GameObject.Name == "Glow") w.GameObject.SetActive(false);
        var art = Group(card.Object, "Art", 0f, 48f);
        Skyline(art, 460f, 236f, skyTop, skyLow, towers, seed);
        // The picture spans -70 to 166 (centre 48, height 236), so the caption at -110 and the
        // detail at -148 both clear it, within a card that ends at -190.
        At(card.Caption, 0f, -110f);
        foreach (var l in card.Object.GetComponentsInChildren<UILabel>(true))
            if (l.GameObject.Name == "Detail") At(l, 0f, -148f);
    }

    // ---------------- control choice ----------------

    static void BuildControlSelect(Ctx c, GameObject s)
    {
        Veil(s, T(s), new Color(0.02f, 0.03f, 0.07f, 0.66f));
        Label(s, "HOW DO YOU WANT TO STEER?", 44f, 900f, 56f, 0f, 236f, name: "Title");
        Label(s, "You can change this later from the pause menu.", 22f, 800f, 30f, 0f, 190f, color: TextSoft, bold: false, name: "Subtitle");
        var joy = Tile(s, BT.SelectJoystickControls, "JOYSTICK", "Steer and fly with the on-screen stick", SpriteNames.JoystickBase, 390f, 350f, -220f, -40f, ButtonStyle.Blue);
        // Set off centre on the stick's base, so the stick looks pushed up and to the right.
        Sprite(joy.Icon.GameObject, SpriteNames.JoystickKnob, 64f, 64f, Color.White, 18f, 14f, SpriteType.Simple, "Knob");
        var tilt = Tile(s, BT.SelectTiltControls, "TILT", "Move the mouse away from the middle to steer and fly", SpriteNames.IconRotateLeft, 390f, 350f, 220f, -40f, ButtonStyle.Orange);
        // Hides only the icon's own drawing; the phone group below takes its place.
        tilt.Icon.Visible = false;
        var phone = Group(tilt.Object, "Phone", 0f, 350f * 0.18f);
        // Turns the case, screen and car together, 18 degrees clockwise. The two arrows are
        // children of the tile instead, so they stay upright.
        phone.Transform.LocalRotation = Rot.Euler(0f, 0f, -18f);
        Sprite(phone, SpriteNames.Button, 118f, 70f, Color.White, name: "Case");
        Sprite(phone, SpriteNames.Panel, 96f, 54f, Color.Hex("2B3448"), name: "Screen");
        Sprite(phone, SpriteNames.IconCar, 40f, 40f, Color.White, type: SpriteType.Simple, name: "Car");
        Sprite(tilt.Object, SpriteNames.IconRotateLeft, 40f, 40f, new Color(1f, 1f, 1f, 0.9f), -100f, 350f * 0.18f + 30f, SpriteType.Simple, "TurnLeft");
        Sprite(tilt.Object, SpriteNames.IconRotateRight, 40f, 40f, new Color(1f, 1f, 1f, 0.9f), 100f, 350f * 0.18f + 30f, SpriteType.Simple, "TurnRight");
    }

    // ---------------- loading ----------------

    static readonly string[] LoadingTips =
    {
        "Tip: spread the wings on a long straight, then light the jets to take off.",
        "Tip: keep an eye on the fuel bar. Running dry grounds you for a while!",
        "Tip: switch the camera angle to line up your landings.",
        "Tip: flipped over? The flip button puts you back on your wheels.",
        "Tip: collect coins in races to unlock new police cars in the garage.",
    };

    static void BuildLoading(Ctx c, GameObject s)
    {
        var bg = Sprite(s, SpriteNames.White, 10f, 10f, Color.Hex("0B1220"), type: SpriteType.Simple, name: "Background");
        // Lets the background catch touches, so they do not reach a screen underneath while
        // loading.
        bg.RaycastTarget = true;
        // Stretches the sprite over the whole screen; the 10 by 10 it was made with is only a
        // starting size.
        Fill(bg, T(s));
        var glow = Sprite(s, SpriteNames.Gradient, 10f, 10f, new Color(0.13f, 0.27f, 0.52f, 0.85f), type: SpriteType.Simple, name: "Glow");
        Fill(glow, T(s));
        Logo(s);

        var spinner = Group(s, "Spinner", 0f, 92f);
        Sprite(spinner, SpriteNames.Circle, 150f, 150f, new Color(0f, 0f, 0f, 0.35f), type: SpriteType.Simple, name: "Back");
        Sprite(spinner, SpriteNames.Ring, 150f, 150f, new Color(1f, 0.4f, 0f, 0.35f), type: SpriteType.Simple, name: "Ring");
        // Only this group turns. The dot and its glow sit 68 above its centre, so they circle
        // close to the ring, while the ring and the car stay still. At -220 degrees per second a
        // lap takes about 1.6 seconds, clockwise.
        var orbit = Group(spinner, "Orbit");
        orbit.AddComponent<Spin>().DegreesPerSecond = -220f;
        Sprite(orbit, SpriteNames.SoftCircle, 40f, 40f, new Color(1f, 0.6f, 0.1f, 0.9f), 0f, 68f, SpriteType.Simple, "Glow");
        Sprite(orbit, SpriteNames.Circle, 16f, 16f, UIColors.Yellow, 0f, 68f, SpriteType.Simple, "Dot");
        Sprite(spinner, SpriteNames.IconCar, 74f, 74f, Color.White, type: SpriteType.Simple, name: "Car");

        Label(s, "LOADING", 46f, 600f, 58f, 0f, -36f, name: "Title");
        var barBack = Backed(s, "Bar", SpriteNames.Pill, 580f, 24f, new Color(0f, 0f, 0f, 0.5f), out _, 0f, -96f);
        // 8 smaller than its backing both ways, which leaves a rim of 4 around the full bar.
        var fill = Sprite(barBack.GameObject, SpriteNames.Pill, 572f, 16f, UIColors.Amber, name: "BarFill");
        var bar = UITools.AddWidget<UIProgressBar>(barBack.GameObject, "Progress");
        bar.Width = 580f; bar.Height = 24f;
        bar.Foreground = fill;
        bar.Value = 0f;
        var tip = Label(s, LoadingTips[0], 22f, 900f, 34f, 0f, -160f, color: TextSoft, bold: false, name: "Tip");
        // If the component is enabled as it is added, OnEnable runs before the fields below are
        // set; its null checks allow for that.
        var progress = s.AddComponent<LoadingProgress>();
        progress.Bar = bar;
        progress.Tip = tip;
        progress.Tips = LoadingTips;
        c.R.LoadingBar = bar;
        c.R.LoadingTip = tip;
    }
}

/// <summary>Turns its object steadily on real time (spinners keep turning while the game is paused).</summary>
public sealed class Spin : Component
{
    /// <summary>
    /// Positive values turn anticlockwise, negative ones clockwise.
    /// </summary>
    public float DegreesPerSecond = 180f;
    float _angle;

    protected override void Update()
    {
        // The remainder keeps the angle small, so precision does not fade over a long run. It
        // keeps its sign in C#, so -370 becomes -10 and a negative speed turns on smoothly.
        _angle = (_angle + DegreesPerSecond * World.Clock.UnscaledDeltaTime) % 360f;
        // Replaces the whole local rotation, so any other turn given to this object is lost; put
        // such a turn on a parent.
        Transform.LocalRotation = Rot.Euler(0f, 0f, _angle);
    }
}

/// <summary>The loading screen's sense of progress: the bar eases towards full on real time and the next tip shows each time.</summary>
public sealed class LoadingProgress : Component
{
    public UIProgressBar Bar;
    public UILabel Tip;
    public string[] Tips;
    /// <summary>Seconds of real time the bar takes to get most of the way.</summary>
    public float ExpectedSeconds = 1.6f;
    float _t;
    /// <summary>
    /// Starts at -1 because OnEnable steps forward before it reads, which makes the first tip index
    /// 0.
    /// </summary>
    int _tip = -1;
    /// <summary>
    /// _cameras is a reused search list. _paused holds just the cameras this component switched
    /// off, and those are the ones OnDisable switches on again.
    /// </summary>
    readonly List<Camera> _cameras = new(), _paused = new();

    protected override void OnEnable()
    {
        _t = 0f;
        // The screen is opaque: the world behind it need not be drawn while the level is set up.
        _cameras.Clear();
        World.FindObjectsOfType(_cameras);
        _paused.Clear();
        // A camera that was already off is not recorded, so it stays off when the screen closes.
        foreach (var cam in _cameras)
            if (cam.Enabled) { cam.Enabled = false; _paused.Add(cam); }
        if (Bar != null) Bar.Value = 0f;
        if (Tip != null && Tips != null && Tips.Length > 0)
        {
            _tip = (_tip + 1) % Tips.Length;   // a different tip each time, without touching the game's random numbers
            Tip.Text = Tips[_tip];
        }
    }

    protected override void OnDisable()
    {
        // The level setup may destroy a camera while the screen is up, so destroyed ones are
        // skipped.
        foreach (var cam in _paused)
            if (!cam.IsDestroyed) cam.Enabled = true;
        _paused.Clear();
    }

    protected override void Update()
    {
        _t += World.Clock.UnscaledDeltaTime;
        // Depends on elapsed time alone, not on work done. With 1.6 expected seconds the bar is at
        // about 0.73 after 0.8 and 0.93 after 1.6, then creeps towards 1. The lower limit of 0.1
        // prevents a division by zero.
        if (Bar != null) Bar.Value = 1f - MathF.Exp(-2.6f * _t / MathF.Max(0.1f, ExpectedSeconds));
    }
}
