/*
 * Checks the star rules twice: as plain score and place tables, then on the pass card after a
 * played match. The card test goes on to a race in the same session, so stars or glow left over
 * from the match would show.
 */
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Minigames;
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>The pass card's stars say how well the level went: a goalless match is not a three-star result.</summary>
public class PassStarsTests
{
    /// <summary>
    /// No goals earn nothing whatever the result; scoring without winning earns one star, a
    /// one-goal win two, and the wins by two or more three.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 3, 0)]
    [InlineData(1, 2, 1)]
    [InlineData(2, 2, 1)]
    [InlineData(1, 0, 2)]
    [InlineData(3, 2, 2)]
    [InlineData(2, 0, 3)]
    [InlineData(5, 1, 3)]
    public void A_match_earns_stars_by_its_score(int goalsFor, int goalsAgainst, int stars) =>
        Assert.Equal(stars, FootballManager.Stars(goalsFor, goalsAgainst));

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    [InlineData(4, 0)]
    public void A_race_earns_stars_by_its_place(int place, int stars) => Assert.Equal(stars, RaceManager.StarsForPlace(place));

    /// <summary>
    /// Counts by the colour drawn, so a card that disagrees with PassStars is caught.
    /// </summary>
    static int LitStars(LevelManager level) =>
        level.CompleteStars.Count(s => s.Color != LevelManager.UnearnedStarColor);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    public void Full_time_shows_the_stars_the_score_earned(int goals, int stars)
    {
        using var s = new PlaySession();
        s.Frames(2);
        s.Start(LevelChoice.Football);
        s.PlayFootballMatch(goals);
        var football = FootballManager.Instance;
        // The expected stars assume nothing was conceded: one goal at 1-0 earns two stars, but at
        // 1-1 only one.
        Assert.True(football.GoalsAgainst == 0, "the opponent scored " + football.GoalsAgainst + " in a few seconds");
        Assert.Equal(ST.Pass, s.Front);
        Assert.Equal("Time is over", s.Level.CompleteTitle.Text);
        // A 0-0 card used to shine with all three.
        Assert.Equal(stars, s.Level.PassStars);
        Assert.Equal(stars, LitStars(s.Level));
        Assert.Equal(stars > 0, s.Level.CompleteGlow.ActiveSelf);

        // The next level passed shows its own, not what the match left.
        s.Click("GoMainMenu");
        s.Frames(1);
        s.Start(LevelChoice.Race);
        s.FinishCheckpointRace();
        Assert.Equal(RaceManager.StarsForPlace(RaceManager.Instance.place), LitStars(s.Level));
        // Pins the race to first place, so after the goalless match the card must go from no stars
        // to three.
        Assert.Equal(3, LitStars(s.Level));
        Assert.True(s.Level.CompleteGlow.ActiveSelf);
    }
}
