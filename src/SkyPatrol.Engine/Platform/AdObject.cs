/*
 * Carries an advert from a delayed load, through showing, to its closing or destruction. LoadAd
 * asks the SDK whether the load fills, then a callback queued with Sdk.After sets the loaded state
 * and raises the result. Show acts only on a loaded advert: a banner registers itself as the one
 * on screen, while the full-screen kinds use up the load and open a break or start a timer. Events
 * come from those queued callbacks, not from inside the caller's LoadAd or Show. State changes are
 * made under Gate, which callbacks and callers share.
 */
namespace SkyPatrol.Engine.Platform;

using SkyPatrol.Engine.Core;

/// <summary>What every advert object shares: a unit id, a load that fills or fails, and its events.</summary>
public abstract class AdObject
{
    protected readonly AdsSdk Sdk;
    protected readonly object Gate = new();
    /// <summary>
    /// Number of the newest load, changed under Gate; a callback holding an older number is stale.
    /// </summary>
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
        // Decided now, not when the delay ends, so switching the fill meanwhile does not alter
        // this load. Failures are counted per concrete type: with LoadFailuresBeforeFill at 2 and
        // fill on, the first two loads of a type fail and the third fills.
        bool fills = Sdk.NextLoadFills(GetType(), HasFill, request);
        Sdk.After(Sdk.LoadDelaySeconds, () =>
        {
            bool fill;
            lock (Gate)
            {
                // Two loads within the delay take numbers 1 and 2; the first callback finds 1 != 2
                // and ends silently, so only the second reports.
                if (IsDestroyed || gen != _generation) return;
                IsLoading = false;
                fill = fills && !string.IsNullOrEmpty(UnitId);
                IsLoaded = fill;
            }
            // Raised after Gate is released, so a slow handler does not block other threads
            // needing the lock.
            if (fill) Loaded?.Invoke();
            else FailedToLoad?.Invoke(string.IsNullOrEmpty(UnitId)
                ? new AdError(AdError.InternalError, "No advert unit id")
                : new AdError(AdError.NoFill, "No fill: no house advert is available right now"));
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
    /// <summary>Top-left corner in points (density-independent pixels, 160 to the inch) for <see cref="BannerPosition.Custom"/>.</summary>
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
        // A Show before the load completes is not remembered, and one on a visible banner raises
        // no second Opening.
        lock (Gate) { open = IsLoaded && !IsDestroyed && !IsVisible; if (open) IsVisible = true; }
        if (!open) return;
        Sdk.SetShownBanner(this, true);
        Sdk.After(0f, RaiseOpening);
    }

    public void Hide()
    {
        // IsLoaded stays set, so the banner can be shown again without a new load.
        lock (Gate) IsVisible = false;
        Sdk.SetShownBanner(this, false);
    }

    public void SetPosition(BannerPosition position) { lock (Gate) { Position = position; X = Y = 0; } Sdk.BannerMoved(this); }
    public void SetPosition(int x, int y) { lock (Gate) { Position = BannerPosition.Custom; X = x; Y = y; } Sdk.BannerMoved(this); }

    /// <summary>A tap on the banner: the player leaves for the advertiser.</summary>
    public void Click()
    {
        if (IsVisible) Sdk.After(0f, () => LeavingApplication?.Invoke());
    }

    public override void Destroy()
    {
        lock (Gate) IsVisible = false;
        Sdk.SetShownBanner(this, false);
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
        // Closing early or playing through makes no difference here; a destroyed advert raises no
        // Closed.
        void Close(bool _) { if (!IsDestroyed) RaiseClosed(); }
        Sdk.After(0f, () =>
        {
            RaiseOpening();
            if (Sdk.HasBreakPresenter) Sdk.OpenBreak(AdBreakKind.Interstitial, Sdk.InterstitialSeconds, UnitId, Close);
            else Sdk.After(Sdk.InterstitialSeconds, () => Close(true));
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
                // Queued, so the handler does not run inside Show while Gate is held.
                Sdk.After(0f, () => FailedToShow?.Invoke(new AdError(AdError.NotReady, "The rewarded advert is not loaded")));
                return;
            }
            IsLoaded = false;
        }
        // Taken at Show, so replacing Sdk.Reward during the advert does not change what this one
        // pays.
        var reward = Sdk.Reward;
        void End(bool watched)
        {
            if (IsDestroyed) return;
            // The reward comes before Closed; FinishBreak(false) gives Closed alone.
            if (watched) EarnedReward?.Invoke(reward);
            RaiseClosed();
        }
        Sdk.After(0f, () =>
        {
            RaiseOpening();
            // GrantReward counts only without a presenter; with one, the value passed to
            // FinishBreak decides.
            if (Sdk.HasBreakPresenter) Sdk.OpenBreak(AdBreakKind.Rewarded, Sdk.FullScreenSeconds, UnitId, End);
            else { bool grant = Sdk.GrantReward; Sdk.After(Sdk.FullScreenSeconds, () => End(grant)); }
        });
    }
}
