using System.Numerics;
using System.Text.Json;
using SkyPatrol.Content.Maps;
using SkyPatrol.Desktop.Automation;
using SkyPatrol.Desktop.Hosting;
using SkyPatrol.Content.Scene;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Suspects;
using SkyPatrol.Game.Traffic;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Desktop.Tests.Modes;

/// <summary>
/// Test helper, not part of the game: plays a pursuit from outside. It can keep the player's car right behind a
/// suspect and fire the gun (aiming by placing the car), hold the car high above the city so the suspects get
/// away, ram a suspect off the shore into the sea with the car's own controls, or ride along high above a suspect
/// and log where it goes.
/// </summary>
public sealed class PursuitDriver : Component
{
    public enum Plan { Shoot, Escape, Sink, Watch, Park, Land, AirChase }
    public Plan What;
    public bool QuitOnEnd = true;
    /// <summary>Opens the urban island before the menus are used, as if it had been bought.</summary>
    public bool UnlockIsland;
    bool _unlocked;
    /// <summary>Watch plan: seconds of chase to log before quitting, and which suspect to ride along with.</summary>
    public float WatchSeconds = 300f;
    public int WatchIndex;
    public float WatchHeight = 60f;
    public float FlyingSeconds, HighestFlight;
    public readonly List<string> Messages = new();
    public float MaxPlaneSpeed, MaxTimeAtFlightSpeed;
    public int WingFrames, JetFrames, CanTakeOffFrames, AllowedFrames;
    public readonly List<string> Destinations = new();
    Vector3 _lastDest;

    public string EndScreen, EndTitle, EndText;
    public int CoinsAtStart = -1, CoinsAtEnd = -1;
    public int Shots;
    public readonly List<Vector3> Track = new();
    public int Recoveries, DestinationFallbacks, Reversals;
    bool _wasReversing;
    public string Error;
    /// <summary>Park plan: per suspect, the road covered (1 s steps added up), the farthest from its start, seconds in the air and the highest point.</summary>
    public float[] Road = new float[2], Farthest = new float[2], AirSeconds = new float[2], Highest = new float[2];
    public float ParkSeconds = 60f;
    public int VanLandings;
    public readonly List<string> FlightEnds = new();
    public readonly List<string> LandingTrack = new();
    bool _wasFlying;
    public float RoadAfterLanding;
    readonly Vector3[] _last = new Vector3[2], _start = new Vector3[2];
    float _parkClock;

    /// <summary>Land plan: the van may take off after this many seconds (the game draws 20 to 60); it flies as long as the game draws.</summary>
    public float TakeOffAfter = 4f;
    /// <summary>Land plan: per flight, seconds in the air before the flight's time ran out, and from then until the van drove on a road.</summary>
    public readonly List<float> FlightSeconds = new(), LandingSeconds = new();
    public readonly List<string> LandingNotes = new();
    /// <summary>Land plan: quit after this many landings, or at the time cap.</summary>
    public int LandingsWanted = 1;
    public float LandCap = 200f;
    public int RoofTakeOffs, SpotsGivenUp, GoArounds;
    public bool EverOnRoofParked;
    float _landClock, _landingFrom = -1f, _flightFrom = -1f, _drivingFor, _roofFor;

    /// <summary>Air chase: missiles fired and how many hit the van while it flew; bullets fired; whether it was flying when it was stopped.</summary>
    public int MissilesFired, MissileHitsInFlight, BulletsFiredInFlight;
    public bool StoppedInTheAir;
    /// <summary>Air chase: seconds of following before the first shot (to watch it fly).</summary>
    public float FireAfter;
    /// <summary>Air chase: after the kill, keep the car still and facing the wreck (for looking at it).</summary>
    public bool WatchWreck;
    Vector3 _watchFrom;
    public readonly List<float> HitHeights = new();
    public string ChaseNote;
    public float ChaseStart = -1f, ChaseEnd = -1f, LowestHealthInFlight = 1f;
    float _chaseClock, _lastHealth = 1f;
    int _hitsSeen;

    /// <summary>Seconds of the run when the end screen came, and (air chase) when the wreck was stopped and when it was down.</summary>
    public float EndAt = -1f, StoppedAt = -1f, WreckDownAt = -1f;
    float _clock;

    int _frames, _endFrames;
    bool _ended, _sunk;
    float _inChase;

    static int Coins => SaveDataManager.Instance?.PlayerProgress?.TotalCoins ?? -1;

    protected override void Update()
    {
        try { Act(); } catch (Exception e) { Error ??= e.ToString(); }
    }

