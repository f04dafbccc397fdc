/*
 * Tests the checkpoint race, the ring race and the football match, along with the racers' driver,
 * in a headless copy of the game's managers. ModeRig builds the spine, adds the pass-screen
 * labels, marks the level's mode and puts the in-game screen in front; each test then wires the
 * objects its mode needs. Checkpoints, rings and goals are triggered by calling their entered
 * methods directly, while clocks, ranking and racers advance with the frames a test runs. Results
 * are read from labels, coins, the front screen and the managers' state. The last test measures
 * memory allocated per frame.
 */
using System.Numerics;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Tests.Core;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Game.Tests.Minigames;

/// <summary>The game spine with the pass-screen labels, in a level of the given mode, in-game.</summary>
public sealed class ModeRig : IDisposable
{
    public readonly SpineRig Spine;
    public World World => Spine.World;
    public RaceManager Race => World.Get<RaceManager>();
    public TimedRaceManager Rings => World.Get<TimedRaceManager>();
    public FootballManager Football => World.Get<FootballManager>();
    public int Coins => Spine.Save.PlayerProgress.TotalCoins;

    /// <summary>
    /// The spine has already run its first frame when the labels are attached. Tests pass 1 for
    /// football, 2 for the checkpoint race and 3 for the rings. The labels must exist before a mode
    /// finishes, because finishing writes the result to them, and the in-game screen must be in
    /// front for the ring clock to run.
    /// </summary>
    public ModeRig(int mode)
    {
        Spine = new SpineRig();
        Spine.Level.CompleteLabel = Label("CompleteLabel");
        Spine.Level.CompleteTitle = Label("CompleteTitle");
        Spine.Level.MarkSelectedLevel(mode);
        Spine.Screens.SetScreen(ScreenManager.ScreenType.Ingame, true);
    }

    public UILabel Label(string name) => new GameObject(World, name).AddComponent<UILabel>();

    /// <summary>
    /// Creates a progress point. Its id decides how far along the course it counts; the position
    /// only serves to measure the distance driven since.
    /// </summary>
    public PositionCheck Point(int id, Vector3 at)
    {
        var go = new GameObject(World, "Progress " + id) { Tag = "PosCheck" };
        go.Transform.Position = at;
        var p = go.AddComponent<PositionCheck>();
        p.id = id;
        return p;
    }

    public void Dispose() => Spine.Dispose();
}

/// <summary>
/// Covers the player's rank during the race, the reward by finishing place and the chain of
/// checkpoints.
/// </summary>
public class CheckpointRaceTests
{
    [Fact]
    public void Progress_points_only_move_forward()
    {
        using var rig = new ModeRig(2);
        var car = new GameObject(rig.World, "Car");
        var h = car.AddComponent<PositionCheckHandler>();
        var p3 = rig.Point(3, new Vector3(0f, 0f, 30f));
        var p5 = rig.Point(5, new Vector3(0f, 0f, 50f));
        rig.Spine.Tw.Frame();
        // No point has been passed yet, so the progress is 0 wherever the car stands.
        Assert.Equal(0f, h.GetCurrentPosition());

        h.Passed(p3);
        car.Transform.Position = new Vector3(0f, 0f, 34f);
        // Progress is the id of the last point times 1000 plus the distance from it: 3 * 1000 +
        // (34 - 30) = 3004.
        Assert.Equal(3004f, h.GetCurrentPosition(), 3);
        h.Passed(p5);
        h.Passed(p3);                       // driving back through a lower point
        Assert.Same(p5, h.lastCheck);
        h.Passed(rig.Point(5, new Vector3(9f, 0f, 50f)));   // an equal id changes nothing
        Assert.Same(p5, h.lastCheck);
        h.Clear();
        Assert.Equal(0f, h.GetCurrentPosition());
    }

