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
}
