/*
 * Looks up the uniform locations of each lit program and fills them in two layers: values fixed
 * for a camera, then values that change with the material. DrawCamera runs SetGlobals on every
 * program once its view matrices, eye, sun and fog state are set, since those are read from shared
 * fields. SetMaterial then runs per draw and uses the record kept in ShaderLocs to skip uploads
 * the program already has. LoadPrograms makes new ShaderLocs when it rebuilds the programs, so the
 * record starts empty with them.
 */
using System.Numerics;
using Raylib_cs;
using EColor = SkyPatrol.Engine.Rendering.Color;
using EMaterial = SkyPatrol.Engine.Rendering.Material;

namespace SkyPatrol.Desktop.Rendering;

public sealed unsafe partial class SceneRenderer
{
    sealed class ShaderLocs
    {
        public Shader Shader;
        /// <summary>
        /// A location is -1 when the linked program has no such uniform, which is normal because
        /// one list serves programs built from different shaders.
        /// </summary>
        public int Color, Emission, TexST, Mode, SunDir, SunColor, AmbSky, AmbEq, AmbGround, FogColor, Fog, CamPos, Contact, SkyTop, SkyHorizon, Time;
        public ShaderLocs(Shader s)
        {
            Shader = s;
            Color = Raylib.GetShaderLocation(s, "uColor"); Emission = Raylib.GetShaderLocation(s, "uEmission");
            TexST = Raylib.GetShaderLocation(s, "uTexST"); Mode = Raylib.GetShaderLocation(s, "uMode");
            SunDir = Raylib.GetShaderLocation(s, "uSunDir"); SunColor = Raylib.GetShaderLocation(s, "uSunColor");
            AmbSky = Raylib.GetShaderLocation(s, "uAmbSky"); AmbEq = Raylib.GetShaderLocation(s, "uAmbEquator");
            AmbGround = Raylib.GetShaderLocation(s, "uAmbGround"); FogColor = Raylib.GetShaderLocation(s, "uFogColor");
            Fog = Raylib.GetShaderLocation(s, "uFog"); CamPos = Raylib.GetShaderLocation(s, "uCamPos");
            Contact = Raylib.GetShaderLocation(s, "uContact"); SkyTop = Raylib.GetShaderLocation(s, "uSkyTop");
            SkyHorizon = Raylib.GetShaderLocation(s, "uSkyHorizon"); Time = Raylib.GetShaderLocation(s, "uTime");
            Model = Raylib.GetShaderLocation(s, "matModel"); NormalMat = Raylib.GetShaderLocation(s, "matNormal");
            Mvp = Raylib.GetShaderLocation(s, "mvp"); View = Raylib.GetShaderLocation(s, "matView");
            Projection = Raylib.GetShaderLocation(s, "matProjection"); Texture0 = Raylib.GetShaderLocation(s, "texture0");
            Dither = Raylib.GetShaderLocation(s, "uDither"); FogHeight = Raylib.GetShaderLocation(s, "uFogHeight");
            Edge = Raylib.GetShaderLocation(s, "uEdge"); EdgeFade = Raylib.GetShaderLocation(s, "uEdgeFade");
        }
        public int Model, NormalMat, Mvp, View, Projection, Texture0, Dither, FogHeight, Edge, EdgeFade;
        // What the program's uniforms hold now, so unchanged values are not sent again (each upload makes
        // llvmpipe re-bin its state).
        public EMaterial LastMaterial;
        /// <summary>
        /// Starts at -1 so that it differs from 0, the version SetMaterial records for a null
        /// material.
        /// </summary>
        public int LastMaterialVersion = -1;
        public bool HasMaterial;
        public Matrix4x4 LastModel;
        /// <summary>
        /// SetGlobals puts this back to -1 for each camera, because the matrices it writes hold no
        /// model transform.
        /// </summary>
        public int ModelCamera = -1;
    }

