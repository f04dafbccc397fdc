namespace SkyPatrol.Game.Core.SaveData;

/// <summary>How the player steers: the on-screen joystick or tilting the device.</summary>
public enum ControlMethods
{
    Joystick = 0,
    Tilt = 1,
}
