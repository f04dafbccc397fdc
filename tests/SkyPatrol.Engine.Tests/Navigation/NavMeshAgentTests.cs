/*
 * Tests NavMeshAgent on small generated meshes, mostly an L-shaped corridor whose inner corner is
 * at (20, 0, 10). The mesh is a service of the world: a test gives it data, adds an agent, sets a
 * destination and then steps frames to move it. Planning happens inside the calls, so path, status
 * and desired velocity are asserted without a frame, while movement needs frames. An agent can
 * also only plan, leaving its owner to push positions in through NextPosition.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.Navigation;

using SkyPatrol.Engine.Navigation;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

public class NavMeshAgentTests
{
    /// <summary>
    /// Mesh data and position are set before the component is added, so the agent is on the mesh
    /// straight away and a test can set a destination without running a frame first.
    /// </summary>
    static NavMeshAgent MakeAgent(TestWorld tw, Vector3 at, NavMeshData data = null)
    {
        tw.World.Service<NavMesh>().SetData(data ?? NavMeshTests.LCorridor());
        var go = tw.Create("agent");
        go.Transform.Position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.Speed = 6f;
        a.Acceleration = 20f;
        return a;
    }

    [Fact]
    public void Agent_follows_its_path_round_the_corner_to_the_destination()
    {
        using var tw = new TestWorld();
        var agent = MakeAgent(tw, new Vector3(5, 0, 5));
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(25, 0, 25)));
        Assert.True(agent.HasPath);
        Assert.False(agent.PathPending);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.PathStatus);
        // The corners are the start, the inner corner (20, 0, 10) and the destination.
        Assert.Equal(3, agent.Path.CornerCount);

        var mesh = tw.World.Service<NavMesh>();
        float worstOffMesh = 0f;
        bool arrived = tw.RunUntil(() =>
        {
            // The check runs while the agent moves, so cutting the corner shows up as a distance
            // to the nearest mesh point even if the agent arrives correctly. The wide 100-unit
            // search lets a stray agent still be measured.
            mesh.SamplePosition(agent.Transform.Position, out var h, 100f, NavMesh.AllAreas);
            worstOffMesh = MathF.Max(worstOffMesh, h.Distance);
            return Vector3.Distance(agent.Transform.Position, new Vector3(25, 0, 25)) < 0.05f;
        }, 20f);
        Assert.True(arrived, "agent stopped at " + agent.Transform.Position);
        Assert.True(worstOffMesh < 1e-3f, "agent left the mesh by " + worstOffMesh);
        Assert.True(agent.RemainingDistance < 0.05f);
        // Arrival is detected within 0.05 of the goal, possibly while still moving, so a few
        // frames are allowed for it to settle.
        tw.Frames(5);
        Assert.True(agent.Velocity.Length() < 0.5f);
        // It turned to face its way: the last leg runs along +z.
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.UnitZ) > 0.9f);
    }

    [Fact]
    public void Path_corners_start_at_the_agent_and_shrink_as_it_goes()
    {
        using var tw = new TestWorld();
        var agent = MakeAgent(tw, new Vector3(5, 0, 5));
        agent.SetDestination(new Vector3(25, 0, 25));
        // The path starts at about 31.6 units: two legs, (5, 5) to (20, 10) and (20, 10) to (25,
        // 25), of about 15.8 each.
        float before = agent.RemainingDistance;
        tw.Frames(60);
        Assert.True(agent.RemainingDistance < before - 4f);
        Assert.Equal(agent.NextPosition, agent.Path.Corners[0]);
        // Past the corner only two corners remain.
        Assert.True(tw.RunUntil(() => agent.Path.CornerCount == 2, 10f));
        Assert.Equal(new Vector3(25, 0, 25), agent.Path.Corners[1]);
    }

    [Fact]
    public void Planning_only_agent_leaves_the_object_alone_and_reports_desired_velocity()
    {
        using var tw = new TestWorld();
        var agent = MakeAgent(tw, new Vector3(5, 0, 5));
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        var start = agent.Transform.Position;
        Assert.True(agent.SetDestination(new Vector3(25, 0, 25)));
        tw.Frames(30);
        Assert.Equal(start, agent.Transform.Position);

        // The owner pushes its own position in (1.5 above the road, as a car's centre would be).
        agent.NextPosition = new Vector3(15, 1.5f, 6);
        // The pushed position is placed on the mesh, which drops the height of 1.5.
        Assert.Equal(new Vector3(15, 0, 6), agent.NextPosition);
        var dv = agent.DesiredVelocity;
        Assert.Equal(agent.Speed, dv.Length(), 2);
        // The next corner is still (20, 0, 10), so the wanted direction is (5, 0, 4) normalized,
        // at full speed although the object itself never moved.
        var toCorner = Vector3.Normalize(new Vector3(20, 0, 10) - new Vector3(15, 0, 6));
        Assert.True(Vector3.Dot(Vector3.Normalize(dv), toCorner) > 0.999f);

        agent.IsStopped = true;
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
    }

    [Fact]
    public void Warp_moves_onto_the_mesh_and_keeps_the_destination()
    {
        using var tw = new TestWorld();
        var agent = MakeAgent(tw, new Vector3(5, 0, 5));
        agent.SetDestination(new Vector3(25, 0, 25));
        // The target is put on the mesh at height 0 and the path is planned again from there. (25,
        // 5) to (25, 25) is a straight run, hence two corners.
        Assert.True(agent.Warp(new Vector3(25, 0.5f, 5)));
        Assert.Equal(new Vector3(25, 0, 5), agent.Transform.Position);
        Assert.True(agent.HasPath);
        Assert.Equal(2, agent.Path.CornerCount);
        // No mesh lies near this point, so the warp fails and leaves the agent off the mesh, where
        // it refuses new destinations.
        Assert.False(agent.Warp(new Vector3(200, 0, 200)));
        Assert.False(agent.IsOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(5, 0, 5)));
    }

    [Fact]
    public void Unreachable_destination_gives_a_partial_path_and_reset_clears_it()
    {
        using var tw = new TestWorld();
        var agent = MakeAgent(tw, new Vector3(5, 0, 5), NavMeshTests.LCorridor(withIsland: true));
        // The call succeeds although the island cannot be reached. The destination becomes the
        // reachable point closest to the request, x = 30 on the corridor's edge, instead of x =
        // 45.
        Assert.True(agent.SetDestination(new Vector3(45, 0, 5)));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.PathStatus);
        Assert.Equal(new Vector3(30, 0, 5), agent.Destination);
        agent.ResetPath();
        Assert.False(agent.HasPath);
        Assert.Equal(NavMeshPathStatus.PathInvalid, agent.PathStatus);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
    }

    [Fact]
    public void Agent_off_the_corridor_plans_again()
    {
        using var tw = new TestWorld();
        var agent = MakeAgent(tw, new Vector3(25, 0, 5));
        agent.UpdatePosition = false;
        Assert.True(agent.SetDestination(new Vector3(25, 0, 25)));
        Assert.Equal(2, agent.Path.CornerCount);
        // Pushed back to the start of the corridor's far end: the path must turn the corner again.
        agent.NextPosition = new Vector3(2, 0, 5);
        // No frame has run since the push, so the new plan is already in place when the path is
        // read.
        Assert.Equal(3, agent.Path.CornerCount);
        Assert.Equal(new Vector3(20, 0, 10), agent.Path.Corners[1]);
    }

    [Fact]
    public void Agent_finds_the_edge_nearest_to_it()
    {
        using var tw = new TestWorld();
        var agent = MakeAgent(tw, new Vector3(22, 0, 20));
        // The edge at x = 20 is 2 units away, while the opposite side at x = 30 is 8 away.
        Assert.True(agent.FindClosestEdge(out var hit));
        Assert.Equal(new Vector3(20, 0, 20), hit.Position);
    }

    [Fact]
    public void Agent_placed_before_the_mesh_exists_joins_it_later()
    {
        using var tw = new TestWorld();
        var go = tw.Create("early");
        go.Transform.Position = new Vector3(5, 0, 5);
        var agent = go.AddComponent<NavMeshAgent>();
        Assert.False(agent.IsOnNavMesh);
        tw.World.Service<NavMesh>().SetData(NavMeshTests.LCorridor());
        // The agent found no mesh when it was added; the frame is what lets it pick up the data
        // set since.
        tw.Frame();
        Assert.True(agent.IsOnNavMesh);
        Assert.True(agent.SetDestination(new Vector3(25, 0, 25)));
    }

    [Fact]
    public void Following_a_path_allocates_nothing_per_frame()
    {
        using var tw = new TestWorld();
        tw.World.Service<NavMesh>().SetData(NavMeshTests.GridCity(8, 40f, 10f));
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 4; i++)
        {
            var go = tw.Create("car" + i);
            go.Transform.Position = new Vector3(5 + 50 * i, 0, 5);
            var a = go.AddComponent<NavMeshAgent>();
            a.Speed = 15f;
            // Starts at x = 5, 55, 105, 155 are paired with goals at x = 355, 305, 255, 205,
            // giving the agents different long routes.
            a.SetDestination(new Vector3(5 + 50 * (7 - i), 0, 355));
            agents.Add(a);
        }
        // Warm-up frames let one-time allocations happen before counting starts.
        tw.Frames(30);
        Assert.Equal(0, SteadyAllocations.QuieterOfTwo(_ => tw.Frames(120)));
        // The agents must still be under way, or the zero would only show that idle agents
        // allocate nothing.
        Assert.All(agents, a => Assert.True(a.RemainingDistance > 0f && a.HasPath));
    }
}
