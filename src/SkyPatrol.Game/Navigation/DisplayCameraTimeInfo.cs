using System.Globalization;

namespace SkyPatrol.Game.Navigation;

/// <summary>The date and time of a CCTV feed: "dd/MM/yyyy" over the long time of the culture.</summary>
public sealed class DisplayCameraTimeInfo : Component
{
    public UILabel SelfLabel;
    /// <summary>The clock read each frame (local time); tests pin it.</summary>
    public Func<DateTime> Clock = () => DateTime.Now;
    /// <summary>The culture whose long time pattern is used (the machine's when null).</summary>
    public CultureInfo Culture;
    long _shownSecond = long.MinValue;

    protected override void Awake() => SelfLabel ??= GetComponent<UILabel>();

    protected override void Update()
    {
        if (SelfLabel == null) return;
        var now = Clock();
        // The text only changes once a second; build it only then.
        long second = now.Ticks / TimeSpan.TicksPerSecond;
        if (second == _shownSecond) return;
        _shownSecond = second;
        SelfLabel.Text = Format(now, Culture ?? CultureInfo.CurrentCulture);
    }

    public static string Format(DateTime when, CultureInfo culture) =>
        when.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture) + "\n" + when.ToString("T", culture);
}
