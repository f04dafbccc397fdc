using System.Diagnostics;
using Debug = SkyPatrol.Engine.Core.Debug;
using System.Numerics;
using SkyPatrol.Content.Maps;

namespace SkyPatrol.Content.Scenery;

/// <summary>
/// Turns a map layout into its scene: one root object with a <see cref="MapInfo"/>, square chunks of merged static
/// meshes (ground, buildings and small details on their own layers so each can have its own drawing distance),
/// triangle colliders for every drivable surface (layer and tag "Road"), a box collider per building (layer
/// "Building"), the sea drawn all round with "Water" trigger volumes, and on the stadium map the pitch, walls,
/// goals and stands.
/// </summary>
public static class MapBuilder
{
    /// <summary>Side of a square chunk in metres: small enough to cull well, big enough for few draws.</summary>
    public const float ChunkSize = 192f;

    /// <summary>Geometry being made ahead of time, per map id; taken (once) by the next build of that map.</summary>
    static readonly Task<CityGeometry>[] Prepared = new Task<CityGeometry>[MapCatalog.Count];

    /// <summary>
    /// Starts generating map <paramref name="mapId"/>'s layout and merged geometry on a worker thread (both are
    /// pure functions of the layout), so the next <see cref="Build(World,int)"/> of that map only has to make the
    /// scene objects. Calling it again while one is pending does nothing.
    /// </summary>
    public static void Prepare(int mapId)
    {
        if ((uint)mapId >= (uint)Prepared.Length) return;
        var task = new Task<CityGeometry>(() =>
        {
            var sw = Stopwatch.StartNew();
            var layout = MapCatalog.Get(mapId);
            double layoutMs = sw.Elapsed.TotalMilliseconds;
            var geo = MakeGeometry(layout);
            geo.PreparedIn = (layoutMs, sw.Elapsed.TotalMilliseconds - layoutMs);
            return geo;
        });
        if (Interlocked.CompareExchange(ref Prepared[mapId], task, null) == null) task.Start(TaskScheduler.Default);
    }

    static CityGeometry TakePrepared(int mapId, MapLayout layout)
    {
        if ((uint)mapId >= (uint)Prepared.Length) return null;
        var task = Interlocked.Exchange(ref Prepared[mapId], null);
        if (task == null) return null;
        var geo = task.GetAwaiter().GetResult();
        return geo.Layout == layout ? geo : null;
    }

    static CityGeometry MakeGeometry(MapLayout layout)
    {
        var geo = new CityGeometry(layout, ChunkSize);
        geo.Run();
        if (layout.Stadium != null) StadiumGeometry.Build(geo, layout);
        return geo;
    }

    public static GameObject Build(World world, int mapId)
    {
        var total = Stopwatch.StartNew();
        var layout = MapCatalog.Get(mapId);
        double layoutMs = total.Elapsed.TotalMilliseconds;
        var geo = TakePrepared(mapId, layout);
        double waitMs = total.Elapsed.TotalMilliseconds - layoutMs;
        var root = Build(world, layout, geo);
        var info = root.GetComponent<MapInfo>();
        info.LayoutMilliseconds = layoutMs;
        // Geometry made ahead counts as the time spent waiting for it.
        if (geo != null) info.GeometryMilliseconds = waitMs;
        info.BuildMilliseconds = total.Elapsed.TotalMilliseconds - layoutMs;
        Debug.Log($"Map {root.Name} built in {total.Elapsed.TotalMilliseconds:F0} ms (layout {layoutMs:F0} ms, geometry {info.GeometryMilliseconds:F0} ms" +
                  (geo != null ? $" [made ahead: layout {geo.PreparedIn.Layout:F0} ms, geometry {geo.PreparedIn.Geometry:F0} ms]" : "") + ", " +
                  $"meshes {info.MeshMilliseconds:F0} ms, colliders {info.ColliderMilliseconds:F0} ms, {info.ChunkCount} chunks, " +
                  $"{info.TriangleCount} triangles, {info.ColliderCount} colliders)");
        return root;
    }

    /// <summary>Builds the scene of a layout (already generated).</summary>
    public static GameObject Build(World world, MapLayout layout) => Build(world, layout, null);

