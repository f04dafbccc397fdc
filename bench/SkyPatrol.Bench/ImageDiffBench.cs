/*
 * Reads its two or three paths from an environment variable and hands each pair of pictures to
 * Compare, which walks the pixels once and prints one line of totals. In folder mode the pairs are
 * made by file name, and a picture with no counterpart in the second folder is passed over without
 * a message. Nothing is timed here, so the bench context goes unused.
 */
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace SkyPatrol.Bench;

/// <summary>
/// Compares screenshots taken before and after a change (no window needed): SKYPATROL_DIFF="before.png after.png
/// [difference.png]", or two folders of same-named pictures. Prints, per picture, how many pixels differ by more
/// than 2 levels in any channel and the box round them; the difference picture shows each changed pixel's largest
/// difference times 8.
/// </summary>
public sealed unsafe class ImageDiffBench : IBenchmark
{
    public string Name => "ImageDiff";

    public void Run(BenchContext ctx)
    {
        // Paths are split at spaces, so no path may contain one; an unset variable gives an empty
        // array and ends in the skip message.
        var args = (Environment.GetEnvironmentVariable("SKYPATROL_DIFF") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (args.Length < 2) { Console.WriteLine("skipped: set SKYPATROL_DIFF=\"before.png after.png [difference.png]\" (or two folders)"); return; }
        if (Directory.Exists(args[0]))
        {
            string outDir = args.Length > 2 ? args[2] : null;
            if (outDir != null) Directory.CreateDirectory(outDir);
            foreach (var a in Directory.GetFiles(args[0], "*.png").Order())
            {
                string b = Path.Combine(args[1], Path.GetFileName(a));
                if (File.Exists(b)) Compare(a, b, outDir != null ? Path.Combine(outDir, Path.GetFileName(a)) : null);
            }
            return;
        }
        Compare(args[0], args[1], args.Length > 2 ? args[2] : null);
    }

    static void Compare(string a, string b, string diffFile)
    {
        var ia = Raylib.LoadImage(a);
        var ib = Raylib.LoadImage(b);
        try
        {
            if (ia.Width != ib.Width || ia.Height != ib.Height) { Console.WriteLine($"{Path.GetFileName(a)}: sizes differ"); return; }
            // The loop steps through raw memory four bytes a pixel, so both pictures need this
            // format first. The Data pointers are read only afterwards, because the conversion can
            // replace the buffer.
            Raylib.ImageFormat(ref ia, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFormat(ref ib, PixelFormat.UncompressedR8G8B8A8);
            byte* pa = (byte*)ia.Data, pb = (byte*)ib.Data;
            // The box starts inside out, so the first changed pixel sets all four edges; with no
            // changed pixel it stays unprinted.
            int w = ia.Width, h = ia.Height, changed = 0, worst = 0, x0 = w, y0 = h, x1 = -1, y1 = -1;
            var diff = diffFile != null ? Raylib.GenImageColor(w, h, RColor.Black) : default;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 4, d = 0;
                    // Alpha is left out. For example, (10, 20, 30) against (12, 25, 30) gives d =
                    // 5.
                    for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(pa[i + c] - pb[i + c]));
                    worst = Math.Max(worst, d);
                    if (d > 2) { changed++; x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y); }
                    // Differences of 1 and 2 are drawn although they aren't counted: 2 shows as
                    // 16, and from 32 upwards the value is capped at 255.
                    if (diffFile != null && d > 0) { byte* q = (byte*)diff.Data + i; q[0] = q[1] = q[2] = (byte)Math.Min(255, d * 8); }
                }
            string box = changed > 0 ? $"x {x0}-{x1}, y {y0}-{y1}" : "none";
            Console.WriteLine($"{Path.GetFileName(a),-24} {changed,8} pixels differ by more than 2 ({changed * 100.0 / (w * h):F2} %), largest {worst}, box {box}");
            if (diffFile != null) { Raylib.ExportImage(diff, diffFile); Raylib.UnloadImage(diff); }
        }
        finally
        {
            Raylib.UnloadImage(ia);
            Raylib.UnloadImage(ib);
        }
    }
}
