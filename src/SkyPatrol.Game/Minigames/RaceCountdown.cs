using System.Numerics;
using SkyPatrol.Game.Audio;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Game.Minigames;

/// <summary>
/// The 3-2-1-GO before the checkpoint race and the ring race: while it counts, the player's car and the
/// racers are held on the line (engines may rev) and the race clocks do not run. Counts game time, so a
/// pause stops it. The "raceCountdown" option switches it off for an instant start.
/// </summary>
public sealed class RaceCountdown : Component
{
    public const float DefaultSeconds = 3f;
    /// <summary>How long "GO!" stays up after the hold ends.</summary>
    public const float GoSeconds = 0.8f;
    static readonly string[] Steps = { "GO!", "1", "2", "3" };

    public static RaceCountdown Instance => World.CurrentOrNull?.Get<RaceCountdown>();
    /// <summary>True while a countdown holds the start.</summary>
    public static bool IsHoldingNow => Instance?.IsHolding ?? false;

    /// <summary>The big number in the middle of the screen, and what it sits on (content; may stay empty).</summary>
    public UILabel CountLabel;
    public GameObject CountPanel;
    public float Seconds = DefaultSeconds;
    public DesktopSettings Settings;

    public bool IsHolding => _left > 0f;
    /// <summary>Seconds left of the hold; null when no countdown runs.</summary>
    public float? SecondsLeft => _left > 0f ? _left : null;

    float _left, _goLeft;
    int _shown = -1;
    Rigidbody _player;
    readonly List<Rigidbody> _racers = new();

    protected override void Awake()
    {
        World.Publish(this);
        Settings ??= World.Service<DesktopSettings>();
    }

    protected override void OnDestroy() => World.Unpublish(this);

    /// <summary>Starts the count for the race just set up (its racers are in <paramref name="racers"/>).</summary>
    public void Begin(IReadOnlyList<GameObject> racers = null)
    {
        Stop();
        if (!Settings.RaceCountdown) return;
        _left = Math.Max(0.1f, Seconds);
        _player = LevelManager.Instance?.PlayerFlightHandler?.GetComponent<Rigidbody>();
        if (racers != null)
            for (int i = 0; i < racers.Count; i++)
            {
                var b = racers[i] != null ? racers[i].GetComponent<Rigidbody>() : null;
                if (b != null) _racers.Add(b);
            }
        CountPanel?.SetActive(true);
        Show(Math.Min(Steps.Length - 1, (int)MathF.Ceiling(_left)));
    }

    /// <summary>Ends any count at once (level left, race cleared).</summary>
    public void Stop()
    {
        _left = 0f;
        _goLeft = 0f;
        _shown = -1;
        _player = null;
        _racers.Clear();
        CountPanel?.SetActive(false);
    }

    protected override void Update()
    {
        if (_left <= 0f && _goLeft <= 0f) return;
        if (!(ScreenManager.Instance?.isInGame ?? false)) return;
        float dt = Time.DeltaTime;
        if (_left > 0f)
        {
            _left -= dt;
            if (_left <= 0f)
            {
                _left = 0f;
                _goLeft = GoSeconds;
                Show(0);
                return;
            }
            Show(Math.Min(Steps.Length - 1, (int)MathF.Ceiling(_left)));
            return;
        }
        _goLeft -= dt;
        if (_goLeft <= 0f) Stop();
    }

    protected override void FixedUpdate()
    {
        if (_left <= 0f) return;
        Hold(_player);
        for (int i = 0; i < _racers.Count; i++) Hold(_racers[i]);
    }

    // The car settles on its wheels but does not roll off the line.
    static void Hold(Rigidbody b)
    {
        if (b == null || b.IsDestroyed || b.IsKinematic) return;
        var v = b.Velocity;
        b.Velocity = new Vector3(0f, Math.Min(v.Y, 0f), 0f);
        b.AngularVelocity = Vector3.Zero;
        // A throttle held through the count is the driver waiting for "GO!", not a car pinned against something.
        b.GetComponent<VehicleController>()?.ForgetPinned();
    }

    void Show(int step)
    {
        if (step == _shown) return;
        _shown = step;
        if (CountLabel != null)
        {
            CountLabel.Text = Steps[step];
            CountLabel.Color = step == 0 ? UIColors.Yellow : Color.White;
            CountLabel.Transform.LocalScale = Vector3.One * 1.35f;
        }
        SoundManager.Instance?.PlaySound(SoundManager.SoundList.NotificationBeep, step == 0 ? 1.5f : 1f, 1f, false);
    }

    protected override void LateUpdate()
    {
        // The number pops in large and settles, on real time so it looks the same at any frame rate.
        if (CountLabel == null || (_left <= 0f && _goLeft <= 0f)) return;
        var t = CountLabel.Transform;
        float s = t.LocalScale.X;
        if (s <= 1f) return;
        s = MathF.Max(1f, s - 2.4f * Time.UnscaledDeltaTime);
        t.LocalScale = new Vector3(s, s, 1f);
    }
}
