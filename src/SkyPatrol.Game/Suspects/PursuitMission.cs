using SkyPatrol.Game.Core;

namespace SkyPatrol.Game.Suspects;

/// <summary>One suspect of a mission: which car, whether it may fly, and what stopping it pays.</summary>
public sealed class PursuitSuspect
{
    public int VehicleID;
    public bool CanFly = true;
    public int Coins = 500;
}

/// <summary>One mission of the pursuit ladder.</summary>
public sealed class PursuitMission
{
    public string Title = "";
    public string Brief = "";
    public LevelManager.LevelTypes LevelType;
    /// <summary>For <see cref="LevelManager.LevelTypes.CertainSuspect"/>: the suspect slot that must be stopped.</summary>
    public int TargetSuspect;
    public int Missiles = -1, Bullets = -1;
    public readonly List<PursuitSuspect> Suspects = new();
}
