/*
 * Checks how CommandLine.Parse reads the window size, and that the interface atlas serves the gas
 * station name from the fuel sprite.
 */
using SkyPatrol.Desktop.Automation;
using SkyPatrol.Desktop.Interface;

namespace SkyPatrol.Desktop.Tests;

/// <summary>The --window size option, and the refuel button's icon name in the interface atlas.</summary>
public class WindowOptionTests
{
    /// <summary>
    /// Covers a capital X as the separator and 640x480, the smallest size accepted. The last
    /// assertion repeats the value in the --window=value form.
    /// </summary>
    [Theory]
    [InlineData("1920x1080", 1920, 1080)]
    [InlineData("1024X768", 1024, 768)]
    [InlineData("640x480", 640, 480)]
    public void A_size_opens_the_window_at_that_size(string value, int w, int h)
    {
        var o = CommandLine.Parse(new[] { "--window", value }, out var error);
        Assert.Null(error);
        Assert.Equal(w, o.WindowWidth);
        Assert.Equal(h, o.WindowHeight);
        Assert.Equal(w, CommandLine.Parse(new[] { "--window=" + value }, out _).WindowWidth);
    }

    /// <summary>
    /// Missing halves, a sign, a stray letter and a huge width are refused, as are 639 and 479,
    /// each one below its minimum. Parse then returns null and an error that names the option.
    /// </summary>
    [Theory]
    [InlineData("1920")]
    [InlineData("x1080")]
    [InlineData("1920x")]
    [InlineData("-1920x1080")]
    [InlineData("639x480")]
    [InlineData("1920x479")]
    [InlineData("99999x1080")]
    [InlineData("19a0x1080")]
    public void A_bad_size_is_a_usage_error(string value)
    {
        Assert.Null(CommandLine.Parse(new[] { "--window", value }, out var error));
        Assert.Contains("--window", error);
    }

    [Fact]
    public void Without_the_option_the_window_keeps_its_default()
    {
        var o = CommandLine.Parse(Array.Empty<string>(), out _);
        // Null stands for a size that was not asked for, which keeps it apart from any real
        // number.
        Assert.Null(o.WindowWidth);
        Assert.Null(o.WindowHeight);
    }

    [Fact]
    public void The_gas_station_icon_is_the_fuel_icon_and_is_not_painted_twice()
    {
        var atlas = SpriteAtlas.BuildDefault();
        Assert.True(atlas.TryGet("Gas Station", out var gas));
        Assert.True(atlas.TryGet(SkyPatrol.Engine.UI.SpriteNames.IconFuel, out var fuel));
        Assert.Same(fuel, gas);
        // TryGet finds the name although Sprites has no such key, so it is an alias of the fuel
        // sprite and takes no room of its own.
        Assert.False(atlas.Sprites.ContainsKey("Gas Station"));
    }
}
