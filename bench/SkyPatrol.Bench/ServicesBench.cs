/*
 * Takes one world through three states in turn and times 600 frames in each: banner up, banner
 * hidden, then a rewarded break. Before a timing, Until steps frames till the state it needs has
 * been reached, and Frames lets things settle. The stages share the world, so each starts from
 * what the last one left behind and their order matters.
 */
using SkyPatrol.Content.Scene;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Bench;

/// <summary>
/// What the desktop services cost a frame: the main menu with the house banner up, and a rewarded break counting
/// down over it. Both must allocate nothing in a steady frame.
/// </summary>
public sealed class ServicesBench : IBenchmark
{
    public string Name => "Services";

    const float Dt = 1f / 60f;

    public void Run(BenchContext ctx)
    {
        SkyPatrol.Engine.Core.Debug.WriteToStdErr = false;
        using var world = new World(7);
        world.MakeCurrent();
        world.SetService<PreferenceStore>(new InMemoryPreferenceStore());
        var s = GameScene.Build(world, new GameSceneOptions { Traffic = false });
        var sdk = world.Service<AdsSdk>();
        // The 60 settling frames and 600 timed ones step 11 s of world time, well inside this
        // length.
        sdk.FullScreenSeconds = 60f;
        world.Frame(Dt);
        s.Ads.SetPersonalisationGranted(true);
        s.Screens.SetScreen(ScreenManager.ScreenType.GameMode, true);
        Until(world, () => sdk.ShownBanner != null && s.Ads.rewardIsReady);
        Frames(world, 120);
        ctx.Measure("main menu frame, house banner shown (" + s.Services.Banners.ShownKind + ")", 600, () => world.Frame(Dt));
        s.Ads.HideBannerAd(false);
        Frames(world, 60);
        ctx.Measure("main menu frame, no banner (for comparison)", 600, () => world.Frame(Dt));
        s.Ads.ShowBannerAd(false);
        Until(world, () => sdk.ShownBanner != null);

        s.Game.GetReward("coins");
        Until(world, () => s.Services.Break.IsShowing);
        Frames(world, 60);
        ctx.Measure("main menu frame, rewarded break counting down", 600, () => world.Frame(Dt));
        SkyPatrol.Engine.Core.Debug.WriteToStdErr = true;
    }

    static void Frames(World world, int n) { for (int i = 0; i < n; i++) world.Frame(Dt); }

    static void Until(World world, Func<bool> done)
    {
        // Steps at most 3000 frames, 50 s of world time; the 1 ms sleep after every fourth gives
        // work on other threads real time to finish.
        for (int i = 0; i < 3000 && !done(); i++) { world.Frame(Dt); if (i % 4 == 3) Thread.Sleep(1); }
        if (!done()) throw new InvalidOperationException("the services did not get ready");
    }
}
