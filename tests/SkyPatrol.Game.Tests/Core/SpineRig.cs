using SkyPatrol.Game.Core;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.UI;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.Tests.Core;

/// <summary>
/// A headless scene with the game's managers (the scene's own list, <see cref="GameManagers"/>), one object per
/// screen, the pop-up and a player car, wired the way the content wires them. Frames run at 60 Hz.
/// </summary>
public sealed class SpineRig : GameManagers, IDisposable
{
    public readonly TestWorld Tw;
    public World World => Tw.World;
    public readonly InMemoryPreferenceStore Prefs;
    public FlightHandler Car;
    /// <summary>The lines logged in the rig's world.</summary>
    public List<string> Log => Tw.Log;

    public SpineRig(InMemoryPreferenceStore prefs = null, bool start = true)
    {
        Tw = new TestWorld();
        Prefs = prefs ?? new InMemoryPreferenceStore();
        World.SetService<PreferenceStore>(Prefs);
        TestBackEnds.Install(World);
        World.BuildDeferred(Build);
        if (start) Tw.Frame();
    }

    // Like the game scene: everything is wired before the first manager wakes.
    bool Build()
    {
        var w = World;
        AddManagers(new GameObject(w, "Managers"));

        for (int i = 0; i < ScreenManager.ScreenCount; i++)
        {
            var s = new GameObject(w, ((ScreenManager.ScreenType)i).ToString());
            s.SetActive(false);
            Screens.ScreenObj.Add(s);
        }

        var popup = new GameObject(w, "Popup");
        Popup.Container = popup;
        Popup.TitleLabel = new GameObject(w, "Title", popup.Transform).AddComponent<UILabel>();
        Popup.BodyLabel = new GameObject(w, "Body", popup.Transform).AddComponent<UILabel>();
        Popup.OkContainer = new GameObject(w, "Ok", popup.Transform);
        Popup.OkLabel = Popup.OkContainer.AddComponent<UILabel>();
        Popup.YesContainer = new GameObject(w, "Yes", popup.Transform);
        Popup.YesLabel = Popup.YesContainer.AddComponent<UILabel>();
        Popup.NoContainer = new GameObject(w, "No", popup.Transform);
        Popup.NoLabel = Popup.NoContainer.AddComponent<UILabel>();
        popup.SetActive(false);

        var notices = new GameObject(w, "Notices");
        Notices.MessageContainer = notices.AddComponent<UIWidget>();
        Notices.MessageLabel = new GameObject(w, "NoticeLabel", notices.Transform).AddComponent<UILabel>();

        var car = new GameObject(w, "PoliceCar0");
        Car = car.AddComponent<FlightHandler>();
        Vehicles.Vehicles.Add(car.AddComponent<VehicleHandler>());
        var camera = new GameObject(w, "MainCamera");
        var cm = camera.AddComponent<CameraManager>();
        cm.MainCamera = camera.AddComponent<Camera>();

        Level.PlayerFlightHandler = Car;
        var map0 = new GameObject(w, "Map0");
        Level.Maps.Add(map0);
        Level.Maps.Add(null);
        Level.Maps.Add(null);
        for (int mode = 0; mode < 4; mode++)
        {
            var data = new LevelDataStorage { ModeTitle = "Mode " + mode };
            for (int map = 0; map < 2; map++)
            {
                var spawn = new GameObject(w, "Spawn" + mode + "_" + map);
                spawn.Transform.Position = new System.Numerics.Vector3(10 * mode, 0.5f, 100 * map);
                data.PlayerSpawnTransform.Add(spawn.Transform);
            }
            Level.LevelData2.Add(data);
        }
        Level.FailTitle = new GameObject(w, "FailTitle").AddComponent<UILabel>();
        Level.FailLabel = new GameObject(w, "FailLabel").AddComponent<UILabel>();
        Level.SirenStateLabel = new GameObject(w, "SirenLabel").AddComponent<UILabel>();
        return true;
    }

    public ScreenManager.ScreenType? Front => Screens.FrontScreen;

    public bool Active(ScreenManager.ScreenType s) => Screens.IsScreenActive(s);

    /// <summary>A button wired like the content's, fired through its handler.</summary>
    public ButtonHandler Button(ButtonHandler.ButtonType action, int param = 0, ButtonHandler.EventType ev = ButtonHandler.EventType.OnClick)
    {
        var go = new GameObject(World, "Button " + action);
        var b = go.AddComponent<ButtonHandler>();
        b.ButtonActionType = action;
        b.AdditionalParam = param;
        b.ButtonEventType = ev;
        return b;
    }

    public void Click(ButtonHandler.ButtonType action, int param = 0) => Button(action, param).OnClick();

    /// <summary>Runs frames until <paramref name="done"/> holds (the advert back end answers from worker threads).</summary>
    string LogTail() => "";

    /// <summary>
    /// Waits until the advert and analytics back ends have answered their start-up calls (from worker threads),
    /// so a measurement that follows sees the steady game and not their first answers.
    /// </summary>
    public void SettleServices() => SkyPatrol.Content.Testing.SceneRig.SettleServices(Tw, this);

    public void Until(Func<bool> done, float maxSeconds = 20f)
    {
        // Answers come from worker threads: give them real time, not only frames, on a busy machine.
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        for (int i = 0; !done() && DateTime.UtcNow < deadline; i++)
        {
            Tw.Frame();
            if (i % 4 == 3) Thread.Sleep(1);
        }
        Assert.True(done(), "the condition did not come true within " + maxSeconds + " s" + LogTail());
    }

    /// <summary>Walks the first-run flow into a free-flight level on map 0 and waits for the in-game screen.</summary>
    public void EnterFreeFlight()
    {
        Click(ButtonHandler.ButtonType.GDPRAccept);
        Click(ButtonHandler.ButtonType.PlayFreeFlight);
        Click(ButtonHandler.ButtonType.PlayBigCity);
        Click(ButtonHandler.ButtonType.SelectVehicle, 0);
        if (Active(ScreenManager.ScreenType.ControlSelect)) Click(ButtonHandler.ButtonType.SelectJoystickControls);
        Tw.RunUntil(() => Screens.isInGame, 5f);
    }

    public void Dispose() => Tw.Dispose();
}
