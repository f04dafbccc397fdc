/*
 * Lays out two fixed screens under the world's UIRoot and can run them in a raylib window without
 * the game. BuildMenu and BuildHud assemble them from small helpers that create sprites, labels
 * and buttons, then return the screen's object. Positions are offsets from the parent's origin
 * with y pointing up; pieces that belong to a window edge are anchored to the root's transform
 * instead. Run opens the window, makes a world and renderer, builds one screen, steps the world a
 * fixed number of frames, and may save the last one. The helpers keep no state, so everything
 * built lives in the world passed in.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Color = SkyPatrol.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using Transform = SkyPatrol.Engine.Scene.Transform;

namespace SkyPatrol.Desktop.Interface;

/// <summary>
/// Sample screens built from the toolkit, to look at the interface's drawing in a window (and under Xvfb):
/// a main menu with mode buttons, and the in-game HUD with a pop-up on top. Not part of the game's flow.
/// </summary>
public static class InterfaceDemo
{
    /// <summary>A big button: rounded face, icon on the left or top, caption.</summary>
    public static UIButton MakeButton(GameObject parent, string name, float x, float y, float w, float h, Color face, string icon, string caption, int depth = 10, float captionSize = 26f, bool iconOnTop = false)
    {
        // The shadow is created first, as a sibling of the face and one depth below it. Callers
        // that anchor a button rely on this order: they find the shadow as the sibling just before
        // the button. A button takes four depths in a row, from depth - 1 for the shadow to depth
        // + 2 for the caption.
        var shadow = UITools.AddSprite(parent, SpriteNames.Shadow, w + 34, h + 34, Color.White, depth - 1, name: name + " Shadow");
        shadow.Transform.LocalPosition = new Vector3(x, y - 6, 0);
        var bg = UITools.AddSprite(parent, SpriteNames.Button, w, h, face, depth, name: name);
        bg.Transform.LocalPosition = new Vector3(x, y, 0);
        var button = bg.GameObject.AddComponent<UIButton>();
        if (icon != null)
        {
            // A 240 x 230 button with the icon on top gets an icon of 230 * 0.42 = 96.6 units; a
            // 320 x 100 one with the icon on the left gets 50.
            float isz = iconOnTop ? MathF.Min(w, h) * 0.42f : h * 0.5f;
            var ic = UITools.AddSprite(bg.GameObject, icon, isz, isz, Color.White, depth + 1, SpriteType.Simple, name + " Icon");
            // With the icon on the left its centre sits half a button height in from the left
            // edge, so 320 x 100 gives -160 + 50 = -110. Without a caption it goes in the middle.
            ic.Transform.LocalPosition = iconOnTop ? new Vector3(0, h * 0.14f, 0) : caption != null ? new Vector3(-w / 2 + h * 0.5f, 0, 0) : Vector3.Zero;
        }
        if (caption != null)
        {
            // The width leaves room for a left icon. For 320 x 100 the text gets 320 - 95 = 225
            // units.
            var l = UITools.AddLabel(bg.GameObject, caption, captionSize, iconOnTop ? w - 16 : (icon != null ? w - h * 0.95f : w - 24), iconOnTop ? h * 0.34f : h - 12, depth + 2);
            l.Bold = true;
            l.Effect = LabelEffect.Shadow;
            l.EffectColor = new Color(0, 0, 0, 0.45f);
            // Moves the text clear of the icon. For 320 x 100 its centre is at 45 - 8 = 37, so it
            // spans -75.5 to 149.5, while the icon ends at -85 and the face at 160.
            l.Transform.LocalPosition = iconOnTop ? new Vector3(0, -h * 0.3f, 0) : icon != null ? new Vector3(h * 0.45f - 8, 0, 0) : Vector3.Zero;
        }
        return button;
    }

    /// <summary>
    /// Returns the panel sprite for callers to put content in. The soft shadow belongs to the
    /// parent, not the panel, so code that later moves or scales the panel does not carry the
    /// shadow along.
    /// </summary>
    public static UISprite MakePanel(GameObject parent, string name, float x, float y, float w, float h, int depth, float alpha = 0.8f)
    {
        var sh = UITools.AddSprite(parent, SpriteNames.Shadow, w + 40, h + 40, Color.White, depth - 1, name: name + " Shadow");
        sh.Transform.LocalPosition = new Vector3(x, y - 8, 0);
        var p = UITools.AddSprite(parent, SpriteNames.Panel, w, h, UIColors.Panel.WithAlpha(alpha), depth, name: name);
        p.Transform.LocalPosition = new Vector3(x, y, 0);
        return p;
    }

    /// <summary>An invisible group widget with a background sprite filling it; children added to the group keep full alpha.</summary>
    static UIWidget Group(GameObject parent, string name, float w, float h, string sprite, Color bg, int depth)
    {
        var g = UITools.AddWidget<UIWidget>(parent, name, depth);
        g.Width = w; g.Height = h;
        var back = UITools.AddSprite(g.GameObject, sprite, w, h, bg, depth, name: name + " Background");
        // Anchoring ties the background to the group's rectangle, so it still fits after a caller
        // changes the pivot. Other children are placed from the pivot, so callers must allow for
        // it in their offsets.
        back.SetAnchor(g.Transform);
        return g;
    }

    /// <summary>
    /// Places a label by its centre within a w x h box. The drop shadow is on unless turned off;
    /// weight and colour can also come from tags inside the text, such as [b] and [FFAA00].
    /// </summary>
    static UILabel Label(GameObject parent, string text, float x, float y, float size, float w, float h, int depth, TextAlignment align = TextAlignment.Center, bool bold = false, bool shadow = true)
    {
        var l = UITools.AddLabel(parent, text, size, w, h, depth, align);
        l.Transform.LocalPosition = new Vector3(x, y, 0);
        l.Bold = bold;
        if (shadow) { l.Effect = LabelEffect.Shadow; l.EffectColor = new Color(0, 0, 0, 0.55f); }
        return l;
    }

    /// <summary>The main menu: title, four mode buttons (one locked), coins, settings and play.</summary>
    public static GameObject BuildMenu(World world)
    {
        var root = UIRoot.GetOrCreate(world);
        var screen = UITools.AddChild(root.GameObject, "GameMode");
        var panelGo = screen.AddComponent<UIPanel>();

        var title = Label(screen, "[b]SKY[FFAA00]PATROL[-][/b]", 0, 260, 84, 900, 100, 5);
        var sub = Label(screen, "Choose a game mode", 0, 195, 28, 600, 40, 5);
        sub.Color = new Color(1, 1, 1, 0.85f);

        // The four 240-wide buttons stand 270 apart, leaving gaps of 30. Their outer edges reach
        // 525 either side and the panel reaches 560, a margin of 35, the same as above and below.
        MakePanel(screen, "Modes", 0, -10, 1120, 300, 2);
        var b1 = MakeButton(screen, "FreeFlight", -405, -10, 240, 230, UIColors.ButtonBlue, SpriteNames.IconWings, "FREE FLIGHT", 10, 26, true);
        var b2 = MakeButton(screen, "Race", -135, -10, 240, 230, UIColors.Orange, SpriteNames.IconMapPin, "CHECKPOINT RACE", 10, 26, true);
        var b3 = MakeButton(screen, "Rings", 135, -10, 240, 230, UIColors.ButtonGreen, SpriteNames.IconStar, "RING RACE", 10, 26, true);
        var b4 = MakeButton(screen, "Football", 405, -10, 240, 230, UIColors.ButtonRed, SpriteNames.IconCar, "CAR FOOTBALL", 10, 26, true);
        b4.IsEnabled = false;
        var lockIcon = UITools.AddSprite(screen, SpriteNames.IconLock, 54, 54, UIColors.Yellow, 20, SpriteType.Simple, "Lock");
        // Puts the lock in the top right corner of the disabled button, whose centre is (405,
        // -10). It is a child of the screen, so depth 20 has to lift it over the button's own 9 to
        // 12.
        lockIcon.Transform.LocalPosition = new Vector3(405 + 88, -10 + 86, 0);

        // Coins, top right, anchored to the screen edge.
        var coins = Group(screen, "Coins", 240, 64, SpriteNames.Pill, UIColors.Panel, 4);
        // With the pivot at the top right, the children below use negative offsets: the middle of
        // the 240 x 64 pill is at (-120, -32).
        coins.Pivot = UIPivot.TopRight;
        coins.RightAnchor.Set(root.Transform, 1f, -24f);
        coins.TopAnchor.Set(root.Transform, 1f, -24f);
        var coinIcon = UITools.AddSprite(coins.GameObject, SpriteNames.IconCoin, 48, 48, Color.White, 5, SpriteType.Simple, "Coin");
        coinIcon.Transform.LocalPosition = new Vector3(-240 + 38, -32, 0);
        var coinLabel = Label(coins.GameObject, "[b]12,500[/b]", -90, -32, 32, 150, 50, 6, TextAlignment.Right);
        coinLabel.Color = UIColors.Yellow;

        var gear = MakeButton(screen, "Settings", 0, 0, 96, 96, UIColors.PanelLight, SpriteNames.IconGear, null, 10);
        var gearW = gear.GetComponent<UISprite>();
        // The anchors decide where the button goes, so the 0, 0 given to MakeButton is only a
        // starting value.
        gearW.LeftAnchor.Set(root.Transform, 0f, 32f);
        gearW.BottomAnchor.Set(root.Transform, 0f, 32f);
        // The shadow was placed at a fixed position and has no anchors, so it would stay
        // mid-screen while the button moves to its corner. It is found as the previous sibling, so
        // nothing may be inserted between the two.
        gear.GameObject.Transform.Parent.GetChild(gear.GameObject.Transform.GetSiblingIndex() - 1).GameObject.SetActive(false);

        var play = MakeButton(screen, "Play", 0, 0, 320, 100, UIColors.Orange, SpriteNames.IconPlay, "PLAY", 10, 40);
        var playW = play.GetComponent<UISprite>();
        playW.RightAnchor.Set(root.Transform, 1f, -32f);
        playW.BottomAnchor.Set(root.Transform, 0f, 32f);
        play.GameObject.Transform.Parent.GetChild(play.GameObject.Transform.GetSiblingIndex() - 1).GameObject.SetActive(false);
        // Begin is given the end scale; From is set by hand so that the pulse swings between 1 and
        // 1.04.
        var pulse = TweenScale.Begin(play.GameObject, 0.8f, new Vector3(1.04f, 1.04f, 1f));
        pulse.From = Vector3.One; pulse.Style = TweenStyle.PingPong; pulse.Method = TweenMethod.EaseInOut;

        var hint = Label(screen, "Coins buy new police cars and unlock the [FFFF00]Urban Island[-]", 0, -250, 24, 900, 36, 5);
        hint.Color = new Color(1, 1, 1, 0.8f);
        return screen;
    }

    /// <summary>The in-game HUD: speed and altitude, fuel bar, round minimap, joystick, pedals, action buttons, pause; and a pop-up.</summary>
    public static GameObject BuildHud(World world, bool withPopup)
    {
        var root = UIRoot.GetOrCreate(world);
        var screen = UITools.AddChild(root.GameObject, "Ingame");
        screen.AddComponent<UIPanel>();
        var rt = root.Transform;

        var speedPanel = Group(screen, "Speed", 300, 120, SpriteNames.Panel, UIColors.Panel.WithAlpha(0.7f), 2);
        speedPanel.Pivot = UIPivot.TopLeft;
        speedPanel.LeftAnchor.Set(rt, 0f, 24f); speedPanel.TopAnchor.Set(rt, 1f, -24f);
        Label(speedPanel.GameObject, "[b]87[/b] [FFAA00]mph[-]", 150, -42, 48, 260, 60, 3);
        Label(speedPanel.GameObject, "Altitude [b]1,204[/b] ft", 150, -94, 24, 260, 30, 3);

        // Fuel gauge under the speed panel.
        var fuelBg = Group(screen, "FuelBar", 300, 34, SpriteNames.Pill, new Color(0, 0, 0, 0.55f), 2);
        fuelBg.Pivot = UIPivot.TopLeft;
        // The speed panel starts 24 below the top and is 120 high, so it ends at 144; 158 leaves a
        // gap of 14.
        fuelBg.LeftAnchor.Set(rt, 0f, 24f); fuelBg.TopAnchor.Set(rt, 1f, -158f);
        var fuelFg = UITools.AddSprite(fuelBg.GameObject, SpriteNames.Pill, 300, 34, UIColors.Amber, 3, name: "FuelFill");
        // A top left pivot puts the fill's origin on the bar's own, so both start at the same left
        // edge and the bar empties from the right.
        fuelFg.Pivot = UIPivot.TopLeft;
        var bar = fuelBg.GameObject.AddComponent<UIProgressBar>();
        bar.Foreground = fuelFg;
        bar.Value = 0.62f;
        var fuelIcon = UITools.AddSprite(fuelBg.GameObject, SpriteNames.IconFuel, 26, 26, Color.White, 4, SpriteType.Simple, "FuelIcon");
        fuelIcon.Transform.LocalPosition = new Vector3(22, -17, 0);

        // Round minimap, top right.
        var mapFrame = Group(screen, "MinimapFrame", 236, 236, SpriteNames.Circle, new Color(0, 0, 0, 0.55f), 2);
        mapFrame.Pivot = UIPivot.TopRight;
        mapFrame.RightAnchor.Set(rt, 1f, -24f); mapFrame.TopAnchor.Set(rt, 1f, -24f);
        var map = UITools.AddWidget<UITexture>(mapFrame.GameObject, "Minimap", 3);
        // The picture is looked up by name, so a texture must be registered as demo_map with the
        // renderer that draws this screen; Run does that. At 220 inside a 236 frame it leaves a
        // border of 8.
        map.Width = 220; map.Height = 220; map.TextureName = "demo_map"; map.Circular = true;
        map.Transform.LocalPosition = new Vector3(-118, -118, 0);
        var ring = UITools.AddSprite(mapFrame.GameObject, SpriteNames.Ring, 236, 236, Color.White.WithAlpha(0.9f), 4, SpriteType.Simple, "MinimapRing");
        ring.Transform.LocalPosition = new Vector3(-118, -118, 0);
        var self = UITools.AddSprite(mapFrame.GameObject, SpriteNames.MarkerSelf, 26, 34, UIColors.Yellow, 6, SpriteType.Simple, "Self");
        self.Transform.LocalPosition = new Vector3(-118, -118, 0);
        var cp = UITools.AddSprite(mapFrame.GameObject, SpriteNames.MarkerCheckpoint, 26, 26, UIColors.Orange, 5, SpriteType.Simple, "Checkpoint");
        // Markers are offset from the frame's top right corner, and the map's centre is (-118,
        // -118). This one is therefore 48 right of and 58 above the player's marker.
        cp.Transform.LocalPosition = new Vector3(-70, -60, 0);
        var sus = UITools.AddSprite(mapFrame.GameObject, SpriteNames.MarkerSuspect, 22, 22, UIColors.Alert, 5, SpriteType.Simple, "Suspect");
        sus.Transform.LocalPosition = new Vector3(-170, -150, 0);

        var pause = MakeButton(screen, "Pause", 0, 0, 80, 80, UIColors.PanelLight, SpriteNames.IconPause, null, 10);
        var pw = pause.GetComponent<UISprite>();
        // The minimap frame's left edge is 24 + 236 = 260 from the screen's right edge, so 280
        // leaves a gap of 20.
        pw.RightAnchor.Set(rt, 1f, -280f); pw.TopAnchor.Set(rt, 1f, -24f);
        pause.GameObject.Transform.Parent.GetChild(pause.GameObject.Transform.GetSiblingIndex() - 1).GameObject.SetActive(false);

        // Joystick, bottom left.
        var stick = UITools.AddSprite(screen, SpriteNames.JoystickBase, 220, 220, Color.White.WithAlpha(0.75f), 3, SpriteType.Simple, "Joystick");
        stick.Pivot = UIPivot.BottomLeft;
        stick.LeftAnchor.Set(rt, 0f, 40f); stick.BottomAnchor.Set(rt, 0f, 40f);
        var knob = UITools.AddSprite(stick.GameObject, SpriteNames.JoystickKnob, 96, 96, Color.White, 4, SpriteType.Simple, "Knob");
        // The base's centre is (110, 110) from its bottom left pivot; the extra 30 and 22 show the
        // stick pushed right and up.
        knob.Transform.LocalPosition = new Vector3(110 + 30, 110 + 22, 0);

        // Pedals and actions, bottom right.
        var gas = MakeRound(screen, "Accelerator", SpriteNames.IconAccelerator, UIColors.ButtonGreen, 120, rt, -40, 40);
        var brake = MakeRound(screen, "Brake", SpriteNames.IconBrake, UIColors.ButtonRed, 100, rt, -180, 40);
        MakeRound(screen, "Wings", SpriteNames.IconWings, UIColors.ButtonBlue, 84, rt, -40, 190);
        MakeRound(screen, "Jets", SpriteNames.IconJet, UIColors.Orange, 84, rt, -140, 190);
        MakeRound(screen, "Siren", SpriteNames.IconSiren, UIColors.ButtonBlue, 84, rt, -240, 190);
        MakeRound(screen, "Camera", SpriteNames.IconCamera, UIColors.PanelLight, 84, rt, -300, 40);

        var notice = Label(screen, "[b]Suspect #2[/b] is now flying!", 0, 300, 30, 700, 44, 8);
        notice.Color = Color.White;
        // The pill is a child of the text, so it follows it, and depth 7 keeps it behind the text
        // at 8.
        var noticeBg = UITools.AddSprite(notice.GameObject, SpriteNames.Pill, 520, 52, UIColors.Panel.WithAlpha(0.7f), 7, name: "NoticeBg");

        if (withPopup)
        {
            var popupGo = UITools.AddChild(root.GameObject, "Popup");
            // The pop-up's widgets use depths 0 to 12, which overlap the HUD's, so the panel's own
            // depth has to lift them above it. The pop-up hangs from the root, so it is not part
            // of the screen object this method returns.
            popupGo.AddComponent<UIPanel>().Depth = 50;
            var dim = UITools.AddSprite(popupGo, SpriteNames.White, 10, 10, new Color(0, 0, 0, 0.5f), 0, SpriteType.Simple, "Backdrop");
            // Stretches the 10 x 10 sprite over the whole root; as a raycast target it takes
            // presses meant for the HUD beneath.
            dim.SetAnchor(rt);
            dim.RaycastTarget = true;
            var box = MakePanel(popupGo, "Box", 0, 10, 640, 360, 2, 0.92f);
            var header = UITools.AddSprite(box.GameObject, SpriteNames.Panel, 640, 78, UIColors.Orange, 3, name: "Header");
            // The box reaches 180 above its centre and the header is 78 high, so 180 - 39 = 141
            // lines up their top edges.
            header.Transform.LocalPosition = new Vector3(0, 141, 0);
            header.DrawRegion = new Vector4(0, 0, 1, 1);
            Label(box.GameObject, "[b]Mission locked![/b]", 0, 141, 36, 600, 56, 4);
            var body = Label(box.GameObject, "Need to complete all the previous missions!\n\n[b][FF4444]Stuck on a mission?[-][/b] Keep trying and you'll eventually be asked if you want to skip it!", 0, 10, 26, 560, 170, 4, TextAlignment.Center, false, false);
            body.Overflow = LabelOverflow.ShrinkContent;
            MakeButton(box.GameObject, "Ok", 0, -128, 220, 72, UIColors.ButtonGreen, SpriteNames.IconCheck, "OK", 10, 32);
            var pop = TweenScale.Begin(box.GameObject, 0.35f, Vector3.One);
            pop.From = new Vector3(0.6f, 0.6f, 1); pop.Method = TweenMethod.BackOut;
            // From is changed after Begin, so the tween is rewound to take up the new start.
            // BackOut runs a little past full size before settling.
            pop.ResetToBeginning(); pop.PlayForward();
            var fade = TweenAlpha.Begin(popupGo.GetComponent<UIPanel>().GameObject, 0.25f, 1f);
            fade.From = 0f; fade.ResetToBeginning(); fade.PlayForward();
        }
        return screen;
    }

    /// <summary>
    /// Makes a round button whose right and bottom arguments are distances from the root's bottom
    /// right corner, right being negative to go inward. It creates no shadow, so there is no
    /// sibling to hide.
    /// </summary>
    static UIButton MakeRound(GameObject parent, string name, string icon, Color color, float size, Transform rt, float right, float bottom)
    {
        var bg = UITools.AddSprite(parent, SpriteNames.Circle, size, size, color.WithAlpha(0.92f), 10, SpriteType.Simple, name);
        bg.Pivot = UIPivot.BottomRight;
        bg.RightAnchor.Set(rt, 1f, right); bg.BottomAnchor.Set(rt, 0f, bottom);
        var ring = UITools.AddSprite(bg.GameObject, SpriteNames.Ring, size, size, Color.White.WithAlpha(0.35f), 11, SpriteType.Simple, name + " Rim");
        // The pivot is the bottom right corner, so the centre is half a size left and up: (-60,
        // 60) for 120.
        ring.Transform.LocalPosition = new Vector3(-size / 2, size / 2, 0);
        var ic = UITools.AddSprite(bg.GameObject, icon, size * 0.55f, size * 0.55f, Color.White, 12, SpriteType.Simple, name + " Icon");
        ic.Transform.LocalPosition = new Vector3(-size / 2, size / 2, 0);
        return bg.GameObject.AddComponent<UIButton>();
    }

    /// <summary>
    /// Opens a window, shows a demo screen for <paramref name="frames"/> frames and saves a screenshot.
    /// Screens: "menu" (with the Play button held down), "hud" (with the pop-up), "hudonly", "keyboard" (the text prompt over the menu).
    /// </summary>
    public static int Run(string screenshotPath, string screen = "menu", int width = 1280, int height = 720, int frames = 60, int resize = 0)
    {
        // raylib reads these flags while creating the window, so they must be set before
        // InitWindow. The renderer and the map texture come after it because they need its
        // graphics context.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "SkyPatrol");
        var world = new World();
        // Made current before the screens are built, since TouchScreenKeyboard.Open is not handed
        // a world.
        world.MakeCurrent();
        var r = new InterfaceRenderer();
        var mapImg = Raylib.GenImageChecked(256, 256, 32, 32, new RColor(92, 148, 98, 255), new RColor(120, 170, 112, 255));
        Raylib.ImageDrawRectangle(ref mapImg, 0, 118, 256, 20, new RColor(70, 70, 76, 255));
        Raylib.ImageDrawRectangle(ref mapImg, 118, 0, 20, 256, new RColor(70, 70, 76, 255));
        Raylib.ImageDrawRectangle(ref mapImg, 170, 170, 86, 86, new RColor(64, 164, 200, 255));
        var mapTex = Raylib.LoadTextureFromImage(mapImg);
        // The pixels are on the graphics card by now, so the copy in memory can go; the texture
        // itself is kept until after the loop.
        Raylib.UnloadImage(mapImg);
        r.RegisterTexture("demo_map", mapTex);

        // Any name other than hud or hudonly builds the menu, which is also what lies behind the
        // keyboard prompt.
        GameObject built = screen == "hud" ? BuildHud(world, true) : screen == "hudonly" ? BuildHud(world, false) : BuildMenu(world);
        if (screen == "keyboard") TouchScreenKeyboard.Open("", KeyboardType.Default, false, false, false, true, "Enter developer mode password..");
        var input = InputSystem.For(world);
        var sw = new Stopwatch();
        double uiMs = 0;
        for (int f = 0; f < frames; f++)
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            // Input is fed before world.Frame so that this frame's update sees it, using the size
            // just read because the window can change between frames.
            r.FeedPointer(world, w, h);
            r.FeedKeyboard(world);
            if (screen == "menu" && f == frames / 2)
            {
                // Hold the Play button down to show its pressed state.
                var play = world.Find("Play");
                // The press is never released, so the button is still down in the screenshot. By
                // default it comes at frame 30, after any resize at frame 20, so the position
                // already follows the new layout.
                if (play != null) input.PointerDown(7, play.GetComponent<UIWidget>().DrawRoot.WorldToScreen(play.Transform.Position));
            }
            if (screen == "keyboard" && f == 5) input.Keyboard?.Type("sky");
            if (resize > 0 && f == frames / 3) Raylib.SetWindowSize(resize, resize * 3 / 4);
            // A fixed step makes the result independent of real speed: 60 frames are one second,
            // well past the pop-up's 0.35 second animation.
            world.Frame(1f / 60f);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(18, 40, 72, 255));
            Raylib.DrawRectangleGradientV(0, 0, w, h, new RColor(64, 128, 196, 255), new RColor(16, 30, 56, 255));
            sw.Restart();
            r.Draw(world, w, h);
            sw.Stop();
            // Only the second half is counted, to leave start-up cost out of the average. With 61
            // frames, frames 30 to 60 are summed, which is 31 and matches the divisor 61 - 30 used
            // below.
            if (f >= frames / 2) uiMs += sw.Elapsed.TotalMilliseconds;
            if (f == frames - 1 && screenshotPath != null)
            {
                // Read before EndDrawing swaps the buffers, while the frame just drawn is still
                // there.
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, screenshotPath);
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
        }
        Console.WriteLine("interface draw: " + (uiMs / (frames - frames / 2)).ToString("0.000") + " ms per frame, " + r.DrawnWidgets + " widgets");
        // Graphics resources are released while the window's context still exists, so CloseWindow
        // has to come last.
        r.Dispose();
        Raylib.UnloadTexture(mapTex);
        world.Dispose();
        Raylib.CloseWindow();
        return 0;
    }
}
