/*
 * Sorts hand-made transparent-item records with the renderer's comparer and checks the order that
 * results, without drawing anything. The first test builds its items through a helper that takes
 * each key from the renderer's own key function, then reads the sorted list for runs of equal
 * keys. The second compares keys directly, since their numeric order decides which state is drawn
 * first.
 */
using System.Numerics;
using Item = SkyPatrol.Desktop.Rendering.SceneRenderer.TransparentItem;
using SkyPatrol.Desktop.Rendering;

namespace SkyPatrol.Desktop.Tests.Rendering;

/// <summary>The opaque draw order: equal GPU state back to back, nearest first within it.</summary>
public class DrawOrderTests
{
    /// <summary>
    /// The key comes from the same material and matrix the item stores, so the two cannot disagree.
    /// </summary>
    static Item At(Material m, float distance, Matrix4x4 model) =>
        new() { Material = m, Distance = distance, Transform = model, StateKey = SceneRenderer.StateKey(m, model) };

    [Fact]
    public void Draws_of_one_material_come_together_nearest_first()
    {
        var a = new Material("Asphalt");
        var b = new Material("Facade") { MainTexture = new TextureAsset("Windows", 2, 2) };
        var moved = Matrix4x4.CreateTranslation(5, 0, 0);
        var items = new List<Item>
        {
            At(a, 300, Matrix4x4.Identity), At(b, 10, Matrix4x4.Identity), At(a, 20, Matrix4x4.Identity),
            At(b, 200, Matrix4x4.Identity), At(a, 5, moved), At(a, 100, Matrix4x4.Identity),
        };
        items.Sort(SceneRenderer.ByStateThenNear);

        // Each state forms one run...
        var runs = new List<long>();
        // A key is added only when it differs from the last one, so a state split in two would be
        // counted twice and push the count past 3.
        foreach (var it in items) if (runs.Count == 0 || runs[^1] != it.StateKey) runs.Add(it.StateKey);
        Assert.Equal(3, runs.Count);   // world-space asphalt, world-space facade, moved asphalt (another program)
        // ...and each run goes nearest first.
        for (int i = 1; i < items.Count; i++)
            if (items[i].StateKey == items[i - 1].StateKey) Assert.True(items[i - 1].Distance <= items[i].Distance);
    }

    [Fact]
    public void Water_and_world_space_meshes_use_other_programs_than_moved_lit_ones()
    {
        var lit = new Material("Lit");
        var water = new Material("Sea") { Shading = ShadingModel.Water };
        var moved = Matrix4x4.CreateTranslation(0, 1, 0);
        long world = SceneRenderer.StateKey(lit, Matrix4x4.Identity), model = SceneRenderer.StateKey(lit, moved);
        long sea = SceneRenderer.StateKey(water, Matrix4x4.Identity);
        Assert.NotEqual(world, model);
        Assert.True(sea > world && sea > model, "water draws after the lit programs");
        Assert.Equal(world, SceneRenderer.StateKey(lit, Matrix4x4.Identity));
    }
}
