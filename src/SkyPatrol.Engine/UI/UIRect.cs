using System.Numerics;

namespace SkyPatrol.Engine.UI;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;

/// <summary>One side's anchor: a target rectangle, a point between its edges (relative 0..1) and an offset in interface units.</summary>
public sealed class UIAnchor
{
    /// <summary>The widget, panel or root to follow; null leaves the side free.</summary>
    public Transform Target;
    /// <summary>0 is the target's left (or bottom) edge, 1 its right (or top) edge, 0.5 its centre.</summary>
    public float Relative;
    /// <summary>Interface units added after the relative point.</summary>
    public float Absolute;

    public bool IsSet => Target != null && !Target.GameObject.IsDestroyed;

    public void Set(Transform target, float relative, float absolute) { Target = target; Relative = relative; Absolute = absolute; }
    public void Set(float relative, float absolute) { Relative = relative; Absolute = absolute; }
    public void Clear() { Target = null; Relative = 0f; Absolute = 0f; }
}

public enum AnchorUpdate { OnEnable, OnUpdate }

public enum UIPivot { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Edges of a rectangle in some space: x left/right, y bottom/top (y up).</summary>
public struct UISides
{
    public float Left, Bottom, Right, Top;
    public UISides(float left, float bottom, float right, float top) { Left = left; Bottom = bottom; Right = right; Top = top; }
    public readonly float Width => Right - Left;
    public readonly float Height => Top - Bottom;
    public readonly Vector2 Center => new((Left + Right) * 0.5f, (Bottom + Top) * 0.5f);
    public readonly bool Contains(Vector2 p) => p.X >= Left && p.X <= Right && p.Y >= Bottom && p.Y <= Top;
    public static UISides Intersect(UISides a, UISides b) =>
        new(MathF.Max(a.Left, b.Left), MathF.Max(a.Bottom, b.Bottom), MathF.Min(a.Right, b.Right), MathF.Min(a.Top, b.Top));
}

/// <summary>
/// Base of everything with a rectangle in the interface: widgets and panels. Sizes and positions are
/// interface units (the root scales them to the window); y points up, x right.
/// Alpha multiplies down the hierarchy; anchors tie each side to another rectangle.
/// </summary>
public abstract class UIRect : Component
{
    float _alpha = 1f;
    float _width = 100f, _height = 100f;
    Vector2 _pivot = new(0.5f, 0.5f);
    int _anchorPass = -1;
    internal bool AnchorsDirty = true;

    public readonly UIAnchor LeftAnchor = new(), RightAnchor = new(), BottomAnchor = new(), TopAnchor = new();
    public AnchorUpdate UpdateAnchorsMode { get; set; } = AnchorUpdate.OnEnable;

    /// <summary>This rectangle's own alpha; the drawn alpha is the product down from the root (<see cref="FinalAlpha"/>).</summary>
    public virtual float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Mathf.Clamp01(value) : 1f;
    }

    /// <summary>Multiplies the colour of this rectangle and of everything under it (buttons darken their whole face).</summary>
    public Color Tint { get; set; } = Color.White;

    public float Width
    {
        get => _width;
        set { if (float.IsFinite(value)) { _width = MathF.Max(0f, value); OnSizeChanged(); } }
    }

    public float Height
    {
        get => _height;
        set { if (float.IsFinite(value)) { _height = MathF.Max(0f, value); OnSizeChanged(); } }
    }

    public Vector2 Size { get => new(_width, _height); set { Width = value.X; Height = value.Y; } }

    /// <summary>The point of the rectangle at the transform's position: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 PivotOffset { get => _pivot; set => _pivot = new Vector2(Mathf.Clamp01(value.X), Mathf.Clamp01(value.Y)); }

    public UIPivot Pivot
    {
        get
        {
            int x = _pivot.X < 0.25f ? 0 : _pivot.X > 0.75f ? 2 : 1;
            int y = _pivot.Y < 0.25f ? 2 : _pivot.Y > 0.75f ? 0 : 1;
            return (UIPivot)(y * 3 + x);
        }
        set
        {
            int i = (int)value;
            _pivot = new Vector2((i % 3) * 0.5f, 1f - (i / 3) * 0.5f);
        }
    }

    protected virtual void OnSizeChanged() { }

