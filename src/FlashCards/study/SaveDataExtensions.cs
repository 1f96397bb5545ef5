using Engine;
using FlashCards.Data;

namespace Norvane.FlashCards.Save;

/// <summary>Queries over saved study records, the university filter, tag helpers and the profile operations.</summary>
public static partial class SaveDataExtensions
{
    public static bool IsUnseen(this CardStudySave study) => study.seenTime == 0;
    public static bool IsSeen(this CardStudySave study) => study.seenTime != 0;
    public static bool IsLapse(this CardStudySave study) => study.status == CardStatus.LAPSE;
    public static bool IsDuty(this CardStudySave study) => study.IsSeen() && GameDataManager.IsCardToLearnWithTolerance(study);

    public static uint GetDeckUnseenCardCount(DeckSave deckSave)
    {
        var userId = GameDataManager.CurrentUserId;
        uint count = 0;
        foreach (var cardId in deckSave.cardIndex)
            if (SaveManager.CardStudy.Read(userId, cardId).IsUnseen()) count++;
        Log.Info("GetDeckUnseenCardCount ■ " + count);
        return count;
    }

    public static uint GetDeckDutyCardCount(DeckSave deckSave)
    {
        var userId = GameDataManager.CurrentUserId;
        uint count = 0;
        foreach (var cardId in deckSave.cardIndex)
            if (SaveManager.CardStudy.Read(userId, cardId).IsDuty()) count++;
        Log.Info("GetDeckDutyCardCount ■ " + deckSave.cardIndex.Length);
        return count;
    }

    /// <summary>True when the content lists no university, or lists the user's.</summary>
    public static bool IsUniversityCompatibleWithUser(this FlashSave flashSave, string? userUniversityId)
    {
        var allowed = flashSave.availableUniversitiesIndex;
        if (allowed == null || allowed.Length == 0) return true;
        return userUniversityId != null && allowed.Contains(userUniversityId, StringComparer.Ordinal);
    }
}
