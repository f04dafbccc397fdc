using SkyPatrol.Game.Core;
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>
/// Esc in a level, as a desktop player expects: it pauses, and on a card over the paused level it goes back the
/// card's own way (the pause card resumes; the garage and the shop close onto what they were opened from).
/// </summary>
public class PauseKeySessionTests
{
    static void Esc(PlaySession s)
    {
        var input = InputSystem.For(s.World);
        input.SetKeyState(KeyCode.Escape, true);
        s.Frames(1);
        input.SetKeyState(KeyCode.Escape, false);
        s.Frames(6);
    }

    static void CheckPlaying(PlaySession s, string after)
    {
        Assert.True(s.Front == ST.Ingame, after + ": screen " + s.Front);
        Assert.False(GameManager.Instance.IsPaused, after + ": still paused");
        Assert.Equal(1f, s.World.Clock.TimeScale);
        Assert.False(s.Rig.S.Screens.IsScreenActive(ST.Backscreen), after + ": \"Leaving so soon?\" came up");
    }

    static void CheckPausedOn(PlaySession s, ST card, string after)
    {
        Assert.True(s.Front == card, after + ": screen " + s.Front);
        Assert.True(GameManager.Instance.IsPaused, after + ": the level runs");
        Assert.False(s.Rig.S.Screens.IsScreenActive(ST.Backscreen), after + ": \"Leaving so soon?\" came up");
    }

    [Fact]
    public void Esc_pauses_resumes_and_closes_the_garage_and_the_shop()
    {
        using var s = new PlaySession();
        s.Frames(2);
        s.Start(LevelChoice.FreeFlight);

        Esc(s);
        CheckPausedOn(s, ST.Pause, "Esc in the level");
        // It used to open "Leaving so soon?" over the pause card.
        Esc(s);
        CheckPlaying(s, "Esc on the pause card");

        // The shop opened from the pause card closes back onto it, still paused; then Esc resumes.
        Esc(s);
        s.Click("GoShop");
        s.Frames(1);
        CheckPausedOn(s, ST.Shop, "SHOP on the pause card");
        Esc(s);
        CheckPausedOn(s, ST.Pause, "Esc in the shop opened from the pause card");
        s.Click("GoShop");
        s.Frames(1);
        s.Click("CloseShop");
        s.Frames(1);
        CheckPausedOn(s, ST.Pause, "the shop's close button, opened from the pause card");
        Esc(s);
        CheckPlaying(s, "Esc on the pause card after the shop");

        // The HUD's own GARAGE and SHOP buttons: Esc closes them into the running level.
        foreach (var (open, card) in new[] { ("CarSelect", ST.CarSelect), ("GoShop", ST.Shop) })
        {
            s.Click(open);
            s.Frames(1);
            CheckPausedOn(s, card, open + " on the HUD");
            Esc(s);
            CheckPlaying(s, "Esc in " + card + " opened from the HUD");
        }
        s.CheckNoErrors("after the Esc round");
    }
}
