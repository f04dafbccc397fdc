/*
 * Checks the sound bank's clips as raw sample data, then the scene sources that play them. A table
 * of expected length, loop flag and channel count drives one test per sound, and its looping rows
 * feed a second test that measures the join between a clip's end and its start. Other tests
 * compare sample arrays to show that synthesis repeats exactly, that the two explosions differ and
 * that the wail rises in pitch. The last two cover lookup by name, list value and index, and the
 * sources built from the bank.
 */
using SkyPatrol.Game.Audio;
using SkyPatrol.Content.Sounds;

namespace SkyPatrol.Content.Tests.Sounds;

public class SoundBankTests
{
    public static IEnumerable<object[]> Sounds => new[]
    {
        // name, shortest and longest acceptable length (s), loops, channels
        new object[] { "Explosion1", 2f, 4f, false, 1 },
        new object[] { "Explosion2", 2.5f, 5f, false, 1 },
        new object[] { "MissileLaunch", 1f, 3f, false, 1 },
        new object[] { "WaterSplash", 0.8f, 2.5f, false, 1 },
        new object[] { "BulletFire", 0.2f, 0.8f, false, 1 },
        new object[] { "SirenStringer", 2f, 6f, true, 1 },
        new object[] { "SirenWail", 3f, 9f, true, 1 },
        new object[] { "SirenYelp", 2f, 6f, true, 1 },
        new object[] { "OutOfAmmoClick", 0.05f, 0.3f, false, 1 },
        new object[] { "NotificationBeep", 0.2f, 0.8f, false, 1 },
        new object[] { "MenuMusic", 30f, 60f, true, 2 },
        new object[] { "NitroInitial", 1.1f, 2f, false, 1 },   // the jet loop takes over after 1.063 s
        new object[] { "WingOut", 0.5f, 1.5f, false, 1 },
        new object[] { "WingIn", 0.5f, 1.5f, false, 1 },
        new object[] { "TorComplete", 0.6f, 2f, false, 1 },
        new object[] { "EngineLoop", 1f, 4f, true, 1 },
        new object[] { "TyreSqueal", 1f, 4f, true, 1 },
        new object[] { "WindLoop", 2f, 8f, true, 1 },
        new object[] { "JetLoop", 1.5f, 6f, true, 1 },
        new object[] { "Burning", 1.5f, 6f, true, 1 },
        new object[] { "CarHorn", 0.3f, 1.5f, false, 1 },
        new object[] { "HitBig", 0.5f, 2f, false, 1 },
        new object[] { "HitSmall", 0.15f, 1f, false, 1 },
    };

