namespace SkyPatrol.Engine.Input;

/// <summary>Kinds of input device, as far as the interface cares.</summary>
public enum InputDevice
{
    /// <summary>A mouse or a finger on the screen.</summary>
    Pointer = 0,
    Keyboard = 1,
    Gamepad = 2,
}
