/*
 * Checks how the engine decides that a box is too far away, too deep in fog or out of view to be
 * drawn. The first two theories pin down the distance at which RenderSettings counts its fog as
 * opaque, and infinity when the fog never gets there. The culling tests pass that distance to
 * RenderCulling as a plain number, so they set up no fog. The ShouldDraw tests run a frame first
 * and then hand over the camera's frustum and position.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.Rendering;

using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

public class RenderCullingTests
{
    [Theory]
    [InlineData(FogMode.Linear, 300f, 1700f, 0.002f)]
    [InlineData(FogMode.Exponential, 0f, 0f, 0.002f)]
    [InlineData(FogMode.ExponentialSquared, 0f, 0f, 0.002f)]
    public void Fog_opaque_distance_is_where_the_fog_has_hidden_everything(FogMode mode, float start, float end, float density)
    {
        var s = new RenderSettings { Fog = true, FogMode = mode, FogStartDistance = start, FogEndDistance = end, FogDensity = density };
        float d = s.FogOpaqueDistance;
        Assert.True(float.IsFinite(d));
        Assert.True(s.FogFactor(d) >= 0.995f, "fully fogged at the cut");
        // This bounds the cut from the other side. With exponential fog at 0.002 the factor
        // reaches 0.995 near 2649, and at nine tenths of that it is about 0.991, so a cut placed
        // too far out fails here.
        Assert.True(s.FogFactor(d * 0.9f) < 0.995f, "not cut much earlier than needed");
    }

    [Theory]
    [InlineData(false, FogMode.Linear, 300f, 1700f, 0.002f)]
    [InlineData(true, FogMode.Linear, 1700f, 1700f, 0.002f)]   // no fog ramp to speak of
    [InlineData(true, FogMode.Exponential, 0f, 0f, 0f)]        // never thickens
    public void Fog_opaque_distance_is_infinite_when_fog_never_hides_anything(bool fog, FogMode mode, float start, float end, float density)
    {
        var s = new RenderSettings { Fog = fog, FogMode = mode, FogStartDistance = start, FogEndDistance = end, FogDensity = density };
        Assert.True(float.IsPositiveInfinity(s.FogOpaqueDistance));
    }

    /// <summary>
    /// The default far plane of 3000 lies beyond the drawn distances in the theory below, so there
    /// the layer distance, the fog or the frustum decides.
    /// </summary>
    static Camera Camera(TestWorld tw, float far = 3000f)
    {
        var cam = tw.Create("Cam").AddComponent<Camera>();
        cam.FarClipPlane = far;
        cam.FieldOfView = 60f;
        return cam;
    }

    static Bounds BoxAhead(float z) => new(new Vector3(0, 0, z), Vector3.One * 10f);

    [Theory]
    [InlineData(500f, 2300f, float.PositiveInfinity, true)]
    [InlineData(2000f, 2300f, float.PositiveInfinity, true)]   // within the layer distance, no fog
    [InlineData(2000f, 2300f, 1700f, false)]                   // hidden by the fog: skipped
    [InlineData(1600f, 2300f, 1700f, true)]                    // still faintly visible through it
    [InlineData(500f, 380f, 1700f, false)]                     // the layer distance is the shorter one
    [InlineData(-500f, 2300f, float.PositiveInfinity, false)]  // behind the camera
    public void Draws_only_within_the_layer_distance_the_fog_and_the_frustum(float z, float layerDistance, float fogOpaque, bool drawn)
    {
        using var tw = new TestWorld();
        var cam = Camera(tw);
        var table = new float[32];
        table[9] = layerDistance;
        cam.LayerCullDistances = table;
        tw.Frame();
        var b = BoxAhead(z);
        Assert.Equal(drawn, RenderCulling.ShouldDraw(cam, cam.Frustum, cam.Transform.Position, b, 9, fogOpaque));
    }

    [Fact]
    public void A_layer_outside_the_culling_mask_is_never_drawn()
    {
        using var tw = new TestWorld();
        var cam = Camera(tw);
        // Clears bit 9 alone. The same box is then asked about on layers 9 and 8, so the mask is
        // what makes the two answers differ.
        cam.CullingMask = ~(1 << 9);
        tw.Frame();
        Assert.False(RenderCulling.ShouldDraw(cam, cam.Frustum, cam.Transform.Position, BoxAhead(50f), 9, float.PositiveInfinity));
        Assert.True(RenderCulling.ShouldDraw(cam, cam.Frustum, cam.Transform.Position, BoxAhead(50f), 8, float.PositiveInfinity));
    }

    [Fact]
    public void Draw_distance_is_the_shorter_of_the_layer_and_the_fog()
    {
        using var tw = new TestWorld();
        var cam = Camera(tw, far: 2000f);
        var table = new float[32];
        table[3] = 380f;
        cam.LayerCullDistances = table;
        // Layer 3 gives min(380, 1700) = 380. Layer 4 has 0 in the table and falls back to the far
        // plane: min(2000, 1700) = 1700, or 2000 without fog.
        Assert.Equal(380f, RenderCulling.DrawDistance(cam, 3, 1700f));
        Assert.Equal(1700f, RenderCulling.DrawDistance(cam, 4, 1700f));               // far plane 2000, fog nearer
        Assert.Equal(2000f, RenderCulling.DrawDistance(cam, 4, float.PositiveInfinity));
    }
}
