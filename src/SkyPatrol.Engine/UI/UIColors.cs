/*
 * Keeps the interface's fixed palette as read-only fields, filled once when the type is
 * initialised, the hex ones through Color.Hex.
 */
using System.Globalization;
using System.Numerics;

namespace SkyPatrol.Engine.UI;

using SkyPatrol.Engine.Rendering;

/// <summary>The interface's house colours.</summary>
public static class UIColors
{
    /// <summary>
    /// A malformed hex string here would not throw; Color.Hex would quietly yield White.
    /// </summary>
    public static readonly Color Orange = Color.Hex("FF6600");
    public static readonly Color Amber = Color.Hex("FFAA00");
    public static readonly Color Yellow = Color.Hex("FFFF00");
    public static readonly Color Alert = Color.Hex("FF4444");
    /// <summary>Dark translucent panel fill.</summary>
    public static readonly Color Panel = new(0.06f, 0.08f, 0.12f, 0.78f);
    /// <summary>
    /// Lets less show through than Panel: alpha 0.9 against 0.78.
    /// </summary>
    public static readonly Color PanelLight = new(0.16f, 0.19f, 0.26f, 0.9f);
    public static readonly Color ButtonBlue = Color.Hex("1E5AA8");
    public static readonly Color ButtonGreen = Color.Hex("2E9E48");
    public static readonly Color ButtonRed = Color.Hex("C62F2F");
}
