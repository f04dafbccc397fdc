using System.Numerics;

namespace SkyPatrol.Content.Scene;

/// <summary>
/// Implemented by the game (published on the world with <c>world.Publish&lt;IStateProvider&gt;(this)</c>)
/// to fill the automation state dump. Leave a field null when it does not apply.
/// </summary>
public interface IStateProvider
{
    void FillState(GameStateReport report);
}

/// <summary>The game's part of a state dump. Reset to all-null before each fill.</summary>
public sealed class GameStateReport
{
    public string Screen;
    public readonly List<string> Screens = new();
    public bool ScreensKnown;
    public bool? IsInLevel;
    public string Mode;
    public string Map;
    public int? Coins;
    public float? Fuel;
    /// <summary>Whether the double-fuel reward halves consumption now.</summary>
    public bool? DoubleFuel;
    /// <summary>Stars on the pass card (0..3) while it is up; null otherwise.</summary>
    public int? PassStars;
    public CarReport Car;
    public TrafficReport Traffic;
    /// <summary>Sky traffic count.</summary>
    public int? Sky;
    public PopupReport Popup;
    public string Message;
    public RaceReport Race;
    public PursuitReport Pursuit;
    public SavesReport Saves;

    /// <summary>Whether progress reaches the disk: "saved", "retrying" or "off", and the notice the player sees.</summary>
    public sealed class SavesReport
    {
        public string Status;
        public string Notice;
    }
    /// <summary>What the in-game HUD shows for controls: "touch", "keyboard" or "gamepad".</summary>
    public string Hud;
    /// <summary>The player's options under the names settings.json uses.</summary>
    public System.Text.Json.Nodes.JsonObject Settings;

    public sealed class CarReport
    {
        public int Id;
        public Vector3 Position;
        public float Speed;
        public float Altitude;
        public bool IsFlying;
        public bool Wings;
        public bool Jets;
        /// <summary>Body health 1 intact .. 0 wrecked; null for a car without body damage.</summary>
        public float? Health;
        /// <summary>Smoke from the bonnet after a heavy crash.</summary>
        public bool Smoking;
    }

    public sealed class TrafficReport
    {
        public int Total;
        public readonly int[] Lod = new int[4];
    }

    /// <summary>The mode being played: null outside the races and football; fields a mode doesn't have stay null.</summary>
    public sealed class RaceReport
    {
        public string Kind;
        public bool Running;
        public int? Checkpoint, Checkpoints, Position;
        public int? Rings, RingsTotal;
        public int? Points, GoalsFor, GoalsAgainst;
        /// <summary>The mode's clock in seconds: time taken in the races, time left in football.</summary>
        public float? Clock;
        /// <summary>Seconds left of the start countdown; null once the race is under way.</summary>
        public float? Countdown;
    }

    /// <summary>The pursuit being played: null outside it.</summary>
    public sealed class PursuitReport
    {
        /// <summary>Index of the mission in the ladder (0 is the first).</summary>
        public int Mission;
        public string LevelType;
        public readonly List<SuspectReport> Suspects = new();
        /// <summary>Ammunition left; -1 when unlimited.</summary>
        public int Missiles, Bullets;
    }

    public sealed class SuspectReport
    {
        public int Id;
        public Vector3 Position;
        public float Distance;
        public float Health;
        public bool IsFlying, IsDestroyed, IsEscaped;
    }

    public sealed class PopupReport
    {
        public bool Visible;
        public string Title;
        public string Body;
    }

    public void Clear()
    {
        Screen = null; Screens.Clear(); ScreensKnown = false; IsInLevel = null; Mode = null; Map = null;
        Coins = null; Fuel = null; DoubleFuel = null; PassStars = null; Car = null; Traffic = null; Sky = null; Popup = null; Message = null; Race = null; Pursuit = null; Saves = null;
        Hud = null; Settings = null;
    }
}
