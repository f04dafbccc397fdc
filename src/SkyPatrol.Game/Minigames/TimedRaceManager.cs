using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Services;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Game.Minigames;

/// <summary>
/// The ring race: fifteen rings in the air flown in order, one live at a time, with a clock that counts up
/// and a fixed reward at the last ring.
/// </summary>
public sealed class TimedRaceManager : Component
{
    public delegate void TimedRaceHandler();

    public const int RingTotal = 15;
    public const int Reward = 500;

    public static TimedRaceManager Instance => World.CurrentOrNull?.Get<TimedRaceManager>();

    public PlayerCheck currentCheck;
    public List<PlayerCheck> firstCheck = new();
    public ArrowHandler Arrow;
    /// <summary>The arrow set on this manager, else the scene's one.</summary>
    ArrowHandler Guide => Arrow ?? ArrowHandler.Instance;
    public List<GameObject> Hoops = new();
    public bool IsStarted;
    public UILabel TimerLabel;
    public UILabel RingsLabel;
    public float Timer;
    public int rings;
    public event TimedRaceHandler ClearHoops;
    /// <summary>Raised once when the last ring is flown, before the pass screen.</summary>
    public event Action Finished;
    public Material TorComplete;
    public Material TorUnComplete;

    /// <summary>Older name of <see cref="IsStarted"/>, kept for callers written against it.</summary>
    public bool IsRunning => IsStarted;
    /// <summary>How many rings listen for the course reset (tests and the log).</summary>
    public int ClearHoopsSubscribers => ClearHoops?.GetInvocationList().Length ?? 0;

    int _shownRings = -1;
    int _shownSecond = int.MinValue;
    Func<Transform> _arrowTarget;

    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);

    public void StartRace()
    {
        int map = LevelManager.Instance?.CurrentMap ?? 0;
        currentCheck = At(firstCheck, map);
        if (currentCheck == null) Debug.LogWarning("No first ring on map " + map);
        var guide = Guide;
        if (guide != null)
        {
            guide.RingTarget ??= _arrowTarget ??= () => currentCheck != null && !currentCheck.IsDestroyed ? currentCheck.Transform : null;
            guide.SetActive(true);
        }
        IsStarted = true;
        At(Hoops, map)?.SetActive(true);
        Show(TimerLabel, true);
        Show(RingsLabel, true);
        if (currentCheck != null) currentCheck.activated = true;
        rings = 0;
        WriteRings();
        _shownSecond = int.MinValue;
    }

    protected override void Update()
    {
        if (!IsStarted || !(ScreenManager.Instance?.isInGame ?? false)) return;
        // The clock starts at "GO!".
        if (RaceCountdown.IsHoldingNow) return;
        Timer += Time.DeltaTime;
        // The label shows whole seconds: rewriting it only when the second changes spares a string a frame.
        int second = (int)MathF.Floor(Timer);
        if (second == _shownSecond) return;
        _shownSecond = second;
        GameManager.Instance?.UpdateTimeLabel(TimerLabel, Timer);
    }

    public void IncreaceRingNum()
    {
        rings += 1;
        WriteRings();
    }

    public void FinishRace()
    {
        // Another collider of the car touching the last ring in the same step must not pay twice.
        if (!IsStarted) return;
        Finished?.Invoke();
        Timer = 0f;
        Guide?.SetActive(false);
        IsStarted = false;
        using var payout = PlayerPrefs.Batch();   // the finished level and its coins land together
        var level = LevelManager.Instance;
        if (level != null)
        {
            if (level.CompleteLabel != null) level.CompleteLabel.Text = "You complete the race. Congratulation!\nReward: 500 coins";
            if (level.CompleteTitle != null) level.CompleteTitle.Text = "Race is complete";
            level.LevelComplete(LevelManager.CompleteReasons.SuspectDestroyed);
        }
        GameManager.Instance?.ChangeCoinsQuantity(Reward);
        SaveDataManager.Instance?.SaveData();
        Show(TimerLabel, false);
        Show(RingsLabel, false);
        if (currentCheck != null) currentCheck.activated = false;
        var body = level?.PlayerFlightHandler?.GetComponent<Rigidbody>();
        if (body != null) body.Velocity = System.Numerics.Vector3.Zero;
    }

    public void ClearGame()
    {
        Timer = 0f;
        Guide?.SetActive(false);
        IsStarted = false;
        ClearHoops?.Invoke();
        foreach (var h in Hoops) h?.SetActive(false);
        Show(TimerLabel, false);
        Show(RingsLabel, false);
        if (currentCheck != null) currentCheck.activated = false;
        rings = 0;
    }

    void WriteRings()
    {
        if (RingsLabel == null || rings == _shownRings) return;
        _shownRings = rings;
        RingsLabel.Text = "Rings: " + rings + "/" + RingTotal;
    }

    static T At<T>(List<T> list, int index) where T : class =>
        list != null && index >= 0 && index < list.Count ? list[index] : null;

    static void Show(UILabel label, bool show) => label?.GameObject.SetActive(show);
}
