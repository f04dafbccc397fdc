using System.Globalization;

namespace SkyPatrol.Game.Suspects;

/// <summary>
/// The notices and captions a pursuit shows while it runs, each built once per suspect or camera and then
/// reused, so a take-off, a landing or a camera hand-over costs no allocation mid-chase.
/// </summary>
public static class ChaseTexts
{
    static string[] _flying = [], _landed = [], _destroyed = [], _gotAway = [], _lastSeen = [], _camera = [];

    public static string Flying(int index) => Get(ref _flying, index, static n => "[b]Suspect #" + n + "[/b] is now flying!");
    public static string Landed(int index) => Get(ref _landed, index, static n => "[b]Suspect #" + n + "[/b] is back on the ground!");
    public static string Destroyed(int index) => Get(ref _destroyed, index, static n => "[b]Suspect #" + n + "[/b] has been destroyed!");
    public static string GotAway(int index) => Get(ref _gotAway, index, static n => "[b]Suspect #" + n + "[/b] got away!");
    public static string LastSeen(int index) => Get(ref _lastSeen, index, static n => "SUSPECT #" + n + " LAST SEEN");

    /// <summary>The CCTV caption for camera <paramref name="number"/> ("REC" in red, the number in two digits).</summary>
    public static string CameraCaption(int number) =>
        Get(ref _camera, number, static n => "[FF4444]REC[-]  CAM " + n.ToString("00", CultureInfo.InvariantCulture), offset: 0);

    /// <summary>Suspect texts count from 1 on screen; camera numbers are shown as they are.</summary>
    static string Get(ref string[] cache, int index, Func<int, string> build, int offset = 1)
    {
        if (index < 0 || index > 255) return build(index + offset);
        if (index >= cache.Length) Array.Resize(ref cache, Math.Max(index + 1, cache.Length * 2));
        return cache[index] ??= build(index + offset);
    }
}
