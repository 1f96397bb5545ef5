/*
 * Exercises a study session against real save records: which card is shown, which daily list an
 * answer lands in, and when the quota popup replaces a question. Tests that need saves build a
 * SessionFixture, install a deck whose cards have a due time in minutes relative to f.Now, and
 * open it with OnPlayDeck or the matching event. Results are then read from the session's state,
 * from the screen names gathered in f.Shell.Calls, and from records read back through the fixture.
 * After opening, a further draw is made by calling PrepareRandomLists and then DrawNextCardToPlay,
 * while UpdateCurrentCardAndDeck applies an answer to the current card. Tests that raise
 * EventsManager events for answers first call MainController.Instance.AddListeners.
 */
using Engine;
using FlashCards.Controller;
using FlashCards.Data;
using Norvane.FlashCards;
using Norvane.FlashCards.Save;

namespace FlashCards.Tests.Study;

public class StudySessionTests
{
    private const string User = SessionFixture.User;

    [Fact]
    public void ReviewQuotaReachedStartsNothing()
    {
        using var f = new SessionFixture();
        f.InstallDeck(1, f.Seen(11, CardStatus.REVIEW, -60));
        var deck = new DeckStudySave(1);
        // The window must still be open, here until the next midnight; once it has expired,
        // opening the deck empties the list and the quota is no longer reached.
        deck.CardListExpirationDateTime = f.Now.Date.AddDays(1);
        // Ids 1001 to 1200 fill the review list with 200 cards that are not in the deck, so card
        // 11 is overdue and unseen yet still held back.
        for (uint id = 1; id <= 200; id++) deck.RecordReviewCard(1000 + id);
        SaveManager.DeckStudy.Write(User, deck);

        EventsManager.RaiseEvtPlayDeck(1);

        Assert.Equal(new[] { "quota" }, f.Shell.Calls);
        // A refused start must not count as a visit, so the deck's seenTime stays at 0.
        Assert.Equal(0ul, f.StoredDeck(1).seenTime);
        Assert.Null(f.Session.currentCard);
    }

    [Fact]
    public void AfterUtcMidnightTheFullReviewListIsEmptiedBeforeTheQuotaCheck()
    {
        using var f = new SessionFixture();
        f.Now = new DateTime(2024, 6, 10, 23, 59, 0, DateTimeKind.Utc);
        f.InstallDeck(1, f.Seen(11, CardStatus.REVIEW, -60));
        var deck = new DeckStudySave(1);
        // The window closes at 00:00 on the 11th: one minute after the first attempt and one
        // minute before the second.
        deck.CardListExpirationDateTime = new DateTime(2024, 6, 11, 0, 0, 0, DateTimeKind.Utc);
        for (uint id = 1; id <= 200; id++) deck.RecordReviewCard(1000 + id);
        SaveManager.DeckStudy.Write(User, deck);

        f.Session.OnPlayDeck(1);
        Assert.Equal(new[] { "quota" }, f.Shell.Calls);

        f.Now = f.Now.AddMinutes(2);
        f.Session.OnPlayDeck(1);
        // Calls accumulates over both attempts, so the first "quota" is still there and only
        // "question" is new.
        Assert.Equal(new[] { "quota", "question" }, f.Shell.Calls);
        var stored = f.StoredDeck(1);
        Assert.Empty(stored.ReviewCardsSeenList);
        Assert.Equal(1ul, stored.seenTime);
        // The new window runs to the midnight after the current time: opened at 00:01 on the 11th,
        // it closes at 00:00 on the 12th.
        Assert.Equal(new DateTime(2024, 6, 12, 0, 0, 0, DateTimeKind.Utc), stored.CardListExpirationDateTime);
        Assert.Equal(11u, f.Session.currentCardId);
    }

