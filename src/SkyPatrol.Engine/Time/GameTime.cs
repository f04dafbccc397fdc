namespace SkyPatrol.Engine.Time;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>The clock of one world: frame and fixed-step time, time scale and frame count.</summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    float _timeScale = 1f;
    internal bool InFixedStep;

    /// <summary>Scaled seconds of the current frame (inside a fixed step: the fixed step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    /// <summary>Scaled seconds of the current frame, whatever phase asks.</summary>
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>Scaled seconds since the world started (inside a fixed step: the fixed-step clock).</summary>
    public float Time => InFixedStep ? FixedTime : FrameTime;
    public float FrameTime { get; private set; }
    public float FixedTime { get; internal set; }
    /// <summary>Real seconds since the world started; unaffected by time scale.</summary>
    public float UnscaledTime { get; private set; }
    public float RealtimeSinceStartup => UnscaledTime;
    public int FrameCount { get; private set; }
    /// <summary>Longest frame the simulation accepts; a longer hitch is cut to this so physics cannot spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;
    public float SmoothDeltaTime { get; private set; } = 1f / 60f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f) { Debug.LogWarning("Ignored time scale " + value); return; }
            _timeScale = MathF.Min(value, 100f);
        }
    }

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        float capped = MathF.Min(unscaledDelta, MaximumDeltaTime);
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        FrameDeltaTime = capped * _timeScale;
        FrameTime += FrameDeltaTime;
        SmoothDeltaTime = Mathf.Lerp(SmoothDeltaTime, capped, 0.1f);
    }

    internal void EndFrame() => FrameCount++;
}

/// <summary>The running world's clock, for game code.</summary>
public static class Time
{
    static GameTime C => World.Current.Clock;
    public static float DeltaTime => C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    public static float TimeSinceStart => C.Time;
    public static float UnscaledTime => C.UnscaledTime;
    public static float RealtimeSinceStartup => C.UnscaledTime;
    public static int FrameCount => C.FrameCount;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
}

/// <summary>Seedable random numbers of one world. Float ranges include both ends; int ranges exclude the top.</summary>
public sealed class RandomSource
{
    System.Random _r;
    public RandomSource(int seed) { _r = new System.Random(seed); }
    public void Reseed(int seed) => _r = new System.Random(seed);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (float)(_r.Next(0, 1 << 24) / (double)((1 << 24) - 1));

    public float Range(float min, float max) => min + (max - min) * Value;

    public int Range(int min, int max) => max <= min ? min : _r.Next(min, max);

    public System.Numerics.Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public System.Numerics.Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                float l = v.Length();
                if (l > 1e-3f) return v / l;
            }
        }
    }

    public System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

/// <summary>The running world's random numbers, for game code.</summary>
public static class Rand
{
    public static float Value => World.Current.Random.Value;
    public static float Range(float min, float max) => World.Current.Random.Range(min, max);
    public static int Range(int min, int max) => World.Current.Random.Range(min, max);
    public static System.Numerics.Vector3 InsideUnitSphere => World.Current.Random.InsideUnitSphere;
    public static System.Numerics.Vector3 OnUnitSphere => World.Current.Random.OnUnitSphere;
    public static System.Numerics.Vector2 InsideUnitCircle => World.Current.Random.InsideUnitCircle;
}
