/*
 * Runs one traffic car's damage, its reaction to hits and its drive back to the lane. Setup must
 * come first, with Config already filled, because it records the wheels' starting rotations. A
 * contact or weapon hit leads to DetachVehicleFromRails, which in rejoin mode starts
 * RejoinPlanner, a sequence that spends many frames building a route and publishes it in PathData.
 * TrafficAIUpdate then follows that route and turns it into steering, throttle and brake values in
 * Inputs, and TrafficAIFixedUpdate puts those values on the wheel colliders. The drive ends when
 * UpdateAIInputs sets IsOnRoad again, which also stops the planner at the end of its round.
 */
using System.Collections;
using System.Numerics;
using SkyPatrol.Game.Core;

namespace SkyPatrol.Game.Traffic;

/// <summary>Route state of a car driving itself back to its lane.</summary>
public sealed class AICarVehicleData
{
    /// <summary>
    /// The path to GeneratedPath[CurPathId]. Null asks UpdateAIInputs to calculate a fresh one from
    /// where the car stands, so code that changes CurPathId has to clear this as well.
    /// </summary>
    public NavMeshPath Path;
    public List<Vector3> GeneratedPath = new();
    public int CurPathId;
    /// <summary>
    /// Following starts at corner 1, because corner 0 is the point the path was calculated from.
    /// </summary>
    public int CornerId;
    /// <summary>
    /// Raised on arrival and also when no route can be followed. UpdateAIInputs acts on it one step
    /// later, when it hands the car back to its lane.
    /// </summary>
    public bool HasReachedDestination;
    public bool HasPathGenerated;
    /// <summary>
    /// Serves two purposes: a corner counts as passed within this distance, and FirstPointAhead
    /// skips planned points that are already this close.
    /// </summary>
    public float DistanceToReachWaypoint = 15f;
}

/// <summary>Settings of the small self-driving car inside every traffic car.</summary>
public sealed class AICarVehicleConfig
{
    /// <summary>
    /// Each entry spins with the speed, but steering is shown on entries 0 and 1, so the front
    /// wheels belong at the start of the list.
    /// </summary>
    public List<Transform> WheelTransforms = new();
    public List<Vector3> FrontWheelsInitalRotations = new();
    public List<Vector3> RearWheelsInitialRotations = new();
    public List<WheelCollider> FrontWheels = new();
    public List<WheelCollider> RearWheels = new();
    public Vector3 CenterOfMass;
    public float ForwardStiffness;
    public float SidewaysStiffness;
    public float RigidbodyDrag = 0.05f;
    public float DamageTaken;
    public float MaxSteer = 20f;
    public float MaxSpeed = 80f;
    public float SpeedPercentLimitSteer = 0.7f;
    public float MaxSteerLimit = 0.9f;
    /// <summary>
    /// Divides the tyre stiffness in SetStiffness: below 1 the wheels grip harder, above 1 they
    /// slide more. UpdateVehicle lowers it while braking against the motion and UpdateRearWheels
    /// brings it back towards 1.
    /// </summary>
    public float Slip = 1f;
    /// <summary>
    /// Multiplies RigidbodyDrag. UpdateVehicle eases it back to 1, so a raised value fades by
    /// itself.
    /// </summary>
    public float Drag = 1f;
    public float ForceAmount = 5500f;
}

/// <summary>Control state of the self-driving car.</summary>
public sealed class AICarInputs
{
    public float InputAcceleration, InputBrake, InputHorizontal, InputVertical, InputNitro;
    public bool IsHandbrakeActive;
    /// <summary>
    /// Speed is the signed forward speed, body velocity times 2.23694, and is negative when rolling
    /// backwards. It trails the real value because UpdateVehicle moves it by at most 50 a second.
    /// </summary>
    public float Speed, SpeedPercent, WantedRPM, RPMPercent;
    /// <summary>
    /// RaycastSpeedAdjustment is 1 with nothing ahead, smaller as an obstacle nears and below 0
    /// when it is too close to drive on. RaycastHorizontalAdjustment runs from -1 to 1 and is added
    /// to the steering towards the target.
    /// </summary>
    public float RaycastHorizontalAdjustment, RaycastSpeedAdjustment;
    public bool WantToReverse;
    /// <summary>
    /// Counts up while the car seems stuck. At 2 seconds reversing starts and this jumps to 5 to
    /// time it; afterwards it is set to -8, so being stuck again needs 10 seconds before the next
    /// reverse.
    /// </summary>
    public float WantToReverseTimer;
}

/// <summary>
/// One traffic car. On its lane the traffic manager drives it and this keeps its health, damage effects,
/// hazard lights and wheel colliders. When hit it reacts as the manager says: stays on its lane, becomes a
/// wreck-to-be with hazard lights, or falls off and drives itself back along a route planned on the
/// navigation mesh.
/// </summary>
public sealed class AICarHandler : Component
{
    public Rigidbody SelfRigidbody;
    public VehicleTrafficData SelfVehicleData;
    public bool IsHazardsActive;
    public GameObject HazardsActiveTransform;
    public GameObject HazardsDisabledTrasform;
    public bool HazardsCurrentlyActive;
    /// <summary>
    /// The visible place for both hazard objects, taken in Setup from the "off" object. Showing and
    /// hiding are done by moving the objects between this and HazardsDisabledPos, not by switching
    /// them on and off.
    /// </summary>
    public Vector3 HazardsActivePos;
    public Vector3 HazardsDisabledPos = new(0f, -10000f, 0f);
    public float TimeSinceHazardsChanged;
    /// <summary>
    /// Recorded at each physics step in rejoin mode, so RestoreAIVelocity can put back the motion
    /// from before a collision changed it.
    /// </summary>
    public Vector3 LastVelocity, LastAngularVelocity;
    /// <summary>
    /// Advanced by TrafficAIUpdate. Impact ignores contacts while it is below 0.1 seconds, which
    /// also covers the first moments after Setup.
    /// </summary>
    public float TimeSinceLastImpact;
    public AICarVehicleData PathData = new();
    public AICarVehicleConfig Config = new();
    public AICarInputs Inputs = new();
    /// <summary>
    /// Entry i is the distance seen by the ray at AngleInc * i - VisionAngle / 2 degrees from
    /// straight ahead, and -1 stands for nothing hit.
    /// </summary>
    public List<float> RaycastHitDistance = new();
    public int CurRaycastId;
    /// <summary>
    /// What SetWheelCollidersActive last applied. It starts as true, so the colliders have to be
    /// enabled to begin with, or the first call asking for true will change nothing.
    /// </summary>
    public bool CacheIsWheelColliderActive = true;
    /// <summary>
    /// 1 is undamaged. Smoke starts at 0.75, fire at 0 and destruction at -0.5, so the value goes
    /// below zero on purpose while the car burns.
    /// </summary>
    public float VehicleHealth = 1f;
    public new bool IsDestroyed;
    public AudioSource BurningAudioSource;
    public ParticleSystem SmokeParticles;
    public ParticleSystem FireParticles;
    public GameObject Explosion;
    public MeshRenderer VehicleBodyRenderer;
    public List<Material> VehicleBodyMaterials = new();
    public float VisionAngle = 80f;
    public float AngleInc = 20f;

    /// <summary>Set when the last accepted contact came from the player (for tests and effects).</summary>
    public bool LastHitWasPlayer { get; private set; }

    GameObject _smokeObj, _fireObj;
    /// <summary>
    /// The running wait or planner. It is stopped before another is started, since two planners
    /// would write to the same work lists and to PathData.
    /// </summary>
    Sequence _rejoin;
    // Two paths: the one the car follows to its next waypoint and the planner's start-to-lane route. One buffer
    // for both let a re-plan overwrite the path being followed for the many frames the planner runs.
    readonly NavMeshPath _followPath = new();
    /// <summary>
    /// Belongs to RejoinPlanner, which copies its corners out straight after calculating it.
    /// </summary>
    readonly NavMeshPath _planPath = new();
    /// <summary>
    /// The route under construction. It is swapped with PathData.GeneratedPath when finished, so
    /// the follower does not see a half-built list.
    /// </summary>
    List<Vector3> _building = new();
    readonly List<Vector3> _resampled = new();
    Vector3[] _corners = new Vector3[64];

