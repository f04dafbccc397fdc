using System.Numerics;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Game.Minigames;

/// <summary>
/// The checkpoint race: one live checkpoint at a time, two AI racers, a live position by track progress
/// and a reward by finishing place.
/// </summary>
public sealed class RaceManager : Component
{
    /// <summary>The racers' start placements on one map (index 0 and 1).</summary>
    public sealed class AiStartPosStorage
    {
        public Transform[] AIStartPosition = new Transform[2];
    }

    public static RaceManager Instance => World.CurrentOrNull?.Get<RaceManager>();

    /// <summary>Raised once when the player crosses the finish, before the pass screen (the place is known).</summary>
    public event Action Finished;

    public UILabel CheckPointsLabel;
    public UILabel PositionLabel;
    public PositionCheckHandler playerPosition;
    public Template[] AICarsTemp = new Template[2];
    public List<GameObject> AICars = new();
    public List<AiStartPosStorage> AIStartPositions = new();
    public List<AICheck> firstAICheck = new();
    public int place = 1;
    public ArrowHandler Arrow;
    /// <summary>The arrow set on this manager, else the scene's one.</summary>
    ArrowHandler Guide => Arrow ?? ArrowHandler.Instance;
    public PlayerCheck currentPlayerCheck;
    public List<PlayerCheck> firstPlayerCheck = new();
    public bool IsStarted;
    public int currentCheckNum;
    public int numbOfChecks;

    /// <summary>Progress points per map, switched on only while a race runs there (content; may stay empty).</summary>
    public List<GameObject> ProgressPointRoots = new();

    int _shownPosition = -1;

