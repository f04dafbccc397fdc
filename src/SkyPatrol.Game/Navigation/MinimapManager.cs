using System.Numerics;
using SkyPatrol.Game.Core;

namespace SkyPatrol.Game.Navigation;

/// <summary>One minimap marker: where it is in the world and how its icon looks.</summary>
public sealed class MarkerData
{
    /// <summary>The icon, a child of the minimap container (null when the scene gave no container).</summary>
    public GameObject Obj;
    /// <summary>World position; its height is dropped on every map pass.</summary>
    public Vector3 Location;
    public float Rotation;
    public bool CustomRotation;
    public Vector3 Scale = Vector3.One;
    public Color Color = Color.White;
    public bool RotateAway, RotateAwayOffScreen, AlwaysVisible;
    public MinimapManager.MarkerStates State;
    public MinimapManager.MarkerSprites OffScreenSprite = MinimapManager.MarkerSprites.DefaultOffScreen;
    public MinimapManager.MarkerSprites Sprite = MinimapManager.MarkerSprites.Default;
    public UISprite CachedSprite;
}

/// <summary>One marker group; a marker's ID is its index here.</summary>
public sealed class MarkerStorage
{
    public readonly List<MarkerData> Data = new();
    public int Count => Data.Count;
    public MarkerData this[int id] => Data[id];
}

/// <summary>
/// The round map's icons. Markers live in groups by type and are addressed by (type, ID); each map pass
/// projects them around the player into the map's 2D space, turns them with the map, and either hides the
/// ones out of range or pins them to the rim with their off-map sprite.
/// </summary>
public sealed class MinimapManager : Component
{
    public enum MarkerType { SelfMarker = 0, Suspect = 1, Checkpoint = 2 }
    public enum MarkerStates { Hidden = 0, Visible = 1, Disabled = 2 }
    public enum MarkerSprites { Default = 0, DefaultOffScreen = 1, SelfMarker = 2, Suspect1 = 3, Suspect2 = 4, Checkpoint = 5 }

    /// <summary>Drawing depth of every icon inside the map.</summary>
    public const int IconDepth = 5;
    const float Deg2Rad = 0.017453292f;

    public static MinimapManager Instance => World.CurrentOrNull?.Get<MinimapManager>();

    public readonly List<MarkerStorage> Markers = new();
    public float LastUpdate;
    public readonly List<string> MarkerSpriteNames = new();
    public Template IconTemplate;
    public GameObject MinimapContainer;
    public float MinimapSize = 120f;
    public float ZoomLevel = 1f;
    public float MaxZoom = 5f;
    public float MinZoom = 0.5f;
    public float UpdateFrequency;

    public Transform PlayerTransform { get; set; }

    /// <summary>Map passes run so far (for tests and the state dump).</summary>
    public int PassCount { get; private set; }

    protected override void Awake()
    {
        World.Publish(this);
        int types = Enum.GetValues<MarkerType>().Length;
        while (Markers.Count < types) Markers.Add(new MarkerStorage());
    }

    protected override void OnDestroy() => World.Unpublish(this);

    // ---------------- creating and clearing ----------------

    public int CreateMarker(MarkerType Type, Vector3 LocationData, float Rotation, Vector3 Scale, Color Color, bool AlwaysVisible,
        bool RotateAway, bool RotateAwayOffScreen, MarkerStates State, MarkerSprites Sprite, MarkerSprites OffScreenSprite)
    {
        var group = Group(Type);
        if (group == null) return -1;
        var icon = MakeIcon(out var sprite);
        group.Data.Add(new MarkerData
        {
            Obj = icon, CachedSprite = sprite,
            Location = LocationData, Rotation = Rotation, CustomRotation = Rotation != 0f, Scale = Scale, Color = Color,
            AlwaysVisible = AlwaysVisible, RotateAway = RotateAway, RotateAwayOffScreen = RotateAwayOffScreen,
            State = State, Sprite = Sprite, OffScreenSprite = OffScreenSprite,
        });
        int id = group.Count - 1;
        SetMarkerState(Type, State, id, true);
        return id;
    }

    public int CreateMarker(MarkerType Type, Vector3 LocationData) =>
        CreateMarker(Type, LocationData, 0f, Vector3.One, Color.White, false, false, false, MarkerStates.Hidden, MarkerSprites.Default, MarkerSprites.DefaultOffScreen);

    public int CreateMarker(MarkerType Type, Vector3 LocationData, float Rotation, Vector3 Scale, Color Color, bool AlwaysVisible, bool RotateAway) =>
        CreateMarker(Type, LocationData, Rotation, Scale, Color, AlwaysVisible, RotateAway, false, MarkerStates.Hidden, MarkerSprites.Default, MarkerSprites.DefaultOffScreen);

