/*
 * Tests the geometry of a single OccluderBox and the radius query of an OccluderSet. The box test
 * works in the box's own turned axes and converts points to world space. The set test compares
 * Gather with a plain check of each box, then follows the set in and out of the world's
 * RenderRegistry.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.Rendering;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

/// <summary>The occluder set's boxes and its nearby query.</summary>
public class OccluderSetTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    public void A_turned_box_knows_its_inside_and_its_world_box(float yaw)
    {
        var b = new OccluderBox(new Vector3(10, 5, 20), new Vector3(8, 10, 2), yaw);
        var local = Rot.Euler(0, yaw, 0);
        // A point 3 m along its own x axis and 0.5 m along its z is inside; 5 m along x is 1 m outside.
        Assert.Equal(0f, b.Distance(b.Center + Vector3.Transform(new Vector3(3, 0, 0.5f), local)));
        Assert.Equal(1f, b.Distance(b.Center + Vector3.Transform(new Vector3(5, 0, 0), local)), 3);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the signs, so 0 to 7 covers all corners; i = 5 gives
            // (4, -5, 1). These are half the size passed in.
            var corner = b.Center + Vector3.Transform(new Vector3((i & 1) == 0 ? -4 : 4, (i & 2) == 0 ? -5 : 5, (i & 4) == 0 ? -1 : 1), local);
            Assert.True(b.Bounds.SqrDistance(corner) < 1e-6f, $"corner {i} outside the world box");
        }
    }

    [Fact]
    public void Gather_finds_exactly_the_boxes_near_a_point()
    {
        using var tw = new TestWorld();
        var set = new GameObject(tw.World, "Occluders").AddComponent<OccluderSet>();
        // A fixed seed keeps the layout the same from run to run.
        var rnd = new Random(7);
        var boxes = new OccluderBox[500];
        for (int i = 0; i < boxes.Length; i++)
            boxes[i] = new OccluderBox(new Vector3(rnd.Next(-1000, 1000), 10, rnd.Next(-1000, 1000)), new Vector3(rnd.Next(5, 120), 20, rnd.Next(5, 40)), rnd.Next(0, 90));
        set.SetBoxes(boxes);
        Assert.Contains(set, RenderRegistry.Of(tw.World).Occluders);
        var into = new int[boxes.Length];
        // The last point lies thousands of metres beyond the boxes, so it must find none.
        foreach (var (p, r) in new[] { (new Vector3(0, 2, 0), 200f), (new Vector3(-990, 2, 990), 150f), (new Vector3(500, 40, -300), 420f), (new Vector3(5000, 0, 0), 100f) })
        {
            int n = set.Gather(p, r, into);
            // The buffer is reused between queries, so entries from n onwards may be left over
            // from an earlier one.
            var found = into.Take(n).ToHashSet();
            for (int i = 0; i < boxes.Length; i++)
            {
                var e = boxes[i].Bounds;
                // The gap to the world box on each ground axis, zero within its span. Height is
                // ignored: the query at Y = 40 is 20 above the box tops, yet that does not count.
                float dx = MathF.Max(MathF.Abs(p.X - e.Center.X) - e.Extents.X, 0), dz = MathF.Max(MathF.Abs(p.Z - e.Center.Z) - e.Extents.Z, 0);
                Assert.Equal(dx * dx + dz * dz <= r * r, found.Contains(i));
            }
        }
        set.Enabled = false;
        Assert.DoesNotContain(set, RenderRegistry.Of(tw.World).Occluders);
    }
}