    /// <summary>The player's live position as last shown (0 before the first update).</summary>
    public int LivePosition => _shownPosition < 0 ? 0 : _shownPosition;
    Func<Transform> _arrowTarget;
    int _progressMap = -1;

    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);

    public void StartRace()
    {
        var level = LevelManager.Instance;
        int map = level?.CurrentMap ?? 0;
        if (map == 0) numbOfChecks = 29;
        else if (map == 1) numbOfChecks = 42;

        var startEntry = At(AIStartPositions, map);
        var firstAI = At(firstAICheck, map);
        for (int k = 0; k < 2; k++)
        {
            var template = AICarsTemp != null && k < AICarsTemp.Length ? AICarsTemp[k] : null;
            var placement = startEntry?.AIStartPosition != null && k < startEntry.AIStartPosition.Length ? startEntry.AIStartPosition[k] : null;
            if (template == null || placement == null)
            {
                Debug.LogWarning("Racer " + k + " has no template or start placement on map " + map);
                continue;
            }
            var car = World.Instantiate(template, placement.Position, placement.Rotation);
            if (car == null) continue;
            car.SetActive(true);
            var ai = car.GetComponent<AIMain>();
            if (ai != null) ai.firstCheck = firstAI;
            AICars.Add(car);
        }

        firstAI?.GameObject.SetActive(true);
        var firstCheck = At(firstPlayerCheck, map);
        firstCheck?.GameObject.SetActive(true);
        currentPlayerCheck = firstCheck;
        var guide = Guide;
        if (guide != null)
        {
            guide.CheckpointTarget ??= _arrowTarget ??= () => currentPlayerCheck != null && !currentPlayerCheck.IsDestroyed ? currentPlayerCheck.Transform : null;
            guide.SetActive(true);
        }
        if (firstCheck == null) Debug.LogWarning("No first checkpoint on map " + map);

        _progressMap = map;
        At(ProgressPointRoots, map)?.SetActive(true);

        ShowLabel(CheckPointsLabel, true);
        ShowCheckpoints();
        ShowLabel(PositionLabel, true);
        _shownPosition = -1;
        SetPositionText(3);

        IsStarted = true;
        var carObj = level?.PlayerFlightHandler?.GameObject;
        playerPosition = carObj != null ? carObj.GetOrAddComponent<PositionCheckHandler>() : null;
    }

    protected override void Update()
    {
        if (!IsStarted || playerPosition == null) return;
        float p = playerPosition.GetCurrentPosition();
        int n = 1;
        for (int i = 0; i < AICars.Count; i++)
        {
            var car = AICars[i];
            if (car == null || car.IsDestroyed) continue;
            var handler = car.GetComponent<PositionCheckHandler>();
            if (handler == null) continue;
            // Ties count against the player.
            if (p <= handler.GetCurrentPosition()) n++;
        }
        SetPositionText(n);
    }

    public void IncreaceCheckNum()
    {
        currentCheckNum += 1;
        ShowCheckpoints();
    }

    readonly char[] _checkChars = new char[48];

    /// <summary>"Checkpoints: n/m", written from reused characters: a checkpoint passed mid-race makes no string.</summary>
    void ShowCheckpoints()
    {
        if (CheckPointsLabel == null) return;
        var into = _checkChars.AsSpan();
        "Checkpoints: ".AsSpan().CopyTo(into);
        int n = 13;
        currentCheckNum.TryFormat(into[n..], out int a);
        n += a;
        into[n++] = '/';
        numbOfChecks.TryFormat(into[n..], out int b);
        CheckPointsLabel.SetText(into[..(n + b)]);
    }

    public void IncreacePlace() => place += 1;

    /// <summary>The pass card's stars for a finishing place: three for a win, one for third.</summary>
    public static int StarsForPlace(int place) => place is >= 1 and <= LevelManager.MaxStars ? LevelManager.MaxStars + 1 - place : 0;

    public int GetPlace() => place;

    /// <summary>After a car change: the arrow moves to the new car, and so does the player's progress.</summary>
    public void UpdateArrow()
    {
        if (!IsStarted) return;
        Guide?.SetPosition();
        var carObj = LevelManager.Instance?.PlayerFlightHandler?.GameObject;
        if (carObj == null || playerPosition == null || playerPosition.GameObject == carObj) return;
        var next = carObj.GetOrAddComponent<PositionCheckHandler>();
        next.lastCheck = playerPosition.lastCheck;
        playerPosition.Clear();
        playerPosition = next;
    }

    public void FinishRace()
    {
        // A second touch of the finish (another collider of the car, or rolling back through it on the
        // pass screen) must not pay again.
        if (!IsStarted) return;
        Finished?.Invoke();
        var level = LevelManager.Instance;
        if (level != null) SetText(level.CompleteTitle, "Race is complete");
        int reward = 0;
        string text = null;
        using var payout = PlayerPrefs.Batch();   // the finished race and its coins land together
        switch (place)
        {
            case 3: text = "You completed the race. Congratulation!\nReward: 1000 coins."; reward = 1000; break;
            case 2: text = "You got the second place. Congratulation!\nReward: 2000 coins."; reward = 2000; break;
            case 1: text = "You got the first place. Congratulation!\nReward: 3000 coins."; reward = 3000; break;
        }
        if (text != null)
        {
            if (level != null) SetText(level.CompleteLabel, text);
            GameManager.Instance?.ChangeCoinsQuantity(reward);
        }
        SaveDataManager.Instance?.SaveData();
        level?.LevelComplete(LevelManager.CompleteReasons.SuspectDestroyed, StarsForPlace(place));

        ShowLabel(CheckPointsLabel, false);
        ShowLabel(PositionLabel, false);
        if (playerPosition != null) playerPosition.lastCheck = null;
        IsStarted = false;
    }

    public void ClearGame()
    {
        for (int i = 0; i < AICars.Count; i++) if (AICars[i] != null) Destroy(AICars[i]);
        AICars.Clear();
        place = 1;
        if (currentPlayerCheck != null && !currentPlayerCheck.IsDestroyed) currentPlayerCheck.GameObject.SetActive(false);
        Guide?.SetActive(false);
        ShowLabel(CheckPointsLabel, false);
        ShowLabel(PositionLabel, false);
        IsStarted = false;
        currentCheckNum = 0;
        if (playerPosition != null) playerPosition.lastCheck = null;
        playerPosition = null;
        if (_progressMap >= 0) At(ProgressPointRoots, _progressMap)?.SetActive(false);
        _progressMap = -1;
    }

    void SetPositionText(int n)
    {
        if (n == _shownPosition) return;
        _shownPosition = n;
        SetText(PositionLabel, n switch { 1 => "Position: 1", 2 => "Position: 2", 3 => "Position: 3", _ => "Position: " + n });
    }

    static T At<T>(List<T> list, int index) where T : class =>
        list != null && index >= 0 && index < list.Count ? list[index] : null;

    static void SetText(UILabel label, string text) { if (label != null) label.Text = text; }

    static void ShowLabel(UILabel label, bool show) { if (label != null) label.GameObject.SetActive(show); }
}
