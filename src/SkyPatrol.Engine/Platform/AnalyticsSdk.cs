using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace SkyPatrol.Engine.Platform;

using SkyPatrol.Engine.Core;


/// <summary>Outcome of the service SDK's dependency check; 0 means it can be used.</summary>
public enum ServiceDependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdaterequired = 6,
    UnavailableOther = 7,
}

/// <summary>
/// The desktop's analytics, crash-reporting and push-messaging back end. Everything the game reports — events,
/// screen names, user properties, user ids, crash-log lines, custom keys, topic subscriptions — becomes one JSON
/// object per line. Lines reach the log file in the data dir only while <see cref="ConsentGranted"/> is set; they
/// are written by a background thread (a frame never waits on the disk) and the file is rotated when it grows past
/// <see cref="MaxFileBytes"/> (one older file is kept). Push messages come from a local inbox folder: JSON files
/// dropped there are read off the main thread and delivered as messages. Asynchronous answers complete on worker
/// threads, as a real SDK's do.
/// </summary>
public sealed class AnalyticsSdk : IDisposable
{
    public const string DefaultFileName = "analytics.jsonl";
    public const string RotatedFileName = "analytics.1.jsonl";
    public const string InboxFolderName = "inbox";
    /// <summary>The standard name of the app-open event.</summary>
    public const string AppOpenEvent = "app_open";
    public const long DefaultMaxFileBytes = 1 << 20;
    /// <summary>Inbox files larger than this are refused unread.</summary>
    public const int MaxMessageBytes = 64 * 1024;
    const int RecentLimit = 64;
    const int QueueLimit = 4096;

    readonly object _gate = new();
    readonly Queue<string> _recent = new();
    readonly HashSet<string> _topics = new(StringComparer.Ordinal);
    readonly BlockingCollection<string> _pending;
    readonly Thread _writer;
    readonly Timer _inboxTimer;
    volatile bool _closed;
    int _dropped, _queued, _processed;

    /// <summary>What the dependency check answers (tests set other values to exercise failure paths).</summary>
    public ServiceDependencyStatus DependencyStatus { get; set; } = ServiceDependencyStatus.Available;
    /// <summary>When set, subscriptions fail with this text (faulted tasks).</summary>
    public string SubscribeFailure { get; set; }
    public float ResponseDelaySeconds { get; set; } = 0.05f;
    public bool VerboseLogging { get; set; }
    /// <summary>Whether the player agreed: without it nothing is written to the file.</summary>
    public bool ConsentGranted { get; set; }
    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;
    public string FilePath { get; }
    /// <summary>Where push messages are picked up (null: no inbox).</summary>
    public string InboxPath { get; }
    public string RegistrationToken { get; private set; }
    /// <summary>Lines written to the file so far (tests and the developer panel).</summary>
    public int WrittenLines { get; private set; }

    /// <summary>A new messaging token (raised on a worker thread after the dependency check succeeds).</summary>
    public event Action<string> TokenReceived;
    /// <summary>A push message arrived: the sender (raised on a worker thread).</summary>
    public event Action<string> MessageReceived;
    /// <summary>A push message with a line for the player: the sender and the line (raised on a worker thread).</summary>
    public event Action<string, string> NotificationReceived;

    /// <summary>A back end that keeps its records in memory only.</summary>
    public AnalyticsSdk() { }

    /// <summary>A back end that appends its records to <paramref name="logPath"/> and reads messages from <paramref name="inboxPath"/>.</summary>
    public AnalyticsSdk(string logPath, string inboxPath = null, TimeSpan? inboxPollInterval = null)
    {
        if (!string.IsNullOrEmpty(logPath))
        {
            FilePath = Path.GetFullPath(logPath);
            _pending = new BlockingCollection<string>(new ConcurrentQueue<string>(), QueueLimit);
            _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Analytics log writer", Priority = ThreadPriority.BelowNormal };
            _writer.Start();
        }
        if (!string.IsNullOrEmpty(inboxPath))
        {
            InboxPath = Path.GetFullPath(inboxPath);
            var every = inboxPollInterval ?? TimeSpan.FromSeconds(2);
            _inboxTimer = new Timer(_ => PollInbox(), null, every, every);
        }
    }

    public static AnalyticsSdk InDataDir(string dataDir) =>
        new(Path.Combine(dataDir, DefaultFileName), Path.Combine(dataDir, InboxFolderName));

    /// <summary>The most recent records (JSON lines), oldest first.</summary>
    public string[] RecentRecords() { lock (_gate) return _recent.ToArray(); }

    /// <summary>Copies the most recent records into <paramref name="into"/> (cleared first) without allocating a new list.</summary>
    public void CopyRecent(List<string> into)
    {
        into.Clear();
        lock (_gate) into.AddRange(_recent);
    }

