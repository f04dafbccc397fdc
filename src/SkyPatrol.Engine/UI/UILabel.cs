/*
 * Turns marked-up text into positioned, styled spans ready to draw. Text or SetText stores the
 * source and marks it stale; PrepareDraw or reading a laid-out result then runs EnsureLayout,
 * which first has EnsureParsed fill the plain characters and style runs. Layout measures each
 * character, breaks lines, shrinks or cuts them, may resize the widget, and last splits the runs
 * into spans by line. Two dirty flags carry the staleness: a parse makes the layout stale too,
 * while settings such as FontSize leave the parse alone.
 */
using System.Numerics;

namespace SkyPatrol.Engine.UI;

using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;

public enum TextAlignment { Left, Center, Right }
public enum VerticalTextAlignment { Top, Middle, Bottom }
/// <summary>
/// ShrinkContent retries at smaller sizes, ClampContent drops lines that don't fit the height,
/// ResizeFreely never wraps and sets Width and Height from the text, and ResizeHeight wraps at
/// Width and sets Height.
/// </summary>
public enum LabelOverflow { ShrinkContent, ClampContent, ResizeFreely, ResizeHeight }
public enum LabelEffect { None, Shadow, Outline }

/// <summary>A laid-out piece of a label: characters [Start, Start+Length) drawn from (X, Y) below the rectangle's top-left.</summary>
public struct LabelSpan
{
    public int Start, Length;
    public bool Bold;
    public bool HasColor;
    public Color Color;
    /// <summary>Offset from the rectangle's left edge, interface units.</summary>
    public float X;
    /// <summary>Offset down from the rectangle's top edge to the top of the line, interface units.</summary>
    public float Y;
}

/// <summary>
/// Text with inline markup, laid out in its rectangle: word wrap, alignment, shrink-to-fit or clamp,
/// drop shadow or outline. Parsing and layout are cached until the text or the layout inputs change.
/// </summary>
public sealed class UILabel : UIWidget
{
    string _text = "";
    // Characters from SetText; _text is null while they are the label's text.
    char[] _chars;
    int _charsLength;
    bool _markup = true;
    float _fontSize = 28f;
    bool _bold;
    TextAlignment _align = TextAlignment.Left;
    VerticalTextAlignment _valign = VerticalTextAlignment.Middle;
    LabelOverflow _overflow = LabelOverflow.ShrinkContent;
    float _spacingY;
    int _maxLines;

    char[] _plain;
    int _plainLength;
    /// <summary>
    /// Width of each plain character at the size last measured, by the same index as _plain.
    /// </summary>
    float[] _advance = new float[32];
    readonly List<TextRun> _runs = new();
    readonly List<Color> _colorStack = new();
    readonly List<LabelSpan> _spans = new();
    struct Line { public int Start, End; public float Width; }
    readonly List<Line> _lines = new();
    string _plainString;
    bool _parseDirty = true, _layoutDirty = true, _inLayout;
    int _measurerVersion = -1;
    ITextMeasurer _measuredWith;
    float _printedSize;

    public UILabel() { Width = 200f; Height = 40f; }

    public string Text
    {
        get => _text ??= new string(_chars, 0, _charsLength);
        set
        {
            value ??= "";
            // Equal content keeps the parse and layout; if it had come through SetText, the string
            // is adopted here so the getter need not build one.
            if (ReferenceEquals(value, _text) || Source.SequenceEqual(value)) { _text ??= value; return; }
            _text = value;
            _parseDirty = true;
            _layoutDirty = true;
        }
    }

    /// <summary>
    /// Sets the text from characters the caller reuses (a clock, a counter), so a label that changes often
    /// allocates nothing; the <see cref="Text"/> string is only made if someone asks for it.
    /// </summary>
    public void SetText(ReadOnlySpan<char> chars)
    {
        // Must run before the copy, since Source may be reading _chars itself.
        if (Source.SequenceEqual(chars)) return;
        if (_chars == null || _chars.Length < chars.Length) _chars = new char[Math.Max(16, chars.Length)];
        chars.CopyTo(_chars);
        _charsLength = chars.Length;
        _text = null;
        _parseDirty = true;
        _layoutDirty = true;
    }

