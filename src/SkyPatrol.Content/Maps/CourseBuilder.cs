using System.Numerics;

namespace SkyPatrol.Content.Maps;

/// <summary>Race content: the checkpoint race along the roads and the ring course in the air.</summary>
public static class CourseBuilder
{
    /// <summary>Tightest turn a flying car is asked to make, metres (about 2 g at 35 m/s).</summary>
    public const float MinTurnRadius = 60f;
    /// <summary>Steepest climb or dive between two rings, degrees.</summary>
    public const float MaxSlope = 35f;
    /// <summary>Free air kept round every ring beyond its radius, and along every leg.</summary>
    public const float RingClearance = 5f, LegClearance = 6f;
    /// <summary>The racer aims at a random point up to this far towards -x and -z of each waypoint.</summary>
    public const float WaypointAimSpread = 10f;

    public static void BuildRace(MapLayout m, CityParams p, int[,] grid)
    {
        if (p.RaceVia.Length < 2) return;
        // junction ids along the route, one grid step at a time
        var nodes = new List<int> { grid[p.RaceVia[0].I, p.RaceVia[0].J] };
        for (int v = 1; v < p.RaceVia.Length; v++)
        {
            var (i0, j0) = p.RaceVia[v - 1]; var (i1, j1) = p.RaceVia[v];
            int i = i0, j = j0;
            while (i != i1) { i += Math.Sign(i1 - i); nodes.Add(grid[i, j]); }
            while (j != j1) { j += Math.Sign(j1 - j); nodes.Add(grid[i, j]); }
        }
        var pts = nodes.Select(n => m.Junctions[n].Center).ToList();
        var widths = new List<float>();
        for (int k = 0; k + 1 < nodes.Count; k++)
        {
            var a = m.Junctions[nodes[k]]; int dir = DirTo(a.Center, m.Junctions[nodes[k + 1]].Center);
            widths.Add(m.Roads[a.Segments[dir]].Width);
        }
        var cum = new float[pts.Count];
        for (int k = 1; k < pts.Count; k++) cum[k] = cum[k - 1] + Vector3.Distance(pts[k - 1], pts[k]);
        float total = cum[^1];

        (Vector3 P, Vector3 D, float W) At(float s)
        {
            int k = 0;
            while (k + 2 < pts.Count && cum[k + 1] < s) k++;
            var d = Vector3.Normalize(pts[k + 1] - pts[k]);
            return (pts[k] + d * (s - cum[k]), d, widths[k]);
        }

        const float startS = 30f;
        var (sp, sd, _) = At(startS);
        var right = new Vector3(sd.Z, 0, -sd.X);
        float yaw0 = MathF.Atan2(sd.X, sd.Z) * 180 / MathF.PI;
        var player = new MapPose(sp + right * 1.75f, yaw0);
        // The racers start a car length and more ahead in the lanes either side, with room to pull away.
        var ai = new[] { new MapPose(sp + right * 5.25f + sd * 9, yaw0), new MapPose(sp - right * 1.75f + sd * 9, yaw0) };

        int count = p.RaceCheckpoints + 1;
        var checks = new CheckpointLayout[count];
        for (int k = 0; k < count; k++)
        {
            float s = k == count - 1 ? total - 25f : startS + (total - 25f - startS) * (k + 1) / count;
            var (cp, cd, w) = At(s);
            checks[k] = new CheckpointLayout(cp + new Vector3(0, 3.5f, 0), MathF.Atan2(cd.X, cd.Z) * 180 / MathF.PI, new Vector3(w + 2, 7, 5));
        }

        // waypoints: every 45 m along straights; at a turn, one just short of the far kerb of the
        // cross street (the racer switches 20 m before it, close to the corner) and one 30 m into the new street
        var targets = new List<Vector3>();
        var turns = new List<(float S, Vector3 P)>();
        for (int k = 1; k + 1 < pts.Count; k++)
        {
            var a = Vector3.Normalize(pts[k] - pts[k - 1]); var b = Vector3.Normalize(pts[k + 1] - pts[k]);
            if (Vector3.Dot(a, b) > 0.99f) continue;
            float over = MathF.Max(0, widths[k] * 0.5f - WaypointAimSpread * 0.5f - 0.5f);
            turns.Add((cum[k], pts[k] + a * over));
        }
        float last = startS;
        int ti = 0;
        for (float s = startS + 45; ; s += 45)
        {
            while (ti < turns.Count && turns[ti].S <= s + 15)
            {
                targets.Add(turns[ti].P);
                targets.Add(At(turns[ti].S + 30).P);
                last = turns[ti].S + 30; s = last;
                ti++;
            }
            if (s >= total - 25 - 20) break;
            if (s > last + 15) { targets.Add(At(s).P); last = s; }
        }
        targets.Add(At(total - 25).P);
        var shift = new Vector3(WaypointAimSpread * 0.5f, 0, WaypointAimSpread * 0.5f);
        var progress = new List<ProgressPointLayout>();
        int id = 1;
        for (float s = startS + 20; s < total - 10; s += 40)
        {
            var (pp, pd, w) = At(s);
            progress.Add(new ProgressPointLayout(id++, pp + new Vector3(0, 5, 0), MathF.Atan2(pd.X, pd.Z) * 180 / MathF.PI, new Vector3(w + 6, 10, 5)));
        }
        m.Race = new RaceCourseLayout
        {
            Checkpoints = checks,
            Waypoints = targets.Select(t => new AiWaypointLayout(t + shift, t)).ToArray(),
            ProgressPoints = progress.ToArray(),
            PlayerStart = player,
            AiStarts = ai,
            Length = total - startS - 25,
            Route = pts.ToArray(),
        };
    }

