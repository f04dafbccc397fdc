/*
 * Checks the props that the race, ring and football managers hold once a SceneRig has built the
 * scene, without playing a level. The first test depends on order: it reads what map 0 supplies,
 * confirms the next race slot is still empty, then instantiates the island and stadium templates
 * and looks again at the same managers. The second builds cars from the templates those managers
 * hold and inspects their tags and components.
 */
using SkyPatrol.Game.Minigames;
using SkyPatrol.Content.Tests.Maps;
using SkyPatrol.Content.Maps;

namespace SkyPatrol.Content.Tests.Modes;

/// <summary>The mode props the game scene carries: built from the layouts, wired into the managers.</summary>
public class ModeContentTests
{
    /// <summary>
    /// Follows NextCheck from the first checkpoint to the end of the chain; a null start gives 0.
    /// The cap of 1000 makes a chain that loops back on itself fail the count instead of hanging
    /// the test.
    /// </summary>
    static int Count(PlayerCheck first)
    {
        int n = 0;
        for (var c = first; c != null && n < 1000; c = c.NextCheck) n++;
        return n;
    }

    [Fact]
    public void Every_map_gets_its_course_the_first_time_it_is_built()
    {
        using var rig = new SceneRig();
        var race = rig.World.Get<RaceManager>();
        var rings = rig.World.Get<TimedRaceManager>();
        var football = rig.World.Get<FootballManager>();

        // Map 0 is built with the scene: 29 counted checkpoints and the finish, 15 rings, racers ready to start.
        Assert.Equal(MapCatalog.Get(0).Race.Checkpoints.Length, Count(race.firstPlayerCheck[0]));
        // The fixed number backs up the catalog comparison, which would still pass if layout and
        // chain lost a checkpoint together.
        Assert.Equal(30, Count(race.firstPlayerCheck[0]));
        Assert.Equal(15, Count(rings.firstCheck[0]));
        Assert.False(rings.Hoops[0].ActiveSelf);
        Assert.False(race.firstPlayerCheck[0].GameObject.ActiveSelf);
        Assert.NotNull(race.firstAICheck[0]);
        Assert.All(race.AIStartPositions[0].AIStartPosition, Assert.NotNull);
        Assert.Equal(2, race.AICarsTemp.Length);
        // Compares references, so the ring must share the manager's own material object; an equal
        // copy would fail.
        Assert.Same(rings.TorUnComplete, rings.firstCheck[0].ParentRenderer.SharedMaterial);
        Assert.Equal(180f, football.DefaultTime);
        Assert.NotNull(football.FlyButton);
        // The empty slot shows that the counts below come from instantiating the island.
        Assert.Null(race.firstPlayerCheck[1]);

        // Maps 1 and 2 come with their props when the level flow first loads them.
        var island = rig.World.Instantiate(rig.World.Resources.Load<Template>("UrbanIsland"), default, System.Numerics.Quaternion.Identity);
        Assert.Equal(43, Count(race.firstPlayerCheck[1]));
        Assert.True(race.firstPlayerCheck[1].Transform.IsChildOf(island.Transform));
        Assert.Equal(15, Count(rings.firstCheck[1]));

        var stadium = rig.World.Instantiate(rig.World.Resources.Load<Template>("Stadion"), default, System.Numerics.Quaternion.Identity);
        Assert.NotNull(football.Ball);
        Assert.True(football.Ball.CompareTag("Ball"));
        Assert.NotNull(football.Ball.GetComponent<Rigidbody>());
        Assert.True(football.Ball.Transform.IsChildOf(stadium.Transform));
        var balls = new List<GameObject>();
        void Walk(Transform t)
        {
            // Tests only the object's own active flag, and the walk goes into inactive objects
            // too, so an active ball under an inactive parent still counts.
            if (t.GameObject.ActiveSelf && t.GameObject.CompareTag("Ball")) balls.Add(t.GameObject);
            for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
        Walk(stadium.Transform);
        Assert.Equal(new[] { football.Ball }, balls);   // the only ball in play
        var goals = stadium.GetComponentsInChildren<FootballHandler>(true);
        Assert.Equal(2, goals.Length);
        // With two goals, exactly one player net means the other belongs to the opponent.
        Assert.Single(goals, g => g.isPlayerNet);
        Assert.NotNull(football.AITemplate);
        Assert.NotNull(football.AiStartPosition);
    }

    [Fact]
    public void The_ai_cars_are_tagged_ai_and_carry_the_driver()
    {
        using var rig = new SceneRig();
        var race = rig.World.Get<RaceManager>();
        // The two racer templates and the football opponent go through the same checks, three cars
        // in all.
        foreach (var t in race.AICarsTemp.Append(rig.World.Get<FootballManager>().AITemplate))
        {
            var car = rig.World.Instantiate(t, new System.Numerics.Vector3(0f, 0f, 5000f), System.Numerics.Quaternion.Identity);
            Assert.True(car.CompareTag("AI"));
            Assert.NotNull(car.GetComponent<AIMain>());
            Assert.NotNull(car.GetComponent<AIMoveToPoint>());
            Assert.NotNull(car.GetComponent<VehicleController>());
            Assert.All(car.GetComponentsInChildren<Collider>(true), c => Assert.False(c.CompareTag("Player")));
        }
    }
}
