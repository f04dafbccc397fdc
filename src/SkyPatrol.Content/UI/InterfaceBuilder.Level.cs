/*
 * Builds the driving HUD and the pause, quit, out-of-fuel, fail, pass and pop-up screens from the
 * shared widget helpers. The HUD, refuelling and pop-up builders store references in c.R, and
 * builders whose widgets a manager drives also hand them to that manager in c.M when it exists, so
 * a scene without it still gets its screen. BuildHud ends with the input hints, which need the
 * finished HUD. AmmoBadge and Pedal make parts for the HUD. TitleBodyLayout runs later, on the
 * fail card and the pop-up, and re-centres their text when a part of it is missing.
 */
using BT = SkyPatrol.Game.UI.ButtonHandler.ButtonType;
using static SkyPatrol.Content.UI.UiKit;
using SkyPatrol.Game.UI;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Content.UI;

public static partial class InterfaceBuilder
{
    /// <summary>Top edge of the head-up display while a top banner may show (the start-up check can raise it to 0.975).</summary>
    public const float HudTopWithBanner = 0.93f;

    // ---------------- in-game HUD ----------------

    static void BuildHud(Ctx c, GameObject s)
    {
        var h = c.R.Hud;
        var hudGo = UITools.AddChild(s, "IngameUI");
        var hud = hudGo.AddComponent<UIWidget>();
        Fill(hud, T(s));
        // Fill ties all four edges to the screen, so the top edge has to be lowered after it.
        // Everything pinned to the HUD's top then moves down with this one anchor.
        hud.TopAnchor.Set(T(s), HudTopWithBanner, 0f);
        h.IngameUI = hud;
        var H = T(hudGo);

        // Top-left: pause, siren, fuel.
        var pause = Round(hudGo, BT.PauseGame, SpriteNames.IconPause, null, 74f, 0f, 0f, ButtonStyle.Glass);
        // Pin takes an anchor point as fractions of the parent, then the offset of the widget's
        // centre from it. Here (0, 1) is the top-left corner, and the 74 wide button's left edge
        // lands at 58 - 37 = 21.
        Pin(W(pause), H, 0f, 1f, 58f, -50f);

        var fuelIcon = Sprite(hudGo, SpriteNames.IconFuel, 40f, 40f, UIColors.Amber, type: SpriteType.Simple, name: "FuelIcon");
        Pin(fuelIcon, H, 0f, 1f, 124f, -38f);
        var fuelBar = Backed(hudGo, "FuelBar", SpriteNames.Pill, 240f, 26f, new Color(0f, 0f, 0f, 0.55f), out _);
        Pin(fuelBar, H, 0f, 1f, 276f, -38f);
        var fill = Sprite(fuelBar.GameObject, SpriteNames.Pill, 230f, 16f, UIColors.Amber, name: "FuelbarForeground");
        // The four anchors keep the fill 5 inside the bar on each side, which turns 240 by 26 into
        // the 230 by 16 it was created with.
        fill.LeftAnchor.Set(T(fuelBar.GameObject), 0f, 5f);
        fill.RightAnchor.Set(T(fuelBar.GameObject), 1f, -5f);
        fill.BottomAnchor.Set(T(fuelBar.GameObject), 0f, 5f);
        fill.TopAnchor.Set(T(fuelBar.GameObject), 1f, -5f);
        Sprite(fuelBar.GameObject, SpriteNames.PanelOutline, 240f, 26f, new Color(1f, 1f, 1f, 0.25f), name: "Edge");
        h.FuelBar = fuelBar.GameObject; h.FuelIcon = fuelIcon.GameObject; h.FuelForeground = fill;
        // Where the x2 FUEL button was, once the reward is taken: the bar turns green and says so.
        var badge = Backed(hudGo, "DoubleFuelBadge", SpriteNames.Pill, 150f, 34f, new Color(0.10f, 0.42f, 0.20f, 0.85f), out _);
        // The badge's right edge is 321 + 75 = 396, level with the end of the fuel bar. The x2
        // FUEL button has the same width and centre line, so one can take the other's place.
        Pin(badge, H, 0f, 1f, 321f, -80f);
        Label(badge.GameObject, "x2 FUEL ON", 18f, 140f, 30f, name: "DoubleFuelText");
        badge.GameObject.SetActive(false);
        // The fuel manager may be given directly or sit on the game object. With neither, the bar
        // is still drawn but nothing is wired to it here.
        var fuel = c.M.Fuel ?? c.M.Game?.GetComponent<FuelManager>();
        if (fuel != null)
        {
            fuel.FuelbarForeground = fill;
            fuel.DoubleFuelBadge = badge.GameObject;
            fuel.FuelbarColor = UIColors.Amber;
        }

        var dbl = Button(hudGo, BT.GetDoubleFuel, "x2 FUEL", SpriteNames.IconPlay, 150f, 46f, 0f, 0f, ButtonStyle.Green, fontSize: 20f);
        // Under the fuel bar's right end: beside it, the button reached into the top-centre task line.
        Pin(W(dbl), H, 0f, 1f, 321f, -86f);
        // Hidden at the start; the reference goes into the HUD record and later to the UI manager,
        // so that other code can show the button when the offer applies.
        dbl.Object.SetActive(false);
        h.DoubleFuelButton = dbl.Object;

        var siren = Round(hudGo, BT.ToggleSirenStinger, SpriteNames.IconSiren, null, 74f, 0f, 0f, ButtonStyle.Glass);
        Pin(W(siren), H, 0f, 1f, 58f, -140f);
        // The label is 170 wide and centred at 190, so its text starts at 105, just clear of the
        // siren button's right edge at 95. The level manager gets this same label further down.
        var sirenLabel = Label(hudGo, "[b]Siren Mode[/b]\n[FF6600]Inactive[-]", 19f, 170f, 50f, 0f, 0f, TextAlignment.Left, name: "SirenStateLabel");
        Pin(sirenLabel, H, 0f, 1f, 190f, -140f);
        h.SirenButton = siren; h.SirenLabel = sirenLabel;

        // Top-right: minimap, read-outs, and a row of small buttons.
        NavigationHud.BuildMinimap(hudGo, h);

        // Both read-outs are 230 wide and centred 137 from the right, so their right-aligned text
        // ends 22 from the HUD's edge and stays put as the numbers grow.
        var speed = Label(hudGo, "[b]Speed:[/b] 0 mph", 22f, 230f, 30f, 0f, 0f, TextAlignment.Right, bold: false, name: "SpeedLabel");
        Pin(speed, H, 1f, 1f, -137f, -232f);
        var alt = Label(hudGo, "[b]Altitude:[/b] 0 ft", 22f, 230f, 30f, 0f, 0f, TextAlignment.Right, bold: false, name: "AltitudeLabel");
        Pin(alt, H, 1f, 1f, -137f, -262f);
        var task = Label(hudGo, "", 22f, 520f, 30f, 0f, 0f, name: "TaskLabel");
        // Centred in the gap between the fuel bar (ends 396 from the left) and the button row (starts 552 from the
        // right), not on the screen: centred on the screen the line ran into the SHOP button.
        Pin(task, H, 0.5f, 1f, -74f, -36f);
        h.SpeedLabel = speed; h.AltitudeLabel = alt; h.TaskLabel = task;

        // Centre of the first small button, measured from the right edge. Each pass moves 84
        // further left, giving -262, -346, -430 and -514, so the array's order runs from right to
        // left on the screen.
        float bx = -262f;
        foreach (var (action, icon, cap) in new[]
                 {
                     (BT.NextCameraAngle, SpriteNames.IconCamera, "CAMERA"),
                     (BT.FlipVehicle, SpriteNames.IconRestart, "FLIP"),
                     (BT.CarSelect, SpriteNames.IconCar, "GARAGE"),
                     (BT.GoShop, SpriteNames.IconCoin, "SHOP"),
                 })
        {
            var b = Round(hudGo, action, icon, cap, 60f, 0f, 0f, ButtonStyle.Glass);
            Pin(W(b), H, 1f, 1f, bx, -44f);
            bx -= 84f;
        }

        // The notice panel, faded by the notice manager.
        var notice = Backed(hudGo, "NoticePanel", SpriteNames.Pill, 620f, 62f, new Color(0.04f, 0.06f, 0.10f, 0.82f), out _);
        Pin(notice, H, 0.5f, 1f, 0f, -156f);   // under the mode read-outs
        Sprite(notice.GameObject, SpriteNames.PanelOutline, 620f, 62f, new Color(1f, 0.67f, 0f, 0.5f), name: "Edge");
        var noticeLabel = Label(notice.GameObject, "", 23f, 580f, 50f, name: "NoticeLabel");
        // Longer notices may wrap once; the 62 high pill has no room for a third line at this
        // size.
        noticeLabel.MaxLineCount = 2;
        h.NoticePanel = notice.GameObject; h.NoticeLabel = noticeLabel;
        if (c.M.Notices != null)
        {
            c.M.Notices.MessageContainer = notice;
            c.M.Notices.MessageLabel = noticeLabel;
        }
        // The panel is hidden through its alpha and stays active, because the notice manager shows
        // it by fading this same widget. Deactivating it here would leave a fade with nothing to
        // show.
        notice.Alpha = 0f;

        // Shown for two seconds when the wings cannot open; hidden until then.
        var noRoom = Backed(hudGo, "NotEnoughSpaceMsg", SpriteNames.Pill, 560f, 58f, new Color(0.30f, 0.05f, 0.05f, 0.85f), out _);
        Pin(noRoom, H, 0.5f, 0.5f, 0f, 120f);
        Sprite(noRoom.GameObject, SpriteNames.PanelOutline, 560f, 58f, new Color(1f, 0.27f, 0.27f, 0.7f), name: "Edge");
        Label(noRoom.GameObject, "[FFAA00]Not enough room[-] to spread the wings", 23f, 530f, 46f, name: "NotEnoughSpaceLabel");
        h.NotEnoughSpaceMsg = noRoom.GameObject;
        noRoom.GameObject.SetActive(false);

        // Bottom-left: the joystick, or the tilt layout's brake.
        var joyBase = Sprite(hudGo, SpriteNames.JoystickBase, 230f, 230f, new Color(1f, 1f, 1f, 0.75f), type: SpriteType.Simple, name: "Joystick");
        Pin(joyBase, H, 0f, 0f, 165f, 160f);
        // The base itself has to receive the touches, since the TouchJoystick that reads them is
        // added to it and not to the knob.
        joyBase.RaycastTarget = true;
        var knob = Sprite(joyBase.GameObject, SpriteNames.JoystickKnob, 104f, 104f, Color.White, type: SpriteType.Simple, name: "Knob");
        h.Joystick = joyBase.GameObject; h.JoystickKnob = knob.GameObject;
        h.TouchJoystick = joyBase.GameObject.AddComponent<TouchJoystick>();
        h.TouchJoystick.JoystickObject = knob.GameObject;
        h.TouchJoystick.JoystickSprite = knob;

        // There are two brakes, one for each steering layout, and both send the same Break input.
        // This one takes the joystick's corner and is switched off at the end of the method, so
        // the HUD starts in the joystick layout.
        var brakeTilt = Pedal(hudGo, "BreakTilt", SpriteNames.IconBrake, "BRAKE", 150f, 150f, ButtonStyle.Red, true);
        brakeTilt.AddComponent<VehicleAccelButtonHandler>().ButtonType = VehicleAccelButtonHandler.Type.Break;
        Pin(brakeTilt.GetComponent<UIWidget>(), H, 0f, 0f, 120f, 110f);
        h.BrakeTilt = brakeTilt;

        // Bottom-right: pedals, wings and jets.
        var accel = Pedal(hudGo, "Accelerator", SpriteNames.IconAccelerator, "GAS", 118f, 178f, ButtonStyle.Green, false);
        // The pedals differ in height but stand on one line: 114 - 89 = 25 for the gas and 89 - 64
        // = 25 for the brake. A gap of 18 separates them.
        Pin(accel.GetComponent<UIWidget>(), H, 1f, 0f, -86f, 114f);
        var brake = Pedal(hudGo, "BreakJoystick", SpriteNames.IconBrake, "BRAKE", 118f, 128f, ButtonStyle.Red, false);
        Pin(brake.GetComponent<UIWidget>(), H, 1f, 0f, -222f, 89f);
        accel.AddComponent<VehicleAccelButtonHandler>().ButtonType = VehicleAccelButtonHandler.Type.Accelerator;
        brake.AddComponent<VehicleAccelButtonHandler>().ButtonType = VehicleAccelButtonHandler.Type.Break;
        h.Accelerator = accel; h.BrakeJoystick = brake;

        var wings = Round(hudGo, BT.ToggleWings, SpriteNames.IconWings, "WINGS", 92f, 0f, 0f, ButtonStyle.Blue);
        Pin(W(wings), H, 1f, 0f, -86f, 286f);
        var jets = Round(hudGo, BT.ToggleJetEngines, SpriteNames.IconJet, "JETS", 92f, 0f, 0f, ButtonStyle.Orange);
        Pin(W(jets), H, 1f, 0f, -206f, 246f);
        var jetsLight = jets.Object.AddComponent<JetsButtonLight>();
        jetsLight.Caption = jets.Caption;
        // The rim is looked up by its child name, so renaming that child in the round button would
        // leave this reference null without any build error.
        jetsLight.Rim = jets.Object.Transform.Find("Rim")?.GameObject.GetComponent<UISprite>();

        // Weapons, left of the pedals and jets (the read-outs under the minimap keep the corner above): the
        // gun fires while held.
        var gun = Round(hudGo, BT.FireBullet, SpriteNames.IconGun, null, 80f, 0f, 0f, ButtonStyle.Red, ev: ButtonHandler.EventType.OnUpdateWhilePressed);
        Pin(W(gun), H, 1f, 0f, -334f, 172f);
        var missile = Round(hudGo, BT.FireMissile, SpriteNames.IconMissile, null, 80f, 0f, 0f, ButtonStyle.Red);
        Pin(W(missile), H, 1f, 0f, -334f, 286f);
        // The badge labels are kept in the HUD record because the round buttons' own parts do not
        // include them; other code needs these references to change the counts.
        h.BulletAmmoLabel = AmmoBadge(gun);
        h.MissileAmmoLabel = AmmoBadge(missile);
        h.BulletButton = gun.Object; h.MissileButton = missile.Object;

        // The flight group: yaw buttons, shown while the wings are out, above the joystick: in the middle of the
        // bottom edge they covered the car's tail and jets in the chase views.
        var fly = UITools.AddChild(hudGo, "FlyControl");
        // The area shares the joystick's centre line at 165. Its lower edge is at 345 - 50 = 295,
        // which leaves 20 above the joystick's top at 160 + 115 = 275.
        var flyArea = fly.AddComponent<UIWidget>();
        flyArea.Width = 260f; flyArea.Height = 100f;
        Pin(flyArea, H, 0f, 0f, 165f, 345f);
        h.YawLeft = Pedal(fly, "YawLeft", SpriteNames.IconRotateLeft, null, 92f, 92f, ButtonStyle.Glass, true);
        At(h.YawLeft.GetComponent<UIWidget>(), -70f, 0f);
        h.YawRight = Pedal(fly, "YawRight", SpriteNames.IconRotateRight, null, 92f, 92f, ButtonStyle.Glass, true);
        At(h.YawRight.GetComponent<UIWidget>(), 70f, 0f);
        // Pedal gives only the look and the press effect; these handlers are what turn a held
        // button into left or right yaw.
        h.YawLeft.AddComponent<VehicleRotateButtonHandler>().ButtonType = VehicleRotateButtonHandler.Type.Left;
        h.YawRight.AddComponent<VehicleRotateButtonHandler>().ButtonType = VehicleRotateButtonHandler.Type.Right;
        h.FlyControl = fly;
        fly.SetActive(false);

        var end = Button(hudGo, BT.EndMission, "END MISSION", SpriteNames.IconCheck, 280f, 70f, 0f, 0f, ButtonStyle.Orange, fontSize: 26f);
        Pin(W(end), H, 0.5f, 1f, 0f, -240f);
        end.Object.SetActive(false);
        h.MissionEndButton = end.Object;

        var game = c.M.Game;
        // The managers receive the same objects as the HUD record. Moving those objects under the
        // touch parent afterwards does not disturb these references.
        if (game != null)
        {
            game.JoystickObj = h.Joystick;
            game.BreakTilt = h.BrakeTilt;
            game.BreakJoystick = h.BrakeJoystick;
            game.FlyControl = fly;
        }
        var ui = c.M.Ui;
        if (ui != null)
        {
            ui.FuelBar = h.FuelBar;
            ui.FuelIcon = h.FuelIcon;
            ui.IngameUI = hud;
            ui.IngameDoubleFuelButton = h.DoubleFuelButton;
        }
        var level = c.M.Level;
        if (level != null)
        {
            level.SirenStateLabel = sirenLabel;
            level.MissionEndButton = end.Object;
        }
        brakeTilt.SetActive(false);
        // This has to come last: it reads the joystick, pedals and flight group from the HUD
        // record and searches the HUD for the finished buttons. A control made after it would get
        // no cap and no place in the touch group.
        BuildInputHints(c, hudGo);
    }

