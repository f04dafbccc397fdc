/*
 * Adds the advert, toast and developer layers to an interface that already exists, and connects
 * them to the components that drive them. Build runs once the screens and shop slots are in place:
 * it makes panels under the UI root, hides their content, and returns references to what it made.
 * The controlling components for the break, banners, toast and developer panel go on the managers
 * object, so hiding a layer does not make its controller inactive. Cross-promotion banners and the
 * developer tap are attached to existing screens instead. ScriptableButton gives buttons outside
 * the dispatcher an action that both clicks and scripts can run.
 */
using SkyPatrol.Game.Core;
using SkyPatrol.Game.UI;
using SkyPatrol.Game.Services;
using BT = SkyPatrol.Game.UI.ButtonHandler.ButtonType;
using static SkyPatrol.Content.UI.UiKit;

namespace SkyPatrol.Content.UI;

/// <summary>What the service interface made: the advert break, its wait screen, banners, toast and developer tools.</summary>
public sealed class ServiceInterfaceRefs
{
    public AdBreakScreen Break;
    public GameObject WaitScreen;
    public HouseBannerView Banners;
    public ToastNotice Toast;
    public DeveloperPanel Developer;
    /// <summary>
    /// Null when the main menu has no tagline to carry the tap.
    /// </summary>
    public DebugActivator Activator;
    /// <summary>
    /// Filled in build order: the banners beside the promotional slots first, then the back
    /// screen's four by offset.
    /// </summary>
    public readonly List<IAS_BannerBase> CrossPromotion = new();
}

/// <summary>A button outside the dispatcher that scripts can click by an action name of its own.</summary>
public sealed class ScriptableButton : Component, IActionButton
{
    public string Action = "";
    public string Parameter = "0";
    /// <summary>
    /// Read at the moment of activation, so it may be assigned after the component is added; while
    /// it is null, activation does nothing.
    /// </summary>
    public Action OnActivate;
    UIButton _button;

    protected override void Awake()
    {
        // The button is looked up just once, so it has to be on the same object by now. Without
        // one, scripts can still activate the component but no click reaches it.
        _button = GetComponent<UIButton>();
        if (_button != null) _button.OnClick += Activate;
    }

    protected override void OnDestroy() { if (_button != null) _button.OnClick -= Activate; }

    void Activate() => OnActivate?.Invoke();

    public string ActionName => Action;
    public string ActionParameter => Parameter;
    /// <summary>
    /// A missing UIButton counts as enabled, which leaves the object's own active state to decide.
    /// </summary>
    public bool IsActionable => IsActiveAndEnabled && (_button == null || _button.IsEnabled);
    public void ScriptClick() => Activate();
    /// <summary>
    /// Acts on the press and ignores the release, so a down and up pair runs the action once. A
    /// script that sends both a click and a press would run it twice.
    /// </summary>
    public void ScriptPress(bool down) { if (down) Activate(); }
}

/// <summary>
/// The interface of the desktop services: the full-screen house-advert break with its countdown, the wait screen
/// before an interstitial, the banner strip and rectangle, the toast, the developer panel and the hidden developer
/// tap on the main menu's tagline.
/// </summary>
public static class ServiceInterface
{
    /// <summary>
    /// Higher numbers draw on top. Banners and the developer panel stay under the pop-up
    /// (InterfaceBuilder.PopupDepth, 100), while the wait screen, toast and break cover it. The
    /// menu focus ring at 250 is above them all, so a new layer should stay below that.
    /// </summary>
    public const int BannerDepth = 90, DeveloperDepth = 95, WaitDepth = 150, ToastDepth = 180, BreakDepth = 200;

    /// <summary>
    /// Needs ui with its root set, its screens built and ShopSlots filled, because the last two
    /// steps attach to those objects. Only ads may be null: the wait screen is then still built and
    /// returned, but no advert manager receives it.
    /// </summary>
    public static ServiceInterfaceRefs Build(World world, InterfaceRefs ui, GameObject managers, AdMob_Manager ads)
    {
        var r = new ServiceInterfaceRefs();
        var root = ui.Root.GameObject;
        r.Break = BuildBreak(world, root, managers);
        r.WaitScreen = BuildWaitScreen(root);
        if (ads != null) ads.interstitialWaitScreen = r.WaitScreen;
        r.Banners = BuildBanners(root, managers, ui.Root);
        r.Toast = BuildToast(root, managers);
        r.Developer = BuildDeveloperPanel(root, managers);
        r.Activator = AddActivator(ui);
        AddCrossPromotion(ui, r);
        return r;
    }

