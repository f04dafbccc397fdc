using SkyPatrol.Game.Audio;

namespace SkyPatrol.Content.Sounds;

/// <summary>
/// Every sound of the game, synthesised in code. Clips are handed out at once with their length known and are
/// made the first time their samples are read (or all together, spread over the cores, by <see cref="WarmUp"/>),
/// once per process.
/// </summary>
public static class SoundBank
{
    /// <summary>How to make one sound.</summary>
    public sealed class Recipe
    {
        public string Name { get; init; }
        public int Frames { get; init; }
        public int Channels { get; init; } = 1;
        public bool Loop { get; init; }
        public Func<int, float[]> Make { get; init; }
        public float Seconds => Frames / (float)Dsp.SampleRate;
    }

    static Recipe R(string name, float seconds, Func<int, float[]> make, bool loop = false, int channels = 1) =>
        new() { Name = name, Frames = Dsp.Frames(seconds), Make = make, Loop = loop, Channels = channels };

    static Recipe RF(string name, int frames, Func<int, float[]> make, bool loop = false, int channels = 1) =>
        new() { Name = name, Frames = frames, Make = make, Loop = loop, Channels = channels };

    /// <summary>The recipes; the first fifteen are the sound manager's list, in its order.</summary>
    public static readonly IReadOnlyList<Recipe> Recipes = new[]
    {
        R("Explosion1", 3.0f, EffectSounds.Explosion1),
        R("Explosion2", 4.0f, EffectSounds.Explosion2),
        R("MissileLaunch", 2.2f, EffectSounds.MissileLaunch),
        R("WaterSplash", 1.6f, EffectSounds.WaterSplash),
        R("BulletFire", 0.5f, EffectSounds.BulletFire),
        RF("SirenStringer", LoopSounds.StingerFrames, LoopSounds.SirenStinger, loop: true),
        RF("SirenWail", LoopSounds.WailFrames, LoopSounds.SirenWail, loop: true),
        RF("SirenYelp", LoopSounds.YelpFrames, LoopSounds.SirenYelp, loop: true),
        R("OutOfAmmoClick", 0.15f, EffectSounds.OutOfAmmoClick),
        R("NotificationBeep", 0.5f, EffectSounds.NotificationBeep),
        RF("MenuMusic", MenuMusic.LoopFrames, MenuMusic.Render, loop: true, channels: 2),
        R("NitroInitial", 1.3f, EffectSounds.NitroInitial),
        R("WingOut", 0.9f, f => EffectSounds.Wing(f, true)),
        R("WingIn", 0.85f, f => EffectSounds.Wing(f, false)),
        R("TorComplete", 1.4f, EffectSounds.TorComplete),
        // Vehicles and traffic.
        R("EngineLoop", 2.0f, LoopSounds.EngineLoop, loop: true),
        R("TyreSqueal", 2.0f, LoopSounds.TyreSqueal, loop: true),
        R("WindLoop", 4.0f, LoopSounds.WindLoop, loop: true),
        R("JetLoop", 3.0f, LoopSounds.JetLoop, loop: true),
        R("Burning", 3.0f, LoopSounds.Burning, loop: true),
        R("CarHorn", 0.7f, LoopSounds.CarHorn),
        R("HitBig", 1.2f, f => LoopSounds.Hit(f, true)),
        R("HitSmall", 0.4f, f => LoopSounds.Hit(f, false)),
    };

    static readonly AudioClip[] Clips;
    static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
    static readonly object WarmGate = new();
    static Task _warm;

    static SoundBank()
    {
        Clips = new AudioClip[Recipes.Count];
        for (int i = 0; i < Recipes.Count; i++)
        {
            ByName[Recipes[i].Name] = i;
            Clips[i] = CreateClip(Recipes[i]);
        }
    }

    public static IEnumerable<string> Names => Recipes.Select(r => r.Name);

    /// <summary>The clip of that name (made on first use), or null with a log line for a name that does not exist.</summary>
    public static AudioClip Get(string name)
    {
        if (name != null && ByName.TryGetValue(name, out int i)) return Clips[i];
        Debug.LogWarning("No sound is called \"" + name + "\"");
        return null;
    }

    /// <summary>The clip for a sound manager entry.</summary>
    public static AudioClip Get(SoundManager.SoundList sound) => Get((int)sound);

    /// <summary>The clip for a sound manager index (0..14).</summary>
    public static AudioClip Get(int soundListIndex)
    {
        if (soundListIndex >= 0 && soundListIndex < SoundManager.SoundCount) return Clips[soundListIndex];
        Debug.LogWarning("No sound for list index " + soundListIndex);
        return null;
    }

    public static Recipe GetRecipe(string name) => name != null && ByName.TryGetValue(name, out int i) ? Recipes[i] : null;

    /// <summary>A new clip, not shared with the bank (to compare two syntheses).</summary>
    public static AudioClip CreateFresh(string name)
    {
        var r = GetRecipe(name);
        return r == null ? null : CreateClip(r);
    }

    static AudioClip CreateClip(Recipe r) =>
        new(r.Name, r.Frames, Dsp.SampleRate, r.Channels, () => r.Make(r.Frames)) { IsLoopable = r.Loop };

    /// <summary>
    /// Starts making every sound on the thread pool (the menu music first), once per process; returns the task.
    /// A clip that is read before its turn is made on the reading thread instead, so nothing waits twice.
    /// </summary>
    public static Task WarmUp()
    {
        lock (WarmGate)
        {
            return _warm ??= Task.Run(() =>
            {
                var order = Enumerable.Range(0, Clips.Length)
                    .OrderByDescending(i => Recipes[i].Frames * Recipes[i].Channels)
                    .ToArray();
                Parallel.ForEach(order, i => Clips[i].Load());
            });
        }
    }

    /// <summary>True once every sound is made.</summary>
    public static bool IsWarm => Clips.All(c => c.IsLoaded);
}