    (ModeRig Rig, PositionCheckHandler Player, PositionCheckHandler[] Racers) LiveRace()
    {
        var rig = new ModeRig(2);
        rig.Race.PositionLabel = rig.Label("PositionLabel");
        // Set directly instead of calling StartRace, so ranking runs without a checkpoint chain or
        // an arrow.
        rig.Race.IsStarted = true;
        var player = rig.Spine.Car.GameObject.AddComponent<PositionCheckHandler>();
        rig.Race.playerPosition = player;
        var racers = new PositionCheckHandler[2];
        for (int k = 0; k < 2; k++)
        {
            var go = new GameObject(rig.World, "Racer " + k);
            racers[k] = go.AddComponent<PositionCheckHandler>();
            rig.Race.AICars.Add(go);
        }
        rig.Spine.Car.GameObject.SetActive(true);
        rig.Spine.Tw.Frame();
        // The rig is handed over undisposed; the caller has to dispose it.
        return (rig, player, racers);
    }

    [Fact]
    public void Nobody_past_a_point_puts_the_player_last_and_ties_rank_the_racer_ahead()
    {
        var (rig, player, racers) = LiveRace();
        using var _ = rig;
        // The player and both racers have a progress of 0. A tie counts as a racer ahead, so the
        // place is 1 + 2 = 3.
        rig.Spine.Tw.Frame();
        Assert.Equal("Position: 3", rig.Race.PositionLabel.Text);

        var p2 = rig.Point(2, Vector3.Zero);
        // Everybody now has 2 * 1000 + 12 = 2012, so both racers still tie and the player stays
        // third.
        foreach (var h in new[] { player, racers[0], racers[1] }) { h.Passed(p2); h.Transform.Position = new Vector3(0f, 0f, 12f); }
        rig.Spine.Tw.Frame();
        Assert.Equal("Position: 3", rig.Race.PositionLabel.Text);

        // This racer drops to 2011.5, below the player's 2012, which leaves only the other one
        // ahead.
        racers[1].Transform.Position = new Vector3(0f, 0f, 11.5f);
        rig.Spine.Tw.Frame();
        Assert.Equal("Position: 2", rig.Race.PositionLabel.Text);

        // The player has not moved, but point 3 alone is worth about 3000, well above the racers'
        // 2012.
        player.Passed(rig.Point(3, new Vector3(0f, 0f, 20f)));
        rig.Spine.Tw.Frame();
        Assert.Equal("Position: 1", rig.Race.PositionLabel.Text);
    }

    /// <summary>
    /// The place is 1 plus the number of racers already home. The first three places pay 3000, 2000
    /// and 1000 coins; from the fourth row, a fourth place pays nothing and leaves the label's text
    /// as it was.
    /// </summary>
    [Theory]
    [InlineData(1, "You got the first place. Congratulation!\nReward: 3000 coins.", 3000)]
    [InlineData(2, "You got the second place. Congratulation!\nReward: 2000 coins.", 2000)]
    [InlineData(3, "You completed the race. Congratulation!\nReward: 1000 coins.", 1000)]
    [InlineData(4, "untouched", 0)]
    public void The_reward_follows_the_racers_that_finished_first(int place, string text, int coins)
    {
        using var rig = new ModeRig(2);
        // A marker text, so the fourth-place case can tell "not written" from "written empty".
        rig.Spine.Level.CompleteLabel.Text = "untouched";
        rig.Race.CheckPointsLabel = rig.Label("CheckPointsLabel");
        rig.Race.PositionLabel = rig.Label("PositionLabel");
        rig.Race.IsStarted = true;
        // Each call stands for one racer finishing, so a place of 3 takes two calls and a place of
        // 1 takes none.
        for (int k = 1; k < place; k++) rig.Race.IncreacePlace();
        Assert.Equal(place, rig.Race.GetPlace());
        int before = rig.Coins;

        rig.Race.FinishRace();
        Assert.Equal(text, rig.Spine.Level.CompleteLabel.Text);
        Assert.Equal("Race is complete", rig.Spine.Level.CompleteTitle.Text);
        Assert.Equal(before + coins, rig.Coins);
        Assert.Equal(ScreenManager.ScreenType.Pass, rig.Spine.Front);
        Assert.False(rig.Race.IsStarted);
        Assert.False(rig.Race.CheckPointsLabel.GameObject.ActiveSelf);

        rig.Race.FinishRace();   // a second touch of the finish pays nothing more
        Assert.Equal(before + coins, rig.Coins);
        // Finishing leaves the place as it was; clearing the game sets it back to 1 for the next
        // race.
        rig.Race.ClearGame();
        Assert.Equal(1, rig.Race.place);
    }

