/*
 * Supplies the game scene with its environment, maps, spawn poses and police cars. The interface
 * methods are thin: environment, map and car requests go straight to the scenery and roster
 * builders, while SpawnPoint looks a pose up in the map catalogue and applies its own fallbacks.
 * The private builders compose a city or a stadium from coloured boxes, gathering geometry per
 * material in MeshBuilders and passing each to Static, which turns it into scene objects under one
 * root. No state is kept between calls; the city's variety comes from a seeded generator local to
 * the call.
 */
using System.Numerics;
using SkyPatrol.Engine;
using SkyPatrol.Game;

namespace SkyPatrol.Content;

/// <summary>
/// Stand-in world until the real maps and flying cars land: a big island city of lit boxes on a road grid
/// with sea all round, a denser second island and a walled stadium; the cars are the real roster.
/// Everything is made from fixed seeds, so every run looks the same.
/// </summary>
public sealed class PlaceholderWorld : IWorldContent
{
    /// <summary>
    /// Sits below the -0.05 top of the ground slabs, whose sides reach down to -4, so the shore
    /// shows a solid edge dipping into the water.
    /// </summary>
    public const float WaterLevel = -0.4f;
    /// <summary>Road grid pitch of the big city (road centre lines at multiples of this).</summary>
    public const float CityPitch = 80f;
    /// <summary>
    /// Equals 15 whole pitches, so a grid built from these two values ends with a road centre line
    /// exactly on the edge.
    /// </summary>
    public const float CityHalfSize = 1200f;

    /// <summary>
    /// A palette in the form BuildCity takes. It draws an index below the array's length, so
    /// adding, removing or reordering entries recolours buildings even when the seed stays the
    /// same.
    /// </summary>
    static readonly Color32[] Facades =
    {
        new(206, 200, 188), new(224, 204, 160), new(176, 98, 74), new(198, 214, 226),
        new(232, 196, 190), new(188, 206, 176), new(170, 170, 176), new(238, 226, 200),
    };

    static readonly Color32[] UrbanFacades =
    {
        new(120, 126, 146), new(150, 138, 162), new(190, 120, 100), new(98, 104, 122), new(210, 190, 170), new(140, 150, 140),
    };

    public void BuildEnvironment(World world, Transform parent) => Scenery.WorldEnvironment.Build(world, parent);

    public GameObject BuildMap(World world, int mapId) => Scenery.MapBuilder.Build(world, mapId);

    /// <summary>The layouts' spawn poses, lifted a little so the car settles onto its wheels.</summary>
    public SpawnPose SpawnPoint(int mode, int map)
    {
        // An unknown map id is clamped rather than rejected: -1 reads the first layout and
        // anything past the end reads the last.
        var layout = Maps.MapCatalog.Get(Math.Clamp(map, 0, Maps.MapCatalog.Count - 1));
        // The unsigned cast turns a negative mode into a huge number, so one comparison rejects
        // both ends of the range. An entry can also be null in the table itself, and both cases
        // take the fallback below.
        var pose = (uint)mode < (uint)layout.PlayerSpawns.Length ? layout.PlayerSpawns[mode] : null;
        // A mode not played on this map starts where free flight does (football: the stadium's kick-off spot).
        pose ??= layout.PlayerSpawns[Maps.GameModes.FreeFlight]
            ?? Maps.MapCatalog.Get(Maps.MapCatalog.Stadium).PlayerSpawns[Maps.GameModes.Football];
        // Throws if the fallbacks gave nothing either, so a layout without a free flight spawn
        // depends on the stadium layout having a football one.
        var p = pose.Value;
        return new SpawnPose(p.Position + new Vector3(0f, 0.6f, 0f), p.Yaw);
    }

    // ---------------- maps ----------------

    static GameObject Static(World world, Transform parent, string name, MeshBuilder b, Material material, bool neverCull = false)
    {
        // One builder may yield several meshes. A single mesh is rendered by the holder itself;
        // otherwise each gets a numbered child, and with none the holder stays empty. Callers get
        // the holder back in every case, so they can tag it without knowing how the geometry was
        // split.
        var meshes = b.ToMeshes(name);
        var holder = new GameObject(world, name, parent);
        for (int i = 0; i < meshes.Count; i++)
        {
            var go = meshes.Count == 1 ? holder : new GameObject(world, name + " " + i, holder.Transform);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = meshes[i];
            mr.SharedMaterial = material;
            mr.StaticBatching = true;
            mr.NeverCull = neverCull;
        }
        return holder;
    }

