using Norvane.FlashCards.Save;

namespace FlashCards.Data;

/// <summary>The two card lists of the session deck, kept between rebuilds. A rebuild reads again only the
/// records the card study saver reports as changed since the last one; anything it cannot follow (another deck
/// or user, the saver's view dropped, a card listed twice, many changes) makes it read every record again.
/// The stamp of the new unseen cards is given through the saver in one step.</summary>
internal sealed class SessionLists
{
    private string? _userId;
    private DeckSave? _deck;
    private uint[]? _cardIndex;
    private long _viewVersion = -1;
    private bool _valid;
    private bool _listening;
    private readonly HashSet<uint> _dirty = new();
    private readonly Dictionary<uint, int> _position = new();

    // per position of the card index
    private bool[] _isNew = Array.Empty<bool>();
    private long[] _due = Array.Empty<long>();
    private bool[] _unseen = Array.Empty<bool>();
    private bool[] _newInterval = Array.Empty<bool>();

    // the lists: other cards by (due, position), new unseen cards by position
    private readonly List<uint> _remaining = new();
    private readonly List<long> _remainingKey = new();
    private readonly List<int> _remainingPos = new();
    private readonly List<uint> _new = new();
    private readonly List<int> _newPos = new();
    private int _unseenCount;
    private int _newWithInterval;
    private long _stampSeconds;

    public IReadOnlyList<uint> Remaining => _remaining;
    public IReadOnlyList<uint> New => _new;

    /// <summary>Due seconds of the i-th card of <see cref="Remaining"/>; the new cards are all due at the stamp.</summary>
    public long RemainingDue(int i) => _remainingKey[i];
    public long NewDue => _stampSeconds;

    /// <summary>False when a new unseen card has an interval, so is not due at the stamp itself.</summary>
    public bool NewAllDueAtStamp => _newWithInterval == 0;

    /// <summary>True while the lists are those of the stored records of this deck (nothing changed since the rebuild).</summary>
    public bool IsCurrentFor(string userId, DeckSave deck) =>
        _valid && _dirty.Count == 0 && _userId == userId && ReferenceEquals(_deck, deck) && ReferenceEquals(_cardIndex, deck.cardIndex) &&
        _viewVersion == SaveManager.CardStudy.ViewVersion;

    /// <summary>The deck's number of unseen cards, when the lists are current.</summary>
    public bool TryUnseenCount(string userId, DeckSave deck, out uint count)
    {
        count = (uint)_unseenCount;
        return IsCurrentFor(userId, deck);
    }

    public void Rebuild(string userId, DeckSave deck, DateTime now)
    {
        Listen();
        var full = !_valid || _userId != userId || !ReferenceEquals(_deck, deck) || !ReferenceEquals(_cardIndex, deck.cardIndex) ||
                   _viewVersion != SaveManager.CardStudy.ViewVersion || _dirty.Count > Math.Max(16, deck.cardIndex.Length / 8);
        if (full) Full(userId, deck);
        else Update(userId);
        var binary = BinaryDate.Encode(now);
        // due from the moment they enter the lists: one stamp for all of them
        SaveManager.CardStudy.StampKept(userId, binary);
        CardStudyReads.StampInScope(r => _position.ContainsKey(r.cardId) && r.status == CardStatus.NEW && r.seenTime == 0, binary);
        _stampSeconds = GameDataManager.DueSecondsOf(new CardStudySave { LastSeenBinary = binary });
        _viewVersion = SaveManager.CardStudy.ViewVersion;
    }

