using SkyPatrol.Game.Audio;

namespace SkyPatrol.Content.Sounds;

/// <summary>Builds the sound manager's object: fifteen flat (non-positional) sources, one per list sound, at the origin.</summary>
public static class SoundManagerSetup
{
    /// <summary>
    /// Builds the manager and starts making the sound bank in the background, so the sounds are ready by the
    /// first menu without holding up the scene. <paramref name="settings"/> null follows the saved settings record.
    /// </summary>
    public static SoundManager Build(World world, ISoundSettings settings = null, Transform parent = null)
    {
        SoundBank.WarmUp();
        return world.BuildDeferred(() =>
        {
            var root = new GameObject(world, "SoundManager", parent);
            var manager = root.AddComponent<SoundManager>();
            manager.MainAudioMixer = AudioSystem.Of(world).Mixer;
            manager.Settings = settings;
            for (int i = 0; i < SoundManager.SoundCount; i++)
            {
                var sound = (SoundManager.SoundList)i;
                var clip = SoundBank.Get(sound);
                var go = new GameObject(world, sound.ToString(), root.Transform);
                var src = go.AddComponent<AudioSource>();
                src.PlayOnAwake = false;
                src.SpatialBlend = 0f;
                src.Clip = clip;
                src.Loop = clip.IsLoopable;
                src.IsMusic = sound == SoundManager.SoundList.MenuMusic;
                manager.SourceList.Add(src);
            }
            return manager;
        });
    }
}
