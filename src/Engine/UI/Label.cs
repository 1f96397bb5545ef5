/*
 * Draws styled text and reports its natural size to the layout code. The text is parsed once into
 * spans, which TextLayout arranges into lines and runs in reference pixels; drawing and link
 * lookup share that cached layout and convert between it and the screen. Preferred sizes are
 * measured by separate layouts with their own caches. Changing the text or the markup mode
 * discards spans and caches together, and a different measurer forces a new measurement.
 */
namespace Engine.UI;

/// <summary>A text label: rich text (unless turned off), wrapping, alignment, overflow handling and links.
/// Sizes are reference pixels; the measures come from the host's <see cref="ITextMeasurer"/>.</summary>
public sealed class Label : Graphic, ILayoutContent
{
    private string _text = "";
    private List<TextSpan>? _spans;
    private bool _richText = true;
    private TextLayoutResult? _layout;
    /// <summary>
    /// What _layout was built with. Spans are not part of it, so whatever changes them must also
    /// clear _layout, as Invalidate does.
    /// </summary>
    private (TextLayoutSettings Settings, ITextMeasurer Measurer) _layoutKey;
    /// <summary>
    /// Negative means not measured yet; a real width is zero or more.
    /// </summary>
    private float _preferredWidth = -1;
    /// <summary>
    /// Last measured height with the width and settings it holds for. One entry only, so asking for
    /// alternating widths measures each time.
    /// </summary>
    private (float Width, float Height, TextLayoutSettings Settings)? _preferredHeight;
    private ITextMeasurer? _prefMeasurer;

