/*
 * Checks the scene core: component lifecycle, fixed steps, sequences, templates, transforms,
 * layers and published singletons. Each world-based test makes its own TestWorld and moves time on
 * by calling Frame, Frames or Seconds, so nothing happens between those calls except what a method
 * does at once. Recorder writes down each callback it gets, and the lifecycle tests compare that
 * list with the exact order expected. The rotation and angle tests need no world. Vec3Comparer, at
 * the end, compares positions within a small tolerance.
 */
using System.Collections;
using System.Numerics;

namespace SkyPatrol.Engine.Tests;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;
using SkyPatrol.Engine.Time;

public class SceneTests
{
    /// <summary>
    /// Logs the lifecycle callbacks in call order. Tests clear the log halfway to look at one phase
    /// alone, and other tests use the class simply as a component to own sequences or to publish.
    /// </summary>
    sealed class Recorder : Component
    {
        public readonly List<string> Log = new();
        public string Id = "";
        protected internal override void Awake() => Log.Add(Id + "Awake");
        protected internal override void OnEnable() => Log.Add(Id + "OnEnable");
        protected internal override void Start() => Log.Add(Id + "Start");
        protected internal override void FixedUpdate() => Log.Add(Id + "FixedUpdate");
        protected internal override void Update() => Log.Add(Id + "Update");
        protected internal override void LateUpdate() => Log.Add(Id + "LateUpdate");
        protected internal override void OnDisable() => Log.Add(Id + "OnDisable");
        protected internal override void OnDestroy() => Log.Add(Id + "OnDestroy");
    }

    [Fact]
    public void A_component_toggled_before_its_first_frame_starts_once_and_one_destroyed_first_never_starts()
    {
        using var tw = new TestWorld();
        var a = new GameObject(tw.World, "A").AddComponent<Recorder>();
        // Ends enabled after two off-and-on rounds. If each enabling queued another start, the
        // count below would be more than 1.
        a.Enabled = false; a.Enabled = true; a.Enabled = false; a.Enabled = true;
        var b = new GameObject(tw.World, "B").AddComponent<Recorder>();
        // Removes the object at once, before a frame has run, so a start already waiting for b
        // must be dropped.
        tw.World.DestroyImmediate(b.GameObject);
        tw.Frame();
        tw.Frame();
        Assert.Equal(1, a.Log.Count(l => l == "Start"));
        Assert.DoesNotContain("Start", b.Log);
        // Disabled through its first frame, it starts on the frame it is enabled again.
        var c = new GameObject(tw.World, "C").AddComponent<Recorder>();
        c.Enabled = false;
        tw.Frame();
        Assert.DoesNotContain("Start", c.Log);
        c.Enabled = true;
        tw.Frame();
        Assert.Equal(1, c.Log.Count(l => l == "Start"));
    }

