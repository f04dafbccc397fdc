/*
 * Puts a complete car together as a tree of game objects under one root. Build and BuildSuspect
 * check the index, make the target world current and hand a Style to BuildCar, which has
 * VehicleBuilder create the physical car and then adds body, lights, wheels, wings, jets, shadow,
 * cockpit, damage and audio. PoliceCarParts on the root collects references to the pieces as they
 * are made. The order counts: damage needs the finished lamps, and layer and tag are set last so
 * that they reach the children.
 */
using System.Numerics;
using SkyPatrol.Content.Sounds;

namespace SkyPatrol.Content.Vehicles;

/// <summary>
/// Builds the seven roster police cars: low-poly bodies in white and dark-blue livery, glass cabins, turning
/// wheels, a light bar with four emergency lights, headlights, folding wings and twin jets, on the vehicle kit
/// (rigid body, wheel colliders, controller, damage, audio). Deterministic: the same index gives the same car.
/// </summary>
public static partial class PoliceCarFactory
{
    /// <summary>
    /// Must equal the length of Names and the number of arms in GetStyle: Build checks against it,
    /// and BuildCar then reads Names[index] without a check of its own.
    /// </summary>
    public const int RosterCount = 7;
    /// <summary>The reward car (car 5, unlock entry 4: ten watched adverts open it in the garage).</summary>
    public const int RewardCarIndex = 5;

    /// <summary>
    /// Indexed by roster number, in the order of GetStyle's arms. BuildCar uses these for the
    /// object's name and for DisplayName.
    /// </summary>
    public static readonly IReadOnlyList<string> Names = new[]
    {
        "Patrol Sedan", "Interceptor", "Ranger SUV", "Viper", "Response Van", "Sky Hawk", "Hypercharger",
    };

    /// <summary>
    /// Builds suspect car <paramref name="kind"/> (see <see cref="SuspectCarCount"/>) at the origin on the vehicle kit,
    /// with wings and jets like the police cars, tagged and layered "AI".
    /// </summary>
    public static GameObject BuildSuspect(World world, int kind)
    {
        if (world == null) throw new ArgumentNullException(nameof(world));
        // An index out of range is pulled to the nearest car without a warning: 9 builds the van,
        // -1 the coupe.
        kind = Math.Clamp(kind, 0, SuspectCarCount - 1);
        // The previous world is put back in the finally block, even when building throws. If there
        // was none, the given world stays current.
        var prev = World.CurrentOrNull;
        world.MakeCurrent();
        try { return BuildCar(world, kind, GetSuspectStyle(kind)); }
        finally { if (prev != null) prev.MakeCurrent(); }
    }

    /// <summary>
    /// Builds roster car <paramref name="rosterIndex"/> (0..6) at the origin, active, with its wheels on the ground at y = 0.
    /// </summary>
    public static GameObject Build(World world, int rosterIndex)
    {
        if (world == null) throw new ArgumentNullException(nameof(world));
        if (rosterIndex < 0 || rosterIndex >= RosterCount)
        {
            // Unlike BuildSuspect, this falls back to car 0 and not to the nearest one: 9 builds
            // the Patrol Sedan.
            Debug.LogWarning("There is no roster car " + rosterIndex + "; building car 0");
            rosterIndex = 0;
        }
        var prev = World.CurrentOrNull;
        world.MakeCurrent();
        try { return BuildCar(world, rosterIndex, GetStyle(rosterIndex)); }
        finally { if (prev != null) prev.MakeCurrent(); }
    }

