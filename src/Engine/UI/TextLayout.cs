using System.Text;

namespace Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum TextOverflow
{
    /// <summary>Everything is drawn, even beyond the rectangle.</summary>
    Overflow,
    /// <summary>Only the lines that fit the height are drawn.</summary>
    Truncate,
    /// <summary>Like truncate, and the last line drawn ends with "…" when text was left out.</summary>
    Ellipsis,
}

/// <summary>A piece of one line in one style, placed relative to the text rectangle's top-left (reference pixels).</summary>
public sealed record LaidRun(string Text, float X, float Y, float Width, float Height, float Size, FontStyle FontStyle, SpanStyle Style);

public sealed class LaidLine
{
    public List<LaidRun> Runs { get; } = new();
    public float Y { get; set; }
    public float Height { get; set; }
    public float Width { get; set; }
    public string Text => string.Concat(Runs.Select(r => r.Text));
}

public sealed class TextLayoutResult
{
    public List<LaidLine> Lines { get; } = new();
    /// <summary>Widest line.</summary>
    public float Width { get; set; }
    /// <summary>Height of all the lines (those drawn, once truncated).</summary>
    public float Height { get; set; }
    /// <summary>True when truncation or an ellipsis left text out.</summary>
    public bool Truncated { get; set; }
}

public readonly record struct TextLayoutSettings(
    float FontSize,
    FontStyle FontStyle,
    float MaxWidth,
    float MaxHeight,
    bool Wrap,
    TextAnchor Alignment,
    TextOverflow Overflow,
    float LineSpacing = 1f);

/// <summary>Breaks spans into lines: greedy word wrap at spaces, words longer than a line broken between
/// characters, forced breaks at '\n'; then alignment and overflow handling.</summary>
public static class TextLayout
{
    public const string EllipsisText = "…";

    private struct Piece
    {
        public int Start, End; // in the flattened text
        public bool IsSpace, IsNewline;
    }

    public static TextLayoutResult Layout(IReadOnlyList<TextSpan> spans, TextLayoutSettings s, ITextMeasurer measurer)
    {
        // Flatten: characters with the index of their span.
        var sb = new StringBuilder();
        var owner = new List<int>();
        for (var i = 0; i < spans.Count; i++)
            foreach (var ch in spans[i].Text)
            {
                if (ch == '\r') continue;
                sb.Append(ch == '\t' ? ' ' : ch);
                owner.Add(i);
            }
        var text = sb.ToString();
        var maxWidth = s.Wrap && s.MaxWidth > 0 ? s.MaxWidth : float.PositiveInfinity;
        var ctx = new Ctx(text, owner, spans, s, measurer);

        var lines = new List<(int Start, int End)>();
        var pieces = Split(text);
        int lineStart = 0, lineEnd = 0; // lineEnd excludes trailing spaces
        float width = 0; // width of [lineStart, cursor) including spaces
        var cursor = 0;
        var lineHasWord = false;
        foreach (var p in pieces)
        {
            if (p.IsNewline)
            {
                lines.Add((lineStart, lineHasWord ? lineEnd : lineStart));
                lineStart = lineEnd = cursor = p.End;
                width = 0;
                lineHasWord = false;
                continue;
            }
            var w = ctx.Measure(p.Start, p.End);
            if (p.IsSpace)
            {
                if (lineHasWord)
                {
                    width += w;
                    cursor = p.End;
                }
                else
                {
                    // Spaces that start a line are kept only on the first line of a paragraph.
                    if (lineStart == p.Start && (lines.Count == 0 || text[lineStart - 1] == '\n'))
                    {
                        width += w;
                        cursor = p.End;
                    }
                    else
                    {
                        lineStart = cursor = lineEnd = p.End;
                    }
                }
                continue;
            }
            if (lineHasWord && width + w > maxWidth)
            {
                lines.Add((lineStart, lineEnd));
                lineStart = lineEnd = cursor = p.Start;
                width = 0;
                lineHasWord = false;
            }
            if (width + w > maxWidth)
            {
                // A word wider than the line: cut it between characters, at least one per line.
                var pos = p.Start;
                while (pos < p.End)
                {
                    var fit = pos + 1;
                    while (fit < p.End && width + ctx.Measure(pos, fit + 1) <= maxWidth) fit++;
                    if (fit >= p.End)
                    {
                        width += ctx.Measure(pos, p.End);
                        lineEnd = cursor = p.End;
                        lineHasWord = true;
                        break;
                    }
                    fit = LongWordBreak(text, pos, fit, p.End);
                    lines.Add((lineStart, fit));
                    lineStart = lineEnd = cursor = pos = fit;
                    width = 0;
                }
                continue;
            }
            width += w;
            lineEnd = cursor = p.End;
            lineHasWord = true;
        }
        lines.Add((lineStart, lineHasWord ? lineEnd : lineStart));

        var result = new TextLayoutResult();
        var baseLine = measurer.LineHeight(s.FontSize) * s.LineSpacing;
        float y = 0;
        foreach (var (start, end) in lines)
        {
            var line = ctx.BuildLine(start, end, baseLine);
            line.Y = y;
            for (var i = 0; i < line.Runs.Count; i++) line.Runs[i] = line.Runs[i] with { Y = line.Runs[i].Y + y };
            y += line.Height;
            result.Lines.Add(line);
        }

        ApplyOverflow(result, s, ctx);
        result.Height = result.Lines.Count == 0 ? 0 : result.Lines[^1].Y + result.Lines[^1].Height;
        result.Width = result.Lines.Count == 0 ? 0 : result.Lines.Max(l => l.Width);
        Align(result, s);
        return result;
    }

