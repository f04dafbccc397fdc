/*
 * Checks SoundManager: playing, stopping, fading and delaying sounds, and following the time scale
 * and the player's sound and music switches. SoundManagerFixture builds a world with one manager
 * and one audio source per SoundList entry. A test calls the manager, runs frames of a fixed
 * length, then reads the source, the wanted fade direction or the mixer. Fades, delays and
 * switches move on only as frames run, so those tests must advance the world before they look.
 */
using System.Numerics;
using static SkyPatrol.Game.Audio.SoundManager;
using SkyPatrol.Game.Audio;
using SkyPatrol.Game.Core.SaveData;

namespace SkyPatrol.Game.Tests.Audio;

public sealed class SoundManagerFixture : IDisposable
{
    public sealed class Switches : ISoundSettings
    {
        public bool SoundEnabled { get; set; } = true;
        public bool MusicEnabled { get; set; } = true;
    }

    public readonly TestWorld Tw = new();
    public readonly SoundManager Manager;
    public readonly Switches Settings = new();
    public AudioMixer Mixer => Manager.MainAudioMixer;

    /// <summary>
    /// Sources are added in SoundList order because an entry's number is its index in SourceList.
    /// The deferred build lets the list and settings be filled before the manager starts up. Fewer
    /// sources leave the later entries without one, and withSettings false makes the manager find
    /// the settings itself. PlayOnAwake is off so that a source plays only when a test asks for it.
    /// </summary>
    public SoundManagerFixture(bool withSettings = true, int sources = SoundCount)
    {
        Manager = Tw.World.BuildDeferred(() =>
        {
            var root = Tw.Create("SoundManager");
            var m = root.AddComponent<SoundManager>();
            for (int i = 0; i < sources; i++)
            {
                var s = Tw.Create(((SoundList)i).ToString(), root.Transform).AddComponent<AudioSource>();
                s.PlayOnAwake = false;
                // Ten seconds of clip at 1 kHz: long enough that nothing ends during a fade.
                s.Clip = new AudioClip(((SoundList)i).ToString(), new float[10000], 1000);
                m.SourceList.Add(s);
            }
            if (withSettings) m.Settings = Settings;
            return m;
        });
    }

    /// <summary>
    /// Indexes the list directly, so it throws for an entry the fixture gave no source.
    /// </summary>
    public AudioSource Src(SoundList s) => Manager.SourceList[(int)s];

    public void Dispose() => Tw.Dispose();
}