    static UIWidget W(ButtonParts p) => p.Object.GetComponent<UIWidget>();

    /// <summary>A small ammunition counter on the lower right of a round fire button ("∞" while unlimited).</summary>
    static UILabel AmmoBadge(ButtonParts b)
    {
        // The offset scales with the button: at 80 by 80 the badge's centre lies at (28.8, -28.8),
        // the corner diagonally opposite the key cap.
        var w = W(b);
        var badge = Backed(b.Object, "Ammo", SpriteNames.Pill, 44f, 24f, new Color(0.03f, 0.04f, 0.07f, 0.9f), out _, w.Width * 0.36f, -w.Height * 0.36f);
        return Label(badge.GameObject, "\u221E", 17f, 40f, 22f, name: "AmmoLabel");
    }

    /// <summary>A hold-down control (pedal or yaw button): a pressable face without a menu action.</summary>
    static GameObject Pedal(GameObject parent, string name, string icon, string caption, float w, float h, ButtonStyle style, bool round)
    {
        var go = UITools.AddChild(parent, name);
        var area = go.AddComponent<UIWidget>();
        area.Width = w; area.Height = h;
        // The shadow is 22 larger than the face and 6 lower, so it shows as a soft edge. Round
        // pedals use plain sprites, while the others use sliced ones, which keep their corners
        // when width and height differ.
        Sprite(go, round ? SpriteNames.SoftCircle : SpriteNames.Shadow, w + 22f, h + 22f, new Color(0f, 0f, 0f, 0.45f), 0f, -6f,
            round ? SpriteType.Simple : SpriteType.Sliced, "Shadow");
        var face = StyleColor(style);
        face.A = 0.88f;
        Sprite(go, round ? SpriteNames.Circle : SpriteNames.Button, w, h, face, type: round ? SpriteType.Simple : SpriteType.Sliced, name: "Face");
        if (round) Sprite(go, SpriteNames.Ring, w, h, new Color(1f, 1f, 1f, 0.35f), type: SpriteType.Simple, name: "Rim");
        // The icon takes half of the shorter side, so a tall pedal does not stretch it: 118 by 178
        // gives 59. With a caption it also moves up by 10 to leave room below.
        float iconSize = MathF.Min(w, h) * 0.5f;
        Sprite(go, icon, iconSize, iconSize, Color.White, 0f, caption != null ? 10f : 0f, SpriteType.Simple, "Icon");
        if (caption != null) Label(go, caption, 18f, w - 10f, 24f, 0f, -h * 0.5f + 22f, name: "Caption");
        // This component supplies only the pressed tint, and a hover scale of 1 keeps the pedal
        // from growing under a pointer. The caller must add the handler that acts on the press.
        var b = go.AddComponent<UIButton>();
        b.PressedColor = new Color(0.7f, 0.72f, 0.78f, 1f);
        b.HoverScale = 1f;
        return go;
    }

