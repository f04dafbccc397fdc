/*
 * Describes one scripted run of the game twice: as the clicks to perform, and as the list of
 * stored states those clicks must produce. States applies each purchase, choice and restart to one
 * set of working stores and adds a copy to the list after each step. The kill test compares what
 * it finds on disk with that list through State.Matches, so a change to Script needs the matching
 * change in States.
 */
using SkyPatrol.Game.Core.SaveData;

namespace SkyPatrol.KillTest;

/// <summary>The run the kill test plays, and every state its saves pass through, in order.</summary>
static class Plan
{
    /// <summary>
    /// The volume click in the settings has no state of its own, so the records compared here are
    /// expected to stay as they were after consent.
    /// </summary>
    public const string Script = """
        frames 2
        click GDPRAccept
        frames 2
        click GoSettings
        frames 2
        click SettingsLess 0
        frames 2
        click CloseSettings
        frames 2
        click GoShop
        frames 2
        click PurchaseMethod
        frames 2
        click BuyEnvCoins
        frames 2
        click PopupMessageYesButton
        frames 2
        click GoMainMenu
        frames 2
        click PlayFreeFlight
        frames 2
        click PlayBigCity
        frames 2
        click BuyVehicle 1
        frames 2
        click BuyVehicle 2
        frames 2
        click BuyVehicle 3
        frames 2
        click BuyVehicle 4
        frames 2
        click BuyVehicle 6
        frames 2
        click SelectVehicle 2
        frames 2
        click SelectTiltControls
        wait 4
        click PauseGame
        frames 2
        click RestartLevel
        wait 3
        click PauseGame
        frames 2
        click GoMainMenu
        frames 5

        """;

    public sealed record State(string Name, ProgressStore Progress, SettingsStore Settings, AnalyticsStore Analytics, bool Consent)
    {
        /// <summary>
        /// Leaves Name out, since the state read back from disk carries a name of its own; the
        /// record's built-in equality would compare that too and match nothing.
        /// </summary>
        public bool Matches(State other) =>
            Progress.Equals(other.Progress) && Settings.Equals(other.Settings) && Analytics.Equals(other.Analytics) && Consent == other.Consent;

        /// <summary>
        /// Used in failure messages. Cars appear as one digit each in car order: after all
        /// purchases the list begins 111101.
        /// </summary>
        public override string ToString() =>
            $"coins {Progress?.TotalCoins}, cars [{(Progress?.IsUnlockedCars == null ? "" : string.Join("", Progress.IsUnlockedCars.Select(b => b ? '1' : '0')))}], "
            + $"island {Progress?.IsUnlockedNewEnv}, controls {Settings?.ControlMethod}, chose controls {Analytics?.HasSelectedControls}, "
            + $"retries {Analytics?.TotalRetries}, consent {Consent}";
    }

    public static List<State> States()
    {
        var list = new List<State>();
        var p = new ProgressStore { TotalCoins = 200_000 };
        var s = new SettingsStore();
        var a = new AnalyticsStore();
        bool consent = false;
        // Stores copies, because the working stores go on changing after each call.
        void Add(string name) => list.Add(new State(name, Copy(p), new SettingsStore(s.SoundEnabled, s.MusicEnabled, s.ControlMethod), Copy(a), consent));

        Add("seed");
        consent = true; Add("consent");
        // Coins and item change before a single Add, so no listed state has one without the other.
        // The balance goes from 200,000 to 150,000 here, then to 145,000, 135,000, 120,000 and
        // 95,000 with cars 1 to 4, and ends at 55,000 with car 6.
        p.TotalCoins -= 50_000; p.IsUnlockedNewEnv = true; Add("island");
        // Indexed by car - 1. The 0 belongs to car 5, which the loop leaves out.
        int[] prices = { 5000, 10000, 15000, 25000, 0, 40000 };
        foreach (int car in new[] { 1, 2, 3, 4, 6 })
        {
            p.TotalCoins -= prices[car - 1];
            p.IsUnlockedCars[car - 1] = true;
            Add("car " + car);
        }
        // Two records change in one state, so finding the new control method without the flag, or
        // the flag without the method, counts as a failure.
        s.ControlMethod = ControlMethods.Tilt; a.HasSelectedControls = true; Add("tilt");
        a.TotalRetries += 1; Add("restart");
        return list;
    }

    /// <summary>
    /// The car array must be cloned: sharing it would make each later purchase show up in the
    /// earlier states as well. A field left out of these copies would fall back to its default.
    /// </summary>
    static ProgressStore Copy(ProgressStore p) => new()
    {
        IsUnlockedCars = (bool[])p.IsUnlockedCars.Clone(), TotalCoins = p.TotalCoins, IsUnlockedNewEnv = p.IsUnlockedNewEnv,
        IsUnlimFuel = p.IsUnlimFuel, WatchedCarRewardAd = p.WatchedCarRewardAd, IsAdsDisabled = p.IsAdsDisabled,
    };

    static AnalyticsStore Copy(AnalyticsStore a) => new()
    {
        TotalPlays = a.TotalPlays, TotalPlayTime = a.TotalPlayTime, TotalLaunches = a.TotalLaunches, TotalCompleted = a.TotalCompleted,
        TotalFailed = a.TotalFailed, TotalSkipped = a.TotalSkipped, TotalRetries = a.TotalRetries, TotalLevelsUnlocked = a.TotalLevelsUnlocked,
        HasSeenIntroTutorial = a.HasSeenIntroTutorial, HasSelectedControls = a.HasSelectedControls,
    };
}
