/*
 * Builds a small lit demo scene into a given world under one root object. Build makes that world
 * current, then runs its steps in a fixed order: lighting, ground, buildings, trees, camera, and
 * last the boxes and panel from DemoExtras. One seeded random generator passes through buildings,
 * trees and boxes, so a draw added or removed in one step changes the steps after it. Ground,
 * buildings and trees share a 44-unit road spacing that each method writes out for itself, so a
 * change must be made in all three. DemoOrbit then moves the camera around the plaza from the
 * world clock.
 */
using System.Numerics;

namespace SkyPatrol.Content.Demo;

/// <summary>
/// The demonstration scene the shell shows until the game's own scenes exist: a small lit block of
/// buildings on an island with roads and trees, sea around it, boxes dropping onto a plaza, and an
/// interface panel with a markup label and a button that counts clicks. Built deterministically.
/// </summary>
public static class DemoScene
{
    public const float IslandSize = 240f;
    /// <summary>
    /// Lies between the sandy rim's top at -0.05 and its bottom at -3, so the beach stands 0.35
    /// above the sea.
    /// </summary>
    public const float WaterLevel = -0.4f;

    static readonly Color32[] Facades =
    {
        new(206, 200, 188), new(224, 204, 160), new(176, 98, 74), new(198, 214, 226),
        new(232, 196, 190), new(188, 206, 176), new(170, 170, 176), new(238, 226, 200),
    };

    /// <summary>Builds the scene into <paramref name="world"/> and returns its root.</summary>
    public static GameObject Build(World world)
    {
        // The finally block puts the caller's world back even if a step throws; if no world was
        // current before, this one stays current.
        var prev = World.CurrentOrNull;
        world.MakeCurrent();
        try
        {
            var root = new GameObject(world, "Demo");
            var rnd = new System.Random(20240611);
            BuildLighting(world, root);
            BuildGround(world, root);
            BuildBuildings(world, root, rnd);
            BuildTrees(world, root, rnd);
            BuildCamera(world, root);
            DemoExtras.Build(world, root, rnd);
            return root;
        }
        finally { if (prev != null) prev.MakeCurrent(); }
    }

    static void BuildLighting(World world, GameObject root)
    {
        var rs = RenderSettings.Of(world);
        rs.Fog = true;
        rs.FogMode = FogMode.Linear;
        // The camera orbits about 204 units from its target, where linear fog reaches about 11%:
        // (204 - 120) / 780.
        rs.FogStartDistance = 120f;
        rs.FogEndDistance = 900f;
        rs.FogColor = new Color(0.80f, 0.85f, 0.90f);
        rs.GroundLevel = 0f;

        var sun = new GameObject(world, "Sun", root.Transform);
        // Warm late-afternoon sun from the south-west, 38 degrees up.
        sun.Transform.Rotation = Rot.Euler(38f, 35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.88f, 0.70f);
        light.Intensity = 1.2f;
        rs.Sun = light;
    }

    static GameObject Static(World world, GameObject root, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(world, name, root.Transform);
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterial = material;
        mr.StaticBatching = true;
        return go;
    }

    static void BuildGround(World world, GameObject root)
    {
        // Island: grass with a sandy rim, a road grid of asphalt with markings, pavements.
        var b = new MeshBuilder();
        float h = IslandSize * 0.5f;
        b.AddBoxMinMax(new Vector3(-h - 6f, -3f, -h - 6f), new Vector3(h + 6f, -0.05f, h + 6f), new Color32(226, 210, 164), BoxUV.None);
        b.AddBoxMinMax(new Vector3(-h, -0.05f, -h), new Vector3(h, 0f, h), new Color32(112, 160, 84), BoxUV.None);
        Static(world, root, "Island", b.ToMesh("Island"), new Material("Ground", Color.White));

        var roads = new MeshBuilder();
        var marks = new MeshBuilder();
        for (int i = -2; i <= 2; i++)
        {
            float c = i * 44f;
            roads.AddBoxMinMax(new Vector3(c - 6f, 0f, -h), new Vector3(c + 6f, 0.04f, h), new Color32(70, 72, 78), BoxUV.None);
            // Lifted 0.005 above the roads running the other way, so the two tops do not flicker
            // where they cross; markings start at 0.05, above both.
            roads.AddBoxMinMax(new Vector3(-h, 0.005f, c - 6f), new Vector3(h, 0.045f, c + 6f), new Color32(70, 72, 78), BoxUV.None);
            for (float t = -h + 2f; t < h - 2f; t += 6f)
            {
                // Adding 200 keeps the remainder positive for these values of t, and 200 % 44 =
                // 24, so 24 marks the centre of a crossing. Dashes that start less than 8 units
                // from it are skipped: t = -94 gives 106 % 44 = 18, which is 6 away.
                if (MathF.Abs(((t + 200f) % 44f) - 24f) < 8f) continue;   // keep crossings clear
                marks.AddBoxMinMax(new Vector3(c - 0.12f, 0.05f, t), new Vector3(c + 0.12f, 0.06f, t + 3f), new Color32(250, 204, 40), BoxUV.None);
                marks.AddBoxMinMax(new Vector3(t, 0.05f, c - 0.12f), new Vector3(t + 3f, 0.06f, c + 0.12f), new Color32(245, 245, 245), BoxUV.None);
            }
        }
        Static(world, root, "Roads", roads.ToMesh("Roads"), new Material("Asphalt", Color.White));
        Static(world, root, "RoadMarkings", marks.ToMesh("RoadMarkings"), new Material("Markings", Color.White));

        // Sea all round.
        var sea = new MeshBuilder();
        sea.AddPlane(new Vector3(0f, WaterLevel, 0f), 3000f, 3000f, new Color32(40, 170, 190), 16, 16);
        var water = Static(world, root, "Sea", sea.ToMesh("Sea"), new Material("Water", new Color(0.16f, 0.66f, 0.74f, 0.85f)) { Shading = ShadingModel.Water });
        water.GetComponent<MeshRenderer>().NeverCull = true;
        water.Tag = "Water";
    }

