using System.Globalization;

namespace Engine.UI;

/// <summary>One kind of value of a chart: its name (for the read-out) and its colour.</summary>
public sealed record ChartSeries(string Name, Color Color);

/// <summary>A bar chart with stacked series, a value axis with round ticks and category labels under the bars
/// (thinned out when they would overlap). The bar under the pointer, or the one chosen with a click and the
/// arrow keys, is highlighted and its values are written above it and given by <see cref="Readout"/>.
/// Sizes are reference pixels.</summary>
public sealed class BarChart : Graphic
{
    private float[][] _values = Array.Empty<float[]>();
    private RectF _plot;
    private float _slot;
    private int _hovered = -1;
    private int _chosen = -1;
    private bool _focused;

    public IReadOnlyList<ChartSeries> Series { get; set; } = new[] { new ChartSeries("", Theme.Accent) };
    /// <summary>One label per bar.</summary>
    public IReadOnlyList<string> Labels { get; set; } = Array.Empty<string>();
    public float FontSize { get; set; } = 24;
    public Color TextColor { get; set; } = Theme.TextMuted;
    public Color GridColor { get; set; } = Theme.Divider;
    public Color HighlightColor { get; set; } = Color.White.WithAlpha(0.08f);
    /// <summary>The text of a bar's read-out; by default its label and each series' value.</summary>
    public Func<int, string>? Describe { get; set; }
    /// <summary>Raised with the highlighted bar (or -1) when it changes.</summary>
    public event Action<int>? HighlightChanged;

    public int BarCount => _values.Length;
    /// <summary>The bar under the pointer, else the chosen one, else -1.</summary>
    public int Highlighted => _hovered >= 0 ? _hovered : _chosen;
    public string Readout => Highlighted >= 0 ? DescribeBar(Highlighted) : "";

    /// <summary>The values: one array per bar, one value per series (missing series count as 0).</summary>
    public void SetValues(IReadOnlyList<float[]> values)
    {
        // plain loops here and below: a chart's first showing then compiles no generic query code
        _values = new float[values.Count][];
        for (var i = 0; i < _values.Length; i++) _values[i] = (float[])values[i].Clone();
        if (_chosen >= _values.Length) _chosen = _values.Length - 1;
        if (_hovered >= _values.Length) _hovered = -1;
    }

    public float Total(int bar) => bar >= 0 && bar < _values.Length ? Sum(_values[bar]) : 0;

    internal static float Sum(float[] values)
    {
        var sum = 0f;
        foreach (var v in values) sum += v;
        return sum;
    }

    public string DescribeBar(int bar)
    {
        if (Describe != null) return Describe(bar);
        var label = bar < Labels.Count ? Labels[bar] : (bar + 1).ToString(CultureInfo.InvariantCulture);
        var parts = new List<string>();
        for (var s = 0; s < Series.Count; s++)
        {
            var v = s < _values[bar].Length ? _values[bar][s] : 0;
            parts.Add((Series[s].Name.Length > 0 ? Series[s].Name + " : " : "") + Number(v));
        }
        return label + " — " + string.Join(", ", parts);
    }

    /// <summary>Chooses a bar as the arrow keys do (-1: none).</summary>
    public void Choose(int bar)
    {
        var before = Highlighted;
        _chosen = Math.Clamp(bar, -1, _values.Length - 1);
        if (Highlighted != before) HighlightChanged?.Invoke(Highlighted);
    }

    /// <summary>The bar whose slot holds a screen point, or -1.</summary>
    public int BarAt(Vector2 point)
    {
        if (_slot <= 0 || point.Y < _plot.Y || point.Y > _plot.Bottom + FontSize * 2 || point.X < _plot.X || point.X >= _plot.Right) return -1;
        var i = (int)((point.X - _plot.X) / _slot);
        return i >= 0 && i < _values.Length ? i : -1;
    }

    protected internal override void Update()
    {
        var before = Highlighted;
        var pointer = Input.PointerPosition;
        _hovered = BarAt(pointer);
        if (Input.GetPointerDown())
        {
            _focused = _hovered >= 0;
            if (_focused) _chosen = _hovered;
        }
        if (_focused && _values.Length > 0)
        {
            if (Input.GetKeyDown(Key.Left)) _chosen = Math.Max(0, _chosen - 1);
            if (Input.GetKeyDown(Key.Right)) _chosen = Math.Min(_values.Length - 1, _chosen + 1);
            if (Input.GetKeyDown(Key.Home)) _chosen = 0;
            if (Input.GetKeyDown(Key.End)) _chosen = _values.Length - 1;
        }
        if (Highlighted != before) HighlightChanged?.Invoke(Highlighted);
    }