    static GameObject BuildCity(World world, string name, float half, float pitch, float road, Color32[] facades, int seed,
        float minHeight, float maxHeight, bool menuCorridor)
    {
        var root = new GameObject(world, name);
        // Every random choice below comes from this one sequence, so the order and number of draws
        // are part of the layout. An extra draw anywhere changes all the blocks that follow it.
        var rnd = new System.Random(seed);
        var ground = new MeshBuilder();
        // The sand slab reaches 30 beyond the grass on each side and stops at -0.05, where the
        // grass slab starts, so it shows as a beach around the edge.
        ground.AddBoxMinMax(new Vector3(-half - 30f, -4f, -half - 30f), new Vector3(half + 30f, -0.05f, half + 30f), new Color32(226, 210, 164), BoxUV.None);
        ground.AddBoxMinMax(new Vector3(-half, -0.05f, -half), new Vector3(half, 0f, half), new Color32(120, 164, 90), BoxUV.None);
        var roads = new MeshBuilder();
        var marks = new MeshBuilder();
        // Whole pitches that fit in one half; the loop then lays 2 * lines + 1 roads each way. A
        // half of 1200 with pitch 80 gives 15, so 31 roads per direction.
        int lines = (int)(half / pitch);
        for (int i = -lines; i <= lines; i++)
        {
            float c = i * pitch;
            roads.AddBoxMinMax(new Vector3(c - road * 0.5f, 0f, -half), new Vector3(c + road * 0.5f, 0.04f, half), new Color32(70, 72, 78), BoxUV.None);
            // Raised 0.005 above the roads running the other way, so the two top faces do not
            // flicker where they cross. The markings start at 0.05, just above both.
            roads.AddBoxMinMax(new Vector3(-half, 0.005f, c - road * 0.5f), new Vector3(half, 0.045f, c + road * 0.5f), new Color32(70, 72, 78), BoxUV.None);
            // Dashes are 4 long on a step of 8, leaving gaps of 4.
            for (float t = -half + 4f; t < half - 4f; t += 8f)
            {
                // The remainder keeps the sign of t in C#, so a pitch is added and the remainder
                // taken again to get a distance from 0 up to pitch. With pitch 80, t = -10 gives
                // 70; for a road 14 wide that is above 66, so the dash is skipped as part of a
                // crossing.
                float m = ((t % pitch) + pitch) % pitch;
                if (m < road || m > pitch - road) continue;   // keep crossings clear
                marks.AddBoxMinMax(new Vector3(c - 0.15f, 0.05f, t), new Vector3(c + 0.15f, 0.06f, t + 4f), new Color32(250, 204, 40), BoxUV.None);
                marks.AddBoxMinMax(new Vector3(t, 0.05f, c - 0.15f), new Vector3(t + 4f, 0.06f, c + 0.15f), new Color32(245, 245, 245), BoxUV.None);
            }
        }

        var walls = new MeshBuilder { UvScale = 0.25f };
        var roofs = new MeshBuilder();
        var trees = new MeshBuilder();
        float block = pitch - road;
        for (int bx = -lines; bx < lines; bx++)
            for (int bz = -lines; bz < lines; bz++)
            {
                // The block starts at the road's edge plus a margin of 3, and inner takes the same
                // margin off the far side.
                float x0 = bx * pitch + road * 0.5f + 3f, z0 = bz * pitch + road * 0.5f + 3f;
                float inner = block - 6f;
                float cxBlock = x0 + inner * 0.5f, czBlock = z0 + inner * 0.5f;
                // The menu fly-over runs along a park strip on the west side: keep it open.
                bool park = (menuCorridor && cxBlock > -600f && cxBlock < -440f) || rnd.NextDouble() < 0.07;
                // Distance from the city centre as a share of its half size. Corner blocks can
                // exceed 1, which is why the height factor below has a floor of 0.15.
                float dist = MathF.Sqrt(cxBlock * cxBlock + czBlock * czBlock) / half;
                // Blocks inside the corridor become parks without drawing a random number, because
                // the condition stops at its first half. Switching menuCorridor therefore also
                // changes the random layout elsewhere.
                if (park)
                {
                    for (int t = 0; t < 6; t++)
                    {
                        float tx = x0 + 4f + (float)rnd.NextDouble() * (inner - 8f), tz = z0 + 4f + (float)rnd.NextDouble() * (inner - 8f);
                        // One scale from 0.8 to 1.4 drives trunk and crown alike, so the trunk
                        // still stands on the ground and the crown still covers its top.
                        float s = 0.8f + (float)rnd.NextDouble() * 0.6f;
                        trees.AddCylinder(new Vector3(tx, 1.5f * s, tz), 0.35f * s, 3f * s, 6, new Color32(110, 80, 55));
                        trees.AddSphere(new Vector3(tx, 4.2f * s, tz), 2.4f * s, 8, 6, new Color32((byte)(60 + rnd.Next(30)), (byte)(130 + rnd.Next(40)), 60), false);
                    }
                    continue;
                }
                int n = 2;
                float cell = inner / n;
                for (int kx = 0; kx < n; kx++)
                    for (int kz = 0; kz < n; kz++)
                    {
                        // Each footprint is 4 to 10 smaller than its quarter of the block, which
                        // leaves at least 4 between neighbours.
                        float w = cell - 4f - (float)rnd.NextDouble() * 6f;
                        float d = cell - 4f - (float)rnd.NextDouble() * 6f;
                        // Taller towers downtown, low houses near the shore.
                        float tall = MathF.Max(0.15f, 1f - dist);
                        // Squaring the factor makes heights fall off quickly: halfway out tall is
                        // 0.5, so just a quarter of the height range is available. With limits 10
                        // and 90 that means at most 30.
                        float height = minHeight + (float)rnd.NextDouble() * (maxHeight - minHeight) * tall * tall;
                        if (rnd.NextDouble() < 0.06 * tall) height += 60f;
                        // Snapped to steps of 4 with a minimum of 6: 21 becomes 20, while 4
                        // becomes 6.
                        height = MathF.Max(6f, MathF.Round(height / 4f) * 4f);
                        float cx = x0 + cell * (kx + 0.5f), cz = z0 + cell * (kz + 0.5f);
                        var col = facades[rnd.Next(facades.Length)];
                        walls.AddBox(new Vector3(cx, height * 0.5f, cz), new Vector3(w, height, d), col, null, BoxUV.SidesOnly);
                        var roofCol = new Color32((byte)(col.R * 0.7f), (byte)(col.G * 0.7f), (byte)(col.B * 0.7f));
                        roofs.AddBox(new Vector3(cx, height + 0.3f, cz), new Vector3(w + 0.4f, 0.6f, d + 0.4f), roofCol, null, BoxUV.None);
                        // The box spans 0.5 to 2.1 above the walls, sunk 0.1 into the 0.6 thick
                        // roof slab so no gap shows beneath it.
                        if (rnd.NextDouble() < 0.5)
                            roofs.AddBox(new Vector3(cx - w * 0.2f, height + 1.3f, cz + d * 0.15f), new Vector3(2.5f, 1.6f, 2f), new Color32(150, 150, 156), null, BoxUV.None);
                    }
            }

        Static(world, root.Transform, "Ground", ground, new Material("Ground", Color.White));
        Static(world, root.Transform, "Roads", roads, new Material("Asphalt", Color.White));
        Static(world, root.Transform, "RoadMarkings", marks, new Material("Markings", Color.White));
        Static(world, root.Transform, "Buildings", walls, new Material("Facade", Color.White) { MainTexture = TextureAsset.Windows });
        Static(world, root.Transform, "Roofs", roofs, new Material("Roof", Color.White));
        Static(world, root.Transform, "Trees", trees, new Material("Trees", Color.White));
        Sea(world, root.Transform);
        return root;
    }