public class SoundManagerTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Instance goes to the manager created last, even one without sources. The mixer must be the
    /// one owned by the world's audio system, or volume and pitch set by the manager would not
    /// reach the sound.
    /// </summary>
    [Fact]
    public void Creation_publishes_the_newest_manager_and_one_direction_per_source()
    {
        using var f = new SoundManagerFixture();
        Assert.Same(f.Manager, SoundManager.Instance);
        Assert.Equal(SoundCount, f.Manager.WantedFadeDirection.Count);
        Assert.All(f.Manager.WantedFadeDirection, d => Assert.Equal(Directions.None, d));
        var second = f.Tw.Create("second").AddComponent<SoundManager>();
        Assert.Same(second, SoundManager.Instance);
        Assert.Same(f.Tw.World.Service<AudioSystem>().Mixer, f.Mixer);
    }

    [Fact]
    public void PlaySound_sets_the_source_moves_it_home_and_restarts_it()
    {
        using var f = new SoundManagerFixture();
        var src = f.Src(SoundList.Explosion1);
        src.Transform.Position = new Vector3(5, 0, 0);
        f.Manager.PlaySound(SoundList.Explosion1, 1.1f, 0.7f, true);
        Assert.True(src.IsPlaying);
        Assert.Equal(Vector3.Zero, src.Transform.Position);
        Assert.Equal((1.1f, 0.7f, true), (src.Pitch, src.Volume, src.Loop));
        // 30 frames are 0.5 seconds of game time, but at pitch 1.1 the clip advances about 0.55,
        // which is why its time can be checked as above 0.5.
        f.Tw.Frames(30, Dt);
        Assert.True(src.Time > 0.5f);
        f.Manager.PlaySound(SoundList.Explosion1, 1f, 1f, false);
        Assert.Equal(0f, src.Time);
        Assert.False(src.Loop);
    }

    /// <summary>
    /// A pause has to hold the clip position, which is compared exactly after another half second.
    /// A stop must leave the source neither playing nor paused.
    /// </summary>
    [Fact]
    public void Stop_pause_and_unpause_act_on_the_entry()
    {
        using var f = new SoundManagerFixture();
        var music = f.Src(SoundList.MenuMusic);
        f.Manager.PlaySound(SoundList.MenuMusic, 1f, 1f, true);
        f.Tw.Frames(30, Dt);
        f.Manager.PauseSound(SoundList.MenuMusic);
        float at = music.Time;
        f.Tw.Frames(30, Dt);
        Assert.True(music.IsPaused);
        Assert.Equal(at, music.Time);
        f.Manager.UnPauseSound(SoundList.MenuMusic);
        Assert.True(music.IsPlaying);
        f.Manager.StopSound(SoundList.MenuMusic);
        Assert.False(music.IsPlaying);
        Assert.False(music.IsPaused);
    }

    /// <summary>
    /// The form without a loop argument leaves Loop as it was; the longer form sets it. The
    /// unchanged clip time proves that the sound was adjusted in place.
    /// </summary>
    [Fact]
    public void AdjustSound_changes_without_restarting_and_the_short_form_keeps_looping()
    {
        using var f = new SoundManagerFixture();
        var src = f.Src(SoundList.SirenWail);
        f.Manager.PlaySound(SoundList.SirenWail, 1f, 1f, true);
        f.Tw.Frames(10, Dt);
        float at = src.Time;
        f.Manager.AdjustSound(SoundList.SirenWail, 1.5f, 0.4f);
        Assert.Equal((1.5f, 0.4f, true, at), (src.Pitch, src.Volume, src.Loop, src.Time));
        f.Manager.AdjustSound(SoundList.SirenWail, 1f, 0.2f, false);
        Assert.Equal((1f, 0.2f, false), (src.Pitch, src.Volume, src.Loop));
        Assert.True(src.IsPlaying);
    }

    /// <summary>
    /// A fade moves the volume by 0.3 a second and takes its first step inside the call. After 90
    /// frames, 91 steps have run, giving 1 - 0.3 * 1.517, about 0.545. The tolerance of 0.002 is
    /// less than one step of 0.005, so a missing step would show. The time scale is 0 throughout,
    /// so a fade tied to game time would not move. The last 2 seconds suffice, as 0.545 needs about
    /// 1.8.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fade_out_runs_on_real_time_while_the_game_is_paused(bool stopWhenDone)
    {
        using var f = new SoundManagerFixture();
        var src = f.Src(SoundList.MenuMusic);
        f.Manager.PlaySound(SoundList.MenuMusic, 1.2f, 1f, true);
        f.Tw.World.Clock.TimeScale = 0f;
        f.Tw.Frame(Dt);
        f.Manager.FadeOutAudio(SoundList.MenuMusic, stopWhenDone);
        Assert.Equal(Directions.Out, f.Manager.GetWantedFadeDirection(SoundList.MenuMusic));
        Assert.Equal(1f, src.Pitch);                 // a fade forces pitch 1
        f.Tw.Seconds(1.5f, Dt);
        Assert.Equal(1f - 0.3f * (1.5f + Dt), src.Volume, 0.002f);
        f.Tw.Seconds(2f, Dt);
        Assert.Equal(0f, src.Volume);
        Assert.Equal(Directions.None, f.Manager.GetWantedFadeDirection(SoundList.MenuMusic));
        // Without stopWhenDone the source stays active at volume 0; with it, the source is neither
        // playing nor paused.
        Assert.Equal(!stopWhenDone, src.IsPlaying || src.IsPaused);
    }

    /// <summary>
    /// The entry is not playing, so no fade may be registered and its volume must stay at 1 for the
    /// next play.
    /// </summary>
    [Fact]
    public void Fade_out_of_a_silent_entry_does_nothing()
    {
        using var f = new SoundManagerFixture();
        f.Manager.FadeOutAudio(SoundList.WingIn, true);
        Assert.Equal(Directions.None, f.Manager.GetWantedFadeDirection(SoundList.WingIn));
        Assert.Equal(1f, f.Src(SoundList.WingIn).Volume);
    }

    /// <summary>
    /// After 1 second the volume is about 0.305, counting the step taken in the call. After 3.5
    /// seconds the rate alone would give more than 1, so the exact 1 shows that the volume is held
    /// at the top and the fade then ends.
    /// </summary>
    [Fact]
    public void Fade_in_plays_a_stopped_entry_and_ends_at_full_volume()
    {
        using var f = new SoundManagerFixture();
        var src = f.Src(SoundList.MenuMusic);
        f.Manager.FadeInAudio(SoundList.MenuMusic, 1f, 0f, true);
        Assert.True(src.IsPlaying);
        Assert.True(src.Loop);
        Assert.Equal(Directions.In, f.Manager.GetWantedFadeDirection(SoundList.MenuMusic));
        f.Tw.Seconds(1f, Dt);
        Assert.InRange(src.Volume, 0.28f, 0.32f);
        f.Tw.Seconds(2.5f, Dt);
        Assert.Equal(1f, src.Volume);
        Assert.Equal(Directions.None, f.Manager.GetWantedFadeDirection(SoundList.MenuMusic));
    }

    /// <summary>
    /// Pitch 2, volume 0 and loop false are ignored because the entry already plays. Pitch becomes
    /// 1 as in every fade, and the volume goes from 0.5 to about 0.505 in the first step. Clip time
    /// must not jump, as the music would audibly restart.
    /// </summary>
    [Fact]
    public void Fade_in_of_a_playing_entry_ignores_its_arguments_and_starts_from_the_current_volume()
    {
        using var f = new SoundManagerFixture();
        var src = f.Src(SoundList.MenuMusic);
        f.Manager.PlaySound(SoundList.MenuMusic, 0.8f, 0.5f, true);
        f.Tw.Frames(30, Dt);
        float at = src.Time;
        f.Manager.FadeInAudio(SoundList.MenuMusic, 2f, 0f, false);
        Assert.Equal(1f, src.Pitch);
        Assert.True(src.Loop);
        Assert.InRange(src.Volume, 0.5f, 0.51f);
        Assert.Equal(at, src.Time);
    }

    /// <summary>
    /// No frame is run: the step taken in the call already finds the target reached and clears the
    /// direction.
    /// </summary>
    [Fact]
    public void Fade_in_at_full_volume_finishes_at_once()
    {
        using var f = new SoundManagerFixture();
        f.Manager.FadeInAudio(SoundList.TorComplete, 1f, 1f, false);
        Assert.True(f.Src(SoundList.TorComplete).IsPlaying);
        Assert.Equal(Directions.None, f.Manager.GetWantedFadeDirection(SoundList.TorComplete));
    }

    /// <summary>
    /// The play must end the running fade. From 0.6 a surviving fade would reach silence in 2
    /// seconds and stop the source, well inside the 4 seconds waited.
    /// </summary>
    [Fact]
    public void A_play_during_a_fade_out_takes_the_entry_over()
    {
        using var f = new SoundManagerFixture();
        var src = f.Src(SoundList.SirenYelp);
        f.Manager.PlaySound(SoundList.SirenYelp, 1f, 1f, true);
        f.Manager.FadeOutAudio(SoundList.SirenYelp, true);
        f.Tw.Seconds(1f, Dt);
        f.Manager.PlaySound(SoundList.SirenYelp, 1f, 0.6f, true);
        f.Tw.Seconds(4f, Dt);
        Assert.Equal(0.6f, src.Volume);
        Assert.True(src.IsPlaying);
        Assert.Equal(Directions.None, f.Manager.GetWantedFadeDirection(SoundList.SirenYelp));
    }

    /// <summary>
    /// The two directions must not run together, or their steps would cancel and the volume would
    /// stand still. The first fade reaches about 0.6, the second takes it to about 0.3 in a second,
    /// and the last 2 seconds are more than it needs to finish.
    /// </summary>
    [Fact]
    public void A_fade_out_during_a_fade_in_ends_the_fade_in_and_starts_from_the_volume_reached()
    {
        using var f = new SoundManagerFixture();
        var src = f.Src(SoundList.MenuMusic);
        f.Manager.FadeInAudio(SoundList.MenuMusic, 1f, 0f, true);
        f.Tw.Seconds(2f, Dt);
        float reached = src.Volume;
        Assert.InRange(reached, 0.55f, 0.65f);
        f.Manager.FadeOutAudio(SoundList.MenuMusic, true);
        f.Tw.Seconds(1f, Dt);
        Assert.InRange(src.Volume, reached - 0.33f, reached - 0.27f);
        f.Tw.Seconds(2f, Dt);
        Assert.False(src.IsPlaying);
        Assert.Equal(Directions.None, f.Manager.GetWantedFadeDirection(SoundList.MenuMusic));
    }

    /// <summary>
    /// Unlike opposite fades, two in the same direction both keep running and their steps add up.
    /// After 1 second the volume is about 0.39, where a single fade would leave about 0.695.
    /// </summary>
    [Fact]
    public void Two_fades_the_same_way_change_the_volume_twice_as_fast()
    {
        using var f = new SoundManagerFixture();
        var src = f.Src(SoundList.MenuMusic);
        f.Manager.PlaySound(SoundList.MenuMusic, 1f, 1f, true);
        f.Manager.FadeOutAudio(SoundList.MenuMusic, false);
        f.Manager.FadeOutAudio(SoundList.MenuMusic, false);
        f.Tw.Seconds(1f, Dt);
        Assert.InRange(src.Volume, 0.36f, 0.42f);
    }

    /// <summary>
    /// The source is enabled at once but starts only after the delay. The 3 seconds at time scale 0
    /// must not count, so after them 1 second is still too short for a delay of 1.063 and 1.1
    /// seconds is enough.
    /// </summary>
    [Fact]
    public void Delayed_play_waits_game_time_and_a_stop_cancels_it()
    {
        using var f = new SoundManagerFixture();
        var jet = f.Tw.Create("jet").AddComponent<AudioSource>();
        jet.PlayOnAwake = false;
        jet.Clip = new AudioClip("loop", new float[2000], 1000);
        jet.Enabled = false;

        f.Manager.PlaySoundDelayed(jet, 1f, 0.25f, true, 1.063f);
        Assert.True(jet.Enabled);
        Assert.False(jet.IsPlaying);
        f.Tw.World.Clock.TimeScale = 0f;
        f.Tw.Seconds(3f, Dt);
        Assert.False(jet.IsPlaying);               // paused game: the wait does not advance
        f.Tw.World.Clock.TimeScale = 1f;
        f.Tw.Seconds(1f, Dt);
        Assert.False(jet.IsPlaying);
        f.Tw.Seconds(0.1f, Dt);
        Assert.True(jet.IsPlaying);
        Assert.Equal((1f, 0.25f, true), (jet.Pitch, jet.Volume, jet.Loop));

        f.Manager.StopSound(jet, 1f, 1f, false);
        Assert.False(jet.Enabled);
        // The stop comes 0.2 seconds into a wait of 0.5. It has to drop the pending play as well
        // as disable the source, or the sound would start during the next second.
        f.Manager.PlaySoundDelayed(jet, 1f, 0.25f, true, 0.5f);
        f.Tw.Seconds(0.2f, Dt);
        f.Manager.StopSound(jet, 1f, 1f, false);
        f.Tw.Seconds(1f, Dt);
        Assert.False(jet.IsPlaying);
    }

    /// <summary>
    /// The source belongs to the caller and is not in SourceList, so the manager switches its
    /// Enabled flag along with playback.
    /// </summary>
    [Fact]
    public void Caller_source_play_enables_and_plays_and_stop_disables()
    {
        using var f = new SoundManagerFixture();
        var src = f.Tw.Create("own").AddComponent<AudioSource>();
        src.Clip = new AudioClip("c", new float[1000], 1000);
        src.Enabled = false;
        f.Manager.PlaySound(src, 0.9f, 0.3f, false);
        Assert.True(src.Enabled && src.IsPlaying);
        Assert.Equal((0.9f, 0.3f), (src.Pitch, src.Volume));
        f.Manager.StopSound(src);
        Assert.False(src.Enabled || src.IsPlaying);
    }

    /// <summary>
    /// Scaling the mixer's master pitch slows the sound along with the game, down to 0 when the
    /// game is paused.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Master_pitch_follows_the_time_scale(float scale)
    {
        using var f = new SoundManagerFixture();
        f.Tw.World.Clock.TimeScale = scale;
        f.Tw.Frame(Dt);
        Assert.True(f.Mixer.GetFloat("MasterPitch", out float p));
        Assert.Equal(scale, p);
    }

    /// <summary>
    /// Off is enforced again on later frames, while on is written only when the switch changes. If
    /// on were enforced too, the mute from TempMuteSound would be undone by the next frame.
    /// TempUnmuteSound takes effect without a frame.
    /// </summary>
    [Fact]
    public void Sound_switch_sets_the_master_volume_and_off_holds_against_an_unmute()
    {
        using var f = new SoundManagerFixture();
        f.Tw.Frame(Dt);
        Assert.Equal(0f, f.Mixer.MasterVolume);
        f.Settings.SoundEnabled = false;
        f.Tw.Frame(Dt);
        Assert.Equal(-80f, f.Mixer.MasterVolume);
        // The pause handling writes 0 dB on unpause; the player's switch wins again by the next frame.
        f.Mixer.SetFloat("MasterVolume", 0f);
        f.Tw.Frame(Dt);
        Assert.Equal(-80f, f.Mixer.MasterVolume);
        f.Settings.SoundEnabled = true;
        f.Tw.Frame(Dt);
        Assert.Equal(0f, f.Mixer.MasterVolume);
        // With sound on, a mute by someone else is left alone.
        f.Manager.TempMuteSound();
        f.Tw.Frame(Dt);
        Assert.Equal(-80f, f.Mixer.MasterVolume);
        f.Manager.TempUnmuteSound();
        Assert.Equal(0f, f.Mixer.MasterVolume);
    }

    /// <summary>
    /// While music is off, requests for it make no sound but still change the state it will return
    /// to. The last request before switching on is a pause, so the music comes back paused and
    /// needs an unpause to play.
    /// </summary>
    [Fact]
    public void Music_switch_off_stops_the_music_and_on_brings_it_back_where_it_was()
    {
        using var f = new SoundManagerFixture();
        var music = f.Src(SoundList.MenuMusic);
        f.Manager.PlaySound(SoundList.MenuMusic, 1f, 1f, true);
        f.Tw.Seconds(1f, Dt);
        float at = music.Time;
        f.Settings.MusicEnabled = false;
        f.Tw.Frame(Dt);
        Assert.False(music.IsPlaying);
        Assert.False(f.Manager.IsMusicEnabled);
        // The camera pausing and resuming the music while it is off plays nothing.
        f.Manager.PauseSound(SoundList.MenuMusic);
        f.Manager.UnPauseSound(SoundList.MenuMusic);
        f.Manager.PlaySound(SoundList.MenuMusic, 1f, 1f, true);
        Assert.False(music.IsPlaying);
        // Effects are untouched.
        f.Manager.PlaySound(SoundList.NotificationBeep, 1f, 1f, false);
        Assert.True(f.Src(SoundList.NotificationBeep).IsPlaying);

        f.Manager.PauseSound(SoundList.MenuMusic);
        f.Settings.MusicEnabled = true;
        f.Tw.Frame(Dt);
        Assert.True(music.IsPaused);
        f.Manager.UnPauseSound(SoundList.MenuMusic);
        Assert.True(music.IsPlaying);
        Assert.True(music.Time < at);      // the play while off restarted it

        // A stop made while music is off must also clear the remembered state, or switching on
        // would revive music nobody wants.
        f.Settings.MusicEnabled = false;
        f.Tw.Frame(Dt);
        f.Manager.StopSound(SoundList.MenuMusic);
        f.Settings.MusicEnabled = true;
        f.Tw.Frame(Dt);
        Assert.False(music.IsPlaying || music.IsPaused);
    }

    /// <summary>
    /// The play request is silent but not lost: the music begins on the first frame after the
    /// switch goes on.
    /// </summary>
    [Fact]
    public void Music_switched_off_in_the_stored_settings_never_starts()
    {
        using var f = new SoundManagerFixture();
        f.Settings.MusicEnabled = false;
        f.Tw.Frame(Dt);
        f.Manager.PlaySound(SoundList.MenuMusic, 1f, 1f, true);
        f.Tw.Frames(5, Dt);
        Assert.False(f.Src(SoundList.MenuMusic).IsPlaying);
        f.Settings.MusicEnabled = true;
        f.Tw.Frame(Dt);
        Assert.True(f.Src(SoundList.MenuMusic).IsPlaying);
    }

    /// <summary>
    /// The log capture is set before the fixture is built because the message about missing sources
    /// is written during creation. It is cleared in the finally block so that later tests on this
    /// thread do not write to this list. An undefined enum value prints as its number, hence the 99
    /// in the expected text. The cast on null picks the overload that takes a source.
    /// </summary>
    [Fact]
    public void Requests_for_missing_sources_are_logged_and_skipped()
    {
        var log = new List<string>();
        Debug.ThreadCapture = log;
        try
        {
            using var f = new SoundManagerFixture(sources: 3);
            Assert.Contains(log, l => l.Contains("has 3 sources for 15 sounds"));
            f.Manager.PlaySound(SoundList.TorComplete, 1f, 1f, false);
            f.Manager.FadeInAudio(SoundList.MenuMusic, 1f, 1f, true);
            f.Manager.PlaySound((SoundList)99, 1f, 1f, false);
            f.Manager.PlaySound((AudioSource)null, 1f, 1f, false);
            Assert.Contains(log, l => l.Contains("no source for TorComplete"));
            Assert.Contains(log, l => l.Contains("no source for 99"));
            Assert.Equal(Directions.None, f.Manager.GetWantedFadeDirection((SoundList)99));
            f.Manager.PlaySound(SoundList.Explosion1, 1f, 1f, false);
            Assert.True(f.Src(SoundList.Explosion1).IsPlaying);
        }
        finally { Debug.ThreadCapture = null; }
    }

    /// <summary>
    /// With no settings of its own, the manager reads PlayerSettings from the SaveDataManager,
    /// which may appear after the manager does. The preference store is registered before that
    /// component is added, so the in-memory one is in place when it starts. Changes to the record
    /// take effect on the next frame, without a save.
    /// </summary>
    [Fact]
    public void Without_its_own_settings_source_the_manager_follows_the_saved_settings_record()
    {
        using var f = new SoundManagerFixture(withSettings: false);
        f.Tw.Frame(Dt);                                   // no save data manager yet: nothing changes
        Assert.Equal(0f, f.Mixer.MasterVolume);
        f.Tw.World.SetService<PreferenceStore>(new InMemoryPreferenceStore());
        var save = f.Tw.Create("SaveData").AddComponent<SaveDataManager>();
        f.Tw.Frame(Dt);
        f.Manager.PlaySound(SoundList.MenuMusic, 1f, 1f, true);
        save.PlayerSettings.SoundEnabled = false;
        save.PlayerSettings.MusicEnabled = false;
        f.Tw.Frame(Dt);
        Assert.Equal(-80f, f.Mixer.MasterVolume);
        Assert.False(f.Src(SoundList.MenuMusic).IsPlaying);
        save.PlayerSettings.SoundEnabled = true;
        save.PlayerSettings.MusicEnabled = true;
        f.Tw.Frame(Dt);
        Assert.Equal(0f, f.Mixer.MasterVolume);
        Assert.True(f.Src(SoundList.MenuMusic).IsPlaying);
    }
}
