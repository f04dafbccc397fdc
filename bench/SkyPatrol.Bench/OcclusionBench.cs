/*
 * For each of two maps, Run builds the scene, places a camera at random spots along the longer
 * roads and repeats the renderer's culling decisions without drawing. For each view the culler
 * must be prepared with that camera before any bounds are tested. The tests then run from frustum
 * to detail level to occlusion, and triangles are added up just before and after the occlusion
 * step. Timings, bytes and counts are summed over the views and printed as averages.
 */
using System.Diagnostics;
using System.Numerics;
using SkyPatrol.Content.Maps;
using SkyPatrol.Content.Scenery;
using SkyPatrol.Desktop.Rendering;

namespace SkyPatrol.Bench;

/// <summary>
/// The occlusion pass on its own, headless: street views along the roads of both cities (a chase camera 3.6 m up
/// looking along the road, 1280×720), the depth picture of the nearest buildings and the tests of every map renderer
/// and building piece the renderer would draw, timed per view; with the map triangles before and after.
/// </summary>
public sealed class OcclusionBench : IBenchmark
{
    public string Name => "Occlusion";

    public void Run(BenchContext ctx)
    {
        foreach (int id in new[] { 0, 1 })
        {
            using var tw = new TestWorld();
            var info = MapBuilder.Build(tw.World, id).GetComponent<MapInfo>();
            var cam = new GameObject(tw.World, "Camera").AddComponent<Camera>();
            cam.FieldOfView = 60f; cam.NearClipPlane = 0.3f; cam.FarClipPlane = 2500f;
            MapCullDistances.Apply(cam);
            tw.Frame();
            // The kind pattern binds tighter than &&, so the length limit holds for both kinds. It
            // also keeps out roads of no length, whose direction couldn't be normalised.
            var roads = info.Layout.Roads.Where(r => r.Kind is RoadKind.Street or RoadKind.Avenue && Vector3.Distance(r.Start, r.End) > 30f).ToList();
            var rnd = new Random(5 + id);
            var culler = new OcclusionCuller();
            // One flag per cluster, reused for every mesh so the loop doesn't allocate; a mesh may
            // not have more than 4096 clusters.
            var shown = new bool[4096];
            var renderers = RenderRegistry.Of(tw.World).DynamicRenderers;
            int views = ctx.Quick ? 40 : 200;
            double prepTotal = 0, testTotal = 0;
            long before = 0, after = 0, bytes = 0;
            int occluders = 0; long corners = 0;
            // The five negative views do the full work but are left out of the sums, so the
            // averages divide by views alone.
            for (int v = -5; v < views; v++)
            {
                var r = roads[rnd.Next(roads.Count)];
                var along = Vector3.Normalize(r.End - r.Start);
                // Yaw is measured from +Z towards +X: a road along +X gives 90, and on half the
                // draws 270, looking back down it.
                float yaw = MathF.Atan2(along.X, along.Z) * Mathf.Rad2Deg + (rnd.Next(2) == 0 ? 0f : 180f);
                cam.Transform.SetPositionAndRotation(Vector3.Lerp(r.Start, r.End, rnd.NextSingle()) + new Vector3(0, 3.6f, 0), Rot.Euler(8, yaw, 0));
                var f = cam.Frustum;
                var eye = cam.Transform.Position;
                // Taken after the view is chosen, so the byte count covers only the culler's
                // preparation and the tests.
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                culler.Prepare(cam, 16f / 9f, f, float.PositiveInfinity);
                long t1 = Stopwatch.GetTimestamp();
                long tris = 0, kept = 0;
                for (int i = 0; i < renderers.Count; i++)
                {
                    var mr = renderers[i];
                    if (mr.Mesh == null || mr.NeverCull || !mr.IsStaticScenery) continue;
                    if (!RenderCulling.ShouldDraw(cam, f, eye, mr.WorldBounds, mr.GameObject.Layer, float.PositiveInfinity)) continue;
                    // Coverage of zero or less means the mesh has faded out at this distance.
                    // Without separate detail bounds the world bounds give the distance.
                    if (mr.HasLod && mr.LodCoverage(MathF.Sqrt((mr.LodBounds ?? mr.WorldBounds).SqrDistance(eye))) <= 0f) continue;
                    // Counted after the frustum and detail checks, so the difference between tris
                    // and kept is due to occlusion alone.
                    tris += mr.Mesh.TriangleCount;
                    if (culler.IsHidden(mr.WorldBounds)) continue;
                    var c = mr.Mesh.Clusters;
                    // A mesh without clusters can't be shown in part, so it counts whole once its
                    // bounds pass.
                    if (c == null) { kept += mr.Mesh.TriangleCount; continue; }
                    culler.ShownClusters(c, f, shown, out _);
                    for (int k = 0; k < c.Count; k++)
                        if (shown[k])
                            for (int s = 0; s < c.SubMeshCount; s++) kept += c.Range(k, s).Count / 3;
                }
                long t2 = Stopwatch.GetTimestamp();
                if (v < 0) continue;   // warm-up
                bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                prepTotal += (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                // The test time includes the frustum and detail checks the renderer makes anyway: an upper bound.
                testTotal += (t2 - t1) * 1000.0 / Stopwatch.Frequency;
                before += tris; after += kept; occluders += culler.OccludersDrawn; corners += culler.CornersCast;
            }
            Console.WriteLine($"map {id}: {views} street views, {occluders / views} occluders drawn a view ({corners / views} pixel corners cast), map triangles {before / views} -> {after / views} ({100.0 * after / before:F0} %)");
            BenchContext.Report($"map {id}: depth picture per view", prepTotal / views, 0);
            BenchContext.Report($"map {id}: tests per view (with frustum and detail checks)", testTotal / views, bytes / (double)views);
        }
    }
}
