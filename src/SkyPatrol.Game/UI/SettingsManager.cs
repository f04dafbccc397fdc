using SkyPatrol.Game.Core;
using SkyPatrol.Game.Traffic;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.UI;

/// <summary>
/// The desktop settings screen and what its options do: opens over the main menu or the pause screen and
/// goes back there, steps each option, saves settings.json at once and applies the options to the mixer,
/// the window, the graphics tier, the traffic fill, the flight controls and the HUD. Also takes over a
/// fullscreen switch made with F11 so the screen and the file agree with the window.
/// </summary>
public sealed class SettingsManager : Component
{
    /// <summary>Every option the screen offers, in page order; the buttons carry these as their parameter.</summary>
    public enum Option
    {
        MasterVolume = 0, MusicVolume = 1, EffectsVolume = 2,
        Fullscreen = 3, WindowSize = 4, Vsync = 5, FrameCap = 6,
        GraphicsTier = 7, TrafficDensity = 8,
        InvertPitch = 9, MouseTiltSensitivity = 10, HudMode = 11, RaceCountdown = 12, FlightCeiling = 13,
    }

    public const int OptionCount = 14;
    public const int PageCount = 5;
    public static readonly string[] PageNames = { "AUDIO", "DISPLAY", "GRAPHICS", "CONTROLS", "KEYS" };
    static readonly string[] TierNames = { "Low", "Medium", "High", "Ultra" };

    /// <summary>The page each option sits on.</summary>
    public static int PageOf(Option o) => o switch
    {
        <= Option.EffectsVolume => 0,
        <= Option.FrameCap => 1,
        <= Option.TrafficDensity => 2,
        _ => 3,
    };

    public static SettingsManager Instance => World.CurrentOrNull?.Get<SettingsManager>();

    /// <summary>The options; the world's own when none is given.</summary>
    public DesktopSettings Settings;
    /// <summary>One object per page, shown one at a time (content).</summary>
    public readonly GameObject[] Pages = new GameObject[PageCount];
    /// <summary>The tab buttons' faces, lit for the page shown (content; may stay empty).</summary>
    public readonly UISprite[] TabFaces = new UISprite[PageCount];
    /// <summary>Per option: the label that shows its value, and a bar for the levels (content; may stay empty).</summary>
    public readonly UILabel[] ValueLabels = new UILabel[OptionCount];
    public readonly UISprite[] LevelBars = new UISprite[OptionCount];
    /// <summary>Width of a level bar when full; the bars grow from their left end.</summary>
    public float LevelBarWidth = 220f;
    public Color TabLit = Color.Hex("FF6600"), TabDim = new(0.20f, 0.24f, 0.32f, 0.96f);

    public int CurrentPage { get; private set; }
    public bool IsOpen => ScreenManager.Instance?.IsScreenActive(ScreenManager.ScreenType.Settings) ?? false;
    /// <summary>The screen the settings go back to.</summary>
    public ScreenManager.ScreenType ReturnScreen { get; private set; } = ScreenManager.ScreenType.GameMode;

    bool _seenFullScreen;
    (bool full, int w, int h, bool vsync) _requested = (false, -1, -1, false);

    protected override void Awake()
    {
        World.Publish(this);
        Settings ??= World.Service<DesktopSettings>();
    }

    protected override void OnDestroy() => World.Unpublish(this);

    protected override void Start()
    {
        _seenFullScreen = World.Service<ApplicationState>().IsFullScreen;
        ApplyAll();
        Refresh();
    }

    protected override void Update()
    {
        // F11 or Alt+Enter switched the window: the option follows it.
        var app = World.Service<ApplicationState>();
        if (app.IsFullScreen == _seenFullScreen) return;
        _seenFullScreen = app.IsFullScreen;
        if (Settings.Fullscreen == app.IsFullScreen) return;
        Settings.Fullscreen = app.IsFullScreen;
        _requested.full = app.IsFullScreen;
        Changed(Option.Fullscreen, apply: false);
    }

    // ---------------- the screen ----------------

    public void Open()
    {
        var screens = ScreenManager.Instance;
        if (screens == null) return;
        if (!IsOpen) ReturnScreen = screens.FrontScreen ?? ScreenManager.ScreenType.GameMode;
        screens.SetScreen(ScreenManager.ScreenType.Settings, true);
        ShowPage(CurrentPage);
        Refresh();
    }

