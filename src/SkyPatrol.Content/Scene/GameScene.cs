using System.Numerics;
using SkyPatrol.Content.Modes;
using SkyPatrol.Content.Sounds;
using SkyPatrol.Content.Traffic;
using SkyPatrol.Content.UI;
using SkyPatrol.Content.Vehicles;
using SkyPatrol.Game.Audio;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Services;
using SkyPatrol.Game.Suspects;
using SkyPatrol.Game.Traffic;
using SkyPatrol.Game.UI;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Content.Scene;

/// <summary>How to build the game scene.</summary>
public sealed class GameSceneOptions
{
    /// <summary>The maps and cars; the game's own world when null.</summary>
    public IWorldContent Content;
    /// <summary>
    /// False leaves the roads and the sky empty (benchmarks and tests of the player's car alone); the traffic
    /// managers still run, with no network to fill and no flying cars.
    /// </summary>
    public bool Traffic = true;
}

/// <summary>What <see cref="GameScene.Build(World)"/> made, for the shell, tests and later content.</summary>
public sealed class GameSceneRefs : GameManagers
{
    public GameObject Root;
    /// <summary>The object that holds the managers.</summary>
    public GameObject Managers;
    public ServiceInterfaceRefs Services;
    public SoundManager Sound;
    public CameraManager Camera;
    public CrashFeedback Crash;
    public GameStateProvider State;
    public InterfaceRefs Interface;
    public NavigationRefs Navigation;
    public PursuitRefs Pursuit;
    public IWorldContent Content;
    public readonly List<GameObject> Cars = new();
}

/// <summary>
/// The game scene: every manager in start-up order (the save data first, so the records are loaded before
/// the game manager applies them), the camera over map 0, the roster cars, the spawn points of each mode,
/// the sound manager's fifteen sounds and the whole interface. A fresh data dir starts on the consent screen;
/// with consent given it starts on the mode menu.
/// </summary>
public static class GameScene
{
    public static readonly string[] ModeNames = { "FreeFlight", "Football", "CheckpointRace", "RingRace", "Pursuit" };
    public static readonly string[] MapNames = { "BigCity", "UrbanIsland", "Stadion" };

    public static GameSceneRefs Build(World world) => Build(world, null);

    public static GameSceneRefs Build(World world, GameSceneOptions options)
    {
        var prev = World.CurrentOrNull;
        world.MakeCurrent();
        try
        {
            // Outside tests the preferences and settings live in the data dir.
            if (world.TryService<PreferenceStore>() == null)
            {
                // A second copy of the game on the same folder reads the saves and settings but never writes them.
                bool readOnly = AppPaths.IsReadOnlySession;
                SqlitePreferenceStore.InDataDir(AppPaths.DataDir, readOnly).AttachTo(world);
                if (world.TryService<GameConfig>() == null) world.SetService(GameConfig.Load(AppPaths.DataDir, readOnly));
                if (world.TryService<DesktopSettings>() == null) world.SetService(DesktopSettings.Load(AppPaths.DataDir, readOnly));
                // Analytics (written only with consent) and push messages from the inbox live in the data dir too;
                // a second copy of the game keeps its records in memory.
                if (world.TryService<AnalyticsSdk>() == null)
                {
                    var analytics = readOnly ? new AnalyticsSdk() : AnalyticsSdk.InDataDir(AppPaths.DataDir);
                    analytics.MaxFileBytes = world.Service<GameConfig>().AnalyticsLogMaxBytes;
                    world.SetService(analytics);
                }
            }
            InstallServices(world);
            var content = options?.Content ?? new GameWorldContent();
            bool traffic = options?.Traffic ?? true;
            return world.BuildDeferred(() => BuildAll(world, content, traffic));
        }
        finally { if (prev != null) prev.MakeCurrent(); }
    }

    /// <summary>The desktop back ends of the services: house adverts as the settings say, the platform bridge.</summary>
    static void InstallServices(World world)
    {
        var config = world.TryService<GameConfig>() ?? GameConfig.Default;
        if (world.TryService<AdsSdk>() == null)
        {
            var ads = world.Service<AdsSdk>();
            ads.SetFill(config.AdvertsFill);
            ads.LoadFailuresBeforeFill = config.AdvertLoadFailuresBeforeFill;
            ads.LoadDelaySeconds = config.AdvertLoadDelaySeconds;
            ads.FullScreenSeconds = config.AdvertRewardedBreakSeconds;
            ads.InterstitialSeconds = config.AdvertInterstitialBreakSeconds;
            ads.InitializeDelaySeconds = 0.2f;
        }
        if (world.TryService<PlatformBridge>() == null)
        {
            var app = world.Service<ApplicationState>();
            world.SetService(new PlatformBridge { PackageIdentifier = app.Identifier, AppVersion = app.Version, ScreenDpi = app.ScreenDpi });
        }
    }

