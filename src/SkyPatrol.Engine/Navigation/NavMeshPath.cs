using System.Numerics;

namespace SkyPatrol.Engine.Navigation;

/// <summary>How far a path gets: to the goal, towards it, or nowhere. The numbers are what game code compares.</summary>
public enum NavMeshPathStatus
{
    PathComplete = 0,
    PathPartial = 1,
    PathInvalid = 2,
}

/// <summary>
/// A path over the navigation mesh: its corners from start to end and its status. Reused between queries:
/// the corner storage only grows, so steady-state queries allocate nothing.
/// </summary>
public sealed class NavMeshPath
{
    Vector3[] _corners = new Vector3[16];
    int _count;
    // Polygon corridor and the links crossed between consecutive polygons (agents re-pull corners from it).
    internal int[] CorridorPolys = new int[32];
    internal int[] CorridorLinks = new int[32];
    internal int CorridorCount;
    internal Vector3 EndPoint;
    internal int MeshVersion = -1;

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>The corners, start first and end last. Valid until the path is next changed.</summary>
    public ReadOnlySpan<Vector3> Corners => new(_corners, 0, _count);
    public int CornerCount => _count;
    public Vector3 GetCorner(int i) => _corners[i];

    /// <summary>Copies up to results.Length corners; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        if (results == null) return 0;
        int n = Math.Min(results.Length, _count);
        Array.Copy(_corners, results, n);
        return n;
    }

    /// <summary>Total length of the corner polyline.</summary>
    public float Length
    {
        get
        {
            float l = 0f;
            for (int i = 1; i < _count; i++) l += Vector3.Distance(_corners[i - 1], _corners[i]);
            return l;
        }
    }

    public void ClearCorners()
    {
        _count = 0;
        CorridorCount = 0;
        Status = NavMeshPathStatus.PathInvalid;
    }

    internal void ClearCornersOnly() => _count = 0;

    internal void AddCorner(Vector3 p)
    {
        // Skip duplicates (the funnel can emit the same vertex twice at degenerate portals).
        if (_count > 0 && Vector3.DistanceSquared(_corners[_count - 1], p) < 1e-8f) return;
        if (_count == _corners.Length) Array.Resize(ref _corners, _count * 2);
        _corners[_count++] = p;
    }

    /// <summary>Makes room for that many corners and corridor polygons up front, so a long path planned mid-game allocates nothing.</summary>
    public void Reserve(int corners, int corridorPolygons)
    {
        if (_corners.Length < corners) Array.Resize(ref _corners, corners);
        EnsureCorridor(corridorPolygons);
    }

    internal void EnsureCorridor(int n)
    {
        if (CorridorPolys.Length < n)
        {
            int cap = Math.Max(n, CorridorPolys.Length * 2);
            Array.Resize(ref CorridorPolys, cap);
            Array.Resize(ref CorridorLinks, cap);
        }
    }

    internal void CopyFrom(NavMeshPath other)
    {
        _count = 0;
        for (int i = 0; i < other._count; i++) AddCorner(other._corners[i]);
        EnsureCorridor(other.CorridorCount);
        Array.Copy(other.CorridorPolys, CorridorPolys, other.CorridorCount);
        Array.Copy(other.CorridorLinks, CorridorLinks, other.CorridorCount);
        CorridorCount = other.CorridorCount;
        EndPoint = other.EndPoint;
        MeshVersion = other.MeshVersion;
        Status = other.Status;
    }
}