    protected internal override void Emit(UIDrawContext ctx)
    {
        var rect = ctx.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var k = MathF.Min(ctx.Scale.X, ctx.Scale.Y);
        var measurer = EngineRuntime.Current.TextMeasurer;
        var size = FontSize * k;
        var line = measurer.LineHeight(size);
        var text = EffectiveColor(ctx, TextColor);

        var max = 0f;
        foreach (var bar in _values) max = MathF.Max(max, Sum(bar));
        var (top, step) = NiceScale(max);
        var ticks = (int)MathF.Round(top / step);
        var tickWidth = 0f;
        for (var t = 0; t <= ticks; t++) tickWidth = MathF.Max(tickWidth, measurer.MeasureWidth(Number(t * step), size, FontStyle.Regular));

        var gap = 12 * k;
        // room above for the read-out of the highlighted bar, below for the labels
        _plot = new RectF(rect.X + tickWidth + gap, rect.Y + line + gap, MathF.Max(0, rect.Width - tickWidth - gap), MathF.Max(0, rect.Height - 2 * line - 2 * gap));
        var plot = _plot;
        if (plot.Width <= 0 || plot.Height <= 0) return;

        var lineWidth = MathF.Max(1, 2 * k);
        for (var t = 0; t <= ticks; t++)
        {
            var y = plot.Bottom - plot.Height * (t * step / top);
            ctx.List.FillRect(new RectF(plot.X, y - lineWidth / 2, plot.Width, lineWidth), EffectiveColor(ctx, GridColor), 0, this);
            var label = Number(t * step);
            var w = measurer.MeasureWidth(label, size, FontStyle.Regular);
            ctx.List.DrawText(new RectF(plot.X - gap - w, y - line / 2, w, line), label, size, FontStyle.Regular, text, this);
        }

        var n = _values.Length;
        if (n == 0) return;
        _slot = plot.Width / n;
        var barWidth = MathF.Max(1, _slot * 0.7f);
        var highlighted = Highlighted;
        for (var i = 0; i < n; i++)
        {
            var x = plot.X + i * _slot;
            if (i == highlighted) ctx.List.FillRect(new RectF(x, plot.Y, _slot, plot.Height), EffectiveColor(ctx, HighlightColor), 0, this);
            var bottom = plot.Bottom;
            for (var s = 0; s < _values[i].Length && s < Series.Count; s++)
            {
                var h = plot.Height * (_values[i][s] / top);
                if (h <= 0) continue;
                ctx.List.FillRect(new RectF(x + (_slot - barWidth) / 2, bottom - h, barWidth, h), EffectiveColor(ctx, Series[s].Color), MathF.Min(4 * k, barWidth / 4), this);
                bottom -= h;
            }
        }

        // category labels, every few bars when they would overlap
        var widest = 0f;
        foreach (var l in Labels) widest = MathF.Max(widest, measurer.MeasureWidth(l, size, FontStyle.Regular));
        var every = Math.Max(1, (int)MathF.Ceiling((widest + gap) / _slot));
        var count = Math.Min(n, Labels.Count);
        // the first and the last bar are always named (now, today); the others every few bars
        var lastLeft = float.MaxValue;
        if (count > 1)
        {
            var w = measurer.MeasureWidth(Labels[count - 1], size, FontStyle.Regular);
            lastLeft = Math.Clamp(plot.X + (count - 0.5f) * _slot - w / 2, rect.X, rect.Right - w);
            ctx.List.DrawText(new RectF(lastLeft, plot.Bottom + gap, w, line), Labels[count - 1], size, FontStyle.Regular, text, this);
        }
        for (var i = 0; i < count - 1; i += every)
        {
            var w = measurer.MeasureWidth(Labels[i], size, FontStyle.Regular);
            var cx = plot.X + (i + 0.5f) * _slot;
            var left = Math.Clamp(cx - w / 2, rect.X, rect.Right - w);
            if (i > 0 && left + w + gap > lastLeft) break;
            ctx.List.DrawText(new RectF(left, plot.Bottom + gap, w, line), Labels[i], size, FontStyle.Regular, text, this);
        }

        if (highlighted >= 0 && highlighted < n)
        {
            var value = Number(Total(highlighted));
            var w = measurer.MeasureWidth(value, size, FontStyle.Bold);
            var cx = plot.X + (highlighted + 0.5f) * _slot;
            var y = plot.Bottom - plot.Height * (Total(highlighted) / top) - line - gap / 2;
            var left = Math.Clamp(cx - w / 2, rect.X, rect.Right - w);
            ctx.List.DrawText(new RectF(left, MathF.Max(rect.Y, y), w, line), value, size, FontStyle.Bold, EffectiveColor(ctx, Theme.Text), this);
        }
    }

