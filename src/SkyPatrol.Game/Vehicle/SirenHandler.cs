
namespace SkyPatrol.Game.Vehicle;

/// <summary>
/// Flashes the emergency lights of a police car, each on its own cycle: dark for its start time, lit, then
/// dark for its wait. Counters survive switching off, so the pattern resumes where it stood.
/// </summary>
public sealed class SirenHandler : Component
{
    public bool SirenActive;
    public List<LightFlare> SirenLights = new();
    public List<float> SirenTimingsStart = new();
    public List<float> SirenTimingsEnd = new();
    public List<float> SirenTimingsWait = new();
    public List<float> SirenCounters = new();

    protected override void Start()
    {
        // One counter per light, added once the content has filled the lists.
        while (SirenCounters.Count < SirenLights.Count) SirenCounters.Add(0f);
        if (!SirenActive) SetLights(false);
    }

    public void SetSirenState(bool Active)
    {
        SirenActive = Active;
        if (!Active) SetLights(false);
    }

    void SetLights(bool on)
    {
        for (int i = 0; i < SirenLights.Count; i++)
            if (SirenLights[i] != null && SirenLights[i].Enabled != on) SirenLights[i].Enabled = on;
    }

    protected override void Update()
    {
        if (!SirenActive) return;
        int n = Math.Min(SirenLights.Count, Math.Min(SirenTimingsStart.Count, Math.Min(SirenTimingsEnd.Count, SirenTimingsWait.Count)));
        while (SirenCounters.Count < n) SirenCounters.Add(0f);
        float dt = Time.DeltaTime;
        for (int i = 0; i < n; i++)
        {
            float start = SirenTimingsStart[i], lit = SirenTimingsEnd[i];
            float length = start + lit + SirenTimingsWait[i];
            float c = SirenCounters[i];
            c = c >= length ? 0f : c + dt;
            SirenCounters[i] = c;
            bool on = c >= start && c <= start + lit;
            var light = SirenLights[i];
            if (light != null && light.Enabled != on) light.Enabled = on;
        }
    }

    /// <summary>Adds a light with its cycle: dark <paramref name="start"/> s, lit <paramref name="lit"/> s, dark <paramref name="wait"/> s.</summary>
    public void AddLight(LightFlare light, float start, float lit, float wait)
    {
        SirenLights.Add(light);
        SirenTimingsStart.Add(start);
        SirenTimingsEnd.Add(lit);
        SirenTimingsWait.Add(wait);
        SirenCounters.Add(0f);
    }
}
