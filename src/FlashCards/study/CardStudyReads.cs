using Norvane.FlashCards.Save;

namespace FlashCards.Data;

/// <summary>Reads of card study records. Inside a scope (one list rebuild and draw) each record is read once and
/// the deck's unseen count is computed once. Across scopes the records come from the saver's in-memory view,
/// which every write through the saver keeps exact. A record missing inside a scope is made from its
/// defaults in the view only (it is new and unseen), and joins the user's index in one write when the scope ends.</summary>
public static class CardStudyReads
{
    private static Dictionary<uint, CardStudySave>? _records;
    private static readonly Dictionary<DeckSave, uint> UnseenCounts = new(ReferenceEqualityComparer.Instance);
    private static int _depth;
    private static readonly Dictionary<string, List<uint>> Created = new();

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
        record = SaveManager.CardStudy.ReadIfStored(userId, cardId);
        if (record == null)
        {
            record = new CardStudySave(cardId);
            SaveManager.CardStudy.WriteLater(userId, record);
            if (!Created.TryGetValue(userId, out var ids)) Created[userId] = ids = new List<uint>();
            ids.Add(cardId);
        }
        _records[cardId] = record;
        return record;
    }

    /// <summary>Gives the stamp to the records already read in this scope that take it (the saver's view gives it
    /// to every later read).</summary>
    public static void StampInScope(Func<CardStudySave, bool> takesStamp, long binary)
    {
        if (_records == null) return;
        foreach (var record in _records.Values)
            if (takesStamp(record)) record.LastSeenBinary = binary;
    }

    /// <summary>The number of unseen cards of a deck, once per scope.</summary>
    public static uint UnseenCount(DeckSave deck, Func<uint> count)
    {
        if (GameDataManager.TryCurrentUnseenCount(deck, out var current)) return current;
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
                if (Created.Count == 0) return;
                var created = Created.ToList();
                Created.Clear();
                foreach (var (userId, ids) in created)
                {
                    try
                    {
                        SaveManager.IndexCardStudies(userId, ids);
                    }
                    catch (Exception e)
                    {
                        Engine.Log.Exception(e, "CardStudyReads ■ study index not updated:");
                    }
                }
            }
        }
    }
}
