namespace SkyPatrol.Game.Suspects;

/// <summary>The widgets of one bar slot.</summary>
public sealed class SuspectBarData
{
    public UIWidget DistanceBarContainer;
    public UIWidget HealthBarContainer;
    public UIWidget DistanceBar;
    public UIWidget HealthBar;
    public GameObject LowDistanceWarning;
}
