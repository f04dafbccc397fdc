
/*
 * Checks that ResolveDefault builds on an absolute XDG data folder and falls back to .local/share
 * under the home folder when that value is empty, null or relative.
 */
namespace SkyPatrol.Desktop.Tests;

public class AppPathsTests
{
    [Theory]
    [InlineData("/xdg", "/home/ann", "/xdg/skypatrol")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/skypatrol")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/skypatrol")]
    [InlineData("relative/dir", "/home/ann", "/home/ann/.local/share/skypatrol")]
    public void Default_data_dir_follows_the_xdg_rules(string xdg, string home, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(expected, AppPaths.ResolveDefault(xdg, home));
    }
}