    // ---------------- pause ----------------

    static void BuildPause(Ctx c, GameObject s)
    {
        Veil(s, T(s));
        var card = Group(s, "Card", -130f, 0f);
        Panel(card, "Frame", 560f, 548f, 0f, 22f);
        Sprite(card, SpriteNames.IconPause, 54f, 54f, UIColors.Amber, 0f, 246f, SpriteType.Simple, "Icon");
        Label(card, "PAUSED", 48f, 400f, 60f, 0f, 192f, name: "Title");
        var resume = Button(card, BT.UnPauseGame, "RESUME", SpriteNames.IconPlay, 460f, 86f, 0f, 100f, ButtonStyle.Green, fontSize: 32f);
        // Esc resumes too: the key's cap sits on the button's free right end, as on the settings card's BACK.
        KeyCap(resume.Object, "Esc", new System.Numerics.Vector2(178f, 0f), 16f);
        Button(card, BT.RestartLevel, "RESTART", SpriteNames.IconRestart, 460f, 76f, 0f, 4f, ButtonStyle.Blue);
        // The two half-width buttons cover -230 to 230 with a gap of 12, so their outer edges line
        // up with the 460 wide buttons above and below.
        Button(card, BT.ChangeControls, "CONTROLS", SpriteNames.IconGear, 224f, 72f, -118f, -86f, ButtonStyle.Dark, fontSize: 24f);
        Button(card, BT.GoShop, "SHOP", SpriteNames.IconCoin, 224f, 72f, 118f, -86f, ButtonStyle.Amber, fontSize: 24f);
        Button(card, BT.GoMainMenu, "MAIN MENU", SpriteNames.IconHome, 460f, 76f, 0f, -180f, ButtonStyle.Red);
        Round(card, BT.GoSettings, SpriteNames.IconGear, "SETTINGS", 62f, 222f, 240f, ButtonStyle.Dark);

        var side = Group(s, "Featured", 300f, 0f);
        Panel(side, "Frame", 340f, 300f);
        Label(side, "FEATURED", 24f, 300f, 30f, 0f, 110f, color: UIColors.Amber, name: "Caption");
        Label(side, "Pick up extras in the shop", 18f, 300f, 24f, 0f, -108f, color: TextMuted, bold: false, name: "Hint");
        ShopSlot(c, side, 0f, 0f, 300f, 110f, 0);
    }

