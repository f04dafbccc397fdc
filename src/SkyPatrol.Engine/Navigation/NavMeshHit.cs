using System.Numerics;

namespace SkyPatrol.Engine.Navigation;

/// <summary>Result of a point, edge or ray query on the navigation mesh.</summary>
public struct NavMeshHit
{
    /// <summary>The point found on the mesh (or on its edge).</summary>
    public Vector3 Position;
    /// <summary>Surface normal for point queries; for edge queries the direction from the edge into the mesh.</summary>
    public Vector3 Normal;
    /// <summary>Distance from the query point to <see cref="Position"/>.</summary>
    public float Distance;
    /// <summary>Area bit (1 &lt;&lt; area) of the polygon found.</summary>
    public int Mask;
    /// <summary>Index of the polygon found, -1 when nothing was.</summary>
    public int Polygon;
    /// <summary>Something was found (for rays: the ray hit the edge of the mesh before its end).</summary>
    public bool Hit;

    internal static NavMeshHit None => new() { Polygon = -1, Distance = float.PositiveInfinity };
}
