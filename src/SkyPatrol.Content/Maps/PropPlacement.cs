/*
 * Holds the placements of props and lamp posts as immutable values compared by content.
 */
using System.Numerics;

namespace SkyPatrol.Content.Maps;

public enum PropKind { Bin, Cone, Barrier, Bench, Crate }

public readonly record struct PropPlacement(PropKind Kind, Vector3 Position, float Yaw);

public readonly record struct LampPost(Vector3 Position, float Yaw, float Height);
