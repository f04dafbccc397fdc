using System.Collections;
using System.Numerics;
using SkyPatrol.Game.Core.SaveData;

namespace SkyPatrol.Game.Audio;

/// <summary>
/// Plays the game's sound effects and music: one source per <see cref="SoundList"/> value, fades and delayed
/// plays, the caller-owned sources (the jet loop), the master pitch that follows the time scale, and the
/// player's sound and music switches.
/// </summary>
public sealed class SoundManager : Component
{
    public enum SoundList
    {
        Explosion1 = 0, Explosion2 = 1, MissileLaunch = 2, WaterSplash = 3, BulletFire = 4,
        SirenStringer = 5, SirenWail = 6, SirenYelp = 7, OutOfAmmoClick = 8, NotificationBeep = 9,
        MenuMusic = 10, NitroInitial = 11, WingOut = 12, WingIn = 13, TorComplete = 14,
    }

    public enum Directions { In = 0, Out = 1, None = 2 }

    public const int SoundCount = 15;
    /// <summary>Volume change per real second of a fade.</summary>
    public const float FadeSpeed = 0.3f;
    public const float FullDecibels = 0f;
    public const float MutedDecibels = -80f;

    enum Held { None, Playing, Paused }

    /// <summary>The live manager of the running world; the newest one created wins.</summary>
    public static SoundManager Instance => World.CurrentOrNull?.Get<SoundManager>();

    /// <summary>The master mixer; the world's own when the content gives none.</summary>
    public AudioMixer MainAudioMixer;
    /// <summary>One source per <see cref="SoundList"/> value, at that index.</summary>
    public List<AudioSource> SourceList = new();
    /// <summary>Per entry, which fade (if any) owns the source's volume.</summary>
    public List<Directions> WantedFadeDirection = new();
    /// <summary>The player's sound and music switches; when null, the save data manager's settings record is read.</summary>
    public ISoundSettings Settings;

    bool _settingsRead, _soundOn = true, _musicOn = true;
    Held _musicHeld;
    float _musicHeldTime;

    protected override void Awake()
    {
        World.Publish(this, newestWins: true);
        MainAudioMixer ??= AudioSystem.Of(World).Mixer;
        SourceList ??= new List<AudioSource>();
        WantedFadeDirection ??= new List<Directions>();
        for (int i = 0; i < SourceList.Count; i++) WantedFadeDirection.Add(Directions.None);
        if (SourceList.Count < SoundCount)
            Debug.LogWarning("SoundManager has " + SourceList.Count + " sources for " + SoundCount + " sounds; the missing ones will not play");
    }

    protected override void OnDestroy() => World.Unpublish(this);

    protected override void Update()
    {
        // Everything heard slows down and speeds up with the game.
        MainAudioMixer?.SetFloat(AudioMixer.MasterPitchParameter, World.Clock.TimeScale);

        if (!ReadSwitches(out bool sound, out bool music)) return;
        if (!_settingsRead || sound != _soundOn || music != _musicOn)
        {
            _settingsRead = true;
            UpdateSettings();
        }
        else if (!sound && MainAudioMixer != null && MainAudioMixer.MasterVolume > MutedDecibels)
        {
            // Unpausing puts the master volume back to full; the player's "sound off" must still hold.
            MainAudioMixer.SetFloat(AudioMixer.MasterVolumeParameter, MutedDecibels);
        }
    }

    // ---------------- list entries ----------------

    public void PlaySound(SoundList RequestedSound, float Pitch, float Volume, bool Loop)
    {
        var src = Entry(RequestedSound, "play");
        if (src == null) return;
        if (src.Transform.Position != Vector3.Zero) src.Transform.Position = Vector3.Zero;
        WantedFadeDirection[(int)RequestedSound] = Directions.None;
        src.Loop = Loop;
        src.Pitch = Pitch;
        src.Volume = Volume;
        if (IsMusic(RequestedSound) && !_musicOn)
        {
            // Music is switched off: remember the request so switching it back on plays it.
            src.Stop();
            _musicHeld = Held.Playing;
            _musicHeldTime = 0f;
            return;
        }
        src.Play();
    }

