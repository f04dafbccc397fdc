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

    [Theory]
    [InlineData(End.CheckpointRace, ScreenManager.ScreenType.Pass)]
    [InlineData(End.RingRace, ScreenManager.ScreenType.Pass)]
    [InlineData(End.Football, ScreenManager.ScreenType.Pass)]
    [InlineData(End.Drowned, ScreenManager.ScreenType.Fail)]
    public void Restart_on_the_card_plays_the_same_level_again_from_its_own_start(End end, ScreenManager.ScreenType card)
    {
        using var s = new PlaySession();
        s.Frames(2);
        var level = LevelOf(end);
        s.Start(level);
        Play(s, end);
        Assert.Equal(card, s.Front);

        s.Click("RestartLevel");
        Assert.True(s.Rig.Tw.RunUntil(() => s.Front == ScreenManager.ScreenType.Ingame && s.Level.StartSequenceHandle == null, 6f),
            "the restart did not start the level (screen " + s.Front + ")");
        s.CheckStart(level, "after RESTART on the " + card + " card");
        var damage = s.Car.GetComponent<SkyPatrol.Engine.Vehicles.VehicleDamage>();
        Assert.Equal(1f, damage.Health);
        // The car drives off again (a drowned one too).
        var input = SkyPatrol.Game.Vehicle.InputManager.Instance;
        s.Seconds(3.5f);   // a race's countdown
        input.SetAxis("Acceleration", 1f);
        var body = s.Car.GetComponent<Rigidbody>();
        float fastest = 0f;
        // The fastest it went, not where it ended: in the stadium it meets the ball within seconds.
        for (int i = 0; i < 180; i++) { s.Frames(1); fastest = MathF.Max(fastest, body.Velocity.Length()); }
        input.SetAxis("Acceleration", 0f);
        Assert.True(fastest > 5f, "the car does not drive after the restart: " + fastest + " m/s at most");
    }
}
