using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.Suspects;

/// <summary>One suspect vehicle of a level: its model, its placement and, once added, its parts.</summary>
public sealed class SuspectDataStorage
{
    public int VehicleID;
    public Transform CarPositionTemplate;
    public GameObject SelfObject { get; private set; }
    public Transform SelfTransform { get; private set; }
    public VehicleDamage SelfVehicleDamage { get; private set; }
    public FlightHandler SelfFlightHandler { get; private set; }
    public AIController SelfAIController { get; private set; }
    public int CurrentMinimapID { get; set; } = -1;

    public void AddVehicle(GameObject vehicle)
    {
        SelfObject = vehicle;
        SelfTransform = vehicle?.Transform;
        SelfVehicleDamage = vehicle?.GetComponent<VehicleDamage>();
        SelfFlightHandler = vehicle?.GetComponent<FlightHandler>();
        SelfAIController = vehicle?.GetComponent<AIController>();
    }

    /// <summary>Puts the car at the template's place; the body is moved too, so physics agrees at once.</summary>
    public void RepositionVehicle(Transform WantedTransform)
    {
        if (SelfObject == null || WantedTransform == null) return;
        var body = SelfObject.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Position = WantedTransform.Position;
            body.Rotation = WantedTransform.Rotation;
        }
        SelfObject.Transform.SetPositionAndRotation(WantedTransform.Position, WantedTransform.Rotation);
        SelfTransform = SelfObject.Transform;
    }
}

/// <summary>The bar manager's record of one tracked suspect.</summary>
public sealed class SuspectVehicleData
{
    public Transform Vehicle;
    public VehicleDamage Damage;
    public bool IsDestroyed;
    public bool IsEscaped;
    public float CachedHealth;
    public float CachedDistance;

    public SuspectVehicleData(Transform InVehicle, VehicleDamage InDamage)
    {
        Vehicle = InVehicle;
        Damage = InDamage;
    }
}
