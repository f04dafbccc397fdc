using System.Numerics;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.UI;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.Suspects;

/// <summary>
/// The pursuit mode (mode 4): a ladder of suspect missions on the two cities. Spawns the mission's suspects at
/// their placements, links each to a route line, a minimap marker and a bar slot, lets weapons and rams hurt them,
/// and ends the level when the mission's goal is met (pass) or cannot be met any more (a suspect escaped).
/// </summary>
public sealed class PursuitManager : Component
{
    public const int ModeID = 4;
    /// <summary>The preference key of the missions completed (the saved records' format is fixed, so it has its own).</summary>
    public const string ProgressKey = "PursuitMissionsCompleted";
    /// <summary>The preference key of the failures of the first mission not yet passed (since it became the first).</summary>
    public const string FailuresKey = "PursuitFrontierFailures";
    /// <summary>After this many failures of the first mission not yet passed, the fail screen offers to skip it.</summary>
    public int SkipOfferAfter = 3;

    public static PursuitManager Instance => World.CurrentOrNull?.Get<PursuitManager>();

    public readonly List<PursuitMission> Missions = new();
    /// <summary>Suspect car templates by vehicle ID.</summary>
    public readonly List<Template> SuspectTemplates = new();
    /// <summary>Per map ID: the suspect placements, slot by slot (made by <see cref="SpawnProvider"/> when first needed).</summary>
    public readonly List<List<Transform>> SpawnPoints = new();
    public Func<int, List<Transform>> SpawnProvider;
    public int SelectedMission { get; private set; }
    public bool IsStarted { get; private set; }
    public readonly List<SuspectDataStorage> ActiveSuspects = new();

    public float EscapeDistance = 800f;
    public float EscapeSeconds = 10f;
    public float WarningDistance = 600f;
    public float SmokeHealth = 0.6f;
    public float FireHealth = 0.3f;
    /// <summary>Seconds the player may lose sight of a suspect before the street cameras show it.</summary>
    public float LostSightSeconds = 4f;
    /// <summary>Seconds between two line-of-sight rays per suspect (a building between hides it).</summary>
    public float SightRaySeconds = 0.25f;
    /// <summary>What hides a suspect from the player: the city's buildings and ground, never the traffic.</summary>
    public int SightBlockers = LayerMask.GetMask("Building", "Road");

    /// <summary>
    /// Seconds of play between the end of a mission and its pass or fail screen: the wreck burns and the player
    /// sees it blow up, the splash settles, the notice that a suspect got away can be read.
    /// </summary>
    public float WreckEndSeconds = 3f, SeaEndSeconds = 2.5f, EscapeEndSeconds = 1.5f;
    /// <summary>Seconds left until the pass or fail screen, or -1 while none is due.</summary>
    public float EndScreenIn { get; private set; } = -1f;
    bool _endPass;
    LevelManager.CompleteReasons _endReason;

    public UILabel BriefLabel, TargetLabel;
    public GameObject TargetPanel;
    public PursuitCctv Cctv;
    /// <summary>Per bar slot: the marker colour and sprite.</summary>
    public readonly Color[] MarkerColours = { new(1f, 0.2f, 0.15f, 1f), new(1f, 0.55f, 0f, 1f) };

