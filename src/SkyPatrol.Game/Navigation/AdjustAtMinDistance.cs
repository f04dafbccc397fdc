
namespace SkyPatrol.Game.Navigation;

/// <summary>
/// Keeps a widget clear of a neighbour: when the chosen side comes within a margin of the neighbour's facing
/// edge, that side is re-anchored to the edge plus the margin, so the two never overlap on small or odd screens.
/// A widget that has grown beyond its designed size gets its designed anchor back instead.
/// </summary>
public sealed class AdjustAtMinDistance : Component
{
    public enum Sides { Left = 0, Right = 1, Top = 2, Bottom = 3 }
    public enum RunOn { AtCreation = 0, AtSceneStart = 1, Enable = 2, EveryFrame = 3 }

    public UIWidget TargetWidget;
    public float MarginDistance;
    public Sides SelfSideToAdjust;
    public RunOn SelectedRunOn;
    public UIWidget SelfWidget;
    public Transform InitialAnchorTransform;
    public float InitialAnchorRelative;
    public float InitialAnchorAbsolute;
    public int InitialWidth;
    public int InitialHeight;
    public UIAnchor SelectedAnchor;

    /// <summary>Times the check moved or restored the side (for tests).</summary>
    public int Adjustments { get; private set; }

    bool _captured;

    protected override void Awake()
    {
        Capture();
        if (SelectedRunOn == RunOn.AtCreation) UpdateDistance();
    }

    protected override void Start()
    {
        if (SelectedRunOn == RunOn.AtSceneStart) UpdateDistance();
    }

    protected override void OnEnable()
    {
        if (SelectedRunOn == RunOn.Enable) UpdateDistance();
    }

    protected override void Update()
    {
        if (SelectedRunOn == RunOn.EveryFrame) UpdateDistance();
    }

    /// <summary>Records the chosen side's designed anchor and the widget's designed size.</summary>
    public void Capture()
    {
        SelfWidget ??= GetComponent<UIWidget>();
        if (SelfWidget == null) return;
        SelectedAnchor = AnchorOf(SelfWidget, SelfSideToAdjust);
        InitialAnchorTransform = SelectedAnchor.Target;
        InitialAnchorRelative = SelectedAnchor.Relative;
        InitialAnchorAbsolute = SelectedAnchor.Absolute;
        InitialWidth = (int)SelfWidget.Width;
        InitialHeight = (int)SelfWidget.Height;
        _captured = true;
    }

    static UIAnchor AnchorOf(UIWidget w, Sides side) => side switch
    {
        Sides.Left => w.LeftAnchor,
        Sides.Right => w.RightAnchor,
        Sides.Top => w.TopAnchor,
        _ => w.BottomAnchor,
    };

    public void UpdateDistance()
    {
        if (!_captured) Capture();
        if (SelfWidget == null || TargetWidget == null || SelectedAnchor == null) return;

        if (SelfWidget.Width > InitialWidth || SelfWidget.Height > InitialHeight)
        {
            SelectedAnchor.Set(InitialAnchorTransform, InitialAnchorRelative, InitialAnchorAbsolute);
            SelfWidget.ResetAndUpdateAnchors();
            Adjustments++;
            return;
        }

        var own = SelfWidget.GetSides(TargetWidget.Transform);
        var pivot = TargetWidget.PivotOffset;
        float w = TargetWidget.Width, h = TargetWidget.Height;
        float left = MathF.Round(-pivot.X * w), right = MathF.Round((1f - pivot.X) * w);
        float bottom = MathF.Round(-pivot.Y * h), top = MathF.Round((1f - pivot.Y) * h);
        var target = TargetWidget.Transform;
        bool changed = false;
        switch (SelfSideToAdjust)
        {
            case Sides.Left:
                if (own.Left <= right + MarginDistance) { SelectedAnchor.Set(target, 1f, MarginDistance); changed = true; }
                break;
            case Sides.Bottom:
                if (own.Bottom <= top + MarginDistance) { SelectedAnchor.Set(target, 1f, MarginDistance); changed = true; }
                break;
            case Sides.Right:
                if (own.Right >= left - MarginDistance) { SelectedAnchor.Set(target, 0f, -MarginDistance); changed = true; }
                break;
            case Sides.Top:
                if (own.Top >= bottom - MarginDistance) { SelectedAnchor.Set(target, 0f, -MarginDistance); changed = true; }
                break;
        }
        if (!changed) return;
        SelfWidget.ResetAndUpdateAnchors();
        Adjustments++;
    }
}