    /// <summary>Alpha times the alpha of every rectangle above it.</summary>
    public float FinalAlpha
    {
        get
        {
            float a = Alpha;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var comps = t.GameObject.Components;
                for (int i = 0; i < comps.Count; i++) if (comps[i] is UIRect r && !r.Destroyed && r.Enabled) a *= r.Alpha;
            }
            return a;
        }
    }

    /// <summary>Position of the pivot in the parent's space.</summary>
    public Vector2 LocalPosition2
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Transform.LocalPosition; if (p.X != value.X || p.Y != value.Y) Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>The rectangle in its own space (pivot at the origin).</summary>
    public UISides LocalSides => new(-_pivot.X * _width, -_pivot.Y * _height, (1f - _pivot.X) * _width, (1f - _pivot.Y) * _height);

    /// <summary>Corners in world (interface) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var s = LocalSides;
        var t = Transform;
        corners[0] = t.TransformPoint(new Vector3(s.Left, s.Bottom, 0f));
        corners[1] = t.TransformPoint(new Vector3(s.Left, s.Top, 0f));
        corners[2] = t.TransformPoint(new Vector3(s.Right, s.Top, 0f));
        corners[3] = t.TransformPoint(new Vector3(s.Right, s.Bottom, 0f));
    }

    /// <summary>This rectangle's edges in another transform's space (world space when null).</summary>
    public virtual UISides GetSides(Transform relativeTo)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        return SidesOf(c, relativeTo);
    }

    /// <summary>Edges in world space.</summary>
    public UISides WorldSides => GetSides(null);

    internal static UISides SidesOf(ReadOnlySpan<Vector3> worldCorners, Transform relativeTo)
    {
        float l = float.MaxValue, b = float.MaxValue, r = float.MinValue, tp = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = relativeTo != null ? relativeTo.InverseTransformPoint(worldCorners[i]) : worldCorners[i];
            if (p.X < l) l = p.X; if (p.X > r) r = p.X;
            if (p.Y < b) b = p.Y; if (p.Y > tp) tp = p.Y;
        }
        return new UISides(l, b, r, tp);
    }

    /// <summary>Ties all four sides to a target with the given offsets (relative 0/1 edges, so it fills the target).</summary>
    public void SetAnchor(Transform target, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        LeftAnchor.Set(target, 0f, left);
        BottomAnchor.Set(target, 0f, bottom);
        RightAnchor.Set(target, 1f, right);
        TopAnchor.Set(target, 1f, top);
        ResetAndUpdateAnchors();
    }

    public bool IsAnchored => LeftAnchor.IsSet || RightAnchor.IsSet || BottomAnchor.IsSet || TopAnchor.IsSet;

    /// <summary>Re-reads the anchors and applies them now (call after changing an anchor).</summary>
    public void ResetAndUpdateAnchors()
    {
        var ui = World != null ? UISystem.For(World) : null;
        int pass = ui != null ? ui.NextAnchorPass() : _anchorPass + 1;
        UpdateAnchors(pass);
    }

    protected internal override void OnEnable()
    {
        AnchorsDirty = true;
    }

    internal void UpdateAnchors(int pass)
    {
        if (_anchorPass == pass) return;
        _anchorPass = pass;
        AnchorsDirty = false;
        if (!IsAnchored) return;

        // Parents and targets settle first, so a chain of anchors lands in one pass.
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var pr = t.GameObject.GetComponent<UIRect>();
            if (pr != null) { pr.UpdateAnchors(pass); break; }
        }
        SettleTarget(LeftAnchor, pass); SettleTarget(RightAnchor, pass);
        SettleTarget(BottomAnchor, pass); SettleTarget(TopAnchor, pass);

        var parent = Transform.Parent;
        var pos = LocalPosition2;
        float w = _width, h = _height;
        bool l = LeftAnchor.IsSet, r = RightAnchor.IsSet, b = BottomAnchor.IsSet, tp = TopAnchor.IsSet;

        if (l || r)
        {
            float left = l ? Edge(LeftAnchor, parent, true) : 0f;
            float right = r ? Edge(RightAnchor, parent, true) : 0f;
            if (l && r) { w = MathF.Max(0f, right - left); pos.X = left + _pivot.X * w; }
            else if (l) pos.X = left + _pivot.X * w;
            else pos.X = right - (1f - _pivot.X) * w;
        }
        if (b || tp)
        {
            float bottom = b ? Edge(BottomAnchor, parent, false) : 0f;
            float top = tp ? Edge(TopAnchor, parent, false) : 0f;
            if (b && tp) { h = MathF.Max(0f, top - bottom); pos.Y = bottom + _pivot.Y * h; }
            else if (b) pos.Y = bottom + _pivot.Y * h;
            else pos.Y = top - (1f - _pivot.Y) * h;
        }
        if (w != _width || h != _height) { _width = w; _height = h; OnSizeChanged(); }
        ApplyAspect(l && r, b && tp);
        LocalPosition2 = pos;
        OnAnchored();
    }

    protected virtual void ApplyAspect(bool widthFromAnchors, bool heightFromAnchors) { }
    protected virtual void OnAnchored() { }

    static void SettleTarget(UIAnchor a, int pass)
    {
        if (!a.IsSet) return;
        var r = a.Target.GameObject.GetComponent<UIRect>();
        r?.UpdateAnchors(pass);
    }

    static float Edge(UIAnchor a, Transform parent, bool horizontal)
    {
        var s = TargetSides(a.Target, parent);
        return horizontal
            ? Mathf.LerpUnclamped(s.Left, s.Right, a.Relative) + a.Absolute
            : Mathf.LerpUnclamped(s.Bottom, s.Top, a.Relative) + a.Absolute;
    }

    /// <summary>A target's edges in <paramref name="space"/>: a rectangle's own, the screen for a root, a point otherwise.</summary>
    internal static UISides TargetSides(Transform target, Transform space)
    {
        var go = target.GameObject;
        var rect = go.GetComponent<UIRect>();
        if (rect != null) return rect.GetSides(space);
        var root = go.GetComponent<UIRoot>();
        if (root != null) return root.GetSides(space);
        var p = space != null ? space.InverseTransformPoint(target.Position) : target.Position;
        return new UISides(p.X, p.Y, p.X, p.Y);
    }

    /// <summary>The root this rectangle lives under (null when it is not under one).</summary>
    public UIRoot Root => GameObject.GetComponentInParent<UIRoot>();
}
