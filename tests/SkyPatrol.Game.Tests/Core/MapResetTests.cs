/*
 * Counts how often a map is switched by hanging a small probe component under it and reading its
 * counters. Each test creates the rig unstarted, attaches the probe to the city, steps one frame
 * to start the scene, and then plays through menus and levels. The disable count shows how many
 * resets took place, and AreMapsPristine tells whether the next start may skip one.
 */
using BT = SkyPatrol.Game.UI.ButtonHandler.ButtonType;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Game.Tests.Core;

/// <summary>
/// Maps are switched off and on to put their props back; a map that nothing has touched since its last
/// reset is left as it is (a city has thousands of colliders, so every needless switch costs a second).
/// </summary>
public class MapResetTests
{
    sealed class Switches : Component
    {
        public int Enables, Disables;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
    }

    /// <summary>
    /// The probe is a child of the map, so switching the map off or on reaches its OnDisable and
    /// OnEnable.
    /// </summary>
    static Switches On(GameObject map) => new GameObject(map.World, "Prop", map.Transform).AddComponent<Switches>();

    [Fact]
    public void The_scene_start_leaves_the_fresh_city_alone_and_the_first_level_start_too()
    {
        // The probe has to be in place before the scene starts, or a switch made during start-up
        // would go unseen.
        using var rig = new SpineRig(start: false);
        var prop = On(rig.Level.Maps[0]);
        rig.Tw.Frame();
        Assert.True(rig.Level.Maps[0].ActiveSelf);
        Assert.Equal(0, prop.Disables);
        rig.EnterFreeFlight();
        Assert.True(rig.Screens.isInGame);
        Assert.Equal(0, prop.Disables);
        // Playing makes the map count as touched, even though it has not been switched yet.
        Assert.False(rig.Level.AreMapsPristine);
    }

    [Fact]
    public void After_a_level_the_map_is_reset_once_by_the_cleanup_and_not_again_by_the_next_start()
    {
        using var rig = new SpineRig(start: false);
        var prop = On(rig.Level.Maps[0]);
        rig.Tw.Frame();
        rig.EnterFreeFlight();
        rig.Click(BT.GoMainMenu);
        Assert.Equal(1, prop.Disables);
        Assert.True(rig.Level.Maps[0].ActiveSelf);
        Assert.True(rig.Level.AreMapsPristine);

        rig.Click(BT.PlayFreeFlight);
        rig.Click(BT.PlayBigCity);
        rig.Click(BT.SelectVehicle, 0);
        Assert.True(rig.Tw.RunUntil(() => rig.Screens.isInGame, 3f));
        // The count is still 1: the clean-up on leaving the level did the reset, so this start had
        // nothing to put back.
        Assert.Equal(1, prop.Disables);

        // A restart resets the map the level was played on, once.
        rig.Click(BT.RestartLevel);
        Assert.True(rig.Tw.RunUntil(() => rig.Screens.isInGame, 3f));
        Assert.Equal(2, prop.Disables);
        // Enables run one ahead because the probe was enabled once when it was created: 2 resets
        // give 3 enables.
        Assert.Equal(prop.Disables + 1, prop.Enables);
    }

    [Fact]
    public void Another_map_hides_the_city_and_coming_back_shows_it_again()
    {
        using var rig = new SpineRig(start: false);
        var prop = On(rig.Level.Maps[0]);
        rig.World.Resources.Register("Stadion", new Template("Stadion", w => new GameObject(w, "Stadion")));
        rig.Tw.Frame();
        rig.Save.PlayerAnalytics.HasSelectedControls = true;
        rig.Click(BT.GDPRAccept);
        rig.Click(BT.PlayFootball);
        rig.Click(BT.SelectVehicle, 0);
        Assert.True(rig.Tw.RunUntil(() => rig.Screens.isInGame, 3f));
        Assert.True(rig.Level.Maps[2].ActiveSelf);
        Assert.False(rig.Level.Maps[0].ActiveSelf);
        Assert.Equal(1, prop.Disables);
        rig.Click(BT.GoMainMenu);
        Assert.True(rig.Level.Maps[0].ActiveSelf);
        Assert.False(rig.Level.Maps[2].ActiveSelf);
        // One enable is from creation and the other from the return to the city.
        Assert.Equal(2, prop.Enables);
    }
}
