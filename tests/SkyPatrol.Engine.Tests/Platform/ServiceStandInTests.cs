/*
 * Checks how the advert, analytics and platform services behave towards the game: on which thread
 * they answer, in what order, and what they turn down. Advert callbacks arrive on worker threads,
 * so those tests pass their results through the world's Dispatcher and pump frames with
 * FramesUntil until the queued action has run on the test's own thread. The analytics tests read
 * back either a file in a temporary folder or the records held in memory. The link test swaps the
 * launcher for a delegate that only notes the address. Services and worlds are built inside the
 * test that uses them, so no service state carries over.
 */
using System.Collections.Concurrent;
using System.Text.Json;

namespace SkyPatrol.Engine.Tests.Platform;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Platform;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

public sealed class AdsSdkTests
{
    /// <summary>
    /// Alternates a 2 ms sleep with a frame on the calling thread. The frame is what runs the
    /// actions queued on the Dispatcher, so a condition set by such an action can only turn true in
    /// here. The condition is evaluated again after the loop and must therefore have no side
    /// effects and stay true once met.
    /// </summary>
    static void FramesUntil(TestWorld tw, Func<bool> done)
    {
        // Answers come from worker threads, which a loaded machine can start late: the deadline only ends a failing run.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < deadline) { Thread.Sleep(2); tw.Frame(); }
        // A run that hit the deadline stops here, not in a later assert on a value that was never
        // filled in.
        Assert.True(done(), "timed out");
    }

