using System.Numerics;
using SkyPatrol.Content.Vehicles;
using SkyPatrol.Engine.Vehicles;

namespace SkyPatrol.Content.Tests.Vehicles;

/// <summary>Hard hits dent the police car's body where they strike, square-on hits included; a repair undoes them.</summary>
public class BodyDentTests
{
    public static IEnumerable<object[]> Hits =>
        Enumerable.Range(0, PoliceCarFactory.RosterCount).SelectMany(i => new[] { new object[] { i, "front" }, new object[] { i, "side" } });

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_hard_square_on_hit_dents_the_panel_it_strikes_and_a_repair_undoes_it(int index, string where)
    {
        using var tw = new TestWorld();
        var ground = tw.Create("Ground");
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 2, 400);
        var car = PoliceCarFactory.Build(tw.World, index);
        car.Transform.Position = new Vector3(0, 0.05f, 0);
        var p = car.GetComponent<PoliceCarParts>();
        var mesh = p.Damage.GetDeformableMesh(0);
        var original = (Vector3[])mesh.Vertices.Clone();
        var originalNormals = (Vector3[])mesh.Normals.Clone();
        var b = mesh.Bounds;
        tw.Seconds(0.5f);

        bool front = where == "front";
        float doorMid = (float)Enumerable.Range(0, 4).Average(w => p.Controller.GetWheel(w).Transform.LocalPosition.Z);
        // 42 m/s (95 mph) nose first into a wall square across the path, or 20 m/s sliding sideways into a post
        // level with the doors (a wall struck flat by a long side touches at the ends first, not in the middle).
        var wall = tw.Create("Wall");
        wall.Transform.Position = front ? new Vector3(0, 2, b.Max.Z + 6f) : new Vector3(b.Max.X + 4f, 2, doorMid);
        wall.AddComponent<BoxCollider>().Size = front ? new Vector3(30, 4, 1) : new Vector3(1, 4, 0.5f);
        p.Rigidbody.Velocity = front ? new Vector3(0, 0, 42f) : new Vector3(20f, 0, 0);
        Assert.True(tw.RunUntil(() => p.Damage.IsDeformed, 1f), "the hit did not dent the car");

        // The middle of the struck panel, away from its corners: the nose across the bonnet's middle, or a door's middle.
        bool InPanel(int i) => front
            ? original[i].Z > b.Max.Z - 0.4f && MathF.Abs(original[i].X) < 0.35f
            : originalNormals[i].X > 0.9f && MathF.Abs(original[i].Z - doorMid) < 0.45f && original[i].Y > b.Min.Y + 0.25f;
        float deepest = 0f;
        int inPanel = 0;
        for (int i = 0; i < original.Length; i++)
        {
            if (!InPanel(i)) continue;
            inPanel++;
            deepest = MathF.Max(deepest, Vector3.Distance(original[i], mesh.Vertices[i]));
        }
        Assert.True(inPanel > 0, "no vertex in the struck panel's middle");
        Assert.True(deepest > 0.08f, $"car {index} {where}: the middle of the panel moved only {deepest:F3} m; hit at {car.Transform.InverseTransformPoint(p.Damage.LastImpactPoint)} health {p.Damage.Health} dented {p.Damage.LastDentedVertices} bounds {b.Min} {b.Max} mid {doorMid}");

        p.Damage.Repair();
        Assert.Equal(original, mesh.Vertices);
        Assert.Equal(originalNormals, mesh.Normals);
        Assert.Equal(1f, p.Damage.Health);
    }

    [Theory]
    [InlineData(1.9f, 0.2f, 0.16f)]   // a bumper
    [InlineData(1.6f, 0.05f, 2.1f)]   // a roof panel
    [InlineData(0.012f, 0.9f, 1.5f)]  // a van's side panel
    public void A_grid_box_keeps_its_shape_with_short_edges_and_no_open_seam(float x, float y, float z)
    {
        var plain = new MeshBuilder();
        plain.AddBox(Vector3.Zero, new Vector3(x, y, z), Color32.White);
        var grid = new MeshBuilder();
        GridBox.Add(grid, Vector3.Zero, new Vector3(x, y, z), Color32.White, 0.4f);
        Mesh a = plain.ToMesh("Plain"), m = grid.ToMesh("Grid");

        Assert.Equal(a.Bounds.Min, m.Bounds.Min);
        Assert.Equal(a.Bounds.Max, m.Bounds.Max);
        Assert.Equal(Area(a), Area(m), 3);
        var v = m.Vertices;
        var t = m.Triangles;
        // Cells no bigger than asked, and in a closed box every edge (matched by position) has exactly two faces:
        // a vertex left on another face's edge would open a crack once a dent moves it.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 n = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
            for (int e = 0; e < 3; e++)
            {
                Vector3 p = v[t[i + e]], q = v[t[i + (e + 1) % 3]];
                Assert.True(Vector3.Distance(p, q) <= 0.4f * MathF.Sqrt(2f) + 1e-4f);
                // Flat shading: each vertex carries its face's outward normal.
                Assert.True(Vector3.Dot(n, m.Normals[t[i + e]]) > 0.999f);
                Assert.True(Vector3.Dot(n, (p + q) * 0.5f) > 0f);
                var key = Rounded(p, q);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        Assert.All(edges, kv => Assert.Equal(2, kv.Value));
    }

    static (Vector3, Vector3) Rounded(Vector3 p, Vector3 q)
    {
        static Vector3 R(Vector3 w) => new(MathF.Round(w.X, 4), MathF.Round(w.Y, 4), MathF.Round(w.Z, 4));
        p = R(p); q = R(q);
        return p.X < q.X || (p.X == q.X && (p.Y < q.Y || (p.Y == q.Y && p.Z < q.Z))) ? (p, q) : (q, p);
    }

    static float Area(Mesh m)
    {
        float area = 0f;
        var v = m.Vertices;
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3) area += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() * 0.5f;
        return area;
    }
}