    /// <summary>
    /// Makes a named panel stretched over the whole root. The depth set here orders the entire
    /// layer against the screens and the other layers.
    /// </summary>
    static UIPanel Layer(GameObject root, string name, int depth)
    {
        var go = UITools.AddChild(root, name);
        var panel = go.AddComponent<UIPanel>();
        panel.Depth = depth;
        Fill(panel, root.Transform);
        return panel;
    }

    // ---------------- the break ----------------

    static AdBreakScreen BuildBreak(World world, GameObject root, GameObject managers)
    {
        var layer = Layer(root, "Advert Break", BreakDepth);
        var s = layer.GameObject;
        Veil(s, s.Transform, new Color(0.01f, 0.015f, 0.035f, 0.94f));

        var card = Group(s, "Card", 0f, -14f);
        Panel(card, "Frame", 880f, 580f, fill: new Color(0.06f, 0.08f, 0.13f, 0.98f));
        var kind = Label(card, "ADVERT", 20f, 400f, 28f, -220f, 262f, TextAlignment.Left, UIColors.Amber, name: "Kind");

        // The picture with a coloured bar under it.
        var pic = UITools.AddWidget<UITexture>(card, "Picture");
        // The picture is centred at y 52 and 360 high, so its lower edge is at 52 - 180 = -128.
        // The 8-high accent centred at -132 begins exactly there, and the outline is 6 larger each
        // way, leaving a 3-unit rim. Change these numbers together.
        pic.Width = 840f; pic.Height = 360f;
        At(pic, 0f, 52f);
        var accent = Sprite(card, SpriteNames.White, 840f, 8f, Color.Hex("2A6BFF"), 0f, -132f, SpriteType.Simple, "Accent");
        Sprite(card, SpriteNames.PanelOutline, 846f, 366f, new Color(1f, 1f, 1f, 0.18f), 0f, 52f, name: "PictureEdge");

        var title = Label(card, "", 40f, 600f, 50f, -120f, -180f, TextAlignment.Left, name: "Title");
        var tagline = Label(card, "", 22f, 600f, 30f, -120f, -220f, TextAlignment.Left, TextSoft, bold: false, name: "Tagline");
        var hint = Label(card, "", 17f, 600f, 24f, -120f, -252f, TextAlignment.Left, TextMuted, bold: false, name: "Hint");

        // The countdown: a ring that empties and the seconds in it.
        var clock = Group(card, "Countdown", 355f, -214f);
        Sprite(clock, SpriteNames.Circle, 84f, 84f, new Color(0f, 0f, 0f, 0.45f), type: SpriteType.Simple, name: "Back");
        var ring = Sprite(clock, SpriteNames.Ring, 84f, 84f, UIColors.Amber, type: SpriteType.Filled, name: "Ring");
        // Radial fill lets the ring empty round its centre as the fill amount falls; the screen
        // component receives the ring below to drive it.
        ring.FillDirection = FillDirection.Radial360;
        var seconds = Label(clock, "5", 34f, 80f, 44f, 0f, 0f, name: "Seconds");

        // Closing early is always possible; for a rewarded advert it costs the reward.
        var close = Button(s, BT.TestButton, "CLOSE", SpriteNames.IconCross, 300f, 56f, 0f, 0f, ButtonStyle.Dark, fontSize: 20f, dispatch: false);
        close.Object.Name = "CloseAdvertBreak";
        // Parented to the layer and not to the card, so it keeps to the window's top-right corner
        // at any window shape. The pin replaces the zero position passed above.
        Pin(close.Object.GetComponent<UIWidget>(), s.Transform, 1f, 1f, -180f, -40f);

        var screen = managers.AddComponent<AdBreakScreen>();
        screen.Root = s;
        screen.TitleLabel = title;
        screen.TaglineLabel = tagline;
        screen.KindLabel = kind;
        screen.HintLabel = hint;
        screen.CountdownLabel = seconds;
        screen.CountdownRing = ring;
        screen.AccentBar = accent;
        screen.Picture = pic;
        screen.CloseButton = close.Button;
        screen.CloseCaption = close.Caption;
        screen.Adverts.AddRange(HouseAdvertArt.Adverts);
        // Hidden last, once the screen component holds its references. Root is the object it has
        // to activate to show the break.
        s.SetActive(false);
        return screen;
    }

