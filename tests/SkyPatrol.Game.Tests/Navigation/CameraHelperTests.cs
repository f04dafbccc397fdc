/*
 * Puts camera helper components on objects in a fresh TestWorld, runs frames, then reads back the
 * layer table, the mesh bounds or the transform. Settings go in before the first frame, because
 * the helpers do their work while frames run. The world's own layer names, input system and frame
 * clock take part, so a change in any of those can fail these tests too.
 */
using System.Numerics;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Game.Tests.Navigation;

/// <summary>The four small camera helpers: drawing distances per layer, a mesh that is never culled, the slow
/// turn and the developer's free-flying camera.</summary>
public class CameraHelperTests
{
    /// <summary>
    /// The int is the slot the named layer has in the table, 12 for Traffic and 15 for Props, so
    /// renumbering the layers breaks these rows.
    /// </summary>
    public static TheoryData<(string Layer, float Distance)[], int, float> Limits => new()
    {
        { [("Traffic", 300f)], 12, 300f },
        // a later entry for the same layer wins
        { [("Props", 150f), ("Traffic", 300f), ("Props", 90f)], 15, 90f },
        // an unknown layer is skipped, the rest still apply
        { [("NoSuchLayer", 10f), ("Traffic", 250f)], 12, 250f },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Render_limits_fill_the_cameras_layer_table((string Layer, float Distance)[] entries, int layer, float expected)
    {
        using var tw = new TestWorld();
        var go = tw.Create("Camera");
        var cam = go.AddComponent<Camera>();
        var limit = go.AddComponent<LimitRenderDistance>();
        foreach (var (name, distance) in entries) limit.RenderLimitData.Add(new LayerRenderLimitData { LayerName = name, RenderDistance = distance });
        tw.Frame();

        var table = cam.LayerCullDistances;
        Assert.Equal(expected, table[layer]);
        // Counting the filled slots catches a distance written to a wrong or extra layer. Unknown
        // names give a negative index and drop out, and repeats collapse: the second row expects 2
        // from three entries, the third 1 from two.
        Assert.Equal(entries.Select(e => tw.World.Layers.NameToLayer(e.Layer)).Where(l => l >= 0).Distinct().Count(),
            table.Count(d => d != 0f));
    }

    [Fact]
    public void Render_limits_without_a_camera_leave_the_object_alone()
    {
        using var tw = new TestWorld();
        var limit = tw.Create("No camera").AddComponent<LimitRenderDistance>();
        limit.RenderLimitData.Add(new LayerRenderLimitData { LayerName = "Traffic", RenderDistance = 100f });
        tw.Frame();
        Assert.Null(limit.SelfCamera);
    }

    [Fact]
    public void The_occlusion_fix_gives_its_mesh_bounds_no_view_can_leave()
    {
        using var tw = new TestWorld();
        // The bounds start small and off centre, so both the move to the origin and the growth
        // show.
        var mesh = new Mesh("Sea") { Bounds = new Bounds(new Vector3(3f, 0f, 4f), Vector3.One) };
        var sea = tw.Create("Sea");
        sea.AddComponent(new MeshRenderer(mesh));
        sea.AddComponent<OcclusionFix>();
        tw.Frame();
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center);
        // Extents are half sizes, so the box is 5000 units along each axis.
        Assert.Equal(new Vector3(2500f), mesh.Bounds.Extents);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void The_slow_turn_is_a_fixed_step_a_frame_whatever_the_frame_time(float dt)
    {
        using var tw = new TestWorld();
        var go = tw.Create("Turntable");
        go.AddComponent<GRCamRotate>();
        tw.Frames(100, dt);
        // 30 degrees over 100 frames is 0.3 a frame, the same for all three frame times.
        Assert.Equal(30f, go.Transform.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 50f)]
    public void The_developer_camera_flies_where_it_faces(bool fast, float metresPerSecond)
    {
        using var tw = new TestWorld();
        var go = tw.Create("Free camera");
        // Yawed 90 degrees, forward is +X, so flight along the world's Z axis would fail the last
        // check.
        go.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        go.AddComponent<CameraFreeflight>();
        var input = InputSystem.For(tw.World);
        input.SetAxisOverride("Vertical", 1f);
        input.SetKeyState(KeyCode.LeftShift, fast);
        tw.Seconds(1f);
        var p = go.Transform.LocalPosition;
        Assert.Equal(metresPerSecond, p.X, 0);
        Assert.Equal(0f, p.Z, 2);
    }
}
