using SkyPatrol.Game.Core;

namespace SkyPatrol.Game.UI;

/// <summary>
/// Shows on the jets button whether the jets burn: a lit rim and "JETS ON". A player who lights them again by
/// mistake while trying to come down sees at a glance why the car keeps climbing.
/// </summary>
public sealed class JetsButtonLight : Component
{
    public UISprite Rim;
    public UILabel Caption;
    public string OffText = "JETS", OnText = "JETS ON";
    public Color OffColor = new(1f, 1f, 1f, 0.35f), OnColor = new(1f, 0.85f, 0.2f, 1f);
    int _shown = -1;

    protected override void Update()
    {
        bool on = LevelManager.Instance?.PlayerFlightHandler?.WingHandler?.IsJetEngineEnabled ?? false;
        int state = on ? 1 : 0;
        if (state == _shown) return;
        _shown = state;
        if (Rim != null) Rim.Color = on ? OnColor : OffColor;
        if (Caption != null) Caption.Text = on ? OnText : OffText;
    }
}
