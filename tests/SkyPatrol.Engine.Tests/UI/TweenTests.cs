/*
 * Checks the tween components by starting them on sprites and stepping the fixture's clock in
 * seconds. One test pauses the game to separate tweens that run in real time from those that
 * follow the time scale. The other plays a tween through a delay, forward and in reverse, then
 * tries ping-pong, zero-length and position tweens on the same object. Waits run slightly past a
 * tween's duration where its end value is checked.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.UI;

using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.UI;

public class TweenTests
{
    [Fact]
    public void Real_time_tweens_run_while_paused_and_scaled_ones_wait()
    {
        using var f = new UIFixture();
        var popup = f.Sprite("popup", 0, 0, 400, 300);
        var other = f.Sprite("other", 0, 0, 10, 10);
        f.World.Clock.TimeScale = 0f;

        int finished = 0;
        var fade = TweenAlpha.Begin(popup.GameObject, 0.5f, 0f);
        fade.OnFinished += () => finished++;
        var scaled = TweenAlpha.Begin(other.GameObject, 0.5f, 0f);
        // Only this tween is told to obey the time scale; the fade keeps the default and runs
        // while the game is paused.
        scaled.IgnoreTimeScale = false;

        // Half of the 0.5 second fade has passed, so alpha has gone from 1 to about 0.5.
        f.Tw.Seconds(0.25f);
        Assert.Equal(0.5f, popup.Alpha, 1);
        Assert.Equal(1f, other.Alpha);
        f.Tw.Seconds(0.3f);
        Assert.Equal(0f, popup.Alpha);
        Assert.Equal(1, finished);
        Assert.False(fade.Enabled);
        // More time after the end shows that the finished callback does not fire again.
        f.Tw.Seconds(0.5f);
        Assert.Equal(1, finished);
        Assert.Equal(1f, other.Alpha);

        f.World.Clock.TimeScale = 1f;
        f.Tw.Seconds(0.6f);
        Assert.Equal(0f, other.Alpha);
    }

    [Fact]
    public void Delay_then_forward_and_reverse_play_and_ping_pong()
    {
        using var f = new UIFixture();
        var go = f.Sprite("s", 0, 0, 10, 10).GameObject;
        var scale = TweenScale.Begin(go, 1f, new Vector3(2, 2, 2));
        scale.From = Vector3.One;
        scale.Delay = 0.5f;
        // Begin has already started the tween, so it is reset once From and Delay are set and the
        // play starts from these values.
        scale.ResetToBeginning();
        scale.PlayForward();
        f.Tw.Seconds(0.5f);
        Assert.Equal(1f, go.Transform.LocalScale.X, 2);
        f.Tw.Seconds(1.05f);
        Assert.Equal(2f, go.Transform.LocalScale.X, 3);
        int done = 0;
        // Subscribed only after the forward run, so the count covers the reverse run alone.
        scale.OnFinished += () => done++;
        scale.Delay = 0f;
        scale.PlayReverse();
        f.Tw.Seconds(1.1f);
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);
        Assert.Equal(1, done);

        var spin = go.AddComponent<TweenRotation>();
        spin.From = Vector3.Zero; spin.To = new Vector3(0, 0, 90);
        spin.Duration = 1f; spin.Style = TweenStyle.PingPong;
        // One and a half durations take the angle up to 90 and halfway back, to 45.
        f.Tw.Seconds(1.5f);
        Assert.Equal(45f, go.Transform.LocalEulerAngles.Z, 0);
        Assert.True(spin.Enabled);

        // A duration of zero applies the end colour at once, and the check below needs no frame.
        var col = TweenColor.Begin(go, 0f, UIColors.Orange);
        Assert.Equal(UIColors.Orange, go.GetComponent<UISprite>().Color);
        var pos = TweenPosition.Begin(go, 0.2f, new Vector3(100, 0, 0));
        f.Tw.Seconds(0.25f);
        Assert.Equal(100f, go.Transform.LocalPosition.X, 3);
    }
}
