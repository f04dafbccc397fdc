/*
 * Builds the garage, the shop and the island offer, and defines the promotional tiles for the
 * shop's slots. Each Build method fills the screen object it is given, passes the widgets that
 * change later to the managers reached through c.M, and hides the parts that are not wanted at
 * first. Those managers may be null, and the hand-overs are guarded, so a screen can be built
 * without them. Order matters in two places: CarTile appends to shared lists, so cars must be
 * built in roster order, and ShopSlot reads the tile list while building, so that list has to be
 * filled beforehand.
 */
using BT = SkyPatrol.Game.UI.ButtonHandler.ButtonType;
using static SkyPatrol.Content.UI.UiKit;
using SkyPatrol.Content.Vehicles;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Content.UI;

public static partial class InterfaceBuilder
{
    // ---------------- garage ----------------

    const float TileW = 166f, TileH = 340f, TileGap = 10f;

    static void BuildGarage(Ctx c, GameObject s)
    {
        // May be null; the screen is then still built, but no manager holds its widgets.
        var ui = c.M.Ui;
        // Over a running level the garage gets its own backdrop; from the menus the city shows through.
        var bg = Veil(s, T(s), new Color(0.02f, 0.03f, 0.07f, 0.8f));
        bg.GameObject.Name = "CarSelectBG";
        Veil(s, T(s), new Color(0.02f, 0.03f, 0.07f, 0.46f)).GameObject.Name = "Dim";
        MenuFrame(c, s, true);
        Label(s, "GARAGE", 46f, 500f, 58f, 0f, 250f, name: "Title");
        Label(s, "Pick your police car", 22f, 500f, 30f, 0f, 206f, color: TextSoft, bold: false, name: "Subtitle");

        var menu = Button(s, BT.GoMainMenu, "MENU", SpriteNames.IconHome, 190f, 66f, 0f, 0f, ButtonStyle.Dark, fontSize: 26f);
        // Pin sets the final place, so the zeros given to Button do not matter. The anchor 0, 1 is
        // the top left corner, and an offset of 115 leaves 20 units beside a button 190 wide.
        Pin(menu.Object.GetComponent<UIWidget>(), T(s), 0f, 1f, 115f, -52f);
        var close = Round(s, BT.CloseCarSelect, SpriteNames.IconCross, null, 70f, 0f, 0f, ButtonStyle.Red);
        Pin(close.Object.GetComponent<UIWidget>(), T(s), 1f, 1f, -290f, -52f);
        var coins = Round(s, BT.Get250Coins, SpriteNames.IconPlay, null, 62f, 0f, 0f, ButtonStyle.Green);
        Pin(coins.Object.GetComponent<UIWidget>(), T(s), 1f, 1f, -40f, -110f);
        var free = Label(s, "+250 FREE", 18f, 140f, 24f, 0f, 0f, TextAlignment.Right, UIColors.Yellow, name: "FreeCoins");
        Pin(free, T(s), 1f, 1f, -150f, -110f);

        var row = Group(s, "Cars", 0f, -34f);
        for (int i = 0; i < Roster.Count; i++)
        {
            // Centres the row around zero with a step of 176. Five cars, for example, would stand
            // at -352, -176, 0, 176 and 352.
            float x = (i - (Roster.Count - 1) * 0.5f) * (TileW + TileGap);
            // Keep the calls in ascending order: CarTile appends to lists on the UI manager, and
            // the position in a list is what ties an entry to its car.
            CarTile(c, row, i, x);
        }

        if (ui != null)
        {
            // These three references let the UI manager switch between the form opened from the
            // menus and the one opened over a running level.
            ui.CarSelectBG = bg.GameObject;
            ui.CarSelectMenuButton = menu.Object;
            ui.CarSelectCloseButton = close.Object;
        }
        // The screen starts in its menu form, with the menu button shown and the level backdrop
        // and close button hidden.
        bg.GameObject.SetActive(false);
        close.Object.SetActive(false);
    }