    /// <summary>
    /// SetText fills _chars before it clears _text, so one of the two is always there to read.
    /// </summary>
    ReadOnlySpan<char> Source => _text != null ? _text.AsSpan() : _chars.AsSpan(0, _charsLength);

    /// <summary>Parse the inline markup (on by default).</summary>
    public bool SupportEncoding { get => _markup; set { if (_markup != value) { _markup = value; _parseDirty = _layoutDirty = true; } } }
    public float FontSize { get => _fontSize; set { value = MathF.Max(1f, value); if (_fontSize != value) { _fontSize = value; _layoutDirty = true; } } }
    /// <summary>Draw every character bold (markup bold works either way).</summary>
    public bool Bold { get => _bold; set { if (_bold != value) { _bold = value; _parseDirty = _layoutDirty = true; } } }
    public TextAlignment Alignment { get => _align; set { if (_align != value) { _align = value; _layoutDirty = true; } } }
    public VerticalTextAlignment VerticalAlignment { get => _valign; set { if (_valign != value) { _valign = value; _layoutDirty = true; } } }
    public LabelOverflow Overflow { get => _overflow; set { if (_overflow != value) { _overflow = value; _layoutDirty = true; } } }
    /// <summary>Extra interface units between lines.</summary>
    public float SpacingY { get => _spacingY; set { if (_spacingY != value) { _spacingY = value; _layoutDirty = true; } } }
    /// <summary>0 for no limit.</summary>
    public int MaxLineCount { get => _maxLines; set { if (_maxLines != value) { _maxLines = Math.Max(0, value); _layoutDirty = true; } } }

