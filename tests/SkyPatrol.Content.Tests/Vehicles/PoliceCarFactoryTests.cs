/*
 * Builds police cars by roster index in a small test world and checks what the factory hands back:
 * the parts wired into PoliceCarParts, the wing geometry, the driving and the siren lens glow. The
 * theories take their indexes from Roster, so they follow PoliceCarFactory.RosterCount, and they
 * stand the car on the slab from WithGround. The facts use a plain TestWorld, as nothing in them
 * needs ground. Tests step time themselves with Frame or Seconds, so a value set on a part is
 * checked for its effect only after a step.
 */
using System.Numerics;
using SkyPatrol.Content.Vehicles;

namespace SkyPatrol.Content.Tests.Vehicles;

public class PoliceCarFactoryTests
{
    /// <summary>
    /// Wraps each index from 0 to RosterCount - 1 in its own array, because MemberData expects one
    /// argument array per test case.
    /// </summary>
    public static IEnumerable<object[]> Roster => Enumerable.Range(0, PoliceCarFactory.RosterCount).Select(i => new object[] { i });

    /// <summary>
    /// The caller owns the returned world and disposes it.
    /// </summary>
    static TestWorld WithGround()
    {
        var tw = new TestWorld();
        var g = tw.Create("Ground");
        // With a height of 2 m, a centre at y = -1 puts the top face at y = 0, the level the
        // height checks count from.
        g.Transform.Position = new Vector3(0, -1, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(2000, 2, 2000);
        return tw;
    }

    [Theory]
    [MemberData(nameof(Roster))]
    public void Every_car_is_complete(int index)
    {
        using var tw = WithGround();
        var car = PoliceCarFactory.Build(tw.World, index);
        var p = car.GetComponent<PoliceCarParts>();
        Assert.NotNull(p);
        Assert.Equal(index, p.RosterIndex);
        Assert.Equal(PoliceCarFactory.Names[index], p.DisplayName);
        Assert.NotNull(p.Body?.Mesh);
        Assert.NotNull(p.WingLeft); Assert.NotNull(p.WingRight);
        Assert.NotNull(p.JetFlameLeft); Assert.NotNull(p.JetFlameRight); Assert.NotNull(p.JetNozzles); Assert.NotNull(p.JetGlow);
        Assert.NotNull(p.SirenRed); Assert.NotNull(p.SirenBlue);
        // The glow is set on the shared material, so one material for both lenses would light them
        // together.
        Assert.NotSame(p.SirenRed.SharedMaterial, p.SirenBlue.SharedMaterial);
        Assert.Equal(4, p.SirenLights.Length);
        Assert.All(p.SirenLights, f => Assert.False(f.Enabled));
        Assert.Equal(4, p.SirenTimingsStart.Length); Assert.Equal(4, p.SirenTimingsEnd.Length); Assert.Equal(4, p.SirenTimingsWait.Length);
        Assert.NotNull(p.Headlights); Assert.Equal(2, p.HeadlightFlares.Length);
        Assert.Equal(4, p.WheelMeshes.Length); Assert.All(p.WheelMeshes, Assert.NotNull);
        Assert.NotNull(p.CameraTarget); Assert.NotNull(p.FirstPersonView); Assert.NotNull(p.ArrowPosition);
        // Same rather than equal: the parts must point at the components on the car itself.
        Assert.Same(car.GetComponent<Rigidbody>(), p.Rigidbody);
        Assert.Same(car.GetComponent<VehicleController>(), p.Controller);
        Assert.Same(car.GetComponent<VehicleDamage>(), p.Damage);
        Assert.Same(car.GetComponent<VehicleAudio>(), p.Audio);
        Assert.NotNull(p.Audio.EngineClip); Assert.NotNull(p.Audio.SkidClip);
        Assert.Equal(2, p.Damage.DeformableCount);   // the body and its lamps
        // Damage must deform the very mesh the headlights draw, or the lamps would stay in place
        // while the body around them dents.
        Assert.Same(p.Headlights.Mesh, p.Damage.GetDeformableMesh(1));
        Assert.InRange(p.Rigidbody.Mass, 1300f, 2100f);
        Assert.Equal(4, car.GetComponentsInChildren<WheelCollider>().Length);
        Assert.NotEmpty(car.GetComponentsInChildren<BoxCollider>());

        // Wings start folded (their z scale is the opening) and the jets are cold.
        Assert.Equal(0f, p.WingLeft.LocalScale.Z);
        Assert.Equal(0f, p.WingRight.LocalScale.Z);
        Assert.False(p.JetFlameLeft.IsPlaying);
        Assert.False(p.JetFlameRight.IsPlaying);

        // Layer and tag are read from each collider's own object, so setting them on the root
        // alone would fail here.
        int player = tw.World.Layers.NameToLayer("Player");
        foreach (var c in car.GetComponentsInChildren<Collider>()) { Assert.Equal(player, c.GameObject.Layer); Assert.True(c.CompareTag("Player")); }
        Assert.True(car.CompareTag("Player"));
    }

    [Theory]
    [MemberData(nameof(Roster))]
    public void Wings_open_outwards_and_fit_the_room_check(int index)
    {
        using var tw = WithGround();
        var car = PoliceCarFactory.Build(tw.World, index);
        var p = car.GetComponent<PoliceCarParts>();
        // A full scale opens the wings at once, without the controller; the bounds must be read
        // after this.
        p.WingLeft.LocalScale = Vector3.One;
        p.WingRight.LocalScale = Vector3.One;
        var left = p.WingLeft.GameObject.GetComponent<MeshRenderer>().WorldBounds;
        var right = p.WingRight.GameObject.GetComponent<MeshRenderer>().WorldBounds;
        // The left wing's forward and the right wing's backward axes point away from the car.
        Assert.True(p.WingLeft.Forward.X < -0.99f);
        Assert.True(-p.WingRight.Forward.X > 0.99f);
        // Each wing must reach more than 2 m out on its own side and may cross the car's centre
        // line by less than 0.2 m.
        Assert.True(left.Max.X < 0.2f && left.Min.X < -2f, "left wing spans " + left);
        Assert.True(right.Min.X > -0.2f && right.Max.X > 2f, "right wing spans " + right);
        // Open wings stay within the 2.86 m the wing room check looks out from each wing.
        Assert.True(p.WingLeft.Position.X - left.Min.X < 2.86f);
        Assert.True(right.Max.X - p.WingRight.Position.X < 2.86f);
    }

    [Theory]
    [MemberData(nameof(Roster))]
    public void Every_car_settles_and_drives(int index)
    {
        using var tw = WithGround();
        var car = PoliceCarFactory.Build(tw.World, index);
        // Starts 5 cm up so the car drops onto its suspension, and 500 m inside the slab's edge to
        // leave room for the run.
        car.Transform.Position = new Vector3(0, 0.05f, -500f);
        var p = car.GetComponent<PoliceCarParts>();
        tw.Seconds(1.5f);
        Assert.Equal(4, p.Controller.GroundedWheelCount);
        // A dot product of 0.995 allows a tilt of just under 6 degrees.
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.995f);
        // The car must be at rest first, so that the speed measured later comes from the throttle.
        Assert.True(p.Rigidbody.Velocity.Length() < 0.05f);
        p.Controller.ThrottleInput = 1f;
        tw.Seconds(5f);
        Assert.True(p.Controller.Speed > 15f, "car " + index + " reached only " + p.Controller.Speed);
        // Wheel meshes sit on the wheels.
        p.Controller.GetWheel(0).GetWorldPose(out Vector3 wp, out _);
        Assert.True(Vector3.Distance(wp, p.WheelMeshes[0].Position) < 0.05f);
        Assert.True(p.WheelMeshes[0].Position.Y > 0.2f);
    }

