/*
 * Tests the GPS line from request to drawn points. SetDestination stores a target with three
 * flags, in order: force, draw directly, use exact locations. DrawPending then takes the car's
 * position and fills the LineRenderer. A direct line is finished within that call, while a road
 * route is marked finished only when the world's frame ends, which is why some tests run Tw.Frame
 * before checking or asking again. GpsRig supplies the world, the road mesh and the wired handler
 * that the tests share in shape but not in state.
 */
using System.Numerics;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Game.Tests.Navigation;

public class GpsTests
{
    /// <summary>
    /// A route handler over a snake of road: ten 100 m strips joined at alternating ends, so a route from the
    /// first strip to the last turns twice per strip.
    /// </summary>
    sealed class GpsRig : IDisposable
    {
        public readonly TestWorld Tw = new();
        public readonly GPSHandler Gps;
        public readonly LineRenderer Line;
        public readonly Material Mat;
        public const int Rows = 10;

        public GpsRig()
        {
            var b = new NavMeshBuilder();
            for (int r = 0; r < Rows; r++)
            {
                // Strips are 6 m deep and start every 30 m, which leaves a 24 m gap that only the
                // connector crosses.
                b.AddRectangle(0f, r * 30f, 100f, r * 30f + 6f);
                if (r + 1 < Rows)
                {
                    // Even strips are joined to the next at the right edge and odd ones at the
                    // left, which forces the route to run the length of each strip.
                    float x0 = r % 2 == 0 ? 94f : 0f;
                    b.AddRectangle(x0, r * 30f + 6f, x0 + 6f, (r + 1) * 30f);
                }
            }
            Tw.World.Service<NavMesh>().SetData(b.Build());
            // Line, material and agent are all assigned to the handler inside the callback, so the
            // wiring is complete when BuildDeferred returns. Keep new references in there too.
            var w = Tw.World;
            (Gps, Line, Mat) = w.BuildDeferred(() =>
            {
                var go = new GameObject(w, "GPS");
                var line = go.AddComponent<LineRenderer>();
                var mat = new Material("Route", Color.White);
                line.Material = mat;
                var agent = go.AddComponent<NavMeshAgent>();
                agent.PlacementRange = 500f;
                var gps = go.AddComponent<GPSHandler>();
                gps.NavAgent = agent;
                gps.GPSTrail = line;
                gps.GPSMat = mat;
                return (gps, line, mat);
            });
        }

        public static Vector3 Start => new(3f, 0f, 3f);
        /// <summary>
        /// The far end of the last strip, away from where the route enters it. With 10 rows, strip
        /// 8 joins strip 9 on the right, so the end is on the left at (3, 0, 273); an odd count
        /// would put it at x = 97.
        /// </summary>
        public static Vector3 End => new(Rows % 2 == 0 ? 3f : 97f, 0f, (Rows - 1) * 30f + 3f);

        public Vector3[] Points()
        {
            var p = new Vector3[Line.PositionCount];
            Line.GetPositions(p);
            return p;
        }

        public void Dispose() => Tw.Dispose();
    }

    [Fact]
    public void A_flying_chase_draws_a_straight_line_at_the_route_height_and_finishes_at_once()
    {
        using var rig = new GpsRig();
        rig.Gps.SetDestination(new Vector3(300f, 80f, -40f), false, true, true);
        Assert.True(rig.Line.Enabled);
        rig.Gps.DrawPending(new Vector3(10f, 55f, 20f));
        // The heights of car and target, 55 and 80, are both replaced by 100; only X and Z are
        // kept.
        Assert.Equal(new[] { new Vector3(10f, 100f, 20f), new Vector3(300f, 100f, -40f) }, rig.Points());
        Assert.True(rig.Gps.HasPathBeenDrawn);
        Assert.False(rig.Gps.IsPathBeingDrawn);
        Assert.Equal(rig.Gps.SuspectColorFlying, rig.Mat.Color);
        // The target lies off the road mesh, and zero computed paths shows that a direct line
        // never asks for one.
        Assert.Equal(0, rig.Gps.PathsComputed);
        Assert.Equal(5f, rig.Line.StartWidth);
        Assert.Equal(5f, rig.Line.EndWidth);
    }

    [Fact]
    public void A_road_route_follows_the_path_corners_at_the_route_height()
    {
        using var rig = new GpsRig();
        // Lifts the limit of ten points so that the whole route can be compared.
        rig.Gps.MaxCornersToProcess = 100;
        rig.Gps.SetDestination(GpsRig.End, false, false, false);
        rig.Gps.DrawPending(GpsRig.Start);
        var corners = rig.Gps.Path.Corners.ToArray();
        var points = rig.Points();
        Assert.True(corners.Length > 2, "the staircase needs turns");
        Assert.Equal(corners.Length, points.Length);
        for (int i = 0; i < points.Length; i++) Assert.Equal(new Vector3(corners[i].X, 100f, corners[i].Z), points[i]);
        Assert.Equal(rig.Gps.SuspectColorGround, rig.Mat.Color);
        Assert.Equal(1, rig.Gps.PathsComputed);
        // Finished only at the end of the frame.
        Assert.False(rig.Gps.IsPathBeingDrawn);
        Assert.False(rig.Gps.HasPathBeenDrawn);
        rig.Tw.Frame();
        Assert.True(rig.Gps.HasPathBeenDrawn);
    }

