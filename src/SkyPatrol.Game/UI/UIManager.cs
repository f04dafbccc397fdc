/*
 * Shows the player's progress record in labels, sprites and objects assigned from outside; nothing
 * is polled, so the view changes only when one of the methods is called. The coin event reaches
 * CoinsAmountChanged from Start until destruction, and CheckPrefs runs the island, coin, fuel bar
 * and car steps together. Missing managers or records count as zero, locked or not ready.
 * ShopItemHandler slots listen to OnScreenChanged; UpdateShopItemHandlers raises it, and each
 * enabled slot under an active parent then asks GetShopItem for a template and rebuilds its tile.
 */
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;
using SkyPatrol.Game.Services;
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Game.UI;

/// <summary>
/// Keeps the menus and the garage in step with the saved progress: coin read-outs, car tiles, prices,
/// the island lock, the fuel bar, the double-fuel button and the garage layout in and out of a level.
/// </summary>
public sealed class UIManager : Component
{
    public static UIManager instance => World.CurrentOrNull?.Get<UIManager>();

    /// <summary>Raised by <see cref="UpdateShopItemHandlers"/>; the shop tile slots listen to it.</summary>
    public static event Action OnScreenChanged
    {
        // With no current world the subscription is dropped silently, so a listener has to
        // subscribe while a world exists.
        add { var h = Handlers(); if (h != null) h.ScreenChanged += value; }
        remove { var h = Handlers(); if (h != null) h.ScreenChanged -= value; }
    }

    /// <summary>
    /// Subscribers are held by a service of the world, not in a static field, so each add, remove
    /// and raise goes to the list of the world that is current at that moment.
    /// </summary>
    sealed class EventHandlers { public Action ScreenChanged; }
    static EventHandlers Handlers() => World.CurrentOrNull?.Service<EventHandlers>();

    public GameObject CarSelectBG, CarSelectMenuButton, CarSelectCloseButton;
    public GameObject ShopBG, ShopMenuButton, ShopCloseButton;
    public GameObject UrbanIslandOverlap;
    public UILabel PurchaseMethodCoins;
    public GameObject FuelBar, FuelIcon;
    public UIWidget IngameUI;
    public GameObject IngameDoubleFuelButton;
    public List<UILabel> CoinsLabels = new();
    /// <summary>
    /// Index k here, in CarsLockLabels and in IsUnlockedCars stands for vehicle k + 1, because
    /// vehicle 0 has no lock. CarSelectedBackground is indexed by the vehicle ID itself.
    /// </summary>
    public List<GameObject> CarsLockOverlay = new();
    public List<UISprite> CarSelectedBackground = new();
    public List<UILabel> CarsLockLabels = new();
    public List<Template> ShopsItems = new();
    public Color LockedColor = Color.FromBytes(255, 255, 255, 255);
    public Color UnlockedColor = Color.FromBytes(0, 255, 0, 255);
    public Color SelectedColor = Color.FromBytes(255, 220, 0, 255);

    static ProgressStore Progress => SaveDataManager.Instance?.PlayerProgress;

    protected override void Awake() => World.Publish(this);

    protected override void Start() => GameManager.OnCoinsAmountChange += CoinsAmountChanged;

    protected override void OnDestroy()
    {
        // The event is reached through the GameManager type, so a handler left on it would still
        // be called after this component is gone.
        GameManager.OnCoinsAmountChange -= CoinsAmountChanged;
        World.Unpublish(this);
    }

    public void CoinsAmountChanged()
    {
        int coins = Progress?.TotalCoins ?? 0;
        string text = coins.ToString();
        foreach (var l in CoinsLabels) if (l != null) l.Text = text;
        if (PurchaseMethodCoins != null) PurchaseMethodCoins.Text = "Coins: " + coins;
    }

    /// <summary>
    /// True opens the garage and shop panels with their close buttons and hides the two menu
    /// buttons; false does the reverse. The tiles are recoloured either way.
    /// </summary>
    public void ChangeCarSelectView(bool isInGame)
    {
        SetVehicleBackground(VehicleManager.Instance?.CurrentVehicleID ?? 0);
        CarSelectBG?.SetActive(isInGame);
        CarSelectCloseButton?.SetActive(isInGame);
        ShopBG?.SetActive(isInGame);
        ShopCloseButton?.SetActive(isInGame);
        CarSelectMenuButton?.SetActive(!isInGame);
        ShopMenuButton?.SetActive(!isInGame);
    }

    public void SetVehicleBackground(int idVehicle)
    {
        var p = Progress;
        if (p == null || p.IsUnlockedCars == null) { Debug.Log("SetVehicleBackground: no progress record to colour the garage from"); return; }
        bool inLevel = LevelManager.Instance?.IsInLevel ?? false;
        for (int i = 0; i < CarSelectedBackground.Count; i++)
        {
            var tile = CarSelectedBackground[i];
            if (tile == null) { Debug.Log("CarSelectedBackground missing for vehicle " + i); continue; }
            Color c;
            // The car in use wins over its lock state, but only inside a level. Vehicle 0 needs no
            // unlock, and the others read the flag one place lower: with three flags, tile 3 reads
            // flag 2, while tile 4 has no flag and gets the locked colour and a log line.
            if (inLevel && i == idVehicle) c = SelectedColor;
            else if (i == 0) c = UnlockedColor;
            else if (i - 1 < p.IsUnlockedCars.Length) c = p.IsUnlockedCars[i - 1] ? UnlockedColor : LockedColor;
            else
            {
                Debug.Log("SaveData IsUnlockedCars missing for vehicle " + (i - 1));
                c = LockedColor;
            }
            tile.Color = c;
        }
    }