    // ---------------- back screen ----------------

    static void BuildBackscreen(Ctx c, GameObject s)
    {
        // A darker veil than the default is passed in, to set the quit question off from the
        // screen behind it.
        Veil(s, T(s), new Color(0.01f, 0.02f, 0.05f, 0.8f));
        var card = Group(s, "Card");
        Panel(card, "Frame", 720f, 520f);
        Label(card, "Leaving so soon?", 44f, 640f, 56f, 0f, 196f, name: "Title");
        Label(card, "Thanks for playing SkyPatrol! If you enjoy it, a rating helps a lot.", 23f, 660f, 64f, 0f, 128f,
            color: TextSoft, bold: false, name: "Body");
        // At 165 either side of the middle, two 300 wide buttons span 630, the same width as QUIT
        // GAME beneath them.
        Button(card, BT.BackscreenRate, "RATE US", SpriteNames.IconStar, 300f, 84f, -165f, 28f, ButtonStyle.Amber);
        Button(card, BT.BackscreenResume, "RESUME", SpriteNames.IconPlay, 300f, 84f, 165f, 28f, ButtonStyle.Green);
        Button(card, BT.BackscreenQuit, "QUIT GAME", SpriteNames.IconCross, 630f, 76f, 0f, -86f, ButtonStyle.Red);
        // Not a dispatcher action: this one opens the store page of our other games.
        var more = Button(card, BT.MoreGames, "MORE GAMES", SpriteNames.IconStar, 300f, 60f, 0f, -196f, ButtonStyle.Dark, fontSize: 22f, dispatch: false);
        more.Object.Name = "MoreGamesLink";
        more.Object.AddComponent<MoreGamesLinkButton>();
    }

