using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Minigames;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Traffic;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Game.Vehicle;

/// <summary>
/// The roster of police cars: swaps the car in use in place (keeping its pose and flying state) and sells
/// locked cars for coins. Car 0 is always owned; car i is owned when IsUnlockedCars[i-1] is set.
/// </summary>
public sealed class VehicleManager : Component
{
    public static VehicleManager Instance => World.CurrentOrNull?.Get<VehicleManager>();

    /// <summary>The roster, index = car ID.</summary>
    public List<VehicleHandler> Vehicles = new();
    /// <summary>Coin price of car i+1 at index i (the entry of the reward car is shown as advert progress).</summary>
    public List<int> Prices = new() { 5000, 10000, 15000, 25000, 0, 40000 };
    public VehicleHandler currentVehicle;
    public int currentVehicleId;

    public int CurrentVehicleID => currentVehicleId;

    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);

    protected override void Start() => ChangeVehicle(0);

    public void ChangeVehicle(int idvehicle)
    {
        if (idvehicle < 0 || idvehicle >= Vehicles.Count || Vehicles[idvehicle] == null)
        {
            Debug.LogError("VehicleManager: no car " + idvehicle + " in the roster");
            return;
        }
        var level = LevelManager.Instance;
        var next = Vehicles[idvehicle];
        var nextFlight = next.Flight;
        var current = level?.PlayerFlightHandler;
        currentVehicleId = idvehicle;

        bool wasActive = false;
        if (current != null)
        {
            wasActive = current.GameObject.ActiveSelf;
            current.GameObject.SetActive(false);
            if (current.GameObject != next.GameObject)
            {
                var pos = current.Transform.Position;
                var rot = current.Transform.Rotation;
                next.Transform.SetPositionAndRotation(pos, rot);
                var body = nextFlight?.SelfRigidbody;
                if (body != null) { body.Position = pos; body.Rotation = rot; }
            }
        }

        if (nextFlight != null && current != null)
        {
            nextFlight.IsFlying = current.IsFlying;
            // The car put away turns its own jets off below; the new one just forgets them. When the same car
            // is chosen again the reset must see the jets on, or their flames and loop would keep going.
            if (nextFlight != current && nextFlight.WingHandler != null) nextFlight.WingHandler.IsJetEngineEnabled = false;
        }

        current?.ResetVehicle();

        var siren = next.GetComponent<SirenHandler>();
        if (level != null)
        {
            var oldSiren = level.PlayerSirenHandler;
            if (siren != null && oldSiren != siren)
            {
                // The light bar goes with the player to the new car.
                bool on = level.SirenState;
                oldSiren?.SetSirenState(false);
                siren.SetSirenState(on);
                level.PlayerSirenHandler = siren;
            }
            if (nextFlight != null && nextFlight != current)
            {
                level.PlayerFlightHandler = nextFlight;
                // Traffic is simulated around the car the player drives, not the one put away.
                var traffic = TrafficLaneManager.Instance;
                if (traffic != null)
                {
                    if (current != null) traffic.RemoveMonitoredTransform(current.Transform);
                    if (!traffic.TrafficMonitoredTransforms.Contains(nextFlight.Transform)) traffic.AddMonitoredTransform(nextFlight.Transform);
                }
            }
        }
        if (wasActive) next.GameObject.SetActive(true);

        var cam = CameraManager.Instance;
        if (cam != null)
        {
            cam.PlayerCar = next.Transform;
            cam.PlayerCarFirstPerson = next.VehicleFirstPersonView;
        }
        currentVehicle = next;
        RaceManager.Instance?.UpdateArrow();
        var minimap = MinimapManager.Instance;
        if (minimap != null) minimap.PlayerTransform = next.Transform;
        UIManager.instance?.SetVehicleBackground(currentVehicleId);
    }

    public void BuyVehicle(int idvehicle)
    {
        if (idvehicle < 1 || idvehicle - 1 >= Prices.Count)
        {
            Debug.LogError("VehicleManager: car " + idvehicle + " has no price");
            return;
        }
        var save = SaveDataManager.Instance;
        if (save == null) { Debug.LogError("VehicleManager: no save data to buy car " + idvehicle + " with"); return; }
        var progress = save.PlayerProgress;
        var unlocked = progress.IsUnlockedCars;
        bool inLevel = LevelManager.Instance?.IsInLevel ?? false;
        if (unlocked != null && idvehicle - 1 < unlocked.Length && unlocked[idvehicle - 1])
        {
            // Already owned: never charge twice.
            if (inLevel) ChangeVehicle(idvehicle);
            return;
        }
        int price = Prices[idvehicle - 1];
        if (progress.TotalCoins < price)
        {
            MessagePopupManager.Instance?.ShowMessage("Need more coins!", "Not enough coins", null, OpenShop, "Ok", "Shop");
            return;
        }
        // The coins and the car land together or not at all.
        using (save.Batch())
        {
            GameManager.Instance?.ChangeCoinsQuantity(-price);
            if (unlocked == null || idvehicle - 1 >= unlocked.Length) Debug.LogError("SaveDataManager IsUnlockedCars is null!");
            else unlocked[idvehicle - 1] = true;
            save.SaveData();
        }
        UIManager.instance?.UnlockCar(idvehicle - 1);
        // The card's frame turns to the owned colour at once, not only on the next start.
        UIManager.instance?.SetVehicleBackground(CurrentVehicleID);
        if (inLevel) ChangeVehicle(idvehicle);
    }

    static void OpenShop()
    {
        bool inLevel = LevelManager.Instance?.IsInLevel ?? false;
        ScreenManager.Instance?.SetScreen(ScreenManager.ScreenType.Shop, !inLevel);
    }
}
