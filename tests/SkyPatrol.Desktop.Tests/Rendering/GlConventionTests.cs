/*
 * Projects world points through the renderer's view and projection matrices on the CPU and
 * compares the result with what the engine's camera and mesh builder promise. Each test places a
 * camera in a fresh test world and passes points through one shared projection helper. From the
 * normalised device coordinates it then checks screen position, handedness, depth range or
 * triangle winding.
 */
using System.Numerics;
using SkyPatrol.Desktop.Rendering;

namespace SkyPatrol.Desktop.Tests.Rendering;

/// <summary>The maths that hands the left-handed engine world to OpenGL, checked without a window.</summary>
public class GlConventionTests
{
    static Camera MakeCamera(TestWorld tw, Vector3 pos, Quaternion rot, bool ortho = false)
    {
        var cam = tw.Create("Main Camera").AddComponent<Camera>();
        cam.Transform.SetPositionAndRotation(pos, rot);
        cam.NearClipPlane = 0.5f; cam.FarClipPlane = 500f; cam.FieldOfView = 60f;
        cam.Orthographic = ortho; cam.OrthographicSize = 50f;
        return cam;
    }

    // raylib matrices are column-vector matrices; System.Numerics multiplies row vectors, hence the transposes.
    static Vector3 Ndc(Camera cam, Vector3 world)
    {
        var view = Matrix4x4.Transpose(SceneRenderer.GlView(cam));
        var proj = Matrix4x4.Transpose(SceneRenderer.GlProjection(cam, 16f / 9f));
        var clip = Vector4.Transform(Vector4.Transform(new Vector4(world, 1), view), proj);
        // Dividing by W gives normalised device coordinates, where the visible range is -1 to 1 on
        // each axis.
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    /// <summary>
    /// Each row is position, Euler angles in degrees and the orthographic flag; the angles become a
    /// quaternion inside the test.
    /// </summary>
    public static IEnumerable<object[]> Poses() => new[]
    {
        new object[] { Vector3.Zero, Vector3.Zero, false },
        new object[] { new Vector3(10, 20, -30), new Vector3(25, 70, 0), false },
        new object[] { new Vector3(0, 100, 0), new Vector3(90, 0, 0), true },   // the overhead map camera
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Gl_projection_agrees_with_the_engine_viewport_projection(Vector3 pos, Vector3 euler, bool ortho)
    {
        using var tw = new TestWorld();
        var cam = MakeCamera(tw, pos, Rot.Euler(euler), ortho);
        // 1600 by 900 matches the 16:9 aspect used in Ndc; with another shape the two projections
        // would disagree in X.
        RenderRegistry.Of(tw.World).SetScreenSize(1600, 900);
        foreach (var vp in new[] { new Vector3(0.5f, 0.5f, 20), new Vector3(0.9f, 0.2f, 60), new Vector3(0.1f, 0.8f, 5) })
        {
            Vector3 world = cam.ViewportToWorldPoint(vp);
            Vector3 ndc = Ndc(cam, world);
            // Viewport coordinates run 0 to 1 and device coordinates -1 to 1, so 0.9 across must
            // land at 0.8 and 0.2 up at -0.6.
            Assert.Equal(vp.X * 2 - 1, ndc.X, 3);
            Assert.Equal(vp.Y * 2 - 1, ndc.Y, 3);
            Assert.InRange(ndc.Z, -1f, 1f);
        }
    }

    [Fact]
    public void An_object_at_plus_x_is_on_the_right_when_the_camera_looks_along_plus_z()
    {
        using var tw = new TestWorld();
        var cam = MakeCamera(tw, Vector3.Zero, Quaternion.Identity);
        Assert.True(Ndc(cam, new Vector3(5, 0, 20)).X > 0.1f);
        Assert.True(Ndc(cam, new Vector3(-5, 0, 20)).X < -0.1f);
        Assert.True(Ndc(cam, new Vector3(0, 5, 20)).Y > 0.1f);
        // Near and far planes land on the ends of the depth range.
        Assert.Equal(-1f, Ndc(cam, new Vector3(0, 0, 0.5f)).Z, 3);
        Assert.Equal(1f, Ndc(cam, new Vector3(0, 0, 500f)).Z, 3);
    }

    [Fact]
    public void Front_faces_built_by_the_mesh_builder_reach_OpenGL_counter_clockwise()
    {
        using var tw = new TestWorld();
        var cam = MakeCamera(tw, new Vector3(2, 3, -12), Rot.Euler(10, -8, 0));
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(2, 2, 2), Color32.White);
        var m = b.ToMesh();
        int front = 0, back = 0;
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            // The indices go through the same reordering helper as the renderer's, so the winding
            // tested is the one meant for OpenGL.
            var (ia, ib, ic) = GpuResources.GlTriangle(m.Triangles[i], m.Triangles[i + 1], m.Triangles[i + 2]);
            Vector3 a = Ndc(cam, m.Vertices[ia]), bb = Ndc(cam, m.Vertices[ib]), c = Ndc(cam, m.Vertices[ic]);
            // Twice the signed area on screen, positive when counter-clockwise with Y up: (0,0),
            // (1,0), (0,1) gives 1.
            float area = (bb.X - a.X) * (c.Y - a.Y) - (bb.Y - a.Y) * (c.X - a.X);
            // Facing the camera in the engine's terms: the outward normal points towards the eye.
            Vector3 n = m.Normals[m.Triangles[i]];
            bool facing = Vector3.Dot(n, cam.Transform.Position - m.Vertices[m.Triangles[i]]) > 0;
            if (facing) { Assert.True(area > 0, "a face towards the camera would be culled"); front++; }
            else { Assert.True(area < 0, "a face away from the camera would be drawn"); back++; }
        }
        // Both branches must have run at least twice, or the loop could pass having tested only
        // one side.
        Assert.True(front >= 2 && back >= 2);
    }
}
