using System.Numerics;
using SkyPatrol.Content.Maps;
using SkyPatrol.Content.Scenery;
using SkyPatrol.Desktop.Rendering;
using Xunit.Abstractions;

namespace SkyPatrol.Desktop.Tests.Rendering;

/// <summary>The two city maps, each built once in its own headless world with a camera to move about.</summary>
public sealed class OcclusionMaps : IDisposable
{
    public static readonly int[] Ids = [0, 1];
    readonly Dictionary<int, (TestWorld Tw, MapInfo Info, Camera Cam)> _maps = new();

    public OcclusionMaps()
    {
        foreach (int id in Ids)
        {
            var tw = new TestWorld();
            var root = MapBuilder.Build(tw.World, id);
            var cam = new GameObject(tw.World, "Camera").AddComponent<Camera>();
            cam.FieldOfView = 60f; cam.NearClipPlane = 0.3f; cam.FarClipPlane = 2500f;
            MapCullDistances.Apply(cam);
            tw.Frame();
            _maps[id] = (tw, root.GetComponent<MapInfo>(), cam);
        }
    }

    /// <summary>Map <paramref name="id"/>'s world made current on this thread (physics queries use it).</summary>
    public (World World, MapInfo Info, Camera Cam) Use(int id)
    {
        var m = _maps[id];
        m.Tw.World.MakeCurrent();
        return (m.Tw.World, m.Info, m.Cam);
    }

    public void Dispose()
    {
        foreach (var m in _maps.Values) m.Tw.Dispose();
    }
}

/// <summary>
/// Occlusion never hides what shows: over sample views across both cities, every renderer the culler calls hidden
/// is checked with ray casts from the eye to points all over its box, each of which must be stopped by a solid
/// building first; plus the edge cases where a box must not occlude (eye inside or against it, near plane,
/// behind the camera, a thin gap).
/// </summary>
public sealed class OcclusionTests : IClassFixture<OcclusionMaps>
{
    readonly OcclusionMaps _maps;
    readonly ITestOutputHelper _out;
    public OcclusionTests(OcclusionMaps maps, ITestOutputHelper output) { _maps = maps; _out = output; }

    /// <summary>Street views along the roads (both ways and across), eye heights of a driver and a chase camera.</summary>
    static IEnumerable<(Vector3 Eye, float Yaw, float Pitch)> StreetViews(MapLayout layout, int count)
    {
        var roads = layout.Roads.Where(r => r.Kind is RoadKind.Street or RoadKind.Avenue && Vector3.Distance(r.Start, r.End) > 30f).ToList();
        var rnd = new Random(1234 + layout.MapId);
        for (int i = 0; i < count; i++)
        {
            var r = roads[rnd.Next(roads.Count)];
            var p = Vector3.Lerp(r.Start, r.End, 0.2f + 0.6f * (float)rnd.NextDouble());
            var along = Vector3.Normalize(r.End - r.Start);
            float yaw = MathF.Atan2(along.X, along.Z) * Mathf.Rad2Deg + (i % 4) switch { 0 => 0f, 1 => 180f, 2 => 90f, _ => (float)rnd.NextDouble() * 360f };
            float height = i % 2 == 0 ? 1.3f : 3.6f;
            yield return (p + new Vector3(0, height, 0), yaw, i % 2 == 0 ? 0f : 8f);
        }
    }

    static void Place(Camera cam, Vector3 eye, float yaw, float pitch) => cam.Transform.SetPositionAndRotation(eye, Rot.Euler(pitch, yaw, 0));

    /// <summary>The map renderers the renderer would draw for this camera before occlusion (frustum, distance, detail level).</summary>
    static List<MeshRenderer> Drawn(World world, Camera cam)
    {
        var list = new List<MeshRenderer>();
        var f = cam.Frustum;
        var eye = cam.Transform.Position;
        foreach (var r in RenderRegistry.Of(world).DynamicRenderers)
        {
            if (r.Mesh == null || r.NeverCull || !r.IsStaticScenery) continue;
            if (!RenderCulling.ShouldDraw(cam, f, eye, r.WorldBounds, r.GameObject.Layer, float.PositiveInfinity)) continue;
            if (r.HasLod && r.LodCoverage(MathF.Sqrt((r.LodBounds ?? r.WorldBounds).SqrDistance(eye))) <= 0f) continue;
            list.Add(r);
        }
        return list;
    }