    static void BuildBuildings(World world, GameObject root, System.Random rnd)
    {
        var walls = new MeshBuilder { UvScale = 0.25f };
        var roofs = new MeshBuilder();
        for (int bx = -2; bx < 2; bx++)
            for (int bz = -2; bz < 2; bz++)
            {
                // Each block between roads holds a 2×2 cluster of buildings.
                float x0 = bx * 44f + 6f, z0 = bz * 44f + 6f;
                // This block starts at (6, -38), and PlazaCentre is that corner plus 19 on both
                // axes, half the 38-unit paving, so the two must move together. The plaza draws no
                // random numbers.
                if (bx == 0 && bz == -1) { BuildPlaza(walls, roofs, x0, z0); continue; }
                for (int k = 0; k < 4; k++)
                {
                    float w = 12f + (float)rnd.NextDouble() * 6f;
                    float d = 12f + (float)rnd.NextDouble() * 6f;
                    // The row in front of the plaza stays low so the orbiting camera can see the boxes land.
                    bool front = bz == -2;
                    // The front row skips the tower draw because && stops early, so changing this
                    // test shifts the random numbers of later buildings, trees and boxes.
                    bool tower = !front && rnd.NextDouble() < 0.25;
                    float height = tower ? 36f + (float)rnd.NextDouble() * 28f : 10f + (float)rnd.NextDouble() * 18f;
                    if (front) height = MathF.Min(height, 12f);
                    // Snaps to multiples of 4: 17.5 / 4 = 4.375 rounds to 4 and gives 16. The
                    // front cap of 12 is itself a multiple, so rounding cannot lift a building
                    // above it.
                    height = MathF.Round(height / 4f) * 4f;
                    // k % 2 picks the column and k / 2 the row. Widths do not exceed the spacing
                    // of 18, so neighbours in a cluster do not overlap.
                    float cx = x0 + 2f + (k % 2) * 18f + w * 0.5f;
                    float cz = z0 + 2f + (k / 2) * 18f + d * 0.5f;
                    var col = Facades[rnd.Next(Facades.Length)];
                    walls.AddBox(new Vector3(cx, height * 0.5f, cz), new Vector3(w, height, d), col, null, BoxUV.SidesOnly);
                    // Roof: a parapet slab, a vent box and a water tank.
                    var roofCol = new Color32((byte)(col.R * 0.7f), (byte)(col.G * 0.7f), (byte)(col.B * 0.7f));
                    // The 0.6-thick slab is centred 0.3 above the walls, so its underside meets
                    // their top; the tank's base, at 1.8 - 1.2, lands on its upper face.
                    roofs.AddBox(new Vector3(cx, height + 0.3f, cz), new Vector3(w + 0.4f, 0.6f, d + 0.4f), roofCol, null, BoxUV.None);
                    roofs.AddBox(new Vector3(cx - w * 0.2f, height + 1.3f, cz + d * 0.15f), new Vector3(2.5f, 1.6f, 2f), new Color32(150, 150, 156), null, BoxUV.None);
                    roofs.AddCylinder(new Vector3(cx + w * 0.22f, height + 1.8f, cz - d * 0.2f), 1.1f, 2.4f, 10, new Color32(120, 90, 70));
                }
            }
        Static(world, root, "Buildings", walls.ToMesh("Buildings"), new Material("Facade", Color.White) { MainTexture = TextureAsset.Windows });
        Static(world, root, "Roofs", roofs.ToMesh("Roofs"), new Material("Roof", Color.White));
    }

