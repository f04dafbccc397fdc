using System.Numerics;

namespace SkyPatrol.Engine.Tests.Rendering;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Rendering;

/// <summary>Clusters of a merged mesh: each piece's runs hold exactly its own triangles, in every sub-mesh.</summary>
public class MeshClusterTests
{
    static readonly Color32 Grey = new(128, 128, 128);

    /// <summary>Loose ground, then three "buildings" with parts in two sub-meshes, then loose geometry again.</summary>
    static MeshBuilder City()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, -1, 0), new Vector3(100, 1, 100), Grey);
        for (int i = 0; i < 3; i++)
        {
            b.BeginCluster();
            b.SubMesh = 1;
            b.AddBox(new Vector3(i * 20, 5, 0), new Vector3(8, 10, 8), Grey);   // walls
            b.SubMesh = 0;
            if (i != 1) b.AddBox(new Vector3(i * 20, 11, 0), new Vector3(2, 2, 2), Grey);   // a roof fitting
        }
        b.EndCluster();
        b.AddBox(new Vector3(0, 20, 50), new Vector3(1, 1, 1), Grey);
        return b;
    }

    /// <summary>The vertices a piece's runs reach, over all sub-meshes.</summary>
    static List<Vector3> PieceVertices(Mesh m, int cluster)
    {
        var list = new List<Vector3>();
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            var sm = m.GetSubMesh(s);
            var (start, count) = m.Clusters.Range(cluster, s);
            Assert.True(start >= 0 && start + count <= sm.IndexCount);
            for (int k = 0; k < count; k++) list.Add(m.Vertices[m.Triangles[sm.IndexStart + start + k]]);
        }
        return list;
    }

    [Fact]
    public void Each_piece_holds_its_own_triangles_and_loose_geometry_always_draws()
    {
        var m = City().ToMesh("City");
        var c = m.Clusters;
        Assert.NotNull(c);
        Assert.Equal(5, c.Count);   // ground, three buildings, the loose box after them
        Assert.Equal(new[] { false, true, true, true, false }, Enumerable.Range(0, 5).Select(c.Culls));
        for (int i = 1; i <= 3; i++)
        {
            var verts = PieceVertices(m, i);
            Assert.Equal(i == 2 ? 12 * 3 : 24 * 3, verts.Count);   // walls, plus a fitting on the first and last
            Assert.All(verts, v => Assert.InRange(v.X, (i - 1) * 20 - 4.01f, (i - 1) * 20 + 4.01f));
            var box = c.BoundsOf(i);
            Assert.All(verts, v => Assert.True(box.Contains(v)));
            Assert.Equal(i == 2 ? 10f : 12f, box.Max.Y, 3);
        }
        // The runs tile each sub-mesh: one after another, nothing left over.
        for (int s = 0; s < m.SubMeshCount; s++)
        {
            int at = 0;
            for (int i = 0; i < c.Count; i++) { var (start, count) = c.Range(i, s); if (count == 0) continue; Assert.Equal(at, start); at += count; }
            Assert.Equal(m.GetSubMesh(s).IndexCount, at);
        }
    }

    [Fact]
    public void Meshes_split_for_upload_keep_their_own_pieces()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 40; i++) { b.BeginCluster(); b.AddBox(new Vector3(i * 10, 0, 0), Vector3.One, Grey); }
        b.EndCluster();
        var meshes = b.ToMeshes("Split", 24 * 15);   // 15 boxes of 24 vertices a mesh
        Assert.True(meshes.Count >= 3);
        int pieces = 0;
        foreach (var m in meshes)
        {
            Assert.NotNull(m.Clusters);
            for (int i = 0; i < m.Clusters.Count; i++)
            {
                Assert.True(m.Clusters.Culls(i));
                Assert.Equal(1f, m.Clusters.BoundsOf(i).Size.X, 3);
                Assert.Equal(36, m.Clusters.Range(i, 0).Count);
            }
            pieces += m.Clusters.Count;
        }
        Assert.Equal(40, pieces);
    }

    [Fact]
    public void A_mesh_without_clusters_draws_whole()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, Grey);
        Assert.Null(b.ToMesh().Clusters);
    }
}