    // ---------------- out of fuel ----------------

    static void BuildOutOfFuel(Ctx c, GameObject s)
    {
        Veil(s, T(s), new Color(0.05f, 0.02f, 0.02f, 0.7f));
        var card = Group(s, "Card");
        Panel(card, "Frame", 620f, 460f);
        Sprite(card, SpriteNames.Circle, 120f, 120f, new Color(0.8f, 0.15f, 0.15f, 0.9f), 0f, 140f, SpriteType.Simple, "Badge");
        Sprite(card, SpriteNames.IconFuel, 66f, 66f, Color.White, 0f, 140f, SpriteType.Simple, "Icon");
        Label(card, "OUT OF FUEL!", 48f, 560f, 60f, 0f, 46f, color: UIColors.Alert, name: "Title");
        Label(card, "Hold tight, the tanker is on its way.", 23f, 560f, 30f, 0f, -6f, color: TextSoft, bold: false, name: "Body");
        var meterBack = Backed(card, "RefuelMeterBar", SpriteNames.Pill, 460f, 22f, new Color(0f, 0f, 0f, 0.55f), out _, 0f, -58f);
        // The fill runs along an inner track, so a full meter stays inside the rim.
        var track = Fill(Widget(meterBack.GameObject, "Track", 452f, 14f), T(meterBack.GameObject), 4f, 4f, 4f, 4f);
        var meter = Sprite(track.GameObject, SpriteNames.Pill, 450f, 14f, UIColors.Amber, name: "RefuelMeter");
        meter.LeftAnchor.Set(T(track.GameObject), 0f, 0f);
        // The right edge is tied to the track's left side, as the left edge is, so the meter
        // starts empty whatever width it was created with. Raising this fraction fills it: 0.5
        // gives 226 of the track's 452.
        meter.RightAnchor.Set(T(track.GameObject), 0f, 0f);
        meter.BottomAnchor.Set(T(track.GameObject), 0f, 0f);
        meter.TopAnchor.Set(T(track.GameObject), 1f, 0f);
        var button = Button(card, BT.DoRefuel, "Refueling   ", SpriteNames.IconFuel, 380f, 86f, 0f, -150f, ButtonStyle.Dark, fontSize: 30f);
        button.Caption.Color = UIColors.Amber;
        // The button's parts are stored in c.R as well as in the refuelling component, so other
        // code can reach them without going through that component.
        c.R.RefuelButton = button;
        c.R.RefuelCaption = button.Caption;
        c.R.RefuelIcon = button.Icon;
        c.R.RefuelMeter = meter;
        // The refuelling wait restarts each time the screen shows, so the button component must live under
        // this screen (the scene moves a given one here; without one the button gets its own).
        var refuel = c.M.Refuel ?? button.Object.AddComponent<RefuelingButton>();
        // The component drives the button's own caption and icon, so text or colour set on them
        // here is only a starting state. The waiting colour equals the amber given to the caption
        // above, which keeps the first display consistent.
        refuel.FuelingLabel = button.Caption;
        refuel.FuelingSprite = button.Icon;
        refuel.RefuelMeter = meter;
        refuel.LabelWaitColor = UIColors.Amber;
        refuel.LabelReadyColor = Color.White;
        c.R.Refuel = refuel;
    }