    private void Full(string userId, DeckSave deck)
    {
        _dirty.Clear();
        _userId = userId;
        _deck = deck;
        _cardIndex = deck.cardIndex;
        var n = deck.cardIndex.Length;
        _position.Clear();
        _isNew = new bool[n];
        _due = new long[n];
        _unseen = new bool[n];
        _newInterval = new bool[n];
        _remaining.Clear();
        _remainingKey.Clear();
        _remainingPos.Clear();
        _new.Clear();
        _newPos.Clear();
        _unseenCount = 0;
        _newWithInterval = 0;
        var duplicated = false;
        // the stored records not yet in memory are read side by side, into the saver's view; those without a
        // file are noted there, so the reads below open nothing
        SaveManager.CardStudy.ReadManyIfStored(userId, deck.cardIndex);
        var others = new List<uint>(n);
        var dues = new List<long>(n);
        var positions = new List<int>(n);
        for (var i = 0; i < n; i++)
        {
            var id = deck.cardIndex[i];
            if (!_position.TryAdd(id, i)) duplicated = true;
            var study = CardStudyReads.Read(userId, id);
            Set(i, study);
            if (_isNew[i])
            {
                _new.Add(id);
                _newPos.Add(i);
            }
            else
            {
                others.Add(id);
                dues.Add(_due[i]);
                positions.Add(i);
            }
        }
        var order = new (long due, int index)[others.Count];
        for (var i = 0; i < order.Length; i++) order[i] = (dues[i], i);
        Array.Sort(order);
        foreach (var (due, index) in order)
        {
            _remaining.Add(others[index]);
            _remainingKey.Add(due);
            _remainingPos.Add(positions[index]);
        }
        // a card listed twice cannot be followed one record at a time
        _valid = !duplicated;
    }

    private void Set(int i, CardStudySave study)
    {
        _isNew[i] = study.status == CardStatus.NEW && study.seenTime == 0;
        _unseen[i] = study.seenTime == 0;
        _due[i] = GameDataManager.DueSecondsOf(study);
        if (_unseen[i]) _unseenCount++;
        _newInterval[i] = _isNew[i] && study.currentInterval != 0;
        if (_newInterval[i]) _newWithInterval++;
    }

    private void Update(string userId)
    {
        var changed = _dirty.ToList();
        _dirty.Clear();
        foreach (var id in changed)
        {
            if (!_position.TryGetValue(id, out var i)) continue;
            // out of the lists as it was
            if (_isNew[i])
            {
                var at = _newPos.BinarySearch(i);
                _new.RemoveAt(at);
                _newPos.RemoveAt(at);
            }
            else
            {
                var at = FindRemaining(_due[i], i);
                _remaining.RemoveAt(at);
                _remainingKey.RemoveAt(at);
                _remainingPos.RemoveAt(at);
            }
            if (_unseen[i]) _unseenCount--;
            if (_newInterval[i]) _newWithInterval--;
            // back in as it is now
            Set(i, CardStudyReads.Read(userId, id));
            if (_isNew[i])
            {
                var at = ~_newPos.BinarySearch(i);
                _new.Insert(at, id);
                _newPos.Insert(at, i);
            }
            else
            {
                var at = ~FindRemaining(_due[i], i);
                _remaining.Insert(at, id);
                _remainingKey.Insert(at, _due[i]);
                _remainingPos.Insert(at, i);
            }
        }
    }

    // binary search on (due, position): the index when present, else the complement of where it goes
    private int FindRemaining(long due, int position)
    {
        int lo = 0, hi = _remaining.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var c = _remainingKey[mid].CompareTo(due);
            if (c == 0) c = _remainingPos[mid].CompareTo(position);
            if (c == 0) return mid;
            if (c < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    private void Listen()
    {
        if (_listening) return;
        _listening = true;
        SaveManager.CardStudy.ViewChanged += OnViewChanged;
    }

    /// <summary>Stops following the saver (the session object is going away).</summary>
    public void Stop()
    {
        if (!_listening) return;
        _listening = false;
        SaveManager.CardStudy.ViewChanged -= OnViewChanged;
        _valid = false;
    }

    private void OnViewChanged(string? userId, string? id)
    {
        if (!_valid) return;
        if (userId == null || id == null)
        {
            _valid = false;
            return;
        }
        if (userId != _userId) return;
        if (uint.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var cardId) &&
            _position.ContainsKey(cardId))
            _dirty.Add(cardId);
    }
}
