using System.Numerics;

namespace SkyPatrol.Engine.Input;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>
/// The input state of one world. Back ends (the desktop shell, scripts, tests) push raw events at any time;
/// at the start of each frame the system turns them into the frame's view: keys down/held/up, axes, touches.
/// Get it with <c>world.Service&lt;InputSystem&gt;()</c> or <see cref="For"/>.
/// </summary>
public sealed class InputSystem : IWorldSystem, IWorldService
{
    /// <summary>The kind of device the player used last: the HUD shows touch controls or key hints by it.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;
    /// <summary>Bumped whenever <see cref="LastDevice"/> changes.</summary>
    public int DeviceVersion { get; private set; }

    /// <summary>The back end saw the player use this kind of device (a key or pad press, not a held one).</summary>
    public void NoteDevice(InputDevice device)
    {
        if (device == LastDevice) return;
        LastDevice = device;
        DeviceVersion++;
    }

    public const int MaxTouches = 16;
    /// <summary>A second tap within this time (real seconds) and distance (pixels) counts up the tap count.</summary>
    public const float MultiTapTime = 0.3f, MultiTapDistance = 30f;

    World _world;
    int _frame;

    // Keys: back-end state, pending edges and the frame's view.
    const int KeyCount = (int)KeyCode.Count;
    readonly bool[] _raw = new bool[KeyCount], _held = new bool[KeyCount], _down = new bool[KeyCount], _up = new bool[KeyCount];
    readonly bool[] _pressQ = new bool[KeyCount], _releaseQ = new bool[KeyCount];
    bool _anyDown, _anyHeld;

    // Axes.
    readonly Dictionary<string, VirtualAxis> _axes = new(StringComparer.Ordinal);
    readonly List<VirtualAxis> _axisList = new();
    readonly HashSet<string> _warnedAxes = new(StringComparer.Ordinal);

    // Pointers.
    enum PointerKind : byte { Down, Move, Up, Cancel }
    struct PointerEvent { public int Id; public PointerKind Kind; public Vector2 Pos; }
    struct Slot
    {
        public bool InUse, Down, Began, Ended, Canceled;
        public int Id, TapCount;
        public Vector2 Pos, PrevPos, StartPos;
    }
    readonly List<PointerEvent> _queue = new(64), _carry = new(64), _work = new(128);
    readonly Slot[] _slots = new Slot[MaxTouches];
    readonly Touch[] _touches = new Touch[MaxTouches];
    readonly int[] _blocked = new int[MaxTouches];
    int _touchCount;
    float _lastTapTime = -10f; Vector2 _lastTapPos; int _lastTapCount;
    bool _warnedSlots;

    public InputSystem()
    {
        DefineAxis("Horizontal");
        DefineAxis("Vertical");
        DefineAxis("Acceleration");
        var jump = DefineAxis("Jump"); jump.Gravity = 1000f; jump.Sensitivity = 1000f;
        var mx = DefineAxis("Mouse X"); mx.Smoothed = false; mx.Clamped = false;
        var my = DefineAxis("Mouse Y"); my.Smoothed = false; my.Clamped = false;
    }

    /// <summary>The input system of a world, created and hooked into its frame on first use.</summary>
    public static InputSystem For(World world) => world.Service<InputSystem>();

    public void OnAttached(World world)
    {
        if (_world == world) return;
        _world?.RemoveSystem(this);
        _world = world;
        world.AddSystem(this);
    }

    int FrameNow => _world?.Clock.FrameCount ?? _frame;
    float RealTime => _world?.Clock.UnscaledTime ?? 0f;

    // ---------------- back-end API ----------------

    /// <summary>A key or mouse button went down or up. Presses shorter than a frame still give one down and one up frame.</summary>
    public void SetKeyState(KeyCode key, bool down)
    {
        int k = (int)key;
        if (k <= 0 || k >= KeyCount) return;
        if (_raw[k] == down) return;
        _raw[k] = down;
        if (down) _pressQ[k] = true; else _releaseQ[k] = true;
    }

