using SkyPatrol.Engine;

namespace SkyPatrol.Game;

// Stand-ins for the navigation aids, which live with the minimap and the route line. They keep the
// level flow and the races building until the real components replace them.

/// <summary>A route line on the road network.</summary>
public sealed class GPSHandler : Component { }

/// <summary>The guide arrow over the player's car in races.</summary>
public sealed class ArrowHandler : Component
{
    public static ArrowHandler Instance => World.CurrentOrNull?.Get<ArrowHandler>();
    public bool IsActive { get; private set; }

    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);

    public void SetActive(bool flag)
    {
        IsActive = flag;
        GameObject.SetActive(flag);
        if (flag) SetPosition();
    }

    public void SetPosition()
    {
        var car = LevelManager.Instance?.PlayerFlightHandler;
        if (car == null) return;
        Transform.SetParent(car.Transform, false);
        var point = car.GetComponent<VehicleHandler>()?.VehicleArrowPosition;
        if (point != null) Transform.LocalPosition = point.LocalPosition;
    }
}
