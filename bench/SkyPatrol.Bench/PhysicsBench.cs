/*
 * Sets up a rolling ground mesh, circling traffic, loose props, two wheeled cars and trigger
 * zones, then lets it run before timing anything. PhysicsStep is the shared unit of work: it moves
 * the traffic, steps the scene and delivers the contacts, in that order. The settling loop and the
 * first measurement use it, while the second goes through a whole world frame instead. The queries
 * come last, against the scene as those steps left it. One seeded generator feeds everything, so
 * adding or reordering a draw changes all that follows.
 */
using System.Numerics;

namespace SkyPatrol.Bench;

/// <summary>
/// One physics step of a city-sized scene: a 50k-triangle static mesh, 150 kinematic traffic boxes moved through
/// their transforms every step, 30 awake dynamic bodies (two of them cars on wheel colliders) and a few triggers;
/// then 1000 rays and 1000 sphere casts against it.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "Physics";

    public void Run(BenchContext ctx)
    {
        using var tw = new TestWorld(7);
        var world = tw.World;
        var scene = world.Physics;
        var rng = new Random(7);

        // City mesh: 2 km square, 158 x 158 cells (49,928 triangles), gently rolling.
        const int cells = 158;
        const float half = 1000f;
        // A row of 158 cells needs 159 vertices, hence the extra one in each direction; neighbours
        // stand about 12.7 m apart.
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float px = -half + 2f * half * x / cells, pz = -half + 2f * half * z / cells;
                verts[z * (cells + 1) + x] = new Vector3(px, 2f * MathF.Sin(px * 0.01f) * MathF.Cos(pz * 0.013f), pz);
            }
        var idx = new int[cells * cells * 6];
        int k = 0;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // The corners of a cell: for the first, a = 0, b = 1, c = 159 and d = 160, giving
                // triangles (0, 159, 1) and (1, 159, 160). Both wind the same way, with the cross
                // product of their first two edges pointing up; a new triangle has to keep that
                // order.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        var city = tw.Create("City");
        // The road mask used by the queries further down selects this layer, so the two must
        // change together.
        city.Layer = 8;
        city.AddComponent<MeshCollider>().SetMesh(verts, idx);

        // Traffic: kinematic boxes on circles.
        var traffic = new Transform[150];
        var centres = new Vector3[150];
        var radii = new float[150];
        for (int i = 0; i < traffic.Length; i++)
        {
            var go = tw.Create("Traffic" + i);
            // At 4 m the boxes clear the ground, which rises no higher than 2 m. The furthest a
            // circle can reach is 799 + 79 = 878 m, so traffic also stays over the mesh.
            centres[i] = new Vector3(rng.Next(-800, 800), 4f, rng.Next(-800, 800));
            radii[i] = 20f + rng.Next(0, 60);
            go.Transform.Position = centres[i] + new Vector3(radii[i], 0, 0);
            go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4.2f);
            go.AddComponent<Rigidbody>().IsKinematic = true;
            traffic[i] = go.Transform;
        }

        // Dynamic bodies kept awake, plus a few trigger zones for them to cross.
        var dynamic = new List<Rigidbody>();
        for (int i = 0; i < 28; i++)
        {
            var go = tw.Create("Prop" + i);
            // Heights run from 6 to 10 m, so the props start above the ground and fall onto it.
            go.Transform.Position = new Vector3(rng.Next(-200, 200), 6f + i % 5, rng.Next(-200, 200));
            if (i % 2 == 0) go.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
            else go.AddComponent<SphereCollider>().Radius = 0.5f;
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 20f;
            // With a threshold of zero the bodies aren't put to sleep for moving slowly, which
            // keeps the load the same through the measurement.
            rb.SleepThreshold = 0f;
            rb.Velocity = new Vector3(rng.Next(-5, 5), 0, rng.Next(-5, 5));
            dynamic.Add(rb);
        }
        var wheels = new List<WheelCollider>();
        for (int c = 0; c < 2; c++)
        {
            var root = tw.Create("Car" + c);
            root.Transform.Position = new Vector3(c * 10f, 4f, 0);
            // The body sits on the root while the box and wheels are children, so they move as one
            // car. The box is raised to leave its underside 0.2 m above the root.
            var shell = tw.Create("Shell", root.Transform);
            shell.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
            shell.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.7f, 4.2f);
            var rb = root.AddComponent<Rigidbody>();
            rb.Mass = 1500f;
            rb.SleepThreshold = 0f;
            for (int i = 0; i < 4; i++)
            {
                var w = tw.Create("W" + i, root.Transform);
                // Even numbers go on the -X side and odd on +X; 0 and 1 are at the +Z end and
                // steer, 2 and 3 are at the other end and drive. The steady torque and steering
                // keep the cars circling.
                w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.8f : 0.8f, 0.35f, i < 2 ? 1.35f : -1.35f);
                var wc = w.AddComponent<WheelCollider>();
                wc.Radius = 0.35f;
                wc.SuspensionDistance = 0.25f;
                wc.SuspensionSpring = new JointSpring(22000f, 2200f, 0.5f);
                wc.MotorTorque = i >= 2 ? 400f : 0f;
                wc.SteerAngle = i < 2 ? 10f : 0f;
                wheels.Add(wc);
            }
            dynamic.Add(rb);
        }
        for (int i = 0; i < 6; i++)
        {
            var z = tw.Create("Zone" + i);
            // Centres 60 m apart with boxes 40 m wide leave gaps of 20 m, so bodies crossing in x
            // enter and leave triggers.
            z.Transform.Position = new Vector3(-150 + 60 * i, 3, 0);
            var bc = z.AddComponent<BoxCollider>();
            bc.Size = new Vector3(40, 10, 400);
            bc.IsTrigger = true;
        }

        float angle = 0f;
        void MoveTraffic()
        {
            // 0.3 rad/s over a 0.02 s step, so a box on a 20 m circle moves at 6 m/s.
            angle += 0.02f * 0.3f;
            for (int i = 0; i < traffic.Length; i++)
            {
                // Adding the index spreads the boxes round their circles. The yaw of -a keeps each
                // box's long side along its path: at a = 0 it stands at +X, moves towards +Z and
                // faces +Z.
                float a = angle + i;
                traffic[i].SetPositionAndRotation(centres[i] + new Vector3(MathF.Cos(a) * radii[i], 0, MathF.Sin(a) * radii[i]),
                    Rot.Euler(0, -a * Mathf.Rad2Deg, 0));
            }
        }

        void PhysicsStep()
        {
            // Traffic moves before the step so that the step sees the new poses; contacts are
            // delivered after it because the step is what finds them.
            MoveTraffic();
            scene.Step(0.02f);
            scene.DispatchContacts();
        }

        // Let everything land, the pools fill and the JIT reach its optimised code (half a minute of play) before measuring.
        for (int i = 0; i < 1500; i++) PhysicsStep();
        int awake = dynamic.Count(rb => !rb.IsSleeping);
        Console.WriteLine($"  scene: {idx.Length / 3} triangles, {traffic.Length} kinematic, {dynamic.Count} dynamic ({awake} awake), {wheels.Count} wheels, {scene.ContactPairCount} touching pairs");
        ctx.Measure("physics step (mesh city, 150 kinematic, 30 dynamic)", 500, PhysicsStep);
        // The frame time equals the fixed step, so each frame should run one step and compares
        // directly with the figure before.
        ctx.Measure("whole frame, one fixed step (same scene)", 300, () => { MoveTraffic(); world.Frame(0.02f); });

        var origins = new Vector3[1000];
        // Start points lie within 950 m of the centre and 28 m or more above the ground, so each
        // downward ray of 100 m should meet the mesh and the printed count should be 1000.
        for (int i = 0; i < origins.Length; i++) origins[i] = new Vector3(rng.Next(-950, 950) + 0.37f, 30f, rng.Next(-950, 950) + 0.61f);
        int roadMask = 1 << 8;
        int hits = 0;
        ctx.Measure("1000 raycasts down onto the road mesh", 50, () =>
        {
            // Reset on each repetition, so the printed figure is for one pass.
            hits = 0;
            for (int i = 0; i < origins.Length; i++)
                if (scene.Raycast(origins[i], -Vector3.UnitY, out _, 100f, roadMask, QueryTriggerInteraction.Ignore)) hits++;
        }, warmup: 100);
        Console.WriteLine($"  ray hits: {hits} of {origins.Length}");
        ctx.Measure("1000 raycasts, all layers, long diagonal", 20, () =>
        {
            // The ray falls 0.05 for about 0.36 m of ground covered, so from 30 m up it reaches
            // height zero some 216 m away. With no mask given, it isn't limited to the road layer.
            for (int i = 0; i < origins.Length; i++)
                scene.Raycast(origins[i], new Vector3(0.3f, -0.05f, 0.2f), out _, 400f);
        }, warmup: 60);
        ctx.Measure("1000 sphere casts (r 0.5) down", 20, () =>
        {
            for (int i = 0; i < origins.Length; i++)
                scene.SphereCast(origins[i], 0.5f, -Vector3.UnitY, out _, 100f, roadMask, QueryTriggerInteraction.Ignore);
        }, warmup: 60);
        var buffer = new Collider[16];
        ctx.Measure("1000 overlap spheres (r 3) at traffic", 20, () =>
        {
            // The index wraps round the 150 boxes, so each is visited six or seven times a pass.
            // Results go into the shared buffer, which holds at most 16 colliders.
            for (int i = 0; i < 1000; i++) scene.OverlapSphereNonAlloc(traffic[i % traffic.Length].Position, 3f, buffer);
        }, warmup: 60);
    }
}