    static TrafficLaneManager Manager => TrafficLaneManager.Instance;

    // ---------------- setup ----------------

    public void Setup(Rigidbody NewRigidbody, VehicleTrafficData NewVehicleData, GameObject NewHazardsOffTransform, GameObject NewHazardsOnTransform)
    {
        // Both rotation lists are filled in wheel order, with zero for a missing wheel, so that an
        // index means the same wheel in the rotation list and in the wheel list.
        SelfRigidbody = NewRigidbody;
        SelfVehicleData = NewVehicleData;
        HazardsActiveTransform = NewHazardsOnTransform;
        HazardsDisabledTrasform = NewHazardsOffTransform;
        HazardsActivePos = NewHazardsOffTransform != null ? NewHazardsOffTransform.Transform.LocalPosition : Vector3.Zero;
        TimeSinceLastImpact = 0f;
        Config.FrontWheelsInitalRotations.Clear();
        foreach (var w in Config.FrontWheels) Config.FrontWheelsInitalRotations.Add(w != null ? w.Transform.LocalEulerAngles : Vector3.Zero);
        Config.RearWheelsInitialRotations.Clear();
        foreach (var w in Config.RearWheels) Config.RearWheelsInitialRotations.Add(w != null ? w.Transform.LocalEulerAngles : Vector3.Zero);
        // Config.CenterOfMass is an offset on top of the body's current centre of mass, not a
        // position that replaces it.
        if (SelfRigidbody != null) SelfRigidbody.CenterOfMass = SelfRigidbody.CenterOfMass + Config.CenterOfMass;
        if (VehicleBodyRenderer != null)
        {
            // Keeps the undamaged materials so that ResetVehicle can put them back after
            // OnVehicleDestroyed has replaced them.
            VehicleBodyMaterials.Clear();
            VehicleBodyMaterials.AddRange(VehicleBodyRenderer.SharedMaterials);
        }
        UpdateVehicleStatus();
    }

    // ---------------- hazard lights ----------------

    void ShowHazard(GameObject obj) { if (obj != null) obj.Transform.LocalPosition = HazardsActivePos; }
    void HideHazard(GameObject obj) { if (obj != null) obj.Transform.LocalPosition = HazardsDisabledPos; }

    /// <summary>
    /// Switches the lights at once, without waiting for the next blink. UpdateHazards carries on
    /// the blinking from there.
    /// </summary>
    public void SetHazardsActive(bool WantActive)
    {
        IsHazardsActive = WantActive;
        if (WantActive) { ShowHazard(HazardsActiveTransform); HideHazard(HazardsDisabledTrasform); }
        else { HideHazard(HazardsActiveTransform); ShowHazard(HazardsDisabledTrasform); }
    }

    public void UpdateHazards()
    {
        if (IsHazardsActive)
        {
            // Toggles once a second. The timer restarts at zero instead of keeping the remainder,
            // so a long frame gives one toggle and not several.
            TimeSinceHazardsChanged += Time.DeltaTime;
            if (TimeSinceHazardsChanged >= 1f)
            {
                TimeSinceHazardsChanged = 0f;
                HazardsCurrentlyActive = !HazardsCurrentlyActive;
                if (HazardsCurrentlyActive) { ShowHazard(HazardsActiveTransform); HideHazard(HazardsDisabledTrasform); }
                else { HideHazard(HazardsActiveTransform); ShowHazard(HazardsDisabledTrasform); }
            }
        }
        else if (HazardsCurrentlyActive)
        {
            HazardsCurrentlyActive = false;
            HideHazard(HazardsActiveTransform);
            ShowHazard(HazardsDisabledTrasform);
        }
    }

    // ---------------- damage ----------------

    public void DamageVehicle(float DamageAmount)
    {
        // DamageAmount is in percent of full health: 25 takes an undamaged car to 0.75, where it
        // begins to smoke.
        VehicleHealth -= DamageAmount / 100f;
        UpdateVehicleStatus();
    }

    public void OnWeaponAttack(float Damage)
    {
        if (IsDestroyed) return;
        // Weapon damage counts five times as much as in DamageVehicle: a Damage of 10 takes off
        // 0.5, half of full health.
        VehicleHealth -= Damage * 5f / 100f;
        UpdateVehicleStatus();
        DetachVehicleFromRails();
    }

    /// <summary>
    /// Brings the effects into line with VehicleHealth. It may be called as often as wanted, since
    /// each effect object is created once and afterwards just adjusted. Each stage needs its
    /// template on the manager, and that includes destruction, which happens inside the explosion
    /// stage.
    /// </summary>
    public void UpdateVehicleStatus()
    {
        if (IsDestroyed) return;
        var m = Manager;
        if (m == null) return;
        float health = VehicleHealth;
        if (m.SmokeParticlesTemplate != null && health <= 0.75f)
        {
            if (_smokeObj == null)
            {
                _smokeObj = World.Instantiate(m.SmokeParticlesTemplate, Transform);
                _smokeObj.Transform.SetLocalPositionAndRotation(new Vector3(0f, 0f, 2.75f), Rot.Euler(0f, 180f, 0f));
                _smokeObj.Transform.LocalScale = Vector3.One;
                SmokeParticles = _smokeObj.GetComponentInChildren<ParticleSystem>(true);
            }
            if (SmokeParticles != null)
            {
                // The smoke thickens and darkens as health falls: at 0.5 the rate is 1 and the
                // colour is halfway between white and grey.
                SmokeParticles.Emission.RateOverTime = (1f - health) * 2f;
                SmokeParticles.Main.StartColor = Color.Lerp(Color.White, Color.Grey, 1f - health);
            }
        }
        if (m.FireParticlesTemplate != null && health <= 0f)
        {
            if (_fireObj == null)
            {
                _fireObj = World.Instantiate(m.FireParticlesTemplate, Transform);
                _fireObj.Transform.SetLocalPositionAndRotation(new Vector3(0f, 1.5f, 2.75f), Rot.Euler(-90f, 180f, 0f));
                _fireObj.Transform.LocalScale = Vector3.One;
                FireParticles = _fireObj.GetComponentInChildren<ParticleSystem>(true);
            }
            if (BurningAudioSource != null)
            {
                if (!BurningAudioSource.IsPlaying) BurningAudioSource.Play();
                BurningAudioSource.Volume = 1f - health;
            }
            // At health 0 the rate is 5, and it grows to 7.5 by the time the car explodes at -0.5.
            if (FireParticles != null) FireParticles.Emission.RateOverTime = (1f - health) * 5f;
        }
        if (m.ExplosionParticlesTemplate != null && health <= -0.5f)
        {
            if (Explosion == null)
            {
                Explosion = World.Instantiate(m.ExplosionParticlesTemplate, Transform);
                Explosion.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                Explosion.Transform.LocalScale = Vector3.One;
            }
            // Sets IsDestroyed, so later calls return at the top and the explosion is not
            // repeated.
            OnVehicleDestroyed();
        }
    }

    public void OnVehicleDestroyed()
    {
        IsDestroyed = true;
        var burnt = Manager?.BurntMaterial;
        if (VehicleBodyRenderer != null && VehicleBodyMaterials.Count > 0 && burnt != null)
        {
            // The array needs one entry for each material slot of the body, because the renderer
            // takes the whole set at once.
            var mats = new Material[VehicleBodyMaterials.Count];
            for (int i = 0; i < mats.Length; i++) mats[i] = burnt;
            VehicleBodyRenderer.SharedMaterials = mats;
        }
    }

