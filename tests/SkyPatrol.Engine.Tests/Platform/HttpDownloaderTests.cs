/*
 * Tests the downloader and its disk cache without a network. A FakeServer takes the place of the
 * HTTP handler, answers from a function and counts the requests that reach it. Downloads are
 * started on the test thread, and Wait runs frames until the Dispatcher has delivered the result.
 * The cache tests work on a temporary folder that is made for each test and removed afterwards.
 */
using System.Net;
using System.Text;

namespace SkyPatrol.Engine.Tests.Platform;

using SkyPatrol.Engine.Platform;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

public sealed class HttpDownloaderTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skypatrol-cache-" + Guid.NewGuid().ToString("N"));
    readonly TestWorld _tw = new();

    public void Dispose()
    {
        _tw.Dispose();
        // Delete throws when the folder does not exist, as can happen in tests that cache nothing,
        // and cleaning up must not fail a test that has passed.
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>Answers every request from a function; counts what it was asked.</summary>
    sealed class FakeServer : HttpMessageHandler
    {
        readonly Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> _answer;
        public int Requests;
        public FakeServer(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) { _answer = answer; }
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Requests can arrive on worker threads, so the count is raised atomically.
            Interlocked.Increment(ref Requests);
            return _answer(request, ct);
        }
        public static FakeServer Body(byte[] body, bool withLength = true) => new((req, _) =>
        {
            HttpContent c = withLength ? new ByteArrayContent(body) : new StreamContent(new UnknownLengthStream(body));
            // RequestMessage is filled in by hand because this fake replaces the handler that
            // would normally set it.
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = c, RequestMessage = req });
        });
    }

    /// <summary>A body whose length the server does not announce (chunked).</summary>
    sealed class UnknownLengthStream : MemoryStream
    {
        public UnknownLengthStream(byte[] b) : base(b) { }
        /// <summary>
        /// StreamContent works out a length only from a seekable stream. Hiding that ability leaves
        /// Content-Length out of the headers.
        /// </summary>
        public override bool CanSeek => false;
    }

    static readonly byte[] Png = TestImages.Png(300, 250);

    DownloadRequest Wait(DownloadRequest r)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!r.IsDone && DateTime.UtcNow < deadline) { Thread.Sleep(2); _tw.Frame(); }
        Assert.True(r.IsDone, "download did not finish");
        return r;
    }

    [Theory]
    [InlineData("http://example.com/ad/1.json")]
    [InlineData("ftp://example.com/x")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    [InlineData(null)]
    public void Only_https_addresses_are_fetched(string url)
    {
        // This server would answer any request with success, so a count of zero proves that the
        // address was refused before anything was sent. Null and malformed text must also end as a
        // failed request, not an exception.
        var server = FakeServer.Body(Encoding.UTF8.GetBytes("{}"));
        using var d = new HttpDownloader(_tw.World.Dispatcher, _dir, server);
        var r = Wait(d.GetText(url));
        Assert.False(r.Succeeded);
        Assert.Contains("https", r.Error);
        Assert.Equal(0, server.Requests);
    }

    [Fact]
    public void Text_completes_on_the_main_thread_at_the_next_frame()
    {
        int main = Environment.CurrentManagedThreadId;
        // The body starts with a byte order mark, which must be gone from the resulting text or a
        // JSON parser could reject it.
        using var d = new HttpDownloader(_tw.World.Dispatcher, _dir, FakeServer.Body(Encoding.UTF8.GetBytes("\uFEFF{\"slots\":[]}")));
        int calledOn = -1;
        var r = d.GetText("https://example.com/ad/1.json", req => calledOn = Environment.CurrentManagedThreadId);
        Thread.Sleep(50);
        Assert.False(r.IsDone);   // the worker is done, but nothing lands before the main thread runs a frame
        Wait(r);
        Assert.True(r.Succeeded, r.Error);
        Assert.Equal("{\"slots\":[]}", r.Text);
        Assert.Equal(200, r.StatusCode);
        // The callback runs from the Dispatcher inside Wait's frames, so it is on the test's own
        // thread and not on the worker's.
        Assert.Equal(main, calledOn);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Oversized_bodies_are_refused(bool announced)
    {
        // 5000 bytes exceed the limit of 4096. With an announced length the header alone gives
        // that away; without one, the limit has to be enforced while the body is being read.
        using var d = new HttpDownloader(_tw.World.Dispatcher, _dir, FakeServer.Body(new byte[5000], announced)) { MaxTextBytes = 4096 };
        var r = Wait(d.GetText("https://example.com/big"));
        Assert.False(r.Succeeded);
        Assert.Contains("too large", r.Error);
        Assert.Null(r.Text);
    }

    [Fact]
    public void Slow_servers_time_out()
    {
        var server = new FakeServer(async (req, ct) =>
        {
            // Passing the token lets the downloader's 100 ms timeout cancel this delay instead of
            // leaving it to run for a minute.
            await Task.Delay(60_000, ct);
            return new HttpResponseMessage(HttpStatusCode.OK);
        });
        using var d = new HttpDownloader(_tw.World.Dispatcher, _dir, server) { Timeout = TimeSpan.FromMilliseconds(100) };
        var r = Wait(d.GetText("https://example.com/slow"));
        Assert.Contains("timed out", r.Error);
    }

    [Fact]
    public void Server_errors_and_non_images_fail()
    {
        var err = new FakeServer((req, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound) { RequestMessage = req }));
        using (var d = new HttpDownloader(_tw.World.Dispatcher, _dir, err))
            Assert.Contains("404", Wait(d.GetText("https://example.com/none")).Error);
        // The status is 200 and the address ends in .png, so only the content itself can reveal
        // that this is not an image.
        using (var d = new HttpDownloader(_tw.World.Dispatcher, _dir, FakeServer.Body(Encoding.UTF8.GetBytes("<html>"))))
            Assert.Equal("The download is not an image", Wait(d.GetImage("https://example.com/uploads/adverts/a.png")).Error);
    }

    [Fact]
    public void Images_are_recognised_and_cached()
    {
        using var d = new HttpDownloader(_tw.World.Dispatcher, _dir, FakeServer.Body(Png));
        var r = Wait(d.GetImage("https://example.com/uploads/adverts/1a.png"));
        Assert.True(r.Succeeded, r.Error);
        Assert.Equal(".png", r.ImageFormat);
        Assert.Equal((300, 250), (r.ImageWidth, r.ImageHeight));
        Assert.True(d.Cache.Write("IAS_1a.png", r.Bytes));
        Assert.True(File.Exists(Path.Combine(_dir, "IAS_1a.png")));
        Assert.True(d.Cache.TryRead("IAS_1a.png", out var back));
        // The bytes must come back exactly as served, so the cache holds the downloaded file
        // itself and not a re-encoded picture.
        Assert.Equal(Png, back);
        Assert.False(d.Cache.TryRead("IAS_missing.png", out _));
    }

    [Theory]
    [InlineData("IAS_1a.png", "IAS_1a.png")]
    [InlineData("../../x", "_.._x")]
    [InlineData("..", "_")]
    [InlineData("/etc/passwd", "_etc_passwd")]
    [InlineData("..\\..\\windows\\x.ini", "_.._windows_x.ini")]
    [InlineData("C:\\temp\\x", "C__temp_x")]
    [InlineData("", "_")]
    [InlineData("a/../../b", "a_.._.._b")]
    [InlineData(".hidden", "hidden")]
    public void Cache_names_cannot_leave_the_folder(string name, string expected)
    {
        var cache = new DownloadCache(_dir);
        // Separators and colons become underscores, then leading dots are dropped: "../../x" turns
        // into ".._.._x" and then "_.._x". If nothing is left, as with "..", the name is a single
        // underscore. Dots further in may stay, since without a separator they cannot climb a
        // folder.
        Assert.Equal(expected, DownloadCache.SanitizeName(name));
        string p = cache.PathFor(name);
        Assert.Equal(Path.GetFullPath(_dir), Path.GetDirectoryName(p));
        Assert.True(cache.Write(name, new byte[] { 1, 2, 3 }));
        Assert.True(File.Exists(p));
        // The folder is new for each case, so a single file also shows that the write leaves no
        // temporary file behind.
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void Long_names_are_cut()
    {
        Assert.Equal(120, DownloadCache.SanitizeName(new string('a', 500)).Length);
    }

    /// <summary>
    /// The scheme is matched without regard to case, and an address that is already https comes
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData("http://ads.example.com/ad/1.json", "https://ads.example.com/ad/1.json")]
    [InlineData("HTTP://x/y", "https://x/y")]
    [InlineData("https://x/y", "https://x/y")]
    public void Plain_web_addresses_are_upgraded(string from, string to) => Assert.Equal(to, HttpDownloader.UpgradeToHttps(from));
}
