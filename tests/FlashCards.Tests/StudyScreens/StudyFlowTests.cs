/*
 * Runs study sessions on the preinstalled decks through keys, clicks and events, from the deck
 * list to the end of the quota. World installs the decks, makes SwappingStudyShell both the shell
 * and the analytics service, connects the main controller and builds the two screens, which the
 * shell then swaps. Raising EvtPlayDeck starts a session; keys reach the question screen, whose
 * ratings change the session in GameDataManager and the saved study data. Tests compare the
 * screen, the session, the saves and the list of recorded statements.
 */
using Managers;
using Data;
using Engine;
using Norvane.FlashCards.UI.Popup;
using FlashCards.Scenes;
using Engine.UI;
using FlashCards.Controller;
using FlashCards.Data;
using FlashCards.View;
using Norvane.Flashcards;
using Norvane.FlashCards.Save;
using Norvane.Xapi;

namespace FlashCards.Tests.StudyScreens;

/// <summary>The study shell of these tests: the question tab and the decks tab swap, the end-of-quota popup is recorded.</summary>
internal sealed class SwappingStudyShell : IStudyShell, IStudyAnalytics
{
    /// <summary>
    /// Both screens stay null until World has built them, which is why the methods below use
    /// null-conditional calls.
    /// </summary>
    public GameObject? Decks;
    public GameObject? Question;
    public int QuotaPopups;

    public void ShowQuestionTab()
    {
        Decks?.SetActive(false);
        Question?.SetActive(true);
    }

    /// <summary>
    /// In these tests the call marks the end of the quota, despite its name: it is counted, and the
    /// decks tab comes back. The count is what ends the keyboard test's loop.
    /// </summary>
    public void PopupErrorCard()
    {
        QuotaPopups++;
        Question?.SetActive(false);
        Decks?.SetActive(true);
    }

    public void PopupDeckUnavailable() { }

    /// <summary>
    /// Answers are passed on to the statement recorder instead of being dropped, so tests can
    /// inspect the statement list. The returned id is what VoidAnswer needs to take the answer
    /// back.
    /// </summary>
    public Guid? AnswerCard(uint cardId, float now) => LAStatementsExtend.RecordAnswer(cardId, now);
    public void VoidAnswer(Guid answerId) => LAStatementsExtend.TakeBackAnswer(answerId);
    public void Profile(IReadOnlyDictionary<string, string> profileData, ProfileStatementKind kind) { }
    public void ManageDeck(uint deckId, bool added) { }
}

public class StudyFlowTests
{
    private static (StudyScreensWorld world, ViewMyDecks decks, ViewQuestionAnswer qa, SwappingStudyShell shell) World()
    {
        var world = new StudyScreensWorld(shippedAssets: true);
        // Has to be set before the user is read below, since that first read is what triggers the
        // installation.
        SaveManager.InstallPreInstalledDecks = DeckPreInstaller.ApplyPreinstalledDecks;
        var applied = 0;
        EventsManager.EvtPreInstalledDecksApplied += () => applied++;
        SaveManager.User.Read(world.UserId);
        // The installation ends some frames later, so the event is awaited; opening the list
        // earlier could show it without the decks.
        Assert.True(world.Host.RunUntil(() => applied > 0, 5000));
        var shell = new SwappingStudyShell();
        // Replaces the shell for the study flow only after the decks are in place. Deck popups
        // opened from the list are still recorded by world.Shell.
        StudyServices.Shell = shell;
        StudyServices.Analytics = shell;
        MainController.Instance.AddListeners();
        // The getter is called for its effect alone, before the screens that use the session are
        // built.
        _ = GameDataManager.Instance;
        var decks = world.OpenMyDecks();
        var qa = QuestionAnswerScreenBuilder.Build(world.Canvas);
        shell.Decks = decks.GameObject;
        shell.Question = qa.GameObject;
        Assert.True(world.RunUntilLoaded(decks.viewDeckList!));
        return (world, decks, qa, shell);
    }