    [Fact]
    public void Offline_by_default_loads_fail_on_a_worker_and_the_game_hears_it_through_the_dispatcher()
    {
        using var tw = new TestWorld();
        int main = Environment.CurrentManagedThreadId;
        var sdk = tw.World.Service<AdsSdk>();
        sdk.LoadDelaySeconds = 0.01f;
        var rewarded = sdk.CreateRewarded("ca-app-pub-xxxxxxxxxxxxxxxx/xxxxxxxxxx");
        // The thread ids start at -1 to mean that no callback has run yet.
        int callbackThread = -1, handledOn = -1;
        string message = null;
        rewarded.FailedToLoad += e =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            // The message is assigned last, so once the wait below sees it, both thread ids have
            // been written as well.
            tw.World.Dispatcher.Enqueue(() => { handledOn = Environment.CurrentManagedThreadId; message = e.Message; });
        };
        rewarded.LoadAd(new AdRequest().AddExtra("npa", "1"));
        FramesUntil(tw, () => message != null);
        Assert.NotEqual(main, callbackThread);
        Assert.Equal(main, handledOn);
        Assert.Contains("No fill", message);
        Assert.False(rewarded.IsLoaded);
        // The request is kept for inspection even though its load failed.
        Assert.Equal("1", sdk.LastRequest.Extras["npa"]);
        Assert.Equal(1, sdk.LoadCount);
    }

    [Fact]
    public void Filled_rewarded_advert_loads_opens_rewards_and_closes_in_order()
    {
        using var tw = new TestWorld();
        int main = Environment.CurrentManagedThreadId;
        var sdk = tw.World.Service<AdsSdk>();
        // Without this the load would end in the "No fill" failure.
        sdk.SetFill(true);
        sdk.LoadDelaySeconds = 0.01f;
        sdk.FullScreenSeconds = 0.02f;
        var ad = sdk.CreateRewarded("unit");
        // A plain list is enough because only the dispatched actions add to it, on the thread that
        // runs the frames. Thread ids are added directly in the callbacks, on worker threads, and
        // so need a concurrent collection.
        var events = new List<string>();
        var threads = new ConcurrentBag<int>();
        void Post(string what) { threads.Add(Environment.CurrentManagedThreadId); tw.World.Dispatcher.Enqueue(() => events.Add(what)); }
        ad.Loaded += () => Post("loaded");
        ad.Opening += () => Post("opening");
        ad.EarnedReward += r => Post("reward " + r.Amount);
        ad.Closed += () => Post("closed");
        ad.LoadAd(new AdRequest());
        FramesUntil(tw, () => events.Contains("loaded"));
        Assert.True(ad.IsLoaded);
        // Showing has to wait for the loaded event, because an advert that is not ready reports
        // FailedToShow instead.
        ad.Show();
        FramesUntil(tw, () => events.Contains("closed"));
        // The exact list also proves that no event came twice before the close, and that the
        // Dispatcher kept the order in which the callbacks queued their actions.
        Assert.Equal(new[] { "loaded", "opening", "reward 1", "closed" }, events);
        Assert.DoesNotContain(main, threads);
        Assert.False(ad.IsLoaded);   // single use
    }

    [Fact]
    public void Showing_an_unloaded_rewarded_advert_reports_failure_to_show()
    {
        using var tw = new TestWorld();
        var ad = tw.World.Service<AdsSdk>().CreateRewarded("unit");
        AdError error = null;
        // The failure comes as an event, not as an exception from Show, so it is awaited like any
        // other callback.
        ad.FailedToShow += e => tw.World.Dispatcher.Enqueue(() => error = e);
        ad.Show();
        FramesUntil(tw, () => error != null);
        Assert.Equal(AdError.NotReady, error.Code);
    }

    [Fact]
    public void Banner_shows_hides_and_a_destroyed_one_stays_silent()
    {
        using var tw = new TestWorld();
        var sdk = tw.World.Service<AdsSdk>();
        // Banners have a fill switch of their own, apart from the SetFill call used for the
        // rewarded advert.
        sdk.BannerFill = true;
        sdk.LoadDelaySeconds = 0.01f;
        var banner = sdk.CreateBanner("unit", BannerSize.MediumRectangle, 10, 20);
        int loaded = 0, opened = 0;
        banner.Loaded += () => tw.World.Dispatcher.Enqueue(() => loaded++);
        banner.Opening += () => tw.World.Dispatcher.Enqueue(() => opened++);
        banner.LoadAd(new AdRequest());
        FramesUntil(tw, () => loaded == 1);
        banner.Show();
        FramesUntil(tw, () => opened == 1);
        Assert.True(banner.IsVisible);
        // Creating a banner with coordinates makes its position Custom and keeps the given x and
        // y.
        Assert.Equal((BannerPosition.Custom, 10, 20), (banner.Position, banner.X, banner.Y));
        banner.Hide();
        Assert.False(banner.IsVisible);
        banner.Destroy();
        banner.LoadAd(new AdRequest());
        // There is no event to wait for when silence is expected. 50 ms is five times the 10 ms
        // load delay, and the two frames then run anything that was queued. A late Loaded would
        // raise the count to 2.
        Thread.Sleep(50);
        tw.Frames(2);
        Assert.Equal(1, loaded);
    }

    [Fact]
    public void Initialisation_reports_ready_adapters_on_a_worker()
    {
        using var tw = new TestWorld();
        int main = Environment.CurrentManagedThreadId;
        var sdk = tw.World.Service<AdsSdk>();
        // Even with no delay the answer must come from another thread, not from inside the
        // Initialize call.
        sdk.InitializeDelaySeconds = 0f;
        AdInitializationStatus status = null;
        int thread = -1;
        sdk.Initialize(s => { thread = Environment.CurrentManagedThreadId; tw.World.Dispatcher.Enqueue(() => status = s); });
        FramesUntil(tw, () => status != null);
        Assert.NotEqual(main, thread);
        Assert.True(sdk.IsInitialized);
        Assert.All(status.Adapters.Values, a => Assert.Equal(AdapterState.Ready, a.State));
    }
}

