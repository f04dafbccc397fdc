using static SkyPatrol.Content.UI.UiKit;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Content.UI;

public static partial class InterfaceBuilder
{
    /// <summary>Above every screen, under the pop-up: the strip that says progress is not being saved.</summary>
    public const int SaveNoticeDepth = 90;

    /// <summary>A strip at the bottom of every screen, shown only while saves are refused or off for the session.</summary>
    static void BuildSaveNotice(Ctx c)
    {
        var go = UITools.AddChild(c.Root, "SaveNotice");
        var panel = go.AddComponent<UIPanel>();
        panel.Depth = SaveNoticeDepth;
        Fill(panel, T(c.Root));
        // Narrow enough to sit between the joystick and the pedals of the touch layout.
        var strip = Backed(go, "Strip", SpriteNames.Pill, 700f, 46f, new Color(0.30f, 0.05f, 0.05f, 0.88f), out _);
        Pin(strip, T(go), 0.5f, 0f, -10f, 38f);
        Sprite(strip.GameObject, SpriteNames.PanelOutline, 700f, 46f, new Color(1f, 0.27f, 0.27f, 0.7f), name: "Edge");
        // The brake icon is a plain exclamation mark in a ring.
        Sprite(strip.GameObject, SpriteNames.IconBrake, 26f, 26f, UIColors.Amber, -326f, 0f, SpriteType.Simple, "Icon");
        var label = Label(strip.GameObject, "", 18f, 630f, 38f, 16f, 0f, name: "SaveNoticeLabel");
        label.MaxLineCount = 1;
        var notice = go.AddComponent<SaveNotice>();
        notice.Strip = strip.GameObject;
        notice.Label = label;
        strip.GameObject.SetActive(false);
    }
}
