/*
 * Checks the painted sprite atlas pixel by pixel against the data stored with each sprite:
 * position, border, clear slices and opaque inset. The tests share one atlas, built once and then
 * just read. Alpha is read throughout as the fourth byte of a pixel, at row times atlas width plus
 * column. The slice and inset tests matter most for a change in painting, since they compare the
 * stored marks with the real pixels.
 */
using System.Reflection;
using SkyPatrol.Desktop.Interface;

namespace SkyPatrol.Desktop.Tests.Interface;

public class SpriteAtlasTests
{
    static readonly SpriteAtlas Atlas = SpriteAtlas.BuildDefault();

    /// <summary>
    /// Collects the public string constants of SpriteNames by reflection, so a newly added name is
    /// tested without touching this class. A public constant of another type would fail the cast.
    /// </summary>
    public static IEnumerable<object[]> AllNames() =>
        typeof(SpriteNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => new object[] { (string)f.GetValue(null) });

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_named_sprite_is_painted_inside_the_atlas_with_visible_pixels(string name)
    {
        Assert.True(Atlas.TryGet(name, out var s), name + " is missing");
        // The upper limit subtracts the sprite's own width, so its right edge, not just its left,
        // must lie within the atlas.
        Assert.InRange(s.X, 0, SpriteAtlas.Size - s.Width);
        Assert.InRange(s.Y, 0, SpriteAtlas.Size - s.Height);
        int visible = 0, maxAlpha = 0;
        for (int y = 0; y < s.Height; y++)
        for (int x = 0; x < s.Width; x++)
        {
            // A sprite at (10, 20) has its pixel (1, 2) in atlas row 22, column 11, so the alpha
            // is at (22 * Size + 11) * 4 + 3.
            int a = Atlas.Pixels[((s.Y + y) * SpriteAtlas.Size + s.X + x) * 4 + 3];
            if (a > 16) visible++;
            maxAlpha = Math.Max(maxAlpha, a);
        }
        Assert.True(visible > s.Width, name + " is (nearly) empty");
        // The drop shadow is soft all over; everything else has a solid core.
        if (name == SpriteNames.Shadow) Assert.InRange(maxAlpha, 60, 160);
        else if (name != SpriteNames.SoftCircle && name != SpriteNames.JoystickBase) Assert.True(maxAlpha >= 245, name + " has no solid core");
    }

    [Fact]
    public void Sprites_do_not_overlap_and_sliced_ones_leave_a_stretchable_middle()
    {
        var list = Atlas.Sprites.Values.ToList();
        for (int i = 0; i < list.Count; i++)
        for (int j = i + 1; j < list.Count; j++)
        {
            var a = list[i]; var b = list[j];
            // Two rectangles are apart when one ends before the other begins on either axis.
            // Touching is allowed: X 0 with width 10 and X 10 pass.
            bool apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
            Assert.True(apart, a.Name + " overlaps " + b.Name);
        }
        foreach (var name in new[] { SpriteNames.Panel, SpriteNames.Button, SpriteNames.Pill, SpriteNames.Shadow })
        {
            Atlas.TryGet(name, out var s);
            // Borders are cut from both sides, so twice the border must leave something over: 20
            // of 64 leaves a middle of 24.
            Assert.True(s.Border > 0 && s.Border * 2 < s.Width, name + " border");
        }
    }

    [Fact]
    public void Rounded_panel_corners_are_clear_and_the_middle_is_solid()
    {
        Atlas.TryGet(SpriteNames.Panel, out var s);
        byte Alpha(int x, int y) => Atlas.Pixels[((s.Y + y) * SpriteAtlas.Size + s.X + x) * 4 + 3];
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(255, Alpha(s.Width / 2, s.Height / 2));
        Assert.Equal(255, Alpha(s.Width / 2, 2));          // straight edges reach the border
        // The edge is smoothed: some pixel along the corner diagonal is partly covered.
        bool partial = false;
        // Walks from the top left corner to the centre. A hard-edged corner would jump from 0 to
        // 255 and never set the flag.
        for (int i = 0; i < s.Width / 2; i++) { var a = Alpha(i, i); if (a > 0 && a < 255) partial = true; }
        Assert.True(partial);
    }

