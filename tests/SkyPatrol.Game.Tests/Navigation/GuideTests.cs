/*
 * Tests the player's guidance aids: the speed and altitude read-outs, the arrow that points at a
 * race target, and the component that re-anchors a widget sitting too close to a neighbour. The
 * conversion tests call static methods directly. The read-out and arrow tests build a whole scene
 * through SceneRig and step its frames. The layout tests use the small LayoutRig, which pins two
 * widgets to one root and sets the adjuster to run at scene start, so each test steps a frame
 * before it reads the result.
 */
using System.Numerics;
using LT = SkyPatrol.Game.Navigation.IngameLabelManager.LabelType;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Content.Testing;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.Tests.Navigation;

public class GuideTests
{
    /// <summary>
    /// Values are rounded to the nearest whole number, not cut off: 13.4 m/s is about 29.98 mph and
    /// reads 30, and -4 m/s is about -8.95 and reads -9.
    /// </summary>
    [Theory]
    [InlineData(13.4f, 30)]
    [InlineData(0f, 0)]
    [InlineData(-4f, -9)]
    [InlineData(60f, 134)]
    public void Speed_reads_in_whole_miles_per_hour(float metresPerSecond, int mph) =>
        Assert.Equal(mph, IngameLabelManager.SpeedNumber(metresPerSecond));

    /// <summary>
    /// The same rounding applies to feet: 0.6 m is about 1.97 ft and reads 2, and -3 m is about
    /// -9.84 ft and reads -10.
    /// </summary>
    [Theory]
    [InlineData(100f, 328)]
    [InlineData(0.6f, 2)]
    [InlineData(-3f, -10)]
    public void Altitude_reads_in_whole_feet(float metres, int feet) =>
        Assert.Equal(feet, IngameLabelManager.AltitudeNumber(metres));

    [Fact]
    public void Read_outs_follow_the_car_and_forced_or_manual_texts_stay()
    {
        using var rig = new SceneRig();
        var labels = rig.S.Navigation.Labels;
        var car = rig.S.Level.PlayerFlightHandler;
        car.PlaneSpeed = 13.4f;
        car.FixedAltitude = 100f;
        // These two calls write the car's own figures, converted and rounded: 13.4 m/s gives 30
        // mph and 100 m gives 328 ft.
        labels.UpdateLabel(LT.Speed, "");
        labels.UpdateLabel(LT.Altitude, "");
        Assert.Equal("[b]Speed:[/b] 30 mph", labels.SpeedLabel.Text);
        Assert.Equal("[b]Altitude:[/b] 328 ft", labels.AltitudeLabel.Text);

        // A caller's message replaces the whole read-out as it stands, with no prefix or unit
        // added.
        labels.UpdateLabel(LT.Speed, "[FF6600]Boost![-]");
        Assert.Equal("[FF6600]Boost![-]", labels.SpeedLabel.Text);
        // The task text is read first and compared afterwards, so the check holds whatever the
        // scene put there.
        string task = labels.TaskLabel.Text;
        labels.UpdateLabel(LT.Task, "ignored");
        Assert.Equal(task, labels.TaskLabel.Text);

        // The manual flag belongs to the speed label alone, so the frames leave its message in
        // place while altitude keeps refreshing. The altitude number is not compared, because the
        // car may move during those frames.
        labels.SpeedLabelManualUpdate = true;
        rig.Tw.Frames(3);
        Assert.Equal("[FF6600]Boost![-]", labels.SpeedLabel.Text);
        Assert.StartsWith("[b]Altitude:[/b] ", labels.AltitudeLabel.Text);
        Assert.EndsWith(" ft", labels.AltitudeLabel.Text);
    }

