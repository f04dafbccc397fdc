/*
 * Tests the analytics manager, the messaging manager and JarLoader's platform calls in a headless
 * ServiceRig. Changes to the back end go through the rig's before callback, which runs ahead of
 * the managers being added. Back-end answers come from worker threads, so results that depend on
 * them are awaited by running frames before they are checked. Where a test needs two runs, the
 * first rig is closed before the second is built.
 */
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Services;
using SkyPatrol.Game.UI;
using FT = SkyPatrol.Game.Services.FirebaseAnalyticsManager.FormatType;

namespace SkyPatrol.Game.Tests.Services;

public sealed class AnalyticsTests
{
    /// <summary>
    /// Letters are lowered, spaces become underscores and the result is cut to the limit of its
    /// kind: 40 characters for event and parameter names, 24 for a user property name, 36 for a
    /// user property value. The cut may leave a trailing underscore, as in far_too_long_. A kind
    /// outside the enum is still lowered, and null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("Level Start", FT.EventName, "level_start")]
    [InlineData("ÄRGER Groß", FT.EventName, "ärger_groß")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", FT.EventName, "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    [InlineData("A Parameter Name That Runs Far Too Long For It", FT.EventParameterName, "a_parameter_name_that_runs_far_too_long_")]
    [InlineData("A User Property Name Too Long", FT.UserPropertyName, "a_user_property_name_too")]
    [InlineData("value value value value value value value", FT.UserPropertyValue, "value_value_value_value_value_value_")]
    [InlineData("Short", (FT)9, "short")]
    [InlineData(null, FT.EventName, "")]
    public void Names_are_lower_case_with_underscores_and_cut_to_their_kind(string input, FT type, string expected) =>
        Assert.Equal(expected, FirebaseAnalyticsManager.FixFormatting(input, type));

    [Fact]
    public void Long_values_are_cut_at_one_hundred() =>
        Assert.Equal(100, FirebaseAnalyticsManager.FixFormatting(new string('v', 150), FT.EventParameterValue).Length);

    /// <summary>
    /// The answer depends on debugMode as well as on the name: my_error_event is refused with it on
    /// and let through with it off. The log line has to appear exactly when the name is refused.
    /// </summary>
    [Theory]
    [InlineData(true, "my_error_event", true)]
    [InlineData(true, "first_open_again", true)]
    [InlineData(true, "level_start", false)]
    [InlineData(false, "my_error_event", false)]
    public void Reserved_names_are_refused_only_in_debug_mode(bool debug, string name, bool reserved)
    {
        using var rig = new ServiceRig(ads: false);
        rig.Firebase.debugMode = debug;
        Assert.Equal(reserved, FirebaseAnalyticsManager.IsReserved(name));
        Assert.Equal(reserved, rig.Log.Any(l => l.Contains("is reserved for internal use and cannot be used as an event name!")));
    }

    [Fact]
    public void Calls_made_before_the_back_end_is_ready_are_sent_once_in_order_after_it_is()
    {
        // The delay is in place before FirebaseManager is added, so the three calls below come
        // while the back end is not ready and have to be held.
        using var rig = new ServiceRig(ads: false, before: r => r.Analytics.ResponseDelaySeconds = 0.2f);
        FirebaseAnalyticsManager.LogEvent("First Call");
        FirebaseAnalyticsManager.LogEvent("second_call", "where", "menu");
        FirebaseAnalyticsManager.LogScreen("GameMode");
        Assert.DoesNotContain(rig.Analytics.RecentRecords(), l => l.Contains("first_call"));
        rig.Until(() => rig.Firebase.isInitialised);
        // The screen call was made last, so if the order is kept the other two records are there
        // once this one is.
        rig.Until(() => rig.Analytics.RecentRecords().Any(l => l.Contains("\"screen\"")));
        var records = rig.Analytics.RecentRecords();
        int first = Array.FindIndex(records, l => l.Contains("first_call"));
        int second = Array.FindIndex(records, l => l.Contains("second_call"));
        int screen = Array.FindIndex(records, l => l.Contains("\"screen\""));
        // FindIndex gives -1 for a missing record, so first >= 0 and the rising order together
        // prove that all three were found.
        Assert.True(first >= 0 && first < second && second < screen);
        Assert.Single(records, l => l.Contains("first_call"));
        Assert.Contains(records, l => l.Contains(AnalyticsSdk.AppOpenEvent));
        Assert.Contains(records, l => l.Contains("\"user_id\"") && l.Contains(rig.Firebase.persistantUserId));
    }

    [Fact]
    public void The_user_id_is_kept_across_runs_and_only_the_first_run_is_a_first_session()
    {
        var prefs = new InMemoryPreferenceStore();
        string id;
        // The first rig is closed before the second opens; the preference store is what the two
        // runs are given in common.
        using (var first = new ServiceRig(prefs, ads: false))
        {
            Assert.True(first.Firebase.isFirstSession);
            id = first.Firebase.persistantUserId;
            Assert.Equal(36, id.Length);
        }
        using var second = new ServiceRig(prefs, ads: false);
        Assert.False(second.Firebase.isFirstSession);
        Assert.Equal(id, second.Firebase.persistantUserId);
    }

    [Fact]
    public void Records_reach_the_disk_only_with_the_players_consent_from_the_moment_it_is_given()
    {
        string dir = Path.Combine(Path.GetTempPath(), "skypatrol-consent-" + Guid.NewGuid().ToString("N"));
        var file = AnalyticsSdk.InDataDir(dir);
        try
        {
            // The file-backed service takes the place of the in-memory one the rig has registered,
            // so the records are looked for on disk and not in rig.Analytics. Adverts stay on
            // because consent is given through rig.Ads.
            using (var rig = new ServiceRig(before: r => r.World.SetService(file)))
            {
                rig.Until(() => rig.Firebase.isInitialised);
                FirebaseAnalyticsManager.LogEvent("before_consent");
                Assert.False(file.ConsentGranted);
                rig.Ads.SetPersonalisationGranted(true);
                FirebaseAnalyticsManager.LogEvent("after_consent");   // the same frame as the choice
                // The flush has to succeed before the rig closes, so a line missing from the file
                // below was dropped and is not merely late.
                Assert.True(file.Flush(TimeSpan.FromSeconds(30)));
            }
            // Closed here so the file can be read. The finally block closes it again to cover an
            // assertion that fails earlier, so Dispose must accept a second call.
            file.Dispose();
            var lines = File.ReadAllLines(Path.Combine(dir, AnalyticsSdk.DefaultFileName));
            Assert.Contains(lines, l => l.Contains("after_consent"));
            Assert.DoesNotContain(lines, l => l.Contains("before_consent"));
        }
        finally
        {
            file.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_device_subscribes_to_remote_config_and_a_failure_is_reported()
    {
        using (var rig = new ServiceRig(ads: false))
        {
            Assert.Equal(1, rig.Prefs.GetInt(FirebaseMessagingManager.MainStateKey));
            rig.Until(() => rig.Prefs.GetInt(FirebaseMessagingManager.TopicStatePrefix + "REMOTE_CONFIG", 0) == 1);
            Assert.Contains("REMOTE_CONFIG", rig.Analytics.SubscribedTopics);
        }
        using var failing = new ServiceRig(ads: false, before: r => r.Analytics.SubscribeFailure = "no route");
        string failure = null;
        // The handler is added after the rig's first frame, so the failure has to arrive in a
        // later frame or the wait below runs out.
        failing.Firebase.messagingManager.OnSubscribeActionFailed += f => failure = f;
        failing.Until(() => failure != null);
        Assert.StartsWith("Failed with error: ", failure);
        failing.Until(() => failing.Analytics.RecentRecords().Any(l => l.Contains("Subscribe - no route")));
        // A failed subscription leaves no key at all, rather than a stored zero.
        Assert.False(failing.Prefs.HasKey(FirebaseMessagingManager.TopicStatePrefix + "REMOTE_CONFIG"));
    }

    [Fact]
    public void Messages_from_the_inbox_are_logged_with_their_sender_and_their_line_shows_as_a_toast()
    {
        using var rig = new ServiceRig(ads: false, before: r => r.World.SetService(new PlatformBridge()));
        rig.Until(() => rig.Firebase.isInitialised);
        rig.Analytics.SimulateMessage("REMOTE_CONFIG", "Double coins this weekend!");
        rig.Until(() => rig.Firebase.messagingManager.ReceivedFrom.Count == 1);
        rig.Until(() => rig.World.Service<PlatformBridge>().CurrentToast == "Double coins this weekend!");
        // The logged event carries the sender in lower case, while the log line below keeps
        // REMOTE_CONFIG as it was sent.
        Assert.Contains(("messaging_message", "remote_config"), rig.Firebase.analyticsManager.EventLog);
        Assert.Contains(rig.Log, l => l == "Received message from REMOTE_CONFIG");
    }
}

public sealed class PlatformBridgeGameTests
{
    [Fact]
    public void Without_the_platform_companion_every_operation_falls_back_and_the_set_up_is_not_retried()
    {
        using var rig = new ServiceRig(ads: false);
        rig.Until(() => rig.Firebase.isInitialised);
        Assert.Equal((int)MathF.Round(rig.World.Service<ApplicationState>().ScreenDpi), JarLoader.GetDensity());
        Assert.Equal("", JarLoader.GetPackageList("com.brisco."));
        Assert.Equal("Unknown", JarLoader.GetSelfPackageName());
        Assert.Equal(-1, JarLoader.GetAppInstallTimestamp());
        Assert.True(JarLoader.GetTotalMemory() > 0);
        JarLoader.DoVibration(100f, 1f);
        // True although no companion was found: the flag means that the set-up was tried, not that
        // it succeeded.
        Assert.True(JarLoader.ScriptInitialised);
        // A bridge attached later is not picked up: the set-up ran once.
        var bridge = new PlatformBridge();
        rig.World.SetService(bridge);
        JarLoader.DoHapticFeedback(1);
        Assert.Equal(0, bridge.HapticCount);
        rig.Frames(3);
        var crash = rig.Analytics.RecentRecords().Where(l => l.Contains("crash_log")).ToList();
        Assert.Contains(crash, l => l.Contains("Java DPI error"));
        Assert.Contains(crash, l => l.Contains("Vibration error"));
        Assert.Contains(crash, l => l.Contains("Haptic feedback error"));
        // GetSelfPackageName fell back to Unknown above, and that value must not turn up in a
        // crash record.
        Assert.DoesNotContain(crash, l => l.Contains("Unknown"));
    }

    [Fact]
    public void With_the_companion_calls_reach_it_with_the_worked_out_arguments()
    {
        using var rig = new ServiceRig(ads: false, before: r =>
        {
            var b = new PlatformBridge { ScreenDpi = 141.6f };
            b.InstalledPackages.AddRange(new[] { "com.brisco.one", "com.rudezuzivevu.two" });
            r.World.SetService(b);
        });
        var bridge = rig.World.Service<PlatformBridge>();
        var rumble = new List<(float, float, float)>();
        bridge.Rumble = (l, r, s) => rumble.Add((l, r, s));
        // The milliseconds lose their fraction, 250.9 to 250, and a strength of 0 still gives
        // amplitude 1.
        JarLoader.DoVibration(250.9f, 0f);
        Assert.Equal((250L, 1), bridge.LastVibration);
        // Half of 255 is 127.5, which comes out as 128. Rumble gets 128 / 255 for both sides and
        // the time in seconds, 0.1 for 100 ms.
        JarLoader.DoVibration(100f, 0.5f);
        Assert.Equal((100L, 128), bridge.LastVibration);
        Assert.Equal((128 / 255f, 128 / 255f, 0.1f), rumble[^1]);
        Assert.Equal(142, JarLoader.GetDensity());
        // Only the package with the requested prefix is listed, and a comma follows even the last
        // entry.
        Assert.Equal("com.brisco.one,", JarLoader.GetPackageList("com.brisco."));
        JarLoader.DisplayToastMessage("Saved!");
        Assert.Equal(("Saved!", 3.5f), (bridge.CurrentToast, bridge.ToastSeconds));
        JarLoader.DoHapticFeedback(1);
        Assert.Equal(1, bridge.HapticCount);
    }
}