    /// <summary>
    /// Shared by police cars and suspects; s.Suspect decides the name, layer, tag and whether there
    /// is a light bar. The index counts in the caller's own list, so suspect 0 and roster car 0
    /// both carry RosterIndex 0.
    /// </summary>
    static GameObject BuildCar(World world, int index, Style s)
    {
        float hl = s.Length * 0.5f;
        // Two boxes stand for the car: the default body box is 0.59 m high around y = 0.675, and
        // the cabin box fills belt to roof. The centre of mass is held at 0.42 m or lower, so the
        // Ranger SUV with its 0.52 m sill gets 0.42 and not 0.56; a low centre makes a tall car
        // harder to roll over.
        var setup = new VehicleSetup
        {
            Mass = s.Mass,
            BodyCenter = new Vector3(0f, (s.Sill + s.Belt) * 0.5f + 0.02f, 0f),
            BodySize = new Vector3(s.Width * 0.98f, s.Belt - s.Sill, s.Length * 0.97f),
            CabinCenter = new Vector3(0f, (s.Belt + s.Roof) * 0.5f, (s.WsBase + s.RwBase) * 0.5f),
            CabinSize = new Vector3(s.Width * s.CabinWidth, s.Roof - s.Belt, s.WsBase - s.RwBase),
            CenterOfMass = new Vector3(0f, MathF.Min(0.42f, s.Sill + 0.04f), 0.05f),
            TrackWidth = s.Track,
            FrontAxle = s.FrontAxle,
            RearAxle = s.RearAxle,
            WheelRadius = s.WheelRadius,
            Layer = s.Suspect ? "AI" : "Player",
            Tag = s.Suspect ? "AI" : "Player",
        };
        string carName = s.Suspect ? s.Name : "Police Car " + index + " (" + Names[index] + ")";
        var car = VehicleBuilder.Build(world, setup, carName);
        var root = car.GameObject;
        car.MotorTorque = s.MotorTorque;
        car.MaxSteerAngle = s.MaxSteer;
        car.DriveType = s.Drive;
        // The same for each car, since Style has no field for it.
        car.MaxSpeed = 50f;

        var parts = root.AddComponent<PoliceCarParts>();
        parts.RosterIndex = index;
        parts.DisplayName = s.Suspect ? s.Name : Names[index];
        parts.Rigidbody = car.Rigidbody;
        parts.Controller = car;

        // Body.
        var bodyMat = new Material("Police Body " + index, Color.White);
        var bodyGo = new GameObject(world, "Body", root.Transform);
        var body = bodyGo.AddComponent<MeshRenderer>();
        body.Mesh = BuildBodyMesh(s, index);
        body.SharedMaterial = bodyMat;
        parts.Body = body;

        // Must run before the damage setup below, which reads parts.Headlights.
        BuildLights(world, root, s, parts);
        if (!s.Suspect) BuildLightBar(world, root, s, parts);
        BuildWheels(world, root, car, s, parts);
        BuildWings(world, root, s, parts);
        BuildJets(world, root, s, parts, hl);

        var shadow = root.AddComponent<BlobShadow>();
        // Slightly larger than the car, so that a rim of shadow shows around the body.
        shadow.Size = new Vector2(s.Width * 1.15f, s.Length * 1.05f);
        // The mask is looked up once: the probe runs every frame.
        int notPlayer = ~LayerMask.GetMask(s.Suspect ? "AI" : "Player");
        // The ray starts 0.5 m above the point and reaches 59.5 m below it. The car's own layer is
        // masked out, as the ray would otherwise hit the car itself; null means that no ground was
        // found.
        shadow.GroundProbe = p => Physics.Raycast(p + Vector3.UnitY * 0.5f, -Vector3.UnitY, out RaycastHit h, 60f, notPlayer, QueryTriggerInteraction.Ignore) ? h.Point.Y : null;

        parts.CameraTarget = Point(world, root, "Camera Target", new Vector3(0f, s.Roof * 0.8f, 0f));
        // The driver's eye sits under the front of the roof, far enough back that the dashboard and the wheel fit in front.
        parts.FirstPersonView = Point(world, root, "First Person View", new Vector3(-s.Width * 0.2f, s.Belt + (s.Roof - s.Belt) * 0.55f, s.RoofFront - 0.3f));
        parts.ArrowPosition = Point(world, root, "Arrow Position", new Vector3(0f, s.Roof + 1.3f, 0f));

        BuildCockpit(world, root, s, parts, car);

        var damage = root.AddComponent<VehicleDamage>();
        damage.AddDeformable(body);
        // The lamps sit on the nose and the tail: they go in with a dent instead of floating in front of it.
        damage.AddDeformable(parts.Headlights);
        // Deep, wide and uneven enough to read from the chase camera on a flat-shaded body.
        damage.DeformRadius = 1.2f;
        // DeformRadius above spans several of the body's 0.45 by 0.3 m side cells, so one hit has
        // a group of vertices to move. A coarser grid in the mesh code would make dents look
        // blockier at the same settings.
        damage.MaxDeformPerHit = 0.25f;
        damage.MaxTotalDeform = 0.4f;
        damage.Crumple = 0.6f;
        parts.Damage = damage;
        var audio = root.AddComponent<VehicleAudio>();
        audio.EngineClip = SoundBank.Get("EngineLoop");
        audio.SkidClip = SoundBank.Get("TyreSqueal");
        parts.Audio = audio;

        // Comes after all the parts are attached. A child added later would keep its own layer and
        // tag, and the shadow ray relies on this layer to pass through the car.
        root.SetLayerRecursively(world.Layers.NameToLayer(s.Suspect ? "AI" : "Player"));
        SetTagRecursively(root.Transform, s.Suspect ? "AI" : "Player");
        return root;
    }

