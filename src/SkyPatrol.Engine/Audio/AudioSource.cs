using System.Numerics;

namespace SkyPatrol.Engine.Audio;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Time;

/// <summary>
/// Plays a clip from a scene object. The engine keeps its play position headless; the desktop back end
/// reads this state every frame and plays it. Disabling the component or deactivating its object stops it.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MaxSourcePitch = 3f;

    AudioClip _clip;
    float _volume = 1f, _pitch = 1f, _spatialBlend, _minDistance = 1f, _maxDistance = 500f;
    float _time;
    AudioSystem _system;

    /// <summary>Set by the system while the source is enabled; the back end sees only those.</summary>
    internal int SystemSlot = -1;

    /// <summary>The clip to play. Giving a different clip stops what was playing.</summary>
    public AudioClip Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (IsPlaying || IsPaused) Stop();
            _clip = value;
            _time = 0f;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = Clean(value, 0f, 1f, _volume, nameof(Volume)); }

    /// <summary>Playback speed factor, 0..3; also raises the tone.</summary>
    public float Pitch { get => _pitch; set => _pitch = Clean(value, 0f, MaxSourcePitch, _pitch, nameof(Pitch)); }

    public bool Loop { get; set; }
    /// <summary>A muted source keeps playing (its position moves on) but is not heard.</summary>
    public bool Mute { get; set; }
    /// <summary>Music follows the player's music level; everything else the effects level.</summary>
    public bool IsMusic { get; set; }
    /// <summary>Starts playing whenever the component becomes enabled with a clip.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 plays flat (interface, music), 1 fully positional around the listener.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Clean(value, 0f, 1f, _spatialBlend, nameof(SpatialBlend)); }
    /// <summary>Distance within which a positional source is at full volume.</summary>
    public float MinDistance { get => _minDistance; set => _minDistance = Clean(value, 0f, float.MaxValue, _minDistance, nameof(MinDistance)); }
    /// <summary>Distance beyond which a positional source no longer gets quieter.</summary>
    public float MaxDistance { get => _maxDistance; set => _maxDistance = Clean(value, 0f, float.MaxValue, _maxDistance, nameof(MaxDistance)); }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Play position in seconds within the clip. Setting it seeks.</summary>
    public float Time
    {
        get => _time;
        set
        {
            if (!float.IsFinite(value)) { Debug.LogWarning("AudioSource " + Name + ": ignored play position " + value); return; }
            float len = _clip?.Length ?? 0f;
            _time = len <= 0f ? 0f : Math.Clamp(value, 0f, MathF.BitDecrement(len));
            PlayGeneration++;
        }
    }

    /// <summary>Changes on every Play() and seek, so a back end knows to restart its stream at <see cref="Time"/>.</summary>
    public int PlayGeneration { get; private set; }

    /// <summary>World position (the back end places positional sources here).</summary>
    public Vector3 Position => Transform.Position;

    /// <summary>Volume before the mixer: 0 when muted.</summary>
    public float EffectiveVolume => Mute ? 0f : _volume;

    /// <summary>Plays the clip from the start; a playing source restarts.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (_clip == null) { Debug.LogWarning("AudioSource " + Name + " has no clip to play"); return; }
        _time = 0f;
        IsPlaying = true;
        IsPaused = false;
        PlayGeneration++;
    }

    /// <summary>Stops the clip and every one-shot of this source; the position goes back to 0.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _time = 0f;
        _system?.StopVoicesOf(this);
    }

    /// <summary>Pauses the clip and this source's one-shots, keeping their positions.</summary>
    public void Pause()
    {
        if (!IsPlaying && !(_system?.HasVoices(this) ?? false)) return;
        if (IsPlaying) { IsPlaying = false; IsPaused = true; }
        _system?.PauseVoicesOf(this, true);
    }

    /// <summary>Resumes from where <see cref="Pause"/> stopped.</summary>
    public void UnPause()
    {
        if (IsPaused) { IsPaused = false; IsPlaying = true; }
        _system?.PauseVoicesOf(this, false);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot")) return;
        if (clip == null) { Debug.LogWarning("AudioSource " + Name + ": PlayOneShot with no clip"); return; }
        if (!float.IsFinite(volumeScale) || volumeScale < 0f) { Debug.LogWarning("AudioSource " + Name + ": ignored one-shot volume " + volumeScale); volumeScale = 1f; }
        _system.AddVoice(this, clip, volumeScale);
    }

    bool CanPlay(string what)
    {
        if (IsDestroyed || GameObject == null) { Debug.LogWarning("AudioSource." + what + " on a destroyed source"); return false; }
        if (!IsActiveAndEnabled || _system == null)
        {
            Debug.LogWarning("AudioSource " + Name + ": cannot " + what + " while disabled or inactive");
            return false;
        }
        return true;
    }

    /// <summary>Moves the play position on by <paramref name="seconds"/> of clip time.</summary>
    internal void Advance(float seconds)
    {
        if (!IsPlaying || _clip == null) return;
        float len = _clip.Length;
        if (len <= 0f) { IsPlaying = false; _time = 0f; return; }
        _time += seconds;
        if (_time < len) return;
        if (Loop) _time %= len;
        else { IsPlaying = false; _time = 0f; }
    }

    protected internal override void OnEnable()
    {
        _system = AudioSystem.Of(World);
        _system.Register(this);
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        _system?.Unregister(this);
        _system = null;
    }

    float Clean(float value, float min, float max, float keep, string what)
    {
        if (float.IsNaN(value)) { Debug.LogWarning("AudioSource " + Name + ": ignored " + what + " NaN"); return keep; }
        return Math.Clamp(value, min, max);
    }
}

/// <summary>The ears of the scene: positional sources are heard from this object's pose. The newest enabled one is used.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => AudioSystem.Of(World).AddListener(this);
    protected internal override void OnDisable() => World.TryService<AudioSystem>()?.RemoveListener(this);
}
