using System.Numerics;
using Raylib_cs;
using EColor = SkyPatrol.Engine.Rendering.Color;
using EMaterial = SkyPatrol.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;

namespace SkyPatrol.Desktop.Rendering;

/// <summary>
/// Draws a world's cameras from the engine's rendering model through raylib: merged static chunks, instanced
/// repeated meshes, one lit GLSL 330 shader (sun, hemispheric ambient, contact darkening, fog, emission, water),
/// a gradient sky, blob shadows, particles, line ribbons, light flares, off-screen cameras for the interface and the
/// noise and grayscale passes. Create it after the window exists; call <see cref="Render"/> between BeginDrawing
/// and the interface. The engine world is left-handed; the view matrix mirrors z for OpenGL.
/// </summary>
public sealed unsafe partial class SceneRenderer : IDisposable
{
    // Programs by kind; the T ones sample the material's texture. Choices are made here rather than by uniform
    // branches because llvmpipe runs both sides of every branch. _worldV/_worldVT light per vertex (the city's chunks).
    ShaderLocs _lit, _inst, _water, _world, _litT, _instT, _worldT, _worldD, _worldTD, _worldV, _worldVT;
    ShaderLocs[] _programs;
    int _programsFog;   // the fog formula the programs were built with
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

    // Per-camera state.
    Camera _cam;
    Vector3 _eye, _camRight, _camUp, _camFwd;
    Frustum _frustum;
    RenderSettings _settings;
    bool _fogOn;
    float _fogCull;   // nothing past this is visible through the fog at ground level
    float _hazeReach = 1f;   // how much further than its set distances the camera sees, for its height over the haze
    float _lodScale = 1f;

    /// <summary>Where the fog has hidden everything as high as the top of <paramref name="b"/>.</summary>
    float FogCull(in Bounds b) => _fogOn && _settings.FogHeightFalloff > 0f ? _settings.FogOpaqueDistanceAt(_eye.Y, b.Max.Y) : _fogCull;
    int _cameraSerial, _cameraInFrame;
    Matrix4x4 _view, _proj, _viewProj;
    uint _boundTexture;
    float _tanHalf;
    Vector3 _sunDir, _sunColor, _ambient;

