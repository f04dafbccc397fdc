/*
 * Writes the icon through WindowIcon.Write, then checks the PNG header bytes and a few pixels of
 * the picture as Raylib reads it back, along with the refusal of another file type.
 */
using Raylib_cs;
using SkyPatrol.Desktop.Hosting;

namespace SkyPatrol.Desktop.Tests;

/// <summary>The icon file the release script puts beside the Linux desktop entry (drawn on the CPU, no window).</summary>
public class WindowIconTests
{
    [Fact]
    public void The_icon_is_written_as_a_square_png_with_a_clear_corner_and_the_badge_in_the_middle()
    {
        // The folder is not created here, so Write has to make both it and the sub folder.
        string dir = Path.Combine(Path.GetTempPath(), "skypatrol-icon-" + Guid.NewGuid().ToString("N"));
        try
        {
            string file = Path.Combine(dir, "sub", "skypatrol.png");
            // Null means success; a refusal comes back as a message, as the other test shows.
            Assert.Null(WindowIcon.Write(file));
            byte[] head = File.ReadAllBytes(file)[..24];
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, head[..4]);
            // A PNG stores its width in bytes 16 to 19 and its height in bytes 20 to 23, highest
            // byte first.
            int w = (head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19];
            int h = (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23];
            Assert.Equal((WindowIcon.FileSize, WindowIcon.FileSize), (w, h));

            Image img = Raylib.LoadImage(file);
            try
            {
                Assert.Equal(0, Raylib.GetImageColor(img, 2, 2).A);
                // Sample points are given on a 64-unit grid and scaled by w / 64, so they follow
                // the icon's file size.
                var rim = Raylib.GetImageColor(img, w / 2, 2 * w / 64);
                Assert.Equal((255, 20, 40, 90), (rim.A, rim.R, rim.G, rim.B));
                var lightLeft = Raylib.GetImageColor(img, 26 * w / 64, 24 * w / 64);
                var lightRight = Raylib.GetImageColor(img, 36 * w / 64, 24 * w / 64);
                Assert.True(lightLeft.R > 200 && lightLeft.B < 100, "red half of the light bar");
                Assert.True(lightRight.B > 200 && lightRight.R < 100, "blue half of the light bar");
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_name_that_is_not_a_png_is_refused_and_nothing_is_written()
    {
        // The random name makes sure that no earlier file can upset the existence check.
        string file = Path.Combine(Path.GetTempPath(), "skypatrol-icon-" + Guid.NewGuid().ToString("N") + ".bmp");
        Assert.Contains(".png", WindowIcon.Write(file));
        Assert.False(File.Exists(file));
    }
}
