/*
 * Checks navigation meshes built from small hand-made floor plans whose right answers can be
 * worked out on paper. The static helpers build the plans with NavMeshBuilder, Mesh loads the
 * result into a NavMesh through SetData, and the tests then query paths, nearest points, nearest
 * edges and raycasts. Most of the geometry is an L-shaped corridor, with a square road grid for
 * the allocation and path length checks. Area masks hold one bit per area, so mask 1 admits area 0
 * and mask 2 admits area 1.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.Navigation;

using SkyPatrol.Engine.Navigation;
using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Testing;

public class NavMeshTests
{
    // An L-shaped corridor 10 wide: an arm along x from 0 to 30 (three squares), then up z from 10 to 30 at x 20..30.
    internal static NavMeshData LCorridor(int middleArea = 0, bool withIsland = false)
    {
        var b = new NavMeshBuilder();
        b.AddRectangle(0, 0, 10, 10);
        // The middle square is the link between the two ends of the L, so giving it another area
        // lets a mask cut the corridor in two.
        b.AddRectangle(10, 0, 20, 10, area: middleArea);
        b.AddRectangle(20, 0, 30, 10);
        b.AddRectangle(20, 10, 30, 20);
        b.AddRectangle(20, 20, 30, 30);
        // The island begins at x 40 while the corridor ends at x 30, so it shares no edge and
        // cannot be reached, though points on it are still on the mesh.
        if (withIsland) b.AddRectangle(40, 0, 50, 10);
        return b.Build();
    }

    /// <summary>
    /// Queries need SetData first: a NavMesh without data answers false, which two tests below rely
    /// on.
    /// </summary>
    static NavMesh Mesh(NavMeshData d)
    {
        var m = new NavMesh();
        m.SetData(d);
        return m;
    }

    /// <summary>
    /// Compares by distance instead of by component, since the query results are computed floats; a
    /// gap of exactly tol still passes.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Builder_links_neighbours_by_shared_edges_and_keeps_the_outline_as_boundary()
    {
        var d = LCorridor();
        Assert.Equal(5, d.PolygonCount);
        Assert.Equal(8, d.LinkCount);   // four shared edges, each seen from both sides
        // Outline of the L: 10 + 30 + 30 + 10 + 10 + 20 + 20... as edges of squares: 12 unit edges of 10.
        Assert.Equal(12, d.BoundaryEdgeCount);
    }

    [Fact]
    public void Path_around_the_corner_is_the_shortest_string_pulled_line()
    {
        var m = Mesh(LCorridor());
        var path = new NavMeshPath();
        Assert.True(m.CalculatePath(new Vector3(5, 0, 5), new Vector3(25, 0, 25), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // Start, the inner corner of the L, and goal: crossing from square to square adds no
        // corner of its own.
        Assert.Equal(3, path.CornerCount);
        Near(new Vector3(5, 0, 5), path.Corners[0]);
        Near(new Vector3(20, 0, 10), path.Corners[1]);
        Near(new Vector3(25, 0, 25), path.Corners[2]);
        // Both legs span 15 by 5, so each is √250 ≈ 15.81 and the whole path about 31.62.
        Assert.Equal(2f * MathF.Sqrt(15 * 15 + 5 * 5), path.Length, 3);

        // The other way round gives the mirror image.
        Assert.True(m.CalculatePath(new Vector3(25, 0, 25), new Vector3(5, 0, 5), NavMesh.AllAreas, path));
        // The same path object is filled again, so a count of 3 also shows that the earlier
        // corners were replaced and not added to.
        Assert.Equal(3, path.CornerCount);
        Near(new Vector3(20, 0, 10), path.Corners[1]);
    }

    [Fact]
    public void Straight_path_inside_one_arm_has_two_corners()
    {
        var m = Mesh(LCorridor());
        var path = new NavMeshPath();
        // The line runs from z 2 to z 8, inside the arm's 0 to 10, so the crossings at x 10 and x
        // 20 need no bend.
        Assert.True(m.CalculatePath(new Vector3(1, 0, 2), new Vector3(29, 0, 8), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(2, path.CornerCount);
        var buf = new Vector3[8];
        // The buffer has room for 8, and the return value is the number of corners written, not
        // the buffer's length.
        Assert.Equal(2, path.GetCornersNonAlloc(buf));
        Near(new Vector3(29, 0, 8), buf[1]);
    }

    [Fact]
    public void Unreachable_goal_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        var m = Mesh(LCorridor(withIsland: true));
        var path = new NavMeshPath();
        // A partial path still returns true, so callers have to read Status to learn whether the
        // goal was reached.
        Assert.True(m.CalculatePath(new Vector3(5, 0, 5), new Vector3(45, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        // The goal is at (45, 5) and the corridor's end wall at x 30, so the nearest reachable
        // point is straight across the gap at (30, 5).
        Near(new Vector3(30, 0, 5), path.Corners[^1]);
    }

    [Fact]
    public void A_polygon_outside_the_area_mask_blocks_the_way()
    {
        var m = Mesh(LCorridor(middleArea: 1));
        var path = new NavMeshPath();
        // Mask 1 admits area 0 alone, so the middle square is closed and just the first square, 0
        // to 10 both ways, can be reached. Its point nearest to (25, 25) is the corner (10, 10).
        Assert.True(m.CalculatePath(new Vector3(5, 0, 5), new Vector3(25, 0, 25), 1, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Near(new Vector3(10, 0, 10), path.Corners[^1]);
        // With the middle area allowed the path is whole again.
        Assert.True(m.CalculatePath(new Vector3(5, 0, 5), new Vector3(25, 0, 25), 1 | 2, path));
        // The mask 1 | 2 has the bits of areas 0 and 1, which covers the whole corridor.
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
    }

    [Fact]
    public void Start_off_the_mesh_gives_an_invalid_path()
    {
        var m = Mesh(LCorridor());
        var path = new NavMeshPath();
        Assert.False(m.CalculatePath(new Vector3(100, 0, 100), new Vector3(25, 0, 25), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        // A failed query leaves no corners, so a path object that is reused does not keep an old
        // route.
        Assert.Equal(0, path.CornerCount);
        // And with no mesh at all.
        Assert.False(new NavMesh().CalculatePath(Vector3.Zero, Vector3.One, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
    }

    [Fact]
    public void Edges_that_only_partly_overlap_still_connect()
    {
        // A tall block beside two short ones: a T-junction the content produces where roads meet a plaza.
        var b = new NavMeshBuilder();
        // The long side at x 10 runs from z 0 to 20 and faces two sides of length 10, so neither
        // neighbour matches it end to end.
        b.AddRectangle(0, 0, 10, 20);
        b.AddRectangle(10, 0, 20, 10);
        b.AddRectangle(10, 10, 20, 20);
        var m = Mesh(b.Build());
        var path = new NavMeshPath();
        Assert.True(m.CalculatePath(new Vector3(5, 0, 15), new Vector3(15, 0, 3), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // The straight line from (5, 15) to (15, 3) crosses x 10 at z 9, inside the lower block's
        // side, so no bend is needed.
        Assert.Equal(2, path.CornerCount);
    }

    [Fact]
    public void Surfaces_at_different_heights_do_not_join_and_paths_follow_ramps()
    {
        var b = new NavMeshBuilder();
        // This square and the deck share the line x 10 in plan, but 5 apart in height. The ramp
        // meets the ground square at the point (0, 0, 10) and the deck at (10, 5, 10), single
        // points and not edges, so neither gets linked.
        b.AddRectangle(0, 0, 10, 10, y: 0f);
        b.AddRectangle(10, 0, 20, 10, y: 5f);   // a deck above, touching in plan only
        // A ramp from the ground up to 5 along x 0..10 at z 10..20, then the deck beside it.
        b.AddQuad(new Vector3(0, 0, 10), new Vector3(10, 5, 10), new Vector3(10, 5, 20), new Vector3(0, 0, 20));
        var m = Mesh(b.Build());
        var path = new NavMeshPath();
        Assert.True(m.CalculatePath(new Vector3(5, 0, 5), new Vector3(15, 5, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);   // the deck is not joined to the ground square
        Assert.True(m.SamplePosition(new Vector3(5, 9, 15), out var hit, 10f, NavMesh.AllAreas));
        // The ramp's height is half of x, so 2.5 at x 5. The expected point is straight below the
        // query, 6.5 away; the foot of the perpendicular on the slope would be at height 3.8.
        Assert.Equal(2.5f, hit.Position.Y, 3);
    }

    /// <summary>
    /// The rows run on the corridor with its middle square in area 1. Range decides some of them:
    /// (15, 0, 20) is 5 from the wall at x 20, so it is found within 6 but not within 4. The mask
    /// decides others: with mask 1, (15, 0, 5) stands on a closed square, and the nearest open
    /// point is 5 away at x 10. Rows that find nothing hold default values as fillers.
    /// </summary>
    public static TheoryData<Vector3, float, int, bool, Vector3, float> SampleCases => new()
    {
        // point, max distance, area mask, found, position, distance
        { new Vector3(5, 2, 5), 5f, NavMesh.AllAreas, true, new Vector3(5, 0, 5), 2f },
        { new Vector3(5, 10, 5), 5f, NavMesh.AllAreas, false, default, 0f },
        { new Vector3(-3, 0, 5), 5f, NavMesh.AllAreas, true, new Vector3(0, 0, 5), 3f },
        { new Vector3(15, 0, 20), 6f, NavMesh.AllAreas, true, new Vector3(20, 0, 20), 5f },
        { new Vector3(15, 0, 20), 4f, NavMesh.AllAreas, false, default, 0f },
        { new Vector3(15, 0, 5), 1f, 1, false, default, 0f },                          // the middle is area 1
        { new Vector3(15, 0, 5), 6f, 1, true, new Vector3(10, 0, 5), 5f },
        { new Vector3(500, 0, 500), 1000f, NavMesh.AllAreas, true, new Vector3(30, 0, 30), MathF.Sqrt(2) * 470f },
    };

    [Theory, MemberData(nameof(SampleCases))]
    public void SamplePosition_finds_the_nearest_point_within_range(Vector3 p, float max, int mask, bool found, Vector3 at, float dist)
    {
        var m = Mesh(LCorridor(middleArea: 1));
        Assert.Equal(found, m.SamplePosition(p, out var hit, max, mask));
        Assert.Equal(found, hit.Hit);
        // On a miss the row's position and distance are fillers, so there is nothing more to
        // compare.
        if (!found) return;
        Near(at, hit.Position);
        Assert.Equal(dist, hit.Distance, 2);
        // The corridor is flat, so the surface normal is straight up even where the sampled point
        // lies on an edge.
        Near(Vector3.UnitY, hit.Normal);
    }

    /// <summary>
    /// The normal points into the mesh whichever side the query comes from: for (15, 0, 20), off
    /// the mesh, it is still +x, away from the point. Sides shared by two squares do not count:
    /// (10.5, 0, 3) is 0.5 from the one at x 10, yet the answer is the wall at z 0, 3 away.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> EdgeCases => new()
    {
        // point, edge point, distance, normal into the mesh
        { new Vector3(22, 0, 20), new Vector3(20, 0, 20), 2f, Vector3.UnitX },
        { new Vector3(10.5f, 0, 3), new Vector3(10.5f, 0, 0), 3f, Vector3.UnitZ },       // the inner edge at x 10 is not a boundary
        { new Vector3(10, 0, 8), new Vector3(10, 0, 10), 2f, -Vector3.UnitZ },
        { new Vector3(15, 0, 20), new Vector3(20, 0, 20), 5f, Vector3.UnitX },          // from off the mesh
        { new Vector3(28, 0, 29), new Vector3(28, 0, 30), 1f, -Vector3.UnitZ },
    };

    [Theory, MemberData(nameof(EdgeCases))]
    public void FindClosestEdge_finds_the_nearest_boundary(Vector3 p, Vector3 at, float dist, Vector3 normal)
    {
        var m = Mesh(LCorridor());
        Assert.True(m.FindClosestEdge(p, out var hit, NavMesh.AllAreas));
        Near(at, hit.Position);
        Assert.Equal(dist, hit.Distance, 3);
        Near(normal, hit.Normal);
    }

    [Fact]
    public void FindClosestEdge_treats_polygons_outside_the_mask_as_walls()
    {
        var m = Mesh(LCorridor(middleArea: 1));
        // The side at x 10 is 2 away and counts as a wall because mask 1 excludes the square
        // behind it; the true walls at z 0 and z 10 are 5 away.
        Assert.True(m.FindClosestEdge(new Vector3(8, 0, 5), out var hit, 1));
        Near(new Vector3(10, 0, 5), hit.Position);
        Assert.False(new NavMesh().FindClosestEdge(Vector3.Zero, out _, NavMesh.AllAreas));
    }

    [Fact]
    public void Raycast_stops_at_the_boundary_and_passes_between_neighbours()
    {
        var m = Mesh(LCorridor());
        // True means the ray was blocked. The diagonal reaches z 10 at x 10, where the arm's upper
        // wall stands, and that wall's normal points back down into the arm.
        Assert.True(m.Raycast(new Vector3(5, 0, 5), new Vector3(25, 0, 25), out var hit, NavMesh.AllAreas));
        Near(new Vector3(10, 0, 10), hit.Position);
        Near(-Vector3.UnitZ, hit.Normal);
        // False means the way is clear, and the hit then holds the ray's end point.
        Assert.False(m.Raycast(new Vector3(5, 0, 5), new Vector3(25, 0, 5), out hit, NavMesh.AllAreas));
        Near(new Vector3(25, 0, 5), hit.Position);
        // Crosses the shared sides at z 10 and z 20, so links along z let a ray through as those
        // along x do.
        Assert.False(m.Raycast(new Vector3(25, 0, 5), new Vector3(25, 0, 28), out _, NavMesh.AllAreas));
    }

    [Fact]
    public void Concave_and_degenerate_outlines_are_handled()
    {
        var b = new NavMeshBuilder();
        // An L as one concave outline, clockwise.
        Vector3[] l = { new(0, 0, 0), new(0, 0, 20), new(10, 0, 20), new(10, 0, 10), new(20, 0, 10), new(20, 0, 0) };
        Assert.True(b.AddPolygon(l) >= 0);
        // The three points lie on one line, so the triangle has no area; it is refused with -1
        // instead of an index, and the mesh still builds.
        Assert.Equal(-1, b.AddTriangle(Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX));
        var m = Mesh(b.Build());
        var path = new NavMeshPath();
        Assert.True(m.CalculatePath(new Vector3(5, 0, 18), new Vector3(18, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // The straight line has x + z = 23, which passes outside the inner corner at (10, 10),
        // where the sum is 20, so the path has to bend there.
        Assert.Equal(3, path.CornerCount);
        Near(new Vector3(10, 0, 10), path.Corners[1]);
    }

    [Fact]
    public void Steep_mesh_triangles_are_left_out()
    {
        var b = new NavMeshBuilder();
        Vector3[] v = { new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10), new(0, 10, 0), new(10, 10, 0) };
        // The first two triangles are the floor at y 0, wound to face up, and the last two stand
        // upright in the plane z 0. The return value counts the triangles kept, hence 2.
        int[] floorAndWall = { 0, 2, 1, 0, 3, 2, 0, 1, 5, 0, 5, 4 };
        Assert.Equal(2, b.AddTriangles(v, floorAndWall));
    }

    [Fact]
    public void Queries_on_a_city_grid_allocate_nothing_in_steady_state()
    {
        // Twelve intersections at a pitch of 50 cover 560 units, so the random points up to 500
        // fall inside the grid. A point within a block is at most 20 from a road, well under the
        // search range of 100.
        var m = Mesh(GridCity(12, 40f, 10f));
        var path = new NavMeshPath();
        int complete = 0;
        void Run()
        {
            // A fixed seed created inside Run makes each run ask the same 50 queries, so the
            // warm-up meets the same needs as the measured run.
            var rng = new Random(3);
            for (int i = 0; i < 50; i++)
            {
                var a = new Vector3(rng.NextSingle() * 500f, 0, rng.NextSingle() * 500f);
                var c = new Vector3(rng.NextSingle() * 500f, 0, rng.NextSingle() * 500f);
                if (m.SamplePosition(a, out var ha, 100f, 1) && m.SamplePosition(c, out var hc, 100f, 1)
                    && m.CalculatePath(ha.Position, hc.Position, 1, path) && path.Status == NavMeshPathStatus.PathComplete)
                    complete++;
                // These two results are ignored; the calls are here so that their allocations are
                // counted too.
                m.FindClosestEdge(a, out _, 1);
                m.Raycast(a, c, out _, 1);
            }
        }
        // The warm-up lets the mesh's and path's buffers grow to the size these queries need
        // before anything is measured.
        Run();
        // The counter is reset inside the callback, so the 50 below is the tally of one run
        // however often the callback is called.
        long allocated = SteadyAllocations.QuieterOfTwo(_ => { complete = 0; Run(); });
        Assert.Equal(50, complete);
        // Only the test's own random source.
        Assert.True(allocated < 512, allocated + " bytes allocated");
    }

    [Fact]
    public void City_grid_paths_are_never_shorter_than_the_straight_line_and_stay_close_to_manhattan()
    {
        var d = GridCity(8, 40f, 10f);
        var m = Mesh(d);
        var path = new NavMeshPath();
        // Between two intersection centres the road distance is the Manhattan distance; the string-pulled path
        // may cut across intersections but never leaves the roads.
        var a = new Vector3(5, 0, 5);
        // Three pitches along x and two along z: 250 by road and about 180.3 in a straight line,
        // which are the bounds checked below.
        var c = new Vector3(5 + 3 * 50, 0, 5 + 2 * 50);
        Assert.True(m.CalculatePath(a, c, 1, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(path.Length >= Vector3.Distance(a, c) - 1e-3f);
        Assert.True(path.Length <= 250f + 1e-3f, "path length " + path.Length);
        for (int i = 1; i < path.CornerCount; i++)
        {
            var mid = (path.Corners[i - 1] + path.Corners[i]) * 0.5f;
            // A leg cutting through a block would have its middle off the roads, and the range of
            // 0.01 is too short to reach back to one.
            Assert.True(m.SamplePosition(mid, out var h, 0.01f, 1), "corner leg leaves the roads at " + mid);
        }
    }

    /// <summary>A square road grid: n × n intersections (squares of width w) joined by road quads of length block.</summary>
    internal static NavMeshData GridCity(int n, float block, float w)
    {
        var b = new NavMeshBuilder();
        float pitch = block + w;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float x = i * pitch, z = j * pitch;
                b.AddRectangle(x, z, x + w, z + w);
                // The last column and row get no outgoing road, so the grid ends in intersections:
                // n² of them plus 2n(n - 1) roads, or 176 rectangles for n = 8. Each road spans
                // the full side of both its intersections, and the blocks between stay open.
                if (i + 1 < n) b.AddRectangle(x + w, z, x + pitch, z + w);
                if (j + 1 < n) b.AddRectangle(x, z + w, x + w, z + pitch);
            }
        return b.Build();
    }
}
