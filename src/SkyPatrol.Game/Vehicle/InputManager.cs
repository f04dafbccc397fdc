
namespace SkyPatrol.Game.Vehicle;

/// <summary>An extra value the on-screen controls add to a named axis.</summary>
public sealed class InputData
{
    public string InputName;
    public float Value;

    public InputData(string inputName, float value) { InputName = inputName; Value = value; }
}

/// <summary>
/// The game's named axes: the engine's own (keyboard, game-pad, scripts) plus what the touch controls write,
/// clamped to -1..1. The newest instance is the one in use.
/// </summary>
public sealed class InputManager : Component
{
    public static InputManager Instance => World.CurrentOrNull?.Get<InputManager>();

    /// <summary>The player's "invert pitch" option: pulling back (down arrow, stick towards you) lowers the nose.</summary>
    public bool InvertPitch;

    /// <summary>One entry per axis name ever set; entries are never removed.</summary>
    public List<InputData> InputExtra = new();

    protected override void Awake() => World.Publish(this, newestWins: true);
    protected override void OnDestroy() => World.Unpublish(this);

    public void SetAxis(string AxisName, float Value)
    {
        if (AxisName == null) return;
        if (!float.IsFinite(Value)) Value = 0f;
        var entry = Find(AxisName);
        if (entry != null) entry.Value = Value;
        else InputExtra.Add(new InputData(AxisName, Value));
    }

    public float GetAxis(string AxisName) => Mathf.Clamp(Input.GetAxis(AxisName) + GetExtraAxisVal(AxisName), -1f, 1f);

    public float GetAxisRaw(string AxisName) => Mathf.Clamp(Input.GetAxisRaw(AxisName) + GetExtraAxisVal(AxisName), -1f, 1f);

    public float GetExtraAxisVal(string AxisName) => Find(AxisName)?.Value ?? 0f;

    InputData Find(string name)
    {
        for (int i = 0; i < InputExtra.Count; i++)
            if (string.Equals(InputExtra[i].InputName, name, StringComparison.Ordinal)) return InputExtra[i];
        return null;
    }
}
