/*
 * Reads the mesh renderers of the maps held by the shared MapScenes fixture and compares their
 * detail ranges, bounds and triangles. BuildingChunks sorts a city's building renderers into near
 * and far sets by name prefix, and two tests loop over those sets; Corners and Union reduce a set
 * to sorted text and to one box so that the sets can be compared. The remaining tests pick lines,
 * details and ground by name, and check that the stadium, map 2, has no far set at all. Nothing
 * here changes a scene, so the tests can run in any order.
 */
using System.Numerics;
using SkyPatrol.Content.Scenery;

namespace SkyPatrol.Content.Tests.Scenery;

/// <summary>
/// The city's levels of detail as the map builds them: every chunk's buildings have far stand-ins that switch at the
/// same distance, measured to the same box, with the same facades; painted lines and small details dissolve out.
/// </summary>
public sealed class LevelOfDetailTests : IClassFixture<MapScenes>
{
    readonly MapScenes _maps;
    public LevelOfDetailTests(MapScenes maps) { _maps = maps; }

    public static IEnumerable<object[]> CityIds => [[0], [1]];

    static IEnumerable<(Transform chunk, MeshRenderer[] near, MeshRenderer[] far)> BuildingChunks(GameObject root)
    {
        var chunks = root.Transform.Find("Chunks");
        for (int i = 0; i < chunks.ChildCount; i++)
        {
            var c = chunks.GetChild(i);
            var rs = c.GameObject.GetComponentsInChildren<MeshRenderer>();
            // "Buildings Far" also begins with "Buildings", so the near set has to leave it out
            // explicitly. The names are therefore part of what these tests rely on: renaming a
            // renderer in the map builder moves it out of its set.
            var near = rs.Where(r => r.GameObject.Name.StartsWith("Buildings") && !r.GameObject.Name.StartsWith("Buildings Far")).ToArray();
            var far = rs.Where(r => r.GameObject.Name.StartsWith("Buildings Far")).ToArray();
            if (near.Length > 0) yield return (c, near, far);
        }
    }

    [Theory, MemberData(nameof(CityIds))]
    public void Every_chunk_of_buildings_has_far_stand_ins_that_take_over_at_the_same_distance(int id)
    {
        long nearTris = 0, farTris = 0;
        int chunks = 0;
        foreach (var (chunk, near, far) in BuildingChunks(_maps.Root(id)))
        {
            chunks++;
            Assert.NotEmpty(far);
            // The first near renderer's box is the reference for the whole chunk. If two renderers
            // measured their distance to different boxes, they would switch at different moments
            // and leave a gap or an overlap.
            var box = near[0].LodBounds;
            Assert.NotNull(box);
            foreach (var r in near)
            {
                // The near range ends exactly where the far range begins, and both use the same
                // fade, so one dissolves in while the other dissolves out.
                Assert.Equal((0f, MapBuilder.BuildingLodDistance, MapBuilder.LodFade), (r.LodFrom, r.LodTo, r.LodFade));
                Assert.Equal(box, r.LodBounds);
                nearTris += r.Mesh.TriangleCount;
            }
            foreach (var r in far)
            {
                Assert.Equal((MapBuilder.BuildingLodDistance, float.PositiveInfinity, MapBuilder.LodFade), (r.LodFrom, r.LodTo, r.LodFade));
                Assert.Equal(box, r.LodBounds);
                Assert.Equal(near[0].GameObject.Layer, r.GameObject.Layer);
                farTris += r.Mesh.TriangleCount;
            }
            // The box covers the chunk's square and its tallest building.
            var b = box.Value;
            float top = near.Max(r => r.Mesh.Bounds.Max.Y);
            Assert.Equal(top, b.Max.Y, 2);
            Assert.Equal(MapBuilder.ChunkSize, b.Size.X, 2);
        }
        Assert.True(chunks > 20, $"only {chunks} chunks with buildings");
        // The point of it: far away a city costs a fraction of its triangles.
        Assert.True(farTris * 4 < nearTris, $"far stand-ins have {farTris} triangles against {nearTris} near");
    }

