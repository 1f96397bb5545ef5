/*
 * Checks the study statistics: the forecast of due cards, the counts by status, and the answers
 * and retention drawn from the review history. Compute is used in two ways, with a user and a
 * scope so that it finds the stored records itself, or with cards, history, deck ids and a time
 * handed in. The forecast is compared with bars worked out by hand and with what a session offers
 * for the same deck. The last test changes stored data between two computations and compares the
 * second with figures rebuilt directly from the files by FromFilesAlone.
 */
using FlashCards.Data;
using Norvane.FlashCards.Save;
using Norvane.SaveTools;

namespace FlashCards.Tests.Study;

public class StudyStatisticsTests
{
    private const string User = SessionFixture.User;

    /// <summary>Now is 2024-06-10 12:00 UTC; each card with the bar it belongs in, worked out by hand.</summary>
    private static (CardStudySave card, string bar)[] Fixture(SessionFixture f) => new[]
    {
        // a learning card is offered up to 24 hours early: due in 20 hours, it is due now
        (f.Seen(1, CardStatus.LEARNING, 20 * 60, 10), "now"),
        // a review card only 10 minutes early: due in 20 minutes, it comes later today
        (f.Seen(2, CardStatus.REVIEW, 20, 4320), "day0"),
        (f.Seen(3, CardStatus.REVIEW, -3 * 1440, 4320), "now"),
        (f.Seen(4, CardStatus.REVIEW, 10, 4320), "now"),
        // a lapsed card due tomorrow 18:00 is offered from today 18:00
        (f.Seen(5, CardStatus.LAPSE, 30 * 60, 10), "day0"),
        // due 00:05 tomorrow: offered 23:55 today; due 00:15 tomorrow: offered 00:05 tomorrow
        (f.Seen(6, CardStatus.REVIEW, 12 * 60 + 5, 4320), "day0"),
        (f.Seen(7, CardStatus.REVIEW, 12 * 60 + 15, 4320), "day1"),
        (f.Seen(8, CardStatus.LEARNING, 2 * 1440, 10), "day1"),
        (f.Seen(9, CardStatus.REVIEW, 29 * 1440 - 60, 43200), "day29"),
        (f.Seen(10, CardStatus.REVIEW, 30 * 1440, 43200), "later"),
        (SessionFixture.New(11), "none"),
        (SessionFixture.New(12), "none"),
    };

    [Fact]
    public void ForecastPutsEachCardInTheBarOfItsDueRuleAndTheFirstBarIsTheSessionsOffer()
    {
        using var f = new SessionFixture();
        var fixture = Fixture(f);
        f.InstallDeck(1, fixture.Select(x => x.card).ToArray());

        var stats = StudyStatistics.Compute(User, StatisticsScope.Deck(1, "Paquet 1"));

        // Cards 1, 3 and 4. The count from the table and the literal 3 guard each other, so an
        // edit to the fixture cannot quietly shift the expectation.
        Assert.Equal(fixture.Count(x => x.bar == "now"), stats.DueNow);
        Assert.Equal(3, stats.DueNow);
        var expected = new int[StudyStatistics.FORECAST_DAYS];
        // Index 0 is the rest of today and leaves out what is already due now: cards 2, 5 and 6.
        // Index 1 holds cards 7 and 8.
        expected[0] = 3;
        expected[1] = 2;
        // Card 9 is due an hour short of 29 days from now, on 9 July at 11:00, which is still day
        // 29. Card 10, due on 10 July, falls past the last bar and into DueLater.
        expected[29] = 1;
        Assert.Equal(expected, stats.DuePerDay);
        Assert.Equal(1, stats.DueLater);
        // the learning and lapsed ones among them: card 1 now, card 5 today, card 8 tomorrow
        Assert.Equal(1, stats.LearningNow);
        Assert.Equal((1, 1), (stats.LearningPerDay[0], stats.LearningPerDay[1]));
        Assert.Equal(2, stats.LearningPerDay.Sum());
        // Inédite, À repasser, À réviser, Échec
        Assert.Equal(new[] { 2, 2, 7, 1 }, stats.CardsByStatus);
        // The bars add up to the deck: 3 now, 3 + 2 + 1 by day and 1 later make 10, and the two
        // new cards, which are in no bar, bring it to 12.
        Assert.Equal(12, stats.CardCount);

        // The session and the statistics must apply the same early-offer rules, so the session's
        // counts have to equal the first bar split in two: 1 learning card and 2 review cards. New
        // cards are discarded because DueNow does not include them.
        f.Session.OnPlayDeck(1);
        SaveDataExtensions.DeckStates(out _, out var toLearn, out var toReview);
        Assert.Equal((stats.LearningNow, stats.DueNow - stats.LearningNow), (toLearn, toReview));
    }

