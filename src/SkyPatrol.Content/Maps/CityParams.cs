using System.Numerics;

namespace SkyPatrol.Content.Maps;

/// <summary>A rectangular road grid: every x line crosses every z line.</summary>
public sealed class GridPlan
{
    public float[] XLines { get; init; } = [];
    public float[] ZLines { get; init; } = [];
    /// <summary>Indices of x lines (north-south roads) and z lines (east-west roads) built as three-lane avenues.</summary>
    public int[] AvenueX { get; init; } = [];
    public int[] AvenueZ { get; init; } = [];
}

/// <summary>A bridge continuing a north-south line from the main grid's north edge to a second grid.</summary>
public sealed class BridgePlan
{
    public int MainXLine { get; init; }
    public int IsletXLine { get; init; }
    public float DeckHeight { get; init; } = 15f;
    public float RampLength { get; init; } = 150f;
}

/// <summary>A height limit for buildings in an area (keeps the menu fly-over line clear).</summary>
public readonly record struct HeightCap(Vector2 Min, Vector2 Max, float MaxHeight);

/// <summary>Everything that makes one city different from another.</summary>
public sealed class CityParams
{
    public int MapId { get; init; }
    public string Name { get; init; } = "";
    public string ResourceName { get; init; } = "";
    public ulong Seed { get; init; }

    public GridPlan Main { get; init; }
    public GridPlan Islet { get; init; }
    public BridgePlan Bridge { get; init; }

    public float LaneWidth { get; init; } = 3.5f;
    public float PavementWidth { get; init; } = 4.5f;

    public Vector2 DowntownCenter { get; init; }
    public float DowntownRadius { get; init; }
    public float MidRiseRadius { get; init; }
    public float TowerMinHeight { get; init; } = 60f;
    public float TowerMaxHeight { get; init; } = 200f;
    /// <summary>Parcel width range for downtown lots (bigger lots, fewer but taller towers).</summary>
    public Vector2 TowerParcel { get; init; } = new(34, 56);
    public Vector2 MidParcel { get; init; } = new(22, 36);
    public Vector2 HouseParcel { get; init; } = new(14, 24);

    /// <summary>Style weights (concrete, sand, brick, pastel) per district.</summary>
    public float[] DowntownStyles { get; init; } = [5, 1, 1, 1];
    public float[] MidStyles { get; init; } = [2, 2, 3, 1];
    public float[] ResidentialStyles { get; init; } = [1, 2, 3, 3];

    /// <summary>Harbour on the south shore between these x values (no harbour when equal).</summary>
    public float HarbourMinX { get; init; }
    public float HarbourMaxX { get; init; }

    public float ShoreMarginMin { get; init; } = 70f;
    public float ShoreMarginMax { get; init; } = 220f;

    public float ParkChance { get; init; } = 0.08f;
    public float PlazaChance { get; init; } = 0.05f;
    public float ConstructionChance { get; init; } = 0.03f;
    /// <summary>Blocks (main grid cell i, j) forced to be parks.</summary>
    public (int I, int J)[] ForcedParks { get; init; } = [];
    public (int I, int J)[] ForcedPlazas { get; init; } = [];
    public HeightCap[] HeightCaps { get; init; } = [];

    /// <summary>Free-flight spawn: on this north-south line, between these z lines, heading north in the middle lane.</summary>
    public int FreeFlightLine { get; init; }
    public int FreeFlightZLine { get; init; }
    public int RingRaceLine { get; init; }
    public int RingRaceZLine { get; init; }

    /// <summary>Race route as main-grid junction (i, j) waypoints; the route follows the grid between them.</summary>
    public (int I, int J)[] RaceVia { get; init; } = [];
    public int RaceCheckpoints { get; init; }

    /// <summary>Planned ring centres (x, y, z) and inner radius; a NaN x marks the ring under the bridge.
    /// The course builder lifts rings and legs that come too close to buildings.</summary>
    public Vector4[] RingPlan { get; init; } = [];

    public float MenuViewYaw { get; init; }
    public float MenuViewPitch { get; init; }
    public int FlyAroundCount { get; init; } = 16;
}
