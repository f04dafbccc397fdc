using System.Numerics;

namespace SkyPatrol.Engine.Rendering;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

public enum CameraClearFlags
{
    /// <summary>Clear to the sky gradient of the world's render settings.</summary>
    Skybox,
    SolidColor,
    /// <summary>Keep the colour of cameras drawn before; clear depth only.</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A view of the world. Conventions: camera space has x right, y up, z forward (left-handed like the world);
/// viewport points run 0..1 from the bottom-left of the camera's rect, z is the distance along the view axis
/// (negative behind the camera); screen points are pixels from the bottom-left of the screen or target texture.
/// Matrices are System.Numerics row-vector matrices; clip z runs 0..w.
/// </summary>
public sealed class Camera : Component
{
    internal int RegistrySlot = -1;
    float _fov = 60f, _near = 0.3f, _far = 1000f, _orthoSize = 5f;
    readonly float[] _layerCull = new float[32];
    internal readonly List<ImageEffect> Effects = new();

    public bool Orthographic { get; set; }
    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView { get => _fov; set => _fov = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : _fov; }
    /// <summary>Half the view height in world units for an orthographic camera.</summary>
    public float OrthographicSize { get => _orthoSize; set => _orthoSize = float.IsFinite(value) && value > 1e-4f ? value : _orthoSize; }
    public float NearClipPlane { get => _near; set => _near = float.IsFinite(value) && value > 1e-5f ? value : _near; }
    public float FarClipPlane { get => _far; set => _far = float.IsFinite(value) && value > 1e-4f ? value : _far; }
    /// <summary>Cameras draw in increasing depth order; later ones on top.</summary>
    public float Depth { get; set; }
    public int CullingMask { get; set; } = ~0;
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);
    /// <summary>Part of the screen or target texture, normalised.</summary>
    public ViewportRect Rect { get; set; } = ViewportRect.Full;
    /// <summary>When set the camera draws into this texture instead of the screen.</summary>
    public RenderTexture TargetTexture { get; set; }
    /// <summary>
    /// For an orthographic camera looking straight down (a map): the renderer may draw the renderers marked
    /// <see cref="MeshRenderer.IsStaticScenery"/> once into top-view tiles and show those, drawing only what moves
    /// every frame. The picture is the same; the still world costs nothing after its first frames.
    /// </summary>
    public bool CacheStaticScenery { get; set; }
    /// <summary>Draw fog for this camera (the world's fog setting still has to be on).</summary>
    public bool AllowFog { get; set; } = true;

    /// <summary>
    /// Per-layer cull distances in metres; 0 means the far clip plane applies. Reading gives a copy; assign a
    /// 32-entry array to change them.
    /// </summary>
    public float[] LayerCullDistances
    {
        get => (float[])_layerCull.Clone();
        set
        {
            if (value == null || value.Length != 32) { Debug.LogWarning("LayerCullDistances needs 32 entries"); return; }
            for (int i = 0; i < 32; i++) _layerCull[i] = float.IsFinite(value[i]) && value[i] > 0 ? value[i] : 0f;
        }
    }

    /// <summary>Drawing distance for a layer: its cull distance when set, else the far plane.</summary>
    public float CullDistanceForLayer(int layer) =>
        layer is >= 0 and < 32 && _layerCull[layer] > 0 ? MathF.Min(_layerCull[layer], _far) : _far;

    /// <summary>Raised just before this camera draws (the minimap turns fog off here).</summary>
    public event Action<Camera> OnPreRender;
    /// <summary>Raised just after this camera draws.</summary>
    public event Action<Camera> OnPostRender;

    /// <summary>Called by the renderer around drawing this camera.</summary>
    public void NotifyPreRender()
    {
        try { OnPreRender?.Invoke(this); }
        catch (Exception e) { Debug.LogError("OnPreRender of " + Name + " failed: " + e); }
    }

    public void NotifyPostRender()
    {
        try { OnPostRender?.Invoke(this); }
        catch (Exception e) { Debug.LogError("OnPostRender of " + Name + " failed: " + e); }
    }

    /// <summary>The running world's main camera: the first enabled camera on an object tagged "MainCamera".</summary>
    public static Camera Main => RenderRegistry.Of(World.Current).MainCamera;
    /// <summary>All enabled cameras of the running world.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Of(World.Current).Cameras;

    /// <summary>The image effects on this camera in the order they were enabled.</summary>
    public IReadOnlyList<ImageEffect> ImageEffects => Effects;

    // ---------------- sizes ----------------

    /// <summary>Size of what the camera draws into: its target texture or the screen.</summary>
    public (int width, int height) TargetSize
    {
        get
        {
            if (TargetTexture != null) return (TargetTexture.Width, TargetTexture.Height);
            var reg = RenderRegistry.Of(World);
            return (reg.ScreenWidth, reg.ScreenHeight);
        }
    }

