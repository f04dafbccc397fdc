/*
 * Update compares static renderers with stored snapshots and marks as dirty the ground cells that
 * a changed, added or removed renderer leaves or enters. Each dirty cell is then rebuilt whole:
 * Rebuild sorts the sub-meshes of its members by layer and material look into accumulators,
 * AppendSubMesh writes their triangles in world space, and Flush turns the gathered arrays into
 * meshes. A cell's member list and the snapshot naming that cell must stay in step, because
 * removal relies on the stored cell. The remap table is scratch space shared by all appends, so
 * pieces are processed strictly one after another.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Rendering;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>What has to match for geometry to share a draw: everything of a material except its colour.</summary>
public readonly record struct MaterialLook(
    ShadingModel Shading, bool Transparent, bool Additive, bool DoubleSided, bool ContactShadow,
    TextureAsset Texture, Vector2 Offset, Vector2 Scale, Color Emission, int Queue)
{
    /// <summary>
    /// A renderer without a material gets a fixed lit, opaque look, so it can share a batch with
    /// materials that have exactly these values. Colour is left out because it goes into the
    /// vertices.
    /// </summary>
    public static MaterialLook Of(Material m) => m == null
        ? new MaterialLook(ShadingModel.Lit, false, false, false, true, null, Vector2.Zero, Vector2.One, Color.Black, 2000)
        : new MaterialLook(m.Shading, m.Transparent, m.Additive, m.DoubleSided, m.ReceiveContactShadow, m.MainTexture,
            m.MainTextureOffset, m.MainTextureScale, m.EmissionColor, m.RenderQueue);
}

/// <summary>Merged world-space geometry of one chunk, layer and material look.</summary>
public sealed class StaticBatch
{
    internal StaticBatch(int cellX, int cellZ, int layer, MaterialLook look)
    {
        CellX = cellX; CellZ = cellZ; Layer = layer; Look = look;
        Material = new Material("StaticBatch")
        {
            Shading = look.Shading, Transparent = look.Transparent, Additive = look.Additive, DoubleSided = look.DoubleSided,
            ReceiveContactShadow = look.ContactShadow, MainTexture = look.Texture, MainTextureOffset = look.Offset,
            MainTextureScale = look.Scale, EmissionColor = look.Emission, RenderQueue = look.Queue,
        };
    }

    public int CellX { get; }
    public int CellZ { get; }
    public int Layer { get; }
    public MaterialLook Look { get; }
    /// <summary>A white material with the look's settings (colours are baked into the vertices).</summary>
    public Material Material { get; }
    /// <summary>World-space meshes of at most 65,535 vertices each.</summary>
    public List<Mesh> Meshes { get; } = new();
    public Bounds Bounds { get; internal set; }
    public int Version { get; internal set; }
    public int VertexCount { get; internal set; }
}

/// <summary>
/// Merges static renderers into a few big meshes per square chunk of the ground, so a city is drawn with a handful
/// of draws and culled chunk by chunk. Colours of materials are baked into vertex colours; materials that differ
/// in anything else go to separate batches. Changes (a renderer moved, enabled, disabled, re-coloured) rebuild only
/// the chunks they touch.
/// </summary>
public sealed class StaticBatcher
{
    readonly record struct Cell(int X, int Z);
    readonly record struct BatchKey(int X, int Z, int Layer, MaterialLook Look);

    /// <summary>
    /// Being a struct, a changed copy has to be written back to the dictionary. Cell records where
    /// the renderer is listed now, which is still the old cell after the object has moved.
    /// </summary>
    struct Snapshot
    {
        public int TransformVersion, ContentVersion, MaterialVersions, MeshVersion, Layer;
        public Cell Cell;
        public bool Seen;
    }

    readonly Dictionary<MeshRenderer, Snapshot> _known = new();
    readonly Dictionary<Cell, List<MeshRenderer>> _cells = new();
    readonly Dictionary<BatchKey, StaticBatch> _batches = new();
    readonly List<StaticBatch> _batchList = new();
    readonly HashSet<Cell> _dirty = new();
    readonly List<MeshRenderer> _removed = new();
    int _listVersion = -1;
    int _cursor;
    /// <summary>
    /// Maps a source vertex index to its index in the current output mesh; a negative value means
    /// it has not been written there yet.
    /// </summary>
    int[] _remap = new int[1024];

    public StaticBatcher(float chunkSize = 160f) { ChunkSize = chunkSize; }

    public float ChunkSize { get; }
    /// <summary>
    /// This is the live list, which Update clears and refills, so don't enumerate it across an
    /// update.
    /// </summary>
    public IReadOnlyList<StaticBatch> Batches => _batchList;
    /// <summary>Bumped whenever a batch is rebuilt, added or dropped.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The centre of the bounds alone picks the cell, so a large object may reach beyond it. Floor
    /// keeps cells equally wide on both sides of zero: with a chunk size of 160, X = 170 gives cell
    /// 1 and X = -10 gives -1, where truncation would give 0.
    /// </summary>
    Cell CellOf(in Bounds b) => new((int)MathF.Floor(b.Center.X / ChunkSize), (int)MathF.Floor(b.Center.Z / ChunkSize));

    static int MaterialVersions(MeshRenderer r)
    {
        int v = 17;
        var m = r.MaterialsNoCopy;
        // Mixing in the hash code as well as the version lets a swap to another material show even
        // when both have the same version. Empty slots add 0, so a single empty slot gives 17 * 31
        // = 527.
        for (int i = 0; i < m.Length; i++) v = v * 31 + (m[i]?.Version ?? 0) + (m[i] == null ? 0 : m[i].GetHashCode());
        return v;
    }

    /// <summary>
    /// Static renderers checked for moves and changes per frame; the scan runs round the list, so a change to a
    /// "static" object shows within a few frames while a big city costs little. Joins and leaves act at once.
    /// </summary>
    public int ScanPerFrame { get; set; } = 256;

    /// <summary>Brings the batches up to date with the registry; returns true when anything changed.</summary>
    public bool Update(RenderRegistry registry)
    {
        var list = registry.StaticRenderers;
        bool membership = registry.StaticListVersion != _listVersion;
        _listVersion = registry.StaticListVersion;
        // Seen flags matter only when the list itself changed; whoever is still unseen after the
        // full scan has left. The keys are copied first because the loop writes to the dictionary.
        if (membership)
            foreach (var key in _known.Keys.ToArray()) { var s = _known[key]; s.Seen = false; _known[key] = s; }

        int count = list.Count;
        // A changed list is scanned in full, otherwise only a slice: 1000 renderers at 256 per
        // call take four calls to get round. The lower bound of 1 keeps the scan moving if
        // ScanPerFrame is zero or negative.
        int scan = membership ? count : Math.Min(count, Math.Max(1, ScanPerFrame));
        if (_cursor >= count) _cursor = 0;
        for (int k = 0; k < scan; k++)
        {
            // Partial scans wrap round the end: with the cursor at 900 of 1000, k = 150 reads
            // entry 50.
            int i = membership ? k : (_cursor + k) % count;
            var r = list[i];
            int tv = r.Transform.Version, cv = r.ContentVersion, mv = MaterialVersions(r), mesh = r.Mesh?.Version ?? -1, layer = r.GameObject.Layer;
            if (_known.TryGetValue(r, out var snap))
            {
                if (snap.TransformVersion != tv || snap.ContentVersion != cv || snap.MaterialVersions != mv || snap.MeshVersion != mesh || snap.Layer != layer)
                {
                    // The cell left behind must be rebuilt too, or its batch would go on showing
                    // the old geometry. Place marks the new cell, which may be the same one.
                    _dirty.Add(snap.Cell);
                    _cells[snap.Cell].Remove(r);
                    snap = Place(r);
                }
                snap.Seen = true;
                _known[r] = snap;
            }
            else
            {
                snap = Place(r);
                snap.Seen = true;
                _known[r] = snap;
            }
        }

        if (!membership && count > 0) _cursor = (_cursor + scan) % count;
        if (membership)
        {
            _removed.Clear();
            // Leavers are collected first so that the dictionary is not changed while it is being
            // enumerated.
            foreach (var kv in _known) if (!kv.Value.Seen) _removed.Add(kv.Key);
            foreach (var r in _removed)
            {
                // Only the stored cell is used here, so nothing is read from a renderer that has
                // already left the registry.
                var s = _known[r];
                _dirty.Add(s.Cell);
                _cells[s.Cell].Remove(r);
                _known.Remove(r);
            }
        }

        if (_dirty.Count == 0) return false;
        foreach (var c in _dirty) Rebuild(c);
        _dirty.Clear();
        _batchList.Clear();
        _batchList.AddRange(_batches.Values);
        Version++;
        return true;
    }

    /// <summary>
    /// Lists the renderer in the cell of its present bounds and marks that cell dirty. The caller
    /// must first take it out of any earlier cell and afterwards store the returned snapshot.
    /// </summary>
    Snapshot Place(MeshRenderer r)
    {
        var cell = CellOf(r.WorldBounds);
        if (!_cells.TryGetValue(cell, out var members)) _cells[cell] = members = new List<MeshRenderer>();
        members.Add(r);
        _dirty.Add(cell);
        return new Snapshot
        {
            TransformVersion = r.Transform.Version, ContentVersion = r.ContentVersion, MaterialVersions = MaterialVersions(r),
            MeshVersion = r.Mesh?.Version ?? -1, Layer = r.GameObject.Layer, Cell = cell,
        };
    }

    sealed class Accumulator
    {
        public readonly List<Vector3> Pos = new(), Nrm = new();
        public readonly List<Color32> Col = new();
        public readonly List<Vector2> Uv = new();
        public readonly List<int> Idx = new();
        public readonly List<Mesh> Done = new();
        /// <summary>
        /// Bounds and Vertices cover the whole batch, so Flush leaves them alone while it empties
        /// the lists.
        /// </summary>
        public Bounds Bounds; public bool HasBounds; public int Vertices;
    }

    void Rebuild(Cell cell)
    {
        // Drop the cell's old batches.
        foreach (var key in _batches.Keys.Where(k => k.X == cell.X && k.Z == cell.Z).ToArray()) _batches.Remove(key);
        // A cell whose last member has gone ends here, with its old batches dropped and none
        // added.
        if (!_cells.TryGetValue(cell, out var members) || members.Count == 0) return;

        var acc = new Dictionary<BatchKey, Accumulator>();
        foreach (var r in members)
        {
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            Matrix4x4 m = r.Transform.LocalToWorldMatrix;
            Matrix4x4.Invert(m, out var inv);
            // Normals need the inverse transpose, since under uneven scaling the plain matrix
            // would tilt them off their surfaces.
            Matrix4x4 nm = Matrix4x4.Transpose(inv);
            bool flip = m.GetDeterminant() < 0;
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var mat = r.GetMaterialForSubMesh(s);
                var key = new BatchKey(cell.X, cell.Z, r.GameObject.Layer, MaterialLook.Of(mat));
                if (!acc.TryGetValue(key, out var a)) acc[key] = a = new Accumulator();
                AppendSubMesh(a, mesh, s, m, nm, flip, new Color32(mat?.Color ?? Color.White));
            }
        }
        foreach (var (key, a) in acc)
        {
            Flush(a);
            if (a.Done.Count == 0) continue;
            // Update raises Version only after all rebuilds, so the stamp is one ahead: at Version
            // 7 new batches get 8, the number Update then reaches. Untouched batches keep their
            // older stamp.
            var batch = new StaticBatch(key.X, key.Z, key.Layer, key.Look) { Bounds = a.Bounds, VertexCount = a.Vertices, Version = Version + 1 };
            batch.Meshes.AddRange(a.Done);
            _batches[key] = batch;
        }
    }

    void AppendSubMesh(Accumulator a, Mesh mesh, int subMesh, in Matrix4x4 m, in Matrix4x4 nm, bool flip, Color32 tint)
    {
        var sm = mesh.GetSubMesh(subMesh);
        var tri = mesh.Triangles;
        var v = mesh.Vertices; var n = mesh.Normals; var c = mesh.Colors; var uv = mesh.UV;
        // Growth at least doubles the table: from 1024 entries, a mesh of 1500 vertices gives 2048
        // and one of 5000 gives 5000.
        if (_remap.Length < v.Length) _remap = new int[Math.Max(v.Length, _remap.Length * 2)];
        Array.Fill(_remap, -1, 0, v.Length);
        // Count the vertices this piece needs to keep it whole in one output mesh when it fits.
        int needed = 0;
        // Marking a vertex with -2 counts it once however many triangles share it; the next loop
        // sets the marks back to -1.
        for (int i = sm.IndexStart; i < sm.IndexStart + sm.IndexCount; i++) if (_remap[tri[i]] == -1) { _remap[tri[i]] = -2; needed++; }
        for (int i = sm.IndexStart; i < sm.IndexStart + sm.IndexCount; i++) _remap[tri[i]] = -1;
        if (a.Pos.Count + needed > Mesh.MaxVerticesPerUpload) Flush(a);

        for (int t = sm.IndexStart; t + 2 < sm.IndexStart + sm.IndexCount; t += 3)
        {
            // Reached by pieces too big for one mesh. Three free places are required even if some
            // corners are already written, so a triangle is never split. The map must be cleared,
            // or later indices would point into the finished mesh.
            if (a.Pos.Count + 3 > Mesh.MaxVerticesPerUpload) { Flush(a); Array.Fill(_remap, -1, 0, v.Length); }
            for (int k = 0; k < 3; k++)
            {
                // A mirroring transform reverses the winding, so the corners are then read in the
                // order 0, 2, 1 to keep front faces in front.
                int src = tri[t + (flip && k > 0 ? 3 - k : k)];
                int dst = _remap[src];
                if (dst < 0)
                {
                    dst = a.Pos.Count;
                    _remap[src] = dst;
                    Vector3 p = Vector3.Transform(v[src], m);
                    a.Pos.Add(p);
                    // Normals, colours and UVs are optional, and a missing set is recognised by an
                    // empty array. The defaults are an upward normal, white (leaving just the
                    // material tint) and zero UV.
                    a.Nrm.Add(Vec.NormalizedOrZero(Vector3.TransformNormal(n.Length > 0 ? n[src] : Vector3.UnitY, nm)));
                    a.Col.Add(Color32.Multiply(c.Length > 0 ? c[src] : Color32.White, tint));
                    a.Uv.Add(uv.Length > 0 ? uv[src] : Vector2.Zero);
                    // The box starts at the first vertex; growing it from a default box would
                    // wrongly take in the world origin.
                    if (!a.HasBounds) { a.Bounds = new Bounds(p, Vector3.Zero); a.HasBounds = true; } else a.Bounds.Encapsulate(p);
                    a.Vertices++;
                }
                a.Idx.Add(dst);
            }
        }
    }

    void Flush(Accumulator a)
    {
        // An accumulator that received no triangles produces no mesh, and Rebuild then skips its
        // batch.
        if (a.Idx.Count == 0) return;
        var mesh = new Mesh("StaticChunk") { IsStatic = true };
        mesh.SetData(a.Pos.ToArray(), a.Nrm.ToArray(), a.Col.ToArray(), a.Uv.ToArray(), a.Idx.ToArray());
        a.Done.Add(mesh);
        a.Pos.Clear(); a.Nrm.Clear(); a.Col.Clear(); a.Uv.Clear(); a.Idx.Clear();
        Array.Fill(_remap, -1);
    }
}
