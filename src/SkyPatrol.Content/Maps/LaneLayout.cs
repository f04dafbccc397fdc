using System.Numerics;

namespace SkyPatrol.Content.Maps;

/// <summary>Reference to a lane of the traffic network: road index and lane index within that road.</summary>
public readonly record struct LaneRef(int RoadId, int LaneId);

/// <summary>One traffic lane: a curve from Start to End with 0-2 control points.</summary>
public sealed class LaneLayout
{
    /// <summary>Index in MapLayout.Lanes.</summary>
    public int Id { get; init; }
    public int RoadId { get; init; }
    /// <summary>Index of this lane within its road.</summary>
    public int LaneIndex { get; init; }
    public Vector3 Start { get; init; }
    public Vector3 End { get; init; }
    public Vector3[] ControlPoints { get; init; } = [];
    public float Width { get; init; }
    /// <summary>-1 on ordinary roads; the junction id for lanes inside a junction.</summary>
    public int IntersectionId { get; init; } = -1;
    public bool WaitForClearIntersection { get; set; }
    public bool DontWaitForThisLane { get; set; }
    public LaneRef[] Joins { get; set; } = [];
    /// <summary>True only where a lane is meant to end without a successor.</summary>
    public bool IntendedEnd { get; init; }
    /// <summary>Physical road segment this lane belongs to (-1 inside junctions).</summary>
    public int SegmentId { get; init; } = -1;
    public LaneMove Move { get; init; }

    /// <summary>Point on the curve at t in [0, 1] (straight, quadratic or cubic).</summary>
    public Vector3 PointAt(float t)
    {
        t = Mathf.Clamp01(t);
        float u = 1 - t;
        return ControlPoints.Length switch
        {
            0 => Start + (End - Start) * t,
            1 => u * u * Start + 2 * u * t * ControlPoints[0] + t * t * End,
            _ => u * u * u * Start + 3 * u * u * t * ControlPoints[0] + 3 * u * t * t * ControlPoints[1] + t * t * t * End,
        };
    }

    public Vector3 VelocityAt(float t)
    {
        t = Mathf.Clamp01(t);
        float u = 1 - t;
        return ControlPoints.Length switch
        {
            0 => End - Start,
            1 => 2 * u * (ControlPoints[0] - Start) + 2 * t * (End - ControlPoints[0]),
            _ => 3 * u * u * (ControlPoints[0] - Start) + 6 * u * t * (ControlPoints[1] - ControlPoints[0]) + 3 * t * t * (End - ControlPoints[1]),
        };
    }

    /// <summary>Length sampled the way the lane handler measures it (10 samples).</summary>
    public float Length
    {
        get
        {
            if (ControlPoints.Length == 0) return Vector3.Distance(Start, End);
            float len = 0; var prev = Start;
            for (int i = 1; i < 10; i++) { var p = PointAt(i / 9f); len += Vector3.Distance(prev, p); prev = p; }
            return len;
        }
    }

    /// <summary>The six stored headings at t = 0, 0.2, 0.4, 0.6, 0.8, 1.</summary>
    public Quaternion[] Headings()
    {
        var r = new Quaternion[6];
        for (int i = 0; i < 6; i++)
        {
            var v = VelocityAt(i * 0.2f);
            r[i] = v.LengthSquared() < 1e-8f ? Quaternion.Identity : Rot.LookRotation(Vector3.Normalize(v));
        }
        return r;
    }
}

public enum LaneMove { Straight, Through, Left, Right, UTurn }

/// <summary>A traffic road: one direction of a segment, or the whole lane set of one junction.</summary>
public sealed class TrafficRoadLayout
{
    public int Id { get; init; }
    /// <summary>-1 for an ordinary road; the junction id otherwise.</summary>
    public int IntersectionId { get; init; } = -1;
    public int SegmentId { get; init; } = -1;
    /// <summary>Global lane ids (MapLayout.Lanes), in lane-index order.</summary>
    public List<int> Lanes { get; } = [];
}
