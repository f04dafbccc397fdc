using System.Numerics;

namespace SkyPatrol.Content.Maps;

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
