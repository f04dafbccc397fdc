/*
 * Checks the search order of InterfaceFonts.BundledFont on a fake macOS bundle in a temp folder.
 * The main test adds font files step by step and asks again after each, so the order of its steps
 * matters: the Resources copy has to be tested before the one beside the executable exists to win
 * over it.
 */
using SkyPatrol.Desktop.Interface;

namespace SkyPatrol.Desktop.Tests.Interface;

/// <summary>Where a release build finds the faces it carries: beside the executable, or in a macOS bundle's Resources.</summary>
public class BundledFontTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skypatrol-fonts-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The tests without a base folder create nothing on disk, hence the check.
    /// </summary>
    public void Dispose() { if (Directory.Exists(_dir)) Directory.Delete(_dir, true); }

    string Put(string relative)
    {
        string path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllText(path, "not read here");
        // Full path, so it can be compared as text with the path the lookup returns.
        return Path.GetFullPath(path);
    }

    [Fact]
    public void A_fonts_folder_beside_the_executable_is_used_first_then_the_bundle_resources()
    {
        string exeDir = Path.Combine(_dir, "SkyPatrol.app", "Contents", "MacOS");
        Directory.CreateDirectory(exeDir);
        Assert.Null(InterfaceFonts.BundledFont(exeDir, InterfaceFonts.RegularFile));

        string inResources = Put(Path.Combine("SkyPatrol.app", "Contents", "Resources", "fonts", InterfaceFonts.RegularFile));
        Assert.Equal(inResources, InterfaceFonts.BundledFont(exeDir, InterfaceFonts.RegularFile));
        // The lookup goes file by file: a fonts folder that lacks the bold face gives null, not
        // the regular one.
        Assert.Null(InterfaceFonts.BundledFont(exeDir, InterfaceFonts.BoldFile));

        string beside = Put(Path.Combine("SkyPatrol.app", "Contents", "MacOS", "fonts", InterfaceFonts.RegularFile));
        Assert.Equal(beside, InterfaceFonts.BundledFont(exeDir, InterfaceFonts.RegularFile));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_base_folder_there_is_no_bundled_font(string baseDir)
    {
        Assert.Null(InterfaceFonts.BundledFont(baseDir, InterfaceFonts.RegularFile));
    }
}
