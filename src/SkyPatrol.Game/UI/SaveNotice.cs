using SkyPatrol.Game.Core.SaveData;

namespace SkyPatrol.Game.UI;

/// <summary>
/// A strip over every screen that tells the player while progress is not reaching the disk: the store refuses
/// writes (kept in memory and tried again) or saving is off for the session (another copy holds the saves).
/// It hides itself once saving works again.
/// </summary>
public sealed class SaveNotice : Component
{
    public GameObject Strip;
    public UILabel Label;

    SaveDataManager _save;

    /// <summary>The text on show, or null when the strip is hidden.</summary>
    public string CurrentText => Strip != null && Strip.ActiveSelf ? Label?.Text : null;

    protected override void Start()
    {
        _save = SaveDataManager.Instance;
        if (_save != null) _save.SaveStatusChanged += Refresh;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_save != null) _save.SaveStatusChanged -= Refresh;
    }

    void Refresh()
    {
        string text = _save?.SaveNotice;
        if (Label != null && text != null) Label.Text = text;
        Strip?.SetActive(text != null);
        if (text != null) Debug.Log("Save notice shown: " + text);
    }
}