    /// <summary>
    /// The day change has to be noticed when an answer is recorded, not only when a deck is opened,
    /// because OnPlayDeck runs once here, at 23:50.
    /// </summary>
    [Fact]
    public void AnswersGivenAfterMidnightInASessionStartedBeforeCountForTheNewDay()
    {
        using var f = new SessionFixture();
        f.Now = new DateTime(2024, 6, 10, 23, 50, 0, DateTimeKind.Utc);
        f.InstallDeck(1, SessionFixture.New(11), SessionFixture.New(12), f.Seen(13, CardStatus.REVIEW, -60));
        f.Session.OnPlayDeck(1);
        // SetCurrentCard picks the card directly, so the result does not depend on the order in
        // which the session would draw the three cards.
        f.Session.SetCurrentCard(11);
        f.Session.UpdateCurrentCardAndDeck(PlayerAnswer.GOOD, 10);
        Assert.Equal(new uint[] { 11 }, f.StoredDeck(1).NewCardsSeenList);

        // the session stays open past midnight
        f.Now = new DateTime(2024, 6, 11, 0, 5, 0, DateTimeKind.Utc);
        f.Session.SetCurrentCard(12);
        f.Session.UpdateCurrentCardAndDeck(PlayerAnswer.GOOD, 10);
        f.Session.SetCurrentCard(13);
        f.Session.UpdateCurrentCardAndDeck(PlayerAnswer.GOOD, 10);

        f.Now = f.Now.AddMinutes(1);
        var stored = f.StoredDeck(1);
        Assert.Equal(new DateTime(2024, 6, 12, 0, 0, 0, DateTimeKind.Utc), stored.CardListExpirationDateTime);
        // Card 11 was answered at 23:55 or earlier, within the old window, so it is gone from the
        // list; only card 12, answered at 00:05, counts against the new day.
        Assert.Equal(new uint[] { 12 }, stored.NewCardsSeenList);
        Assert.Equal(new uint[] { 13 }, stored.ReviewCardsSeenList);
    }

    [Fact]
    public void NothingDueAfterSetUpShowsTheQuotaPopup()
    {
        using var f = new SessionFixture();
        // A review card is offered at most 10 minutes early, so cards due in 600 and 3000 minutes
        // both stay out even though the first falls due later the same day.
        f.InstallDeck(1, f.Seen(11, CardStatus.REVIEW, 600), f.Seen(12, CardStatus.REVIEW, 3000));
        f.Session.OnPlayDeck(1);
        Assert.Equal(new[] { "quota" }, f.Shell.Calls);
        var stored = f.StoredDeck(1);
        // Unlike a start refused by a full review list, this one gets through set-up: the visit is
        // counted and the window is set to the next midnight before the popup appears.
        Assert.Equal(1ul, stored.seenTime);
        Assert.Equal(new DateTime(2024, 6, 11, 0, 0, 0, DateTimeKind.Utc), stored.CardListExpirationDateTime);
    }

    [Fact]
    public void UnavailableDeckIsNotPlayed()
    {
        using var f = new SessionFixture();
        using var log = new CaptureLogSink();
        f.Session.OnPlayDeck(99);
        Assert.Equal(new[] { "unavailable" }, f.Shell.Calls);
        Assert.True(log.Contains(LogLevel.Error, "Deck Data 99 not downloaded or not available"));
        // Failing to open a deck must leave no study record behind for it.
        Assert.False(SaveManager.DeckStudy.Exists(User, 99u));
    }

    /// <summary>
    /// With a single card, the request for a next card has to bring back the one just answered.
    /// AGAIN leaves it LEARNING with an interval of 1, and learning cards are offered up to 24
    /// hours early, so it is playable at once. A bare DrawNextCardToPlay refuses the previous card,
    /// so the repeat depends on the event route used here.
    /// </summary>
    [Fact]
    public void OneCardDeckIsDrawnAgainAfterItsAnswer()
    {
        using var f = new SessionFixture();
        f.InstallDeck(1, SessionFixture.New(11));
        MainController.Instance.AddListeners();
        var drawn = 0;
        // Subscribed before the deck is opened, so the total of 1 covers both the opening and the
        // redraw.
        EventsManager.EvtNewCardToPlay += () => drawn++;
        f.Session.OnPlayDeck(1);
        Assert.Equal(11u, f.Session.currentCardId);

        EventsManager.RaiseEvtProcessPlayerAnswer(PlayerAnswer.AGAIN, MainController.Now);
        EventsManager.RaiseEvtRequestNextCard();

        Assert.Equal(1, drawn);
        Assert.Equal(11u, f.Session.currentCardId);
        Assert.Equal(new uint[] { 11 }, f.Analytics.Answers);
        var stored = f.StoredCard(11);
        Assert.Equal((CardStatus.LEARNING, 1u, 1ul), (stored.status, stored.currentInterval, stored.seenTime));
    }

