using System.Collections;

namespace SkyPatrol.Game.Services;

/// <summary>
/// Starts the analytics back end, keeps the player's anonymous id and holds the calls made before the back end
/// was ready; they are replayed in order one frame after it reports ready. Records reach the disk only while the
/// player's personalisation consent is given.
/// </summary>
public sealed class FirebaseManager : Component
{
    public const string UserIdKey = "firebase_user_id";

    public static FirebaseManager instance => World.CurrentOrNull?.Get<FirebaseManager>();

    public bool debugMode;
    public string uniqueGameIdentifier = "unique_game_id";

    public string persistantUserId { get; private set; }
    public bool isFirstSession { get; private set; }
    /// <summary>The back end once it is ready.</summary>
    public AnalyticsSdk app { get; private set; }
    public FirebaseAnalyticsManager analyticsManager { get; private set; }
    public FirebaseMessagingManager messagingManager { get; private set; }
    public bool isInitialised => Volatile.Read(ref _initialised);

    bool _initialised;
    AnalyticsSdk _sdk;

    /// <summary>Calls waiting for the back end, oldest first.</summary>
    public readonly Queue<Action> functionQueue = new();

    public event Action OnFirebaseInitialised;

    /// <summary>The back end of this world (in memory unless the content attached a file-backed one).</summary>
    public AnalyticsSdk Sdk => _sdk ??= World.Service<AnalyticsSdk>();

    public static bool IsInitialised() => instance?.isInitialised ?? false;

    public void AddToInitialiseQueue(Action function)
    {
        if (function != null) functionQueue.Enqueue(function);
    }

    protected override void Awake()
    {
        World.Publish(this);
        if (PlayerPrefs.HasKey(UserIdKey)) persistantUserId = PlayerPrefs.GetString(UserIdKey, "");
        if (string.IsNullOrEmpty(persistantUserId))
        {
            isFirstSession = true;
            persistantUserId = Guid.NewGuid().ToString("D");
            PlayerPrefs.SetString(UserIdKey, persistantUserId);
            PlayerPrefs.Save();
        }
        // Found or added here; each subscribes as it wakes, and this manager's own handler comes last (at start),
        // so the ready handlers run analytics, messaging, then the queue.
        analyticsManager = GetComponent<FirebaseAnalyticsManager>() ?? GameObject.AddComponent<FirebaseAnalyticsManager>();
        messagingManager = GetComponent<FirebaseMessagingManager>() ?? GameObject.AddComponent<FirebaseMessagingManager>();
    }

    protected override void Start()
    {
        OnFirebaseInitialised += Initialised;
        var sdk = Sdk;
        if (debugMode) sdk.VerboseLogging = true;
        UpdateConsent();
        var world = World;
        sdk.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : ServiceDependencyStatus.UnavailableOther;
            if (status == ServiceDependencyStatus.Available)
            {
                app = sdk;
                Debug.Log("Firebase initialised successfully!");
                Volatile.Write(ref _initialised, true);
                if (!world.IsDisposed) world.Dispatcher.Enqueue(() => OnFirebaseInitialised?.Invoke());
            }
            else Debug.LogError("Could not resolve all firebase dependencies: " + status);
        }, TaskScheduler.Default);
    }

    protected override void Update() => UpdateConsent();

    /// <summary>The back end writes to disk exactly while the player's personalisation consent is given.</summary>
    internal void UpdateConsent()
    {
        var ads = AdMob_Manager.instance;
        Sdk.ConsentGranted = ads != null && ads.isGrantedPersonalisation;
    }

    protected override void OnDestroy() => World.Unpublish(this);

    void Initialised()
    {
        OnFirebaseInitialised -= Initialised;
        if (debugMode) Debug.Log("Firebase initialised, invoking queued functions..");
        StartSequence(DrainQueue());
    }

    IEnumerator DrainQueue()
    {
        yield return null;
        while (functionQueue.Count > 0)
        {
            var f = functionQueue.Dequeue();
            try { f(); }
            catch (Exception e) { Debug.LogError("A queued analytics call failed: " + e.Message); }
        }
    }
}
