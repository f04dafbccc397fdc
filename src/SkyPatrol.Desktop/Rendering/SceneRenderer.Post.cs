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
        float noise = 0, scratch = 0, grain = 1.5f, gray = 0;
        var fx = cam.ImageEffects;
        for (int i = 0; i < fx.Count; i++)
        {
            if (!fx[i].IsActiveAndEnabled) continue;
            if (fx[i] is NoiseEffect n) { noise = Mathf.Clamp01(n.Intensity); scratch = Mathf.Clamp01(n.ScratchIntensity); grain = n.GrainSize; }
            else if (fx[i] is GrayscaleEffect g) gray = Mathf.Clamp01(g.Amount);
        }
        Raylib.SetShaderValue(_post, _postNoise, new Vector4(noise, scratch, grain, world.Clock.UnscaledTime), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_post, _postGray, gray, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_post, _postSize, new Vector2(_sceneW, _sceneH), ShaderUniformDataType.Vec2);
        Raylib.BeginTextureMode(_sceneB);
        Raylib.BeginShaderMode(_post);
        Raylib.DrawTexturePro(_sceneA.Texture, new Rectangle(0, 0, _sceneW, -_sceneH), new Rectangle(0, 0, _sceneW, _sceneH), Vector2.Zero, 0, RColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        (_sceneA, _sceneB) = (_sceneB, _sceneA);
        DrawCalls++;
    }

    void EnsureSceneTargets(int w, int h)
    {
        if (_sceneW == w && _sceneH == h && _sceneA.Id != 0) return;
        if (_sceneA.Id != 0) Raylib.UnloadRenderTexture(_sceneA);
        if (_sceneB.Id != 0) Raylib.UnloadRenderTexture(_sceneB);
        _sceneA = Raylib.LoadRenderTexture(w, h);
        _sceneB = Raylib.LoadRenderTexture(w, h);
        _sceneW = w; _sceneH = h;
    }
}
