using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EMesh = SkyPatrol.Engine.Rendering.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace SkyPatrol.Desktop.Rendering;

/// <summary>GPU copy of one engine mesh: per sub-mesh, one or more raylib meshes of at most 65,535 vertices.</summary>
internal sealed class GpuMesh
{
    public int Version;
    public RMesh[][] Parts = Array.Empty<RMesh[]>();
    public int LastUsedFrame;
    /// <summary>
    /// Geometry that never changes (the city, the car models every traffic car shares): kept while it may come
    /// back into view, so turning round, a level-of-detail switch or a car model reappearing never uploads (and
    /// splits, which allocates) the same mesh again. Meshes that change (dented copies) go after a few seconds.
    /// </summary>
    public bool Resident;
}

/// <summary>Uploads engine meshes and textures once per version and frees them when their owners go away.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    readonly Dictionary<EMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<TextureAsset, (Texture2D tex, int version)> _textures = new(ReferenceEqualityComparer.Instance);
    readonly List<EMesh> _stale = new();
    public Texture2D White { get; }
    public int Uploads { get; private set; }

    public GpuResources()
    {
        var img = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        White = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public GpuMesh Get(EMesh mesh, int frame)
    {
        if (!_meshes.TryGetValue(mesh, out var g)) { g = new GpuMesh { Version = -1 }; _meshes[mesh] = g; }
        g.Resident = mesh.IsStatic;
        if (g.Version != mesh.Version)
        {
            // A changed mesh (a dented car) goes up again into the same part arrays.
            Free(g, keepArrays: true);
            Upload(mesh, g);
            g.Version = mesh.Version;
        }
        g.LastUsedFrame = frame;
        return g;
    }

    void Upload(EMesh mesh, GpuMesh g)
    {
        if (g.Parts.Length != mesh.SubMeshCount) g.Parts = new RMesh[mesh.SubMeshCount][];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            if (!mesh.NeedsSplitForUpload && mesh.SubMeshCount == 1)
            {
                if (g.Parts[s] == null || g.Parts[s].Length != 1) g.Parts[s] = new RMesh[1];
                g.Parts[s][0] = UploadWhole(mesh, mesh.GetSubMesh(0));
                continue;
            }
            var pieces = mesh.SplitSubMesh(s);
            if (g.Parts[s] == null || g.Parts[s].Length != pieces.Count) g.Parts[s] = new RMesh[pieces.Count];
            for (int i = 0; i < pieces.Count; i++) g.Parts[s][i] = UploadWhole(pieces[i], pieces[i].GetSubMesh(0));
        }
        Uploads++;
        if (LogUploads) Debug.Log("render profile: upload " + mesh.Name + " v" + mesh.Version + " (" + mesh.VertexCount + " vertices)");
    }

    static readonly bool LogUploads = Environment.GetEnvironmentVariable("SKYPATROL_RENDER_PROFILE") == "2";

    static RMesh UploadWhole(EMesh m, SubMesh sm)
    {
        var rm = new RMesh();
        int n = m.VertexCount;
        rm.VertexCount = n;
        rm.TriangleCount = sm.IndexCount / 3;
        if (n == 0 || sm.IndexCount == 0) return rm;
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 12));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 12));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 8));
        rm.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        rm.Indices = (ushort*)Raylib.MemAlloc((uint)(sm.IndexCount * 2));
        var v = m.Vertices; var nr = m.Normals; var uv = m.UV; var c = m.Colors; var t = m.Triangles;
        for (int i = 0; i < n; i++)
        {
            rm.Vertices[i * 3] = v[i].X; rm.Vertices[i * 3 + 1] = v[i].Y; rm.Vertices[i * 3 + 2] = v[i].Z;
            Vector3 nn = nr.Length > 0 ? nr[i] : Vector3.UnitY;
            rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = nn.Z;
            Vector2 tc = uv.Length > 0 ? uv[i] : Vector2.Zero;
            rm.TexCoords[i * 2] = tc.X; rm.TexCoords[i * 2 + 1] = tc.Y;
            Color32 cc = c.Length > 0 ? c[i] : Color32.White;
            rm.Colors[i * 4] = cc.R; rm.Colors[i * 4 + 1] = cc.G; rm.Colors[i * 4 + 2] = cc.B; rm.Colors[i * 4 + 3] = cc.A;
        }
        for (int i = 0; i + 2 < sm.IndexCount; i += 3)
        {
            var (ia, ib, ic) = GlTriangle(t[sm.IndexStart + i], t[sm.IndexStart + i + 1], t[sm.IndexStart + i + 2]);
            rm.Indices[i] = (ushort)ia; rm.Indices[i + 1] = (ushort)ib; rm.Indices[i + 2] = (ushort)ic;
        }
        Raylib.UploadMesh(ref rm, false);
        // The GPU holds the data now; drop the CPU copies. The index pointer stays: raylib draws without
        // indices when it is null (UnloadMesh frees it).
        Raylib.MemFree(rm.Vertices); rm.Vertices = null;
        Raylib.MemFree(rm.Normals); rm.Normals = null;
        Raylib.MemFree(rm.TexCoords); rm.TexCoords = null;
        Raylib.MemFree(rm.Colors); rm.Colors = null;
        return rm;
    }

    /// <summary>
    /// The view mirrors z for OpenGL, which turns the engine's front faces clockwise on screen; OpenGL culls
    /// clockwise faces, so every triangle goes up reversed.
    /// </summary>
    internal static (int a, int b, int c) GlTriangle(int a, int b, int c) => (a, c, b);

    static void Free(GpuMesh g, bool keepArrays = false)
    {
        foreach (var parts in g.Parts)
        {
            if (parts == null) continue;
            for (int i = 0; i < parts.Length; i++)
            {
                if (parts[i].VaoId != 0) Raylib.UnloadMesh(parts[i]);
                parts[i] = default;
            }
        }
        if (!keepArrays) g.Parts = Array.Empty<RMesh[]>();
    }

    /// <summary>Frees meshes nobody drew for a while (destroyed cars, rebuilt batches).</summary>
    /// <summary>Frames a resident mesh may go unseen before it is freed (about ten minutes at 60 FPS: another map).</summary>
    public const int ResidentIdleFrames = 36000;

    public void Collect(int frame, int maxIdleFrames = 300)
    {
        _stale.Clear();
        foreach (var (m, g) in _meshes) if (frame - g.LastUsedFrame > (g.Resident ? ResidentIdleFrames : maxIdleFrames)) _stale.Add(m);
        foreach (var m in _stale) { Free(_meshes[m]); _meshes.Remove(m); }
    }

    public void Release(EMesh m)
    {
        if (_meshes.Remove(m, out var g)) Free(g);
    }

    public Texture2D Texture(TextureAsset t)
    {
        if (t == null) return White;
        if (_textures.TryGetValue(t, out var e) && e.version == t.Version) return e.tex;
        if (e.tex.Id != 0) Raylib.UnloadTexture(e.tex);
        Texture2D tex;
        fixed (Color32* px = t.Pixels)
        {
            var img = new Image { Data = px, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        // Bilinear between pixels, nearest mip level: trilinear costs a fifth of the frame on a software renderer.
        if (!t.Point) { Raylib.GenTextureMipmaps(ref tex); Raylib.SetTextureFilter(tex, TextureFilter.Bilinear); }
        else Raylib.SetTextureFilter(tex, TextureFilter.Point);
        Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[t] = (tex, t.Version);
        return tex;
    }

    public int MeshCount => _meshes.Count;

    public void Dispose()
    {
        foreach (var g in _meshes.Values) Free(g);
        _meshes.Clear();
        foreach (var (tex, _) in _textures.Values) Raylib.UnloadTexture(tex);
        _textures.Clear();
        Raylib.UnloadTexture(White);
    }
}