    // ---------------- fail and pass ----------------

    static void BuildFail(Ctx c, GameObject s)
    {
        Veil(s, T(s), new Color(0.06f, 0.01f, 0.02f, 0.68f));
        var card = Group(s, "Card");
        Panel(card, "Frame", 640f, 500f);
        Sprite(card, SpriteNames.Circle, 116f, 116f, Color.Hex("C62F2F"), 0f, 170f, SpriteType.Simple, "Badge");
        Sprite(card, SpriteNames.IconCross, 60f, 60f, Color.White, 0f, 170f, SpriteType.Simple, "Icon");
        var title = Label(card, "Mission failed", 48f, 580f, 60f, 0f, 78f, color: UIColors.Alert, name: "FailTitle");
        var body = Label(card, "Better luck next time, officer.", 25f, 560f, 64f, 0f, 16f, color: TextSoft, bold: false, name: "FailLabel");
        Button(card, BT.RestartLevel, "RESTART", SpriteNames.IconRestart, 270f, 80f, -143f, -88f, ButtonStyle.Blue);
        Button(card, BT.SkipLevel, "SKIP", SpriteNames.IconNext, 270f, 80f, 143f, -88f, ButtonStyle.Dark);
        Button(card, BT.GoMainMenu, "MAIN MENU", SpriteNames.IconHome, 556f, 72f, 0f, -184f, ButtonStyle.Red);
        var layout = card.AddComponent<TitleBodyLayout>();
        layout.Title = title; layout.Body = body;
        // The body's solo position equals its normal one, so it stays put when the title is
        // hidden. A title left alone moves to (78 + 16) / 2 = 47.
        layout.TitleY = 78f; layout.BodyY = 16f; layout.BodyHeight = 64f; layout.SoloBodyY = 16f; layout.SoloBodyHeight = 64f;
        // The texts above are defaults; the level manager gets both labels so that it can replace
        // or hide them for a particular failure.
        if (c.M.Level != null) { c.M.Level.FailTitle = title; c.M.Level.FailLabel = body; }
    }

