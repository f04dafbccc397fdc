/*
 * Builds the grid mesh, snaps 100 random pairs of points onto it and uses them for all the
 * measurements. An untimed pass over the pairs comes first to report search size and path length,
 * then the same queries are timed. Point lookups, edge lookups and queries with no reachable goal
 * follow. One path object is reused throughout, so its contents belong to the latest query only.
 */
using System.Numerics;
using SkyPatrol.Content.Maps;

namespace SkyPatrol.Bench;

/// <summary>Path queries on a road-grid city of about 2000 polygons.</summary>
public sealed class NavigationBench : IBenchmark
{
    public string Name => "Navigation";

    public void Run(BenchContext ctx)
    {
        // 26 × 26 intersections joined by road quads: 3·26² − 2·26 = 1976 polygons, 1.3 km across.
        const int n = 26;
        const float block = 40f, width = 12f, pitch = block + width;
        var b = new NavMeshBuilder();
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                // Each strip shares a whole 12 m edge with the crossing at either end, which is
                // what makes the grid one connected surface.
                float x = i * pitch, z = j * pitch;
                b.AddRectangle(x, z, x + width, z + width);
                if (i + 1 < n) b.AddRectangle(x + width, z, x + pitch, z + width);
                if (j + 1 < n) b.AddRectangle(x, z + width, x + width, z + pitch);
            }
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var data = b.Build();
        Console.WriteLine($"built {data.PolygonCount} polygons, {data.LinkCount} links in {sw.Elapsed.TotalMilliseconds:F1} ms");

        var mesh = new NavMesh();
        mesh.SetData(data);
        var path = new NavMeshPath();
        var rng = new Random(7);
        float span = n * pitch;
        var from = new Vector3[100];
        var to = new Vector3[100];
        for (int i = 0; i < from.Length; i++)
        {
            // The results go unchecked because a point is never out of reach: a block's middle is
            // 20 m from a road, and the far corner (1352, 1352) is about 57 m from the last
            // crossing, both within 100 m.
            mesh.SamplePosition(new Vector3(rng.NextSingle() * span, 0, rng.NextSingle() * span), out var h1, 100f, 1);
            mesh.SamplePosition(new Vector3(rng.NextSingle() * span, 0, rng.NextSingle() * span), out var h2, 100f, 1);
            from[i] = h1.Position; to[i] = h2.Position;
        }

        long nodes = 0; float len = 0;
        // The node count and the length are read straight after each query, before the next one
        // overwrites them.
        for (int i = 0; i < 100; i++) { mesh.CalculatePath(from[i], to[i], 1, path); nodes += mesh.LastSearchNodes; len += path.Length; }
        Console.WriteLine($"  mean polygons expanded per query: {nodes / 100.0:F0}, mean path length {len / 100f:F0} m");
        int next = 0;
        var (ms, bytes) = ctx.Measure("100 path queries (A* + funnel), 1976 polygons", 50, () =>
        {
            for (int i = 0; i < 100; i++) mesh.CalculatePath(from[i], to[i], 1, path);
        }, warmup: 5);
        // One repetition is 100 queries, so milliseconds times 1000 / 100 gives microseconds each:
        // 2 ms would be 20 µs.
        Console.WriteLine($"  per query: {ms * 10.0:F1} µs, {bytes / 100.0:F1} B");

        ctx.Measure("1000 SamplePosition (radius 50)", 50, () =>
        {
            // The shift moves many points off the road into a block, so the lookup has to search:
            // from a crossing's middle it lands 14 m from the nearest road.
            for (int i = 0; i < 1000; i++) { next = (next + 1) % 100; mesh.SamplePosition(from[next] + new Vector3(20, 3, 20), out _, 50f, 1); }
        });
        ctx.Measure("1000 FindClosestEdge", 50, () =>
        {
            for (int i = 0; i < 1000; i++) { next = (next + 1) % 100; mesh.FindClosestEdge(to[next], out _, 1); }
        });

        // Partial paths search the whole reachable mesh: the worst case for one query.
        ctx.Measure("100 path queries to an unreachable goal", 10, () =>
        {
            // The goal lies about 707 m from the nearest corner of the grid, far from any polygon.
            for (int i = 0; i < 100; i++) mesh.CalculatePath(from[i], new Vector3(-500, 0, -500), 1, path);
        }, warmup: 2);
    }
}
