namespace SkyPatrol.Engine.UI;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Rendering;

public enum SpriteType { Simple, Sliced, Filled }
public enum FillDirection { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>
/// A sprite from the interface atlas, tinted by the widget colour. Sliced sprites keep their corners
/// (rounded panels and buttons stretch cleanly); filled sprites show a part (gauges, radial timers).
/// </summary>
public sealed class UISprite : UIWidget
{
    float _fill = 1f;

    public string SpriteName { get; set; } = SpriteNames.Panel;
    public SpriteType Type { get; set; } = SpriteType.Simple;
    public FillDirection FillDirection { get; set; } = FillDirection.Horizontal;
    /// <summary>Shown part, 0..1 (filled sprites).</summary>
    public float FillAmount { get => _fill; set => _fill = float.IsFinite(value) ? Mathf.Clamp01(value) : 0f; }
    /// <summary>Fill from the other end (right to left, top to bottom, or clockwise for radial fills).</summary>
    public bool InvertFill { get; set; }
    /// <summary>Scales the atlas border of a sliced sprite (smaller or larger rounded corners).</summary>
    public float BorderScale { get; set; } = 1f;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public UISprite() { }
    public UISprite(string spriteName) { SpriteName = spriteName; }
}

/// <summary>Names of the sprites in the interface atlas the desktop shell builds at start-up.</summary>
public static class SpriteNames
{
    public const string Panel = "panel";              // rounded rectangle, sliced
    public const string PanelOutline = "panel_outline";
    public const string Button = "button";            // rounded rectangle with a soft top highlight, sliced
    public const string Pill = "pill";                // fully rounded ends, sliced
    public const string White = "white";              // a plain square
    public const string Circle = "circle";
    public const string Ring = "ring";
    public const string SoftCircle = "soft_circle";   // glow
    public const string Shadow = "shadow";            // soft drop shadow for panels, sliced
    public const string Arrow = "arrow";
    public const string JoystickBase = "joystick_base";
    public const string JoystickKnob = "joystick_knob";
    public const string Gradient = "gradient";        // vertical fade, for bars and vignettes
    public const string IconPause = "icon_pause";
    public const string IconPlay = "icon_play";
    public const string IconCar = "icon_car";
    public const string IconWings = "icon_wings";
    public const string IconJet = "icon_jet";
    public const string IconSiren = "icon_siren";
    public const string IconCamera = "icon_camera";
    public const string IconFuel = "icon_fuel";
    public const string IconCoin = "icon_coin";
    public const string IconLock = "icon_lock";
    public const string IconCheck = "icon_check";
    public const string IconCross = "icon_cross";
    public const string IconStar = "icon_star";
    public const string IconGear = "icon_gear";
    public const string IconHome = "icon_home";
    public const string IconRestart = "icon_restart";
    public const string IconNext = "icon_next";
    public const string IconBack = "icon_back";
    public const string IconMapPin = "icon_map_pin";
    public const string IconMissile = "icon_missile";
    public const string IconGun = "icon_gun";
    public const string IconAccelerator = "icon_accelerator";
    public const string IconBrake = "icon_brake";
    public const string IconRotateLeft = "icon_rotate_left";
    public const string IconRotateRight = "icon_rotate_right";
    public const string MarkerSelf = "marker_self";   // the player's arrow on the minimap
    public const string MarkerDot = "marker_dot";
    public const string MarkerCheckpoint = "marker_checkpoint";
    public const string MarkerOffScreen = "marker_offscreen";
    public const string MarkerSuspect = "marker_suspect";
}
