using System.Numerics;
using SkyPatrol.Desktop.Rendering;

namespace SkyPatrol.Desktop.Tests.Rendering;

/// <summary>
/// The culler's conservative edges on a small street: a wall 40 m wide and 20 m high standing 30 m in front of a
/// camera at the origin looking down +z, and what it may and may not hide.
/// </summary>
public sealed class OcclusionCullerTests : IDisposable
{
    readonly TestWorld _tw = new();
    readonly Camera _cam;
    readonly OccluderSet _set;
    static readonly OccluderBox Wall = new(new Vector3(0, 10, 40), new Vector3(40, 20, 20), 0);

    public OcclusionCullerTests()
    {
        _cam = new GameObject(_tw.World, "Camera").AddComponent<Camera>();
        _cam.FieldOfView = 60f; _cam.NearClipPlane = 0.3f; _cam.FarClipPlane = 2000f;
        _cam.Transform.SetPositionAndRotation(new Vector3(0, 2, 0), Quaternion.Identity);
        _set = new GameObject(_tw.World, "Occluders") { Layer = 9 }.AddComponent<OccluderSet>();
        _set.SetBoxes([Wall]);
        _tw.Frame();
    }

    public void Dispose() => _tw.Dispose();

    OcclusionCuller Prepared()
    {
        var c = new OcclusionCuller();
        c.Prepare(_cam, 16f / 9f, _cam.FrustumReaching(_cam.FarClipPlane), float.PositiveInfinity);
        return c;
    }

    static Bounds Box(float x, float y, float z, float size = 4f) => new(new Vector3(x, y, z), new Vector3(size, size, size));

    [Theory]
    [InlineData(0f, 2f, 80f, true)]      // right behind the wall
    [InlineData(0f, 10f, 200f, true)]    // far behind it, still below its top as seen from the eye
    [InlineData(0f, 2f, 20f, false)]     // in front of it
    [InlineData(0f, 60f, 80f, false)]    // behind it but above its top as seen from the eye
    [InlineData(0f, 2f, 45f, true)]      // inside it (the walls are all round)
    [InlineData(70f, 2f, 80f, false)]    // beside it
    [InlineData(53f, 2f, 80f, false)]    // reaching past its edge
    [InlineData(0f, 2f, 31f, false)]     // poking out of its face
    public void Hides_only_what_is_wholly_behind_the_wall(float x, float y, float z, bool hidden)
    {
        Assert.Equal(hidden, Prepared().IsHidden(Box(x, y, z)));
    }

    [Theory]
    [InlineData(0f, 10f, 40f)]     // the eye inside the box
    [InlineData(0f, 2f, 29.95f)]   // touching its face
    [InlineData(0f, 2f, 29.8f)]    // close enough that the near plane could cut the face away
    public void A_box_the_eye_is_in_or_against_hides_nothing(float x, float y, float z)
    {
        _cam.Transform.Position = new Vector3(x, y, z);
        var c = Prepared();
        Assert.False(c.Active);
        Assert.False(c.IsHidden(Box(0, 2, 90)));
    }

    [Fact]
    public void Boxes_crossing_the_near_plane_or_behind_the_camera_are_never_hidden()
    {
        var c = Prepared();
        Assert.True(c.Active);
        Assert.False(c.IsHidden(new Bounds(new Vector3(0, 2, 50), new Vector3(4, 4, 120))));   // reaches back past the eye
        Assert.False(c.IsHidden(Box(0, 2, -80)));                                              // behind the camera
        Assert.False(c.IsHidden(Box(0, 2, 0.2f, 0.1f)));                                       // in front of the near plane
    }

    [Fact]
    public void An_occluder_behind_the_camera_hides_nothing_in_front()
    {
        _cam.Transform.SetPositionAndRotation(new Vector3(0, 2, 0), Rot.Euler(0, 180, 0));
        var c = Prepared();
        Assert.False(c.IsHidden(Box(0, 2, -80)));
    }

