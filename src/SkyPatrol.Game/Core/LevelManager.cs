using System.Collections;
using System.Numerics;
using SkyPatrol.Game.Audio;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Services;
using SkyPatrol.Game.Suspects;
using SkyPatrol.Game.Traffic;
using SkyPatrol.Game.UI;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.Core;

/// <summary>One mode's designer data: descriptive texts and the player's spawn point per map.</summary>
public sealed class LevelDataStorage
{
    public string ModeTitle = "";
    public string ModeDescription = "";
    public GameObject Container;
    public List<Transform> PlayerSpawnTransform = new();
}

/// <summary>
/// Which mode runs on which map, the level start sequence, pass / fail / restart / quit, the siren mode
/// of the player's car and the time spent in the level.
/// </summary>
public sealed class LevelManager : Component
{
    public enum FailureReasons { SuspectEscaped = 0, Hydrolock = 1, LoseRace = 2 }
    public enum CompleteReasons { SuspectCrashedWater = 0, SuspectDestroyed = 1 }
    public enum LevelTypes { AnySuspect = 0, AllSuspects = 1, CertainSuspect = 2 }
    public enum SirenTypes { None = 0, Stinger = 1, Wail = 2, Yelp = 3 }

    /// <summary>Spawn requests the traffic fill makes at most per car wanted, so a crowded map cannot hang the start.</summary>
    public const int TrafficFillAttemptsPerCar = 20;

    public static LevelManager Instance => World.CurrentOrNull?.Get<LevelManager>();

    public bool IsInLevel { get; private set; }
    public int CurrentLevel { get; private set; } = -1;
    public float TimeInLevel { get; private set; }
    public int CurrentTotalSuspectsDestroyed { get; private set; }
    public int CurrentTotalSuspectsEscaped { get; private set; }
    public int CurrentMap { get; private set; }
    public int CurrentMode { get; private set; }
    public List<GameObject> Maps = new();
    public List<LevelDataStorage> LevelData2 = new();
    /// <summary>
    /// Per map, the flat circle a flying car may roam before it is turned back: centre x, centre z and radius
    /// (radius 0: no edge). Content; asked once per map, when it is first flown.
    /// </summary>
    public Func<int, Vector3> FlightAreaProvider;
    readonly Dictionary<int, Vector3> _flightAreas = new();

    /// <summary>The flight area of the map in play.</summary>
    public Vector3 CurrentFlightArea
    {
        get
        {
            if (FlightAreaProvider == null) return Vector3.Zero;
            if (!_flightAreas.TryGetValue(CurrentMap, out var area)) _flightAreas[CurrentMap] = area = FlightAreaProvider(CurrentMap);
            return area;
        }
    }
    public FlightHandler PlayerFlightHandler;
    public SirenHandler PlayerSirenHandler;
    public UILabel CompleteLabel, CompleteTitle;
    /// <summary>The pass card's three stars, left to right; those not earned are drawn dim.</summary>
    public UIWidget[] CompleteStars;
    /// <summary>The colours of an earned star, one a star (the card's own).</summary>
    public Color[] CompleteStarColors;
    /// <summary>The warm glow behind the stars: out when none is earned.</summary>
    public GameObject CompleteGlow;
    public static readonly Color UnearnedStarColor = new(0.55f, 0.58f, 0.66f, 0.28f);
    /// <summary>Stars the pass card shows (0..3); 0 while no level has been passed.</summary>
    public int PassStars { get; private set; }
    public UILabel FailLabel, FailTitle;
    public GPSHandler Suspect1GPSHandler, Suspect2GPSHandler;
    public bool SirenState { get; private set; }
    public SirenTypes SirenActiveType { get; private set; }
    public int PlayerMarkerID { get; private set; } = -1;
    public UILabel SirenStateLabel;
    public GameObject MissionEndButton;
    public bool IsLevelInPassOnlyState { get; set; }

