/*
 * Checks how the root maps a 1280 by 720 design onto other screen sizes and how widgets place and
 * size themselves from anchors. An anchor ties an edge to a fraction of its target's extent plus
 * an offset in units, with fraction 0 at the left or bottom and 1 at the right or top. The tests
 * set anchors, let a frame or an explicit update apply them, and compare the resulting sides.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.UI;

using SkyPatrol.Engine.Input;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.UI;

public class AnchorTests
{
    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. For 2560 by 1080 that is 1.5,
    /// giving 1706.67 by 720 units; for 1024 by 768 it is 0.8, giving 1280 by 960.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280f, 720f)]
    [InlineData(2560, 1080, 2560f / 1.5f, 720f)]   // wide: height fits, more room left and right
    [InlineData(1024, 768, 1280f, 960f)]           // narrow: the design width fits, more room above and below
    public void Root_scales_the_design_to_fit_and_keeps_the_centre(int w, int h, float vw, float vh)
    {
        using var f = new UIFixture(w, h);
        Assert.Equal(vw, f.Root.ActiveWidth, 2);
        Assert.Equal(vh, f.Root.ActiveHeight, 2);
        Assert.Equal(new Vector2(w / 2f, h / 2f), f.Px(0, 0));
        // Units start at the centre with y upwards, pixels at the top left with y downwards, so
        // the upper left corner of the design area is pixel 0, 0.
        Assert.Equal(new Vector2(0, 0), f.Px(-vw / 2, vh / 2));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void Edges_follow_the_screen_and_a_target_widget_with_relative_and_absolute_offsets(int w, int h)
    {
        using var f = new UIFixture(w, h);
        var hud = f.Sprite("hud", 0, 0, 300, 60);
        // Only the left and top edges are anchored, so the widget is moved and keeps its width of
        // 300.
        hud.Pivot = UIPivot.TopLeft;
        hud.LeftAnchor.Set(f.Root.Transform, 0f, 20f);     // 20 units in from the left edge
        hud.TopAnchor.Set(f.Root.Transform, 1f, -10f);     // 10 units down from the top

        // This one hangs on the hud, which is itself placed by anchors, so its sides come out
        // right only if the hud is settled first within the same frame. With opposite edges
        // anchored, the offsets fix its size: 105 - 5 = 100 wide and 8 + 8 = 16 tall, whatever it
        // started with.
        var bar = f.Sprite("bar", 0, 0, 10, 10);
        bar.LeftAnchor.Set(hud.Transform, 1f, 5f);         // starts 5 past the hud's right edge
        bar.RightAnchor.Set(hud.Transform, 1f, 105f);      // and runs 100 units
        bar.BottomAnchor.Set(hud.Transform, 0.5f, -8f);    // centred on the hud, 16 tall
        bar.TopAnchor.Set(hud.Transform, 0.5f, 8f);

        var fill = f.Sprite("fill", 0, 0, 10, 10);
        fill.SetAnchor(f.Root.Transform, 40, 30, -40, -30);   // the whole screen minus margins

        f.Tw.Frame();
        float halfW = f.Root.ActiveWidth / 2, halfH = f.Root.ActiveHeight / 2;
        var hs = hud.WorldSides;
        Assert.Equal(-halfW + 20, hs.Left, 3);
        Assert.Equal(halfH - 10, hs.Top, 3);
        Assert.Equal(300, hs.Width, 3);

        var bs = bar.WorldSides;
        Assert.Equal(hs.Right + 5, bs.Left, 3);
        Assert.Equal(100, bs.Width, 3);
        Assert.Equal((hs.Top + hs.Bottom) / 2 - 8, bs.Bottom, 3);
        Assert.Equal(16, bs.Height, 3);

        var fs = fill.WorldSides;
        Assert.Equal(-halfW + 40, fs.Left, 3);
        Assert.Equal(halfW - 40, fs.Right, 3);
        Assert.Equal(-halfH + 30, fs.Bottom, 3);
        Assert.Equal(halfH - 30, fs.Top, 3);

        // A resize re-applies every anchor.
        f.Input.SetScreenSize(1024, 768);
        f.Tw.Frame();
        // The root now measures 1280 by 960, so its edges lie at 640 and 480 from the centre: the
        // hud's left side is at -620 and its top at 470, and the fill is 1280 - 40 - 40 = 1200
        // wide.
        Assert.Equal(-640 + 20, hud.WorldSides.Left, 3);
        Assert.Equal(480 - 10, hud.WorldSides.Top, 3);
        Assert.Equal(hud.WorldSides.Right + 5, bar.WorldSides.Left, 3);
        Assert.Equal(1280 - 80, fill.Width, 3);
    }

    [Fact]
    public void Changing_an_anchor_takes_effect_on_reset_and_update()
    {
        using var f = new UIFixture();
        var target = f.Sprite("target", 0, 0, 400, 40);
        var bar = f.Sprite("bar", 0, 0, 10, 10);
        bar.Pivot = UIPivot.Left;
        bar.LeftAnchor.Set(target.Transform, 0f, 0f);
        bar.RightAnchor.Set(target.Transform, 1f, 0f);
        f.Tw.Frame();
        Assert.Equal(400, bar.Width, 3);

        // The distance bar's move: right edge to a fraction of the target plus one unit.
        bar.RightAnchor.Set(0.25f, 1f);
        // Applies the new anchor at once; no frame runs before the width is read.
        bar.ResetAndUpdateAnchors();
        // The target spans -200 to 200. A quarter of its 400 units plus 1 puts the right edge at
        // -99, which is 101 from the left edge at -200.
        Assert.Equal(101, bar.Width, 3);
        Assert.Equal(-200, bar.WorldSides.Left, 3);
    }

    [Fact]
    public void Anchored_width_keeps_the_aspect_ratio_when_asked()
    {
        using var f = new UIFixture();
        var slot = f.Sprite("slot", 0, 0, 300, 100);
        var tile = f.Sprite("tile", 0, 0, 10, 10, parent: slot.GameObject);
        tile.KeepAspectRatio = AspectRatioSource.BasedOnWidth;
        tile.AspectRatio = 2f;
        tile.SetAnchor(slot.Transform);
        // The anchors alone would give the slot's 300 by 100. With the width leading, the height
        // becomes 300 / 2 = 150 and reaches beyond the slot.
        Assert.Equal(300, tile.Width, 3);
        Assert.Equal(150, tile.Height, 3);
    }
}
