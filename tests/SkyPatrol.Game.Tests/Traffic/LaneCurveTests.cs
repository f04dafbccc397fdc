/*
 * Checks the geometry traffic drives on: lane positions, headings, velocities and lengths, and the
 * multi-segment curve. The Lane helper builds a 20-long lane along Z with zero, one or two control
 * points, which makes it straight, quadratic or cubic. Points are cached, so a lane must have its
 * end, start flag and control points set before UpdateCachedPoints is called. The test runner
 * creates a new instance for each test case, so each gets its own world, disposed afterwards.
 */
using System.Numerics;
using SkyPatrol.Game.Traffic;

namespace SkyPatrol.Game.Tests.Traffic;

public class LaneCurveTests : IDisposable
{
    readonly TestWorld _tw = new();

    public void Dispose() => _tw.Dispose();

    static readonly Vector3 P0 = new(0f, 0f, 0f), P3 = new(0f, 0f, 20f);

    /// <summary>
    /// Control points sit 8 to the side, at Z 6 and 14, so a curved lane differs clearly from its
    /// chord.
    /// </summary>
    LaneBezierHandler Lane(int controls)
    {
        var start = _tw.Create("Lane");
        start.Transform.Position = P0;
        var end = _tw.Create("End", start.Transform);
        end.Transform.Position = P3;
        var cps = new GameObject[controls];
        for (int i = 0; i < controls; i++)
        {
            cps[i] = _tw.Create("Bezier " + i, start.Transform);
            cps[i].Transform.Position = new Vector3(8f, 0f, 6f + 8f * i);
        }
        var h = start.AddComponent<LaneBezierHandler>();
        h.EndPoint = end;
        h.IsStartPoint = true;
        h.BezierPoints = cps;
        // Has to follow the assignments it reads and precede the headings written below, which
        // stand in for whatever the cache held.
        h.UpdateCachedPoints();
        // Six distinct stored headings, so a look-up can be told apart by its index.
        for (int i = 0; i < 6; i++) h.CachedDir[i] = Rot.Euler(0f, i * 10f, 0f);
        return h;
    }

    [Fact]
    public void A_straight_lane_extrapolates_beyond_its_ends_and_a_curved_one_stays_at_them()
    {
        var straight = Lane(0);
        // At 1.5 the position is (0, 0, 30), ten past the end; at -0.5 it is (0, 0, -10).
        Assert.Equal(P0 + (P3 - P0) * 1.5f, straight.GetPosition(1.5f, true));
        Assert.Equal(P0 - (P3 - P0) * 0.5f, straight.GetPosition(-0.5f, true));
        foreach (int n in new[] { 1, 2 })
        {
            var curved = Lane(n);
            Assert.Equal(P3, curved.GetPosition(1.5f, true));
            Assert.Equal(P0, curved.GetPosition(-0.5f, true));
            // The straight chord is what far cars follow, and it extrapolates too.
            Assert.Equal(P0 + (P3 - P0) * 1.5f, curved.GetPosition(1.5f, false));
        }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_ends_are_the_cached_end_points_whatever_the_curve_flag(int controls, bool useCurve)
    {
        var lane = Lane(controls);
        Assert.Equal(P0, lane.GetPosition(0f, useCurve));
        Assert.Equal(P3, lane.GetPosition(1f, useCurve));
    }

    [Fact]
    public void Curved_positions_follow_the_quadratic_and_cubic_formulas()
    {
        var q = Lane(1);
        Vector3 c1 = new(8f, 0f, 6f), c2 = new(8f, 0f, 14f);
        // At the middle the weights are 1/4, 1/2, 1/4, giving (4, 0, 8). The cubic uses 1/8, 3/8,
        // 3/8, 1/8 and gives (6, 0, 10).
        Assert.Equal(0.25f * P0 + 0.5f * c1 + 0.25f * P3, q.GetPosition(0.5f, true));
        var c = Lane(2);
        Assert.Equal(0.125f * P0 + 0.375f * c1 + 0.375f * c2 + 0.125f * P3, c.GetPosition(0.5f, true));
        // The slope of a cubic at its start is three times the step to the first control point,
        // here (24, 0, 18). A straight lane has the same velocity, its chord, at any t.
        Assert.Equal(3f * (c1 - P0), c.GetVelocity(0f));
        Assert.Equal(P3 - P0, Lane(0).GetVelocity(0.7f));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 0)]   // 0.5 rounds to even: 0
    [InlineData(0.3f, 2)]   // 1.5 → 2
    [InlineData(0.5f, 2)]   // 2.5 → 2
    [InlineData(0.7f, 4)]   // 3.5 → 4
    [InlineData(0.9f, 4)]   // 4.5 → 4
    [InlineData(1f, 5)]
    [InlineData(-3f, 0)]
    [InlineData(7f, 5)]
    public void Headings_come_from_the_six_stored_rotations_with_halves_to_even(float t, int index)
    {
        var lane = Lane(2);
        // The index is t x 5 rounded, then held to 0..5, so -3 and 7 land on the end headings.
        Assert.Equal(lane.CachedDir[index], lane.GetDirection(t));
    }

