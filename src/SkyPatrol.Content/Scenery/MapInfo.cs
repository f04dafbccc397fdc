using System.Numerics;
using SkyPatrol.Content.Maps;

namespace SkyPatrol.Content.Scenery;

/// <summary>
/// Sits on a map's root object: the layout it was built from and the parts game code looks up
/// (where props go, the goals of the stadium, the collider of every building) and what the build made.
/// </summary>
public sealed class MapInfo : Component
{
    public MapLayout Layout { get; internal set; }
    public int MapId { get; internal set; }
    /// <summary>Surface of the sea (top of the "Water" triggers and of the drawn water).</summary>
    public float WaterLevel { get; internal set; }
    /// <summary>Parent for props and other things placed on the map later (traffic furniture, the ball, goal triggers).</summary>
    public Transform Props { get; internal set; }
    /// <summary>The collider of each building, indexed like <see cref="MapLayout.Buildings"/>.</summary>
    public BoxCollider[] BuildingColliders { get; internal set; } = [];
    /// <summary>The sea's trigger volumes (tag and layer "Water").</summary>
    public BoxCollider[] WaterVolumes { get; internal set; } = [];
    /// <summary>Goal mouths and trigger boxes of the stadium (empty on the city maps).</summary>
    public IReadOnlyList<GoalLayout> Goals => Layout?.Stadium?.Goals ?? [];
    /// <summary>Where the ball starts and its radius (stadium only).</summary>
    public Vector3 BallStart => Layout?.Stadium?.BallStart ?? Vector3.Zero;
    public float BallRadius => Layout?.Stadium?.BallRadius ?? 0f;

    /// <summary>Chunk objects (each draws its ground, buildings and details as a few merged meshes).</summary>
    public int ChunkCount { get; internal set; }
    public int MeshCount { get; internal set; }
    public int VertexCount { get; internal set; }
    public int TriangleCount { get; internal set; }
    /// <summary>Colliders of every kind (mesh, box, trigger) and the triangles of the mesh colliders.</summary>
    public int ColliderCount { get; internal set; }
    public int ColliderTriangleCount { get; internal set; }
    /// <summary>Milliseconds the scene build took (the layout itself is generated once and shared).</summary>
    public double BuildMilliseconds { get; internal set; }
    /// <summary>Parts of <see cref="BuildMilliseconds"/>: merging geometry, making mesh objects, making colliders.</summary>
    public double GeometryMilliseconds { get; internal set; }
    public double MeshMilliseconds { get; internal set; }
    public double ColliderMilliseconds { get; internal set; }
    /// <summary>Milliseconds spent generating the layout when this build was the first to ask for it (0 otherwise).</summary>
    public double LayoutMilliseconds { get; internal set; }
}

/// <summary>
/// Gives every camera in the world the map's per-layer drawing distances (trees and lamps only near, buildings to
/// the fog) unless something else already set a distance for that layer.
/// </summary>
public sealed class MapCullDistances : Component
{
    /// <summary>Drawing distance per layer name; 0 keeps the camera's far plane.</summary>
    public static readonly (string Layer, float Distance)[] Defaults =
    {
        ("Props", 380f), ("Building", 2300f), ("Road", 2300f),
    };

    readonly List<Camera> _done = new();

    protected override void LateUpdate()
    {
        var cams = RenderRegistry.Of(World).Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (_done.Contains(cam)) continue;
            _done.Add(cam);
            Apply(cam);
        }
    }

    /// <summary>Sets the map's distances on <paramref name="cam"/> for layers it leaves at the far plane.</summary>
    public static void Apply(Camera cam)
    {
        var table = cam.LayerCullDistances;
        bool changed = false;
        foreach (var (name, d) in Defaults)
        {
            int l = cam.World.Layers.NameToLayer(name);
            if (l < 0 || table[l] > 0) continue;
            table[l] = d;
            changed = true;
        }
        if (changed) cam.LayerCullDistances = table;
    }
}
