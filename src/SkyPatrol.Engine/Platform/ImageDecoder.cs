using StbImageSharp;

namespace SkyPatrol.Engine.Platform;

using SkyPatrol.Engine.Rendering;


/// <summary>
/// Decodes downloaded images (PNG, JPEG, BMP, GIF, TGA) in managed code into textures the interface can show.
/// The header is read first and images larger than the limit are refused before any pixel is decoded, so a
/// crafted file cannot make the game allocate gigabytes; anything the decoder rejects is an error, not a crash.
/// </summary>
public static class ImageDecoder
{
    public const int MaxSide = 2048;

    public static bool TryDecode(byte[] bytes, string name, out TextureAsset image, out string error, int maxSide = MaxSide)
    {
        image = null;
        error = null;
        if (bytes == null || bytes.Length < 8) { error = "The image is empty"; return false; }
        // The size the header claims, before the decoder sees anything.
        if (ImageSniffer.TryIdentify(bytes, out _, out int claimedW, out int claimedH) && (claimedW > maxSide || claimedH > maxSide))
        {
            error = "The image is " + claimedW + "x" + claimedH + " (at most " + maxSide + " on a side)";
            return false;
        }
        try
        {
            using (var ms = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(ms);
                if (info == null) { error = "The image format is not recognised"; return false; }
                var i = info.Value;
                if (i.Width <= 0 || i.Height <= 0 || i.Width > maxSide || i.Height > maxSide)
                {
                    error = "The image is " + i.Width + "x" + i.Height + " (at most " + maxSide + " on a side)";
                    return false;
                }
            }
            var result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (result == null || result.Data == null || result.Width <= 0 || result.Height <= 0
                || result.Data.Length < result.Width * result.Height * 4)
            {
                error = "The image could not be decoded";
                return false;
            }
            int w = result.Width, h = result.Height;
            var t = new TextureAsset(name ?? "Downloaded image", w, h) { Repeat = false };
            var src = result.Data;
            // The decoder gives the top row first; textures keep row 0 at the bottom.
            for (int y = 0; y < h; y++)
            {
                int from = (h - 1 - y) * w * 4, to = y * w;
                for (int x = 0; x < w; x++, from += 4)
                    t.Pixels[to + x] = new Color32(src[from], src[from + 1], src[from + 2], src[from + 3]);
            }
            t.Apply();
            image = t;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Broken and hostile files end up here: the decoder reports them with exceptions of its own.
            error = "The image could not be decoded (" + e.GetType().Name + ")";
            return false;
        }
    }
}
