/*
 * Advances a progress value between 0 and 1 every frame, eases it and writes the blended result to
 * one property of the object. The base class owns timing, delay, looping and direction, while each
 * subclass holds From and To and does the write. Update moves the progress, Sample clamps and
 * eases it, and OnUpdate in the subclass blends and applies it. The static Begin methods reuse or
 * add the tween component on an object, reset its run state, take the current value as From and
 * then set To.
 */
using System.Numerics;

namespace SkyPatrol.Engine.UI;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;

public enum TweenStyle { Once, Loop, PingPong }
public enum TweenMethod { Linear, EaseIn, EaseOut, EaseInOut, BackOut, BounceOut }

/// <summary>
/// Animates one property from <c>From</c> to <c>To</c> over <see cref="Duration"/> after <see cref="Delay"/>.
/// Plays when enabled; a finished one-shot tween disables itself and calls <see cref="OnFinished"/>.
/// With <see cref="IgnoreTimeScale"/> (the default) it runs on real time, so pop-ups animate while the game is paused.
/// </summary>
public abstract class UITweener : Component
{
    float _factor;
    float _delayLeft;
    /// <summary>
    /// Makes OnEnable load the delay only the first time. A tween disabled midway and enabled again
    /// resumes with the progress and the delay it had left.
    /// </summary>
    bool _started;
    float _direction = 1f;

    public float Duration { get; set; } = 1f;
    public float Delay { get; set; }
    public bool IgnoreTimeScale { get; set; } = true;
    public TweenStyle Style { get; set; } = TweenStyle.Once;
    public TweenMethod Method { get; set; } = TweenMethod.Linear;
    /// <summary>Lets a caller play or stop one group of tweens on an object.</summary>
    public int TweenGroup { get; set; }

    /// <summary>Called once each time a one-shot tween reaches its end (either direction).</summary>
    public event Action OnFinished;

    /// <summary>Progress 0..1 before easing.</summary>
    public float TweenFactor { get => _factor; set { _factor = Mathf.Clamp01(value); Sample(_factor, false); } }
    /// <summary>
    /// In PingPong style this flips at each turn, as Update reverses the direction there.
    /// </summary>
    public bool IsForward => _direction > 0f;
    public bool IsPlaying => Enabled && IsActiveAndEnabled;

    protected internal override void OnEnable()
    {
        if (!_started) { _started = true; _delayLeft = Delay; }
    }

    protected internal override void Update()
    {
        var clock = World.Clock;
        // Real time is capped at the clock's maximum step, so one long frame cannot carry a tween
        // straight to its end.
        float dt = IgnoreTimeScale ? MathF.Min(clock.UnscaledDeltaTime, clock.MaximumDeltaTime) : clock.FrameDeltaTime;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            // The part of the frame beyond the delay counts towards the animation: with 0.010 s of
            // delay left and a 0.016 s frame, the tween advances by 0.006 s.
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        // A duration of zero or less takes a step far larger than the whole range, so a one-shot
        // tween finishes in this update, and the division by zero is avoided.
        float step = Duration > 0f ? dt / Duration : 1000f;
        _factor += step * _direction;

        switch (Style)
        {
            case TweenStyle.Loop:
                // Keeps the overshoot so the loop stays even: 1.3 becomes 0.3, and in reverse -0.2
                // becomes 0.8.
                if (_factor > 1f) _factor -= MathF.Floor(_factor);
                else if (_factor < 0f) _factor += MathF.Ceiling(-_factor);
                break;
            case TweenStyle.PingPong:
                // Reflects the overshoot at the end and turns round: 1.2 becomes 0.8 heading down,
                // and below, -0.3 becomes 0.3 heading up.
                if (_factor > 1f) { _factor = 1f - (_factor - MathF.Floor(_factor)); _direction = -_direction; }
                else if (_factor < 0f) { _factor = -_factor; _factor -= MathF.Floor(_factor); _direction = -_direction; }
                break;
        }

        if (Style == TweenStyle.Once && (_direction > 0f ? _factor >= 1f : _factor <= 0f))
        {
            _factor = Mathf.Clamp01(_factor);
            Sample(_factor, true);
            // Disabling comes before the event, so a handler may call Play to start the tween
            // again; in the other order that restart would be switched off at once.
            Enabled = false;
            OnFinished?.Invoke();
            return;
        }
        Sample(_factor, false);
    }

