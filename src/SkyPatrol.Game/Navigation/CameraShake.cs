using System.Numerics;

namespace SkyPatrol.Game.Navigation;

/// <summary>
/// A short shake of the view after a crash: the picture jolts and settles within a fraction of a second.
/// It moves only the view (<see cref="Camera.ViewShake"/>), so the chase camera's smoothing never sees it.
/// Game time: a pause holds it.
/// </summary>
public sealed class CameraShake : Component
{
    public Camera Target;
    /// <summary>Metres at full strength.</summary>
    public float MaxAmplitude = 0.35f;

    public static CameraShake Instance => World.CurrentOrNull?.Get<CameraShake>();

    float _amplitude, _duration, _left, _phase;

    /// <summary>True while the view is being shaken.</summary>
    public bool IsShaking => _left > 0f;
    public float Amplitude => _left > 0f ? _amplitude * (_left / _duration) : 0f;

    protected override void Awake()
    {
        World.Publish(this);
        Target ??= GetComponent<Camera>();
    }

    protected override void OnDestroy() => World.Unpublish(this);

    /// <summary>Shakes with a strength of 0..1 for <paramref name="seconds"/>; a stronger shake replaces a weaker one.</summary>
    public void Shake(float strength, float seconds)
    {
        if (!float.IsFinite(strength) || !float.IsFinite(seconds) || seconds <= 0f) return;
        float a = Math.Clamp(strength, 0f, 1f) * MaxAmplitude;
        if (a <= Amplitude) return;
        _amplitude = a;
        _duration = _left = seconds;
    }

    protected override void LateUpdate()
    {
        if (Target == null) return;
        if (_left <= 0f) { if (Target.ViewShake != Vector3.Zero) Target.ViewShake = Vector3.Zero; return; }
        float dt = Time.DeltaTime;
        _left = MathF.Max(0f, _left - dt);
        _phase += dt * 38f;
        float a = Amplitude;
        var t = Target.Transform;
        // Two unrelated frequencies side to side and up and down: a jolt, not a wobble.
        Target.ViewShake = t.Right * (a * MathF.Sin(_phase)) + t.Up * (a * 0.7f * MathF.Sin(_phase * 1.37f + 1.1f));
    }

    protected override void OnDisable()
    {
        _left = 0f;
        if (Target != null) Target.ViewShake = Vector3.Zero;
    }
}
