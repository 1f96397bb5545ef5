using Norvane.FlashCards.Save;

namespace FlashCards.Data;

/// <summary>Reads of card study records. Inside a scope (one list rebuild and draw) each record is read from
/// storage once and the deck's unseen count is computed once; nothing is kept from one scope to the next, so
/// every rebuild still reflects the stored records.</summary>
public static class CardStudyReads
{
    private static Dictionary<uint, CardStudySave>? _records;
    private static readonly Dictionary<DeckSave, uint> UnseenCounts = new(ReferenceEqualityComparer.Instance);
    private static int _depth;

    public static IDisposable BeginScope()
    {
        if (_depth++ == 0)
        {
            _records = new Dictionary<uint, CardStudySave>();
            UnseenCounts.Clear();
        }
        return new Scope();
    }

    public static bool InScope => _records != null;

    public static CardStudySave Read(string userId, uint cardId)
    {
        if (_records == null) return SaveManager.CardStudy.Read(userId, cardId);
        if (_records.TryGetValue(cardId, out var record)) return record;
        record = SaveManager.CardStudy.Read(userId, cardId);
        _records[cardId] = record;
        return record;
    }

    /// <summary>The number of unseen cards of a deck, once per scope.</summary>
    public static uint UnseenCount(DeckSave deck, Func<uint> count)
    {
        if (_records == null) return count();
        if (UnseenCounts.TryGetValue(deck, out var n)) return n;
        n = count();
        UnseenCounts[deck] = n;
        return n;
    }

    /// <summary>A card record changed inside the scope: counts are computed again.</summary>
    public static void Changed(CardStudySave record)
    {
        if (_records == null) return;
        _records[record.cardId] = record;
        UnseenCounts.Clear();
    }

    private sealed class Scope : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            if (--_depth == 0)
            {
                _records = null;
                UnseenCounts.Clear();
            }
        }
    }
}
