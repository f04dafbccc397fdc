/*
 * Adds the moving and clickable parts of the demo scene. Build first makes eight boxes, which take
 * their random places and spins from the caller's generator, then the interface panel, which draws
 * no random numbers. DemoBoxDrop moves the boxes by hand in Update on a repeating cycle, writing
 * straight to their transforms. DemoCountButton keeps the click count and pushes it into its
 * label; mouse clicks and script clicks both end in its Count method. CollectionsMarshalShim lets
 * the box code edit structs inside the list in place.
 */
using System.Numerics;
using SkyPatrol.Content.UI;

namespace SkyPatrol.Content.Demo;

/// <summary>The demo's moving parts: boxes dropping onto the plaza, and the interface panel.</summary>
internal static class DemoExtras
{
    public static void Build(World world, GameObject root, System.Random rnd)
    {
        BuildBoxes(world, root, rnd);
        BuildInterface(world);
    }

    static readonly Color[] BoxColors =
    {
        new(1f, 0.40f, 0f), new(1f, 0.67f, 0f), new(0.2f, 0.5f, 0.95f), new(0.95f, 0.27f, 0.27f), new(0.95f, 0.95f, 0.95f),
    };

    static void BuildBoxes(World world, GameObject root, System.Random rnd)
    {
        // The boxes share this one white mesh and get their colours from separate materials; with
        // five colours, boxes 5 to 7 reuse the first three.
        var b = new MeshBuilder();
        b.AddBeveledBox(Vector3.Zero, new Vector3(2f, 2f, 2f), 0.12f, new Color32(255, 255, 255));
        var mesh = b.ToMesh("DemoBox");
        var spawner = new GameObject(world, "Box Spawner", root.Transform);
        var drop = spawner.AddComponent<DemoBoxDrop>();
        drop.ThudClip = DemoSounds.Thud();
        for (int i = 0; i < 8; i++)
        {
            var go = new GameObject(world, "Box " + i, spawner.Transform);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = mesh;
            mr.SharedMaterial = new Material("Box " + i, BoxColors[i % BoxColors.Length]);
            var src = go.AddComponent<AudioSource>();
            src.PlayOnAwake = false;
            src.SpatialBlend = 1f;
            src.MinDistance = 12f;
            src.MaxDistance = 400f;
            drop.Add(go.Transform, rnd);
        }
    }

    static void BuildInterface(World world)
    {
        var ui = UIRoot.GetOrCreate(world);
        var rootGo = ui.GameObject;
        var rootT = ui.Transform;

        var panel = UITools.AddSprite(rootGo, SpriteNames.Panel, 440f, 190f, new Color(0.06f, 0.08f, 0.12f, 0.72f), depth: 0, name: "Demo Panel");
        Anchor(panel, rootT, 24f, -24f, 440f, 190f);

        var title = UITools.AddLabel(panel.GameObject, "[b]Sky[FF6600]Patrol[-][/b]", 40f, 400f, 50f, depth: 2, align: TextAlignment.Left, name: "Title");
        title.Effect = LabelEffect.Shadow;
        UITools.SetPosition(title, 0f, 55f);
        var sub = UITools.AddLabel(panel.GameObject,
            "Demonstration scene: [FFAA00]lit city[-], [FFFF00]falling boxes[-] and [FF4444]markup[-] text", 20f, 400f, 56f, depth: 2, align: TextAlignment.Left, name: "Subtitle");
        UITools.SetPosition(sub, 0f, 8f);

        var buttonSprite = UITools.AddSprite(panel.GameObject, SpriteNames.Button, 220f, 56f, new Color(1f, 0.4f, 0f), depth: 3, name: "Count Button");
        UITools.SetPosition(buttonSprite, -90f, -56f);
        var caption = UITools.AddLabel(buttonSprite.GameObject, "[b]Click me[/b]", 24f, 200f, 40f, depth: 4, name: "Caption");
        caption.Effect = LabelEffect.Shadow;
        // DemoCountButton looks up the UIButton once, in Awake, and does not try again, so the
        // button has to be added first.
        buttonSprite.GameObject.AddComponent<UIButton>();
        var clickSource = buttonSprite.GameObject.AddComponent<AudioSource>();
        clickSource.PlayOnAwake = false;
        var counter = buttonSprite.GameObject.AddComponent<DemoCountButton>();
        counter.ClickClip = DemoSounds.Click();
        var count = UITools.AddLabel(panel.GameObject, "", 24f, 170f, 40f, depth: 2, align: TextAlignment.Left, name: "Count");
        UITools.SetPosition(count, 125f, -56f);
        counter.CountLabel = count;
        // Shows a count of 0 before the first click; it must follow the CountLabel assignment,
        // because Refresh does nothing without a label.
        counter.Refresh();
    }

    /// <summary>Keeps a fixed-size widget at an offset from the top-left corner of the screen.</summary>
    static void Anchor(UIWidget w, Transform root, float left, float top, float width, float height)
    {
        // Left and right both hang on fraction 0 of the root, top and bottom on fraction 1, so the
        // size stays fixed: 24 + 440 puts the right edge at 464, and -24 - 190 the bottom at -214.
        w.LeftAnchor.Set(root, 0f, left);
        w.RightAnchor.Set(root, 0f, left + width);
        w.TopAnchor.Set(root, 1f, top);
        w.BottomAnchor.Set(root, 1f, top - height);
        w.UpdateAnchorsMode = AnchorUpdate.OnUpdate;
        w.ResetAndUpdateAnchors();
    }
}