public sealed class AnalyticsSdkTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the GUID gives each test its own
    /// folder.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skypatrol-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // This also runs after tests that never created the folder, where Delete throws. A failed
        // clean-up must not fail the test.
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Fact]
    public void Records_are_written_as_json_lines_in_the_data_dir()
    {
        // The block form disposes the service before the file is read back below.
        using (var a = AnalyticsSdk.InDataDir(_dir))
        {
            a.ConsentGranted = true;
            a.LogEvent("level_start");
            // The parameter name holds dots and brackets and must come back unchanged as a JSON
            // key.
            a.LogEvent("ias_impression", "com.skypatrol.game(main)", "com.other.game");
            a.LogEvent("coins", "amount", 250L);
            a.LogEvent("speed", "mph", 88.5);
            a.SetCurrentScreen("MainMenu");
            a.SetUserProperty("brisco_games_installed", "0");
            // The line break has to be escaped inside the JSON string. Written raw, it would split
            // this record over two lines and break both the count of seven and the parsing.
            a.CrashLog("Line with \"quotes\"\nand a break");
        }
        var lines = File.ReadAllLines(Path.Combine(_dir, AnalyticsSdk.DefaultFileName));
        Assert.Equal(7, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal("event", docs[0].GetProperty("kind").GetString());
        Assert.Equal("level_start", docs[0].GetProperty("name").GetString());
        Assert.Equal("com.other.game", docs[1].GetProperty("params").GetProperty("com.skypatrol.game(main)").GetString());
        Assert.Equal(250, docs[2].GetProperty("params").GetProperty("amount").GetInt64());
        Assert.Equal(88.5, docs[3].GetProperty("params").GetProperty("mph").GetDouble());
        Assert.Equal("screen", docs[4].GetProperty("kind").GetString());
        Assert.Equal("0", docs[5].GetProperty("value").GetString());
        Assert.Equal("Line with \"quotes\"\nand a break", docs[6].GetProperty("message").GetString());
    }

    [Fact]
    public async Task Dependency_check_and_subscriptions_complete_off_the_main_thread()
    {
        var a = new AnalyticsSdk { ResponseDelaySeconds = 0.01f };
        string token = null;
        var gotToken = new ManualResetEventSlim();
        a.TokenReceived += t => { token = t; gotToken.Set(); };
        int checkThread = -1;
        // Asked from a thread of its own that lives until the answer is in, as the game's main thread does: this
        // test runs on a pool thread, which the answer could come back on once the test awaits.
        int main = -1;
        Task<ServiceDependencyStatus> check = null;
        using var answered = new ManualResetEventSlim();
        var caller = new Thread(() =>
        {
            main = Environment.CurrentManagedThreadId;
            // ExecuteSynchronously asks for the continuation to run on the thread that completes
            // the check, so checkThread names the answering thread, not another pool thread picked
            // afterwards.
            check = a.CheckAndFixDependenciesAsync().ContinueWith(t =>
            {
                checkThread = Environment.CurrentManagedThreadId;
                answered.Set();
                return t.Result;
            }, TaskContinuationOptions.ExecuteSynchronously);
            answered.Wait(TimeSpan.FromSeconds(30));
        });
        caller.Start();
        // After the join, main and check are certain to be assigned and visible to this thread.
        caller.Join();
        var status = await check;
        Assert.Equal(ServiceDependencyStatus.Available, status);
        Assert.NotEqual(main, checkThread);
        Assert.True(gotToken.Wait(30_000));   // a worker of the pool, which a busy machine may start late
        Assert.Equal(a.RegistrationToken, token);

        await a.SubscribeAsync("REMOTE_CONFIG");
        Assert.Contains("REMOTE_CONFIG", a.SubscribedTopics);
        // From here on a subscription fails with this text as its exception message, and the topic
        // must not be added to the list.
        a.SubscribeFailure = "service unavailable";
        var ex = await Assert.ThrowsAsync<InvalidOperationException>(() => a.SubscribeAsync("OTHER"));
        Assert.Equal("service unavailable", ex.Message);
        Assert.DoesNotContain("OTHER", a.SubscribedTopics);
        // Subscriptions leave a record too, read here from memory and not from a file.
        Assert.Contains(a.RecentRecords(), r => r.Contains("\"subscribe\"") && r.Contains("REMOTE_CONFIG"));
    }

    [Fact]
    public async Task A_failed_dependency_check_reports_its_status()
    {
        var a = new AnalyticsSdk { DependencyStatus = ServiceDependencyStatus.UnavailableMissing, ResponseDelaySeconds = 0f };
        Assert.Equal(ServiceDependencyStatus.UnavailableMissing, await a.CheckAndFixDependenciesAsync());
        Assert.Null(a.RegistrationToken);
    }
}

