using System.Runtime.CompilerServices;
namespace SkyPatrol.Content.Sounds;

/// <summary>Small, fast, seedable random numbers for synthesis (xorshift), so every sound comes out the same each run.</summary>
public struct DspRandom
{
    uint _s;
    public DspRandom(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; Next(); Next(); }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public uint Next()
    {
        uint x = _s;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        return _s = x;
    }

    /// <summary>0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Next01() => (Next() >> 8) * (1f / 16777216f);
    /// <summary>-1..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float NextSigned() => Next01() * 2f - 1f;
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Range(float min, float max) => min + (max - min) * Next01();
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Range(int min, int max) => max <= min ? min : min + (int)(Next() % (uint)(max - min));
    /// <summary>Roughly Gaussian (sum of three uniforms), mean 0, spread about 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Gauss() => (NextSigned() + NextSigned() + NextSigned()) * 1.0f;
}

/// <summary>Pink noise (-3 dB per octave), Paul Kellet's economy filter over white noise.</summary>
public struct PinkNoise
{
    float _b0, _b1, _b2;
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Next(ref DspRandom r)
    {
        float w = r.NextSigned();
        _b0 = 0.99765f * _b0 + w * 0.0990460f;
        _b1 = 0.96300f * _b1 + w * 0.2965164f;
        _b2 = 0.57000f * _b2 + w * 1.0526913f;
        return (_b0 + _b1 + _b2 + w * 0.1848f) * 0.25f;
    }
}

/// <summary>Brown (red) noise: a leaky random walk, strong in the lows.</summary>
public struct BrownNoise
{
    float _y;
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Next(ref DspRandom r)
    {
        _y = (_y + 0.02f * r.NextSigned()) * (1f / 1.02f);
        return _y * 3.5f;
    }
}

/// <summary>Noise that wanders smoothly: a new random target every so often, glided to. Good for flutter and gusts.</summary>
public struct SmoothRandom
{
    float _from, _to, _pos, _step;
    public SmoothRandom(float changesPerSecond, int sampleRate) { _from = _to = 0f; _pos = 1f; _step = changesPerSecond / sampleRate; }
    /// <summary>-1..1, smooth (cosine glide between random points).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Next(ref DspRandom r)
    {
        _pos += _step;
        if (_pos >= 1f) { _pos -= 1f; _from = _to; _to = r.NextSigned(); }
        float t = 0.5f - 0.5f * MathF.Cos(_pos * MathF.PI);
        return _from + (_to - _from) * t;
    }
}

/// <summary>A phase-accumulating oscillator with band-limited saw and pulse (polyBLEP), sine and triangle.</summary>
public struct Osc
{
    public float Phase;   // 0..1