    /// <summary>Applies the eased value at <paramref name="factor"/>.</summary>
    public void Sample(float factor, bool isFinished)
    {
        // Only the input is clamped. The eased value may pass 1 with BackOut, so OnUpdate has to
        // cope with values beyond the end.
        float v = Ease(Mathf.Clamp01(factor), Method);
        OnUpdate(v, isFinished);
    }

    /// <summary>
    /// Every curve starts at 0 and ends at 1. At t = 0.5, EaseIn gives 0.25 and EaseOut 0.75;
    /// EaseInOut joins its two halves at 0.5.
    /// </summary>
    public static float Ease(float t, TweenMethod m)
    {
        switch (m)
        {
            case TweenMethod.EaseIn: return t * t;
            case TweenMethod.EaseOut: return 1f - (1f - t) * (1f - t);
            case TweenMethod.EaseInOut: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case TweenMethod.BackOut:
            {
                // Sets the size of the overshoot: the curve peaks at about 1.10 near t = 0.58,
                // then settles back to 1.
                const float s = 1.70158f;
                float u = t - 1f;
                return 1f + u * u * ((s + 1f) * u + s);
            }
            case TweenMethod.BounceOut:
            {
                // Four parabolas that meet at 1. The value first reaches 1 at t = 0.364, then dips
                // to 0.75, 0.9375 and 0.984 before resting.
                if (t < 1f / 2.75f) return 7.5625f * t * t;
                if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return 7.5625f * t * t + 0.75f; }
                if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return 7.5625f * t * t + 0.9375f; }
                t -= 2.625f / 2.75f; return 7.5625f * t * t + 0.984375f;
            }
            default: return t;
        }
    }

    protected abstract void OnUpdate(float factor, bool isFinished);

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Plays from where it is towards the end (forward) or the start (reverse).</summary>
    public void Play(bool forward)
    {
        _direction = forward ? 1f : -1f;
        // A one-shot tween already at the end it is heading for starts over from the opposite end.
        // One stopped midway carries on: at 0.4, reverse runs from 0.4 down to 0.
        if (forward && _factor >= 1f && Style == TweenStyle.Once) _factor = 0f;
        if (!forward && _factor <= 0f && Style == TweenStyle.Once) _factor = 1f;
        _delayLeft = Delay;
        _started = true;
        Enabled = true;
    }

    /// <summary>Jumps back to the start (or the end when playing in reverse) without playing.</summary>
    public void ResetToBeginning()
    {
        // Enabled is left alone, so a tween that is running carries on from here once its delay
        // has passed.
        _factor = _direction > 0f ? 0f : 1f;
        _delayLeft = Delay;
        Sample(_factor, false);
    }

    /// <summary>Puts the target at the tween's start value now.</summary>
    public abstract void SetStartToCurrentValue();
    public abstract void SetEndToCurrentValue();

    /// <summary>
    /// Reuses the object's tween of this type, so a new call replaces the running one. Method,
    /// IgnoreTimeScale and TweenGroup keep their earlier values.
    /// </summary>
    protected static T Begin<T>(GameObject go, float duration) where T : UITweener, new()
    {
        var t = go.GetComponent<T>() ?? go.AddComponent<T>();
        t.Style = TweenStyle.Once;
        t.Duration = duration;
        t.Delay = 0f;
        // Set through the field because the TweenFactor setter would sample the old From and To
        // and overwrite the value the caller is about to read.
        t._factor = 0f;
        t._direction = 1f;
        t._delayLeft = 0f;
        t._started = true;
        // Drops handlers of the previous run, so subscribe after Begin returns.
        t.OnFinished = null;
        t.Enabled = true;
        return t;
    }
}

/// <summary>Fades a widget or panel.</summary>
public sealed class TweenAlpha : UITweener
{
    UIRect _rect;
    public float From { get; set; } = 1f;
    public float To { get; set; } = 1f;
    UIRect Target => _rect ??= GetComponent<UIRect>();
    /// <summary>
    /// Without a UIRect on the object, reads give 0 and writes are ignored.
    /// </summary>
    public float Value { get => Target?.Alpha ?? 0f; set { if (Target != null) Target.Alpha = value; } }
    protected override void OnUpdate(float f, bool done) => Value = From * (1f - f) + To * f;
    public override void SetStartToCurrentValue() => From = Value;
    public override void SetEndToCurrentValue() => To = Value;
    public static TweenAlpha Begin(GameObject go, float duration, float alpha)
    {
        var t = Begin<TweenAlpha>(go, duration);
        // Starting from the alpha shown now avoids a jump when a fade is interrupted: at 0.4, a
        // new fade to 1 runs from 0.4.
        t.From = t.Value; t.To = alpha;
        // Applies the end value at once instead of waiting for the next Update, and does not raise
        // OnFinished.
        if (duration <= 0f) { t.Sample(1f, true); t.Enabled = false; }
        return t;
    }
}

