/*
 * Checks that progress changes reach the preference store in a single commit. The theory runs each
 * change from a table on a fresh rig, decodes the progress from every commit that lands, and
 * applies the same condition to the live data and to the stored copy. The race test counts commits
 * instead, because its result spans two saved records.
 */
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.Services;
using SkyPatrol.Game.Tests.Core;

namespace SkyPatrol.Game.Tests.Core.SaveData;

/// <summary>
/// Every purchase, reward and unlock reaches the store as one commit: whatever a crash leaves is the state
/// before it or the state after it, never the coins spent without the item.
/// </summary>
public class AtomicPurchaseTests
{
    public static IEnumerable<object[]> Changes()
    {
        // 25,000 would be needed to keep 10,000; starting from 20,000 and ending at 5,000 means
        // the car costs 15,000. Vehicle number 3 is entry 2 of the array, as the numbers start at
        // 1 and the array at 0.
        yield return Case("a car", 20_000, rig => rig.Vehicles.BuyVehicle(3), p => p.TotalCoins == 5_000 && p.IsUnlockedCars[2]);
        yield return Case("the island", 50_000, rig => rig.Game.UnlockNewInv(), p => p.TotalCoins == 0 && p.IsUnlockedNewEnv);
        yield return Case("the tenth reward advert", 0, rig =>
        {
            // The count is set in memory without saving, so the commit that follows must carry
            // both the tenth advert and the car.
            rig.Save.PlayerProgress.WatchedCarRewardAd = 9;
            rig.Game.GetCarReward(new Reward());
        }, p => p.WatchedCarRewardAd == 10 && p.IsUnlockedCars[GameManager.RewardCarIndex]);
        yield return Case("250 coins", 100, rig => rig.Game.Get250Coins(new Reward()), p => p.TotalCoins == 350);
        yield return Case("unlimited fuel", 0, rig => rig.Game.DisableFuel(), p => p.IsUnlimFuel);
    }

    static object[] Case(string name, int coins, Action<SpineRig> change, Func<ProgressStore, bool> after) =>
        new object[] { name, coins, change, after };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_lands_in_one_commit_holding_all_of_it(string name, int coins, Action<SpineRig> change, Func<ProgressStore, bool> after)
    {
        var prefs = new InMemoryPreferenceStore();
        using var rig = new SpineRig(prefs);
        rig.Save.PlayerProgress.TotalCoins = coins;
        // The starting balance is saved before the Committed hook is set, so that this commit is
        // not counted as part of the change.
        rig.Save.SaveData();
        var landed = new List<ProgressStore>();
        prefs.Committed = s => landed.Add(SaveText.Decode<ProgressStore>(s.GetString("SavedData_Progress")));

        change(rig);

        Assert.True(after(rig.Save.PlayerProgress), name + ": the change did not happen");
        // Single fails on no commit as well as on two, so a change that is split or not saved at
        // all is caught.
        var only = Assert.Single(landed);
        Assert.True(after(only), name + ": the commit does not hold the whole change");
    }

    [Fact]
    public void A_race_pay_out_and_its_finished_level_land_together()
    {
        var prefs = new InMemoryPreferenceStore();
        using var rig = new SpineRig(prefs);
        var race = rig.World.Get<TimedRaceManager>();
        race.IsStarted = true;
        // Earlier commits from starting the rig are counted first, so the difference belongs to
        // FinishRace alone.
        int commits = prefs.Commits;
        race.FinishRace();
        Assert.Equal(commits + 1, prefs.Commits);
        Assert.Equal(TimedRaceManager.Reward, SaveText.Decode<ProgressStore>(prefs.GetString("SavedData_Progress")).TotalCoins);
        // The coins are in one record and the completed level in another, and both must be there
        // after the one commit.
        Assert.Equal(1, SaveText.Decode<AnalyticsStore>(prefs.GetString("SavedData_Analytics")).TotalCompleted);
    }
}
