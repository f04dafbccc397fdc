namespace SkyPatrol.Game.Core.SaveData;

/// <summary>
/// Scrambles a sample of a save text's characters by XOR with a key. Short texts are scrambled
/// throughout; from <c>iterationLimit</c> characters on only every step-th one, so the work stays
/// bounded. XOR is its own inverse: the same call unscrambles.
/// </summary>
public static class SaveScrambler
{
    public const int DefaultIterationLimit = 500;

    /// <summary>Distance between scrambled positions for a text of <paramref name="length"/> characters.</summary>
    public static int StepFor(int length, int iterationLimit)
    {
        // A limit below 1 would divide by zero; scramble everything instead.
        if (iterationLimit < 1 || length < iterationLimit) return 1;
        return length / iterationLimit;
    }

    /// <summary>Number of scrambled positions for a text of <paramref name="length"/> characters.</summary>
    public static int CountFor(int length, int iterationLimit) => length <= 0 ? 0 : length / StepFor(length, iterationLimit);

    /// <summary>Scrambles (or unscrambles) <paramref name="text"/> in place.</summary>
    public static void Apply(Span<char> text, string key, int iterationLimit)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("The scrambling key is empty", nameof(key));
        int length = text.Length;
        if (length == 0) return;
        int step = StepFor(length, iterationLimit);
        int count = length / step;
        int keyLength = key.Length;
        for (int k = 0, p = 0; k < count; k++, p += step)
            text[p] = (char)(text[p] ^ key[p % keyLength]);
    }

    /// <summary>Returns a scrambled (or unscrambled) copy of <paramref name="text"/>.</summary>
    public static string Apply(string text, string key, int iterationLimit)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        return string.Create(text.Length, (text, key, iterationLimit), static (span, s) =>
        {
            s.text.AsSpan().CopyTo(span);
            Apply(span, s.key, s.iterationLimit);
        });
    }
}
