using Raylib_cs;
using Color = Raylib_cs.Color;

namespace SkyPatrol.Desktop.Hosting;

/// <summary>A one-line description of a screenshot's colours, so a smoke test can tell a blank frame.</summary>
internal static class ImageSummary
{
    public static unsafe string Describe(Image img)
    {
        Color* px = Raylib.LoadImageColors(img);
        if (px == null) return "colours unreadable";
        try
        {
            int n = img.Width * img.Height;
            var counts = new Dictionary<int, int>();
            for (int i = 0; i < n; i++)
            {
                // 4 bits a channel is plenty to tell a scene from a flat fill.
                int key = (px[i].R >> 4) << 8 | (px[i].G >> 4) << 4 | px[i].B >> 4;
                counts[key] = counts.TryGetValue(key, out int c) ? c + 1 : 1;
            }
            int top = 0;
            foreach (var c in counts.Values) top = Math.Max(top, c);
            return counts.Count + " colour groups, the commonest covers " + (n == 0 ? 0 : 100.0 * top / n).ToString("0.0") + "%";
        }
        finally { Raylib.UnloadImageColors(px); }
    }
}
