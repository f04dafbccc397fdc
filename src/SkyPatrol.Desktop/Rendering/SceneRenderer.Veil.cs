using System.Numerics;
using Raylib_cs;

namespace SkyPatrol.Desktop.Rendering;

/// <summary>
/// The world behind a full-screen veil (menus, pause, garage): seen dimmed through it, so drawn at half the
/// resolution and stretched; while the game is paused too, drawn once at full size and shown again each frame.
/// </summary>
public sealed unsafe partial class SceneRenderer
{
    /// <summary>Veils at least this opaque let the world behind them be drawn for less.</summary>
    internal const float VeilForCheapWorld = 0.6f;

    RenderTexture2D _veilTarget;
    int _veilTargetW, _veilTargetH, _veilW, _veilH;
    bool _veilPictureValid;

    /// <summary>How much of the window's resolution the lowest graphics tier draws the world at.</summary>
    internal const float LowTierWorldScale = 0.75f;

    /// <summary>Draws the screen cameras into a picture <paramref name="scale"/> times the window's size and shows it
    /// stretched; <paramref name="keep"/> keeps it to be shown again while nothing moves.</summary>
    void DrawVeiledWorld(World world, int width, int height, float scale, bool keep)
    {
        int w = Math.Max(1, (int)(width * scale)), h = Math.Max(1, (int)(height * scale));
        if (_veilTarget.Id == 0 || _veilTargetW != w || _veilTargetH != h)
        {
            if (_veilTarget.Id != 0) Raylib.UnloadRenderTexture(_veilTarget);
            _veilTarget = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_veilTarget.Texture, TextureFilter.Bilinear);
            _veilTargetW = w; _veilTargetH = h;
        }
        Raylib.BeginTextureMode(_veilTarget);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        for (int i = 0; i < _cameraScratch.Count; i++)
        {
            var cam = _cameraScratch[i];
            if (cam.TargetTexture != null || cam.IsDestroyed || !cam.IsActiveAndEnabled) continue;
            var r = cam.PixelRect;
            _viewportOverride = new ViewportRect(r.X * w / (float)width, r.Y * h / (float)height, r.Width * w / (float)width, r.Height * h / (float)height);
            DrawCamera(world, cam, w, h);
        }
        _viewportOverride = null;
        Raylib.EndTextureMode();
        _veilPictureValid = keep;
        _veilW = width; _veilH = height;
        BlitVeilPicture(width, height);
    }

    void BlitVeilPicture(int width, int height)
    {
        // Copied, not blended: the picture is already the finished world (and its alpha is not coverage).
        // Nor depth-tested: on a still frame the screen's depth buffer still holds the last world drawn into it,
        // which let through only the sky of the picture and left the rest of the screen as it was.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_veilTarget.Texture, new Rectangle(0, 0, _veilTargetW, -_veilTargetH), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawCalls++;
    }

    void FreeVeil()
    {
        if (_veilTarget.Id != 0) Raylib.UnloadRenderTexture(_veilTarget);
        _veilTarget = default;
    }
}
