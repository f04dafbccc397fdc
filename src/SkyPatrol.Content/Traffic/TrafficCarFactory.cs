/*
 * Makes the ground traffic cars out of boxes and cylinders sized from a few measurements per
 * shape. Templates turns the mix of shapes and paints into a list whose entries call Build when a
 * car is wanted. Build first asks GetShape for the measurements and meshes, which on the first
 * call creates every shape and the common materials, and then puts together the body, lamps,
 * wheels, handler, parts list and sounds. All of these meshes and materials are static and shared
 * by cars in every world, so they are created under a lock and must not be altered per car.
 */
using System.Numerics;
using SkyPatrol.Content.Sounds;
using SkyPatrol.Game.Traffic;

namespace SkyPatrol.Content.Traffic;

/// <summary>The shapes of ground traffic.</summary>
public enum TrafficCarShape { Hatchback, Sedan, Taxi, Van, Truck, Bus }

/// <summary>
/// Builds the ground traffic templates: six body shapes in saturated paints, each with a lit and a dark
/// hazard-light set, spinning wheels on wheel colliders, a horn and the parts list the traffic manager reads.
/// Meshes are built once per shape and shared by every copy.
/// </summary>
public static class TrafficCarFactory
{
    /// <summary>
    /// One body shape: the measurements that drive both its looks and its physics, and the meshes
    /// made from them. MakeShape fills it once and Build only reads it.
    /// </summary>
    sealed class Shape
    {
        public TrafficCarShape Kind;
        public Vector3 Size;          // width, height, length
        public float WheelRadius;
        public float WheelBase;       // front axle to rear axle
        /// <summary>
        /// Distance between the centres of the left and right wheels.
        /// </summary>
        public float Track;
        public float Mass;
        public float MaxSpeedMph;
        /// <summary>
        /// The two hazard meshes sit in the same places; they are separate so that each can have
        /// its own object and material.
        /// </summary>
        public Mesh Paint, Detail, Lights, Wheel, HazardOff, HazardOn;
    }

    /// <summary>
    /// Mix refers to these by position, so reordering them recolours the traffic; entry 9, for
    /// example, is the taxi yellow.
    /// </summary>
    public static readonly Color32[] Paints =
    {
        new(214, 38, 38), new(30, 96, 214), new(30, 170, 80), new(245, 160, 20), new(140, 50, 190),
        new(20, 180, 190), new(235, 235, 235), new(40, 40, 48), new(230, 90, 150), new(250, 210, 30),
    };

    /// <summary>How often each shape appears: mostly cars, some vans, a few trucks and buses.</summary>
    static readonly (TrafficCarShape shape, int[] paints)[] Mix =
    {
        (TrafficCarShape.Hatchback, new[] { 0, 1, 2, 3, 5, 8 }),
        (TrafficCarShape.Sedan, new[] { 1, 4, 6, 7, 0, 2 }),
        (TrafficCarShape.Taxi, new[] { 9, 9 }),
        (TrafficCarShape.Van, new[] { 6, 1, 3 }),
        (TrafficCarShape.Truck, new[] { 0, 2 }),
        (TrafficCarShape.Bus, new[] { 0, 1 }),
    };

    /// <summary>
    /// Covers both caches below and the common materials.
    /// </summary>
    static readonly object Gate = new();
    static Dictionary<TrafficCarShape, Shape> _shapes;
    static readonly Dictionary<int, Material> PaintMaterials = new();
    /// <summary>
    /// Created together with the shapes in GetShape and null until then.
    /// </summary>
    static Material _detailMat, _lightMat, _wheelMat, _hazardOffMat, _hazardOnMat;

    /// <summary>Every traffic template (shape × paint), registered in the manager's list by <see cref="Templates"/>.</summary>
    public static List<Template> Templates()
    {
        var list = new List<Template>();
        // Gives 21 templates (6 + 6 + 2 + 3 + 2 + 2). An index listed twice, as for the taxi,
        // gives two equal templates, which doubles its share in an even draw.
        foreach (var (shape, paints) in Mix)
            foreach (int p in paints)
            {
                var s = shape; int paint = p;
                // Only the function is stored here; no mesh or material is made until the template
                // is first built.
                list.Add(new Template("Traffic " + s + " " + paint, w => Build(w, s, paint)));
            }
        return list;
    }

