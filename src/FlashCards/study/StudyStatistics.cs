using Engine;
using Norvane.FlashCards.Save;

namespace FlashCards.Data;

/// <summary>Which decks a statistics screen covers, and its caption.</summary>
public sealed record StatisticsScope(string Caption, IReadOnlyList<uint> DeckIds)
{
    public const string ALL_DECKS = "Tous les paquets";

    public static StatisticsScope AllDecks(string userId) => new(ALL_DECKS, SaveManager.User.Read(userId).deckIndex.ToArray());

    /// <summary>The installed decks whose study record names the profile (a deck never studied has the default one).</summary>
    public static StatisticsScope Profile(string userId, uint profileId)
    {
        var name = SaveManager.Profile.Read(userId, profileId).profileName;
        var decks = new List<uint>();
        foreach (var deckId in SaveManager.User.Read(userId).deckIndex.Distinct())
        {
            uint attached = 0;
            try
            {
                attached = SaveManager.DeckStudy.Read(userId, deckId, getDefaultValue: null).profileId;
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
            }
            if (attached == profileId) decks.Add(deckId);
        }
        return new StatisticsScope(name, decks);
    }

    public static StatisticsScope Deck(uint deckId, string name) => new(name, new[] { deckId });
}

/// <summary>The figures of the statistics screen, computed from the study records with the session's due rules
/// and from the review history.</summary>
public sealed class StudyStatistics
{
    public const int FORECAST_DAYS = 30;
    public const int HISTORY_DAYS = 30;

    /// <summary>Seen cards a session would offer now (overdue, or due within the tolerance of their status).</summary>
    public int DueNow { get; private set; }

    /// <summary>Seen cards that become due on each day (UTC, as the session's day window), not already due now;
    /// index 0 is the rest of today.</summary>
    public int[] DuePerDay { get; } = new int[FORECAST_DAYS];

    /// <summary>The learning and lapsed cards among <see cref="DueNow"/> and <see cref="DuePerDay"/> (the session's "À repasser").</summary>
    public int LearningNow { get; private set; }
    public int[] LearningPerDay { get; } = new int[FORECAST_DAYS];

    /// <summary>Seen cards due after the forecast's last day.</summary>
    public int DueLater { get; private set; }

    /// <summary>Cards by status, in the order of <see cref="StatusOrder"/>.</summary>
    public int[] CardsByStatus { get; } = new int[4];

    public static readonly CardStatus[] StatusOrder = { CardStatus.NEW, CardStatus.LEARNING, CardStatus.REVIEW, CardStatus.LAPSE };

    /// <summary>Answers standing (not undone) on each of the last days, the oldest first and today last.</summary>
    public int[] AnswersPerDay { get; } = new int[HISTORY_DAYS];

    /// <summary>Answers over the last days to cards that were in review, and how many of them were "Correct" or "Facile".</summary>
    public int Reviews { get; private set; }
    public int ReviewsPassed { get; private set; }

    /// <summary>The share of reviews passed, from 0 to 1; none without a review.</summary>
    public double? Retention => Reviews == 0 ? null : (double)ReviewsPassed / Reviews;

    public int CardCount { get; private set; }
    public DateTime Now { get; private set; }

    public static StudyStatistics Compute(string userId, StatisticsScope scope) =>
        Compute(ReadDeckRecords(userId, scope.DeckIds), ReviewHistory.Read(userId), scope.DeckIds, StudyClock.UtcNow);

    /// <summary>The card study records of the decks, read without writing anything (a missing record is a new card).</summary>
    public static List<CardStudySave> ReadDeckRecords(string userId, IReadOnlyList<uint> deckIds)
    {
        var ids = new List<uint>();
        var seen = new HashSet<uint>();
        foreach (var deckId in deckIds)
        {
            try
            {
                if (!SaveManager.Deck.Exists(userId, deckId)) continue;
                foreach (var id in SaveManager.Deck.ReadCardIndex(userId, deckId))
                    if (seen.Add(id)) ids.Add(id);
            }
            catch (Exception e)
            {
                Log.Exception(e, "StudyStatistics ■ deck " + deckId + " unreadable:");
            }
        }
        var stored = SaveManager.CardStudy.ReadManyIfStored(userId, ids);
        var records = new List<CardStudySave>(ids.Count);
        // a missing or unreadable record counts as a new card, as the session would make it again
        for (var i = 0; i < ids.Count; i++) records.Add(stored[i] ?? new CardStudySave(ids[i]));
        return records;
    }

    public static StudyStatistics Compute(IReadOnlyList<CardStudySave> cards, ReviewHistoryData history, IReadOnlyCollection<uint> deckIds, DateTime now)
    {
        var stats = new StudyStatistics { Now = now, CardCount = cards.Count };
        var today = now.Date;
        foreach (var card in cards)
        {
            stats.CardsByStatus[StatusIndex(card)]++;
            if (card.seenTime == 0) continue;
            var learning = card.status is CardStatus.LEARNING or CardStatus.LAPSE;
            var tolerance = learning ? GameDataManager.NEXT_LEARNING_TOLERANCE : GameDataManager.NEXT_REVIEW_TOLERANCE;
            // the moment the session starts offering the card
            var offered = card.NextDisplayTime.AddMinutes(-tolerance);
            if (offered <= now)
            {
                stats.DueNow++;
                if (learning) stats.LearningNow++;
                continue;
            }
            var day = (offered.Date - today).Days;
            if (day >= FORECAST_DAYS)
            {
                stats.DueLater++;
                continue;
            }
            stats.DuePerDay[day]++;
            if (learning) stats.LearningPerDay[day]++;
        }
        var decks = deckIds as HashSet<uint> ?? new HashSet<uint>(deckIds);
        var first = today.AddDays(1 - HISTORY_DAYS);
        foreach (var answer in history.Answers)
        {
            if (!decks.Contains(answer.DeckId)) continue;
            var day = (answer.Time.Date - first).Days;
            if (day < 0 || day >= HISTORY_DAYS) continue;
            stats.AnswersPerDay[day]++;
            if (answer.StatusBefore != CardStatus.REVIEW) continue;
            stats.Reviews++;
            if (answer.Rating is PlayerAnswer.GOOD or PlayerAnswer.EASY) stats.ReviewsPassed++;
        }
        return stats;
    }

    private static int StatusIndex(CardStudySave card) =>
        card.seenTime == 0 ? 0 : card.status switch
        {
            CardStatus.LEARNING => 1,
            CardStatus.REVIEW => 2,
            CardStatus.LAPSE or CardStatus.LEECH => 3,
            _ => 0,
        };
}
