using EMesh = SkyPatrol.Engine.Rendering.Mesh;

namespace SkyPatrol.Desktop.Rendering;

/// <summary>
/// A newly built map's still scenery goes to the GPU over its first frames (the loading screen, mostly), a share of
/// vertices a frame, so driving into a part of the city never seen before uploads nothing: no hitch, no allocation.
/// </summary>
public sealed unsafe partial class SceneRenderer
{
    /// <summary>Vertices uploaded ahead per frame.</summary>
    const int PrewarmVerticesPerFrame = 200_000;

    readonly List<EMesh> _prewarm = new();
    int _prewarmNext, _prewarmVersion = -1;
    World _prewarmWorld;

    void PrewarmScenery(RenderRegistry reg)
    {
        if (reg.SceneryVersion != _prewarmVersion || _prewarmWorld != _batcherWorld)
        {
            _prewarmVersion = reg.SceneryVersion;
            _prewarmWorld = _batcherWorld;
            _prewarm.Clear();
            _prewarmNext = 0;
            var list = reg.DynamicRenderers;
            for (int i = 0; i < list.Count; i++)
                if (list[i].IsStaticScenery && list[i].Mesh != null && list[i].Mesh.VertexCount > 0) _prewarm.Add(list[i].Mesh);
        }
        PrewarmModels(reg);
        if (_prewarmNext >= _prewarm.Count) return;
        int budget = PrewarmVerticesPerFrame;
        while (_prewarmNext < _prewarm.Count && budget > 0)
        {
            var m = _prewarm[_prewarmNext++];
            budget -= m.VertexCount;
            _gpu.Get(m, _frame);
        }
        if (_prewarmNext == _prewarm.Count) Debug.Log("Renderer: " + _prewarm.Count + " scenery meshes on the GPU ahead of time");
    }

    int _modelsRenderers = -1, _modelsVersion = -1;
    World _modelsWorld;

    /// <summary>
    /// The shared models of everything that moves (traffic, props, sky cars) go to the GPU, and get their instance
    /// groups, when the set of renderers changes rather than the first time each comes into view, so driving on into
    /// cars not yet seen allocates nothing.
    /// </summary>
    void PrewarmModels(RenderRegistry reg)
    {
        var list = reg.DynamicRenderers;
        bool sameWorld = reg.SceneryVersion == _modelsVersion && _modelsWorld == _batcherWorld;
        if (sameWorld && (list.Count == _modelsRenderers || _frame % 30 != 0)) return;
        _modelsRenderers = list.Count; _modelsVersion = reg.SceneryVersion; _modelsWorld = _batcherWorld;
        foreach (var grp in _groups.Values) grp.Expected = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (r.IsStaticScenery || mesh == null || mesh.VertexCount == 0) continue;
            var g = _gpu.Get(mesh, _frame);
            for (int s = 0; s < g.Parts.Length; s++)
            {
                var mat = r.GetMaterialForSubMesh(s);
                if (mat != null && mat.IsTransparent) continue;
                for (int p = 0; p < g.Parts[s].Length; p++)
                {
                    var rmesh = g.Parts[s][p];
                    if (rmesh.VaoId == 0) continue;
                    if (!_groups.TryGetValue((rmesh.VaoId, mat), out var grp)) { grp = new InstanceGroup { Material = mat }; _groups[(rmesh.VaoId, mat)] = grp; }
                    grp.Expected++;
                }
            }
        }
        // Room for every instance that could be in view at once, so no transform list grows while playing.
        foreach (var grp in _groups.Values)
            if (grp.Expected > grp.Transforms.Length) Array.Resize(ref grp.Transforms, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)grp.Expected));
        // With a quarter to spare: the draw items are large (a megabyte a list on map 0), and a few renderers more
        // (the cockpit when the view goes to first person) must not copy them all again.
        if (_opaque.Capacity < list.Count) _opaque.Capacity = WithRoom(list.Count);
        if (_transparent.Capacity < list.Count) _transparent.Capacity = WithRoom(list.Count);
        if (_activeGroups.Capacity < _groups.Count) _activeGroups.Capacity = WithRoom(_groups.Count);
    }

    static int WithRoom(int n) => n + n / 4 + 16;
}
