using System.Numerics;
using SkyPatrol.Content;
using SkyPatrol.Content.Maps;
using SkyPatrol.Engine;
using SkyPatrol.Game;

namespace SkyPatrol.Desktop.Tests.Modes;

/// <summary>
/// A plain physical world straight from the map layouts, for playing the modes headless: flat ground with the
/// roads drawn on it, every building as a solid box, the stadium's walls, stands and goal frames, and the
/// roster's police cars on the vehicle kit. The real city geometry replaces this in the game.
/// </summary>
public sealed class LayoutWorld : IWorldContent
{
    public void BuildEnvironment(World world, Transform parent)
    {
        var rs = RenderSettings.Of(world);
        rs.Fog = true;
        rs.FogMode = FogMode.Linear;
        rs.FogStartDistance = 250f;
        rs.FogEndDistance = 1500f;
        rs.FogColor = new Color(0.80f, 0.85f, 0.90f);
        var sun = new GameObject(world, "Sun", parent);
        sun.Transform.Rotation = Rot.Euler(36f, 230f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.88f, 0.70f);
        light.Intensity = 1.2f;
        rs.Sun = light;
    }

    /// <summary>
    /// Returns the root that holds the ground, colliders and meshes, so the map can be moved or
    /// removed as one.
    /// </summary>
    public GameObject BuildMap(World world, int mapId)
    {
        var m = MapCatalog.Get(mapId);
        var root = new GameObject(world, m.Name);
        int road = world.Layers.NameToLayer("Road"), building = world.Layers.NameToLayer("Building");

        var ground = new GameObject(world, "Ground", root.Transform) { Tag = "Road", Layer = road };
        var size = m.BoundsMax - m.BoundsMin;
        var mid = (m.BoundsMax + m.BoundsMin) * 0.5f;
        // The box is 2 thick and centred at -1, which puts its top, the surface things stand on,
        // at height 0.
        ground.Transform.Position = new Vector3(mid.X, -1f, mid.Y);
        // 400 more in total is 200 on each side, matching the drawn ground below. Change both
        // together, or cars will drive on nothing visible or fall through what is drawn.
        ground.AddComponent<BoxCollider>().Size = new Vector3(size.X + 400f, 2f, size.Y + 400f);

        var b = new MeshBuilder();
        // The drawn layers have stepped tops: ground -0.02, roads 0.01, junctions 0.012, pitch
        // 0.015. Equal heights would flicker where they overlap. They are drawn only; the collider
        // stays flat at 0.
        b.AddBoxMinMax(new Vector3(m.BoundsMin.X - 200f, -0.2f, m.BoundsMin.Y - 200f), new Vector3(m.BoundsMax.X + 200f, -0.02f, m.BoundsMax.Y + 200f), new Color32(120, 164, 90), BoxUV.None);
        foreach (var r in m.Roads)
        {
            var (a, c) = MapLayout.RoadRect(r);
            b.AddBoxMinMax(new Vector3(a.X, -0.02f, a.Y), new Vector3(c.X, 0.01f, c.Y), new Color32(70, 72, 78), BoxUV.None);
        }
        foreach (var j in m.Junctions)
        {
            // Starts from the extremes so the first point sets both corners; the polygon needs at
            // least one point. The junction is drawn as its bounding rectangle: points (0,0),
            // (10,0) and (5,8) give (0,0) to (10,8).
            var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
            foreach (var p in j.Polygon) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
            b.AddBoxMinMax(new Vector3(lo.X, -0.02f, lo.Y), new Vector3(hi.X, 0.012f, hi.Y), new Color32(74, 76, 82), BoxUV.None);
        }
        // A builder of its own, since the facades use another UV scale and a textured material.
        var walls = new MeshBuilder { UvScale = 0.25f };
        var solids = new GameObject(world, "Solids", root.Transform) { Layer = building };
        foreach (var bl in m.Buildings)
        {
            var rot = Rot.Euler(0f, bl.Yaw, 0f);
            walls.AddBox(bl.Center, bl.Size, new Color32(206, 200, 188), rot);
            // Takes the same centre, size and yaw as the drawn box, so what is seen and what is
            // hit agree.
            Solid(world, solids.Transform, bl.Center, bl.Size, bl.Yaw, building);
        }
        if (m.Stadium != null)
        {
            var st = m.Stadium;
            b.AddBoxMinMax(new Vector3(st.InnerMin.X, -0.02f, st.InnerMin.Y), new Vector3(st.InnerMax.X, 0.015f, st.InnerMax.Y), new Color32(92, 163, 75), BoxUV.None);
            // Walls, stands and floodlights are treated alike, each both drawn and solid. The role
            // affects nothing but the colour, white for goal parts.
            foreach (var s in st.Walls.Concat(st.Stands).Concat(st.Floodlights))
            {
                b.AddBox(s.Center, s.Size, s.Role.StartsWith("Goal") || s.Role == "Crossbar" ? new Color32(245, 245, 245) : new Color32(60, 70, 90), Rot.Euler(0f, s.Yaw, 0f));
                Solid(world, solids.Transform, s.Center, s.Size, s.Yaw, building);
            }
        }
        Draw(world, root.Transform, "Ground Mesh", b, new Material("Ground", Color.White));
        Draw(world, root.Transform, "Buildings", walls, new Material("Facade", Color.White) { MainTexture = TextureAsset.Windows });
        return root;
    }