    public void StopSound(SoundList RequestedSound)
    {
        var src = Entry(RequestedSound, "stop");
        if (src == null) return;
        WantedFadeDirection[(int)RequestedSound] = Directions.None;
        src.Stop();
        if (IsMusic(RequestedSound)) _musicHeld = Held.None;
    }

    public void PauseSound(SoundList RequestedSound)
    {
        var src = Entry(RequestedSound, "pause");
        if (src == null) return;
        src.Pause();
        if (IsMusic(RequestedSound) && _musicHeld == Held.Playing) _musicHeld = Held.Paused;
    }

    public void UnPauseSound(SoundList RequestedSound)
    {
        var src = Entry(RequestedSound, "resume");
        if (src == null) return;
        src.UnPause();
        if (IsMusic(RequestedSound) && _musicHeld == Held.Paused) _musicHeld = Held.Playing;
    }

    /// <summary>Sets looping, pitch and volume, in that order, without restarting.</summary>
    public void AdjustSound(SoundList RequestedSound, float Pitch, float Volume, bool Loop)
    {
        var src = Entry(RequestedSound, "adjust");
        if (src == null) return;
        src.Loop = Loop;
        src.Pitch = Pitch;
        src.Volume = Volume;
    }

    /// <summary>Sets pitch and volume without restarting, keeping the looping setting.</summary>
    public void AdjustSound(SoundList RequestedSound, float Pitch, float Volume)
    {
        var src = Entry(RequestedSound, "adjust");
        if (src == null) return;
        AdjustSound(RequestedSound, Pitch, Volume, src.Loop);
    }

    /// <summary>Fades a playing entry out over real time (about 3.3 s from full); nothing when it is not playing.</summary>
    public void FadeOutAudio(SoundList RequestedSound, bool StopWhenDone)
    {
        var src = Entry(RequestedSound, "fade out");
        if (src == null || !src.IsPlaying) return;
        StartSequence(Fade(RequestedSound, true, StopWhenDone));
    }

    /// <summary>Fades an entry in over real time, first playing it when it is not playing.</summary>
    public void FadeInAudio(SoundList RequestedSound, float Pitch, float Volume, bool Loop)
    {
        var src = Entry(RequestedSound, "fade in");
        if (src == null) return;
        if (!src.IsPlaying) PlaySound(RequestedSound, Pitch, Volume, Loop);
        StartSequence(Fade(RequestedSound, false, false));
    }

    public Directions GetWantedFadeDirection(SoundList RequestedSound)
    {
        int i = (int)RequestedSound;
        EnsureDirections();
        return i >= 0 && i < WantedFadeDirection.Count ? WantedFadeDirection[i] : Directions.None;
    }

    IEnumerator Fade(SoundList sound, bool fadeOut, bool stopWhenDone)
    {
        int i = (int)sound;
        var dir = fadeOut ? Directions.Out : Directions.In;
        var src = SourceList[i];
        WantedFadeDirection[i] = dir;
        while (true)
        {
            // The level is read from the source each step, so two fades the same way add up.
            float level = src.Volume;
            if ((!fadeOut && level >= 1f) || (fadeOut && level <= 0f)) break;
            if (WantedFadeDirection[i] != dir) yield break;   // taken over: leave everything as it is
            level = Math.Clamp(level + (fadeOut ? -1f : 1f) * World.Clock.UnscaledDeltaTime * FadeSpeed, 0f, 1f);
            AdjustSound(sound, 1f, level);
            yield return null;
        }
        if (WantedFadeDirection[i] != dir) yield break;
        if (stopWhenDone) StopSound(sound);
        WantedFadeDirection[i] = Directions.None;
    }

    // ---------------- caller-owned sources ----------------

    /// <summary>Enables the caller's source, sets looping, pitch and volume, and plays it from the start.</summary>
    public void PlaySound(AudioSource Sound, float Pitch, float Volume, bool Loop)
    {
        if (Sound == null || Sound.IsDestroyed) { Debug.LogWarning("SoundManager.PlaySound called with no audio source"); return; }
        Sound.Enabled = true;
        Sound.Loop = Loop;
        Sound.Pitch = Pitch;
        Sound.Volume = Volume;
        Sound.Play();
    }

