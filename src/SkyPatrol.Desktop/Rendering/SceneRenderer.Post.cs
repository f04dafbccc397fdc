/*
 * Applies a camera's enabled noise and grayscale effects in one full-screen shader pass that reads
 * one render target and writes another. ApplyEffects runs it on the scene pair, which
 * EnsureSceneTargets must have sized beforehand, and then swaps the two so _sceneA holds the
 * result. EffectScratch keeps one extra target per RenderTexture, keyed by reference.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace SkyPatrol.Desktop.Rendering;

public sealed unsafe partial class SceneRenderer
{
    static bool HasActiveEffects(Camera cam)
    {
        var fx = cam.ImageEffects;
        for (int i = 0; i < fx.Count; i++) if (fx[i].IsActiveAndEnabled) return true;
        return false;
    }

    void ApplyEffects(Camera cam, World world)
    {
        PostProcess(cam, world, _sceneA, _sceneB, _sceneW, _sceneH);
        (_sceneA, _sceneB) = (_sceneB, _sceneA);
    }

    readonly Dictionary<RenderTexture, RenderTexture2D> _effectScratch = new(ReferenceEqualityComparer.Instance);

    RenderTexture2D EffectScratch(RenderTexture rt)
    {
        if (_effectScratch.TryGetValue(rt, out var t) && t.Texture.Width == rt.Width && t.Texture.Height == rt.Height) return t;
        // After a failed lookup t is default with Id 0, so only a target of the wrong size is
        // unloaded here.
        if (t.Id != 0) Raylib.UnloadRenderTexture(t);
        t = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        _effectScratch[rt] = t;
        return t;
    }

    /// <summary>Runs the post shader with the camera's effects from one target into another of the same size.</summary>
    void PostProcess(Camera cam, World world, RenderTexture2D from, RenderTexture2D to, int w, int h)
    {
        float noise = 0, scratch = 0, grain = 1.5f, gray = 0;
        var fx = cam.ImageEffects;
        // Effects do not stack: of two active ones of the same kind, the later in the list
        // overwrites the earlier one's values.
        for (int i = 0; i < fx.Count; i++)
        {
            if (!fx[i].IsActiveAndEnabled) continue;
            if (fx[i] is NoiseEffect n) { noise = Mathf.Clamp01(n.Intensity); scratch = Mathf.Clamp01(n.ScratchIntensity); grain = n.GrainSize; }
            else if (fx[i] is GrayscaleEffect g) gray = Mathf.Clamp01(g.Amount);
        }
        Raylib.SetShaderValue(_post, _postNoise, new Vector4(noise, scratch, grain, world.Clock.UnscaledTime), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_post, _postGray, gray, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_post, _postSize, new Vector2(w, h), ShaderUniformDataType.Vec2);
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(_post);
        // The negative source height flips the picture, because OpenGL render textures are stored
        // bottom row first.
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        DrawCalls++;
    }

    void EnsureSceneTargets(int w, int h)
    {
        // An unchanged size keeps both targets; any change in width or height replaces the pair
        // together, so their sizes always match.
        if (_sceneW == w && _sceneH == h && _sceneA.Id != 0) return;
        if (_sceneA.Id != 0) Raylib.UnloadRenderTexture(_sceneA);
        if (_sceneB.Id != 0) Raylib.UnloadRenderTexture(_sceneB);
        _sceneA = Raylib.LoadRenderTexture(w, h);
        _sceneB = Raylib.LoadRenderTexture(w, h);
        _sceneW = w; _sceneH = h;
    }
}