    static int DirTo(Vector3 a, Vector3 b)
    {
        var d = b - a;
        if (MathF.Abs(d.Z) >= MathF.Abs(d.X)) return d.Z > 0 ? 0 : 2;
        return d.X > 0 ? 1 : 3;
    }

    public static void BuildRings(MapLayout m, CityParams p, int bridgeSegment)
    {
        if (p.RingPlan.Length == 0) return;
        var start = m.PlayerSpawns[GameModes.RingRace] ?? default;
        var c = new Vector3[p.RingPlan.Length];
        var rad = new float[c.Length];
        var fixedRing = new bool[c.Length];
        for (int i = 0; i < c.Length; i++)
        {
            var q = p.RingPlan[i];
            if (float.IsNaN(q.X) && bridgeSegment >= 0)
            {
                // under the middle of the bridge deck, half-way between the water and the deck's underside
                var b = m.Roads[bridgeSegment];
                var mid = (b.Start + b.End) * 0.5f;
                float deckUnder = b.HeightAt(b.Length * 0.5f) - 1.4f;
                float cy = (deckUnder + m.SeaLevel) * 0.5f;
                c[i] = new Vector3(mid.X, cy, mid.Z);
                rad[i] = MathF.Min(q.W, (deckUnder - m.SeaLevel) * 0.5f - 1.5f);
                fixedRing[i] = true;
            }
            else { c[i] = new Vector3(q.X, q.Y, q.Z); rad[i] = q.W; }
        }
        // a ring planned inside a tower first slides sideways to the nearest clear spot at its height
        for (int i = 0; i < c.Length; i++)
        {
            if (fixedRing[i] || m.DistanceToBuildings(c[i]) >= rad[i] + RingClearance) continue;
            bool moved = false;
            for (float r = 8; r <= 72 && !moved; r += 8)
                for (int k = 0; k < 16 && !moved; k++)
                {
                    float ang = k * MathF.Tau / 16;
                    var q = c[i] + new Vector3(MathF.Cos(ang) * r, 0, MathF.Sin(ang) * r);
                    if (m.DistanceToBuildings(q) >= rad[i] + RingClearance) { c[i] = q; moved = true; }
                }
        }
        // then rings and legs that still meet a building are lifted over it; a ring where the course
        // turns hard is lifted over the roofs round it, so the turn is made in open air
        for (int iter = 0; iter < 200; iter++)
        {
            bool changed = false;
            for (int i = 0; i + 1 < c.Length; i++)
            {
                if (fixedRing[i]) continue;
                var prev = i == 0 ? start.Position : c[i - 1];
                TurnFlyable(prev, c[i], c[i + 1], out float angle);
                if (angle > 35 && m.TallestBuildingNear(c[i].X, c[i].Z, MinTurnRadius * 0.6f) > c[i].Y - rad[i] - 4) { c[i].Y += 4; changed = true; }
            }
            for (int i = 0; i < c.Length; i++)
                if (!fixedRing[i] && m.DistanceToBuildings(c[i]) < rad[i] + RingClearance) { c[i].Y += 4; changed = true; }
            for (int i = 0; i + 1 < c.Length; i++)
                if (!LegClear(m, c[i], c[i + 1]))
                {
                    if (!fixedRing[i]) c[i].Y += 4;
                    if (!fixedRing[i + 1]) c[i + 1].Y += 4;
                    changed = true;
                }
            if (!changed) break;
        }
        var rings = new RingLayout[c.Length];
        for (int i = 0; i < c.Length; i++)
        {
            var prev = i == 0 ? start.Position : c[i - 1];
            var dirIn = Vector3.Normalize(c[i] - prev);
            var dir = i + 1 < c.Length ? Vector3.Normalize(dirIn + Vector3.Normalize(c[i + 1] - c[i])) : dirIn;
            if (fixedRing[i]) { dir.Y = 0; dir = Vector3.Normalize(dir); }
            float yaw = MathF.Atan2(dir.X, dir.Z) * 180 / MathF.PI;
            float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1, 1)) * 180 / MathF.PI;
            rings[i] = new RingLayout(c[i], yaw, pitch, rad[i], 0.7f);
        }
        m.RingCourse = new RingCourseLayout { Rings = rings, Start = start };
    }

    /// <summary>True when the straight line between two points keeps the leg clearance from every building.</summary>
    public static bool LegClear(MapLayout m, Vector3 a, Vector3 b)
    {
        float len = Vector3.Distance(a, b);
        int n = Math.Max(2, (int)(len / 5));
        for (int k = 1; k < n; k++)
            if (m.DistanceToBuildings(Vector3.Lerp(a, b, k / (float)n), 40) < LegClearance) return false;
        return true;
    }

    /// <summary>Turn at ring i is flyable when a circle of MinTurnRadius fits the corner within half of each leg.</summary>
    public static bool TurnFlyable(Vector3 prev, Vector3 at, Vector3 next, out float angleDeg)
    {
        var a = at - prev; var b = next - at;
        float la = a.Length(), lb = b.Length();
        float cos = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1, 1);
        float theta = MathF.Acos(cos);
        angleDeg = theta * 180 / MathF.PI;
        return MinTurnRadius * MathF.Tan(theta * 0.5f) <= 0.5f * MathF.Min(la, lb);
    }
}
