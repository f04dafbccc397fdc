/*
 * Casts rays and spheres through the static Physics calls and compares the hits with distances
 * that follow from the sizes of the scene. Each test owns a TestWorld that is disposed at its end.
 * Column builds the stack that the mask, trigger, ordering and overlap tests aim at, and syncs it
 * so they can query without running a frame. The wall test builds its own scene, because it
 * changes the collider between queries.
 */
using System.Numerics;
using static SkyPatrol.Engine.Tests.Physics.PhysicsFixture;

namespace SkyPatrol.Engine.Tests.Physics;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Physics;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

public class QueryTests
{
    // A column of things above the origin: road mesh at y 0 (layer Road), a trigger at y 5, a box at y 10 (layer Default).
    static (MeshCollider road, BoxCollider trigger, BoxCollider box) Column(TestWorld tw)
    {
        var road = Ground(tw, name: "Road");
        road.GameObject.Layer = tw.World.Layers.NameToLayer("Road");
        // Both boxes are 2 m cubes, so the trigger fills y 4 to 6 and the crate y 9 to 11. A ray
        // started at y 8 is in the gap between them.
        var trigger = StaticBox(tw, new Vector3(0, 5, 0), new Vector3(2, 2, 2), "Zone", trigger: true);
        var box = StaticBox(tw, new Vector3(0, 10, 0), new Vector3(2, 2, 2), "Crate");
        // The callers query straight away with no step in between, so the placements are pushed to
        // the physics side here.
        Physics.SyncTransforms();
        return (road, trigger, box);
    }

    /// <summary>
    /// The second row expects the trigger under UseGlobal, so it depends on the global setting
    /// being on in a new world.
    /// </summary>
    [Theory]
    // origin y, mask names, triggers, expected hit name (null = none)
    [InlineData(20f, null, QueryTriggerInteraction.UseGlobal, "Crate")]
    [InlineData(8f, null, QueryTriggerInteraction.UseGlobal, "Zone")]
    [InlineData(8f, null, QueryTriggerInteraction.Ignore, "Road")]
    [InlineData(8f, null, QueryTriggerInteraction.Collide, "Zone")]
    [InlineData(20f, "Road", QueryTriggerInteraction.Collide, "Road")]
    [InlineData(20f, "Water", QueryTriggerInteraction.Collide, null)]
    [InlineData(20f, "Default", QueryTriggerInteraction.Ignore, "Crate")]
    [InlineData(10f, "Default", QueryTriggerInteraction.Ignore, null)]     // starts inside the crate: skipped, and the road is masked out
    [InlineData(10f, null, QueryTriggerInteraction.Ignore, "Road")]
    public void Raycast_down_respects_layer_masks_and_trigger_choice(float y, string mask, QueryTriggerInteraction q, string expected)
    {
        using var tw = new TestWorld();
        Column(tw);
        int m = mask == null ? LayerMask.DefaultRaycastLayers : LayerMask.GetMask(mask);
        // The direction is 3 long on purpose: the distance check below holds only if distances
        // come back in world units, not in multiples of the direction.
        bool hit = Physics.Raycast(new Vector3(0.2f, y, 0.1f), new Vector3(0, -3, 0), out var h, 100f, m, q);
        Assert.Equal(expected != null, hit);
        if (hit)
        {
            Assert.Equal(expected, h.Collider.Name);
            Assert.Equal(y - h.Point.Y, h.Distance, 3);
            Assert.True(h.Normal.Y > 0.99f);
            Assert.Equal(h.Collider.Transform, h.Transform);
        }
    }

    [Fact]
    public void Global_setting_decides_for_UseGlobal_and_max_distance_is_honoured()
    {
        using var tw = new TestWorld();
        Column(tw);
        // With triggers off globally the ray from y 8 passes the zone and meets the road after 8
        // m, so a limit of 7.5 misses and 8.5 hits. With them on, the zone top, 2 m down, would
        // answer all three casts.
        Physics.QueriesHitTriggers = false;
        Assert.True(Physics.Raycast(new Vector3(0, 8, 0), -Vector3.UnitY, out var h));
        Assert.Equal("Road", h.Collider.Name);
        Assert.False(Physics.Raycast(new Vector3(0, 8, 0), -Vector3.UnitY, 7.5f));
        Assert.True(Physics.Raycast(new Vector3(0, 8, 0), -Vector3.UnitY, 8.5f));
    }

