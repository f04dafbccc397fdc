using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EColor = SkyPatrol.Engine.Rendering.Color;
using EMaterial = SkyPatrol.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace SkyPatrol.Desktop.Rendering;

/// <summary>
/// Draws a world's cameras from the engine's rendering model through raylib: merged static chunks, instanced
/// repeated meshes, one lit GLSL 330 shader (sun, hemispheric ambient, contact darkening, fog, emission, water),
/// a gradient sky, blob shadows, particles, line ribbons, light flares, off-screen cameras for the interface and the
/// noise and grayscale passes. Create it after the window exists; call <see cref="Render"/> between BeginDrawing
/// and the interface. The engine world is left-handed; the view matrix mirrors z for OpenGL.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    sealed class ShaderLocs
    {
        public Shader Shader;
        public int Color, Emission, TexST, Mode, SunDir, SunColor, AmbSky, AmbEq, AmbGround, FogColor, Fog, CamPos, Contact, SkyTop, SkyHorizon, Time;
        public ShaderLocs(Shader s)
        {
            Shader = s;
            Color = Raylib.GetShaderLocation(s, "uColor"); Emission = Raylib.GetShaderLocation(s, "uEmission");
            TexST = Raylib.GetShaderLocation(s, "uTexST"); Mode = Raylib.GetShaderLocation(s, "uMode");
            SunDir = Raylib.GetShaderLocation(s, "uSunDir"); SunColor = Raylib.GetShaderLocation(s, "uSunColor");
            AmbSky = Raylib.GetShaderLocation(s, "uAmbSky"); AmbEq = Raylib.GetShaderLocation(s, "uAmbEquator");
            AmbGround = Raylib.GetShaderLocation(s, "uAmbGround"); FogColor = Raylib.GetShaderLocation(s, "uFogColor");
            Fog = Raylib.GetShaderLocation(s, "uFog"); CamPos = Raylib.GetShaderLocation(s, "uCamPos");
            Contact = Raylib.GetShaderLocation(s, "uContact"); SkyTop = Raylib.GetShaderLocation(s, "uSkyTop");
            SkyHorizon = Raylib.GetShaderLocation(s, "uSkyHorizon"); Time = Raylib.GetShaderLocation(s, "uTime");
            Model = Raylib.GetShaderLocation(s, "matModel"); NormalMat = Raylib.GetShaderLocation(s, "matNormal");
            Mvp = Raylib.GetShaderLocation(s, "mvp"); View = Raylib.GetShaderLocation(s, "matView");
            Projection = Raylib.GetShaderLocation(s, "matProjection"); Texture0 = Raylib.GetShaderLocation(s, "texture0");
        }
        public int Model, NormalMat, Mvp, View, Projection, Texture0;
        // What the program's uniforms hold now, so unchanged values are not sent again (each upload makes
        // llvmpipe re-bin its state).
        public EMaterial LastMaterial;
        public int LastMaterialVersion = -1;
        public bool HasMaterial;
        public Matrix4x4 LastModel;
        public int ModelCamera = -1;
    }

    const int InstanceBufferSlots = 4;

    sealed class InstanceGroup
    {
        public RMesh Mesh;
        public EMaterial Material;
        public Matrix4x4[] Transforms = new Matrix4x4[8];   // column-major model matrices
        public int Count;
        public float Distance;   // nearest instance this frame
        // One instance buffer per camera slot of the frame: rewriting a buffer the previous camera still has queued
        // would make the driver wait for that camera to finish.
        public readonly uint[] Vbos = new uint[InstanceBufferSlots];
        public readonly int[] Capacities = new int[InstanceBufferSlots];
    }

    /// <summary>One queued mesh draw (transparent, or opaque waiting for the state sort).</summary>
    internal struct TransparentItem
    {
        public float Distance;
        public RMesh Mesh;
        public EMaterial Material;
        public Matrix4x4 Transform;   // raylib (column-vector) form
        public long StateKey;         // program, texture and material, so equal state draws back to back
    }

    // Programs by kind; the T ones sample the material's texture. Choices are made here rather than by uniform
    // branches because llvmpipe runs both sides of every branch.
    readonly ShaderLocs _lit, _inst, _water, _world, _litT, _instT, _worldT;
    readonly ShaderLocs[] _programs;
    readonly Shader _sky, _post;
    readonly int _skyViewport, _skyRight, _skyUp, _skyForward, _skyTan, _skyTop, _skyHorizon, _skyGround, _skySunDir, _skySunColor, _skyGlow, _skyFogColor, _skyFogOn;
    readonly int _postNoise, _postGray, _postSize;
    Raylib_cs.Material _litMat, _instMat;
    readonly GpuResources _gpu;
    StaticBatcher _batcher;
    World _batcherWorld;
    readonly Dictionary<RenderTexture, (RenderTexture2D rt, int version)> _targets = new(ReferenceEqualityComparer.Instance);
    readonly List<RenderTexture> _staleTargets = new();
    RenderTexture2D _sceneA, _sceneB;
    int _sceneW, _sceneH;
    int _frame;
    bool _disposed;

    readonly Dictionary<(uint vao, EMaterial mat), InstanceGroup> _groups = new();
    readonly List<InstanceGroup> _activeGroups = new();
    readonly List<TransparentItem> _transparent = new();
    readonly List<TransparentItem> _opaque = new();
    readonly List<(float dist, ParticleSystem ps)> _alphaParticles = new();
    readonly List<Camera> _cameraScratch = new();
    Particle[] _particleScratch = new Particle[256];
    static readonly Comparison<TransparentItem> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);
    // By state first: on llvmpipe a change of material between draws costs more than the overdraw a strict
    // nearest-first order saves; within one state nearest first still lets the depth test skip hidden pixels.
    internal static readonly Comparison<TransparentItem> ByStateThenNear = static (a, b) =>
        a.StateKey != b.StateKey ? a.StateKey.CompareTo(b.StateKey) : a.Distance.CompareTo(b.Distance);

    internal static long StateKey(EMaterial m, in Matrix4x4 model)
    {
        long program = m != null && m.Shading == ShadingModel.Water ? 2 : model.IsIdentity ? 0 : 1;
        long tex = m?.MainTexture == null ? 0 : (System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m.MainTexture) & 0xFFFFF) + 1;
        long mat = m == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m) & 0xFFFFF;
        return (program << 44) | (tex << 22) | mat;
    }
    static readonly Comparison<(float dist, ParticleSystem ps)> ParticlesBackToFront = static (a, b) => b.dist.CompareTo(a.dist);

    // Per-camera state.
    Camera _cam;
    Vector3 _eye, _camRight, _camUp, _camFwd;
    Frustum _frustum;
    RenderSettings _settings;
    bool _fogOn;
    float _fogCull;   // nothing past this is visible through the fog
    int _cameraSerial, _cameraInFrame;
    Matrix4x4 _view, _proj, _viewProj;
    uint _boundTexture;
    float _tanHalf;
    Vector3 _sunDir, _sunColor, _ambient;

    public SceneRenderer()
    {
        var lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        var inst = Raylib.LoadShaderFromMemory(Shaders.LitVertexInstanced, Shaders.LitFragment);
        var water = Raylib.LoadShaderFromMemory(Shaders.WaterVertex, Shaders.WaterFragment);
        var worldSpace = Raylib.LoadShaderFromMemory(Shaders.LitVertexWorld, Shaders.LitFragment);
        var litT = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentTextured);
        var instT = Raylib.LoadShaderFromMemory(Shaders.LitVertexInstanced, Shaders.LitFragmentTextured);
        var worldT = Raylib.LoadShaderFromMemory(Shaders.LitVertexWorld, Shaders.LitFragmentTextured);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _post = Raylib.LoadShaderFromMemory(null, Shaders.PostFragment);
        uint def = Rlgl.GetShaderIdDefault();
        if (lit.Id == def || inst.Id == def || water.Id == def || worldSpace.Id == def || litT.Id == def || instT.Id == def || worldT.Id == def || _sky.Id == def || _post.Id == def) Debug.LogError("A scene shader failed to compile; the scene will look flat");
        inst.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(inst, "instanceTransform");
        instT.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(instT, "instanceTransform");
        _lit = new ShaderLocs(lit);
        _inst = new ShaderLocs(inst);
        _water = new ShaderLocs(water);
        _world = new ShaderLocs(worldSpace);
        _litT = new ShaderLocs(litT);
        _instT = new ShaderLocs(instT);
        _worldT = new ShaderLocs(worldT);
        _programs = new[] { _lit, _inst, _water, _world, _litT, _instT, _worldT };
        _litMat = Raylib.LoadMaterialDefault(); _litMat.Shader = lit;
        _instMat = Raylib.LoadMaterialDefault(); _instMat.Shader = inst;

        _skyViewport = Raylib.GetShaderLocation(_sky, "uViewport"); _skyRight = Raylib.GetShaderLocation(_sky, "uRight");
        _skyUp = Raylib.GetShaderLocation(_sky, "uUp"); _skyForward = Raylib.GetShaderLocation(_sky, "uForward");
        _skyTan = Raylib.GetShaderLocation(_sky, "uTan"); _skyTop = Raylib.GetShaderLocation(_sky, "uSkyTop");
        _skyHorizon = Raylib.GetShaderLocation(_sky, "uSkyHorizon"); _skyGround = Raylib.GetShaderLocation(_sky, "uSkyGround");
        _skySunDir = Raylib.GetShaderLocation(_sky, "uSunDir"); _skySunColor = Raylib.GetShaderLocation(_sky, "uSunColor");
        _skyGlow = Raylib.GetShaderLocation(_sky, "uGlow"); _skyFogColor = Raylib.GetShaderLocation(_sky, "uFogColor");
        _skyFogOn = Raylib.GetShaderLocation(_sky, "uFogOn");
        _postNoise = Raylib.GetShaderLocation(_post, "uNoise"); _postGray = Raylib.GetShaderLocation(_post, "uGray");
        _postSize = Raylib.GetShaderLocation(_post, "uSize");
        _gpu = new GpuResources();
        GlDepth.Init();
    }

    /// <summary>Draw calls issued in the last <see cref="Render"/>.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Static chunk meshes, dynamic renderers and particles drawn in the last frame (for the state dump).</summary>
    public int DrawnBatches { get; private set; }
    public int DrawnRenderers { get; private set; }
    public int DrawnParticles { get; private set; }
    /// <summary>Mesh uploads so far (should stop growing once a level is loaded).</summary>
    public int MeshUploads => _gpu.Uploads;

    /// <summary>
    /// The GPU texture a camera draws into, for the interface. Like every OpenGL render target it is stored bottom-up:
    /// draw it with a negative source height. Null until a camera has drawn into it.
    /// </summary>
    public Texture2D? GetTexture(RenderTexture rt)
    {
        if (rt == null || !_targets.TryGetValue(rt, out var e)) return null;
        return e.rt.Texture;
    }

    /// <summary>Triangles submitted in the last frame (instances counted one by one).</summary>
    public long Triangles { get; private set; }

    // Profiling: SKYPATROL_RENDER_PROFILE=1 logs where the frame goes every couple of seconds. It waits for the GPU
    // at the end of the scene, so it slows the game a little; off by default.
    static readonly bool Profile = Environment.GetEnvironmentVariable("SKYPATROL_RENDER_PROFILE") == "1";
    long _profAlloc;
    long _profPrev, _profFrameTicks, _profCpuTicks, _profGpuTicks, _profCullTicks, _profTris, _cullTicks;
    int _profFrames, _profDraws, _profRenderers, _profBatches;

    /// <summary>Draws every enabled camera of the world, in depth order, into its target or the screen.</summary>
    public void Render(World world, int width, int height)
    {
        if (!Profile) { RenderFrame(world, width, height); return; }
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _cullTicks = 0;
        _dumpNow = _frame % 300 == 299;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        RenderFrame(world, width, height);
        if (!_dumpNow) _profAlloc += GC.GetAllocatedBytesForCurrentThread() - a0;
        if (_dumpNow) { DumpTally(); _dumpNow = false; }
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        GlDepth.Finish();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_profPrev != 0) { _profFrameTicks += t0 - _profPrev; _profFrames++; }
        _profPrev = t0;
        _profCpuTicks += t1 - t0; _profGpuTicks += t2 - t1; _profCullTicks += _cullTicks;
        _profTris += Triangles; _profDraws += DrawCalls; _profRenderers += DrawnRenderers; _profBatches += DrawnBatches;
        if (_profFrames >= 120)
        {
            double ms = 1000.0 / System.Diagnostics.Stopwatch.Frequency / _profFrames;
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "render profile: frame {0:F1} ms, scene cpu {1:F1} ms (cull+group {2:F1}), gpu wait {3:F1} ms, draws {4}, batches {5}, renderers {6}, tris {7}, allocated {8} B",
                _profFrameTicks * ms, _profCpuTicks * ms, _profCullTicks * ms, _profGpuTicks * ms,
                _profDraws / _profFrames, _profBatches / _profFrames, _profRenderers / _profFrames, _profTris / _profFrames, _profAlloc));
            _profAlloc = 0;
            _profFrames = 0; _profFrameTicks = _profCpuTicks = _profGpuTicks = _profCullTicks = _profTris = 0; _profDraws = _profRenderers = _profBatches = 0;
        }
    }

    void RenderFrame(World world, int width, int height)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(SceneRenderer));
        DrawCalls = 0; DrawnBatches = 0; DrawnRenderers = 0; DrawnParticles = 0; Triangles = 0;
        _cameraInFrame = -1;
        _frame++;
        width = Math.Max(1, width); height = Math.Max(1, height);
        var reg = RenderRegistry.Of(world);
        reg.SetScreenSize(width, height);
        if (_batcherWorld != world)
        {
            // A new world: its batches replace the old ones; the old meshes are collected once unused.
            _batcher = new StaticBatcher();
            _batcherWorld = world;
        }
        _batcher.Update(reg);
        _settings = RenderSettings.Of(world);

        _cameraScratch.Clear();
        _cameraScratch.AddRange(reg.CamerasInDrawOrder);
        if (_cameraScratch.Count == 0)
        {
            Raylib.ClearBackground(ToRl(_settings.SkyHorizonColor));
            return;
        }

        // Off-screen cameras first so the interface can show them this frame.
        for (int i = 0; i < _cameraScratch.Count; i++)
        {
            var cam = _cameraScratch[i];
            if (cam.TargetTexture == null || cam.IsDestroyed || !cam.IsActiveAndEnabled) continue;
            var rt = Target(cam.TargetTexture);
            Raylib.BeginTextureMode(rt);
            DrawCamera(world, cam, cam.TargetTexture.Width, cam.TargetTexture.Height);
            Raylib.EndTextureMode();
        }

        bool post = false;
        for (int i = 0; i < _cameraScratch.Count; i++)
            if (_cameraScratch[i].TargetTexture == null && HasActiveEffects(_cameraScratch[i])) post = true;

        if (post)
        {
            EnsureSceneTargets(width, height);
            Raylib.BeginTextureMode(_sceneA);
            Raylib.ClearBackground(RColor.Black);
        }
        for (int i = 0; i < _cameraScratch.Count; i++)
        {
            var cam = _cameraScratch[i];
            if (cam.TargetTexture != null || cam.IsDestroyed || !cam.IsActiveAndEnabled) continue;
            DrawCamera(world, cam, width, height);
            if (post && HasActiveEffects(cam))
            {
                Raylib.EndTextureMode();
                ApplyEffects(cam, world);
                Raylib.BeginTextureMode(_sceneA);
            }
        }
        if (post)
        {
            Raylib.EndTextureMode();
            Raylib.DrawTexturePro(_sceneA.Texture, new Rectangle(0, 0, _sceneW, -_sceneH), new Rectangle(0, 0, width, height), Vector2.Zero, 0, RColor.White);
            DrawCalls++;
        }

        if ((_frame & 127) == 0) { _gpu.Collect(_frame); CollectTargets(); }
        if (_groups.Count > 4096) FreeGroups();
    }

    static bool HasActiveEffects(Camera cam)
    {
        var fx = cam.ImageEffects;
        for (int i = 0; i < fx.Count; i++) if (fx[i].IsActiveAndEnabled) return true;
        return false;
    }

    void ApplyEffects(Camera cam, World world)
    {
        float noise = 0, scratch = 0, grain = 1.5f, gray = 0;
        var fx = cam.ImageEffects;
        for (int i = 0; i < fx.Count; i++)
        {
            if (!fx[i].IsActiveAndEnabled) continue;
            if (fx[i] is NoiseEffect n) { noise = Mathf.Clamp01(n.Intensity); scratch = Mathf.Clamp01(n.ScratchIntensity); grain = n.GrainSize; }
            else if (fx[i] is GrayscaleEffect g) gray = Mathf.Clamp01(g.Amount);
        }
        Raylib.SetShaderValue(_post, _postNoise, new Vector4(noise, scratch, grain, world.Clock.UnscaledTime), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_post, _postGray, gray, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_post, _postSize, new Vector2(_sceneW, _sceneH), ShaderUniformDataType.Vec2);
        Raylib.BeginTextureMode(_sceneB);
        Raylib.BeginShaderMode(_post);
        Raylib.DrawTexturePro(_sceneA.Texture, new Rectangle(0, 0, _sceneW, -_sceneH), new Rectangle(0, 0, _sceneW, _sceneH), Vector2.Zero, 0, RColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        (_sceneA, _sceneB) = (_sceneB, _sceneA);
        DrawCalls++;
    }

    void EnsureSceneTargets(int w, int h)
    {
        if (_sceneW == w && _sceneH == h && _sceneA.Id != 0) return;
        if (_sceneA.Id != 0) Raylib.UnloadRenderTexture(_sceneA);
        if (_sceneB.Id != 0) Raylib.UnloadRenderTexture(_sceneB);
        _sceneA = Raylib.LoadRenderTexture(w, h);
        _sceneB = Raylib.LoadRenderTexture(w, h);
        _sceneW = w; _sceneH = h;
    }

    RenderTexture2D Target(RenderTexture rt)
    {
        if (_targets.TryGetValue(rt, out var e) && e.version == rt.Version) return e.rt;
        if (e.rt.Id != 0) Raylib.UnloadRenderTexture(e.rt);
        var t = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        _targets[rt] = (t, rt.Version);
        return t;
    }

    void CollectTargets()
    {
        _staleTargets.Clear();
        foreach (var rt in _targets.Keys) if (rt.IsReleased) _staleTargets.Add(rt);
        foreach (var rt in _staleTargets) { Raylib.UnloadRenderTexture(_targets[rt].rt); _targets.Remove(rt); }
    }

    // ---------------- one camera ----------------

    void DrawCamera(World world, Camera cam, int targetW, int targetH)
    {
        cam.NotifyPreRender();
        _cam = cam;
        var t = cam.Transform;
        _eye = t.Position; _camRight = t.Right; _camUp = t.Up; _camFwd = t.Forward;
        _frustum = cam.Frustum;
        _fogOn = _settings.Fog && cam.AllowFog;
        _fogCull = _fogOn ? _settings.FogOpaqueDistance : float.PositiveInfinity;
        _tanHalf = MathF.Tan(cam.FieldOfView * Mathf.Deg2Rad * 0.5f);
        var sun = _settings.ResolveSun(world);
        _sunDir = sun != null ? Vec.NormalizedOrZero(sun.Direction) : Vector3.Normalize(new Vector3(-0.4f, -0.6f, 0.7f));
        EColor sc = sun != null ? sun.Color * sun.Intensity : new EColor(0.9f, 0.85f, 0.75f);
        _sunColor = new Vector3(sc.R, sc.G, sc.B);
        var amb = (_settings.AmbientSkyColor + _settings.AmbientEquatorColor) * (0.5f * _settings.AmbientIntensity);
        _ambient = new Vector3(amb.R, amb.G, amb.B);

        var px = cam.PixelRect;
        int vx = (int)px.X, vy = (int)px.Y, vw = Math.Max(1, (int)px.Width), vh = Math.Max(1, (int)px.Height);
        Clear(cam, vx, vy, vw, vh, targetW, targetH);

        float aspect = vw / (float)vh;
        Matrix4x4 proj = GlProjection(cam, aspect);
        Matrix4x4 view = GlView(cam);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();

        _cameraSerial++;
        _cameraInFrame++;
        _view = view; _proj = proj;
        _viewProj = Raymath.MatrixMultiply(view, proj);
        _boundTexture = uint.MaxValue;
        foreach (var p in _programs) SetGlobals(p, world);

        DrawOpaque(cam);
        if (cam.ClearFlags == CameraClearFlags.Skybox) DrawSky(cam, vx, vy, vw, vh);
        DrawBlobShadows(cam);
        DrawTransparent();
        DrawParticlesAndGlows(cam);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, targetW, targetH);
        _cam = null;
        cam.NotifyPostRender();
    }

    /// <summary>
    /// The view matrix handed to OpenGL (raylib's column-vector form): the engine's left-handed camera space with
    /// z mirrored, so the camera looks down -z as OpenGL expects and +x stays on the right.
    /// </summary>
    internal static Matrix4x4 GlView(Camera cam) => Matrix4x4.Transpose(cam.WorldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1));

    /// <summary>OpenGL projection (clip z -w..w) in raylib's column-vector form.</summary>
    internal static Matrix4x4 GlProjection(Camera cam, float aspect)
    {
        float n = cam.NearClipPlane, f = MathF.Max(cam.FarClipPlane, n + 1e-3f);
        // raylib's matrices are column-vector matrices stored with M{row}{col}.
        var m = new Matrix4x4();
        if (cam.Orthographic)
        {
            float s = cam.OrthographicSize;
            m.M11 = 1f / (s * aspect); m.M22 = 1f / s; m.M33 = -2f / (f - n); m.M34 = -(f + n) / (f - n); m.M44 = 1f;
        }
        else
        {
            float y = 1f / MathF.Tan(cam.FieldOfView * Mathf.Deg2Rad * 0.5f);
            m.M11 = y / aspect; m.M22 = y; m.M33 = (f + n) / (n - f); m.M34 = 2f * f * n / (n - f); m.M43 = -1f;
        }
        return m;
    }

    void Clear(Camera cam, int x, int y, int w, int h, int targetW, int targetH)
    {
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Nothing:
                return;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                GlDepth.ClearDepth(x, y, w, h);
                return;
            case CameraClearFlags.SolidColor:
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, y, w, h);
                var c = cam.BackgroundColor;
                Rlgl.ClearColor(B(c.R), B(c.G), B(c.B), B(c.A));
                Rlgl.ClearScreenBuffers();
                Rlgl.DisableScissorTest();
                return;
            default:
                // The sky is drawn after opaque geometry, only where nothing covers it.
                Rlgl.DrawRenderBatchActive();
                GlDepth.ClearDepth(x, y, w, h);
                return;
        }
    }

    void DrawSky(Camera cam, int x, int y, int w, int h)
    {
        var s = _settings;
        float aspect = w / (float)h;
        Vector2 tan = cam.Orthographic ? new Vector2(0.001f, 0.001f) : new Vector2(_tanHalf * aspect, _tanHalf);
        Raylib.SetShaderValue(_sky, _skyViewport, new Vector4(x, y, w, h), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_sky, _skyRight, _camRight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyUp, _camUp, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyForward, _camFwd, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyTan, tan, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_sky, _skyTop, V3(s.SkyTopColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyHorizon, V3(s.SkyHorizonColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyGround, V3(s.SkyGroundColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skySunDir, _sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skySunColor, _sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyGlow, new Vector2(s.SunGlowSize, s.SunGlowIntensity), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_sky, _skyFogColor, V3(s.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyFogOn, _fogOn ? 1f : 0f, ShaderUniformDataType.Float);
        // A quad just inside the far plane that fills the view; the depth test keeps it behind everything drawn.
        float d = cam.FarClipPlane * 0.98f;
        float hy = cam.Orthographic ? cam.OrthographicSize * 1.05f : d * _tanHalf * 1.05f;
        float hx = hy * aspect;
        Vector3 c = _eye + _camFwd * d, r = _camRight * hx, u = _camUp * hy;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Quad(c - r - u, c + r - u, c + r + u, c - r + u);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }

    void SetGlobals(ShaderLocs l, World world)
    {
        var s = _settings;
        var sh = l.Shader;
        Raylib.SetShaderValue(sh, l.SunDir, _sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, l.SunColor, _sunColor, ShaderUniformDataType.Vec3);
        float ai = s.AmbientIntensity;
        Raylib.SetShaderValue(sh, l.AmbSky, V3(s.AmbientSkyColor) * ai, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, l.AmbEq, V3(s.AmbientEquatorColor) * ai, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, l.AmbGround, V3(s.AmbientGroundColor) * ai, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, l.FogColor, V3(s.FogColor), ShaderUniformDataType.Vec3);
        float mode = !_fogOn ? 0 : s.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        Raylib.SetShaderValue(sh, l.Fog, new Vector4(s.FogStartDistance, s.FogEndDistance, s.FogDensity, mode), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sh, l.CamPos, _eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, l.Contact, new Vector4(s.GroundLevel, s.ContactShadowHeight, s.ContactShadowStrength, 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sh, l.SkyTop, V3(s.SkyTopColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, l.SkyHorizon, V3(s.SkyHorizonColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, l.Time, world.Clock.Time, ShaderUniformDataType.Float);
        Rlgl.EnableShader(sh.Id);
        if (l.View >= 0) Rlgl.SetUniformMatrix(l.View, _view);
        if (l.Projection >= 0) Rlgl.SetUniformMatrix(l.Projection, _proj);
        if (l.Mvp >= 0) Rlgl.SetUniformMatrix(l.Mvp, _viewProj);
        int slot = 0;
        if (l.Texture0 >= 0) Rlgl.SetUniform(l.Texture0, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.DisableShader();
        l.ModelCamera = -1;
    }

    void SetMaterial(ShaderLocs l, ref Raylib_cs.Material rm, EMaterial m)
    {
        var tex = m?.MainTexture;
        rm.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.Texture(tex);
        int version = m?.Version ?? 0;
        if (l.HasMaterial && ReferenceEquals(l.LastMaterial, m) && l.LastMaterialVersion == version) return;
        l.HasMaterial = true; l.LastMaterial = m; l.LastMaterialVersion = version;
        var sh = l.Shader;
        EColor c = m?.Color ?? EColor.White;
        EColor e = m?.EmissionColor ?? EColor.Black;
        Vector2 off = m?.MainTextureOffset ?? Vector2.Zero, sc = m?.MainTextureScale ?? Vector2.One;
        float unlit = m != null && m.Shading == ShadingModel.Unlit ? 1 : 0;
        float water = m != null && m.Shading == ShadingModel.Water ? 1 : 0;
        float contact = m == null || m.ReceiveContactShadow ? 1 : 0;
        Raylib.SetShaderValue(sh, l.Color, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sh, l.Emission, new Vector3(e.R, e.G, e.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, l.TexST, new Vector4(off.X, off.Y, sc.X, sc.Y), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sh, l.Mode, new Vector4(unlit, contact, water, tex != null ? 1 : 0), ShaderUniformDataType.Vec4);
    }

    void DrawOpaque(Camera cam)
    {
        long c0 = Profile ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        _transparent.Clear();
        _opaque.Clear();
        // Static chunks.
        var batches = _batcher.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!RenderCulling.ShouldDraw(cam, _frustum, _eye, b.Bounds, b.Layer, _fogCull)) continue;
            var mat = b.Material;
            for (int k = 0; k < b.Meshes.Count; k++)
            {
                var g = _gpu.Get(b.Meshes[k], _frame);
                for (int p = 0; p < g.Parts[0].Length; p++)
                {
                    var rmesh = g.Parts[0][p];
                    if (rmesh.VaoId == 0) continue;
                    if (mat.IsTransparent)
                    {
                        _transparent.Add(new TransparentItem { Distance = MathF.Sqrt(b.Bounds.SqrDistance(_eye)), Mesh = rmesh, Material = mat, Transform = Matrix4x4.Identity });
                        continue;
                    }
                    _opaque.Add(new TransparentItem { Distance = MathF.Sqrt(b.Bounds.SqrDistance(_eye)), Mesh = rmesh, Material = mat, Transform = Matrix4x4.Identity, StateKey = StateKey(mat, Matrix4x4.Identity) });
                }
            }
        }

        _opaque.Sort(ByStateThenNear);
        if (Profile) _cullTicks += System.Diagnostics.Stopwatch.GetTimestamp() - c0;
        for (int i = 0; i < _opaque.Count; i++) { DrawOne(_opaque[i].Mesh, _opaque[i].Material, _opaque[i].Transform); DrawnBatches++; }

        // Moving renderers, grouped by mesh and material for instancing.
        if (Profile) c0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < _activeGroups.Count; i++) _activeGroups[i].Count = 0;
        _activeGroups.Clear();
        _opaque.Clear();
        var reg = RenderRegistry.Of(cam.World);
        var list = reg.DynamicRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            int layer = r.GameObject.Layer;
            if (!r.NeverCull)
            {
                if (!RenderCulling.ShouldDraw(cam, _frustum, _eye, r.WorldBounds, layer, _fogCull)) continue;
            }
            else if ((cam.CullingMask & (1 << layer)) == 0) continue;
            DrawnRenderers++;
            if (_dumpNow) Tally(cam, r);
            var g = _gpu.Get(mesh, _frame);
            // Column-major model matrix: what the instance buffer wants as it is.
            Matrix4x4 xf = r.Transform.LocalToWorldMatrix;
            float dist = MathF.Sqrt(r.WorldBounds.SqrDistance(_eye));
            for (int s = 0; s < g.Parts.Length; s++)
            {
                var mat = r.GetMaterialForSubMesh(s);
                for (int p = 0; p < g.Parts[s].Length; p++)
                {
                    var rmesh = g.Parts[s][p];
                    if (rmesh.VaoId == 0) continue;
                    if (mat != null && mat.IsTransparent)
                    {
                        _transparent.Add(new TransparentItem { Distance = Vector3.Distance(r.WorldBounds.Center, _eye), Mesh = rmesh, Material = mat, Transform = Matrix4x4.Transpose(xf) });
                        continue;
                    }
                    var key = (rmesh.VaoId, mat);
                    if (!_groups.TryGetValue(key, out var grp)) { grp = new InstanceGroup { Material = mat }; _groups[key] = grp; }
                    if (grp.Count == 0) { _activeGroups.Add(grp); grp.Mesh = rmesh; grp.Distance = dist; }
                    if (grp.Count == grp.Transforms.Length) Array.Resize(ref grp.Transforms, grp.Count * 2);
                    grp.Transforms[grp.Count++] = xf;
                    if (dist < grp.Distance) grp.Distance = dist;
                }
            }
        }

        // Meshes seen once (the city's chunks, mostly) nearest first, so the depth test rejects hidden pixels early;
        // then the repeated ones (cars, wheels, props), one instanced draw per mesh and material.
        for (int i = 0; i < _activeGroups.Count; i++)
        {
            var grp = _activeGroups[i];
            if (grp.Count == 1 || (grp.Material != null && grp.Material.Shading == ShadingModel.Water))
                for (int k = 0; k < grp.Count; k++)
                    _opaque.Add(new TransparentItem { Distance = grp.Distance, Mesh = grp.Mesh, Material = grp.Material, Transform = Matrix4x4.Transpose(grp.Transforms[k]), StateKey = StateKey(grp.Material, grp.Transforms[k]) });
        }
        _opaque.Sort(ByStateThenNear);
        if (Profile) _cullTicks += System.Diagnostics.Stopwatch.GetTimestamp() - c0;
        for (int i = 0; i < _opaque.Count; i++)
        {
            var it = _opaque[i];
            bool twoSided = it.Material != null && it.Material.DoubleSided;
            if (twoSided) Rlgl.DisableBackfaceCulling();
            DrawOne(it.Mesh, it.Material, it.Transform);
            if (twoSided) Rlgl.EnableBackfaceCulling();
        }
        for (int i = 0; i < _activeGroups.Count; i++)
        {
            var grp = _activeGroups[i];
            if (grp.Count == 1 || (grp.Material != null && grp.Material.Shading == ShadingModel.Water)) continue;
            bool twoSided = grp.Material != null && grp.Material.DoubleSided;
            if (twoSided) Rlgl.DisableBackfaceCulling();
            DrawInstanced(grp);
            if (twoSided) Rlgl.EnableBackfaceCulling();
        }
        EndDirect();
    }

    /// <summary>
    /// One instanced draw from the group's own instance buffer, which lives as long as the group and only grows,
    /// so steady frames create no GPU buffers (raylib's DrawMeshInstanced makes and frees one per call).
    /// </summary>
    void DrawInstanced(InstanceGroup grp)
    {
        var l = grp.Material?.MainTexture != null ? _instT : _inst;
        SetMaterial(l, ref _instMat, grp.Material);
        var sh = l.Shader;
        Rlgl.EnableShader(sh.Id);
        uint tex = _instMat.Maps[(int)MaterialMapIndex.Albedo].Texture.Id;
        if (tex != _boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex);
            _boundTexture = tex;
        }

        int slot = Math.Min(_cameraInFrame, InstanceBufferSlots - 1);
        fixed (Matrix4x4* data = grp.Transforms)
        {
            if (grp.Vbos[slot] == 0 || grp.Capacities[slot] < grp.Count)
            {
                if (grp.Vbos[slot] != 0) Rlgl.UnloadVertexBuffer(grp.Vbos[slot]);
                grp.Capacities[slot] = Math.Max(16, grp.Transforms.Length);
                grp.Vbos[slot] = Rlgl.LoadVertexBuffer(null, grp.Capacities[slot] * sizeof(Matrix4x4), true);
            }
            Rlgl.UpdateVertexBuffer(grp.Vbos[slot], data, grp.Count * sizeof(Matrix4x4), 0);
        }
        var mesh = grp.Mesh;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(grp.Vbos[slot]);
        int loc = sh.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (loc >= 0)
            for (int i = 0; i < 4; i++)
            {
                Rlgl.EnableVertexAttribute((uint)(loc + i));
                Rlgl.SetVertexAttribute((uint)(loc + i), 4, Rlgl.FLOAT, false, sizeof(Matrix4x4), i * 16);
                Rlgl.SetVertexAttributeDivisor((uint)(loc + i), 1);
            }
        Rlgl.DisableVertexBuffer();
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, grp.Count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, grp.Count);
        Triangles += (long)mesh.TriangleCount * grp.Count;
        DrawCalls++;
    }

    void FreeGroups()
    {
        foreach (var g in _groups.Values)
            for (int i = 0; i < InstanceBufferSlots; i++)
                if (g.Vbos[i] != 0) { Rlgl.UnloadVertexBuffer(g.Vbos[i]); g.Vbos[i] = 0; }
        _groups.Clear();
    }

    // Profiling only: what the cameras drew, by object name without its number.
    bool _dumpNow;
    readonly Dictionary<string, (int count, long tris)> _tally = new();
    void Tally(Camera cam, MeshRenderer r)
    {
        string n = r.GameObject.Name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9', ' ', '(', ')');
        string key = cam.Name + " / " + n;
        _tally.TryGetValue(key, out var v);
        _tally[key] = (v.count + 1, v.tris + r.Mesh.TriangleCount);
    }

    void DumpTally()
    {
        var sb = new System.Text.StringBuilder("render profile: drawn by name\n");
        foreach (var kv in _tally.OrderByDescending(k => k.Value.tris).Take(30))
            sb.Append("  ").Append(kv.Key).Append(": ").Append(kv.Value.count).Append(" renderers, ").Append(kv.Value.tris).Append(" tris\n");
        Debug.Log(sb.ToString());
        _tally.Clear();
    }

    /// <summary>
    /// One mesh with the lit (or water) program, sending only the uniforms that changed since the last draw: runs
    /// of chunks with the same material and the identity transform cost one bind and one draw each.
    /// </summary>
    void DrawOne(RMesh mesh, EMaterial mat, Matrix4x4 rlTransform)
    {
        bool textured = mat?.MainTexture != null;
        var l = mat != null && mat.Shading == ShadingModel.Water ? _water
            : rlTransform.IsIdentity ? (textured ? _worldT : _world) : (textured ? _litT : _lit);
        SetMaterial(l, ref _litMat, mat);
        Rlgl.EnableShader(l.Shader.Id);
        if (l.ModelCamera != _cameraSerial || l.LastModel != rlTransform)
        {
            l.ModelCamera = _cameraSerial; l.LastModel = rlTransform;
            if (l.Model >= 0) Rlgl.SetUniformMatrix(l.Model, rlTransform);
            if (l.NormalMat >= 0) Rlgl.SetUniformMatrix(l.NormalMat, Raymath.MatrixTranspose(Raymath.MatrixInvert(rlTransform)));
            if (l.Mvp >= 0) Rlgl.SetUniformMatrix(l.Mvp, Raymath.MatrixMultiply(rlTransform, _viewProj));
        }
        uint tex = _litMat.Maps[(int)MaterialMapIndex.Albedo].Texture.Id;
        if (tex != _boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex);
            _boundTexture = tex;
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
        Triangles += mesh.TriangleCount;
        DrawCalls++;
    }

    /// <summary>Leaves GL as raylib's own drawing expects it after direct draws.</summary>
    void EndDirect()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _boundTexture = uint.MaxValue;
    }

    void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(BackToFront);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparent.Count; i++)
        {
            var it = _transparent[i];
            bool add = it.Material.Additive;
            if (add) Rlgl.SetBlendMode(BlendMode.Additive);
            if (it.Material.DoubleSided || it.Material.Shading == ShadingModel.Water) Rlgl.DisableBackfaceCulling();
            DrawOne(it.Mesh, it.Material, it.Transform);
            Rlgl.EnableBackfaceCulling();
            if (add) { Rlgl.SetBlendMode(BlendMode.Alpha); _boundTexture = uint.MaxValue; }
        }
        EndDirect();
        Rlgl.EnableDepthMask();
    }

    // ---------------- shadows, particles, lines, glows ----------------

    void DrawBlobShadows(Camera cam)
    {
        var list = RenderRegistry.Of(cam.World).BlobShadows;
        if (list.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_gpu.Texture(TextureAsset.SoftDot).Id);
        Rlgl.Begin(DrawMode.Quads);
        int drawn = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if ((cam.CullingMask & (1 << s.GameObject.Layer)) == 0) continue;
            var t = s.Transform;
            Vector3 p = t.Position;
            float? gy = s.GroundProbe?.Invoke(p);
            float ground = gy ?? _settings.GroundLevel;
            float hgt = p.Y - ground;
            if (hgt < -1f || hgt > s.FadeHeight) continue;
            float a = s.Opacity * (1f - Mathf.Clamp01(hgt / MathF.Max(0.01f, s.FadeHeight)));
            // Nudged away from the sun, further the higher the body is.
            Vector3 sunFlat = new(_sunDir.X, 0, _sunDir.Z);
            Vector3 c = new Vector3(p.X, ground + 0.06f, p.Z) + sunFlat * (0.25f + MathF.Max(0f, hgt) * 0.5f);
            if ((c - _eye).LengthSquared() > 200f * 200f) continue;
            Vector3 fwd = t.Forward; fwd.Y = 0;
            fwd = fwd.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(fwd);
            Vector3 right = new(fwd.Z, 0, -fwd.X);
            Vector3 hx = right * (s.Size.X * 0.5f * (1f + hgt * 0.03f)), hz = fwd * (s.Size.Y * 0.5f * (1f + hgt * 0.03f));
            Rlgl.Color4ub(0, 0, 0, B(a));
            Quad(c - hx - hz, c + hx - hz, c + hx + hz, c - hx + hz);
            drawn++;
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (drawn > 0) DrawCalls++;
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    void DrawParticlesAndGlows(Camera cam)
    {
        var reg = RenderRegistry.Of(cam.World);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        // Alpha-blended systems back to front, then the additive ones (order does not matter for them).
        _alphaParticles.Clear();
        var systems = reg.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount == 0 || (cam.CullingMask & (1 << ps.GameObject.Layer)) == 0) continue;
            float d = Vector3.Distance(ps.Transform.Position, _eye);
            if (d > cam.CullDistanceForLayer(ps.GameObject.Layer) + 50f) continue;
            if (ps.Renderer.Blend == ParticleBlend.Alpha) _alphaParticles.Add((d, ps));
        }
        _alphaParticles.Sort(ParticlesBackToFront);
        for (int i = 0; i < _alphaParticles.Count; i++) DrawParticles(_alphaParticles[i].ps);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Additive);
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount == 0 || ps.Renderer.Blend != ParticleBlend.Additive || (cam.CullingMask & (1 << ps.GameObject.Layer)) == 0) continue;
            if (Vector3.Distance(ps.Transform.Position, _eye) > cam.CullDistanceForLayer(ps.GameObject.Layer) + 50f) continue;
            DrawParticles(ps);
        }
        DrawFlares(cam, reg);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        DrawLines(cam, reg);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawParticles(ParticleSystem ps)
    {
        var tex = _gpu.Texture(ps.Renderer.Texture ?? TextureAsset.SoftDot);
        Rlgl.SetTexture(tex.Id);
        DrawCalls++;
        bool additive = ps.Renderer.Blend == ParticleBlend.Additive;
        bool lit = ps.Renderer.Lit;
        float intensity = ps.Renderer.Intensity;
        float stretch = ps.Renderer.VelocityScale;
        var live = ps.LiveParticles;
        bool local = ps.Main.SimulationSpace == ParticleSimulationSpace.Local;
        Matrix4x4 l2w = local ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        Vector3 fogC = V3(_settings.FogColor);
        Vector3 light = lit ? _ambient + _sunColor * 0.55f : Vector3.One;
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            Vector3 pos = local ? Vector3.Transform(p.Position, l2w) : p.Position;
            float size = ps.CurrentSize(p) * 0.5f;
            if (size <= 0f) continue;
            EColor c = ps.CurrentColor(p);
            Vector3 rgb = new Vector3(c.R, c.G, c.B) * light * intensity;
            float a = c.A;
            if (_fogOn)
            {
                float f = _settings.FogFactor(Vector3.Distance(pos, _eye));
                if (additive) rgb *= 1f - f; else rgb = Vector3.Lerp(rgb, fogC, f);
            }
            Rlgl.Color4ub(B(rgb.X), B(rgb.Y), B(rgb.Z), B(a));
            Vector3 r, u;
            if (stretch > 0f)
            {
                Vector3 v = local ? Vector3.TransformNormal(p.Velocity, l2w) : p.Velocity;
                Vector3 toCam = Vec.NormalizedOrZero(_eye - pos);
                Vector3 axis = v - toCam * Vector3.Dot(v, toCam);
                float len = axis.Length();
                if (len < 1e-4f) { r = _camRight * size; u = _camUp * size; }
                else
                {
                    axis /= len;
                    r = Vec.NormalizedOrZero(Vector3.Cross(axis, toCam)) * size;
                    u = axis * (size + len * stretch * 0.5f) * ps.Renderer.LengthScale;
                }
            }
            else if (p.Rotation != 0f)
            {
                float rad = p.Rotation * Mathf.Deg2Rad, cs = MathF.Cos(rad), sn = MathF.Sin(rad);
                r = (_camRight * cs + _camUp * sn) * size;
                u = (_camUp * cs - _camRight * sn) * size;
            }
            else { r = _camRight * size; u = _camUp * size; }
            Quad(pos - r - u, pos + r - u, pos + r + u, pos - r + u);
            DrawnParticles++;
        }
        Rlgl.End();
    }

    void DrawFlares(Camera cam, RenderRegistry reg)
    {
        var flares = reg.Flares;
        if (flares.Count == 0) return;
        Rlgl.SetTexture(_gpu.Texture(TextureAsset.SoftDot).Id);
        Rlgl.Begin(DrawMode.Quads);
        float vh = cam.Orthographic ? cam.OrthographicSize * 2f : 0f;
        for (int i = 0; i < flares.Count; i++)
        {
            var f = flares[i];
            if ((cam.CullingMask & (1 << f.GameObject.Layer)) == 0) continue;
            Vector3 pos = f.WorldPosition;
            float d = Vector3.Dot(pos - _eye, _camFwd);
            if (d <= cam.NearClipPlane) continue;
            if (d > cam.CullDistanceForLayer(f.GameObject.Layer)) continue;
            float viewHeight = cam.Orthographic ? vh : 2f * d * _tanHalf;
            float size = MathF.Max(f.Size, viewHeight * f.MinScreenSize) * 0.5f;
            // Pull it towards the camera so it is not swallowed by the lamp it sits on.
            Vector3 c = pos + Vec.NormalizedOrZero(_eye - pos) * MathF.Min(size, d * 0.5f);
            EColor col = f.Color * f.Brightness;
            float fog = _fogOn ? 1f - _settings.FogFactor(d) * 0.8f : 1f;
            Rlgl.Color4ub(B(col.R * fog), B(col.G * fog), B(col.B * fog), 255);
            Vector3 r = _camRight * size, u = _camUp * size;
            Quad(c - r - u, c + r - u, c + r + u, c - r + u);
            // A small white-hot core.
            Rlgl.Color4ub(B(0.9f * fog), B(0.9f * fog), B(0.9f * fog), 255);
            r *= 0.3f; u *= 0.3f;
            Quad(c - r - u, c + r - u, c + r + u, c - r + u);
        }
        Rlgl.End();
        DrawCalls++;
    }

    void DrawLines(Camera cam, RenderRegistry reg)
    {
        var lines = reg.Lines;
        if (lines.Count == 0) return;
        Rlgl.SetTexture(_gpu.White.Id);
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            int n = line.PositionCount;
            if (n < 2 || (cam.CullingMask & (1 << line.GameObject.Layer)) == 0) continue;
            bool add = line.Material != null && line.Material.Additive;
            if (add) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Additive); }
            int segs = line.Loop ? n : n - 1;
            Vector3 up = Vector3.UnitY, fwdAxis = line.Transform.Forward;
            Rlgl.Begin(DrawMode.Quads);
            for (int s = 0; s < segs; s++)
            {
                Vector3 a = line.GetWorldPosition(s), b = line.GetWorldPosition((s + 1) % n);
                float ta = segs == 0 ? 0 : (float)s / segs, tb = (float)(s + 1) / segs;
                Vector3 dir = Vec.NormalizedOrZero(b - a);
                if (dir == Vector3.Zero) continue;
                Vector3 normal = line.Alignment switch
                {
                    LineAlignment.Horizontal => up,
                    LineAlignment.TransformZ => fwdAxis,
                    _ => Vec.NormalizedOrZero(_eye - (a + b) * 0.5f),
                };
                Vector3 side = Vec.NormalizedOrZero(Vector3.Cross(dir, normal));
                if (side == Vector3.Zero) side = _camRight;
                Vector3 sa = side * (line.WidthAt(ta) * 0.5f), sb = side * (line.WidthAt(tb) * 0.5f);
                EColor ca = line.ColorAt(ta), cb = line.ColorAt(tb);
                if (_fogOn)
                {
                    float f = _settings.FogFactor(Vector3.Distance(a, _eye)) * 0.8f;
                    ca = EColor.LerpUnclamped(ca, _settings.FogColor.WithAlpha(ca.A), f);
                    cb = EColor.LerpUnclamped(cb, _settings.FogColor.WithAlpha(cb.A), f);
                }
                Rlgl.Color4ub(B(ca.R), B(ca.G), B(ca.B), B(ca.A)); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X - sa.X, a.Y - sa.Y, a.Z - sa.Z);
                Rlgl.Color4ub(B(cb.R), B(cb.G), B(cb.B), B(cb.A)); Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(b.X - sb.X, b.Y - sb.Y, b.Z - sb.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X + sb.X, b.Y + sb.Y, b.Z + sb.Z);
                Rlgl.Color4ub(B(ca.R), B(ca.G), B(ca.B), B(ca.A)); Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X + sa.X, a.Y + sa.Y, a.Z + sa.Z);
            }
            Rlgl.End();
            DrawCalls++;
            if (add) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Alpha); }
        }
    }

    // ---------------- helpers ----------------

    static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
    static Vector3 V3(EColor c) => new(c.R, c.G, c.B);
    static RColor ToRl(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        FreeGroups();
        _gpu.Dispose();
        foreach (var (rt, _) in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _targets.Clear();
        if (_sceneA.Id != 0) Raylib.UnloadRenderTexture(_sceneA);
        if (_sceneB.Id != 0) Raylib.UnloadRenderTexture(_sceneB);
        // The materials only borrow textures; free their map arrays and unload the shaders once.
        Raylib.MemFree(_litMat.Maps); Raylib.MemFree(_instMat.Maps);
        foreach (var p in _programs) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(_sky); Raylib.UnloadShader(_post);
    }
}

/// <summary>Depth-only clears, which raylib does not offer: glClear through the GL library.</summary>
internal static unsafe class GlDepth
{
    static delegate* unmanaged<uint, void> _clear;
    static delegate* unmanaged<void> _finish;
    const uint DepthBufferBit = 0x00000100;

    /// <summary>Waits for the GPU to finish queued work (profiling only).</summary>
    public static void Finish() { if (_finish != null) _finish(); }

    public static void Init()
    {
        if (_clear != null) return;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, "glClear", out var fn))
            {
                _clear = (delegate* unmanaged<uint, void>)fn;
                if (NativeLibrary.TryGetExport(lib, "glFinish", out var fin)) _finish = (delegate* unmanaged<void>)fin;
                return;
            }
        Debug.LogWarning("glClear not found; depth-only camera clears will clear colour too");
    }

    public static void ClearDepth(int x, int y, int w, int h)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (_clear != null) _clear(DepthBufferBit);
        else Rlgl.ClearScreenBuffers();
        Rlgl.DisableScissorTest();
    }
}
