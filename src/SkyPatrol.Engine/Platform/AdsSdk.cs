namespace SkyPatrol.Engine.Platform;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

// The desktop's advert back end, shaped like a mobile ads SDK: initialise with a completion callback carrying
// adapter states, banner / interstitial / rewarded objects that load, show, hide and destroy, and their events.
// There is no advert network: the adverts are the game's own house adverts. A full-screen advert opens a
// "break" that the game draws and ends; banners are shown by the game where the banner object says.
// Like the real thing, every event arrives on a worker thread: game code hands its work to the dispatcher.

public readonly record struct BannerSize(int Width, int Height, string Name)
{
    public static readonly BannerSize Banner = new(320, 50, "BANNER");
    public static readonly BannerSize Leaderboard = new(728, 90, "LEADERBOARD");
    public static readonly BannerSize MediumRectangle = new(300, 250, "MEDIUM_RECTANGLE");
    /// <summary>Full screen width; the height follows the screen (50 on phones).</summary>
    public static readonly BannerSize SmartBanner = new(-1, 50, "SMART_BANNER");
}

public enum BannerPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center, Custom }

/// <summary>What one advert request carries: extras such as "npa", test devices and the child-directed tag.</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
    public List<string> TestDevices { get; } = new();
    public bool? TagForChildDirectedTreatment { get; set; }
    /// <summary>Consent handed to the mediation networks.</summary>
    public bool? MediationConsent { get; set; }

    public AdRequest AddExtra(string key, string value) { if (key != null) Extras[key] = value ?? ""; return this; }
    public AdRequest AddTestDevice(string id) { if (!string.IsNullOrEmpty(id)) TestDevices.Add(id); return this; }
}

public sealed record AdError(int Code, string Message)
{
    public const int NoFill = 3, NetworkError = 2, InternalError = 0, NotReady = 4;
    public override string ToString() => Message;
}

public sealed record AdReward(string Type, double Amount);

public enum AdapterState { NotReady = 0, Ready = 1 }

public sealed record AdapterStatus(AdapterState State, string Description, int LatencyMillis);

public sealed class AdInitializationStatus
{
    public IReadOnlyDictionary<string, AdapterStatus> Adapters { get; }
    public AdInitializationStatus(IReadOnlyDictionary<string, AdapterStatus> adapters) { Adapters = adapters; }
}

public enum AdBreakKind { Interstitial, Rewarded, TestSuite }

/// <summary>A full-screen advert on screen: the game draws it and calls <see cref="AdsSdk.FinishBreak"/> when it ends.</summary>
public sealed class AdBreak
{
    internal AdBreak(AdBreakKind kind, float seconds, string unitId, Action<bool> finish)
    {
        Kind = kind; Seconds = seconds; UnitId = unitId; Finish = finish;
    }

    public AdBreakKind Kind { get; }
    /// <summary>How long the advert plays before it pays (rewarded) or closes by itself (interstitial).</summary>
    public float Seconds { get; }
    public string UnitId { get; }
    /// <summary>Which house advert to show (counts up with every break).</summary>
    public int Sequence { get; internal set; }
    internal Action<bool> Finish { get; }
}

/// <summary>
/// The advert back end of one world (<c>world.Service&lt;AdsSdk&gt;()</c>). The fill switches say which formats
/// have adverts; <see cref="LoadFailuresBeforeFill"/> makes the first loads of each format fail (to try the retry
/// rules). Delays run on the world's real-time clock, so headless runs behave the same on any machine.
/// </summary>
public sealed class AdsSdk : IWorldService, IWorldSystem
{
    readonly object _gate = new();
    readonly List<(double due, Action action)> _timers = new();
    readonly Dictionary<Type, int> _failuresLeft = new();
    World _world;
    double _now;
    int _loads, _breaks;
    volatile AdBreak _break;
    volatile BannerView _shownBanner;
    int _bannerVersion;

