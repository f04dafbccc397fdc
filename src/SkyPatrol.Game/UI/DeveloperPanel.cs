/*
 * Follows the ad SDK's current break: Update polls it each frame and shows the panel while a break
 * of kind TestSuite is running, so nothing calls this component to open it. The break taken up is
 * held in _shown, which also decides whether Close has anything to finish. While it is held, a
 * countdown calls Refresh, which reads the ad manager, analytics, frame report and traffic afresh
 * and rewrites the labels. The fill switches write straight to the SDK and redraw at once. Awake
 * has to fetch the SDK before Update or the switches run.
 */
using SkyPatrol.Game.Traffic;
using SkyPatrol.Game.Services;
using System.Text;

namespace SkyPatrol.Game.UI;

/// <summary>
/// The desktop's "mediation test suite": opened from developer mode, it shows the advert back end's state per
/// format (ready, loading, visible, retries) with switches for its fill, the latest analytics records and the
/// frame figures (frame rate, frame time, draw calls, traffic counts). It refreshes four times a second while open.
/// Scripts close it with "CloseDeveloperPanel", flip fills with "DeveloperFill" 0 (banner), 1 (interstitial), 2 (rewarded)
/// and try an interstitial with its wait screen with "DeveloperShowInterstitial".
/// </summary>
public sealed class DeveloperPanel : Component
{
    public const string CloseAction = "CloseDeveloperPanel";
    public const string FillAction = "DeveloperFill";
    public const string InterstitialAction = "DeveloperShowInterstitial";

    public GameObject Root;
    public UILabel AdvertText, AnalyticsText, FrameText;
    /// <summary>The advert table, one label a column (format, ready, loading, visible, retries), so the columns line up.</summary>
    public readonly UILabel[] AdvertColumns = new UILabel[5];
    public readonly UILabel[] FillCaptions = new UILabel[3];
    public readonly UIButton[] FillButtons = new UIButton[3];
    public UIButton CloseButton;

    AdsSdk _sdk;
    /// <summary>
    /// The test suite break the panel is open for, null while closed; compared by reference, so a
    /// new break counts as a fresh opening.
    /// </summary>
    AdBreak _shown;
    float _refresh;
    readonly StringBuilder _sb = new();
    readonly List<string> _recent = new();
    /// <summary>
    /// Cars per detail level, the index being the level; reused between refreshes.
    /// </summary>
    readonly int[] _lod = new int[8];

    public bool IsOpen => _shown != null;

    protected override void Awake()
    {
        _sdk = World.Service<AdsSdk>();
        if (CloseButton != null) CloseButton.OnClick += Close;
        for (int i = 0; i < FillButtons.Length; i++)
        {
            // Copied for the lambda: capturing i itself would make every button pass the loop's
            // final value, 3, which matches no format.
            int f = i;
            if (FillButtons[i] != null) FillButtons[i].OnClick += () => ToggleFill(f);
        }
    }

    protected override void Start() => Root?.SetActive(false);

    protected override void Update()
    {
        var b = _sdk.CurrentBreak;
        // A break of another kind counts as none, so the panel stays hidden during it.
        if (b != null && b.Kind != AdBreakKind.TestSuite) b = null;
        if (!ReferenceEquals(b, _shown))
        {
            _shown = b;
            Root?.SetActive(b != null);
            // Zero makes the countdown below expire in this same frame, so a newly opened panel is
            // filled at once and not a quarter second later.
            _refresh = 0f;
        }
        if (_shown == null) return;
        // Unscaled time keeps the figures moving when game time is slowed or stopped.
        _refresh -= Time.UnscaledDeltaTime;
        if (_refresh > 0f) return;
        _refresh = 0.25f;
        Refresh();
    }

    public void Close()
    {
        // With nothing shown this returns early, so FinishBreak is not called for a break the
        // panel never took up. Clearing _shown first also makes a repeated call harmless.
        if (_shown == null) return;
        _shown = null;
        Root?.SetActive(false);
        _sdk.FinishBreak(true);
    }

    /// <summary>Closes the panel and shows an interstitial the way a level start does (wait screen first).</summary>
    public void ShowInterstitial()
    {
        // The test suite's break is finished before the interstitial is requested.
        Close();
        AdMob_Manager.instance?.LoadInterstitialAd(true, true);
    }

    public void ToggleFill(int format)
    {
        // An index outside 0 to 2 flips nothing and only redraws.
        switch (format)
        {
            case 0: _sdk.BannerFill = !_sdk.BannerFill; break;
            case 1: _sdk.InterstitialFill = !_sdk.InterstitialFill; break;
            case 2: _sdk.RewardedFill = !_sdk.RewardedFill; break;
        }
        Refresh();
    }

    /// <summary>
    /// The bracketed hex is the label's colour markup, and [-] ends the colour.
    /// </summary>
    static string YesNo(bool b) => b ? "[44FF44]yes[-]" : "[FF4444]no[-]";

