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

/// <summary>What every advert object shares: a unit id, a load that fills or fails, and its events.</summary>
public abstract class AdObject
{
    protected readonly AdsSdk Sdk;
    protected readonly object Gate = new();
    int _generation;

    public string UnitId { get; }
    public bool IsLoaded { get; protected set; }
    public bool IsLoading { get; private set; }
    public bool IsDestroyed { get; private set; }

    public event Action Loaded;
    public event Action<AdError> FailedToLoad;
    public event Action Opening;
    public event Action Closed;

    protected AdObject(AdsSdk sdk, string unitId) { Sdk = sdk; UnitId = unitId ?? ""; }

    protected abstract bool HasFill { get; }

    public void LoadAd(AdRequest request)
    {
        int gen;
        lock (Gate)
        {
            if (IsDestroyed) return;
            IsLoading = true;
            gen = ++_generation;
        }
        Sdk.CountLoad(request);
        AdsSdk.After(Sdk.LoadDelaySeconds, () =>
        {
            bool fill;
            lock (Gate)
            {
                if (IsDestroyed || gen != _generation) return;
                IsLoading = false;
                fill = HasFill && !string.IsNullOrEmpty(UnitId);
                IsLoaded = fill;
            }
            if (fill) Loaded?.Invoke();
            else FailedToLoad?.Invoke(string.IsNullOrEmpty(UnitId)
                ? new AdError(AdError.InternalError, "No advert unit id")
                : new AdError(AdError.NoFill, "No fill: no adverts are available on this device"));
        });
    }

    public virtual void Destroy()
    {
        lock (Gate) { IsDestroyed = true; IsLoaded = false; IsLoading = false; _generation++; }
    }

    protected void RaiseOpening() => Opening?.Invoke();
    protected void RaiseClosed() => Closed?.Invoke();
}

public sealed class BannerView : AdObject
{
    public BannerSize Size { get; }
    public BannerPosition Position { get; private set; }
    public int X { get; private set; }
    public int Y { get; private set; }
    public bool IsVisible { get; private set; }

    public event Action LeavingApplication;

    internal BannerView(AdsSdk sdk, string unitId, BannerSize size, BannerPosition position, int x, int y) : base(sdk, unitId)
    {
        Size = size; Position = position; X = x; Y = y;
    }

    protected override bool HasFill => Sdk.BannerFill;

    public void Show()
    {
        bool open;
        lock (Gate) { open = IsLoaded && !IsDestroyed && !IsVisible; if (open) IsVisible = true; }
        if (open) AdsSdk.After(0f, RaiseOpening);
    }

    public void Hide()
    {
        lock (Gate) IsVisible = false;
    }

    public void SetPosition(BannerPosition position) { lock (Gate) { Position = position; X = Y = 0; } }
    public void SetPosition(int x, int y) { lock (Gate) { Position = BannerPosition.Custom; X = x; Y = y; } }

    /// <summary>What a tap on the banner would do: the player leaves for the advertiser.</summary>
    public void SimulateClick()
    {
        if (IsVisible) AdsSdk.After(0f, () => LeavingApplication?.Invoke());
    }

    public override void Destroy()
    {
        lock (Gate) IsVisible = false;
        base.Destroy();
    }
}

public sealed class InterstitialAd : AdObject
{
    internal InterstitialAd(AdsSdk sdk, string unitId) : base(sdk, unitId) { }
    protected override bool HasFill => Sdk.InterstitialFill;

    public void Show()
    {
        lock (Gate)
        {
            if (!IsLoaded || IsDestroyed) { Debug.LogWarning("Interstitial advert shown before it loaded"); return; }
            IsLoaded = false;    // single use
        }
        AdsSdk.After(0f, () =>
        {
            RaiseOpening();
            AdsSdk.After(Sdk.FullScreenSeconds, () => { if (!IsDestroyed) RaiseClosed(); });
        });
    }
}

public sealed class RewardedAd : AdObject
{
    public event Action<AdReward> EarnedReward;
    public event Action<AdError> FailedToShow;

    internal RewardedAd(AdsSdk sdk, string unitId) : base(sdk, unitId) { }
    protected override bool HasFill => Sdk.RewardedFill;

    public void Show()
    {
        lock (Gate)
        {
            if (!IsLoaded || IsDestroyed)
            {
                AdsSdk.After(0f, () => FailedToShow?.Invoke(new AdError(AdError.NotReady, "The rewarded advert is not loaded")));
                return;
            }
            IsLoaded = false;
        }
        var reward = Sdk.Reward;
        bool grant = Sdk.GrantReward;
        AdsSdk.After(0f, () =>
        {
            RaiseOpening();
            AdsSdk.After(Sdk.FullScreenSeconds, () =>
            {
                if (IsDestroyed) return;
                if (grant) EarnedReward?.Invoke(reward);
                RaiseClosed();
            });
        });
    }
}
