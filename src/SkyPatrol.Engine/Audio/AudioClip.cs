namespace SkyPatrol.Engine.Audio;

using SkyPatrol.Engine.Core;

/// <summary>
/// A sound held in memory as float samples in -1..1, interleaved when stereo.
/// A clip can be made with its samples, or with a generator that runs the first time the
/// samples are asked for (synthesised sounds), so building a scene never waits for synthesis.
/// </summary>
public sealed class AudioClip
{
    float[] _samples;
    Func<float[]> _generate;
    readonly object _gate = new();

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        Name = name ?? "";
        _samples = samples ?? Array.Empty<float>();
        SampleRate = sampleRate;
        Channels = Math.Max(1, channels);
        FrameCount = _samples.Length / Channels;
    }

    /// <summary>A clip of known length whose samples are made by <paramref name="generate"/> on first use.</summary>
    public AudioClip(string name, int frameCount, int sampleRate, int channels, Func<float[]> generate)
    {
        Name = name ?? "";
        SampleRate = sampleRate;
        Channels = Math.Max(1, channels);
        FrameCount = Math.Max(0, frameCount);
        _generate = generate;
        if (generate == null) _samples = new float[FrameCount * Channels];
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate <= 0 ? 0f : FrameCount / (float)SampleRate;
    /// <summary>The clip was made to loop: its last sample runs smoothly into its first.</summary>
    public bool IsLoopable { get; init; }

    /// <summary>True once the samples exist (always for clips made from samples).</summary>
    public bool IsLoaded => Volatile.Read(ref _samples) != null;

    /// <summary>The samples; a generated clip makes them now if nobody has yet (safe from any thread).</summary>
    public float[] Samples
    {
        get
        {
            var s = Volatile.Read(ref _samples);
            if (s != null) return s;
            Load();
            return _samples;
        }
    }

    /// <summary>Makes the samples of a generated clip now; does nothing when they exist.</summary>
    public void Load()
    {
        if (Volatile.Read(ref _samples) != null) return;
        lock (_gate)
        {
            if (_samples != null) return;
            int want = FrameCount * Channels;
            float[] made;
            try { made = _generate() ?? Array.Empty<float>(); }
            catch (Exception e)
            {
                Debug.LogError("Could not make the sound " + Name + ": " + e.Message);
                made = new float[want];
            }
            if (made.Length != want)
            {
                Debug.LogWarning("Sound " + Name + " came out with " + made.Length + " samples instead of " + want + "; fitted to its length");
                Array.Resize(ref made, want);
            }
            _generate = null;
            Volatile.Write(ref _samples, made);
        }
    }

    public override string ToString() => Name;
}
