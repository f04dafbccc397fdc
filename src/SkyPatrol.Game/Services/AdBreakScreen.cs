using SkyPatrol.Game.Core;

namespace SkyPatrol.Game.Services;

/// <summary>One house advert: a picture made by the content, a title and a line under it.</summary>
public sealed class HouseAdvert
{
    public string Title = "";
    public string Tagline = "";
    public TextureAsset Picture;
    public Color Accent = Color.White;
}

/// <summary>
/// Draws the advert back end's full-screen breaks as the game's own house adverts: a card with a countdown.
/// A rewarded break pays when its countdown ends; closing it early ends it without the reward. An interstitial
/// closes by itself. The game is paused (and muted) while a break is up, as a phone's advert takes over the app.
/// The player closes with the close button or the back key; scripts click "CloseAdvertBreak".
/// </summary>
public sealed class AdBreakScreen : Component, IActionButton
{
    public const string Action = "CloseAdvertBreak";

    public static AdBreakScreen Instance => World.CurrentOrNull?.Get<AdBreakScreen>();

    // Set by the content.
    public GameObject Root;
    public UILabel TitleLabel, TaglineLabel, KindLabel, CountdownLabel, CloseCaption, HintLabel;
    public UITexture Picture;
    public UISprite CountdownRing, AccentBar;
    public UIButton CloseButton;
    public readonly List<HouseAdvert> Adverts = new();

    AdsSdk _sdk;
    AdBreak _shown;
    float _remaining;
    int _shownSecond = -1;
    bool _pausedByMe;
    // Whole seconds as text, made once: the countdown never builds a string per frame.
    static readonly string[] Seconds = Enumerable.Range(0, 100).Select(i => i.ToString()).ToArray();

    public bool IsShowing => _shown != null;
    /// <summary>Seconds left on the break's countdown.</summary>
    public float Remaining => _remaining;
    public AdBreak Shown => _shown;

    protected override void Awake()
    {
        World.Publish(this);
        _sdk = World.Service<AdsSdk>();
        _sdk.HasBreakPresenter = true;
        if (CloseButton != null) CloseButton.OnClick += CloseEarly;
    }

    protected override void Start()
    {
        if (CloseButton != null) { CloseButton.OnClick -= CloseEarly; CloseButton.OnClick += CloseEarly; }
        Root?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (CloseButton != null) CloseButton.OnClick -= CloseEarly;
        World.Unpublish(this);
    }

    protected override void Update()
    {
        var b = _sdk.CurrentBreak;
        if (b != null && b.Kind == AdBreakKind.TestSuite) b = null;   // the developer panel shows that one
        if (!ReferenceEquals(b, _shown))
        {
            if (_shown != null) Hide();
            if (b != null) Show(b);
        }
        if (_shown == null) return;
        _remaining -= Time.UnscaledDeltaTime;
        if (_remaining <= 0f)
        {
            _remaining = 0f;
            // Watched to the end: a rewarded advert pays, an interstitial simply ends.
            Finish(true);
            return;
        }
        int second = (int)MathF.Ceiling(_remaining);
        if (second != _shownSecond)
        {
            _shownSecond = second;
            if (CountdownLabel != null) CountdownLabel.Text = Seconds[Math.Clamp(second, 0, Seconds.Length - 1)];
        }
        if (CountdownRing != null && _shown.Seconds > 0f) CountdownRing.FillAmount = _remaining / _shown.Seconds;
    }

    void Show(AdBreak b)
    {
        _shown = b;
        _remaining = MathF.Max(0.5f, b.Seconds);
        _shownSecond = -1;
        if (Adverts.Count > 0)
        {
            var ad = Adverts[(b.Sequence & int.MaxValue) % Adverts.Count];
            if (TitleLabel != null) TitleLabel.Text = ad.Title;
            if (TaglineLabel != null) TaglineLabel.Text = ad.Tagline;
            if (Picture != null) Picture.Image = ad.Picture;
            if (AccentBar != null) AccentBar.Color = ad.Accent;
        }
        bool rewarded = b.Kind == AdBreakKind.Rewarded;
        if (KindLabel != null) KindLabel.Text = rewarded ? "REWARDED ADVERT" : "ADVERT";
        if (CloseCaption != null) CloseCaption.Text = rewarded ? "CLOSE (NO REWARD)" : "CLOSE";
        if (HintLabel != null) HintLabel.Text = rewarded ? "Watch to the end to get your reward" : "The game goes on in a moment";
        if (CountdownRing != null) CountdownRing.FillAmount = 1f;
        Root?.SetActive(true);
        var gm = GameManager.Instance;
        _pausedByMe = gm != null && !gm.IsPaused;
        if (_pausedByMe) gm.SetPausedState(true);
    }

    void Hide()
    {
        _shown = null;
        Root?.SetActive(false);
        if (_pausedByMe)
        {
            _pausedByMe = false;
            GameManager.Instance?.SetPausedState(false);
        }
    }

    void Finish(bool watchedToEnd)
    {
        if (_shown == null) return;
        Hide();
        _sdk.FinishBreak(watchedToEnd);
    }

    /// <summary>The player closed the break before its end.</summary>
    public void CloseEarly() => Finish(false);

    public string ActionName => Action;
    public string ActionParameter => "0";
    public bool IsActionable => _shown != null;
    public void ScriptClick() => CloseEarly();
    public void ScriptPress(bool down) { if (down) CloseEarly(); }
}