    static GameObject BuildWaitScreen(GameObject root)
    {
        var layer = Layer(root, "Advert Wait Screen", WaitDepth);
        var s = layer.GameObject;
        Veil(s, s.Transform, new Color(0.01f, 0.015f, 0.035f, 0.86f));
        Panel(s, "Frame", 560f, 200f);
        Label(s, "A SHORT BREAK", 34f, 500f, 44f, 0f, 36f, name: "Title");
        Label(s, "An advert starts in a moment…", 22f, 500f, 30f, 0f, -16f, color: TextSoft, bold: false, name: "Body");
        var dots = Group(s, "Dots", 0f, -62f);
        for (int i = 0; i < 3; i++)
        {
            // The three dots sit at x -30, 0 and 30, and their pulses start 0, 0.2 and 0.4 seconds
            // in, which makes the brightness run from left to right.
            var d = Sprite(dots, SpriteNames.Circle, 14f, 14f, UIColors.Amber, (i - 1) * 30f, 0f, SpriteType.Simple, "Dot " + i);
            var pulse = d.GameObject.AddComponent<TweenAlpha>();
            pulse.From = 0.25f; pulse.To = 1f; pulse.Duration = 0.6f; pulse.Delay = i * 0.2f;
            // Ignoring the time scale keeps the dots moving while the game is paused.
            pulse.Style = TweenStyle.PingPong; pulse.IgnoreTimeScale = true;
        }
        s.SetActive(false);
        return s;
    }

    // ---------------- banners ----------------

    const float StripWidth = 700f;

