using SkyPatrol.Game.Core;

namespace SkyPatrol.Content.UI;

/// <summary>
/// A button that opens the maker's other games in the browser or store. It sits outside the button
/// dispatcher (which has no such action); scripts click it as "OpenMoreGamesLink".
/// </summary>
public sealed class MoreGamesLinkButton : Component, IActionButton
{
    public const string Action = "OpenMoreGamesLink";

    UIButton _button;

    protected override void Awake()
    {
        _button = GetComponent<UIButton>();
        if (_button != null) _button.OnClick += Open;
    }

    protected override void OnDestroy() { if (_button != null) _button.OnClick -= Open; }

    void Open()
    {
        var game = GameManager.Instance;
        if (game == null) { Debug.LogWarning("More games: no game manager"); return; }
        game.OpenMoreGamesLink();
    }

    public string ActionName => Action;
    public string ActionParameter => "0";
    public bool IsActionable => IsActiveAndEnabled && (_button == null || _button.IsEnabled);
    public void ScriptClick() => Open();
    public void ScriptPress(bool down) { }
}
