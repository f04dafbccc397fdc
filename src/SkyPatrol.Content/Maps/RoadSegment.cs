using System.Numerics;

namespace SkyPatrol.Content.Maps;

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