    [Fact]
    public void PreviousCardIsSkippedWhenAnotherIsPlayable()
    {
        using var f = new SessionFixture();
        // Both cards are overdue, and 11 by more, so it opens the session. It is left unanswered
        // and therefore still due: only the rule against showing the same card twice running makes
        // the next draw give 12.
        f.InstallDeck(1, f.Seen(11, CardStatus.REVIEW, -120), f.Seen(12, CardStatus.REVIEW, -60));
        f.Session.OnPlayDeck(1);
        Assert.Equal(11u, f.Session.currentCardId);
        f.Session.PrepareRandomLists();
        Assert.True(f.Session.DrawNextCardToPlay());
        Assert.Equal(12u, f.Session.currentCardId);
        Assert.Equal(11u, f.Session.previousCard!.save.cardId);
    }

    /// <summary>
    /// Card 12 is due in 3000 minutes and is not offered, which leaves 11 as the sole candidate.
    /// The draw then returns false and keeps the same card object as the current one, so the screen
    /// still has a valid card, while previousCard now points to it as well.
    /// </summary>
    [Fact]
    public void DrawFailsWhenOnlyThePreviousCardIsPlayable()
    {
        using var f = new SessionFixture();
        f.InstallDeck(1, f.Seen(11, CardStatus.REVIEW, -120), f.Seen(12, CardStatus.REVIEW, 3000));
        f.Session.OnPlayDeck(1);
        var shown = f.Session.currentCard;
        Assert.Equal(11u, f.Session.currentCardId);
        f.Session.PrepareRandomLists();
        Assert.False(f.Session.DrawNextCardToPlay());
        Assert.Same(shown, f.Session.currentCard);
        Assert.Same(shown, f.Session.previousCard);
    }

    /// <summary>A card study record is written only for a card with content whose front face holds a text.</summary>
    [Theory]
    [InlineData("no card", false)]
    [InlineData("front face without text", false)]
    [InlineData("front face with a text", true)]
    public void CardStudyIsSavedOnlyForACardWithAFrontText(string situation, bool written)
    {
        using var f = new SessionFixture();
        using var log = new CaptureLogSink();
        var study = new CardStudySave(41) { seenTime = 4 };
        var content = new CardSave { cardId = 41 };
        // Only this case gets a text; the second case keeps the front face as CardSave creates it,
        // which counts as having none.
        if (situation == "front face with a text") content.frontFace.text[1] = "Question";
        var card = situation == "no card" ? null : new DataCard(content, study);

        f.Session.SaveCardStudy(card);

        Assert.Equal(written, SaveManager.CardStudy.Exists(User, 41u));
        // The warning and the record exclude each other: a skipped save is logged, a successful
        // one is not.
        Assert.Equal(!written, log.Contains(LogLevel.Warning, "SaveCard ■ null or Zéro text"));
    }

    [Fact]
    public void ResettingAllCardsMakesThemNewAndReopensTodaysWindow()
    {
        using var f = new SessionFixture();
        f.InstallDeck(1, f.Seen(11, CardStatus.REVIEW, -60, interval: 2880), f.Seen(12, CardStatus.LAPSE, -30));
        f.Session.OnPlayDeck(1);
        // Moving the clock on separates the reset's own timestamps from those that opening the
        // deck has just written.
        f.Now = f.Now.AddMinutes(5);

        f.Session.HackResetAllCards();

        // Opening the deck had set the window's end to the next midnight; the reset pulls it back
        // to the present moment.
        Assert.Equal(f.Now, f.StoredDeck(1).CardListExpirationDateTime);
        foreach (var id in new uint[] { 11, 12 })
        {
            var stored = f.StoredCard(id);
            Assert.Equal((CardStatus.NEW, 0u, f.Now), (stored.status, stored.currentInterval, stored.LastSeenDateTime));
            // the rest of the record stays
            Assert.Equal((3ul, 250u, 2u), (stored.seenTime, stored.easeFactor, stored.learningStep));
        }
    }

    [Fact]
    public void CardWithoutContentIsPassedOver()
    {
        using var f = new SessionFixture();
        f.InstallDeck(1, f.Seen(11, CardStatus.REVIEW, -120), f.Seen(12, CardStatus.REVIEW, -60));
        // Only the content is deleted. The study record of 11 remains and is the more overdue, so
        // 11 would come first if the session did not check that its content can be read.
        SaveManager.Card.Delete(User, 1, 11);
        f.Session.OnPlayDeck(1);
        Assert.Equal(12u, f.Session.currentCardId);
        Assert.NotNull(f.Session.currentCard);
    }

