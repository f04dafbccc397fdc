/*
 * Checks that a box moved after a frame has run is hit by rays at its new place and missed at its
 * old one, whether the move is picked up by a direct sync or by the next frame.
 */
using System.Numerics;
using Xunit;

namespace SkyPatrol.Engine.Tests.Physics;

using SkyPatrol.Engine.Physics;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

/// <summary>Queries see moved colliders once the frame syncs them, or at once after SyncTransforms.</summary>
public class StaticMoveTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_static_collider_placed_after_it_was_added_is_hit_where_it_stands(bool syncAtOnce)
    {
        using var tw = new TestWorld();
        var go = tw.Create("Wall");
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        tw.Frame(0.02f);
        go.Transform.Position = new Vector3(50, 0, 0);
        if (syncAtOnce) tw.World.Physics.SyncTransforms();
        else tw.Frame(0.02f);
        Assert.True(Physics.Raycast(new Vector3(50, 10, 0), -Vector3.UnitY, out var hit, 20f));
        // The box is 2 high and centred at y = 0, so the ray from y = 10 meets its top at 1.
        Assert.Equal(1f, hit.Point.Y, 2);
        Assert.False(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 20f));
    }
}