    /// <summary>
    /// Sets the object itself and then goes down through its children, so the whole tree carries
    /// the tag.
    /// </summary>
    static void SetTagRecursively(Transform t, string tag)
    {
        t.GameObject.Tag = tag;
        for (int i = 0; i < t.ChildCount; i++) SetTagRecursively(t.GetChild(i), tag);
    }

    /// <summary>
    /// Makes an empty child as a marker. The position is relative to the root, so the marker
    /// travels with the car.
    /// </summary>
    static Transform Point(World world, GameObject root, string name, Vector3 local)
    {
        var go = new GameObject(world, name, root.Transform);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }

    // ---------------- lights ----------------

    static Material Emissive(string name, Color color, Color emission)
    {
        // Makes a new material on each call, so the red and blue siren lenses can change their
        // emission independently.
        return new Material(name, color) { EmissionColor = emission, ReceiveContactShadow = false };
    }

    /// <summary>
    /// Head and tail lamps are quads in one mesh with two submeshes, so a single renderer can be
    /// handed to the damage code. The headlight flares are separate objects.
    /// </summary>
    static void BuildLights(World world, GameObject root, Style s, PoliceCarParts parts)
    {
        float hl = s.Length * 0.5f, hw = s.Width * 0.5f;
        var b = new MeshBuilder();
        // Halfway between bumper and hood edge, plus 2 cm: 0.71 m on the Patrol Sedan, with the
        // lamp from 0.65 to 0.78.
        float hy = (s.BumperFrontTop + s.HoodFront) * 0.5f + 0.02f;
        float ty = (s.BumperRearTop + s.TrunkTop) * 0.5f;
        float hx = hw - 0.3f;
        b.SubMesh = 0;
        for (int k = -1; k <= 1; k += 2)
        {
            float x = k * hx;
            // The lower edge stands 12 mm in front of the nose and the upper edge leans back
            // behind hl, following the slope up to the hood.
            b.AddQuad(new Vector3(x - 0.19f, hy - 0.06f, hl + 0.012f), new Vector3(x + 0.19f, hy - 0.06f, hl + 0.012f),
                new Vector3(x + 0.19f, hy + 0.07f, hl - 0.02f), new Vector3(x - 0.19f, hy + 0.07f, hl - 0.02f), new Color32(255, 255, 255), Vector3.UnitZ);
        }
        b.SubMesh = 1;
        for (int k = -1; k <= 1; k += 2)
        {
            float x = k * (hw - 0.26f);
            b.AddQuad(new Vector3(x - 0.22f, ty - 0.06f, -hl - 0.012f), new Vector3(x + 0.22f, ty - 0.06f, -hl - 0.012f),
                new Vector3(x + 0.22f, ty + 0.06f, -hl - 0.012f), new Vector3(x - 0.22f, ty + 0.06f, -hl - 0.012f), new Color32(255, 255, 255), -Vector3.UnitZ);
        }
        var go = new GameObject(world, "Lights", root.Transform);
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = b.ToMesh("Police Lights");
        // The order must match the submesh numbers above: 0 for the headlights, 1 for the
        // taillights.
        mr.SharedMaterials = new[]
        {
            Emissive("Headlight", new Color(1f, 0.98f, 0.9f), new Color(1.4f, 1.35f, 1.2f)),
            Emissive("Taillight", new Color(0.85f, 0.05f, 0.05f), new Color(0.9f, 0.05f, 0.04f)),
        };
        mr.CastShadows = false;
        parts.Headlights = mr;
        var flares = new LightFlare[2];
        for (int k = 0; k < 2; k++)
        {
            var fg = new GameObject(world, k == 0 ? "Headlight Left" : "Headlight Right", root.Transform);
            // k = 0 is the left lamp at -x. The flare sits 5 cm ahead of the nose, in front of the
            // lens.
            fg.Transform.LocalPosition = new Vector3((k == 0 ? -1 : 1) * hx, hy, hl + 0.05f);
            var f = fg.AddComponent<LightFlare>();
            f.Color = new Color(1f, 0.96f, 0.85f);
            f.Size = 0.55f;
            f.Brightness = 0.55f;
            flares[k] = f;
        }
        parts.HeadlightFlares = flares;
    }

