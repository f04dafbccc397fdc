using System.Numerics;

namespace SkyPatrol.Engine.Rendering;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>
/// Everything drawable in a world, kept in lists by the components' enable and disable (no scene walks per frame).
/// Each frame after LateUpdate it steps the particle systems and works out renderer visibility against the enabled
/// cameras, telling objects when they become visible or invisible. Only renderers on objects that listen for that are
/// tested each frame (a city of traffic has thousands of renderers and no listener among them); any other renderer
/// answers <see cref="MeshRenderer.IsVisible"/> when asked, against the cameras of the last pass. Reach it with
/// <see cref="Of"/>.
/// </summary>
public sealed class RenderRegistry : IWorldSystem
{
    readonly List<Camera> _cameras = new();
    readonly List<MeshRenderer> _dynamic = new();
    readonly List<MeshRenderer> _static = new();
    // Renderers (moving or batched) whose object has a component listening for visibility changes.
    readonly List<MeshRenderer> _watched = new();
    readonly List<Light> _lights = new();
    readonly List<ParticleSystem> _particles = new();
    readonly List<LineRenderer> _lines = new();
    readonly List<LightFlare> _flares = new();
    readonly List<BlobShadow> _shadows = new();
    readonly List<WorldVeil> _veils = new();
    readonly List<OccluderSet> _occluders = new();
    readonly List<Camera> _sortedCameras = new();
    Frustum[] _frustums = new Frustum[4];
    Vector3[] _eyes = new Vector3[4];
    Camera[] _visCams = new Camera[4];
    int _passCams;
    /// <summary>Visibility passes run so far (a renderer enabled since the last one is not yet seen).</summary>
    internal int Passes { get; private set; }
    bool _camerasDirty = true;
    Camera _main;
    bool _mainDirty = true;

    public static RenderRegistry Of(World world)
    {
        var r = world.TryService<RenderRegistry>();
        if (r != null) return r;
        r = new RenderRegistry();
        world.OnVisibilityListenersChanged += r.ListenersChanged;
        world.SetService(r);
        world.AddSystem(r);
        return r;
    }

    /// <summary>Size of the screen in pixels (the renderer keeps it current; headless it stays at 1280×720).</summary>
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>Work out visibility each frame (on by default; benchmarks can switch it off).</summary>
    public bool ComputeVisibility { get; set; } = true;
    /// <summary>Let the renderer skip what solid buildings hide (benchmarks switch it to compare).</summary>
    public bool Occlusion { get; set; } = true;

    public IReadOnlyList<Camera> Cameras => _cameras;
    /// <summary>Renderers drawn one by one (moving objects).</summary>
    public IReadOnlyList<MeshRenderer> DynamicRenderers => _dynamic;
    /// <summary>Renderers that asked to be merged into chunk meshes.</summary>
    public IReadOnlyList<MeshRenderer> StaticRenderers => _static;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;
    public IReadOnlyList<LineRenderer> Lines => _lines;
    public IReadOnlyList<LightFlare> Flares => _flares;
    public IReadOnlyList<BlobShadow> BlobShadows => _shadows;
    /// <summary>Solid boxes of the still scenery that may hide what is behind them.</summary>
    public IReadOnlyList<OccluderSet> Occluders => _occluders;
    /// <summary>Bumped whenever a static renderer joins or leaves.</summary>
    public int StaticListVersion { get; private set; }

    /// <summary>Enabled cameras in drawing order (depth, then the order they were enabled).</summary>
    public IReadOnlyList<Camera> CamerasInDrawOrder
    {
        get
        {
            if (_camerasDirty)
            {
                _sortedCameras.Clear();
                _sortedCameras.AddRange(_cameras);
                // Insertion sort keeps equal depths in enable order and does not allocate.
                for (int i = 1; i < _sortedCameras.Count; i++)
                {
                    var c = _sortedCameras[i]; int j = i - 1;
                    while (j >= 0 && _sortedCameras[j].Depth > c.Depth) { _sortedCameras[j + 1] = _sortedCameras[j]; j--; }
                    _sortedCameras[j + 1] = c;
                }
                _camerasDirty = false;
            }
            return _sortedCameras;
        }
    }

    /// <summary>First enabled camera on an object tagged "MainCamera".</summary>
    public Camera MainCamera
    {
        get
        {
            if (_main != null && (_main.IsDestroyed || !_main.IsActiveAndEnabled || !_main.CompareTag("MainCamera"))) _mainDirty = true;
            if (_mainDirty)
            {
                _main = null;
                for (int i = 0; i < _cameras.Count; i++) if (_cameras[i].CompareTag("MainCamera")) { _main = _cameras[i]; break; }
                _mainDirty = false;
            }
            return _main;
        }
    }