    /// <summary>
    /// Sends what stays the same for a whole camera. Uniform values belong to a program, so each
    /// program needs its own call, and again for the next camera.
    /// </summary>
    void SetGlobals(ShaderLocs l, World world)
    {
        var s = _settings;
        var sh = l.Shader;
        Raylib.SetShaderValue(sh, l.SunDir, _sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, l.SunColor, _sunColor, ShaderUniformDataType.Vec3);
        float ai = s.AmbientIntensity;
        Raylib.SetShaderValue(sh, l.AmbSky, V3(s.AmbientSkyColor) * ai, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, l.AmbEq, V3(s.AmbientEquatorColor) * ai, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, l.AmbGround, V3(s.AmbientGroundColor) * ai, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, l.FogColor, V3(s.FogColor), ShaderUniformDataType.Vec3);
        // Zero means no fog for this camera; otherwise the numbers match FogFormula, so squared
        // fog gives 3.
        float mode = !_fogOn ? 0 : s.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        Raylib.SetShaderValue(sh, l.Fog, new Vector4(s.FogStartDistance, s.FogEndDistance, s.FogDensity, mode), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sh, l.CamPos, _eye, ShaderUniformDataType.Vec3);
        // The falloff goes over as its reciprocal, so 50 becomes 0.02; zero or less becomes 0
        // instead of dividing by zero.
        Raylib.SetShaderValue(sh, l.FogHeight, new Vector2(s.GroundLevel + s.FogHeightStart, s.FogHeightFalloff > 0f ? 1f / s.FogHeightFalloff : 0f), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(sh, l.Contact, new Vector4(s.GroundLevel, s.ContactShadowHeight, s.ContactShadowStrength, 0), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sh, l.SkyTop, V3(s.SkyTopColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, l.SkyHorizon, V3(s.SkyHorizonColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, l.Time, world.Clock.Time, ShaderUniformDataType.Float);
        // The Rlgl setters below write to whichever program is bound, so it must be enabled first.
        Rlgl.EnableShader(sh.Id);
        if (l.View >= 0) Rlgl.SetUniformMatrix(l.View, _view);
        if (l.Projection >= 0) Rlgl.SetUniformMatrix(l.Projection, _proj);
        if (l.Mvp >= 0) Rlgl.SetUniformMatrix(l.Mvp, _viewProj);
        int slot = 0;
        if (l.Texture0 >= 0) Rlgl.SetUniform(l.Texture0, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.DisableShader();
        // The mvp just written is view and projection alone, so any model matrix remembered from
        // the last camera no longer holds.
        l.ModelCamera = -1;
    }

    /// <summary>
    /// Points the raylib material at the texture and sends the colours and flags if they changed. A
    /// null material draws as white, lit, without emission and with contact darkening.
    /// </summary>
    void SetMaterial(ShaderLocs l, ref Raylib_cs.Material rm, EMaterial m)
    {
        var tex = m?.MainTexture;
        // Done before the early return because the texture lives in the raylib material, not in
        // the program whose values are remembered.
        rm.Maps[(int)MaterialMapIndex.Albedo].Texture = _gpu.Texture(tex);
        int version = m?.Version ?? 0;
        // Both the object and its version must match: the same material edited since then has a
        // new version and is sent again.
        if (l.HasMaterial && ReferenceEquals(l.LastMaterial, m) && l.LastMaterialVersion == version) return;
        l.HasMaterial = true; l.LastMaterial = m; l.LastMaterialVersion = version;
        var sh = l.Shader;
        EColor c = m?.Color ?? EColor.White;
        EColor e = m?.EmissionColor ?? EColor.Black;
        Vector2 off = m?.MainTextureOffset ?? Vector2.Zero, sc = m?.MainTextureScale ?? Vector2.One;
        float unlit = m != null && m.Shading == ShadingModel.Unlit ? 1 : 0;
        float water = m != null && m.Shading == ShadingModel.Water ? 1 : 0;
        float contact = m == null || m.ReceiveContactShadow ? 1 : 0;
        Raylib.SetShaderValue(sh, l.Color, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(sh, l.Emission, new Vector3(e.R, e.G, e.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, l.TexST, new Vector4(off.X, off.Y, sc.X, sc.Y), ShaderUniformDataType.Vec4);
        // Four flags in one vector: a lit, textured material that takes contact darkening gives
        // (0, 1, 0, 1).
        Raylib.SetShaderValue(sh, l.Mode, new Vector4(unlit, contact, water, tex != null ? 1 : 0), ShaderUniformDataType.Vec4);
    }
}
