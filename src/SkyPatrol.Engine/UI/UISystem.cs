using System.Numerics;

namespace SkyPatrol.Engine.UI;

using SkyPatrol.Engine.Input;
using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;

/// <summary>
/// The interface pass of one world. Each frame it walks the widget trees under the roots (hierarchical alpha
/// and tint, panels, draw order), applies anchors, lays labels out, and turns the input system's touches
/// into press, click, double-click, drag and hover callbacks on the topmost widget under each finger.
/// Get it with <c>world.Service&lt;UISystem&gt;()</c> or <see cref="For"/>.
/// </summary>
public sealed class UISystem : IWorldSystem, IWorldService
{
    World _world;
    InputSystem _input;
    readonly List<UIRoot> _roots = new();
    readonly List<UIWidget> _draw = new(256);
    readonly List<UIRect> _rects = new(256);
    int _anchorPass;
    int _screenVersion = -1;
    int _buildStamp;
    bool _forceAnchors;

    struct Track { public bool InUse, Dragging; public int Id; public UIWidget Pressed; public Vector2 Start; }
    readonly Track[] _tracks = new Track[InputSystem.MaxTouches];
    UIWidget _hover;
    UIWidget _lastClick;
    float _lastClickTime = -10f;

    /// <summary>Pixels a finger must travel before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 6f;
    /// <summary>Longest gap in real seconds between the clicks of a double click.</summary>
    public float DoubleClickTime { get; set; } = 0.3f;
    /// <summary>While the on-screen keyboard prompt is open, pointers do not reach the widgets under it.</summary>
    public bool BlockWhileKeyboardOpen { get; set; } = true;
    /// <summary>Font metrics for label layout; the desktop shell sets its own.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = EstimatedTextMeasurer.Instance;

    public IReadOnlyList<UIRoot> Roots => _roots;
    /// <summary>Widgets to draw this frame, bottom first (panel depth, then depth, then hierarchy order).</summary>
    public IReadOnlyList<UIWidget> DrawList => _draw;
    /// <summary>The widget under the mouse (hover), if any.</summary>
    public UIWidget HoveredWidget => _hover;

    public static UISystem For(World world) => world.Service<UISystem>();

    public void OnAttached(World world)
    {
        if (_world == world) return;
        _world?.RemoveSystem(this);
        _world = world;
        _input = InputSystem.For(world);   // input samples first, then the interface reads it
        world.AddSystem(this);
    }

    internal int NextAnchorPass() => ++_anchorPass;

    internal void AddRoot(UIRoot r)
    {
        if (!_roots.Contains(r)) _roots.Add(r);
        if (_input != null) r.SetScreenSize(_input.ScreenWidth, _input.ScreenHeight);
        _forceAnchors = true;
    }

    internal void RemoveRoot(UIRoot r) => _roots.Remove(r);

    // ---------------- frame hooks ----------------

    public void PreFrame(World world)
    {
        Refresh();
        DispatchPointers();
    }

    public void PostLateUpdate(World world) => Refresh();

    /// <summary>Brings anchors, alpha, order and label layout up to date (the frame hooks call it; drawing code may too).</summary>
    public void Refresh()
    {
        SyncScreen();
        Build();
        int pass = NextAnchorPass();
        bool force = _forceAnchors;
        _forceAnchors = false;
        for (int i = 0; i < _rects.Count; i++)
        {
            var r = _rects[i];
            if (force || r.AnchorsDirty || r.UpdateAnchorsMode == AnchorUpdate.OnUpdate) r.UpdateAnchors(pass);
        }
        for (int i = 0; i < _draw.Count; i++) _draw[i].PrepareDraw(this);
    }

    void SyncScreen()
    {
        if (_input == null || _input.ScreenVersion == _screenVersion) return;
        _screenVersion = _input.ScreenVersion;
        for (int i = 0; i < _roots.Count; i++) _roots[i].SetScreenSize(_input.ScreenWidth, _input.ScreenHeight);
        _forceAnchors = true;
    }

    void Build()
    {
        _rects.Clear();
        _draw.Clear();
        _buildStamp++;
        int order = 0;
        for (int i = 0; i < _roots.Count; i++)
        {
            var root = _roots[i];
            if (root.IsDestroyed || !root.IsActiveAndEnabled) continue;
            Visit(root.Transform, root, 1f, Color.White, null, ref order);
        }
        SortDrawList();
    }

