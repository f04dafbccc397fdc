using SkyPatrol.Content.UI;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Suspects;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Content.Modes;

/// <summary>
/// The mission strip of the island screen: shown only when the pursuit is the chosen mode; each button picks its
/// mission, or says it is locked until the one before is passed; the chosen mission's brief shows above the row.
/// </summary>
public sealed class MissionLadder : Component
{
    public PursuitManager Manager;
    public readonly List<ButtonHandler> Buttons = new();
    public readonly List<UISprite> Faces = new();
    public readonly List<UISprite> Icons = new();
    public UILabel BriefLabel;
    int _selected = -2, _unlocked = -1;
    bool _shown = true;

    static readonly Color Chosen = UiKit.StyleColor(ButtonStyle.Orange);
    static readonly Color Open = UiKit.StyleColor(ButtonStyle.Dark);
    static readonly Color Locked = new(0.2f, 0.22f, 0.27f, 0.9f);

    protected override void LateUpdate()
    {
        var level = LevelManager.Instance;
        bool show = Manager != null && level != null && level.CurrentMode == PursuitManager.ModeID;
        if (show != _shown)
        {
            _shown = show;
            for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(show);
            _selected = -2;
        }
        if (!show) return;
        int unlocked = Manager.MissionsCompleted;
        if (unlocked == _unlocked && Manager.SelectedMission == _selected) return;
        _unlocked = unlocked;
        _selected = Manager.SelectedMission;
        for (int i = 0; i < Buttons.Count; i++)
        {
            bool open = Manager.IsMissionUnlocked(i);
            Buttons[i].ButtonActionType = open ? ButtonHandler.ButtonType.GoBrief : ButtonHandler.ButtonType.LevelLocked;
            if (i < Faces.Count && Faces[i] != null) Faces[i].Color = !open ? Locked : i == _selected ? Chosen : Open;
            if (i < Icons.Count && Icons[i] != null)
                Icons[i].SpriteName = !open ? SpriteNames.IconLock : i < unlocked ? SpriteNames.IconCheck : SpriteNames.IconSiren;
        }
        var m = Manager.CurrentMission;
        if (BriefLabel != null && m != null)
            BriefLabel.Text = "[b][FFAA00]Mission " + (_selected + 1) + ":[-][/b] " + m.Brief;
    }
}
