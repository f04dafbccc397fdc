
namespace SkyPatrol.Game.Minigames;

/// <summary>A numbered progress point along a race track (a trigger tagged "PosCheck"); larger ids are further along.</summary>
public sealed class PositionCheck : Component
{
    public int id;
}
