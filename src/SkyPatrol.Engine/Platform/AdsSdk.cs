namespace SkyPatrol.Engine.Platform;

using SkyPatrol.Engine.Core;

// A local stand-in for a mobile ads SDK, with the same shapes: initialise with a completion callback carrying
// adapter states, banner / interstitial / rewarded objects that load, show, hide and destroy, and their events.
// The desktop has no advert network, so by default nothing ever fills (like a phone with no connection).
// Like the real thing, every event arrives on a worker thread: game code must hand its work to the world's
// MainThreadDispatcher.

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

/// <summary>
/// The ads SDK stand-in of one world (<c>world.Service&lt;AdsSdk&gt;()</c>). The fill switches say which formats
/// "have adverts"; a filled full-screen advert opens, plays for <see cref="FullScreenSeconds"/> and closes.
/// </summary>
public sealed class AdsSdk
{
    readonly object _gate = new();
    int _loads;

    public bool BannerFill { get; set; }
    public bool InterstitialFill { get; set; }
    public bool RewardedFill { get; set; }
    /// <summary>Whether a shown rewarded advert pays its reward (the player watched to the end).</summary>
    public bool GrantReward { get; set; } = true;
    public AdReward Reward { get; set; } = new("coins", 1);
    public float LoadDelaySeconds { get; set; } = 0.1f;
    public float FullScreenSeconds { get; set; } = 0.5f;
    public float InitializeDelaySeconds { get; set; } = 0.1f;
    /// <summary>Mediation adapters reported at initialisation; the stand-in's own adapter is always ready.</summary>
    public Dictionary<string, AdapterStatus> Adapters { get; } = new()
    {
        ["SkyPatrol.StandInAdapter"] = new AdapterStatus(AdapterState.Ready, "Local stand-in, no network", 0),
    };

    public bool IsInitialized { get; private set; }
    /// <summary>Loads asked for so far (all formats).</summary>
    public int LoadCount { get { lock (_gate) return _loads; } }
    /// <summary>The last request made by any load.</summary>
    public AdRequest LastRequest { get; private set; }

    public event Action MediationTestSuiteDismissed;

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

    public void ShowMediationTestSuite(AdRequest request)
    {
        Debug.Log("Mediation test suite (stand-in) shown");
        LastRequest = request;
        After(FullScreenSeconds, () => MediationTestSuiteDismissed?.Invoke());
    }

    internal void CountLoad(AdRequest request)
    {
        lock (_gate) { _loads++; LastRequest = request; }
    }

    /// <summary>Runs <paramref name="a"/> on a worker thread after a delay, as SDK callbacks arrive.</summary>
    internal static void After(float seconds, Action a)
    {
        int ms = Math.Max(0, (int)(seconds * 1000f));
        Task.Run(async () =>
        {
            if (ms > 0) await Task.Delay(ms).ConfigureAwait(false);
            try { a(); }
            catch (Exception e) { Debug.LogError("Advert callback failed: " + e); }
        });
    }
}