    public void ResetVehicle()
    {
        // Has to run before IsDestroyed is cleared below, because that flag tells whether the
        // materials were swapped for the burnt one.
        if (IsDestroyed && VehicleBodyRenderer != null && VehicleBodyMaterials.Count > 0)
            VehicleBodyRenderer.SharedMaterials = VehicleBodyMaterials.ToArray();
        IsDestroyed = false;
        VehicleHealth = 1f;
        SetHazardsActive(false);
        ForgetYielding();
        // A repaired car must not keep crackling.
        if (BurningAudioSource != null && BurningAudioSource.IsPlaying) BurningAudioSource.Stop();
        // Clearing the references matters as much as destroying the objects: UpdateVehicleStatus
        // creates an effect when its reference is null, so the next damage builds new ones.
        if (_smokeObj != null) { World.DestroyImmediate(_smokeObj); _smokeObj = null; SmokeParticles = null; }
        if (_fireObj != null) { World.DestroyImmediate(_fireObj); _fireObj = null; FireParticles = null; }
        if (Explosion != null) { World.DestroyImmediate(Explosion); Explosion = null; }
    }

    // ---------------- lane step ----------------

    public void TrafficAIUpdate()
    {
        float dt = Time.DeltaTime;
        if (IsDestroyed)
        {
            // The wheels of a wreck are still set by TrafficAIFixedUpdate, so full brake and no
            // drive are written here to hold it still. With the handbrake flag set, the rear
            // wheels do the braking.
            var i = Inputs;
            i.InputAcceleration = 0f; i.InputBrake = 1f; i.InputHorizontal = 0f; i.InputVertical = 0f; i.InputNitro = 0f;
            i.IsHandbrakeActive = true; i.WantedRPM = 0f; i.Speed = 0f; i.SpeedPercent = 0f;
            return;
        }
        TimeSinceLastImpact += dt;
        UpdateHazards();
        if (VehicleHealth <= 0f)
        {
            // A car at or below zero health burns down by itself: from 0 to the explosion at -0.5
            // takes 10 seconds at 1/20 a second.
            VehicleHealth -= dt / 20f;
            UpdateVehicleStatus();
        }
        var m = Manager;
        if (m != null && m.TrafficActionWhenHit == TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin
            && SelfVehicleData != null && !SelfVehicleData.IsOnRoad)
        {
            // The order matters: UpdateAIInputs decides on throttle and steering, and
            // UpdateVehicle turns them into brake and torque. UpdateRaycasts comes last, so its
            // result is used at the next step.
            UpdateAIInputs();
            UpdateVehicle();
            UpdateRaycasts();
        }
    }

    // ---------------- collisions ----------------

    protected override void OnCollisionEnter(Collision collision) => HandleImpact(collision);

    /// <summary>
    /// Without a contact there is no sound, spark or damage; what remains is leaving the lane,
    /// still subject to the 0.1 second limit.
    /// </summary>
    public void DebugBringOffRoad() => HandleImpact(null);

    void HandleImpact(Collision Obj)
    {
        if (Obj == null) { Impact(false, 0f, default, null); return; }
        Vector3 point = Obj.ContactCount > 0 ? Obj.GetContact(0).Point : Transform.Position;
        Impact(true, Obj.RelativeVelocity.Length(), point, Obj.GameObject);
    }

    /// <summary>The collision reaction, from a contact (relative speed, first contact point, other object) or without one.</summary>
    internal void Impact(bool hasContact, float v, Vector3 point, GameObject other)
    {
        // A single crash can report several contacts in quick succession. Those within 0.1 seconds
        // of the last accepted one are dropped, so damage and sound are not repeated.
        if (IsDestroyed || TimeSinceLastImpact < 0.1f) return;
        TimeSinceLastImpact = 0f;
        var m = Manager;
        bool playerHit = false;
        if (hasContact && m != null)
        {
            if (v >= 10f) m.ActivateSparkAt(point);
            var src = m.HitSource;
            if (src != null)
            {
                // Volume follows the relative speed: 30 gives 0.75 for the big sound, which
                // reaches its limit of 2 at 80. The small sound is at full volume from 15 on, and
                // neither goes below 0.3.
                if (v >= 30f) { if (m.BigHitSound != null) src.PlayOneShot(m.BigHitSound, Mathf.Clamp(v / 40f, 0.3f, 2f)); }
                else if (m.SmallHitSound != null) src.PlayOneShot(m.SmallHitSound, Mathf.Clamp(v / 15f, 0.3f, 1f));
                src.Pitch = World.CosmeticRandom.Range(0.9f, 1.1f);
                src.Transform.Position = point;
            }
            // PlayerLayer is a bit mask, so the other object's layer number is turned into a bit
            // first: layer 8 becomes 256.
            if (other != null && (m.PlayerLayer & (1 << other.Layer)) != 0)
            {
                // A hit at relative speed 25 costs a quarter of full health. Contacts with other
                // things do no damage here.
                VehicleHealth -= v / 100f;
                UpdateVehicleStatus();
                playerHit = true;
            }
        }
        LastHitWasPlayer = playerHit;
        // A car already off its lane is not detached again by a contact, so bumps on the way back
        // do not restart its route.
        if (SelfVehicleData != null && SelfVehicleData.IsOnRoad) DetachVehicleFromRails();
        if (playerHit) RestorePlayerVelocity();
    }

    /// <summary>The level in which this car last wrote its developer notice (once a level is enough).</summary>
    int _velocityNoticeLevel = -1;

    public void RestorePlayerVelocity()
    {
        // Without a level manager the level counts as 0, which still differs from the initial -1,
        // so the notice is written once.
        int level = LevelManager.Instance?.LevelStartCount ?? 0;
        if (level == _velocityNoticeLevel) return;
        _velocityNoticeLevel = level;
        Debug.Log("Developer notice! Call RestorePlayerVelocity in your vehicle script here!");
    }

    public void RestoreAIVelocity()
    {
        if (SelfRigidbody == null) return;
        SelfRigidbody.Velocity = LastVelocity;
        SelfRigidbody.AngularVelocity = LastAngularVelocity;
    }

    /// <summary>
    /// Takes the car off its lane in the way the manager's TrafficActionWhenHit asks. Wheel
    /// colliders and the pending rotation are dealt with while the car still counts as on the road,
    /// before the body is released to physics.
    /// </summary>
    public void DetachVehicleFromRails()
    {
        if (IsDestroyed) return;
        var m = Manager;
        if (m == null || SelfVehicleData == null) return;
        switch (m.TrafficActionWhenHit)
        {
            case TrafficLaneManager.ActionWhenHit.NothingIgnoreCollisions:
                break;
            case TrafficLaneManager.ActionWhenHit.StopBecomePhysical:
                SetWheelCollidersActive(true);
                SelfVehicleData.ApplyPendingRotation();
                SelfVehicleData.IsOnRoad = false;
                SetHazardsActive(true);
                // This mode starts no planner, so the car stays where it comes to rest with its
                // hazard lights blinking.
                MakePhysical(false);
                break;
            case TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin:
                SetWheelCollidersActive(true);
                SelfVehicleData.ApplyPendingRotation();
                SelfVehicleData.IsOnRoad = false;
                MakePhysical(true);
                // A fresh return each time: an earlier arrival must not end this one before it starts.
                PathData.HasReachedDestination = false;
                PathData.HasPathGenerated = false;
                PathData.Path = null;
                ForgetYielding();
                // A car hit again while returning starts over with the full wait, and the old
                // planner must not publish a route over the state just cleared.
                if (_rejoin != null && _rejoin.IsRunning) StopSequence(_rejoin);
                _rejoin = StartSequence(RejoinDelay());
                break;
            default:
                Debug.LogError("This TrafficLaneManager action when hit does is not setup on how to handle a collision!");
                break;
        }
    }