    [Fact]
    public void A_long_wall_beside_the_camera_that_reaches_behind_it_still_occludes()
    {
        // A block face running along the street from behind the eye into the distance, off to the left.
        _set.SetBoxes([new OccluderBox(new Vector3(-14, 15, 40), new Vector3(8, 30, 140), 0)]);
        _cam.Transform.Rotation = Rot.Euler(0, -60, 0);
        var c = Prepared();
        Assert.True(c.Active);
        Assert.True(c.IsHidden(Box(-40, 2, 30)));     // the next street over, behind the block
        Assert.False(c.IsHidden(Box(-5, 2, 20)));     // in the street, in front of it
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.05f)]
    public void Something_seen_through_a_thin_gap_between_two_buildings_stays(float gap)
    {
        float half = gap * 0.5f;
        _set.SetBoxes([
            new OccluderBox(new Vector3(-10 - half, 10, 40), new Vector3(20, 20, 20), 0),
            new OccluderBox(new Vector3(10 + half, 10, 40), new Vector3(20, 20, 20), 0),
        ]);
        var c = Prepared();
        // A thin post straight behind the gap: a ray through it reaches the post whenever there is a gap at all.
        Assert.False(c.IsHidden(new Bounds(new Vector3(0, 5, 120), new Vector3(0.1f, 10, 0.1f))));
        // Further to the side both walls are solid and it goes.
        Assert.True(c.IsHidden(Box(-12, 2, 120)));
    }

    [Fact]
    public void Turned_boxes_occlude_by_their_true_shape()
    {
        // A wall turned 45°: its corners stick out beyond the square it was before, the middle is still solid.
        _set.SetBoxes([new OccluderBox(new Vector3(0, 10, 40), new Vector3(30, 20, 4), 45)]);
        var c = Prepared();
        Assert.True(c.IsHidden(Box(0, 2, 120, 2f)));
        Assert.True(c.IsHidden(Box(25, 2, 120, 2f)));    // behind the end turned towards the eye
        Assert.False(c.IsHidden(Box(-40, 2, 120, 2f)));  // past the end turned away
    }

    [Fact]
    public void Cameras_that_do_not_draw_the_occluders_get_no_occlusion()
    {
        _cam.Orthographic = true;
        Assert.False(Prepared().Active);
        _cam.Orthographic = false;
        _cam.CullingMask = ~(1 << 9);
        Assert.False(Prepared().Active);
        _cam.CullingMask = ~0;
        // The wall is 30 m away: a camera drawing its layer only to 25 m (or fog closing in there) must not use it.
        var d = new float[32]; d[9] = 25f;
        _cam.LayerCullDistances = d;
        Assert.False(Prepared().Active);
        _cam.LayerCullDistances = new float[32];
        var c = new OcclusionCuller();
        Assert.False(c.Prepare(_cam, 16f / 9f, _cam.Frustum, fogCull: 25f));
        Assert.True(c.Prepare(_cam, 16f / 9f, _cam.Frustum, fogCull: 300f));
    }

    [Fact]
    public void Occlusion_allocates_nothing_per_frame()
    {
        var c = new OcclusionCuller();
        var f = _cam.Frustum;
        var clusters = new MeshClusters([Box(0, 2, 80), Box(70, 2, 80)], [true, true], 1, [0, 3, 3, 3]);
        var shown = new bool[2];
        void Frame()
        {
            c.Prepare(_cam, 16f / 9f, f, float.PositiveInfinity);
            for (int i = 0; i < 50; i++) c.IsHidden(Box(i - 25, 2, 80));
            c.ShownClusters(clusters, f, shown, out _);
        }
        Frame();
        // The quieter of two stretches: a one-off of the runtime lands in one only, a steady allocation in both.
        long Stretch()
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) Frame();
            return GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        Assert.Equal(0, Math.Min(Stretch(), Stretch()));
        Assert.False(shown[0]);   // behind the wall
        Assert.True(shown[1]);    // beside it
    }
}
