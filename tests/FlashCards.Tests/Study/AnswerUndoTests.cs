/*
 * Plays a deck through the session, rates cards by the events the question screen raises, undoes
 * the ratings, and compares the stored records with copies taken beforehand. The comparison is on
 * the serialized text, so a member that undo forgets to put back makes a test fail. An undo is
 * also followed into the current card, the review history and the analytics, where the answer is
 * voided. The remaining tests cover undo across midnight, after a restart and after a new session
 * begins.
 */
using Engine;
using Engine.Hosting;
using FlashCards.Controller;
using FlashCards.Data;
using Norvane.FlashCards.Save;

namespace FlashCards.Tests.Study;

public class AnswerUndoTests
{
    private const string User = SessionFixture.User;

    /// <summary>
    /// PathOf settles pending writes first, so this is the text on disk after the last operation.
    /// </summary>
    private static string CardFile(SessionFixture f, uint id) => File.ReadAllText(f.Sandbox.PathOf(SaveManager.CardStudy.GetPath(User, id)));
    /// <summary>The card's record as stored for the session: a new card's ordering stamp may not have reached
    /// its file yet.</summary>
    private static string CardKept(uint id) => Norvane.SaveTools.StoredJson.Serialize(SaveManager.CardStudy.Read(User, id));
    private static string DeckFile(SessionFixture f, uint id) => File.ReadAllText(f.Sandbox.PathOf(SaveManager.DeckStudy.GetPath(User, id)));

    /// <summary>The question screen's two events, as a rating button raises them.</summary>
    private static void Rate(PlayerAnswer answer)
    {
        // The order matters: the answer belongs to the card being shown, and asking for the next
        // card replaces it.
        MainController.Instance.EvtProcessPlayerAnswer(answer, MainController.Now);
        MainController.Instance.EvtRequestNextCard();
    }

    /// <summary>
    /// The first column chooses how card 11 is built in the test; the second is the rating that is
    /// then undone.
    /// </summary>
    public static TheoryData<string, PlayerAnswer> Ratings => new()
    {
        { "new", PlayerAnswer.GOOD },
        { "review", PlayerAnswer.GOOD },
        // a review card rated "again" lapses
        { "review", PlayerAnswer.AGAIN },
        { "lapse", PlayerAnswer.EASY },
    };

    [Theory]
    [MemberData(nameof(Ratings))]
    public void UndoWritesBackBothRecordsAndShowsTheCardAgain(string kind, PlayerAnswer answer)
    {
        using var f = new SessionFixture();
        var rated = kind switch
        {
            "new" => SessionFixture.New(11),
            "review" => f.Seen(11, CardStatus.REVIEW, -60, 4320),
            _ => f.Seen(11, CardStatus.LAPSE, -5, 10),
        };
        // the other card is due later, so the rated one is drawn first
        f.InstallDeck(1, rated, f.Seen(12, CardStatus.REVIEW, 5, 4320));
        // Counts how often a card is presented, to show that undo presents the card again and does
        // not just reset the records.
        var played = 0;
        EventsManager.EvtNewCardToPlay += () => played++;
        f.Session.OnPlayDeck(1);
        Assert.Equal(11u, f.Session.currentCardId);
        var cardBefore = CardKept(11);
        var deckBefore = DeckFile(f, 1);

        Rate(answer);
        // Both records must first be seen to change; otherwise the equality checks after the undo
        // would pass even if the rating had written nothing.
        Assert.NotEqual(cardBefore, CardFile(f, 11));
        Assert.NotEqual(deckBefore, DeckFile(f, 1));
        Assert.True(f.Session.undo.CanUndo);

        Assert.True(f.Session.UndoLastAnswer());

        Assert.Equal(cardBefore, CardFile(f, 11));
        Assert.Equal(deckBefore, DeckFile(f, 1));
        Assert.Equal(11u, f.Session.currentCardId);
        // The session's own objects must match the files as well, or the next rating would start
        // from the values that were undone.
        Assert.Equal(CardFile(f, 11), Norvane.SaveTools.StoredJson.Serialize(f.Session.currentCard!.studySave));
        Assert.Equal(deckBefore, Norvane.SaveTools.StoredJson.Serialize(f.Session.currentDeck!.studySave));
        // Two presentations: the first draw of card 11 and its return through undo. Card 12 is not
        // due yet, so the request after the rating adds none.
        Assert.Equal(2, played);
        Assert.False(f.Session.undo.CanUndo);
        // The ids sent with the answers must be exactly the ids voided.
        Assert.Equal(f.Analytics.AnswerIds, f.Analytics.Voided);
        var history = ReviewHistory.Read(User);
        Assert.Empty(history.Answers);
        // The undone answer no longer counts among the answers, but the history still records that
        // one undo took place.
        Assert.Equal(1, history.Undone);
    }

