
/*
 * Keeps two switches, the personalisation choice and the open state of the preferences panel, and
 * makes the labels, check mark and background follow them. The object publishes itself to the
 * world in Awake, which is how Instance finds it, and withdraws in OnDestroy. ChangeCheck flips
 * the choice and ShowPreferenses flips the panel; neither touches the other's switch.
 */
namespace SkyPatrol.Game.Services;

/// <summary>The data-protection screen's state: whether personalisation is chosen and whether the preferences panel is open.</summary>
public sealed class GDPRManager : Component
{
    public static GDPRManager Instance => World.CurrentOrNull?.Get<GDPRManager>();

    public bool ShowPref;
    /// <summary>
    /// Nothing here paints the widgets at the start, so the scene must begin in the agreed look
    /// with the panel closed, or the first toggle will seem to do nothing.
    /// </summary>
    public bool Agree = true;
    public UILabel AcceptLabel, ManageLabel, PrefLabel;
    public GameObject Check, Prefs;
    public UISprite PrefBackground;
    public string AcceptTextButton = "[FFFF00]AGREE & CONTINUE[-]\nPERSONALISED";
    public string DeclineTextButton = "[FFFF00]DECLINE & CONTINUE[-]\nUNPERSONALISED";
    public string ManageTextButton = "MANAGE\nPREFERENCES";
    public string CloseTextButton = "CLOSE\nPREFERENCES";
    public string AgreePrefText = "Awesome! Personalisation is currently enabled, this allows us to deliver relavent personalised content and improve the game!";
    public string DeclinePrefText = "Oh no! Personalisation is currently dissabled, content dilevered to you won't be presonalised; negatively affect your experience!";

    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);

    /// <summary>
    /// Flips the choice: with Agree true, the call paints the declined look and leaves Agree false.
    /// A widget that is not assigned is passed over, and the choice still changes.
    /// </summary>
    public void ChangeCheck()
    {
        if (Agree)
        {
            if (AcceptLabel != null) AcceptLabel.Text = DeclineTextButton;
            if (PrefLabel != null) PrefLabel.Text = DeclinePrefText;
            Check?.SetActive(false);
            Agree = false;
            if (PrefBackground != null) PrefBackground.Color = Color.FromBytes(132, 0, 0, 255);
        }
        else
        {
            if (AcceptLabel != null) AcceptLabel.Text = AcceptTextButton;
            if (PrefLabel != null) PrefLabel.Text = AgreePrefText;
            Check?.SetActive(true);
            Agree = true;
            if (PrefBackground != null) PrefBackground.Color = Color.FromBytes(4, 132, 0, 255);
        }
    }

    public void ShowPreferenses()
    {
        if (ShowPref)
        {
            if (ManageLabel != null) ManageLabel.Text = ManageTextButton;
            ShowPref = false;
        }
        else
        {
            if (ManageLabel != null) ManageLabel.Text = CloseTextButton;
            ShowPref = true;
        }
        // ShowPref has already been flipped here, so the panel takes the new state.
        Prefs?.SetActive(ShowPref);
    }
}