    static void Sea(World world, Transform parent)
    {
        var sea = new MeshBuilder();
        sea.AddPlane(new Vector3(0f, WaterLevel, 0f), 8000f, 8000f, new Color32(40, 170, 190), 24, 24);
        // The sea is exempt from culling and is the one surface here using the water shading
        // model. The tag goes on the holder that Static returns.
        var water = Static(world, parent, "Sea", sea, new Material("Water", new Color(0.16f, 0.66f, 0.74f, 0.85f)) { Shading = ShadingModel.Water }, neverCull: true);
        water.Tag = "Water";
    }

    static GameObject BuildStadium(World world)
    {
        var root = new GameObject(world, "Stadion");
        var b = new MeshBuilder();
        b.AddBoxMinMax(new Vector3(-160f, -4f, -160f), new Vector3(160f, -0.05f, 160f), new Color32(200, 196, 186), BoxUV.None);
        // Pitch with mown stripes and white lines.
        for (int i = 0; i < 12; i++)
        {
            // Twelve stripes share the 140 long pitch, about 11.67 each, and alternate between two
            // greens.
            var g = i % 2 == 0 ? new Color32(86, 156, 70) : new Color32(98, 170, 80);
            b.AddBoxMinMax(new Vector3(-45f, -0.05f, -70f + i * 140f / 12f), new Vector3(45f, 0f, -70f + (i + 1) * 140f / 12f), g, BoxUV.None);
        }
        var line = new Color32(245, 245, 245);
        b.AddBoxMinMax(new Vector3(-45f, 0f, -0.2f), new Vector3(45f, 0.02f, 0.2f), line, BoxUV.None);
        b.AddCylinder(new Vector3(0f, 0.01f, 0f), 9f, 0.02f, 32, line);
        // A green disc 0.01 higher and 0.4 smaller in radius covers the middle of the white one,
        // leaving a ring as the centre circle.
        b.AddCylinder(new Vector3(0f, 0.02f, 0f), 8.6f, 0.02f, 32, new Color32(92, 163, 75));
        // Walls and stands.
        var wall = new Color32(60, 70, 90);
        b.AddBoxMinMax(new Vector3(-52f, 0f, -76f), new Vector3(-48f, 4f, 76f), wall, BoxUV.None);
        b.AddBoxMinMax(new Vector3(48f, 0f, -76f), new Vector3(52f, 4f, 76f), wall, BoxUV.None);
        b.AddBoxMinMax(new Vector3(-52f, 0f, -76f), new Vector3(52f, 4f, -72f), wall, BoxUV.None);
        b.AddBoxMinMax(new Vector3(-52f, 0f, 72f), new Vector3(52f, 4f, 76f), wall, BoxUV.None);
        for (int k = 0; k < 6; k++)
        {
            var seat = k % 2 == 0 ? new Color32(30, 80, 170) : new Color32(220, 220, 230);
            // Each tier starts where the last one ended and rises 2.5 more: the first spans 52 to
            // 56 at height 4, the sixth 72 to 76 at height 16.5.
            float o = 52f + k * 4f, hgt = 4f + k * 2.5f;
            b.AddBoxMinMax(new Vector3(-o - 4f, 0f, -76f - k * 4f), new Vector3(-o, hgt, 76f + k * 4f), seat, BoxUV.None);
            b.AddBoxMinMax(new Vector3(o, 0f, -76f - k * 4f), new Vector3(o + 4f, hgt, 76f + k * 4f), seat, BoxUV.None);
        }
        // Goals.
        foreach (float z in new[] { -70f, 70f })
        {
            b.AddBoxMinMax(new Vector3(-9f, 0f, z - 0.3f), new Vector3(-8.4f, 6f, z + 0.3f), line, BoxUV.None);
            b.AddBoxMinMax(new Vector3(8.4f, 0f, z - 0.3f), new Vector3(9f, 6f, z + 0.3f), line, BoxUV.None);
            b.AddBoxMinMax(new Vector3(-9f, 5.6f, z - 0.3f), new Vector3(9f, 6.2f, z + 0.3f), line, BoxUV.None);
        }
        Static(world, root.Transform, "Stadium", b, new Material("Stadium", Color.White));
        var ball = new MeshBuilder();
        // The centre height equals the radius, so the ball rests on the pitch at y = 0. That
        // height is in the vertices, not in the object's transform.
        ball.AddSphere(new Vector3(0f, 1.5f, 0f), 1.5f, 16, 12, new Color32(250, 250, 250));
        var ballGo = Static(world, root.Transform, "Ball", ball, new Material("Ball", Color.White));
        ballGo.Tag = "Ball";
        Sea(world, root.Transform);
        return root;
    }

    // ---------------- cars ----------------

    /// <summary>The real roster cars, ready to fly.</summary>
    public GameObject BuildPoliceCar(World world, int index, Transform parent) => RosterCars.Build(world, index, parent);
}
