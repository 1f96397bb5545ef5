using Engine;
using FlashCards.Controller;
using Norvane.FlashCards.Save;

namespace FlashCards.Data;

/// <summary>The study session: the deck being played, the lists of cards still to play and the current card.
/// Every answer is on storage (deck record, then card record) before the next card is drawn.</summary>
public class GameDataManager : Singleton<GameDataManager>
{
    public const uint NEXT_REVIEW_TOLERANCE = 10;
    public const uint NEXT_LEARNING_TOLERANCE = 1440;

    public const string QUOTA_POPUP_TITLE = "Bravo !";
    public const string QUOTA_POPUP_TEXT = "Vous avez révisé tout votre quota de cartes pour aujourd'hui !";
    public const string DECK_UNAVAILABLE_TITLE = "Paquet indisponible";
    public const string POPUP_OK = "Ok";

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public DataDeck? currentDeck;
    public DataCard? currentCard;
    public DataCard? previousCard;
    public uint currentCardId = uint.MaxValue;
    public List<uint> remainingCardIdsToPlay = new();
    public List<uint> remainingNewCardIdsToPlay = new();
    /// <summary>The ratings of this session that can be taken back.</summary>
    public readonly AnswerUndo undo = new();

    /// <summary>The key of every per-user record: the portal session's user id (or the guest id).</summary>
    public static string CurrentUserId => StudyServices.User.GetUserId();

    public static UserSave CurrentUser => SaveManager.User.Read(CurrentUserId);

    public static bool IsGuestUser => StudyServices.User.IsGuest;

    public static bool IsUserFromConsortium => !string.IsNullOrEmpty(StudyServices.User.UniversityId);

    /// <summary>The session's deck, or none (never makes a session object while quitting).</summary>
    public static DataDeck? CurrentDeckOrNull
    {
        get
        {
            if (!EngineRuntime.HasCurrent || Application.IsQuitting) return null;
            return Instance?.currentDeck;
        }
    }

    protected override void Awake()
    {
        try
        {
            var local = SaveManager.Local.Read();
            var userId = CurrentUser.UserId;
            if (!local.userIndex.Contains(userId))
            {
                local.userIndex.Add(userId);
                SaveManager.Local.Write(local);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "GameDataManager ■ local record not updated:");
        }
    }

    protected override void OnEnable()
    {
        EventsManager.EvtPlayDeck += OnPlayDeck;
        Application.Quitting += OnQuitting;
    }

    protected override void OnDisable()
    {
        EventsManager.EvtPlayDeck -= OnPlayDeck;
        Application.Quitting -= OnQuitting;
    }

    protected override void OnDestroy()
    {
        EventsManager.EvtPlayDeck -= OnPlayDeck;
        Application.Quitting -= OnQuitting;
        _lists.Stop();
        base.OnDestroy();
    }

    // ---- stamps of new unseen cards
    // Each rebuild stamps every new unseen card with the time of the rebuild before any use of the stamp, so a
    // stored stamp never decides an order: they live in the saver's view and reach the disk when the card is
    // answered (its durable write) or after the session, a few per frame. A crash loses at most stamps.

    /// <summary>Time given to writing stamps in one frame once the session has ended.</summary>
    public const double STAMP_WRITE_MS_PER_FRAME = 4;

    /// <summary>Time given to writing stamps when the application quits; the rest are left as a crash would.</summary>
    public const double STAMP_WRITE_MS_AT_QUIT = 200;

    private Routine? _stampWriting;

    /// <summary>The student left the question screen: the stamps of this session are written over the next frames.</summary>
    public void EndSession()
    {
        if (SaveManager.CardStudy.LaterCount == 0 || (_stampWriting != null && _stampWriting.IsRunning)) return;
        if (!IsActiveAndEnabled) return;
        _stampWriting = StartRoutine(WriteStamps());
    }

