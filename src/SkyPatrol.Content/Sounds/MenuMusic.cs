/*
 * Synthesises a looping stereo tune in code and returns it as one interleaved float array. Render
 * is the entry point: it runs four part writers in parallel, each on its own buffers, then applies
 * the kick's ducking, sends parts through a reverb, folds the tail onto the start and sets the
 * final level. The part writers place notes by bar and step, turning seconds into frames, and add
 * short samples built by the instrument methods at the end of the class. The ducking curve is the
 * one result passed between parts: Drums fills it, and Render reads it only after the parallel
 * work is done.
 */
using System.Runtime.CompilerServices;
namespace SkyPatrol.Content.Sounds;

/// <summary>
/// The menu tune: 16 bars at 120 beats a minute (32 s, stereo) in A minor, Am–F–C–G. Drums, a pumping octave
/// bass, a detuned pad, an arpeggio in the second half and a lead with a ping-pong echo. Everything that rings past
/// the last bar is wrapped onto the first, so the loop has no seam.
/// </summary>
public static class MenuMusic
{
    /// <summary>
    /// At 120 beats a minute a beat is 0.5 s, a bar 2 s and a sixteenth 0.125 s; the timings in
    /// seconds below rest on these.
    /// </summary>
    const float Sr = Dsp.SampleRate;
    public const float Bpm = 120f;
    public const int Bars = 16;
    const float Beat = 60f / Bpm;
    const float Bar = Beat * 4f;
    public static int LoopFrames => Dsp.Frames(Bars * Bar);
    /// <summary>
    /// Seconds of room after the last bar. Whatever still rings beyond it is cut instead of being
    /// wrapped, so longer decays, echoes or reverb need a larger value.
    /// </summary>
    const float Tail = 2.5f;

    /// <summary>
    /// Equal temperament around note 69 = 440 Hz: 12 steps double the frequency, so 57 gives 220 Hz
    /// and 33 gives 55 Hz.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Midi(float m) => 440f * MathF.Pow(2f, (m - 69f) / 12f);
    /// <summary>
    /// Gives a frame index, not an array index: in an interleaved stereo buffer, frame n sits at 2n
    /// and 2n + 1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int At(float seconds) => (int)MathF.Round(seconds * Sr);
    /// <summary>
    /// Start time in seconds of a sixteenth within a bar: bar 1, sixteenth 4 gives 2 + 0.5 = 2.5 s.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float Step(int bar, float sixteenth) => bar * Bar + sixteenth * Beat / 4f;

    // Chord per bar of the four-bar cycle: bass root (low) and pad voicing with smooth voice leading.
    static readonly int[] BassRoot = { 33, 29, 36, 31 };
    /// <summary>
    /// Rows line up with BassRoot and Arp by chord index, so a change of chord has to be made in
    /// all three tables.
    /// </summary>
    static readonly int[][] Pad = { new[] { 57, 60, 64 }, new[] { 57, 60, 65 }, new[] { 55, 60, 64 }, new[] { 55, 59, 62 } };
    static readonly int[][] Arp = { new[] { 69, 72, 76, 81 }, new[] { 69, 72, 77, 81 }, new[] { 67, 72, 76, 79 }, new[] { 67, 71, 74, 79 } };

