/*
 * Drives UIButton with simulated pointer input and checks the order of its events, its pressed
 * state and its look. Setup builds a fixture with one button and two recorders: a list filled by
 * the button's own events, and a PointerLog on the same object that is called as a pointer
 * handler. Tests then call the fixture's Down, Move, Up and Tap, which step a frame after the
 * input, and compare the recorded words. Setup hands the fixture to its caller, who must dispose
 * it. The last test leaves the button aside and looks up stub action buttons by name and
 * parameter.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.UI;

using SkyPatrol.Engine.Input;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.UI;

public class ButtonTests
{
    static (UIFixture f, UIButton b, PointerLog log, List<string> events) Setup()
    {
        var f = new UIFixture();
        var (s, b) = f.Button("btn", 0, 0, 200, 80);
        var log = s.GameObject.AddComponent<PointerLog>();
        var events = new List<string>();
        b.OnClick += () => events.Add("click");
        b.OnPress += d => events.Add(d ? "press" : "release");
        b.OnDoubleClick += () => events.Add("double");
        b.OnDrag += d => events.Add("drag");
        b.OnDragEnd += () => events.Add("dragend");
        // One frame runs before any input, so the first press meets a button that has already been
        // through an update.
        f.Tw.Frame();
        return (f, b, log, events);
    }

    [Fact]
    public void Press_and_release_over_the_button_clicks()
    {
        var (f, b, log, events) = Setup();
        using var _ = f;
        f.Down(10, 10);
        Assert.True(b.IsPressed);
        Assert.Equal(new[] { "press" }, events);
        // The release lands 2 units from the press in each axis, still on the 200 by 80 button and
        // too near to count as a drag.
        f.Up(12, 8);
        Assert.False(b.IsPressed);
        Assert.Equal(new[] { "press", "release", "click" }, events);
        Assert.Equal(events, log.Events);
    }

    [Fact]
    public void Releasing_elsewhere_releases_without_a_click_and_a_press_elsewhere_does_nothing()
    {
        var (f, b, log, events) = Setup();
        using var _ = f;
        f.Down(0, 0);
        // The button reaches 100 units sideways and 40 up from the origin, so this point is well
        // outside. The button keeps the pointer it was pressed with, which is why drag, release
        // and dragend still arrive there.
        f.Move(400, 300);
        f.Up(400, 300);
        Assert.Equal(new[] { "press", "drag", "release", "dragend" }, events);
        events.Clear();
        f.Tap(500, 300);
        Assert.Empty(events);
    }

    [Fact]
    public void Two_quick_clicks_give_a_double_click_and_slow_ones_do_not()
    {
        var (f, b, log, events) = Setup();
        using var _ = f;
        f.Tap(0, 0);
        // A tap takes two frames, so the clicks lie only a few frames apart. The second click is
        // still reported in its own right, before the double.
        f.Tap(0, 0);
        Assert.Equal(new[] { "press", "release", "click", "press", "release", "click", "double" }, events);
        events.Clear();
        // The wait keeps the next tap from pairing with the two above; the 0.5 seconds after it
        // must already be too long for a double click.
        f.Tw.Seconds(1f);
        f.Tap(0, 0);
        f.Tw.Seconds(0.5f);
        f.Tap(0, 0);
        Assert.DoesNotContain("double", events);
        // Double clicks are timed in real seconds, so they work while the game is paused.
        f.Tw.Seconds(1f);
        f.World.Clock.TimeScale = 0f;
        events.Clear();
        f.Tap(0, 0); f.Tap(0, 0);
        Assert.Contains("double", events);
    }

    [Fact]
    public void Dragging_reports_deltas_in_interface_units_from_the_press_point()
    {
        var (f, b, log, events) = Setup();
        using var _ = f;
        f.Input.SetScreenSize(1920, 1080);   // 1.5 pixels per unit
        f.Tw.Frame();
        f.Down(0, 0);
        f.Move(2, 0);                         // 3 px: under the drag threshold
        Assert.DoesNotContain("drag", log.Events);
        // The first drag reported covers the whole way from the press point, including the 2 units
        // that passed in silence. The total is therefore 30 and not 28.
        f.Move(30, 0);
        f.Move(30, 40);
        f.Up(30, 40);
        Assert.Equal(new[] { "press", "drag", "drag", "release", "dragend" }, log.Events);
        Assert.Equal(30f, log.DragTotal.X, 3);
        Assert.Equal(40f, log.DragTotal.Y, 3);   // y points up in interface units
    }

    [Fact]
    public void Disabled_buttons_ignore_input_and_show_the_disabled_tint()
    {
        var (f, b, log, events) = Setup();
        using var _ = f;
        b.IsEnabled = false;
        // Ten frames pass before the tint is compared exactly, which gives a gradual colour change
        // time to finish.
        f.Tw.Frames(10);
        f.Tap(0, 0); f.Tap(0, 0);
        Assert.Empty(events);
        Assert.Empty(log.Events);
        Assert.Equal(UIButton.State.Disabled, b.CurrentState);
        Assert.Equal(b.DisabledColor, b.TweenTarget.Tint);

        // Disabling while held releases once; the release that follows is not reported again.
        b.IsEnabled = true;
        f.Down(0, 0);
        b.IsEnabled = false;
        f.Up(0, 0);
        Assert.Equal(new[] { "press", "release" }, events);
    }

    [Fact]
    public void A_button_hidden_while_held_lets_go_and_the_press_shows_as_a_squeeze()
    {
        var (f, b, log, events) = Setup();
        using var _ = f;
        f.Down(0, 0, id: 1);   // a finger, so no mouse hover afterwards
        f.Tw.Frames(20);
        Assert.Equal(b.PressedScale, b.Transform.LocalScale.X, 3);
        Assert.Equal(b.PressedColor, b.TweenTarget.Tint);
        // No frame runs between this call and the checks below, so the release has to be reported
        // during the deactivation itself.
        b.GameObject.SetActive(false);
        Assert.False(b.IsPressed);
        Assert.Equal(new[] { "press", "release" }, events);
        f.Up(0, 0, id: 1);
        b.GameObject.SetActive(true);
        f.Tw.Frames(20);
        Assert.Equal(1f, b.Transform.LocalScale.X, 3);
        Assert.Equal(new[] { "press", "release" }, events);
    }

    [Fact]
    public void Two_fingers_press_two_buttons_independently()
    {
        using var f = new UIFixture();
        var (_, left) = f.Button("left", -300, 0);
        var (_, right) = f.Button("right", 300, 0);
        f.Tw.Frame();
        // Both presses go straight to the input system so that they fall in the same frame; the
        // fixture's Down would step a frame between them.
        f.Input.PointerDown(1, f.Px(-300, 0));
        f.Input.PointerDown(2, f.Px(300, 0));
        f.Tw.Frame();
        Assert.True(left.IsPressed && right.IsPressed);
        Assert.True(f.UI.IsPointerOnInterface(1));
        f.Up(-300, 0, 1);
        Assert.False(left.IsPressed);
        Assert.True(right.IsPressed);
    }

    [Fact]
    public void An_open_keyboard_prompt_is_modal_and_lets_go_of_a_held_button()
    {
        var (f, b, log, events) = Setup();
        using var _ = f;
        f.Down(0, 0, id: 1);
        // The finger is still down here. The held button gets its release but no click, and both
        // the lift and the full tap that follow are swallowed until the prompt is submitted.
        var k = TouchScreenKeyboard.Open("", "");
        f.Tw.Frame();
        Assert.False(b.IsPressed);
        f.Up(0, 0, id: 1);
        f.Tap(0, 0, id: 1);
        Assert.Equal(new[] { "press", "release" }, events);
        k.Submit();
        f.Tw.Frame();
        f.Tap(0, 0, id: 1);
        Assert.Equal(new[] { "press", "release", "press", "release", "click" }, events);
    }

    /// <summary>
    /// Stub whose IsActionable is fixed to true, so the lookup result depends only on the name, the
    /// parameter and whether the widget is drawn.
    /// </summary>
    sealed class ScriptButton : Component, IActionButton
    {
        public string Action = "Pause", Param = "0";
        public int Clicks;
        public string ActionName => Action;
        public string ActionParameter => Param;
        public bool IsActionable => true;
        public void ScriptClick() => Clicks++;
        public void ScriptPress(bool down) { }
    }

    [Fact]
    public void Action_buttons_are_found_by_name_and_parameter_only_when_drawn()
    {
        using var f = new UIFixture();
        var (a, _) = f.Button("a", 0, 0);
        var sa = a.GameObject.AddComponent<ScriptButton>();
        var (c, _) = f.Button("c", 0, 200);
        // Both stubs share the action name and differ only in the parameter, so finding this one
        // proves that the parameter is compared too.
        var sc = c.GameObject.AddComponent<ScriptButton>(); sc.Param = "2";
        f.Tw.Frame();
        Assert.Same(sa, f.UI.FindActionButton("Pause", "0"));
        Assert.Same(sc, f.UI.FindActionButton("Pause", "2"));
        Assert.Null(f.UI.FindActionButton("Resume", "0"));
        a.Alpha = 0f; f.Tw.Frame();
        Assert.Null(f.UI.FindActionButton("Pause", "0"));
    }
}
