/*
 * Pins down the two text layers of the save format: the xor scrambling of Base64 text and the
 * percent escaping applied on top of it. Writing scrambles first and escapes second, so reading
 * has to unescape before it scrambles again. The scrambler tests fix which positions change and
 * with which key character; the escaping tests fix the stored spelling of characters and how
 * malformed input is read. The last two tests run both layers together, with a key that turns the
 * letter A into a space.
 */
using System.Text;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;

namespace SkyPatrol.Game.Tests.Core.SaveData;

public class ScramblerTests
{
    const string Key = GameConfig.DefaultSaveScrambleKey;

    /// <summary>
    /// The step is length / limit in whole numbers but at least 1, and the count is length / step,
    /// also rounded down. The limit is therefore no cap: 999 characters still scramble 999
    /// positions. For 1499 the step is 2 and the count 749, so the last scrambled position is 1496
    /// and 1498 stays plain.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(499, 1, 499)]
    [InlineData(500, 1, 500)]
    [InlineData(999, 1, 999)]
    [InlineData(1000, 2, 500)]
    [InlineData(1200, 2, 600)]
    [InlineData(1499, 2, 749)]
    [InlineData(1500, 3, 500)]
    public void Step_and_positions_follow_the_iteration_limit(int length, int step, int count)
    {
        Assert.Equal(step, SaveScrambler.StepFor(length, 500));
        Assert.Equal(count, SaveScrambler.CountFor(length, 500));

        // Every character of the text is one the key never equals, so a scrambled position always changes.
        string text = new('A', length);
        string scrambled = SaveScrambler.Apply(text, Key, 500);
        var changed = Enumerable.Range(0, length).Where(i => scrambled[i] != 'A').ToArray();
        var expected = Enumerable.Range(0, count).Select(k => k * step).ToArray();
        Assert.Equal(expected, changed);
        // The key index comes from the position in the text, not from the loop counter: with a
        // step of 2, i = 7 is position 14 and uses Key[0] again.
        for (int i = 0; i < count; i++)
            Assert.Equal((char)('A' ^ Key[(i * step) % 14]), scrambled[i * step]);
    }

    [Fact]
    public void A_text_of_1000_scrambles_positions_0_to_998_in_steps_of_2()
    {
        string scrambled = SaveScrambler.Apply(new string('A', 1000), Key, 500);
        Assert.NotEqual('A', scrambled[0]);
        Assert.NotEqual('A', scrambled[998]);
        Assert.Equal('A', scrambled[1]);
        Assert.Equal('A', scrambled[999]);
    }

    /// <summary>
    /// Xor undoes itself, and the length does not change, so the second pass picks the same
    /// positions and key characters. Length 0 covers the empty text; 2501 gives a step of 5.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(37)]
    [InlineData(999)]
    [InlineData(1000)]
    [InlineData(2501)]
    public void Scrambling_twice_gives_the_text_back(int length)
    {
        // Seeding with the length makes each case repeatable. The upper bound is exclusive, so the
        // characters run from 32 to 126.
        var rng = new Random(length);
        string text = new(Enumerable.Range(0, length).Select(_ => (char)rng.Next(32, 127)).ToArray());
        Assert.Equal(text, SaveScrambler.Apply(SaveScrambler.Apply(text, Key, 500), Key, 500));
    }

    [Fact]
    public void A_limit_below_one_scrambles_everything_instead_of_dividing_by_zero()
    {
        Assert.Equal(1, SaveScrambler.StepFor(5000, 0));
        Assert.Equal(1, SaveScrambler.StepFor(5000, -3));
    }
}

public class EscapingTests
{
    public static IEnumerable<object[]> Escapes()
    {
        // A space takes the plus sign, which is why a real plus has to be stored as %2b.
        yield return new object[] { " ", "+" };
        foreach (char c in "@&;:<>=?\"'/\\!#%+$,{}|^[]`")
            yield return new object[] { c.ToString(), "%" + ((int)c).ToString("x2") };
        yield return new object[] { "\0", "%00" };
        yield return new object[] { "\u001f", "%1f" };
        yield return new object[] { "\u007f", "%7f" };
        // Outside ASCII each UTF-8 byte is escaped by itself: two for this letter, three for the
        // euro sign below.
        yield return new object[] { "é", "%c3%a9" };
        yield return new object[] { "\u20ac", "%e2%82%ac" };
        yield return new object[] { "AZaz09-_.~()*", "AZaz09-_.~()*" };
        yield return new object[] { "a b+c", "a+b%2bc" };
    }

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Characters_are_escaped_as_the_stored_format_says_and_come_back(string text, string escaped)
    {
        Assert.Equal(escaped, SaveTextEscaping.Escape(text));
        Assert.Equal(text, SaveTextEscaping.Unescape(escaped));
    }

    [Fact]
    public void Exactly_25_printable_characters_are_reserved()
    {
        // Covers 0x20 to 0x7E. The space is left out because it is stored as a plus, not as a
        // percent code.
        var reserved = Enumerable.Range(0x20, 0x7F - 0x20).Where(b => b != ' ' && SaveTextEscaping.IsEscaped((byte)b)).ToArray();
        Assert.Equal(25, reserved.Length);
        Assert.Equal(SaveTextEscaping.ReservedCharacters.Select(c => (int)c).Order(), reserved);
    }

    /// <summary>
    /// These rows hold in the reading direction only: escaping "+" gives "%2b" in lower case, and
    /// escaping "100%" gives "100%25".
    /// </summary>
    [Theory]
    [InlineData("%2B", "+")]     // upper-case hex reads too
    [InlineData("100%", "100%")] // a lone percent stays
    [InlineData("%4", "%4")]
    [InlineData("%zz", "%zz")]
    [InlineData("++", "  ")]
    public void Unescaping_is_lenient_with_what_it_does_not_understand(string stored, string text)
    {
        Assert.Equal(text, SaveTextEscaping.Unescape(stored));
    }

    [Fact]
    public void Bytes_that_are_not_UTF8_are_refused()
    {
        // The percent codes are well formed, but 0xFF cannot occur in UTF-8, so decoding throws
        // instead of putting in replacement characters.
        Assert.Throws<DecoderFallbackException>(() => SaveTextEscaping.Unescape("%ff%fe"));
    }

    [Fact]
    public void A_scrambled_character_that_becomes_a_space_is_stored_as_plus_and_restored()
    {
        // 'A' xor 'a' is a space.
        string key = new('a', 14);
        // A (0x41) xor a (0x61) is 0x20, a space, and Q (0x51) xor a is 0x30, the digit 0. The
        // scrambled text is thus two spaces, a 0 and a space.
        string stored = SaveTextEscaping.Escape(SaveScrambler.Apply("AAQA", key, 500));
        Assert.Equal("++0+", stored);
        Assert.Equal("AAQA", SaveScrambler.Apply(SaveTextEscaping.Unescape(stored), key, 500));
    }

    [Fact]
    public void Spaces_inside_a_whole_record_survive_storage()
    {
        string key = new('a', 14);
        var progress = SaveText.SampleProgress();
        string stored = SaveRecordCodec.Encode(progress, key, 500, out var failure);
        Assert.Null(failure);
        Assert.Contains('+', stored);  // Base64's own "+" would be xored to "J", so these are spaces
        Assert.DoesNotContain(' ', stored);
        Assert.Equal(progress, SaveText.Decode<ProgressStore>(stored, key));
    }
}