    // Lead phrases: (start in eighths within the four bars, midi note, length in eighths).
    static readonly (int at, int note, int len)[] PhraseA =
    {
        (0, 76, 2), (2, 76, 1), (3, 74, 1), (4, 72, 2), (6, 74, 1), (7, 76, 1),
        (8, 77, 2), (10, 76, 1), (11, 74, 1), (12, 72, 3), (15, 69, 1),
        (16, 72, 2), (18, 74, 1), (19, 76, 1), (20, 79, 2), (22, 76, 2),
        (24, 74, 3), (27, 72, 1), (28, 71, 2), (30, 67, 2),
    };
    /// <summary>
    /// Starts run from 0 to 31, eight to a bar, and start plus length stays within 32, so no note
    /// is held into the next phrase. (12, 77, 3) starts 3 s into the phrase and takes 0.75 s.
    /// </summary>
    static readonly (int at, int note, int len)[] PhraseB =
    {
        (0, 81, 2), (2, 79, 1), (3, 76, 1), (4, 81, 2), (6, 83, 1), (7, 84, 1),
        (8, 84, 2), (10, 83, 1), (11, 81, 1), (12, 77, 3), (15, 76, 1),
        (16, 79, 2), (18, 76, 1), (19, 79, 1), (20, 84, 2), (22, 83, 1), (23, 81, 1),
        (24, 79, 3), (27, 76, 1), (28, 74, 2), (30, 71, 2),
    };
    // The last phrase climbs back to the top of the tune.
    static readonly (int at, int note, int len)[] PhraseEnd =
    {
        (0, 76, 2), (2, 76, 1), (3, 74, 1), (4, 72, 2), (6, 74, 1), (7, 76, 1),
        (8, 77, 2), (10, 76, 1), (11, 74, 1), (12, 72, 3), (15, 69, 1),
        (16, 72, 2), (18, 74, 1), (19, 76, 1), (20, 79, 2), (22, 76, 2),
        (24, 74, 2), (26, 76, 2), (28, 79, 2), (30, 83, 2),
    };

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Render(int frames)
    {
        int loop = LoopFrames;
        int total = loop + At(Tail);
        var mix = new float[total * 2];
        var pump = new float[total];
        var padBus = new float[total * 2];
        var arpBus = new float[total * 2];
        var leadBus = new float[total * 2];
        var bassBus = new float[total * 2];
        // The parts are independent, so they are made side by side; each writes only its own buffer.
        Parallel.Invoke(
            () => Drums(mix, pump, total),
            () => BassAndPad(bassBus, padBus),
            () => Arpeggio(arpBus),
            () => Lead(leadBus));
        // Bass goes straight into the mix, past both the ducking and the reverb.
        Dsp.Mix(mix, bassBus, 1f, 0, 2);
        // Ducking has one value per frame, used for both channels. It is applied before the reverb
        // send, so the reverb is fed the ducked pad.
        for (int i = 0; i < total; i++) { padBus[2 * i] *= pump[i]; padBus[2 * i + 1] *= pump[i]; }

        // Pad, lead and arpeggio reach the mix only through this buffer, so the gains below set
        // both their loudness and how hard they drive the reverb.
        var space = new float[total * 2];
        Dsp.Mix(space, padBus, 0.3f, 0, 2);
        Dsp.Mix(space, leadBus, 0.42f, 0, 2);
        Dsp.Mix(space, arpBus, 0.16f, 0, 2);
        Dsp.Reverb(space, 0.6f, 0.5f, 0.18f, 2);
        Dsp.Mix(mix, space, 1f, 0, 2);

        // Folding comes before the peak is measured, because the wrapped tail adds to the opening
        // bars and can raise the peak.
        var o = Dsp.FoldTail(mix, loop, 2);
        // Gentle master limiting; memoryless, so the seam stays clean.
        float pk = Dsp.Peak(o);
        // Scales the loudest sample to 1.25 before saturation: a peak of 2.5 gives a drive of 0.5.
        // The floor avoids dividing by zero on a silent mix.
        float drive = 1.25f / MathF.Max(pk, 1e-6f);
        for (int i = 0; i < o.Length; i++) o[i] = Dsp.Saturate(o[i] * drive);
        Dsp.Normalize(o, 0.88f);
        // The loop point is set by LoopFrames, not by the argument. A smaller frame count cuts the
        // end off, a larger one pads it with silence.
        if (o.Length != frames * 2) Array.Resize(ref o, frames * 2);
        return o;
    }