    /// <summary>A round top of the axis and its step (1, 2, 2.5 or 5 times a power of ten), four steps or so.</summary>
    public static (float top, float step) NiceScale(float max)
    {
        if (max <= 0) return (4, 1);
        var raw = max / 4;
        var power = MathF.Pow(10, MathF.Floor(MathF.Log10(raw)));
        // 2.5 only where the step stays a whole number
        var multiples = power >= 10 ? new[] { 1f, 2f, 2.5f, 5f, 10f } : new[] { 1f, 2f, 5f, 10f };
        var step = multiples[^1] * power;
        foreach (var m in multiples)
        {
            if (m * power < raw) continue;
            step = m * power;
            break;
        }
        step = MathF.Max(1, step);
        return (MathF.Ceiling(max / step) * step, step);
    }

    private static string Number(float v) => MathF.Round(v) == v
        ? ((long)v).ToString(CultureInfo.InvariantCulture)
        : v.ToString("0.#", CultureInfo.GetCultureInfo("fr-FR"));
}

/// <summary>One horizontal bar split into the share of each series, with a legend line "name : count" under it.</summary>
public sealed class StackedBar : Graphic
{
    private float[] _values = Array.Empty<float>();

    public IReadOnlyList<ChartSeries> Series { get; set; } = Array.Empty<ChartSeries>();
    public float FontSize { get; set; } = 26;
    public float BarHeight { get; set; } = 56;
    public Color TextColor { get; set; } = Theme.Text;
    public Color EmptyColor { get; set; } = Theme.Divider;

    public IReadOnlyList<float> Values => _values;

    public void SetValues(IEnumerable<float> values) => _values = values is float[] array ? (float[])array.Clone() : values.ToArray();

    /// <summary>The legend's entries, as written under the bar.</summary>
    public IEnumerable<string> LegendTexts()
    {
        for (var s = 0; s < Series.Count; s++)
            yield return Series[s].Name + " : " + (s < _values.Length ? _values[s] : 0).ToString("0", CultureInfo.InvariantCulture);
    }

    protected internal override void Emit(UIDrawContext ctx)
    {
        var rect = ctx.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var k = MathF.Min(ctx.Scale.X, ctx.Scale.Y);
        var measurer = EngineRuntime.Current.TextMeasurer;
        var size = FontSize * k;
        var line = measurer.LineHeight(size);
        var barHeight = MathF.Min(BarHeight * k, rect.Height);
        var bar = new RectF(rect.X, rect.Y, rect.Width, barHeight);
        var radius = MathF.Min(12 * k, barHeight / 2);
        ctx.List.FillRect(bar, EffectiveColor(ctx, EmptyColor), radius, this);
        var total = BarChart.Sum(_values);
        var x = bar.X;
        for (var s = 0; s < _values.Length && s < Series.Count && total > 0; s++)
        {
            var w = bar.Width * (_values[s] / total);
            if (w <= 0) continue;
            ctx.List.FillRect(new RectF(x, bar.Y, w, bar.Height), EffectiveColor(ctx, Series[s].Color), 0, this);
            x += w;
        }

        // the legend flows onto as many lines as the width needs
        var swatch = size * 0.8f;
        var gap = 14 * k;
        var lx = rect.X;
        var ly = bar.Bottom + gap;
        var color = EffectiveColor(ctx, TextColor);
        var s2 = 0;
        foreach (var entry in LegendTexts())
        {
            var w = swatch + gap / 2 + measurer.MeasureWidth(entry, size, FontStyle.Regular);
            if (lx > rect.X && lx + w > rect.Right)
            {
                lx = rect.X;
                ly += line + gap / 2;
            }
            ctx.List.FillRect(new RectF(lx, ly + (line - swatch) / 2, swatch, swatch), EffectiveColor(ctx, Series[s2].Color), swatch / 4, this);
            ctx.List.DrawText(new RectF(lx + swatch + gap / 2, ly, w - swatch - gap / 2, line), entry, size, FontStyle.Regular, color, this);
            lx += w + 2 * gap;
            s2++;
        }
    }
}
