/*
 * Checks when materials are shared or copied, and how StaticBatcher merges still renderers into
 * one set of meshes per chunk and look. The batching tests add boxes through Static and then call
 * Update with the world's registry. Its result tells whether anything was rebuilt, and Batches
 * shows the state as of that call, so a change has to be followed by Update before the batches are
 * read. The other tests cover colour parsing, line points and image effects. Where a refusal
 * should be logged, Debug.ThreadCapture is set for that one call and cleared in a finally block.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.Rendering;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

public class MaterialAndBatchingTests
{
    /// <summary>
    /// A unit box centred on the origin, with 24 vertices and 12 triangles. The vertex counts,
    /// triangle counts and bounds expected further down are built on these numbers.
    /// </summary>
    static Mesh Box(Color32 c)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, c);
        return b.ToMesh();
    }

    [Fact]
    public void Shared_materials_change_everywhere_and_instances_stay_private()
    {
        using var tw = new TestWorld();
        var shared = new Material("Body", Color.White);
        var a = tw.Create("a").AddComponent(new MeshRenderer(Box(Color32.White), shared)) as MeshRenderer;
        var b = tw.Create("b").AddComponent(new MeshRenderer(Box(Color32.White), shared)) as MeshRenderer;
        // Both renderers hold the same material object, so a change made through it shows on each
        // without being assigned again.
        shared.SetColor("_Color", Color.Red);
        Assert.Equal(Color.Red, b.SharedMaterial.Color);

        var own = a.Material;            // first access makes a copy
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);    // and keeps it
        // Only the private copy turns blue. The shared material and the other renderer must stay
        // red.
        own.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void Swapping_a_material_list_and_restoring_it_works_like_a_burnt_body()
    {
        using var tw = new TestWorld();
        var paint = new Material("Paint"); var glass = new Material("Glass"); var burnt = new Material("Burnt", Color.Black);
        var r = tw.Create("car").AddComponent(new MeshRenderer(Box(Color32.White), paint, glass)) as MeshRenderer;
        // The two reads give two separate arrays, so overwriting one leaves the saved list intact
        // for the restore.
        var saved = r.SharedMaterials;
        var list = r.SharedMaterials;
        for (int i = 0; i < list.Length; i++) list[i] = burnt;
        // The getter hands out a copy; nothing changed until it is assigned.
        Assert.Same(paint, r.SharedMaterials[0]);
        r.SharedMaterials = list;
        Assert.All(r.SharedMaterials, m => Assert.Same(burnt, m));
        r.SharedMaterials = saved;
        Assert.Same(paint, r.SharedMaterials[0]);
        Assert.Same(glass, r.GetMaterialForSubMesh(5));   // missing slots use the last material
    }

    [Fact]
    public void Material_properties_by_name()
    {
        var m = new Material("Route");
        m.SetColor("_Color", new Color(1, 0.4f, 0));
        Assert.Equal(new Color(1, 0.4f, 0), m.GetColor("_Color"));
        m.SetTextureOffset("_MainTex", new Vector2(0.5f, 0));
        Assert.Equal(new Vector2(0.5f, 0), m.MainTextureOffset);
        // The version number signals a change to whoever watches the material, so setting an equal
        // value must not raise it.
        int v = m.Version;
        m.Color = m.Color;                       // no change, no new version
        Assert.Equal(v, m.Version);
        var log = new List<string>();
        Debug.ThreadCapture = log;
        // An unknown property name is logged and does not throw.
        try { m.SetColor("_Nope", Color.Red); }
        finally { Debug.ThreadCapture = null; }
        Assert.Contains(log, l => l.Contains("_Nope"));
        Assert.Equal(3000, new Material { Transparent = true }.RenderQueue);
        Assert.Equal(2000, new Material().RenderQueue);
    }

    /// <summary>
    /// The leading # is optional, and without an alpha pair the colour is opaque. Each pair is
    /// divided by 255: 66 is 102 / 255 = 0.4 and 80 is 128 / 255 = 0.502. Digits that are not
    /// hexadecimal, or a three-digit form, give white.
    /// </summary>
    [Theory]
    [InlineData("FF6600", 1f, 0.4f, 0f, 1f)]
    [InlineData("#FFAA0080", 1f, 0.6667f, 0f, 0.502f)]
    [InlineData("zzzzzz", 1f, 1f, 1f, 1f)]
    [InlineData("FFF", 1f, 1f, 1f, 1f)]
    public void Hex_colours_parse_or_fall_back_to_white(string hex, float r, float g, float b, float a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(r, c.R, 3); Assert.Equal(g, c.G, 3); Assert.Equal(b, c.B, 3); Assert.Equal(a, c.A, 3);
    }

    /// <summary>
    /// The vertex colour is kept apart from the material's colour so that a test can check the
    /// product of the two after merging.
    /// </summary>
    static MeshRenderer Static(TestWorld tw, Vector3 pos, Material m, Color32 vertex)
    {
        var go = tw.Create("Building");
        go.Transform.Position = pos;
        var r = new MeshRenderer(Box(vertex), m) { StaticBatching = true };
        go.AddComponent(r);
        return r;
    }

    [Fact]
    public void Static_renderers_merge_per_chunk_and_look_with_colours_baked_in()
    {
        using var tw = new TestWorld();
        var reg = RenderRegistry.Of(tw.World);
        // Half grey times a white vertex gives 127.5, stored as 128. With a red vertex, only the
        // red channel keeps its 128.
        var plain = new Material("Concrete", new Color(0.5f, 0.5f, 0.5f));
        var windows = new Material("Windows") { MainTexture = TextureAsset.Windows };
        Static(tw, new Vector3(10, 0, 10), plain, new Color32(255, 255, 255));
        Static(tw, new Vector3(20, 0, 20), plain, new Color32(255, 0, 0));
        Static(tw, new Vector3(30, 0, 30), windows, new Color32(255, 255, 255));
        Static(tw, new Vector3(1000, 0, 10), plain, new Color32(255, 255, 255));    // another chunk

        // Chunks are 160 units wide, so positions 10 to 30 fall in cell 0 and 1000 falls in cell 6
        // (1000 / 160 = 6.25). That makes three batches: concrete and windows in the first chunk,
        // and concrete in the far one.
        var batcher = new StaticBatcher(160f);
        Assert.True(batcher.Update(reg));
        Assert.Equal(3, batcher.Batches.Count);
        var concrete = batcher.Batches.Single(b => b.CellX == 0 && b.Look.Texture == null);
        Assert.Equal(48, concrete.VertexCount);
        Assert.Contains(concrete.Meshes[0].Colors, c => c == new Color32(128, 128, 128));
        Assert.Contains(concrete.Meshes[0].Colors, c => c == new Color32(128, 0, 0));
        // The bounds enclose both merged boxes in world space, from 10 - 0.5 to 20 + 0.5.
        Assert.Equal(new Vector3(9.5f, -0.5f, 9.5f), concrete.Bounds.Min);
        Assert.Equal(new Vector3(20.5f, 0.5f, 20.5f), concrete.Bounds.Max);
        Assert.Same(TextureAsset.Windows, batcher.Batches.Single(b => b.Look.Texture != null).Material.MainTexture);
        // Nothing changed: nothing rebuilt.
        Assert.False(batcher.Update(reg));
    }

    [Fact]
    public void Static_batches_rebuild_when_a_member_moves_recolours_or_leaves()
    {
        using var tw = new TestWorld();
        var reg = RenderRegistry.Of(tw.World);
        var m = new Material("Concrete");
        var a = Static(tw, new Vector3(10, 0, 10), m, Color32.White);
        var b = Static(tw, new Vector3(20, 0, 20), m, Color32.White);
        var batcher = new StaticBatcher(160f);
        // The first build sets the state that later calls compare against, so each true below
        // comes from the change just before it.
        batcher.Update(reg);
        Assert.Equal(48, batcher.Batches.Single().VertexCount);

        a.Transform.Position = new Vector3(10, 50, 10);
        Assert.True(batcher.Update(reg));
        Assert.Equal(50.5f, batcher.Batches.Single().Bounds.Max.Y);

        // Only the material changes here, not a renderer. Since its colour is baked into the
        // vertices, the merged mesh is out of date until it is rebuilt.
        m.Color = new Color(0, 1, 0);
        Assert.True(batcher.Update(reg));
        Assert.All(batcher.Batches.Single().Meshes[0].Colors, c => Assert.Equal(new Color32(0, 255, 0), c));

        b.GameObject.SetActive(false);
        Assert.True(batcher.Update(reg));
        Assert.Equal(24, batcher.Batches.Single().VertexCount);

        a.Transform.Position = new Vector3(500, 0, 500);   // moves to another chunk
        Assert.True(batcher.Update(reg));
        // 500 / 160 = 3.125, so the box is now in cell 3. Single also proves that the chunk it
        // left keeps no empty batch.
        Assert.Equal(3, batcher.Batches.Single().CellX);

        a.Enabled = false;
        Assert.True(batcher.Update(reg));
        // When the last member goes, its batch goes too.
        Assert.Empty(batcher.Batches);
    }

    [Fact]
    public void Static_batches_stay_under_the_vertex_limit()
    {
        using var tw = new TestWorld();
        var reg = RenderRegistry.Of(tw.World);
        var m = new Material("Concrete");
        // Lays the boxes out in 50 columns and 60 rows, at most 59 units from the origin, so they
        // all share one chunk and one look.
        for (int i = 0; i < 3000; i++) Static(tw, new Vector3(i % 50, 0, i / 50), m, Color32.White);
        var batcher = new StaticBatcher(160f);
        batcher.Update(reg);
        var batch = batcher.Batches.Single();
        Assert.Equal(72000, batch.VertexCount);
        // 3000 × 24 = 72000 vertices are more than one upload may hold, so the batch splits into
        // several meshes but stays one entry in the list.
        Assert.True(batch.Meshes.Count >= 2);
        Assert.All(batch.Meshes, mesh => Assert.True(mesh.VertexCount <= Mesh.MaxVerticesPerUpload));
        // 3000 × 12 triangles: the split must neither lose nor repeat one.
        Assert.Equal(36000, batch.Meshes.Sum(mesh => mesh.TriangleCount));
    }

    [Fact]
    public void Line_points_grow_shrink_and_refuse_bad_indices()
    {
        using var tw = new TestWorld();
        var line = tw.Create("Route").AddComponent<LineRenderer>();
        line.PositionCount = 3;
        line.SetPosition(2, new Vector3(1, 100, 2));
        Assert.Equal(new Vector3(1, 100, 2), line.GetPosition(2));
        var log = new List<string>();
        Debug.ThreadCapture = log;
        // With three points the last valid index is 2. Index 3 is refused with a single log line
        // and no exception.
        try { line.SetPosition(3, Vector3.One); }
        finally { Debug.ThreadCapture = null; }
        Assert.Single(log);
        // Setting the whole list also sets the count, here down from 3 to 2.
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX });
        Assert.Equal(2, line.PositionCount);
        line.PositionCount = 10;
        // Points added by growing the count start at zero.
        Assert.Equal(Vector3.Zero, line.GetPosition(9));
        line.StartWidth = line.EndWidth = 5f; line.WidthMultiplier = 2f;
        // The multiplier applies on top of the width along the line: 5 at both ends, times 2.
        Assert.Equal(10f, line.WidthAt(0.5f));
        line.Material = new Material("GPS", new Color(0, 1, 0));
        // No line colour has been set, so the green seen here is the material's.
        Assert.Equal(new Color(0, 1, 0), line.ColorAt(0));
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(0, 0, 5);
        line.SetPosition(0, Vector3.UnitX);
        // In local space the object's transform is applied when a point is read: (1, 0, 0) moved
        // by (0, 0, 5).
        Assert.Equal(new Vector3(1, 0, 5), line.GetWorldPosition(0));
    }

    [Fact]
    public void Image_effects_register_on_their_camera_while_enabled()
    {
        using var tw = new TestWorld();
        var go = tw.Create("Main Camera");
        var cam = go.AddComponent<Camera>();
        // The effects find the camera on their own object, so the camera is added first.
        var noise = go.AddComponent<NoiseEffect>();
        var gray = go.AddComponent<GrayscaleEffect>();
        Assert.Equal(2, cam.ImageEffects.Count);
        noise.Enabled = false;
        Assert.Equal(new ImageEffect[] { gray }, cam.ImageEffects);
        noise.Enabled = true;
        Assert.Equal(2, cam.ImageEffects.Count);

        var log = new List<string>();
        Debug.ThreadCapture = log;
        // An effect on an object without a camera logs the problem, and adding it does not throw.
        try { tw.Create("NoCam").AddComponent<GrayscaleEffect>(); }
        finally { Debug.ThreadCapture = null; }
        Assert.Contains(log, l => l.Contains("no camera"));
    }
}
