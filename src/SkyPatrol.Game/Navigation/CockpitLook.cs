using System.Numerics;

namespace SkyPatrol.Game.Navigation;

/// <summary>
/// The driver's head in the first-person view. Dragging with the right mouse button turns it by the
/// mouse's movement; the gamepad's right stick points it (full deflection looks as far as the head turns);
/// let go and it eases back to straight ahead. Far enough round to see the jets' flames behind the car.
/// </summary>
public sealed class CockpitLook
{
    public const float MaxYaw = 150f;
    public const float MaxPitch = 60f;
    /// <summary>Degrees per unit of the "Mouse X"/"Mouse Y" axes while dragging (a unit is ten pixels).</summary>
    public const float MouseDegreesPerUnit = 2.5f;
    /// <summary>What the desktop mapping puts on the mouse axes for a right stick pushed all the way.</summary>
    public const float StickFullScale = 1.5f;
    /// <summary>How quickly the head follows the stick (per second).</summary>
    public const float StickFollowRate = 10f;
    /// <summary>How quickly the head comes back to straight ahead once released (per second).</summary>
    public const float ReturnRate = 5f;

    /// <summary>Degrees to the right (negative: left).</summary>
    public float Yaw { get; private set; }
    /// <summary>Degrees up (negative: down).</summary>
    public float Pitch { get; private set; }

    public bool IsCentred => Yaw == 0f && Pitch == 0f;

    /// <summary>Turned far enough that the dashboard's instruments are out of sight.</summary>
    public bool IsLookingAway => MathF.Abs(Yaw) > AwayYaw || MathF.Abs(Pitch) > AwayPitch;
    public const float AwayYaw = 12f, AwayPitch = 10f;

    /// <summary>The head's turn relative to the car's eye point.</summary>
    public Quaternion Rotation => IsCentred ? Quaternion.Identity : Rot.Euler(-Pitch, Yaw, 0f);

    /// <summary>How far the head leans towards the side it looks to, metres, at a quarter turn and beyond.</summary>
    public const float MaxLean = 0.12f;
    /// <summary>How far the head comes up for a look over the shoulder (to see past the boot), metres.</summary>
    public const float MaxRise = 0.1f;

    /// <summary>The head's shift from the eye point in the car's frame: a driver leans into a look to the side
    /// and sits up to look back.</summary>
    public Vector3 Lean
    {
        get
        {
            if (IsCentred) return Vector3.Zero;
            float turn = MathF.Abs(Yaw);
            float side = MathF.Sin(MathF.Min(turn, 90f) * (MathF.PI / 180f)) * MathF.Sign(Yaw) * MaxLean;
            float back = Math.Clamp((turn - 90f) / (MaxYaw - 90f), 0f, 1f);
            return new Vector3(side, back * back * (3f - 2f * back) * MaxRise, 0f);
        }
    }

    public void Reset() { Yaw = 0f; Pitch = 0f; }

    /// <summary>
    /// One frame. <paramref name="dragging"/>: the right mouse button is held, so the axes are mouse movement
    /// this frame. <paramref name="stick"/>: the axes come from the right stick, a position rather than a
    /// movement. Neither: the head eases back.
    /// </summary>
    public void Step(float mouseX, float mouseY, bool dragging, bool stick, float dt)
    {
        // A paused frame moves nothing; a broken one must not poison the angles.
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        if (!float.IsFinite(mouseX)) mouseX = 0f;
        if (!float.IsFinite(mouseY)) mouseY = 0f;
        if (dragging)
        {
            Yaw = Math.Clamp(Yaw + mouseX * MouseDegreesPerUnit, -MaxYaw, MaxYaw);
            Pitch = Math.Clamp(Pitch + mouseY * MouseDegreesPerUnit, -MaxPitch, MaxPitch);
            return;
        }
        float yawGoal = 0f, pitchGoal = 0f, rate = ReturnRate;
        if (stick && (mouseX != 0f || mouseY != 0f))
        {
            yawGoal = Math.Clamp(mouseX / StickFullScale, -1f, 1f) * MaxYaw;
            pitchGoal = Math.Clamp(mouseY / StickFullScale, -1f, 1f) * MaxPitch;
            rate = StickFollowRate;
        }
        // Exponential easing: the same path at any frame rate.
        float keep = MathF.Exp(-rate * dt);
        Yaw = Settle(yawGoal + (Yaw - yawGoal) * keep, yawGoal);
        Pitch = Settle(pitchGoal + (Pitch - pitchGoal) * keep, pitchGoal);
    }

    static float Settle(float value, float goal) => MathF.Abs(value - goal) < 0.05f ? goal : value;
}
