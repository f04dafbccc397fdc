using System.Numerics;

namespace SkyPatrol.Game.Suspects;

/// <summary>Why a stretch of road will or will not do for a flying suspect to come down on.</summary>
public enum LandingVerdict
{
    /// <summary>Wide, straight and open to the sky along the whole glide: the van can land here.</summary>
    Fits,
    /// <summary>No road under the point.</summary>
    OffRoad,
    /// <summary>The road is too narrow for the van to come down between its kerbs.</summary>
    Narrow,
    /// <summary>The road bends or ends before the run-in or the roll-out is long enough.</summary>
    Bent,
    /// <summary>Something (a building, a bridge deck) stands in the glide path.</summary>
    Obstructed,
    /// <summary>The buildings beside the road are too tall to drop between them on this stretch.</summary>
    TooDeep,
}

/// <summary>A stretch of road to land on: where the wheels touch, the direction of the run, and the glide into it.</summary>
public readonly record struct LandingSite(Vector3 Touchdown, Vector3 Direction, float Entry, float EntryHeight, float Slope)
{
    /// <summary>The glide's height above the touchdown point <paramref name="s"/> metres back along the run-in.</summary>
    public float GlideHeightAt(float s) => MathF.Max(0f, s) * Slope;

    /// <summary>Where the glide starts: above the road, <see cref="Entry"/> metres before the touchdown.</summary>
    public Vector3 EntryPoint => Touchdown - Direction * Entry + new Vector3(0f, EntryHeight, 0f);
}

/// <summary>
/// The rules for a landing spot. A flying car cannot hover down into a street: it glides in along a road, so a
/// spot needs a straight stretch of road wide enough for it, a straight run-in behind the touchdown and a
/// roll-out after it, and sky that is clear of buildings all the way down the glide. The glide starts where it
/// is above the roofs beside the road, after a level approach along the road's line, so the car is lined up
/// before it drops between them.
/// </summary>
public sealed class LandingRules
{
    /// <summary>Half the width of road the van needs either side of its line, m (its wings span about 5 m).</summary>
    public float HalfWidth = 3f;
    /// <summary>Straight road needed after the touchdown to brake on, m.</summary>
    public float Rollout = 80f;
    /// <summary>Shortest straight run-in before the touchdown, m.</summary>
    public float MinRunIn = 100f;
    /// <summary>Longest run-in looked at, m.</summary>
    public float MaxRunIn = 600f;
    /// <summary>The glide's slope (rise per metre) it prefers, and the steepest it accepts.</summary>
    public float Slope = 0.2f, MaxSlope = 0.42f;
    /// <summary>Height over the roofs beside the road at which the glide starts, m.</summary>
    public float RoofMargin = 12f;
    /// <summary>Radius of the space kept clear round the glide line, m.</summary>
    public float ClearRadius = 3f;
    /// <summary>How far either side of the road the roofs that matter lie, m.</summary>
    public float RoofSearch = 14f;
    /// <summary>Level flight along the road's line before the glide starts, m: the van lines up over the roofs.</summary>
    public float Approach = 120f;
    /// <summary>Spacing of the roof samples along the run-in, m.</summary>
    public float RoofStep = 40f;
    /// <summary>The city's ceiling for the roof samples, m.</summary>
    public float SkyHeight = 500f;
    /// <summary>Navigation-mesh areas that count as road.</summary>
    public int AreaMask = 1;
    /// <summary>Physics layers that block a glide (buildings, bridge decks).</summary>
    public int Blockers = LayerMask.DefaultRaycastLayers;
    /// <summary>Physics layers whose tops count as roofs.</summary>
    public int Roofs = LayerMask.DefaultRaycastLayers;

