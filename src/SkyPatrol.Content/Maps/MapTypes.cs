using System.Numerics;

namespace SkyPatrol.Content.Maps;

// Plain layout data for the three maps. Nothing here touches the scene: a later step turns
// these records into objects, meshes and colliders. All positions are world metres, y up,
// z forward (north), x right (east); yaw in degrees, heading = atan2(x, z).

/// <summary>A position with a heading about the vertical axis (spawn points, placements).</summary>
public readonly record struct MapPose(Vector3 Position, float Yaw)
{
    public Quaternion Rotation => Rot.Euler(0f, Yaw, 0f);
    public Vector3 Forward => new(MathF.Sin(Yaw * Mathf.Deg2Rad), 0f, MathF.Cos(Yaw * Mathf.Deg2Rad));
    public Vector3 Right => new(MathF.Cos(Yaw * Mathf.Deg2Rad), 0f, -MathF.Sin(Yaw * Mathf.Deg2Rad));
}

public enum BuildingStyle { Concrete, Sand, Brick, Pastel }

public enum BuildingKind { Tower, Office, Apartment, House, Warehouse, Shed, Container, Stand, Lighthouse }

public enum District { Downtown, MidRise, Residential, Industrial, Harbour, Shore, Stadium }

public enum RoofDetailKind { Vent, Tank, AcUnit, Antenna, Helipad, Skylight, Parapet }

/// <summary>A roof fitting. Offset is in the building's own frame from the centre of the roof (y = 0 at roof level).</summary>
public readonly record struct RoofDetail(RoofDetailKind Kind, Vector3 Offset, Vector3 Size);

/// <summary>A building as an oriented box standing on the ground.</summary>
public sealed class BuildingLayout
{
    public int Id { get; init; }
    /// <summary>Centre of the box (so the base is at Center.Y - Size.Y / 2).</summary>
    public Vector3 Center { get; init; }
    /// <summary>Width along the local x axis, height, depth along the local z axis.</summary>
    public Vector3 Size { get; init; }
    public float Yaw { get; init; }
    public BuildingStyle Style { get; init; }
    public BuildingKind Kind { get; init; }
    public District District { get; init; }
    /// <summary>Storey height for window grids; 0 for things without windows (containers, stands).</summary>
    public float FloorHeight { get; init; }
    /// <summary>Per-building seed for window lighting and colour variation.</summary>
    public int VariantSeed { get; init; }
    public RoofDetail[] Roof { get; init; } = [];

    public float Base => Center.Y - Size.Y * 0.5f;
    public float Top => Center.Y + Size.Y * 0.5f;

    /// <summary>Footprint corners (x, z) counter-clockwise seen from above.</summary>
    public Vector2[] Footprint()
    {
        float c = MathF.Cos(Yaw * Mathf.Deg2Rad), s = MathF.Sin(Yaw * Mathf.Deg2Rad);
        var ax = new Vector2(c, -s) * (Size.X * 0.5f);   // local +x in world (x, z)
        var az = new Vector2(s, c) * (Size.Z * 0.5f);    // local +z in world (x, z)
        var o = new Vector2(Center.X, Center.Z);
        return [o - ax - az, o + ax - az, o + ax + az, o - ax + az];
    }

    /// <summary>Axis-aligned bounds (min, max) of the box.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        float c = MathF.Abs(MathF.Cos(Yaw * Mathf.Deg2Rad)), s = MathF.Abs(MathF.Sin(Yaw * Mathf.Deg2Rad));
        float hx = (Size.X * c + Size.Z * s) * 0.5f, hz = (Size.X * s + Size.Z * c) * 0.5f;
        return (new Vector3(Center.X - hx, Base, Center.Z - hz), new Vector3(Center.X + hx, Top, Center.Z + hz));
    }
}

public enum RoadKind { Street, Avenue, Bridge, Pitch }

/// <summary>One height breakpoint along a road: distance from the road's start and surface height there.</summary>
public readonly record struct ProfilePoint(float Distance, float Height);

