/*
 * Holds the settings as plain mutable fields and hands conversion, comparison, hashing and
 * description to one static field table. A new setting needs both a field and a table entry, or it
 * is neither stored nor compared.
 */
namespace SkyPatrol.Game.Core.SaveData;

/// <summary>The player's settings: sound, music and the control method.</summary>
public sealed class SettingsStore : ISaveRecord<SettingsStore>, IEquatable<SettingsStore>
{
    /// <summary>
    /// These initial values are the defaults a parameterless construction gives, such as when
    /// nothing is stored yet.
    /// </summary>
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

    /// <summary>
    /// The nameof texts become the stored class and member names, so renaming a field here also
    /// renames it in newly written saves.
    /// </summary>
    static readonly SaveFields<SettingsStore> Fields = new(nameof(SettingsStore),
        SaveField.Bool<SettingsStore>(nameof(SoundEnabled), r => r.SoundEnabled, (r, v) => r.SoundEnabled = v),
        SaveField.Bool<SettingsStore>(nameof(MusicEnabled), r => r.MusicEnabled, (r, v) => r.MusicEnabled = v),
        // an unknown control method number is kept as it is; the game manager treats anything but Tilt as the joystick
        SaveField.Int<SettingsStore>(nameof(ControlMethod), r => (int)r.ControlMethod, (r, v) => r.ControlMethod = (ControlMethods)v));

    public static NrbfClassShape Shape => Fields.Shape;
    public void GetValues(Span<NrbfValue> values) => Fields.GetValues(this, values);
    public static SettingsStore FromValues(ReadOnlySpan<NrbfValue> values) => Fields.FromValues(values);
    public bool Equals(SettingsStore other) => Fields.AreEqual(this, other);
    public override bool Equals(object obj) => Equals(obj as SettingsStore);
    /// <summary>
    /// Changes whenever a setting does, so a record must not be altered while it serves as a hash
    /// key.
    /// </summary>
    public override int GetHashCode() => Fields.HashOf(this);
    public override string ToString() => Fields.Describe(this);
}
