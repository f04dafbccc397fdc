using System.Net;
using System.Text;

namespace SkyPatrol.Engine.Platform;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Rendering;

/// <summary>
/// One download. Its fields are filled on the main thread (through the dispatcher) when it finishes, so game
/// code and timed sequences can poll <see cref="IsDone"/> without locks.
/// </summary>
public sealed class DownloadRequest
{
    public string Url { get; }
    public bool IsDone { get; internal set; }
    public bool Succeeded => IsDone && Error == null;
    /// <summary>Why it failed (null on success).</summary>
    public string Error { get; internal set; }
    public int StatusCode { get; internal set; }
    public byte[] Bytes { get; internal set; }
    /// <summary>The body as UTF-8 text (text downloads).</summary>
    public string Text { get; internal set; }
    /// <summary>For image downloads: the format found in the bytes (".png", ".jpg", ".gif", ".webp", ".bmp").</summary>
    public string ImageFormat { get; internal set; }
    public int ImageWidth { get; internal set; }
    public int ImageHeight { get; internal set; }
    /// <summary>For image downloads: the decoded picture (decoded off the main thread).</summary>
    public TextureAsset Image { get; internal set; }

    internal DownloadRequest(string url) { Url = url; }
}

/// <summary>
/// Text and image downloads over HTTPS for the cross-promotion adverts: plain http is refused (except to this
/// machine, for a local test server), bodies are capped in size, each request times out, images are decoded,
/// and all of it runs off the main thread and completes on the world's dispatcher. Images can be kept in a
/// <see cref="DownloadCache"/>, read and written off the main thread too.
/// </summary>
public sealed class HttpDownloader : IDisposable
{
    readonly MainThreadDispatcher _dispatcher;
    readonly HttpClient _client;
    readonly CancellationTokenSource _shutdown = new();

