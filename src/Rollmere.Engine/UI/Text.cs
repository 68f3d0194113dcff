using System.Globalization;
using System.Numerics;
using System.Text;

namespace Rollmere.Engine;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break between words to stay inside the rectangle.</summary>
    Wrap,
    /// <summary>Lines run on past the edge; only "\n" breaks them.</summary>
    Overflow,
}

/// <summary>A stretch of text in one style. <see cref="hasColor"/> is false where the label's own colour applies.</summary>
public readonly record struct TextRun(string text, float size, Color color, bool hasColor);

/// <summary>
/// The label markup: <c>&lt;size=N&gt;</c>…<c>&lt;/size&gt;</c> and <c>&lt;color=#rrggbb&gt;</c> or
/// <c>#rrggbbaa</c>…<c>&lt;/color&gt;</c>, nested freely. Anything else that looks like a tag, a tag
/// with a bad value and a closing tag with nothing open are shown as plain text; tags left open run to the end.
/// </summary>
public static class RichText
{
    public static void Parse(string text, float baseSize, List<TextRun> into)
    {
        into.Clear();
        var sizes = new List<float>();
        var colors = new List<Color>();
        var sb = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), sizes, colors, out var apply))
                {
                    Flush(sb, sizes, colors, baseSize, into);
                    apply(sizes, colors);
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush(sb, sizes, colors, baseSize, into);
    }

    private static void Flush(StringBuilder sb, List<float> sizes, List<Color> colors, float baseSize, List<TextRun> into)
    {
        if (sb.Length == 0) return;
        float size = sizes.Count > 0 ? sizes[^1] : baseSize;
        bool hasColor = colors.Count > 0;
        into.Add(new TextRun(sb.ToString(), size, hasColor ? colors[^1] : Color.white, hasColor));
        sb.Clear();
    }

    private static bool TryTag(ReadOnlySpan<char> body, List<float> sizes, List<Color> colors, out Action<List<float>, List<Color>> apply)
    {
        apply = static (_, _) => { };
        if (body.SequenceEqual("/size"))
        {
            if (sizes.Count == 0) return false;
            apply = static (s, _) => s.RemoveAt(s.Count - 1);
            return true;
        }
        if (body.SequenceEqual("/color"))
        {
            if (colors.Count == 0) return false;
            apply = static (_, c) => c.RemoveAt(c.Count - 1);
            return true;
        }
        if (body.StartsWith("size="))
        {
            if (!float.TryParse(body[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !(n > 0) || !float.IsFinite(n)) return false;
            apply = (s, _) => s.Add(n);
            return true;
        }
        if (body.StartsWith("color="))
        {
            var value = body[6..];
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            if (!Color.TryParseHtml(value.ToString(), out var col)) return false;
            apply = (_, c) => c.Add(col);
            return true;
        }
        return false;
    }
}

/// <summary>
/// A text label: font size in canvas units, colour, alignment in its rectangle, word wrapping and,
/// unless <see cref="supportRichText"/> is off, the size and colour markup of <see cref="RichText"/>.
/// Text never shrinks below its authored size (<see cref="resizeTextForBestFit"/> is kept off); a larger
/// player text size grows it only as far as its box holds it.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 28;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public bool supportRichText = true;
    public float lineSpacing = 1f;
    /// <summary>Always off: labels keep their authored size.</summary>
    public readonly bool resizeTextForBestFit;

    /// <summary>The player's text size: every label's font size is multiplied by it (1 as authored).</summary>
    public static float globalScale = 1f;

    /// <summary>
    /// The smallest text drawn, in window pixels at 96 dpi (0: none). It grows with the screen's DPI
    /// (<see cref="DeviceInfo.dpi"/>) and with a text size above 1, so small print stays readable on a small or dense window.
    /// </summary>
    public static float minPixelSize;

    static Text() => AppRuntime.RegisterReset(static () =>
    {
        globalScale = 1f;
        minPixelSize = 0f;
    });

    // Line height against the font size, and where the baseline sits in a glyph box, for DejaVu Sans.
    private const float LineFactor = 1.17f;
    private const float BaselineFactor = 0.78f;

    /// <summary>A piece of one line, placed in window pixels relative to the rectangle's top-left corner.</summary>
    internal readonly record struct Placed(string text, float x, float y, float size, Color color, bool hasColor, int line);

    private readonly List<Placed> _placed = new();
    private readonly List<TextRun> _runs = new();
    private string? _cacheText;
    private int _cacheSize;
    private float _cacheW, _cacheH, _cacheScale, _cacheSpacing, _cacheGlobal, _cacheLeast;
    private TextAnchor _cacheAlign;
    private HorizontalWrapMode _cacheWrap;
    private bool _cacheRich;
    private Vector2 _contentSize;

    /// <summary>The width and height of the laid-out text in canvas units.</summary>
    public Vector2 preferredSize
    {
        get
        {
            var rt = rectTransform;
            Layout(rt.drawRect, rt.scaleFactor);
            float s = rt.scaleFactor;
            return _contentSize / s;
        }
    }

    /// <summary>
    /// Where the laid-out text lies, in window pixels (y down): the box of its widest line and all its lines,
    /// placed by the alignment. It may reach past <see cref="Graphic.rectTransform"/>'s rectangle when the text does not fit.
    /// </summary>
    public UIRect drawnRect
    {
        get
        {
            var rt = rectTransform;
            var r = rt.drawRect;
            Layout(r, rt.scaleFactor);
            int col = (int)alignment % 3, row = (int)alignment / 3;
            float x = r.x + (r.width - _contentSize.X) * col * 0.5f;
            float y = r.y + (r.height - _contentSize.Y) * row * 0.5f;
            return new UIRect(x, y, _contentSize.X, _contentSize.Y);
        }
    }

    /// <summary>The number of lines the text is laid out in.</summary>
    public int lineCount
    {
        get
        {
            var rt = rectTransform;
            Layout(rt.drawRect, rt.scaleFactor);
            return _lineCount;
        }
    }

    public float preferredWidth => preferredSize.X;

    public float preferredHeight => preferredSize.Y;

    public override void Populate(DrawList list, in UIDrawContext ctx)
    {
        if (string.IsNullOrEmpty(text)) return;
        Layout(ctx.rect, ctx.scale);
        var own = color * stateTint * ctx.tint;
        var r = ctx.rect;
        for (int i = 0; i < _placed.Count; i++)
        {
            var p = _placed[i];
            var c = p.hasColor ? p.color * stateTint * ctx.tint * new Color(1, 1, 1, color.a) : own;
            if (c.a <= 0) continue;
            list.Text(p.text, new Vector2(r.x + p.x, r.y + p.y), p.size, c, TextAlign.Left, ctx.layer, ctx.order);
        }
    }

    /// <summary>The laid-out pieces (tests read them).</summary>
    internal IReadOnlyList<Placed> LayoutFor(UIRect screenRect, float scale)
    {
        Layout(screenRect, scale);
        return _placed;
    }

    private void Layout(in UIRect r, float scale)
    {
        float minBase = minPixelSize * MathF.Max(1f, DeviceInfo.dpi / 96f);
        if (_cacheText == text && _cacheSize == fontSize && MathF.Abs(_cacheW - r.width) < 0.01f && MathF.Abs(_cacheH - r.height) < 0.01f && _cacheScale == scale
            && _cacheGlobal == globalScale && _cacheLeast == minBase && _cacheAlign == alignment && _cacheWrap == horizontalOverflow && _cacheRich == supportRichText && _cacheSpacing == lineSpacing)
            return;
        _cacheLeast = minBase;
        _cacheText = text;
        _cacheSize = fontSize;
        _cacheW = r.width;
        _cacheH = r.height;
        _cacheScale = scale;
        _cacheGlobal = globalScale;
        _cacheAlign = alignment;
        _cacheWrap = horizontalOverflow;
        _cacheRich = supportRichText;
        _cacheSpacing = lineSpacing;

        // A larger text size grows a label only as far as its box holds it, so a panel never spills;
        // a label that spills its box as authored (an unsized rect) grows in full.
        // A one-line label (a button, a title) stays on one line.
        float grow = globalScale;
        if (grow > 1f && LayoutAt(r, scale, 1f, minBase, int.MaxValue))
        {
            int most = _lineCount == 1 ? 1 : int.MaxValue;
            if (!LayoutAt(r, scale, grow, minBase, most))
            {
                float lo = 1f, hi = grow;
                for (int i = 0; i < 6; i++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (LayoutAt(r, scale, mid, minBase, most)) lo = mid;
                    else hi = mid;
                }
                grow = lo;
            }
        }
        LayoutAt(r, scale, grow, minBase, int.MaxValue);
        appliedGrowth = grow;
    }

    /// <summary>The text size this label is drawn with: the player's, or less where its box holds no more.</summary>
    public float appliedGrowth { get; private set; } = 1f;

    private int _lineCount;

    /// <summary>Lays the text out at a growth; true when it fits the rectangle in at most <paramref name="mostLines"/> lines.</summary>
    private bool LayoutAt(in UIRect r, float scale, float grow, float minBase, int mostLines)
    {
        _placed.Clear();
        // The floor in canvas units: it is set in window pixels.
        float least = scale > 0 ? minBase * MathF.Max(1f, grow) / scale : 0f;
        float size = MathF.Max(fontSize * grow, least);
        if (supportRichText)
        {
            RichText.Parse(text ?? "", fontSize, _runs);
            // Marked-up sizes grow with the rest, and small print keeps to the floor too.
            if (grow != 1f || least > 0)
                for (int i = 0; i < _runs.Count; i++) _runs[i] = _runs[i] with { size = MathF.Max(_runs[i].size * grow, least) };
        }
        else
        {
            _runs.Clear();
            if (!string.IsNullOrEmpty(text)) _runs.Add(new TextRun(text, size, Color.white, false));
        }
        TextLayout.Build(_runs, scale, horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity, size * scale, LineFactor * lineSpacing, BaselineFactor, out var lines);

        float total = 0;
        for (int i = 0; i < lines.Count; i++) total += lines[i].height;
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float y = (r.height - total) * row * 0.5f;
        float widest = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            widest = MathF.Max(widest, line.width);
            float x = (r.width - line.width) * col * 0.5f;
            for (int k = 0; k < line.pieces.Count; k++)
            {
                var p = line.pieces[k];
                var run = _runs[p.run];
                _placed.Add(new Placed(p.text, x + p.x, y + p.y, p.size, run.color, run.hasColor, i));
            }
            y += line.height;
        }
        _contentSize = new Vector2(widest, total);
        _lineCount = lines.Count;
        return total <= r.height + 1f && widest <= r.width + 1f && lines.Count <= mostLines;
    }
}