    public void UnlockUrbanIsland()
    {
        // Only hides the overlay; a record without the unlock leaves it as it is.
        if (Progress?.IsUnlockedNewEnv ?? false) UrbanIslandOverlap?.SetActive(false);
    }

    public void SwitchRewardButtons()
    {
        bool ready = AdMob_Manager.instance?.rewardIsReady ?? false;
        bool doubleFuel = FuelManager.Instance?.isDoubleFuel ?? false;
        bool unlim = Progress?.IsUnlimFuel ?? false;
        // Double fuel already running, or unlimited fuel, hides the offer even when a reward is
        // ready. Call this again after any of the three changes.
        IngameDoubleFuelButton?.SetActive(ready && !doubleFuel && !unlim);
    }

    public void UnlockCars()
    {
        var p = Progress;
        var prices = VehicleManager.Instance?.Prices;
        for (int k = 0; k < CarsLockLabels.Count; k++)
        {
            // A missing or short flag array counts as not owned, so the label still gets a price.
            bool owned = p?.IsUnlockedCars != null && k < p.IsUnlockedCars.Length && p.IsUnlockedCars[k];
            if (owned) { UnlockCar(k); continue; }
            var label = CarsLockLabels[k];
            if (label == null) continue;
            // The reward car is matched by label index, not by vehicle ID. Its label shows the ads
            // watched, such as FREE! 3/10; a car beyond the end of the price list gets an empty
            // label.
            if (k == GameManager.RewardCarIndex) label.Text = "FREE! " + (p?.WatchedCarRewardAd ?? 0) + "/10";
            else label.Text = prices != null && k < prices.Count ? prices[k].ToString() : "";
        }
        // In a level the car in use keeps its highlight (the reward car can unlock mid-level).
        SetVehicleBackground(VehicleManager.Instance?.CurrentVehicleID ?? 0);
    }

    public void UnlockCar(int idvehicle)
    {
        if (idvehicle >= 0 && idvehicle < CarsLockOverlay.Count) CarsLockOverlay[idvehicle]?.SetActive(false);
    }

    public void CheckPrefs()
    {
        UnlockUrbanIsland();
        CoinsAmountChanged();
        DisableFuelBar();
        UnlockCars();
    }

    public void DisableFuelBar()
    {
        if (!(Progress?.IsUnlimFuel ?? false)) return;
        FuelBar?.SetActive(false);
        FuelIcon?.SetActive(false);
    }

    /// <summary>
    /// Needs the progress record to be loaded, since a null record removes nothing. Offers are
    /// taken out of ShopsItems in place and are not put back here. With no ads manager, or with ads
    /// off, the top edge of the in-game UI is re-anchored as well.
    /// </summary>
    public void ExtendIngameUI()
    {
        var p = Progress;
        // With unlimited fuel no fuel offer makes sense.
        if (p != null && p.IsUnlimFuel) ShopsItems.RemoveAll(t => t != null && t.Name is "Unlimited Fuel" or DoubleFuelTileName);
        if (p != null && p.IsUnlockedNewEnv) ShopsItems.RemoveAll(t => t != null && t.Name == "New Environment");
        var ads = AdMob_Manager.instance;
        if (IngameUI != null && (ads == null || !ads.enableAdMob))
        {
            IngameUI.TopAnchor.Relative = 0.975f;
            IngameUI.TopAnchor.Absolute = 0f;
            IngameUI.ResetAndUpdateAnchors();
        }
    }

    /// <summary>The featured tile that offers double fuel.</summary>
    public const string DoubleFuelTileName = "Double Fuel";

    public Template GetShopItem() => ShopsItems.Count == 0 ? null : ShopsItems[Rand.Range(0, ShopsItems.Count)];

    public void UpdateShopItemHandlers() => Handlers()?.ScreenChanged?.Invoke();
}

/// <summary>A shop slot that shows a random promotional tile each time the screens change.</summary>
public sealed class ShopItemHandler : Component
{
    protected override void OnEnable() => UIManager.OnScreenChanged += Refresh;
    protected override void OnDisable() => UIManager.OnScreenChanged -= Refresh;

    void Refresh()
    {
        var parent = Transform.Parent;
        if (parent == null || !parent.GameObject.ActiveInHierarchy) return;
        var template = UIManager.instance?.GetShopItem();
        // Leaving before the old children are destroyed keeps the current tile when ShopsItems is
        // empty.
        if (template == null) return;
        // Counts down because each destroyed child leaves the list at once and would shift the
        // indices after it.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) World.DestroyImmediate(Transform.GetChild(i).GameObject);
        var tile = World.Instantiate(template, Transform);
        // Kept inactive while its anchors are set, so it does not show at the template's own
        // placement.
        tile.SetActive(false);
        var sprite = tile.GetComponent<UIWidget>();
        var slot = GetComponent<UIWidget>();
        if (sprite != null)
        {
            sprite.PivotOffset = new System.Numerics.Vector2(0.5f, 0.5f);
            // Relative 0 and 1 with no offset pin the tile's edges to the slot's edges, whatever
            // size the slot has.
            sprite.LeftAnchor.Set(Transform, 0f, 0f);
            sprite.RightAnchor.Set(Transform, 1f, 0f);
            sprite.BottomAnchor.Set(Transform, 0f, 0f);
            sprite.TopAnchor.Set(Transform, 1f, 0f);
            sprite.KeepAspectRatio = AspectRatioSource.BasedOnWidth;
            sprite.ResetAndUpdateAnchors();
        }
        tile.SetActive(true);
    }
}
