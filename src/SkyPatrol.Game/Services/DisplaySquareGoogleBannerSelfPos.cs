using SkyPatrol.Game.Core;
using System.Collections;
using System.Numerics;

namespace SkyPatrol.Game.Services;

/// <summary>
/// Reserves a box on screen the size of a medium-rectangle banner (300 × 250 points at the screen's density) and
/// asks the advert manager for that banner exactly over it.
/// </summary>
public sealed class DisplaySquareGoogleBannerSelfPos : Component
{
    public UIWidget SelfWidget;
    public float ScrHeight;
    public float ScrDPI;
    public Vector2 StoredAlignmentAnchors;

    /// <summary>The last placement asked for, in points (tests).</summary>
    public (int x, int y) LastRequest { get; private set; }

    readonly Vector3[] _corners = new Vector3[4];

    protected override void Awake()
    {
        SelfWidget ??= GetComponent<UIWidget>();
        ScrHeight = Screen.Height;
        ScrDPI = JarLoader.GetDensity();
        if (SelfWidget != null) StoredAlignmentAnchors = new Vector2(SelfWidget.LeftAnchor.Relative, SelfWidget.TopAnchor.Relative);
    }

    protected override void OnEnable()
    {
        if (SelfWidget == null) return;
        if (ScrDPI <= 0f)
        {
            FirebaseAnalyticsManager.LogError("ScrDPI checks failed! Falling back to default!");
            ScrDPI = 160f;
        }
        float adjust = PixelSizeAdjustment();
        var target = SelfWidget.LeftAnchor.Target ?? SelfWidget.Transform.Parent;
        SelfWidget.LeftAnchor.Set(target, StoredAlignmentAnchors.X, 0f);
        SelfWidget.TopAnchor.Set(SelfWidget.TopAnchor.Target ?? target, StoredAlignmentAnchors.Y, 0f);
        SelfWidget.Width = MathF.Round(adjust * 300f * ScrDPI / 160f);
        SelfWidget.Height = MathF.Round(adjust * 250f * ScrDPI / 160f);
        StartSequence(Place());
    }

    /// <summary>Interface units per screen pixel.</summary>
    float PixelSizeAdjustment()
    {
        var root = SelfWidget.Root;
        return root != null && root.Scale > 0f ? 1f / root.Scale : 1f;
    }

    IEnumerator Place()
    {
        yield return WaitEndOfFrame.Instance;
        yield return WaitEndOfFrame.Instance;
        var ads = AdMob_Manager.instance;
        ads?.HideBannerAd(false);
        var root = SelfWidget.Root;
        if (root == null) yield break;
        var corners = _corners;
        SelfWidget.GetWorldCorners(corners);
        // The top-left corner: smallest x, largest y.
        var tl = new Vector3(MathF.Min(corners[0].X, corners[1].X), MathF.Max(corners[1].Y, corners[2].Y), 0f);
        var s = root.WorldToScreen(tl);
        float perPoint = ScrDPI / 160f;
        int x = (int)MathF.Round(s.X / perPoint);
        // Screen pixels here count from the top already.
        int y = (int)MathF.Round(s.Y / perPoint);
        LastRequest = (x, y);
        ads?.LoadBannerAd(BannerSize.MediumRectangle, x, y, true);
    }
}