    /// <summary>
    /// Checks the road at <paramref name="at"/> for a landing heading along <paramref name="direction"/> (flattened).
    /// The touchdown is moved to the middle of the road. Allocates nothing.
    /// </summary>
    public LandingVerdict Check(NavMesh mesh, Vector3 at, Vector3 direction, out LandingSite site)
    {
        site = default;
        direction.Y = 0f;
        if (mesh == null || !mesh.HasData || direction.LengthSquared() < 1e-6f) return LandingVerdict.OffRoad;
        Vector3 d = Vector3.Normalize(direction);
        Vector3 right = new(d.Z, 0f, -d.X);
        if (!mesh.SamplePosition(at, out var hit, 4f, AreaMask)) return LandingVerdict.OffRoad;
        Vector3 p = hit.Position;

        // Kerb to kerb across the road: the van comes down on the middle of it.
        float toRight = Reach(mesh, p, right, 30f), toLeft = Reach(mesh, p, -right, 30f);
        if (toRight + toLeft < 2f * HalfWidth + 1f) return LandingVerdict.Narrow;
        Vector3 mid = p + right * ((toRight - toLeft) * 0.5f);
        if (!mesh.SamplePosition(mid, out hit, 2f, AreaMask)) return LandingVerdict.Narrow;
        Vector3 t = hit.Position;

        // A straight lane as wide as the van, ahead for the roll-out and behind for the run-in.
        float back = MaxRunIn, ahead = Rollout;
        for (int k = -1; k <= 1; k++)
        {
            Vector3 lane = t + right * (k * HalfWidth);
            if (k != 0 && !mesh.SamplePosition(lane, out _, 0.5f, AreaMask)) return LandingVerdict.Narrow;
            ahead = MathF.Min(ahead, Reach(mesh, lane, d, Rollout));
            back = MathF.Min(back, Reach(mesh, lane, -d, MaxRunIn));
        }
        if (ahead < Rollout - 0.5f || back < MinRunIn) return LandingVerdict.Bent;

        // Where the glide can start: the nearest point back along the run-in at which the glide line passes
        // over the roofs beside the road, there and along the level approach behind it, with room to spare. Steeper
        // glides are tried when the gentle one would need more straight road than there is.
        int samples = Math.Min(MaxRoofSamples, (int)((back + Approach) / RoofStep) + 1);
        Span<float> roofs = stackalloc float[MaxRoofSamples];
        for (int i = 0; i < samples; i++) roofs[i] = RoofAbove(t - d * (i * RoofStep)) - t.Y;
        float slope = Slope, entry;
        while ((entry = EntryFor(roofs[..samples], back, slope)) < 0f && slope < MaxSlope) slope = MathF.Min(MaxSlope, slope + 0.08f);
        if (entry < 0f) return LandingVerdict.TooDeep;

        // Clear sky along the level approach and down the glide: nothing in a tube round the line from the
        // approach's start to just over the road.
        float h = entry * slope;
        Vector3 lift = new(0f, ClearRadius + 1f, 0f);
        Vector3 approach = t - d * (entry + Approach) + new Vector3(0f, h, 0f) + lift;
        Vector3 top = t - d * entry + new Vector3(0f, h, 0f) + lift;
        Vector3 end = t + new Vector3(0f, ClearRadius + 1.2f, 0f);
        if (Physics.CheckSphere(approach, ClearRadius, Blockers, QueryTriggerInteraction.Ignore) || Blocked(approach, top) || Blocked(top, end))
            return LandingVerdict.Obstructed;
        // And nothing over the touchdown and the roll-out (a deck the sweep passed under at its end).
        if (Physics.Raycast(t + Vector3.UnitY, Vector3.UnitY, out _, SkyHeight, Blockers, QueryTriggerInteraction.Ignore)
            || Physics.Raycast(t + d * Rollout * 0.5f + Vector3.UnitY * 2f, Vector3.UnitY, out _, SkyHeight, Blockers, QueryTriggerInteraction.Ignore))
            return LandingVerdict.Obstructed;

        site = new LandingSite(t, d, entry, h, slope);
        return LandingVerdict.Fits;
    }

    const int MaxRoofSamples = 32;

    /// <summary>
    /// The glide's start, metres back from the touchdown, or -1 when the straight road is too short for it: the
    /// nearest sample point at or past the shortest run-in where the glide line clears, by the margin, every roof
    /// from there back over the level approach. <paramref name="roofs"/> holds the roof heights over the touchdown
    /// every <see cref="RoofStep"/> metres back.
    /// </summary>
    float EntryFor(ReadOnlySpan<float> roofs, float back, float slope)
    {
        int span = (int)MathF.Ceiling(Approach / RoofStep);
        for (int i = (int)MathF.Ceiling(MinRunIn / RoofStep); i < roofs.Length && i * RoofStep <= back + 0.01f; i++)
        {
            float highest = 0f;
            for (int j = i; j <= i + span && j < roofs.Length; j++) highest = MathF.Max(highest, roofs[j]);
            if (i * RoofStep * slope >= highest + RoofMargin) return i * RoofStep;
        }
        return -1f;
    }

    bool Blocked(Vector3 from, Vector3 to)
    {
        Vector3 line = to - from;
        float len = line.Length();
        return len > 0.01f && Physics.SphereCast(from, ClearRadius, line / len, out _, len, Blockers, QueryTriggerInteraction.Ignore);
    }

    /// <summary>Height of the tallest roof within <see cref="RoofSearch"/> of the road's sides at a point of its line.</summary>
    float RoofAbove(Vector3 p)
    {
        Vector3 top = new(p.X, SkyHeight, p.Z);
        return Physics.SphereCast(top, RoofSearch, -Vector3.UnitY, out var hit, SkyHeight + 50f, Roofs, QueryTriggerInteraction.Ignore)
            ? hit.Point.Y : p.Y;
    }

    /// <summary>How far the road runs straight from <paramref name="from"/> in a direction, up to <paramref name="max"/>.</summary>
    float Reach(NavMesh mesh, Vector3 from, Vector3 direction, float max)
    {
        if (!mesh.Raycast(from, from + direction * max, out var hit, AreaMask)) return max;
        return hit.Distance;
    }
}