    private System.Collections.IEnumerator WriteStamps()
    {
        while (WriteStampsFor(STAMP_WRITE_MS_PER_FRAME) > 0) yield return null;
        _stampWriting = null;
    }

    private static int WriteStampsFor(double milliseconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        return SaveManager.CardStudy.FlushLater(() => clock.Elapsed.TotalMilliseconds < milliseconds);
    }

    private void OnQuitting()
    {
        WriteStampsFor(STAMP_WRITE_MS_AT_QUIT);
        AtomicFile.Settle();
    }

    public DataDeck? GetDataDeck(uint deckId)
    {
        var userId = CurrentUserId;
        DeckSave? deck = null;
        try
        {
            if (SaveManager.Deck.Exists(userId, deckId)) deck = SaveManager.Deck.Read(userId, deckId);
        }
        catch (Exception e)
        {
            Log.Exception(e, "GameDataManager ■ deck " + deckId + " unreadable:");
        }
        if (deck == null || !deck.IsUniversityCompatibleWithUser(StudyServices.User.UniversityId))
        {
            Log.Error(string.Format("Deck Data {0} not downloaded or not available", deckId));
            return null;
        }
        var study = SaveManager.DeckStudy.Read(userId, deckId);
        var profile = SaveManager.Profile.Read(userId, study.profileId);
        return new DataDeck(deck, study, profile);
    }

    public DataCard? GetDataCard(uint deckId, uint cardId)
    {
        var userId = CurrentUserId;
        CardSave? card = null;
        try
        {
            if (SaveManager.Card.Exists(userId, deckId, cardId)) card = SaveManager.Card.Read(userId, deckId, cardId);
        }
        catch (Exception e)
        {
            Log.Exception(e, "GameDataManager ■ card " + cardId + " unreadable:");
        }
        if (card == null || !card.IsUniversityCompatibleWithUser(StudyServices.User.UniversityId))
        {
            Log.Error(string.Format("Card Data {0} not downloaded or not available", cardId));
            return null;
        }
        return new DataCard(card, CardStudyReads.Read(userId, cardId));
    }

    public void SaveCardStudy(DataCard? card)
    {
        if (card?.save == null || card.studySave == null || card.save.frontFace?.text == null || card.save.frontFace.text.Count == 0)
        {
            Log.Warning("SaveCard ■ null or Zéro text");
            return;
        }
        SaveManager.CardStudy.Write(CurrentUserId, card.studySave);
        CardStudyReads.Changed(card.studySave);
    }

    /// <summary>Starts a session on a deck when the review quota allows it and a card is playable.</summary>
    public void OnPlayDeck(uint deckId)
    {
        Log.Info("■■■■■ OnPlayDeck ■ deckid=" + deckId);
        // the rebuild stamps the cards again: no writing of old stamps during the session
        if (_stampWriting != null) StopRoutine(_stampWriting);
        _stampWriting = null;
        using var reads = CardStudyReads.BeginScope();
        undo.Clear();
        currentDeck = GetDataDeck(deckId);
        if (currentDeck == null)
        {
            // nothing to set up: say so instead of leaving the student on a dead button
            StudyServices.Shell.PopupDeckUnavailable();
            return;
        }
        var deckStudy = currentDeck.studySave;
        var maxReview = CurrentProfileHelper.MAX_REVIEW_PER_DAY;
        if (deckStudy.ReviewCardsSeenList.Count < maxReview)
        {
            Init(currentDeck);
            if (AvailableCardToPlay())
            {
                GameRandom.InitState(Time.FrameCount);
                DrawNextCardToPlay();
                StudyServices.Shell.ShowQuestionTab();
                return;
            }
        }
        else
        {
            Log.Info("■■■■■ OnPlayDeck ■ GO REST ! ■ N> " + deckStudy.NewCardsSeenList.Count + " ◄► " + CurrentProfileHelper.NEW_CARDS_PER_DAY +
                     " ■ R> " + deckStudy.ReviewCardsSeenList.Count + " ◄► " + maxReview);
        }
        StudyServices.Shell.PopupErrorCard();
    }

