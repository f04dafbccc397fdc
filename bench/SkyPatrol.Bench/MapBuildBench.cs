/*
 * Run goes through the maps twice, first with a single stopwatch reading for each layout and cold
 * build, then with repeated builds through the bench context. The first pass has to stay first,
 * since any earlier build would warm the code up. After that one world holding map 0 is kept for
 * the ray, sweep and physics step measurements. These share one set of start points and directions
 * drawn from a fixed seed, so runs are comparable.
 */
using System.Diagnostics;
using System.Numerics;
using SkyPatrol.Content.Maps;
using SkyPatrol.Content.Scenery;

namespace SkyPatrol.Bench;

/// <summary>
/// The map scenes: layout generation and scene build time per map (map 0 is built at start-up), what they hold
/// (meshes, vertices, triangles, colliders, chunks), and ray and sphere queries against the big city.
/// </summary>
public sealed class MapBuildBench : IBenchmark
{
    public string Name => "MapBuild";

    public void Run(BenchContext ctx)
    {
        // The first build of a process is the one the player waits for (cold code): report it on its own.
        for (int id = 0; id < MapCatalog.Count; id++)
        {
            var sw = Stopwatch.StartNew();
            MapCatalog.Generate(id);
            double gen = sw.Elapsed.TotalMilliseconds;
            using var tw = new TestWorld();
            sw.Restart();
            var root = MapBuilder.Build(tw.World, id);
            double cold = sw.Elapsed.TotalMilliseconds;
            var info = root.GetComponent<MapInfo>();
            Console.WriteLine($"map {id} ({info.Layout.Name}): layout {gen:F0} ms, first scene build {cold:F0} ms " +
                              $"(geometry {info.GeometryMilliseconds:F0}, meshes {info.MeshMilliseconds:F0}, colliders {info.ColliderMilliseconds:F0})");
            Console.WriteLine($"  {info.ChunkCount} chunks, {info.MeshCount} meshes, {info.VertexCount:N0} vertices, {info.TriangleCount:N0} triangles, " +
                              $"{info.ColliderCount} colliders ({info.BuildingColliders.Length} building boxes, {info.WaterVolumes.Length} water volumes, " +
                              $"{info.ColliderTriangleCount:N0} surface triangles)");
        }

        int runs = ctx.Quick ? 3 : 8;
        for (int id = 0; id < MapCatalog.Count; id++)
        {
            // A for statement shares its counter between iterations, so the lambda captures this
            // copy and keeps its own map number.
            int map = id;
            ctx.Measure($"scene build, map {map} (layout cached)", runs, () =>
            {
                // The world is disposed inside the measured action, so the figure covers teardown
                // as well as the build.
                using var tw = new TestWorld();
                MapBuilder.Build(tw.World, map);
            }, warmup: 1);
        }

        using var city = new TestWorld();
        MapBuilder.Build(city.World, 0);
        city.Frame();
        var physics = city.World.Physics;
        var layout = MapCatalog.Get(0);
        var rng = new Random(11);
        int n = 1000;
        var origins = new Vector3[n];
        var dirs = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // A random lane and a random fraction along it put each start point over a lane, 1.2 m
            // up after the next line.
            var p = layout.Lanes[rng.Next(layout.Lanes.Count)].PointAt(rng.NextSingle());
            origins[i] = p + new Vector3(0, 1.2f, 0);
            float a = rng.NextSingle() * MathF.Tau;
            // The heading covers the full circle with a slight fall: 0.05 down for each metre
            // along, so from 1.2 m up a ray meets level ground after about 24 m unless something
            // solid stops it sooner.
            dirs[i] = new Vector3(MathF.Sin(a), -0.05f, MathF.Cos(a));
        }
        int road = city.World.Layers.GetMask("Road"), solid = city.World.Layers.GetMask("Road", "Building");
        // This is never reset, so the printed number sums the three query kinds over all their
        // repetitions and is not the count of one pass.
        int hits = 0;
        ctx.Measure("1000 rays down onto the road layer (10 m)", 50, () =>
        {
            // The ray starts 4.2 m above the lane point and so reaches 5.8 m below it.
            for (int i = 0; i < n; i++) if (physics.Raycast(origins[i] + Vector3.UnitY * 3f, -Vector3.UnitY, out _, 10f, road)) hits++;
        });
        ctx.Measure("1000 street-level rays against roads and buildings (200 m)", 20, () =>
        {
            for (int i = 0; i < n; i++) if (physics.Raycast(origins[i], dirs[i], out _, 200f, solid)) hits++;
        });
        ctx.Measure("1000 sphere sweeps r=1 (50 m)", 20, () =>
        {
            for (int i = 0; i < n; i++) if (physics.SphereCast(origins[i] + Vector3.UnitY, 1f, dirs[i], out _, 50f, solid)) hits++;
        });
        Console.WriteLine($"  ({hits} hits)");
        ctx.Measure("physics step with the map 0 scene, nothing moving", 100, () => city.Frame(1f / 60f));
    }
}