    /// <summary>The crunch, sparks, shake and smoke of the player's crashes.</summary>
    static void BuildCrashFeedback(World world, GameSceneRefs r, Transform parent)
    {
        var go = new GameObject(world, "CrashFeedback", parent);
        var crunch = go.AddComponent<AudioSource>();
        crunch.PlayOnAwake = false;
        crunch.SpatialBlend = 0.6f;
        crunch.MinDistance = 6f;
        crunch.MaxDistance = 150f;
        var fb = go.AddComponent<CrashFeedback>();
        fb.CrunchSource = crunch;
        fb.BigCrunch = SoundBank.Get("HitBig");
        fb.SmallCrunch = SoundBank.Get("HitSmall");
        fb.SmokeTemplate = TrafficEffects.Smoke;
        r.Crash = fb;
    }

    static GameSceneRefs BuildAll(World world, IWorldContent content, bool withTraffic)
    {
        var r = new GameSceneRefs { Content = content };
        var root = r.Root = new GameObject(world, "Game");
        content.BuildEnvironment(world, root.Transform);

        // Managers, in the order they must wake and start.
        var m = r.Managers = new GameObject(world, "Managers", root.Transform);
        r.AddManagers(m);
        var refuel = r.Refuel;
        // Nothing wakes before the build returns, so the roster's prices and tank are in place by then.
        r.Vehicles.Prices.Clear();
        r.Vehicles.Prices.AddRange(RosterCars.Prices);
        r.Fuel.MaxFuel = RosterCars.MaxFuel;
        r.Fuel.SetFuel(RosterCars.MaxFuel);
        r.State = m.AddComponent<GameStateProvider>();
        r.State.Scene = r;

        var save = r.Save;
        r.Sound = SoundManagerSetup.Build(world, new SoundSettingsSource(
            () => save.PlayerSettings?.SoundEnabled ?? true,
            () => save.PlayerSettings?.MusicEnabled ?? true), root.Transform);
        r.Game.MainAudioMixer = AudioSystem.Of(world).Mixer;

        // The camera: the menu fly-over until a level starts.
        var camGo = new GameObject(world, "MainCamera", root.Transform);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 2500f;
        camGo.AddComponent<AudioListener>();
        // A small kinematic trigger so the camera notices when it dips into the sea (the under-water overlay).
        // On the player's layer: the wing room check and the water's buoyancy ray look past it.
        camGo.Layer = world.Layers.NameToLayer("Player");
        var camBody = camGo.AddComponent<Rigidbody>();
        camBody.IsKinematic = true;
        camBody.UseGravity = false;
        var camProbe = camGo.AddComponent<SphereCollider>();
        camProbe.Radius = 0.15f;
        camProbe.IsTrigger = true;
        camGo.AddComponent<WaterDetectionHandler>();
        camGo.AddComponent<CameraShake>().Target = cam;
        r.Camera = camGo.AddComponent<CameraManager>();
        BuildCrashFeedback(world, r, root.Transform);
        r.Camera.MainCamera = cam;

        // Maps: the big city now, the others the first time they are played.
        var map0 = BuildMap(world, content, 0);
        map0.Transform.SetParent(root.Transform, false);
        r.Level.Maps.Clear();
        r.Level.Maps.Add(map0);
        r.Level.Maps.Add(null);
        r.Level.Maps.Add(null);
        world.Resources.Register("UrbanIsland", new Template("UrbanIsland", w => BuildMap(w, content, 1)));
        world.Resources.Register("Stadion", new Template("Stadion", w => BuildMap(w, content, 2)));

        // The roster; car 0 is in use from the start.
        var cars = new GameObject(world, "Vehicles", root.Transform);
        for (int i = 0; i < Roster.Count; i++)
        {
            var car = content.BuildPoliceCar(world, i, cars.Transform);
            r.Cars.Add(car);
            r.Vehicles.Vehicles.Add(car.GetComponent<VehicleHandler>());
        }
        r.Level.PlayerFlightHandler = r.Cars[0].GetComponent<FlightHandler>();
        r.Level.PlayerSirenHandler = r.Cars[0].GetComponent<SirenHandler>();

        BuildLevelData(world, root.Transform, r.Level, content);
        r.Level.FlightAreaProvider = content.FlightArea;

        // Ground traffic, flying traffic and street props of the cities.
        var laneManager = r.Traffic;
        var sky = TrafficContent.Install(world, laneManager, r.Level, root.Transform);
        if (!withTraffic)
        {
            laneManager.TrafficDataProvider = _ => new MapTrafficData();
            sky.AIVehicles.Clear();
        }

        // The interface.
        r.Ui.ShopsItems.Clear();
        r.Ui.ShopsItems.AddRange(InterfaceBuilder.PromoTiles());
        r.Interface = InterfaceBuilder.Build(world, new InterfaceManagers
        {
            Game = r.Game, Level = r.Level, Screens = r.Screens, Ui = r.Ui, Gdpr = r.Gdpr, Popup = r.Popup,
            Notices = r.Notices, Vehicles = r.Vehicles, Refuel = refuel, Options = r.Options,
            Countdown = r.Countdown, RaceHud = r.RaceHud,
        }, root.Transform);

        r.Camera.UnderwaterUIOverlay = BuildUnderwaterOverlay(world, r.Interface);
        r.Services = ServiceInterface.Build(world, r.Interface, m, r.Ads);

        var outOfFuel = r.Screens.ScreenObj.Count > (int)ScreenManager.ScreenType.OutOfFuel ? r.Screens.ScreenObj[(int)ScreenManager.ScreenType.OutOfFuel] : null;
        if (outOfFuel != null) refuel.Transform.SetParent(outOfFuel.Transform, false);
        refuel.FuelingLabel ??= r.Interface.RefuelCaption;
        refuel.FuelingSprite ??= r.Interface.RefuelIcon;
        refuel.RefuelMeter ??= r.Interface.RefuelMeter;

        // The checkpoint race, ring race and football props, AI cars and read-outs.
        ModeContent.Build(world, r);
        r.Pursuit = PursuitContent.Build(world, r);

        r.Navigation = NavigationSetup.Build(world, r);

        // Every roster car shows the HUD's "no room for the wings" message.
        foreach (var car in r.Cars)
        {
            var wings = car.GetComponent<WingStateHandler>();
            if (wings != null) wings.NotENoughSpaceMsg ??= r.Interface.Hud.NotEnoughSpaceMsg;
        }

        world.Publish<IStateProvider>(r.State);
        Debug.Log("Game scene built: " + world.ObjectCount + " objects");
        return r;
    }