/// <summary>The demo's counter: every click (mouse or script "click DemoCount") adds one.</summary>
public sealed class DemoCountButton : Component, IActionButton
{
    public const string Action = "DemoCount";
    public UILabel CountLabel;
    public AudioClip ClickClip;
    public int Clicks { get; private set; }

    public string ActionName => Action;
    public string ActionParameter => "0";
    /// <summary>
    /// A missing button or widget does not block the action; a button that is present must be
    /// enabled, and a widget visible with alpha above 0.01.
    /// </summary>
    public bool IsActionable
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var b = GetComponent<UIButton>();
            var w = GetComponent<UIWidget>();
            return (b == null || b.IsEnabled) && (w == null || (w.Visible && w.FinalAlpha > 0.01f));
        }
    }

    protected override void Awake()
    {
        var b = GetComponent<UIButton>();
        if (b != null) b.OnClick += Count;
    }

    public void ScriptClick() => Count();
    public void ScriptPress(bool down) { }

    void Count()
    {
        Clicks++;
        Refresh();
        var src = GetComponent<AudioSource>();
        if (src != null && ClickClip != null && src.IsActiveAndEnabled) src.PlayOneShot(ClickClip);
    }

    public void Refresh()
    {
        if (CountLabel != null) CountLabel.Text = "Clicks: [FFFF00][b]" + Clicks + "[/b][-]";
    }
}

/// <summary>
/// Drops the boxes from the sky onto the plaza, lets them bounce and settle, then lifts them up
/// to fall again, so the scene keeps moving.
/// </summary>
public sealed class DemoBoxDrop : Component
{
    /// <summary>
    /// A mutable struct, so changes must go through a ref into the list; edits to a copy would be
    /// lost. Spin is in radians per second, which Update turns into degrees with 57.3.
    /// </summary>
    struct Box { public Transform T; public Vector3 Velocity, Spin, Home; public float Delay; public Quaternion Rotation; }
    readonly List<Box> _boxes = new();
    public float Gravity = 9.81f;
    public AudioClip ThudClip;
    /// <summary>
    /// The eighth box waits 7 × 0.45 = 3.15 s and falls 39 units in about 2.8 s, so it lands near 6
    /// s and has about 3 s to bounce before the restart.
    /// </summary>
    public float CycleSeconds = 9f;
    float _cycle;

    public void Add(Transform t, System.Random rnd)
    {
        var home = DemoScene.PlazaCentre + new Vector3(-9f + (float)rnd.NextDouble() * 18f, 0f, -9f + (float)rnd.NextDouble() * 18f);
        var box = new Box
        {
            T = t, Home = home, Delay = _boxes.Count * 0.45f,
            Spin = new Vector3((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f) * 4f,
            Rotation = Rot.Euler((float)rnd.NextDouble() * 360f, (float)rnd.NextDouble() * 360f, 0f),
        };
        // Delay was read from the count before this Add, so the first box waits 0 s. Reset comes
        // after, because it needs a ref to the stored element.
        _boxes.Add(box);
        Reset(ref CollectionsMarshalShim.At(_boxes, _boxes.Count - 1));
    }

    void Reset(ref Box b)
    {
        b.T.Position = b.Home + new Vector3(0f, 40f, 0f);
        b.T.Rotation = b.Rotation;
        b.Velocity = Vector3.Zero;
    }

    protected override void Update()
    {
        float dt = World.Clock.DeltaTime;
        if (dt <= 0f) return;
        _cycle += dt;
        bool restart = _cycle >= CycleSeconds;
        if (restart) _cycle = 0f;
        for (int i = 0; i < _boxes.Count; i++)
        {
            ref var b = ref CollectionsMarshalShim.At(_boxes, i);
            if (restart) { Reset(ref b); continue; }
            if (_cycle < b.Delay) continue;
            var p = b.T.Position;
            b.Velocity.Y -= Gravity * dt;
            p += b.Velocity * dt;
            // The box is 2 units tall, so a centre at 1 rests its underside on y = 0. Gravity
            // pulls a resting box below this again on the next frame, and that repeated entry into
            // this branch carries the levelling below to its end.
            if (p.Y < 1f)
            {
                p.Y = 1f;
                if (b.Velocity.Y < -2f && ThudClip != null && b.T.GameObject.GetComponent<AudioSource>() is { } src && src.IsActiveAndEnabled)
                    src.PlayOneShot(ThudClip, MathF.Min(1f, -b.Velocity.Y / 25f));
                // A bounce keeps 35% of the speed, and a hit at 1.5 or less stops the box: hits
                // come at about 27.7, 9.7, 3.4 and 1.2, and the last one gives 0.
                b.Velocity.Y = MathF.Abs(b.Velocity.Y) > 1.5f ? -b.Velocity.Y * 0.35f : 0f;
                b.Spin *= 0.5f;
                // Settle flat once it stops bouncing.
                if (b.Velocity.Y == 0f) b.T.Rotation = Quaternion.Slerp(b.T.Rotation, Rot.Euler(0f, b.T.EulerAngles.Y, 0f), MathF.Min(1f, dt * 6f));
            }
            else b.T.Rotation = Quaternion.Normalize(b.T.Rotation * Rot.Euler(b.Spin.X * dt * 57.3f, b.Spin.Y * dt * 57.3f, b.Spin.Z * dt * 57.3f));
            b.T.Position = p;
        }
    }
}

static class CollectionsMarshalShim
{
    /// <summary>
    /// The ref points into the list's backing array, so it must not be kept across an Add, which
    /// may move the elements to a new array.
    /// </summary>
    public static ref T At<T>(List<T> list, int i) => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list)[i];
}