    public long MaxTextBytes { get; set; } = 1 << 20;
    public long MaxImageBytes { get; set; } = 8 << 20;
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);
    public DownloadCache Cache { get; }

    /// <param name="handler">The transport; tests pass their own, the game the default.</param>
    public HttpDownloader(MainThreadDispatcher dispatcher, string cacheFolder, HttpMessageHandler handler = null)
    {
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        handler ??= new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        };
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("SkyPatrol/1.0");
        Cache = cacheFolder != null ? new DownloadCache(cacheFolder) : null;
    }

    /// <summary>The same address with a plain-web scheme swapped for the secure one (addresses of this machine stay as they are).</summary>
    public static string UpgradeToHttps(string url)
    {
        if (url != null && url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !IsLoopback(url)) return "https://" + url[7..];
        return url;
    }

    static bool IsLoopback(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) && IsLocalHttp(u);

    /// <summary>Plain http to this machine: a local server, nothing on a network.</summary>
    static bool IsLocalHttp(Uri u) => u.Scheme == Uri.UriSchemeHttp && u.IsLoopback;

    /// <summary>The addresses this downloader fetches: https anywhere, http only to this machine.</summary>
    public static bool IsAllowed(Uri u) => u != null && u.IsAbsoluteUri && (u.Scheme == Uri.UriSchemeHttps || IsLocalHttp(u)) && !string.IsNullOrEmpty(u.Host);

    public DownloadRequest GetText(string url, Action<DownloadRequest> onDone = null) => Start(url, false, onDone);
    public DownloadRequest GetImage(string url, Action<DownloadRequest> onDone = null) => Start(url, true, onDone);

    DownloadRequest Start(string url, bool image, Action<DownloadRequest> onDone)
    {
        var req = new DownloadRequest(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsAllowed(uri))
        {
            Finish(req, onDone, "Only https addresses are downloaded: " + Printable(url), 0, null, image);
            return req;
        }
        long cap = image ? MaxImageBytes : MaxTextBytes;
        var timeout = Timeout;
        Task.Run(async () =>
        {
            string error = null; int status = 0; byte[] body = null;
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
            cts.CancelAfter(timeout);
            try
            {
                using var msg = new HttpRequestMessage(HttpMethod.Get, uri);
                using var resp = await _client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                status = (int)resp.StatusCode;
                if (resp.RequestMessage?.RequestUri is Uri final && !IsAllowed(final))
                    error = "Redirected to an address that is not https";
                else if (!resp.IsSuccessStatusCode)
                    error = "HTTP " + status + " " + resp.ReasonPhrase;
                else if (resp.Content.Headers.ContentLength is long len && len > cap)
                    error = "Download too large (" + len + " bytes, at most " + cap + ")";
                else
                {
                    await using var stream = await resp.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                    body = await ReadCapped(stream, cap, cts.Token).ConfigureAwait(false);
                    if (body == null) error = "Download too large (more than " + cap + " bytes)";
                }
            }
            catch (OperationCanceledException) when (!_shutdown.IsCancellationRequested)
            {
                error = "Download timed out after " + timeout.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " s";
            }
            catch (OperationCanceledException)
            {
                error = "Download cancelled";
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
            {
                error = e.Message;
            }
            Finish(req, onDone, error, status, error == null ? body : null, image);
        });
        return req;
    }

    static async Task<byte[]> ReadCapped(Stream s, long cap, CancellationToken ct)
    {
        var ms = new MemoryStream();
        var buf = new byte[16384];
        while (true)
        {
            int n = await s.ReadAsync(buf, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (ms.Length + n > cap) return null;
            ms.Write(buf, 0, n);
        }
        return ms.ToArray();
    }

    static string Printable(string s)
    {
        if (s == null) return "(none)";
        var chars = (s.Length > 200 ? s[..200] : s).ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }

    void Finish(DownloadRequest req, Action<DownloadRequest> onDone, string error, int status, byte[] body, bool image)
    {
        string text = null, format = null; int w = 0, h = 0;
        TextureAsset picture = null;
        if (error == null && body != null)
        {
            if (image)
            {
                if (!ImageSniffer.TryIdentify(body, out format, out w, out h)) error = "The download is not an image";
                else if (!ImageDecoder.TryDecode(body, Path.GetFileName(req.Url), out picture, out var why)) error = why;
                else { w = picture.Width; h = picture.Height; }
            }
            else
            {
                try { text = new UTF8Encoding(false, true).GetString(body); if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..]; }
                catch (DecoderFallbackException) { error = "The download is not UTF-8 text"; }
            }
        }
        _dispatcher.Enqueue(() =>
        {
            req.StatusCode = status;
            req.Error = error;
            if (error == null) { req.Bytes = body; req.Text = text; req.ImageFormat = format; req.ImageWidth = w; req.ImageHeight = h; req.Image = picture; }
            req.IsDone = true;
            onDone?.Invoke(req);
        });
    }

    /// <summary>Reads and decodes a cached image off the main thread; completes on the dispatcher (Error set when it fails).</summary>
    public DownloadRequest LoadCachedImage(string name, Action<DownloadRequest> onDone = null)
    {
        var req = new DownloadRequest(name);
        var cache = Cache;
        Task.Run(() =>
        {
            string error = null; TextureAsset picture = null; byte[] bytes = null;
            try
            {
                if (cache == null) error = "No cache folder";
                else if (!cache.Exists(name)) error = "missing";
                else
                {
                    bytes = File.ReadAllBytes(cache.PathFor(name));
                    if (!ImageDecoder.TryDecode(bytes, name, out picture, out var why)) error = why;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { error = e.Message; }
            _dispatcher.Enqueue(() =>
            {
                req.Error = error;
                if (error == null) { req.Bytes = bytes; req.Image = picture; req.ImageWidth = picture.Width; req.ImageHeight = picture.Height; }
                req.IsDone = true;
                onDone?.Invoke(req);
            });
        });
        return req;
    }

    /// <summary>Writes a cache file off the main thread; <paramref name="onDone"/> gets null or the failure, on the dispatcher.</summary>
    public void SaveToCache(string name, byte[] bytes, Action<string> onDone = null)
    {
        var cache = Cache;
        Task.Run(() =>
        {
            string error = cache == null ? "No cache folder" : cache.Write(name, bytes) ? null : "the file could not be written";
            if (onDone != null) _dispatcher.Enqueue(() => onDone(error));
        });
    }

    public void Dispose()
    {
        _shutdown.Cancel();
        _client.Dispose();
    }
}

/// <summary>
/// Files kept in one cache folder by name. Names come from servers, so they are reduced to plain file names
/// (letters, digits, '.', '-', '_'; no leading dots, no separators): no name can reach outside the folder.
/// </summary>
public sealed class DownloadCache
{
    public string Folder { get; }

    public DownloadCache(string folder)
    {
        Folder = Path.GetFullPath(folder);
    }

    public static string SanitizeName(string name)
    {
        if (string.IsNullOrEmpty(name)) return "_";
        var sb = new StringBuilder(Math.Min(name.Length, 120));
        foreach (char c in name)
        {
            if (sb.Length >= 120) break;
            bool ok = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '.' or '-' or '_';
            sb.Append(ok ? c : '_');
        }
        int lead = 0;
        while (lead < sb.Length && sb[lead] == '.') lead++;
        var s = sb.ToString(lead, sb.Length - lead);
        return s.Length == 0 ? "_" : s;
    }

    /// <summary>The full path for a cache entry; always directly inside <see cref="Folder"/>.</summary>
    public string PathFor(string name)
    {
        string full = Path.GetFullPath(Path.Combine(Folder, SanitizeName(name)));
        if (!string.Equals(Path.GetDirectoryName(full), Folder, StringComparison.Ordinal))
            throw new InvalidOperationException("Cache name escapes the cache folder");
        return full;
    }

    public bool Exists(string name) => File.Exists(PathFor(name));

    public bool TryRead(string name, out byte[] bytes)
    {
        bytes = null;
        try
        {
            var p = PathFor(name);
            if (!File.Exists(p)) return false;
            bytes = File.ReadAllBytes(p);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Reading the cached file " + SanitizeName(name) + " failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Writes the whole file or nothing (a temporary file renamed into place).</summary>
    public bool Write(string name, byte[] bytes)
    {
        string p = PathFor(name);
        string tmp = p + ".tmp-" + Environment.ProcessId;
        try
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(tmp, bytes ?? Array.Empty<byte>());
            File.Move(tmp, p, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Writing the cached file " + SanitizeName(name) + " failed: " + e.Message);
            try { File.Delete(tmp); } catch { }
            return false;
        }
    }

    public void Delete(string name)
    {
        try { File.Delete(PathFor(name)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>Recognises image files by their first bytes and reads their size where the header gives it.</summary>
public static class ImageSniffer
{
    public static bool TryIdentify(ReadOnlySpan<byte> b, out string format, out int width, out int height)
    {
        format = null; width = height = 0;
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G' && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A)
        {
            format = ".png";
            width = BigEndian(b.Slice(16, 4));
            height = BigEndian(b.Slice(20, 4));
            return width > 0 && height > 0;
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF)
        {
            format = ".jpg";
            JpegSize(b, out width, out height);
            return true;
        }
        if (b.Length >= 10 && b[0] == 'G' && b[1] == 'I' && b[2] == 'F' && b[3] == '8')
        {
            format = ".gif";
            width = b[6] | b[7] << 8; height = b[8] | b[9] << 8;
            return true;
        }
        if (b.Length >= 12 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F' && b[8] == 'W' && b[9] == 'E' && b[10] == 'B' && b[11] == 'P')
        {
            format = ".webp";
            return true;
        }
        if (b.Length >= 26 && b[0] == 'B' && b[1] == 'M')
        {
            format = ".bmp";
            width = b[18] | b[19] << 8 | b[20] << 16 | b[21] << 24;
            height = Math.Abs(b[22] | b[23] << 8 | b[24] << 16 | b[25] << 24);
            return true;
        }
        return false;
    }

    static int BigEndian(ReadOnlySpan<byte> s) => s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3];

    static void JpegSize(ReadOnlySpan<byte> b, out int w, out int h)
    {
        w = h = 0;
        int i = 2;
        while (i + 9 < b.Length)
        {
            if (b[i] != 0xFF) { i++; continue; }
            byte marker = b[i + 1];
            if (marker == 0xD8 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
            int len = b[i + 2] << 8 | b[i + 3];
            if (marker is >= 0xC0 and <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC)
            {
                h = b[i + 5] << 8 | b[i + 6];
                w = b[i + 7] << 8 | b[i + 8];
                return;
            }
            if (len < 2) return;
            i += 2 + len;
        }
    }
}