    public Label()
    {
        // Labels let presses through to what lies behind them; links are still caught through
        // IsRaycastCandidate.
        RaycastTarget = false;
    }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            Invalidate();
        }
    }

    /// <summary>Markup is read when true; shown as typed when false (input fields).</summary>
    public bool RichText
    {
        get => _richText;
        set
        {
            if (value == _richText) return;
            _richText = value;
            Invalidate();
        }
    }

    public float FontSize { get; set; } = Theme.FontSize;
    public FontStyle FontStyle { get; set; } = FontStyle.Regular;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Wrap { get; set; } = true;
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Raised with the link id when a <c>&lt;link=id&gt;</c> part is clicked.</summary>
    public UIEvent<string> LinkClicked { get; } = new();

    /// <summary>
    /// Parsed at first use and kept until Invalidate. The parser's name is written in full because
    /// the RichText property hides it here.
    /// </summary>
    public IReadOnlyList<TextSpan> Spans => _spans ??= _richText ? Engine.UI.RichText.Parse(_text) : Engine.UI.RichText.Literal(_text);

    /// <summary>What the reader sees: markup removed, case changes applied.</summary>
    public string PlainText => string.Concat(Spans.Select(s => s.Text));

    public bool HasLinks => Spans.Any(s => s.Style.Link != null);

    private void Invalidate()
    {
        _spans = null;
        _layout = null;
        _preferredWidth = -1;
        _preferredHeight = null;
    }

    private static ITextMeasurer Measurer => EngineRuntime.Current.TextMeasurer;

    private TextLayoutSettings SettingsFor(float width, float height, bool wrap) =>
        new(FontSize, FontStyle, width, height, wrap, Alignment, Overflow, LineSpacing);

    /// <summary>The layout for the current rectangle (reference pixels, relative to its top-left).</summary>
    public TextLayoutResult CurrentLayout
    {
        get
        {
            var size = RectTransform.Size;
            return LayoutFor(size.X, size.Y);
        }
    }

    /// <summary>
    /// Rebuilds only when the size, a text setting or the measurer differs from the last call. Font
    /// size, wrapping and alignment need no invalidation here, since they are part of the compared
    /// settings.
    /// </summary>
    internal TextLayoutResult LayoutFor(float width, float height)
    {
        var settings = SettingsFor(width, height, Wrap);
        var measurer = Measurer;
        if (_layout == null || _layoutKey.Settings != settings || !ReferenceEquals(_layoutKey.Measurer, measurer))
        {
            _layout = TextLayout.Layout(Spans, settings, measurer);
            _layoutKey = (settings, measurer);
        }
        return _layout;
    }

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var measurer = Measurer;
            if (_preferredWidth < 0 || !ReferenceEquals(_prefMeasurer, measurer))
            {
                _prefMeasurer = measurer;
                // A height from the old measurer is worthless too, and PreferredHeightFor does not
                // compare measurers itself.
                _preferredHeight = null;
                // Measured without wrapping and with plain overflow, so neither the zero size nor
                // the label's own overflow mode can shorten the result.
                var s = SettingsFor(0, 0, false) with { Overflow = TextOverflow.Overflow };
                // Rounded up, so a rectangle of this width is not a fraction too narrow for its
                // text: 37.2 gives 38.
                _preferredWidth = MathF.Ceiling(TextLayout.Layout(Spans, s, measurer).Width);
            }
            return _preferredWidth;
        }
    }

    /// <summary>Height of all the lines once wrapped at <paramref name="width"/>.</summary>
    public float PreferredHeightFor(float width)
    {
        _ = PreferredWidth; // refreshes the measurer check
        var s = SettingsFor(width, 0, Wrap) with { Overflow = TextOverflow.Overflow };
        if (_preferredHeight is { } cached && cached.Width == width && cached.Settings == s) return cached.Height;
        var h = MathF.Ceiling(TextLayout.Layout(Spans, s, Measurer).Height);
        _preferredHeight = (width, h, s);
        return h;
    }

    float ILayoutContent.MinSize(int axis) => 0;
    /// <summary>
    /// The height is asked for at the current width. This relies on LayoutPass finishing the widths
    /// of the tree before it starts on the heights.
    /// </summary>
    float ILayoutContent.PreferredSize(int axis) => axis == 0 ? PreferredWidth : PreferredHeightFor(RectTransform.Size.X);
    float ILayoutContent.FlexibleSize(int axis) => -1;

    /// <summary>The link id under a screen point, or null.</summary>
    public string? GetLinkAt(Vector2 screenPoint)
    {
        if (!HasLinks) return null;
        // The point is brought into the layout's space: with origin 100 and scale 2, screen x 150
        // becomes 25.
        RectTransform.ComputeWorld(out var origin, out var scale, out var size);
        var layout = LayoutFor(size.X, size.Y);
        var local = new Vector2((screenPoint.X - origin.X) / scale.X, (screenPoint.Y - origin.Y) / scale.Y);
        foreach (var line in layout.Lines)
        {
            // Start included, end excluded, here and for the runs, so a point on a shared border
            // belongs to one line or run only.
            if (local.Y < line.Y || local.Y >= line.Y + line.Height) continue;
            foreach (var run in line.Runs)
                if (run.Style.Link != null && local.X >= run.X && local.X < run.X + run.Width) return run.Style.Link;
        }
        return null;
    }

    internal bool IsRaycastCandidate => RaycastTarget || HasLinks;

    /// <summary>
    /// With RaycastTarget off, a label that has links is hit only on the links themselves; a press
    /// on its other text passes through.
    /// </summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint) => RaycastTarget || GetLinkAt(screenPoint) != null;

    protected internal override bool DrawsOutsideRect => Overflow == TextOverflow.Overflow;

    protected internal override void Emit(UIDrawContext ctx)
    {
        if (_text.Length == 0) return;
        var sx = ctx.Scale.X;
        var sy = ctx.Scale.Y;
        // Dividing by the scale returns to reference pixels, so the layout can be reused when only
        // the scale has changed.
        var layout = LayoutFor(ctx.Rect.Width / sx, ctx.Rect.Height / sy);
        var ox = ctx.Rect.X;
        var oy = ctx.Rect.Y;
        // Highlights of all lines are painted first, so that none of them covers the text of a
        // neighbouring line.
        foreach (var line in layout.Lines)
            foreach (var run in line.Runs)
                if (run.Style.Mark is { } mark)
                    ctx.List.FillRect(new RectF(ox + run.X * sx, oy + line.Y * sy, run.Width * sx, line.Height * sy), EffectiveColor(ctx, mark), 0, this);
        foreach (var line in layout.Lines)
        {
            // Lines wholly outside the clip are not drawn.
            var top = oy + line.Y * sy;
            if (top > ctx.Clip.Bottom || top + line.Height * sy < ctx.Clip.Y) continue;
            foreach (var run in line.Runs)
            {
                var color = EffectiveColor(ctx, run.Style.Color ?? Color);
                var rect = new RectF(ox + run.X * sx, oy + run.Y * sy, run.Width * sx, run.Height * sy);
                // A run of blanks draws no text, but its underline or strikethrough below is kept
                // so the line does not break between words.
                if (run.Text.Trim().Length > 0) ctx.List.DrawText(rect, run.Text, run.Size * sy, run.FontStyle, color, this);
                // Six hundredths of the drawn size, but at least one pixel: size 16 gives 1 at
                // scale 1 and 1.92 at scale 2.
                var thickness = MathF.Max(1f, run.Size * sy * 0.06f);
                if (run.Style.Underline)
                    ctx.List.FillRect(new RectF(rect.X, rect.Bottom - run.Height * sy * 0.12f, rect.Width, thickness), color, 0, this);
                // Centred at 55 % of the run's height: 11 from the top for a height of 20.
                if (run.Style.Strikethrough)
                    ctx.List.FillRect(new RectF(rect.X, rect.Y + rect.Height * 0.55f - thickness / 2, rect.Width, thickness), color, 0, this);
            }
        }
    }
}