    static void BuildPass(Ctx c, GameObject s)
    {
        Veil(s, T(s), new Color(0.01f, 0.03f, 0.06f, 0.62f));
        var card = Group(s, "Card");
        Panel(card, "Frame", 640f, 500f);
        var glow = Sprite(card, SpriteNames.SoftCircle, 300f, 170f, new Color(1f, 0.75f, 0.1f, 0.25f), 0f, 170f, SpriteType.Simple, "Glow");
        var left = Sprite(card, SpriteNames.IconStar, 70f, 70f, UIColors.Amber, -92f, 160f, SpriteType.Simple, "StarLeft");
        var middle = Sprite(card, SpriteNames.IconStar, 96f, 96f, UIColors.Yellow, 0f, 178f, SpriteType.Simple, "StarMiddle");
        var right = Sprite(card, SpriteNames.IconStar, 70f, 70f, UIColors.Amber, 92f, 160f, SpriteType.Simple, "StarRight");
        var title = Label(card, "Mission complete!", 48f, 580f, 60f, 0f, 78f, color: UIColors.Yellow, name: "CompleteTitle");
        var body = Label(card, "Great flying, officer!", 25f, 560f, 64f, 0f, 16f, color: TextSoft, bold: false, name: "CompleteLabel");
        Button(card, BT.NextLevel, "NEXT", SpriteNames.IconNext, 270f, 80f, -143f, -88f, ButtonStyle.Green);
        Button(card, BT.RestartLevel, "RESTART", SpriteNames.IconRestart, 270f, 80f, 143f, -88f, ButtonStyle.Blue);
        Button(card, BT.GoMainMenu, "MAIN MENU", SpriteNames.IconHome, 556f, 72f, 0f, -184f, ButtonStyle.Dark);
        if (c.M.Level != null)
        {
            c.M.Level.CompleteTitle = title; c.M.Level.CompleteLabel = body;
            // Stars and colours are matched by index, left to right, so a change to one array
            // needs the same change in the other. The colours repeat the tints the sprites were
            // created with.
            c.M.Level.CompleteStars = [left, middle, right];
            c.M.Level.CompleteStarColors = [UIColors.Amber, UIColors.Yellow, UIColors.Amber];
            c.M.Level.CompleteGlow = glow.GameObject;
        }
    }

    // ---------------- pop-up ----------------

