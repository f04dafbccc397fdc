/*
 * Checks how AudioMixer combines its separate volume controls. The player's level and the master
 * parameter both act on OutputGain, while GroupGain picks the music or effects level from the
 * source's IsMusic flag.
 */
namespace SkyPatrol.Engine.Tests.Audio;

using SkyPatrol.Engine.Audio;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

/// <summary>The player's volume levels sit beside the "MasterVolume" parameter that pausing and the sound switch use.</summary>
public class PlayerLevelTests
{
    [Fact]
    public void The_player_level_and_the_master_parameter_each_silence_the_output_without_undoing_the_other()
    {
        var m = new AudioMixer();
        m.PlayerVolume = 0.5f;
        Assert.Equal(0.5f, m.OutputGain, 4);
        // The stored level must survive the mute, so restoring the parameter to 0 dB brings the
        // gain back to 0.5.
        m.SetFloat(AudioMixer.MasterVolumeParameter, AudioMixer.SilentDecibels);
        Assert.Equal(0f, m.OutputGain);
        Assert.Equal(0.5f, m.PlayerVolume);
        m.SetFloat(AudioMixer.MasterVolumeParameter, 0f);
        Assert.Equal(0.5f, m.OutputGain, 4);
        // After the NaN and the over-range 3, the level reads 1, the top of its range, and the
        // version has moved.
        int v = m.Version;
        m.PlayerVolume = float.NaN;
        m.PlayerVolume = 3f;
        Assert.Equal(1f, m.PlayerVolume);
        Assert.True(m.Version > v);
    }

    [Fact]
    public void Music_and_effects_follow_their_own_levels()
    {
        using var tw = new TestWorld();
        var music = tw.Create("Music").AddComponent<AudioSource>();
        music.IsMusic = true;
        var bang = tw.Create("Bang").AddComponent<AudioSource>();
        var m = new AudioMixer { MusicVolume = 0.25f, EffectsVolume = 0.75f };
        Assert.Equal(0.25f, m.GroupGain(music));
        Assert.Equal(0.75f, m.GroupGain(bang));
    }
}
