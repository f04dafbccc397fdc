
namespace SkyPatrol.Desktop.Sound;

/// <summary>
/// Mixes many voices (clip, position, pitch, left and right gain, loop, pause) into one interleaved
/// stereo float stream. The game thread changes voices; the audio thread calls <see cref="Mix"/>.
/// Gains glide over a few milliseconds so changes never click. No allocation after construction.
/// </summary>
public sealed class SoftwareMixer
{
    public const int DefaultVoices = 96;

    struct Voice
    {
        public AudioClip Clip;
        public double Pos;          // in clip frames
        public float Pitch;
        public float TargetL, TargetR, L, R;
        public bool Loop, Paused, Active, Fresh;
        public int Generation;
    }

    readonly object _gate = new();
    readonly Voice[] _v;
    float _masterGain = 1f, _masterPitch = 1f, _gainNow = 1f;

    public SoftwareMixer(int sampleRate = 44100, int voices = DefaultVoices)
    {
        SampleRate = sampleRate;
        _v = new Voice[Math.Max(1, voices)];
    }

    public int SampleRate { get; }
    public int Capacity => _v.Length;

    /// <summary>Linear gain applied to everything (from the mixer's dB setting).</summary>
    public float MasterGain { get => _masterGain; set { lock (_gate) _masterGain = float.IsFinite(value) ? Math.Max(0f, value) : 1f; } }
    /// <summary>Speeds every voice up or down (a slow-motion effect lowers it).</summary>
    public float MasterPitch { get => _masterPitch; set { lock (_gate) _masterPitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : 1f; } }

    public int ActiveVoices
    {
        get { lock (_gate) { int n = 0; foreach (var v in _v) if (v.Active) n++; return n; } }
    }

    /// <summary>Starts a voice; returns its handle, or 0 when the clip is empty. The quietest voice gives way when all are busy.</summary>
    public int Play(AudioClip clip, double startSeconds, bool loop, float gainL, float gainR, float pitch)
    {
        if (clip == null || clip.FrameCount == 0) return 0;
        lock (_gate)
        {
            int slot = -1;
            float quietest = float.MaxValue;
            for (int i = 0; i < _v.Length; i++)
            {
                if (!_v[i].Active) { slot = i; break; }
                float loud = _v[i].TargetL + _v[i].TargetR;
                if (!_v[i].Loop && loud < quietest) { quietest = loud; slot = i; }
            }
            if (slot < 0) slot = 0;
            ref var v = ref _v[slot];
            int gen = (v.Generation + 1) & 0xFFFFFF;
            if (gen == 0) gen = 1;
            double pos = Math.Max(0, startSeconds) * clip.SampleRate;
            if (pos >= clip.FrameCount) pos = loop ? pos % clip.FrameCount : clip.FrameCount;
            v = new Voice
            {
                Clip = clip, Pos = pos, Pitch = Clean(pitch), Loop = loop, Active = true, Fresh = true, Generation = gen,
                TargetL = Gain(gainL), TargetR = Gain(gainR),
            };
            v.L = v.TargetL; v.R = v.TargetR;
            return gen << 8 | slot;
        }
    }

    /// <summary>Changes a playing voice; false when it has ended or was replaced.</summary>
    public bool Update(int handle, float gainL, float gainR, float pitch, bool loop, bool paused)
    {
        lock (_gate)
        {
            if (!Find(handle, out int slot)) return false;
            ref var v = ref _v[slot];
            v.TargetL = Gain(gainL); v.TargetR = Gain(gainR);
            v.Pitch = Clean(pitch); v.Loop = loop; v.Paused = paused;
            return true;
        }
    }

    public bool IsPlaying(int handle) { lock (_gate) return Find(handle, out _); }

    /// <summary>Playback position of a voice in seconds, or -1 when it is gone.</summary>
    public double Position(int handle)
    {
        lock (_gate) return Find(handle, out int s) ? _v[s].Pos / _v[s].Clip.SampleRate : -1;
    }

    public void Stop(int handle)
    {
        lock (_gate) if (Find(handle, out int s)) _v[s].Active = false;
    }

    public void StopAll()
    {
        lock (_gate) for (int i = 0; i < _v.Length; i++) _v[i].Active = false;
    }

    bool Find(int handle, out int slot)
    {
        slot = handle & 0xFF;
        if (handle == 0 || slot >= _v.Length) return false;
        return _v[slot].Active && _v[slot].Generation == (handle >> 8);
    }

    /// <summary>Fills <paramref name="output"/> (interleaved left, right) with the next frames. Audio thread.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        if (frames == 0) return;
        lock (_gate)
        {
            // About 5 ms to reach a new gain.
            float glide = 1f - MathF.Exp(-1f / (0.005f * SampleRate));
            for (int i = 0; i < _v.Length; i++)
            {
                ref var v = ref _v[i];
                if (!v.Active || v.Paused) continue;
                MixVoice(ref v, output, frames, glide);
            }
            float target = _masterGain;
            for (int f = 0; f < frames; f++)
            {
                _gainNow += (target - _gainNow) * glide;
                output[2 * f] = Limit(output[2 * f] * _gainNow);
                output[2 * f + 1] = Limit(output[2 * f + 1] * _gainNow);
            }
        }
    }

    void MixVoice(ref Voice v, Span<float> output, int frames, float glide)
    {
        var clip = v.Clip;
        var s = clip.Samples;
        int ch = clip.Channels;
        int n = clip.FrameCount;
        double step = v.Pitch * _masterPitch * clip.SampleRate / SampleRate;
        if (step <= 0) return;
        double pos = v.Pos;
        float l = v.L, r = v.R;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!v.Loop) { v.Active = false; break; }
                pos %= n;
            }
            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= n) i1 = v.Loop ? 0 : i0;
            float a, b;
            if (ch == 1) { a = s[i0] + (s[i1] - s[i0]) * t; b = a; }
            else
            {
                int j0 = i0 * ch, j1 = i1 * ch;
                a = s[j0] + (s[j1] - s[j0]) * t;
                b = s[j0 + 1] + (s[j1 + 1] - s[j0 + 1]) * t;
            }
            l += (v.TargetL - l) * glide;
            r += (v.TargetR - r) * glide;
            output[2 * f] += a * l;
            output[2 * f + 1] += b * r;
            pos += step;
        }
        v.Pos = pos;
        v.L = l; v.R = r;
        v.Fresh = false;
    }

    /// <summary>Soft knee above 0.8 so a pile-up of loud voices bends instead of clipping.</summary>
    static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= 0.8f) return x;
        float over = a - 0.8f;
        float y = 0.8f + 0.2f * MathF.Tanh(over / 0.2f);
        return MathF.CopySign(y, x);
    }

    static float Gain(float g) => float.IsFinite(g) ? Math.Clamp(g, 0f, 4f) : 0f;
    static float Clean(float p) => float.IsFinite(p) ? Math.Clamp(p, 0f, 8f) : 1f;
}
