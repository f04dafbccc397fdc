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
    readonly char[] _buffer = new char[64];

    protected override void Awake() => SelfLabel ??= GetComponent<UILabel>();

    protected override void Update()
    {
        if (SelfLabel == null) return;
        var now = Clock();
        // The text only changes once a second; build it only then.
        long second = now.Ticks / TimeSpan.TicksPerSecond;
        if (second == _shownSecond) return;
        _shownSecond = second;
        // Formatted into a reused buffer: the clock ticks every second of a pursuit and must not allocate.
        int n = FormatInto(_buffer, now, Culture ?? CultureInfo.CurrentCulture);
        if (n >= 0) SelfLabel.SetText(_buffer.AsSpan(0, n));
        else SelfLabel.Text = Format(now, Culture ?? CultureInfo.CurrentCulture);
    }

    /// <summary>Writes the same text as <see cref="Format"/> into <paramref name="into"/>; -1 when it does not fit.</summary>
    public static int FormatInto(Span<char> into, DateTime when, CultureInfo culture)
    {
        if (!when.TryFormat(into, out int n, "dd/MM/yyyy", CultureInfo.InvariantCulture) || n >= into.Length) return -1;
        into[n++] = '\n';
        if (!when.TryFormat(into[n..], out int t, "T", culture)) return -1;
        return n + t;
    }

    public static string Format(DateTime when, CultureInfo culture) =>
        when.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture) + "\n" + when.ToString("T", culture);
}
