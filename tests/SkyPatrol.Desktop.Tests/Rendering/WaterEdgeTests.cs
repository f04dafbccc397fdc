using System.Numerics;
using SkyPatrol.Desktop.Rendering;

namespace SkyPatrol.Desktop.Tests.Rendering;

/// <summary>The sea melts into the haze before its rim, so seen from high up no line shows at its far edge.</summary>
public class WaterEdgeTests
{
    [Theory]
    // A sea 9 km across fades over its outer 1500 m; a pond 40 m across over a quarter of its width.
    [InlineData(9000f, 1500f)]
    [InlineData(40f, 10f)]
    public void The_rim_is_fully_fogged_and_the_middle_untouched(float side, float band)
    {
        var b = new Bounds(new Vector3(100f, 0f, -50f), new Vector3(side, 0.5f, side));
        var (edge, fade) = SceneRenderer.WaterEdge(b);
        float half = side * 0.5f;
        Vector2 centre = new(100f, -50f);

        Assert.Equal(1f, SceneRenderer.WaterEdgeFog(centre + new Vector2(half, 0f), edge, fade), 3);
        Assert.Equal(1f, SceneRenderer.WaterEdgeFog(centre + new Vector2(-half, half), edge, fade), 3);
        Assert.Equal(0f, SceneRenderer.WaterEdgeFog(centre, edge, fade), 3);
        // Just inside the band nothing is added yet; half way through it half.
        Assert.Equal(0f, SceneRenderer.WaterEdgeFog(centre + new Vector2(0f, half - band - 1f), edge, fade), 3);
        Assert.Equal(0.5f, SceneRenderer.WaterEdgeFog(centre + new Vector2(0f, -(half - band * 0.5f)), edge, fade), 2);
    }

    [Fact]
    public void Water_without_an_extent_is_never_fogged_by_its_edge()
    {
        var (edge, fade) = SceneRenderer.WaterEdge(default);
        Assert.Equal(0f, SceneRenderer.WaterEdgeFog(new Vector2(12_000f, -30_000f), edge, fade));
        Assert.Equal(0f, SceneRenderer.WaterEdgeFog(Vector2.Zero, edge, fade));
    }

    [Theory]
    [InlineData("", "ui", false)]
    [InlineData("ui", "ui", true)]
    [InlineData("sky,water", "water", true)]
    [InlineData("uilinear", "ui", false)]
    [InlineData("sky,uitext", "ui", false)]
    [InlineData("sky, minimap", "minimap", true)]
    public void Parts_left_out_for_measuring_are_named_whole(string skip, string part, bool skipped) =>
        Assert.Equal(skipped, SceneRenderer.ListNames(skip, part));
}
