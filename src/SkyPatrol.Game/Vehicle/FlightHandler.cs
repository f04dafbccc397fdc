/*
 * Flies the car through two loops that share the public fields. Each frame, Update measures speed
 * and altitude, spends fuel, sets the wind and, with the wings out, works out EngineTarget. Each
 * physics step, FixedUpdate measures the flight limits, runs FlightStep with the latest speed and
 * engine demand, and then applies the limits. FlightStep sets IsFlying, which hands control
 * between ground driving and flight and switches the wind sound. Steering comes from the input
 * axes and RotateAxis, or from the sibling AI driver when there is one. FindParts looks up the
 * body and its controllers, and steps that lack one return early.
 */
using System.Numerics;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Game.Vehicle;

/// <summary>
/// Lets a car fly. On the ground the vehicle kit drives; with the wings out and enough speed this steers the
/// body's spin from the stick, adds lift, and once no wheel touches the ground damps the motion and pushes
/// the car forward with the jets. Also measures speed and altitude, drains fuel and plays the wind.
/// </summary>
public sealed partial class FlightHandler : Component
{
    /// <summary>Below this forward speed the flight step never runs.</summary>
    public const float MinFlightSpeed = 10f;
    /// <summary>With a wheel on the ground the flight step needs this share of 60 m/s (21 m/s).</summary>
    public const float GroundedFlightShare = 0.35f;

    public Rigidbody SelfRigidbody;
    public AudioSource WindSource;
    public AudioSource NitroLoop;
    /// <summary>
    /// Multiplied by EngineTarget and the step time to give an acceleration: 4500 at demand 0.7 and
    /// a 0.02 s step is 63 m/s².
    /// </summary>
    public float PlaneForce = 4500f;
    /// <summary>
    /// Share of the velocity kept in each airborne physics step. Together with the thrust it sets
    /// the cruising speed: 63 m/s² adds 1.26 m/s per 0.02 s step, which a 4% loss balances at about
    /// 31 m/s, other forces aside.
    /// </summary>
    public float DampenAmount = 0.96f;
    public float AntiGravAdjustment = 5f;
    public float UpLiftValue;
    public float EngineTarget;
    /// <summary>
    /// Height lost since the previous frame in metres, not a rate per second; 0 while level or
    /// climbing.
    /// </summary>
    public float FallingSpeed;
    public Vector3 PlaneRollValue;
    /// <summary>
    /// Feeds RotationGain, and limits how far below zero an AI driver's vertical input may go.
    /// </summary>
    public float EnginePercent;
    public float PlaneSpeed;
    public float FixedAltitude;
    public float PrevFixedAltitude;
    /// <summary>
    /// Chooses between free rolling (limit 360 degrees) and a bank held to 30 degrees, with
    /// different roll and yaw gains for each.
    /// </summary>
    public bool DoFullRotations = true;
    public IVehicleController CurrentVehicleController;
    public IVehicleDamage SelfVehicleDamage;
    public WaterCollisionHandler SelfWaterCollisionHandler;
    public IVehicleAudio SelfVehicleAudio;
    public WingStateHandler WingHandler;
    public IFlightAIDriver SelfAIController;
    public bool IsAIControlled;
    /// <summary>Wings out, fast enough and no wheel on the ground during the last physics step.</summary>
    public bool IsFlying { get; set; }
    public float PlayerRollInput, PlayerPitchInput, PlayerRotInput;
    public Vector2 PlayerInput;
    /// <summary>
    /// Set by DoRotations and used again by DoRotationsUpAx in the same step, so the two must run
    /// in that order.
    /// </summary>
    public Vector3 PitchAdjustment;
    public Vector3 OutputAngularVelocity;
    public float zrot;
    public float rotSpeed = 20f;
    /// <summary>Yaw button state: -1, 0 or 1.</summary>
    public float RotateAxis;

    protected override void Awake() => FindParts();

