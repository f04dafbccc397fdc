/*
 * Holds the interface to allocating no memory once it has warmed up, since garbage made on each
 * frame ends in collection pauses. One test plays a scripted mix of input and animation over a
 * full screen, the other rewrites a label from a reused buffer. Both run the work before measuring
 * it, so that one-time costs stay out of the count.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.UI;

using SkyPatrol.Engine.Input;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;
using SkyPatrol.Engine.UI;

public class AllocationTests
{
    [Fact]
    public void Interface_frames_allocate_nothing_once_a_screen_is_shown()
    {
        using var f = new UIFixture();
        var panel = f.Sprite("panel", 0, 0, 600, 400);
        panel.SetAnchor(f.Root.Transform, 100, 100, -100, -100);
        // Makes the anchors work on each frame, so that their cost is part of the measurement.
        panel.UpdateAnchorsMode = AnchorUpdate.OnUpdate;
        for (int i = 0; i < 8; i++)
        {
            var (s, b) = f.Button("b" + i, -250 + i * 70, 0, 60, 60, depth: 1, parent: panel.GameObject);
            b.OnClick += () => { };
            var l = UITools.AddLabel(s.GameObject, "[b]Go[/b] [FF6600]" + i + "[-]\nline", 20, 60, 60, depth: 2);
            l.Effect = LabelEffect.Shadow;
        }
        var bar = f.Sprite("bar", 0, -150, 300, 20).GameObject.AddComponent<UIProgressBar>();
        var pulse = TweenScale.Begin(panel.GameObject, 0.7f, new Vector3(1.05f, 1.05f, 1));
        pulse.Style = TweenStyle.PingPong;
        var input = f.Input;
        input.SetBackendAxis("Horizontal", 1f);

        // A press starts when i is a multiple of 40, hence also of 8, so it lands at x -250.
        // Phases 1 to 9 drag, the last 27 pixels off its point, phase 10 releases, and 29 frames
        // pass without the finger.
        void Step(int i)
        {
            // A finger pressing, dragging and releasing, the mouse hovering, the axis and bar moving.
            int phase = i % 40;
            var p = f.Px(-250 + (i % 8) * 70, 0);
            if (phase == 0) input.PointerDown(1, p);
            else if (phase < 10) input.PointerMove(1, p + new Vector2(phase * 3, 0));
            else if (phase == 10) input.PointerUp(1, p);
            input.PointerMove(0, f.Px(-250 + (i % 16) * 35, 10));
            input.SetKeyState(KeyCode.W, (i & 8) != 0);
            bar.Value = (i % 100) / 100f;
            f.Tw.Frame();
        }

        for (int i = 0; i < 200; i++) Step(i);   // warm up: caches, list capacities, JIT
        // Starts at 200, where the warm-up stopped, so the script carries on without a jump.
        long allocated = SteadyAllocations.QuieterOfTwo(600, i => Step(200 + i));
        Assert.True(allocated == 0, "interface frames allocated " + allocated + " bytes over 600 frames");
    }

    [Fact]
    public void A_label_set_from_reused_characters_parses_like_its_string_and_allocates_nothing_after_the_first()
    {
        using var f = new UIFixture();
        var label = UITools.AddLabel(f.Root.GameObject, "", 20, 200, 60);
        var buffer = new char[32];
        void Show(int n)
        {
            "[b]CAM [-]".AsSpan().CopyTo(buffer);
            // The markup before the number is 10 characters long: 3 for [b], 4 for CAM and its
            // space, 3 for [-]. The digits start at index 10, and for 7 the format writes "07", so
            // 12 characters are passed on.
            n.TryFormat(buffer.AsSpan(10), out int w, "00");
            label.SetText(buffer.AsSpan(0, 10 + w));
            label.EnsureLayout();
        }
        Show(7);
        Assert.Equal("CAM 07", label.ProcessedText);
        Assert.Equal("[b]CAM [-]07", label.Text);
        // The call with 7 has already paid the first-time costs. The loop ends on 59, which the
        // next check reads back.
        Assert.Equal(0, SteadyAllocations.QuieterOfTwo(_ => { for (int n = 10; n < 60; n++) Show(n); }));
        Assert.Equal("CAM 59", new string(label.PlainChars));
        // A string that matches the characters changes nothing; a different one takes over.
        label.Text = "[b]CAM [-]59";
        label.Text = "Other";
        Assert.Equal("Other", label.ProcessedText);
    }
}
