using SkyPatrol.Game.Core;

namespace SkyPatrol.Game.Navigation;

/// <summary>
/// The map's camera: orthographic, high above the player's car, looking straight down with the car's heading
/// up. Fog is switched off while it draws so the map stays crisp at any zoom.
/// </summary>
public sealed class MinimapCamera : Component
{
    /// <summary>Height of the camera above the ground.</summary>
    public const float Height = 1000f;
    /// <summary>Half the map's height in world units at zoom 1.</summary>
    public const float SizePerZoom = 100f;

    public static MinimapCamera Instance => World.CurrentOrNull?.Get<MinimapCamera>();

    public Camera SelfCamera;
    public bool DoRotate = true;
    public bool InitialFogState;

    Camera _hooked;
    Action<Camera> _pre, _post;

    /// <summary>The camera's heading in degrees, [0, 360).</summary>
    public float Yaw => (SelfCamera != null ? SelfCamera.Transform : Transform).EulerAngles.Y;

    protected override void Awake()
    {
        World.Publish(this);
        SelfCamera ??= GetComponent<Camera>();
        _pre = BeforeRender;
        _post = AfterRender;
        Hook();
    }

    protected override void Start() => Hook();

    protected override void OnDestroy()
    {
        if (_hooked != null) { _hooked.OnPreRender -= _pre; _hooked.OnPostRender -= _post; _hooked = null; }
        World.Unpublish(this);
    }

    void Hook()
    {
        if (_hooked == SelfCamera) return;
        if (_hooked != null) { _hooked.OnPreRender -= _pre; _hooked.OnPostRender -= _post; }
        _hooked = SelfCamera;
        if (_hooked != null) { _hooked.OnPreRender += _pre; _hooked.OnPostRender += _post; }
    }

    protected override void Update()
    {
        var level = LevelManager.Instance;
        if (level == null || !level.IsInLevel) return;
        Follow(level.PlayerFlightHandler != null ? level.PlayerFlightHandler.Transform : null);
    }

    /// <summary>Puts the camera over the car and sizes it to the map's zoom.</summary>
    public void Follow(Transform car)
    {
        if (car == null || car.GameObject.IsDestroyed) return;
        Hook();
        var t = SelfCamera != null ? SelfCamera.Transform : Transform;
        var p = car.Position;
        t.Position = new System.Numerics.Vector3(p.X, Height, p.Z);
        if (DoRotate) t.Rotation = Rot.Euler(90f, car.EulerAngles.Y, 0f);
        var map = MinimapManager.Instance;
        if (SelfCamera != null) SelfCamera.OrthographicSize = (map != null ? map.ZoomLevel : 1f) * SizePerZoom;
    }

    void BeforeRender(Camera cam)
    {
        var settings = RenderSettings.Of(World);
        InitialFogState = settings.Fog;
        settings.Fog = false;
    }

    void AfterRender(Camera cam) => RenderSettings.Of(World).Fog = InitialFogState;
}