    /// <summary>Looks up the sibling parts; the assembly calls it again after it adds them.</summary>
    public void FindParts()
    {
        SelfAIController = GetComponent<IFlightAIDriver>();
        CurrentVehicleController = GetComponent<IVehicleController>();
        SelfVehicleDamage = GetComponent<IVehicleDamage>();
        SelfVehicleAudio = GetComponent<IVehicleAudio>();
        SelfWaterCollisionHandler = GetComponent<WaterCollisionHandler>();
        SelfRigidbody = GetComponent<Rigidbody>();
        // A wing handler that is already assigned is kept, while the other parts are looked up
        // afresh on each call.
        WingHandler ??= GetComponent<WingStateHandler>();
        IsAIControlled = SelfAIController != null;
    }

    protected override void Start() => ResetVehicle();

    // ---------------- operations ----------------

    public void ResetVehicle()
    {
        UpLiftValue = 0f;
        EngineTarget = 0f;
        FallingSpeed = 0f;
        // This value is smoothed from step to step, so a leftover would go on rolling the car
        // after the reset.
        PlaneRollValue = Vector3.Zero;
        if (WindSource != null && WindSource.IsActiveAndEnabled)
        {
            WindSource.Volume = 0f;
            // The source is left playing at zero volume, because UpdateWind only changes volume
            // and pitch and does not start it.
            if (!WindSource.IsPlaying) WindSource.Play();
        }
        if (SelfRigidbody != null)
        {
            SelfRigidbody.Velocity = Vector3.Zero;
            SelfRigidbody.AngularVelocity = Vector3.Zero;
        }
        if (WingHandler != null)
        {
            WingHandler.SetWingState(false);
            WingHandler.SetJetEngineState(false, null);
        }
        if (IsAIControlled) SelfAIController.ResetVehicle();
        RepairDamage();
    }

    /// <summary>Repairs the body at once through the vehicle kit.</summary>
    public void RepairDamage() => SelfVehicleDamage?.Repair();

    /// <summary>Stands the car upright where it is, keeping its heading, with no motion.</summary>
    public void FlipVehicle()
    {
        float heading = GetFixedDegrees(Transform.EulerAngles.Y);
        var upright = Rot.Euler(0f, heading, 0f);
        if (SelfRigidbody != null)
        {
            SelfRigidbody.Velocity = Vector3.Zero;
            SelfRigidbody.AngularVelocity = Vector3.Zero;
            // With a body present the rotation is set on the body, after its motion is cleared so
            // that the old spin does not tip the car again.
            SelfRigidbody.Rotation = upright;
        }
        else Transform.Rotation = upright;
    }

    public void SetRotareAxis(float rotDirection) => RotateAxis = rotDirection;

    /// <summary>
    /// Turns by one frame's worth per call, so it has to be called every frame while the button is
    /// held. A positive axis gives a negative angle.
    /// </summary>
    public void RotateCar() => Transform.Rotate(Vector3.UnitY, -(rotSpeed * RotateAxis * Time.DeltaTime));

    // ---------------- each frame ----------------

    protected override void Update()
    {
        if (!IsAIControlled) MoveMarker();
        // Has to come first, because the fuel drain and the wind read PlaneSpeed. In the same way
        // the altitude step comes before the wind, which reads FallingSpeed.
        CalculateSpeed();
        // The tank is the player's: only the player's car spends it.
        if (!IsAIControlled) FuelManager.Instance?.DrainFuel(PlaneSpeed * Time.DeltaTime);
        CalculateAltitude();
        UpdateWind();
        // With the wings folded, EngineTarget keeps its last value.
        if (CurrentVehicleController != null && WingHandler != null && WingHandler.IsWingsDeployed) UpdateEngineTarget();
    }

    void MoveMarker()
    {
        var minimap = MinimapManager.Instance;
        var level = LevelManager.Instance;
        // Only the car the level names as the player's moves the marker.
        if (minimap == null || level == null || level.PlayerFlightHandler != this) return;
        int id = level.PlayerMarkerID;
        var group = minimap.Markers[(int)MinimapManager.MarkerType.SelfMarker];
        if (id < 0 || id >= group.Count || group[id] == null) return;
        // The marker is placed 20 m ahead of the car, not at its centre.
        group[id].Location = Transform.Position + Transform.Forward * 20f;
    }

