namespace SkyPatrol.Game.Core.SaveData;

/// <summary>The player's settings: sound, music and the control method.</summary>
public sealed class SettingsStore : ISaveRecord<SettingsStore>, IEquatable<SettingsStore>
{
    public bool SoundEnabled = true;
    public bool MusicEnabled = true;
    public ControlMethods ControlMethod = ControlMethods.Joystick;

    public SettingsStore() { }

    public SettingsStore(bool soundEnabled, bool musicEnabled, ControlMethods controlMethod)
    {
        SoundEnabled = soundEnabled;
        MusicEnabled = musicEnabled;
        ControlMethod = controlMethod;
    }

    static readonly NrbfClassShape ShapeValue = new(nameof(SettingsStore),
        new NrbfMember(nameof(SoundEnabled), NrbfMemberKind.Boolean),
        new NrbfMember(nameof(MusicEnabled), NrbfMemberKind.Boolean),
        new NrbfMember(nameof(ControlMethod), NrbfMemberKind.Int32));

    public static NrbfClassShape Shape => ShapeValue;

    public void GetValues(Span<NrbfValue> v)
    {
        v[0] = NrbfValue.Of(SoundEnabled);
        v[1] = NrbfValue.Of(MusicEnabled);
        v[2] = NrbfValue.Of((int)ControlMethod);
    }

    // An unknown control method number is kept as it is; the game manager treats anything but Tilt as the joystick.
    public static SettingsStore FromValues(ReadOnlySpan<NrbfValue> v) =>
        new(v[0].Boolean, v[1].Boolean, (ControlMethods)v[2].Int32);

    public bool Equals(SettingsStore other) =>
        other != null && SoundEnabled == other.SoundEnabled && MusicEnabled == other.MusicEnabled && ControlMethod == other.ControlMethod;

    public override bool Equals(object obj) => Equals(obj as SettingsStore);
    public override int GetHashCode() => HashCode.Combine(SoundEnabled, MusicEnabled, ControlMethod);
    public override string ToString() => "SettingsStore(sound " + SoundEnabled + ", music " + MusicEnabled + ", controls " + ControlMethod + ")";
}