    public SceneRenderer()
    {
        LoadPrograms(1);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _post = Raylib.LoadShaderFromMemory(null, Shaders.PostFragment);
        uint def = Rlgl.GetShaderIdDefault();
        if (_sky.Id == def || _post.Id == def) Debug.LogError("A scene shader failed to compile; the scene will look flat");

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

    /// <summary>(Re)builds the lit programs with one fog formula compiled in (1 linear, 2 exponential, 3 squared).</summary>
    void LoadPrograms(int fog)
    {
        if (_programs != null)
        {
            foreach (var p in _programs) Raylib.UnloadShader(p.Shader);
            Raylib.MemFree(_litMat.Maps); Raylib.MemFree(_instMat.Maps);
        }
        _programsFog = fog;
        var lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(fog));
        var inst = Raylib.LoadShaderFromMemory(Shaders.LitVertexInstanced, Shaders.LitFragment(fog));
        var water = Raylib.LoadShaderFromMemory(Shaders.WaterVertex, Shaders.WaterFragment(fog));
        var worldSpace = Raylib.LoadShaderFromMemory(Shaders.LitVertexWorld, Shaders.LitFragment(fog));
        var litT = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentTextured(fog));
        var instT = Raylib.LoadShaderFromMemory(Shaders.LitVertexInstanced, Shaders.LitFragmentTextured(fog));
        var worldT = Raylib.LoadShaderFromMemory(Shaders.LitVertexWorld, Shaders.LitFragmentTextured(fog));
        var worldD = Raylib.LoadShaderFromMemory(Shaders.LitVertexWorld, Shaders.LitFragmentDither(fog));
        var worldTD = Raylib.LoadShaderFromMemory(Shaders.LitVertexWorld, Shaders.LitFragmentTexturedDither(fog));
        var worldV = Raylib.LoadShaderFromMemory(Shaders.VertexLitVertex, Shaders.VertexLitFragment(fog));
        var worldVT = Raylib.LoadShaderFromMemory(Shaders.VertexLitVertex, Shaders.VertexLitFragmentTextured(fog));
        uint def = Rlgl.GetShaderIdDefault();
        foreach (var sh in new[] { lit, inst, water, worldSpace, litT, instT, worldT, worldD, worldTD, worldV, worldVT })
            if (sh.Id == def) { Debug.LogError("A scene shader failed to compile; the scene will look flat"); break; }
        inst.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(inst, "instanceTransform");
        instT.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(instT, "instanceTransform");
        _lit = new ShaderLocs(lit);
        _inst = new ShaderLocs(inst);
        _water = new ShaderLocs(water);
        _world = new ShaderLocs(worldSpace);
        _litT = new ShaderLocs(litT);
        _instT = new ShaderLocs(instT);
        _worldT = new ShaderLocs(worldT);
        _worldD = new ShaderLocs(worldD);
        _worldTD = new ShaderLocs(worldTD);
        _worldV = new ShaderLocs(worldV);
        _worldVT = new ShaderLocs(worldVT);
        _programs = new[] { _lit, _inst, _water, _world, _litT, _instT, _worldT, _worldD, _worldTD, _worldV, _worldVT };
        _litMat = Raylib.LoadMaterialDefault(); _litMat.Shader = lit;
        _instMat = Raylib.LoadMaterialDefault(); _instMat.Shader = inst;
    }

    static int FogFormula(FogMode m) => m switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };

    /// <summary>Draw calls issued in the last <see cref="Render"/>.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Static chunk meshes, dynamic renderers and particles drawn in the last frame (for the state dump).</summary>
    public int DrawnBatches { get; private set; }
    public int DrawnRenderers { get; private set; }
    public int DrawnParticles { get; private set; }
    /// <summary>Mesh uploads so far (should stop growing once a level is loaded).</summary>
    public int MeshUploads => _gpu.Uploads;
    /// <summary>The GPU copy of an image made in code (interface pictures, downloaded banners).</summary>
    public Texture2D ImageTexture(TextureAsset image) => _gpu.Texture(image);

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
    /// <summary>
    /// Parts of the frame left out, to measure what each costs (bench and profiling only; SKYPATROL_RENDER_SKIP sets
    /// it at start): any of "sky", "water", "shadows", "particles", "minimap", "ui", "uitext", "uisprites", comma-separated;
    /// "vertexlit" lights the city's chunks per pixel instead, "uibilinear" filters the interface trilinearly and
    /// "blend" blends opaque draws, all as they were before; "uiallslices" draws empty slices of sliced sprites too;
    /// "world" draws no world at all, only a flat grey under the interface (to compare screenshots of the interface alone).
    /// </summary>
    public static string DebugSkip { get; set; } = Environment.GetEnvironmentVariable("SKYPATROL_RENDER_SKIP") ?? "";
    internal static bool Skips(string part) => DebugSkip.Length != 0 && ListNames(DebugSkip, part);

    /// <summary>Whether the comma-separated <paramref name="list"/> holds <paramref name="part"/> as a whole entry.</summary>
    internal static bool ListNames(string list, string part)
    {
        foreach (var range in list.AsSpan().Split(','))
            if (list.AsSpan()[range].Trim().SequenceEqual(part)) return true;
        return false;
    }
    double _profRaster = -1, _profMain;
    // Profiling: bytes allocated by part of a camera's drawing (before the opaque pass, opaque, sky to transparent, effects).
    readonly long[] _allocBy = new long[4];
    long _allocMark;
    void AllocMark(int part)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (part > 0) _allocBy[part] += now - _allocMark; else _allocBy[0] += 0;
        _allocMark = now;
    }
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
            double raster = RasterClock.CpuMs(), main = RasterClock.MainCpuMs();
            double rasterPerFrame = _profRaster < 0 ? 0 : (raster - _profRaster) / _profFrames, mainPerFrame = (main - _profMain) / _profFrames;
            _profRaster = raster; _profMain = main;
            Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "render profile: frame {0:F1} ms, scene cpu {1:F1} ms (cull+group {2:F1}), gpu wait {3:F1} ms, draws {4}, batches {5}, renderers {6}, tris {7}, allocated {8} B, raster threads {9:F1} cpu-ms, main thread {10:F1} cpu-ms a frame",
                _profFrameTicks * ms, _profCpuTicks * ms, _profCullTicks * ms, _profGpuTicks * ms,
                _profDraws / _profFrames, _profBatches / _profFrames, _profRenderers / _profFrames, _profTris / _profFrames, _profAlloc, rasterPerFrame, mainPerFrame));
            if (_profAlloc > 0) Debug.Log("render profile: allocated by part: opaque " + _allocBy[1] + " B (static " + OpaqueAlloc[0] + ", dynamic " + OpaqueAlloc[1] + ", groups " + OpaqueAlloc[2] + ", draws " + OpaqueAlloc[3] + "), sky to transparent " + _allocBy[2] + " B, effects " + _allocBy[3] + " B");
            Array.Clear(_allocBy); Array.Clear(OpaqueAlloc);
            _profAlloc = 0;
            _profFrames = 0; _profFrameTicks = _profCpuTicks = _profGpuTicks = _profCullTicks = _profTris = 0; _profDraws = _profRenderers = _profBatches = 0;
        }
    }

    void RenderFrame(World world, int width, int height)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(SceneRenderer));
        DrawCalls = 0; DrawnBatches = 0; DrawnRenderers = 0; DrawnParticles = 0; Triangles = 0;
        if (Skips("world")) { Raylib.ClearBackground(new RColor(96, 96, 96, 255)); return; }
        _occluded = 0; _occlusionTicks = 0;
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
        PrewarmScenery(reg);
        _settings = RenderSettings.Of(world);
        if (FogFormula(_settings.FogMode) != _programsFog) LoadPrograms(FogFormula(_settings.FogMode));

        _cameraScratch.Clear();
        _cameraScratch.AddRange(reg.CamerasInDrawOrder);
        if (_cameraScratch.Count == 0)
        {
            Raylib.ClearBackground(ToRl(_settings.SkyHorizonColor));
            return;
        }

        // Behind a full-screen veil while the game is paused nothing moves: show the picture taken under it again.
        bool veiled = reg.VeilOpacity >= VeilForCheapWorld;
        bool paused = world.Clock.TimeScale == 0f;
        if (!veiled || !paused) _veilPictureValid = false;
        if (veiled && paused && _veilPictureValid && _veilW == width && _veilH == height)
        {
            BlitVeilPicture(width, height);
            EndFrame(reg);
            return;
        }

        // Off-screen cameras first so the interface can show them this frame.
        for (int i = 0; i < _cameraScratch.Count; i++)
        {
            var cam = _cameraScratch[i];
            if (cam.TargetTexture == null || cam.IsDestroyed || !cam.IsActiveAndEnabled) continue;
            if (Skips("minimap")) continue;
            // The map camera's picture is refreshed every other frame: each render target it draws into makes a
            // software rasteriser stop and finish the queue, and a map at half the frame rate looks the same.
            if (cam.CacheStaticScenery && (_frame & 1) == 1 && HasCurrentTarget(cam.TargetTexture)) continue;
            // A cached map camera gets its still-world tiles ready first (each drawn into its own target).
            bool cached = cam.CacheStaticScenery && PrepareSceneryTiles(world, cam);
            var rt = Target(cam.TargetTexture);
            int tw = cam.TargetTexture.Width, th = cam.TargetTexture.Height;
            if (HasActiveEffects(cam))
            {
                // A texture camera with image effects (the street-camera feed): draw, then filter into its target.
                var scratch = EffectScratch(cam.TargetTexture);
                Raylib.BeginTextureMode(scratch);
                DrawCamera(world, cam, tw, th);
                Raylib.EndTextureMode();
                PostProcess(cam, world, scratch, rt, tw, th);
                continue;
            }
            Raylib.BeginTextureMode(rt);
            _pass = cached ? ScenePass.SkipStatic : ScenePass.All;
            DrawCamera(world, cam, tw, th);
            _pass = ScenePass.All;
            Raylib.EndTextureMode();
        }

        bool post = false;
        for (int i = 0; i < _cameraScratch.Count; i++)
            if (_cameraScratch[i].TargetTexture == null && HasActiveEffects(_cameraScratch[i])) post = true;

        if (veiled && !post)
        {
            DrawVeiledWorld(world, width, height, paused ? 1f : 0.5f, paused);
            EndFrame(reg);
            return;
        }
        // The lowest graphics tier draws the world at a lower resolution and stretches it (the interface stays sharp).
        if (!post && (world.TryService<ApplicationState>()?.GraphicsTier ?? 3) <= 0)
        {
            DrawVeiledWorld(world, width, height, LowTierWorldScale, false);
            EndFrame(reg);
            return;
        }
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

        EndFrame(reg);
    }

    void EndFrame(RenderRegistry reg)
    {
        reg.LastFrameTriangles = Triangles; reg.LastFrameDrawCalls = DrawCalls;
        reg.LastFrameOccluded = _occluded;
        reg.LastFrameOcclusionMilliseconds = _occlusionTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        if ((_frame & 127) == 0) { _gpu.Collect(_frame); CollectTargets(); }
        if (_groups.Count > 4096) FreeGroups();
    }

    bool HasCurrentTarget(RenderTexture rt) => _targets.TryGetValue(rt, out var e) && e.version == rt.Version;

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
        // Above the haze the view reaches further: the far plane and the layers' distances grow with it.
        _hazeReach = _fogOn && !cam.Orthographic ? _settings.FogReach(_eye.Y, _settings.GroundLevel) : 1f;
        if (_hazeReach > 1f) _frustum = cam.FrustumReaching(cam.FarClipPlane * _hazeReach);
        int tier = world.TryService<ApplicationState>()?.GraphicsTier ?? 3;
        _lodScale = MathF.Max(0.05f, _settings.DetailDistanceScale * LodMath.TierDistanceScale(tier));
        _tanHalf = MathF.Tan(cam.FieldOfView * Mathf.Deg2Rad * 0.5f);
        var sun = _settings.ResolveSun(world);
        _sunDir = sun != null ? Vec.NormalizedOrZero(sun.Direction) : Vector3.Normalize(new Vector3(-0.4f, -0.6f, 0.7f));
        EColor sc = sun != null ? sun.Color * sun.Intensity : new EColor(0.9f, 0.85f, 0.75f);
        _sunColor = new Vector3(sc.R, sc.G, sc.B);
        var amb = (_settings.AmbientSkyColor + _settings.AmbientEquatorColor) * (0.5f * _settings.AmbientIntensity);
        _ambient = new Vector3(amb.R, amb.G, amb.B);

        var px = _viewportOverride ?? cam.PixelRect;
        int vx = (int)px.X, vy = (int)px.Y, vw = Math.Max(1, (int)px.Width), vh = Math.Max(1, (int)px.Height);
        Clear(cam, vx, vy, vw, vh, targetW, targetH);

        float aspect = vw / (float)vh;
        Matrix4x4 proj = GlProjection(cam, aspect, cam.FarClipPlane * _hazeReach);
        Matrix4x4 view = GlView(cam);
        PrepareOcclusion(cam, aspect);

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

        if (Profile) AllocMark(0);
        // Opaque things and the sky replace what is under them: with blending off a software rasteriser neither
        // reads the picture back nor mixes it, pixel by pixel (raylib leaves blending on for everything).
        bool noBlend = !Skips("blend");
        if (noBlend) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); }
        if (_pass == ScenePass.SkipStatic) DrawSceneryTiles(cam);
        DrawOpaque(cam);
        if (Profile) AllocMark(1);
        if (cam.ClearFlags == CameraClearFlags.Skybox && !Skips("sky")) DrawSky(cam, vx, vy, vw, vh);
        if (noBlend) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }
        if (_pass != ScenePass.StaticOnly && !Skips("shadows")) DrawBlobShadows(cam);
        DrawTransparent();
        if (Profile) AllocMark(2);
        if (_pass != ScenePass.StaticOnly && !Skips("particles")) DrawParticlesAndGlows(cam);
        if (Profile) AllocMark(3);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, targetW, targetH);
        _cam = null;
        _occlusion.End();
        cam.NotifyPostRender();
    }

    /// <summary>
    /// The view matrix handed to OpenGL (raylib's column-vector form): the engine's left-handed camera space with
    /// z mirrored, so the camera looks down -z as OpenGL expects and +x stays on the right.
    /// </summary>
    internal static Matrix4x4 GlView(Camera cam) => Matrix4x4.Transpose(cam.WorldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1));

    /// <summary>OpenGL projection (clip z -w..w) in raylib's column-vector form.</summary>
    internal static Matrix4x4 GlProjection(Camera cam, float aspect) => GlProjection(cam, aspect, cam.FarClipPlane);

    internal static Matrix4x4 GlProjection(Camera cam, float aspect, float far)
    {
        float n = cam.NearClipPlane, f = MathF.Max(far, n + 1e-3f);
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

    // ---------------- helpers ----------------

    static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
    static Vector3 V3(EColor c) => new(c.R, c.G, c.B);
    static RColor ToRl(EColor c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        FreeGroups();
        FreeTiles();
        FreeVeil();
        _gpu.Dispose();
        foreach (var (rt, _) in _targets.Values) Raylib.UnloadRenderTexture(rt);
        foreach (var t in _effectScratch.Values) Raylib.UnloadRenderTexture(t);
        _targets.Clear();
        if (_sceneA.Id != 0) Raylib.UnloadRenderTexture(_sceneA);
        if (_sceneB.Id != 0) Raylib.UnloadRenderTexture(_sceneB);
        // The materials only borrow textures; free their map arrays and unload the shaders once.
        Raylib.MemFree(_litMat.Maps); Raylib.MemFree(_instMat.Maps);
        foreach (var p in _programs) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(_sky); Raylib.UnloadShader(_post);
    }
}