    [Fact]
    public void At_most_ten_corners_are_drawn_and_exact_locations_replace_the_ends()
    {
        using var rig = new GpsRig();
        // The offsets keep both points on the 6 m strips but away from Start and End: the car is
        // at (4.5, 0, 2) and the target at (2, 3, 274.5).
        var car = GpsRig.Start + new Vector3(1.5f, 0f, -1f);
        var target = GpsRig.End + new Vector3(-1f, 3f, 1.5f);
        rig.Gps.SetDestination(target, false, false, false);
        rig.Gps.DrawPending(car);
        var corners = rig.Gps.Path.Corners.ToArray();
        Assert.True(corners.Length >= 15, "the staircase gives " + corners.Length + " corners");
        var plain = rig.Points();
        Assert.Equal(10, plain.Length);
        Assert.Equal(new Vector3(corners[9].X, 100f, corners[9].Z), plain[9]);

        // Lets the first route be marked finished before the second request is made.
        rig.Tw.Frame();
        rig.Gps.SetDestination(target, false, false, true);
        rig.Gps.DrawPending(car);
        var exact = rig.Points();
        Assert.Equal(10, exact.Length);
        Assert.Equal(new Vector3(car.X, 100f, car.Z), exact[0]);
        // The tenth point jumps from the tenth corner, part way along the route, straight to the
        // target. The points between the ends stay as they were.
        Assert.Equal(new Vector3(target.X, 100f, target.Z), exact[9]);
        for (int i = 1; i < 9; i++) Assert.Equal(plain[i], exact[i]);
    }

    [Fact]
    public void With_exact_locations_a_single_point_route_is_the_car()
    {
        using var rig = new GpsRig();
        // With one point, first and last are the same slot, and the car's position must win over
        // the target's.
        rig.Gps.MaxCornersToProcess = 1;
        var car = GpsRig.Start + new Vector3(2f, 0f, 1f);
        rig.Gps.SetDestination(GpsRig.End, false, false, true);
        rig.Gps.DrawPending(car);
        Assert.Equal(new[] { new Vector3(car.X, 100f, car.Z) }, rig.Points());
    }

    [Fact]
    public void A_pending_request_ignores_new_ones_unless_forced()
    {
        using var rig = new GpsRig();
        // Far from the mesh: the request stays pending and retries without counting failures.
        rig.Gps.SetDestination(new Vector3(5000f, 0f, 5000f), false, false, true);
        // Eight tries are more than the five failures that drop a request, so a pending state here
        // shows that these retries are not counted.
        for (int i = 0; i < 8; i++) rig.Gps.DrawPending(GpsRig.Start);
        Assert.True(rig.Gps.IsPathBeingDrawn);
        Assert.True(rig.Gps.HasValidPosition);
        Assert.False(rig.Gps.HasValidDestination);
        Assert.Equal(0, rig.Gps.PathNotCreatedFrames);

        rig.Gps.SetDestination(GpsRig.End, false, false, true);
        Assert.Equal(new Vector3(5000f, 0f, 5000f), rig.Gps.ActiveDestination);
        // Forcing replaces the target and both drawing flags, and clears the position found for
        // the old request so that it is looked up again.
        rig.Gps.SetDestination(GpsRig.End, true, true, false);
        Assert.Equal(GpsRig.End, rig.Gps.ActiveDestination);
        Assert.True(rig.Gps.DrawDirectlyToDestination);
        Assert.False(rig.Gps.IsExactLocationUsed);
        Assert.False(rig.Gps.HasValidPosition);
    }

    [Fact]
    public void A_request_right_after_a_road_route_is_accepted_and_drawn_next_frame()
    {
        using var rig = new GpsRig();
        rig.Gps.SetDestination(GpsRig.End, false, false, true);
        rig.Gps.DrawPending(GpsRig.Start);
        var second = new Vector3(50f, 0f, 63f);
        // No frame has run since the draw, yet the request is taken without force, because drawing
        // has already ended by then. The target lies in the middle of the third strip.
        rig.Gps.SetDestination(second, false, false, true);
        Assert.Equal(second, rig.Gps.ActiveDestination);
        // The first route's end-of-frame mark must not finish the second request unseen.
        rig.Tw.Frame();
        Assert.True(rig.Gps.IsPathBeingDrawn);
        Assert.False(rig.Gps.HasPathBeenDrawn);
        rig.Gps.DrawPending(GpsRig.Start);
        Assert.Equal(new Vector3(second.X, 100f, second.Z), rig.Points()[^1]);
        rig.Tw.Frame();
        Assert.True(rig.Gps.HasPathBeenDrawn);
    }

