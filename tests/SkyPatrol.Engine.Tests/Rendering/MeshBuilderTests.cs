/*
 * Checks the geometry MeshBuilder produces: winding, normals, bounds, colours, material slots and
 * the cuts made for upload. Each builder test adds parts to a fresh builder, bakes them with
 * ToMesh or ToMeshes, and then reads the vertex and index arrays directly. AssertOutward is the
 * shared judge of facing, and Shapes feeds it one solid per row. The last two tests leave geometry
 * aside, covering Mesh's own validation and versioning and the builder's matrix stack.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.Rendering;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Rendering;

public class MeshBuilderTests
{
    static readonly Color32 Red = new(255, 0, 0);

    /// <summary>Every triangle of a closed convex-ish solid faces away from its centre.</summary>
    static void AssertOutward(Mesh m, Vector3 centre)
    {
        var v = m.Vertices; var t = m.Triangles;
        // Without this an empty mesh would pass, since the loop below would have nothing to test.
        Assert.True(t.Length > 0);
        for (int i = 0; i < t.Length; i += 3)
        {
            // Edges b - a and c - a give a cross product whose direction follows from the index
            // order alone, so a swapped pair of indices flips n.
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            Vector3 n = Vector3.Cross(b - a, c - a);
            // A triangle with almost no area has no usable direction, so it is left out rather
            // than judged on rounding noise.
            if (n.LengthSquared() < 1e-12f) continue;
            Vector3 mid = (a + b + c) / 3f;
            // Positive means n points the same way as the line from the centre to the triangle.
            // This only holds as a test if the centre lies on the inner side of each face, so
            // callers must pass a point inside the solid.
            Assert.True(Vector3.Dot(n, mid - centre) > 0, $"triangle {i / 3} faces inwards");
            // Stored normals agree with the winding.
            Assert.True(Vector3.Dot(m.Normals[t[i]], n) > 0, $"normal of triangle {i / 3} disagrees with its winding");
        }
    }

    /// <summary>
    /// Rows for Shapes_face_outwards: a label, the calls that build the solid, and a point inside
    /// it. The label also becomes the mesh name.
    /// </summary>
    public static IEnumerable<object[]> Shapes()
    {
        yield return new object[] { "box", (Action<MeshBuilder>)(b => b.AddBox(new Vector3(1, 2, 3), new Vector3(2, 4, 6), Red)), new Vector3(1, 2, 3) };
        yield return new object[] { "rotated box", (Action<MeshBuilder>)(b => b.AddBox(new Vector3(1, 2, 3), new Vector3(2, 4, 6), Red, Rot.Euler(10, 30, 5))), new Vector3(1, 2, 3) };
        yield return new object[] { "beveled box", (Action<MeshBuilder>)(b => b.AddBeveledBox(Vector3.Zero, new Vector3(2, 1, 4), 0.2f, Red)), Vector3.Zero };
        yield return new object[] { "cylinder", (Action<MeshBuilder>)(b => b.AddCylinder(Vector3.Zero, 1, 2, 12, Red)), Vector3.Zero };
        yield return new object[] { "flat cylinder on its side", (Action<MeshBuilder>)(b => b.AddCylinder(Vector3.Zero, 1, 0.5f, 10, Red, Rot.Euler(0, 0, 90), smooth: false)), Vector3.Zero };
        // The reference point has to be inside the solid, not at the position passed to the
        // builder; the wedge row below shifts its point for the same reason.
        yield return new object[] { "cone", (Action<MeshBuilder>)(b => b.AddCone(Vector3.Zero, 1, 2, 9, Red)), new Vector3(0, -0.5f, 0) };
        yield return new object[] { "sphere", (Action<MeshBuilder>)(b => b.AddSphere(Vector3.Zero, 2, 12, 8, Red)), Vector3.Zero };
        yield return new object[] { "faceted sphere", (Action<MeshBuilder>)(b => b.AddSphere(Vector3.Zero, 2, 8, 6, Red, smooth: false)), Vector3.Zero };
        yield return new object[] { "wedge", (Action<MeshBuilder>)(b => b.AddWedge(Vector3.Zero, new Vector3(4, 1, 6), Red)), new Vector3(0, -0.2f, 0.5f) };
        // Scaling one axis by -1 mirrors each triangle and so reverses its winding. This row
        // passes only if the builder turns the index order and the normals back.
        yield return new object[] { "mirrored box", (Action<MeshBuilder>)(b => { b.PushMatrix(Matrix4x4.CreateScale(-1, 1, 1)); b.AddBox(Vector3.Zero, Vector3.One, Red); b.PopMatrix(); }), Vector3.Zero };
        // The box is added at the local origin, so its centre ends up at the pushed translation,
        // (5, 0, 0).
        yield return new object[] { "box under a transform", (Action<MeshBuilder>)(b => { b.PushMatrix(new Vector3(5, 0, 0), Rot.Euler(0, 45, 0), new Vector3(2, 1, 1)); b.AddBox(Vector3.Zero, Vector3.One, Red); b.PopMatrix(); }), new Vector3(5, 0, 0) };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_face_outwards(string name, Action<MeshBuilder> build, Vector3 centre)
    {
        var b = new MeshBuilder();
        build(b);
        var m = b.ToMesh(name);
        AssertOutward(m, centre);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Extruded_concave_outline_in_either_winding_faces_out_with_a_full_top(bool reverse)
    {
        // An L-shaped footprint.
        var outline = new List<Vector2> { new(0, 0), new(10, 0), new(10, 4), new(4, 4), new(4, 10), new(0, 10) };
        // The same footprint listed the other way round must give the same solid, so callers need
        // not care about the order of their points.
        if (reverse) outline.Reverse();
        var b = new MeshBuilder();
        // Outline X and Y become world X and Z, and the two numbers are the bottom and top
        // heights; the bounds checked at the end depend on this mapping.
        b.AddExtrudedPolygon(outline, 0, 20, Red);
        var m = b.ToMesh();
        float topArea = 0;
        var v = m.Vertices; var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The cross product's length is twice the triangle's area, hence the halving. A mostly
            // vertical normal marks a cap, and it must point up, so a downward floor triangle
            // would fail here.
            if (MathF.Abs(n.Y) > 0.5f * n.Length()) { Assert.True(n.Y > 0); topArea += n.Length() / 2; }
            else
            {
                // Walls point away from the inside of the L.
                Vector3 mid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
                // Steps half a unit off the wall along its normal. On the wall at x = 4, an
                // outward normal lands at x = 4.5, in the notch, while an inward one lands at 3.5,
                // inside the L.
                Vector3 probe = mid + Vector3.Normalize(n) * 0.5f;
                // The L is the union of a 10 by 4 strip and a 4 by 10 strip. A centre-based test
                // like AssertOutward would not do, because a concave outline can have walls that
                // face its centre.
                bool inside = probe.X > 0 && probe.Z > 0 && ((probe.X < 10 && probe.Z < 4) || (probe.X < 4 && probe.Z < 10));
                Assert.False(inside, "wall faces into the building");
            }
        }
        // 40 + 24 = 64. A triangulation that filled the notch would give more, and one that
        // dropped an ear would give less.
        Assert.Equal(10 * 4 + 4 * 6, topArea, 3);
        Assert.Equal(new Vector3(0, 0, 0), m.Bounds.Min);
        Assert.Equal(new Vector3(10, 20, 10), m.Bounds.Max);
    }

    [Fact]
    public void Bounds_cover_all_parts_and_colours_stay_per_part()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 1, 0), new Vector3(2, 2, 2), Red);
        b.AddBox(new Vector3(10, 5, -3), new Vector3(1, 1, 1), new Color32(0, 0, 255));
        var m = b.ToMesh();
        // The first box spans -1 to 1 in X and Z and 0 to 2 in Y; the second spans 9.5 to 10.5,
        // 4.5 to 5.5 and -3.5 to -2.5. Each corner of the bounds mixes values from both.
        Assert.Equal(new Vector3(-1, 0, -3.5f), m.Bounds.Min);
        Assert.Equal(new Vector3(10.5f, 5.5f, 1), m.Bounds.Max);
        // A box has 24 vertices, four for each of its six faces, and 12 triangles.
        Assert.Equal(48, m.VertexCount);
        Assert.Equal(24, m.TriangleCount);
        // Relies on vertices keeping the order in which the parts were added.
        Assert.All(m.Colors.Take(24), c => Assert.Equal(Red, c));
        Assert.All(m.Colors.Skip(24), c => Assert.Equal(new Color32(0, 0, 255), c));
    }

    [Fact]
    public void Many_parts_split_into_meshes_under_the_vertex_limit_without_losing_geometry()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 3000; i++) b.AddBox(new Vector3(i * 3, 0, 0), Vector3.One, Red);   // 72,000 vertices
        var meshes = b.ToMeshes("City");
        Assert.True(meshes.Count >= 2);
        Assert.All(meshes, m => Assert.True(m.VertexCount <= Mesh.MaxVerticesPerUpload));
        // 3000 boxes of 24 vertices and 12 triangles; the totals show that splitting neither drops
        // nor duplicates a part.
        Assert.Equal(72000, meshes.Sum(m => m.VertexCount));
        Assert.Equal(36000, meshes.Sum(m => m.TriangleCount));
        // Parts stay whole: every mesh holds a whole number of boxes.
        Assert.All(meshes, m => Assert.Equal(0, m.VertexCount % 24));
        // ToMesh does not split, and it still sees all the parts after ToMeshes, so baking leaves
        // the builder's contents in place.
        var one = b.ToMesh();
        Assert.True(one.NeedsSplitForUpload);
    }

    [Fact]
    public void A_single_part_above_the_limit_is_cut_by_triangles()
    {
        var b = new MeshBuilder();
        b.AddPlane(Vector3.Zero, 1000, 1000, Red, 300, 300);   // 90,601 vertices in one part
        var meshes = b.ToMeshes("Sea");
        Assert.True(meshes.Count >= 2);
        Assert.All(meshes, m => Assert.True(m.VertexCount <= Mesh.MaxVerticesPerUpload));
        // Only triangles are totalled, because a vertex shared across a cut has to exist in both
        // pieces and the vertex sum may exceed 90,601.
        Assert.Equal(300 * 300 * 2, meshes.Sum(m => m.TriangleCount));
        // The pieces together cover the same area.
        double area = 0;
        foreach (var m in meshes)
            for (int i = 0; i < m.Triangles.Length; i += 3)
                area += Vector3.Cross(m.Vertices[m.Triangles[i + 1]] - m.Vertices[m.Triangles[i]], m.Vertices[m.Triangles[i + 2]] - m.Vertices[m.Triangles[i]]).Length() / 2;
        Assert.Equal(1_000_000.0, area, 1);
    }

    [Fact]
    public void Sub_meshes_group_triangles_by_material_slot()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, Red);              // slot 0
        // SubMesh is builder state: it applies to the parts added after it is set, until it is set
        // again.
        b.SubMesh = 1;
        b.AddBox(new Vector3(3, 0, 0), Vector3.One, Red);      // slot 1
        b.SubMesh = 0;
        b.AddBox(new Vector3(6, 0, 0), Vector3.One, Red);      // slot 0 again
        var m = b.ToMesh();
        Assert.Equal(2, m.SubMeshCount);
        Assert.Equal(new SubMesh(0, 72), m.GetSubMesh(0));      // two boxes of 36 indices
        // Slot 1 starts at 72 although its box was added second: baking gathers the triangles of
        // slot 0 first, whatever the order of the calls.
        Assert.Equal(new SubMesh(72, 36), m.GetSubMesh(1));
        // The slot 1 box spans 2.5 to 3.5 in X, so with 0.1 of slack neither neighbour, at 0 or at
        // 6, can fall in this range.
        for (int i = 72; i < 108; i++) Assert.InRange(m.Vertices[m.Triangles[i]].X, 2.4f, 3.6f);
        var pieces = m.SplitSubMesh(1);
        Assert.Single(pieces);
        // The piece carries just the 24 vertices its slot uses, not the 72 of the whole mesh.
        Assert.Equal(24, pieces[0].VertexCount);
    }

    [Fact]
    public void Merging_a_mesh_applies_transform_and_tint()
    {
        var part = new MeshBuilder();
        // White source vertices make the expected colour equal to the tint itself.
        part.AddBox(Vector3.Zero, Vector3.One, new Color32(255, 255, 255));
        var wheel = part.ToMesh();
        var b = new MeshBuilder();
        b.AddMesh(wheel, Matrix4x4.CreateTranslation(0, 0, 10), new Color32(128, 0, 0));
        var m = b.ToMesh();
        Assert.Equal(new Vector3(0, 0, 10), m.Bounds.Center);
        Assert.All(m.Colors, c => Assert.Equal(new Color32(128, 0, 0), c));
        AssertOutward(m, new Vector3(0, 0, 10));
    }

    [Fact]
    public void Mesh_rejects_inconsistent_data_and_counts_versions()
    {
        var m = new Mesh();
        // Three bad inputs in turn: two normals for three positions, an index past the last
        // vertex, and an index count that is not a multiple of three.
        Assert.Throws<ArgumentException>(() => m.SetData(new Vector3[3], new Vector3[2], null, null, new[] { 0, 1, 2 }));
        Assert.Throws<ArgumentException>(() => m.SetData(new Vector3[3], null, null, null, new[] { 0, 1, 5 }));
        Assert.Throws<ArgumentException>(() => m.SetData(new Vector3[3], null, null, null, new[] { 0, 1 }));
        int v = m.Version;
        m.SetData(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, null, null, null, new[] { 0, 1, 2 });
        Assert.True(m.Version > v);
        v = m.Version;
        // Writing into the array goes unseen by the mesh, so MarkModified has to follow; it raises
        // the version, and the bounds then reflect the new height of 5 instead of 1.
        m.Vertices[2] = new Vector3(0, 5, 0);
        m.MarkModified();
        Assert.True(m.Version > v);
        Assert.Equal(5f, m.Bounds.Max.Y);
    }

    [Fact]
    public void Pop_without_push_is_logged_and_harmless()
    {
        var b = new MeshBuilder();
        var log = new List<string>();
        Debug.ThreadCapture = log;
        try { b.PopMatrix(); }
        finally { Debug.ThreadCapture = null; }
        Assert.Contains(log, l => l.Contains("PopMatrix"));
        Assert.Equal(Matrix4x4.Identity, b.Matrix);
    }
}