    public void CalculateSpeed()
    {
        if (SelfRigidbody == null) { PlaneSpeed = 0f; return; }
        // Turns the world velocity into the car's own axes and keeps the forward part: sliding
        // sideways counts as 0 and reversing is negative.
        Vector3 local = Vector3.Transform(SelfRigidbody.Velocity, Quaternion.Inverse(Transform.Rotation));
        PlaneSpeed = local.Z;
    }

    public void CalculateAltitude()
    {
        PrevFixedAltitude = FixedAltitude;
        FixedAltitude = SelfRigidbody != null ? SelfRigidbody.Position.Y : Transform.Position.Y;
        FallingSpeed = PrevFixedAltitude - FixedAltitude;
        if (FallingSpeed < 0f) FallingSpeed = 0f;
    }

    void UpdateWind()
    {
        if (WindSource == null) return;
        if (IsFlying)
        {
            if (SelfVehicleAudio != null) SelfVehicleAudio.AudioEnabled = false;
            // Level flight at 30 m/s gives 0.5 × 0.5 = 0.25. The fall can add at most 0.2 inside
            // the bracket, and the total stops at 0.5.
            WindSource.Volume = 0.5f * Mathf.Clamp01(PlaneSpeed / 60f + Mathf.Clamp(FallingSpeed / 200f, 0f, 0.2f));
            WindSource.Pitch = World.CosmeticRandom.Range(0.95f, 1.05f);
        }
        else
        {
            if (SelfVehicleAudio != null) SelfVehicleAudio.AudioEnabled = true;
            WindSource.Volume = 0f;
        }
    }

    /// <summary>Engine demand from the throttle and the pitch: 0.5 idle, 0.7 full, 0.2 braking, +0.2 with jets.</summary>
    public void UpdateEngineTarget()
    {
        // A suspect's engine follows its driver's throttle, not the player's pedal.
        float a = IsAIControlled ? Mathf.Clamp(SelfAIController.WantedThrottle, -1f, 1f) : ReadAxis("Acceleration");
        // Examples before jets and pitch: throttle 0.5 gives 0.6, and braking at -0.5 gives 0.1.
        if (Mathf.Approximately(a, 0f)) EngineTarget = 0.5f;
        else if (a < 0f) EngineTarget = 0.2f * MathF.Abs(a);
        else EngineTarget = 0.5f + 0.2f * a;
        if (WingHandler != null && WingHandler.IsJetEngineEnabled) EngineTarget += 0.2f;
        // With the throttle within -1 to 1 the sum stays between about -0.4 and 1.3, well inside
        // the clamp. A negative demand pushes the car backwards.
        EngineTarget = Mathf.Clamp(EngineTarget + PitchBonus(), -2.5f, 2.5f);
    }

    /// <summary>Diving adds up to 0.4, climbing steeply takes up to 0.4 away.</summary>
    float PitchBonus()
    {
        if (IsAIControlled) return 0f;
        float pitch = GetPitchDegrees();
        // Negative pitch is nose up. At -60 degrees the share is 40/160, which takes 0.1 away; the
        // full 0.4 would need 180 degrees.
        if (pitch < -20f) return Mathf.Lerp(0f, -0.4f, Mathf.InverseLerp(20f, 180f, MathF.Abs(pitch)));
        if (pitch > 20f)
        {
            // Both dive ranges meet at 0.2 for 45 degrees, so demand does not jump there. 30
            // degrees adds 0.08, and 60 degrees or more adds 0.4.
            if (pitch <= 45f) return Mathf.Lerp(0f, 0.2f, Mathf.InverseLerp(20f, 45f, pitch));
            return Mathf.Lerp(0.2f, 0.4f, Mathf.InverseLerp(45f, 60f, pitch));
        }
        return 0f;
    }

    // ---------------- each physics step ----------------