    [Fact]
    public void ScopesCoverTheirDecksOnlyAndReadingWritesNothing()
    {
        using var f = new SessionFixture();
        f.InstallDeck(1, f.Seen(1, CardStatus.REVIEW, -10, 4320));
        // The null stands for a card without a study record; it still counts towards the deck,
        // which is why CardCount is 3 here and 4 over both decks.
        f.InstallDeck(2, f.Seen(2, CardStatus.REVIEW, -10, 4320), f.Seen(3, CardStatus.REVIEW, 5 * 1440, 4320), null);
        var user = SaveManager.User.Read(User);
        user.deckIndex = new List<uint> { 1, 2 };
        SaveManager.User.Write(user);
        SaveManager.Profile.Write(User, new ProfileSave(3, "Médecine"));
        // This record is what ties deck 2 to profile 3. Deck 1 is left without one on purpose, for
        // the check on the default profile.
        SaveManager.DeckStudy.Write(User, new DeckStudySave(2) { profileId = 3 });
        // Counted after all the set-up writes, so any difference at the end comes from the
        // computations, for instance a record created for deck 1 or for the card that has none.
        var files = Directory.GetFiles(f.Sandbox.Root, "*", SearchOption.AllDirectories).Length;

        var all = StudyStatistics.Compute(User, StatisticsScope.AllDecks(User));
        var byProfile = StudyStatistics.Compute(User, StatisticsScope.Profile(User, 3));
        var byDefault = StatisticsScope.Profile(User, 0);

        Assert.Equal((2, 4), (all.DueNow, all.CardCount));
        // Card 3 is due in 5 days at 12:00 and offered 10 minutes earlier, still on the same day,
        // hence index 5.
        Assert.Equal((1, 3, 1), (byProfile.DueNow, byProfile.CardCount, byProfile.DuePerDay[5]));
        Assert.Equal(new uint[] { 2 }, StatisticsScope.Profile(User, 3).DeckIds);
        Assert.Equal("Médecine", StatisticsScope.Profile(User, 3).Caption);
        // deck 1 has no study record yet: it is on the default profile
        Assert.Equal(new uint[] { 1 }, byDefault.DeckIds);
        Assert.Equal(files, Directory.GetFiles(f.Sandbox.Root, "*", SearchOption.AllDirectories).Length);
    }

    /// <summary>
    /// Works on history lines alone, with no cards and no stored files, using the overload that is
    /// given the time. Each answer varies one thing: its age, its rating, the status before it, or
    /// its deck.
    /// </summary>
    [Fact]
    public void AnswersPerDayAndRetentionLeaveUndoneAnswersAndOtherDecksOut()
    {
        var now = new DateTime(2024, 6, 10, 12, 0, 0, DateTimeKind.Utc);
        ReviewRecord A(int daysAgo, uint card, PlayerAnswer rating, CardStatus before, uint deck = 1) =>
            new(ReviewRecordKind.Answer, now.AddDays(-daysAgo), deck, card, rating, before, CardStatus.REVIEW, 0, 1440);
        var lines = new[]
        {
            A(0, 1, PlayerAnswer.GOOD, CardStatus.REVIEW),
            A(0, 2, PlayerAnswer.AGAIN, CardStatus.REVIEW),
            A(0, 3, PlayerAnswer.EASY, CardStatus.NEW),
            A(0, 4, PlayerAnswer.EASY, CardStatus.REVIEW),
            ReviewRecord.UndoOf(now, 1, 4),
            A(1, 5, PlayerAnswer.HARD, CardStatus.REVIEW),
            A(29, 6, PlayerAnswer.EASY, CardStatus.REVIEW),
            A(30, 7, PlayerAnswer.GOOD, CardStatus.REVIEW),
            A(0, 8, PlayerAnswer.GOOD, CardStatus.REVIEW, deck: 2),
        };
        // The records go through Format and Parse so that the figures rest on the written form of
        // the history, including the undo line.
        var text = string.Concat(lines.Select(l => ReviewHistory.Format(l)));
        var history = ReviewHistory.Parse(System.Text.Encoding.ASCII.GetBytes(text));

        var stats = StudyStatistics.Compute(Array.Empty<CardStudySave>(), history, new uint[] { 1 }, now);

        var expected = new int[StudyStatistics.HISTORY_DAYS];
        // Here the last index is today and index 0 is 29 days ago, the reverse of DuePerDay. Today
        // keeps cards 1, 2 and 3: the answer to 4 is undone and 8 belongs to deck 2. Card 7, at 30
        // days, is too old.
        expected[29] = 3;
        expected[28] = 1;
        expected[0] = 1;
        Assert.Equal(expected, stats.AnswersPerDay);
        // reviews: cards 1, 2, 5 and 6; passed: 1 and 6
        Assert.Equal((4, 2), (stats.Reviews, stats.ReviewsPassed));
        Assert.Equal(0.5, stats.Retention);
        // Without any review there is no ratio to form, so retention is null and not 0.
        Assert.Null(StudyStatistics.Compute(Array.Empty<CardStudySave>(), ReviewHistoryData.Empty, new uint[] { 1 }, now).Retention);
    }