    public bool BannerFill { get; set; }
    public bool InterstitialFill { get; set; }
    public bool RewardedFill { get; set; }
    /// <summary>Loads of each format that fail with "no fill" before one fills.</summary>
    public int LoadFailuresBeforeFill { get; set; }
    /// <summary>Whether a rewarded advert that ends by itself pays (used when no break presenter is attached).</summary>
    public bool GrantReward { get; set; } = true;
    public AdReward Reward { get; set; } = new("coins", 1);
    public float LoadDelaySeconds { get; set; } = 0.1f;
    /// <summary>Length of a rewarded break.</summary>
    public float FullScreenSeconds { get; set; } = 0.5f;
    /// <summary>Length of an interstitial break; it closes by itself.</summary>
    public float InterstitialSeconds { get; set; } = 0.5f;
    public float InitializeDelaySeconds { get; set; } = 0.1f;
    /// <summary>
    /// True when the game draws breaks (<see cref="CurrentBreak"/>) and ends them itself; otherwise a break
    /// ends on its timer, paying the reward when <see cref="GrantReward"/> is set.
    /// </summary>
    public bool HasBreakPresenter { get; set; }
    /// <summary>The house adverts are on this machine, so the back end is always reachable.</summary>
    public bool IsConnected { get; set; } = true;
    /// <summary>Mediation adapters reported at initialisation; the house adapter is always ready.</summary>
    public Dictionary<string, AdapterStatus> Adapters { get; } = new()
    {
        ["SkyPatrol.HouseAdverts"] = new AdapterStatus(AdapterState.Ready, "House adverts drawn by the game", 0),
    };

    public bool IsInitialized { get; private set; }
    /// <summary>Loads asked for so far (all formats).</summary>
    public int LoadCount { get { lock (_gate) return _loads; } }
    /// <summary>The last request made by any load.</summary>
    public AdRequest LastRequest { get; private set; }
    /// <summary>The full-screen advert on screen, or null.</summary>
    public AdBreak CurrentBreak => _break;
    /// <summary>The banner on screen, or null; <see cref="BannerVersion"/> changes whenever it or its place does.</summary>
    public BannerView ShownBanner => _shownBanner;
    public int BannerVersion => Volatile.Read(ref _bannerVersion);

    public event Action MediationTestSuiteDismissed;

    void IWorldService.OnAttached(World world)
    {
        _world = world;
        world.AddSystem(this);
    }

    void IWorldSystem.PreFrame(World world)
    {
        List<Action> due = null;
        lock (_gate)
        {
            _now = world.Clock.UnscaledTime;
            for (int i = _timers.Count - 1; i >= 0; i--)
            {
                if (_timers[i].due > _now) continue;
                (due ??= new List<Action>()).Add(_timers[i].action);
                _timers.RemoveAt(i);
            }
        }
        if (due != null) Release(due);
    }

    // Apart from the frame hook, so a frame with nothing due allocates no closure.
    static void Release(List<Action> due)
    {
        // Oldest first, on a worker thread, as SDK callbacks arrive. The frame waits for them (they only hand
        // work to the dispatcher), so an answer due at a game time always lands in the same frame: otherwise
        // how fast the worker ran would decide, say, whether an interstitial is ready when a level starts.
        due.Reverse();
        var batch = new CallbackBatch(due);
        CallbackQueue.Add(batch);
        // The bound only keeps the game alive should a handler hang; a busy machine is far inside it.
        if (!batch.Done.Wait(CallbackWaitMs)) Debug.LogWarning("Advert callbacks are slow; the frame went on without them");
    }

    const int CallbackWaitMs = 10_000;

    sealed class CallbackBatch(List<Action> due)
    {
        public readonly List<Action> Due = due;
        public readonly ManualResetEventSlim Done = new();
    }

    // The callbacks' own thread, shared by every world's back end. Not the thread pool: on a loaded machine the
    // pool can take a second or more to start a queued item (it adds threads slowly when its own are busy),
    // and an answer that waited for it would miss its frame.
    static readonly System.Collections.Concurrent.BlockingCollection<CallbackBatch> CallbackQueue = StartCallbackThread();

