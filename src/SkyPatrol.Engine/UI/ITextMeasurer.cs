namespace SkyPatrol.Engine.UI;

/// <summary>Measures text for label layout. The desktop shell plugs in its font; headless runs use an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one character at a font size, in the same units as the size.</summary>
    float Advance(char c, bool bold, float fontSize);
    /// <summary>Distance between baselines of two lines at a font size.</summary>
    float LineHeight(float fontSize);
    /// <summary>Changes whenever the metrics change (a font reload), so labels lay out again.</summary>
    int Version { get; }
}

/// <summary>Proportional estimate used when no real font is loaded (tests, headless runs).</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public static readonly EstimatedTextMeasurer Instance = new();
    public int Version => 0;
    public float LineHeight(float fontSize) => fontSize * 1.2f;
    public float Advance(char c, bool bold, float fontSize)
    {
        float w = c switch
        {
            ' ' => 0.3f,
            'i' or 'l' or 'j' or '!' or '.' or ',' or '\'' or '|' or ':' or ';' => 0.28f,
            'm' or 'w' or 'M' or 'W' => 0.85f,
            >= 'A' and <= 'Z' => 0.68f,
            >= '0' and <= '9' => 0.6f,
            _ => 0.55f,
        };
        return w * fontSize * (bold ? 1.07f : 1f);
    }
}