    // Per active suspect.
    readonly List<float> _beyond = new();
    readonly List<float> _unseen = new();
    readonly List<float> _sightWait = new();     // seconds to the next line-of-sight ray
    readonly List<bool> _sightBlocked = new();   // the last ray found the city in between
    readonly List<int> _state = new();          // 0 loose, 1 stopped, 2 escaped
    readonly List<bool> _falling = new();       // wrecked in the air and not down yet
    readonly List<LevelManager.CompleteReasons> _reason = new();
    readonly Dictionary<(int slot, int vehicle), GameObject> _cars = new();
    bool _finished;
    float _cctvCooldown;

    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);

    PreferenceStore Prefs => World.TryService<PreferenceStore>();

    /// <summary>Missions passed so far (the ladder opens one at a time).</summary>
    public int MissionsCompleted
    {
        get => Math.Clamp(Prefs?.GetInt(ProgressKey, 0) ?? 0, 0, Missions.Count);
        private set
        {
            var p = Prefs;
            if (p == null) return;
            p.SetInt(ProgressKey, value);
            p.Save();
        }
    }

    /// <summary>Failures of the first mission not yet passed since it became the first (kept across sessions).</summary>
    public int FrontierFailures
    {
        get => Math.Max(0, Prefs?.GetInt(FailuresKey, 0) ?? 0);
        private set
        {
            var p = Prefs;
            if (p == null) return;
            p.SetInt(FailuresKey, value);
            p.Save();
        }
    }

    /// <summary>
    /// The mission chosen is the first not yet passed, a later one exists and the player has failed it often
    /// enough: the fail screen offers to skip it (the "Mission locked!" pop-up promises as much).
    /// </summary>
    public bool IsSkipOffered => SelectedMission == MissionsCompleted && SelectedMission + 1 < Missions.Count && FrontierFailures >= SkipOfferAfter;

    /// <summary>The fail screen's SKIP goes on to the next mission: it is open already, or a skip is offered.</summary>
    public bool CanSkipToNextMission => SelectedMission + 1 < Missions.Count && (IsMissionUnlocked(SelectedMission + 1) || IsSkipOffered);

    public bool IsMissionUnlocked(int mission) => mission >= 0 && mission < Missions.Count && mission <= MissionsCompleted;

    public PursuitMission CurrentMission => SelectedMission >= 0 && SelectedMission < Missions.Count ? Missions[SelectedMission] : null;

    /// <summary>Picks a mission of the ladder (a locked one is refused).</summary>
    public bool SelectMission(int mission)
    {
        if (!IsMissionUnlocked(mission)) return false;
        SelectedMission = mission;
        return true;
    }

    /// <summary>The first mission not yet passed (the last when all are).</summary>
    public void SelectNextOpenMission() => SelectedMission = Math.Min(MissionsCompleted, Math.Max(0, Missions.Count - 1));

    // ---------------- level flow ----------------

    /// <summary>At level set-up: the mission's ammunition and its brief on the loading screen.</summary>
    public void SetupMission()
    {
        ClearGame();
        if (!IsMissionUnlocked(SelectedMission)) SelectNextOpenMission();
        var m = CurrentMission;
        if (m == null) { Debug.LogError("No pursuit missions; the pursuit starts without suspects"); return; }
        WeaponManager.Instance?.SetLevelAmmoCounts(m.Missiles, m.Bullets);
        if (BriefLabel != null) BriefLabel.Text = "[b][FFAA00]Mission " + (SelectedMission + 1) + ": " + m.Title + "[-][/b]\n" + m.Brief;
        BriefLabel?.GameObject.SetActive(true);
    }

    /// <summary>At the level start, once the map and the player's car are in place: the suspects set off.</summary>
    public void StartPursuit()
    {
        var m = CurrentMission;
        var level = LevelManager.Instance;
        if (m == null || level == null) return;
        BriefLabel?.GameObject.SetActive(false);
        int map = level.CurrentMap;
        var points = SpawnPointsFor(map);
        var minimap = MinimapManager.Instance;
        var weapons = WeaponManager.Instance;
        for (int i = 0; i < m.Suspects.Count; i++)
        {
            var entry = m.Suspects[i];
            var place = points != null && i < points.Count ? points[i] : null;
            var car = CarFor(i, entry.VehicleID);
            if (car == null || place == null) { Debug.LogError("Suspect " + (i + 1) + " of mission " + (SelectedMission + 1) + " has no car or placement"); continue; }
            var s = new SuspectDataStorage { VehicleID = entry.VehicleID, CarPositionTemplate = place };
            s.AddVehicle(car);
            car.SetActive(true);
            s.RepositionVehicle(place);
            s.SelfFlightHandler?.ResetVehicle();
            var ai = s.SelfAIController;
            if (ai != null)
            {
                ai.LevelDataSuspectID = i;
                ai.TakeOffAllowed = entry.CanFly;
                ai.LinkedGPSHandler = i == 0 ? level.Suspect1GPSHandler : i == 1 ? level.Suspect2GPSHandler : null;
                weapons?.Targets.Add(ai);
            }
            var gps = ai?.LinkedGPSHandler;
            if (gps != null)
            {
                gps.GameObject.SetActive(true);
                gps.SetGPSColour(i == 0 ? GPSHandler.Red : GPSHandler.Orange);
                gps.SuspectColorGround = i == 0 ? GPSHandler.Red : GPSHandler.Orange;
                gps.SuspectColorFlying = i == 0 ? new Color(1f, 0.45f, 0.45f, 1f) : new Color(1f, 0.8f, 0.2f, 1f);
            }
            if (minimap != null)
                s.CurrentMinimapID = minimap.CreateMarker(MinimapManager.MarkerType.Suspect, car.Transform.Position, 0f, new Vector3(1.2f, 1.2f, 1f),
                    MarkerColours[Math.Min(i, MarkerColours.Length - 1)], true, false, false, MinimapManager.MarkerStates.Visible,
                    i == 0 ? MinimapManager.MarkerSprites.Suspect1 : MinimapManager.MarkerSprites.Suspect2, MinimapManager.MarkerSprites.DefaultOffScreen);
            ActiveSuspects.Add(s);
            _beyond.Add(0f);
            _unseen.Add(0f);
            _sightWait.Add(i * 0.5f * SightRaySeconds);
            _sightBlocked.Add(false);
            _state.Add(0);
            _falling.Add(false);
            _reason.Add(LevelManager.CompleteReasons.SuspectDestroyed);
        }
        SuspectBarManager.Instance?.SetupBars(ActiveSuspects);
        if (weapons != null) weapons.WeaponsDealDamage = true;
        IsStarted = true;
        _finished = false;
        _cctvCooldown = 0f;

        string target = TargetText(m);
        if (TargetLabel != null) { TargetLabel.Text = target; TargetLabel.GameObject.SetActive(true); }
        TargetPanel?.SetActive(true);
        IngameMessageManager.Instance?.ShowMessage("[b]Suspect spotted![/b] " + m.Brief, 5f, 1f, false);
        if (ActiveSuspects.Count > 0) Cctv?.Show(ActiveSuspects[m.LevelType == LevelManager.LevelTypes.CertainSuspect ? Math.Clamp(m.TargetSuspect, 0, ActiveSuspects.Count - 1) : 0], "SUSPECT SPOTTED", 6f);
    }

    public List<Transform> SpawnPointsFor(int map)
    {
        if (map < 0) return null;
        while (SpawnPoints.Count <= map) SpawnPoints.Add(null);
        if (SpawnPoints[map] == null && SpawnProvider != null) SpawnPoints[map] = SpawnProvider(map);
        return SpawnPoints[map];
    }

    static string TargetText(PursuitMission m) => m.LevelType switch
    {
        LevelManager.LevelTypes.AnySuspect => "[b]Stop the suspect[/b]",
        LevelManager.LevelTypes.AllSuspects => "[b]Stop all " + m.Suspects.Count + " suspects[/b]",
        _ => "[b]Stop [FF4444]Suspect #" + (m.TargetSuspect + 1) + "[-][/b]",
    };

    GameObject CarFor(int slot, int vehicle)
    {
        if (_cars.TryGetValue((slot, vehicle), out var car) && car != null && !car.IsDestroyed) return car;
        var template = vehicle >= 0 && vehicle < SuspectTemplates.Count ? SuspectTemplates[vehicle] : null;
        if (template == null) return null;
        car = World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        car.Name = "Suspect " + (slot + 1) + " (" + car.Name + ")";
        _cars[(slot, vehicle)] = car;
        return car;
    }

    /// <summary>Back to the menu state: suspects parked, lines, markers and bars cleared, weapons harmless again.</summary>
    public void ClearGame()
    {
        IsStarted = false;
        EndScreenIn = -1f;
        _failureSeen = false;
        foreach (var car in _cars.Values)
        {
            if (car == null || car.IsDestroyed) continue;
            car.GetComponent<FlightHandler>()?.ResetVehicle();
            car.SetActive(false);
        }
        ActiveSuspects.Clear();
        _beyond.Clear(); _unseen.Clear(); _sightWait.Clear(); _sightBlocked.Clear(); _state.Clear(); _falling.Clear(); _reason.Clear();
        var weapons = WeaponManager.Instance;
        if (weapons != null) { weapons.Targets.Clear(); weapons.WeaponsDealDamage = false; }
        TargetPanel?.SetActive(false);
        if (TargetLabel != null && IsPursuitText(TargetLabel.Text)) TargetLabel.Text = "";
        BriefLabel?.GameObject.SetActive(false);
        Cctv?.Hide();
    }

    static bool IsPursuitText(string t) => t != null && t.StartsWith("[b]Stop ", StringComparison.Ordinal);

    // ---------------- each frame ----------------

    protected override void Update()
    {
        if (!IsStarted) return;
        var level = LevelManager.Instance;
        if (level == null || !level.IsInLevel) return;
        bool falling = WatchFallingWrecks(Time.DeltaTime);
        if (_finished)
        {
            // A wreck still on its way down: the screen waits until it has hit the ground.
            if (!falling) CountDownToEndScreen(level);
            return;
        }
        var player = level.PlayerFlightHandler;
        if (player == null) return;
        float dt = Time.DeltaTime;
        Vector3 p = player.Transform.Position;
        var bars = SuspectBarManager.Instance;
        var minimap = MinimapManager.Instance;
        if (_cctvCooldown > 0f) _cctvCooldown -= dt;
        for (int i = 0; i < ActiveSuspects.Count; i++)
        {
            var s = ActiveSuspects[i];
            var ai = s.SelfAIController;
            if (ai == null || s.SelfTransform == null) continue;
            Vector3 at = s.SelfTransform.Position;
            float distance = Vector3.Distance(p, at);
            float health = s.SelfVehicleDamage?.Health ?? 1f;
            if (minimap != null && s.CurrentMinimapID >= 0)
            {
                var marker = minimap.GetMarker(MinimapManager.MarkerType.Suspect, s.CurrentMinimapID);
                if (marker != null) marker.Location = at;
            }
            var slot = bars != null && i < bars.SuspectBars.Count ? bars.SuspectBars[i] : null;
            var data = bars?.ActiveVehicles != null && i < bars.ActiveVehicles.Count ? bars.ActiveVehicles[i] : null;
            if (_state[i] == 0)
            {
                UpdateDamageEffects(ai, health);
                if (ai.IsDestroyed) Stop(i, LevelManager.CompleteReasons.SuspectCrashedWater);
                else if (health <= 0f) Wreck(i);
                else TrackEscape(i, distance, dt);
                if (_state[i] == 0) WatchSight(i, at, distance, dt);
            }
            if (data != null && slot != null)
            {
                data.IsDestroyed = _state[i] == 1;
                data.IsEscaped = _state[i] == 2;
                // In steps of a hundredth: a fill moves when a pixel would, not every frame.
                bars.UpdateBarChanges(Step(1f - distance / EscapeDistance), slot.DistanceBar, ref data.CachedDistance);
                bars.UpdateBarChanges(Step(health), slot.HealthBar, ref data.CachedHealth);
                slot.LowDistanceWarning?.SetActive(_state[i] == 0 && distance >= WarningDistance);
            }
        }
        CheckOutcome();
    }

    static float Step(float v) => MathF.Round(Mathf.Clamp01(v) * 100f) / 100f;

    void UpdateDamageEffects(AIController ai, float health)
    {
        if (!ai.SmokeActive && health < SmokeHealth)
        {
            ai.SmokeActive = true;
            ai.SmokeParticles?.Play(true);
        }
        if (!ai.FireActive && health < FireHealth)
        {
            ai.FireActive = true;
            ai.FireParticles?.Play(true);
        }
    }

    /// <summary>Health gone: the car bursts into flames and coasts to a halt.</summary>
    void Wreck(int i)
    {
        var s = ActiveSuspects[i];
        var ai = s.SelfAIController;
        ai.IsDestroyed = true;
        ai.SmokeActive = ai.FireActive = true;
        ai.SetWreckSmoke(true);
        ai.SmokeParticles?.Play(true);
        ai.FireParticles?.Play(true);
        var wings = s.SelfFlightHandler?.WingHandler;
        // Wings in as well as the jets off: a wreck in the air falls out of the sky (with the wings out it flew on,
        // on its own lift, for as long as the player watched).
        bool airborne = ai.IsFlying || HeightAboveGround(s.SelfTransform.Position) > WreckAirborneHeight;
        if (wings != null)
        {
            if (wings.IsJetEngineEnabled) wings.SetJetEngineState(false, null);
            if (wings.IsWingsDeployed) wings.SetWingState(false);
        }
        var body = s.SelfFlightHandler?.SelfRigidbody;
        if (airborne && body != null) body.AngularVelocity += Rot.Apply(body.Rotation, new Vector3(1.1f, 0.3f, 1.6f));
        _falling[i] = airborne;
        // Not flying any more: falling (the driver, switched off with the wreck, no longer updates it).
        ai.IsFlying = false;
        _fallTime = 0f;
        WeaponManager.Instance?.DoExplosion(WeaponManager.ExplosionTypes.Explosion2, s.SelfTransform.Position + Vector3.UnitY);
        LevelManager.Instance?.OnSuspectDestroyed(i);
        IngameMessageManager.Instance?.ShowMessage(ChaseTexts.Destroyed(i), 5f, 1f, false);
        Stop(i, LevelManager.CompleteReasons.SuspectDestroyed);
    }

    /// <summary>Above this height over the city when wrecked, a suspect falls before the end screen comes.</summary>
    public float WreckAirborneHeight = 4f;
    /// <summary>Longest the end screen waits for a falling wreck to come down, s.</summary>
    public float WreckFallSeconds = 10f;
    /// <summary>What a falling wreck comes down on.</summary>
    public int WreckGround = LayerMask.GetMask("Building", "Road", "Water");
    float _fallTime;

    float HeightAboveGround(Vector3 p) =>
        Physics.Raycast(p + Vector3.UnitY, -Vector3.UnitY, out var hit, 1000f, WreckGround, QueryTriggerInteraction.Ignore) ? hit.Distance - 1f : 1000f;

    /// <summary>
    /// Falling wrecks: each one that reaches the ground (a road, a roof, the sea) blows up where it lands. True
    /// while any is still falling, and not for longer than <see cref="WreckFallSeconds"/>.
    /// </summary>
    bool WatchFallingWrecks(float dt)
    {
        bool any = false;
        _fallTime += dt;
        for (int i = 0; i < _falling.Count; i++)
        {
            if (!_falling[i]) continue;
            var t = ActiveSuspects[i].SelfTransform;
            if (t == null) { _falling[i] = false; continue; }
            // Down on the ground, or come to rest on something that is not (a car, a tree): either way it has landed.
            var body = ActiveSuspects[i].SelfFlightHandler?.SelfRigidbody;
            bool resting = body != null && _fallTime > 0.5f && body.Velocity.LengthSquared() < 1f;
            if (resting || HeightAboveGround(t.Position) < 1.5f || _fallTime > WreckFallSeconds)
            {
                _falling[i] = false;
                WeaponManager.Instance?.DoExplosion(WeaponManager.ExplosionTypes.Explosion2, t.Position + Vector3.UnitY);
                continue;
            }
            any = true;
        }
        return any;
    }

    void Stop(int i, LevelManager.CompleteReasons reason)
    {
        _state[i] = 1;
        _reason[i] = reason;
        var gps = ActiveSuspects[i].SelfAIController?.LinkedGPSHandler;
        gps?.GameObject.SetActive(false);
        SetMarkerVisible(i, false);
        if (Cctv != null && Cctv.Following == ActiveSuspects[i]) Cctv.Hide();
    }

    void TrackEscape(int i, float distance, float dt)
    {
        if (distance < EscapeDistance) { _beyond[i] = 0f; return; }
        _beyond[i] += dt;
        if (_beyond[i] < EscapeSeconds) return;
        _state[i] = 2;
        var s = ActiveSuspects[i];
        LevelManager.Instance?.OnSuspectEscaped(i);
        IngameMessageManager.Instance?.ShowMessage(ChaseTexts.GotAway(i), 5f, 1f, false);
        s.SelfAIController?.LinkedGPSHandler?.GameObject.SetActive(false);
        SetMarkerVisible(i, false);
        s.SelfAIController?.SetAIBrain(false);
        s.SelfObject?.SetActive(false);
        if (Cctv != null && Cctv.Following == s) Cctv.Hide();
    }

    void SetMarkerVisible(int i, bool visible)
    {
        var minimap = MinimapManager.Instance;
        int id = ActiveSuspects[i].CurrentMinimapID;
        if (minimap != null && id >= 0)
            minimap.SetMarkerState(MinimapManager.MarkerType.Suspect, visible ? MinimapManager.MarkerStates.Visible : MinimapManager.MarkerStates.Disabled, id, true);
    }

    /// <summary>Out of the player's view (or far off) for a while: the street cameras pick the suspect up.</summary>
    void WatchSight(int i, Vector3 at, float distance, float dt)
    {
        // When the mission names its suspect, the cameras look for that one only: a decoy's picture would take
        // the corner of the screen while the player hunts the one that counts.
        var m = CurrentMission;
        if (m != null && m.LevelType == LevelManager.LevelTypes.CertainSuspect && i != Math.Clamp(m.TargetSuspect, 0, ActiveSuspects.Count - 1)) return;
        var cam = CameraManager.Instance?.MainCamera;
        bool seen = false;
        if (cam != null && distance < 350f)
        {
            Vector3 v = cam.WorldToViewportPoint(at);
            seen = v.Z > 0f && v.X > 0f && v.X < 1f && v.Y > 0f && v.Y < 1f;
            // In the frame is not in sight with a block of flats in between: a ray against the city a few times
            // a second (not every frame) says whether anything stands between the camera and the car's roof.
            _sightWait[i] -= dt;
            if (seen && _sightWait[i] <= 0f)
            {
                _sightWait[i] = SightRaySeconds;
                _sightBlocked[i] = IsHidden(cam.Transform.Position, at + Vector3.UnitY * 1.2f);
            }
            if (_sightBlocked[i]) seen = false;
        }
        if (seen) { _unseen[i] = 0f; return; }
        _unseen[i] += dt;
        if (_unseen[i] < LostSightSeconds || _cctvCooldown > 0f || Cctv == null || Cctv.IsShowing) return;
        _unseen[i] = 0f;
        _cctvCooldown = 20f;
        Cctv.Show(ActiveSuspects[i], ChaseTexts.LastSeen(i), 6f);
    }

    /// <summary>True when the city (buildings, ground) stands between the two points.</summary>
    public bool IsHidden(Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        float len = d.Length();
        if (len < 0.5f) return false;
        return Physics.Raycast(from, d / len, out _, len - 0.5f, SightBlockers, QueryTriggerInteraction.Ignore);
    }

    // ---------------- pass and fail ----------------

    void CheckOutcome()
    {
        var m = CurrentMission;
        if (m == null || ActiveSuspects.Count == 0) return;
        int stopped = 0, escaped = 0, n = ActiveSuspects.Count;
        for (int i = 0; i < n; i++) { if (_state[i] == 1) stopped++; else if (_state[i] == 2) escaped++; }
        int target = Math.Clamp(m.TargetSuspect, 0, n - 1);
        switch (m.LevelType)
        {
            case LevelManager.LevelTypes.AnySuspect:
                if (stopped > 0) Pass(LastStopReason());
                else if (escaped == n) Fail(FirstEscaped());
                break;
            case LevelManager.LevelTypes.AllSuspects:
                if (escaped > 0) Fail(FirstEscaped());
                else if (stopped == n) Pass(LastStopReason());
                break;
            default:
                if (_state[target] == 1) Pass(_reason[target]);
                else if (_state[target] == 2) Fail(target);
                break;
        }
    }

    LevelManager.CompleteReasons _lastReason;
    int _lastStopped = -1;

    LevelManager.CompleteReasons LastStopReason()
    {
        for (int i = 0; i < _state.Count; i++) if (_state[i] == 1) { _lastStopped = i; _lastReason = _reason[i]; }
        return _lastReason;
    }

    int FirstEscaped()
    {
        for (int i = 0; i < _state.Count; i++) if (_state[i] == 2) return i;
        return 0;
    }

    /// <summary>Coins for every suspect stopped, the ladder moves on, the pass screen.</summary>
    void Pass(LevelManager.CompleteReasons reason)
    {
        _finished = true;
        using var payout = PlayerPrefs.Batch();   // the coins, the mission ladder and the finished level land together
        var m = CurrentMission;
        var level = LevelManager.Instance;
        int coins = 0;
        for (int i = 0; i < _state.Count && i < m.Suspects.Count; i++) if (_state[i] == 1) coins += m.Suspects[i].Coins;
        string how = reason == LevelManager.CompleteReasons.SuspectCrashedWater ? "crashed into the sea" : "was destroyed";
        int who = m.LevelType == LevelManager.LevelTypes.CertainSuspect ? m.TargetSuspect : Math.Max(0, _lastStopped);
        if (level?.CompleteTitle != null) level.CompleteTitle.Text = "Mission complete";
        if (level?.CompleteLabel != null)
            level.CompleteLabel.Text = (m.LevelType == LevelManager.LevelTypes.AllSuspects ? "Every suspect was stopped." : "Suspect #" + (who + 1) + " " + how + ".")
                                       + "\nReward: " + coins + " coins.";
        GameManager.Instance?.ChangeCoinsQuantity(coins);
        if (SelectedMission + 1 > MissionsCompleted)
        {
            MissionsCompleted = Math.Min(SelectedMission + 1, Missions.Count);
            FrontierFailures = 0;
        }
        SaveDataManager.Instance?.SaveData();
        WeaponsOff();
        // The reward is saved now; the pass screen follows once the player has seen the end (quitting in between
        // keeps the coins and the mission).
        _endReason = reason;
        EndScreenAfter(true, reason == LevelManager.CompleteReasons.SuspectCrashedWater ? SeaEndSeconds : WreckEndSeconds, level);
    }

    void EndScreenAfter(bool pass, float seconds, LevelManager level)
    {
        _endPass = pass;
        EndScreenIn = MathF.Max(0f, seconds);
        if (EndScreenIn <= 0f) CountDownToEndScreen(level);
    }

    void CountDownToEndScreen(LevelManager level)
    {
        if (EndScreenIn < 0f) return;
        EndScreenIn -= Time.DeltaTime;
        if (EndScreenIn > 0f) return;
        EndScreenIn = -1f;
        if (_endPass) level?.LevelComplete(_endReason);
        else level?.LevelFail(LevelManager.FailureReasons.SuspectEscaped);
    }

    void Fail(int who)
    {
        _finished = true;
        var level = LevelManager.Instance;
        if (level?.FailTitle != null) level.FailTitle.Text = "Suspect escaped";
        if (level?.FailLabel != null)
        {
            level.FailLabel.GameObject.SetActive(true);
            level.FailLabel.Text = "[b]Suspect #" + (who + 1) + "[/b] got away.\nStay within " + (int)EscapeDistance + " m to keep them in sight.";
        }
        WeaponsOff();
        EndScreenAfter(false, EscapeEndSeconds, level);
    }

    void WeaponsOff()
    {
        var weapons = WeaponManager.Instance;
        if (weapons != null) weapons.WeaponsDealDamage = false;
        Cctv?.Hide();
    }

    bool _failureSeen;
    CallbackFunction _skipYes;

    /// <summary>
    /// The level flow failed the mission (a suspect away, the player's car drowned): a failure of the first mission
    /// not yet passed counts towards the skip offer, once a level; once it is due, the player is asked.
    /// </summary>
    public void OnMissionFailed()
    {
        if (_failureSeen || !IsStarted) return;
        _failureSeen = true;
        if (SelectedMission != MissionsCompleted) return;
        FrontierFailures = FrontierFailures + 1;
        if (!IsSkipOffered) return;
        var popup = MessagePopupManager.Instance;
        if (popup == null || popup.IsShowing) return;
        _skipYes ??= SkipMission;
        popup.ShowMessage(ChaseTexts.SkipOfferTitle, ChaseTexts.SkipOffer(SelectedMission, FrontierFailures, Missions[SelectedMission + 1].Title), _skipYes, (CallbackFunction)null);
    }

    /// <summary>
    /// The fail screen's SKIP in a pursuit: the mission is left unpaid, the next one opens (when the skip was
    /// offered) and starts at once on the same island with the same car; the level flow counts the skip.
    /// </summary>
    public void SkipMission()
    {
        var level = LevelManager.Instance;
        if (level == null || !CanSkipToNextMission) return;
        int next = SelectedMission + 1;
        if (next > MissionsCompleted)
        {
            using var batch = PlayerPrefs.Batch();
            MissionsCompleted = next;
            FrontierFailures = 0;
        }
        level.SkipLevel();
        SelectedMission = next;
        level.SetupMode(ModeID);
        level.SetupLevel();
    }

    /// <summary>The pass screen's NEXT: the following mission of the ladder (if it is open).</summary>
    public void AdvanceMission()
    {
        if (SelectedMission + 1 < Missions.Count && IsMissionUnlocked(SelectedMission + 1)) SelectedMission++;
    }

    // ---------------- read-outs ----------------

    /// <summary>0 loose, 1 stopped, 2 escaped.</summary>
    public int StateOf(int i) => i >= 0 && i < _state.Count ? _state[i] : 0;
    public bool IsEscaped(int i) => StateOf(i) == 2;
}
