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

    static readonly SaveFields<ProgressStore> Fields = new(nameof(ProgressStore),
        SaveField.Bools<ProgressStore>(nameof(IsUnlockedCars), r => r.IsUnlockedCars, (r, v) => r.IsUnlockedCars = v),
        SaveField.Int<ProgressStore>(nameof(TotalCoins), r => r.TotalCoins, (r, v) => r.TotalCoins = v),
        SaveField.Bool<ProgressStore>(nameof(IsUnlockedNewEnv), r => r.IsUnlockedNewEnv, (r, v) => r.IsUnlockedNewEnv = v),
        SaveField.Bool<ProgressStore>(nameof(IsUnlimFuel), r => r.IsUnlimFuel, (r, v) => r.IsUnlimFuel = v),
        SaveField.Int<ProgressStore>(nameof(WatchedCarRewardAd), r => r.WatchedCarRewardAd, (r, v) => r.WatchedCarRewardAd = v),
        SaveField.Bool<ProgressStore>(nameof(IsAdsDisabled), r => r.IsAdsDisabled, (r, v) => r.IsAdsDisabled = v));

    public static NrbfClassShape Shape => Fields.Shape;
    public void GetValues(Span<NrbfValue> values) => Fields.GetValues(this, values);
    public static ProgressStore FromValues(ReadOnlySpan<NrbfValue> values) => Fields.FromValues(values);
    public bool Equals(ProgressStore other) => Fields.AreEqual(this, other);
    public override bool Equals(object obj) => Equals(obj as ProgressStore);
    public override int GetHashCode() => Fields.HashOf(this);
    public override string ToString() => Fields.Describe(this);
}