    /// <summary>The running level start sequence, if any.</summary>
    public Sequence StartSequenceHandle { get; private set; }
    /// <summary>Levels set up since the scene started (things that happen once per level key on it).</summary>
    public int LevelStartCount { get; private set; }
    /// <summary>What the last traffic fill did (for the log, tests and the state dump).</summary>
    public int LastTrafficFillAttempts { get; private set; }

    static SaveDataManager Save => SaveDataManager.Instance;

    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);

    protected override void Start()
    {
        var car = PlayerFlightHandler != null ? PlayerFlightHandler.Transform : null;
        if (car != null) TrafficLaneManager.Instance?.AddMonitoredTransform(car);
        CleanupLevel(true);
        var minimap = MinimapManager.Instance;
        if (minimap != null && car != null)
        {
            minimap.PlayerTransform = car;
            PlayerMarkerID = minimap.CreateMarker(MinimapManager.MarkerType.SelfMarker, car.Position, 0f, new Vector3(1f, 1.3f, 1f),
                new Color(1f, 0.92156863f, 0.015686275f, 1f), true, false, false,
                MinimapManager.MarkerStates.Visible, MinimapManager.MarkerSprites.SelfMarker, MinimapManager.MarkerSprites.SelfMarker);
        }
        CurrentMap = 1;
    }

    protected override void Update()
    {
        if (IsInLevel) TimeInLevel += Time.DeltaTime;
    }

    public void SetupMode(int ModeID) => CurrentMode = ModeID;
    public void SetupMap(int MapID) => CurrentMap = MapID;
    public void MarkSelectedLevel(int LevelID) => CurrentLevel = LevelID;
    public void OnSuspectDestroyed(int SuspectID) => CurrentTotalSuspectsDestroyed++;
    public void OnSuspectEscaped(int SuspectID) => CurrentTotalSuspectsEscaped++;

    // ---------------- setting a level up ----------------

    public void SetupLevel()
    {
        CurrentLevel = CurrentMode;
        var save = Save;
        if (save != null && !save.PlayerAnalytics.HasSelectedControls)
        {
            ScreenManager.Instance?.SetScreen(ScreenManager.ScreenType.ControlSelect, true);
            return;
        }
        if (CurrentLevel < 0 || CurrentLevel >= LevelData2.Count || LevelData2[CurrentLevel] == null)
        {
            Debug.LogError("No level data for mode " + CurrentLevel + "; the level does not start");
            return;
        }
        if (SpawnPointFor(CurrentLevel, CurrentMap) == null)
        {
            Debug.LogError("No spawn point for mode " + CurrentLevel + " on map " + CurrentMap + "; the level does not start");
            return;
        }
        TimeInLevel = 0f;
        IsInLevel = true;
        LevelStartCount++;
        _setupStartedAt = Time.UnscaledTime;
        UIManager.instance?.ChangeCarSelectView(true);

        if (CurrentLevel >= 0 && CurrentLevel <= 3)
        {
            MinimapManager.Instance?.ClearMarkers(MinimapManager.MarkerType.Suspect);
            Suspect1GPSHandler?.GameObject.SetActive(false);
            Suspect2GPSHandler?.GameObject.SetActive(false);
            SuspectBarManager.Instance?.SetupBars(null);
            WeaponManager.Instance?.SetLevelAmmoCounts(-1, -1);
            var traffic = TrafficLaneManager.Instance;
            switch (CurrentLevel)
            {
                case 0:
                    traffic?.SetActiveMap(CurrentMap);
                    FillTraffic(TrafficTarget());
                    break;
                case 1:
                case 2:
                    traffic?.DespawnAllTraffic();
                    break;
                case 3:
                    traffic?.SetActiveMap(CurrentMap);
                    FillTraffic(TrafficTarget());
                    break;
            }
        }
        else if (CurrentLevel == PursuitManager.ModeID)
        {
            // The pursuit: free flight's traffic, with the mission's suspects, ammunition and brief.
            MinimapManager.Instance?.ClearMarkers(MinimapManager.MarkerType.Suspect);
            Suspect1GPSHandler?.GameObject.SetActive(false);
            Suspect2GPSHandler?.GameObject.SetActive(false);
            SuspectBarManager.Instance?.SetupBars(null);
            WeaponManager.Instance?.SetLevelAmmoCounts(-1, -1);
            var traffic = TrafficLaneManager.Instance;
            traffic?.SetActiveMap(CurrentMap);
            FillTraffic(CurrentMap == 1 ? 50 : 150);
            PursuitManager.Instance?.SetupMission();
        }

        if (StartSequenceHandle != null && StartSequenceHandle.IsRunning) StopSequence(StartSequenceHandle);
        StartSequenceHandle = StartSequence(LevelStartSequence());
    }

    /// <summary>
    /// The cars the level fill asks for: free flight 150 on the big city and 50 on the urban island, the ring
    /// race 70, none elsewhere; the player's traffic density raises them (1.5× dense, 2× packed).
    /// </summary>
    public int TrafficTarget()
    {
        int normal = CurrentLevel switch { 0 => CurrentMap == 1 ? 50 : 150, 3 => 70, _ => 0 };
        var options = World.TryService<DesktopSettings>();
        return options != null ? options.ScaleTraffic(normal) : normal;
    }

    /// <summary>A denser traffic setting during a level: cars join until the new count is met.</summary>
    public void TopUpTraffic()
    {
        if (!IsInLevel || (CurrentLevel != 0 && CurrentLevel != 3)) return;
        var traffic = TrafficLaneManager.Instance;
        if (traffic == null || traffic.TotalAIVehicles >= TrafficTarget()) return;
        FillTraffic(TrafficTarget());
    }

    /// <summary>Asks the traffic manager for cars until the target is met or the attempts run out.</summary>
    void FillTraffic(int target)
    {
        var traffic = TrafficLaneManager.Instance;
        LastTrafficFillAttempts = 0;
        if (traffic == null) return;
        LastTrafficFillAttempts = traffic.FillTraffic(target, TrafficFillAttemptsPerCar);
        string msg = "Traffic fill: " + traffic.TotalAIVehicles + " of " + target + " cars after " + LastTrafficFillAttempts + " requests";
        if (traffic.TotalAIVehicles < target) Debug.LogWarning(msg); else Debug.Log(msg);
    }

    Transform SpawnPointFor(int level, int map)
    {
        if (level < 0 || level >= LevelData2.Count) return null;
        var list = LevelData2[level]?.PlayerSpawnTransform;
        int index = map == 2 ? 0 : map;
        return list != null && index >= 0 && index < list.Count ? list[index] : null;
    }

    float _setupStartedAt;
    /// <summary>Longest a level start waits for an advert break that is showing, in real seconds.</summary>
    const float MaxHeldForAdvert = 30f;

    IEnumerator LevelStartSequence()
    {
        var gm = GameManager.Instance;
        var ads = AdMob_Manager.instance;
        ScreenManager.Instance?.SetScreen(ScreenManager.ScreenType.Loading, true);
        yield return new WaitRealSeconds(0.5f);

        if (gm == null || !gm.InterstitialWanted || ads == null)
        {
            yield return new WaitRealSeconds(1f);
        }
        else
        {
            ads.LoadInterstitialAd(true, true);
            float waited = 0f;
            float maxWait = gm.MaxInterstitialWaitTime;
            while (!ads.intIsReady && ads.intIsLoading && waited <= maxWait)
            {
                waited += Time.DeltaTime;
                yield return null;
            }
            if (!(!ads.intIsReady && ads.intWantedVisible && ads.intIsLoading))
            {
                yield return WaitEndOfFrame.Instance;
                yield return new WaitRealSeconds(0.5f);
            }
        }

        for (int i = 0; i < 10; i++) yield return WaitEndOfFrame.Instance;

        // A break already on its way holds the start behind the loading screen: shown once the level ran, it
        // froze the race countdown under it. One still loading is cancelled below instead.
        for (float held = 0f; ads != null && ads.IsInterstitialUnderWay && held < MaxHeldForAdvert; held += Time.UnscaledDeltaTime)
            yield return null;

        if (ads != null)
        {
            ads.CancelInterstitialAd();
            ads.HideBannerAd(false);
            if (!ads.rewardIsReady) ads.LoadRewardAd(false);
        }

        while (Maps.Count < 3) Maps.Add(null);
        HideMapsExcept(CurrentMap);
        // A map loaded now is new, so it counts as freshly reset.
        if (CurrentMap == 1 && Maps[1] == null) { Maps[1] = LoadMap("UrbanIsland"); _mapsPristine = true; }
        if (CurrentMap == 2 && Maps[2] == null) { Maps[2] = LoadMap("Stadion"); _mapsPristine = true; }
        ShowOnlyMap(CurrentMap);
        _mapsPristine = false;

        var spawn = SpawnPointFor(CurrentLevel, CurrentMap);
        var car = PlayerFlightHandler;
        if (car != null && spawn != null)
        {
            // Still and at the spawn, however the last level left it (falling, spinning).
            car.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
            var body = car.GetComponent<Rigidbody>();
            if (body != null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
            car.GameObject.SetActive(true);
        }

        gm?.SetPausedState(false);
        CameraManager.Instance?.SetCameraMode(CameraManager.CameraMode.Ingame);
        ScreenManager.Instance?.SetScreen(ScreenManager.ScreenType.Ingame, true);
        AccelerometerManager.Instance?.SetCalibrationAngle();

        switch (CurrentLevel)
        {
            case 1: FootballManager.Instance?.StartGame(); break;
            case 2:
                RaceManager.Instance?.StartRace();
                RaceCountdown.Instance?.Begin(RaceManager.Instance?.AICars);
                break;
            case PursuitManager.ModeID: PursuitManager.Instance?.StartPursuit(); break;
            case 3:
                TimedRaceManager.Instance?.StartRace();
                RaceCountdown.Instance?.Begin();
                var cam = CameraManager.Instance;
                if (cam?.MainCamera != null && spawn != null)
                {
                    cam.MainCamera.Transform.Position = spawn.Position - 6f * spawn.Forward;
                    cam.SetLastPositionToCurrent();
                }
                break;
        }
        // How long the player looked at the loading screen, for tuning (its own waits are 1.5 s and ten frames).
        Debug.Log("Level " + CurrentLevel + " on map " + CurrentMap + " under way after " +
                  (Time.UnscaledTime - _setupStartedAt).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " s");
        StartSequenceHandle = null;
    }

    GameObject LoadMap(string resource)
    {
        var template = World.Resources.Load<Template>(resource);
        if (template == null) { Debug.LogError("Map resource " + resource + " is missing"); return null; }
        var map = World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        return map;
    }

    // ---------------- leaving a level ----------------

    public void CleanupLevel(bool FullCleanup)
    {
        if (StartSequenceHandle != null) { StopSequence(StartSequenceHandle); StartSequenceHandle = null; }
        GameManager.Instance?.SetPausedState(false);
        CameraManager.Instance?.SetCameraMode(CameraManager.CameraMode.Menu);
        ChangeSirenType(SirenTypes.None);
        IsLevelInPassOnlyState = false;
        RaceCountdown.Instance?.Stop();
        MissionEndButton?.SetActive(false);
        CurrentTotalSuspectsDestroyed = 0;
        CurrentTotalSuspectsEscaped = 0;

        var vehicles = VehicleManager.Instance?.Vehicles;
        if (vehicles != null) foreach (var v in vehicles) v?.GameObject.SetActive(false);

        var car = PlayerFlightHandler;
        if (car != null)
        {
            var body = car.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                body.Drag = 0f;
            }
        }
        TouchJoystick.Instance?.ResetPosition();
        var input = InputManager.Instance;
        if (input != null)
        {
            input.SetAxis("Vertical", 0f);
            input.SetAxis("Horizontal", 0f);
            input.SetAxis("Acceleration", 0f);
        }
        if (car != null)
        {
            car.ResetVehicle();
            car.GetComponent<WaterCollisionHandler>()?.VehicleResetWaterState();
            car.RepairDamage();
            car.GameObject.SetActive(false);
        }

        IsInLevel = false;
        if (FullCleanup) CurrentLevel = -1;
        GameManager.Instance?.SetFlyControls(false);
        UIManager.instance?.ChangeCarSelectView(false);
        FootballManager.Instance?.ClearGame();
        RaceManager.Instance?.ClearGame();
        TimedRaceManager.Instance?.ClearGame();
        PursuitManager.Instance?.ClearGame();
        if (FullCleanup) TrafficLaneManager.Instance?.DespawnAllTraffic();
        ShowOnlyMap(0);
    }

    /// <summary>
    /// True while no level has been played since the maps were last switched off and on: the props the car
    /// knocked about are back at their places, so switching a map off and on again would change nothing.
    /// </summary>
    public bool AreMapsPristine => _mapsPristine;
    bool _mapsPristine = true;

    /// <summary>
    /// Switches every map off and the given one on. A big city has thousands of colliders, so the shown map
    /// is switched off and on (which puts its props back) only when a level has been played on it since.
    /// </summary>
    void ShowOnlyMap(int mapId)
    {
        HideMapsExcept(mapId);
        if (mapId >= 0 && mapId < Maps.Count && Maps[mapId] != null)
        {
            if (!_mapsPristine) Maps[mapId].SetActive(false);
            Maps[mapId].SetActive(true);
        }
        _mapsPristine = true;
    }

    void HideMapsExcept(int mapId)
    {
        for (int i = 0; i < Maps.Count; i++)
            if (i != mapId) Maps[i]?.SetActive(false);
    }

    /// <summary>
    /// Ends the level on the pass card. <paramref name="stars"/> (0..3) says how well it went: a mode that can be
    /// passed well or barely (a race's place, a match's score) gives its own; a mission done is worth all three.
    /// </summary>
    public void LevelComplete(CompleteReasons Reason, int stars = MaxStars)
    {
        ShowStars(stars);
        ScreenManager.Instance?.SetScreen(ScreenManager.ScreenType.Pass, true);
        IsInLevel = false;
        var save = Save;
        if (save != null)
        {
            save.PlayerAnalytics.TotalCompleted += 1;
            save.SaveData();
        }
        var gm = GameManager.Instance;
        if (gm != null) gm.InterstitialWanted = true;
    }

    public const int MaxStars = 3;

    void ShowStars(int stars)
    {
        PassStars = Math.Clamp(stars, 0, MaxStars);
        CompleteGlow?.SetActive(PassStars > 0);
        if (CompleteStars == null) return;
        for (int i = 0; i < CompleteStars.Length; i++)
        {
            var star = CompleteStars[i];
            if (star == null) continue;
            bool earned = i < PassStars;
            var lit = CompleteStarColors != null && i < CompleteStarColors.Length ? CompleteStarColors[i] : Color.White;
            star.Color = earned ? lit : UnearnedStarColor;
        }
    }

    public void LevelFail(FailureReasons FailReason)
    {
        if (IsLevelInPassOnlyState) { LevelComplete(CompleteReasons.SuspectDestroyed); return; }
        CameraManager.Instance?.SetCameraMode(CameraManager.CameraMode.Menu);
        ScreenManager.Instance?.SetScreen(ScreenManager.ScreenType.Fail, true);
        IsInLevel = false;
        switch (FailReason)
        {
            case FailureReasons.LoseRace:
                if (FailTitle != null) FailTitle.Text = "You lose";
                if (FailLabel != null)
                {
                    FailLabel.GameObject.SetActive(true);
                    FailLabel.Text = "Your position: " + (RaceManager.Instance?.place ?? 0);
                }
                break;
            case FailureReasons.Hydrolock:
                if (FailTitle != null) FailTitle.Text = "You drowned";
                FailLabel?.GameObject.SetActive(false);
                break;
        }
        var save = Save;
        if (save != null)
        {
            save.PlayerAnalytics.TotalFailed += 1;
            save.SaveData();
            int failed = save.PlayerAnalytics.TotalFailed;
            if (failed > 0 && failed % 3 == 0 && GameManager.Instance != null) GameManager.Instance.InterstitialWanted = true;
        }
    }

    public void LevelQuit()
    {
        if (IsLevelInPassOnlyState) LevelComplete(CompleteReasons.SuspectDestroyed);
        else CleanupLevel(true);
    }

    public void PlayNextLevel()
    {
        var gm = GameManager.Instance;
        if (gm != null) gm.InterstitialWanted = true;
        CleanupLevel(true);
    }

    public void SkipLevel()
    {
        var save = Save;
        if (save != null)
        {
            save.PlayerAnalytics.TotalSkipped += 1;
            save.SaveData();
        }
        PlayNextLevel();
    }

    public void RestartLevel()
    {
        CleanupLevel(false);
        var save = Save;
        if (save != null)
        {
            save.PlayerAnalytics.TotalRetries += 1;
            int retries = save.PlayerAnalytics.TotalRetries;
            if (retries > 0 && retries % 3 == 0 && GameManager.Instance != null) GameManager.Instance.InterstitialWanted = true;
            save.SaveData();
        }
        FuelManager.Instance?.ResetFuel();
        SetupLevel();
    }

    // ---------------- siren ----------------

    public void ChangeSirenType(SirenTypes Type)
    {
        SirenActiveType = Type;
        SoundManager.SoundList sound = SoundManager.SoundList.SirenStringer;
        switch (Type)
        {
            case SirenTypes.None: SetSirenLabel("[b]Siren Mode[/b]\n[FF6600]Inactive[-]"); break;
            case SirenTypes.Stinger: SetSirenLabel("[b]Siren Mode[/b]\n[FFAA00]Stinger[-]"); sound = SoundManager.SoundList.SirenStringer; break;
            case SirenTypes.Wail: SetSirenLabel("[b]Siren Mode[/b]\n[FFAA00]Wail[-]"); sound = SoundManager.SoundList.SirenWail; break;
            case SirenTypes.Yelp: SetSirenLabel("[b]Siren Mode[/b]\n[FFAA00]Yelp[-]"); sound = SoundManager.SoundList.SirenYelp; break;
        }
        var sm = SoundManager.Instance;
        if (sm != null)
        {
            sm.StopSound(SoundManager.SoundList.SirenStringer);
            sm.StopSound(SoundManager.SoundList.SirenWail);
            sm.StopSound(SoundManager.SoundList.SirenYelp);
        }
        if (Type != SirenTypes.None)
        {
            sm?.PlaySound(sound, 1f, 1f, true);
            SetSirenState(true);
        }
        else SetSirenState(false);
    }

    void SetSirenLabel(string text) { if (SirenStateLabel != null) SirenStateLabel.Text = text; }

    public void SetSirenState(bool State)
    {
        if (State == SirenState) return;
        SirenState = State;
        PlayerSirenHandler?.SetSirenState(State);
        var traffic = TrafficLaneManager.Instance;
        if (traffic != null) traffic.PlayerSirenOn = State;
    }

    public void ToggleSirenState() => SetSirenState(!SirenState);

    // ---------------- world shift ----------------

    public void SeamlessTeleport(Vector3 MovementAmount)
    {
        var car = PlayerFlightHandler;
        if (car != null) car.Transform.Position += MovementAmount;
        CameraManager.Instance?.SeamlessTeleport(MovementAmount);
        var wings = car?.WingHandler;
        if (wings != null)
        {
            MoveParticles(wings.JetEngineParticlesLeft, MovementAmount);
            MoveParticles(wings.JetEngineParticlesRight, MovementAmount);
        }
        var sky = SkyTrafficManager.Instance;
        if (sky != null) sky.Transform.Position += MovementAmount;
    }

    public void MoveParticles(ParticleSystem InParticleSystem, Vector3 MovementAmount)
    {
        if (InParticleSystem == null) return;
        InParticleSystem.MoveParticles(MovementAmount);
    }
}
