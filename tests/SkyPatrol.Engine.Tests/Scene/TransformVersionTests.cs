using System.Numerics;

namespace SkyPatrol.Engine.Tests.Scene;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

/// <summary>
/// A change marks only the transform itself; what sits below it must still see its version change and its world pose
/// follow, however deep, and after reparenting too.
/// </summary>
public class TransformVersionTests
{
    static readonly Vec3Comparer Near = new();

    // Three levels (a car, a wheel pivot, a tyre), each with a pose of its own.
    static (Transform root, Transform mid, Transform leaf) Chain(TestWorld tw)
    {
        var root = tw.Create("Root").Transform;
        root.Position = new Vector3(10, 0, 0);
        var mid = tw.Create("Mid", root).Transform;
        mid.LocalPosition = new Vector3(1, 0, 2);
        mid.LocalRotation = Rot.Euler(0, 90, 0);
        var leaf = tw.Create("Leaf", mid).Transform;
        leaf.LocalPosition = new Vector3(0, 0, 1);
        return (root, mid, leaf);
    }

    // The leaf's world point worked out from scratch from the local poses.
    static Vector3 Expected(Transform t)
    {
        Vector3 p = t.LocalPosition;
        for (var a = t.Parent; a != null; a = a.Parent)
            p = a.LocalPosition + Vector3.Transform(p * a.LocalScale, a.LocalRotation);
        return p;
    }