    /// <summary>
    /// The status before the answer decides the list. Card 11 is NEW when answered and goes to the
    /// new list although EASY turns it into REVIEW; card 12 was already LEARNING and goes to the
    /// review list.
    /// </summary>
    [Fact]
    public void FirstAnswersGoToTheNewListLaterOnesToTheReviewList()
    {
        using var f = new SessionFixture();
        f.InstallDeck(1, SessionFixture.New(11), f.Seen(12, CardStatus.LEARNING, -5, 10));
        f.Session.OnPlayDeck(1);
        // the overdue learning card comes first
        Assert.Equal(12u, f.Session.currentCardId);
        f.Session.UpdateCurrentCardAndDeck(PlayerAnswer.GOOD, 10);
        f.Session.PrepareRandomLists();
        Assert.True(f.Session.DrawNextCardToPlay());
        Assert.Equal(11u, f.Session.currentCardId);
        f.Session.UpdateCurrentCardAndDeck(PlayerAnswer.EASY, 10);

        var stored = f.StoredDeck(1);
        Assert.Equal(new uint[] { 11 }, stored.NewCardsSeenList);
        Assert.Equal(new uint[] { 12 }, stored.ReviewCardsSeenList);
        Assert.Equal(CardStatus.REVIEW, f.StoredCard(11).status);
    }

    [Fact]
    public void NewCardsEnterTheListsStampedAndAfterOverdueCards()
    {
        using var f = new SessionFixture();
        f.InstallDeck(1, SessionFixture.New(11), f.Seen(12, CardStatus.REVIEW, -30), f.Seen(13, CardStatus.LEARNING, 60, 10));
        f.Session.OnPlayDeck(1);
        // New cards are kept apart from the cards already studied, so the second list holds the
        // overdue 12 followed by 13, a learning card due in 60 minutes and thus within its 24
        // hours.
        Assert.Equal(new uint[] { 11 }, f.Session.remainingNewCardIdsToPlay);
        Assert.Equal(new uint[] { 12, 13 }, f.Session.remainingCardIdsToPlay);
        // The stamp is written while the lists are built, before card 11 has been shown or
        // answered.
        Assert.Equal(f.Now, f.StoredCard(11).LastSeenDateTime);
        Assert.Equal(12u, f.Session.currentCardId);
    }

    /// <summary>
    /// The stored delay is the larger of the given one and 60: 5 is raised to 60, 60 stays, and 95
    /// passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(5u, 60u)]
    [InlineData(60u, 60u)]
    [InlineData(95u, 95u)]
    public void AnswerDelayNeverGoesBelowTheIgnoreDelay(uint delay, uint stored)
    {
        using var f = new SessionFixture();
        f.InstallDeck(1, SessionFixture.New(11));
        f.Session.OnPlayDeck(1);
        f.Session.UpdateCurrentCardAndDeck(PlayerAnswer.GOOD, delay);
        Assert.Equal(stored, f.StoredCard(11).delayAnswer);
    }

    /// <summary>
    /// The delay is the main loop's time at the answer minus the time passed with the event, so the
    /// test runs the host's loop instead of moving f.Now. The 100.5 seconds are stored as 100, well
    /// above the floor of 60, which therefore cannot hide a wrong measurement.
    /// </summary>
    [Fact]
    public void MeasuredDelayIsTakenFromTheMainLoopClock()
    {
        using var f = new SessionFixture();
        f.InstallDeck(1, SessionFixture.New(11));
        MainController.Instance.AddListeners();
        f.Session.OnPlayDeck(1);
        var shownAt = MainController.Now;
        f.Sandbox.Host.RunSeconds(100.5);
        EventsManager.RaiseEvtProcessPlayerAnswer(PlayerAnswer.GOOD, shownAt);
        Assert.Equal(100u, f.StoredCard(11).delayAnswer);
    }

