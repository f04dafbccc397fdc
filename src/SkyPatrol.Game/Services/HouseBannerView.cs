using System.Numerics;

namespace SkyPatrol.Game.Services;

/// <summary>One house banner line: a headline, a smaller line and the accent colour of its stripe.</summary>
public sealed class HouseBanner
{
    public string Headline = "";
    public string Line = "";
    /// <summary>The line for a narrow strip.</summary>
    public string Short = "";
    public Color Accent = Color.White;
}

/// <summary>
/// Shows the advert back end's banner where its banner object says: a strip across the top or bottom edge, or a
/// medium rectangle with its top-left corner at a point (in points, 160 to the inch, converted with the screen
/// density the platform reports). Looks at the back end once a frame and changes the widgets only when the shown
/// banner or its place changes, so a steady frame with a banner up allocates nothing.
/// </summary>
public sealed class HouseBannerView : Component
{
    public static HouseBannerView Instance => World.CurrentOrNull?.Get<HouseBannerView>();

    // Set by the content.
    public UIRoot InterfaceRoot;
    public GameObject Strip, Rectangle;
    public UIWidget StripFrame, RectangleFrame;
    public UILabel StripHeadline, StripLine, RectangleHeadline, RectangleLine;
    public UISprite StripAccent, RectangleAccent;
    /// <summary>Share of the screen height a strip takes (the head-up display leaves this much at the top).</summary>
    public float StripHeight = 0.07f;
    /// <summary>Width of the strip in interface units, centred on the edge (the menus keep their corner buttons clear).</summary>
    public float StripWidth = 700f;
    /// <summary>The bottom strip: its width and how far its centre sits left of the screen's (clear of the main menu's buttons).</summary>
    public float BottomStripWidth = 468f, BottomStripShift = -110f;
    public readonly List<HouseBanner> Banners = new();

    AdsSdk _sdk;
    BannerView _banner;
    int _version = -1, _shownCount, _screenW, _screenH;

    /// <summary>Which kind of banner is on screen: none, a strip or a rectangle.</summary>
    public string ShownKind => _banner == null ? "none" : Rectangle != null && Rectangle.ActiveSelf ? "rectangle" : "strip";
    public bool ShownAtTop { get; private set; }

    protected override void Awake()
    {
        World.Publish(this);
        _sdk = World.Service<AdsSdk>();
    }

    protected override void Start()
    {
        Strip?.SetActive(false);
        Rectangle?.SetActive(false);
    }

    protected override void OnDestroy() => World.Unpublish(this);

    protected override void LateUpdate()
    {
        var b = _sdk.ShownBanner;
        int v = _sdk.BannerVersion;
        int w = Screen.Width, h = Screen.Height;
        if (v == _version && ReferenceEquals(b, _banner) && w == _screenW && h == _screenH) return;
        bool fresh = !ReferenceEquals(b, _banner);
        _version = v; _banner = b; _screenW = w; _screenH = h;
        if (b == null || !b.IsVisible)
        {
            _banner = null;
            Strip?.SetActive(false);
            Rectangle?.SetActive(false);
            return;
        }
        if (fresh) _shownCount++;
        var line = Banners.Count > 0 ? Banners[_shownCount % Banners.Count] : null;
        if (b.Position == BannerPosition.Custom) ShowRectangle(b, line);
        else ShowStrip(b, line);
    }

    void ShowStrip(BannerView b, HouseBanner line)
    {
        Rectangle?.SetActive(false);
        if (Strip == null || StripFrame == null) return;
        bool top = b.Position is BannerPosition.Top or BannerPosition.TopLeft or BannerPosition.TopRight;
        ShownAtTop = top;
        var root = InterfaceRoot != null ? InterfaceRoot.Transform : StripFrame.Transform.Parent;
        // At the bottom the menus keep buttons in both corners: a narrower strip fits between them.
        float width = top ? StripWidth : BottomStripWidth, centre = top ? 0f : BottomStripShift;
        StripFrame.LeftAnchor.Set(root, 0.5f, centre - width * 0.5f);
        StripFrame.RightAnchor.Set(root, 0.5f, centre + width * 0.5f);
        if (top) { StripFrame.TopAnchor.Set(root, 1f, 0f); StripFrame.BottomAnchor.Set(root, 1f - StripHeight, 0f); }
        else { StripFrame.BottomAnchor.Set(root, 0f, 0f); StripFrame.TopAnchor.Set(root, StripHeight, 0f); }
        StripFrame.ResetAndUpdateAnchors();
        // What is pinned inside the strip follows its new edges (only when the strip moves, not each frame).
        foreach (var r in Strip.GetComponentsInChildren<UIRect>(true)) if (!ReferenceEquals(r, StripFrame)) r.ResetAndUpdateAnchors();
        if (StripLine != null)
        {
            // The line fills what the strip leaves between the headline and the advert mark.
            const float lineLeft = 236f, lineRight = 46f;
            StripLine.Width = MathF.Max(40f, width - lineLeft - lineRight);
            StripLine.Transform.LocalPosition = new Vector3(-width * 0.5f + lineLeft, 0f, 0f);   // pivot at its left edge
        }
        if (line != null)
        {
            if (StripHeadline != null) StripHeadline.Text = line.Headline;
            if (StripLine != null) StripLine.Text = width < 600f && line.Short.Length > 0 ? line.Short : line.Line;
            if (StripAccent != null) StripAccent.Color = line.Accent;
        }
        Strip.SetActive(true);
    }

    void ShowRectangle(BannerView b, HouseBanner line)
    {
        Strip?.SetActive(false);
        if (Rectangle == null || RectangleFrame == null || InterfaceRoot == null) return;
        float dpi = JarLoader.GetDensity();
        if (dpi <= 0f) dpi = 160f;
        float ppp = dpi / 160f;   // pixels per point
        var topLeft = InterfaceRoot.ScreenToWorld(new Vector2(b.X * ppp, b.Y * ppp));
        var local = InterfaceRoot.Transform.InverseTransformPoint(topLeft);
        float scale = InterfaceRoot.Scale;
        float wu = b.Size.Width * ppp / scale, hu = b.Size.Height * ppp / scale;
        RectangleFrame.Width = wu;
        RectangleFrame.Height = hu;
        RectangleFrame.Transform.LocalPosition = new Vector3(local.X + wu * 0.5f, local.Y - hu * 0.5f, 0f);
        if (line != null)
        {
            if (RectangleHeadline != null) RectangleHeadline.Text = line.Headline;
            if (RectangleLine != null) RectangleLine.Text = line.Line;
            if (RectangleAccent != null) RectangleAccent.Color = line.Accent;
        }
        Rectangle.SetActive(true);
    }
}
