/*
 * Chooses player start poses on the first grid and the points used for sky traffic. BuildSpawns
 * needs only the grid plan, while BuildFlyAround asks M for building heights and so has to follow
 * every step that adds buildings.
 */
using System.Numerics;

namespace SkyPatrol.Content.Maps;

public static partial class CityGenerator
{
    sealed partial class Builder
    {
        // ---- spawns and sky ---------------------------------------------------------------

        void BuildSpawns()
        {
            var g = _grids[0]; var s = g.Plan;
            MapPose OnLine(int xi, int zj)
            {
                int lanes = g.LanesX[xi];
                // Picks the second lane from the centre line, or the only lane if there is one:
                // with two or three lanes, 1.5 lane widths towards +X, heading north.
                float x = s.XLines[xi] + (Math.Min(1, lanes - 1) + 0.5f) * P.LaneWidth;
                // Halfway between two cross streets, so zj must not be the last line.
                float z = (s.ZLines[zj] + s.ZLines[zj + 1]) * 0.5f;
                return new MapPose(new Vector3(x, 0, z), 0);
            }
            M.PlayerSpawns[GameModes.FreeFlight] = OnLine(P.FreeFlightLine, P.FreeFlightZLine);
            M.PlayerSpawns[GameModes.RingRace] = OnLine(P.RingRaceLine, P.RingRaceZLine);
        }

        void BuildFlyAround()
        {
            var r = _rng.Fork(1300);
            var g = _grids[0];
            int n = P.FlyAroundCount;
            // Shapes the cells to the city's proportions: 20 points over an area twice as wide as
            // deep give 7 columns and 3 rows.
            int cols = (int)MathF.Ceiling(MathF.Sqrt(n * (g.RoadMax.X - g.RoadMin.X) / (g.RoadMax.Y - g.RoadMin.Y)));
            int rowsN = (int)MathF.Ceiling(n / (float)cols);
            for (int k = 0; k < n; k++)
            {
                int cx = k % cols, cz = k / cols;
                // The jitter keeps each point between 0.2 and 0.8 of its cell, so neighbouring
                // cells cannot produce touching points.
                float x = g.RoadMin.X + (g.RoadMax.X - g.RoadMin.X) * (cx + 0.5f + r.Range(-0.3f, 0.3f)) / cols;
                float z = g.RoadMin.Y + (g.RoadMax.Y - g.RoadMin.Y) * (cz + 0.5f + r.Range(-0.3f, 0.3f)) / rowsN;
                float top = M.TallestBuildingNear(x, z, 115);
                // At least 25 above the tallest building found within 115, and never below 70.
                float y = MathF.Max(70, top + r.Range(25, 45));
                M.FlyAroundPoints.Add(new MapPose(new Vector3(x, y, z), r.Range(0, 360)));
            }
        }
    }
}
