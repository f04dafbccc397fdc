using System.Numerics;
using Raylib_cs;

namespace SkyPatrol.Desktop.Rendering;

/// <summary>
/// The map camera's still world, drawn once: world-aligned square tiles of the top view rendered at the camera's own
/// pixel density (a little over, so the map can turn without going soft), kept until the zoom, the camera or the
/// scenery changes. Each frame the camera shows the tiles as flat quads under the moving things.
/// </summary>
public sealed unsafe partial class SceneRenderer
{
    internal enum ScenePass { All, StaticOnly, SkipStatic }

    /// <summary>Side of a tile in metres, and how many texels per screen pixel of the map it holds.</summary>
    internal const float TileSize = 128f, TileSupersample = 1.5f;
    const int MaxTiles = 36, TilesPerFrame = 1;

    ScenePass _pass = ScenePass.All;
    ViewportRect? _viewportOverride;

    sealed class SceneryTile
    {
        public RenderTexture2D Target;
        public int X, Z;
        public int LastUsed;
    }

    readonly Dictionary<(int x, int z), SceneryTile> _tiles = new(MaxTiles * 2);
    readonly List<SceneryTile> _tileScratch = new(MaxTiles * 2);
    // Tiles let go of, with their targets, for the next ones of the same size; made up front (a tile without a
    // target gets one when first drawn), so neither driving on nor a new map or zoom allocates.
    readonly Stack<SceneryTile> _spareTiles = SpareTiles();

    static Stack<SceneryTile> SpareTiles()
    {
        var s = new Stack<SceneryTile>(MaxTiles * 2);
        for (int i = 0; i < MaxTiles * 2; i++) s.Push(new SceneryTile());
        return s;
    }
    Camera _tileCamera;
    World _tileWorld;
    int _tileTexels, _tileSceneryVersion = -1, _tileMask;
    float _tileHeight;

    /// <summary>
    /// Makes sure the tiles under <paramref name="cam"/>'s view exist (drawing at most a couple of the ones just
    /// outside it per frame, any that are already in view at once). False when the camera cannot use tiles.
    /// </summary>
    bool PrepareSceneryTiles(World world, Camera cam)
    {
        var t = cam.Transform;
        if (!cam.Orthographic || Vector3.Dot(t.Forward, -Vector3.UnitY) < 0.999f) return false;
        var rect = cam.PixelRect;
        float metresPerPixel = 2f * cam.OrthographicSize / MathF.Max(1f, rect.Height);
        int texels = Math.Clamp((int)MathF.Ceiling(TileSize / metresPerPixel * TileSupersample), 32, 2048);
        int scenery = RenderRegistry.Of(world).SceneryVersion;
        if (_tileCamera != cam || _tileWorld != world || _tileTexels != texels || _tileSceneryVersion != scenery
            || _tileMask != cam.CullingMask || MathF.Abs(_tileHeight - t.Position.Y) > 1f)
        {
            FreeTiles();
            _tileCamera = cam; _tileWorld = world; _tileTexels = texels; _tileSceneryVersion = scenery;
            _tileMask = cam.CullingMask; _tileHeight = t.Position.Y;
        }

        // The view is a turned rectangle: cover the circle round it, and draw ahead a ring one tile wider.
        float halfH = cam.OrthographicSize, halfW = halfH * rect.Width / MathF.Max(1f, rect.Height);
        float reach = MathF.Sqrt(halfW * halfW + halfH * halfH);
        Vector3 c = t.Position;
        int drawn = 0;
        for (int ring = 0; ring < 2; ring++)
        {
            float r = reach + ring * TileSize;
            int x0 = (int)MathF.Floor((c.X - r) / TileSize), x1 = (int)MathF.Floor((c.X + r) / TileSize);
            int z0 = (int)MathF.Floor((c.Z - r) / TileSize), z1 = (int)MathF.Floor((c.Z + r) / TileSize);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    if (_tiles.TryGetValue((x, z), out var tile)) { tile.LastUsed = _frame; continue; }
                    if (ring > 0 && drawn >= TilesPerFrame) continue;
                    DrawTile(world, cam, x, z);
                    drawn++;
                }
        }
        if (_tiles.Count > MaxTiles) EvictTiles();
        return true;
    }

    void DrawTile(World world, Camera cam, int x, int z)
    {
        if (!_spareTiles.TryPop(out var tile)) tile = new SceneryTile();
        if (tile.Target.Id == 0)
        {
            tile.Target = Raylib.LoadRenderTexture(_tileTexels, _tileTexels);
            Raylib.SetTextureFilter(tile.Target.Texture, TextureFilter.Bilinear);
        }
        tile.X = x; tile.Z = z; tile.LastUsed = _frame;
        _tiles[(x, z)] = tile;

        // The camera itself, moved over the tile's centre for a moment: same height, clip planes, mask and clear.
        var t = cam.Transform;
        Vector3 pos = t.Position;
        Quaternion rot = t.Rotation;
        float size = cam.OrthographicSize;
        try
        {
            t.SetPositionAndRotation(new Vector3((x + 0.5f) * TileSize, pos.Y, (z + 0.5f) * TileSize), Rot.Euler(90f, 0f, 0f));
            cam.OrthographicSize = TileSize * 0.5f;
            _viewportOverride = new ViewportRect(0, 0, _tileTexels, _tileTexels);
            _pass = ScenePass.StaticOnly;
            Raylib.BeginTextureMode(tile.Target);
            DrawCamera(world, cam, _tileTexels, _tileTexels);
            Raylib.EndTextureMode();
        }
        finally
        {
            _pass = ScenePass.All;
            _viewportOverride = null;
            cam.OrthographicSize = size;
            t.SetPositionAndRotation(pos, rot);
        }
    }

    /// <summary>The tiles under the view as flat textured quads on the ground, exactly as their texels were drawn.</summary>
    void DrawSceneryTiles(Camera cam)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        float halfH = cam.OrthographicSize * 1.5f;
        Vector3 c = _eye;
        foreach (var tile in _tiles.Values)
        {
            float x0 = tile.X * TileSize, z0 = tile.Z * TileSize, x1 = x0 + TileSize, z1 = z0 + TileSize;
            if (x1 < c.X - halfH * 2f || x0 > c.X + halfH * 2f || z1 < c.Z - halfH * 2f || z0 > c.Z + halfH * 2f) continue;
            Rlgl.SetTexture(tile.Target.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, 255);
            // Render targets are stored bottom-up, and the tile's bottom edge is its low-z side.
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(x0, 0, z0);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(x0, 0, z1);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(x1, 0, z1);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(x1, 0, z0);
            Rlgl.End();
            Triangles += 2;
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
    }

    void EvictTiles()
    {
        _tileScratch.Clear();
        _tileScratch.AddRange(_tiles.Values);
        _tileScratch.Sort(static (a, b) => a.LastUsed.CompareTo(b.LastUsed));
        for (int i = 0; i < _tileScratch.Count - MaxTiles; i++)
        {
            _tiles.Remove((_tileScratch[i].X, _tileScratch[i].Z));
            _spareTiles.Push(_tileScratch[i]);
        }
        _tileScratch.Clear();
    }

    /// <summary>Lets every tile's target go (their size may change); the tiles themselves wait among the spares.</summary>
    void FreeTiles()
    {
        foreach (var spare in _spareTiles) Unload(spare);
        foreach (var tile in _tiles.Values) { Unload(tile); _spareTiles.Push(tile); }
        _tiles.Clear();

        static void Unload(SceneryTile t)
        {
            if (t.Target.Id != 0) Raylib.UnloadRenderTexture(t.Target);
            t.Target = default;
        }
    }
}
