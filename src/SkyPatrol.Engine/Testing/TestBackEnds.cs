namespace SkyPatrol.Engine.Testing;

using SkyPatrol.Engine.Platform;
using SkyPatrol.Engine.Scene;

/// <summary>
/// Service back ends for headless rigs: house adverts that fill at once and an analytics back end that answers
/// at once (in memory), so the services settle in the first frames and stay quiet after, as in the game.
/// </summary>
public static class TestBackEnds
{
    public static AdsSdk Install(World world, bool fill = true)
    {
        var ads = world.Service<AdsSdk>();
        ads.SetFill(fill);
        ads.InitializeDelaySeconds = 0f;
        ads.LoadDelaySeconds = 0.02f;
        ads.FullScreenSeconds = 0.1f;
        ads.InterstitialSeconds = 0.1f;
        if (world.TryService<AnalyticsSdk>() == null) world.SetService(new AnalyticsSdk { ResponseDelaySeconds = 0f });
        return ads;
    }
}
