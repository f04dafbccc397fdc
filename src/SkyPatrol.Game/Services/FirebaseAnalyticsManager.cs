using System.Text;
using System.Text.Json;

namespace SkyPatrol.Game.Services;

/// <summary>
/// Analytics. Screen names and events go to a local log (JSON lines in the data dir) and are kept in memory
/// for tests; nothing leaves the machine.
/// </summary>
public sealed class FirebaseAnalyticsManager : Component
{
    public static FirebaseAnalyticsManager Instance => World.CurrentOrNull?.Get<FirebaseAnalyticsManager>();

    /// <summary>Where the log goes; null keeps it in memory only.</summary>
    public string LogFilePath;
    public readonly List<string> ScreenLog = new();
    public readonly List<(string category, string value)> EventLog = new();
    public string LastScreen => ScreenLog.Count > 0 ? ScreenLog[^1] : null;

    protected override void Awake() => World.Publish(this);

    public void LogScreen(string screenName)
    {
        if (ScreenLog.Count > 500) ScreenLog.RemoveRange(0, 250);
        ScreenLog.Add(screenName);
        Append("screen", screenName, null);
    }

    public void LogEvent(string eventCategory, string eventValue)
    {
        if (EventLog.Count > 500) EventLog.RemoveRange(0, 250);
        EventLog.Add((eventCategory, eventValue));
        Append("event", eventCategory, eventValue);
    }

    void Append(string kind, string name, string value)
    {
        if (string.IsNullOrEmpty(LogFilePath)) return;
        try
        {
            var line = JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["time"] = DateTime.UtcNow.ToString("o"), ["kind"] = kind, ["name"] = name, ["value"] = value,
            });
            File.AppendAllText(LogFilePath, line + "\n", Encoding.UTF8);
        }
        catch (Exception e)
        {
            Debug.LogWarning("Analytics log could not be written: " + e.Message);
            LogFilePath = null;
        }
    }
}
