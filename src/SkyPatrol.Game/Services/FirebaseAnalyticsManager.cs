
namespace SkyPatrol.Game.Services;

/// <summary>
/// Class-wide analytics: event names and values are normalised (spaces to "_", lower case, length cuts), names the
/// service reserves are refused in debug mode, and every call made before the back end is ready is queued on
/// <see cref="FirebaseManager"/> and replayed once it is. The component keeps the last screen and recent events
/// for tests and the developer panel.
/// </summary>
public sealed class FirebaseAnalyticsManager : Component
{
    public enum FormatType { EventName = 0, EventParameterName = 1, EventParameterValue = 2, UserPropertyName = 3, UserPropertyValue = 4 }

    static readonly string[] Reserved =
    {
        "app_clear_data", "app_uninstall", "app_update", "error", "first_open", "first_visit", "notification_dismiss",
        "notification_foreground", "notification_open", "notification_receive", "os_update", "session_start", "user_engagement",
    };

    public static FirebaseAnalyticsManager Instance => World.CurrentOrNull?.Get<FirebaseAnalyticsManager>();

    /// <summary>The screen name last reported (formatted as sent).</summary>
    public string LastScreen { get; private set; }
    /// <summary>Events as the game asked for them, newest last (at most 200).</summary>
    public readonly List<(string category, string value)> EventLog = new();

    protected override void Awake()
    {
        World.Publish(this);
        var fm = GetComponent<FirebaseManager>();
        if (fm != null) fm.OnFirebaseInitialised += Initialised;
    }

    protected override void OnDestroy() => World.Unpublish(this);

    void Initialised()
    {
        var fm = FirebaseManager.instance;
        if (fm != null) fm.OnFirebaseInitialised -= Initialised;
        SetUserId(fm?.persistantUserId ?? "");
        LogEvent(AnalyticsSdk.AppOpenEvent);
    }

    // ---------------- formatting ----------------

    public static int MaxLength(FormatType type) => type switch
    {
        FormatType.EventName => 40,
        FormatType.EventParameterName => 40,
        FormatType.EventParameterValue => 100,
        FormatType.UserPropertyName => 24,
        FormatType.UserPropertyValue => 36,
        _ => 24,
    };

    public static string FixFormatting(string input, FormatType type)
    {
        if (input == null) return "";
        var s = input.Replace(' ', '_').ToLowerInvariant();
        int max = MaxLength(type);
        return s.Length > max ? s[..max] : s;
    }

    /// <summary>In debug mode, true for names that contain one the service reserves (logged); otherwise always false.</summary>
    public static bool IsReserved(string inPropertyName)
    {
        var fm = FirebaseManager.instance;
        if (fm == null || !fm.debugMode || inPropertyName == null) return false;
        foreach (var r in Reserved)
        {
            if (!inPropertyName.Contains(r, StringComparison.Ordinal)) continue;
            Debug.LogError(r + " is reserved for internal use and cannot be used as an event name!");
            return true;
        }
        return false;
    }

    // ---------------- the calls ----------------

    /// <summary>Runs <paramref name="call"/> on the back end now, or queues it until the back end is ready.</summary>
    static void Send(Action<AnalyticsSdk> call)
    {
        var fm = FirebaseManager.instance;
        if (fm == null) return;
        if (!fm.isInitialised)
        {
            fm.AddToInitialiseQueue(() => Send(call));
            return;
        }
        // The choice may have changed earlier in this frame (the consent screen's button).
        fm.UpdateConsent();
        call(fm.app ?? fm.Sdk);
    }

    static void Note(string category, string value)
    {
        var me = Instance;
        if (me == null) return;
        if (me.EventLog.Count >= 200) me.EventLog.RemoveAt(0);
        me.EventLog.Add((category, value));
    }

    public static void LogEvent(string eventName)
    {
        var name = FixFormatting(eventName, FormatType.EventName);
        Note(name, null);
        Send(sdk => { if (!IsReserved(name)) sdk.LogEvent(name); });
    }

    /// <summary>An event named by the category with one parameter named by the value (an empty string value).</summary>
    public static void LogEvent(string eventCategory, string eventValue)
    {
        var name = FixFormatting(eventCategory, FormatType.EventName);
        var param = FixFormatting(eventValue, FormatType.EventParameterName);
        Note(name, param);
        Send(sdk => { if (!IsReserved(name)) sdk.LogEvent(name, param, ""); });
    }

    public static void LogEvent(string eventCategory, string eventLabel, string eventValue)
    {
        var name = FixFormatting(eventCategory, FormatType.EventName);
        var label = FixFormatting(eventLabel, FormatType.EventParameterName);
        var value = FixFormatting(eventValue, FormatType.EventParameterValue);
        Note(name, label + "=" + value);
        Send(sdk => { if (!IsReserved(name)) sdk.LogEvent(name, label, value); });
    }

    public static void LogEvent(string eventCategory, string eventLabel, int eventValue) => LogEvent(eventCategory, eventLabel, (long)eventValue);

    public static void LogEvent(string eventCategory, string eventLabel, long eventValue)
    {
        var name = FixFormatting(eventCategory, FormatType.EventName);
        var label = FixFormatting(eventLabel, FormatType.EventParameterName);
        Note(name, label + "=" + eventValue);
        Send(sdk => { if (!IsReserved(name)) sdk.LogEvent(name, label, eventValue); });
    }

    public static void LogEvent(string eventCategory, string eventLabel, float eventValue)
    {
        var name = FixFormatting(eventCategory, FormatType.EventName);
        var label = FixFormatting(eventLabel, FormatType.EventParameterName);
        Note(name, label + "=" + eventValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Send(sdk => { if (!IsReserved(name)) sdk.LogEvent(name, label, (double)eventValue); });
    }

    public static void LogScreen(string screenName)
    {
        var name = FixFormatting(screenName, FormatType.EventName);
        var me = Instance;
        if (me != null) me.LastScreen = screenName;
        Send(sdk => sdk.SetCurrentScreen(name));
    }

    public static void LogError(string errorMessage)
    {
        var msg = errorMessage ?? "";
        Send(sdk => sdk.CrashLog(msg));
    }

    public static void SetUserProperty(string propertyName, string propertyValue)
    {
        var name = FixFormatting(propertyName, FormatType.UserPropertyName);
        var value = FixFormatting(propertyValue, FormatType.UserPropertyValue);
        Send(sdk =>
        {
            if (IsReserved(name)) return;
            sdk.SetUserProperty(name, value);
            sdk.SetCustomKey(name, value);
        });
    }

    public static void SetUserId(string userId)
    {
        var id = userId ?? "";
        Send(sdk =>
        {
            if (IsReserved(id)) return;
            sdk.SetUserId(id);
            sdk.SetCrashUserId(id);
        });
    }
}