    public IReadOnlyCollection<string> SubscribedTopics { get { lock (_gate) return _topics.ToArray(); } }

    // ---------------- start-up ----------------

    public Task<ServiceDependencyStatus> CheckAndFixDependenciesAsync()
    {
        var status = DependencyStatus;
        int ms = DelayMs;
        return Task.Run(async () =>
        {
            if (ms > 0) await Task.Delay(ms).ConfigureAwait(false);
            Write("dependency_check", w => w.WriteString("status", status.ToString()));
            if (status == ServiceDependencyStatus.Available)
            {
                // The real service hands out a messaging token soon after start-up.
                var token = Guid.NewGuid().ToString("N");
                RegistrationToken = token;
                _ = Task.Run(() => { try { TokenReceived?.Invoke(token); } catch (Exception e) { Debug.LogError("Messaging token handler failed: " + e); } });
            }
            return status;
        });
    }

    int DelayMs => Math.Max(0, (int)(ResponseDelaySeconds * 1000f));

    // ---------------- analytics ----------------

    public void LogEvent(string name) => Write("event", w => w.WriteString("name", name ?? ""));

    public void LogEvent(string name, string parameter, string value) =>
        Write("event", w => { w.WriteString("name", name ?? ""); w.WriteStartObject("params"); w.WriteString(parameter ?? "", value ?? ""); w.WriteEndObject(); });

    public void LogEvent(string name, string parameter, long value) =>
        Write("event", w => { w.WriteString("name", name ?? ""); w.WriteStartObject("params"); w.WriteNumber(parameter ?? "", value); w.WriteEndObject(); });

