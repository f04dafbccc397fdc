using System.Numerics;
using System.Runtime.CompilerServices;

namespace SkyPatrol.Desktop.Rendering;

/// <summary>
/// Street-level occlusion on the CPU: a coarse depth picture of the nearest solid building boxes, made once per
/// camera, that a renderer's box is tested against before it is drawn.
/// <para>
/// Conservative at every step, so it never hides something that shows: a coarse pixel takes a box's depth only when
/// the rays through all four of its corners hit that box (a box is convex, so then every ray through the pixel does),
/// and the depth it takes is the farthest the box's surface gets inside the pixel (always at a corner). Pixels two
/// boxes only share stay empty. A box is called hidden only when it lies wholly in front of the near plane and its
/// nearest point is behind the stored depth in every coarse pixel its outline can touch.
/// </para>
/// </summary>
public sealed class OcclusionCuller
{
    public const int Width = 160, Height = 90;
    /// <summary>Occluders further than this are small on screen and rarely hide a whole chunk; they are left out.</summary>
    public const float DefaultRange = 420f;
    const int Levels = 6;

    // Level 0 is the depth picture; each further level holds the farthest depth of the 2×2 pixels under it.
    readonly float[][] _depth = new float[Levels][];
    readonly int[] _lw = new int[Levels], _lh = new int[Levels];
    readonly float[] _corners = new float[(Width + 1) * (Height + 1)];
    int[] _near = [];
    float[] _nearKeys = [];
    readonly Vector3[] _box = new Vector3[8];

    Vector3 _eye, _right, _up, _fwd, _rightS, _upS;
    float _sx, _sy, _nearPlane, _guard, _nearest;
    bool _active, _any;

    public OcclusionCuller()
    {
        int w = Width, h = Height;
        for (int l = 0; l < Levels; l++)
        {
            _lw[l] = w; _lh[l] = h;
            _depth[l] = new float[w * h];
            w = (w + 1) / 2; h = (h + 1) / 2;
        }
    }

    /// <summary>True between <see cref="Begin"/> and <see cref="End"/> when at least one occluder went in.</summary>
    public bool Active => _active && _any;
    /// <summary>Occluders drawn into the picture for the current camera.</summary>
    public int OccludersDrawn { get; private set; }
    /// <summary>Pixel corners whose rays were cast for the current camera (the picture's cost).</summary>
    public int CornersCast { get; private set; }

    /// <summary>Depth of the picture at a coarse pixel (x from the left, y from the bottom); infinity where empty.</summary>
    public float DepthAt(int x, int y) => _depth[0][y * Width + x];

    /// <summary>
    /// Starts a picture for a perspective view from <paramref name="eye"/> turned by <paramref name="rotation"/>
    /// (x right, y up, z forward), <paramref name="fovDegrees"/> vertical field of view.
    /// </summary>
    public void Begin(Vector3 eye, Quaternion rotation, float fovDegrees, float aspect, float near)
    {
        _eye = eye;
        _right = Vector3.Transform(Vector3.UnitX, rotation);
        _up = Vector3.Transform(Vector3.UnitY, rotation);
        _fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        _sy = MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        _sx = _sy * MathF.Max(1e-3f, aspect);
        _rightS = _right * _sx; _upS = _up * _sy;
        _nearPlane = near;
        // A point on screen closer than this to the eye could be in front of the near plane (cut away, so the wall
        // behind it would not be drawn there): boxes that come this close do not occlude.
        _guard = near * MathF.Sqrt(1f + _sx * _sx + _sy * _sy) * 1.05f + 0.05f;
        Array.Fill(_depth[0], float.PositiveInfinity);
        _nearest = float.PositiveInfinity;
        OccludersDrawn = 0; CornersCast = 0;
        _any = false;
        _active = true;
    }

