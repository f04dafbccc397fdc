using System.Numerics;
using static SkyPatrol.Content.UI.UiKit;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Content.UI;

/// <summary>Sprite names of the navigation widgets (painted by the desktop shell's atlas).</summary>
public static class NavigationSprites
{
    /// <summary>The map's bezel: a dark ring with tick marks and a heading notch at the top; clear inside.</summary>
    public const string MinimapFrame = "minimap_frame";
    public const string IconZoomIn = "icon_zoom_in";
    public const string IconZoomOut = "icon_zoom_out";
    /// <summary>The second suspect's icon (the first uses <see cref="SpriteNames.MarkerSuspect"/>).</summary>
    public const string MarkerSuspect2 = "marker_suspect2";

    /// <summary>Sprite names in <see cref="MinimapManager.MarkerSprites"/> order.</summary>
    public static readonly string[] MarkerSpriteNames =
    {
        SpriteNames.MarkerDot, SpriteNames.MarkerOffScreen, SpriteNames.MarkerSelf, SpriteNames.MarkerSuspect, MarkerSuspect2,
        SpriteNames.MarkerCheckpoint,
    };
}

/// <summary>The round map's widgets, kept on the frame object so the scene set-up can find them.</summary>
public sealed class MinimapWidgets : Component
{
    public UIWidget Frame;
    public UITexture Map;
    /// <summary>Parent of the marker icons; its centre is the map centre, scaled so 1 unit is one world unit at zoom 1.</summary>
    public GameObject Container;
    public UILabel North;
    public MinimapZoomButton ZoomIn, ZoomOut;
}

/// <summary>
/// Turns the bezel's "N" round the rim so it always marks north on the heading-up map.
/// </summary>
public sealed class MinimapCompass : Component
{
    public UILabel North;
    public float Radius = 84f;

    protected override void LateUpdate()
    {
        var cam = MinimapCamera.Instance;
        if (North == null || cam == null) return;
        // North is world +z: on a map turned by the camera's yaw it sits at that angle from the top.
        float yaw = cam.DoRotate ? cam.Yaw * Mathf.Deg2Rad : 0f;
        North.Transform.LocalPosition = new Vector3(-MathF.Sin(yaw) * Radius, MathF.Cos(yaw) * Radius, 0f);
    }
}

/// <summary>The head-up display's navigation widgets: the round minimap with its bezel, marker container and zoom buttons.</summary>
public static class NavigationHud
{
    /// <summary>Diameter of the frame in interface units.</summary>
    public const float FrameSize = 192f;
    /// <summary>Interface units per marker unit: the map shows 200 world units across at zoom 1 on a 150-unit disc.</summary>
    public const float MarkerScale = 0.75f;
    public const float MapSize = 2f * MinimapCamera.SizePerZoom * MarkerScale;
    public const float ZoomStep = 0.5f;
    public const float ZoomButtonSize = 38f;

    /// <summary>
    /// Builds the minimap in the top-right corner of the HUD and records it in <paramref name="h"/>
    /// (<see cref="HudRefs.Minimap"/>, <see cref="HudRefs.MinimapFrame"/>).
    /// </summary>
    public static MinimapWidgets BuildMinimap(GameObject hudGo, HudRefs h)
    {
        var H = hudGo.Transform;
        var frame = Widget(hudGo, "MinimapFrame", FrameSize, FrameSize);
        Pin(frame, H, 1f, 1f, -112f, -112f);
        var go = frame.GameObject;

        Sprite(go, SpriteNames.SoftCircle, FrameSize + 40f, FrameSize + 40f, new Color(0f, 0f, 0f, 0.5f), 0f, -5f, SpriteType.Simple, "Shadow");
        Sprite(go, SpriteNames.Circle, MapSize + 4f, MapSize + 4f, new Color(0.16f, 0.45f, 0.55f, 1f), type: SpriteType.Simple, name: "Sea");
        var map = UITools.AddWidget<UITexture>(go, "Minimap");
        map.Width = MapSize; map.Height = MapSize; map.Circular = true;
        Sprite(go, NavigationSprites.MinimapFrame, FrameSize, FrameSize, Color.White, type: SpriteType.Simple, name: "Bezel");

        var container = UITools.AddChild(go, "Markers");
        container.Transform.LocalScale = new Vector3(MarkerScale, MarkerScale, 1f);
        var markers = container.AddComponent<UIWidget>();
        markers.Width = 2f * 120f; markers.Height = 2f * 120f;

        var north = Label(go, "N", 15f, 24f, 20f, 0f, 84f, color: UIColors.Amber, name: "North");
        var compass = go.AddComponent<MinimapCompass>();
        compass.North = north;
        compass.Radius = 84f;

        var widgets = go.AddComponent<MinimapWidgets>();
        widgets.Frame = frame; widgets.Map = map; widgets.Container = container; widgets.North = north;
        // Zoom buttons hug the bezel on the lower left, clear of the read-outs below.
        widgets.ZoomIn = ZoomButton(go, true, 196f);
        widgets.ZoomOut = ZoomButton(go, false, 226f);

        if (h != null) { h.Minimap = map; h.MinimapFrame = go; }
        return widgets;
    }