    protected override void FixedUpdate()
    {
        // Cleared first, so every early return in FlightStep leaves the car counted as not flying
        // and ground driving switched on.
        IsFlying = false;
        // Has to run before FlightStep, which uses LimitTurn and CeilingDepth, and before
        // ApplyFlightLimits, which uses both depths.
        MeasureFlightLimits();
        FlightStep();
        ApplyFlightLimits();
        // Ground driving is off while the car flies.
        if (CurrentVehicleController != null) CurrentVehicleController.ControllerEnabled = !IsFlying;
    }

    void FlightStep()
    {
        if (CurrentVehicleController == null || WingHandler == null || !WingHandler.IsWingsDeployed) return;
        int grounded = CurrentVehicleController.GroundedWheelCount;
        if (PlaneSpeed < MinFlightSpeed) return;
        // In the air 10 m/s is enough, but with a wheel down the car must reach 21 m/s before it
        // starts to lift.
        if (PlaneSpeed / 60f < GroundedFlightShare && grounded > 0) return;
        if (SelfRigidbody == null) return;
        // Steering and lift already work with wheels on the ground, which lets the car take off;
        // damping and jet thrust wait until the last wheel is up.
        DoRotations();
        DoRotationsUpAx();
        CalculateUpLift();
        if (grounded > 0) return;
        IsFlying = true;
        DampenPlane();
        float dt = Time.DeltaTime;
        Vector3 thrust = Transform.Forward * (PlaneForce * EngineTarget * dt);
        // Over the ceiling the jets push on but no longer up.
        if (CeilingDepth > 0f && thrust.Y > 0f) thrust.Y *= 1f - CeilingDepth;
        SelfRigidbody.AddForce(thrust, ForceMode.Acceleration);
    }

    /// <summary>
    /// The factors apply per step, not per second, so changing the physics rate changes how the car
    /// slows and how fast it cruises.
    /// </summary>
    public void DampenPlane()
    {
        SelfRigidbody.AngularVelocity *= 0.99f;
        SelfRigidbody.Velocity *= DampenAmount;
    }

    public void CalculateUpLift()
    {
        // Rises with speed and reaches 1 at 18 m/s; 10 m/s gives about 0.56.
        UpLiftValue = Mathf.InverseLerp(0f, 0.3f, PlaneSpeed / 60f);
        float weight = MathF.Abs(Physics.Gravity.Y * SelfRigidbody.Mass);
        if (UpLiftValue > weight) UpLiftValue = weight;
        // With AntiGravAdjustment at 5, full lift is five times the car's weight, and at 10 m/s
        // about 2.8 times.
        SelfRigidbody.AddForce(Vector3.UnitY * (UpLiftValue * weight * AntiGravAdjustment), ForceMode.Force);
    }

    float RotationLimit => DoFullRotations ? 360f : 30f;

    /// <summary>
    /// The fourth power keeps the gain at 0.2 until EnginePercent is about 0.67, and it tops out at
    /// 0.45 near 0.82. The gain is scaled to a 0.033 s step, so a 0.02 s step uses about 0.61 of
    /// it.
    /// </summary>
    float RotationGain(float dt) => Mathf.Clamp(EnginePercent * EnginePercent * EnginePercent * EnginePercent, 0.2f, 0.45f) * (dt / 0.033f);

    /// <summary>
    /// How strongly a bank turns the heading.
    /// </summary>
    float YawGain => IsAIControlled ? (DoFullRotations ? 10f : 7f) : (DoFullRotations ? 3f : 0.5f);

