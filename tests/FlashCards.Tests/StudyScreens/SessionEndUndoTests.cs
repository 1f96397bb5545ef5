/*
 * Plays a one-card deck to its end in the main scene and checks the congratulation popup, with and
 * without its undo choice. The constructor opens the scene, attaches the shared controller to this
 * test's events, and saves the deck, its card and the deck's entry in the user's index.
 * RateTheOnlyCard starts the deck, rates the card and asks for the next one, which ends the
 * session when the rating graduates the card. Tests then click the popup's choices by label and
 * compare the screen with the saved study state.
 */
using Engine;
using FlashCards.Controller;
using FlashCards.Data;
using FlashCards.Tests.Screens;
using FlashCards.View;
using Managers;
using Norvane.FlashCards.Save;

namespace FlashCards.Tests.StudyScreens;

public sealed class SessionEndUndoTests : IDisposable
{
    private const uint DeckId = 7;
    private const uint CardId = 701;
    private readonly ShellWorld _world = new();

    public SessionEndUndoTests()
    {
        _world.Open(FlashCardsApp.MainScene);
        StudyServices.Shell = new ShellServices.Shell();
        // the controller outlives a test's event hub: listen again on this one
        MainController.Instance.RemoveListeners();
        MainController.Instance.AddListeners();
        var userId = GameDataManager.CurrentUserId;
        var deck = new DeckSave { deckId = DeckId, cardIndex = new[] { CardId } };
        deck.deckName[1] = "Paquet d'un soir";
        SaveManager.Deck.Write(userId, deck);
        var card = new CardSave { cardId = CardId };
        card.frontFace.text[1] = "La seule question";
        SaveManager.Card.Write(userId, DeckId, card);
        var user = SaveManager.User.Read(userId);
        user.deckIndex.Add(DeckId);
        SaveManager.User.Write(user);
    }

    public void Dispose()
    {
        MainController.Instance.RemoveListeners();
        _world.Dispose();
    }

    /// <summary>
    /// Read from the save at each use, so it shows what was stored after a rating or an undo.
    /// </summary>
    private static CardStudySave Stored => SaveManager.CardStudy.Read(GameDataManager.CurrentUserId, CardId);

    private void RateTheOnlyCard(PlayerAnswer rating)
    {
        EventsManager.RaiseEvtPlayDeck(DeckId);
        _world.Host.RunFrames(3);
        Assert.Equal(TabSelect.TAB_QUESTION_ANSWER, TabsManager.Instance!.currentTab);
        // Both events are raised within one frame, rating first: the request for the next card
        // must find this card already rated, or it could be chosen again.
        _world.InFrame(() =>
        {
            EventsManager.RaiseEvtProcessPlayerAnswer(rating, MainController.Now);
            EventsManager.RaiseEvtRequestNextCard();
        });
        _world.Host.RunSeconds(0.5);
    }

    [Fact]
    public void The_last_rating_of_a_session_can_still_be_taken_back_from_the_congratulation()
    {
        // "Facile" graduates the only card: nothing is left to play today
        RateTheOnlyCard(PlayerAnswer.EASY);
        Assert.Equal(TabSelect.TAB_DECKS, TabsManager.Instance!.currentTab);
        Assert.True(_world.Visible(MainViewManager.QUOTA_TITLE));
        Assert.Equal(CardStatus.REVIEW, Stored.status);
        var buttons = Norvane.FlashCards.UI.Popup.ViewPopup.Instance!.choicePopup!.activeButtons.Select(b => Engine.UI.UIFactory.LabelOf(b)!).ToList();
        Assert.Equal(new[] { MainViewManager.QUOTA_OK, MainViewManager.QUOTA_UNDO }, buttons.Select(l => l.Text).ToArray());
        Assert.All(buttons, l => Assert.False(l.CurrentLayout.Truncated, l.Text + " is cut"));

        _world.Click(MainViewManager.QUOTA_UNDO);
        _world.Host.RunSeconds(0.5);

        Assert.False(_world.Visible(MainViewManager.QUOTA_TITLE));
        Assert.Equal(TabSelect.TAB_QUESTION_ANSWER, TabsManager.Instance.currentTab);
        Assert.True(_world.Visible("La seule question"));
        // Undoing restores the never-seen state and removes the answer from the review history, so
        // the rating leaves no trace there.
        Assert.Equal((CardStatus.NEW, 0ul), (Stored.status, Stored.seenTime));
        Assert.Empty(ReviewHistory.Read(GameDataManager.CurrentUserId).Answers);
    }

    [Fact]
    public void A_deck_with_nothing_to_play_only_congratulates()
    {
        RateTheOnlyCard(PlayerAnswer.EASY);
        _world.Click(MainViewManager.QUOTA_OK);
        _world.Host.RunSeconds(0.5);

        // a new session starts with nothing to take back
        EventsManager.RaiseEvtPlayDeck(DeckId);
        _world.Host.RunSeconds(0.5);
        // The card graduated in the first session and is not due yet, so playing the deck again
        // congratulates without showing a question.
        Assert.True(_world.Visible(MainViewManager.QUOTA_TITLE));
        Assert.False(_world.Visible(MainViewManager.QUOTA_UNDO));
        Assert.Equal(CardStatus.REVIEW, Stored.status);
    }
}