    /// <summary>
    /// Hands the car to the physics engine: it becomes non-kinematic, falls and collides.
    /// keepInterpolation leaves the body's smoothing as it was, which the rejoin mode asks for.
    /// </summary>
    void MakePhysical(bool keepInterpolation)
    {
        var body = SelfRigidbody;
        if (body == null || body.IsDestroyed) return;
        body.IsKinematic = false;
        body.UseGravity = true;
        body.DetectCollisions = true;
        if (!keepInterpolation) body.Interpolation = RigidbodyInterpolation.None;
        // Keep the lane speed it had, rather than stopping dead as it comes off its rails.
        float laneSpeed = SelfVehicleData != null ? SelfVehicleData.Speed * 15f : 0f;
        if (laneSpeed > 0f) body.Velocity = Transform.Forward * laneSpeed;
    }

    IEnumerator RejoinDelay()
    {
        // Gives the crash time to play out, so planning starts nearer to where the car comes to
        // rest. Until a route is published, UpdateAIInputs returns early.
        yield return new WaitSeconds(2f);
        yield return RejoinPlanner();
    }

    /// <summary>
    /// Starts planning at once, without the two-second wait that follows a hit.
    /// </summary>
    public void GenerateRejoinPath()
    {
        if (_rejoin != null && _rejoin.IsRunning) StopSequence(_rejoin);
        _rejoin = StartSequence(RejoinPlanner());
    }

    // ---------------- route planner ----------------

    const int AllAreas = NavMesh.AllAreas;

    /// <summary>
    /// Plans a route from the car to its moving lane point, over and over until the car is back on
    /// the road or destroyed. The yields spread the raycasts and mesh queries over many frames.
    /// When a start, end or path query fails the sequence ends, and the route published last, if
    /// there is one, stays in use.
    /// </summary>
    IEnumerator RejoinPlanner()
    {
        var m = Manager;
        int roadMask = World.Layers.GetMask("Road");
        int probeMask = Physics.DefaultRaycastLayers;
        var down = -Vector3.UnitY;
        while (true)
        {
            // Looked up anew each round, because the mesh can change or go away during the many
            // frames a round takes.
            var nav = m?.ActiveNavMesh;
            if (nav == null || !nav.HasData || SelfVehicleData == null) yield break;

            // 1. start point
            if (!Physics.Raycast(Transform.Position + new Vector3(0f, 5f, 0f), down, out var startHit, 100f, probeMask, QueryTriggerInteraction.Ignore)) yield break;
            if (!nav.SamplePosition(startHit.Point, out var startNav, 100f, AllAreas)) yield break;
            yield return null;

            // 2. end point
            Vector3 destination = SelfVehicleData.LastTargetPosition;
            if (!Physics.Raycast(destination + new Vector3(0f, 5f, 0f), down, out var endHit, 100f, probeMask, QueryTriggerInteraction.Ignore)) yield break;
            if (!nav.SamplePosition(endHit.Point, out var endNav, 100f, AllAreas)) yield break;
            yield return null;

            // 3. path
            if (!nav.CalculatePath(startNav.Position, endNav.Position, AllAreas, _planPath) || _planPath.CornerCount < 1) yield break;
            int cornerCount = _planPath.CornerCount;
            // Grows to twice the need, so slightly longer paths later on do not allocate again:
            // 100 corners give room for 200.
            if (_corners.Length < cornerCount) _corners = new Vector3[cornerCount * 2];
            for (int c = 0; c < cornerCount; c++) _corners[c] = _planPath.GetCorner(c);
            yield return null;

            // 4. resample the path into points about 20 apart, settled on the road
            _resampled.Clear();
            for (int c = 1; c < cornerCount; c++)
            {
                Vector3 a = _corners[c - 1], leg = _corners[c] - a;
                // A leg of 50 gives n = 3 and points at 0, 16.7 and 33.3. Its end is left out
                // because the next leg begins there, and the end of the whole path is covered by
                // step 6. A leg of zero length gives no points.
                int n = (int)MathF.Ceiling(leg.Length() / 20f);
                for (int k = 0; k < n; k++)
                {
                    Vector3 p = a + leg * (k / (float)n);
                    // Inside a leg the probe starts at the height of the last settled point, not
                    // on the straight line between corners, since that line can run well above or
                    // below a road that climbs or dips.
                    float probeY = k == 0 || _resampled.Count == 0 ? p.Y : _resampled[_resampled.Count - 1].Y;
                    var origin = new Vector3(p.X, probeY, p.Z);
                    // Looks for the road below first and then above. If neither finds it, the
                    // unsettled point still goes to the mesh query.
                    if (Physics.Raycast(origin, down, out var rh, 50f, roadMask, QueryTriggerInteraction.Ignore)) p = rh.Point;
                    else if (Physics.Raycast(origin, Vector3.UnitY, out rh, 50f, roadMask, QueryTriggerInteraction.Ignore)) p = rh.Point;
                    if (nav.SamplePosition(p, out var ph, 50f, AllAreas)) _resampled.Add(ph.Position);
                    else Debug.LogError("Failed to SamplePosition D:");
                    yield return null;
                }
            }

            // 5. keep to the correct side of the road
            _building.Clear();
            for (int qi = 0; qi < _resampled.Count; qi++)
            {
                Vector3 q = _resampled[qi];
                // Points without a usable edge nearby are dropped, not kept as they are, so the
                // final route can have fewer points than the resampled one.
                if (!nav.FindClosestEdge(q, out var edge, AllAreas) || !nav.SamplePosition(edge.Position, out var eHit, 10f, AllAreas)) continue;
                Vector3 E = eHit.Position;
                // The reference direction points back the way the car came: towards the last
                // accepted point, or behind the car for the first one. The angles below are
                // measured from it, so they tell the two sides of the road apart.
                Vector3 f = _building.Count == 0 ? -Transform.Forward : _building[_building.Count - 1] - E;
                f.Y = 0f;
                if (f.LengthSquared() < 1e-8f) f = -Transform.Forward;
                f = Vector3.Normalize(f);
                Vector3 offSum = Vector3.Zero;
                int offCount = 0;
                float angleSum = 0f;
                // Probes a circle of radius 2 around the edge point in steps of 30 degrees and
                // collects the ground points that are not on the mesh. With a yield after each
                // probe, ten route points take at least 120 yields, which is why the car may have
                // moved on before the route is ready.
                for (int dIdx = 0; dIdx < 12; dIdx++)
                {
                    float angle = dIdx * 30f;
                    Vector3 dir = Vector3.Transform(f, Rot.AngleAxis(angle, Vector3.UnitY));
                    Vector3 probe = E + dir * 2f + new Vector3(0f, 5f, 0f);
                    if (!Physics.Raycast(probe, down, out var gh, 50f, probeMask, QueryTriggerInteraction.Ignore))
                        Debug.LogError("Failed to hit ground alignment raycast!");
                    else if (!nav.SamplePosition(gh.Point, out _, 1f, AllAreas))
                    {
                        offSum += gh.Point;
                        offCount++;
                        angleSum += angle;
                    }
                    yield return null;
                }
                // Nothing off the mesh around this edge point: no side to keep to here.
                if (offCount > 0)
                {
                    Vector3 centre = offSum / offCount;
                    float meanAngle = angleSum / offCount;
                    // Points from the middle of the off-mesh ground over the edge and onto the
                    // road, which is the direction to search for the opposite edge.
                    Vector3 across = E - centre;
                    across.Y = 0f;
                    if (across.LengthSquared() > 1e-8f)
                    {
                        across = Vector3.Normalize(across);
                        bool found = false;
                        Vector3 O = Vector3.Zero;
                        // Steps 5, 10, 15 and 20 across the road and takes the nearest edge at
                        // each. One less than 5 from E is taken to be the same edge again, so the
                        // search goes on.
                        for (int s = 1; s <= 4 && !found; s++)
                        {
                            Vector3 probe = E + across * (5f * s);
                            if (!nav.SamplePosition(probe, out var p1, 5f, AllAreas)) continue;
                            if (!nav.FindClosestEdge(p1.Position, out var e2, AllAreas)) continue;
                            if (!nav.SamplePosition(e2.Position, out var oHit, 10f, AllAreas)) continue;
                            if (Vector3.Distance(oHit.Position, E) >= 5f) { O = oHit.Position; found = true; }
                        }
                        if (found)
                        {
                            // Lands on the same side of the road whichever edge was found. On a
                            // road 12 wide, off-mesh ground around 90 degrees puts the point 3
                            // from E; around 270 degrees E is the other edge, so the point goes 9
                            // across, again 3 from the first edge.
                            Vector3 wp = E + (O - E) * (meanAngle < 180f ? 0.25f : 0.75f);
                            if (nav.SamplePosition(wp, out var wHit, 15f, AllAreas))
                            {
                                _building.Add(wHit.Position);
                                yield return null;
                            }
                        }
                    }
                }
                yield return null;
            }

            // 6. the destination itself
            Vector3 dest = SelfVehicleData.LastTargetPosition;
            if (Physics.Raycast(dest + new Vector3(0f, 3f, 0f), down, out var fh, 50f, probeMask, QueryTriggerInteraction.Ignore)) _building.Add(fh.Point);
            else Debug.LogError("Failed to raycast final point. Final point not added to path list!");

            // 7. publish (the two lists swap, so planning again allocates nothing)
            (PathData.GeneratedPath, _building) = (_building, PathData.GeneratedPath);
            PathData.HasPathGenerated = true;
            // Index and path are reset in the same frame as the swap, since an old index or path
            // would not belong to the new list.
            PathData.CurPathId = FirstPointAhead(PathData.GeneratedPath);
            PathData.Path = null;

            // 8. plan again towards where the lane point has got to, for as long as the car is off the road
            if (SelfVehicleData.IsOnRoad || IsDestroyed) yield break;
        }
    }

