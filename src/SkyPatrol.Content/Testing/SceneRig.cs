using SkyPatrol.Content.Scene;
using SkyPatrol.Engine.Testing;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Services;
using SkyPatrol.Game.Suspects;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Content.Testing;

/// <summary>
/// The real game scene, headless, on an in-memory preference store (pass the same store to a second rig to
/// play a second run on the same saves). Buttons are found the way the shell's <c>click</c> finds them.
/// </summary>
public sealed class SceneRig : IDisposable
{
    public readonly TestWorld Tw;
    public World World => Tw.World;
    public readonly InMemoryPreferenceStore Prefs;
    public readonly GameSceneRefs S;
    /// <summary>The lines logged in the rig's world.</summary>
    public List<string> Log => Tw.Log;
    readonly List<IActionButton> _buttons = new();

    public SceneRig(InMemoryPreferenceStore prefs = null, int width = 1280, int height = 720, GameSceneOptions options = null)
    {
        Tw = new TestWorld();
        Prefs = prefs ?? new InMemoryPreferenceStore();
        World.SetService<PreferenceStore>(Prefs);
        TestBackEnds.Install(World);
        InputSystem.For(World).SetScreenSize(width, height);
        S = GameScene.Build(World, options);
        Tw.Frame();
        Tw.Frame();
    }

    public ScreenManager.ScreenType? Front => S.Screens.FrontScreen;

    /// <summary>The first active, drawn button with that action and parameter (null when none).</summary>
    public IActionButton Find(string action, string parameter = "0")
    {
        _buttons.Clear();
        World.FindObjectsOfType(_buttons);
        var ui = UISystem.For(World);
        foreach (var b in _buttons)
        {
            if (!b.IsActionable || b.ActionName != action || (b.ActionParameter ?? "0") != parameter) continue;
            var w = (b as Component)?.GameObject.GetComponent<UIWidget>();
            if (w != null && !ui.IsDrawn(w)) continue;
            return b;
        }
        return null;
    }

    /// <summary>Clicks a button like the shell's script does; throws (failing the test) when there is none.</summary>
    public void Click(string action, string parameter = "0")
    {
        var b = Find(action, parameter);
        if (b == null) throw new InvalidOperationException("no clickable button " + action + " " + parameter + " on " + Front);
        b.ScriptClick();
        Tw.Frame();
    }

    /// <summary>
    /// Walks from the consent screen into a level: the mode's button, the map's (none for football), car 0, the
    /// joystick controls when asked, then lets the loading screen run out.
    /// </summary>
    public void StartLevel(string mode, string map = "PlayBigCity", float seconds = 3f)
    {
        Click("GDPRAccept");
        Click(mode);
        if (map != null) Click(map);
        Click("SelectVehicle", "0");
        if (Find("SelectJoystickControls") != null) Click("SelectJoystickControls");
        Tw.Seconds(seconds);
    }

    /// <summary>
    /// Walks from the consent screen into a pursuit mission (it must be open) on a map (the map button's action
    /// and parameter): car 0, the joystick controls when asked; true once the suspects are off.
    /// </summary>
    public bool StartPursuitMission(int mission, string map = "PlayBigCity", string mapParameter = "0")
    {
        Click("GDPRAccept");
        Click("PlayPursuit");
        Click("GoBrief", mission.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Click(map, mapParameter);
        Click("SelectVehicle", "0");
        if (Find("SelectJoystickControls") != null) Click("SelectJoystickControls");
        return Tw.RunUntil(() => PursuitManager.Instance?.IsStarted == true, 8f);
    }

    /// <summary>
    /// Runs frames until the advert and analytics back ends have answered every start-up call, so a measurement
    /// that follows sees the steady game and not their first answers.
    /// </summary>
    public void SettleServices() => SettleServices(Tw, S);

    /// <summary>
    /// The managers' back ends have answered everything they were asked at start-up: adverts initialised and
    /// loaded, analytics ready with its queue replayed, the messaging token in and the remote-config topic
    /// confirmed, and nothing of theirs waiting for the main thread.
    /// </summary>
    public static bool ServicesSettled(GameManagers m, World world)
    {
        var ads = m.Ads;
        var firebase = m.Firebase;
        var messaging = firebase?.messagingManager;
        var prefs = world.TryService<PreferenceStore>();
        return ads.isAdMobInitialized && ads.rewardIsReady && ads.intIsReady && !ads.bannerIsLoading
            && ads.bannerWantedVisible == ads.bannerIsVisible
            && firebase.isInitialised && firebase.functionQueue.Count == 0
            && messaging?.registrationToken != null
            && prefs?.GetInt(FirebaseMessagingManager.TopicStatePrefix + FirebaseMessagingManager.RemoteConfigTopic, 0) == 1
            && world.Dispatcher.PendingCount == 0;
    }

    /// <summary>
    /// <see cref="ServicesSettled"/> by frames and real time: the analytics back end answers from worker threads in
    /// real time, which a loaded machine can hold up for a while. Throws when they never settle.
    /// </summary>
    public static void SettleServices(TestWorld tw, GameManagers m, float maxSeconds = 30f)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        for (int i = 0; !ServicesSettled(m, tw.World) && DateTime.UtcNow < deadline; i++)
        {
            tw.Frame();
            if (i % 4 == 3) Thread.Sleep(1);
        }
        if (!ServicesSettled(m, tw.World)) throw new TimeoutException("the advert and analytics back ends did not settle within " + maxSeconds + " s");
    }

    public void Dispose() => Tw.Dispose();
}