    /// <summary>
    /// Makes a collider without a renderer. The layer is set on each object here, not left to the
    /// parent's.
    /// </summary>
    static void Solid(World world, Transform parent, Vector3 center, Vector3 size, float yaw, int layer)
    {
        var go = new GameObject(world, "Solid", parent) { Layer = layer };
        go.Transform.SetPositionAndRotation(center, Rot.Euler(0f, yaw, 0f));
        go.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// A builder can yield several meshes, so each gets its own object; they share the name and the
    /// material.
    /// </summary>
    static void Draw(World world, Transform parent, string name, MeshBuilder b, Material mat)
    {
        foreach (var mesh in b.ToMeshes(name))
        {
            var go = new GameObject(world, name, parent);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = mesh;
            mr.SharedMaterial = mat;
            mr.StaticBatching = true;
        }
    }

    /// <summary>
    /// Returns the car inactive, so the caller must switch it on. KitLink is added before Equip, so
    /// the car already carries the vehicle interfaces when the flying parts are set up.
    /// </summary>
    public GameObject BuildPoliceCar(World world, int index, Transform parent)
    {
        var car = PoliceCarFactory.Build(world, index);
        // False keeps the local pose, so the car sits relative to its new parent rather than
        // holding its world position.
        car.Transform.SetParent(parent, false);
        car.AddComponent<KitLink>();
        var parts = car.GetComponent<PoliceCarParts>();
        var pieces = new FlyingCarPieces
        {
            WingLeft = parts.WingLeft, WingRight = parts.WingRight,
            JetFlameLeft = parts.JetFlameLeft, JetFlameRight = parts.JetFlameRight,
            FirstPersonView = parts.FirstPersonView, ArrowPoint = parts.ArrowPosition,
            NotEnoughSpaceMessage = new GameObject(world, "NotEnoughSpace", car.Transform),
        };
        // Hidden from the start, as the message is a child of the car and would otherwise appear
        // along with it.
        pieces.NotEnoughSpaceMessage.SetActive(false);
        FlyingCarSetup.Equip(car, pieces, FlightTuning.ForRosterCar(index), isPlayer: true);
        car.SetActive(false);
        return car;
    }

    /// <summary>
    /// Takes the mode's own spawn, else that of mode 0, else the origin with yaw 0. The pose is
    /// raised by 0.05 so the car starts just above the ground surface at height 0.
    /// </summary>
    public SpawnPose SpawnPoint(int mode, int map)
    {
        var pose = MapCatalog.Get(map).PlayerSpawns[mode] ?? MapCatalog.Get(map).PlayerSpawns[0] ?? new MapPose(Vector3.Zero, 0f);
        return new SpawnPose(pose.Position + new Vector3(0f, 0.05f, 0f), pose.Yaw);
    }

    /// <summary>The kit's controller, damage and audio as the flying car sees them.</summary>
    sealed class KitLink : Component, IVehicleController, IVehicleDamage, IVehicleAudio
    {
        VehicleController _c;
        /// <summary>
        /// Looked up on first use and then kept, so the controller must be on the same object by
        /// the time a member that uses it is called.
        /// </summary>
        VehicleController C => _c ??= GetComponent<VehicleController>();
        public float ThrottleInput { get => C.ThrottleInput; set => C.ThrottleInput = value; }
        public float BrakeInput { get => C.BrakeInput; set => C.BrakeInput = value; }
        public float HandbrakeInput { get => C.HandbrakeInput; set => C.HandbrakeInput = value; }
        public float SteerInput { get => C.SteerInput; set => C.SteerInput = value; }
        public float Speed => C.Speed;
        public int GroundedWheelCount => C.GroundedWheelCount;
        public bool ControllerEnabled { get => C.ControllerEnabled; set => C.ControllerEnabled = value; }
        public bool AudioEnabled { get; set; } = true;
        /// <summary>
        /// Does nothing when the car has no VehicleDamage.
        /// </summary>
        public void Repair() => GetComponent<VehicleDamage>()?.Repair();
    }
}