/// <summary>Breaks styled runs into lines that fit a width, measuring with the host's font.</summary>
internal static class TextLayout
{
    internal readonly record struct Piece(int run, string text, float x, float y, float size);

    internal sealed class Line
    {
        public readonly List<Piece> pieces = new();
        public float width;
        public float height;
    }

    private struct Token
    {
        public int run;
        public string text;
        public float size;
        public float width;
        public bool space;
        public bool newline;
    }

    private static readonly List<Token> Tokens = new();
    private static readonly List<Line> Lines = new();
    private static readonly List<Line> Pool = new();
    private static readonly StringBuilder Sb = new();

    internal static void Build(List<TextRun> runs, float scale, float maxWidth, float baseSizePx, float lineFactor, float baselineFactor, out List<Line> lines)
    {
        Tokenize(runs, scale);
        for (int i = 0; i < Lines.Count; i++) Pool.Add(Lines[i]);
        Lines.Clear();

        // Token ranges per line, then each range merged into one piece per run.
        float x = 0;
        int lineStart = 0;
        for (int i = 0; i <= Tokens.Count; i++)
        {
            bool end = i == Tokens.Count;
            if (!end)
            {
                var t = Tokens[i];
                if (t.newline)
                {
                    EmitLine(lineStart, i, baseSizePx, lineFactor, baselineFactor);
                    lineStart = i + 1;
                    x = 0;
                    continue;
                }
                if (!t.space && x > 0 && x + t.width > maxWidth + 0.5f)
                {
                    // Break before the word this token belongs to (a word may span styles); a word
                    // wider than the whole line stays on it.
                    int wordStart = i;
                    while (wordStart > lineStart && !Tokens[wordStart - 1].space) wordStart--;
                    if (wordStart > lineStart && HasWord(lineStart, wordStart))
                    {
                        EmitLine(lineStart, wordStart, baseSizePx, lineFactor, baselineFactor);
                        lineStart = wordStart;
                        x = 0;
                        for (int k = wordStart; k < i; k++) x += Tokens[k].width;
                    }
                }
                x += t.width;
            }
            else EmitLine(lineStart, i, baseSizePx, lineFactor, baselineFactor);
        }
        lines = Lines;
    }

