using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Game.Vehicle;

/// <summary>
/// The player's fuel tank, spent by distance. Running dry in a level pauses the game on the out-of-fuel
/// screen with the tank already refilled behind it.
/// </summary>
public sealed class FuelManager : Component
{
    /// <summary>
    /// Tank size in metres of travel: about three minutes of flying at 35 m/s. The scene may set its own.
    /// </summary>
    public const float DefaultTank = 6000f;

    public static FuelManager Instance => World.CurrentOrNull?.Get<FuelManager>();

    public float MaxFuel = DefaultTank;
    public UIWidget FuelbarForeground;
    /// <summary>Half consumption until the next refill (rewarded advert).</summary>
    public bool isDoubleFuel;
    /// <summary>Shown by the fuel bar while double fuel lasts, so a player can see the reward is working.</summary>
    public GameObject DoubleFuelBadge;
    /// <summary>The bar's fill colour, and the one it takes while double fuel lasts.</summary>
    public Color FuelbarColor = UIColors.Amber, FuelbarDoubleColor = UIColors.ButtonGreen;

    public float RemainingFuel { get; private set; }

    /// <summary>How many times the tank ran dry in a level (tests and the log).</summary>
    public int OutOfFuelCount { get; private set; }

    /// <summary>Share of the tank under which the player is warned: a notice, and the bar blinks.</summary>
    public float LowFuelShare = 0.15f;
    public const string LowFuelNotice = "[b]Low fuel![/b]\nLand soon: the tank is nearly dry.";
    /// <summary>True while the tank is under <see cref="LowFuelShare"/>.</summary>
    public bool IsLow => MaxFuel > 0f && RemainingFuel < MaxFuel * LowFuelShare;
    bool _lowWarned;
    float _blinkClock;

    protected override void Update()
    {
        ShowDoubleFuel();
        bool inLevel = ScreenManager.Instance?.isInGame ?? false;
        if (!IsLow || !inLevel)
        {
            if (!IsLow) _lowWarned = false;
            if (FuelbarForeground != null && FuelbarForeground.Alpha != 1f) FuelbarForeground.Alpha = 1f;
            return;
        }
        if (!_lowWarned)
        {
            _lowWarned = true;
            IngameMessageManager.Instance?.ShowMessage(LowFuelNotice, 3f, 0.5f, false);
        }
        // Blinks twice a second, in real time so a slow-motion moment does not hide it.
        _blinkClock += Time.UnscaledDeltaTime;
        if (FuelbarForeground != null) FuelbarForeground.Alpha = (_blinkClock % 0.5f) < 0.25f ? 1f : 0.25f;
    }

    protected override void Awake()
    {
        World.Publish(this);
        SetFuel(MaxFuel);
        isDoubleFuel = false;
    }

    protected override void Start()
    {
        // The scene may have changed the tank size after creation; an untouched tank follows it.
        if (RemainingFuel != MaxFuel && OutOfFuelCount == 0 && !(LevelManager.Instance?.IsInLevel ?? false)) SetFuel(MaxFuel);
    }

    protected override void OnDestroy() => World.Unpublish(this);

    public void DrainFuel(float DrainAmount)
    {
        if (!float.IsFinite(DrainAmount)) return;
        if (SaveDataManager.Instance?.PlayerProgress.IsUnlimFuel ?? false) return;
        if (RemainingFuel <= 0f) return;
        SetFuel(RemainingFuel - (isDoubleFuel ? DrainAmount * 0.5f : DrainAmount));
        if (RemainingFuel > 0f) return;
        var screens = ScreenManager.Instance;
        if (screens == null || !screens.isInGame) return;
        OutOfFuelCount++;
        GameManager.Instance?.SetPausedState(true);
        screens.SetScreen(ScreenManager.ScreenType.OutOfFuel, true);
        var input = InputManager.Instance;
        if (input != null)
        {
            input.SetAxis("Vertical_TouchInput", 0f);
            input.SetAxis("Horizontal_TouchInput", 0f);
            input.SetAxis("Lean_TouchInput", 0f);
            input.SetAxis("Acceleration", 0f);
        }
        SetFuel(MaxFuel);
        isDoubleFuel = false;
    }

    void ShowDoubleFuel()
    {
        if (DoubleFuelBadge != null && DoubleFuelBadge.ActiveSelf != isDoubleFuel) DoubleFuelBadge.SetActive(isDoubleFuel);
        if (FuelbarForeground == null) return;
        var c = isDoubleFuel ? FuelbarDoubleColor : FuelbarColor;
        // Only the colour: the low-fuel blink owns the alpha.
        var now = FuelbarForeground.Color;
        if (now.R != c.R || now.G != c.G || now.B != c.B) FuelbarForeground.Color = new Color(c.R, c.G, c.B, now.A);
    }

    public void SetFuel(float Value)
    {
        RemainingFuel = Value;
        BarEdge.SetRight(FuelbarForeground, MaxFuel > 0f ? Value / MaxFuel : 0f, -5f);
    }

    public void ResetFuel()
    {
        SetFuel(MaxFuel);
        isDoubleFuel = false;
    }

    public void SetMinFuel()
    {
        if (RemainingFuel < MaxFuel * 0.5f) SetFuel(MaxFuel * 0.5f);
    }
}
