/*
 * Fits the driving HUD for three ways of playing: touch controls, keyboard key caps and gamepad
 * button caps. BuildInputHints expects the controls and buttons to be on the HUD already, because
 * it moves some of them under one parent and looks others up by their action. It records the caps,
 * the cards and the alternative button positions in a HudInputMode component, then hides both hint
 * sets. It ends by building the cockpit dials, whose needles, figures and lamps go to a
 * CockpitGauges component. KeyCap and PadCap draw single caps, and ControlsCard lines them up in
 * rows.
 */
using System.Numerics;
using BT = SkyPatrol.Game.UI.ButtonHandler.ButtonType;
using static SkyPatrol.Content.UI.UiKit;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Content.UI;

public static partial class InterfaceBuilder
{
    // ---------------- the HUD for keys and gamepads ----------------

    static readonly Color CapFill = new(0.05f, 0.07f, 0.11f, 0.88f);
    static readonly Color CapEdge = new(1f, 1f, 1f, 0.45f);

    /// <summary>Gamepad face buttons in their usual colours.</summary>
    static Color PadColor(string button) => button switch
    {
        "A" => Color.Hex("2FA24E"), "B" => Color.Hex("D23B3B"), "X" => Color.Hex("2168C8"), "Y" => Color.Hex("E0A800"),
        _ => new Color(0.20f, 0.24f, 0.32f, 0.96f),
    };

    /// <summary>
    /// Gathers the touch controls under one object, adds key and button caps to the buttons that show state,
    /// a controls card where the joystick sits, and the component that switches between them.
    /// </summary>
    static void BuildInputHints(Ctx c, GameObject hudGo)
    {
        // The joystick, pedal and flight references read here must already be stored in the HUD
        // record; a null one is skipped below and simply gets no place under the touch parent.
        var h = c.R.Hud;
        var H = T(hudGo);
        var touch = UITools.AddChild(hudGo, "TouchControls");
        foreach (var go in new[] { h.Joystick, h.BrakeTilt, h.Accelerator, h.BrakeJoystick, h.FlyControl })
            go?.Transform.SetParent(touch.Transform, false);
        // Hiding this one parent hides the whole group while each control keeps its own active
        // flag, so the tilt brake or flight group comes back in the state it was in.
        h.TouchControls = touch;

        // The component sits on the HUD object and not on the touch group, so switching that group
        // off does not switch off the component that has to bring it back.
        var mode = hudGo.AddComponent<HudInputMode>();
        mode.TouchControls = touch;
        mode.Frame = H;
        h.InputMode = mode;

        ButtonHandler Find(BT action)
        {
            // The search takes in inactive objects and returns the first button with the action,
            // so a second HUD button with the same action would get no cap and no placement.
            foreach (var b in hudGo.GetComponentsInChildren<ButtonHandler>(true))
                if (b.ButtonActionType == action) return b;
            return null;
        }

        // Caps on the buttons: the key, and the pad button, that does the same.
        void Caps(BT action, string key, string pad)
        {
            var b = Find(action);
            if (b == null) return;
            var w = b.GetComponent<UIWidget>();
            // The cap sits at the upper left, 36% of the size from the centre: on a widget 80 by
            // 80 that is (-28.8, 28.8). The ammunition badge uses the lower right, so the two do
            // not collide.
            var at = new Vector2(-w.Width * 0.36f, w.Height * 0.36f);
            mode.KeyboardHints.Add(KeyCap(b.GameObject, key, at, 16f));
            mode.GamepadHints.Add(PadCap(b.GameObject, pad, at, 16f));
        }
        Caps(BT.PauseGame, "Esc", "Start");
        Caps(BT.NextCameraAngle, "C", "B");
        Caps(BT.ToggleWings, "F", "X");
        Caps(BT.ToggleJetEngines, "J", "Y");
        Caps(BT.FireBullet, "G", "RS");
        Caps(BT.FireMissile, "R", "LS");
        // The siren has a key but no pad button to spare (the d-pad steers and works the menus).
        var siren = Find(BT.ToggleSirenStinger);
        if (siren != null)
        {
            var sw = siren.GetComponent<UIWidget>();
            mode.KeyboardHints.Add(KeyCap(siren.GameObject, "H", new Vector2(-sw.Width * 0.36f, sw.Height * 0.36f), 16f));
        }

        // Without pedals the corner is free: wings, jets and the fire buttons close up there, away from the car.
        Place(mode, Find(BT.ToggleWings), new Vector2(-72f, 204f));
        // The four hint positions form a grid with columns 114 apart and rows 120 apart. Between a
        // 92 wide jets button and the 80 wide gun beside it that leaves 114 - 46 - 40 = 28.
        Place(mode, Find(BT.ToggleJetEngines), new Vector2(-72f, 84f));
        Place(mode, Find(BT.FireMissile), new Vector2(-186f, 204f));
        Place(mode, Find(BT.FireBullet), new Vector2(-186f, 84f));

        mode.KeyboardHints.Add(ControlsCard(hudGo, H, "KeyboardControls", false, new[]
        {
            ("W S", "Drive / reverse"), ("A D", "Steer, roll in flight"), ("\u2191 \u2193", "Pitch"), ("Q E", "Yaw in flight"),
            ("Space", "Handbrake"), ("F J", "Wings, jets"), ("G R", "Gun, missile"),
        }));
        mode.GamepadHints.Add(ControlsCard(hudGo, H, "GamepadControls", true, new[]
        {
            ("RT LT", "Drive / reverse"), ("LS", "Steer, pitch, roll"), ("LB RB", "Yaw in flight"), ("A", "Handbrake"),
            ("X Y", "Wings, jets"), ("RS LS", "Gun, missile (click)"), ("RS", "Look around"),
        }));
        // Both sets start hidden, so no hints show until an input mode is chosen. Add new caps or
        // cards above these loops, or they will start out visible.
        foreach (var g in mode.KeyboardHints) g.SetActive(false);
        foreach (var g in mode.GamepadHints) g.SetActive(false);
        BuildCockpitCluster(c, hudGo);
    }

