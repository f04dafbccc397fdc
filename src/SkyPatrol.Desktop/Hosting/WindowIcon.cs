using Raylib_cs;
using Color = Raylib_cs.Color;

namespace SkyPatrol.Desktop.Hosting;

/// <summary>
/// The game's icon, drawn in code: a dark blue badge with a red and blue light bar and wings. The window uses it at
/// 64 pixels; the release script writes it larger (--write-icon) for the Linux desktop entry and the macOS bundle.
/// </summary>
internal static class WindowIcon
{
    public const int WindowSize = 64, FileSize = 256;

    public static void Apply()
    {
        Image img = Draw(WindowSize);
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>Writes the icon as a PNG of <paramref name="size"/> pixels square; returns null or what went wrong.</summary>
    public static string Write(string file, int size = FileSize)
    {
        try
        {
            string full = Path.GetFullPath(file);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "the icon file must end in .png";
            string dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Image img = Draw(size);
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            return ok ? null : "could not write " + full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>The icon on a 64-unit grid scaled to <paramref name="s"/> pixels (no window or GL needed).</summary>
    static Image Draw(int s)
    {
        float k = s / 64f;
        int P(float v) => (int)MathF.Round(v * k);
        System.Numerics.Vector2 V(float x, float y) => new(x * k, y * k);
        Image img = Raylib.GenImageColor(s, s, new Color(0, 0, 0, 0));
        Raylib.ImageDrawCircle(ref img, s / 2, s / 2, s / 2 - P(1), new Color(20, 40, 90, 255));
        Raylib.ImageDrawCircle(ref img, s / 2, s / 2, s / 2 - P(5), new Color(245, 245, 250, 255));
        Raylib.ImageDrawCircle(ref img, s / 2, s / 2, s / 2 - P(9), new Color(30, 60, 130, 255));
        // wings
        Raylib.ImageDrawTriangle(ref img, V(10, 38), V(30, 30), V(30, 40), Color.White);
        Raylib.ImageDrawTriangle(ref img, V(54, 38), V(34, 40), V(34, 30), Color.White);
        // body and light bar
        Raylib.ImageDrawRectangle(ref img, P(24), P(28), P(16), P(14), Color.White);
        Raylib.ImageDrawRectangle(ref img, P(24), P(22), P(8), P(5), new Color(255, 60, 60, 255));
        Raylib.ImageDrawRectangle(ref img, P(32), P(22), P(8), P(5), new Color(60, 120, 255, 255));
        return img;
    }
}
