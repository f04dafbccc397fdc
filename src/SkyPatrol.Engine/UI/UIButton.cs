using System.Numerics;

namespace SkyPatrol.Engine.UI;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;

/// <summary>
/// A pressable widget: raises click, press/release, double-click and drag events, and shows its state by
/// tinting its face (normal, hover, pressed, disabled) and squeezing slightly while held.
/// A disabled button ignores all input, and so do the other handlers on its object.
/// </summary>
public class UIButton : Component, IPointerHandler
{
    bool _enabled = true;
    int _pressCount;
    bool _hover;
    Vector3 _baseScale = Vector3.One;
    bool _scaleCaptured;
    Color _currentTint = Color.White;
    float _currentScale = 1f;
    Color _fromTint = Color.White, _toTint = Color.White;
    float _fromScale = 1f, _toScale = 1f, _t = 1f;

    /// <summary>The widget whose tint shows the state (default: the widget on this object).</summary>
    public UIRect TweenTarget { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(1f, 1f, 1f, 1f);
    public Color PressedColor { get; set; } = new(0.72f, 0.72f, 0.76f, 1f);
    public Color DisabledColor { get; set; } = new(0.45f, 0.45f, 0.48f, 0.75f);
    public float HoverScale { get; set; } = 1.04f;
    public float PressedScale { get; set; } = 0.94f;
    /// <summary>Seconds a state change takes to show (real time, so buttons react while the game is paused).</summary>
    public float TransitionTime { get; set; } = 0.08f;

    public event Action OnClick;
    public event Action<bool> OnPress;
    public event Action OnDoubleClick;
    public event Action<Vector2> OnDrag;
    public event Action OnDragEnd;
    public event Action<bool> OnHover;

    public bool IsPressed => _pressCount > 0;
    public bool IsHovered => _hover;

    /// <summary>False greys the button out and makes it ignore input; a held press is released.</summary>
    public bool IsEnabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            if (!value && _pressCount > 0) { _pressCount = 0; OnPress?.Invoke(false); }
            _enabled = value;
            if (!value) _hover = false;
        }
    }

    public enum State { Normal, Hover, Pressed, Disabled }
    public State CurrentState => !_enabled ? State.Disabled : _pressCount > 0 ? State.Pressed : _hover ? State.Hover : State.Normal;

    protected internal override void Awake()
    {
        TweenTarget ??= GameObject.GetComponent<UIRect>();
        if (TweenTarget == null)
        {
            Debug.LogWarning("Button " + Name + " has no widget; it gets an invisible 100×100 touch area");
            TweenTarget = GameObject.AddComponent<UIWidget>();
        }
    }

    protected internal override void Start() => CaptureScale();

    void CaptureScale()
    {
        if (_scaleCaptured) return;
        _baseScale = Transform.LocalScale;
        _scaleCaptured = true;
    }

    protected internal override void OnDisable()
    {
        // A button hidden while held must not stay pressed when it comes back.
        if (_pressCount > 0) { _pressCount = 0; OnPress?.Invoke(false); }
        _hover = false;
        SnapVisuals();
    }

    Color TargetTint => CurrentState switch
    {
        State.Disabled => DisabledColor,
        State.Pressed => PressedColor,
        State.Hover => HoverColor,
        _ => NormalColor,
    };

    float TargetScale => CurrentState switch { State.Pressed => PressedScale, State.Hover => HoverScale, _ => 1f };

    protected internal override void Update()
    {
        var tint = TargetTint;
        float scale = TargetScale;
        if (tint != _toTint || scale != _toScale)
        {
            // New state: ease from wherever the face is now.
            _fromTint = _currentTint; _fromScale = _currentScale;
            _toTint = tint; _toScale = scale;
            _t = 0f;
        }
        if (_t >= 1f) return;
        float dt = World.Clock.UnscaledDeltaTime;
        _t = TransitionTime <= 0f ? 1f : Mathf.Clamp01(_t + dt / TransitionTime);
        float e = UITweener.Ease(_t, TweenMethod.EaseOut);
        _currentTint = Color.LerpUnclamped(_fromTint, _toTint, e);
        _currentScale = _fromScale * (1f - e) + _toScale * e;
        ApplyVisuals();
    }

    void SnapVisuals()
    {
        _currentTint = _toTint = TargetTint;
        _currentScale = _toScale = TargetScale;
        _t = 1f;
        ApplyVisuals();
    }

    void ApplyVisuals()
    {
        if (TweenTarget != null && !TweenTarget.IsDestroyed) TweenTarget.Tint = _currentTint;
        if (!_scaleCaptured) CaptureScale();
        var s = _baseScale * _currentScale;
        if (Transform.LocalScale != s) Transform.LocalScale = s;
    }

    /// <summary>Call after changing the button's scale from outside, so the press squeeze works from the new size.</summary>
    public void SetBaseScale(Vector3 scale) { _baseScale = scale; _scaleCaptured = true; ApplyVisuals(); }

    void IPointerHandler.OnPointerPress(bool isDown)
    {
        if (!_enabled) return;
        if (isDown) { if (_pressCount++ == 0) OnPress?.Invoke(true); }
        else if (_pressCount > 0) { if (--_pressCount == 0) OnPress?.Invoke(false); }
    }

    void IPointerHandler.OnPointerClick() { if (_enabled) OnClick?.Invoke(); }
    void IPointerHandler.OnPointerDoubleClick() { if (_enabled) OnDoubleClick?.Invoke(); }
    void IPointerHandler.OnPointerDrag(Vector2 delta) { if (_enabled) OnDrag?.Invoke(delta); }
    void IPointerHandler.OnPointerDragEnd() { if (_enabled) OnDragEnd?.Invoke(); }
    void IPointerHandler.OnPointerHover(bool isOver)
    {
        if (_hover == isOver) return;
        _hover = isOver && _enabled;
        OnHover?.Invoke(_hover);
    }
}
