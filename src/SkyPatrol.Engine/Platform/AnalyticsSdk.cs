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
/// A local stand-in for an analytics, crash-reporting and push-messaging SDK. Everything the game reports —
/// events, screen names, user properties, user ids, crash-log lines, custom keys, topic subscriptions — is
/// written as one JSON object per line to a log file in the data dir (or only kept in memory when no file is
/// given). Asynchronous answers (the dependency check, subscriptions, the messaging token) complete on worker
/// threads, as the real SDK's do.
/// </summary>
public sealed class AnalyticsSdk : IDisposable
{
    public const string DefaultFileName = "analytics.jsonl";
    /// <summary>The standard name of the app-open event.</summary>
    public const string AppOpenEvent = "app_open";
    const int RecentLimit = 256;

    readonly object _gate = new();
    readonly StreamWriter _file;
    readonly Queue<string> _recent = new();
    readonly HashSet<string> _topics = new(StringComparer.Ordinal);
    bool _closed;

    /// <summary>What the dependency check answers (tests set other values to exercise failure paths).</summary>
    public ServiceDependencyStatus DependencyStatus { get; set; } = ServiceDependencyStatus.Available;
    /// <summary>When set, subscriptions fail with this text (faulted tasks).</summary>
    public string SubscribeFailure { get; set; }
    public float ResponseDelaySeconds { get; set; } = 0.05f;
    public bool VerboseLogging { get; set; }
    public string FilePath { get; }
    public string RegistrationToken { get; private set; }

    /// <summary>A new messaging token (raised on a worker thread after the dependency check succeeds).</summary>
    public event Action<string> TokenReceived;
    /// <summary>A push message arrived: the sender (raised on a worker thread).</summary>
    public event Action<string> MessageReceived;

    /// <summary>A stand-in that keeps its records in memory only.</summary>
    public AnalyticsSdk() { }

    /// <summary>A stand-in that also appends its records to <paramref name="logPath"/>.</summary>
    public AnalyticsSdk(string logPath)
    {
        if (string.IsNullOrEmpty(logPath)) return;
        try
        {
            FilePath = Path.GetFullPath(logPath);
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            _file = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Debug.LogWarning("The analytics log " + logPath + " could not be opened: " + e.Message);
            _file = null;
        }
    }

    public static AnalyticsSdk InDataDir(string dataDir) => new(Path.Combine(dataDir, DefaultFileName));

    /// <summary>The most recent records (JSON lines), oldest first.</summary>
    public string[] RecentRecords() { lock (_gate) return _recent.ToArray(); }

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

    /// <summary>Delivers a push message as the service would (developer tools and tests).</summary>
    public void SimulateMessage(string sender)
    {
        Write("message", w => w.WriteString("from", sender ?? ""));
        Task.Run(() => { try { MessageReceived?.Invoke(sender ?? ""); } catch (Exception e) { Debug.LogError("Push message handler failed: " + e); } });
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
            try { if (!_closed) _file?.WriteLine(line); }
            catch (Exception e) { Debug.LogWarning("Writing the analytics log failed: " + e.Message); }
        }
        if (VerboseLogging) Debug.Log("Analytics: " + line);
    }

    public void Dispose()
    {
        lock (_gate) { _closed = true; _file?.Dispose(); }
    }
}
