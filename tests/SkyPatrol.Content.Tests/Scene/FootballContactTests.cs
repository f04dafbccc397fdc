using System.Numerics;
using SkyPatrol.Engine.Vehicles;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>
/// Car football is a game of bumps: a square clash with the opponent or a drive into the net is felt (the crunch and
/// the jolt) but leaves the car whole. A goal post is still steel.
/// </summary>
public class FootballContactTests
{
    public enum Target { Opponent, Net, Post }

    [Theory]
    [InlineData(Target.Opponent, false)]
    [InlineData(Target.Net, false)]
    [InlineData(Target.Post, true)]
    public void A_hit_at_full_speed_in_the_stadium_is_felt_and_only_a_post_dents(Target target, bool dents)
    {
        using var s = new PlaySession();
        s.Frames(2);
        s.Start(LevelChoice.Football);
        s.Seconds(3.2f);   // the countdown, then kick-off
        var car = s.Car;
        var body = car.GetComponent<Rigidbody>();
        var damage = car.GetComponent<VehicleDamage>();
        var football = FootballManager.Instance;
        // The ball is parked off the pitch, out of every line of attack.
        var ball = football.Ball.GetComponent<Rigidbody>();
        ball.IsKinematic = true;
        ball.Position = new Vector3(40f, 0.5f, 0f);

        var nets = new List<FootballHandler>();
        s.World.FindObjectsOfType(nets);
        var theirs = nets.Single(n => !n.isPlayerNet);
        float sign = MathF.Sign(theirs.Transform.Position.Z);
        float line = theirs.Transform.Position.Z - sign * 2.4f;   // the trigger sits in the goal, behind its line
        Vector3 dir = new(0f, 0f, sign);
        Vector3 aim;
        switch (target)
        {
            case Target.Opponent:
            {
                // Stopped square across the car's path, mid-pitch.
                football.AICar.GetComponent<AIMain>().Stop();
                football.AICar.GetComponent<AIMain>().Enabled = false;
                football.AICar.GetComponent<AIMoveToPoint>().Enabled = false;
                var opponent = football.AICar.GetComponent<Rigidbody>();
                opponent.Position = new Vector3(0f, 0.6f, 0f);
                opponent.Rotation = Rot.Euler(0f, 90f, 0f);
                opponent.Velocity = Vector3.Zero;
                opponent.AngularVelocity = Vector3.Zero;
                aim = new Vector3(0f, 0f, 0f);
                break;
            }
            case Target.Net:
                football.AICar.SetActive(false);
                aim = new Vector3(0f, 0f, line);
                break;
            default:
                football.AICar.SetActive(false);
                aim = new Vector3(7.2f, 0f, line);
                break;
        }
        int crashes = CrashFeedback.Instance.Crashes;
        // 28 m/s (63 mph) from 16 m out.
        body.Position = new Vector3(aim.X, 0.35f, aim.Z) - dir * 16f;
        body.Rotation = Rot.LookRotation(dir);
        body.Velocity = dir * 28f;
        body.AngularVelocity = Vector3.Zero;
        s.Seconds(2f);

        Assert.True(CrashFeedback.Instance.Crashes > crashes, "the " + target + " was never hit (car at " + car.Transform.Position + ")");
        if (dents)
        {
            Assert.True(damage.Health < 1f, "the post did no harm: car at " + car.Transform.Position + " moving " + body.Velocity + ", line " + line + ", crashes " + CrashFeedback.Instance.Crashes + " strength " + CrashFeedback.Instance.LastStrength);
            Assert.True(damage.IsDeformed, "the post left no dent");
        }
        else
        {
            // It used to take 0.2-0.3 of the car's health a clash and smoke after the second.
            Assert.Equal(1f, damage.Health);
            Assert.False(damage.IsDeformed, "the " + target + " dented the car");
        }
    }
}
