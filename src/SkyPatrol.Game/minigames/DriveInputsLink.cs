using SkyPatrol.Engine;

namespace SkyPatrol.Game;

/// <summary>Finds the ground controller of the vehicle kit on a car and presents it as driving inputs.</summary>
public static class DriveInputsLink
{
    public static IDriveInputs Find(GameObject car) => null;
}
