/*
 * Exercises the desktop versions of the platform services: adverts, the analytics log with its
 * message inbox, downloads from a server on this machine, and image decoding. Adverts and
 * downloads do their work off the main thread and hand results over through the world's
 * Dispatcher, which runs them during a frame. The waiting helpers therefore alternate a short
 * sleep with a frame until the answer is in or a deadline passes. The analytics tests need no
 * world; they flush or poll and then look at the files, in a temporary folder of their own.
 */
using System.Text;
using System.Text.Json;

namespace SkyPatrol.Engine.Tests.Platform;

using SkyPatrol.Engine.Platform;
using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Testing;

/// <summary>
/// Advert events may be raised on a worker thread, so handlers here only queue a change on the
/// Dispatcher. The test's locals are then written during tw.Frame(), on the same thread that reads
/// them.
/// </summary>
public sealed class AdvertBackEndTests
{
    static void FramesUntil(TestWorld tw, Func<bool> done)
    {
        // Answers come from worker threads, which a loaded machine can start late: the deadline only ends a failing run.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The sleep gives the workers time and the frame runs what they have queued; without the
        // frame, done would never turn true.
        while (!done() && DateTime.UtcNow < deadline) { Thread.Sleep(1); tw.Frame(); }
        Assert.True(done(), "timed out");
    }

    [Fact]
    public void An_answer_lands_in_the_same_frame_however_fast_the_worker_runs()
    {
        // The level start waits frame by frame for an interstitial; if the answer's frame depended on thread
        // timing, a whole level would play out differently from run to run.
        static List<int> LoadFrames(bool busyMachine)
        {
            // Each call starts from a fresh world and a frame count of zero, which makes the lists
            // of different runs comparable.
            using var tw = new TestWorld();
            var sdk = tw.World.Service<AdsSdk>();
            sdk.SetFill(true);
            // At 60 frames a second this delay is about 15 frames, well inside the 40 that each
            // round waits.
            sdk.LoadDelaySeconds = 0.25f;
            var frames = new List<int>();
            // The count runs on through all six rounds, so an answer that slips by one frame also
            // shifts the numbers of the later rounds.
            int frame = 0;
            for (int round = 0; round < 6; round++)
            {
                var ad = sdk.CreateInterstitial("unit");
                int loadedAt = -1;
                // This assignment runs inside tw.Frame(), after frame was raised, so it records
                // the number of the frame in which the answer landed.
                ad.Loaded += () => tw.World.Dispatcher.Enqueue(() => loadedAt = frame);
                ad.LoadAd(new AdRequest());
                // Keep every core busy, so a worker that runs late would show.
                var busy = busyMachine
                    ? Enumerable.Range(0, Environment.ProcessorCount).Select(_ => new Thread(() => Thread.SpinWait(3_000_000))).ToList()
                    : new List<Thread>();
                busy.ForEach(b => b.Start());
                for (int i = 0; i < 40 && loadedAt < 0; i++) { frame++; tw.Frame(); }
                // Joining keeps one round's spinning threads from loading the next round as well.
                busy.ForEach(b => b.Join());
                // An answer that did not come within 40 frames is recorded as -1, which the check
                // on the first quiet run rejects.
                frames.Add(loadedAt);
            }
            return frames;
        }

        var quiet = LoadFrames(false);
        Assert.DoesNotContain(-1, quiet);
        Assert.Equal(quiet, LoadFrames(true));
        Assert.Equal(quiet, LoadFrames(false));
    }