    public void Init(DataDeck? newDeck)
    {
        if (newDeck == null) return;
        newDeck.studySave.seenTime += 1;
        newDeck.studySave.CardListExpirationDateTime = StudyClock.UtcNow.Date.AddDays(1);
        // the first card is drawn while this reaches the disk: anything later on the data folder waits for it,
        // an answer's write included, so a crash can lose only this start, never an answer
        SaveManager.DeckStudy.WriteBehind(CurrentUserId, newDeck.studySave);
        currentDeck = newDeck;
        PrepareRandomLists();
    }

    public void PrepareRandomLists()
    {
        Log.Info("PrepareRAdnomList ?");
        remainingCardIdsToPlay.Clear();
        remainingNewCardIdsToPlay.Clear();
        if (currentDeck == null) return;
        var userId = CurrentUserId;
        if (!ReferenceEquals(_keptIndex, currentDeck.save.cardIndex) || _keptUser != userId)
        {
            // the session's deck is read from the saver's view from now on
            SaveManager.CardStudy.KeepInView(userId, currentDeck.save.cardIndex);
            _keptIndex = currentDeck.save.cardIndex;
            _keptUser = userId;
        }
        using var reads = CardStudyReads.BeginScope();
        _lists.Rebuild(userId, currentDeck.save, StudyClock.UtcNow);
        remainingCardIdsToPlay.AddRange(_lists.Remaining);
        remainingNewCardIdsToPlay.AddRange(_lists.New);
    }

    private readonly SessionLists _lists = new();
    private uint[]? _keptIndex;
    private string? _keptUser;

    /// <summary>The unseen count of the session deck when the session's lists know it.</summary>
    internal static bool TryCurrentUnseenCount(DeckSave deck, out uint count)
    {
        count = 0;
        if (!EngineRuntime.HasCurrent || Application.IsQuitting || !HasInstance) return false;
        return Instance!._lists.TryUnseenCount(CurrentUserId, deck, out count);
    }

    // the draw's candidates in order, from the kept lists when they are those of the stored records
    private IEnumerable<(uint id, bool knownNew)> Candidates(string userId, out int count)
    {
        count = remainingCardIdsToPlay.Count + remainingNewCardIdsToPlay.Count;
        if (ListsAreCurrent(userId) && _lists.NewAllDueAtStamp) return MergedByDue(_lists);
        var all = new List<uint>(count);
        all.AddRange(remainingCardIdsToPlay);
        all.AddRange(remainingNewCardIdsToPlay);
        var dues = new List<long>(all.Count);
        foreach (var id in all) dues.Add(DueSeconds(CardStudyReads.Read(userId, id)));
        return StableOrderByDue(all, dues, remainingCardIdsToPlay.Count).Select(id => (id, false));
    }

    // the public lists are those of the kept lists, and those of the stored records
    private bool ListsAreCurrent(string userId) =>
        currentDeck != null && _lists.IsCurrentFor(userId, currentDeck.save) &&
        remainingCardIdsToPlay.Count == _lists.Remaining.Count && remainingNewCardIdsToPlay.Count == _lists.New.Count &&
        remainingCardIdsToPlay.SequenceEqual(_lists.Remaining) && remainingNewCardIdsToPlay.SequenceEqual(_lists.New);

    // the other cards due at or before the stamp, the new cards, then the other cards due later: a stable sort
    private static IEnumerable<(uint, bool)> MergedByDue(SessionLists lists)
    {
        var i = 0;
        var remaining = lists.Remaining;
        for (; i < remaining.Count && lists.RemainingDue(i) <= lists.NewDue; i++) yield return (remaining[i], false);
        foreach (var id in lists.New) yield return (id, true);
        for (; i < remaining.Count; i++) yield return (remaining[i], false);
    }

