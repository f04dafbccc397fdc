using System.Numerics;
using SkyPatrol.Content.Sounds;

namespace SkyPatrol.Content.Vehicles;

/// <summary>
/// Builds the seven roster police cars: low-poly bodies in white and dark-blue livery, glass cabins, turning
/// wheels, a light bar with four emergency lights, headlights, folding wings and twin jets, on the vehicle kit
/// (rigid body, wheel colliders, controller, damage, audio). Deterministic: the same index gives the same car.
/// </summary>
public static class PoliceCarFactory
{
    public const int RosterCount = 7;
    /// <summary>The reward car (car 5, unlock entry 4: ten watched adverts open it in the garage).</summary>
    public const int RewardCarIndex = 5;

    public static readonly IReadOnlyList<string> Names = new[]
    {
        "Patrol Sedan", "Interceptor", "Ranger SUV", "Viper", "Response Van", "Sky Hawk", "Hypercharger",
    };

    enum Livery { Panda, Stripes, Band, TwoTone, Nova, VanBand, Wedge }

    /// <summary>Shape, livery and tuning of one roster car. Lengths in metres in the car's frame.</summary>
    sealed class Style
    {
        public float Length = 4.7f, Width = 1.9f;
        public float Sill = 0.36f, Belt = 0.95f, HoodFront = 0.78f, TrunkTop = 0.93f, Roof = 1.45f;
        public float BumperFrontTop = 0.6f, BumperRearTop = 0.6f;
        /// <summary>Windshield base, roof front, roof rear, rear window base (z).</summary>
        public float WsBase = 0.85f, RoofFront = 0.2f, RoofRear = -0.9f, RwBase = -1.5f;
        public float CabinWidth = 0.86f;
        public float WheelRadius = 0.36f, FrontAxle = 1.42f, RearAxle = -1.4f, Track = 1.62f;
        public Livery Livery;
        public Color32 Paint = White, Accent = Navy;
        public bool Spoiler, BigWing, BullBar, NovaTrim;
        public float Mass = 1500f, MotorTorque = 4200f, MaxSteer = 34f;
        public VehicleDriveType Drive = VehicleDriveType.AllWheels;
        public float WingSpan = 2.5f, WingChord = 1.3f;
        public float BarWidth = 0.62f;
    }

    static readonly Color32 White = new(242, 244, 247);
    static readonly Color32 Navy = new(22, 38, 92);
    static readonly Color32 Glass = new(28, 36, 52);
    static readonly Color32 Trim = new(40, 42, 48);
    static readonly Color32 Chrome = new(190, 194, 202);
    static readonly Color32 Tyre = new(30, 30, 33);
    static readonly Color32 Gold = new(232, 184, 60);
    static readonly Color32 Cyan = new(80, 230, 255);