    [Theory]
    [InlineData(1u, 0.2, 0.3)]
    [InlineData(0u, 0.0, 0.0)]
    public void RandomOrderSometimesShowsANewCardInsteadOfAReview(uint appearanceOrder, double low, double high)
    {
        using var f = new SessionFixture();
        f.InstallDeck(1, f.Seen(11, CardStatus.REVIEW, -60), SessionFixture.New(12), SessionFixture.New(13));
        var profile = SaveManager.Profile.Read(User, 0u);
        // The setting is saved before the deck is opened so that the session starts with it. With
        // 1, between 400 and 600 of the 2000 draws must give card 12 or 13; with 0, a single one
        // is a failure.
        profile.settings[ProfileSettingType.APPEARANCE_ORDER] = appearanceOrder;
        SaveManager.Profile.Write(User, profile);
        f.Session.OnPlayDeck(1);
        // A fixed seed makes the share of substitutions the same on every run.
        GameRandom.InitState(1234);
        const int draws = 2000;
        var substituted = 0;
        for (var i = 0; i < draws; i++)
        {
            // Without this, card 11 would count as the card just shown and be skipped on the next
            // draw, which would inflate the substitutions.
            f.Session.currentCard = null;
            Assert.True(f.Session.DrawNextCardToPlay());
            if (f.Session.currentCardId != 11) substituted++;
        }
        Assert.InRange(substituted / (double)draws, low, high);
    }

    /// <summary>
    /// Learning takes cards 1, 2 and 3, due within 1440 minutes, and drops 9 at 2000. Review takes
    /// 4, 5, 6 and 7, due within 10 minutes, and drops 8 at 30. The duty count is the sum of the
    /// two, 3 + 4 = 7, without the six new cards.
    /// </summary>
    [Fact]
    public void DeckStatesCountsAllowedNewDueLearningAndDueReviewCards()
    {
        using var f = new SessionFixture();
        var studies = new List<CardStudySave?>
        {
            f.Seen(1, CardStatus.LEARNING, 100, 10), f.Seen(2, CardStatus.LEARNING, -5, 10), f.Seen(3, CardStatus.LAPSE, 1000),
            f.Seen(4, CardStatus.REVIEW, -1), f.Seen(5, CardStatus.REVIEW, 5), f.Seen(6, CardStatus.REVIEW, -900), f.Seen(7, CardStatus.REVIEW, -2),
            f.Seen(8, CardStatus.REVIEW, 30), f.Seen(9, CardStatus.LEARNING, 2000, 10),
        };
        for (uint id = 20; id < 26; id++) studies.Add(SessionFixture.New(id));
        var deck = f.InstallDeck(1, studies.ToArray());
        // DeckStates takes no deck argument and works on the session's current deck, so it is set
        // by hand here, without starting a session.
        f.Session.currentDeck = f.Session.GetDataDeck(1);
        SaveDataExtensions.DeckStates(out var newCards, out var learning, out var review);
        Assert.Equal((6, 3, 4), (newCards, learning, review));
        Assert.Equal(6u, SaveDataExtensions.GetDeckUnseenCardCount(deck));
        Assert.Equal(7u, SaveDataExtensions.GetDeckDutyCardCount(deck));
    }

    /// <summary>
    /// An empty list of universities leaves the content open, while a filled one needs an exact
    /// match in which case matters: "b" does not match "B".
    /// </summary>
    public static TheoryData<string[], string, bool> Universities => new()
    {
        { new[] { "A", "B" }, "B", true },
        { new[] { "A", "B" }, "", false },
        { new[] { "A", "B" }, "b", false },
        { Array.Empty<string>(), "", true },
    };

    [Theory]
    [MemberData(nameof(Universities))]
    public void ContentIsFilteredByUniversity(string[] allowed, string university, bool available)
    {
        Assert.Equal(available, new CardSave { availableUniversitiesIndex = allowed }.IsUniversityCompatibleWithUser(university));
    }

    [Fact]
    public void DeckOfAnotherUniversityIsNotPlayed()
    {
        using var f = new SessionFixture(universityId: "B");
        var deck = f.InstallDeck(1, SessionFixture.New(11));
        deck.availableUniversitiesIndex = new[] { "A" };
        SaveManager.Deck.Write(User, deck);
        Assert.Null(f.Session.GetDataDeck(1));
        deck.availableUniversitiesIndex = new[] { "A", "B" };
        // The deck is written again after the change because GetDataDeck receives only the id. One
        // matching entry among several is enough.
        SaveManager.Deck.Write(User, deck);
        Assert.NotNull(f.Session.GetDataDeck(1));
    }
}
