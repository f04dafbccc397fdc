using System.Numerics;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Game.Minigames;

/// <summary>
/// Car football: a timed match in the stadium against one AI car. Every ball in the opponent's goal is
/// worth 500 points, and the points are paid out as coins when the clock runs out.
/// </summary>
public sealed class FootballManager : Component
{
    public const int PointsPerGoal = 500;
    /// <summary>Share of its velocity a ball keeps when it is put back on the spot.</summary>
    public const float RespawnVelocityKept = 0.07f;

    public static FootballManager Instance => World.CurrentOrNull?.Get<FootballManager>();

    public Transform BallStartPosition;
    public Transform AiStartPosition;
    public Template AITemplate;
    public GameObject AICar;
    public UILabel TimerLabel;
    public UILabel PointsLabel;
    public GameObject FlyButton;
    public GameObject Ball;
    public int Points;
    public float Timer = 180f;
    public float DefaultTime = 180f;
    public bool IsStarted { get; private set; }

    /// <summary>Older name of <see cref="IsStarted"/>, kept for callers written against it.</summary>
    public bool IsRunning => IsStarted;
    /// <summary>Goals in the opponent's net and in the player's own during this match (the log and tests).</summary>
    public int GoalsFor { get; private set; }
    public int GoalsAgainst { get; private set; }

    int _shownSecond = int.MinValue;

    protected override void Awake()
    {
        World.Publish(this);
        IsStarted = false;
    }

    protected override void OnDestroy() => World.Unpublish(this);

    public void StartGame()
    {
        IsStarted = true;
        GoalsFor = GoalsAgainst = 0;
        Show(TimerLabel, true);
        Show(PointsLabel, true);
        GameManager.Instance?.UpdateTimeLabel(TimerLabel, Timer);
        _shownSecond = (int)MathF.Floor(Timer);
        SetPointsText();
        RespawnBall();
        FlyButton?.SetActive(false);
        if (AITemplate != null && AiStartPosition != null)
        {
            AICar = World.Instantiate(AITemplate, AiStartPosition.Position, AiStartPosition.Rotation);
            AICar?.SetActive(true);
            var ai = AICar?.GetComponent<AIMain>();
            if (ai != null) ai.target = Ball;
        }
        else Debug.LogWarning("The football opponent has no template or start placement");
    }

    protected override void Update()
    {
        if (!IsStarted || !(ScreenManager.Instance?.isInGame ?? false)) return;
        Timer -= Time.DeltaTime;
        // The frame that runs the clock out ends the match and leaves the label as it was.
        if (Timer < 0f) { FinishGame(); return; }
        // The label shows whole seconds: rewriting it only when the second changes spares a string a frame.
        int second = (int)MathF.Floor(Timer);
        if (second == _shownSecond) return;
        _shownSecond = second;
        GameManager.Instance?.UpdateTimeLabel(TimerLabel, Timer);
    }

    public void UpdatePoints(bool isPlayerNet)
    {
        if (!isPlayerNet) { Points += PointsPerGoal; GoalsFor++; }
        else GoalsAgainst++;
        SetPointsText();
    }

    public void RespawnBall()
    {
        if (Ball == null) { Debug.LogWarning("There is no football to put on the spot"); return; }
        var body = Ball.GetComponent<Rigidbody>();
        Vector3 pos = BallStartPosition != null ? BallStartPosition.Position : Ball.Transform.Position;
        Quaternion rot = BallStartPosition != null ? BallStartPosition.Rotation : Ball.Transform.Rotation;
        if (body != null)
        {
            body.Position = pos;
            body.Rotation = rot;
        }
        else Ball.Transform.SetPositionAndRotation(pos, rot);
        Ball.SetActive(true);
        if (body != null) body.Velocity *= RespawnVelocityKept;
    }

    public void Goal(bool isPlayerNet)
    {
        UpdatePoints(isPlayerNet);
        RespawnBall();
    }

    public void FinishGame()
    {
        using var payout = PlayerPrefs.Batch();   // the finished match and its coins land together
        var level = LevelManager.Instance;
        if (level != null)
        {
            if (level.CompleteLabel != null) level.CompleteLabel.Text = "You\u2019ve won " + Points + " coins.";
            if (level.CompleteTitle != null) level.CompleteTitle.Text = "Time is over";
            level.LevelComplete(LevelManager.CompleteReasons.SuspectDestroyed, Stars(GoalsFor, GoalsAgainst));
        }
        IsStarted = false;
        Timer = DefaultTime;
        GameManager.Instance?.ChangeCoinsQuantity(Points);
        SaveDataManager.Instance?.SaveData();
        FlyButton?.SetActive(true);
        if (AICar != null && !AICar.IsDestroyed) AICar.GetComponent<AIMain>()?.Stop();
        Debug.Log("Football match over: " + GoalsFor + " goals for, " + GoalsAgainst + " against, " + Points + " coins");
    }

    /// <summary>
    /// The pass card's stars for a final score: none without a goal, one for scoring but not winning, two for a
    /// win by one goal, three for a win by two or more.
    /// </summary>
    public static int Stars(int goalsFor, int goalsAgainst)
    {
        if (goalsFor <= 0) return 0;
        int lead = goalsFor - goalsAgainst;
        return lead >= 2 ? 3 : lead == 1 ? 2 : 1;
    }

    public void ClearGame()
    {
        IsStarted = false;
        Timer = DefaultTime;
        Show(TimerLabel, false);
        Points = 0;
        SetPointsText();
        Show(PointsLabel, false);
        FlyButton?.SetActive(true);
        if (AICar != null) Destroy(AICar);
        AICar = null;
    }

    void SetPointsText()
    {
        if (PointsLabel != null) PointsLabel.Text = "Points: " + Points;
    }

    static void Show(UILabel label, bool show) => label?.GameObject.SetActive(show);
}
