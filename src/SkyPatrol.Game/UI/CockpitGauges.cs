using System.Numerics;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Game.UI;

/// <summary>
/// The instrument cluster of the first-person view: a speedometer (mph) and an altimeter (ft) with needles
/// and big figures, over the dashboard. Hidden in the other views. Figures come from a table made once, so a
/// frame allocates nothing.
/// </summary>
public sealed class CockpitGauges : Component
{
    public GameObject Cluster;
    public Transform SpeedNeedle, AltitudeNeedle;
    public UILabel SpeedFigure, AltitudeFigure;
    /// <summary>Tell-tales between the dials: lit while the wings are out and while the jets burn.</summary>
    public UISprite WingsLamp, JetsLamp;
    public Color WingsLit = Color.Hex("3C8CFF"), JetsLit = Color.Hex("FF7A1A"), LampOff = new(1f, 1f, 1f, 0.18f);
    /// <summary>Full scale of the dials.</summary>
    public float MaxMph = 200f, MaxFeet = 2000f;
    /// <summary>The needles sweep from +135° (zero) to -135° (full scale).</summary>
    public float Sweep = 270f;

    const float MphPerMs = 2.23694f, FeetPerMetre = 3.28084f;
    static readonly string[] s_figures = new string[10000];
    int _mph = -1, _feet = -1, _lamps = -1;
    float _figuresAt = float.NegativeInfinity;
    /// <summary>The figures change at most this often (seconds): the needles carry the motion, and each new text costs a layout.</summary>
    public float FigureInterval = 0.1f;

    public bool IsShown => Cluster != null && Cluster.ActiveSelf;

    protected override void Awake()
    {
        // The figures a drive and a low flight show, made up front so the first laps allocate nothing either.
        for (int i = 0; i < 1000; i++) s_figures[i] ??= i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void LateUpdate()
    {
        if (Cluster == null) return;
        var cam = CameraManager.Instance;
        var car = LevelManager.Instance?.PlayerFlightHandler;
        bool want = car != null && cam != null && cam.CurrentCameraMode == CameraManager.CameraMode.Ingame && cam.CameraAngle == 1
            && (ScreenManager.Instance?.isInGame ?? false)
            // The cluster is drawn over the dashboard's place on screen; a turned head has left it behind.
            && !cam.Look.IsLookingAway;
        if (want != Cluster.ActiveSelf) Cluster.SetActive(want);
        if (!want) return;
        var body = car.SelfRigidbody;
        float mph = (body != null ? body.Velocity.Length() : 0f) * MphPerMs;
        float feet = MathF.Max(0f, car.Transform.Position.Y * FeetPerMetre);
        Needle(SpeedNeedle, mph / MaxMph);
        Needle(AltitudeNeedle, feet / MaxFeet);
        float now = Time.UnscaledTime;
        if (now - _figuresAt >= FigureInterval)
        {
            _figuresAt = now;
            Figure(SpeedFigure, (int)MathF.Round(mph), ref _mph);
            Figure(AltitudeFigure, (int)MathF.Round(feet), ref _feet);
        }
        var wings = car.WingHandler;
        int lamps = (wings != null && wings.IsWingsDeployed ? 1 : 0) | (wings != null && wings.IsJetEngineEnabled ? 2 : 0);
        if (lamps == _lamps) return;
        _lamps = lamps;
        if (WingsLamp != null) WingsLamp.Color = (lamps & 1) != 0 ? WingsLit : LampOff;
        if (JetsLamp != null) JetsLamp.Color = (lamps & 2) != 0 ? JetsLit : LampOff;
    }

    /// <summary>Which tell-tales are lit: 1 wings, 2 jets.</summary>
    public int LitLamps => _lamps < 0 ? 0 : _lamps;

    void Needle(Transform t, float share)
    {
        if (t == null) return;
        float a = Sweep * 0.5f - Sweep * Math.Clamp(share, 0f, 1f);
        t.LocalRotation = Rot.Euler(0f, 0f, a);
    }

    static void Figure(UILabel l, int value, ref int shown)
    {
        if (l == null || value == shown) return;
        shown = value;
        int v = Math.Clamp(value, 0, s_figures.Length - 1);
        l.Text = s_figures[v] ??= v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
