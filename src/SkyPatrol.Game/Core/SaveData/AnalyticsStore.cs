/*
 * Holds play counters and two flags as plain mutable fields and turns them into NRBF member values
 * and back. The static Fields table pairs each field with a getter and setter, and the shape,
 * conversion, equality, hash and text methods delegate to it. To save, NrbfWriter takes Shape,
 * calls GetValues and encodes the result; to load, NrbfRecordReader checks the bytes against Shape
 * before calling FromValues.
 */
namespace SkyPatrol.Game.Core.SaveData;

/// <summary>Play statistics kept on the device.</summary>
public sealed class AnalyticsStore : ISaveRecord<AnalyticsStore>, IEquatable<AnalyticsStore>
{
    public int TotalPlays;
    public float TotalPlayTime;
    public int TotalLaunches;
    public int TotalCompleted;
    public int TotalFailed;
    public int TotalSkipped;
    public int TotalRetries;
    /// <summary>
    /// Starts at 1, unlike the other counters, so a newly constructed store already counts one
    /// unlocked level.
    /// </summary>
    public int TotalLevelsUnlocked = 1;
    public bool HasSeenIntroTutorial;
    /// <summary>Set once the player has picked a control method; the control choice is then skipped.</summary>
    public bool HasSelectedControls;

    /// <summary>
    /// NrbfRecordReader compares class name, member names, order and types exactly, so renaming,
    /// reordering or adding an entry makes existing saves unreadable.
    /// </summary>
    static readonly SaveFields<AnalyticsStore> Fields = new(nameof(AnalyticsStore),
        SaveField.Int<AnalyticsStore>(nameof(TotalPlays), r => r.TotalPlays, (r, v) => r.TotalPlays = v),
        SaveField.Float<AnalyticsStore>(nameof(TotalPlayTime), r => r.TotalPlayTime, (r, v) => r.TotalPlayTime = v),
        SaveField.Int<AnalyticsStore>(nameof(TotalLaunches), r => r.TotalLaunches, (r, v) => r.TotalLaunches = v),
        SaveField.Int<AnalyticsStore>(nameof(TotalCompleted), r => r.TotalCompleted, (r, v) => r.TotalCompleted = v),
        SaveField.Int<AnalyticsStore>(nameof(TotalFailed), r => r.TotalFailed, (r, v) => r.TotalFailed = v),
        SaveField.Int<AnalyticsStore>(nameof(TotalSkipped), r => r.TotalSkipped, (r, v) => r.TotalSkipped = v),
        SaveField.Int<AnalyticsStore>(nameof(TotalRetries), r => r.TotalRetries, (r, v) => r.TotalRetries = v),
        SaveField.Int<AnalyticsStore>(nameof(TotalLevelsUnlocked), r => r.TotalLevelsUnlocked, (r, v) => r.TotalLevelsUnlocked = v),
        SaveField.Bool<AnalyticsStore>(nameof(HasSeenIntroTutorial), r => r.HasSeenIntroTutorial, (r, v) => r.HasSeenIntroTutorial = v),
        SaveField.Bool<AnalyticsStore>(nameof(HasSelectedControls), r => r.HasSelectedControls, (r, v) => r.HasSelectedControls = v));

    public static NrbfClassShape Shape => Fields.Shape;
    public void GetValues(Span<NrbfValue> values) => Fields.GetValues(this, values);
    /// <summary>
    /// An exception thrown here becomes a refusal reason in NrbfRecordReader.TryRead instead of
    /// reaching its caller.
    /// </summary>
    public static AnalyticsStore FromValues(ReadOnlySpan<NrbfValue> values) => Fields.FromValues(values);
    public bool Equals(AnalyticsStore other) => Fields.AreEqual(this, other);
    public override bool Equals(object obj) => Equals(obj as AnalyticsStore);
    public override int GetHashCode() => Fields.HashOf(this);
    public override string ToString() => Fields.Describe(this);
}
