using System.Numerics;

namespace SkyPatrol.Content.Scenery;

/// <summary>Everything static in one square cell of the map, merged before it becomes objects.</summary>
internal sealed class Chunk
{
    public readonly int X, Z;
    /// <summary>Ground layer: terrain, carriageways, markings, pavements, lots, ramps, piers (plain vertex colour).</summary>
    public readonly MeshBuilder Mesh = new();
    /// <summary>Building layer. Sub-meshes: 0 plain (vertex colour), 1 tower glass, 2 office windows, 3 home windows.</summary>
    public readonly MeshBuilder Buildings = new();
    /// <summary>
    /// The buildings' far stand-ins: the same textured walls and roof shapes, without roof fittings and small parts
    /// (sub-meshes as <see cref="Buildings"/>).
    /// </summary>
    public readonly MeshBuilder BuildingsFar = new();
    /// <summary>Painted lines and crossings, drawn only near the camera.</summary>
    public readonly MeshBuilder Markings = new();
    /// <summary>Small things drawn only near the camera: trees, lamps.</summary>
    public readonly MeshBuilder Details = new();
    /// <summary>Collider triangles of carriageways and junctions, and of the rest of the ground.</summary>
    public readonly TriSink Road = new(), Ground = new();
    public readonly List<int> BuildingIds = new();
    int _piece = -1;
    public Chunk(int x, int z) { X = x; Z = z; }

    /// <summary>Starts a cluster in the ground, markings and details for piece <paramref name="id"/> unless it is open.</summary>
    public void Piece(int id)
    {
        if (_piece == id) return;
        _piece = id;
        Mesh.BeginCluster(); Markings.BeginCluster(); Details.BeginCluster();
    }

    public void EndPieces()
    {
        _piece = -1;
        Mesh.EndCluster(); Markings.EndCluster(); Details.EndCluster();
    }
}

internal sealed class ChunkSet
{
    public const int Plain = 0, TowerGlass = 1, OfficeGlass = 2, HomeGlass = 3, SlotCount = 4;
    readonly Dictionary<(int, int), Chunk> _chunks = new();
    public readonly float Size;

    int _piece = -1;

    public ChunkSet(float size) { Size = size; }

    public Chunk At(float x, float z)
    {
        var key = ((int)MathF.Floor(x / Size), (int)MathF.Floor(z / Size));
        if (!_chunks.TryGetValue(key, out var c)) _chunks[key] = c = new Chunk(key.Item1, key.Item2);
        if (_piece >= 0) c.Piece(_piece);
        return c;
    }

    /// <summary>
    /// What is built from here on is one more piece of each chunk it lands in (a cluster of its ground, markings and
    /// details), so the renderer can skip the pieces buildings hide.
    /// </summary>
    public void NextPiece() => _piece++;

    /// <summary>Ends piece making: what follows is drawn with its chunk's meshes.</summary>
    public void EndPieces()
    {
        _piece = -1;
        foreach (var c in _chunks.Values) c.EndPieces();
    }

    public Chunk At(Vector2 p) => At(p.X, p.Y);
    public Chunk At(Vector3 p) => At(p.X, p.Z);

    /// <summary>Chunks in a fixed order (z, then x), so the objects come out the same every build.</summary>
    public List<Chunk> Ordered() => _chunks.Values.OrderBy(c => c.Z).ThenBy(c => c.X).ToList();
}
