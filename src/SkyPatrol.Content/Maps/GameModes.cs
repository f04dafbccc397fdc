/*
 * Numbers the modes from zero; these values index per-mode arrays such as MapLayout.PlayerSpawns.
 */
namespace SkyPatrol.Content.Maps;

public static class GameModes
{
    public const int FreeFlight = 0, Football = 1, CheckpointRace = 2, RingRace = 3, Count = 4;
}