    void Visit(Transform t, UIRoot root, float alpha, Color tint, UIPanel panel, ref int order)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        var comps = go.Components;
        UIWidget widget = null;
        Color inherited = tint;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIRect r || !r.IsActiveAndEnabled) continue;
            _rects.Add(r);
            alpha *= r.Alpha;
            tint *= r.Tint;
            if (r is UIPanel p) panel = p;
            else if (r is UIWidget w && widget == null) widget = w;
        }
        if (widget != null)
        {
            widget.DrawAlphaValue = alpha;
            widget.DrawTintValue = inherited;
            widget.DrawPanel = panel;
            widget.DrawRoot = root;
            widget.DrawOrder = order++;
            if (widget.Visible && alpha > 0.001f)
            {
                widget.BuiltFrame = _buildStamp;
                _draw.Add(widget);
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], root, alpha, tint, panel, ref order);
    }

    void SortDrawList()
    {
        // Insertion sort: stable, allocation-free, and nearly linear because the order barely changes.
        for (int i = 1; i < _draw.Count; i++)
        {
            var w = _draw[i];
            int j = i - 1;
            while (j >= 0 && Compare(_draw[j], w) > 0) { _draw[j + 1] = _draw[j]; j--; }
            _draw[j + 1] = w;
        }
    }

    static int Compare(UIWidget a, UIWidget b)
    {
        int pa = a.DrawPanel?.Depth ?? 0, pb = b.DrawPanel?.Depth ?? 0;
        if (pa != pb) return pa.CompareTo(pb);
        if (a.Depth != b.Depth) return a.Depth.CompareTo(b.Depth);
        return a.DrawOrder.CompareTo(b.DrawOrder);
    }

    /// <summary>Whether the widget was drawn in the last interface pass.</summary>
    public bool IsDrawn(UIWidget w) => w != null && !w.IsDestroyed && w.BuiltFrame == _buildStamp;

    // ---------------- hit testing ----------------

    /// <summary>The topmost visible widget under a screen point (pixels, origin top-left) that takes pointers.</summary>
    public UIWidget Raycast(Vector2 screenPx)
    {
        for (int i = _draw.Count - 1; i >= 0; i--)
        {
            var w = _draw[i];
            if (w.IsDestroyed || w.DrawAlphaValue <= 0.01f || !w.IsHitTarget) continue;
            var root = w.DrawRoot;
            if (root == null || root.IsDestroyed) continue;
            var world = root.ScreenToWorld(screenPx);
            if (!w.ContainsWorldPoint(world)) continue;
            var panel = w.DrawPanel;
            if (panel != null && panel.TryGetWorldClip(out var clip) && !clip.Contains(new Vector2(world.X, world.Y))) continue;
            return w;
        }
        return null;
    }

    /// <summary>True while the finger pressed down on an interface widget (game code can leave that finger alone).</summary>
    public bool IsPointerOnInterface(int fingerId)
    {
        for (int i = 0; i < _tracks.Length; i++)
            if (_tracks[i].InUse && _tracks[i].Id == fingerId) return _tracks[i].Pressed != null;
        return false;
    }

    // ---------------- pointer events ----------------

    void DispatchPointers()
    {
        var input = _input;
        if (input == null) return;
        if (BlockWhileKeyboardOpen && input.Keyboard != null && input.Keyboard.Active) { CancelTracks(); return; }
        float now = _world.Clock.UnscaledTime;
        bool mouseHeld = false;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.FingerId == 0 && touch.Phase != TouchPhase.Ended && touch.Phase != TouchPhase.Canceled) mouseHeld = true;
            int ti = FindTrack(touch.FingerId);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                {
                    if (ti < 0) ti = FreeTrack();
                    if (ti < 0) break;
                    var w = Raycast(touch.Position);
                    _tracks[ti] = new Track { InUse = true, Id = touch.FingerId, Pressed = w, Start = touch.Position };
                    if (w != null) Send(w, Kind.Press, true, default);
                    break;
                }
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                {
                    if (ti < 0) break;
                    ref var tr = ref _tracks[ti];
                    if (!StillPressable(tr.Pressed)) { tr.Pressed = null; break; }
                    if (touch.Phase != TouchPhase.Moved) break;
                    Vector2 deltaPx = touch.DeltaPosition;
                    if (!tr.Dragging)
                    {
                        if (Vector2.Distance(touch.Position, tr.Start) < DragThreshold) break;
                        tr.Dragging = true;
                        deltaPx = touch.Position - tr.Start;   // the first drag carries the whole way from the press
                    }
                    var root = tr.Pressed.DrawRoot;
                    var d = root != null ? root.ScreenDeltaToUnits(deltaPx) : new Vector2(deltaPx.X, -deltaPx.Y);
                    Send(tr.Pressed, Kind.Drag, false, d);
                    break;
                }
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                {
                    if (ti < 0) break;
                    var tr = _tracks[ti];
                    _tracks[ti] = default;
                    var w = tr.Pressed;
                    if (!StillPressable(w)) break;
                    Send(w, Kind.Press, false, default);
                    if (tr.Dragging) Send(w, Kind.DragEnd, false, default);
                    if (touch.Phase == TouchPhase.Ended && Raycast(touch.Position) == w)
                    {
                        Send(w, Kind.Click, false, default);
                        if (_lastClick == w && now - _lastClickTime <= DoubleClickTime)
                        {
                            Send(w, Kind.DoubleClick, false, default);
                            _lastClick = null;
                        }
                        else { _lastClick = w; _lastClickTime = now; }
                    }
                    break;
                }
            }
        }

        // Hover follows the mouse while no button is held.
        UIWidget hover = null;
        if (input.HasMouse)
        {
            if (mouseHeld) { int ti = FindTrack(0); hover = ti >= 0 ? _tracks[ti].Pressed : null; }
            else hover = Raycast(input.MousePosition);
        }
        if (hover != _hover)
        {
            if (_hover != null && !_hover.IsDestroyed) Send(_hover, Kind.Hover, false, default);
            _hover = hover;
            if (hover != null) Send(hover, Kind.Hover, true, default);
        }
    }

    /// <summary>Lets go of every held widget (a modal prompt took over).</summary>
    void CancelTracks()
    {
        for (int i = 0; i < _tracks.Length; i++)
        {
            if (!_tracks[i].InUse) continue;
            var t = _tracks[i];
            _tracks[i] = default;
            if (!StillPressable(t.Pressed)) continue;
            Send(t.Pressed, Kind.Press, false, default);
            if (t.Dragging) Send(t.Pressed, Kind.DragEnd, false, default);
        }
        if (_hover != null && !_hover.IsDestroyed) Send(_hover, Kind.Hover, false, default);
        _hover = null;
    }

    bool StillPressable(UIWidget w) => w != null && !w.IsDestroyed && w.IsActiveAndEnabled;

    int FindTrack(int id)
    {
        for (int i = 0; i < _tracks.Length; i++) if (_tracks[i].InUse && _tracks[i].Id == id) return i;
        return -1;
    }

    int FreeTrack()
    {
        for (int i = 0; i < _tracks.Length; i++) if (!_tracks[i].InUse) return i;
        return -1;
    }

    enum Kind { Press, Click, DoubleClick, Drag, DragEnd, Hover }

    void Send(UIWidget w, Kind kind, bool flag, Vector2 delta)
    {
        var go = w.GameObject;
        if (go == null || go.IsDestroyed) return;
        var button = go.GetComponent<UIButton>();
        if (button != null && !button.IsEnabled && kind != Kind.Hover) return;   // a greyed-out button and its handlers ignore input
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IPointerHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.Press: h.OnPointerPress(flag); break;
                    case Kind.Click: h.OnPointerClick(); break;
                    case Kind.DoubleClick: h.OnPointerDoubleClick(); break;
                    case Kind.Drag: h.OnPointerDrag(delta); break;
                    case Kind.DragEnd: h.OnPointerDragEnd(); break;
                    case Kind.Hover: h.OnPointerHover(flag); break;
                }
            }
            catch (Exception e) { Debug.LogError("Interface callback on " + go.Name + " failed: " + e); }
        }
    }

    // ---------------- scripted input ----------------

    /// <summary>Presses, releases and clicks the object's handlers as a finger would (disabled buttons ignore it).</summary>
    public void SimulateClick(GameObject go)
    {
        var w = go?.GetComponent<UIWidget>();
        if (w == null) return;
        Send(w, Kind.Press, true, default);
        Send(w, Kind.Press, false, default);
        Send(w, Kind.Click, false, default);
    }

    public void SimulatePress(GameObject go, bool down)
    {
        var w = go?.GetComponent<UIWidget>();
        if (w != null) Send(w, Kind.Press, down, default);
    }

    /// <summary>
    /// The first actionable button (in hierarchy order) on a drawn, active object whose action and parameter match.
    /// A null parameter matches any.
    /// </summary>
    public IActionButton FindActionButton(string action, string parameter)
    {
        for (int r = 0; r < _roots.Count; r++)
        {
            var found = FindIn(_roots[r].Transform, action, parameter);
            if (found != null) return found;
        }
        return null;
    }

    IActionButton FindIn(Transform t, string action, string parameter)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return null;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IActionButton ab || !comps[i].IsActiveAndEnabled || !ab.IsActionable) continue;
            if (ab.ActionName != action) continue;
            if (parameter != null && ab.ActionParameter != parameter) continue;
            var w = go.GetComponent<UIWidget>();
            if (w != null && !IsDrawn(w)) continue;
            return ab;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var f = FindIn(t.GetChild(i), action, parameter);
            if (f != null) return f;
        }
        return null;
    }
}
