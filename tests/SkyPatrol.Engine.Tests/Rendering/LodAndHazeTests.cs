using System.Numerics;

namespace SkyPatrol.Engine.Tests.Rendering;

using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

/// <summary>Level-of-detail bands and their dissolves, the height haze, and what the registry tells the renderer.</summary>
public class LodAndHazeTests
{
    const float Switch = 340f, Fade = 60f;

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(339f, 1f, 0f)]
    [InlineData(340f, 1f, 0f)]
    [InlineData(355f, 0.75f, 0.25f)]
    [InlineData(370f, 0.5f, 0.5f)]
    [InlineData(400f, 0f, 1f)]
    [InlineData(2000f, 0f, 1f)]
    public void A_near_and_a_far_level_share_the_switch_so_their_coverage_always_adds_up_to_one(float d, float near, float far)
    {
        Assert.Equal(near, LodMath.Coverage(d, 0f, Switch, Fade), 3);
        Assert.Equal(far, LodMath.Coverage(d, Switch, float.PositiveInfinity, Fade), 3);
    }

    [Fact]
    public void Inside_the_band_every_pixel_is_kept_by_exactly_one_level()
    {
        for (float d = Switch - 5f; d <= Switch + Fade + 5f; d += 0.7f)
        {
            var (tn, sn) = LodMath.Dissolve(d, 0f, Switch, Fade);
            var (tf, sf) = LodMath.Dissolve(d, Switch, float.PositiveInfinity, Fade);
            int keptNear = 0;
            // The 64 values of the renderer's 8x8 ordered dither.
            for (int i = 0; i < 64; i++)
            {
                float t = (i + 0.5f) / 64f;
                bool a = (t - tn) * sn < 0f, b = (t - tf) * sf < 0f;
                Assert.True(a != b, $"at {d} m the dither value {t} is kept by {(a ? "both levels" : "neither level")}");
                if (a) keptNear++;
            }
            // The share kept follows the coverage to within one dither step.
            Assert.InRange(keptNear / 64f, LodMath.Coverage(d, 0f, Switch, Fade) - 1f / 64f, LodMath.Coverage(d, 0f, Switch, Fade) + 1f / 64f);
        }
    }

    [Fact]
    public void Without_a_fade_the_levels_switch_hard_at_the_distance()
    {
        Assert.Equal(1f, LodMath.Coverage(Switch - 0.01f, 0f, Switch, 0f));
        Assert.Equal(0f, LodMath.Coverage(Switch, 0f, Switch, 0f));
        Assert.Equal(1f, LodMath.Coverage(Switch, Switch, float.PositiveInfinity, 0f));
        var r = new TestWorld();
        var mr = new GameObject(r.World, "Far").AddComponent<MeshRenderer>();
        Assert.False(mr.HasLod);
        mr.LodFrom = Switch;
        Assert.True(mr.HasLod);
        r.Dispose();
    }

    [Fact]
    public void The_lowest_graphics_tier_draws_detail_over_a_shorter_range_and_the_top_tiers_over_the_full_one()
    {
        Assert.True(LodMath.TierDistanceScale(0) < LodMath.TierDistanceScale(1));
        Assert.True(LodMath.TierDistanceScale(1) < LodMath.TierDistanceScale(2));
        Assert.Equal(1f, LodMath.TierDistanceScale(2));
        Assert.Equal(1f, LodMath.TierDistanceScale(3));
        // At the lowest tier the buildings change to their stand-ins well inside the fog's start.
        Assert.InRange(340f * LodMath.TierDistanceScale(0), 150f, 260f);
    }

    static RenderSettings Haze() => new()
    {
        Fog = true, FogMode = FogMode.Linear, FogStartDistance = 320f, FogEndDistance = 1700f, GroundLevel = 0f,
        FogHeightStart = 40f, FogHeightFalloff = 120f,
    };

    [Theory]
    [InlineData(2f, 0f, 1f)]      // at street level the fog is the fog
    [InlineData(2f, 78f, 1f)]     // the middle of the line is still at the start height
    [InlineData(500f, 0f, 2.75f)] // from 500 m the ground is seen through 2.75 times less haze
    [InlineData(500f, 500f, 4.83333f)]
    public void The_haze_thins_with_the_height_of_the_line_of_sight(float eye, float point, float reach)
    {
        var s = Haze();
        Assert.Equal(reach, s.FogReach(eye, point), 3);
        Assert.Equal(s.FogFactor(1000f / reach), s.FogFactor(1000f, eye, point), 4);
        s.FogHeightFalloff = 0f;
        Assert.Equal(1f, s.FogReach(eye, point));
    }

    [Theory]
    [InlineData(2f, 150f)]
    [InlineData(500f, 0f)]
    [InlineData(500f, 200f)]
    [InlineData(150f, 300f)]
    public void The_fog_cut_for_a_box_never_hides_a_point_of_it_that_still_shows(float eye, float top)
    {
        var s = Haze();
        float cut = s.FogOpaqueDistanceAt(eye, top);
        // Every point at or below the top, at the cut distance or beyond, is fully fogged.
        for (float y = 0f; y <= top; y += MathF.Max(1f, top / 8f))
            for (float d = cut; d < cut * 1.5f; d += cut * 0.05f)
                Assert.True(s.FogFactor(d, eye, y) >= 0.995f, $"a point {y} m high {d} m away still shows from {eye} m");
        // And the cut is not far beyond what the top needs.
        Assert.True(s.FogFactor(cut * 0.95f, eye, top) < 0.995f);
    }

    [Fact]
    public void A_camera_sees_further_than_its_set_distances_by_the_reach()
    {
        var r = new TestWorld();
        var cam = new GameObject(r.World, "Cam").AddComponent<Camera>();
        cam.FarClipPlane = 2500f;
        var table = cam.LayerCullDistances; table[8] = 1000f; cam.LayerCullDistances = table;
        var box = new Bounds(new Vector3(0, 0, 1800f), new Vector3(10, 10, 10));
        Assert.False(RenderCulling.ShouldDraw(cam, cam.Frustum, Vector3.Zero, box, 8, float.PositiveInfinity));
        Assert.True(RenderCulling.ShouldDraw(cam, cam.FrustumReaching(5000f), Vector3.Zero, box, 8, float.PositiveInfinity, reach: 2f));
        // The frustum with a nearer far plane leaves out what is past it.
        var beyond = new Bounds(new Vector3(0, 0, 4000f), new Vector3(10, 10, 10));
        Assert.False(cam.Frustum.Intersects(beyond));
        Assert.True(cam.FrustumReaching(5000f).Intersects(beyond));
        r.Dispose();
    }

    [Fact]
    public void Veils_add_up_and_go_with_their_objects()
    {
        var r = new TestWorld();
        var reg = RenderRegistry.Of(r.World);
        Assert.Equal(0f, reg.VeilOpacity);
        var a = new GameObject(r.World, "Pause veil");
        a.AddComponent<WorldVeil>().Opacity = 0.8f;
        var b = new GameObject(r.World, "Dim");
        b.AddComponent<WorldVeil>().Opacity = 0.5f;
        Assert.Equal(0.9f, reg.VeilOpacity, 4);
        a.SetActive(false);
        Assert.Equal(0.5f, reg.VeilOpacity, 4);
        b.SetActive(false);
        Assert.Equal(0f, reg.VeilOpacity);
        r.Dispose();
    }

    [Fact]
    public void Still_scenery_joining_leaving_or_being_marked_moves_the_scenery_version()
    {
        var r = new TestWorld();
        var reg = RenderRegistry.Of(r.World);
        var go = new GameObject(r.World, "Chunk");
        var mr = go.AddComponent<MeshRenderer>();
        int v0 = reg.SceneryVersion;
        mr.IsStaticScenery = true;
        int v1 = reg.SceneryVersion;
        Assert.NotEqual(v0, v1);
        go.SetActive(false);
        Assert.NotEqual(v1, reg.SceneryVersion);
        int v2 = reg.SceneryVersion;
        // A moving renderer coming and going (a traffic car) leaves the tiles alone.
        var car = new GameObject(r.World, "Car").AddComponent<MeshRenderer>();
        car.GameObject.SetActive(false);
        car.GameObject.SetActive(true);
        Assert.Equal(v2, reg.SceneryVersion);
        r.Dispose();
    }
}