    static HouseBannerView BuildBanners(GameObject root, GameObject managers, UIRoot uiRoot)
    {
        var layer = Layer(root, "Advert Banners", BannerDepth);
        var s = layer.GameObject;

        // The strip: a centred band at the top or bottom edge (anchored by the view when shown).
        var strip = UITools.AddWidget<UIWidget>(s, "Strip");
        strip.Width = StripWidth; strip.Height = 50f;
        var stripGroup = strip.GameObject;
        var stripBack = Sprite(stripGroup, SpriteNames.Button, StripWidth, 50f, new Color(0.05f, 0.07f, 0.12f, 0.95f), name: "Back");
        Fill(stripBack, stripGroup.Transform, 2f, 2f, 2f, 2f);
        var stripAccent = Sprite(stripGroup, SpriteNames.Pill, 10f, 36f, Color.Hex("2A6BFF"), -StripWidth * 0.5f + 18f, 0f, name: "Accent");
        // At the starting width of 700 this is the same place as the sprite's own x, -350 + 18 =
        // -332, but the pin holds it to the left edge when the view changes the width. The icon
        // and headline are pinned likewise: the accent covers 13 to 23 from the edge, the icon 35
        // to 69 and the headline 80 to 230.
        Pin(stripAccent, stripGroup.Transform, 0f, 0.5f, 18f, 0f);
        var icon = Sprite(stripGroup, SpriteNames.IconCar, 34f, 34f, Color.White, type: SpriteType.Simple, name: "Icon");
        Pin(icon, stripGroup.Transform, 0f, 0.5f, 52f, 0f);
        var headline = Label(stripGroup, "SKYPATROL", 18f, 150f, 24f, 0f, 0f, TextAlignment.Left, UIColors.Amber, name: "Headline");
        Pin(headline, stripGroup.Transform, 0f, 0.5f, 155f, 0f);
        // The line takes what the strip leaves between the headline and the advert mark.
        // Its width follows the strip's (the view sets it when it places the strip).
        var line = Label(stripGroup, "", 16f, 400f, 24f, 0f, 0f, TextAlignment.Left, TextSoft, bold: false, name: "Line");
        // With the pivot on the left, a change of width moves only the right end, so the text
        // keeps its start beside the headline.
        line.Pivot = UIPivot.Left;
        line.MaxLineCount = 1;
        var ad = Label(stripGroup, "AD", 13f, 36f, 18f, 0f, 0f, TextAlignment.Center, TextMuted, name: "AdMark");
        Pin(ad, stripGroup.Transform, 1f, 0.5f, -28f, 0f);

        // The medium rectangle, placed at its point by the view.
        var rect = UITools.AddWidget<UIWidget>(s, "Rectangle");
        rect.Width = 300f; rect.Height = 250f;
        var rg = rect.GameObject;
        var rback = Sprite(rg, SpriteNames.Panel, 300f, 250f, new Color(0.05f, 0.07f, 0.12f, 0.96f), name: "Back");
        Fill(rback, rg.Transform);
        var rpic = UITools.AddWidget<UITexture>(rg, "Picture");
        // Takes the first house advert's picture, so that list must not be empty. The view below
        // is not handed this texture, only the headline, line and accent.
        rpic.Image = HouseAdvertArt.Adverts[0].Picture;
        // The anchors set the size: in the 300 by 250 rectangle the picture is 284 wide and runs
        // from 0.42 x 250 = 105 up to 242. The accent hangs from the same 0.42 line down to 100,
        // so both must use the same fraction.
        rpic.LeftAnchor.Set(rg.Transform, 0f, 8f); rpic.RightAnchor.Set(rg.Transform, 1f, -8f);
        rpic.TopAnchor.Set(rg.Transform, 1f, -8f); rpic.BottomAnchor.Set(rg.Transform, 0.42f, 0f);
        var rAccent = Sprite(rg, SpriteNames.White, 10f, 5f, Color.Hex("2A6BFF"), type: SpriteType.Simple, name: "Accent");
        rAccent.LeftAnchor.Set(rg.Transform, 0f, 8f); rAccent.RightAnchor.Set(rg.Transform, 1f, -8f);
        rAccent.TopAnchor.Set(rg.Transform, 0.42f, 0f); rAccent.BottomAnchor.Set(rg.Transform, 0.42f, -5f);
        var rHead = Label(rg, "SKYPATROL", 22f, 280f, 28f, 0f, 0f, TextAlignment.Center, UIColors.Amber, name: "Headline");
        Pin(rHead, rg.Transform, 0.5f, 0.28f, 0f, 0f);
        var rLine = Label(rg, "", 16f, 280f, 40f, 0f, 0f, TextAlignment.Center, TextSoft, bold: false, name: "Line");
        rLine.MaxLineCount = 2;
        Pin(rLine, rg.Transform, 0.5f, 0.12f, 0f, 0f);

        var view = managers.AddComponent<HouseBannerView>();
        view.InterfaceRoot = uiRoot;
        view.Strip = stripGroup; view.StripFrame = strip; view.StripHeadline = headline; view.StripLine = line; view.StripAccent = stripAccent;
        view.Rectangle = rg; view.RectangleFrame = rect; view.RectangleHeadline = rHead; view.RectangleLine = rLine; view.RectangleAccent = rAccent;
        view.StripWidth = StripWidth;
        view.Banners.AddRange(HouseAdvertArt.Banners);
        // The strip and the rectangle are hidden separately while their layer stays active, so
        // either can be shown without the other.
        stripGroup.SetActive(false);
        rg.SetActive(false);
        return view;
    }

    // ---------------- toast ----------------

    static ToastNotice BuildToast(GameObject root, GameObject managers)
    {
        var layer = Layer(root, "Toast", ToastDepth);
        var s = layer.GameObject;
        var holder = Group(s, "Holder");
        var pill = Backed(holder, "Pill", SpriteNames.Pill, 640f, 54f, new Color(0.05f, 0.06f, 0.1f, 0.92f), out _);
        Pin(pill, s.Transform, 0.5f, 0f, 0f, 120f);
        var label = Label(pill.GameObject, "", 21f, 600f, 40f, 0f, 0f, name: "Text");
        var toast = managers.AddComponent<ToastNotice>();
        toast.Root = holder;
        toast.Label = label;
        // The fader is the layer's panel, which covers the pill and its text together. The layer
        // stays active, and the holder is what gets switched on and off.
        toast.Fader = layer;
        holder.SetActive(false);
        return toast;
    }

    // ---------------- developer tools ----------------

