namespace SkyPatrol.Engine.UI;

using SkyPatrol.Engine.Core;

public enum ProgressFill { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A bar showing a value in 0..1 by filling its foreground widget: a filled sprite gets its fill amount,
/// any other widget is drawn in part.
/// </summary>
public sealed class UIProgressBar : UIWidget
{
    float _value = 1f;
    bool _applied;

    public UIWidget Foreground { get; set; }
    public UIWidget Background { get; set; }
    public ProgressFill FillDirection { get; set; } = ProgressFill.LeftToRight;
    /// <summary>0 for a smooth bar; otherwise values snap to this many steps.</summary>
    public int NumberOfSteps { get; set; }

    public event Action<float> OnChange;

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsFinite(value) ? Mathf.Clamp01(value) : 0f;
            if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
            if (v == _value && _applied) return;
            bool changed = v != _value;
            _value = v;
            Apply();
            if (changed) OnChange?.Invoke(v);
        }
    }

    protected internal override void Start() => Apply();

    public void Apply()
    {
        _applied = true;
        var fg = Foreground;
        if (fg == null || fg.IsDestroyed) return;
        if (fg is UISprite s && s.Type == SpriteType.Filled)
        {
            s.FillAmount = _value;
            s.FillDirection = FillDirection is ProgressFill.LeftToRight or ProgressFill.RightToLeft ? UI.FillDirection.Horizontal : UI.FillDirection.Vertical;
            s.InvertFill = FillDirection is ProgressFill.RightToLeft or ProgressFill.TopToBottom;
            return;
        }
        fg.DrawRegion = FillDirection switch
        {
            ProgressFill.LeftToRight => new(0f, 0f, _value, 1f),
            ProgressFill.RightToLeft => new(1f - _value, 0f, 1f, 1f),
            ProgressFill.BottomToTop => new(0f, 0f, 1f, _value),
            _ => new(0f, 1f - _value, 1f, 1f),
        };
    }
}