    /// <summary>
    /// Level 2 aims at the checkpoint and level 3 at the ring; in levels 0 and 1 the arrow can be
    /// switched on but does not turn.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void The_arrow_points_at_the_race_target_and_is_inert_in_other_levels(int level, bool turns)
    {
        using var rig = new SceneRig();
        var arrow = rig.S.Navigation.Arrow;
        var checkpoint = new GameObject(rig.World, "Checkpoint").Transform;
        var ring = new GameObject(rig.World, "Ring").Transform;
        // Both targets are supplied in each case and lie in different directions from the car, +X
        // and -Z, so an arrow that picks the wrong one fails the direction check.
        arrow.CheckpointTarget = () => checkpoint;
        arrow.RingTarget = () => ring;
        var car = rig.S.Level.PlayerFlightHandler.Transform;
        checkpoint.Position = car.Position + new Vector3(100f, 0f, 0f);
        ring.Position = car.Position + new Vector3(0f, 0f, -100f);
        rig.S.Level.MarkSelectedLevel(level);
        car.GameObject.SetActive(true);   // cars are parked out of sight on the menus

        arrow.SetActive(true);
        Assert.True(arrow.GameObject.ActiveSelf);
        Assert.Same(car, arrow.Transform.Parent);
        // The arrow sits at the vehicle's own arrow point when it has one, and otherwise at the
        // shared default offset.
        var point = car.GameObject.GetComponent<VehicleHandler>()?.VehicleArrowPosition;
        Assert.Equal(point != null ? point.LocalPosition : ArrowHandler.DefaultLocalPosition, arrow.Transform.LocalPosition);
        rig.Tw.Frame();
        Assert.True(arrow.IsActiveAndEnabled, "arrow enabled");
        Assert.Equal(level, rig.S.Level.CurrentLevel);
        // The car may settle and turn under it; an inert arrow keeps its seat on the car.
        if (!turns) { Assert.Equal(Quaternion.Identity, arrow.Transform.LocalRotation); return; }
        var target = level == 2 ? checkpoint : ring;
        // The direction is taken from the arrow, not the car, because the arrow's seat is offset
        // from the car's origin and targets only 100 m away would show the difference.
        var want = Vector3.Normalize(target.Position - arrow.Transform.Position);
        Assert.True(Vector3.Distance(want, arrow.Transform.Forward) < 1e-3f, $"arrow looks along {arrow.Transform.Forward}, target is along {want}");

        // Only levels 2 and 3 get here, since the inert cases returned above.
        arrow.SetActive(false);
        Assert.False(arrow.IsActive);
        Assert.False(arrow.GameObject.ActiveSelf);
    }

    /// <summary>A 100×40 neighbour at the origin and a 60×20 widget whose chosen side is pinned to the root.</summary>
    sealed class LayoutRig : IDisposable
    {
        public readonly TestWorld Tw = new();
        public readonly UIWidget Target, Self;
        public readonly AdjustAtMinDistance Adjust;
        public readonly Transform Root;

        /// <summary>
        /// selfX and selfY give the centre of the 60×20 widget, so a case at x 90 spans 60..120.
        /// The side under test is the one the adjuster may re-anchor.
        /// </summary>
        public LayoutRig(AdjustAtMinDistance.Sides side, float selfX, float selfY, float margin = 10f)
        {
            var w = Tw.World;
            (Target, Self, Adjust, Root) = w.BuildDeferred(() =>
            {
                var rootGo = new GameObject(w, "Root");
                var root = rootGo.AddComponent<UIWidget>();
                // The anchors below use relative 0.5, the middle of the root, so their absolute
                // offsets do not depend on this size.
                root.Width = 1000f; root.Height = 1000f;
                var t = UITools.AddWidget<UIWidget>(rootGo, "Target");
                t.Width = 100f; t.Height = 40f;
                var s = UITools.AddWidget<UIWidget>(rootGo, "Self");
                s.Width = 60f; s.Height = 20f;
                // Pin all four sides round (selfX, selfY) in the root's space (the root's centre is its origin).
                s.LeftAnchor.Set(rootGo.Transform, 0.5f, selfX - 30f);
                s.RightAnchor.Set(rootGo.Transform, 0.5f, selfX + 30f);
                s.BottomAnchor.Set(rootGo.Transform, 0.5f, selfY - 10f);
                s.TopAnchor.Set(rootGo.Transform, 0.5f, selfY + 10f);
                // Applies the anchors now, so the widget has its designed rectangle before the
                // adjuster measures it.
                s.ResetAndUpdateAnchors();
                var a = s.GameObject.AddComponent<AdjustAtMinDistance>();
                a.TargetWidget = t;
                a.MarginDistance = margin;
                a.SelfSideToAdjust = side;
                a.SelectedRunOn = AdjustAtMinDistance.RunOn.AtSceneStart;
                return (t, s, a, rootGo.Transform);
            });
        }

