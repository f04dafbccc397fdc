using SkyPatrol.Game.Core;

namespace SkyPatrol.Game.Vehicle;

/// <summary>A yaw button of the flight controls: turns the player's car left or right while held.</summary>
public sealed class VehicleRotateButtonHandler : Component, IPointerHandler, IActionButton
{
    public enum Type { Left = 0, Right = 1 }

    public Type ButtonType = Type.Left;

    public void OnPress(bool IsDown)
    {
        var car = LevelManager.Instance?.PlayerFlightHandler;
        if (car == null) return;
        car.RotateAxis = IsDown ? (ButtonType == Type.Left ? 1f : -1f) : 0f;
    }

    void IPointerHandler.OnPointerPress(bool isDown) => OnPress(isDown);

    // Scripts press these as "RotateLeft" / "RotateRight".
    public string ActionName => ButtonType == Type.Left ? "RotateLeft" : "RotateRight";
    public string ActionParameter => "0";
    public bool IsActionable => IsActiveAndEnabled;
    public void ScriptClick() { OnPress(true); OnPress(false); }
    public void ScriptPress(bool down) => OnPress(down);
}