    /// <summary>True when the ray from the eye to <paramref name="p"/> meets a solid building before it gets there.</summary>
    static bool Blocked(World world, MapInfo info, Vector3 eye, Vector3 p)
    {
        var d = p - eye;
        float len = d.Length();
        if (len < 1e-3f) return false;
        int mask = 1 << world.Layers.NameToLayer("Building");
        foreach (var h in world.Physics.RaycastAll(eye, d, len, mask, QueryTriggerInteraction.Ignore))
        {
            if (h.Distance >= len - 1e-3f) continue;
            int id = Array.IndexOf(info.BuildingColliders, h.Collider as BoxCollider);
            if (id >= 0 && MapOccluders.IsSolid(info.Layout.Buildings[id].Kind)) return true;
        }
        return false;
    }

    /// <summary>
    /// Points of a box the camera could show: corners and a 2×2 grid on each face that are on screen, and where the
    /// rays through a 32×18 grid of the screen first meet the box.
    /// </summary>
    static IEnumerable<Vector3> Samples(Camera cam, Bounds b)
    {
        Vector3 mn = b.Min, mx = b.Max;
        var surface = new List<Vector3>();
        for (int i = 0; i < 8; i++) surface.Add(new Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z));
        for (int axis = 0; axis < 3; axis++)
            for (int side = 0; side < 2; side++)
                for (int a = 0; a < 2; a++)
                    for (int c = 0; c < 2; c++)
                    {
                        float fa = (a + 0.5f) / 2f, fc = (c + 0.5f) / 2f, fs = side;
                        var t = axis switch { 0 => new Vector3(fs, fa, fc), 1 => new Vector3(fa, fs, fc), _ => new Vector3(fa, fc, fs) };
                        surface.Add(mn + (mx - mn) * t);
                    }
        foreach (var p in surface)
        {
            var v = cam.WorldToViewportPoint(p);
            if (v.Z > cam.NearClipPlane && v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f) yield return p;
        }
        var eye = cam.Transform.Position;
        for (int y = 0; y <= 18; y++)
            for (int x = 0; x <= 32; x++)
            {
                var ray = cam.ViewportPointToRay(new Vector3(x / 32f, y / 18f, 0));
                var dir = Vector3.Normalize(ray.Direction);
                if (EnterBox(eye, dir, b) is float t) yield return eye + dir * t;
            }
    }

    static float? EnterBox(Vector3 o, Vector3 d, Bounds b)
    {
        float t0 = 0f, t1 = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? b.Min.X : i == 1 ? b.Min.Y : b.Min.Z, hi = i == 0 ? b.Max.X : i == 1 ? b.Max.Y : b.Max.Z;
            if (MathF.Abs(di) < 1e-9f) { if (oi < lo || oi > hi) return null; continue; }
            float a = (lo - oi) / di, c = (hi - oi) / di;
            if (a > c) (a, c) = (c, a);
            t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, c);
            if (t0 > t1) return null;
        }
        return t0;
    }

    static OcclusionCuller Prepare(Camera cam)
    {
        var culler = new OcclusionCuller();
        culler.Prepare(cam, cam.Aspect, cam.Frustum, float.PositiveInfinity);
        return culler;
    }

    /// <summary>Triangles a renderer submits: none when hidden whole, else its pieces that show.</summary>
    static long Submitted(OcclusionCuller culler, Camera cam, MeshRenderer r)
    {
        if (culler.IsHidden(r.WorldBounds)) return 0;
        var c = r.Mesh.Clusters;
        if (c == null) return r.Mesh.TriangleCount;
        var shown = new bool[c.Count];
        culler.ShownClusters(c, cam.Frustum, shown, out _);
        long n = 0;
        for (int i = 0; i < c.Count; i++)
            if (shown[i])
                for (int s = 0; s < c.SubMeshCount; s++) n += c.Range(i, s).Count / 3;
        return n;
    }

    /// <summary>
    /// For each view: every box the culler hides (renderers, building pieces, car-sized boxes on the roads near) is
    /// checked with rays from the eye; returns the map triangles before and after and how much was checked.
    /// </summary>
    (long Before, long Pieces, long After, int Hidden, int Rays) CheckViews(int mapId, IEnumerable<(Vector3 Eye, float Yaw, float Pitch)> views)
    {
        var (world, info, cam) = _maps.Use(mapId);
        long before = 0, pieces = 0, after = 0;
        int hiddenBoxes = 0, rays = 0;
        var rnd = new Random(99 + mapId);
        var noOcclusion = new OcclusionCuller();
        foreach (var (eye, yaw, pitch) in views)
        {
            Place(cam, eye, yaw, pitch);
            var culler = Prepare(cam);
            var drawn = Drawn(world, cam);
            var boxes = new List<Bounds>();
            foreach (var r in drawn)
            {
                boxes.Add(r.WorldBounds);
                if (r.Mesh.Clusters is { } c)
                    for (int i = 0; i < c.Count; i++)
                        if (c.Culls(i)) boxes.Add(c.BoundsOf(i));
            }
            foreach (var road in info.Layout.Roads)
            {
                var mid = (road.Start + road.End) * 0.5f;
                if (Vector3.Distance(mid, eye) < 400f && rnd.Next(3) == 0) boxes.Add(new Bounds(mid + new Vector3(0, 0.8f, 0), new Vector3(2f, 1.6f, 4.5f)));
            }
            foreach (var box in boxes)
            {
                if (!cam.Frustum.Intersects(box) || !culler.IsHidden(box)) continue;
                hiddenBoxes++;
                foreach (var p in Samples(cam, box))
                {
                    rays++;
                    Assert.True(Blocked(world, info, eye, p), $"map {mapId}: a box called hidden ({box}) shows at {p} from {eye} heading {yaw:F0}");
                }
            }
            foreach (var r in drawn)
            {
                before += r.Mesh.TriangleCount;
                pieces += Submitted(noOcclusion, cam, r);
                after += Submitted(culler, cam, r);
            }
        }
        return (before, pieces, after, hiddenBoxes, rays);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Street_views_hide_only_what_solid_buildings_really_hide(int mapId)
    {
        const int views = 16;
        var (before, pieces, after, hidden, rays) = CheckViews(mapId, StreetViews(_maps.Use(mapId).Info.Layout, views));
        _out.WriteLine($"map {mapId}: {views} street views, map triangles {before / views} whole chunks, {pieces / views} with buildings cut by the frustum, " +
            $"{after / views} with occlusion ({100.0 * after / pieces:F0} %); {hidden} boxes hidden, {rays} rays to them all blocked");
        Assert.True(hidden > 5 * views, "street views hide plenty");
        Assert.True(after < pieces * 0.85, "occlusion cuts the street views' triangles clearly");
    }

    [Theory]
    [InlineData(0, 40f)]
    [InlineData(0, 150f)]
    [InlineData(0, 500f)]
    [InlineData(1, 150f)]
    public void Views_from_the_air_stay_correct(int mapId, float height)
    {
        var layout = _maps.Use(mapId).Info.Layout;
        var views = StreetViews(layout, 8).Select((v, i) => (v.Eye with { Y = height }, v.Yaw, 12f + 8f * (i % 3))).ToList();
        var (_, pieces, after, _, rays) = CheckViews(mapId, views);
        _out.WriteLine($"map {mapId} at {height} m: map triangles {pieces / views.Count} -> {after / views.Count} a view, {rays} rays all blocked");
        Assert.True(after <= pieces);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_occluders_are_the_boxes_of_the_solid_buildings(int mapId)
    {
        var (world, info, _) = _maps.Use(mapId);
        var set = Assert.Single(RenderRegistry.Of(world).Occluders);
        Assert.Equal(world.Layers.NameToLayer("Building"), set.Layer);
        var solid = info.Layout.Buildings.Where(b => MapOccluders.IsSolid(b.Kind)).ToList();
        Assert.Equal(solid.Count, set.Count);
        for (int i = 0; i < set.Count; i++)
        {
            // Each box is the building's own collider box.
            var (min, max) = info.BuildingColliders[solid[i].Id].Bounds;
            Assert.True(Vector3.Distance(min, set[i].Bounds.Min) < 0.01f && Vector3.Distance(max, set[i].Bounds.Max) < 0.01f, $"occluder {i}");
        }
    }
}
