using Engine;
using Newtonsoft.Json;

namespace Norvane.Search;

/// <summary>The look of a highlighted match, as the opening and closing rich-text markup.</summary>
[JsonObject(MemberSerialization.Fields)]
public sealed class HighlightOptions
{
    /// <summary>Letter-case style of a highlight (nested: the engine has a font style of its own).</summary>
    public enum FontStyle
    {
        Normal = 0,
        Lowercase = 1,
        Uppercase = 2,
        Smallcaps = 3,
    }

    public static readonly Color Yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    [JsonProperty] private Color _color;
    [JsonProperty] private Color _mark;
    [JsonProperty] private bool _boldface;
    [JsonProperty] private bool _italics;
    [JsonProperty] private bool _underline;
    [JsonProperty] private bool _strikethrough;
    [JsonProperty] private FontStyle _fontStyle;

    public HighlightOptions(Color color, Color mark, bool bold = false, bool italics = false, bool underline = false,
        bool strikethrough = false, FontStyle fontStyle = FontStyle.Normal)
    {
        _color = color;
        _mark = mark;
        _boldface = bold;
        _italics = italics;
        _underline = underline;
        _strikethrough = strikethrough;
        _fontStyle = fontStyle;
    }

    /// <summary>Black text on a yellow mark.</summary>
    public static HighlightOptions Default => new(Color.Black, Yellow);

    public string HighlightStart => Highlight(true);
    public string HighlightEnd => Highlight(false);

    /// <summary>The opening (<paramref name="start"/>) or closing markup; both list their tags in the same order.</summary>
    public string Highlight(bool start) =>
        ColorTag("mark", _mark, start)
        + ColorTag("color", _color, start)
        + StyleTag("b", _boldface, start)
        + StyleTag("i", _italics, start)
        + StyleTag("u", _underline, start)
        + StyleTag("s", _strikethrough, start)
        + StyleTag(FontStyleTag(_fontStyle), _fontStyle != FontStyle.Normal, start);

    private static string ColorTag(string name, Color color, bool start)
    {
        if (color.A <= 0) return "";
        return start ? "<" + name + "=" + color.ToHex() + ">" : "</" + name + ">";
    }

    private static string StyleTag(string name, bool on, bool start)
    {
        if (!on) return "";
        return start ? "<" + name + ">" : "</" + name + ">";
    }

    private static string FontStyleTag(FontStyle style) => style switch
    {
        FontStyle.Lowercase => "lowercase",
        FontStyle.Uppercase => "uppercase",
        FontStyle.Smallcaps => "smallcaps",
        _ => "",
    };
}