    /// <summary>
    /// Returns the shared data for a shape. The first call makes all the shapes and the common
    /// materials in one go, so Build may read the materials without the lock once this has
    /// returned.
    /// </summary>
    static Shape GetShape(TrafficCarShape kind)
    {
        lock (Gate)
        {
            if (_shapes == null)
            {
                // Assigned while still empty; the lock keeps other threads from looking into it
                // before the loop below has filled it.
                _shapes = new Dictionary<TrafficCarShape, Shape>();
                _detailMat = new Material("TrafficDetail", Color.White);
                _wheelMat = new Material("TrafficWheel", Color.White);
                _lightMat = new Material("TrafficLights", Color.White) { EmissionColor = new Color(1f, 0.95f, 0.85f), Shading = ShadingModel.Unlit };
                _hazardOffMat = new Material("HazardOff", new Color(0.55f, 0.32f, 0.05f));
                _hazardOnMat = new Material("HazardOn", new Color(1f, 0.65f, 0.1f)) { EmissionColor = new Color(1f, 0.6f, 0.1f), Shading = ShadingModel.Unlit };
                foreach (TrafficCarShape k in Enum.GetValues<TrafficCarShape>()) _shapes[k] = MakeShape(k);
            }
            return _shapes[kind];
        }
    }

    /// <summary>
    /// Returns the cached material for a paint. Numbers past the end wrap around: 12 takes the
    /// colour of entry 2, though it is cached as a material of its own.
    /// </summary>
    static Material PaintMaterial(int paint)
    {
        lock (Gate)
        {
            if (!PaintMaterials.TryGetValue(paint, out var m))
            {
                var c = Paints[paint % Paints.Length];
                m = new Material("TrafficPaint " + paint, new Color(c.R / 255f, c.G / 255f, c.B / 255f));
                PaintMaterials[paint] = m;
            }
            return m;
        }
    }

