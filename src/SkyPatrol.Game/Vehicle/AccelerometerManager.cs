using System.Numerics;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Core.SaveData;

namespace SkyPatrol.Game.Vehicle;

/// <summary>
/// Device tilt as steering: smooths the acceleration reading, makes the attitude at calibration neutral,
/// and during a level with tilt controls writes "Horizontal" and "Vertical".
/// </summary>
public sealed class AccelerometerManager : Component
{
    public static AccelerometerManager Instance => World.CurrentOrNull?.Get<AccelerometerManager>();

    public float LerpSpeed = 20f;
    public Vector3 RawSmoothedAngle;
    /// <summary>Maps the neutral attitude to straight down the screen's normal; all zero until calibrated.</summary>
    public Matrix4x4 CalibrationMatrix;

    protected override void Awake() => World.Publish(this, newestWins: true);
    protected override void OnDestroy() => World.Unpublish(this);

    public Vector3 GetAngle(bool DoInstant)
    {
        Vector3 a = Input.Acceleration;
        float t = DoInstant ? 1f : LerpSpeed * Time.UnscaledDeltaTime;
        Vector3 s = Vec.Lerp(RawSmoothedAngle, a, t);
        if (s.Z > 0f) s.Y = s.Y < 0f ? -1f : 2f * s.Y + 1f;
        RawSmoothedAngle = s;
        return Vector3.TransformNormal(s, CalibrationMatrix);
    }

    public void SetCalibrationAngle()
    {
        GetAngle(true);
        var toReading = Rot.FromToRotation(new Vector3(0f, 0f, -1f), RawSmoothedAngle);
        CalibrationMatrix = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(toReading));
    }

    protected override void Update()
    {
        var gm = GameManager.Instance;
        var level = LevelManager.Instance;
        if (gm == null || level == null || gm.SelectedControlMethod != ControlMethods.Tilt || !level.IsInLevel) return;
        Vector3 g = GetAngle(false);
        var input = InputManager.Instance;
        if (input == null) return;
        input.SetAxis("Horizontal", g.X);
        input.SetAxis("Vertical", g.Y);
    }
}
