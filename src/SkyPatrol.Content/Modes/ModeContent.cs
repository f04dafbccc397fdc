using System.Numerics;
using static SkyPatrol.Content.UI.UiKit;
using SkyPatrol.Content.Maps;
using SkyPatrol.Content.Scene;
using SkyPatrol.Content.UI;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Content.Modes;

/// <summary>What the mode content made, for tests and later content.</summary>
public sealed class ModeRefs
{
    public RaceManager Race;
    public TimedRaceManager Rings;
    public FootballManager Football;
    public Material RingDone, RingOpen;
    /// <summary>Per map id: the root of that map's race props (null until the map is built).</summary>
    public readonly GameObject[] CourseRoots = new GameObject[3];
    /// <summary>Per map id: every checkpoint and every ring in course order.</summary>
    public readonly List<PlayerCheck>[] Checkpoints = { new(), new(), new() };
    public readonly List<PlayerCheck>[] RingChecks = { new(), new(), new() };
    public GameObject Ball;
    public readonly List<FootballHandler> Goals = new();
}

/// <summary>
/// The props of the three modes, built from the map layouts: checkpoint gates, racer waypoints, progress points
/// and the ring course on each city map; the ball, goal triggers and placements in the stadium; the AI car
/// templates; and the mode read-outs on the HUD. The props of a map hang under that map's root, so they show
/// and hide with it; maps built later get theirs when they are first built.
/// </summary>
public static class ModeContent
{
    /// <summary>Length of a football match, seconds.</summary>
    public const float MatchSeconds = 180f;
    public const float ProgressPointLift = 0f;

    public static ModeRefs Build(World world, GameSceneRefs scene)
    {
        var refs = new ModeRefs
        {
            // The scene is still being built: the managers have not woken (nor published themselves) yet.
            Race = scene.Managers?.GetComponent<RaceManager>(),
            Rings = scene.Managers?.GetComponent<TimedRaceManager>(),
            Football = scene.Managers?.GetComponent<FootballManager>(),
        };
        if (refs.Race == null || refs.Rings == null || refs.Football == null)
        {
            Debug.LogWarning("Mode managers missing; the mode content is not built");
            return refs;
        }
        refs.RingOpen = ModeMeshes.GlowMaterial("Ring Open", new Color(1f, 0.62f, 0.12f), 0.55f);
        refs.RingDone = ModeMeshes.GlowMaterial("Ring Done", new Color(0.25f, 0.95f, 0.35f), 0.6f);
        refs.Rings.TorUnComplete = refs.RingOpen;
        refs.Rings.TorComplete = refs.RingDone;

        refs.Race.AICarsTemp = new[] { RacerFactory.RacerTemplate(0), RacerFactory.RacerTemplate(1) };
        refs.Football.AITemplate = RacerFactory.OpponentTemplate();
        refs.Football.DefaultTime = MatchSeconds;
        refs.Football.Timer = MatchSeconds;

        Pad(refs.Race.firstPlayerCheck); Pad(refs.Race.firstAICheck); Pad(refs.Race.AIStartPositions); Pad(refs.Race.ProgressPointRoots);
        Pad(refs.Rings.firstCheck); Pad(refs.Rings.Hoops);

        BuildHud(scene, refs);

        var maps = scene.Level.Maps;
        if (maps.Count > 0 && maps[0] != null) AttachToMap(world, refs, maps[0], 0);
        WrapMapResource(world, refs, "UrbanIsland", 1);
        WrapMapResource(world, refs, "Stadion", 2);
        return refs;
    }

    static void Pad<T>(List<T> list) where T : class { while (list.Count < 3) list.Add(null); }

    /// <summary>Maps 1 and 2 are built on first play: their props are added as the map is built.</summary>
    static void WrapMapResource(World world, ModeRefs refs, string resource, int mapId)
    {
        if (!world.Resources.Contains(resource)) return;
        var inner = world.Resources.Load<Template>(resource);
        if (inner == null) return;
        world.Resources.Register(resource, new Template(resource, w =>
        {
            var map = w.Instantiate(inner, Vector3.Zero, Quaternion.Identity);
            AttachToMap(w, refs, map, mapId);
            return map;
        }));
    }

    public static void AttachToMap(World world, ModeRefs refs, GameObject map, int mapId)
    {
        if (map == null) return;
        var layout = MapCatalog.Get(mapId);
        var root = new GameObject(world, "Mode Props", map.Transform);
        refs.CourseRoots[mapId] = root;
        if (layout.Race != null) BuildRace(world, refs, root.Transform, layout.Race, mapId);
        if (layout.RingCourse != null) BuildRings(world, refs, root.Transform, layout.RingCourse, mapId);
        if (layout.Stadium != null)
        {
            // One ball on the pitch: a ball the map brought along as scenery is put away.
            HideTagged(map.Transform, ModeTags.Ball);
            BuildStadium(world, refs, root.Transform, layout.Stadium);
        }
    }

