/*
 * Builds short sound effects sample by sample, one float per frame, in a buffer of the length the
 * caller asks for. Each public method layers its sound from private helpers that add into the
 * buffer from a given start frame and stop at its end, so layers may overlap or be cut short.
 * Where a method has a main loop that assigns samples, that loop must run before the helpers, or
 * it would wipe their layers. Normalising comes last, so the gains inside a recipe mostly set
 * balance between layers, not final loudness. Nothing is kept between calls, and noise seeds are
 * fixed in the code.
 */
using System.Runtime.CompilerServices;
namespace SkyPatrol.Content.Sounds;

/// <summary>The one-shot effects: explosions, launches, splashes, gunfire, clicks, beeps, chimes, wings and jets.</summary>
public static class EffectSounds
{
    /// <summary>
    /// Held as a float so that i / Sr gives fractional seconds; with an integer rate the division
    /// would give 0 for the whole first second.
    /// </summary>
    const float Sr = Dsp.SampleRate;

    /// <summary>A falling sine thump (the low punch of a blast or a hit).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Thump(float[] b, int at, float f0, float f1, float sweep, float tau, float gain, float drive = 1f)
    {
        var o = new Osc();
        // Renders seven decay constants or up to the buffer's end, whichever is shorter: a tau of
        // 0.32 asks for 2.24 s. A start past the end makes n negative, so the loop adds nothing.
        int n = Math.Min(b.Length - at, Dsp.Frames(tau * 7f));
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            float e = Env.AttackDecay(t, 0.002f, tau);
            // Saturation acts on the bare sine before the envelope, so drive colours the tone
            // equally through the whole decay. Applied after it, the tone would turn purer as it
            // faded.
            b[at + i] += Dsp.Saturate(o.Sine(Env.ExpSweep(t, f0, f1, sweep), Sr) * drive) * e * gain;
        }
    }

    /// <summary>A decaying noise burst through a swept low-pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void NoiseBurst(float[] b, int at, uint seed, float attack, float tau, float cut0, float cut1, float sweep, float gain, float q = 0.7f, bool brown = false)
    {
        var r = new DspRandom(seed);
        var br = new BrownNoise();
        var f = new Svf(cut0, q, Sr);
        int n = Math.Min(b.Length - at, Dsp.Frames(attack + tau * 7f));
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            // Retunes the filter once in 32 samples, about 0.7 ms at 44.1 kHz, while the envelope
            // still moves on each sample. The test is true at i = 0, so the sweep starts at cut0.
            if ((i & 31) == 0) f.Set(Env.ExpSweep(t, cut0, cut1, sweep), q, Sr);
            float x = brown ? br.Next(ref r) : r.NextSigned();
            b[at + i] += f.LowPass(x) * Env.AttackDecay(t, attack, tau) * gain;
        }
    }

    /// <summary>Sparse crackles and pebbles falling after a blast: short band-passed ticks, thinning out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Debris(float[] b, int from, int to, uint seed, float density, float gain, float lowHz, float highHz)
    {
        var r = new DspRandom(seed);
        int span = to - from;
        // Density is in ticks per second: 70 over a span of 2.28 s gives 159 ticks, the fraction
        // being dropped. An empty or reversed span gives none.
        int count = (int)(density * span / Sr);
        for (int k = 0; k < count; k++)
        {
            // Early ticks are denser: square the position.
            float u = r.Next01();
            // With u = 0.5 the tick lands a quarter of the way in, so about half the ticks fall in
            // the first quarter of the span. The same u sets loudness below, making late ticks
            // quieter as well as rarer.
            int at = from + (int)(u * u * span);
            float amp = gain * (1f - u) * r.Range(0.25f, 1f);
            float fc = r.Range(lowHz, highHz);
            float tau = r.Range(0.002f, 0.012f);
            var f = new Svf(fc, r.Range(1.5f, 5f), Sr);
            // Six tau leaves about 0.25% of the starting level. The noise comes from the same
            // generator as the tick settings, so a tick clipped by the buffer's end uses fewer
            // draws and changes the ticks after it.
            int n = Math.Min(b.Length - at, Dsp.Frames(tau * 6f));
            for (int i = 0; i < n; i++)
                b[at + i] += f.BandPass(r.NextSigned()) * MathF.Exp(-i / Sr / tau) * amp;
        }
    }

    /// <summary>Long low rumble that breathes (slow random swell).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Rumble(float[] b, int at, uint seed, float attack, float tau, float cutoff, float gain)
    {
        var r = new DspRandom(seed);
        var br = new BrownNoise();
        // Two low-passes in series cut the noise above the cutoff more steeply than one would;
        // each needs its own filter because each carries its own state.
        var lp = new Svf(cutoff, 0.8f, Sr);
        var lp2 = new Svf(cutoff, 0.6f, Sr);
        var swell = new SmoothRandom(6f, Dsp.SampleRate);
        // Unlike the other layers, this one runs to the end of the buffer whatever tau is, so its
        // cost grows with the buffer's length.
        int n = b.Length - at;
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            float x = lp2.LowPass(lp.LowPass(br.Next(ref r)));
            b[at + i] += x * Env.AttackDecay(t, attack, tau) * (0.75f + 0.25f * swell.Next(ref r)) * gain;
        }
    }

    /// <summary>
    /// Adds one decaying sine per frequency, to suggest struck metal. The arrays are read in pairs,
    /// so taus needs at least as many entries as freqs. Random starting phases keep the partials
    /// from lining up, and each gets between half and the full gain.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Partials(float[] b, int at, float[] freqs, float[] taus, float gain, uint seed)
    {
        var r = new DspRandom(seed);
        for (int k = 0; k < freqs.Length; k++)
        {
            var o = new Osc(r.Next01());
            float a = gain * r.Range(0.5f, 1f);
            int n = Math.Min(b.Length - at, Dsp.Frames(taus[k] * 7f));
            for (int i = 0; i < n; i++)
                b[at + i] += o.Sine(freqs[k], Sr) * Env.AttackDecay(i / Sr, 0.001f, taus[k]) * a;
        }
    }

    /// <summary>
    /// Shared last stage, where order matters: reverb goes first so its tail is also centred and
    /// faded, and normalising goes last because the earlier steps change the peak. With reverbWet
    /// at 0 the reverb is skipped and reverbRoom has no effect.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Finish(float[] b, float peak = 0.89f, float fade = 0.15f, float reverbRoom = 0f, float reverbWet = 0f)
    {
        if (reverbWet > 0f) Dsp.Reverb(b, reverbRoom, 0.5f, reverbWet);
        Dsp.RemoveDc(b);
        Dsp.FadeOut(b, fade);
        return Dsp.Normalize(b, peak);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Explosion1(int frames)
    {
        var b = new float[frames];
        Thump(b, 0, 120f, 34f, 0.7f, 0.32f, 1.0f, 2.2f);
        NoiseBurst(b, 0, 11, 0.001f, 0.05f, 9000f, 2500f, 0.1f, 0.9f);                 // the crack
        NoiseBurst(b, 0, 12, 0.004f, 0.45f, 2400f, 180f, 0.9f, 1.2f, 0.7f, brown: true); // the body
        // The rumble enters 20 ms late and takes 80 ms to swell, so it comes up beneath the crack
        // and carries the tail with its longer decay of 1.1 s.
        Rumble(b, Dsp.Frames(0.02f), 13, 0.08f, 1.1f, 140f, 1.1f);
        Debris(b, Dsp.Frames(0.12f), Dsp.Frames(2.4f), 14, 70f, 0.7f, 1500f, 5500f);
        return Finish(b, 0.9f, 0.3f, 0.55f, 0.18f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Explosion2(int frames)
    {
        var b = new float[frames];
        Thump(b, 0, 85f, 26f, 0.9f, 0.42f, 1.0f, 2.8f);
        NoiseBurst(b, 0, 21, 0.002f, 0.08f, 6000f, 1500f, 0.2f, 0.8f);
        NoiseBurst(b, 0, 22, 0.01f, 0.7f, 1800f, 120f, 1.4f, 1.3f, 0.8f, brown: true);
        // A second, smaller blast (fuel going up) a quarter second later.
        int second = Dsp.Frames(0.26f);
        Thump(b, second, 95f, 40f, 0.5f, 0.25f, 0.6f, 2f);
        NoiseBurst(b, second, 23, 0.003f, 0.3f, 3000f, 300f, 0.5f, 0.6f, 0.7f, brown: true);
        Rumble(b, Dsp.Frames(0.05f), 24, 0.2f, 1.7f, 110f, 1.3f);
        Debris(b, Dsp.Frames(0.2f), Dsp.Frames(3.4f), 25, 110f, 0.55f, 900f, 4200f);
        // Metal panels ringing as they fly.
        Partials(b, Dsp.Frames(0.05f), new[] { 683f, 1127f, 1719f, 2380f }, new[] { 0.6f, 0.45f, 0.35f, 0.25f }, 0.05f, 26);
        return Finish(b, 0.9f, 0.4f, 0.75f, 0.25f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] MissileLaunch(int frames)
    {
        var b = new float[frames];
        var r = new DspRandom(31);
        var pink = new PinkNoise();
        var brown = new BrownNoise();
        var bp = new Svf(800f, 1.2f, Sr);
        var lp = new Svf(500f, 0.7f, Sr);
        var flutter = new SmoothRandom(35f, Dsp.SampleRate);
        for (int i = 0; i < frames; i++)
        {
            float t = i / Sr;
            // Whoosh: a band of noise that rises as the motor lights, then falls as the missile races away.
            float centre = t < 0.25f ? Env.ExpSweep(t, 700f, 3200f, 0.25f) : Env.ExpSweep(t - 0.25f, 3200f, 500f, 1.6f);
            // The roar's cutoff follows the whoosh at 0.3 of its centre, so a centre of 3200 Hz
            // puts it at 960 Hz. The frequencies given when the filters were created are replaced
            // here on the first sample.
            if ((i & 31) == 0) { bp.Set(centre, 1.1f, Sr); lp.Set(centre * 0.3f, 0.7f, Sr); }
            // The exponent stays at 0 until 0.25 s, when the pitch sweep turns downward; after
            // that the level falls to about 37% by 0.9 s.
            float amp = Env.Smooth(t, 0.01f, 0.2f) * MathF.Exp(-MathF.Max(0f, t - 0.25f) / 0.65f);
            float fl = 0.8f + 0.2f * flutter.Next(ref r);
            float hiss = bp.BandPass(pink.Next(ref r)) * 2.2f;
            float roar = lp.LowPass(brown.Next(ref r)) * 1.6f;
            b[i] = (hiss + roar) * amp * fl;
        }
        // Ignition: a pop and a crack.
        Thump(b, 0, 140f, 55f, 0.12f, 0.07f, 0.9f, 2f);
        NoiseBurst(b, 0, 32, 0.001f, 0.03f, 7000f, 3000f, 0.05f, 0.7f);
        // Comes after the pop and crack are mixed in, so they echo along with the whoosh, and
        // before the reverb in Finish, which then spreads the repeats too.
        Dsp.Echo(b, 0.11f, 0.25f, 0.25f);
        return Finish(b, 0.89f, 0.25f, 0.5f, 0.12f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] WaterSplash(int frames)
    {
        var b = new float[frames];
        var r = new DspRandom(41);
        var pink = new PinkNoise();
        var body = new Svf(2500f, 0.7f, Sr);
        var spray = new Svf(3000f, 0.7f, Sr);
        var impact = new Svf(4000f, 1.2f, Sr);
        var grain = new SmoothRandom(120f, Dsp.SampleRate);
        for (int i = 0; i < frames; i++)
        {
            float t = i / Sr;
            if ((i & 31) == 0) impact.Set(Env.ExpSweep(t, 4500f, 900f, 0.15f), 1.2f, Sr);
            // One white sample feeds both the impact and the spray filter. The generator is also
            // shared with the pink noise, the grain and the bubbles below, so adding or moving a
            // draw changes everything drawn after it.
            float w = r.NextSigned();
            float p = pink.Next(ref r);
            float g = 0.6f + 0.4f * MathF.Abs(grain.Next(ref r));
            // The three layers peak in turn: impact after 3 ms, body after 10 ms, spray after 20
            // ms. Only the last two are roughened by the grain.
            float x = impact.BandPass(w) * Env.AttackDecay(t, 0.003f, 0.09f) * 1.4f;
            x += body.LowPass(p) * Env.AttackDecay(t, 0.01f, 0.3f) * 1.3f * g;
            x += spray.HighPass(w) * Env.AttackDecay(t, 0.02f, 0.22f) * 0.35f * g;
            b[i] = x;
        }
        Thump(b, 0, 110f, 60f, 0.1f, 0.06f, 0.5f);
        // Bubbles: little rising chirps as the water closes.
        for (int k = 0; k < 34; k++)
        {
            // Multiplying two random numbers crowds the bubbles towards the start: they begin
            // between 0.05 and 1.15 s, at 0.325 s on average.
            float start = 0.05f + r.Next01() * r.Next01() * 1.1f;
            float f0 = r.Range(350f, 1500f);
            float life = r.Range(0.02f, 0.07f);
            // Later bubbles are quieter. Starts stay below 1.15 s, so the factor remains above
            // 0.11 and cannot turn negative; widening the start range past 1.3 s would break that.
            float amp = r.Range(0.08f, 0.22f) * (1f - start / 1.3f);
            var o = new Osc();
            int at = Dsp.Frames(start), n = Math.Min(frames - at, Dsp.Frames(life * 3f));
            for (int i = 0; i < n; i++)
            {
                float t = i / Sr;
                // Pitch reaches 1.9 times f0 after one life and 3.7 times at the cut-off of three
                // lives. By then six decay constants have passed, so the highest part is barely
                // heard.
                b[at + i] += o.Sine(f0 * (1f + 0.9f * t / life), Sr) * Env.AttackDecay(t, 0.002f, life * 0.5f) * amp;
            }
        }
        return Finish(b, 0.89f, 0.2f, 0.4f, 0.12f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] BulletFire(int frames)
    {
        var b = new float[frames];
        var r = new DspRandom(51);
        float[] at = { 0f, 0.072f, 0.146f };
        for (int s = 0; s < at.Length; s++)
        {
            int o = Dsp.Frames(at[s]);
            // Each shot drops by 0.08 with a random 0.05 either way, so the third lies between
            // 0.79 and 0.89 and the burst does not sound like one sample repeated.
            float v = 1f - s * 0.08f + r.Range(-0.05f, 0.05f);
            // Crack, body and ring take seeds from 52, 60 and 70 upwards, so no two layers share a
            // noise sequence. A ninth shot would reach 60 and reuse the first shot's body noise.
            NoiseBurst(b, o, 52u + (uint)s, 0.0005f, 0.006f, 12000f, 5000f, 0.01f, 1.1f * v);   // crack
            NoiseBurst(b, o, 60u + (uint)s, 0.001f, 0.03f, 2200f, 500f, 0.05f, 1.3f * v, 1.4f);  // body
            Thump(b, o, 170f, 60f, 0.05f, 0.022f, 0.8f * v, 2.5f);                               // punch
            Partials(b, o + Dsp.Frames(0.002f), new[] { 2900f + r.Range(-150f, 150f), 4400f }, new[] { 0.012f, 0.008f }, 0.12f, 70u + (uint)s);
        }
        return Finish(b, 0.89f, 0.1f, 0.3f, 0.22f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] OutOfAmmoClick(int frames)
    {
        var b = new float[frames];
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Click(int o, float gain, uint seed, float ring)
        {
            var r = new DspRandom(seed);
            var hi = new Svf(ring, 9f, Sr);
            var lo = new Svf(ring * 0.36f, 5f, Sr);
            int n = Math.Min(frames - o, Dsp.Frames(0.05f));
            for (int i = 0; i < n; i++)
            {
                float t = i / Sr;
                // Only the first 1.5 ms carries noise, fading linearly. Afterwards the input is
                // zero, but the filters must still be run, because their ringing is what makes up
                // the rest of the click.
                float x = t < 0.0015f ? r.NextSigned() * (1f - t / 0.0015f) : 0f;
                b[o + i] += (x * 0.6f + hi.BandPass(x) * 2.2f * MathF.Exp(-t / 0.008f) + lo.BandPass(x) * 1.6f) * gain;
            }
        }
        Click(0, 0.5f, 81, 3600f);
        // Starts 10 ms before the first click's 50 ms window ends, which is why Click adds to the
        // buffer instead of assigning.
        Click(Dsp.Frames(0.04f), 1f, 82, 3100f);
        Dsp.FadeOut(b, 0.02f);
        return Dsp.Normalize(b, 0.85f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Tone(float[] b, int at, float freq, float length, float gain, float brightness)
    {
        var o1 = new Osc(); var o2 = new Osc(); var o3 = new Osc();
        // The extra 0.3 s leaves room for the 0.12 s release that follows the held length;
        // stopping at length would cut the note off with a click.
        int n = Math.Min(b.Length - at, Dsp.Frames(length + 0.3f));
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            float e = Env.Adsr(t, 0.004f, 0.05f, 0.7f, 0.12f, length);
            float x = o1.Sine(freq, Sr) + brightness * 0.3f * o2.Sine(freq * 2f, Sr) + brightness * 0.12f * o3.Sine(freq * 3f, Sr);
            b[at + i] += x * e * gain;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] NotificationBeep(int frames)
    {
        var b = new float[frames];
        Tone(b, 0, 880f, 0.09f, 0.8f, 0.8f);
        // A fifth above the first note. It enters at 0.12 s, while the first, held for 0.09 s, is
        // still releasing, so the two join smoothly.
        Tone(b, Dsp.Frames(0.12f), 1318.5f, 0.14f, 0.9f, 0.7f);
        Dsp.Echo(b, 0.09f, 0.2f, 0.15f);
        Dsp.FadeOut(b, 0.05f);
        return Dsp.Normalize(b, 0.8f);
    }

    /// <summary>An FM bell: a bright strike that mellows as it rings.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Bell(float[] b, int at, float freq, float tau, float gain)
    {
        var car = new Osc(); var mod = new Osc();
        int n = Math.Min(b.Length - at, Dsp.Frames(tau * 6f));
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            // The modulation depth dies away in 0.3 of the bell's own decay time, so the overtones
            // fade first and leave a nearly pure sine. With tau at 0.35 it falls from 2.2 to about
            // 0.8 in 0.1 s.
            float index = 2.2f * MathF.Exp(-t / (tau * 0.3f));
            float m = mod.Sine(freq * 1.4f, Sr) * index;
            // The sine is computed by hand because the modulator must be added to the carrier's
            // phase, which is held in cycles and so scaled by Tau. The carrier then has to be
            // advanced separately, or its pitch would vanish.
            float x = MathF.Sin(car.Phase * MathF.Tau + m);
            car.Advance(freq / Sr);
            b[at + i] += x * Env.AttackDecay(t, 0.0015f, tau) * gain;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] TorComplete(int frames)
    {
        var b = new float[frames];
        // A rising major arpeggio, then the octave: "ring passed".
        Bell(b, 0, 1046.5f, 0.35f, 0.55f);
        Bell(b, Dsp.Frames(0.07f), 1318.5f, 0.35f, 0.55f);
        Bell(b, Dsp.Frames(0.14f), 1568f, 0.4f, 0.6f);
        Bell(b, Dsp.Frames(0.21f), 2093f, 0.55f, 0.7f);
        // Sounds together with the last bell, an octave below it, to give the final note some
        // body.
        Tone(b, Dsp.Frames(0.21f), 1046.5f, 0.25f, 0.25f, 0.3f);
        return Finish(b, 0.85f, 0.2f, 0.6f, 0.3f);
    }

    /// <summary>The jet's steady roar, whine and rumble; shared by the ignition so it runs into the loop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float JetSample(float t, ref DspRandom r, ref BrownNoise brown, ref PinkNoise pink, ref Svf roarLp, ref Svf hissBp, ref Osc whine, ref Osc whine2, float spool, ref SmoothRandom flutter)
    {
        float roar = roarLp.LowPass(brown.Next(ref r)) * 1.8f;
        float hiss = hissBp.BandPass(pink.Next(ref r)) * 1.1f;
        // The whine climbs from 475 Hz at spool 0 to 1900 Hz at spool 1. LoopSounds.JetLoop writes
        // out the same levels and the full-spool pitches itself, so a change here needs matching
        // there.
        float wf = 1900f * (0.25f + 0.75f * spool);
        float w = whine.Sine(wf, Sr) * 0.11f + whine2.Sine(wf * 2.01f, Sr) * 0.04f;
        return (roar * (0.8f + 0.2f * flutter.Next(ref r)) + hiss * spool + w * spool) ;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] NitroInitial(int frames)
    {
        var b = new float[frames];
        var r = new DspRandom(91);
        var brown = new BrownNoise(); var pink = new PinkNoise();
        var roarLp = new Svf(300f, 0.7f, Sr); var hissBp = new Svf(2500f, 0.8f, Sr);
        var whine = new Osc(); var whine2 = new Osc();
        var flutter = new SmoothRandom(25f, Dsp.SampleRate);
        for (int i = 0; i < frames; i++)
        {
            float t = i / Sr;
            // Spools up over a second, to where the jet loop takes over.
            float spool = Env.Smooth(t, 0.05f, 1.0f);
            // At full spool the cutoffs arrive at 1000 and 2500 Hz, the fixed values used in
            // LoopSounds.JetLoop, so the tone matches where the loop takes over.
            if ((i & 31) == 0) { roarLp.Set(300f + 700f * spool, 0.7f, Sr); hissBp.Set(1200f + 1300f * spool, 0.8f, Sr); }
            float amp = 0.35f + 0.65f * Env.Smooth(t, 0.0f, 0.3f);
            b[i] = JetSample(t, ref r, ref brown, ref pink, ref roarLp, ref hissBp, ref whine, ref whine2, spool, ref flutter) * amp;
        }
        // Ignition: a deep whump as the fuel lights.
        Thump(b, 0, 95f, 38f, 0.25f, 0.12f, 1.3f, 2.5f);
        NoiseBurst(b, 0, 92, 0.004f, 0.15f, 2500f, 300f, 0.3f, 1.4f, 0.7f, brown: true);
        Dsp.FadeOut(b, 0.25f);
        return Dsp.Normalize(b, 0.89f);
    }

    /// <summary>Wing actuator: a servo whine that bends up (out) or down (in), an air whoosh and a latch clunk.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Wing(int frames, bool outwards)
    {
        var b = new float[frames];
        var r = new DspRandom(outwards ? 101u : 102u);
        var motor = new Osc(); var motor2 = new Osc();
        var motorBp = new Svf(900f, 1.5f, Sr);
        var pink = new PinkNoise();
        var air = new Svf(800f, 1.3f, Sr);
        float run = outwards ? 0.62f : 0.56f;
        for (int i = 0; i < frames; i++)
        {
            float t = i / Sr;
            float u = Math.Clamp(t / run, 0f, 1f);
            float f = outwards ? 170f + 150f * u : 330f - 150f * u;
            // Opens over 40 ms and closes from 30 ms before run to 20 ms after it, so the motor
            // dies away under the latch clunk placed at run.
            float gate = Env.Smooth(t, 0f, 0.04f) * (1f - Env.Smooth(t, run - 0.03f, run + 0.02f));
            float m = motorBp.BandPass(motor.Saw(f, Sr) + 0.5f * motor2.Pulse(f * 2f, Sr, 0.3f)) * 0.6f;
            if ((i & 31) == 0) air.Set(outwards ? 500f + 1600f * u : 2100f - 1600f * u, 1.3f, Sr);
            // The half sine is zero at both ends of the travel and peaks midway. Since u is
            // clamped to 1, the whoosh stays silent after the wing stops.
            float whoosh = air.BandPass(pink.Next(ref r)) * 2.4f * MathF.Sin(MathF.PI * u) ;
            b[i] = (m + whoosh) * gate;
        }
        int latch = Dsp.Frames(run);
        Thump(b, latch, 160f, 90f, 0.03f, 0.03f, 0.9f, 2f);
        Partials(b, latch, new[] { 2450f, 3870f, 5200f }, new[] { 0.02f, 0.014f, 0.01f }, 0.25f, outwards ? 103u : 104u);
        NoiseBurst(b, latch, outwards ? 105u : 106u, 0.0005f, 0.008f, 6000f, 3000f, 0.01f, 0.6f);
        return Finish(b, 0.89f, 0.08f, 0.3f, 0.1f);
    }
}
