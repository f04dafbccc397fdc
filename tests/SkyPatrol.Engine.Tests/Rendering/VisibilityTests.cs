/*
 * Checks what a renderer reports through IsVisible, which visibility events its object hears, and
 * how the registry's lists follow components. Most tests build a camera at the origin looking
 * along +Z with a box in front, run a frame so that a camera pass happens, and then read the
 * result. Renderers with a listener on their object are watched and get events, while the others
 * work out their answer on demand from the views of the last pass. A camera change therefore needs
 * another frame before it shows, but moving or disabling a renderer shows at once. The last tests
 * cover the choice of sun and the fog curve.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.Rendering;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

public class VisibilityTests
{
    /// <summary>
    /// Keeps the events in the order they arrive, so a test can check for repeats as well as for
    /// missing ones. Having this component on an object is what makes its renderer watched.
    /// </summary>
    sealed class VisibilityLog : Component
    {
        public readonly List<string> Events = new();
        protected internal override void OnBecameVisible() => Events.Add("visible");
        protected internal override void OnBecameInvisible() => Events.Add("invisible");
    }

    static Mesh UnitBox()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, Color32.White);
        return b.ToMesh("Box");
    }

    /// <summary>
    /// Builds one camera with its far plane at 1000 and one listened-to box straight ahead. The
    /// listener goes on before the renderer, so the renderer has one from the start and its first
    /// appearance is reported.
    /// </summary>
    static (Camera cam, MeshRenderer r, VisibilityLog log) Scene(TestWorld tw, float distance, int layer)
    {
        var camGo = tw.Create("Main Camera");
        camGo.Tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        cam.FarClipPlane = 1000;
        var obj = tw.Create("Prop");
        obj.Layer = layer;
        obj.Transform.Position = new Vector3(0, 0, distance);
        var log = obj.AddComponent<VisibilityLog>();
        var r = obj.AddComponent(new MeshRenderer(UnitBox(), new Material("m"))) as MeshRenderer;
        return (cam, r, log);
    }

    [Theory]
    [InlineData(150f, 200f, true)]    // inside the layer's cull distance
    [InlineData(300f, 200f, false)]   // beyond it
    [InlineData(300f, 0f, true)]      // 0 means the far plane applies
    [InlineData(1200f, 0f, false)]    // beyond the far plane
    [InlineData(300f, 5000f, true)]   // a cull distance past the far plane is capped by it
    public void Layer_cull_distances_limit_what_a_camera_sees(float distance, float cull, bool visible)
    {
        using var tw = new TestWorld();
        var (cam, r, _) = Scene(tw, distance, 14);
        var table = new float[32];
        table[14] = cull;
        cam.LayerCullDistances = table;
        // Visibility is settled in the camera pass, so the table has to be in place before this
        // frame and the answer read after it.
        tw.Frame();
        Assert.Equal(visible, r.IsVisible);
    }

    [Fact]
    public void Cull_distance_of_another_layer_does_not_apply()
    {
        using var tw = new TestWorld();
        // The box is on layer 15 at 300, while the limit of 10 is for layer 14. Slot 15 stays 0,
        // so the far plane of 1000 applies and the box is seen.
        var (cam, r, _) = Scene(tw, 300f, 15);
        var table = new float[32];
        table[14] = 10f;
        cam.LayerCullDistances = table;
        tw.Frame();
        Assert.True(r.IsVisible);
        Assert.Equal(10f, cam.CullDistanceForLayer(14));
        Assert.Equal(1000f, cam.CullDistanceForLayer(15));
    }

    [Fact]
    public void Layer_cull_table_needs_32_entries_and_rejects_bad_values()
    {
        using var tw = new TestWorld();
        var (cam, _, _) = Scene(tw, 10f, 0);
        var log = new List<string>();
        Debug.ThreadCapture = log;
        // A table of the wrong length is reported in the log rather than thrown. The capture is
        // cleared in the finally block so that later logging on this thread doesn't end up in this
        // list.
        try { cam.LayerCullDistances = new float[5]; }
        finally { Debug.ThreadCapture = null; }
        Assert.Contains(log, l => l.Contains("32"));
        var table = new float[32];
        // NaN and negative entries are stored as 0, the value that means "use the far plane", so a
        // bad entry can't hide a layer.
        table[3] = float.NaN; table[4] = -5;
        cam.LayerCullDistances = table;
        Assert.Equal(0f, cam.LayerCullDistances[3]);
        Assert.Equal(0f, cam.LayerCullDistances[4]);
        // The getter hands out a copy.
        cam.LayerCullDistances[5] = 99;
        Assert.Equal(0f, cam.LayerCullDistances[5]);
    }

    [Fact]
    public void Objects_hear_once_when_they_become_visible_and_invisible()
    {
        using var tw = new TestWorld();
        var (cam, r, log) = Scene(tw, 20f, 0);
        // Three frames in view must give one event, because listeners hear of changes and not of
        // every pass.
        tw.Frames(3);
        Assert.Equal(new[] { "visible" }, log.Events);
        cam.Transform.Rotation = Rot.Euler(0, 180, 0);   // turn away
        tw.Frames(3);
        Assert.Equal(new[] { "visible", "invisible" }, log.Events);
        cam.Transform.Rotation = Quaternion.Identity;
        tw.Frame();
        // No frame runs after this, so the "invisible" event has to come from the disabling
        // itself.
        r.Enabled = false;                               // a hidden renderer is not visible
        Assert.False(r.IsVisible);
        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible" }, log.Events);
    }

    /// <summary>
    /// A renderer without a listener, which keeps it out of the watched set. Its visibility can be
    /// asked for but is not announced.
    /// </summary>
    static MeshRenderer Plain(TestWorld tw, string name, Vector3 at)
    {
        var go = tw.Create(name);
        go.Transform.Position = at;
        return go.AddComponent(new MeshRenderer(UnitBox(), new Material("m"))) as MeshRenderer;
    }

    [Fact]
    public void Renderers_nobody_listens_to_are_left_out_of_the_pass_yet_answer_as_seen_by_its_cameras()
    {
        using var tw = new TestWorld();
        var (cam, watched, _) = Scene(tw, 20f, 0);
        var ahead = Plain(tw, "Ahead", new Vector3(0, 0, 30));
        var behind = Plain(tw, "Behind", new Vector3(0, 0, -30));
        Assert.False(ahead.IsVisible);                     // no pass has run since it was enabled
        tw.Frame();
        // Three renderers exist, but only the one with a VisibilityLog is counted.
        Assert.Equal(1, RenderRegistry.Of(tw.World).WatchedCount);
        Assert.True(watched.IsVisible);
        Assert.True(ahead.IsVisible);
        Assert.False(behind.IsVisible);

        // Moving the renderer, its parent, or turning the camera (at the next pass) all count.
        var parent = tw.Create("Parent");
        ahead.Transform.SetParent(parent.Transform);
        // The new parent starts at the origin, so the box is still at z 30 until this move takes
        // it to 30 - 80 = -50, behind the camera. No frame runs before the check: the answer uses
        // the current position against the stored view.
        parent.Transform.Position = new Vector3(0, 0, -80);
        Assert.False(ahead.IsVisible);
        behind.Transform.Position = new Vector3(0, 0, 50);
        Assert.True(behind.IsVisible);
        cam.Transform.Rotation = Rot.Euler(0, 180, 0);
        Assert.True(behind.IsVisible);                     // the views are the last pass's
        // This pass stores the turned view. The box at z 50 is now behind the camera and the one
        // at z -50 in front, so both answers flip.
        tw.Frame();
        Assert.False(behind.IsVisible);
        Assert.True(ahead.IsVisible);

        ahead.Enabled = false;
        Assert.False(ahead.IsVisible);
        cam.GameObject.SetActive(false);
        tw.Frame();
        Assert.False(behind.IsVisible);
        Assert.False(RenderRegistry.Of(tw.World).IsVisible(ahead));
    }

    [Fact]
    public void A_listener_added_to_a_renderer_already_in_view_hears_only_of_later_changes_and_leaves_with_its_component()
    {
        using var tw = new TestWorld();
        var (cam, _, _) = Scene(tw, 20f, 0);
        var r = Plain(tw, "Late", new Vector3(0, 0, 25));
        tw.Frame();
        Assert.True(r.IsVisible);
        var reg = RenderRegistry.Of(tw.World);
        int before = reg.WatchedCount;

        // The watched count rises as soon as the component is added. The renderer's present state
        // is carried over, so the newcomer gets no "visible" for something that was already in
        // view.
        var log = r.GameObject.AddComponent<VisibilityLog>();
        Assert.Equal(before + 1, reg.WatchedCount);
        tw.Frames(2);
        Assert.Empty(log.Events);
        cam.Transform.Rotation = Rot.Euler(0, 180, 0);
        tw.Frame();
        Assert.Equal(new[] { "invisible" }, log.Events);

        // A second listener on the same object changes nothing; the last one leaving takes the renderer out.
        var second = r.GameObject.AddComponent<VisibilityLog>();
        Assert.Equal(before + 1, reg.WatchedCount);
        tw.World.Destroy(log);
        // Destroy takes effect at the end of a frame, so one has to run before the count is read.
        tw.Frame();
        Assert.Equal(before + 1, reg.WatchedCount);
        tw.World.Destroy(second);
        tw.Frame();
        Assert.Equal(before, reg.WatchedCount);
        cam.Transform.Rotation = Quaternion.Identity;
        tw.Frame();
        // With no listener left, the renderer still answers correctly, now by the on-demand route.
        Assert.True(r.IsVisible);
    }

    [Fact]
    public void Switching_a_watched_renderer_to_batching_is_no_new_appearance()
    {
        using var tw = new TestWorld();
        var (_, r, log) = Scene(tw, 20f, 0);
        tw.Frames(2);
        Assert.Equal(new[] { "visible" }, log.Events);
        // This moves the renderer from the registry's dynamic list to its static one. If that were
        // handled as a plain removal and addition, the listener would hear a false "invisible" and
        // "visible".
        r.StaticBatching = true;
        Assert.True(r.IsVisible);
        tw.Frames(2);
        Assert.Equal(new[] { "visible" }, log.Events);
        r.Enabled = false;
        Assert.Equal(new[] { "visible", "invisible" }, log.Events);
    }

    [Fact]
    public void Culling_mask_hides_layers_from_a_camera()
    {
        using var tw = new TestWorld();
        var (cam, r, _) = Scene(tw, 20f, 13);
        // First every layer but 13 is let through, then 13 alone. The box does not move, so the
        // mask accounts for the change.
        cam.CullingMask = ~(1 << 13);
        tw.Frame();
        Assert.False(r.IsVisible);
        cam.CullingMask = 1 << 13;
        tw.Frame();
        Assert.True(r.IsVisible);
    }

    [Fact]
    public void With_no_enabled_camera_nothing_is_visible()
    {
        using var tw = new TestWorld();
        var (cam, r, _) = Scene(tw, 20f, 0);
        tw.Frame();
        Assert.True(r.IsVisible);
        cam.GameObject.SetActive(false);
        // The views of the last pass stay in force until the next one, so switching the camera off
        // shows only after this frame.
        tw.Frame();
        Assert.False(r.IsVisible);
    }

    [Fact]
    public void Registry_lists_follow_enable_disable_and_destroy()
    {
        using var tw = new TestWorld();
        var reg = RenderRegistry.Of(tw.World);
        var go = tw.Create("Thing");
        var r = go.AddComponent(new MeshRenderer(UnitBox())) as MeshRenderer;
        var ps = go.AddComponent<ParticleSystem>();
        var line = go.AddComponent<LineRenderer>();
        var light = go.AddComponent<Light>();
        var flare = go.AddComponent<LightFlare>();
        var other = tw.Create("Other").AddComponent(new MeshRenderer(UnitBox())) as MeshRenderer;
        // The two counted here are the mesh renderers on "Thing" and "Other". The other component
        // kinds go into lists of their own.
        Assert.Equal(2, reg.DynamicRenderers.Count);
        Assert.Single(reg.ParticleSystems); Assert.Single(reg.Lines); Assert.Single(reg.Lights); Assert.Single(reg.Flares);

        // Deactivating the object takes its components out of the lists at once, with no frame in
        // between.
        go.SetActive(false);
        Assert.Equal(new[] { other }, reg.DynamicRenderers);
        Assert.Empty(reg.ParticleSystems); Assert.Empty(reg.Lines); Assert.Empty(reg.Lights); Assert.Empty(reg.Flares);
        go.SetActive(true);
        Assert.Equal(2, reg.DynamicRenderers.Count);

        // Swap-removal keeps the survivors findable.
        other.Enabled = false;
        Assert.Equal(new[] { r }, reg.DynamicRenderers);
        other.Enabled = true;
        // The flag moves r between the lists while it stays enabled, so it must leave one and turn
        // up in the other, never in both.
        r.StaticBatching = true;
        Assert.Equal(new[] { other }, reg.DynamicRenderers);
        Assert.Equal(new[] { r }, reg.StaticRenderers);

        tw.World.Destroy(go);
        tw.Frame();
        Assert.Empty(reg.StaticRenderers);
        Assert.Empty(reg.ParticleSystems);
        Assert.Equal(new[] { other }, reg.DynamicRenderers);
    }

    /// <summary>
    /// Without a light there is no sun. A light set by hand wins over an earlier one, but only
    /// while it is enabled: with b switched off the answer goes back to a.
    /// </summary>
    [Fact]
    public void Sun_is_the_set_light_or_the_first_enabled_directional_light()
    {
        using var tw = new TestWorld();
        var settings = RenderSettings.Of(tw.World);
        Assert.Null(settings.ResolveSun(tw.World));
        var a = tw.Create("a").AddComponent<Light>();
        var b = tw.Create("b").AddComponent<Light>();
        Assert.Same(a, settings.ResolveSun(tw.World));
        settings.Sun = b;
        Assert.Same(b, settings.ResolveSun(tw.World));
        b.Enabled = false;
        Assert.Same(a, settings.ResolveSun(tw.World));
    }

    /// <summary>
    /// Linear fog gives (300 - 200) / (400 - 200) = 0.5 and is clamped to 0 before the start and 1
    /// past the end. In both exponential modes distance times density is 1 here, and squaring 1
    /// changes nothing, so both give 1 - 1/e = 0.6321.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 100f, 0f)]
    [InlineData(FogMode.Linear, 300f, 0.5f)]
    [InlineData(FogMode.Linear, 900f, 1f)]
    [InlineData(FogMode.Exponential, 1000f, 0.6321f)]
    [InlineData(FogMode.ExponentialSquared, 1000f, 0.6321f)]
    public void Fog_factor_follows_the_mode(FogMode mode, float distance, float expected)
    {
        var s = new RenderSettings { FogMode = mode, FogStartDistance = 200, FogEndDistance = 400, FogDensity = 0.001f };
        Assert.Equal(expected, s.FogFactor(distance), 3);
        s.Fog = false;
        Assert.Equal(0f, s.FogFactor(distance));
    }
}