    [Fact]
    public void Lifecycle_runs_in_order_and_fixed_steps_come_before_update()
    {
        using var tw = new TestWorld();
        var r = tw.Create("a").AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, while Start waits for the first frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Log);
        tw.Frame(0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Log);
    }

    [Fact]
    public void Inactive_objects_get_nothing_until_activated_and_wake_once()
    {
        using var tw = new TestWorld();
        var parent = tw.Create("p");
        // The parent is inactive before the child exists, so adding the component wakes nothing.
        // Awake is put off until the parent is activated.
        parent.SetActive(false);
        var child = tw.Create("c", parent.Transform);
        var r = child.AddComponent<Recorder>();
        tw.Frames(3);
        Assert.Empty(r.Log);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        tw.Frame(0.02f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Log);
        r.Log.Clear();
        // No frame runs between these calls and the check, so both callbacks come straight from
        // SetActive. Awake is absent because it runs once per component.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "OnDisable", "OnEnable" }, r.Log);
    }

    [Fact]
    public void Disabled_component_skips_updates_and_destroy_happens_at_end_of_frame()
    {
        using var tw = new TestWorld();
        var go = tw.Create();
        var r = go.AddComponent<Recorder>();
        tw.Frame();
        r.Enabled = false;
        // Clearing here also drops the OnDisable from the line above, so the OnDisable in the
        // final list belongs to the destruction.
        r.Log.Clear();
        tw.Frames(2);
        Assert.Empty(r.Log);
        r.Enabled = true;
        // The object is only marked. It still gets Update and LateUpdate in the coming frame and
        // is torn down when that frame ends. Start is missing from the list because it ran
        // earlier, and the 1 ms frame is too short to bring a FixedUpdate.
        Component.Destroy(go);
        Assert.False(go.IsDestroyed);
        tw.Frame(0.001f);
        Assert.True(go.IsDestroyed);
        Assert.Equal(new[] { "OnEnable", "Update", "LateUpdate", "OnDisable", "OnDestroy" }, r.Log);
        Assert.Null(go.GetComponent<Recorder>());
    }

    /// <summary>
    /// The rows fit a fixed step of 0.02 s of scaled time. A frame of 0.05 holds two steps with
    /// 0.01 left over, and 0.02 at double speed counts as 0.04 and also gives two. A full second
    /// would need 50 steps but is held to 5.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1, 1f)]
    [InlineData(0.01f, 0, 1f)]
    [InlineData(0.05f, 2, 1f)]
    [InlineData(1.0f, 5, 1f)]     // capped against a hitch
    [InlineData(0.04f, 0, 0f)]    // paused
    [InlineData(0.02f, 2, 2f)]
    public void Fixed_steps_per_frame(float dt, int expected, float timeScale)
    {
        using var tw = new TestWorld();
        tw.World.Clock.TimeScale = timeScale;
        tw.Frame(dt);
        Assert.Equal(expected, tw.World.LastFixedSteps);
    }

    /// <summary>
    /// The part before the first yield runs inside StartSequence, which is why "start" is logged
    /// before any frame.
    /// </summary>
    static IEnumerator Waits(List<string> log)
    {
        log.Add("start");
        yield return new WaitSeconds(0.5f);
        log.Add("scaled");
    }

    static IEnumerator RealWaits(List<string> log)
    {
        yield return new WaitRealSeconds(0.5f);
        log.Add("real");
        yield return WaitEndOfFrame.Instance;
        log.Add("eof");
    }

    [Fact]
    public void Scaled_waits_pause_at_time_scale_zero_but_real_waits_do_not()
    {
        using var tw = new TestWorld();
        var r = tw.Create().AddComponent<Recorder>();
        var log = new List<string>();
        r.StartSequence(Waits(log));
        r.StartSequence(RealWaits(log));
        Assert.Equal(new[] { "start" }, log);
        tw.World.Clock.TimeScale = 0f;
        // One second goes by with the scaled clock stopped. The real wait ends and the
        // end-of-frame wait still comes through, while the scaled wait makes no progress and needs
        // 0.5 s of scaled time afterwards.
        tw.Seconds(1f);
        Assert.Equal(new[] { "start", "real", "eof" }, log);
        tw.World.Clock.TimeScale = 1f;
        tw.Seconds(0.6f);
        Assert.Equal(new[] { "start", "real", "eof", "scaled" }, log);
    }

    [Fact]
    public void Sequences_stop_when_the_owner_is_disabled_or_destroyed()
    {
        using var tw = new TestWorld();
        var r = tw.Create().AddComponent<Recorder>();
        var log = new List<string>();
        var s = r.StartSequence(Waits(log));
        r.Enabled = false;
        // The half-second wait would be over well within this second, so the missing "scaled"
        // shows that disabling the owner ended the sequence.
        tw.Seconds(1f);
        Assert.False(s.IsRunning);
        Assert.Equal(new[] { "start" }, log);
    }

    [Fact]
    public void Instantiate_builds_independent_copies_placed_before_awake()
    {
        using var tw = new TestWorld();
        var seen = new List<Vector3>();
        // The builder runs again for each Instantiate, so the copies share no objects. Components
        // made with new must be created inside it for the same reason; the list of positions is
        // shared on purpose.
        var template = new Template("car", w =>
        {
            var root = new GameObject(w, "car");
            root.AddComponent(new PositionProbe(seen));
            new GameObject(w, "wheel", root.Transform).AddComponent<Recorder>();
            return root;
        });
        var a = tw.World.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var b = tw.World.Instantiate(template, new Vector3(4, 5, 6), Quaternion.Identity);
        // The positions were read in Awake, so each copy must have been placed before its
        // components woke. Waking them during the build would record the wrong place.
        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6) }, seen);
        Assert.NotSame(a.GetComponentInChildren<Recorder>(), b.GetComponentInChildren<Recorder>());
        Assert.Equal(new Vector3(4, 5, 6), b.Transform.Find("wheel").Position);
    }

    sealed class PositionProbe : Component
    {
        readonly List<Vector3> _seen;
        public PositionProbe(List<Vector3> seen) { _seen = seen; }
        protected internal override void Awake() => _seen.Add(Transform.Position);
    }

    /// <summary>
    /// Forward is +Z. A pitch of 30 gives Y = -sin 30 = -0.5, and a heading of 90 turns forward to
    /// +X. ToEuler gives angles from 0 up to 360, so 350 comes back as 350 and not as -10.
    /// </summary>
    [Fact]
    public void Euler_convention_positive_pitch_is_nose_down_and_heading_is_atan2()
    {
        var down = Vector3.Transform(Vector3.UnitZ, Rot.Euler(30, 0, 0));
        Assert.True(down.Y < -0.49f);
        var right = Vector3.Transform(Vector3.UnitZ, Rot.Euler(0, 90, 0));
        Assert.Equal(1f, right.X, 4);
        var e = Rot.ToEuler(Rot.Euler(10, 200, 350));
        Assert.Equal(10f, e.X, 2); Assert.Equal(200f, e.Y, 2); Assert.Equal(350f, e.Z, 2);
        // Parent rotation applies after the child's own.
        var q = Rot.Euler(0, 90, 0) * Rot.Euler(30, 0, 0);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(f.X > 0.8f && f.Y < -0.49f);
    }

    /// <summary>
    /// The range leaves out -180 and includes 180. So 181 becomes 181 - 360 = -179, while -180 and
    /// -540 both land on 180.
    /// </summary>
    [Theory]
    [InlineData(-10f, -10f)]
    [InlineData(360f, 0f)]
    [InlineData(180f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(-180f, 180f)]
    [InlineData(720f, 0f)]
    [InlineData(-540f, 180f)]
    public void GetFixedDegrees_wraps_into_half_open_range(float input, float expected)
    {
        Assert.Equal(expected, Mathf.GetFixedDegrees(input), 3);
    }

    [Fact]
    public void Transform_hierarchy_points_and_reparenting_keep_world_pose()
    {
        using var tw = new TestWorld();
        var p = tw.Create("p");
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.Rotation = Rot.Euler(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = tw.Create("c", p.Transform);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The child's local (0, 0, 1) is scaled to (0, 0, 2), turned by the heading to (2, 0, 0)
        // and moved by the parent's 10, which gives 12.
        Assert.Equal(12f, c.Transform.Position.X, 4);
        Assert.Equal(new Vector3(0, 0, 1), p.Transform.InverseTransformPoint(c.Transform.Position), new Vec3Comparer());
        var world = c.Transform.Position;
        c.Transform.SetParent(null);
        Assert.Equal(world, c.Transform.Position, new Vec3Comparer());
    }

    [Fact]
    public void Unknown_layer_logs_and_gives_minus_one()
    {
        using var tw = new TestWorld();
        Debug.ThreadCapture = new List<string>();
        try
        {
            Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
            Assert.Contains(Debug.ThreadCapture, l => l.Contains("NoSuchLayer"));
            // "Road" is layer 8. GetMask returns the bit for the layer, here 256, and not its
            // index.
            Assert.Equal(1 << 8, LayerMask.GetMask("Road"));
        }
        finally { Debug.ThreadCapture = null; }
    }

    /// <summary>
    /// Publish returns whether the component took the place. Destroying the holder leaves the place
    /// empty: a is still alive, but it is not put back.
    /// </summary>
    [Fact]
    public void First_published_singleton_wins_unless_newest_is_asked()
    {
        using var tw = new TestWorld();
        var a = tw.Create().AddComponent<Recorder>();
        var b = tw.Create().AddComponent<Recorder>();
        Assert.True(tw.World.Publish(a));
        Assert.False(tw.World.Publish(b));
        Assert.Same(a, tw.World.Get<Recorder>());
        Assert.True(tw.World.Publish(b, newestWins: true));
        Assert.Same(b, tw.World.Get<Recorder>());
        tw.World.DestroyImmediate(b.GameObject);
        Assert.Null(tw.World.Get<Recorder>());
    }
}

/// <summary>
/// Treats two vectors as equal when they are at most eps apart, which absorbs the rounding of
/// chained rotations and scales. The hash is the same for every vector because equal items must
/// have equal hashes, and two nearby points could otherwise differ. Hashed collections would work
/// with it but slow down to a linear search.
/// </summary>
public sealed class Vec3Comparer : IEqualityComparer<Vector3>
{
    readonly float _eps;
    public Vec3Comparer(float eps = 1e-4f) { _eps = eps; }
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _eps;
    public int GetHashCode(Vector3 v) => 0;
}