    /// <summary>
    /// Slices are numbered row by row, bit = row * 3 + column, so 1 &lt;&lt; 4 is row 1, column 1:
    /// the centre.
    /// </summary>
    [Theory]
    [InlineData(SpriteNames.PanelOutline, 1 << 4)]   // the outline's middle
    [InlineData(SpriteNames.Panel, 0)]
    [InlineData(SpriteNames.Button, 0)]
    [InlineData(SpriteNames.Shadow, 0)]
    [InlineData(SpriteNames.Pill, 0)]
    public void Only_slices_with_nothing_in_or_round_them_are_marked_clear(string name, int expected)
    {
        Atlas.TryGet(name, out var s);
        Assert.Equal(expected, s.ClearSlices);
        // And a marked slice really is empty out to the margin a blurred read can reach.
        int b = (int)s.Border, m = SpriteAtlas.ClearMargin;
        for (int bit = 0; bit < 9; bit++)
        {
            if ((s.ClearSlices & (1 << bit)) == 0) continue;
            // Turns the bit into a pixel range, end excluded. With width 64 and border 20, bit 5
            // is column 2, so x runs from 44 to 64, and row 1, so y runs from 20 to 44 in a square
            // sprite.
            int x0 = bit % 3 == 0 ? 0 : bit % 3 == 1 ? b : s.Width - b, x1 = bit % 3 == 0 ? b : bit % 3 == 1 ? s.Width - b : s.Width;
            int y0 = bit / 3 == 0 ? 0 : bit / 3 == 1 ? b : s.Height - b, y1 = bit / 3 == 0 ? b : bit / 3 == 1 ? s.Height - b : s.Height;
            // Widened by the margin but clamped to the sprite, because pixels past its edge are
            // not its own.
            for (int y = Math.Max(0, y0 - m); y < Math.Min(s.Height, y1 + m); y++)
                for (int x = Math.Max(0, x0 - m); x < Math.Min(s.Width, x1 + m); x++)
                    Assert.Equal(0, Atlas.Pixels[((s.Y + y) * SpriteAtlas.Size + s.X + x) * 4 + 3]);
        }
    }

    [Theory]
    [InlineData(SpriteNames.Button, true)]
    [InlineData(SpriteNames.Panel, true)]
    [InlineData(SpriteNames.Circle, true)]
    [InlineData(SpriteNames.White, false)]       // too small to keep a margin from its edge
    [InlineData(SpriteNames.Shadow, false)]       // soft all over: hides nothing
    [InlineData(SpriteNames.SoftCircle, false)]
    [InlineData(SpriteNames.PanelOutline, false)] // an outline is clear inside
    [InlineData(SpriteNames.Ring, false)]
    public void A_solid_middle_is_found_only_where_every_pixel_round_it_is_opaque(string name, bool solid)
    {
        Atlas.TryGet(name, out var s);
        // A negative inset means that the sprite has no solid middle.
        Assert.Equal(solid, s.OpaqueInset >= 0);
        if (!solid) return;
        // Sliced sprites keep it inside the border (so it scales with it); the corners outside it are not solid.
        if (s.Border > 0f) Assert.InRange(s.OpaqueInset, 0, (int)s.Border);
        int k = s.OpaqueInset, m = SpriteAtlas.ClearMargin;
        Assert.True(k >= m, "a read at the edge of the middle must stay inside the sprite");
        // The checked area is the middle grown by the margin on each side. With k at least m, as
        // asserted above, the indexes stay inside the sprite.
        for (int y = k - m; y < s.Height - k + m; y++)
            for (int x = k - m; x < s.Width - k + m; x++)
                Assert.Equal(255, Atlas.Pixels[((s.Y + y) * SpriteAtlas.Size + s.X + x) * 4 + 3]);
        if (name == SpriteNames.Button) Assert.InRange(k, 5, 20);   // inside the rounded corners, not the whole border
    }

    [Fact]
    public void Font_lookup_answers_a_file_or_nothing_without_throwing()
    {
        // The fonts installed differ between machines, so null is accepted and a returned path
        // must exist.
        var path = InterfaceFonts.FindFont("DejaVu Sans:bold", "Sans:bold");
        if (path != null) Assert.True(File.Exists(path));
        var any = InterfaceFonts.FindFont("no such family at all");
        if (any != null) Assert.True(File.Exists(any));   // fontconfig falls back to some real face
    }
}
