/*
 * Stores a ray whose constructor normalizes the direction, so GetPoint's distance is a true
 * length.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Rendering;

using SkyPatrol.Engine.Core;

/// <summary>A half-line from an origin along a unit direction.</summary>
public struct Ray
{
    public Vector3 Origin;
    public Vector3 Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = Vec.NormalizedOrZero(direction);
    }

    /// <summary>
    /// A Direction assigned directly skips that normalizing: with length 2, distance 3 lands 6 from
    /// Origin.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}
