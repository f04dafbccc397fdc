using System.Numerics;

namespace SkyPatrol.Engine.Scene;

using SkyPatrol.Engine.Physics;
using SkyPatrol.Engine.Time;
using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Platform;

/// <summary>
/// Hooks for engine subsystems that need a say in the frame (input, interface, audio, rendering models).
/// </summary>
public interface IWorldSystem
{
    /// <summary>Start of the frame, before any component runs (input sampling, interface events).</summary>
    void PreFrame(World world) { }
    /// <summary>After LateUpdate, before the shell draws.</summary>
    void PostLateUpdate(World world) { }
    /// <summary>After end-of-frame sequences and destruction.</summary>
    void EndFrame(World world) { }
}

/// <summary>A per-world service told which world made it, so it can hook itself into that world's frame.</summary>
public interface IWorldService
{
    void OnAttached(World world);
}

/// <summary>
/// One game world: its objects, clock, random numbers, physics, and the singletons of its managers.
/// The world being run is ambient on its thread (<see cref="Current"/>), so tests can run several in parallel.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] static World _current;

    // The log asks for the running world's sink without the core knowing about worlds.
    static World() => Debug.CurrentWorldSink = () => _current?.LogSink;

    /// <summary>The world running on this thread.</summary>
    public static World Current
    {
        get => _current ?? throw new InvalidOperationException("No world is running on this thread");
        set => _current = value;
    }

    public static World CurrentOrNull => _current;

    /// <summary>Where the lines logged while this world runs go instead of stderr; none by default.</summary>
    public ILogSink LogSink { get; set; }

    readonly List<GameObject> _objects = new();
    readonly List<Component> _update = new(), _fixed = new(), _late = new();
    int _holes;
    readonly List<Component> _pendingStart = new();
    readonly List<Component> _startBatch = new();
    readonly List<GameObject> _destroyQueue = new();
    readonly List<Component> _componentDestroyQueue = new();
    readonly List<(GameObject obj, float at)> _delayedDestroy = new();
    readonly List<IWorldSystem> _systems = new();
    object[] _singletons = new object[64];
    int _deferActivation;
    readonly List<Component> _deferred = new();
    PhysicsScene _physics;
    float _fixedAccumulator;

    public World(int seed = 12345)
    {
        Random = new RandomSource(seed);
        CosmeticRandom = new RandomSource(unchecked(seed * 31 + 7));
        Sequences = new SequenceRunner(this);
        Dispatcher = new MainThreadDispatcher();
        Layers = new LayerTable();
        Resources = new ResourceRegistry();
        _current ??= this;
    }

    public GameTime Clock { get; } = new();
    public RandomSource Random { get; }
    /// <summary>
    /// Random numbers for looks and sounds only (a wind's flutter, a hit's pitch). Drawn every frame, they must not
    /// come from <see cref="Random"/>: the number of frames would then shift every later gameplay draw (traffic,
    /// racers), so the same play would unfold differently at another frame rate.
    /// </summary>
    public RandomSource CosmeticRandom { get; }
    public SequenceRunner Sequences { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public LayerTable Layers { get; }
    public ResourceRegistry Resources { get; }
    /// <summary>Free slots for subsystems keyed by type (input state, interface root, audio model...).</summary>
    public T Service<T>() where T : class, new()
    {
        int slot = ServiceSlot<T>.Index;
        EnsureSlot(slot);
        if (_singletons[slot] is T existing) return existing;
        var created = new T();
        _singletons[slot] = created;
        if (created is IWorldService ws) ws.OnAttached(this);
        return created;
    }

    public void SetService<T>(T value) where T : class
    {
        int slot = ServiceSlot<T>.Index;
        EnsureSlot(slot);
        _singletons[slot] = value;
        if (value is IWorldService ws) ws.OnAttached(this);
    }

    public T TryService<T>() where T : class
    {
        int slot = ServiceSlot<T>.Index;
        return slot < _singletons.Length ? _singletons[slot] as T : null;
    }

    /// <summary>The physics of this world, made on first use.</summary>
    public PhysicsScene Physics => _physics ??= new PhysicsScene(this);
    internal PhysicsScene PhysicsIfCreated => _physics;

    public bool IsDisposed { get; private set; }
    public int ObjectCount => _objects.Count;
    public IReadOnlyList<GameObject> Objects => _objects;
    /// <summary>Number of fixed steps run in the last frame.</summary>
    public int LastFixedSteps { get; private set; }
    /// <summary>At most this many fixed steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>Told when an object gains its first or loses its last visibility listener.</summary>
    internal Action<GameObject> OnVisibilityListenersChanged;
    internal void VisibilityListenersChanged(GameObject go) => OnVisibilityListenersChanged?.Invoke(go);

    public void AddSystem(IWorldSystem s) { if (!_systems.Contains(s)) _systems.Add(s); }

    readonly List<IDisposable> _owned = new();

    /// <summary>Closes <paramref name="d"/> when the world is disposed, after every object is gone (the preference store flushes there).</summary>
    public void Own(IDisposable d) { if (d != null && !_owned.Contains(d)) _owned.Add(d); }
    public void RemoveSystem(IWorldSystem s) => _systems.Remove(s);

    /// <summary>Makes this world the ambient one on the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    // ---------------- singletons ----------------

    /// <summary>
    /// Publishes a manager's instance. The first one published wins unless <paramref name="newestWins"/>.
    /// Returns true when this instance is now the published one.
    /// </summary>
    public bool Publish<T>(T instance, bool newestWins = false) where T : class
    {
        int slot = ServiceSlot<T>.Index;
        EnsureSlot(slot);
        if (_singletons[slot] is Component c && c.IsDestroyed) _singletons[slot] = null;
        if (_singletons[slot] != null && !newestWins) return ReferenceEquals(_singletons[slot], instance);
        _singletons[slot] = instance;
        return true;
    }

    public void Unpublish<T>(T instance) where T : class
    {
        int slot = ServiceSlot<T>.Index;
        if (slot < _singletons.Length && ReferenceEquals(_singletons[slot], instance)) _singletons[slot] = null;
    }

    public T Get<T>() where T : class
    {
        int slot = ServiceSlot<T>.Index;
        if (slot >= _singletons.Length) return null;
        var o = _singletons[slot];
        if (o is Component c && c.IsDestroyed) { _singletons[slot] = null; return null; }
        return o as T;
    }

    void EnsureSlot(int slot)
    {
        if (slot >= _singletons.Length) Array.Resize(ref _singletons, Math.Max(slot + 1, _singletons.Length * 2));
    }

    // ---------------- objects ----------------

    internal void Register(GameObject go) => _objects.Add(go);

    public GameObject Find(string name)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    public GameObject FindWithTag(string tag)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var o in _objects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            o.GetComponents(results);
        }
    }

    public T FindObjectOfType<T>() where T : class
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.GetComponent<T>() is T t) return t;
        return null;
    }

    /// <summary>Builds a fresh object tree from a template, placed before any of its components wake.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform parent = null)
    {
        if (template == null) { Debug.LogError("Instantiate called with no template"); return null; }
        var prev = _current; _current = this;
        _deferActivation++;
        int mark = _deferred.Count;
        GameObject root;
        try
        {
            root = template.Build(this);
            if (parent != null) root.Transform.SetParent(parent, false);
            root.Transform.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            _deferActivation--;
        }
        ActivateDeferred(mark);
        _current = prev ?? this;
        return root;
    }

    public GameObject Instantiate(Template template, Transform parent = null) =>
        Instantiate(template, parent?.Position ?? Vector3.Zero, parent?.Rotation ?? Quaternion.Identity, parent);

    /// <summary>Runs <paramref name="build"/> with component wake-up held back until it returns.</summary>
    public T BuildDeferred<T>(Func<T> build)
    {
        _deferActivation++;
        int mark = _deferred.Count;
        T r;
        try { r = build(); }
        finally { _deferActivation--; }
        ActivateDeferred(mark);
        return r;
    }

    void ActivateDeferred(int mark)
    {
        if (_deferActivation > 0) return;
        // Components may add more components while waking; those run straight away.
        var batch = _deferred.GetRange(mark, _deferred.Count - mark);
        _deferred.RemoveRange(mark, _deferred.Count - mark);
        foreach (var c in batch)
        {
            if (c.Destroyed || c.GameObject == null) continue;
            if (c.GameObject.ActiveInHierarchy) WakeAndEnable(c);
        }
    }

    public void Destroy(GameObject go)
    {
        if (go == null || go.IsDestroyed || go.World != this) return;
        if (!_destroyQueue.Contains(go)) _destroyQueue.Add(go);
    }

    public void Destroy(GameObject go, float delaySeconds)
    {
        if (go == null || go.IsDestroyed) return;
        if (delaySeconds <= 0f) { Destroy(go); return; }
        _delayedDestroy.Add((go, Clock.FrameTime + delaySeconds));
    }

    public void Destroy(Component c)
    {
        if (c == null || c.Destroyed) return;
        if (!_componentDestroyQueue.Contains(c)) _componentDestroyQueue.Add(c);
    }

    /// <summary>Destroys at once (tests and level teardown).</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go == null || go.IsDestroyed) return;
        // Children first, like the end-of-frame pass.
        for (int i = go.Transform.ChildCount - 1; i >= 0; i--) DestroyImmediate(go.Transform.GetChild(i).GameObject);
        foreach (var c in go.Components.ToArray()) DestroyComponentNow(c);
        go.IsDestroyed = true;
        go.SetActiveInHierarchyFlag(false);
        go.Transform.DetachFromParentSilently();
        _objects.Remove(go);
    }

    void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c.EnabledCalled) Disable(c);
        Sequences.StopAll(c);
        c.Destroyed = true;
        if (c.Awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception e) { Debug.LogError("OnDestroy of " + c + " failed: " + e); }
        }
        if (c.StartQueued) { _pendingStart.Remove(c); c.StartQueued = false; }
        var go = c.GameObject;
        go.Components.Remove(c);
        if (c.Traits != null && c.Traits.HasVisibilityHooks && --go.VisibilityListeners == 0) VisibilityListenersChanged(go);
    }

    // ---------------- lifecycle ----------------

    internal void OnComponentAdded(Component c)
    {
        if (_deferActivation > 0) { _deferred.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) WakeAndEnable(c);
    }

    void WakeAndEnable(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            var prev = _current; _current = this;
            try { c.Awake(); }
            catch (Exception e) { Debug.LogError("Awake of " + c + " failed: " + e); }
            _current = prev ?? this;
            if (c.Destroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledCalled) Enable(c);
    }

    void Enable(Component c)
    {
        c.EnabledCalled = true;
        var t = c.Traits;
        if (t.HasUpdate) { c.UpdateSlot = _update.Count; _update.Add(c); }
        if (t.HasFixedUpdate) { c.FixedSlot = _fixed.Count; _fixed.Add(c); }
        if (t.HasLateUpdate) { c.LateSlot = _late.Count; _late.Add(c); }
        try { c.OnEnable(); }
        catch (Exception e) { Debug.LogError("OnEnable of " + c + " failed: " + e); }
        if (!c.Started && c.EnabledCalled && !c.StartQueued) { c.StartQueued = true; _pendingStart.Add(c); }
    }

    void Disable(Component c)
    {
        c.EnabledCalled = false;
        if (c.UpdateSlot >= 0) { _update[c.UpdateSlot] = null; c.UpdateSlot = -1; _holes++; }
        if (c.FixedSlot >= 0) { _fixed[c.FixedSlot] = null; c.FixedSlot = -1; _holes++; }
        if (c.LateSlot >= 0) { _late[c.LateSlot] = null; c.LateSlot = -1; _holes++; }
        Sequences.StopAll(c);
        try { c.OnDisable(); }
        catch (Exception e) { Debug.LogError("OnDisable of " + c + " failed: " + e); }
    }

    internal void RefreshEnabledState(Component c)
    {
        if (c.Destroyed || c.GameObject == null) return;
        bool should = c.Enabled && c.GameObject.ActiveInHierarchy;
        if (should && !c.EnabledCalled)
        {
            if (_deferActivation > 0 && !c.Awoken) return;
            WakeAndEnable(c);
        }
        else if (!should && c.EnabledCalled) Disable(c);
    }

    internal void UpdateActiveRecursive(GameObject go)
    {
        bool now = go.ComputeActiveInHierarchy();
        if (now != go.ActiveInHierarchy)
        {
            go.SetActiveInHierarchyFlag(now);
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (now)
                {
                    if (_deferActivation > 0 && !c.Awoken) { if (!_deferred.Contains(c)) _deferred.Add(c); continue; }
                    if (!c.Destroyed) WakeAndEnable(c);
                }
                else if (c.EnabledCalled) Disable(c);
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) UpdateActiveRecursive(children[i].GameObject);
    }

    void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        _startBatch.Clear();
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var c in _startBatch) c.StartQueued = false;
        foreach (var c in _startBatch)
        {
            if (c.Destroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) continue;   // re-queued when enabled again
            c.Started = true;
            try { c.Start(); }
            catch (Exception e) { Debug.LogError("Start of " + c + " failed: " + e); }
        }
        _startBatch.Clear();
    }

    // ---------------- the frame ----------------

    /// <summary>
    /// Runs one frame: fixed steps, contacts, Update, sequences, LateUpdate, then <paramref name="render"/>,
    /// end-of-frame sequences and destruction.
    /// </summary>
    public void Frame(float unscaledDeltaTime, Action render = null)
    {
        var prev = _current;
        _current = this;
        try
        {
            Dispatcher.RunPending();
            Clock.BeginFrame(unscaledDeltaTime);
            for (int i = 0; i < _systems.Count; i++) _systems[i].PreFrame(this);
            RunPendingStarts();

            // Fixed steps, capped so a long frame cannot snowball.
            _physics?.RestoreInterpolatedPoses();
            _fixedAccumulator += Clock.FrameDeltaTime;
            int steps = 0;
            float fdt = Clock.FixedDeltaTime;
            while (_fixedAccumulator >= fdt - 1e-6f && steps < MaxFixedStepsPerFrame)
            {
                _fixedAccumulator -= fdt;
                steps++;
                Clock.FixedTime += fdt;
                Clock.InFixedStep = true;
                try
                {
                    RunPhase(_fixed, 1);
                    _physics?.Step(fdt);
                    _physics?.DispatchContacts();
                    Sequences.RunFixed();
                }
                finally { Clock.InFixedStep = false; }
                RunPendingStarts();
            }
            if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > fdt) _fixedAccumulator = 0f;
            if (_fixedAccumulator < 0f) _fixedAccumulator = 0f;
            LastFixedSteps = steps;
            _physics?.ShowInterpolatedPoses(_fixedAccumulator / fdt, steps > 0);

            RunPendingStarts();
            RunPhase(_update, 0);
            Sequences.RunFrame();
            RunPhase(_late, 2);
            _physics?.SyncTransformsForQueries();
            for (int i = 0; i < _systems.Count; i++) _systems[i].PostLateUpdate(this);

            render?.Invoke();

            Sequences.RunEndOfFrame();
            ProcessDestroyQueues();
            Compact();
            for (int i = 0; i < _systems.Count; i++) _systems[i].EndFrame(this);
            Clock.EndFrame();
        }
        finally
        {
            _current = prev ?? this;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Step(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Step(n, dt);
    }

    void RunPhase(List<Component> list, int which)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null || !c.Started || c.Destroyed) continue;
            try
            {
                if (which == 0) c.Update();
                else if (which == 1) c.FixedUpdate();
                else c.LateUpdate();
            }
            catch (Exception e)
            {
                Debug.LogError((which == 0 ? "Update" : which == 1 ? "FixedUpdate" : "LateUpdate") + " of " + c + " failed: " + e);
            }
        }
    }

    void ProcessDestroyQueues()
    {
        if (_delayedDestroy.Count > 0)
        {
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
                if (Clock.FrameTime >= _delayedDestroy[i].at) { Destroy(_delayedDestroy[i].obj); _delayedDestroy.RemoveAt(i); }
        }
        if (_componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
            _componentDestroyQueue.Clear();
        }
        if (_destroyQueue.Count > 0)
        {
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyImmediate(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
    }

    void Compact()
    {
        if (_holes == 0) return;
        CompactList(_update, 0); CompactList(_fixed, 1); CompactList(_late, 2);
        _holes = 0;
    }

    static void CompactList(List<Component> list, int which)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var c = list[r];
            if (c == null) continue;
            list[w] = c;
            if (which == 0) c.UpdateSlot = w; else if (which == 1) c.FixedSlot = w; else c.LateSlot = w;
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        var prev = _current; _current = this;
        foreach (var go in _objects.ToArray())
            if (go.Transform.Parent == null) DestroyImmediate(go);
        _physics?.Dispose();
        for (int i = _owned.Count - 1; i >= 0; i--)
        {
            try { _owned[i].Dispose(); }
            catch (Exception e) { Debug.LogError("Closing " + _owned[i].GetType().Name + " failed: " + e.Message); }
        }
        _owned.Clear();
        IsDisposed = true;
        _current = prev == this ? null : prev;
    }
}

/// <summary>Gives each singleton or service type a fixed slot, shared by all worlds.</summary>
internal static class ServiceSlotCounter { internal static int Next = -1; }
internal static class ServiceSlot<T> { internal static readonly int Index = Interlocked.Increment(ref ServiceSlotCounter.Next); }