    /// <summary>Roll, pitch and the bank turn.</summary>
    public void DoRotations()
    {
        float dt = Time.DeltaTime;
        float R = RotationLimit;
        float k = RotationGain(dt);
        OutputAngularVelocity = Vector3.Zero;
        Vector3 T = Vector3.Zero;

        float x, y, rollGain;
        if (IsAIControlled)
        {
            x = Mathf.Clamp(SelfAIController.WantedHorizontal, -1f, 1f);
            // A weak engine limits the nose-up side only: with EnginePercent at 0 a wanted -1
            // becomes -0.25, while nose-down input keeps its full range.
            y = Mathf.Clamp(SelfAIController.WantedVertical, -Mathf.Clamp(EnginePercent, 0.25f, 1f), 1f);
            rollGain = 0.1f;
        }
        else
        {
            float h = ReadAxis("Horizontal"), v = ReadAxis("Vertical");
            if (InputManager.Instance?.InvertPitch ?? false) v = -v;
            if (IsTiltControl)
            {
                // Tilt is amplified, so half the axis gives full roll and a quarter gives full
                // pitch.
                x = Mathf.Clamp(2f * h, -1f, 1f);
                y = Mathf.Clamp(4f * v, -1f, 1f);
                rollGain = 0.01f;
            }
            else
            {
                x = Mathf.Clamp(h, -1f, 1f);
                y = Mathf.Clamp(v, -1f, 1f);
                rollGain = 0.1f;
            }
        }
        // Replaces the gain chosen above for AI, tilt and stick alike.
        if (DoFullRotations) rollGain = 0.02f;
        PlayerInput = new Vector2(x, y);
        PlayerRollInput = x;
        PlayerPitchInput = y;

        Vector3 euler = Transform.LocalEulerAngles;
        float roll = GetFixedDegrees(euler.Z);
        bool upright = roll >= -90f && roll <= 90f;
        float rp = GetRollPercent(euler.Z, 1);
        Vector3 forward = Transform.Forward, right = Transform.Right;

        if (x != 0f)
        {
            // With full rotations x carries the direction. With the bank limit, an upright car
            // gets its direction from this sign and its strength from the stick less the bank
            // already used: at 15 of 30 degrees, full stick counts as half.
            float sign = x < 0f && !DoFullRotations ? R : -R;
            T = forward * (sign * k * rollGain);
            if (DoFullRotations) T *= x;
            else if (upright) T *= x > 0f ? x - rp : MathF.Abs(x) - rp;
            else T *= x;
        }

        // Pushing the nose towards the ground is boosted by a fifth; upside down that is the
        // opposite stick direction.
        bool boost = upright ? y > 0.05f : y < -0.05f;
        PitchAdjustment = right * (7f * k * y * (boost ? 1.2f : 1f));
        if (!IsAIControlled) PitchAdjustment *= PlaneSpeed / 60f;
        OutputAngularVelocity += PitchAdjustment;

        // With the stick centred this turns against the roll and levels the car: 60 m/s, 36
        // degrees of roll, limit 360 and a 0.02 s step give -1 along forward.
        if (x == 0f) T = forward * (PlaneSpeed / 60f * 0.5f * (roll / R / 20f) * -20000f * dt);

        // Eases in a tenth of the way per 0.02 s step. DoRotationsUpAx eases the same vector, so
        // it carries both roll and yaw.
        PlaneRollValue = Vec.Lerp(PlaneRollValue, Vec.Lerp(T, T + forward, 5f * dt), 5f * dt);

        // With a wheel down only pitch is applied, so the nose can lift without the car tipping
        // sideways.
        if (CurrentVehicleController.GroundedWheelCount == 0)
        {
            OutputAngularVelocity += Vector3.UnitY * (k * YawGain * (-roll / R));
            // The bank limit is tested on the roll angle, so a car banked past it in the input's direction stops rolling.
            if (DoFullRotations || IsValidRoll(euler.Z, x > 0f ? 2 : 1)) OutputAngularVelocity += PlaneRollValue;
        }

        // Blends 40% of the way at a 0.02 s step, so the body follows the target and does not snap
        // to it.
        SelfRigidbody.AngularVelocity = Vec.Lerp(SelfRigidbody.AngularVelocity, OutputAngularVelocity, 20f * dt);
    }

