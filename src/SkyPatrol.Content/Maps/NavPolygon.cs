using System.Numerics;

namespace SkyPatrol.Content.Maps;

/// <summary>A convex piece of drivable surface for the navigation mesh, vertices counter-clockwise seen from above.</summary>
public sealed record NavPolygon(Vector3[] Vertices);
