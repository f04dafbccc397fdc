namespace SkyPatrol.Game.Audio;

/// <summary>
/// The two switches of the player's settings that the sound manager honours. The game wires this to the
/// live settings record; without it both switches count as on.
/// </summary>
public interface ISoundSettings
{
    bool SoundEnabled { get; }
    bool MusicEnabled { get; }
}

/// <summary>Reads the switches through two delegates (handy when the record behind them is replaced on load).</summary>
public sealed class SoundSettingsSource : ISoundSettings
{
    readonly Func<bool> _sound, _music;
    public SoundSettingsSource(Func<bool> sound, Func<bool> music) { _sound = sound; _music = music; }
    public bool SoundEnabled => _sound?.Invoke() ?? true;
    public bool MusicEnabled => _music?.Invoke() ?? true;
}
