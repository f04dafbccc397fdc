using SkyPatrol.Game.Core;
using SkyPatrol.Game.Services;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Game.Tests.Services;

/// <summary>
/// A headless world with the service managers on one object: the advert manager on a fast house-advert back end,
/// analytics with an in-memory back end, the pop-up. Frames run at 60 Hz; back-end answers come from worker threads.
/// </summary>
public sealed class ServiceRig : IDisposable
{
    public readonly TestWorld Tw = new();
    public World World => Tw.World;
    public readonly InMemoryPreferenceStore Prefs;
    public readonly AdsSdk Sdk;
    public readonly AnalyticsSdk Analytics;
    public readonly GameObject Managers;
    public AdMob_Manager Ads;
    public FirebaseManager Firebase;
    public MessagePopupManager Popup;
    /// <summary>The lines logged in the rig's world.</summary>
    public List<string> Log => Tw.Log;

    public ServiceRig(InMemoryPreferenceStore prefs = null, bool fill = true, Action<ServiceRig> before = null, bool firebase = true, bool ads = true)
    {
        Prefs = prefs ?? new InMemoryPreferenceStore();
        World.SetService<PreferenceStore>(Prefs);
        Analytics = new AnalyticsSdk { ResponseDelaySeconds = 0.01f };
        World.SetService(Analytics);
        Sdk = TestBackEnds.Install(World, fill);
        Managers = new GameObject(World, "Managers");
        var popup = new GameObject(World, "Popup");
        Popup = popup.AddComponent<MessagePopupManager>();
        Popup.Container = popup;
        Popup.TitleLabel = new GameObject(World, "Title", popup.Transform).AddComponent<UILabel>();
        Popup.BodyLabel = new GameObject(World, "Body", popup.Transform).AddComponent<UILabel>();
        Popup.OkContainer = new GameObject(World, "Ok", popup.Transform);
        before?.Invoke(this);
        if (ads) Ads = Managers.AddComponent<AdMob_Manager>();
        if (firebase) Firebase = Managers.AddComponent<FirebaseManager>();
        Tw.Frame();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds.</summary>
    public void Until(Func<bool> done, float maxSeconds = 20f)
    {
        // Answers come from worker threads: give them real time, not only frames, on a busy machine.
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        for (int i = 0; !done() && DateTime.UtcNow < deadline; i++)
        {
            Tw.Frame();
            if (i % 4 == 3) Thread.Sleep(1);
        }
        Assert.True(done(), "the condition did not come true within " + maxSeconds + " s" + LogTail());
    }

    string LogTail() => "; log:\n" + string.Join("\n", Log.TakeLast(20));

    public void Frames(int n) { for (int i = 0; i < n; i++) { Tw.Frame(); if (i % 8 == 7) Thread.Sleep(1); } }

    /// <summary>Waits until the advert manager has finished its start-up sequence.</summary>
    public void Initialised() => Until(() => Ads.isAdMobInitialized);

    public void Dispose()
    {
        Tw.Dispose();
        Analytics.Dispose();
    }
}
