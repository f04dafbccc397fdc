namespace SkyPatrol.Content.Modes;

/// <summary>
/// The row of suspect bar slots along the bottom of the HUD: the slots shown sit side by side, centred as a group
/// (one suspect's slot in the middle, two either side of it).
/// </summary>
public sealed class ChaseBarRow : Component
{
    public readonly List<UIWidget> Slots = new();
    public float Gap = 12f;
    int _shown = -1;

    // The slots are pinned by both side anchors: their width is the gap between the two.
    static float WidthOf(UIWidget s) => s.RightAnchor.Absolute - s.LeftAnchor.Absolute;

    protected override void LateUpdate()
    {
        int shown = 0;
        for (int i = 0; i < Slots.Count; i++) if (Slots[i] != null && Slots[i].GameObject.ActiveSelf) shown++;
        if (shown == _shown) return;
        _shown = shown;
        float total = -Gap;
        for (int i = 0; i < Slots.Count; i++) if (Slots[i] != null && Slots[i].GameObject.ActiveSelf) total += WidthOf(Slots[i]) + Gap;
        float x = -total * 0.5f;
        for (int i = 0; i < Slots.Count; i++)
        {
            var s = Slots[i];
            if (s == null || !s.GameObject.ActiveSelf) continue;
            float w = WidthOf(s);
            s.LeftAnchor.Absolute = x;
            s.RightAnchor.Absolute = x + w;
            s.ResetAndUpdateAnchors();
            x += w + Gap;
        }
    }
}
