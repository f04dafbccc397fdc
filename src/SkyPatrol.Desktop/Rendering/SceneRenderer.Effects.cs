/*
 * Draws a camera's see-through extras as textured quads through rlgl: soft shadows on the ground,
 * particles, flares and lines. DrawBlobShadows is a pass of its own; DrawParticlesAndGlows runs
 * the others in a fixed order, and its helpers rely on the blend mode and depth state it has set.
 * The eye, camera axes, sun and fog come from fields of the renderer, which must already hold the
 * current camera's values. Both passes flush the batch before they change render state and put
 * that state back at the end.
 */
using System.Numerics;
using Raylib_cs;
using EColor = SkyPatrol.Engine.Rendering.Color;

namespace SkyPatrol.Desktop.Rendering;

public sealed unsafe partial class SceneRenderer
{
    // ---------------- shadows, particles, lines, glows ----------------

    static readonly Comparison<(float dist, ParticleSystem ps)> ParticlesBackToFront = static (a, b) => b.dist.CompareTo(a.dist);

    void DrawBlobShadows(Camera cam)
    {
        var list = RenderRegistry.Of(cam.World).BlobShadows;
        if (list.Count == 0) return;
        // rlgl queues vertices, so what is already queued must go out before the state below
        // changes, or it would be drawn with it.
        Rlgl.DrawRenderBatchActive();
        // Shadows are still tested against depth but write none, so they cannot cut into each
        // other or into see-through things drawn later.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_gpu.Texture(TextureAsset.SoftDot).Id);
        Rlgl.Begin(DrawMode.Quads);
        int drawn = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if ((cam.CullingMask & (1 << s.GameObject.Layer)) == 0) continue;
            var t = s.Transform;
            Vector3 p = t.Position;
            float? gy = s.GroundProbe?.Invoke(p);
            // The flat ground level stands in both when there is no probe and when the probe finds
            // nothing.
            float ground = gy ?? _settings.GroundLevel;
            float hgt = p.Y - ground;
            // A body up to 1 unit below the ground still gets a shadow, at full opacity because
            // the fade clamps at 0.
            if (hgt < -1f || hgt > s.FadeHeight) continue;
            // Fades linearly with height: opacity 0.5, fade height 10 and height 4 give 0.5 × (1 −
            // 0.4) = 0.3.
            float a = s.Opacity * (1f - Mathf.Clamp01(hgt / MathF.Max(0.01f, s.FadeHeight)));
            // Nudged away from the sun, further the higher the body is.
            Vector3 sunFlat = new(_sunDir.X, 0, _sunDir.Z);
            // The 0.06 lift keeps the quad from z-fighting with the ground. At height 4 the shift
            // is 0.25 + 2 = 2.25 times the flat part of the sun direction, which shrinks as the
            // sun nears the zenith.
            Vector3 c = new Vector3(p.X, ground + 0.06f, p.Z) + sunFlat * (0.25f + MathF.Max(0f, hgt) * 0.5f);
            if ((c - _eye).LengthSquared() > 200f * 200f) continue;
            Vector3 fwd = t.Forward; fwd.Y = 0;
            // A body pointing straight up or down has no heading left once flattened; normalising
            // that would give NaN.
            fwd = fwd.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(fwd);
            Vector3 right = new(fwd.Z, 0, -fwd.X);
            Vector3 hx = right * (s.Size.X * 0.5f * (1f + hgt * 0.03f)), hz = fwd * (s.Size.Y * 0.5f * (1f + hgt * 0.03f));
            Rlgl.Color4ub(0, 0, 0, B(a));
            Quad(c - hx - hz, c + hx - hz, c + hx + hz, c - hx + hz);
            drawn++;
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (drawn > 0) DrawCalls++;
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Emits one quad with the texture stretched over it once. Must run between Begin and End, and
    /// takes its colour from the last Color4ub. The corners go round the edge in order; swapping
    /// two would fold the quad.
    /// </summary>
    static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    void DrawParticlesAndGlows(Camera cam)
    {
        var reg = RenderRegistry.Of(cam.World);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();

        // Alpha-blended systems back to front, then the additive ones (order does not matter for them).
        _alphaParticles.Clear();
        var systems = reg.ParticleSystems;
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount == 0 || (cam.CullingMask & (1 << ps.GameObject.Layer)) == 0) continue;
            // Distance is to the system's origin, so whole systems are sorted, not single
            // particles. The extra 50 units below allow for particles that have drifted from that
            // origin.
            float d = Vector3.Distance(ps.Transform.Position, _eye);
            if (d > cam.CullDistanceForLayer(ps.GameObject.Layer) + 50f) continue;
            if (ps.Renderer.Blend == ParticleBlend.Alpha) _alphaParticles.Add((d, ps));
        }
        _alphaParticles.Sort(ParticlesBackToFront);
        for (int i = 0; i < _alphaParticles.Count; i++) DrawParticles(_alphaParticles[i].ps);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Additive);
        for (int i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount == 0 || ps.Renderer.Blend != ParticleBlend.Additive || (cam.CullingMask & (1 << ps.GameObject.Layer)) == 0) continue;
            if (Vector3.Distance(ps.Transform.Position, _eye) > cam.CullDistanceForLayer(ps.GameObject.Layer) + 50f) continue;
            DrawParticles(ps);
        }
        // Flares set no blend mode themselves; they have to be drawn while additive blending is
        // on.
        DrawFlares(cam, reg);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Lines come after the return to alpha blending, which DrawLines takes as its starting
        // state.
        DrawLines(cam, reg);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Builds one camera-facing quad per live particle. The caller has set the blend mode; here it
    /// only decides how fog is applied.
    /// </summary>
    void DrawParticles(ParticleSystem ps)
    {
        var tex = _gpu.Texture(ps.Renderer.Texture ?? TextureAsset.SoftDot);
        Rlgl.SetTexture(tex.Id);
        DrawCalls++;
        bool additive = ps.Renderer.Blend == ParticleBlend.Additive;
        bool lit = ps.Renderer.Lit;
        float intensity = ps.Renderer.Intensity;
        float stretch = ps.Renderer.VelocityScale;
        var live = ps.LiveParticles;
        bool local = ps.Main.SimulationSpace == ParticleSimulationSpace.Local;
        Matrix4x4 l2w = local ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        Vector3 fogC = V3(_settings.FogColor);
        Vector3 light = lit ? _ambient + _sunColor * 0.55f : Vector3.One;
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            Vector3 pos = local ? Vector3.Transform(p.Position, l2w) : p.Position;
            // Half the size, because the quad reaches this far to both sides of its centre.
            float size = ps.CurrentSize(p) * 0.5f;
            if (size <= 0f) continue;
            EColor c = ps.CurrentColor(p);
            Vector3 rgb = new Vector3(c.R, c.G, c.B) * light * intensity;
            float a = c.A;
            if (_fogOn)
            {
                float f = _settings.FogFactor(Vector3.Distance(pos, _eye), _eye.Y, pos.Y);
                // Added light must fade to black in fog, since adding the fog colour would
                // brighten the picture; at factor 0.25 it keeps 75%. Alpha particles turn to the
                // fog colour instead.
                if (additive) rgb *= 1f - f; else rgb = Vector3.Lerp(rgb, fogC, f);
            }
            Rlgl.Color4ub(B(rgb.X), B(rgb.Y), B(rgb.Z), B(a));
            Vector3 r, u;
            if (stretch > 0f)
            {
                Vector3 v = local ? Vector3.TransformNormal(p.Velocity, l2w) : p.Velocity;
                Vector3 toCam = Vec.NormalizedOrZero(_eye - pos);
                // Takes out the part of the velocity that points at the eye, leaving the motion
                // seen on screen as the streak's direction.
                Vector3 axis = v - toCam * Vector3.Dot(v, toCam);
                float len = axis.Length();
                // Flying straight at or away from the eye, or standing still, leaves no direction
                // to stretch along, so a plain square is drawn.
                if (len < 1e-4f) { r = _camRight * size; u = _camUp * size; }
                else
                {
                    axis /= len;
                    r = Vec.NormalizedOrZero(Vector3.Cross(axis, toCam)) * size;
                    // Half length: size 0.1, speed 10 across the view and stretch 0.05 give 0.1 +
                    // 0.25 = 0.35, before LengthScale.
                    u = axis * (size + len * stretch * 0.5f) * ps.Renderer.LengthScale;
                }
            }
            else if (p.Rotation != 0f)
            {
                float rad = p.Rotation * Mathf.Deg2Rad, cs = MathF.Cos(rad), sn = MathF.Sin(rad);
                // Turns both axes within the camera plane: at 90 degrees r becomes camera up and u
                // becomes camera left.
                r = (_camRight * cs + _camUp * sn) * size;
                u = (_camUp * cs - _camRight * sn) * size;
            }
            else { r = _camRight * size; u = _camUp * size; }
            Quad(pos - r - u, pos + r - u, pos + r + u, pos - r + u);
            DrawnParticles++;
        }
        Rlgl.End();
    }

    void DrawFlares(Camera cam, RenderRegistry reg)
    {
        var flares = reg.Flares;
        if (flares.Count == 0) return;
        Rlgl.SetTexture(_gpu.Texture(TextureAsset.SoftDot).Id);
        Rlgl.Begin(DrawMode.Quads);
        float vh = cam.Orthographic ? cam.OrthographicSize * 2f : 0f;
        for (int i = 0; i < flares.Count; i++)
        {
            var f = flares[i];
            if ((cam.CullingMask & (1 << f.GameObject.Layer)) == 0) continue;
            Vector3 pos = f.WorldPosition;
            // Depth along the view axis, not straight distance, because the view height below
            // grows with depth.
            float d = Vector3.Dot(pos - _eye, _camFwd);
            if (d <= cam.NearClipPlane) continue;
            if (d > cam.CullDistanceForLayer(f.GameObject.Layer)) continue;
            // Height of the view at the flare's depth, which turns MinScreenSize into world units.
            // At depth 100 with _tanHalf 0.5 it is 100, so a minimum of 0.01 keeps the flare at
            // least 1 unit wide.
            float viewHeight = cam.Orthographic ? vh : 2f * d * _tanHalf;
            float size = MathF.Max(f.Size, viewHeight * f.MinScreenSize) * 0.5f;
            // Pull it towards the camera so it is not swallowed by the lamp it sits on.
            Vector3 c = pos + Vec.NormalizedOrZero(_eye - pos) * MathF.Min(size, d * 0.5f);
            EColor col = f.Color * f.Brightness;
            // Fog takes at most 80% of a flare, so lamps still glimmer through full fog.
            float fog = _fogOn ? 1f - _settings.FogFactor(d, _eye.Y, pos.Y) * 0.8f : 1f;
            Rlgl.Color4ub(B(col.R * fog), B(col.G * fog), B(col.B * fog), 255);
            Vector3 r = _camRight * size, u = _camUp * size;
            Quad(c - r - u, c + r - u, c + r + u, c - r + u);
            // A small white-hot core.
            Rlgl.Color4ub(B(0.9f * fog), B(0.9f * fog), B(0.9f * fog), 255);
            r *= 0.3f; u *= 0.3f;
            Quad(c - r - u, c + r - u, c + r + u, c - r + u);
        }
        Rlgl.End();
        DrawCalls++;
    }

    /// <summary>
    /// Draws each segment as its own flat quad, so neighbouring segments are not mitred at bends.
    /// Additive lines switch the blend mode around themselves and hand it back as alpha.
    /// </summary>
    void DrawLines(Camera cam, RenderRegistry reg)
    {
        var lines = reg.Lines;
        if (lines.Count == 0) return;
        Rlgl.SetTexture(_gpu.White.Id);
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            int n = line.PositionCount;
            if (n < 2 || (cam.CullingMask & (1 << line.GameObject.Layer)) == 0) continue;
            bool add = line.Material != null && line.Material.Additive;
            if (add) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Additive); }
            // A loop has one more segment, from the last point to the first: four points give 4
            // segments, or 3 when open.
            int segs = line.Loop ? n : n - 1;
            Vector3 up = Vector3.UnitY, fwdAxis = line.Transform.Forward;
            Rlgl.Begin(DrawMode.Quads);
            for (int s = 0; s < segs; s++)
            {
                Vector3 a = line.GetWorldPosition(s), b = line.GetWorldPosition((s + 1) % n);
                // Position along the line goes by segment count, not length: with 3 segments the
                // middle one runs from 1/3 to 2/3, however long it is.
                float ta = segs == 0 ? 0 : (float)s / segs, tb = (float)(s + 1) / segs;
                Vector3 dir = Vec.NormalizedOrZero(b - a);
                // Two points in the same place give no direction to widen across.
                if (dir == Vector3.Zero) continue;
                Vector3 normal = line.Alignment switch
                {
                    LineAlignment.Horizontal => up,
                    LineAlignment.TransformZ => fwdAxis,
                    _ => Vec.NormalizedOrZero(_eye - (a + b) * 0.5f),
                };
                Vector3 side = Vec.NormalizedOrZero(Vector3.Cross(dir, normal));
                // The segment runs along its own normal, for example a vertical one with
                // horizontal alignment, so the cross product is zero.
                if (side == Vector3.Zero) side = _camRight;
                Vector3 sa = side * (line.WidthAt(ta) * 0.5f), sb = side * (line.WidthAt(tb) * 0.5f);
                EColor ca = line.ColorAt(ta), cb = line.ColorAt(tb);
                if (_fogOn)
                {
                    // Fog is worked out at the start point and used for both ends; each end keeps
                    // its own alpha.
                    float f = _settings.FogFactor(Vector3.Distance(a, _eye), _eye.Y, a.Y) * 0.8f;
                    ca = EColor.LerpUnclamped(ca, _settings.FogColor.WithAlpha(ca.A), f);
                    cb = EColor.LerpUnclamped(cb, _settings.FogColor.WithAlpha(cb.A), f);
                }
                Rlgl.Color4ub(B(ca.R), B(ca.G), B(ca.B), B(ca.A)); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X - sa.X, a.Y - sa.Y, a.Z - sa.Z);
                Rlgl.Color4ub(B(cb.R), B(cb.G), B(cb.B), B(cb.A)); Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(b.X - sb.X, b.Y - sb.Y, b.Z - sb.Z);
                // Still in the end point's colour, as rlgl keeps the last one set; the final
                // corner needs the start colour again.
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X + sb.X, b.Y + sb.Y, b.Z + sb.Z);
                Rlgl.Color4ub(B(ca.R), B(ca.G), B(ca.B), B(ca.A)); Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X + sa.X, a.Y + sa.Y, a.Z + sa.Z);
            }
            Rlgl.End();
            DrawCalls++;
            if (add) { Rlgl.DrawRenderBatchActive(); Rlgl.SetBlendMode(BlendMode.Alpha); }
        }
    }
}