    public enum StoredChange { CardWritten, CardDeleted, DeckUpdated, DeckFolderDeleted, UserErased, SessionAnswer }

    /// <summary>
    /// Joining the figures into one text compares the arrays by content. Answers and retention are
    /// left out because FromFilesAlone works with an empty history.
    /// </summary>
    private static string FiguresOf(StudyStatistics s) =>
        $"{s.CardCount} {s.DueNow} {s.LearningNow} {s.DueLater} {string.Join(",", s.DuePerDay)} {string.Join(",", s.CardsByStatus)}";

    // every stored change, with the statistics opened first or after the deck list has read every record
    public static IEnumerable<object[]> StoredChanges() =>
        Enum.GetValues<StoredChange>().SelectMany(change => new[] { new object[] { change, false }, new object[] { change, true } });

    /// <summary>
    /// A second computation must reflect what was stored in between, whatever records were read
    /// earlier. Every change is chosen to alter the figures, since the test also requires that
    /// before and after differ.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredChanges))]
    public void FiguresReadAgainAfterAStoredChangeAreThoseOfTheFilesAlone(StoredChange change, bool deckListFirst)
    {
        using var f = new SessionFixture();
        f.InstallDeck(1, Fixture(f).Select(x => x.card).ToArray());
        f.InstallDeck(2, f.Seen(201, CardStatus.REVIEW, -60), SessionFixture.New(202));
        var scope = new StatisticsScope("Tous", new uint[] { 1, 2 });
        if (deckListFirst)
        {
            // the deck list's reads: one record at a time, a card never studied counting as new
            foreach (var deckId in scope.DeckIds)
            foreach (var id in SaveManager.Deck.Read(User, deckId).cardIndex)
                SaveManager.CardStudy.ReadIfStored(User, id);
            Assert.Equal(FiguresOf(FromFilesAlone(f, scope, StudyClock.UtcNow)), FiguresOf(StudyStatistics.Compute(User, scope)));
        }
        var before = FiguresOf(StudyStatistics.Compute(User, scope));
        switch (change)
        {
            case StoredChange.CardWritten:
                // Card 11 was new and becomes a lapsed card that is already due, so both the first
                // bar and the status counts move.
                SaveManager.CardStudy.Write(User, f.Seen(11, CardStatus.LAPSE, -5, 10));
                break;
            case StoredChange.CardDeleted:
                // Card 3 was an overdue review; without its record it counts as a new card, so
                // DueNow falls while CardCount stays the same.
                SaveManager.CardStudy.Delete(User, 3);
                break;
            case StoredChange.DeckUpdated:
                var deck = SaveManager.Deck.Read(User, 2);
                deck.cardIndex = new uint[] { 201 };
                SaveManager.Deck.Write(User, deck);
                break;
            case StoredChange.DeckFolderDeleted:
                SaveManager.Deck.FolderDelete(User, 1);
                break;
            case StoredChange.UserErased:
                SaveManager.User.FolderDelete(User);
                break;
            case StoredChange.SessionAnswer:
                // The overdue card 201 is shown before the new card 202, so AGAIN is applied to a
                // review card.
                f.Session.OnPlayDeck(2);
                f.Session.UpdateCurrentCardAndDeck(PlayerAnswer.AGAIN, 10);
                break;
        }
        var after = StudyStatistics.Compute(User, scope);
        Assert.NotEqual(before, FiguresOf(after));
        // Uses the moment of the second computation, so that both sides judge due times by the
        // same clock.
        Assert.Equal(FiguresOf(FromFilesAlone(f, scope, after.Now)), FiguresOf(after));
    }

    // the same figures worked out from the files, without any saver
    private static StudyStatistics FromFilesAlone(SessionFixture f, StatisticsScope scope, DateTime now)
    {
        var cards = new List<CardStudySave>();
        foreach (var deckId in scope.DeckIds)
        {
            var deckPath = SaveManager.Deck.GetPath(User, deckId);
            // A deleted deck adds no cards, which also covers the erased user, where no deck file
            // is left.
            if (!File.Exists(f.Sandbox.PathOf(deckPath))) continue;
            foreach (var id in SaveUtils.SecureReadSync<DeckSave>(deckPath, deckId.ToString(System.Globalization.CultureInfo.InvariantCulture)).cardIndex)
            {
                var path = SaveManager.CardStudy.GetPath(User, id);
                // A card listed in the deck but without a record becomes a new one in memory only,
                // so this check writes nothing.
                cards.Add(File.Exists(f.Sandbox.PathOf(path)) ? SaveUtils.ReadSync<CardStudySave>(path) : new CardStudySave(id));
            }
        }
        return StudyStatistics.Compute(cards, ReviewHistoryData.Empty, scope.DeckIds, now);
    }
}