    [Theory]
    [InlineData(0, new[] { true, true })]
    [InlineData(2, new[] { false, false, true, true })]
    public void The_first_loads_of_a_format_fail_as_the_settings_say(int failures, bool[] fills)
    {
        using var tw = new TestWorld();
        var sdk = tw.World.Service<AdsSdk>();
        sdk.SetFill(true);
        sdk.LoadFailuresBeforeFill = failures;
        sdk.LoadDelaySeconds = 0f;
        foreach (bool expected in fills)
        {
            // A new advert is made for each load, so the failures must be counted by the service
            // and not by the advert. With 2 failures set, loads one and two fail and loads three
            // and four fill.
            var ad = sdk.CreateInterstitial("unit");
            // Null means that no answer has come yet, which keeps waiting apart from a failed
            // load.
            bool? filled = null;
            ad.Loaded += () => tw.World.Dispatcher.Enqueue(() => filled = true);
            ad.FailedToLoad += _ => tw.World.Dispatcher.Enqueue(() => filled = false);
            ad.LoadAd(new AdRequest());
            FramesUntil(tw, () => filled != null);
            Assert.Equal(expected, filled);
        }
        // Each format counts its own failures.
        var banner = sdk.CreateBanner("unit", BannerSize.Banner, BannerPosition.Bottom);
        bool? bannerFilled = null;
        banner.Loaded += () => tw.World.Dispatcher.Enqueue(() => bannerFilled = true);
        banner.FailedToLoad += _ => tw.World.Dispatcher.Enqueue(() => bannerFilled = false);
        banner.LoadAd(new AdRequest());
        FramesUntil(tw, () => bannerFilled != null);
        // With 2 failures set, the interstitials have used theirs up by now, yet the first banner
        // load must still fail, since its own count starts from zero.
        Assert.Equal(failures == 0, bannerFilled);
    }

    [Theory]
    [InlineData(true, new[] { "opening", "reward", "closed" })]
    [InlineData(false, new[] { "opening", "closed" })]
    public void A_presented_rewarded_break_pays_only_when_watched_to_the_end(bool watched, string[] expected)
    {
        using var tw = new TestWorld();
        var sdk = tw.World.Service<AdsSdk>();
        sdk.SetFill(true);
        sdk.LoadDelaySeconds = 0f;
        sdk.FullScreenSeconds = 5f;
        // With a presenter in place, the break stays open until FinishBreak is called.
        sdk.HasBreakPresenter = true;
        var ad = sdk.CreateRewarded("unit");
        var events = new List<string>();
        ad.Loaded += () => tw.World.Dispatcher.Enqueue(() => events.Add("loaded"));
        ad.Opening += () => tw.World.Dispatcher.Enqueue(() => events.Add("opening"));
        ad.EarnedReward += _ => tw.World.Dispatcher.Enqueue(() => events.Add("reward"));
        ad.Closed += () => tw.World.Dispatcher.Enqueue(() => events.Add("closed"));
        ad.LoadAd(new AdRequest());
        FramesUntil(tw, () => events.Contains("loaded"));
        // The load event is dropped here so that the comparisons below cover only what the showing
        // raises.
        events.Clear();
        ad.Show();
        // Both conditions are needed: the break is state on the service, while the opening event
        // arrives through the Dispatcher and may land in a different frame.
        FramesUntil(tw, () => sdk.CurrentBreak != null && events.Contains("opening"));
        Assert.Equal((AdBreakKind.Rewarded, 5f), (sdk.CurrentBreak.Kind, sdk.CurrentBreak.Seconds));
        // Nothing ends a presented break but the presenter.
        tw.Frames(30);
        Assert.Equal(new[] { "opening" }, events);
        sdk.FinishBreak(watched);
        // The break is cleared at once, but its events still need a frame to arrive, hence the
        // wait that follows.
        Assert.Null(sdk.CurrentBreak);
        // Closed is the last event expected, so a reward that is due must already be in the list
        // when it arrives.
        FramesUntil(tw, () => events.Contains("closed"));
        Assert.Equal(expected, events);
    }