    [Fact]
    public void Checkpoints_come_one_at_a_time_and_the_last_one_finishes_without_counting()
    {
        using var rig = new ModeRig(2);
        rig.Race.CheckPointsLabel = rig.Label("CheckPointsLabel");
        rig.Race.PositionLabel = rig.Label("PositionLabel");
        var checks = new PlayerCheck[3];
        for (int k = 0; k < 3; k++)
        {
            var go = new GameObject(rig.World, "Check " + k);
            checks[k] = go.AddComponent<PlayerCheck>();
            // Checkpoints start switched off; starting the race, and then passing each one,
            // switches on the next.
            go.SetActive(false);
            // The links form the course. The last checkpoint keeps no NextCheck, and that is what
            // makes it the finish.
            if (k > 0) checks[k - 1].NextCheck = checks[k];
        }
        // The map is set up and the head of the chain registered before StartRace, which switches
        // that first checkpoint on.
        rig.Spine.Level.SetupMap(0);
        rig.Race.firstPlayerCheck.Add(checks[0]);
        var arrow = new GameObject(rig.World, "Arrow").AddComponent<ArrowHandler>();
        rig.Race.Arrow = arrow;
        rig.Race.StartRace();
        Assert.True(arrow.IsActive);
        // The total of 29 is not counted from the chain, which has only three checkpoints here.
        Assert.Equal("Checkpoints: 0/29", rig.Race.CheckPointsLabel.Text);
        // No racer is registered and no frame has run since the start, so this is the opening text
        // and not a computed rank.
        Assert.Equal("Position: 3", rig.Race.PositionLabel.Text);
        Assert.True(checks[0].GameObject.ActiveSelf);

        checks[0].PlayerEntered();
        Assert.False(checks[0].GameObject.ActiveSelf);
        Assert.True(checks[1].GameObject.ActiveSelf);
        Assert.Same(checks[1], rig.Race.currentPlayerCheck);
        Assert.Same(checks[1].Transform, arrow.CheckpointTarget());   // the arrow points at the live checkpoint
        checks[1].PlayerEntered();
        Assert.Equal("Checkpoints: 2/29", rig.Race.CheckPointsLabel.Text);
        // The finish opens the pass screen but is not counted, so three checkpoints end at 2.
        checks[2].PlayerEntered();
        Assert.Equal("Checkpoints: 2/29", rig.Race.CheckPointsLabel.Text);
        Assert.Equal(ScreenManager.ScreenType.Pass, rig.Spine.Front);
        rig.Race.ClearGame();
        Assert.False(arrow.IsActive);
        Assert.False(checks[2].GameObject.ActiveSelf);
    }
}

/// <summary>
/// Covers the racer's driver: waiting on the grid, getting unstuck and finishing. The inputs are
/// fakes, so a racer's pedals change but the car does not drive; the tests move its body by hand.
/// </summary>
public class RacerDriverTests
{
    /// <summary>
    /// Builds a racer with two linked waypoints at z = 100 and z = 200 and gives the player's car a
    /// body whose speed the racer watches. The caller disposes the rig.
    /// </summary>
    static (ModeRig Rig, AIMain Ai, FakeInputs In, AICheck[] Wps) Racer()
    {
        var rig = new ModeRig(2);
        var wps = new AICheck[2];
        for (int k = 0; k < 2; k++)
        {
            var go = new GameObject(rig.World, "Waypoint " + k);
            go.Transform.Position = new Vector3(0f, 0f, 100f + 100f * k);
            wps[k] = go.AddComponent<AICheck>();
            if (k > 0) wps[k - 1].NextCheck = wps[k];
        }
        var car = new GameObject(rig.World, "Racer");
        // This pose is what the racer returns to when stuck before its first waypoint. The 20
        // degree heading points away from the waypoint, so turning towards it can be seen.
        car.Transform.SetPositionAndRotation(new Vector3(3f, 0.5f, -4f), Rot.Euler(0f, 20f, 0f));
        // The scene has no ground, so with gravity on the car would fall and never count as
        // standing still.
        car.AddComponent<Rigidbody>().UseGravity = false;
        car.AddComponent<BoxCollider>();
        var move = car.AddComponent<AIMoveToPoint>();
        var inputs = new FakeInputs();
        move.m_CarControl = inputs;
        var ai = car.AddComponent<AIMain>();
        ai.firstCheck = wps[0];
        var body = rig.Spine.Car.GameObject.AddComponent<Rigidbody>();
        body.UseGravity = false;
        rig.Spine.Car.GameObject.SetActive(true);
        // Runs the racer's first frame while the player stands still, so each test begins with the
        // racer waiting at its start.
        rig.Spine.Tw.Frame();
        return (rig, ai, inputs, wps);
    }

