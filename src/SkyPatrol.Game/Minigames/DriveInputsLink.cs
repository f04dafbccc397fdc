
namespace SkyPatrol.Game.Minigames;

/// <summary>Finds the ground controller of the vehicle kit on a car and presents it as driving inputs.</summary>
public static class DriveInputsLink
{
    public static IDriveInputs Find(GameObject car)
    {
        var controller = car?.GetComponent<VehicleController>();
        return controller != null ? new ControllerInputs(controller) : null;
    }

    sealed class ControllerInputs : IDriveInputs
    {
        readonly VehicleController _c;
        public ControllerInputs(VehicleController c) { _c = c; }
        public float ThrottleInput { get => _c.ThrottleInput; set => _c.ThrottleInput = value; }
        public float BrakeInput { get => _c.BrakeInput; set => _c.BrakeInput = value; }
        public float SteerInput { get => _c.SteerInput; set => _c.SteerInput = value; }
    }
}
