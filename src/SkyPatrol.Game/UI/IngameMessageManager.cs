/*
 * Runs one notice at a time on a clock that Advance moves forward. ShowMessage either puts a
 * notice on the label and restarts the clock, or queues it while another is visible. Advance
 * raises and lowers the container's alpha from that clock and, when the time is up, hands the
 * first queued notice back to ShowMessage. IsMessageVisible decides between showing and queuing,
 * so it must be cleared before the next notice is handed over.
 */
using SkyPatrol.Game.Audio;
using SkyPatrol.Game.Core;

namespace SkyPatrol.Game.UI;

/// <summary>A notice waiting its turn.</summary>
public sealed class QueuedIngameMessageStorage
{
    public string Message;
    /// <summary>
    /// Seconds from the notice's appearance to the start of its fade-out, so the fade-in is
    /// included.
    /// </summary>
    public float TimeUntilFade;
    public float TimeOfFadeInOut;

    public QueuedIngameMessageStorage(string message, float timeUntilFade, float timeOfFadeInOut)
    {
        Message = message;
        TimeUntilFade = timeUntilFade;
        TimeOfFadeInOut = timeOfFadeInOut;
    }
}

/// <summary>Short notices on the in-game screen: one at a time, faded in and out, later ones queued, duplicates dropped.</summary>
public sealed class IngameMessageManager : Component
{
    public static IngameMessageManager Instance => World.CurrentOrNull?.Get<IngameMessageManager>();

    public UIWidget MessageContainer;
    public UILabel MessageLabel;
    /// <summary>
    /// The running clock of the current notice; at or past the fade start plus the fade length,
    /// Advance does nothing.
    /// </summary>
    public float ActiveMessageDisplayTime;
    public float ActiveMessageFadeTime;
    public float FadeInOutTime;
    public bool IsMessageVisible;
    public List<QueuedIngameMessageStorage> MessageQueue = new();

    /// <summary>The notice on screen, or null.</summary>
    public string CurrentMessage => IsMessageVisible ? MessageLabel?.Text : null;

    protected override void Awake()
    {
        World.Publish(this);
        if (MessageContainer != null) MessageContainer.Alpha = 0f;
        if (MessageLabel != null) MessageLabel.Text = "";
    }

    protected override void Start()
    {
        // References may be wired after creation; start hidden either way.
        if (!IsMessageVisible)
        {
            if (MessageContainer != null) MessageContainer.Alpha = 0f;
            if (MessageLabel != null) MessageLabel.Text = "";
        }
    }

    protected override void OnDestroy() => World.Unpublish(this);

    public void ShowMessage(string Message, float TimeUntilFade, float TimeOfFadeInOut, bool ForceShow)
    {
        // A forced notice replaces the one showing, which is not put back; the queue is left
        // alone.
        if (!IsMessageVisible || ForceShow)
        {
            SoundManager.Instance?.PlaySound(SoundManager.SoundList.NotificationBeep, 1f, 1f, false);
            if (MessageContainer != null) MessageContainer.Alpha = 0f;
            if (MessageLabel != null) MessageLabel.Text = Message;
            ActiveMessageDisplayTime = 0f;
            ActiveMessageFadeTime = TimeUntilFade;
            FadeInOutTime = TimeOfFadeInOut;
            IsMessageVisible = true;
            return;
        }
        // Only the text is compared, and only with waiting notices; the earlier entry keeps its
        // own times.
        for (int i = 0; i < MessageQueue.Count; i++)
            if (MessageQueue[i].Message == Message) return;
        MessageQueue.Add(new QueuedIngameMessageStorage(Message, TimeUntilFade, TimeOfFadeInOut));
    }

    /// <summary>Hides the notice showing and drops the queued ones (a level's notices end with it).</summary>
    public void ClearMessages()
    {
        MessageQueue.Clear();
        IsMessageVisible = false;
        // Puts the clock at its end so that Advance returns at once.
        ActiveMessageDisplayTime = ActiveMessageFadeTime + FadeInOutTime;
        if (MessageContainer != null) MessageContainer.Alpha = 0f;
        if (MessageLabel != null) MessageLabel.Text = "";
    }

    protected override void Update()
    {
        // The clock stands still outside a level, and a missing level manager counts as outside.
        if (!(LevelManager.Instance?.IsInLevel ?? false)) return;
        Advance(Time.DeltaTime);
    }

    internal void Advance(float dt)
    {
        // With F = 3 and D = 0.5, alpha rises until 0.5 s, holds until 3 s and falls until 3.5 s;
        // a 0.1 s frame moves it by 0.2.
        float F = ActiveMessageFadeTime, D = FadeInOutTime;
        if (ActiveMessageDisplayTime >= F + D) return;
        ActiveMessageDisplayTime += dt;
        float t = ActiveMessageDisplayTime;
        float alpha = MessageContainer?.Alpha ?? 0f;
        // A zero fade length would divide by zero; treat it as an instant fade.
        float step = D > 0f ? dt / D : 1f;
        bool fadeOutDone = false;
        if (F <= t)
        {
            if (alpha > 0f) SetAlpha(alpha - step);
            else fadeOutDone = true;
        }
        if ((F > t || fadeOutDone) && t <= D && (MessageContainer?.Alpha ?? 0f) < 1f)
            SetAlpha((MessageContainer?.Alpha ?? 0f) + step);
        if (t >= F + D)
        {
            IsMessageVisible = false;
            if (MessageContainer != null) MessageContainer.Alpha = 0f;
            if (MessageQueue.Count > 0)
            {
                var next = MessageQueue[0];
                // Removed before it is shown, so the entry cannot come round again.
                MessageQueue.RemoveAt(0);
                ShowMessage(next.Message, next.TimeUntilFade, next.TimeOfFadeInOut, false);
            }
        }
    }

    void SetAlpha(float a) { if (MessageContainer != null) MessageContainer.Alpha = a; }
}
