using System.Diagnostics;
using System.Numerics;
using EMesh = SkyPatrol.Engine.Rendering.Mesh;

namespace SkyPatrol.Desktop.Rendering;

public sealed partial class SceneRenderer
{
    readonly OcclusionCuller _occlusion = new();
    int _occluded;
    long _occlusionTicks;

    /// <summary>
    /// Skip what the nearest buildings hide from a perspective camera (on unless SKYPATROL_OCCLUSION=0, for
    /// comparing pictures and figures without it).
    /// </summary>
    public bool OcclusionEnabled { get; set; } = Environment.GetEnvironmentVariable("SKYPATROL_OCCLUSION") != "0";

    /// <summary>Draws the camera's occluders into the depth picture, or turns the tests off for this camera.</summary>
    void PrepareOcclusion(Camera cam, float aspect)
    {
        _occlusion.End();
        // Map cameras look straight down on roofs: nothing to gain, and their tiles are drawn whole.
        if (!OcclusionEnabled || !RenderRegistry.Of(cam.World).Occlusion || cam.Orthographic || _pass != ScenePass.All) return;
        long t0 = Stopwatch.GetTimestamp();
        _occlusion.Prepare(cam, aspect, _frustum, _fogCull);
        _occlusionTicks += Stopwatch.GetTimestamp() - t0;
    }

    /// <summary>Hidden gaps shorter than this (indices) between two shown pieces are drawn too, to save a draw call.</summary>
    const int BridgeIndices = 150;
    bool[] _shownClusters = new bool[64];
    MeshClusters _cullClusters;   // set while a renderer draws only some of its pieces

    /// <summary>
    /// Works out which buildings of a merged city mesh show (frustum and occlusion, piece by piece). False when none
    /// does; afterwards <see cref="AddPieces"/> queues only those (or the whole mesh when all show). Called for every
    /// renderer drawn, so the choice never carries over to the next one (<paramref name="cull"/> false: draw whole).
    /// </summary>
    bool ChoosePieces(EMesh mesh, in Matrix4x4 model, bool cull)
    {
        _cullClusters = null;
        var c = mesh.Clusters;
        if (!cull || c == null || !model.IsIdentity || _cam.Orthographic || _pass != ScenePass.All) return true;
        if (_shownClusters.Length < c.Count) _shownClusters = new bool[c.Count * 2];
        long t0 = Stopwatch.GetTimestamp();
        int hidden = 0;
        int shown = _occlusion.Active ? _occlusion.ShownClusters(c, _frustum, _shownClusters, out hidden) : ShownInFrustum(c);
        _occlusionTicks += Stopwatch.GetTimestamp() - t0;
        _occluded += hidden;
        if (shown == 0) return false;
        if (shown < c.Count) _cullClusters = c;
        return true;
    }

    int ShownInFrustum(MeshClusters c)
    {
        int n = 0;
        for (int i = 0; i < c.Count; i++) n += (_shownClusters[i] = !c.Culls(i) || _frustum.Intersects(c.BoundsOf(i))) ? 1 : 0;
        return n;
    }

    /// <summary>Queues sub-mesh <paramref name="sub"/> of the chosen mesh: whole, or as runs of its shown pieces.</summary>
    void AddPieces(TransparentItem item, int sub, int parts)
    {
        var c = _cullClusters;
        if (c == null || parts != 1 || sub >= c.SubMeshCount) { _opaque.Add(item); return; }
        int runStart = -1, runEnd = 0;
        for (int i = 0; i < c.Count; i++)
        {
            var (start, count) = c.Range(i, sub);
            if (count == 0 || !_shownClusters[i]) continue;
            if (runStart >= 0 && start - runEnd <= BridgeIndices) { runEnd = start + count; continue; }
            if (runStart >= 0) { item.First = runStart; item.Count = runEnd - runStart; _opaque.Add(item); }
            runStart = start; runEnd = start + count;
        }
        if (runStart >= 0) { item.First = runStart; item.Count = runEnd - runStart; _opaque.Add(item); }
    }

    /// <summary>True when the buildings drawn for this camera certainly hide <paramref name="b"/>.</summary>
    bool Occluded(in Bounds b)
    {
        if (!_occlusion.Active) return false;
        long t0 = Stopwatch.GetTimestamp();
        bool hidden = _occlusion.IsHidden(b);
        _occlusionTicks += Stopwatch.GetTimestamp() - t0;
        if (hidden) _occluded++;
        return hidden;
    }
}