    // ---------------- membership ----------------

    static void Add<T>(List<T> list, T item, ref int slot) where T : class
    {
        if (slot >= 0) return;
        slot = list.Count;
        list.Add(item);
    }

    internal void Add(Camera c) { Add(_cameras, c, ref c.RegistrySlot); _camerasDirty = true; _mainDirty = true; }
    internal void Remove(Camera c) { Remove(_cameras, c, ref c.RegistrySlot, static (x, s) => x.RegistrySlot = s); _camerasDirty = true; _mainDirty = true; }
    /// <summary>Bumped whenever a renderer marked as still scenery (or merged static geometry) joins or leaves.</summary>
    public int SceneryVersion { get; private set; }
    internal void SceneryChanged() => SceneryVersion++;

    /// <summary>What the renderer submitted for the last frame it drew (it writes them; benches and the state dump read).</summary>
    public long LastFrameTriangles { get; set; }
    public int LastFrameDrawCalls { get; set; }
    /// <summary>Renderers the renderer skipped last frame as hidden behind buildings, and the CPU time that took.</summary>
    public int LastFrameOccluded { get; set; }
    public double LastFrameOcclusionMilliseconds { get; set; }

    internal void Add(MeshRenderer r)
    {
        if (r.RegistrySlot >= 0) return;
        if (r.IsStaticScenery || r.StaticBatching) SceneryVersion++;
        if (r.StaticBatching) { Add(_static, r, ref r.RegistrySlot); StaticListVersion++; }
        else Add(_dynamic, r, ref r.RegistrySlot);
        r.AddedAtPass = Passes;
        if (r.GameObject.VisibilityListeners > 0) Add(_watched, r, ref r.WatchSlot);
    }
    internal void Remove(MeshRenderer r)
    {
        if (r.RegistrySlot < 0) return;
        if (r.IsStaticScenery || r.StaticBatching) SceneryVersion++;
        if (r.StaticBatching) { Remove(_static, r, ref r.RegistrySlot, static (x, s) => x.RegistrySlot = s); StaticListVersion++; }
        else Remove(_dynamic, r, ref r.RegistrySlot, static (x, s) => x.RegistrySlot = s);
        if (r.WatchSlot >= 0) Remove(_watched, r, ref r.WatchSlot, static (x, s) => x.WatchSlot = s);
    }

    /// <summary>Renderers whose object listens for visibility changes (the ones the pass tests each frame).</summary>
    internal int WatchedCount => _watched.Count;

