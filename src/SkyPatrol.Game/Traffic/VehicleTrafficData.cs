using System.Numerics;

namespace SkyPatrol.Game.Traffic;

/// <summary>One car's entry on the lane it drives.</summary>
public sealed class AIVehicleLaneData
{
    public int VehicleID;
    float _progress;
    /// <summary>How far along its lane the car is, 0 at the start and 1 at the end.</summary>
    public float VehicleProgress
    {
        get => _progress;
        set
        {
            float old = _progress;
            _progress = value;
            // Compared as bits so a change to or from NaN is seen too.
            if (Lane != null && BitConverter.SingleToInt32Bits(old) != BitConverter.SingleToInt32Bits(value)) Lane.Moved(this, old);
        }
    }
    public float VehicleSpeed;
    public int CalculationMode;
    public float TimeUntilNextProgressCheck;
    public float TimeUntilNextDistanceCheck;
    public float TimeUntilHornCanBeUsedAgain;
    public TrafficLaneManager.BlockageType LastBlockageReason = TrafficLaneManager.BlockageType.None;

    /// <summary>The lane list holding this entry, its place in joining order and its slot in progress order.</summary>
    internal LaneVehicleList Lane;
    internal long JoinStamp;
    internal int SortSlot = -1;

    public AIVehicleLaneData(int InVehicleID, float InVehicleProgress, float InSpeed, int InCalculationMode)
    {
        VehicleID = InVehicleID;
        VehicleProgress = InVehicleProgress;
        VehicleSpeed = InSpeed;
        CalculationMode = InCalculationMode;
    }

    /// <summary>Makes a pooled entry as good as new.</summary>
    internal void Reset(int InVehicleID, float InVehicleProgress, float InSpeed, int InCalculationMode)
    {
        VehicleID = InVehicleID;
        VehicleProgress = InVehicleProgress;
        VehicleSpeed = InSpeed;
        CalculationMode = InCalculationMode;
        TimeUntilNextProgressCheck = 0f;
        TimeUntilNextDistanceCheck = 0f;
        TimeUntilHornCanBeUsedAgain = 0f;
        LastBlockageReason = TrafficLaneManager.BlockageType.None;
    }
}

/// <summary>One live traffic car (or, in the template list, the template to copy).</summary>
public sealed class VehicleTrafficData
{
    public GameObject VehicleObj;
    public Rigidbody VehicleRigidbody;
    public List<Transform> Wheels;
    public AudioSource HornAudio;
    public float Speed;
    public float FleeWhenHitChance;
    public float TimeSinceLastValidRaycast;
    public Vector3 RaycastUpVector = Vector3.UnitY;
    public float LastYPoint;
    public float RaycastYPoint;
    public float LastYBezierPos;
    public Vector3 LastTargetPosition;
    public Vector3 LaneChangePositionOffset;
    public AICarHandler CarHandler;
    public bool IsOnRoad;
    public bool IsChangingLane;
    public bool IsAllowedOffRoadMovement;
    /// <summary>The heading and tilt the lane logic chose, put on the car together with its position.</summary>
    internal Quaternion PendingRotation = Quaternion.Identity;
    internal bool HasPendingRotation;

    /// <summary>Where this car is parked while far; each car has its own spot so parked bodies never pile up.</summary>
    public Vector3 ParkingPosition;
    /// <summary>Template entry: the template to copy (the scene's templates are factories, not live objects).</summary>
    public Template VehicleTemplate;

    public VehicleTrafficData(GameObject InObj, List<Transform> InWheels, AudioSource InHornAudio, Rigidbody InRigidbody, AICarHandler InCarHandler)
    {
        VehicleObj = InObj;
        Wheels = InWheels ?? new List<Transform>();
        HornAudio = InHornAudio;
        VehicleRigidbody = InRigidbody;
        CarHandler = InCarHandler;
        IsOnRoad = true;
    }

    /// <summary>Puts on the car a rotation the lane logic chose but has not placed yet (the car is leaving its lane,
    /// and physics takes it from the pose it had there).</summary>
    internal void ApplyPendingRotation()
    {
        if (!HasPendingRotation) return;
        HasPendingRotation = false;
        if (VehicleObj != null && !VehicleObj.IsDestroyed) VehicleObj.Transform.Rotation = PendingRotation;
    }

    /// <summary>A template entry.</summary>
    public VehicleTrafficData(Template InTemplate) : this(null, null, null, null, null) { VehicleTemplate = InTemplate; }
}
