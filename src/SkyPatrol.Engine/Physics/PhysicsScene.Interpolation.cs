using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace SkyPatrol.Engine.Physics;

using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;

public sealed partial class PhysicsScene
{
    // ---------------- interpolation ----------------

    /// <summary>
    /// A body put somewhere new (placed, taken out of the world or put back in) has no motion to blend: the
    /// step poses it keeps from before would draw it back to where it was in a frame that runs no step, and
    /// that pose would then stand as if game code had moved it there.
    /// </summary>
    static void ForgetInterpolation(Rigidbody rb)
    {
        rb.ShowsInterpolatedPose = false;
        rb.HasStepPose = false;
        rb.PreviousPosition = rb.Transform.Position;
        rb.PreviousRotation = rb.Transform.Rotation;
    }

    /// <summary>
    /// Puts bodies shown at an in-between pose back where physics has them, before the fixed steps run
    /// (fixed-step code and the step itself must see the true pose).
    /// </summary>
    internal void RestoreInterpolatedPoses()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (!rb.ShowsInterpolatedPose) continue;
            rb.ShowsInterpolatedPose = false;
            var t = rb.Transform;
            // Moved by game code since: that move stands, as a teleport.
            if (t.Version != rb.InterpolatedVersion) continue;
            if (t.Parent == null) t.SetLocalPositionAndRotation(rb.StepPosition, rb.StepRotation);
            else t.SetPositionAndRotation(rb.StepPosition, rb.StepRotation);
            rb.SyncedVersion = t.Version;
        }
    }

    /// <summary>
    /// Shows interpolated bodies between their last two stepped poses (<paramref name="alpha"/> of a step past
    /// the last one), so motion is smooth when frames and fixed steps don't line up. Extrapolated bodies are
    /// pushed ahead along their velocity instead.
    /// </summary>
    internal void ShowInterpolatedPoses(float alpha, bool stepped)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Interpolation == RigidbodyInterpolation.None) continue;
            var body = rb.Body;
            var t = rb.Transform;
            // Asleep, kinematic, or moved by game code after the step: shown where it is.
            if (body == null || body.MotionType != MotionType.Dynamic || !body.IsActive || t.Version != rb.SyncedVersion)
            {
                rb.HasStepPose = false;
                continue;
            }
            if (stepped || !rb.HasStepPose)
            {
                rb.StepPosition = t.Position;
                rb.StepRotation = t.Rotation;
                rb.InterpolateFrom = rb.PreviousPosition;
                rb.InterpolateFromRotation = rb.PreviousRotation;
                rb.HasStepPose = true;
            }
            Vector3 pos;
            Quaternion rot;
            if (rb.Interpolation == RigidbodyInterpolation.Extrapolate)
            {
                pos = rb.StepPosition + body.Velocity.ToNumerics() * (alpha * LastStepDelta);
                rot = rb.StepRotation;
            }
            else
            {
                // A jump much longer than the body could move in a step is a teleport: don't smear it.
                if (Vector3.DistanceSquared(rb.InterpolateFrom, rb.StepPosition) > 400f) continue;
                pos = Vector3.Lerp(rb.InterpolateFrom, rb.StepPosition, alpha);
                rot = Quaternion.Slerp(rb.InterpolateFromRotation, rb.StepRotation, alpha);
            }
            if (t.Parent == null) t.SetLocalPositionAndRotation(pos, rot);
            else t.SetPositionAndRotation(pos, rot);
            rb.SyncedVersion = t.Version;
            rb.InterpolatedVersion = t.Version;
            rb.ShowsInterpolatedPose = true;
        }
    }
}
