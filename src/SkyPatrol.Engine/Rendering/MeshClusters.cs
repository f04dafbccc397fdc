namespace SkyPatrol.Engine.Rendering;

/// <summary>
/// The pieces of a merged mesh that a renderer may skip one by one (the buildings of a city chunk): each has the box
/// around its own triangles and, in every sub-mesh, one run of that sub-mesh's indices. Within a sub-mesh the runs
/// follow one another in cluster order, so neighbouring pieces that all show draw as one run. A piece marked
/// <see cref="Culls"/> false (geometry that was not given a cluster) is always drawn.
/// </summary>
public sealed class MeshClusters
{
    readonly Bounds[] _bounds;
    readonly bool[] _culls;
    readonly int[] _ranges;

    public MeshClusters(Bounds[] bounds, bool[] culls, int subMeshCount, int[] ranges)
    {
        if (bounds.Length != culls.Length || ranges.Length != bounds.Length * subMeshCount * 2) throw new ArgumentException("cluster arrays do not match");
        _bounds = bounds; _culls = culls; _ranges = ranges; SubMeshCount = subMeshCount;
    }

    public int Count => _bounds.Length;
    public int SubMeshCount { get; }
    /// <summary>The box around the piece's triangles, in the mesh's own space.</summary>
    public ref readonly Bounds BoundsOf(int cluster) => ref _bounds[cluster];
    /// <summary>False for a piece that must always be drawn with its mesh.</summary>
    public bool Culls(int cluster) => _culls[cluster];
    /// <summary>The piece's indices in a sub-mesh: start (counted from the sub-mesh's first index) and count.</summary>
    public (int Start, int Count) Range(int cluster, int subMesh)
    {
        int k = (cluster * SubMeshCount + subMesh) * 2;
        return (_ranges[k], _ranges[k + 1]);
    }
}
