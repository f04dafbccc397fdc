
namespace SkyPatrol.Game.Vehicle;

/// <summary>One roster car: its flight model and the points the first-person camera and the guide arrow use.</summary>
public sealed class VehicleHandler : Component
{
    public FlightHandler VehicleFlightHandler;
    public Transform VehicleFirstPersonView;
    public Transform VehicleArrowPosition;

    protected override void Awake() => VehicleFlightHandler ??= GetComponent<FlightHandler>();

    public FlightHandler Flight => VehicleFlightHandler ??= GetComponent<FlightHandler>();
}
