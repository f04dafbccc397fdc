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
    public LaneVehicleList ActiveAIVehicles = new();
}

/// <summary>A link to another lane of the same map.</summary>
public sealed class JointLaneData
{
    public int RoadID;
    public int LaneID;

    public JointLaneData(int InRoadID, int InLaneID) { RoadID = InRoadID; LaneID = InLaneID; }
}