    private static bool HasWord(int from, int to)
    {
        for (int i = from; i < to; i++)
            if (!Tokens[i].space) return true;
        return false;
    }

    private static void EmitLine(int from, int to, float baseSizePx, float lineFactor, float baselineFactor)
    {
        // Spaces at the end of a wrapped line take no room.
        while (to > from && Tokens[to - 1].space) to--;
        var line = Pool.Count > 0 ? Pool[^1] : new Line();
        if (Pool.Count > 0) Pool.RemoveAt(Pool.Count - 1);
        line.pieces.Clear();
        float maxSize = 0;
        for (int i = from; i < to; i++) maxSize = MathF.Max(maxSize, Tokens[i].size);
        if (maxSize <= 0) maxSize = baseSizePx;
        float x = 0;
        int k = from;
        while (k < to)
        {
            int run = Tokens[k].run;
            float size = Tokens[k].size;
            Sb.Clear();
            while (k < to && Tokens[k].run == run)
            {
                Sb.Append(Tokens[k].text);
                k++;
            }
            string s = Sb.ToString();
            float w = TextMeasure.Measure(s, size).X;
            float y = (maxSize - size) * baselineFactor + maxSize * (lineFactor - 1f) * 0.5f;
            line.pieces.Add(new Piece(run, s, x, y, size));
            x += w;
        }
        line.width = x;
        line.height = maxSize * lineFactor;
        Lines.Add(line);
    }

