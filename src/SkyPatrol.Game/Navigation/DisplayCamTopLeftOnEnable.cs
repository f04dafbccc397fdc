namespace SkyPatrol.Game.Navigation;

/// <summary>Holds the top-left caption label of a camera overlay.</summary>
public sealed class DisplayCamTopLeftOnEnable : Component
{
    public UILabel SelfLabel;
    protected override void Awake() => SelfLabel ??= GetComponent<UILabel>();
}
