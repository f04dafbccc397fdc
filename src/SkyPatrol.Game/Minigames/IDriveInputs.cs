namespace SkyPatrol.Game.Minigames;

/// <summary>The pedals and wheel an AI driver works: the vehicle kit's ground controller, or a stand-in in tests.</summary>
public interface IDriveInputs
{
    /// <summary>-1..1.</summary>
    float ThrottleInput { get; set; }
    /// <summary>0..1.</summary>
    float BrakeInput { get; set; }
    /// <summary>-1..1, positive to the right.</summary>
    float SteerInput { get; set; }
}