    // ---------------- checkpoint race ----------------

    static void BuildRace(World world, ModeRefs refs, Transform parent, RaceCourseLayout race, int mapId)
    {
        var rm = refs.Race;
        var holder = new GameObject(world, "Checkpoints", parent);
        var sheet = new Material("Checkpoint Sheet", new Color(1f, 0.55f, 0.1f, 0.22f)) { Transparent = true, DoubleSided = true, Shading = ShadingModel.Unlit, ReceiveContactShadow = false };
        var gateMat = new Material("Checkpoint Gate", Color.White);
        PlayerCheck prev = null;
        for (int k = 0; k < race.Checkpoints.Length; k++)
        {
            var c = race.Checkpoints[k];
            bool finish = k == race.Checkpoints.Length - 1;
            var go = new GameObject(world, (finish ? "Finish" : "Checkpoint " + (k + 1)), holder.Transform);
            // The layout gives the trigger box's centre; the gate stands on the road under it.
            float ground = c.Center.Y - c.Size.Y * 0.5f;
            go.Transform.SetPositionAndRotation(new Vector3(c.Center.X, ground, c.Center.Z), Rot.Euler(0f, c.Yaw, 0f));
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = c.Size;
            box.Center = new Vector3(0f, c.Size.Y * 0.5f, 0f);
            var check = go.AddComponent<PlayerCheck>();
            Visual(world, go.Transform, "Gate", ModeMeshes.Gate(c.Size.X, c.Size.Y, finish), gateMat);
            Visual(world, go.Transform, "Sheet", ModeMeshes.GateSheet(c.Size.X, c.Size.Y - 1.3f), sheet);
            go.SetActive(false);
            if (prev != null) prev.NextCheck = check;
            else rm.firstPlayerCheck[mapId] = check;
            refs.Checkpoints[mapId].Add(check);
            prev = check;
        }

        var wps = new GameObject(world, "Racer Waypoints", parent);
        AICheck prevWp = null;
        for (int k = 0; k < race.Waypoints.Length; k++)
        {
            var go = new GameObject(world, "Waypoint " + k, wps.Transform);
            go.Transform.Position = race.Waypoints[k].Position;
            var wp = go.AddComponent<AICheck>();
            if (prevWp != null) prevWp.NextCheck = wp;
            else rm.firstAICheck[mapId] = wp;
            prevWp = wp;
        }

        var starts = new RaceManager.AiStartPosStorage();
        for (int k = 0; k < 2 && k < race.AiStarts.Length; k++)
        {
            var go = new GameObject(world, "Racer Start " + k, parent);
            go.Transform.SetPositionAndRotation(race.AiStarts[k].Position + new Vector3(0f, 0.05f, 0f), race.AiStarts[k].Rotation);
            starts.AIStartPosition[k] = go.Transform;
        }
        rm.AIStartPositions[mapId] = starts;

        var points = new GameObject(world, "Progress Points", parent);
        foreach (var p in race.ProgressPoints)
        {
            var go = new GameObject(world, "Progress " + p.Id, points.Transform) { Tag = ModeTags.PosCheck };
            go.Transform.SetPositionAndRotation(p.Center, Rot.Euler(0f, p.Yaw, 0f));
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = p.Size;
            go.AddComponent<PositionCheck>().id = p.Id;
        }
        points.SetActive(false);
        rm.ProgressPointRoots[mapId] = points;
    }

    // ---------------- ring race ----------------

    static void BuildRings(World world, ModeRefs refs, Transform parent, RingCourseLayout course, int mapId)
    {
        var holder = new GameObject(world, "Rings", parent);
        PlayerCheck prev = null;
        for (int k = 0; k < course.Rings.Length; k++)
        {
            var r = course.Rings[k];
            var ring = new GameObject(world, "Ring " + (k + 1), holder.Transform);
            ring.Transform.SetPositionAndRotation(r.Center, Rot.Euler(r.Pitch, r.Yaw, 0f));
            var mr = ring.AddComponent<MeshRenderer>();
            mr.Mesh = ModeMeshes.Torus(r.Radius, r.Tube);
            mr.SharedMaterial = refs.RingOpen;
            // The trigger fills the opening: a thin slab, a little smaller than the hole so the rim is not counted.
            var trig = new GameObject(world, "Ring Trigger", ring.Transform);
            var box = trig.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(r.Radius * 1.7f, r.Radius * 1.7f, 2.5f);
            var check = trig.AddComponent<PlayerCheck>();
            if (prev != null) prev.NextCheck = check;
            else refs.Rings.firstCheck[mapId] = check;
            refs.RingChecks[mapId].Add(check);
            prev = check;
        }
        holder.SetActive(false);
        refs.Rings.Hoops[mapId] = holder;
    }

    // ---------------- football ----------------