    public void LogEvent(string name, string parameter, double value) =>
        Write("event", w =>
        {
            w.WriteString("name", name ?? "");
            w.WriteStartObject("params");
            if (double.IsFinite(value)) w.WriteNumber(parameter ?? "", value); else w.WriteString(parameter ?? "", value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
        });

    public void SetCurrentScreen(string screenName) => Write("screen", w => w.WriteString("name", screenName ?? ""));
    public void SetUserProperty(string name, string value) => Write("user_property", w => { w.WriteString("name", name ?? ""); w.WriteString("value", value ?? ""); });
    public void SetUserId(string userId) => Write("user_id", w => w.WriteString("id", userId ?? ""));

    // ---------------- crash reporter ----------------

    public void CrashLog(string message) => Write("crash_log", w => w.WriteString("message", message ?? ""));
    public void SetCustomKey(string key, string value) => Write("custom_key", w => { w.WriteString("key", key ?? ""); w.WriteString("value", value ?? ""); });
    public void SetCrashUserId(string userId) => Write("crash_user_id", w => w.WriteString("id", userId ?? ""));

    // ---------------- messaging ----------------

    /// <summary>Subscribes to a push topic; completes on a worker thread (faulted when <see cref="SubscribeFailure"/> is set).</summary>
    public Task SubscribeAsync(string topic) => Topic(topic, true);
    public Task UnsubscribeAsync(string topic) => Topic(topic, false);

    Task Topic(string topic, bool subscribe)
    {
        string failure = SubscribeFailure;
        int ms = DelayMs;
        return Task.Run(async () =>
        {
            if (ms > 0) await Task.Delay(ms).ConfigureAwait(false);
            if (string.IsNullOrEmpty(topic)) throw new ArgumentException("A topic name is required");
            if (failure != null) throw new InvalidOperationException(failure);
            lock (_gate) { if (subscribe) _topics.Add(topic); else _topics.Remove(topic); }
            Write(subscribe ? "subscribe" : "unsubscribe", w => w.WriteString("topic", topic));
        });
    }

    /// <summary>Delivers a push message as the service would (the inbox, developer tools and tests).</summary>
    public void SimulateMessage(string sender, string body = null)
    {
        Write("message", w => w.WriteString("from", sender ?? ""));
        Task.Run(() =>
        {
            try
            {
                MessageReceived?.Invoke(sender ?? "");
                if (!string.IsNullOrEmpty(body)) NotificationReceived?.Invoke(sender ?? "", body);
            }
            catch (Exception e) { Debug.LogError("Push message handler failed: " + e); }
        });
    }

    /// <summary>
    /// Reads the inbox once: every "*.json" file up to <see cref="MaxMessageBytes"/> whose top level is an object
    /// becomes a message from its "from" text (with its optional "body" line for the player); read files move to "inbox/read", unreadable ones to "inbox/bad".
    /// Runs on a timer thread; public so tests can poll at once.
    /// </summary>
    public int PollInbox()
    {
        if (InboxPath == null || _closed) return 0;
        int delivered = 0;
        string[] files;
        try
        {
            if (!Directory.Exists(InboxPath)) return 0;
            files = Directory.GetFiles(InboxPath, "*.json", SearchOption.TopDirectoryOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files.Length > 32 ? files[..32] : files)
        {
            string sender = ReadMessage(file, out string body, out string problem);
            MoveAside(file, sender != null ? "read" : "bad");
            if (sender == null)
            {
                Debug.LogWarning("Inbox message " + Path.GetFileName(file) + " ignored: " + problem);
                continue;
            }
            SimulateMessage(sender, body);
            delivered++;
        }
        return delivered;
    }

    static string ReadMessage(string file, out string body, out string problem)
    {
        problem = null;
        body = null;
        try
        {
            var info = new FileInfo(file);
            if ((info.Attributes & FileAttributes.ReparsePoint) != 0) { problem = "a link, not a file"; return null; }
            if (info.Length > MaxMessageBytes) { problem = "larger than " + MaxMessageBytes + " bytes"; return null; }
            var bytes = File.ReadAllBytes(file);
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return null; }
            if (!doc.RootElement.TryGetProperty("from", out var from) || from.ValueKind != JsonValueKind.String) { problem = "no \"from\" text"; return null; }
            if (doc.RootElement.TryGetProperty("body", out var b) && b.ValueKind == JsonValueKind.String)
            {
                var t = b.GetString() ?? "";
                body = new string(t.Where(c => !char.IsControl(c)).Take(120).ToArray());
            }
            var s = from.GetString() ?? "";
            return s.Length > 200 ? s[..200] : s;
        }
        catch (JsonException) { problem = "not valid JSON"; return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException) { problem = e.Message; return null; }
    }

    void MoveAside(string file, string folder)
    {
        try
        {
            string dir = Path.Combine(InboxPath, folder);
            Directory.CreateDirectory(dir);
            string target = Path.Combine(dir, Path.GetFileName(file));
            if (File.Exists(target)) target = Path.Combine(dir, Path.GetFileNameWithoutExtension(file) + "-" + DateTime.UtcNow.Ticks + ".json");
            File.Move(file, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(file); } catch (Exception) { /* it will be seen again next time */ }
        }
    }

    // ---------------- the log ----------------

    void Write(string kind, Action<Utf8JsonWriter> body)
    {
        string line;
        try
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteString("time", DateTime.UtcNow.ToString("O"));
                w.WriteString("kind", kind);
                body(w);
                w.WriteEndObject();
            }
            line = Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
        }
        catch (Exception e)
        {
            Debug.LogWarning("Analytics record '" + kind + "' could not be written: " + e.Message);
            return;
        }
        lock (_gate)
        {
            _recent.Enqueue(line);
            while (_recent.Count > RecentLimit) _recent.Dequeue();
        }
        if (ConsentGranted && !_closed && _pending != null)
        {
            // A full queue means the disk is stuck: drop rather than hold up the game.
            if (_pending.TryAdd(line)) Interlocked.Increment(ref _queued);
            else Interlocked.Increment(ref _dropped);
        }
        if (VerboseLogging) Debug.Log("Analytics: " + line);
    }

    void WriteLoop()
    {
        StreamWriter file = null;
        long size = 0;
        try
        {
            foreach (var line in _pending.GetConsumingEnumerable())
            {
                try
                {
                    if (file == null)
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
                        size = stream.Length;
                        file = new StreamWriter(stream, new UTF8Encoding(false));
                    }
                    int bytes = Encoding.UTF8.GetByteCount(line) + 1;
                    if (size > 0 && size + bytes > MaxFileBytes)
                    {
                        file.Dispose();
                        file = null;
                        File.Move(FilePath, Path.Combine(Path.GetDirectoryName(FilePath)!, RotatedFileName), overwrite: true);
                        file = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
                        size = 0;
                    }
                    file.Write(line);
                    file.Write('\n');
                    size += bytes;
                    if (_pending.Count == 0) file.Flush();
                    lock (_gate) WrittenLines++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogWarning("Writing the analytics log failed: " + e.Message);
                    try { file?.Dispose(); } catch (Exception) { /* already broken */ }
                    file = null;
                }
                Interlocked.Increment(ref _processed);
            }
        }
        finally
        {
            try { file?.Dispose(); } catch (Exception) { /* nothing more to do */ }
        }
    }

    /// <summary>Waits (up to <paramref name="timeout"/>) until every queued line is on disk. Tests and shutdown.</summary>
    public bool Flush(TimeSpan timeout)
    {
        if (_pending == null) return true;
        var until = DateTime.UtcNow + timeout;
        while (Volatile.Read(ref _processed) < Volatile.Read(ref _queued))
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _inboxTimer?.Dispose();
        if (_pending != null)
        {
            _pending.CompleteAdding();
            _writer.Join(TimeSpan.FromSeconds(2));
        }
        if (_dropped > 0) Debug.LogWarning(_dropped + " analytics records were dropped while the disk was busy");
    }
}
