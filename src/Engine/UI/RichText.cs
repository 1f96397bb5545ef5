/*
 * Turns a label's markup string into a flat list of styled text spans. Parse walks the string
 * once, gathering literal characters in a buffer and keeping a list of the tags open at that
 * point. Each accepted tag flushes the buffer before the list changes, so earlier text keeps the
 * style it was read under. Flush folds the open tags into one style and Add joins neighbours that
 * look alike. Nothing carries over between calls.
 */
using System.Globalization;
using System.Text;

namespace Engine.UI;

public enum SizeKind { Absolute, Percent, Delta }

/// <summary>A size from a size tag: reference pixels, a percentage of the base size, or a difference from it.</summary>
public readonly record struct SizeSpec(SizeKind Kind, float Value)
{
    /// <summary>
    /// With a base of 20, Percent 150 gives 30, Delta -4 gives 16 and Absolute 18 stays 18.
    /// </summary>
    public float Resolve(float baseSize) => Kind switch
    {
        SizeKind.Percent => baseSize * Value / 100f,
        SizeKind.Delta => baseSize + Value,
        _ => Value,
    };
}

/// <summary>How a run of text looks. Null colour means the widget's colour.</summary>
public readonly record struct SpanStyle(
    bool Bold = false,
    bool Italic = false,
    bool Underline = false,
    bool Strikethrough = false,
    Color? Color = null,
    Color? Mark = null,
    string? Link = null,
    SizeSpec? Size = null,
    float ScaleOverride = 0f)
{
    /// <summary>Size multiplier of small capitals; 1 for everything else (a default style included).</summary>
    public float SizeScale => ScaleOverride > 0 ? ScaleOverride : 1f;
}

/// <summary>
/// From Parse, the text already has its case changes applied, which is why the style holds no case
/// mode.
/// </summary>
public readonly record struct TextSpan(string Text, SpanStyle Style);

/// <summary>Reads the markup of labels: b, i, u, s, color, mark, link, size, lowercase, uppercase, smallcaps.
/// A tag that is unknown, has a bad value, is never closed by '&gt;' or closes nothing open stays in the text
/// as typed. Tags still open at the end apply to the end.</summary>
public static class RichText
{
    private const float SmallCapsScale = 0.8f;

