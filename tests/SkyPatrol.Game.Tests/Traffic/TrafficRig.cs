using System.Numerics;
using SkyPatrol.Game.Traffic;
using SkyPatrol.Content.Traffic;

namespace SkyPatrol.Game.Tests.Traffic;

/// <summary>
/// A traffic manager on a small hand-made network over a flat road slab, with the game's real car templates,
/// and one monitored "player" object (parked far away until a test moves it).
/// </summary>
public sealed class TrafficRig : IDisposable
{
    public readonly TestWorld Tw = new();
    public World World => Tw.World;
    public readonly TrafficLaneManager Manager;
    public readonly GameObject Player;
    public readonly GameObject Ground;
    /// <summary>The lines logged in the rig's world.</summary>
    public List<string> Log => Tw.Log;
    public static readonly Vector3 FarAway = new(5000f, 0f, 5000f);

    public TrafficRig(IReadOnlyList<RoadPlan> roads, int graphicsTier = 2, bool withGround = true, float groundSize = 1200f)
    {
        World.Service<ApplicationState>().GraphicsTier = graphicsTier;
        var go = Tw.Create("Traffic");
        Manager = go.AddComponent<TrafficLaneManager>();
        Manager.RoadLayer = World.Layers.GetMask("Road");
        Manager.PlayerLayer = World.Layers.GetMask("Player");
        Manager.AILayer = World.Layers.GetMask("AI");
        Manager.ObstacleLayer = World.Layers.GetMask("Default", "Building", "AI", "Player");
        foreach (var t in TrafficCarFactory.Templates()) Manager.CarTemplates.Add(new VehicleTrafficData(t));
        Manager.TrafficData.Add(TrafficNetworkBuilder.Build(World, roads, go.Transform));

        if (withGround)
        {
            Ground = Tw.Create("Road");
            Ground.Tag = "Road";
            Ground.Layer = World.Layers.NameToLayer("Road");
            Ground.Transform.Position = new Vector3(0f, -1f, 0f);
            var box = Ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(groundSize, 2f, groundSize);
        }

        Player = Tw.Create("Player");
        Player.Tag = "Player";
        Player.Layer = World.Layers.NameToLayer("Player");
        Player.Transform.Position = FarAway;
        Manager.AddMonitoredTransform(Player.Transform);
        Manager.SetActiveMap(0);
    }

    public MapTrafficData Map => Manager.ActiveMapTrafficData;
    public TrafficLaneData Lane(int road, int lane) => Map.RoadData[road].Lanes[lane];

    /// <summary>Spawns one car on a lane (the player must be 100 m or more from its start) and sets its progress.</summary>
    public AIVehicleLaneData Spawn(int road, int lane, float progress)
    {
        var l = Lane(road, lane);
        for (int attempt = 0; attempt < 50; attempt++)
        {
            int before = Manager.TotalAIVehicles;
            Manager.SpawnRandomTrafficVehicle(road, lane);
            if (Manager.TotalAIVehicles > before)
            {
                var e = l.ActiveAIVehicles[^1];
                e.VehicleProgress = progress;
                return e;
            }
        }
        throw new InvalidOperationException("no car could be spawned on " + road + "/" + lane);
    }

    public VehicleTrafficData Car(AIVehicleLaneData e) => Manager.CarObjects[e.VehicleID];

    /// <summary>The lane entry of a car, wherever it is now.</summary>
    public AIVehicleLaneData EntryOf(int vehicleId)
    {
        foreach (var r in Map.RoadData)
            foreach (var l in r.Lanes)
                foreach (var e in l.ActiveAIVehicles)
                    if (e.VehicleID == vehicleId) return e;
        return null;
    }

    // ---- networks ----

    public static LanePlan Straight(Vector3 a, Vector3 b, params (int, int)[] joins)
    {
        var s = new LanePlan { Start = a, End = b };
        s.Joins.AddRange(joins);
        return s;
    }

    /// <summary>One road with one straight lane of the given length along +z from the origin.</summary>
    public static List<RoadPlan> SingleLane(float length = 100f) =>
        new() { new RoadPlan { Lanes = { Straight(Vector3.Zero, new Vector3(0f, 0f, length)) } } };

    public void Dispose() => Tw.Dispose();

    /// <summary>The game's own traffic on map 0 over a flat road slab, with one watched "player" object at
    /// <paramref name="playerAt"/> (the sky traffic switched off).</summary>
    public static (TrafficLaneManager traffic, GameObject player) BigCity(TestWorld tw, Vector3 playerAt)
    {
        var world = tw.World;
        var ground = new GameObject(world, "Road") { Tag = "Road", Layer = world.Layers.NameToLayer("Road") };
        ground.Transform.Position = new Vector3(0f, -1f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(5000f, 2f, 5000f);
        var go = new GameObject(world, "Traffic");
        var traffic = go.AddComponent<TrafficLaneManager>();
        TrafficContent.Install(world, traffic, null, go.Transform).GameObject.SetActive(false);
        var player = new GameObject(world, "Player") { Tag = "Player", Layer = world.Layers.NameToLayer("Player") };
        player.Transform.Position = playerAt;
        traffic.AddMonitoredTransform(player.Transform);
        traffic.SetActiveMap(0);
        return (traffic, player);
    }
}
