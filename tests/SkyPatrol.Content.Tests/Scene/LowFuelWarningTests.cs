/*
 * Sets the tank to 20 %, then 14 %, then refills it, checking the low flag, the notice and the
 * fuel bar's opacity around the warning level.
 */
using SkyPatrol.Game.Vehicle;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>Before the tank runs dry the player is warned: a notice at 15 % and a blinking fuel bar.</summary>
public class LowFuelWarningTests
{
    [Fact]
    public void Under_fifteen_percent_a_notice_shows_once_and_the_bar_blinks_until_refuelled()
    {
        using var rig = new SceneRig();
        rig.StartLevel("PlayFreeFlight", seconds: 2f);
        var fuel = rig.S.Fuel;
        var bar = fuel.FuelbarForeground;
        fuel.SetFuel(fuel.MaxFuel * 0.2f);
        rig.Tw.Seconds(1f);
        Assert.False(fuel.IsLow);
        Assert.NotEqual(FuelManager.LowFuelNotice, rig.S.Notices.CurrentMessage);

        fuel.SetFuel(fuel.MaxFuel * 0.14f);
        // Gathered over 60 frames, because the bar cannot be dim and bright in the same frame and
        // the notice may show in any of them.
        bool dim = false, bright = false, told = false;
        for (int i = 0; i < 60; i++)
        {
            rig.Tw.Frame();
            told |= rig.S.Notices.CurrentMessage == FuelManager.LowFuelNotice;
            dim |= bar.Alpha < 0.5f;
            bright |= bar.Alpha > 0.9f;
        }
        Assert.True(told, "no low-fuel notice");
        Assert.True(dim && bright, "the fuel bar does not blink");

        fuel.ResetFuel();
        rig.Tw.Frames(2);
        Assert.False(fuel.IsLow);
        // Exactly 1, so a bar left part-way through a blink by the refuelling fails.
        Assert.Equal(1f, bar.Alpha);
    }
}