    [Fact]
    public void RaycastAll_and_NonAlloc_list_every_collider_once_nearest_first()
    {
        using var tw = new TestWorld();
        Column(tw);
        var all = Physics.RaycastAll(new Vector3(0.3f, 30, 0.3f), -Vector3.UnitY, 100f, LayerMask.Everything, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Crate", "Zone", "Road" }, all.Select(h => h.Collider.Name));
        // Two slots are just enough: with triggers ignored only the crate, 19 m down, and the
        // road, 30 m down, remain.
        var buf = new RaycastHit[2];
        int n = Physics.RaycastNonAlloc(new Vector3(0.3f, 30, 0.3f), -Vector3.UnitY, buf, 100f, LayerMask.Everything, QueryTriggerInteraction.Ignore);
        Assert.Equal(2, n);
        Assert.Equal("Crate", buf[0].Collider.Name);
        Assert.Equal("Road", buf[1].Collider.Name);
        Assert.Equal(30f, buf[1].Distance, 3);
    }

    [Fact]
    public void SphereCast_and_overlaps_find_the_road()
    {
        using var tw = new TestWorld();
        var (road, _, box) = Column(tw);
        Assert.True(Physics.SphereCast(new Vector3(5, 4, 5), 0.5f, -Vector3.UnitY, out var h, 10f, LayerMask.GetMask("Road")));
        Assert.Equal(road, h.Collider);
        // The distance is how far the centre travels before the surface touches: 4 m of height
        // less the 0.5 radius. The 3 m cast below therefore stops short.
        Assert.Equal(3.5f, h.Distance, 2);
        Assert.InRange(h.Point.Y, -0.02f, 0.02f);
        Assert.True(h.Normal.Y > 0.99f, "normal " + h.Normal);
        Assert.False(Physics.SphereCast(new Vector3(5, 4, 5), 0.5f, -Vector3.UnitY, out _, 3f, LayerMask.GetMask("Road")));

        // The crate top is at y 11. This sphere reaches down to 10.7 and overlaps it; the next
        // reaches only 11.1.
        Assert.True(Physics.CheckSphere(new Vector3(0, 11.2f, 0), 0.5f));
        Assert.False(Physics.CheckSphere(new Vector3(0, 11.6f, 0), 0.5f));
        var buf = new Collider[8];
        // The sphere spans y -0.5 to 6.5, so it takes in road and zone but not the crate, whose
        // underside is at 9. Names are sorted because overlap order is not part of the check.
        int n = Physics.OverlapSphereNonAlloc(new Vector3(0, 3, 0), 3.5f, buf, LayerMask.Everything, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Road", "Zone" }, buf.Take(n).Select(c => c.Name).OrderBy(s => s));
        Assert.Single(Physics.OverlapSphere(new Vector3(0, 3, 0), 3.5f, LayerMask.Everything, QueryTriggerInteraction.Ignore));
        Assert.Contains(box, Physics.OverlapSphere(new Vector3(1.2f, 10, 0), 0.3f));
    }

    [Fact]
    public void Moving_a_static_collider_moves_what_queries_see()
    {
        using var tw = new TestWorld();
        var wall = StaticBox(tw, new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        tw.Frame();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 50f));
        // The wall is 1 m thick, so its near face is half a metre before its centre: 10 - 0.5.
        Assert.Equal(9.5f, h.Distance, 3);
        wall.Transform.Position = new Vector3(0, 0, 20);
        tw.Frame();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 50f));
        Assert.Equal(19.5f, h.Distance, 3);
        // Thickness 3 brings the near face to 20 - 1.5 = 18.5. No frame runs from here on, so the
        // resize and the deactivation must both reach queries at once.
        wall.Size = new Vector3(4, 4, 3);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 50f));
        Assert.Equal(18.5f, h.Distance, 3);
        wall.GameObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 50f));
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void Bad_query_input_misses_instead_of_throwing(float ox, float dy)
    {
        using var tw = new TestWorld();
        Column(tw);
        // The capture is static state, so the finally block clears it even when an assertion
        // fails.
        Debug.ThreadCapture = new List<string>();
        try
        {
            Assert.False(Physics.Raycast(new Vector3(ox, 20, 0), new Vector3(0, -1 + dy, 0), out _));
            Assert.False(Physics.SphereCast(new Vector3(ox, 20, 0), 1f, new Vector3(0, -1 + dy, 0), out _));
            Assert.Contains(Debug.ThreadCapture, l => l.Contains("non-finite"));
        }
        finally { Debug.ThreadCapture = null; }
        // A zero direction is finite but points nowhere; only the miss is checked, since capturing
        // has ended.
        Assert.False(Physics.Raycast(new Vector3(0, 20, 0), Vector3.Zero, out _));
    }
}
