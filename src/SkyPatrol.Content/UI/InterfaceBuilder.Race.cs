/*
 * Adds the countdown to the in-game screen and a result line to the pass card, then hands both to
 * the race code through c.R and c.M. It extends widgets that exist already, so it has to run after
 * the HUD and the level's CompleteLabel are set up. Both additions start hidden.
 */
using static SkyPatrol.Content.UI.UiKit;

namespace SkyPatrol.Content.UI;

public static partial class InterfaceBuilder
{
    // ---------------- race presentation ----------------

    /// <summary>The start countdown in the middle of the in-game screen and the results line on the pass card.</summary>
    static void BuildRacePresentation(Ctx c)
    {
        var hud = c.R.Hud.IngameUI;
        if (hud != null)
        {
            var panel = Group(hud.GameObject, "Countdown", 0f, 0f);
            var glow = Sprite(panel, SpriteNames.SoftCircle, 360f, 360f, new Color(0f, 0.02f, 0.06f, 0.55f), type: SpriteType.Simple, name: "Glow");
            Pin(glow, T(hud.GameObject), 0.5f, 0.5f, 0f, 40f);
            var count = Label(panel, "3", 150f, 360f, 180f, 0f, 0f, name: "CountLabel");
            count.EffectDistance = new System.Numerics.Vector2(0f, -5f);
            Pin(count, T(hud.GameObject), 0.5f, 0.5f, 0f, 40f);
            panel.SetActive(false);
            c.R.CountdownLabel = count;
            if (c.M.Countdown != null) { c.M.Countdown.CountLabel = count; c.M.Countdown.CountPanel = panel; }
        }

        // The card is found as the parent of the complete label. If any link is missing, only the
        // result line is skipped; the countdown above is already built.
        var card = c.M.Level?.CompleteLabel?.Transform.Parent?.GameObject;
        if (card == null) return;
        var result = Label(card, "", 22f, 560f, 30f, 0f, -34f, name: "RaceResultLabel");
        result.GameObject.SetActive(false);
        c.R.RaceResult = result;
        if (c.M.RaceHud != null) c.M.RaceHud.ResultLabel = result;
    }
}
