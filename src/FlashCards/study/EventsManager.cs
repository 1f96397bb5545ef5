/*
 * Lets the study session and the screens signal each other without holding references to one
 * another. Each event has a raise method because C# lets only the declaring class invoke it. A
 * raise runs its listeners synchronously, so an exception in one skips the rest and reaches the
 * raiser. Static events keep their listeners alive, so a component must unsubscribe when it goes
 * away.
 */
using FlashCards.Data;
using Norvane.FlashCards.Save;

namespace FlashCards.Controller;

/// <summary>The application's static event hub: screens raise, components listen (called in subscription order).</summary>
public static class EventsManager
{
    public static event Action? EvtTabChange;
    public static event Action? EvtCloseButton;
    /// <summary>
    /// GameDataManager listens from OnEnable and unsubscribes in both OnDisable and OnDestroy;
    /// removing an absent handler does nothing.
    /// </summary>
    public static event Action<uint>? EvtPlayDeck;
    public static event Action<PlayerAnswer, float>? EvtProcessPlayerAnswer;
    public static event Action? EvtRequestNextCard;
    /// <summary>
    /// AnswerUndo.Restore raises this after SetCurrentCard, so that listeners find the restored
    /// card in the session.
    /// </summary>
    public static event Action? EvtNewCardToPlay;
    public static event Action<uint, uint>? EvtRefreshCardSummary;
    public static event Action<ProfileSave, uint>? EvtEditProfile;
    public static event Action<uint>? EvtAskDeleteDeck;
    public static event Action<uint>? EvtSeeCards;
    public static event Action<uint>? EvtDeckDeleted;
    public static event Action<DeckStudySave>? EvtDeckProfileChanged;
    public static event Action<ProfileSave>? EvtProfileAdded;
    public static event Action<ProfileSave>? EvtProfileRenamed;
    public static event Action<uint, int>? EvtProfileDeleted;
    public static event Action? EvtPreInstalledDecksApplied;

    /// <summary>
    /// With no listener a raise does nothing; a listener added or removed during a raise counts
    /// only from the next one.
    /// </summary>
    public static void RaiseEvtTabChange() => EvtTabChange?.Invoke();
    public static void RaiseEvtCloseButton() => EvtCloseButton?.Invoke();
    public static void RaiseEvtPlayDeck(uint deckId) => EvtPlayDeck?.Invoke(deckId);
    public static void RaiseEvtProcessPlayerAnswer(PlayerAnswer answer, float startTime) => EvtProcessPlayerAnswer?.Invoke(answer, startTime);
    public static void RaiseEvtRequestNextCard() => EvtRequestNextCard?.Invoke();
    public static void RaiseEvtNewCardToPlay() => EvtNewCardToPlay?.Invoke();
    public static void RaiseEvtRefreshCardSummary(uint deckId, uint cardId) => EvtRefreshCardSummary?.Invoke(deckId, cardId);
    public static void RaiseEvtEditProfile(ProfileSave profile, uint deckId) => EvtEditProfile?.Invoke(profile, deckId);
    public static void RaiseEvtAskDeleteDeck(uint deckId) => EvtAskDeleteDeck?.Invoke(deckId);
    public static void RaiseEvtSeeCards(uint deckId) => EvtSeeCards?.Invoke(deckId);
    public static void RaiseEvtDeckDeleted(uint deckId) => EvtDeckDeleted?.Invoke(deckId);
    public static void RaiseEvtDeckProfileChanged(DeckStudySave deck) => EvtDeckProfileChanged?.Invoke(deck);
    public static void RaiseEvtProfileAdded(ProfileSave profile) => EvtProfileAdded?.Invoke(profile);
    public static void RaiseEvtProfileRenamed(ProfileSave profile) => EvtProfileRenamed?.Invoke(profile);
    public static void RaiseEvtProfileDeleted(uint profileId, int index) => EvtProfileDeleted?.Invoke(profileId, index);
    public static void RaiseEvtPreInstalledDecksApplied() => EvtPreInstalledDecksApplied?.Invoke();

    /// <summary>Drops every listener (tests start from a clean hub).</summary>
    public static void ClearAllListeners()
    {
        // A new event must be set to null here too, or its listeners survive the reset. Enabled
        // components are not subscribed again: GameDataManager hears EvtPlayDeck only after its
        // next OnEnable.
        EvtTabChange = null; EvtCloseButton = null; EvtPlayDeck = null; EvtProcessPlayerAnswer = null;
        EvtRequestNextCard = null; EvtNewCardToPlay = null; EvtRefreshCardSummary = null; EvtEditProfile = null;
        EvtAskDeleteDeck = null; EvtSeeCards = null; EvtDeckDeleted = null; EvtDeckProfileChanged = null;
        EvtProfileAdded = null; EvtProfileRenamed = null; EvtProfileDeleted = null; EvtPreInstalledDecksApplied = null;
    }
}
