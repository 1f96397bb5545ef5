/*
 * Drives the statistics screen inside a shell world and checks its figures, readouts and texts.
 * The constructor opens the main scene and registers the builders of the statistics and planning
 * tabs, on which the tests depend. A test seeds deck 5 through SomeDeck, reaches the screen by a
 * tab, by the deck popup or by ViewStatistics.Open, lets a few frames run, then reads the result
 * through Screen. The retention test replaces the figures on the open screen with ones computed
 * from answers it makes up.
 */
using Engine;
using FlashCards.Data;
using FlashCards.Scenes;
using FlashCards.Tests.Screens;
using FlashCards.View;
using Managers;
using Norvane.FlashCards.Save;
using Norvane.FlashCards.UI.Popup;

namespace FlashCards.Tests.StatisticsScreen;

public sealed class StatisticsScreenTests : IDisposable
{
    private readonly ShellWorld _world = new();

    public StatisticsScreenTests()
    {
        _world.Open(FlashCardsApp.MainScene, () =>
        {
            MainSceneBuilder.ScreenBuilders[TabSelect.TAB_STATISTICS] = StatisticsScreenBuilder.Build;
            MainSceneBuilder.ScreenBuilders[TabSelect.TAB_REVISION_PLANNING] = RevisionPlanningScreenBuilder.Build;
        });
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up and cast at each use, so a test must have opened the statistics tab before reading
    /// it; both null checks are waived here.
    /// </summary>
    private static ViewStatistics Screen => (ViewStatistics)MainViewManager.Instance!.ScreenOf(TabSelect.TAB_STATISTICS)!;

    private const uint DeckId = 5;

    /// <summary>A deck of three cards: one new, one due now, one due in three days.</summary>
    private static uint SomeDeck()
    {
        var userId = GameDataManager.CurrentUserId;
        var user = SaveManager.User.Read(userId);
        // The deck index is written last below, so finding the deck here means its cards and study
        // records were already written.
        if (user.deckIndex.Contains(DeckId)) return DeckId;
        var deck = new DeckSave { deckId = DeckId, cardIndex = new uint[] { 501, 502, 503 } };
        deck.deckName[1] = "Paquet d'essai";
        SaveManager.Deck.Write(userId, deck);
        foreach (var id in deck.cardIndex)
        {
            // Card 501 gets a card file but no study record, which is what makes it the new card
            // of the three.
            var card = new CardSave { cardId = id };
            card.frontFace.text[1] = "Question " + id;
            SaveManager.Card.Write(userId, DeckId, card);
        }
        var now = StudyClock.UtcNow;
        // Intervals are in minutes: 1440 is one day, so a card seen two days ago has been due
        // since yesterday.
        var due = new CardStudySave(502) { seenTime = 2, status = CardStatus.REVIEW, currentInterval = 1440 };
        due.LastSeenDateTime = now.AddDays(-2);
        SaveManager.CardStudy.Write(userId, due);
        // 4320 minutes are three days counted from now, so this card falls in the forecast and not
        // in what is due now.
        var later = new CardStudySave(503) { seenTime = 1, status = CardStatus.REVIEW, currentInterval = 4320 };
        later.LastSeenDateTime = now;
        SaveManager.CardStudy.Write(userId, later);
        // Read again after the card and study writes, so the deck is added to the record as it now
        // stands and not to the copy taken at the top.
        user = SaveManager.User.Read(userId);
        user.deckIndex.Add(DeckId);
        SaveManager.User.Write(user);
        return DeckId;
    }

    [Fact]
    public void The_planning_tab_opens_the_statistics_of_every_deck_and_of_a_profile()
    {
        SomeDeck();
        TabsManager.Instance!.OnTabRevisionPlanning();
        Assert.True(_world.Host.RunUntil(() => _world.Visible("Stats")));
        _world.Click(ViewStatistics.TITLE);
        Assert.Equal(TabSelect.TAB_STATISTICS, TabsManager.Instance.currentTab);
        Assert.True(_world.Visible(StatisticsScope.ALL_DECKS));
        var all = Screen.Figures!;
        // Three cards, of which 502 alone is due now.
        Assert.Equal((3, 1), (all.CardCount, all.DueNow));
        // The one forecast review is card 503; card 502 is counted in DueNow and not a second time
        // here.
        Assert.Equal(1, all.DuePerDay.Sum());
        Assert.True(_world.Visible(ViewStatistics.FORECAST_TITLE));
        Assert.Contains("Inédite : 1", _world.Host.Frame.Texts);
        Assert.Contains("Maint.", _world.Host.Frame.Texts);
        _world.AssertTextsFit();

        TabsManager.Instance.OnTabRevisionPlanning();
        _world.Host.RunFrames(3);
        _world.Click("Stats");
        Assert.Equal(TabSelect.TAB_STATISTICS, TabsManager.Instance.currentTab);
        Assert.True(_world.Visible(ProfileSave.DEFAULT_PROFILE_NAME));
        // The default profile holds the same three cards, so both scopes must count alike.
        Assert.Equal(all.CardCount, Screen.Figures!.CardCount);
    }

    [Fact]
    public void The_deck_popup_opens_that_decks_statistics()
    {
        var deckId = SomeDeck();
        var deck = SaveManager.Deck.Read(GameDataManager.CurrentUserId, deckId);
        var popup = ViewPopup.Instance!.playDeckPopup!;
        // The name differs from the saved "Paquet d'essai", so seeing it on the screen proves that
        // the popup's own data was passed on.
        popup.Open(new ViewDeckComplex.Data(deckId) { name = "Paquet choisi" });
        _world.Host.RunFrames(3);
        _world.Click(ViewStatistics.TITLE);
        _world.Host.RunFrames(3);

        Assert.Equal(TabSelect.TAB_STATISTICS, TabsManager.Instance!.currentTab);
        Assert.True(_world.Visible("Paquet choisi"));
        Assert.Equal(deck.cardIndex.Length, Screen.Figures!.CardCount);
        Assert.Equal(new[] { deckId }, Screen.Scope!.DeckIds);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 800)]
    public void The_charts_read_out_each_bar_and_every_text_fits(int width, int height)
    {
        SomeDeck();
        _world.Host.Runtime.Screen.Width = width;
        _world.Host.Runtime.Screen.Height = height;
        ViewStatistics.Open(StatisticsScope.AllDecks(GameDataManager.CurrentUserId));
        _world.Host.RunFrames(3);
        var chart = Screen.forecastChart!;
        // One bar more than the forecast days, because bar 0 stands for what is due now.
        Assert.Equal(StudyStatistics.FORECAST_DAYS + 1, chart.BarCount);
        Assert.Equal(ViewStatistics.READOUT_HINT, Screen.forecastReadout!.Text);
        chart.Choose(0);
        Assert.Equal(1, Screen.Figures!.DueNow);
        Assert.Equal("Maintenant : 1 révision (0 à repasser, 1 à réviser)", Screen.forecastReadout.Text);
        // Bar 2, not bar 1, is the one that reads as tomorrow.
        chart.Choose(2);
        Assert.StartsWith("Demain (", Screen.forecastReadout.Text);
        _world.Host.RunFrames(2);
        _world.AssertTextsFit();
    }