    /// <summary>
    /// Builds the base, a red and a blue lens mesh and four flares, all under one object on the
    /// roof. For suspects it is skipped, so the siren fields it fills in parts are not set here.
    /// </summary>
    static void BuildLightBar(World world, GameObject root, Style s, PoliceCarParts parts)
    {
        // Centred on the roof; on vans it is moved 1.1 m forward, to z = 0.465 on the Response Van
        // instead of -0.635.
        float z = (s.RoofFront + s.RoofRear) * 0.5f + (s.Livery == Livery.VanBand ? 1.1f : 0f);
        // The top of the roof panel in BuildBodyMesh, which is 4 cm above Roof.
        float y = s.Roof + 0.04f;
        float w = s.BarWidth * s.Width;
        var bar = new GameObject(world, "Light Bar", root.Transform);
        bar.Transform.LocalPosition = new Vector3(0, y, z);
        var bb = new MeshBuilder();
        bb.AddBox(new Vector3(0, 0.03f, 0), new Vector3(w + 0.04f, 0.06f, 0.3f), Trim);
        bb.AddBox(new Vector3(0, 0.1f, 0), new Vector3(0.1f, 0.09f, 0.22f), Chrome);
        var baseMr = bar.AddComponent<MeshRenderer>();
        baseMr.Mesh = bb.ToMesh("Light Bar");
        baseMr.SharedMaterial = new Material("Light Bar", Color.White);

        // Four lenses: red outer, red inner on the left; blue inner, blue outer on the right.
        float seg = (w - 0.1f) * 0.5f;
        // The 0.1 m taken off above is the chrome block in the middle. On the Patrol Sedan w is
        // 1.178, seg 0.539 and a lens about 0.25 m wide, with 15 mm between lenses of one side.
        float lensW = seg * 0.5f - 0.015f;
        // Lens centres from left to right, at a quarter and three quarters of each half: about
        // -0.45, -0.18, 0.18 and 0.45 on the Patrol Sedan. The flares reuse these places, so index
        // i means the same lamp throughout.
        float[] xs = { -0.05f - seg * 0.75f, -0.05f - seg * 0.25f, 0.05f + seg * 0.25f, 0.05f + seg * 0.75f };
        var red = new MeshBuilder();
        var blue = new MeshBuilder();
        for (int i = 0; i < 4; i++)
        {
            var mb = i < 2 ? red : blue;
            mb.AddBeveledBox(new Vector3(xs[i], 0.11f, 0), new Vector3(lensW, 0.1f, 0.24f), 0.025f, new Color32(255, 255, 255));
        }
        var redGo = new GameObject(world, "Siren Red", bar.Transform);
        var redMr = redGo.AddComponent<MeshRenderer>();
        redMr.Mesh = red.ToMesh("Siren Red");
        // The emission equals the DarkEmission given to the lens below, so the lens looks unlit
        // from the start; the same holds for blue. Change each pair together.
        redMr.SharedMaterial = Emissive("Siren Red", new Color(0.95f, 0.12f, 0.1f), new Color(0.25f, 0.02f, 0.02f));
        redMr.CastShadows = false;
        var blueGo = new GameObject(world, "Siren Blue", bar.Transform);
        var blueMr = blueGo.AddComponent<MeshRenderer>();
        blueMr.Mesh = blue.ToMesh("Siren Blue");
        blueMr.SharedMaterial = Emissive("Siren Blue", new Color(0.12f, 0.3f, 1f), new Color(0.02f, 0.05f, 0.3f));
        blueMr.CastShadows = false;
        parts.SirenRed = redMr;
        parts.SirenBlue = blueMr;

        var flares = new LightFlare[4];
        for (int i = 0; i < 4; i++)
        {
            var fg = new GameObject(world, "Siren Light " + i, bar.Transform);
            fg.Transform.LocalPosition = new Vector3(xs[i], 0.13f, 0);
            var f = fg.AddComponent<LightFlare>();
            f.Color = i < 2 ? new Color(1f, 0.15f, 0.1f) : new Color(0.15f, 0.35f, 1f);
            f.Size = 1.4f;
            f.Brightness = 1.2f;
            f.MinScreenSize = 0.008f;
            // The siren starts off, so the flares must be enabled before they show.
            f.Enabled = false;
            flares[i] = f;
        }
        parts.SirenLights = flares;
        // Red pair and blue pair alternate; inner and outer lights of a pair double-flash out of step.
        parts.SirenTimingsStart = new[] { 0f, 0.12f, 0.36f, 0.48f };
        parts.SirenTimingsEnd = new[] { 0.1f, 0.1f, 0.1f, 0.1f };
        parts.SirenTimingsWait = new[] { 0.38f, 0.26f, 0.02f, 0f };
        // Each lens mesh holds two lamps of one colour and is tied to the two flares of that
        // colour: 0 and 1 for red, 2 and 3 for blue.
        var rl = redGo.AddComponent<SirenLens>();
        rl.Flares = new[] { flares[0], flares[1] };
        rl.LitEmission = new Color(2.2f, 0.25f, 0.2f);
        rl.DarkEmission = new Color(0.25f, 0.02f, 0.02f);
        var bl = blueGo.AddComponent<SirenLens>();
        bl.Flares = new[] { flares[2], flares[3] };
        bl.LitEmission = new Color(0.25f, 0.55f, 2.4f);
        bl.DarkEmission = new Color(0.02f, 0.05f, 0.3f);
    }

