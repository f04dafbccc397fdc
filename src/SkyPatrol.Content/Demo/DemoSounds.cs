
namespace SkyPatrol.Content.Demo;

/// <summary>Small synthesised sounds for the demo: surf on the shore, box thuds, a button click.</summary>
public static class DemoSounds
{
    const int Rate = 44100;

    /// <summary>A seamless 4 s loop of soft surf: filtered noise swelling twice.</summary>
    public static AudioClip Surf()
    {
        int n = Rate * 4;
        var s = new float[n];
        var rnd = new System.Random(5);
        float lp = 0f, lp2 = 0f;
        for (int i = 0; i < n; i++)
        {
            float white = (float)rnd.NextDouble() * 2f - 1f;
            lp += (white - lp) * 0.08f;
            lp2 += (lp - lp2) * 0.08f;
            float swell = 0.55f + 0.45f * MathF.Sin(i / (float)n * MathF.PI * 4f);
            s[i] = lp2 * 2.2f * swell;
        }
        // Cross-fade the ends so the loop has no seam.
        int fade = Rate / 10;
        for (int i = 0; i < fade; i++)
        {
            float t = i / (float)fade;
            s[i] = s[i] * t + s[n - fade + i] * (1f - t);
        }
        Array.Resize(ref s, n - fade);
        return new AudioClip("DemoSurf", s, Rate);
    }

    /// <summary>A dull knock: a falling low tone with a burst of noise.</summary>
    public static AudioClip Thud()
    {
        int n = Rate / 4;
        var s = new float[n];
        var rnd = new System.Random(9);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 110f * MathF.Exp(-t * 6f) + 45f;
            phase += 2 * Math.PI * f / Rate;
            float env = MathF.Exp(-t * 18f);
            s[i] = (float)Math.Sin(phase) * env * 0.8f + ((float)rnd.NextDouble() * 2f - 1f) * MathF.Exp(-t * 60f) * 0.3f;
        }
        return new AudioClip("DemoThud", s, Rate);
    }

    /// <summary>A short bright blip.</summary>
    public static AudioClip Click()
    {
        int n = Rate / 20;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            s[i] = MathF.Sin(2f * MathF.PI * 1800f * t) * MathF.Exp(-t * 90f) * 0.6f;
        }
        return new AudioClip("DemoClick", s, Rate);
    }
}
