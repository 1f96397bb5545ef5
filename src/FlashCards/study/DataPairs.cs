using Norvane.FlashCards.Save;

namespace FlashCards.Data;

/// <summary>A card's content record with its study record (in memory only).</summary>
public class DataCard
{
    public CardSave save;
    public CardStudySave studySave;

    public DataCard(CardSave save, CardStudySave studySave)
    {
        this.save = save;
        this.studySave = studySave;
    }

    /// <summary>Copies the scheduling state into another record (previews must not touch the stored one).</summary>
    public void CloneStudy(CardStudySave targetStudy)
    {
        targetStudy.status = studySave.status;
        targetStudy.easeFactor = studySave.easeFactor;
        targetStudy.learningStep = studySave.learningStep;
        targetStudy.lapseStep = studySave.lapseStep;
        targetStudy.currentInterval = studySave.currentInterval;
    }

    public override string ToString() => "DataCard(" + (save?.cardId.ToString() ?? "?") + ")";
}

/// <summary>A deck's content record with its study record and profile (in memory only).</summary>
public class DataDeck
{
    public DeckSave save;
    public DeckStudySave studySave;
    public ProfileSave profileSave;

    public DataDeck(DeckSave save, DeckStudySave studySave, ProfileSave profileSave)
    {
        this.save = save;
        this.studySave = studySave;
        this.profileSave = profileSave;
    }

    public uint Unseen => SaveDataExtensions.GetDeckUnseenCardCount(save);
    public uint Duty => SaveDataExtensions.GetDeckDutyCardCount(save);
    public int CardsNumber => save.cardIndex?.Length ?? 0;

    public override string ToString() =>
        "DataDeck(deck=" + (save?.deckId.ToString() ?? "?") + ", profile=" + (profileSave?.profileId.ToString() ?? "?") + ")";
}
