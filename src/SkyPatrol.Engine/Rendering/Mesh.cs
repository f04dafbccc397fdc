using System.Numerics;

namespace SkyPatrol.Engine.Rendering;

using SkyPatrol.Engine.Core;

/// <summary>A range of a mesh's index list drawn with one material.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount);

/// <summary>
/// Triangle geometry: positions, normals, vertex colours, texture coordinates and indices, with sub-meshes
/// (one per material). Front faces wind so that cross(b - a, c - a) points out of the surface.
/// The renderer uploads a mesh once and again only when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    /// <summary>Most vertices one GPU mesh may have: 16-bit indices.</summary>
    public const int MaxVerticesPerUpload = 65535;

    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Color32[] _colors = Array.Empty<Color32>();
    Vector2[] _uv = Array.Empty<Vector2>();
    int[] _triangles = Array.Empty<int>();
    SubMesh[] _subMeshes = Array.Empty<SubMesh>();
    Bounds _bounds;

    public Mesh(string name = "Mesh") { Name = name; }

    public string Name { get; set; }
    /// <summary>Hint: this geometry never changes after it is built (the renderer may keep only the GPU copy).</summary>
    public bool IsStatic { get; set; } = true;
    /// <summary>Pieces the renderer may skip one by one (null: the mesh draws whole). Made by <see cref="MeshBuilder"/>.</summary>
    public MeshClusters Clusters { get; set; }
    /// <summary>Bumped on every change; the renderer re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    public int VertexCount => _vertices.Length;
    public int IndexCount => _triangles.Length;
    public int TriangleCount => _triangles.Length / 3;
    /// <summary>True when the mesh needs 32-bit indices (the renderer then splits it for the GPU).</summary>
    public bool NeedsSplitForUpload => _vertices.Length > MaxVerticesPerUpload;

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Changed(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Color32[] Colors { get => _colors; set { _colors = value ?? Array.Empty<Color32>(); Changed(); } }
    public Vector2[] UV { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Changed(); } }

    /// <summary>All indices, three per triangle. Setting it makes one sub-mesh of the whole list.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            _triangles = value ?? Array.Empty<int>();
            _subMeshes = new[] { new SubMesh(0, _triangles.Length) };
            Changed();
        }
    }

    public int SubMeshCount => _subMeshes.Length;
    public SubMesh GetSubMesh(int i) => _subMeshes[i];

    /// <summary>Bounds in the mesh's own space, kept by <see cref="RecalculateBounds"/>; settable (e.g. to stop culling).</summary>
    public Bounds Bounds { get => _bounds; set { _bounds = value; Version++; } }

    /// <summary>Replaces all data at once (the fast path for builders).</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, Color32[] colors, Vector2[] uv, int[] triangles, SubMesh[] subMeshes = null)
    {
        _vertices = vertices ?? Array.Empty<Vector3>();
        int n = _vertices.Length;
        _normals = normals ?? Array.Empty<Vector3>();
        _colors = colors ?? Array.Empty<Color32>();
        _uv = uv ?? Array.Empty<Vector2>();
        _triangles = triangles ?? Array.Empty<int>();
        if ((_normals.Length != 0 && _normals.Length != n) || (_colors.Length != 0 && _colors.Length != n) || (_uv.Length != 0 && _uv.Length != n))
            throw new ArgumentException("Vertex attribute arrays must match the vertex count");
        if (_triangles.Length % 3 != 0) throw new ArgumentException("Index count must be a multiple of 3");
        for (int i = 0; i < _triangles.Length; i++)
            if ((uint)_triangles[i] >= (uint)n) throw new ArgumentException("Index " + _triangles[i] + " is out of range");
        _subMeshes = subMeshes ?? new[] { new SubMesh(0, _triangles.Length) };
        RecalculateBounds();
        Changed();
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkModified() { RecalculateBounds(); Changed(); }

    void Changed() => Version++;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++) { min = Vector3.Min(min, _vertices[i]); max = Vector3.Max(max, _vertices[i]); }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            Vector3 f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Vec.NormalizedOrZero(n[i]);
        _normals = n;
        Changed();
    }

    /// <summary>
    /// Pieces of one sub-mesh, each with at most <paramref name="maxVertices"/> vertices and its own local
    /// indices (what a 16-bit index buffer can hold). Triangles are never split between pieces.
    /// </summary>
    public List<Mesh> SplitSubMesh(int subMesh, int maxVertices = MaxVerticesPerUpload)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var result = new List<Mesh>();
        var sm = _subMeshes[subMesh];
        var map = new Dictionary<int, int>();
        var verts = new List<int>();
        var idx = new List<int>();
        void Flush()
        {
            if (idx.Count == 0) return;
            var m = new Mesh(Name + "#" + result.Count) { IsStatic = IsStatic };
            var v = new Vector3[verts.Count];
            var nr = _normals.Length > 0 ? new Vector3[verts.Count] : null;
            var co = _colors.Length > 0 ? new Color32[verts.Count] : null;
            var uv = _uv.Length > 0 ? new Vector2[verts.Count] : null;
            for (int i = 0; i < verts.Count; i++)
            {
                int s = verts[i];
                v[i] = _vertices[s];
                if (nr != null) nr[i] = _normals[s];
                if (co != null) co[i] = _colors[s];
                if (uv != null) uv[i] = _uv[s];
            }
            m.SetData(v, nr, co, uv, idx.ToArray());
            result.Add(m);
            map.Clear(); verts.Clear(); idx.Clear();
        }
        for (int t = sm.IndexStart; t + 2 < sm.IndexStart + sm.IndexCount; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!map.ContainsKey(_triangles[t + k])) fresh++;
            if (verts.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int s = _triangles[t + k];
                if (!map.TryGetValue(s, out int d)) { d = verts.Count; map[s] = d; verts.Add(s); }
                idx.Add(d);
            }
        }
        Flush();
        return result;
    }

    public override string ToString() => $"Mesh {Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
