using Engine;
using Norvane.FlashCards.Save;

namespace FlashCards.Data;

/// <summary>The study session: the deck being played, the lists of cards still to play and the current card.</summary>
public class GameDataManager : Singleton<GameDataManager>
{
    public const uint NEXT_REVIEW_TOLERANCE = 10;
    public const uint NEXT_LEARNING_TOLERANCE = 1440;

    public DataDeck? currentDeck;
    public DataCard? currentCard;
    public DataCard? previousCard;
    public uint currentCardId = uint.MaxValue;
    public List<uint> remainingCardIdsToPlay = new();
    public List<uint> remainingNewCardIdsToPlay = new();

    /// <summary>The key of every per-user record: the portal session's user id (or the guest id).</summary>
    public static string CurrentUserId => StudyServices.User.GetUserId();

    public static UserSave CurrentUser => SaveManager.User.Read(CurrentUserId);

    public static bool IsGuestUser => StudyServices.User.IsGuest;

    public static bool IsUserFromConsortium => !string.IsNullOrEmpty(StudyServices.User.UniversityId);

    /// <summary>The session's deck, or none when no session object exists (never creates one while quitting).</summary>
    public static DataDeck? CurrentDeckOrNull
    {
        get
        {
            if (!EngineRuntime.HasCurrent || Application.IsQuitting) return null;
            return Instance?.currentDeck;
        }
    }

    /// <summary>Due within the tolerance: 10 minutes, or 24 hours for learning and lapsed cards.</summary>
    public static bool IsCardToLearnWithTolerance(CardStudySave study)
    {
        var due = study.LastSeenDateTime.AddMinutes(study.currentInterval).Ticks;
        var now = StudyClock.UtcNow;
        if (due <= now.AddMinutes(NEXT_REVIEW_TOLERANCE).Ticks) return true;
        if (study.status is CardStatus.LEARNING or CardStatus.LAPSE)
            return due <= now.AddMinutes(NEXT_LEARNING_TOLERANCE).Ticks;
        return false;
    }
}