    [Fact]
    public void A_request_is_dropped_on_the_fifth_failed_frame_and_the_old_line_stays()
    {
        using var rig = new GpsRig();
        // A direct line finishes inside DrawPending, so it gives a known two-point line and leaves
        // the handler free for the road request without running a frame.
        rig.Gps.SetDestination(new Vector3(1f, 0f, 2f), false, true, false);
        rig.Gps.DrawPending(Vector3.Zero);
        var before = rig.Points();
        rig.Gps.SetDestination(GpsRig.End, false, false, false);
        // Each call stands for one failed frame: four are tolerated, and the fifth drops the
        // request and leaves the counter at 5.
        for (int i = 1; i <= 4; i++) { rig.Gps.NotifyInvalidPath(); Assert.True(rig.Gps.IsPathBeingDrawn, "after " + i); }
        rig.Gps.NotifyInvalidPath();
        Assert.False(rig.Gps.IsPathBeingDrawn);
        Assert.Equal(5, rig.Gps.PathNotCreatedFrames);
        // With nothing pending this must draw nothing, or the old points would be overwritten.
        rig.Gps.DrawPending(GpsRig.Start);
        Assert.Equal(before, rig.Points());
    }

    [Fact]
    public void Routes_are_planned_on_the_road_mesh_they_are_given()
    {
        using var rig = new GpsRig();
        // A separate square of road far from the world's mesh.
        var island = new NavMeshBuilder();
        island.AddRectangle(1000f, 1000f, 1010f, 1010f);
        var mesh = new NavMesh();
        mesh.SetData(island.Build());
        // Set before the request, so that both the start and the target are looked up on the
        // island and not on the snake.
        rig.Gps.RouteMesh = mesh;
        rig.Gps.SetDestination(new Vector3(1005f, 0f, 1005f), false, false, false);
        int frames = 0;
        // The limit of 20 keeps a request that never finishes from hanging the test.
        while (rig.Gps.IsPathBeingDrawn && frames < 20) { rig.Gps.DrawPending(new Vector3(1002f, 0f, 1002f)); frames++; }
        Assert.True(rig.Gps.HasValidPosition && rig.Gps.HasValidDestination);
        Assert.Equal(1, frames);
        // Both points are in one open square, so the path has no turns and is just its two ends.
        Assert.Equal(new[] { new Vector3(1002f, 100f, 1002f), new Vector3(1005f, 100f, 1005f) }, rig.Points());
    }

    [Fact]
    public void The_line_is_five_units_wide_per_minimap_zoom()
    {
        using var rig = new GpsRig();
        // The handler is given no reference to the map; sharing a world is enough for it to pick
        // up the zoom. At zoom 2 the width is 5 x 2 = 10, and without a map it stays 5.
        var map = rig.Tw.World.BuildDeferred(() => new GameObject(rig.Tw.World, "Map").AddComponent<MinimapManager>());
        map.ZoomLevel = 2f;
        rig.Gps.SetDestination(GpsRig.End, false, true, false);
        rig.Gps.DrawPending(GpsRig.Start);
        Assert.Equal(10f, rig.Line.StartWidth);
        Assert.Equal(10f, rig.Line.EndWidth);
    }

    [Theory]
    [InlineData(0, 1f, 0f, 0f)]
    [InlineData(1, 0.11f, 1f, 0f)]
    [InlineData(2, 1f, 0.4f, 0f)]
    public void Colour_ids_pick_red_green_and_orange(int id, float r, float g, float b)
    {
        using var rig = new GpsRig();
        rig.Gps.SetGPSColour(id);
        Assert.Equal(new Color(r, g, b, 1f), rig.Mat.GetColor("_Color"));
        // The version shows whether the material was written to. Neither the unknown id 7 nor the
        // colour already set may change it.
        int version = rig.Mat.Version;
        rig.Gps.SetGPSColour(7);
        rig.Gps.SetGPSColour(new Color(r, g, b, 1f));
        Assert.Equal(version, rig.Mat.Version);
    }

    [Fact]
    public void Hiding_the_line_resumes_the_agent_only_once_it_was_placed()
    {
        using var rig = new GpsRig();
        var agent = rig.Gps.NavAgent;
        Assert.False(rig.Line.Enabled);   // hidden at creation
        rig.Gps.SetDestination(GpsRig.End, false, false, false);
        // Drawing the road route places the agent, which has to happen before hiding the line can
        // set it going again.
        rig.Gps.DrawPending(GpsRig.Start);
        rig.Gps.SetGPSState(true);
        Assert.True(agent.IsStopped);
        rig.Gps.SetGPSState(false);
        Assert.False(rig.Line.Enabled);
        Assert.False(agent.IsStopped);
    }
}
