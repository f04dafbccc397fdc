namespace SkyPatrol.Content.Modes;

/// <summary>Turns a health bar from green through amber to red as it empties.</summary>
public sealed class HealthTint : Component
{
    public UISprite Bar;
    protected override void LateUpdate()
    {
        if (Bar?.RightAnchor.Target == null) return;
        float v = Bar.RightAnchor.Relative;
        Bar.Color = v > 0.6f ? new Color(0.35f, 0.95f, 0.35f, 1f) : v > 0.3f ? new Color(1f, 0.7f, 0.1f, 1f) : new Color(1f, 0.25f, 0.2f, 1f);
    }
}