    static DeveloperPanel BuildDeveloperPanel(GameObject root, GameObject managers)
    {
        var layer = Layer(root, "Developer Panel", DeveloperDepth);
        var s = layer.GameObject;
        Veil(s, s.Transform, new Color(0.01f, 0.015f, 0.035f, 0.9f));
        Panel(s, "Frame", 1180f, 640f);
        Label(s, "DEVELOPER PANEL", 34f, 700f, 44f, -220f, 280f, TextAlignment.Left, UIColors.Orange, name: "Title");

        Label(s, "ADVERT BACK END", 20f, 560f, 26f, -300f, 232f, TextAlignment.Left, UIColors.Amber, name: "AdvertsHeading");
        var adverts = Label(s, "", 17f, 560f, 60f, -300f, 140f, TextAlignment.Left, TextSoft, bold: false, name: "Adverts");
        // The pivot moves to the top edge before the label is placed again, so y 112 is where the
        // text starts and extra lines grow downwards. The columns above it run from 216 to 120,
        // which leaves 8 units between them.
        adverts.Pivot = UIPivot.Top;
        At(adverts, -300f, 112f);

        // Created before the widgets because the loops fill its arrays and the buttons' callbacks
        // refer to it.
        var panel = managers.AddComponent<DeveloperPanel>();
        // Left edges and widths of the columns, paired by index with 10 units between neighbours:
        // -520 + 130 = -390, and the next starts at -380. The panel's AdvertColumns array must
        // have room for as many entries.
        float[] columnX = { -520f, -380f, -290f, -200f, -110f };
        float[] columnW = { 130f, 80f, 80f, 80f, 80f };
        for (int i = 0; i < columnX.Length; i++)
        {
            var col = Label(s, "", 17f, columnW[i], 96f, 0f, 0f, TextAlignment.Left, TextSoft, bold: false, name: "Adverts column " + i);
            col.Pivot = UIPivot.TopLeft;
            At(col, columnX[i], 216f);
            panel.AdvertColumns[i] = col;
        }
        string[] names = { "BANNER FILL", "INTERSTITIAL FILL", "REWARDED FILL" };
        for (int i = 0; i < 3; i++)
        {
            var b = Button(s, BT.TestButton, names[i], null, 250f, 48f, 0f, 0f, ButtonStyle.Blue, fontSize: 17f, dispatch: false);
            b.Object.Name = "Fill " + i;
            // The rows fall at y 200, 140 and 80, and the interstitial button below continues the
            // 60-unit step at 20.
            At(b.Object.GetComponent<UIWidget>(), 330f + 0f, 200f - i * 60f);
            var sb = b.Object.AddComponent<ScriptableButton>();
            // The three buttons share one action name, so a script tells them apart by the
            // parameter "0", "1" or "2".
            sb.Action = DeveloperPanel.FillAction; sb.Parameter = i.ToString();
            // Each callback needs its own copy of the index. Capturing i itself would leave all
            // three calling ToggleFill(3), its value once the loop has ended.
            int f = i;
            sb.OnActivate = () => panel.ToggleFill(f);
            panel.FillCaptions[i] = b.Caption;
        }

        var inter = Button(s, BT.TestButton, "SHOW INTERSTITIAL", null, 250f, 48f, 0f, 0f, ButtonStyle.Amber, fontSize: 17f, dispatch: false);
        inter.Object.Name = "Show Interstitial";
        At(inter.Object.GetComponent<UIWidget>(), 330f, 20f);
        var isb = inter.Object.AddComponent<ScriptableButton>();
        isb.Action = DeveloperPanel.InterstitialAction;
        isb.OnActivate = panel.ShowInterstitial;

        Label(s, "ANALYTICS (LATEST)", 20f, 1100f, 26f, -20f, 10f, TextAlignment.Left, UIColors.Amber, name: "AnalyticsHeading");
        var analytics = Label(s, "", 15f, 1100f, 190f, 0f, 0f, TextAlignment.Left, TextSoft, bold: false, name: "Analytics");
        analytics.Pivot = UIPivot.Top;
        At(analytics, -20f, -6f);

        Label(s, "FRAME", 20f, 1100f, 26f, -20f, -206f, TextAlignment.Left, UIColors.Amber, name: "FrameHeading");
        var frame = Label(s, "", 17f, 1100f, 60f, 0f, 0f, TextAlignment.Left, TextSoft, bold: false, name: "Frame");
        frame.Pivot = UIPivot.Top;
        At(frame, -20f, -222f);

        var close = Button(s, BT.TestButton, "CLOSE", SpriteNames.IconCross, 200f, 56f, 480f, 278f, ButtonStyle.Red, fontSize: 20f, dispatch: false);
        close.Object.Name = "CloseDeveloperPanel";
        var cs = close.Object.AddComponent<ScriptableButton>();
        cs.Action = DeveloperPanel.CloseAction;
        cs.OnActivate = panel.Close;

        panel.Root = s;
        panel.AdvertText = adverts;
        panel.AnalyticsText = analytics;
        panel.FrameText = frame;
        s.SetActive(false);
        return panel;
    }

