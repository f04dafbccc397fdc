namespace SkyPatrol.Engine.Audio;

using SkyPatrol.Engine.Core;

/// <summary>
/// The master mixer: exposed parameters "MasterVolume" (decibels, 0 full, -80 silent) and
/// "MasterPitch" (a factor applied to every source). The audio back end reads
/// <see cref="MasterGain"/> and <see cref="MasterPitch"/> each frame.
/// </summary>
public sealed class AudioMixer
{
    public const string MasterVolumeParameter = "MasterVolume";
    public const string MasterPitchParameter = "MasterPitch";
    public const float SilentDecibels = -80f;
    public const float MaxDecibels = 20f;
    public const float MaxPitch = 100f;

    float _volumeDb, _pitch = 1f;

    public AudioMixer(string name = "Master") { Name = name ?? "Master"; }

    public string Name { get; }

    /// <summary>Master volume in decibels, -80..20.</summary>
    public float MasterVolume => _volumeDb;

    /// <summary>Master pitch factor, 0..100 (0 freezes playback).</summary>
    public float MasterPitch => _pitch;

    /// <summary>The master volume as a linear gain; exactly 0 at -80 dB.</summary>
    public float MasterGain => DecibelsToGain(_volumeDb);

    /// <summary>Bumped on every change, so a back end can skip work when nothing moved.</summary>
    public int Version { get; private set; }

    float _player = 1f, _music = 1f, _effects = 1f;

    /// <summary>
    /// The player's own master level, 0..1, a factor under "MasterVolume" (which pausing and the sound switch
    /// drive), so either can silence the game without undoing the other.
    /// </summary>
    public float PlayerVolume { get => _player; set => SetLevel(ref _player, value); }
    /// <summary>The player's music level, 0..1, for sources marked <see cref="AudioSource.IsMusic"/>.</summary>
    public float MusicVolume { get => _music; set => SetLevel(ref _music, value); }
    /// <summary>The player's level for everything that is not music, 0..1.</summary>
    public float EffectsVolume { get => _effects; set => SetLevel(ref _effects, value); }

    /// <summary>What the back end multiplies everything by: the master parameter times the player's level.</summary>
    public float OutputGain => MasterGain * _player;

    /// <summary>The player's level for one source (music or effects).</summary>
    public float GroupGain(AudioSource source) => source != null && source.IsMusic ? _music : _effects;

    void SetLevel(ref float field, float value)
    {
        if (!float.IsFinite(value)) return;
        value = Math.Clamp(value, 0f, 1f);
        if (value != field) { field = value; Version++; }
    }

    public static float DecibelsToGain(float db) => db <= SilentDecibels ? 0f : MathF.Pow(10f, db / 20f);

    public static float GainToDecibels(float gain) =>
        gain <= 0.0001f ? SilentDecibels : Math.Clamp(20f * MathF.Log10(gain), SilentDecibels, MaxDecibels);

    /// <summary>Sets an exposed parameter; false (and a log line) for an unknown name or a value that is not a number.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!float.IsFinite(value))
        {
            Debug.LogWarning("AudioMixer " + Name + ": ignored " + value + " for \"" + name + "\"");
            return false;
        }
        switch (name)
        {
            case MasterVolumeParameter:
                value = Math.Clamp(value, SilentDecibels, MaxDecibels);
                if (value != _volumeDb) { _volumeDb = value; Version++; }
                return true;
            case MasterPitchParameter:
                value = Math.Clamp(value, 0f, MaxPitch);
                if (value != _pitch) { _pitch = value; Version++; }
                return true;
            default:
                Debug.LogWarning("AudioMixer " + Name + " has no exposed parameter \"" + name + "\"");
                return false;
        }
    }

    /// <summary>Reads an exposed parameter; false (and a log line) for an unknown name.</summary>
    public bool GetFloat(string name, out float value)
    {
        switch (name)
        {
            case MasterVolumeParameter: value = _volumeDb; return true;
            case MasterPitchParameter: value = _pitch; return true;
            default:
                Debug.LogWarning("AudioMixer " + Name + " has no exposed parameter \"" + name + "\"");
                value = 0f;
                return false;
        }
    }

    /// <summary>Puts a parameter back to its default (0 dB, pitch 1).</summary>
    public bool ClearFloat(string name) => name switch
    {
        MasterVolumeParameter => SetFloat(name, 0f),
        MasterPitchParameter => SetFloat(name, 1f),
        _ => SetFloat(name, 0f),
    };
}
