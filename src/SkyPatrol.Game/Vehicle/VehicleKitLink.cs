
namespace SkyPatrol.Game.Vehicle;

/// <summary>
/// Hands the vehicle kit's ground controller, body damage and engine audio to the flying car's components,
/// which talk to them through <see cref="IVehicleController"/>, <see cref="IVehicleDamage"/> and
/// <see cref="IVehicleAudio"/>. Sits on the car's root next to the kit's components; does no work of its own.
/// </summary>
public sealed class VehicleKitLink : Component, IVehicleController, IVehicleDamage, IVehicleAudio
{
    public VehicleController Controller;
    public VehicleDamage Damage;
    public VehicleAudio Audio;

    protected override void Awake() => Find();

    public void Find()
    {
        Controller ??= GetComponent<VehicleController>();
        Damage ??= GetComponent<VehicleDamage>();
        Audio ??= GetComponent<VehicleAudio>();
    }

    public float ThrottleInput
    {
        get => Controller?.ThrottleInput ?? 0f;
        set { if (Controller != null) Controller.ThrottleInput = value; }
    }

    public float BrakeInput
    {
        get => Controller?.BrakeInput ?? 0f;
        set { if (Controller != null) Controller.BrakeInput = value; }
    }

    public float HandbrakeInput
    {
        get => Controller?.HandbrakeInput ?? 0f;
        set { if (Controller != null) Controller.HandbrakeInput = value; }
    }

    public float SteerInput
    {
        get => Controller?.SteerInput ?? 0f;
        set { if (Controller != null) Controller.SteerInput = value; }
    }

    public float Speed => Controller?.Speed ?? 0f;

    public int GroundedWheelCount => Controller?.GroundedWheelCount ?? 0;

    public bool ControllerEnabled
    {
        get => Controller?.ControllerEnabled ?? false;
        set { if (Controller != null) Controller.ControllerEnabled = value; }
    }

    public void Repair() => Damage?.Repair();

    public bool AudioEnabled
    {
        get => Audio?.AudioEnabled ?? false;
        set { if (Audio != null) Audio.AudioEnabled = value; }
    }
}
