/*
 * Builds a grid of road polygons and a small scene with a car, a minimap, its camera and a route
 * line, then times the aids by calling them directly. MoveCar comes first in each measured aid
 * frame, because the camera, the map pass and the route all start from the car's position. The
 * minimap and the straight route run without a world frame; the road route includes one. The last
 * measurement times that frame alone, so it can be subtracted.
 */
using System.Numerics;
using SkyPatrol.Content.Maps;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Bench;

/// <summary>
/// Per-frame cost of the navigation aids: the minimap's map pass with a car marker and 20 suspects (some pinned
/// to the rim), the map camera following the car, and a route line redrawn every frame, straight and along
/// the roads of a 1976-polygon grid.
/// </summary>
public sealed class NavAidsBench : IBenchmark
{
    public string Name => "NavAids";

    public void Run(BenchContext ctx)
    {
        var world = new World(5);
        world.MakeCurrent();
        Debug.WriteToStdErr = false;

        const int n = 26;
        const float block = 40f, width = 12f, pitch = block + width;
        var b = new NavMeshBuilder();
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                // Crossing (i, j) has its corner at (52·i, 52·j) and is 12 m square; the two
                // strips fill the 40 m to its neighbours in x and z. The bounds checks drop the
                // strips that would leave the grid, which gives 676 + 650 + 650 = 1976 polygons.
                float x = i * pitch, z = j * pitch;
                b.AddRectangle(x, z, x + width, z + width);
                if (i + 1 < n) b.AddRectangle(x + width, z, x + pitch, z + width);
                if (j + 1 < n) b.AddRectangle(x, z + width, x + width, z + pitch);
            }
        world.Service<NavMesh>().SetData(b.Build());

        // The components refer to one another, so the whole scene is wired up inside one deferred
        // build, and only the four objects the measurements drive are handed out.
        var (map, cam, car, gps) = world.BuildDeferred(() =>
        {
            var carT = new GameObject(world, "Car").Transform;
            // The middle of the first crossing, so the car starts on the road surface.
            carT.Position = new Vector3(6f, 0f, 6f);
            var ui = new GameObject(world, "UI Root");
            ui.AddComponent<UIRoot>();
            var container = UITools.AddChild(ui, "Markers");
            var m = new GameObject(world, "Managers").AddComponent<MinimapManager>();
            m.MarkerSpriteNames.AddRange(new[] { "marker_dot", "marker_offscreen", "marker_self", "marker_suspect", "marker_suspect2" });
            m.MinimapContainer = container;
            m.PlayerTransform = carT;
            var camGo = new GameObject(world, "MinimapCamera");
            var camera = camGo.AddComponent<Camera>();
            camera.Orthographic = true;
            var mc = camGo.AddComponent<MinimapCamera>();
            mc.SelfCamera = camera;
            var go = new GameObject(world, "GPS");
            var line = go.AddComponent<LineRenderer>();
            line.Material = new Material("Route", Color.White);
            var agent = go.AddComponent<NavMeshAgent>();
            agent.PlacementRange = 500f;
            var g = go.AddComponent<GPSHandler>();
            g.NavAgent = agent; g.GPSTrail = line; g.GPSMat = line.Material;
            return (m, mc, carT, g);
        });
        map.CreateMarker(MinimapManager.MarkerType.SelfMarker, car.Position, 0f, new Vector3(1f, 1.3f, 1f), Color.Yellow, true, false, false,
            MinimapManager.MarkerStates.Visible, MinimapManager.MarkerSprites.SelfMarker, MinimapManager.MarkerSprites.SelfMarker);
        var rng = new Random(11);
        // The two flags vary with i so that all four combinations occur, repeating every six
        // markers: 0 has both, 1 neither, 2 only the first and 3 only the second. The fixed seed
        // keeps the positions the same from run to run.
        for (int i = 0; i < 20; i++)
            map.CreateMarker(MinimapManager.MarkerType.Suspect, new Vector3(rng.NextSingle() * 600f, 0f, rng.NextSingle() * 600f),
                i * 17f, Vector3.One, Color.Red, i % 2 == 0, i % 3 == 0, true, MinimapManager.MarkerStates.Visible,
                MinimapManager.MarkerSprites.Suspect1, MinimapManager.MarkerSprites.DefaultOffScreen);

        // Shared by the three loops that move the car, so each one carries on along the circle
        // where the previous one stopped.
        float t = 0f;
        void MoveCar()
        {
            t += 1f / 60f;
            // A circle of radius 200 m at 0.2 rad/s is 40 m/s, or about 0.67 m a frame; a lap
            // takes about 31 s, or 1885 calls. The car therefore changes place before every
            // measured update.
            car.Position = new Vector3(300f + 200f * MathF.Cos(t * 0.2f), 0f, 300f + 200f * MathF.Sin(t * 0.2f));
            car.Rotation = Rot.Euler(0f, t * 11f, 0f);
        }

        ctx.Measure("minimap: camera follow + map pass, 21 markers", 3000, () =>
        {
            MoveCar();
            cam.Follow(car);
            map.UpdateMap(1f / 60f, cam);
        }, warmup: 300);

        var target = new Vector3(26 * pitch - 6f, 0f, 26 * pitch - 6f);
        ctx.Measure("GPS: straight route request + draw, every frame", 3000, () =>
        {
            MoveCar();
            // The third argument is what separates this straight request from the road request
            // further down. The target stays fixed, so only the start of the line moves.
            gps.SetDestination(target, false, true, true);
            gps.DrawPending(car.Position);
        }, warmup: 300);

        // Road routes: a request each frame, the path worked out through the agent, the line drawn, and the
        // end-of-frame mark (the world's frame runs the handler's sequence).
        ctx.Measure("GPS: road route request + path + draw + frame, every frame", 600, () =>
        {
            MoveCar();
            gps.SetDestination(target, false, false, true);
            gps.DrawPending(car.Position);
            world.Frame(1f / 60f);
        }, warmup: 60);
        // The car stands still and nothing is requested here; taking this from the figure before
        // it leaves roughly the cost of the route.
        ctx.Measure("world frame alone (for the line above)", 600, () => world.Frame(1f / 60f), warmup: 60);
        Console.WriteLine($"  route points: {gps.GPSTrail.PositionCount}, paths worked out: {gps.PathsComputed}");
    }
}