    /// <summary>The first-person view's speedometer and altimeter, low in the middle over the dashboard.</summary>
    static void BuildCockpitCluster(Ctx c, GameObject hudGo)
    {
        // The gauges component must exist before the lamps are made, since they take their first
        // colour from its LampOff. It lives on the HUD object, so hiding the cluster leaves it
        // running.
        var gauges = hudGo.AddComponent<CockpitGauges>();
        var cluster = Widget(hudGo, "CockpitCluster", 440f, 170f);
        Pin(cluster, T(hudGo), 0.5f, 0f, 0f, 100f);
        Sprite(cluster.GameObject, SpriteNames.Pill, 440f, 150f, new Color(0.02f, 0.03f, 0.05f, 0.78f), name: "Back");
        (Transform needle, UILabel figure) Dial(float x, string unit, int ticks)
        {
            var dial = Group(cluster.GameObject, "Dial " + unit, x, 0f);
            Sprite(dial, SpriteNames.Circle, 150f, 150f, new Color(0.06f, 0.08f, 0.12f, 0.95f), type: SpriteType.Simple, name: "Face");
            Sprite(dial, SpriteNames.Ring, 150f, 150f, new Color(1f, 1f, 1f, 0.45f), type: SpriteType.Simple, name: "Rim");
            for (int i = 0; i <= ticks; i++)
            {
                var holder = Group(dial, "Tick");
                // The ticks spread over 270 degrees: with ten steps they turn by 27 each, from 135
                // at i = 0 through 0 (upright) at i = 5 to -135 at i = 10.
                holder.Transform.LocalRotation = Rot.Euler(0f, 0f, 135f - 270f * i / ticks);
                // The mark is offset 62 from its holder, so turning the holder carries it round
                // the face. Even ticks are longer and brighter, which gives six major and five
                // minor marks for ten steps.
                Sprite(holder, SpriteNames.White, 3f, i % 2 == 0 ? 14f : 8f, new Color(1f, 1f, 1f, i % 2 == 0 ? 0.9f : 0.5f), 0f, 62f, SpriteType.Simple, "Mark");
            }
            var pivot = Group(dial, "Needle");
            // The pointer is 58 long and centred 29 above the pivot, so its lower end lies on the
            // dial's centre and turning the pivot swings it like a needle.
            Sprite(pivot, SpriteNames.White, 5f, 58f, UIColors.Orange, 0f, 29f, SpriteType.Simple, "Pointer");
            Sprite(dial, SpriteNames.Circle, 16f, 16f, Color.White, type: SpriteType.Simple, name: "Hub");
            var figure = Label(dial, "0", 30f, 120f, 36f, 0f, -30f, name: "Figure");
            Label(dial, unit, 14f, 80f, 18f, 0f, -54f, color: TextMuted, name: "Unit");
            return (pivot.Transform, figure);
        }
        (gauges.SpeedNeedle, gauges.SpeedFigure) = Dial(-108f, "MPH", 10);
        (gauges.AltitudeNeedle, gauges.AltitudeFigure) = Dial(108f, "FT", 10);
        gauges.WingsLamp = Sprite(cluster.GameObject, SpriteNames.IconWings, 30f, 30f, gauges.LampOff, 0f, 26f, SpriteType.Simple, "WingsLamp");
        gauges.JetsLamp = Sprite(cluster.GameObject, SpriteNames.IconJet, 30f, 30f, gauges.LampOff, 0f, -22f, SpriteType.Simple, "JetsLamp");
        gauges.Cluster = cluster.GameObject;
        cluster.GameObject.SetActive(false);
    }