    /// <summary>Releases every key (focus lost); the ups arrive next frame.</summary>
    public void ReleaseAllKeys()
    {
        for (int k = 1; k < KeyCount; k++) SetKeyState((KeyCode)k, false);
    }

    /// <summary>The device value of an axis as the back end computed it (keys, sticks); holds until changed.</summary>
    public void SetBackendAxis(string axis, float raw)
    {
        var a = GetOrCreate(axis);
        if (a == null) return;
        if (!float.IsFinite(raw)) { Debug.LogWarning("Ignored a non-finite value for axis " + axis); return; }
        a.Device = raw;
    }

    /// <summary>
    /// What keys held by a script give an axis, mapped as the keyboard's would be; added to the device value
    /// and eased the same way, so a scripted key press drives like a player's.
    /// </summary>
    public void SetScriptedAxis(string axis, float value)
    {
        var a = GetOrCreate(axis);
        if (a == null || !float.IsFinite(value)) return;
        a.Scripted = value;
    }

    /// <summary>Script override of an axis: replaces the device value until changed; null gives the device back.</summary>
    public void SetAxisOverride(string axis, float? value)
    {
        var a = GetOrCreate(axis);
        if (a == null) return;
        if (value.HasValue && !float.IsFinite(value.Value)) { Debug.LogWarning("Ignored a non-finite override for axis " + axis); return; }
        a.Override = value;
    }

    /// <summary>
    /// On-screen controls: adds <paramref name="value"/> to the axis for the rest of this frame and the next
    /// (so fixed steps early in the next frame see it too). Write it every frame to hold it.
    /// </summary>
    public void SetFrameAxis(string axis, float value)
    {
        var a = GetOrCreate(axis);
        if (a == null || !float.IsFinite(value)) return;
        a.FrameValue = value;
        a.FrameStamp = FrameNow;
    }

