/*
 * Passes a click on the object's UIButton, or a scripted click or press, to Apply, which changes
 * the zoom on MinimapManager by Step and then beeps.
 */
using SkyPatrol.Game.Audio;

namespace SkyPatrol.Game.Navigation;

/// <summary>A HUD control that zooms the map in or out by a step; scripts press it as "ZoomIn" or "ZoomOut".</summary>
public sealed class MinimapZoomButton : Component, IActionButton
{
    public bool ZoomsIn;
    public float Step = 0.5f;

    UIButton _button;

    public string ActionName => ZoomsIn ? "ZoomIn" : "ZoomOut";
    public string ActionParameter => "0";
    /// <summary>
    /// An object without a UIButton still counts as actionable while it is active, so scripts can
    /// use it.
    /// </summary>
    public bool IsActionable => IsActiveAndEnabled && (_button == null || _button.IsEnabled);
    public void ScriptClick() => Apply();
    public void ScriptPress(bool down) { if (down) Apply(); }

    protected override void Awake()
    {
        _button = GetComponent<UIButton>();
        if (_button != null) _button.OnClick += Apply;
    }

    protected override void OnDestroy()
    {
        if (_button != null) _button.OnClick -= Apply;
    }

    void Apply()
    {
        var map = MinimapManager.Instance;
        // Without a map nothing zooms and no beep plays.
        if (map == null) return;
        if (ZoomsIn) map.ZoomIn(Step); else map.ZoomOut(Step);
        SoundManager.Instance?.PlaySound(SoundManager.SoundList.NotificationBeep, 1.6f, 0.25f, false);
    }
}
