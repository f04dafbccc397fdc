/*
 * Checks which widget UISystem.Raycast returns for a screen point and how UITools.AddChild sets up
 * a new child. The hit tests place overlapping widgets, step a frame after a change, and query
 * interface points turned into pixels by the fixture's Px. They cover depth order, visibility,
 * inherited alpha, the RaycastTarget flag, rotation and clipping. The last test builds a child
 * from a template and checks its parent, layers and pose.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.UI;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.UI;

public class HitTestTests
{
    [Fact]
    public void The_topmost_hit_target_under_the_pointer_wins_by_depth_then_panel()
    {
        using var f = new UIFixture();
        var (low, lowBtn) = f.Button("low", 0, 0, depth: 1);
        // With a width of 200 the buttons span -100 to 100 and -50 to 150, so x = 40 lies on both
        // and x = -80 on the lower one alone.
        var (high, highBtn) = f.Button("high", 50, 0, depth: 2);
        f.Tw.Frame();
        Assert.Same(high, f.UI.Raycast(f.Px(40, 0)));     // overlap: higher depth
        Assert.Same(low, f.UI.Raycast(f.Px(-80, 0)));     // only the low one there
        Assert.Null(f.UI.Raycast(f.Px(500, 300)));

        // A panel with a higher depth lifts everything in it above loose widgets of any depth.
        var panelGo = UITools.AddChild(f.Root.GameObject, "popup");
        panelGo.AddComponent<UIPanel>().Depth = 10;
        // Depth 0 here still beats the loose button of depth 2, because the panel's depth of 10 is
        // compared first. The widget also comes last in the draw list, so hit order and draw order
        // agree.
        var (inPanel, _) = f.Button("inPanel", 0, 0, depth: 0, parent: panelGo);
        f.Tw.Frame();
        Assert.Same(inPanel, f.UI.Raycast(f.Px(40, 0)));
        Assert.Same(inPanel, f.UI.DrawList[^1]);
    }

    [Fact]
    public void Hidden_transparent_and_inactive_widgets_let_the_pointer_through_and_a_backdrop_blocks_it()
    {
        using var f = new UIFixture();
        var (under, _) = f.Button("under", 0, 0, depth: 0);
        var (over, _) = f.Button("over", 0, 0, depth: 5);
        f.Tw.Frame();
        Assert.Same(over, f.UI.Raycast(f.Px(0, 0)));

        over.Alpha = 0f; f.Tw.Frame();
        Assert.Same(under, f.UI.Raycast(f.Px(0, 0)));
        // Each way of hiding is undone before the next is applied, so every check tests one cause
        // alone.
        over.Alpha = 1f; over.Visible = false; f.Tw.Frame();
        Assert.Same(under, f.UI.Raycast(f.Px(0, 0)));
        over.Visible = true; over.GameObject.SetActive(false); f.Tw.Frame();
        Assert.Same(under, f.UI.Raycast(f.Px(0, 0)));

        // Alpha is hierarchical: a faded-out parent hides its children from the pointer too.
        var parent = UITools.AddChild(f.Root.GameObject, "group");
        var group = parent.AddComponent<UIWidget>();
        // With its flag off the group itself cannot be returned, and the results show only what
        // its alpha does to the child.
        group.RaycastTarget = false;
        var (child, _) = f.Button("child", 0, 0, depth: 9, parent: parent);
        f.Tw.Frame();
        Assert.Same(child, f.UI.Raycast(f.Px(0, 0)));
        // The alphas multiply down the hierarchy: 0.5 times 0.5 gives 0.25.
        group.Alpha = 0.5f; child.Alpha = 0.5f; f.Tw.Frame();
        Assert.Equal(0.25f, child.FinalAlpha, 4);
        Assert.Equal(0.25f, child.DrawColor.A, 4);
        // The button named over is still inactive from the steps above, so with the child gone the
        // pointer reaches the lowest one.
        group.Alpha = 0f; f.Tw.Frame();
        Assert.Same(under, f.UI.Raycast(f.Px(0, 0)));

        // A plain sprite does not block, a backdrop marked as a target does.
        var deco = f.Sprite("deco", 0, 0, 400, 400, depth: 20);
        f.Tw.Frame();
        Assert.Same(under, f.UI.Raycast(f.Px(0, 0)));
        deco.RaycastTarget = true; f.Tw.Frame();
        Assert.Same(deco, f.UI.Raycast(f.Px(0, 0)));
    }

    [Fact]
    public void Rotated_scaled_and_clipped_widgets_are_hit_where_they_are_drawn()
    {
        using var f = new UIFixture();
        var (btn, _) = f.Button("b", 0, 0, 200, 20);
        // Turned by 90 degrees, the 200 by 20 button reaches 100 units up but only 10 sideways.
        // Without the rotation both checks below would come out the other way round.
        btn.Transform.LocalRotation = Rot.Euler(0, 0, 90);   // now tall and thin
        f.Tw.Frame();
        Assert.Same(btn, f.UI.Raycast(f.Px(0, 90)));
        Assert.Null(f.UI.Raycast(f.Px(90, 0)));

        var clipGo = UITools.AddChild(f.Root.GameObject, "clip");
        var clip = clipGo.AddComponent<UIPanel>();
        // The clip reaches 50 units from its centre and the button inside reaches 150, so (120,
        // 120) is on the button but outside the clip.
        clip.Clipping = true; clip.Width = 100; clip.Height = 100; clip.Depth = 1;
        var (inside, _) = f.Button("inside", 0, 0, 300, 300, parent: clipGo);
        f.Tw.Frame();
        Assert.Same(inside, f.UI.Raycast(f.Px(40, 40)));
        Assert.Null(f.UI.Raycast(f.Px(120, 120)));   // part of the button lies outside the clip
    }

    [Fact]
    public void Add_child_puts_a_template_under_the_parent_on_its_layer_with_a_clean_local_pose()
    {
        using var f = new UIFixture();
        var container = UITools.AddChild(f.Root.GameObject, "MinimapContainer");
        container.Transform.LocalPosition = new Vector3(300, 200, 0);
        var template = new Template("Icon", w =>
        {
            var go = new GameObject(w, "Icon");
            // A scale other than one makes the later check meaningful: AddChild must replace the
            // template's own scale.
            go.Transform.LocalScale = new Vector3(3, 3, 3);
            new GameObject(w, "Glow", go.Transform);
            go.AddComponent<UISprite>().SpriteName = SpriteNames.MarkerDot;
            return go;
        });
        var icon = UITools.AddChild(container, template);
        Assert.Same(container.Transform, icon.Transform.Parent);
        Assert.Equal(5, icon.Layer);
        // The layer has to reach nested objects as well, not just the root of the template.
        Assert.Equal(5, icon.Transform.GetChild(0).GameObject.Layer);
        Assert.Equal(Vector3.Zero, icon.Transform.LocalPosition);
        Assert.Equal(Vector3.One, icon.Transform.LocalScale);
        Assert.Equal(new Vector3(300, 200, 0), icon.Transform.Position);
    }
}