    static System.Collections.Concurrent.BlockingCollection<CallbackBatch> StartCallbackThread()
    {
        var queue = new System.Collections.Concurrent.BlockingCollection<CallbackBatch>();
        new Thread(() =>
        {
            foreach (var batch in queue.GetConsumingEnumerable())
            {
                foreach (var a in batch.Due) Run(a);
                batch.Done.Set();
            }
        }) { IsBackground = true, Name = "Advert callbacks" }.Start();
        return queue;
    }

    /// <summary>Turns every format on or off at once.</summary>
    public void SetFill(bool fill) { BannerFill = InterstitialFill = RewardedFill = fill; }

    public void Initialize(Action<AdInitializationStatus> onComplete)
    {
        var status = new AdInitializationStatus(new Dictionary<string, AdapterStatus>(Adapters));
        After(InitializeDelaySeconds, () =>
        {
            IsInitialized = true;
            onComplete?.Invoke(status);
        });
    }

    public BannerView CreateBanner(string unitId, BannerSize size, BannerPosition position) => new(this, unitId, size, position, 0, 0);
    public BannerView CreateBanner(string unitId, BannerSize size, int x, int y) => new(this, unitId, size, BannerPosition.Custom, x, y);
    public InterstitialAd CreateInterstitial(string unitId) => new(this, unitId);
    public RewardedAd CreateRewarded(string unitId) => new(this, unitId);

    /// <summary>The test suite: the game shows its developer panel as a break; dismissing it raises the event.</summary>
    public void ShowMediationTestSuite(AdRequest request)
    {
        LastRequest = request;
        void Dismissed(bool _) => After(0f, () => MediationTestSuiteDismissed?.Invoke());
        if (HasBreakPresenter) OpenBreak(AdBreakKind.TestSuite, 0f, "", Dismissed);
        else After(FullScreenSeconds, () => Dismissed(true));
    }

    /// <summary>
    /// Ends the break on screen: <paramref name="watchedToEnd"/> says the player saw it through (a rewarded
    /// advert pays), false that they closed it early. Its events follow on a worker thread.
    /// </summary>
    public void FinishBreak(bool watchedToEnd)
    {
        var b = Interlocked.Exchange(ref _break, null);
        if (b == null) return;
        After(0f, () => b.Finish(watchedToEnd));
    }

    internal void OpenBreak(AdBreakKind kind, float seconds, string unitId, Action<bool> finish)
    {
        var b = new AdBreak(kind, seconds, unitId, finish) { Sequence = Interlocked.Increment(ref _breaks) };
        // A break that replaces another ends the old one as closed early.
        var old = Interlocked.Exchange(ref _break, b);
        if (old != null) After(0f, () => old.Finish(false));
    }

    /// <summary>Whether this load fills; counts the load.</summary>
    internal bool NextLoadFills(Type format, bool fill, AdRequest request)
    {
        lock (_gate)
        {
            _loads++;
            LastRequest = request;
            if (!fill) return false;
            if (!_failuresLeft.TryGetValue(format, out int left)) left = Math.Max(0, LoadFailuresBeforeFill);
            if (left > 0) { _failuresLeft[format] = left - 1; return false; }
            _failuresLeft[format] = 0;
            return true;
        }
    }

    internal void SetShownBanner(BannerView banner, bool shown)
    {
        if (shown) _shownBanner = banner;
        else if (ReferenceEquals(_shownBanner, banner)) _shownBanner = null;
        else return;
        Interlocked.Increment(ref _bannerVersion);
    }

    internal void BannerMoved(BannerView banner)
    {
        if (ReferenceEquals(_shownBanner, banner)) Interlocked.Increment(ref _bannerVersion);
    }

    /// <summary>Runs <paramref name="a"/> on a worker thread after a delay, as SDK callbacks arrive.</summary>
    internal void After(float seconds, Action a)
    {
        if (_world != null && !_world.IsDisposed)
        {
            lock (_gate) _timers.Add((_now + Math.Max(0f, seconds), a));
            return;
        }
        int ms = Math.Max(0, (int)(seconds * 1000f));
        Task.Run(async () =>
        {
            if (ms > 0) await Task.Delay(ms).ConfigureAwait(false);
            Run(a);
        });
    }

    static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogError("Advert callback failed: " + e); }
    }
}