    /// <summary>Where the boxes fall: a paved square with a low fountain, in the block south-east of the centre.</summary>
    public static readonly Vector3 PlazaCentre = new(25f, 0f, -19f);

    static void BuildPlaza(MeshBuilder walls, MeshBuilder roofs, float x0, float z0)
    {
        roofs.AddBoxMinMax(new Vector3(x0, 0f, z0), new Vector3(x0 + 38f, 0.12f, z0 + 38f), new Color32(196, 190, 178), BoxUV.None);
        var c = PlazaCentre;
        roofs.AddCylinder(c + new Vector3(-12f, 0.4f, 12f), 3f, 0.8f, 16, new Color32(170, 168, 160));
        // The water disc reaches 0.805, just above the basin's top at 0.8; any lower and the basin
        // would hide it.
        roofs.AddCylinder(c + new Vector3(-12f, 0.78f, 12f), 2.6f, 0.05f, 16, new Color32(60, 170, 200));
        for (int i = 0; i < 4; i++)
        {
            // Angles of 45, 135, 225 and 315 degrees put these boxes about 10.6 units out on both
            // axes, beyond the 9-unit reach of the falling boxes' centres.
            float a = i * MathF.PI * 0.5f + MathF.PI * 0.25f;
            var p = c + new Vector3(MathF.Cos(a) * 15f, 0f, MathF.Sin(a) * 15f);
            roofs.AddBox(p + new Vector3(0f, 0.25f, 0f), new Vector3(2.4f, 0.5f, 0.8f), new Color32(150, 110, 80));
        }
    }

    static void BuildTrees(World world, GameObject root, System.Random rnd)
    {
        var trees = new MeshBuilder();
        float h = IslandSize * 0.5f;
        for (int i = 0; i < 400; i++)
        {
            float x = -h + 4f + (float)rnd.NextDouble() * (IslandSize - 8f);
            float z = -h + 4f + (float)rnd.NextDouble() * (IslandSize - 8f);
            // Trees only on the verges beside roads, never on them.
            float rx = ((x % 44f) + 44f) % 44f, rz = ((z % 44f) + 44f) % 44f;
            // C# keeps the sign of a remainder, hence the second modulo in rx and rz, which run
            // from 0 to 44 with a road centre at both ends. For x = -8, rx is 36: near a road but
            // not on it, so a tree may stand there if rz is off the road too.
            bool nearRoadX = rx < 9f || rx > 35f, nearRoadZ = rz < 9f || rz > 35f;
            bool onRoad = rx < 6.5f || rx > 37.5f || rz < 6.5f || rz > 37.5f;
            if (onRoad || !(nearRoadX || nearRoadZ)) continue;
            float s = 0.8f + (float)rnd.NextDouble() * 0.5f;
            trees.AddCylinder(new Vector3(x, 1.2f * s, z), 0.25f * s, 2.4f * s, 6, new Color32(110, 80, 56));
            trees.AddCone(new Vector3(x, 2.2f * s + 1.6f * s, z), 1.6f * s, 3.6f * s, 7, new Color32(62, 128, 70));
        }
        Static(world, root, "Trees", trees.ToMesh("Trees"), new Material("Trees", Color.White));
    }

    static void BuildCamera(World world, GameObject root)
    {
        var cam = new GameObject(world, "Main Camera", root.Transform);
        cam.Tag = "MainCamera";
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 55f;
        c.NearClipPlane = 0.5f;
        c.FarClipPlane = 1500f;
        cam.AddComponent<AudioListener>();
        var surf = cam.AddComponent<AudioSource>();
        surf.Clip = DemoSounds.Surf();
        surf.Loop = true;
        surf.Volume = 0.35f;
        surf.Play();
        var orbit = cam.AddComponent<DemoOrbit>();
        // Start places the camera from this value, so it must be set before Start runs.
        orbit.Centre = PlazaCentre + new Vector3(0f, 6f, 0f);
    }
}

/// <summary>Circles the camera slowly round the demo block, looking at its centre.</summary>
public sealed class DemoOrbit : Component
{
    public Vector3 Centre;
    public float Radius = 185f;
    public float Height = 85f;
    public float DegreesPerSecond = 3f;
    public float StartAngle = 150f;

    protected override void Start() => Place(0f);
    protected override void LateUpdate() => Place(World.Clock.Time);

    void Place(float t)
    {
        // The angle comes from total time, not a running sum, so frame rate does not affect the
        // speed; 3 degrees per second makes a full turn in 120 s. At the starting 150 degrees the
        // camera is 92.5 along +x and 160 along -z from Centre.
        float a = (StartAngle + t * DegreesPerSecond) * Mathf.Deg2Rad;
        var p = Centre + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.Position = p;
        Transform.LookAt(Centre);
    }
}
