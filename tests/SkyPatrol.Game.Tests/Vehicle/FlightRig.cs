/*
 * Builds the world that the flight integration tests drive in. The constructor creates a SpineRig
 * that has not started, adds input, road and sea, and has BuildCar fit out the spine's own car
 * before the first frame runs. With start set to false that frame is left to the caller, who can
 * add more objects first. World, Tw and Car come from Spine, and disposing the rig disposes it.
 */
using System.Numerics;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Tests.Core;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.Tests.Vehicle;

/// <summary>
/// The game spine plus a real flying car on a long flat road that ends at the sea: a 1500 kg body on four
/// wheel colliders, wings, jets, water and siren, driven through the game's input manager.
/// </summary>
public sealed class FlightRig : IDisposable
{
    public const float RoadLength = 2000f;
    public const float SeaStartZ = RoadLength - 10f;

    public readonly SpineRig Spine;
    public World World => Spine.World;
    public TestWorld Tw => Spine.Tw;
    public FlightHandler Car => Spine.Car;
    public Rigidbody Body;
    public TestDriveController Drive;
    public WingStateHandler Wings;
    public WaterCollisionHandler Water;
    public SirenHandler Siren;
    public InputManager InputManager;
    public CameraManager Camera;
    public GameObject Sea;
    public readonly List<LightFlare> Lights = new();

    public InputSystem Input => World.Service<InputSystem>();

    public FlightRig(float roadLength = RoadLength, bool start = true)
    {
        // The spine must not run yet, because its car has no body, wheels or wings until BuildCar
        // is done.
        Spine = new SpineRig(start: false);
        var w = World;
        InputManager = new GameObject(w, "Input").AddComponent<InputManager>();

        var road = new GameObject(w, "Road");
        road.Tag = "Road";
        road.Layer = w.Layers.NameToLayer("Road");
        var roadBox = road.AddComponent<BoxCollider>();
        roadBox.Size = new Vector3(60f, 2f, roadLength + 200f);
        // The slab is 2 m thick and centred at y = -1, so its top lies at 0. At the default length
        // it runs from z = -100 to 2100, leaving road behind the origin too.
        road.Transform.Position = new Vector3(0f, -1f, roadLength * 0.5f);

        Sea = new GameObject(w, "Sea");
        Sea.Tag = "Water";
        Sea.Layer = w.Layers.NameToLayer("Water");
        var seaBox = Sea.AddComponent<BoxCollider>();
        // A trigger reports contact without holding the car up, so it can sink in.
        seaBox.IsTrigger = true;
        seaBox.Size = new Vector3(400f, 30f, 600f);
        // The box is 600 long, so its near face is at roadLength + 100, where the road slab ends.
        // Half its height is 15, which puts the surface at -17 + 15 = -2, two metres below the
        // road.
        Sea.Transform.Position = new Vector3(0f, -17f, roadLength + 100f + 300f);

        BuildCar(Car.GameObject);
        Camera = CameraManager.Instance;
        Camera.PlayerCar = Car.Transform;
        if (start) Tw.Frame();
    }