    /// <summary>Stops the caller's source and disables it (which also cancels a pending delayed play).</summary>
    public void StopSound(AudioSource Sound, float Pitch = 1f, float Volume = 1f, bool Loop = false)
    {
        if (Sound == null || Sound.IsDestroyed) { Debug.LogWarning("SoundManager.StopSound called with no audio source"); return; }
        Sound.Stop();
        Sound.Enabled = false;
    }

    /// <summary>Enables the caller's source now and plays it after <paramref name="Delay"/> seconds of game time, if still enabled.</summary>
    public void PlaySoundDelayed(AudioSource Sound, float Pitch, float Volume, bool Loop, float Delay)
    {
        if (Sound == null || Sound.IsDestroyed) { Debug.LogWarning("SoundManager.PlaySoundDelayed called with no audio source"); return; }
        Sound.Enabled = true;
        StartSequence(DelayedPlay(Sound, Pitch, Volume, Loop, Delay));
    }

    IEnumerator DelayedPlay(AudioSource sound, float pitch, float volume, bool loop, float delay)
    {
        yield return new WaitSeconds(delay);
        if (sound != null && !sound.IsDestroyed && sound.Enabled) PlaySound(sound, pitch, volume, loop);
    }

    // ---------------- master ----------------

    /// <summary>Applies the player's switches: master volume 0 dB with sound on, -80 dB off; music held while off.</summary>
    public void UpdateSettings()
    {
        if (!ReadSwitches(out bool sound, out bool music)) { sound = true; music = true; }
        _soundOn = sound;
        MainAudioMixer?.SetFloat(AudioMixer.MasterVolumeParameter, sound ? FullDecibels : MutedDecibels);
        SetMusicEnabled(music);
    }

    public void TempMuteSound() => MainAudioMixer?.SetFloat(AudioMixer.MasterVolumeParameter, MutedDecibels);
    public void TempUnmuteSound() => MainAudioMixer?.SetFloat(AudioMixer.MasterVolumeParameter, FullDecibels);

    /// <summary>Music switched on by the player's settings.</summary>
    public bool IsMusicEnabled => _musicOn;

    void SetMusicEnabled(bool on)
    {
        if (on == _musicOn) return;
        _musicOn = on;
        int i = (int)SoundList.MenuMusic;
        var src = i < SourceList.Count ? SourceList[i] : null;
        if (src == null) return;
        if (!on)
        {
            _musicHeld = src.IsPlaying ? Held.Playing : src.IsPaused ? Held.Paused : Held.None;
            _musicHeldTime = src.Time;
            src.Stop();
            return;
        }
        var held = _musicHeld;
        _musicHeld = Held.None;
        if (held == Held.None || !src.IsActiveAndEnabled) return;
        src.Play();
        src.Time = _musicHeldTime;
        if (held == Held.Paused) src.Pause();
    }

    /// <summary>The player's switches: from <see cref="Settings"/> when given, else from the live settings record.</summary>
    bool ReadSwitches(out bool sound, out bool music)
    {
        if (Settings != null) { sound = Settings.SoundEnabled; music = Settings.MusicEnabled; return true; }
        var record = World.Get<SaveDataManager>()?.PlayerSettings;
        if (record == null) { sound = music = true; return false; }
        sound = record.SoundEnabled;
        music = record.MusicEnabled;
        return true;
    }

    static bool IsMusic(SoundList s) => s == SoundList.MenuMusic;

    AudioSource Entry(SoundList sound, string what)
    {
        int i = (int)sound;
        EnsureDirections();
        var src = i >= 0 && i < SourceList.Count ? SourceList[i] : null;
        if (src == null || src.IsDestroyed)
        {
            Debug.LogWarning("SoundManager has no source for " + sound + " to " + what);
            return null;
        }
        return src;
    }

    void EnsureDirections()
    {
        while (WantedFadeDirection.Count < SourceList.Count) WantedFadeDirection.Add(Directions.None);
    }
}
