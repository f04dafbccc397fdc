/*
 * Keeps frame times in a ring buffer with a running sum, so averaging needs no loop. Tick measures
 * the time since the previous Tick, or since construction, and passes it to Add.
 */
using System.Diagnostics;

namespace SkyPatrol.Desktop.Hosting;

/// <summary>Wall-clock frame timing averaged over the last 60 frames.</summary>
public sealed class FrameStats
{
    const int Window = 60;
    readonly double[] _ms = new double[Window];
    int _count, _next;
    double _sum;
    long _last = Stopwatch.GetTimestamp();

    /// <summary>Call once at the end of every frame.</summary>
    public void Tick()
    {
        long now = Stopwatch.GetTimestamp();
        Add((now - _last) * 1000.0 / Stopwatch.Frequency);
        _last = now;
    }

    public void Add(double ms)
    {
        // Once full, _next is the oldest sample: the 61st replaces slot 0.
        if (_count == Window) _sum -= _ms[_next]; else _count++;
        _ms[_next] = ms;
        _sum += ms;
        _next = (_next + 1) % Window;
    }

    public float AverageMs => _count == 0 ? 0f : (float)(_sum / _count);
    public float Fps => AverageMs <= 0f ? 0f : 1000f / AverageMs;
}