    // The Part's test reads the velocity's x and z signed, so a grid facing -x or -z never let the racers go.
    [Fact]
    public void Racers_wait_until_the_player_sets_off_whichever_way_the_grid_faces()
    {
        var (rig, ai, inputs, _) = Racer();
        using var _r = rig;
        var player = rig.Spine.Car.GetComponent<Rigidbody>();
        // About 0.78 in total: creeping this slowly does not release the racers, even over ten
        // frames.
        player.Velocity = new Vector3(0.5f, 0f, -0.6f);
        rig.Spine.Tw.Frames(10);
        Assert.True(ai.isWaiting);
        Assert.Equal(0f, inputs.ThrottleInput);

        // Both components are negative, so only a test of the speed without its sign lets the
        // racers go.
        player.Velocity = new Vector3(-8f, 0f, -8f);
        rig.Spine.Tw.Frame();
        Assert.False(ai.isWaiting);
        Assert.Equal(1f, inputs.ThrottleInput);
    }

    [Fact]
    public void A_racer_stuck_before_its_first_waypoint_goes_back_to_its_start_facing_the_waypoint()
    {
        var (rig, ai, _, wps) = Racer();
        using var _r = rig;
        Assert.Null(ai.prevCheck);
        // The player has to set off first; a racer still waiting on the grid would not be driving
        // towards anything.
        rig.Spine.Car.GetComponent<Rigidbody>().Velocity = new Vector3(0f, 0f, 5f);
        rig.Spine.Tw.Frame();
        ai.GetComponent<Rigidbody>().Position = new Vector3(40f, 0.5f, 20f);   // shunted off, then stuck there
        // The stuck check compares positions about every 4 s. The first one sees the jump to (40,
        // 20) as movement and so does nothing.
        rig.Spine.Tw.Seconds(4.2f);
        Assert.Equal(0, ai.UnstuckCount);    // it did move in the first 4 s
        // Nothing has moved since the jump, so the second check, at about 8 s, resets the racer.
        // The 8.2 s in all end before a third.
        rig.Spine.Tw.Seconds(4f);
        Assert.Equal(1, ai.UnstuckCount);
        var p = ai.Transform.Position;
        Assert.Equal(3f, p.X, 2);
        Assert.Equal(-4f, p.Z, 2);
        // Height is left out, because the racer turns only about the vertical axis. With its old
        // heading of 20 degrees the dot product would be about 0.93, below the 0.99 asked for.
        var look = wps[0].Transform.Position - p;
        Assert.True(Vector3.Dot(ai.Transform.Forward, Vector3.Normalize(new Vector3(look.X, 0f, look.Z))) > 0.99f);
        Assert.Equal(Vector3.Zero, ai.GetComponent<Rigidbody>().Velocity);
    }