    /// <summary>
    /// Renders each drum once and adds it at every hit. Also fills the ducking curve, which must
    /// start at 1 throughout because the kicks only lower it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Drums(float[] mix, float[] pump, int total)
    {
        var kick = Kick(); var snare = Snare(); var hat = Hat(0.018f, 1); var open = Hat(0.11f, 2); var crash = Crash();
        for (int i = 0; i < total; i++) pump[i] = 1f;
        // Long enough for the dip to recover: after 0.35 s the gain is back to about 0.99, so
        // ending the window there leaves hardly any step.
        int duck = At(0.35f);
        for (int bar = 0; bar < Bars; bar++)
        {
            // The last bar swaps its final beat for a snare roll leading back to the start of the
            // loop.
            bool fill = bar == Bars - 1;
            for (int s = 0; s < 16; s++)
            {
                int at = At(Step(bar, s));
                // Kick on each beat, except the last beat of the fill. Each one drops the gain to
                // 0.4, recovering with a 0.09 s time constant.
                if (s % 4 == 0 && !(fill && s == 12))
                {
                    Dsp.MixPanned(mix, kick, 0.95f, 0f, at);
                    for (int i = 0; i < duck && at + i < total; i++)
                        pump[at + i] = MathF.Min(pump[at + i], 1f - 0.6f * MathF.Exp(-i / Sr / 0.09f));
                }
                // Extra kick near the end of bars 3, 7 and 11, counted from 0. It leaves the
                // ducking curve alone.
                if (bar % 4 == 3 && s == 14 && !fill) Dsp.MixPanned(mix, kick, 0.6f, 0f, at);
                if (s == 4 || (s == 12 && !fill)) Dsp.MixPanned(mix, snare, 0.7f, 0.05f, at);
                // Four rising hits at gains 0.35, 0.45, 0.55 and 0.65; the first takes the place
                // of the regular snare on step 12.
                if (fill && s >= 12) Dsp.MixPanned(mix, snare, 0.35f + 0.1f * (s - 12), 0.05f, at);
                // Open hat on steps 2, 6, 10 and 14; the closed hat fills the rest, louder on the
                // beat than on odd steps.
                if (s % 4 == 2) Dsp.MixPanned(mix, open, 0.22f, 0.3f, at);
                else Dsp.MixPanned(mix, hat, s % 2 == 0 ? 0.2f : 0.12f, 0.3f, at);
            }
            if (bar % 8 == 0) Dsp.MixPanned(mix, crash, 0.3f, -0.35f, At(Step(bar, 0)));
        }
    }

    /// <summary>Bass and pad: one four-bar cycle made once and laid down four times.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void BassAndPad(float[] bassBus, float[] padBus)
    {
        int cycle = At(4 * Bar);
        // The extra second holds the release of the last note, which starts at 7.75 s and runs to
        // 8.08 s. The pad needs more: its last chord starts at 6 s and rings until 8.5 s.
        var bass = new float[cycle + At(1f)];
        var pad = new float[(cycle + At(1.5f)) * 2];
        for (int c = 0; c < 4; c++)
        {
            for (int e = 0; e < 8; e++)
            {
                // Odd eighths jump an octave, so the first bar alternates 33 and 45 (55 and 110
                // Hz).
                int note = BassRoot[c] + (e % 2 == 1 ? 12 : 0);
                BassNote(bass, At(c * Bar + e * Beat / 2f), Midi(note), Beat / 2f - 0.04f, (uint)(c * 8 + e));
            }
            // The seed mixes note and chord, so a note held over two chords gets new oscillator
            // phases: 57 uses 399, then 400.
            foreach (int n in Pad[c]) PadNote(pad, At(c * Bar), Midi(n), Bar, (uint)(n * 7 + c));
        }
        for (int k = 0; k < 4; k++)
        {
            // Copies are laid exactly one cycle apart and added, so each one's release overlaps
            // the start of the next.
            Dsp.MixPanned(bassBus, bass, 0.55f, 0f, k * cycle);
            Dsp.Mix(padBus, pad, 1f, k * cycle, 2);
        }
    }

    /// <summary>Sixteenth-note arpeggio through the second half.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Arpeggio(float[] arpBus)
    {
        // Plucks depend only on the note here, so each pitch is made once and reused.
        var made = new Dictionary<int, float[]>();
        for (int bar = 8; bar < Bars; bar++)
            for (int s = 0; s < 16; s++)
            {
                var tones = Arp[bar % 4];
                // Stepping by 3 modulo 4 walks down the chord, and s / 4 moves the starting tone
                // up one each beat: indexes 0, 3, 2, 1, then 1, 0, 3, 2. The last two steps of
                // each half bar go up an octave, so step 6 over the first chord plays 81 + 12 =
                // 93.
                int note = tones[(s * 3 + (s / 4)) % tones.Length] + (s % 8 >= 6 ? 12 : 0);
                if (!made.TryGetValue(note, out var p)) made[note] = p = Pluck(Midi(note), 0.16f);
                Dsp.MixPanned(arpBus, p, 1f, (s % 2 == 0 ? -0.45f : 0.45f), At(Step(bar, s)));
            }
    }

