/*
 * Pins how a version text is cleaned up for display and what replaces it when it is missing, then
 * checks that the running build reports the number held in the repository's VERSION file.
 */
namespace SkyPatrol.Engine.Tests.Platform;

using SkyPatrol.Engine.Platform;

public sealed class BuildVersionTests
{
    [Theory]
    [InlineData("0.9.0+01a19b9e15cba3be46d1d474193c6703a4a831b0", "0.9.0")]
    [InlineData("1.2.0-beta.1+abc", "1.2.0-beta.1")]
    [InlineData(" 2.0.1 ", "2.0.1")]
    [InlineData("3.1.4", "3.1.4")]
    [InlineData("+abc", "4.5.6")]
    [InlineData("", "4.5.6")]
    [InlineData(null, "4.5.6")]
    public void The_informational_version_loses_its_build_metadata_and_falls_back_to_the_assembly_version(string informational, string expected)
    {
        Assert.Equal(expected, BuildVersion.Parse(informational, new Version(4, 5, 6, 7)));
    }

    [Fact]
    public void Without_any_version_it_says_zero_rather_than_inventing_one()
    {
        Assert.Equal("0.0.0", BuildVersion.Parse(null, null));
        // A Version made from two numbers has a Build of -1, which must come out as 0.
        Assert.Equal("0.0.0", BuildVersion.Parse("", new Version(0, 0)));
        Assert.Equal("v0.0.0", BuildVersion.Label(null));
        Assert.Equal("v0.9.0", BuildVersion.Label("0.9.0"));
    }

    [Fact]
    public void The_build_carries_the_repository_VERSION_file_into_the_game_and_the_bridge()
    {
        // The search climbs from the output folder. GetDirectoryName gives null above the root,
        // which ends the loop and fails the check below.
        string dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "VERSION"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        string fromFile = File.ReadAllText(Path.Combine(dir, "VERSION")).Trim();

        Assert.Equal(fromFile, BuildVersion.Current);
        Assert.Equal(fromFile, new ApplicationState().Version);
        Assert.Equal(fromFile, new PlatformBridge().AppVersion);
    }
}