    private static float _gapSize = -1f, _gap;
    private static Func<string, float, Vector2>? _gapMeasure;

    /// <summary>The spacing the font puts between two letters at a size (0 for a measure without one).</summary>
    private static float Gap(float size)
    {
        if (size != _gapSize || _gapMeasure != TextMeasure.measure)
        {
            _gapSize = size;
            _gapMeasure = TextMeasure.measure;
            _gap = MathF.Max(0f, TextMeasure.Measure("ii", size).X - 2f * TextMeasure.Measure("i", size).X);
        }
        return _gap;
    }

    private static void Tokenize(List<TextRun> runs, float scale)
    {
        Tokens.Clear();
        for (int r = 0; r < runs.Count; r++)
        {
            var text = runs[r].text;
            float size = runs[r].size * scale;
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '\n')
                {
                    Tokens.Add(new Token { run = r, text = "", size = size, newline = true });
                    i++;
                    continue;
                }
                bool space = c == ' ';
                int j = i;
                while (j < text.Length && text[j] != '\n' && (text[j] == ' ') == space) j++;
                string piece = text.Substring(i, j - i);
                // Measured apart, a piece loses the letter spacing the drawn line puts between it and the next:
                // each piece carries that gap, so a line is never wider than the wrap believed.
                Tokens.Add(new Token { run = r, text = piece, size = size, width = TextMeasure.Measure(piece, size).X + Gap(size), space = space });
                i = j;
            }
        }
    }
}