    static void BuildStadium(World world, ModeRefs refs, Transform parent, StadiumLayout st)
    {
        var fm = refs.Football;
        var spot = new GameObject(world, "Ball Spot", parent);
        spot.Transform.Position = st.BallStart + new Vector3(0f, 0.3f, 0f);
        fm.BallStartPosition = spot.Transform;
        var ai = new GameObject(world, "Opponent Start", parent);
        ai.Transform.SetPositionAndRotation(st.AiSpawn.Position + new Vector3(0f, 0.05f, 0f), st.AiSpawn.Rotation);
        fm.AiStartPosition = ai.Transform;

        var ball = new GameObject(world, "Ball", parent) { Tag = ModeTags.Ball };
        ball.Layer = Math.Max(0, world.Layers.NameToLayer("Props"));
        ball.Transform.Position = spot.Transform.Position;
        var mr = ball.AddComponent<MeshRenderer>();
        mr.Mesh = ModeMeshes.Ball(st.BallRadius);
        mr.SharedMaterial = new Material("Football", Color.White);
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.Radius = st.BallRadius;
        // Light for its size and lively, like an inflated ball: a car sends it flying, the walls bounce it back.
        sphere.Material = new PhysicMaterial("Football", 0.55f, 0.62f);
        var body = ball.AddComponent<Rigidbody>();
        body.Mass = 90f;
        body.Drag = 0.12f;
        body.AngularDrag = 0.6f;
        body.SolverIterations = 8;
        var shadow = ball.AddComponent<BlobShadow>();
        shadow.Size = new Vector2(st.BallRadius * 2.2f, st.BallRadius * 2.2f);
        fm.Ball = ball;
        refs.Ball = ball;

        foreach (var g in st.Goals)
        {
            var go = new GameObject(world, g.IsPlayerNet ? "Goal Player" : "Goal Opponent", parent);
            go.Transform.Position = g.TriggerCenter;
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = g.TriggerSize;
            var h = go.AddComponent<FootballHandler>();
            h.isPlayerNet = g.IsPlayerNet;
            refs.Goals.Add(h);
        }
    }

    // ---------------- HUD ----------------

    static void BuildHud(GameSceneRefs scene, ModeRefs refs)
    {
        var hud = scene.Interface?.Hud?.IngameUI;
        if (hud == null) return;
        var H = hud.Transform;
        // Two read-outs in the left column under the siren, the way speed and altitude sit on the right.
        UILabel Readout(string name, string text, int row, float size = 25f)
        {
            const float w = 250f;
            var l = Label(hud.GameObject, text, size, w, 40f, 0f, 0f, name: name);
            l.Depth = 3;
            var back = Sprite(l.GameObject, SpriteNames.Pill, w + 16f, 46f, new Color(0.04f, 0.06f, 0.10f, 0.72f), name: "Back");
            back.Depth = 2;
            Pin(l, H, 0f, 1f, 30f + w * 0.5f, -222f - row * 56f);
            l.GameObject.SetActive(false);
            return l;
        }
        refs.Race.CheckPointsLabel = Readout("CheckPointsLabel", "Checkpoints: 0/29", 0);
        refs.Race.PositionLabel = Readout("PositionLabel", "Position: 3", 1);
        var raceHud = scene.RaceHud;
        if (raceHud != null)
        {
            raceHud.ClockLabel = Readout("RaceClockLabel", "00:00", 2);
            // The field size just after the position (the label's own text stays as the race writes it).
            var total = Label(refs.Race.PositionLabel.GameObject, "/3", 25f, 44f, 40f, 0f, 0f, TextAlignment.Left, TextSoft, name: "PositionTotal");
            total.Depth = 3;
            raceHud.PositionTotal = total;
        }
        refs.Rings.RingsLabel = Readout("RingsLabel", "Rings: 0/15", 0);
        refs.Rings.TimerLabel = Readout("RingTimerLabel", "00:00", 1);
        refs.Football.TimerLabel = Readout("MatchTimerLabel", "03:00", 0, 30f);
        refs.Football.PointsLabel = Readout("PointsLabel", "Points: 0", 1);

        // The fly button of the in-game screen: the wings toggle.
        var buttons = hud.GameObject.GetComponentsInChildren<ButtonHandler>(true);
        foreach (var b in buttons)
            if (b.ButtonActionType == ButtonHandler.ButtonType.ToggleWings) { refs.Football.FlyButton = b.GameObject; break; }
    }

    static void HideTagged(Transform t, string tag)
    {
        if (t.GameObject.CompareTag(tag)) { t.GameObject.SetActive(false); return; }
        for (int i = 0; i < t.ChildCount; i++) HideTagged(t.GetChild(i), tag);
    }

    static void Visual(World world, Transform parent, string name, Mesh mesh, Material mat)
    {
        var go = new GameObject(world, name, parent);
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.SharedMaterial = mat;
    }
}
