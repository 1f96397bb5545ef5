/*
 * Checks the rules held by the study data itself: default and clamped profile settings, status
 * labels and colours, the binary form of dates, and the daily lists of cards already seen. Some of
 * these read the profile through the session deck, so the tests install a DataDeck on
 * GameDataManager before asking. The daily lists depend on StudyClock, which one test replaces and
 * moves across midnight.
 */
using Engine;
using FlashCards.Data;
using FlashCards.Tests.Storage;
using Norvane.FlashCards;
using Norvane.FlashCards.Save;

namespace FlashCards.Tests.Study;

public class StudyRecordTests
{
    /// <summary>
    /// The settings must be keyed 0 to 35 without a gap and in that order. A setting added to the
    /// enum changes this count.
    /// </summary>
    [Fact]
    public void NewProfileHoldsEverySettingAtItsDefault()
    {
        using var sandbox = new StorageSandbox();
        var profile = new ProfileSave(0, "P");
        Assert.Equal(Enumerable.Range(0, 36).Select(i => (ProfileSettingType)i), profile.settings.Keys);
        Assert.Empty(profile.deckIds);
        // CurrentProfileHelper takes no profile argument: it reads the one of the session deck,
        // which must therefore be installed first.
        GameDataManager.Instance!.currentDeck = new DataDeck(new DeckSave(), new DeckStudySave(0), profile);
        Assert.Equal(new uint[] { 1, 10 }, CurrentProfileHelper.GetLearningSteps());
        Assert.Equal(new uint[] { 10 }, CurrentProfileHelper.GetLapseSteps());
        Assert.True(CurrentProfileHelper.RANDOM_APPEARANCE_ORDER);
    }

    /// <summary>
    /// The input is a signed int while settings are unsigned, so -5 has to be raised to 0 before
    /// the conversion. The rows show 100 cut to 40, 0 raised to 1, and 90 passing unchanged.
    /// </summary>
    [Theory]
    [InlineData(ProfileSettingType.NEW_CARDS_PER_DAY, 100, 40u)]
    [InlineData(ProfileSettingType.LEARNING_STEP_3, 0, 1u)]
    [InlineData(ProfileSettingType.APPEARANCE_ORDER, -5, 0u)]
    [InlineData(ProfileSettingType.REVIEW_MAXIMUM_INTERVAL, 0, 1u)]
    [InlineData(ProfileSettingType.REVIEW_MAXIMUM_INTERVAL, 99999, 36500u)]
    [InlineData(ProfileSettingType.GENERAL_IGNORE_DELAY, 90, 90u)]
    public void ClampedValues(ProfileSettingType type, int value, uint expected)
    {
        Assert.Equal(expected, ProfileSettingTypeHelper.GetClampedValue(type, value));
    }

    /// <summary>
    /// Step settings are left out because an unused step may default to 0, below the minimum of 1
    /// that clamping gives it.
    /// </summary>
    [Fact]
    public void EveryDefaultOutsideTheStepsLiesWithinItsBounds()
    {
        var stepDefaultsAtZero = ProfileSettingTypeHelper.LEARNING_STEP_ARRAY.Concat(ProfileSettingTypeHelper.LAPSE_STEP_ARRAY);
        foreach (var type in ProfileSettingTypeHelper.AllTypes.Except(stepDefaultsAtZero))
        {
            var d = ProfileSettingTypeHelper.GetDefaultValue(type);
            Assert.InRange(d, ProfileSettingTypeHelper.GetMinValue(type), ProfileSettingTypeHelper.GetMaxValue(type));
        }
    }

    public static TheoryData<CardStatus, string, string> Statuses => new()
    {
        { CardStatus.NEW, "Inédite", "#FFFFFF" },
        { CardStatus.LEARNING, "À repasser", "#FA9419" },
        { CardStatus.REVIEW, "À réviser", "#27D4B8" },
        { CardStatus.LAPSE, "Échec", "#FA9419" },
        { CardStatus.LEECH, "Abandonné", "" },
        { (CardStatus)9, "", "" },
    };

    /// <summary>
    /// An empty colour in the table means Color.Clear. The value 9 is no defined status and must
    /// give an empty label instead of throwing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Statuses))]
    public void StatusLabelsAndColours(CardStatus status, string label, string colour)
    {
        Assert.Equal(label, status.CardStatusToString());
        Assert.Equal(colour == "" ? Color.Clear : Color.FromHex(colour), status.CardStatusColor());
    }

