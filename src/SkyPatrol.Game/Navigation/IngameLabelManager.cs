using SkyPatrol.Game.Core;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.Navigation;

/// <summary>Keeps the head-up display's speed and altitude read-outs current, in miles per hour and feet.</summary>
public sealed class IngameLabelManager : Component
{
    public enum LabelType { Speed = 0, Altitude = 1, Task = 2 }

    public const float MphPerMetrePerSecond = 2.23694f;
    public const float FeetPerMetre = 3.28084f;
    public const string SpeedPrefix = "[b]Speed:[/b] ";
    public const string SpeedSuffix = " mph";
    public const string AltitudePrefix = "[b]Altitude:[/b] ";
    public const string AltitudeSuffix = " ft";

    public static IngameLabelManager Instance => World.CurrentOrNull?.Get<IngameLabelManager>();

    public UILabel SpeedLabel;
    public UILabel AltitudeLabel;
    public UILabel TaskLabel;
    public bool SpeedLabelManualUpdate;
    public bool AltitudeLabelManualUpdate;
    public bool TaskLabelManualUpdate = true;

    // The read-outs change most frames: each number's text is made once and reused. The texts never
    // change, so every world shares one set, made once per run.
    static readonly NumberTexts _speedTexts = new(SpeedPrefix, SpeedSuffix, -300, 1500);
    static readonly NumberTexts _altitudeTexts = new(AltitudePrefix, AltitudeSuffix, -1000, 20000);

    /// <summary>Completes once the worker has made every read-out text (a test measuring steady frames waits for it).</summary>
    public static Task TextsMade => Task.WhenAll(_speedTexts.Made, _altitudeTexts.Made);

    protected override void Awake()
    {
        if (World.Get<IngameLabelManager>() == null) World.Publish(this);
    }

    protected override void OnDestroy()
    {
        if (World.Get<IngameLabelManager>() == this) World.Unpublish(this);
    }

    protected override void Update()
    {
        var car = LevelManager.Instance?.PlayerFlightHandler;
        if (car == null) return;
        if (!SpeedLabelManualUpdate) UpdateLabel(LabelType.Speed, "");
        if (!AltitudeLabelManualUpdate) UpdateLabel(LabelType.Altitude, "");
    }

    /// <summary>The whole number a read-out shows (to the nearest, halves to even).</summary>
    public static int SpeedNumber(float metresPerSecond) => RoundToInt(metresPerSecond * MphPerMetrePerSecond);
    public static int AltitudeNumber(float metres) => RoundToInt(metres * FeetPerMetre);

    static int RoundToInt(float v)
    {
        if (!float.IsFinite(v)) return 0;
        return (int)Math.Clamp(MathF.Round(v, MidpointRounding.ToEven), int.MinValue / 2, int.MaxValue / 2);
    }

    public void UpdateLabel(LabelType Label, string ForceLabel)
    {
        UILabel target;
        string text;
        switch (Label)
        {
            case LabelType.Speed:
                target = SpeedLabel;
                text = string.IsNullOrEmpty(ForceLabel) ? _speedTexts.For(SpeedNumber(Car?.PlaneSpeed ?? 0f)) : ForceLabel;
                break;
            case LabelType.Altitude:
                target = AltitudeLabel;
                text = string.IsNullOrEmpty(ForceLabel) ? _altitudeTexts.For(AltitudeNumber(Car?.FixedAltitude ?? 0f)) : ForceLabel;
                break;
            default:
                return;
        }
        if (target != null && !ReferenceEquals(target.Text, text) && target.Text != text) target.Text = text;
    }

    static FlightHandler Car => LevelManager.Instance?.PlayerFlightHandler;

    /// <summary>
    /// "prefix N suffix" texts for numbers in a range, made ahead on a worker thread so a climbing car doesn't
    /// make a new string every frame; a number not made yet is made on first use, one outside the range every time.
    /// </summary>
    sealed class NumberTexts
    {
        readonly string _prefix, _suffix;
        readonly int _min;
        readonly string[] _cache;

        public NumberTexts(string prefix, string suffix, int min, int max)
        {
            _prefix = prefix; _suffix = suffix; _min = min;
            _cache = new string[max - min + 1];
            // Racing the main thread is harmless: both would store equal strings.
            Made = System.Threading.Tasks.Task.Run(() =>
            {
                for (int i = 0; i < _cache.Length; i++)
                    if (System.Threading.Volatile.Read(ref _cache[i]) == null) System.Threading.Volatile.Write(ref _cache[i], Make(_min + i));
            });
        }

        public Task Made { get; }

        public string For(int n)
        {
            int i = n - _min;
            if ((uint)i >= (uint)_cache.Length) return Make(n);
            return _cache[i] ??= Make(n);
        }

        string Make(int n) => _prefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + _suffix;
    }
}
