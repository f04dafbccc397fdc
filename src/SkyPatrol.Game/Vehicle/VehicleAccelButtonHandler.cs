
namespace SkyPatrol.Game.Vehicle;

/// <summary>The accelerator or brake pedal on screen: holds "Acceleration" at 1 or -1 while pressed.</summary>
public sealed class VehicleAccelButtonHandler : Component, IPointerHandler, IActionButton
{
    public enum Type { Accelerator = 0, Break = 1 }

    public Type ButtonType = Type.Accelerator;

    public void OnPress(bool IsDown)
    {
        var input = InputManager.Instance;
        if (input == null) return;
        if (IsDown) input.SetAxis("Acceleration", ButtonType == Type.Accelerator ? 1f : -1f);
        else input.SetAxis("Acceleration", 0f);
    }

    void IPointerHandler.OnPointerPress(bool isDown) => OnPress(isDown);

    // Scripts press the pedals by name ("Accelerator", "Break").
    public string ActionName => ButtonType.ToString();
    public string ActionParameter => "0";
    public bool IsActionable => IsActiveAndEnabled;
    public void ScriptClick() { OnPress(true); OnPress(false); }
    public void ScriptPress(bool down) => OnPress(down);
}