    /// <summary>Builds the scene of a layout from its geometry, made here unless <paramref name="geo"/> was made ahead.</summary>
    static GameObject Build(World world, MapLayout layout, CityGeometry geo)
    {
        var sw = Stopwatch.StartNew();
        geo ??= MakeGeometry(layout);
        double geometryMs = sw.Elapsed.TotalMilliseconds;

        var root = new GameObject(world, string.IsNullOrEmpty(layout.ResourceName) ? layout.Name : layout.ResourceName);
        var info = root.AddComponent<MapInfo>();
        info.Layout = layout;
        info.MapId = layout.MapId;
        info.WaterLevel = layout.SeaLevel;
        root.AddComponent<MapCullDistances>();

        var mats = Materials.For(world);
        var layers = world.Layers;
        int roadLayer = layers.NameToLayer("Road"), buildingLayer = layers.NameToLayer("Building"), propsLayer = layers.NameToLayer("Props");
        var counts = new Counts();

        var chunksRoot = new GameObject(world, "Chunks", root.Transform);
        var buildingColliders = new BoxCollider[layout.Buildings.Count];
        var chunks = geo.Chunks.Ordered();
        double tEmit = 0, tSurf = 0, tBox = 0;
        foreach (var ch in chunks)
        {
            var q = Stopwatch.StartNew();
            var go = new GameObject(world, "Chunk " + ch.X + "," + ch.Z, chunksRoot.Transform);
            Emit(world, go.Transform, "Ground", ch.Mesh, roadLayer, mats.Ground, counts);
            var near = Emit(world, go.Transform, "Buildings", ch.Buildings, buildingLayer, mats.Buildings, counts);
            var lod = ChunkLodBounds(ch, near);
            if (ch.BuildingsFar.TriangleCount > 0)
            {
                // Far away each building is its walls and roof alone; both versions measure to the chunk's box.
                SetLod(near, 0f, BuildingLodDistance, lod);
                SetLod(Emit(world, go.Transform, "Buildings Far", ch.BuildingsFar, buildingLayer, mats.Buildings, counts),
                    BuildingLodDistance, float.PositiveInfinity, lod);
            }
            SetLod(Emit(world, go.Transform, "Markings", ch.Markings, roadLayer, mats.Ground, counts), 0f, MarkingsDistance, lod);
            SetLod(Emit(world, go.Transform, "Details", ch.Details, propsLayer, mats.Ground, counts), 0f, DetailsDistance, lod);
            tEmit += q.Elapsed.TotalMilliseconds; q.Restart();
            Surface(world, go.Transform, "Road Surface", ch.Road, roadLayer, counts);
            Surface(world, go.Transform, "Ground Surface", ch.Ground, roadLayer, counts);
            tSurf += q.Elapsed.TotalMilliseconds; q.Restart();
            if (ch.BuildingIds.Count > 0)
            {
                var holder = new GameObject(world, "Building Colliders", go.Transform);
                foreach (int id in ch.BuildingIds)
                {
                    var b = layout.Buildings[id];
                    var bgo = new GameObject(world, "Building " + id, holder.Transform) { Layer = buildingLayer };
                    bgo.Transform.SetPositionAndRotation(b.Center, Rot.Euler(0, b.Yaw, 0));
                    var box = bgo.AddComponent<BoxCollider>();
                    box.Size = b.Size;
                    buildingColliders[id] = box;
                    counts.Colliders++;
                }
            }
            tBox += q.Elapsed.TotalMilliseconds;
        }
        info.ChunkCount = chunks.Count;
        info.GeometryMilliseconds = geometryMs;
        info.MeshMilliseconds = tEmit;
        info.ColliderMilliseconds = tSurf + tBox;
        info.BuildingColliders = buildingColliders;
        MapOccluders.Add(world, root.Transform, layout, buildingLayer);

        // Oriented solids that are not buildings of the layout: piers (drivable), cranes, the stadium's walls and stands.
        if (geo.SolidBoxes.Count > 0)
        {
            var solids = new GameObject(world, "Solids", root.Transform);
            foreach (var (name, centre, size, yaw) in geo.SolidBoxes)
            {
                bool drivable = name is "Pier";
                var sgo = new GameObject(world, name, solids.Transform) { Layer = drivable ? roadLayer : buildingLayer };
                if (drivable) sgo.Tag = "Road";
                sgo.Transform.SetPositionAndRotation(centre, Rot.Euler(0, yaw, 0));
                sgo.AddComponent<BoxCollider>().Size = size;
                // A goal's net gives when a car drives into it.
                if (name is "GoalNet") sgo.AddComponent<PaddedContact>().DamageShare = 0f;
                counts.Colliders++;
            }
        }

        BuildSea(world, root.Transform, layout, geo, mats, info, counts);

        info.Props = new GameObject(world, "Props", root.Transform).Transform;
        info.MeshCount = counts.Meshes;
        info.VertexCount = counts.Vertices;
        info.TriangleCount = counts.Triangles;
        info.ColliderCount = counts.Colliders;
        info.ColliderTriangleCount = counts.ColliderTriangles;
        return root;
    }

    sealed class Counts { public int Meshes, Vertices, Triangles, Colliders, ColliderTriangles; }

    /// <summary>Distance (metres, before the graphics tier's scale) where buildings change to their far stand-ins.</summary>
    public const float BuildingLodDistance = 340f;
    /// <summary>Painted lines and crossings, and trees and lamps, dissolve out from these distances.</summary>
    public const float MarkingsDistance = 300f, DetailsDistance = 320f;
    /// <summary>Width of every level-of-detail dissolve.</summary>
    public const float LodFade = 60f;

    /// <summary>The box a chunk's levels of detail measure to: its square, as high as its tallest building.</summary>
    static Bounds ChunkLodBounds(Chunk ch, List<MeshRenderer> near)
    {
        float top = 1f;
        foreach (var r in near) top = MathF.Max(top, r.Mesh.Bounds.Max.Y);
        var min = new Vector3(ch.X * ChunkSize, -1f, ch.Z * ChunkSize);
        return Bounds.FromMinMax(min, new Vector3(min.X + ChunkSize, top, min.Z + ChunkSize));
    }