    public static TheoryData<string> Moves => new() { "root position", "root rotation", "root scale", "mid position", "mid rotation", "leaf position" };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_change_anywhere_up_the_chain_bumps_the_version_below_and_moves_the_world_pose(string move)
    {
        using var tw = new TestWorld();
        var (root, mid, leaf) = Chain(tw);
        _ = leaf.Position;   // cache the pose first
        int leafBefore = leaf.Version, midBefore = mid.Version, rootBefore = root.Version;
        switch (move)
        {
            case "root position": root.Position += new Vector3(0, 3, 0); break;
            case "root rotation": root.Rotation = Rot.Euler(0, 45, 0); break;
            case "root scale": root.LocalScale = new Vector3(2, 2, 2); break;
            case "mid position": mid.LocalPosition = new Vector3(-1, 0, 0); break;
            case "mid rotation": mid.LocalRotation = Rot.Euler(30, 0, 0); break;
            case "leaf position": leaf.LocalPosition = new Vector3(0, 1, 1); break;
        }
        Assert.NotEqual(leafBefore, leaf.Version);
        Assert.Equal(Expected(leaf), leaf.Position, Near);
        // Nothing above the change moved.
        if (move.StartsWith("mid") || move.StartsWith("leaf")) Assert.Equal(rootBefore, root.Version);
        if (move.StartsWith("leaf")) Assert.Equal(midBefore, mid.Version);
        // Reading does not change a version.
        int now = leaf.Version;
        _ = leaf.Position; _ = leaf.Rotation; _ = leaf.LocalToWorldMatrix;
        Assert.Equal(now, leaf.Version);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Moving_under_a_parent_with_a_shorter_history_never_repeats_a_version_or_keeps_a_stale_pose(bool worldPositionStays)
    {
        using var tw = new TestWorld();
        var (root, mid, leaf) = Chain(tw);
        // The old parent has changed many times, the new one hardly: every version the two had on the way is kept.
        var seenMid = new HashSet<int> { mid.Version };
        var seenLeaf = new HashSet<int> { leaf.Version };
        for (int i = 0; i < 50; i++)
        {
            root.Position = new Vector3(10 + i, 0, 0);
            _ = leaf.Position;
            seenMid.Add(mid.Version); seenLeaf.Add(leaf.Version);
        }
        var fresh = tw.Create("Fresh").Transform;
        fresh.Position = new Vector3(-200, 5, 0);
        Vector3 leafWorld = leaf.Position;

        mid.SetParent(fresh, worldPositionStays);
        Assert.DoesNotContain(mid.Version, seenMid);
        Assert.DoesNotContain(leaf.Version, seenLeaf);
        if (worldPositionStays) Assert.Equal(leafWorld, leaf.Position, Near);
        Assert.Equal(Expected(leaf), leaf.Position, Near);

        // And back, and off to the top level: still new versions, still the right pose.
        seenMid.Add(mid.Version); seenLeaf.Add(leaf.Version);
        mid.SetParent(root, worldPositionStays);
        Assert.DoesNotContain(leaf.Version, seenLeaf);
        Assert.Equal(Expected(leaf), leaf.Position, Near);
        seenLeaf.Add(leaf.Version);
        mid.SetParent(null, worldPositionStays);
        Assert.DoesNotContain(leaf.Version, seenLeaf);
        Assert.Equal(Expected(leaf), leaf.Position, Near);
    }

    // A game scene hangs everything under one top object: the city in one branch, the traffic in another.
    [Theory]
    [InlineData("other branch", false)]
    [InlineData("other branch deep", false)]
    [InlineData("own parent", true)]
    [InlineData("own branch", true)]
    [InlineData("top", true)]
    [InlineData("self", true)]
    [InlineData("moved under the other branch", true)]
    public void A_deep_transform_changes_version_only_when_something_up_its_own_chain_changes(string change, bool changes)
    {
        using var tw = new TestWorld();
        var top = tw.Create("Game").Transform;
        var city = tw.Create("City", top).Transform;
        var block = tw.Create("Block", city).Transform;
        block.LocalPosition = new Vector3(100, 0, 0);
        var wall = tw.Create("Wall", block).Transform;
        wall.LocalPosition = new Vector3(0, 3, 5);
        wall.LocalRotation = Rot.Euler(0, 30, 0);
        var traffic = tw.Create("Traffic", top).Transform;
        var car = tw.Create("Car", traffic).Transform;
        var wheel = tw.Create("Wheel", car).Transform;
        Vector3 before = wall.Position;
        int version = wall.Version;
        Assert.Equal(version, wall.Version);

        switch (change)
        {
            case "other branch": car.Position += new Vector3(1, 0, 0); break;
            case "other branch deep": wheel.LocalRotation = Rot.Euler(40, 0, 0); traffic.LocalPosition = new Vector3(0, 0, 9); break;
            case "own parent": block.LocalPosition = new Vector3(90, 0, 0); break;
            case "own branch": city.LocalRotation = Rot.Euler(0, 90, 0); break;
            case "top": top.Position = new Vector3(0, 10, 0); break;
            case "self": wall.LocalPosition = new Vector3(0, 4, 5); break;
            case "moved under the other branch": block.SetParent(car, false); break;
        }
        Assert.Equal(changes, wall.Version != version);
        Assert.Equal(Expected(wall), wall.Position, Near);
        if (!changes) Assert.Equal(before, wall.Position);
        // And the next change up its chain after that still shows.
        int now = wall.Version;
        block.LocalScale = new Vector3(2, 2, 2);
        Assert.NotEqual(now, wall.Version);
        Assert.Equal(Expected(wall), wall.Position, Near);
    }

    [Fact]
    public void A_renderers_world_bounds_follow_its_own_move_and_every_ancestors()
    {
        using var tw = new TestWorld();
        var (root, mid, leaf) = Chain(tw);
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, Color32.White);
        var r = leaf.GameObject.AddComponent(new MeshRenderer(b.ToMesh("Box"), new Material("m"))) as MeshRenderer;

        Assert.Equal(leaf.Position, r.WorldBounds.Center, Near);
        root.Position = new Vector3(0, 20, 0);
        Assert.Equal(leaf.Position, r.WorldBounds.Center, Near);
        mid.LocalRotation = Rot.Euler(0, 0, 90);
        Assert.Equal(Expected(leaf), r.WorldBounds.Center, Near);
        root.LocalScale = new Vector3(1, 3, 1);
        Assert.Equal(3f, r.WorldBounds.Size.X, 3);   // the tyre stands on its side: the tall axis is now X
        leaf.LocalPosition = new Vector3(0, 0, 4);
        Assert.Equal(Expected(leaf), r.WorldBounds.Center, Near);
    }
}
