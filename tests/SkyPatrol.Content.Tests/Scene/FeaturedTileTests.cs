/*
 * Puts each featured tile template in turn into the first shop slot, fires its button and accepts
 * an advert, the purchase screen or a pop-up as a result. Each pass closes what it opened and must
 * end on the shop screen, because the next tile starts from there.
 */
using SkyPatrol.Game.UI;
using ST = SkyPatrol.Game.UI.ScreenManager.ScreenType;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>The shop's and pause card's featured tiles each lead to what they offer.</summary>
public class FeaturedTileTests
{
    [Fact]
    public void Every_featured_tile_opens_its_offer()
    {
        using var s = new PlaySession();
        s.Frames(2);
        s.Click("GDPRAccept");
        s.Click("GoShop");
        s.Frames(2);
        Assert.Equal(ST.Shop, s.Front);
        var slot = s.Rig.S.Interface.ShopSlots[0].Transform;
        var tiles = UIManager.instance.ShopsItems;
        Assert.NotEmpty(tiles);
        foreach (var template in tiles)
        {
            // Runs from the last child down, because destroying at once shortens the list and a
            // rising index would step over children.
            for (int i = slot.ChildCount - 1; i >= 0; i--) s.World.DestroyImmediate(slot.GetChild(i).GameObject);
            var tile = s.World.Instantiate(template, slot);
            s.Frames(1);
            var button = tile.GetComponent<ButtonHandler>();
            Assert.True(button != null, template.Name + " is not a button");
            button.CallEvent();
            s.Frames(2);
            // All three outcomes are recorded before anything is closed, since closing one changes
            // what is showing.
            bool advert = s.CanClick("CloseAdvertBreak");
            bool offer = s.Rig.S.Screens.IsScreenActive(ST.PurchaseMethod);
            bool popup = s.Rig.S.Popup.IsShowing;
            // "Unlimited fuel" used to send the player to the shop they were in, which sells no such thing.
            Assert.True(advert || offer || popup, template.Name + " did nothing (screen " + s.Front + ")");
            if (advert) s.Click("CloseAdvertBreak");
            if (offer) s.Click("ClosePurchaseMethod");
            s.Frames(2);
            // Asked again instead of reusing the earlier flag, so a pop-up that appears only once
            // the advert or offer has closed is dismissed too.
            if (s.Rig.S.Popup.IsShowing) s.Click("PopupMessageYesButton");
            s.Frames(2);
            Assert.Equal(ST.Shop, s.Front);
        }
        s.CheckNoErrors("after the featured tiles");
    }
}