    /// <summary>Yaw from the yaw buttons (or the AI), on top of the roll and pitch step.</summary>
    public void DoRotationsUpAx()
    {
        float dt = Time.DeltaTime;
        float R = RotationLimit;
        float k = RotationGain(dt);
        // The roll and pitch result is already blended into the body, so the field is free to hold
        // this method's own target.
        OutputAngularVelocity = Vector3.Zero;
        Vector3 T = Vector3.Zero;

        float z;
        if (IsAIControlled)
        {
            z = Mathf.Clamp(SelfAIController.WantedHorizontal, -1f, 1f);
            PlayerInput.Y = Mathf.Clamp(SelfAIController.WantedVertical, -Mathf.Clamp(EnginePercent, 0.25f, 1f), 1f);
        }
        else z = RotateAxis;
        float rollGain = DoFullRotations ? 0.02f : 0.1f;
        zrot = z;
        PlayerRotInput = z;

        Vector3 euler = Transform.LocalEulerAngles;
        float roll = GetFixedDegrees(euler.Z);
        bool upright = roll >= -90f && roll <= 90f;
        float rp = GetRollPercent(euler.X, RotateAxis > 0f ? 2 : 1);
        Vector3 up = Transform.Up;

        if (RotateAxis != 0f)
        {
            // A positive RotateAxis turns the negative way about the car's up axis, as in
            // RotateCar.
            float sign = RotateAxis < 0f && !DoFullRotations ? R : -R;
            T = up * (sign * k * rollGain);
            if (DoFullRotations) T *= z;
            else if (upright) T *= z > 0f ? z - rp : MathF.Abs(z) - rp;
            else T *= z;
        }

        // For the player this is a second speed scaling on top of the one in DoRotations, so at 30
        // m/s the pitch counts here at a quarter.
        if (!IsAIControlled) PitchAdjustment *= PlaneSpeed / 60f;
        OutputAngularVelocity += PitchAdjustment;

        if (RotateAxis == 0f) T = up * (PlaneSpeed / 60f * 0.5f * (roll / R / 20f) * -20000f * dt);

        PlaneRollValue = Vec.Lerp(PlaneRollValue, Vec.Lerp(T, T + up, 5f * dt), 5f * dt);

        if (CurrentVehicleController.GroundedWheelCount == 0)
        {
            OutputAngularVelocity += Vector3.UnitY * (k * YawGain * (-roll / R));
            if (DoFullRotations || IsValidRoll(euler.Z, RotateAxis > 0f ? 2 : 1)) OutputAngularVelocity += PlaneRollValue;
        }

        // Added outside the wheel check and only in this method, so the limits turn the car once
        // per step, with or without stick input.
        OutputAngularVelocity += LimitTurn;
        // After both blends at a 0.02 s step, 0.6 × 0.6 = 36% of the spin from before the step
        // remains.
        SelfRigidbody.AngularVelocity = Vec.Lerp(SelfRigidbody.AngularVelocity, OutputAngularVelocity, 20f * dt);
    }

    // ---------------- angles ----------------

    public static float GetFixedDegrees(float Angle) => Mathf.GetFixedDegrees(Angle);

    public float GetPitchDegrees() => GetFixedDegrees(Transform.LocalEulerAngles.X);

    public float GetRollDegrees() => GetFixedDegrees(Transform.LocalEulerAngles.Z);

    /// <summary>
    /// Direction 1 measures positive angles and any other value negative ones: 15 degrees against a
    /// limit of 30 gives 0.5 for 1 and 0 for 2.
    /// </summary>
    public float GetRollPercent(float ZRotation, int Direction)
    {
        float f = GetFixedDegrees(ZRotation);
        float R = RotationLimit;
        return Direction == 1 ? Mathf.Clamp01(f / R) : Mathf.Clamp01(f / -R);
    }

    /// <summary>
    /// Tests one side only. With a limit of 30, a roll of 40 fails direction 1 but passes direction
    /// 2, so the car can still roll back.
    /// </summary>
    public bool IsValidRoll(float ZRotation, int Direction)
    {
        float f = GetFixedDegrees(ZRotation);
        float R = RotationLimit;
        return Direction == 1 ? f < R : f > -R;
    }

    // ---------------- input ----------------

    bool IsTiltControl => GameManager.Instance != null && GameManager.Instance.SelectedControlMethod == ControlMethods.Tilt;

    static float ReadAxis(string name)
    {
        var input = InputManager.Instance;
        // Only the fallback is clamped here; callers that need -1 to 1 clamp the result
        // themselves.
        return input != null ? input.GetAxis(name) : Mathf.Clamp(Input.GetAxis(name), -1f, 1f);
    }
}