    /// <summary>A murky teal veil over the 3D view, under the HUD, shown while the camera is in the sea.</summary>
    static GameObject BuildUnderwaterOverlay(World world, InterfaceRefs ui)
    {
        var rootGo = ui?.Root?.GameObject;
        if (rootGo == null) return null;
        var go = UITools.AddChild(rootGo, "Underwater Overlay");
        var panel = go.AddComponent<UIPanel>();
        panel.Depth = -1;
        UiKit.Fill(panel, rootGo.Transform);
        var murk = UiKit.Sprite(go, SpriteNames.White, 10f, 10f, new Color(0.04f, 0.32f, 0.42f, 0.62f), name: "Murk");
        UiKit.Fill(murk, go.Transform);
        var light = UiKit.Sprite(go, SpriteNames.Gradient, 10f, 260f, new Color(0.55f, 0.9f, 0.95f, 0.35f), type: SpriteType.Simple, name: "SurfaceLight");
        light.LeftAnchor.Set(go.Transform, 0f, 0f);
        light.RightAnchor.Set(go.Transform, 1f, 0f);
        light.TopAnchor.Set(go.Transform, 1f, 0f);
        light.BottomAnchor.Set(go.Transform, 1f, -260f);
        go.SetActive(false);
        return go;
    }

    static GameObject BuildMap(World world, IWorldContent content, int mapId) => content.BuildMap(world, mapId);

    static readonly string[] ModeTitles = { "Free flight", "Car football", "Checkpoint race", "Ring race", "Pursuit" };
    static readonly string[] ModeDescriptions =
    {
        "Drive and fly anywhere in the city.",
        "Push the ball into the goal before the time runs out.",
        "Reach every checkpoint before the other racers.",
        "Fly through all the rings before the clock stops.",
        "Chase down the suspects before they get away.",
    };

    static void BuildLevelData(World world, Transform parent, LevelManager level, IWorldContent content)
    {
        var holder = new GameObject(world, "SpawnPoints", parent);
        level.LevelData2.Clear();
        for (int mode = 0; mode < ModeTitles.Length; mode++)
        {
            var data = new LevelDataStorage { ModeTitle = ModeTitles[mode], ModeDescription = ModeDescriptions[mode] };
            for (int map = 0; map < 2; map++)
            {
                // Football only plays in the stadium; the pursuit starts where free flight does.
                var pose = mode == 1 && map == 0 ? content.SpawnPoint(mode, 2)
                    : mode == PursuitManager.ModeID ? content.SpawnPoint(0, map) : content.SpawnPoint(mode, map);
                var p = new GameObject(world, "Spawn " + ModeNames[mode] + " " + MapNames[map], holder.Transform);
                p.Transform.SetPositionAndRotation(pose.Position, Rot.Euler(0f, pose.Heading, 0f));
                data.PlayerSpawnTransform.Add(p.Transform);
            }
            level.LevelData2.Add(data);
        }
    }
}
