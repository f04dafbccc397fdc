/*
 * Builds a synthetic city in a test world and times the parts of the rendering model on it without
 * drawing anything itself. Buildings, cars and smoke are created first, then merging, whole
 * frames, the batcher's scan and the culling loop are measured in that order. All stages share the
 * one world and registry, so each sees the state the previous one left. The batcher filled before
 * the frame timing is the one the later scan checks.
 */
using System.Numerics;

namespace SkyPatrol.Bench;

/// <summary>
/// Per-frame cost of the rendering model: visibility of a 5,000-building city and 150 moving cars against two
/// cameras, 20 particle systems, and the static batcher's change scan; plus building the merged city once.
/// </summary>
public sealed class RenderModelBench : IBenchmark
{
    public string Name => "RenderModel";

    public void Run(BenchContext ctx)
    {
        using var tw = new TestWorld(7);
        var world = tw.World;
        var reg = RenderRegistry.Of(world);
        var cam = tw.Create("Main Camera").AddComponent<Camera>();
        cam.Tag = "MainCamera";
        cam.FarClipPlane = 1500;
        cam.Transform.Position = new Vector3(0, 60, -600);
        var map = tw.Create("Minimap").AddComponent<Camera>();
        map.Orthographic = true; map.OrthographicSize = 100; map.TargetTexture = new RenderTexture(256, 256);
        map.Transform.SetPositionAndRotation(new Vector3(0, 1000, 0), Rot.Euler(90, 0, 0));

        var boxB = new MeshBuilder();
        boxB.AddBox(Vector3.Zero, new Vector3(10, 30, 10), Color32.White, null, BoxUV.SidesOnly);
        var box = boxB.ToMesh();
        var concrete = new Material("Concrete") { MainTexture = TextureAsset.Windows };
        // The fixed seed gives the same layout on each run, so figures can be compared between
        // runs.
        var rnd = new Random(3);
        for (int i = 0; i < 5000; i++)
        {
            var go = tw.Create("B" + i);
            go.Layer = 14;
            // The box is 30 high and centred on its origin, so a height of 15 stands it on the
            // ground.
            go.Transform.Position = new Vector3(rnd.Next(-1000, 1000), 15, rnd.Next(-1000, 1000));
            // StaticBatching is what sets the buildings apart from the cars below, which move each
            // frame and leave it unset.
            go.AddComponent(new MeshRenderer(box, concrete) { StaticBatching = true });
        }
        var carB = new MeshBuilder();
        carB.AddBeveledBox(Vector3.Zero, new Vector3(2, 1, 4.4f), 0.15f, Color32.White);
        var car = carB.ToMesh();
        var paint = new Material("Paint");
        var cars = new List<Transform>();
        for (int i = 0; i < 150; i++)
        {
            var go = tw.Create("Car" + i);
            go.Layer = 12;
            go.Transform.Position = new Vector3(rnd.Next(-1000, 1000), 0.5f, rnd.Next(-1000, 1000));
            go.AddComponent(new MeshRenderer(car, paint));
            cars.Add(go.Transform);
        }
        for (int i = 0; i < 20; i++)
        {
            var go = tw.Create("Smoke" + i);
            go.Transform.Position = new Vector3(i * 10, 0, 0);
            var ps = new ParticleSystem();
            ps.Main.StartLifetime = 3; ps.Main.SimulationSpace = ParticleSimulationSpace.World;
            // At 30 particles a second living 3 seconds, each system levels off near 90, about
            // 1,800 for all 20. That takes 180 frames, within the 240 of the warm-up below; a
            // Quick run warms up for only 3.
            ps.Emission.RateOverTime = 30;
            go.AddComponent(ps);
        }

        var batcher = new StaticBatcher();
        var (buildMs, _) = ctx.Measure("render model: merge 5,000 static buildings into chunks", 1, () =>
        {
            // A fresh batcher for each run makes it merge everything from nothing; reusing one
            // would time a scan instead.
            var b = new StaticBatcher();
            b.Update(reg);
        }, warmup: 1);
        // Fills the outer batcher outside any timing, so the later scan finds its buildings
        // already merged.
        batcher.Update(reg);

        float t = 0;
        ctx.Measure("render model: frame (visibility 5,150 renderers x 2 cameras, 20 particle systems)", 600, () =>
        {
            // The camera turns a sixth of a degree and each car moves 0.2 units per frame, so
            // visibility cannot settle on one unchanging answer.
            t += 1f / 60f;
            for (int i = 0; i < cars.Count; i++) cars[i].Position += new Vector3(0, 0, 0.2f);
            cam.Transform.Rotation = Rot.Euler(5, t * 10f, 0);
            world.Frame(1f / 60f);
        }, warmup: 240);   // particle pools reach their steady size in the warm-up
        if (Environment.GetEnvironmentVariable("PROBE") == "1")
        {
            // Visibility is off for the first probe only. It must be back on before
            // UpdateVisibility is timed by itself.
            reg.ComputeVisibility = false;
            ctx.Measure("probe: frame without visibility", 600, () => world.Frame(1f / 60f));
            reg.ComputeVisibility = true;
            ctx.Measure("probe: visibility only", 600, () => reg.UpdateVisibility());
            ctx.Measure("probe: particles only", 600, () => reg.StepParticles(world));
        }
        ctx.Measure("render model: static batcher scan with no changes", 600, () => batcher.Update(reg));

        // What the desktop renderer does per camera before it submits anything: cull every moving renderer
        // (mask, layer distance cut at the fog, frustum).
        var settings = RenderSettings.Of(world);
        settings.Fog = true; settings.FogMode = FogMode.Linear; settings.FogStartDistance = 320f; settings.FogEndDistance = 1700f;
        var dynamic = reg.DynamicRenderers;
        // The frustum, eye and fog distance are read once, outside the timing. They stay valid
        // because neither the camera nor the world moves after this point.
        var frustum = cam.Frustum;
        var eye = cam.Transform.Position;
        float fogCut = settings.FogOpaqueDistance;
        int drawn = 0;
        ctx.Measure("render model: renderer culling pass (" + dynamic.Count + " moving renderers, one camera)", 600, () =>
        {
            // The reset makes drawn hold the count of the last pass, not a sum over the warm-up
            // and all iterations, so the line printed below is right.
            drawn = 0;
            for (int i = 0; i < dynamic.Count; i++)
                if (RenderCulling.ShouldDraw(cam, frustum, eye, dynamic[i].WorldBounds, dynamic[i].GameObject.Layer, fogCut)) drawn++;
        });
        Console.WriteLine($"  culling pass keeps {drawn} of {dynamic.Count}");
        Console.WriteLine($"  batches: {batcher.Batches.Count}, vertices: {batcher.Batches.Sum(b => b.VertexCount)}");
    }
}
