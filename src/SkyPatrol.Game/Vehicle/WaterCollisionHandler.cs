/*
 * Tracks a car's contact with water through trigger callbacks and applies the result each frame.
 * The first overlap caps the speed and, for an AI car, reports the suspect destroyed at once.
 * Update then adds drag and buoyancy while EngineHydroLockPercent climbs to 1, where a car not
 * under AI control fails the level. Leaving the water before that clears the state; afterwards it
 * stays until VehicleResetWaterState is called.
 */
using System.Numerics;
using SkyPatrol.Game.Audio;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Game.Vehicle;

/// <summary>
/// A car in the sea: slowed hard, held up by buoyancy that fades as the engine floods over a second, then
/// lost — the player's level fails with Hydrolock, a suspect counts as destroyed. Water is any trigger
/// tagged "Water".
/// </summary>
public sealed class WaterCollisionHandler : Component
{
    public const string WaterTag = "Water";
    public const float EntrySpeedCap = 5f;

    public bool IsTouchingWater;
    public bool HasScriptTriggered;
    public Rigidbody SelfRigidbody;
    public float EngineHydroLockPercent;
    public FlightHandler SelfFlightHandler;

    // A car has several colliders and the sea several volumes: in the water while any pair overlaps.
    int _overlaps;
    int _buoyancyMask;

    protected override void Awake()
    {
        SelfRigidbody = GetComponent<Rigidbody>();
        SelfFlightHandler = GetComponent<FlightHandler>();
        int mask = 0;
        foreach (var name in new[] { "Player", "Vehicle", "Ignore Raycast" })
        {
            // A negative index means the layer is unknown; shifting by it would set an unrelated
            // bit.
            int l = World.Layers.NameToLayer(name);
            if (l >= 0) mask |= 1 << l;
        }
        _buoyancyMask = ~mask;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.CompareTag(WaterTag)) return;
        _overlaps++;
        if (_overlaps == 1) OnWaterCollisionEnter(other.Name);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other == null || !other.CompareTag(WaterTag)) return;
        if (_overlaps > 0) _overlaps--;
        if (_overlaps == 0) OnWaterCollisionExit();
    }

    /// <summary>
    /// Clears only the count; IsTouchingWater and the flooding stay until an exit or a reset.
    /// </summary>
    protected override void OnDisable() => _overlaps = 0;

    IFlightAIDriver AI => SelfFlightHandler != null && SelfFlightHandler.IsAIControlled ? SelfFlightHandler.SelfAIController : null;

    public void OnWaterCollisionEnter(string DebugObjName)
    {
        var ai = AI;
        // A suspect already counted as destroyed gets no second report, splash or buoyancy.
        if (ai != null && ai.IsDestroyed) return;
        IsTouchingWater = true;
        if (SelfRigidbody != null) SelfRigidbody.Velocity = Vec.ClampMagnitude(SelfRigidbody.Velocity, EntrySpeedCap);
        SoundManager.Instance?.PlaySound(SoundManager.SoundList.WaterSplash, 1f, 1f, false);
        if (ai == null) return;
        // IDs count from 0, so suspect 0 is announced as #1.
        int n = ai.LevelDataSuspectID + 1;
        var notices = IngameMessageManager.Instance;
        // What it hit is for the log: on screen it held the real notice back for five seconds.
        Debug.Log("Suspect #" + n + " died because hit: " + DebugObjName);
        ai.IsDestroyed = true;
        LevelManager.Instance?.OnSuspectDestroyed(ai.LevelDataSuspectID);
        notices?.ShowMessage("[b]Suspect #" + n + "[/b] has crashed into the sea!", 5f, 1f, false);
    }

    public void OnWaterCollisionExit()
    {
        if (!HasScriptTriggered) VehicleResetWaterState();
    }

    public void VehicleResetWaterState()
    {
        EngineHydroLockPercent = 0f;
        IsTouchingWater = false;
        HasScriptTriggered = false;
        if (SelfRigidbody != null)
        {
            SelfRigidbody.Drag = 0f;
            SelfRigidbody.AngularDrag = 0f;
        }
    }

    protected override void Update()
    {
        if (!IsTouchingWater || SelfRigidbody == null) return;
        bool inLevel = LevelManager.Instance?.IsInLevel ?? false;
        // Once flooding has completed, the physics below keeps running even after the level ends.
        if (!inLevel && !HasScriptTriggered) return;
        SelfRigidbody.Drag = 2f;
        SelfRigidbody.AngularDrag = 1.5f;

        // The ray starts 100 above the body, so hit.Distance is 100 when the surface is level with
        // it and the force is 0. With the surface 10 higher the distance is 90, giving 4000 * 30 =
        // 120000 before flooding. A surface below the body turns the force downward.
        Vector3 from = SelfRigidbody.Position + Vector3.UnitY * 100f;
        if (Physics.Raycast(from, -Vector3.UnitY, out var hit, 1000f, _buoyancyMask, QueryTriggerInteraction.Collide))
        {
            // Lift falls with flooding but keeps 15 percent from 0.85 onward.
            float flooding = Mathf.Clamp(1f - EngineHydroLockPercent, 0.15f, 1f);
            SelfRigidbody.AddForce(Vector3.UnitY * (4000f * (300f - 3f * hit.Distance) * flooding), ForceMode.Force);
        }

        // Past this check the threshold is crossed in one frame only, so LevelFail is not repeated
        // every frame.
        if (EngineHydroLockPercent >= 1f) return;
        EngineHydroLockPercent += Time.DeltaTime;
        if (EngineHydroLockPercent < 1f) return;
        if (SelfFlightHandler != null && !SelfFlightHandler.IsAIControlled) LevelManager.Instance?.LevelFail(LevelManager.FailureReasons.Hydrolock);
        HasScriptTriggered = true;
    }
}