    /// <summary>
    /// Begins a picture for <paramref name="cam"/> (a perspective camera; others get none) and draws every occluder
    /// set of its world the camera certainly draws: on a layer it draws, within its distance for that layer and the
    /// fog (<paramref name="fogCull"/>, where the fog has hidden everything at ground level). False when nothing went in.
    /// </summary>
    public bool Prepare(Camera cam, float aspect, in Frustum frustum, float fogCull, float range = DefaultRange)
    {
        End();
        if (cam == null || cam.Orthographic) return false;
        var sets = RenderRegistry.Of(cam.World).Occluders;
        if (sets.Count == 0) return false;
        var t = cam.Transform;
        Begin(t.Position + cam.ViewShake, t.Rotation, cam.FieldOfView, aspect, cam.NearClipPlane);
        for (int i = 0; i < sets.Count; i++)
        {
            var set = sets[i];
            if (!set.IsActiveAndEnabled || (cam.CullingMask & (1 << set.Layer)) == 0) continue;
            AddOccluders(set, MathF.Min(range, MathF.Min(cam.CullDistanceForLayer(set.Layer), fogCull)), frustum);
        }
        Finish();
        if (!_any) End();
        return Active;
    }

    /// <summary>Stops testing: <see cref="IsHidden"/> says false until the next <see cref="Begin"/>.</summary>
    public void End() => _active = false;

