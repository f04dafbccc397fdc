/*
 * Tests two separate pieces of the world: cars that circle points in the sky, and props that stay
 * frozen until the player's car hits them. Each class owns a test world, prepares it in its
 * constructor and disposes it after the test. The sky tests build a fleet through one helper and
 * compare cached positions and spin angles before and after single frames, with the camera
 * deciding which way a car is moved. The prop test drives tagged bodies into a crate and then
 * resets it.
 */
using System.Numerics;
using SkyPatrol.Game.Traffic;
using SkyPatrol.Content.Maps;
using SkyPatrol.Content.Traffic;

namespace SkyPatrol.Game.Tests.Traffic;

public class SkyTrafficTests : IDisposable
{
    readonly TestWorld _tw = new();
    readonly Camera _cam;

    public SkyTrafficTests()
    {
        InputSystem.For(_tw.World).SetScreenSize(1280, 720);
        var camGo = _tw.Create("Camera");
        _cam = camGo.AddComponent<Camera>();
        camGo.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);   // looking along +z
    }

    public void Dispose() => _tw.Dispose();

    /// <summary>
    /// Makes one fly-around point per centre and returns the manager with its cars already spawned.
    /// The camera, templates and points must be in place before the frame at the end, because that
    /// frame does the spawning; no centres leaves the manager without points.
    /// </summary>
    SkyTrafficManager Fleet(params Vector3[] centres)
    {
        var go = _tw.Create("Sky");
        var sky = go.AddComponent<SkyTrafficManager>();
        sky.ViewCamera = _cam;
        sky.AIVehicles.AddRange(SkyTrafficContent.Templates());
        foreach (var c in centres)
        {
            var p = _tw.Create("Point", go.Transform);
            p.Transform.Position = c;
            sky.FlyAroundPoints.Add(p.Transform);
        }
        _tw.Frame();   // spawns at start
        return sky;
    }

    [Fact]
    public void Off_screen_cars_are_moved_one_per_frame_in_turn()
    {
        // The camera sits at the origin looking along +z and these centres lie at z -400. With a
        // radius of at most 100 m the cars stay at z -300 or further back, so none comes on
        // screen.
        var sky = Fleet(new(0, 50, -400), new(300, 50, -400), new(-300, 50, -400));
        Assert.Equal(3, sky.ActiveVehicles.Count);
        var angles = sky.ActiveVehicles.Select(v => v.CurSpinAngle).ToArray();
        for (int f = 0; f < 6; f++)
        {
            var before = sky.ActiveVehicles.Select(v => v.CachedPosition).ToArray();
            // Read before the frame runs. With a frame count of 7, 7 % 3 = 1, so only car 1 may
            // change its cached position in the next frame; six frames give each car two turns.
            int turn = Time.FrameCount % 3;
            _tw.Frame();
            for (int i = 0; i < 3; i++)
                Assert.Equal(i == turn, before[i] != sky.ActiveVehicles[i].CachedPosition);
        }
        // Every angle moves every frame, whether the car was placed or not.
        for (int i = 0; i < 3; i++) Assert.NotEqual(angles[i], sky.ActiveVehicles[i].CurSpinAngle);
    }

    [Fact]
    public void A_single_car_off_screen_is_placed_every_frame_on_its_circle()
    {
        // With one car the turn falls on it every time, since any frame count % 1 is 0.
        var sky = Fleet(new Vector3(0, 50, -400));
        var car = sky.ActiveVehicles[0];
        for (int f = 0; f < 3; f++)
        {
            var before = car.CachedPosition;
            _tw.Frame();
            Assert.NotEqual(before, car.CachedPosition);
            Assert.Equal(car.FlyAroundRadius, Vector3.Distance(car.CachedPosition, new Vector3(0, 50, -400)), 2);
        }
        Assert.InRange(car.FlyAroundRadius, 10f, 100f);
        // 0.5 rad/s is a full circle in about 12.57 s.
        float a0 = car.CurSpinAngle;
        // The angle must keep growing past a full turn: if it wrapped, the difference after one
        // circle would be near 0 and not 2 pi. The absolute value accepts either direction of
        // travel.
        _tw.Seconds(2f * MathF.PI / sky.Speed);
        Assert.Equal(2f * MathF.PI, MathF.Abs(car.CurSpinAngle - a0), 1);
    }

    [Fact]
    public void A_car_on_screen_glides_towards_its_circle_and_banks_into_the_turn()
    {
        var sky = Fleet(new Vector3(0, 20, 200));
        var car = sky.ActiveVehicles[0];
        car.SetPosition(new Vector3(0, 20, 120));   // on screen, away from its circle
        var before = car.CachedPosition;
        _tw.Frame();
        float r = car.FlyAroundRadius;
        float a = car.CurSpinAngle;
        // Built from the angle and radius read after the frame, because the car has already glided
        // towards the advanced angle. The circle lies flat at the centre's height, with cosine on
        // x and sine on z.
        var target = new Vector3(MathF.Cos(a) * r, 20, 200 + MathF.Sin(a) * r);
        var expected = Vector3.Lerp(before, target, 3f * TestWorld.Dt);
        Assert.True(Vector3.Distance(expected, car.CachedPosition) < 0.05f, car.CachedPosition + " vs " + expected);
        // Euler angles may come back as 345 rather than -15. DeltaAngle turns both into -15, and
        // the absolute value then accepts a bank to either side.
        float roll = Rot.ToEuler(car.Vehicle.Transform.Rotation).Z;
        Assert.Equal(15f, MathF.Abs(Mathf.DeltaAngle(0f, roll)), 1);
    }

    [Fact]
    public void No_points_no_fleet()
    {
        var sky = Fleet();
        _tw.Frames(3);
        Assert.Empty(sky.ActiveVehicles);
        sky.CleanupVehicles();
        Assert.Empty(sky.ActiveVehicles);
    }
}