    static MinimapZoomButton ZoomButton(GameObject parent, bool zoomIn, float angleDeg)
    {
        float a = angleDeg * Mathf.Deg2Rad, r = FrameSize * 0.5f + 12f;
        var go = UITools.AddChild(parent, zoomIn ? "ZoomIn" : "ZoomOut");
        go.Transform.LocalPosition = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
        var area = go.AddComponent<UIWidget>();
        area.Width = ZoomButtonSize + 8f; area.Height = ZoomButtonSize + 8f;   // a little more to hit than to see
        Sprite(go, SpriteNames.SoftCircle, ZoomButtonSize + 16f, ZoomButtonSize + 16f, new Color(0f, 0f, 0f, 0.45f), 0f, -4f, SpriteType.Simple, "Shadow");
        Sprite(go, SpriteNames.Circle, ZoomButtonSize, ZoomButtonSize, StyleColor(ButtonStyle.Glass), type: SpriteType.Simple, name: "Face");
        Sprite(go, SpriteNames.Ring, ZoomButtonSize, ZoomButtonSize, new Color(1f, 1f, 1f, 0.4f), type: SpriteType.Simple, name: "Rim");
        Sprite(go, zoomIn ? NavigationSprites.IconZoomIn : NavigationSprites.IconZoomOut, ZoomButtonSize * 0.55f, ZoomButtonSize * 0.55f,
            Color.White, type: SpriteType.Simple, name: "Icon");
        var b = go.AddComponent<UIButton>();
        b.PressedColor = new Color(0.70f, 0.72f, 0.78f, 1f);
        var zoom = go.AddComponent<MinimapZoomButton>();
        zoom.ZoomsIn = zoomIn;
        zoom.Step = ZoomStep;
        return zoom;
    }

    /// <summary>The icon every marker copies: a tinted sprite from the atlas.</summary>
    public static Template MarkerIconTemplate() => new("MinimapMarker", w =>
    {
        var go = new GameObject(w, "Marker");
        var s = go.AddComponent<UISprite>();
        s.SpriteName = SpriteNames.MarkerDot;
        s.Type = SpriteType.Simple;
        s.Width = 30f; s.Height = 30f;
        return go;
    });

    /// <summary>
    /// A dark rounded backing behind the speed and altitude read-outs so they stay readable over bright
    /// buildings; it follows the labels' anchors.
    /// </summary>
    public static UISprite ReadoutBacking(UILabel speed, UILabel altitude, float width = 196f)
    {
        if (speed == null || altitude == null || speed.Transform.Parent == null) return null;
        var parent = speed.Transform.Parent.GameObject;
        var back = UITools.AddSprite(parent, SpriteNames.Panel, width, 70f, new Color(0.03f, 0.05f, 0.09f, 0.5f), -1, SpriteType.Sliced, "ReadoutBacking");
        back.BorderScale = 0.45f;
        back.RightAnchor.Set(speed.Transform, 1f, 6f);
        back.LeftAnchor.Set(speed.Transform, 1f, 6f - width);
        back.TopAnchor.Set(speed.Transform, 1f, 4f);
        back.BottomAnchor.Set(altitude.Transform, 0f, -4f);
        return back;
    }

    /// <summary>Keeps the task line clear of the map when the window is narrow.</summary>
    public static AdjustAtMinDistance KeepClearOfMap(UIWidget widget, UIWidget frame, float margin = 14f)
    {
        if (widget == null || frame == null) return null;
        var adjust = widget.GameObject.AddComponent<AdjustAtMinDistance>();
        adjust.TargetWidget = frame;
        adjust.MarginDistance = margin;
        adjust.SelfSideToAdjust = AdjustAtMinDistance.Sides.Right;
        adjust.SelectedRunOn = AdjustAtMinDistance.RunOn.EveryFrame;
        return adjust;
    }
}