    void Act()
    {
        var save = SaveDataManager.Instance;
        if (UnlockIsland && !_unlocked && save?.PlayerProgress != null)
        {
            _unlocked = true;
            save.PlayerProgress.IsUnlockedNewEnv = true;
            UIManager.instance?.UnlockUrbanIsland();
        }
        var screens = ScreenManager.Instance;
        var level = LevelManager.Instance;
        var pm = PursuitManager.Instance;
        if (screens == null || level == null || pm == null) return;
        var front = screens.FrontScreen;
        _clock += Time.DeltaTime;
        if (!_ended && (front == ScreenManager.ScreenType.Pass || front == ScreenManager.ScreenType.Fail))
        {
            _ended = true;
            EndAt = _clock;
            EndScreen = front.ToString();
            EndTitle = front == ScreenManager.ScreenType.Pass ? level.CompleteTitle?.Text : level.FailTitle?.Text;
            EndText = front == ScreenManager.ScreenType.Pass ? level.CompleteLabel?.Text : level.FailLabel?.Text;
            CoinsAtEnd = Coins;
        }
        if (_ended && QuitOnEnd && ++_endFrames == 5) World.Service<ApplicationState>().Quit();
        if (!screens.isInGame || !pm.IsStarted || pm.ActiveSuspects.Count == 0) return;
        if (CoinsAtStart < 0) CoinsAtStart = Coins;
        _frames++;
        var car = level.PlayerFlightHandler.SelfRigidbody;
        int pick = What == Plan.Watch ? WatchIndex : 0;
        if (What == Plan.Shoot)
        {
            // The one the mission asks for, else the first still loose.
            var m = pm.CurrentMission;
            if (m.LevelType == LevelManager.LevelTypes.CertainSuspect) pick = m.TargetSuspect;
            else for (int i = 0; i < pm.ActiveSuspects.Count; i++) if (pm.StateOf(i) == 0) { pick = i; break; }
        }
        var suspect = pm.ActiveSuspects[Math.Min(pick, pm.ActiveSuspects.Count - 1)];
        var notice = IngameMessageManager.Instance?.CurrentMessage;
        if (notice != null && (Messages.Count == 0 || Messages[^1] != notice)) Messages.Add(notice);
        var st = suspect.SelfTransform;
        switch (What)
        {
            case Plan.Shoot:
                if (_frames < 30) break;
                // Right behind the suspect, facing along it, level: the gun hits what is straight ahead.
                Vector3 f = st.Forward; f.Y = 0f; f = Vector3.Normalize(f);
                car.Position = st.Position - f * 14f + new Vector3(0f, 0.1f, 0f);
                car.Rotation = Rot.LookRotation(f);
                car.Velocity = suspect.SelfObject.GetComponent<Rigidbody>().Velocity;
                car.AngularVelocity = Vector3.Zero;
                car.Transform.SetPositionAndRotation(car.Position, car.Rotation);
                Physics.SyncTransforms();
                WeaponManager.Instance.FireBullet();
                Shots++;
                break;
            case Plan.Escape:
                // Parked far above the city: nobody chases.
                car.Position = new Vector3(st.Position.X, 900f, st.Position.Z);
                car.Velocity = Vector3.Zero;
                break;
            case Plan.Sink:
                ShoveIntoTheSea(suspect, car, level.CurrentMap);
                break;
            case Plan.Park:
                // The player stays where the level put it (nobody touches the car) and nobody may escape: the
                // suspects must get away on their own.
                pm.EscapeDistance = 1e6f;
                _parkClock += Time.DeltaTime;
                for (int i = 0; i < pm.ActiveSuspects.Count && i < 2; i++)
                {
                    var at = pm.ActiveSuspects[i].SelfTransform.Position;
                    if (_frames == 1) _start[i] = _last[i] = at;
                    var sa = pm.ActiveSuspects[i].SelfAIController;
                    if (sa.IsFlying) { AirSeconds[i] += Time.DeltaTime; Highest[i] = MathF.Max(Highest[i], at.Y); }
                    if (i == 1 && _wasFlying && !sa.IsFlying)
                        FlightEnds.Add($"at {at.X:F0},{at.Y:F0},{at.Z:F0} after {sa.FlightTime:F0} s, landing {sa.IsLanding}, down {sa.DownRay.Distance:F0} on {sa.DownRay.Collider?.GameObject.Name}, wings {pm.ActiveSuspects[i].SelfFlightHandler.WingHandler.IsWingsDeployed}");
                    if (i == 1) _wasFlying = sa.IsFlying;
                    if (i == 1 && sa.IsLanding && _frames % 30 == 0) LandingTrack.Add($"{at.X:F0},{at.Y:F0},{at.Z:F0}->{sa.WantedDestination.X:F0},{sa.WantedDestination.Z:F0} dn {sa.DownRay.Distance:F0} {sa.DownRay.Collider?.GameObject.Name} road {sa.IsCarOnRoad} avf {sa.AvoidForward} F {sa.ForwardRay.Distance:F0}");
                    Farthest[i] = MathF.Max(Farthest[i], Vector2.Distance(new(at.X, at.Z), new(_start[i].X, _start[i].Z)));
                    if (_frames % 60 != 0) continue;
                    if (i == 1)
                    {
                        VanLandings = pm.ActiveSuspects[1].SelfAIController.Landings;
                        if (VanLandings > 0 && !pm.ActiveSuspects[1].SelfAIController.IsFlying) RoadAfterLanding += Vector3.Distance(at, _last[i]);
                    }
                    Road[i] += Vector3.Distance(at, _last[i]);
                    _last[i] = at;
                }
                if (_parkClock >= ParkSeconds) World.Service<ApplicationState>().Quit();
                break;
            case Plan.AirChase:
                pm.EscapeDistance = 1e6f;
                ChaseInTheAir(pm, level.PlayerFlightHandler, car);
                break;
            case Plan.Land:
                pm.EscapeDistance = 1e6f;
                RecordLanding(pm.ActiveSuspects[1]);
                break;
            case Plan.Watch:
                // Left alone: the player hangs 250 m straight above, level, so the chase camera looks out over the
                // city and not at the suspect, yet never far enough to let it escape. (The van's take-off test
                // rides lower: 60 up and 30 back.)
                bool high = WatchHeight > 100f;
                car.Position = st.Position + new Vector3(0f, WatchHeight, 0f) - (high ? Vector3.Zero : st.Forward * 30f);
                car.Rotation = Quaternion.Identity;
                car.Velocity = Vector3.Zero;
                _inChase += Time.DeltaTime;
                var aiw = suspect.SelfAIController;
                MaxPlaneSpeed = MathF.Max(MaxPlaneSpeed, suspect.SelfFlightHandler.PlaneSpeed);
                MaxTimeAtFlightSpeed = MathF.Max(MaxTimeAtFlightSpeed, aiw.TimeAtFlightSpeed);
                if (suspect.SelfFlightHandler.WingHandler.IsWingsDeployed) WingFrames++;
                if (suspect.SelfFlightHandler.WingHandler.IsJetEngineEnabled) JetFrames++;
                if (aiw.CanTakeOff) CanTakeOffFrames++;
                if (aiw.TakeOffAllowed) AllowedFrames++;
                if (aiw.StoredWantedDestination != _lastDest) { _lastDest = aiw.StoredWantedDestination; Destinations.Add(_lastDest.ToString("F0", null) + "@" + _inChase.ToString("F0")); }
                if (suspect.SelfAIController.IsFlying)
                {
                    FlyingSeconds += Time.DeltaTime;
                    HighestFlight = MathF.Max(HighestFlight, st.Position.Y);
                }
                if (_frames % 60 == 0) Track.Add(st.Position);
                if (aiw.IsReversing && !_wasReversing) Reversals++;
                _wasReversing = aiw.IsReversing;
                if (_inChase >= WatchSeconds)
                {
                    Recoveries = suspect.SelfAIController.Recoveries;
                    DestinationFallbacks = suspect.SelfAIController.DestinationFallbacks;
                    World.Service<ApplicationState>().Quit();
                }
                break;
        }
    }
    /// <summary>
    /// Waits for the van to take off, then flies the player's car after it: wings out, jets on, kept 60 m behind
    /// and a little above it, nose on it (the helper places the car each frame, as a player's stick would hold it
    /// there). Missiles go off whenever one locks on; the gun fires once the missiles are spent.
    /// </summary>
    void ChaseInTheAir(PursuitManager pm, SkyPatrol.Game.Vehicle.FlightHandler player, Rigidbody car)
    {
        var van = pm.ActiveSuspects[1];
        var ai = van.SelfAIController;
        float dt = Time.DeltaTime;
        _chaseClock += dt;
        if (_frames == 1 && ai.RandomTimeWaitingForTakeOff > TakeOffAfter) ai.RandomTimeWaitingForTakeOff = TakeOffAfter;
        float health = van.SelfVehicleDamage.Health;
        var weapons = WeaponManager.Instance;
        // A missile that struck the van this frame: how high it was (the killing one too).
        if (weapons.MissileHits > _hitsSeen && ChaseStart >= 0f)
        {
            _hitsSeen = weapons.MissileHits;
            var p = van.SelfTransform.Position;
            HitHeights.Add(p.Y - (TrafficLaneManager.Instance.ActiveNavMesh.SamplePosition(p, out var below, 300f, GPSHandler.RouteAreaMask) ? below.Position.Y : 0f));
            if (ai.IsFlying || HitHeights[^1] > 10f) MissileHitsInFlight++;
        }
        if (pm.StateOf(1) != 0)
        {
            if (ChaseEnd < 0f) { ChaseEnd = _chaseClock; StoppedAt = _clock; StoppedInTheAir = ai.IsFlying || van.SelfTransform.Position.Y > 10f; }
            var wreck = van.SelfTransform.Position;
            // Down as the game counts it: within 1.5 m of the ground (a wreck that hits the street at 40 m/s
            // bounces a few metres back up first), or at rest on whatever it came down on (a car, a tree).
            bool down = Physics.Raycast(wreck + Vector3.UnitY, -Vector3.UnitY, out var ground, 2.5f, LayerMask.GetMask("Building", "Road", "Water"), QueryTriggerInteraction.Ignore)
                        || (_clock - StoppedAt > 0.5f && van.SelfObject.GetComponent<Rigidbody>().Velocity.LengthSquared() < 1f);
            if (WreckDownAt < 0f && down) WreckDownAt = _clock;
            if (WatchWreck)
            {
                // Hang back and watch it go down, as a player would.
                _watchFrom = _watchFrom == default ? car.Position - wreck : _watchFrom;
                Vector3 flat = Vector3.Normalize(new Vector3(_watchFrom.X, 0f, _watchFrom.Z));
                Vector3 off = flat * 40f + new Vector3(0f, 2f, 0f);
                car.Position = wreck + off;
                car.Rotation = Rot.LookRotation(-flat);
                car.Velocity = Vector3.Zero;
                car.AngularVelocity = Vector3.Zero;
                car.Transform.SetPositionAndRotation(car.Position, car.Rotation);
            }
            return;
        }
        // Flying and well up: the chase is on (it stays on if the van comes down again).
        if (ChaseStart < 0f && !(ai.IsFlying && van.SelfTransform.Position.Y > 25f)) { _lastHealth = health; _hitsSeen = weapons.MissileHits; return; }
        if (ChaseStart < 0f) { ChaseStart = _chaseClock; ChaseNote = $"van at {van.SelfTransform.Position.ToString("F0", null)}, roof take-offs {ai.RoofTakeOffs}, health {health:F2}"; }
        if (ai.IsFlying) LowestHealthInFlight = MathF.Min(LowestHealthInFlight, health);
        _lastHealth = health;
        var wings = player.WingHandler;
        if (!wings.IsWingsDeployed) wings.SetWingState(true);
        if (!wings.IsJetEngineEnabled) wings.SetJetEngineState(true, player.NitroLoop);
        var vt = van.SelfTransform;
        var vanBody = van.SelfObject.GetComponent<Rigidbody>();
        Vector3 v = vanBody.Velocity;
        Vector3 back = v.LengthSquared() > 4f ? Vector3.Normalize(v) : vt.Forward;
        Vector3 at = vt.Position - back * 60f + new Vector3(0f, 6f, 0f);
        car.Position = at;
        car.Rotation = Rot.LookRotation(vt.Position - at);
        car.Velocity = v;
        car.AngularVelocity = Vector3.Zero;
        car.Transform.SetPositionAndRotation(at, car.Rotation);
        Physics.SyncTransforms();
        if (_chaseClock - ChaseStart < FireAfter) return;
        if (weapons.TotalMissileAmmo > 0)
        {
            if (weapons.RemainingMissileCooldown <= 0f && weapons.PickTarget(at + car.Transform.Up, car.Transform.Forward) == ai)
            {
                weapons.FireMissile();
                MissilesFired++;
            }
        }
        else if (ai.IsFlying)
        {
            // Closer for the gun: it hits what is straight ahead.
            Vector3 near = vt.Position - back * 15f;
            car.Position = near;
            car.Rotation = Rot.LookRotation(vt.Position + vt.Up * 0.6f - near);
            car.Transform.SetPositionAndRotation(near, car.Rotation);
            Physics.SyncTransforms();
            weapons.FireBullet();
            BulletsFiredInFlight++;
        }
    }

