/*
 * Feeds small synthetic clips to SoftwareMixer and checks the samples, positions and handles that
 * come back, then checks the SpatialGain arithmetic on its own. The mixer does nothing by itself
 * here: time moves on only when Mix is called, by as many frames as the buffer holds. Output is
 * interleaved stereo, so frame n has its left sample at 2n and its right one at 2n + 1.
 */
using System.Numerics;
using SkyPatrol.Desktop.Sound;

namespace SkyPatrol.Desktop.Tests.Sound;

public class SoftwareMixerTests
{
    /// <summary>
    /// Every sample is the same, so the expected output is just value times gain, wherever the
    /// voice stands in the clip.
    /// </summary>
    static AudioClip Dc(float value, int frames, int rate = 44100) =>
        new("dc", Enumerable.Repeat(value, frames).ToArray(), rate);

    /// <summary>
    /// Rises from 0 towards 0.5, so a moving voice gives changing samples and silence cannot be
    /// mistaken for the clip.
    /// </summary>
    static AudioClip Ramp(int frames) => new("ramp", Enumerable.Range(0, frames).Select(i => i / (float)frames * 0.5f).ToArray());

    static float[] Mix(SoftwareMixer m, int frames)
    {
        var buf = new float[frames * 2];
        m.Mix(buf);
        return buf;
    }

    [Fact]
    public void A_voice_plays_at_its_gains_and_ends_with_its_clip()
    {
        var m = new SoftwareMixer();
        int h = m.Play(Dc(0.5f, 100), 0, false, 1f, 0.5f, 1f);
        var buf = Mix(m, 150);
        Assert.Equal(0.5f, buf[0], 3);
        Assert.Equal(0.25f, buf[1], 3);
        // Left sample of frame 120, past the clip's 100 frames.
        Assert.Equal(0f, buf[2 * 120]);
        Assert.False(m.IsPlaying(h));
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void Looping_voice_wraps_and_keeps_playing()
    {
        var m = new SoftwareMixer();
        int h = m.Play(Dc(0.3f, 64), 0, true, 1f, 1f, 1f);
        var buf = Mix(m, 1000);
        Assert.True(m.IsPlaying(h));
        // Frame 900 lies in the fifteenth pass over the 64-frame clip.
        Assert.Equal(0.3f, buf[2 * 900], 3);
    }

    [Fact]
    public void Pitch_and_master_pitch_change_the_playback_rate()
    {
        var m = new SoftwareMixer();
        int h = m.Play(Ramp(44100), 0, false, 1f, 1f, 2f);
        Mix(m, 441);
        // 441 frames are 10 ms at 44100 Hz, and pitch 2 covers 20 ms of the clip in that time.
        Assert.Equal(0.02, m.Position(h), 3);
        m.MasterPitch = 0.5f;
        Mix(m, 441);
        // Pitch 2 times master pitch 0.5 is normal speed, so the next 10 ms add 0.01 to the
        // earlier 0.02.
        Assert.Equal(0.03, m.Position(h), 3);
    }

    [Fact]
    public void Start_position_seek_and_pause_hold_the_place()
    {
        var m = new SoftwareMixer();
        int h = m.Play(Ramp(44100), 0.5, false, 1f, 1f, 1f);
        Assert.Equal(0.5, m.Position(h), 3);
        // The update sets the pause while the voice keeps its handle, so Position can still be
        // asked for afterwards.
        m.Update(h, 1f, 1f, 1f, false, paused: true);
        var buf = Mix(m, 256);
        Assert.All(buf, s => Assert.Equal(0f, s));
        Assert.Equal(0.5, m.Position(h), 3);
    }

    [Fact]
    public void Master_gain_scales_and_loud_piles_bend_below_full_scale()
    {
        var m = new SoftwareMixer { MasterGain = 0.5f };
        m.Play(Dc(0.4f, 4000), 0, false, 1f, 1f, 1f);
        var buf = Mix(m, 3000);
        Assert.Equal(0.2f, buf[2 * 2900], 2);

        var loud = new SoftwareMixer();
        // Ten voices at 0.9 add up to 9, which the mixer must bring within -1 to 1 while staying
        // loud.
        for (int i = 0; i < 10; i++) loud.Play(Dc(0.9f, 4000), 0, false, 1f, 1f, 1f);
        var b2 = Mix(loud, 100);
        Assert.All(b2, s => Assert.InRange(s, -1f, 1f));
        Assert.True(b2[0] > 0.9f);
    }

    [Fact]
    public void Handles_go_stale_when_a_slot_is_reused()
    {
        // With a single slot the second Play has to take over the first voice, and the old handle
        // must not reach the new one.
        var m = new SoftwareMixer(voices: 1);
        int a = m.Play(Dc(0.1f, 10), 0, false, 1f, 1f, 1f);
        int b = m.Play(Dc(0.1f, 10), 0, false, 1f, 1f, 1f);
        Assert.NotEqual(a, b);
        Assert.False(m.IsPlaying(a));
        Assert.False(m.Update(a, 1f, 1f, 1f, false, false));
        Assert.True(m.IsPlaying(b));
        // A clip with no samples gets handle 0 instead of a voice.
        Assert.Equal(0, m.Play(new AudioClip("empty", Array.Empty<float>()), 0, false, 1, 1, 1));
    }

    [Fact]
    public void Stereo_clips_keep_their_channels()
    {
        var m = new SoftwareMixer();
        // Even samples are left and odd ones right; the samples checked below, 20 and 21, are the
        // two channels of frame 10.
        var clip = new AudioClip("st", Enumerable.Range(0, 200).Select(i => i % 2 == 0 ? 0.2f : -0.4f).ToArray(), 44100, 2);
        m.Play(clip, 0, false, 1f, 1f, 1f);
        var buf = Mix(m, 50);
        Assert.Equal(0.2f, buf[20], 3);
        Assert.Equal(-0.4f, buf[21], 3);
    }
}

/// <summary>
/// Pure arithmetic without a mixer: a distance gain, and the split of that gain between the two
/// ears.
/// </summary>
public class SpatialGainTests
{
    /// <summary>
    /// The listener looks along +Z with +Y up, which puts +X on the right in these tests.
    /// </summary>
    static readonly Vector3 Fwd = Vector3.UnitZ, Up = Vector3.UnitY;