    [Fact]
    public void The_length_is_computed_once_and_kept_after_the_end_moves()
    {
        var lane = Lane(0);
        Assert.Equal(20f, lane.GetLength(10, false), 4);
        // Index 3 is the lane's end. Moving it leaves the cached length stale on purpose: only a
        // call with true as second argument measures again, going from 20 to 50.
        lane.SetPoint(3, new Vector3(0f, 0f, 50f));
        Assert.Equal(new Vector3(0f, 0f, 50f), lane.GetPoint(3));
        Assert.Equal(20f, lane.GetLength(10, false), 4);
        Assert.Equal(50f, lane.GetLength(10, true), 4);
    }

    [Fact]
    public void Sampled_lengths_use_the_chord_for_two_samples_and_refuse_fewer()
    {
        Vector3 a = new(0, 0, 0), b = new(5, 0, 5), c = new(10, 0, -5), d = new(3, 4, 0);
        // Two samples are just the two ends, so the control points drop out: from (0, 0, 0) to (3,
        // 4, 0) is 5.
        Assert.Equal(Vector3.Distance(a, d), Bezier.GetLength(a, b, c, d, 2), 5);
        // One sample spans no distance, so the result is 0 with an error logged. The next call
        // checks the three-point overload the same way.
        Assert.Equal(0f, Bezier.GetLength(a, b, c, d, 1));
        Assert.Equal(0f, Bezier.GetLength(a, b, c, 0));
        Assert.Contains(_tw.Log, l => l.Contains("GetLength accuracy must be higher than 1!"));
        // Many samples come close to the true arc of a quadratic that is really a straight line.
        Assert.Equal(10f, Bezier.GetLength(Vector3.Zero, new Vector3(0, 0, 5), new Vector3(0, 0, 10), 50), 3);
    }

    [Fact]
    public void A_handler_that_is_not_a_start_point_keeps_zero_points()
    {
        var go = _tw.Create("NotStart");
        go.Transform.Position = new Vector3(5, 5, 5);
        var end = _tw.Create("End");
        end.Transform.Position = new Vector3(9, 9, 9);
        var h = go.AddComponent<LaneBezierHandler>();
        // IsStartPoint is left unset, so caching stores nothing even though an end is given. Both
        // objects are away from the origin; real points would put the middle at (7, 7, 7).
        h.EndPoint = end;
        h.UpdateCachedPoints();
        Assert.Equal(Vector3.Zero, h.GetPosition(0.5f, true));
    }

    [Fact]
    public void Bezier_curve_segments_validate_and_mark_teleports()
    {
        var curve = _tw.Create("Curve").AddComponent<BezierCurve>();
        // Segments share their end points, so segment i uses points 3i to 3i + 3 and these seven
        // make two. Zero inner points mark a segment as a teleport, except the first.
        curve.Points.AddRange(new[]
        {
            new Vector3(0, 0, 0), Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 30),
            Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 60),
        });
        Assert.False(curve.IsTeleportPoint(0));   // the first segment never is, even with zero inner points
        Assert.True(curve.IsTeleportPoint(1));
        // Segment 2 would need points up to index 9, so the call returns zero and logs an error.
        Assert.Equal(Vector3.Zero, curve.GetPoint(0.5f, 2, false));
        Assert.Contains(_tw.Log, l => l.Contains("Invalid wanted point, there isn't enough points available!"));
        curve.Transform.Position = new Vector3(100, 0, 0);
        // With true as last argument the result is in world space: the segment's end (0, 0, 30)
        // moved by the object's position.
        Assert.Equal(new Vector3(100, 0, 30), curve.GetPoint(1f, 0, true));
        Assert.Equal(Quaternion.Identity, _tw.Create("Empty").AddComponent<BezierCurve>().GetDirection(0.5f, 0));
    }
}
