/*
 * Runs the wait that FuelManager.DrainFuel triggers when it opens the out-of-fuel screen; the tank
 * is already refilled by then, so nothing here touches fuel. OnEnable rewinds the countdown,
 * Update advances it and redraws caption and meter, and RefuelButtonClick is ignored until the
 * countdown reaches zero. RemainingReadyTime is the state all three share.
 */
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Services;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Game.Vehicle;

/// <summary>
/// The button of the out-of-fuel screen: a five-second refuelling wait in real time ("Refueling" with
/// cycling dots and a filling meter), then "Continue >" takes the player back into the level.
/// </summary>
public sealed class RefuelingButton : Component
{
    public const string WaitCaption = "Refueling";
    public const string ReadyCaption = "Continue >";
    public const string IconName = "Gas Station";

    public static RefuelingButton Instance => World.CurrentOrNull?.Get<RefuelingButton>();

    public UILabel FuelingLabel;
    public UISprite FuelingSprite;
    public Color LabelWaitColor = new(1f, 0.667f, 0f, 1f);
    public Color LabelReadyColor = new(1f, 1f, 1f, 1f);
    public float TotalReadyTime = 5f;
    public float RemainingReadyTime = 5f;
    public int CurWaitDots;
    public float TimeSinceLastLabelUpdate;
    public UIWidget RefuelMeter;

    // "Continue >" is shown once per wait, whatever colours the scene picked.
    bool _readyShown;
    /// <summary>
    /// Padded to twelve characters each, so the text length stays constant while the dots cycle.
    /// </summary>
    static readonly string[] Captions = { "Refueling   ", "Refueling.  ", "Refueling.. ", "Refueling..." };

    protected override void Awake() => World.Publish(this, newestWins: true);
    protected override void OnDestroy() => World.Unpublish(this);

    protected override void OnEnable()
    {
        // Each enabling starts a full wait again, so a value set beforehand in RemainingReadyTime
        // is overwritten here.
        RemainingReadyTime = TotalReadyTime;
        CurWaitDots = 0;
        TimeSinceLastLabelUpdate = 0f;
        _readyShown = false;
        SetCaption(WaitCaption, LabelWaitColor);
        if (FuelingSprite != null) FuelingSprite.SpriteName = IconName;
        BarEdge.SetRight(RefuelMeter, 0f, 0f);
    }

    protected override void Update()
    {
        // Unscaled time keeps the countdown running whatever Time.TimeScale is while the game is
        // paused.
        float dt = Time.UnscaledDeltaTime;
        RemainingReadyTime -= dt;
        TimeSinceLastLabelUpdate += dt;
        if (RemainingReadyTime > 0f)
        {
            // Fills as time runs out: with 2 s left of 5 the share is 1 - 2/5 = 0.6. The check on
            // TotalReadyTime avoids dividing by zero.
            BarEdge.SetRight(RefuelMeter, TotalReadyTime > 0f ? 1f - RemainingReadyTime / TotalReadyTime : 1f, 0f);
            if (TimeSinceLastLabelUpdate > 0.2f)
            {
                TimeSinceLastLabelUpdate = 0f;
                // Steps through indices 0 to 3 and wraps, one step per 0.2 s or slightly more, so
                // a cycle takes a little over 0.8 s.
                CurWaitDots = CurWaitDots + 1 >= 4 ? 0 : CurWaitDots + 1;
                SetCaption(Captions[CurWaitDots], LabelWaitColor);
                if (FuelingSprite != null && FuelingSprite.SpriteName != IconName) FuelingSprite.SpriteName = IconName;
            }
            return;
        }
        if (_readyShown) return;
        _readyShown = true;
        SetCaption(ReadyCaption, LabelReadyColor);
        BarEdge.SetRight(RefuelMeter, TotalReadyTime > 0f ? 1f - RemainingReadyTime / TotalReadyTime : 1f, 0f);
    }

    /// <summary>The caption the button shows now.</summary>
    public string Caption => FuelingLabel != null ? FuelingLabel.Text : _caption;
    /// <summary>
    /// Keeps the last caption so that Caption still answers when no label is assigned.
    /// </summary>
    string _caption = WaitCaption;

    void SetCaption(string text, Color color)
    {
        _caption = text;
        if (FuelingLabel == null) return;
        FuelingLabel.Text = text;
        FuelingLabel.Color = color;
    }

    public bool IsReady => RemainingReadyTime <= 0f;

    public void RefuelButtonClick()
    {
        if (RemainingReadyTime > 0f) return;
        var ads = AdMob_Manager.instance;
        if (ads != null)
        {
            ads.HideBannerAd(false);
            // A ready advert is shown at once behind the wait screen; otherwise it shows when it has loaded.
            if (ads.intIsReady) ads.LoadInterstitialAd(true, true);
            else ads.LoadInterstitialAd(false, true);
        }
        GameManager.Instance?.SetPausedState(false);
        Time.TimeScale = 1f;
        ScreenManager.Instance?.SetScreen(ScreenManager.ScreenType.Ingame, true);
        var input = InputManager.Instance;
        // InputManager holds an extra axis value until it is overwritten, so zeroing these stops
        // an old one from steering the car on return.
        if (input != null)
        {
            input.SetAxis("Vertical", 0f);
            input.SetAxis("Horizontal", 0f);
            input.SetAxis("Acceleration", 0f);
        }
    }
}