    [Theory]
    [InlineData(0.5f, 1f, 500f, 1f)]
    [InlineData(1f, 1f, 500f, 1f)]
    [InlineData(10f, 1f, 500f, 0.1f)]
    [InlineData(1000f, 1f, 500f, 0.002f)]
    [InlineData(20f, 5f, 500f, 0.25f)]
    public void Roll_off_is_inverse_distance_held_beyond_max(float d, float min, float max, float expected)
    {
        // The gain is min divided by distance, with the distance held between min and max: 5 / 20
        // = 0.25, 0.5 is treated as 1, and 1000 as 500, giving 1 / 500 = 0.002.
        Assert.Equal(expected, SpatialGain.Attenuation(d, min, max), 4);
    }

    [Fact]
    public void Flat_sources_ignore_position()
    {
        // A spatial blend of 0 passes the volume to both ears unchanged, even 100 units away.
        var (l, r) = SpatialGain.Compute(0.8f, 0f, 1f, 500f, new Vector3(100, 0, 0), Vector3.Zero, Fwd, Up);
        Assert.Equal(0.8f, l); Assert.Equal(0.8f, r);
    }

    [Fact]
    public void Positional_sources_pan_to_the_side_they_are_on()
    {
        var (l, r) = SpatialGain.Compute(1f, 1f, 1f, 500f, new Vector3(2, 0, 0), Vector3.Zero, Fwd, Up);
        // Fully to the right at distance 2: the left ear gets nothing and the right one the whole
        // roll-off, 1 / 2.
        Assert.Equal(0f, l, 4);
        Assert.Equal(0.5f, r, 4);
        var (l2, r2) = SpatialGain.Compute(1f, 1f, 1f, 500f, new Vector3(0, 0, 2), Vector3.Zero, Fwd, Up);
        Assert.Equal(l2, r2, 4);
        // Turning the listener round swaps the ears.
        var (l3, r3) = SpatialGain.Compute(1f, 1f, 1f, 500f, new Vector3(2, 0, 0), Vector3.Zero, -Fwd, Up);
        Assert.True(l3 > r3);
    }
}