    public LabelEffect Effect { get; set; } = LabelEffect.None;
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.6f);
    /// <summary>Offset of the shadow (or outline thickness) in interface units; y up.</summary>
    public Vector2 EffectDistance { get; set; } = new(2f, -2f);

    /// <summary>
    /// Layout sets Width and Height itself in the resize modes; a change reported from there must
    /// not mark the fresh layout stale, or it would be repeated on the next read.
    /// </summary>
    protected override void OnSizeChanged() { if (!_inLayout) _layoutDirty = true; }

    // ---------------- results ----------------

    /// <summary>The text without markup (newlines kept).</summary>
    public string ProcessedText
    {
        get
        {
            EnsureParsed();
            return _plainString ??= _plainLength == 0 ? "" : new string(_plain, 0, _plainLength);
        }
    }

    /// <summary>Plain characters the spans index.</summary>
    public ReadOnlySpan<char> PlainChars { get { EnsureParsed(); return _plain == null ? default : _plain.AsSpan(0, _plainLength); } }

    /// <summary>Style runs from the markup (before line breaking).</summary>
    public IReadOnlyList<TextRun> Runs { get { EnsureParsed(); return _runs; } }

    /// <summary>Laid-out spans, ready to draw.</summary>
    public IReadOnlyList<LabelSpan> Spans { get { EnsureLayout(); return _spans; } }

    /// <summary>The font size after shrinking to fit.</summary>
    public float PrintedFontSize { get { EnsureLayout(); return _printedSize; } }
    public float PrintedLineHeight => Measurer.LineHeight(PrintedFontSize) + _spacingY;
    public int LineCount { get { EnsureLayout(); return _lines.Count; } }

    /// <summary>Width of the widest printed line.</summary>
    public float PrintedWidth
    {
        get
        {
            EnsureLayout();
            float w = 0f;
            for (int i = 0; i < _lines.Count; i++) w = MathF.Max(w, _lines[i].Width);
            return w;
        }
    }

    ITextMeasurer Measurer
    {
        get
        {
            // A label not yet on an object gets the estimate without asking World; EnsureLayout
            // notices when the measurer later differs.
            var ui = GameObject != null ? World.TryService<UISystem>() : null;
            return ui?.TextMeasurer ?? EstimatedTextMeasurer.Instance;
        }
    }

    internal override void PrepareDraw(UISystem ui) => EnsureLayout();

    void EnsureParsed()
    {
        if (!_parseDirty) return;
        _parseDirty = false;
        _plainString = null;
        LabelMarkup.Parse(Source, _markup, ref _plain, out _plainLength, _runs, _colorStack);
        // This overwrites the flags from the markup, so turning Bold off needs a new parse to get
        // them back.
        if (_bold)
            for (int i = 0; i < _runs.Count; i++) { var r = _runs[i]; r.Bold = true; _runs[i] = r; }
        _layoutDirty = true;
    }

    /// <summary>Lays the text out now if anything changed.</summary>
    public void EnsureLayout()
    {
        // Comes before the check below because a parse sets _layoutDirty.
        EnsureParsed();
        var m = Measurer;
        if (!_layoutDirty && ReferenceEquals(m, _measuredWith) && m.Version == _measurerVersion) return;
        _layoutDirty = false;
        _measuredWith = m;
        _measurerVersion = m.Version;
        _inLayout = true;
        // The finally matters if a measurer throws: with _inLayout stuck on, later size changes
        // would be ignored.
        try { Layout(m); }
        finally { _inLayout = false; }
    }

    void Layout(ITextMeasurer m)
    {
        // Bold flags per run may have been set by the Bold switch after parsing.
        if (_bold) for (int i = 0; i < _runs.Count; i++) if (!_runs[i].Bold) { var r = _runs[i]; r.Bold = true; _runs[i] = r; }
        if (_advance.Length < _plainLength) _advance = new float[Math.Max(_plainLength, _advance.Length * 2)];

        float size = _fontSize;
        bool wrap = _overflow != LabelOverflow.ResizeFreely;
        float maxW = wrap ? Width : float.MaxValue;
        // Each pass measures and wraps anew, since a smaller size moves the breaks. Steps are 6%
        // but at least 1 unit: 28 goes to 26.32, then about 24.74. Shrinking stops once the text
        // fits, at size 6, or after 42 passes; a FontSize of 6 or less is never shrunk.
        for (int attempt = 0; ; attempt++)
        {
            Measure(m, size);
            BreakLines(maxW, wrap);
            if (_overflow != LabelOverflow.ShrinkContent || size <= 6f || attempt > 40) break;
            float lh = m.LineHeight(size) + _spacingY;
            // The last line has no gap below it: two lines at size 28, with the estimate's 33.6
            // and a SpacingY of 4, need 2 * 37.6 - 4 = 71.2.
            bool tooTall = _lines.Count * lh - _spacingY > Height + 0.01f;
            bool tooMany = _maxLines > 0 && _lines.Count > _maxLines;
            bool tooWide = false;
            // Wrapping can't help a character wider than Width, as a line never wraps before its
            // first one. A long word split across lines can pass this test.
            for (int i = 0; i < _lines.Count; i++) if (_lines[i].Width > Width + 0.01f) { tooWide = true; break; }
            if (!tooTall && !tooMany && !tooWide) break;
            size = MathF.Max(6f, size - MathF.Max(1f, size * 0.06f));
        }
        _printedSize = size;
        float lineH = m.LineHeight(size) + _spacingY;

        int keep = _lines.Count;
        if (_maxLines > 0 && keep > _maxLines) keep = _maxLines;
        if (_overflow == LabelOverflow.ClampContent)
        {
            // Adding _spacingY makes up for the last line's missing gap. Height 70 at 33.6 a line
            // gives 2.08, so 2; one line stays even when none fits.
            int fit = Math.Max(1, (int)((Height + _spacingY + 0.01f) / lineH));
            if (keep > fit) keep = fit;
        }
        if (keep < _lines.Count) _lines.RemoveRange(keep, _lines.Count - keep);

        float textH = _lines.Count == 0 ? 0f : _lines.Count * lineH - _spacingY;
        // Must follow the cut and precede the alignment, which reads the new Width and Height. An
        // empty label still gets one line's height.
        if (_overflow == LabelOverflow.ResizeFreely)
        {
            float w = 0f;
            for (int i = 0; i < _lines.Count; i++) w = MathF.Max(w, _lines[i].Width);
            Width = MathF.Ceiling(w);
            Height = MathF.Ceiling(MathF.Max(textH, m.LineHeight(size)));
        }
        else if (_overflow == LabelOverflow.ResizeHeight)
            Height = MathF.Ceiling(MathF.Max(textH, m.LineHeight(size)));

        float alignF = _align == TextAlignment.Left ? 0f : _align == TextAlignment.Center ? 0.5f : 1f;
        float valignF = _valign == VerticalTextAlignment.Top ? 0f : _valign == VerticalTextAlignment.Middle ? 0.5f : 1f;
        // Text taller than the rectangle starts at the top whatever the alignment. Height 40 with
        // 33.6 of text in the middle gives 3.2.
        float y0 = MathF.Max(0f, Height - textH) * valignF;

        _spans.Clear();
        for (int li = 0; li < _lines.Count; li++)
        {
            var line = _lines[li];
            float x = (Width - line.Width) * alignF;
            float y = y0 + li * lineH;
            int cursor = line.Start;
            for (int r = 0; r < _runs.Count; r++)
            {
                var run = _runs[r];
                int st = Math.Max(run.Start, line.Start), en = Math.Min(run.Start + run.Length, line.End);
                if (en <= st) continue;
                // Runs are in text order, so x and cursor only move forward, and each span starts
                // where the widths before it end.
                for (; cursor < st; cursor++) x += _advance[cursor];
                _spans.Add(new LabelSpan { Start = st, Length = en - st, Bold = run.Bold, HasColor = run.HasColor, Color = run.Color, X = x, Y = y });
            }
        }
    }

    void Measure(ITextMeasurer m, float size)
    {
        // The parser's runs cover every plain character, so no width from an earlier text is left
        // in use.
        for (int r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            for (int k = run.Start; k < run.Start + run.Length; k++)
                _advance[k] = _plain[k] == '\n' ? 0f : m.Advance(_plain[k], run.Bold, size);
        }
    }

    /// <summary>
    /// Greedy wrap over the widths from Measure, which must run first. With 10 per character and
    /// maxW 35, "aa bb" reaches 30 at the space; the next b would make 40, so the line ends at the
    /// space and that b starts the second line.
    /// </summary>
    void BreakLines(float maxW, bool wrap)
    {
        _lines.Clear();
        int n = _plainLength;
        if (n == 0) return;
        int lineStart = 0, lastSpace = -1;
        float w = 0f;
        for (int i = 0; i < n; i++)
        {
            char c = _plain[i];
            if (c == '\n') { EndLine(lineStart, i); lineStart = i + 1; w = 0f; lastSpace = -1; continue; }
            if (wrap && i > lineStart && w + _advance[i] > maxW + 0.01f)
            {
                // The space that overflows is swallowed by the break, so the next line doesn't
                // start with it.
                if (c == ' ') { EndLine(lineStart, i); lineStart = i + 1; w = 0f; lastSpace = -1; continue; }
                if (lastSpace >= lineStart)
                {
                    EndLine(lineStart, lastSpace);
                    lineStart = lastSpace + 1;
                    w = 0f;
                    for (int k = lineStart; k < i; k++) w += _advance[k];
                    lastSpace = -1;
                }
                else { EndLine(lineStart, i); lineStart = i; w = 0f; }
            }
            if (c == ' ') lastSpace = i;
            w += _advance[i];
        }
        // Runs even when nothing is left, so text ending in a newline gets an empty last line.
        EndLine(lineStart, n);
    }

    void EndLine(int start, int end)
    {
        // Right-aligned text thus ends at its last visible character, and a line of only spaces
        // has Width 0 and no spans.
        int e = end;
        while (e > start && _plain[e - 1] == ' ') e--;   // trailing spaces take no room
        float w = 0f;
        for (int k = start; k < e; k++) w += _advance[k];
        _lines.Add(new Line { Start = start, End = e, Width = w });
    }
}
