using System.Globalization;

namespace SkyPatrol.Game.Suspects;

/// <summary>
/// The notices and captions a pursuit shows while it runs, each built once per suspect or camera and then
/// reused, so a take-off, a landing or a camera hand-over costs no allocation mid-chase.
/// </summary>
public static class ChaseTexts
{
    // Fixed size, never resized: several worlds (the tests run many at once) may fill them side by side, and a
    // resize racing another thread could drop a text that a chase then builds again mid-play.
    const int Cached = 256;
    static readonly string[] _flying = new string[Cached], _landed = new string[Cached], _destroyed = new string[Cached],
        _gotAway = new string[Cached], _lastSeen = new string[Cached], _camera = new string[Cached];

    public static string Flying(int index) => Get(_flying, index, static n => "[b]Suspect #" + n + "[/b] is now flying!");
    public static string Landed(int index) => Get(_landed, index, static n => "[b]Suspect #" + n + "[/b] is back on the ground!");
    public static string Destroyed(int index) => Get(_destroyed, index, static n => "[b]Suspect #" + n + "[/b] has been destroyed!");
    public static string GotAway(int index) => Get(_gotAway, index, static n => "[b]Suspect #" + n + "[/b] got away!");
    public static string LastSeen(int index) => Get(_lastSeen, index, static n => "SUSPECT #" + n + " LAST SEEN");

    public const string SkipOfferTitle = "Stuck on this mission?";

    /// <summary>The question after the failures that earn a skip (once a mission, so built when asked).</summary>
    public static string SkipOffer(int mission, int failures, string nextTitle) =>
        "You have tried [b]mission " + (mission + 1) + "[/b] " + failures + " times.\nSkip it and go on to mission " + (mission + 2)
        + ", [b]" + nextTitle + "[/b]? A skipped mission pays no reward.";

    /// <summary>The CCTV caption for camera <paramref name="number"/> ("REC" in red, the number in two digits).</summary>
    public static string CameraCaption(int number) =>
        Get(_camera, number, static n => "[FF4444]REC[-]  CAM " + n.ToString("00", CultureInfo.InvariantCulture), offset: 0);

    /// <summary>Suspect texts count from 1 on screen; camera numbers are shown as they are.</summary>
    static string Get(string[] cache, int index, Func<int, string> build, int offset = 1)
    {
        if ((uint)index >= Cached) return build(index + offset);
        return cache[index] ??= build(index + offset);
    }
}