public sealed class PlatformBridgeTests
{
    /// <summary>
    /// The duration drops its fraction towards zero, so 250.9 gives 250 and -3.7 gives -3. The
    /// amplitude is the strength times 255, held between 1 and 255: strength 0 still gives 1, and 2
    /// gives 255. NaN ends as duration 0 and amplitude 1.
    /// </summary>
    [Theory]
    [InlineData(250.9f, 0f, 250L, 1)]
    [InlineData(100f, 0.5f, 100L, 128)]     // 127.5 rounds to the even neighbour
    [InlineData(100f, 2f, 100L, 255)]
    [InlineData(-3.7f, 1f, -3L, 255)]
    [InlineData(float.NaN, float.NaN, 0L, 1)]
    public void Vibration_arguments(float ms, float strength, long duration, int amplitude) =>
        Assert.Equal((duration, amplitude), PlatformBridge.VibrationArguments(ms, strength));

    /// <summary>
    /// Only http and https addresses pass. Other schemes, text that is no address, an address with
    /// a line break, empty text and null are all refused with false and a log line, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.skypatrol.game", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=com.skypatrol.game", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("--help", false)]
    [InlineData("https://example.com/\nsecond line", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_web_links_reach_the_browser(string url, bool opened)
    {
        var bridge = new PlatformBridge();
        // Stays null unless the bridge really calls the launcher, so the return value and the
        // launch are checked separately.
        Uri launched = null;
        bridge.UrlLauncher = u => { launched = u; return true; };
        // The bridge logs into the world running on this thread.
        using var tw = new TestWorld();
        var lines = tw.Log;
        Assert.Equal(opened, bridge.OpenUrl(url));
        Assert.Equal(opened, launched != null);
        if (opened) Assert.Equal(new Uri(url).AbsoluteUri, launched.AbsoluteUri);
        else Assert.Contains(lines, l => l.StartsWith("Refused to open"));
    }

    [Fact]
    public void Desktop_facts_and_fallbacks()
    {
        var bridge = new PlatformBridge { ScreenDpi = 95.6f };
        // The density is rounded to the nearest whole number: 95.6 becomes 96.
        Assert.Equal(96, bridge.GetDensity());
        Assert.Equal("", bridge.GetPackageList("com.brisco."));
        Assert.Equal("com.skypatrol.game", bridge.GetSelfPackageName());
        Assert.False(string.IsNullOrEmpty(bridge.AppVersion));
        bridge.InstalledPackages.AddRange(new[] { "com.brisco.one", "com.other.two", "com.brisco.three" });
        // Matches keep the order in which they were added, and each is followed by a comma, the
        // last one included. A caller that splits this text gets an empty final entry.
        Assert.Equal("com.brisco.one,com.brisco.three,", bridge.GetPackageList("com.brisco."));
        bridge.DoHapticFeedback(1);
        Assert.Equal((1, 1), (bridge.HapticCount, bridge.LastHapticType));
        Assert.True(bridge.GetUsedMemory() > 0);
        Assert.True(bridge.GetFreeMemory() < bridge.GetTotalMemory());
        bridge.DisplayToastMessage("Saved");
        Assert.Equal("Saved", bridge.LastToast);
    }
}
