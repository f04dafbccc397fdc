using SkyPatrol.Content.Demo;
using SkyPatrol.Engine;

namespace SkyPatrol.Desktop.Tests.Demo;

public class DemoSceneTests
{
    [Fact]
    public void Demo_builds_headless_with_a_camera_sun_and_sea_and_runs()
    {
        using var tw = new TestWorld();
        DemoScene.Build(tw.World);
        tw.Frames(30);
        Assert.NotNull(Camera.Main);
        Assert.NotNull(RenderSettings.Of(tw.World).ResolveSun(tw.World));
        Assert.NotNull(tw.World.FindWithTag("Water"));
        var renderers = new List<MeshRenderer>();
        tw.World.FindObjectsOfType(renderers);
        Assert.True(renderers.Count >= 5);
        Assert.All(renderers, r => Assert.True(r.Mesh != null && r.Mesh.VertexCount > 0 && r.Mesh.VertexCount <= 65535));
    }
}