    public void PointerDown(int id, Vector2 screenPx)
    {
        NoteDevice(InputDevice.Pointer);
        Enqueue(id, PointerKind.Down, screenPx);
    }
    public void PointerMove(int id, Vector2 screenPx) => Enqueue(id, PointerKind.Move, screenPx);
    public void PointerUp(int id, Vector2 screenPx) => Enqueue(id, PointerKind.Up, screenPx);
    /// <summary>Every finger is lifted without a click (focus lost, screen locked).</summary>
    public void CancelAllPointers()
    {
        for (int i = 0; i < MaxTouches; i++)
            if (_slots[i].InUse && _slots[i].Down) Enqueue(_slots[i].Id, PointerKind.Cancel, _slots[i].Pos);
    }

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        if (width == ScreenWidth && height == ScreenHeight) return;
        ScreenWidth = width; ScreenHeight = height;
        ScreenVersion++;
    }

    /// <summary>Device acceleration in units of g (gravity direction); lying flat face up reads (0, 0, -1).</summary>
    public void SetTilt(Vector3 acceleration)
    {
        if (!Vec.IsFinite(acceleration)) return;
        Acceleration = acceleration;
    }

    void Enqueue(int id, PointerKind kind, Vector2 pos)
    {
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) return;
        _queue.Add(new PointerEvent { Id = id, Kind = kind, Pos = pos });
        if (id == 0) { MousePosition = pos; HasMouse = true; }
    }

    // ---------------- frame view ----------------

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;
    /// <summary>Bumped whenever the screen size changes (layouts re-anchor on it).</summary>
    public int ScreenVersion { get; private set; }
    public Vector3 Acceleration { get; private set; } = new(0f, 0f, -1f);
    /// <summary>Last known position of the mouse (pointer 0), in screen pixels, origin top-left.</summary>
    public Vector2 MousePosition { get; private set; }
    /// <summary>True once a mouse (pointer 0) has reported a position; hover only happens with one.</summary>
    public bool HasMouse { get; private set; }
    public int TouchCount => _touchCount;
    public bool AnyKey => _anyHeld;
    public bool AnyKeyDown => _anyDown;
    /// <summary>The on-screen keyboard stand-in; the back end types into the open one.</summary>
    public TouchScreenKeyboard Keyboard { get; internal set; }

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount) { Debug.LogWarning("GetTouch index " + index + " is out of range"); return default; }
        return _touches[index];
    }

    /// <summary>The touch of a finger id this frame, if that finger is down or just lifted.</summary>
    public bool TryGetTouchById(int id, out Touch touch)
    {
        for (int i = 0; i < _touchCount; i++) if (_touches[i].FingerId == id) { touch = _touches[i]; return true; }
        touch = default;
        return false;
    }

    public bool GetKey(KeyCode key) { int k = (int)key; return k > 0 && k < KeyCount && _held[k]; }
    public bool GetKeyDown(KeyCode key) { int k = (int)key; return k > 0 && k < KeyCount && _down[k]; }
    public bool GetKeyUp(KeyCode key) { int k = (int)key; return k > 0 && k < KeyCount && _up[k]; }
    /// <summary>The device back key (Escape) went down this frame.</summary>
    public bool BackKeyDown => GetKeyDown(KeyCode.Escape);

    public float GetAxis(string name) => Find(name)?.Compose(false, FrameNow) ?? 0f;
    public float GetAxisRaw(string name) => Find(name)?.Compose(true, FrameNow) ?? 0f;
    public bool HasAxis(string name) => name != null && _axes.ContainsKey(name);

    public VirtualAxis DefineAxis(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_axes.TryGetValue(name, out var a)) return a;
        a = new VirtualAxis(name);
        _axes[name] = a;
        _axisList.Add(a);
        return a;
    }

    public VirtualAxis GetAxisDefinition(string name) => name != null && _axes.TryGetValue(name, out var a) ? a : null;

    VirtualAxis GetOrCreate(string name)
    {
        if (string.IsNullOrEmpty(name)) { Debug.LogWarning("Axis name is empty"); return null; }
        return _axes.TryGetValue(name, out var a) ? a : DefineAxis(name);
    }

    VirtualAxis Find(string name)
    {
        if (name != null && _axes.TryGetValue(name, out var a)) return a;
        if (name == null || _warnedAxes.Add(name)) Debug.LogWarning("Input axis " + (name ?? "(null)") + " is not set up");
        return null;
    }

    // ---------------- the frame ----------------

    public void PreFrame(World world)
    {
        _frame++;
        float dt = MathF.Min(world.Clock.UnscaledDeltaTime, 0.1f);
        UpdateKeys();
        for (int i = 0; i < _axisList.Count; i++) _axisList[i].Advance(dt);
        UpdatePointers();
        Keyboard?.BeginFrame();
    }

    void UpdateKeys()
    {
        _anyDown = false; _anyHeld = false;
        for (int k = 1; k < KeyCount; k++)
        {
            _down[k] = false; _up[k] = false;
            if (_held[k])
            {
                if (_releaseQ[k]) { _releaseQ[k] = false; _up[k] = true; _held[k] = false; }
            }
            else if (_pressQ[k]) { _pressQ[k] = false; _down[k] = true; _held[k] = true; }
            else _releaseQ[k] = false;
            // A press and release inside one frame leaves an edge for the next frame.
            if (!_pressQ[k] && !_releaseQ[k] && _held[k] != _raw[k])
            {
                if (_raw[k]) _pressQ[k] = true; else _releaseQ[k] = true;
            }
            _anyDown |= _down[k];
            _anyHeld |= _held[k];
        }
    }

    void UpdatePointers()
    {
        // Fingers lifted last frame leave now.
        for (int i = 0; i < MaxTouches; i++)
        {
            ref var s = ref _slots[i];
            if (!s.InUse) continue;
            if (s.Ended || s.Canceled) { s = default; continue; }
            s.PrevPos = s.Pos;
            s.Began = false;
        }

        // Events held back last frame come first, then this frame's, in order.
        _work.Clear();
        for (int i = 0; i < _carry.Count; i++) _work.Add(_carry[i]);
        for (int i = 0; i < _queue.Count; i++) _work.Add(_queue[i]);
        _carry.Clear(); _queue.Clear();
        int blocked = 0;
        for (int e = 0; e < _work.Count; e++)
        {
            var ev = _work[e];
            if (IsBlocked(ev.Id, blocked)) { _carry.Add(ev); continue; }
            int si = FindSlot(ev.Id);
            switch (ev.Kind)
            {
                case PointerKind.Down:
                    if (si >= 0 && _slots[si].Down) { _slots[si].Pos = ev.Pos; break; }
                    if (si >= 0) { blocked = Block(ev.Id, blocked); _carry.Add(ev); break; }   // lifted this frame; goes down again next
                    si = FreeSlot();
                    if (si < 0)
                    {
                        if (!_warnedSlots) { _warnedSlots = true; Debug.LogWarning("More than " + MaxTouches + " touches at once; extra ones are ignored"); }
                        break;
                    }
                    ref var ns = ref _slots[si];
                    ns = new Slot { InUse = true, Down = true, Began = true, Id = ev.Id, Pos = ev.Pos, PrevPos = ev.Pos, StartPos = ev.Pos };
                    float now = RealTime;
                    ns.TapCount = now - _lastTapTime <= MultiTapTime && Vector2.Distance(_lastTapPos, ev.Pos) <= MultiTapDistance ? _lastTapCount + 1 : 1;
                    break;
                case PointerKind.Move:
                    if (si >= 0 && _slots[si].Down) _slots[si].Pos = ev.Pos;
                    break;
                case PointerKind.Up:
                case PointerKind.Cancel:
                    if (si < 0 || !_slots[si].Down) break;
                    if (_slots[si].Began) { blocked = Block(ev.Id, blocked); _carry.Add(ev); break; }   // give the press a frame of its own
                    ref var us = ref _slots[si];
                    us.Pos = ev.Pos; us.Down = false;
                    if (ev.Kind == PointerKind.Up)
                    {
                        us.Ended = true;
                        _lastTapTime = RealTime; _lastTapPos = ev.Pos; _lastTapCount = us.TapCount;
                    }
                    else us.Canceled = true;
                    break;
            }
        }
        _work.Clear();

        _touchCount = 0;
        for (int i = 0; i < MaxTouches; i++)
        {
            ref var s = ref _slots[i];
            if (!s.InUse) continue;
            TouchPhase phase = s.Began ? TouchPhase.Began
                : s.Canceled ? TouchPhase.Canceled
                : s.Ended ? TouchPhase.Ended
                : s.Pos != s.PrevPos ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches[_touchCount++] = new Touch
            {
                FingerId = s.Id, Position = s.Pos, StartPosition = s.StartPos,
                DeltaPosition = s.Began ? Vector2.Zero : s.Pos - s.PrevPos,
                Phase = phase, TapCount = s.TapCount,
            };
        }
    }

    bool IsBlocked(int id, int count)
    {
        for (int i = 0; i < count; i++) if (_blocked[i] == id) return true;
        return false;
    }

    int Block(int id, int count)
    {
        if (count < _blocked.Length) _blocked[count++] = id;
        return count;
    }

    int FindSlot(int id)
    {
        for (int i = 0; i < MaxTouches; i++) if (_slots[i].InUse && _slots[i].Id == id) return i;
        return -1;
    }

    int FreeSlot()
    {
        for (int i = 0; i < MaxTouches; i++) if (!_slots[i].InUse) return i;
        return -1;
    }
}
