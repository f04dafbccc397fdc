using System.Numerics;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>The buttons of the pass and fail cards lead somewhere a player can go on from.</summary>
public class LevelEndButtonTests
{
    public enum End { CheckpointRace, RingRace, Football, Drowned }

    static LevelChoice LevelOf(End end) => end switch
    {
        End.CheckpointRace => LevelChoice.Race,
        End.RingRace => LevelChoice.RingRace,
        End.Football => LevelChoice.Football,
        _ => LevelChoice.FreeFlight,
    };

    static void Play(PlaySession s, End end)
    {
        switch (end)
        {
            case End.CheckpointRace: s.FinishCheckpointRace(); break;
            case End.RingRace: s.FinishRingRace(); break;
            case End.Football: s.PlayFootballMatch(1); break;
            case End.Drowned:
                // Out over the sea past the big city's shore, dropped in.
                s.Teleport(new Vector3(-369f, 4f, 2213f));
                s.Rig.Tw.RunUntil(() => s.Front == ScreenManager.ScreenType.Fail, 10f);
                break;
        }
    }

    [Theory]
    [InlineData(End.CheckpointRace, "NextLevel")]
    [InlineData(End.RingRace, "NextLevel")]
    [InlineData(End.Football, "NextLevel")]
    [InlineData(End.Drowned, "SkipLevel")]
    public void Next_and_skip_leave_the_card_for_the_mode_menu_and_the_next_level_starts_clean(End end, string button)
    {
        using var s = new PlaySession();
        s.Frames(2);
        var level = LevelOf(end);
        s.Start(level);
        Play(s, end);
        var card = end == End.Drowned ? ScreenManager.ScreenType.Fail : ScreenManager.ScreenType.Pass;
        Assert.Equal(card, s.Front);

        s.Click(button);
        s.Frames(1);
        // The card used to stay up over the menu city with nothing behind it.
        Assert.Equal(ScreenManager.ScreenType.GameMode, s.Front);
        Assert.False(s.Rig.S.Screens.IsScreenActive(card));
        Assert.False(s.Level.IsInLevel);

        s.Seconds(0.5f);
        s.Start(LevelChoice.FreeFlight);
        s.CheckStart(LevelChoice.FreeFlight, "after " + button + " on the " + card + " card");
    }
}