    private static readonly Dictionary<string, string> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = "#FFFFFF", ["black"] = "#000000", ["red"] = "#FF0000", ["green"] = "#00FF00",
        ["blue"] = "#0000FF", ["yellow"] = "#FFFF00", ["orange"] = "#FFA500", ["purple"] = "#A020F0",
        ["grey"] = "#808080", ["gray"] = "#808080", ["cyan"] = "#00FFFF", ["magenta"] = "#FF00FF",
        ["lightblue"] = "#ADD8E6", ["brown"] = "#A52A2A",
    };

    /// <summary>
    /// Value is a boxed Color, a SizeSpec or a string depending on the name, and null for tags
    /// without a value. Flush casts by name, so TryReadTag must store the matching type.
    /// </summary>
    private readonly record struct OpenTag(string Name, object? Value);

    public static List<TextSpan> Parse(string text)
    {
        var spans = new List<TextSpan>();
        // A list in opening order, not a stack, because tags may close out of order: in
        // "<b><i>x</b>y" the y is still italic.
        var open = new List<OpenTag>();
        var buffer = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            // A refused tag adds only its '<' to the buffer and scanning resumes at the next
            // character, so "a<<b>c" gives "a<" plain and "c" bold.
            if (ch == '<' && TryReadTag(text, i, out var end, out var closing, out var name, out var value))
            {
                if (closing)
                {
                    // The latest open tag of that name closes, so in
                    // "<color=red>a<color=blue>b</color>c" the c is red again. With none open, the
                    // closing tag falls through and stays as text.
                    var at = open.FindLastIndex(t => t.Name == name);
                    if (at >= 0)
                    {
                        Flush(spans, buffer, open);
                        open.RemoveAt(at);
                        i = end;
                        continue;
                    }
                }
                else
                {
                    Flush(spans, buffer, open);
                    open.Add(new OpenTag(name, value));
                    i = end;
                    continue;
                }
            }
            buffer.Append(ch);
            i++;
        }
        Flush(spans, buffer, open);
        return spans;
    }

    /// <summary>The text a reader sees: tags removed, case changes applied.</summary>
    public static string PlainText(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var span in Parse(text)) sb.Append(span.Text);
        return sb.ToString();
    }

    /// <summary>Spans of a label that shows its text as typed.</summary>
    public static List<TextSpan> Literal(string text) => new() { new TextSpan(text, default) };

    /// <summary>
    /// The out values count only when this returns true; end is then the index just past '&gt;'.
    /// For "&lt;size=+4&gt;" at 0, the name is "size", the value a Delta of 4 and end is 9.
    /// </summary>
    private static bool TryReadTag(string text, int start, out int end, out bool closing, out string name, out object? value)
    {
        end = start;
        closing = false;
        name = "";
        value = null;
        var close = text.IndexOf('>', start + 1);
        if (close < 0) return false;
        var inner = text.Substring(start + 1, close - start - 1);
        // Refusing an inner '<' keeps a stray one from swallowing the real tag that follows it.
        if (inner.Length == 0 || inner.Contains('<')) return false;
        end = close + 1;
        if (inner[0] == '/')
        {
            closing = true;
            name = inner[1..].Trim().ToLowerInvariant();
            return IsKnown(name);
        }
        // Only the first '=' splits name from value, so a link may contain more of them. A '>'
        // ends the tag even inside quotes.
        var eq = inner.IndexOf('=');
        var rawName = (eq >= 0 ? inner[..eq] : inner).Trim().ToLowerInvariant();
        var rawValue = eq >= 0 ? Unquote(inner[(eq + 1)..].Trim()) : null;
        name = rawName;
        switch (rawName)
        {
            case "b":
            case "i":
            case "u":
            case "s":
            case "lowercase":
            case "uppercase":
            case "smallcaps":
                return rawValue == null;
            case "color":
                if (rawValue == null || !TryColor(rawValue, out var color)) return false;
                value = color;
                return true;
            // Unlike color, mark takes only hex values, not colour names.
            case "mark":
                if (rawValue == null || !Color.TryParseHex(rawValue, out var mark)) return false;
                value = mark;
                return true;
            case "link":
                if (string.IsNullOrEmpty(rawValue)) return false;
                value = rawValue;
                return true;
            case "size":
                if (rawValue == null || !TrySize(rawValue, out var size)) return false;
                value = size;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Must list the same names as the switch in TryReadTag; a name missing here could be opened
    /// but not closed.
    /// </summary>
    private static bool IsKnown(string name) => name is "b" or "i" or "u" or "s" or "color" or "mark" or "link" or "size" or "lowercase" or "uppercase" or "smallcaps";

    /// <summary>
    /// Removes one matching pair at most. The length check keeps a lone quote from serving as both
    /// ends.
    /// </summary>
    private static string Unquote(string v) =>
        v.Length >= 2 && ((v[0] == '"' && v[^1] == '"') || (v[0] == '\'' && v[^1] == '\'')) ? v[1..^1] : v;

    public static bool TryColor(string value, out Color color)
    {
        if (Color.TryParseHex(value, out color)) return true;
        if (NamedColors.TryGetValue(value, out var hex)) return Color.TryParseHex(hex, out color);
        return false;
    }

    private static bool TrySize(string value, out SizeSpec size)
    {
        size = default;
        var kind = SizeKind.Absolute;
        var v = value;
        if (v.EndsWith('%'))
        {
            kind = SizeKind.Percent;
            v = v[..^1];
        }
        else if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase))
        {
            v = v[..^2];
        }
        // A sign means a difference only without '%': "-4px" is a Delta of -4, while "+50%" is
        // half the base size.
        if (kind == SizeKind.Absolute && (v.StartsWith('+') || v.StartsWith('-'))) kind = SizeKind.Delta;
        // The invariant culture keeps '.' as the decimal point on every system. NaN needs its own
        // test because it would pass the check for zero or less below.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) || float.IsNaN(number) || float.IsInfinity(number)) return false;
        if (kind != SizeKind.Delta && number <= 0) return false;
        size = new SizeSpec(kind, number);
        return true;
    }

    /// <summary>
    /// Tags apply in opening order, so the last opened wins for colour, mark, link, size and case.
    /// Nested sizes replace each other: 50% inside 200% is 50% of the base, not 100%.
    /// </summary>
    private static void Flush(List<TextSpan> spans, StringBuilder buffer, List<OpenTag> open)
    {
        if (buffer.Length == 0) return;
        var text = buffer.ToString();
        buffer.Clear();
        var style = new SpanStyle();
        string? caseMode = null;
        foreach (var tag in open)
        {
            style = tag.Name switch
            {
                "b" => style with { Bold = true },
                "i" => style with { Italic = true },
                "u" => style with { Underline = true },
                "s" => style with { Strikethrough = true },
                "color" => style with { Color = (Color)tag.Value! },
                "mark" => style with { Mark = (Color)tag.Value! },
                "link" => style with { Link = (string)tag.Value! },
                "size" => style with { Size = (SizeSpec)tag.Value! },
                _ => style,
            };
            if (tag.Name is "lowercase" or "uppercase" or "smallcaps") caseMode = tag.Name;
        }
        switch (caseMode)
        {
            case "lowercase":
                Add(spans, text.ToLowerInvariant(), style);
                break;
            case "uppercase":
                Add(spans, text.ToUpperInvariant(), style);
                break;
            case "smallcaps":
                // Lower-case letters become smaller capitals; the rest keeps its size.
                var start = 0;
                // Runs one step past the end so that the last piece is emitted too. "Abc D"
                // becomes "A", "BC" at the reduced scale and " D", since a space does not count as
                // lower case.
                for (var k = 1; k <= text.Length; k++)
                {
                    if (k < text.Length && char.IsLower(text[k]) == char.IsLower(text[start])) continue;
                    var piece = text[start..k];
                    if (char.IsLower(piece[0])) Add(spans, piece.ToUpperInvariant(), style with { ScaleOverride = SmallCapsScale });
                    else Add(spans, piece, style);
                    start = k;
                }
                break;
            default:
                Add(spans, text, style);
                break;
        }
    }

    /// <summary>
    /// Joining equal styles keeps tags that change nothing from splitting the text:
    /// "x&lt;b&gt;&lt;/b&gt;y" comes out as the single span "xy".
    /// </summary>
    private static void Add(List<TextSpan> spans, string text, SpanStyle style)
    {
        if (text.Length == 0) return;
        if (spans.Count > 0 && spans[^1].Style == style)
            spans[^1] = new TextSpan(spans[^1].Text + text, style);
        else
            spans.Add(new TextSpan(text, style));
    }
}