    [Fact]
    public void Reaching_the_last_waypoint_stops_the_racer_and_counts_its_place_once()
    {
        var (rig, ai, inputs, wps) = Racer();
        using var _r = rig;
        rig.Spine.Car.GetComponent<Rigidbody>().Velocity = new Vector3(0f, 0f, 5f);
        rig.Spine.Tw.Frame();
        // Moving the body onto the waypoint counts as reaching it; one frame is enough to take up
        // the next one.
        ai.GetComponent<Rigidbody>().Position = wps[0].Transform.Position;
        rig.Spine.Tw.Frame();
        Assert.Same(wps[1], ai.currentCheck);
        Assert.Same(wps[0], ai.prevCheck);
        ai.GetComponent<Rigidbody>().Position = wps[1].Transform.Position;
        // Three frames on the finish show that the place is counted once: it goes from 1 to 2 and
        // stays there.
        rig.Spine.Tw.Frames(3);
        Assert.True(ai.isFinnish);
        Assert.Equal(0.6f, inputs.BrakeInput);
        Assert.Equal(0f, inputs.ThrottleInput);
        Assert.Equal(2, rig.Race.place);
    }
}

/// <summary>
/// Covers the rings, which stay visible after being passed and change their material instead, and
/// the clock of the ring race.
/// </summary>
public class RingRaceTests
{
    [Fact]
    public void Passed_rings_keep_their_done_look_until_the_course_is_cleared()
    {
        using var rig = new ModeRig(3);
        var t = rig.Rings;
        // The tests compare materials by reference, so two distinct objects are enough to tell the
        // looks apart.
        t.TorComplete = new Material("Done");
        t.TorUnComplete = new Material("Open");
        t.RingsLabel = rig.Label("RingsLabel");
        t.TimerLabel = rig.Label("TimerLabel");
        var course = new GameObject(rig.World, "Hoops");
        var rings = new PlayerCheck[3];
        var looks = new MeshRenderer[3];
        for (int k = 0; k < 3; k++)
        {
            var ring = new GameObject(rig.World, "Ring " + k, course.Transform);
            looks[k] = ring.AddComponent<MeshRenderer>();
            looks[k].SharedMaterial = t.TorUnComplete;
            // The trigger sits on a child of the ring, while the renderer whose material changes
            // is on the ring itself.
            rings[k] = new GameObject(rig.World, "Trigger", ring.Transform).AddComponent<PlayerCheck>();
            if (k > 0) rings[k - 1].NextCheck = rings[k];
        }
        // The course is hidden before the race, and clearing the game hides it again.
        course.SetActive(false);
        rig.Spine.Level.SetupMap(0);
        t.firstCheck.Add(rings[0]);
        t.Hoops.Add(course);
        t.StartRace();
        rig.Spine.Tw.Frame();
        // Each of the three rings has subscribed to the clearing exactly once; a second
        // subscription would make this number grow.
        Assert.Equal(3, t.ClearHoopsSubscribers);
        Assert.Equal("Rings: 0/15", t.RingsLabel.Text);

        rings[1].PlayerEntered();            // not live yet: nothing happens
        Assert.Same(t.TorUnComplete, looks[1].SharedMaterial);
        rings[0].PlayerEntered();
        rings[0].PlayerEntered();            // already passed
        Assert.Equal("Rings: 1/15", t.RingsLabel.Text);
        rings[1].PlayerEntered();
        int before = rig.Coins;
        // The last ring finishes the race: it pays 500 coins and takes the done look, but is not
        // counted, so three rings end at 2. The total of 15 is again not taken from the chain.
        rings[2].PlayerEntered();
        Assert.Equal("Rings: 2/15", t.RingsLabel.Text);
        Assert.Equal(before + 500, rig.Coins);
        Assert.Equal("You complete the race. Congratulation!\nReward: 500 coins", rig.Spine.Level.CompleteLabel.Text);
        Assert.All(looks, l => Assert.Same(t.TorComplete, l.SharedMaterial));

        t.ClearGame();
        Assert.All(looks, l => Assert.Same(t.TorUnComplete, l.SharedMaterial));
        Assert.False(course.ActiveSelf);
        Assert.Equal(0f, t.Timer);
    }

