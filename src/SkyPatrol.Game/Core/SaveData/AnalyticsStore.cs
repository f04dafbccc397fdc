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
    public int TotalLevelsUnlocked = 1;
    public bool HasSeenIntroTutorial;
    /// <summary>Set once the player has picked a control method; the control choice is then skipped.</summary>
    public bool HasSelectedControls;

    static readonly NrbfClassShape ShapeValue = new(nameof(AnalyticsStore),
        new NrbfMember(nameof(TotalPlays), NrbfMemberKind.Int32),
        new NrbfMember(nameof(TotalPlayTime), NrbfMemberKind.Single),
        new NrbfMember(nameof(TotalLaunches), NrbfMemberKind.Int32),
        new NrbfMember(nameof(TotalCompleted), NrbfMemberKind.Int32),
        new NrbfMember(nameof(TotalFailed), NrbfMemberKind.Int32),
        new NrbfMember(nameof(TotalSkipped), NrbfMemberKind.Int32),
        new NrbfMember(nameof(TotalRetries), NrbfMemberKind.Int32),
        new NrbfMember(nameof(TotalLevelsUnlocked), NrbfMemberKind.Int32),
        new NrbfMember(nameof(HasSeenIntroTutorial), NrbfMemberKind.Boolean),
        new NrbfMember(nameof(HasSelectedControls), NrbfMemberKind.Boolean));

    public static NrbfClassShape Shape => ShapeValue;

    public void GetValues(Span<NrbfValue> v)
    {
        v[0] = NrbfValue.Of(TotalPlays);
        v[1] = NrbfValue.Of(TotalPlayTime);
        v[2] = NrbfValue.Of(TotalLaunches);
        v[3] = NrbfValue.Of(TotalCompleted);
        v[4] = NrbfValue.Of(TotalFailed);
        v[5] = NrbfValue.Of(TotalSkipped);
        v[6] = NrbfValue.Of(TotalRetries);
        v[7] = NrbfValue.Of(TotalLevelsUnlocked);
        v[8] = NrbfValue.Of(HasSeenIntroTutorial);
        v[9] = NrbfValue.Of(HasSelectedControls);
    }

    public static AnalyticsStore FromValues(ReadOnlySpan<NrbfValue> v) => new()
    {
        TotalPlays = v[0].Int32,
        TotalPlayTime = v[1].Single,
        TotalLaunches = v[2].Int32,
        TotalCompleted = v[3].Int32,
        TotalFailed = v[4].Int32,
        TotalSkipped = v[5].Int32,
        TotalRetries = v[6].Int32,
        TotalLevelsUnlocked = v[7].Int32,
        HasSeenIntroTutorial = v[8].Boolean,
        HasSelectedControls = v[9].Boolean,
    };

    public bool Equals(AnalyticsStore other) =>
        other != null && TotalPlays == other.TotalPlays && TotalPlayTime.Equals(other.TotalPlayTime) && TotalLaunches == other.TotalLaunches
        && TotalCompleted == other.TotalCompleted && TotalFailed == other.TotalFailed && TotalSkipped == other.TotalSkipped
        && TotalRetries == other.TotalRetries && TotalLevelsUnlocked == other.TotalLevelsUnlocked
        && HasSeenIntroTutorial == other.HasSeenIntroTutorial && HasSelectedControls == other.HasSelectedControls;

    public override bool Equals(object obj) => Equals(obj as AnalyticsStore);
    public override int GetHashCode() => HashCode.Combine(TotalPlays, TotalPlayTime, TotalCompleted, TotalFailed, TotalSkipped, TotalRetries, HasSelectedControls);
    public override string ToString() =>
        "AnalyticsStore(plays " + TotalPlays + ", completed " + TotalCompleted + ", failed " + TotalFailed + ", skipped " + TotalSkipped
        + ", retries " + TotalRetries + ", controls chosen " + HasSelectedControls + ")";
}
