using Engine;
using FlashCards.Controller;
using Norvane.FlashCards.Save;
using Norvane.SaveTools;

namespace FlashCards.Data;

/// <summary>The card and deck study records as they were just before a rating, in their stored form, with the
/// answer statement to take back.</summary>
public sealed class AnswerSnapshot
{
    private readonly string _card;
    private readonly string _deck;

    private AnswerSnapshot(uint deckId, uint cardId, string card, string deck)
    {
        DeckId = deckId;
        CardId = cardId;
        _card = card;
        _deck = deck;
    }

    public uint DeckId { get; }
    public uint CardId { get; }
    public Guid? StatementId { get; internal set; }

    public static AnswerSnapshot Take(uint deckId, CardStudySave card, DeckStudySave deck) =>
        new(deckId, card.cardId, StoredJson.Serialize(card), StoredJson.Serialize(deck));

    /// <summary>Fresh copies of the records, every time (the caller may change them).</summary>
    public CardStudySave Card() => StoredJson.Deserialize<CardStudySave>(_card);
    public DeckStudySave Deck() => StoredJson.Deserialize<DeckStudySave>(_deck);
}

/// <summary>The ratings of the current session that can still be taken back, latest last.</summary>
public sealed class AnswerUndo
{
    public const string UNDO_LABEL = "Annuler la dernière réponse";

    private readonly List<AnswerSnapshot> _stack = new();

    public int Count => _stack.Count;
    public bool CanUndo => _stack.Count > 0;

    public void Push(AnswerSnapshot snapshot) => _stack.Add(snapshot);

    public bool TryPop(out AnswerSnapshot snapshot)
    {
        if (_stack.Count == 0)
        {
            snapshot = null!;
            return false;
        }
        snapshot = _stack[^1];
        _stack.RemoveAt(_stack.Count - 1);
        return true;
    }

    public void Clear() => _stack.Clear();

    /// <summary>Writes the latest snapshot's records back through the savers, takes its answer back in the history
    /// and the analytics, and puts that card in play again on its question face.</summary>
    public bool Restore(GameDataManager session)
    {
        var current = session.currentDeck;
        if (current == null || !TryPop(out var snapshot)) return false;
        var userId = GameDataManager.CurrentUserId;
        var card = snapshot.Card();
        var deck = snapshot.Deck();
        SaveManager.CardStudy.Write(userId, card);
        CardStudyReads.Changed(card);
        SaveManager.DeckStudy.Write(userId, deck);
        current.studySave = deck;
        ReviewHistory.TryAppend(userId, ReviewRecord.UndoOf(StudyClock.UtcNow, snapshot.DeckId, snapshot.CardId));
        if (snapshot.StatementId is { } statementId)
        {
            try
            {
                StudyServices.Analytics.VoidAnswer(statementId);
            }
            catch (Exception e)
            {
                Log.Exception(e, "AnswerUndo ■ answer statement not voided:");
            }
        }
        // the lists are rebuilt with the next answer; the taken-back card is the one in play until then
        session.SetCurrentCard(snapshot.CardId);
        EventsManager.RaiseEvtNewCardToPlay();
        return true;
    }
}
