namespace SkyPatrol.Engine.Physics;

/// <summary>Tyre grip as a function of slip: rises to an extremum, falls to an asymptote.</summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip; ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip; AsymptoteValue = asymptoteValue; Stiffness = stiffness;
    }

    /// <summary>Grip coefficient (times the load) at the given slip, stiffness included.</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float es = MathF.Max(ExtremumSlip, 1e-4f);
        float v;
        if (slip <= es)
        {
            // Smooth rise with zero slope at the peak.
            float t = slip / es;
            v = ExtremumValue * t * (2f - t);
        }
        else if (slip >= AsymptoteSlip || AsymptoteSlip <= es)
        {
            v = AsymptoteValue;
        }
        else
        {
            float t = (slip - es) / (AsymptoteSlip - es);
            t = t * t * (3f - 2f * t);
            v = ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
        }
        return v * Stiffness;
    }
}
