/*
 * Pins down how Camera maps points between world, viewport and screen, and how cameras register
 * with their world. Tests set up a camera in a fresh TestWorld, mostly through MakeCamera, and
 * compare mapped points with values worked out by hand or with a round trip back. An unrotated
 * camera looks along +z with +x to the right and +y up. Viewport x and y run from 0 at the bottom
 * left to 1 at the top right, and z carries the depth along the view axis. Pixel values rest on
 * the 1280 by 720 screen a TestWorld starts with.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.Rendering;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

public class CameraTests
{
    /// <summary>
    /// The tag is what lets Camera.Main find this camera. Other tests rely on the 60 degree field
    /// of view and the 0.2 near plane set here, so changing either changes their expected numbers.
    /// </summary>
    static Camera MakeCamera(TestWorld tw, Vector3 pos, Quaternion rot, float fov = 60f)
    {
        var go = tw.Create("Main Camera");
        go.Tag = "MainCamera";
        go.Transform.SetPositionAndRotation(pos, rot);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.NearClipPlane = 0.2f;
        cam.FarClipPlane = 1000f;
        return cam;
    }

    /// <summary>
    /// Half of the 60 degree vertical field of view. At depth d the view reaches d × Tan30 up and
    /// down, and that times the aspect to each side: at depth 10 about 5.77 up and 10.26 sideways.
    /// </summary>
    static readonly float Tan30 = MathF.Tan(30f * MathF.PI / 180f);

    public static IEnumerable<object[]> ViewportCases()
    {
        // Must match the screen size of a new TestWorld, or the left and right edge cases miss 0
        // and 1.
        float aspect = 1280f / 720f;
        // world point, expected viewport x, y, depth
        yield return new object[] { new Vector3(0, 0, 10), 0.5f, 0.5f, 10f };
        yield return new object[] { new Vector3(10 * Tan30 * aspect, 0, 10), 1f, 0.5f, 10f };     // right edge
        yield return new object[] { new Vector3(-10 * Tan30 * aspect, 0, 10), 0f, 0.5f, 10f };    // left edge
        yield return new object[] { new Vector3(0, 10 * Tan30, 10), 0.5f, 1f, 10f };               // top edge
        // Twice the depth needs twice the offset to reach the edge, which shows that x and y are
        // divided by depth.
        yield return new object[] { new Vector3(0, -20 * Tan30, 20), 0.5f, 0f, 20f };              // bottom edge, further out
        // Halfway from the centre to both edges: 0.5 + 0.5 × 0.5 = 0.75.
        yield return new object[] { new Vector3(5 * Tan30 * aspect, 5 * Tan30, 10), 0.75f, 0.75f, 10f };
        // x and y alone look like a point in the middle of the view. Only the negative depth tells
        // that it is behind, so a caller must test z as well.
        yield return new object[] { new Vector3(0, 0, -10), 0.5f, 0.5f, -10f };                    // straight behind
    }

    [Theory]
    [MemberData(nameof(ViewportCases))]
    public void World_to_viewport_maps_the_view_volume_onto_zero_to_one(Vector3 world, float x, float y, float depth)
    {
        using var tw = new TestWorld();
        var cam = MakeCamera(tw, Vector3.Zero, Quaternion.Identity);
        var v = cam.WorldToViewportPoint(world);
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
        Assert.Equal(depth, v.Z, 3);
    }

    [Fact]
    public void A_point_behind_the_camera_has_negative_depth_and_fails_the_in_view_test()
    {
        using var tw = new TestWorld();
        var cam = MakeCamera(tw, new Vector3(100, 5, 100), Rot.Euler(0, 90, 0));   // looking along +x
        var behind = cam.WorldToViewportPoint(new Vector3(90, 5, 101));
        Assert.True(behind.Z < 0);
        var ahead = cam.WorldToViewportPoint(new Vector3(110, 5, 100));
        Assert.Equal(0.5f, ahead.X, 3);
        Assert.Equal(10f, ahead.Z, 3);
        // To the camera's right (heading 90 + 90 = -z) appears right of centre.
        var right = cam.WorldToViewportPoint(new Vector3(110, 5, 97));
        Assert.True(right.X > 0.5f);
    }

    [Fact]
    public void Right_of_the_camera_is_right_on_screen_and_up_is_up()
    {
        using var tw = new TestWorld();
        var cam = MakeCamera(tw, Vector3.Zero, Quaternion.Identity);
        Assert.True(cam.WorldToViewportPoint(new Vector3(3, 0, 10)).X > 0.5f);
        Assert.True(cam.WorldToViewportPoint(new Vector3(0, 3, 10)).Y > 0.5f);
        // Screen points are viewport points scaled to pixels: 0.5 × 1280 = 640 and 0.5 × 720 =
        // 360.
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(640f, s.X, 2);
        Assert.Equal(360f, s.Y, 2);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 10f)]
    [InlineData(0.1f, 0.9f, 25f)]
    [InlineData(1f, 0f, 3f)]
    public void Viewport_to_world_inverts_world_to_viewport(float x, float y, float depth)
    {
        using var tw = new TestWorld();
        // The camera is moved, pitched and turned, so the round trip covers the whole view
        // transform and not just the projection.
        var cam = MakeCamera(tw, new Vector3(3, 4, 5), Rot.Euler(20, 35, 0));
        var w = cam.ViewportToWorldPoint(new Vector3(x, y, depth));
        var back = cam.WorldToViewportPoint(w);
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        Assert.Equal(depth, back.Z, 3);
    }

    [Fact]
    public void Screen_ray_through_the_centre_runs_along_the_view_axis()
    {
        using var tw = new TestWorld();
        var cam = MakeCamera(tw, new Vector3(0, 10, 0), Rot.Euler(30, 45, 0));
        var ray = cam.ScreenPointToRay(new Vector3(640, 360, 0));
        Assert.True(Vector3.Distance(ray.Direction, cam.Transform.Forward) < 1e-4f);
        // The ray starts on the near plane, 0.2 along the axis, not at the camera's position.
        Assert.True(Vector3.Distance(ray.Origin, cam.Transform.Position + cam.Transform.Forward * 0.2f) < 1e-3f);
        // A ray through a corner passes through the world point shown there.
        var corner = cam.ViewportToWorldPoint(new Vector3(1, 1, 50));
        var r2 = cam.ScreenPointToRay(new Vector3(1280, 720, 0));
        // Measured from the ray's own origin, because that already lies on the near plane, away
        // from the camera's position.
        Vector3 toCorner = Vector3.Normalize(corner - r2.Origin);
        Assert.True(Vector3.Distance(toCorner, r2.Direction) < 1e-3f);
    }

    /// <summary>
    /// The size is half the visible height, so 100 covers 200 units upwards and 200 × 1280 / 720 =
    /// 355.56 across. For the last case x = 0.5 + 50 / 355.56 = 0.640625 and y = 0.5 - 50 / 200 =
    /// 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 0.5f)]
    [InlineData(0f, 100f, 0.5f, 1f)]            // one orthographic size up: top edge
    [InlineData(-177.7778f, 0f, 0f, 0.5f)]      // size × aspect left: left edge
    [InlineData(50f, -50f, 0.640625f, 0.25f)]
    public void Orthographic_projection_is_linear_in_the_size(float dx, float dy, float x, float y)
    {
        using var tw = new TestWorld();
        // An overhead map camera: looking straight down, heading up the screen.
        var cam = MakeCamera(tw, new Vector3(0, 1000, 0), Rot.Euler(90, 0, 0));
        cam.Orthographic = true;
        cam.OrthographicSize = 100f;
        cam.TargetTexture = null;
        // Looking down with forward +z on screen up: world +x is screen right, world +z is screen up.
        var v = cam.WorldToViewportPoint(new Vector3(dx, 0, dy));
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
        // Depth is still measured in an orthographic view: the camera is 1000 above the point.
        Assert.Equal(1000f, v.Z, 2);
        // Depth does not change the position for an orthographic camera.
        var v2 = cam.WorldToViewportPoint(new Vector3(dx, 500, dy));
        Assert.Equal(x, v2.X, 3);
    }

    [Fact]
    public void Viewport_rect_and_target_texture_set_the_pixel_rect_and_aspect()
    {
        using var tw = new TestWorld();
        var cam = MakeCamera(tw, Vector3.Zero, Quaternion.Identity);
        // The right half of the screen: it starts at 0.5 × 1280 = 640 and is 640 wide by 720 high.
        cam.Rect = new ViewportRect(0.5f, 0f, 0.5f, 1f);
        Assert.Equal(640f, cam.PixelRect.X);
        Assert.Equal(640f / 720f, cam.Aspect, 4);
        // Screen points include the offset of the rect: 640 + 0.5 × 640 = 960.
        Assert.Equal(960f, cam.WorldToScreenPoint(new Vector3(0, 0, 10)).X, 2);
        cam.Rect = ViewportRect.Full;
        // With a target texture, its size replaces the screen's in both the aspect and the pixel
        // positions.
        cam.TargetTexture = new RenderTexture(256, 256);
        Assert.Equal(1f, cam.Aspect, 4);
        Assert.Equal(128f, cam.WorldToScreenPoint(new Vector3(0, 0, 10)).X, 2);
        // The screen is resized while the camera still draws to the texture. Dropping the texture
        // must then pick up the new size, not the one from before.
        RenderRegistry.Of(tw.World).SetScreenSize(800, 600);
        cam.TargetTexture = null;
        Assert.Equal(800f / 600f, cam.Aspect, 4);
    }

    [Fact]
    public void Main_camera_is_the_enabled_one_tagged_main_and_all_cameras_follow_enable_state()
    {
        using var tw = new TestWorld();
        // This camera has no main tag, so it must not step in when the main one is disabled.
        var other = tw.Create("Sky").AddComponent<Camera>();
        var main = MakeCamera(tw, Vector3.Zero, Quaternion.Identity);
        Assert.Same(main, Camera.Main);
        Assert.Equal(2, Camera.AllCameras.Count);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Single(Camera.AllCameras);
        main.Enabled = true;
        Assert.Same(main, Camera.Main);
        // Lower depth draws first. The other camera was created earlier, so creation order alone
        // would put it in front.
        other.Depth = 5; main.Depth = -1;
        var order = RenderRegistry.Of(tw.World).CamerasInDrawOrder;
        Assert.Same(main, order[0]);
    }

    [Fact]
    public void Frame_hooks_fire_when_the_renderer_notifies_and_a_faulty_handler_is_logged()
    {
        using var tw = new TestWorld();
        var cam = MakeCamera(tw, Vector3.Zero, Quaternion.Identity);
        var settings = RenderSettings.Of(tw.World);
        bool saved = false;
        // The pair of hooks switches the fog off for this camera only and puts the old value back,
        // so both must fire, in this order.
        cam.OnPreRender += c => { saved = settings.Fog; settings.Fog = false; };
        cam.OnPostRender += c => settings.Fog = saved;
        Assert.True(settings.Fog);
        cam.NotifyPreRender();
        Assert.False(settings.Fog);
        cam.NotifyPostRender();
        Assert.True(settings.Fog);

        var log = new List<string>();
        // The capture is static state, so it is cleared in the finally block. Left set, it would
        // go on collecting later log lines into this list.
        Debug.ThreadCapture = log;
        try
        {
            // The exception must not leave NotifyPreRender, or the test would end here. The log
            // has to name the hook and carry the message.
            cam.OnPreRender += c => throw new InvalidOperationException("boom");
            cam.NotifyPreRender();
        }
        finally { Debug.ThreadCapture = null; }
        Assert.Contains(log, l => l.Contains("OnPreRender") && l.Contains("boom"));
    }

    [Fact]
    public void Bad_camera_values_are_refused()
    {
        using var tw = new TestWorld();
        var cam = MakeCamera(tw, Vector3.Zero, Quaternion.Identity);
        cam.FieldOfView = float.NaN;
        cam.NearClipPlane = -1;
        cam.OrthographicSize = 0;
        // Refused values leave the earlier ones in place: 60 and 0.2 come from MakeCamera, while 5
        // is the default orthographic size, which MakeCamera does not touch.
        Assert.Equal(60f, cam.FieldOfView);
        Assert.Equal(0.2f, cam.NearClipPlane);
        Assert.Equal(5f, cam.OrthographicSize);
        // A finite angle that is too large is clamped to 179, not ignored as NaN is.
        cam.FieldOfView = 500;
        Assert.Equal(179f, cam.FieldOfView);
    }
}