    /// <summary>The camera's rectangle in pixels (origin bottom-left).</summary>
    public ViewportRect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = Rect;
            float x0 = Mathf.Clamp01(r.X), y0 = Mathf.Clamp01(r.Y);
            float x1 = Mathf.Clamp01(r.X + r.Width), y1 = Mathf.Clamp01(r.Y + r.Height);
            return new ViewportRect(x0 * w, y0 * h, MathF.Max(1f, (x1 - x0) * w), MathF.Max(1f, (y1 - y0) * h));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;
    public float Aspect { get { var r = PixelRect; return r.Width / r.Height; } }

    // ---------------- matrices ----------------

    /// <summary>
    /// A world-space nudge of the view only (a camera shake): the picture moves, the camera's transform and
    /// everything that follows it do not.
    /// </summary>
    public Vector3 ViewShake { get; set; }

    /// <summary>World to camera space.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-(t.Position + ViewShake)) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
    }

    /// <summary>Camera space to clip space (x, y in -w..w; z in 0..w; w = view depth for perspective, 1 for orthographic).</summary>
    public Matrix4x4 ProjectionMatrix => Projection(Aspect);

    public Matrix4x4 Projection(float aspect) => Projection(aspect, _far);

    /// <summary>The projection with another far plane (a renderer that sees further above the haze).</summary>
    public Matrix4x4 Projection(float aspect, float far)
    {
        float n = _near, f = MathF.Max(far, _near + 1e-3f);
        var m = new Matrix4x4();
        if (Orthographic)
        {
            m.M11 = 1f / (_orthoSize * aspect);
            m.M22 = 1f / _orthoSize;
            m.M33 = 1f / (f - n);
            m.M43 = -n / (f - n);
            m.M44 = 1f;
        }
        else
        {
            float y = 1f / MathF.Tan(_fov * Mathf.Deg2Rad * 0.5f);
            m.M11 = y / aspect;
            m.M22 = y;
            m.M33 = f / (f - n);
            m.M34 = 1f;
            m.M43 = -n * f / (f - n);
        }
        return m;
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>The view volume's planes (for culling).</summary>
    public Frustum Frustum => Frustum.FromViewProjection(ViewProjectionMatrix);

    /// <summary>The view volume with its far plane at <paramref name="far"/> metres.</summary>
    public Frustum FrustumReaching(float far) => Frustum.FromViewProjection(WorldToCameraMatrix * Projection(Aspect, far));

    // ---------------- projection ----------------

    /// <summary>Viewport point (0..1 across the camera rect) of a world point; z is its depth along the view axis.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 v = Vector3.Transform(world, WorldToCameraMatrix);
        Vector4 c = Vector4.Transform(new Vector4(v, 1f), ProjectionMatrix);
        float w = c.W;
        if (MathF.Abs(w) < 1e-6f) w = w < 0 ? -1e-6f : 1e-6f;
        return new Vector3(c.X / w * 0.5f + 0.5f, c.Y / w * 0.5f + 0.5f, v.Z);
    }

    /// <summary>Screen pixel (from the bottom-left) of a world point; z is its depth along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 vp = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + vp.X * r.Width, r.Y + vp.Y * r.Height, vp.Z);
    }

    /// <summary>World point at viewport (x, y) and distance z along the view axis.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector3 local = ViewportToCameraPoint(viewport.X, viewport.Y, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / r.Width, (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    Vector3 ViewportToCameraPoint(float x, float y, float depth)
    {
        float nx = x * 2f - 1f, ny = y * 2f - 1f;
        if (Orthographic) return new Vector3(nx * _orthoSize * Aspect, ny * _orthoSize, depth);
        float th = MathF.Tan(_fov * Mathf.Deg2Rad * 0.5f);
        return new Vector3(nx * th * Aspect * depth, ny * th * depth, depth);
    }

    /// <summary>Ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Vector3 a = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, _near));
        if (Orthographic) return new Ray(a, Transform.Forward);
        Vector3 b = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, _near + 1f));
        return new Ray(a, b - a);
    }

    /// <summary>Ray from the near plane through a screen pixel (from the bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>Whether a world box is drawn by this camera on a layer (frustum and the layer's cull distance).</summary>
    public bool CanSee(in Bounds worldBounds, int layer) => CanSee(Frustum, Transform.Position, worldBounds, layer);

    internal bool CanSee(in Frustum frustum, Vector3 eye, in Bounds b, int layer)
    {
        if ((CullingMask & (1 << layer)) == 0) return false;
        float d = CullDistanceForLayer(layer);
        if (b.SqrDistance(eye) > d * d) return false;
        return frustum.Intersects(b);
    }

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