    /// <summary>Sink plan: where the shove ran (street end, heading, metres of land to the water) and what became of the two cars.</summary>
    public string ShoveNote;
    public bool PlayerDrowned;
    public float SuspectSpeedAtEdge;
    Vector3 _shoveDir, _shoveWater;
    bool _shoving, _braking;
    public int BrakeFrames;

    /// <summary>
    /// The chase has come down a street to the shore: the suspect (put on the street end nearest open water, as if
    /// it had fled there) drives on towards the sea and the player's car rams it from behind and keeps pushing,
    /// braking hard in time to stop short of the edge; the suspect goes on over the quay. The helper only sets the
    /// stage and the player's speed; the contact and the fall are the physics'.
    /// </summary>
    void ShoveIntoTheSea(SuspectDataStorage suspect, Rigidbody car, int map)
    {
        var body = suspect.SelfObject.GetComponent<Rigidbody>();
        if (_frames == 60 && !_sunk)
        {
            _sunk = true;
            var (start, dir, water, note) = ShoveLine(map);
            ShoveNote = note;
            _shoveDir = dir;
            _shoveWater = water;
            var q = Rot.LookRotation(dir);
            body.Position = start + new Vector3(0f, 0.6f, 0f);
            body.Rotation = q;
            body.Velocity = dir * 8f;
            body.AngularVelocity = Vector3.Zero;
            body.Transform.SetPositionAndRotation(body.Position, q);
            car.Position = start - dir * 9f + new Vector3(0f, 0.6f, 0f);
            car.Rotation = q;
            car.Velocity = dir * 14f;
            car.AngularVelocity = Vector3.Zero;
            car.Transform.SetPositionAndRotation(car.Position, q);
            Physics.SyncTransforms();
            // It has fled down this street and is past turning off it: its driver holds the throttle straight on
            // (a driver steering round the corner onto the shore road got away from the push).
            var ai = suspect.SelfAIController;
            ai.SetAIBrain(false);
            var kit = suspect.SelfFlightHandler.CurrentVehicleController;
            kit.ThrottleInput = 0.6f;
            kit.SteerInput = 0f;
            kit.BrakeInput = 0f;
            kit.HandbrakeInput = 0f;
            _shoving = true;
            return;
        }
        if (!_shoving) return;
        PlayerDrowned |= car.Position.Y < -1f;
        if (_frames % 15 == 0) LandingTrack.Add($"{_frames}: suspect {body.Position.ToString("F1", null)} v {body.Velocity.ToString("F1", null)}, player {car.Position.ToString("F1", null)} v {car.Velocity.ToString("F1", null)}");
        var input = InputSystem.For(World);
        // The player's own controls: full throttle, steering for the suspect's tail while it is ahead, then for
        // the water; hard on the brakes as soon as the edge is within stopping distance ahead (as a player who
        // sees the shore coming would: the beach slopes under the sea), whichever way the chase has gone.
        Vector3 vel = car.Velocity; vel.Y = 0f;
        float speed = vel.Length();
        Vector3 heading = speed > 1f ? vel / speed : _shoveDir;
        bool edgeAhead = WaterWithin(car.Position, car.Velocity, 10f);
        // The suspect cannot stop short of the water any more: the push has done its work, ease off.
        bool committed = WaterWithin(body.Position, body.Velocity, 5f);
        // On the beach already, or the suspect in the water: stop.
        _braking = edgeAhead || committed || car.Position.Y < -0.15f || suspect.SelfAIController.IsDestroyed;
        if (_braking) BrakeFrames++;
        Vector3 aim = Vector3.Dot(body.Position - car.Position, heading) > 0f ? body.Position : _shoveWater;
        Vector3 to = aim - car.Position; to.Y = 0f;
        Vector3 fwd = car.Transform.Forward; fwd.Y = 0f;
        float err = MathF.Atan2(Vector3.Cross(fwd, to).Y, Vector3.Dot(fwd, to));
        input.SetAxisOverride("Horizontal", _braking ? 0f : Math.Clamp(err * 2.5f, -1f, 1f));
        if (!_braking) input.SetAxisOverride("Acceleration", 1f);
        else
        {
            input.SetAxisOverride("Acceleration", Vector3.Dot(car.Velocity, car.Transform.Forward) > 0.5f ? -1f : 0f);
            if (SuspectSpeedAtEdge == 0f) SuspectSpeedAtEdge = body.Velocity.Length();
        }
    }

