using System.Numerics;

namespace SkyPatrol.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger (or the mouse as finger 0) in the current frame. Positions are screen pixels, origin top-left, y down.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 DeltaPosition;
    /// <summary>Where the finger first went down.</summary>
    public Vector2 StartPosition;
    public TouchPhase Phase;
    /// <summary>1 for a single tap, 2 for a quick second tap at the same spot, and so on.</summary>
    public int TapCount;
}