    /// <summary>Where a word too long for a line is cut, given that [start, fit) fits: after its last slash or
    /// hyphen that fits (addresses break between their parts), else between characters, never leaving its last
    /// character alone on the next line.</summary>
    internal static int LongWordBreak(string text, int start, int fit, int end)
    {
        for (var k = fit; k > start + 1; k--)
            if (text[k - 1] is '/' or '-' && k < end) return k;
        if (fit == end - 1 && fit - 1 > start) return fit - 1;
        return fit;
    }

    private static void ApplyOverflow(TextLayoutResult result, TextLayoutSettings s, Ctx ctx)
    {
        if (s.Overflow == TextOverflow.Overflow) return;
        var lines = result.Lines;
        if (s.MaxHeight > 0)
        {
            var keep = 0;
            while (keep < lines.Count && lines[keep].Y + lines[keep].Height <= s.MaxHeight + 0.01f) keep++;
            keep = Math.Max(1, keep);
            if (keep < lines.Count)
            {
                lines.RemoveRange(keep, lines.Count - keep);
                result.Truncated = true;
                if (s.Overflow == TextOverflow.Ellipsis) AddEllipsis(lines[^1], s, ctx, force: true);
            }
        }
        if (s.Overflow == TextOverflow.Ellipsis && s.MaxWidth > 0)
            foreach (var line in lines)
                if (line.Width > s.MaxWidth + 0.01f && AddEllipsis(line, s, ctx, force: false)) result.Truncated = true;
    }

    /// <summary>Trims the line from its end until it and "…" fit the width: the longest fitting prefix of the last
    /// run is found by halving, so a huge text costs a few measurements, not one per character.</summary>
    private static bool AddEllipsis(LaidLine line, TextLayoutSettings s, Ctx ctx, bool force)
    {
        if (line.Runs.Count == 0 && !force) return false;
        var maxWidth = s.MaxWidth > 0 ? s.MaxWidth : float.PositiveInfinity;
        var lastStyle = line.Runs.Count > 0 ? line.Runs[^1] : null;
        var size = lastStyle?.Size ?? s.FontSize;
        var fontStyle = lastStyle?.FontStyle ?? s.FontStyle;
        var ellipsisWidth = ctx.Measurer.MeasureWidth(EllipsisText, size, fontStyle);
        while (line.Runs.Count > 0)
        {
            var last = line.Runs[^1];
            if (!last.Text.EndsWith(' ') && last.X + last.Width + ellipsisWidth <= maxWidth) break;
            line.Runs.RemoveAt(line.Runs.Count - 1);
            var room = maxWidth - last.X - ellipsisWidth;
            // longest prefix that fits (widths grow with the length); the full text is already known not to
            int low = 0, high = last.Text.Length - 1;
            string? fitting = null;
            float fittingWidth = 0;
            while (low <= high)
            {
                var mid = (low + high + 1) / 2;
                if (mid == 0) break;
                var prefix = CutBeforeSurrogateTail(last.Text, mid);
                var width = ctx.Measurer.MeasureWidth(prefix, last.Size, last.FontStyle);
                if (width <= room)
                {
                    fitting = prefix;
                    fittingWidth = width;
                    low = mid + 1;
                }
                else
                {
                    high = mid - 1;
                }
            }
            if (fitting == null) continue;
            var trimmed = fitting.TrimEnd(' ');
            if (trimmed.Length == 0) continue;
            if (trimmed.Length != fitting.Length) fittingWidth = ctx.Measurer.MeasureWidth(trimmed, last.Size, last.FontStyle);
            line.Runs.Add(last with { Text = trimmed, Width = fittingWidth });
            break;
        }
        var x = line.Runs.Count > 0 ? line.Runs[^1].X + line.Runs[^1].Width : 0;
        var style = lastStyle?.Style ?? default;
        var height = lastStyle?.Height ?? ctx.Measurer.LineHeight(size);
        line.Runs.Add(new LaidRun(EllipsisText, x, lastStyle?.Y ?? line.Y, ellipsisWidth, height, size, fontStyle, style));
        line.Width = x + ellipsisWidth;
        return true;
    }

