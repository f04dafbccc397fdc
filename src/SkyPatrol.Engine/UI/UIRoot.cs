using System.Numerics;

namespace SkyPatrol.Engine.UI;

using SkyPatrol.Engine.Input;
using SkyPatrol.Engine.Scene;

/// <summary>
/// The top of an interface tree. Lays the interface out in virtual units for a design size (1280×720) and
/// scales it to the window so the whole design fits: 16:9 layouts stay centred, anchored edges follow the window.
/// The origin is the centre of the screen, x right, y up.
/// </summary>
public sealed class UIRoot : Component
{
    public float DesignWidth { get; set; } = 1280f;
    public float DesignHeight { get; set; } = 720f;
    /// <summary>When true the design's width also has to fit (narrow windows shrink the interface instead of cutting it).</summary>
    public bool FitWidth { get; set; } = true;

    int _w = 1280, _h = 720;

    /// <summary>Screen pixels per interface unit.</summary>
    public float Scale { get; private set; } = 1f;
    /// <summary>The screen's size in interface units.</summary>
    public float ActiveWidth => _w / Scale;
    public float ActiveHeight => _h / Scale;
    public int ScreenWidth => _w;
    public int ScreenHeight => _h;

    protected internal override void Awake()
    {
        GameObject.Layer = 5;
        var input = InputSystem.For(World);
        SetScreenSize(input.ScreenWidth, input.ScreenHeight);
    }

    protected internal override void OnEnable() => UISystem.For(World).AddRoot(this);
    protected internal override void OnDisable() => UISystem.For(World).RemoveRoot(this);

    internal void SetScreenSize(int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        _w = w; _h = h;
        float s = h / MathF.Max(1f, DesignHeight);
        if (FitWidth) s = MathF.Min(s, w / MathF.Max(1f, DesignWidth));
        Scale = MathF.Max(1e-4f, s);
    }

    /// <summary>The screen rectangle in another transform's space.</summary>
    public UISides GetSides(Transform relativeTo)
    {
        float hw = ActiveWidth * 0.5f, hh = ActiveHeight * 0.5f;
        Span<Vector3> c = stackalloc Vector3[4];
        var t = Transform;
        c[0] = t.TransformPoint(new Vector3(-hw, -hh, 0f));
        c[1] = t.TransformPoint(new Vector3(-hw, hh, 0f));
        c[2] = t.TransformPoint(new Vector3(hw, hh, 0f));
        c[3] = t.TransformPoint(new Vector3(hw, -hh, 0f));
        return UIRect.SidesOf(c, relativeTo);
    }

    /// <summary>Screen pixels (origin top-left, y down) to world interface space.</summary>
    public Vector3 ScreenToWorld(Vector2 px)
    {
        var local = new Vector3((px.X - _w * 0.5f) / Scale, (_h * 0.5f - px.Y) / Scale, 0f);
        return Transform.TransformPoint(local);
    }

    /// <summary>World interface space to screen pixels (origin top-left, y down).</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var l = Transform.InverseTransformPoint(world);
        return new Vector2(_w * 0.5f + l.X * Scale, _h * 0.5f - l.Y * Scale);
    }

    /// <summary>A screen-pixel movement as interface units (y flipped to point up).</summary>
    public Vector2 ScreenDeltaToUnits(Vector2 deltaPx) => new(deltaPx.X / Scale, -deltaPx.Y / Scale);

    /// <summary>The first root of the running world, made (at the origin, on the UI layer) when there is none.</summary>
    public static UIRoot GetOrCreate(World world)
    {
        var ui = UISystem.For(world);
        if (ui.Roots.Count > 0) return ui.Roots[0];
        var go = new GameObject(world, "UI Root");
        return go.AddComponent<UIRoot>();
    }
}