    /// <summary>Back to the screen the settings were opened from (the pause screen keeps the game paused).</summary>
    public void Close()
    {
        var screens = ScreenManager.Instance;
        if (screens == null || !IsOpen) return;
        screens.SetScreen(ReturnScreen, true);
    }

    public void ShowPage(int page)
    {
        if (page < 0 || page >= PageCount) { Debug.LogWarning("The settings have no page " + page); return; }
        CurrentPage = page;
        for (int i = 0; i < PageCount; i++)
        {
            Pages[i]?.SetActive(i == page);
            if (TabFaces[i] != null) TabFaces[i].Color = i == page ? TabLit : TabDim;
        }
    }

    // ---------------- stepping ----------------

    /// <summary>Moves an option one step down (-1) or up (+1), then saves and applies it.</summary>
    public void Step(Option option, int direction)
    {
        var s = Settings;
        int d = Math.Sign(direction);
        if (d == 0) return;
        switch (option)
        {
            case Option.MasterVolume: s.MasterVolume = Level(s.MasterVolume, d); break;
            case Option.MusicVolume: s.MusicVolume = Level(s.MusicVolume, d); break;
            case Option.EffectsVolume: s.EffectsVolume = Level(s.EffectsVolume, d); break;
            case Option.Fullscreen: s.Fullscreen = !s.Fullscreen; break;
            case Option.WindowSize:
            {
                int i = Math.Clamp(NearestSize(s.WindowWidth, s.WindowHeight) + d, 0, DesktopSettings.WindowSizes.Length - 1);
                (s.WindowWidth, s.WindowHeight) = DesktopSettings.WindowSizes[i];
                break;
            }
            case Option.Vsync: s.Vsync = !s.Vsync; break;
            case Option.FrameCap:
            {
                int i = Array.IndexOf(DesktopSettings.FrameCaps, s.FrameCap);
                if (i < 0) i = 0;
                s.FrameCap = DesktopSettings.FrameCaps[Math.Clamp(i + d, 0, DesktopSettings.FrameCaps.Length - 1)];
                break;
            }
            case Option.GraphicsTier: s.GraphicsTier = Math.Clamp(s.GraphicsTier + d, 0, DesktopSettings.MaxGraphicsTier); break;
            case Option.TrafficDensity:
                s.TrafficDensity = (TrafficDensity)Math.Clamp((int)s.TrafficDensity + d, 0, (int)TrafficDensity.Packed); break;
            case Option.InvertPitch: s.InvertPitch = !s.InvertPitch; break;
            case Option.MouseTiltSensitivity:
                s.MouseTiltSensitivity = Math.Clamp(MathF.Round((s.MouseTiltSensitivity + 0.25f * d) * 4f) / 4f,
                    DesktopSettings.MinTiltSensitivity, DesktopSettings.MaxTiltSensitivity);
                break;
            case Option.HudMode: s.HudMode = (HudMode)(((int)s.HudMode + d + 3) % 3); break;
            case Option.RaceCountdown: s.RaceCountdown = !s.RaceCountdown; break;
            case Option.FlightCeiling:
                s.FlightCeiling = (FlightCeiling)Math.Clamp((int)s.FlightCeiling + d, 0, (int)FlightCeiling.Off); break;
            default: Debug.LogWarning("The settings have no option " + (int)option); return;
        }
        Changed(option, apply: true);
    }

    void Changed(Option option, bool apply)
    {
        Settings.NotifyChanged();
        Settings.Save();
        if (apply) Apply(option);
        Refresh(option);
    }

    static float Level(float v, int d) => Math.Clamp(MathF.Round(v * 10f + d) / 10f, 0f, 1f);

    static int NearestSize(int w, int h)
    {
        int best = 0;
        long bestD = long.MaxValue;
        for (int i = 0; i < DesktopSettings.WindowSizes.Length; i++)
        {
            var (sw, sh) = DesktopSettings.WindowSizes[i];
            long dd = (long)(sw - w) * (sw - w) + (long)(sh - h) * (sh - h);
            if (dd < bestD) { bestD = dd; best = i; }
        }
        return best;
    }

    // ---------------- applying ----------------

    public void ApplyAll()
    {
        for (int i = 0; i < OptionCount; i++) Apply((Option)i);
    }