    /// <summary>True when the ground ahead along the velocity dips under the sea within the braking distance (9 m/s²) and the margin.</summary>
    static bool WaterWithin(Vector3 at, Vector3 velocity, float margin)
    {
        velocity.Y = 0f;
        float speed = velocity.Length();
        if (speed < 0.5f) return false;
        Vector3 heading = velocity / speed;
        float reach = speed * speed / (2f * 9f) + margin;
        for (float r = 2.5f; r <= reach + 2.5f; r += 1.5f)
            if (!Physics.Raycast(at + heading * r + new Vector3(0f, 30f, 0f), -Vector3.UnitY, out var g, 60f, LayerMask.GetMask("Road"), QueryTriggerInteraction.Ignore) || g.Point.Y < -0.25f)
                return true;
        return false;
    }

    /// <summary>
    /// The street end nearest the sea whose way to the water is clear of buildings, props, trees and piers: from
    /// each grid edge's junctions straight out, the first point where the ground lies under the sea. Returns
    /// where the suspect starts (35 m back up the street), the heading, the first point over water and a note.
    /// </summary>
    static (Vector3 Start, Vector3 Dir, Vector3 Water, string Note) ShoveLine(int map)
    {
        var p = map == 0 ? MapCatalog.BigCityParams() : MapCatalog.UrbanIslandParams();
        int blockers = ~LayerMask.GetMask("Road", "Water", "Player", "Vehicle", "AI", "Traffic", "Ignore Raycast", "Minimap");
        int ground = LayerMask.GetMask("Road");
        (Vector3, Vector3, Vector3, string) best = default;
        float bestRun = float.MaxValue;
        foreach (var grid in new[] { p.Main, p.Islet })
        {
            if (grid == null) continue;
            var ends = new List<(Vector2 At, Vector2 Dir)>();
            foreach (float x in grid.XLines) { ends.Add((new(x, grid.ZLines[0]), new(0, -1))); ends.Add((new(x, grid.ZLines[^1]), new(0, 1))); }
            foreach (float z in grid.ZLines) { ends.Add((new(grid.XLines[0], z), new(-1, 0))); ends.Add((new(grid.XLines[^1], z), new(1, 0))); }
            foreach (var (at, d2) in ends)
            {
                var dir = new Vector3(d2.X, 0f, d2.Y);
                var from = new Vector3(at.X, 0f, at.Y);
                // The first metre out from the junction where the ground is under the sea (no deck, no quay).
                float water = -1f;
                for (float r = 12f; r < 260f; r += 1f)
                {
                    var q = from + dir * r;
                    bool land = Physics.Raycast(q + new Vector3(0f, 30f, 0f), -Vector3.UnitY, out var hit, 60f, ground, QueryTriggerInteraction.Ignore) && hit.Point.Y > -0.8f;
                    if (!land) { water = r; break; }
                }
                if (water < 0f || water >= bestRun) continue;
                // Nothing standing in the way, two car widths wide, from the street 35 m back to the water.
                var start = from - dir * 35f;
                var side = new Vector3(-dir.Z, 0f, dir.X);
                bool clear = true;
                foreach (float o in new[] { -2.5f, 0f, 2.5f })
                    if (Physics.SphereCast(start + side * o + new Vector3(0f, 1.6f, 0f), 1.2f, dir, out _, water + 35f + 4f, blockers, QueryTriggerInteraction.Ignore)) { clear = false; break; }
                if (!clear) continue;
                bestRun = water;
                best = (start, dir, from + dir * water, $"street end ({at.X:F0}, {at.Y:F0}) heading ({d2.X:F0}, {d2.Y:F0}), {water:F0} m to the water");
            }
        }
        if (bestRun == float.MaxValue) throw new InvalidOperationException("no clear way from a street end to the sea on map " + map);
        return best;
    }