    // ---------------- following the route ----------------

    /// <summary>How close to the point of its lane where it belongs a returning car must get to count as back.</summary>
    public float RejoinArrivalDistance = 6f;

    /// <summary>
    /// Picks this step's target and lets DriveTowards steer for it. In turn it hands an arrived car
    /// back, checks for arrival, follows the current path, or calculates a path to the next route
    /// point. SelfVehicleData must be set, which TrafficAIUpdate checks before calling.
    /// </summary>
    public void UpdateAIInputs()
    {
        var pd = PathData;
        if (!pd.HasPathGenerated) return;
        var body = SelfRigidbody;
        if (body == null || body.IsDestroyed) return;
        if (pd.HasReachedDestination)
        {
            // Undoes the detach: the body becomes kinematic again, the wheel colliders go off, and
            // IsOnRoad stops both the driving part of TrafficAIUpdate and the planner.
            body.UseGravity = true;
            body.IsKinematic = true;
            SelfVehicleData.IsOnRoad = true;
            SetHazardsActive(false);
            SetWheelCollidersActive(false);
            pd.HasPathGenerated = false;
            // Puts the timer right at the limit, so a hit just after the return is accepted
            // without delay.
            TimeSinceLastImpact = 0.1f;
            ForgetYielding();
            return;
        }
        Vector3 pos = body.Position;
        // Back where it belongs on its lane: the manager takes over from here. It puts the car straight onto its
        // lane point, so only once nothing stands in between; until then the car waits where it is.
        Vector3 lanePoint = SelfVehicleData.LastTargetPosition;
        Vector3 toLane = lanePoint - pos;
        // Height is ignored, so a lane point somewhat above or below the body does not prevent
        // arrival.
        toLane.Y = 0f;
        if (toLane.LengthSquared() <= RejoinArrivalDistance * RejoinArrivalDistance)
        {
            // Three things must be clear: the spot where the car will stand, the way there as
            // regards the player, and the way there as regards obstacles. With the fallback half
            // length of 2.5 the first check keeps the player's centre 6 away from the lane point.
            if (PlayerNear(lanePoint, HalfLength + PlayerClearance) || PlayerInWay(pos, lanePoint, 0f, PlayerClearance, out _)
                || ObstacleBetween(pos, lanePoint)) { HoldForPlayer(); return; }
            IsYieldingToPlayer = false;
            pd.HasReachedDestination = true;
            return;
        }

        var nav = Manager?.ActiveNavMesh;
        if (pd.Path != null)
        {
            if (pd.Path.Status != NavMeshPathStatus.PathComplete) return;
            bool lastLeg = pd.CurPathId >= pd.GeneratedPath.Count - 1;
            if (lastLeg && pd.CornerId >= pd.Path.CornerCount - 1)
            {
                // The route ends where the lane point was when it was planned, and that point has moved on since:
                // the last stretch heads for where it is now, and getting there (above) ends the drive.
                DriveTowards(pos, lanePoint, out _);
                return;
            }
            if (pd.CornerId >= pd.Path.CornerCount) { UpdateDestination(); return; }
            DriveTowards(pos, pd.Path.GetCorner(pd.CornerId), out float distance);
            // Back from going round the player: the route is picked up afresh at the next step.
            if (pd.Path == null) return;
            if (distance <= pd.DistanceToReachWaypoint)
            {
                pd.CornerId++;
                // On the last leg the index stays where it is, and the branch above takes over and
                // steers for the lane point.
                if (pd.CornerId >= pd.Path.CornerCount && !lastLeg) UpdateDestination();
            }
            return;
        }
        // With no mesh, no route points left or no mesh near either end, the car cannot drive on.
        // It is treated as arrived, so the next step gives it back to the lane manager from where
        // it is.
        if (nav == null || pd.CurPathId >= pd.GeneratedPath.Count
            || !nav.SamplePosition(pos, out var from, 150f, AllAreas)
            || !nav.SamplePosition(pd.GeneratedPath[pd.CurPathId], out var to, 150f, AllAreas))
        {
            pd.HasReachedDestination = true;
            return;
        }
        if (nav.CalculatePath(from.Position, to.Position, AllAreas, _followPath))
        {
            pd.Path = _followPath;
            pd.CornerId = 1;
        }
        else pd.HasReachedDestination = true;
    }

    // ---------------- giving way to the player ----------------

    /// <summary>How far from the centre of the player's car the drive back keeps (its half length and ours, and a margin).</summary>
    public float PlayerClearance = 3.5f;
    /// <summary>True while the car driving back holds still because the player's car is in its way.</summary>
    public bool IsYieldingToPlayer { get; private set; }

    /// <summary>
    /// Seconds the player's car has been in the way without a break. A detour is looked for from
    /// 0.75 on, so a player just crossing makes the car wait and not swerve.
    /// </summary>
    float _yieldTime;
    bool _hasDetour;
    Vector3 _detour;

    void ForgetYielding()
    {
        IsYieldingToPlayer = false;
        _yieldTime = 0f;
        _hasDetour = false;
    }

    // The route comes from the navigation mesh, which knows nothing of cars: one that leads through where the
    // player has stopped would drive the car back into them. So it goes round the player's car when there is
    // room beside it, and otherwise waits until the way is clear.
    void DriveTowards(Vector3 pos, Vector3 target, out float distance)
    {
        // Measured to the route target even while a detour is being driven, because the caller
        // uses it to decide whether the corner has been passed.
        distance = Vector3.Distance(pos, target);
        Vector3 aim = target;
        if (_hasDetour)
        {
            Vector3 d = _detour - pos;
            d.Y = 0f;
            // The detour point counts as reached within 3, with height ignored.
            if (d.LengthSquared() >= 3f * 3f) aim = _detour;
            else
            {
                // Round it: pick the route up again from here, not from the points it has now passed.
                _hasDetour = false;
                var pd = PathData;
                // The larger index wins, so rounding the player cannot send the car back to route
                // points it has already done. Clearing Path also tells the caller to stop using it
                // in this step.
                pd.CurPathId = Math.Max(pd.CurPathId, FirstPointAhead(pd.GeneratedPath));
                pd.Path = null;
            }
        }
        // The check runs past the aim by the stopping distance, so a player standing just behind
        // the next corner is noticed in time.
        if (PlayerInWay(pos, aim, LookAhead(), PlayerClearance, out Vector3 player))
        {
            _yieldTime += Time.DeltaTime;
            if (_yieldTime >= 0.75f && FindDetour(pos, target, player, out _detour))
            {
                _hasDetour = true;
                _yieldTime = 0f;
                aim = _detour;
            }
            else { HoldForPlayer(); return; }
        }
        else _yieldTime = 0f;
        IsYieldingToPlayer = false;
        AIInputCalculation(pos, aim, out _);
    }