    void Apply(Option option)
    {
        var s = Settings;
        switch (option)
        {
            case Option.MasterVolume:
            case Option.MusicVolume:
            case Option.EffectsVolume:
            {
                var mixer = AudioSystem.Of(World).Mixer;
                mixer.PlayerVolume = s.MasterVolume;
                mixer.MusicVolume = s.MusicVolume;
                mixer.EffectsVolume = s.EffectsVolume;
                break;
            }
            case Option.Fullscreen:
            case Option.WindowSize:
            case Option.Vsync:
            {
                var want = (s.Fullscreen, s.WindowWidth, s.WindowHeight, s.Vsync);
                if (want == _requested) break;
                _requested = want;
                World.Service<ApplicationState>().RequestDisplay(s.Fullscreen, s.WindowWidth, s.WindowHeight, s.Vsync);
                break;
            }
            case Option.FrameCap:
                World.Service<ApplicationState>().TargetFrameRate = s.FrameCap > 0 ? s.FrameCap : -1;
                break;
            case Option.GraphicsTier:
            {
                World.Service<ApplicationState>().GraphicsTier = s.GraphicsTier;
                var traffic = TrafficLaneManager.Instance;
                if (traffic != null) traffic.CachedGraphicsTier = s.GraphicsTier;
                break;
            }
            case Option.TrafficDensity:
                // More cars join a level under way; a lower density takes effect at the next level.
                LevelManager.Instance?.TopUpTraffic();
                break;
            case Option.InvertPitch:
            {
                var input = InputManager.Instance;
                if (input != null) input.InvertPitch = s.InvertPitch;
                break;
            }
            // The desktop input reads the tilt sensitivity, the HUD its mode, the races the countdown switch and
            // the player's car the flight ceiling (in the air, at once).
        }
    }

    // ---------------- read-outs ----------------

    public void Refresh()
    {
        for (int i = 0; i < OptionCount; i++) Refresh((Option)i);
    }

    void Refresh(Option option)
    {
        int i = (int)option;
        var label = ValueLabels[i];
        if (label != null) label.Text = ValueText(option);
        var bar = LevelBars[i];
        if (bar != null) bar.Width = MathF.Max(bar.Height, LevelBarWidth * option switch
        {
            Option.MasterVolume => Settings.MasterVolume,
            Option.MusicVolume => Settings.MusicVolume,
            Option.EffectsVolume => Settings.EffectsVolume,
            Option.GraphicsTier => Settings.GraphicsTier / (float)DesktopSettings.MaxGraphicsTier,
            Option.TrafficDensity => ((int)Settings.TrafficDensity + 1) / 3f,
            Option.MouseTiltSensitivity => (Settings.MouseTiltSensitivity - DesktopSettings.MinTiltSensitivity)
                / (DesktopSettings.MaxTiltSensitivity - DesktopSettings.MinTiltSensitivity),
            _ => 0f,
        });
    }

    /// <summary>What the screen shows for an option's value.</summary>
    public string ValueText(Option option)
    {
        var s = Settings;
        return option switch
        {
            Option.MasterVolume => Percent(s.MasterVolume),
            Option.MusicVolume => Percent(s.MusicVolume),
            Option.EffectsVolume => Percent(s.EffectsVolume),
            Option.Fullscreen => s.Fullscreen ? "Fullscreen" : "Windowed",
            Option.WindowSize => s.WindowWidth + " \u00D7 " + s.WindowHeight,
            Option.Vsync => s.Vsync ? "On" : "Off",
            Option.FrameCap => s.FrameCap > 0 ? s.FrameCap + " FPS" : "None",
            Option.GraphicsTier => TierNames[Math.Clamp(s.GraphicsTier, 0, TierNames.Length - 1)],
            Option.TrafficDensity => s.TrafficDensity switch
            {
                TrafficDensity.Dense => "Dense", TrafficDensity.Packed => "Packed", _ => "Normal",
            },
            Option.InvertPitch => s.InvertPitch ? "On" : "Off",
            Option.MouseTiltSensitivity => s.MouseTiltSensitivity.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + "\u00D7",
            Option.HudMode => s.HudMode switch
            {
                HudMode.Touch => "Touch controls", HudMode.Keys => "Key hints", _ => "Automatic",
            },
            Option.RaceCountdown => s.RaceCountdown ? "On" : "Off",
            Option.FlightCeiling => s.FlightCeiling switch
            {
                FlightCeiling.High => "High (1,200 m)", FlightCeiling.Off => "None", _ => "Normal (600 m)",
            },
            _ => "",
        };
    }

    static string Percent(float v) => (int)MathF.Round(v * 100f) + "%";
}
