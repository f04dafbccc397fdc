/*
 * Checks how script text becomes commands, one line at a time through ParseLine and as a whole
 * through Parse. One table of accepted lines fixes the fields of the resulting command, a second
 * lists lines that must throw a ScriptException carrying the line number and the offending text,
 * and a last test covers blank lines, comments and numbering. Key names are judged by a predicate
 * that the tests pass in, so the results do not depend on a real key table.
 */
using SkyPatrol.Desktop.Automation;

namespace SkyPatrol.Desktop.Tests.Automation;

public class ScriptParserTests
{
    /// <summary>
    /// Only these three names count as known keys, which is why "key Banana down" must fail while
    /// "key Space down" parses.
    /// </summary>
    static readonly Func<string, bool> Keys = k => k is "Space" or "W" or "Escape";

    /// <summary>
    /// Columns follow the parameters of Good_lines_parse. Fields a command has no use for stay
    /// null, 0 or false. A click, waitfor or press without a parameter gets the argument "0",
    /// "none" on an axis gives a null value, and a log line keeps its inner double space.
    /// </summary>
    public static IEnumerable<object[]> GoodLines => new[]
    {
        new object[] { "wait 1.5", ScriptOp.Wait, null, null, 1.5f, 0, false },
        new object[] { "WAIT 0", ScriptOp.Wait, null, null, 0f, 0, false },
        new object[] { "frames 120", ScriptOp.Frames, null, null, null, 120, false },
        new object[] { "key Space down", ScriptOp.Key, "Space", null, null, 0, true },
        new object[] { "  key W   UP  ", ScriptOp.Key, "W", null, null, 0, false },
        new object[] { "axis Horizontal -0.5", ScriptOp.Axis, "Horizontal", null, -0.5f, 0, false },
        new object[] { "axis Acceleration none", ScriptOp.Axis, "Acceleration", null, null, 0, false },
        new object[] { "axis \"Mouse X\" -6", ScriptOp.Axis, "Mouse X", null, -6f, 0, false },
        new object[] { "axis \"Mouse Y\"   none", ScriptOp.Axis, "Mouse Y", null, null, 0, false },
        new object[] { "click DemoCount", ScriptOp.Click, "DemoCount", "0", null, 0, false },
        new object[] { "click SelectMap 2", ScriptOp.Click, "SelectMap", "2", null, 0, false },
        new object[] { "waitfor PauseGame", ScriptOp.WaitFor, "PauseGame", "0", null, 0, false },
        new object[] { "WAITFOR GoBrief 2", ScriptOp.WaitFor, "GoBrief", "2", null, 0, false },
        new object[] { "press Accelerator down", ScriptOp.Press, "Accelerator", "0", null, 0, true },
        new object[] { "press Rotate 1 up", ScriptOp.Press, "Rotate", "1", null, 0, false },
        new object[] { "screenshot out/shot one.png", ScriptOp.Screenshot, null, "out/shot one.png", null, 0, false },
        new object[] { "state \"a b.json\"", ScriptOp.State, null, "a b.json", null, 0, false },
        new object[] { "log Hello,  world", ScriptOp.Log, null, "Hello,  world", null, 0, false },
        new object[] { "log", ScriptOp.Log, null, "", null, 0, false },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_lines_parse(string line, ScriptOp op, string name, string arg, float? value, int count, bool down)
    {
        var c = ScriptParser.ParseLine(line, 7, Keys);
        Assert.NotNull(c);
        Assert.Equal(7, c.Line);
        Assert.Equal(op, c.Op);
        Assert.Equal(name, c.Name);
        Assert.Equal(arg, c.Argument);
        Assert.Equal(value, c.Value);
        Assert.Equal(count, c.Count);
        Assert.Equal(down, c.Down);
    }

    /// <summary>
    /// The rows cover missing and surplus operands, negative, non-finite and fractional numbers,
    /// unknown keys, directions and commands, and a quote that is never closed.
    /// </summary>
    [Theory]
    [InlineData("wait")]
    [InlineData("wait soon")]
    [InlineData("wait -1")]
    [InlineData("wait NaN")]
    [InlineData("wait 1 2")]
    [InlineData("frames")]
    [InlineData("frames -3")]
    [InlineData("frames 1.5")]
    [InlineData("key Space")]
    [InlineData("key Space sideways")]
    [InlineData("key Banana down")]
    [InlineData("axis Horizontal")]
    [InlineData("axis Horizontal lots")]
    [InlineData("axis Horizontal Infinity")]
    [InlineData("axis \"Mouse X\"")]
    [InlineData("axis \"Mouse X 2")]
    [InlineData("axis \"Mouse X\" 1 2")]
    [InlineData("click")]
    [InlineData("click A 1 2")]
    [InlineData("waitfor")]
    [InlineData("waitfor A 1 2")]
    [InlineData("press Accelerator")]
    [InlineData("press Accelerator 0 maybe")]
    [InlineData("press A 1 2 down")]
    [InlineData("screenshot")]
    [InlineData("state   ")]
    [InlineData("jump 3")]
    public void Bad_lines_name_the_line(string line)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.ParseLine(line, 12, Keys));
        Assert.Equal(12, e.Line);
        Assert.Contains("line 12", e.Message);
        // The line is looked for without its outer blanks, so "state   " only has to appear as
        // "state".
        Assert.Contains(line.Trim(), e.Message);
    }

    [Fact]
    public void Whole_script_skips_blanks_and_comments_and_numbers_lines_from_one()
    {
        var list = ScriptParser.Parse("# warm up\r\n\r\nframes 2\n  # note\nkey W down\n", Keys);
        Assert.Equal(new[] { 3, 5 }, list.Select(c => c.Line));
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("frames 1\nfly away\n", Keys));
        Assert.Equal(2, e.Line);
    }
}
