using System.Numerics;

namespace SkyPatrol.Content.Maps;

/// <summary>
/// The three maps by id. <see cref="Generate"/> builds a fresh layout; <see cref="Get"/> returns one
/// shared, read-only layout per map, built the first time it is asked for (maps 1 and 2 are only
/// needed when first played).
/// </summary>
public static class MapCatalog
{
    public const int BigCity = 0, UrbanIsland = 1, Stadium = 2, Count = 3;

    static readonly Lazy<MapLayout>[] Shared =
    [
        new(() => Generate(BigCity)), new(() => Generate(UrbanIsland)), new(() => Generate(Stadium)),
    ];

    public static MapLayout Get(int mapId) => Shared[mapId].Value;

    /// <summary>Starts generating a map's shared layout on a worker thread, so it is ready (or nearly) by the
    /// time <see cref="Get"/> is first called. Generation is pure and seeded, so the layout is the same either way;
    /// a caller that gets there first simply waits for the one generation under way.</summary>
    public static Task Prefetch(int mapId)
    {
        var lazy = Shared[mapId];
        if (lazy.IsValueCreated) return Task.CompletedTask;
        return Task.Run(() => { _ = lazy.Value; });
    }

    public static MapLayout Generate(int mapId) => mapId switch
    {
        BigCity => CityGenerator.Generate(BigCityParams()),
        UrbanIsland => CityGenerator.Generate(UrbanIslandParams()),
        Stadium => StadiumGenerator.Generate(),
        _ => throw new ArgumentOutOfRangeException(nameof(mapId), mapId, "Unknown map id"),
    };

    /// <summary>The spawn placement per map id for a mode, as the level flow's PlayerSpawnTransform list wants it
    /// (football: one entry, the stadium's).</summary>
    public static MapPose?[] PlayerSpawnTransforms(int mode) =>
        MapLayout.SpawnTableForMode(mode == GameModes.Football ? [null, null, Get(Stadium)] : [Get(BigCity), Get(UrbanIsland)], mode);

    /// <summary>Start point of the menu fly-over and where its drift sends the camera back.</summary>
    public static readonly Vector3 MenuCameraStart = new(-522.2f, 50f, 233.6f);
    public const float MenuCameraEndZ = -300f;

    public static CityParams BigCityParams() => new()
    {
        MapId = BigCity, Name = "BigCity", ResourceName = "", Seed = 0x5C1AB16C,
        Main = new GridPlan
        {
            XLines = [-1060, -890, -700, -520, -350, -190, -30, 130, 290, 460, 640, 820, 1000],
            ZLines = [-900, -740, -580, -420, -260, -110, 40, 190, 340, 500, 660, 820],
            AvenueX = [3, 6, 10],
            AvenueZ = [4, 7, 10],
        },
        Islet = new GridPlan { XLines = [130, 290, 460], ZLines = [1290, 1440] },
        Bridge = new BridgePlan { MainXLine = 8, IsletXLine = 1, DeckHeight = 15, RampLength = 150 },
        DowntownCenter = new Vector2(-120, -40), DowntownRadius = 390, MidRiseRadius = 780,
        TowerMinHeight = 60, TowerMaxHeight = 210,
        HarbourMinX = -380, HarbourMaxX = 420,
        ShoreMarginMin = 70, ShoreMarginMax = 230,
        ForcedParks = [(7, 6), (1, 8), (11, 3)],
        ForcedPlazas = [(4, 6), (9, 2), (2, 3)],
        // keep the menu camera's line over the west avenue clear: nothing above 38 m beside it
        HeightCaps = [new HeightCap(new Vector2(-565, -360), new Vector2(-478, 290), 38)],
        FreeFlightLine = 6, FreeFlightZLine = 2,
        RingRaceLine = 10, RingRaceZLine = 1,
        RaceVia = [(6, 1), (6, 5), (9, 5), (9, 9), (3, 9), (3, 6), (5, 6), (5, 10), (11, 10)],
        RaceCheckpoints = 29,
        RingPlan =
        [
            new(645, 22, -380, 10), new(645, 45, -90, 10), new(560, 70, 170, 10), new(300, 85, 190, 10),
            new(60, 95, 120, 10), new(-140, 120, -20, 10), new(-300, 150, -180, 10), new(-470, 120, -20, 10),
            new(-520, 80, 260, 10), new(-350, 60, 560, 10), new(-60, 40, 860, 10), new(float.NaN, 0, 0, 6),
            new(560, 30, 1070, 10), new(800, 55, 880, 10), new(840, 60, 600, 10),
        ],
        MenuViewYaw = 75, MenuViewPitch = 10,
        FlyAroundCount = 20,
    };

    public static CityParams UrbanIslandParams() => new()
    {
        MapId = UrbanIsland, Name = "UrbanIsland", ResourceName = "UrbanIsland", Seed = 0x0B7A1515,
        Main = new GridPlan
        {
            XLines = [-560, -455, -350, -245, -140, -35, 70, 175, 280, 385, 490, 595],
            ZLines = [-480, -380, -280, -180, -80, 20, 120, 220, 320, 420, 520],
            AvenueX = [2, 6, 9],
            AvenueZ = [3, 7],
        },
        Islet = new GridPlan { XLines = [-35, 70, 175], ZLines = [940, 1045], AvenueX = [1] },
        Bridge = new BridgePlan { MainXLine = 6, IsletXLine = 1, DeckHeight = 16, RampLength = 150 },
        DowntownCenter = new Vector2(40, 20), DowntownRadius = 430, MidRiseRadius = 640,
        TowerMinHeight = 55, TowerMaxHeight = 240,
        TowerParcel = new Vector2(24, 38), MidParcel = new Vector2(20, 30), HouseParcel = new Vector2(13, 20),
        DowntownStyles = [2, 3, 1, 3], MidStyles = [1, 3, 1, 3], ResidentialStyles = [0.5f, 3, 1, 4],
        ShoreMarginMin = 60, ShoreMarginMax = 150,
        ParkChance = 0.06f, PlazaChance = 0.05f, ConstructionChance = 0.03f,
        ForcedParks = [(5, 5), (1, 8)],
        ForcedPlazas = [(8, 2), (3, 6)],
        FreeFlightLine = 2, FreeFlightZLine = 0,
        RingRaceLine = 9, RingRaceZLine = 1,
        RaceVia = [(2, 0), (2, 4), (6, 4), (6, 8), (0, 8), (0, 10), (9, 10), (9, 3), (4, 3), (4, 1), (11, 1)],
        RaceCheckpoints = 42,
        RingPlan =
        [
            new(390, 22, -150, 9), new(390, 45, 100, 9), new(260, 70, 260, 9), new(70, 80, 300, 9),
            new(-140, 90, 220, 9), new(-330, 100, 60, 9), new(-380, 80, -160, 9), new(-220, 70, -360, 9),
            new(40, 60, -300, 9), new(160, 50, -80, 9), new(40, 50, 180, 9), new(-150, 35, 500, 9),
            new(float.NaN, 0, 0, 6), new(340, 35, 760, 9), new(560, 60, 560, 9),
        ],
        MenuViewYaw = 75, MenuViewPitch = 10,
        FlyAroundCount = 12,
    };
}
