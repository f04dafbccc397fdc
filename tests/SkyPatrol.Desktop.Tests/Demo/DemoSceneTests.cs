/*
 * Builds the demo scene in a TestWorld, lets it run for some frames or seconds and checks that its
 * main parts are there and work: camera, sun, water, meshes, a button that counts clicks and boxes
 * that fall. Clicks go through WorldAutomation, which picks a button by action name and parameter.
 */
using SkyPatrol.Content.Demo;
using SkyPatrol.Desktop.Automation;
using SkyPatrol.Desktop.Hosting;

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

public class DemoButtonTests
{
    [Fact]
    public void Script_clicks_find_the_demo_counter_by_action_name()
    {
        using var tw = new TestWorld();
        DemoScene.Build(tw.World);
        tw.Frames(5);
        var target = new SkyPatrol.Desktop.Automation.WorldAutomation(tw.World, new SkyPatrol.Desktop.Hosting.HeadlessFrontEnd(), () => default);
        // Null means the click landed. The parameter has to match as well: "1" finds no button,
        // gives a reason that names it and leaves the count at 2.
        Assert.Null(target.Click("DemoCount", "0"));
        Assert.Null(target.Click("DemoCount", "0"));
        Assert.Contains("DemoCount 0", target.Click("DemoCount", "1"));
        var button = tw.World.FindObjectOfType<DemoCountButton>();
        Assert.Equal(2, button.Clicks);
        Assert.Contains("2", button.CountLabel.Text);
        // A hidden button cannot be clicked.
        button.GameObject.SetActive(false);
        Assert.NotNull(target.Click("DemoCount", "0"));
    }

    [Fact]
    public void Boxes_fall_and_come_to_rest_on_the_ground()
    {
        using var tw = new TestWorld();
        DemoScene.Build(tw.World);
        var box = tw.World.Find("Box 0").Transform;
        float start = box.Position.Y;
        tw.Seconds(6f);
        // The start height is checked too, since a box that already lay near 1 would pass the next
        // line without falling.
        Assert.True(start > 30f);
        Assert.InRange(box.Position.Y, 0.9f, 1.1f);
    }
}
