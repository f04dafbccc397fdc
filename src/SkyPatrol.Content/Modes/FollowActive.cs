namespace SkyPatrol.Content.Modes;

/// <summary>Shows this object exactly while another one is active (a panel behind a label).</summary>
public sealed class FollowActive : Component
{
    public GameObject Source;
    protected override void LateUpdate()
    {
        if (Source == null) return;
        // The source is a child: this holder stays active; only its backing follows.
        var back = GameObject.Transform.ChildCount > 0 ? GameObject.Transform.GetChild(0).GameObject : null;
        if (back != null && back != Source && back.ActiveSelf != Source.ActiveSelf) back.SetActive(Source.ActiveSelf);
    }
}
