using System.Numerics;
using Raylib_cs;
using EMaterial = SkyPatrol.Engine.Rendering.Material;
using RMesh = Raylib_cs.Mesh;

namespace SkyPatrol.Desktop.Rendering;

public sealed unsafe partial class SceneRenderer
{
    const int InstanceBufferSlots = 4;

    sealed class InstanceGroup
    {
        public RMesh Mesh;
        public EMaterial Material;
        public Matrix4x4[] Transforms = new Matrix4x4[8];   // column-major model matrices
        public int Count;
        public int Expected;     // renderers that share it (counted when the models are uploaded ahead)
        public float Distance;   // nearest instance this frame
        // One instance buffer per camera slot of the frame: rewriting a buffer the previous camera still has queued
        // would make the driver wait for that camera to finish.
        public readonly uint[] Vbos = new uint[InstanceBufferSlots];
        public readonly int[] Capacities = new int[InstanceBufferSlots];
    }

    /// <summary>One queued mesh draw (transparent, or opaque waiting for the state sort).</summary>
    internal struct TransparentItem
    {
        public float Distance;
        public RMesh Mesh;
        public EMaterial Material;
        public Matrix4x4 Transform;   // raylib (column-vector) form
        public long StateKey;         // program, texture and material, so equal state draws back to back
        public Vector2 Dither;        // level-of-detail dissolve (threshold, side); side 0 for a whole draw
        public Bounds Bounds;         // water only: the extent it fades into the fog inside of
        public int First, Count;      // a run of the mesh's indices (Count 0: all of them)
    }