    private static string CutBeforeSurrogateTail(string text, int length)
    {
        if (length < text.Length && length > 0 && char.IsHighSurrogate(text[length - 1])) length--;
        return text[..length];
    }

    private static void Align(TextLayoutResult result, TextLayoutSettings s)
    {
        var h = (int)s.Alignment % 3;
        var v = (int)s.Alignment / 3;
        var boxWidth = s.MaxWidth > 0 ? s.MaxWidth : result.Width;
        var dy = s.MaxHeight > 0 ? (s.MaxHeight - result.Height) * v / 2f : 0;
        foreach (var line in result.Lines)
        {
            var dx = (boxWidth - line.Width) * h / 2f;
            line.Y += dy;
            for (var i = 0; i < line.Runs.Count; i++)
            {
                var r = line.Runs[i];
                line.Runs[i] = r with { X = r.X + dx, Y = r.Y + dy };
            }
        }
    }

    private static List<Piece> Split(string text)
    {
        var pieces = new List<Piece>();
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '\n')
            {
                pieces.Add(new Piece { Start = i, End = i + 1, IsNewline = true });
                i++;
                continue;
            }
            var space = ch == ' ';
            var j = i + 1;
            while (j < text.Length && text[j] != '\n' && (text[j] == ' ') == space) j++;
            pieces.Add(new Piece { Start = i, End = j, IsSpace = space });
            i = j;
        }
        return GlueFrenchPunctuation(text, pieces);
    }

    // French puts a space before ! ? : ; » and after «: a line never starts with such a mark
    // nor ends with «, so the single space is kept with its neighbours.
    private static List<Piece> GlueFrenchPunctuation(string text, List<Piece> pieces)
    {
        var glued = new List<Piece>(pieces.Count);
        foreach (var p in pieces)
        {
            if (!p.IsSpace && !p.IsNewline && glued.Count >= 2)
            {
                var gap = glued[^1];
                var before = glued[^2];
                if (gap.IsSpace && gap.End - gap.Start == 1 && !before.IsSpace && !before.IsNewline
                    && ("!?:;»".Contains(text[p.Start]) || text[before.End - 1] == '«'))
                {
                    glued.RemoveAt(glued.Count - 1);
                    glued[^1] = before with { End = p.End };
                    continue;
                }
            }
            glued.Add(p);
        }
        return glued;
    }

    private sealed class Ctx
    {
        private readonly string _text;
        private readonly List<int> _owner;
        private readonly IReadOnlyList<TextSpan> _spans;
        private readonly TextLayoutSettings _s;

        public Ctx(string text, List<int> owner, IReadOnlyList<TextSpan> spans, TextLayoutSettings s, ITextMeasurer measurer)
        {
            _text = text;
            _owner = owner;
            _spans = spans;
            _s = s;
            Measurer = measurer;
        }

        public ITextMeasurer Measurer { get; }

        public float SizeOf(SpanStyle st) => MathF.Max(1f, (st.Size?.Resolve(_s.FontSize) ?? _s.FontSize) * st.SizeScale);

        public FontStyle FontOf(SpanStyle st) =>
            _s.FontStyle | (st.Bold ? FontStyle.Bold : 0) | (st.Italic ? FontStyle.Italic : 0);

        public float Measure(int start, int end)
        {
            float w = 0;
            var i = start;
            while (i < end)
            {
                var span = _owner[i];
                var j = i + 1;
                while (j < end && _owner[j] == span) j++;
                var st = _spans[span].Style;
                w += Measurer.MeasureWidth(_text.Substring(i, j - i), SizeOf(st), FontOf(st));
                i = j;
            }
            return w;
        }

        public LaidLine BuildLine(int start, int end, float baseLineHeight)
        {
            var line = new LaidLine();
            float x = 0, height = baseLineHeight;
            var i = start;
            var runs = new List<(int S, int E, SpanStyle St, float Size)>();
            while (i < end)
            {
                var span = _owner[i];
                var j = i + 1;
                while (j < end && _owner[j] == span) j++;
                var st = _spans[span].Style;
                var size = SizeOf(st);
                runs.Add((i, j, st, size));
                height = MathF.Max(height, Measurer.LineHeight(size) * _s.LineSpacing);
                i = j;
            }
            foreach (var (s, e, st, size) in runs)
            {
                var piece = _text.Substring(s, e - s);
                var font = FontOf(st);
                var w = Measurer.MeasureWidth(piece, size, font);
                var runHeight = Measurer.LineHeight(size);
                // Runs of different sizes share the line's bottom, close to a common baseline.
                line.Runs.Add(new LaidRun(piece, x, height - runHeight, w, runHeight, size, font, st));
                x += w;
            }
            line.Height = height;
            line.Width = x;
            return line;
        }
    }
}
