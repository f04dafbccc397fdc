/*
 * Builds the computer-driven cars: a vehicle setup goes to the shared vehicle builder, then
 * tuning, meshes, shadow and driver components are added to the result. The two template methods
 * only wrap Build, choosing a livery and whether the car is a racer; that flag decides top speed
 * and the extra components. Child objects must be in place before the layer is applied at the end,
 * since it is set on the whole tree.
 */
using System.Numerics;
using SkyPatrol.Game.Minigames;

namespace SkyPatrol.Content.Modes;

/// <summary>
/// The AI cars of the modes: two rally racers for the checkpoint race and a football opponent, on the vehicle
/// kit with the racer driver. They are tagged "AI", so checkpoints, rings and goals take no notice of them.
/// </summary>
public static class RacerFactory
{
    /// <summary>Top speed of the racers, m/s (about 60 mph): quick, yet they make the city's corners.</summary>
    public const float RacerTopSpeed = 27f;
    /// <summary>
    /// About 42 mph, well below the racers, as this car plays on a pitch and not on the road.
    /// </summary>
    public const float OpponentTopSpeed = 19f;

    /// <summary>
    /// Picked by index: 0 and 1 are the racers, and 2 is fixed in OpponentTemplate, so new entries
    /// belong at the end.
    /// </summary>
    static readonly (string Name, Color32 Paint, Color32 Stripe, int Number)[] Liveries =
    {
        ("Racer Red", new Color32(214, 38, 46), new Color32(250, 250, 250), 7),
        ("Racer Yellow", new Color32(250, 196, 28), new Color32(24, 26, 32), 11),
        ("Football Opponent", new Color32(232, 108, 24), new Color32(250, 250, 250), 9),
    };

    /// <summary>
    /// The index picks the livery and goes into the template's name. Only 0 and 1 are racer paints;
    /// 2 would give a racer in the football colours.
    /// </summary>
    public static Template RacerTemplate(int index) =>
        new("AIRacer" + index, w => Build(w, index, true));

    public static Template OpponentTemplate() => new("FootballOpponent", w => Build(w, 2, false));

    /// <summary>Builds one AI car at the origin, wheels on the ground.</summary>
    public static GameObject Build(World world, int livery, bool racer)
    {
        // An index out of range takes the nearest livery: -1 gives the first, 5 the last.
        var l = Liveries[Math.Clamp(livery, 0, Liveries.Length - 1)];
        // Body and cabin boxes are the physical shape and nearly equal the sizes in BodyMesh, so
        // change both together. The centre of mass at 0.34 lies well below the body's middle at
        // 0.66, which helps against rolling over.
        var setup = new VehicleSetup
        {
            Mass = 1300f,
            BodyCenter = new Vector3(0f, 0.66f, 0f),
            BodySize = new Vector3(1.86f, 0.56f, 4.3f),
            CabinCenter = new Vector3(0f, 1.15f, -0.25f),
            CabinSize = new Vector3(1.5f, 0.46f, 1.9f),
            CenterOfMass = new Vector3(0f, 0.34f, 0.05f),
            TrackWidth = 1.62f, FrontAxle = 1.36f, RearAxle = -1.3f, WheelRadius = 0.35f,
            // Racing tyres: more grip than a street car, so the driver's full-throttle style holds in corners.
            SidewaysFriction = new WheelFrictionCurve(0.2f, 1.5f, 0.5f, 1.15f, 1f),
            ForwardFriction = new WheelFrictionCurve(0.4f, 1.3f, 0.8f, 0.95f, 1f),
            Layer = "AI",
            Tag = "AI",
        };
        var car = VehicleBuilder.Build(world, setup, l.Name);
        var root = car.GameObject;
        car.MaxSpeed = racer ? RacerTopSpeed : OpponentTopSpeed;
        car.MotorTorque = 3600f;
        car.MaxSteerAngle = 36f;
        car.HighSpeedSteerAngle = 16f;
        // Above both top speeds, 27 and 19, so neither car reaches the speed set here by its own
        // drive.
        car.HighSpeedSteerSpeed = 30f;
        car.DriveType = VehicleDriveType.AllWheels;
        car.Downforce = 3f;

        var mr = new GameObject(world, "Body", root.Transform).AddComponent<MeshRenderer>();
        mr.Mesh = BodyMesh(l.Paint, l.Stripe);
        // White, because the paint is in the mesh's own colours and a tint would change them.
        mr.SharedMaterial = new Material(l.Name + " Paint", Color.White);
        BuildWheels(world, car, setup.WheelRadius);

        var shadow = root.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(2.1f, 4.6f);

        root.AddComponent<AIMoveToPoint>();
        root.AddComponent<AIMain>();
        if (racer)
        {
            root.AddComponent<PositionCheckHandler>();
            root.AddComponent<CornerSpeedLimiter>();
        }
        // Car football is all bumping: a clash with the opponent is felt but dents nothing.
        else root.AddComponent<PaddedContact>().DamageShare = 0f;
        // Done last so that the body and wheel objects, children by now, get the layer too. A
        // world without an "AI" layer leaves them as they are.
        int layer = world.Layers.NameToLayer("AI");
        if (layer >= 0) root.SetLayerRecursively(layer);
        return root;
    }

