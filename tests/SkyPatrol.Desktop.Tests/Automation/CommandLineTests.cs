/*
 * Feeds argument arrays to CommandLine.Parse and checks both outcomes: an accepted line gives
 * options and a null error, a refused one gives null options and a reason. Options left out stay
 * null or false, so a caller can tell a missing number from a given one.
 */
using SkyPatrol.Desktop.Automation;

namespace SkyPatrol.Desktop.Tests.Automation;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_in_both_forms()
    {
        // Mixes "--name value" with "--name=value". The -7 must be read as the seed's value
        // although it starts with a dash.
        var o = CommandLine.Parse(new[] { "--headless", "--frames", "120", "--data-dir=/tmp/d", "--seed", "-7",
            "--state", "s.json", "--script=run.txt" }, out var err);
        Assert.Null(err);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("s.json", o.State);
        Assert.Equal("run.txt", o.Script);
        Assert.Null(o.Screenshot);
        Assert.False(o.Help);
        Assert.Null(o.WriteIcon);
        Assert.Equal("icon.png", CommandLine.Parse(new[] { "--write-icon", "icon.png" }, out _).WriteIcon);
        Assert.Equal("b/i.png", CommandLine.Parse(new[] { "--write-icon=b/i.png" }, out _).WriteIcon);
    }

    [Fact]
    public void Nothing_given_means_a_normal_windowed_run()
    {
        var o = CommandLine.Parse(Array.Empty<string>(), out var err);
        Assert.Null(err);
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
    }

    /// <summary>
    /// Among the cases, 99999999999 is beyond the int limit of 2147483647, "--state" may not
    /// swallow the option after it as its value, and a repeated option is refused even when each
    /// value is valid.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "-5")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--frames")]
    [InlineData("--write-icon")]
    [InlineData("--state", "--headless")]
    [InlineData("--data-dir=")]
    [InlineData("--fly")]
    [InlineData("stray")]
    [InlineData("--headless=yes")]
    [InlineData("--frames", "1", "--frames", "2")]
    [InlineData("--headless", "--screenshot", "a.png")]
    public void Bad_command_lines_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var err));
        Assert.False(string.IsNullOrWhiteSpace(err));
    }

    [Fact]
    public void Headless_screenshot_is_refused_with_a_clear_message()
    {
        CommandLine.Parse(new[] { "--headless", "--screenshot", "a.png" }, out var err);
        // The reason must name both options, so the user sees which two clash.
        Assert.Contains("--screenshot", err);
        Assert.Contains("--headless", err);
    }

    [Fact]
    public void Help_wins_over_option_clashes()
    {
        // The same clash as above, accepted because --help is present.
        var o = CommandLine.Parse(new[] { "--help", "--headless", "--screenshot", "a.png" }, out var err);
        Assert.Null(err);
        Assert.True(o.Help);
    }
}