    void BuildCar(GameObject car)
    {
        var w = World;
        car.Tag = "Player";
        // Reaches the children the car has at this point; the wheels come later and copy the layer
        // themselves.
        car.SetLayerRecursively(w.Layers.NameToLayer("Player"));
        Body = car.AddComponent<Rigidbody>();
        Body.Mass = 1500f;
        // Lies well below the collider's centre at 0.75, which helps the car resist tipping over.
        Body.CenterOfMass = new Vector3(0f, 0.35f, 0f);
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.9f, 0.9f, 4.4f);
        // Half of 0.9 below 0.75 leaves the underside at 0.3, clear of the road, so the wheels
        // carry the car.
        box.Center = new Vector3(0f, 0.75f, 0f);
        Drive = car.AddComponent<TestDriveController>();
        // Front pair first, then the rear, left before right in each; forward is +z.
        Vector3[] at = { new(-0.8f, 0.45f, 1.35f), new(0.8f, 0.45f, 1.35f), new(-0.8f, 0.45f, -1.35f), new(0.8f, 0.45f, -1.35f) };
        foreach (var p in at)
        {
            var go = new GameObject(w, "Wheel", car.Transform);
            go.Layer = car.Layer;
            go.Transform.LocalPosition = p;
            var wheel = go.AddComponent<WheelCollider>();
            wheel.Radius = 0.36f;
            wheel.SuspensionDistance = 0.25f;
            Drive.Wheels.Add(wheel);
        }
        var pieces = new FlyingCarPieces
        {
            WingLeft = Child(car, "WingLeft", new Vector3(-0.95f, 0.8f, 0f), Rot.LookRotation(-Vector3.UnitX)),
            WingRight = Child(car, "WingRight", new Vector3(0.95f, 0.8f, 0f), Rot.LookRotation(-Vector3.UnitX)),
            FirstPersonView = Child(car, "FirstPerson", new Vector3(0f, 1.2f, 0.3f), Quaternion.Identity),
            NotEnoughSpaceMessage = new GameObject(w, "NotEnoughSpace"),
        };
        // A new object starts active, so the message has to be hidden by hand.
        pieces.NotEnoughSpaceMessage.SetActive(false);
        pieces.JetFlameLeft = Child(car, "JetL", new Vector3(-0.5f, 0.6f, -2.2f), Quaternion.Identity).GameObject.AddComponent<ParticleSystem>();
        pieces.JetFlameRight = Child(car, "JetR", new Vector3(0.5f, 0.6f, -2.2f), Quaternion.Identity).GameObject.AddComponent<ParticleSystem>();
        // Makes one flare per pattern entry. The same flare goes into Lights for tests to inspect
        // and into the pieces along with its timing.
        foreach (var (start, lit, wait) in FlyingCarSetup.LightBarPattern)
        {
            var flare = Child(car, "Light", new Vector3(0f, 1.4f, 0f), Quaternion.Identity).GameObject.AddComponent<LightFlare>();
            Lights.Add(flare);
            pieces.SirenLights.Add((flare, start, lit, wait));
        }
        // Needs the finished body, wheels and pieces. The wing, water and siren parts are fetched
        // after it, as nothing above adds them.
        var handler = FlyingCarSetup.Equip(car, pieces, FlightTuning.ForRosterCar(0), isPlayer: true);
        Wings = handler.VehicleFlightHandler.WingHandler;
        Water = car.GetComponent<WaterCollisionHandler>();
        Siren = car.GetComponent<SirenHandler>();
        Spine.Level.PlayerSirenHandler = Siren;
        // Puts this car in roster slot 0, so the level flow works with the fitted car.
        Spine.Vehicles.Vehicles[0] = handler;
    }

    Transform Child(GameObject parent, string name, Vector3 local, Quaternion rot)
    {
        var go = new GameObject(World, name, parent.Transform);
        // Set after parenting and in local terms, so the offsets are measured from the parent
        // wherever it stands.
        go.Transform.LocalPosition = local;
        go.Transform.LocalRotation = rot;
        return go.Transform;
    }

    /// <summary>Into free flight on map 0 through the menus; the car stands at the spawn point facing +z.</summary>
    public void EnterFreeFlight()
    {
        Spine.EnterFreeFlight();
        // Half a second at 60 frames a second for the car to settle on its wheels before a test
        // drives it.
        Tw.Frames(30);
    }

    /// <summary>
    /// Overrides the low-level input service, so the value still passes through the game's
    /// InputManager on its way to the car.
    /// </summary>
    public void Axis(string name, float? value) => Input.SetAxisOverride(name, value);

    /// <summary>
    /// Taken from the flight handler, so it is the same speed the flight rules use.
    /// </summary>
    public float Speed => Car.PlaneSpeed;
    public float Altitude => Car.FixedAltitude;

    public void Dispose() => Spine.Dispose();
}
