/*
 * Lays out the statistics tab and fills the fields of the ViewStatistics component that it
 * returns. The title and scope stay fixed at the top, while the three sections scroll below.
 * Section makes the framed column with its caption and summary, and Chart, Legend and Readout add
 * the contents. Texts and series are fixed here but the figures are not: ViewStatistics.Show
 * supplies them later by position, so the order of the series must match the order of its values.
 */
using Engine;
using Engine.UI;
using FlashCards.Data;
using FlashCards.Scenes;

namespace FlashCards.View;

/// <summary>Builds the statistics tab in code: the scope, then three sections (forecast chart, status bar,
/// last days chart) in a scroll view.</summary>
public static class StatisticsScreenBuilder
{
    /// <summary>
    /// Read from the theme once, when the class is initialised. The status bar uses it for lapsed
    /// cards in place of their own status colour.
    /// </summary>
    public static readonly Color FailureColor = Theme.Error;

    public static ViewStatistics Build(RectTransform parent)
    {
        var root = UIFactory.Empty(parent, "ViewStatistics");
        var outer = UIFactory.Column(root, Theme.Spacing, new Padding(Theme.Margin, 32, Theme.Margin, 24), name: "Layout");
        var title = UIFactory.Text(outer, ViewStatistics.TITLE, 52, Theme.Text, TextAnchor.MiddleLeft, FontStyle.Bold, "Title").Height(80);
        title.Wrap = false;
        var scope = UIFactory.Text(outer, "", Theme.SmallSize, Theme.Accent, TextAnchor.MiddleLeft, name: "Scope").Height(52);
        scope.Wrap = false;
        // The scope has one line of fixed height, so a long caption is shortened rather than
        // wrapped.
        scope.Overflow = TextOverflow.Ellipsis;

        // Takes the height left under the title and scope, which keeps those two out of the
        // scrolling part.
        var area = UIFactory.Empty(outer, "Area").Flexible(height: 1);
        UIFactory.ScrollView(area, out var content, spacing: Theme.Spacing, padding: new Padding(0, 0, 0, Theme.Spacing), scrollbar: true, name: "Statistics Scroll");

        var forecast = Section(content, ViewStatistics.FORECAST_TITLE, out var forecastSummary);
        // Review comes first and learning second because Show sends each bar as a pair in that
        // order; swapping them here would give the counts the wrong colours and names.
        var forecastChart = Chart(forecast, "Forecast Chart", 440,
            new ChartSeries(CardStatus.REVIEW.CardStatusToString(), CardStatus.REVIEW.CardStatusColor()),
            new ChartSeries(CardStatus.LEARNING.CardStatusToString(), CardStatus.LEARNING.CardStatusColor()));
        Legend(forecast, forecastChart.Series);
        var forecastReadout = Readout(forecast);

        var status = Section(content, ViewStatistics.STATUS_TITLE, out var statusSummary);
        // Section always creates a summary, but this one has no text to show and is not handed to
        // the view, so it is switched off.
        statusSummary.GameObject.SetActive(false);
        var statusBar = UIFactory.Empty(status, "Status Bar").Height(120).GameObject.AddComponent<StackedBar>();
        // Show sends the counts of CardsByStatus by index, so the series at index i must describe
        // the count at index i.
        statusBar.Series = StudyStatistics.StatusOrder
            .Select(s => new ChartSeries(s.CardStatusToString(), s == CardStatus.LAPSE ? FailureColor : s.CardStatusColor()))
            .ToArray();

        var history = Section(content, ViewStatistics.HISTORY_TITLE, out var historySummary);
        var historyChart = Chart(history, "History Chart", 360, new ChartSeries(ViewStatistics.ANSWERS, Theme.Accent));
        var historyReadout = Readout(history);

        // The fields must be set before ViewAwake runs, since it subscribes only to charts that
        // are already there and passes over a null one without a word.
        var v = root.GameObject.AddComponent<ViewStatistics>();
        v.scopeLabel = scope;
        v.forecastSummary = forecastSummary;
        v.forecastChart = forecastChart;
        v.forecastReadout = forecastReadout;
        v.statusBar = statusBar;
        v.historySummary = historySummary;
        v.historyChart = historyChart;
        v.historyReadout = historyReadout;
        return v;
    }

    /// <summary>
    /// The caption serves both as the visible heading and as the panel's object name. The summary
    /// comes back empty for the caller to keep, fill or hide.
    /// </summary>
    private static VerticalLayoutGroup Section(UIParent parent, string caption, out Label summary)
    {
        var panel = UIFactory.Panel(parent, Theme.Panel, Theme.CornerRadius, caption);
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 20;
        column.Padding = Padding.All(36);
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        UIFactory.Text(column, caption, Theme.FontSize, Theme.Text, TextAnchor.MiddleLeft, FontStyle.Bold, "Caption").Height(60);
        summary = SceneBuild.Paragraph(column, "", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleLeft, name: "Summary");
        return column;
    }

    private static BarChart Chart(UIParent parent, string name, float height, params ChartSeries[] series)
    {
        var chart = UIFactory.Empty(parent, name).Height(height).GameObject.AddComponent<BarChart>();
        chart.Series = series;
        chart.FontSize = 24;
        return chart;
    }

    /// <summary>A line naming each series in its colour.</summary>
    private static Label Legend(UIParent parent, IReadOnlyList<ChartSeries> series)
    {
        // Each series gives a square in its own colour followed by its name, with four spaces
        // between entries. The colour is written as rich text tags, so the label has to interpret
        // them.
        var text = string.Join("    ", series.Select(s => "<color=" + s.Color.ToHex() + ">■</color> " + s.Name));
        return SceneBuild.Paragraph(parent, text, Theme.SmallSize, Theme.TextMuted, name: "Legend");
    }

    /// <summary>
    /// Starts with the hint, which ViewStatistics replaces while a bar is highlighted and puts back
    /// afterwards.
    /// </summary>
    private static Label Readout(UIParent parent)
    {
        // wraps rather than cut a long read-out on a narrow window
        return SceneBuild.Paragraph(parent, ViewStatistics.READOUT_HINT, Theme.SmallSize, Theme.Text, name: "Readout");
    }
}