    /// <summary>
    /// Builds one car's tile from back to front: shadow, body, frame, portrait, select button,
    /// lock, then the texts. The index i picks the roster entry and travels as the parameter of the
    /// tile's buttons, so a press tells which car is meant.
    /// </summary>
    static void CarTile(Ctx c, GameObject row, int i, float x)
    {
        var ui = c.M.Ui;
        var tile = Group(row, "Car " + i, x, 0f);
        Sprite(tile, SpriteNames.Shadow, TileW + 30f, TileH + 30f, ShadowTint, 0f, -8f, name: "Shadow");
        Sprite(tile, SpriteNames.Panel, TileW, TileH, PanelFill, name: "Body");
        // The frame shows the car's state: locked, owned, or in use during a level.
        var frame = Sprite(tile, SpriteNames.PanelOutline, TileW, TileH, ui?.LockedColor ?? Color.White, name: "Frame");
        ui?.CarSelectedBackground.Add(frame);
        Sprite(tile, SpriteNames.SoftCircle, 170f, 110f, new Color(1f, 1f, 1f, 0.10f), 0f, 92f, SpriteType.Simple, "Spot");
        CarPortrait(tile, Roster.Body[i], Roster.Trim[i], 0f, 90f);

        var select = Button(tile, BT.SelectVehicle, "SELECT", null, 140f, 58f, 0f, -128f, ButtonStyle.Green, param: i, fontSize: 24f);
        select.Object.Name = "Select " + i;

        // Car 0 has no lock, so the two lock lists run one behind the roster: if they start empty,
        // car 3 has its label and overlay at index 2, but its frame at index 3.
        if (i >= 1)
        {
            int k = i - 1;
            var locked = Group(tile, "Lock " + i);
            // Six units smaller than the tile, which leaves the coloured frame visible around the
            // lock.
            var dim = Sprite(locked, SpriteNames.Panel, TileW - 6f, TileH - 6f, new Color(0.02f, 0.03f, 0.06f, 0.78f), name: "Dim");
            dim.RaycastTarget = true;   // a locked car cannot be picked through its lock
            Sprite(locked, SpriteNames.Circle, 70f, 70f, new Color(0f, 0f, 0f, 0.5f), 0f, 104f, SpriteType.Simple, "LockBack");
            Sprite(locked, SpriteNames.IconLock, 44f, 44f, Color.White, 0f, 104f, SpriteType.Simple, "LockIcon");
            // The reward car is earned by watching adverts, so it gets no coin, a centred yellow
            // label and a different button.
            bool reward = i == Roster.RewardCar;
            if (!reward) Sprite(locked, SpriteNames.IconCoin, 28f, 28f, Color.White, -50f, 44f, SpriteType.Simple, "Coin");
            // The text starts empty and is filled in through CarsLockLabels. Without a coin the
            // label is centred; with one it is 100 wide and moved 20 to the right, so its left
            // edge at -30 sits just past the coin, which ends at -36.
            var price = Label(locked, "", 24f, reward ? 150f : 100f, 32f, reward ? 0f : 20f, 44f, reward ? TextAlignment.Center : TextAlignment.Left,
                reward ? UIColors.Yellow : UIColors.Amber, name: "Price");
            ui?.CarsLockLabels.Add(price);
            ui?.CarsLockOverlay.Add(locked);
            // Same size and place as SELECT, so it covers that button while the lock is shown;
            // hiding the overlay uncovers SELECT again.
            var buy = reward
                ? Button(locked, BT.GetRewardCar, "WATCH AD", null, 140f, 58f, 0f, -128f, ButtonStyle.Blue, param: i, fontSize: 22f)
                : Button(locked, BT.BuyVehicle, "BUY", SpriteNames.IconCoin, 140f, 58f, 0f, -128f, ButtonStyle.Amber, param: i, fontSize: 24f);
            buy.Object.Name = (reward ? "Reward " : "Buy ") + i;
        }

        // Name and blurb stay readable over the lock.
        Label(tile, Roster.Names[i], 23f, TileW - 14f, 30f, 0f, -22f, name: "Name");
        // The box is 40 high for 15 point text, which is why the blurb is held to two lines.
        Label(tile, Roster.Blurbs[i], 15f, TileW - 20f, 40f, 0f, -56f, color: TextMuted, bold: false, name: "Blurb").MaxLineCount = 2;
    }

