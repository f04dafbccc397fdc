namespace SkyPatrol.Game.Suspects;

/// <summary>Binds the suspects of a level to the row of distance and health bars on the HUD.</summary>
public sealed class SuspectBarManager : Component
{
    public enum BarType { Distance = 0, Health = 1 }

    public static SuspectBarManager Instance => World.CurrentOrNull?.Get<SuspectBarManager>();

    public List<SuspectVehicleData> ActiveVehicles { get; private set; }
    public List<SuspectBarData> SuspectBars = new();

    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);

    /// <summary>Binds the suspects (none clears every slot); suspects beyond the slots are not tracked.</summary>
    public void SetupBars(IReadOnlyList<SuspectDataStorage> SuspectVehicles)
    {
        ActiveVehicles ??= new List<SuspectVehicleData>();
        int count = SuspectVehicles?.Count ?? 0;
        ActiveVehicles.Clear();
        int slots = SuspectBars.Count;
        if (count > slots)
            Debug.LogError("Too many suspect vehicles! Your DistanceBars are only setup to support " + slots + " AI vehicles!");
        for (int i = 0; i < slots; i++)
        {
            var bar = SuspectBars[i];
            bool used = i < count;
            if (used)
            {
                var s = SuspectVehicles[i];
                ActiveVehicles.Add(new SuspectVehicleData(s?.SelfTransform, s?.SelfVehicleDamage));
            }
            if (bar == null) continue;
            bar.DistanceBarContainer?.GameObject.SetActive(used);
            bar.HealthBarContainer?.GameObject.SetActive(used);
            if (bar.DistanceBarContainer != null) bar.DistanceBarContainer.Alpha = 1f;
            if (bar.HealthBarContainer != null) bar.HealthBarContainer.Alpha = 1f;
            bar.LowDistanceWarning?.SetActive(false);
        }
    }

    /// <summary>Moves a bar's fill to a new value (0.1 .. 1 of its frame), doing nothing when it has not changed.</summary>
    public void UpdateBarChanges(float NewValue, UIWidget BarWidget, ref float CachedValue)
    {
        if (Mathf.Approximately(NewValue, CachedValue)) return;
        CachedValue = NewValue;
        if (BarWidget == null) return;
        var target = BarWidget.RightAnchor.Target ?? BarWidget.Transform.Parent;
        BarWidget.RightAnchor.Set(target, Mathf.Clamp(NewValue, 0.1f, 1f), 1f);
        BarWidget.ResetAndUpdateAnchors();
    }
}

/// <summary>The widgets of one bar slot.</summary>
public sealed class SuspectBarData
{
    public UIWidget DistanceBarContainer;
    public UIWidget HealthBarContainer;
    public UIWidget DistanceBar;
    public UIWidget HealthBar;
    public GameObject LowDistanceWarning;
}