public class PropTests : IDisposable
{
    readonly TestWorld _tw = new();

    public PropTests()
    {
        // The box is 2 m high and centred at y -1, so the road surface lies at y 0.
        var ground = _tw.Create("Road");
        ground.Layer = _tw.World.Layers.NameToLayer("Road");
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 2, 200);
    }

    public void Dispose() => _tw.Dispose();

    /// <summary>
    /// Makes a 1200 kg box body that is already moving. The tag is what sets the player's car apart
    /// from traffic, and with gravity off the body keeps its starting height.
    /// </summary>
    GameObject Rammer(string tag, Vector3 from, Vector3 velocity)
    {
        var go = _tw.Create(tag + " car");
        go.Tag = tag;
        go.Transform.Position = from;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        body.UseGravity = false;
        go.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.2f, 4f);
        body.Velocity = velocity;
        return go;
    }

    [Fact]
    public void Only_the_player_sets_a_prop_loose_and_a_reset_puts_it_back_frozen()
    {
        var holder = _tw.Create("Props");
        var manager = holder.AddComponent<UnfreezeManager>();
        var prop = PropFactory.Build(_tw.World, PropKind.Crate, new Vector3(0, 0, 10), 30f, holder.Transform);
        var u = prop.GetComponent<UnfreezeOnCollision>();
        var body = prop.GetComponent<Rigidbody>();
        Assert.False(prop.GetComponent<MeshRenderer>().Enabled);   // hidden until shown
        manager.PopulateList();
        manager.ShowAllPhysicalObjects();
        Assert.Single(manager.UnfreezeRigidbodies);
        Assert.True(prop.GetComponent<MeshRenderer>().Enabled);
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.Constraints);
        Assert.False(body.UseGravity);
        // Taken after the prop is shown and before any contact, so it serves as the reference for
        // both the traffic pass and the reset.
        Vector3 spawn = prop.Transform.Position;
        Quaternion spawnRot = prop.Transform.Rotation;

        // A traffic car drives through it: nothing happens to the prop.
        var ai = Rammer("AI", new Vector3(0, 0.7f, 0), new Vector3(0, 0, 12));
        // At 12 m/s the car covers 14.4 m in this time, which takes it from z 0 past the crate at
        // z 10.
        _tw.Seconds(1.2f);
        Assert.False(u.HasTriggered);
        Assert.True(Vector3.Distance(spawn, prop.Transform.Position) < 0.01f);
        _tw.World.DestroyImmediate(ai);

        // The player's car keeps driving into it, as a car under power does.
        var player = Rammer("Player", new Vector3(0, 0.7f, 0), new Vector3(0, 0, 12));
        var playerBody = player.GetComponent<Rigidbody>();
        for (int f = 0; f < 90; f++) { playerBody.Velocity = new Vector3(0, 0, 12); _tw.Frame(); }
        Assert.True(u.HasTriggered);
        Assert.True(body.UseGravity);
        Assert.Equal(RigidbodyConstraints.None, body.Constraints);
        Assert.True(Vector3.Distance(spawn, prop.Transform.Position) > 0.5f, "the crate did not move");
        // Removed before the reset, so the car cannot touch the crate once it is back in place.
        _tw.World.DestroyImmediate(player);

        // Switching the object off and on is the reset. No frame runs before the checks, so the
        // pose can be compared exactly.
        prop.SetActive(false);
        prop.SetActive(true);
        Assert.False(u.HasTriggered);
        Assert.Equal(spawn, prop.Transform.Position);
        Assert.Equal(spawnRot, prop.Transform.Rotation);
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.Constraints);
        Assert.False(body.UseGravity);
    }
}