    /// <summary>A side view of a flying police car drawn with interface shapes.</summary>
    static void CarPortrait(GameObject parent, Color body, Color trim, float x, float y)
    {
        // All parts are placed relative to this group, so x and y move the whole portrait. Body
        // and trim are the sole colours that differ between cars, and parts added later lie over
        // earlier ones.
        var g = Group(parent, "Portrait", x, y);
        Sprite(g, SpriteNames.Pill, 118f, 10f, new Color(0f, 0f, 0f, 0.35f), 0f, -30f, name: "Ground");
        Sprite(g, SpriteNames.Pill, 84f, 8f, new Color(0.75f, 0.8f, 0.88f, 0.9f), -6f, 18f, name: "Wing");
        Sprite(g, SpriteNames.Button, 126f, 30f, body, 0f, -6f, name: "Body");
        Sprite(g, SpriteNames.Button, 126f, 12f, trim, 0f, -14f, name: "Trim");
        Sprite(g, SpriteNames.Button, 70f, 26f, body, -6f, 14f, name: "Cabin");
        Sprite(g, SpriteNames.Button, 56f, 15f, new Color(0.18f, 0.32f, 0.45f, 1f), -6f, 15f, name: "Glass");
        Sprite(g, SpriteNames.Pill, 13f, 7f, Color.Hex("FF2A2A"), -14f, 29f, name: "LightRed");
        Sprite(g, SpriteNames.Pill, 13f, 7f, Color.Hex("2A6BFF"), 2f, 29f, name: "LightBlue");
        Sprite(g, SpriteNames.Pill, 10f, 7f, new Color(1f, 0.95f, 0.7f, 1f), 59f, -4f, name: "Headlight");
        Sprite(g, SpriteNames.Pill, 16f, 10f, new Color(0.3f, 0.32f, 0.36f, 1f), -66f, -2f, name: "Jet");
        foreach (float wx in new[] { -38f, 38f })
        {
            // The wheel comes before its hub, otherwise the dark disc would cover the hub.
            Sprite(g, SpriteNames.Circle, 30f, 30f, Color.Hex("1A1B1F"), wx, -22f, SpriteType.Simple, "Wheel");
            Sprite(g, SpriteNames.Circle, 13f, 13f, Color.Hex("B8BEC8"), wx, -22f, SpriteType.Simple, "Hub");
        }
    }

    // ---------------- shop ----------------

    static void BuildShop(Ctx c, GameObject s)
    {
        // May be null, as in the garage; the slots then start without a tile.
        var ui = c.M.Ui;
        var bg = Veil(s, T(s), new Color(0.02f, 0.03f, 0.07f, 0.84f));
        bg.GameObject.Name = "ShopBG";
        Veil(s, T(s), new Color(0.02f, 0.03f, 0.07f, 0.46f)).GameObject.Name = "Dim";
        MenuFrame(c, s, true);
        Label(s, "SHOP", 46f, 500f, 58f, 0f, 256f, name: "Title");
        Label(s, "Watch a short video for a free reward", 22f, 700f, 30f, 0f, 212f, color: TextSoft, bold: false, name: "Subtitle");

        var menu = Button(s, BT.GoMainMenu, "MENU", SpriteNames.IconHome, 190f, 66f, 0f, 0f, ButtonStyle.Dark, fontSize: 26f);
        Pin(menu.Object.GetComponent<UIWidget>(), T(s), 0f, 1f, 115f, -52f);
        var close = Round(s, BT.CloseShop, SpriteNames.IconCross, null, 70f, 0f, 0f, ButtonStyle.Red);
        Pin(close.Object.GetComponent<UIWidget>(), T(s), 1f, 1f, -290f, -52f);

        // Three tiles 300 wide, 320 apart, leave gaps of 20. The slots below use the same columns,
        // so the two rows line up.
        var offers = Group(s, "Offers", 0f, 36f);
        Tile(offers, BT.Get250Coins, "+250 COINS", "Free coins for one short video", SpriteNames.IconCoin, 300f, 270f, -320f, 0f, ButtonStyle.Amber);
        Tile(offers, BT.GetDoubleFuel, "DOUBLE FUEL", "Half the fuel use until your next refill", SpriteNames.IconFuel, 300f, 270f, 0f, 0f, ButtonStyle.Orange);
        Tile(offers, BT.GetRewardCar, "FREE CAR", "Ten videos unlock the Sky Hawk", SpriteNames.IconCar, 300f, 270f, 320f, 0f, ButtonStyle.Blue);

        Label(s, "FEATURED", 24f, 300f, 30f, 0f, -142f, color: UIColors.Amber, name: "Featured");
        var slots = Group(s, "Slots", 0f, -222f);
        // The loop index is also the number of the starting tile, so with three or more tiles the
        // slots open on different ones.
        for (int i = 0; i < 3; i++) ShopSlot(c, slots, -320f + 320f * i, 0f, 300f, 110f, i);

        if (ui != null)
        {
            ui.ShopBG = bg.GameObject;
            ui.ShopMenuButton = menu.Object;
            ui.ShopCloseButton = close.Object;
        }
        // Starts in the menu form like the garage, with the backdrop and close button hidden until
        // the shop is opened over a level.
        bg.GameObject.SetActive(false);
        close.Object.SetActive(false);
    }