    /// <summary>
    /// The player parked at the start: times each flight of the van, from the moment its flight time runs out to the
    /// moment it drives along the road mesh with its wheels down (2 s at over 3 m/s, within 1.5 m of the mesh).
    /// </summary>
    void RecordLanding(SuspectDataStorage van)
    {
        var ai = van.SelfAIController;
        var kit = van.SelfFlightHandler.CurrentVehicleController;
        float dt = Time.DeltaTime;
        _landClock += dt;
        if (_frames == 1 && ai.RandomTimeWaitingForTakeOff > TakeOffAfter) ai.RandomTimeWaitingForTakeOff = TakeOffAfter;
        if (ai.IsFlying && _flightFrom < 0f) _flightFrom = _landClock;
        if (ai.IsLanding && _landingFrom < 0f)
        {
            _landingFrom = _landClock;
            FlightSeconds.Add(_landClock - _flightFrom);
        }
        Vector3 at = van.SelfTransform.Position;
        var mesh = TrafficLaneManager.Instance.ActiveNavMesh;
        bool onMesh = mesh.SamplePosition(at, out var hit, 3f, GPSHandler.RouteAreaMask)
                      && Vector2.Distance(new(at.X, at.Z), new(hit.Position.X, hit.Position.Z)) < 1.5f && MathF.Abs(at.Y - hit.Position.Y) < 1.5f;
        bool driving = !ai.IsFlying && kit.GroundedWheelCount > 0 && onMesh && MathF.Abs(kit.Speed) > 3f;
        _drivingFor = driving ? _drivingFor + dt : 0f;
        // Parked on a building: wheels down, not flying, well above the road mesh.
        bool roofed = !ai.IsFlying && kit.GroundedWheelCount > 0 && !onMesh && ai.HitDown && ai.DownRay.Collider?.GameObject.Layer == World.Layers.NameToLayer("Building");
        _roofFor = roofed ? _roofFor + dt : 0f;
        if (_roofFor > 2f) EverOnRoofParked = true;
        if (_landingFrom >= 0f && _drivingFor >= 2f && !ai.IsLanding)
        {
            LandingSeconds.Add(_landClock - 2f - _landingFrom);
            LandingNotes.Add($"flight {FlightSeconds[^1]:F0} s, landing {LandingSeconds[^1]:F0} s at {at.X:F0},{at.Y:F0},{at.Z:F0}; spots {ai.SpotsChosen}, given up {ai.SpotsGivenUp}, go-arounds {ai.GoArounds}, roofs {ai.RoofTakeOffs}");
            _landingFrom = _flightFrom = -1f;
        }
        if (_frames % 60 == 0 && !ai.IsLanding && _landingFrom >= 0f)
            LandingTrack.Add($"{_landClock:F0}s after: {at.X:F0},{at.Y:F0},{at.Z:F0} flying {ai.IsFlying} wheels {kit.GroundedWheelCount} mesh {onMesh} ({hit.Position.Y:F1}) speed {kit.Speed:F0}");
        if (_frames % 120 == 0 && _flightFrom < 0f && Environment.GetEnvironmentVariable("VAN_CASE") != null)
            LandingTrack.Add($"{_landClock:F0}s ground: {at.X:F0},{at.Z:F0} speed {kit.Speed:F0} can {ai.CanTakeOff} atspeed {ai.TimeAtFlightSpeed:F1} dest {ai.StoredWantedDestination.X:F0},{ai.StoredWantedDestination.Z:F0} corners {ai.NavAgent.Path.CornerCount} rev {ai.IsReversing}");
        if (_frames % 60 == 0 && ai.IsLanding)
            LandingTrack.Add($"{_landClock:F0}s {at.X:F0},{at.Y:F0},{at.Z:F0} site {(ai.HasLandingSite ? ai.Site.Touchdown.ToString("F0", null) + " dir " + ai.Site.Direction.ToString("F1", null) + " entry " + ai.Site.Entry.ToString("F0", null) + "/" + ai.Site.EntryHeight.ToString("F0", null) : "-")} final {ai.IsOnFinal} dn {ai.DownRay.Distance:F0} {ai.DownRay.Collider?.GameObject.Name}");
        RoofTakeOffs = ai.RoofTakeOffs;
        SpotsGivenUp = ai.SpotsGivenUp;
        GoArounds = ai.GoArounds;
        if (LandingSeconds.Count >= LandingsWanted || _landClock >= LandCap) World.Service<ApplicationState>().Quit();
    }
}

