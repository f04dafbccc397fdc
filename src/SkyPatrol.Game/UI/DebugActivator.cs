using SkyPatrol.Game.Core;
using SkyPatrol.Game.Services;

namespace SkyPatrol.Game.UI;

/// <summary>
/// Developer mode: tapping the widget this sits on twenty times asks for the developer password on the on-screen
/// keyboard; the right one (the settings file's, compared exactly) opens the advert back end's test suite — on the
/// desktop the developer panel. Wrong entries are counted, and after too many the prompt is refused until the
/// game restarts. A build without a password refuses every entry. Scripts tap it as "DeveloperTap".
/// </summary>
public sealed class DebugActivator : Component, IActionButton
{
    public const string Action = "DeveloperTap";

    public int TotalTaps;
    public int PasswordAttempts;
    public TouchScreenKeyboard Keyboard;
    public int TapsToPrompt = 20;
    public int PasswordAttemptsPerSession = 3;

    UIButton _button;

    /// <summary>The configured password; empty when the settings have none.</summary>
    public string Password => World.TryService<GameConfig>()?.DeveloperPassword ?? "";

    protected override void Awake()
    {
        _button = GetComponent<UIButton>();
        if (_button != null) _button.OnClick += Tap;
    }

    protected override void OnDestroy() { if (_button != null) _button.OnClick -= Tap; }

    public void Tap()
    {
        TotalTaps += 1;
        if (TotalTaps < TapsToPrompt) return;
        FirebaseAnalyticsManager.LogEvent("developer_button", "prompt_triggered");
        if (PasswordAttempts > PasswordAttemptsPerSession)
            MessagePopupManager.Instance?.ShowMessage("Too many incorrect passwords!", "Bruteforce prevention activated! Restart the app to try again");
        else
            Keyboard = TouchScreenKeyboard.Open("", KeyboardType.Default, false, false, false, true, "Enter developer mode password..");
        TotalTaps = 0;
    }

    protected override void Update()
    {
        if (PasswordAttempts > PasswordAttemptsPerSession) return;
        var k = Keyboard;
        if (k == null || !k.Done) return;
        string password = Password;
        if (password.Length > 0 && string.Equals(k.Text, password, StringComparison.Ordinal))
        {
            var ads = AdMob_Manager.instance;
            ads?.DestroyBannerAd(true);
            MessagePopupManager.Instance?.ShowMessage("Test Suite Opened?",
                "If the test suite didn't open this is either not a development build or you aren't using a device configured as a test device!");
            ads?.ShowMediationTestSuite();
        }
        else
        {
            FirebaseAnalyticsManager.LogEvent("developer_button", "incorrect_password");
            PasswordAttempts += 1;
        }
        Keyboard = null;
    }

    public string ActionName => Action;
    public string ActionParameter => "0";
    public bool IsActionable => IsActiveAndEnabled;
    public void ScriptClick() => Tap();
    public void ScriptPress(bool down) { if (down) Tap(); }
}
