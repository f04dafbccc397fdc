/*
 * Measures how fast raylib draws a fixed field of boxes, as a yardstick for the game's own frame
 * rates. Measure opens the window, loads the shader, and for each box count has BuildBoxes fill
 * and upload the meshes, draws them from a moving camera and frees them. BuildBoxes calls AddBox,
 * which writes straight into native buffers through running vertex and index counters. Loading
 * shaders and meshes needs the window's GL context, so the window opens first and closes last.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Mesh = Raylib_cs.Mesh;

namespace SkyPatrol.Bench;

/// <summary>
/// The plain raylib probe: a field of boxes in merged meshes drawn with one lit, fogged GLSL 330 shader while the
/// camera drives along it, nothing else. What the machine's GL does with that many triangles is the yardstick the
/// game's views are given against.
/// </summary>
public static unsafe class RenderProbe
{
    /// <summary>
    /// Draws equals the number of meshes, since each is drawn with one DrawMesh call a frame.
    /// </summary>
    public sealed record Result(string Label, double Fps, long Triangles, int Draws);

    /// <summary>
    /// The names vertexPosition, vertexNormal, vertexColor and mvp are those raylib binds by
    /// default. The vertex position is passed on as the world position, which holds because the
    /// meshes are drawn with an identity transform.
    /// </summary>
    const string Vs = @"#version 330
in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor;
uniform mat4 mvp;
out vec3 n; out vec4 c; out vec3 p;
void main() { n = vertexNormal; c = vertexColor; p = vertexPosition; gl_Position = mvp * vec4(vertexPosition, 1.0); }";
    /// <summary>
    /// Light runs from 0.45 facing away to 1.0 facing the light. Fog starts at 320 units and is
    /// full at 1700; at 1010 it is (1010 - 320) / 1380 = 0.5.
    /// </summary>
    const string Fs = @"#version 330
in vec3 n; in vec4 c; in vec3 p;
uniform vec3 uEye;
out vec4 o;
void main() {
  float l = 0.45 + 0.55 * max(dot(normalize(n), normalize(vec3(0.4, 0.8, 0.3))), 0.0);
  float f = clamp((distance(p, uEye) - 320.0) / 1380.0, 0.0, 1.0);
  o = vec4(mix(c.rgb * l, vec3(0.8, 0.86, 0.92), f), 1.0);
}";

    /// <summary>Opens a window of the given size and measures the probe at 90k and 190k triangles.</summary>
    public static List<Result> Measure(int width, int height, float seconds)
    {
        var results = new List<Result>();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "SkyPatrol probe");
        // A target of 0 lifts raylib's frame cap, so the result shows the machine's speed.
        Raylib.SetTargetFPS(0);
        var shader = Raylib.LoadShaderFromMemory(Vs, Fs);
        int eyeLoc = Raylib.GetShaderLocation(shader, "uEye");
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = shader;
        // Indices are 16-bit and a box takes 24 vertices, so 2700 boxes make 64,800 vertices. A
        // value from the environment has to lie between 1 and 2730 (65,520 vertices) for the
        // indices to fit and the loop in BuildBoxes to advance.
        int per = int.TryParse(Environment.GetEnvironmentVariable("SKYPATROL_PROBE_PER_MESH"), out int pp) ? pp : 2700;
        // At 12 triangles a box these are 90,000 and 189,600 triangles, in 3 and 6 meshes at the
        // default size.
        foreach (int boxes in new[] { 7500, 15800 })
        {
            var meshes = BuildBoxes(boxes, per);
            long tris = meshes.Sum(m => (long)m.TriangleCount);
            // Warm up, then time the drive.
            double t = 0; int frames = 0;
            var sw = Stopwatch.StartNew();
            // The extra second is the warm-up. Its frames are not counted, and t ends as the time
            // of the last of them: with seconds = 3, 300 frames between 0.99 s and 4.0 s give
            // about 99.7 FPS.
            while (sw.Elapsed.TotalSeconds < seconds + 1)
            {
                // Position follows elapsed time and not the frame count, so slow and fast machines
                // drive the same stretch.
                float z = -900f + 30f * (float)sw.Elapsed.TotalSeconds;
                var cam = new Camera3D(new Vector3(8f, 3f, z), new Vector3(8f, 4f, z + 50f), Vector3.UnitY, 60f, CameraProjection.Perspective);
                Raylib.BeginDrawing();
                // This is the shader's fog colour in bytes (0.8 × 255 = 204), so distant boxes
                // fade into the background.
                Raylib.ClearBackground(new Color(204, 219, 235, 255));
                Raylib.BeginMode3D(cam);
                Vector3 eye = cam.Position;
                Raylib.SetShaderValue(shader, eyeLoc, eye, ShaderUniformDataType.Vec3);
                foreach (var m in meshes) Raylib.DrawMesh(m, mat, Matrix4x4.Identity);
                Raylib.EndMode3D();
                Raylib.EndDrawing();
                if (sw.Elapsed.TotalSeconds >= 1) { frames++; }
                else t = sw.Elapsed.TotalSeconds;
            }
            double fps = frames / (sw.Elapsed.TotalSeconds - t);
            results.Add(new Result($"{tris / 1000}k tris", fps, tris, meshes.Count));
            // Frees the GPU buffers and the native arrays, so the next size is measured without
            // the previous meshes in memory.
            foreach (var m in meshes) Raylib.UnloadMesh(m);
        }
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        return results;
    }

    /// <summary>Boxes of city-block sizes on a 2 km grid either side of a street, in meshes of at most 65,535 vertices.</summary>
    static List<Mesh> BuildBoxes(int count, int perMesh)
    {
        // The seed restarts on each call and boxes draw their numbers in order, so the larger
        // field begins with the same 7,500 boxes as the smaller one.
        var rng = new Random(7);
        var meshes = new List<Mesh>();
        for (int start = 0; start < count; start += perMesh)
        {
            int n = Math.Min(perMesh, count - start);
            // Each of the 6 faces has 4 vertices of its own, because corners shared between faces
            // would need different normals, and 2 triangles.
            var mesh = new Mesh { VertexCount = n * 24, TriangleCount = n * 12 };
            // The arrays come from raylib's allocator because UnloadMesh later releases them with
            // raylib's own free.
            mesh.Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
            mesh.Normals = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
            mesh.Colors = (byte*)Raylib.MemAlloc((uint)(mesh.VertexCount * 4));
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.TriangleCount * 3 * sizeof(ushort)));
            int v = 0, ix = 0;
            for (int b = 0; b < n; b++)
            {
                int k = start + b;
                float side = k % 2 == 0 ? -1f : 1f;
                float x = side * (20f + (float)rng.NextDouble() * 900f);
                float z = -1000f + (float)rng.NextDouble() * 2000f;
                var size = new Vector3(6f + (float)rng.NextDouble() * 20f, 5f + (float)rng.NextDouble() * 60f, 6f + (float)rng.NextDouble() * 20f);
                var col = new Color((byte)rng.Next(120, 230), (byte)rng.Next(110, 210), (byte)rng.Next(100, 200), (byte)255);
                AddBox(ref mesh, ref v, ref ix, new Vector3(x, size.Y * 0.5f, z), size, col);
            }
            // Upload writes the GL ids into the struct, so it has to come before Add, which stores
            // a copy.
            Raylib.UploadMesh(ref mesh, false);
            meshes.Add(mesh);
        }
        return meshes;
    }

    /// <summary>
    /// Appends one box centred on c with full size s. v and ix carry on from the previous box, and
    /// writes through the pointers are unchecked, so the caller must have allocated 24 vertices and
    /// 36 indices per box.
    /// </summary>
    static void AddBox(ref Mesh m, ref int v, ref int ix, Vector3 c, Vector3 s, Color col)
    {
        Vector3 h = s * 0.5f;
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // u must not be parallel to the normal, or the cross product below would be zero; top
            // and bottom faces therefore use X and the others Y.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 w = Vector3.Cross(n, u);
            int first = v;
            Span<(float, float)> corners = [(-1, -1), (1, -1), (1, 1), (-1, 1)];
            foreach (var (a, b) in corners)
            {
                // The bracket has 1 or -1 in each component, which the half size scales. For size
                // (10, 20, 10), the +X face and corner (-1, -1), it is (1, -1, -1) and the offset
                // (5, -10, -5).
                Vector3 p = c + (n + u * a + w * b) * h;
                m.Vertices[v * 3] = p.X; m.Vertices[v * 3 + 1] = p.Y; m.Vertices[v * 3 + 2] = p.Z;
                m.Normals[v * 3] = n.X; m.Normals[v * 3 + 1] = n.Y; m.Normals[v * 3 + 2] = n.Z;
                m.Colors[v * 4] = col.R; m.Colors[v * 4 + 1] = col.G; m.Colors[v * 4 + 2] = col.B; m.Colors[v * 4 + 3] = 255;
                v++;
            }
            // Wound so the outside is the front face whichever way u × w points.
            bool ccw = Vector3.Dot(Vector3.Cross(u, w), n) > 0;
            ushort f = (ushort)first;
            ushort[] order = ccw ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
            // Indices count from the start of the mesh, so the face's first vertex is added: the
            // second face of the first box starts at 4 and, in the first order, gives 4, 5, 6, 4,
            // 6, 7.
            foreach (var o in order) m.Indices[ix++] = (ushort)(f + o);
        }
    }
}
