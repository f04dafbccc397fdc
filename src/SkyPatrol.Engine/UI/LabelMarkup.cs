namespace SkyPatrol.Engine.UI;

using SkyPatrol.Engine.Rendering;

/// <summary>A stretch of label text with one style. Start and Length index the label's plain characters.</summary>
public struct TextRun
{
    public int Start, Length;
    public bool Bold;
    /// <summary>False: the label's own colour.</summary>
    public bool HasColor;
    public Color Color;
}

/// <summary>
/// The labels' inline markup: "[b]…[/b]" bold, "[RRGGBB]…[-]" (or RRGGBBAA) colour with a stack so colours nest,
/// a newline (or the two characters backslash and n) breaks the line. Anything else in brackets is plain text.
/// </summary>
public static class LabelMarkup
{
    /// <summary>Parses <paramref name="text"/> into plain characters and style runs, reusing the given buffers.</summary>
    public static void Parse(ReadOnlySpan<char> text, bool markup, ref char[] plain, out int plainLength, List<TextRun> runs, List<Color> colorStack)
    {
        runs.Clear();
        colorStack.Clear();
        plainLength = 0;
        if (text.IsEmpty) return;
        if (plain == null || plain.Length < text.Length) plain = new char[Math.Max(16, text.Length)];

        bool bold = false;
        int runStart = 0;
        int n = text.Length;
        int i = 0;
        while (i < n)
        {
            char c = text[i];
            if (c == '\\' && i + 1 < n && text[i + 1] == 'n')
            {
                plain[plainLength++] = '\n';
                i += 2;
                continue;
            }
            if (c == '\r') { i++; continue; }
            if (markup && c == '[')
            {
                int close = text[(i + 1)..].IndexOf(']');
                if (close >= 0) close += i + 1;
                if (close > i && close - i <= 10)
                {
                    var tag = text.Slice(i + 1, close - i - 1);
                    int kind = Classify(tag, out var col);
                    if (kind != 0)
                    {
                        Flush(runs, ref runStart, plainLength, bold, colorStack);
                        switch (kind)
                        {
                            case 1: bold = true; break;
                            case 2: bold = false; break;
                            case 3: if (colorStack.Count > 0) colorStack.RemoveAt(colorStack.Count - 1); break;
                            case 4: colorStack.Add(col); break;
                        }
                        i = close + 1;
                        continue;
                    }
                }
            }
            plain[plainLength++] = c;
            i++;
        }
        Flush(runs, ref runStart, plainLength, bold, colorStack);
    }

    /// <summary>0 not a tag, 1 bold on, 2 bold off, 3 end colour, 4 colour.</summary>
    static int Classify(ReadOnlySpan<char> tag, out Color color)
    {
        color = Color.White;
        if (tag.Length == 1 && (tag[0] == 'b' || tag[0] == 'B')) return 1;
        if (tag.Length == 2 && tag[0] == '/' && (tag[1] == 'b' || tag[1] == 'B')) return 2;
        if (tag.Length == 1 && tag[0] == '-') return 3;
        if ((tag.Length == 6 || tag.Length == 8) && Color.TryParseHex(tag, out color)) return 4;
        return 0;
    }

    static void Flush(List<TextRun> runs, ref int runStart, int plainLength, bool bold, List<Color> stack)
    {
        if (plainLength <= runStart) return;
        bool has = stack.Count > 0;
        var col = has ? stack[^1] : Color.White;
        // Merge with the previous run when the style did not really change (e.g. "[b][/b]").
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.Start + last.Length == runStart && last.Bold == bold && last.HasColor == has && (!has || last.Color == col))
            {
                last.Length += plainLength - runStart;
                runs[^1] = last;
                runStart = plainLength;
                return;
            }
        }
        runs.Add(new TextRun { Start = runStart, Length = plainLength - runStart, Bold = bold, HasColor = has, Color = col });
        runStart = plainLength;
    }

    /// <summary>The text with every recognised tag removed.</summary>
    public static string Strip(string text)
    {
        char[] buf = null;
        var runs = new List<TextRun>();
        Parse(text, true, ref buf, out int len, runs, new List<Color>());
        return len == 0 ? "" : new string(buf, 0, len);
    }
}
