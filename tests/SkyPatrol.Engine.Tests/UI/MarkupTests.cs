
/*
 * Checks how UILabel turns marked-up text into plain text with styled runs, and how it lays that
 * text out. The theory feeds one string per case and writes the label's runs back into a compact
 * notation for comparison. The other tests cover switching markup off, reuse of the parsed result,
 * and the wrap, shrink and resize modes. Layout values are read straight after the properties are
 * set, with no frame stepped in between.
 */
namespace SkyPatrol.Engine.Tests.UI;

using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Testing;
using SkyPatrol.Engine.UI;

public class MarkupTests
{
    // Runs written as "text|b|RRGGBB" (b or -, colour or - for the label's own), separated by " ; ".
    [Theory]
    [InlineData("plain", "plain", "plain|-|-")]
    [InlineData("[b]Out of ammo![/b] You can", "Out of ammo! You can", "Out of ammo!|b|- ;  You can|-|-")]
    [InlineData("[FF6600]orange[-] white", "orange white", "orange|-|FF6600 ;  white|-|-")]
    [InlineData("[FF4444]red [FFFF00]yellow[-] red again[-] plain", "red yellow red again plain",
        "red |-|FF4444 ; yellow|-|FFFF00 ;  red again|-|FF4444 ;  plain|-|-")]
    [InlineData("[b][FF4444]Stuck on a mission?[-][/b] Keep trying", "Stuck on a mission? Keep trying",
        "Stuck on a mission?|b|FF4444 ;  Keep trying|-|-")]
    [InlineData("a\nb", "a\nb", "a\nb|-|-")]
    [InlineData("a\\nb", "a\nb", "a\nb|-|-")]
    [InlineData("[x]tag[/x] [FF66]short [GGGGGG]bad [b", "[x]tag[/x] [FF66]short [GGGGGG]bad [b", "[x]tag[/x] [FF66]short [GGGGGG]bad [b|-|-")]
    [InlineData("[-]extra pop[-]", "extra pop", "extra pop|-|-")]
    [InlineData("[b][/b]", "", "")]
    [InlineData("[FF000080]half", "half", "half|-|FF000080")]
    public void Markup_parses_into_plain_text_and_styled_runs(string text, string plain, string runs)
    {
        // Colours nest, so in the red and yellow case the first [-] brings FF4444 back and the
        // second returns to the label's own colour. A [-] with nothing to close disappears without
        // effect. Unknown or malformed tags such as [x] and [FF66] stay in the text as typed, and
        // a backslash followed by the letter n becomes a line break.
        using var tw = new TestWorld();
        var label = tw.Create().AddComponent<UILabel>();
        label.Text = text;
        Assert.Equal(plain, label.ProcessedText);
        var parts = new List<string>();
        foreach (var r in label.Runs)
        {
            // Start and Length count characters of the text after the tags have been removed, so
            // they index PlainChars and not the source string.
            string t = new string(label.PlainChars.Slice(r.Start, r.Length));
            // Alpha is written only when it is not 255: FF6600 stays at six digits, while FF000080
            // keeps its last two.
            string c = r.HasColor ? (r.Color.R8.ToString("X2") + r.Color.G8.ToString("X2") + r.Color.B8.ToString("X2") + (r.Color.A8 != 255 ? r.Color.A8.ToString("X2") : "")) : "-";
            parts.Add(t + "|" + (r.Bold ? "b" : "-") + "|" + c);
        }
        // Text made only of tags yields no runs, and the join then gives an empty string.
        Assert.Equal(runs, string.Join(" ; ", parts));
    }

    [Fact]
    public void Markup_is_plain_text_when_encoding_is_off_and_parse_is_cached_until_text_changes()
    {
        using var tw = new TestWorld();
        var label = tw.Create().AddComponent<UILabel>();
        label.SupportEncoding = false;
        label.Text = "[b]x[/b]";
        Assert.Equal("[b]x[/b]", label.ProcessedText);
        // Switching markup on must parse again although Text has not been assigned since.
        label.SupportEncoding = true;
        var first = label.ProcessedText;
        Assert.Equal("x", first);
        label.Text = new string("[b]x[/b]".ToCharArray());   // equal text, new instance
        // Same compares references, so a second parse that built an equal but new string would
        // fail here.
        Assert.Same(first, label.ProcessedText);
    }

    [Fact]
    public void Label_wraps_words_aligns_and_shrinks_to_fit()
    {
        using var tw = new TestWorld();
        var label = tw.Create().AddComponent<UILabel>();
        label.FontSize = 20; label.Width = 120; label.Height = 200;
        label.Overflow = LabelOverflow.ClampContent;
        label.Alignment = TextAlignment.Center;
        label.Text = "Need to complete all the previous missions";
        Assert.True(label.LineCount > 1);
        // The extra 0.01 allows for rounding in the summed widths.
        Assert.True(label.PrintedWidth <= 120.01f);
        foreach (var s in label.Spans) Assert.True(s.X >= 0);

        label.Overflow = LabelOverflow.ShrinkContent;
        label.Height = 24;
        label.Width = 400;
        label.Text = "One line that is much too long for the box it sits in";
        Assert.True(label.PrintedFontSize < 20);
        // The shrunken text may still take several lines, so the height of the whole block is what
        // must fit into 24, with half a unit to spare.
        Assert.True(label.LineCount * label.PrintedLineHeight <= 24.5f);

        label.Overflow = LabelOverflow.ResizeFreely;
        label.Text = "[b]Wide[/b]\nx";
        Assert.Equal(2, label.LineCount);
        // In this mode the label's width follows the text, rounded up to a whole unit, instead of
        // limiting it.
        Assert.Equal(MathF.Ceiling(label.PrintedWidth), label.Width);
    }
}
