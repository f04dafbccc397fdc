namespace SkyPatrol.Content.Modes;

/// <summary>Blinks a widget's alpha while it shows (the escape warning).</summary>
public sealed class Blink : Component
{
    UIRect _w;
    protected override void Start() => _w = GetComponent<UIRect>();
    protected override void Update()
    {
        if (_w != null) _w.Alpha = 0.55f + 0.45f * MathF.Sin(Time.UnscaledTime * 9f);
    }
}
