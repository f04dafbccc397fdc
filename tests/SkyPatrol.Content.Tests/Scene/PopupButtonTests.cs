/*
 * Drives the pop-up first through a purchase the new player cannot afford, then through a direct
 * yes/no question, comparing the second button's label and icon each time.
 */
using SkyPatrol.Content.UI;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>The pop-up's second button wears a cross only when it means "No".</summary>
public class PopupButtonTests
{
    [Fact]
    public void The_shop_button_of_the_not_enough_coins_pop_up_has_no_cross()
    {
        using var rig = new SceneRig();
        rig.Click("GDPRAccept");
        rig.Click("PlayFreeFlight");
        rig.Click("PlayBigCity");
        rig.Click("BuyVehicle", "1");
        var popup = rig.S.Popup;
        Assert.True(popup.Container.ActiveSelf);
        Assert.Equal("Shop", popup.NoLabel.Text);
        Assert.Equal(SpriteNames.IconCoin, popup.NoIcon.SpriteName);

        // Reuses the same pop-up, so the coin set by the shop offer has to give way to the cross.
        popup.ShowQuestionMessage("", "Leave the level?", null, null, "Yes", "No");
        Assert.Equal("No", popup.NoLabel.Text);
        Assert.Equal(SpriteNames.IconCross, popup.NoIcon.SpriteName);
    }
}