    public Osc(float phase) { Phase = phase; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Sine(float freq, float sampleRate)
    {
        float v = MathF.Sin(Phase * MathF.Tau);
        Advance(freq / sampleRate);
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Saw(float freq, float sampleRate)
    {
        float dt = freq / sampleRate;
        float v = 2f * Phase - 1f - PolyBlep(Phase, dt);
        Advance(dt);
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Pulse(float freq, float sampleRate, float width = 0.5f)
    {
        float dt = freq / sampleRate;
        float v = Phase < width ? 1f : -1f;
        v += PolyBlep(Phase, dt);
        float p2 = Phase - width; if (p2 < 0f) p2 += 1f;
        v -= PolyBlep(p2, dt);
        Advance(dt);
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Triangle(float freq, float sampleRate)
    {
        float v = Phase < 0.5f ? 4f * Phase - 1f : 3f - 4f * Phase;
        Advance(freq / sampleRate);
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Advance(float dt)
    {
        Phase += dt;
        if (Phase >= 1f) Phase -= MathF.Floor(Phase);
        else if (Phase < 0f) Phase -= MathF.Floor(Phase);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }
}

/// <summary>
/// State-variable filter (topology-preserving transform): low, band and high outputs, stable when its
/// cutoff moves every sample — the workhorse for sweeps.
/// </summary>
public struct Svf
{
    float _a1, _a2, _a3, _k, _ic1, _ic2;
    public float Low, Band, High;

    public Svf(float cutoff, float q, float sampleRate) : this() { Set(cutoff, q, sampleRate); }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Set(float cutoff, float q, float sampleRate)
    {
        cutoff = Math.Clamp(cutoff, 5f, sampleRate * 0.49f);
        float g = MathF.Tan(MathF.PI * cutoff / sampleRate);
        _k = 1f / MathF.Max(q, 0.05f);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(float x)
    {
        // The tiny offset keeps decaying states out of denormal numbers, which are very slow.
        float v3 = x + 1e-18f - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        Low = v2; Band = v1; High = x - _k * v1 - v2;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float LowPass(float x) { Process(x); return Low; }
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float BandPass(float x) { Process(x); return Band; }
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float HighPass(float x) { Process(x); return High; }
}

/// <summary>One-pole smoothing filter (6 dB per octave).</summary>
public struct OnePole
{
    float _a, _y;
    public OnePole(float cutoff, float sampleRate) : this() { Set(cutoff, sampleRate); }
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Set(float cutoff, float sampleRate) => _a = 1f - MathF.Exp(-MathF.Tau * cutoff / sampleRate);
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float LowPass(float x) => _y += _a * (x + 1e-18f - _y);
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float HighPass(float x) => x - LowPass(x);
}

/// <summary>Envelope shapes as functions of time in seconds.</summary>
public static class Env
{
    /// <summary>Linear attack then exponential decay with time constant <paramref name="tau"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float AttackDecay(float t, float attack, float tau)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / tau);
    }

    /// <summary>Attack, decay to sustain, hold while the gate is open, exponential release after.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float gate)
    {
        if (t < 0f) return 0f;
        float level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1f - (1f - sustain) * ((t - attack) / decay);
        else level = sustain;
        if (t <= gate) return level;
        float atGate = Adsr(gate, attack, decay, sustain, release, gate);
        return atGate * MathF.Exp(-(t - gate) / MathF.Max(release, 1e-4f) * 3f);
    }

    /// <summary>0 → 1 ease (smoothstep) between <paramref name="t0"/> and <paramref name="t1"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Smooth(float t, float t0, float t1)
    {
        if (t <= t0) return 0f;
        if (t >= t1) return 1f;
        float x = (t - t0) / (t1 - t0);
        return x * x * (3f - 2f * x);
    }

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/> (a pitch sweep).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float ExpSweep(float t, float from, float to, float duration)
    {
        if (t <= 0f) return from;
        if (t >= duration) return to;
        return from * MathF.Pow(to / from, t / duration);
    }
}

/// <summary>Whole-buffer tools: mixing, effects, levels, fades and loops. Buffers are interleaved when stereo.</summary>
public static class Dsp
{
    public const int SampleRate = 44100;

    public static int Frames(float seconds) => (int)MathF.Round(seconds * SampleRate);

    /// <summary>Adds <paramref name="src"/> × <paramref name="gain"/> into <paramref name="dst"/> from frame <paramref name="atFrame"/> (same channel count).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Mix(float[] dst, float[] src, float gain, int atFrame = 0, int channels = 1)
    {
        int o = atFrame * channels;
        int n = Math.Min(src.Length, dst.Length - o);
        for (int i = Math.Max(0, -o); i < n; i++) dst[o + i] += src[i] * gain;
    }

    /// <summary>Adds a mono buffer into a stereo one with a constant-power pan (-1 left … 1 right).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void MixPanned(float[] stereo, float[] mono, float gain, float pan, int atFrame = 0)
    {
        float a = (pan + 1f) * 0.25f * MathF.PI;
        float gl = MathF.Cos(a) * gain * 1.4142f, gr = MathF.Sin(a) * gain * 1.4142f;
        int frames = stereo.Length / 2;
        for (int i = 0; i < mono.Length; i++)
        {
            int f = atFrame + i;
            if (f < 0) continue;
            if (f >= frames) break;
            stereo[2 * f] += mono[i] * gl;
            stereo[2 * f + 1] += mono[i] * gr;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Peak(float[] buf)
    {
        float p = 0f;
        for (int i = 0; i < buf.Length; i++) { float a = MathF.Abs(buf[i]); if (a > p) p = a; }
        return p;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Rms(float[] buf)
    {
        if (buf.Length == 0) return 0f;
        double s = 0;
        for (int i = 0; i < buf.Length; i++) s += buf[i] * (double)buf[i];
        return (float)Math.Sqrt(s / buf.Length);
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Normalize(float[] buf, float peak = 0.89f)
    {
        float p = Peak(buf);
        if (p < 1e-9f) return buf;
        float g = peak / p;
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
        return buf;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float SoftClip(float x) => x / (1f + MathF.Abs(x));

    /// <summary>Rounded saturation, close to tanh, cheap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Saturate(float x)
    {
        if (x > 3f) return 1f;
        if (x < -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Gain(float[] buf, float gain) { for (int i = 0; i < buf.Length; i++) buf[i] *= gain; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FadeIn(float[] buf, float seconds, int channels = 1)
    {
        int n = Math.Min(Frames(seconds), buf.Length / channels);
        for (int f = 0; f < n; f++) { float g = f / (float)n; for (int c = 0; c < channels; c++) buf[f * channels + c] *= g; }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FadeOut(float[] buf, float seconds, int channels = 1)
    {
        int frames = buf.Length / channels;
        int n = Math.Min(Frames(seconds), frames);
        for (int k = 0; k < n; k++)
        {
            float g = k / (float)n;
            g *= g;
            int f = frames - 1 - k;
            for (int c = 0; c < channels; c++) buf[f * channels + c] *= g;
        }
    }

    /// <summary>
    /// Turns <paramref name="loopFrames"/> + crossfade frames of sound into a seamless loop of <paramref name="loopFrames"/>:
    /// the extra frames past the loop end are crossfaded over its start, so the last sample runs into the first.
    /// Equal-power suits noise; linear suits sound that repeats exactly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] MakeLoop(float[] buf, int loopFrames, int crossfadeFrames, int channels = 1, bool equalPower = true)
    {
        crossfadeFrames = Math.Min(crossfadeFrames, buf.Length / channels - loopFrames);
        var o = new float[loopFrames * channels];
        Array.Copy(buf, o, o.Length);
        for (int f = 0; f < crossfadeFrames; f++)
        {
            float x = (f + 0.5f) / crossfadeFrames;
            float gin = equalPower ? MathF.Sin(x * MathF.PI * 0.5f) : x;
            float gout = equalPower ? MathF.Cos(x * MathF.PI * 0.5f) : 1f - x;
            for (int c = 0; c < channels; c++)
            {
                int i = f * channels + c;
                o[i] = buf[i] * gin + buf[(loopFrames + f) * channels + c] * gout;
            }
        }
        return o;
    }

    /// <summary>
    /// Wraps everything past <paramref name="loopFrames"/> (echo and release tails) back onto the start, as if the
    /// loop had been playing forever; returns the loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] FoldTail(float[] buf, int loopFrames, int channels = 1)
    {
        var o = new float[loopFrames * channels];
        int n = o.Length;
        for (int i = 0; i < buf.Length; i++) o[i % n] += buf[i];
        return o;
    }

    /// <summary>Feedback echo; stereo buffers get a ping-pong echo.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Echo(float[] buf, float delaySeconds, float feedback, float wet, int channels = 1, float damping = 3000f)
    {
        int d = Math.Max(1, Frames(delaySeconds));
        int frames = buf.Length / channels;
        var lineL = new float[d];
        var lineR = channels == 2 ? new float[d] : null;
        var lpL = new OnePole(damping, SampleRate);
        var lpR = new OnePole(damping, SampleRate);
        int p = 0;
        for (int f = 0; f < frames; f++)
        {
            if (channels == 2)
            {
                float l = buf[2 * f], r = buf[2 * f + 1];
                float dl = lineL[p], dr = lineR[p];
                // The left line feeds the right and back, so repeats bounce across.
                lineL[p] = lpL.LowPass((l + r) * 0.5f + dr * feedback);
                lineR[p] = lpR.LowPass(dl * feedback);
                buf[2 * f] = l + dl * wet;
                buf[2 * f + 1] = r + dr * wet;
            }
            else
            {
                float x = buf[f];
                float dl = lineL[p];
                lineL[p] = lpL.LowPass(x + dl * feedback);
                buf[f] = x + dl * wet;
            }
            if (++p >= d) p = 0;
        }
    }

    static readonly int[] CombLengths = { 1116, 1188, 1277, 1356 };
    static readonly int[] AllpassLengths = { 556, 441 };

    /// <summary>A small room reverb (four damped combs and two all-passes per channel).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Reverb(float[] buf, float roomSize, float damping, float wet, int channels = 1)
    {
        int frames = buf.Length / channels;
        float fb = 0.7f + 0.28f * Math.Clamp(roomSize, 0f, 1f);
        float damp = Math.Clamp(damping, 0f, 1f) * 0.4f;
        // Channels are independent; long stereo buffers do both at once.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Channel(int c)
        {
            int spread = c * 23;
            var combs = new float[4][];
            var combStore = new float[4];
            var idx = new int[4];
            for (int k = 0; k < 4; k++) combs[k] = new float[CombLengths[k] + spread];
            var aps = new float[2][];
            var apIdx = new int[2];
            for (int k = 0; k < 2; k++) aps[k] = new float[AllpassLengths[k] + spread];
            for (int f = 0; f < frames; f++)
            {
                float x = buf[f * channels + c] * 0.015f + 1e-18f;
                float outv = 0f;
                for (int k = 0; k < 4; k++)
                {
                    var line = combs[k];
                    float y = line[idx[k]];
                    combStore[k] = y * (1f - damp) + combStore[k] * damp + 1e-18f;
                    line[idx[k]] = x + combStore[k] * fb;
                    if (++idx[k] >= line.Length) idx[k] = 0;
                    outv += y;
                }
                for (int k = 0; k < 2; k++)
                {
                    var line = aps[k];
                    float b = line[apIdx[k]];
                    line[apIdx[k]] = outv + b * 0.5f;
                    outv = b - outv;
                    if (++apIdx[k] >= line.Length) apIdx[k] = 0;
                }
                buf[f * channels + c] += outv * wet * 3f;
            }
        }
        if (channels > 1 && frames > SampleRate) Parallel.For(0, channels, Channel);
        else for (int c = 0; c < channels; c++) Channel(c);
    }

    /// <summary>Removes any constant offset, so loops and tails settle on silence.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RemoveDc(float[] buf, int channels = 1)
    {
        for (int c = 0; c < channels; c++)
        {
            float x1 = 0f, y1 = 0f;
            for (int i = c; i < buf.Length; i += channels)
            {
                float x = buf[i];
                float y = x - x1 + 0.9995f * y1;
                x1 = x; y1 = y;
                buf[i] = y;
            }
        }
    }

    /// <summary>A frequency curve scaled (by a hair) so its phase makes whole cycles over the buffer: a tone that loops without a seam.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FitWholeCycles(float[] freq)
    {
        double sum = 0;
        for (int i = 0; i < freq.Length; i++) sum += freq[i];
        double cycles = sum / SampleRate;
        double want = Math.Max(1, Math.Round(cycles));
        float k = (float)(want / cycles);
        for (int i = 0; i < freq.Length; i++) freq[i] *= k;
    }
}
