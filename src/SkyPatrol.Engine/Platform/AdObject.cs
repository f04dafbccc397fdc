namespace SkyPatrol.Engine.Platform;

using SkyPatrol.Engine.Core;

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
