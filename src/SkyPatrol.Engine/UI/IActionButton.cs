namespace SkyPatrol.Engine.UI;

/// <summary>Buttons that scripts can click or press by their action name and parameter.</summary>
public interface IActionButton
{
    string ActionName { get; }
    string ActionParameter { get; }
    bool IsActionable { get; }
    void ScriptClick();
    void ScriptPress(bool down);
}
