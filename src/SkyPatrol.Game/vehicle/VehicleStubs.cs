using System.Numerics;
using SkyPatrol.Engine;

namespace SkyPatrol.Game;

/// <summary>
/// The roster of police cars. Car swapping keeps the active car's place; purchases with coins and the
/// full swap rules come with the flying car.
/// </summary>
public sealed class VehicleManager : Component
{
    public static VehicleManager Instance => World.CurrentOrNull?.Get<VehicleManager>();

    public List<GameObject> Vehicles = new();
    /// <summary>Coin price per purchasable car; entry k is vehicle k + 1.</summary>
    public List<int> Prices = new() { 5000, 10000, 15000, 25000, 0, 40000 };
    public int CurrentVehicleID { get; private set; }

    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);

    public void ChangeVehicle(int id)
    {
        if (id < 0 || id >= Vehicles.Count || Vehicles[id] == null) { Debug.LogWarning("No vehicle " + id + " in the roster"); return; }
        var level = LevelManager.Instance;
        var old = level?.PlayerFlightHandler;
        var next = Vehicles[id].GetComponent<FlightHandler>();
        CurrentVehicleID = id;
        if (next == null || next == old) return;
        if (old != null)
        {
            next.Transform.SetPositionAndRotation(old.Transform.Position, old.Transform.Rotation);
            bool wasActive = old.GameObject.ActiveSelf;
            old.GameObject.SetActive(false);
            next.GameObject.SetActive(wasActive);
        }
        if (level != null) level.PlayerFlightHandler = next;
        UIManager.instance?.SetVehicleBackground(id);
    }

    public void BuyVehicle(int id) { }
}

/// <summary>The flight model of a car. The flying comes with the flying car; the hooks the level flow uses are here.</summary>
public sealed class FlightHandler : Component
{
    public WingStateHandler WingHandler;
    public AudioSource NitroLoop;
    public bool IsFlying { get; set; }

    protected override void Awake() => WingHandler ??= GetComponent<WingStateHandler>();

    public void ResetVehicle() => IsFlying = false;

    /// <summary>Puts the car back on its wheels, keeping its heading.</summary>
    public void FlipVehicle()
    {
        float heading = Transform.EulerAngles.Y;
        Transform.Position += new Vector3(0f, 1.5f, 0f);
        Transform.Rotation = Rot.Euler(0f, heading, 0f);
        var body = GetComponent<Rigidbody>();
        if (body != null) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
    }

    /// <summary>Repairs the body damage through the vehicle kit.</summary>
    public void RepairDamage() { }
}

/// <summary>Wings and jet engines of a car.</summary>
public sealed class WingStateHandler : Component
{
    public bool IsWingOut { get; private set; }
    public bool IsJetOn { get; private set; }
    public ParticleSystem LeftJetParticles, RightJetParticles;
    public void ToggleWingState() => IsWingOut = !IsWingOut;
    public void ToggleJetEngineState(AudioSource loop) => IsJetOn = !IsJetOn;
}

/// <summary>A car's contact with the sea.</summary>
public sealed class WaterCollisionHandler : Component
{
    public bool IsInWater { get; private set; }
    public void VehicleResetWaterState() => IsInWater = false;
}

/// <summary>The light bar of a car.</summary>
public sealed class SirenHandler : Component
{
    public bool IsActive { get; private set; }
    public void SetSirenState(bool active) => IsActive = active;
}

/// <summary>The on-screen joystick.</summary>
public sealed class TouchJoystick : Component
{
    public static TouchJoystick Instance => World.CurrentOrNull?.Get<TouchJoystick>();
    public Vector2 Position { get; private set; }
    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);
    public void ResetPosition() => Position = Vector2.Zero;
}

/// <summary>The game's named axes, written by the on-screen controls and read by the car.</summary>
public sealed class InputManager : Component
{
    public static InputManager Instance => World.CurrentOrNull?.Get<InputManager>();
    readonly Dictionary<string, float> _axes = new();
    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);
    public void SetAxis(string name, float value) => _axes[name] = value;
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
}

/// <summary>Device tilt with a calibration angle.</summary>
public sealed class AccelerometerManager : Component
{
    public static AccelerometerManager Instance => World.CurrentOrNull?.Get<AccelerometerManager>();
    public Vector3 Calibration { get; private set; }
    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);
    public void SetCalibrationAngle() => Calibration = Input.Acceleration;
}

/// <summary>The fuel tank.</summary>
public sealed class FuelManager : Component
{
    public static FuelManager Instance => World.CurrentOrNull?.Get<FuelManager>();
    public float MaxFuel = 100f;
    public float RemainingFuel { get; private set; } = 100f;
    public bool isDoubleFuel;
    protected override void Awake() { World.Publish(this); RemainingFuel = MaxFuel; }
    protected override void OnDestroy() => World.Unpublish(this);
    public void ResetFuel() { RemainingFuel = MaxFuel; isDoubleFuel = false; }
}

/// <summary>The refuel button of the out-of-fuel screen.</summary>
public sealed class RefuelingButton : Component
{
    public static RefuelingButton Instance => World.CurrentOrNull?.Get<RefuelingButton>();
    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);
    public void RefuelButtonClick() { }
}
