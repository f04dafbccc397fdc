using System.Numerics;
using SkyPatrol.Game.Suspects;

namespace SkyPatrol.Game.Tests.Suspects;

/// <summary>Which stretches of road a flying suspect may come down on: a small street scene per case.</summary>
public class LandingSiteTests
{
    public enum Street { Open, Narrow, EndsAhead, ShortRunIn, DeckAcross, TowersBeside, OffTheRoad, TowerOnTheApproach, Avenue, EndsBehind }

    /// <summary>A road along z (14 m wide, z from -600 to 400 unless the case says otherwise) with 20 m houses on both sides.</summary>
    static (TestWorld Tw, NavMesh Mesh, LandingRules Rules) Scene(Street street)
    {
        var tw = new TestWorld();
        var w = tw.World;
        float half = street switch { Street.Narrow => 2.5f, Street.Avenue => 10.5f, _ => 7f };
        float z0 = street switch { Street.ShortRunIn => -60f, Street.EndsBehind => -120f, _ => -600f }, z1 = street == Street.EndsAhead ? 40f : 400f;
        var b = new NavMeshBuilder();
        b.AddRectangle(-half, z0, half, z1);
        var mesh = new NavMesh();
        mesh.SetData(b.Build());
        int building = w.Layers.NameToLayer("Building"), road = w.Layers.NameToLayer("Road");
        void Box(string name, Vector3 centre, Vector3 size, int layer)
        {
            var go = new GameObject(w, name) { Layer = layer };
            go.AddComponent<BoxCollider>().Size = size;
            go.Transform.Position = centre;
        }
        Box("Ground", new Vector3(0f, -1f, 0f), new Vector3(3000f, 2f, 3000f), road);
        float houses = street == Street.TowersBeside ? 260f : 20f;
        for (float z = -700f; z < 500f; z += 50f)
        {
            Box("House", new Vector3(-(half + 14f), houses / 2f, z), new Vector3(18f, houses, 40f), building);
            Box("House", new Vector3(half + 14f, houses / 2f, z), new Vector3(18f, houses, 40f), building);
        }
        if (street == Street.DeckAcross) Box("Footbridge", new Vector3(0f, 6f, -20f), new Vector3(40f, 1.5f, 4f), road);
        if (street == Street.TowerOnTheApproach) Box("Tower", new Vector3(0f, 60f, -260f), new Vector3(30f, 120f, 30f), building);
        Physics.SyncTransforms();
        var rules = new LandingRules { Blockers = LayerMask.GetMask("Building", "Road"), Roofs = LayerMask.GetMask("Building"), AreaMask = 1 };
        return (tw, mesh, rules);
    }

    [Theory]
    [InlineData(Street.Open, LandingVerdict.Fits)]
    [InlineData(Street.Avenue, LandingVerdict.Fits)]
    [InlineData(Street.Narrow, LandingVerdict.Narrow)]            // 5 m between the kerbs: no room for the wings
    [InlineData(Street.EndsAhead, LandingVerdict.Bent)]           // 40 m to roll out on
    [InlineData(Street.ShortRunIn, LandingVerdict.Bent)]          // 60 m of straight road behind the spot
    [InlineData(Street.DeckAcross, LandingVerdict.Obstructed)]    // a footbridge 6 m up across the end of the glide
    [InlineData(Street.TowersBeside, LandingVerdict.TooDeep)]     // 260 m towers all along: no glide gets down between them
    [InlineData(Street.OffTheRoad, LandingVerdict.OffRoad)]
    [InlineData(Street.TowerOnTheApproach, LandingVerdict.Obstructed)]  // a tower standing in the road's line behind the glide
    public void A_landing_spot_needs_a_wide_straight_road_open_to_the_sky_along_the_whole_glide(Street street, LandingVerdict expected)
    {
        var (tw, mesh, rules) = Scene(street);
        using (tw)
        {
            Vector3 at = street == Street.OffTheRoad ? new Vector3(60f, 0f, 0f) : new Vector3(street == Street.Avenue ? -6f : 2f, 0f, 0f);
            var verdict = rules.Check(mesh, at, Vector3.UnitZ, out var site);
            Assert.Equal(expected, verdict);
            if (verdict != LandingVerdict.Fits) return;
            // Touchdown in the middle of the road, the run along it, and a glide that starts over the roofs: 20 m
            // houses and the margin, at least the shortest run-in back, at a slope no steeper than allowed.
            Assert.InRange(site.Touchdown.X, -0.6f, 0.6f);
            Assert.Equal(0f, site.Touchdown.Z, 0.5f);
            Assert.Equal(Vector3.UnitZ, site.Direction);
            Assert.True(site.EntryHeight >= (street == Street.Open ? 20f : 0f) + rules.RoofMargin, "entry height " + site.EntryHeight);
            Assert.InRange(site.Entry, rules.MinRunIn, rules.MaxRunIn);
            Assert.InRange(site.Slope, rules.Slope, rules.MaxSlope);
            Assert.Equal(site.Entry * site.Slope, site.EntryHeight, 0.01f);
        }
    }

    [Fact]
    public void A_road_that_ends_close_behind_the_spot_gets_a_steeper_glide_and_the_other_way_round_the_gentle_one()
    {
        // 120 m of straight road behind the spot: the gentle glide would need 160 m to clear the houses.
        var (tw, mesh, rules) = Scene(Street.EndsBehind);
        using (tw)
        {
            Assert.Equal(LandingVerdict.Fits, rules.Check(mesh, Vector3.Zero, Vector3.UnitZ, out var site));
            Assert.True(site.Slope > rules.Slope, "slope " + site.Slope);
            Assert.True(site.Entry <= 120f, "entry " + site.Entry);
            Assert.True(site.EntryHeight >= 20f + rules.RoofMargin, "entry height " + site.EntryHeight);
            // Landing the other way there are 400 m behind it and 120 to roll out on: the gentle glide fits.
            Assert.Equal(LandingVerdict.Fits, rules.Check(mesh, Vector3.Zero, -Vector3.UnitZ, out var back));
            Assert.Equal(rules.Slope, back.Slope);
        }
    }
}
