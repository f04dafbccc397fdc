/*
 * Plays the opening seconds of football and of the checkpoint race and measures how far the cars
 * move. Each test starts a level on a SceneRig, records positions before more time passes, then
 * advances the simulation through the rig; the player's throttle is an input override on the
 * "Acceleration" axis.
 */
using System.Numerics;
using SkyPatrol.Game.Minigames;

namespace SkyPatrol.Content.Tests.Modes;

/// <summary>Fair starts: the football kick-off and the checkpoint race's grid.</summary>
public class ModeStartTests
{
    // Seconds of play before the player sets off on full throttle.
    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void At_kick_off_the_player_reaches_the_ball_without_being_shoved_back_first(float playerDelay)
    {
        using var rig = new SceneRig();
        rig.StartLevel("PlayFootball", map: null, seconds: 1.75f);
        var car = rig.S.Level.PlayerFlightHandler.Transform;
        var fm = FootballManager.Instance;
        Assert.True(fm.IsStarted);
        var ball = fm.Ball.Transform;
        var opponent = fm.AICar.Transform;
        float spawnZ = car.Position.Z;
        var opponentStart = opponent.Position;
        // With a delay of 0 the opponent has had no time to leave, so the 1.5 second case is the
        // one that proves it waits.
        rig.Tw.Seconds(playerDelay);
        // The opponent waits at its spot while the player has not set off.
        Assert.True(Vector3.Distance(opponent.Position, opponentStart) < 1f, "the opponent left before the player: " + opponent.Position);
        InputSystem.For(rig.World).SetAxisOverride("Acceleration", 1f);
        bool reached = false;
        // Gives up after 360 frames, which is six seconds at 60 frames a second.
        for (int i = 0; i < 6 * 60 && !reached; i++)
        {
            rig.Tw.Frame();
            // Checked on each frame before the ball is reached, so a shove the car later recovers
            // from still fails. The player attacks towards larger Z.
            Assert.True(car.Position.Z > spawnZ - 1f, "pushed back towards its own goal to z " + car.Position.Z + " before reaching the ball");
            reached = Vector3.Distance(car.Position, ball.Position) < 4f;
        }
        Assert.True(reached, "the player's car never reached the ball");
    }

    [Fact]
    public void The_opponent_kicks_off_by_itself_when_the_player_waits()
    {
        using var rig = new SceneRig();
        rig.StartLevel("PlayFootball", map: null, seconds: 1.75f);
        var opponent = FootballManager.Instance.AICar.Transform;
        var start = opponent.Position;
        // Built on the game's own constant, so the test follows a change to the wait; the extra
        // 1.5 seconds let the car cover the 5 m.
        rig.Tw.Seconds(AIMain.KickOffWait + 1.5f);
        Assert.True(Vector3.Distance(opponent.Position, start) > 5f, "the opponent is still at its spot");
    }

    [Theory]
    [InlineData(60)]
    [InlineData(24)]
    public void Off_the_grid_with_no_steering_the_racers_leave_the_player_its_line(int fps)
    {
        using var rig = new SceneRig();
        rig.StartLevel("PlayRacing", seconds: 3f);
        var car = rig.S.Level.PlayerFlightHandler.Transform;
        var start = car.Position;
        // Saved before the car moves, because its own right vector turns with it.
        var right = car.Right;
        InputSystem.For(rig.World).SetAxisOverride("Acceleration", 1f);
        // Sixteen half-second steps cover eight seconds; at 24 frames a second each step is 12
        // frames, at 60 it is 30.
        for (int i = 0; i < 16; i++)
        {
            rig.Tw.Seconds(0.5f, 1f / fps);
            // Projecting onto the starting right vector drops forward travel: 40 m ahead and 1 m
            // aside gives 1.
            float off = MathF.Abs(Vector3.Dot(car.Position - start, right));
            Assert.True(off < 1.5f, "pushed " + off + " m off its line after " + (i + 1) * 0.5f + " s");
        }
    }
}