    /// <summary>
    /// Works out a shape's measurements and then its meshes. Coordinates are the car's own: ground
    /// at y = 0, front towards +Z, centred on x and z. Nearly everything is a fraction of the size
    /// or the wheel radius, so changing a measurement in the first switch moves the bodywork, lamps
    /// and collider with it.
    /// </summary>
    static Shape MakeShape(TrafficCarShape kind)
    {
        var s = new Shape { Kind = kind };
        switch (kind)
        {
            case TrafficCarShape.Hatchback: s.Size = new(1.75f, 1.45f, 3.9f); s.WheelRadius = 0.31f; s.WheelBase = 2.45f; s.Mass = 1100f; s.MaxSpeedMph = 80f; break;
            // The taxi is a sedan in size and physics; only the sign and stripe added below
            // differ.
            case TrafficCarShape.Sedan: case TrafficCarShape.Taxi: s.Size = new(1.82f, 1.42f, 4.6f); s.WheelRadius = 0.33f; s.WheelBase = 2.75f; s.Mass = 1400f; s.MaxSpeedMph = 85f; break;
            case TrafficCarShape.Van: s.Size = new(2.0f, 2.1f, 5.0f); s.WheelRadius = 0.36f; s.WheelBase = 3.1f; s.Mass = 2200f; s.MaxSpeedMph = 70f; break;
            case TrafficCarShape.Truck: s.Size = new(2.4f, 3.1f, 7.2f); s.WheelRadius = 0.48f; s.WheelBase = 4.3f; s.Mass = 7000f; s.MaxSpeedMph = 60f; break;
            // Meant for the bus, but any shape added to the enum without a case of its own lands
            // here as well, and again in the second switch.
            default: s.Size = new(2.5f, 3.1f, 11f); s.WheelRadius = 0.5f; s.WheelBase = 6.2f; s.Mass = 11000f; s.MaxSpeedMph = 55f; break;
        }
        // Keeps the wheels within the body's sides. A sedan 1.82 wide gets a track of 1.52, so its
        // wheel centres are at 0.76 and its tyres, 0.26 wide, end at 0.89, inside the body's 0.91.
        s.Track = s.Size.X - 0.3f;
        float w = s.Size.X, h = s.Size.Y, l = s.Size.Z, r = s.WheelRadius;
        float floor = r * 0.9f;                       // underside of the body above the ground
        // Three meshes because each gets its own material. Painted parts are white, leaving the
        // colour to the paint material, while the other two carry their colours in the mesh.
        var paint = new MeshBuilder();
        var detail = new MeshBuilder();
        var lights = new MeshBuilder();
        var glass = new Color32(36, 48, 62);
        var trim = new Color32(44, 44, 48);
        var white = new Color32(255, 255, 255);

        switch (kind)
        {
            case TrafficCarShape.Hatchback:
            case TrafficCarShape.Sedan:
            case TrafficCarShape.Taxi:
            {
                // Height where the lower body ends and the cabin begins, 48% of the way from
                // underside to roof. For a sedan that is 0.297 + 1.123 × 0.48, about 0.84.
                float beltY = floor + (h - floor) * 0.48f;
                paint.AddBeveledBox(new Vector3(0, (floor + beltY) * 0.5f, 0), new Vector3(w, beltY - floor, l), 0.08f, white);
                // The hatchback's cabin takes a larger share of the length and sits further back,
                // which gives it the short tail; the sedan's leaves room for a boot.
                float cabinLen = kind == TrafficCarShape.Hatchback ? l * 0.55f : l * 0.5f;
                float cabinZ = kind == TrafficCarShape.Hatchback ? -l * 0.12f : -l * 0.04f;
                paint.AddBeveledBox(new Vector3(0, (beltY + h) * 0.5f, cabinZ), new Vector3(w * 0.86f, h - beltY, cabinLen), 0.1f, white);
                // windows: a glass band around the cabin
                detail.AddBox(new Vector3(0, (beltY + h) * 0.5f + 0.02f, cabinZ), new Vector3(w * 0.88f, (h - beltY) * 0.62f, cabinLen * 0.92f), glass);
                if (kind == TrafficCarShape.Taxi)
                {
                    // The roof sign rises above the shape's height, so it lies outside the
                    // collision box, which ends at the roof.
                    detail.AddBox(new Vector3(0, h + 0.12f, cabinZ), new Vector3(0.7f, 0.22f, 0.3f), new Color32(250, 250, 240));
                    // A single box right through the body makes the stripe on both sides; being
                    // 0.02 wider, it stands out 0.01 on each.
                    detail.AddBox(new Vector3(0, beltY - 0.12f, 0), new Vector3(w + 0.02f, 0.12f, l * 0.6f), new Color32(20, 20, 20));
                }
                break;
            }
            case TrafficCarShape.Van:
            {
                // The tall box runs from z -2.5 to 2 and the low bonnet from 1.9 to 2.5; the
                // overlap of 0.1 leaves no gap between them.
                paint.AddBeveledBox(new Vector3(0, (floor + h) * 0.5f, -0.25f), new Vector3(w, h - floor, l - 0.5f), 0.1f, white);
                paint.AddBeveledBox(new Vector3(0, floor + (h - floor) * 0.3f, l * 0.5f - 0.3f), new Vector3(w, (h - floor) * 0.6f, 0.6f), 0.1f, white);
                detail.AddBox(new Vector3(0, floor + (h - floor) * 0.72f, l * 0.5f - 0.62f), new Vector3(w * 0.9f, (h - floor) * 0.32f, 0.08f), glass);
                detail.AddBox(new Vector3(0, floor + (h - floor) * 0.72f, l * 0.32f), new Vector3(w + 0.02f, (h - floor) * 0.3f, 0.9f), glass);
                break;
            }
            case TrafficCarShape.Truck:
            {
                float cabLen = 2.1f;
                // The cab takes the front 2.1 of the length, z 1.5 to 3.6, and reaches 82% of the
                // full height.
                paint.AddBeveledBox(new Vector3(0, (floor + h * 0.82f) * 0.5f, l * 0.5f - cabLen * 0.5f), new Vector3(w, h * 0.82f - floor, cabLen), 0.12f, white);
                detail.AddBox(new Vector3(0, h * 0.62f, l * 0.5f - 0.05f), new Vector3(w * 0.86f, h * 0.26f, 0.12f), glass);
                // The load box fills z -3.6 to 1.3, leaving a gap of 0.2 behind the cab. It
                // belongs to the detail mesh, so it stays off-white whatever the paint.
                detail.AddBox(new Vector3(0, (floor + h) * 0.5f + 0.05f, -cabLen * 0.5f - 0.1f), new Vector3(w + 0.05f, h - floor - 0.1f, l - cabLen - 0.2f), new Color32(228, 228, 222));
                detail.AddBox(new Vector3(0, floor * 0.9f, 0), new Vector3(w * 0.7f, 0.25f, l * 0.96f), trim);
                break;
            }
            default:
            {
                paint.AddBeveledBox(new Vector3(0, (floor + h) * 0.5f, 0), new Vector3(w, h - floor, l), 0.15f, white);
                // windows along both sides and the windscreen
                detail.AddBox(new Vector3(0, floor + (h - floor) * 0.66f, 0.2f), new Vector3(w + 0.02f, (h - floor) * 0.34f, l * 0.86f), glass);
                detail.AddBox(new Vector3(0, floor + (h - floor) * 0.55f, l * 0.5f), new Vector3(w * 0.9f, (h - floor) * 0.55f, 0.06f), glass);
                // The pale roof panel ends 0.01 above the body's top, enough to cover the paint
                // there.
                detail.AddBox(new Vector3(0, h - 0.05f, 0), new Vector3(w * 0.9f, 0.12f, l * 0.9f), new Color32(230, 230, 230));
                break;
            }
        }
        // bumpers
        detail.AddBox(new Vector3(0, floor + 0.12f, l * 0.5f + 0.02f), new Vector3(w * 0.98f, 0.22f, 0.1f), trim);
        // Front and rear bumpers stick out 0.07 beyond the body, and so beyond the collision box,
        // which stops at the shape's length.
        detail.AddBox(new Vector3(0, floor + 0.12f, -l * 0.5f - 0.02f), new Vector3(w * 0.98f, 0.22f, 0.1f), trim);
        // head and tail lights
        float lightY = floor + 0.38f;
        // Runs for -1 and 1, the left and right side. The lamps sit above the bumpers, which end
        // at floor + 0.23 while the lamps begin at floor + 0.31.
        for (int side = -1; side <= 1; side += 2)
        {
            lights.AddBox(new Vector3(side * (w * 0.5f - 0.22f), lightY, l * 0.5f + 0.01f), new Vector3(0.3f, 0.14f, 0.06f), new Color32(255, 250, 225));
            lights.AddBox(new Vector3(side * (w * 0.5f - 0.2f), lightY, -l * 0.5f - 0.01f), new Vector3(0.26f, 0.14f, 0.06f), new Color32(230, 30, 30));
        }
        s.Paint = paint.ToMesh(kind + " paint");
        s.Detail = detail.ToMesh(kind + " detail");
        s.Lights = lights.ToMesh(kind + " lights");

        // hazard indicators at the four corners, dark and lit
        var off = new MeshBuilder();
        var on = new MeshBuilder();
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
            {
                var c = new Vector3(sx * (w * 0.5f + 0.01f), lightY + 0.16f, sz * (l * 0.5f - 0.15f));
                off.AddBox(c, new Vector3(0.06f, 0.1f, 0.22f), new Color32(255, 255, 255));
                // The lit box has the same centre as the dark one but is a little larger in every
                // direction, so it covers the dark lamp when both are drawn in place.
                on.AddBox(c, new Vector3(0.08f, 0.12f, 0.26f), new Color32(255, 255, 255));
            }
        s.HazardOff = off.ToMesh("hazards off");
        s.HazardOn = on.ToMesh("hazards on");

        var wheel = new MeshBuilder();
        // The quarter turn about Z lays the cylinder on its side, with its axis along X, the axle.
        wheel.AddCylinder(Vector3.Zero, r, 0.26f, 14, new Color32(28, 28, 30), Rot.Euler(0, 0, 90));
        wheel.AddCylinder(new Vector3(0.01f, 0, 0), r * 0.55f, 0.27f, 10, new Color32(170, 172, 178), Rot.Euler(0, 0, 90));
        // This bar and the hub face +X only, so the mesh has an outer side and Build must turn it
        // round for the left wheels. The bar is also the one part that is not round, which makes
        // the spin visible.
        wheel.AddBox(new Vector3(0.14f, 0, 0), new Vector3(0.02f, r * 0.9f, 0.08f), new Color32(120, 120, 126));
        s.Wheel = wheel.ToMesh(kind + " wheel");
        return s;
    }

