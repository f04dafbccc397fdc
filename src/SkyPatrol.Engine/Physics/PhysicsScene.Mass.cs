using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace SkyPatrol.Engine.Physics;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

public sealed partial class PhysicsScene
{
    // ---------------- mass, centre of mass and compound shapes ----------------

    /// <summary>Rebuilds a body's shapes and mass properties if anything changed.</summary>
    internal void EnsureBuilt(Rigidbody rb)
    {
        if (!rb.MassDirty || rb.Body == null) return;
        rb.MassDirty = false;
        var body = rb.Body;
        var bt = rb.Transform;
        Vector3 bodyPos = bt.Position;
        Quaternion bodyRot = bt.Rotation;
        Quaternion invRot = Quaternion.Inverse(bodyRot);

        // Where each collider sits in the body frame, and the centre of mass from their volumes.
        Vector3 comSum = Vector3.Zero;
        float volSum = 0f;
        rb.HasChildColliders = false;
        foreach (var c in rb.Colliders)
        {
            if (c.GameObject != rb.GameObject) rb.HasChildColliders = true;
            var t = c.Transform;
            Vector3 scale = Collider.AbsScale(t.LossyScale);
            c.GetLocalFrame(out Vector3 center, out Quaternion localRot);
            Vector3 worldCenter = t.Position + Vector3.Transform(center * scale, t.Rotation);
            c.RelPosition = Vector3.Transform(worldCenter - bodyPos, invRot);
            c.RelRotation = Quaternion.Normalize(invRot * t.Rotation * localRot);
            c.BuiltScale = scale;
            c.SeenVersion = t.Version;
            if (!c.IsTrigger)
            {
                float v = c.Volume(scale);
                comSum += c.RelPosition * v;
                volSum += v;
            }
        }
        Vector3 com = rb.CenterOfMassSet ? rb.RawCenterOfMass : (volSum > 0f ? comSum / volSum : Vector3.Zero);
        if (!rb.CenterOfMassSet) rb.SetComputedCenterOfMass(com);

        // Pose the body at its centre of mass, keep the transform where it is.
        var vel = body.MotionType == MotionType.Dynamic ? body.Velocity : JVector.Zero;
        var ang = body.MotionType == MotionType.Dynamic ? body.AngularVelocity : JVector.Zero;
        body.ClearShapes(MassInertiaUpdateMode.Preserve);
        _scratchShapes.Clear();
        PhysicMaterial material = null;
        foreach (var c in rb.Colliders)
        {
            c.BuildShapes(c.BuiltScale, c.RelPosition - com, c.RelRotation);
            _scratchShapes.AddRange(c.Shapes);
            material ??= c.IsTrigger ? null : c.Material;
        }
        if (_scratchShapes.Count > 0) body.AddShapes(_scratchShapes, MassInertiaUpdateMode.Preserve);
        _scratchShapes.Clear();
        ApplyMaterial(body, material);
        rb.Bounciness = body.Restitution;

        // Inertia from the solid shapes at unit density, scaled to the mass.
        var inertia = JSymmetricMatrix.Zero;
        float unitMass = 0f;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                try
                {
                    s.CalculateMassInertia(out var I, out _, out float m);
                    inertia = Add(inertia, I);
                    unitMass += m;
                }
                catch (Exception) { /* shapes without volume add nothing */ }
            }
        }
        float mass = rb.Mass;
        if (unitMass > 1e-9f)
        {
            // The shapes sit about the centre of mass, so the summed tensor is already about it.
            var scaled = JSymmetricMatrix.Multiply(in inertia, mass / unitMass);
            if (!TrySetInertia(body, scaled, mass)) body.SetMassInertia(mass);
        }
        else
        {
            float i = 0.4f * mass * 0.25f;
            var I = new JSymmetricMatrix(i, 0, 0, i, 0, i);
            TrySetInertia(body, I, mass);
        }
        if (body.MotionType == MotionType.Dynamic) { body.Velocity = vel; body.AngularVelocity = ang; }
        PlaceBodyFromTransform(rb);
    }

    static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    static bool TrySetInertia(RigidBody body, JSymmetricMatrix inertia, float mass)
    {
        try
        {
            // Keep the tensor well conditioned: thin boxes make near-singular ones.
            float floor = 1e-4f * MathF.Max(inertia.M11, MathF.Max(inertia.M22, inertia.M33));
            floor = MathF.Max(floor, 1e-6f * mass);
            inertia = new JSymmetricMatrix(MathF.Max(inertia.M11, floor), inertia.M12, inertia.M13,
                MathF.Max(inertia.M22, floor), inertia.M23, MathF.Max(inertia.M33, floor));
            body.SetMassInertia(in inertia, mass, false);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning("Inertia rejected for " + body.Tag + ": " + e.Message);
            return false;
        }
    }

    void PlaceBodyFromTransform(Rigidbody rb)
    {
        var t = rb.Transform;
        Quaternion rot = t.Rotation;
        var pos = (t.Position + Vector3.Transform(rb.RawCenterOfMass, rot)).ToJitter();
        if (rb.Body.MotionType == MotionType.Kinematic) PlaceKinematic(rb, pos, rot.ToJitter());
        else
        {
            rb.Body.Position = pos;
            rb.Body.Orientation = rot.ToJitter();
        }
        rb.SyncedVersion = t.Version;
    }

    /// <summary>
    /// Puts a kinematic body at a pose as the body's own position and orientation setters would (contacts forgotten,
    /// awake next step), but without their broad-phase work. The setters take the body out of the tree and put it
    /// back with fresh overlap searches, once for the position and once more for the orientation, and the leaf they
    /// leave fits the body exactly, so a car placed every frame went through that every frame: for a city of traffic
    /// it was most of the physics. Here a body still inside its leaf costs nothing; one that left it waits in a list
    /// until something needs the tree (<see cref="RefreshMovedKinematics"/>).
    /// </summary>
    void PlaceKinematic(Rigidbody rb, JVector position, JQuaternion orientation)
    {
        var body = rb.Body;
        ref var d = ref body.Data;
        d.Position = position;
        d.Orientation = orientation;
        body.ClearContactCache();
        body.SetActivationState(true);
        KinematicPlacements++;
        var tree = _jw.DynamicTree;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox();
            if (InsideLeaf(tree, shape) || rb.TreeRefreshQueued) continue;
            rb.TreeRefreshQueued = true;
            _movedKinematics.Add(rb);
        }
    }

    readonly List<Rigidbody> _movedKinematics = new(256);

    /// <summary>
    /// Puts the kinematic bodies that left their leaves back into the tree where they are now; queries and the step
    /// call it first. The leaf fits the body; the step after pads it along the way the body is swept (the tree does
    /// that for every body it finds outside its leaf), so a car driving on stays inside it for the next frames.
    /// </summary>
    void RefreshMovedKinematics()
    {
        if (_movedKinematics.Count == 0) return;
        var tree = _jw.DynamicTree;
        for (int i = 0; i < _movedKinematics.Count; i++)
        {
            var rb = _movedKinematics[i];
            rb.TreeRefreshQueued = false;
            var body = rb.Body;
            if (body == null || rb.IsDestroyed) continue;
            var shapes = body.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                var shape = shapes[k];
                shape.UpdateWorldBoundingBox();
                if (InsideLeaf(tree, shape) || !tree.Proxies.Contains(shape)) continue;
                tree.Update(shape);
                KinematicTreeUpdates++;
            }
        }
        _movedKinematics.Clear();
    }

    static bool InsideLeaf(DynamicTree tree, RigidBodyShape shape)
    {
        var nodes = tree.Nodes;
        int node = ((IDynamicTreeProxy)shape).NodePtr;
        return node >= 0 && node < nodes.Length && ReferenceEquals(nodes[node].Proxy, shape) && nodes[node].ExpandedBox.Contains(shape.WorldBoundingBox);
    }

    /// <summary>Kinematic placements between steps, and how many tree leaves had to be put back for them (benches read them).</summary>
    internal long KinematicPlacements, KinematicTreeUpdates;

    void WriteTransform(Rigidbody rb)
    {
        var t = rb.Transform;
        Quaternion rot = Quaternion.Normalize(rb.Body.Orientation.ToNumerics());
        Vector3 pos = rb.Body.Position.ToNumerics() - Vector3.Transform(rb.RawCenterOfMass, rot);
        if (t.Parent == null) t.SetLocalPositionAndRotation(pos, rot);
        else t.SetPositionAndRotation(pos, rot);
        rb.SyncedVersion = t.Version;
    }
}
