
namespace SkyPatrol.Game.UI;

/// <summary>
/// Desktop keys (and the gamepad buttons mapped onto them) for the in-game buttons: F wings, J jets, C camera
/// angle, R a missile, G or Left Ctrl held the gun. A key does what clicking its button does, and only while that button is on screen and usable.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    static readonly (KeyCode key, ButtonHandler.ButtonType action)[] Map =
    {
        (KeyCode.F, ButtonHandler.ButtonType.ToggleWings),
        (KeyCode.J, ButtonHandler.ButtonType.ToggleJetEngines),
        (KeyCode.C, ButtonHandler.ButtonType.NextCameraAngle),
        (KeyCode.R, ButtonHandler.ButtonType.FireMissile),
    };

    /// <summary>Keys that act for as long as they are held, like a held fire button: G or Left Ctrl, the gun.</summary>
    static readonly (KeyCode key, ButtonHandler.ButtonType action)[] Held =
    {
        (KeyCode.G, ButtonHandler.ButtonType.FireBullet),
        (KeyCode.LeftControl, ButtonHandler.ButtonType.FireBullet),
    };

    readonly List<ButtonHandler> _buttons = new();
    bool _collected;

    protected override void Update()
    {
        for (int i = 0; i < Map.Length; i++)
        {
            if (!Input.GetKeyDown(Map[i].key)) continue;
            // Only the in-game screen's buttons: not through the pause menu or a pop-up.
            if (ScreenManager.Instance?.FrontScreen != ScreenManager.ScreenType.Ingame) return;
            if (!_collected) { World.FindObjectsOfType(_buttons, includeInactive: true); _collected = true; }
            Press(Map[i].action);
        }
        for (int i = 0; i < Held.Length; i++)
        {
            if (!Input.GetKey(Held[i].key)) continue;
            if (ScreenManager.Instance?.FrontScreen != ScreenManager.ScreenType.Ingame) return;
            if (!_collected) { World.FindObjectsOfType(_buttons, includeInactive: true); _collected = true; }
            Press(Held[i].action);
            return;
        }
    }

    void Press(ButtonHandler.ButtonType action)
    {
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b == null || b.IsDestroyed || b.ButtonActionType != action || !b.IsActionable) continue;
            b.CallEvent();
            return;
        }
    }
}
