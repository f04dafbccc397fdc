using System.Runtime.CompilerServices;
namespace SkyPatrol.Content.Sounds;

/// <summary>The looping sounds: the three siren modes, engine, tyres, wind, jet and fire, plus the horn and crash hits.</summary>
public static class LoopSounds
{
    const float Sr = Dsp.SampleRate;

    /// <summary>
    /// An electronic siren through a horn speaker. The pitch sweeps <paramref name="periods"/> times per loop along
    /// <paramref name="shape"/> (0..1 over one sweep); the tone makes whole cycles over the loop, and the filters are
    /// run one loop ahead, so the end runs into the start with no seam.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Siren(int loopFrames, int periods, Func<float, float> shape, float low, float high)
    {
        var freq = new float[loopFrames];
        for (int i = 0; i < loopFrames; i++)
        {
            float u = (float)((i * (double)periods / loopFrames) % 1.0);
            freq[i] = low + (high - low) * shape(u);
        }
        Dsp.FitWholeCycles(freq);
        var o = new float[loopFrames];
        var horn = new Svf(1800f, 1.2f, Sr);
        var hp = new Svf(280f, 0.7f, Sr);
        var lp = new Svf(6500f, 0.7f, Sr);
        double phase = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < loopFrames; i++)
            {
                phase += freq[i] / (double)Sr;
                phase -= Math.Floor(phase);
                float s = MathF.Sin((float)(phase * Math.Tau));
                float x = 0.5f * s + 0.5f * Dsp.Saturate(3.2f * s);
                horn.Process(x);
                float y = hp.HighPass(x + horn.Band * 0.8f);
                y = lp.LowPass(Dsp.Saturate(y * 1.6f));
                if (pass == 1) o[i] = y;
            }
        }
        // A near-square tone is loud for its peak: keep it below the other sounds.
        return Dsp.Normalize(o, 0.5f);
    }

    public static int WailFrames => Dsp.Frames(4.2f);
    public static int YelpFrames => 12 * Dsp.Frames(0.31f);
    public static int StingerFrames => 40 * Dsp.Frames(0.085f);

    /// <summary>The long wail: a spin-up to the top and a slow fall, about four seconds a sweep.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] SirenWail(int frames) => Siren(frames, 1, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (float u) =>
    {
        if (u < 0.42f) { float x = u / 0.42f; return 1f - (1f - x) * (1f - x); }
        float y = (u - 0.42f) / 0.58f;
        return 0.5f + 0.5f * MathF.Cos(MathF.PI * y);
    }, 540f, 1420f);

    /// <summary>The yelp: the same sweep about three times a second.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] SirenYelp(int frames) => Siren(frames, 12, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (float u) => 0.5f - 0.5f * MathF.Cos(MathF.Tau * u), 650f, 1500f);

    /// <summary>The stinger: a piercing warble, a rising chirp some twelve times a second.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] SirenStinger(int frames) => Siren(frames, 40, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (float u) => u < 0.82f ? MathF.Pow(u / 0.82f, 0.8f) : 1f - (u - 0.82f) / 0.18f, 820f, 1720f);

    /// <summary>
    /// Engine at a middle speed (a four-cylinder near 2400 rpm); the vehicle kit pitches it with the revs.
    /// The firing pattern repeats exactly within the loop; only the small breath of intake noise is crossfaded.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] EngineLoop(int frames)
    {
        const float firing = 80f;
        var r = new DspRandom(201);
        // One grain per cylinder: each cylinder sounds a little different, which gives the engine its burble.
        var grains = new float[4][];
        float[] amps = { 1f, 0.78f, 0.92f, 0.72f };
        for (int c = 0; c < 4; c++)
        {
            var g = new float[Dsp.Frames(0.009f)];
            var o = new Osc();
            float f = r.Range(230f, 280f);
            for (int i = 0; i < g.Length; i++)
            {
                float t = i / Sr;
                g[i] = (o.Sine(f, Sr) * 0.7f + r.NextSigned() * 0.5f) * MathF.Exp(-t / 0.0025f) * amps[c];
            }
            grains[c] = g;
        }
        float period = Sr / firing;   // 551.25 frames; four firings make one exact cycle of 2205
        var excite = new float[frames];
        int cycles = (int)MathF.Round(frames / (4 * period));
        for (int k = 0; k < cycles * 4; k++)
        {
            int at = (int)MathF.Round(k * period);
            var g = grains[k & 3];
            for (int i = 0; i < g.Length; i++) excite[(at + i) % frames] += g[i];
        }
        var b = new float[frames];
        var res1 = new Svf(105f, 1.6f, Sr);
        var res2 = new Svf(320f, 2.2f, Sr);
        var lp = new Svf(1600f, 0.7f, Sr);
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < frames; i++)
            {
                float x = excite[i];
                res1.Process(x); res2.Process(x);
                float y = lp.LowPass(x * 0.3f + res1.Band * 1.6f + res2.Band * 0.8f);
                y = Dsp.Saturate(y * 2.2f);
                if (pass == 1) b[i] = y;
            }
        // Intake breath, crossfaded into a loop of its own.
        int xf = Dsp.Frames(0.25f);
        var n = new float[frames + xf];
        var pink = new PinkNoise();
        var bp = new Svf(700f, 0.9f, Sr);
        for (int i = 0; i < n.Length; i++)
        {
            float pulse = 0.6f + 0.4f * MathF.Sin(MathF.Tau * firing * i / Sr);
            n[i] = bp.BandPass(pink.Next(ref r)) * pulse * 0.35f;
        }
        Dsp.Mix(b, Dsp.MakeLoop(n, frames, xf, 1, equalPower: true), 1f);
        return Dsp.Normalize(b, 0.8f);
    }

    /// <summary>Tyres losing grip: a wavering high squeal over scraping noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] TyreSqueal(int frames)
    {
        int xf = Dsp.Frames(0.3f);
        var b = new float[frames + xf];
        var r = new DspRandom(211);
        var wander = new SmoothRandom(3.5f, Dsp.SampleRate);
        var jitter = new SmoothRandom(28f, Dsp.SampleRate);
        var flutter = new SmoothRandom(11f, Dsp.SampleRate);
        var o1 = new Osc(); var o2 = new Osc(); var o3 = new Osc();
        var bp = new Svf(1200f, 6f, Sr);
        for (int i = 0; i < b.Length; i++)
        {
            float f = 1150f + 230f * wander.Next(ref r) + 35f * jitter.Next(ref r);
            if ((i & 15) == 0) bp.Set(f, 6f, Sr);
            float tone = o1.Sine(f, Sr) + 0.35f * o2.Sine(f * 2f, Sr) + 0.15f * o3.Sine(f * 3f, Sr);
            float scrape = bp.BandPass(r.NextSigned()) * 1.6f;
            b[i] = (tone * 0.6f + scrape) * (0.7f + 0.3f * flutter.Next(ref r));
        }
        return Dsp.Normalize(Dsp.MakeLoop(b, frames, xf), 0.75f);
    }

    /// <summary>Air rushing past the car: band-passed noise that drifts, with slow gusts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] WindLoop(int frames)
    {
        int xf = Dsp.Frames(0.8f);
        var b = new float[frames + xf];
        var r = new DspRandom(221);
        var pink = new PinkNoise(); var brown = new BrownNoise();
        var drift = new SmoothRandom(0.7f, Dsp.SampleRate);
        var gust = new SmoothRandom(0.45f, Dsp.SampleRate);
        var bp = new Svf(500f, 0.8f, Sr);
        var low = new Svf(220f, 0.7f, Sr);
        var hiss = new Svf(3500f, 0.7f, Sr);
        for (int i = 0; i < b.Length; i++)
        {
            float d = drift.Next(ref r);
            if ((i & 31) == 0) bp.Set(480f + 260f * d, 0.9f, Sr);
            float w = r.NextSigned();
            float x = bp.BandPass(pink.Next(ref r)) * 2.2f + low.LowPass(brown.Next(ref r)) * 0.9f + hiss.HighPass(w) * 0.04f;
            b[i] = x * (0.65f + 0.35f * gust.Next(ref r));
        }
        return Dsp.Normalize(Dsp.MakeLoop(b, frames, xf), 0.75f);
    }

    /// <summary>The jet's steady roar with its turbine whine; the whine repeats exactly, the roar is crossfaded.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] JetLoop(int frames)
    {
        int xf = Dsp.Frames(0.5f);
        var noise = new float[frames + xf];
        var r = new DspRandom(231);
        var pink = new PinkNoise(); var brown = new BrownNoise();
        var roarLp = new Svf(1000f, 0.7f, Sr);
        var hissBp = new Svf(2500f, 0.8f, Sr);
        var flutter = new SmoothRandom(25f, Dsp.SampleRate);
        for (int i = 0; i < noise.Length; i++)
        {
            float roar = roarLp.LowPass(brown.Next(ref r)) * 1.8f;
            float hiss = hissBp.BandPass(pink.Next(ref r)) * 1.1f;
            noise[i] = roar * (0.8f + 0.2f * flutter.Next(ref r)) + hiss;
        }
        var b = Dsp.MakeLoop(noise, frames, xf);
        // Whole cycles of the whine fit the loop.
        float seconds = frames / Sr;
        float f1 = MathF.Round(1900f * seconds) / seconds, f2 = MathF.Round(3819f * seconds) / seconds;
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)Sr;
            b[i] += (float)(Math.Sin(Math.Tau * f1 * t) * 0.11 + Math.Sin(Math.Tau * f2 * t) * 0.04);
        }
        return Dsp.Normalize(b, 0.8f);
    }

    /// <summary>A car on fire: low roar, hiss and crackling.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Burning(int frames)
    {
        int xf = Dsp.Frames(0.4f);
        var b = new float[frames + xf];
        var r = new DspRandom(241);
        var brown = new BrownNoise(); var pink = new PinkNoise();
        var lp = new Svf(500f, 0.7f, Sr);
        var hs = new Svf(2500f, 0.7f, Sr);
        var breathe = new SmoothRandom(3f, Dsp.SampleRate);
        for (int i = 0; i < b.Length; i++)
            b[i] = lp.LowPass(brown.Next(ref r)) * 1.6f * (0.7f + 0.3f * breathe.Next(ref r)) + hs.HighPass(pink.Next(ref r)) * 0.08f;
        // Crackles spread evenly over the whole buffer.
        int count = (int)(b.Length / Sr * 45f);
        for (int k = 0; k < count; k++)
        {
            int at = r.Range(0, b.Length);
            float amp = r.Range(0.1f, 0.6f);
            var f = new Svf(r.Range(1200f, 4500f), 3f, Sr);
            float tau = r.Range(0.001f, 0.006f);
            int n = Math.Min(b.Length - at, Dsp.Frames(tau * 6f));
            for (int i = 0; i < n; i++) b[at + i] += f.BandPass(r.NextSigned()) * MathF.Exp(-i / Sr / tau) * amp;
        }
        return Dsp.Normalize(Dsp.MakeLoop(b, frames, xf), 0.75f);
    }

    /// <summary>A dual-tone car horn.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] CarHorn(int frames)
    {
        var b = new float[frames];
        var o1 = new Osc(); var o2 = new Osc();
        var res = new Svf(1250f, 1.4f, Sr);
        var lp = new Svf(3200f, 0.7f, Sr);
        float gate = frames / Sr - 0.1f;
        for (int i = 0; i < frames; i++)
        {
            float t = i / Sr;
            float x = o1.Saw(415f, Sr) + 0.85f * o2.Saw(522f, Sr);
            res.Process(x);
            float y = lp.LowPass(Dsp.Saturate((x * 0.4f + res.Band * 1.2f) * 1.5f));
            b[i] = y * Env.Adsr(t, 0.012f, 0.05f, 0.85f, 0.07f, gate);
        }
        return Dsp.Normalize(b, 0.7f);
    }

    /// <summary>A collision: a body thump, a crunch of noise, ringing metal and bits falling (heavy or light).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Hit(int frames, bool big)
    {
        var b = new float[frames];
        var r = new DspRandom(big ? 251u : 252u);
        var o = new Osc();
        var crunch = new Svf(big ? 2500f : 1800f, 0.9f, Sr);
        float thumpTau = big ? 0.11f : 0.05f, noiseTau = big ? 0.09f : 0.035f;
        for (int i = 0; i < frames; i++)
        {
            float t = i / Sr;
            float th = Dsp.Saturate(o.Sine(Env.ExpSweep(t, big ? 95f : 130f, big ? 38f : 70f, 0.15f), Sr) * 2f) * Env.AttackDecay(t, 0.001f, thumpTau);
            if ((i & 31) == 0) crunch.Set(Env.ExpSweep(t, big ? 5000f : 3500f, 600f, big ? 0.3f : 0.12f), 0.9f, Sr);
            float cr = crunch.LowPass(r.NextSigned()) * Env.AttackDecay(t, 0.0008f, noiseTau);
            b[i] = th + cr * 1.3f;
        }
        float[] modes = big ? new[] { 312f, 521f, 787f, 1234f, 1893f, 2711f } : new[] { 640f, 1390f, 2270f };
        for (int k = 0; k < modes.Length; k++)
        {
            var m = new Osc(r.Next01());
            float tau = (big ? 0.35f : 0.1f) * r.Range(0.5f, 1.2f);
            float a = (big ? 0.07f : 0.06f) * r.Range(0.5f, 1f);
            for (int i = 0; i < frames; i++) b[i] += m.Sine(modes[k] * (1f + 0.003f * k), Sr) * Env.AttackDecay(i / Sr, 0.001f, tau) * a;
        }
        if (big)
        {
            // Glass and trim skittering away.
            int from = Dsp.Frames(0.06f), to = Math.Min(frames, Dsp.Frames(0.9f));
            for (int k = 0; k < 45; k++)
            {
                float u = r.Next01();
                int at = from + (int)(u * u * (to - from));
                var f = new Svf(r.Range(2500f, 7000f), 6f, Sr);
                float amp = r.Range(0.1f, 0.45f) * (1f - u);
                int n = Math.Min(frames - at, Dsp.Frames(0.03f));
                for (int i = 0; i < n; i++) b[at + i] += f.BandPass(r.NextSigned()) * MathF.Exp(-i / Sr / 0.006f) * amp;
            }
            Dsp.Reverb(b, 0.4f, 0.5f, 0.12f);
        }
        Dsp.RemoveDc(b);
        Dsp.FadeOut(b, big ? 0.2f : 0.08f);
        return Dsp.Normalize(b, 0.89f);
    }
}
