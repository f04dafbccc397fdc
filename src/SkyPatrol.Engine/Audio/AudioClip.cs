namespace SkyPatrol.Engine;

/// <summary>A sound held in memory as float samples in -1..1, interleaved when stereo.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
    {
        Name = name;
        Samples = samples ?? Array.Empty<float>();
        SampleRate = sampleRate;
        Channels = Math.Max(1, channels);
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount => Samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate <= 0 ? 0f : FrameCount / (float)SampleRate;
}
