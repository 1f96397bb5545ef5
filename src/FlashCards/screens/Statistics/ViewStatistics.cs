/*
 * Turns the computed figures of a scope into the texts, bars and read-outs of the statistics tab.
 * Open records the wanted scope and brings up the tab; ViewEnable then picks the scope, has
 * StudyStatistics compute it and passes the result to Show, which writes to the controls.
 * ViewAwake links chart highlights to the read-outs through ShowReadout. Controls may be null and
 * are then skipped. The chart descriptions keep the figures of the Show call that set them, so
 * bars and read-outs agree until the next one.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using FlashCards.Data;
using Managers;

namespace FlashCards.View;

/// <summary>The statistics of a deck, a profile or every deck: the reviews due in the coming days, the cards by
/// status and the answers of the last days with the retention.</summary>
public sealed class ViewStatistics : ViewBase
{
    public const string TITLE = "Statistiques";
    public const string FORECAST_TITLE = "Révisions à venir";
    public const string STATUS_TITLE = "Cartes par statut";
    public const string HISTORY_TITLE = "Les 30 derniers jours";
    public const string NOW_LABEL = "Maint.";
    public const string TODAY_LABEL = "Auj.";
    /// <summary>
    /// The placeholders are filled by position in Show: due now, tomorrow, the next seven days,
    /// then later.
    /// </summary>
    public const string FORECAST_SUMMARY = "Maintenant : {0} · Demain : {1} · 7 prochains jours : {2} · Au-delà de 30 jours : {3}";
    public const string HISTORY_SUMMARY = "Réponses : {0} · Rétention : {1}";
    public const string RETENTION = "{0} % ({1} sur {2})";
    public const string NO_RETENTION = "aucune révision";
    public const string READOUT_HINT = "Survolez ou choisissez une barre pour lire sa valeur.";
    public const string REVIEW = "révision";
    public const string REVIEWS = "révisions";
    public const string ANSWER = "réponse";
    public const string ANSWERS = "réponses";
    public const string PASSED = "réussie";
    public const string PASSED_PLURAL = "réussies";

    /// <summary>
    /// Static because Open has no instance at hand. It carries the scope over to the next
    /// ViewEnable, which uses it once and clears it.
    /// </summary>
    private static StatisticsScope? _pending;

    public Label? scopeLabel;
    public Label? forecastSummary;
    public BarChart? forecastChart;
    public Label? forecastReadout;
    public StackedBar? statusBar;
    public Label? historySummary;
    public BarChart? historyChart;
    public Label? historyReadout;

    /// <summary>
    /// Set by Show and kept, so coming back to the tab without a new request shows the same scope
    /// with fresh figures.
    /// </summary>
    public StatisticsScope? Scope { get; private set; }
    public StudyStatistics? Figures { get; private set; }

    /// <summary>Shows the statistics tab on that scope.</summary>
    public static void Open(StatisticsScope scope)
    {
        // Stored before the tab changes, because ViewEnable reads it. If there is no tabs manager
        // yet, or leaving the current tab must first be confirmed, the request stays here until
        // ViewEnable runs.
        _pending = scope;
        var tabs = TabsManager.Instance;
        if (tabs == null) return;
        // OnChangeTab returns at once when the tab is already current, so ViewEnable would not
        // run; the screen is refreshed directly instead.
        if (tabs.currentTab == TabSelect.TAB_STATISTICS)
        {
            (Managers.MainViewManager.Instance?.ScreenOf(TabSelect.TAB_STATISTICS) as ViewStatistics)?.ViewEnable();
            return;
        }
        tabs.OnChangeTab(TabSelect.TAB_STATISTICS);
    }

    public override void ViewAwake()
    {
        // The event's argument is ignored: ShowReadout asks the chart itself what is highlighted.
        if (forecastChart != null) forecastChart.HighlightChanged += _ => ShowReadout(forecastChart, forecastReadout);
        if (historyChart != null) historyChart.HighlightChanged += _ => ShowReadout(historyChart, historyReadout);
    }

    public override void ViewEnable()
    {
        // A scope requested through Open wins over the last one shown; with neither, every deck of
        // the current user is taken.
        var scope = _pending ?? Scope;
        // Cleared before computing, so a request that fails is not tried again on the next visit.
        _pending = null;
        var userId = GameDataManager.CurrentUserId;
        try
        {
            scope ??= StatisticsScope.AllDecks(userId);
            // Compute finishes before Show starts, so if it throws, the previous scope, figures
            // and display remain and only the log tells of it.
            Show(scope, StudyStatistics.Compute(userId, scope));
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewStatistics ■ statistics not computed:");
        }
    }

    public void Show(StatisticsScope scope, StudyStatistics figures)
    {
        Scope = scope;
        Figures = figures;
        if (scopeLabel != null) scopeLabel.Text = scope.Caption;
        // Dates are derived from the moment stored in the figures rather than the clock, so labels
        // and counts refer to the same day even around midnight.
        var now = figures.Now;

        // plain loops: the first opening then compiles no generic query code
        var week = 0;
        // Index 0 is today and is left out: the week runs from tomorrow, index 1, to index 7.
        for (var d = 1; d <= 7; d++) week += figures.DuePerDay[d];
        if (forecastSummary != null)
            forecastSummary.Text = string.Format(CultureInfo.InvariantCulture, FORECAST_SUMMARY, figures.DueNow, figures.DuePerDay[1], week, figures.DueLater);
        if (forecastChart != null)
        {
            // review cards at the bottom, learning and lapsed ones on top, as the session counts them
            var values = new float[StudyStatistics.FORECAST_DAYS + 1][];
            var labels = new string[StudyStatistics.FORECAST_DAYS + 1];
            // Learning cards are part of the due count, so they are subtracted to avoid stacking
            // them twice: 12 due with 5 learning gives 7 and 5, a bar of 12.
            values[0] = new float[] { figures.DueNow - figures.LearningNow, figures.LearningNow };
            labels[0] = NOW_LABEL;
            // Bar 0 is taken by "now", so day d goes to bar d + 1: today's remainder is bar 1 and
            // tomorrow is bar 2, labelled "+1".
            for (var d = 0; d < StudyStatistics.FORECAST_DAYS; d++)
            {
                values[d + 1] = new float[] { figures.DuePerDay[d] - figures.LearningPerDay[d], figures.LearningPerDay[d] };
                labels[d + 1] = d == 0 ? TODAY_LABEL : "+" + d.ToString(CultureInfo.InvariantCulture);
            }
            forecastChart.Labels = labels;
            // Undoes the shift of the loop above: bar i reads day i - 1, except bar 0, which reads
            // the "now" counts.
            forecastChart.Describe = i => ForecastBarText(i, now, i == 0 ? figures.DueNow : figures.DuePerDay[i - 1],
                i == 0 ? figures.LearningNow : figures.LearningPerDay[i - 1]);
            forecastChart.SetValues(values);
        }
        if (statusBar != null)
        {
            var counts = new float[figures.CardsByStatus.Length];
            for (var i = 0; i < counts.Length; i++) counts[i] = figures.CardsByStatus[i];
            statusBar.SetValues(counts);
        }

        var answers = 0;
        foreach (var n in figures.AnswersPerDay) answers += n;
        if (historySummary != null)
        {
            // Retention is a fraction, or null when there is none to show. Math.Round sends halves
            // to the even number: 0.625 with 5 passed out of 8 reads "62 % (5 réussies sur 8
            // révisions)".
            var retention = figures.Retention is { } r
                ? string.Format(CultureInfo.InvariantCulture, RETENTION, Math.Round(r * 100), Count(figures.ReviewsPassed, PASSED, PASSED_PLURAL),
                    Count(figures.Reviews, REVIEW, REVIEWS))
                : NO_RETENTION;
            historySummary.Text = string.Format(CultureInfo.InvariantCulture, HISTORY_SUMMARY, answers, retention);
        }
        if (historyChart != null)
        {
            // Today counts as one of the days, hence the 1: with 30 days the first is 29 days ago,
            // and the last index falls on today.
            var first = now.Date.AddDays(1 - StudyStatistics.HISTORY_DAYS);
            var labels = new string[StudyStatistics.HISTORY_DAYS];
            var values = new float[StudyStatistics.HISTORY_DAYS][];
            for (var d = 0; d < StudyStatistics.HISTORY_DAYS; d++)
            {
                // The invariant culture keeps the slash, which other cultures may replace with
                // their own date separator.
                labels[d] = d == StudyStatistics.HISTORY_DAYS - 1 ? TODAY_LABEL : first.AddDays(d).ToString("dd/MM", CultureInfo.InvariantCulture);
                values[d] = new float[] { figures.AnswersPerDay[d] };
            }
            historyChart.Labels = labels;
            historyChart.Describe = i => first.AddDays(i).ToString("dd/MM", CultureInfo.InvariantCulture) + " : " + Count(figures.AnswersPerDay[i], ANSWER, ANSWERS);
            historyChart.SetValues(values);
        }
        // A highlight may still be in place from the earlier values, so both read-outs are written
        // again once the charts hold the new ones.
        ShowReadout(forecastChart, forecastReadout);
        ShowReadout(historyChart, historyReadout);
    }

    /// <summary>The read-out of a forecast bar: 0 is now, 1 the rest of today, then each following day.</summary>
    public static string ForecastBarText(int bar, DateTime now, int count, int learning)
    {
        // From bar 2 on, the distance in days is bar - 1: bar 5 reads "Dans 4 jours" with the date
        // four days after now.
        var when = bar switch
        {
            0 => "Maintenant",
            1 => "Plus tard aujourd'hui",
            2 => "Demain (" + now.Date.AddDays(1).ToString("dd/MM", CultureInfo.InvariantCulture) + ")",
            _ => "Dans " + (bar - 1) + " jours (" + now.Date.AddDays(bar - 1).ToString("dd/MM", CultureInfo.InvariantCulture) + ")",
        };
        // Expects learning to be part of count, the rest being reviews: 5 with 2 learning ends in
        // "5 révisions (2 à repasser, 3 à réviser)".
        return when + " : " + Count(count, REVIEW, REVIEWS) + " (" + learning + " à repasser, " + (count - learning) + " à réviser)";
    }

    /// <summary>A number with its noun: in French 0 and 1 take the singular.</summary>
    public static string Count(int n, string singular, string plural) => n.ToString(CultureInfo.InvariantCulture) + " " + (n <= 1 ? singular : plural);

    private static void ShowReadout(BarChart? chart, Label? readout)
    {
        if (chart == null || readout == null) return;
        // A negative index means no bar is highlighted, and the hint takes the place of a value.
        readout.Text = chart.Highlighted >= 0 ? chart.Readout : READOUT_HINT;
    }
}