/// <summary>A straight stretch of carriageway between two junction boxes (kerb to kerb).</summary>
public sealed class RoadSegment
{
    public int Id { get; init; }
    public int StartJunction { get; init; }
    public int EndJunction { get; init; }
    /// <summary>Centre line at the edge of the start junction box (y = surface height there).</summary>
    public Vector3 Start { get; init; }
    public Vector3 End { get; init; }
    /// <summary>Kerb-to-kerb width.</summary>
    public float Width { get; init; }
    public int LanesPerDirection { get; init; }
    public float LaneWidth { get; init; }
    public float PavementWidth { get; init; }
    public RoadKind Kind { get; init; }
    /// <summary>True where the deck is raised off the ground (bridges and their ramps): needs pillars and side walls.</summary>
    public bool Elevated { get; init; }
    /// <summary>Surface height along the road, from distance 0 to Length; linear between points.</summary>
    public ProfilePoint[] Profile { get; init; } = [];
    /// <summary>Pillar bases under an elevated deck (x, ground y, z); the pillar reaches up to the deck.</summary>
    public Vector3[] Supports { get; init; } = [];

    public float Length => Vector2.Distance(new(Start.X, Start.Z), new(End.X, End.Z));
    public Vector3 Direction { get { var d = End - Start; d.Y = 0; return Vector3.Normalize(d); } }
    public Vector3 RightDir { get { var d = Direction; return new Vector3(d.Z, 0, -d.X); } }

    public float HeightAt(float distance)
    {
        var p = Profile;
        if (p.Length == 0) return Start.Y;
        if (distance <= p[0].Distance) return p[0].Height;
        for (int i = 1; i < p.Length; i++)
            if (distance <= p[i].Distance)
            {
                float t = (distance - p[i - 1].Distance) / MathF.Max(1e-4f, p[i].Distance - p[i - 1].Distance);
                return p[i - 1].Height + (p[i].Height - p[i - 1].Height) * t;
            }
        return p[^1].Height;
    }
}

/// <summary>A junction box: where roads meet. Polygon is (x, z) counter-clockwise at Height.</summary>
public sealed class JunctionLayout
{
    public int Id { get; init; }
    public Vector3 Center { get; init; }
    public Vector2[] Polygon { get; init; } = [];
    public float Height { get; init; }
    /// <summary>Connected segment per direction: [north, east, south, west], -1 where none.</summary>
    public int[] Segments { get; init; } = [-1, -1, -1, -1];
    /// <summary>Traffic road id of the lane set inside this junction (its IntersectionID is this junction's id).</summary>
    public int TrafficRoadId { get; set; } = -1;
    public int Degree => Segments.Count(s => s >= 0);
}

public enum BlockKind { Buildings, Park, Plaza, Construction, Industrial, Promenade }

/// <summary>A city block: a kerb-raised slab between roads. Lot is the inner area inside the pavement ring.</summary>
public sealed class BlockLayout
{
    public int Id { get; init; }
    public Vector2 Min { get; init; }
    public Vector2 Max { get; init; }
    public Vector2 LotMin { get; init; }
    public Vector2 LotMax { get; init; }
    public float KerbHeight { get; init; }
    public BlockKind Kind { get; init; }
    public District District { get; init; }
}

/// <summary>A convex pavement piece (x, z) counter-clockwise, at Height (kerb top).</summary>
public sealed record PavementLayout(Vector2[] Polygon, float Height);

/// <summary>A zebra crossing painted across a road: centre, yaw of the road, length across, stripe band width along.</summary>
public readonly record struct CrossingLayout(Vector3 Center, float Yaw, float Length, float Width);

public readonly record struct TreePlacement(Vector3 Position, float Height, float CrownRadius, int Variant);

public sealed class ParkLayout
{
    public int Id { get; init; }
    public Vector2[] Polygon { get; init; } = [];
    public float Height { get; init; }
    public TreePlacement[] Trees { get; init; } = [];
    /// <summary>Footpaths as (from, to) pairs in (x, z), 3 m wide.</summary>
    public (Vector2 From, Vector2 To)[] Paths { get; init; } = [];
    /// <summary>Optional pond (centre x, z and radius); radius 0 when none.</summary>
    public Vector3 Pond { get; init; }
}

/// <summary>A deck standing in the water (harbour pier): oriented box, top at Center.Y + Size.Y / 2.</summary>
public readonly record struct PierLayout(Vector3 Center, Vector3 Size, float Yaw);

/// <summary>A harbour crane: base position, yaw of the jib, height.</summary>
public readonly record struct CraneLayout(Vector3 Position, float Yaw, float Height);

