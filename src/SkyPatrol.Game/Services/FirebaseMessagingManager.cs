
namespace SkyPatrol.Game.Services;

/// <summary>
/// Push messaging: subscribes to the "REMOTE_CONFIG" topic once the back end is ready and records subscription
/// states in the preferences. On the desktop, messages arrive from the inbox folder of the data dir.
/// </summary>
public sealed class FirebaseMessagingManager : Component
{
    public const string MainStateKey = "firebase_messaging_state_main";
    public const string TopicStatePrefix = "firebase_messaging_state_";
    public const string RemoteConfigTopic = "REMOTE_CONFIG";

    public static FirebaseMessagingManager Instance => World.CurrentOrNull?.Get<FirebaseMessagingManager>();

    public string registrationToken { get; private set; }
    /// <summary>Senders of the messages received this run (tests and the developer panel).</summary>
    public readonly List<string> ReceivedFrom = new();

    public event Action OnSubscribeActionComplete;
    public event Action<string> OnSubscribeActionFailed;
    public event Action OnUnsubscribeActionComplete;
    public event Action<string> OnUnsubscribeActionFailed;

    AnalyticsSdk _sdk;
    PreferenceStore _prefs;

    protected override void Awake()
    {
        World.Publish(this);
        var fm = GetComponent<FirebaseManager>();
        if (fm != null) fm.OnFirebaseInitialised += Initialised;
        _sdk = fm?.Sdk ?? World.Service<AnalyticsSdk>();
        _prefs = World.TryService<PreferenceStore>();
        _sdk.TokenReceived += TokenReceived;
        _sdk.MessageReceived += MessageReceived;
        _sdk.NotificationReceived += NotificationReceived;
        if (!PlayerPrefs.HasKey(MainStateKey))
        {
            PlayerPrefs.SetInt(MainStateKey, 1);
            PlayerPrefs.Save();
        }
    }

    protected override void OnDestroy()
    {
        if (_sdk != null)
        {
            _sdk.TokenReceived -= TokenReceived;
            _sdk.MessageReceived -= MessageReceived;
            _sdk.NotificationReceived -= NotificationReceived;
        }
        World.Unpublish(this);
    }

    void Initialised()
    {
        var fm = FirebaseManager.instance;
        if (fm != null) fm.OnFirebaseInitialised -= Initialised;
        Subscribe(RemoteConfigTopic);
    }

    // Both arrive on back-end threads.
    void TokenReceived(string token)
    {
        var world = World;
        if (world.IsDisposed) return;
        world.Dispatcher.Enqueue(() =>
        {
            FirebaseAnalyticsManager.LogEvent("messaging_token");
            Debug.Log("Received messaging token!");
            registrationToken = token;
        });
    }

    void MessageReceived(string sender)
    {
        var world = World;
        if (world.IsDisposed) return;
        world.Dispatcher.Enqueue(() =>
        {
            FirebaseAnalyticsManager.LogEvent("messaging_message", sender);
            Debug.Log("Received message from " + sender);
            if (ReceivedFrom.Count >= 50) ReceivedFrom.RemoveAt(0);
            ReceivedFrom.Add(sender);
        });
    }

    /// <summary>A message with a line for the player shows it as a toast (on the desktop there is no notification tray).</summary>
    void NotificationReceived(string sender, string body)
    {
        var world = World;
        if (!world.IsDisposed) world.Dispatcher.Enqueue(() => JarLoader.DisplayToastMessage(body));
    }

    public static void Subscribe(string topic) => Change(topic, true);

    /// <summary>Leaves a topic; its state key is written 0 once the back end confirms.</summary>
    public static void Unsubscribe(string topic) => Change(topic, false);

    static void Change(string topic, bool subscribe)
    {
        var fm = FirebaseManager.instance;
        var me = Instance;
        if (fm == null || me == null) return;
        if (!fm.isInitialised)
        {
            fm.AddToInitialiseQueue(() => Change(topic, subscribe));
            return;
        }
        var world = me.World;
        var prefs = me._prefs;
        var sdk = fm.app ?? fm.Sdk;
        var task = subscribe ? sdk.SubscribeAsync(topic) : sdk.UnsubscribeAsync(topic);
        string what = subscribe ? "Subscribe" : "Unsubscribe";
        task.ContinueWith(t =>
        {
            if (t.IsFaulted)
            {
                var ex = t.Exception?.GetBaseException();
                string text = ex?.Message ?? "unknown";
                Debug.LogError(what + " notifications failed! Error: " + text);
                Post(world, () =>
                {
                    FirebaseAnalyticsManager.LogError(what + " - " + text);
                    var failed = subscribe ? me.OnSubscribeActionFailed : me.OnUnsubscribeActionFailed;
                    failed?.Invoke("Failed with error: " + ex);
                });
            }
            else if (t.IsCanceled)
            {
                Debug.LogError(what + " notifications cancelled!");
                Post(world, () => (subscribe ? me.OnSubscribeActionFailed : me.OnUnsubscribeActionFailed)?.Invoke("Cancelled"));
            }
            else
            {
                // The store is written on the main thread: the preference store is not shared between threads.
                Post(world, () =>
                {
                    (subscribe ? me.OnSubscribeActionComplete : me.OnUnsubscribeActionComplete)?.Invoke();
                    prefs?.SetInt(TopicStatePrefix + topic, subscribe ? 1 : 0);
                    prefs?.Save();
                });
            }
        }, TaskScheduler.Default);
    }

    static void Post(World world, Action a)
    {
        if (!world.IsDisposed) world.Dispatcher.Enqueue(a);
    }
}
