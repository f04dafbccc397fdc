/*
 * Builds the football map in one call from fixed dimensions, drawing no random numbers itself.
 * Generate derives the half extents hx and hz of the enclosed floor first, and walls, goals,
 * stands, masts, navigation and lamps are all placed from them or from the pitch constants,
 * centred on the origin. Boxes collect in local lists that are copied into the StadiumLayout, so
 * additions must come before that copy. Sealing the layout is the last step before it is returned.
 */
using System.Numerics;

namespace SkyPatrol.Content.Maps;

/// <summary>Map 2, "Stadion": a walled football pitch for cars on a small island, with stands and floodlights.</summary>
public static class StadiumGenerator
{
    public const float PitchLength = 100f, PitchWidth = 60f;
    public const float GoalWidth = 14f, GoalHeight = 5f, GoalDepth = 4f;
    public const float WallHeight = 4.5f, WallThickness = 1f;
    /// <summary>
    /// EndRunOff has to exceed GoalDepth plus the 0.2 m back net, or the goals would cut into the
    /// end walls; 6 against 4.2 leaves 1.8 m behind each net.
    /// </summary>
    public const float SideRunOff = 4f, EndRunOff = 6f;
    public const float BallRadius = 1.4f;

    public static MapLayout Generate()
    {
        var m = new MapLayout { MapId = 2, Name = "Stadion", ResourceName = "Stadion", Seed = 0x57AD10 };
        // Half extents from the centre to the inside wall faces: hx = 30 + 4 = 34, hz = 50 + 6 =
        // 56.
        float hx = PitchWidth * 0.5f + SideRunOff, hz = PitchLength * 0.5f + EndRunOff;
        // the island round the stadium
        var coast = new List<Vector2>();
        for (int k = 0; k < 48; k++)
        {
            float a = k / 48f * MathF.Tau;
            // The two sines move the radius by at most 10 percent, so the coast stays within 165 m
            // in x and 209 m in z, inside the 170 by 210 half extents given to AddWaterRing below.
            // Whole-number frequencies make the outline close without a step.
            float r = 1f + 0.06f * MathF.Sin(3 * a + 0.7f) + 0.04f * MathF.Sin(7 * a + 2.1f);
            coast.Add(new Vector2(MathF.Cos(a) * 150 * r, MathF.Sin(a) * 190 * r));
        }
        m.Coastlines.Add(coast.ToArray());
        m.Pads.Add((new Vector2(-hx, -hz), new Vector2(hx, hz), 0f));

        // Boxes are centred half a thickness outside hx and hz, which keeps their inner faces
        // exactly on the floor's edge. The end walls are two thicknesses longer to fill the
        // corners.
        var walls = new List<SolidBox>
        {
            new(new Vector3(0, WallHeight * 0.5f, hz + WallThickness * 0.5f), new Vector3(2 * hx + 2 * WallThickness, WallHeight, WallThickness), 0, "Wall"),
            new(new Vector3(0, WallHeight * 0.5f, -hz - WallThickness * 0.5f), new Vector3(2 * hx + 2 * WallThickness, WallHeight, WallThickness), 0, "Wall"),
            new(new Vector3(hx + WallThickness * 0.5f, WallHeight * 0.5f, 0), new Vector3(WallThickness, WallHeight, 2 * hz), 0, "Wall"),
            new(new Vector3(-hx - WallThickness * 0.5f, WallHeight * 0.5f, 0), new Vector3(WallThickness, WallHeight, 2 * hz), 0, "Wall"),
        };
        var goals = new List<GoalLayout>();
        foreach (float sign in new[] { -1f, 1f })
        {
            // Multiplying by sign mirrors every z offset outwards: for +1 the line is at 50, the
            // back at 54, and the trigger spans 51 to 53.8, wholly behind the line.
            float line = sign * PitchLength * 0.5f;
            float back = line + sign * GoalDepth;
            goals.Add(new GoalLayout
            {
                // the player kicks off towards +z, so the net behind them (at -z) is their own
                IsPlayerNet = sign < 0,
                MouthCenter = new Vector3(0, GoalHeight * 0.5f, line),
                Yaw = sign < 0 ? 0 : 180,
                Width = GoalWidth, Height = GoalHeight, Depth = GoalDepth,
                TriggerCenter = new Vector3(0, GoalHeight * 0.5f - 0.2f, line + sign * (GoalDepth * 0.5f + 0.4f)),
                TriggerSize = new Vector3(GoalWidth - 1f, GoalHeight - 0.6f, GoalDepth - 1.2f),
            });
            // posts, crossbar and the net's back and sides as solid boxes
            walls.Add(new SolidBox(new Vector3(-GoalWidth * 0.5f - 0.2f, GoalHeight * 0.5f, line), new Vector3(0.4f, GoalHeight, 0.4f), 0, "GoalPost"));
            walls.Add(new SolidBox(new Vector3(GoalWidth * 0.5f + 0.2f, GoalHeight * 0.5f, line), new Vector3(0.4f, GoalHeight, 0.4f), 0, "GoalPost"));
            walls.Add(new SolidBox(new Vector3(0, GoalHeight + 0.2f, line), new Vector3(GoalWidth + 0.8f, 0.4f, 0.4f), 0, "Crossbar"));
            walls.Add(new SolidBox(new Vector3(0, GoalHeight * 0.5f, back + sign * 0.1f), new Vector3(GoalWidth + 0.8f, GoalHeight, 0.2f), 0, "GoalNet"));
            walls.Add(new SolidBox(new Vector3(-GoalWidth * 0.5f - 0.3f, GoalHeight * 0.5f, line + sign * GoalDepth * 0.5f), new Vector3(0.2f, GoalHeight, GoalDepth), 0, "GoalNet"));
            walls.Add(new SolidBox(new Vector3(GoalWidth * 0.5f + 0.3f, GoalHeight * 0.5f, line + sign * GoalDepth * 0.5f), new Vector3(0.2f, GoalHeight, GoalDepth), 0, "GoalNet"));
            walls.Add(new SolidBox(new Vector3(0, GoalHeight + 0.1f, line + sign * GoalDepth * 0.5f), new Vector3(GoalWidth + 0.8f, 0.2f, GoalDepth), 0, "GoalNet"));
        }
        // stepped stands on all four sides
        var stands = new List<SolidBox>();
        for (int tier = 0; tier < 4; tier++)
        {
            // Tiers are 4 m deep and step out by 4 m, so they abut without gaps: tier 0 covers 3
            // to 7 m beyond the floor edge, tier 3 covers 15 to 19 m.
            float off = WallThickness + 2f + tier * 4f + 2f, h = 3f + tier * 2.6f;
            stands.Add(new SolidBox(new Vector3(0, h * 0.5f, hz + off), new Vector3(2 * hx + 8 + tier * 8, h, 4), 0, "Stand"));
            stands.Add(new SolidBox(new Vector3(0, h * 0.5f, -hz - off), new Vector3(2 * hx + 8 + tier * 8, h, 4), 0, "Stand"));
            stands.Add(new SolidBox(new Vector3(hx + off, h * 0.5f, 0), new Vector3(4, h, 2 * hz + 8 + tier * 8), 0, "Stand"));
            stands.Add(new SolidBox(new Vector3(-hx - off, h * 0.5f, 0), new Vector3(4, h, 2 * hz + 8 + tier * 8), 0, "Stand"));
        }
        var lights = new List<SolidBox>();
        // Masts stand 22 m out, clear of the last tier's edge at 19 m; a centre height of 17 puts
        // the 34 m box on the ground.
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            lights.Add(new SolidBox(new Vector3(sx * (hx + 22), 17, sz * (hz + 22)), new Vector3(1.6f, 34, 1.6f), 45 * sx * sz, "Floodlight"));

        var player = new MapPose(new Vector3(0, 0, -25), 0);
        // PitchSize holds the length in X although it runs along world z, unlike the (x, z) pairs
        // beside it.
        m.Stadium = new StadiumLayout
        {
            PitchCenter = Vector3.Zero,
            PitchSize = new Vector2(PitchLength, PitchWidth),
            InnerMin = new Vector2(-hx, -hz), InnerMax = new Vector2(hx, hz),
            WallHeight = WallHeight,
            Walls = walls.ToArray(), Stands = stands.ToArray(), Floodlights = lights.ToArray(),
            Goals = goals.ToArray(),
            BallStart = new Vector3(0, BallRadius, 0), BallRadius = BallRadius,
            PlayerSpawn = player,
            AiSpawn = new MapPose(new Vector3(0, 0, 25), 180),
        };
        // Same pose as the stadium's PlayerSpawn, shared through one variable so the two can't
        // drift apart.
        m.PlayerSpawns[GameModes.Football] = player;
        m.NavPolygons.Add(new NavPolygon([new(-hx, 0, -hz), new(hx, 0, -hz), new(hx, 0, hz), new(-hx, 0, hz)]));
        // a few floodlit lamp posts on the approach
        for (int k = -3; k <= 3; k++) m.Lamps.Add(new LampPost(new Vector3(k * 14, 0, -hz - 32), 0, 7.5f));
        CityGenerator.AddWaterRing(m, new Vector2(-170, -210), new Vector2(170, 210));
        m.Seal();
        return m;
    }
}
