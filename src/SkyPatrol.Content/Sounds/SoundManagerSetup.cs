using SkyPatrol.Engine;
using SkyPatrol.Game;

namespace SkyPatrol.Content;

/// <summary>Builds the sound manager's object: fifteen flat (non-positional) sources, one per list sound, at the origin.</summary>
public static class SoundManagerSetup
{
    public static SoundManager Build(World world, ISoundSettings settings = null, Transform parent = null)
    {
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
                manager.SourceList.Add(src);
            }
            return manager;
        });
    }
}