    [Fact]
    public void The_clock_counts_only_while_the_in_game_screen_is_in_front()
    {
        using var rig = new ModeRig(3);
        var t = rig.Rings;
        t.TimerLabel = rig.Label("TimerLabel");
        t.StartRace();
        // The label drops the fraction: 2.1 s reads 00:02.
        rig.Spine.Tw.Seconds(2.1f);
        Assert.Equal(2.1f, t.Timer, 1);
        Assert.Equal("00:02", t.TimerLabel.Text);
        // With another screen in front the next second of frames adds nothing to the clock.
        rig.Spine.Screens.SetScreen(ScreenManager.ScreenType.Pause, false);
        rig.Spine.Tw.Seconds(1f);
        Assert.Equal(2.1f, t.Timer, 1);
    }
}

/// <summary>
/// Covers scoring, the ball's return to the spot, and the end of the match by the clock.
/// </summary>
public class FootballTests
{
    /// <summary>
    /// Builds a match with the given time on the clock. The default time of 180 differs from the
    /// values passed in, so a reset at the end can be told from a clock that merely stopped.
    /// </summary>
    static ModeRig Match(float seconds)
    {
        var rig = new ModeRig(1);
        var f = rig.Football;
        f.TimerLabel = rig.Label("TimerLabel");
        f.PointsLabel = rig.Label("PointsLabel");
        f.FlyButton = new GameObject(rig.World, "FlyButton");
        var ball = new GameObject(rig.World, "Ball") { Tag = "Ball" };
        ball.AddComponent<SphereCollider>();
        // Without ground in the scene, gravity would change the ball's height and speed between
        // frames.
        ball.AddComponent<Rigidbody>().UseGravity = false;
        f.Ball = ball;
        var spot = new GameObject(rig.World, "Spot");
        spot.Transform.Position = new Vector3(0f, 1.4f, 0f);
        f.BallStartPosition = spot.Transform;
        f.Timer = seconds;
        f.DefaultTime = 180f;
        rig.Spine.Tw.Frame();
        return rig;
    }

    /// <summary>
    /// A ball in the player's own net earns nothing; in the other net it is worth 500 points.
    /// </summary>
    static FootballHandler Goal(ModeRig rig, bool own)
    {
        var h = new GameObject(rig.World, own ? "Own goal" : "Their goal").AddComponent<FootballHandler>();
        h.isPlayerNet = own;
        return h;
    }

    [Fact]
    public void Own_goals_pay_nothing_and_two_real_goals_pay_1000()
    {
        using var rig = Match(30f);
        var f = rig.Football;
        f.StartGame();
        Assert.False(f.FlyButton.ActiveSelf);
        var theirs = Goal(rig, false);
        var own = Goal(rig, true);
        theirs.BallEntered();
        own.BallEntered();
        Assert.Equal("Points: 500", f.PointsLabel.Text);
        theirs.BallEntered();
        Assert.Equal(1000, f.Points);

        int before = rig.Coins;
        // Finishing pays the points out as coins, one for one, puts the clock back to the default
        // time and shows the fly button that the start had hidden.
        f.FinishGame();
        Assert.Equal("You\u2019ve won 1000 coins.", rig.Spine.Level.CompleteLabel.Text);
        Assert.Equal("Time is over", rig.Spine.Level.CompleteTitle.Text);
        Assert.Equal(before + 1000, rig.Coins);
        Assert.Equal(180f, f.Timer);
        Assert.True(f.FlyButton.ActiveSelf);
    }

    [Fact]
    public void A_scoring_ball_goes_back_on_the_spot_with_7_percent_of_its_speed()
    {
        using var rig = Match(30f);
        var f = rig.Football;
        f.StartGame();
        var body = f.Ball.GetComponent<Rigidbody>();
        body.Position = new Vector3(0f, 1.4f, 52f);
        body.Velocity = new Vector3(0f, 0f, 20f);
        // The handler moves the ball and slows it at once, with no frame in between. The speed
        // left is 20 * 0.07 = 1.4, unrelated to the spot's height of 1.4.
        Goal(rig, false).BallEntered();
        Assert.Equal(new Vector3(0f, 1.4f, 0f), f.Ball.Transform.Position);
        Assert.Equal(1.4f, body.Velocity.Z, 3);
    }

