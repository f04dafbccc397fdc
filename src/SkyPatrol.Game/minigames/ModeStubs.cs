/*
 * Keeps a running flag for each of three game modes. Each component publishes itself to the World
 * on Awake, and its static Instance looks it up there, giving null when there is no current world.
 * The start methods set IsRunning and ClearGame clears it, so repeating either call changes
 * nothing.
 */
using SkyPatrol.Engine;

namespace SkyPatrol.Game;

/// <summary>Car football. The match itself comes with the game modes.</summary>
public sealed class FootballManager : Component
{
    public static FootballManager Instance => World.CurrentOrNull?.Get<FootballManager>();
    public bool IsRunning { get; private set; }
    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);
    public void StartGame() => IsRunning = true;
    public void ClearGame() => IsRunning = false;
}

/// <summary>The checkpoint race.</summary>
public sealed class RaceManager : Component
{
    public static RaceManager Instance => World.CurrentOrNull?.Get<RaceManager>();
    public bool IsRunning { get; private set; }
    /// <summary>
    /// StartRace and ClearGame leave this as it is, so a value written from outside carries over
    /// into the next race.
    /// </summary>
    public int place = 1;
    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);
    public void StartRace() => IsRunning = true;
    public void ClearGame() => IsRunning = false;
}

/// <summary>The ring race against the clock.</summary>
public sealed class TimedRaceManager : Component
{
    public static TimedRaceManager Instance => World.CurrentOrNull?.Get<TimedRaceManager>();
    public bool IsRunning { get; private set; }
    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);
    public void StartRace() => IsRunning = true;
    public void ClearGame() => IsRunning = false;
}
