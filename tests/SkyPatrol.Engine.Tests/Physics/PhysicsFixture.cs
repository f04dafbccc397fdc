/*
 * Builds the grounds, boxes, balls and static walls that the physics tests put into a TestWorld,
 * and records the contact callbacks they cause. The builders return the collider or body, from
 * which a test reaches the GameObject to add a ContactRecorder. The test then advances the world
 * and reads the recorder's lists and counters.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.Physics;

using SkyPatrol.Engine.Physics;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;

/// <summary>Small scene builders shared by the physics tests.</summary>
internal static class PhysicsFixture
{
    /// <summary>A flat square of triangles at height <paramref name="y"/>, facing up.</summary>
    public static MeshCollider Ground(TestWorld tw, float halfSize = 50f, int cells = 10, float y = 0f, string name = "Ground")
    {
        var go = tw.Create(name);
        // One more vertex than cells along each side, stored row by row in z. The defaults give 11
        // × 11 = 121 vertices 10 m apart and 200 triangles.
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                verts[z * (cells + 1) + x] = new Vector3(-halfSize + 2f * halfSize * x / cells, y, -halfSize + 2f * halfSize * z / cells);
        var idx = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // The corners of one cell: b is one vertex along x, c one row along z, d opposite
                // a. With 10 cells, x 2 and z 1 give a = 13, b = 14, c = 24 and d = 25.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // Cross(b - a, c - a) must point up: x then z gives -y, so go z first.
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        var mc = go.AddComponent<MeshCollider>();
        mc.SetMesh(verts, idx.ToArray());
        return mc;
    }

    public static Rigidbody Box(TestWorld tw, Vector3 pos, Vector3 size, float mass = 1f, string name = "Box")
    {
        var go = tw.Create(name);
        go.Transform.Position = pos;
        // Size is the full edge length, so a box of size 1 rests with its centre 0.5 above the
        // ground.
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody Ball(TestWorld tw, Vector3 pos, float radius = 0.5f, float mass = 1f, string name = "Ball")
    {
        var go = tw.Create(name);
        go.Transform.Position = pos;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// Gets no Rigidbody, which is what makes it static: it stays where it is put, and moving
    /// bodies collide with it or, as a trigger, pass through.
    /// </summary>
    public static BoxCollider StaticBox(TestWorld tw, Vector3 pos, Vector3 size, string name = "Wall", bool trigger = false, int layer = 0)
    {
        var go = tw.Create(name);
        go.Layer = layer;
        go.Transform.Position = pos;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>Steps exactly <paramref name="steps"/> fixed steps (frames of one step each).</summary>
    public static void FixedSteps(TestWorld tw, int steps)
    {
        // A frame as long as the fixed step leaves no remainder, so the step count does not depend
        // on frame timing.
        for (int i = 0; i < steps; i++) tw.Frame(tw.World.Clock.FixedDeltaTime);
    }
}

/// <summary>Records every contact callback it gets.</summary>
internal sealed class ContactRecorder : Component
{
    /// <summary>
    /// Holds enters and exits in order, each with the other object's name. Stays are just counted,
    /// since they come step after step and would make the list depend on how long a test runs.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<(GameObject other, Vector3 relVel, ContactPoint[] contacts)> Enters = new();
    public int TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionStay, CollisionExit;

    protected internal override void OnTriggerEnter(Collider other) { TriggerEnter++; Events.Add("TriggerEnter " + other.Name); }
    protected internal override void OnTriggerStay(Collider other) { TriggerStay++; }
    protected internal override void OnTriggerExit(Collider other) { TriggerExit++; Events.Add("TriggerExit " + other.Name); }

    protected internal override void OnCollisionEnter(Collision c)
    {
        CollisionEnter++;
        Events.Add("CollisionEnter " + c.GameObject.Name);
        // ToArray takes a copy, so the contacts can still be read after the callback has returned.
        Enters.Add((c.GameObject, c.RelativeVelocity, c.Contacts.ToArray()));
    }

    protected internal override void OnCollisionStay(Collision c) { CollisionStay++; }
    protected internal override void OnCollisionExit(Collision c) { CollisionExit++; Events.Add("CollisionExit " + c.GameObject.Name); }
}