    static void BuildPopup(Ctx c)
    {
        // The pop-up hangs from the root and not from a screen, so it can appear over whichever
        // screen is open and is not hidden along with one.
        var go = UITools.AddChild(c.Root, "Popup");
        var panel = go.AddComponent<UIPanel>();
        // The panel's own depth places the pop-up in relation to the other panels; its veil and
        // card are children and go with it.
        panel.Depth = PopupDepth;
        Fill(panel, T(c.Root));
        Veil(go, T(go), new Color(0f, 0f, 0f, 0.62f));
        var card = Group(go, "Card");
        // Nearly opaque: whatever screen is under the pop-up must not show through its text.
        Panel(card, "Frame", 700f, 430f, fill: new Color(0.08f, 0.10f, 0.15f, 0.98f));
        Sprite(card, SpriteNames.Button, 700f, 10f, UIColors.Orange, 0f, 210f, name: "Accent");
        var title = Label(card, "", 38f, 620f, 50f, 0f, 140f, color: UIColors.Amber, name: "TitleLabel");
        var body = Label(card, "", 25f, 620f, 190f, 0f, 20f, bold: false, name: "BodyLabel");
        body.SpacingY = 4f;
        var layout = card.AddComponent<TitleBodyLayout>();
        layout.Title = title; layout.Body = body;
        // Without a title the body grows upwards into the free space: normally it covers -75 to
        // 115, alone it covers -77 to 173. The lower edge hardly moves, so it stays clear of the
        // buttons, whose tops are at -110.
        layout.TitleY = 140f; layout.BodyY = 20f; layout.BodyHeight = 190f; layout.SoloBodyY = 48f; layout.SoloBodyHeight = 250f;
        // Ok and Yes send the same action, so the receiver handles both as acceptance. Ok is
        // centred for messages with one answer, while Yes and No share the row for questions.
        var ok = Button(card, BT.PopupMessageYesButton, "Ok", SpriteNames.IconCheck, 280f, 80f, 0f, -150f, ButtonStyle.Green, fontSize: 30f);
        var yes = Button(card, BT.PopupMessageYesButton, "Yes", SpriteNames.IconCheck, 280f, 80f, -150f, -150f, ButtonStyle.Green, fontSize: 30f);
        var no = Button(card, BT.PopupMessageNoButton, "No", SpriteNames.IconCross, 280f, 80f, 150f, -150f, ButtonStyle.Red, fontSize: 30f);
        ok.Object.Name = "OkContainer"; yes.Object.Name = "YesContainer"; no.Object.Name = "NoContainer";
        var p = c.M.Popup;
        // The pop-up manager gets the containers to choose between the one-button and two-button
        // forms, and the captions and the No icon so that they can be changed for each message.
        if (p != null)
        {
            p.Container = go;
            p.TitleLabel = title; p.BodyLabel = body;
            p.OkContainer = ok.Object; p.YesContainer = yes.Object; p.NoContainer = no.Object;
            p.OkLabel = ok.Caption; p.YesLabel = yes.Caption; p.NoLabel = no.Caption;
            p.NoIcon = no.Icon; p.NoIconName = SpriteNames.IconCross; p.ActionIconName = SpriteNames.IconCoin;
        }
        // Only Ok is left on, so the pop-up starts in its one-button form. The whole object is
        // then hidden until a message is shown.
        yes.Object.SetActive(false);
        no.Object.SetActive(false);
        go.SetActive(false);
        c.R.Popup = go;
    }
}

/// <summary>
/// Keeps a title and its body text tidy when one of them is empty or hidden: the other one moves into the
/// middle of the space both would take (many pop-ups have no title; a drowning hides the fail text).
/// </summary>
public sealed class TitleBodyLayout : Component
{
    public UILabel Title, Body;
    /// <summary>
    /// Positions are heights of the widget centres relative to the card. The Solo values apply only
    /// when the body shows without its title; a lone title needs no field, as its place is worked
    /// out.
    /// </summary>
    public float TitleY, BodyY, BodyHeight, SoloBodyY, SoloBodyHeight;
    /// <summary>
    /// The computed state is between 0 and 3, so -1 matches none of them and the first pass with
    /// both labels set always lays out the card.
    /// </summary>
    int _state = -1;

    /// <summary>
    /// ActiveSelf looks at the label's own flag, so hiding the whole card does not count as hiding
    /// the text. A label that is active but empty does count as hidden.
    /// </summary>
    static bool Shows(UILabel l) => l != null && l.GameObject.ActiveSelf && !string.IsNullOrEmpty(l.Text);

    protected override void LateUpdate()
    {
        if (Title == null || Body == null) return;
        // Bit 1 stands for the title and bit 2 for the body: 3 means both show, 2 only the body, 1
        // only the title and 0 neither.
        int state = (Shows(Title) ? 1 : 0) | (Shows(Body) ? 2 : 0);
        // The layout is redone only when the set of visible texts changes. Altering a position
        // field later has no effect until then, and neither does a new text that leaves both
        // labels showing.
        if (state == _state) return;
        _state = state;
        float mid = (TitleY + BodyY) * 0.5f;
        // Only a title on its own moves to the midpoint; in the pop-up that is (140 + 20) / 2 =
        // 80. In the other states, including none visible, it returns to its normal place.
        UITools.SetPosition(Title, 0f, state == 1 ? mid : TitleY);
        // Height and position switch together, because the body grows about its centre: changing
        // only the height would push its lower edge towards the buttons.
        Body.Height = state == 2 ? SoloBodyHeight : BodyHeight;
        UITools.SetPosition(Body, 0f, state == 2 ? SoloBodyY : BodyY);
    }
}
