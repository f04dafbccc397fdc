using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Content.Vehicles;

/// <summary>Lights the inside of the jet nozzles as the jets spool up, so a lit engine reads from behind.</summary>
public sealed class JetGlow : Component
{
    public PoliceCarParts Parts;
    WingStateHandler _wings;
    Material _mat;
    Color _dark;
    float _shown = -1f;

    static readonly Color Hot = new(1f, 0.55f, 0.18f);

    protected override void Start()
    {
        _wings = GetComponent<WingStateHandler>();
        _mat = Parts?.JetGlow?.SharedMaterial;
        if (_mat != null) _dark = _mat.EmissionColor;
    }

    protected override void LateUpdate()
    {
        if (_mat == null || _wings == null) return;
        float s = _wings.JetEngineActivationPercent;
        if (MathF.Abs(s - _shown) < 0.01f) return;
        _shown = s;
        _mat.EmissionColor = Color.Lerp(_dark, Hot, s);
    }
}
