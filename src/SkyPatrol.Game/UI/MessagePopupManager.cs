using SkyPatrol.Game.Audio;

namespace SkyPatrol.Game.UI;

/// <summary>A parameterless callback for pop-up answers.</summary>
public delegate void CallbackFunction();

/// <summary>The modal pop-up: a title, a body and either one confirm button or a yes/no pair.</summary>
public sealed class MessagePopupManager : Component
{
    public static MessagePopupManager Instance => World.CurrentOrNull?.Get<MessagePopupManager>();

    public GameObject Container;
    public UILabel TitleLabel, BodyLabel;
    public GameObject YesContainer, NoContainer, OkContainer;
    public UILabel YesLabel, NoLabel, OkLabel;
    /// <summary>
    /// The second button's icon: a cross while it means "No", another icon (the shop's coin) when a pop-up gives
    /// it an action of its own such as "Shop" — a red cross on "Shop" reads as "don't".
    /// </summary>
    public UISprite NoIcon;
    public string NoIconName = "IconCross", ActionIconName = "IconCoin";
    public CallbackFunction StoredYesFunction;
    public CallbackFunction StoredNoFunction;

    public bool IsShowing => Container != null && Container.ActiveSelf;
    public string CurrentTitle => TitleLabel?.Text;
    public string CurrentBody => BodyLabel?.Text;

    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);

    public void ShowMessage(string Title, string Body) => ShowStandardMessage(Title, Body, null, "Ok");
    public void ShowMessage(string Title, string Body, CallbackFunction Y) => ShowStandardMessage(Title, Body, Y, "Ok");
    public void ShowMessage(string Title, string Body, CallbackFunction Y, string ConfirmString) => ShowStandardMessage(Title, Body, Y, ConfirmString);
    public void ShowMessage(string Title, string Body, CallbackFunction Y, CallbackFunction N) => ShowQuestionMessage(Title, Body, Y, N, "Yes", "No");
    public void ShowMessage(string Title, string Body, CallbackFunction Y, CallbackFunction N, string YesString, string NoString) =>
        ShowQuestionMessage(Title, Body, Y, N, YesString, NoString);

    public void ShowStandardMessage(string Title, string Body, CallbackFunction Y, string ConfirmString)
    {
        Open(Title, Body);
        YesContainer?.SetActive(false);
        NoContainer?.SetActive(false);
        OkContainer?.SetActive(true);
        if (OkLabel != null) OkLabel.Text = ConfirmString ?? "Ok";
        StoredYesFunction = Y;
    }

    public void ShowQuestionMessage(string Title, string Body, CallbackFunction Y, CallbackFunction N, string YesString, string NoString)
    {
        Open(Title, Body);
        YesContainer?.SetActive(true);
        NoContainer?.SetActive(true);
        OkContainer?.SetActive(false);
        if (YesLabel != null) YesLabel.Text = YesString ?? "Yes";
        if (NoLabel != null) NoLabel.Text = NoString ?? "No";
        if (NoIcon != null) NoIcon.SpriteName = NoString == null || NoString == "No" ? NoIconName : ActionIconName;
        StoredYesFunction = Y;
        StoredNoFunction = N;
    }

    void Open(string title, string body)
    {
        SoundManager.Instance?.PlaySound(SoundManager.SoundList.NotificationBeep, 1f, 1f, false);
        Container?.SetActive(true);
        if (TitleLabel != null) TitleLabel.Text = title ?? "";
        if (BodyLabel != null) BodyLabel.Text = body ?? "";
        Debug.Log("Pop-up: " + (title ?? "") + " / " + (body ?? ""));
    }

    public void OnYesClick()
    {
        var f = StoredYesFunction;
        CleanupStoredFunctions();
        // Run the answer after closing, so a callback that opens another pop-up keeps it open.
        f?.Invoke();
    }

    public void OnNoClick()
    {
        var f = StoredNoFunction;
        CleanupStoredFunctions();
        f?.Invoke();
    }

    public void CleanupStoredFunctions()
    {
        StoredYesFunction = null;
        StoredNoFunction = null;
        Container?.SetActive(false);
    }
}