    /// <summary>
    /// Sets the flag that makes UpdateVehicle brake. The reverse timer is cleared too, so that
    /// waiting is not mistaken for being stuck and answered by backing away.
    /// </summary>
    void HoldForPlayer()
    {
        IsYieldingToPlayer = true;
        var inp = Inputs;
        inp.InputAcceleration = 0f;
        inp.InputHorizontal = 0f;
        inp.WantToReverse = false;
        inp.WantToReverseTimer = 0f;
    }

    // Far enough ahead of its nose to stop before the player's car from the speed it has.
    float LookAhead()
    {
        // Dividing by 2.23694 undoes the scaling in UpdateVehicle. The last term, v * v / (2 * 6),
        // is the distance to stop at a steady deceleration of 6: v = 12 needs 12, and with 2 spare
        // and a half length of 2.5 the result is 16.5.
        float v = MathF.Abs(Inputs.Speed) / 2.23694f;
        return HalfLength + 2f + v * v / (2f * 6f);
    }

    float _halfLength = -1f;

    /// <summary>Half the car's length (from its body box), how far its nose is ahead of its centre.</summary>
    float HalfLength
    {
        get
        {
            // Measured on first use and then kept; -1 marks it as not yet measured. A box 4.5 long
            // at scale 1 gives 2.25, and without a box 2.5 is assumed.
            if (_halfLength < 0f)
            {
                var box = GetComponent<BoxCollider>();
                _halfLength = box != null ? box.Size.Z * 0.5f * MathF.Abs(Transform.LossyScale.Z) : 2.5f;
            }
            return _halfLength;
        }
    }

