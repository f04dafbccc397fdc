/*
 * Gives the map tests their shared layouts, the id lists for theories, and three tools that turn a
 * layout into something easy to assert on. Digest boils a layout down to one hash for comparing
 * two builds. StronglyConnectedSizes measures how well the lane graph hangs together, and
 * SimulateFill measures how quickly and how densely cars can be placed on it. The tools only read
 * the layout and keep their working state in locals, so tests can share one map.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using SkyPatrol.Content.Maps;

namespace SkyPatrol.Content.Tests.Maps;

/// <summary>Shared, generated-once maps for the map tests.</summary>
public static class Maps
{
    public static MapLayout Get(int id) => MapCatalog.Get(id);

    public static IEnumerable<object[]> CityIds => [[0], [1]];
    public static IEnumerable<object[]> AllIds => [[0], [1], [2]];

    /// <summary>A digest over every number and flag the layout carries.</summary>
    public static string Digest(MapLayout m)
    {
        // The values are written in a fixed order in round-trip format, so a tiny change in a
        // float or a reordered list gives another hash.
        var sb = new StringBuilder();
        void V(Vector3 v) => sb.Append(v.X.ToString("R")).Append(',').Append(v.Y.ToString("R")).Append(',').Append(v.Z.ToString("R")).Append(';');
        void F(float f) => sb.Append(f.ToString("R")).Append(';');
        foreach (var c in m.Coastlines) foreach (var p in c) { F(p.X); F(p.Y); }
        foreach (var r in m.Roads) { V(r.Start); V(r.End); F(r.Width); sb.Append(r.LanesPerDirection); foreach (var p in r.Profile) { F(p.Distance); F(p.Height); } }
        foreach (var b in m.Buildings) { V(b.Center); V(b.Size); F(b.Yaw); sb.Append((int)b.Style).Append(b.VariantSeed); foreach (var d in b.Roof) { V(d.Offset); V(d.Size); } }
        foreach (var l in m.Lanes)
        {
            V(l.Start); V(l.End); foreach (var c in l.ControlPoints) V(c);
            sb.Append(l.RoadId).Append(l.IntersectionId).Append(l.WaitForClearIntersection).Append(l.DontWaitForThisLane);
            foreach (var j in l.Joins) sb.Append(j.RoadId).Append(':').Append(j.LaneId);
        }
        foreach (var p in m.Parks) foreach (var t in p.Trees) V(t.Position);
        foreach (var p in m.Props) { V(p.Position); F(p.Yaw); }
        foreach (var l in m.Lamps) V(l.Position);
        foreach (var r in m.Ramps) { V(r.Position); V(r.Size); }
        foreach (var n in m.NavPolygons) foreach (var v in n.Vertices) V(v);
        if (m.Race != null) { foreach (var c in m.Race.Checkpoints) V(c.Center); foreach (var w in m.Race.Waypoints) V(w.Position); }
        if (m.RingCourse != null) foreach (var r in m.RingCourse.Rings) { V(r.Center); F(r.Yaw); F(r.Pitch); }
        foreach (var f in m.FlyAroundPoints) V(f.Position);
        foreach (var s in m.PlayerSpawns) if (s is { } p) { V(p.Position); F(p.Yaw); }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>Sizes of the strongly connected components of the lane graph (iterative Tarjan).</summary>
    public static List<int> StronglyConnectedSizes(MapLayout m)
    {
        int n = m.Lanes.Count;
        var succ = new int[n][];
        // A join names a road and a lane within that road, so it is resolved through the road's
        // lane list to an index into m.Lanes, which serves as the graph's vertex number.
        for (int i = 0; i < n; i++) succ[i] = m.Lanes[i].Joins.Select(j => m.TrafficRoads[j.RoadId].Lanes[j.LaneId]).ToArray();
        var index = new int[n]; var low = new int[n]; var onStack = new bool[n];
        // -1 marks a lane as unvisited; 0 cannot, since it is the first visit number handed out.
        Array.Fill(index, -1);
        var stack = new Stack<int>(); var sizes = new List<int>();
        int counter = 0;
        // Each entry is a suspended visit: the lane and which successor to look at next. An
        // explicit stack avoids the deep recursion that a graph of many lanes could cause.
        var call = new Stack<(int V, int Next)>();
        for (int s = 0; s < n; s++)
        {
            if (index[s] >= 0) continue;
            call.Push((s, 0));
            index[s] = low[s] = counter++; stack.Push(s); onStack[s] = true;
            while (call.Count > 0)
            {
                var (v, next) = call.Pop();
                if (next < succ[v].Length)
                {
                    // The visit goes back on the stack, already advanced, before its successor is
                    // pushed, so it resumes at the next join once that successor is finished.
                    call.Push((v, next + 1));
                    int w = succ[v][next];
                    if (index[w] < 0)
                    {
                        index[w] = low[w] = counter++; stack.Push(w); onStack[w] = true;
                        call.Push((w, 0));
                    }
                    else if (onStack[w]) low[v] = Math.Min(low[v], index[w]);
                    continue;
                }
                // No lane reached from v leads back to an earlier open one, so v is the root of a
                // component and everything above it on the stack belongs to it. For a loop 0, 1, 2
                // the low values all become 0 and the three are popped together at lane 0.
                if (low[v] == index[v])
                {
                    int size = 0, w;
                    do { w = stack.Pop(); onStack[w] = false; size++; } while (w != v);
                    sizes.Add(size);
                }
                // The finished lane's caller is now on top of the call stack and takes over its
                // low value, as a recursive version would do after returning.
                if (call.Count > 0) { var (u, _) = call.Peek(); low[u] = Math.Min(low[u], low[v]); }
            }
        }
        return sizes;
    }

    /// <summary>
    /// Plays the level start's traffic fill the way the lane manager does it: pick a road at random
    /// (junction roads refuse), a lane, a progress; refuse when a car sits within one spacing either
    /// side (or in the first spacing of a following lane when the window runs past the end), or when
    /// the lane's start point is within 100 m of the player. Returns the attempts used, or -1 when
    /// the target was not reached within <paramref name="maxAttempts"/>.
    /// </summary>
    public static int SimulateFill(MapLayout m, Vector3 player, int target, int maxAttempts, int seed, out int saturation)
    {
        const float spacing = 10f;
        var rng = new Random(seed);
        var cars = new List<float>[m.Lanes.Count];
        var len = m.Lanes.Select(l => l.Length).ToArray();
        int total = 0, attempts = 0, result = -1, failsInRow = 0;
        // The loop runs on past the target to find the saturation count. It ends after 4000
        // refusals in a row, or at the cap of 400000 attempts further down.
        while (failsInRow < 4000)
        {
            attempts++;
            var road = m.TrafficRoads[rng.Next(m.TrafficRoads.Count)];
            // A junction road counts as a used attempt and a refusal, so the share of such roads
            // raises the attempt count.
            bool ok = road.IntersectionId < 0;
            int laneId = ok ? road.Lanes[rng.Next(road.Lanes.Count)] : -1;
            if (ok)
            {
                var lane = m.Lanes[laneId];
                float p = (float)rng.NextDouble();
                // Progress runs from 0 to 1, so the spacing is turned into a fraction of the lane.
                // On a 200 m lane it is 0.05, and a car at 0.5 blocks new ones between 0.45 and
                // 0.55.
                float sp = spacing / len[laneId];
                float lo = p - sp, hi = p + sp;
                if (cars[laneId] != null) foreach (float q in cars[laneId]) if (q > lo && q < hi) { ok = false; break; }
                if (ok && hi >= 1)
                    foreach (var j in lane.Joins)
                    {
                        int nid = m.TrafficRoads[j.RoadId].Lanes[j.LaneId];
                        float nsp = spacing / len[nid];
                        if (cars[nid] != null) foreach (float q in cars[nid]) if (q > -1 && q < nsp) { ok = false; break; }
                    }
                if (ok && Vector3.Distance(lane.Start, player) < 100f) ok = false;
                if (ok && Vector3.Distance(lane.PointAt(p), player) < spacing) ok = false;
                if (ok) { (cars[laneId] ??= []).Add(p); total++; }
            }
            failsInRow = ok ? 0 : failsInRow + 1;
            // Records the attempt at which the target is first reached; past maxAttempts the
            // result stays -1, though filling continues.
            if (total == target && result < 0) result = attempts <= maxAttempts ? attempts : -1;
            if (attempts > 400000) break;
        }
        saturation = total;
        return result;
    }
}