    static Style GetStyle(int i) => i switch
    {
        0 => new Style { Livery = Livery.Panda },
        1 => new Style
        {
            Length = 4.85f, Width = 1.96f, Sill = 0.34f, Belt = 0.9f, HoodFront = 0.74f, TrunkTop = 0.9f, Roof = 1.32f,
            WsBase = 0.55f, RoofFront = -0.05f, RoofRear = -0.75f, RwBase = -1.75f, WheelRadius = 0.38f, FrontAxle = 1.5f, RearAxle = -1.38f,
            Livery = Livery.Stripes, Paint = Navy, Accent = White, Spoiler = true, Drive = VehicleDriveType.RearWheels,
            MotorTorque = 4600f, Mass = 1550f,
        },
        2 => new Style
        {
            Length = 4.8f, Width = 2.0f, Sill = 0.52f, Belt = 1.18f, HoodFront = 1.0f, TrunkTop = 1.2f, Roof = 1.9f,
            WsBase = 1.05f, RoofFront = 0.5f, RoofRear = -2.05f, RwBase = -2.3f, CabinWidth = 0.9f, BumperFrontTop = 0.82f, BumperRearTop = 0.85f,
            WheelRadius = 0.42f, FrontAxle = 1.5f, RearAxle = -1.45f, Track = 1.7f, Livery = Livery.Band, BullBar = true,
            Mass = 1850f, MotorTorque = 5200f, MaxSteer = 32f, BarWidth = 0.7f,
        },
        3 => new Style
        {
            Length = 4.4f, Width = 1.92f, Sill = 0.3f, Belt = 0.8f, HoodFront = 0.64f, TrunkTop = 0.82f, Roof = 1.22f,
            WsBase = 0.6f, RoofFront = 0.0f, RoofRear = -0.7f, RwBase = -1.5f, CabinWidth = 0.82f, BumperFrontTop = 0.5f, BumperRearTop = 0.55f,
            WheelRadius = 0.35f, FrontAxle = 1.35f, RearAxle = -1.3f, Livery = Livery.TwoTone, Spoiler = true,
            Mass = 1350f, MotorTorque = 4300f, MaxSteer = 35f, BarWidth = 0.55f,
        },
        4 => new Style
        {
            Length = 5.3f, Width = 2.02f, Sill = 0.48f, Belt = 1.2f, HoodFront = 1.02f, TrunkTop = 2.2f, Roof = 2.35f,
            WsBase = 1.95f, RoofFront = 1.35f, RoofRear = -2.62f, RwBase = -2.65f, CabinWidth = 0.97f, BumperFrontTop = 0.8f, BumperRearTop = 0.75f,
            WheelRadius = 0.4f, FrontAxle = 1.85f, RearAxle = -1.7f, Track = 1.74f, Livery = Livery.VanBand,
            Mass = 2000f, MotorTorque = 5600f, MaxSteer = 32f, BarWidth = 0.9f, WingSpan = 2.6f,
        },
        5 => new Style
        {
            Length = 4.75f, Width = 2.0f, Sill = 0.3f, Belt = 0.82f, HoodFront = 0.58f, TrunkTop = 0.86f, Roof = 1.24f,
            WsBase = 0.75f, RoofFront = -0.1f, RoofRear = -0.8f, RwBase = -1.75f, CabinWidth = 0.8f, BumperFrontTop = 0.48f, BumperRearTop = 0.58f,
            WheelRadius = 0.37f, FrontAxle = 1.45f, RearAxle = -1.4f, Track = 1.7f, Livery = Livery.Nova, Paint = new Color32(16, 22, 44), Accent = Cyan,
            NovaTrim = true, BigWing = true, Mass = 1450f, MotorTorque = 4800f, WingSpan = 2.7f, WingChord = 1.5f, BarWidth = 0.8f,
        },
        _ => new Style
        {
            Length = 4.6f, Width = 2.04f, Sill = 0.27f, Belt = 0.74f, HoodFront = 0.5f, TrunkTop = 0.8f, Roof = 1.12f,
            WsBase = 0.55f, RoofFront = -0.2f, RoofRear = -0.8f, RwBase = -1.7f, CabinWidth = 0.76f, BumperFrontTop = 0.42f, BumperRearTop = 0.55f,
            WheelRadius = 0.36f, FrontAxle = 1.45f, RearAxle = -1.38f, Track = 1.74f, Livery = Livery.Wedge, Paint = White, Accent = Navy,
            BigWing = true, Mass = 1400f, MotorTorque = 5000f, MaxSteer = 34f, BarWidth = 0.5f,
        },
    };

    /// <summary>
    /// Builds roster car <paramref name="rosterIndex"/> (0..6) at the origin, active, with its wheels on the ground at y = 0.
    /// </summary>
    public static GameObject Build(World world, int rosterIndex)
    {
        if (world == null) throw new ArgumentNullException(nameof(world));
        if (rosterIndex < 0 || rosterIndex >= RosterCount)
        {
            Debug.LogWarning("There is no roster car " + rosterIndex + "; building car 0");
            rosterIndex = 0;
        }
        var prev = World.CurrentOrNull;
        world.MakeCurrent();
        try { return BuildCar(world, rosterIndex, GetStyle(rosterIndex)); }
        finally { if (prev != null) prev.MakeCurrent(); }
    }

    static GameObject BuildCar(World world, int index, Style s)
    {
        float hl = s.Length * 0.5f;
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
            Layer = "Player",
            Tag = "Player",
        };
        var car = VehicleBuilder.Build(world, setup, "Police Car " + index + " (" + Names[index] + ")");
        var root = car.GameObject;
        car.MotorTorque = s.MotorTorque;
        car.MaxSteerAngle = s.MaxSteer;
        car.DriveType = s.Drive;
        car.MaxSpeed = 50f;

        var parts = root.AddComponent<PoliceCarParts>();
        parts.RosterIndex = index;
        parts.DisplayName = Names[index];
        parts.Rigidbody = car.Rigidbody;
        parts.Controller = car;

        // Body.
        var bodyMat = new Material("Police Body " + index, Color.White);
        var bodyGo = new GameObject(world, "Body", root.Transform);
        var body = bodyGo.AddComponent<MeshRenderer>();
        body.Mesh = BuildBodyMesh(s, index);
        body.SharedMaterial = bodyMat;
        parts.Body = body;

        BuildLights(world, root, s, parts);
        BuildLightBar(world, root, s, parts);
        BuildWheels(world, root, car, s, parts);
        BuildWings(world, root, s, parts);
        BuildJets(world, root, s, parts, hl);

        var shadow = root.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(s.Width * 1.15f, s.Length * 1.05f);
        // The mask is looked up once: the probe runs every frame.
        int notPlayer = ~LayerMask.GetMask("Player");
        shadow.GroundProbe = p => Physics.Raycast(p + Vector3.UnitY * 0.5f, -Vector3.UnitY, out RaycastHit h, 60f, notPlayer, QueryTriggerInteraction.Ignore) ? h.Point.Y : null;