    [Fact]
    public void The_seven_cars_differ_in_shape()
    {
        using var tw = new TestWorld();
        var sizes = new HashSet<string>();
        for (int i = 0; i < PoliceCarFactory.RosterCount; i++)
        {
            var b = PoliceCarFactory.Build(tw.World, i).GetComponent<PoliceCarParts>().Body.Mesh.Bounds;
            // Sizes are compared as text rounded to two decimals, so bodies that differ by less
            // than that count as the same shape and the set ends up too small.
            sizes.Add($"{b.Size.X:F2} {b.Size.Y:F2} {b.Size.Z:F2}");
        }
        Assert.Equal(PoliceCarFactory.RosterCount, sizes.Count);
        Assert.Equal(PoliceCarFactory.RosterCount, PoliceCarFactory.Names.Count);
        Assert.Equal(PoliceCarFactory.RosterCount, PoliceCarFactory.Names.Distinct().Count());
    }

    [Fact]
    public void Siren_lens_lights_with_its_flares()
    {
        using var tw = new TestWorld();
        var p = PoliceCarFactory.Build(tw.World, 0).GetComponent<PoliceCarParts>();
        // One frame lets the unlit glow settle before it is taken as the baseline.
        tw.Frame();
        var dark = p.SirenRed.SharedMaterial.EmissionColor;
        p.SirenLights[0].Enabled = true;
        tw.Frame();
        Assert.True(p.SirenRed.SharedMaterial.EmissionColor.R > dark.R * 3f);
        // The blue lens keeps its glow of 0.3, to two decimals, while the first flare is on: that
        // flare drives the red lens alone.
        Assert.Equal(0.3f, p.SirenBlue.SharedMaterial.EmissionColor.B, 2);
        p.SirenLights[0].Enabled = false;
        tw.Frame();
        Assert.Equal(dark, p.SirenRed.SharedMaterial.EmissionColor);
    }

    [Fact]
    public void An_index_outside_the_roster_builds_car_0_with_a_warning()
    {
        using var tw = new TestWorld();
        var log = new List<string>();
        // Collects the log lines in the list; the finally block ends the capture even when an
        // assert throws, so later tests do not write into it.
        Debug.ThreadCapture = log;
        try
        {
            var car = PoliceCarFactory.Build(tw.World, 9);
            Assert.Equal(0, car.GetComponent<PoliceCarParts>().RosterIndex);
            Assert.Contains(log, l => l.Contains("no roster car 9"));
        }
        finally { Debug.ThreadCapture = null; }
    }
}
