using Xunit.Abstractions;
using SkyPatrol.Content.Tests.Maps;
using SkyPatrol.Content.Maps;
using SkyPatrol.Content.Scenery;

namespace SkyPatrol.Content.Tests.Scenery;

/// <summary>Work done ahead on worker threads must give exactly what the same work done inline gives.</summary>
public sealed class PreparedMapTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_scene_built_from_prepared_geometry_equals_one_built_inline(int id)
    {
        string inline;
        using (var tw = new TestWorld())
        {
            var root = MapBuilder.Build(tw.World, MapCatalog.Get(id));
            tw.Frame();
            inline = MapScenes.Digest(root);
        }
        MapBuilder.Prepare(id);
        MapBuilder.Prepare(id); // a second call while one is pending is ignored
        using (var tw = new TestWorld())
        {
            var root = MapBuilder.Build(tw.World, id);
            tw.Frame();
            Assert.Equal(inline, MapScenes.Digest(root));
        }
        // The prepared geometry is used once; the next build makes its own.
        using (var tw = new TestWorld())
        {
            var root = MapBuilder.Build(tw.World, id);
            tw.Frame();
            Assert.Equal(inline, MapScenes.Digest(root));
        }
    }

    [Fact]
    public async Task Layouts_generated_on_several_threads_at_once_equal_the_inline_one()
    {
        string expected = Maps.Maps.Digest(MapCatalog.Generate(MapCatalog.UrbanIsland));
        var tasks = Enumerable.Range(0, 3).Select(_ => Task.Run(() => MapCatalog.Generate(MapCatalog.UrbanIsland))).ToArray();
        foreach (var layout in await Task.WhenAll(tasks)) Assert.Equal(expected, Maps.Maps.Digest(layout));
        // The shared layout, fetched ahead, is that same layout, and fetching again hands back the same object.
        await MapCatalog.Prefetch(MapCatalog.UrbanIsland);
        var shared = MapCatalog.Get(MapCatalog.UrbanIsland);
        Assert.Equal(expected, Maps.Maps.Digest(shared));
        Assert.Same(shared, MapCatalog.Get(MapCatalog.UrbanIsland));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Junction_lane_waiting_flags_follow_the_public_conflict_test(int id)
    {
        // The generator compares junction lanes through a faster path; the flags it set must be those the plain
        // pairwise test implies: a junction lane with no conflicting partner never waits for others.
        var m = MapCatalog.Get(id);
        int checkedLanes = 0;
        foreach (var group in m.Lanes.Where(l => l.IntersectionId >= 0).GroupBy(l => l.IntersectionId))
        {
            var lanes = group.ToList();
            foreach (var a in lanes)
            {
                bool any = lanes.Any(b => b != a && LaneNetworkBuilder.Conflict(a, b));
                Assert.Equal(!any, a.DontWaitForThisLane);
                if (!any) Assert.False(a.WaitForClearIntersection);
                checkedLanes++;
            }
        }
        output.WriteLine(checkedLanes + " junction lanes checked");
        Assert.True(checkedLanes > 100);
    }
}
