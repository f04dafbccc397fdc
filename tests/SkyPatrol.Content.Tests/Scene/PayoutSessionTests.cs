using SkyPatrol.Game.Minigames;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>Levels played to their end back to back: each pays what its pass screen says, the coins are kept, and the next level starts clean.</summary>
public class PayoutSessionTests
{
    public enum Finish { CheckpointRace, RingRace, Football, Pursuit }

    // What each level pays when the session plays it: first place, every ring, two goals, the one getaway car.
    static readonly Dictionary<Finish, (LevelChoice Level, int Coins)> Levels = new()
    {
        [Finish.CheckpointRace] = (LevelChoice.Race, 3000),
        [Finish.RingRace] = (LevelChoice.RingRace, 500),
        [Finish.Football] = (LevelChoice.Football, 2 * FootballManager.PointsPerGoal),
        [Finish.Pursuit] = (LevelChoice.Pursuit, 500),
    };

    [Theory]
    [InlineData(new[] { Finish.CheckpointRace, Finish.RingRace, Finish.Football, Finish.Pursuit, Finish.CheckpointRace })]
    [InlineData(new[] { Finish.Pursuit, Finish.Football, Finish.RingRace, Finish.CheckpointRace, Finish.RingRace })]
    public void Finished_levels_pay_what_they_say_keep_the_coins_and_the_next_start_is_clean(Finish[] order)
    {
        var prefs = new InMemoryPreferenceStore();
        int coins;
        using (var s = new PlaySession(prefs))
        {
            s.Frames(2);
            coins = s.Coins;
            LevelChoice previous = null;
            foreach (var finish in order)
            {
                var (level, pays) = Levels[finish];
                s.Seconds(0.5f);
                s.Start(level);
                s.CheckStart(level, previous == null ? "the first level" : "after finishing " + previous);
                switch (finish)
                {
                    case Finish.CheckpointRace: s.FinishCheckpointRace(); break;
                    case Finish.RingRace: s.FinishRingRace(); break;
                    case Finish.Football: s.PlayFootballMatch(2); break;
                    case Finish.Pursuit: s.WinPursuit(); break;
                }
                coins += s.CheckPayout(level, coins, pays);
                previous = level;
            }
        }
        // The coins were saved: a new game on the same saves reads them back.
        using var again = new PlaySession(prefs);
        Assert.Equal(coins, again.Coins);
    }
}