    /// <summary>
    /// Draws the boxes of <paramref name="set"/> within <paramref name="range"/> metres that are in
    /// <paramref name="frustum"/>, nearest first. The caller makes sure the camera draws them (their layer, its
    /// distances and the fog).
    /// </summary>
    public void AddOccluders(OccluderSet set, float range, in Frustum frustum)
    {
        if (!_active || set == null || set.Count == 0) return;
        if (_near.Length < set.Count) { _near = new int[set.Count]; _nearKeys = new float[set.Count]; }
        int n = set.Gather(_eye, range, _near);
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var b = ref set[_near[i]];
            if (!frustum.Intersects(b.Bounds)) continue;
            _near[m] = _near[i];
            _nearKeys[m] = b.Bounds.SqrDistance(_eye);
            m++;
        }
        Array.Sort(_nearKeys, _near, 0, m);
        for (int i = 0; i < m; i++) AddBox(set[_near[i]]);
    }

    /// <summary>Draws one solid box into the picture.</summary>
    public void AddBox(in OccluderBox b)
    {
        if (!_active) return;
        if (b.Distance(_eye) <= _guard) return;   // the eye inside, touching or nearly touching it

        // Outline on screen: the corners in front of the near plane and where the edges cross it.
        var e = b.Extents;
        int k = 0;
        for (int sy = -1; sy <= 1; sy += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                for (int sx = -1; sx <= 1; sx += 2)
                    _box[k++] = ToView(b.Center + b.AxisX * (sx * e.X) + Vector3.UnitY * (sy * e.Y) + b.AxisZ * (sz * e.Z));
        float u0 = float.MaxValue, v0 = float.MaxValue, u1 = float.MinValue, v1 = float.MinValue, zMin = float.MaxValue;
        bool anyPoint = false;
        for (int i = 0; i < 8; i++)
        {
            var p = _box[i];
            zMin = MathF.Min(zMin, p.Z);
            if (p.Z >= _nearPlane) { Extend(p, ref u0, ref v0, ref u1, ref v1); anyPoint = true; }
            // Edges: to the corner that differs in one sign bit.
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                int j = i ^ bit;
                if (j < i) continue;
                var q = _box[j];
                if ((p.Z >= _nearPlane) == (q.Z >= _nearPlane)) continue;
                float t = (_nearPlane - p.Z) / (q.Z - p.Z);
                Extend(Vector3.Lerp(p, q, t) with { Z = _nearPlane }, ref u0, ref v0, ref u1, ref v1);
                anyPoint = true;
            }
        }
        if (!anyPoint) return;
        // Only pixels wholly inside the outline's rectangle can be wholly covered.
        int px0 = Math.Max(0, (int)MathF.Ceiling(u0)), px1 = Math.Min(Width - 1, (int)MathF.Floor(u1) - 1);
        int py0 = Math.Max(0, (int)MathF.Ceiling(v0)), py1 = Math.Min(Height - 1, (int)MathF.Floor(v1) - 1);
        if (px0 > px1 || py0 > py1) return;
        // Wholly behind boxes drawn already (they go nearest first): it would change nothing.
        if (zMin > _nearPlane && Covered(px0, px1, py0, py1, zMin)) return;

        // The ray through each pixel corner, in the box's frame: origin o, direction d(x, y) = x·dr + y·du + df,
        // whose parameter is the depth along the view axis.
        Vector3 o = b.ToLocal(_eye), dr = b.DirectionToLocal(_rightS), du = b.DirectionToLocal(_upS), df = b.DirectionToLocal(_fwd);
        int cw = px1 - px0 + 2;
        // Corners are cast only for pixels this box could still bring nearer (a pixel already holding something
        // nearer than the whole box keeps it); NaN marks a corner not cast yet.
        Array.Fill(_corners, float.NaN, 0, cw * (py1 - py0 + 2));
        var d0 = _depth[0];
        bool drew = false;
        for (int y = py0; y <= py1; y++)
        {
            int r0 = (y - py0) * cw, r1 = r0 + cw;
            float ny0 = y * (2f / Height) - 1f, ny1 = (y + 1) * (2f / Height) - 1f;
            Vector3 row0 = du * ny0 + df, row1 = du * ny1 + df;
            for (int x = px0; x <= px1; x++)
            {
                int idx = y * Width + x;
                if (!(d0[idx] > zMin)) continue;
                int c = x - px0;
                float nx0 = x * (2f / Width) - 1f, nx1 = (x + 1) * (2f / Width) - 1f;
                float z00 = Corner(r0 + c, o, dr * nx0 + row0, e), z10 = Corner(r0 + c + 1, o, dr * nx1 + row0, e);
                float z01 = Corner(r1 + c, o, dr * nx0 + row1, e), z11 = Corner(r1 + c + 1, o, dr * nx1 + row1, e);
                float z = MathF.Max(MathF.Max(z00, z10), MathF.Max(z01, z11));
                if (z == float.PositiveInfinity) continue;
                if (z < d0[idx]) { d0[idx] = z; drew = true; if (z < _nearest) _nearest = z; }
            }
        }
        if (drew) { OccludersDrawn++; _any = true; }
    }

    /// <summary>The entry depth at a pixel corner, cast once per box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float Corner(int slot, Vector3 o, Vector3 d, Vector3 e)
    {
        float z = _corners[slot];
        if (float.IsNaN(z)) { z = Entry(o, d, e); _corners[slot] = z; CornersCast++; }
        return z;
    }

    /// <summary>Where a ray from the eye enters the box (its depth), or infinity when it misses or enters too near.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float Entry(Vector3 o, Vector3 d, Vector3 e)
    {
        float tMin = 0f, tMax = float.PositiveInfinity;
        if (!Slab(o.X, d.X, e.X, ref tMin, ref tMax) || !Slab(o.Y, d.Y, e.Y, ref tMin, ref tMax) || !Slab(o.Z, d.Z, e.Z, ref tMin, ref tMax))
            return float.PositiveInfinity;
        return tMin >= _nearPlane ? tMin : float.PositiveInfinity;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Slab(float o, float d, float e, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= -e && o <= e;
        float inv = 1f / d;
        float t1 = (-e - o) * inv, t2 = (e - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tMin) tMin = t1;
        if (t2 < tMax) tMax = t2;
        return tMin <= tMax;
    }

    /// <summary>Finishes the picture: the coarser levels for quick tests of big boxes.</summary>
    public void Finish()
    {
        if (!_active || !_any) return;
        for (int l = 1; l < Levels; l++)
        {
            float[] src = _depth[l - 1], dst = _depth[l];
            int sw = _lw[l - 1], sh = _lh[l - 1], w = _lw[l], h = _lh[l];
            for (int y = 0; y < h; y++)
            {
                int ya = (2 * y) * sw, yb = Math.Min(2 * y + 1, sh - 1) * sw;
                for (int x = 0; x < w; x++)
                {
                    int xa = 2 * x, xb = Math.Min(2 * x + 1, sw - 1);
                    dst[y * w + x] = MathF.Max(MathF.Max(src[ya + xa], src[ya + xb]), MathF.Max(src[yb + xa], src[yb + xb]));
                }
            }
        }
    }

    /// <summary>True when the world box <paramref name="b"/> is certainly hidden behind the occluders drawn.</summary>
    public bool IsHidden(in Bounds b)
    {
        if (!_active || !_any) return false;
        // The box in view space, widened to a view-aligned box (one transform instead of eight corners): its
        // outline and nearest depth only grow, so the test stays on the safe side.
        var c = ToView(b.Center);
        var e = b.Extents;
        float hx = MathF.Abs(_right.X) * e.X + MathF.Abs(_right.Y) * e.Y + MathF.Abs(_right.Z) * e.Z;
        float hy = MathF.Abs(_up.X) * e.X + MathF.Abs(_up.Y) * e.Y + MathF.Abs(_up.Z) * e.Z;
        float hz = MathF.Abs(_fwd.X) * e.X + MathF.Abs(_fwd.Y) * e.Y + MathF.Abs(_fwd.Z) * e.Z;
        float z0 = c.Z - hz, z1 = c.Z + hz;
        if (z0 < _nearPlane) return false;
        // A small margin for rounding: the box must be clearly behind.
        float limit = z0 * (1f - 1e-3f) - 0.02f;
        if (limit <= _nearest) return false;   // nearer than every occluder
        float x0 = c.X - hx, x1 = c.X + hx, y0 = c.Y - hy, y1 = c.Y + hy;
        float u0 = (x0 / ((x0 < 0f ? z0 : z1) * _sx) + 1f) * (0.5f * Width), u1 = (x1 / ((x1 > 0f ? z0 : z1) * _sx) + 1f) * (0.5f * Width);
        float v0 = (y0 / ((y0 < 0f ? z0 : z1) * _sy) + 1f) * (0.5f * Height), v1 = (y1 / ((y1 > 0f ? z0 : z1) * _sy) + 1f) * (0.5f * Height);
        if (u1 < 0f || v1 < 0f || u0 > Width || v0 > Height) return false;   // off screen: the frustum's business
        int px0 = Math.Clamp((int)MathF.Floor(u0 - 0.01f), 0, Width - 1), px1 = Math.Clamp((int)MathF.Floor(u1 + 0.01f), 0, Width - 1);
        int py0 = Math.Clamp((int)MathF.Floor(v0 - 0.01f), 0, Height - 1), py1 = Math.Clamp((int)MathF.Floor(v1 + 0.01f), 0, Height - 1);
        int l = 0;
        while (l < Levels - 1 && ((px1 >> l) - (px0 >> l) > 3 || (py1 >> l) - (py0 >> l) > 3)) l++;
        float[] d = _depth[l];
        int w = _lw[l];
        for (int y = py0 >> l; y <= py1 >> l; y++)
            for (int x = px0 >> l; x <= px1 >> l; x++)
                if (!(d[y * w + x] < limit)) return false;
        return true;
    }

    /// <summary>True when every pixel of the rectangle already holds something nearer than <paramref name="z"/>.</summary>
    bool Covered(int px0, int px1, int py0, int py1, float z)
    {
        var d0 = _depth[0];
        for (int y = py0; y <= py1; y++)
            for (int x = px0; x <= px1; x++)
                if (!(d0[y * Width + x] < z)) return false;
        return true;
    }

    /// <summary>
    /// Marks in <paramref name="shown"/> the pieces of a merged mesh (drawn where it stands) that may show: those that
    /// always draw, and those in <paramref name="frustum"/> not hidden here. Returns how many; <paramref name="hidden"/>
    /// counts the ones the occluders hid.
    /// </summary>
    public int ShownClusters(MeshClusters clusters, in Frustum frustum, bool[] shown, out int hidden)
    {
        int n = 0;
        hidden = 0;
        for (int i = 0; i < clusters.Count; i++)
        {
            bool show = true;
            if (clusters.Culls(i))
            {
                ref readonly var b = ref clusters.BoundsOf(i);
                if (!frustum.Intersects(b)) show = false;
                else if (IsHidden(b)) { show = false; hidden++; }
            }
            shown[i] = show;
            if (show) n++;
        }
        return n;
    }

    Vector3 ToView(Vector3 p)
    {
        var r = p - _eye;
        return new Vector3(Vector3.Dot(r, _right), Vector3.Dot(r, _up), Vector3.Dot(r, _fwd));
    }

    /// <summary>Grows a pixel rectangle by a view-space point in front of the near plane.</summary>
    void Extend(Vector3 p, ref float u0, ref float v0, ref float u1, ref float v1)
    {
        float u = (p.X / (p.Z * _sx) + 1f) * (0.5f * Width), v = (p.Y / (p.Z * _sy) + 1f) * (0.5f * Height);
        if (u < u0) u0 = u;
        if (u > u1) u1 = u;
        if (v < v0) v0 = v;
        if (v > v1) v1 = v;
    }
}