    [Theory, MemberData(nameof(CityIds))]
    public void Far_stand_ins_show_the_same_facades_as_the_near_buildings(int id)
    {
        foreach (var (chunk, near, far) in BuildingChunks(_maps.Root(id)))
        {
            // Sub-meshes 1..3 are the window-textured walls: the same quads with the same texture coordinates.
            for (int slot = 1; slot <= 3; slot++)
                Assert.Equal(Corners(near, slot), Corners(far, slot));
            // Nothing of the stand-ins sticks out past the buildings they stand in for.
            var nb = Union(near); var fb = Union(far);
            Assert.True(fb.Min.X >= nb.Min.X - 0.01f && fb.Min.Z >= nb.Min.Z - 0.01f && fb.Max.X <= nb.Max.X + 0.01f && fb.Max.Z <= nb.Max.Z + 0.01f && fb.Max.Y <= nb.Max.Y + 0.01f,
                $"{chunk.GameObject.Name}: stand-ins {fb} outside the buildings {nb}");
        }
    }

    /// <summary>
    /// Writes each triangle corner of one sub-mesh as text, position to two decimals and texture
    /// coordinate to three, over all the given renderers together. How the walls are split among
    /// renderers therefore does not matter.
    /// </summary>
    static List<string> Corners(MeshRenderer[] rs, int slot)
    {
        var list = new List<string>();
        foreach (var r in rs)
        {
            var m = r.Mesh;
            // A mesh with fewer sub-meshes simply has no such wall and adds nothing.
            if (slot >= m.SubMeshCount) continue;
            var sm = m.GetSubMesh(slot);
            var tri = m.Triangles;
            for (int i = sm.IndexStart; i < sm.IndexStart + sm.IndexCount; i++)
            {
                Vector3 p = m.Vertices[tri[i]]; Vector2 uv = m.UV[tri[i]];
                list.Add($"{p.X:F2},{p.Y:F2},{p.Z:F2}:{uv.X:F3},{uv.Y:F3}");
            }
        }
        // Sorting removes the order of triangles from the comparison, while duplicates stay in the
        // list and must match in number too.
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>
    /// Starts from the first mesh's box rather than an empty one, which would pull the origin in;
    /// the array must hold at least one renderer.
    /// </summary>
    static Bounds Union(MeshRenderer[] rs)
    {
        var b = rs[0].Mesh.Bounds;
        foreach (var r in rs) b.Encapsulate(r.Mesh.Bounds);
        return b;
    }

    [Theory, MemberData(nameof(CityIds))]
    public void Painted_lines_and_small_details_dissolve_out_near_the_camera_and_the_whole_map_is_still_scenery(int id)
    {
        var root = _maps.Root(id);
        var all = root.GetComponentsInChildren<MeshRenderer>();
        Assert.All(all, r => Assert.True(r.IsStaticScenery, r.GameObject.Name + " is not marked as still scenery"));
        var lines = all.Where(r => r.GameObject.Name.StartsWith("Markings")).ToArray();
        var details = all.Where(r => r.GameObject.Name.StartsWith("Details")).ToArray();
        Assert.NotEmpty(lines);
        Assert.NotEmpty(details);
        Assert.All(lines, r => Assert.Equal((0f, MapBuilder.MarkingsDistance), (r.LodFrom, r.LodTo)));
        Assert.All(details, r => Assert.Equal((0f, MapBuilder.DetailsDistance), (r.LodFrom, r.LodTo)));
        Assert.All(lines.Concat(details), r => Assert.True(r.LodBounds.HasValue && r.LodFade > 0f));
        // The ground itself never drops out.
        Assert.All(all.Where(r => r.GameObject.Name.StartsWith("Ground")), r => Assert.False(r.HasLod));
    }

    [Fact]
    public void The_stadium_has_no_stand_ins_and_keeps_all_its_stands()
    {
        // Map 2 is the stadium, which CityIds leaves out.
        var all = _maps.Root(2).GetComponentsInChildren<MeshRenderer>();
        Assert.DoesNotContain(all, r => r.GameObject.Name.StartsWith("Buildings Far"));
        Assert.All(all.Where(r => r.GameObject.Name.StartsWith("Buildings")), r => Assert.False(r.HasLod));
    }
}