    [Fact]
    public void The_shown_banner_and_its_place_are_reported_with_a_version()
    {
        using var tw = new TestWorld();
        var sdk = tw.World.Service<AdsSdk>();
        sdk.BannerFill = true;
        sdk.LoadDelaySeconds = 0f;
        var banner = sdk.CreateBanner("unit", BannerSize.SmartBanner, BannerPosition.Bottom);
        bool loaded = false;
        banner.Loaded += () => tw.World.Dispatcher.Enqueue(() => loaded = true);
        banner.LoadAd(new AdRequest());
        FramesUntil(tw, () => loaded);
        // The version is read after loading, so only the show and the move count. Together they
        // must raise it by at least two, which lets a reader who compares versions notice either
        // change.
        int v0 = sdk.BannerVersion;
        banner.Show();
        Assert.Same(banner, sdk.ShownBanner);
        banner.SetPosition(BannerPosition.Top);
        Assert.True(sdk.BannerVersion > v0 + 1);
        banner.Hide();
        Assert.Null(sdk.ShownBanner);
    }
}

public sealed class AnalyticsBackEndTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets a folder of its
    /// own and cannot see another's files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skypatrol-analytics2-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch { }
    }

    string Log => Path.Combine(_dir, AnalyticsSdk.DefaultFileName);

    [Fact]
    public void Without_consent_nothing_reaches_the_disk_but_the_recent_list_keeps_it()
    {
        using (var a = AnalyticsSdk.InDataDir(_dir))
        {
            // Consent is judged when an event is logged, not when it is flushed: this one stays
            // off the disk although consent follows before the flush, and "after_consent" is
            // written although consent is withdrawn before it.
            a.LogEvent("before_consent");
            a.ConsentGranted = true;
            a.LogEvent("after_consent");
            a.ConsentGranted = false;
            a.LogEvent("withdrawn");
            // Flush waits for the queued writes and returns true when they are finished within the
            // limit. Leaving the block then disposes the writer before the log is read.
            Assert.True(a.Flush(TimeSpan.FromSeconds(30)));
            Assert.Equal(3, a.RecentRecords().Length);
        }
        var lines = File.ReadAllLines(Log);
        Assert.Single(lines);
        Assert.Contains("after_consent", lines[0]);
    }

    [Fact]
    public void The_log_is_rotated_at_its_size_limit_keeping_one_older_file()
    {
        using (var a = AnalyticsSdk.InDataDir(_dir))
        {
            a.ConsentGranted = true;
            a.MaxFileBytes = 4096;
            // Two files of 4096 bytes can hold at most 8192 together. The test asks only for the
            // newest record, not for the first ones to survive.
            for (int i = 0; i < 200; i++) a.LogEvent("event_" + i, "index", i);
            Assert.True(a.Flush(TimeSpan.FromSeconds(30)));
        }
        var rotated = Path.Combine(_dir, AnalyticsSdk.RotatedFileName);
        Assert.True(File.Exists(rotated));
        // Neither file may be empty or exceed the limit, so the switch to a new file has to come
        // before the write that would go over.
        Assert.InRange(new FileInfo(Log).Length, 1, 4096);
        Assert.InRange(new FileInfo(rotated).Length, 1, 4096);
        // The newest record is in the current file, and every line of both is whole JSON.
        Assert.Contains("event_199", File.ReadAllLines(Log)[^1]);
        // Parse throws on a line that was cut off, so the call itself is the check. The document
        // is disposed because it holds pooled memory.
        foreach (var line in File.ReadAllLines(Log).Concat(File.ReadAllLines(rotated))) JsonDocument.Parse(line).Dispose();
    }

    [Fact]
    public void Inbox_files_become_messages_and_bad_ones_are_set_aside()
    {
        var inbox = Path.Combine(_dir, AnalyticsSdk.InboxFolderName);
        Directory.CreateDirectory(inbox);
        File.WriteAllText(Path.Combine(inbox, "1-good.json"), "{\"from\":\"REMOTE_CONFIG\",\"data\":{\"x\":1}}");
        File.WriteAllText(Path.Combine(inbox, "2-not-json.json"), "{ this is not json");
        File.WriteAllText(Path.Combine(inbox, "3-array.json"), "[1,2,3]");
        File.WriteAllText(Path.Combine(inbox, "4-no-sender.json"), "{\"data\":1}");
        // This is well-formed and names a sender, so only its size can get it refused: the 11
        // characters around the filler put it 11 bytes over the limit.
        File.WriteAllBytes(Path.Combine(inbox, "5-huge.json"), Encoding.UTF8.GetBytes("{\"from\":\"" + new string('x', AnalyticsSdk.MaxMessageBytes) + "\"}"));
        File.WriteAllText(Path.Combine(inbox, "notes.txt"), "not a message");
        using var a = new AnalyticsSdk(Path.Combine(_dir, AnalyticsSdk.DefaultFileName), inbox, TimeSpan.FromHours(1));
        // A concurrent queue is used because the event can be raised on another thread, which is
        // also why the test waits before comparing.
        var senders = new System.Collections.Concurrent.ConcurrentQueue<string>();
        a.MessageReceived += s => senders.Enqueue(s);
        // The result counts accepted messages, not files looked at: six files lie in the inbox and
        // one is good.
        Assert.Equal(1, a.PollInbox());
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (senders.IsEmpty && DateTime.UtcNow < deadline) Thread.Sleep(2);
        Assert.Equal(new[] { "REMOTE_CONFIG" }, senders.ToArray());
        Assert.Single(Directory.GetFiles(Path.Combine(inbox, "read")));
        // The four are the broken JSON, the array, the object without a sender and the oversized
        // one.
        Assert.Equal(4, Directory.GetFiles(Path.Combine(inbox, "bad")).Length);
        // Files without the .json ending are left where they are. The handled ones have been moved
        // away, so the second poll finds nothing.
        Assert.Equal(new[] { "notes.txt" }, Directory.GetFiles(inbox).Select(Path.GetFileName));
        Assert.Equal(0, a.PollInbox());
    }
}

