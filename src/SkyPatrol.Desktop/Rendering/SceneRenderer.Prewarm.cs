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
}