    /// <summary>Whether a monitored car (the player's) stands within <paramref name="clearance"/> of the way from
    /// <paramref name="from"/> to <paramref name="to"/> and <paramref name="beyond"/> further on, ahead of the car.</summary>
    bool PlayerInWay(Vector3 from, Vector3 to, float beyond, float clearance, out Vector3 player)
    {
        player = default;
        var m = Manager;
        if (m == null) return false;
        Vector3 dir = to - from;
        dir.Y = 0f;
        float len = dir.Length();
        if (len > 1e-4f) dir /= len;
        else
        {
            // With the two points on top of each other there is no direction to go by, so the
            // car's own heading is used. A car pointing straight up or down has no heading on the
            // ground, and nothing is reported.
            dir = Transform.Forward;
            dir.Y = 0f;
            if (dir.LengthSquared() < 1e-8f) return false;
            dir = Vector3.Normalize(dir);
        }
        float reach = len + beyond;
        var list = m.TrafficMonitoredTransforms;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t == null) continue;
            Vector3 p = t.Position;
            // One flying overhead is not in the way.
            if (MathF.Abs(p.Y - from.Y) > 4f) continue;
            Vector3 r = p - from;
            r.Y = 0f;
            float along = Vector3.Dot(r, dir);
            // A player behind the starting point is not in the way, however close.
            if (along < 0f) continue;
            // Gives the distance to the nearest point of the stretch, so its far end is rounded.
            // With reach 20 and clearance 3.5, a player 22 ahead and 1 aside is 2.24 away and
            // counts, while one 24 ahead does not. The first match in list order is returned,
            // which need not be the nearest.
            Vector3 off = r - dir * MathF.Min(along, reach);
            if (off.LengthSquared() < clearance * clearance) { player = p; return true; }
        }
        return false;
    }

    // The car will stand on its lane point along the lane, whichever way it comes from: keep its whole length
    // clear of the player's car.
    bool PlayerNear(Vector3 point, float radius)
    {
        var m = Manager;
        if (m == null) return false;
        var list = m.TrafficMonitoredTransforms;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t == null) continue;
            // Unlike PlayerInWay this looks in all directions, with the same height limit of 4.
            Vector3 d = t.Position - point;
            if (MathF.Abs(d.Y) > 4f) continue;
            d.Y = 0f;
            if (d.LengthSquared() < radius * radius) return true;
        }
        return false;
    }

    /// <summary>A point beside the player's car, on the far side from the car, with a clear way to it; on the
    /// drivable mesh when there is one.</summary>
    bool FindDetour(Vector3 pos, Vector3 target, Vector3 player, out Vector3 detour)
    {
        detour = default;
        Vector3 dir = target - pos;
        dir.Y = 0f;
        if (dir.LengthSquared() < 1e-6f) return false;
        dir = Vector3.Normalize(dir);
        // The horizontal direction at a right angle to the way to the target. The sign of a dot
        // product with it tells on which side of that way something lies.
        var right = new Vector3(dir.Z, 0f, -dir.X);
        Vector3 rel = player - pos;
        rel.Y = 0f;
        // Tries the side away from the player's centre first, as that needs the smaller swerve. A
        // player exactly in line gives -1, and the other side is tried second.
        float first = Vector3.Dot(rel, right) >= 0f ? -1f : 1f;
        var nav = Manager?.ActiveNavMesh;
        for (int k = 0; k < 2; k++)
        {
            float side = k == 0 ? first : -first;
            // With the default clearance the point lies 5.5 to the side of the player and 1.5 past
            // them. The mesh may shift it by up to 1.5, which still leaves at least 4 to the side,
            // more than the 3.5 that PlayerInWay demands.
            Vector3 c = player + right * (side * (PlayerClearance + 2f)) + dir * 1.5f;
            c.Y = pos.Y;
            if (nav != null && nav.HasData)
            {
                if (!nav.SamplePosition(c, out var hit, 1.5f, AllAreas)) continue;
                c = hit.Position;
            }
            if (PlayerInWay(pos, c, 0f, PlayerClearance, out _)) continue;
            detour = c;
            return true;
        }
        return false;
    }

    // Something of the obstacle layers (another car, a prop, a wall) between the car and where the lane would put it.
    bool ObstacleBetween(Vector3 pos, Vector3 lanePoint)
    {
        var m = Manager;
        if (m == null) return false;
        Vector3 d = lanePoint - pos;
        d.Y = 0f;
        float len = d.Length();
        // So close to the lane point there is nothing left to check, and d / len below would
        // divide by almost zero.
        if (len < 0.5f) return false;
        // Raised by the sphere's own radius, so its underside starts level with pos and does not
        // cut into a flat road at that height.
        var lift = new Vector3(0f, 0.8f, 0f);
        // As far as its nose will reach once it stands there.
        return Physics.SphereCast(pos + lift, 0.8f, d / len, out _, len + HalfLength, m.ObstacleLayer, QueryTriggerInteraction.Ignore);
    }

    // Planning takes many frames, and a moving car has passed the first points of the new route by the time it
    // lands: turning back for them at speed would roll it over, so it picks up the route from the first point
    // still ahead.
    int FirstPointAhead(List<Vector3> points)
    {
        var body = SelfRigidbody;
        if (body == null || body.IsDestroyed) return 0;
        Vector3 pos = body.Position, vel = body.Velocity;
        vel.Y = 0f;
        // Below a speed of 3 the direction of travel says little, so a slow or standing car skips
        // points for being near, not for lying behind it.
        bool moving = vel.LengthSquared() > 3f * 3f;
        float reach = PathData.DistanceToReachWaypoint;
        int i = 0;
        // Stops at the last index at the latest, so a route with points never counts as used up
        // here; an empty list gives 0. Driving along Z at Z = 50 with points at 20, 40, 60, 80 and
        // 100, the first two are behind and 60 is within 15, so the result is index 3, the point
        // at 80.
        for (; i < points.Count - 1; i++)
        {
            Vector3 d = points[i] - pos;
            d.Y = 0f;
            bool behind = moving && Vector3.Dot(d, vel) < 0f;
            if (!behind && d.LengthSquared() > reach * reach) break;
        }
        return i;
    }

    /// <summary>
    /// Moves on to the next route point. Its path is calculated at the next step, from wherever the
    /// car is then.
    /// </summary>
    void UpdateDestination()
    {
        PathData.CurPathId++;
        PathData.Path = null;
    }

    /// <summary>
    /// Turns a target point into throttle and steering in Inputs, bending the course by what the
    /// rays saw in earlier steps and backing up when the car is stuck. The angle ignores height,
    /// but Distance includes it.
    /// </summary>
    public void AIInputCalculation(Vector3 SourcePos, Vector3 TargetPos, out float Distance)
    {
        var inp = Inputs;
        float dt = Time.DeltaTime;
        Vector3 fwd = Transform.Forward;
        Vector3 to = TargetPos - SourcePos;
        // The signed turn from the car's heading to the target, taken the short way round. With
        // MaxSteer at 20, a target 10 degrees off gives half steering.
        float targetAngle = Mathf.DeltaAngle(MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg, MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg);
        Distance = Vector3.Distance(SourcePos, TargetPos);

        inp.RaycastSpeedAdjustment = 1f;
        float steer = 0f;
        bool obstacleClose = false;
        for (int i = 0; i < RaycastHitDistance.Count; i++)
        {
            float d = RaycastHitDistance[i];
            if (d < 0f) continue;
            // Maps the ray's angle to -1 for the outermost on one side and 0 for straight ahead.
            // With 80 and 20 degrees the four rays give -1, -0.5, 0 and 0.5.
            float m = AngleInc * i / VisionAngle * 2f - 1f;
            if (MathF.Abs(m) < 1e-5f)
            {
                // A hit at 15 gives 0.5 and one at 7.5 gives 0. The 0.25 added below zero means
                // the value turns negative just under 3.75, so a car merely near something slows
                // without being told to reverse.
                float rsa = Mathf.Clamp(d / 15f - 0.5f, -1f, 1f);
                if (rsa <= 0f) rsa = MathF.Min(rsa + 0.25f, 0f);
                inp.RaycastSpeedAdjustment = rsa;
                obstacleClose = d <= 10f;
                // An obstacle dead ahead gives no side to prefer, so the car leans further the way
                // it is already steering, and harder the closer the obstacle is.
                steer += ((inp.InputHorizontal > 0f ? 0.25f : -0.25f) - m) * (1f - d / 30f);
            }
            else if (m < 0f) steer += Mathf.Clamp(m + 1.1f, 0f, 1f);
            else steer += Mathf.Clamp(m - 1.1f, -1f, 0f);
        }

        // Three signs of being stuck: an obstacle too close to go on, one within 10 straight
        // ahead, or throttle applied with hardly any speed. The last cannot hold during reversing,
        // because the throttle is negative then.
        if (inp.RaycastSpeedAdjustment < 0f || obstacleClose || (inp.InputAcceleration >= 0.1f && MathF.Abs(inp.Speed) < 5f))
        {
            inp.WantToReverseTimer += dt;
            if (inp.WantToReverseTimer >= 2f) { inp.WantToReverse = true; inp.WantToReverseTimer = 5f; }
        }
        else if (inp.WantToReverse)
        {
            inp.WantToReverseTimer -= dt;
            if (inp.WantToReverseTimer < 0f) { inp.WantToReverse = false; inp.WantToReverseTimer = -8f; }
        }
        else inp.WantToReverseTimer = Mathf.MoveTowards(inp.WantToReverseTimer, 0f, dt);

        inp.RaycastHorizontalAdjustment = Mathf.Clamp(steer, -1f, 1f);
        inp.InputHorizontal = Mathf.Clamp(targetAngle / Config.MaxSteer + (inp.WantToReverse ? 0f : inp.RaycastHorizontalAdjustment), -1f, 1f);
        if (inp.WantToReverse)
        {
            inp.InputAcceleration = -0.2f;
            // The steering is mirrored because a car going backwards turns its nose the opposite
            // way. The ray correction is left out above, as the rays look forward.
            inp.InputHorizontal = -inp.InputHorizontal;
        }
        else
        {
            // Keeps at least a tenth of the throttle, so the car creeps on towards an obstacle
            // that does not yet call for reversing.
            inp.RaycastSpeedAdjustment = Mathf.Clamp(inp.RaycastSpeedAdjustment, 0.1f, 1f);
            float limit = inp.Speed > Config.MaxSpeed ? 0f : 1f;
            // Eases off when steering hard at speed: full steering at half of MaxSpeed gives 0 and
            // at MaxSpeed gives -1, which brakes. Above MaxSpeed the throttle is held at or below
            // 0.
            inp.InputAcceleration = Mathf.Clamp(1f - MathF.Abs(inp.InputHorizontal * (inp.Speed / Config.MaxSpeed) * 2f), -1f, limit) * inp.RaycastSpeedAdjustment;
        }
    }

    public void UpdateRaycasts()
    {
        // Casts one ray per call to keep the cost low, so a full sweep takes as many steps as
        // there are rays. 80 degrees in steps of 20 gives four rays, at -40, -20, 0 and 20. When
        // the angles are changed, the list is rebuilt and the old distances are discarded.
        int count = (int)MathF.Ceiling(VisionAngle / AngleInc);
        if (RaycastHitDistance.Count != count)
        {
            RaycastHitDistance.Clear();
            for (int i = 0; i < count; i++) RaycastHitDistance.Add(-1f);
            CurRaycastId = 0;
        }
        var m = Manager;
        Vector3 dir = Vector3.Transform(Transform.Forward, Rot.AngleAxis(AngleInc * CurRaycastId - VisionAngle / 2f, Vector3.UnitY));
        int mask = m != null ? m.ObstacleLayer : Physics.DefaultRaycastLayers;
        RaycastHitDistance[CurRaycastId] = Physics.SphereCast(Transform.Position, 1f, dir, out var hit, 15f, mask, QueryTriggerInteraction.Ignore) ? hit.Distance : -1f;
        CurRaycastId++;
        if (CurRaycastId >= count) CurRaycastId = 0;
    }

    public void UpdateVehicle()
    {
        var body = SelfRigidbody;
        if (body == null || body.IsDestroyed) return;
        var inp = Inputs;
        var cfg = Config;
        float dt = Time.DeltaTime;

        // Applies when roll is the one rotation axis locked on the body. The lock stops physics
        // from changing the roll but does not straighten one that is already there, so it is set
        // to zero here.
        if ((body.Constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotationZ)
        {
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new Vector3(e.X, e.Y, 0f);
        }
        float forwardSpeed = Vector3.Dot(body.Velocity, Transform.Forward) * 2.23694f;
        inp.Speed = Mathf.MoveTowards(inp.Speed, forwardSpeed, 50f * dt);

        var wheels = cfg.WheelTransforms;
        float spin = inp.Speed * 70f * dt;
        for (int i = 0; i < wheels.Count; i++)
            if (wheels[i] != null) wheels[i].LocalRotation = wheels[i].LocalRotation * Rot.AngleAxis(spin, Vector3.UnitX);
        SteerWheelVisual(0);
        if (wheels.Count > 2) SteerWheelVisual(1);

        inp.IsHandbrakeActive = inp.Speed > 30f && inp.InputAcceleration == -1f;
        inp.InputBrake = inp.IsHandbrakeActive ? 1f : 0f;
        // Builds the torque up gradually: at full throttle with ForceAmount 5500 it goes 550, 1045
        // and on towards 5500. When the throttle changes direction it drops to zero for one step
        // first, so old drive does not work against the new direction.
        if (inp.InputAcceleration != 0f && (inp.WantedRPM == 0f || MathF.Sign(inp.InputAcceleration) == MathF.Sign(inp.WantedRPM)))
            inp.WantedRPM = cfg.ForceAmount * inp.InputAcceleration * 0.1f + inp.WantedRPM * 0.9f;
        else inp.WantedRPM = 0f;
        // Throttle against the direction of travel means braking. Lowering Slip to 0.35 raises the
        // grip for it, and UpdateRearWheels lets that fade.
        if ((inp.Speed > 1f && inp.InputAcceleration < 0f) || (inp.Speed < -1f && inp.InputAcceleration > 0f))
        {
            inp.InputBrake = 1f;
            cfg.Slip = 0.35f;
        }
        // Has to come after the brake is worked out above, which would overwrite it. The handbrake
        // flag is cleared because it would take the brake off the front wheels.
        if (IsYieldingToPlayer)
        {
            // Waiting for the player: brakes on, no drive.
            inp.IsHandbrakeActive = false;
            inp.InputBrake = 1f;
            inp.WantedRPM = 0f;
        }
        inp.RPMPercent = Mathf.Clamp01(inp.WantedRPM / cfg.ForceAmount);
        inp.SpeedPercent = Mathf.Clamp01(inp.Speed / cfg.MaxSpeed);
        body.Drag = cfg.RigidbodyDrag * cfg.Drag;
        cfg.Drag = Mathf.Lerp(cfg.Drag, 1f, dt);
        // The anti-roll step reads entries 0 and 1 of both wheel lists without checking, so both
        // need two wheels.
        if (cfg.FrontWheels.Count >= 2 && cfg.RearWheels.Count >= 2) CalculateAntiRoll();
    }

    void SteerWheelVisual(int index)
    {
        var wheels = Config.WheelTransforms;
        if (index >= wheels.Count || wheels[index] == null) return;
        var w = wheels[index];
        float initialYaw = index < Config.FrontWheelsInitalRotations.Count ? Config.FrontWheelsInitalRotations[index].Y : 0f;
        // Keeps the rolling angle from the spin above and sets the yaw to the steering on top of
        // the wheel's starting yaw. The Slerp makes the visible wheel follow with a slight delay.
        var target = Rot.Euler(w.LocalEulerAngles.X, initialYaw + Inputs.InputHorizontal * Config.MaxSteer, 0f);
        w.LocalRotation = Rot.Slerp(w.LocalRotation, target, 5f * Time.DeltaTime);
    }

    // ---------------- physics step ----------------

    public void TrafficAIFixedUpdate()
    {
        var m = Manager;
        if (m == null || m.TrafficActionWhenHit != TrafficLaneManager.ActionWhenHit.SmartAIDynamicallyRejoin) return;
        if (SelfRigidbody == null || SelfRigidbody.IsDestroyed) return;
        LastVelocity = SelfRigidbody.Velocity;
        LastAngularVelocity = SelfRigidbody.AngularVelocity;
        // The front wheels go first because UpdateRearWheels changes WantedRPM as it runs.
        UpdateFrontWheels();
        UpdateRearWheels();
    }

    public void UpdateFrontWheels()
    {
        var inp = Inputs;
        var cfg = Config;
        float dt = Time.DeltaTime;
        float factor = Mathf.Clamp((inp.SpeedPercent - cfg.SpeedPercentLimitSteer) / (1f - cfg.SpeedPercentLimitSteer) - 1f, cfg.MaxSteerLimit, 1f);
        for (int i = 0; i < cfg.FrontWheels.Count; i++)
        {
            var w = cfg.FrontWheels[i];
            if (w == null) continue;
            w.MotorTorque = inp.WantedRPM * 0.5f;
            // The handbrake works on the rear wheels alone, so the front ones are left free to
            // steer.
            w.BrakeTorque = inp.IsHandbrakeActive ? 0f : inp.InputBrake * cfg.ForceAmount;
            w.SteerAngle = Mathf.MoveTowardsAngle(w.SteerAngle, inp.InputHorizontal * cfg.MaxSteer * factor, 50f * dt);
            SetStiffness(w);
        }
    }

    public void UpdateRearWheels()
    {
        var inp = Inputs;
        var cfg = Config;
        for (int i = 0; i < cfg.RearWheels.Count; i++)
        {
            var w = cfg.RearWheels[i];
            if (w == null) continue;
            w.MotorTorque = inp.WantedRPM;
            // Braking eats up the stored drive: half brake halves it for each wheel, and full
            // brake clears it, so UpdateVehicle has to build it up again from zero.
            inp.WantedRPM *= 1f - inp.InputBrake;
            w.BrakeTorque = inp.InputBrake * cfg.ForceAmount;
            if (inp.IsHandbrakeActive) cfg.Slip = Mathf.Lerp(cfg.Slip, 3f, inp.InputAcceleration * 0.9f);
            else if (inp.Speed > 1f) cfg.Slip = Mathf.Lerp(cfg.Slip, 1f, 0.002f);
            else cfg.Slip = Mathf.Lerp(cfg.Slip, 1f, 0.02f);
            SetStiffness(w);
        }
    }

    void SetStiffness(WheelCollider w)
    {
        // Stiffness is divided by slip, so 0.35 gives nearly three times the configured grip. The
        // lower bound prevents a division by zero.
        float slip = MathF.Max(Config.Slip, 1e-3f);
        var ff = w.ForwardFriction; ff.Stiffness = Config.ForwardStiffness / slip; w.ForwardFriction = ff;
        var sf = w.SidewaysFriction; sf.Stiffness = Config.SidewaysStiffness / slip; w.SidewaysFriction = sf;
    }

    public void CalculateAntiRoll()
    {
        var body = SelfRigidbody;
        float left = 0f, right = 0f;
        AntiRollPair(body, Config.FrontWheels[0], Config.FrontWheels[1], ref left, ref right);
        AntiRollPair(body, Config.RearWheels[0], Config.RearWheels[1], ref left, ref right);
    }

    /// <summary>
    /// Works like an anti-roll bar between two wheels of an axle. left and right say how far each
    /// spring is extended, 0 being fully pressed in and 1 fully out. With 0.8 and 0.3 the force is
    /// 50, pressing the body down on the left and up on the right. A wheel off the ground gets no
    /// force.
    /// </summary>
    static void AntiRollPair(Rigidbody body, WheelCollider wl, WheelCollider wr, ref float left, ref float right)
    {
        if (wl == null || wr == null) return;
        bool gl = wl.GetGroundHit(out var hl), gr = wr.GetGroundHit(out var hr);
        if (gl && wl.SuspensionDistance > 0f) left = (-wl.Transform.InverseTransformPoint(hl.Point).Y - wl.Radius) / wl.SuspensionDistance;
        if (gr && wr.SuspensionDistance > 0f) right = (-wr.Transform.InverseTransformPoint(hr.Point).Y - wr.Radius) / wr.SuspensionDistance;
        float force = (left - right) * 100f;
        if (gl) body.AddForceAtPosition(wl.Transform.Up * -force, wl.Transform.Position);
        if (gr) body.AddForceAtPosition(wr.Transform.Up * force, wr.Transform.Position);
    }

    public void SetWheelCollidersActive(bool WantActive)
    {
        // Returns early when nothing changes, so it is cheap to call repeatedly. Switching a
        // collider elsewhere would leave the cached value out of step with it.
        if (WantActive == CacheIsWheelColliderActive) return;
        CacheIsWheelColliderActive = WantActive;
        for (int i = 0; i < Config.FrontWheels.Count; i++) if (Config.FrontWheels[i] != null) Config.FrontWheels[i].Enabled = WantActive;
        for (int i = 0; i < Config.RearWheels.Count; i++) if (Config.RearWheels[i] != null) Config.RearWheels[i].Enabled = WantActive;
    }
}