    [Theory]
    [InlineData(1, 1, "Réponses : 1 · Rétention : 100 % (1 réussie sur 1 révision)", "1 réponse")]
    [InlineData(0, 1, "Réponses : 1 · Rétention : 0 % (0 réussie sur 1 révision)", "1 réponse")]
    [InlineData(2, 3, "Réponses : 3 · Rétention : 67 % (2 réussies sur 3 révisions)", "3 réponses")]
    [InlineData(0, 0, "Réponses : 0 · Rétention : aucune révision", "0 réponse")]
    public void The_retention_reads_as_French_whatever_the_counts(int passed, int reviews, string summary, string todayAnswers)
    {
        var deckId = SomeDeck();
        ViewStatistics.Open(StatisticsScope.Deck(deckId, "Paquet d'essai"));
        _world.Host.RunFrames(3);
        var now = StudyClock.UtcNow;
        var before = new CardStudySave(502) { seenTime = 1, status = CardStatus.REVIEW, currentInterval = 1440 };
        // The first answers, as many as passed, are GOOD and the rest AGAIN; they start at noon,
        // one minute apart, so they stay within the current day.
        var answers = Enumerable.Range(0, reviews)
            .Select(i => ReviewRecord.Answer(now.Date.AddHours(12).AddMinutes(i), deckId, 502, i < passed ? PlayerAnswer.GOOD : PlayerAnswer.AGAIN, before, before))
            .ToList();
        // The study list is left empty because the texts checked below come from the answers
        // alone.
        var figures = StudyStatistics.Compute(new List<CardStudySave>(), new ReviewHistoryData(answers, 0, 0), new[] { deckId }, now);

        Screen.Show(Screen.Scope!, figures);
        // The last bar of the history is today, the day on which the answers were placed.
        Screen.historyChart!.Choose(StudyStatistics.HISTORY_DAYS - 1);

        Assert.Equal(summary, Screen.historySummary!.Text);
        Assert.EndsWith(" : " + todayAnswers, Screen.historyReadout!.Text);
    }
}
