/*
 * Paints the gradient sky as one large quad facing the camera, with its colours, sun and fog taken
 * from the current settings. DrawCamera calls it after the opaque pass and before shadows and
 * transparent things, so the sky shader runs only where no opaque surface is nearer. It relies on
 * the camera axes, eye, sun, fog and haze reach that DrawCamera has already stored.
 */
using System.Numerics;
using Raylib_cs;

namespace SkyPatrol.Desktop.Rendering;

public sealed unsafe partial class SceneRenderer
{
    void DrawSky(Camera cam, int x, int y, int w, int h)
    {
        var s = _settings;
        float aspect = w / (float)h;
        // Half the view's width and height at distance 1. An orthographic camera looks one way
        // everywhere, so a tiny spread gives nearly one sky direction.
        Vector2 tan = cam.Orthographic ? new Vector2(0.001f, 0.001f) : new Vector2(_tanHalf * aspect, _tanHalf);
        Raylib.SetShaderValue(_sky, _skyViewport, new Vector4(x, y, w, h), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_sky, _skyRight, _camRight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyUp, _camUp, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyForward, _camFwd, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyTan, tan, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_sky, _skyTop, V3(s.SkyTopColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyHorizon, V3(s.SkyHorizonColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyGround, V3(s.SkyGroundColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skySunDir, _sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skySunColor, _sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyGlow, new Vector2(s.SunGlowSize, s.SunGlowIntensity), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_sky, _skyFogColor, V3(s.FogColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_sky, _skyFogOn, _fogOn ? 1f : 0f, ShaderUniformDataType.Float);
        // A quad just inside the far plane that fills the view; the depth test keeps it behind everything drawn.
        float d = cam.FarClipPlane * _hazeReach * 0.98f;
        // Five percent oversize keeps the edges out of view: at d = 980 and a 60 degree field of
        // view, about 594 instead of 566.
        float hy = cam.Orthographic ? cam.OrthographicSize * 1.05f : d * _tanHalf * 1.05f;
        float hx = hy * aspect;
        Vector3 c = _eye + _camFwd * d, r = _camRight * hx, u = _camUp * hy;
        // Geometry still queued must be drawn before the state changes, or it would lose its depth
        // writes and culling.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Quad(c - r - u, c + r - u, c + r + u, c - r + u);
        Rlgl.End();
        // Leaving shader mode flushes the quad, so it is drawn before culling and depth writes
        // come back on.
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }
}
