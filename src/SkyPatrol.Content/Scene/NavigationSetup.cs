using System.Numerics;
using SkyPatrol.Content.UI;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Content.Scene;

/// <summary>What the navigation set-up made.</summary>
public sealed class NavigationRefs
{
    public MinimapManager Minimap;
    public MinimapCamera MapCamera;
    public Camera Camera;
    public RenderTexture MapTexture;
    public MinimapWidgets Widgets;
    public IngameLabelManager Labels;
    public ArrowHandler Arrow;
    public GPSHandler Suspect1Gps, Suspect2Gps;
}

/// <summary>
/// The navigation aids in the scene: the map camera drawing into the round minimap, the marker icons, the
/// read-outs, the guide arrow and one route line per suspect.
/// </summary>
public static class NavigationSetup
{
    public const int MapTextureSize = 320;
    public static readonly Color SeaColour = new(0.16f, 0.47f, 0.58f, 1f);
    public static readonly Color ArrowColour = Color.FromBytes(255, 176, 0, 255);

    /// <summary>Layers the map camera draws: the ground, roads, buildings, water, traffic and the route lines.</summary>
    public static int MapCullingMask(World world)
    {
        int mask = 0;
        foreach (var name in new[] { "Default", "Water", "Road", "Building", "Props", "Traffic", "AI", "Vehicle", "Player", "Minimap" })
        {
            int l = world.Layers.NameToLayer(name);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static NavigationRefs Build(World world, GameSceneRefs r)
    {
        var n = new NavigationRefs();
        var root = r.Root.Transform;
        int minimapLayer = world.Layers.NameToLayer("Minimap");

        // Markers.
        n.Widgets = r.Interface?.Hud.MinimapFrame?.GetComponent<MinimapWidgets>();
        var minimap = n.Minimap = r.Managers.GetComponent<MinimapManager>() ?? r.Managers.AddComponent<MinimapManager>();
        minimap.MarkerSpriteNames.Clear();
        minimap.MarkerSpriteNames.AddRange(NavigationSprites.MarkerSpriteNames);
        minimap.IconTemplate = NavigationHud.MarkerIconTemplate();
        minimap.MinimapContainer = n.Widgets?.Container;

        // The map camera: straight down from high above, into the map's texture.
        var camGo = new GameObject(world, "MinimapCamera", root);
        var cam = n.Camera = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = MinimapCamera.SizePerZoom;
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = MinimapCamera.Height + 400f;
        cam.Depth = -10f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = SeaColour;
        cam.CullingMask = MapCullingMask(world);
        // The city does not move: the renderer draws it into tiles once and each frame only what moves on top.
        cam.CacheStaticScenery = true;
        cam.TargetTexture = n.MapTexture = new RenderTexture(MapTextureSize, MapTextureSize, "Minimap");
        camGo.Transform.SetPositionAndRotation(new Vector3(0f, MinimapCamera.Height, 0f), Rot.Euler(90f, 0f, 0f));
        n.MapCamera = camGo.AddComponent<MinimapCamera>();
        n.MapCamera.SelfCamera = cam;
        if (r.Camera != null)
        {
            r.Camera.MinimapCamera = cam;
            // The route lines are for the map only.
            if (r.Camera.MainCamera != null && minimapLayer >= 0) r.Camera.MainCamera.CullingMask &= ~(1 << minimapLayer);
        }
        if (n.Widgets?.Map != null) n.Widgets.Map.Texture = n.MapTexture;

        // Read-outs.
        var hud = r.Interface?.Hud;
        n.Labels = r.Managers.AddComponent<IngameLabelManager>();
        if (hud != null)
        {
            n.Labels.SpeedLabel = hud.SpeedLabel;
            n.Labels.AltitudeLabel = hud.AltitudeLabel;
            n.Labels.TaskLabel = hud.TaskLabel;
            if (n.Widgets != null) NavigationHud.KeepClearOfMap(hud.TaskLabel, n.Widgets.Frame);
            NavigationHud.ReadoutBacking(hud.SpeedLabel, hud.AltitudeLabel);
        }

        // The guide arrow, hidden until a race shows it.
        n.Arrow = BuildArrow(world, root);

        // One route line per suspect, switched on by the level flow when a chase needs it.
        n.Suspect1Gps = BuildGps(world, root, "Suspect1GPS", minimapLayer);
        n.Suspect2Gps = BuildGps(world, root, "Suspect2GPS", minimapLayer);
        if (r.Level != null)
        {
            r.Level.Suspect1GPSHandler = n.Suspect1Gps;
            r.Level.Suspect2GPSHandler = n.Suspect2Gps;
        }
        return n;
    }

    static GPSHandler BuildGps(World world, Transform parent, string name, int layer)
    {
        var go = new GameObject(world, name, parent);
        if (layer >= 0) go.Layer = layer;
        var line = go.AddComponent<LineRenderer>();
        line.Alignment = LineAlignment.Horizontal;
        line.UseWorldSpace = true;
        line.PositionCount = 0;
        var mat = new Material(name + " Route", GPSHandler.Red) { Shading = ShadingModel.Unlit, ReceiveContactShadow = false };
        line.Material = mat;
        var agent = go.AddComponent<NavMeshAgent>();
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        agent.PlacementRange = GPSHandler.SearchRadius;
        agent.AreaMask = GPSHandler.RouteAreaMask;
        var gps = go.AddComponent<GPSHandler>();
        gps.NavAgent = agent;
        gps.GPSTrail = line;
        gps.GPSMat = mat;
        gps.SuspectColorGround = GPSHandler.Red;
        gps.SuspectColorFlying = GPSHandler.Orange;
        go.SetActive(false);
        return gps;
    }

    /// <summary>
    /// A chunky arrow pointing along +z: a thick amber body with a raised ridge down its middle, so the chase
    /// camera behind the car sees two lit slopes rather than a thin edge.
    /// </summary>
    public static Mesh ArrowMesh()
    {
        var outline = new List<Vector2>
        {
            new(0f, 0.95f), new(-0.6f, 0.15f), new(-0.24f, 0.15f), new(-0.24f, -0.8f),
            new(0.24f, -0.8f), new(0.24f, 0.15f), new(0.6f, 0.15f),
        };
        var b = new MeshBuilder();
        const float bottom = -0.14f, top = 0.1f, ridge = 0.26f;
        b.AddExtrudedPolygon(outline, bottom, top, new Color32(206, 98, 0, 255), bottomCap: true);   // darker sides outline the shape
        // The ridge: each edge of the outline's top face slopes up to the centre line.
        var light = new Color32(255, 214, 92, 255);
        Vector3 Top(Vector2 p) => new(p.X, top, p.Y);
        Vector3 Mid(float z) => new(0f, ridge, z);
        var tip = Top(outline[0]);
        // Head: tip to the wing corners, up to the ridge at the head's back.
        var headBack = Mid(0.15f);
        b.AddTriangle(tip, Top(outline[1]), headBack, light, new Vector3(-0.5f, 1f, 0.3f));
        b.AddTriangle(tip, headBack, Top(outline[6]), light, new Vector3(0.5f, 1f, 0.3f));
        b.AddTriangle(Top(outline[1]), Top(outline[2]), headBack, ArrowColour, new Vector3(0f, 1f, -0.6f));
        b.AddTriangle(Top(outline[5]), Top(outline[6]), headBack, ArrowColour, new Vector3(0f, 1f, -0.6f));
        // Shaft: two slopes from its sides to the ridge, closed at the back.
        var tailMid = Mid(-0.8f);
        b.AddQuad(Top(outline[2]), Top(outline[3]), tailMid, headBack, light, new Vector3(-0.6f, 1f, 0f));
        b.AddQuad(Top(outline[4]), Top(outline[5]), headBack, tailMid, light, new Vector3(0.6f, 1f, 0f));
        b.AddTriangle(Top(outline[3]), Top(outline[4]), tailMid, ArrowColour, new Vector3(0f, 0.3f, -1f));
        return b.ToMesh("Guide Arrow");
    }

    static ArrowHandler BuildArrow(World world, Transform parent)
    {
        var go = new GameObject(world, "GuideArrow", parent);
        int fx = world.Layers.NameToLayer("Effects");
        if (fx >= 0) go.Layer = fx;
        var model = new GameObject(world, "Model", go.Transform);
        model.Layer = go.Layer;
        model.Transform.LocalScale = new Vector3(1.05f, 1.05f, 1.05f);
        // Tipped forward a little so the chase camera behind the car sees its top.
        model.Transform.LocalRotation = Rot.Euler(24f, 0f, 0f);
        var mr = model.AddComponent<MeshRenderer>();
        mr.Mesh = ArrowMesh();
        mr.SharedMaterial = new Material("Guide Arrow", Color.White) { EmissionColor = new Color(0.35f, 0.2f, 0f, 1f), ReceiveContactShadow = false, DoubleSided = true };
        mr.CastShadows = false;
        return go.AddComponent<ArrowHandler>();
    }
}