    static readonly Comparison<TransparentItem> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);
    // By state first: on llvmpipe a change of material between draws costs more than the overdraw a strict
    // nearest-first order saves; within one state nearest first still lets the depth test skip hidden pixels.
    internal static readonly Comparison<TransparentItem> ByStateThenNear = static (a, b) =>
        a.StateKey != b.StateKey ? a.StateKey.CompareTo(b.StateKey) : a.Distance.CompareTo(b.Distance);

    /// <summary>Dissolving chunks sort after the whole ones: their program cannot skip hidden pixels early.</summary>
    const long DitherStateBit = 1L << 46;

    internal static long StateKey(EMaterial m, in Matrix4x4 model)
    {
        long program = m != null && m.Shading == ShadingModel.Water ? 2 : model.IsIdentity ? 0 : 1;
        long tex = m?.MainTexture == null ? 0 : (System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m.MainTexture) & 0xFFFFF) + 1;
        long mat = m == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m) & 0xFFFFF;
        return (program << 44) | (tex << 22) | mat;
    }

    void DrawOpaque(Camera cam)
    {
        long c0 = Profile ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        _transparent.Clear();
        _opaque.Clear();
        // Static chunks.
        var batches = _batcher.Batches;
        for (int i = 0; i < batches.Count && _pass != ScenePass.SkipStatic; i++)
        {
            var b = batches[i];
            if (!RenderCulling.ShouldDraw(cam, _frustum, _eye, b.Bounds, b.Layer, FogCull(b.Bounds), _hazeReach) || Occluded(b.Bounds)) continue;
            var mat = b.Material;
            for (int k = 0; k < b.Meshes.Count; k++)
            {
                var g = _gpu.Get(b.Meshes[k], _frame);
                for (int p = 0; p < g.Parts[0].Length; p++)
                {
                    var rmesh = g.Parts[0][p];
                    if (rmesh.VaoId == 0) continue;
                    if (mat.IsTransparent)
                    {
                        _transparent.Add(new TransparentItem { Distance = MathF.Sqrt(b.Bounds.SqrDistance(_eye)), Mesh = rmesh, Material = mat, Transform = Matrix4x4.Identity, Bounds = b.Bounds });
                        continue;
                    }
                    _opaque.Add(new TransparentItem { Distance = MathF.Sqrt(b.Bounds.SqrDistance(_eye)), Mesh = rmesh, Material = mat, Transform = Matrix4x4.Identity, StateKey = StateKey(mat, Matrix4x4.Identity) });
                }
            }
        }

        _opaque.Sort(ByStateThenNear);
        if (Profile) _cullTicks += System.Diagnostics.Stopwatch.GetTimestamp() - c0;
        for (int i = 0; i < _opaque.Count; i++) { DrawOne(_opaque[i].Mesh, _opaque[i].Material, _opaque[i].Transform); DrawnBatches++; }
        if (Profile) OpaqueMark(0);

        // Moving renderers, grouped by mesh and material for instancing.
        if (Profile) c0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < _activeGroups.Count; i++) _activeGroups[i].Count = 0;
        _activeGroups.Clear();
        _opaque.Clear();
        var reg = RenderRegistry.Of(cam.World);
        var list = reg.DynamicRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            if (_pass != ScenePass.All && r.IsStaticScenery != (_pass == ScenePass.StaticOnly)) continue;
            int layer = r.GameObject.Layer;
            if (!r.NeverCull)
            {
                var wb = r.WorldBounds;
                if (!RenderCulling.ShouldDraw(cam, _frustum, _eye, wb, layer, FogCull(wb), _hazeReach)) continue;
            }
            else if ((cam.CullingMask & (1 << layer)) == 0) continue;
            Vector2 dither = default;
            if (r.HasLod && !cam.Orthographic)
            {
                float ld = MathF.Sqrt((r.LodBounds ?? r.WorldBounds).SqrDistance(_eye)) / _lodScale;
                float cover = r.LodCoverage(ld);
                if (cover <= 0f) continue;
                if (cover < 1f)
                {
                    var (th, side) = LodMath.Dissolve(ld, r.LodFrom, r.LodTo, r.LodFade);
                    dither = new Vector2(th, side);
                }
            }
            if (!r.NeverCull && Occluded(r.WorldBounds)) continue;
            // Column-major model matrix: what the instance buffer wants as it is.
            Matrix4x4 xf = r.Transform.LocalToWorldMatrix;
            if (!ChoosePieces(mesh, xf, !r.NeverCull)) continue;
            DrawnRenderers++;
            if (_dumpNow) Tally(cam, r);
            long ga = Profile ? GC.GetAllocatedBytesForCurrentThread() : 0;
            var g = _gpu.Get(mesh, _frame);
            if (Profile && GC.GetAllocatedBytesForCurrentThread() != ga) Debug.Log("render profile: allocated " + (GC.GetAllocatedBytesForCurrentThread() - ga) + " B getting " + mesh.Name + " (" + r.GameObject.Name + ")");
            float dist = MathF.Sqrt(r.WorldBounds.SqrDistance(_eye));
            for (int s = 0; s < g.Parts.Length; s++)
            {
                var mat = r.GetMaterialForSubMesh(s);
                for (int p = 0; p < g.Parts[s].Length; p++)
                {
                    var rmesh = g.Parts[s][p];
                    if (rmesh.VaoId == 0) continue;
                    if (mat != null && mat.IsTransparent)
                    {
                        _transparent.Add(new TransparentItem { Distance = Vector3.Distance(r.WorldBounds.Center, _eye), Mesh = rmesh, Material = mat, Transform = Matrix4x4.Transpose(xf), Bounds = r.WorldBounds });
                        continue;
                    }
                    if (dither.Y != 0f)
                    {
                        // Mid-dissolve: its own draw with a dithering program (merged world-space chunks); anything
                        // with a model matrix simply switches at the middle of the band.
                        if (!xf.IsIdentity) { if ((dither.Y > 0f) == (dither.X < 0.5f)) continue; }
                        else
                        {
                            AddPieces(new TransparentItem { Distance = dist, Mesh = rmesh, Material = mat, Transform = Matrix4x4.Identity, StateKey = StateKey(mat, Matrix4x4.Identity) | DitherStateBit, Dither = dither }, s, g.Parts[s].Length);
                            continue;
                        }
                    }
                    if (r.IsStaticScenery && xf.IsIdentity)
                    {
                        // Merged city chunks are each drawn once: straight to the sorted list, no instance group.
                        AddPieces(new TransparentItem { Distance = dist, Mesh = rmesh, Material = mat, Transform = Matrix4x4.Identity, StateKey = StateKey(mat, Matrix4x4.Identity) }, s, g.Parts[s].Length);
                        continue;
                    }
                    var key = (rmesh.VaoId, mat);
                    if (!_groups.TryGetValue(key, out var grp))
                    {
                        grp = new InstanceGroup { Material = mat }; _groups[key] = grp;
                        if (Profile) Debug.Log("render profile: new instance group for " + mesh.Name + " / " + mat?.Name + " (" + r.GameObject.Name + ")");
                    }
                    if (grp.Count == 0) { _activeGroups.Add(grp); grp.Mesh = rmesh; grp.Distance = dist; }
                    if (grp.Count == grp.Transforms.Length) Array.Resize(ref grp.Transforms, grp.Count * 2);
                    grp.Transforms[grp.Count++] = xf;
                    if (dist < grp.Distance) grp.Distance = dist;
                }
            }
        }

        if (Profile) OpaqueMark(1);
        // Meshes seen once (the city's chunks, mostly) nearest first, so the depth test rejects hidden pixels early;
        // then the repeated ones (cars, wheels, props), one instanced draw per mesh and material.
        for (int i = 0; i < _activeGroups.Count; i++)
        {
            var grp = _activeGroups[i];
            if (grp.Count == 1 || (grp.Material != null && grp.Material.Shading == ShadingModel.Water))
                for (int k = 0; k < grp.Count; k++)
                    _opaque.Add(new TransparentItem { Distance = grp.Distance, Mesh = grp.Mesh, Material = grp.Material, Transform = Matrix4x4.Transpose(grp.Transforms[k]), StateKey = StateKey(grp.Material, grp.Transforms[k]) });
        }
        _opaque.Sort(ByStateThenNear);
        if (Profile) _cullTicks += System.Diagnostics.Stopwatch.GetTimestamp() - c0;
        if (Profile) OpaqueMark(2);
        for (int i = 0; i < _opaque.Count; i++)
        {
            var it = _opaque[i];
            bool twoSided = it.Material != null && it.Material.DoubleSided;
            if (twoSided) Rlgl.DisableBackfaceCulling();
            DrawOne(it.Mesh, it.Material, it.Transform, it.Dither, it.First, it.Count);
            if (twoSided) Rlgl.EnableBackfaceCulling();
        }
        for (int i = 0; i < _activeGroups.Count; i++)
        {
            var grp = _activeGroups[i];
            if (grp.Count == 1 || (grp.Material != null && grp.Material.Shading == ShadingModel.Water)) continue;
            bool twoSided = grp.Material != null && grp.Material.DoubleSided;
            if (twoSided) Rlgl.DisableBackfaceCulling();
            DrawInstanced(grp);
            if (twoSided) Rlgl.EnableBackfaceCulling();
        }
        if (Profile) OpaqueMark(3);
        EndDirect();
    }

    /// <summary>
    /// One instanced draw from the group's own instance buffer, which lives as long as the group and only grows,
    /// so steady frames create no GPU buffers (raylib's DrawMeshInstanced makes and frees one per call).
    /// </summary>
    void DrawInstanced(InstanceGroup grp)
    {
        var l = grp.Material?.MainTexture != null ? _instT : _inst;
        SetMaterial(l, ref _instMat, grp.Material);
        var sh = l.Shader;
        Rlgl.EnableShader(sh.Id);
        uint tex = _instMat.Maps[(int)MaterialMapIndex.Albedo].Texture.Id;
        if (tex != _boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex);
            _boundTexture = tex;
        }

        int slot = Math.Min(_cameraInFrame, InstanceBufferSlots - 1);
        fixed (Matrix4x4* data = grp.Transforms)
        {
            if (grp.Vbos[slot] == 0 || grp.Capacities[slot] < grp.Count)
            {
                if (grp.Vbos[slot] != 0) Rlgl.UnloadVertexBuffer(grp.Vbos[slot]);
                grp.Capacities[slot] = Math.Max(16, grp.Transforms.Length);
                grp.Vbos[slot] = Rlgl.LoadVertexBuffer(null, grp.Capacities[slot] * sizeof(Matrix4x4), true);
            }
            Rlgl.UpdateVertexBuffer(grp.Vbos[slot], data, grp.Count * sizeof(Matrix4x4), 0);
        }
        var mesh = grp.Mesh;
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.EnableVertexBuffer(grp.Vbos[slot]);
        int loc = sh.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (loc >= 0)
            for (int i = 0; i < 4; i++)
            {
                Rlgl.EnableVertexAttribute((uint)(loc + i));
                Rlgl.SetVertexAttribute((uint)(loc + i), 4, Rlgl.FLOAT, false, sizeof(Matrix4x4), i * 16);
                Rlgl.SetVertexAttributeDivisor((uint)(loc + i), 1);
            }
        Rlgl.DisableVertexBuffer();
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, grp.Count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, grp.Count);
        Triangles += (long)mesh.TriangleCount * grp.Count;
        DrawCalls++;
    }

    void FreeGroups()
    {
        foreach (var g in _groups.Values)
            for (int i = 0; i < InstanceBufferSlots; i++)
                if (g.Vbos[i] != 0) { Rlgl.UnloadVertexBuffer(g.Vbos[i]); g.Vbos[i] = 0; }
        _groups.Clear();
    }

    /// <summary>
    /// One mesh with the lit (or water) program, sending only the uniforms that changed since the last draw: runs
    /// of chunks with the same material and the identity transform cost one bind and one draw each.
    /// </summary>
    internal readonly long[] OpaqueAlloc = new long[4];
    long _opaqueMark;
    void OpaqueMark(int part)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (part > 0) OpaqueAlloc[part] += now - _opaqueMark;
        else OpaqueAlloc[0] += now - _allocMark;
        _opaqueMark = now;
    }

    void DrawOne(RMesh mesh, EMaterial mat, Matrix4x4 rlTransform, Vector2 dither = default, int first = 0, int count = 0, Bounds waterBounds = default)
    {
        bool textured = mat?.MainTexture != null;
        bool water = mat != null && mat.Shading == ShadingModel.Water;
        var l = water ? _water
            : rlTransform.IsIdentity ? (dither.Y != 0f ? (textured ? _worldTD : _worldD)
                : (mat != null && mat.DoubleSided) || Skips("vertexlit") ? (textured ? _worldT : _world) : textured ? _worldVT : _worldV)
            : (textured ? _litT : _lit);
        SetMaterial(l, ref _litMat, mat);
        Rlgl.EnableShader(l.Shader.Id);
        if (dither.Y != 0f && l.Dither >= 0) Rlgl.SetUniform(l.Dither, &dither, (int)ShaderUniformDataType.Vec2, 1);
        if (water && l.Edge >= 0) SetWaterEdge(l, waterBounds);
        if (l.ModelCamera != _cameraSerial || l.LastModel != rlTransform)
        {
            l.ModelCamera = _cameraSerial; l.LastModel = rlTransform;
            if (l.Model >= 0) Rlgl.SetUniformMatrix(l.Model, rlTransform);
            if (l.NormalMat >= 0) Rlgl.SetUniformMatrix(l.NormalMat, Raymath.MatrixTranspose(Raymath.MatrixInvert(rlTransform)));
            if (l.Mvp >= 0) Rlgl.SetUniformMatrix(l.Mvp, Raymath.MatrixMultiply(rlTransform, _viewProj));
        }
        uint tex = _litMat.Maps[(int)MaterialMapIndex.Albedo].Texture.Id;
        if (tex != _boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(tex);
            _boundTexture = tex;
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices != null)
        {
            // A run of a merged mesh (the buildings that show) or all of it.
            int n = count > 0 ? count : mesh.TriangleCount * 3;
            Rlgl.DrawVertexArrayElements(count > 0 ? first : 0, n, null);
            Triangles += n / 3;
        }
        else { Rlgl.DrawVertexArray(0, mesh.VertexCount); Triangles += mesh.TriangleCount; }
        DrawCalls++;
    }

    /// <summary>Widest band inside the water's edge where it fades into the fog (metres).</summary>
    internal const float WaterEdgeFadeWidth = 1500f;

    void SetWaterEdge(ShaderLocs l, in Bounds b)
    {
        var (edge, fade) = WaterEdge(b);
        Rlgl.SetUniform(l.Edge, &edge, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(l.EdgeFade, &fade, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>
    /// The water's extent (min x, min z, max x, max z) and one over the width of the band inside it where it fades
    /// into the fog: <see cref="WaterEdgeFadeWidth"/> metres, a quarter of the narrower side for small water. Without
    /// an extent the edge is put out of reach.
    /// </summary>
    internal static (Vector4 edge, float fade) WaterEdge(in Bounds b)
    {
        float width = MathF.Min(WaterEdgeFadeWidth, 0.25f * MathF.Min(b.Size.X, b.Size.Z));
        if (!(width > 0.01f)) return (new Vector4(-1e9f, -1e9f, 1e9f, 1e9f), 1e-6f);
        return (new Vector4(b.Min.X, b.Min.Z, b.Max.X, b.Max.Z), 1f / width);
    }

    /// <summary>How much the edge fade fogs a water point at <paramref name="xz"/>: the water program's own maths.</summary>
    internal static float WaterEdgeFog(Vector2 xz, Vector4 edge, float fade)
    {
        float inside = MathF.Min(MathF.Min(xz.X - edge.X, edge.Z - xz.X), MathF.Min(xz.Y - edge.Y, edge.W - xz.Y));
        return 1f - Math.Clamp(inside * fade, 0f, 1f);
    }

    /// <summary>Leaves GL as raylib's own drawing expects it after direct draws.</summary>
    void EndDirect()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _boundTexture = uint.MaxValue;
    }

    void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(BackToFront);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparent.Count; i++)
        {
            var it = _transparent[i];
            if (Skips("water") && it.Material.Shading == ShadingModel.Water) continue;
            bool add = it.Material.Additive;
            if (add) Rlgl.SetBlendMode(BlendMode.Additive);
            if (it.Material.DoubleSided || it.Material.Shading == ShadingModel.Water) Rlgl.DisableBackfaceCulling();
            DrawOne(it.Mesh, it.Material, it.Transform, default, 0, 0, it.Bounds);
            Rlgl.EnableBackfaceCulling();
            if (add) { Rlgl.SetBlendMode(BlendMode.Alpha); _boundTexture = uint.MaxValue; }
        }
        EndDirect();
        Rlgl.EnableDepthMask();
    }
}
