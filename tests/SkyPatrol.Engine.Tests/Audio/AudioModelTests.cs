
/*
 * Checks the engine's audio model without any sound output: sources, one-shot voices, the master
 * mixer, the listener choice and clips generated on demand. Most tests take a world and a source
 * from Setup, call the source, advance the world by fixed frames and compare playback times with
 * hand-worked sums. AudioSystem is the state they share, as it lists the enabled sources and the
 * live voices. Tests that expect log lines route Debug into a list and must undo that in a finally
 * block.
 */
namespace SkyPatrol.Engine.Tests.Audio;

using SkyPatrol.Engine.Audio;
using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;
using SkyPatrol.Engine.Time;

public class AudioModelTests
{
    /// <summary>
    /// Ten of these frames make one second of clip at normal pitch.
    /// </summary>
    const float Dt = 0.1f;

    /// <summary>A clip of the given length at 1 kHz (a small sample count keeps tests cheap).</summary>
    static AudioClip Clip(float seconds, string name = "clip") => new(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// The caller owns the world and disposes it through "using var _ = tw". The clip is assigned
    /// after the component was added, so the source stays silent until a test calls Play.
    /// </summary>
    static (TestWorld tw, AudioSource src) Setup(float clipSeconds = 1f, bool loop = false)
    {
        var tw = new TestWorld();
        var src = tw.Create("speaker").AddComponent<AudioSource>();
        src.Clip = Clip(clipSeconds);
        src.Loop = loop;
        return (tw, src);
    }

    [Fact]
    public void Added_source_with_no_clip_is_silent_and_listed()
    {
        using var tw = new TestWorld();
        var src = tw.Create("s").AddComponent<AudioSource>();
        var audio = tw.World.Service<AudioSystem>();
        Assert.False(src.IsPlaying);
        Assert.Equal(1, audio.Sources.Length);
        Assert.Same(src, audio.Sources[0]);
    }

    [Fact]
    public void Non_looping_source_plays_to_the_clip_end_and_stops()
    {
        var (tw, src) = Setup(1f);
        using var _ = tw;
        src.Play();
        Assert.True(src.IsPlaying);
        // Play takes effect at once, before any frame has run.
        Assert.Equal(0f, src.Time);
        tw.Frames(5, Dt);
        Assert.Equal(0.5f, src.Time, 3);
        Assert.True(src.IsPlaying);
        tw.Frames(5, Dt);
        Assert.False(src.IsPlaying);
        Assert.False(src.IsPaused);
        // Reaching the end rewinds to 0 and does not count as a pause.
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void Looping_source_wraps_round_and_keeps_playing()
    {
        var (tw, src) = Setup(1f, loop: true);
        using var _ = tw;
        src.Play();
        tw.Frames(13, Dt);
        Assert.True(src.IsPlaying);
        // 13 frames are 1.3 s, which is 0.3 s into the second pass.
        Assert.Equal(0.3f, src.Time, 3);
    }

    [Fact]
    public void Pause_keeps_the_position_unpause_resumes_and_play_restarts()
    {
        var (tw, src) = Setup(2f);
        using var _ = tw;
        src.Play();
        tw.Frames(4, Dt);
        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        tw.Frames(10, Dt);
        // The ten paused frames add nothing, so the three after UnPause give 0.4 + 0.3 = 0.7.
        Assert.Equal(0.4f, src.Time, 3);
        src.UnPause();
        Assert.True(src.IsPlaying);
        tw.Frames(3, Dt);
        Assert.Equal(0.7f, src.Time, 3);
        // The generation changes with a new Play, which tells a restart apart from the same
        // playback going on.
        int gen = src.PlayGeneration;
        src.Play();
        Assert.Equal(0f, src.Time);
        Assert.NotEqual(gen, src.PlayGeneration);
        src.Stop();
        // UnPause resumes only what was paused; after Stop there is nothing to resume.
        src.UnPause();
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// Both pitches multiply: at 2 x 2 a frame covers 0.4 s, so a 1 s clip needs 2.5 frames and
    /// ends in the third. The test body checks that the clip still plays one frame before the
    /// expected end.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 10)]
    [InlineData(2f, 1f, 5)]
    [InlineData(0.5f, 1f, 20)]
    [InlineData(1f, 0.5f, 20)]
    [InlineData(2f, 2f, 3)]   // 2.5 frames round up
    public void Source_and_master_pitch_scale_how_fast_the_clip_runs(float pitch, float masterPitch, int framesToEnd)
    {
        var (tw, src) = Setup(1f);
        using var _ = tw;
        tw.World.Service<AudioSystem>().Mixer.SetFloat("MasterPitch", masterPitch);
        src.Pitch = pitch;
        src.Play();
        tw.Frames(framesToEnd - 1, Dt);
        Assert.True(src.IsPlaying);
        tw.Frame(Dt);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Master_pitch_zero_freezes_and_time_scale_does_not_matter()
    {
        var (tw, src) = Setup(1f);
        using var _ = tw;
        var mixer = tw.World.Service<AudioSystem>().Mixer;
        src.Play();
        tw.World.Clock.TimeScale = 0f;
        tw.Frames(3, Dt);
        Assert.Equal(0.3f, src.Time, 3);   // real time, not game time
        mixer.SetFloat("MasterPitch", 0f);
        tw.Frames(50, Dt);
        // A master pitch of 0 holds the position but does not pause or stop the source, which
        // still reports that it is playing.
        Assert.Equal(0.3f, src.Time, 3);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void One_shot_voices_end_on_their_own_and_follow_their_source()
    {
        var (tw, src) = Setup(5f);
        using var _ = tw;
        var audio = tw.World.Service<AudioSystem>();
        src.Volume = 0.5f;
        src.PlayOneShot(Clip(0.35f, "bang"), 0.8f);
        src.PlayOneShot(Clip(1f, "boom"));
        Assert.Equal(2, audio.Voices.Length);
        // Source volume 0.5 times the one-shot's own 0.8.
        Assert.Equal(0.4f, audio.Voices[0].EffectiveVolume, 4);
        Assert.NotEqual(audio.Voices[0].Id, audio.Voices[1].Id);
        Assert.False(src.IsPlaying);          // one-shots do not start the source's own clip
        tw.Frames(4, Dt);
        // After 0.4 s the 0.35 s bang has ended and the 1 s boom goes on.
        Assert.Equal(1, audio.Voices.Length);
        Assert.Equal("boom", audio.Voices[0].Clip.Name);
        src.Pause();
        // Two seconds are longer than the whole clip, so the voice survives only because pausing
        // its source holds it too.
        tw.Frames(20, Dt);
        Assert.Equal(1, audio.Voices.Length);
        src.UnPause();
        src.Mute = true;
        Assert.Equal(0f, audio.Voices[0].EffectiveVolume);
        src.Stop();
        Assert.Equal(0, audio.Voices.Length);
    }

    [Fact]
    public void Voices_beyond_the_cap_drop_the_oldest()
    {
        var (tw, src) = Setup();
        using var _ = tw;
        var audio = tw.World.Service<AudioSystem>();
        var clip = Clip(1f);
        for (int i = 0; i < AudioSystem.MaxVoices + 5; i++) src.PlayOneShot(clip);
        Assert.Equal(AudioSystem.MaxVoices, audio.Voices.Length);
        // Ids count up from 1, so with five voices too many, numbers 1 to 5 are gone and 6 is the
        // oldest left.
        Assert.Equal(6, audio.Voices[0].Id);
    }

    [Fact]
    public void Disabling_the_source_or_its_object_stops_it_and_it_cannot_play_while_disabled()
    {
        var (tw, src) = Setup(10f, loop: true);
        using var _ = tw;
        var audio = tw.World.Service<AudioSystem>();
        src.Play();
        src.PlayOneShot(Clip(1f));
        tw.Frames(2, Dt);
        src.Enabled = false;
        Assert.False(src.IsPlaying);
        Assert.Equal(0, audio.Voices.Length);
        // A disabled source also leaves the system's list, and comes back to it once enabled.
        Assert.Equal(0, audio.Sources.Length);

        var log = new List<string>();
        // The capture outlives this test unless it is cleared, so the finally block resets it even
        // when an assertion fails.
        Debug.ThreadCapture = log;
        try
        {
            // Turned off so that enabling the source or its object again cannot start it; the
            // later checks would otherwise see it playing.
            src.PlayOnAwake = false;
            src.Play();
            Assert.False(src.IsPlaying);
            Assert.Contains(log, l => l.Contains("cannot Play while disabled"));
        }
        finally { Debug.ThreadCapture = null; }

        src.Enabled = true;
        src.Play();
        src.GameObject.SetActive(false);
        Assert.False(src.IsPlaying);
        src.GameObject.SetActive(true);
        Assert.False(src.IsPlaying);
        Assert.Equal(1, audio.Sources.Length);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_with_a_clip()
    {
        using var tw = new TestWorld();
        var clip = Clip(1f);
        // BuildDeferred lets the clip and settings be in place before the source wakes up, which
        // play on awake needs. Setup, by contrast, adds the component first.
        var built = tw.World.BuildDeferred(() =>
        {
            var go = tw.Create("ambience");
            var s = go.AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            return s;
        });
        Assert.True(built.IsPlaying);

        var quiet = tw.World.BuildDeferred(() =>
        {
            var s = tw.Create("quiet").AddComponent<AudioSource>();
            s.Clip = clip;
            s.PlayOnAwake = false;
            return s;
        });
        Assert.False(quiet.IsPlaying);
    }

    [Fact]
    public void Changing_the_clip_stops_and_seeking_clamps_into_the_clip()
    {
        var (tw, src) = Setup(1f);
        using var _ = tw;
        src.Play();
        src.Time = 5f;
        // Seeking past the end lands just short of it, so the source stays inside the clip.
        Assert.True(src.Time < 1f && src.Time > 0.99f);
        src.Time = -1f;
        Assert.Equal(0f, src.Time);
        src.Clip = Clip(2f);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// Volume is held to 0 to 1 and Pitch to 0 to 3, while NaN leaves the volume at its previous 1.
    /// Properties are looked up by name, so renaming one breaks the test at run time, not at
    /// compile time.
    /// </summary>
    [Theory]
    [InlineData("Volume", float.NaN, 1f)]
    [InlineData("Volume", 3f, 1f)]
    [InlineData("Volume", -1f, 0f)]
    [InlineData("Pitch", 10f, 3f)]
    [InlineData("Pitch", -2f, 0f)]
    [InlineData("SpatialBlend", 0.25f, 0.25f)]
    public void Source_settings_are_clamped_and_nan_is_refused(string property, float value, float expected)
    {
        var (tw, src) = Setup();
        using var _ = tw;
        var p = typeof(AudioSource).GetProperty(property)!;
        p.SetValue(src, value);
        Assert.Equal(expected, (float)p.GetValue(src)!);
    }

    /// <summary>
    /// The gain is 10^(dB / 20), so -6.0206 dB halves the signal and 20 dB makes it ten times
    /// larger. Values are stored within -80 to 20, and -80 dB rounds to 0 at three decimals.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-6.0206f, -6.0206f, 0.5f)]
    [InlineData(-80f, -80f, 0f)]
    [InlineData(-200f, -80f, 0f)]
    [InlineData(40f, 20f, 10f)]
    public void Mixer_master_volume_is_in_decibels(float set, float stored, float gain)
    {
        var mixer = new AudioMixer();
        Assert.True(mixer.SetFloat("MasterVolume", set));
        Assert.True(mixer.GetFloat("MasterVolume", out float v));
        Assert.Equal(stored, v, 3);
        Assert.Equal(gain, mixer.MasterGain, 3);
    }

    [Fact]
    public void Mixer_refuses_unknown_names_and_nan_with_a_log_line()
    {
        var mixer = new AudioMixer();
        var log = new List<string>();
        Debug.ThreadCapture = log;
        try
        {
            Assert.False(mixer.SetFloat("MusicVolume", -10f));
            Assert.False(mixer.GetFloat("MusicVolume", out float v));
            Assert.Equal(0f, v);
            Assert.False(mixer.SetFloat("MasterPitch", float.NaN));
            // A refused NaN leaves the earlier pitch in place.
            Assert.Equal(1f, mixer.MasterPitch);
            // One line for each refused call: the unknown name on set, the same name on get, and
            // the NaN.
            Assert.Equal(3, log.Count);
            Assert.Contains("\"MusicVolume\"", log[0]);
        }
        finally { Debug.ThreadCapture = null; }
        Assert.True(mixer.SetFloat("MasterPitch", 0.5f));
        Assert.True(mixer.GetFloat("MasterPitch", out float p));
        Assert.Equal(0.5f, p);
    }

    [Fact]
    public void Newest_enabled_listener_is_used()
    {
        using var tw = new TestWorld();
        var audio = AudioSystem.Of(tw.World);
        Assert.Null(audio.Listener);
        var a = tw.Create("a").AddComponent<AudioListener>();
        var b = tw.Create("b").AddComponent<AudioListener>();
        b.Transform.Position = new System.Numerics.Vector3(1, 2, 3);
        Assert.Same(b, audio.Listener);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), audio.ListenerPosition);
        b.Enabled = false;
        // With the newer listener disabled, the choice falls back to the older one that is still
        // enabled.
        Assert.Same(a, audio.Listener);
    }

    [Fact]
    public void Generated_clip_is_made_once_on_first_use_and_fitted_to_its_length()
    {
        int calls = 0;
        // 100 frames in 2 channels need 200 samples, but the generator returns 150, so the clip
        // has to fit the result and logs one line about it.
        var clip = new AudioClip("gen", 100, 1000, 2, () => { calls++; return new float[150]; });
        Assert.False(clip.IsLoaded);
        // The length comes from the declared 100 frames at 1000 Hz, so asking for it does not call
        // the generator.
        Assert.Equal(0.1f, clip.Length, 5);
        var log = new List<string>();
        Debug.ThreadCapture = log;
        try { Assert.Equal(200, clip.Samples.Length); }
        finally { Debug.ThreadCapture = null; }
        Assert.True(clip.IsLoaded);
        // A second read must use the stored samples, which the call count below confirms.
        _ = clip.Samples;
        Assert.Equal(1, calls);
        Assert.Single(log);
    }
}