    // ---------------- wheels ----------------

    static void BuildWheels(World world, GameObject root, VehicleController car, Style s, PoliceCarParts parts)
    {
        // One mesh and one material are made here and shared by the four wheels.
        var mesh = WheelMesh(s.WheelRadius);
        var mat = new Material("Wheel", Color.White);
        var meshes = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            // Drops the first six characters of the kit's wheel name and keeps the rest as a
            // suffix, so each name must be at least that long.
            var go = new GameObject(world, "Wheel Mesh " + VehicleBuilder.WheelNames[i].Substring(6), root.Transform);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = mesh;
            mr.SharedMaterial = mat;
            var w = car.GetWheel(i);
            // Starts the visual at the pose of the physical wheel, so it already sits in the arch
            // before the controller takes it over.
            w.GetWorldPose(out Vector3 p, out Quaternion q);
            go.Transform.SetPositionAndRotation(p, q);
            // Odd indices are the right-hand wheels. The mesh has spokes on its -x face only, so
            // the controller is told which side each visual is on.
            bool right = i % 2 == 1;
            car.SetWheelVisual(i, go.Transform, right);
            meshes[i] = go.Transform;
        }
        parts.WheelMeshes = meshes;
    }

    // ---------------- wings and jets ----------------

    static void BuildWings(World world, GameObject root, Style s, PoliceCarParts parts)
    {
        float hw = s.Width * 0.5f;
        float y = s.Sill + (s.Belt - s.Sill) * 0.62f;
        float z = (s.FrontAxle + s.RearAxle) * 0.5f - 0.1f;
        // Both wings point their local z to the car's left; the left wing grows along +z, the right along -z.
        var rot = Rot.Euler(0, -90f, 0);
        var mat = new Material("Wing", Color.White);
        for (int k = 0; k < 2; k++)
        {
            bool left = k == 0;
            var go = new GameObject(world, left ? "Wing Left" : "Wing Right", root.Transform);
            // The root is sunk 5 cm into the body side, so no gap shows between them.
            go.Transform.LocalPosition = new Vector3(left ? -hw + 0.05f : hw - 0.05f, y, z);
            go.Transform.LocalRotation = rot;
            // Scaling z to 0 flattens the span, so the wing starts folded; a z scale of 1 gives
            // the full span. The tip light is a child and moves in and out with it.
            go.Transform.LocalScale = new Vector3(1f, 1f, 0f);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = WingMesh(s, left);
            mr.SharedMaterial = mat;
            // Tip light: red on the left, blue on the right.
            var tipGo = new GameObject(world, "Wing Tip Light", go.Transform);
            // Near the end of the wing, at 97 percent of the span: 2.425 m from the root for a
            // span of 2.5. The sign follows the direction in which WingMesh grew the wing.
            tipGo.Transform.LocalPosition = new Vector3(-s.WingChord * 0.5f, 0.05f, (left ? 1 : -1) * s.WingSpan * 0.97f);
            var tipMr = tipGo.AddComponent<MeshRenderer>();
            var tb = new MeshBuilder();
            tb.AddBox(Vector3.Zero, new Vector3(0.16f, 0.06f, 0.06f), new Color32(255, 255, 255));
            tipMr.Mesh = tb.ToMesh("Wing Tip Light");
            tipMr.SharedMaterial = left
                ? Emissive("Wing Tip Red", new Color(1f, 0.15f, 0.1f), new Color(1.6f, 0.15f, 0.1f))
                : Emissive("Wing Tip Blue", new Color(0.15f, 0.35f, 1f), new Color(0.15f, 0.4f, 1.8f));
            if (left) parts.WingLeft = go.Transform; else parts.WingRight = go.Transform;
        }
    }

    /// <summary>
    /// Builds two nozzles in one mesh, their glow in a second one, and a flame with a trail for
    /// each nozzle. They hang below one object at the tail, so moving it moves the whole drive.
    /// </summary>
    static void BuildJets(World world, GameObject root, Style s, PoliceCarParts parts, float hl)
    {
        var jets = new GameObject(world, "Jet Nozzles", root.Transform);
        float y = s.Sill + 0.2f;
        jets.Transform.LocalPosition = new Vector3(0, y, -hl - 0.02f);
        parts.JetNozzles = jets.Transform;
        float r = 0.17f;
        float[] xs = { -0.5f, 0.5f };
        var nb = new MeshBuilder();
        var gb = new MeshBuilder();
        var along = Rot.Euler(90f, 0, 0);     // the frustum's +y along the car's -z
        foreach (float x in xs)
        {
            // The shell has no caps and the darker frustum after it is narrower at both ends, so
            // the nozzle looks hollow with a dark inside.
            nb.AddFrustum(new Vector3(x, 0, -0.1f), r * 0.85f, r, 0.4f, 12, new Color32(70, 72, 80), along, smooth: true, caps: false);
            nb.AddFrustum(new Vector3(x, 0, -0.1f), r * 0.72f, r * 0.86f, 0.38f, 12, new Color32(20, 20, 24), along, smooth: true, caps: false);
            nb.AddCylinder(new Vector3(x, 0, 0.08f), r * 0.9f, 0.06f, 12, Chrome, along);
            gb.AddCylinder(new Vector3(x, 0, -0.05f), r * 0.7f, 0.02f, 12, new Color32(255, 255, 255), along);
        }
        var nmr = jets.AddComponent<MeshRenderer>();
        nmr.Mesh = nb.ToMesh("Jet Nozzles");
        // Double-sided because the open nozzles show their inner faces from behind.
        var nozzleMat = new Material("Jet Nozzle", Color.White) { DoubleSided = true };
        nmr.SharedMaterial = nozzleMat;
        var glowGo = new GameObject(world, "Jet Glow", jets.Transform);
        var gmr = glowGo.AddComponent<MeshRenderer>();
        gmr.Mesh = gb.ToMesh("Jet Glow");
        gmr.SharedMaterial = Emissive("Jet Glow", new Color(1f, 0.55f, 0.2f), new Color(0.6f, 0.25f, 0.08f));
        gmr.CastShadows = false;
        parts.JetGlow = gmr;

        for (int k = 0; k < 2; k++)
        {
            var fg = new GameObject(world, k == 0 ? "Jet Flame Left" : "Jet Flame Right", jets.Transform);
            fg.Transform.LocalPosition = new Vector3(xs[k], 0, -0.32f);
            // A half turn about y points the flame's local z to the rear of the car; the trail
            // below inherits it as a child.
            fg.Transform.LocalRotation = Rot.Euler(0, 180f, 0);
            var ps = fg.AddComponent<ParticleSystem>();
            ConfigureFlame(ps, r);
            if (k == 0) parts.JetFlameLeft = ps; else parts.JetFlameRight = ps;
            // A softer, longer afterglow in world space leaves a short trail behind a fast car.
            var tg = new GameObject(world, "Trail", fg.Transform);
            var trail = tg.AddComponent<ParticleSystem>();
            ConfigureTrail(trail, r);
            // Configured after creation, so make sure nothing burns until the jets are lit.
            ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        }
    }

    /// <summary>
    /// Sets up a short, dense flame that stays attached to the nozzle; r is the nozzle radius, and
    /// the particle sizes scale with it.
    /// </summary>
    static void ConfigureFlame(ParticleSystem ps, float r)
    {
        var m = ps.Main;
        m.PlayOnAwake = false;
        m.Loop = true;
        // Together with the speeds below, this gives a flame between 0.12 * 11 = 1.3 m and 0.22 *
        // 18 = 4 m long.
        m.StartLifetime = new MinMax(0.12f, 0.22f);
        m.StartSpeed = new MinMax(11f, 18f);
        m.StartSize = new MinMax(r * 2.2f, r * 3f);
        // Saturated orange: additive flames wash out to white against a bright sky otherwise.
        m.StartColor = new MinMaxColor(new Color(1f, 0.5f, 0.12f), new Color(1f, 0.68f, 0.28f));
        // Local space carries the particles along with the car; in world space a fast car would
        // leave its flame behind.
        m.SimulationSpace = ParticleSimulationSpace.Local;
        // At 160 particles a second living at most 0.22 s, about 35 are alive at once, well within
        // the limit.
        m.MaxParticles = 80;
        ps.Emission.RateOverTime = 160f;
        ps.Shape.Shape = ParticleShape.Cone;
        ps.Shape.Angle = 5f;
        ps.Shape.Radius = r * 0.5f;
        ps.Renderer.Blend = ParticleBlend.Additive;
        ps.Renderer.Intensity = 1.6f;
        ps.Renderer.VelocityScale = 0.02f;
        ps.ColorOverLifetime = new Gradient();
        // The last key has alpha 0, so particles fade out instead of vanishing abruptly.
        ps.ColorOverLifetime.SetKeys((0f, new Color(1f, 0.95f, 0.8f, 1f)), (0.4f, new Color(1f, 0.5f, 0.15f, 0.85f)), (1f, new Color(0.35f, 0.3f, 1f, 0f)));
        ps.SizeOverLifetime = new Curve(1f, 0.3f);
    }

    /// <summary>
    /// Differs from the flame in living longer, moving more slowly, and growing with age where the
    /// flame shrinks, so it reads as a fading wake.
    /// </summary>
    static void ConfigureTrail(ParticleSystem ps, float r)
    {
        var m = ps.Main;
        m.PlayOnAwake = false;
        m.Loop = true;
        m.StartLifetime = new MinMax(0.25f, 0.45f);
        m.StartSpeed = new MinMax(3f, 6f);
        m.StartSize = new MinMax(r * 2.5f, r * 3.5f);
        m.StartColor = new MinMaxColor(new Color(1f, 0.5f, 0.2f, 0.6f), new Color(1f, 0.65f, 0.3f, 0.7f));
        // World space leaves the particles where they were emitted, which draws the trail out
        // behind a moving car.
        m.SimulationSpace = ParticleSimulationSpace.World;
        // Leaves ample room: 80 a second for at most 0.45 s is about 36 alive at once. Raising the
        // rate or the lifetime means checking this limit.
        m.MaxParticles = 90;
        ps.Emission.RateOverTime = 80f;
        ps.Shape.Shape = ParticleShape.Cone;
        ps.Shape.Angle = 8f;
        ps.Shape.Radius = r * 0.4f;
        ps.Renderer.Blend = ParticleBlend.Additive;
        ps.Renderer.Intensity = 0.8f;
        ps.ColorOverLifetime = new Gradient();
        ps.ColorOverLifetime.SetKeys((0f, new Color(1f, 0.8f, 0.5f, 0.8f)), (1f, new Color(0.4f, 0.4f, 0.9f, 0f)));
        ps.SizeOverLifetime = new Curve(0.8f, 1.6f);
    }
}
