namespace SkyPatrol.Engine.Platform;



/// <summary>The shell's frame figures for in-game tools (the developer panel); written once a frame, no allocation.</summary>
public sealed class FrameReport
{
    public float Fps { get; set; }
    public float FrameMs { get; set; }
    public int DrawCalls { get; set; }
}