    [Fact]
    public void TheUndoButtonAndCtrlZTakeRatingsBackToTheStartOfTheSession()
    {
        var (world, decks, qa, shell) = World();
        using var _ = world;
        try
        {
            var list = decks.viewDeckList!;
            // Found by name, because the deck comes from the shipped assets and the test does not
            // choose its id.
            var deckId = list.DeckDictionary.Values.Single(d => d.data.name == "Anatomie du cœur").data.deckId;
            var statements = StatementManager.Instance!.listStatements;
            EventsManager.RaiseEvtPlayDeck(deckId);
            world.Host.Step();
            var session = GameDataManager.Instance!;
            var first = session.currentCardId;
            var firstQuestion = qa.question!.Text;
            Assert.True(world.TextVisible(AnswerUndo.UNDO_LABEL));
            // The undo button is visible from the start but stays inactive until there is a rating
            // to take back.
            Assert.False(qa.undoButton!.IsInteractable());

            // Space reveals the answer, then a digit rates it in button order: D3 is good and D4
            // is easy.
            world.Host.PressKey(Key.Space);
            world.Host.PressKey(Key.D3);
            var second = session.currentCardId;
            Assert.NotEqual(first, second);
            Assert.True(qa.undoButton.IsInteractable());
            world.Host.PressKey(Key.Space);
            world.Host.PressKey(Key.D4);
            Assert.Equal(2, session.undo.Count);

            // Ratings come back last first, so this undo returns to the second card, with its
            // question showing and its answer hidden.
            world.ClickText(AnswerUndo.UNDO_LABEL);
            Assert.Equal(second, session.currentCardId);
            Assert.True(qa.questionModeButtons!.ActiveSelf);
            Assert.False(qa.answerGroup!.ActiveSelf);

            // Control is held down separately so that it is still pressed when Z arrives, and is
            // released only afterwards.
            world.Host.Input.PressKey(Key.LeftControl);
            world.Host.PressKey(Key.Z);
            world.Host.Input.ReleaseKey(Key.LeftControl);
            world.Host.Step();
            Assert.Equal(first, session.currentCardId);
            Assert.Equal(firstQuestion, qa.question.Text);
            Assert.False(qa.undoButton.IsInteractable());
            Assert.Equal(CardStatus.NEW, SaveManager.CardStudy.Read(world.UserId, first).status);
            // Taking both ratings back also empties the list of new cards seen, so they no longer
            // count against the day's new cards.
            Assert.Empty(SaveManager.DeckStudy.Read(world.UserId, deckId).NewCardsSeenList);
            // both answers were still waiting: they leave the list instead of being voided
            var answered = new Uri(StatementsVerbIDs.ANSWERED_VERB.uri);
            Assert.DoesNotContain(statements, s => s.verb!.id == answered);
            // Voiding an answer would add a statement that refers to it, so none with such a
            // target may be present.
            Assert.DoesNotContain(statements, s => s.@object is StatementRefTarget);
            Assert.False(shell.QuotaPopups > 0);
        }
        finally
        {
            // The controller is shared and outlives this world, so its listeners are removed even
            // when an assertion fails.
            MainController.Instance.RemoveListeners();
        }
    }

    [Fact]
    public void KeysDoNothingWhileAPopupCoversTheQuestionScreen()
    {
        var (world, decks, qa, shell) = World();
        using var _ = world;
        // World builds no popup layer, so the test adds one of its own above the screens.
        var layer = UIFactory.Canvas("Popups", 100);
        layer.GameObject.AddComponent<CanvasGroup>();
        var choice = MainSceneBuilder.BuildChoicePopup(layer, "ChoicePopup");
        SceneBuild.Add<ViewPopup>(layer, p => p.choicePopup = choice);
        // The key checks depend on ViewPopup.Instance, so the test first makes sure that it is the
        // popup just built.
        Assert.Same(choice, ViewPopup.Instance!.choicePopup);
        var heart = decks.viewDeckList!.DeckDictionary.Values.Single(d => d.data.name == "Anatomie du cœur");
        EventsManager.RaiseEvtPlayDeck(heart.data.deckId);
        world.Host.Step();
        var session = GameDataManager.Instance!;
        var card = session.currentCard!;

        void OpenLeaveQuestion()
        {
            choice.Open(TabsManager.LEAVE_TITLE, TabsManager.LEAVE_TEXT, new[] { choice.CustomCancelButtonEvent(TabsManager.LEAVE_NO) });
            // The popup gets half a second to open before it is expected to cover the screens.
            world.Host.RunSeconds(0.5);
            Assert.True(ViewPopup.CoversScreens);
        }

        OpenLeaveQuestion();
        world.Host.PressKey(Key.Space);
        world.Host.PressKey(Key.Enter);
        Assert.False(qa.answerGroup!.ActiveSelf);
        choice.Cancel();
        world.Host.Step();
        Assert.False(ViewPopup.CoversScreens);
        // The same key works once the popup is closed, which shows that the popup blocked it
        // before and not some other state of the screen.
        world.Host.PressKey(Key.Space);
        Assert.True(qa.answerGroup.ActiveSelf);

        OpenLeaveQuestion();
        // The answer is showing now, so any of these four keys would rate the card if the popup
        // let it through.
        foreach (var key in new[] { Key.D1, Key.D2, Key.D3, Key.D4 }) world.Host.PressKey(key);
        Assert.Same(card, session.currentCard);
        Assert.Equal(CardStatus.NEW, SaveManager.CardStudy.Read(world.UserId, card.save.cardId).status);
        choice.Cancel();
        world.Host.Step();
        world.Host.PressKey(Key.D4);
        Assert.NotSame(card, session.currentCard);
        // Easy takes a new card straight to REVIEW, so the stored status proves that this press
        // was handled.
        Assert.Equal(CardStatus.REVIEW, SaveManager.CardStudy.Read(world.UserId, card.save.cardId).status);
    }

