using System.Numerics;

namespace SkyPatrol.Game.Minigames;

/// <summary>The last measurement from a car to a target point: heading error, elevation and distances.</summary>
public sealed class Param2Point
{
    /// <summary>Heading error to the target in degrees, -180..180; positive means the target is to the right.</summary>
    public float angleXZ;
    /// <summary>Elevation in degrees (negative when the target is above).</summary>
    public float angleXY;
    /// <summary>Horizontal distance.</summary>
    public float distanceXZ;
    /// <summary>Height difference (target minus car).</summary>
    public float distanceY;
    public Vector3 vDiff;

    const float RadToDeg = 57.29578f;

    /// <summary>Measures from <paramref name="p1"/>, heading <paramref name="initAngle"/> degrees, towards <paramref name="p2"/>.</summary>
    public void calculParam(Vector3 p1, Vector3 p2, float initAngle)
    {
        vDiff = p2 - p1;
        float dx = vDiff.X, dz = vDiff.Z;
        distanceXZ = MathF.Sqrt(dx * dx + dz * dz);
        distanceY = vDiff.Y;
        if (distanceXZ == 0f)
        {
            angleXZ = 0f;
            angleXY = 0f;
            return;
        }

        float heading;
        if (dx != 0f)
        {
            // Clamp guards acos against rounding just past 1.
            heading = MathF.Acos(Math.Clamp(dz / distanceXZ, -1f, 1f)) * RadToDeg;
            if (dx < 0f) heading = 360f - heading;
        }
        else heading = dz <= 0f ? 180f : 0f;

        float r = heading - initAngle;
        if (r > 180f) r -= 360f;
        if (r < -180f) r += 360f;
        angleXZ = r;
        angleXY = MathF.Atan(distanceY / distanceXZ) * -RadToDeg;
    }
}
