namespace SkyPatrol.Game.Navigation;

/// <summary>Holds the task caption label of a camera overlay.</summary>
public sealed class DisplayTaskOnEnable : Component
{
    public UILabel SelfLabel;
    protected override void Awake() => SelfLabel ??= GetComponent<UILabel>();
}
