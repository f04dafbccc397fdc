
namespace SkyPatrol.Game.Services;

/// <summary>
/// The game's toast: a short line near the bottom of the screen that fades in and out. It shows what the
/// platform bridge was asked to toast (<see cref="JarLoader.DisplayToastMessage"/>).
/// </summary>
public sealed class ToastNotice : Component
{
    public GameObject Root;
    public UILabel Label;
    public UIRect Fader;
    const float Fade = 0.25f;

    PlatformBridge _bridge;
    int _version = -1;
    float _left, _total;

    public bool IsShowing => _left > 0f;
    public string Text => Label?.Text;

    protected override void Start()
    {
        _bridge = World.TryService<PlatformBridge>();
        Root?.SetActive(false);
    }

    protected override void Update()
    {
        _bridge ??= World.TryService<PlatformBridge>();
        if (_bridge == null) return;
        if (_bridge.ToastVersion != _version)
        {
            _version = _bridge.ToastVersion;
            var text = _bridge.CurrentToast;
            if (text == null) { _left = 0f; Root?.SetActive(false); }
            else
            {
                if (Label != null) Label.Text = text;
                _left = _total = _bridge.ToastSeconds;
                Root?.SetActive(true);
            }
        }
        if (_left <= 0f) return;
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            _left = 0f;
            Root?.SetActive(false);
            _bridge.CancelToastMessage();
            _version = _bridge.ToastVersion;
            return;
        }
        if (Fader != null) Fader.Alpha = MathF.Min(1f, MathF.Min((_total - _left) / Fade, _left / Fade));
    }
}
