using System.Numerics;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Game.UI;

/// <summary>
/// What a racer wants to see around the race's own read-outs: the field size beside "Position: n", a race
/// clock for the checkpoint race, the next checkpoint or ring on the minimap, and a results line (time,
/// place) on the pass screen. The clock is written from reused characters, so a steady frame allocates
/// nothing.
/// </summary>
public sealed class RaceHud : Component
{
    /// <summary>"/3" drawn just right of the race's "Position: n" label (a child of it, so it shows with it).</summary>
    public UILabel PositionTotal;
    /// <summary>The checkpoint race's clock (the ring race shows its own).</summary>
    public UILabel ClockLabel;
    /// <summary>The results line on the pass card.</summary>
    public UILabel ResultLabel;
    public Color MarkerColor = Color.Hex("FFAA00");

    public static RaceHud Instance => World.CurrentOrNull?.Get<RaceHud>();

    /// <summary>Seconds raced since the start (after the countdown); stops at the finish.</summary>
    public float Clock { get; private set; }
    /// <summary>The race under way: 2 checkpoint race, 3 ring race, 0 none.</summary>
    public int Running { get; private set; }
    /// <summary>The results line last written (null before the first finish).</summary>
    public string LastResult { get; private set; }

    int _shownSecond = -1, _markerId = -1;
    string _positionText;
    RaceManager _race;
    TimedRaceManager _rings;
    // The clock is written from reused characters, so a new second makes no string.
    readonly char[] _clockChars = new char[24];

    protected override void Awake() => World.Publish(this);

    protected override void Start() => Hook();

    protected override void OnDestroy()
    {
        if (_race != null) _race.Finished -= OnCheckpointFinish;
        if (_rings != null) _rings.Finished -= OnRingFinish;
        World.Unpublish(this);
    }

    void Hook()
    {
        if (_race == null && (_race = RaceManager.Instance) != null) _race.Finished += OnCheckpointFinish;
        if (_rings == null && (_rings = TimedRaceManager.Instance) != null) _rings.Finished += OnRingFinish;
    }

    protected override void Update()
    {
        Hook();
        // The line belongs to the race just finished: the next level start (always through loading) takes it away.
        if (ResultLabel != null && ScreenManager.Instance?.FrontScreen == ScreenManager.ScreenType.Loading && ResultLabel.GameObject.ActiveSelf)
            ResultLabel.GameObject.SetActive(false);
        int kind = _race != null && _race.IsStarted ? 2 : _rings != null && _rings.IsStarted ? 3 : 0;
        if (kind != Running)
        {
            if (kind != 0) OnStart(kind); else OnStop();
            Running = kind;
        }
        if (kind == 0) return;

        if ((ScreenManager.Instance?.isInGame ?? false) && !RaceCountdown.IsHoldingNow) Clock += Time.DeltaTime;
        if (kind == 2) ShowClock();
        PlaceTotal();
        MoveMarker(kind == 2 ? _race.currentPlayerCheck : _rings.currentCheck);
    }

    void OnStart(int kind)
    {
        Clock = 0f;
        _shownSecond = -1;
        _positionText = null;
        ResultLabel?.GameObject.SetActive(false);
        ClockLabel?.GameObject.SetActive(kind == 2);
        var map = MinimapManager.Instance;
        if (map == null) return;
        map.ClearMarkers(MinimapManager.MarkerType.Checkpoint);
        _markerId = map.CreateMarker(MinimapManager.MarkerType.Checkpoint, Vector3.Zero, 0f, Vector3.One * 1.3f, MarkerColor, true,
            false, true, MinimapManager.MarkerStates.Hidden, MinimapManager.MarkerSprites.Checkpoint, MinimapManager.MarkerSprites.DefaultOffScreen);
    }

    void OnStop()
    {
        ClockLabel?.GameObject.SetActive(false);
        var map = MinimapManager.Instance;
        if (map != null && _markerId >= 0 && _markerId < map.MarkerCount(MinimapManager.MarkerType.Checkpoint))
            map.SetMarkerState(MinimapManager.MarkerType.Checkpoint, MinimapManager.MarkerStates.Disabled, _markerId, true);
        _markerId = -1;
    }

    void OnCheckpointFinish()
    {
        int field = 1 + (_race?.AICars.Count ?? 2);
        Result("Time [FFAA00]" + ClockText(Clock) + "[-]     Place [FFAA00]" + _race.place + " of " + field + "[-]");
    }

    void OnRingFinish() =>
        Result("Time [FFAA00]" + ClockText(Clock) + "[-]     Rings [FFAA00]" + TimedRaceManager.RingTotal + " of " + TimedRaceManager.RingTotal + "[-]");

    void Result(string text)
    {
        LastResult = text;
        if (ResultLabel == null) return;
        ResultLabel.Text = text;
        ResultLabel.GameObject.SetActive(true);
    }

    void ShowClock()
    {
        int second = (int)Clock;
        if (second == _shownSecond || ClockLabel == null) return;
        _shownSecond = second;
        ClockLabel.SetText(_clockChars.AsSpan(0, ClockText(second, _clockChars)));
    }

    /// <summary>"/3" right after the position text, moved only when that text changes.</summary>
    void PlaceTotal()
    {
        var pos = _race?.PositionLabel;
        if (PositionTotal == null || pos == null || Running != 2) return;
        if (ReferenceEquals(pos.Text, _positionText)) return;
        _positionText = pos.Text;
        int field = 1 + _race.AICars.Count;
        if (PositionTotal.Text != Totals[Math.Clamp(field, 0, Totals.Length - 1)]) PositionTotal.Text = Totals[Math.Clamp(field, 0, Totals.Length - 1)];
        UITools.SetPosition(PositionTotal, pos.PrintedWidth * 0.5f + PositionTotal.Width * 0.5f + 2f, 0f);
    }

    static readonly string[] Totals = { "/0", "/1", "/2", "/3", "/4", "/5", "/6" };

    void MoveMarker(PlayerCheck check)
    {
        var map = MinimapManager.Instance;
        if (map == null || _markerId < 0 || _markerId >= map.MarkerCount(MinimapManager.MarkerType.Checkpoint)) return;
        if (check == null || check.IsDestroyed)
        {
            map.SetMarkerState(MinimapManager.MarkerType.Checkpoint, MinimapManager.MarkerStates.Disabled, _markerId, false);
            return;
        }
        var m = map.GetMarker(MinimapManager.MarkerType.Checkpoint, _markerId);
        if (m.State == MinimapManager.MarkerStates.Disabled)
            map.SetMarkerState(MinimapManager.MarkerType.Checkpoint, MinimapManager.MarkerStates.Hidden, _markerId, true);
        m.Location = check.Transform.Position;
    }

    /// <summary>Minutes and seconds, "mm:ss" like the ring race's clock.</summary>
    public static string ClockText(float seconds)
    {
        Span<char> chars = stackalloc char[24];
        return new string(chars[..ClockText(seconds, chars)]);
    }

    /// <summary>Writes "mm:ss" into <paramref name="into"/> (24 characters are always enough); returns how many.</summary>
    public static int ClockText(float seconds, Span<char> into)
    {
        int s = Math.Max(0, (int)seconds);
        (s / 60).TryFormat(into, out int n, "00");
        into[n++] = ':';
        (s % 60).TryFormat(into[n..], out int m, "00");
        return n + m;
    }
}
