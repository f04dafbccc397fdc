namespace SkyPatrol.Game.Core.SaveData;

/// <summary>The player's progress: owned cars, coins, the second island, unlimited fuel, reward adverts, advert removal.</summary>
public sealed class ProgressStore : ISaveRecord<ProgressStore>, IEquatable<ProgressStore>
{
    /// <summary>Purchasable cars in the garage (car 0 is always owned and has no flag).</summary>
    public const int DefaultCarCount = 7;
    /// <summary>Flag of the car earned by watching rewarded adverts.</summary>
    public const int RewardCarIndex = 4;

    /// <summary>Entry i is set when roster car i+1 is owned.</summary>
    public bool[] IsUnlockedCars = new bool[DefaultCarCount];
    public int TotalCoins;
    /// <summary>The urban island (map 1) is unlocked.</summary>
    public bool IsUnlockedNewEnv;
    /// <summary>Fuel is not consumed and the fuel bar is hidden.</summary>
    public bool IsUnlimFuel;
    /// <summary>Completed car-reward adverts; ten unlock the reward car.</summary>
    public int WatchedCarRewardAd;
    public bool IsAdsDisabled;

    static readonly NrbfClassShape ShapeValue = new(nameof(ProgressStore),
        new NrbfMember(nameof(IsUnlockedCars), NrbfMemberKind.BooleanArray),
        new NrbfMember(nameof(TotalCoins), NrbfMemberKind.Int32),
        new NrbfMember(nameof(IsUnlockedNewEnv), NrbfMemberKind.Boolean),
        new NrbfMember(nameof(IsUnlimFuel), NrbfMemberKind.Boolean),
        new NrbfMember(nameof(WatchedCarRewardAd), NrbfMemberKind.Int32),
        new NrbfMember(nameof(IsAdsDisabled), NrbfMemberKind.Boolean));

    public static NrbfClassShape Shape => ShapeValue;

    public void GetValues(Span<NrbfValue> v)
    {
        v[0] = NrbfValue.Of(IsUnlockedCars);
        v[1] = NrbfValue.Of(TotalCoins);
        v[2] = NrbfValue.Of(IsUnlockedNewEnv);
        v[3] = NrbfValue.Of(IsUnlimFuel);
        v[4] = NrbfValue.Of(WatchedCarRewardAd);
        v[5] = NrbfValue.Of(IsAdsDisabled);
    }

    public static ProgressStore FromValues(ReadOnlySpan<NrbfValue> v) => new()
    {
        IsUnlockedCars = v[0].BooleanArray,
        TotalCoins = v[1].Int32,
        IsUnlockedNewEnv = v[2].Boolean,
        IsUnlimFuel = v[3].Boolean,
        WatchedCarRewardAd = v[4].Int32,
        IsAdsDisabled = v[5].Boolean,
    };

    public bool Equals(ProgressStore other) =>
        other != null
        && (IsUnlockedCars == null ? other.IsUnlockedCars == null : other.IsUnlockedCars != null && IsUnlockedCars.AsSpan().SequenceEqual(other.IsUnlockedCars))
        && TotalCoins == other.TotalCoins && IsUnlockedNewEnv == other.IsUnlockedNewEnv && IsUnlimFuel == other.IsUnlimFuel
        && WatchedCarRewardAd == other.WatchedCarRewardAd && IsAdsDisabled == other.IsAdsDisabled;

    public override bool Equals(object obj) => Equals(obj as ProgressStore);
    public override int GetHashCode() => HashCode.Combine(IsUnlockedCars?.Length ?? -1, TotalCoins, IsUnlockedNewEnv, IsUnlimFuel, WatchedCarRewardAd, IsAdsDisabled);

    public override string ToString() =>
        "ProgressStore(cars " + (IsUnlockedCars == null ? "none" : string.Concat(IsUnlockedCars.Select(b => b ? '1' : '0')))
        + ", coins " + TotalCoins + ", island " + IsUnlockedNewEnv + ", unlimited fuel " + IsUnlimFuel
        + ", reward adverts " + WatchedCarRewardAd + ", ads disabled " + IsAdsDisabled + ")";
}