    // An object gained its first or lost its last listener: its renderers join or leave the per-frame pass. One that
    // joins keeps the answer it would have had from the last pass, so a listener hears only of later changes.
    void ListenersChanged(GameObject go)
    {
        var comps = go.Components;
        bool watch = go.VisibilityListeners > 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer r || r.RegistrySlot < 0) continue;
            if (watch && r.WatchSlot < 0)
            {
                r.VisibleFlag = SeenAtLastPass(r);
                Add(_watched, r, ref r.WatchSlot);
            }
            else if (!watch && r.WatchSlot >= 0)
            {
                Remove(_watched, r, ref r.WatchSlot, static (x, s) => x.WatchSlot = s);
                r.VisibleFlag = false;
            }
        }
    }

    /// <summary>Whether an enabled renderer counts as visible: the pass's answer when watched, else worked out now.</summary>
    internal bool IsVisible(MeshRenderer r)
    {
        if (r.RegistrySlot < 0) return false;
        if (r.WatchSlot >= 0 || !ComputeVisibility) return r.VisibleFlag;
        return SeenAtLastPass(r);
    }

    // Against the cameras as the last pass saw them; a renderer enabled after that pass is not seen yet.
    bool SeenAtLastPass(MeshRenderer r) => Passes > r.AddedAtPass && Sees(r, _passCams);
    internal void Add(Light l) => Add(_lights, l, ref l.RegistrySlot);
    internal void Remove(Light l) => Remove(_lights, l, ref l.RegistrySlot, static (x, s) => x.RegistrySlot = s);
    internal void Add(ParticleSystem p) => Add(_particles, p, ref p.RegistrySlot);
    internal void Remove(ParticleSystem p) => Remove(_particles, p, ref p.RegistrySlot, static (x, s) => x.RegistrySlot = s);
    internal void Add(LineRenderer l) => Add(_lines, l, ref l.RegistrySlot);
    internal void Remove(LineRenderer l) => Remove(_lines, l, ref l.RegistrySlot, static (x, s) => x.RegistrySlot = s);
    internal void Add(LightFlare f) => Add(_flares, f, ref f.RegistrySlot);
    internal void Remove(LightFlare f) => Remove(_flares, f, ref f.RegistrySlot, static (x, s) => x.RegistrySlot = s);
    internal void Add(WorldVeil v) => Add(_veils, v, ref v.RegistrySlot);
    internal void Remove(WorldVeil v) => Remove(_veils, v, ref v.RegistrySlot, static (x, s) => x.RegistrySlot = s);
    internal void Add(OccluderSet o) => Add(_occluders, o, ref o.RegistrySlot);
    internal void Remove(OccluderSet o) => Remove(_occluders, o, ref o.RegistrySlot, static (x, s) => x.RegistrySlot = s);

    /// <summary>How much of the world the enabled full-screen veils hide together (0 when none is up).</summary>
    public float VeilOpacity
    {
        get
        {
            float o = 0f;
            for (int i = 0; i < _veils.Count; i++) o = 1f - (1f - o) * (1f - Math.Clamp(_veils[i].Opacity, 0f, 1f));
            return o;
        }
    }

    internal void Add(BlobShadow b) => Add(_shadows, b, ref b.RegistrySlot);
    internal void Remove(BlobShadow b) => Remove(_shadows, b, ref b.RegistrySlot, static (x, s) => x.RegistrySlot = s);

    // Order-preserving removal would be O(n); swap with the last and fix its slot instead.
    static void Remove<T>(List<T> list, T item, ref int slot, Action<T, int> setSlot) where T : class
    {
        int s = slot;
        if (s < 0 || s >= list.Count || !ReferenceEquals(list[s], item)) { slot = -1; list.Remove(item); return; }
        int last = list.Count - 1;
        if (s != last) { list[s] = list[last]; setSlot(list[s], s); }
        list.RemoveAt(last);
        slot = -1;
    }

    // ---------------- the frame ----------------

    void IWorldSystem.PostLateUpdate(World world)
    {
        StepParticles(world);
        if (ComputeVisibility) UpdateVisibility();
    }

    /// <summary>Steps every enabled particle system by the frame's time.</summary>
    public void StepParticles(World world)
    {
        float dt = world.Clock.FrameDeltaTime, udt = world.Clock.UnscaledDeltaTime;
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            try { p.Simulate(p.Main.UseUnscaledTime ? MathF.Min(udt, 0.1f) : dt); }
            catch (Exception e) { Debug.LogError("Particle system " + p.Name + " failed: " + e); }
        }
    }

    /// <summary>
    /// Takes the enabled cameras' views for this frame, marks the watched renderers visible when one of them can see
    /// them, and tells their objects on a change.
    /// </summary>
    public void UpdateVisibility()
    {
        int n = _cameras.Count;
        if (_frustums.Length < n) { _frustums = new Frustum[n * 2]; _eyes = new Vector3[n * 2]; _visCams = new Camera[n * 2]; }
        for (int i = 0; i < n; i++) { _visCams[i] = _cameras[i]; _frustums[i] = _cameras[i].Frustum; _eyes[i] = _cameras[i].Transform.Position; }
        for (int i = n; i < _passCams; i++) _visCams[i] = null;
        _passCams = n;
        Passes++;
        // Backwards: a listener may switch renderers off (or on) while it is told, which reorders the list.
        for (int i = _watched.Count - 1; i >= 0; i--)
        {
            if (i >= _watched.Count) continue;
            var r = _watched[i];
            bool vis = Sees(r, n);
            if (vis != r.VisibleFlag)
            {
                r.VisibleFlag = vis;
                NotifyVisibility(r.GameObject, vis);
            }
        }
    }

    bool Sees(MeshRenderer r, int cams)
    {
        if (r.Mesh == null) return false;
        if (r.NeverCull) return cams > 0;
        Bounds b = r.WorldBounds;
        int layer = r.GameObject.Layer;
        for (int c = 0; c < cams; c++)
            if (_visCams[c].CanSee(_frustums[c], _eyes[c], b, layer)) return true;
        return false;
    }

    internal static void NotifyVisibility(GameObject go, bool visible)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            try { if (visible) c.OnBecameVisible(); else c.OnBecameInvisible(); }
            catch (Exception e) { Debug.LogError((visible ? "OnBecameVisible" : "OnBecameInvisible") + " of " + c + " failed: " + e); }
        }
    }
}