    [Fact]
    public void BinaryDatesCarryTheUtcMark()
    {
        var date = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The number is the tick count 638396640000000000 plus 2 to the power 62, the bit that
        // DateTime's binary form sets for UTC. Without it the date would come back with an
        // unspecified kind.
        Assert.Equal(5250082658427387904L, BinaryDate.Encode(date));
        Assert.Equal(date, BinaryDate.Decode(5250082658427387904L));
        Assert.Equal(DateTime.MinValue, BinaryDate.Decode(0));
        // A card without a stamp counts from DateTime.MinValue, so even with an interval of 30 it
        // is long overdue.
        var never = new CardStudySave(1) { currentInterval = 30 };
        Assert.Equal(DateTime.MinValue.AddMinutes(30), never.NextDisplayTime);
    }

    [Fact]
    public void SeenListsEmptyOnceTheDayWindowHasEnded()
    {
        var now = new DateTime(2024, 5, 2, 23, 59, 0, DateTimeKind.Utc);
        // The lambda captures the variable, so assigning now below moves the clock.
        StudyClock.Source = () => now;
        try
        {
            var deck = new DeckStudySave(1);
            deck.CardListExpirationDateTime = new DateTime(2024, 5, 3, 0, 0, 0, DateTimeKind.Utc);
            Assert.True(deck.RecordNewCard(1));
            Assert.True(deck.RecordNewCard(2));
            Assert.True(deck.RecordNewCard(3));
            // A repeated card returns false and keeps its place in the list. The review list is
            // separate, so card 2 may be in both.
            Assert.False(deck.RecordNewCard(2));
            Assert.True(deck.RecordReviewCard(2));
            Assert.Equal(new uint[] { 1, 2, 3 }, deck.NewCardsSeenList);

            // 23:59 plus two minutes is 00:01, past the stored end at midnight, so the list reads
            // as empty before a new answer is recorded.
            now = now.AddMinutes(2); // past midnight UTC
            Assert.Empty(deck.NewCardsSeenList);
            // an answer after the window ended opens today's, which first applies the old one to both lists
            Assert.True(deck.RecordNewCard(2));
            Assert.Equal(new DateTime(2024, 5, 4, 0, 0, 0, DateTimeKind.Utc), deck.CardListExpirationDateTime);
            Assert.Empty(deck.ReviewCardsSeenList);
            Assert.Equal(new uint[] { 2 }, deck.NewCardsSeenList);
            Assert.True(deck.RecordReviewCard(2));
            Assert.Equal(new uint[] { 2 }, deck.ReviewCardsSeenList);
            // Twelve hours later is still before the new end at midnight on 4 May, so the list
            // stays.
            now = now.AddHours(12);
            Assert.Equal(new uint[] { 2 }, deck.NewCardsSeenList);
        }
        finally
        {
            StudyClock.Source = null;
        }
    }

    /// <summary>
    /// The result is the smaller of the quota left and the unseen cards left, never below 0. With
    /// the default quota of 12 and 9 cards recorded, 3 are left of 5 unseen. With 15 recorded the
    /// result is 0, not -3. With a quota of 40 and an empty list, the 5 unseen cards set the limit.
    /// </summary>
    [Fact]
    public void RemainingNewCardsForToday()
    {
        using var sandbox = new StorageSandbox();
        var deckSave = new DeckSave { deckId = 1, cardIndex = Enumerable.Range(1, 12).Select(i => (uint)i).ToArray() };
        // 7 of the 12 cards already seen, 5 unseen
        for (uint id = 1; id <= 7; id++) SaveManager.CardStudy.Write(StorageSandbox.UserId, new CardStudySave(id) { seenTime = 1, status = CardStatus.REVIEW });
        var study = new DeckStudySave(1);
        // The window must end in the future, or the cards recorded below would read as an empty
        // list.
        study.CardListExpirationDateTime = DateTime.UtcNow.AddDays(1);
        for (uint id = 100; id < 109; id++) study.RecordNewCard(id);
        var profile = new ProfileSave(0, "P");
        GameDataManager.Instance!.currentDeck = new DataDeck(deckSave, study, profile);
        Assert.Equal(3, study.GetRemainingNumberUnSeenCardsForToday());

        for (uint id = 109; id < 115; id++) study.RecordNewCard(id);
        Assert.Equal(0, study.GetRemainingNumberUnSeenCardsForToday());

        profile.settings[ProfileSettingType.NEW_CARDS_PER_DAY] = 40;
        study.NewCardsSeenList = new List<uint>();
        Assert.Equal(5, study.GetRemainingNumberUnSeenCardsForToday());
    }
}