    public void CreateMarkerPool(MarkerType Type, int Amount, IReadOnlyList<Vector3> LocationData, MarkerSprites Sprite)
    {
        ClearMarkers(Type);
        for (int i = 0; i < Amount; i++)
        {
            var at = LocationData != null && i < LocationData.Count ? LocationData[i] : Vector3.Zero;
            CreateMarker(Type, at, 0f, Vector3.One, Color.White, false, false, false, MarkerStates.Hidden, Sprite, MarkerSprites.DefaultOffScreen);
        }
    }

    public void ClearMarkers(MarkerType Type)
    {
        var group = Group(Type);
        if (group == null) return;
        foreach (var m in group.Data)
            if (m.Obj != null && !m.Obj.IsDestroyed) World.Destroy(m.Obj);
        group.Data.Clear();
    }

    public void ClearAllMarkers()
    {
        for (int t = 0; t < Markers.Count; t++) ClearMarkers((MarkerType)t);
    }

    public int MarkerCount(MarkerType type) => Group(type)?.Count ?? 0;

    /// <summary>The marker (null for an ID the group does not have).</summary>
    public MarkerData GetMarker(MarkerType type, int id)
    {
        var g = Group(type);
        return g != null && id >= 0 && id < g.Count ? g.Data[id] : null;
    }

    MarkerStorage Group(MarkerType type)
    {
        int t = (int)type;
        if (t < 0 || t >= Markers.Count)
        {
            Debug.LogError("Minimap has no marker group " + type);
            return null;
        }
        return Markers[t];
    }

    GameObject MakeIcon(out UISprite sprite)
    {
        sprite = null;
        if (MinimapContainer == null || MinimapContainer.IsDestroyed) return null;
        GameObject go;
        if (IconTemplate != null) go = UITools.AddChild(MinimapContainer, IconTemplate);
        else
        {
            // Without a designed icon a plain sprite still shows where things are.
            go = UITools.AddChild(MinimapContainer, "Marker");
            var s = go.AddComponent<UISprite>();
            s.Width = 24f; s.Height = 24f;
            s.Type = SpriteType.Simple;
        }
        if (go == null) return null;
        sprite = go.GetComponent<UISprite>() ?? go.GetComponentInChildren<UISprite>(true);
        if (sprite != null) sprite.Depth = IconDepth;
        return go;
    }

    // ---------------- setters ----------------

    public void SetMarkerState(MarkerType Type, MarkerStates State, int ID, bool Force)
    {
        var m = GetMarker(Type, ID);
        if (m == null) return;
        if (m.State == State && !Force) return;
        m.State = State;
        m.Obj?.SetActive(State == MarkerStates.Visible);
    }

    public void SetMarkerSprite(MarkerType Type, int ID, MarkerSprites Sprite) { var m = GetMarker(Type, ID); if (m != null) m.Sprite = Sprite; }
    public void SetMarkerOffScreenSprite(MarkerType Type, int ID, MarkerSprites Sprite) { var m = GetMarker(Type, ID); if (m != null) m.OffScreenSprite = Sprite; }
    public void SetMarkerLocation(MarkerType Type, int ID, Vector3 Location) { var m = GetMarker(Type, ID); if (m != null) m.Location = Location; }

    public void SetMarkerRotation(MarkerType Type, int ID, float Rotation)
    {
        var m = GetMarker(Type, ID);
        if (m == null) return;
        m.Rotation = Rotation;
        m.CustomRotation = true;
    }

    public void DisableMarkerRotation(MarkerType Type, int ID) { var m = GetMarker(Type, ID); if (m != null) m.CustomRotation = false; }
    public void SetMarkerScale(MarkerType Type, int ID, Vector3 Scale) { var m = GetMarker(Type, ID); if (m != null) m.Scale = Scale; }
    public void SetMarkerColor(MarkerType Type, int ID, Color Color) { var m = GetMarker(Type, ID); if (m != null) m.Color = Color; }
    public void SetMarkerRotateAway(MarkerType Type, int ID, bool RotateAway) { var m = GetMarker(Type, ID); if (m != null) m.RotateAway = RotateAway; }
    public void SetMarkerRotateAwayOffScreen(MarkerType Type, int ID, bool RotateAwayOffScreen) { var m = GetMarker(Type, ID); if (m != null) m.RotateAwayOffScreen = RotateAwayOffScreen; }
    public void SetMarkerAlwaysVisible(MarkerType Type, int ID, bool AlwaysVisible) { var m = GetMarker(Type, ID); if (m != null) m.AlwaysVisible = AlwaysVisible; }

    // ---------------- zoom ----------------

    /// <summary>Shows more of the world; stops adding once the limit is reached (the last step may overshoot it).</summary>
    public void ZoomOut(float Amount)
    {
        if (ZoomLevel < MaxZoom) ZoomLevel += Amount;
    }

    /// <summary>Shows less of the world; stops subtracting once the limit is reached.</summary>
    public void ZoomIn(float Amount)
    {
        if (ZoomLevel > MinZoom) ZoomLevel -= Amount;
    }

    // ---------------- the map pass ----------------

