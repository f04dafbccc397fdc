namespace SkyPatrol.Content.Tests.Scene;

/// <summary>Levels back to back on one game, the way a player goes from mode to mode through the menus.</summary>
public class LevelStartSessionTests
{
    /// <summary>Every ordered pair of the four modes once, a mode after itself too.</summary>
    static readonly int[] EveryPair = { 0, 0, 1, 1, 2, 2, 3, 3, 0, 2, 0, 3, 1, 3, 2, 1, 0 };

    // Menu waits and frame offsets put the starts on every phase of 60 Hz frames against 50 Hz physics steps.
    [Theory]
    [InlineData(0, 0.2f)]
    [InlineData(3, 2f)]
    [InlineData(5, 0.7f)]
    public void Every_mode_after_every_other_starts_at_its_spawn_and_still(int offset, float menuWait)
    {
        using var s = new PlaySession();
        s.Frames(2);
        LevelChoice previous = null;
        for (int k = 0; k < EveryPair.Length; k++)
        {
            var level = LevelChoice.FourModes[EveryPair[k]];
            if (previous != null)
            {
                s.Seconds(1f + (k % 3) * 0.3f);
                s.BackToMenu();
                s.Seconds(menuWait);
                s.Frames((offset + k) % 6);
            }
            s.Start(level);
            s.CheckStart(level, previous == null ? "the first level" : "after " + previous + ", " + menuWait + " s in the menu");
            previous = level;
        }
    }

    // RESTART from the pause screen after driving off, in every mode and the pursuit, as a player retries.
    [Fact]
    public void A_restarted_level_starts_again_at_its_spawn_and_still()
    {
        using var s = new PlaySession();
        s.Frames(2);
        var input = InputSystem.For(s.World);
        foreach (var level in LevelChoice.FourModes.Append(LevelChoice.Pursuit))
        {
            s.Start(level);
            s.CheckStart(level, "the start");
            input.SetAxisOverride("Acceleration", 1f);
            input.SetAxisOverride("Horizontal", 0.4f);
            s.Seconds(4f);
            input.SetAxisOverride("Acceleration", null);
            input.SetAxisOverride("Horizontal", null);
            s.Restart(level);
            s.CheckStart(level, "restarted after a drive");
            s.BackToMenu();
            s.Seconds(0.5f);
        }
    }
}
