using SkyPatrol.Content.Maps;
using SkyPatrol.Game.Traffic;

namespace SkyPatrol.Content.Traffic;

/// <summary>Turns a map layout's lanes into the traffic network records and its road surfaces into a navigation mesh.</summary>
public static class TrafficNetworkContent
{
    /// <summary>The road and lane descriptions of a map, in traffic-road order.</summary>
    public static List<RoadPlan> Plans(MapLayout map)
    {
        var roads = new List<RoadPlan>(map.TrafficRoads.Count);
        foreach (var tr in map.TrafficRoads)
        {
            var road = new RoadPlan { IntersectionID = tr.IntersectionId };
            foreach (int id in tr.Lanes)
            {
                var l = map.Lanes[id];
                var plan = new LanePlan
                {
                    Start = l.Start,
                    End = l.End,
                    ControlPoints = l.ControlPoints,
                    WaitForClearIntersection = l.WaitForClearIntersection,
                    DontWaitForThisLane = l.DontWaitForThisLane,
                };
                foreach (var j in l.Joins) plan.Joins.Add((j.RoadId, j.LaneId));
                road.Lanes.Add(plan);
            }
            roads.Add(road);
        }
        return roads;
    }

    /// <summary>Builds the network of <paramref name="map"/> with its lane objects under a new root below <paramref name="parent"/>.</summary>
    public static MapTrafficData Build(World world, MapLayout map, Transform parent)
    {
        var root = new GameObject(world, "TrafficNetwork " + map.Name, parent);
        return TrafficNetworkBuilder.Build(world, Plans(map), root.Transform);
    }

    /// <summary>The drivable surfaces of a map as a navigation mesh (for cars finding their way back to their lanes).</summary>
    public static NavMesh BuildNavMesh(MapLayout map)
    {
        var b = new NavMeshBuilder();
        foreach (var p in map.NavPolygons) b.AddPolygon(p.Vertices);
        var nav = new NavMesh();
        nav.SetData(b.Build());
        return nav;
    }
}