    // ---------------- cross-promotion ----------------

    /// <summary>
    /// Cross-promotion banners: over the shop's middle featured slot (slot 2), the pause screen's
    /// (slot 1) and a row of four on the back screen (slot 1, offsets 0–3). Each lies beside its slot, not in it, so
    /// the slot's promotional tile stays under it and shows while no advert is ready.
    /// </summary>
    static void AddCrossPromotion(InterfaceRefs ui, ServiceInterfaceRefs r)
    {
        var shop = ui.Screen(ScreenManager.ScreenType.Shop);
        bool shopDone = false;
        foreach (var slot in ui.ShopSlots)
        {
            bool inShop = slot.Transform.IsChildOf(shop.Transform);
            // Slot 2 preloads only its next advert: one banner in the shop, in the middle slot.
            if (inShop && (shopDone || !slot.Name.EndsWith("1", StringComparison.Ordinal))) continue;
            // Set only by a shop slot that passed the test above, so with names ending in 0, 1 and
            // 2 the first is skipped, the second gets the banner and the third is skipped. Slots
            // outside the shop never set it and each get a banner.
            shopDone |= inShop;
            var w = slot.GetComponent<UIWidget>();
            // The banner shares the slot's parent, which is why the slot's local position can be
            // used unchanged. The slot must carry a UIWidget, since the banner copies its size.
            var banner = Banner<IAS_Handler>(slot.Transform.Parent.GameObject, "CrossPromotion " + slot.Name, w.Width, w.Height,
                slot.Transform.LocalPosition.X, slot.Transform.LocalPosition.Y);
            banner.adTypeId = inShop ? 2 : 1;
            banner.adOffset = 0;
            r.CrossPromotion.Add(banner);
        }
        var back = ui.Screen(ScreenManager.ScreenType.Backscreen);
        var row = Group(back, "More Games Row", 0f, -312f);
        for (int i = 0; i < 4; i++)
        {
            // Centres fall at -354, -118, 118 and 354, so the row is balanced about its middle
            // with 16 units between the 220-wide banners.
            var b = Banner<IAS_BSHandler>(row, "CrossPromotion " + i, 220f, 76f, (i - 1.5f) * 236f, 0f);
            b.adTypeId = 1;
            // The same slot number with a different offset gives each banner in the row its own
            // place in that slot's sequence.
            b.adOffset = i;
            r.CrossPromotion.Add(b);
        }
    }

    static T Banner<T>(GameObject parent, string name, float w, float h, float x, float y) where T : IAS_BannerBase, new()
    {
        var tex = UITools.AddWidget<UITexture>(parent, name, 20);
        tex.Width = w; tex.Height = h;
        // Only the texture is made invisible; the object stays active, so the handler on it can
        // still run and reveal the texture later.
        tex.Visible = false;
        At(tex, x, y);
        var button = tex.GameObject.AddComponent<UIButton>();
        button.HoverScale = 1.03f;
        var handler = tex.GameObject.AddComponent<T>();
        handler.selfTexture = tex;
        return handler;
    }

    /// <summary>The developer tap sits on the main menu's tagline: nothing shows it can be pressed.</summary>
    static DebugActivator AddActivator(InterfaceRefs ui)
    {
        var menu = ui.Screen(ScreenManager.ScreenType.GameMode);
        // Looks the tagline up by object name, so renaming it in the main menu loses the developer
        // tap: a warning is logged and null returned, and the rest of the interface still builds.
        var tagline = menu?.Transform.Find("Tagline")?.GameObject;
        if (tagline == null) { Debug.LogWarning("The main menu has no tagline for the developer tap"); return null; }
        var button = tagline.AddComponent<UIButton>();
        // Scales of 1 and white tints cancel the button's hover and press effects, which would
        // otherwise give the hidden tap away.
        button.HoverScale = 1f; button.PressedScale = 1f;
        button.HoverColor = Color.White; button.PressedColor = Color.White;
        return tagline.AddComponent<DebugActivator>();
    }
}