    protected override void LateUpdate()
    {
        var level = LevelManager.Instance;
        var cam = MinimapCamera.Instance;
        if (level == null || !level.IsInLevel || cam == null || !cam.IsActiveAndEnabled) return;
        if (cam.SelfCamera != null && !cam.SelfCamera.IsActiveAndEnabled) return;
        UpdateMap(Time.DeltaTime, cam);
    }

    /// <summary>One map pass (throttled by <see cref="UpdateFrequency"/>); the camera gives the map's turn.</summary>
    public void UpdateMap(float deltaTime, MinimapCamera cam)
    {
        if (UpdateFrequency > 0f)
        {
            LastUpdate += deltaTime;
            if (LastUpdate < UpdateFrequency) return;
            LastUpdate = 0f;
        }
        if (PlayerTransform == null || PlayerTransform.GameObject.IsDestroyed) return;
        PassCount++;

        Vector3 p = PlayerTransform.Position;
        p.Y = 0f;
        bool rotate = cam != null && cam.DoRotate;
        float yawDeg = 0f, s = 0f, c = 1f;
        if (rotate)
        {
            yawDeg = cam.Yaw;
            float theta = yawDeg * Deg2Rad;
            s = MathF.Sin(theta);
            c = MathF.Cos(theta);
        }
        float radius = MinimapSize * ZoomLevel;
        float r2 = radius * radius;
        float iconShrink = Math.Clamp(ZoomLevel, 1f, 1.25f);
        float zoom = ZoomLevel;

        for (int t = 0; t < Markers.Count; t++)
        {
            var data = Markers[t].Data;
            for (int id = 0; id < data.Count; id++)
            {
                var m = data[id];
                m.Location.Y = 0f;
                if (m.State == MarkerStates.Disabled) continue;

                float d2 = Vector3.DistanceSquared(p, m.Location);
                bool offMap = d2 > r2;
                if (offMap && !m.AlwaysVisible)
                {
                    SetMarkerState((MarkerType)t, MarkerStates.Hidden, id, false);
                    continue;
                }
                SetMarkerState((MarkerType)t, MarkerStates.Visible, id, false);
                if (m.Obj == null) continue;

                float dist = MathF.Sqrt(offMap ? r2 : d2);
                Vector3 to = m.Location - p;
                float len = MathF.Sqrt(to.X * to.X + to.Z * to.Z);
                float x = 0f, y = 0f;
                if (len > 1e-6f)
                {
                    x = to.X / len * dist / zoom;
                    y = to.Z / len * dist / zoom;
                }
                if (rotate)
                {
                    float rx = c * x - s * y, ry = s * x + c * y;
                    x = rx; y = ry;
                }
                var tr = m.Obj.Transform;
                tr.LocalPosition = new Vector3(x, y, 0f);

                var sprite = m.CachedSprite;
                if (sprite != null)
                {
                    string name = SpriteName(offMap ? m.OffScreenSprite : m.Sprite);
                    if (name != null && !string.Equals(sprite.SpriteName, name, StringComparison.Ordinal)) sprite.SpriteName = name;
                    if (sprite.Color != m.Color) sprite.Color = m.Color;
                }

                Vector3 scale = m.Scale / iconShrink;
                if (tr.LocalScale != scale) tr.LocalScale = scale;

                if ((!offMap && m.RotateAway) || (offMap && m.RotateAwayOffScreen))
                    tr.LocalRotation = Rot.Euler(0f, 0f, AwayAngle(x, y));
                else if (m.CustomRotation)
                {
                    float angle = m.Rotation;
                    if (rotate) angle += yawDeg;
                    while (angle >= 180f) angle -= 360f;
                    tr.LocalRotation = Rot.Euler(0f, 0f, angle);
                }
                else if (tr.LocalRotation != Quaternion.Identity) tr.LocalRotation = Quaternion.Identity;
            }
        }
    }

    string SpriteName(MarkerSprites sprite)
    {
        int i = (int)sprite;
        return i >= 0 && i < MarkerSpriteNames.Count ? MarkerSpriteNames[i] : null;
    }

    /// <summary>
    /// The icon's turn when it points away from the map centre. The icon is turned to look at the centre and its
    /// pitch and heading read back as Euler angles; the pitch then gives the in-plane angle (the heading only says
    /// which half of the map the icon is on).
    /// </summary>
    public static float AwayAngle(float x, float y)
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r < 1e-6f) return 0f;
        // Looking from (x, y) at the origin: the forward axis is (-x, -y) / r; nose-down pitch is asin(y / r).
        float ex = MathF.Asin(Math.Clamp(y / r, -1f, 1f)) / Deg2Rad;
        if (ex < 0f) ex += 360f;
        // The heading is 90 when the icon is left of the centre, 270 when it is right of it, 0 straight above or below.
        float ey = x < 0f ? 90f : x > 0f ? 270f : 0f;
        while (ex >= 180f) ex -= 360f;
        return ey <= 180f ? MathF.Abs(ex - 90f) : ex - 90f;
    }
}