/// <summary>Blends a widget's colour.</summary>
public sealed class TweenColor : UITweener
{
    UIWidget _w;
    public Color From { get; set; } = Color.White;
    public Color To { get; set; } = Color.White;
    UIWidget Target => _w ??= GetComponent<UIWidget>();
    public Color Value { get => Target?.Color ?? Color.White; set { if (Target != null) Target.Color = value; } }
    /// <summary>
    /// Writes the whole colour, alpha included, so a TweenAlpha running on the same widget competes
    /// with it.
    /// </summary>
    protected override void OnUpdate(float f, bool done) => Value = Color.LerpUnclamped(From, To, f);
    public override void SetStartToCurrentValue() => From = Value;
    public override void SetEndToCurrentValue() => To = Value;
    public static TweenColor Begin(GameObject go, float duration, Color color)
    {
        var t = Begin<TweenColor>(go, duration);
        t.From = t.Value; t.To = color;
        if (duration <= 0f) { t.Sample(1f, true); t.Enabled = false; }
        return t;
    }
}

/// <summary>Scales an object (pop-ups growing in, pulsing buttons).</summary>
public sealed class TweenScale : UITweener
{
    public Vector3 From { get; set; } = Vector3.One;
    public Vector3 To { get; set; } = Vector3.One;
    public Vector3 Value { get => Transform.LocalScale; set => Transform.LocalScale = value; }
    /// <summary>
    /// Extrapolates when f passes 1: growing from 0 to 1 with BackOut swells to about 1.1 first.
    /// </summary>
    protected override void OnUpdate(float f, bool done) => Value = From * (1f - f) + To * f;
    public override void SetStartToCurrentValue() => From = Value;
    public override void SetEndToCurrentValue() => To = Value;
    public static TweenScale Begin(GameObject go, float duration, Vector3 scale)
    {
        var t = Begin<TweenScale>(go, duration);
        t.From = t.Value; t.To = scale;
        if (duration <= 0f) { t.Sample(1f, true); t.Enabled = false; }
        return t;
    }
}

/// <summary>Turns an object between two sets of Euler angles (degrees); interface spinners use z.</summary>
public sealed class TweenRotation : UITweener
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    public Quaternion Value { get => Transform.LocalRotation; set => Transform.LocalRotation = value; }
    /// <summary>
    /// Blends the angles themselves, not the quaternions, so 0 to 360 makes a full turn and 350 to
    /// 10 goes back through 340 degrees.
    /// </summary>
    protected override void OnUpdate(float f, bool done) => Value = Rot.Euler(From * (1f - f) + To * f);
    public override void SetStartToCurrentValue() => From = Transform.LocalEulerAngles;
    public override void SetEndToCurrentValue() => To = Transform.LocalEulerAngles;
    public static TweenRotation Begin(GameObject go, float duration, Vector3 eulerDegrees)
    {
        var t = Begin<TweenRotation>(go, duration);
        // Read as angles from the transform because Value is a quaternion here.
        t.From = go.Transform.LocalEulerAngles; t.To = eulerDegrees;
        if (duration <= 0f) { t.Sample(1f, true); t.Enabled = false; }
        return t;
    }
}

/// <summary>Moves an object in its parent's space (slide-ins).</summary>
public sealed class TweenPosition : UITweener
{
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    public Vector3 Value { get => Transform.LocalPosition; set => Transform.LocalPosition = value; }
    protected override void OnUpdate(float f, bool done) => Value = From * (1f - f) + To * f;
    public override void SetStartToCurrentValue() => From = Value;
    public override void SetEndToCurrentValue() => To = Value;
    public static TweenPosition Begin(GameObject go, float duration, Vector3 position)
    {
        var t = Begin<TweenPosition>(go, duration);
        t.From = t.Value; t.To = position;
        if (duration <= 0f) { t.Sample(1f, true); t.Enabled = false; }
        return t;
    }
}