    [Fact]
    public void TwoUndosInARowGoBackToTheStartOfTheSessionThenNothingIsLeft()
    {
        using var f = new SessionFixture();
        f.InstallDeck(1, f.Seen(11, CardStatus.REVIEW, -60, 4320), f.Seen(12, CardStatus.LEARNING, -30, 10), SessionFixture.New(13));
        f.Session.OnPlayDeck(1);
        // The draw order is taken from the session rather than assumed, so the test holds
        // whichever card comes first.
        var first = f.Session.currentCardId;
        var cards = new[] { 11u, 12u, 13u }.ToDictionary(id => id, id => CardFile(f, id));
        var deckBefore = DeckFile(f, 1);

        Rate(PlayerAnswer.GOOD);
        var second = f.Session.currentCardId;
        Assert.NotEqual(first, second);
        var deckAfterFirst = DeckFile(f, 1);
        // Copied after the first rating, because the first undo must return to this state and not
        // to the start of the session.
        var secondBefore = CardFile(f, second);
        Rate(PlayerAnswer.HARD);

        Assert.True(f.Session.UndoLastAnswer());
        Assert.Equal(second, f.Session.currentCardId);
        Assert.Equal(secondBefore, CardFile(f, second));
        Assert.Equal(deckAfterFirst, DeckFile(f, 1));

        Assert.True(f.Session.UndoLastAnswer());
        Assert.Equal(first, f.Session.currentCardId);
        Assert.Equal(cards[first], CardFile(f, first));
        Assert.Equal(deckBefore, DeckFile(f, 1));

        // With both steps used up, undo answers false and leaves the current card as it is.
        Assert.False(f.Session.UndoLastAnswer());
        Assert.Equal(first, f.Session.currentCardId);
        // Voided ids come newest first: the second answer, then the first.
        Assert.Equal(new[] { f.Analytics.AnswerIds[1], f.Analytics.AnswerIds[0] }, f.Analytics.Voided);
        Assert.Equal(2, ReviewHistory.Read(User).Undone);
    }

    [Fact]
    public void UndoAfterTheDayWindowEndedRestoresTheRecordsOfTheRatingDay()
    {
        using var f = new SessionFixture();
        // Two minutes before midnight UTC, so the rating falls on 10 June and the undo five
        // minutes later on 11 June.
        f.Now = new DateTime(2024, 6, 10, 23, 58, 0, DateTimeKind.Utc);
        f.InstallDeck(1, f.Seen(11, CardStatus.REVIEW, -60, 4320), f.Seen(12, CardStatus.REVIEW, -30, 4320));
        f.Session.OnPlayDeck(1);
        var cardBefore = CardKept(11);
        var deckBefore = DeckFile(f, 1);
        Rate(PlayerAnswer.GOOD);
        Assert.Equal(new uint[] { 11 }, f.StoredDeck(1).ReviewCardsSeenList);

        f.Now = new DateTime(2024, 6, 11, 0, 3, 0, DateTimeKind.Utc);
        Assert.True(f.Session.UndoLastAnswer());

        Assert.Equal(cardBefore, CardFile(f, 11));
        Assert.Equal(deckBefore, DeckFile(f, 1));
        // The window's end is still midnight at the start of 11 June, already past by now: undo
        // restores the old record as it was and does not open a window for the new day.
        Assert.Equal(new DateTime(2024, 6, 11, 0, 0, 0, DateTimeKind.Utc), f.StoredDeck(1).CardListExpirationDateTime);
        // the card is due again: rating it now counts on the new day
        Assert.Equal(11u, f.Session.currentCardId);
        Rate(PlayerAnswer.GOOD);
        Assert.Equal(CardStatus.REVIEW, f.StoredCard(11).status);
        // The new rating carries the time after midnight, so nothing of the undone rating's time
        // remains.
        Assert.Equal(f.Now, f.StoredCard(11).LastSeenDateTime);
    }

    [Fact]
    public void UndoneRatingStaysUndoneAfterQuitAndRestart()
    {
        using var f = new SessionFixture();
        f.InstallDeck(1, f.Seen(11, CardStatus.REVIEW, -60, 4320), f.Seen(12, CardStatus.REVIEW, 5, 4320));
        f.Session.OnPlayDeck(1);
        var cardBefore = CardKept(11);
        var deckBefore = DeckFile(f, 1);
        Rate(PlayerAnswer.EASY);
        Assert.True(f.Session.UndoLastAnswer());

        // quit: the engine and every cached record go; the next start reads the folder again
        f.Sandbox.Host.Dispose();
        // A second host over the same folder stands for the next start of the application.
        using var restarted = new HeadlessHost(new DeviceSettings { PersistentDataPath = f.Sandbox.Root });
        StudyServices.User = new Storage.StorageSandbox.FixedUser(User);
        // Taken afresh, since f.Session belongs to the host that was just disposed.
        var session = GameDataManager.Instance!;
        // Undo steps do not outlive the process, although the effect of the undo does.
        Assert.False(session.undo.CanUndo);
        Assert.Equal(cardBefore, CardFile(f, 11));
        var deck = SaveManager.DeckStudy.Read(User, 1);
        Assert.Equal(Norvane.SaveTools.StoredJson.Deserialize<DeckStudySave>(deckBefore).ReviewCardsSeenList, deck.ReviewCardsSeenList);
        Assert.Empty(ReviewHistory.Read(User).Answers);

        session.OnPlayDeck(1);
        Assert.Equal(11u, session.currentCardId);
        Assert.Equal(CardStatus.REVIEW, session.currentCard!.studySave.status);
        // 4320 is the interval the card was set up with, so the EASY rating left no trace in what
        // the new session loads.
        Assert.Equal(4320u, session.currentCard.studySave.currentInterval);
    }

    [Fact]
    public void NewSessionStartsWithNothingToUndo()
    {
        using var f = new SessionFixture();
        f.InstallDeck(1, f.Seen(11, CardStatus.REVIEW, -60, 4320), f.Seen(12, CardStatus.REVIEW, -30, 4320));
        f.Session.OnPlayDeck(1);
        Rate(PlayerAnswer.GOOD);
        Assert.True(f.Session.undo.CanUndo);
        // Playing the same deck again is enough to drop the steps; the rating made before it then
        // stays.
        f.Session.OnPlayDeck(1);
        Assert.False(f.Session.undo.CanUndo);
        Assert.False(f.Session.UndoLastAnswer());
    }
}
