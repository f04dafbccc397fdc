using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.Services;
using SkyPatrol.Game.UI;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Content.UI;

/// <summary>The managers the interface wires itself into.</summary>
public sealed class InterfaceManagers
{
    public GameManager Game;
    public LevelManager Level;
    public ScreenManager Screens;
    public UIManager Ui;
    public GDPRManager Gdpr;
    public MessagePopupManager Popup;
    public IngameMessageManager Notices;
    public VehicleManager Vehicles;
    public RefuelingButton Refuel;
    /// <summary>Optional: found beside the game manager when not given.</summary>
    public FuelManager Fuel;
    public SettingsManager Options;
    public RaceCountdown Countdown;
    public RaceHud RaceHud;
}

/// <summary>Widgets of the in-game screen that later systems (fuel, read-outs, minimap, controls) drive.</summary>
public sealed class HudRefs
{
    public UIWidget IngameUI;
    public GameObject FuelBar, FuelIcon;
    /// <summary>The fuel bar's fill: its right anchor follows the fuel level (relative 0..1, absolute -5).</summary>
    public UISprite FuelForeground;
    public GameObject DoubleFuelButton;
    public UILabel SpeedLabel, AltitudeLabel, TaskLabel, SirenLabel;
    public ButtonParts SirenButton;
    public UITexture Minimap;
    public GameObject MinimapFrame;
    public GameObject Joystick, JoystickKnob;
    public TouchJoystick TouchJoystick;
    public GameObject Accelerator, BrakeJoystick, BrakeTilt;
    public GameObject FlyControl, YawLeft, YawRight;
    /// <summary>The parent of the joystick, pedals and yaw buttons, hidden while key or button hints show.</summary>
    public GameObject TouchControls;
    public HudInputMode InputMode;
    public GameObject MissionEndButton;
    public GameObject BulletButton, MissileButton;
    public UILabel BulletAmmoLabel, MissileAmmoLabel;
    public GameObject NoticePanel;
    public GameObject NotEnoughSpaceMsg;
    public UILabel NoticeLabel;
}

/// <summary>Everything the interface builder made, by role.</summary>
public sealed class InterfaceRefs
{
    public UIRoot Root;
    public readonly GameObject[] Screens = new GameObject[ScreenManager.ScreenCount];
    public HudRefs Hud = new();
    public GameObject Popup;
    public UILabel CountdownLabel, RaceResult;
    public UILabel LoadingTip;
    public UIProgressBar LoadingBar;
    public UILabel RefuelCaption;
    public UISprite RefuelIcon;
    public UISprite RefuelMeter;
    public ButtonParts RefuelButton;
    public RefuelingButton Refuel;
    public readonly List<GameObject> ShopSlots = new();

    public GameObject Screen(ST s) => Screens[(int)s];
}

/// <summary>
/// Builds the whole 2D interface: the root, one screen object per <see cref="ST"/>, the pop-up and the notice
/// panel, and wires them into the managers (screen list, labels, overlays, control sets).
/// </summary>
public static partial class InterfaceBuilder
{
    /// <summary>Draw order of the screens: overlays sit above the screens they cover; the pop-up above all.</summary>
    static int DepthOf(ST s) => s switch
    {
        ST.Ingame => 0,
        ST.DataProtection or ST.GameMode or ST.EnvironmentSelect => 10,
        ST.ControlSelect or ST.Pause or ST.OutOfFuel or ST.Fail or ST.Pass => 20,
        ST.CarSelect => 30,
        ST.Shop or ST.Loading => 40,
        ST.PurchaseMethod => 50,
        ST.Backscreen => 60,
        ST.Settings => 45,
        _ => 10,
    };

    public const int PopupDepth = 100;

    sealed class Ctx
    {
        public World World;
        public GameObject Root;
        public InterfaceManagers M;
        public InterfaceRefs R;
    }

    public static InterfaceRefs Build(World world, InterfaceManagers m, Transform parent = null)
    {
        var rootGo = new GameObject(world, "UI Root", parent);
        var root = rootGo.AddComponent<UIRoot>();
        root.DesignWidth = UiKit.DesignWidth;
        root.DesignHeight = UiKit.DesignHeight;
        var c = new Ctx { World = world, Root = rootGo, M = m, R = new InterfaceRefs { Root = root } };
        if (m.Game != null) m.Game.InterfaceRoot = rootGo;

        for (int i = 0; i < ScreenManager.ScreenCount; i++)
        {
            var type = (ST)i;
            var go = UITools.AddChild(rootGo, "Screen " + type);
            var panel = go.AddComponent<UIPanel>();
            panel.Depth = DepthOf(type);
            UiKit.Fill(panel, rootGo.Transform);
            c.R.Screens[i] = go;
        }

        BuildConsent(c, c.R.Screen(ST.DataProtection));
        BuildMainMenu(c, c.R.Screen(ST.GameMode));
        BuildMapSelect(c, c.R.Screen(ST.EnvironmentSelect));
        BuildGarage(c, c.R.Screen(ST.CarSelect));
        BuildControlSelect(c, c.R.Screen(ST.ControlSelect));
        BuildLoading(c, c.R.Screen(ST.Loading));
        BuildHud(c, c.R.Screen(ST.Ingame));
        BuildPause(c, c.R.Screen(ST.Pause));
        BuildBackscreen(c, c.R.Screen(ST.Backscreen));
        BuildShop(c, c.R.Screen(ST.Shop));
        BuildOutOfFuel(c, c.R.Screen(ST.OutOfFuel));
        BuildFail(c, c.R.Screen(ST.Fail));
        BuildPass(c, c.R.Screen(ST.Pass));
        BuildIslandOffer(c, c.R.Screen(ST.PurchaseMethod));
        BuildSettings(c, c.R.Screen(ST.Settings));
        BuildRacePresentation(c);
        BuildPopup(c);
        BuildSaveNotice(c);
        BuildMenuFocus(c);

        if (m.Screens != null)
        {
            m.Screens.ScreenObj.Clear();
            m.Screens.ScreenObj.AddRange(c.R.Screens);
        }
        foreach (var s in c.R.Screens) s.SetActive(false);
        return c.R;
    }

    static Transform T(GameObject go) => go.Transform;

    /// <summary>Above everything (pop-ups and advert breaks too): the frame round the button the arrow keys picked.</summary>
    public const int MenuFocusDepth = 250;

    static void BuildMenuFocus(Ctx c)
    {
        var go = UITools.AddChild(c.Root, "Menu Focus");
        var panel = go.AddComponent<UIPanel>();
        panel.Depth = MenuFocusDepth;
        UiKit.Fill(panel, c.Root.Transform);
        var ring = UiKit.Sprite(go, SpriteNames.PanelOutline, 100f, 100f, UIColors.Yellow, name: "Ring");
        ring.RaycastTarget = false;
        ring.Pivot = UIPivot.Center;
        var nav = go.AddComponent<MenuNavigator>();
        nav.Ring = ring;
    }
}