    /// <summary>A slot that shows a promotional tile; it starts with tile <paramref name="first"/> so it is never empty.</summary>
    static void ShopSlot(Ctx c, GameObject parent, float x, float y, float w, float h, int first)
    {
        var slot = UITools.AddWidget<UIWidget>(parent, "ShopSlot " + first);
        slot.Width = w; slot.Height = h;
        At(slot, x, y);
        // The handler is added before a tile is looked for, so a slot without a starting tile
        // still has one.
        slot.GameObject.AddComponent<ShopItemHandler>();
        var items = c.M.Ui?.ShopsItems;
        // With no UI manager, or no tiles in its list, the slot stays empty for now.
        if (items != null && items.Count > 0)
        {
            // The remainder wraps round a short list: with two tiles, slot 2 takes 2 % 2 = 0 and
            // shows the first one again.
            var tile = c.World.Instantiate(items[first % items.Count], slot.Transform);
            // Puts the tile in the middle of its slot, whatever position the template gave it.
            tile.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        }
        // Registered whether or not a tile was placed.
        c.R.ShopSlots.Add(slot.GameObject);
    }

    /// <summary>The promotional tiles the shop slots pick from (names matter: the start-up check removes bought ones).</summary>
    public static List<Template> PromoTiles() => new()
    {
        // Nothing in this game sells unlimited fuel (it comes only with the advert-free state), so the fuel tile
        // offers what a video does give.
        Promo(UIManager.DoubleFuelTileName, "DOUBLE FUEL", "Half the fuel use until your next refill", SpriteNames.IconFuel, ButtonStyle.Orange, BT.GetDoubleFuel),
        Promo("New Environment", "URBAN ISLAND", "A whole new city to patrol", SpriteNames.IconMapPin, ButtonStyle.Blue, BT.PurchaseMethod),
        Promo("Coin Pack", "COIN PACK", "Watch a video for 250 coins", SpriteNames.IconCoin, ButtonStyle.Amber, BT.Get250Coins),
        Promo("Free Car", "FREE CAR", "Ten videos unlock the Sky Hawk", SpriteNames.IconCar, ButtonStyle.Red, BT.GetRewardCar),
    };