        parts.CameraTarget = Point(world, root, "Camera Target", new Vector3(0f, s.Roof * 0.8f, 0f));
        parts.FirstPersonView = Point(world, root, "First Person View", new Vector3(-s.Width * 0.2f, s.Belt + (s.Roof - s.Belt) * 0.55f, (s.WsBase + s.RoofFront) * 0.5f - 0.25f));
        parts.ArrowPosition = Point(world, root, "Arrow Position", new Vector3(0f, s.Roof + 1.3f, 0f));

        var damage = root.AddComponent<VehicleDamage>();
        damage.AddDeformable(body);
        parts.Damage = damage;
        var audio = root.AddComponent<VehicleAudio>();
        audio.EngineClip = SoundBank.Get("EngineLoop");
        audio.SkidClip = SoundBank.Get("TyreSqueal");
        parts.Audio = audio;

        int player = world.Layers.NameToLayer("Player");
        root.SetLayerRecursively(player);
        SetTagRecursively(root.Transform, "Player");
        return root;
    }

    static void SetTagRecursively(Transform t, string tag)
    {
        t.GameObject.Tag = tag;
        for (int i = 0; i < t.ChildCount; i++) SetTagRecursively(t.GetChild(i), tag);
    }

    static Transform Point(World world, GameObject root, string name, Vector3 local)
    {
        var go = new GameObject(world, name, root.Transform);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }

    // ---------------- body ----------------

    /// <summary>Builds geometry whose outline is given in the car's side view (z forward, y up), extruded across x.</summary>
    static void SideExtrude(MeshBuilder b, IReadOnlyList<Vector2> zy, float halfWidth, Color32 color)
    {
        // Outline plane x→car z, outline y→car y; extrusion height→car x.
        var m = new Matrix4x4(0, 0, 1, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 1);
        b.PushMatrix(m);
        var outline = new List<Vector2>(zy.Count);
        foreach (var p in zy) outline.Add(new Vector2(p.X, p.Y));
        b.AddExtrudedPolygon(outline, -halfWidth, halfWidth, color, bottomCap: true);
        b.PopMatrix();
    }

    /// <summary>A flat polygon (side view) on the car's side at x, facing outwards.</summary>
    static void SidePanel(MeshBuilder b, IReadOnlyList<Vector2> zy, float x, Color32 color)
    {
        var tris = MeshBuilder.Triangulate(zy);
        Vector3 facing = new(MathF.Sign(x), 0, 0);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            Vector2 a = zy[tris[i]], c = zy[tris[i + 1]], d = zy[tris[i + 2]];
            b.AddTriangle(new Vector3(x, a.Y, a.X), new Vector3(x, c.Y, c.X), new Vector3(x, d.Y, d.X), color, facing);
        }
    }

    static List<Vector2> LowerProfile(Style s)
    {
        float hl = s.Length * 0.5f;
        var p = new List<Vector2>
        {
            new(hl - 0.04f, s.Sill + 0.04f),
            new(hl, s.BumperFrontTop),
            new(hl - 0.12f, s.HoodFront),
            new(s.WsBase, s.Belt),
            new(s.RwBase, s.Belt),
            new(-hl + 0.1f, s.TrunkTop),
            new(-hl, s.BumperRearTop),
            new(-hl + 0.03f, s.Sill + 0.04f),
        };
        // Bottom edge with wheel arches, from the back to the front.
        Arch(p, s.RearAxle, s);
        Arch(p, s.FrontAxle, s);
        return p;
    }

    static void Arch(List<Vector2> p, float zc, Style s)
    {
        float ra = s.WheelRadius + 0.08f;
        float cy = s.WheelRadius;
        p.Add(new Vector2(zc - ra - 0.02f, s.Sill));
        const int n = 7;
        for (int i = 0; i <= n; i++)
        {
            float t = MathF.PI * (1f - i / (float)n);
            float y = MathF.Max(s.Sill, cy + ra * MathF.Sin(t));
            p.Add(new Vector2(zc + ra * MathF.Cos(t), y));
        }
        p.Add(new Vector2(zc + ra + 0.02f, s.Sill));
    }

    /// <summary>Clips a side-view polygon to z within [z0, z1] (cuts between the arches stay simple).</summary>
    static List<Vector2> ClipZ(List<Vector2> poly, float z0, float z1)
    {
        var a = ClipHalf(poly, v => v.X - z0, true);
        return ClipHalf(a, v => z1 - v.X, true);
    }

    static List<Vector2> ClipY(List<Vector2> poly, float y0, float y1)
    {
        var a = ClipHalf(poly, v => v.Y - y0, true);
        return ClipHalf(a, v => y1 - v.Y, true);
    }

    static List<Vector2> ClipHalf(List<Vector2> poly, Func<Vector2, float> side, bool keepPositive)
    {
        var r = new List<Vector2>();
        for (int i = 0; i < poly.Count; i++)
        {
            Vector2 a = poly[i], b = poly[(i + 1) % poly.Count];
            float da = side(a), db = side(b);
            if (da >= 0) r.Add(a);
            if ((da >= 0) != (db >= 0))
            {
                float t = da / (da - db);
                r.Add(a + (b - a) * t);
            }
        }
        // Drop repeated points.
        for (int i = r.Count - 1; i > 0; i--) if (Vector2.DistanceSquared(r[i], r[i - 1]) < 1e-8f) r.RemoveAt(i);
        return r;
    }

    static Mesh BuildBodyMesh(Style s, int index)
    {
        var b = new MeshBuilder();
        float hw = s.Width * 0.5f;
        float hl = s.Length * 0.5f;
        var lower = LowerProfile(s);

        // Lower body in sections so the livery has crisp edges: nose, doors, tail.
        float doorFront = s.FrontAxle - s.WheelRadius - 0.12f;
        float doorRear = s.RearAxle + s.WheelRadius + 0.12f;
        Color32 nose, doors, tail;
        switch (s.Livery)
        {
            case Livery.Panda: nose = s.Accent; doors = s.Paint; tail = s.Accent; break;
            case Livery.Stripes: nose = s.Paint; doors = s.Accent; tail = s.Paint; break;
            default: nose = s.Paint; doors = s.Paint; tail = s.Paint; break;
        }
        SideExtrude(b, ClipZ(lower, doorFront, hl + 1f), hw, nose);
        SideExtrude(b, ClipZ(lower, doorRear, doorFront), hw, doors);
        SideExtrude(b, ClipZ(lower, -hl - 1f, doorRear), hw, tail);

        // Livery panels on the sides.
        var top = MathF.Min(s.Belt, s.HoodFront);
        switch (s.Livery)
        {
            case Livery.Band:
            case Livery.VanBand:
            {
                float y0 = s.Sill + (s.Belt - s.Sill) * 0.55f, y1 = s.Sill + (s.Belt - s.Sill) * 0.8f;
                var band = ClipZ(ClipY(lower, y0, y1), -hl + 0.15f, hl - 0.2f);
                if (band.Count >= 3) { SidePanel(b, band, -hw - 0.008f, s.Accent); SidePanel(b, band, hw + 0.008f, s.Accent); }
                var skirt = ClipZ(ClipY(lower, s.Sill, s.Sill + 0.12f), doorRear, doorFront);
                if (skirt.Count >= 3) { SidePanel(b, skirt, -hw - 0.008f, s.Accent); SidePanel(b, skirt, hw + 0.008f, s.Accent); }
                break;
            }
            case Livery.TwoTone:
            case Livery.Wedge:
            {
                // A dark-blue sweep along the lower sides, rising towards the back.
                float y0 = s.Sill, y1 = s.Sill + (top - s.Sill) * 0.6f;
                var sweep = ClipY(lower, y0, y1);
                if (sweep.Count >= 3) { SidePanel(b, sweep, -hw - 0.008f, s.Accent); SidePanel(b, sweep, hw + 0.008f, s.Accent); }
                break;
            }
            case Livery.Nova:
            {
                float y = s.Sill + (s.Belt - s.Sill) * 0.55f;
                var line = ClipZ(ClipY(lower, y, y + 0.05f), -hl + 0.1f, hl - 0.1f);
                if (line.Count >= 3) { SidePanel(b, line, -hw - 0.008f, Cyan); SidePanel(b, line, hw + 0.008f, Cyan); }
                var gold = ClipZ(ClipY(lower, y + 0.09f, y + 0.12f), doorRear, doorFront);
                if (gold.Count >= 3) { SidePanel(b, gold, -hw - 0.008f, Gold); SidePanel(b, gold, hw + 0.008f, Gold); }
                break;
            }
        }
        // A shield badge on the front doors.
        if (s.Livery != Livery.Nova)
        {
            float bz = (doorFront + doorRear) * 0.5f + (doorFront - doorRear) * 0.18f;
            float by = s.Sill + (s.Belt - s.Sill) * 0.62f;
            if (s.Livery == Livery.Band || s.Livery == Livery.VanBand) by = s.Sill + (s.Belt - s.Sill) * 0.33f;
            var shield = new List<Vector2>
            {
                new(bz - 0.11f, by + 0.1f), new(bz + 0.11f, by + 0.1f), new(bz + 0.1f, by - 0.02f), new(bz, by - 0.12f), new(bz - 0.1f, by - 0.02f),
            };
            SidePanel(b, shield, -hw - 0.012f, Gold);
            SidePanel(b, shield, hw + 0.012f, Gold);
        }

        // Hood stripes on the muscle car, a blue roof on some.
        if (s.Livery == Livery.Stripes)
        {
            Vector3 a = new(0, s.HoodFront + 0.012f, hl - 0.12f), c = new(0, s.Belt + 0.012f, s.WsBase);
            for (int k = -1; k <= 1; k += 2)
            {
                float x0 = k * 0.12f, x1 = k * 0.32f;
                b.AddQuad(new Vector3(x0, a.Y, a.Z), new Vector3(x1, a.Y, a.Z), new Vector3(x1, c.Y, c.Z), new Vector3(x0, c.Y, c.Z), s.Accent, Vector3.UnitY);
                Vector3 ta = new(0, s.TrunkTop + 0.012f, -hl + 0.1f), tc = new(0, s.Belt + 0.012f, s.RwBase);
                b.AddQuad(new Vector3(x0, ta.Y, ta.Z), new Vector3(x1, ta.Y, ta.Z), new Vector3(x1, tc.Y, tc.Z), new Vector3(x0, tc.Y, tc.Z), s.Accent, Vector3.UnitY);
            }
        }

        // Cabin: body-coloured frame with dark glass set into it.
        float cw = hw * s.CabinWidth;
        Color32 roofColor = s.Livery switch
        {
            Livery.Panda or Livery.Stripes or Livery.Nova => s.Paint,
            Livery.VanBand => s.Paint,
            _ => s.Accent,
        };
        if (s.Livery == Livery.Stripes) roofColor = s.Accent;
        var cabin = new List<Vector2>
        {
            new(s.WsBase, s.Belt - 0.01f), new(s.RoofFront, s.Roof), new(s.RoofRear, s.Roof), new(s.RwBase, s.Belt - 0.01f),
        };
        SideExtrude(b, cabin, cw, Glass);
        // Roof panel.
        float rt = 0.05f;
        b.AddBox(new Vector3(0, s.Roof + rt * 0.5f - 0.01f, (s.RoofFront + s.RoofRear) * 0.5f),
            new Vector3(cw * 2f + 0.02f, rt, s.RoofFront - s.RoofRear + 0.06f), roofColor);
        // Pillars: A and C along the glass edges, B in the middle of the side.
        Pillar(b, new Vector3(cw + 0.005f, s.Belt, s.WsBase), new Vector3(cw + 0.005f, s.Roof, s.RoofFront), roofColor);
        Pillar(b, new Vector3(-cw - 0.005f, s.Belt, s.WsBase), new Vector3(-cw - 0.005f, s.Roof, s.RoofFront), roofColor);
        Pillar(b, new Vector3(cw + 0.005f, s.Belt, s.RwBase), new Vector3(cw + 0.005f, s.Roof, s.RoofRear), roofColor);
        Pillar(b, new Vector3(-cw - 0.005f, s.Belt, s.RwBase), new Vector3(-cw - 0.005f, s.Roof, s.RoofRear), roofColor);
        float bz2 = (s.RoofFront + s.RoofRear) * 0.5f + (s.Livery == Livery.VanBand ? 1.2f : 0f);
        b.AddBox(new Vector3(cw + 0.01f, (s.Belt + s.Roof) * 0.5f, bz2), new Vector3(0.03f, s.Roof - s.Belt, 0.12f), roofColor);
        b.AddBox(new Vector3(-cw - 0.01f, (s.Belt + s.Roof) * 0.5f, bz2), new Vector3(0.03f, s.Roof - s.Belt, 0.12f), roofColor);
        if (s.Livery == Livery.VanBand)
        {
            // The van's load box: white panels over the rear glass, with a blue band.
            float z0 = s.RoofRear + 0.05f, z1 = bz2 - 0.1f;
            b.AddBox(new Vector3(cw + 0.006f, (s.Belt + s.Roof) * 0.5f, (z0 + z1) * 0.5f), new Vector3(0.012f, s.Roof - s.Belt - 0.02f, z1 - z0), s.Paint);
            b.AddBox(new Vector3(-cw - 0.006f, (s.Belt + s.Roof) * 0.5f, (z0 + z1) * 0.5f), new Vector3(0.012f, s.Roof - s.Belt - 0.02f, z1 - z0), s.Paint);
            float by0 = s.Belt + 0.25f;
            b.AddBox(new Vector3(cw + 0.014f, by0, (z0 + z1) * 0.5f), new Vector3(0.012f, 0.22f, z1 - z0), s.Accent);
            b.AddBox(new Vector3(-cw - 0.014f, by0, (z0 + z1) * 0.5f), new Vector3(0.012f, 0.22f, z1 - z0), s.Accent);
            b.AddBox(new Vector3(0, (s.Belt + s.Roof) * 0.5f, s.RwBase - 0.005f), new Vector3(cw * 2f - 0.1f, s.Roof - s.Belt - 0.2f, 0.012f), s.Paint);
        }

        // Bumpers, grille, sills, mirrors.
        b.AddBox(new Vector3(0, s.Sill + 0.1f, hl + 0.02f), new Vector3(s.Width * 0.96f, 0.2f, 0.16f), Trim);
        b.AddBox(new Vector3(0, s.Sill + 0.1f, -hl - 0.02f), new Vector3(s.Width * 0.96f, 0.2f, 0.16f), Trim);
        b.AddBox(new Vector3(0, (s.BumperFrontTop + s.HoodFront) * 0.5f - 0.02f, hl - 0.02f), new Vector3(s.Width * 0.42f, 0.13f, 0.06f), Trim);
        b.AddBox(new Vector3(hw + 0.005f, s.Sill + 0.03f, (doorFront + doorRear) * 0.5f), new Vector3(0.03f, 0.07f, doorFront - doorRear), Trim);
        b.AddBox(new Vector3(-hw - 0.005f, s.Sill + 0.03f, (doorFront + doorRear) * 0.5f), new Vector3(0.03f, 0.07f, doorFront - doorRear), Trim);
        b.AddBox(new Vector3(hw + 0.08f, s.Belt + 0.08f, s.WsBase - 0.12f), new Vector3(0.14f, 0.1f, 0.16f), roofColor);
        b.AddBox(new Vector3(-hw - 0.08f, s.Belt + 0.08f, s.WsBase - 0.12f), new Vector3(0.14f, 0.1f, 0.16f), roofColor);
        // Door seams (thin dark lines).
        float seam = (doorFront + doorRear) * 0.5f - 0.05f;
        foreach (float z in new[] { doorFront - 0.02f, seam, doorRear + 0.02f })
        {
            float yTop = s.Belt - 0.02f;
            b.AddBox(new Vector3(hw + 0.004f, (s.Sill + yTop) * 0.5f + 0.04f, z), new Vector3(0.01f, yTop - s.Sill - 0.08f, 0.018f), Trim);
            b.AddBox(new Vector3(-hw - 0.004f, (s.Sill + yTop) * 0.5f + 0.04f, z), new Vector3(0.01f, yTop - s.Sill - 0.08f, 0.018f), Trim);
        }

        if (s.BullBar)
        {
            b.AddBox(new Vector3(0, s.Sill + 0.25f, hl + 0.14f), new Vector3(s.Width * 0.7f, 0.08f, 0.08f), Trim);
            b.AddBox(new Vector3(0, s.Sill + 0.45f, hl + 0.14f), new Vector3(s.Width * 0.7f, 0.08f, 0.08f), Trim);
            b.AddBox(new Vector3(0.4f, s.Sill + 0.3f, hl + 0.14f), new Vector3(0.07f, 0.5f, 0.07f), Trim);
            b.AddBox(new Vector3(-0.4f, s.Sill + 0.3f, hl + 0.14f), new Vector3(0.07f, 0.5f, 0.07f), Trim);
        }
        if (s.Spoiler)
        {
            b.AddBox(new Vector3(0, s.TrunkTop + 0.14f, -hl + 0.22f), new Vector3(s.Width * 0.86f, 0.04f, 0.26f), s.Livery == Livery.Stripes ? s.Accent : s.Paint);
            b.AddBox(new Vector3(0.6f, s.TrunkTop + 0.07f, -hl + 0.22f), new Vector3(0.05f, 0.12f, 0.12f), Trim);
            b.AddBox(new Vector3(-0.6f, s.TrunkTop + 0.07f, -hl + 0.22f), new Vector3(0.05f, 0.12f, 0.12f), Trim);
        }
        if (s.BigWing)
        {
            Color32 wc = s.Livery == Livery.Nova ? s.Paint : s.Accent;
            b.AddBox(new Vector3(0, s.TrunkTop + 0.32f, -hl + 0.28f), new Vector3(s.Width * 0.95f, 0.05f, 0.36f), wc, Rot.Euler(-8f, 0, 0));
            b.AddBox(new Vector3(0.55f, s.TrunkTop + 0.16f, -hl + 0.3f), new Vector3(0.05f, 0.3f, 0.2f), Trim);
            b.AddBox(new Vector3(-0.55f, s.TrunkTop + 0.16f, -hl + 0.3f), new Vector3(0.05f, 0.3f, 0.2f), Trim);
            b.AddBox(new Vector3(hw * 0.95f, s.TrunkTop + 0.36f, -hl + 0.28f), new Vector3(0.03f, 0.16f, 0.42f), wc);
            b.AddBox(new Vector3(-hw * 0.95f, s.TrunkTop + 0.36f, -hl + 0.28f), new Vector3(0.03f, 0.16f, 0.42f), wc);
        }
        if (s.NovaTrim)
        {
            // Gold nose blade and a cyan line round the hood edge.
            b.AddBox(new Vector3(0, s.Sill + 0.06f, hl + 0.06f), new Vector3(s.Width * 0.9f, 0.04f, 0.16f), Gold);
            b.AddBox(new Vector3(0, s.HoodFront + 0.005f, hl - 0.16f), new Vector3(s.Width * 0.8f, 0.02f, 0.05f), Cyan);
        }
        var mesh = b.ToMesh("Police Body " + index);
        mesh.IsStatic = false;
        return mesh;
    }

    static void Pillar(MeshBuilder b, Vector3 from, Vector3 to, Color32 color)
    {
        Vector3 mid = (from + to) * 0.5f;
        Vector3 d = to - from;
        float len = d.Length();
        var rot = Rot.FromToRotation(Vector3.UnitY, d / len);
        b.AddBox(mid, new Vector3(0.03f, len + 0.03f, 0.1f), color, rot);
    }

    // ---------------- lights ----------------

    static Material Emissive(string name, Color color, Color emission)
    {
        return new Material(name, color) { EmissionColor = emission, ReceiveContactShadow = false };
    }

    static void BuildLights(World world, GameObject root, Style s, PoliceCarParts parts)
    {
        float hl = s.Length * 0.5f, hw = s.Width * 0.5f;
        var b = new MeshBuilder();
        float hy = (s.BumperFrontTop + s.HoodFront) * 0.5f + 0.02f;
        float ty = (s.BumperRearTop + s.TrunkTop) * 0.5f;
        float hx = hw - 0.3f;
        b.SubMesh = 0;
        for (int k = -1; k <= 1; k += 2)
        {
            float x = k * hx;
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
            fg.Transform.LocalPosition = new Vector3((k == 0 ? -1 : 1) * hx, hy, hl + 0.05f);
            var f = fg.AddComponent<LightFlare>();
            f.Color = new Color(1f, 0.96f, 0.85f);
            f.Size = 0.55f;
            f.Brightness = 0.55f;
            flares[k] = f;
        }
        parts.HeadlightFlares = flares;
    }

    static void BuildLightBar(World world, GameObject root, Style s, PoliceCarParts parts)
    {
        float z = (s.RoofFront + s.RoofRear) * 0.5f + (s.Livery == Livery.VanBand ? 1.1f : 0f);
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
        float lensW = seg * 0.5f - 0.015f;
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
            f.Enabled = false;
            flares[i] = f;
        }
        parts.SirenLights = flares;
        // Red pair and blue pair alternate; inner and outer lights of a pair double-flash out of step.
        parts.SirenTimingsStart = new[] { 0f, 0.12f, 0.36f, 0.48f };
        parts.SirenTimingsEnd = new[] { 0.1f, 0.1f, 0.1f, 0.1f };
        parts.SirenTimingsWait = new[] { 0.38f, 0.26f, 0.02f, 0f };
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

    static Mesh WheelMesh(float r)
    {
        var b = new MeshBuilder();
        var axis = Rot.Euler(0, 0, 90f);
        float w = 0.27f;
        b.AddCylinder(Vector3.Zero, r, w, 16, Tyre, axis, smooth: true);
        b.AddCylinder(new Vector3(-0.01f, 0, 0), r * 0.64f, w + 0.012f, 14, Chrome, axis, smooth: false);
        b.AddCylinder(new Vector3(-0.02f, 0, 0), r * 0.2f, w + 0.03f, 8, Trim, axis, smooth: false);
        // Spokes on the outer (-x) face so the spin shows.
        for (int i = 0; i < 5; i++)
        {
            float a = i * 72f;
            var q = Rot.Euler(a, 0, 0);
            Vector3 c = Vector3.Transform(new Vector3(-w * 0.5f - 0.012f, r * 0.38f, 0), q);
            b.AddBox(c, new Vector3(0.02f, r * 0.42f, 0.06f), Trim, q);
        }
        return b.ToMesh("Police Wheel");
    }

    static void BuildWheels(World world, GameObject root, VehicleController car, Style s, PoliceCarParts parts)
    {
        var mesh = WheelMesh(s.WheelRadius);
        var mat = new Material("Wheel", Color.White);
        var meshes = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject(world, "Wheel Mesh " + VehicleBuilder.WheelNames[i].Substring(6), root.Transform);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = mesh;
            mr.SharedMaterial = mat;
            var w = car.GetWheel(i);
            w.GetWorldPose(out Vector3 p, out Quaternion q);
            go.Transform.SetPositionAndRotation(p, q);
            bool right = i % 2 == 1;
            car.SetWheelVisual(i, go.Transform, right);
            meshes[i] = go.Transform;
        }
        parts.WheelMeshes = meshes;
    }

    // ---------------- wings and jets ----------------

    static Mesh WingMesh(Style s, bool left)
    {
        // Wing space: x along the car's forward, z outwards (left wing) or inwards (right wing), y up.
        float span = s.WingSpan, chord = s.WingChord;
        float sign = left ? 1f : -1f;
        var b = new MeshBuilder();
        var main = new List<Vector2>
        {
            new(chord * 0.5f, 0f), new(-chord * 0.5f, 0f), new(-chord * 0.62f, sign * span * 0.78f), new(-chord * 0.12f, sign * span * 0.78f),
        };
        var tip = new List<Vector2>
        {
            new(-chord * 0.12f, sign * span * 0.78f), new(-chord * 0.62f, sign * span * 0.78f), new(-chord * 0.66f, sign * span), new(-chord * 0.36f, sign * span),
        };
        b.AddExtrudedPolygon(main, -0.035f, 0.035f, s.Livery == Livery.Nova ? s.Paint : White, bottomCap: true);
        b.AddExtrudedPolygon(tip, -0.03f, 0.03f, s.Livery == Livery.Nova ? Cyan : Navy, bottomCap: true);
        // A blue stripe on top of the main panel.
        var stripe = new List<Vector2>
        {
            new(-chord * 0.1f, sign * span * 0.1f), new(-chord * 0.3f, sign * span * 0.1f), new(-chord * 0.5f, sign * span * 0.74f), new(-chord * 0.34f, sign * span * 0.74f),
        };
        var tris = MeshBuilder.Triangulate(stripe);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            Vector2 a = stripe[tris[i]], c = stripe[tris[i + 1]], d = stripe[tris[i + 2]];
            b.AddTriangle(new Vector3(a.X, 0.037f, a.Y), new Vector3(c.X, 0.037f, c.Y), new Vector3(d.X, 0.037f, d.Y), s.Livery == Livery.Nova ? Gold : Navy, Vector3.UnitY);
        }
        // Root fairing.
        b.AddBox(new Vector3(-chord * 0.05f, 0, sign * 0.06f), new Vector3(chord * 0.9f, 0.1f, 0.12f), Trim);
        var m = b.ToMesh(left ? "Wing Left" : "Wing Right");
        return m;
    }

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
            go.Transform.LocalPosition = new Vector3(left ? -hw + 0.05f : hw - 0.05f, y, z);
            go.Transform.LocalRotation = rot;
            go.Transform.LocalScale = new Vector3(1f, 1f, 0f);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = WingMesh(s, left);
            mr.SharedMaterial = mat;
            // Tip light: red on the left, blue on the right.
            var tipGo = new GameObject(world, "Wing Tip Light", go.Transform);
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
            nb.AddFrustum(new Vector3(x, 0, -0.1f), r * 0.85f, r, 0.4f, 12, new Color32(70, 72, 80), along, smooth: true, caps: false);
            nb.AddFrustum(new Vector3(x, 0, -0.1f), r * 0.72f, r * 0.86f, 0.38f, 12, new Color32(20, 20, 24), along, smooth: true, caps: false);
            nb.AddCylinder(new Vector3(x, 0, 0.08f), r * 0.9f, 0.06f, 12, Chrome, along);
            gb.AddCylinder(new Vector3(x, 0, -0.05f), r * 0.7f, 0.02f, 12, new Color32(255, 255, 255), along);
        }
        var nmr = jets.AddComponent<MeshRenderer>();
        nmr.Mesh = nb.ToMesh("Jet Nozzles");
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

    static void ConfigureFlame(ParticleSystem ps, float r)
    {
        var m = ps.Main;
        m.PlayOnAwake = false;
        m.Loop = true;
        m.StartLifetime = new MinMax(0.12f, 0.22f);
        m.StartSpeed = new MinMax(11f, 18f);
        m.StartSize = new MinMax(r * 2.2f, r * 3f);
        // Saturated orange: additive flames wash out to white against a bright sky otherwise.
        m.StartColor = new MinMaxColor(new Color(1f, 0.5f, 0.12f), new Color(1f, 0.68f, 0.28f));
        m.SimulationSpace = ParticleSimulationSpace.Local;
        m.MaxParticles = 80;
        ps.Emission.RateOverTime = 160f;
        ps.Shape.Shape = ParticleShape.Cone;
        ps.Shape.Angle = 5f;
        ps.Shape.Radius = r * 0.5f;
        ps.Renderer.Blend = ParticleBlend.Additive;
        ps.Renderer.Intensity = 1.6f;
        ps.Renderer.VelocityScale = 0.02f;
        ps.ColorOverLifetime = new Gradient();
        ps.ColorOverLifetime.SetKeys((0f, new Color(1f, 0.95f, 0.8f, 1f)), (0.4f, new Color(1f, 0.5f, 0.15f, 0.85f)), (1f, new Color(0.35f, 0.3f, 1f, 0f)));
        ps.SizeOverLifetime = new Curve(1f, 0.3f);
    }

    static void ConfigureTrail(ParticleSystem ps, float r)
    {
        var m = ps.Main;
        m.PlayOnAwake = false;
        m.Loop = true;
        m.StartLifetime = new MinMax(0.25f, 0.45f);
        m.StartSpeed = new MinMax(3f, 6f);
        m.StartSize = new MinMax(r * 2.5f, r * 3.5f);
        m.StartColor = new MinMaxColor(new Color(1f, 0.5f, 0.2f, 0.6f), new Color(1f, 0.65f, 0.3f, 0.7f));
        m.SimulationSpace = ParticleSimulationSpace.World;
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
