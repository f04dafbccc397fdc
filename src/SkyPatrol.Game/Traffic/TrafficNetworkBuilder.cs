using System.Numerics;

namespace SkyPatrol.Game.Traffic;

/// <summary>A lane as plain data: its curve, waiting flags and the lanes that follow it.</summary>
public sealed class LanePlan
{
    public Vector3 Start;
    public Vector3 End;
    public Vector3[] ControlPoints = Array.Empty<Vector3>();
    public bool WaitForClearIntersection;
    public bool DontWaitForThisLane;
    /// <summary>(road index, lane index) of every following lane.</summary>
    public List<(int Road, int Lane)> Joins = new();
}

/// <summary>A road as plain data: -1 for an ordinary road, else the intersection it belongs to.</summary>
public sealed class RoadPlan
{
    public int IntersectionID = -1;
    public List<LanePlan> Lanes = new();
}

/// <summary>
/// Turns a plain description of roads and lanes into the network records, with one start-point object
/// (carrying the lane curve) and its end and control points per lane under <c>parent</c>. Counts, road IDs
/// and the six stored headings are filled here; links to lanes that do not exist are dropped with a warning.
/// </summary>
public static class TrafficNetworkBuilder
{
    public static MapTrafficData Build(World world, IReadOnlyList<RoadPlan> roads, Transform parent)
    {
        var map = new MapTrafficData();
        for (int r = 0; r < roads.Count; r++)
        {
            var plan = roads[r];
            var roadObj = new GameObject(world, "Road " + r, parent);
            var road = new TrafficRoadData { RoadObj = roadObj, IntersectionID = plan.IntersectionID };
            for (int l = 0; l < plan.Lanes.Count; l++)
            {
                var ls = plan.Lanes[l];
                var start = new GameObject(world, "Lane " + l, roadObj.Transform);
                start.Transform.Position = ls.Start;
                var end = new GameObject(world, "End", start.Transform);
                end.Transform.Position = ls.End;
                int n = Math.Min(ls.ControlPoints.Length, 2);
                var cps = new GameObject[n];
                for (int c = 0; c < n; c++)
                {
                    cps[c] = new GameObject(world, "Bezier " + c, start.Transform);
                    cps[c].Transform.Position = ls.ControlPoints[c];
                }
                var curve = start.AddComponent<LaneBezierHandler>();
                curve.EndPoint = end;
                curve.IsStartPoint = true;
                curve.BezierPoints = cps;
                curve.IsIntersection = plan.IntersectionID >= 0;
                curve.WaitForClearIntersection = ls.WaitForClearIntersection;
                curve.DontWaitForThisLane = ls.DontWaitForThisLane;
                curve.UpdateCachedPoints();
                curve.BakeDirections();
                float length = curve.GetLength(10, true);
                road.Lanes.Add(new TrafficLaneData
                {
                    // Room for as many cars as the lane can hold at the default spacing, so cars joining a lane
                    // never make its list grow while the traffic runs.
                    ActiveAIVehicles = new LaneVehicleList((int)(length / 10f) + 3),
                    StartLane = start,
                    EndLane = end,
                    Bezier = curve,
                    RoadID = r,
                    WaitForClearIntersection = ls.WaitForClearIntersection,
                    DontWaitForThisLane = ls.DontWaitForThisLane,
                });
            }
            road.LaneCount = road.Lanes.Count;
            map.RoadData.Add(road);
        }
        map.RoadCount = map.RoadData.Count;

        for (int r = 0; r < roads.Count; r++)
            for (int l = 0; l < roads[r].Lanes.Count; l++)
            {
                var lane = map.RoadData[r].Lanes[l];
                foreach (var (jr, jl) in roads[r].Lanes[l].Joins)
                {
                    if (jr < 0 || jr >= map.RoadData.Count || jl < 0 || jl >= map.RoadData[jr].Lanes.Count)
                    {
                        Debug.LogWarning("Traffic network: lane " + r + "/" + l + " links to missing lane " + jr + "/" + jl);
                        continue;
                    }
                    lane.JointLanes.Add(new JointLaneData(jr, jl));
                    lane.Bezier.JointLanes.Add(map.RoadData[jr].Lanes[jl].StartLane);
                }
                lane.JointLaneCount = lane.JointLanes.Count;
            }
        return map;
    }
}
