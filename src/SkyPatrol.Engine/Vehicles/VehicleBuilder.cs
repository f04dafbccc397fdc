using System.Numerics;

namespace SkyPatrol.Engine.Vehicles;

using SkyPatrol.Engine.Physics;
using SkyPatrol.Engine.Scene;

/// <summary>
/// The physical make-up of a car: body boxes, mass and centre of mass, wheel layout, suspension and tyres.
/// Lengths in metres in the car's frame, whose origin sits on the ground under the middle of the car at rest.
/// </summary>
public sealed class VehicleSetup
{
    public float Mass { get; set; } = 1500f;
    /// <summary>The main body box (the collider the car hits things with).</summary>
    public Vector3 BodyCenter { get; set; } = new(0f, 0.78f, 0f);
    public Vector3 BodySize { get; set; } = new(1.9f, 0.62f, 4.5f);
    /// <summary>The cabin box on top; a zero size leaves it out.</summary>
    public Vector3 CabinCenter { get; set; } = new(0f, 1.3f, -0.2f);
    public Vector3 CabinSize { get; set; } = new(1.6f, 0.5f, 2.2f);
    /// <summary>Low, so ordinary turns cannot roll the car over.</summary>
    public Vector3 CenterOfMass { get; set; } = new(0f, 0.38f, 0.05f);
    public float TrackWidth { get; set; } = 1.62f;
    /// <summary>Front axle z and rear axle z.</summary>
    public float FrontAxle { get; set; } = 1.38f;
    public float RearAxle { get; set; } = -1.32f;
    public float WheelRadius { get; set; } = 0.36f;
    public float WheelMass { get; set; } = 20f;
    public float SuspensionDistance { get; set; } = 0.26f;
    public float Spring { get; set; } = 35000f;
    public float Damper { get; set; } = 4200f;
    /// <summary>Rest point on the suspension travel: 0 extended, 1 compressed.</summary>
    public float SuspensionTarget { get; set; } = 0.5f;
    /// <summary>How high above the contact the tyre forces act (raises the roll centre).</summary>
    public float ForceAppPointDistance { get; set; } = 0.12f;
    public WheelFrictionCurve ForwardFriction { get; set; } = new(0.4f, 1.1f, 0.8f, 0.75f, 1f);
    public WheelFrictionCurve SidewaysFriction { get; set; } = new(0.18f, 1.05f, 0.5f, 0.8f, 1f);
    public float Drag { get; set; } = 0f;
    public float AngularDrag { get; set; } = 0.3f;
    public string Layer { get; set; } = "Default";
    public string Tag { get; set; } = "Untagged";

    /// <summary>Height of the suspension top above the ground so the tyres touch at y = 0 when at rest.</summary>
    public float WheelAnchorHeight => WheelRadius + SuspensionDistance * (1f - Math.Clamp(SuspensionTarget, 0f, 1f));
}

/// <summary>Builds the physical car of a <see cref="VehicleSetup"/>: root body, colliders, four wheels and the controller.</summary>
public static class VehicleBuilder
{
    public static readonly string[] WheelNames = { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };

    /// <summary>
    /// Creates the car in <paramref name="world"/> (inactive objects stay so until the caller activates them).
    /// The root carries the <see cref="Rigidbody"/> and <see cref="VehicleController"/>; colliders and wheels are children.
    /// </summary>
    public static VehicleController Build(World world, VehicleSetup setup, string name = "Car", Transform parent = null)
    {
        if (world == null) throw new ArgumentNullException(nameof(world));
        setup ??= new VehicleSetup();
        var root = new GameObject(world, name, parent);
        int layer = world.Layers.NameToLayer(setup.Layer);
        if (layer < 0) layer = 0;
        root.Layer = layer;
        if (!string.IsNullOrEmpty(setup.Tag) && setup.Tag != "Untagged") root.Tag = setup.Tag;

        AddBox(world, root, "Collider Body", setup.BodyCenter, setup.BodySize, layer, setup.Tag);
        if (setup.CabinSize.X > 0f && setup.CabinSize.Y > 0f && setup.CabinSize.Z > 0f)
            AddBox(world, root, "Collider Cabin", setup.CabinCenter, setup.CabinSize, layer, setup.Tag);

        var wheels = new WheelCollider[4];
        float half = setup.TrackWidth * 0.5f;
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0) ? -half : half;
            float z = i < 2 ? setup.FrontAxle : setup.RearAxle;
            var go = new GameObject(world, WheelNames[i], root.Transform) { Layer = layer };
            if (!string.IsNullOrEmpty(setup.Tag) && setup.Tag != "Untagged") go.Tag = setup.Tag;
            go.Transform.LocalPosition = new Vector3(x, setup.WheelAnchorHeight, z);
            var w = go.AddComponent<WheelCollider>();
            w.Radius = setup.WheelRadius;
            w.Mass = setup.WheelMass;
            w.SuspensionDistance = setup.SuspensionDistance;
            w.SuspensionSpring = new JointSpring(setup.Spring, setup.Damper, setup.SuspensionTarget);
            w.ForceAppPointDistance = setup.ForceAppPointDistance;
            w.ForwardFriction = setup.ForwardFriction;
            w.SidewaysFriction = setup.SidewaysFriction;
            wheels[i] = w;
        }

        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = setup.Mass;
        rb.CenterOfMass = setup.CenterOfMass;
        rb.Drag = setup.Drag;
        rb.AngularDrag = setup.AngularDrag;
        rb.SolverIterations = 8;
        var vc = root.AddComponent<VehicleController>();
        vc.SetWheels(wheels[0], wheels[1], wheels[2], wheels[3]);
        return vc;
    }

    static void AddBox(World world, GameObject root, string name, Vector3 center, Vector3 size, int layer, string tag)
    {
        var go = new GameObject(world, name, root.Transform) { Layer = layer };
        if (!string.IsNullOrEmpty(tag) && tag != "Untagged") go.Tag = tag;
        go.Transform.LocalPosition = center;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
    }
}