/// <summary>An axis-aligned trigger box tagged "Water".</summary>
public readonly record struct WaterVolume(string Name, Vector3 Center, Vector3 Size);

/// <summary>A take-off wedge: base centre on the ground, rises along its yaw from 0 to Height over Size.Z.</summary>
public readonly record struct RampLayout(Vector3 Position, float Yaw, Vector3 Size)
{
    public float Height => Size.Y;
}

public enum PropKind { Bin, Cone, Barrier, Bench, Crate }

public readonly record struct PropPlacement(PropKind Kind, Vector3 Position, float Yaw);

public readonly record struct LampPost(Vector3 Position, float Yaw, float Height);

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

/// <summary>A convex piece of drivable surface for the navigation mesh, vertices counter-clockwise seen from above.</summary>
public sealed record NavPolygon(Vector3[] Vertices);

public readonly record struct CheckpointLayout(Vector3 Center, float Yaw, Vector3 Size);

/// <summary>Racer waypoint. Position already carries the +5/+5 shift that balances the racer's random -x/-z aim offset; Target is the point meant.</summary>
public readonly record struct AiWaypointLayout(Vector3 Position, Vector3 Target);

public readonly record struct ProgressPointLayout(int Id, Vector3 Center, float Yaw, Vector3 Size);

public sealed class RaceCourseLayout
{
    /// <summary>Checkpoint triggers in order; the last one is the finish.</summary>
    public CheckpointLayout[] Checkpoints { get; init; } = [];
    public AiWaypointLayout[] Waypoints { get; init; } = [];
    public ProgressPointLayout[] ProgressPoints { get; init; } = [];
    /// <summary>The two racers' start placements.</summary>
    public MapPose[] AiStarts { get; init; } = [];
    public MapPose PlayerStart { get; init; }
    /// <summary>Driven length along the route centre line, metres.</summary>
    public float Length { get; init; }
    /// <summary>The route as a polyline along road centre lines (for tests and the minimap).</summary>
    public Vector3[] Route { get; init; } = [];
}

/// <summary>A ring: centre, facing (yaw, pitch: positive pitch is nose-down), inner radius and tube radius.</summary>
public readonly record struct RingLayout(Vector3 Center, float Yaw, float Pitch, float Radius, float Tube)
{
    public Vector3 Normal
    {
        get
        {
            float y = Yaw * Mathf.Deg2Rad, p = Pitch * Mathf.Deg2Rad;
            return new Vector3(MathF.Sin(y) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
        }
    }
}

public sealed class RingCourseLayout
{
    public RingLayout[] Rings { get; init; } = [];
    public MapPose Start { get; init; }
}

public sealed class GoalLayout
{
    /// <summary>Centre of the goal's trigger volume (behind the goal line).</summary>
    public Vector3 TriggerCenter { get; init; }
    public Vector3 TriggerSize { get; init; }
    /// <summary>Centre of the goal mouth on the goal line, and the direction the goal faces (into the pitch).</summary>
    public Vector3 MouthCenter { get; init; }
    public float Yaw { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
    public float Depth { get; init; }
    public bool IsPlayerNet { get; init; }
}

/// <summary>An oriented solid box (walls, stands, goal frames, floodlight masts).</summary>
public readonly record struct SolidBox(Vector3 Center, Vector3 Size, float Yaw, string Role);

public sealed class StadiumLayout
{
    public Vector3 PitchCenter { get; init; }
    /// <summary>Playing field length along z and width along x.</summary>
    public Vector2 PitchSize { get; init; }
    /// <summary>Inside faces of the walls: the enclosed floor, (min x, min z) to (max x, max z).</summary>
    public Vector2 InnerMin { get; init; }
    public Vector2 InnerMax { get; init; }
    public float WallHeight { get; init; }
    public SolidBox[] Walls { get; init; } = [];
    public SolidBox[] Stands { get; init; } = [];
    public SolidBox[] Floodlights { get; init; } = [];
    public GoalLayout[] Goals { get; init; } = [];
    public Vector3 BallStart { get; init; }
    public float BallRadius { get; init; }
    public MapPose PlayerSpawn { get; init; }
    public MapPose AiSpawn { get; init; }
}

public static class GameModes
{
    public const int FreeFlight = 0, Football = 1, CheckpointRace = 2, RingRace = 3, Count = 4;
}
