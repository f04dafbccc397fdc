using System.Numerics;

namespace SkyPatrol.Engine.UI;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;

public enum AspectRatioSource { Free, BasedOnWidth, BasedOnHeight }

/// <summary>
/// A drawable rectangle: colour, alpha, depth (higher draws on top), visibility. A plain widget draws nothing
/// but can still take pointer input (an invisible touch area) or block it (<see cref="RaycastTarget"/>).
/// </summary>
public class UIWidget : UIRect
{
    Color _color = Color.White;
    int _depth;

    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>The colour's alpha: setting one sets the other.</summary>
    public override float Alpha
    {
        get => _color.A;
        set => _color.A = float.IsFinite(value) ? Mathf.Clamp01(value) : 1f;
    }

    /// <summary>Draw order inside its panel: higher is on top.</summary>
    public int Depth { get => _depth; set => _depth = value; }

    /// <summary>False hides the widget (its children still draw).</summary>
    public bool Visible { get; set; } = true;

    /// <summary>
    /// Whether pointers stop at this widget. Null (the default) means: only when a component on its object
    /// handles pointer events (a button, a drag area). Set true on a pop-up's backdrop so it blocks what lies under it.
    /// </summary>
    public bool? RaycastTarget { get; set; }

    public AspectRatioSource KeepAspectRatio { get; set; } = AspectRatioSource.Free;
    /// <summary>Width divided by height, used when <see cref="KeepAspectRatio"/> is not Free.</summary>
    public float AspectRatio { get; set; } = 1f;

    /// <summary>Part of the rectangle drawn, as fractions (x0, y0, x1, y1) of its width and height; progress bars shrink it.</summary>
    public Vector4 DrawRegion { get; set; } = new(0f, 0f, 1f, 1f);

    // Filled in by the interface pass each frame.
    internal int DrawOrder;
    internal UIPanel DrawPanel;
    internal float DrawAlphaValue;
    internal Color DrawTintValue = Color.White;
    /// <summary>Tint inherited from the rectangles above (buttons darken their caption and icon with it).</summary>
    public Color InheritedTint => DrawTintValue;
    internal int BuiltFrame = -1;
    /// <summary>The root this widget was drawn under in the last interface pass.</summary>
    public UIRoot DrawRoot { get; internal set; }

    /// <summary>The colour the renderer uses this frame: colour times inherited tint, alpha from the hierarchy.</summary>
    public Color DrawColor
    {
        get
        {
            var t = DrawTintValue * Tint;
            return new Color(_color.R * t.R, _color.G * t.G, _color.B * t.B, DrawAlphaValue);
        }
    }

    /// <summary>Final alpha as of the last interface pass (what the renderer uses).</summary>
    public float DrawAlpha => DrawAlphaValue;
    /// <summary>The panel this widget was drawn under in the last interface pass.</summary>
    public UIPanel Panel => DrawPanel;

    /// <summary>Depth of the nearest panel above this widget (0 without one).</summary>
    public int PanelDepth => DrawPanel?.Depth ?? 0;

    protected override void ApplyAspect(bool widthFromAnchors, bool heightFromAnchors)
    {
        if (AspectRatio <= 0f) return;
        if (KeepAspectRatio == AspectRatioSource.BasedOnWidth) Height = Width / AspectRatio;
        else if (KeepAspectRatio == AspectRatioSource.BasedOnHeight) Width = Height * AspectRatio;
    }

    /// <summary>Whether a point in world interface space falls inside the widget (rotation and scale included).</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var l = Transform.InverseTransformPoint(world);
        return LocalSides.Contains(new Vector2(l.X, l.Y));
    }

    internal bool HasPointerHandler()
    {
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPointerHandler && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    internal bool IsHitTarget => RaycastTarget ?? HasPointerHandler();

    /// <summary>Called by the interface pass before drawing (labels lay out their text here).</summary>
    internal virtual void PrepareDraw(UISystem ui) { }
}

/// <summary>
/// Groups widgets: its depth sorts whole groups (a pop-up panel over the screen below), its alpha fades
/// everything under it, and with clipping on nothing under it draws outside its rectangle.
/// </summary>
public sealed class UIPanel : UIRect
{
    public int Depth { get; set; }
    /// <summary>Clip children to this panel's rectangle (width, height, pivot).</summary>
    public bool Clipping { get; set; }

    /// <summary>A panel that does not clip stands for the whole screen when used as an anchor target.</summary>
    public override UISides GetSides(Transform relativeTo)
    {
        if (Clipping) return base.GetSides(relativeTo);
        var root = Root;
        return root != null ? root.GetSides(relativeTo) : base.GetSides(relativeTo);
    }

    /// <summary>The clip rectangle in world interface space, narrowed by clipping panels above (false when nothing clips).</summary>
    public bool TryGetWorldClip(out UISides clip)
    {
        bool any = false;
        clip = default;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var p = t.GameObject.GetComponent<UIPanel>();
            if (p == null || !p.Clipping || !p.IsActiveAndEnabled) continue;
            var s = p.GetSides(null);
            clip = any ? UISides.Intersect(clip, s) : s;
            any = true;
        }
        return any;
    }
}
