namespace SkyPatrol.Engine.Input;

using SkyPatrol.Engine.Core;

/// <summary>
/// A named input axis. Back ends write the device value (keys, sticks); the axis eases towards it
/// like a game engine's input manager (sensitivity up, gravity back to rest, snap through zero on reversal).
/// Scripts may override the device value; on-screen controls may add a value for a frame.
/// </summary>
public sealed class VirtualAxis
{
    public VirtualAxis(string name) { Name = name; }

    public string Name { get; }
    /// <summary>Units per second the value falls back to 0 when the device lets go.</summary>
    public float Gravity { get; set; } = 3f;
    /// <summary>Units per second the value moves towards the device value.</summary>
    public float Sensitivity { get; set; } = 3f;
    /// <summary>Jump to 0 first when the device value reverses direction.</summary>
    public bool Snap { get; set; } = true;
    /// <summary>Device values this close to 0 count as 0.</summary>
    public float Dead { get; set; } = 0.001f;
    /// <summary>False for axes that pass the device value straight through (mouse deltas).</summary>
    public bool Smoothed { get; set; } = true;
    /// <summary>Keep the value in -1..1 (mouse deltas are not clamped).</summary>
    public bool Clamped { get; set; } = true;

    internal float Device;        // latest device value from the back end
    internal float Scripted;      // keys a script holds, mapped like the keyboard's
    internal float Smooth;        // eased device value
    internal float FrameValue;    // on-screen controls, for the frame it was written and the next
    internal int FrameStamp = int.MinValue / 2;
    internal float? Override;     // scripts: holds until changed

    internal void Advance(float dt)
    {
        float dev = DeviceAndScripted;
        if (!Smoothed) { Smooth = dev; return; }
        float target = MathF.Abs(dev) < Dead ? 0f : dev;
        if (target != 0f)
        {
            if (Snap && Smooth != 0f && MathF.Sign(target) != MathF.Sign(Smooth)) Smooth = 0f;
            Smooth = Mathf.MoveTowards(Smooth, target, Sensitivity * dt);
        }
        else Smooth = Mathf.MoveTowards(Smooth, 0f, Gravity * dt);
    }

    float DeviceAndScripted => Scripted == 0f ? Device : Clamped ? Mathf.Clamp(Device + Scripted, -1f, 1f) : Device + Scripted;

    internal float Compose(bool raw, int frame)
    {
        float device;
        if (Override.HasValue) device = Override.Value;
        else if (raw) { float dev = DeviceAndScripted; device = MathF.Abs(dev) < Dead ? 0f : dev; }
        else device = Smooth;
        float v = device + (frame - FrameStamp <= 1 ? FrameValue : 0f);
        return Clamped ? Mathf.Clamp(v, -1f, 1f) : v;
    }
}