    /// <summary>
    /// Adds one drawn part as a child at the parent's origin; the meshes already hold their offsets
    /// from the car's centre.
    /// </summary>
    static GameObject Renderer(World world, string name, Transform parent, Mesh mesh, Material mat)
    {
        var go = new GameObject(world, name, parent);
        go.AddComponent<MeshRenderer>().SetUp(mesh, mat);
        return go;
    }

    static void SetUp(this MeshRenderer r, Mesh mesh, Material mat)
    {
        r.Mesh = mesh;
        r.SharedMaterial = mat;
    }

    /// <summary>Builds one traffic car (used by the templates).</summary>
    public static GameObject Build(World world, TrafficCarShape kind, int paint)
    {
        // Has to stay ahead of the Renderer calls, because it also creates the common materials
        // they use.
        var s = GetShape(kind);
        int aiLayer = world.Layers.NameToLayer("AI");
        var root = new GameObject(world, "Traffic " + kind) { Tag = "AI" };
        if (aiLayer >= 0) root.Layer = aiLayer;

        var body = root.AddComponent<Rigidbody>();
        // The traffic manager scales a spawned car's mass by AveragePlayerMass ÷ 6000 (1000 ÷ 6000 here), so the
        // template carries six times the real mass and the car on the street weighs what its springs expect.
        body.Mass = s.Mass * 6f;
        body.AngularDrag = 0.5f;
        var box = root.AddComponent<BoxCollider>();
        float floor = s.WheelRadius * 0.9f;
        // The box spans from underside to roof, for a sedan y 0.297 to 1.42. It has to stay clear
        // of the ground so that the car rests on its wheels and does not scrape along on the box.
        box.Center = new Vector3(0f, (floor + s.Size.Y) * 0.5f, 0f);
        box.Size = new Vector3(s.Size.X, s.Size.Y - floor, s.Size.Z);

        var paintGo = Renderer(world, "Body", root.Transform, s.Paint, PaintMaterial(paint));
        Renderer(world, "Detail", root.Transform, s.Detail, _detailMat);
        Renderer(world, "Lights", root.Transform, s.Lights, _lightMat);
        var hazOff = Renderer(world, "HazardsOff", root.Transform, s.HazardOff, _hazardOffMat);
        var hazOn = Renderer(world, "HazardsOn", root.Transform, s.HazardOn, _hazardOnMat);
        // The lit lamps start far below the car, out of sight, while their object stays active.
        // Showing them is a matter of moving them back to the origin, where they cover the dark
        // set.
        hazOn.Transform.LocalPosition = new Vector3(0f, -10000f, 0f);

        var handler = root.AddComponent<AICarHandler>();
        handler.VehicleBodyRenderer = paintGo.GetComponent<MeshRenderer>();
        var cfg = handler.Config;
        cfg.ForwardStiffness = 1f;
        cfg.SidewaysStiffness = 1f;
        cfg.CenterOfMass = new Vector3(0f, -0.25f, 0f);
        cfg.MaxSpeed = s.MaxSpeedMph;
        // Scaled by mass so that all shapes get the same push per kilogram: 5500 for a sedan and
        // about 43,200 for a bus.
        cfg.ForceAmount = 5500f * s.Mass / 1400f;

        // Everything below that goes into this list must belong to this car, as the traffic code
        // reaches the parts through it.
        var refs = root.AddComponent<VehicleRefData>();
        refs.Rigidbody = body;
        refs.CarHandlerScript = handler;
        refs.ColliderObj = root;
        refs.HazardLightsOff = hazOff;
        refs.HazardLightsOn = hazOn;

        // wheels: front left, front right, rear left, rear right
        float halfBase = s.WheelBase * 0.5f, halfTrack = s.Track * 0.5f;
        // For a sedan these are x ±0.76, y 0.33 and z ±1.375. The height equals the radius, so the
        // tyres just touch the ground. The order matters: the loop takes the first two as the
        // front axle.
        Vector3[] at =
        {
            new(-halfTrack, s.WheelRadius, halfBase), new(halfTrack, s.WheelRadius, halfBase),
            new(-halfTrack, s.WheelRadius, -halfBase), new(halfTrack, s.WheelRadius, -halfBase),
        };
        for (int i = 0; i < 4; i++)
        {
            // The pivot and the tyre are separate objects so that turning the pivot to spin or
            // steer leaves the tyre's own half turn intact.
            var pivot = new GameObject(world, "Wheel " + i, root.Transform);
            pivot.Transform.LocalPosition = at[i];
            var wheelMesh = Renderer(world, "Tyre", pivot.Transform, s.Wheel, _wheelMat);
            // Turns the left wheels round so that the hub faces outwards on both sides.
            if (at[i].X < 0) wheelMesh.Transform.LocalRotation = Rot.Euler(0f, 180f, 0f);
            // The parts list and the handler hold the same pivots in the same order.
            refs.Wheels.Add(pivot.Transform);
            cfg.WheelTransforms.Add(pivot.Transform);

            // Placed beside the pivot and not under it, so the collider does not turn with the
            // visible wheel.
            var wcGo = new GameObject(world, "WheelCollider " + i, root.Transform);
            // Raised because the wheel hangs down from here on its spring: with 0.2 of travel it
            // ranges from 0.15 above the drawn position to 0.05 below.
            wcGo.Transform.LocalPosition = at[i] + new Vector3(0f, 0.15f, 0f);
            var wc = wcGo.AddComponent<WheelCollider>();
            wc.Radius = s.WheelRadius;
            wc.SuspensionDistance = 0.2f;
            wc.Mass = 20f;
            // Based on the real mass, not the sixfold one on the body. Four springs of 25 per
            // kilogram give way by about 9.81 ÷ 100, or 0.1, under the car's weight, half the
            // travel, whatever the shape. Change the factor and the ride height changes with it.
            wc.SuspensionSpring = new JointSpring(s.Mass * 25f, s.Mass * 2.5f, 0.5f);
            if (i < 2) cfg.FrontWheels.Add(wc); else cfg.RearWheels.Add(wc);
        }

        // Stays silent until something plays it, and is heard from the car's position.
        var horn = root.AddComponent<AudioSource>();
        horn.Clip = SoundBank.Get("CarHorn");
        horn.PlayOnAwake = false;
        horn.SpatialBlend = 1f;
        horn.MinDistance = 6f;
        horn.MaxDistance = 160f;
        // Trucks and buses sound at full volume, the smaller shapes at 0.8.
        horn.Volume = kind is TrafficCarShape.Truck or TrafficCarShape.Bus ? 1f : 0.8f;
        refs.HornAudio = horn;

        // On a child of its own, apart from the horn on the root. It loops once started, so
        // whoever starts it through the handler must also stop it.
        var burningGo = new GameObject(world, "BurningSound", root.Transform);
        var burning = burningGo.AddComponent<AudioSource>();
        burning.Clip = SoundBank.Get("Burning");
        burning.Loop = true;
        burning.PlayOnAwake = false;
        burning.SpatialBlend = 1f;
        burning.MinDistance = 4f;
        burning.MaxDistance = 80f;
        handler.BurningAudioSource = burning;

        // Comes last because the earlier assignment covered the root alone; the body parts, wheels
        // and sound object exist only now. Parts added after this line would miss the layer.
        if (aiLayer >= 0) root.SetLayerRecursively(aiLayer);
        return root;
    }
}
