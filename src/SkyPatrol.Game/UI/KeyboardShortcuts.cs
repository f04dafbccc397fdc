
namespace SkyPatrol.Game.UI;

/// <summary>
/// Desktop keys (and the gamepad buttons mapped onto them) for the in-game buttons: F wings, J jets, C camera
/// angle, R a missile, G or Left Ctrl held the gun, H the siren's next step. A key does what clicking its button does, and only while that button is on screen and usable.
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

    /// <summary>H steps the siren on, whichever of its four steps the siren button is at.</summary>
    static readonly ButtonHandler.ButtonType[] Siren =
    {
        ButtonHandler.ButtonType.ToggleSirenStinger, ButtonHandler.ButtonType.ToggleSirenWail,
        ButtonHandler.ButtonType.ToggleSirenYelp, ButtonHandler.ButtonType.ToggleSirenOff,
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
        if (Input.GetKeyDown(KeyCode.H) && ScreenManager.Instance?.FrontScreen == ScreenManager.ScreenType.Ingame)
        {
            if (!_collected) { World.FindObjectsOfType(_buttons, includeInactive: true); _collected = true; }
            for (int i = 0; i < Siren.Length; i++) if (Press(Siren[i])) break;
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

    bool Press(ButtonHandler.ButtonType action)
    {
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            if (b == null || b.IsDestroyed || b.ButtonActionType != action || !b.IsActionable) continue;
            b.CallEvent();
            return true;
        }
        return false;
    }
}
