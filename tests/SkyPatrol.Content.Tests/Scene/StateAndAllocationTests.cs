using System.Numerics;
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;
using SkyPatrol.Game.UI;
using SkyPatrol.Content.Scene;

namespace SkyPatrol.Content.Tests.Scene;

public class StateAndAllocationTests
{
    static GameStateReport Report(SceneRig rig)
    {
        var r = new GameStateReport();
        var provider = rig.World.Get<IStateProvider>();
        Assert.NotNull(provider);
        provider.FillState(r);
        return r;
    }

    static void EnterFreeFlight(SceneRig rig)
    {
        rig.StartLevel("PlayFreeFlight");
    }

    [Fact]
    public void Report_on_the_consent_screen_of_a_fresh_start()
    {
        using var rig = new SceneRig();
        var r = Report(rig);
        Assert.Equal("DataProtection", r.Screen);
        Assert.True(r.ScreensKnown);
        Assert.Equal(new[] { "DataProtection" }, r.Screens);
        Assert.False(r.IsInLevel);
        Assert.Equal(0, r.Coins);
        Assert.NotNull(r.Popup);
        Assert.False(r.Popup.Visible);
        Assert.Null(r.Message);
        Assert.Equal(0, r.Car.Id);
    }

    [Fact]
    public void Report_in_a_level_and_with_the_shop_over_the_pause_screen()
    {
        using var rig = new SceneRig();
        rig.S.Game.ChangeCoinsQuantity(1200);
        EnterFreeFlight(rig);
        var r = Report(rig);
        Assert.Equal("Ingame", r.Screen);
        Assert.True(r.IsInLevel);
        Assert.Equal("FreeFlight", r.Mode);
        Assert.Equal("BigCity", r.Map);
        Assert.Equal(1200, r.Coins);
        Assert.Equal(rig.S.Fuel.RemainingFuel, r.Fuel);
        var spawn = rig.S.Level.LevelData2[0].PlayerSpawnTransform[0].Position;
        // The car was put down at the spawn point and has settled on its wheels there.
        Assert.True(Vector2.Distance(new Vector2(spawn.X, spawn.Z), new Vector2(r.Car.Position.X, r.Car.Position.Z)) < 0.3f, "car at " + r.Car.Position);
        Assert.InRange(r.Car.Position.Y, spawn.Y - 1f, spawn.Y + 0.1f);
        Assert.Equal(r.Car.Position.Y, r.Car.Altitude);
        Assert.InRange(r.Car.Speed, 0f, 0.2f);
        Assert.False(r.Car.IsFlying);
        Assert.False(r.Car.Wings);

        rig.Click("PauseGame");
        rig.Click("GoShop");
        // A rewarded advert is ready by now: the free coins open the advert break, not a refusal.
        rig.Click("Get250Coins");
        for (int i = 0; i < 600 && !rig.S.Services.Break.IsShowing; i++) { rig.Tw.Frame(); if (i % 4 == 3) Thread.Sleep(1); }
        r = Report(rig);
        Assert.Equal(new[] { "Pause", "Shop" }, r.Screens);
        Assert.True(rig.S.Services.Break.IsShowing);
        Assert.False(r.Popup.Visible);
    }

    [Fact]
    public void Report_names_the_mode_and_map_of_football()
    {
        using var rig = new SceneRig();
        rig.Click("GDPRAccept");
        rig.Click("PlayFootball");
        var r = Report(rig);
        Assert.Equal("CarSelect", r.Screen);
        Assert.Equal("Football", r.Mode);
        Assert.Equal("Stadion", r.Map);
    }

    /// <summary>
    /// Lets the city settle first: thousands of loose props come to rest on the streets during the first
    /// seconds, and the physics allocates their first contacts then. The screens are measured after that.
    /// </summary>
    static SceneRig Settled(SceneRig rig)
    {
        rig.Tw.Frames(360);
        rig.SettleServices();   // and the back ends' start-up answers, which come in real time, are all in
        return rig;
    }

    /// <summary>
    /// Bytes allocated over <paramref name="frames"/> frames: the quieter of two windows back to back, so a
    /// one-off of the runtime's under a busy parallel run cannot fail a test, while anything a frame allocates
    /// shows in both.
    /// </summary>
    static long AllocatedOver(SceneRig rig, int frames)
    {
        rig.Tw.Frames(30);   // let tweens, fades and first layouts settle
        long quietest = long.MaxValue;
        for (int window = 0; window < 2; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Tw.Frames(frames / 2);
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return quietest;
    }

    [Fact]
    public void Menu_screen_allocates_nothing_per_frame_once_shown()
    {
        using var rig = Settled(new SceneRig());
        rig.Click("GDPRAccept");
        Assert.Equal(ST.GameMode, rig.Front);
        Assert.Equal(0, AllocatedOver(rig, 300));
    }

    [Fact]
    public void In_game_screen_allocates_nothing_per_frame_once_shown()
    {
        using var rig = Settled(new SceneRig());
        EnterFreeFlight(rig);
        Settled(rig);   // the traffic that fills the roads at the level start settles too
        Assert.Equal(ST.Ingame, rig.Front);
        Assert.Equal(0, AllocatedOver(rig, 300));
    }

    [Fact]
    public void Loading_screen_allocates_nothing_while_its_bar_fills()
    {
        using var rig = Settled(new SceneRig());
        rig.S.Screens.SetScreen(ST.Loading, true);
        Assert.Equal(0, AllocatedOver(rig, 120));
        Assert.True(rig.S.Interface.LoadingBar.Value > 0.5f);
    }
}