public sealed class LocalDownloadTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skypatrol-local-" + Guid.NewGuid().ToString("N"));
    readonly TestWorld _tw = new();

    public void Dispose()
    {
        _tw.Dispose();
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>
    /// Requests finish through the Dispatcher, so this has to run frames while it waits. It returns
    /// the same request, finished but not necessarily successful; callers check that themselves.
    /// </summary>
    DownloadRequest Wait(DownloadRequest r)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!r.IsDone && DateTime.UtcNow < deadline) { Thread.Sleep(2); _tw.Frame(); }
        Assert.True(r.IsDone, "download did not finish");
        return r;
    }

    [Fact]
    public void Lists_and_images_come_from_a_server_on_this_machine_and_images_are_decoded_upright()
    {
        // No handler is passed to the downloader here, so these tests go through real HTTP
        // connections to the local server.
        using var server = new LocalHttpServer()
            .Serve("/ad/1.json", "{\"slots\":[]}")
            .Serve("/uploads/adverts/1a.png", TestImages.Png(60, 22), "image/png");
        using var d = new HttpDownloader(_tw.World.Dispatcher, _dir);
        var text = Wait(d.GetText(server.Url("/ad/1.json")));
        Assert.True(text.Succeeded, text.Error);
        Assert.Equal("{\"slots\":[]}", text.Text);
        var img = Wait(d.GetImage(server.Url("/uploads/adverts/1a.png")));
        Assert.True(img.Succeeded, img.Error);
        Assert.Equal((60, 22), (img.Image.Width, img.Image.Height));
        // Row 0 is the bottom: blue there, red at the top.
        Assert.Equal(new Color32(0, 0, 255, 255), img.Image[5, 0]);
        // The image has 22 rows, so row 21 is the top one.
        Assert.Equal(new Color32(255, 0, 0, 255), img.Image[5, 21]);
        // A local address stays plain http; anything else becomes https.
        Assert.Equal(server.Url("/ad/1.json"), HttpDownloader.UpgradeToHttps(server.Url("/ad/1.json")));
    }

    [Fact]
    public void Broken_and_oversized_images_and_oversized_lists_are_errors()
    {
        using var server = new LocalHttpServer()
            .Serve("/broken.png", TestImages.BrokenPng(64, 64), "image/png")
            .Serve("/giant.png", TestImages.BrokenPng(30000, 30000), "image/png")
            .Serve("/big.json", new string(' ', 5000));
        using var d = new HttpDownloader(_tw.World.Dispatcher, _dir) { MaxTextBytes = 4096 };
        var broken = Wait(d.GetImage(server.Url("/broken.png")));
        Assert.False(broken.Succeeded);
        Assert.Null(broken.Image);
        var giant = Wait(d.GetImage(server.Url("/giant.png")));
        // This image's data is as broken as the first one's, yet the error speaks of the size
        // limit, so the declared dimensions are checked before the pixels are decoded.
        Assert.Contains("at most", giant.Error);
        Assert.Contains("too large", Wait(d.GetText(server.Url("/big.json"))).Error);
    }

    [Fact]
    public void A_slow_server_times_out_and_a_redirect_off_the_machine_to_plain_http_is_refused()
    {
        using var server = new LocalHttpServer()
            .Route("/slow.json", async ctx => await Task.Delay(30_000))   // far past the timeout, however late it fires
            .Route("/away.json", ctx =>
            {
                ctx.Response.StatusCode = 302;
                // The .invalid ending is reserved and never resolves, so the test cannot reach an
                // outside host.
                ctx.Response.RedirectLocation = "http://example.invalid/ad/1.json";
                return Task.CompletedTask;
            });
        using var d = new HttpDownloader(_tw.World.Dispatcher, _dir) { Timeout = TimeSpan.FromMilliseconds(200) };
        Assert.Contains("timed out", Wait(d.GetText(server.Url("/slow.json"))).Error);
        var away = Wait(d.GetText(server.Url("/away.json")));
        Assert.False(away.Succeeded);
    }

    [Fact]
    public void Cached_images_are_written_and_read_back_off_the_main_thread()
    {
        using var d = new HttpDownloader(_tw.World.Dispatcher, _dir);
        // Null is the answer for success, so a separate starting value is needed to tell "not
        // answered yet" from "written".
        string error = "pending";
        d.SaveToCache("IAS_1a.png", TestImages.Png(8, 8), e => error = e);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (error == "pending" && DateTime.UtcNow < deadline) { Thread.Sleep(2); _tw.Frame(); }
        Assert.Null(error);
        var back = Wait(d.LoadCachedImage("IAS_1a.png"));
        Assert.True(back.Succeeded, back.Error);
        Assert.Equal(8, back.Image.Width);
        // A file that is not in the cache ends as a failed request with this error, not as an
        // exception.
        Assert.Equal("missing", Wait(d.LoadCachedImage("IAS_none.png")).Error);
    }
}

public sealed class ImageDecoderTests
{
    /// <summary>
    /// Each row gives a label, the bytes and whether they should decode. The truncated case keeps
    /// 40 bytes: the PNG signature and header chunk take 33, so the dimensions can still be read
    /// but the pixel data is missing.
    /// </summary>
    public static IEnumerable<object[]> Cases() => new[]
    {
        new object[] { "good", TestImages.Png(16, 9), true },
        new object[] { "truncated", TestImages.Png(16, 9)[..40], false },
        new object[] { "broken data", TestImages.BrokenPng(16, 16), false },
        new object[] { "too wide", TestImages.BrokenPng(ImageDecoder.MaxSide + 1, 4), false },
        new object[] { "not an image", Encoding.UTF8.GetBytes("<html>not an image</html>"), false },
        new object[] { "empty", Array.Empty<byte>(), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decoding_never_throws_and_only_real_images_pass(string what, byte[] bytes, bool ok)
    {
        Assert.Equal(ok, ImageDecoder.TryDecode(bytes, what, out var image, out var error));
        // Exactly one of image and error is set, so a caller may test either one instead of the
        // returned flag.
        Assert.Equal(ok, image != null);
        Assert.Equal(ok, error == null);
    }
}
