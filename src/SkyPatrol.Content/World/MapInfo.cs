using SkyPatrol.Content.Maps;
using SkyPatrol.Engine;

namespace SkyPatrol.Content.Scenery;

/// <summary>
/// Sits on a map's root object: the layout it was built from and the parts game code looks up
/// (where props go, the ball and goals of the stadium, the collider of every building).
/// </summary>
public sealed class MapInfo : Component
{
    public MapLayout Layout { get; internal set; }
    public int MapId { get; internal set; }
    /// <summary>Parent for props and other things placed on the map later (traffic furniture).</summary>
    public Transform Props { get; internal set; }
    /// <summary>The collider of each building, indexed like <see cref="MapLayout.Buildings"/>.</summary>
    public Collider[] BuildingColliders { get; internal set; } = [];
    public GameObject Ball { get; internal set; }
    public GoalVolume[] Goals { get; internal set; } = [];
    /// <summary>Static chunk objects (each draws its ground, roads and buildings as a few merged meshes).</summary>
    public int ChunkCount { get; internal set; }
    public int VertexCount { get; internal set; }
    public int ColliderCount { get; internal set; }
    /// <summary>Milliseconds the build took (layout already generated).</summary>
    public double BuildMilliseconds { get; internal set; }
}

/// <summary>A goal's trigger volume behind the line; <see cref="IsPlayerNet"/> marks the one the player defends.</summary>
public sealed class GoalVolume : Component
{
    public GoalLayout Layout { get; internal set; }
    public bool IsPlayerNet { get; internal set; }
}