    [Fact]
    public void The_frame_the_clock_drops_below_zero_ends_the_match_and_leaves_the_label()
    {
        using var rig = Match(30f);
        var f = rig.Football;
        f.StartGame();
        // Just under two frames at 60 Hz: the first leaves 0.03 - 0.0167 = 0.0133 s, the second
        // takes the clock below zero.
        f.Timer = 0.03f;
        f.TimerLabel.Text = "before";
        rig.Spine.Tw.Frame();                // 0.013 s left: still refreshed
        Assert.True(f.IsStarted);
        string shown = f.TimerLabel.Text;
        // A marker text: if the ending frame refreshed the label, this would be replaced.
        f.TimerLabel.Text = "last shown";
        rig.Spine.Tw.Frame();                // below zero: the match ends
        Assert.False(f.IsStarted);
        Assert.Equal("last shown", f.TimerLabel.Text);
        Assert.Equal("You\u2019ve won 0 coins.", rig.Spine.Level.CompleteLabel.Text);
        Assert.Equal("00:00", shown);
        Assert.Equal(180f, f.Timer);
    }
}

/// <summary>
/// Guards the frame loop against steady garbage, with the checkpoint race, two racers and the ring
/// clock all running.
/// </summary>
public class ModeAllocationTests
{
    [Fact]
    public void A_running_race_and_match_allocate_nothing_per_frame()
    {
        using var rig = new ModeRig(2);
        // The advert and analytics back ends answer their start-up calls first; the clock below counts from here.
        rig.Spine.SettleServices();
        var race = rig.Race;
        race.PositionLabel = rig.Label("PositionLabel");
        var wp = new GameObject(rig.World, "Waypoint").AddComponent<AICheck>();
        // Far enough ahead that neither racer reaches it and finishes while the frames are being
        // measured.
        wp.Transform.Position = new System.Numerics.Vector3(0f, 0f, 500f);
        for (int k = 0; k < 2; k++)
        {
            var car = new GameObject(rig.World, "Racer " + k);
            car.AddComponent<Rigidbody>().UseGravity = false;
            car.AddComponent<AIMoveToPoint>().m_CarControl = new FakeInputs();
            car.AddComponent<AIMain>().firstCheck = wp;
            car.AddComponent<PositionCheckHandler>();
            race.AICars.Add(car);
        }
        var body = rig.Spine.Car.GameObject.AddComponent<Rigidbody>();
        body.UseGravity = false;
        rig.Spine.Car.GameObject.SetActive(true);
        race.playerPosition = rig.Spine.Car.GameObject.AddComponent<PositionCheckHandler>();
        // Both races are started by flag, so their per-frame work runs without checkpoints or
        // rings to wire.
        race.IsStarted = true;
        var rings = rig.Rings;
        rings.TimerLabel = rig.Label("TimerLabel");
        rings.IsStarted = true;
        // Half a second with the player standing still, so the waiting branch of the racers has
        // run before anything is measured.
        rig.Spine.Tw.Frames(30);
        // Lets the racers go, so the measured frames cover driving and not waiting.
        body.Velocity = new System.Numerics.Vector3(0f, 0f, 5f);
        rig.Spine.Tw.Frames(40);    // the clock now shows 00:01 ...

        // Two windows: an allocation made every frame shows in both, while a one-off of the runtime's (a
        // method tiering up while the whole suite runs in parallel) can land in one of them.
        long fewest = long.MaxValue;
        // The ring clock is at 70 frames, 1.17 s, when the first window opens and at 1.83 s when
        // it closes, so its label keeps its text. The second window runs to 2.5 s and passes the
        // change to 00:02.
        for (int window = 0; window < 2; window++)
        {
            // Counts this thread's allocations only, so work on other threads does not disturb the
            // figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Spine.Tw.Frames(40);    // ... and still does through the first window
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // One window without any allocation is enough, since a cost paid on every frame would show
        // in both.
        Assert.Equal(0, fewest);
    }
}
