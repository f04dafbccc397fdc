/*
 * Provides the vehicle tests with a car on flat ground in a world of its own. The constructor lays
 * the ground first, as one box or as a triangle mesh, then builds the car and moves it to its
 * start. Tests set inputs on Car, step time through Seconds or Frames, and read the tilt from
 * Roll, Pitch and UpDot.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.Vehicles;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Physics;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;
using SkyPatrol.Engine.Vehicles;

/// <summary>A test car on a big flat ground, stepped at the game's frame rate.</summary>
internal sealed class CarRig : IDisposable
{
    public readonly TestWorld Tw = new();
    public readonly VehicleController Car;
    public Rigidbody Rb => Car.Rigidbody;

    public CarRig(Vector3? start = null, VehicleSetup setup = null, bool meshGround = false, float groundHalf = 1500f)
    {
        if (meshGround) MeshGround(groundHalf);
        else
        {
            var g = Tw.Create("Ground");
            // The box is 2 high and centred at -1, which puts its top at height 0, level with the
            // mesh ground.
            g.Transform.Position = new Vector3(0f, -1f, 0f);
            g.AddComponent<BoxCollider>().Size = new Vector3(groundHalf * 2f, 2f, groundHalf * 2f);
        }
        Car = VehicleBuilder.Build(Tw.World, setup ?? new VehicleSetup(), "Car");
        // By default the car starts 2 cm above the ground and far back, which leaves 2500 m ahead
        // of it.
        Car.Transform.Position = start ?? new Vector3(0f, 0.02f, -1000f);
    }

    void MeshGround(float half)
    {
        var go = Tw.Create("Ground");
        int cells = 30;
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                verts[z * (cells + 1) + x] = new Vector3(-half + 2f * half * x / cells, 0f, -half + 2f * half * z / cells);
        var idx = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // Both triangles wind the same way, with normals pointing up. The first cell has a
                // = 0, b = 1, c = 31 and d = 32, giving 0, 31, 1 and 1, 31, 32.
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        go.AddComponent<MeshCollider>().SetMesh(verts, idx.ToArray());
    }

    public void Seconds(float s) => Tw.Seconds(s);
    public void Frames(int n) => Tw.Frames(n);

    public float Roll => Mathf.GetFixedDegrees(Car.Transform.EulerAngles.Z);
    public float Pitch => Mathf.GetFixedDegrees(Car.Transform.EulerAngles.X);
    /// <summary>
    /// Cosine of the lean: 1 upright, 0 on the side, -1 on the roof.
    /// </summary>
    public float UpDot => Vector3.Dot(Car.Transform.Up, Vector3.UnitY);

    public void Dispose() => Tw.Dispose();
}