    [Fact]
    public void APreinstalledDeckIsStudiedFromTheListToTheEndOfTheQuotaWithTheKeyboard()
    {
        var (world, decks, qa, shell) = World();
        using var _ = world;
        try
        {
            var list = decks.viewDeckList!;
            Assert.Equal(2, list.DeckCount);
            Assert.True(world.TextVisible("Anatomie du cœur"));
            var heart = list.DeckDictionary.Values.Single(d => d.data.name == "Anatomie du cœur");
            Assert.Equal(20, heart.data.newCardsSessionCount);
            Assert.Equal("20", heart.field2!.Text);

            world.ClickText("Anatomie du cœur");
            var popupData = world.Shell.PlayPopups.Single();
            Assert.Equal(heart.data.deckId, popupData.deckId);
            var statements = StatementManager.Instance!.listStatements;
            // Empties the live list, so that the statements read at the end belong to this session
            // alone.
            statements.Clear();
            // the deck popup's play button
            EventsManager.RaiseEvtPlayDeck(popupData.deckId);
            world.Host.Step();
            Assert.True(qa.GameObject.ActiveInHierarchy);

            var session = GameDataManager.Instance!;
            var deck = SaveManager.Deck.Read(world.UserId, popupData.deckId);
            var shown = new List<uint>();
            while (shell.QuotaPopups == 0)
            {
                // Stops a session that never ends: 20 cards are expected, so reaching 30 fails the
                // test instead of looping forever.
                Assert.True(shown.Count < 30, "the session never ended");
                var card = session.currentCard!;
                shown.Add(card.save.cardId);
                var question = ViewQuestionAnswer.FaceText(card.save.frontFace);
                Assert.Equal(question, qa.question!.Text);
                Assert.Equal(card.save.totalAnswers > 1 ? "Afficher les Réponses" : "Afficher la Réponse", qa.showAnswersLabel!.Text);
                Assert.False(qa.answerGroup!.ActiveSelf);
                Assert.True(qa.questionModeButtons!.ActiveSelf);

                world.Host.PressKey(Key.Space);
                Assert.True(qa.answerGroup.ActiveSelf);
                Assert.Equal(ViewQuestionAnswer.FaceText(card.save.backFace), qa.answer!.Text);
                // The cards are all new and use the same profile, so the previews are the same for
                // each one.
                Assert.Equal(new[] { "1mn", "5mn", "10mn", "4j" },
                    new[] { qa.nextIntervalAgain!.Text, qa.nextIntervalHard!.Text, qa.nextIntervalGood!.Text, qa.nextIntervalEasy!.Text });

                // Easy graduates the card, so it does not come back in this session. That is why
                // 20 distinct cards are shown, once each.
                world.Host.PressKey(Key.D4);
            }
            Assert.Equal(20, shown.Count);
            Assert.Equal(20, shown.Distinct().Count());
            Assert.All(shown, id => Assert.Contains(id, deck.cardIndex));
            Assert.True(decks.GameObject.ActiveInHierarchy);
            Assert.False(qa.GameObject.ActiveInHierarchy);

            // a viewed and an answered statement for each card, in that order
            var verbs = statements.Select(s => s.verb!.id!.ToString()).ToList();
            var viewed = new Uri(StatementsVerbIDs.VIEWED_VERB.uri).ToString();
            var answered = new Uri(StatementsVerbIDs.ANSWERED_VERB.uri).ToString();
            // Twenty cards give 40 verbs in strict alternation. There is no trailing "viewed",
            // since no card follows the last answer.
            Assert.Equal(Enumerable.Range(0, 20).SelectMany(_ => new[] { viewed, answered }).ToList(), verbs);

            // every answered card is stored as a review card four days out
            foreach (var id in shown)
            {
                var study = SaveManager.CardStudy.Read(world.UserId, id);
                Assert.Equal(CardStatus.REVIEW, study.status);
                // 4 × 1440 = 5760 minutes, the "4j" that the easy button announced.
                Assert.Equal(4u * 1440, study.currentInterval);
            }
            // the reloaded list shows the deck started, with nothing new left for today
            Assert.True(world.RunUntilLoaded(list));
            var again = list.DeckDictionary[popupData.deckId];
            // The 20 new cards allowed for the day have been used, which leaves 0 even if the deck
            // holds more.
            Assert.Equal(0, again.data.newCardsSessionCount);
            Assert.True(again.data.isSeen);
        }
        finally
        {
            MainController.Instance.RemoveListeners();
        }
    }
}