    /// <summary>The lead from bar 4: A, B, then A climbing back to the top; with a ping-pong echo.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Lead(float[] leadBus)
    {
        // Keyed by length as well as pitch, because the length sets where the envelope releases.
        var made = new Dictionary<(int, int), float[]>();
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Phrase((int at, int note, int len)[] ph, int startBar)
        {
            foreach (var (at, note, len) in ph)
            {
                float start = startBar * Bar + at * Beat / 2f;
                // Holding each note 30 ms short of its slot separates repeated pitches: a length
                // of 2 is held for 0.47 s.
                if (!made.TryGetValue((note, len), out var n)) made[(note, len)] = n = LeadNote(Midi(note), len * Beat / 2f - 0.03f);
                Dsp.MixPanned(leadBus, n, 1f, 0f, At(start));
            }
        }
        Phrase(PhraseA, 4); Phrase(PhraseB, 8); Phrase(PhraseEnd, 12);
        // Runs once, after all phrases are in, since it works on the whole bus; a call per phrase
        // would echo the earlier ones again. The delay is 0.375 s, three sixteenths.
        Dsp.Echo(leadBus, Beat * 0.75f, 0.35f, 0.32f, 2, 2800f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Kick()
    {
        var b = new float[At(0.4f)];
        var o = new Osc();
        var r = new DspRandom(301);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / Sr;
            float f = Env.ExpSweep(t, 170f, 47f, 0.11f);
            // Saturation comes before the envelope, so the tone keeps its drive while the level
            // falls.
            float body = Dsp.Saturate(o.Sine(f, Sr) * 1.6f) * Env.AttackDecay(t, 0.001f, 0.14f);
            // Every onset ramps up from silence, so a hit on the loop's first sample makes no click.
            float click = t < 0.002f ? r.NextSigned() * Env.AttackDecay(t, 0.0003f, 0.0006f) * 0.5f : 0f;
            b[i] = body + click;
        }
        // Fades the last 50 ms so that any level left at the cut does not end in a step.
        Dsp.FadeOut(b, 0.05f);
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Snare()
    {
        var b = new float[At(0.3f)];
        var r = new DspRandom(302);
        var bp = new Svf(3200f, 0.6f, Sr);
        var o1 = new Osc(); var o2 = new Osc();
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / Sr;
            // The noise decays more slowly than the tone (0.075 against 0.04), so the hit ends as
            // a rattle.
            float noise = bp.BandPass(r.NextSigned()) * Env.AttackDecay(t, 0.001f, 0.075f) * 1.4f;
            float tone = (o1.Sine(Env.ExpSweep(t, 240f, 180f, 0.05f), Sr) * 0.8f + o2.Sine(330f, Sr) * 0.3f) * Env.AttackDecay(t, 0.001f, 0.04f);
            b[i] = noise + tone;
        }
        Dsp.FadeOut(b, 0.05f);
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Hat(float tau, uint seed)
    {
        // Length follows the decay: 0.118 s for the closed hat and 0.67 s for the open one. The
        // six decay constants stand in for a fade-out.
        var b = new float[At(tau * 6f + 0.01f)];
        var r = new DspRandom(310 + seed);
        var hp = new Svf(7500f, 0.8f, Sr);
        var hp2 = new Svf(6000f, 0.7f, Sr);
        for (int i = 0; i < b.Length; i++)
            b[i] = hp2.HighPass(hp.HighPass(r.NextSigned())) * Env.AttackDecay(i / Sr, 0.0005f, tau);
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Crash()
    {
        var b = new float[At(2.2f)];
        var r = new DspRandom(320);
        var hp = new Svf(4500f, 0.7f, Sr);
        var bp = new Svf(8500f, 1.5f, Sr);
        for (int i = 0; i < b.Length; i++)
        {
            // Drawn once per sample so that both filters shape the same noise.
            float w = r.NextSigned();
            b[i] = (hp.HighPass(w) * 0.7f + bp.BandPass(w) * 0.6f) * Env.AttackDecay(i / Sr, 0.001f, 0.55f);
        }
        Dsp.FadeOut(b, 0.3f);
        return b;
    }

    /// <summary>
    /// Adds one note into a shared mono buffer, so overlapping releases sum.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void BassNote(float[] b, int at, float freq, float gate, uint seed)
    {
        var o1 = new Osc(); var o2 = new Osc(); var sub = new Osc();
        var f = new Svf(800f, 1.3f, Sr);
        // Stops at the end of the buffer; the 0.12 s beyond the gate leaves room for the release.
        int n = Math.Min(b.Length - at, At(gate + 0.12f));
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            // The cutoff is refreshed every 16 samples to save work. Sample 0 is included, so the
            // note opens at 2250 Hz and not at the constructor's 800.
            if ((i & 15) == 0) f.Set(350f + 1900f * MathF.Exp(-t / 0.07f), 1.3f, Sr);
            float x = o1.Saw(freq, Sr) * 0.6f + o2.Pulse(freq * 1.004f, Sr, 0.5f) * 0.35f;
            // The sine joins after the filter, so the low end holds steady while the cutoff falls.
            float y = f.LowPass(x) + sub.Sine(freq, Sr) * 0.5f;
            b[at + i] += Dsp.Saturate(y * 1.3f) * Env.Adsr(t, 0.003f, 0.08f, 0.7f, 0.05f, gate);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void PadNote(float[] stereo, int at, float freq, float gate, uint seed)
    {
        var r = new DspRandom(seed);
        // Random start phases keep the detuned saws from lining up at the onset.
        var l1 = new Osc(r.Next01()); var l2 = new Osc(r.Next01());
        var r1 = new Osc(r.Next01()); var r2 = new Osc(r.Next01());
        var fl = new Svf(1800f, 0.8f, Sr); var fr = new Svf(1800f, 0.8f, Sr);
        // Detunes of +9 and -7 cents; left and right pair them differently, which widens the
        // sound.
        float d1 = MathF.Pow(2f, 9f / 1200f), d2 = MathF.Pow(2f, -7f / 1200f);
        int frames = stereo.Length / 2;
        int n = Math.Min(frames - at, At(gate + 0.5f));
        for (int i = 0; i < n; i++)
        {
            float t = i / Sr;
            if ((i & 31) == 0)
            {
                // The sweep follows the position in the buffer, not the note's age, so all notes
                // of a chord move together. It ranges from 700 to 2100 Hz with a 4 s period, which
                // fits twice into the 8 s cycle and so joins up at each repeat.
                float c = 1400f + 700f * MathF.Sin(MathF.Tau * 0.25f * (at + i) / Sr);
                fl.Set(c, 0.8f, Sr); fr.Set(c * 1.05f, 0.8f, Sr);
            }
            float e = Env.Adsr(t, 0.03f, 0.4f, 0.75f, 0.3f, gate);
            float left = fl.LowPass(l1.Saw(freq * d1, Sr) + l2.Saw(freq * d2, Sr));
            float right = fr.LowPass(r1.Saw(freq * d2, Sr) + r2.Saw(freq * d1 * 1.001f, Sr));
            stereo[2 * (at + i)] += left * e * 0.5f;
            stereo[2 * (at + i) + 1] += right * e * 0.5f;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] Pluck(float freq, float tau)
    {
        var b = new float[At(tau * 3.5f)];
        var o = new Osc(); var o2 = new Osc();
        var f = new Svf(3000f, 1f, Sr);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / Sr;
            // Brightness falls from 4800 Hz towards 800 Hz faster than the level does, which gives
            // the plucked attack.
            if ((i & 15) == 0) f.Set(800f + 4000f * MathF.Exp(-t / 0.05f), 1f, Sr);
            b[i] = f.LowPass(o.Pulse(freq, Sr, 0.3f) * 0.6f + o2.Triangle(freq * 2f, Sr) * 0.4f) * Env.AttackDecay(t, 0.002f, tau);
        }
        return b;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static float[] LeadNote(float freq, float gate)
    {
        // The extra 0.25 s past the gate holds the release, so a note's end can overlap the next
        // one's start.
        var b = new float[At(gate + 0.25f)];
        var o1 = new Osc(); var o2 = new Osc(); var vib = new Osc();
        var f = new Svf(3200f, 1.1f, Sr);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / Sr;
            // Vibrato of at most 0.4 percent, about 7 cents, eased in after the onset. Both
            // oscillators use the same factor and so bend together.
            float v = 1f + 0.004f * Env.Smooth(t, 0.12f, 0.3f) * vib.Sine(5.5f, Sr);
            if ((i & 15) == 0) f.Set(1800f + 2600f * MathF.Exp(-t / 0.12f), 1.1f, Sr);
            float x = o1.Pulse(freq * v, Sr, 0.3f) * 0.55f + o2.Saw(freq * v * 1.003f, Sr) * 0.45f;
            b[i] = f.LowPass(x) * Env.Adsr(t, 0.006f, 0.12f, 0.75f, 0.09f, gate);
        }
        return b;
    }
}