    /// <summary>The ids stably sorted by their due seconds, earliest first. <paramref name="firstRun"/> ids
    /// followed by the rest: when both runs are already in order (the usual case at a draw) they are merged.</summary>
    internal static List<uint> StableOrderByDue(List<uint> ids, List<long> dues, int firstRun)
    {
        var n = ids.Count;
        var result = new List<uint>(n);
        if (InOrder(dues, 0, firstRun) && InOrder(dues, firstRun, n))
        {
            int a = 0, b = firstRun;
            while (a < firstRun && b < n) result.Add(dues[a] <= dues[b] ? ids[a++] : ids[b++]);
            while (a < firstRun) result.Add(ids[a++]);
            while (b < n) result.Add(ids[b++]);
            return result;
        }
        var order = new (long due, int index)[n];
        for (var i = 0; i < n; i++) order[i] = (dues[i], i);
        // (due, position) is a total order: the sort is stable
        Array.Sort(order);
        foreach (var (_, index) in order) result.Add(ids[index]);
        return result;
    }

    private static bool InOrder(List<long> dues, int from, int to)
    {
        for (var i = from + 1; i < to; i++)
            if (dues[i] < dues[i - 1]) return false;
        return true;
    }

    private static long DueSeconds(CardStudySave study) => (study.NextDisplayTime.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;

    internal static long DueSecondsOf(CardStudySave study) => DueSeconds(study);

    /// <summary>Due within the tolerance: 10 minutes, or 24 hours for learning and lapsed cards.</summary>
    public static bool IsCardToLearnWithTolerance(CardStudySave study)
    {
        var due = study.NextDisplayTime.Ticks;
        var now = StudyClock.UtcNow;
        if (due <= now.AddMinutes(NEXT_REVIEW_TOLERANCE).Ticks) return true;
        if (study.status is CardStatus.LEARNING or CardStatus.LAPSE)
            return due <= now.AddMinutes(NEXT_LEARNING_TOLERANCE).Ticks;
        return false;
    }

    public bool CheckPlayableCard(uint cardId)
    {
        var study = CardStudyReads.Read(CurrentUserId, cardId);
        if (study.IsDuty()) return true;
        return study.status == CardStatus.NEW && currentDeck != null && currentDeck.studySave.GetRemainingNumberUnSeenCardsForToday() > 0;
    }

    public bool AvailableCardToPlay()
    {
        Log.Info("AvailableCardToPlay ■ " + remainingCardIdsToPlay.Count);
        if (currentDeck == null) return false;
        using var reads = CardStudyReads.BeginScope();
        // with no new card left for today a new unseen card is never playable: the current lists say which are
        var ids = ListsAreCurrent(CurrentUserId) && currentDeck.studySave.GetRemainingNumberUnSeenCardsForToday() <= 0
            ? remainingCardIdsToPlay
            : remainingCardIdsToPlay.Concat(remainingNewCardIdsToPlay);
        foreach (var id in ids)
        {
            if (currentDeck.studySave.GetRemainingNumberUnSeenCardsForToday() > 0 || CheckPlayableCard(id)) return true;
        }
        Log.Info("ALl card pas dispo");
        return false;
    }

    public bool DrawNextCardToPlay()
    {
        previousCard = currentCard;
        if (currentDeck == null) return false;
        var userId = CurrentUserId;
        var deckId = currentDeck.save.deckId;
        using var reads = CardStudyReads.BeginScope();
        var i = -1;
        var noNewToday = currentDeck.studySave.GetRemainingNumberUnSeenCardsForToday() <= 0;
        foreach (var (candidate, knownNew) in Candidates(userId, out var count))
        {
            i++;
            var c = candidate;
            // a new unseen card fails the playable check when no new card is left for today
            if (knownNew && noNewToday) continue;
            if (IsCardSameAsPreviousCard(c) && count - i > 1) continue;
            if (!CheckPlayableCard(c)) continue;
            var data = GetDataCard(deckId, c);
            // a card whose content is gone is passed over rather than shown empty
            if (data == null) continue;
            if (CardStudyReads.Read(userId, c).status == CardStatus.REVIEW && CurrentProfileHelper.RANDOM_APPEARANCE_ORDER &&
                GameRandom.Range(0, 2) == 0 && remainingNewCardIdsToPlay.Count > 0 && GameRandom.Range(0, 2) == 0)
            {
                var substitute = remainingNewCardIdsToPlay[GameRandom.Range(0, remainingNewCardIdsToPlay.Count)];
                var substituteData = GetDataCard(deckId, substitute);
                if (substituteData != null)
                {
                    c = substitute;
                    data = substituteData;
                }
            }
            SetCurrentCard(c, data);
            return true;
        }
        return false;
    }

    public void SetCurrentCard(uint cardId) => SetCurrentCard(cardId, currentDeck != null ? GetDataCard(currentDeck.save.deckId, cardId) : null);

    private void SetCurrentCard(uint cardId, DataCard? data)
    {
        previousCard = currentCard;
        currentCardId = cardId;
        currentCard = data;
    }

    public bool IsCardSameAsPreviousCard(uint cardId) => previousCard?.save != null && previousCard.save.cardId == cardId;

    /// <summary>Schedules the answer on the current card and writes the card and deck records.</summary>
    public void UpdateCurrentCardAndDeck(PlayerAnswer answer, uint delayAnswer, Guid? statementId = null)
    {
        if (currentCard?.studySave == null || currentDeck == null)
        {
            Log.Warning("UpdateCurrentCardAndDeck ■ no card in play");
            return;
        }
        var study = currentCard.studySave;
        var before = study.status;
        var snapshot = AnswerSnapshot.Take(currentDeck.save.deckId, study, currentDeck.studySave);
        snapshot.StatementId = statementId;
        RepetitionCalculator.Instance.ComputeRepetitionInterval(study, answer, updateCard: true);
        study.delayAnswer = Math.Max(CurrentProfileHelper.GENERAL_IGNORE_DELAY, delayAnswer);
        var cardId = currentCard.save?.cardId ?? study.cardId;
        if (before == CardStatus.NEW) currentDeck.studySave.RecordNewCard(cardId);
        else currentDeck.studySave.RecordReviewCard(cardId);
        // deck first: the card record is the answer's commit, and the start-up repair drops a card listed for
        // today whose record was not written
        SaveManager.DeckStudy.Write(CurrentUserId, currentDeck.studySave);
        SaveCardStudy(currentCard);
        undo.Push(snapshot);
        ReviewHistory.TryAppend(CurrentUserId, ReviewRecord.Answer(StudyClock.UtcNow, snapshot.DeckId, cardId, answer, snapshot.Card(), study));
    }

    /// <summary>Takes the latest rating of the session back: the card and deck records are written back as they
    /// were before it, and that card is shown again on its question face.</summary>
    public bool UndoLastAnswer() => undo.Restore(this);

    /// <summary>Maintenance: makes every card of the current deck new again and reopens today's window.</summary>
    public void HackResetAllCards()
    {
        if (currentDeck == null) return;
        var userId = CurrentUserId;
        var now = StudyClock.UtcNow;
        currentDeck.studySave.CardListExpirationDateTime = now;
        SaveManager.DeckStudy.Write(userId, currentDeck.studySave);
        var cards = currentDeck.save.cardIndex;
        for (var i = cards.Length - 1; i >= 0; i--)
        {
            var study = SaveManager.CardStudy.Read(userId, cards[i]);
            study.LastSeenDateTime = now;
            study.currentInterval = 0;
            study.status = CardStatus.NEW;
            SaveManager.CardStudy.Write(userId, study);
        }
    }
}
