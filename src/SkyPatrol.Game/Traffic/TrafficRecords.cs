using System.Numerics;

namespace SkyPatrol.Game.Traffic;

/// <summary>The traffic network of one map.</summary>
public sealed class MapTrafficData
{
    public int RoadCount;
    public List<TrafficRoadData> RoadData = new();
}

/// <summary>One road: an ordinary carriageway, or one lane set of an intersection.</summary>
public sealed class TrafficRoadData
{
    public GameObject RoadObj;
    public int LaneCount;
    public int IntersectionID = -1;
    public bool RoadClosed;
    public List<TrafficLaneData> Lanes = new();
}

/// <summary>One lane: its curve, the lanes that follow it, and the cars currently on it.</summary>
public sealed class TrafficLaneData
{
    public GameObject StartLane;
    public GameObject EndLane;
    public LaneBezierHandler Bezier;
    public int JointLaneCount;
    public int RoadID;
    public bool WaitForClearIntersection;
    public bool DontWaitForThisLane;
    public List<JointLaneData> JointLanes = new();
    public int TotalActiveAIVehicles;
    public int TotalInactiveAIVehicles;
    public List<AIVehicleLaneData> ActiveAIVehicles = new();
}

/// <summary>A link to another lane of the same map.</summary>
public sealed class JointLaneData
{
    public int RoadID;
    public int LaneID;

    public JointLaneData(int InRoadID, int InLaneID) { RoadID = InRoadID; LaneID = InLaneID; }
}

/// <summary>One car's entry on the lane it drives.</summary>
public sealed class AIVehicleLaneData
{
    public int VehicleID;
    public float VehicleProgress;
    public float VehicleSpeed;
    public int CalculationMode;
    public float TimeUntilNextProgressCheck;
    public float TimeUntilNextDistanceCheck;
    public float TimeUntilHornCanBeUsedAgain;
    public TrafficLaneManager.BlockageType LastBlockageReason = TrafficLaneManager.BlockageType.None;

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

    /// <summary>A template entry.</summary>
    public VehicleTrafficData(Template InTemplate) : this(null, null, null, null, null) { VehicleTemplate = InTemplate; }
}

/// <summary>On every traffic car template: hands the car's parts to the traffic manager when a copy spawns.</summary>
public sealed class VehicleRefData : Component
{
    public List<Transform> Wheels = new();
    public AudioSource HornAudio;
    public GameObject ColliderObj;
    public AICarHandler CarHandlerScript;
    public Rigidbody Rigidbody;
    public GameObject HazardLightsOff;
    public GameObject HazardLightsOn;
}

/// <summary>One pooled spark effect.</summary>
public sealed class SparkData
{
    public GameObject Obj;
    public ParticleSystem Particle;

    public SparkData(GameObject InObj)
    {
        Obj = InObj;
        Particle = InObj?.GetComponentInChildren<ParticleSystem>(true);
        Particle?.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
    }
}
