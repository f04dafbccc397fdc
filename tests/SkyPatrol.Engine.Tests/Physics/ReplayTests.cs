using System.Numerics;
using static SkyPatrol.Engine.Tests.Physics.PhysicsFixture;

namespace SkyPatrol.Engine.Tests.Physics;

using SkyPatrol.Engine.Physics;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

/// <summary>
/// The same bodies must move the same way whatever else the physics library holds. The library finds touching
/// pairs through a hash set whose order depends on its own bookkeeping (and on a seed drawn afresh in every
/// process); bodies far away shift that bookkeeping here, as another process's seed does in play.
/// </summary>
public class ReplayTests
{
    sealed class Run
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Quaternion> Rotations = new();
        public readonly List<string> Contacts = new();
    }

    /// <summary>Logs each collision enter in the order it arrives, with its first point and relative speed.</summary>
    sealed class EnterLog : Component
    {
        public List<string> Into;
        public int Step;
        protected internal override void FixedUpdate() => Step++;
        protected internal override void OnCollisionEnter(Collision c)
        {
            var p = c.ContactCount > 0 ? c.GetContact(0).Point : Vector3.Zero;
            Into.Add($"{Step} {Name}>{c.GameObject.Name} n{c.ContactCount} {p.X:R},{p.Y:R},{p.Z:R} v{c.RelativeVelocity.Length():R}");
        }
    }

    static Run Play(int farBodies)
    {
        using var tw = new TestWorld();
        var run = new Run();
        // Far from the pile, never touching it: only the library's bookkeeping sees them.
        for (int i = 0; i < farBodies; i++) StaticBox(tw, new Vector3(400f + 3f * i, 0f, 400f), Vector3.One, "Far " + i);
        Ground(tw, halfSize: 12f, cells: 12);
        var rnd = new Random(4242);
        var bodies = new List<Rigidbody>();
        // A heap of crates and balls dropped onto each other and the ground's many triangles: lots of bodies
        // sharing contacts, where the order the contacts are solved in shows in the result.
        for (int layer = 0; layer < 4; layer++)
            for (int i = 0; i < 9; i++)
            {
                var pos = new Vector3((i % 3 - 1) * 1.05f + (float)rnd.NextDouble() * 0.3f, 0.6f + layer * 1.1f, (i / 3 - 1) * 1.05f + (float)rnd.NextDouble() * 0.3f);
                var rb = (layer + i) % 4 == 0 ? Ball(tw, pos, 0.5f, name: "Ball " + layer + "." + i) : Box(tw, pos, new Vector3(1f, 1f, 1f), name: "Crate " + layer + "." + i);
                rb.GameObject.AddComponent<EnterLog>().Into = run.Contacts;
                bodies.Add(rb);
            }
        FixedSteps(tw, 240);
        foreach (var rb in bodies) { run.Positions.Add(rb.Transform.Position); run.Rotations.Add(rb.Transform.Rotation); }
        return run;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(60)]
    public void A_heap_of_bodies_falls_the_same_way_whatever_else_the_library_holds(int farBodies)
    {
        var a = Play(0);
        var b = Play(farBodies);
        // The heap really piled up and touched (else the comparison would prove nothing).
        Assert.True(a.Contacts.Count > 30, a.Contacts.Count + " collision enters");
        Assert.Contains(a.Positions, p => p.Y > 1.2f);
        for (int i = 0; i < a.Positions.Count; i++)
        {
            Assert.Equal(a.Positions[i], b.Positions[i]);
            Assert.Equal(a.Rotations[i], b.Rotations[i]);
        }
        Assert.Equal(a.Contacts, b.Contacts);
    }
}
