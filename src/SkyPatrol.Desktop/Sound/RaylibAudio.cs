using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace SkyPatrol.Desktop.Sound;

/// <summary>
/// Plays a world's audio model through raylib's audio device: our own mixer feeds one float stream,
/// so pitch, pan and dozens of voices need no device objects of their own. Without a device
/// (no sound card, CI) it logs once and stays silent; the model keeps time either way.
/// </summary>
internal sealed class RaylibAudio : IDisposable
{
    public const int SampleRate = 44100;
    const int BufferFrames = 1024;

    // The device calls back on its own thread with no user pointer; there is one device per process.
    static SoftwareMixer s_mixer;

    readonly SoftwareMixer _mixer = new(SampleRate);
    readonly Dictionary<AudioSource, Track> _tracks = new();
    readonly Dictionary<long, int> _oneShots = new();
    readonly List<AudioSource> _gone = new();
    readonly List<long> _goneShots = new();
    AudioStream _stream;
    bool _deviceOpen, _streaming;
    int _frame;

    struct Track { public int Handle, Generation, Seen; public AudioClip Clip; }

    public bool IsActive => _streaming;
    public SoftwareMixer Mixer => _mixer;

    public unsafe void Start()
    {
        bool ready;
        using (QuietNativeErrors.Begin())
        {
            // raylib reports a missing device on stdout itself; our own line below says it once.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!ready)
        {
            Debug.LogWarning("No audio device found; the game runs silent");
            return;
        }
        _deviceOpen = true;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream(SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            Debug.LogWarning("Could not open an audio stream; the game runs silent");
            return;
        }
        s_mixer = _mixer;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
        _streaming = true;
        Debug.Log("Audio: " + SampleRate + " Hz stereo, " + _mixer.Capacity + " voices");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        var m = s_mixer;
        if (m == null) { span.Clear(); return; }
        try { m.Mix(span); }
        catch { span.Clear(); }
    }

    /// <summary>Brings the mixer in line with the model after a frame.</summary>
    public void Update(World world)
    {
        if (!_streaming) return;
        _frame++;
        var sys = world.TryService<AudioSystem>();
        if (sys == null) { if (_tracks.Count > 0 || _oneShots.Count > 0) StopEverything(); return; }

        _mixer.MasterGain = sys.Mixer.OutputGain;
        _mixer.MasterPitch = sys.Mixer.MasterPitch;
        var lp = sys.ListenerPosition;
        var lf = sys.ListenerForward;
        var lu = sys.ListenerUp;

        foreach (var s in sys.Sources)
        {
            bool sounding = (s.IsPlaying || s.IsPaused) && s.Clip != null;
            ref var t = ref CollectionsMarshal.GetValueRefOrAddDefault(_tracks, s, out bool existed);
            t.Seen = _frame;
            if (!sounding)
            {
                if (t.Handle != 0) { _mixer.Stop(t.Handle); t.Handle = 0; }
                t.Generation = s.PlayGeneration;
                t.Clip = s.Clip;
                continue;
            }
            var (l, r) = SpatialGain.Compute(s.EffectiveVolume * sys.Mixer.GroupGain(s), s.SpatialBlend, s.MinDistance, s.MaxDistance, s.Position, lp, lf, lu);
            // Play() and seeks bump the generation; a clip that ended in the mixer a moment before the model says so stays ended.
            bool fresh = !existed || t.Generation != s.PlayGeneration || !ReferenceEquals(t.Clip, s.Clip);
            if (fresh)
            {
                if (t.Handle != 0) _mixer.Stop(t.Handle);
                t.Handle = _mixer.Play(s.Clip, s.Time, s.Loop, l, r, s.Pitch);
                t.Generation = s.PlayGeneration;
                t.Clip = s.Clip;
                if (s.IsPaused && t.Handle != 0) _mixer.Update(t.Handle, l, r, s.Pitch, s.Loop, true);
            }
            else if (t.Handle != 0 && !_mixer.Update(t.Handle, l, r, s.Pitch, s.Loop, s.IsPaused)) t.Handle = 0;
        }

        foreach (var v in sys.Voices)
        {
            var src = v.Source;
            float l = 0f, r = 0f;
            if (src != null && !src.IsDestroyed)
                (l, r) = SpatialGain.Compute(v.EffectiveVolume * sys.Mixer.GroupGain(src), src.SpatialBlend, src.MinDistance, src.MaxDistance, src.Position, lp, lf, lu);
            ref int h = ref CollectionsMarshal.GetValueRefOrAddDefault(_oneShots, v.Id, out bool existed);
            if (!existed) h = _mixer.Play(v.Clip, v.Time, false, l, r, v.Pitch);
            else if (h != 0) _mixer.Update(h, l, r, v.Pitch, false, v.IsPaused);
        }

        // Forget sources that left the model (disabled, destroyed).
        _gone.Clear();
        foreach (var kv in _tracks) if (kv.Value.Seen != _frame) _gone.Add(kv.Key);
        foreach (var s in _gone)
        {
            if (_tracks.Remove(s, out var t) && t.Handle != 0) _mixer.Stop(t.Handle);
        }

        // One-shots the model dropped (stopped, or their source went away) stop too.
        _goneShots.Clear();
        foreach (var kv in _oneShots)
        {
            if (!HasVoice(sys, kv.Key)) _goneShots.Add(kv.Key);
        }
        foreach (var id in _goneShots)
        {
            if (_oneShots.Remove(id, out int h) && h != 0) _mixer.Stop(h);
        }
        _gone.Clear();
    }

    static bool HasVoice(AudioSystem sys, long id)
    {
        foreach (var v in sys.Voices) if (v.Id == id) return true;
        return false;
    }

    void StopEverything()
    {
        _mixer.StopAll();
        _tracks.Clear();
        _oneShots.Clear();
    }

    public void Dispose()
    {
        if (_streaming)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            _streaming = false;
        }
        s_mixer = null;
        if (_deviceOpen) { Raylib.CloseAudioDevice(); _deviceOpen = false; }
    }
}
