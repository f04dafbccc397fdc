using System.Numerics;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Content.UI;

/// <summary>Colour families of buttons.</summary>
public enum ButtonStyle { Blue, Green, Red, Orange, Amber, Dark, Glass }

/// <summary>The pieces of a built button, for wiring and tests.</summary>
public sealed class ButtonParts
{
    public GameObject Object;
    public UISprite Face;
    public UIButton Button;
    public ButtonHandler Handler;
    public UISprite Icon;
    public UILabel Caption;
}

/// <summary>
/// The house style of the interface: dark translucent rounded panels with a soft shadow, bold white text,
/// big buttons with an icon and a caption, and helpers that pin widgets to the screen with anchors so the
/// 1280×720 layout stretches cleanly to other window shapes.
/// </summary>
public static class UiKit
{
    public const float DesignWidth = 1280f, DesignHeight = 720f;

    public static readonly Color Text = Color.White;
    public static readonly Color TextSoft = new(0.82f, 0.86f, 0.93f, 1f);
    public static readonly Color TextMuted = new(0.62f, 0.67f, 0.76f, 1f);
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.06f, 0.62f);
    public static readonly Color PanelFill = new(0.07f, 0.09f, 0.14f, 0.86f);
    public static readonly Color PanelInset = new(0.15f, 0.18f, 0.25f, 0.92f);
    public static readonly Color PanelEdge = new(1f, 1f, 1f, 0.10f);
    public static readonly Color ShadowTint = new(0f, 0f, 0f, 0.55f);
    public static readonly Color TextShadow = new(0f, 0f, 0f, 0.65f);

    public static Color StyleColor(ButtonStyle s) => s switch
    {
        ButtonStyle.Blue => Color.Hex("2168C8"),
        ButtonStyle.Green => Color.Hex("2FA24E"),
        ButtonStyle.Red => Color.Hex("D23B3B"),
        ButtonStyle.Orange => Color.Hex("FF6600"),
        ButtonStyle.Amber => Color.Hex("F29A00"),
        ButtonStyle.Dark => new Color(0.20f, 0.24f, 0.32f, 0.96f),
        _ => new Color(0.10f, 0.13f, 0.19f, 0.80f),
    };

    // ---------------- placement ----------------

    /// <summary>
    /// Pins a rectangle of its current size so its centre sits at the relative point (rx, ry) of the target
    /// plus (x, y) units: (0, 0) is the target's bottom-left, (1, 1) its top-right.
    /// </summary>
    public static T Pin<T>(T r, Transform target, float rx, float ry, float x, float y) where T : UIRect
    {
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        r.LeftAnchor.Set(target, rx, x - hw);
        r.RightAnchor.Set(target, rx, x + hw);
        r.BottomAnchor.Set(target, ry, y - hh);
        r.TopAnchor.Set(target, ry, y + hh);
        return r;
    }

    /// <summary>Stretches a rectangle over the target with inset edges.</summary>
    public static T Fill<T>(T r, Transform target, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f) where T : UIRect
    {
        r.LeftAnchor.Set(target, 0f, left);
        r.BottomAnchor.Set(target, 0f, bottom);
        r.RightAnchor.Set(target, 1f, -right);
        r.TopAnchor.Set(target, 1f, -top);
        return r;
    }

    public static T At<T>(T c, float x, float y) where T : Component
    {
        UITools.SetPosition(c, x, y);
        return c;
    }

    // ---------------- widgets ----------------

    public static GameObject Group(GameObject parent, string name, float x = 0f, float y = 0f)
    {
        var go = UITools.AddChild(parent, name);
        go.Transform.LocalPosition = new Vector3(x, y, 0f);
        return go;
    }

    public static UISprite Sprite(GameObject parent, string sprite, float w, float h, Color color, float x = 0f, float y = 0f,
        SpriteType type = SpriteType.Sliced, string name = null)
    {
        // The plain white square is tiny in the atlas: stretched as a simple sprite its filtered rim turns
        // into a wide blur, so it is always drawn sliced.
        if (sprite == SpriteNames.White && type == SpriteType.Simple) type = SpriteType.Sliced;
        var s = UITools.AddSprite(parent, sprite, w, h, color, 0, type, name);
        return At(s, x, y);
    }

    public static UIWidget Widget(GameObject parent, string name, float w, float h, float x = 0f, float y = 0f)
    {
        var wdg = UITools.AddWidget<UIWidget>(parent, name);
        wdg.Width = w; wdg.Height = h;
        return At(wdg, x, y);
    }

    /// <summary>
    /// A plain widget of a given size with a backing sprite as its first child. Alpha passes down the
    /// hierarchy, so content that must stay opaque sits beside a translucent backing, not under it.
    /// </summary>
    public static UIWidget Backed(GameObject parent, string name, string sprite, float w, float h, Color color, out UISprite back,
        float x = 0f, float y = 0f, SpriteType type = SpriteType.Sliced)
    {
        var holder = Widget(parent, name, w, h, x, y);
        back = Sprite(holder.GameObject, sprite, w, h, color, type: type, name: "Back");
        return holder;
    }

    public static UILabel Label(GameObject parent, string text, float size, float w, float h, float x = 0f, float y = 0f,
        TextAlignment align = TextAlignment.Center, Color? color = null, bool bold = true, bool shadow = true, string name = null)
    {
        var l = UITools.AddLabel(parent, text, size, w, h, 0, align, name ?? "Label");
        l.Bold = bold;
        l.Color = color ?? Text;
        if (shadow)
        {
            l.Effect = LabelEffect.Shadow;
            l.EffectColor = TextShadow;
            l.EffectDistance = new Vector2(0f, -2f);
        }
        return At(l, x, y);
    }

    /// <summary>A dark rounded panel with a soft shadow under it and a faint light edge.</summary>
    public static UISprite Panel(GameObject parent, string name, float w, float h, float x = 0f, float y = 0f, Color? fill = null, bool shadow = true)
    {
        var holder = Group(parent, name, x, y);
        if (shadow) Sprite(holder, SpriteNames.Shadow, w + 40f, h + 40f, ShadowTint, 0f, -8f, name: "Shadow");
        var body = Sprite(holder, SpriteNames.Panel, w, h, fill ?? PanelFill, name: "Body");
        Sprite(holder, SpriteNames.PanelOutline, w, h, PanelEdge, name: "Edge");
        return body;
    }

    /// <summary>A full-screen dark veil that also stops touches reaching what lies under it.</summary>
    public static UISprite Veil(GameObject parent, Transform screen, Color? color = null)
    {
        var v = Sprite(parent, SpriteNames.White, 10f, 10f, color ?? Backdrop, type: SpriteType.Simple, name: "Veil");
        v.RaycastTarget = true;
        Fill(v, screen);
        // The renderer may draw the world behind it for less (at lower resolution, or the last picture while paused).
        v.GameObject.AddComponent<WorldVeil>().Opacity = (color ?? Backdrop).A;
        return v;
    }

    /// <summary>A vertical shade at the top or bottom of the screen that keeps text readable over the 3D view.</summary>
    public static UISprite Shade(GameObject parent, Transform screen, bool top, float height, float alpha)
    {
        var s = Sprite(parent, SpriteNames.Gradient, 10f, height, new Color(0f, 0.02f, 0.06f, alpha), type: SpriteType.Simple, name: top ? "TopShade" : "BottomShade");
        s.FlipY = !top;
        s.LeftAnchor.Set(screen, 0f, 0f);
        s.RightAnchor.Set(screen, 1f, 0f);
        if (top) { s.TopAnchor.Set(screen, 1f, 0f); s.BottomAnchor.Set(screen, 1f, -height); }
        else { s.BottomAnchor.Set(screen, 0f, 0f); s.TopAnchor.Set(screen, 0f, height); }
        return s;
    }

    static ButtonParts BaseButton(GameObject parent, string name, ButtonHandler.ButtonType action, int param, string sprite,
        float w, float h, float x, float y, Color face, ButtonHandler.EventType ev, bool dispatch = true)
    {
        var go = UITools.AddChild(parent, name);
        go.Transform.LocalPosition = new Vector3(x, y, 0f);
        var parts = new ButtonParts { Object = go };
        // The touch area sits on the button's own object; shadow, face and content are children, so the
        // button's tint (pressed, disabled) darkens all of them and the shadow draws first.
        var area = go.AddComponent<UIWidget>();
        area.Width = w; area.Height = h;
        bool round = sprite == SpriteNames.Circle;
        Sprite(go, round ? SpriteNames.SoftCircle : SpriteNames.Shadow, w + 22f, h + 22f, new Color(0f, 0f, 0f, 0.45f), 0f, -6f,
            round ? SpriteType.Simple : SpriteType.Sliced, "Shadow");
        parts.Face = Sprite(go, sprite, w, h, face, type: round ? SpriteType.Simple : SpriteType.Sliced, name: "Face");
        parts.Button = go.AddComponent<UIButton>();
        parts.Button.PressedColor = new Color(0.70f, 0.72f, 0.78f, 1f);
        parts.Button.HoverColor = Color.White;
        parts.Button.DisabledColor = new Color(0.42f, 0.42f, 0.46f, 0.7f);
        if (!dispatch) return parts;
        parts.Handler = go.AddComponent<ButtonHandler>();
        parts.Handler.ButtonActionType = action;
        parts.Handler.AdditionalParam = param;
        parts.Handler.ButtonEventType = ev;
        return parts;
    }

    /// <summary>A wide rounded button: icon on the left, caption filling the rest.</summary>
    public static ButtonParts Button(GameObject parent, ButtonHandler.ButtonType action, string caption, string icon,
        float w, float h, float x, float y, ButtonStyle style = ButtonStyle.Blue, int param = 0, float fontSize = 30f,
        ButtonHandler.EventType ev = ButtonHandler.EventType.OnClick, bool dispatch = true)
    {
        var p = BaseButton(parent, "Button " + action, action, param, SpriteNames.Button, w, h, x, y, StyleColor(style), ev, dispatch);
        float iconSize = MathF.Min(h - 22f, 56f);
        float textLeft = -w * 0.5f + 22f;
        if (icon != null)
        {
            p.Icon = Sprite(p.Object, icon, iconSize, iconSize, Color.White, -w * 0.5f + 20f + iconSize * 0.5f, 0f, SpriteType.Simple, "Icon");
            textLeft += iconSize + 10f;
        }
        float textW = w * 0.5f - 18f - textLeft;
        p.Caption = Label(p.Object, caption, fontSize, textW, h - 14f, textLeft + textW * 0.5f, 0f, icon != null ? TextAlignment.Left : TextAlignment.Center, name: "Caption");
        if (icon == null) { p.Caption.Width = w - 32f; At(p.Caption, 0f, 0f); }
        // One line unless the caption breaks itself; long words shrink instead of wrapping.
        p.Caption.MaxLineCount = caption != null && caption.Contains('\n') ? 2 : 1;
        return p;
    }

    /// <summary>A big square tile: large icon on top, caption and an optional line of detail under it.</summary>
    public static ButtonParts Tile(GameObject parent, ButtonHandler.ButtonType action, string caption, string detail, string icon,
        float w, float h, float x, float y, ButtonStyle style, int param = 0, Color? iconColor = null)
    {
        var p = BaseButton(parent, "Tile " + action, action, param, SpriteNames.Button, w, h, x, y, StyleColor(style), ButtonHandler.EventType.OnClick);
        float iconSize = MathF.Min(w * 0.5f, h * 0.38f);
        Sprite(p.Object, SpriteNames.SoftCircle, iconSize * 1.9f, iconSize * 1.9f, new Color(1f, 1f, 1f, 0.16f), 0f, h * 0.18f, SpriteType.Simple, "Glow");
        p.Icon = Sprite(p.Object, icon, iconSize, iconSize, iconColor ?? Color.White, 0f, h * 0.18f, SpriteType.Simple, "Icon");
        p.Caption = Label(p.Object, caption, 30f, w - 24f, 40f, 0f, -h * 0.17f, name: "Caption");
        if (detail != null)
            Label(p.Object, detail, 19f, w - 34f, 52f, 0f, -h * 0.34f, color: new Color(1f, 1f, 1f, 0.86f), bold: false, name: "Detail").MaxLineCount = 2;
        return p;
    }

    /// <summary>A round HUD button with an icon and an optional small caption under it.</summary>
    public static ButtonParts Round(GameObject parent, ButtonHandler.ButtonType action, string icon, string caption, float size,
        float x, float y, ButtonStyle style = ButtonStyle.Glass, int param = 0, ButtonHandler.EventType ev = ButtonHandler.EventType.OnClick)
    {
        var p = BaseButton(parent, "Round " + action, action, param, SpriteNames.Circle, size, size, x, y, StyleColor(style), ev);
        Sprite(p.Object, SpriteNames.Ring, size, size, new Color(1f, 1f, 1f, 0.35f), type: SpriteType.Simple, name: "Rim");
        p.Icon = Sprite(p.Object, icon, size * 0.56f, size * 0.56f, Color.White, 0f, caption != null ? 6f : 0f, SpriteType.Simple, "Icon");
        if (caption != null)
            p.Caption = Label(p.Object, caption, 15f, size + 30f, 20f, 0f, -size * 0.5f - 12f, name: "Caption");
        return p;
    }

    /// <summary>A pill with the coin icon and a coin read-out, registered with the menus' coin labels.</summary>
    public static UILabel CoinPill(GameObject parent, UIManager ui, float x, float y, out UIWidget pill)
    {
        var holder = Backed(parent, "CoinPill", SpriteNames.Pill, 220f, 56f, new Color(0.05f, 0.07f, 0.11f, 0.82f), out _, x, y);
        Sprite(holder.GameObject, SpriteNames.PanelOutline, 220f, 56f, new Color(1f, 0.67f, 0f, 0.45f), name: "Edge");
        Sprite(holder.GameObject, SpriteNames.IconCoin, 40f, 40f, Color.White, -82f, 0f, SpriteType.Simple, "Coin");
        var l = Label(holder.GameObject, "0", 28f, 150f, 44f, 16f, 0f, TextAlignment.Center, UIColors.Yellow, name: "Coins");
        ui?.CoinsLabels.Add(l);
        pill = holder;
        return l;
    }

    /// <summary>A screen title with an accent bar under it.</summary>
    public static UILabel Title(GameObject parent, string text, float x, float y, float w = 800f, float size = 50f)
    {
        var l = Label(parent, text, size, w, size * 1.3f, x, y, name: "Title");
        Sprite(parent, SpriteNames.Pill, 120f, 6f, UIColors.Orange, x, y - size * 0.72f, name: "TitleBar");
        return l;
    }
}