/// <summary>The pursuit played through the real menus and game loop, headless: won, lost by escape, sunk, and a long chase.</summary>
[Collection("process-wide paths")]
public class PursuitRunTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skypatrol-pursuit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        AppPaths.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    (JsonElement State, PursuitDriver Driver) Play(PursuitDriver.Plan plan, float seconds, string menu = "click PlayPursuit\nclick PlayBigCity\n", Action<PursuitDriver> setup = null, int? seed = null)
    {
        Directory.CreateDirectory(_dir);
        string script = Path.Combine(_dir, "play.txt");
        // PURSUIT_LOOK=DIR plays the same session in a window (under Xvfb) with a screenshot every half second, to look at.
        var look = Environment.GetEnvironmentVariable("PURSUIT_LOOK");
        string waits = look == null ? "wait " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"
            : string.Concat(Enumerable.Range(0, (int)(seconds * 2)).Select(i => "wait 0.5\nscreenshot " + Path.Combine(look, "shot_" + i.ToString("000") + ".png") + "\n"));
        File.WriteAllText(script, "frames 2\nclick GDPRAccept\n" + menu + "click SelectVehicle 0\nclick SelectJoystickControls\n" + waits + "state " + Path.Combine(_dir, "state.json") + "\n");
        string state = Path.Combine(_dir, "state.json");
        PursuitDriver driver = null;
        var o = new CommandLineOptions { Headless = look == null, DataDir = Path.Combine(_dir, "data"), Script = script, State = state, Seed = seed };
        var host = new GameHost(o, w =>
        {
            GameScene.Build(w, new GameSceneOptions { Content = new CityWorld() });
            driver = new GameObject(w, "Pursuit Driver").AddComponent<PursuitDriver>();
            driver.What = plan;
            setup?.Invoke(driver);
        }) { OpenLogFile = false };
        Assert.Equal(0, host.Run());
        return (JsonDocument.Parse(File.ReadAllText(state)).RootElement, driver);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Shooting_the_getaway_car_to_a_wreck_passes_mission_one_and_pays_500_coins(int map)
    {
        string pick = map == 0 ? "click PlayBigCity\n" : "frames 3\nclick PlayUrbanIsland 1\n";
        var (s, d) = Play(PursuitDriver.Plan.Shoot, 40f, "click PlayPursuit\n" + pick, drv => drv.UnlockIsland = map == 1);
        Assert.Equal(map == 0 ? "BigCity" : "UrbanIsland", s.GetProperty("map").GetString());
        Assert.Null(d.Error);
        Assert.Equal("Pass", d.EndScreen);
        Assert.Equal("Mission complete", d.EndTitle);
        Assert.Equal("Suspect #1 was destroyed.\nReward: 500 coins.", d.EndText);
        Assert.Equal(d.CoinsAtStart + 500, d.CoinsAtEnd);
        // 0.025 a bullet: forty hits at the 0.1 s cooldown, a few more for the ones that miss.
        Assert.InRange(d.Shots, 40 * 6, 140 * 6);
        var p = s.GetProperty("pursuit");
        Assert.Equal(0, p.GetProperty("mission").GetInt32());
        Assert.Equal("AnySuspect", p.GetProperty("levelType").GetString());
        var suspect = p.GetProperty("suspects")[0];
        Assert.True(suspect.GetProperty("isDestroyed").GetBoolean());
        Assert.False(suspect.GetProperty("isEscaped").GetBoolean());
        Assert.Equal(0.0, suspect.GetProperty("health").GetDouble());
        Assert.InRange(p.GetProperty("bullets").GetInt32(), 0, 249);
        Assert.Equal(3, p.GetProperty("missiles").GetInt32());
        Assert.Equal(s.GetProperty("coins").GetInt32(), d.CoinsAtEnd);
    }

    [Fact]
    public void A_suspect_left_beyond_800_m_for_ten_seconds_escapes_and_the_mission_fails()
    {
        var (s, d) = Play(PursuitDriver.Plan.Escape, 20f);
        Assert.Null(d.Error);
        Assert.Equal("Fail", d.EndScreen);
        Assert.Equal("Suspect escaped", d.EndTitle);
        Assert.Equal("[b]Suspect #1[/b] got away.\nStay within 800 m to keep them in sight.", d.EndText);
        Assert.Equal(d.CoinsAtStart, d.CoinsAtEnd);
        var suspect = s.GetProperty("pursuit").GetProperty("suspects")[0];
        Assert.True(suspect.GetProperty("isEscaped").GetBoolean());
        Assert.False(suspect.GetProperty("isDestroyed").GetBoolean());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_suspect_shoved_off_the_shore_into_the_sea_counts_as_crashed_in_the_water(int map)
    {
        string pick = map == 0 ? "click PlayBigCity\n" : "frames 3\nclick PlayUrbanIsland 1\n";
        var (s, d) = Play(PursuitDriver.Plan.Sink, 25f, "click PlayPursuit\n" + pick, drv => drv.UnlockIsland = map == 1);
        Console.WriteLine("sea crash on map " + map + ": " + d.ShoveNote + ", suspect at " + d.SuspectSpeedAtEdge.ToString("F1", null) + " m/s as the player braked; notices: " + string.Join(" | ", d.Messages) + "\n" + string.Join("\n", d.LandingTrack));
        Assert.Null(d.Error);
        Assert.Equal(map == 0 ? "BigCity" : "UrbanIsland", s.GetProperty("map").GetString());
        Assert.Equal("Pass", d.EndScreen);
        Assert.Equal("Suspect #1 crashed into the sea.\nReward: 500 coins.", d.EndText);
        Assert.Equal(d.CoinsAtStart + 500, d.CoinsAtEnd);
        Assert.False(d.PlayerDrowned, "the player's car went in too");
        Assert.Contains("[b]Suspect #1[/b] has crashed into the sea!", d.Messages);
        var suspect = s.GetProperty("pursuit").GetProperty("suspects")[0];
        Assert.True(suspect.GetProperty("isDestroyed").GetBoolean());
        // In the water, not parked on the quay: below the land, off the coast.
        Assert.True(suspect.GetProperty("position")[1].GetDouble() < -0.5, "suspect at " + suspect.GetProperty("position"));
    }

    [Fact]
    public void The_flying_van_of_mission_two_takes_off_after_its_delay_and_flies_over_the_city()
    {
        // Mission 1 passed before: mission 2 is open.
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        using (var prefs = SqlitePreferenceStore.InDataDir(Path.Combine(_dir, "data")))
        {
            prefs.SetInt(PursuitManager.ProgressKey, 1);
            prefs.Save();
        }
        var (s, d) = Play(PursuitDriver.Plan.Watch, 130f, "click PlayPursuit\nclick GoBrief 1\nclick PlayBigCity\n",
            drv => { drv.WatchIndex = 1; drv.WatchSeconds = 120f; drv.QuitOnEnd = false; });
        Assert.Null(d.Error);
        Assert.Equal("AllSuspects", s.GetProperty("pursuit").GetProperty("levelType").GetString());
        Assert.True(d.FlyingSeconds > 5f, "flew for " + d.FlyingSeconds + " s; notices: " + string.Join(" | ", d.Messages)
            + $"; max speed {d.MaxPlaneSpeed}, max time at speed {d.MaxTimeAtFlightSpeed}, wings {d.WingFrames}, jets {d.JetFrames}, can take off {d.CanTakeOffFrames}, allowed {d.AllowedFrames} dests " + string.Join(" ", d.Destinations) + $"");
        Assert.Contains("[b]Suspect #2[/b] is now flying!", d.Messages);
        Assert.True(d.HighestFlight > 20f, "highest " + d.HighestFlight);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_suspect_alone_on_either_city_keeps_moving_for_five_minutes(int map)
    {
        string pick = map == 0 ? "click PlayBigCity\n" : "frames 3\nclick PlayUrbanIsland 1\n";
        var (s, d) = Play(PursuitDriver.Plan.Watch, 330f, "click PlayPursuit\n" + pick,
            drv => { drv.QuitOnEnd = false; drv.WatchHeight = 250f; drv.UnlockIsland = map == 1; });
        Assert.Null(d.Error);
        Assert.Equal(map == 0 ? "BigCity" : "UrbanIsland", s.GetProperty("map").GetString());
        Assert.True(d.Track.Count >= 290, "samples: " + d.Track.Count + ", ended on " + d.EndScreen + ": " + d.EndText + " last at " + string.Join(" ", d.Track.Skip(Math.Max(0, d.Track.Count - 8)).Select(v => v.ToString("F0", null))));
        var layout = MapCatalog.Get(map);
        int still = 0, longestStill = 0, offMap = 0, longestOff = 0, stillSeconds = 0;
        float travelled = 0f;
        for (int i = 1; i < d.Track.Count; i++)
        {
            var a = d.Track[i - 1];
            var b = d.Track[i];
            float step = Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
            travelled += step;
            still = step < 1f ? still + 1 : 0;
            if (step < 1f) stillSeconds++;
            longestStill = Math.Max(longestStill, still);
            bool inside = b.X >= layout.BoundsMin.X && b.X <= layout.BoundsMax.X && b.Z >= layout.BoundsMin.Y && b.Z <= layout.BoundsMax.Y && b.Y > -5f;
            offMap = inside ? 0 : offMap + 1;
            longestOff = Math.Max(longestOff, offMap);
        }
        string what = $"map {map}, 5-minute chase: longest still {longestStill} s, {stillSeconds} s below 1 m/s, average {travelled / Math.Max(1, d.Track.Count - 1):F1} m/s, "
                      + $"longest off the map {longestOff} s, reversals {d.Reversals}, recoveries {d.Recoveries}, fallbacks {d.DestinationFallbacks}";
        Console.WriteLine(what);
        // It gets itself going again well before the out-of-sight recovery would put it back on the road (10 s
        // stuck): a car rocking against a corner for 10 to 20 s at a time was what the island's short blocks gave.
        Assert.InRange(longestStill, 0, 6);
        Assert.True(stillSeconds <= 20, what);
        Assert.InRange(longestOff, 0, 11);
        // A getaway at city pace, not a crawl from one kerb to the next.
        Assert.True(travelled / (d.Track.Count - 1) > 12f, what);
    }

    public static IEnumerable<object[]> MissionsAndMaps()
    {
        for (int map = 0; map < 2; map++)
            for (int mission = 0; mission < 3; mission++)
                yield return new object[] { mission, map };
    }

    [Theory]
    [MemberData(nameof(MissionsAndMaps))]
    public void Left_alone_every_suspect_of_every_mission_drives_off_along_the_roads(int mission, int map)
    {
        // All three missions open; the player parks at the start and never moves.
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        using (var prefs = SqlitePreferenceStore.InDataDir(Path.Combine(_dir, "data")))
        {
            prefs.SetInt(PursuitManager.ProgressKey, 2);
            prefs.Save();
        }
        string pick = map == 0 ? "click PlayBigCity\n" : "frames 3\nclick PlayUrbanIsland 1\n";
        var (s, d) = Play(PursuitDriver.Plan.Park, 75f, "click PlayPursuit\nclick GoBrief " + mission + "\n" + pick,
            drv => { drv.UnlockIsland = map == 1; drv.QuitOnEnd = false; drv.ParkSeconds = 60f; });
        Assert.Null(d.Error);
        Assert.Equal(map == 0 ? "BigCity" : "UrbanIsland", s.GetProperty("map").GetString());
        int n = s.GetProperty("pursuit").GetProperty("suspects").GetArrayLength();
        Assert.Equal(mission == 0 ? 1 : 2, n);
        for (int i = 0; i < n; i++)
        {
            string what = $"suspect {i + 1}: road {d.Road[i]:F0} m, farthest {d.Farthest[i]:F0} m from its start, {d.AirSeconds[i]:F0} s in the air";
            Console.WriteLine($"mission {mission + 1}, map {map}: " + what);
            // A getaway at city pace: well over 300 m of road in a minute, and really away from where it began.
            Assert.True(d.Road[i] > 300f, what);
            Assert.True(d.Farthest[i] > 150f, what);
        }
    }

    [Theory]
    [InlineData(0)]
    public void With_the_player_parked_the_van_takes_off_and_flies_over_the_city(int map)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        using (var prefs = SqlitePreferenceStore.InDataDir(Path.Combine(_dir, "data")))
        {
            prefs.SetInt(PursuitManager.ProgressKey, 1);
            prefs.Save();
        }
        string pick = map == 0 ? "click PlayBigCity\n" : "frames 3\nclick PlayUrbanIsland 1\n";
        var (_, d) = Play(PursuitDriver.Plan.Park, 135f, "click PlayPursuit\nclick GoBrief 1\n" + pick,
            drv => { drv.UnlockIsland = map == 1; drv.QuitOnEnd = false; drv.ParkSeconds = 120f; });
        Assert.Null(d.Error);
        string what = $"van: {d.AirSeconds[1]:F0} s in the air, highest {d.Highest[1]:F0} m, road {d.Road[1]:F0} m, landings {d.VanLandings}, flights ended " + string.Join("; ", d.FlightEnds) + "; notices: " + string.Join(" | ", d.Messages);
        Console.WriteLine("map " + map + ": " + what);
        Console.WriteLine("landing approach: " + string.Join(" | ", d.LandingTrack));
        Assert.True(d.AirSeconds[1] > 5f, what);
        Assert.True(d.Highest[1] > 20f, what);
        Assert.Contains("[b]Suspect #2[/b] is now flying!", d.Messages);
    }

    public static IEnumerable<object[]> VanFlights()
    {
        // The two missions start the van at the same place: each gets its own seeds. VAN_CASE=mission,map,seed runs one.
        var only = Environment.GetEnvironmentVariable("VAN_CASE");
        var seeds = new[] { new[] { 12345, 7 }, new[] { 2024, 99 } };
        for (int map = 0; map < 2; map++)
            for (int mission = 1; mission < 3; mission++)
                foreach (int seed in seeds[mission - 1])
                    if (only == null || only == $"{mission},{map},{seed}") yield return new object[] { mission, map, seed };
    }

    [Theory]
    [MemberData(nameof(VanFlights))]
    public void The_flying_van_comes_back_down_onto_a_road_and_drives_on(int mission, int map, int seed)
    {
        // Allowed to fly from 4 s in, the van takes off once the road ahead is long and clear (within a minute on
        // either map), flies 18 to 35 s, and must then be driving on the road within two minutes. Most come down in
        // 35 to 60 s; a spot given up on costs 40 to 60 s more, and the same seed does not always replay the same
        // flight, so the bound keeps room for one.
        var (s, d) = Play(PursuitDriver.Plan.Land, 400f, MissionMenu(mission, map, 2),
            drv => { drv.UnlockIsland = map == 1; drv.QuitOnEnd = false; drv.LandCap = 380f; }, seed);
        Assert.Null(d.Error);
        Assert.Equal(map == 0 ? "BigCity" : "UrbanIsland", s.GetProperty("map").GetString());
        string what = $"mission {mission + 1}, map {map}, seed {seed}: flights {string.Join(", ", d.FlightSeconds.Select(f => f.ToString("F0")))} s; "
                      + string.Join("; ", d.LandingNotes) + $"; roofs {d.RoofTakeOffs}, given up {d.SpotsGivenUp}, go-arounds {d.GoArounds}";
        Console.WriteLine(what);
        Console.WriteLine("approach: " + string.Join(" | ", d.LandingTrack.Skip(Math.Max(0, d.LandingTrack.Count - 60))));
        Assert.True(d.FlightSeconds.Count > 0, "it never took off: " + what);
        Assert.True(d.LandingSeconds.Count == 1, "it never came back down onto a road: " + what);
        Assert.True(d.LandingSeconds[0] <= 120f, "too long to come down: " + what);
        Assert.False(d.EverOnRoofParked, "parked on a roof: " + what);
    }

    [Theory]
    [InlineData(0, 12345)]
    [InlineData(0, 2024)]
    [InlineData(1, 2024)]
    public void The_player_takes_off_after_the_flying_ringleader_and_shoots_it_down(int map, int seed)
    {
        // Mission 3: the van is the one to stop. The helper flies the player's car after it once it is up and fires
        // the missiles as they lock on, then the gun.
        var (s, d) = Play(PursuitDriver.Plan.AirChase, 290f, MissionMenu(2, map, 2), drv => drv.UnlockIsland = map == 1, seed);
        string what = d.ChaseNote + $"; chase from {d.ChaseStart:F0} s to {d.ChaseEnd:F0} s: {d.MissilesFired} missiles, {d.MissileHitsInFlight} hits in flight, "
                      + $"hit at {string.Join("/", d.HitHeights.Select(h => h.ToString("F0")))} m up, {d.BulletsFiredInFlight} bullets in flight, stopped at {d.StoppedAt:F1} s, down at {d.WreckDownAt:F1} s, end screen at {d.EndAt:F1} s, lowest health in flight {d.LowestHealthInFlight:F2}, stopped in the air {d.StoppedInTheAir}; end {d.EndScreen}: {d.EndText}";
        Console.WriteLine($"map {map}, seed {seed}: " + what);
        Assert.Null(d.Error);
        Assert.True(d.ChaseStart >= 0f, "the van never took off: " + what);
        Assert.Equal("Pass", d.EndScreen);
        Assert.Equal("Suspect #2 was destroyed.\nReward: 1500 coins.", d.EndText);
        Assert.True(d.StoppedInTheAir, what);
        // The missiles lock on and home on it in the air: two of them strike it while it flies (the one after
        // is often still on its way when it goes down).
        Assert.True(d.MissileHitsInFlight >= 2, what);
        Assert.True(s.GetProperty("pursuit").GetProperty("suspects")[1].GetProperty("isDestroyed").GetBoolean());
        // The wreck falls out of the sky (it does not fly on), and the pass screen comes once it is down and has
        // burned there for a moment.
        Assert.True(d.WreckDownAt > d.StoppedAt, $"wreck stopped at {d.StoppedAt:F1} s, down at {d.WreckDownAt:F1} s");
        Assert.InRange(d.WreckDownAt - d.StoppedAt, 0.2f, 10f);
        Assert.InRange(d.EndAt - d.WreckDownAt, 2f, 3.6f);
    }

    public static IEnumerable<object[]> LaterMissionsAndMap1()
    {
        yield return new object[] { 1, 0 };
        yield return new object[] { 2, 0 };
        yield return new object[] { 1, 1 };
        yield return new object[] { 2, 1 };
    }

    string MissionMenu(int mission, int map, int opened)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        using (var prefs = SqlitePreferenceStore.InDataDir(Path.Combine(_dir, "data")))
        {
            prefs.SetInt(PursuitManager.ProgressKey, opened);
            prefs.Save();
        }
        return "click PlayPursuit\nclick GoBrief " + mission + "\n" + (map == 0 ? "click PlayBigCity\n" : "frames 3\nclick PlayUrbanIsland 1\n");
    }

    [Theory]
    [MemberData(nameof(LaterMissionsAndMap1))]
    public void Missions_two_and_three_are_won_by_stopping_the_suspects_they_name(int mission, int map)
    {
        var (s, d) = Play(PursuitDriver.Plan.Shoot, 80f, MissionMenu(mission, map, mission), drv => drv.UnlockIsland = map == 1);
        Assert.Null(d.Error);
        Assert.Equal(map == 0 ? "BigCity" : "UrbanIsland", s.GetProperty("map").GetString());
        Assert.Equal("Pass", d.EndScreen);
        Assert.Equal("Mission complete", d.EndTitle);
        var suspects = s.GetProperty("pursuit").GetProperty("suspects");
        if (mission == 1)
        {
            // Both stopped: 750 coins each.
            Assert.Equal("Every suspect was stopped.\nReward: 1500 coins.", d.EndText);
            Assert.Equal(d.CoinsAtStart + 1500, d.CoinsAtEnd);
            Assert.True(suspects[0].GetProperty("isDestroyed").GetBoolean() && suspects[1].GetProperty("isDestroyed").GetBoolean());
        }
        else
        {
            // The ringleader alone: the decoy may still be loose.
            Assert.Equal("Suspect #2 was destroyed.\nReward: 1500 coins.", d.EndText);
            Assert.Equal(d.CoinsAtStart + 1500, d.CoinsAtEnd);
            Assert.True(suspects[1].GetProperty("isDestroyed").GetBoolean());
            Assert.False(suspects[0].GetProperty("isDestroyed").GetBoolean());
        }
    }

    [Theory]
    [MemberData(nameof(LaterMissionsAndMap1))]
    public void Missions_two_and_three_are_lost_when_a_suspect_they_need_gets_away(int mission, int map)
    {
        var (s, d) = Play(PursuitDriver.Plan.Escape, 25f, MissionMenu(mission, map, mission), drv => drv.UnlockIsland = map == 1);
        Assert.Null(d.Error);
        Assert.Equal("Fail", d.EndScreen);
        Assert.Equal("Suspect escaped", d.EndTitle);
        Assert.Equal(d.CoinsAtStart, d.CoinsAtEnd);
        // Mission 2 fails on the first one away; mission 3 only when the ringleader is.
        string who = mission == 2 ? "#2" : "#1";
        Assert.Equal("[b]Suspect " + who + "[/b] got away.\nStay within 800 m to keep them in sight.", d.EndText);
        Assert.True(s.GetProperty("pursuit").GetProperty("suspects")[mission == 2 ? 1 : 0].GetProperty("isEscaped").GetBoolean());
    }
}
