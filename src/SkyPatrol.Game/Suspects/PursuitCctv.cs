using System.Globalization;
using System.Numerics;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Game.Suspects;

/// <summary>
/// The street-camera inset of the pursuit: a small grainy picture from a camera on a pole near a suspect, which
/// turns to follow it. Shown for a few seconds when a mission starts and when the player loses sight of a suspect;
/// the camera renders only while the inset shows.
/// </summary>
public sealed class PursuitCctv : Component
{
    public Camera FeedCamera;
    public CCTVHandler Head;
    public GameObject Inset;
    public DisplayTaskOnEnable TaskCaption;
    public DisplayCamTopLeftOnEnable CameraCaption;
    /// <summary>How far behind and above the suspect a street camera is picked, metres.</summary>
    public float Back = 26f, Up = 14f, Side = 9f;
    /// <summary>A suspect this far from the camera is handed to the next camera along.</summary>
    public float HandOverDistance = 140f;

    public SuspectDataStorage Following { get; private set; }
    public bool IsShowing => _left > 0f;
    public int CameraNumber { get; private set; }
    float _left;

    protected override void Start() => Hide();

    public void Show(SuspectDataStorage suspect, string caption, float seconds)
    {
        if (suspect?.SelfTransform == null) return;
        Following = suspect;
        _left = seconds;
        PlaceNear(suspect.SelfTransform);
        if (TaskCaption?.SelfLabel != null) TaskCaption.SelfLabel.Text = caption;
        if (Head != null) { Head.LookAtTransform = suspect.SelfTransform; Head.Follow(); }
        if (FeedCamera != null) FeedCamera.Enabled = true;
        Inset?.SetActive(true);
    }

    public void Hide()
    {
        _left = 0f;
        Following = null;
        if (FeedCamera != null) FeedCamera.Enabled = false;
        Inset?.SetActive(false);
        if (Head != null) Head.LookAtTransform = null;
    }

    void PlaceNear(Transform target)
    {
        Vector3 f = target.Forward;
        f.Y = 0f;
        f = f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) : Vector3.UnitZ;
        Vector3 r = new(f.Z, 0f, -f.X);
        // Ahead of the car and to one side, as a camera on a lamp post the suspect drives towards.
        Vector3 p = target.Position + f * Back + r * Side;
        p.Y = MathF.Max(target.Position.Y, 0f) + Up;
        if (Head != null) Head.Transform.Position = p;
        CameraNumber = 1 + (int)(MathF.Abs(p.X * 0.37f + p.Z * 0.61f) % 47f);
        if (CameraCaption?.SelfLabel != null)
            CameraCaption.SelfLabel.Text = ChaseTexts.CameraCaption(CameraNumber);
    }

    protected override void LateUpdate()
    {
        if (_left <= 0f) return;
        _left -= Time.UnscaledDeltaTime;
        var t = Following?.SelfTransform;
        if (_left <= 0f || t == null || !t.GameObject.ActiveInHierarchy) { Hide(); return; }
        if (Head != null && Vector3.Distance(Head.Transform.Position, t.Position) > HandOverDistance) PlaceNear(t);
    }
}
