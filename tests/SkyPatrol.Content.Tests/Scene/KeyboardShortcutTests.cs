/*
 * Presses keys through the input system and checks the wings, jets and siren, both in play and
 * with the pause menu open.
 */
using SkyPatrol.Game.Core;
using Xunit;

namespace SkyPatrol.Content.Tests.Scene;

public class KeyboardShortcutTests
{
    /// <summary>
    /// Holds the key for one frame and releases it for another, so each call is a separate press;
    /// without the release frame, repeated taps would look like one held key.
    /// </summary>
    static void Tap(SceneRig rig, KeyCode key)
    {
        var input = rig.World.Service<InputSystem>();
        input.SetKeyState(key, true);
        rig.Tw.Frame();
        input.SetKeyState(key, false);
        rig.Tw.Frame();
    }

    [Fact]
    public void F_and_J_work_the_wings_and_jets_in_game_but_not_through_the_pause_menu()
    {
        using var rig = CarScene.Rig();
        CarScene.EnterFreeFlight(rig);
        var wings = rig.S.Level.PlayerFlightHandler.WingHandler;

        Tap(rig, KeyCode.F);
        Assert.True(wings.IsWingsDeployed);
        Tap(rig, KeyCode.J);
        Assert.True(wings.IsJetEngineEnabled);

        rig.Click("PauseGame");
        Tap(rig, KeyCode.J);
        Assert.True(wings.IsJetEngineEnabled, "J must not reach the HUD through the pause menu");
        rig.Click("UnPauseGame");
        // J is a toggle: on from the first tap, still on after the paused one, off now. This also
        // shows that the key works again after resuming.
        Tap(rig, KeyCode.J);
        Assert.False(wings.IsJetEngineEnabled);
    }

    [Fact]
    public void H_steps_the_siren_round_its_four_settings_in_game_only()
    {
        using var rig = CarScene.Rig();
        CarScene.EnterFreeFlight(rig);
        var level = rig.S.Level;
        Assert.Equal(LevelManager.SirenTypes.None, level.SirenActiveType);
        var seen = new List<LevelManager.SirenTypes>();
        // Four taps come back to None, where the siren began. A tap getting through the pause menu
        // below would therefore show as Stinger.
        for (int i = 0; i < 4; i++) { Tap(rig, KeyCode.H); seen.Add(level.SirenActiveType); }
        Assert.Equal(new[] { LevelManager.SirenTypes.Stinger, LevelManager.SirenTypes.Wail, LevelManager.SirenTypes.Yelp, LevelManager.SirenTypes.None }, seen);

        rig.Click("PauseGame");
        Tap(rig, KeyCode.H);
        Assert.Equal(LevelManager.SirenTypes.None, level.SirenActiveType);
    }
}