    static void Place(HudInputMode mode, ButtonHandler b, Vector2 hintOffset)
    {
        if (b != null) mode.AddPlacement(b.GetComponent<UIWidget>(), hintOffset);
    }

    /// <summary>A keyboard key cap: a dark rounded key with a light rim and the key's name.</summary>
    static GameObject KeyCap(GameObject parent, string key, Vector2 at, float size)
    {
        // The width follows the text but never drops below the height, so single letters stay
        // square. At size 16, "C" needs 24.3 and gets 27.2, while "Esc" gets 44.2.
        float w = MathF.Max(size * 1.7f, key.Length * size * 0.62f + size * 0.9f), hgt = size * 1.7f;
        var cap = Backed(parent, "KeyCap", SpriteNames.Button, w, hgt, CapFill, out _, at.X, at.Y);
        Sprite(cap.GameObject, SpriteNames.PanelOutline, w, hgt, CapEdge, name: "Edge");
        Label(cap.GameObject, key, size, w - 4f, hgt - 2f, name: "Key");
        return cap.GameObject;
    }

    /// <summary>A gamepad button cap: round in the button's colour for face buttons, a pill for the others.</summary>
    static GameObject PadCap(GameObject parent, string button, Vector2 at, float size)
    {
        // A one-character name counts as a face button and gets a circle; longer names such as
        // "RS" get a pill that widens with the text.
        bool face = button.Length == 1;
        float w = face ? size * 1.8f : MathF.Max(size * 1.8f, button.Length * size * 0.62f + size * 0.9f), hgt = size * 1.8f;
        var cap = Backed(parent, "PadCap", face ? SpriteNames.Circle : SpriteNames.Pill, w, hgt, PadColor(button), out _, at.X, at.Y,
            face ? SpriteType.Simple : SpriteType.Sliced);
        Label(cap.GameObject, button, size, w - 2f, hgt - 2f, name: "Button");
        return cap.GameObject;
    }

    /// <summary>A small card of controls in the bottom-left corner, where the joystick sits in touch mode.</summary>
    static GameObject ControlsCard(GameObject hudGo, Transform H, string name, bool pad, (string keys, string what)[] rows)
    {
        const float rowH = 30f, w = 270f;
        // Seven rows give 7 * 30 + 20 = 230, so the row centres run from 90 down to -90 with a
        // margin of 10 above and below.
        float hgt = rows.Length * rowH + 20f;
        var card = Backed(hudGo, name, SpriteNames.Panel, w, hgt, new Color(0.03f, 0.05f, 0.09f, 0.62f), out _);
        Pin(card, H, 0f, 0f, 24f + w * 0.5f, 22f + hgt * 0.5f);
        for (int i = 0; i < rows.Length; i++)
        {
            float y = hgt * 0.5f - 10f - rowH * (i + 0.5f);
            float x = -w * 0.5f + 14f;
            foreach (var k in rows[i].keys.Split(' '))
            {
                // A cap's width is known only once it is built, so it is made at the centre and
                // then moved by half its width. Caps must end left of -40, where the description
                // starts; two of the wider pad caps end near -57.
                var cap = pad ? PadCap(card.GameObject, k, Vector2.Zero, 14f) : KeyCap(card.GameObject, k, Vector2.Zero, 14f);
                float cw = cap.GetComponent<UIWidget>().Width;
                At(cap.GetComponent<UIWidget>(), x + cw * 0.5f, y);
                x += cw + 4f;
            }
            Label(card.GameObject, rows[i].what, 16f, 165f, rowH - 6f, w * 0.5f - 10f - 82.5f, y, TextAlignment.Left, TextSoft, bold: false, name: "What");
        }
        return card.GameObject;
    }
}
