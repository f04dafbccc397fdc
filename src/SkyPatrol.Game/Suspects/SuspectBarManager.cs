namespace SkyPatrol.Game.Suspects;

/// <summary>Distance and health bars of registered suspects; no mode registers one.</summary>
public sealed class SuspectBarManager : Component
{
    public static SuspectBarManager Instance => World.CurrentOrNull?.Get<SuspectBarManager>();
    public readonly List<object> Suspects = new();
    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);

    /// <summary>Replaces the registered suspects; null clears the bars.</summary>
    public void SetupBars(IEnumerable<object> suspects)
    {
        Suspects.Clear();
        if (suspects != null) Suspects.AddRange(suspects);
    }
}