    /// <summary>
    /// Picks the rows whose fourth column is true and passes on just the name, so a sound marked as
    /// looping in the table gets the seam test with no second list to keep up.
    /// </summary>
    public static IEnumerable<object[]> Loops => Sounds.Where(s => (bool)s[3]).Select(s => new[] { s[0] });

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_sound_has_its_length_loop_flag_and_a_healthy_level(string name, float minSeconds, float maxSeconds, bool loop, int channels)
    {
        var clip = SoundBank.Get(name);
        Assert.NotNull(clip);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.Equal(loop, clip.IsLoopable);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(44100, clip.SampleRate);
        var s = clip.Samples;
        // Samples are interleaved: one frame holds one value per channel, so a stereo clip's array
        // is twice its frame count.
        Assert.Equal(clip.FrameCount * channels, s.Length);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        float peak = Dsp.Peak(s), rms = Dsp.Rms(s);
        Assert.InRange(peak, 0.3f, 0.95f);      // loud enough, never clipped
        Assert.InRange(rms, 0.02f, 0.45f);      // not silent, not a wall of sound
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_run_from_their_last_sample_into_their_first_without_a_click(string name)
    {
        var clip = SoundBank.Get(name);
        var s = clip.Samples;
        int ch = clip.Channels, frames = clip.FrameCount;
        for (int c = 0; c < ch; c++)
        {
            // How big a step from one sample to the next normally is in this sound.
            double sum = 0;
            // Sample f of channel c sits at f * ch + c, so this squares the steps within one
            // channel only. Starting at 1 gives frames - 1 steps, the divisor used for the root
            // mean square below.
            for (int f = 1; f < frames; f++) { double d = s[f * ch + c] - s[(f - 1) * ch + c]; sum += d * d; }
            float typical = (float)Math.Sqrt(sum / (frames - 1));
            float seam = MathF.Abs(s[c] - s[(frames - 1) * ch + c]);
            // The seam may be up to four times the usual step. The 0.01 floor keeps a very smooth
            // sound, whose usual step is close to zero, from failing on an inaudible seam.
            Assert.True(seam <= MathF.Max(4f * typical, 0.01f), $"{name} channel {c}: seam step {seam} against a typical step {typical}");

            // And no jump in loudness across the seam.
            int w = Dsp.Frames(0.05f);
            // Compares the energy of the first and last 0.05 s.
            float head = 0f, tail = 0f;
            for (int f = 0; f < w; f++) { head += s[f * ch + c] * s[f * ch + c]; tail += s[(frames - 1 - f) * ch + c] * s[(frames - 1 - f) * ch + c]; }
            // The tiny constant keeps the division defined when the tail is silent. The root turns
            // energy into amplitude, so the limits allow about a threefold change either way.
            float ratio = MathF.Sqrt((head + 1e-9f) / (tail + 1e-9f));
            Assert.InRange(ratio, 0.33f, 3f);
        }
    }

    [Theory]
    [InlineData("Explosion1")]
    [InlineData("SirenYelp")]
    [InlineData("WindLoop")]
    [InlineData("MenuMusic")]
    public void Synthesis_is_deterministic(string name)
    {
        // The clip made by CreateFresh must match the bank's own sample for sample, with no
        // tolerance.
        var a = SoundBank.CreateFresh(name).Samples;
        var b = SoundBank.Get(name).Samples;
        Assert.Equal(a.Length, b.Length);
        Assert.True(a.AsSpan().SequenceEqual(b), name + " came out differently the second time");
    }

    [Fact]
    public void The_two_explosions_differ()
    {
        var a = SoundBank.Get("Explosion1").Samples;
        var b = SoundBank.Get("Explosion2").Samples;
        // The lengths may differ, so just the shared stretch is compared, and the sum is averaged
        // over it.
        int n = Math.Min(a.Length, b.Length);
        double diff = 0;
        for (int i = 0; i < n; i++) diff += Math.Abs(a[i] - b[i]);
        Assert.True(diff / n > 0.02, "the explosions are nearly the same sound");
    }

    /// <summary>
    /// Estimates pitch by counting sign changes. A steady tone crosses zero twice per cycle, hence
    /// the halving: 160 crossings in 0.08 s give 160 / 2 / 0.08 = 1000 Hz. In a window that short
    /// one crossing is worth 6.25 Hz, so callers need wide limits.
    /// </summary>
    static float ZeroCrossingsPerSecond(float[] s, float from, float seconds)
    {
        int a = Dsp.Frames(from), n = Dsp.Frames(seconds), z = 0;
        for (int i = a + 1; i < a + n; i++) if ((s[i - 1] < 0f) != (s[i] < 0f)) z++;
        return z / 2f / seconds;
    }

    [Fact]
    public void The_wail_sweeps_from_a_low_tone_to_a_high_one()
    {
        var s = SoundBank.Get("SirenWail").Samples;
        float low = ZeroCrossingsPerSecond(s, 0.0f, 0.08f);
        float high = ZeroCrossingsPerSecond(s, 1.7f, 0.08f);
        Assert.InRange(low, 400f, 800f);
        Assert.InRange(high, 1200f, 1700f);
    }

    [Fact]
    public void Clips_are_found_by_list_value_and_unknown_names_are_logged()
    {
        for (int i = 0; i < SoundManager.SoundCount; i++)
            Assert.Same(SoundBank.Get(((SoundManager.SoundList)i).ToString()), SoundBank.Get((SoundManager.SoundList)i));
        // Collects what is logged during the failed lookups. The finally block clears the capture
        // even when an assertion throws, so later tests on this thread don't write into this list.
        var log = new List<string>();
        Debug.ThreadCapture = log;
        try
        {
            Assert.Null(SoundBank.Get("Kazoo"));
            Assert.Null(SoundBank.Get(15));
            Assert.Null(SoundBank.CreateFresh("Kazoo"));
        }
        finally { Debug.ThreadCapture = null; }
        // Three lookups return null but exactly two entries are expected, so a lookup added above
        // may change this count.
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Setup_builds_fifteen_flat_silent_sources_with_the_bank_clips()
    {
        using var tw = new TestWorld();
        var m = SoundManagerSetup.Build(tw.World);
        Assert.Same(m, SoundManager.Instance);
        Assert.Equal(SoundManager.SoundCount, m.SourceList.Count);
        Assert.Equal(SoundManager.SoundCount, m.WantedFadeDirection.Count);
        for (int i = 0; i < SoundManager.SoundCount; i++)
        {
            var src = m.SourceList[i];
            Assert.Same(SoundBank.Get(i), src.Clip);
            Assert.Equal(((SoundManager.SoundList)i).ToString(), src.Name);
            Assert.Equal(0f, src.SpatialBlend);
            Assert.False(src.IsPlaying);
        }
        // Played only after the loop has found each source silent. The music clip is at least 30 s
        // long, so it must still be running one second later.
        m.PlaySound(SoundManager.SoundList.MenuMusic, 1f, 1f, true);
        tw.Seconds(1f);
        Assert.True(m.SourceList[(int)SoundManager.SoundList.MenuMusic].IsPlaying);
    }
}