        public void Dispose() => Tw.Dispose();
    }

    // The target spans x -50..50, y -20..20. Each case puts the chosen side exactly the margin (10) away.
    [Theory]
    [InlineData(AdjustAtMinDistance.Sides.Left, 90f, 0f, 1f, 10f)]
    [InlineData(AdjustAtMinDistance.Sides.Right, -90f, 0f, 0f, -10f)]
    [InlineData(AdjustAtMinDistance.Sides.Bottom, 0f, 40f, 1f, 10f)]
    [InlineData(AdjustAtMinDistance.Sides.Top, 0f, -40f, 0f, -10f)]
    public void A_side_exactly_at_the_margin_is_re_anchored_to_the_neighbour(AdjustAtMinDistance.Sides side, float x, float y, float rel, float abs)
    {
        // For Left at x 90 the widget's left edge is 60 and the target's right edge is 50, a gap
        // of exactly 10, which counts as too close. The new anchor is then relative 1 (the
        // target's far edge) plus 10. Right and Top mirror this with relative 0 and minus 10.
        using var rig = new LayoutRig(side, x, y);
        rig.Tw.Frame();
        Assert.Equal(1, rig.Adjust.Adjustments);
        Assert.Same(rig.Target.Transform, rig.Adjust.SelectedAnchor.Target);
        Assert.Equal(rel, rig.Adjust.SelectedAnchor.Relative);
        Assert.Equal(abs, rig.Adjust.SelectedAnchor.Absolute);
    }

    /// <summary>
    /// One unit beyond the previous cases: Left at x 91 puts the edge at 61, a gap of 11, so
    /// nothing is adjusted.
    /// </summary>
    [Theory]
    [InlineData(AdjustAtMinDistance.Sides.Left, 91f, 0f)]
    [InlineData(AdjustAtMinDistance.Sides.Right, -91f, 0f)]
    [InlineData(AdjustAtMinDistance.Sides.Bottom, 0f, 41f)]
    [InlineData(AdjustAtMinDistance.Sides.Top, 0f, -41f)]
    public void A_side_further_than_the_margin_keeps_its_designed_anchor(AdjustAtMinDistance.Sides side, float x, float y)
    {
        using var rig = new LayoutRig(side, x, y);
        rig.Tw.Frame();
        Assert.Equal(0, rig.Adjust.Adjustments);
        Assert.Same(rig.Root, rig.Adjust.SelectedAnchor.Target);
    }

    [Fact]
    public void Re_anchoring_moves_the_side_clear_and_a_grown_widget_gets_its_designed_anchor_back()
    {
        // At x 80 the left edge is 50 and touches the target, so the side has to move by the full
        // margin to 60. The right side stays where it was pinned, at 80 + 30 = 110.
        using var rig = new LayoutRig(AdjustAtMinDistance.Sides.Left, 80f, 0f);
        rig.Tw.Frame();
        var sides = rig.Self.GetSides(rig.Target.Transform);
        Assert.Equal(60f, sides.Left, 3);   // target right 50 + margin 10
        Assert.Equal(110f, sides.Right, 3);

        // The window changed and the widget is now wider than designed: back to the root anchor.
        rig.Self.RightAnchor.Set(rig.Root, 0.5f, 200f);
        // The left side is still tied to the target at 60, so the widget now spans 60..200, 140
        // wide against its designed 60.
        rig.Self.ResetAndUpdateAnchors();
        rig.Adjust.UpdateDistance();
        Assert.Same(rig.Root, rig.Adjust.SelectedAnchor.Target);
        // The designed offset was 80 - 30 = 50 from the root's middle.
        Assert.Equal(50f, rig.Adjust.SelectedAnchor.Absolute);
        Assert.Equal(0.5f, rig.Adjust.SelectedAnchor.Relative);
        // Going back to the designed anchor counts as an adjustment too, hence two.
        Assert.Equal(2, rig.Adjust.Adjustments);
    }
}
