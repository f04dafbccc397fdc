using Raylib_cs;
using Color = Raylib_cs.Color;

namespace SkyPatrol.Desktop.Hosting;

/// <summary>The window icon, drawn at start-up: a dark blue badge with a red and blue light bar and wings.</summary>
internal static class WindowIcon
{
    public static void Apply()
    {
        const int s = 64;
        Image img = Raylib.GenImageColor(s, s, new Color(0, 0, 0, 0));
        Raylib.ImageDrawCircle(ref img, s / 2, s / 2, s / 2 - 1, new Color(20, 40, 90, 255));
        Raylib.ImageDrawCircle(ref img, s / 2, s / 2, s / 2 - 5, new Color(245, 245, 250, 255));
        Raylib.ImageDrawCircle(ref img, s / 2, s / 2, s / 2 - 9, new Color(30, 60, 130, 255));
        // wings
        Raylib.ImageDrawTriangle(ref img, new(10, 38), new(30, 30), new(30, 40), Color.White);
        Raylib.ImageDrawTriangle(ref img, new(54, 38), new(34, 40), new(34, 30), Color.White);
        // body and light bar
        Raylib.ImageDrawRectangle(ref img, 24, 28, 16, 14, Color.White);
        Raylib.ImageDrawRectangle(ref img, 24, 22, 8, 5, new Color(255, 60, 60, 255));
        Raylib.ImageDrawRectangle(ref img, 32, 22, 8, 5, new Color(60, 120, 255, 255));
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }
}
