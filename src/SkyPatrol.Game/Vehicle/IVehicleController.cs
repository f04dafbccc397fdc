namespace SkyPatrol.Game.Vehicle;

/// <summary>
/// What the flying car needs from the ground controller of the vehicle kit. The kit's controller is reached
/// through <see cref="VehicleKitLink"/>; tests and AI stand-ins can implement it directly.
/// </summary>
public interface IVehicleController
{
    /// <summary>-1..1; below 0 brakes, then reverses once nearly stopped.</summary>
    float ThrottleInput { get; set; }
    float BrakeInput { get; set; }
    float HandbrakeInput { get; set; }
    float SteerInput { get; set; }
    /// <summary>Signed speed along the car's forward, m/s.</summary>
    float Speed { get; }
    int GroundedWheelCount { get; }
    /// <summary>Off while flying: the wheels get no drive.</summary>
    bool ControllerEnabled { get; set; }
}
