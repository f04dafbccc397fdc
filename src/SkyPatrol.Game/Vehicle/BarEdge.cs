
namespace SkyPatrol.Game.Vehicle;

/// <summary>Places a fill widget's right edge at a fraction of its parent's width (fuel bar, refuel meter).</summary>
internal static class BarEdge
{
    public static void SetRight(UIWidget bar, float fraction, float offset)
    {
        if (bar == null || bar.IsDestroyed) return;
        var a = bar.RightAnchor;
        var parent = bar.Transform.Parent;
        if (!a.IsSet && parent == null) return;
        if (a.IsSet && a.Relative == fraction && a.Absolute == offset) return;
        if (a.IsSet) a.Set(fraction, offset);
        else a.Set(parent, fraction, offset);
        bar.ResetAndUpdateAnchors();
    }
}
