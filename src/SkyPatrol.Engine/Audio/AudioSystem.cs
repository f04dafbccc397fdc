using System.Numerics;
using System.Runtime.InteropServices;

namespace SkyPatrol.Engine.Audio;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Time;

/// <summary>One sound fired with <see cref="AudioSource.PlayOneShot"/>: it follows its source and ends on its own.</summary>
public struct AudioVoice
{
    /// <summary>Unique within the world; a back end keys its playing sounds by it.</summary>
    public long Id;
    public AudioClip Clip;
    public AudioSource Source;
    public float VolumeScale;
    /// <summary>Play position in seconds.</summary>
    public float Time;
    public bool IsPaused;

    /// <summary>Volume before the mixer (source volume × scale, 0 when the source is muted).</summary>
    public readonly float EffectiveVolume => Source == null ? 0f : Source.EffectiveVolume * VolumeScale;
    public readonly float Pitch => Source?.Pitch ?? 1f;
}

/// <summary>
/// The audio model of a world (<c>world.Service&lt;AudioSystem&gt;()</c>): the enabled sources, the one-shot
/// voices, the listener and the master mixer. Headless it keeps time; the desktop back end reads it after
/// each frame and plays it. Reading it allocates nothing.
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    /// <summary>The oldest one-shot is dropped beyond this many.</summary>
    public const int MaxVoices = 64;

    readonly List<AudioSource> _sources = new();
    readonly List<AudioVoice> _voices = new();
    readonly List<AudioListener> _listeners = new();
    World _world;
    long _nextVoiceId = 1;

    public AudioMixer Mixer { get; } = new("Master");

    /// <summary>The enabled sources on active objects (playing or not).</summary>
    public ReadOnlySpan<AudioSource> Sources => CollectionsMarshal.AsSpan(_sources);

    /// <summary>The one-shot voices still sounding.</summary>
    public ReadOnlySpan<AudioVoice> Voices => CollectionsMarshal.AsSpan(_voices);

    /// <summary>The listener in use: the most recently enabled one, or null.</summary>
    public AudioListener Listener => _listeners.Count == 0 ? null : _listeners[^1];

    public Vector3 ListenerPosition => Listener?.Transform.Position ?? Vector3.Zero;
    public Vector3 ListenerForward => Listener?.Transform.Forward ?? Vector3.UnitZ;
    public Vector3 ListenerUp => Listener?.Transform.Up ?? Vector3.UnitY;

    /// <summary>Sources currently playing (not paused).</summary>
    public int PlayingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _sources.Count; i++) if (_sources[i].IsPlaying) n++;
            return n;
        }
    }

    /// <summary>The audio model of <paramref name="world"/>, hooked into its frame.</summary>
    public static AudioSystem Of(World world)
    {
        var s = world.Service<AudioSystem>();
        if (s._world != world)
        {
            s._world = world;
            world.AddSystem(s);
        }
        return s;
    }

    void IWorldSystem.PreFrame(World world) => Advance(world.Clock.UnscaledDeltaTime);

    /// <summary>
    /// Moves every playing source and voice on by <paramref name="realSeconds"/> × its pitch × the master pitch.
    /// The world calls it at the start of each frame with the real time that passed.
    /// </summary>
    public void Advance(float realSeconds)
    {
        if (!(realSeconds > 0f)) return;
        float master = Mixer.MasterPitch;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            s.Advance(realSeconds * s.Pitch * master);
        }
        int w = 0;
        for (int r = 0; r < _voices.Count; r++)
        {
            var v = _voices[r];
            if (!v.IsPaused) v.Time += realSeconds * v.Pitch * master;
            if (v.Time >= v.Clip.Length) continue;
            _voices[w++] = v;
        }
        if (w < _voices.Count) _voices.RemoveRange(w, _voices.Count - w);
    }

    internal void Register(AudioSource s)
    {
        if (s.SystemSlot >= 0) return;
        s.SystemSlot = _sources.Count;
        _sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        int i = s.SystemSlot;
        if (i < 0 || i >= _sources.Count || !ReferenceEquals(_sources[i], s)) { s.SystemSlot = -1; return; }
        // Keep order so the back end sees a stable list.
        _sources.RemoveAt(i);
        for (int k = i; k < _sources.Count; k++) _sources[k].SystemSlot = k;
        s.SystemSlot = -1;
    }

    internal void AddVoice(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (clip.Length <= 0f) return;
        if (_voices.Count >= MaxVoices) _voices.RemoveAt(0);
        _voices.Add(new AudioVoice { Id = _nextVoiceId++, Clip = clip, Source = source, VolumeScale = volumeScale });
    }

    internal bool HasVoices(AudioSource source)
    {
        for (int i = 0; i < _voices.Count; i++) if (ReferenceEquals(_voices[i].Source, source)) return true;
        return false;
    }

    internal void StopVoicesOf(AudioSource source)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_voices[i].Source, source)) _voices.RemoveAt(i);
    }

    internal void PauseVoicesOf(AudioSource source, bool paused)
    {
        var span = CollectionsMarshal.AsSpan(_voices);
        for (int i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i].Source, source)) span[i].IsPaused = paused;
    }

    internal void AddListener(AudioListener l)
    {
        _listeners.Remove(l);
        _listeners.Add(l);
        if (_listeners.Count > 1) Debug.LogWarning("More than one audio listener is enabled; using the one on " + l.Name);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);
}