    void Refresh()
    {
        var ads = AdMob_Manager.instance;
        var sb = _sb;
        if (AdvertText != null)
        {
            sb.Clear();
            // Without a manager only this text changes; the column labels keep what they last
            // showed.
            if (ads == null) sb.Append("No advert manager");
            else
            {
                Column(0, "format", "banner", "interstitial", "rewarded");
                Column(1, "ready", YesNo(ads.bannerIsReady), YesNo(ads.intIsReady), YesNo(ads.rewardIsReady));
                Column(2, "loading", YesNo(ads.bannerIsLoading), YesNo(ads.intIsLoading), YesNo(ads.rewardIsLoading));
                Column(3, "visible", YesNo(ads.bannerIsVisible), YesNo(ads.intIsVisible), YesNo(ads.rewardIsVisible));
                Column(4, "retries", ads.bannerAttemptedRetries.ToString(), ads.intAttemptedRetries.ToString(), ads.rewardAttemptedRetries.ToString());
                sb.Append("initialised ").Append(YesNo(ads.isAdMobInitialized))
                  .Append("   adverts on ").Append(YesNo(ads.enableAdMob && !ads.adRemovalActive))
                  .Append("   personalised ").Append(YesNo(ads.isGrantedPersonalisation))
                  .Append("\nbanner overlays ").Append(ads.bannerOverlayDepth)
                  .Append("   loads asked ").Append(_sdk.LoadCount);
            }
            AdvertText.Text = sb.ToString();
        }
        // Both arrays follow the index order of ToggleFill and FillButtons: banner, interstitial,
        // rewarded.
        string[] names = { "BANNER FILL", "INTERSTITIAL FILL", "REWARDED FILL" };
        bool[] fills = { _sdk.BannerFill, _sdk.InterstitialFill, _sdk.RewardedFill };
        for (int i = 0; i < 3; i++)
            if (FillCaptions[i] != null) FillCaptions[i].Text = names[i] + (fills[i] ? ": ON" : ": OFF");
        if (AnalyticsText != null)
        {
            var sdk = World.TryService<AnalyticsSdk>();
            sb.Clear();
            if (sdk == null) sb.Append("No analytics back end");
            else
            {
                sdk.CopyRecent(_recent);
                sb.Append(sdk.ConsentGranted ? "Consent given: records go to the log file\n" : "No consent: nothing is written to disk\n");
                // Starts at the last eight records: 20 records give 12 to 19, while 5 give a start
                // of 0 and all are printed.
                int from = Math.Max(0, _recent.Count - 8);
                for (int i = from; i < _recent.Count; i++)
                {
                    var line = _recent[i];
                    // Time stamps take room; the kind and what follows say enough here.
                    int k = line.IndexOf("\"kind\"", StringComparison.Ordinal);
                    // Drops what precedes the kind field and puts the opening brace back; a record
                    // without that field gives -1 and stays whole.
                    if (k > 0) line = "{" + line[k..];
                    // 93 characters plus three dots make exactly 96, the longest line let through.
                    if (line.Length > 96) line = line[..93] + "...";
                    // Square brackets in a record would be read as colour markup, so they are
                    // swapped for round ones, after the cut since the length stays the same.
                    sb.Append(line.Replace("[", "(").Replace("]", ")")).Append('\n');
                }
            }
            AnalyticsText.Text = sb.ToString();
        }
        if (FrameText != null)
        {
            var f = World.TryService<FrameReport>();
            sb.Clear();
            // The share is measured against 1000/60, about 16.67 ms: a frame of 8.33 ms reads as
            // 50%, and above 100% the frame misses 60 Hz.
            if (f != null)
                sb.Append("FPS ").Append(f.Fps.ToString("0")).Append("   frame ").Append(f.FrameMs.ToString("0.00")).Append(" ms")
                  .Append(" (").Append((f.FrameMs / (1000f / 60f) * 100f).ToString("0")).Append("% of a 60 Hz frame)")
                  .Append("   draw calls ").Append(f.DrawCalls);
            else sb.Append("No frame figures (headless)");
            var traffic = TrafficLaneManager.Instance;
            if (traffic != null)
            {
                // Emptied first so that no count from the previous refresh can linger in the
                // reused array.
                Array.Clear(_lod);
                traffic.GetLodCounts(_lod);
                sb.Append("\ntraffic cars ").Append(traffic.TotalAIVehicles).Append("   by detail level");
                // Empty levels are skipped: counts of 3, 0, 5 print as 0:3 and 2:5.
                for (int i = 0; i < _lod.Length; i++) if (_lod[i] > 0) sb.Append("  ").Append(i).Append(':').Append(_lod[i]);
            }
            FrameText.Text = sb.ToString();
        }
    }

    /// <summary>
    /// Fills one column, heading first; the argument order sets the rows, so each call must pass
    /// the formats in the same order for them to line up.
    /// </summary>
    void Column(int i, string head, string banner, string interstitial, string rewarded)
    {
        var l = AdvertColumns[i];
        if (l != null) l.Text = "[FFAA00]" + head + "[-]\n" + banner + "\n" + interstitial + "\n" + rewarded;
    }
}