    /// <summary>A promotional tile; with an action it is a button (the urban island tile opens the unlock offer).</summary>
    static Template Promo(string name, string caption, string detail, string icon, ButtonStyle style, BT? action) => new(name, world =>
    {
        // Runs when the template is built, not when Promo is called; the caption, icon, style and
        // action are captured until then.
        var go = new GameObject(world, name);
        go.Layer = 5;
        var face = go.AddComponent<UISprite>();
        face.SpriteName = SpriteNames.Button;
        face.Type = SpriteType.Sliced;
        // Matches the 300 by 110 that BuildShop gives its slots, so a tile fills its slot exactly.
        // Change both together.
        face.Width = 300f; face.Height = 110f;
        face.Color = StyleColor(style);
        // Without an action the tile gets neither button nor handler and is just a picture.
        if (action != null)
        {
            var b = go.AddComponent<UIButton>();
            b.PressedColor = new Color(0.70f, 0.72f, 0.78f, 1f);
            var handler = go.AddComponent<ButtonHandler>();
            handler.ButtonActionType = action.Value;
        }
        Sprite(go, SpriteNames.SoftCircle, 110f, 110f, new Color(1f, 1f, 1f, 0.18f), -100f, 0f, SpriteType.Simple, "Glow");
        Sprite(go, icon, 62f, 62f, Color.White, -100f, 0f, SpriteType.Simple, "Icon");
        Label(go, caption, 24f, 180f, 30f, 40f, 16f, TextAlignment.Left, name: "Caption");
        // Two lines of 16 point text are what the 40 high box has room for.
        Label(go, detail, 16f, 180f, 40f, 40f, -20f, TextAlignment.Left, new Color(1f, 1f, 1f, 0.85f), bold: false, name: "Detail").MaxLineCount = 2;
        return go;
    });

    // ---------------- island offer ----------------

    static void BuildIslandOffer(Ctx c, GameObject s)
    {
        Veil(s, T(s));
        var card = Group(s, "Card");
        Panel(card, "Frame", 660f, 500f);
        Label(card, "UNLOCK URBAN ISLAND", 38f, 600f, 48f, 0f, 202f, name: "Title");
        var art = Group(card, "Art", 0f, 86f);
        Skyline(art, 540f, 140f, Color.Hex("7A4CC2"), Color.Hex("F6B98A"), new[] { Color.Hex("5A5F73"), Color.Hex("8C7F9E"), Color.Hex("C27A6A"), Color.Hex("3E4457") }, 23);
        Sprite(card, SpriteNames.IconCoin, 50f, 50f, Color.White, -96f, -22f, SpriteType.Simple, "Coin");
        // The price is written once, while the screen is built, and the label is not handed to a
        // manager, unlike the balance below.
        Label(card, GameManager.IslandPrice.ToString(), 48f, 200f, 56f, 40f, -22f, TextAlignment.Left, UIColors.Amber, name: "Price");
        // The zero is a starting text; the label goes to the UI manager, which can then write the
        // real balance.
        var have = Label(card, "Coins: 0", 22f, 400f, 30f, 0f, -70f, color: TextSoft, bold: false, name: "PurchaseMethodCoins");
        var buy = Button(card, BT.BuyEnvCoins, "UNLOCK WITH COINS", SpriteNames.IconCoin, 400f, 86f, 0f, -158f, ButtonStyle.Green, fontSize: 26f);
        // Shown over the coin option when the balance is short (set when the offer opens).
        var shortGo = Group(card, "InGameCashOverlap", 0f, -158f);
        var dim = Sprite(shortGo, SpriteNames.Button, 400f, 86f, new Color(0.05f, 0.06f, 0.09f, 0.86f), name: "Dim");
        // The cover has the same size and place as the unlock button and catches the clicks, so
        // the button beneath cannot be pressed while the cover is shown.
        dim.RaycastTarget = true;
        Sprite(shortGo, SpriteNames.IconLock, 40f, 40f, UIColors.Alert, -150f, 0f, SpriteType.Simple, "Lock");
        Label(shortGo, "NOT ENOUGH COINS", 26f, 300f, 40f, 20f, 0f, color: UIColors.Alert, name: "Caption");
        // Starts hidden, which leaves the unlock button usable until the cover is switched on
        // through the game manager.
        shortGo.SetActive(false);
        // The card is 660 by 500, so its top right corner is at (330, 250); the round button is
        // centred 20 units inside it on both axes.
        var close = Round(card, BT.ClosePurchaseMethod, SpriteNames.IconCross, null, 64f, 310f, 230f, ButtonStyle.Red);
        // The balance label belongs to the UI manager and the cover to the game manager. Each is
        // checked separately because either may be missing.
        if (c.M.Ui != null) c.M.Ui.PurchaseMethodCoins = have;
        if (c.M.Game != null) c.M.Game.InGameCashOverlap = shortGo;
        _ = buy; _ = close;
    }
}