    static void SetLod(List<MeshRenderer> renderers, float from, float to, Bounds bounds)
    {
        foreach (var r in renderers)
        {
            r.LodFrom = from; r.LodTo = to; r.LodFade = LodFade; r.LodBounds = bounds;
        }
    }

    /// <summary>Makes the builder's meshes into still-scenery renderers under <paramref name="parent"/>.</summary>
    static List<MeshRenderer> Emit(World world, Transform parent, string name, MeshBuilder mb, int layer, Material[] materials, Counts counts,
        bool neverCull = false)
    {
        var made = new List<MeshRenderer>();
        if (mb.TriangleCount == 0) return made;
        var meshes = mb.ToMeshes(parent.GameObject.Name + " " + name);
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            var go = new GameObject(world, meshes.Count == 1 ? name : name + " " + i, parent) { Layer = layer };
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = m;
            mr.SharedMaterials = materials.Length >= m.SubMeshCount ? materials : materials.Take(m.SubMeshCount).ToArray();
            // Already merged and chunked here; the renderer's own batcher would only copy it again.
            mr.StaticBatching = false;
            mr.NeverCull = neverCull;
            mr.IsStaticScenery = true;
            made.Add(mr);
            counts.Meshes++;
            counts.Vertices += m.VertexCount;
            counts.Triangles += m.TriangleCount;
        }
        return made;
    }

    static void Surface(World world, Transform parent, string name, TriSink tris, int layer, Counts counts)
    {
        if (tris.TriangleCount == 0) return;
        var go = new GameObject(world, name, parent) { Layer = layer, Tag = "Road" };
        go.AddComponent<MeshCollider>().SetMesh(tris.Vertices.ToArray(), tris.Indices.ToArray());
        counts.Colliders++;
        counts.ColliderTriangles += tris.TriangleCount;
    }

    static void BuildSea(World world, Transform parent, MapLayout layout, CityGeometry geo, Materials mats, MapInfo info, Counts counts)
    {
        int waterLayer = world.Layers.NameToLayer("Water");
        var sea = new GameObject(world, "Sea", parent) { Layer = waterLayer, Tag = "Water" };
        // The drawn water: fine near the land, coarse far out, reaching past the fog.
        var mb = new MeshBuilder();
        var c = (layout.BoundsMin + layout.BoundsMax) * 0.5f;
        float reach = MathF.Max(layout.BoundsMax.X - layout.BoundsMin.X, layout.BoundsMax.Y - layout.BoundsMin.Y) + 6000f;
        mb.AddPlane(new Vector3(c.X, layout.SeaLevel, c.Y), reach, reach, new Color32(255, 255, 255), 32, 32);
        Emit(world, sea.Transform, "Surface", mb, waterLayer, [mats.Sea], counts, neverCull: true);
        Emit(world, sea.Transform, "Surf", geo.Foam, waterLayer, [mats.Foam], counts, neverCull: true);
        Emit(world, sea.Transform, "Glass", geo.Glass, world.Layers.NameToLayer("Building"), [mats.Glass], counts);

        var volumes = new BoxCollider[layout.WaterVolumes.Count];
        for (int i = 0; i < volumes.Length; i++)
        {
            var w = layout.WaterVolumes[i];
            var vgo = new GameObject(world, w.Name, sea.Transform) { Layer = waterLayer, Tag = "Water" };
            vgo.Transform.Position = w.Center;
            var box = vgo.AddComponent<BoxCollider>();
            box.Size = w.Size;
            box.IsTrigger = true;
            volumes[i] = box;
            counts.Colliders++;
        }
        info.WaterVolumes = volumes;
    }

    /// <summary>The map materials, one set per world (the renderer shares what it can between them).</summary>
    sealed class Materials
    {
        public Material[] Ground, Buildings;
        public Material Sea, Foam, Glass;

        public static Materials For(World world)
        {
            var existing = world.Get<Materials>();
            if (existing != null) return existing;
            var plain = new Material("MapPlain", Color.White);
            var m = new Materials
            {
                Ground = [plain],
                Buildings =
                [
                    plain,
                    new Material("FacadeTower", Color.White) { MainTexture = FacadeTextures.Tower },
                    new Material("FacadeOffice", Color.White) { MainTexture = FacadeTextures.Office },
                    new Material("FacadeHome", Color.White) { MainTexture = FacadeTextures.Home },
                ],
                Sea = new Material("Sea", new Color(0.14f, 0.68f, 0.76f, 0.84f)) { Shading = ShadingModel.Water },
                Foam = new Material("Surf", new Color(1f, 1f, 1f, 0.55f)) { Transparent = true, Shading = ShadingModel.Unlit, ReceiveContactShadow = false },
                Glass = new Material("Glass", new Color(0.85f, 0.93f, 1f, 0.22f)) { Transparent = true, DoubleSided = true, ReceiveContactShadow = false },
            };
            world.Publish(m);
            return m;
        }
    }
}
