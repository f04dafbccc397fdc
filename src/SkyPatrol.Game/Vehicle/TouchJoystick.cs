using System.Numerics;

namespace SkyPatrol.Game.Vehicle;

/// <summary>
/// The on-screen stick. Drags move the knob within <see cref="MoveDistance"/> of the centre and write
/// "Horizontal" and "Vertical". Put it on the joystick's touch area; the knob is <see cref="JoystickObject"/>.
/// </summary>
public sealed class TouchJoystick : Component, IPointerHandler
{
    public static TouchJoystick Instance => World.CurrentOrNull?.Get<TouchJoystick>();

    public GameObject JoystickObject;
    public UISprite JoystickSprite;
    /// <summary>Accumulated drag offset; keeps growing past the rim while the finger moves on.</summary>
    public Vector2 CurPos;
    public Vector2 PercentMovement;
    public float LerpSpeed = 10f;
    public float MoveDistance = 50f;
    public bool isEnabled = true;
    /// <summary>When set the knob cannot go below the centre line.</summary>
    public bool isStalled;

    bool _duplicate;

    protected override void Awake()
    {
        if (!World.Publish(this))
        {
            _duplicate = true;
            Debug.LogWarning("TouchJoystick is used more than once; removing the one on " + Name);
            Destroy(GameObject);
            return;
        }
        FindSprite();
    }

    protected override void Start()
    {
        if (JoystickSprite == null) FindSprite();
        if (JoystickSprite == null)
            Debug.LogError("TouchJoystick on " + Name + ": the joystick sprite is missing on " + (JoystickObject?.Name ?? "(no knob object)"));
    }

    void FindSprite()
    {
        if (JoystickSprite == null && JoystickObject != null) JoystickSprite = JoystickObject.GetComponent<UISprite>();
    }

    protected override void OnDestroy() { if (!_duplicate) World.Unpublish(this); }

    public void OnDrag(Vector2 Movement)
    {
        if (!isEnabled) return;
        CurPos += Movement;
        SetPosition(CurPos, false);
    }

    public void OnDragEnd()
    {
        if (!isEnabled) return;
        SetPosition(Vector2.Zero, false);
        CurPos = Vector2.Zero;
    }

    public void ResetPosition()
    {
        SetPosition(Vector2.Zero, false);
        CurPos = Vector2.Zero;
    }

    public void SetPosition(Vector2 Position, bool isPercentage)
    {
        Vector2 p = isPercentage ? Position * MoveDistance : Position;
        if (isStalled && p.Y <= 0f) p.Y = 0f;
        float len = p.Length();
        Vector2 n = len > 1e-6f ? -p / len : Vector2.Zero;
        p.X = Mathf.Clamp(p.X, -MathF.Abs(n.X) * MoveDistance, MathF.Abs(n.X) * MoveDistance);
        p.Y = Mathf.Clamp(p.Y, -MathF.Abs(n.Y) * MoveDistance, MathF.Abs(n.Y) * MoveDistance);
        PercentMovement = MoveDistance > 0f ? p / MoveDistance : Vector2.Zero;
        if (JoystickSprite != null) JoystickSprite.Transform.LocalPosition = new Vector3(p.X, p.Y, 0f);
        var input = InputManager.Instance;
        if (input != null)
        {
            input.SetAxis("Horizontal", PercentMovement.X);
            input.SetAxis("Vertical", PercentMovement.Y);
        }
    }

    public void ToggleJoystickControl(bool active)
    {
        isEnabled = active;
        if (JoystickSprite != null) JoystickSprite.Enabled = active;
    }

    // The interface's drag events on the joystick's area.
    void IPointerHandler.OnPointerDrag(Vector2 delta) => OnDrag(delta);
    void IPointerHandler.OnPointerDragEnd() => OnDragEnd();
    void IPointerHandler.OnPointerPress(bool isDown) { if (!isDown) OnDragEnd(); }
}
