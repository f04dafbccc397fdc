using System.Numerics;

namespace SkyPatrol.Content.Maps;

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