    /// <summary>
    /// One mesh for the whole shell, with the front at +z. Parts are sized to stand slightly proud
    /// of each other, so that their faces don't lie in one plane and flicker.
    /// </summary>
    static Mesh BodyMesh(Color32 paint, Color32 stripe)
    {
        var b = new MeshBuilder();
        var glass = new Color32(30, 40, 58);
        var trim = new Color32(34, 36, 42);
        b.AddBeveledBox(new Vector3(0f, 0.66f, 0f), new Vector3(1.88f, 0.56f, 4.3f), 0.14f, paint);
        b.AddBox(new Vector3(0f, 0.44f, 0f), new Vector3(1.92f, 0.18f, 4.2f), trim);
        b.AddBeveledBox(new Vector3(0f, 1.14f, -0.25f), new Vector3(1.5f, 0.46f, 1.9f), 0.12f, paint);
        // 1.54 wide against the cabin's 1.5, so the glass shows 2 cm out on each side, while its
        // lower height leaves paint above and below.
        b.AddBox(new Vector3(0f, 1.15f, -0.25f), new Vector3(1.54f, 0.34f, 1.6f), glass);
        b.AddBox(new Vector3(0f, 1.15f, 0.62f), new Vector3(1.36f, 0.32f, 0.12f), glass, Rot.Euler(-35f, 0f, 0f));
        // Racing stripes over the bonnet, roof and boot.
        b.AddBox(new Vector3(-0.22f, 0.95f, 0.6f), new Vector3(0.24f, 0.02f, 3.0f), stripe);
        b.AddBox(new Vector3(0.22f, 0.95f, 0.6f), new Vector3(0.24f, 0.02f, 3.0f), stripe);
        // The roof's top is at 1.14 + 0.23 = 1.37, and the stripe, 0.02 thick around 1.38, rests
        // on it.
        b.AddBox(new Vector3(-0.22f, 1.38f, -0.25f), new Vector3(0.24f, 0.02f, 1.7f), stripe);
        b.AddBox(new Vector3(0.22f, 1.38f, -0.25f), new Vector3(0.24f, 0.02f, 1.7f), stripe);
        // Rear wing on two struts.
        b.AddBox(new Vector3(0f, 1.28f, -2.0f), new Vector3(1.8f, 0.06f, 0.45f), trim);
        // Reaches from 0.90 to 1.26, so it sinks into the body's top at 0.94 and the wing's
        // underside at 1.25.
        b.AddBox(new Vector3(-0.6f, 1.08f, -1.95f), new Vector3(0.06f, 0.36f, 0.2f), trim);
        b.AddBox(new Vector3(0.6f, 1.08f, -1.95f), new Vector3(0.06f, 0.36f, 0.2f), trim);
        // Number roundels on the doors.
        b.AddCylinder(new Vector3(-0.95f, 0.7f, 0f), 0.28f, 0.02f, 16, new Color32(250, 250, 250), Rot.Euler(0f, 0f, 90f));
        b.AddCylinder(new Vector3(0.95f, 0.7f, 0f), 0.28f, 0.02f, 16, new Color32(250, 250, 250), Rot.Euler(0f, 0f, 90f));
        // Lights.
        b.AddBox(new Vector3(-0.62f, 0.72f, 2.16f), new Vector3(0.42f, 0.14f, 0.04f), new Color32(255, 250, 220));
        b.AddBox(new Vector3(0.62f, 0.72f, 2.16f), new Vector3(0.42f, 0.14f, 0.04f), new Color32(255, 250, 220));
        b.AddBox(new Vector3(-0.62f, 0.74f, -2.16f), new Vector3(0.42f, 0.12f, 0.04f), new Color32(220, 30, 30));
        b.AddBox(new Vector3(0.62f, 0.74f, -2.16f), new Vector3(0.42f, 0.12f, 0.04f), new Color32(220, 30, 30));
        return b.ToMesh("Racer Body");
    }

    /// <summary>
    /// Makes one wheel mesh and material, shared by four objects, and sets each at its wheel's
    /// present pose. The radius comes from the vehicle setup, so the visible wheel fits the
    /// physical one.
    /// </summary>
    static void BuildWheels(World world, VehicleController car, float r)
    {
        var wb = new MeshBuilder();
        var axis = Rot.Euler(0f, 0f, 90f);
        wb.AddCylinder(Vector3.Zero, r, 0.26f, 14, new Color32(28, 28, 31), axis);
        // Wider than the tyre and shifted to -x, the rim reaches -0.15 against the tyre's -0.13
        // and is flush on the other side. The -x side is therefore the wheel's face.
        wb.AddCylinder(new Vector3(-0.01f, 0f, 0f), r * 0.6f, 0.28f, 10, new Color32(200, 202, 210), axis, smooth: false);
        for (int i = 0; i < 4; i++)
        {
            float a = i * 45f;
            // A bar runs right through the centre, so four of them, 45 degrees apart, look like
            // eight spokes.
            wb.AddBox(new Vector3(-0.145f, 0f, 0f), new Vector3(0.02f, r * 1.1f, 0.07f), new Color32(40, 42, 48), Rot.Euler(a, 0f, 0f));
        }
        var mesh = wb.ToMesh("Racer Wheel");
        var mat = new Material("Racer Wheel", Color.White);
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject(world, "Wheel Mesh " + i, car.Transform);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = mesh;
            mr.SharedMaterial = mat;
            car.GetWheel(i).GetWorldPose(out Vector3 p, out Quaternion q);
            go.Transform.SetPositionAndRotation(p, q);
            // The flag is true for wheels 1 and 3. It matters because the mesh has its face on one
            // side only.
            car.SetWheelVisual(i, go.Transform, i % 2 == 1);
        }
    }
}
